using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>Flies level for half a second, then drops; sticks in the ground, or hits the first fighter once.</summary>
public class Arrow : Projectile
{
    static AudioManager Sound => AudioManager.Required;

    public const float FlightSpeed = 10f;
    public const float LevelFlight = 0.5f;
    public const float LifeTime = 5f;

    public LayerMask layerContact;
    public Rigidbody2D? rb2d;
    // made with the arrow, so that a stocked arrow's first flight makes nothing
    readonly Action _falling;

    public Arrow() { _falling = Falling; }

    public override void Initialize(Vector2 direction, DamageInfo damageInfo)
    {
        base.Initialize(direction, damageInfo);
        rb2d ??= GetComponent<Rigidbody2D>();
        if (rb2d != null)
        {
            rb2d.BodyType = RigidbodyType2D.Dynamic;
            rb2d.Velocity = direction * FlightSpeed;
            rb2d.GravityScale = 0f;
        }
        TurnAlong(display, direction);
        // a pooled arrow taken again must not drop on its last flight's timer
        Runtime.Invokes.Cancel(this, nameof(Falling));
        Runtime.Invokes.Schedule(this, nameof(Falling), _falling, LevelFlight);
        Deactive(LifeTime);
    }

    public void Falling()
    {
        if (isActive && rb2d != null) rb2d.GravityScale = 1f;
    }

    public override void UpdateLogic()
    {
        if (!isActive || rb2d == null) return;
        var v = rb2d.Velocity;
        if (v.Length() > 0.00001f) TurnAlong(display, Vector2.Normalize(v));
    }

    public override void OnCollision(Collider2D other)
    {
        if (Ignores(other, layerContact)) return;
        isActive = false;
        if (rb2d != null)
        {
            rb2d.BodyType = RigidbodyType2D.Kinematic;
            rb2d.Velocity = Vector2.Zero;
        }
        DisableOwnCollider();
        // stuck in a wall it stays in sight until its time is up
        if (other.GameObject.Layer == LayerMask.NameToLayer(PhysicsLayers.GroundName)) return;
        display?.SetActive(false);
        Sound.PlayOneShot("eff_be_hit2", 1f, 0f, other.Transform);
        other.GameObject.GetComponent<IDamage>()?.TakeDamage(damageInfo);
    }
}
