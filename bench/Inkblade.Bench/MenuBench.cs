using System.Diagnostics;
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game;

namespace Inkblade.Bench;

/// <summary>The real game headless in its lobby, a player past the first run, with nothing open yet.</summary>
internal static class MenuBenchGame
{
    public static HeadlessHost Start()
    {
        var host = BenchRunner.NewHost(new RuntimeOptions { DataDir = null });
        Log.QuietInfo = true;
        var prefs = host.Runtime.GetSystem<PreferenceStore>();
        prefs.SetInt("tutorial_step", 6);
        prefs.SetInt("daily_current_day", 99);
        GameBootstrap.Build(host.Runtime, Inkblade.Game.OutsideWorld.ForDesktop(host.Runtime));
        var menu = UIManager.Instance!.GetScreen<MenuScreen>()!;
        if (!host.RunUntil(() => menu.GameObject.ActiveSelf, 10f)) throw new InvalidOperationException("the lobby never came");
        host.RunSeconds(1f);
        return host;
    }
}

/// <summary>A whole lobby frame (the rooftop scene, the lobby and the missions popup over it) with the missions open.</summary>
public sealed class LobbyMissionsBench : IBenchmark
{
    HeadlessHost? _host;
    public string Name => "lobby frame, missions open";
    public string Target => "< 0.3 ms, 0 B";

    public void Setup()
    {
        _host = MenuBenchGame.Start();
        PopupManager.Instance!.ShowPopup(PopupName.MISSIONS);
        _host.RunFrames(2);
    }

    public void Frame() => _host!.RunFrames(1);
    public void Teardown() => _host?.Dispose();
    public string? Check() => PopupManager.Instance!.GetPopup(PopupName.MISSIONS)!.GameObject.ActiveInHierarchy ? null : "the missions popup is closed";
}

/// <summary>The top-100 board over the season ranking, scrolled up and down through its hundred rows.</summary>
public sealed class Top100ScrollBench : IBenchmark
{
    HeadlessHost? _host;
    ScrollRect? _scroll;
    int _frame;
    public string Name => "top-100 board scrolling";
    public string Target => "< 0.3 ms, 0 B";

    public void Setup()
    {
        _host = MenuBenchGame.Start();
        PopupManager.Instance!.ShowPopup(PopupName.RANKING);
        var top = GameManager.Instance!.rankingController!.panelTop100Fake!;
        top.Open();
        _scroll = top.scroll;
        _host.RunFrames(2);
    }

    public void Frame()
    {
        _frame++;
        // two seconds down, two seconds up
        float t = (_frame % 240) / 120f;
        _scroll!.VerticalNormalizedPosition = t <= 1f ? 1f - t : t - 1f;
        _host!.RunFrames(1);
    }

    public string? Check() => _scroll!.GameObject.ActiveInHierarchy ? null : "the top-100 board is closed";

    public void Teardown() => _host?.Dispose();
}

/// <summary>What opening each lobby popup and panel costs, first time and again (the frame it shows in included).</summary>
public sealed class MenuOpenBench : IReportBenchmark
{
    public string Name => "menu popups opening";

    public void Run(TextWriter report)
    {
        var started = Stopwatch.StartNew();
        using var host = MenuBenchGame.Start();
        // headless, the splash's 3 s of game time pass in a few ms; in the window they are 3 s of wall time, in
        // which the code warm-up runs
        var warm = CodeWarmup.Finished;
        bool behindSplash = warm.Wait(TimeSpan.FromSeconds(Math.Max(0, 3 - started.Elapsed.TotalSeconds)));
        report.WriteLine(behindSplash
            ? $"  code warm-up: {warm.Result.TotalMilliseconds:0} ms on its worker, within the splash's 3 s"
            : "  code warm-up: not done within the splash's 3 s");
        warm.Wait();
        var menu = UIManager.Instance!.GetScreen<MenuScreen>()!;
        var popups = PopupManager.Instance!;
        var opens = new (string name, Action open, Action close)[]
        {
            ("missions", () => popups.ShowPopup(PopupName.MISSIONS), () => popups.GetPopup(PopupName.MISSIONS)!.Hide()),
            ("ranking", () => popups.ShowPopup(PopupName.RANKING), () => popups.GetPopup(PopupName.RANKING)!.Hide()),
            ("daily gift", () => popups.ShowPopup(PopupName.DAILYREWARD), () => popups.GetPopup(PopupName.DAILYREWARD)!.Hide()),
            ("mystery cards", () => popups.ShowPopup(PopupName.MISTERYCARD), () => popups.GetPopup(PopupName.MISTERYCARD)!.Hide()),
            ("settings", menu.OpenSetting, () => popups.GetPopup(PopupName.SETTING)!.Hide()),
            ("equipment", menu.OpenEquipment, menu.equipmentScreen.Deactive),
            ("skin shop", menu.OpenShop, menu.equipmentScreen.Deactive),
            ("levels", menu.OpenLevelPanel, menu.levelPanel.Close),
            ("boss levels", menu.OnClickHellMode, menu.bossLevelPanel.Close),
        };
        double worst = 0, worstFirst = 0;
        foreach (var (name, open, close) in opens)
        {
            double first = 0, later = 0;
            const int Rounds = 20;
            for (int i = 0; i < Rounds; i++)
            {
                var sw = Stopwatch.StartNew();
                open();
                host.RunFrames(1);
                double ms = sw.Elapsed.TotalMilliseconds;
                if (i == 0) first = ms; else later += ms;
                close();
                host.RunFrames(1);
            }
            later /= Rounds - 1;
            worst = Math.Max(worst, later);
            worstFirst = Math.Max(worstFirst, first);
            report.WriteLine($"  {name,-14} first {first,7:0.000} ms, then {later,6:0.000} ms");
        }
        report.WriteLine($"  worst first: {worstFirst:0.000} ms, worst after the first: {worst:0.000} ms (target: under 2 ms)");
    }
}
