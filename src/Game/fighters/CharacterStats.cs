namespace Battle;

/// <summary>A fighter's numbers. Blocks from levels, skin and weapon add up into the block in use.</summary>
public class CharacterStats
{
    float _currentHealth;
    float _currentMana;
    float _currentShield;

    public float currentHealth { get => _currentHealth; set => _currentHealth = value; }
    public float currentMana { get => _currentMana; set => _currentMana = value; }
    public float currentShield { get => _currentShield; set => _currentShield = value; }
    public float health;
    public float mana;
    public int damage;
    public int armor;
    /// <summary>Size of the last shield granted: the shield bar's denominator.</summary>
    public float shield;
    public int critRate;
    public int critDmg;
    /// <summary>Hits landed without a critical since the last one.</summary>
    public int currentShoot2Crit;

    public float normalizedHealth => currentHealth / health;
    public float normalizedMana => currentMana / mana;
    public float normalizedShield => currentShield / shield;

    public void InitializeStats(Stats stats)
    {
        health = StatsCaculate.GetHealth(stats.healthLevel);
        damage = StatsCaculate.GetDamage(stats.strengthLevel);
        armor = StatsCaculate.GetArmor(stats.armorLevel);
        mana = 100;
        critRate = 0;
        critDmg = 50;
    }

    public void ResetStats()
    {
        shield = 0;
        currentHealth = health;
    }

    public void SetShield(float value) => shield = health / 100f * value;

    /// <summary>A standing shield soaks the whole hit, even past zero; nothing carries over to health.</summary>
    public void ApplyDamage(float damage)
    {
        if (currentShield > 0) currentShield -= damage;
        else currentHealth -= damage;
    }

    public int DamageByPercent(float percent)
    {
        int v = FloatMath.ToInt(health / 100f * percent);
        return v == 0 ? 1 : v;
    }

    public void Healing(float percent) => currentHealth = MathF.Min(health, currentHealth + health / 100f * percent);

    public void Shielding(float percent)
    {
        float sum = currentShield + health / 100f * percent;
        currentShield = health < FloatMath.ToInt(sum) ? health : sum;
    }

    public void GainMana(bool Attack)
    {
        if (currentMana >= mana) currentMana = mana;
        else currentMana += Attack ? 3 : 5;
    }

    public static CharacterStats operator +(CharacterStats a, CharacterStats b) => new()
    {
        mana = a.mana + b.mana,
        health = a.health + b.health,
        damage = a.damage + b.damage,
        armor = a.armor + b.armor,
        critRate = a.critRate + b.critRate,
        critDmg = a.critDmg + b.critDmg,
    };

    /// <summary>
    /// Becomes <c>a + b + c</c> in place, its current values 0 as a new block's; counted in <see cref="Fills"/>.
    /// </summary>
    public void SetSum(CharacterStats a, CharacterStats b, CharacterStats c)
    {
        mana = a.mana + b.mana + c.mana;
        health = a.health + b.health + c.health;
        damage = a.damage + b.damage + c.damage;
        armor = a.armor + b.armor + c.armor;
        critRate = a.critRate + b.critRate + c.critRate;
        critDmg = a.critDmg + b.critDmg + c.critDmg;
        _currentHealth = _currentMana = _currentShield = 0f;
        shield = 0f;
        currentShoot2Crit = 0;
        Fills++;
    }

    /// <summary>
    /// How many times <see cref="SetSum"/> filled this block again: numbers raised under one count are not those of
    /// a later one, though the block is the same object.
    /// </summary>
    internal int Fills { get; private set; }

    /// <summary>What the fight has done to the block so far, carried over a sum that starts from nothing.</summary>
    public readonly record struct Progress(float currentHealth, float currentMana, float currentShield, float shield, int currentShoot2Crit);

    public Progress FightSoFar() => new(currentHealth, currentMana, currentShield, shield, currentShoot2Crit);

    public CharacterStats Clone() => (CharacterStats)MemberwiseClone();
}
