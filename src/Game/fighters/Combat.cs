using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// The fighter's hit receiver: drops hits that must not count, then pushes, sounds, stuns and hands the hit to the
/// controller's damage rule.
/// </summary>
public class Combat : CoreComponent, IDamage
{
    static GameManager Match => GameManager.Required;
    static AudioManager Sound => AudioManager.Required;

    float stunTimer;

    public override void Initialize(Core core) => base.Initialize(core);

    public virtual Controller Controller => core.controller;

    public CharacterType getType => Controller.characterType;

    /// <summary>Instance id of the hit collider on this object: what thrown hits carry as their sender.</summary>
    public int getColliderInstanceID => OwnCollider?.InstanceId ?? 0;

    public bool IsSelfCollider(Collider2D? other) => other != null && OwnCollider == other;

    Collider2D? _collider;

    Collider2D? OwnCollider
    {
        get
        {
            if (_collider == null || _collider.IsDestroyed) _collider = GetComponent<Collider2D>();
            return _collider;
        }
    }

    public float StunTimeLeft => stunTimer;

    public virtual void TakeDamage(DamageInfo damageInfo)
    {
        var controller = Controller;
        if (damageInfo.idSender == controller.InstanceId) return;
        if (controller.isInvincible) return;
        if (damageInfo.characterType == controller.characterType
            && Match.gameMode == GAMEMODE.PVP
            && damageInfo.owner != null
            && damageInfo.owner.team == controller.team) return;

        if (controller.characterType != CharacterType.Boss)
            core.movement?.SetVelocity(new Vector2(damageInfo.hitDirection.X * damageInfo.stunForce,
                damageInfo.hitDirection.Y * damageInfo.stunForce));
        Sound.PlayOneShot(damageInfo.impactSound, 1f, 0f, Transform);
        controller.isStunning = true;
        stunTimer = damageInfo.stunTime;
        controller.OnTakeDamage(damageInfo);
    }

    /// <summary>Ends a stun at once. The timer stands still while the fighter is dead, so a respawn clears it.</summary>
    public void ClearStun()
    {
        stunTimer = 0f;
        Controller.isStunning = false;
    }

    /// <summary>The stun timer; a wall behind the fighter makes it run out three times as fast.</summary>
    public void UpdateLogic()
    {
        if (stunTimer > 0f)
        {
            float dt = Runtime.Time.DeltaTime;
            bool pinned = core.collisionSenses != null && core.collisionSenses.IsTouchWallBehind();
            stunTimer -= pinned ? dt * 3f : dt;
        }
        if (stunTimer <= 0f) Controller.isStunning = false;
    }
}
