using System.Numerics;
using Inkblade.Engine;

namespace Battle;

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
