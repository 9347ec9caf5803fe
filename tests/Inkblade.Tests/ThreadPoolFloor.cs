using System.Runtime.CompilerServices;

namespace Inkblade.Tests;

/// <summary>
/// The runner starts as many tests at once as there are cores, each on a pool thread it holds until the test ends,
/// and the pool's floor is one thread a core. Most tests wait on pool work of their own (network answers, loopback
/// servers, background writes), which then queues until the pool grows, a thread or two a second: on a loaded machine a
/// loopback request took longer than its own time-out. A floor well above the tests' share runs that work at once.
/// </summary>
static class ThreadPoolFloor
{
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        int floor = Math.Max(32, 4 * Environment.ProcessorCount);
        if (workers < floor) ThreadPool.SetMinThreads(floor, io);
    }
}
