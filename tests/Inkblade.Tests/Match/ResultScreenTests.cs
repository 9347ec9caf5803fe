/*
 * Drives the match result screen, its rank bar and the boss result screen, and checks coin grants,
 * usage reports, labels, animations and what the buttons start. A test builds a MatchUiScene,
 * writes the ended match into s.Match or the static DataManager, activates the screen and only
 * then hands it the result through InitializeCharts, ShowCurrentRank or SetStatusChallenge. Frames
 * or seconds are run where the effect needs time. Coin grants are read from s.Coins.Entries and
 * reports from the local event log through Analytics.
 */
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Tests.Match;

public class ResultScreenTests
{
    // the engine's usage analytics gets every event at once (the analytics client may still be starting)
    static string[] Analytics() => dedezo.sdk.LocalEventLog.Current.Recent().Where(e => e.Kind == "usage").Select(e => e.Name).ToArray();

    /// <summary>A single match at <paramref name="selected"/> ended: on a win the match end has already raised the selection.</summary>
    static WinScreen EndSingle(MatchUiScene s, int selected, int normal, bool isWin)
    {
        // The state must stand before the screen is activated and given its charts. With selected
        // 5, normal 6 and a win, playedLevel is 5 while levelSelect is already 6, so only
        // playedLevel still tells which level the result belongs to.
        s.Match.gameMode = GAMEMODE.SINGLE;
        s.Match.gameType = GAMETYPE.SINGLE;
        s.Match.onGameOpen = true;
        s.Match.playedLevel = selected; // as the single set-up records it
        DataManager.currentLevel = normal;
        DataManager.levelSelect = isWin ? selected + 1 : selected;
        // Starts the level's report before its end is shown, in the order a real match would
        // produce the two.
        dedezo.sdk.SDKManager.Instance!.onPlayGame(selected, Myapi.LevelPassStatus.Play, "menu", "", Myapi.TypeDif.Normal);
        s.Ui.ActiveScreen<WinScreen>(true);
        var chart = new[] { MatchUiScene.Info(1, "Me", player: true), MatchUiScene.Info(2, "Foe") };
        s.Win.InitializeCharts(chart, isWin, GAMETYPE.SINGLE);
        s.Frame();
        return s.Win;
    }

    /// <summary>
    /// The win ranges span 40 to just under 80 coins per level: level 5 gives 200 to 399, level 1
    /// gives 40 to 79. The loss has equal bounds because InRange includes both ends, so it must pay
    /// exactly 50.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 200, 399, "win_battle", "level_005_win")]
    [InlineData(false, 5, 50, 50, "lose_battle", "level_005_lose")]
    [InlineData(true, 1, 40, 79, "win_battle", "level_001_win")]
    public void The_result_grants_the_level_reward_once_with_its_reason(bool isWin, int level, int least, int most, string reason, string report)
    {
        using var s = new MatchUiScene();
        var win = EndSingle(s, level, level, isWin);
        // Single fails on none as well as on two grants, and returns the one entry whose reason
        // and amount are checked next.
        var grant = Assert.Single(s.Coins.Entries);
        Assert.Equal(reason, grant.reason);
        Assert.InRange(grant.amount, least, most);
        Assert.Contains(report, Analytics());
        Assert.False(s.Match.onGameOpen); // a later return to the menu reports no second level end
        Assert.True(win.nextLevelBtn!.GameObject.ActiveSelf);

        // nothing after it grants again: the rank display, the score table, leaving
        win.ShowCurrentRank(0, 50, null);
        // Longer than the two seconds the rank display holds when there is no band to fill, so its
        // follow-up has run before the screen is left.
        s.Host.RunSeconds(2.5f);
        win.BackToMenu();
        s.Frame();
        Assert.Single(s.Coins.Entries);
    }

    /// <summary>
    /// The game type alone picks the button labels here: a single match offers the next level, a
    /// versus match a new opponent search under "New Match".
    /// </summary>
    [Theory]
    [InlineData(GAMETYPE.SINGLE, "Replay", "Next Level")]
    [InlineData(GAMETYPE.VS3, "Rematch", "New Match")]
    public void The_result_keeps_its_reward_in_sight_stands_whole_figures_above_their_names_and_labels_its_buttons(GAMETYPE type, string replay, string next)
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = type == GAMETYPE.SINGLE ? GAMEMODE.SINGLE : GAMEMODE.PVP;
        s.Match.gameType = type;
        DataManager.levelSelect = 3;
        s.Ui.ActiveScreen<WinScreen>(true);
        var me = MatchUiScene.Info(1, "Me", player: true);
        me.isWinner = true;
        s.Win.InitializeCharts(new[] { me, MatchUiScene.Info(2, "Foe") }, true, type);
        // Lets the screen run for three seconds, so the reward text and the rectangles are read as
        // they stay and not as they are on the first frame.
        s.Host.RunSeconds(3f);

