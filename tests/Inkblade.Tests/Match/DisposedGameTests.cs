using System.Runtime.CompilerServices;
using Battle;

namespace Inkblade.Tests.Match;

public sealed class DisposedGameTests
{
    // a match played to its result with the ads between rounds, so the ad network's thread has raised events for it
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference PlayAndDispose()
    {
        using var g = new MatchGame(authoredLevels: true);
        g.ToLobby();
        g.Prefs.SetInt("round_time_pvp", 5);
        g.Prefs.SetInt("round_number", 1);
        g.PlayVersus(GAMETYPE.VS5);
        Assert.True(g.RunUntil(() => g.Shown(g.Win) || g.Shown(g.Ui.GetScreen<LoseScreen>()!), 60f), "the match never ended");
        g.Host.RunSeconds(3f);
        return new WeakReference(g.Runtime);
    }

    [Fact]
    public void A_disposed_game_is_collected()
    {
        var runtime = PlayAndDispose();
        for (int i = 0; i < 5 && runtime.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(runtime.IsAlive, "something still holds the disposed game's runtime");
    }
}
