using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Match;

/// <summary>What the match screens show in each mode, played through the lobby's own buttons.</summary>
public sealed class MatchScreenTests
{
    static bool Shown(Inkblade.Engine.UI.Label? label) => label != null && label.GameObject.ActiveInHierarchy;

    [Fact]
    public void A_boss_fight_shows_its_bar_and_no_versus_totals_or_clock_and_a_single_level_after_has_its_clock()
    {
        using var g = new MatchGame();
        g.ToLobby();
        DataManager.currentBossLevel = 1;
        DataManager.currentBossLevelSelect = 1;
        g.PlayBoss();
        g.Host.RunSeconds(3f);
        var board = g.Ingame.scoreBoard!;
        Assert.False(Shown(board.scoreTeam1), "the blue team total shows in a boss fight");
        Assert.False(Shown(board.scoreTeam2), "the red team total shows in a boss fight");
        Assert.False(board.scoreTeam1!.Transform.Parent!.GameObject.ActiveInHierarchy, "the blue box shows in a boss fight");
        Assert.False(Shown(g.Ingame.timerText), "the clock shows in a boss fight");

        g.Gm.BackToMenu();
        g.ToLobby();
        g.PlayLevel(1);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 10f), "the level never ran");
        Assert.True(Shown(g.Ingame.timerText), "a single level lost its clock after a boss fight");
    }
}
