using System.Numerics;

namespace Inkblade.Engine.UI;

public enum UiShape { Rect, RoundedRect, Circle, Ring, Outline, Glyph, Label }

/// <summary>Small pictures drawn from lines and polygons, for buttons and badges.</summary>
public enum UiGlyph
{
    None, Play, Pause, Close, Check, Plus, Minus, ArrowLeft, ArrowRight, ArrowUp, ArrowDown,
    Star, Heart, Lock, Coin, Gear, Menu, Home, Sound, User,
}

/// <summary>
/// One shape of a sprite. <see cref="Area"/> is the part of the element it covers, as fractions of the element's
/// width and height from its lower-left corner (y up): (0, 0, 1, 1) is the whole element.
/// <see cref="Roundness"/> (0..1 of the shorter side) rounds a <see cref="UiShape.RoundedRect"/>;
/// <see cref="Thickness"/> is the line width of a ring or an outline, or how far a rounded rectangle is inset
/// from its area (a fill inside a border), in canvas units.
/// </summary>
public readonly record struct UiLayer(UiShape Shape, Color Color, Rect Area, float Roundness = 0f, float Thickness = 0f,
    UiGlyph Glyph = UiGlyph.None, string? Text = null)
{
    public static readonly Rect Full = new(0, 0, 1, 1);
}

/// <summary>
/// A drawn "sprite": shapes stacked in order, coloured, then tinted by the image's colour. Built in code or by name
/// from the sprite library of <see cref="UiSystem.Sprites"/>.
/// </summary>
public sealed class UiSprite
{
    readonly UiLayer[] _layers;

    public UiSprite(string name, Vector2 nativeSize, params UiLayer[] layers)
    {
        Name = name;
        NativeSize = nativeSize;
        _layers = layers;
        bool rects = true;
        foreach (var l in layers) if (l.Shape != UiShape.Rect) rects = false;
        OnlyRects = rects;
    }

    public string Name { get; }
    /// <summary>The size an image takes from <see cref="Image.SetNativeSize"/> and in layouts; zero when it has none.</summary>
    public Vector2 NativeSize { get; }
    public IReadOnlyList<UiLayer> Layers => _layers;
    internal bool OnlyRects { get; }

    public static UiSprite Solid(string name, Color color) => new(name, Vector2.Zero, new UiLayer(UiShape.Rect, color, UiLayer.Full));

    public static UiSprite RoundedRect(string name, Color color, float roundness = 0.3f, Color? border = null, float borderWidth = 3f)
    {
        if (border is not Color b) return new(name, Vector2.Zero, new UiLayer(UiShape.RoundedRect, color, UiLayer.Full, roundness));
        // the border is the outer shape; the fill sits inside it
        return new(name, Vector2.Zero,
            new UiLayer(UiShape.RoundedRect, b, UiLayer.Full, roundness),
            new UiLayer(UiShape.RoundedRect, color, UiLayer.Full, roundness, borderWidth));
    }

    public static UiSprite Circle(string name, Color color) => new(name, Vector2.Zero, new UiLayer(UiShape.Circle, color, UiLayer.Full));

    /// <summary>A glyph, optionally on a round background.</summary>
    public static UiSprite Icon(string name, UiGlyph glyph, Color color, Color? background = null)
    {
        var glyphLayer = new UiLayer(UiShape.Glyph, color, new Rect(0.15f, 0.15f, 0.7f, 0.7f), Glyph: glyph);
        if (background is not Color bg) return new(name, Vector2.Zero, glyphLayer with { Area = UiLayer.Full });
        return new(name, Vector2.Zero, new UiLayer(UiShape.Circle, bg, UiLayer.Full), glyphLayer);
    }

    /// <summary>A round badge with a short text ("!", "3") in the element's upper-right corner.</summary>
    public static UiSprite Badge(string name, Color color, string text, Color textColor)
    {
        var area = new Rect(0.62f, 0.62f, 0.38f, 0.38f);
        return new(name, Vector2.Zero, new UiLayer(UiShape.Circle, color, area), new UiLayer(UiShape.Label, textColor, area, Text: text));
    }

    /// <summary>A copy with more layers on top.</summary>
    public UiSprite With(string name, params UiLayer[] more)
    {
        var all = new UiLayer[_layers.Length + more.Length];
        _layers.CopyTo(all, 0);
        more.CopyTo(all, _layers.Length);
        return new UiSprite(name, NativeSize, all);
    }