        var reward = s.Win.rewardText!;
        // The expected text is built from the recorded grant, so the figure on screen must agree
        // with what was paid, whatever the amount.
        Assert.Equal("+" + Assert.Single(s.Coins.Entries).amount, reward.Text);
        Assert.True(reward.GameObject.ActiveInHierarchy);
        var r = reward.RectTransform.ScreenRect;
        Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= 1280 && r.YMax <= 720, $"reward at {r}");

        var chart = s.Win.charts[0];
        var figure = chart.skeletonAnimation!.RectTransform.ScreenRect;
        // Screen y grows downwards, so the figure's lower edge is YMax and must not pass the
        // name's upper edge Y.
        Assert.True(figure.YMax <= chart.characterName!.RectTransform.ScreenRect.Y, "the name sits under the figure");
        // The factor asks for a rectangle at least about 126.3 high, since 120 / 0.95 = 126.3.
        Assert.True(figure.Height * 0.95f >= 120f, "about a fighter's height");
        Assert.Equal((replay, next), (s.Win.replayLabel!.Text, s.Win.nextLabel!.Text));
        Assert.Equal("Home", s.Win.homeBtn!.GameObject.GetComponentsInChildren<Label>(true).Last().Text);
    }

    [Fact]
    public void A_win_cheers_over_stopped_music()
    {
        using var s = new MatchUiScene();
        // Music has to be started first, otherwise the final check that none is playing would hold
        // without the win stopping anything.
        AudioManager.Instance!.PlayMusic("BattleTheme", 0.3f, true);
        EndSingle(s, 2, 2, true);
        Assert.Contains("WinCrowdCheer", s.Sounds);
        Assert.False(s.Rt.GetSystem<AudioSystem>().Music.IsPlaying);
    }

    /// <summary>
    /// Replay is the level played; next is one above it, but not above the unlocked level. Played 3
    /// with 7 unlocked gives 4, while a loss at 5 with 5 unlocked gives 5 again.
    /// </summary>
    [Theory]
    // case, won, level played, unlocked level afterwards, replay plays, next level plays
    [InlineData("win at the frontier", true, 5, 6, 5, 6)]
    [InlineData("win of an old level", true, 3, 7, 3, 4)]
    [InlineData("loss of an old level", false, 3, 7, 3, 4)]
    [InlineData("loss at the frontier", false, 5, 5, 5, 5)]
    public void Replay_and_next_level_play_the_level_of_this_result(string why, bool isWin, int played, int unlocked, int replay, int next)
    {
        // A press leaves the result, so each button gets a fresh scene and result.
        foreach (bool pressNext in new[] { false, true })
        {
            using var s = new MatchUiScene();
            var win = EndSingle(s, played, unlocked, isWin);
            int requests = s.Match.gameCount;
            if (pressNext) win.nextLevelBtn!.OnClick.Invoke();
            else win.replayBtn!.OnClick.Invoke();
            // one play request, for the level it named
            Assert.Equal(requests + 1, s.Match.gameCount);
            // After a win EndSingle left levelSelect one above the level played, so replay has to
            // set it back, for example from 6 to 5.
            Assert.True((pressNext ? next : replay) == DataManager.levelSelect, why + (pressNext ? ": next" : ": replay"));
            string report = string.Format("level_{0:000}_play", pressNext ? next : replay);
            Assert.Equal(report, Analytics().Last(n => n.EndsWith("_play")));
        }
    }

    [Fact]
    public void The_podium_shows_the_winners_of_a_versus_match_and_the_top_of_a_single_one()
    {
        using var s = new MatchUiScene();
        s.Ui.ActiveScreen<WinScreen>(true);
        var win = s.Win;
        CharacterMatchInfo[] Board(bool team1Won) => Enumerable.Range(0, 6).Select(i =>
        {
            var info = MatchUiScene.Info(i + 1, "P" + i, i < 3 ? TeamInfor.Team1 : TeamInfor.Team2, player: i == 0);
            // Marks whichever half won: for i = 4 and team1Won false both sides of the comparison
            // are false, so P4 is a winner.
            info.isWinner = (i < 3) == team1Won;
            return info;
        }).ToArray();
        string[] Podium() => win.charts.Where(c => c.GameObject.ActiveSelf).Select(c => c.characterName!.Text).ToArray();

        win.InitializeCharts(Board(true), true, GAMETYPE.VS3);
        Assert.Equal(new[] { "P0", "P1", "P2" }, Podium());
        Assert.True(win.historyBtn!.GameObject.ActiveSelf);
        win.InitializeCharts(Board(false), false, GAMETYPE.VS3);
        Assert.Equal(new[] { "P3", "P4", "P5" }, Podium());
        // The same board, with P3 to P5 marked as winners, now shows its first three rows: a
        // single match goes by board order and not by isWinner.
        win.InitializeCharts(Board(false), false, GAMETYPE.SINGLE);
        Assert.Equal(new[] { "P0", "P1", "P2" }, Podium()); // five figures less two
        Assert.False(win.historyBtn.GameObject.ActiveSelf);
        Assert.Equal(CoinDisplay.MatchPosition, s.CoinCounter.AnchoredPosition);
        var figure = win.charts[0].skeletonAnimation!;
        // The clip may be any one of the figure's list, so membership is checked and not a fixed
        // name.
        Assert.Contains(figure.AnimationName, win.charts[0].listAnims);
        Assert.True(figure.Loop);
    }

    static Milestone Step(long score, RankType tier) => new() { score = score, isBigReward = true, rankType = tier };

    /// <summary>
    /// The bar shows the place between the milestones around the score. From 120 in the band 100 to
    /// 200 it starts at 20 / 100 = 0.2, and 40 more points bring it to 0.6. 150 + 80 = 230 passes
    /// 200, so the bar stops at 1. A score of exactly 100 counts as a filled band, not as the start
    /// of the next.
    /// </summary>
    [Theory]
    // case, milestones, score before, points, bar at the start, bar at the end, fireworks
    [InlineData("no season yet", new long[0], 300, 60, 0f, 0f, false)]
    [InlineData("beyond the last milestone", new long[] { 100, 200 }, 300, 60, 1f, 1f, true)]
    [InlineData("score 0 stays still", new long[] { 100, 200 }, 0, 60, 0f, 0f, false)]
    [InlineData("exactly on a milestone", new long[] { 100, 200 }, 100, 60, 1f, 1f, true)]
    [InlineData("fills inside the band", new long[] { 100, 200 }, 120, 40, 0.2f, 0.6f, false)]
    [InlineData("passes the milestone", new long[] { 100, 200 }, 150, 80, 0.5f, 1f, true)]
    [InlineData("no points: no endless fill", new long[] { 100, 200 }, 150, 0, 0.5f, 0.5f, false)]
    public void The_rank_bar_fills_by_the_points_and_always_calls_back(string why, long[] steps, int before, int points, float startBar, float endBar,
        bool fireworks)
    {
        using var s = new MatchUiScene();
        for (int i = 0; i < steps.Length; i++) s.Ranking.milestones.Add(Step(steps[i], (RankType)(i + 1)));
        s.Ui.ActiveScreen<WinScreen>(true);
        var win = s.Win;
        int calls = 0;
        var clips = new List<string>();
        // Subscribed before the display starts, so no finished clip is missed.
        win.rankAnim!.OnFinished += clips.Add;
        win.ShowCurrentRank(before, points, () => calls++);
        // The bar's parent is visible only while the display runs; it is hidden again by the time
        // the callback has come.
        Assert.True(win.rankCurrent!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.True(Math.Abs(startBar - win.rankCurrent.Value) < 0.02f, why + ": start " + win.rankCurrent.Value);
        Assert.True(s.RunUntil(() => calls > 0, 5f), why + ": no callback");
        Assert.True(Math.Abs(endBar - win.rankCurrent.Value) < 0.02f, why + ": end " + win.rankCurrent.Value);
        Assert.Equal(win.rankCurrent.Value, win.effSlider!.Value);
        Assert.Equal(fireworks ? 1 : 0, win.fireWorks!.PlayCount);
        Assert.Equal(fireworks ? new[] { "IconRank" } : new string[0], clips);
        Assert.False(win.rankCurrent.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_rank_fill_takes_about_a_hundred_frames_then_two_seconds()
    {
        using var s = new MatchUiScene();
        s.Ranking.milestones.Add(Step(1000, RankType.IRON));
        s.Ui.ActiveScreen<WinScreen>(true);
        // Minus one stands for "not called yet", as the clock itself does not go below zero.
        float start = s.Rt.Time.Time, calledAt = -1;
        s.Win.ShowCurrentRank(100, 200, () => calledAt = s.Rt.Time.Time);
        Assert.True(s.RunUntil(() => calledAt >= 0, 10f));
        // At 60 frames a second 100 frames last 1.67 s; with the two seconds after them the
        // callback is due at about 3.67 s. The accepted range is 3.57 to 3.8 s, which leaves room
        // for two extra frames.
        Assert.InRange(calledAt - start, 100 / 60f + 2f - 0.1f, 102 / 60f + 2f + 0.1f);
    }

    [Fact]
    public void A_season_of_a_thousand_points_offers_the_ranking_claim_on_the_home_button()
    {
        using var s = new MatchUiScene();
        DataManager.TutorialStep = 3;
        var hint = s.Popups.GetPopup(PopupName.TUTORIAL_UI)!;
        s.Ui.ActiveScreen<WinScreen>(true);
        // Score before and points count together: 900 + 50 = 950 stays below a thousand and gives
        // no hint, 950 + 50 = 1000 reaches it.
        s.Win.ShowCurrentRank(900, 50, null);
        s.Host.RunSeconds(2.5f);
        Assert.False(hint.isActive);
        s.Win.ShowCurrentRank(950, 50, null);
        s.Host.RunSeconds(2.5f);
        Assert.True(hint.isActive);
        Assert.Same(s.Win.homeBtn!.RectTransform, ((TutorialUI)hint).targetObject);
    }

    [Fact]
    public void Leaving_during_the_rank_display_drops_its_follow_up()
    {
        using var s = new MatchUiScene();
        DataManager.TutorialStep = 3;
        s.Ui.ActiveScreen<WinScreen>(true);
        int calls = 0;
        s.Win.ShowCurrentRank(0, 50, () => calls++);
        // Ten frames are well within the two-second display, so the home button is pressed while
        // the callback is still pending.
        s.Frame(10);
        s.Win.homeBtn!.OnClick.Invoke();
        // Runs past the moment the callback would have come; checking at once would prove nothing.
        s.Host.RunSeconds(3f);
        Assert.Equal(0, calls);
        Assert.True(s.Ui.isScreenActive<MenuScreen>());
        Assert.Equal(CoinDisplay.MenuPosition, s.CoinCounter.AnchoredPosition);
        // the ranking hint passes on to the lobby's ranking button
        Assert.Equal(4, DataManager.TutorialStep);
    }

    /// <summary>
    /// The reward is 500 per boss level, so 3 pays 1500 and 5 pays 2500. Only a win at the unlocked
    /// level raises it: 5 of 5 gives 6, 3 of 5 leaves 5.
    /// </summary>
    [Theory]
    // selected boss, unlocked boss before, reward, unlocked after
    [InlineData(3, 5, 1500, 5)]
    [InlineData(5, 5, 2500, 6)]
    public void A_won_boss_fight_pays_by_its_level_and_unlocks_the_next_boss_at_the_frontier(int boss, int unlocked, int reward, int after)
    {
        using var s = new MatchUiScene();
        DataManager.currentBossLevelSelect = boss;
        DataManager.currentBossLevel = unlocked;
        var screen = s.WinBoss;
        s.Ui.ActiveScreen<WinChallenge>(true);
        screen.SetStatusChallenge(true);
        // Comparing the whole list also rules out a second grant.
        Assert.Equal(new[] { (reward, "win_boss") }, s.Coins.Entries);
        Assert.Equal(after, DataManager.currentBossLevel);
        Assert.Equal("+" + reward, screen.coinEarnTxt!.Text);
        Assert.Equal("Victory", screen.bannerText!.Text);
        Assert.Same(screen.Sprites[0], screen.BG!.Sprite);
        Assert.StartsWith("1_/Happy ", screen.skeletonAnimation!.AnimationName);
        Assert.True(screen.winFXs[0].ActiveSelf);
        Assert.Contains(string.Format("boss_level_{0:000}_win", boss), Analytics());
        Assert.Contains("WinCrowdCheer", s.Sounds);
    }

    [Fact]
    public void A_lost_boss_fight_pays_nothing_and_cries()
    {
        using var s = new MatchUiScene();
        DataManager.currentBossLevelSelect = 2;
        var screen = s.WinBoss;
        s.Ui.ActiveScreen<WinChallenge>(true);
        screen.SetStatusChallenge(false);
        Assert.Empty(s.Coins.Entries);
        Assert.Equal("Defeat", screen.bannerText!.Text);
        Assert.Same(screen.Sprites[3], screen.Banner!.Sprite);
        Assert.False(screen.coinEarnTxt!.GameObject.ActiveSelf);
        Assert.Equal("1_/Cry 1", screen.skeletonAnimation!.AnimationName);
        // Asks for the effects outright, so the check below covers the loss refusing them and not
        // merely nobody having switched them on.
        screen.EnableFX(true);
        Assert.False(screen.winFXs[0].ActiveSelf); // a loss has no win effects
        Assert.Contains("boss_level_002_lose", Analytics());
        screen.homeBtn[0].OnClick.Invoke();
        Assert.True(s.Ui.isScreenActive<MenuScreen>());
    }
}
