/*
 * Alternates a boss between two states: idle walks it toward its target for a random time, and
 * attack queues a list of actions and waits out a recovery before going back. The attack state
 * gets the list from Decide, builds each entry with MakeAction and hands it to AddAction. An
 * action plays clips, counts its own time and ends through FinishAction. The hits come from the
 * animator class, whose methods are driven by clip events and read the boss's stats and facing.
 * Thrown axes follow a scripted path and deal their damage themselves on contact.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>Walks up to its target, throws its axes, slashes in a combo and leaps into a ground slash.</summary>
public class Executioner : Boss
{
    public const int Coins = 15;
    /// <summary>
    /// Limits handed to FitX when the leap chooses its landing; the walk does not consult them.
    /// </summary>
    public float xMin = -15f, xMax = 15f;
    public ExecutionerIdleState idleState = null!;
    public ExecutionerAttackState attackState = null!;

    public override float LeftYaw => 270f;
    public override float RightYaw => 90f;

    public override void Initialize(BossFightArena arena)
    {
        base.Initialize(arena);
        // EnterFirstState and the switches inside the states read these two fields, so both must
        // be set before the first state is entered.
        idleState = new ExecutionerIdleState(this, "Idle");
        attackState = new ExecutionerAttackState(this, "Attack");
    }

    protected override void EnterFirstState() => SwitchState(idleState);

    public override void UpdateLogic() => ReadAnimator(moveAmount);
    public override void UpdatePhysic() { }

    public override void OnTakeDamage(DamageInfo damageInfo) => TakeHit(damageInfo, new HitForm(reacts: true, dieInteracting: true));

    protected override int ChestCoins => Coins;

    /// <summary>
    /// Catching first disarms and hides axes still in flight, so none strikes after the boss has
    /// fallen. The step is skipped when the animator handle is missing or of another type.
    /// </summary>
    public override void Die(bool deactiveCharacter)
    {
        (animatorHandle as ExecutionerAnimator)?.CatchAxes();
        base.Die(deactiveCharacter);
    }

    /// <summary>The decision table: the actions queued and the recovery time, by the squared distance and a roll.</summary>
    public static (string[] actions, float recover) Decide(float d2, int roll) =>
        d2 > 16f ? (new[] { "JumpingAttack", "ThrowAxe" }, 4f)
        : roll <= 29 ? (new[] { "Combo", "JumpingAttack" }, 4f)
        : roll <= 70 ? (new[] { "ThrowAxe", "Combo", "ThrowAxe" }, 5f)
        : (new[] { "Combo", "ThrowAxe", "JumpingAttack" }, 5f);

    /// <summary>
    /// Names come from Decide. The throw is the default arm, so a name added there without an arm
    /// here turns into an axe throw.
    /// </summary>
    public AIAction MakeAction(string name, Transform target) => name switch
    {
        "Combo" => new ExecutionerComboAction(this, target, 0f),
        "JumpingAttack" => new JumpingAttackAction(this, target, 0f),
        _ => new ThrowAxeAction(this, target),
    };

    /// <summary>Turns to face the target by the sign of the x difference (a level target keeps the facing).</summary>
    public void FaceTarget(Transform target)
    {
        // With the boss at x 5 and the target at 3 the sign is -1; if Facing is 1 the two differ
        // and the boss flips.
        int sign = MathF.Sign(target.Position.X - Transform.Position.X);
        if (sign != 0 && sign != Facing) core.movement?.Flip();
    }
}

public class ExecutionerIdleState : State
{
    readonly Executioner executioner;
    float idleTimer;

    public ExecutionerIdleState(Executioner controller, string stateName) : base(controller, stateName) => executioner = controller;

    public override void EnterState() => idleTimer = Boss.Random.Range(1f, 3f);

    public override void UpdateLogic()
    {
        idleTimer -= Runtime.Current.Time.DeltaTime;
        if (idleTimer <= 0f) executioner.SwitchState(executioner.attackState);
    }

    public override void UpdatePhysic()
    {
        // Cleared first, so both early returns below leave the standing pose; only the walking
        // path sets it to 1.
        executioner.moveAmount = 0f;
        var target = executioner.FirstTarget();
        if (target == null) return;
        var to = target.Position - executioner.Transform.Position;
        // Nine is 3 units squared. The product is positive only when the target lies on the side
        // the boss faces: a target 2 units behind gives -2, so the boss does not stop but goes on
        // to HandleLockTarget and walks.
        if (to.LengthSquared() <= 9f && to.X * executioner.Facing > 0f)
        {
            // it stands: nothing brakes its body, so the walk's speed must go
            executioner.SetVelocityX(0f);
            return;
        }
        executioner.moveAmount = 1f;
        executioner.HandleLockTarget(target, 0.5f);
        executioner.SetVelocityX(executioner.Facing * 3f);
    }

    public override void ExitState() { }
}

public class ExecutionerAttackState : State
{
    readonly Executioner executioner;
    /// <summary>
    /// Counts down in this state's UpdateLogic from the value in the decision table, whatever the
    /// queued actions do.
    /// </summary>
    float timeRecover;

    public ExecutionerAttackState(Executioner controller, string stateName) : base(controller, stateName) => executioner = controller;

    public override void EnterState()
    {
        // it strikes where it stands, as every other kind does: its walk would carry it on through its target
        executioner.moveAmount = 0f;
        executioner.SetVelocityX(0f);
        var target = executioner.FirstTarget();
        if (target == null)
        {
            // The switch happens inside the entry, so the return is needed: going on would queue
            // actions with a null target after idle has taken over.
            executioner.SwitchState(executioner.idleState);
            return;
        }
        executioner.HandleLockTarget(target, 1f);
        float d2 = executioner.DistanceSquared(target);
        // The far branch of Decide ignores the roll, so none is drawn there. At 5 units d2 is 25,
        // which gives the leap, then the throw, and 4 s; at 3 units with a roll of 50 it is throw,
        // combo, throw and 5 s.
        int roll = d2 > 16f ? 0 : (int)Boss.Roll();
        var (actions, recover) = Executioner.Decide(d2, roll);
        foreach (var a in actions) executioner.AddAction(executioner.MakeAction(a, target));
        timeRecover = recover;
    }

    public override void UpdateLogic()
    {
        timeRecover -= Runtime.Current.Time.DeltaTime;
        // Clip events switch rotateWhenAction on and off, so the boss tracks its target only in
        // the parts of a clip that allow it.
        if (executioner.rotateWhenAction && executioner.FirstTarget() is { } t) executioner.HandleLockTarget(t, 1f);
        if (timeRecover <= 0f) executioner.SwitchState(executioner.idleState);
    }

    public override void UpdatePhysic() { }
    public override void ExitState() { }
}

public class ExecutionerComboAction : AIAction
{
    readonly Executioner executioner;
    readonly Transform target;
    /// <summary>
    /// Serves twice: first as the delay before the clip, then as the 3 s the action lasts once the
    /// clip has started.
    /// </summary>
    float timer;
    int state;

    public ExecutionerComboAction(Executioner executioner, Transform target, float timeDelay) : base(executioner)
    {
        this.executioner = executioner;
        this.target = target;
        timer = timeDelay;
    }

    public override void OnActionEnter() => state = 0;

    public override void UpdateLogic(float deltaTime)
    {
        timer -= deltaTime;
        if (state == 0)
        {
            // Facing is corrected only while waiting; once the clip runs, this action no longer
            // turns the boss.
            executioner.FaceTarget(target);
            if (timer <= 0f)
            {
                executioner.PlayAnimation("Combo", 0.1f, 1, true);
                timer = 3f;
                state = 1;
            }
        }
        else if (timer <= 0f) ExitAction();
    }

    public override void UpdatePhysic(float fixedDeltaTime) { }
    public override void ExitAction() => executioner.FinishAction();
    public override void OnPause() { }
    public override void OnResume() { }
}

public class JumpingAttackAction : AIAction
{
    static AudioManager Sound => AudioManager.Required;

    readonly Executioner executioner;
    readonly Transform target;
    float timer;
    /// <summary>
    /// 0 waits for the delay, 1 is in the air, 2 has landed, 3 is over. The tween callbacks, not
    /// the timer, lead from 1 to 2.
    /// </summary>
    int state;
    /// <summary>
    /// Height to land on. It is read when the attack state builds the action, not when the leap
    /// starts.
    /// </summary>
    readonly float originY;
    Tween tween;

    public JumpingAttackAction(Executioner executioner, Transform target, float timeDelayAction) : base(executioner)
    {
        this.executioner = executioner;
        this.target = target;
        timer = timeDelayAction;
        originY = executioner.Transform.Position.Y;
    }

    public int State => state;

    public override void OnActionEnter() => state = 0;

    public override void UpdateLogic(float deltaTime)
    {
        timer -= deltaTime;
        if (state == 0 && timer <= 0f)
        {
            StartJump();
            state = 1;
        }
        else if (state == 2 && timer <= 0f)
        {
            ExitAction();
            // Leaves state 2, so a later update cannot end the action a second time.
            state = 3;
        }
    }

    void StartJump()
    {
        // The tween moves the body until the landing, so the core is paused meanwhile. The landing
        // callback resumes it, or ExitAction if the leap is cut short.
        executioner.core.Pause();
        executioner.PlayAnimation("JumpingAttack", 0.1f, 1, true);
        var p = executioner.Transform.Position;
        // Timeline: 0.5 s of delay, 0.75 s of rise and 0.25 s of fall put the landing at 1.5 s,
        // and the action ends half a second later.
        tween = executioner.Own(Tween.Move(executioner.Transform, new Vector2(p.X + executioner.Facing * 3f, p.Y + 5f), 0.75f)
            .SetEase(Ease.OutQuart).SetDelay(0.5f).OnComplete(FallDown));
    }

    void FallDown()
    {
        executioner.HandleLockTarget(target, 1f);
        float tx = target.Position.X, bx = executioner.Transform.Position.X;
        // Lands 3 units from the target on the side the boss comes from: target at 4 and boss at
        // 10 give 7, boss at -2 gives 1. When both share an x, Facing decides, so that the target
        // is still in front after the landing.
        float x = tx < bx ? tx + 3f : tx > bx ? tx - 3f : executioner.Facing < 0 ? tx + 3f : tx - 3f;
        x = executioner.FitX(x, originY, executioner.xMin, executioner.xMax);
        Sound.PlayOneShot("DropDown", 1f, 0f, null);
        tween = executioner.Own(Tween.Move(executioner.Transform, new Vector2(x, originY), 0.25f).SetEase(Ease.InQuart).OnComplete(() =>
        {
            executioner.PlayAnimation("AttackLanding", 0.1f, 1, true);
            executioner.core.Resume();
            timer = 0.5f;
            state = 2;
        }));
    }

    public override void UpdatePhysic(float fixedDeltaTime) { }
    public override void ExitAction()
    {
        // Without this, a leap ended early would still run its callback and start the fall or the
        // landing clip.
        tween.Kill();
        if (executioner.core.IsPaused) executioner.core.Resume();
        executioner.FinishAction();
    }

    public override void OnPause() => tween.Pause();

    public override void OnResume()
    {
        tween.Play();
        // the base resume freed the body; it stays under the tween until the landing
        if (state > 1) executioner.core.Resume();
        else executioner.core.Pause();
    }
}

public class ThrowAxeAction : AIAction
{
    readonly Executioner executioner;
    readonly Transform target;
    float actionTimer;

    public ThrowAxeAction(Executioner executioner, Transform target) : base(executioner)
    {
        this.executioner = executioner;
        this.target = target;
    }

    public override void OnActionEnter()
    {
        executioner.FaceTarget(target);
        executioner.PlayAnimation("ThrowAxes", 0.1f, 1, true);
        // The action ends by time alone and does not wait for the axes, which fly on their own
        // clock until CatchAxes is called.
        actionTimer = 1.3f;
    }

    public override void UpdateLogic(float deltaTime)
    {
        actionTimer -= deltaTime;
        if (actionTimer <= 0f) ExitAction();
    }

    public override void UpdatePhysic(float fixedDeltaTime) { }
    public override void ExitAction() => executioner.FinishAction();
    public override void OnPause() { }
    public override void OnResume() { }
}

/// <summary>The Executioner's body: its clip events deal the slashes and throw and catch the axes.</summary>
public class ExecutionerAnimator : AnimatorHandle
{
    static AudioManager Sound => AudioManager.Required;
    static CameraController? Camera => CameraController.Instance;

    /// <summary>
    /// These are the axes that fly, while realAxes are shown when nothing is thrown. ThrowAxes and
    /// CatchAxes swap the two sets.
    /// </summary>
    public ExecutionerAxe[] axes = Array.Empty<ExecutionerAxe>();
    public GameObject[] realAxes = Array.Empty<GameObject>();
    public Vector2 slashPoint = new(2f, 1.8f), slashSize = new(3.5f, 3f);
    public Vector2 groundSlashPoint = new(2.5f, 0.8f), groundSlashSize = new(6f, 2f);
    public ParticleSystem? groundSlamFX;
    public Executioner executioner = null!;

    public override void Initialize(Controller controller)
    {
        base.Initialize(controller);
        executioner = (Executioner)controller;
        // Starts from the caught state: realAxes shown, flying axes hidden and disarmed.
        CatchAxes();
    }

    public override void ResetAnimator() { }
    public override void UpdateLogic() { }

    public void Slash()
    {
        var e = executioner;
        // Half the stats' damage, where GroundSlash deals all of it.
        e.HitBox(slashPoint, slashSize, e.Hit(e.stats.damage / 2, 3f, 0.3f));
    }

    public void GroundSlash()
    {
        var e = executioner;
        if (!e.isActive) return;
        Camera?.ShakeCamera(0.5f, 1f, 10, 90, true);
        Sound.PlayOneShot("eff_be_hit_heavy", 0.8f, 0f, null);
        groundSlamFX?.Play();
        e.HitBox(groundSlashPoint, groundSlashSize, e.Hit(e.stats.damage, 7f, 0.3f));
    }

    public void GroundSlashWall() { }

    public void ThrowAxes()
    {
        var e = executioner;
        if (!e.isActive) return;
        foreach (var a in realAxes) a.SetActive(false);
        // One description serves each axe of the throw. idSender makes an axe ignore the thrower's
        // own collider, and the sign of hitDirection also sets which way it flies.
        var info = new DamageInfo { damage = e.stats.damage / 2, idSender = e.OwnColliderId, hitDirection = new Vector2(e.Facing, 0f) };
        foreach (var axe in axes) axe.ThrowAxe(info);
    }

    public void CatchAxes()
    {
        foreach (var a in realAxes) a.SetActive(true);
        foreach (var axe in axes) axe.CatchAxe();
    }

    public void ActiveAxe() => Sound.PlayOneShot("eff_swing_heavy", 0.8f, 0f, null);
    public void FlyUp() => Sound.PlayOneShot("eff_swing_light", 0.8f, 0f, null);
    public void EnableRotate() => executioner.rotateWhenAction = true;
    public void DeactiveRotate() => executioner.rotateWhenAction = false;
}

/// <summary>
/// A thrown axe: its flight is scripted from the throw (out, up and back in an arc), and every new contact with a
/// fighter hits while it is armed.
/// </summary>
public class ExecutionerAxe : Component, ITriggerHandler2D
{
    public DamageInfo damageInfo;
    public Collider2D? coll;
    /// <summary>Reach of the arc, in facing units ahead, and its height.</summary>
    public float reach = 9f, height = 2.5f, flight = 1.1f;
    public Vector2 home;
    float t;
    int facing = 1;
    bool flying;
    Controller? _lastStruck;
    int _lastStep = int.MinValue;

    public bool Armed => flying;

    public void ThrowAxe(DamageInfo info)
    {
        damageInfo = info;
        facing = info.hitDirection.X < 0f ? -1 : 1;
        GameObject.SetActive(true);
        if (coll != null) coll.Enabled = true;
        t = 0f;
        flying = true;
    }

    public void CatchAxe()
    {
        flying = false;
        if (coll != null) coll.Enabled = false;
        GameObject.SetActive(false);
    }

    protected override void FixedUpdate()
    {
        if (!flying) return;
        // Progress from 0 to 1, capped so that a finished flight rests at home; the axe stays
        // armed there until CatchAxe.
        t = MathF.Min(1f, t + Runtime.Time.FixedDeltaTime / flight);
        // out and back along a lifted arc
        float s = MathF.Sin(t * MathF.PI);
        // Halfway, at 0.55 s, s is 1 and the axe is 9 units ahead and 2.5 up; at the end s is back
        // to about 0. Both axes scale with the same s, so it returns through the points it went
        // out by.
        Transform.LocalPosition = home + new Vector2(reach * s * facing, height * s);
        Transform.LocalRotation -= 900f * Runtime.Time.FixedDeltaTime * facing;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!flying || other.InstanceId == damageInfo.idSender) return;
        var receiver = other.GetComponent<IDamage>();
        if (receiver == null) return;
        // two colliders of one fighter met in one step are one contact
        int step = Runtime.Time.FrameCount;
        // A contact at step 10 blocks the same fighter at steps 10 and 11. One at step 30, such as
        // on the way back, hits again.
        if (receiver.Controller == _lastStruck && step - _lastStep <= 1) return;
        _lastStruck = receiver.Controller;
        _lastStep = step;
        receiver.TakeDamage(damageInfo);
    }
}
