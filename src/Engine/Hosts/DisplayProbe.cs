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
    public static bool WantsMultisampling()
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
