using Battle;
using Inkblade.Engine;
using Inkblade.Game;

namespace Inkblade.Bench;

/// <summary>
/// A five-a-side match drawn in a real window: frame times at the game's 60 fps cap (what the player sees), then
/// uncapped (what a frame costs), and the memory the process holds. Needs a display: under Linux without one, run it
/// under Xvfb (its software renderer is the case the figures are for).
/// </summary>
public sealed class WindowMatchBench : IReportBenchmark
{
    public string Name => "window match";
    const int Warm = 300, Capped = 1800, Uncapped = 900;

    public void Run(TextWriter report)
    {
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") == null && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") == null)
        {
            report.WriteLine("  skipped: no display (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Inkblade.Bench -- window)");
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "inkblade-bench-window");
        using var host = new WindowHost(new WindowOptions { DataDir = data });
        GameBootstrap.Build(host.Runtime, Inkblade.Game.OutsideWorld.ForDesktop(host.Runtime));
        int matchFrame = -1;
        string capped = "";
        host.FrameShown = frame =>
        {
            var menu = UIManager.Instance?.GetScreen<MenuScreen>();
            if (matchFrame < 0)
            {
                if (menu == null || !menu.GameObject.ActiveInHierarchy) return;
                // as the smoke runs start it: a fresh save's 5 VS 5 is still locked in the lobby
                var gm = GameManager.Instance!;
                gm.gameMode = GAMEMODE.PVP;
                gm.OnClickPlay(GAMETYPE.VS5);
                MenuScreen.ReportStart(gm, DataManager.currentLevel);
                matchFrame = frame;
                return;
            }
            int f = frame - matchFrame;
            if (f == Warm) { host.Frames.Reset(); host.TickTimes.Reset(); host.PresentTimes.Reset(); }
            else if (f == Warm + Capped)
            {
                capped = $"{host.Frames}\n    of which the game's update and draw calls: mean {host.TickTimes.MeanMs:0.00} ms, p99 {host.TickTimes.Percentile(0.99):0.0} ms;" +
                         $" the display's drawing and swap: mean {host.PresentTimes.MeanMs:0.00} ms, p99 {host.PresentTimes.Percentile(0.99):0.0} ms";
                host.TargetFps = 0;
                host.Frames.Reset();
            }
            else if (f == Warm + Capped + Uncapped) host.Quit();
        };
        host.Run();
        report.WriteLine($"  at 60 fps: {capped}");
        report.WriteLine($"  uncapped:  {host.Frames}");
        report.WriteLine($"  {(host.Multisampled ? "4x multisampling" : "no multisampling (software renderer)")}; {ProcessMemory.Describe()}");
    }
}
