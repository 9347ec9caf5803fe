/*
 * A projectile that, at its first accepted contact, switches itself off and passes its damage to
 * what lies within its radius.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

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
        // The ball is already spent before any TakeDamage runs.
        isActive = false;
        display?.SetActive(false);
        impact?.SetActive(true);
        DisableOwnCollider();
        _blast.Clear();
        Physics2D.OverlapCircle(Transform.Position, radius, layerContact, _blast);
        for (int i = 0; i < _blast.Count; i++)
        {
            var c = _blast[i];
            // An earlier hit in this loop may have destroyed a later collider. The idSender test
            // spares the thrower, whose collider id it holds.
            if (c.IsDestroyed || c.InstanceId == damageInfo.idSender) continue;
            c.GameObject.GetComponent<IDamage>()?.TakeDamage(damageInfo);
        }
        _blast.Clear();
    }
}
