/*
 * Moves a boss between idle, chase and attack states, where attack picks a move with Decide and
 * queues one or two actions. Actions only play clips and keep time; the damage starts in the
 * animator class, whose methods are called from the clips. A spike wave goes from there to
 * GroundSpikes, which places its spikes and raises them one after another, and each SpikeCollider
 * searches its own box for fighters on every fixed step. The spikes share two lists kept by their
 * group, which is how a fighter is hit once per wave. Rockets are made by a factory delegate and
 * released into the world beside the mecha.
 */
using System.Collections;
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace Battle;

/// <summary>A walking war machine: punches, slams the ground, raises a wave of spikes and launches homing rockets.</summary>
public class GreenMecha : Boss
{
    /// <summary>
    /// Optional here, so set-up goes on without ambience when there is no audio manager.
    /// </summary>
    static AudioManager? Sound => AudioManager.Optional;

    public const int Coins = 25;
    /// <summary>How long it stands before it rolls for its next move.</summary>
    public const float IdleMin = 1f, IdleMax = 2f;
    public GreenMechaIdleState idleState = null!;
    public GreenMechaChaseState chaseState = null!;
    public GreenMechaAttackState attackState = null!;

    public override float LeftYaw => 270f;
    public override float RightYaw => 100f;

    public override void Initialize(BossFightArena arena)
    {
        base.Initialize(arena);
        Sound?.PlayAmbience(GameSounds.RainAmbience, 0.5f, true);
        idleState = new GreenMechaIdleState(this, "Idle");
        chaseState = new GreenMechaChaseState(this, "Chase");
        attackState = new GreenMechaAttackState(this, "Attack");
    }

    protected override void EnterFirstState() => SwitchState(idleState);

    public override void UpdateLogic() => ReadAnimator(moveAmount);
    public override void UpdatePhysic() { }

    protected override float SideOf(Transform target) => NormalisedSide(target);

    // a spike wave still rising when the mecha falls sinks with it
    protected override void EndOwnWork() => (animatorHandle as GreenMechaAnimator)?.groundSpikes?.Stop();

    public override void OnTakeDamage(DamageInfo damageInfo) => TakeHit(damageInfo, new HitForm(reacts: false, dieInteracting: false));

    protected override int ChestCoins => Coins;

    /// <summary>The decision: none for a switch to Chase, otherwise the attack animation and its length, whether a spike throw follows, and the recovery.</summary>
    public static (string? attack, float length, bool spike, float recover) Decide(float d2, int roll) =>
        d2 > 64f
            ? roll >= 50 ? (null, 0f, false, 0f) : ("ATK2", 2.5f, false, 3f)
            : roll <= 64 ? ("ATK1", 3f, true, 6f) : ("ATK2", 2.5f, true, 6f);
}

public class GreenMechaIdleState : State
{
    readonly GreenMecha greenMecha;
    float timer;

    public GreenMechaIdleState(GreenMecha controller, string stateName) : base(controller, stateName) => greenMecha = controller;

    // the timer is drawn on every entry, so the mecha stands a moment between moves
    public override void EnterState() => timer = Boss.Random.Range(GreenMecha.IdleMin, GreenMecha.IdleMax);

    public override void UpdateLogic()
    {
        timer -= Runtime.Current.Time.DeltaTime;
        if (timer > 0f) return;
        // Idle ends even without a target. Attack then returns straight to idle, while chase runs
        // out its own timer before it gets there by way of attack.
        greenMecha.SwitchState(Boss.Roll() < 50 ? greenMecha.attackState : greenMecha.chaseState);
    }

    public override void UpdatePhysic()
    {
        greenMecha.moveAmount = 0f;
        var target = greenMecha.FirstTarget();
        if (target == null) return;
        // Called before the distance test, so the mecha keeps turning to its target even while it
        // stands within 3 units.
        greenMecha.HandleLockTarget(target, 0.5f);
        if (greenMecha.DistanceSquared(target) <= 9f) greenMecha.SetVelocityX(0f);
        else
        {
            greenMecha.moveAmount = 1f;
            greenMecha.SetVelocityX(greenMecha.Facing * 3f);
        }
    }

