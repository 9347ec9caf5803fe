using System.ComponentModel;
using System.Diagnostics;

namespace Inkblade.Engine;

/// <summary>Opens web links in the system browser. Only http and https; headless runs never launch anything.</summary>
public static class LinkOpener
{
    /// <summary>Test hook: receives the launch instead of the operating system; answers whether it started.</summary>
    internal static Func<ProcessStartInfo, bool>? Launcher;

    /// <summary>True when the browser was asked to open the link (or, headless, when the link was accepted).</summary>
    public static bool Open(string url)
    {
        if (!HttpService.TryHttpUri(url, out var uri))
        {
            Log.Warning($"link refused (only http and https open): {Log.Address(url)}");
            return false;
        }
        // Normalised and escaped, so the browser gets one argument and nothing a launcher could read as an option.
        string link = uri.AbsoluteUri;
        if (Runtime.CurrentOrNull is not { IsHeadless: false })
        {
            Log.Info($"link not opened (headless): {Log.Address(link)}");
            return true;
        }

        var psi = StartInfo(link);
        try
        {
            if (Launcher != null) return Launcher(psi);
            using var p = Process.Start(psi);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"could not open link {Log.Address(link)}: {e.Message}");
            return false;
        }
    }

    internal static ProcessStartInfo StartInfo(string link)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(link) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(link);
        return psi;
    }
}
