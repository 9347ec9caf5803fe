using System.Numerics;
using Inkblade.Engine;
using Inkblade.Game.Fighters;

namespace Battle;

/// <summary>
/// What the player's fighter and the computer's share: the bars over the head, the credit for a kill, and the
/// body put back together at a respawn.
/// </summary>
public abstract class FighterBase : Controller
{
    static GameManager Match => GameManager.Required;

    public const float RespawnDelay = 5f;
    /// <summary>Pooled under "FX" and shown at the spawn point as the fighter comes back.</summary>
    public const string RespawnFxName = "RespawnFX";

    public SpriteBar? healthBar, shieldBar, fpBar;
    /// <summary>Holder of the bars; name tags follow it.</summary>
    public Transform? TopBar;
    protected Collider2D? ownCollider;
    // the sum of the level, skin and weapon blocks, filled again in place at every sum
    readonly CharacterStats _sum = new();

    /// <summary>The animator handle seen as a stick-figure body.</summary>
    protected abstract IStickBody? StickBody { get; }

    /// <summary>Whether this fighter's deaths are told as the player's side's losses.</summary>
    protected virtual bool OnPlayerSide => infoCharacter != null && infoCharacter.team == TeamInfor.Team1;

    /// <summary>Puts the recorded skin back on the body.</summary>
    protected abstract void WearOwnSkin();

    protected void SetOwnCollider(bool on)
    {
        if (ownCollider != null && !ownCollider.IsDestroyed) ownCollider.Enabled = on;
    }

    /// <summary><see cref="Controller.stats"/> becomes the level, skin and weapon blocks summed, at 0 health.</summary>
    protected void SumStats()
    {
        _sum.SetSum(charStats, skinStats, weaponStats);
        stats = _sum;
    }

    // ---- kill credit ----

    /// <summary>One kill for <paramref name="killer"/>, told on the screen; the last hit is spent.</summary>
    protected void CreditKill(Controller killer)
    {
        currentDamageAgent.owner = null;
        killer.OnKillObject(1);
        Match.ingameScreen.announcement!.Setup(killer.infoCharacter?.characterName ?? "", infoCharacter?.characterName ?? "", OnPlayerSide);
    }

    /// <summary>A death with no killer of its own (a burn, a lava pit) goes to the last fighter that hit this one.</summary>
    protected void CreditLastHitter()
    {
        if (currentDamageAgent.owner is { } lastHitter) CreditKill(lastHitter);
    }

    public override void OnKillObject(int scoreReward)
    {
        if (infoCharacter == null) return;
        infoCharacter.score += scoreReward;
        Match.UpdateScoreBoard(infoCharacter);
    }

    // ---- respawn ----

    /// <summary>Back with <paramref name="weapon"/>: fresh animator and skin, the stats summed anew at full, full bars.</summary>
    protected void RestoreBody(WeaponTemplate? weapon)
    {
        animatorHandle?.ResetAnimator();
        // the killing blow's stun would otherwise hold the new life in place
        core.combat?.ClearStun();
        WearOwnSkin();
        StickBody?.EquipWeapon(weapon);
        // summed again, or a weapon picked up in the last life would still count
        ApplyNewStats(stats, true);
        healthBar?.UpdateBar(1f);
        // drawn from the new block: a shield or mana from the last life is gone
        UpdateManaBar();
        UpdateShieldBar();
    }

    protected void PlayRespawnFx(Vector2 at)
    {
        PlayerTemplate.RegisterEffects(Runtime);
        var pools = Runtime.Pools;
        var fx = pools.Spawn(StatusManager.FxPool, RespawnFxName, at);
        if (fx == null) return;
        fx.GetComponentInChildren<ParticleSystem>(true)?.Play();
        pools.Return(fx, 1f);
    }

    // ---- bars ----

    public override void UpdateHPBar()
    {
        if (stats.currentHealth > 0f) healthBar?.UpdateBar(stats.normalizedHealth);
    }

    public override void UpdateShieldBar()
    {
        if (stats.shield > 0f) shieldBar?.UpdateBar(stats.normalizedShield);
        else if (stats.shield == 0f) shieldBar?.UpdateBar(0f);
    }

    public override void UpdateManaBar()
    {
        if (stats.mana > 0f) fpBar?.UpdateBar(stats.normalizedMana);
        else if (stats.mana == 0f) fpBar?.UpdateBar(0f);
    }

    public override void MoveHPBar(bool value)
    {
        if (TopBar != null) TopBar.LocalPosition = value ? new Vector2(0f, 0.5f) : Vector2.Zero;
    }
}
