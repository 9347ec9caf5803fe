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
    // the passive's waits, steps and callbacks, made with the fighter and started again in the routines they last ran in
    readonly WaitUntil _deadlinePassed;
    readonly WaitThen _ending;
    readonly HealSteps _heal;
    readonly Action _grown;
    Routine? _endRun;
    Tween _grow;

    public SkinPassive()
    {
        _deadlinePassed = new WaitUntil(DeadlinePassed);
        _ending = new WaitThen(InvincibilityOver);
        _heal = new HealSteps(this);
        _grown = Grown;
    }

    Controller Owner => core.controller;

    public bool HasFired => isTriggerPassive;

    /// <summary>True while the passive's invincibility holds (a dash's end must not take it away).</summary>
    public bool HoldsInvincibility => _invincibleEnd is { IsDone: false };

    public override void Initialize(Core core)
    {
        base.Initialize(core);
        // the routines the heal and the invincibility's end run in, made with the fighter rather than when it fires
        _heal.run ??= Runtime.Routines.Spare(this);
        _endRun ??= Runtime.Routines.Spare(this);
    }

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

    public void RegenHP(float value) => Heal((int)value);

    // one heal at a time takes the kept steps; one started while they run has its own
    void Heal(int heals)
    {
        if (_heal.Running) StartCoroutine(new HealSteps(this).Begin(heals));
        else _heal.run = StartCoroutine(_heal.Begin(heals), _heal.run);
    }

    void BigBody(PassiveDataSO data)
    {
        var owner = Owner;
        if (isTriggerPassive || !(owner.stats.currentHealth < _Value)) return;
        owner.MoveHPBar(true);
        isTriggerPassive = true;
        owner.stats.Healing(data.valueEffect);
        if (size != null)
        {
            _grow = size.ScaleTo(new Vector2(data.size.X, data.size.Y), data.timer).OnComplete(_grown);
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
        if (data.passiveName == PassiveName.Regeneration) Heal(data.valueEffect);
        else CreateShield(data.valueEffect);
        _invincibleUntil = Runtime.Time.UnscaledTime + (double)data.timer;
        if (!HoldsInvincibility) _invincibleEnd = _endRun = StartCoroutine(_ending.Begin(_deadlinePassed), _endRun);
    }

    void InvincibilityOver()
    {
        _invincibleEnd = null;
        EndInvincibility();
    }

    void Grown() => Owner.UpdateHPBar();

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

    /// <summary>One percent at once, then another every half a game second, as many times as asked.</summary>
    sealed class HealSteps : IEnumerator
    {
        static readonly WaitForSeconds Gap = new(0.5f);

        // a type initializer of its own runs as the first passive is made, with its fighter: a field initializer
        // alone could wait for the game's first heal, mid-round
        static HealSteps() { }

        readonly SkinPassive _passive;
        Controller? _owner;
        int _left;
        public Routine? run;

        public HealSteps(SkinPassive passive) { _passive = passive; }

        public bool Running => run is { IsDone: false };

        public object? Current { get; private set; }

        public HealSteps Begin(int heals)
        {
            _owner = _passive.Owner;
            _left = heals;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (_left <= 0 || _owner == null) return false;
            _owner.stats.Healing(1f);
            _owner.UpdateHPBar();
            Current = --_left > 0 ? Gap : null;
            return _left > 0;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
