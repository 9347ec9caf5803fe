using System.Numerics;
using Raylib_cs;

namespace Inkblade.Engine.UI;

/// <summary>
/// Draws text in the window with the system font. Each style has a fixed set of glyph atlases (<see cref="Tiers"/>),
/// all made before the first frame; text of any size is drawn from the smallest atlas at least as large, scaled down,
/// so scaled and animated text never makes a new atlas. Each glyph is placed at the advance <see cref="SystemFont"/>
/// measures, so the window lays text out exactly as the headless measure says. Outlines come from a shader that
/// widens the glyph's coverage, one pass instead of a copy per direction. Window host only.
/// </summary>
internal static unsafe class RaylibText
{
    /// <summary>Atlas pixel sizes; each is twice the last, so no text is shrunk by more than half.</summary>
    internal static readonly int[] Tiers = { 18, 36, 72 };
    /// <summary>Empty texels around each glyph in the atlas: the widest outline the shader can draw.</summary>
    internal const int Padding = 6;

    static Font[]? _regular, _bold;
    static Shader _outline;
    static ushort[]? _regularIndex, _boldIndex;
    static bool _hasOutlineShader, _installed;
    static Task<Prepared?>? _preparing;

    sealed class Prepared
    {
        public readonly Raster[] Regular;
        public readonly Raster[]? Bold;
        public Prepared(Raster[] regular, Raster[]? bold) { Regular = regular; Bold = bold; }
    }

    // glyphs and their packed atlas image in CPU memory, before the texture exists
    struct Raster
    {
        public int Size, Count;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
    }

