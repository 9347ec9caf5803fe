/*
 * Follows a hit from the moment combat receives it to its effects: lost health or shield, stun,
 * mana, sound, damage number, animation and burning. Arena.HitBy builds the hit, with null
 * standing for no owner, and the victim's combat part decides whether it counts. Stats change
 * within the call itself, so they are read at once, while animations and the end of a stun need
 * the arena to run frames first.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Fighters;

public class HitPipelineTests
{
    /// <summary>
    /// Chooses whose id the hit carries: Attacker keeps what HitBy set, VictimItself overwrites it
    /// with the victim's id, and Nobody builds the hit without an owner.
    /// </summary>
    public enum Sender { Attacker, VictimItself, Nobody }

    /// <summary>
    /// A hit is dropped in these rows when the victim is invincible, when it carries the victim's
    /// own id, or when in PVP both fighters share team and kind. A mob of the victim's team
    /// therefore still hurts a character, and a hit without an owner passes the team check.
    /// </summary>
    [Theory]
    // mode, victim team, attacker team, attacker kind, sender, victim invincible, lands
    [InlineData(GAMEMODE.SINGLE, TeamInfor.Team1, TeamInfor.Team2, CharacterType.Character, Sender.Attacker, false, true)]
    [InlineData(GAMEMODE.SINGLE, TeamInfor.Team1, TeamInfor.Team2, CharacterType.Character, Sender.VictimItself, false, false)] // own melee box
    [InlineData(GAMEMODE.SINGLE, TeamInfor.Team1, TeamInfor.Team2, CharacterType.Character, Sender.Attacker, true, false)]
    [InlineData(GAMEMODE.PVP, TeamInfor.Team1, TeamInfor.Team1, CharacterType.Character, Sender.Attacker, false, false)]     // friendly fire
    [InlineData(GAMEMODE.PVP, TeamInfor.Team1, TeamInfor.Team2, CharacterType.Character, Sender.Attacker, false, true)]
    [InlineData(GAMEMODE.SINGLE, TeamInfor.Team3, TeamInfor.Team3, CharacterType.Character, Sender.Attacker, false, true)]   // everyone hurts everyone
    [InlineData(GAMEMODE.NONE, TeamInfor.Team1, TeamInfor.Team1, CharacterType.Character, Sender.Attacker, false, true)]
    [InlineData(GAMEMODE.PVP, TeamInfor.Team2, TeamInfor.Team2, CharacterType.Mob, Sender.Attacker, false, true)]            // kinds differ
    [InlineData(GAMEMODE.PVP, TeamInfor.Team1, TeamInfor.Team1, CharacterType.Character, Sender.Nobody, false, true)]        // no owner to compare
    public void Combat_drops_the_hits_that_must_not_count(GAMEMODE mode, TeamInfor victimTeam, TeamInfor attackerTeam,
        CharacterType attackerKind, Sender sender, bool invincible, bool lands)
    {
        using var arena = new Arena();
        arena.Gm.gameMode = mode;
        var victim = arena.Spawn("victim", victimTeam, health: 500);
        var attacker = arena.Spawn("attacker", attackerTeam, attackerKind);
        victim.isInvincible = invincible;
        var hit = Arena.HitBy(sender == Sender.Nobody ? null : attacker, damage: 40);
        // Only the sender id changes and the owner stays the attacker, so the drop must come from
        // comparing ids.
        if (sender == Sender.VictimItself) hit.idSender = victim.InstanceId;

        victim.core.combat!.TakeDamage(hit);

        // A dropped hit must leave no trace at all: no damage, stun, sound, number or mana. A
        // landed one takes 500 to 460 and gives the victim 5 mana.
        Assert.Equal(lands ? 460f : 500f, victim.stats.currentHealth);
        Assert.Equal(lands, victim.isStunning);
        Assert.Equal(lands ? 1 : 0, arena.Audio.Played.Count);
        Assert.Equal(lands ? 1 : 0, arena.Numbers.LiveCount);
        Assert.Equal(lands ? 5f : 0f, victim.stats.currentMana);
    }

    [Fact]
    public void A_landed_hit_plays_its_sound_at_the_victim_and_shows_the_dealt_damage_above_it()
    {
        using var arena = new Arena();
        var victim = arena.Spawn("victim", armor: 30, at: new Vector2(3, 1));
        var attacker = arena.Spawn("attacker", TeamInfor.Team2);
        // The two distances differ so that the volume tells where the sound was played: 0.5
        // belongs to the victim's 5 units.
        arena.Ear(new Vector2(8, 1)); // 5 units from the victim, 8 from the attacker

        victim.core.combat!.TakeDamage(Arena.HitBy(attacker, damage: 40));

        Assert.Equal(("eff_be_hit", 0.5f), arena.Audio.Played.Single());
        Assert.Equal(1, arena.Numbers.LiveCount);
        // Armour 30 turns 40 damage into 30, and the number must show that reduced value, 2 units
        // above the victim at (3, 1).
        var number = arena.Numbers.FindLive("30")!; // the dealt damage, in the plain style
        Assert.Equal((new Vector2(3, 3), false), (number.Transform.Position, number.Bold));
    }

    [Fact]
    public void Critical_hits_reset_the_attackers_streak_and_plain_hits_raise_it_with_mana()
    {
        using var arena = new Arena();
        var victim = arena.Spawn("victim");
        var attacker = arena.Spawn("attacker", TeamInfor.Team2);
        var combat = victim.core.combat!;

        // Each plain hit gives the attacker one step of streak and 3 mana, hence 2 and 6. The
        // victim gains 5 from every landed hit, critical or not, which makes 15 after three.
        combat.TakeDamage(Arena.HitBy(attacker));
        combat.TakeDamage(Arena.HitBy(attacker));
        Assert.Equal((2, 6f), (attacker.stats.currentShoot2Crit, attacker.stats.currentMana));

        combat.TakeDamage(Arena.HitBy(attacker, crit: true));
        Assert.Equal((0, 6f), (attacker.stats.currentShoot2Crit, attacker.stats.currentMana)); // a critical gives no mana
        Assert.Equal(15f, victim.stats.currentMana);
    }

    [Fact]
    public void An_ownerless_critical_uses_no_critical_bonus_and_no_armour()
    {
        using var arena = new Arena();
        var victim = arena.Spawn("victim", armor: 50);

        // Calls the fighter's own OnTakeDamage, without going through combat. With no owner there
        // are no critical stats to apply, so exactly 100 comes off, untouched by the victim's
        // armour of 50.
        victim.OnTakeDamage(Arena.HitBy(null, damage: 100, crit: true));

        Assert.Equal(900f, victim.stats.currentHealth);
        Assert.Equal(5f, victim.stats.currentMana);
    }

    [Fact]
    public void A_standing_shield_soaks_a_whole_critical_and_goes_negative()
    {
        using var arena = new Arena();
        var victim = arena.Spawn("victim", health: 500);
        var attacker = arena.Spawn("attacker", TeamInfor.Team2);
        // A critDmg of 900 brings the fixed 9999 damage, whatever the base damage of 5.
        attacker.stats.critDmg = 900;
        victim.stats.currentShield = 40;

        // The shield of 40 takes the whole 9999 and ends at -9959, with health still 500. It is
        // then no longer above zero, so the second critical goes straight to health.
        victim.core.combat!.TakeDamage(Arena.HitBy(attacker, damage: 5, crit: true));
        Assert.Equal((-9959f, 500f), (victim.stats.currentShield, victim.stats.currentHealth));

        victim.core.combat!.TakeDamage(Arena.HitBy(attacker, damage: 5, crit: true));
        Assert.True(victim.stats.currentHealth < 0); // the rule itself neither clamps nor kills
    }

    /// <summary>
    /// The border is 0.5 seconds, and 0.5 itself already knocks back. A knock-back leaves the
    /// victim facing against the hit's direction: facing 1 with direction 1 turns to -1, while
    /// facing 1 with direction -1 stays. A short stun never turns it.
    /// </summary>
    [Theory]
    // stun time, victim facing, hit direction x, state, facing afterwards
    [InlineData(0.3f, 1, 1, "Hit", 1)]
    [InlineData(0.49f, 1, 1, "Hit", 1)]
    [InlineData(0.5f, 1, 1, "KnockBack", -1)]  // thrown from behind: turns to face the attacker first
    [InlineData(0.5f, 1, -1, "KnockBack", 1)]
    [InlineData(1f, -1, -1, "KnockBack", 1)]
    public void Short_stuns_play_Hit_and_long_ones_knock_back(float stunTime, int facing, int dirX, string state, int facingAfter)
    {
        using var arena = new Arena();
        var victim = arena.Spawn("victim");
        if (facing < 0) victim.core.movement!.Flip();
        arena.Frames(1); // the body enters its idle states first

        victim.core.combat!.TakeDamage(Arena.HitBy(null, stunTime: stunTime, facing: dirX));
        arena.Frames(1);

        var anim = victim.animatorHandle!.animator!;
        // One frame after the hit the change of state is still under way, so the new state is read
        // as the next one, not the current one.
        Assert.Equal(state, anim.GetNextAnimatorStateInfo(1).Name);
        Assert.True(anim.GetBool("IsInteracting"));
        Assert.Equal(facingAfter, victim.core.movement!.facingDirection);
    }

    [Fact]
    public void The_stun_lasts_its_time_and_a_new_hit_restarts_it_without_adding()
    {
        using var arena = new Arena();
        var victim = arena.Spawn("victim");
        var combat = victim.core.combat!;

        // The second hit comes at 0.4 s with a stun of 0.3 s. The check at 0.65 s lies past the
        // first stun's end at 0.5 s, which shows the restart. The check at 0.75 s lies past 0.7 s
        // but before 0.8 s, where added times would end.
        combat.TakeDamage(Arena.HitBy(null, stunTime: 0.5f));
        arena.Host.RunSeconds(0.4f);
        Assert.True(victim.isStunning);
        combat.TakeDamage(Arena.HitBy(null, stunTime: 0.3f));
        arena.Host.RunSeconds(0.25f);
        Assert.True(victim.isStunning);
        arena.Host.RunSeconds(0.1f);
        Assert.False(victim.isStunning);
    }

    [Fact]
    public void A_paused_core_holds_the_stun_until_it_resumes()
    {
        using var arena = new Arena();
        var victim = arena.Spawn("victim");
        victim.core.combat!.TakeDamage(Arena.HitBy(null, stunTime: 0.2f));

        victim.Pause();
        // One second is five times the stun, so any ticking during the pause would have ended it.
        arena.Host.RunSeconds(1f);
        Assert.True(victim.isStunning);
        victim.Resume();
        arena.Host.RunSeconds(0.25f);
        Assert.False(victim.isStunning);
    }

    [Fact]
    public void An_igniting_hit_sets_the_victim_burning_for_the_catalogues_burn_time()
    {
        using var arena = new Arena();
        // The catalogue and the status manager have to exist before the hit lands, since the burn
        // takes its length from the Burn entry's continueTimer.
        var data = new GameObject(arena.Runtime, "Data").AddComponent<DataManager>();
        data.itemContainer = new ItemsContainerSO { container = new[] { new ItemsDataSO { itemName = ItemName.Burn, continueTimer = 2f } } };
        new GameObject(arena.Runtime, "Status").AddComponent<StatusManager>();
        var victim = arena.Spawn("victim");
        var attacker = arena.Spawn("attacker", TeamInfor.Team2);

        victim.core.combat!.TakeDamage(Arena.HitBy(attacker, effect: EffectType.Ignite));

        var burn = Assert.IsType<IgniteEffect>(Assert.Single(victim.StatusEffects));
        // No frame has run since the hit, so the full 2 seconds are still left.
        Assert.Equal(2f, burn.TimeLeft);
        Assert.Same(victim.Transform, burn.Transform.Parent);
    }
}
