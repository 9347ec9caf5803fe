/*
 * Runs a boss fight as a loop of three states. Idle waits until no animation holds the fox and
 * then goes to attack; attack picks a pair of actions by distance and a roll, or hands over to
 * chase when the fox must turn or come closer; chase returns to attack when near enough or out of
 * time. The actions play animations and keep time, while the animator class deals the stamp's
 * damage and drives the beam and the orb. The flag isActive gates incoming damage and the beam and
 * orb, and it is cleared before the fox dies.
 */
using System.Collections;
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>A four-legged boss that stamps, throws a flame orb that rains fireballs, and fires a beam from its mouth.</summary>
public class NineTailFox : Boss
{
    public NineTailFoxAnimator animator = null!;
    public NineTailFoxIdleState idleState = null!;
    public NineTailFoxChaseState chaseState = null!;
    public NineTailFoxAttackState attackState = null!;
    public Transform? sensorPoint;
    /// <summary>
    /// Makes Die run once per fight; Initialize clears it so that the same fox can fight again.
    /// </summary>
    bool defeated;

    public override float LeftYaw => 270f;
    public override float RightYaw => 100f;

    public bool Defeated => defeated;

    // it fades like the others but leaves no chest (it has none)
    protected override int ChestCoins => 0;

    // the fox waits for the arena like every boss: it does not fight before the player has stepped in
    public override void Initialize(BossFightArena arena)
    {
        idleState = new NineTailFoxIdleState(this, "Idle");
        chaseState = new NineTailFoxChaseState(this, "ChaseState");
        attackState = new NineTailFoxAttackState(this, "Attack");
        base.Initialize(arena);
        // The cast makes any other kind of animator handle fail here, at set-up, rather than in
        // the middle of a fight.
        animator = (NineTailFoxAnimator)animatorHandle!;
        defeated = false;
    }

    public override void Active()
    {
        // A roll up to 50 starts in idle, which moves on to attack once the fox is free; a higher
        // roll starts with a chase.
        SwitchState(Roll() <= 50 ? idleState : chaseState);
        isActive = true;
    }

    public override void UpdateLogic()
    {
        var a = animatorHandle?.animator;
        if (a != null)
        {
            a.SetFloat("MoveAmount", MathF.Abs(core.movement?.currentVelecity.X ?? 0f));
            // The states read isInteracting to learn whether an animation still holds the fox. It
            // is copied from the animator's bool here, so without an animator it keeps its last
            // value.
            isInteracting = a.GetBool("IsInteracting");
        }
        if (!isInteracting) BlendYaw(0.5f);
    }

    public override void UpdatePhysic() { }

    // an orb still rising or raining when the fox falls goes out with it
    protected override void EndOwnWork() => animator?.foxFireOrb?.Stop();

    public List<Collider2D> Targets() => GetTargetsInView((sensorPoint != null ? sensorPoint.Position : Transform.Position) + centerView);

    /// <summary>
    /// Takes the first collider found, with no sorting by distance here. Null means that nobody is
    /// in view, and callers must handle it.
    /// </summary>
    public Transform? Target()
    {
        var v = Targets();
        return v.Count > 0 ? v[0].Transform : null;
    }

    public override void OnTakeDamage(DamageInfo damageInfo)
    {
        if (!isActive) return;
        base.OnTakeDamage(damageInfo);
        if (stats.currentHealth > 0f) return;
        // Cleared before Die, so further hits return at the top and the animator's beam and orb
        // methods refuse to start anything new while the fox falls.
        isActive = false;
        Die(false);
    }

    /// <summary>
    /// Spent, the fox stops: its beam goes out, the queue is dropped and it lies down and fades away, so no attack of
    /// a defeated boss is left running.
    /// </summary>
    public override void Die(bool deactiveCharacter)
    {
        if (defeated) return;
        defeated = true;
        animator.beam?.Deactive();
        base.Die(deactiveCharacter);
        PlayAnimation("Die", 0.1f, 1, true);
    }

    /// <summary>The side the target lies on by the normalised direction; 0 keeps the last one.</summary>
    public int DirectionTo(Transform target, int current)
    {
        // Only the sign counts: -0.3 gives -1 and 0.3 gives 1, while exactly 0 returns the side
        // passed in, so the fox does not lose its direction when the target is level with it.
        float s = NormalisedSide(target);
        return s < 0f ? -1 : s > 0f ? 1 : current;
    }

