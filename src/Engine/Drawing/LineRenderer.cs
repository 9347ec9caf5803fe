using System.Numerics;

namespace Inkblade.Engine;

/// <summary>
/// A polyline through points (world space, or the transform's local space), with a width and a colour that run from
/// start to end, and an optional dashed or striped pattern laid along its length that scrolls with <see cref="TextureOffset"/>.
/// </summary>
public sealed class LineRenderer : WorldRenderer, IColorHolder, IPatterned
{
    const int MaxPieces = 4096;

    Vector2[] _points = new Vector2[4];
    int _count;
    Vector2[] _world = new Vector2[4];

    /// <summary>Points are world positions; otherwise they are local to the transform.</summary>
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Join the last point back to the first.</summary>
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>How many pieces a width or colour change is drawn in over the whole line.</summary>
    public int GradientSteps { get; set; } = 12;

    public FillPattern Pattern { get; set; }
    public Color PatternColor { get; set; } = Color.Black;
    public float PatternDuty { get; set; } = 0.5f;
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; }

    /// <summary>Both widths.</summary>
    public float Width
    {
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }

    /// <summary>Reads the start colour; setting it colours the whole line.</summary>
    public Color Color
    {
        get => StartColor;
        set { StartColor = value; EndColor = value; }
    }

    public int PositionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            Ensure(value);
            for (int i = _count; i < value; i++) _points[i] = Vector2.Zero;
            _count = value;
        }
    }

    void Ensure(int n)
    {
        if (_points.Length >= n) return;
        Array.Resize(ref _points, Math.Max(n, _points.Length * 2));
    }

    public void SetPosition(int index, Vector2 point)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"line has {_count} points");
        _points[index] = point;
    }

    public Vector2 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"line has {_count} points");
        return _points[index];
    }

    public void SetPositions(ReadOnlySpan<Vector2> points)
    {
        Ensure(points.Length);
        points.CopyTo(_points);
        _count = points.Length;
    }

    /// <summary>Length in world units (the local points taken through the transform).</summary>
    public float Length
    {
        get
        {
            var w = WorldPoints();
            return TotalLength(w);
        }
    }

    ReadOnlySpan<Vector2> WorldPoints()
    {
        if (UseWorldSpace) return _points.AsSpan(0, _count);
        if (_world.Length < _count) _world = new Vector2[_points.Length];
        var m = Transform.WorldMatrix;
        for (int i = 0; i < _count; i++) _world[i] = Vector2.Transform(_points[i], m);
        return _world.AsSpan(0, _count);
    }

    float TotalLength(ReadOnlySpan<Vector2> w)
    {
        float len = 0;
        for (int i = 1; i < w.Length; i++) len += Vector2.Distance(w[i - 1], w[i]);
        if (Loop && w.Length > 2) len += Vector2.Distance(w[^1], w[0]);
        return len;
    }

    public override void Draw(WorldCanvas canvas)
    {
        if (_count < 2) return;
        var w = WorldPoints();
        // cull on the points' box
        var min = w[0]; var max = w[0];
        for (int i = 1; i < w.Length; i++) { min = Vector2.Min(min, w[i]); max = Vector2.Max(max, w[i]); }
        float pad = MathF.Max(StartWidth, EndWidth);
        if (!canvas.IsVisible((min + max) * 0.5f, (max - min) * 0.5f + new Vector2(pad, pad))) return;

        float total = TotalLength(w);
        if (total <= 0f) return;
        int segments = Loop && w.Length > 2 ? w.Length : w.Length - 1;
        bool solid = Pattern == FillPattern.Solid || TextureScale.X <= 0f;
        bool uniform = StartWidth == EndWidth && StartColor == EndColor;
        int budget = MaxPieces;
        float d = 0;
        for (int i = 0; i < segments && budget > 0; i++)
        {
            var a = w[i];
            var b = w[(i + 1) % w.Length];
            float len = Vector2.Distance(a, b);
            if (len <= 0f) continue;
            float u0 = d / total, u1 = (d + len) / total;
            d += len;
            if (solid)
            {
                int pieces = uniform ? 1 : Math.Max(1, (int)MathF.Ceiling(GradientSteps * (u1 - u0)));
                for (int p = 0; p < pieces && budget-- > 0; p++)
                    Piece(canvas, a, b, u0, u1, (float)p / pieces, (float)(p + 1) / pieces, false);
                // round joints so thick bends stay closed
                if (i + 1 < segments || Loop) Joint(canvas, b, u1);
            }
            else budget = Patterned(canvas, a, b, u0, u1, budget);
        }
    }

    int Patterned(WorldCanvas canvas, Vector2 a, Vector2 b, float u0, float u1, int budget)
    {
        float repeats = TextureScale.X, offset = TextureOffset.X;
        float duty = Math.Clamp(PatternDuty, 0f, 1f);
        float s0 = u0 * repeats + offset, s1 = u1 * repeats + offset;
        int k0 = (int)MathF.Floor(s0), k1 = (int)MathF.Floor(s1);
        for (int k = k0; k <= k1 && budget > 0; k++)
        {
            // on part [k, k + duty), off part [k + duty, k + 1)
            budget -= Span(canvas, a, b, u0, u1, s0, s1, k, k + duty, false);
            if (Pattern == FillPattern.Stripes) budget -= Span(canvas, a, b, u0, u1, s0, s1, k + duty, k + 1, true);
        }
        return budget;
    }

    int Span(WorldCanvas canvas, Vector2 a, Vector2 b, float u0, float u1, float s0, float s1, float from, float to, bool patternColour)
    {
        float lo = MathF.Max(from, s0), hi = MathF.Min(to, s1);
        if (hi <= lo || s1 <= s0) return 0;
        Piece(canvas, a, b, u0, u1, (lo - s0) / (s1 - s0), (hi - s0) / (s1 - s0), patternColour);
        return 1;
    }

    // the part [f0, f1] of the segment a..b, which covers [u0, u1] of the whole line
    void Piece(WorldCanvas canvas, Vector2 a, Vector2 b, float u0, float u1, float f0, float f1, bool patternColour)
    {
        var p0 = Vector2.Lerp(a, b, f0);
        var p1 = Vector2.Lerp(a, b, f1);
        float u = u0 + (u1 - u0) * (f0 + f1) * 0.5f;
        float width = StartWidth + (EndWidth - StartWidth) * u;
        var c = patternColour ? PatternColor : Color.Lerp(StartColor, EndColor, u);
        canvas.Line(p0, p1, width, c);
    }

    void Joint(WorldCanvas canvas, Vector2 p, float u)
    {
        float width = StartWidth + (EndWidth - StartWidth) * u;
        if (width * canvas.PixelsPerUnit <= 2.5f) return;
        canvas.Circle(p, width * 0.5f, Color.Lerp(StartColor, EndColor, u));
    }
}
