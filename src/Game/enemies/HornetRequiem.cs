/*
 * Runs a boss through idle, chase and attack states, with attack queuing the actions that Decide
 * names. The fly action lifts and drops the body with tweens while gravity is off; the teleport
 * action dashes by velocity, turns at walls and then slides by tween to a spot beside the target.
 * Slashes, slams and the delayed blast come from the animator class, whose methods the clips call.
 * States look for a target through TargetOrArenaPlayer, which also finds a player the view has
 * missed. Gravity is shared by the whole boss, so whatever switches it off must see it switched on
 * again, as the fly action's exit and Die do.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>A winged sword fighter: rises and drops beside its target, dashes across the arena and slides back to slash, and combos.</summary>
public class HornetRequiem : Boss
{
    static PlayerManager? Player => PlayerManager.Optional;

    public const int Coins = 25;
    public HornetRequiemIdleState idleState = null!;
    public HornetRequiemChaseState chaseState = null!;
    public HornetRequiemAttackState attackState = null!;
    public ParticleSystem? trail;
    /// <summary>
    /// Bounds for landing spots only; the dash turns by what it senses ahead.
    /// </summary>
    public float xMax = 15f, xMin = -15f;

    public override float LeftYaw => 270f;
    public override float RightYaw => 100f;

    public override void Initialize(BossFightArena arena)
    {
        base.Initialize(arena);
        idleState = new HornetRequiemIdleState(this, "Idle");
        chaseState = new HornetRequiemChaseState(this, "Chase");
        attackState = new HornetRequiemAttackState(this, "Attack");
        // With the hornet's own animator this stops the sword trails, so the fight begins without
        // them.
        animatorHandle?.ResetAnimator();
    }

    protected override void EnterFirstState() => SwitchState(idleState);

    public override void UpdateLogic()
    {
        ReadAnimator(moveAmount);
        // Only the position is copied, 2 units above the body's origin, so the effect does not
        // turn with the hornet.
        if (trail != null) trail.Transform.Position = Transform.Position + new Vector2(0f, 2f);
    }

    public override void UpdatePhysic() { }

    public override void OnTakeDamage(DamageInfo damageInfo) => TakeHit(damageInfo, new HitForm(reacts: false, dieInteracting: false, dieBeforeAnimation: false));

    protected override int ChestCoins => Coins;

    public override void Die(bool deactiveCharacter)
    {
        // The search includes inactive children, so the trails stop even if the figure has been
        // hidden.
        GetComponentInChildren<HornetRequiemAnimator>(true)?.DisableTrail();
        base.Die(deactiveCharacter);
        // Death can come in mid-flight with gravity off, and the body would then hang in the air.
        EnableGravity();
    }

    public void DisableGravity() => SetGravity(0f);
    public void EnableGravity() => SetGravity(1f);

    void SetGravity(float scale)
    {
        var body = core.movement?.Body;
        // Does nothing when there is no movement part or no body.
        if (body != null) body.GravityScale = scale;
    }

    /// <summary>
    /// The view's first target; when the view is empty while the player stands in the running arena, the player:
    /// a boss must not stand idle for ever with its enemy in the room.
    /// </summary>
    public Transform? TargetOrArenaPlayer()
    {
        var t = FirstTarget();
        // Returns the seen target if there is one. Otherwise t is null here, which is the answer
        // when there is no arena, no running battle or no player.
        if (t != null || arena == null || !arena.battleActive || Player is not { } player) return t;
        if (!arena.Contains(player.Transform.Position)) return null;
        var hit = player.playerController?.core?.combat;
        // The player's combat part stands in for the target, and only while it is active in the
        // scene; otherwise there is no target.
        return hit != null && hit.GameObject.ActiveInHierarchy ? hit.Transform : null;
    }

    /// <summary>Three units short of the target on the side it faces, within the limits.</summary>
    public float LandingX(Transform target)
    {
        // Facing picks the side, so callers turn the hornet first. For a target at 5 it gives 2
        // when facing right and 8 when facing left; a target at -14 with the hornet facing right
        // gives -17, which is raised to -15.
        float x = Facing > 0 ? target.Position.X - 3f : target.Position.X + 3f;
        if (x < xMin) x = xMin;
        if (x > xMax) x = xMax;
        return x;
    }

    /// <summary>The landing of a drop to <paramref name="feetY"/>: beside the target, moved to where the body fits.</summary>
    public float LandingX(Transform target, float feetY) => FitX(LandingX(target), feetY, xMin, xMax);

    /// <summary>
    /// Drops the blast that GroundSlam may have scheduled.
    /// </summary>
    protected override void EndOwnWork() => (animatorHandle as HornetRequiemAnimator)?.CancelInvoke();

    /// <summary>The decision table by distance band and roll: the actions queued and the state's timer.</summary>
    public static (string[] actions, float timer) Decide(float d2, int roll) =>
        d2 > 25f
            ? roll <= 30 ? (new[] { "Fly", "Teleport", "Combo" }, 12f)
            : roll <= 60 ? (new[] { "Teleport", "Combo" }, 8f)
            : (new[] { "Fly", "Teleport" }, 8f)
            : roll <= 29 ? (new[] { "Combo", "Teleport", "Fly" }, 11f)
            : roll <= 59 ? (new[] { "Fly", "Teleport" }, 8f)
            : (new[] { "Teleport", "Combo", "Teleport", "Teleport" }, 13f);

    /// <summary>
    /// The combo is the default arm, so a name in the table without an arm here becomes a 4 s
    /// combo.
    /// </summary>
    public AIAction MakeAction(string name, Transform target) => name switch
    {
        "Fly" => new HRFlyAttackAction(this, target),
        "Teleport" => new HRTeleportAttackAction(this, target),
        _ => new HRComboAction(this, target, 4f),
    };

    /// <summary>Slide time of the teleport by the x distance to cover: a fiftieth, between 0.3 and 1 s.</summary>
    public static float SlideTime(float dx) => Math.Clamp(MathF.Abs(dx) / 50f, 0.3f, 1f);
}

public class HornetRequiemIdleState : State
{
    readonly HornetRequiem hornetRequiem;
    float timer;

    public HornetRequiemIdleState(HornetRequiem controller, string stateName) : base(controller, stateName) => hornetRequiem = controller;

    public override void EnterState() => timer = Boss.Random.Range(0.2f, 1f);

    public override void UpdateLogic()
    {
        timer -= Runtime.Current.Time.DeltaTime;
        var target = hornetRequiem.TargetOrArenaPlayer();
        // The timer runs on without a target but the state is not left, so a target that appears
        // after it has run out is acted on at once.
        if (target == null) return;
        hornetRequiem.HandleLockTarget(target, 0.5f);
        if (timer <= 0f) hornetRequiem.SwitchState(Boss.Roll() <= 49 ? hornetRequiem.attackState : hornetRequiem.chaseState);
    }

    public override void UpdatePhysic() { }
    public override void ExitState() { }
}

public class HornetRequiemChaseState : State
{
    readonly HornetRequiem hornetRequiem;
    float timer;

    public HornetRequiemChaseState(HornetRequiem controller, string stateName) : base(controller, stateName) => hornetRequiem = controller;

    public override void EnterState() => timer = Boss.Random.Range(1f, 3f);

    public override void UpdateLogic()
    {
        timer -= Runtime.Current.Time.DeltaTime;
        if (timer <= 0f) hornetRequiem.SwitchState(hornetRequiem.attackState);
        else if (hornetRequiem.TargetOrArenaPlayer() is { } t && hornetRequiem.DistanceSquared(t) <= 9f)
            hornetRequiem.SwitchState(hornetRequiem.attackState);
    }

    public override void UpdatePhysic()
    {
        var t = hornetRequiem.TargetOrArenaPlayer();
        if (t == null) return;
        hornetRequiem.HandleLockTarget(t, 0.5f);
        // Beyond 3 units it closes in at 7 units a second; nearer it stands until UpdateLogic
        // switches to attack.
        if (hornetRequiem.DistanceSquared(t) > 9f)
        {
            hornetRequiem.moveAmount = 1f;
            hornetRequiem.SetVelocityX(hornetRequiem.Facing * 7f);
        }
        else
        {
            hornetRequiem.moveAmount = 0f;
            hornetRequiem.SetVelocityX(0f);
        }
    }

    public override void ExitState() { }
}

public class HornetRequiemAttackState : State
{
    readonly HornetRequiem hornetRequiem;
    float timer;

    public HornetRequiemAttackState(HornetRequiem controller, string stateName) : base(controller, stateName) => hornetRequiem = controller;

    public override void EnterState()
    {
        var target = hornetRequiem.TargetOrArenaPlayer();
        hornetRequiem.moveAmount = 0f;
        hornetRequiem.SetVelocityX(0f);
        // Tested after the stop above, so the hornet stands still even when it goes back to idle
        // for lack of a target.
        if (target == null)
        {
            hornetRequiem.SwitchState(hornetRequiem.idleState);
            return;
        }
        hornetRequiem.HandleLockTarget(target, 1f);
        float d2 = hornetRequiem.DistanceSquared(target);
        // At 6 units d2 is 36, and a roll of 45 gives a teleport, a combo and 8 s. At 4 units the
        // same roll gives a flight, a teleport and 8 s.
        var (actions, t) = HornetRequiem.Decide(d2, (int)Boss.Roll());
        foreach (var a in actions) hornetRequiem.AddAction(hornetRequiem.MakeAction(a, target));
        timer = t;
    }

    public override void UpdateLogic()
    {
        timer -= Runtime.Current.Time.DeltaTime;
        if (hornetRequiem.rotateWhenAction && hornetRequiem.FirstTarget() is { } t) hornetRequiem.HandleLockTarget(t, 1f);
        if (timer <= 0f) hornetRequiem.SwitchState(hornetRequiem.idleState);
    }

    public override void UpdatePhysic() { }
    public override void ExitState() { }
}

public class HRFlyAttackAction : AIAction
{
    readonly HornetRequiem hornetRequiem;
    readonly Transform target;
    float timer;
    /// <summary>
    /// 0 gets ready, 1 rises and hovers, 2 winds up the dive, 3 falls, 4 strikes the ground, 5
    /// recovers. The timer is never reset between them, so the limits below are all measured from
    /// the entry.
    /// </summary>
    int state;
    float originY;
    Tween tween;

    public HRFlyAttackAction(HornetRequiem controller, Transform target) : base(controller)
    {
        hornetRequiem = controller;
        this.target = target;
    }

    public int State => state;

    public override void OnActionEnter()
    {
        timer = 0f;
        state = 0;
        // Read on entry, before the rise; both the top of the flight and the landing are reckoned
        // from it.
        originY = hornetRequiem.Transform.Position.Y;
        hornetRequiem.PlayAnimation("StartFly", 0.1f, 1, true);
        // Gravity would pull against the rise and the hover. ExitAction turns it back on.
        hornetRequiem.DisableGravity();
    }

    public override void UpdateLogic(float deltaTime)
    {
        timer += deltaTime;
        var h = hornetRequiem;
        if (state == 0)
        {
            h.HandleLockTarget(target, 0.5f);
            if (timer >= 0.25f)
            {
                // Speed left over from before would carry the body on while the tween lifts it.
                h.SetVelocityX(0f);
                h.core.movement?.SetVelocityY(0f);
                // Rises 6 units in 1 s and writes only the height. It starts at 0.25 s and is done
                // at about 1.25 s, which leaves a hover until the dive is called at 2 s.
                tween = h.Own(Tween.To(() => h.Transform.Position.Y, y => h.Transform.Position = new Vector2(h.Transform.Position.X, y), originY + 6f, 1f)
                    .SetEase(Ease.OutCubic));
                state = 1;
            }
        }
        // The steps are separate ifs, not a chain of else, so one long update can pass through
        // several: a timer that jumps to 2.3 runs from state 0 to 3 in a single call.
        if (state == 1)
        {
            h.HandleLockTarget(target, 0.5f);
            if (timer >= 2f)
            {
                // The last turn before the dive; LandingX uses this facing to choose the side of
                // the target.
                h.HandleLockTarget(target, 1f);
                h.PlayAnimation("JumpAttack1", 0.1f, 1, true);
                state = 2;
            }
        }
        if (state == 2 && timer >= 2.2f)
        {
            // The rise must be gone before the dive starts, or two tweens could write the position
            // at once.
            tween.Kill();
            // The landing spot is fixed at this moment, so a target that moves during the 0.5 s
            // fall is not followed. InExpo covers most of the way at the very end.
            tween = h.Own(Tween.Move(h.Transform, new Vector2(h.LandingX(target, originY), originY), 0.5f).SetEase(Ease.InExpo));
            state = 3;
        }
        if (state == 3 && timer >= 2.5f)
        {
            h.PlayAnimation("JumpAttack2", 0.1f, 1, true);
            state = 4;
        }
        if (state == 4 && timer >= 4.5f)
        {
            h.PlayAnimation("JumpAttack3", 0.1f, 1, true);
            state = 5;
        }
        if (state == 5 && timer >= 5f) ExitAction();
    }

    public override void UpdatePhysic(float fixedDeltaTime)
    {
        // the tween carries it; gravity is off, so the body only keeps still
        if (state >= 1 && state <= 3) hornetRequiem.core.movement?.SetVelocityZero();
    }

    public override void ExitAction()
    {
        tween.Kill();
        // Each way out of the action passes here, so a flight cut short gives gravity back too.
        hornetRequiem.EnableGravity();
        hornetRequiem.FinishAction();
    }

    public override void OnPause() => tween.Pause();
    public override void OnResume() => tween.Play();
}

public class HRTeleportAttackAction : AIAction
{
    readonly HornetRequiem hornetRequiem;
    readonly Transform target;
    float timer;
    /// <summary>
    /// 0 winds up and tracks the target, 1 dashes, 2 lasts only until the slide is started in the
    /// same update, 3 slides and slashes.
    /// </summary>
    int state;
    Tween slide;

    public HRTeleportAttackAction(HornetRequiem controller, Transform target) : base(controller)
    {
        hornetRequiem = controller;
        this.target = target;
    }

    public int State => state;
    public Tween Slide => slide;
    /// <summary>How far ahead of its centre the dash looks for a ledge it does not fit under (a step at 50 units/s and some).</summary>
    const float DashLook = 1.6f;

    public override void OnActionEnter()
    {
        timer = 0f;
        state = 0;
        hornetRequiem.PlayAnimation("Dash", 0.1f, 1, true);
    }

    public override void UpdateLogic(float deltaTime)
    {
        timer += deltaTime;
        var h = hornetRequiem;
        if (state == 0)
        {
            h.HandleLockTarget(target, 0.5f);
            if (timer >= 1.5f)
            {
                // The dash runs from 1.5 to 2 s; at 50 units a second that is about 25 units of
                // travel, turned back at walls.
                state = 1;
                h.HandleLockTarget(target, 1f);
            }
        }
        if (state == 1 && timer >= 2f) state = 2;
        if (state == 2)
        {
            // The dash speed has to go before the tween takes over the x position.
            h.SetVelocityX(0f);
            var from = h.Transform.Position;
            // The dash may have turned the hornet, so the side it lands on follows its facing now,
            // not the one it set out with.
            float x = h.SlideStop(from.X, h.LandingX(target), from.Y);
            // Measured to the target and not to the stopping point: 30 units give 0.6 s, 10 give
            // 0.2 raised to 0.3, and 60 give 1.2 cut to 1.
            float time = HornetRequiem.SlideTime(target.Position.X - from.X);
            // Writes only x and keeps the current height. The turn and the slash wait for the end
            // of the slide.
            slide = h.Own(Tween.To(() => h.Transform.Position.X, v => h.Transform.Position = new Vector2(v, h.Transform.Position.Y), x, time)
                .OnComplete(() =>
                {
                    h.HandleLockTarget(target, 1f);
                    h.PlayAnimation("Slash", 0.1f, 1, true);
                }));
            state = 3;
        }
        // The whole action lasts just over 3 s whatever the slide takes: a slide of 0.3 s leaves
        // about 0.7 s for the slash.
        if (state == 3 && timer > 3f) ExitAction();
    }

    public override void UpdatePhysic(float fixedDeltaTime)
    {
        if (state != 1) return;
        var h = hornetRequiem;
        // Set again on every step, so a flip made in the last step turns the dash around.
        h.SetVelocityX(h.Facing * 50f);
        var senses = h.core.collisionSenses;
        // a ledge lower than the hornet turns it like a wall: at this speed it would be forced under it, into the floor
        var p = h.Transform.Position;
        // At x 5 facing right, the second test asks whether the body fits at 6.6. A height
        // slightly below 0 is tested as 0.
        if ((senses != null && senses.IsTouchWall()) || !h.FitsAt(p.X + h.Facing * DashLook, MathF.Max(0f, p.Y)))
        {
            h.core.movement?.Flip();
            // The yaw is chosen after the flip because it depends on the new facing; nothing else
            // in the dash turns the figure.
            h.SetYaw(h.Facing < 0 ? h.LeftYaw : h.RightYaw);
        }
    }

    public override void ExitAction() => hornetRequiem.FinishAction();

    // the slide stands still with the match, as the flight does
    public override void OnPause() => slide.Pause();
    public override void OnResume() => slide.Play();
}

public class HRComboAction : BossTimedAction
{
    public HRComboAction(HornetRequiem controller, Transform target, float duration) : base(controller, "Combo", duration, target) { }
}

/// <summary>The hornet's body: slashes, the circle slash, the ground slam with its delayed blast, and the sword trails.</summary>
public class HornetRequiemAnimator : AnimatorHandle
{
    static AudioManager Sound => AudioManager.Required;

    public HornetRequiem hornetRequiem = null!;
    public ParticleSystem? trails;
    public Vector2 centerSlash = new(2f, 1.8f), sizeSlash = new(3.5f, 3f);
    public Vector2 centerGroundSlam = new(2f, 0.6f), sizeGroundSlam = new(5f, 1.5f);
    public float explosionRange = 3.5f;
    public Vector2 explosionPoint = new(2f, 1f);
    public float circleRange = 3f;
    public Vector2 circlePoint = new(0f, 1.8f);
    public ParticleSystem? groundSlamFX, explosionFX, chargeExlosionFX, slashFX;

    public override void Initialize(Controller controller)
    {
        base.Initialize(controller);
        hornetRequiem = (HornetRequiem)controller;
    }

    public override void ResetAnimator() => trails?.Stop();
    public void DisableTrail() => trails?.Stop();
    public void EnableTrail() => trails?.Play();
    public override void UpdateLogic() { }

    /// <summary>
    /// Each strike of the hornet deals its full damage; only force and stun time differ, from 5 for
    /// a slash to 15 for the circle and the blast.
    /// </summary>
    DamageInfo Info(float force, float time)
    {
        var h = hornetRequiem;
        return new DamageInfo
        {
            damage = h.stats.damage,
            idSender = h.OwnColliderId,
            hitDirection = new Vector2(h.Facing, 0f),
            stunForce = force,
            stunTime = time,
            characterType = CharacterType.Character,
        };
    }

    /// <summary>
    /// Turns an offset into a world point mirrored by facing: from (10, 0) facing left, (2, 1)
    /// becomes (8, 1). HitCircle is given this point, while HitBox gets the bare offset.
    /// </summary>
    Vector2 At(Vector2 offset) => hornetRequiem.Transform.Position + new Vector2(offset.X * hornetRequiem.Facing, offset.Y);

    public void Slash()
    {
        Sound.PlayOneShot("eff_swing_heavy", 1f, 0f, null);
        hornetRequiem.HitBox(centerSlash, sizeSlash, Info(5f, 0.3f));
    }

    public void CircleSlash()
    {
        slashFX?.Play();
        Sound.PlayOneShot("eff_swing_heavy", 1f, 0f, null);
        hornetRequiem.HitCircle(At(circlePoint), circleRange, Info(15f, 0.55f));
    }

    public void GroundSlam()
    {
        if (!hornetRequiem.isActive) return;
        chargeExlosionFX?.Play();
        groundSlamFX?.Play();
        Sound.PlayOneShot("eff_be_hit_heavy", 1f, 0f, null);
        hornetRequiem.HitBox(centerGroundSlam, sizeGroundSlam, Info(5f, 0.51f));
        // The blast is called by name one second later. It uses the hornet's place and facing at
        // that time, not those of the slam.
        Invoke(nameof(Explosion), 1f);
    }

    public void Explosion()
    {
        // a blast still pending when the hornet fell does not go off
        if (!hornetRequiem.isActive) return;
        Sound.PlayOneShot("Explosion", 1f, 0f, null);
        // The charging effect was started by the slam and gives way to the blast here.
        chargeExlosionFX?.Stop();
        explosionFX?.Play();
        hornetRequiem.HitCircle(At(explosionPoint), explosionRange, Info(15f, 0.51f));
    }

    public void FlyUp() => Sound.PlayOneShot("eff_swing_light", 0.7f, 0f, null);
    public void Dash() => Sound.PlayOneShot("Dash", 1f, 0f, null);
    /// <summary>
    /// Read by the attack state, which turns the hornet toward a seen target while it is on.
    /// </summary>
    public void EnableRotate() => hornetRequiem.rotateWhenAction = true;
    public void DeactiveRotate() => hornetRequiem.rotateWhenAction = false;
}
