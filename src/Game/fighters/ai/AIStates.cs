using System.Numerics;
using dedezo.sdk;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Wandering: stands a moment, walks a while, turns at ledges and walls or jumps up to a platform ahead, and goes
/// after the first target the view shows on a refresh pulse.
/// </summary>
public sealed class PatrolState : State
{
    readonly AICharacter aiCharacter;
    readonly JumpAction jumpAction;
    readonly JumpAction jumpAction2;
    float patrolTimer;
    float idleTimer;
    float lookingForIdleTimer;
    // platforms low enough to reach, copied out of the shared query buffer
    readonly Collider2D?[] _candidates = new Collider2D?[ViewQuery.Slots];

    public PatrolState(AICharacter aiCharacter, string stateName) : base(aiCharacter, stateName)
    {
        this.aiCharacter = aiCharacter;
        jumpAction = new JumpAction(aiCharacter, 1);
        jumpAction2 = new JumpAction(aiCharacter, 2);
    }

    IRandom Random => aiCharacter.Runtime.Random;

    public override void EnterState()
    {
        var rnd = Random;
        if (rnd.Range(0, 100) < 50) aiCharacter.core.movement?.Flip();
        patrolTimer = rnd.Range(1f, 5f);
        idleTimer = rnd.Range(0.2f, 0.4f);
        lookingForIdleTimer = 0f;
    }

    public override void UpdateLogic()
    {
        if (aiCharacter.readyRefresh && aiCharacter.CheckHasTargetInView())
        {
            aiCharacter.SwitchState(aiCharacter.chaseTarget);
            return;
        }
        float dt = aiCharacter.Runtime.Time.DeltaTime;
        if (lookingForIdleTimer > 0f)
        {
            lookingForIdleTimer -= dt;
            if (lookingForIdleTimer <= 0f) idleTimer = Random.Range(0.5f, 2f);
        }
        if (idleTimer > 0f && lookingForIdleTimer <= 0f)
        {
            idleTimer -= dt;
            if (idleTimer <= 0f) lookingForIdleTimer = Random.Range(2f, 5f);
        }
    }

    public override void UpdatePhysic()
    {
        if (aiCharacter.isStunning || aiCharacter.isInteracting) return;
        if (idleTimer <= 0f) PatrolAround();
        else aiCharacter.core.movement?.SetVelocityX(0f);
    }

    public override void ExitState() { }

    void PatrolAround()
    {
        patrolTimer -= aiCharacter.Runtime.Time.FixedDeltaTime;
        if (patrolTimer <= 0f)
        {
            LookingForNewPlatform();
            patrolTimer = Random.Range(1f, 5f);
        }
        var senses = aiCharacter.core.collisionSenses;
        if (senses != null && senses.IsOnGround() && (!senses.GroundAhead() || senses.IsTouchWall())) LookingForNewPlatform();
        var movement = aiCharacter.core.movement;
        movement?.SetVelocityX(aiCharacter.speed * movement.facingDirection);
    }

    void LookingForNewPlatform()
    {
        var found = aiCharacter.GetGroundAhead();
        var feet = aiCharacter.Transform.Position;
        int count = 0;
        for (int i = 0; i < found.Length; i++)
        {
            var c = found[i];
            if (c != null && Rise(c, feet) <= 3f) _candidates[count++] = c;
        }
        if (count == 0)
        {
            aiCharacter.core.movement?.Flip();
            return;
        }
        var pick = _candidates[Random.Range(0, count)]!;
        Array.Clear(_candidates);
        float r = Rise(pick, feet);
        if (r > 0f && r <= 2f) aiCharacter.AddAction(jumpAction);
        else if (r > 2f && r <= 3f) aiCharacter.AddAction(jumpAction2);
        else
        {
            // the platform's top is not above the feet: near ones take one jump, far ones two
            var closest = pick.ClosestPoint(feet);
            aiCharacter.AddAction(MathF.Abs(closest.X - feet.X) <= 5f ? jumpAction : jumpAction2);
        }
    }

    static float Rise(Collider2D c, Vector2 feet) => c.Transform.Position.Y + c.Bounds.Height * 0.5f - feet.Y;
}

/// <summary>Runs at the first target in view, jumps at walls, and attacks once the target is in reach.</summary>
public sealed class ChaseTargetState : State
{
    readonly AICharacter aiCharacter;
    Transform? target;
    int currentDirection;
    readonly JumpAction jumpAction;

