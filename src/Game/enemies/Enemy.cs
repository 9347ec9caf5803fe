/*
 * Runs the ground monsters: per-frame AI, damage, death and return to the pool. Enemy drives one
 * current State from Update and FixedUpdate, and the states hand over through SwitchState: patrol
 * to chase on sight, chase to attack within attackRange, attack back to chase when nobody is in
 * reach, chase back to patrol when the view is empty. They find prey through GroundEnemy's view
 * query, which refills the same buffers on each call. Initialize has to run before each life,
 * since it resets the stats and the dead flag, and the AI stays idle until Active sets isActive.
 */
using System.Globalization;
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// A walking monster of the single levels: a fighter of kind Mob on Team2 with a stick-figure body, a world bar and
/// a hit burst. The AI state runs from its own frame and physics-step callbacks.
/// </summary>
public abstract class Enemy : Controller
{
    static GameManager Match => GameManager.Required;
    static HitNumberManager HitNumbers => HitNumberManager.Required;
    static StatusManager? Statuses => StatusManager.Instance;

    static readonly int HashMoveAmount = Animator.StringToHash("MoveAmount");
    static readonly int HashInteracting = Animator.StringToHash("IsInteracting");
    State? currentState;
    public SpriteBar? healthBar;
    public ParticleSystem? hitFX;
    public Character character = null!;
    /// <summary>The body's turn about the vertical axis, in degrees (110 facing right, 240 facing left).</summary>
    public float modelYaw = 110f;

    public State? CurrentState => currentState;

    public virtual void Initialize()
    {
        core.Initialize(this);
        // a monster killed while stunned comes out of the pool with its stun still to run
        core.combat?.ClearStun();
        team = TeamInfor.Team2;
        animatorHandle?.Initialize(this);
        // A missing animatorHandle fails here just like a body of another type, so later code can
        // use character without a null test.
        character = animatorHandle as Character
            ?? throw new InvalidOperationException($"monster '{Name}' needs a stick-figure body");
        ResetStats();
        // LogicUpdate and PhysicUpdate skip the AI, and GroundEnemy ignores hits, until Active
        // sets this back to true.
        isActive = false;
    }

    protected override void Update() => LogicUpdate();

    protected override void FixedUpdate() => PhysicUpdate();

    public virtual void LogicUpdate()
    {
        // Runs ahead of the gates below, so the animator and isInteracting stay in step even for a
        // paused or inactive monster.
        var animator = animatorHandle?.animator;
        if (animator != null)
        {
            animator.SetFloat(HashMoveAmount, MathF.Abs(core.movement?.currentVelecity.X ?? 0f));
            isInteracting = animator.GetBool(HashInteracting);
        }
        var match = Match.currentState;
        if (!isActive || match == GAMESTATE.PAUSE) return;
        core.UpdateLogicCore();
        UpdateEffect();
        // PAUSE has already returned above; STOP holds only the AI state, while the core, running
        // effects and the body's turn go on.
        if (match != GAMESTATE.STOP) currentState?.UpdateLogic();
        HandleRotate();
    }

    public virtual void PhysicUpdate()
    {
        if (!isActive || Match.currentState == GAMESTATE.STOP) return;
        currentState?.UpdatePhysic();
    }

    public abstract Collider2D?[] GetTargetInView();
    public abstract Collider2D? GetFirstTargetInView();

    /// <summary>The monsters' rule: armour counts, a critical hit takes the raw damage, no mana or streaks.</summary>
    public override void OnTakeDamage(DamageInfo damageInfo)
    {
        int dealt = MonsterDamage(damageInfo, stats.armor);
        HitNumbers.Add(dealt.ToString(CultureInfo.InvariantCulture), Transform.Position + new Vector2(0f, 2f),
            damageInfo.isCrittical, "default");
        stats.ApplyDamage(dealt);
        ReactToHit(damageInfo);
    }

    /// <summary>What a hit of this damage and kind takes off a monster with this armour.</summary>
    public static int MonsterDamage(DamageInfo hit, int armor) =>
        DamageCaculate.DmgOnhit(new CharacterStats { damage = hit.damage, armor = armor }, hit.isCrittical, hit.isTrueDMG);

