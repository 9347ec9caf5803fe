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

    /// <summary>
    /// Starts the guess on a worker thread: asking the X server takes a connection of its own, tens of milliseconds
    /// that would otherwise come before the window opens.
    /// </summary>
    public static void Begin() => _asking ??= Task.Run(Guess);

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
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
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
