using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Inkblade.Engine;

/// <summary>Draws through Raylib in the window host.</summary>
public sealed class RaylibRenderer : IRenderer
{
    readonly Stack<Rect> _clips = new();
    Vector2[] _fan = new Vector2[64];

    public bool PaysForHiddenPixels => true;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Set by the UI toolkit when it loads a TTF; null draws with Raylib's built-in font.</summary>
    public static Func<string, Vector2, float, Color, bool, bool>? TextDrawer;
    /// <summary>Set with <see cref="TextDrawer"/> when outlines can be drawn in one pass; false falls back to copies.</summary>
    public static Func<string, Vector2, float, Color, Color, float, bool, bool>? OutlinedTextDrawer;

    static RColor C(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    // what can be seen: the screen, or the innermost clip; shapes wholly outside it are not sent at all
    Rect _view;

    bool Outside(float x0, float y0, float x1, float y1) => x1 < _view.X || x0 > _view.XMax || y1 < _view.Y || y0 > _view.YMax;
    bool Outside(Vector2 center, float reach) => Outside(center.X - reach, center.Y - reach, center.X + reach, center.Y + reach);

    bool Outside(Vector2 a, Vector2 b, float pad) =>
        Outside(MathF.Min(a.X, b.X) - pad, MathF.Min(a.Y, b.Y) - pad, MathF.Max(a.X, b.X) + pad, MathF.Max(a.Y, b.Y) + pad);

    // text: no glyph is wider than its line is tall, and there are no more lines than letters
    bool OutsideText(string text, Vector2 p, float size, float pad)
    {
        float reach = text.Length * size + pad;
        return Outside(p.X - pad, p.Y - pad, p.X + reach, p.Y + reach);
    }

    public void BeginFrame() { _view = new Rect(0, 0, Width, Height); }
    public void EndFrame()
    {
        UI.RaylibText.EndOutlines();
        // uploads of released pictures go once their last frame is drawn
        if (_released.Count == 0) return;
        foreach (var p in _released)
        {
            if (_textures.Remove(p, out var t)) Raylib.UnloadTexture(t);
        }
        _released.Clear();
    }

    readonly Dictionary<Picture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    readonly List<Picture> _released = new();

    public unsafe Picture? CaptureScreen()
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
            return Picture.FromRgba(img.Width, img.Height, px);
        }
        finally { if (img.Data != null) Raylib.UnloadImage(img); }
    }

    public unsafe void DrawPicture(Picture picture, Rect dest, Color tint)
    {
        if (picture.IsReleased)
        {
            if (_textures.ContainsKey(picture) && !_released.Contains(picture)) _released.Add(picture);
            return;
        }
        if (tint.IsInvisible || Outside(dest.X, dest.Y, dest.XMax, dest.YMax)) return;
        UI.RaylibText.EndOutlines();
        if (!_textures.TryGetValue(picture, out var tex))
        {
            fixed (byte* px = picture.Rgba)
            {
                var img = new Image { Data = px, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            _textures[picture] = tex;
        }
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(dest.X, dest.Y, dest.Width, dest.Height),
            Vector2.Zero, 0f, C(tint));
    }
    public void Clear(Color color) => Raylib.ClearBackground(C(color));
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (color.IsInvisible || Outside(a, b, thickness)) return;
        var d = b - a;
        float length = d.Length();
        if (length <= 0 || thickness <= 0) return;
        UI.RaylibText.EndOutlines();
        // a quad, as raylib draws its rectangles and circles: its own lines are triangles, and every switch between
        // the two starts another draw call (a stick figure alternates lines and joints)
        var n = new Vector2(d.Y, -d.X) * (thickness / (2 * length));
        var texture = Raylib.GetShapesTexture();
        var rec = Raylib.GetShapesTextureRectangle();
        float u = (rec.X + rec.Width / 2) / texture.Width, v = (rec.Y + rec.Height / 2) / texture.Height;
        var (r, g, bl, al) = color.ToBytes();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(r, g, bl, al);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(a.X + n.X, a.Y + n.Y);
        Rlgl.Vertex2f(a.X - n.X, a.Y - n.Y);
        Rlgl.Vertex2f(b.X - n.X, b.Y - n.Y);
        Rlgl.Vertex2f(b.X + n.X, b.Y + n.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        if (color.IsInvisible || Outside(center, radius)) return;
        UI.RaylibText.EndOutlines();
        Raylib.DrawCircleV(center, radius, C(color));
    }

    public void DrawCircleOutline(Vector2 center, float radius, float thickness, Color color)
    {
        if (color.IsInvisible || Outside(center, radius + thickness)) return;
        UI.RaylibText.EndOutlines();
        Raylib.DrawRing(center, MathF.Max(0, radius - thickness / 2), radius + thickness / 2, 0, 360, 36, C(color));
    }

    public void DrawRect(Rect r, Color color)
    {
        if (color.IsInvisible || Outside(r.X, r.Y, r.XMax, r.YMax)) return;
        if (color.ToBytes().a == 255 && r.X <= _view.X && r.Y <= _view.Y && r.XMax >= _view.XMax && r.YMax >= _view.YMax)
        {
            FillView(color);
            return;
        }
        UI.RaylibText.EndOutlines();
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), C(color));
    }

    public void DrawRectOutline(Rect r, float thickness, Color color)
    {
        if (color.IsInvisible || Outside(r.X - thickness, r.Y - thickness, r.XMax + thickness, r.YMax + thickness)) return;
        UI.RaylibText.EndOutlines();
        Raylib.DrawRectangleLinesEx(new Rectangle(r.X, r.Y, r.Width, r.Height), thickness, C(color));
    }

    public void DrawRoundedRect(Rect r, float roundness, Color color)
    {
        if (color.IsInvisible || Outside(r.X, r.Y, r.XMax, r.YMax)) return;
        UI.RaylibText.EndOutlines();
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), Math.Clamp(roundness, 0, 1), 8, C(color));
    }

    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.IsInvisible || Outside(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)),
                MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)))) return;
        UI.RaylibText.EndOutlines();
        // Raylib wants counter-clockwise order on screen (y down); draw both windings' worth by ordering.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) Raylib.DrawTriangle(a, b, c, C(color));
        else Raylib.DrawTriangle(a, c, b, C(color));
    }

    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3 || color.IsInvisible) return;
        if (color.ToBytes().a == 255 && Covers(points, _view))
        {
            FillView(color);
            return;
        }
        for (int i = 1; i + 1 < points.Length; i++) DrawTriangle(points[0], points[i], points[i + 1], color);
    }

    /// <summary>
    /// Paints everything that can be seen (the screen or the clip) with an opaque colour as a clear. A level's sky is
    /// such a shape; a software rasteriser clears whole tiles instead of shading and blending each of its pixels, and
    /// that was a third of a match frame's fill.
    /// </summary>
    void FillView(Color color)
    {
        UI.RaylibText.EndOutlines();
        // what is batched so far lies under the fill; a clear keeps to the clip's scissor
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(C(color));
    }

    /// <summary>
    /// Whether a polygon holds the whole of <paramref name="view"/>: each corner of the view lies on the inner side of
    /// every edge (for a concave polygon that is only ever true of a part it wholly holds).
    /// </summary>
    internal static bool Covers(ReadOnlySpan<Vector2> points, Rect view)
    {
        float area = 0;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            area += (points[j].X - points[i].X) * (points[j].Y + points[i].Y);
        if (area == 0 || float.IsNaN(area)) return false;
        Span<Vector2> corners = stackalloc Vector2[]
        {
            new(view.X, view.Y), new(view.XMax, view.Y), new(view.XMax, view.YMax), new(view.X, view.YMax),
        };
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var edge = points[i] - a;
            foreach (var c in corners)
            {
                float side = edge.X * (c.Y - a.Y) - edge.Y * (c.X - a.X);
                if (side * area < 0) return false;
            }
        }
        return true;
    }

    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false)
    {
        if (color.IsInvisible || OutsideText(text, position, size, 0f)) return;
        if (TextDrawer != null && TextDrawer(text, position, size, color, bold)) return;
        UI.RaylibText.EndOutlines();
        var font = Raylib.GetFontDefault();
        Raylib.DrawTextEx(font, text, position, size, size / 10f, C(color));
        if (bold) Raylib.DrawTextEx(font, text, position + new Vector2(1, 0), size, size / 10f, C(color));
    }

    public void DrawTextOutlined(string text, Vector2 position, float size, Color color, Color outline, float outlineWidth, bool bold = false)
    {
        if (outline.IsInvisible) { DrawText(text, position, size, color, bold); return; }
        if (OutsideText(text, position, size, outlineWidth)) return;
        if (OutlinedTextDrawer != null && OutlinedTextDrawer(text, position, size, color, outline, outlineWidth, bold)) return;
        OutlineCopies.Draw(this, text, position, size, color, outline, outlineWidth, bold);
    }

    public Vector2 MeasureText(string text, float size, bool bold = false) => TextMetrics.Measure(text, size, bold);

    public void PushClip(Rect rect)
    {
        if (_clips.Count > 0)
        {
            var p = _clips.Peek();
            float x0 = MathF.Max(p.X, rect.X), y0 = MathF.Max(p.Y, rect.Y);
            float x1 = MathF.Min(p.XMax, rect.XMax), y1 = MathF.Min(p.YMax, rect.YMax);
            rect = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Push(rect);
        _view = rect;
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        Raylib.EndScissorMode();
        _view = new Rect(0, 0, Width, Height);
        if (_clips.Count > 0)
        {
            var r = _clips.Peek();
            _view = r;
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }
    }
}