    /// <summary>The effect, the stun pose and the burst; the Kong shrugs all of these off.</summary>
    protected virtual void ReactToHit(DamageInfo damageInfo)
    {
        if (damageInfo.effectType != EffectType.None)
            AddEffect(Statuses?.getTypeOf(damageInfo.effectType), damageInfo.owner?.core.itemsController?.Data);
        // Also plays for a killing blow; GroundEnemy.OnTakeDamage then starts Dead after it, so
        // that order matters.
        animatorHandle?.PlayAnimation("Stun", 0.1f, 1, true);
        hitFX?.Play();
    }

    /// <summary>Turns the body a fifth of the way toward its facing's yaw each frame.</summary>
    public void HandleRotate()
    {
        int facing = core.movement?.facingDirection ?? 0;
        if (facing == 0) return;
        float goal = facing > 0 ? 110f : 240f;
        // settled: nothing to turn
        if (modelYaw != goal) SetYaw(Yaw.Blend(modelYaw, goal, 0.2f));
    }

    public void SetYaw(float yaw)
    {
        modelYaw = yaw;
        if (animatorHandle != null) Yaw.Apply(animatorHandle.Transform, yaw);
    }

    /// <summary>
    /// The new state is stored before its EnterState runs, so code there already sees itself as
    /// CurrentState. After pool reuse, the state left over from the last life is exited first.
    /// </summary>
    public void SwitchState(State newState)
    {
        currentState?.ExitState();
        currentState = newState;
        newState.EnterState();
    }
}

/// <summary>The walking monster: patrol, chase and attack over one 3-slot view buffer.</summary>
public class GroundEnemy : Enemy
{
    static GameManager Match => GameManager.Required;

    public const int ViewSlots = 3;
    // the overlap sees more than the view keeps, so the monster's own collider and other monsters never crowd a target out
    const int Scratch = 16;

    public Vector2 offsetView = new(3f, 1f);
    public Vector2 viewBounds = new(8f, 3f);
    public LayerMask layerTarget;
    public State patrol = null!;
    public State chaseState = null!;
    public State attackState = null!;
    public float attackSpeed;
    /// <summary>
    /// Holds a squared distance once Initialize has run: a weapon range of 3 is stored as 9, and no
    /// weapon gives 1. A value set beforehand is overwritten.
    /// </summary>
    public float attackRange;
    /// <summary>
    /// True once the states exist, despite the name; pool reuse then keeps them, including a
    /// replacement that a subclass put in attackState.
    /// </summary>
    bool isFirstInit;
    bool dead;
    /// <summary>
    /// Handed out by GetTargetInView and overwritten by its next call, so callers must read it at
    /// once and not keep it.
    /// </summary>
    readonly Collider2D?[] colls;
    readonly Collider2D?[] _all = new Collider2D?[Scratch];

    public GroundEnemy()
    {
        attackSpeed = 1f;
        colls = new Collider2D?[ViewSlots];
    }

    public override void Initialize()
    {
        base.Initialize();
        dead = false;
        healthBar?.UpdateBar(1f);
        healthBar?.UpdateLife(0);
        if (!isFirstInit)
        {
            patrol = new BasicPatrolState(this, "patrol");
            chaseState = new BasicChaseState(this, "chase");
            attackState = new BasicAttackState(this, "attack");
            isFirstInit = true;
        }
        healthBar?.GameObject.SetActive(true);
        core.Active();
        var range = character.currentWeapon?.attackRange ?? 1f;
        attackRange = range * range;
        SwitchState(patrol);
    }

    public override void Active()
    {
        isActive = true;
        character.ResetAnimator();
    }

