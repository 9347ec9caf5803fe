using System.Collections;
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Game.Fighters;

namespace Battle;

/// <summary>
/// The player's stick figure: runs, jumps twice, dashes, attacks through its body, takes hits, credits kills and
/// comes back at its start after a countdown. Its manager ticks it every frame and every physics step.
/// </summary>
public class PlayerController : FighterBase, IEquipable
{
    static GameManager Match => GameManager.Required;
    static AudioManager Sound => AudioManager.Required;
    static DataManager? Data => DataManager.Instance;
    static CameraController? Camera => CameraController.Instance;

    public bool isDashing;
    PlayerManager? player;
    IStickBody? character;
    public float jumpForce = 10f;
    public float jumpDuration = 0.2f;
    public float maxFallVelocity = -10f;
    public int jumpCount;
    public float dashForce = 10f;
    public float dashTime = 0.2f;
    float dashTimer;
    public float dashRecoveryTime = 1f;
    float dashRecoveryTimer;
    public float footOffset = 0.2f;
    public float groundRayDistance = 0.2f;
    public LayerMask groundLayer = new(1 << PhysicsLayers.Ground);
    public bool isOnGround;
    /// <summary>Sets the body's skin; its object also carries the ghost trail.</summary>
    public ISkinWearer? skinCharacter;
    public IGhostTrail? ghostTrail;
    public ParticleSystem? hitEffect;
    public ParticleSystem? dashFX;

    // The respawn's protection is held apart from the dash's, so that a dash ending (or any step without one)
    // does not cut it short, and its own end does not cut a running dash.
    bool respawnInvincible;
    // the countdown's input blocker is ours to lift if the respawn is cut short
    bool respawnBlocking;
    readonly WaitForSeconds waitRespawn = new(RespawnDelay);
    readonly WaitForSeconds waitFx = new(0.2f);
    readonly WaitForSeconds waitShield = new(1f);

    public PlayerManager? Manager => player;
    public IStickBody? Body => character;
    public Vector3 SpawnPosition => spawnPos;


    /// <summary>The fighter's root: the manager's object.</summary>
    Transform Root => player != null ? player.Transform : Transform;

    protected override IStickBody? StickBody => character;

    // the player's own deaths always count against the player's side
    protected override bool OnPlayerSide => true;

    // ---- set-up ----

    public void Initialize(PlayerManager playerManager)
    {
        player = playerManager;
        team = TeamInfor.Team1;
        core ??= GetComponentInChildren<Core>(true)!;
        animatorHandle ??= GetComponentInChildren<AnimatorHandle>(true);
        character = animatorHandle as IStickBody;
        animatorHandle?.Initialize(this);
        core.Initialize(this);
        ownCollider = GetComponent<Collider2D>();
        SetOwnCollider(true);
        Active();
    }

    public override void Active()
    {
        // A respawn still counting down (a death just before the level or round changed) would otherwise bring
        // the fighter back to its start, mid-fight, with the input blocked meanwhile.
        CancelRespawn();
        // the respawn's routine and steps, made as the level starts rather than at the first death of the game
        _respawnRoutine ??= Runtime.Routines.Spare(this);
        _respawnSteps ??= new RespawnSteps(this);
        SetCameraFollow(true);
        var data = Data;
        infoCharacter = new CharacterMatchInfo(InstanceId, DataManager.userName)
        {
            skin = data?.GetSkin(DataManager.currentSkin),
            isPlayer = true,
        };
        // a hit from an earlier match must not credit its sender with this match's deaths
        currentDamageAgent = default;

        character?.EquipWeapon(data?.GetCurrentWeapon()?.prefabWeapon);
        ApplyNewStats(stats, false);

        infoCharacter.isDie = false;
        infoCharacter.team = team;
        SetOwnCollider(true);
        animatorHandle?.ResetAnimator();
        WearRecordSkin();

        SetupStats();

        healthBar?.UpdateBar(1f);
        shieldBar?.UpdateBar(0f);
        UpdateManaBar();
        UpdateShieldBar();
        healthBar?.UpdateLife(lifeCount);

        isActive = true;
        jumpCount = 2;
        var p = Transform.Position;
        spawnPos = new Vector3(p.X, p.Y, 0f);
        core.Active();
    }

