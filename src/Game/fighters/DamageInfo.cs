using System.Numerics;
using Battle;

/// <summary>One hit, copied on every hand-over from the attacker to the victim.</summary>
public struct DamageInfo
{
    /// <summary>Raw damage, before armour.</summary>
    public int damage;
    /// <summary>The attacker's streak of plain hits when the hit was made.</summary>
    public int currentShoot2Crit;
    /// <summary>
    /// Who sent it: the attacking controller's instance id (melee), the attacker's own hit collider's id (thrown
    /// things, which skip their thrower themselves), or 0 (no attacker).
    /// </summary>
    public int idSender;
    public bool isCrittical;
    public bool isTrueDMG;
    /// <summary>Push direction; x is the attacker's facing for weapon hits.</summary>
    public Vector2 hitDirection;
    /// <summary>Push speed: the victim's velocity becomes hitDirection × stunForce.</summary>
    public float stunForce;
    /// <summary>Seconds of stun; from 0.5 the hit knocks the victim back.</summary>
    public float stunTime;
    public CharacterType characterType;
    /// <summary>Clip name played at the victim; may be none.</summary>
    public string? impactSound;
    public Controller? owner;
    public EffectType effectType;
}

/// <summary>What an attacker finds on the collider it touched.</summary>
public interface IDamage
{
    Controller Controller { get; }
    void TakeDamage(DamageInfo damageInfo);
}
