using System.Numerics;

namespace Inkblade.Engine.UI;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Where a fill starts: Horizontal uses Left/Right, Vertical Bottom/Top, Radial any of the four edges.</summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>
/// A drawn sprite (or a plain rectangle of <see cref="Graphic.Color"/> when it has none). A filled image shows
/// <see cref="FillAmount"/> of itself: a bar from one edge, or a pie from the centre.
/// </summary>
public sealed class Image : Graphic
{
    UiSprite? _sprite, _override;
    float _fill = 1f;

    public UiSprite? Sprite
    {
        get => _sprite;
        set { if (_sprite == value) return; _sprite = value; if (_override == null) SetLayoutDirty(); }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (a pressed look, a locked look).</summary>
    public UiSprite? OverrideSprite
    {
        get => _override;
        set { if (_override == value) return; _override = value; SetLayoutDirty(); }
    }

    public UiSprite? ActiveSprite => _override ?? _sprite;

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    /// <summary>Radial fills turn clockwise when set.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1; only a <see cref="ImageType.Filled"/> image shows it.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Takes the sprite's own size, when it has one.</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null || s.NativeSize == Vector2.Zero) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = s.NativeSize;
    }

    protected internal override float GetPreferredSize(int axis)
    {
        var s = ActiveSprite;
        return s == null ? 0f : axis == 0 ? s.NativeSize.X : s.NativeSize.Y;
    }

    protected internal override void Draw(IRenderer r, float groupAlpha, float now)
    {
        var c = DrawColor(groupAlpha, now);
        if (c.IsInvisible) return;
        var q = ScreenQuad();
        float scale = RectTransform.ScreenScale.Y;
        var sprite = ActiveSprite;
        if (Type != ImageType.Filled || _fill >= 1f)
        {
            if (sprite == null) UiSprite.FillQuad(r, q, c);
            else sprite.Draw(r, q, c, scale);
            return;
        }
        if (_fill <= 0f) return;
        if (FillMethod == FillMethod.Radial360) { DrawRadial(r, q, sprite, c); return; }

        var part = FillMethod == FillMethod.Horizontal
            ? (FillOrigin == FillOrigin.Right ? new Rect(1 - _fill, 0, _fill, 1) : new Rect(0, 0, _fill, 1))
            : (FillOrigin == FillOrigin.Top ? new Rect(0, 1 - _fill, 1, _fill) : new Rect(0, 0, 1, _fill));
        if (sprite == null || sprite.OnlyRects || !q.AxisAligned)
        {
            // plain rectangles are cut exactly (rotated ones too); the sprite's own areas are cut the same way
            if (sprite == null) { UiSprite.FillQuad(r, q.Sub(part), c); return; }
            foreach (var l in sprite.Layers)
            {
                var inter = Intersect(l.Area, part);
                if (inter.Width > 0 && inter.Height > 0) UiSprite.FillQuad(r, q.Sub(inter), l.Color * c);
            }
            return;
        }
        // shaped sprites keep their shape: draw whole, clipped to the filled part
        r.PushClip(q.Sub(part).Bounds);
        sprite.Draw(r, q, c, scale);
        r.PopClip();
    }

    internal override bool HidesScreen(float width, float height, float groupAlpha, float now)
    {
        if (Type == ImageType.Filled && _fill < 1f) return false;
        var c = DrawColor(groupAlpha, now);
        var sprite = ActiveSprite;
        // a plain rectangle, or a sprite with a whole-area rectangle layer, in a colour nothing shows through
        if (sprite == null ? c.ToBytes().a != 255 : !sprite.PaintsWholeArea(c)) return false;
        return HoldsScreen(ScreenQuad(), width, height);
    }

    internal override bool OpaqueArea(float groupAlpha, float now, out Rect area)
    {
        area = default;
        if (Type == ImageType.Filled && _fill < 1f) return false;
        var q = ScreenQuad();
        if (!q.AxisAligned) return false;
        var c = DrawColor(groupAlpha, now);
        var sprite = ActiveSprite;
        var b = q.Bounds;
        Rect core;
        if (sprite == null)
        {
            if (c.ToBytes().a != 255) return false;
            core = b;
        }
        else if (!sprite.OpaqueCore(b, c, out core)) return false;
        // whole pixels a pixel inside: every one of them has its centre well within the shape
        float x0 = MathF.Ceiling(core.X) + 1, y0 = MathF.Ceiling(core.Y) + 1, x1 = MathF.Floor(core.XMax) - 1, y1 = MathF.Floor(core.YMax) - 1;
        if (x1 <= x0 || y1 <= y0) return false;
        area = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>A pie from the centre: round layers sweep a circle, the others sweep their rectangle.</summary>
    void DrawRadial(IRenderer r, in Quad q, UiSprite? sprite, Color c)
    {
        if (sprite == null) { Pie(r, q, c, round: false); return; }
        foreach (var l in sprite.Layers)
        {
            if (l.Shape is UiShape.Glyph or UiShape.Label) continue;
            bool round = l.Shape is UiShape.Circle or UiShape.Ring;
            Pie(r, round ? q.Sub(l.Area).CenteredSquare() : q.Sub(l.Area), l.Color * c, round);
        }
    }

    void Pie(IRenderer r, in Quad q, Color c, bool round)
    {
        float start = FillOrigin switch { FillOrigin.Right => 0f, FillOrigin.Top => 90f, FillOrigin.Left => 180f, _ => 270f };
        float sweep = _fill * 360f * (FillClockwise ? -1f : 1f);
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Abs(sweep) / 6f), 1, 60);
        Span<Vector2> pts = stackalloc Vector2[steps + 2];
        pts[0] = q.At(0.5f, 0.5f);
        for (int i = 0; i <= steps; i++)
        {
            float a = (start + sweep * i / steps) * (MathF.PI / 180f);
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            float k = round ? 0.5f : 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            pts[i + 1] = q.At(0.5f + dx * k, 0.5f + dy * k);
        }
        r.DrawPolygon(pts, c);
    }
}
