using System.Numerics;

namespace Inkblade.Engine;

public enum ShapeKind { Rectangle, RoundedRect, Circle, Polygon }

/// <summary>How a "texture" is laid along a shape's local x or along a line.</summary>
public enum FillPattern
{
    Solid,
    /// <summary>Pieces of the main colour with gaps between.</summary>
    Dashes,
    /// <summary>Bands of the main colour and of the pattern colour in turn.</summary>
    Stripes,
}

/// <summary>A renderer whose pattern can be tiled and scrolled like a texture (conveyors, beams, barriers).</summary>
public interface IPatterned
{
    FillPattern Pattern { get; set; }
    /// <summary>X: how many repeats of the pattern fit across the whole shape or line.</summary>
    Vector2 TextureScale { get; set; }
    /// <summary>X: shift of the pattern in repeats; change it every frame to scroll.</summary>
    Vector2 TextureOffset { get; set; }
}

/// <summary>
/// A filled shape that follows its transform (position, rotation, scale, mirroring): rectangle, rounded rectangle,
/// circle or convex polygon, with an optional outline and an optional striped pattern (rectangles).
/// </summary>
public sealed class ShapeRenderer : WorldRenderer, IColorHolder, IPatterned
{
    /// <summary>
    /// A shape on a new child object of <paramref name="parent"/>: a box of <paramref name="size"/> at
    /// <paramref name="at"/> (a circle of it fits inside the box), drawn in <paramref name="order"/>.
    /// </summary>
    public static ShapeRenderer Create(Runtime rt, Transform parent, string name, Vector2 at, Vector2 size, Color color, int order)
    {
        var go = new GameObject(rt, name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        var s = go.AddComponent<ShapeRenderer>();
        s.Size = size;
        s.Radius = MathF.Min(size.X, size.Y) / 2f;
        s.Color = color;
        s.SortingOrder = order;
        return s;
    }

    const int CornerSegments = 6;
    const int EllipseSegments = 28;

    Vector2[] _local = Array.Empty<Vector2>();
    int _localCount;
    float _localExtent;
    Vector2[] _world = new Vector2[8];
    readonly Vector2[] _band = new Vector2[4];

    /// <summary>The scratch outline is sized here, not at the first draw: a stocked box first seen mid-round makes nothing.</summary>
    public ShapeKind Shape
    {
        get => _shape;
        set
        {
            _shape = value;
            if (value is ShapeKind.Circle or ShapeKind.RoundedRect) World(Math.Max(EllipseSegments, 4 * (CornerSegments + 1)));
        }
    }
    ShapeKind _shape = ShapeKind.Rectangle;
    /// <summary>Width and height in local units (rectangles).</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public float Radius { get; set; } = 0.5f;
    /// <summary>Corner radius in local units (rounded rectangles), at most half the shorter side.</summary>
    public float CornerRadius { get; set; } = 0.15f;
    /// <summary>Where the shape's centre sits in the transform's local space.</summary>
    public Vector2 Pivot { get; set; }
    public Color Color { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline width in world units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public FillPattern Pattern { get; set; }
    public Color PatternColor { get; set; } = Color.Black;
    /// <summary>Share of each repeat given to the main colour (dashes) or kept for it (stripes).</summary>
    public float PatternDuty { get; set; } = 0.5f;
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; }

    /// <summary>Convex outline points in local units around <see cref="Pivot"/>; makes the shape a polygon.</summary>
    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        if (_local.Length < points.Length) _local = new Vector2[points.Length];
        World(points.Length);
        points.CopyTo(_local);
        _localCount = points.Length;
        _localExtent = 0;
        for (int i = 0; i < points.Length; i++) _localExtent = MathF.Max(_localExtent, points[i].Length());
        Shape = ShapeKind.Polygon;
    }

    public int PointCount => _localCount;

    Vector2[] World(int n)
    {
        if (_world.Length < n) _world = new Vector2[Math.Max(n, _world.Length * 2)];
        return _world;
    }

    float LocalExtent() => Shape switch
    {
        ShapeKind.Circle => Radius,
        ShapeKind.Polygon => _localExtent,
        _ => Size.Length() * 0.5f,
    };

    public override void Draw(WorldCanvas canvas)
    {
        var m = Transform.WorldMatrix;
        var center = Vector2.Transform(Pivot, m);
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float reach = LocalExtent() * MathF.Max(sx, sy) + OutlineWidth;
        if (!canvas.IsVisible(center, reach)) return;

        if (Shape == ShapeKind.Circle && MathF.Abs(sx - sy) < 0.001f * MathF.Max(sx, sy))
        {
            float r = Radius * sx;
            if (Color.A > 0f) canvas.Circle(center, r, Color);
            if (OutlineWidth > 0f) canvas.CircleOutline(center, r, OutlineWidth, OutlineColor);
            return;
        }

        int n = BuildOutline(m);
        var pts = _world.AsSpan(0, n);
        if (Color.A > 0f || Pattern != FillPattern.Solid)
        {
            bool banded = Pattern != FillPattern.Solid && (Shape == ShapeKind.Rectangle || Shape == ShapeKind.RoundedRect);
            if (!banded || Pattern == FillPattern.Stripes) canvas.Polygon(pts, Color);
            if (banded) DrawBands(canvas, m);
        }
        if (OutlineWidth > 0f) canvas.PolygonOutline(pts, OutlineWidth, OutlineColor);
    }

