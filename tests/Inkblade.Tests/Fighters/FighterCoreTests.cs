/*
 * Checks how a fighter's core finds its parts, how a stats block is taken over and how a pause
 * holds the core still. Each test spawns its fighter in an Arena of its own, so nothing carries
 * over between tests, and time passes only when the arena is told to run frames.
 */
using Battle;

namespace Inkblade.Tests.Fighters;

public class FighterCoreTests
{
    [Fact]
    public void A_monster_has_no_passive_nor_items_part_and_later_initialisations_keep_the_parts_found_first()
    {
        using var arena = new Arena();
        var mob = arena.Spawn("mob", TeamInfor.Team2, CharacterType.Mob);
        var core = mob.core;
        Assert.NotNull(core.movement);
        Assert.NotNull(core.collisionSenses);
        Assert.NotNull(core.combat);
        Assert.Null(core.skinPassive);
        Assert.Null(core.itemsController);

        // The mob becomes a Character before the second Initialize, so a repeated look-up by type
        // would show. That call also lifts the pause set just before it.
        mob.characterType = CharacterType.Character;
        core.Pause();
        core.Initialize(mob);
        Assert.Null(core.skinPassive); // not looked up again
        Assert.False(core.IsPaused);

        arena.Frames(2);
        mob.Die(true);
        Assert.Equal((false, -1), (mob.isActive, mob.lifeCount));
        Assert.False(mob.animatorHandle!.GameObject.ActiveSelf);
        Assert.False(core.GameObject.ActiveSelf);
    }

    [Fact]
    public void Applying_stats_adopts_the_callers_block_and_a_reset_fills_only_health()
    {
        using var arena = new Arena();
        var f = arena.Spawn("f");
        var block = new CharacterStats { health = 300, mana = 100, shield = 40 };
        block.currentMana = 7;
        block.currentShield = 12;

        f.ApplyNewStats(block, false);
        Assert.Same(block, f.stats);
        Assert.Equal((0f, 40f), (block.currentHealth, block.shield));

        // With the reset flag, currentHealth rises from 0 to the full 300 and shield drops from 40
        // to 0, while currentMana and currentShield keep 7 and 12.
        f.ApplyNewStats(block, true);
        Assert.Equal((300f, 0f, 7f, 12f), (block.currentHealth, block.shield, block.currentMana, block.currentShield));
    }

    [Fact]
    public void The_core_ticks_nothing_while_paused()
    {
        using var arena = new Arena();
        var f = arena.Spawn("f");
        f.core.skinPassive!.SetPassive(new PassiveDataSO { passiveName = PassiveName.Regeneration, valueTrigger = 50, valueEffect = 3, timer = 1 });
        f.stats.currentHealth = 100;
        f.Pause();

        arena.Frames(3);
        Assert.Equal(100f, f.stats.currentHealth);
        Assert.False(f.isInvincible);

        // The gain of 10 within one frame proves the passive was ready to fire, so the unchanged
        // 100 above comes from the pause.
        f.Resume();
        arena.Frames(1);
        Assert.Equal(110f, f.stats.currentHealth);
    }
}
