/*
 * Pins the numeric rules of a fight: stats per level, damage per hit, critical chance, float
 * conversion and the arithmetic of a stats block. The tests call the formulas directly, without an
 * arena or frames. Block supplies the stats, and CountingRandom replaces the random source so that
 * a test both picks the draw and sees whether one was made.
 */
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Fighters;

public class FormulaTests
{
    /// <summary>
    /// Up to level 10 a level adds 40 health, 8 damage and 5 armour, so level 10 has 200 + 9 * 40 =
    /// 560 health. Levels 0 and -1 continue the same line downwards instead of being clamped. From
    /// level 32 the rows hold armour at 300.
    /// </summary>
    [Theory]
    [InlineData(1, 200, 40, 30)]
    [InlineData(2, 240, 48, 35)]
    [InlineData(10, 560, 112, 75)]
    [InlineData(11, 620, 124, 83)]
    [InlineData(12, 716, 152, 105)]
    [InlineData(20, 1076, 232, 158)]
    [InlineData(21, 1142, 246, 168)]
    [InlineData(31, 1772, 412, 291)]
    [InlineData(32, 1992, 495, 300)]
    [InlineData(100, 9596, 3273, 300)]
    [InlineData(121, 13291, 4876, 300)] // one below exact decimals: single-precision steps
    [InlineData(0, 160, 32, 25)]
    [InlineData(-1, 120, 24, 20)]
    public void Stats_by_level(int level, int health, int damage, int armor)
    {
        Assert.Equal(health, StatsCaculate.GetHealth(level));
        Assert.Equal(damage, StatsCaculate.GetDamage(level));
        Assert.Equal(armor, StatsCaculate.GetArmor(level));
    }

    /// <summary>
    /// A milestone counts from the level after each ten: 10 still gives 0, 11 gives 1 and 21 gives
    /// 2. A negative level gives 0, not a negative count.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(10, 0)]
    [InlineData(11, 1)]
    [InlineData(20, 1)]
    [InlineData(21, 2)]
    [InlineData(-5, 0)]
    public void Milestones_passed(int level, int m) => Assert.Equal(m, StatsCaculate.currentAddition(level));

    static CharacterStats Block(int damage, int armor = 0, int critRate = 0, int critDmg = 0, int streak = 0) =>
        new() { damage = damage, armor = armor, critRate = critRate, critDmg = critDmg, currentShoot2Crit = streak };

    /// <summary>
    /// The 110 rows fit damage * (1 + rate * critDmg) with both as percentages: 100 * (1 + 0.2 *
    /// 0.5).
    /// </summary>
    [Theory]
    // damage, armor, critRate, critDmg, crit, trueDmg, expected
    [InlineData(40, 30, 0, 0, false, false, 30)]     // armour
    [InlineData(1, 30, 0, 0, false, false, 0)]       // a plain hit can deal nothing
    [InlineData(40, 30, 0, 0, false, true, 40)]      // true damage ignores armour
    [InlineData(100, 30, 20, 50, true, false, 110)]  // critical bonus scaled by the rate, no armour
    [InlineData(100, 30, 20, 50, true, true, 110)]   // a true-damage critical uses the critical formula
    [InlineData(5, 300, 10, 900, true, false, 9999)] // huge critical damage is a fixed number
    public void Damage_on_hit(int damage, int armor, int rate, int critDmg, bool crit, bool trueDmg, int expected) =>
        Assert.Equal(expected, DamageCaculate.DmgOnhit(Block(damage, armor, rate, critDmg), crit, trueDmg));

    sealed class CountingRandom : IRandom
    {
        public int Draws;
        public int Next;
        /// <summary>
        /// Returns Next without checking the bounds, so the test must choose a draw that fits the
        /// range.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive) { Draws++; return Next; }
        public float Range(float minInclusive, float maxInclusive) { Draws++; return minInclusive; }
        public float Value { get { Draws++; return 0; } }
    }

    /// <summary>
    /// At a rate of 50 each further hit halves the remaining gap to 100: 50 + 25 + 12.5 + 6.25 =
    /// 93.75. A draw is critical when it lies below the chance, so 93 succeeds and 94 fails.
    /// </summary>
    [Theory]
    // rate, streak, draw, critical
    [InlineData(50, 0, 0, false)]   // first hit after a critical never crits
    [InlineData(50, 1, 49, true)]   // chance 50
    [InlineData(50, 1, 50, false)]
    [InlineData(50, 2, 74, true)]   // 75
    [InlineData(50, 3, 87, true)]   // 87.5
    [InlineData(50, 4, 93, true)]   // 93.75
    [InlineData(50, 4, 94, false)]
    public void Critical_chance_grows_with_the_streak(int rate, int streak, int draw, bool expected)
    {
        var rnd = new CountingRandom { Next = draw };
        Assert.Equal(expected, DamageCaculate.isCritDamage(Block(10, critRate: rate, streak: streak), rnd));
    }

    [Fact]
    public void No_critical_rate_draws_nothing()
    {
        var rnd = new CountingRandom();
        Assert.False(DamageCaculate.isCritDamage(Block(10, critRate: 0, streak: 9), rnd));
        Assert.Equal(0, rnd.Draws);
    }

    /// <summary>
    /// Values in range lose their fraction towards zero, so -2.9 gives -2. NaN, infinity and 3e9,
    /// which exceeds int.MaxValue, all give int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    [InlineData(float.NaN, int.MinValue)]
    [InlineData(-2.9f, -2)]
    [InlineData(2.9f, 2)]
    [InlineData(3e9f, int.MinValue)]
    public void Float_to_int_truncates_like_the_hardware(float v, int expected) => Assert.Equal(expected, FloatMath.ToInt(v));

    [Fact]
    public void Stats_block_rules()
    {
        var s = new CharacterStats { health = 50, mana = 100 };
        s.ResetStats();
        Assert.Equal(1, s.DamageByPercent(1)); // 0.5 truncates to 0, raised to 1

        s.currentShield = 10;
        s.ApplyDamage(30);
        Assert.Equal(-20, s.currentShield);    // the shield soaks the whole hit
        Assert.Equal(50, s.currentHealth);
        s.ApplyDamage(5);
        Assert.Equal(45, s.currentHealth);

        // A gain may overshoot the maximum once: 98 + 5 gives 103, and the next gain brings it
        // back to 100.
        s.currentMana = 98;
        s.GainMana(false);
        Assert.Equal(103, s.currentMana);
        s.GainMana(true);
        Assert.Equal(100, s.currentMana);

        s.currentMana = 7;
        s.ResetStats();
        Assert.Equal(-20, s.currentShield);
        Assert.Equal(7, s.currentMana);

        // Only the lasting stats add up; currentHealth 9 and shield 4 are dropped and come out as
        // 0.
        var sum = new CharacterStats { health = 10, damage = 2, currentHealth = 9, shield = 4, critDmg = 50 } + new CharacterStats { health = 5, armor = 3, critDmg = 10 };
        Assert.Equal((15f, 2, 3, 60, 0f, 0f), (sum.health, sum.damage, sum.armor, sum.critDmg, sum.currentHealth, sum.shield));
    }
}
