using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Match;

public class SpawnTests
{
    /// <summary>Computer stick figures of the game, on the side given, out of their pool.</summary>
    static List<Controller> Computers(LevelWorld w, int n, TeamInfor team)
    {
        var list = new List<Controller>();
        for (int i = 0; i < n; i++)
        {
            var f = w.Runtime.Pools.Spawn(EnemySpawner.PoolName, EnemySpawner.TemplateOf(EnemyType.Character), new Vector2(2f * i, 0.5f))!
                .GetComponent<AICharacter>()!;
            f.team = team;
            f.infoCharacter = new CharacterMatchInfo(f.InstanceId, "f" + i) { team = team };
            list.Add(f);
        }
        return list;
    }

    /// <summary>Whether the fighter's health bar wears its own side's colour (else the opponents').</summary>
    static bool OwnColour(Controller fighter)
    {
        var bar = ((AICharacter)fighter).healthBar!;
        var fill = bar.fillbar!.GameObject.GetComponentInChildren<ShapeRenderer>(true)!;
        var own = bar.listColor[0].Layers[^1].Color;
        var other = bar.listColor[1].Layers[^1].Color;
        Assert.True(fill.Color == own || fill.Color == other, "the bar wears neither side's colour");
        return fill.Color == own;
    }

    [Theory]
    // player level P, normal level N, scripted draws (a, b, c when N >= 10, then the band's), stick-figure level
    [InlineData(1, 1, new[] { 10, 50 }, 2)]            // a new player: up one on a low roll...
    [InlineData(1, 1, new[] { 30, 50 }, -1)]           // ...else down two while the normal level is at most 2
    [InlineData(1, 3, new[] { 50, 50 }, 1)]            // below level 3 past normal level 2: unchanged
    [InlineData(5, 5, new[] { 40, 0 }, 4)]             // from level 3 a high roll takes one off
    [InlineData(10, 19, new[] { 29, 0, 0 }, 11)]       // level 10 is still the lowest band
    [InlineData(15, 35, new[] { 10, 10, 2, 4 }, 21)]   // c (0 to 2) added when b < 30, then up 2 to 4
    [InlineData(15, 35, new[] { 60, 90, 2, 2 }, 11)]   // c taken off when b >= 30, then down 0 to 2
    [InlineData(40, 100, new[] { 20, 50, 9, 5 }, 36)]
    [InlineData(40, 100, new[] { 50, 20, 3 }, 43)]     // 31 to 60: a high roll adds nothing
    [InlineData(61, 200, new[] { 69, 99, 19, 7 }, 49)]
    [InlineData(61, 200, new[] { 70, 0, 0 }, 61)]
    public void Stick_figure_levels_follow_the_player_level_the_normal_level_and_the_rolls(int p, int n, int[] draws, int level)
    {
        var random = new ScriptedRandom(draws);
        Assert.Equal(level, EnemySpawner.CharacterLevel(random, p, n));
        Assert.Equal(0, random.Left);
        var stats = EnemySpawner.CharacterStatsOf(level);
        Assert.Equal((level, level - 1, level, 1, 0, 0),
            (stats.healthLevel, stats.strengthLevel, stats.armorLevel, stats.level, stats.critRateLevel, stats.critDMGLevel));
    }

    [Theory]
    // player level P, selected level S, scripted draws (roll, then the band's), monster level
    [InlineData(5, 10, new[] { 29, 3 }, 8)]
    [InlineData(5, 10, new[] { 30, 1 }, 4)]
    [InlineData(5, 11, new[] { 49, 2 }, 7)]
    [InlineData(5, 30, new[] { 50, 2 }, 3)]
    [InlineData(5, 31, new[] { 10, 5 }, 10)]
    [InlineData(5, 60, new[] { 50 }, 5)]
    [InlineData(5, 61, new[] { 69, 7 }, 12)]
    [InlineData(5, 61, new[] { 70 }, 5)]
    public void Monster_levels_follow_the_player_level_banded_by_the_selected_level(int p, int s, int[] draws, int level)
    {
        var random = new ScriptedRandom(draws);
        Assert.Equal(level, EnemySpawner.MonsterLevel(random, p, s));
        Assert.Equal(0, random.Left);
    }

    [Theory]
    // monster level, scripted health draw (none for an empty range), health level, strength level
    [InlineData(1, new int[] { 0 }, 0, 1)]
    [InlineData(6, new int[] { 4 }, 4, 2)]
    [InlineData(0, new int[0], 0, 0)]
    [InlineData(-3, new int[0], -1, -2)] // a reversed range takes the half: the two still add up to the level
    public void A_monster_splits_its_level_between_health_and_strength(int a, int[] draws, int health, int strength)
    {
        var stats = EnemySpawner.MonsterStats(new ScriptedRandom(draws), a);
        Assert.Equal((health, strength, 1, 0, 0), (stats.healthLevel, stats.strengthLevel, stats.armorLevel, stats.critRateLevel, stats.critDMGLevel));
    }

