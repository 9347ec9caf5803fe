using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Turns to face its target and rages: it rears up, leaps onto the target and lands with a blow. Like every boss it
/// waits for the arena to start the fight, and when its health runs out it falls and fades like the others.
/// </summary>
public class Bear : Boss
{
    public const int Coins = 20;
    public const int ViewSlots = 5;
    /// <summary>Seconds it rears before it leaps, and how long the landing holds it.</summary>
    public const float RearTime = 0.8f, LandTime = 0.7f;
    public BearIdleState idleState = null!;
    public BearChaseState chaseState = null!;
    public BearAttackState attackState = null!;
    public Vector2 landSize = new(5f, 2.5f);
    /// <summary>Where its leap may land (the arena's landing limits).</summary>
    public float xMin = -17f, xMax = 17f;
    readonly Collider2D?[] colls = new Collider2D?[ViewSlots];
    readonly List<Collider2D> _view = new(ViewSlots);

    public override float LeftYaw => 270f;
    public override float RightYaw => 90f;

    public override void Initialize(BossFightArena arena)
    {
        base.Initialize(arena);
        idleState = new BearIdleState(this, "Idle");
        chaseState = new BearChaseState(this, "Chase");
        attackState = new BearAttackState(this, "Attack");
    }

    protected override void EnterFirstState() => SwitchState(idleState);

    public override void UpdateLogic()
    {
        ReadAnimator(MathF.Abs(core.movement?.currentVelecity.X ?? 0f));
        BlendYaw(0.5f);
    }

    public override void UpdatePhysic() { }

    /// <summary>The first five colliders the overlap reports, then filtered.</summary>
    public List<Collider2D> Targets()
    {
        Array.Clear(colls);
        _view.Clear();
        Physics2D.OverlapBox(Transform.Position + centerView, viewSize, 0f, layerTarget, colls);
        for (int i = 0; i < colls.Length; i++)
        {
            var c = colls[i];
            if (c == null || IsOwnCollider(c)) continue;
            var combat = c.GetComponent<Combat>();
            if (combat != null && combat.getType == characterType) continue;
            _view.Add(c);
        }
        return _view;
    }

    public Transform? Target()
    {
        var v = Targets();
        return v.Count > 0 ? v[0].Transform : null;
    }

    /// <summary>Hits after the bear is down are dropped, so the pool is not pushed into further finishes.</summary>
    public override void OnTakeDamage(DamageInfo damageInfo) => TakeHit(damageInfo, new HitForm(reacts: false, dieInteracting: true));

    protected override int ChestCoins => Coins;

    /// <summary>A raging action is queued only when none is running, so the queue never fills with waiting ones.</summary>
    public bool IsRaging => queueAction.Count > 0;
}

public class BearIdleState : State
{
    readonly Bear bear;
    int currentDirection;
    float idleTimer;

    public BearIdleState(Bear controller, string stateName) : base(controller, stateName) => bear = controller;

    public override void EnterState() => idleTimer = Boss.Random.Range(1f, 3f);

    public override void UpdateLogic()
    {
        idleTimer -= Runtime.Current.Time.DeltaTime;
        if (idleTimer <= 0f) bear.SwitchState(bear.attackState);
    }

    public override void UpdatePhysic()
    {
        var t = bear.Target();
        if (t == null || bear.isInteracting) return;
        var to = t.Position - bear.Transform.Position;
        if (to.LengthSquared() <= 9f && to.X * bear.Facing > 0f) return;
        if (t.Position.X < bear.Transform.Position.X) currentDirection = -1;
        else if (t.Position.X > bear.Transform.Position.X) currentDirection = 1;
        if (currentDirection != 0 && currentDirection != bear.Facing) bear.core.movement?.Flip();
    }

    public override void ExitState() { }
}

