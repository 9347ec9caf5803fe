using System.Diagnostics;
using System.Globalization;
using Inkblade.Engine;

namespace Inkblade.Fuzz;

/// <summary>
/// Feeds damaged copies of the real content files and of a real preference file to the game's own loaders, through
/// the entry points the game uses, and reports every exception that escapes and every input that takes too long.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int seed = 1, inputs = 200;
        double maxMs = 1000;
        string? only = null, outDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--inputs": inputs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--max-ms": maxMs = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--only": only = Next(); break;
                case "--out": outDir = Next(); break;
                default:
                    Console.Error.WriteLine("usage: Inkblade.Fuzz [--seed N] [--inputs N (per loader)] [--only LOADER] [--max-ms MS] [--out DIR]");
                    return 2;
            }
        }

        // the loaders' own refusals go to the log; the run reports only what escapes them
        Log.QuietInfo = true;
        // an exception the game caught and logged (a frame callback, a template) is a fault all the same
        Log.AddSink(static (level, message) =>
        {
            // (a logged trace is one line: its line breaks are written " | ")
            if (level == LogLevel.Error && message.Contains(" |    at ", StringComparison.Ordinal)) LoggedException = message;
        });
        var work = Path.Combine(Path.GetTempPath(), "inkblade-fuzz-" + Environment.ProcessId);
        try
        {
            var content = Path.Combine(work, "content");
            CopyFolder(ContentStore.FindDefaultRoot(), content);
            var loaders = Loaders.All(content, Path.Combine(work, "data"))
                .Where(l => only == null || l.Name.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();
            if (loaders.Count == 0) { Console.Error.WriteLine($"no loader named like '{only}'"); return 2; }

            Console.WriteLine($"fuzz: seed {seed}, {inputs} inputs per loader, {maxMs:0} ms the most one input may take");
            Console.WriteLine($"{"loader",-12} {"inputs",7} {"faults",7} {"slow",5} {"slowest",10} {"time",8}");
            int failed = 0;
            var total = Stopwatch.StartNew();
            foreach (var loader in loaders)
            {
                var result = Run(loader, seed, inputs, maxMs, outDir);
                failed += result.Faults.Count + result.Slow;
                Console.WriteLine($"{loader.Name,-12} {inputs,7} {result.Faults.Count,7} {result.Slow,5} {result.SlowestMs,8:0.0}ms {result.Seconds,7:0.0}s");
                foreach (var f in result.Faults.Values.Take(10)) Console.WriteLine("  fault: " + f);
                foreach (var s in result.SlowInputs.Take(5)) Console.WriteLine("  slow: " + s);
            }
            Console.WriteLine($"total {total.Elapsed.TotalSeconds:0.0} s, {(failed == 0 ? "no faults" : failed + " faults")}");
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static volatile string? LoggedException;

    sealed class Result
    {
        // one line per kind of fault: the exception and where it came from, with the first input that showed it
        public readonly Dictionary<string, string> Faults = new();
        public readonly List<string> SlowInputs = new();
        public int Slow;
        public double SlowestMs, Seconds;
    }

    static Result Run(Loader loader, int seed, int inputs, double maxMs, string? outDir)
    {
        var result = new Result();
        // each loader its own stream of the seed, so one loader can be run alone and give the same inputs; the mix is
        // our own, as HashCode is seeded afresh in every process and would make a fixed seed give other inputs each run
        int stream = unchecked(seed * 1_000_003 + StableHash(loader.Name));
        var mutator = new Mutator(stream);
        var pick = new Random(unchecked(stream * 31 + 7));
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < inputs; i++)
        {
            var target = loader.Seeds[pick.Next(loader.Seeds.Count)];
            var original = File.ReadAllBytes(target.File);
            var (bytes, how) = mutator.Mutate(original);
            File.WriteAllBytes(target.File, bytes);
            var one = Stopwatch.StartNew();
            LoggedException = null;
            try
            {
                loader.Feed(target);
                if (LoggedException is { } logged)
                {
                    var first = logged.Split(" | ");
                    var at = first.FirstOrDefault(l => l.TrimStart().StartsWith("at Inkblade", StringComparison.Ordinal) || l.TrimStart().StartsWith("at Battle", StringComparison.Ordinal)) ?? (first.Length > 1 ? first[1] : "");
                    var key = "logged " + Log.Clean(first[0], 80) + " " + at.Trim();
                    if (!result.Faults.ContainsKey(key))
                    {
                        result.Faults[key] = $"{key} (input {i}, {target.Name}: {how})";
                        Save(outDir, loader.Name, i, bytes);
                    }
                }
            }
            catch (Exception e)
            {
                var frame = new StackTrace(e, false).GetFrames().FirstOrDefault(f => f.GetMethod()?.DeclaringType?.Namespace?.StartsWith("System", StringComparison.Ordinal) == false)
                    ?? new StackTrace(e, false).GetFrame(0);
                var where = frame?.GetMethod() is { } m ? $"{m.DeclaringType?.Name}.{m.Name}" : "?";
                var key = $"{e.GetType().Name} in {where}";
                if (!result.Faults.ContainsKey(key))
                {
                    result.Faults[key] = $"{key}: {Log.Clean(e.Message, 160)} (input {i}, {target.Name}: {how})";
                    Save(outDir, loader.Name, i, bytes);
                }
            }
            finally
            {
                File.WriteAllBytes(target.File, original);
                loader.Reset(target);
            }
            double ms = one.Elapsed.TotalMilliseconds;
            result.SlowestMs = Math.Max(result.SlowestMs, ms);
            if (ms > maxMs)
            {
                result.Slow++;
                result.SlowInputs.Add($"input {i}, {target.Name}: {how}: {ms:0} ms");
                Save(outDir, loader.Name, i, bytes);
            }
        }
        result.Seconds = clock.Elapsed.TotalSeconds;
        return result;
    }

    static void Save(string? outDir, string loader, int input, byte[] bytes)
    {
        if (outDir == null) return;
        Directory.CreateDirectory(outDir);
        File.WriteAllBytes(Path.Combine(outDir, $"{loader}-{input}.bin"), bytes);
    }

    static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dst = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Copy(f, dst, overwrite: true);
        }
    }
}

/// <summary>One file a loader reads, under its resource path.</summary>
public sealed record Target(string Name, string File, string ResourcePath);

public sealed class Loader
{
    public required string Name { get; init; }
    public required List<Target> Seeds { get; init; }
    /// <summary>Reads the (damaged) file through the game's entry point; throws only what the game would not catch.</summary>
    public required Action<Target> Feed { get; init; }
    /// <summary>Clears what one input left behind (a set-aside file, a built level).</summary>
    public Action<Target> Reset { get; init; } = _ => { };
}
