using System.Numerics;

namespace Inkblade.Engine.UI;

/// <summary>
/// Something drawn in a canvas: a colour, a pointer-hit flag, and a tint that controls fade over it
/// (the button states) without touching <see cref="Color"/>.
/// </summary>
public abstract class Graphic : UiBehaviour
{
    Color _tintFrom = Color.White, _tintTo = Color.White;
    float _tintStart, _tintDuration;

    public Color Color { get; set; } = Color.White;

    /// <summary>Shorthand for the colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Whether the pointer can hit it. A hit element takes the event and hides whatever lies beneath.</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> real seconds.</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        float now = IsDestroyed ? 0 : Runtime.Time.UnscaledTime;
        _tintFrom = TintAt(now);
        _tintTo = target;
        _tintStart = now;
        _tintDuration = MathF.Max(0, duration);
    }

    internal Color TintAt(float now)
    {
        if (_tintDuration <= 0 || now >= _tintStart + _tintDuration) return _tintTo;
        return Color.Lerp(_tintFrom, _tintTo, (now - _tintStart) / _tintDuration);
    }

    /// <summary>The colour to draw with: own colour times the tint times the alpha of the groups above.</summary>
    protected Color DrawColor(float groupAlpha, float now)
    {
        var c = Color * TintAt(now);
        return c.WithAlpha(c.A * groupAlpha);
    }

    /// <summary>
    /// Whether, drawn now, it paints every pixel of a screen of <paramref name="width"/> by <paramref name="height"/>
    /// opaquely, so nothing drawn before it can show. Geometry is up to date when called. False unless a kind knows.
    /// </summary>
    internal virtual bool HidesScreen(float width, float height, float groupAlpha, float now) => false;

    /// <summary>
    /// A screen rectangle of whole pixels that, drawn now, it paints opaquely (every pixel, whatever lay there), or
    /// false. Geometry is up to date when called. False unless a kind knows.
    /// </summary>
    internal virtual bool OpaqueArea(float groupAlpha, float now, out Rect area)
    {
        area = default;
        return false;
    }

    /// <summary>Whether a quad is upright and holds every pixel centre of the screen.</summary>
    internal static bool HoldsScreen(in Quad q, float width, float height)
    {
        if (!q.AxisAligned) return false;
        var b = q.Bounds;
        return b.X < 0.5f && b.Y < 0.5f && b.XMax > width - 0.5f && b.YMax > height - 0.5f;
    }

    /// <summary>Whether a screen point hits it; the rectangle by default.</summary>
    public virtual bool Raycast(Vector2 screen) => RectTransform.HitCached(screen);

    /// <summary>Draws into the renderer; geometry is up to date when called.</summary>
    protected internal abstract void Draw(IRenderer renderer, float groupAlpha, float now);

    /// <summary>The size it would like in a layout along an axis (0 x, 1 y), canvas units.</summary>
    protected internal virtual float GetPreferredSize(int axis) => 0f;

    /// <summary>Asks the layout around it to run again (its preferred size changed).</summary>
    public void SetLayoutDirty()
    {
        if (!IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>The element's rectangle on the screen as a corner point and two edge vectors (for rotated elements too).</summary>
    internal Quad ScreenQuad()
    {
        var rt = RectTransform;
        var r = rt.Rect;
        var o = rt.LocalToScreenCached(new Vector2(r.X, r.Y));
        var ux = rt.LocalToScreenCached(new Vector2(r.XMax, r.Y)) - o;
        var uy = rt.LocalToScreenCached(new Vector2(r.X, r.YMax)) - o;
        return new Quad(o, ux, uy, rt.AxisAligned);
    }
}

/// <summary>
/// A parallelogram on the screen: <see cref="Origin"/> is the lower-left corner of the element, <see cref="U"/> runs
/// along its width and <see cref="V"/> up its height. Points inside are given as (u, v) in 0..1, v upwards.
/// </summary>
internal readonly struct Quad
{
    public readonly Vector2 Origin, U, V;
    public readonly bool AxisAligned;

    public Quad(Vector2 origin, Vector2 u, Vector2 v, bool axisAligned) { Origin = origin; U = u; V = v; AxisAligned = axisAligned; }

    public Vector2 At(float u, float v) => Origin + U * u + V * v;
    public Vector2 At(Vector2 uv) => Origin + U * uv.X + V * uv.Y;

    public Quad Sub(Rect area) => new(At(area.X, area.Y), U * area.Width, V * area.Height, AxisAligned);

    /// <summary>Screen bounds (pixels, y down).</summary>
    public Rect Bounds
    {
        get
        {
            Vector2 a = Origin, b = Origin + U, c = Origin + V, d = Origin + U + V;
            float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    public float Width => U.Length();
    public float Height => V.Length();

    /// <summary>The largest square centred in the quad (icons keep their proportions).</summary>
    public Quad CenteredSquare()
    {
        float w = Width, h = Height;
        if (w <= 0 || h <= 0) return this;
        if (w > h) { float k = h / w; return new Quad(At((1 - k) / 2, 0), U * k, V, AxisAligned); }
        if (h > w) { float k = w / h; return new Quad(At(0, (1 - k) / 2), U, V * k, AxisAligned); }
        return this;
    }
}
