using Inkblade.Engine;

namespace Battle;

/// <summary>An electric barrier: hurts whatever can be hurt when it first touches it, with the designer's record.</summary>
public class Electric : Component, ITriggerHandler2D
{
    public DamageInfo damage;

    public void SetDamage(int damage) => this.damage.damage = damage;

    public void OnTriggerEnter2D(Collider2D other)
    {
        var target = other.GetComponent<IDamage>();
        target?.TakeDamage(damage);
    }
}