    public override void ExitState() { }
}

public class GreenMechaChaseState : State
{
    readonly GreenMecha greenMecha;
    float timer;

    public GreenMechaChaseState(GreenMecha controller, string stateName) : base(controller, stateName) => greenMecha = controller;

    public override void EnterState() => timer = Boss.Random.Range(1f, 3f);

    public override void UpdateLogic()
    {
        timer -= Runtime.Current.Time.DeltaTime;
        if (timer <= 0f)
        {
            greenMecha.SwitchState(greenMecha.attackState);
            // Without the return, the distance test below could switch to attack a second time in
            // the same update.
            return;
        }
        // Cuts the chase short inside 3 units. At exactly 3 the mecha already stands, since
        // UpdatePhysic stops it at 9 or less, and the timer decides.
        if (greenMecha.FirstTarget() is { } t && greenMecha.DistanceSquared(t) < 9f) greenMecha.SwitchState(greenMecha.attackState);
    }

    public override void UpdatePhysic()
    {
        var target = greenMecha.FirstTarget();
        if (target == null) return;
        greenMecha.HandleLockTarget(target, 0.5f);
        if (greenMecha.DistanceSquared(target) <= 9f)
        {
            greenMecha.moveAmount = 0f;
            greenMecha.SetVelocityX(0f);
        }
        else
        {
            greenMecha.moveAmount = 1f;
            greenMecha.SetVelocityX(greenMecha.Facing * 3f);
        }
    }

    public override void ExitState() { }
}

public class GreenMechaAttackState : State
{
    readonly GreenMecha greenMecha;
    float timer;

    public GreenMechaAttackState(GreenMecha controller, string stateName) : base(controller, stateName) => greenMecha = controller;

    public override void EnterState()
    {
        greenMecha.moveAmount = 0f;
        greenMecha.SetVelocityX(0f);
        var target = greenMecha.FirstTarget();
        if (target == null)
        {
            // Entry stops here without a target, because the actions below need one; the timer is
            // left unset, as idle keeps its own.
            greenMecha.SwitchState(greenMecha.idleState);
            return;
        }
        greenMecha.HandleLockTarget(target, 1f);
        int roll = (int)Boss.Roll();
        // At 10 units d2 is 100: a roll of 50 or more gives no attack, a lower one gives ATK2 for
        // 2.5 s and 3 s of recovery. At 5 units a roll of 64 gives ATK1 for 3 s, then the spikes,
        // and 6 s of recovery.
        var (attack, length, spike, recover) = GreenMecha.Decide(greenMecha.DistanceSquared(target), roll);
        // A null name is the table's way to say the target is too far to strike, so the mecha goes
        // to chase with nothing queued.
        if (attack == null)
        {
            greenMecha.SwitchState(greenMecha.chaseState);
            return;
        }
        greenMecha.AddAction(new GreenMechaAttackAction(greenMecha, attack, length));
        // Added second, so the spikes follow the attack. ATK1's 3 s and the 2 s of this action fit
        // into the 6 s of recovery.
        if (spike) greenMecha.AddAction(new GroundSpikeAction(greenMecha, target));
        timer = recover;
    }

    public override void UpdateLogic()
    {
        timer -= Runtime.Current.Time.DeltaTime;
        if (timer <= 0f) greenMecha.SwitchState(greenMecha.idleState);
    }

    public override void UpdatePhysic() { }
    public override void ExitState() { }
}

/// <summary>
/// Clip name and length come from the decision table; the rest is left to the base class.
/// </summary>
public class GreenMechaAttackAction : BossTimedAction
{
    public GreenMechaAttackAction(GreenMecha greenMecha, string animationName, float duration) : base(greenMecha, animationName, duration) { }
}

public class GroundSpikeAction : AIAction
{
    readonly GreenMecha greenMecha;
    readonly Transform target;
    float timer;
    /// <summary>
    /// 0 raises the arm, 1 throws, 2 is over. The timer counts up from the entry through all of
    /// them.
    /// </summary>
    int state;

