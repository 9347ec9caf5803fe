using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Inkblade.Engine;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Trigger overlaps are found here rather than by the solver, which only pairs shapes when one body is dynamic:
    /// a trigger moved by code must still see static walls, and a static hazard must see a kinematic fighter.
    /// </summary>
    void DetectTriggers()
    {
        _stepStamp++;
        _treeRanked = false;
        for (int i = 0; i < _triggerColliders.Count; i++)
        {
            var t = _triggerColliders[i];
            var body = t.Body;
            if (body == null || !body.Enabled || body.World == null) continue;
            _triggerProbe = t;
            // only fixtures of layers the trigger meets can pair with it
            int mask = Layers.CollisionMaskOf(t.GameObject.Layer);
            bool few = FewHold(mask);
            body.GetTransform(out ATransform xf);
            for (int f = 0; f < t.Fixtures.Count; f++)
            {
                var fx = t.Fixtures[f];
                // the fixture's own copy of its bounds is not kept up to date by teleports: compute them
                fx.Shape.ComputeAABB(out AABB aabb, ref xf, 0);
                _triggerProbeFixture = fx;
                _triggerProbeXf = xf;
                _triggerProbeLoaded = false;
                if (few) QueryLayersInTreeOrder(ref aabb, mask);
                else _world.QueryAABB(_triggerCallback, ref aabb);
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

    // The tree reports what a query finds in one fixed order (its own walk, whatever the box), and the order in which
    // pairs begin and end is the order their events go out in. A trigger that looks at its layers' fixtures alone
    // meets them in that order too: the tree is walked once a step to rank its proxies, and what each trigger finds
    // is sorted by rank. The fixtures it skips are those the callback would have turned away untouched.
    // a proxy's id is a node of the tree: room for every node it has
    int[] _treeRank = new int[SpareProxies.TreeNodes];
    int _nextRank;
    bool _treeRanked;
    Fixture[] _found = new Fixture[16];
    int[] _foundRank = new int[16];

    void RankTree()
    {
        _treeRanked = true;
        _nextRank = 0;
        var everywhere = new AABB(new AVec(-float.MaxValue, -float.MaxValue), new AVec(float.MaxValue, float.MaxValue));
        _world.ContactManager.BroadPhase.Query(_rankCallback, ref everywhere);
    }

    bool RankCallback(int proxyId)
    {
        if (proxyId >= _treeRank.Length) Array.Resize(ref _treeRank, Math.Max(proxyId + 1, _treeRank.Length * 2));
        _treeRank[proxyId] = _nextRank++;
        return true;
    }

    void QueryLayersInTreeOrder(ref AABB aabb, int mask)
    {
        if (!_treeRanked) RankTree();
        var bp = _world.ContactManager.BroadPhase;
        int n = 0;
        for (int bits = mask; bits != 0; bits &= bits - 1)
        {
            var list = _byLayer[System.Numerics.BitOperations.TrailingZeroCount(bits)];
            for (int i = 0; i < list.Count; i++)
            {
                var f = list[i];
                for (int k = 0; k < f.ProxyCount; k++)
                {
                    int id = f.Proxies[k].ProxyId;
                    bp.GetFatAABB(id, out var fat);
                    if (!AABB.TestOverlap(ref fat, ref aabb)) continue;
                    if (n == _found.Length)
                    {
                        Array.Resize(ref _found, n * 2);
                        Array.Resize(ref _foundRank, n * 2);
                    }
                    // insertion by rank: a trigger finds a handful
                    int r = _treeRank[id], j = n++;
                    for (; j > 0 && _foundRank[j - 1] > r; j--)
                    {
                        _found[j] = _found[j - 1];
                        _foundRank[j] = _foundRank[j - 1];
                    }
                    _found[j] = f;
                    _foundRank[j] = r;
                }
            }
        }
        for (int i = 0; i < n; i++)
        {
            var f = _found[i];
            _found[i] = null!;
            if (!_triggerCallback(f))
            {
                Array.Clear(_found, i, n - i);
                return;
            }
        }
    }

    readonly WorldShape _triggerShapeA = new(), _triggerShapeB = new();

    static bool Same(ref ATransform a, ref ATransform b) =>
        a.p.X == b.p.X && a.p.Y == b.p.Y && a.q.R == b.q.R && a.q.i == b.q.i;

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
        // shapes that overlapped last step and have not moved since still do: a burst bomb resting in a crowd, a
        // fighter standing in a hazard
        other.Body.GetTransform(out ATransform otherXf);
        bool still = p != null && p.Touching && p.Stamp == _stepStamp - 1 && p.SeenA == fx && p.SeenB == other
                     && Same(ref p.SeenXfA, ref _triggerProbeXf) && Same(ref p.SeenXfB, ref otherXf);
        if (!still)
        {
            // our own exact test: the solver's distance test copies polygon vertices on every call
            if (!_triggerProbeLoaded)
            {
                _triggerShapeA.Load(fx);
                _triggerProbeLoaded = true;
            }
            _triggerShapeB.Load(other);
            if (!_triggerShapeA.Overlaps(_triggerShapeB)) return true;
        }
        if (p == null)
        {
            p = NewPair(t, o, key, trigger: true);
            _triggerPairs[key] = p;
            p.ListIndex = _triggerList.Count;
            _triggerList.Add(p);
        }
        p.Stamp = _stepStamp;
        p.SeenA = fx;
        p.SeenB = other;
        p.SeenXfA = _triggerProbeXf;
        p.SeenXfB = otherXf;
        if (!p.Touching)
        {
            p.Touching = true;
            MarkDirty(p);
        }
        return true;
    }
}
