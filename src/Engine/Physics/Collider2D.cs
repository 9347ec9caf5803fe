using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common.Decomposition;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Inkblade.Engine;

/// <summary>
/// Base of the colliders. A collider moves with the nearest <see cref="Rigidbody2D"/> on its object or above it;
/// without one it is static. Disabled colliders and colliders of inactive objects take part in nothing.
/// Sizes are in the collider's local units: the transform's scale applies.
/// </summary>
public abstract class Collider2D : Component
{
    bool _isTrigger;
    Vector2 _offset;
    float _friction;
    float _bounciness;
    PhysicsSystem? _system;

    internal Rigidbody2D? HostBody;
    internal ABody? Body;          // the host's body, or OwnBody
    internal ABody? OwnBody;       // a static body of our own when there is no rigid body
    internal ABody? SpareBody;     // that body, out of the world while the collider is off, for its next enable
    internal readonly List<Fixture> Fixtures = new(1);
    // the fixtures taken out when the collider left the world, added again when it comes back unchanged
    internal readonly List<Fixture> Kept = new(1);
    // the fixtures of its place on the body before the last move (a fighter's other facing), and that place's map
    internal readonly List<Fixture> Other = new(1);
    internal Matrix3x2 OtherRelative;
    internal bool ShapeDirty = true;
    // the shape's own data changed (size, offset, trigger): kept fixtures no longer fit
    internal bool GeometryDirty;
    // the map the fixtures' shapes were made under
    internal Matrix3x2 ShapesRelative;
    internal bool NeedsHost = true;
    internal bool Registered;
    internal int SyncedVersion = int.MinValue;
    internal Matrix3x2 BuiltRelative;
    internal int AppliedLayer = -1;
    internal int AppliedMatrixVersion = -1;
    internal int PhysicsIndex = -1;
    internal int QueryStamp;
    internal int QueryIndex;

