using System.Collections;
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Game.Fighters;

namespace Battle;

/// <summary>
/// A computer-controlled stick figure: three AI states (patrol, chase, attack), a first-in first-out queue of
/// scripted actions of which only the head runs, its bars, its own death with kill credit, and a respawn at its
/// spawn point 5 seconds later.
/// </summary>
public class AICharacter : FighterBase, IEquipable
{
    static GameManager Match => GameManager.Required;
    static AudioManager Sound => AudioManager.Required;
    static DataManager? Data => DataManager.Optional;

    public bool isDashing;
    /// <summary>The animator handle seen as a stick-figure body; set at set-up.</summary>
    public IStickBody? character;
    Vector2 spawnPosition;
    /// <summary>Centre of the view box from the fighter; x is mirrored by the facing.</summary>
    public Vector2 offsetView;
    /// <summary>Full size of the view box.</summary>
    public Vector2 viewBounds;
    /// <summary>Radius of the platform search.</summary>
    public float sensorRange;
    /// <summary>Period of the refresh pulse; redrawn at every activation.</summary>
    public float refreshTime;
    float refreshTimer;
    /// <summary>True on the frames on which the refresh pulse fires.</summary>
    public bool readyRefresh;
    public LayerMask layerTarget;
    public LayerMask groundLayer = new(1 << PhysicsLayers.Ground);
    /// <summary>Jump budget, refilled while standing.</summary>
    public int jumpCount;
    State? currentState;
    public PatrolState patrolState = null!;
    public ChaseTargetState chaseTarget = null!;
    public AttackState attackState = null!;
    /// <summary>The square of the held weapon's reach, taken at set-up.</summary>
    public float attackRange;
    public Queue<AIAction> queueAction = null!;
    public ISkinWearer? skin;
    public ParticleSystem? hitFX;
    DamageInfo lastDamageInfo;
    Skin? skinData;
    WeaponTemplate? weaponDefault;
    bool isFirstInit;
    readonly ViewQuery colls = new();

    static readonly int HashOnGround = Animator.StringToHash("IsOnGround");
    static readonly int HashStunning = Animator.StringToHash("IsStunning");
    static readonly int HashDashing = Animator.StringToHash("IsDashing");
    static readonly int HashMoveAmount = Animator.StringToHash("MoveAmount");
    static readonly int HashVelocityY = Animator.StringToHash("VelocityY");
    static readonly int HashInteracting = Animator.StringToHash("IsInteracting");

    public AICharacter()
    {
        sensorRange = 10f;
        refreshTime = 2f;
        _respawnWait = new WaitThen(Respawned);
    }

    /// <summary>The weapon template given at set-up; the fighter takes it back at every respawn.</summary>
    public WeaponTemplate? WeaponDefault { get => weaponDefault; set => weaponDefault = value; }

    public State? CurrentState => currentState;

    public DamageInfo LastDamageInfo => lastDamageInfo;

    // ---- set-up ----

    /// <summary>Set-up for one spawn: name, skin and weapon drawn, AI back to patrol, inactive until <see cref="Active"/>.</summary>
    public void Initialize()
    {
        if (!isFirstInit)
        {
            isFirstInit = true;
            // room for the few actions a fighter lines up, made now rather than at its first jump
            queueAction = new Queue<AIAction>(4);
            // and the routine its respawns run in, or its first death mid-round would make one
            _respawnRoutine = Runtime.Routines.Spare(this);
            patrolState = new PatrolState(this, "Idle");
            chaseTarget = new ChaseTargetState(this, "Chase");
            attackState = new AttackState(this, "Attack");
        }
        else queueAction.Clear();
        // A hit survived in an earlier use of this pooled fighter must not earn anyone a kill in this one.
        currentDamageAgent = default;

        skinData = Data?.GetRandomSkin();
        string name = Data is { } data ? data.GetRandomName() : "";
        infoCharacter = new CharacterMatchInfo(InstanceId, name)
        {
            isPlayer = false,
            skin = skinData,
            lifeCount = 0,
            isDie = false,
            team = team,
        };

        var handle = animatorHandle;
        character = handle as IStickBody;
        if (handle == null || character == null)
            throw new InvalidOperationException($"{GameObject.Name}: the fighter's animator handle is not a stick-figure body");
        core.Initialize(this);
        handle.Initialize(this);
        if (skinData != null) skin?.RandomSkin(skinData.skinName);

        weaponDefault = Match.GetWeaponForEnemy();
        character.EquipWeapon(weaponDefault);

        ownCollider = GetComponent<Collider2D>();
        if (ownCollider != null) ownCollider.Enabled = true;
        SwitchState(patrolState);
        readyRefresh = true;
        isActive = false;

        attackRange = SquaredReach();
        spawnPosition = Transform.Position;

        healthBar?.UpdateLife(0);
        healthBar?.UpdateBar(1f);
        UpdateShieldBar();
        UpdateManaBar();
    }

