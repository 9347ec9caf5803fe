/*
 * Puts one monster at a time, or a small crowd, into a running headless game and checks what hits,
 * blasts, shots and deaths do to the player and to the monster. Each test opens its own game with
 * Quiet, places the player where distance matters, and gets from Spawn a monster that is already
 * initialised and active. Hit builds the damage that is handed straight to a monster's combat
 * part. After that, time moves only through g.Host or the hit-counting helpers, so a check speaks
 * of a known moment of game time.
 */
using System.Numerics;
using Battle;

namespace Inkblade.Tests.Enemies;

/// <summary>Monsters from the real templates of the pool "Character", in a quiet boss level (its archer stands idle), against the player's fighter.</summary>
public sealed class MonsterTests
{
    /// <summary>
    /// Half a second is played before the game is handed over, so a test begins in a level that is
    /// already running. The caller owns the game and disposes it.
    /// </summary>
    static EnemyGame Quiet()
    {
        var g = new EnemyGame();
        g.PlayBoss(5);
        g.Host.RunSeconds(0.5f);
        return g;
    }

    /// <summary>
    /// Needs a loaded level, since the monster is hung under currentLevel. Health, damage and
    /// armour come from the arguments, so expected numbers do not hang on the stats of the
    /// template.
    /// </summary>
    static GroundEnemy Spawn(EnemyGame g, EnemyType type, Vector2 at, int damage = 40, float health = 200f, int armor = 0)
    {
        var go = g.Runtime.Pools.Spawn("Character", EnemySpawner.TemplateOf(type), at, g.Level.currentLevel!.Transform)!;
        // Position is the place in the world, so the monster stands at the given spot wherever its
        // parent lies.
        go.Transform.Position = at;
        var m = go.GetComponent<GroundEnemy>()!;
        // The order matters: the stats go in after Initialize and before Active, so the monster
        // acts with the test's numbers from its first frame.
        m.Initialize();
        m.ApplyNewStats(new CharacterStats { health = health, damage = damage, armor = armor }, true);
        m.Active();
        return m;
    }

    /// <summary>
    /// The push is to the right, and stunTime is left unset; the stun test fills it in itself.
    /// </summary>
    static DamageInfo Hit(int damage, bool crit = false, bool trueDmg = false, Controller? owner = null) =>
        new() { damage = damage, isCrittical = crit, isTrueDMG = trueDmg, hitDirection = new Vector2(1f, 0f), owner = owner };

    [Theory]
    [InlineData(50, true, false, 100, 50)]   // a critical hit takes the raw damage
    [InlineData(50, false, false, 100, 25)]  // armour 100 halves a plain hit
    [InlineData(50, false, true, 100, 50)]   // true damage ignores armour
    [InlineData(50, false, false, 0, 50)]
    public void The_monsters_damage_rule(int damage, bool crit, bool trueDmg, int armor, int taken)
    {
        using var g = Quiet();
        // Health of 500 outlasts the largest hit of 50, so the loss can be read from what is left:
        // 500 - 25 = 475 for the plain hit on armour 100.
        var m = Spawn(g, EnemyType.Zombie, new Vector2(-17f, 0.5f), armor: armor, health: 500f);
        m.core.combat!.TakeDamage(Hit(damage, crit, trueDmg));
        Assert.Equal(500f - taken, m.stats.currentHealth);
    }

    [Fact]
    public void A_monster_sees_the_player_through_a_crowd_of_monsters_and_never_targets_them()
    {
        using var g = Quiet();
        // The player is 4.5 units from the looking zombie, and the other two stand one and two
        // units in front of it.
        g.PlacePlayer(new Vector2(-13.5f, 0.5f));
        // facing right toward the player, with two monsters standing between
        var zombie = Spawn(g, EnemyType.Zombie, new Vector2(-18f, 0.5f));
        Spawn(g, EnemyType.Zombie, new Vector2(-17f, 0.5f));
        Spawn(g, EnemyType.Pigman, new Vector2(-16f, 0.5f));
        g.Host.RunFrames(2);
        var first = zombie.GetFirstTargetInView();
        Assert.NotNull(first);
        Assert.Same(g.Fighter, first!.GetComponent<IDamage>()!.Controller);
        // The buffer has a fixed length and its empty slots are null, so they are filtered out
        // first. One entry must remain: a monster in view, or the player listed twice, would fail
        // the comparison.
        var buffer = zombie.GetTargetInView();
        Assert.Equal(GroundEnemy.ViewSlots, buffer.Length);
        Assert.Equal(new[] { (Controller)g.Fighter }, buffer.Where(c => c != null).Select(c => c!.GetComponent<IDamage>()!.Controller));
    }