    public override void OnTakeDamage(DamageInfo damageInfo)
    {
        if (!isActive) return;
        base.OnTakeDamage(damageInfo);
        healthBar?.UpdateBar(stats.normalizedHealth);
        if (stats.normalizedHealth > 0f) return;
        damageInfo.owner?.OnKillObject(1);
        animatorHandle?.PlayAnimation("Dead", 0.1f, 1, true);
        // Thrown up and along the hit before Die, which deactivates the core that holds the
        // movement. A hitDirection.X of -1 gives a velocity of (-10, 10).
        core.movement?.SetVelocity(new Vector2(damageInfo.hitDirection.X * 10f, 10f));
        Die(false);
    }

    public override void Die(bool deactiveCharacter)
    {
        // One death per life: a second pass would drop another item and return the object to the
        // pool again. Initialize clears the flag.
        if (dead) return;
        dead = true;
        base.Die(deactiveCharacter);
        healthBar?.Deactive();
        core.Deactive();
        Match.levelController.SpawnItem(Transform.Position);
        var pools = Runtime.Pools;
        pools.Return(GameObject, 2f);
    }

    public override void OnKillObject(int scoreReward) { }

    /// <summary>
    /// Up to three fighters in the view box, nearest the query's order; the monster's own collider, colliders without a
    /// hit receiver and other monsters never take a slot.
    /// </summary>
    public override Collider2D?[] GetTargetInView()
    {
        // Targets are packed to the front and unused slots stay null, so callers test each entry.
        // With five overlaps, being the monster itself, another mob and three fighters, the loop
        // skips two and fills all three slots.
        Array.Clear(colls);
        int n = Fill();
        int k = 0;
        for (int i = 0; i < n && k < ViewSlots; i++)
            if (IsTarget(_all[i])) colls[k++] = _all[i];
        return colls;
    }

    public override Collider2D? GetFirstTargetInView()
    {
        int n = Fill();
        for (int i = 0; i < n; i++)
            if (IsTarget(_all[i])) return _all[i];
        return null;
    }

    int Fill()
    {
        Array.Clear(_all);
        int facing = core.movement?.facingDirection ?? 1;
        // The offset is mirrored by facing: with offsetView (3, 1), a monster at (10, 0) centres
        // its box on (13, 1) facing right and on (7, 1) facing left.
        var center = Transform.Position + new Vector2(offsetView.X * facing, offsetView.Y);
        return Physics2D.OverlapBox(center, viewBounds, 0f, layerTarget, _all);
    }

    bool IsTarget(Collider2D? c)
    {
        if (c == null) return false;
        var combat = core.combat;
        if (combat != null && combat.IsSelfCollider(c)) return false;
        var other = c.GetComponent<Combat>();
        // Compares kinds, which also rejects the monster's own collider when core.combat is
        // missing and the test above is skipped.
        return other != null && other.getType != characterType;
    }
}

/// <summary>The monster's body: a stick figure that holds its default weapon.</summary>
public class EnemyAnimator : Character
{
    public override void Initialize(Controller controller)
    {
        base.Initialize(controller);
        // Enemy.Initialize triggers this before GroundEnemy.Initialize reads currentWeapon for its
        // attack range; keep that order.
        EquipWeapon(defaultWeapon);
    }

    /// <summary>Clips of the stick figure call this; the monster's weapon lands its hits through the skill event.</summary>
    public void SendDamage() { }
}

public class BasicPatrolState : State
{
    readonly GroundEnemy enemy;

    public BasicPatrolState(GroundEnemy enemy, string stateName) : base(enemy, stateName) => this.enemy = enemy;

    public override void EnterState() { }
    public override void ExitState() { }

    public override void UpdateLogic()
    {
        if (enemy.GetFirstTargetInView() != null) enemy.SwitchState(enemy.chaseState);
    }

    public override void UpdatePhysic()
    {
        if (enemy.isStunning || enemy.isInteracting) return;
        PatrolAround();
    }

    void PatrolAround()
    {
        var senses = enemy.core.collisionSenses;
        var movement = enemy.core.movement;
        // In the air the velocity is left alone, so a falling monster is not steered.
        if (senses == null || movement == null || !senses.IsOnGround()) return;
        if (!senses.GroundAhead() || senses.IsTouchWall()) movement.Flip();
        movement.SetVelocityX(enemy.speed * movement.facingDirection);
    }
}