public class BearChaseState : State
{
    public BearChaseState(Bear controller, string stateName) : base(controller, stateName) { }
    public override void EnterState() { }
    public override void UpdateLogic() { }
    public override void UpdatePhysic() { }
    public override void ExitState() { }
}

public class BearAttackState : State
{
    readonly Bear bear;
    float timeRecover;

    public BearAttackState(Bear controller, string stateName) : base(controller, stateName) => bear = controller;

    public override void EnterState()
    {
        var t = bear.Target();
        if (t == null)
        {
            bear.SwitchState(bear.idleState);
            return;
        }
        if (!bear.IsRaging) bear.AddAction(new BearRagingAction(bear, t));
        timeRecover = 3f;
    }

    public override void UpdateLogic()
    {
        timeRecover -= Runtime.Current.Time.DeltaTime;
        if (timeRecover <= 0f) bear.SwitchState(bear.idleState);
    }

    public override void UpdatePhysic() { }
    public override void ExitState() { }
}

/// <summary>Rears up, leaps onto the target's place and lands with a blow; then the action ends.</summary>
public class BearRagingAction : AIAction
{
    static CameraController? Camera => CameraController.Instance;

    readonly Bear bear;
    readonly Transform target;
    float actionTimer;
    int stateAction;
    Tween tween;

    public BearRagingAction(Bear bear, Transform target) : base(bear)
    {
        this.bear = bear;
        this.target = target;
    }

    public int StateAction => stateAction;

    public override void OnActionEnter()
    {
        actionTimer = 0f;
        stateAction = 0;
        bear.PlayAnimation("BearRagingStart", 0f, 1, true);
    }

    public override void UpdateLogic(float deltaTime)
    {
        actionTimer += deltaTime;
        if (stateAction == 0 && actionTimer >= Bear.RearTime) Jump();
        else if (stateAction == 2 && actionTimer >= Bear.LandTime) ExitAction();
    }

    void Jump()
    {
        stateAction = 1;
        bear.core.Pause();
        var from = bear.Transform.Position;
        var to = new Vector2(bear.FitX(target.Position.X, from.Y, bear.xMin, bear.xMax), from.Y);
        // a hop: up 5 and down onto the target's place over half a second
        tween = bear.Own(Tween.Value(0f, 1f, 0.5f, t =>
        {
            var p = Vector2.Lerp(from, to, t);
            bear.Transform.Position = p + new Vector2(0f, 5f * 4f * t * (1f - t));
        }).SetEase(Ease.Linear).OnComplete(Land));
    }

    void Land()
    {
        bear.core.Resume();
        actionTimer = 0f;
        stateAction = 2;
        bear.PlayAnimation("BearRagingEnd", 0f, 1, true);
        Camera?.ShakeCamera(0.4f, 0.8f, 8, 90, true);
        bear.HitBox(new Vector2(0f, 1f), bear.landSize, bear.Hit(bear.stats.damage, 8f, 0.5f));
    }

    public override void UpdatePhysic(float fixedDeltaTime) { }

    public override void ExitAction()
    {
        tween.Kill();
        if (bear.core.IsPaused) bear.core.Resume();
        bear.FinishAction();
    }

    public override void OnPause() => tween.Pause();

    public override void OnResume()
    {
        tween.Play();
        if (stateAction == 1) bear.core.Pause();
    }
}

/// <summary>A slash of the bear's paw; nothing queues it.</summary>
public class BearSlashAction : AIAction
{
    readonly Bear bear;

    public BearSlashAction(Bear controller) : base(controller) => bear = controller;

    public override void OnActionEnter() => bear.PlayAnimation("Slash", 0.1f, 1, true);
    public override void UpdateLogic(float deltaTime) { }
    public override void UpdatePhysic(float fixedDeltaTime) { }
    public override void ExitAction() => bear.FinishAction();
    public override void OnPause() { }
    public override void OnResume() { }
}

public class BearAnimator : AnimatorHandle
{
    public override void ResetAnimator() { }
    public override void UpdateLogic() { }
}