    /// <summary>The decision: none to chase, otherwise the actions and the recovery.</summary>
    public static (string[]? actions, float recover) Decide(float d2, int roll) =>
        d2 <= 16f
            ? roll <= 29 ? (new[] { "Combo", "Combo" }, 2f)
            : roll <= 59 ? (new[] { "FireOrb", "Combo" }, 2f)
            : (new[] { "Combo", "Laser" }, 4f)
            : roll >= 51 ? (new[] { "FireOrb", "Laser" }, 4f) : (null, 0f);

    /// <summary>
    /// Builds a new action on each call, which the laser needs because its timer is set only at
    /// construction. Any name other than the first two yields the laser, so a misspelt name does
    /// not fail.
    /// </summary>
    public AIAction MakeAction(string name) => name switch
    {
        "Combo" => new NTFComboAction(this, 1f),
        "FireOrb" => new NTFFireOrbAction(this),
        _ => new NTFLaserAction(this),
    };
}

/// <summary>
/// The pause between attacks: it stands still until the current animation lets go, then enters
/// attack. When attack finds no target it comes straight back here, so the two alternate until
/// someone is in view.
/// </summary>
public class NineTailFoxIdleState : State
{
    readonly NineTailFox nineTailFox;

    public NineTailFoxIdleState(NineTailFox controller, string stateName) : base(controller, stateName) => nineTailFox = controller;

    public override void EnterState() => nineTailFox.SetVelocityX(0f);

    public override void UpdateLogic()
    {
        if (!nineTailFox.isInteracting) nineTailFox.SwitchState(nineTailFox.attackState);
    }

    public override void UpdatePhysic() { }
    public override void ExitState() { }
}

/// <summary>
/// Walks towards the target for two to three seconds at most. The logic step decides when to leave,
/// and the physics step steers and sets the speed.
/// </summary>
public class NineTailFoxChaseState : State
{
    readonly NineTailFox nineTailFox;
    int currentDirection;
    float chaseTimer;

    public NineTailFoxChaseState(NineTailFox controller, string stateName) : base(controller, stateName) => nineTailFox = controller;

    public override void EnterState()
    {
        currentDirection = nineTailFox.Facing;
        chaseTimer = Boss.Random.Range(2f, 3f);
    }

    public override void UpdateLogic()
    {
        chaseTimer -= Runtime.Current.Time.DeltaTime;
        // Checked before the target is looked up, so a chase that runs out goes to attack even
        // with nobody in view; attack then falls back to idle.
        if (chaseTimer <= 0f)
        {
            nineTailFox.SwitchState(nineTailFox.attackState);
            return;
        }
        var t = nineTailFox.Target();
        // Squared distances are compared, so 16 means 4 units. Decide uses the same bound for its
        // close-range choices, and the two should move together.
        if (t == null) nineTailFox.SwitchState(nineTailFox.idleState);
        else if (nineTailFox.DistanceSquared(t) <= 16f) nineTailFox.SwitchState(nineTailFox.attackState);
    }

    public override void UpdatePhysic()
    {
        var t = nineTailFox.Target();
        if (t == null) return;
        currentDirection = nineTailFox.DirectionTo(t, currentDirection);
        var senses = nineTailFox.core.collisionSenses;
        if (currentDirection != nineTailFox.Facing || (senses != null && senses.IsTouchWall())) nineTailFox.core.movement?.Flip();
        // While an animation holds the fox its velocity is not written here, so the chase does not
        // override what the animation's owner has set.
        if (!nineTailFox.isInteracting) nineTailFox.SetVelocityX(nineTailFox.speed * currentDirection);
    }

    public override void ExitState() { }
}

/// <summary>
/// Chooses and queues the actions on entry, then counts down the recovery. Entry may itself switch
/// to another state, and each such switch must be followed by a return, or actions would be queued
/// for a state already left.
/// </summary>
public class NineTailFoxAttackState : State
{
    readonly NineTailFox nineTailFox;
    Transform? target;
    float timeRecover;
    int currentDirection;

    public NineTailFoxAttackState(NineTailFox controller, string stateName) : base(controller, stateName) => nineTailFox = controller;

