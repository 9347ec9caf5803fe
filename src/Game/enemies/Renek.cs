/*
 * Runs a sword-fighting boss as a small state machine: Renek creates the idle, chase, attack and
 * pursuit states, and they hand over to one another through SwitchState. Idle and chase run on
 * random timers and lead into the attack state, which measures the distance to the target, lets
 * Decide choose, and either queues actions or passes on to pursuit. Pursuit returns to the attack
 * state once the target is far behind or has kept up. The states write moveAmount, which Renek
 * passes to ReadAnimator, and a charge shares the animator's contact list with its hit box.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>A sword fighter that slashes, charges across the ground, and runs through a target that stands too close.</summary>
public class Renek : Boss
{
    public const int Coins = 25;
    public RenekAnimator renekAnimator { get; private set; } = null!;
    public RenekIdleState idleState = null!;
    public RenekAttackState attackState = null!;
    public RenekChaseState chaseState = null!;
    public RenekPursuitState pursuitState = null!;

    /// <summary>
    /// Put through Yaw.Width, 270 gives -1, the mirrored figure at full width, and 100 gives about
    /// 0.98, a figure turned slightly off the side view.
    /// </summary>
    public override float LeftYaw => 270f;
    public override float RightYaw => 100f;

    public override void Initialize(BossFightArena arena)
    {
        base.Initialize(arena);
        // The states reach one another through these fields, so they must be filled before
        // EnterFirstState or any other switch runs.
        idleState = new RenekIdleState(this, "Idle");
        chaseState = new RenekChaseState(this, "Chase");
        attackState = new RenekAttackState(this, "Attack");
        pursuitState = new RenekPursuitState(this, "Pursuit");
        // A handle of another type throws InvalidCastException here, while a null one passes the
        // cast and fails only when a charge first uses it.
        renekAnimator = (RenekAnimator)animatorHandle!;
    }

    protected override void EnterFirstState() => SwitchState(idleState);

    public override void UpdateLogic()
    {
        ReadAnimator(moveAmount);
        // the hurt box sits on the side it faces
        var hit = core.combat;
        if (hit != null)
        {
            var p = new Vector2(Facing, 0f);
            // Facing serves as the local x, so a turn carries the box across; the comparison skips
            // the write while the side is unchanged.
            if (hit.Transform.LocalPosition != p) hit.Transform.LocalPosition = p;
        }
    }

    public override void UpdatePhysic() { }

    protected override float SideOf(Transform target) => NormalisedSide(target);

    public override void OnTakeDamage(DamageInfo damageInfo) => TakeHit(damageInfo, new HitForm(reacts: true, dieInteracting: true));

    protected override int ChestCoins => Coins;

    /// <summary>The decision: "Pursuit" alone for a target within 2 units, otherwise the actions and the timer.</summary>
    public static (string[] actions, float timer) Decide(float d2, int roll) =>
        d2 <= 4f ? (new[] { "Pursuit" }, 0f)
        : d2 > 25f ? (new[] { "Charge", "Charge" }, 5f)
        : roll <= 29 ? (new[] { "Attack1" }, 1.5f)
        : roll <= 64 ? (new[] { "Attack1", "Attack3" }, 3f)
        : (new[] { "Charge", "Attack3" }, 4f);
}

/// <summary>
/// Walks toward the target for 1 to 2 seconds, then rolls: 49 or less leads to the attack state,
/// anything higher to the chase.
/// </summary>
public class RenekIdleState : State
{
    readonly Renek renek;
    float timer;

    public RenekIdleState(Renek controller, string stateName) : base(controller, stateName) => renek = controller;

    public override void EnterState() => timer = Boss.Random.Range(1f, 2f);

    public override void UpdateLogic()
    {
        timer -= Runtime.Current.Time.DeltaTime;
        if (timer <= 0f) renek.SwitchState(Boss.Roll() <= 49 ? renek.attackState : renek.chaseState);
    }

    public override void UpdatePhysic()
    {
        renek.moveAmount = 0f;
        var t = renek.FirstTarget();
        if (t == null) return;
        // Distances are compared squared, so 9 means 3 units. Inside that it stands without
        // turning, with moveAmount left at the 0 set above.
        if (renek.DistanceSquared(t) <= 9f) renek.SetVelocityX(0f);
        else
        {
            renek.moveAmount = 1f;
            renek.HandleLockTarget(t, 0.3f);
            renek.SetVelocityX(renek.Facing * 3f);
        }
    }

    public override void ExitState() { }
}

/// <summary>
/// Runs at the target for 1 to 3 seconds, cut short when it comes within 3 units. Both ways out
/// lead to the attack state, which decides from the distance at that moment.
/// </summary>
public class RenekChaseState : State
{
    readonly Renek renek;
    float timer;

    public RenekChaseState(Renek controller, string stateName) : base(controller, stateName) => renek = controller;

    public override void EnterState() => timer = Boss.Random.Range(1f, 3f);

    public override void UpdateLogic()
    {
        timer -= Runtime.Current.Time.DeltaTime;
        if (timer <= 0f) renek.SwitchState(renek.attackState);
        else if (renek.FirstTarget() is { } t && renek.DistanceSquared(t) < 9f) renek.SwitchState(renek.attackState);
    }

    public override void UpdatePhysic()
    {
        var t = renek.FirstTarget();
        if (t == null) return;
        // This comes before the distance check, so the boss goes on following its target while it
        // stands, unlike in the idle state.
        renek.HandleLockTarget(t, 0.5f);
        if (renek.DistanceSquared(t) <= 9f)
        {
            renek.moveAmount = 0f;
            renek.SetVelocityX(0f);
        }
        else
        {
            renek.moveAmount = 2f;
            renek.SetVelocityX(renek.Facing * 7f);
        }
    }

    public override void ExitState() { }
}

public class RenekAttackState : State
{
    readonly Renek renek;
    float timer;
    /// <summary>
    /// Tells EnterState to skip Decide, which for a target within 2 units would answer "Pursuit"
    /// and send the boss straight back to running.
    /// </summary>
    bool closeIn;

    /// <summary>Enters the state to fight a target that stayed inside the boss's reach, with no room to charge.</summary>
    public void StrikeClose()
    {
        closeIn = true;
        renek.SwitchState(this);
        // EnterState clears the flag when it uses it but returns earlier if there is no target;
        // this reset covers that path, so a later ordinary entry still goes through Decide.
        closeIn = false;
    }

    public RenekAttackState(Renek controller, string stateName) : base(controller, stateName) => renek = controller;

    public override void EnterState()
    {
        var t = renek.FirstTarget();
        renek.moveAmount = 0f;
        renek.SetVelocityX(0f);
        if (t == null)
        {
            // The switch happens inside EnterState, so the return must follow, or actions would be
            // queued for a state already left.
            renek.SwitchState(renek.idleState);
            return;
        }
        renek.HandleLockTarget(t, 1f);
        if (closeIn)
        {
            // a target that ran with it: slash where it stands
            closeIn = false;
            renek.AddAction(new RenekAttackAction(renek, "Attack1", 1.5f));
            renek.AddAction(new RenekAttackAction(renek, "Attack3", 1.5f));
            // Matches the two slashes of 1.5 seconds each.
            timer = 3f;
            return;
        }
        float d2 = renek.DistanceSquared(t);
        // A roll is drawn only where Decide looks at it, above 2 and up to 5 units; elsewhere the
        // distance alone settles the choice and 0 is passed.
        int roll = d2 > 4f && d2 <= 25f ? (int)Boss.Roll() : 0;
        // A target 4 units off gives d2 = 16; a roll of 50 is past 29 but within 64, so Attack1
        // and Attack3 are queued with a timer of 3, the sum of their lengths. At 6 units d2 is 36,
        // and two charges of 2 seconds each get a timer of 5.
        var (actions, time) = Renek.Decide(d2, roll);
        if (actions[0] == "Pursuit")
        {
            renek.SwitchState(renek.pursuitState);
            return;
        }
        foreach (var a in actions)
            renek.AddAction(a == "Charge" ? new RenekChargeAction(renek, t) : new RenekAttackAction(renek, a, 1.5f));
        timer = time;
    }

    public override void UpdateLogic()
    {
        timer -= Runtime.Current.Time.DeltaTime;
        // The timer takes the boss back to idle, not the end of the last action, so the times in
        // Decide have to be kept in step with the lengths of the actions.
        if (timer <= 0f) renek.SwitchState(renek.idleState);
    }

    public override void UpdatePhysic() { }
    public override void ExitState() { }
}

/// <summary>
/// Runs on in the direction it already faces and so passes through the target. From 1 unit in front
/// of a standing target it covers 6 units in about 0.86 seconds, and beyond 5 units on the far side
/// it leaves for the attack state.
/// </summary>
public class RenekPursuitState : State
{
    readonly Renek renek;
    int state;

    /// <summary>0 while running, 1 once it has left for the attack.</summary>
    public int Step => state;

    public RenekPursuitState(Renek controller, string stateName) : base(controller, stateName) => renek = controller;

    /// <summary>Seconds of running after which a target still within this squared distance has kept up with it.</summary>
    public const float GiveUpAfter = 1f, KeptUpSquared = 9f;
    float runTime;

    public override void EnterState()
    {
        state = 0;
        runTime = 0f;
    }

    public override void UpdateLogic()
    {
        runTime += Runtime.Current.Time.DeltaTime;
        var t = renek.FirstTarget();
        if (t == null) return;
        float d2 = renek.DistanceSquared(t);
        if (d2 > 25f)
        {
            state = 1;
            // Turn back first, as the run has left the target behind; the attack state then
            // measures more than 25 and picks two charges.
            renek.HandleLockTarget(t, 1f);
            renek.SwitchState(renek.attackState);
            return;
        }
        // a target that runs with it (standing inside it) is never left behind: turn and fight it
        if (runTime < GiveUpAfter || d2 > KeptUpSquared) return;
        state = 1;
        renek.moveAmount = 0f;
        renek.SetVelocityX(0f);
        renek.attackState.StrikeClose();
    }

    public override void UpdatePhysic()
    {
        renek.moveAmount = 2f;
        renek.SetVelocityX(renek.Facing * 7f);
        var senses = renek.core.collisionSenses;
        // The velocity of this step is already set, so a flip at a wall shows in the run from the
        // next physics step on.
        if (senses != null && senses.IsTouchWall()) renek.core.movement?.Flip();
        renek.BlendYaw(0.5f);
    }

    public override void ExitState() { }
}

public class RenekAttackAction : BossTimedAction
{
    public RenekAttackAction(Renek controller, string animationName, float actionTime) : base(controller, animationName, actionTime) { }
}

/// <summary>
/// One charge on its own clock: it turns to the target until 0.45 s, pushes from 0.55 to 1 s (about
/// 6.75 units at speed 15) and recovers until 2 s. The state is 0 up to the end of the push, 1 in
/// recovery and 2 when done. OnActionEnter does not reset the timer, so each charge needs a new
/// instance.
/// </summary>
public class RenekChargeAction : AIAction
{
    readonly Renek renek;
    readonly Transform target;
    int state;
    float timer;

    public RenekChargeAction(Renek controller, Transform target) : base(controller)
    {
        renek = controller;
        this.target = target;
    }

    public override void OnActionEnter()
    {
        renek.PlayAnimation("StartCharging", 0.1f, 1, true);
        // With a fresh list, the second of two queued charges can hit a target the first has
        // already met.
        renek.renekAnimator.contact = new List<Collider2D>();
        state = 0;
    }

    public override void UpdateLogic(float deltaTime)
    {
        timer += deltaTime;
        if (timer <= 0.45f) renek.HandleLockTarget(target, 1f);
        if (timer >= 0.55f && state == 0)
        {
            renek.SetVelocityX(renek.Facing * 15f);
            renek.renekAnimator.ChargeCollider();
        }
        if (timer >= 1f && state == 0)
        {
            // the body has no friction: the push ends where the charge ends, as the crow's does
            renek.SetVelocityX(0f);
            renek.PlayAnimation("FinishCharging", 0.1f, 1, true);
            state = 1;
        }
        if (timer >= 2f && state == 1)
        {
            // The state is still 1 here, so ExitAction skips its velocity stop and only finishes
            // the action; the 2 set afterwards keeps this block from running again.
            ExitAction();
            state = 2;
        }
    }

    public override void UpdatePhysic(float fixedDeltaTime) { }

    public override void ExitAction()
    {
        // a charge cut off mid-push (a death) stops too
        if (state == 0 && timer >= 0.55f) renek.SetVelocityX(0f);
        renek.FinishAction();
    }

    public override void OnPause() { }
    public override void OnResume() { }
}

/// <summary>Renek's body: the slashes and the charge's hit, which meets each collider once per charge.</summary>
public class RenekAnimator : AnimatorHandle
{
    static AudioManager Sound => AudioManager.Required;

    public Vector2 centerSlashCollider = new(2f, 1.6f), sizeSlashCollider = new(3.5f, 3f);
    public Vector2 centerChargingCollider = new(1.5f, 1.2f), sizeChargingCollider = new(2.5f, 2.4f);
    public Renek renek = null!;
    public List<Collider2D> contact = new();

    public override void Initialize(Controller controller)
    {
        base.Initialize(controller);
        renek = (Renek)controller;
    }

    public override void ResetAnimator() { }
    public override void UpdateLogic() { }

    DamageInfo Info(float force, float time) => renek.Hit(renek.stats.damage, force, time);

    public void Slash() => renek.HitBox(centerSlashCollider, sizeSlashCollider, Info(2f, 0.3f));
    public void HeavySlash() => renek.HitBox(centerSlashCollider, sizeSlashCollider, Info(10f, 0.6f));
    public void OnCharging() => Sound.PlayOneShot("Dash", 1f, 0f, null);
    public void OnSpin() => Sound.PlayOneShot("eff_swing_heavy", 1f, 0f, null);
    public void StartCharging() => contact = new List<Collider2D>();

    /// <summary>
    /// Runs on every tick of the push. The list carries the colliders already met from call to
    /// call, so replacing it opens them to a new hit.
    /// </summary>
    public void ChargeCollider() => renek.HitBoxOnce(centerChargingCollider, sizeChargingCollider, Info(10f, 0.6f), contact);
}
