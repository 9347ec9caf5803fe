using System.Diagnostics;
using Inkblade.Engine;

namespace Inkblade.Bench;

/// <summary>
/// A plain stopwatch harness. Each benchmark runs in a process of its own (the JIT has tiered up nothing for it
/// beforehand, and nothing an earlier one left stays in the heap) unless <c>--suite</c> runs them all in this one;
/// it warms up until its frame time is steady, times many frames, counts managed allocation and checks that its
/// scene is still what it names.
/// </summary>
public static class BenchRunner
{
    // every IBenchmark in this assembly, by name
    static readonly List<IBenchmark> All = typeof(BenchRunner).Assembly.GetTypes()
        .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
        .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
        .OrderBy(b => b.Name, StringComparer.Ordinal)
        .ToList();

    static readonly List<IReportBenchmark> Reports = typeof(BenchRunner).Assembly.GetTypes()
        .Where(t => typeof(IReportBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
        .Select(t => (IReportBenchmark)Activator.CreateInstance(t)!)
        .OrderBy(b => b.Name, StringComparer.Ordinal)
        .ToList();

    const string OneArg = "--one";

    public static int Run(string[] args)
    {
        bool alloc = args.Contains("--alloc");
        bool suite = args.Contains("--suite");
        Brief = args.Contains("--brief");
        int w = Array.IndexOf(args, "--warm");
        if (w >= 0 && w + 1 < args.Length && double.TryParse(args[w + 1], System.Globalization.CultureInfo.InvariantCulture, out double least)) MinWarmSeconds = least;
        Inkblade.Engine.Log.QuietInfo = true;
        int one = Array.IndexOf(args, OneArg);
        if (one >= 0 && one + 1 < args.Length) return RunOne(args[one + 1], alloc) ? 0 : 1;

        // the first word that is no option's value names the benchmarks to run; --skip WORD leaves some out
        var filter = args.Where((a, i) => !a.StartsWith('-') && (i == 0 || args[i - 1] is not ("--warm" or "--skip"))).FirstOrDefault();
        int s = Array.IndexOf(args, "--skip");
        var skip = s >= 0 && s + 1 < args.Length ? args[s + 1] : null;
        bool Chosen(string name) => (filter == null || name.Contains(filter, StringComparison.OrdinalIgnoreCase))
                                    && (skip == null || !name.Contains(skip, StringComparison.OrdinalIgnoreCase));
        int failed = 0;
        foreach (var name in All.Select(b => b.Name).Concat(Reports.Select(r => r.Name)).Where(Chosen))
        {
            bool ok = suite ? RunInSuite(name, alloc, out _) : RunChild(name, alloc);
            if (!ok) failed++;
        }
        if (failed > 0) Console.WriteLine($"{failed} benchmark(s) FAILED");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Runs one benchmark in this process, as the suite does, then checks that nothing holds the games it made;
    /// <paramref name="leftover"/> names what is still reachable (null: nothing).
    /// </summary>
    internal static bool RunInSuite(string name, bool alloc, out string? leftover)
    {
        lock (Made) Made.Clear();
        bool ok = RunOne(name, alloc);
        leftover = Leftover();
        if (leftover != null) Console.WriteLine($"  FAILED: still reachable after the run: {leftover}");
        return ok && leftover == null;
    }

    // A fresh instance runs, and is dropped after: the lists above live as long as the process, and a benchmark's
    // fields (its host, the game's objects it watches) would keep every earlier game in the heap of a suite.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static bool RunOne(string name, bool alloc)
    {
        if (All.FirstOrDefault(x => x.Name == name) is { } listed)
        {
            var b = (IBenchmark)Activator.CreateInstance(listed.GetType())!;
            using var sampler = alloc ? new AllocationSampler() : null;
            var r = Measure(b, sampler);
            Console.WriteLine($"{b.Name,-28} mean {r.MeanMs:0.0000} ms/frame  p95 {r.P95Ms:0.0000} ms  cpu {r.CpuMs:0.0000} ms  alloc {r.BytesPerFrame:0.0} B/frame  (target {b.Target}; warmed {r.WarmFrames} frames, {r.WarmSeconds:0.0} s)");
            sampler?.Print();
            if (r.Problem != null) Console.WriteLine($"  FAILED: {r.Problem}");
            return r.Problem == null;
        }
        var report = (IReportBenchmark)Activator.CreateInstance(Reports.First(x => x.Name == name).GetType())!;
        Console.WriteLine(report.Name);
        report.Run(Console.Out);
        return true;
    }

    // the games made since the current benchmark started: each one's runtime, scene and physics world
    static readonly List<(string What, WeakReference Game)> Made = new();

    /// <summary>A headless host whose game the suite checks is collected once the benchmark that made it has run.</summary>
    public static HeadlessHost NewHost(RuntimeOptions? options = null)
    {
        var host = new HeadlessHost(options);
        Watch(host.Runtime);
        return host;
    }

    static void Watch(Runtime? rt)
    {
        if (rt == null) return;
        lock (Made)
        {
            Made.Add(("a runtime", new WeakReference(rt)));
            Made.Add(("its scene", new WeakReference(rt.Scene)));
            if (rt.FindSystem<PhysicsSystem>() is { } physics) Made.Add(("its physics world", new WeakReference(physics.World)));
        }
    }

    // A thread still finishing a disposed game's work (a request in flight, the ad network's timer) may hold it a
    // moment: a few collections, a little apart, before anything counts as held.
    static string? Leftover()
    {
        for (int i = 0; i < 10; i++)
        {
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            lock (Made) if (Made.All(m => !m.Game.IsAlive)) return null;
            Thread.Sleep(20);
        }
        lock (Made) return string.Join(", ", Made.Where(m => m.Game.IsAlive).Select(m => m.What).Distinct());
    }

    // the same program again, for one benchmark
    static bool RunChild(string name, bool alloc)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(BenchRunner).Assembly.Location);
        psi.ArgumentList.Add(OneArg);
        psi.ArgumentList.Add(name);
        if (alloc) psi.ArgumentList.Add("--alloc");
        psi.ArgumentList.Add("--warm");
        psi.ArgumentList.Add(MinWarmSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var child = Process.Start(psi)!;
        child.WaitForExit();
        return child.ExitCode == 0;
    }

    /// <param name="CpuMs">the main thread's own processor time a frame: on a loaded machine, where the wall time
    /// also counts the time the thread waited to run, the steadier figure</param>
    public readonly record struct Result(double MeanMs, double P95Ms, double BytesPerFrame, int WarmFrames, double WarmSeconds, string? Problem, double CpuMs);

    const int Block = 500;
    /// <summary>The least warm-up, in seconds (<c>--warm S</c>): 2 unless asked.</summary>
    static double MinWarmSeconds = 2.0;

    /// <summary>
    /// <c>--brief</c>: a few frames warmed and a few timed, no figures worth reading: that each benchmark still runs,
    /// its scene is still what it names and, in the suite, it leaves nothing of its games behind.
    /// </summary>
    internal static bool Brief;
    const int BriefFrames = 60;

    /// <summary>
    /// Warms up for at least 600 frames and 2 s (or <c>--warm</c>'s), then on in blocks of 500 frames until three blocks in a row agree
    /// within 10 % (at most 30 s), so the hot paths are as compiled as they will get; then times.
    /// </summary>
    public static Result Measure(IBenchmark b, AllocationSampler? sampler = null, int warmup = 600, int frames = 3000)
    {
        b.Setup();
        Watch(Runtime.CurrentOrNull);
        if (Brief) (warmup, frames) = (BriefFrames, BriefFrames);
        try
        {
            var warm = Stopwatch.StartNew();
            int warmed = 0;
            for (; warmed < warmup || (!Brief && warm.Elapsed.TotalSeconds < MinWarmSeconds); warmed++) b.Frame();
            var blocks = new List<double>();
            var sw = new Stopwatch();
            while (!Brief && warm.Elapsed.TotalSeconds < MinWarmSeconds + 30)
            {
                sw.Restart();
                for (int i = 0; i < Block; i++) b.Frame();
                warmed += Block;
                blocks.Add(sw.Elapsed.TotalMilliseconds / Block);
                if (blocks.Count >= 3)
                {
                    var last = blocks.TakeLast(3).ToArray();
                    if (last.Max() <= last.Min() * 1.10) break;
                }
            }
            double warmSeconds = warm.Elapsed.TotalSeconds;
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            var times = new double[frames];
            sampler?.Start();
            long before = GC.GetAllocatedBytesForCurrentThread();
            double cpu0 = ThreadCpu.Milliseconds();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                b.Frame();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            double cpu = (ThreadCpu.Milliseconds() - cpu0) / frames;
            long after = GC.GetAllocatedBytesForCurrentThread();
            Array.Sort(times);
            return new Result(times.Average(), times[(int)(frames * 0.95)], (after - before) / (double)frames, warmed, warmSeconds, b.Check(), cpu);
        }
        finally { b.Teardown(); }
    }
}

public interface IBenchmark
{
    string Name { get; }
    string Target { get; }
    void Setup();
    void Frame();
    void Teardown();
    /// <summary>After timing: why the scene is no longer what the name says (a level that ended, fighters gone), or null.</summary>
    string? Check() => null;
}

/// <summary>The calling thread's processor time (Linux; elsewhere NaN).</summary>
static class ThreadCpu
{
    struct Timespec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGettime(int clock, out Timespec value);

    const int ThreadCpuTime = 3;

    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        return ClockGettime(ThreadCpuTime, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
    }

    /// <summary>
    /// Processor time of this process's threads whose name starts with <paramref name="prefix"/> (Mesa's software
    /// rasteriser runs as "llvmpipe-N"), from the scheduler's own nanosecond count; NaN where there is none.
    /// </summary>
    public static double OfThreadsMilliseconds(string prefix)
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/proc/self/task")) return double.NaN;
        double ns = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith(prefix, StringComparison.Ordinal)) continue;
                var stat = File.ReadAllText(Path.Combine(task, "schedstat"));
                int space = stat.IndexOf(' ');
                if (space > 0 && long.TryParse(stat.AsSpan(0, space), out long run)) ns += run;
            }
            catch (IOException) { } // a thread that ended meanwhile
        }
        return ns / 1e6;
    }
}