    /// <summary>The upgrade levels, the worn skin and its passive; full health. The skin shop calls it too.</summary>
    public void SetupStats()
    {
        var data = Data;
        if (infoCharacter != null) infoCharacter.skin = data?.GetSkin(DataManager.currentSkin);
        core.skinPassive?.RemovePassive();
        WearRecordSkin();
        if (data != null) charStats.InitializeStats(data.GetStats());
        ApplySkinStats();
        ApplyNewStats(stats, true);
        core.skinPassive?.SetPassive(infoCharacter?.skin?.passiveData);
    }

    public void ApplySkinStats()
    {
        var passive = infoCharacter?.skin?.passiveData;
        if (passive != null) skinStats = passive.GetStats();
    }

    /// <summary>Levels + skin + weapon summed anew; without a reset its current values are 0.</summary>
    public override void ApplyNewStats(CharacterStats newStats, bool isReset)
    {
        SumStats();
        if (isReset) ResetStats();
    }

    /// <summary>The menu's weapon choice and weapon pickups.</summary>
    public virtual void EquipWeapon(WeaponTemplate? weapon)
    {
        var before = stats.FightSoFar();
        character?.EquipWeapon(weapon);
        ApplyNewStats(stats, false);
        // A new sum starts at 0 health; a weapon taken mid-fight must not leave the fighter one hit from death.
        KeepCurrentValues(before, stats);
    }

    static void KeepCurrentValues(in CharacterStats.Progress from, CharacterStats to)
    {
        to.currentHealth = MathF.Min(from.currentHealth, to.health);
        to.currentMana = MathF.Min(from.currentMana, to.mana);
        to.currentShield = from.currentShield;
        to.shield = from.shield;
        to.currentShoot2Crit = from.currentShoot2Crit;
    }

    public void EquipSkin(string skinName) => skinCharacter?.RandomSkin(skinName);

    protected override void WearOwnSkin() => WearRecordSkin();

    void WearRecordSkin()
    {
        var name = infoCharacter?.skin?.skinName;
        if (name != null) skinCharacter?.RandomSkin(name);
    }

    static void SetCameraFollow(bool on) => Camera?.SetStatusFollow(on);

    // ---- every frame ----

    public void UpdateScript()
    {
        if (!isActive) return;
        bool inMatch = Match.gameMode != GAMEMODE.NONE;
        Show(healthBar, inMatch);
        Show(shieldBar, inMatch);
        Show(fpBar, false);

        core.UpdateLogicCore();

        var input = player?.input;
        var movement = core.movement;
        var handle = animatorHandle;
        if (handle != null)
        {
            handle.SetBool("IsOnGround", isOnGround);
            handle.SetBool("IsStunning", isStunning);
            handle.SetFloat("MoveAmount", input != null ? MathF.Abs(input.horizontal) : 0f);
            handle.SetFloat("VelocityY", movement?.currentVelecity.Y ?? 0f);
            handle.SetBool("IsDashing", isDashing);
            isInteracting = handle.animator != null && handle.animator.GetBool("IsInteracting");
        }

        // not cleared here: every frame until the input clears it tries again
        if (input != null && input.lightAttackPressed) character?.HandleCombo();

        UpdateEffect();

        var scale = new Vector2(movement?.facingDirection ?? 1, 1f);
        var root = Root;
        if (root.LocalScale != scale) root.LocalScale = scale;
    }

    static void Show(SpriteBar? bar, bool shown)
    {
        if (bar == null) return;
        var go = bar.GameObject;
        if (go.ActiveSelf != shown) go.SetActive(shown);
    }

    // ---- every physics step ----