    public override void EnterState()
    {
        nineTailFox.SetVelocityX(0f);
        target = nineTailFox.Target();
        if (target == null)
        {
            nineTailFox.SwitchState(nineTailFox.idleState);
            return;
        }
        // The field outlives each visit to this state, so a target exactly level with the fox
        // keeps the side found last time.
        currentDirection = nineTailFox.DirectionTo(target, currentDirection);
        // This state does not turn the fox. A target behind it is passed to chase, whose physics
        // step does the flip.
        if (currentDirection != nineTailFox.Facing)
        {
            nineTailFox.SwitchState(nineTailFox.chaseState);
            return;
        }
        // The cast drops any fraction, so 29.7 counts as 29 and still falls in the first band of
        // Decide.
        int roll = (int)Boss.Roll();
        // At 3 units the squared distance is 9, and a roll of 45 gives FireOrb then Combo with 2
        // seconds of recovery. At 5 units it is 25: a roll of 51 or more gives FireOrb then Laser
        // with 4 seconds, and a lower one gives null, which means chase.
        var (actions, recover) = NineTailFox.Decide(nineTailFox.DistanceSquared(target), roll);
        if (actions == null)
        {
            nineTailFox.SwitchState(nineTailFox.chaseState);
            return;
        }
        foreach (var a in actions) nineTailFox.AddAction(nineTailFox.MakeAction(a));
        timeRecover = recover;
    }

    public override void UpdateLogic()
    {
        timeRecover -= Runtime.Current.Time.DeltaTime;
        if (timeRecover <= 0f) nineTailFox.SwitchState(nineTailFox.idleState);
    }

    public override void UpdatePhysic() { }
    public override void ExitState() { }
}

public class NTFComboAction : BossTimedAction
{
    public NTFComboAction(NineTailFox nineTailFox, float actionTime) : base(nineTailFox, "Attack1", actionTime) { }
}

/// <summary>
/// Only the throw is timed here. The orb rains from its own coroutine, at least 1.5 + 7 × 0.5 = 5
/// seconds long, so it can go on after this action is over.
/// </summary>
public class NTFFireOrbAction : BossTimedAction
{
    public NTFFireOrbAction(NineTailFox nineTailFox) : base(nineTailFox, "ThrowFlameOrb", 2f) { }
}

/// <summary>
/// Runs about 1.5 seconds on one falling timer: from 1 to 0 the beam animation plays, at 0 the
/// ending starts, and at -0.5 the action exits.
/// </summary>
public class NTFLaserAction : AIAction
{
    readonly NineTailFox nineTailFox;
    /// <summary>
    /// Not reset in OnActionEnter, so an instance serves for a single run.
    /// </summary>
    float skillTimer = 1f;
    int skillState;

    public NTFLaserAction(NineTailFox nineTailFox) : base(nineTailFox) => this.nineTailFox = nineTailFox;

    public override void OnActionEnter()
    {
        nineTailFox.PlayAnimation("Laser", 0.1f, 1, true);
        skillState = 0;
    }

    public override void UpdateLogic(float deltaTime)
    {
        skillTimer -= deltaTime;
        if (skillState == 0 && skillTimer <= 0f)
        {
            nineTailFox.PlayAnimation("LaserEnd", 0.1f, 1, true);
            skillState = 1;
        }
        else if (skillState == 1 && skillTimer <= -0.5f) ExitAction();
    }

    public override void UpdatePhysic(float fixedDeltaTime) { }

    public override void ExitAction()
    {
        // The beam is put out here as well, so it does not stay lit when the animation has not
        // called DeactiveLaser by then.
        nineTailFox.animator.beam?.Deactive();
        nineTailFox.FinishAction();
    }

    public override void OnPause() { }
    public override void OnResume() { }
}

/// <summary>The fox's body: the stamp, the beam from its mouth and the flame orb.</summary>
public class NineTailFoxAnimator : AnimatorHandle
{
    public NineTailFox nineTailFox = null!;
    public Transform? rightFeet;
    public Transform? mouth;
    public Beam? beam;
    public FireOrb? foxFireOrb;

    public override void Initialize(Controller controller)
    {
        base.Initialize(controller);
        nineTailFox = (NineTailFox)controller;
    }

    public override void ResetAnimator() { }
    public override void UpdateLogic() { }

