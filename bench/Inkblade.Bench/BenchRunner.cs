using System.Diagnostics;

namespace Inkblade.Bench;

/// <summary>A plain stopwatch harness: warm up (at least 600 frames and 2 s), then time many frames and count managed allocation.</summary>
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

    public static int Run(string[] args)
    {
        var filter = args.FirstOrDefault(a => !a.StartsWith('-'));
        bool alloc = args.Contains("--alloc");
        Inkblade.Engine.Log.QuietInfo = true;
        foreach (var b in All)
        {
            if (filter != null && !b.Name.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
            using var sampler = alloc ? new AllocationSampler() : null;
            var r = Measure(b, sampler);
            Console.WriteLine($"{b.Name,-28} mean {r.MeanMs:0.0000} ms/frame  p95 {r.P95Ms:0.0000} ms  alloc {r.BytesPerFrame:0.0} B/frame  (target {b.Target})");
            sampler?.Print();
        }
        foreach (var b in Reports)
        {
            if (filter != null && !b.Name.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
            Console.WriteLine(b.Name);
            b.Run(Console.Out);
        }
        return 0;
    }

    public readonly record struct Result(double MeanMs, double P95Ms, double BytesPerFrame);

    public static Result Measure(IBenchmark b, AllocationSampler? sampler = null, int warmup = 600, int frames = 3000)
    {
        b.Setup();
        try
        {
            // warm up by frames and by time, so tiered JIT has optimised the hot paths before timing
            var warm = Stopwatch.StartNew();
            for (int i = 0; i < warmup || warm.Elapsed.TotalSeconds < 2.0; i++) b.Frame();
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            var times = new double[frames];
            sampler?.Start();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                b.Frame();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            long after = GC.GetAllocatedBytesForCurrentThread();
            Array.Sort(times);
            return new Result(times.Average(), times[(int)(frames * 0.95)], (after - before) / (double)frames);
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
}
