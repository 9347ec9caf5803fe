using System.Collections;
using System.Globalization;
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Base of every boss: one AI state at a time, a first-in first-out queue of attack actions of which only the head
/// runs, the drive gated on the match state, pause and resume with the match, the raw damage rule that feeds the
/// arena's pooled bar, and the death step.
/// </summary>
public abstract class Boss : Controller
{
    static GameManager Match => GameManager.Required;
    static HitNumberManager HitNumbers => HitNumberManager.Required;
    static AudioManager Sound => AudioManager.Required;

    public BossFightArena? arena;
    State? currentState;
    public readonly Queue<AIAction> queueAction = new();

    // the standard shape every kind with behaviour fills in from its template
    public LayerMask layerTarget;
    public Vector2 centerView;
    public Vector2 viewSize = new(20f, 8f);
    public float moveAmount;
    /// <summary>While true the attack state keeps turning to its target (set by clip events).</summary>
    public bool rotateWhenAction;
    public ParticleSystem? fadeOutFX, explosionFX;
    /// <summary>Sparks where a hit lands, so every hit on the big figure reads.</summary>
    public ParticleSystem? hitFX;
    public GroundChest? groundChest;
    /// <summary>The body's turn about the vertical axis, in degrees.</summary>
    public float modelYaw = 90f;
    bool subscribed;
    bool dying;
    bool dead;

    readonly List<Collider2D> _view = new(8);
    readonly List<Collider2D> _overlap = new(8);

    public State? CurrentState => currentState;
    /// <summary>Felled in this use of the level: the arena does not start it again.</summary>
    public bool IsDead => dead;
    public BossLook? Look => animatorHandle?.GetComponent<BossLook>();

    /// <summary>Model yaw when facing left and right; kinds override.</summary>
    public virtual float LeftYaw => 270f;
    public virtual float RightYaw => 100f;

    public virtual void Initialize(BossFightArena arena)
    {
        this.arena = arena;
        isActive = false;
        dying = false;
        dead = false;
        core.Initialize(this);
        animatorHandle?.Initialize(this);
        stats.ResetStats();
        if (!subscribed)
        {
            subscribed = true;
            GameManager.onPause += Pause;
            GameManager.OnResume += Resume;
        }
        SetYaw((core.movement?.facingDirection ?? 1) < 0 ? LeftYaw : RightYaw);
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        subscribed = false;
        GameManager.onPause -= Pause;
        GameManager.OnResume -= Resume;
    }

    public abstract void UpdateLogic();
    public abstract void UpdatePhysic();

    protected override void Update()
    {
        if (!isActive) return;
        var match = Match.currentState;
        if (match == GAMESTATE.PAUSE) return;
        core.UpdateLogicCore();
        currentState?.UpdateLogic();
        // a state may have killed or stopped the boss
        if (isActive && queueAction.Count > 0 && match != GAMESTATE.STOP) queueAction.Peek().UpdateLogic(Runtime.Time.DeltaTime);
        if (isActive) UpdateLogic();
    }

    protected override void FixedUpdate()
    {
        if (!isActive) return;
        var match = Match.currentState;
        if (match == GAMESTATE.PAUSE) return;
        currentState?.UpdatePhysic();
        if (isActive && queueAction.Count > 0 && match != GAMESTATE.STOP) queueAction.Peek().UpdatePhysic(Runtime.Time.FixedDeltaTime);
        if (isActive) UpdatePhysic();
    }

    public void SwitchState(State newState)
    {
        currentState?.ExitState();
        currentState = newState;
        newState.EnterState();
    }

    public void AddAction(AIAction newAction)
    {
        if (queueAction.Count == 0)
        {
            newAction.OnActionEnter();
            queueAction.Enqueue(newAction);
        }
        else queueAction.Enqueue(newAction);
    }

    public void FinishAction()
    {
        if (queueAction.Count == 0) return;
        queueAction.Dequeue();
        if (queueAction.Count > 0) queueAction.Peek().OnActionEnter();
    }