    internal PhysicsSystem System => _system ??= Runtime.GetSystem<PhysicsSystem>();

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; MarkShapeDirty(); } }

    /// <summary>Centre of the shape in the collider's local space.</summary>
    public Vector2 Offset { get => _offset; set { if (_offset == value) return; _offset = value; MarkShapeDirty(); } }

    /// <summary>0 by default so fighters slide down walls instead of sticking to them.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0, value);
            for (int i = 0; i < Fixtures.Count; i++) Fixtures[i].Friction = _friction;
        }
    }

    /// <summary>Restitution, 0 (no bounce) to 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            for (int i = 0; i < Fixtures.Count; i++) Fixtures[i].Restitution = _bounciness;
        }
    }

    /// <summary>The rigid body this collider moves with, or none when static.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            if (Registered) { System.SyncIfNeeded(); return HostBody; }
            return GameObject.GetComponentInParent<Rigidbody2D>();
        }
    }

    /// <summary>True while the collider is in the world (enabled, on an active object, with a usable shape).</summary>
    public bool IsInWorld
    {
        get
        {
            if (!Registered) return false;
            System.SyncIfNeeded();
            return Fixtures.Count > 0 && Body != null && Body.Enabled;
        }
    }

    /// <summary>World-space bounds; an empty rect at the object's position when the collider is not in the world.</summary>
    public Rect Bounds
    {
        get
        {
            if (!IsInWorld) { var p = Transform.Position; return new Rect(p.X, p.Y, 0, 0); }
            var s = System.Scratch;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < Fixtures.Count; i++)
            {
                s.Load(Fixtures[i]);
                s.GetBounds(out var a, out var b);
                min = Vector2.Min(min, a);
                max = Vector2.Max(max, b);
            }
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>The point of this collider nearest to <paramref name="point"/>; the point itself when inside or when not in the world.</summary>
    public Vector2 ClosestPoint(Vector2 point)
    {
        if (!IsInWorld) return point;
        var s = System.Scratch;
        var best = point;
        float bestD = float.MaxValue;
        for (int i = 0; i < Fixtures.Count; i++)
        {
            s.Load(Fixtures[i]);
            var c = s.ClosestPoint(point);
            float d = Vector2.DistanceSquared(c, point);
            if (d < bestD) { bestD = d; best = c; }
            if (d == 0) break;
        }
        return best;
    }

    /// <summary>Whether the point lies inside (edges have no inside).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!IsInWorld) return false;
        var s = System.Scratch;
        for (int i = 0; i < Fixtures.Count; i++)
        {
            s.Load(Fixtures[i]);
            if (s.ContainsPoint(point)) return true;
        }
        return false;
    }

    protected override void OnEnable() => System.AddCollider(this);
    protected override void OnDisable() => _system?.RemoveCollider(this);

    /// <summary>Shape data changed: the fixtures are rebuilt before the next step or query.</summary>
    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        GeometryDirty = true;
        _system?.MarkStructureDirty();
    }

    /// <summary>
    /// Adds this collider's shapes in body space. <paramref name="toBody"/> maps the collider's local space (offset
    /// not yet applied) into its body's space, scale and mirroring included.
    /// </summary>
    internal abstract void BuildShapes(in Matrix3x2 toBody, List<Shape> shapes, float density);

    /// <summary>
    /// True when the shapes built under <paramref name="a"/> and <paramref name="b"/> are the same: a fighter that turns
    /// round mirrors its centred boxes onto themselves, and rebuilding them would allocate for nothing.
    /// </summary>
    internal virtual bool SameGeometry(in Matrix3x2 a, in Matrix3x2 b) => false;

    internal static bool Near(Vector2 p, Vector2 q) => Vector2.DistanceSquared(p, q) < 1e-8f;

    /// <summary>Whether two quads hold the same corners in any order.</summary>
    internal static bool SameCorners(ReadOnlySpan<Vector2> x, ReadOnlySpan<Vector2> y)
    {
        for (int i = 0; i < x.Length; i++)
        {
            bool found = false;
            for (int j = 0; j < y.Length && !found; j++) found = Near(x[i], y[j]);
            if (!found) return false;
        }
        return true;
    }

    // ---- shape helpers for the kinds ----

    internal static Vector2 Apply(in Matrix3x2 m, Vector2 p) => Vector2.Transform(p, m);

    /// <summary>Largest axis scale of the map, so circles cover a non-uniformly scaled space.</summary>
    internal static float MaxScale(in Matrix3x2 m) =>
        MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    internal static void AddPolygon(List<Shape> shapes, ReadOnlySpan<Vector2> points, float density)
    {
        if (points.Length < 3 || MathF.Abs(SignedArea(points)) < 1e-8f) return;
        var verts = new Vertices(points.Length);
        for (int i = 0; i < points.Length; i++) verts.Add(new AVec(points[i].X, points[i].Y));
        if (points.Length <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && verts.IsConvex())
        {
            if (!verts.IsCounterClockWise()) verts.ForceCounterClockWise();
            shapes.Add(new PolygonShape(verts, density));
            return;
        }
        // concave or too many corners: split into convex parts the solver accepts
        if (!verts.IsCounterClockWise()) verts.ForceCounterClockWise();
        List<Vertices> parts;
        try { parts = Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Bayazit, true, 0.001f, false); }
        catch (Exception e) { Log.Warning($"polygon collider: could not split the outline ({e.Message})"); return; }
        bool tooBig = false;
        foreach (var p in parts) tooBig |= p.Count > nkast.Aether.Physics2D.Settings.MaxPolygonVertices;
        if (tooBig)
        {
            try { parts = Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Earclip, true, 0.001f, false); }
            catch (Exception e) { Log.Warning($"polygon collider: could not split the outline ({e.Message})"); return; }
        }
        foreach (var p in parts)
        {
            if (p.Count < 3 || MathF.Abs(p.GetSignedArea()) < 1e-8f) continue;
            shapes.Add(new PolygonShape(p, density));
        }
    }

    internal static void AddCircle(List<Shape> shapes, Vector2 center, float radius, float density)
    {
        if (radius <= 1e-5f) return;
        shapes.Add(new CircleShape(radius, density) { Position = new AVec(center.X, center.Y) });
    }

    /// <summary>A chain of segments; interior joints get ghost neighbours so bodies slide across them smoothly.</summary>
    internal static void AddEdges(List<Shape> shapes, ReadOnlySpan<Vector2> points)
    {
        // drop repeated points: a zero-length segment breaks the solver
        Span<Vector2> clean = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        int n = 0;
        for (int i = 0; i < points.Length; i++)
        {
            if (n > 0 && Vector2.DistanceSquared(clean[n - 1], points[i]) < 1e-8f) continue;
            clean[n++] = points[i];
        }
        for (int i = 0; i + 1 < n; i++)
        {
            var e = new EdgeShape(new AVec(clean[i].X, clean[i].Y), new AVec(clean[i + 1].X, clean[i + 1].Y));
            if (i > 0) { e.HasVertex0 = true; e.Vertex0 = new AVec(clean[i - 1].X, clean[i - 1].Y); }
            if (i + 2 < n) { e.HasVertex3 = true; e.Vertex3 = new AVec(clean[i + 2].X, clean[i + 2].Y); }
            shapes.Add(e);
        }
    }

    static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a * 0.5f;
    }
}

