using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Inkblade.Engine;

/// <summary>
/// The physics world of one runtime (y up, 1 unit = 1 metre), stepped in the runtime's fixed steps.
/// Keeps bodies and transforms in step, collects contact begin/end during the step and delivers them after it,
/// and answers overlap and ray queries by layer mask without allocating when the caller brings the buffer.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    /// <summary>Rays longer than this are cut (an unbounded ray has no end point to cast to).</summary>
    public const float MaxRayDistance = 100_000f;
    const float Deg2Rad = MathF.PI / 180f;
    const float Rad2Deg = 180f / MathF.PI;

    readonly World _world;
    readonly List<Rigidbody2D> _bodies = new();
    readonly List<Collider2D> _colliders = new();
    readonly List<Collider2D> _triggerColliders = new();
    readonly List<Rigidbody2D> _pendingTypes = new();
    readonly List<Shape> _shapeScratch = new();
    internal readonly WorldShape Scratch = new();
    readonly WorldShape _query = new();
    readonly WorldShape _candidate = new();
    Scene? _scene;
    int _syncedEpoch = int.MinValue;
    bool _structureDirty = true;
    bool _hostsDirty = true;

    // contact bookkeeping: one record per collider pair, however many fixtures touch
    readonly Dictionary<long, ContactPair> _collisionPairs = new();
    readonly Dictionary<long, ContactPair> _triggerPairs = new();
    readonly List<ContactPair> _triggerList = new();
    readonly List<ContactPair> _dirty = new();
    readonly Stack<ContactPair> _pairPool = new();
    int _stepStamp;
    Collider2D? _triggerProbe;
    Fixture? _triggerProbeFixture;

    // queries (cached delegates and lists: nothing is allocated per query)
    readonly List<Collider2D> _hits = new();
    readonly List<RaycastHit2D> _rayHits = new();
    readonly QueryReportFixtureDelegate _overlapCallback;
    readonly QueryReportFixtureDelegate _insideCallback;
    readonly QueryReportFixtureDelegate _triggerCallback;
    readonly RayCastReportFixtureDelegate _rayCallback;
    readonly BroadPhaseRayCastCallback _firstRayCallback;
    Collider2D? _rayInside;
    // static geometry on its own: ground casts need not walk the tree through every fighter standing on it
    readonly List<Fixture> _statics = new();
    int _staticsProxyCount = -1, _staticsBodyCount = -1, _staticsLayerEpoch = -1, _shapeVersion, _staticsShapeVersion = -1;
    int _movingLayers;
    int _queryStamp;
    int _queryMask;
    Vector2 _queryPoint;
    Vector2 _rayOrigin;
    Vector2 _rayDirection;
    float _rayLength;
    bool _rayAll;
    Collider2D? _rayBest;
    RaycastHit2D _rayBestHit;

    public PhysicsSystem()
    {
        _world = new World(AVec.Zero);
        _world.ContactManager.ContactFilter = FilterContact;
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        _overlapCallback = OverlapCallback;
        _insideCallback = InsideCallback;
        _triggerCallback = TriggerCallback;
        _rayCallback = RayCallback;
        _firstRayCallback = FirstRayCallback;
    }

    public PhysicsLayers Layers { get; } = new();

    /// <summary>World gravity (units per second squared); each body scales it by its gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Whether overlap and ray queries report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>True while the step and its events run: body type changes wait until they are over.</summary>
    internal bool DefersBodyChanges { get; private set; }

    internal World World => _world;
    /// <summary>A body's type changed: static geometry is gathered again before the next ground query.</summary>
    internal void BodyTypeChanged() => _shapeVersion++;
    internal int BodyCount => _bodies.Count;
    internal int ColliderCount => _colliders.Count;

    protected override void OnAttach() => _scene = Runtime.Scene;

    // ================= frame phases =================

    public override void PhysicsStep(float dt)
    {
        if (dt <= 0) return;
        DefersBodyChanges = true;
        Sync();
        var g = Gravity * dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (body.BodyType != ABodyType.Dynamic || rb.GravityScale == 0) continue;
            var v = body.LinearVelocity;
            body.LinearVelocity = new AVec(v.X + g.X * rb.GravityScale, v.Y + g.Y * rb.GravityScale);
        }
        try { _world.Step(dt); }
        catch (Exception e) { Log.Exception(e, "physics step"); }
        WriteBack();
        DetectTriggers();
    }

    public override void AfterPhysicsStep()
    {
        DefersBodyChanges = true;
        try { Deliver(); }
        finally
        {
            ApplyPendingTypes();
            DefersBodyChanges = false;
        }
    }

    public override void Shutdown()
    {
        _dirty.Clear();
        _pendingTypes.Clear();
        if (!_world.IsLocked) _world.Clear();
        _bodies.Clear();
        _colliders.Clear();
        _triggerColliders.Clear();
        _collisionPairs.Clear();
        _triggerPairs.Clear();
        _triggerList.Clear();
    }

    // ================= registration =================

    internal void MarkStructureDirty() => _structureDirty = true;

    internal void EnableBody(Rigidbody2D rb)
    {
        if (rb.Body == null) rb.CreateBody(_world);
        else
        {
            rb.Body.Enabled = true;
            Teleport(rb);
        }
        _shapeVersion++;
        if (rb.PhysicsIndex < 0)
        {
            rb.PhysicsIndex = _bodies.Count;
            _bodies.Add(rb);
        }
        _hostsDirty = true;
        _structureDirty = true;
    }

    internal void DisableBody(Rigidbody2D rb)
    {
        if (rb.Body != null) rb.Body.Enabled = false;
        _shapeVersion++;
        SwapRemove.At(_bodies, rb.PhysicsIndex, static (b, i) => b.PhysicsIndex = i);
        rb.PhysicsIndex = -1;
    }

    internal void DestroyBody(Rigidbody2D rb)
    {
        DisableBody(rb);
        var body = rb.Body;
        if (body == null) return;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.HostBody != rb) continue;
            DropFixtures(c);
            c.HostBody = null;
            c.Body = null;
            c.NeedsHost = true;
            c.ShapeDirty = true;
        }
        if (body.World != null) _world.Remove(body);
        rb.Body = null;
        rb.TypePending = false;
        _pendingTypes.Remove(rb);
        _hostsDirty = true;
        _structureDirty = true;
    }

    internal void AddCollider(Collider2D c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.PhysicsIndex = _colliders.Count;
        _colliders.Add(c);
        c.NeedsHost = true;
        c.ShapeDirty = true;
        c.SyncedVersion = int.MinValue;
        _structureDirty = true;
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (!c.Registered) return;
        DropFixtures(c);
        if (c.OwnBody != null)
        {
            if (c.OwnBody.World != null) _world.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        c.Body = null;
        c.HostBody = null;
        SwapRemove.At(_colliders, c.PhysicsIndex, static (x, i) => x.PhysicsIndex = i);
        c.PhysicsIndex = -1;
        c.Registered = false;
        // a trigger that goes away while overlapping owes its partners an exit
        for (int i = 0; i < _triggerList.Count; i++)
        {
            var p = _triggerList[i];
            if ((p.A == c || p.B == c) && p.Touching)
            {
                p.Touching = false;
                MarkDirty(p);
            }
        }
    }

    internal void QueueTypeChange(Rigidbody2D rb)
    {
        if (rb.TypePending) return;
        rb.TypePending = true;
        _pendingTypes.Add(rb);
    }

    internal void Teleport(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body == null || _world.IsLocked) return;
        var t = rb.Transform;
        var p = t.Position;
        body.SetTransform(new AVec(p.X, p.Y), t.Rotation * Deg2Rad);
        rb.SyncedVersion = t.Version;
    }

    void ApplyPendingTypes()
    {
        for (int i = 0; i < _pendingTypes.Count; i++)
        {
            var rb = _pendingTypes[i];
            if (rb.TypePending && !rb.IsDestroyed) rb.ApplyType();
            rb.TypePending = false;
        }
        _pendingTypes.Clear();
    }

    // ================= transforms and shapes =================

    /// <summary>Brings the world up to date with code that moved transforms or changed colliders since the last look.</summary>
    internal void SyncIfNeeded()
    {
        if (_structureDirty || _scene == null || _scene.TransformEpoch != _syncedEpoch) Sync();
    }

    void Sync()
    {
        if (_world.IsLocked || _scene == null) return;
        bool hosts = _hostsDirty;
        _hostsDirty = false;
        _structureDirty = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Transform.Version != rb.SyncedVersion) Teleport(rb);
        }
        for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i], hosts);
        _syncedEpoch = _scene.TransformEpoch;
    }

    void SyncCollider(Collider2D c, bool hosts)
    {
        if (hosts || c.NeedsHost)
        {
            c.NeedsHost = false;
            var rb = c.GameObject.GetComponentInParent<Rigidbody2D>();
            if (rb != c.HostBody || (rb == null && c.OwnBody == null) || (rb != null && c.Body != rb.Body))
            {
                DropFixtures(c);
                if (rb != null && c.OwnBody != null)
                {
                    if (c.OwnBody.World != null) _world.Remove(c.OwnBody);
                    c.OwnBody = null;
                }
                c.HostBody = rb;
                c.ShapeDirty = true;
            }
        }
        var host = c.HostBody;
        if (host != null && host.Body == null)
        {
            host.CreateBody(_world).Enabled = host.IsActiveAndEnabled;
            c.ShapeDirty = true;
        }

        var t = c.Transform;
        int version = t.Version;
        if (version != c.SyncedVersion || c.ShapeDirty)
        {
            c.SyncedVersion = version;
            var frameT = host != null ? host.Transform : t;
            var framePos = frameT.Position;
            float frameRot = frameT.Rotation * Deg2Rad;
            var frame = Matrix3x2.CreateRotation(frameRot) * Matrix3x2.CreateTranslation(framePos);
            Matrix3x2.Invert(frame, out var inv);
            var rel = t.WorldMatrix * inv;

            if (host == null)
            {
                if (c.OwnBody == null)
                {
                    c.OwnBody = _world.CreateBody(new AVec(framePos.X, framePos.Y), frameRot, ABodyType.Static);
                    c.OwnBody.Tag = c;
                    c.OwnBody.IgnoreCCD = true; // sweeps only for bodies that ask (see Rigidbody2D.ContinuousCollision)
                    c.ShapeDirty = true;
                }
                else
                {
                    var bp = c.OwnBody.Position;
                    if (bp.X != framePos.X || bp.Y != framePos.Y || c.OwnBody.Rotation != frameRot)
                        c.OwnBody.SetTransform(new AVec(framePos.X, framePos.Y), frameRot);
                }
                c.Body = c.OwnBody;
            }
            else c.Body = host.Body;

            if (c.ShapeDirty) Rebuild(c, rel);
            else if (!Close(rel, c.BuiltRelative))
            {
                if (c.SameGeometry(rel, c.BuiltRelative)) c.BuiltRelative = rel;
                else Rebuild(c, rel);
            }
        }
        ApplyFilter(c);
    }

    static bool Close(in Matrix3x2 a, in Matrix3x2 b)
    {
        const float e = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M21 - b.M21) < e &&
               MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e;
    }

    void Rebuild(Collider2D c, in Matrix3x2 rel)
    {
        DropFixtures(c);
        c.ShapeDirty = false;
        c.BuiltRelative = rel;
        var body = c.Body;
        if (body == null) return;
        _shapeScratch.Clear();
        try { c.BuildShapes(rel, _shapeScratch, c.IsTrigger ? 0f : 1f); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on '{c.Name}'"); }
        int layer = PhysicsLayers.Clamp(c.GameObject.Layer);
        for (int i = 0; i < _shapeScratch.Count; i++)
        {
            // filter and sensor flags before the next contact search, which happens no sooner than the next step
            var f = new Fixture(_shapeScratch[i]) { Tag = c };
            body.Add(f);
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            f.CollisionCategories = (Category)(1 << layer);
            f.CollidesWith = (Category)Layers.CollisionMaskOf(layer);
            c.Fixtures.Add(f);
        }
        _shapeScratch.Clear();
        _shapeVersion++;
        c.AppliedLayer = layer;
        c.AppliedMatrixVersion = Layers.MatrixVersion;
        c.HostBody?.ApplyMass();
        if (c.IsTrigger && c.Fixtures.Count > 0 && c.Registered && !_triggerColliders.Contains(c)) _triggerColliders.Add(c);
    }

    void DropFixtures(Collider2D c)
    {
        if (c.Fixtures.Count == 0) return;
        _shapeVersion++;
        for (int i = 0; i < c.Fixtures.Count; i++)
        {
            var f = c.Fixtures[i];
            var b = f.Body;
            if (b != null && b.World != null) b.Remove(f);
        }
        c.Fixtures.Clear();
        c.HostBody?.ApplyMass();
        _triggerColliders.Remove(c);
    }

    void ApplyFilter(Collider2D c)
    {
        int layer = PhysicsLayers.Clamp(c.GameObject.Layer);
        if (layer == c.AppliedLayer && c.AppliedMatrixVersion == Layers.MatrixVersion) return;
        c.AppliedLayer = layer;
        c.AppliedMatrixVersion = Layers.MatrixVersion;
        _shapeVersion++;
        var cat = (Category)(1 << layer);
        var with = (Category)Layers.CollisionMaskOf(layer);
        for (int i = 0; i < c.Fixtures.Count; i++)
        {
            var f = c.Fixtures[i];
            if (f.CollisionCategories != cat) f.CollisionCategories = cat;
            if (f.CollidesWith != with) f.CollidesWith = with;
        }
    }

    void WriteBack()
    {
        if (_scene == null) return;
        bool clean = _scene.TransformEpoch == _syncedEpoch;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (body.BodyType == ABodyType.Static) continue;
            var t = rb.Transform;
            var p = body.Position;
            var cur = t.Position;
            if (cur.X != p.X || cur.Y != p.Y) t.Position = new Vector2(p.X, p.Y);
            if (!rb.FreezeRotation)
            {
                float deg = body.Rotation * Rad2Deg;
                if (t.Rotation != deg) t.Rotation = deg;
            }
            rb.SyncedVersion = t.Version;
        }
        // only our own writes happened since the last sync: the world already agrees with every transform
        if (clean) _syncedEpoch = _scene.TransformEpoch;
    }

    // ================= contacts =================

    static bool FilterContact(Fixture a, Fixture b) => !a.IsSensor && !b.IsSensor; // triggers are ours, see DetectTriggers

    bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        long key = Key(a, b);
        if (!_collisionPairs.TryGetValue(key, out var p))
        {
            p = NewPair(a, b, key, trigger: false);
            _collisionPairs[key] = p;
        }
        p.Count++;
        if (p.Count == 1)
        {
            contact.GetWorldManifold(out AVec n, out var pts);
            var nab = new Vector2(n.X, n.Y);
            p.NormalAB = a == p.A ? nab : -nab;
            p.PointCount = Math.Clamp(contact.Manifold.PointCount, 0, 2);
            var p0 = pts[0];
            var p1 = pts[1];
            p.P0 = new Vector2(p0.X, p0.Y);
            p.P1 = new Vector2(p1.X, p1.Y);
            p.RelativeVelocity = VelocityOf(p.B) - VelocityOf(p.A);
        }
        MarkDirty(p);
        return true;
    }

    void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return;
        if (!_collisionPairs.TryGetValue(Key(a, b), out var p)) return;
        if (p.Count > 0) p.Count--;
        if (p.Count == 0) MarkDirty(p);
    }

    static Vector2 VelocityOf(Collider2D c)
    {
        var b = c.Body;
        if (b == null || b.World == null || b.BodyType == ABodyType.Static) return Vector2.Zero;
        var v = b.LinearVelocity;
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// Trigger overlaps are found here rather than by the solver, which only pairs shapes when one body is dynamic:
    /// a trigger moved by code must still see static walls, and a static hazard must see a kinematic fighter.
    /// </summary>
    void DetectTriggers()
    {
        _stepStamp++;
        for (int i = 0; i < _triggerColliders.Count; i++)
        {
            var t = _triggerColliders[i];
            var body = t.Body;
            if (body == null || !body.Enabled || body.World == null) continue;
            _triggerProbe = t;
            body.GetTransform(out ATransform xf);
            for (int f = 0; f < t.Fixtures.Count; f++)
            {
                var fx = t.Fixtures[f];
                // the fixture's own copy of its bounds is not kept up to date by teleports: compute them
                fx.Shape.ComputeAABB(out AABB aabb, ref xf, 0);
                _triggerProbeFixture = fx;
                _world.QueryAABB(_triggerCallback, ref aabb);
            }
        }
        _triggerProbe = null;
        _triggerProbeFixture = null;
        for (int i = 0; i < _triggerList.Count; i++)
        {
            var p = _triggerList[i];
            if (p.Touching && p.Stamp != _stepStamp)
            {
                p.Touching = false;
                MarkDirty(p);
            }
        }
    }

    readonly WorldShape _triggerShapeA = new(), _triggerShapeB = new();

    bool TriggerCallback(Fixture other)
    {
        var t = _triggerProbe!;
        var fx = _triggerProbeFixture!;
        if (other.Tag is not Collider2D o || o == t || other.Body == fx.Body) return true;
        // two triggers: the one with the lower id reports the pair
        if (o.IsTrigger && other.IsSensor && o.InstanceId < t.InstanceId) return true;
        if (fx.Body.BodyType == ABodyType.Static && other.Body.BodyType == ABodyType.Static) return true;
        if (!Layers.Collides(t.GameObject.Layer, o.GameObject.Layer)) return true;
        long key = Key(t, o);
        _triggerPairs.TryGetValue(key, out var p);
        if (p != null && p.Stamp == _stepStamp) return true;
        // our own exact test: the solver's distance test copies polygon vertices on every call
        _triggerShapeA.Load(fx);
        _triggerShapeB.Load(other);
        if (!_triggerShapeA.Overlaps(_triggerShapeB)) return true;
        if (p == null)
        {
            p = NewPair(t, o, key, trigger: true);
            _triggerPairs[key] = p;
            p.ListIndex = _triggerList.Count;
            _triggerList.Add(p);
        }
        p.Stamp = _stepStamp;
        if (!p.Touching)
        {
            p.Touching = true;
            MarkDirty(p);
        }
        return true;
    }

    static long Key(Collider2D a, Collider2D b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    ContactPair NewPair(Collider2D a, Collider2D b, long key, bool trigger)
    {
        var p = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        if (a.InstanceId > b.InstanceId) (a, b) = (b, a);
        p.A = a;
        p.B = b;
        p.BodyA = a.HostBody;
        p.BodyB = b.HostBody;
        p.Key = key;
        p.IsTrigger = trigger;
        return p;
    }

    void MarkDirty(ContactPair p)
    {
        if (p.Dirty) return;
        p.Dirty = true;
        _dirty.Add(p);
    }

    void ReleasePair(ContactPair p)
    {
        if (p.IsTrigger)
        {
            _triggerPairs.Remove(p.Key);
            SwapRemove.At(_triggerList, p.ListIndex, static (x, i) => x.ListIndex = i);
        }
        else _collisionPairs.Remove(p.Key);
        p.Reset();
        _pairPool.Push(p);
    }

    void Deliver()
    {
        // events raised by the handlers themselves (a collider switched off on contact) join the same pass
        for (int i = 0; i < _dirty.Count; i++)
        {
            if (i >= 100_000)
            {
                Log.Error("physics: contact events keep raising contact events; the rest wait for the next step");
                _dirty.RemoveRange(0, i);
                return;
            }
            var p = _dirty[i];
            p.Dirty = false;
            bool touching = p.IsTrigger ? p.Touching : p.Count > 0;
            if (touching != p.Reported)
            {
                p.Reported = touching;
                Raise(p, touching);
            }
            if (!p.Dirty && !p.Reported && !(p.IsTrigger ? p.Touching : p.Count > 0)) ReleasePair(p);
        }
        _dirty.Clear();
    }

    void Raise(ContactPair p, bool enter)
    {
        if (p.IsTrigger)
        {
            SendTrigger(p.A, p.BodyA, p.B, enter);
            SendTrigger(p.B, p.BodyB, p.A, enter);
            return;
        }
        Vector2 rel;
        int count;
        Vector2 normal;
        if (enter)
        {
            rel = p.RelativeVelocity;
            count = p.PointCount;
            normal = p.NormalAB;
        }
        else
        {
            rel = VelocityOf(p.B) - VelocityOf(p.A);
            count = 0;
            normal = Vector2.Zero;
        }
        SendCollision(p.A, new Collision2D(p.B, p.A, p.BodyB, p.BodyA, -normal, count, p.P0, p.P1, rel), p.BodyA, enter);
        SendCollision(p.B, new Collision2D(p.A, p.B, p.BodyA, p.BodyB, normal, count, p.P0, p.P1, -rel), p.BodyB, enter);
    }

    static void SendTrigger(Collider2D self, Rigidbody2D? body, Collider2D other, bool enter)
    {
        var go = self.GameObject;
        TriggerTo(go, other, enter);
        if (body != null && body.GameObject != go) TriggerTo(body.GameObject, other, enter);
    }

    static void TriggerTo(GameObject go, Collider2D other, bool enter)
    {
        if (go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ITriggerHandler2D h || !c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnTriggerEnter2D(other);
                else h.OnTriggerExit2D(other);
            }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnTrigger{(enter ? "Enter" : "Exit")}2D on '{go.Name}'"); }
        }
    }

    static void SendCollision(Collider2D self, in Collision2D collision, Rigidbody2D? body, bool enter)
    {
        var go = self.GameObject;
        CollisionTo(go, collision, enter);
        if (body != null && body.GameObject != go) CollisionTo(body.GameObject, collision, enter);
    }

    static void CollisionTo(GameObject go, in Collision2D collision, bool enter)
    {
        if (go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ICollisionHandler2D h || !c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnCollisionEnter2D(collision);
                else h.OnCollisionExit2D(collision);
            }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnCollision{(enter ? "Enter" : "Exit")}2D on '{go.Name}'"); }
        }
    }

    // ================= queries =================

    /// <summary>Colliders overlapping a box (turned by <paramref name="angle"/> degrees), lowest instance id first; writes at most <c>results.Length</c>.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angle, LayerMask mask, Collider2D?[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        _query.SetBox(center, size, angle);
        return CopyHits(CollectOverlaps(mask), results);
    }

    public int OverlapBox(Vector2 center, Vector2 size, float angle, LayerMask mask, List<Collider2D> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        _query.SetBox(center, size, angle);
        CollectOverlaps(mask);
        return MoveHits(results);
    }

    public Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angle, LayerMask mask)
    {
        _query.SetBox(center, size, angle);
        CollectOverlaps(mask);
        var a = _hits.ToArray();
        _hits.Clear();
        return a;
    }

    public int OverlapCircle(Vector2 center, float radius, LayerMask mask, Collider2D?[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        _query.SetCircle(center, radius);
        return CopyHits(CollectOverlaps(mask), results);
    }

    public int OverlapCircle(Vector2 center, float radius, LayerMask mask, List<Collider2D> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        _query.SetCircle(center, radius);
        CollectOverlaps(mask);
        return MoveHits(results);
    }

    public Collider2D[] OverlapCircleAll(Vector2 center, float radius, LayerMask mask)
    {
        _query.SetCircle(center, radius);
        CollectOverlaps(mask);
        var a = _hits.ToArray();
        _hits.Clear();
        return a;
    }

    /// <summary>The collider (lowest instance id) whose inside holds the point, or none.</summary>
    public Collider2D? OverlapPoint(Vector2 point, LayerMask mask)
    {
        CollectInside(point, mask);
        var c = _hits.Count > 0 ? _hits[0] : null;
        _hits.Clear();
        return c;
    }

    /// <summary>
    /// First hit along the ray. A collider that contains the origin is hit at distance 0 with the reversed ray as
    /// normal. <paramref name="direction"/> need not be unit length.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, LayerMask mask)
    {
        if (!PrepareRay(origin, direction, distance, mask)) return default;
        if (_rayDirection == Vector2.Zero || _rayLength <= 0)
        {
            CollectInside(origin, mask);
            if (_hits.Count == 0) return default;
            var c = _hits[0];
            _hits.Clear();
            return new RaycastHit2D(c, origin, -_rayDirection, 0, 0);
        }
        SyncIfNeeded();
        // One walk of the tree answers both: a proxy holding the origin touches the segment however it is clipped.
        // The layer is tested before the shape, so fighters crowding a floor cost a mask test each, not a ray test.
        _rayAll = false;
        _rayBest = null;
        _rayBestHit = default;
        _rayInside = null;
        _queryPoint = origin;
        var input = new RayCastInput { Point1 = ToA(origin), Point2 = ToA(origin + _rayDirection * _rayLength), MaxFraction = 1f };
        if (StaticsOnly(mask.Value)) RayCastStatics(ref input);
        else _world.ContactManager.BroadPhase.RayCast(_firstRayCallback, ref input);
        RaycastHit2D hit = _rayInside != null ? new RaycastHit2D(_rayInside, origin, -_rayDirection, 0, 0)
            : _rayBest != null ? _rayBestHit : default;
        _rayBest = null;
        _rayBestHit = default;
        _rayInside = null;
        return hit;
    }

    /// <summary>Every collider along the ray, nearest first (ties by instance id), each once.</summary>
    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance, LayerMask mask)
    {
        CollectRay(origin, direction, distance, mask);
        var a = _rayHits.ToArray();
        _rayHits.Clear();
        return a;
    }

    /// <summary>As <see cref="RaycastAll(Vector2, Vector2, float, LayerMask)"/>, writing at most <c>results.Length</c> hits.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, LayerMask mask, RaycastHit2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRay(origin, direction, distance, mask);
        int n = Math.Min(_rayHits.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = _rayHits[i];
        _rayHits.Clear();
        return n;
    }

    int CopyHits(int found, Collider2D?[] results)
    {
        int n = Math.Min(found, results.Length);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        _hits.Clear();
        return n;
    }

    int MoveHits(List<Collider2D> results)
    {
        results.Clear();
        results.AddRange(_hits);
        _hits.Clear();
        return results.Count;
    }

    int CollectOverlaps(LayerMask mask)
    {
        SyncIfNeeded();
        _hits.Clear();
        _queryStamp++;
        _queryMask = mask.Value;
        _query.GetBounds(out var min, out var max);
        var aabb = new AABB(ToA(min), ToA(max));
        if (StaticsOnly(_queryMask)) QueryStatics(_overlapCallback, ref aabb);
        else _world.QueryAABB(_overlapCallback, ref aabb);
        SortById(_hits);
        return _hits.Count;
    }

    void CollectInside(Vector2 point, LayerMask mask)
    {
        SyncIfNeeded();
        _hits.Clear();
        _queryStamp++;
        _queryMask = mask.Value;
        _queryPoint = point;
        const float e = 1e-4f;
        var aabb = new AABB(new AVec(point.X - e, point.Y - e), new AVec(point.X + e, point.Y + e));
        if (StaticsOnly(_queryMask)) QueryStatics(_insideCallback, ref aabb);
        else _world.QueryAABB(_insideCallback, ref aabb);
        SortById(_hits);
    }

    bool PrepareRay(Vector2 origin, Vector2 direction, float distance, LayerMask mask)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return false;
        float len = direction.Length();
        _rayDirection = len > 1e-12f && float.IsFinite(len) ? direction / len : Vector2.Zero;
        _rayLength = float.IsNaN(distance) || distance < 0 ? 0 : MathF.Min(distance, MaxRayDistance);
        _rayOrigin = origin;
        _queryMask = mask.Value;
        return true;
    }

    void CollectRay(Vector2 origin, Vector2 direction, float distance, LayerMask mask)
    {
        _rayHits.Clear();
        if (!PrepareRay(origin, direction, distance, mask)) return;
        CollectInside(origin, mask);
        // the inside hits keep this query's stamp, so the ray below skips them
        for (int i = 0; i < _hits.Count; i++)
        {
            _hits[i].QueryIndex = _rayHits.Count;
            _rayHits.Add(new RaycastHit2D(_hits[i], origin, -_rayDirection, 0, 0));
        }
        _hits.Clear();
        if (_rayDirection != Vector2.Zero && _rayLength > 0)
        {
            _rayAll = true;
            _world.RayCast(_rayCallback, ToA(origin), ToA(origin + _rayDirection * _rayLength));
        }
        SortByDistance(_rayHits);
    }

    bool Accepts(Fixture f, Collider2D c)
    {
        if (f.IsSensor && !QueriesHitTriggers) return false;
        return (_queryMask & (1 << PhysicsLayers.Clamp(c.GameObject.Layer))) != 0;
    }

    bool OverlapCallback(Fixture f)
    {
        if (f.Tag is not Collider2D c || c.QueryStamp == _queryStamp || !Accepts(f, c)) return true;
        _candidate.Load(f);
        if (!_query.Overlaps(_candidate)) return true;
        c.QueryStamp = _queryStamp;
        _hits.Add(c);
        return true;
    }

    bool InsideCallback(Fixture f)
    {
        if (f.Tag is not Collider2D c || c.QueryStamp == _queryStamp || !Accepts(f, c)) return true;
        _candidate.Load(f);
        if (!_candidate.ContainsPoint(_queryPoint)) return true;
        c.QueryStamp = _queryStamp;
        _hits.Add(c);
        return true;
    }

    /// <summary>
    /// Whether only static bodies hold colliders of the mask's layers (the ground, mostly): then a query looks at
    /// those alone, gathered again whenever bodies, fixtures or layers change.
    /// </summary>
    bool StaticsOnly(int mask)
    {
        var scene = _scene;
        if (scene == null) return false;
        if (_world.ProxyCount != _staticsProxyCount || _world.BodyList.Count != _staticsBodyCount
            || _shapeVersion != _staticsShapeVersion || scene.LayerEpoch != _staticsLayerEpoch)
        {
            _staticsProxyCount = _world.ProxyCount;
            _staticsBodyCount = _world.BodyList.Count;
            _staticsShapeVersion = _shapeVersion;
            _staticsLayerEpoch = scene.LayerEpoch;
            _statics.Clear();
            _movingLayers = 0;
            var bodies = _world.BodyList;
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (!b.Enabled) continue;
                var fixtures = b.FixtureList;
                for (int k = 0; k < fixtures.Count; k++)
                {
                    var f = fixtures[k];
                    if (f.Tag is not Collider2D c) continue;
                    if (b.BodyType == ABodyType.Static) _statics.Add(f);
                    else _movingLayers |= 1 << PhysicsLayers.Clamp(c.GameObject.Layer);
                }
            }
        }
        return (mask & _movingLayers) == 0;
    }


    // as the tree's query: each proxy whose fattened bounds touch the box
    void QueryStatics(QueryReportFixtureDelegate callback, ref AABB aabb)
    {
        var bp = _world.ContactManager.BroadPhase;
        for (int i = 0; i < _statics.Count; i++)
        {
            var f = _statics[i];
            for (int k = 0; k < f.ProxyCount; k++)
            {
                bp.GetFatAABB(f.Proxies[k].ProxyId, out var fat);
                if (AABB.TestOverlap(ref fat, ref aabb) && !callback(f)) return;
            }
        }
    }

    // as the tree's cast: proxies whose fattened bounds touch the segment, clipped by each hit
    void RayCastStatics(ref RayCastInput input)
    {
        var bp = _world.ContactManager.BroadPhase;
        for (int i = 0; i < _statics.Count; i++)
        {
            var f = _statics[i];
            for (int k = 0; k < f.ProxyCount; k++)
            {
                int id = f.Proxies[k].ProxyId;
                var end = input.Point1 + input.MaxFraction * (input.Point2 - input.Point1);
                var a = input.Point1;
                var seg = new AABB(new AVec(MathF.Min(a.X, end.X), MathF.Min(a.Y, end.Y)), new AVec(MathF.Max(a.X, end.X), MathF.Max(a.Y, end.Y)));
                bp.GetFatAABB(id, out var fat);
                if (!AABB.TestOverlap(ref fat, ref seg)) continue;
                float value = FirstRayCallback(ref input, id);
                if (value == 0f) return;
                if (value > 0f) input.MaxFraction = value;
            }
        }
    }

    float FirstRayCallback(ref RayCastInput input, int proxyId)
    {
        var proxy = _world.ContactManager.BroadPhase.GetProxy(proxyId);
        var f = proxy.Fixture;
        if (f.Tag is not Collider2D c || !Accepts(f, c)) return -1;
        _candidate.Load(f);
        if (_candidate.ContainsPoint(_queryPoint))
        {
            // holding the origin beats any hit along the ray; the lowest id among those that hold it
            if (_rayInside == null || c.InstanceId < _rayInside.InstanceId) _rayInside = c;
            return -1;
        }
        if (_rayInside != null || !f.RayCast(out var output, ref input, proxy.ChildIndex)) return input.MaxFraction;
        float fraction = output.Fraction;
        var point = (1f - fraction) * input.Point1 + fraction * input.Point2;
        return RayCallback(f, point, output.Normal, fraction);
    }

    float RayCallback(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider2D c || !Accepts(f, c)) return -1;
        float d = fraction * _rayLength;
        var hit = new RaycastHit2D(c, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), d, fraction);
        if (_rayAll)
        {
            if (c.QueryStamp == _queryStamp)
            {
                // seen already (inside the origin, or another of its shapes): keep the nearer
                if (c.QueryIndex >= 0 && c.QueryIndex < _rayHits.Count && _rayHits[c.QueryIndex].Collider == c && d < _rayHits[c.QueryIndex].Distance)
                    _rayHits[c.QueryIndex] = hit;
                return 1;
            }
            c.QueryStamp = _queryStamp;
            c.QueryIndex = _rayHits.Count;
            _rayHits.Add(hit);
            return 1;
        }
        if (_rayBest == null || fraction < _rayBestHit.Fraction || (fraction == _rayBestHit.Fraction && c.InstanceId < _rayBest.InstanceId))
        {
            _rayBest = c;
            _rayBestHit = hit;
        }
        return fraction;
    }

    static AVec ToA(Vector2 v) => new(v.X, v.Y);

    // insertion sorts: the lists are short, and the library sorts allocate a comparison delegate per call
    static void SortById(List<Collider2D> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].InstanceId > x.InstanceId) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    static void SortByDistance(List<RaycastHit2D> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && After(list[j], x)) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }

        static bool After(in RaycastHit2D a, in RaycastHit2D b) =>
            a.Distance > b.Distance || (a.Distance == b.Distance && a.Collider!.InstanceId > b.Collider!.InstanceId);
    }
}

/// <summary>Contact state of one collider pair.</summary>
internal sealed class ContactPair
{
    public Collider2D A = null!, B = null!; // A has the lower instance id
    public Rigidbody2D? BodyA, BodyB;
    public long Key;
    public bool IsTrigger;
    public int Count;        // solid: touching fixture contacts
    public int Stamp;        // trigger: last step the overlap was seen
    public bool Touching;    // trigger: overlapping now
    public bool Reported;    // an enter went out without its exit yet
    public bool Dirty;
    public int ListIndex = -1;
    public Vector2 NormalAB, P0, P1, RelativeVelocity;
    public int PointCount;

    public void Reset()
    {
        A = null!;
        B = null!;
        BodyA = BodyB = null;
        Key = 0;
        IsTrigger = false;
        Count = 0;
        Stamp = 0;
        Touching = Reported = Dirty = false;
        ListIndex = -1;
        NormalAB = P0 = P1 = RelativeVelocity = Vector2.Zero;
        PointCount = 0;
    }
}
