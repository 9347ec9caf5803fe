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

    /// <summary>
    /// Keeps memory the C heap frees within a frame for the next one, instead of handing it back to the system at
    /// each free and faulting it in again: the software rasteriser frees and takes megabytes a frame under a popup,
    /// a thousand page faults a frame. <see cref="GiveBack"/> still returns it, every few seconds. Elsewhere a no-op.
    /// </summary>
    public static void KeepFreedForReuse()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(TrimThreshold, 64 << 20);
            mallopt(MmapThreshold, 16 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc (musl)
    }

    const int TrimThreshold = -1, MmapThreshold = -3;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
