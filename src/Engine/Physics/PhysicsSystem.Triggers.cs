using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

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
                if (few) QueryLayers(_triggerCallback, ref aabb, mask);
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
}