    /// <summary>Writes the shape's outline in world space into the scratch buffer; returns the point count.</summary>
    int BuildOutline(Matrix3x2 m)
    {
        switch (Shape)
        {
            case ShapeKind.Circle:
                {
                    var w = World(EllipseSegments);
                    for (int i = 0; i < EllipseSegments; i++)
                    {
                        float a = i * (2f * MathF.PI / EllipseSegments);
                        w[i] = Vector2.Transform(Pivot + new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius, m);
                    }
                    return EllipseSegments;
                }
            case ShapeKind.Polygon:
                {
                    var w = World(_localCount);
                    for (int i = 0; i < _localCount; i++) w[i] = Vector2.Transform(Pivot + _local[i], m);
                    return _localCount;
                }
            case ShapeKind.RoundedRect:
                {
                    var h = Size * 0.5f;
                    float r = Math.Clamp(CornerRadius, 0f, MathF.Min(h.X, h.Y));
                    if (r <= 0f) goto default;
                    int n = 4 * (CornerSegments + 1);
                    var w = World(n);
                    int k = 0;
                    for (int c = 0; c < 4; c++)
                    {
                        // corners counter-clockwise from the top right
                        var cc = c switch
                        {
                            0 => new Vector2(h.X - r, h.Y - r),
                            1 => new Vector2(-h.X + r, h.Y - r),
                            2 => new Vector2(-h.X + r, -h.Y + r),
                            _ => new Vector2(h.X - r, -h.Y + r),
                        };
                        float a0 = c * (MathF.PI / 2f);
                        for (int s = 0; s <= CornerSegments; s++)
                        {
                            float a = a0 + s * (MathF.PI / 2f / CornerSegments);
                            w[k++] = Vector2.Transform(Pivot + cc + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, m);
                        }
                    }
                    return n;
                }
            default:
                {
                    var h = Size * 0.5f;
                    var w = World(4);
                    w[0] = Vector2.Transform(Pivot + new Vector2(-h.X, -h.Y), m);
                    w[1] = Vector2.Transform(Pivot + new Vector2(h.X, -h.Y), m);
                    w[2] = Vector2.Transform(Pivot + new Vector2(h.X, h.Y), m);
                    w[3] = Vector2.Transform(Pivot + new Vector2(-h.X, h.Y), m);
                    return 4;
                }
        }
    }

    // Bands across local x: the "on" part of each repeat in the main colour (dashes) or the pattern colour (stripes).
    void DrawBands(WorldCanvas canvas, Matrix3x2 m)
    {
        float repeats = TextureScale.X;
        if (repeats <= 0f) return;
        float duty = Math.Clamp(PatternDuty, 0f, 1f);
        var h = Size * 0.5f;
        float offset = TextureOffset.X;
        var color = Pattern == FillPattern.Dashes ? Color : PatternColor;
        // in pattern space s = u * repeats + offset; dashes own [k, k + duty), stripes paint the rest of each repeat
        float bandStart = Pattern == FillPattern.Dashes ? 0f : duty;
        float bandLen = Pattern == FillPattern.Dashes ? duty : 1f - duty;
        if (bandLen <= 0f) return;
        int k0 = (int)MathF.Floor(offset) - 1, k1 = (int)MathF.Ceiling(offset + repeats);
        if (k1 - k0 > 512) k1 = k0 + 512;
        var w = _band;
        for (int k = k0; k <= k1; k++)
        {
            float u0 = (k + bandStart - offset) / repeats, u1 = (k + bandStart + bandLen - offset) / repeats;
            u0 = MathF.Max(u0, 0f); u1 = MathF.Min(u1, 1f);
            if (u1 <= u0) continue;
            float x0 = -h.X + u0 * Size.X, x1 = -h.X + u1 * Size.X;
            w[0] = Vector2.Transform(Pivot + new Vector2(x0, -h.Y), m);
            w[1] = Vector2.Transform(Pivot + new Vector2(x1, -h.Y), m);
            w[2] = Vector2.Transform(Pivot + new Vector2(x1, h.Y), m);
            w[3] = Vector2.Transform(Pivot + new Vector2(x0, h.Y), m);
            canvas.Polygon(w.AsSpan(0, 4), color);
        }
    }
}