    /// <summary>The spawn point's stats block (kept by reference) with the skin's bonus, at full health.</summary>
    public void SetupAIdata(CharacterStats newStats)
    {
        charStats = newStats;
        ApplySkinStats();
        ApplyNewStats(stats, true);
    }

    public void ApplySkinStats()
    {
        var passive = infoCharacter?.skin?.passiveData;
        if (passive != null) skinStats = passive.stats;
    }

    public void SetupStats()
    {
        core.skinPassive?.RemovePassive();
        var worn = infoCharacter?.skin;
        if (worn != null) skin?.RandomSkin(worn.skinName);
        ApplySkinStats();
        ApplyNewStats(stats, true);
        core.skinPassive?.SetPassive(worn?.passiveData);
    }

    /// <summary>
    /// Re-dresses the fighter for a later round of a versus match from what the first round stored: the same match
    /// record (scores and name carry over) and weapon. The stats stay those of this round's spawn point.
    /// </summary>
    public void OverrideCharactor(EnemiesStatsData statsData) =>
        OverrideCharactor(statsData.matchInfo, statsData.currentWeapon);

    public void OverrideCharactor(CharacterMatchInfo matchInfo, WeaponTemplate? currentWeapon)
    {
        infoCharacter = matchInfo;
        matchInfo.isPlayer = false;
        matchInfo.lifeCount = 0;
        matchInfo.isDie = false;

        core.Initialize(this);
        animatorHandle?.Initialize(this);

        skinData = matchInfo.skin;
        weaponDefault = currentWeapon;
        character?.EquipWeapon(weaponDefault);
        attackRange = SquaredReach();

        SetupStats();
        healthBar?.UpdateLife(0);
        healthBar?.UpdateBar(1f);
        UpdateShieldBar();
        UpdateManaBar();
    }

    float SquaredReach()
    {
        float range = character?.currentWeapon?.attackRange ?? 0f;
        return range * range;
    }

    public void EquipSkin(string skinName) => skin?.RandomSkin(skinName);

    protected override IStickBody? StickBody => character;

    protected override void WearOwnSkin()
    {
        if (skinData != null) skin?.RandomSkin(skinData.skinName);
    }

    public static readonly Color Team1Bar = new(0.25f, 0.55f, 1f), OtherBar = new(0.9f, 0.25f, 0.2f);

    public override void Active()
    {
        lifeCount = 0;
        isInvincible = false;
        isActive = true;
        shieldFX?.SetActive(false);
        ResetStats();
        SetupStats();
        refreshTime = Runtime.Random.Range(0.1f, 0.5f);
        core.Active();
        // the side shows in the bar over the head: the player's side blue, every other red
        if (healthBar?.fillbar?.GameObject.GetComponent<ShapeRenderer>() is { } fill) fill.Color = team == TeamInfor.Team1 ? Team1Bar : OtherBar;
        UpdateHPBar();
        UpdateShieldBar();
    }