    public GroundSpikeAction(GreenMecha greenMecha, Transform target) : base(greenMecha)
    {
        this.greenMecha = greenMecha;
        this.target = target;
    }

    public override void OnActionEnter()
    {
        timer = 0f;
        state = 0;
        greenMecha.PlayAnimation("Raise", 0.1f, 1, true);
    }

    public override void UpdateLogic(float deltaTime)
    {
        timer += deltaTime;
        if (state == 0)
        {
            // Tracking stops at 0.8 s and the throw clip starts at 1 s, so the facing is settled
            // shortly before the wave, which runs along that facing.
            if (timer <= 0.8f) greenMecha.HandleLockTarget(target, 1f);
            if (timer >= 1f)
            {
                greenMecha.PlayAnimation("Throw", 0.1f, 1, true);
                state = 1;
            }
        }
        else if (state == 1 && timer >= 2f)
        {
            ExitAction();
            // Set after the exit so that a later update does not finish the action again.
            state = 2;
        }
    }

    public override void UpdatePhysic(float fixedDeltaTime) { }
    public override void ExitAction() => greenMecha.FinishAction();
    public override void OnPause() { }
    public override void OnResume() { }
}

/// <summary>The mecha's body: punches, the slam, the spike wave, the rocket volleys and the walk driven by its clips.</summary>
public class GreenMechaAnimator : AnimatorHandle
{
    static AudioManager Sound => AudioManager.Required;
    static CameraController? Camera => CameraController.Instance;

    public GreenMecha greenMecha = null!;
    public Transform[] rocketPos = Array.Empty<Transform>();
    /// <summary>
    /// Called once per rocket to make it; when it is null, DeployRocket does nothing.
    /// </summary>
    public Func<Rocket>? rocketPrefab;
    public ParticleSystem? handFX, groundSlamFX;
    public Vector2 centerSlashCollider = new(2.4f, 2f), sizeSlashCollider = new(3f, 2.5f);
    public Vector2 centerGroundSlamCollider = new(2.5f, 0.6f), sizeGroundSlamCollider = new(6f, 1.6f);
    public GroundSpikes? groundSpikes;
    public bool moveAnimator;

    public override void Initialize(Controller controller)
    {
        base.Initialize(controller);
        greenMecha = (GreenMecha)controller;
        if (animator != null)
        {
            // Removing the handler before adding it keeps a single subscription if Initialize runs
            // again; removing one that is not there has no effect.
            animator.AfterUpdate -= OnAnimatorMove;
            animator.AfterUpdate += OnAnimatorMove;
        }
    }

    public override void ResetAnimator() { }
    public override void UpdateLogic() { }

    /// <summary>The one root-motion rule: while the clip says so, the mecha walks forward at 5.</summary>
    public void OnAnimatorMove(Animator _)
    {
        // The attack state zeroes the speed once on entry and does not set it again, so this is
        // what carries the mecha forward during a clip.
        if (moveAnimator && greenMecha.isActive) greenMecha.SetVelocityX(greenMecha.Facing * 5f);
    }

    public void Punch(int hand)
    {
        var m = greenMecha;
        // A clip event can still arrive when the mecha is no longer active; the test comes first,
        // so neither effects nor damage follow.
        if (!m.isActive) return;
        handFX?.Play();
        Camera?.ShakeCamera(0.25f, 0.5f, 5, 90, true);
        Sound.PlayOneShot("eff_be_hit_heavy", 0.5f, 0f, null);
        m.HitBox(centerSlashCollider, sizeSlashCollider, m.Hit(m.stats.damage, 5f, 0.3f));
    }

    public void GroundSlam()
    {
        var m = greenMecha;
        if (!m.isActive) return;
        groundSlamFX?.Play();
        Camera?.ShakeCamera(0.5f, 1f, 10, 90, true);
        Sound.PlayOneShot("Explosion", 0.5f, 0f, null);
        m.HitBox(centerGroundSlamCollider, sizeGroundSlamCollider, m.Hit(m.stats.damage, 5f, 0.3f));
    }

