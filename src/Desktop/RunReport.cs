using System.Diagnostics;
using Inkblade.Engine;

namespace Inkblade.Desktop;

/// <summary>Milliseconds since the process was launched (not since Main: the runtime's own start counts too).</summary>
internal static class StartupClock
{
    public static DateTime Launch()
    {
        try { return Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.UtcNow; }
    }
}

/// <summary>
/// What <c>--timings</c> prints: when each start-up stage ended after launch, the frame times of the run (of each
/// match when several are played) and the memory the process holds.
/// </summary>
internal sealed class RunReport
{
    readonly WindowHost _host;
    readonly DateTime _launch;
    bool _firstShown;

    public RunReport(WindowHost host, DateTime launch)
    {
        _host = host;
        _launch = launch;
        host.FrameShown = frame =>
        {
            if (_firstShown) return;
            _firstShown = true;
            Stage("first frame shown");
        };
    }

    double Since => (DateTime.UtcNow - _launch).TotalMilliseconds;

    public void Stage(string name) => Console.WriteLine($"timings: {name} at {Since:0} ms");

    /// <summary>The lobby showed (0) or match <paramref name="n"/> ended: frames since the last milestone, memory.</summary>
    public void Milestone(int n)
    {
        if (n == 0) Stage("lobby shown");
        else Console.WriteLine($"timings: match {n}: frames {_host.Frames}; {Memory()}");
        _host.Frames.Reset();
    }

    public void Finish() => Console.WriteLine($"timings: last frames {_host.Frames}; {Memory()}");

    static string Memory() => ProcessMemory.Describe();
}

/// <summary>
/// The methods compiled during start-up are recorded in the data folder; the next launch compiles them on spare
/// cores from the first moment, while the window opens, so building the game finds them ready.
/// </summary>
internal static class StartupJit
{
    public static void Begin(string dataDir)
    {
        try
        {
            var dir = Path.Combine(dataDir, "cache");
            Directory.CreateDirectory(dir);
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"no start-up profile: {e.Message}"); }
    }
}