    public void SendDamage()
    {
        var f = nineTailFox;
        if (rightFeet == null) return;
        f.HitCircle(rightFeet.Position, 2f, new DamageInfo { damage = f.stats.damage });
    }

    public void PrepareLaser()
    {
        // The isActive test keeps a late call from lighting the beam again after Die has put it
        // out.
        if (beam == null || mouth == null || !nineTailFox.isActive) return;
        beam.Transform.Position = mouth.Position;
        beam.Prepare();
    }

    public void ActiveLaser()
    {
        if (beam == null || mouth == null || !nineTailFox.isActive) return;
        // The mouth is read again because it may have moved since PrepareLaser.
        beam.Transform.Position = mouth.Position;
        beam.ActiveBeam(new Vector3(nineTailFox.Facing, 0f, 0f), new DamageInfo { damage = nineTailFox.stats.damage });
    }

    public void DeactiveLaser() => beam?.Deactive();

    public void ActiveFireOrb()
    {
        var f = nineTailFox;
        if (foxFireOrb == null || mouth == null || !f.isActive) return;
        foxFireOrb.Transform.Position = mouth.Position;
        // Each fireball carries a fifth of the fox's damage, 10 for a fox with 50, since one orb
        // drops at least seven turns of them.
        foxFireOrb.Active(f.Facing, new DamageInfo { damage = f.stats.damage / 5, idSender = f.OwnColliderId, owner = f });
    }
}

/// <summary>The flame orb: rises ahead of the fox, then rains 7 to 9 fireballs, half a second apart.</summary>
public class FireOrb : Component
{
    public DamageInfo damageInfo;
    public string prefabFireBall = ProjectilePool.FireBall;
    Tween _x, _y;

    public int Fired { get; private set; }

    /// <summary>
    /// Can be called while an earlier throw is running: its tweens and coroutine are ended first,
    /// otherwise two would move the orb and rain at once. Thrown from (4, 2) facing -1, the orb
    /// reaches (1, 7) after one second.
    /// </summary>
    public void Active(int facingDirection, DamageInfo damageInfo)
    {
        GameObject.SetActive(true);
        this.damageInfo = damageInfo;
        var p = Transform.Position;
        _x.Kill();
        _y.Kill();
        // Each tween writes one axis and reads the other afresh from the transform. Using the
        // start point for the other axis would undo the second tween's movement.
        _x = Tween.To(() => Transform.Position.X, x => Transform.Position = new Vector2(x, Transform.Position.Y), p.X + facingDirection * 3f, 1f).SetEase(Ease.Linear);
        _y = Tween.To(() => Transform.Position.Y, y => Transform.Position = new Vector2(Transform.Position.X, y), p.Y + 5f, 1f).SetEase(Ease.Linear);
        StopAllCoroutines();
        StartCoroutine(Throw());
    }

    /// <summary>Out at once: no more fireballs (those already falling fall on).</summary>
    public void Stop()
    {
        _x.Kill();
        _y.Kill();
        StopAllCoroutines();
        GameObject.SetActive(false);
    }

    IEnumerator Throw()
    {
        Fired = 0;
        // The rise takes 1 second, so the orb hangs at its top for half a second before the first
        // fireball.
        yield return new WaitForSeconds(1.5f);
        var random = Runtime.Random;
        for (int i = 0; ; i++)
        {
            // The limit is drawn again on every pass, so the counts are not equally likely. Passes
            // 0 to 6 always go through; with 7, 8 and 9 equally likely draws, the rain stops after
            // 7 with chance 3/9, after 8 with 4/9 and after 9 with 2/9.
            int b = random.Range(7, 10);
            if (i >= b) break;
            var go = ProjectilePool.Spawn(prefabFireBall, Transform.Position);
            var ball = go?.GetComponent<Projectile>();
            // A spawn that yields no projectile is not counted in Fired, but it still uses up its
            // turn and its half second.
            if (ball != null)
            {
                // Angles from -150 to -40 degrees all have a negative sine, so every ball starts
                // downwards; -90 is straight down, and the range leans a little to the left.
                float theta = random.Range(-150, -40) * (MathF.PI / 180f);
                ball.Initialize(new Vector2(MathF.Cos(theta), MathF.Sin(theta)), damageInfo);
                Fired++;
            }
            yield return new WaitForSeconds(0.5f);
        }
        GameObject.SetActive(false);
    }
}
