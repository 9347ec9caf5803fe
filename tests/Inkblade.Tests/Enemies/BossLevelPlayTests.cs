/*
 * Plays boss levels in a headless copy of the real game and checks what a player would meet, from
 * stepping into the arena to the result screen. A test builds its own EnemyGame, starts a level
 * with PlayBoss, moves the player into the box and then advances game time through Host, since
 * nothing progresses between those calls. Blows go straight to a combat component, so outcomes
 * don't hang on aim or animation. Coins and the tutorial count live in static members, so tests
 * set them or compare against a value read earlier. The second class starts no level and checks
 * the catalogue's preview figures.
 */
using System.Numerics;
using System.Text.Json;
using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace Inkblade.Tests.Enemies;

/// <summary>Boss levels played through the real game: the arena's trigger, its pool and finish, and whole fights.</summary>
public sealed class BossLevelPlayTests
{
    static DamageInfo Blow(int damage) => new() { damage = damage, hitDirection = new Vector2(1f, 0f) };

    /// <summary>
    /// Half of the 30 width either side of x = 2 gives -13 to 17, and both ends count as inside.
    /// The top lies at 14, tested from 0.1 below and 0.1 above rather than on the edge itself.
    /// </summary>
    [Theory]
    [InlineData(-13f, 0.5f, true)]    // on the left edge of the box (centre 2, 30 wide)
    [InlineData(-13.05f, 0.5f, false)]
    [InlineData(17f, 13.9f, true)]    // the top right corner (16 high)
    [InlineData(0f, 14.1f, false)]
    public void The_trigger_box_holds_its_edges(float x, float y, bool inside)
    {
        using var g = new EnemyGame();
        g.PlayBoss(2);
        Assert.Equal(inside, g.Arena!.Contains(new Vector2(x, y)));
    }

