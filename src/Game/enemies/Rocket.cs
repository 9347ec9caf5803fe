/*
 * Flies a homing projectile through the phases kept in state: 0 launch, 1 search, 2 homing, 3
 * straight flight. Initialize sets the phase, clock, target and heading and must come before the
 * first update; UpdateLogic then calls Move while isActive holds. OnCollision ends the flight by
 * clearing isActive and calling Explosion. The search and the blast share the _slots buffer, so
 * neither looks at more than four colliders.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// The homing rocket: flies out along its launch direction, looks for a target after a second, homes on it for
/// half a second, then flies straight. It blows up at its first valid contact and is gone 5 s after launch.
/// </summary>
public class Rocket : Projectile
{
    static AudioManager Sound => AudioManager.Required;

    public const float LifeTime = 5f;
    public const float SearchRadius = 100f;
    public int state;
    float timer;
    public LayerMask layerTarget;
    public LayerMask layerContact;
    Transform? target;
    public float explosionRange = 1.5f;
    /// <summary>Direction of flight (the rocket's forward axis).</summary>
    Vector2 forward;
    readonly Collider2D?[] _slots = new Collider2D?[4];
    readonly List<Controller> _struck = new(4);

    public Vector2 Forward => forward;
    public Transform? Target => target;

    public override void Initialize(Vector2 direction, DamageInfo damageInfo)
    {
        base.Initialize(direction, damageInfo);
        // A zero vector would normalise to NaN, so it falls back to +x.
        forward = direction.LengthSquared() > 0f ? Vector2.Normalize(direction) : Vector2.UnitX;
        state = 0;
        timer = 0f;
        target = null;
        // Removal is booked at launch, and Explosion only hides the rocket, so the impact effect
        // can play in the time that is left.
        GameObject.Destroy(GameObject, LifeTime);
        TurnAlong(display, forward);
    }

    public override void UpdateLogic()
    {
        if (isActive) Move();
    }

    public override void Move()
    {
        float dt = Runtime.Time.DeltaTime;
        timer += dt;
        if (state == 0)
        {
            Transform.Position += direction * (speed * dt);
            TurnAlong(display, new Vector2(direction.X, direction.Y));
            if (timer >= 1f) state = 1;
        }
        // Entered in the same tick that ends phase 0. Without a candidate the rocket stays in
        // place and searches again each tick while the clock runs on.
        if (state == 1)
        {
            // A query may fill fewer slots than the one before; clearing keeps old colliders from
            // passing as new results.
            Array.Clear(_slots);
            Physics2D.OverlapCircle(Transform.Position, SearchRadius, layerTarget, _slots);
            for (int i = 0; i < _slots.Length; i++)
            {
                var c = _slots[i];
                if (c == null || c.InstanceId == damageInfo.idSender) continue;
                // The first slot that is not the sender wins, which need not be the nearest.
                target = c.Transform;
                state = 2;
                return;
            }
            return;
        }
        if (state == 2)
        {
            if (target != null && !target.GameObject.IsDestroyed)
            {
                var to = target.Position + new Vector2(0f, 0.9f) - Transform.Position;
                float len = to.Length();
                // Right on the aim point there is no direction to take; zero makes Turn keep the
                // heading.
                var want = len > 0.00001f ? to / len : Vector2.Zero;
                forward = Turn(forward, want, 0.2f);
            }
            Transform.Position += forward * (speed * 2f * dt);
            TurnAlong(display, forward);
            if (timer >= 1.5f) state = 3;
            else return;
        }
        if (state == 3)
        {
            Transform.Position += forward * (speed * 2f * dt);
            TurnAlong(display, forward);
        }
    }

    /// <summary>A fifth of the way from one heading to another, as a rotation blend.</summary>
    static Vector2 Turn(Vector2 from, Vector2 to, float t)
    {
        if (to == Vector2.Zero) return from;
        float a = MathF.Atan2(from.Y, from.X), b = MathF.Atan2(to.Y, to.X);
        // The difference is wrapped to within half a turn so the rocket takes the short way: 170
        // to -170 degrees gives -340, wrapped to 20, and a fifth of that leads to 174.
        float d = b - a;
        while (d > MathF.PI) d -= 2f * MathF.PI;
        while (d < -MathF.PI) d += 2f * MathF.PI;
        float r = a + d * t;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    public override void OnCollision(Collider2D other)
    {
        if (Ignores(other, layerContact)) return;
        isActive = false;
        Explosion();
    }

    public void Explosion()
    {
        display?.SetActive(false);
        impact?.SetActive(true);
        impact?.GetComponent<ParticleSystem>()?.Play();
        DisableOwnCollider();
        Sound.PlayOneShot("Explosion", 0.7f, 0f, null);
        Array.Clear(_slots);
        _struck.Clear();
        // What sets the rocket off is judged by layerContact, but only colliders on layerTarget
        // are hurt.
        Physics2D.OverlapCircle(Transform.Position, explosionRange, layerTarget, _slots);
        for (int i = 0; i < _slots.Length; i++)
        {
            var c = _slots[i];
            if (c == null || c.InstanceId == damageInfo.idSender) continue;
            var receiver = c.GetComponent<IDamage>();
            // One fighter may have several colliders in the circle; remembering its Controller
            // lets the damage land once.
            if (receiver == null || _struck.Contains(receiver.Controller)) continue;
            _struck.Add(receiver.Controller);
            receiver.TakeDamage(damageInfo);
        }
    }
}