    [Fact]
    public void A_creeper_fuses_for_a_second_and_a_half_and_blasts_what_is_within_two_units_once()
    {
        using var g = Quiet();
        // At 1.5 units the player is inside the blast of two units.
        g.PlacePlayer(new Vector2(-15.5f, 0.5f));
        var creeper = Spawn(g, EnemyType.Creeper, new Vector2(-17f, 0.5f), damage: 60);
        float before = g.Fighter.stats.currentHealth;
        // Waits for the attack state to be the current one with its timer running, which marks the
        // start of the fuse. The 4 s are only a limit.
        Assert.True(g.Host.RunUntil(() => creeper.attackState is CreeperExplodeState { ExplodeTimer: > 0f }
            && ReferenceEquals(creeper.CurrentState, creeper.attackState), 4f), "the fuse never started");
        // 1.3 s is still short of the fuse of 1.5 s, so no health may be gone; the next wait
        // reaches 1.8 s and must see the blast.
        g.Host.RunSeconds(1.3f);
        Assert.Equal(before, g.Fighter.stats.currentHealth);
        Assert.True(g.Host.RunUntil(() => !creeper.isActive, 0.5f));
        // one blast, one hit: the armour rule of the player on 60
        Assert.True(g.Fighter.stats.currentHealth < before);
        float once = before - g.Fighter.stats.currentHealth;
        // The expected loss comes from the game's own armour rule, with the creeper's damage and
        // the player's armour in one set of stats. A second hit would double the loss and break
        // the equality.
        Assert.Equal(DamageCaculate.GetDamageAmor(new CharacterStats { damage = 60, armor = g.Fighter.stats.armor }), (int)once);
        g.Host.RunSeconds(2.1f);
        Assert.False(creeper.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_blast_spares_a_fighter_beyond_two_units_and_a_creeper_killed_in_its_fuse_never_blows()
    {
        using var g = Quiet();
        // 2.6 units away: outside the blast, yet inside the range at which the widened attackRange
        // lights the fuse.
        g.PlacePlayer(new Vector2(-14.4f, 0.5f));
        var far = Spawn(g, EnemyType.Creeper, new Vector2(-17f, 0.5f), damage: 60);
        far.attackRange = 9f; // fuses at three units, blasts only within two
        float before = g.Fighter.stats.currentHealth;
        Assert.True(g.Host.RunUntil(() => !far.isActive, 4f));
        Assert.Equal(before, g.Fighter.stats.currentHealth);

        // This one is 1.6 units from the player, so its blast would hurt if it came.
        var near = Spawn(g, EnemyType.Creeper, new Vector2(-16f, 0.5f), damage: 60);
        Assert.True(g.Host.RunUntil(() => ReferenceEquals(near.CurrentState, near.attackState), 3f));
        // Killed about half a second into the attack state; the 2 s that follow outlast the rest
        // of the fuse, so unchanged health means that no blast came.
        g.Host.RunSeconds(0.5f);
        near.core.combat!.TakeDamage(Hit(10000, owner: g.Fighter));
        g.Host.RunSeconds(2f);
        Assert.Equal(before, g.Fighter.stats.currentHealth);
    }

    [Fact]
    public void A_killed_monster_credits_its_killer_once_and_goes_back_to_the_pool_two_seconds_later()
    {
        using var g = Quiet();
        var kong = Spawn(g, EnemyType.Kong, new Vector2(-18f, 0.5f), health: 100f);
        var killer = g.Fighter;
        // The score is kept in the match info, so the killer needs one before the kill.
        killer.infoCharacter = new CharacterMatchInfo(1, "player");
        kong.core.combat!.TakeDamage(Hit(30, owner: killer));
        // the kong shows no stun
        Assert.False(kong.animatorHandle!.animator!.GetBool("IsInteracting"));
        // The first hit left 70 of 100 health, so this one kills.
        kong.core.combat!.TakeDamage(Hit(100, owner: killer));
        Assert.False(kong.isActive);
        kong.core.combat!.TakeDamage(Hit(100, owner: killer)); // a dead monster does not die twice
        Assert.Equal(1, killer.infoCharacter.score);
        // 1.9 s and then 2.1 s after the death lie on either side of the two seconds.
        g.Host.RunSeconds(1.9f);
        Assert.True(kong.GameObject.ActiveSelf);
        g.Host.RunSeconds(0.2f);
        Assert.False(kong.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_piglet_hits_at_most_once_a_move_and_pauses_between_moves()
    {
        using var g = Quiet();
        g.MakePlayerSturdy();
        g.PlacePlayer(new Vector2(-15.5f, 0.5f));
        var piglet = Spawn(g, EnemyType.Piglet, new Vector2(-17f, 0.5f));
        Assert.True(g.Host.RunUntil(() => piglet.CurrentState is PigletAttackState, 3f), "it never rushed");
        // a move lasts a second after a half-second pause: never two hits in one move
        var hits = g.HitTimes(6f);
        // Without a hit the loop below would check nothing. Its limit of 1.4 s is the pause of 0.5
        // s plus the move of 1 s, less 0.1 s of slack.
        Assert.NotEmpty(hits);
        for (int i = 1; i < hits.Count; i++)
            Assert.True(hits[i] - hits[i - 1] >= 1.4f, $"hits at {hits[i - 1]:F2} and {hits[i]:F2} s");
    }

    [Fact]
    public void A_monster_in_reach_swings_its_weapon_and_lands_its_hits()
    {
        using var g = Quiet();
        g.MakePlayerSturdy();
        g.PlacePlayer(new Vector2(-16f, 0.5f));
        var zombie = Spawn(g, EnemyType.Zombie, new Vector2(-17.2f, 0.5f));
        int hits = g.HitsOnPlayer(4f);
        // Still in the attack state after four seconds with the player 1.2 units away.
        Assert.Same(zombie.attackState, zombie.CurrentState);
        Assert.True(hits >= 2, $"{hits} hits in four seconds");
    }

    [Fact]
    public void A_skeleton_keeps_its_spot_and_shoots_what_comes_within_its_reach()
    {
        using var g = Quiet();
        g.MakePlayerSturdy();
        var skeleton = Spawn(g, EnemyType.Skeleton, new Vector2(-19f, 0.5f));
        // Taken before the player comes near, so any walk toward the player would show in the last
        // check, which compares to one decimal.
        float x = skeleton.Transform.Position.X;
        g.PlacePlayer(new Vector2(-14f, 0.5f));
        Assert.True(g.HitsOnPlayer(5f) >= 1, "no arrow landed");
        Assert.Same(skeleton.attackState, skeleton.CurrentState);
        Assert.Equal(x, skeleton.Transform.Position.X, 1);
    }

    [Fact]
    public void A_creeper_taken_from_the_pool_again_keeps_its_one_fuse_state()
    {
        using var g = Quiet();
        var first = Spawn(g, EnemyType.Creeper, new Vector2(-19f, 0.5f));
        var fuse = first.attackState;
        Assert.IsType<CreeperExplodeState>(fuse);
        // Returned alive, without a death. Spawn then calls Initialize on the same object a second
        // time, which must not put a new fuse state in place of the old one.
        g.Runtime.Pools.Return(first.GameObject);
        var again = Spawn(g, EnemyType.Creeper, new Vector2(-19f, 0.5f));
        Assert.Same(first, again);
        Assert.Same(fuse, again.attackState);
    }

    [Fact]
    public void A_monster_killed_while_stunned_comes_out_of_the_pool_again_unstunned()
    {
        using var g = Quiet();
        var zombie = Spawn(g, EnemyType.Zombie, new Vector2(-19f, 0.5f), health: 100f);
        var blow = Hit(500);
        // The stun of 5 s is longer than the wait for the pool, at most 3 s, so a stun that was
        // carried over would still be running when the zombie is taken again.
        blow.stunTime = 5f;
        zombie.core.combat!.TakeDamage(blow);
        Assert.False(zombie.isActive);
        Assert.True(g.Host.RunUntil(() => !zombie.GameObject.ActiveSelf, 3f));
        var again = Spawn(g, EnemyType.Zombie, new Vector2(-19f, 0.5f));
        Assert.Same(zombie, again);
        g.Host.RunFrames(1);
        Assert.False(again.isStunning);
    }
}