    public void ActiveGroundSpikes()
    {
        var m = greenMecha;
        if (!m.isActive || groundSpikes == null) return;
        Camera?.ShakeCamera(0.5f, 1f, 10, 90, true);
        Sound.PlayOneShot("Explosion", 0.5f, 0f, null);
        // The direction leans upward as well as forward. Stun force and time are left out because
        // each spike fills them in.
        groundSpikes.Active(new DamageInfo
        {
            damage = m.stats.damage,
            idSender = m.OwnColliderId,
            hitDirection = new Vector2(m.Facing, 1f),
            characterType = m.characterType,
        }, m.Facing, m.Transform.Position);
    }

    public void DeployRocket(int index)
    {
        var m = greenMecha;
        // An index outside rocketPos launches nothing and makes no sound.
        if (!m.isActive || rocketPrefab == null || index < 0 || index >= rocketPos.Length) return;
        // Only index 0 plays the launch sound, so a volley with indices 0, 1 and 2 has it once,
        // while the swing below sounds for each rocket.
        if (index == 0) Sound.PlayOneShot("missile_launch", 0.5f, 0.5f, null);
        Sound.PlayOneShot("eff_swing_light", 0.5f, 0f, null);
        var point = rocketPos[index];
        var rocket = rocketPrefab();
        // made at the launch point and left in the world there
        rocket.Transform.SetParent(point, false);
        rocket.Transform.LocalPosition = Vector2.Zero;
        rocket.GameObject.SetActive(true);
        // Passing true keeps the world placement, so the rocket stays where it was launched and no
        // longer follows the moving point. Its new parent is the mecha's own parent.
        rocket.Transform.SetParent(m.Transform.Parent, true);
        // the point's up axis as the figure shows it, turned and mirrored
        var up = point.TransformVector(Vector2.UnitY);
        // A point scaled down to nothing gives a zero vector, and normalizing that would yield
        // NaN; straight up is used instead.
        up = up.LengthSquared() > 1e-8f ? Vector2.Normalize(up) : Vector2.UnitY;
        rocket.Initialize(up, new DamageInfo { damage = m.stats.damage / 2, idSender = m.OwnColliderId, characterType = m.characterType });
    }

    /// <summary>The clip of each foot-step event index.</summary>
    public string[] footStepSfx = { "eff_mecha_step_1", "eff_mecha_step_2" };

    public void FootStep(int index)
    {
        Camera?.ShakeCamera(0.25f, 0.5f, 5, 90, true);
        // The shake comes with any index, but a sound needs an entry in footStepSfx.
        if (index >= 0 && index < footStepSfx.Length) Sound.PlayOneShot(footStepSfx[index], 0.5f, 0f, null);
    }
    public void EnableMoveOnAnimator() => moveAnimator = true;
    public void DisableMoveOnAnimator()
    {
        // Cleared before the stop, so the next animator update does not set the walking speed
        // again.
        moveAnimator = false;
        // the clip's steps end here: the body has nothing to brake it
        greenMecha.SetVelocityX(0f);
    }
}

/// <summary>A wave of spikes out of the ground in front of the mecha; each fighter is hit once per wave.</summary>
public class GroundSpikes : Component
{
    public SpikeCollider[] spikeCollider = Array.Empty<SpikeCollider>();
    /// <summary>
    /// Colliders already dealt with in this wave. It works with struck: when a fighter has two
    /// colliders, the first adds the fighter to struck and hurts it, and the second is only noted
    /// here.
    /// </summary>
    public readonly List<Collider2D> listContact = new();
    /// <summary>The fighters this wave has hit: once each, whichever of their colliders a spike met.</summary>
    public readonly List<Controller> struck = new();
    public ParticleSystem? dust;
    /// <summary>Distance between spikes along the ground, and of the first from the mecha.</summary>
    public float spacing = 1.2f, start = 2f;

