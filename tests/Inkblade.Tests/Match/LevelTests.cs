/*
 * Checks how levels are named, loaded, counted in, fought and freed, then how the lobby hands over
 * to a level. The path tests call pure functions; the others build a LevelWorld, MatchUiScene or
 * MatchGame in a using declaration, so each test has its own runtime. Loading comes first, since
 * it fills the controller's enemies, items and currentLevel, and CountDownReStart then leads the
 * match state from PAUSE to RUNNING. Time passes when the test runs frames or seconds, which lets
 * the intros be checked against exact moments.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Match;

public class LevelTests
{
    /// <summary>
    /// The expected strings are template names, so spacing matters: SINGLE and PVP put a space
    /// before the number, BOSS puts none. NONE gives an empty path instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(GAMEMODE.SINGLE, 1, "Level/Lv 1")]
    [InlineData(GAMEMODE.SINGLE, 12, "Level/Lv 12")]
    [InlineData(GAMEMODE.PVP, 3, "Level/LevelPVP 3")]
    [InlineData(GAMEMODE.BOSS, 1, "Level/Boss1")]
    [InlineData(GAMEMODE.BOSS, 10, "Level/Boss10")]
    [InlineData(GAMEMODE.NONE, 1, "")]
    public void Level_paths_are_built_from_the_mode_and_the_plain_number(GAMEMODE mode, int level, string path) =>
        Assert.Equal(path, LevelPaths.PathFor(mode, level));

    /// <summary>
    /// With 12 authored levels and a loop from 6, the cycle holds 12 - 6 + 1 = 7 levels. Level 19
    /// gives 6 + (19 - 6) % 7 = 12, and level 20 gives 6 + 14 % 7 = 6. Numbers below 1 play level
    /// 1.
    /// </summary>
    [Theory]
    // level, authored, loop from, plays
    [InlineData(1, 12, 6, 1)]
    [InlineData(12, 12, 6, 12)]
    [InlineData(13, 12, 6, 6)]   // past the last: back to the loop's start
    [InlineData(19, 12, 6, 12)]
    [InlineData(20, 12, 6, 6)]
    [InlineData(1000, 12, 6, 6 + (1000 - 6) % 7)]
    [InlineData(0, 12, 6, 1)]
    [InlineData(-3, 12, 6, 1)]
    [InlineData(6, 5, 1, 1)]     // versus and boss numbers cycle from the first
    [InlineData(7, 5, 1, 2)]
    [InlineData(9, 4, 6, 4)]     // a loop start past the last authored level is the last
    public void Numbers_past_the_last_authored_level_cycle_through_the_authored_ones(int level, int authored, int loopFrom, int plays) =>
        Assert.Equal(plays, LevelPaths.Resolve(level, authored, loopFrom));

    /// <summary>
    /// Runs from -1, below the first level, to 120, so the lower clamp and the cycling meet the
    /// real set of templates. Resolving a path is enough for the sweep; one real load follows it.
    /// </summary>
    [Fact]
    public void Every_level_number_of_every_mode_loads_an_authored_template()
    {
        using var w = new LevelWorld();
        var t = w.Runtime.Templates;
        foreach (var mode in new[] { GAMEMODE.SINGLE, GAMEMODE.PVP, GAMEMODE.BOSS })
            for (int n = -1; n <= 120; n++)
            {
                var path = LevelPaths.Resolve(t, mode, n);
                // The message carries mode, number and path, because a bare failure inside two
                // loops would not tell which level is missing.
                Assert.True(t.Exists(path), $"{mode} {n} maps to missing '{path}'");
            }

        w.Load(GAMEMODE.SINGLE, 40);
        // The authored count is read from the templates, so adding a level moves both sides of the
        // comparison together. The loop start of 6 is written out here and has to match the one
        // the controller uses for single levels.
        Assert.Equal("Level/Lv " + LevelPaths.Resolve(40, LevelPaths.CountAuthored(LevelPaths.SinglePrefix, t.Exists), 6), w.Levels.LevelPath);
        Assert.NotNull(w.Levels.currentLevel);
    }

    /// <summary>
    /// Loads two levels in a row and compares object identity, since equal counts alone could not
    /// tell a replaced level from one left standing.
    /// </summary>
    [Fact]
    public void Loading_a_level_frees_the_previous_one_and_its_pickups_and_places_the_player()
    {
        using var w = new LevelWorld();
        w.Load(GAMEMODE.SINGLE, 1);
        var first = w.Levels.currentLevel!;
        // A copy, because the second load refills the controller's own list and the first fighters
        // are needed afterwards.
        var firstFighters = w.Levels.enemies.ToList();
        Assert.Equal(first.enemySpawners.Length, firstFighters.Count);
        Assert.All(firstFighters, f => Assert.True(f.isActive));
        // levelInfo has the same number of spawners as the level in play but must be inactive, so
        // its data can be read without a second level running in the scene.
        Assert.True(w.Levels.levelInfo!.enemySpawners.Length == first.enemySpawners.Length && !w.Levels.levelInfo.GameObject.ActiveInHierarchy);
        Assert.Equal(first.playerPos.Position, PlayerManager.Instance!.Transform.Position);
        w.Levels.SpawnItem(new Vector2(-8f, 0f)); // may or may not drop; what lies there must go with the level
        var pickups = w.Levels.items.ToList();
        Assert.NotEmpty(pickups); // Lv 1 lays a heal pickup

        w.Load(GAMEMODE.SINGLE, 2);
        // One child means the old level has left the controller by the time Load returns, not
        // merely been hidden beside the new one.
        Assert.Equal(1, w.Levels.Transform.ChildCount);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, w.Levels.currentLevel);
        // nothing of the first level lies about: every pickup in play is one the new level knows
        var lying = new List<GroundItem>();
        w.Runtime.Scene.FindObjectsOfType(lying);
        Assert.Equal(w.Levels.items.ToHashSet(), lying.ToHashSet());
        // the first level's fighters went back to the pool and came out again for this one
        Assert.Equal(w.Levels.currentLevel!.enemySpawners.Length, w.Levels.enemies.Count);
        Assert.All(firstFighters, f => Assert.False(f.IsDestroyed));
        // Assert.Subset takes the larger set first. If level 1 had three fighters, the first three
        // of level 2 must all come from those three, which shows that the pool is drained before
        // new fighters are made.
        Assert.Subset(firstFighters.ToHashSet(), w.Levels.enemies.Take(firstFighters.Count).ToHashSet());
    }

    /// <summary>
    /// Follows the short intro from the call to the running round: the blocker goes at 1.5 seconds
    /// and the state turns to RUNNING at 2.
    /// </summary>
    [Fact]
    public void The_single_intro_shows_ready_and_fight_and_starts_the_round_after_two_seconds()
    {
        using var w = new LevelWorld();
        var player = w.Fighter("player", new Vector2(-12f, 0.5f), player: true);
        w.Load(GAMEMODE.SINGLE, 1);
        w.Frames(2);
        Assert.Null(w.Levels.coroutineDrop); // single levels wait for the search popup
        float t0 = w.Runtime.Time.Time;
        // The recorded screen calls are stamped relative to this moment, so the expected list can
        // start at 0.0 whatever the clock shows after loading.
        w.Screen.From = t0;
        w.Levels.CountDownReStart();
        Assert.NotNull(w.Levels.coroutineDrop);
        w.Host.RunUntil(() => w.Match.currentState == GAMESTATE.RUNNING, 5f);
        // The change is seen at a frame boundary, so up to one and a half frames at 60 per second
        // (0.025 s) are allowed above 2 seconds, and a millisecond below for rounding.
        Assert.InRange(w.Runtime.Time.Time - t0, 2f - 1e-3f, 2f + 1.5f / 60f);

        Assert.Equal(new[] { "blocker True@0.0", "ready True@0.0", "blocker False@1.5" }, w.Screen.Calls);
        Assert.Equal(new[] { "Ready", "Fight" }, w.Audio.Played.Select(p => p.clip));
        Assert.All(w.Audio.Played, p => Assert.Equal(1f, p.volume));
        Assert.Equal((LevelController.BattleMusic, 0.3f, true, 1), (w.Music.Clip!.Name, w.Music.Volume, w.Music.Loop, w.MusicStarts));
        // coroutineDrop tells whether an intro is running, so it has to be cleared when the intro
        // ends by itself.
        Assert.Null(w.Levels.coroutineDrop);
        // a single level: the player alone on its side, everyone else fights everyone
        Assert.Equal(new Controller[] { player }, w.Levels.team1);
        Assert.Empty(w.Levels.team2);
        Assert.All(w.Levels.enemies, e => Assert.Equal(TeamInfor.Team3, e.team));
    }

    /// <summary>
    /// The round title takes the first 2.6 seconds, then the same ready part as in a single level
    /// follows: the blocker goes at 2.6 + 1.5 = 4.1 and the round runs at 2.6 + 2 = 4.6.
    /// </summary>
    [Fact]
    public void The_versus_intro_shows_the_round_title_and_number_and_lasts_four_point_six_seconds()
    {
        using var w = new LevelWorld();
        w.Match.currentRound = 2;
        w.Load(GAMEMODE.PVP, 1, GAMETYPE.VS5);
        float t0 = w.Runtime.Time.Time;
        w.Screen.From = t0;
        w.Levels.CountDownReStart();
        w.Host.RunUntil(() => w.Match.currentState == GAMESTATE.RUNNING, 8f);
        Assert.InRange(w.Runtime.Time.Time - t0, 4.6f - 1e-3f, 4.6f + 1.5f / 60f);

        Assert.Equal(new[]
        {
            "blocker True@0.0", "title round 2@0.3", "number 2@1.4", "title hidden@2.6",
            "ready True@2.6", "blocker False@4.1",
        }, w.Screen.Calls);
        Assert.Equal(new[] { "Round", "Ready", "Fight" }, w.Audio.Played.Select(p => p.clip));
    }

    /// <summary>
    /// Plays the versus intro on the real in-match screen. The waits add up to 0.35, 1.5, 2.7, 4.2
    /// and 4.7 seconds, each about a tenth of a second or less after a step of the intro, so
    /// changing a step's time means changing these too.
    /// </summary>
    [Theory]
    [InlineData(1, "1")]
    [InlineData(3, "3")]
    [InlineData(4, "1")] // past three rounds the number clip is the first
    public void The_intro_drives_the_in_match_screen_with_the_rounds_title_and_number(int round, string clip)
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = GAMEMODE.PVP;
        s.Match.gameType = GAMETYPE.VS5;
        s.Match.currentRound = round;
        s.Match.currentState = GAMESTATE.PAUSE;
        s.Ui.ActiveScreen<IngameScreen>(false);
        var levels = s.Level;
        var screen = s.Ingame;

        levels.CountDownReStart();
        Assert.True(screen.blocker!.ActiveSelf);
        s.Host.RunSeconds(0.35f);
        Assert.True(screen.titleRound!.ActiveSelf);
        Assert.Equal("round " + round, screen.titleRoundText!.Text);
        s.Host.RunSeconds(1.15f);
        Assert.Equal(clip, screen.roundNumberClips!.CurrentClip);
        s.Host.RunSeconds(1.2f);
        Assert.False(screen.titleRound.ActiveSelf);
        Assert.True(screen.readyAnnouncement!.ActiveSelf);
        s.Host.RunSeconds(1.5f);
        Assert.False(screen.blocker.ActiveSelf);
        // At 4.2 seconds the blocker is gone but the fight has not begun; input is uncovered 0.5
        // seconds before the state changes.
        Assert.Equal(GAMESTATE.PAUSE, s.Match.currentState);
        s.Host.RunSeconds(0.5f);
        Assert.Equal(GAMESTATE.RUNNING, s.Match.currentState);
    }

    /// <summary>
    /// Loading a boss level starts the intro without a call to CountDownReStart, unlike a single
    /// level, and the boss is not listed among the enemies.
    /// </summary>
    [Fact]
    public void A_boss_level_starts_its_own_intro_at_once_and_a_second_start_replaces_a_running_intro()
    {
        using var w = new LevelWorld();
        w.Load(GAMEMODE.BOSS, 1);
        int music = w.MusicStarts; // the boss level's own music comes with it
        Assert.NotNull(w.Levels.coroutineDrop);
        Assert.Empty(w.Levels.enemies);
        w.Seconds(1f);
        w.Levels.CountDownReStart(); // from the start again, not a second countdown beside the first
        w.Seconds(1.5f);
        // The first countdown would be 2.5 seconds old here and finished, the second is 1.5
        // seconds old. Still being paused proves that the restart stopped the first.
        Assert.Equal(GAMESTATE.PAUSE, w.Match.currentState);
        w.Seconds(0.6f);
        Assert.Equal(GAMESTATE.RUNNING, w.Match.currentState);
        Assert.Equal(music + 1, w.MusicStarts);
    }

    /// <summary>
    /// StartRound may be called in the middle of an intro: it stops the countdown, sorts the teams
    /// and runs the round in the same call.
    /// </summary>
    [Fact]
    public void A_round_started_without_its_intro_runs_at_once_and_a_retired_fighter_leaves_for_its_pool()
    {
        using var w = new LevelWorld();
        var player = w.Fighter("player", new Vector2(-20f, 0.5f), player: true);
        w.Load(GAMEMODE.PVP, 1, GAMETYPE.VS5);
        w.Levels.CountDownReStart();
        Assert.True(w.Levels.IsCountingDown);
        w.Levels.StartRound();
        Assert.False(w.Levels.IsCountingDown);
        Assert.Equal(GAMESTATE.RUNNING, w.Match.currentState);
        Assert.Equal(new[] { 5, 5 }, new[] { w.Levels.team1.Count, w.Levels.team2.Count });
        // Longer than the whole 4.6 second versus intro, so a countdown that had survived would
        // have reached its music by now.
        w.Seconds(5f);
        Assert.Equal(0, w.MusicStarts); // the stopped intro never reaches its fight call

        var extra = w.Levels.enemies[^1];
        w.Levels.Retire(extra);
        Assert.DoesNotContain(extra, w.Levels.enemies);
        // Exactly one parked fighter: the retired one went back to its pool instead of being
        // destroyed.
        Assert.Equal(1, w.Runtime.Pools.ParkedCount("Character", "Character"));
        Assert.Equal(w.Levels.levelInfo!.playerPos.Position, w.Levels.PlayerStart);
    }

    /// <summary>
    /// The player is not among the enemies, so it completes the allied side: VS5 has 4 + 5 = 9
    /// spawned fighters and VS3 has 2 + 3 = 5.
    /// </summary>
    [Theory]
    [InlineData(GAMETYPE.VS5, 9, 4, 5)]
    [InlineData(GAMETYPE.VS3, 5, 2, 3)]
    public void A_versus_level_fields_five_or_three_a_side(GAMETYPE type, int fighters, int allies, int opponents)
    {
        using var w = new LevelWorld();
        var player = w.Fighter("player", new Vector2(-20f, 0.5f), player: true);
        w.Load(GAMEMODE.PVP, 2, type);
        Assert.Equal(fighters, w.Levels.enemies.Count);
        // The side is held twice, on the controller and on its match record, and the two must
        // agree, because scores are kept on the record.
        Assert.Equal(allies, w.Levels.enemies.Count(e => e.team == TeamInfor.Team1 && e.infoCharacter!.team == TeamInfor.Team1));
        Assert.Equal(opponents, w.Levels.enemies.Count(e => e.team == TeamInfor.Team2 && e.infoCharacter!.team == TeamInfor.Team2));
        var spawners = w.Levels.currentLevel!.enemySpawners;
        // Spawn points that the match type does not use are switched off, so the active ones equal
        // the fighters.
        Assert.Equal(fighters, spawners.Count(s => s.GameObject.ActiveSelf));

        // Sorts the fighters into team1 and team2 with the player at index 0 of team1, which makes
        // its side one larger than the spawned allies.
        w.Levels.DivideTeam();
        Assert.Same(player, w.Levels.team1[0]);
        Assert.Equal(allies + 1, w.Levels.team1.Count);
        Assert.Equal(opponents, w.Levels.team2.Count);
    }

    /// <summary>
    /// Deaths are reported straight to OnEnemyDie, so the win depends on the controller's count of
    /// who is left and not on damage or on the clock.
    /// </summary>
    [Fact]
    public void Pause_reaches_every_fighter_of_the_level_and_the_last_one_down_wins_the_level()
    {
        using var w = new LevelWorld();
        w.Load(GAMEMODE.SINGLE, 3);
        var enemies = w.Levels.enemies.ToList();
        w.Levels.OnPause();
        Assert.All(enemies, e => Assert.True(e.core.IsPaused));
        w.Levels.OnResume();
        Assert.All(enemies, e => Assert.False(e.core.IsPaused));

        // All but the last, to show that the match stays open while one enemy stands.
        foreach (var e in enemies.Take(enemies.Count - 1)) w.Levels.OnEnemyDie(e);
        Assert.False(w.Match.IsFinished);
        w.Levels.OnEnemyDie(enemies[^1]);
        // won, before the time was up: the victory banner without the time-up one
        Assert.True(w.Match.IsFinished);
        w.Frames(2);
        Assert.True(w.Match.ingameScreen.victoryAnnouncement!.ActiveSelf);
        Assert.False(w.Match.ingameScreen.timeUpAnnouncement!.ActiveSelf);
    }

    /// <summary>
    /// One fighter is returned by hand before FreeAll, so the controller meets an object that is
    /// already parked. A second return would raise the parked total above the number of enemies.
    /// </summary>
    [Fact]
    public void Freeing_returns_every_fighter_and_pickup_once_and_clears_the_level()
    {
        using var w = new LevelWorld();
        w.Load(GAMEMODE.SINGLE, 3);
        var enemies = w.Levels.enemies.ToList();
        var pooled = w.Runtime.Pools;
        var tags = w.Match.ingameScreen.nameManager!;
        tags.Setup();
        Assert.NotEmpty(tags.nameList);
        pooled.Return(enemies[0].GameObject); // already back in the pool before the level is freed
        w.Levels.SpawnItemSky();
        w.Levels.FreeAll();

        // Fighters are parked under the template of their kind, so the total has to be summed over
        // all the enemy kinds.
        Assert.Equal(enemies.Count, Enum.GetValues<EnemyType>().Sum(k => pooled.ParkedCount("Character", EnemySpawner.TemplateOf(k))));
        Assert.All(enemies, e => Assert.False(e.GameObject.ActiveSelf));
        Assert.Equal(0, w.Levels.Transform.ChildCount);
        Assert.Empty(w.Levels.enemies);
        Assert.Empty(w.Levels.items);
        Assert.Empty(tags.nameList);
        Assert.True(pooled.ParkedCount("Item", "ItemGround") >= 1);

        // the drop announced before the level was freed does not rain into the menu
        w.Seconds(2f);
        Assert.Empty(w.Levels.skyItems);
        Assert.Equal(0, w.Runtime.Scene.CountActive<SkyItem>());
    }
}

/// <summary>The game as the desktop starts it, with its own level controller and lobby.</summary>
public class LevelGameTests
{
    /// <summary>
    /// authoredLevels keeps the bot levels from being installed, so the game's own LevelController
    /// loads real templates.
    /// </summary>
    static MatchGame RealLevels() => new(authoredLevels: true);

    /// <summary>
    /// Walks the whole way from lobby to level and back, checking at each end that the scenery of
    /// the other place is gone.
    /// </summary>
    [Fact]
    public void A_single_match_from_the_lobby_plays_the_chosen_level_with_its_fighters_and_goes_back_to_the_lobby()
    {
        using var g = RealLevels();
        var levels = g.Level;
        var lobby = g.Gm.lobbyManager;
        dedezo.sdk.GameRes.SetLevel(dedezo.sdk.Level_type.Normal, 2); // the lobby offers the last unlocked level
        g.ToLobby();
        var place = lobby.GetComponentInChildren<LobbyPlace>();
        Assert.NotNull(place);
        var player = PlayerManager.Instance!;
        Assert.Equal(place!.playerPos!.Position.X, player.Transform.Position.X, 2);

        g.Click(g.Menu.playSingle);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 15f), "the level never ran");
        Assert.Equal("Level/Lv 2", levels.LevelPath);
        Assert.Equal(0, lobby.Transform.ChildCount);
        // three rivals and the level's zombie
        Assert.Equal(4, levels.enemies.Count);
        Assert.All(levels.enemies.OfType<AICharacter>(), e => Assert.True(e is { isActive: true, team: TeamInfor.Team3 }));
        Assert.Equal(3, levels.enemies.OfType<AICharacter>().Count());
        Assert.True(Assert.Single(levels.enemies.OfType<GroundEnemy>()).isActive);
        // The player and three rivals make four. The zombie counts as an enemy of the level but
        // adds no entry to the match's players.
        Assert.Equal(4, g.Gm.players.Count);
        Assert.Same(player.playerController, levels.team1.Single());
        Assert.Equal(levels.PlayerStart.X, player.Transform.Position.X, 1);

        g.Gm.BackToMenu();
        Assert.Equal(0, levels.Transform.ChildCount);
        Assert.Empty(levels.enemies);
        Assert.NotNull(lobby.GetComponentInChildren<LobbyPlace>());
    }

    /// <summary>
    /// Which versus level is picked is left open, so the test checks the path's prefix and the
    /// sides. Nine spawned fighters and the player give ten entries.
    /// </summary>
    [Fact]
    public void A_versus_round_fields_five_a_side_from_the_levels_spawn_points()
    {
        using var g = RealLevels();
        var levels = g.Level;
        g.ToLobby();
        g.Click(g.Menu.play5vs5Btn);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 30f), "the round never ran");
        Assert.StartsWith("Level/LevelPVP ", levels.LevelPath);
        Assert.Equal(9, levels.enemies.Count);
        Assert.Equal(5, levels.team1.Count);
        Assert.Equal(5, levels.team2.Count);
        Assert.Same(PlayerManager.Instance!.playerController, levels.team1[0]);
        Assert.Equal(10, g.Gm.players.Count);
    }
}

/// <summary>
/// Uses a LobbyManager on its own object in a LevelWorld, without the menu around it.
/// </summary>
public class LobbyTests
{
    [Fact]
    public void The_lobby_stands_the_player_in_its_scenery_and_goes_when_a_level_starts()
    {
        using var w = new LevelWorld();
        var lobby = new GameObject(w.Runtime, "Lobby").AddComponent<LobbyManager>();
        lobby.OnEnterLobby();
        lobby.OnEnterLobby(); // entering again replaces the scenery, never stacks it
        var place = Assert.Single(lobby.GameObject.GetComponentsInChildren<LobbyPlace>());
        Assert.True(place.GameObject.ActiveInHierarchy);
        Assert.Equal(place.playerPos!.Position, PlayerManager.Instance!.Transform.Position);
        // The scenery must bring a collider on the Ground layer, or the player placed there would
        // have nothing of that layer to stand on.
        Assert.Contains(place.GameObject.GetComponentsInChildren<Collider2D>(), c => c.GameObject.Layer == PhysicsLayers.Ground);

        lobby.OnPlayLevel();
        Assert.Equal(0, lobby.Transform.ChildCount);
    }
}

static class SceneCounts
{
    /// <summary>
    /// Counts by ActiveInHierarchy, so a component under an inactive parent is left out even when
    /// its own object is switched on.
    /// </summary>
    public static int CountActive<T>(this Scene scene) where T : Component
    {
        var list = new List<T>();
        scene.FindObjectsOfType(list);
        return list.Count(c => c.GameObject.ActiveInHierarchy);
    }
}
