/*
 * Turns the physics library's fixture contacts into one enter and one exit event per collider
 * pair. OnBeginContact and OnEndContact only count touching fixtures in a pooled ContactPair and
 * queue it through MarkDirty; no handler runs there. Deliver later walks the queue, compares each
 * pair's current state with what was last reported, and sends the difference to components on the
 * colliders' objects and their bodies' objects. Trigger pairs share the queue, the pool and
 * Deliver, but use Touching where solid pairs use Count.
 */
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Inkblade.Engine;

public sealed partial class PhysicsSystem
{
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
        // Only the first touching fixture contact supplies normal, points and velocity; with two
        // contacts, Count goes 1 then 2 and the second leaves them alone.
        if (p.Count == 1)
        {
            contact.GetWorldManifold(out AVec n, out var pts);
            var nab = new Vector2(n.X, n.Y);
            // The manifold normal runs from FixtureA to FixtureB, while the pair is ordered by
            // instance id, so it is flipped when the two orders differ.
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
        // The pair stays in the dictionary until Deliver. A touch that begins and ends before then
        // finds Count 0 and Reported false, and raises nothing.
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
    /// Gives the same key for either argument order: ids 7 and 3 both become 3 in the high half and
    /// 7 in the low half. The uint cast keeps a negative low id from sign-extending over the high
    /// half.
    /// </summary>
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
        // Bodies are captured now, so the exit goes to the same body objects as the enter even if
        // a collider's HostBody changes meanwhile.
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

    /// <summary>
    /// The key and ListIndex must be used before Reset wipes them, and the pair must no longer be
    /// queued, since the pool may hand it out again at once.
    /// </summary>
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
                // Drops only the handled entries. The rest keep Dirty set, matching their place in
                // the queue, so MarkDirty won't add them twice.
                _dirty.RemoveRange(0, i);
                return;
            }
            var p = _dirty[i];
            // Cleared before Raise so that a handler changing this pair can queue it again further
            // down the list.
            p.Dirty = false;
            bool touching = p.IsTrigger ? p.Touching : p.Count > 0;
            if (touching != p.Reported)
            {
                p.Reported = touching;
                Raise(p, touching);
            }
            // A pair queued again during Raise is left for its later entry; releasing it here
            // would leave a pooled object in the queue.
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
            // An exit measures velocity at delivery, whereas an enter uses the value stored when
            // contact began.
            rel = VelocityOf(p.B) - VelocityOf(p.A);
            count = 0;
            normal = Vector2.Zero;
        }
        // Each receiver gets a normal pointing towards itself and the other's velocity minus its
        // own: if A moves at 3 and B rests, A gets -3 and B gets 3.
        SendCollision(p.A, new Collision2D(p.B, p.A, p.BodyB, p.BodyA, -normal, count, p.P0, p.P1, rel), p.BodyA, enter);
        SendCollision(p.B, new Collision2D(p.A, p.B, p.BodyA, p.BodyB, normal, count, p.P0, p.P1, -rel), p.BodyB, enter);
    }

    static void SendTrigger(Collider2D self, Rigidbody2D? body, Collider2D other, bool enter)
    {
        var go = self.GameObject;
        TriggerTo(go, other, enter);
        // The body's object is told too, unless it is the collider's own object, which would hear
        // the event twice.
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
    // trigger: the fixtures last found overlapping and where their bodies stood then
    public Fixture? SeenA, SeenB;
    public ATransform SeenXfA, SeenXfB;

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
        SeenA = SeenB = null;
        SeenXfA = SeenXfB = default;
    }
}
