using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Inkblade.Engine;

public sealed partial class PhysicsSystem
{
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
        // kept: a fighter's boxes off at its death come back at its respawn as they were
        DropFixtures(c, keep: true);
        if (c.OwnBody != null)
        {
            if (c.OwnBody.World != null) _world.Remove(c.OwnBody);
            // a hazard switched on and off by its clip would make a new body each time
            c.SpareBody = c.OwnBody.World == null ? c.OwnBody : null;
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
                // shapes are made in the host's space: kept ones fit a new host only where that space is the same
                DropFixtures(c, keep: true);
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
            var rel = BodySpace(t, host != null ? host.Transform : t, out var framePos, out float frameRot);

            if (host == null)
            {
                if (c.OwnBody == null && c.SpareBody is { FixtureList.Count: 0 } spare)
                {
                    c.SpareBody = null;
                    _world.Add(spare);
                    spare.SetTransform(new AVec(framePos.X, framePos.Y), frameRot);
                    c.OwnBody = spare;
                    c.ShapeDirty = true;
                }
                else if (c.OwnBody == null)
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
                else Rebuild(c, rel, moved: true);
            }
        }
        ApplyFilter(c);
    }

    /// <summary>The map from <paramref name="t"/>'s local space into the body space of <paramref name="frameT"/>.</summary>
    static Matrix3x2 BodySpace(Transform t, Transform frameT, out Vector2 framePos, out float frameRot)
    {
        framePos = frameT.Position;
        frameRot = frameT.Rotation * Deg2Rad;
        var frame = Matrix3x2.CreateRotation(frameRot) * Matrix3x2.CreateTranslation(framePos);
        Matrix3x2.Invert(frame, out var inv);
        return t.WorldMatrix * inv;
    }

    /// <summary>
    /// Makes the fixtures of the colliders under <paramref name="root"/> that are out of the world and have none, and
    /// keeps them for their first enable, without the world seeing them: an object made unseen ahead of need (a
    /// pool's stock) makes nothing when it first shows. Shapes are made where the colliders sit on their bodies now;
    /// one moved or changed before it shows is built anew then.
    /// </summary>
    internal void Prepare(GameObject root)
    {
        root.GetComponentsInChildren(_prepareScratch, includeInactive: true);
        for (int i = 0; i < _prepareScratch.Count; i++)
        {
            var c = _prepareScratch[i];
            if (c.Registered || c.Fixtures.Count > 0 || c.Kept.Count > 0) continue;
            var host = c.GameObject.GetComponentInParent<Rigidbody2D>();
            var rel = BodySpace(c.Transform, host != null ? host.Transform : c.Transform, out _, out _);
            _shapeScratch.Clear();
            try { c.BuildShapes(rel, _shapeScratch, c.IsTrigger ? 0f : 1f); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on '{c.Name}'"); }
            for (int k = 0; k < _shapeScratch.Count; k++) c.Kept.Add(new Fixture(_shapeScratch[k]) { Tag = c });
            _shapeScratch.Clear();
            c.ShapesRelative = rel;
            c.GeometryDirty = false;
        }
        _prepareScratch.Clear();
    }

    readonly List<Collider2D> _prepareScratch = new();

    static bool Close(in Matrix3x2 a, in Matrix3x2 b)
    {
        const float e = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M21 - b.M21) < e &&
               MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e;
    }

    void Rebuild(Collider2D c, in Matrix3x2 rel, bool moved = false)
    {
        bool back = false;
        if (c.GeometryDirty) c.Other.Clear();
        else if (moved && c.Fixtures.Count > 0) back = SwapWithOther(c, rel);
        if (c.Fixtures.Count > 0) DropFixtures(c);
        c.ShapeDirty = false;
        c.BuiltRelative = rel;
        var body = c.Body;
        if (body == null) return;
        // the fixtures it left the world with, when nothing they were made from has changed since (or only a turn
        // that mirrors them onto themselves, as a live fighter's turn keeps them): the same calls on the world as new
        // ones would make, without making their shapes again
        bool reuse = back || (c.Kept.Count > 0 && !c.GeometryDirty && (rel == c.ShapesRelative || c.SameGeometry(rel, c.ShapesRelative)));
        c.GeometryDirty = false;
        _shapeScratch.Clear();
        if (!reuse)
        {
            c.Kept.Clear();
            c.ShapesRelative = rel;
            try { c.BuildShapes(rel, _shapeScratch, c.IsTrigger ? 0f : 1f); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on '{c.Name}'"); }
        }
        int layer = PhysicsLayers.Clamp(c.GameObject.Layer);
        int count = reuse ? c.Kept.Count : _shapeScratch.Count;
        for (int i = 0; i < count; i++)
        {
            // filter and sensor flags before the next contact search, which happens no sooner than the next step
            var f = reuse ? c.Kept[i] : new Fixture(_shapeScratch[i]) { Tag = c };
            body.Add(f);
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            f.CollisionCategories = (Category)(1 << layer);
            f.CollidesWith = (Category)Layers.CollisionMaskOf(layer);
            c.Fixtures.Add(f);
        }
        c.Kept.Clear();
        _shapeScratch.Clear();
        _shapeVersion++;
        c.AppliedLayer = layer;
        c.AppliedMatrixVersion = Layers.MatrixVersion;
        c.HostBody?.ApplyMass();
        if (c.IsTrigger && c.Fixtures.Count > 0 && c.Registered && !_triggerColliders.Contains(c)) _triggerColliders.Add(c);
    }

    readonly List<Fixture> _fixtureScratch = new();

    /// <summary>
    /// A collider moved on its body: its fixtures go aside for a move back (a fighter turning round twice), and
    /// true when those it set aside before fit where it is now, left in <see cref="Collider2D.Kept"/> to be added.
    /// </summary>
    bool SwapWithOther(Collider2D c, in Matrix3x2 rel)
    {
        var builtFor = c.ShapesRelative;
        c.Kept.Clear();
        DropFixtures(c, keep: true);
        bool fits = c.Other.Count > 0 && c.SameGeometry(rel, c.OtherRelative);
        _fixtureScratch.AddRange(c.Kept);
        c.Kept.Clear();
        if (fits)
        {
            c.Kept.AddRange(c.Other);
            c.ShapesRelative = c.OtherRelative;
        }
        c.Other.Clear();
        c.Other.AddRange(_fixtureScratch);
        c.OtherRelative = builtFor;
        _fixtureScratch.Clear();
        return fits;
    }

    void DropFixtures(Collider2D c, bool keep = false)
    {
        if (!keep) c.Kept.Clear();
        if (c.Fixtures.Count == 0) return;
        _shapeVersion++;
        bool kept = keep;
        for (int i = 0; i < c.Fixtures.Count; i++)
        {
            var f = c.Fixtures[i];
            var b = f.Body;
            if (b != null && b.World != null) b.Remove(f);
            // a fixture still on a body that left the world cannot be added elsewhere
            kept &= f.Body == null;
        }
        if (kept) c.Kept.AddRange(c.Fixtures);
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
}