    /// <summary>The stats become the sum of the level, skin and weapon blocks.</summary>
    public override void ApplyNewStats(CharacterStats newStats, bool isReset)
    {
        var before = stats.FightSoFar();
        SumStats();
        if (isReset)
        {
            ResetStats();
            return;
        }
        // The sum starts with nothing left; a weapon taken mid-fight changes the maxima, not the fight so far.
        stats.currentHealth = MathF.Min(before.currentHealth, stats.health);
        stats.currentMana = before.currentMana;
        stats.currentShield = before.currentShield;
        stats.shield = before.shield;
        stats.currentShoot2Crit = before.currentShoot2Crit;
    }

    /// <summary>A weapon from a ground pickup: new stats, same reach and same weapon to respawn with.</summary>
    public virtual void EquipWeapon(WeaponTemplate? weapon)
    {
        character?.EquipWeapon(weapon);
        ApplyNewStats(stats, false);
    }

    // ---- AI state and action queue ----

    public void SwitchState(State newState)
    {
        currentState?.ExitState();
        currentState = newState;
        newState.EnterState();
    }

    /// <summary>
    /// Appends an action; the first of an empty queue starts at once. An action already waiting behind the head is
    /// not appended again: the states re-add their jumps on every physics step, and a fighter that cannot leave
    /// the ground (under a low ceiling) would otherwise pile them up without end.
    /// </summary>
    public void AddAction(AIAction newAction)
    {
        var queue = queueAction;
        if (queue.Count == 0) newAction.OnActionEnter();
        else if (IsWaiting(queue, newAction)) return;
        queue.Enqueue(newAction);
    }

    static bool IsWaiting(Queue<AIAction> queue, AIAction action)
    {
        bool head = true;
        foreach (var queued in queue)
        {
            if (!head && queued == action) return true;
            head = false;
        }
        return false;
    }

    /// <summary>Drops the head; the next action, if any, starts. Actions call it when they end.</summary>
    public void FinishAction()
    {
        var queue = queueAction;
        if (queue.Count == 0) return;
        queue.Dequeue();
        if (queue.Count > 0) queue.Peek().OnActionEnter();
    }

    // ---- queries (one shared buffer: a result holds only until the next query) ----

    public Collider2D?[] GetTargetInView() => colls.GetTargetInView(this, offsetView, viewBounds, layerTarget);

    public Collider2D? GetFirstTargetInView() => colls.GetFirstTargetInView(this, offsetView, viewBounds, layerTarget);

    public bool CheckHasTargetInView() => colls.CheckHasTargetInView(this, offsetView, viewBounds, layerTarget);

    public Collider2D?[] GetGroundAhead() => colls.GetGroundAhead(this, sensorRange, groundLayer);

    public RaycastHit2D RayCast(Vector2 offset, Vector2 direction, float distance, LayerMask layerMask) =>
        Physics2D.Raycast(Transform.Position + offset, direction, distance, layerMask);

    // ---- frame and physics step ----