    [Theory]
    [InlineData(GAMEMODE.PVP, 9, 4)]
    [InlineData(GAMEMODE.PVP, 5, 2)]
    [InlineData(GAMEMODE.PVP, 1, 0)]
    public void In_a_versus_match_the_first_half_of_the_stick_figures_are_allies(GAMEMODE mode, int n, int allies)
    {
        using var w = new LevelWorld();
        var list = Computers(w, n, TeamInfor.Team3);

        EnemySpawner.SplitTeams(list, mode);

        for (int i = 0; i < n; i++)
        {
            var team = i < allies ? TeamInfor.Team1 : TeamInfor.Team2;
            Assert.Equal(team, list[i].team);
            Assert.Equal(team, list[i].infoCharacter!.team);
            Assert.Equal(team == TeamInfor.Team1, OwnColour(list[i]));
        }
    }

    [Fact]
    public void Single_levels_set_everyone_against_everyone_and_boss_levels_leave_sides_alone()
    {
        using var w = new LevelWorld();
        var list = Computers(w, 2, TeamInfor.Team2);
        list[1].team = TeamInfor.Team1;
        // every bar starts in the player's side's colour, so that a change shows
        foreach (var f in list) ((AICharacter)f).healthBar!.SetupColor(true);

        EnemySpawner.SplitTeams(list, GAMEMODE.BOSS);
        Assert.Equal(new[] { TeamInfor.Team2, TeamInfor.Team1 }, list.Select(f => f.team));
        Assert.All(list, f => Assert.True(OwnColour(f)));

        EnemySpawner.SplitTeams(list, GAMEMODE.SINGLE);
        Assert.All(list, f => Assert.Equal(TeamInfor.Team3, f.team));
        Assert.All(list, f => Assert.Equal(TeamInfor.Team1, f.infoCharacter!.team)); // the board still counts them with the player
        Assert.All(list, f => Assert.False(OwnColour(f)));
    }

    [Fact]
    public void The_last_stick_figure_spawned_fixes_the_split_of_a_versus_level()
    {
        using var w = new LevelWorld();
        w.Load(GAMEMODE.PVP, 1, GAMETYPE.VS5);
        // the fourth was an opponent while seven were spawned (7 / 2 = 3 allies); nine make it an ally
        Assert.Equal(new[] { true, true, true, true, false, false, false, false, false },
            w.Levels.enemies.Select(e => e.team == TeamInfor.Team1));
        // the spawn points of a versus level put the allies on the player's side of the arena
        var spawners = w.Levels.currentLevel!.enemySpawners;
        Assert.All(w.Levels.enemies.Take(2), e => Assert.True(e.Transform.Position.X < 0f));
        Assert.All(w.Levels.enemies.Skip(4), e => Assert.True(e.Transform.Position.X > 0f));
        Assert.Equal(spawners.Select(s => s.Transform), w.Levels.enemies.Select(e => e.Transform.Parent));
    }

    [Fact]
    public void A_spawned_computer_fighter_carries_its_spawn_points_block_at_a_level_around_the_players()
    {
        using var w = new LevelWorld(seed: 3);
        w.Load(GAMEMODE.SINGLE, 1);
        Assert.NotEmpty(w.Levels.enemies);
        // a new player: every stick figure comes out at level 2 or -1
        var allowed = new[] { 2, -1 }.Select(d => ((float)StatsCaculate.GetHealth(d), StatsCaculate.GetDamage(d - 1), StatsCaculate.GetArmor(d))).ToList();
        var spawners = w.Levels.currentLevel!.enemySpawners;
        for (int i = 0; i < spawners.Length; i++)
        {
            var ai = Assert.IsType<AICharacter>(w.Levels.enemies[i]);
            var block = spawners[i].statsOverride;
            Assert.Same(block, ai.charStats);
            Assert.Contains((block.health, block.damage, block.armor), allowed);
            Assert.Equal(block.health + ai.skinStats.health + ai.weaponStats.health, ai.stats.health);
            Assert.Equal(ai.stats.health, ai.stats.currentHealth);
        }
    }

    [Fact]
    public void A_monster_spawn_point_makes_its_kind_from_the_pool_with_the_selected_levels_band()
    {
        using var w = new LevelWorld();
        w.Author("Level/Lv 1", """
            { "comment": "one monster", "playerPos": [0, 0.5],
              "ground": [ { "pos": [0, -0.5], "size": [20, 1] } ],
              "spawners": [ { "type": "Zombie", "pos": [5, 0.5] } ] }
            """);
        // roll 10 (below 30: up), up by 2: level 3; health draw 2 of [1, 3)
        w.Runtime.Random = new ScriptedRandom(new[] { 10, 2, 2 });
        w.Load(GAMEMODE.SINGLE, 1);

        var monster = Assert.Single(w.Levels.enemies);
        Assert.IsAssignableFrom<Enemy>(monster);
        Assert.Equal("Zombie", monster.GetComponent<PooledObject>()!.TemplateName);
        var block = w.Levels.currentLevel!.enemySpawners[0].statsOverride;
        Assert.Same(block, monster.stats);
        Assert.Equal(((float)StatsCaculate.GetHealth(2), StatsCaculate.GetDamage(1)), (block.health, block.damage));
        Assert.Equal(block.health, monster.stats.currentHealth);
        Assert.Equal(new Vector2(5f, 0.5f), monster.Transform.Position);
    }
}
