/*
 * Checks the passives a fighter can carry, which fire once health falls below a percentage of its
 * maximum: a shield with invincibility, a timed healing, and a growth in size. The tests give a
 * fighter in an arena a passive, lower its health by hand, run frames or seconds, and read back
 * stats, flags and the draws and moves of its bars. Unless a test says otherwise, full health is
 * 1000, so one percent is 10 points. A passive must be set before the health drops, and after
 * firing it stays spent until a death or a direct reset.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Fighters;

public class SkinPassiveTests
{
    /// <summary>Records at every physics step whether the fighter could be hurt through its hit receiver.</summary>
    sealed class StepWatch : Component
    {
        /// <summary>
        /// Must be set before the first physics step runs, since the step reads it without a null
        /// check.
        /// </summary>
        public Controller? Fighter;
        /// <summary>
        /// Read as a pair: Exposed at 0 means invincible at every counted step, Exposed equal to
        /// Steps means at none. Tests zero both to begin a new window.
        /// </summary>
        public int Steps, Exposed;

        protected override void FixedUpdate()
        {
            Steps++;
            if (!Fighter!.isInvincible) Exposed++;
        }
    }

    /// <summary>
    /// Trigger and effect are whole percentages of full health and timer is in seconds. Size falls
    /// back to one, which leaves the scale as it is; it is nullable because a Vector3 value such as
    /// One cannot be a default argument.
    /// </summary>
    static PassiveDataSO Passive(PassiveName name, int trigger, int effect, float timer, Vector3? size = null) => new()
    {
        passiveName = name,
        valueTrigger = trigger,
        valueEffect = effect,
        timer = timer,
        size = size ?? Vector3.One,
    };

    [Fact]
    public void Hyper_muteki_shields_and_holds_invincibility_for_its_time_once_until_the_reset()
    {
        using var arena = new Arena();
        var f = arena.Spawn("f");
        var passive = f.core.skinPassive!;
        passive.SetPassive(Passive(PassiveName.HyperMuteki, trigger: 30, effect: 20, timer: 1f));
        // The percentage is turned into health points when the passive is set: 30 % of 1000 is
        // 300.
        Assert.Equal(300f, passive._Value);
        var watch = new GameObject(arena.Runtime, "watch").AddComponent<StepWatch>();
        watch.Fighter = f;

        // Health is still full here, so a frame must pass without firing; this shows that the
        // drop, not the setting, sets it off.
        arena.Frames(1);
        Assert.False(f.isInvincible);
        // 250 is under the threshold of 300, and the shield is 20 % of 1000, so 200.
        f.stats.currentHealth = 250;
        arena.Frames(1);
        Assert.Equal((200f, 200f), (f.stats.shield, f.stats.currentShield));
        Assert.True(f.isInvincible && f.shieldFX!.ActiveSelf);
        Assert.Equal(1, f.ShieldBarDraws);

        // Counting restarts after the firing, so steps from before it do not show up as exposed.
        // The window of 0.9 s ends just inside the 1 s of invincibility.
        watch.Steps = watch.Exposed = 0;
        arena.Host.RunSeconds(0.9f);
        // Without a minimum number of steps, the zero below would also hold if no physics step had
        // run.
        Assert.True(watch.Steps > 40);
        Assert.Equal(0, watch.Exposed);
        // A hit of 100 during the invincibility must cost neither health nor shield.
        f.core.combat!.TakeDamage(Arena.HitBy(null, damage: 100));
        Assert.Equal((250f, 200f), (f.stats.currentHealth, f.stats.currentShield));

        // its time is up while the health stays below: no renewal
        arena.Host.RunSeconds(0.2f);
        // 0.9 s and 0.2 s make 1.1 s, past the timer of 1 s.
        Assert.False(f.isInvincible);
        Assert.False(f.shieldFX!.ActiveSelf);
        watch.Steps = watch.Exposed = 0;
        arena.Host.RunSeconds(1.5f);
        Assert.Equal(watch.Steps, watch.Exposed);

        // up and below again: neither shield nor invincibility come back
        f.stats.currentShield = 0;
        // Health crosses the threshold of 300 upwards and then downwards again. The shield is
        // emptied first so that a second grant would be seen.
        f.stats.currentHealth = 500;
        arena.Frames(1);
        f.stats.currentHealth = 100;
        arena.Frames(1);
        Assert.False(f.isInvincible);
        Assert.Equal(0f, f.stats.currentShield);
        Assert.Equal(1, f.ShieldBarDraws);

        // the death resets the passive: the next time below fires it again
        f.Die(false);
        // The order matters: the death resets the passive, ResetStats refills the health, and the
        // low health is set last because the refill would overwrite it.
        f.ResetStats();
        f.Active();
        f.stats.currentHealth = 100;
        arena.Frames(1);
        Assert.True(f.isInvincible && f.shieldFX!.ActiveSelf);
        Assert.Equal(200f, f.stats.currentShield);
    }

    [Fact]
    public void The_invincibility_holds_its_full_time_while_the_game_clock_stands_still()
    {
        using var arena = new Arena();
        var f = arena.Spawn("f");
        f.core.skinPassive!.SetPassive(Passive(PassiveName.HyperMuteki, trigger: 30, effect: 20, timer: 1f));
        f.stats.currentHealth = 250;
        arena.Frames(1);
        // Health goes back above the threshold, so the invincibility that remains hangs on its
        // timer and not on low health.
        f.stats.currentHealth = 900;

        arena.Runtime.Time.TimeScale = 0f; // its end counts real seconds
        // 0.8 s lies inside the 1 s timer; the 0.3 s that follow bring it to 1.1 s, outside it.
        arena.Host.RunSeconds(0.8f);
        Assert.True(f.isInvincible);
        arena.Host.RunSeconds(0.3f);
        Assert.False(f.isInvincible);
    }

    [Fact]
    public void Regeneration_heals_valueEffect_percent_one_at_a_time_every_half_second()
    {
        using var arena = new Arena();
        var f = arena.Spawn("f");
        // An effect of 5 means five heals of 1 % (10 points), not one heal of 50: 200, 210, 220
        // and so on up to 250.
        f.core.skinPassive!.SetPassive(Passive(PassiveName.Regeneration, trigger: 30, effect: 5, timer: 1f));
        f.stats.currentHealth = 200;

        arena.Frames(1);
        Assert.Equal(210f, f.stats.currentHealth);
        Assert.True(f.isInvincible);
        // The first heal came with the first frame and the other four need 2 s, so 3 s also shows
        // that healing stops at 250. The bar is drawn once per heal, five times in all.
        arena.Host.RunSeconds(3f);
        Assert.Equal(250f, f.stats.currentHealth);
        Assert.Equal(5, f.HpBarDraws);
        Assert.Equal(0f, f.stats.currentShield);
    }

    [Fact]
    public void Without_a_shield_effect_no_invincibility_step_runs()
    {
        using var arena = new Arena();
        var f = arena.Spawn("f");
        // The shield effect object is a precondition of the whole firing: without it the shield
        // points are not granted either, though 100 is well under the threshold of 300.
        f.shieldFX = null;
        f.core.skinPassive!.SetPassive(Passive(PassiveName.HyperMuteki, trigger: 30, effect: 20, timer: 1f));
        f.stats.currentHealth = 100;
        arena.Frames(2);
        Assert.False(f.isInvincible);
        Assert.Equal(0f, f.stats.currentShield);
    }

    [Fact]
    public void Turn_big_fires_once_until_reset()
    {
        using var arena = new Arena();
        var f = arena.Spawn("f");
        var passive = f.core.skinPassive!;
        // The growth scales this transform, so it has to be assigned before the passive fires.
        passive.size = f.animatorHandle!.Transform;
        passive.SetPassive(Passive(PassiveName.TurnBig, trigger: 50, effect: 10, timer: 0.5f, size: new Vector3(1.5f, 1.5f, 1)));
        f.stats.currentHealth = 400;

        arena.Frames(1);
        // The heal comes at once: 400 plus 10 % of 1000 is 500. The growth takes the timer's 0.5
        // s, which is why the scale is read after 0.6 s.
        Assert.Equal(500f, f.stats.currentHealth);
        Assert.Equal(new[] { true }, f.HpBarMoves);
        arena.Host.RunSeconds(0.6f);
        Assert.Equal(new Vector2(1.5f, 1.5f), passive.size.LocalScale);
        Assert.Equal(1, f.HpBarDraws); // the bar is redrawn when the growth completes

        // 300 is under the threshold of 500, yet the spent passive adds nothing.
        f.stats.currentHealth = 300;
        arena.Frames(2);
        Assert.Equal(300f, f.stats.currentHealth);

        f.Die(false); // the death resets the passive
        Assert.Equal(new[] { true, false }, f.HpBarMoves);
        Assert.Equal(Vector2.One, passive.size.LocalScale);
        f.ResetStats();
        f.Active();
        f.stats.currentHealth = 300;
        arena.Frames(1);
        // Armed again by the reset, it adds its 100 points once more: 300 becomes 400.
        Assert.Equal(400f, f.stats.currentHealth);
    }

    [Theory]
    [InlineData(PassiveName.HyperMuteki)]
    [InlineData(PassiveName.Regeneration)]
    [InlineData(PassiveName.TurnBig)]
    public void A_passive_fired_first_and_again_after_its_reset_does_the_same_and_allocates_nothing(PassiveName name)
    {
        using var arena = new Arena();
        var data = Passive(name, trigger: 30, effect: 3, timer: 0.5f, size: new Vector3(1.5f, 1.5f, 1));
        var warm = arena.Spawn("warm");
        // each its own first firing: the least of three is the firing's own bytes, not the runtime's (it can charge a
        // run a few hundred bytes while it moves methods to optimised code on a loaded machine)
        var firsts = new[] { arena.Spawn("f"), arena.Spawn("g"), arena.Spawn("h") };
        var f = firsts[0];
        foreach (var x in firsts.Prepend(warm))
        {
            // Assigned for all three passives, since Fire reads the scale whichever one is under
            // test.
            x.core.skinPassive!.size = x.animatorHandle!.Transform;
            x.core.skinPassive.SetPassive(data);
            x.HpBarMoves.Capacity = 8; // the test's own record
        }
        // Room for more than the three samples of a firing, so that adding them does not count as
        // an allocation.
        var seen = new List<(float health, bool invincible, float scale)>(8);
        void Fire(TestFighter who)
        {
            // Samples are taken after the first frame, 0.4 s later (inside the 0.5 s timer) and
            // 0.7 s after that (past the timer and the third heal). The reset at the end lets the
            // same fighter fire again.
            var passive = who.core.skinPassive!;
            seen.Clear();
            who.stats.currentHealth = 200;
            arena.Frames(1);
            seen.Add((who.stats.currentHealth, who.isInvincible, passive.size!.LocalScale.X));
            arena.Host.RunSeconds(0.4f);
            seen.Add((who.stats.currentHealth, who.isInvincible, passive.size.LocalScale.X));
            arena.Host.RunSeconds(0.7f);
            seen.Add((who.stats.currentHealth, who.isInvincible, passive.size.LocalScale.X));
            passive.ResetPassive(); // as a death does
        }
        Fire(warm); // the code's own first run, and the arena's first frames
        arena.Host.RunSeconds(1.1f);
        long firstBytes = long.MaxValue;
        // Going backwards leaves f's samples in the list, to be compared with f's second firing. A
        // first firing happens once per fighter, hence a single run for each.
        foreach (var x in firsts.Reverse())
            firstBytes = Math.Min(firstBytes, Inkblade.Tests.Engine.Allocations.Steady(() => Fire(x), runs: 1));
        Assert.Equal(0, firstBytes);
        // Copied because the next Fire clears the list.
        var first = seen.ToArray(); // f's, fired last
        Assert.Equal(0, Inkblade.Tests.Engine.Allocations.Steady(() => Fire(f)));
        Assert.Equal(first, seen);
        var expected = name switch
        {
            // a shield and half a second of invincibility; three heals of one percent half a second apart, and half a
            // second of invincibility; three percent back at once and half a second of growing
            PassiveName.HyperMuteki => new[] { (200f, true), (200f, true), (200f, false) },
            PassiveName.Regeneration => new[] { (210f, true), (210f, true), (230f, false) },
            _ => new[] { (230f, false), (230f, false), (230f, false) },
        };
        Assert.Equal(expected, first.Select(s => (s.health, s.invincible)));
        // Growth is the one passive that changes the scale, and it has finished by the third
        // sample.
        Assert.Equal(name == PassiveName.TurnBig ? 1.5f : 1f, first[2].scale);
    }

    [Fact]
    public void A_set_passive_is_kept_until_it_is_removed()
    {
        using var arena = new Arena();
        var f = arena.Spawn("f", health: 2000);
        var passive = f.core.skinPassive!;
        var first = Passive(PassiveName.TurnBig, trigger: 50, effect: 10, timer: 0.5f);
        var second = Passive(PassiveName.HyperMuteki, trigger: 30, effect: 20, timer: 1f);

        passive.SetPassive(first);
        passive.SetPassive(second);
        // A second passive does not replace the first: the data and the threshold, 50 % of 2000,
        // stay. Once removed, the other is accepted and gives 30 % of 2000, so 600.
        Assert.Same(first, passive.Data);
        Assert.Equal(1000f, passive._Value);

        passive.RemovePassive();
        passive.SetPassive(second);
        Assert.Same(second, passive.Data);
        Assert.Equal(600f, passive._Value);
    }
}
