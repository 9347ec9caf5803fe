using Battle;
using Inkblade.Engine;
using Inkblade.Tests.Engine;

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

    static bool Parked(StatusEffect e) => e.GameObject.GetComponent<PooledObject>() is { IsParked: true };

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
        Assert.True(Parked(first) && Parked(second)); // back in the stock at the frame's end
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
    public void A_burn_taken_again_from_the_stock_burns_as_a_new_one_and_its_hit_and_end_allocate_nothing()
    {
        using var arena = new Arena();
        FighterEffects.StockItems(arena.Runtime); // as the level's load does
        var victim = arena.Spawn("victim");
        // a burning hit of no damage of its own, as the game's fire deals it: the burn is the item catalogue's
        var hit = new DamageInfo { damage = 0, isTrueDMG = true, effectType = EffectType.Ignite };
        Assert.Equal(3f, StatusManager.BurnItem()!.continueTimer);
        const int frames = 26;
        var burns = victim.StatusEffects;

        victim.OnTakeDamage(hit);
        var first = burns[0];
        int completions = 0;
        first.OnComplete += () => completions++;
        var alone = HealthPerFrame(arena, victim, frames);
        Assert.Empty(burns);
        // ticks on the frame after the hit and every fourth frame on, 1 % of the health each
        Assert.Equal(990f, alone[0]);
        Assert.Equal(990f, alone[3]);
        Assert.Equal(980f, alone[4]);

        // the same burn again, taken from the stock: same damage at the same frames, its last life's listener gone;
        // its bytes the least of five burns (the runtime can charge a frame while it tiers code up under load)
        var again = new List<float>(frames);
        long made = long.MaxValue;
        for (int pass = 0; pass < 5 && made > 0; pass++)
        {
            victim.ResetStats();
            long bytes = Allocations.Steady(() => victim.OnTakeDamage(hit), runs: 1);
            Assert.Same(first, burns[0]);
            again.Clear();
            for (int i = 0; i < frames; i++)
            {
                bytes += Allocations.Steady(() => arena.Host.Step(Eighth), runs: 1);
                again.Add(victim.stats.currentHealth);
            }
            Assert.Equal(alone, again);
            made = Math.Min(made, bytes);
        }
        Assert.Equal(0, made);
        Assert.Equal(1, completions);

        // a second burn while one runs is another stocked one, and the two stack frame for frame; the second time
        // round the fighter's own lists have room for two, and the second hit allocates nothing
        const int later = 6;
        long second = long.MaxValue;
        for (int pass = 0; pass < 4; pass++)
        {
            victim.ResetStats();
            victim.OnTakeDamage(hit);
            var both = HealthPerFrame(arena, victim, later);
            long bytes = Allocations.Steady(() => victim.OnTakeDamage(hit), runs: 1);
            if (pass > 0) second = Math.Min(second, bytes);
            Assert.Equal(2, burns.Count);
            Assert.NotSame(burns[0], burns[1]);
            both.AddRange(HealthPerFrame(arena, victim, frames));
            Assert.Equal(Stacked, both);
            Assert.Empty(burns);
        }
        Assert.Equal(0, second);
    }

    [Fact]
    public void Burns_piling_up_on_a_fighter_find_the_room_made_with_it()
    {
        // fire hit after hit within a burn's three seconds: a burn a hit, nine at once on one fighter; the least of
        // three fighters' bytes (the runtime can charge a call while it tiers code up under load)
        using var arena = new Arena();
        FighterEffects.StockItems(arena.Runtime);
        var hit = new DamageInfo { damage = 0, isTrueDMG = true, effectType = EffectType.Ignite };
        long least = long.MaxValue;
        for (int f = 0; f < 3 && least > 0; f++)
        {
            var victim = arena.Spawn("victim " + f);
            victim.OnTakeDamage(hit);
            long bytes = 0;
            for (int i = 1; i < 9; i++) bytes += Allocations.Steady(() => victim.OnTakeDamage(hit), runs: 1);
            Assert.Equal(9, victim.StatusEffects.Count);
            least = Math.Min(least, bytes);
            // burnt out and back in the stock before the next fighter's
            arena.Frames(200);
            Assert.Empty(victim.StatusEffects);
        }
        Assert.Equal(0, least);
    }

    // a burn hit six frames into another: a tick every second frame; the first ends on frame 23 and the
    // second, moved into its slot, waits that frame out, so its last tick comes a frame late
    static readonly float[] Stacked =
    {
        990, 990, 990, 990, 980, 980, 970, 970, 960, 960, 950, 950, 940, 940, 930, 930,
        920, 920, 910, 910, 900, 900, 890, 890, 890, 890, 890, 880, 880, 880, 880, 880,
    };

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