    public UiSprite WithNativeSize(Vector2 size) => new(Name, size, _layers);

    /// <summary>Whether, tinted by <paramref name="tint"/>, one of its layers paints the whole element opaquely.</summary>
    internal bool PaintsWholeArea(Color tint)
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            ref readonly var l = ref _layers[i];
            if (l.Shape == UiShape.Rect && l.Area == UiLayer.Full && (l.Color * tint).ToBytes().a == 255) return true;
        }
        return false;
    }

    /// <summary>
    /// The largest upright rectangle of <paramref name="bounds"/> (the element on screen) that one whole-area layer,
    /// tinted, paints opaquely: all of it for a rectangle, the wider of a rounded rectangle's two arms between its
    /// corners (the corners are cut as the window draws them: radius = roundness times half the shorter side).
    /// </summary>
    internal bool OpaqueCore(Rect bounds, Color tint, out Rect core)
    {
        core = default;
        float best = 0;
        for (int i = 0; i < _layers.Length; i++)
        {
            ref readonly var l = ref _layers[i];
            if (l.Area != UiLayer.Full || l.Thickness > 0 || (l.Color * tint).ToBytes().a != 255) continue;
            Rect r;
            if (l.Shape == UiShape.Rect || (l.Shape == UiShape.RoundedRect && l.Roundness <= 0)) r = bounds;
            else if (l.Shape == UiShape.RoundedRect)
            {
                float radius = Math.Clamp(l.Roundness, 0, 1) * MathF.Min(bounds.Width, bounds.Height) / 2;
                var across = new Rect(bounds.X + radius, bounds.Y, bounds.Width - 2 * radius, bounds.Height);
                var down = new Rect(bounds.X, bounds.Y + radius, bounds.Width, bounds.Height - 2 * radius);
                r = across.Width * across.Height >= down.Width * down.Height ? across : down;
            }
            else continue;
            if (r.Width * r.Height <= best) continue;
            best = r.Width * r.Height;
            core = r;
        }
        return best > 0;
    }

    // ---- drawing ----

    /// <summary>Draws every layer into the quad; <paramref name="scale"/> is screen pixels per canvas unit.</summary>
    internal void Draw(IRenderer r, in Quad q, Color tint, float scale)
    {
        bool pays = r.PaysForHiddenPixels;
        for (int i = 0; i < _layers.Length; i++)
        {
            ref readonly var l = ref _layers[i];
            var lq = q.Sub(l.Area);
            var c = l.Color * tint;
            if (pays && i + 1 < _layers.Length && l.Shape is UiShape.Rect or UiShape.RoundedRect && lq.AxisAligned && !c.IsInvisible)
            {
                ref readonly var over = ref _layers[i + 1];
                // a border under an opaque fill: the fill hides most of it, so only what lies around the fill is sent
                if (HiddenCore(q, over, tint, scale, lq.Bounds, opaque: true, out var core))
                {
                    DrawAround(r, lq, l, c, scale, core);
                    continue;
                }
                // an opaque border under a see-through fill inside it: where the fill lies wholly over the border,
                // the two are one opaque colour, drawn once
                if (l.Area == over.Area && l.Thickness <= 0 && c.ToBytes().a == 255 && over.Shape == UiShape.RoundedRect && over.Thickness > 0
                    && HiddenCore(q, over, tint, scale, lq.Bounds, opaque: false, out core))
                {
                    var oc = over.Color * tint;
                    DrawAround(r, lq, l, c, scale, core);
                    DrawAround(r, q.Sub(over.Area), over, oc, scale, core);
                    r.DrawRect(core, Over(oc, c));
                    i++;
                    continue;
                }
            }
            DrawLayer(r, lq, l, c, scale);
        }
    }

    /// <summary>
    /// <paramref name="top"/> blended over an opaque <paramref name="under"/> in whole bytes, as the software
    /// rasteriser blends: each of the two products rounded on its own, then added (a graphics card may differ by one).
    /// </summary>
    internal static Color Over(Color top, Color under)
    {
        var (tr, tg, tb, ta) = top.ToBytes();
        var (ur, ug, ub, _) = under.ToBytes();
        static int Times(int x, int y)
        {
            int p = x * y + 0x80;
            return (p + (p >> 8)) >> 8;
        }
        static float Mix(byte t, byte u, byte a) => Math.Min(255, Times(t, a) + Times(u, 255 - a)) / 255f;
        return new Color(Mix(tr, ur, ta), Mix(tg, ug, ta), Mix(tb, ub, ta), 1f);
    }

    /// <summary>
    /// Fewest pixels a fill must hide before the layer under it is drawn in strips around it: each strip is a batch of
    /// its own for the window, which costs the main thread more than a button's or a list row's hidden pixels cost
    /// the rasteriser.
    /// </summary>
    internal const float LeastHidden = 100000f;

    /// <summary>
    /// The upright rectangle, in whole pixels a pixel inside the shape, that <paramref name="over"/> paints wholly
    /// (a rounded rectangle's wider arm between its corners, the corners cut as the window draws them), opaquely when
    /// asked; false when it covers too little of <paramref name="under"/> to be worth the strips.
    /// </summary>
    static bool HiddenCore(in Quad q, in UiLayer over, Color tint, float scale, Rect under, bool opaque, out Rect core)
    {
        core = default;
        if (over.Shape is not (UiShape.Rect or UiShape.RoundedRect)) return false;
        byte a = (over.Color * tint).ToBytes().a;
        if (opaque ? a != 255 : a == 0) return false;
        var oq = q.Sub(over.Area);
        if (!oq.AxisAligned) return false;
        if (over.Shape == UiShape.RoundedRect && over.Thickness > 0) oq = Inset(oq, over.Thickness * scale);
        var b = oq.Bounds;
        if (over.Shape == UiShape.RoundedRect && over.Roundness > 0)
        {
            float radius = Math.Min(over.Roundness, 1f) * MathF.Min(b.Width, b.Height) / 2;
            var across = new Rect(b.X + radius, b.Y, b.Width - 2 * radius, b.Height);
            var down = new Rect(b.X, b.Y + radius, b.Width, b.Height - 2 * radius);
            b = across.Width * across.Height >= down.Width * down.Height ? across : down;
        }
        float x0 = MathF.Ceiling(b.X) + 1, y0 = MathF.Ceiling(b.Y) + 1, x1 = MathF.Floor(b.XMax) - 1, y1 = MathF.Floor(b.YMax) - 1;
        if (x1 <= x0 || y1 <= y0) return false;
        float hidden = (x1 - x0) * (y1 - y0);
        if (hidden < LeastHidden || hidden < 0.5f * under.Width * under.Height) return false;
        core = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    // the layer in up to four strips of whole pixels around the hidden core: above and below it the layer's full
    // width, beside it the core's height (each pixel outside the core still gets the same draws in the same order)
    static void DrawAround(IRenderer r, in Quad q, in UiLayer l, Color c, float scale, Rect core)
    {
        var b = q.Bounds;
        float x0 = MathF.Floor(b.X) - 1, y0 = MathF.Floor(b.Y) - 1, x1 = MathF.Ceiling(b.XMax) + 1, y1 = MathF.Ceiling(b.YMax) + 1;
        Strip(r, q, l, c, scale, new Rect(x0, y0, x1 - x0, core.Y - y0));
        Strip(r, q, l, c, scale, new Rect(x0, core.YMax, x1 - x0, y1 - core.YMax));
        Strip(r, q, l, c, scale, new Rect(x0, core.Y, core.X - x0, core.Height));
        Strip(r, q, l, c, scale, new Rect(core.XMax, core.Y, x1 - core.XMax, core.Height));
    }

    static void Strip(IRenderer r, in Quad q, in UiLayer l, Color c, float scale, Rect strip)
    {
        if (strip.Width <= 0 || strip.Height <= 0) return;
        r.PushClip(strip);
        DrawLayer(r, q, l, c, scale);
        r.PopClip();
    }

    internal static void DrawLayer(IRenderer r, in Quad q, in UiLayer l, Color c, float scale)
    {
        if (c.IsInvisible) return;
        switch (l.Shape)
        {
            case UiShape.Rect: FillQuad(r, q, c); break;
            case UiShape.RoundedRect:
                {
                    var area = q;
                    if (l.Thickness > 0) area = Inset(q, l.Thickness * scale);
                    if (area.AxisAligned && l.Roundness > 0) r.DrawRoundedRect(area.Bounds, l.Roundness, c);
                    else FillQuad(r, area, c);
                    break;
                }
            case UiShape.Circle:
                {
                    var center = q.At(0.5f, 0.5f);
                    r.DrawCircle(center, MathF.Min(q.Width, q.Height) / 2, c);
                    break;
                }
            case UiShape.Ring:
                {
                    var center = q.At(0.5f, 0.5f);
                    float t = MathF.Max(1f, l.Thickness * scale);
                    r.DrawCircleOutline(center, MathF.Min(q.Width, q.Height) / 2 - t / 2, t, c);
                    break;
                }
            case UiShape.Outline:
                {
                    float t = MathF.Max(1f, l.Thickness * scale);
                    if (q.AxisAligned) r.DrawRectOutline(q.Bounds, t, c);
                    else
                    {
                        Vector2 a = q.At(0, 0), b = q.At(1, 0), cc = q.At(1, 1), d = q.At(0, 1);
                        r.DrawLine(a, b, t, c); r.DrawLine(b, cc, t, c); r.DrawLine(cc, d, t, c); r.DrawLine(d, a, t, c);
                    }
                    break;
                }
            case UiShape.Glyph: Glyphs.Draw(r, q.CenteredSquare(), l.Glyph, c); break;
            case UiShape.Label:
                if (!string.IsNullOrEmpty(l.Text))
                {
                    var b = q.Bounds;
                    float size = b.Height * 0.75f;
                    var m = r.MeasureText(l.Text, size, true);
                    r.DrawText(l.Text, new Vector2(b.X + (b.Width - m.X) / 2, b.Y + (b.Height - m.Y) / 2), size, c, true);
                }
                break;
        }
    }

    internal static void FillQuad(IRenderer r, in Quad q, Color c)
    {
        if (q.AxisAligned) { r.DrawRect(q.Bounds, c); return; }
        Span<Vector2> pts = stackalloc Vector2[4];
        pts[0] = q.At(0, 0); pts[1] = q.At(1, 0); pts[2] = q.At(1, 1); pts[3] = q.At(0, 1);
        r.DrawPolygon(pts, c);
    }

    static Quad Inset(in Quad q, float pixels)
    {
        float w = q.Width, h = q.Height;
        if (w <= 2 * pixels || h <= 2 * pixels) return new Quad(q.At(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, q.AxisAligned);
        float du = pixels / w, dv = pixels / h;
        return q.Sub(new Rect(du, dv, 1 - 2 * du, 1 - 2 * dv));
    }
}

/// <summary>The glyph pictures, drawn in a unit square (u right, v up).</summary>
internal static class Glyphs
{
    public static void Draw(IRenderer r, in Quad q, UiGlyph g, Color c)
    {
        float side = MathF.Min(q.Width, q.Height);
        float lw = MathF.Max(1.5f, side * 0.13f);
        switch (g)
        {
            case UiGlyph.Play: Tri(r, q, c, new(0.28f, 0.15f), new(0.28f, 0.85f), new(0.85f, 0.5f)); break;
            case UiGlyph.Pause: Box(r, q, c, 0.25f, 0.15f, 0.17f, 0.7f); Box(r, q, c, 0.58f, 0.15f, 0.17f, 0.7f); break;
            case UiGlyph.Close: Line(r, q, c, lw, new(0.2f, 0.2f), new(0.8f, 0.8f)); Line(r, q, c, lw, new(0.2f, 0.8f), new(0.8f, 0.2f)); break;
            case UiGlyph.Check: Line(r, q, c, lw, new(0.15f, 0.5f), new(0.4f, 0.25f)); Line(r, q, c, lw, new(0.4f, 0.25f), new(0.87f, 0.78f)); break;
            case UiGlyph.Plus: Box(r, q, c, 0.42f, 0.15f, 0.16f, 0.7f); Box(r, q, c, 0.15f, 0.42f, 0.7f, 0.16f); break;
            case UiGlyph.Minus: Box(r, q, c, 0.15f, 0.42f, 0.7f, 0.16f); break;
            case UiGlyph.ArrowLeft: Tri(r, q, c, new(0.15f, 0.5f), new(0.5f, 0.85f), new(0.5f, 0.15f)); Box(r, q, c, 0.45f, 0.4f, 0.4f, 0.2f); break;
            case UiGlyph.ArrowRight: Tri(r, q, c, new(0.85f, 0.5f), new(0.5f, 0.15f), new(0.5f, 0.85f)); Box(r, q, c, 0.15f, 0.4f, 0.4f, 0.2f); break;
            case UiGlyph.ArrowUp: Tri(r, q, c, new(0.5f, 0.85f), new(0.15f, 0.5f), new(0.85f, 0.5f)); Box(r, q, c, 0.4f, 0.15f, 0.2f, 0.4f); break;
            case UiGlyph.ArrowDown: Tri(r, q, c, new(0.5f, 0.15f), new(0.85f, 0.5f), new(0.15f, 0.5f)); Box(r, q, c, 0.4f, 0.45f, 0.2f, 0.4f); break;
            case UiGlyph.Star: Star(r, q, c); break;
            case UiGlyph.Heart:
                {
                    float rad = side * 0.22f;
                    r.DrawCircle(q.At(0.3f, 0.62f), rad, c);
                    r.DrawCircle(q.At(0.7f, 0.62f), rad, c);
                    Tri(r, q, c, new(0.09f, 0.55f), new(0.91f, 0.55f), new(0.5f, 0.1f));
                    break;
                }
            case UiGlyph.Lock:
                r.DrawCircleOutline(q.At(0.5f, 0.6f), side * 0.2f, lw, c);
                Box(r, q, c, 0.2f, 0.1f, 0.6f, 0.45f);
                break;
            case UiGlyph.Coin:
                r.DrawCircle(q.At(0.5f, 0.5f), side * 0.45f, c);
                r.DrawCircleOutline(q.At(0.5f, 0.5f), side * 0.3f, MathF.Max(1f, side * 0.07f), c * new Color(0.75f, 0.6f, 0.2f));
                break;
            case UiGlyph.Gear:
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Line(r, q, c, side * 0.16f, new Vector2(0.5f, 0.5f) + dir * 0.2f, new Vector2(0.5f, 0.5f) + dir * 0.45f);
                }
                r.DrawCircleOutline(q.At(0.5f, 0.5f), side * 0.24f, side * 0.14f, c);
                break;
            case UiGlyph.Menu:
                Box(r, q, c, 0.15f, 0.2f, 0.7f, 0.12f); Box(r, q, c, 0.15f, 0.44f, 0.7f, 0.12f); Box(r, q, c, 0.15f, 0.68f, 0.7f, 0.12f);
                break;
            case UiGlyph.Home:
                Tri(r, q, c, new(0.1f, 0.5f), new(0.9f, 0.5f), new(0.5f, 0.9f));
                Box(r, q, c, 0.22f, 0.1f, 0.56f, 0.42f);
                break;
            case UiGlyph.Sound:
                Box(r, q, c, 0.12f, 0.38f, 0.18f, 0.24f);
                Tri(r, q, c, new(0.28f, 0.5f), new(0.5f, 0.82f), new(0.5f, 0.18f));
                Line(r, q, c, lw * 0.6f, new(0.62f, 0.35f), new(0.62f, 0.65f));
                Line(r, q, c, lw * 0.6f, new(0.78f, 0.25f), new(0.78f, 0.75f));
                break;
            case UiGlyph.User:
                r.DrawCircle(q.At(0.5f, 0.68f), side * 0.18f, c);
                Tri(r, q, c, new(0.18f, 0.1f), new(0.82f, 0.1f), new(0.5f, 0.5f));
                Box(r, q, c, 0.18f, 0.1f, 0.64f, 0.15f);
                break;
        }
    }

    static void Tri(IRenderer r, in Quad q, Color c, Vector2 a, Vector2 b, Vector2 d) => r.DrawTriangle(q.At(a), q.At(b), q.At(d), c);

    static void Box(IRenderer r, in Quad q, Color c, float u, float v, float w, float h) =>
        UiSprite.FillQuad(r, q.Sub(new Rect(u, v, w, h)), c);

    static void Line(IRenderer r, in Quad q, Color c, float width, Vector2 a, Vector2 b) => r.DrawLine(q.At(a), q.At(b), width, c);

    static void Star(IRenderer r, in Quad q, Color c)
    {
        Span<Vector2> pts = stackalloc Vector2[12];
        pts[0] = q.At(0.5f, 0.48f);
        for (int i = 0; i <= 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float rad = i % 2 == 0 ? 0.48f : 0.2f;
            pts[i + 1] = q.At(0.5f + MathF.Cos(a) * rad, 0.48f + MathF.Sin(a) * rad);
        }
        r.DrawPolygon(pts, c);
    }
}
