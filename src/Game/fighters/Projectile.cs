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
