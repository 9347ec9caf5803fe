namespace Battle;

/// <summary>The block a stick figure fights with: its level, skin and weapon blocks added up.</summary>
public static class StatsBlocks
{
    /// <summary>
    /// A new block in use from the fighter's three blocks. With <paramref name="isReset"/> the fighter starts fresh
    /// (full health, no shield, no mana). Without it, a fighter in play (a weapon taken up mid-fight) keeps what it
    /// had left: its health and mana (never above the new maxima), shield and critical streak, where a plain sum would
    /// leave it at zero health, dead at the next hit. A fighter out of play (dead, before its respawn) gets the
    /// plain sum, so a respawn still comes back with no mana and no shield.
    /// </summary>
    public static CharacterStats Combine(Controller fighter, bool isReset)
    {
        var previous = fighter.stats;
        var next = fighter.charStats + fighter.skinStats + fighter.weaponStats;
        if (isReset)
        {
            next.ResetStats();
            return next;
        }
        if (previous == null || !fighter.isActive) return next;
        next.currentHealth = MathF.Min(previous.currentHealth, next.health);
        next.currentMana = MathF.Min(previous.currentMana, next.mana);
        next.currentShield = previous.currentShield;
        next.shield = previous.shield;
        next.currentShoot2Crit = previous.currentShoot2Crit;
        return next;
    }
}
