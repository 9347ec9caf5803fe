using Battle;
using Inkblade.Engine;
using Xunit.Abstractions;

namespace Inkblade.Tests.Match;

/// <summary>
/// The game's first hour as a new player meets it, played through the real game on the real levels and bosses by a
/// scripted player (<see cref="ScriptedFighter"/>) over fixed seeds: a fresh fighter wins the first boss and the first
/// single level more often than not, and every later boss and single level falls to the upgrades the coins of the
/// levels before it buy.
/// </summary>
internal static class FirstHour
{
    public static MatchGame Game(int seed)
    {
        // a player who has seen the boss hint twice, so it does not pause the first fight
        var g = new MatchGame(beforeBuild: rt => rt.GetSystem<PreferenceStore>().SetInt("count_show_tutorial", 2),
            options: new RuntimeOptions { Random = new RandomSource(seed) }, authoredLevels: true, splash: false);
        g.ToLobby();
        return g;
    }

    /// <summary>Buys upgrades up to <paramref name="level"/>, one level at a time as the equipment's upgrade button does (the coins aside).</summary>
    public static void Upgrades(int level)
    {
        var data = DataManager.Instance!;
        while (data.GetStats().level < level) data.OnUpgrade(new Stats(1, 1, 1, 1, 0, 0));
    }

    /// <summary>
    /// The upgrade level at which each boss is met (index = boss level): the player wins single level n, then boss n,
    /// n = 1, 2, ..., and buys an upgrade whenever the coins allow. A won single level n pays at least 40 n (10 n to
    /// 50 n drawn, plus 30 n), boss n pays 500 n; upgrades cost what the equipment's stats page asks.
    /// </summary>
    public static int[] Road() => Roads().bosses;

    /// <summary>The upgrade level at which each single level is played on the same road (index = level, 1 to 12).</summary>
    public static int[] SingleRoad() => Roads().singles;

    static (int[] bosses, int[] singles) Roads()
    {
        var bosses = new int[9];
        var singles = new int[13];
        int coins = 0, level = 1;
        void Buy() { while (coins >= StatsTab.PriceFor(level)) { coins -= StatsTab.PriceFor(level); level++; } }
        for (int n = 1; n <= 12; n++)
        {
            singles[n] = level;
            coins += 40 * n;
            Buy();
            if (n > 8) continue;
            bosses[n] = level;
            coins += 500 * n;
            Buy();
        }
        return (bosses, singles);
    }

    /// <summary>Boss level <paramref name="boss"/> from the lobby's boss panel: walks into the arena and fights. True when the pool ran out.</summary>
    public static bool PlayBoss(MatchGame g, int boss, out float left)
    {
        DataManager.currentBossLevel = boss;
        DataManager.currentBossLevelSelect = boss;
        g.PlayBoss();
        BossFightArena? Arena() => g.Level.currentLevel?.bossFightArena as BossFightArena;
        var player = new ScriptedFighter(g.Host, () => PlayerManager.Instance!.playerController,
            () => (IEnumerable<Controller>?)Arena()?.bosses ?? Array.Empty<Controller>());
        // the bosses wait, inactive, until the fighter walks into their arena
        g.Host.Input.KeyDown(Key.D);
        bool inside = g.RunUntil(() => Arena()?.battleActive ?? false, 15f);
        g.Host.Input.KeyUp(Key.D);
        Assert.True(inside, "the fighter never reached the arena");
        // the fighter fights with the upgrades bought
        Assert.Equal(StatsCaculate.GetHealth(DataManager.Instance!.GetStats().healthLevel), PlayerManager.Instance!.playerController.charStats.health);
        float pool = 1f;
        bool over = player.PlayUntil(() =>
        {
            var a = Arena();
            if (a != null) pool = a.currentHealth / a.totalHealth;
            return g.Shown(g.WinBoss) || (a?.Finishing ?? false);
        }, 180f);
        Assert.True(over, $"boss {boss}: no end in 180 s");
        left = pool;
        return Arena()?.Finishing ?? false;
    }