    public override void Pause()
    {
        base.Pause();
        if (queueAction.Count > 0) queueAction.Peek().OnPause();
    }

    public override void Resume()
    {
        base.Resume();
        if (queueAction.Count > 0) queueAction.Peek().OnResume();
    }

    /// <summary>The bosses' rule: the raw damage, shown, pooled in the arena and taken (shield first).</summary>
    public override void OnTakeDamage(DamageInfo damageInfo) => OnTakeRawDamage(damageInfo);

    void OnTakeRawDamage(DamageInfo damageInfo)
    {
        HitNumbers.Add(damageInfo.damage.ToString(CultureInfo.InvariantCulture), Transform.Position + new Vector2(0f, 2f),
            damageInfo.isCrittical, "default");
        arena?.OnBossTakeDamage(damageInfo.damage);
        stats.ApplyDamage(damageInfo.damage);
        hitFX?.Play();
    }

    /// <summary>Coins of the chest the death routine drops; below 0 the kind has no death routine.</summary>
    protected virtual int ChestCoins => -1;

    /// <summary>How a kind that can die takes a hit: whether a surviving hit plays "Hit" on layer 0, and how "Die" plays.</summary>
    protected readonly struct HitForm
    {
        public HitForm(bool reacts, bool dieInteracting, bool dieBeforeAnimation = true)
        {
            Reacts = reacts; DieInteracting = dieInteracting; DieBeforeAnimation = dieBeforeAnimation;
        }
        public bool Reacts { get; }
        public bool DieInteracting { get; }
        public bool DieBeforeAnimation { get; }
    }

    /// <summary>The standard damage form: a hit on an inactive boss is dropped; the raw rule; then the hit or the death.</summary>
    protected void TakeHit(DamageInfo damageInfo, HitForm form)
    {
        if (!isActive) return;
        OnTakeRawDamage(damageInfo);
        if (stats.currentHealth > 0f)
        {
            if (form.Reacts) PlayAnimation("Hit", 0.1f, 0, false);
            return;
        }
        if (form.DieBeforeAnimation) Die(false);
        PlayAnimation("Die", 0.1f, 1, form.DieInteracting);
        if (!form.DieBeforeAnimation) Die(false);
    }

    public override void Die(bool deactiveCharacter)
    {
        dead = true;
        if (queueAction.Count > 0)
        {
            var head = queueAction.Dequeue();
            queueAction.Clear();
            head.ExitAction();
        }
        // a jump or a slide of the dead boss must not carry on
        Tween.KillAll(Transform);
        Tween.KillAll(this);
        EndOwnWork();
        // nothing brakes a boss's body: a fallen boss would slide on at the speed of its last step
        SetVelocityX(0f);
        core.Deactive();
        base.Die(deactiveCharacter);
        if (ChestCoins >= 0) StartDeathRoutine(ChestCoins);
    }

    /// <summary>A kind's delayed work that is not an action (a pending blast, a thrown orb) ends with the boss.</summary>
    protected virtual void EndOwnWork() { }

    /// <summary>Ties a tween to the boss: its death ends it.</summary>
    public Tween Own(Tween tween) => tween.SetTarget(this);

    public override void OnKillObject(int scoreReward) { }

    public override void Active()
    {
        isActive = true;
        EnterFirstState();
    }

    protected virtual void EnterFirstState() { }

    /// <summary>The standard fade-out death: the look fades over about 4 s, then the chest drops where the boss fell.</summary>
    protected void StartDeathRoutine(int coins)
    {
        if (dying) return;
        dying = true;
        StartCoroutine(IEDie(coins));
    }

    IEnumerator IEDie(int coins)
    {
        fadeOutFX?.Play();
        var look = Look;
        look?.BeginFade();
        float v = 2f;
        Sound.PlayOneShot("OnBossDefeat", 1f, 0f, null);
        while (v > 0f)
        {
            if (look != null) look.Opacity = v;
            v -= 0.5f * Runtime.Time.DeltaTime;
            yield return null;
        }
        if (look != null) look.Opacity = 0f;
        Sound.PlayOneShot("BossDead", 1f, 0f, null);
        if (groundChest != null)
        {
            groundChest.Transform.Position = Transform.Position + new Vector2(0f, 1f);
            groundChest.Initialize(coins);
        }
        fadeOutFX?.Stop();
        explosionFX?.Play();
        animatorHandle?.DeactiveCharacter();
    }

