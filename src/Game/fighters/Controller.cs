using System.Globalization;
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Base of every fighter: its numbers, side and kind, status effects and flags. Its parts hang under <see cref="core"/>.
/// </summary>
public abstract class Controller : Component
{
    static HitNumberManager HitNumbers => HitNumberManager.Required;
    static StatusManager? Statuses => StatusManager.Instance;

    public Core core = null!;
    public AnimatorHandle? animatorHandle;
    public CharacterType characterType;
    public TeamInfor team;
    /// <summary>The block in use; every hit and heal changes this object.</summary>
    public CharacterStats stats = new();
    public CharacterStats charStats = new();
    public CharacterStats skinStats = new();
    public CharacterStats weaponStats = new();
    public CharacterMatchInfo? infoCharacter;
    public bool isInteracting;
    public bool isStunning;
    public bool isInvincible;
    public bool isActive;
    public int lifeCount;
    public Routine? CRespawn;
    public GameObject? shieldFX;
    protected Vector3 spawnPos;
    protected List<StatusEffect> statusEffects;
    public float speed;
    public float speedBoost;
    /// <summary>The body's material override: on while an armour boost runs.</summary>
    public Component? skeletonRendererCustomMaterials;
    /// <summary>The last hit this fighter survived; its owner is credited with a death that names no owner.</summary>
    public DamageInfo currentDamageAgent;

    // the damage rule's temporary block, kept so that a hit allocates nothing
    readonly CharacterStats _hitBlock = new();

    // burns pile up on a fighter hit again and again, and each effect and boost's look hangs under it: room for
    // them made with the fighter, not at the hit that needs it
    const int EffectRoom = 16;

    protected Controller()
    {
        statusEffects = new List<StatusEffect>(EffectRoom);
        speed = 5f;
        speedBoost = 1f;
    }

    protected override void Awake()
    {
        base.Awake();
        Transform.ReserveChildren(Transform.ChildCount + EffectRoom);
    }

    public IReadOnlyList<StatusEffect> StatusEffects => statusEffects;

    /// <summary>
    /// Asked when one source of invincibility ends: whether another (a dash, a respawn) still protects the fighter.
    /// </summary>
    public virtual bool HoldsOtherInvincibility => false;

    public abstract void Active();

    /// <summary>The damage rule of stick figures. It does not kill: callers test the health afterwards.</summary>
    public virtual void OnTakeDamage(DamageInfo damageInfo)
    {
        var owner = damageInfo.owner;
        var block = _hitBlock;
        block.damage = damageInfo.damage;
        block.armor = stats.armor;
        block.critRate = owner != null ? owner.stats.critRate : 0;
        block.critDmg = owner != null ? owner.stats.critDmg : 0;
        int dealt = DamageCaculate.DmgOnhit(block, damageInfo.isCrittical, damageInfo.isTrueDMG);

        HitNumbers.Add(dealt.ToString(CultureInfo.InvariantCulture), Transform.Position + new Vector2(0f, 2f),
            damageInfo.isCrittical, "default");
        stats.ApplyDamage(dealt);
        stats.GainMana(false);

        if (owner != null)
        {
            if (damageInfo.isCrittical) owner.stats.currentShoot2Crit = 0;
            else
            {
                owner.stats.currentShoot2Crit++;
                owner.stats.GainMana(true);
            }
        }

        if (damageInfo.effectType == EffectType.Ignite)
            AddEffect(Statuses?.getTypeOf(EffectType.Ignite), StatusManager.BurnItem());

        if (damageInfo.stunTime < 0.5f)
        {
            animatorHandle?.PlayAnimation("Hit", 0.1f, 1, true);
        }
        else
        {
            var movement = core.movement;
            if (movement != null && damageInfo.hitDirection.X == movement.facingDirection) movement.Flip();
            animatorHandle?.PlayAnimation("KnockBack", 0.1f, 1, true);
        }
    }

    public virtual void Die(bool deactiveCharacter)
    {
        isActive = false;
        lifeCount--;
        core.skinPassive?.ResetPassive();
        core.itemsController?.ResetAll();
        if (skeletonRendererCustomMaterials != null) skeletonRendererCustomMaterials.Enabled = false;
        RemoveEffect();
        if (deactiveCharacter) animatorHandle?.DeactiveCharacter();
    }

    /// <summary>Adopts <paramref name="newStats"/> itself, not a copy.</summary>
    public virtual void ApplyNewStats(CharacterStats newStats, bool isReset)
    {
        stats = newStats;
        if (isReset)
        {
            newStats.shield = 0;
            newStats.currentHealth = newStats.health;
        }
    }

    public virtual void Pause()
    {
        animatorHandle?.PauseAnimator();
        core.Pause();
    }

    public virtual void Resume()
    {
        animatorHandle?.ResumeAnimator();
        core.Resume();
    }

    public virtual void AddEffect(StatusEffect? newEffect, ItemsDataSO? itemsData)
    {
        if (newEffect == null) return;
        statusEffects.Add(newEffect);
        newEffect.Initialize(this, itemsData);
    }

    public virtual void AddEffect2(StatusEffect? newEffect, PassiveDataSO? passiveData)
    {
        if (newEffect == null) return;
        statusEffects.Add(newEffect);
        newEffect.Initialize2(this, passiveData);
    }

    /// <summary>An effect of this fighter ran its time out.</summary>
    internal void EffectEnded(StatusEffect effect)
    {
        // by reference: List.Remove would make the type's default comparer the first time an effect of the game ends
        for (int i = 0; i < statusEffects.Count; i++)
            if (ReferenceEquals(statusEffects[i], effect)) { statusEffects.RemoveAt(i); return; }
    }

    /// <summary>Stops every effect without its completion.</summary>
    public virtual void RemoveEffect()
    {
        for (int i = 0; i < statusEffects.Count; i++) statusEffects[i]?.Stop();
        statusEffects.Clear();
    }

    /// <summary>
    /// Runs the effects once. By index against the live count: an effect that ends removes itself (the next one
    /// moves into its slot and waits a frame), and a tick that kills the fighter empties the list mid-loop.
    /// </summary>
    public virtual void UpdateEffect()
    {
        for (int i = 0; i < statusEffects.Count; i++) statusEffects[i].ExecuteEffect();
    }

    public virtual void MoveHPBar(bool value) { }
    public virtual void UpdateShieldBar() { }
    public virtual void UpdateHPBar() { }
    public virtual void UpdateManaBar() { }

    public abstract void OnKillObject(int scoreReward);

    public void ResetStats()
    {
        stats.shield = 0;
        stats.currentHealth = stats.health;
    }
}
