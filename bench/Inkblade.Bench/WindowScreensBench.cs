using Battle;
using Inkblade.Engine;
using Inkblade.Game;

namespace Inkblade.Bench;

/// <summary>
/// Every screen of a match's way in a real window at the game's 60 fps pace: the lobby, a popup over it (the
/// missions), the press of play (its frames until the search shows, where the match is set up), the opponent search,
/// the round intro, the fight, the result and the score table, each screen's frames apart (frame time, the game's
/// update and draw calls, the display's part). One round of 20 s. Needs a display, as the window match does.
/// </summary>
public sealed class WindowScreensBench : IReportBenchmark
{
    public string Name => "window screens";
    const int LobbyFrames = 300, PopupFrames = 300;

    public void Run(TextWriter report)
    {
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") == null && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") == null)
        {
            report.WriteLine("  skipped: no display (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Inkblade.Bench -- \"window screens\")");
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "inkblade-bench-screens");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        using var host = new WindowHost(new WindowOptions { DataDir = data });
        var prefs = host.Runtime.GetSystem<PreferenceStore>();
        // a player past the first run, so no hint covers the lobby
        prefs.SetInt("tutorial_step", 6);
        prefs.SetInt("daily_current_day", 99);
        var outside = OutsideWorld.ForDesktop(host.Runtime);
        // an interstitial over the result would be timed as the result and the score table: none comes
        if (outside.AdNetwork is Inkblade.Game.Ads.SimAdNetwork ads) ads.Settings.interstitial.fill = 0;
        GameBootstrap.Build(host.Runtime, outside);
        var order = new List<string>();
        var lines = new Dictionary<string, string>();
        string phase = "";
        // processor time of the phase so far: the main thread's, and the software rasteriser's threads'
        double mainCpu0 = ThreadCpu.Milliseconds(), rasterCpu0 = ThreadCpu.OfThreadsMilliseconds("llvmpipe");
        int inPhase = 0, tour = 0;
        host.FrameShown = _ =>
        {
            var ui = UIManager.Instance;
            var gm = GameManager.Instance;
            var popups = PopupManager.Instance;
            if (ui == null || gm == null || popups == null) return;
            var menu = ui.GetScreen<MenuScreen>();
            string now = Classify(ui, gm, popups, menu);
            // from the press of play until the search shows: the frames that set the match up
            if (tour == 2 && now == "lobby") now = "play click";
            if (now != phase)
            {
                Close(phase);
                phase = now;
                inPhase = 0;
            }
            inPhase++;
            // the tour: the lobby a while, the missions a while, then the match
            if (phase == "lobby" && tour == 0 && inPhase >= LobbyFrames) { tour = 1; popups.ShowPopup(PopupName.MISSIONS); }
            else if (phase == "popup" && tour == 1 && inPhase >= PopupFrames)
            {
                tour = 2;
                popups.GetPopup(PopupName.MISSIONS)!.Hide();
                DataManager.RoundTimePvP = 20;
                prefs.SetInt("round_number", 1);
                gm.gameMode = GAMEMODE.PVP;
                gm.OnClickPlay(GAMETYPE.VS5);
                MenuScreen.ReportStart(gm, DataManager.currentLevel);
                Close(phase);
                phase = "play click";
                inPhase = 0;
            }
            else if (phase == "score table" && inPhase >= 300) { Close(phase); phase = ""; host.Quit(); }
        };
        host.Run();
        foreach (var p in order) report.WriteLine($"  {p,-12} {lines[p]}");
        report.WriteLine($"  {(host.Multisampled ? "4x multisampling" : "no multisampling (software renderer)")}; {ProcessMemory.Describe()}");

        void Close(string p)
        {
            double mainCpu = ThreadCpu.Milliseconds(), rasterCpu = ThreadCpu.OfThreadsMilliseconds("llvmpipe");
            double mainMs = (mainCpu - mainCpu0) / Math.Max(1, host.Frames.Count), rasterMs = (rasterCpu - rasterCpu0) / Math.Max(1, host.Frames.Count);
            mainCpu0 = mainCpu;
            rasterCpu0 = rasterCpu;
            if (p.Length == 0 || p == "other" || host.Frames.Count == 0) { host.Frames.Reset(); host.TickTimes.Reset(); host.PresentTimes.Reset(); return; }
            var f = host.Frames;
            string line = $"{f.Count,5} frames, {1000.0 / f.MeanMs,5:0.0} fps, p99 {f.Percentile(0.99),5:0.0} ms, max {f.MaxMs,6:0.0} ms, {f.CountOver(17),4} over 17 ms;" +
                          $" game {host.TickTimes.MeanMs:0.00} ms (p99 {host.TickTimes.Percentile(0.99):0.0}), display {host.PresentTimes.MeanMs:0.00} ms (p99 {host.PresentTimes.Percentile(0.99):0.0});" +
                          $" cpu: main thread {mainMs:0.00} ms, rasteriser {rasterMs:0.00} ms";
            if (lines.ContainsKey(p)) lines[p] += "\n               " + line; else { order.Add(p); lines[p] = line; }
            f.Reset(); host.TickTimes.Reset(); host.PresentTimes.Reset();
        }
    }

    static string Classify(UIManager ui, GameManager gm, PopupManager popups, MenuScreen? menu)
    {
        if (popups.GetPopup(PopupName.SCORETABLE) is { } table && table.GameObject.ActiveInHierarchy) return "score table";
        if (ui.isScreenActive<WinScreen>() || ui.isScreenActive<LoseScreen>()) return "result";
        if (popups.GetPopup(PopupName.FINDING) is { } search && search.GameObject.ActiveInHierarchy) return "search";
        if (ui.isScreenActive<IngameScreen>())
            return gm.currentState == GAMESTATE.RUNNING && !gm.levelController.IsCountingDown ? "fight" : "intro";
        if (menu != null && menu.GameObject.ActiveInHierarchy)
            return popups.GetPopup(PopupName.MISSIONS) is { } missions && missions.GameObject.ActiveInHierarchy ? "popup" : "lobby";
        return "other";
    }
}