    // ---- the standard shape of a kind ----

    /// <summary>
    /// Every fighter in the view box, in the query's order: the boss's own hit collider and fighters of its kind
    /// are dropped. The list is reused by the next query.
    /// </summary>
    public List<Collider2D> GetTargetsInView() => GetTargetsInView(Transform.Position + centerView);

    public List<Collider2D> GetTargetsInView(Vector2 center)
    {
        _overlap.Clear();
        _view.Clear();
        Physics2D.OverlapBox(center, viewSize, 0f, layerTarget, _overlap);
        for (int i = 0; i < _overlap.Count; i++)
        {
            var c = _overlap[i];
            if (IsOwnCollider(c)) continue;
            var combat = c.GetComponent<Combat>();
            if (combat != null && combat.getType == characterType) continue;
            _view.Add(c);
        }
        return _view;
    }

    /// <summary>The first target of the view, or none.</summary>
    public Transform? FirstTarget()
    {
        var v = GetTargetsInView();
        return v.Count > 0 ? v[0].Transform : null;
    }

    public bool IsOwnCollider(Collider2D c) => core.combat != null && core.combat.IsSelfCollider(c);

    public int OwnColliderId => core.combat?.getColliderInstanceID ?? 0;

    public int Facing => core.movement?.facingDirection ?? 1;

    public float DistanceSquared(Transform target) => Vector2.DistanceSquared(Transform.Position, target.Position);

    /// <summary>Turns to the target's side (flip) and blends the model toward the facing's yaw.</summary>
    public virtual void HandleLockTarget(Transform target, float snapValue)
    {
        var movement = core.movement;
        if (movement != null)
        {
            float side = SideOf(target);
            if ((side < 0f && movement.facingDirection > 0) || (side > 0f && movement.facingDirection < 0)) movement.Flip();
        }
        BlendYaw(snapValue);
    }

    /// <summary>The sign of where the target stands; by default the plain difference of x.</summary>
    protected virtual float SideOf(Transform target) => MathF.Sign(target.Position.X - Transform.Position.X);

    /// <summary>The side from the normalised direction: 0 when the two are no more than 0.00001 apart.</summary>
    protected float NormalisedSide(Transform target)
    {
        var to = target.Position - Transform.Position;
        float len = to.Length();
        return len > 0.00001f ? MathF.Sign(to.X / len) : 0f;
    }

    public void BlendYaw(float snap)
    {
        float goal = Facing < 0 ? LeftYaw : RightYaw;
        if (modelYaw != goal) SetYaw(Yaw.Blend(modelYaw, goal, snap));
    }

    public void SetYaw(float yaw)
    {
        modelYaw = yaw;
        if (animatorHandle != null) Yaw.Apply(animatorHandle.Transform, yaw);
    }

    /// <summary>Animation-event hit over a box ahead of the boss (offset x mirrored by the facing).</summary>
    public void HitBox(Vector2 offset, Vector2 size, DamageInfo info)
    {
        if (!isActive) return;
        OverBody(ref offset, ref size);
        var center = Transform.Position + new Vector2(offset.X * Facing, offset.Y);
        _overlap.Clear();
        Physics2D.OverlapBox(center, size, 0f, layerTarget, _overlap);
        Deliver(info, null);
    }

    public void HitCircle(Vector2 center, float radius, DamageInfo info, List<Collider2D>? contacts = null)
    {
        if (!isActive) return;
        _overlap.Clear();
        Physics2D.OverlapCircle(center, radius, layerTarget, _overlap);
        Deliver(info, contacts);
    }

