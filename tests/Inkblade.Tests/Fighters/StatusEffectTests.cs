using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Fighters;

public class StatusEffectTests
{
    // frames of an eighth of a second: half-second ticks fall on exact frames
    const float Eighth = 0.125f;

    static StatusManager Status(Arena arena) => new GameObject(arena.Runtime, "Status").AddComponent<StatusManager>();

    static StatusEffect Burn(Arena arena, StatusManager status, TestFighter victim, float seconds, Action? completed = null)
    {
        var burn = status.getTypeOf(EffectType.Ignite)!;
        victim.AddEffect(burn, new ItemsDataSO { itemName = ItemName.Burn, continueTimer = seconds });
        if (completed != null) burn.OnComplete += completed;
        return burn;
    }

    List<float> HealthPerFrame(Arena arena, TestFighter f, int frames)
    {
        var list = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            arena.Host.Step(Eighth);
            list.Add(f.stats.currentHealth);
        }
        return list;
    }

    [Fact]
    public void Burning_deals_one_percent_true_damage_every_half_second_even_through_invincibility()
    {
        using var arena = new Arena();
        var status = Status(arena);
        var victim = arena.Spawn("victim", armor: 300);
        victim.isInvincible = true;
        int completions = 0;
        Burn(arena, status, victim, 3f, () => completions++);

        var health = HealthPerFrame(arena, victim, 26);

        // ticks on frames 1, 5, 9, 13, 17 and 21; the effect ends on frame 24
        Assert.Equal(990f, health[0]);
        Assert.Equal(990f, health[3]);
        Assert.Equal(980f, health[4]);
        Assert.Equal(940f, health[20]);
        Assert.Equal(940f, health[25]);
        Assert.Equal(1, completions);
        Assert.Empty(victim.StatusEffects);
        Assert.Equal(30f, victim.stats.currentMana); // each tick is a hit to the damage handler
    }

    [Fact]
    public void Two_burns_stack()
    {
        using var arena = new Arena();
        var status = Status(arena);
        var victim = arena.Spawn("victim");
        Burn(arena, status, victim, 3f);
        Burn(arena, status, victim, 3f);

        var health = HealthPerFrame(arena, victim, 26);

        Assert.Equal(980f, health[0]);
        Assert.Equal(880f, health[25]);
        Assert.Empty(victim.StatusEffects);
    }

    [Fact]
    public void A_burning_tick_that_kills_stops_every_effect_and_the_next_burn_runs_normally()
    {
        using var arena = new Arena();
        var status = Status(arena);
        var victim = arena.Spawn("victim");
        int completions = 0;
        var first = Burn(arena, status, victim, 3f, () => completions++);
        var second = Burn(arena, status, victim, 3f, () => completions++);
        victim.stats.currentHealth = 5;

        arena.Host.Step(Eighth);

        Assert.Equal(1, victim.Deaths);
        Assert.Equal(-5f, victim.stats.currentHealth); // the second burn was stopped before its turn
        Assert.Empty(victim.StatusEffects);
        Assert.Equal(0, completions);                   // stopped, not completed
        Assert.False(first.isActive || second.isActive);
        Assert.True(first.IsDestroyed && second.IsDestroyed);
        HealthPerFrame(arena, victim, 8);
        Assert.Equal(-5f, victim.stats.currentHealth);

        victim.ResetStats();
        victim.Active();
        Burn(arena, status, victim, 1f, () => completions++);
        var health = HealthPerFrame(arena, victim, 10);
        Assert.Equal(980f, health[9]);
        Assert.Equal(1, completions);
        Assert.Empty(victim.StatusEffects);
    }

    [Fact]
    public void Removing_the_effects_stops_them_without_their_completion()
    {
        using var arena = new Arena();
        var status = Status(arena);
        var victim = arena.Spawn("victim");
        int completions = 0;
        Burn(arena, status, victim, 3f, () => completions++);
        victim.AddEffect(null, null);
        Assert.Single(victim.StatusEffects);

        victim.RemoveEffect();
        HealthPerFrame(arena, victim, 4);

        Assert.Empty(victim.StatusEffects);
        Assert.Equal(0, completions);
        Assert.Equal(1000f, victim.stats.currentHealth);
    }

    [Fact]
    public void Regeneration_heals_its_share_every_half_second_for_its_time()
    {
        using var arena = new Arena();
        var status = Status(arena);
        var f = arena.Spawn("f");
        f.stats.currentHealth = 500;
        f.AddEffect2(status.getTypeOf(EffectType.Regen), new PassiveDataSO { timer = 2f, valueEffect = 5 });

        var health = HealthPerFrame(arena, f, 20);

        Assert.Equal(550f, health[0]);
        Assert.Equal(700f, health[19]); // frames 1, 5, 9 and 13
        Assert.Empty(f.StatusEffects);
        Assert.Null(status.getTypeOf(EffectType.None));
    }
}
