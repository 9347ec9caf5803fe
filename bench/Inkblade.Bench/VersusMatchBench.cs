using System.Diagnostics;
using Battle;
using Inkblade.Engine;
using Inkblade.Game;

namespace Inkblade.Bench;

/// <summary>A benchmark that reports as a whole rather than per frame.</summary>
public interface IReportBenchmark
{
    string Name { get; }
    void Run(TextWriter report);
}

/// <summary>
/// Whole five-a-side matches of three 60 s rounds, simulated headless through the real game from the lobby's button
/// to the score table and back, with the player's fighter on a scripted input: how much faster than real time, what a
/// match allocates, and whether memory grows from one match to the next.
/// </summary>
public sealed class VersusMatchBench : IReportBenchmark
{
    public string Name => "versus match";
    const int Matches = 20;

    /// <summary>
    /// The real game headless in the lobby, for a player past the first run with 5 VS 5 open, whose interstitials
    /// between rounds close themselves half a second after they show; null (and said) when the lobby never comes.
    /// </summary>
    internal static (GameManager gm, UIManager ui, MenuScreen menu)? ToLobby(HeadlessHost host, TextWriter report)
    {
        Log.QuietInfo = true;
        var prefs = host.Runtime.GetSystem<PreferenceStore>();
        prefs.SetInt("tutorial_step", 6);
        prefs.SetInt("daily_current_day", 99);
        prefs.SetString("scoreCurrentSingle", "1000");
        var network = new Inkblade.Game.Ads.SimAdNetwork(host.Runtime, new Inkblade.Game.Ads.SimAdSettings { auto_close_seconds = 0.5f });
        var gm = GameBootstrap.Build(host.Runtime, OutsideWorld.ForDesktop(host.Runtime, adNetwork: network));
        var ui = UIManager.Instance!;
        var menu = ui.GetScreen<MenuScreen>()!;
        if (!host.RunUntil(() => menu.GameObject.ActiveSelf, 10f)) { report.WriteLine("  the lobby never came"); return null; }
        return (gm, ui, menu);
    }

    /// <summary>
    /// Leaves a match's result as a player does: "later" on the rating prompt (the third match of a run offers it over
    /// the result, and it stays over the lobby), the score table closed, then home; false when the lobby never comes.
    /// </summary>
    internal static bool BackToLobby(HeadlessHost host, GameManager gm, MenuScreen menu)
    {
        var rate = dedezo.sdk.SDKManager.Instance!.ratePopControl;
        if (rate != null && rate.GameObject.ActiveInHierarchy) host.Click(rate.Close!.RectTransform.ScreenRect.Center);
        var table = PopupManager.Instance!.GetPopup(PopupName.SCORETABLE);
        if (table != null && table.GameObject.ActiveSelf) table.Hide();
        host.RunSeconds(1f);
        gm.BackToMenu();
        return host.RunUntil(() => menu.GameObject.ActiveSelf, 10f);
    }

    public void Run(TextWriter report)
    {
        using var host = BenchRunner.NewHost(new RuntimeOptions { DataDir = null });
        if (ToLobby(host, report) is not { } lobby) return;
        var (gm, ui, menu) = lobby;

        var memory = new List<long>();
        double simulated = 0, wall = 0;
        long allocated = 0;
        int rounds = 0;
        for (int m = 0; m < Matches; m++)
        {
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            float t0 = host.Runtime.Time.UnscaledTime;
            var sw = Stopwatch.StartNew();
            host.Click(menu.play5vs5Btn.RectTransform.ScreenRect.Center);
            string last = "";
            bool ended = host.RunUntil(() =>
            {
                if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1")
                {
                    var now = $"{gm.currentState} r{gm.GetCurrentRound()} {gm.pointTeam1}-{gm.pointTeam2} fin={gm.IsFinished} [{string.Join(",", ui.screens.Where(x => x != null && x.GameObject.ActiveSelf).Select(x => x.GetType().Name))}]";
                    if (now != last) { report.WriteLine($"    {host.Runtime.Time.UnscaledTime:0.0}s {now}"); last = now; }
                }
                Drive(host);
                return ui.isScreenActive<WinScreen>() || ui.isScreenActive<LoseScreen>();
            }, 400f);
            host.Input.KeyUp(Key.A); host.Input.KeyUp(Key.D); host.Input.KeyUp(Key.J);
            host.RunSeconds(15f); // the result, the rank display and the score table
            if (!BackToLobby(host, gm, menu)) { report.WriteLine($"  no lobby after match {m + 1}"); return; }
            sw.Stop();
            if (!ended) { report.WriteLine($"  match {m + 1} did not end: state {gm.currentState}, round {gm.GetCurrentRound()}, {gm.scorePerRound.Count} rounds played, points {gm.pointTeam1}-{gm.pointTeam2}, screens: {string.Join(",", ui.screens.Where(x => x != null && x.GameObject.ActiveSelf).Select(x => x.GetType().Name))}, the lobby's button under {Covering(host, menu.play5vs5Btn)}"); return; }
            wall += sw.Elapsed.TotalSeconds;
            simulated += host.Runtime.Time.UnscaledTime - t0;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            memory.Add(GC.GetTotalMemory(true));
            rounds += gm.scorePerRound.Count;
        }
        report.WriteLine($"  {Matches} matches of {rounds / (double)Matches:0.0} rounds: {simulated / Matches:0} s simulated each, {wall / Matches:0.00} s wall each, {simulated / wall:0}x real time");
        report.WriteLine($"  allocated {allocated / Matches / 1024.0 / 1024.0:0.0} MB per match; live heap after match 2: {memory[1] / 1048576.0:0.0} MB, after match {Matches}: {memory[^1] / 1048576.0:0.0} MB");
    }

    // what a click on the button would reach, its path from the root
    static string Covering(HeadlessHost host, Inkblade.Engine.UI.Button button)
    {
        var hit = host.Runtime.GetSystem<Inkblade.Engine.UI.UiSystem>().Raycast(button.RectTransform.ScreenRect.Center);
        var path = "";
        for (var t = hit?.Transform; t != null; t = t.Parent) path = "/" + t.GameObject.Name + path;
        return path == "" ? "nothing" : path;
    }

    // the player's fighter runs back and forth and swings
    internal static void Drive(HeadlessHost host)
    {
        int f = host.Runtime.Time.FrameCount;
        bool right = (f / 90) % 2 == 0;
        if (right) { host.Input.KeyUp(Key.A); host.Input.KeyDown(Key.D); }
        else { host.Input.KeyUp(Key.D); host.Input.KeyDown(Key.A); }
        if (f % 20 == 0) host.Input.KeyDown(Key.J); else host.Input.KeyUp(Key.J);
    }
}