    /// <summary>
    /// Starts rasterising the atlases on a worker thread (CPU only, no graphics context needed), so they are ready
    /// by the time the window is up. Safe to call more than once.
    /// </summary>
    public static void Prepare()
    {
        if (_preparing != null || _installed) return;
        _preparing = Task.Run(() =>
        {
            SystemFont.EnsureLoaded();
            if (SystemFont.RegularPath == null) return null;
            // tall stacked accents make the loader warn that a glyph exceeds the size; they are drawn fine. (The window
            // opening meanwhile still reports its errors.)
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                var regular = RasterAll(SystemFont.RegularPath, Codepoints(false));
                var bold = SystemFont.BoldPath != null ? RasterAll(SystemFont.BoldPath, Codepoints(true)) : null;
                return regular == null ? null : new Prepared(regular, bold);
            }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        });
    }

    public static bool Install()
    {
        if (_installed) return true;
        Prepare();
        var prepared = _preparing!.GetAwaiter().GetResult();
        _preparing = null;
        if (prepared == null)
        {
            Log.Info(SystemFont.RegularPath == null
                ? "no TrueType font found on this system: text uses the built-in font"
                : $"font atlases not made for {SystemFont.RegularPath}: text uses the built-in font");
            return false;
        }
        _regular = Upload(prepared.Regular);
        _bold = prepared.Bold != null ? Upload(prepared.Bold) : null;
        _regularIndex = GlyphIndex(_regular[0]);
        _boldIndex = _bold != null ? GlyphIndex(_bold[0]) : null;
        LoadOutlineShader();
        NativeHeap.GiveBack();
        RaylibRenderer.TextDrawer = Draw;
        RaylibRenderer.OutlinedTextDrawer = DrawOutlined;
        _installed = true;
        Log.Info($"interface font: {SystemFont.RegularPath}");
        return true;
    }

    public static void Uninstall()
    {
        if (!_installed) return;
        foreach (var f in _regular!) Raylib.UnloadFont(f);
        if (_bold != null) foreach (var f in _bold) Raylib.UnloadFont(f);
        if (_hasOutlineShader) Raylib.UnloadShader(_outline);
        _regular = _bold = null;
        _regularIndex = _boldIndex = null;
        _hasOutlineShader = false;
        _inOutlines = false;
        RaylibRenderer.TextDrawer = null;
        RaylibRenderer.OutlinedTextDrawer = null;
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

    static Raster[]? RasterAll(string path, int[] codepoints)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"font not readable: {path}: {e.Message}"); return null; }
        var list = new Raster[Tiers.Length];
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            for (int i = 0; i < Tiers.Length; i++)
            {
                var glyphs = Raylib.LoadFontData(data, file.Length, Tiers[i], cps, codepoints.Length, FontType.Default);
                if (glyphs == null) { Free(list, i); return null; }
                var atlas = PackAtlas(glyphs, codepoints.Length, out var recs);
                // the glyph bitmaps were only needed for packing
                for (int g = 0; g < codepoints.Length; g++)
                {
                    Raylib.UnloadImage(glyphs[g].Image);
                    glyphs[g].Image = default;
                }
                list[i] = new Raster { Size = Tiers[i], Count = codepoints.Length, Glyphs = glyphs, Recs = recs, Atlas = atlas };
            }
        }
        return list;
    }

    /// <summary>
    /// Packs the glyphs on shelves, tallest first, into an atlas as wide as a square of their area would be and only as
    /// tall as the shelves need (the loader's own packing rounds both sides up to powers of two: twice the memory).
    /// </summary>
    static Raylib_cs.Image PackAtlas(GlyphInfo* glyphs, int count, out Rectangle* recs)
    {
        var order = new int[count];
        long area = 0;
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
        }
        Array.Sort(order, (a, b) => glyphs[b].Image.Height != glyphs[a].Image.Height
            ? glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height) : glyphs[b].Image.Width.CompareTo(glyphs[a].Image.Width));
        int width = 128;
        while ((long)width * width < area) width *= 2;
        var at = new (int X, int Y)[count];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width + 2 * Padding, h = glyphs[i].Image.Height + 2 * Padding;
            if (x + w > width) { y += shelf; x = 0; shelf = 0; }
            at[i] = (x + Padding, y + Padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = (y + shelf + 3) & ~3;
        // coverage alone where the texture can be told to read it as alpha, else grey and alpha (white glyphs)
        int bpp = CoverageTexture.Available ? 1 : 2;
        var data = (byte*)Raylib.MemAlloc((uint)(width * height * bpp));
        new Span<byte>(data, width * height * bpp).Clear();
        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            recs[i] = new Rectangle(at[i].X, at[i].Y, img.Width, img.Height);
            var src = (byte*)img.Data;
            if (src == null || img.Format != PixelFormat.UncompressedGrayscale) continue;
            for (int r = 0; r < img.Height; r++)
            {
                byte* row = data + ((at[i].Y + r) * width + at[i].X) * bpp;
                if (bpp == 1) { new Span<byte>(src + r * img.Width, img.Width).CopyTo(new Span<byte>(row, img.Width)); continue; }
                for (int c = 0; c < img.Width; c++)
                {
                    row[c * 2] = 255;
                    row[c * 2 + 1] = src[r * img.Width + c];
                }
            }
        }
        return new Raylib_cs.Image
        {
            Data = data,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = bpp == 1 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha
        };
    }

    static void Free(Raster[] list, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadFontData(list[i].Glyphs, list[i].Count);
            Raylib.MemFree(list[i].Recs);
            Raylib.UnloadImage(list[i].Atlas);
        }
    }

    static Font[] Upload(Raster[] rasters)
    {
        var fonts = new Font[rasters.Length];
        for (int i = 0; i < rasters.Length; i++)
        {
            var r = rasters[i];
            var texture = Raylib.LoadTextureFromImage(r.Atlas);
            if (r.Atlas.Format == PixelFormat.UncompressedGrayscale) CoverageTexture.ReadAsAlpha(texture.Id);
            Raylib.UnloadImage(r.Atlas);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            fonts[i] = new Font { BaseSize = r.Size, GlyphCount = r.Count, GlyphPadding = Padding, Texture = texture, Recs = r.Recs, Glyphs = r.Glyphs };
        }
        return fonts;
    }

    // Switching shaders draws the batch so far (costly under a software renderer), so the outline shader stays on from
    // one outlined label to the next until a shape is drawn; plain text in between draws through it too. A vertex's
    // normal (unused in 2D) carries what a uniform would. Raylib may scale a normal to unit length, so it carries ratios:
    // (1, outline width in atlas texels, outline colour's slot in the palette); shapes leave x at 0 and draw as
    // raylib's own shader does. The outline is the largest coverage found in eight directions at that width, and
    // the fill is laid over it.
    const string InkVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec3 fragOutline;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragOutline = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string InkFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec3 fragOutline;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 outlinePalette[PALETTE];
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            if (fragOutline.x <= 0.0) { finalColor = texel * fragColor * colDiffuse; return; }
            float a = texel.a;
            vec2 s = (fragOutline.y / fragOutline.x) / vec2(textureSize(texture0, 0)), d = s * 0.7071;
            float o = a;
            o = max(o, texture(texture0, fragTexCoord + vec2(s.x, 0.0)).a);
            o = max(o, texture(texture0, fragTexCoord - vec2(s.x, 0.0)).a);
            o = max(o, texture(texture0, fragTexCoord + vec2(0.0, s.y)).a);
            o = max(o, texture(texture0, fragTexCoord - vec2(0.0, s.y)).a);
            o = max(o, texture(texture0, fragTexCoord + d).a);
            o = max(o, texture(texture0, fragTexCoord - d).a);
            o = max(o, texture(texture0, fragTexCoord + vec2(d.x, -d.y)).a);
            o = max(o, texture(texture0, fragTexCoord + vec2(-d.x, d.y)).a);
            vec4 outlineColor = outlinePalette[clamp(int(fragOutline.z / fragOutline.x + 0.5), 0, PALETTE - 1)];
            vec4 fill = fragColor * colDiffuse;
            float fa = a * fill.a;
            float oa = o * outlineColor.a * (1.0 - fa);
            float total = fa + oa;
            if (total <= 0.0) discard;
            finalColor = vec4((fill.rgb * fa + outlineColor.rgb * oa) / total, total);
        }
        """;

    static void LoadOutlineShader()
    {
        _outline = Raylib.LoadShaderFromMemory(InkVertexSource, InkFragmentSource.Replace("PALETTE", PaletteSize.ToString()));
        // a failed compile hands back the default shader: outlines are then drawn as copies
        _hasOutlineShader = _outline.Id != 0 && _outline.Id != Rlgl.GetShaderIdDefault();
        if (!_hasOutlineShader) { Log.Warning("outline shader not available: outlines are drawn as copies"); return; }
        _paletteLoc = Raylib.GetShaderLocation(_outline, "outlinePalette");
        _palette.Clear();
    }

    // Outline colours in use. A slot keeps its colour while glyphs drawn with it may still be in the batch; when all
    // are taken the batch is drawn and the palette starts over (a frame rarely has more than a few colours).
    const int PaletteSize = 16;
    static readonly Dictionary<uint, int> _palette = new();
    static readonly Vector4[] _paletteValues = new Vector4[PaletteSize];
    static int _paletteLoc;

    static int PaletteSlot(Inkblade.Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        uint key = (uint)(r << 24 | g << 16 | b << 8 | a);
        if (_palette.TryGetValue(key, out int slot)) return slot;
        if (_palette.Count == PaletteSize)
        {
            Rlgl.DrawRenderBatchActive();
            _palette.Clear();
        }
        slot = _palette.Count;
        _palette[key] = slot;
        _paletteValues[slot] = new Vector4(r / 255f, g / 255f, b / 255f, a / 255f);
        Raylib.SetShaderValueV(_outline, _paletteLoc, _paletteValues, ShaderUniformDataType.Vec4, _palette.Count);
        return slot;
    }

    /// <summary>The atlas that draws text of <paramref name="size"/> pixels: the smallest at least as large.</summary>
    internal static int TierFor(float size, float outline = 0f)
    {
        int i = 0;
        while (i + 1 < Tiers.Length && Tiers[i] < size) i++;
        // an outline wider than the padding would be cut off at the glyph's quad: take a coarser atlas
        while (i > 0 && outline * Tiers[i] / size > Padding) i--;
        return i;
    }

    static bool Draw(string text, Vector2 position, float size, Inkblade.Engine.Color color, bool bold)
    {
        bool fakeBold = bold && _bold == null;
        var font = (bold && !fakeBold ? _bold! : _regular!)[TierFor(size)];
        DrawGlyphs(font, bold && !fakeBold ? _boldIndex! : _regularIndex!, text, position, size, color, default, 0f, bold, fakeBold);
        return true;
    }

    static bool _inOutlines;

    /// <summary>Leaves the outline shader, if a run of outlined labels left it on; before anything but text is drawn.</summary>
    internal static void EndOutlines()
    {
        if (!_inOutlines) return;
        _inOutlines = false;
        Raylib.EndShaderMode();
    }

    static bool DrawOutlined(string text, Vector2 position, float size, Inkblade.Engine.Color color, Inkblade.Engine.Color outline, float width, bool bold)
    {
        if (!_hasOutlineShader) return false;
        if (!_inOutlines)
        {
            Raylib.BeginShaderMode(_outline);
            _inOutlines = true;
        }
        bool fakeBold = bold && _bold == null;
        var font = (bold && !fakeBold ? _bold! : _regular!)[TierFor(size, width)];
        float texels = MathF.Min(Padding, width * font.BaseSize / size);
        DrawGlyphs(font, bold && !fakeBold ? _boldIndex! : _regularIndex!, text, position, size, color, outline, texels, bold, fakeBold);
        return true;
    }

    /// <summary>Each codepoint's glyph in a style's atlases (all tiers hold the same list), or the fallback glyph.</summary>
    static ushort[] GlyphIndex(Font font)
    {
        var index = new ushort[char.MaxValue + 1];
        int fallback = 0;
        for (int i = 0; i < font.GlyphCount; i++) if (font.Glyphs[i].Value == '?') fallback = i;
        Array.Fill(index, (ushort)fallback);
        for (int i = 0; i < font.GlyphCount; i++)
            if (font.Glyphs[i].Value is >= 0 and <= char.MaxValue) index[font.Glyphs[i].Value] = (ushort)i;
        return index;
    }

    // Glyph quads go straight into raylib's batch, one texture bind a label, each vertex carrying its outline.
    static void DrawGlyphs(Font font, ushort[] index, string text, Vector2 position, float size, Inkblade.Engine.Color color,
        Inkblade.Engine.Color outline, float outlineTexels, bool bold, bool fakeBold)
    {
        float x = position.X, y = position.Y;
        float extra = fakeBold ? MathF.Max(1f, size / 24f) : 0f;
        float scale = size / font.BaseSize, pad = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        var (r, g, b, a) = color.ToBytes();
        int slot = outlineTexels > 0 ? PaletteSlot(outline) : 0;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        if (outlineTexels > 0) Rlgl.Normal3f(1f, outlineTexels, slot);
        else Rlgl.Normal3f(0f, 0f, 1f);
        foreach (char ch in text)
        {
            if (ch == '\n') { x = position.X; y += size; continue; }
            char d = SystemFont.Resolve(ch, bold);
            float adv = SystemFont.Advance(ch, bold) * size;
            if (d > ' ')
            {
                int i = index[d];
                var glyph = font.Glyphs[i];
                var rec = font.Recs[i];
                // whole pixels keep glyphs sharp; the pen itself keeps the exact advance
                float x0 = MathF.Round(x) + (glyph.OffsetX - pad) * scale, y0 = MathF.Round(y) + (glyph.OffsetY - pad) * scale;
                float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
                float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                Quad(x0, y0, w, h, u0, v0, u1, v1);
                if (extra > 0) Quad(x0 + extra, y0, w, h, u0, v0, u1, v1);
            }
            x += adv;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Quad(float x, float y, float w, float h, float u0, float v0, float u1, float v1)
    {
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x + w, y);
    }
}

/// <summary>
/// One byte a texel for glyph atlases: the texture's single channel is swizzled to white with that channel as alpha,
/// which is what text drawing expects of a grey-and-alpha atlas at half the memory. Needs the OpenGL library's own
/// entry points (raylib has no swizzle call); without them atlases stay grey and alpha.
/// </summary>
internal static unsafe class CoverageTexture
{
    const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45, One = 1, Red = 0x1903;
    static readonly delegate* unmanaged<int, uint, void> BindTexture;
    static readonly delegate* unmanaged<int, int, int, void> TexParameteri;

    static CoverageTexture()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(lib, out var h)) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(h, "glBindTexture", out var bind)) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(h, "glTexParameteri", out var param)) return;
        BindTexture = (delegate* unmanaged<int, uint, void>)bind;
        TexParameteri = (delegate* unmanaged<int, int, int, void>)param;
    }

    public static bool Available => TexParameteri != null;

    public static void ReadAsAlpha(uint texture)
    {
        BindTexture(Texture2D, texture);
        TexParameteri(Texture2D, SwizzleR, One);
        TexParameteri(Texture2D, SwizzleG, One);
        TexParameteri(Texture2D, SwizzleB, One);
        TexParameteri(Texture2D, SwizzleA, Red);
        BindTexture(Texture2D, 0);
    }
}
