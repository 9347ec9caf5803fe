/*
 * Checks a computer fighter's life in a match: who gets credit for a death, the respawn, weapon
 * changes, the match state's hold on it, and set-up from stored records or the pooled template.
 * Tests spawn fighters in an AiArena, strike them through the combat receiver or call OnTakeDamage
 * and Die directly, then read scores, the feed, missions, drops and stats. Set-up runs in a fixed
 * order: Initialize, an optional OverrideCharactor, SetupAIdata, then Active. Maximum health is
 * the sum of the spawn stats, the weapon and the skin, and the attack range is stored squared.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Game.Fighters;

namespace Inkblade.Tests.Fighters;

public class ComputerFighterTests
{
    /// <summary>
    /// The ways a victim with 100 health can die. The names tell who struck before, because credit
    /// follows the last fighter to hit and not the cause of death.
    /// </summary>
    public enum Road { KilledByA, SurvivedAThenBurned, SurvivedAThenKilledByB, SurvivedAThenLava, KilledByThePlayer }

    /// <summary>
    /// Names the fighter's record and returns the fighter, so a spawn can be wrapped in one
    /// expression. The feed and the credit checks compare this name, not the game object's.
    /// </summary>
    static AICharacter Named(AICharacter ai, string name)
    {
        ai.infoCharacter!.characterName = name;
        return ai;
    }

    /// <summary>
    /// A hit of 150 kills at once; 50 followed by 60 does so in two blows; lava kills with 50
    /// health left. The burn and the lava have no attacker, so A keeps the credit from its earlier
    /// hit, but no mission is reported for them. A player's kill reports the VS5 mission first and
    /// AllPVP second.
    /// </summary>
    [Theory]
    // how the victim dies, who is credited, which mission progress is reported (in a VS5 match)
    [InlineData(Road.KilledByA, "A", new[] { TypeAction.AllPVP })]
    [InlineData(Road.SurvivedAThenBurned, "A", new TypeAction[0])]
    [InlineData(Road.SurvivedAThenKilledByB, "B", new[] { TypeAction.AllPVP })]
    [InlineData(Road.SurvivedAThenLava, "A", new TypeAction[0])]
    [InlineData(Road.KilledByThePlayer, "A", new[] { TypeAction.VS5, TypeAction.AllPVP })]
    public void The_kill_goes_to_the_last_hitter_once_and_later_hits_change_nothing(Road road, string credited, TypeAction[] missions)
    {
        using var arena = new AiArena();
        arena.Match.gameMode = GAMEMODE.PVP;
        arena.Match.gameType = GAMETYPE.VS5;
        var missionLog = MissionLog.On(arena.Match.missionManager!);
        var a = Named(arena.Spawn("A", new Vector2(-3f, 0f), TeamInfor.Team1, gravityScale: 0f, activate: false), "A");
        var b = Named(arena.Spawn("B", new Vector2(3f, 0f), TeamInfor.Team1, gravityScale: 0f, activate: false), "B");
        var victim = Named(arena.Spawn("victim", Vector2.Zero, TeamInfor.Team2, health: 100f, gravityScale: 0f), "V");
        // Turns A into the player by its record alone; this is what adds the VS5 report and the
        // match's kill count.
        if (road == Road.KilledByThePlayer) a.infoCharacter!.isPlayer = true;
        var combat = victim.core.combat!;
        // Replaces the random source before the first blow, so that the drop counted at the end
        // does not hang on chance.
        arena.Runtime.Random = new LowPercentRolls(arena.Runtime.Random);
        var drops = arena.Match.levelController.items;
        Assert.Empty(drops);
        ShownInMatch.Board(arena.Match, a.infoCharacter!, b.infoCharacter!, victim.infoCharacter!);

        switch (road)
        {
            case Road.KilledByA:
            case Road.KilledByThePlayer:
                combat.TakeDamage(Arena.HitBy(a, damage: 150));
                break;
            case Road.SurvivedAThenBurned:
                combat.TakeDamage(Arena.HitBy(a, damage: 50));
                victim.OnTakeDamage(Arena.HitBy(null, damage: 60)); // a burning tick skips the hit receiver
                break;
            case Road.SurvivedAThenKilledByB:
                combat.TakeDamage(Arena.HitBy(a, damage: 50));
                combat.TakeDamage(Arena.HitBy(b, damage: 60));
                break;
            case Road.SurvivedAThenLava:
                combat.TakeDamage(Arena.HitBy(a, damage: 50));
                victim.Die(true);
                break;
        }
        Assert.False(victim.isActive);
        arena.Frames(1);
        // the death shows before the fighter leaves; lava burns the body away at once
        if (road != Road.SurvivedAThenLava) Assert.Equal("Dead", victim.animatorHandle!.animator!.Action());

        // during the respawn delay nothing lands and no second credit is given
        combat.TakeDamage(Arena.HitBy(b, damage: 500));
        victim.OnTakeDamage(Arena.HitBy(null, damage: 500));
        victim.Die(true);
        arena.Seconds(1f);

        var killer = credited == "A" ? a : b;
        // The one not credited must stay at 0, even on the road where it struck a dead body for
        // 500.
        var other = credited == "A" ? b : a;
        Assert.Equal(1, killer.infoCharacter!.score);
        Assert.Equal(0, other.infoCharacter!.score);
        // the killer's row alone shows the kill and moves to the top
        var rows = ShownInMatch.Rows(arena.Match);
        Assert.Equal((killer.infoCharacter.id, "1"), rows[0]);
        Assert.All(rows.Skip(1), r => Assert.Equal("0", r.score));
        // The last value tells whether the victim was on the player's side; here the victim is in
        // Team2, so it is false.
        Assert.Equal((credited, "V", false), ShownInMatch.Feed(arena.Match));
        Assert.True(ShownInMatch.FeedPlayed(arena.Match));
        // Compares the order as well as the content, since the list of modes is matched as a
        // sequence.
        Assert.Equal(missions, missionLog.Reports.Select(r => r.Mode));
        Assert.All(missionLog.Reports, r => Assert.Equal((MissionAction.Kill, MissionTarget.Players, 1), (r.Action, r.Target, r.Value)));
        Assert.Equal(road == Road.KilledByThePlayer ? 1 : 0, arena.Match.numberKill);
        Assert.Equal(road == Road.SurvivedAThenLava ? 0 : 1, drops.Count); // the lava pit drops nothing
    }

    /// <summary>
    /// Team1 is the player's side. The killer is put on the other team in each case, so the flag
    /// has to come from the victim.
    /// </summary>
    [Theory]
    // the kill feed tells a fighter of the player's side lost, whoever struck, by a hit or by the last hit before a burn
    [InlineData(TeamInfor.Team1, false, true)]
    [InlineData(TeamInfor.Team1, true, true)]
    [InlineData(TeamInfor.Team2, true, false)]
    public void The_kill_feed_tells_the_victims_side(TeamInfor victimTeam, bool burned, bool playerSide)
    {
        using var arena = new AiArena();
        arena.Match.gameMode = GAMEMODE.PVP;
        var otherSide = victimTeam == TeamInfor.Team1 ? TeamInfor.Team2 : TeamInfor.Team1;
        var killer = Named(arena.Spawn("K", new Vector2(-3f, 0f), otherSide, gravityScale: 0f, activate: false), "K");
        var victim = Named(arena.Spawn("victim", Vector2.Zero, victimTeam, health: 100f, gravityScale: 0f), "V");
        var combat = victim.core.combat!;
        // The burn takes the last 50 health with no attacker given, so the feed must remember both
        // the earlier hitter and the victim's side.
        if (burned)
        {
            combat.TakeDamage(Arena.HitBy(killer, damage: 50));
            victim.OnTakeDamage(Arena.HitBy(null, damage: 60));
        }
        else combat.TakeDamage(Arena.HitBy(killer, damage: 150));

        Assert.False(victim.isActive);
        Assert.Equal(1, killer.infoCharacter!.score);
        Assert.Equal(("K", "V", playerSide), ShownInMatch.Feed(arena.Match));
        Assert.True(ShownInMatch.FeedPlayed(arena.Match));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a lava pit hides the body as well
    public void A_dead_fighter_comes_back_at_its_spawn_point_after_5_s_with_its_weapon_and_full_health(bool lava)
    {
        using var arena = new AiArena();
        arena.Floor();
        var sword = AiArena.Weapon("sword", 1.2f, health: 100f);
        var ai = arena.Spawn("ai", new Vector2(2f, 0f), weapon: sword);
        var body = AiArena.BodyOf(ai);
        arena.Seconds(0.5f);
        // The spawn's 500 health plus 100 from the sword.
        Assert.Equal(600f, ai.stats.health);

        if (lava) ai.Die(true);
        else ai.core.combat!.TakeDamage(Arena.HitBy(null, damage: 1000, stunForce: 0f));

        Assert.False(ai.isActive);
        Assert.False(AiArena.Bar(ai.healthBar).shown);
        Assert.Equal("FireExplosion", arena.Arena.Audio.Played[^1].clip);
        // Together with the wait below this brackets the delay: still gone after 4.9 s, back no
        // later than about 5.1 s.
        arena.Seconds(4.9f);
        Assert.False(ai.isActive);
        Assert.False(ai.core.GameObject.ActiveSelf);

        Assert.True(arena.RunUntil(() => ai.isActive, 0.2f));

        Assert.True(ai.core.GameObject.ActiveSelf);
        Assert.True(body.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(2f, 0f), ai.Transform.Position);
        // The weapon given at spawn is in the hand again, and its 100 health is counted in the 600
        // below.
        Assert.Same(sword, body.currentWeapon);
        Assert.Equal((600f, 600f), (ai.stats.health, ai.stats.currentHealth));
        Assert.Equal((1f, true), AiArena.Bar(ai.healthBar));
        Assert.False(ai.isInvincible);
        // the burst goes back to its pool a second later
        Assert.True(arena.RunUntil(() => arena.Runtime.Pools.ParkedCount("FX", PlayerController.RespawnFxName) == 1, 1.5f));
    }

    /// <summary>
    /// Traced: 600 health less 200 leaves 400. The axe makes the maximum 500 + 300 = 800 and the
    /// damage 40 + 25 = 65, while the 400 and the 40 mana stay. The range remains the sword's 1.2²
    /// = 1.44 and not 9. After a death the sword is back with 600 health and 40 damage.
    /// </summary>
    [Fact]
    public void A_weapon_picked_up_changes_the_maxima_but_not_the_health_left_the_reach_or_the_weapon_to_respawn_with()
    {
        using var arena = new AiArena();
        arena.Floor();
        var sword = AiArena.Weapon("sword", 1.2f, health: 100f);
        var axe = AiArena.Weapon("axe", 3f, health: 300f, damage: 25);
        var ai = arena.Spawn("ai", new Vector2(2f, 0f), weapon: sword);
        ai.core.combat!.TakeDamage(Arena.HitBy(null, damage: 200, stunForce: 0f));
        ai.stats.currentMana = 40f;

        ai.EquipWeapon(axe);

        Assert.Same(axe, AiArena.BodyOf(ai).currentWeapon);
        Assert.Equal((800f, 65, 400f, 40f), (ai.stats.health, ai.stats.damage, ai.stats.currentHealth, ai.stats.currentMana));
        Assert.Equal(1.2f * 1.2f, ai.attackRange, 4);
        Assert.Same(sword, ai.WeaponDefault);

        ai.core.combat!.TakeDamage(Arena.HitBy(null, damage: 1000, stunForce: 0f));
        // Just past the 5 s respawn delay.
        arena.Seconds(5.2f);

        Assert.True(ai.isActive);
        Assert.Same(sword, AiArena.BodyOf(ai).currentWeapon);
        Assert.Same(sword.stats, ai.weaponStats);
        Assert.Equal((600f, 40, 600f), (ai.stats.health, ai.stats.damage, ai.stats.currentHealth));
    }

    /// <summary>
    /// STOP holds the AI and its queue, yet the core goes on and the stun runs out. PAUSE holds the
    /// core as well, so the stun lasts. The state is still Attack in the three cases: the match
    /// state suspends the AI without resetting it.
    /// </summary>
    [Theory]
    // the match state, then whether the AI swings, the stun runs out and the head action is ticked within a second
    [InlineData(GAMESTATE.RUNNING, true, true, true)]
    [InlineData(GAMESTATE.STOP, false, true, false)]
    [InlineData(GAMESTATE.PAUSE, false, false, false)]
    public void The_match_state_gates_the_ai_and_the_core(GAMESTATE state, bool swings, bool stunEnds, bool actionRuns)
    {
        using var arena = new AiArena();
        var ai = arena.Spawn("ai", Vector2.Zero, weapon: AiArena.Weapon("sword", 1.5f), gravityScale: 0f);
        arena.Target("target", new Vector2(1f, 0f));
        ai.SwitchState(ai.attackState);
        var action = new ScriptedAction(ai, "held", 0, new List<string>());
        ai.AddAction(action);
        // The stun of 0.3 s ends well within the second that follows, provided the core is
        // ticking. No push is applied, so the fighter stays within reach of its target.
        ai.core.combat!.TakeDamage(Arena.HitBy(null, damage: 1, stunTime: 0.3f, stunForce: 0f));
        Assert.True(ai.isStunning);

        arena.Match.currentState = state;
        arena.Seconds(1f);

        Assert.Equal(swings, AiArena.BodyOf(ai).Combos > 0);
        Assert.Equal(stunEnds, !ai.isStunning);
        Assert.Equal((actionRuns, actionRuns), (action.LogicTicks > 0, action.PhysicTicks > 0));
        Assert.Equal("Attack", ai.CurrentState!.stateName);
    }

    [Fact]
    public void Setting_up_a_used_fighter_again_keeps_its_states_empties_its_queue_and_forgets_old_hits()
    {
        using var arena = new AiArena();
        var other = Named(arena.Spawn("A", new Vector2(-3f, 0f), TeamInfor.Team1, gravityScale: 0f, activate: false), "A");
        var ai = arena.Spawn("ai", Vector2.Zero, weapon: AiArena.Weapon("spear", 2f), gravityScale: 0f);
        // Taken before the second set-up and compared afterwards, to show that the state objects
        // are reused and not built anew.
        var states = (ai.patrolState, ai.chaseTarget, ai.attackState);
        ai.SwitchState(ai.attackState);
        ai.AddAction(new ScriptedAction(ai, "old", 0, new List<string>()));
        ai.core.combat!.TakeDamage(Arena.HitBy(other, damage: 10));

        ai.Initialize();
        ai.infoCharacter!.skin = null; // the stats are the spawn point's alone
        // The new weapon's reach of 6 must replace the spear's 2, giving a range of 36 instead of
        // 4.
        ai.OverrideCharactor(ai.infoCharacter, AiArena.Weapon("bow", 6f));
        ai.SetupAIdata(new CharacterStats { health = 300, mana = 100 });
        ai.Active();

        Assert.Equal(states, (ai.patrolState, ai.chaseTarget, ai.attackState));
        Assert.Empty(ai.queueAction);
        Assert.Equal("Idle", ai.CurrentState!.stateName);
        Assert.Equal(36f, ai.attackRange);
        Assert.Equal((300f, 300f), (ai.stats.health, ai.stats.currentHealth));

        // Emptied first, so that whatever the feed holds afterwards was written by the death
        // below.
        ShownInMatch.ClearFeed(arena.Match);
        // A death with no attacker would credit the last hitter. A struck before the second
        // set-up, so its score staying at 0 shows the old hit was forgotten.
        ai.Die(true);
        Assert.Equal(0, other.infoCharacter!.score);
        Assert.Equal("", ShownInMatch.Feed(arena.Match).killer);
        Assert.False(ShownInMatch.FeedPlayed(arena.Match));
    }

    /// <summary>
    /// Health adds up as 700 from this round, 50 from the stored bow and 20 from the skin's
    /// passive, 770 in all. The 400 of the first round plays no part. The range is the bow's 6² =
    /// 36, not that of the fist given at spawn.
    /// </summary>
    [Fact]
    public void A_later_versus_round_takes_the_stored_record_and_weapon_with_this_rounds_stats()
    {
        using var arena = new AiArena();
        arena.Match.gameMode = GAMEMODE.PVP;
        var bow = AiArena.Weapon("bow", 6f, health: 50f);
        var first = arena.Spawn("round 1", Vector2.Zero, weapon: bow, health: 400f, gravityScale: 0f);
        var record = first.infoCharacter!;
        record.characterName = "Rook";
        record.score = 3;
        record.skin = new Skin { skinName = "Ninja", passiveData = new PassiveDataSO { stats = new CharacterStats { health = 20 } } };

        // Spawned without activating, because the stored record and weapon have to be in place
        // before Active.
        var next = arena.Spawn("round 2", Vector2.Zero, weapon: AiArena.Weapon("fist", 1f), health: 700f, gravityScale: 0f, activate: false);
        next.OverrideCharactor(record, bow);
        next.Active();

        Assert.Same(record, next.infoCharacter);
        Assert.Equal(("Rook", 3, false), (record.characterName, record.score, record.isPlayer));
        Assert.Same(bow, AiArena.BodyOf(next).currentWeapon);
        Assert.Equal(36f, next.attackRange);
        Assert.Equal(770f, next.stats.health);
        Assert.Equal("Ninja", ((TestSkin)next.skin!).Worn[^1]);
    }

    [Fact]
    public void The_pooled_template_holds_the_fist_and_fights_as_spawn_points_set_it_up()
    {
        using var arena = new AiArena();
        arena.Floor();
        var target = arena.Target("target", new Vector2(3f, 0f));
        ComputerFighterTemplate.Register(arena.Runtime, arena.Arena.FighterLayer);
        var go = arena.Runtime.Pools.Spawn(ComputerFighterTemplate.Pool, ComputerFighterTemplate.Name, Vector2.Zero)!;
        var ai = go.GetComponent<AICharacter>()!;
        // The side is set before the set-up calls and differs from the target's, or the fighter
        // would have no one to chase.
        ai.team = TeamInfor.Team2;

        ai.Initialize();
        ai.SetupAIdata(new CharacterStats { health = 300, mana = 100, damage = 30 });
        ai.Active();
        // The target is at x = 3, so the fighter is turned to the right to have it in front.
        if (ai.core.movement!.facingDirection < 0) ai.core.movement.Flip();

        Assert.Null(ai.WeaponDefault); // the match gave none: the body keeps its own
        Assert.Equal("Fist", ((IStickBody)ai.animatorHandle!).currentWeapon?.name);
        // The fist's reach of 1.3, squared, although no weapon was handed over: the range then
        // comes from what the body holds.
        Assert.Equal(1.3f * 1.3f, ai.attackRange, 4);
        Assert.True(arena.RunUntil(() => ai.CurrentState!.stateName == "Attack", 10f));
        Assert.InRange(Vector2.Distance(ai.Transform.Position, target.Transform.Position), 0f, 1.3f);
        Assert.True(ai.isActive);
    }

    [Fact]
    public void The_bar_over_the_head_shows_the_side()
    {
        using var arena = new AiArena();
        // Runs the whole set-up for one side and reads the colour from the bar's fill, so the
        // check covers what is drawn.
        Color BarOf(TeamInfor team)
        {
            var ai = ComputerFighterTemplate.Create(arena.Runtime, arena.Arena.FighterLayer);
            ai.team = team;
            ai.Initialize();
            ai.SetupAIdata(new CharacterStats { health = 300, mana = 100, damage = 30 });
            ai.Active();
            return ai.healthBar!.fillbar!.GameObject.GetComponent<ShapeRenderer>()!.Color;
        }
        Assert.Equal(AICharacter.Team1Bar, BarOf(TeamInfor.Team1));
        Assert.Equal(AICharacter.OtherBar, BarOf(TeamInfor.Team2));
        // The two checks above would also pass if both constants held the same colour; this one
        // makes sure the sides can be told apart.
        Assert.NotEqual(BarOf(TeamInfor.Team1), BarOf(TeamInfor.Team2));
    }

    [Fact]
    public void Set_up_needs_a_stick_figure_body()
    {
        using var arena = new AiArena();
        var go = new GameObject(arena.Runtime, "broken");
        var core = new GameObject(arena.Runtime, "Core");
        core.Transform.SetParent(go.Transform, false);
        var ai = go.AddComponent<AICharacter>();
        // The core is wired up as usual, so that a missing core is not what makes Initialize
        // throw.
        ai.core = core.AddComponent<Core>();
        var body = new GameObject(arena.Runtime, "Body");
        body.Transform.SetParent(go.Transform, false);
        ai.animatorHandle = body.AddComponent<TestBody>();

        Assert.Throws<InvalidOperationException>(ai.Initialize);
    }
}
