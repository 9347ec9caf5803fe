using System.Runtime.InteropServices;

namespace Inkblade.Engine;

/// <summary>The C heap outside the managed one: what native libraries allocated and freed.</summary>
public static partial class NativeHeap
{
    /// <summary>
    /// Hands memory freed by native code back to the system. glibc keeps freed blocks resident (in each thread's arena)
    /// until asked; after a burst such as rasterising glyph atlases that is tens of megabytes. Elsewhere a no-op.
    /// </summary>
    public static void GiveBack()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc (musl)
    }

    static int _trimming;

    /// <summary><see cref="GiveBack"/> on a worker thread (it walks the whole heap); one at a time.</summary>
    public static void GiveBackInBackground()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.CompareExchange(ref _trimming, 1, 0) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { GiveBack(); }
            finally { Volatile.Write(ref _trimming, 0); }
        }, null);
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
