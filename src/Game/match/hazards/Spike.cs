using Inkblade.Engine;

namespace Battle;

/// <summary>A spike: a plain hit of its damage when something that can be hurt first touches it.</summary>
public class Spike : Component, ITriggerHandler2D
{
    public int damage = 30;

    public void OnTriggerEnter2D(Collider2D other)
    {
        var target = other.GetComponent<IDamage>();
        target?.TakeDamage(new DamageInfo { damage = damage, characterType = CharacterType.Mob });
    }
}
