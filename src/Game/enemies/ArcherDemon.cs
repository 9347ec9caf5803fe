using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// A demon archer that keeps its distance: it turns to its target, then looses single arrows or a volley of three
/// from its bow, and when its health runs out it falls and fades.
/// </summary>
public class ArcherDemon : Boss
{
    public const int Coins = 20;
    public ArcherDemonIdleState idleState = null!;
    public ArcherDemonAttackState attackState = null!;

    public override float LeftYaw => 270f;
    public override float RightYaw => 90f;

    public override void Initialize(BossFightArena arena)
    {
        base.Initialize(arena);
        idleState = new ArcherDemonIdleState(this, "Idle");
        attackState = new ArcherDemonAttackState(this, "Attack");
    }

    protected override void EnterFirstState() => SwitchState(idleState);

    public override void UpdateLogic() => ReadAnimator(0f);
    public override void UpdatePhysic() { }

    public override void OnTakeDamage(DamageInfo damageInfo) => TakeHit(damageInfo, new HitForm(reacts: true, dieInteracting: true));

    protected override int ChestCoins => Coins;

    /// <summary>One arrow (roll below 50) or a volley of three, and the recovery after it.</summary>
    public static (string shot, float length, float recover) Decide(int roll) =>
        roll < 50 ? ("Shoot", 1.2f, 2f) : ("Volley", 1.8f, 3f);
}

/// <summary>The archer's body: its clips loose the arrows from the bow at the target it aimed at.</summary>
public class ArcherDemonAnimator : AnimatorHandle
{
    static AudioManager Sound => AudioManager.Required;

    public ArcherDemon archerDemon = null!;
    public Transform? bow;
    Transform? aim;

    public override void Initialize(Controller controller)
    {
        base.Initialize(controller);
        archerDemon = (ArcherDemon)controller;
    }

    public override void ResetAnimator() { }
    public override void UpdateLogic() { }

    public void Aim(Transform target) => aim = target;

    public void Shoot()
    {
        var a = archerDemon;
        if (!a.isActive) return;
        var from = bow != null ? bow.Position : a.Transform.Position + new Vector2(a.Facing, 2.5f);
        // at the chest of what it aimed at
        var to = aim != null ? aim.Position + new Vector2(0f, 1.2f) : from + new Vector2(a.Facing, 0f);
        // past its level flight the arrow drops: aim above by what it will fall over the rest of the way
        float rest = MathF.Max(0f, (MathF.Abs(to.X - from.X) - Arrow.FlightSpeed * Arrow.LevelFlight) / Arrow.FlightSpeed);
        to.Y += 0.5f * MathF.Abs(Physics2D.Gravity.Y) * rest * rest;
        var dir = to - from;
        dir = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : new Vector2(a.Facing, 0f);
        var go = ProjectilePool.Spawn(ProjectilePool.Arrow, from);
        go?.GetComponent<Projectile>()?.Initialize(dir, new DamageInfo
        {
            damage = a.stats.damage / 2,
            idSender = a.OwnColliderId,
            hitDirection = new Vector2(a.Facing, 0f),
            stunForce = 4f,
            stunTime = 0.3f,
            characterType = a.characterType,
        });
        Sound.PlayOneShot("eff_bow_shot", 1f, 0f, null);
    }
}

public class ArcherDemonAttackState : State
{
    readonly ArcherDemon archerDemon;
    float timer;

    public ArcherDemonAttackState(ArcherDemon controller, string stateName) : base(controller, stateName) => archerDemon = controller;

    public override void EnterState()
    {
        var t = archerDemon.FirstTarget();
        if (t == null)
        {
            archerDemon.SwitchState(archerDemon.idleState);
            return;
        }
        archerDemon.HandleLockTarget(t, 1f);
        var (shot, length, recover) = ArcherDemon.Decide((int)Boss.Roll());
        (archerDemon.animatorHandle as ArcherDemonAnimator)?.Aim(t);
        archerDemon.AddAction(new BossTimedAction(archerDemon, shot, length));
        timer = length + recover;
    }

    public override void UpdateLogic()
    {
        timer -= Runtime.Current.Time.DeltaTime;
        if (timer <= 0f) archerDemon.SwitchState(archerDemon.idleState);
    }

    public override void UpdatePhysic() { }
    public override void ExitState() { }
}

public class ArcherDemonIdleState : State
{
    readonly ArcherDemon archerDemon;
    float timer;

    public ArcherDemonIdleState(ArcherDemon controller, string stateName) : base(controller, stateName) => archerDemon = controller;

    public override void EnterState() => timer = Boss.Random.Range(1f, 2f);

    public override void UpdateLogic()
    {
        timer -= Runtime.Current.Time.DeltaTime;
        if (archerDemon.FirstTarget() is { } t) archerDemon.HandleLockTarget(t, 0.5f);
        if (timer <= 0f) archerDemon.SwitchState(archerDemon.attackState);
    }

    public override void UpdatePhysic() { }
    public override void ExitState() { }
}