    public ChaseTargetState(AICharacter aiCharacter, string stateName) : base(aiCharacter, stateName)
    {
        this.aiCharacter = aiCharacter;
        jumpAction = new JumpAction(aiCharacter, 1);
    }

    public override void EnterState() { }

    public override void UpdateLogic() { }

    public override void UpdatePhysic()
    {
        var first = aiCharacter.GetFirstTargetInView();
        if (first == null)
        {
            aiCharacter.SwitchState(aiCharacter.patrolState);
            return;
        }
        target = first.Transform;
        var own = aiCharacter.Transform.Position;
        var to = target.Position - own;
        float length = to.Length();
        var d = length > 0.00001f ? to / length : Vector2.Zero;
        // a dead band, so a target straight above does not make the fighter turn back and forth
        if (d.X < -0.1f) currentDirection = -1;
        else if (d.X > 0.1f) currentDirection = 1;

        var senses = aiCharacter.core.collisionSenses;
        if (senses != null && senses.IsTouchWall() && senses.IsOnGround()) aiCharacter.AddAction(jumpAction);

        var movement = aiCharacter.core.movement;
        if (movement == null) return;
        // no direction yet (the first target stood straight above): keep the facing rather than turn every step
        if (currentDirection != 0 && currentDirection != movement.facingDirection && !aiCharacter.isInteracting) movement.Flip();
        if (aiCharacter.isInteracting) return;
        movement.SetVelocityX(aiCharacter.speed * movement.facingDirection);

        var at = target.Position;
        if (Vector2.DistanceSquared(at, own) <= aiCharacter.attackRange && at.Y >= own.Y - 0.2f)
            aiCharacter.SwitchState(aiCharacter.attackState);
    }

    public override void ExitState() { }
}

/// <summary>
/// Stands and swings: after a short delay, bursts of combo requests at the last target in reach, with pauses
/// between bursts; back to patrol when nothing is in reach.
/// </summary>
public sealed class AttackState : State
{
    static DataManager? Data => DataManager.Optional;

    readonly AICharacter aiCharacter;
    float delayEnterState;
    float comboTimer;
    int currentDirection;

    public AttackState(AICharacter aiCharacter, string stateName) : base(aiCharacter, stateName)
    {
        this.aiCharacter = aiCharacter;
    }

    IRandom Random => aiCharacter.Runtime.Random;

    // Players past the first levels meet quicker opponents.
    static int PlayerLevel() =>
        Data?.userData is { } data ? data.stats.level : 1;

    float DrawDelay() => PlayerLevel() > 5 ? Random.Range(0f, 0.3f) : Random.Range(0.3f, 0.7f);

    public override void EnterState()
    {
        delayEnterState = PlayerLevel() > 5 || GameRes.GetLevel(Level_type.Normal) > 5
            ? Random.Range(0f, 0.3f)
            : Random.Range(0.3f, 0.7f);
        comboTimer = Random.Range(0.5f, 1.5f);
        var movement = aiCharacter.core.movement;
        currentDirection = movement?.facingDirection ?? 1;
        movement?.SetVelocityX(0f);
    }

    public override void UpdateLogic()
    {
        float dt = aiCharacter.Runtime.Time.DeltaTime;
        if (delayEnterState > 0f)
        {
            delayEnterState -= dt;
            return;
        }
        comboTimer -= dt;
        if (comboTimer <= 0f)
        {
            delayEnterState = DrawDelay();
            comboTimer = Random.Range(0.5f, 1.5f);
            return;
        }

        // only targets are left in it: fighters with a hit receiver, of another side outside a single level
        var found = aiCharacter.GetTargetInView();
        var own = aiCharacter.Transform.Position;
        int inReach = 0;
        Collider2D? last = null;
        for (int i = 0; i < found.Length; i++)
        {
            var c = found[i];
            if (c == null) continue;
            // a reach that wavers a little from frame to frame
            float r = Random.Range(-0.1f, 0f);
            if (Vector2.DistanceSquared(c.Transform.Position, own) <= aiCharacter.attackRange * (1f + r))
            {
                inReach++;
                last = c;
            }
        }
        if (inReach == 0)
        {
            aiCharacter.SwitchState(aiCharacter.patrolState);
            return;
        }

        float dx = last!.Transform.Position.X - own.X;
        if (dx < 0f) currentDirection = -1;
        else if (dx > 0f) currentDirection = 1;
        var movement = aiCharacter.core.movement;
        if (movement != null && currentDirection != movement.facingDirection) movement.Flip();
        aiCharacter.character?.HandleCombo();
    }

    public override void UpdatePhysic() { }

    public override void ExitState() { }
}
