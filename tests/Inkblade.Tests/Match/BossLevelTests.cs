/*
 * Plays boss levels through MatchGame and checks how they start, end and pay out. The arena
 * reports its result through FinishBossChallenge and the player's death through OnPlayerDead;
 * whichever comes first decides the level. Result screens follow after a delay, so the tests step
 * the host to just before and just after each one.
 */
using Battle;

namespace Inkblade.Tests.Match;

public sealed class BossLevelTests
{
    /// <summary>
    /// The lobby comes first, then the unlocked and chosen levels, and PlayBoss last, because it
    /// starts the level chosen by then. The caller disposes the game.
    /// </summary>
    static MatchGame BossLevel(int selected, int unlocked)
    {
        var g = new MatchGame();
        g.ToLobby();
        DataManager.currentBossLevel = unlocked;
        DataManager.currentBossLevelSelect = selected;
        g.PlayBoss();
        return g;
    }

    [Fact]
    public void A_boss_level_runs_at_once_without_a_clock_and_ends_won_through_the_arena()
    {
        using var g = BossLevel(2, 2);
        Assert.Equal(GAMEMODE.BOSS, g.Gm.gameMode);
        Assert.Equal(GAMESTATE.RUNNING, g.Gm.currentState);
        Assert.Equal("Level/Boss2", g.Level.LevelPath);
        Assert.True(g.Level.IsCountingDown); // the boss level's own intro
        Assert.True(g.Shown(g.Ingame));
        g.Host.RunSeconds(5f);
        Assert.Equal(0f, g.Gm.LevelTimer);
        Assert.Equal(GAMESTATE.RUNNING, g.Gm.currentState);

        int coins = DataManager.coin;
        g.Gm.FinishBossChallenge(true);
        Assert.Equal(GAMESTATE.STOP, g.Gm.currentState);
        // The screen is due about 1 s after the ending: still hidden at 0.9 s, shown at 1.1 s.
        g.Host.RunSeconds(0.9f);
        Assert.False(g.Shown(g.WinBoss));
        g.Host.RunSeconds(0.2f);
        Assert.True(g.Shown(g.WinBoss));
        Assert.Equal("Victory", g.WinBoss.bannerText!.Text);
        Assert.Equal(coins + 1000, DataManager.coin);
        // Level 2 was both played and the highest unlocked, so winning it opens level 3.
        Assert.Equal(3, DataManager.currentBossLevel);
        Assert.Single(g.MissionReports, r => r.Action == MissionAction.Kill && r.Target == MissionTarget.Boss);

        // a second ending changes nothing
        g.Gm.FinishBossChallenge(false);
        g.Gm.OnPlayerDead();
        g.Host.RunSeconds(4f);
        Assert.Equal("Victory", g.WinBoss.bannerText!.Text);
        Assert.Equal(coins + 1000, DataManager.coin);

        g.Click(g.WinBoss.homeBtn[0]);
        Assert.True(g.Shown(g.Menu));
        Assert.Equal(GAMEMODE.NONE, g.Gm.gameMode);
    }

    [Fact]
    public void The_players_death_loses_the_boss_level_and_the_arena_cannot_win_it_after()
    {
        using var g = BossLevel(3, 5);
        g.Host.RunSeconds(1f);
        int coins = DataManager.coin;
        g.Gm.OnPlayerDead();
        // Comes after the death and must change nothing: no coins, no unlock, no boss kill
        // reported.
        g.Gm.FinishBossChallenge(true);
        g.Host.RunSeconds(0.9f);
        Assert.False(g.Ingame.loseAnnouncement!.ActiveSelf);
        g.Host.RunSeconds(0.2f);
        Assert.True(g.Ingame.loseAnnouncement!.ActiveSelf);
        Assert.False(g.Shown(g.WinBoss));
        // A loss takes two steps: the announcement after about 1 s, then the result screen, up by
        // 3.1 s.
        g.Host.RunSeconds(2f);
        Assert.True(g.Shown(g.WinBoss));
        Assert.Equal("Defeat", g.WinBoss.bannerText!.Text);
        Assert.Equal(coins, DataManager.coin);
        Assert.Equal(5, DataManager.currentBossLevel);
        Assert.DoesNotContain(g.MissionReports, r => r.Target == MissionTarget.Boss);
    }
}
