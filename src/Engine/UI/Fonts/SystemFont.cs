using System.Numerics;
using System.Runtime.CompilerServices;

namespace Inkblade.Engine.UI;

/// <summary>
/// The interface font: a sans-serif TrueType file found on this machine (DejaVu Sans, Liberation Sans, or the usual
/// Windows and macOS faces), never installed by us. Its metrics are read in managed code, so text measures the same
/// headless and in the window; with no font file the fixed advance table and the built-in font are used instead.
/// Letters outside <see cref="IsDrawable"/> are shown and measured as '?', as the window draws them.
/// </summary>
public static class SystemFont
{
    static readonly object Gate = new();
    static volatile bool _loaded;
    static TrueTypeMetrics? _regular, _bold;

    // what the window loads into its glyph atlases
    internal static readonly (char From, char To)[] Ranges =
    {
        (' ', '~'), ('\u00A0', '\u017F'), ('\u0400', '\u045F'), ('\u1EA0', '\u1EF9'),
        ('\u2010', '\u2026'), ('\u20AC', '\u20AC'), ('\u2122', '\u2122'),
    };

    static readonly (string Regular, string Bold)[] Families =
    {
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
        ("arial.ttf", "arialbd.ttf"),
        ("Arial.ttf", "Arial Bold.ttf"),
        ("segoeui.ttf", "segoeuib.ttf"),
    };

    // every measurement of the engine goes through the font once one is known, whichever system asks first
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void InstallMeasurer() => TextMetrics.Measurer ??= Measure;
#pragma warning restore CA2255

    public static string? RegularPath { get { EnsureLoaded(); return _regularPath; } }
    public static string? BoldPath { get { EnsureLoaded(); return _boldPath; } }
    public static bool HasTrueType { get { EnsureLoaded(); return _regular != null; } }
    static string? _regularPath, _boldPath;

    public static void EnsureLoaded()
    {
        if (_loaded) return;
        lock (Gate)
        {
            if (_loaded) return;
            try { Find(); }
            catch (Exception e) { Log.Warning($"font search failed: {e.Message}"); }
            _loaded = true;
        }
    }

    static void Find()
    {
        var dirs = FontDirectories();
        foreach (var (regularName, boldName) in Families)
        {
            foreach (var dir in dirs)
            {
                var path = FindFile(dir, regularName);
                if (path == null) continue;
                var m = TrueTypeMetrics.TryLoad(path);
                if (m == null) continue;
                _regular = m;
                _regularPath = path;
                var boldPath = Path.Combine(Path.GetDirectoryName(path)!, boldName);
                if (!File.Exists(boldPath)) boldPath = FindFile(dir, boldName);
                if (boldPath != null && TrueTypeMetrics.TryLoad(boldPath) is { } b) { _bold = b; _boldPath = boldPath; }
                return;
            }
        }
    }

    static List<string> FontDirectories()
    {
        var list = new List<string>();
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            list.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
            list.Add(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            list.Add("/Library/Fonts");
            list.Add("/System/Library/Fonts/Supplemental");
            list.Add("/System/Library/Fonts");
            list.Add(Path.Combine(home, "Library", "Fonts"));
        }
        else
        {
            list.Add("/usr/share/fonts");
            list.Add("/usr/local/share/fonts");
            list.Add(Path.Combine(home, ".local", "share", "fonts"));
            list.Add(Path.Combine(home, ".fonts"));
        }
        list.RemoveAll(d => string.IsNullOrEmpty(d) || !Directory.Exists(d));
        return list;
    }

    static string? FindFile(string dir, string name)
    {
        var direct = Path.Combine(dir, name);
        if (File.Exists(direct)) return direct;
        var opts = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 4, MatchCasing = MatchCasing.CaseSensitive };
        try { return Directory.EnumerateFiles(dir, name, opts).FirstOrDefault(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static bool IsDrawable(char c)
    {
        foreach (var (from, to) in Ranges)
            if (c >= from && c <= to) return true;
        return false;
    }

    /// <summary>The character that is actually drawn for <paramref name="c"/>.</summary>
    public static char Resolve(char c, bool bold)
    {
        EnsureLoaded();
        if (c == '\t') return ' ';
        var m = Metrics(bold);
        if (m == null) return c;
        return IsDrawable(c) && m.HasGlyph(c) ? c : '?';
    }

    static TrueTypeMetrics? Metrics(bool bold) => bold && _bold != null ? _bold : _regular;

    /// <summary>Advance of one character in line heights (multiply by the font size).</summary>
    public static float Advance(char c, bool bold)
    {
        if (!_loaded) EnsureLoaded();
        if (c < ' ' && c != '\t') return 0f;
        var m = Metrics(bold);
        if (m == null) return TextMetrics.Advance(c == '\t' ? ' ' : c) * (bold ? 1.05f : 1f);
        return m.Advance(Resolve(c, bold));
    }

    public static float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold)
    {
        float w = 0, max = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { max = MathF.Max(max, w); w = 0; continue; }
            w += Advance(ch, bold) * size;
        }
        return MathF.Max(max, w);
    }

    /// <summary>Width of the longest line and lines times the size, as <see cref="TextMetrics.Measure"/> answers.</summary>
    public static Vector2 Measure(string text, float size, bool bold)
    {
        int lines = 1;
        foreach (char ch in text) if (ch == '\n') lines++;
        return new Vector2(MeasureWidth(text, size, bold), lines * size);
    }
}
