using System.Numerics;
using Inkblade.Engine;

namespace Battle;

public enum EffectType { None = 0, Ignite = 1, Regen = 2 }

/// <summary>A small timed object under a fighter, ticked once a frame by the fighter's <see cref="Controller.UpdateEffect"/>.</summary>
public abstract class StatusEffect : Component
{
    protected Controller? controller;
    /// <summary>Raised when the effect ends by itself; a stopped effect never raises it.</summary>
    public event Action? OnComplete;
    public bool isActive;
    /// <summary>Seconds left.</summary>
    protected float timer;
    protected ItemsDataSO? data;
    protected PassiveDataSO? data2;

    public float TimeLeft => timer;

    public virtual void Initialize(Controller controller, ItemsDataSO? itemsData)
    {
        Attach(controller);
        data = itemsData;
        isActive = true;
    }

    public virtual void Initialize2(Controller controller, PassiveDataSO? passiveDataSO)
    {
        Attach(controller);
        data2 = passiveDataSO;
        isActive = true;
    }

    public abstract void ExecuteEffect();

    public virtual void FinishEffect()
    {
        timer = 0;
        isActive = false;
        Park();
        controller?.EffectEnded(this);
        OnComplete?.Invoke();
    }

    public void Stop()
    {
        timer = 0;
        isActive = false;
        Park();
    }

    /// <summary>Puts a stocked effect back as a new one starts: no owner, no listeners, no time left.</summary>
    public virtual void ResetForReuse()
    {
        controller = null;
        OnComplete = null;
        isActive = false;
        timer = 0f;
        data = null;
        data2 = null;
    }

    // back to the stock (one made from no template is destroyed), at the end of the frame as a destroy was
    void Park() => Runtime.Pools.ReturnAtFrameEnd(GameObject);

    void Attach(Controller owner)
    {
        controller = owner;
        Transform.SetParent(owner.Transform, false);
        Transform.LocalPosition = Vector2.Zero;
    }
}

/// <summary>Burning: 1 % of the maximum health as true damage every half second, straight to the damage handler.</summary>
public class IgniteEffect : StatusEffect
{
    float damageTimer;

    public override void ResetForReuse()
    {
        base.ResetForReuse();
        damageTimer = 0f;
    }

    public override void Initialize(Controller controller, ItemsDataSO? itemsData)
    {
        base.Initialize(controller, itemsData);
        if (itemsData != null) timer = itemsData.continueTimer;
    }

    public override void ExecuteEffect()
    {
        if (timer < 0f || !isActive || controller == null) return;
        float dt = Runtime.Time.DeltaTime;
        timer -= dt;
        damageTimer -= dt;
        if (damageTimer <= 0f)
        {
            damageTimer = 0.5f;
            // not through Combat: invincibility does not put the fire out
            controller.OnTakeDamage(new DamageInfo
            {
                damage = controller.stats.DamageByPercent(1f),
                isTrueDMG = true,
                characterType = CharacterType.Character,
                effectType = EffectType.None,
            });
            // a tick that killed the fighter has stopped every effect, this one included
            if (!isActive) return;
        }
        if (timer <= 0f) FinishEffect();
    }
}

/// <summary>Healing over time for a passive.</summary>
public class RegenEffect : StatusEffect
{
    float healTimer;

    public override void ResetForReuse()
    {
        base.ResetForReuse();
        healTimer = 0f;
    }

    public override void Initialize2(Controller controller, PassiveDataSO? passiveDataSO)
    {
        base.Initialize2(controller, passiveDataSO);
        if (passiveDataSO != null) timer = passiveDataSO.timer;
    }

    public override void ExecuteEffect()
    {
        if (timer < 0f || !isActive || controller == null) return;
        float dt = Runtime.Time.DeltaTime;
        timer -= dt;
        healTimer -= dt;
        if (healTimer <= 0f)
        {
            healTimer = 0.5f;
            if (data2 != null) controller.stats.Healing(data2.valueEffect);
            controller.UpdateHPBar();
        }
        if (timer <= 0f) FinishEffect();
    }
}