    public void UpdatePhysic()
    {
        if (!isActive) return;
        var movement = core.movement;
        if (movement == null) return;
        var input = player?.input;
        float h = input?.horizontal ?? 0f;
        bool jump = input != null && input.jumpPressed;
        bool dash = input != null && input.dashPressed;
        float now = Runtime.Time.Time;

        var p = Transform.Position;
        isOnGround = Physics2D.Raycast(new Vector2(p.X + footOffset, p.Y), -Vector2.UnitY, groundRayDistance, groundLayer)
            || Physics2D.Raycast(new Vector2(p.X - footOffset, p.Y), -Vector2.UnitY, groundRayDistance, groundLayer);

        if (!isStunning)
        {
            float vx = h * speed * speedBoost;
            if (isInteracting) vx /= 3f;
            movement.SetVelocityX(vx);
            if (h != 0f && h != movement.facingDirection)
            {
                movement.Flip();
                // the root is mirrored by the facing; the bars are mirrored back to stay readable
                if (TopBar != null)
                {
                    var s = TopBar.LocalScale;
                    TopBar.LocalScale = new Vector2(-s.X, s.Y);
                }
            }
        }

        if (isOnGround && movement.currentVelecity.Y <= 0.001f) jumpCount = 2;
        if (jump && jumpCount > 0 && !isStunning && !isInteracting)
        {
            movement.SetVelocityY(jumpForce);
            jumpCount--;
        }

        if (dash && now >= dashTimer && now >= dashRecoveryTimer && !isStunning) StartDash(now);
        if (now < dashTimer) movement.SetVelocityX(dashForce * movement.facingDirection);
        else if (isDashing) EndDash();
        if (ghostTrail != null && ghostTrail.ghostingEnabled != isDashing) ghostTrail.ghostingEnabled = isDashing;

        if (movement.currentVelecity.Y < maxFallVelocity) movement.SetVelocityY(maxFallVelocity);
    }

    void StartDash(float now)
    {
        isInvincible = true;
        isDashing = true;
        dashTimer = now + dashTime;
        dashRecoveryTimer = now + dashRecoveryTime;
        dashFX?.Play();
        animatorHandle?.PlayAnimation("Dash", 0.1f, 1, false);
        Sound.PlayOneShot("Dash", 1f, 0f, Transform);
    }

    void EndDash()
    {
        isDashing = false;
        isInvincible = OtherInvincibility();
    }

    // what still protects the fighter when one source of invincibility ends
    bool OtherInvincibility() =>
        isDashing || respawnInvincible || (core.skinPassive != null && core.skinPassive.HoldsInvincibility);

    public override bool HoldsOtherInvincibility => OtherInvincibility();

    // ---- hits and deaths ----

    public override void OnTakeDamage(DamageInfo damageInfo)
    {
        if (!isActive) return;
        if (string.IsNullOrEmpty(damageInfo.impactSound)) Sound.PlayOneShot("eff_be_hit2", 0.6f, 0f, null);
        base.OnTakeDamage(damageInfo);
        UpdateHPBar();
        UpdateShieldBar();
        UpdateManaBar();
        hitEffect?.Play();

        if (stats.normalizedHealth <= 0f)
        {
            core.movement?.SetVelocity(new Vector2(damageInfo.hitDirection.X, 1f) * 20f);
            SetOwnCollider(false);
            animatorHandle?.PlayAnimation("Dead", 0.1f, 1, true);
            if (Match.gameMode == GAMEMODE.BOSS)
            {
                DieInBossLevel();
                return;
            }
            if (damageInfo.owner != null) CreditKill(damageInfo.owner);
            Die(false);
            return;
        }
        currentDamageAgent = damageInfo;
    }