    /// <summary>
    /// For a mecha at x 10 facing right the spikes stand at 12, 13.2, 14.4 and so on; facing left
    /// they stand at 8, 6.8, 5.6. All are placed before the first one rises.
    /// </summary>
    public void Active(DamageInfo info, int facing, Vector2 from)
    {
        // Both lists must be emptied for each wave, or fighters hit by the last one would be
        // immune to this one.
        listContact.Clear();
        struck.Clear();
        // the wave starts from the mecha and runs the way it faces
        for (int i = 0; i < spikeCollider.Length; i++)
            spikeCollider[i].Transform.Position = new Vector2(from.X + facing * (start + i * spacing), from.Y);
        dust?.Play();
        // An earlier wave still running would otherwise switch off the spikes of the new one when
        // it ends.
        StopAllCoroutines();
        StartCoroutine(Wave(info));
    }

    public void Stop()
    {
        // The coroutine goes first, so no further spike can rise while the others are being
        // hidden.
        StopAllCoroutines();
        for (int i = 0; i < spikeCollider.Length; i++)
        {
            // Ends a growth tween that is still running on a spike about to be hidden.
            Tween.KillAll(spikeCollider[i].Transform);
            spikeCollider[i].GameObject.SetActive(false);
        }
    }

    IEnumerator Wave(DamageInfo info)
    {
        for (int i = 0; i < spikeCollider.Length; i++)
        {
            spikeCollider[i].Active(info, this);
            // Spikes rise 0.1 s apart and then vanish together: with five of them, the first
            // stands for about 0.5 s and the last for 0.1 s.
            yield return new WaitForSeconds(0.1f);
        }
        for (int i = 0; i < spikeCollider.Length; i++) spikeCollider[i].GameObject.SetActive(false);
    }
}

public class SpikeCollider : Component
{
    static AudioManager Sound => AudioManager.Required;

    public DamageInfo damageInfo;
    public LayerMask layerContact;
    /// <summary>The spike's hit box, standing on its foot.</summary>
    public Vector2 size = new(0.7f, 1.6f);
    public GroundSpikes? groundSpikes;
    /// <summary>
    /// Kept between steps to save allocations; 4 is only the starting capacity.
    /// </summary>
    readonly List<Collider2D> _hits = new(4);

    public void Active(DamageInfo info, GroundSpikes group)
    {
        GameObject.SetActive(true);
        // it shoots up out of the ground
        Transform.LocalScale = new Vector2(1f, 0.1f);
        // Only the look grows: the search box uses size and not the scale, so the spike hits at
        // full height from its first step.
        Tween.Scale(Transform, Vector2.One, 0.08f).SetEase(Ease.OutBack);
        Sound.PlayOneShot("eff_be_hit", 0.5f, 0f, null);
        groundSpikes = group;
        // Replaces whatever stun the caller put in, so each spike stuns alike.
        info.stunForce = 15f;
        info.stunTime = 0.6f;
        damageInfo = info;
    }

    public void Deactive() => GameObject.SetActive(false);

    protected override void FixedUpdate()
    {
        // No group is set until the spike is first raised, and without its lists there is nothing
        // to check against.
        if (groundSpikes == null) return;
        _hits.Clear();
        // The centre is lifted by half the height: with a foot at y 0 and a height of 1.6 it lies
        // at 0.8, and the box covers 0 to 1.6.
        Physics2D.OverlapBox(Transform.Position + new Vector2(0f, size.Y / 2f), size, 0f, layerContact, _hits);
        var contacts = groundSpikes.listContact;
        for (int i = 0; i < _hits.Count; i++)
        {
            var c = _hits[i];
            if (c.InstanceId == damageInfo.idSender || contacts.Contains(c)) continue;
            var receiver = c.GetComponent<IDamage>();
            if (receiver == null) continue;
            // Noted before the fighter test, so a second collider of a fighter already hit is
            // skipped by the cheaper check from the next step on.
            contacts.Add(c);
            if (groundSpikes.struck.Contains(receiver.Controller)) continue;
            groundSpikes.struck.Add(receiver.Controller);
            receiver.TakeDamage(damageInfo);
        }
    }
}
