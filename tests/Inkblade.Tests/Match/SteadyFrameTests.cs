using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Match;

/// <summary>
/// Five-a-side matches from the lobby's button on the authored levels, one after another in one game: once the first
/// has paid for what a game makes once, no frame of a running round allocates.
/// </summary>
public sealed class SteadyFrameTests
{
    const int Seed = 8, Matches = 2, RoundSeconds = 20;

    /// <summary>A frame of a running round that allocated: which match, round and frame of the round, and its bytes.</summary>
    internal readonly record struct Allocating(int Match, int Round, int Frame, long Bytes);

    /// <summary>
    /// Plays <paramref name="matches"/> matches of three 30-second rounds, the player's fighter on a scripted input,
    /// and gives every frame from the second match on that began and ended in the same running round and allocated.
    /// </summary>
    internal static List<Allocating> Play(int seed, int matches)
    {
        using var g = new MatchGame(options: new RuntimeOptions { Random = new RandomSource(seed) }, authoredLevels: true);
        g.ToLobby();
        g.Prefs.SetInt("round_time_pvp", RoundSeconds);
        g.Prefs.SetInt("round_number", 3);
        // the test's own record of the mission reports, with room for every match's: it grows in no frame
        g.MissionReports.Capacity = 1 << 14;
        var input = g.Host.Input;
        var lose = g.Ui.GetScreen<LoseScreen>()!;
        var found = new List<Allocating>();
        for (int m = 1; m <= matches; m++)
        {
            g.PlayVersus(GAMETYPE.VS5);
            int round = 0, frame = 0;
            // every frame stepped and measured here: a condition run under RunUntil would leave some out
            for (int f = 0; !(g.Shown(g.Win) || g.Shown(lose)); f++)
            {
                Assert.True(f < 400 * 60, $"match {m} never ended");
                bool running = g.Gm.currentState == GAMESTATE.RUNNING;
                if (running && g.Gm.GetCurrentRound() != round) { round = g.Gm.GetCurrentRound(); frame = 0; }
                // the player runs back and forth and swings, by the round's own frames
                bool right = (frame / 90) % 2 == 0;
                if (right) { input.KeyUp(Key.A); input.KeyDown(Key.D); }
                else { input.KeyUp(Key.D); input.KeyDown(Key.A); }
                if (frame % 20 == 0) input.KeyDown(Key.J); else input.KeyUp(Key.J);

                long before = GC.GetAllocatedBytesForCurrentThread();
                g.Host.RunFrames(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (!running) continue;
                frame++;
                if (bytes > 0 && m > 1 && g.Gm.currentState == GAMESTATE.RUNNING && g.Gm.GetCurrentRound() == round)
                    found.Add(new Allocating(m, round, frame, bytes));
            }
            input.KeyUp(Key.A); input.KeyUp(Key.D); input.KeyUp(Key.J);
            BackToLobby(g);
        }
        return found;
    }

    // as a player leaves a result: "later" on the rating prompt the third match offers, the score table closed, home
    static void BackToLobby(MatchGame g)
    {
        g.Host.RunSeconds(1f);
        var rate = dedezo.sdk.SDKManager.Instance!.ratePopControl;
        if (rate != null && rate.GameObject.ActiveInHierarchy) g.Host.Click(rate.Close!.RectTransform.ScreenRect.Center);
        if (g.ScoreTable.GameObject.ActiveSelf) g.ScoreTable.Hide();
        g.Gm.BackToMenu();
        g.ToLobby();
    }

    [Fact]
    public async Task No_frame_of_a_running_round_allocates_after_the_first_match()
    {
        // a frame the runtime charged while it moved code to optimised versions (more often on a loaded machine)
        // allocates in one play only: the same seed and input play the same frames twice, and a frame counts when
        // it allocated in both
        // (the two side by side, each game on a thread of its own)
        var plays = await Task.WhenAll(Task.Run(() => Play(Seed, Matches)), Task.Run(() => Play(Seed, Matches)));
        var first = plays[0];
        var again = plays[1].ToDictionary(a => (a.Match, a.Round, a.Frame));
        var both = first.Where(a => again.ContainsKey((a.Match, a.Round, a.Frame))).ToList();
        Assert.True(both.Count == 0, $"{both.Count} running frames allocated in both plays: " + string.Join("; ",
            both.Take(12).Select(a => $"match {a.Match} round {a.Round} frame {a.Frame}: {a.Bytes} B, then {again[(a.Match, a.Round, a.Frame)].Bytes} B")));
    }
}
