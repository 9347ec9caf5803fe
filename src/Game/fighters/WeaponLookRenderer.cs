/*
 * Turns a weapon look into a small drawing that follows its object. SetLook runs Layout, which
 * clears and refills two lists: the points in object space, and the pieces, each naming a run of
 * those points with its size and colour. Draw walks the pieces in list order, moving their points
 * through the current world matrix, so motion, turning and tint need no new layout. Code that
 * changes the look must go through SetLook, because Draw reads the laid-out lists and not the look
 * itself.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Draws a held weapon or a thrown thing from strokes, circles and convex pieces in its object's space: x runs along
/// the hand (the blade's direction), the grip at the origin. The pieces are laid out once per look.
/// </summary>
public sealed class WeaponLookRenderer : WorldRenderer
{
    enum Kind { Line, Polygon, Circle }

    readonly struct Piece
    {
        public Piece(Kind kind, int first, int count, float size, Color color)
        {
            Kind = kind; First = first; Count = count; Size = size; Color = color;
        }

        public readonly Kind Kind;
        /// <summary>
        /// The piece's points are _points[First] up to _points[First + Count - 1]: one for a
        /// circle's centre, two or more for a stroke, the corners for a polygon. The indices hold
        /// only until the next Layout clears the list.
        /// </summary>
        public readonly int First, Count;
        /// <summary>Stroke width or radius.</summary>
        public readonly float Size;
        public readonly Color Color;
    }

    readonly List<Piece> _pieces = new();
    readonly List<Vector2> _points = new();
    /// <summary>
    /// Holds one polygon's transformed corners at a time, reused across draws so that drawing
    /// allocates no array each frame.
    /// </summary>
    Vector2[] _scratch = new Vector2[16];
    /// <summary>
    /// Culling radius around the object's origin, before the object's scale is applied.
    /// </summary>
    float _reach;

    /// <summary>
    /// This first look is not laid out, so nothing is drawn until SetLook has run.
    /// </summary>
    public WeaponLook Look { get; private set; } = new();
    public int PieceCount => _pieces.Count;

    /// <summary>
    /// A null look becomes a default one, so Layout can read Look without a check. Layout copies
    /// out the values it needs; a field changed on the look afterwards shows only after another
    /// SetLook.
    /// </summary>
    public void SetLook(WeaponLook? look)
    {
        Look = look ?? new WeaponLook();
        Layout();
    }

    /// <summary>The same look on another object (the copy a body holds).</summary>
    public WeaponLookRenderer CopyTo(GameObject go)
    {
        // The copy lays out lists of its own. Sorting order and tint are taken as they are now,
        // and later changes to them here do not reach it.
        var r = go.AddComponent<WeaponLookRenderer>();
        r.SortingOrder = SortingOrder;
        r.Tint = Tint;
        r.SetLook(Look);
        return r;
    }

    static Color ColorOf(string? hex, Color fallback) => string.IsNullOrEmpty(hex) ? fallback : Color.FromHex(hex);

    void Layout()
    {
        _pieces.Clear();
        _points.Clear();
        var l = Look;
        var c = ColorOf(l.color, Color.White);
        // A missing accent falls back to the main colour, which itself falls back to white, so a
        // look without colours is all white apart from the fixed colours some shapes carry.
        var a = ColorOf(l.accentColor, c);
        float len = l.length, w = l.width;
        // Names must match exactly. Any other shape, such as the built-in fist's "Fist", adds no
        // pieces and Draw returns at once. Knuckles, Pack, Arrow, Bomb and FireBall have fixed
        // sizes and ignore length and width.
        switch (l.shape)
        {
            case "Knuckles":
                Poly(c, V(-0.06f, -0.075f), V(0.1f, -0.075f), V(0.1f, 0.075f), V(-0.06f, 0.075f));
                for (int i = -1; i <= 1; i++) Circle(a, V(0.1f, i * 0.045f), 0.022f);
                break;
            case "Blade":
                Line(a, 0.05f, V(-0.13f, 0f), V(0.05f, 0f));
                Line(a, 0.05f, V(0.05f, -w * 1.3f - 0.02f), V(0.05f, w * 1.3f + 0.02f));
                // With length 1 and width 0.1 the blade starts at x 0.07, keeps its full width up
                // to 0.92 and tapers to a tip at 1.07; the guard above reaches 0.15 to either
                // side.
                Poly(c, V(0.07f, -w * 0.5f), V(0.07f + len * 0.85f, -w * 0.5f), V(0.07f + len, 0f), V(0.07f + len * 0.85f, w * 0.5f), V(0.07f, w * 0.5f));
                break;
            case "Shaft":
                {
                    // The grip sits 35% along the shaft: a length of 2 runs from -0.7 to 1.3, and
                    // the head carries the tip on to 1.62.
                    float back = len * 0.35f, front = len * 0.65f;
                    Line(a, MathF.Max(w, 0.03f), V(-back, 0f), V(front, 0f));
                    Poly(c, V(front - 0.04f, -w * 1.4f), V(front + 0.32f, 0f), V(front - 0.04f, w * 1.4f));
                    break;
                }
            case "AxeHead":
                Line(a, 0.06f, V(-0.15f, 0f), V(len, 0f));
                // the edge leads a downward chop: the -y side while the arm points forward
                Poly(c, V(len - 0.3f, -0.02f), V(len + 0.02f, -0.02f), V(len + 0.08f, -w - 0.12f), V(len - 0.36f, -w - 0.12f));
                break;
            case "Scythe":
                Line(a, 0.06f, V(-0.3f, 0f), V(len, 0f));
                // the blade stands off the top of the pole and curves back
                Poly(c, V(len + 0.06f, 0.03f), V(len - 0.1f, 0.03f), V(len - 0.3f, -w - 0.35f));
                // This triangle shares the edge from the pole top to the blade's tip with the one
                // before it, so the two join without a gap.
                Poly(c, V(len + 0.06f, 0.03f), V(len - 0.3f, -w - 0.35f), V(len + 0.03f, -w * 0.7f));
                break;
            case "Bow":
                {
                    // limbs bend back towards the string; the grip is the bow's belly
                    const int Segments = 8;
                    float half = len * 0.5f, depth = 0.22f;
                    // Taken before the loop adds points, since the piece itself is added only
                    // afterwards.
                    int first = _points.Count;
                    for (int i = 0; i <= Segments; i++)
                    {
                        float y = -half + len * i / Segments;
                        // u runs from -1 to 1 along the bow, and its square bends both limbs
                        // alike. For length 1 the ends lie at (-0.22, -0.5) and (-0.22, 0.5),
                        // where the string is tied, and the middle at the origin.
                        float u = y / half;
                        _points.Add(V(-depth * u * u, y));
                    }
                    _pieces.Add(new Piece(Kind.Line, first, Segments + 1, MathF.Max(w, 0.03f), c));
                    Line(a, 0.015f, V(-depth, -half), V(-depth, half));
                    break;
                }
            case "Pack":
                Circle(c, V(0.08f, 0f), 0.14f);
                Line(a, 0.03f, V(0.08f, 0.13f), V(0.14f, 0.26f));
                Circle(new Color(1f, 0.75f, 0.2f), V(0.15f, 0.28f), 0.035f);
                break;
            case "Arrow":
                Line(a, 0.035f, V(-0.38f, 0f), V(0.3f, 0f));
                Poly(c, V(0.28f, -0.065f), V(0.46f, 0f), V(0.28f, 0.065f));
                Poly(a, V(-0.38f, 0f), V(-0.26f, 0f), V(-0.32f, 0.08f), V(-0.42f, 0.08f));
                Poly(a, V(-0.38f, 0f), V(-0.42f, -0.08f), V(-0.32f, -0.08f), V(-0.26f, 0f));
                break;
            case "Bomb":
                Circle(c, V(0f, 0f), 0.2f);
                Circle(new Color(1f, 1f, 1f, 0.35f), V(-0.06f, 0.07f), 0.05f);
                Line(a, 0.035f, V(0.06f, 0.18f), V(0.13f, 0.33f));
                Circle(new Color(1f, 0.75f, 0.2f), V(0.14f, 0.35f), 0.045f);
                break;
            case "FireBall":
                Circle(c, V(-0.12f, 0f), 0.2f);
                Circle(c, V(0f, 0f), 0.3f);
                Circle(a, V(0.04f, 0f), 0.18f);
                break;
        }
        _reach = 0f;
        foreach (var p in _points) _reach = MathF.Max(_reach, p.Length());
        // Only points were measured, so this margin makes room for radii and stroke widths.
        // FireBall's farthest centre is 0.12 out, giving a reach of 0.47, while its circles extend
        // to 0.32.
        _reach += 0.35f;
    }

    static Vector2 V(float x, float y) => new(x, y);

    void Line(Color c, float width, Vector2 a, Vector2 b)
    {
        // The piece goes in before its points, so that _points.Count is still the index of the
        // first one; Poly and Circle rely on the same order.
        _pieces.Add(new Piece(Kind.Line, _points.Count, 2, width, c));
        _points.Add(a);
        _points.Add(b);
    }

    void Poly(Color c, params Vector2[] pts)
    {
        _pieces.Add(new Piece(Kind.Polygon, _points.Count, pts.Length, 0f, c));
        _points.AddRange(pts);
    }

    void Circle(Color c, Vector2 center, float radius)
    {
        _pieces.Add(new Piece(Kind.Circle, _points.Count, 1, radius, c));
        _points.Add(center);
    }

    public override void Draw(WorldCanvas canvas)
    {
        if (_pieces.Count == 0) return;
        var m = Transform.WorldMatrix;
        // Length of the transformed x axis, used for radii and widths as well as culling. It stays
        // positive when a fighter facing left mirrors the object: a scale of (-1, 1) gives 1. One
        // factor serves both axes, so sizes follow the x scale.
        float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (!canvas.IsVisible(m.Translation, _reach * scale)) return;
        var tint = Tint;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            // The stored colour is left as it is, so a tint can change or be lifted between draws.
            var color = tint == Color.White ? p.Color : p.Color * tint;
            switch (p.Kind)
            {
                case Kind.Circle:
                    canvas.Circle(Vector2.Transform(_points[p.First], m), p.Size * scale, color);
                    break;
                case Kind.Line:
                    {
                        var prev = Vector2.Transform(_points[p.First], m);
                        // Each point is joined to the one before it: two points give one segment,
                        // the bow's nine give eight.
                        for (int k = 1; k < p.Count; k++)
                        {
                            var next = Vector2.Transform(_points[p.First + k], m);
                            canvas.Line(prev, next, p.Size * scale, color);
                            prev = next;
                        }
                        break;
                    }
                case Kind.Polygon:
                    {
                        if (_scratch.Length < p.Count) _scratch = new Vector2[p.Count * 2];
                        for (int k = 0; k < p.Count; k++) _scratch[k] = Vector2.Transform(_points[p.First + k], m);
                        // Only the first Count entries belong to this polygon; those beyond may be
                        // left from a larger one.
                        canvas.Polygon(_scratch.AsSpan(0, p.Count), color);
                        break;
                    }
            }
        }
    }
}
