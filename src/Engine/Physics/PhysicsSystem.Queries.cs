using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Inkblade.Engine;

public sealed partial class PhysicsSystem
{
    // ================= queries =================

    /// <summary>Colliders overlapping a box (turned by <paramref name="angle"/> degrees), lowest instance id first; writes at most <c>results.Length</c>.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angle, LayerMask mask, Collider2D?[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        _query.SetBox(center, size, angle);
        return CopyHits(CollectOverlaps(mask, results.Length), results);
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
        return CopyHits(CollectOverlaps(mask, results.Length), results);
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

    /// <param name="limit">how many of the lowest ids the caller keeps: a single layer's list, in id order, stops there</param>
    int CollectOverlaps(LayerMask mask, int limit = int.MaxValue)
    {
        SyncIfNeeded();
        _hits.Clear();
        _queryStamp++;
        _queryMask = mask.Value;
        _query.GetBounds(out var min, out var max);
        var aabb = new AABB(ToA(min), ToA(max));
        if (StaticsOnly(_queryMask)) QueryStatics(_overlapCallback, ref aabb);
        else if (FewHold(_queryMask))
        {
            if (System.Numerics.BitOperations.IsPow2((uint)_queryMask)) _hitLimit = limit;
            QueryLayers(_overlapCallback, ref aabb, _queryMask);
            _hitLimit = int.MaxValue;
        }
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
        return _hits.Count < _hitLimit;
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
            for (int l = 0; l < _byLayer.Length; l++) _byLayer[l].Clear();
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
                    _byLayer[PhysicsLayers.Clamp(c.GameObject.Layer)].Add(f);
                    if (b.BodyType == ABodyType.Static) _statics.Add(f);
                    else _movingLayers |= 1 << PhysicsLayers.Clamp(c.GameObject.Layer);
                }
            }
            for (int l = 0; l < _byLayer.Length; l++) SortByColliderId(_byLayer[l]);
        }
        return (mask & _movingLayers) == 0;
    }


    /// <summary>
    /// Whether the mask's layers hold at most half the world's fixtures (the fighters' hit boxes beside their bodies,
    /// the level and projectiles beside a crowd): then a test of each one's bounds beats walking the tree, whose
    /// every node in a crowd covers fixtures of the other layers too, each turned away by a call of its own.
    /// </summary>
    bool FewHold(int mask)
    {
        if (!LooksAtFewLayersAlone) return false;
        StaticsOnly(mask); // gathers the layers' lists again when anything changed
        int held = 0;
        for (int bits = mask; bits != 0; bits &= bits - 1)
            held += _byLayer[System.Numerics.BitOperations.TrailingZeroCount(bits)].Count;
        return held * 2 <= _world.ProxyCount;
    }

    // as the tree's query over the mask's layers alone: each proxy whose fattened bounds touch the box
    void QueryLayers(QueryReportFixtureDelegate callback, ref AABB aabb, int mask)
    {
        for (int bits = mask; bits != 0; bits &= bits - 1)
            if (!QueryList(_byLayer[System.Numerics.BitOperations.TrailingZeroCount(bits)], callback, ref aabb)) return;
    }

    void QueryStatics(QueryReportFixtureDelegate callback, ref AABB aabb) => QueryList(_statics, callback, ref aabb);

    // as the tree's query: each proxy whose fattened bounds touch the box; false once the callback stops it
    bool QueryList(List<Fixture> list, QueryReportFixtureDelegate callback, ref AABB aabb)
    {
        var bp = _world.ContactManager.BroadPhase;
        for (int i = 0; i < list.Count; i++)
        {
            var f = list[i];
            for (int k = 0; k < f.ProxyCount; k++)
            {
                bp.GetFatAABB(f.Proxies[k].ProxyId, out var fat);
                if (AABB.TestOverlap(ref fat, ref aabb) && !callback(f)) return false;
            }
        }
        return true;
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

    // stable: a collider's fixtures stay together and in their order
    static void SortByColliderId(List<Fixture> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int id = ((Collider2D)x.Tag).InstanceId;
            int j = i - 1;
            while (j >= 0 && ((Collider2D)list[j].Tag).InstanceId > id) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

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
