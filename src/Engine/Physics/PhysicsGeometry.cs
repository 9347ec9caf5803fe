/*
 * Overlap, containment and nearest-point tests between convex shapes in world space. A WorldShape
 * is first filled, by Load from a fixture or by SetBox or SetCircle for a query, and then asked;
 * its Kind decides which fields count and which PhysicsGeometry routine does the work. Polygons
 * are tested by separating axes: one axis with a gap between the two projections proves the shapes
 * apart. The routines expect convex vertices in counter-clockwise order, with N[i] the outward
 * unit normal of the edge that starts at V[i].
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AComplex = nkast.Aether.Physics2D.Common.Complex;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Inkblade.Engine;

internal enum WorldShapeKind { None, Circle, Polygon, Segment }

/// <summary>
/// One shape in world space, loaded from a fixture or built for a query. Exact tests use the declared geometry,
/// not the solver's polygon skin, so a query box that only grazes a wall by a centimetre misses it.
/// Instances are scratch space, reused by the physics system.
/// </summary>
internal sealed class WorldShape
{
    public const int MaxVertices = 8;
    public WorldShapeKind Kind;
    /// <summary>
    /// Load leaves this alone for polygons and segments, where an old value may remain.
    /// </summary>
    public Vector2 Center;
    public float Radius;
    /// <summary>
    /// Entries of V and N from Count on are leftovers of an earlier fill and must not be read.
    /// </summary>
    public int Count;
    public readonly Vector2[] V = new Vector2[MaxVertices];
    public readonly Vector2[] N = new Vector2[MaxVertices];

    // segment end points live in V[0], V[1]
    public Vector2 A => V[0];
    public Vector2 B => V[1];

    public void Load(Fixture fixture)
    {
        fixture.Body.GetTransform(out ATransform xf);
        var shape = fixture.Shape;
        switch (shape.ShapeType)
        {
            case ShapeType.Circle:
                {
                    var c = (CircleShape)shape;
                    var p = c.Position;
                    Kind = WorldShapeKind.Circle;
                    Center = ToWorld(ref p, ref xf);
                    Radius = c.Radius;
                    Count = 0;
                    break;
                }
            case ShapeType.Polygon:
                {
                    var poly = (PolygonShape)shape;
                    var verts = poly.Vertices;
                    var norms = poly.Normals;
                    int n = Math.Min(verts.Count, MaxVertices);
                    for (int i = 0; i < n; i++)
                    {
                        var v = verts[i];
                        V[i] = ToWorld(ref v, ref xf);
                        var nn = norms[i];
                        // A normal is a direction, so it is only rotated; ToWorld would add the
                        // body's position to it.
                        var r = AComplex.Multiply(ref nn, ref xf.q);
                        N[i] = new Vector2(r.X, r.Y);
                    }
                    Kind = WorldShapeKind.Polygon;
                    Count = n;
                    break;
                }
            case ShapeType.Edge:
                {
                    var e = (EdgeShape)shape;
                    var a = e.Vertex1;
                    var b = e.Vertex2;
                    // N is not filled for a segment: PolygonSegment works out the segment's normal
                    // itself.
                    V[0] = ToWorld(ref a, ref xf);
                    V[1] = ToWorld(ref b, ref xf);
                    Kind = WorldShapeKind.Segment;
                    Count = 2;
                    break;
                }
            default:
                Kind = WorldShapeKind.None;
                Count = 0;
                break;
        }
    }

    /// <summary>A box of full size <paramref name="size"/> turned by <paramref name="angleDeg"/>, corners counter-clockwise.</summary>
    public void SetBox(Vector2 center, Vector2 size, float angleDeg)
    {
        // A single negative side would reverse the corner order while the normals stayed as they
        // are, so magnitudes are used.
        var h = new Vector2(MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Y) * 0.5f);
        Vector2 ax = Vector2.UnitX, ay = Vector2.UnitY;
        // Angle 0 skips the trigonometry, which keeps the normals exact for the short cut in
        // PolygonsOverlap. At 90 degrees the float cosine is about -4e-8, not 0, so that box takes
        // the general test.
        if (angleDeg != 0)
        {
            float a = angleDeg * (MathF.PI / 180f);
            ax = new Vector2(MathF.Cos(a), MathF.Sin(a));
            ay = new Vector2(-ax.Y, ax.X);
        }
        V[0] = center - ax * h.X - ay * h.Y;
        V[1] = center + ax * h.X - ay * h.Y;
        V[2] = center + ax * h.X + ay * h.Y;
        V[3] = center - ax * h.X + ay * h.Y;
        N[0] = -ay;
        N[1] = ax;
        N[2] = ay;
        N[3] = -ax;
        Kind = WorldShapeKind.Polygon;
        Count = 4;
        Center = center;
    }

    public void SetCircle(Vector2 center, float radius)
    {
        Kind = WorldShapeKind.Circle;
        Center = center;
        Radius = MathF.Abs(radius);
        Count = 0;
    }

    public void GetBounds(out Vector2 min, out Vector2 max)
    {
        if (Kind == WorldShapeKind.Circle)
        {
            min = Center - new Vector2(Radius);
            max = Center + new Vector2(Radius);
            return;
        }
        // Starts inverted so the first vertex sets both ends. With Count 0, as for None, min stays
        // above max.
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (int i = 0; i < Count; i++)
        {
            min = Vector2.Min(min, V[i]);
            max = Vector2.Max(max, V[i]);
        }
    }

    /// <summary>
    /// A circle's rim counts as inside; a segment has no area and contains nothing.
    /// </summary>
    public bool ContainsPoint(Vector2 p) => Kind switch
    {
        WorldShapeKind.Circle => Vector2.DistanceSquared(p, Center) <= Radius * Radius,
        WorldShapeKind.Polygon => PhysicsGeometry.PointInPolygon(V, N, Count, p),
        _ => false,
    };

    /// <summary>The nearest point of the shape to <paramref name="p"/> (the point itself when inside).</summary>
    public Vector2 ClosestPoint(Vector2 p)
    {
        switch (Kind)
        {
            case WorldShapeKind.Circle:
                {
                    var d = p - Center;
                    float len = d.Length();
                    // The first test also covers p at the centre, where len is 0 and must not be
                    // divided by. For radius 2 at the origin, p = (6, 8) has len 10 and gives
                    // (1.2, 1.6).
                    return len <= Radius ? p : Center + d * (Radius / len);
                }
            case WorldShapeKind.Polygon:
                return PhysicsGeometry.PointInPolygon(V, N, Count, p) ? p : PhysicsGeometry.ClosestOnPolygonEdge(V, Count, p);
            case WorldShapeKind.Segment:
                return PhysicsGeometry.ClosestOnSegment(V[0], V[1], p);
            default:
                return p;
        }
    }

    public bool Overlaps(WorldShape o)
    {
        switch (Kind)
        {
            case WorldShapeKind.Polygon:
                return o.Kind switch
                {
                    WorldShapeKind.Polygon => PhysicsGeometry.PolygonsOverlap(V, N, Count, o.V, o.N, o.Count),
                    WorldShapeKind.Circle => PhysicsGeometry.PolygonCircle(V, N, Count, o.Center, o.Radius),
                    WorldShapeKind.Segment => PhysicsGeometry.PolygonSegment(V, N, Count, o.V[0], o.V[1]),
                    _ => false,
                };
            case WorldShapeKind.Circle:
                return o.Kind switch
                {
                    WorldShapeKind.Polygon => PhysicsGeometry.PolygonCircle(o.V, o.N, o.Count, Center, Radius),
                    WorldShapeKind.Circle => Vector2.DistanceSquared(Center, o.Center) <= (Radius + o.Radius) * (Radius + o.Radius),
                    WorldShapeKind.Segment => Vector2.DistanceSquared(PhysicsGeometry.ClosestOnSegment(o.V[0], o.V[1], Center), Center) <= Radius * Radius,
                    _ => false,
                };
            case WorldShapeKind.Segment:
                // Swaps the pair so the other shape's case handles it. Two segments are ruled out
                // first, or they would call each other without end.
                return o.Kind != WorldShapeKind.Segment && o.Overlaps(this);
            default:
                return false;
        }
    }

    static Vector2 ToWorld(ref AVec v, ref ATransform xf)
    {
        var w = ATransform.Multiply(ref v, ref xf);
        return new Vector2(w.X, w.Y);
    }
}

internal static class PhysicsGeometry
{
    /// <summary>
    /// Slack for rounding: a point must lie further than this outside an edge, or a gap must exceed
    /// it, to count as apart. The circle distance tests do not use it.
    /// </summary>
    const float Eps = 1e-6f;

    /// <summary>
    /// The dot product is the point's distance in front of an edge's line, and being in front of
    /// one edge is enough to be outside. For a right edge at x = 0.5 with normal (1, 0), a point at
    /// x = 0.7 gives 0.2 and fails.
    /// </summary>
    public static bool PointInPolygon(Vector2[] v, Vector2[] n, int count, Vector2 p)
    {
        for (int i = 0; i < count; i++)
            if (Vector2.Dot(p - v[i], n[i]) > Eps) return false;
        return count > 0;
    }

    public static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Both ends are the same point, and the division below would be by zero.
        if (len2 <= 0) return a;
        // How far along the segment p projects, held to its ends: a = (0, 0), b = (4, 0), p = (6,
        // 3) gives 24 / 16 = 1.5, clamped to 1, so the result is b.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Looks at the outline only, so an inside point is moved to an edge; callers check
    /// PointInPolygon first.
    /// </summary>
    public static Vector2 ClosestOnPolygonEdge(Vector2[] v, int count, Vector2 p)
    {
        var best = v[0];
        float bestD = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var c = ClosestOnSegment(v[i], v[(i + 1) % count], p);
            float d = Vector2.DistanceSquared(c, p);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    public static bool PolygonsOverlap(Vector2[] av, Vector2[] an, int ac, Vector2[] bv, Vector2[] bn, int bc)
    {
        // two upright boxes, as every fighter's body and most queries are: their only axes are x and y, and the
        // projections on them are the coordinates themselves, so two interval tests give the same answer
        if (ac == 4 && bc == 4 && Upright(an) && Upright(bn)) return UprightBoxesOverlap(av, bv);
        // The edge normals of both polygons are enough axes for convex shapes. Both sets are
        // needed, as a turned box may be clear of the other only along its own normals.
        for (int i = 0; i < ac; i++)
            if (Separated(an[i], av, ac, bv, bc)) return false;
        for (int i = 0; i < bc; i++)
            if (Separated(bn[i], av, ac, bv, bc)) return false;
        return ac > 0 && bc > 0;
    }

    public static bool PolygonCircle(Vector2[] v, Vector2[] n, int count, Vector2 c, float r)
    {
        if (count == 0) return false;
        // Edge distance alone would miss a small circle deep inside: in the middle of a 10 by 10
        // box with r = 1, the nearest edge is 5 away.
        if (PointInPolygon(v, n, count, c)) return true;
        var q = ClosestOnPolygonEdge(v, count, c);
        return Vector2.DistanceSquared(q, c) <= r * r;
    }

    public static bool PolygonSegment(Vector2[] v, Vector2[] n, int count, Vector2 a, Vector2 b)
    {
        if (count == 0) return false;
        Span<Vector2> seg = stackalloc Vector2[2] { a, b };
        for (int i = 0; i < count; i++)
            if (Separated(n[i], v, count, seg)) return false;
        var d = b - a;
        if (d.LengthSquared() > 0)
        {
            // Without the segment's own normal, one passing diagonally by a corner could be
            // reported as a hit. It needs no unit length, since both projections stretch alike.
            var axis = new Vector2(-d.Y, d.X);
            if (Separated(axis, v, count, seg)) return false;
        }
        return true;
    }

    // four normals each of x or y alone, of length exactly 1: +x, -x, +y and -y
    static bool Upright(Vector2[] n) => Unit(n[0]) && Unit(n[1]) && Unit(n[2]) && Unit(n[3]);
    /// <summary>
    /// Compared exactly, because the bounds of a box turned even slightly are larger than the box
    /// and would give false overlaps.
    /// </summary>
    static bool Unit(Vector2 n) => (n.Y == 0 && MathF.Abs(n.X) == 1) || (n.X == 0 && MathF.Abs(n.Y) == 1);

    // the four axes' tests as the general one makes them, on the -x and -y axes with the projections negated
    static bool UprightBoxesOverlap(Vector2[] a, Vector2[] b)
    {
        Bounds(a, out var minA, out var maxA);
        Bounds(b, out var minB, out var maxB);
        // The mirrored tests can matter near the tolerance, where taking Eps from the other end
        // may round differently.
        return !(Apart(minA.X, maxA.X, minB.X, maxB.X) || Apart(-maxA.X, -minA.X, -maxB.X, -minB.X)
                 || Apart(minA.Y, maxA.Y, minB.Y, maxB.Y) || Apart(-maxA.Y, -minA.Y, -maxB.Y, -minB.Y));

        static bool Apart(float minA, float maxA, float minB, float maxB) => maxA < minB - Eps || maxB < minA - Eps;
    }

    /// <summary>
    /// Reads four vertices whatever the array's length, so it suits boxes only.
    /// </summary>
    static void Bounds(Vector2[] v, out Vector2 min, out Vector2 max)
    {
        min = max = v[0];
        for (int i = 1; i < 4; i++)
        {
            if (v[i].X < min.X) min.X = v[i].X;
            if (v[i].X > max.X) max.X = v[i].X;
            if (v[i].Y < min.Y) min.Y = v[i].Y;
            if (v[i].Y > max.Y) max.Y = v[i].Y;
        }
    }

    /// <summary>
    /// Cuts b to its used entries, since the span version projects the whole span.
    /// </summary>
    static bool Separated(Vector2 axis, Vector2[] a, int ac, Vector2[] b, int bc) =>
        Separated(axis, a, ac, new ReadOnlySpan<Vector2>(b, 0, bc));

    static bool Separated(Vector2 axis, Vector2[] a, int ac, ReadOnlySpan<Vector2> b)
    {
        float minA = float.MaxValue, maxA = float.MinValue;
        for (int i = 0; i < ac; i++)
        {
            float d = Vector2.Dot(axis, a[i]);
            if (d < minA) minA = d;
            if (d > maxA) maxA = d;
        }
        float minB = float.MaxValue, maxB = float.MinValue;
        for (int i = 0; i < b.Length; i++)
        {
            float d = Vector2.Dot(axis, b[i]);
            if (d < minB) minB = d;
            if (d > maxB) maxB = d;
        }
        // Ranges 0..1 and 1.5..2 are apart; 0..1 and 1..2 only touch and are not. An empty set
        // keeps its inverted range, which reads as apart.
        return maxA < minB - Eps || maxB < minA - Eps;
    }
}
