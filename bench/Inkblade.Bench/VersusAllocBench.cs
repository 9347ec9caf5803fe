using Battle;
using Inkblade.Engine;

namespace Inkblade.Bench;

/// <summary>
/// What a five-a-side match allocates on the main thread in each frame of its rounds, from a round's first running
/// frame to its last: the real game headless from the lobby's button, the player's fighter on a scripted input, two
/// matches (the first pays for what a run makes once). Reports the second match's frames: how many allocated at all,
/// the largest and its round, and the bytes a frame on average.
/// </summary>
public sealed class VersusAllocBench : IReportBenchmark
{
    public string Name => "versus frames allocating";
    const int MaxFrames = 600 * 60;

    public void Run(TextWriter report)
    {
        using var host = BenchRunner.NewHost(new RuntimeOptions { DataDir = null });
        if (VersusMatchBench.ToLobby(host, report) is not { } lobby) return;
        var (gm, ui, menu) = lobby;

        for (int m = 1; m <= 2; m++)
        {
            host.Click(menu.play5vs5Btn.RectTransform.ScreenRect.Center);
            int frames = 0, allocating = 0, worstRound = 0, worstAt = 0;
            long total = 0, worst = 0;
            var byRound = new List<(int frames, int allocating, long bytes)>();
            // every frame measured, one at a time (a condition that steps a frame of its own under RunUntil would
            // leave every other frame out)
            bool ended = false;
            for (int f = 0; f < MaxFrames && !(ended = ui.isScreenActive<WinScreen>() || ui.isScreenActive<LoseScreen>()); f++)
            {
                // a frame counts when it starts and ends inside the same running round
                int round = gm.GetCurrentRound();
                bool running = gm.currentState == GAMESTATE.RUNNING;
                long before = GC.GetAllocatedBytesForCurrentThread();
                VersusMatchBench.Drive(host);
                host.RunFrames(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (!running || gm.currentState != GAMESTATE.RUNNING || gm.GetCurrentRound() != round) continue;
                while (byRound.Count < round) byRound.Add((0, 0, 0));
                var r = byRound[round - 1];
                byRound[round - 1] = (r.frames + 1, r.allocating + (bytes > 0 ? 1 : 0), r.bytes + bytes);
                frames++;
                total += bytes;
                if (bytes > 0) allocating++;
                if (bytes > worst) { worst = bytes; worstRound = round; worstAt = byRound[round - 1].frames; }
            }
            host.Input.KeyUp(Key.A); host.Input.KeyUp(Key.D); host.Input.KeyUp(Key.J);
            if (!ended) { report.WriteLine($"  match {m} did not end"); return; }
            report.WriteLine($"  match {m}: {frames} running frames in {byRound.Count} rounds, {allocating} allocated, {total / Math.Max(1, frames):0.0} B a frame;" +
                             (worst > 0 ? $" the largest {worst} B (round {worstRound}, its frame {worstAt})" : " none allocated"));
            for (int r = 0; r < byRound.Count; r++)
                report.WriteLine($"    round {r + 1}: {byRound[r].frames} frames, {byRound[r].allocating} allocated, {byRound[r].bytes} B");
            host.RunSeconds(15f);
            if (!VersusMatchBench.BackToLobby(host, gm, menu)) { report.WriteLine($"  no lobby after match {m}"); return; }
        }
    }
}