    public override void Die(bool deactiveCharacter)
    {
        // A boss level ends with the player's death however it came (a hazard too): no credit, no respawn.
        if (Match.gameMode == GAMEMODE.BOSS)
        {
            if (isActive) DieInBossLevel();
            return;
        }

        CreditLastHitter();
        if (!isActive) return;

        Sound.PlayOneShot("FireExplosion", 1f, 0f, Transform);
        // the camera holds where the fighter fell, not on the flung body (a respawn takes it back)
        SetCameraFollow(false);
        base.Die(deactiveCharacter);
        EmptyBars();
        healthBar?.UpdateLife(lifeCount);
        core.Deactive();
        var match = Match;
        match.ingameScreen.StopItemTime();
        // a death during the round's intro waits for the next round instead
        if (!match.levelController.IsCountingDown) CRespawn = _respawnRoutine = StartCoroutine(RespawnBody(), _respawnRoutine);
    }

    void DieInBossLevel()
    {
        SetCameraFollow(false);
        base.Die(false);
        EmptyBars();
        if (player != null) player.OnDie();
        else Match.OnPlayerDead();
    }

    void EmptyBars()
    {
        healthBar?.UpdateBar(0f);
        shieldBar?.UpdateBar(0f);
        fpBar?.UpdateBar(0f);
    }

    // the routine of the last respawn and its steps, both started again once it has ended
    Routine? _respawnRoutine;
    RespawnSteps? _respawnSteps;

    // a respawn still running (a death in its shield time) keeps its own steps
    IEnumerator RespawnBody() =>
        (_respawnSteps == null || _respawnRoutine is { IsDone: false } ? _respawnSteps = new RespawnSteps(this) : _respawnSteps).Begin();

    /// <summary>The respawn: the count-down, the fighter back at its spawn point, the effect, the end of its shield.</summary>
    sealed class RespawnSteps : IEnumerator
    {
        readonly PlayerController _owner;
        int _step;

        public RespawnSteps(PlayerController owner) { _owner = owner; }

        public object? Current { get; private set; }

        public RespawnSteps Begin()
        {
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            var o = _owner;
            switch (_step++)
            {
                case 0:
                    o.Blocked();
                    Current = o.waitRespawn;
                    return true;
                case 1:
                    o.Back();
                    Current = o.waitFx;
                    return true;
                case 2:
                    o.PlayRespawnFx(new Vector2(o.spawnPos.X, o.spawnPos.Y));
                    Current = o.waitShield;
                    return true;
                case 3:
                    o.EndRespawnInvincibility();
                    o.CRespawn = null;
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    void Blocked()
    {
        var screen = Match.ingameScreen;
        screen.StatusBlocker(true);
        respawnBlocking = true;
        screen.CountDown(RespawnDelay);
        SetCameraFollow(false);
    }

    void Back()
    {
        Match.ingameScreen.StatusBlocker(false);
        respawnBlocking = false;
        shieldFX?.SetActive(true);
        SetCameraFollow(true);
        SetOwnCollider(true);
        Root.Position += new Vector2(spawnPos.X, spawnPos.Y) - Transform.Position;
        core.skinPassive?.ResetPassive();
        RestoreBody(Data?.GetCurrentWeapon()?.prefabWeapon);
        isActive = true;
        core.Active();
        respawnInvincible = true;
        isInvincible = true;
    }

    void EndRespawnInvincibility()
    {
        if (!respawnInvincible) return;
        respawnInvincible = false;
        isInvincible = OtherInvincibility();
        // the passive's protection shows the same bubble
        if (core.skinPassive == null || !core.skinPassive.HoldsInvincibility) shieldFX?.SetActive(false);
    }

    /// <summary>Stops every timed routine of the fighter (a pending respawn among them).</summary>
    public void StopAll()
    {
        StopAllCoroutines();
        CRespawn = null;
        EndRespawn();
    }

    void CancelRespawn()
    {
        if (CRespawn != null) StopCoroutine(CRespawn);
        CRespawn = null;
        EndRespawn();
    }

    // a respawn stopped halfway must not leave its blocker or its protection on for good
    void EndRespawn()
    {
        if (respawnBlocking)
        {
            respawnBlocking = false;
            Match.ingameScreen.StatusBlocker(false);
        }
        EndRespawnInvincibility();
    }
}
