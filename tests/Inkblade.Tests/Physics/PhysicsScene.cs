/*
 * Builds one-collider objects for physics tests, steps a headless host by simulated time, and logs
 * the contact events an object receives. A test creates shapes through the builders, may add the
 * log component to one of them, then advances the host and reads the results. The static builders
 * add no rigidbody, whereas the dynamic one does.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class PhysicsScene
{
    public static PhysicsSystem Physics(this HeadlessHost host) => host.Runtime.GetSystem<PhysicsSystem>();

    public static BoxCollider2D StaticBox(HeadlessHost host, string name, Vector2 center, Vector2 size, int layer = PhysicsLayers.Ground)
    {
        var go = new GameObject(host.Runtime, name) { Layer = layer };
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    public static CircleCollider2D StaticCircle(HeadlessHost host, string name, Vector2 center, float radius, int layer = PhysicsLayers.Default)
    {
        var go = new GameObject(host.Runtime, name) { Layer = layer };
        go.Transform.Position = center;
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        return c;
    }

    public static Rigidbody2D DynamicBox(HeadlessHost host, string name, Vector2 center, Vector2 size, int layer = PhysicsLayers.Default)
    {
        var go = new GameObject(host.Runtime, name) { Layer = layer };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider2D>().Size = size;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.FreezeRotation = true;
        return rb;
    }

    /// <summary>Runs whole frames until at least <paramref name="steps"/> more physics steps have run.</summary>
    public static void RunSteps(this HeadlessHost host, int steps)
    {
        // The target sits 1e-4 under the exact time so float rounding can't cost an extra frame.
        // With a step of 0.02, two steps give a target of now + 0.0399. Zero steps runs no frame.
        float target = host.Runtime.Time.FixedTime + steps * host.Runtime.Time.FixedDeltaTime - 1e-4f;
        while (host.Runtime.Time.FixedTime < target) host.RunFrames(1);
    }
}

/// <summary>Records the trigger and collision events its object receives, with what the world looked like then.</summary>
internal sealed class EventLog : Component, ITriggerHandler2D, ICollisionHandler2D
{
    public readonly List<string> Events = new();
    public readonly List<Collision2D> Collisions = new();
    public bool WorldLockedDuringEvent;
    public Action<Collision2D>? OnEnter;

    public void OnTriggerEnter2D(Collider2D other) => Record("trigger+", other);
    public void OnTriggerExit2D(Collider2D other) => Record("trigger-", other);

    public void OnCollisionEnter2D(Collision2D c)
    {
        // Stored and logged before the callback runs, so a callback that throws or inspects the
        // log still finds this hit there.
        Collisions.Add(c);
        Record("hit+", c.Collider);
        OnEnter?.Invoke(c);
    }

    public void OnCollisionExit2D(Collision2D c) => Record("hit-", c.Collider);

    void Record(string what, Collider2D other)
    {
        // Or-ing makes the flag sticky: one event received while the world is locked leaves it
        // true.
        WorldLockedDuringEvent |= Runtime.GetSystem<PhysicsSystem>().World.IsLocked;
        Events.Add(what + " " + other.Name);
    }

    /// <summary>
    /// Needs the whole string, such as "hit+ door", not just the kind of event.
    /// </summary>
    public int Count(string evt) => Events.Count(e => e == evt);
}
