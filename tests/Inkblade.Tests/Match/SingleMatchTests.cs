using Battle;
using dedezo.sdk;

namespace Inkblade.Tests.Match;

public sealed class SingleMatchTests
{
    /// <summary>One computer opponent: it leads the board when it has the kills, or the player does.</summary>
    static MatchGame Game(int selected, int unlocked, out BotLevels level)
    {
        var bots = new BotLevels { FightersForLoad = _ => 1 };
        level = bots;
        var g = new MatchGame(bots.Install);
        g.ToLobby();
        g.Prefs.SetInt("round_time_single", 4);
        GameRes.SetLevel(Level_type.Normal, unlocked);
        DataManager.levelSelect = selected;
        return g;
    }

    /// <summary>Plays the level the lobby or a result button asked for, to its result screen.</summary>
    static void PlayOut(MatchGame g, BotLevels level, bool win)
    {
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 15f), "the level never ran");
        if (win) g.PlayerRecord.score = 2;
        else
        {
            var bot = level.Live[0];
            bot.OnKillObject(1);
            g.Gm.UpdateScoreBoard(bot.infoCharacter!);
        }
        Assert.True(g.RunUntil(() => g.Shown(g.Win), 20f), "no result screen");
    }


    [Fact]
    public void The_level_chosen_in_the_lobby_is_the_one_played()
    {
        using var g = Game(1, 5, out var level);
        g.Gm.BackToMenu();
        g.PlayLevel(3);
        Assert.True(g.RunUntil(() => g.Gm.gameMode == GAMEMODE.SINGLE, 2f));
        Assert.Equal("Level/Lv 3", g.Level.LevelPath);
        Assert.Equal(3, g.Gm.playedLevel);
        // the player and the level's stick figure, whose record sides with the player while it fights alone
        Assert.Equal(2, g.Gm.players.Count);
        Assert.Equal(TeamInfor.Team1, g.Gm.players[1].team);
        Assert.Equal(TeamInfor.Team3, level.Live[0].team);
    }

    [Theory]
    // selected, unlocked, won, selected and unlocked after
    [InlineData(5, 5, true, 6, 6)]
    [InlineData(3, 7, true, 4, 7)]   // replaying an older level never lowers the counter
    [InlineData(5, 5, false, 5, 5)]
    public void The_match_end_raises_the_levels_of_a_win_and_pays_the_level(int selected, int unlocked, bool win, int selectedAfter, int unlockedAfter)
    {
        using var g = Game(selected, unlocked, out var level);
        g.Gm.BackToMenu();
        int coins = DataManager.coin;
        g.PlayLevel(selected);
        PlayOut(g, level, win);

        Assert.Equal(selectedAfter, DataManager.levelSelect);
        Assert.Equal(unlockedAfter, GameRes.GetLevel(Level_type.Normal));
        g.Host.RunSeconds(1.1f); // the coins come with a delay of 1 s
        int paid = DataManager.coin - coins;
        if (win) Assert.InRange(paid, 40 * selected, 80 * selected - 1);
        else Assert.Equal(10 * selected, paid);
        Assert.True(MatchGame.CoinsPaidFor(win ? "win_battle" : "lose_battle"));
        // a single match ends without the score table
        g.Host.RunSeconds(5f);
        Assert.False(g.ScoreTable.GameObject.ActiveSelf);
    }

    [Theory]
    // played, unlocked, won; the level of replay and of next level
    [InlineData(3, 7, true, 3, 4)]
    [InlineData(5, 5, true, 5, 6)]
    [InlineData(5, 5, false, 5, 5)]  // the next level is still locked
    [InlineData(3, 7, false, 3, 4)]
    public void Replay_and_next_level_play_the_level_they_name(int played, int unlocked, bool win, int replayed, int next)
    {
        using var g = Game(played, unlocked, out var level);
        g.Gm.BackToMenu();
        g.PlayLevel(played);
        PlayOut(g, level, win);

        g.Click(g.Win.replayBtn!);
        Assert.True(g.RunUntil(() => g.Gm.gameMode == GAMEMODE.SINGLE, 2f));
        Assert.Equal("Level/Lv " + replayed, g.Level.LevelPath);
        PlayOut(g, level, win);

        g.Click(g.Win.nextLevelBtn!);
        Assert.True(g.RunUntil(() => g.Gm.gameMode == GAMEMODE.SINGLE, 2f));
        Assert.Equal("Level/Lv " + next, g.Level.LevelPath);
    }

    [Fact]
    public void Home_from_the_result_goes_back_to_the_lobby_without_a_second_level_end()
    {
        using var g = Game(2, 2, out var level);
        g.Gm.BackToMenu();
        g.Click(g.Menu.playSingle);
        PlayOut(g, level, true);
        var log = LocalEventLog.Current;
        int endsBefore = Count(log, "_endother");
        g.Click(g.Win.homeBtn!);
        Assert.True(g.Shown(g.Menu));
        Assert.Equal(GAMESTATE.STOP, g.Gm.currentState);
        Assert.Equal(GAMEMODE.NONE, g.Gm.gameMode);
        Assert.Equal(endsBefore, Count(log, "_endother"));
        Assert.Empty(g.Level.enemies);
    }

    [Fact]
    public void The_settings_home_button_leaves_a_running_match_for_the_lobby()
    {
        using var g = Game(1, 1, out var level);
        g.Gm.BackToMenu();
        g.Click(g.Menu.playSingle);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 15f));
        g.Click(g.Ingame.openSetting!);
        Assert.True(g.Setting.isActive);
        g.Click(g.Setting.buttonHome);
        Assert.True(g.Shown(g.Menu));
        Assert.False(g.Setting.GameObject.ActiveSelf);
        Assert.Equal(GAMESTATE.STOP, g.Gm.currentState);
        g.Host.RunSeconds(10f);
        Assert.True(g.Shown(g.Menu));
        Assert.Empty(g.Level.enemies);
    }

    [Fact]
    public void Every_level_left_before_its_result_reports_one_end_and_start_up_none()
    {
        using var g = Game(1, 1, out var level); // the splash entered the lobby through the way back to the menu
        var log = LocalEventLog.Current;
        var sdk = SDKManager.Instance!;
        Assert.Equal(0, Count(log, "_endother"));

        g.Click(g.Menu.playSingle);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 15f));
        g.Gm.BackToMenu();
        g.Gm.BackToMenu();
        Assert.Equal((1, 0), (Count(log, "_endother"), sdk.statusCheckFollowPlay));

        // a replay from the result screen is a level of its own
        g.Click(g.Menu.playSingle);
        PlayOut(g, level, true);
        g.Click(g.Win.replayBtn!);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 15f));
        Assert.Equal(1, sdk.statusCheckFollowPlay);
        g.Gm.BackToMenu();
        Assert.Equal((2, 0), (Count(log, "_endother"), sdk.statusCheckFollowPlay));
    }

    // the engine's usage analytics gets every event once, at once
    static int Count(LocalEventLog log, string fragment) => log.Recent().Count(e => e.Kind == "usage" && e.Name.Contains(fragment));
}
