using System.Runtime.InteropServices;

namespace Inkblade.Engine;

/// <summary>
/// Guesses, before the window opens, whether OpenGL will be drawn in software. Multisampling is close to free on a
/// graphics card but multiplies a software rasteriser's work (and its frame buffers) by the samples, so the window
/// asks for it only where a card is likely. On Linux an X server without direct rendering (DRI2/DRI3), as Xvfb is,
/// leaves Mesa drawing in software. <c>INKBLADE_MSAA=0</c> or <c>1</c> overrides the guess.
/// </summary>
public static partial class DisplayProbe
{
    static Task<bool>? _asking;
    static int _threadsSet;

    /// <summary>
    /// Starts the guess on a worker thread: asking the X server takes a connection of its own, tens of milliseconds
    /// that would otherwise come before the window opens. Where the answer is software, the same thread then sets the
    /// rasteriser's threads and loads Mesa's software driver, the largest part of opening such a window (a
    /// graphics compiler of over 100 MB to map and link), while the rest of start-up goes on.
    /// </summary>
    public static void Begin()
    {
        if (_asking != null) return;
        var answer = new TaskCompletionSource<bool>();
        _asking = answer.Task;
        Task.Run(() =>
        {
            bool multisample;
            try { multisample = Guess(); }
            catch (Exception e) { answer.SetException(e); return; }
            // before the answer: the window host sets the same variable once it has it, never while this thread loads
            if (!multisample) LimitSoftwareThreads();
            answer.SetResult(multisample);
            if (!multisample) PreloadSoftwareDriver();
        });
    }

    static readonly string[] DriverFolders = { "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri" };

    /// <summary>Loads Mesa's software driver as Mesa itself will (bound now, symbols global), so its own load finds it done.</summary>
    static void PreloadSoftwareDriver()
    {
        if (!OperatingSystem.IsLinux()) return;
        var folders = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } custom ? custom.Split(':') : DriverFolders;
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, "swrast_dri.so");
            if (!File.Exists(path)) continue;
            try { dlopen(path, RtldNow | RtldGlobal); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            return;
        }
    }

    const int RtldNow = 2, RtldGlobal = 0x100;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen(string path, int flags);

    public static bool WantsMultisampling()
    {
        var asking = _asking;
        _asking = null;
        return asking != null ? asking.GetAwaiter().GetResult() : Guess();
    }

    static bool Guess()
    {
        var forced = Environment.GetEnvironmentVariable("INKBLADE_MSAA");
        if (forced == "0") return false;
        if (forced == "1") return true;
        if (!OperatingSystem.IsLinux()) return true;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } soft && soft != "0") return false;
        // Wayland compositors render with the card; a plain X display is asked
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return true;
        return XHasDirectRendering() ?? true;
    }

    /// <summary>
    /// Sets how many threads Mesa's software rasteriser draws with, unless the user has (<c>LP_NUM_THREADS</c>); call
    /// before the window opens. Mesa starts one per core and every frame waits for the last of them to finish its
    /// share: on a machine busy with other work each thread waits to be scheduled, so many small shares cost more than
    /// a few larger ones.
    /// </summary>
    public static void LimitSoftwareThreads()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _threadsSet, 1) != 0) return;
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
        int threads = SoftwareThreads(Environment.ProcessorCount);
        try { setenv("LP_NUM_THREADS", threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Rasteriser threads for a machine of <paramref name="cores"/>: the part of the cores a frame can count on getting.</summary>
    public static int SoftwareThreads(int cores) => Math.Clamp(cores / 2, 1, 6);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    /// <summary>Whether the X server offers direct rendering; null when it cannot be asked.</summary>
    static bool? XHasDirectRendering()
    {
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            try
            {
                return XQueryExtension(display, "DRI3", out _, out _, out _) != 0
                    || XQueryExtension(display, "DRI2", out _, out _, out _) != 0;
            }
            finally { XCloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
