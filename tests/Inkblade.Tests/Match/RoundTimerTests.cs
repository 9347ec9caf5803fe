/*
 * Runs a single match up to its running state and checks the round clock: which length it starts
 * with, when it counts, what it sets off on the way down and how pause and resume hold it.
 * RunningSingle is the common way in, and the tests then read or change g.Gm and advance the host
 * by seconds. Tests that need fighters install a BotLevels through its callback.
 */
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Match;

public sealed class RoundTimerTests
{
    /// <summary>
    /// The callback goes to the MatchGame constructor, so levels and event handlers are in place
    /// before the lobby and the match. Returns only once the match is RUNNING; the caller disposes
    /// the game.
    /// </summary>
    static MatchGame RunningSingle(int seconds, Action<Runtime>? before = null)
    {
        var g = new MatchGame(before);
        g.ToLobby();
        // after start-up: the remote configuration's values are stored by then
        g.Prefs.SetInt("round_time_single", seconds);
        g.Click(g.Menu.playSingle);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 15f));
        return g;
    }

    [Theory]
    // stored round time, the round clock the match starts with
    [InlineData(-5, 60)]
    [InlineData(0, 60)]
    [InlineData(int.MaxValue, 60)]
    [InlineData(45, 45)]
    public void A_round_time_out_of_its_range_plays_the_default_instead(int stored, int plays)
    {
        using var log = new Inkblade.Tests.Engine.LogCapture("round_time_single", LogLevel.Warning, thisThread: true);
        using var g = RunningSingle(stored);
        // Half a second of tolerance, as the clock may already have run a little when the state is
        // first seen.
        Assert.Equal(plays, g.Gm.LevelTimer, 0.5f);
        g.Host.RunSeconds(2f);
        Assert.False(g.Shown(g.Win));
        // A replaced value leaves one warning and an accepted one none: 45 plays as 45, while -5
        // plays as 60 and is logged.
        Assert.Equal(plays == stored ? 0 : 1, log.Texts().Length);
    }

    [Theory]
    [InlineData(GAMESTATE.RUNNING, GAMEMODE.SINGLE, true)]
    [InlineData(GAMESTATE.RUNNING, GAMEMODE.PVP, true)]
    [InlineData(GAMESTATE.RUNNING, GAMEMODE.BOSS, false)]
    [InlineData(GAMESTATE.PAUSE, GAMEMODE.SINGLE, false)]
    [InlineData(GAMESTATE.STOP, GAMEMODE.SINGLE, false)]
    [InlineData(GAMESTATE.PAUSE, GAMEMODE.PVP, false)]
    public void The_round_timer_counts_only_while_running_outside_boss_levels(GAMESTATE state, GAMEMODE mode, bool moves)
    {
        using var g = RunningSingle(60);
        // State and mode are set directly, without PauseGame, so the clock's own condition is
        // tested apart from the pause events.
        g.Gm.currentState = state;
        g.Gm.gameMode = mode;
        float before = g.Gm.LevelTimer;
        g.Host.RunSeconds(2f);
        if (moves) Assert.InRange(before - g.Gm.LevelTimer, 1.95f, 2.05f);
        else Assert.Equal(before, g.Gm.LevelTimer);
    }

    [Fact]
    public void A_single_level_drops_its_sky_pickups_once_and_ends_at_zero()
    {
        // the threshold is half a versus round (30 s at creation), in every mode
        var level = new BotLevels { FightersForLoad = _ => 2 };
        using var g = RunningSingle(20, level.Install);
        // Stops just above the 15 s threshold, half of 30, to see that nothing has dropped yet;
        // half a second later the clock is below it.
        Assert.True(g.RunUntil(() => g.Gm.LevelTimer <= 15.1f, 10f));
        Assert.False(g.Level.isSpawn);
        g.Host.RunSeconds(0.5f);
        Assert.True(g.Level.isSpawn);
        g.Host.RunSeconds(1.5f);
        Assert.Equal(5, g.Level.skyItems.Count);
        Assert.True(g.RunUntil(() => g.Gm.currentState != GAMESTATE.RUNNING, 20f));
        // The same five at the end show that the drop did not repeat while the clock stayed under
        // the threshold.
        Assert.Equal(5, g.Level.skyItems.Count);
        Assert.True(g.Gm.LevelTimer <= 0f);
        Assert.Equal(GAMESTATE.STOP, g.Gm.currentState);
    }

    [Fact]
    public void Pause_and_resume_fire_their_events_and_reach_every_fighter()
    {
        int pauses = 0, resumes = 0;
        var level = new BotLevels { FightersForLoad = _ => 2 };
        using var g = RunningSingle(60, rt =>
        {
            level.Install(rt);
            GameManager.onPause += () => pauses++;
            GameManager.OnResume += () => resumes++;
        });
        var bots = level.Live;
        Assert.Equal(2, bots.Count);

        g.Gm.PauseGame();
        Assert.Equal(GAMESTATE.PAUSE, g.Gm.currentState);
        Assert.Equal((1, 0), (pauses, resumes));
        Assert.All(bots, b => Assert.Equal(1, b.Pauses));
        float held = g.Gm.LevelTimer;
        g.Host.RunSeconds(1f);
        Assert.Equal(held, g.Gm.LevelTimer);

        g.Gm.ResumeGame();
        Assert.Equal(GAMESTATE.RUNNING, g.Gm.currentState);
        Assert.Equal((1, 1), (pauses, resumes));
        Assert.All(bots, b => Assert.Equal(1, b.Resumes));
        g.Host.RunSeconds(1f);
        Assert.True(g.Gm.LevelTimer < held);
    }
}