    /// <summary>A box hit that skips (and then remembers) the colliders of <paramref name="contacts"/>.</summary>
    public void HitBoxOnce(Vector2 offset, Vector2 size, DamageInfo info, List<Collider2D> contacts)
    {
        if (!isActive) return;
        OverBody(ref offset, ref size);
        var center = Transform.Position + new Vector2(offset.X * Facing, offset.Y);
        _overlap.Clear();
        Physics2D.OverlapBox(center, size, 0f, layerTarget, _overlap);
        Deliver(info, contacts);
    }

    /// <summary>
    /// A swing ahead of the boss reaches back over its own body: a fighter standing inside the boss is in every
    /// swing, not under it.
    /// </summary>
    void OverBody(ref Vector2 offset, ref Vector2 size)
    {
        var body = Body;
        if (body == null) return;
        float back = -body.Size.X / 2f, near = offset.X - size.X / 2f, far = offset.X + size.X / 2f;
        if (near <= back || far <= back) return;
        size.X = far - back;
        offset.X = (far + back) / 2f;
    }

    readonly List<Controller> _struck = new(8);

    // one hit per fighter, however many of its colliders the area holds
    void Deliver(DamageInfo info, List<Collider2D>? contacts)
    {
        _struck.Clear();
        for (int i = 0; i < _overlap.Count; i++)
        {
            var c = _overlap[i];
            if (contacts != null && contacts.Contains(c)) continue;
            if (IsOwnCollider(c)) continue;
            var receiver = c.GetComponent<IDamage>();
            if (receiver == null) continue;
            var who = receiver.Controller;
            contacts?.Add(c);
            if (_struck.Contains(who)) continue;
            _struck.Add(who);
            receiver.TakeDamage(info);
        }
    }

    /// <summary>A hit carrying the boss's own collider as its sender and the facing as its direction.</summary>
    public DamageInfo Hit(int damage, float stunForce, float stunTime) => new()
    {
        damage = damage,
        idSender = OwnColliderId,
        hitDirection = new Vector2(Facing, 0f),
        stunForce = stunForce,
        stunTime = stunTime,
        characterType = characterType,
    };

    // ---- where the body fits ----

    const float FitStep = 0.25f;
    static readonly LayerMask Solids = new(1 << PhysicsLayers.Ground);
    readonly List<Collider2D> _fit = new(4);
    BoxCollider2D? _body;
    bool _bodyLooked;

    /// <summary>The boss's solid body (the root's box), or none.</summary>
    public BoxCollider2D? Body
    {
        get
        {
            if (!_bodyLooked)
            {
                _bodyLooked = true;
                var list = new List<BoxCollider2D>(2);
                GameObject.GetComponents(list);
                foreach (var c in list)
                    if (!c.IsTrigger) { _body = c; break; }
            }
            return _body;
        }
    }

    /// <summary>Whether the body, standing with its feet at (x, feetY), meets no ground or ledge.</summary>
    public bool FitsAt(float x, float feetY)
    {
        var body = Body;
        if (body == null) return true;
        var size = body.Size;
        // a hair above the floor it stands on, a hair narrower than itself
        var probe = new Vector2(MathF.Max(0.05f, size.X - 0.05f), MathF.Max(0.05f, size.Y - 0.1f));
        _fit.Clear();
        Physics2D.OverlapBox(new Vector2(x, feetY + 0.05f + probe.Y / 2f), probe, 0f, Solids, _fit);
        for (int i = 0; i < _fit.Count; i++)
            if (!_fit[i].IsTrigger) return false;
        return true;
    }

    /// <summary>
    /// The x nearest <paramref name="wanted"/> within [min, max] where the body fits at <paramref name="feetY"/>, so a
    /// landing never ends inside a ledge (the solver would push the body into the floor); the wanted x when none does.
    /// </summary>
    public float FitX(float wanted, float feetY, float min, float max)
    {
        wanted = Math.Clamp(wanted, min, max);
        if (FitsAt(wanted, feetY)) return wanted;
        for (float d = FitStep; d <= max - min; d += FitStep)
        {
            float left = wanted - d, right = wanted + d;
            if (left >= min && FitsAt(left, feetY)) return left;
            if (right <= max && FitsAt(right, feetY)) return right;
        }
        return wanted;
    }

