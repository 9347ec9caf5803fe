using System.Collections;
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>The worn skin's passive: fires when health falls below a share of the maximum.</summary>
public class SkinPassive : CoreComponent
{
    public bool isActive;
    bool isTriggerPassive;
    public PassiveDataSO? Data;
    /// <summary>What the big-body passive scales.</summary>
    public Transform? size;
    /// <summary>The health below which the passive fires.</summary>
    public float _Value;

    // The invincibility holds until this real time: `timer` seconds from the moment the passive fired.
    double _invincibleUntil;
    Routine? _invincibleEnd;
    WaitUntil? _deadlinePassed;
    Tween _grow;

    Controller Owner => core.controller;

    public bool HasFired => isTriggerPassive;

    /// <summary>True while the passive's invincibility holds (a dash's end must not take it away).</summary>
    public bool HoldsInvincibility => _invincibleEnd is { IsDone: false };

    public void SetPassive(PassiveDataSO? passiveData)
    {
        if (passiveData != null && !isActive)
        {
            Data = passiveData;
            _Value = Owner.stats.health * passiveData.valueTrigger / 100f;
        }
        isActive = true;
    }

    public void RemovePassive()
    {
        Data = null;
        isActive = false;
    }

    public void UpdateLogic()
    {
        var data = Data;
        if (data == null) return;
        switch (data.passiveName)
        {
            case PassiveName.TurnBig:
                BigBody(data);
                break;
            case PassiveName.Regeneration:
            case PassiveName.HyperMuteki:
                Invincibility(data);
                break;
        }
    }

    public void ResetPassive()
    {
        if (Data == null) return;
        if (Data.passiveName == PassiveName.TurnBig) Owner.MoveHPBar(false);
        _grow.Kill();
        _grow = default;
        if (size != null) size.LocalScale = Vector2.One;
        isTriggerPassive = false;
        if (HoldsInvincibility)
        {
            StopCoroutine(_invincibleEnd);
            _invincibleEnd = null;
            EndInvincibility();
        }
    }

    public bool TriggerByHP(float value) => Owner.stats.currentHealth < value;

    public void RegenHP(float value) => StartCoroutine(HealRoutine((int)value));

    void BigBody(PassiveDataSO data)
    {
        var owner = Owner;
        if (isTriggerPassive || !(owner.stats.currentHealth < _Value)) return;
        owner.MoveHPBar(true);
        isTriggerPassive = true;
        owner.stats.Healing(data.valueEffect);
        if (size != null)
        {
            _grow = size.ScaleTo(new Vector2(data.size.X, data.size.Y), data.timer).OnComplete(owner.UpdateHPBar);
        }
    }

    void Invincibility(PassiveDataSO data)
    {
        var owner = Owner;
        // once until the reset (death, respawn): a fighter that stays below the threshold is not shielded for good
        if (isTriggerPassive || !(owner.stats.currentHealth < _Value) || owner.shieldFX == null) return;
        isTriggerPassive = true;
        owner.shieldFX.SetActive(true);
        owner.isInvincible = true;
        if (data.passiveName == PassiveName.Regeneration) StartCoroutine(HealRoutine(data.valueEffect));
        else CreateShield(data.valueEffect);
        _invincibleUntil = Runtime.Time.UnscaledTime + (double)data.timer;
        if (!HoldsInvincibility) _invincibleEnd = StartCoroutine(InvincibilityEnd());
    }

    IEnumerator InvincibilityEnd()
    {
        yield return _deadlinePassed ??= new WaitUntil(DeadlinePassed);
        _invincibleEnd = null;
        EndInvincibility();
    }

    bool DeadlinePassed() => Runtime.Time.UnscaledTime >= _invincibleUntil;

    void EndInvincibility()
    {
        var owner = Owner;
        // a dash or a respawn running now keeps its own protection
        owner.isInvincible = owner.HoldsOtherInvincibility;
        owner.shieldFX?.SetActive(false);
    }

    void CreateShield(int value)
    {
        var stats = Owner.stats;
        stats.SetShield(value);
        stats.Shielding(value);
        Owner.UpdateShieldBar();
    }

    IEnumerator HealRoutine(int heals)
    {
        var owner = Owner;
        var wait = new WaitForSeconds(0.5f);
        for (int i = 0; i < heals; i++)
        {
            if (i > 0) yield return wait;
            owner.stats.Healing(1f);
            owner.UpdateHPBar();
        }
    }
}