    /// <summary>The lobby's FIGHT (the single level reached) to the result screen. True when the level was won.</summary>
    public static bool PlaySingle(MatchGame g, float speed) => PlaySingle(g, speed, out _);

    public static bool PlaySingle(MatchGame g, float speed, out ScriptedFighter player)
    {
        g.Click(g.Menu.playSingle);
        // the button stores the level it plays; a won level moves it on
        int selected = DataManager.levelSelect;
        var fighter = player = new ScriptedFighter(g.Host, () => PlayerManager.Instance!.playerController, () => g.Level.enemies) { Speed = speed };
        Assert.True(fighter.PlayUntil(() => g.Shown(g.Win), 150f), "the single level never ended");
        return DataManager.levelSelect > selected;
    }
}

public sealed class FirstHourBossTests
{
    [Fact]
    public void A_fresh_fighter_beats_the_first_boss_more_often_than_not_and_is_paid_its_reward()
    {
        var results = new List<string>();
        int wins = 0;
        for (int seed = 1; seed <= 4; seed++)
        {
            using var g = FirstHour.Game(seed);
            Assert.Equal(1, DataManager.Instance!.GetStats().level);
            bool won = FirstHour.PlayBoss(g, 1, out float left);
            results.Add($"seed {seed}: {(won ? "won" : $"lost, {left:P0} left")}");
            if (!won) continue;
            wins++;
            // the reward the coin road counts on
            Assert.True(g.RunUntil(() => g.Shown(g.WinBoss), 16f));
            Assert.True(g.WinBoss.isWinState);
            Assert.Equal(500, DataManager.coin);
        }
        Assert.True(wins >= 3, string.Join("; ", results));
    }
}

public sealed class FirstHourFreshTests
{
    [Fact]
    public void The_bosses_after_the_second_are_beyond_a_fresh_fighter()
    {
        // the upgrades are what the later bosses ask for: without them the fighter falls with most of the pool left
        foreach (int boss in new[] { 3, 4, 5, 6, 7, 8 })
        {
            using var g = FirstHour.Game(1);
            bool won = FirstHour.PlayBoss(g, boss, out float left);
            Assert.False(won, $"boss {boss} fell to the fresh fighter");
            Assert.True(left > 0.1f, $"boss {boss}: only {left:P0} left");
        }
    }
}

public sealed class FirstHourSingleTests
{
    [Fact]
    public void A_fresh_fighter_wins_the_first_single_level_more_often_than_not_and_is_paid_its_reward()
    {
        var results = new List<string>();
        int wins = 0;
        for (int seed = 1; seed <= 4; seed++)
        {
            using var g = FirstHour.Game(seed);
            Assert.Equal(1, dedezo.sdk.GameRes.GetLevel(dedezo.sdk.Level_type.Normal));
            // 90 s of match at three times the game's pace (its --speed): a third of the frames, the same game
            bool won = FirstHour.PlaySingle(g, speed: 3f);
            var board = string.Join(" ", g.Gm.players.Select(p => (p.isPlayer ? "me" : p.characterName) + " " + p.score));
            results.Add($"seed {seed}: {(won ? "won" : "lost")} ({board})");
            if (!won) continue;
            wins++;
            Assert.InRange(DataManager.coin, 40, 79);
        }
        Assert.True(wins >= 3, string.Join("; ", results));
    }
}

/// <summary>
/// The bosses after the first, one after another in one game as a player meets them, each with the upgrades the coins
/// of the levels before it buy (<see cref="FirstHour.Road"/>). One class a seed, so the seeds run side by side.
/// </summary>
public abstract class FirstHourRoad
{
    readonly ITestOutputHelper _out;
    protected FirstHourRoad(ITestOutputHelper output) => _out = output;