    /// <summary>Where a slide along the ground from <paramref name="from"/> to <paramref name="to"/> must stop: before the first place the body does not fit.</summary>
    public float SlideStop(float from, float to, float feetY)
    {
        float dir = MathF.Sign(to - from);
        if (dir == 0f) return to;
        float last = from;
        for (float x = from + dir * FitStep; (to - x) * dir > 0f; x += dir * FitStep)
        {
            if (!FitsAt(x, feetY)) return last;
            last = x;
        }
        return FitsAt(to, feetY) ? to : last;
    }

    public void SetVelocityX(float v) => core.movement?.SetVelocityX(v);

    public void PlayAnimation(string state, float transition, int layer, bool interacting) =>
        animatorHandle?.PlayAnimation(state, transition, layer, interacting);

    /// <summary>The standard per-frame reads of a kind: the busy flag and the move amount.</summary>
    static readonly int HashMoveAmount = Animator.StringToHash("MoveAmount");
    static readonly int HashInteracting = Animator.StringToHash("IsInteracting");

    protected void ReadAnimator(float move)
    {
        var animator = animatorHandle?.animator;
        if (animator == null) return;
        isInteracting = animator.GetBool(HashInteracting);
        animator.SetFloat(HashMoveAmount, move);
    }

    public static Runtime Rt => Runtime.Current;
    public static IRandom Random => Runtime.Current.Random;
    public static float Roll() => Runtime.Current.Random.Range(0, 100);
}

/// <summary>
/// A boss action that plays one animation and ends after a fixed time; it may first turn the boss to its target
/// (snapped) and cross-fade in another time.
/// </summary>
public class BossTimedAction : AIAction
{
    readonly Boss boss;
    readonly string animationName;
    readonly Transform? lockOn;
    readonly float transition;
    float timer;

    public BossTimedAction(Boss boss, string animationName, float duration, Transform? lockOn = null, float transition = 0.1f) : base(boss)
    {
        this.boss = boss;
        this.animationName = animationName;
        this.lockOn = lockOn;
        this.transition = transition;
        timer = duration;
    }

    public string AnimationName => animationName;

    public override void OnActionEnter()
    {
        if (lockOn != null) boss.HandleLockTarget(lockOn, 1f);
        boss.PlayAnimation(animationName, transition, 1, true);
    }

    public override void UpdateLogic(float deltaTime)
    {
        timer -= deltaTime;
        if (timer <= 0f) ExitAction();
    }

    public override void UpdatePhysic(float fixedDeltaTime) { }
    public override void ExitAction() => boss.FinishAction();
    public override void OnPause() { }
    public override void OnResume() { }
}

/// <summary>
/// The drawn parts of a boss: its figure and its props, faded as one. Opacity above 1 draws opaque, so the first
/// seconds of the death fade still show the whole boss.
/// </summary>
public class BossLook : Component
{
    public FigureRenderer? figure;
    public readonly List<ShapeRenderer> props = new();
    readonly List<float> _alpha = new();
    float _opacity = 1f;

    public void BeginFade()
    {
        _alpha.Clear();
        for (int i = 0; i < props.Count; i++) _alpha.Add(props[i].Color.A);
    }

    public float Opacity
    {
        get => _opacity;
        set
        {
            _opacity = value;
            float a = Math.Clamp(value, 0f, 1f);
            if (figure != null) figure.Opacity = a;
            for (int i = 0; i < props.Count && i < _alpha.Count; i++) props[i].Color = props[i].Color with { A = _alpha[i] * a };
        }
    }

    /// <summary>Back to fully drawn (a new use of the level).</summary>
    public void ResetLook()
    {
        if (_alpha.Count > 0) Opacity = 1f;
        _opacity = 1f;
        if (figure != null) figure.Opacity = 1f;
    }
}
