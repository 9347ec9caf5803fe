/*
 * Runs a boss that moves between a walking idle, a running chase and a queue of attack actions.
 * ScaryCrow creates the three states, which switch among themselves through its fields, and Active
 * enters idle first. The attack state asks Decide for a list of actions and a time, queues the
 * actions on the boss and goes back to idle when the time is up. ScaryCrowAnimator turns the
 * boss's stats into hit boxes; the charge action calls it directly with its own list of colliders
 * already hit. The animator also sets rotateWhenAction, which the attack state reads on each
 * update.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>A scarecrow that thrusts, slashes the ground and makes running charges that hurt along their path.</summary>
public class ScaryCrow : Boss
{
    public const int Coins = 20;
    public ScaryCrowAnimator scaryCrowAnimator { get; private set; } = null!;
    public ScaryCrowIdleState idleState = null!;
    public ScaryCrowChaseState chaseState = null!;
    public ScaryCrowAttackState attackState = null!;

    public override float LeftYaw => 270f;
    public override float RightYaw => 100f;

    public override void Initialize(BossFightArena arena)
    {
        base.Initialize(arena);
        idleState = new ScaryCrowIdleState(this, "Idle");
        chaseState = new ScaryCrowChaseState(this, "Chase");
        attackState = new ScaryCrowAttackState(this, "Attack");
        scaryCrowAnimator = (ScaryCrowAnimator)animatorHandle!;
    }

    public override void Active()
    {
        // Initialize must have run, as idleState is null until then. The flag set next also opens
        // ScaryCrowAnimator.Slash, which does nothing while it is false.
        SwitchState(idleState);
        isActive = true;
    }

    public override void UpdateLogic()
    {
        ReadAnimator(moveAmount);
        // Held back during an interacting animation so that this blend does not turn the body in
        // the middle of a strike; the actions turn to their target themselves.
        if (!isInteracting) BlendYaw(0.5f);
    }

    public override void UpdatePhysic() { }

    protected override float SideOf(Transform target) => NormalisedSide(target);

    public override void OnTakeDamage(DamageInfo damageInfo) => TakeHit(damageInfo, new HitForm(reacts: true, dieInteracting: true));

    protected override int ChestCoins => Coins;

    /// <summary>The decision: "Chase" for a switch to the chase state, otherwise the actions and the timer.</summary>
    public static (string[] actions, float timer) Decide(float d2, int roll) =>
        d2 >= 25f
            ? roll <= 49 ? (new[] { "Charge", "Charge" }, 6f) : (new[] { "Chase" }, 0f)
            : roll <= 19 ? (new[] { "SingleAttack", "Charge" }, 5f)
            : roll <= 39 ? (new[] { "Combo", "Charge" }, 6f)
            : roll <= 59 ? (new[] { "SingleAttack", "Combo", "Charge" }, 6f)
            : (new[] { "Combo", "SingleAttack", "SingleAttack" }, 5f);
}

/// <summary>
/// A short walk of 0.2 to 1 second between attacks. A roll of 50 or less leads to the chase, a
/// higher one to the attack state.
/// </summary>
public class ScaryCrowIdleState : State
{
    readonly ScaryCrow scaryCrow;
    float timer;

    public ScaryCrowIdleState(ScaryCrow controller, string stateName) : base(controller, stateName) => scaryCrow = controller;

    public override void EnterState() => timer = Boss.Random.Range(0.2f, 1f);

    public override void UpdateLogic()
    {
        timer -= Runtime.Current.Time.DeltaTime;
        if (timer <= 0f) scaryCrow.SwitchState(Boss.Roll() <= 50 ? scaryCrow.chaseState : scaryCrow.attackState);
    }

    public override void UpdatePhysic()
    {
        scaryCrow.moveAmount = 0f;
        var t = scaryCrow.FirstTarget();
        // An interacting animation stops the steering but not the timer in UpdateLogic, so the
        // state can still change meanwhile.
        if (t == null || scaryCrow.isInteracting) return;
        if (scaryCrow.DistanceSquared(t) <= 9f) scaryCrow.SetVelocityX(0f);
        else
        {
            scaryCrow.moveAmount = 1f;
            scaryCrow.HandleLockTarget(t, 0.5f);
            scaryCrow.SetVelocityX(scaryCrow.Facing * 3f);
        }
    }

    public override void ExitState() { }
}

/// <summary>
/// Runs at the target until it is within 4 units or 1 to 3 seconds have passed, then lets the
/// attack state decide. If the time ran out with the target still 5 units or more away, that
/// decision may be another chase.
/// </summary>
public class ScaryCrowChaseState : State
{
    readonly ScaryCrow scaryCrow;
    float timer;

    public ScaryCrowChaseState(ScaryCrow controller, string stateName) : base(controller, stateName) => scaryCrow = controller;

    public override void EnterState() => timer = Boss.Random.Range(1f, 3f);

    public override void UpdateLogic()
    {
        timer -= Runtime.Current.Time.DeltaTime;
        if (timer <= 0f) scaryCrow.SwitchState(scaryCrow.attackState);
        else if (scaryCrow.FirstTarget() is { } t && scaryCrow.DistanceSquared(t) < 16f) scaryCrow.SwitchState(scaryCrow.attackState);
    }

    public override void UpdatePhysic()
    {
        var t = scaryCrow.FirstTarget();
        if (t == null) return;
        scaryCrow.HandleLockTarget(t, 0.5f);
        scaryCrow.moveAmount = 2f;
        // There is no standing branch as in the idle state: coming close ends the chase in
        // UpdateLogic instead.
        scaryCrow.SetVelocityX(scaryCrow.Facing * 7f);
    }

    public override void ExitState() { }
}

public class ScaryCrowAttackState : State
{
    readonly ScaryCrow scaryCrow;
    float timer;

    public ScaryCrowAttackState(ScaryCrow controller, string stateName) : base(controller, stateName) => scaryCrow = controller;

    public override void EnterState()
    {
        var t = scaryCrow.FirstTarget();
        scaryCrow.moveAmount = 0f;
        scaryCrow.SetVelocityX(0f);
        if (t == null)
        {
            scaryCrow.SwitchState(scaryCrow.idleState);
            return;
        }
        // With d2 = 9, a roll of 30 is past 19 but within 39, giving Combo and Charge: 2 + 3
        // seconds of actions under a timer of 6. From 5 units on (d2 of 25 or more), a roll of 49
        // or less gives two charges and a higher one "Chase".
        var (actions, time) = ScaryCrow.Decide(scaryCrow.DistanceSquared(t), (int)Boss.Roll());
        if (actions[0] == "Chase")
        {
            // This has to leave before the loop, where the default arm would turn "Chase" into an
            // attack action of that name.
            scaryCrow.SwitchState(scaryCrow.chaseState);
            return;
        }
        // Each action keeps the target found on entry, even if FirstTarget gives another one
        // later. "SingleAttack" takes the default arm, so a new action name gets 1.5 seconds
        // unless it has an arm of its own.
        foreach (var a in actions)
            scaryCrow.AddAction(a switch
            {
                "Charge" => new ScaryCrowChargeAction(scaryCrow, t),
                "Combo" => new ScaryCrowAttackAction(scaryCrow, a, t, 2f),
                _ => new ScaryCrowAttackAction(scaryCrow, a, t, 1.5f),
            });
        timer = time;
    }

    public override void UpdateLogic()
    {
        timer -= Runtime.Current.Time.DeltaTime;
        // The boss follows its target during an attack only while the animator's EnableRotate is
        // in force; DisableRotate fixes its direction for the strike.
        if (scaryCrow.rotateWhenAction && scaryCrow.FirstTarget() is { } t) scaryCrow.HandleLockTarget(t, 0.5f);
        if (timer <= 0f) scaryCrow.SwitchState(scaryCrow.idleState);
    }

    public override void UpdatePhysic() { }
    public override void ExitState() { }
}

/// <summary>Turns to its target and switches to its animation at once.</summary>
public class ScaryCrowAttackAction : BossTimedAction
{
    public ScaryCrowAttackAction(ScaryCrow controller, string amimationName, Transform target, float actionTime)
        : base(controller, amimationName, actionTime, target, transition: 0f) { }
}

/// <summary>
/// One running charge: it turns to the target until 0.45 s, pushes from 0.5 to 2 s (about 15 units
/// at speed 10), and recovers until 3 s. The state goes from 0 to 1 when the push ends and to 2
/// when the action is finished, so each step happens once.
/// </summary>
public class ScaryCrowChargeAction : AIAction
{
    readonly ScaryCrow scaryCrow;
    int state;
    float timer;
    readonly Transform target;
    /// <summary>
    /// Time left until the next hit test. It starts at 0, so the push tests on its first tick;
    /// after that it is set to 0.2 rather than added to, so tests come at least 0.2 seconds apart.
    /// </summary>
    float dealDamageTimer;
    /// <summary>Who this push has hit: a fighter standing in the charge is hit once per push.</summary>
    readonly List<Collider2D> contacts = new();

    public ScaryCrowChargeAction(ScaryCrow controller, Transform target) : base(controller)
    {
        scaryCrow = controller;
        this.target = target;
    }

    public override void OnActionEnter()
    {
        scaryCrow.PlayAnimation("RunAttack", 0.1f, 1, true);
        state = 0;
        timer = 0f;
        // The list belongs to this one action, so two charges in a row can each hit the same
        // fighter.
        contacts.Clear();
    }

    public override void UpdateLogic(float deltaTime)
    {
        timer += deltaTime;
        if (timer <= 0.45f) scaryCrow.HandleLockTarget(target, 0.5f);
        if (timer >= 0.5f && state == 0)
        {
            // Set again on every tick, so the push holds its speed until the stop below.
            scaryCrow.SetVelocityX(scaryCrow.Facing * 10f);
            dealDamageTimer -= deltaTime;
            if (dealDamageTimer <= 0f)
            {
                scaryCrow.scaryCrowAnimator.ChargeCollider(contacts);
                dealDamageTimer = 0.2f;
            }
        }
        if (timer >= 2f && state == 0)
        {
            // The push may have carried the boss past its target, so it turns to it again before
            // the recovery.
            scaryCrow.HandleLockTarget(target, 1f);
            scaryCrow.SetVelocityX(0f);
            // Passing false lets go of the interacting flag that "RunAttack" asked for, a second
            // before the action itself finishes.
            scaryCrow.PlayAnimation("RunAttack_3", 0.1f, 1, false);
            state = 1;
        }
        if (timer >= 3f && state == 1)
        {
            ExitAction();
            state = 2;
        }
    }

    public override void UpdatePhysic(float fixedDeltaTime) { }
    public override void ExitAction() => scaryCrow.FinishAction();
    public override void OnPause() { }
    public override void OnResume() { }
}

/// <summary>The crow's body: the thrust, the slashes (a ground slash shakes the camera) and the charge's hit.</summary>
public class ScaryCrowAnimator : AnimatorHandle
{
    static AudioManager Sound => AudioManager.Required;
    static CameraController? Camera => CameraController.Instance;

    public Vector2 slashDamageSize = new(3.5f, 3f), slashDamageCenter = new(2f, 1.6f);
    public Vector2 thrustDamageSize = new(4.5f, 1.5f), thrustDamageCenter = new(2.5f, 1.6f);
    public Vector2 chargeDamageSize = new(2.5f, 2.5f), chargeDamageCenter = new(1.2f, 1.3f);
    public ScaryCrow scaryCrow = null!;
    public ParticleSystem? groundSlamFx;

    public override void Initialize(Controller controller)
    {
        base.Initialize(controller);
        scaryCrow = (ScaryCrow)controller;
    }

    public override void ResetAnimator() { }
    public override void UpdateLogic() { }

    DamageInfo Info(int damage, float dirY, float force, float time)
    {
        var info = scaryCrow.Hit(damage, force, time);
        // Written after Hit has built the info, so this direction is the one that stands: with
        // Facing at 1, a thrust gives (1, 0.5) and a slash (1, 0).
        info.hitDirection = new Vector2(scaryCrow.Facing, dirY);
        return info;
    }

    public void Thrust() => scaryCrow.HitBox(thrustDamageCenter, thrustDamageSize, Info(scaryCrow.stats.damage, 0.5f, 10f, 0.6f));

    public void Slash(int type)
    {
        if (!scaryCrow.isActive) return;
        // The type adds only the effect and the camera shake; the hit box, damage and force are
        // the same for both kinds of slash.
        if (type != 0)
        {
            groundSlamFx?.Play();
            Camera?.ShakeCamera(0.5f, 1f, 10, 90, true);
        }
        scaryCrow.HitBox(slashDamageCenter, slashDamageSize, Info(scaryCrow.stats.damage, 0f, 3f, 0.3f));
    }

    public void PlaySlashSound(int type) => Sound.PlayOneShot(type != 0 ? "eff_be_hit_heavy" : "eff_swing_heavy", 1f, 0f, null);
    public void PlayChargingSound() => Sound.PlayOneShot("Dash", 1f, 0f, null);
    public void EnableRotate() => scaryCrow.rotateWhenAction = true;
    public void DisableRotate() => scaryCrow.rotateWhenAction = false;

    /// <summary>
    /// A push meets each fighter once, so that one hit carries the weight of the tick-by-tick hits it replaces: about
    /// eight tenths of the boss's attack.
    /// </summary>
    public const int ChargeTenths = 8;

    /// <summary>
    /// Multiplying before dividing matters in whole numbers: a damage of 7 gives 56 / 10 = 5,
    /// whereas 8 / 10 worked out first would give 0.
    /// </summary>
    public void ChargeCollider(List<Collider2D> contacts) =>
        scaryCrow.HitBoxOnce(chargeDamageCenter, chargeDamageSize, Info(scaryCrow.stats.damage * ChargeTenths / 10, 0f, 5f, 0.3f), contacts);
}
