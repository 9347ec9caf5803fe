using Battle;
using Inkblade.Game;

namespace Inkblade.Tests.Match;

/// <summary>The code that sets a versus match up is compiled behind the splash, not in the frame after the press of play.</summary>
public sealed class PlayPressWarmupTests
{
    [Fact]
    public void The_way_from_play_into_the_search_runs_on_code_already_compiled()
    {
        using var g = new MatchGame(authoredLevels: true);
        g.ToLobby();
        Assert.True(((IAsyncResult)CodeWarmup.Finished).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(120)), "the code warm-up never ended");
        var search = PopupManager.Instance!.GetPopup(PopupName.FINDING)!;
        // methods this thread compiles: other tests of the process may have compiled them before, never after
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        g.PlayVersus(GAMETYPE.VS5);
        Assert.True(g.Host.RunUntil(() => search.GameObject.ActiveInHierarchy, 5f), "the search never showed");
        g.Host.RunFrames(2);
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        // without the match code in the warm-up 467, with it 255, with the match's engine and physics code and every
        // versus level read 122 (generic code, the press's own way through the input and the network check)
        Assert.True(compiled <= 160, $"{compiled} methods compiled between the press and the search");
    }
}
