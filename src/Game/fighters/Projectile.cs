using System.Numerics;
using Battle;
using Inkblade.Engine;

/// <summary>
/// A flying carrier of one hit. Armed by its thrower, spent on its first contact that counts, and sent back to the
/// pool "Projectile" when its lifetime runs out, whether it hit or not.
/// </summary>
public abstract class Projectile : Component, ITriggerHandler2D
{
    public float speed;
    /// <summary>The visible body; may be none.</summary>
    public GameObject? display;
    /// <summary>The burst shown on contact; may be none.</summary>
    public GameObject? impact;
    public bool isActive;
    protected bool isPooled;
    protected DamageInfo damageInfo;
    protected Vector2 direction;
    float lifeTimer;

    public bool IsPooled => isPooled;
    public float LifeTimer => lifeTimer;
    public DamageInfo Carried => damageInfo;
    public Vector2 Direction => direction;

    public virtual void Initialize(Vector2 direction, DamageInfo damageInfo)
    {
        this.direction = direction;
        this.damageInfo = damageInfo;
        var own = GetComponent<Collider2D>();
        if (own != null) own.Enabled = true;
        display?.SetActive(true);
        impact?.SetActive(false);
        lifeTimer = 0f;
        isActive = true;
        isPooled = false;
    }

    public virtual void UpdateLogic()
    {
        if (isActive) Move();
    }

    public virtual void Move() => Transform.Position += direction * (speed * Runtime.Time.DeltaTime);

    public abstract void OnCollision(Collider2D other);

    /// <summary>Starts the countdown to the pool; at 0 or less it goes back at once.</summary>
    public void Deactive(float time)
    {
        lifeTimer = time;
        if (time <= 0f)
        {
            isPooled = true;
            ProjectilePool.Return(GameObject);
        }
    }

    public void HandleLifeTime()
    {
        if (lifeTimer <= 0f || isPooled) return;
        lifeTimer -= Runtime.Time.DeltaTime;
        if (lifeTimer > 0f) return;
        isPooled = true;
        lifeTimer = 0f;
        ProjectilePool.Return(GameObject);
    }

    protected override void Update()
    {
        UpdateLogic();
        HandleLifeTime();
    }

    public void OnTriggerEnter2D(Collider2D other) => OnCollision(other);

    /// <summary>
    /// The contacts that do not count: after the projectile is spent, off the contact layers, or the thrower's own
    /// hit collider (whose id the hit carries as its sender).
    /// </summary>
    protected bool Ignores(Collider2D other, LayerMask layerContact) =>
        !isActive || !layerContact.Contains(other.GameObject.Layer) || other.InstanceId == damageInfo.idSender;

    protected void DisableOwnCollider()
    {
        var own = GetComponent<Collider2D>();
        if (own != null) own.Enabled = false;
    }

    protected static void TurnAlong(GameObject? what, Vector2 direction)
    {
        if (what == null || direction.LengthSquared() <= 0f) return;
        what.Transform.Rotation = MathF.Atan2(direction.Y, direction.X) * (180f / MathF.PI);
    }
}

namespace Battle
{
    /// <summary>Flies level for half a second, then drops; sticks in the ground, or hits the first fighter once.</summary>
    public class Arrow : Projectile
    {
        static AudioManager Sound => AudioManager.Required;

        public const float FlightSpeed = 10f;
        public const float LevelFlight = 0.5f;
        public const float LifeTime = 5f;

        public LayerMask layerContact;
        public Rigidbody2D? rb2d;
        Action? _falling;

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
            Runtime.Invokes.Schedule(this, nameof(Falling), _falling ??= Falling, LevelFlight);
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

    /// <summary>Thrown in an arc; bursts on its first contact and hits up to five around it.</summary>
    public class Bomb : Projectile
    {
        public const float ThrowSpeedX = 15f;
        public const float ThrowSpeedY = 7f;
        public const float LifeTime = 5f;

        Rigidbody2D? rb2d;
        public float damageRadius = 3f;
        public LayerMask layerContact;
        // every fighter in reach: a handful of slots, one of them the ground, dropped the last of a clump
        readonly List<Collider2D> _blast = new(16);

        public override void Initialize(Vector2 direction, DamageInfo damageInfo)
        {
            base.Initialize(direction, damageInfo);
            rb2d = GetComponent<Rigidbody2D>();
            if (rb2d != null)
            {
                rb2d.Velocity = Vector2.Zero;
                rb2d.BodyType = RigidbodyType2D.Dynamic;
                rb2d.Velocity = new Vector2(direction.X * ThrowSpeedX, ThrowSpeedY);
            }
            isActive = true;
            Deactive(LifeTime);
        }

        public override void OnCollision(Collider2D other)
        {
            if (Ignores(other, layerContact)) return;
            isActive = false;
            impact?.SetActive(true);
            display?.SetActive(false);
            if (rb2d != null)
            {
                rb2d.Velocity = Vector2.Zero;
                rb2d.BodyType = RigidbodyType2D.Static;
            }
            Physics2D.OverlapCircle(Transform.Position, damageRadius, layerContact, _blast);
            for (int i = 0; i < _blast.Count; i++)
            {
                var c = _blast[i];
                if (c.IsDestroyed || c.InstanceId == damageInfo.idSender) continue;
                c.GameObject.GetComponent<IDamage>()?.TakeDamage(damageInfo);
            }
            _blast.Clear();
        }
    }

    /// <summary>Flies straight; bursts on its first contact and hits everything around it.</summary>
    public class FireBall : Projectile
    {
        public const float LifeTime = 5f;

        public LayerMask layerContact;
        public float radius = 1f;
        readonly List<Collider2D> _blast = new();

        public override void Initialize(Vector2 direction, DamageInfo damageInfo)
        {
            base.Initialize(direction, damageInfo);
            TurnAlong(display, direction);
            Deactive(LifeTime);
        }

        public override void OnCollision(Collider2D other)
        {
            if (Ignores(other, layerContact)) return;
            isActive = false;
            display?.SetActive(false);
            impact?.SetActive(true);
            DisableOwnCollider();
            _blast.Clear();
            Physics2D.OverlapCircle(Transform.Position, radius, layerContact, _blast);
            for (int i = 0; i < _blast.Count; i++)
            {
                var c = _blast[i];
                if (c.IsDestroyed || c.InstanceId == damageInfo.idSender) continue;
                c.GameObject.GetComponent<IDamage>()?.TakeDamage(damageInfo);
            }
            _blast.Clear();
        }
    }
}
