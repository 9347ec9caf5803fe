/*
 * Lets FightGrowthBench claim the arguments first; the benchmark runner gets them only when
 * TryRunChild returns false.
 */
namespace Inkblade.Bench;

public static class Program
{
    public static int Main(string[] args) => FightGrowthBench.TryRunChild(args, out int code) ? code : BenchRunner.Run(args);
}
