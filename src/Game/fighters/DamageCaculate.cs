/*
 * Turns a CharacterStats block into the damage of one hit, and a level into base stats. The
 * critical roll is separate from the damage: isCritDamage decides, and its answer is passed to
 * DmgOnhit, which picks the formula. Nothing is stored between calls.
 */
using Inkblade.Engine;

namespace Battle;

/// <summary>Critical chance, critical damage and armour. Every step is a 32-bit float, as the balance was tuned.</summary>
public class DamageCaculate
{
    public static bool isCritDamage(CharacterStats stats) => isCritDamage(stats, Runtime.Current.Random);

    public static bool isCritDamage(CharacterStats stats, IRandom random)
    {
        if (stats.critRate == 0) return false;
        int r = random.Range(0, 100);
        // The chance that at least one of currentShoot2Crit tries succeeds: a rate of 20 and a
        // streak of 3 give 1 - 0.8^3, about 48.8. A streak of 0 gives 0, so it cannot crit.
        float miss = 1f - stats.critRate / 100f;
        float chance = (1f - (float)Math.Pow(miss, stats.currentShoot2Crit)) * 100f;
        return chance > r;
    }

    public static int CritticalDamage(CharacterStats stats)
    {
        if (stats.critDmg >= 900) return 9999;
        // With critDmg 200, critRate 50 and damage 40 the bonus is 2 × 0.5 = 1, so the hit does
        // 80.
        float bonus = stats.critDmg / 100f * (stats.critRate / 100f);
        float factor = 1f + bonus;
        return FloatMath.ToInt(factor * stats.damage);
    }

    public static int GetDamageAmor(CharacterStats stats)
    {
        // Armour 0 leaves damage whole, 100 halves it and 300 leaves a quarter.
        float factor = 100f / (stats.armor + 100f);
        return FloatMath.ToInt(factor * stats.damage);
    }

    public static int DmgOnhit(CharacterStats stats, bool isCrit, bool isTrueDMG)
    {
        // Critical is tested first, so it wins over true damage; both ignore armour.
        if (isCrit) return CritticalDamage(stats);
        if (isTrueDMG) return stats.damage;
        return GetDamageAmor(stats);
    }
}

/// <summary>Maximum health, damage and armour for an upgrade level.</summary>
public class StatsCaculate
{
    /// <summary>Tenth levels passed: multiples of 10 among 1..level-1.</summary>
    public static int currentAddition(int level) => level <= 1 ? 0 : (level - 1) / 10;

    public static int GetHealth(int level) => FloatMath.ToInt(Stat(level, 200, 40));
    public static int GetDamage(int level) => FloatMath.ToInt(Stat(level, 40, 8));
    public static int GetArmor(int level) => FloatMath.ToInt(MathF.Min(Stat(level, 30, 5), 300f));

    static float Stat(int level, int @base, int step)
    {
        int m = currentAddition(level);
        float a = level < 1 ? @base : @base + (float)(@base * m) * 0.1f;
        int c;
        float d;
        if (level - 1 >= 1)
        {
            // Growth uses the previous level's tenths, one level behind the base term.
            // GetHealth(21): 240 + 1.1 × (20 × 41) = 1142.
            int mPrev = currentAddition(level - 1);
            c = mPrev + step;
            float grow = mPrev * 0.1f;
            d = 1f + grow;
        }
        else
        {
            c = step;
            d = 1f;
        }
        float growth = d * (float)((level - 1) * c);
        return a + growth;
    }
}