    protected void Road(int seed)
    {
        var road = FirstHour.Road();
        using var g = FirstHour.Game(seed);
        var results = new List<string>();
        int wins = 0;
        for (int boss = 2; boss <= 8; boss++)
        {
            FirstHour.Upgrades(road[boss]);
            bool won = FirstHour.PlayBoss(g, boss, out float left);
            if (won) wins++;
            results.Add($"boss {boss} at upgrade level {road[boss]}: {(won ? "won" : $"lost, {left:P0} left")}");
            g.Gm.BackToMenu();
            g.ToLobby();
        }
        _out.WriteLine(string.Join("\n", results));
        // five of the seven at least: a boss the road cannot pass shows as a second loss
        Assert.True(wins >= 5, $"seed {seed}: " + string.Join("; ", results));
    }
}

public sealed class FirstHourRoadSeed1 : FirstHourRoad
{
    public FirstHourRoadSeed1(ITestOutputHelper output) : base(output) { }
    [Fact] public void Bosses_2_to_8_fall_to_the_upgrades_the_road_has_bought() => Road(1);
}

public sealed class FirstHourRoadSeed2 : FirstHourRoad
{
    public FirstHourRoadSeed2(ITestOutputHelper output) : base(output) { }
    [Fact] public void Bosses_2_to_8_fall_to_the_upgrades_the_road_has_bought() => Road(2);
}

/// <summary>
/// Single levels along the same road, each in fresh games with the upgrades the road has bought by then and the level
/// reached: won by the scripted player more often than not (three seeds of four). One class a level, so they run side
/// by side; 90 s of match at three times the game's pace.
/// </summary>
public abstract class FirstHourSingleRoad
{
    readonly ITestOutputHelper _out;
    protected FirstHourSingleRoad(ITestOutputHelper output) => _out = output;

    protected void Level(int level)
    {
        int upgrades = FirstHour.SingleRoad()[level];
        var results = new List<string>();
        int wins = 0;
        for (int seed = 1; seed <= 4; seed++)
        {
            using var g = FirstHour.Game(seed);
            FirstHour.Upgrades(upgrades);
            dedezo.sdk.GameRes.SetLevel(dedezo.sdk.Level_type.Normal, level);
            DataManager.levelSelect = level;
            bool won = FirstHour.PlaySingle(g, speed: 3f, out var player);
            Assert.Equal($"Level/Lv {level}", g.Level.LevelPath);
            if (won) wins++;
            var board = string.Join(" ", g.Gm.players.OrderByDescending(p => p.score).Select(p => (p.isPlayer ? "me" : "rival") + " " + p.score));
            results.Add($"seed {seed}: {(won ? "won" : "lost")} ({board}; {player.Deaths} deaths)");
        }
        _out.WriteLine(string.Join("\n", results));
        Assert.True(wins >= 3, $"level {level} at upgrade level {upgrades}: " + string.Join("; ", results));
    }
}

public sealed class FirstHourSingleLevel2 : FirstHourSingleRoad
{
    public FirstHourSingleLevel2(ITestOutputHelper output) : base(output) { }
    [Fact] public void Level_2_falls_to_the_upgrades_the_road_has_bought() => Level(2);
}

public sealed class FirstHourSingleLevel5 : FirstHourSingleRoad
{
    public FirstHourSingleLevel5(ITestOutputHelper output) : base(output) { }
    [Fact] public void Level_5_falls_to_the_upgrades_the_road_has_bought() => Level(5);
}

public sealed class FirstHourSingleLevel8 : FirstHourSingleRoad
{
    public FirstHourSingleLevel8(ITestOutputHelper output) : base(output) { }
    [Fact] public void Level_8_falls_to_the_upgrades_the_road_has_bought() => Level(8);
}

public sealed class FirstHourSingleLevel11 : FirstHourSingleRoad
{
    public FirstHourSingleLevel11(ITestOutputHelper output) : base(output) { }
    [Fact] public void Level_11_falls_to_the_upgrades_the_road_has_bought() => Level(11);
}
