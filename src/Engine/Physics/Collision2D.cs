using System.Numerics;

namespace Inkblade.Engine;

/// <summary>
/// Trigger begin/end, delivered after the physics step to every enabled component implementing it on the collider's
/// object and on its rigid body's object.
/// </summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other) { }
}

/// <summary>Collision begin/end between two solid colliders, delivered like trigger events.</summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision);
    void OnCollisionExit2D(Collision2D collision) { }
}

/// <summary>One contact point, seen from the receiving collider.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);

/// <summary>
/// A collision as seen by one side. A value: safe to keep. Contacts and normal are those of the moment contact began
/// (none on exit); <see cref="Normal"/> points from the other collider towards the receiver.
/// </summary>
public readonly struct Collision2D
{
    readonly Vector2 _p0, _p1;

    internal Collision2D(Collider2D other, Collider2D own, Rigidbody2D? otherBody, Rigidbody2D? ownBody,
        Vector2 normal, int contactCount, Vector2 p0, Vector2 p1, Vector2 relativeVelocity)
    {
        Collider = other;
        OwnCollider = own;
        Rigidbody = otherBody;
        OwnRigidbody = ownBody;
        Normal = normal;
        ContactCount = contactCount;
        _p0 = p0;
        _p1 = p1;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }
    /// <summary>The receiver's own collider that touched.</summary>
    public Collider2D OwnCollider { get; }
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody2D? Rigidbody { get; }
    public Rigidbody2D? OwnRigidbody { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector2 Normal { get; }
    /// <summary>Velocity of the other body relative to the receiver's, when contact began (now, on exit).</summary>
    public Vector2 RelativeVelocity { get; }
    /// <summary>0 to 2.</summary>
    public int ContactCount { get; }

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return new ContactPoint2D(index == 0 ? _p0 : _p1, Normal);
    }
}

/// <summary>A ray-cast hit; converts to false when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    public Collider2D? Collider { get; }
    public Vector2 Point { get; }
    /// <summary>Surface normal at the hit; for a ray that starts inside a collider, the reverse of the ray.</summary>
    public Vector2 Normal { get; }
    public float Distance { get; }
    /// <summary>Distance as a fraction of the ray's length.</summary>
    public float Fraction { get; }
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.Transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;

    public override string ToString() => Collider == null ? "RaycastHit2D(none)" : $"RaycastHit2D({Collider} at {Point}, d={Distance})";
}