    protected override void Update()
    {
        if (!isFirstInit) return;
        fpBar?.Deactive();

        var movement = core.movement;
        var senses = core.collisionSenses;
        var velocity = movement?.currentVelecity ?? Vector2.Zero;
        bool onGround = senses != null && senses.IsOnGround();
        var animator = animatorHandle?.animator;
        if (animator != null)
        {
            animator.SetBool(HashOnGround, onGround);
            animator.SetBool(HashStunning, isStunning);
            animator.SetBool(HashDashing, isDashing);
            animator.SetFloat(HashMoveAmount, MathF.Abs(velocity.X));
            animator.SetFloat(HashVelocityY, velocity.Y);
            isInteracting = animator.GetBool(HashInteracting);
        }
        else isInteracting = false;

        var match = Match.currentState;
        if (!isActive || match == GAMESTATE.PAUSE) return;

        if (refreshTimer > 0f)
        {
            refreshTimer -= Runtime.Time.DeltaTime;
            readyRefresh = false;
        }
        else
        {
            refreshTimer = refreshTime;
            readyRefresh = true;
        }

        if (velocity.Y <= 0.0001f && onGround) jumpCount = 2;

        core.UpdateLogicCore();
        UpdateEffect();

        if (match != GAMESTATE.STOP)
        {
            currentState?.UpdateLogic();
            if (queueAction.Count > 0) queueAction.Peek().UpdateLogic(Runtime.Time.DeltaTime);
        }

        // Only on a turn: a changed transform moves the body back to it and rebuilds the colliders.
        float facing = movement?.facingDirection ?? 1;
        var scale = new Vector2(facing, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        if (TopBar != null && TopBar.LocalScale != scale) TopBar.LocalScale = scale;
    }

    protected override void FixedUpdate()
    {
        if (!isFirstInit || !isActive) return;
        var match = Match.currentState;
        if (match == GAMESTATE.PAUSE) return;
        if (isInteracting && !isStunning) core.movement?.SetVelocityX(0f);
        if (match == GAMESTATE.STOP) return;
        currentState?.UpdatePhysic();
        if (queueAction.Count > 0) queueAction.Peek().UpdatePhysic(Runtime.Time.FixedDeltaTime);
    }

    // ---- hits, death and respawn ----

    public override void OnTakeDamage(DamageInfo damageInfo)
    {
        if (!isActive) return;
        base.OnTakeDamage(damageInfo);
        healthBar?.UpdateBar(stats.normalizedHealth);
        UpdateShieldBar();
        UpdateManaBar();
        hitFX?.Play();
        lastDamageInfo = damageInfo;
        if (stats.normalizedHealth > 0f)
        {
            currentDamageAgent = damageInfo;
            return;
        }

        Match.levelController.SpawnItem(Transform.Position);
        core.movement?.SetVelocity(new Vector2(damageInfo.hitDirection.X * 20f, 20f));
        var owner = damageInfo.owner;
        if (owner != null)
        {
            var missions = Match.missionManager;
            if (damageInfo.characterType == CharacterType.Character && owner.infoCharacter is { isPlayer: true })
            {
                missions?.UpdateMissionProgress(MissionAction.Kill, MissionTarget.Players, 1, ModeOfKill());
                Match.AddPlayerKill();
            }
            missions?.UpdateMissionProgress(MissionAction.Kill, MissionTarget.Players, 1, TypeAction.AllPVP);
            CreditKill(owner);
        }
        Die(false);
    }

    static TypeAction ModeOfKill() => Match.gameType switch
    {
        GAMETYPE.VS3 => TypeAction.VS3,
        GAMETYPE.VS5 => TypeAction.VS5,
        _ => TypeAction.Single,
    };

    public override void Die(bool deactiveCharacter)
    {
        CreditLastHitter();
        if (!isActive) return;

        base.Die(deactiveCharacter);
        healthBar?.Deactive();
        Sound.PlayOneShot("FireExplosion", 1f, 0f, Transform);
        SetOwnCollider(false);
        core.Deactive();
        // thrown off as the player's fighter is: the death clip holds until the respawn resets the body
        animatorHandle?.PlayAnimation("Dead", 0.1f, 1, true);
        OnRespawn(RespawnDelay);
    }

    // one wait, one body and one routine a fighter, used again at every death
    readonly WaitThen _respawnWait;
    Routine? _respawnRoutine;

    public void OnRespawn(float timeRespawn)
    {
        // a respawn still waiting keeps its own body
        if (_respawnRoutine is { IsDone: false }) { CRespawn = StartCoroutine(IEWaitForRespawn(timeRespawn)); return; }
        CRespawn = _respawnRoutine = StartCoroutine(_respawnWait.Begin(timeRespawn), _respawnRoutine);
    }

    public void StopAll()
    {
        StopAllCoroutines();
        CRespawn = null;
    }

    public IEnumerator IEWaitForRespawn(float timeRespawn) => new WaitThen(Respawned).Begin(timeRespawn);

    void Respawned()
    {
        Transform.Position = spawnPosition;
        PlayRespawnFx(spawnPosition);
        core.Active();

        SetOwnCollider(true);
        core.movement?.SetVelocityZero();
        isActive = true;
        // back with the default weapon
        RestoreBody(weaponDefault);
        isInvincible = false;
        shieldFX?.SetActive(false);
        CRespawn = null;
    }
}