public class BasicChaseState : State
{
    readonly GroundEnemy enemy;
    int currentDirection;

    public BasicChaseState(GroundEnemy enemy, string stateName) : base(enemy, stateName) => this.enemy = enemy;

    public override void EnterState() { }
    public override void ExitState() { }
    public override void UpdateLogic() { }

    public override void UpdatePhysic()
    {
        var t = enemy.GetFirstTargetInView();
        var senses = enemy.core.collisionSenses;
        var movement = enemy.core.movement;
        if (movement == null) return;
        // A ledge or wall outranks the prey: the monster turns and gives up this step. The view
        // box turns with it, so the next step may find nobody and fall back to patrol.
        if (senses != null && senses.IsOnGround() && (!senses.GroundAhead() || senses.IsTouchWall()))
        {
            movement.Flip();
            return;
        }
        if (t == null)
        {
            enemy.SwitchState(enemy.patrol);
            return;
        }
        var to = t.Transform.Position - enemy.Transform.Position;
        float len = to.Length();
        var d = len > 0.00001f ? to / len : Vector2.Zero;
        // The dead zone keeps the last direction when the prey is nearly overhead: an offset of
        // (0.3, 4) has a length of about 4.01 and a d.X of about 0.075, so neither branch applies.
        if (d.X < -0.1f) currentDirection = -1;
        else if (d.X > 0.1f) currentDirection = 1;
        if (currentDirection != movement.facingDirection && !enemy.isInteracting) movement.Flip();
        movement.SetVelocityX(enemy.speed * movement.facingDirection);
        // Must follow SetVelocityX above: the attack state's EnterState zeroes the speed, and a
        // later write would set the monster walking again.
        if (Vector2.DistanceSquared(t.Transform.Position, enemy.Transform.Position) <= enemy.attackRange)
            enemy.SwitchState(enemy.attackState);
    }
}

public class BasicAttackState : State
{
    readonly GroundEnemy enemy;
    float attackTimer;
    int currentDirection;

    public BasicAttackState(GroundEnemy enemy, string stateName) : base(enemy, stateName) => this.enemy = enemy;

    public float AttackTimer => attackTimer;

    public override void EnterState()
    {
        enemy.core.movement?.SetVelocityX(0f);
        currentDirection = enemy.core.movement?.facingDirection ?? 1;
        // A random first delay of up to 0.3 spreads the strikes of monsters that arrive together.
        // It is drawn anew on each entry, so leaving and re-entering the state drops any cooldown
        // left.
        attackTimer = Runtime.Current.Random.Range(0f, 0.3f);
    }

    public override void ExitState() { }
    public override void UpdatePhysic() { }

    public override void UpdateLogic()
    {
        var buffer = enemy.GetTargetInView();
        var self = enemy.Transform.Position;
        Collider2D? last = null;
        for (int i = 0; i < buffer.Length; i++)
        {
            var c = buffer[i];
            // With several fighters in reach, the last one in the buffer decides the facing.
            if (c != null && Vector2.DistanceSquared(c.Transform.Position, self) <= enemy.attackRange) last = c;
        }
        if (last == null)
        {
            enemy.SwitchState(enemy.chaseState);
            return;
        }
        var movement = enemy.core.movement;
        if (!enemy.isInteracting && movement != null)
        {
            float dx = last.Transform.Position.X - self.X;
            if (dx < 0f) currentDirection = -1;
            else if (dx > 0f) currentDirection = 1;
            if (currentDirection != movement.facingDirection) movement.Flip();
        }
        if (attackTimer >= 0f)
        {
            attackTimer -= Runtime.Current.Time.DeltaTime;
            if (attackTimer <= 0f)
            {
                enemy.character.HandleCombo();
                // Restarts from the full interval without carrying the overshoot: at attackSpeed
                // 2, a timer of 0.01 less a frame of 0.02 strikes and becomes 0.5.
                attackTimer = 1f / enemy.attackSpeed;
            }
        }
    }
}