/// <summary>An axis-aligned box in local space (it turns with the transform).</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 _size = Vector2.One;

    /// <summary>Full size, local units.</summary>
    public Vector2 Size { get => _size; set { if (_size == value) return; _size = value; MarkShapeDirty(); } }

    internal override void BuildShapes(in Matrix3x2 toBody, List<Shape> shapes, float density)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(toBody, c);
        AddPolygon(shapes, c, density);
    }

    void Corners(in Matrix3x2 toBody, Span<Vector2> c)
    {
        var h = new Vector2(MathF.Abs(_size.X) * 0.5f, MathF.Abs(_size.Y) * 0.5f);
        var o = Offset;
        c[0] = Apply(toBody, o + new Vector2(-h.X, -h.Y));
        c[1] = Apply(toBody, o + new Vector2(h.X, -h.Y));
        c[2] = Apply(toBody, o + new Vector2(h.X, h.Y));
        c[3] = Apply(toBody, o + new Vector2(-h.X, h.Y));
    }

    internal override bool SameGeometry(in Matrix3x2 a, in Matrix3x2 b)
    {
        Span<Vector2> x = stackalloc Vector2[4];
        Span<Vector2> y = stackalloc Vector2[4];
        Corners(a, x);
        Corners(b, y);
        return SameCorners(x, y);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    float _radius = 0.5f;

    public float Radius { get => _radius; set { value = MathF.Abs(value); if (_radius == value) return; _radius = value; MarkShapeDirty(); } }

    internal override void BuildShapes(in Matrix3x2 toBody, List<Shape> shapes, float density) =>
        AddCircle(shapes, Apply(toBody, Offset), _radius * MaxScale(toBody), density);

    internal override bool SameGeometry(in Matrix3x2 a, in Matrix3x2 b) =>
        Near(Apply(a, Offset), Apply(b, Offset)) && MathF.Abs(MaxScale(a) - MaxScale(b)) < 1e-5f;
}

/// <summary>An upright capsule: <see cref="Size"/> is its full width and height (a circle when the height is not above the width).</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    Vector2 _size = new(0.5f, 1f);

    public Vector2 Size { get => _size; set { if (_size == value) return; _size = value; MarkShapeDirty(); } }

    internal override void BuildShapes(in Matrix3x2 toBody, List<Shape> shapes, float density)
    {
        float sx = MathF.Sqrt(toBody.M11 * toBody.M11 + toBody.M12 * toBody.M12);
        float sy = MathF.Sqrt(toBody.M21 * toBody.M21 + toBody.M22 * toBody.M22);
        float w = MathF.Abs(_size.X) * sx, h = MathF.Abs(_size.Y) * sy;
        if (sx <= 0 || sy <= 0) return;
        var center = Apply(toBody, Offset);
        float r = w * 0.5f;
        float half = h * 0.5f - r;
        if (half <= 1e-4f)
        {
            AddCircle(shapes, center, MathF.Max(r, h * 0.5f), density);
            return;
        }
        var up = new Vector2(toBody.M21, toBody.M22) / sy;
        var side = new Vector2(up.Y, -up.X);
        Span<Vector2> box = stackalloc Vector2[4]
        {
            center - up * half - side * r,
            center - up * half + side * r,
            center + up * half + side * r,
            center + up * half - side * r,
        };
        AddPolygon(shapes, box, density);
        AddCircle(shapes, center + up * half, r, density);
        AddCircle(shapes, center - up * half, r, density);
    }
}

/// <summary>A collider shaped by a list of local points.</summary>
public abstract class PointListCollider2D : Collider2D
{
    Vector2[] _points;

    protected PointListCollider2D(Vector2[] initial) { _points = initial; }

    /// <summary>A copy of the points; assigning copies them too.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _points = (Vector2[])value.Clone();
            MarkShapeDirty();
        }
    }

    public int PointCount => _points.Length;

    /// <summary>The points, offset and carried into the body's frame.</summary>
    private protected void ToBody(in Matrix3x2 toBody, Span<Vector2> into)
    {
        for (int i = 0; i < into.Length; i++) into[i] = Apply(toBody, _points[i] + Offset);
    }
}

/// <summary>Open line segments through <see cref="PointListCollider2D.Points"/> (local space): ground lines and one-sided walls.</summary>
public sealed class EdgeCollider2D : PointListCollider2D
{
    public EdgeCollider2D() : base(new[] { new Vector2(-0.5f, 0), new Vector2(0.5f, 0) }) { }

    internal override void BuildShapes(in Matrix3x2 toBody, List<Shape> shapes, float density)
    {
        if (PointCount < 2) return;
        Span<Vector2> p = PointCount <= 64 ? stackalloc Vector2[PointCount] : new Vector2[PointCount];
        ToBody(toBody, p);
        AddEdges(shapes, p);
    }
}

/// <summary>A solid outline through <see cref="PointListCollider2D.Points"/> (local space); concave outlines are split into convex parts.</summary>
public sealed class PolygonCollider2D : PointListCollider2D
{
    public PolygonCollider2D() : base(new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) }) { }

    internal override void BuildShapes(in Matrix3x2 toBody, List<Shape> shapes, float density)
    {
        if (PointCount < 3) return;
        var p = new Vector2[PointCount];
        ToBody(toBody, p);
        AddPolygon(shapes, p, density);
    }
}
