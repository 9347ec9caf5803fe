using System.Numerics;
using Raylib_cs;

namespace Inkblade.Engine.UI;

/// <summary>
/// Draws text in the window with the system font: glyph atlases loaded at the pixel sizes asked for (a few dozen at
/// most), each glyph placed at the advance <see cref="SystemFont"/> measures, so the window lays text out exactly as
/// the headless measure says. Window host only.
/// </summary>
internal static class RaylibText
{
    const int MaxAtlases = 40;
    static readonly Dictionary<int, Font> Regular = new(), BoldFonts = new();
    static int[]? _codepointsRegular, _codepointsBold;
    static bool _installed;

    public static bool Install()
    {
        if (_installed) return true;
        SystemFont.EnsureLoaded();
        if (SystemFont.RegularPath == null)
        {
            Log.Info("no TrueType font found on this system: text uses the built-in font");
            return false;
        }
        _codepointsRegular = Codepoints(false);
        _codepointsBold = SystemFont.BoldPath != null ? Codepoints(true) : null;
        RaylibRenderer.TextDrawer = Draw;
        _installed = true;
        Log.Info($"interface font: {SystemFont.RegularPath}");
        return true;
    }

    public static void Uninstall()
    {
        if (!_installed) return;
        foreach (var f in Regular.Values) Raylib.UnloadFont(f);
        foreach (var f in BoldFonts.Values) Raylib.UnloadFont(f);
        Regular.Clear();
        BoldFonts.Clear();
        RaylibRenderer.TextDrawer = null;
        _installed = false;
    }

    static int[] Codepoints(bool bold)
    {
        var list = new List<int>();
        // ASCII first: the glyph lookup walks the list in order
        foreach (var (from, to) in SystemFont.Ranges)
            for (int c = from; c <= to; c++)
                if (SystemFont.Resolve((char)c, bold) == (char)c) list.Add(c);
        return list.ToArray();
    }

    static bool Draw(string text, Vector2 position, float size, Inkblade.Engine.Color color, bool bold)
    {
        bool fakeBold = bold && _codepointsBold == null;
        if (!TryGet(size, bold && !fakeBold, out var font)) return false;
        var (r, g, b, a) = color.ToBytes();
        var tint = new Raylib_cs.Color(r, g, b, a);
        float x = position.X, y = position.Y;
        float extra = fakeBold ? MathF.Max(1f, size / 24f) : 0f;
        foreach (char ch in text)
        {
            if (ch == '\n') { x = position.X; y += size; continue; }
            char d = SystemFont.Resolve(ch, bold);
            float adv = SystemFont.Advance(ch, bold) * size;
            if (d > ' ')
            {
                // whole pixels keep glyphs sharp; the pen itself keeps the exact advance
                var p = new Vector2(MathF.Round(x), MathF.Round(y));
                Raylib.DrawTextCodepoint(font, d, p, size, tint);
                if (extra > 0) Raylib.DrawTextCodepoint(font, d, p + new Vector2(extra, 0), size, tint);
            }
            x += adv;
        }
        return true;
    }

    static int PixelSize(float size)
    {
        float s = Math.Clamp(size, 6f, 128f);
        if (s <= 40f) return (int)MathF.Round(s);
        if (s <= 80f) return (int)MathF.Round(s / 2f) * 2;
        return (int)MathF.Round(s / 4f) * 4;
    }

    static bool TryGet(float size, bool bold, out Font font)
    {
        var cache = bold ? BoldFonts : Regular;
        int px = PixelSize(size);
        if (cache.TryGetValue(px, out font)) return true;
        if (cache.Count >= MaxAtlases)
        {
            // enough atlases: borrow the nearest size
            int best = -1;
            foreach (var k in cache.Keys) if (best < 0 || Math.Abs(k - px) < Math.Abs(best - px)) best = k;
            font = cache[best];
            return true;
        }
        var path = bold ? SystemFont.BoldPath! : SystemFont.RegularPath!;
        var cps = bold ? _codepointsBold! : _codepointsRegular!;
        // tall stacked accents make the loader warn that a glyph exceeds the size; they are drawn fine
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { font = Raylib.LoadFontEx(path, px, cps, cps.Length); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            Log.Warning($"font atlas not made for {path} at {px} px: text uses the built-in font");
            RaylibRenderer.TextDrawer = null; // once is enough: no retry every frame
            return false;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        cache[px] = font;
        return true;
    }
}
