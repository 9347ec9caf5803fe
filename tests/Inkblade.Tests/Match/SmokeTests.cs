/*
 * Clicks through a single match to its result, goes home and plays a versus match to its result,
 * so state left by the first must not block the second.
 */
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Match;

public sealed class SmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var g = new MatchGame();
        g.ToLobby();
        g.Click(g.Menu.singleButton);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 15f));
        Assert.True(g.RunUntil(() => g.Shown(g.Result), 100f));
        g.Click(g.Result.homeButton);
        Assert.True(g.Shown(g.Menu));
        g.Click(g.Menu.vs5Button);
        Assert.True(g.RunUntil(() => g.Shown(g.Result), 300f));
    }
}