    [Fact]
    public void Stepping_into_the_arena_shows_the_full_bar_and_starts_the_boss_after_the_delay()
    {
        using var g = new EnemyGame();
        g.PlayBoss(1);
        var arena = g.Arena!;
        var boss = Assert.IsType<Executioner>(Assert.Single(arena.bosses));
        // Four seconds outlast the level's intro, so what stays off below is waiting for the
        // player and not for the countdown.
        g.Host.RunSeconds(4f);
        Assert.False(arena.battleActive);
        Assert.False(boss.isActive);
        Assert.False(g.Ingame.bossHealthBar!.GameObject.ActiveSelf);
        var music = AudioManager.Instance!.musicPlayer!;
        Assert.Equal(GameSounds.BattleMusic, music.Clip!.Name); // the level's intro ended on it
        // Placed by hand because EnterArena also waits out the activation delay, and this test has
        // to look at the boss in the middle of it.
        g.PlacePlayer(new Vector2(-12f, 0.5f));
        Assert.True(g.Host.RunUntil(() => arena.battleActive, 0.2f));
        Assert.True(g.Ingame.bossHealthBar!.GameObject.ActiveSelf);
        Assert.Equal(GameSounds.BossMusic, music.Clip!.Name);
        // The two waits straddle the delay: 0.1 s short of it the boss must still be idle, and 0.1
        // s past it the boss must be running.
        g.Host.RunSeconds(arena.timeDelayBattleActive - 0.1f);
        Assert.False(boss.isActive);
        g.Host.RunSeconds(0.2f);
        Assert.True(boss.isActive);
        Assert.Same(boss.idleState, boss.CurrentState);
    }

    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(2, 0, false)] // the first boss is not an Executioner
    public void The_tutorial_is_offered_only_by_an_Executioner_first_and_at_most_twice(int level, int shown, bool offered)
    {
        using var g = new EnemyGame();
        // Has to come after the fixture is built, which seeds the count with 2, and before
        // EnterArena, where the offer is made.
        PlayerPrefsUtil.countShowTutorial = shown;
        g.PlayBoss(level);
        g.EnterArena();
        Assert.Equal(offered ? shown + 1 : shown, PlayerPrefsUtil.countShowTutorial);
        // Checked for the offered cases too: showing the tutorial must not keep the boss from
        // starting.
        Assert.All(g.Arena!.bosses, b => Assert.True(b.isActive));
    }

    /// <summary>
    /// Swaps the running level's arena for one with two bosses and a 0.5 s delay. PlayBoss must
    /// have run first, as the current level and its arena are read here.
    /// </summary>
    static BossFightArena TwoBosses(EnemyGame g)
    {
        var data = JsonDocument.Parse(
            "{\"center\": [2, 6], \"rangeX\": 30, \"rangeY\": 16, \"delay\": 0.5, \"bosses\": " +
            "[{\"kind\": \"Renek\", \"pos\": [6, 0.5]}, {\"kind\": \"Scary Crow\", \"pos\": [12, 0.5]}]}").RootElement;
        var level = g.Level.currentLevel!;
        var old = g.Arena!;
        // The old arena and its bosses stay in the scene, so they are switched off to keep them
        // out of the new fight.
        old.GameObject.SetActive(false);
        foreach (var b in old.bosses) b.GameObject.SetActive(false);
        var arena = (BossFightArena)BossTemplates.BuildArena(level.GameObject, data)!;
        // g.Arena reads this field, so EnterArena will walk the player into the new box and wait
        // for the new delay.
        level.bossFightArena = arena;
        arena.Initialize();
        return arena;
    }

    [Fact]
    public void An_arena_with_unreadable_numbers_and_too_many_bosses_builds_with_defaults_and_a_bounded_list()
    {
        using var g = new EnemyGame();
        g.PlayBoss(6);
        var many = string.Join(", ", Enumerable.Repeat("{\"kind\": \"Renek\", \"pos\": [6, \"x\"]}", 40));
        var data = JsonDocument.Parse(
            "{\"center\": [\"a\", 6], \"rangeX\": 1e300, \"rangeY\": true, \"offsetCamera\": [1], \"bosses\": [" + many + "]}").RootElement;
        var arena = (BossFightArena)BossTemplates.BuildArena(g.Level.currentLevel!.GameObject, data)!;
        // One unreadable coordinate discards the pair: the valid 6 is not kept, and y comes out as
        // 4.
        Assert.Equal(new Vector2(0f, 4f), (Vector2)arena.center!.LocalPosition);
        Assert.Equal(40f, arena.arenaRangeX);
        Assert.Equal(16f, arena.arenaRangeY);
        Assert.Equal(new Vector2(0f, 2f), arena.offsetCamera);
        // Forty entries were supplied, each with an unreadable y; the list stops at 8.
        Assert.Equal(8, arena.bosses.Length);
    }

    [Fact]
    public void Two_bosses_pool_their_health_the_pool_can_run_out_with_one_alive_and_the_win_is_declared_once()
    {
        using var g = new EnemyGame();
        g.PlayBoss(7);
        // the live boss fights on until the end; the player must outlast it
        g.MakePlayerSturdy();
        var arena = TwoBosses(g);
        var renek = arena.bosses[0];
        var crow = arena.bosses[1];
        // The pool is the sum of the bosses' full health, taken when the arena is initialized.
        Assert.Equal(renek.stats.health + crow.stats.health, arena.totalHealth);
        g.EnterArena();
        Assert.True(renek.isActive && crow.isActive);

        // A single blow larger than the whole pool lands on Renek alone. The pool loses more than
        // Renek's own share, so it empties while the crow still stands.
        renek.core.combat!.TakeDamage(Blow((int)arena.totalHealth + 500));
        Assert.True(arena.currentHealth <= 0f);
        Assert.False(renek.isActive);
        Assert.True(crow.isActive);
        // hits that keep landing on the live boss start no new finish
        for (int i = 0; i < 5; i++) crow.core.combat!.TakeDamage(Blow(10));
        Assert.True(arena.Finishing);
        g.Host.RunSeconds(BossFightArena.BannerDelay + 0.1f);
        Assert.True(g.Ingame.bossDefeat!.ActiveSelf);
        // The banner comes first and the game keeps running under it; it stops only after the
        // further FinishDelay below.
        Assert.Equal(GAMESTATE.RUNNING, g.Gm.currentState);
        g.Host.RunSeconds(BossFightArena.FinishDelay);
        Assert.Equal(GAMESTATE.STOP, g.Gm.currentState);
        Assert.True(g.Host.RunUntil(() => g.Shown(g.WinBoss), 2f));
        Assert.Equal("Victory", g.WinBoss.bannerText!.Text);
    }

    [Fact]
    public void An_arena_without_bosses_still_ends_once_the_player_has_stepped_in()
    {
        using var g = new EnemyGame();
        g.PlayBoss(3);
        var level = g.Level.currentLevel!;
        var arena = g.Arena!;
        foreach (var b in arena.bosses) b.GameObject.SetActive(false);
        arena.bosses = Array.Empty<Boss>();
        // Run again so that the total is recomputed from the emptied list, giving a pool of 0.
        arena.Initialize();
        Assert.Equal(0f, arena.totalHealth);
        g.EnterArena();
        Assert.True(arena.Finishing);
        Assert.True(g.Host.RunUntil(() => g.Shown(g.WinBoss), BossFightArena.BannerDelay + BossFightArena.FinishDelay + 2f));
    }

    [Fact]
    public void A_boss_level_is_won_by_beating_its_boss_and_reaches_the_result_screen()
    {
        using var g = new EnemyGame();
        g.PlayBoss(1);
        // Read before the fight, because the reward is checked as a gain of 500 on whatever the
        // player already owned.
        int coins = DataManager.coin;
        g.EnterArena();
        var boss = (Executioner)g.Arena!.bosses[0];
        g.Host.RunSeconds(3f);
        // The cast drops any fraction, so this kills only while the boss's health is a whole
        // number: 100.5 would leave 0.5.
        boss.core.combat!.TakeDamage(Blow((int)boss.stats.currentHealth));
        Assert.False(boss.isActive);
        // Actions queued during the three seconds of fighting must be dropped on death, or the
        // dead boss would still have moves to play.
        Assert.Empty(boss.queueAction);
        // the fade: opaque at first, gone about four seconds later, then the chest
        g.Host.RunSeconds(1f);
        Assert.True(boss.Look!.figure!.Opacity >= 1f);
        g.Host.RunSeconds(3.2f);
        Assert.Equal(0f, boss.Look.figure.Opacity);
        Assert.True(boss.groundChest!.GameObject.ActiveSelf);
        Assert.Equal(Executioner.Coins, boss.groundChest.numOfCoin);
        Assert.True(g.Host.RunUntil(() => g.Shown(g.WinBoss), 12f));
        Assert.Equal("Victory", g.WinBoss.bannerText!.Text);
        Assert.Equal(coins + 500, DataManager.coin);
    }

    [Fact]
    public void A_boss_level_is_lost_when_the_player_falls_and_reaches_the_result_screen()
    {
        using var g = new EnemyGame();
        g.PlayBoss(6);
        // Kept in a local because g.Arena goes through the current level, which may be gone once
        // the result screen shows.
        var arena = g.Arena!;
        g.EnterArena();
        g.Host.RunSeconds(1f);
        int coins = DataManager.coin;
        // An invincible fighter would not fall to the blow, and the level would never be lost.
        g.Fighter.isInvincible = false;
        g.Fighter.core.combat!.TakeDamage(Blow(1_000_000));
        Assert.True(g.Host.RunUntil(() => g.Shown(g.WinBoss), 6f));
        Assert.Equal("Defeat", g.WinBoss.bannerText!.Text);
        // the arena, looked at before the level was let go, never declared a win, and none was paid
        Assert.False(arena.Finishing);
        Assert.True(arena.currentHealth > 0f);
        Assert.Equal(coins, DataManager.coin);
    }

    [Theory]
    [InlineData(false)] // the player falls in the first half second
    [InlineData(true)]  // the arena declares the win as early
    public void A_boss_level_ended_during_its_intro_stays_stopped_when_the_intro_ends(bool won)
    {
        using var g = new EnemyGame();
        g.PlayBoss(6);
        var level = g.Level;
        Assert.True(level.IsCountingDown);
        g.Host.RunSeconds(0.5f);
        // The win is declared directly on the game manager, as the player has not entered the
        // arena this early.
        if (won) g.Gm.FinishBossChallenge(true);
        else
        {
            g.Fighter.isInvincible = false;
            g.Fighter.core.combat!.TakeDamage(Blow(1_000_000));
        }
        Assert.Equal(GAMESTATE.STOP, g.Gm.currentState);
        // past the intro's 2 s: nothing may set the ended level running again
        g.Host.RunSeconds(2f);
        Assert.False(level.IsCountingDown);
        Assert.Equal(GAMESTATE.STOP, g.Gm.currentState);
        // the stopped intro leaves no "Ready" beside the result banner
        Assert.False(g.Ingame.readyAnnouncement!.ActiveSelf);
        Assert.False(g.Ingame.blocker!.ActiveSelf);
        Assert.True(g.Host.RunUntil(() => g.Shown(g.WinBoss), 4f));
        Assert.Equal(won ? "Victory" : "Defeat", g.WinBoss.bannerText!.Text);
        Assert.Equal(GAMESTATE.STOP, g.Gm.currentState);
    }
}

/// <summary>What the boss-level panel builds its pages from.</summary>
public sealed class BossPreviewTests
{
    [Fact]
    public void Every_boss_of_the_catalogue_has_a_preview_of_its_own_figure()
    {
        using var g = new EnemyGame();
        var bosses = CatalogueLoader.LoadBosses(g.Runtime.Content);
        Assert.Equal(8, bosses.Length);
        // Matching each rig to its kind is not enough: two entries resolving to the same kind
        // would both pass. Eight distinct names among eight entries rule out a shared figure.
        var rigs = new HashSet<string>();
        foreach (var entry in bosses)
        {
            var go = g.Runtime.Templates.Instantiate(entry.PreviewPath, null);
            // The path is the failure message, so a missing template is identified by its entry.
            Assert.True(go != null, entry.PreviewPath);
            var figure = go!.GetComponentInChildren<FigureRenderer>(true);
            Assert.NotNull(figure?.Rig);
            Assert.Equal(BossTemplates.KindOf(entry.Name).ToString(), figure!.Rig!.Name);
            rigs.Add(figure.Rig.Name);
        }
        Assert.Equal(8, rigs.Count);
    }
}
