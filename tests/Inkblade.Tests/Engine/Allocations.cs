namespace Inkblade.Tests.Engine;

static class Allocations
{
    /// <summary>
    /// Bytes this thread allocates in one run of <paramref name="batch"/> once warm: the least of a few runs. The
    /// runtime itself can charge a run a few bytes while it moves methods to optimised code, later on a loaded
    /// machine; an allocation of the work itself is in every run.
    /// </summary>
    public static long Steady(Action batch, int runs = 5)
    {
        long best = long.MaxValue;
        for (int i = 0; i < runs && best > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            batch();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }

    /// <summary>
    /// Bytes of a first time: the least over a few runs of <paramref name="measured"/>, each on a fresh set-up from
    /// <paramref name="setUp"/> (not counted), so that work done once per game shows in every run.
    /// </summary>
    public static long FirstTime<T>(Func<T> setUp, Action<T> measured, int runs = 3) where T : IDisposable
    {
        long best = long.MaxValue;
        for (int i = 0; i < runs && best > 0; i++)
        {
            using var fresh = setUp();
            long before = GC.GetAllocatedBytesForCurrentThread();
            measured(fresh);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }
}
