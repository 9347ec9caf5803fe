/*
 * Checks the ranking season: points for a match, tiers, stored scores, milestone rewards and their
 * claim flags, the countdown, the leaderboard and the lock on 5 VS 5. A test seeds preferences,
 * enters the lobby and reads g.Ranking, whose seasonMode decides which stored score and milestone
 * list it works on. Tests that pass no backend settings rely on the local milestone list; the
 * server tests prepare a Backend's replies first and hand its settings to the game. While a season
 * reply is still awaited the milestone list is empty, a state some tests hold on purpose.
 */
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Progression;

public class RankingTests
{
    /// <summary>
    /// The total is a match part plus kills times the tier's rate. Below 1000 a win gives 200 and a
    /// loss 50, so 999 with a win and 2 kills is 200 + 2 * 24 = 248. A loss in Iron or Bronze gives
    /// 5, as in 5 + 3 * 21 = 68, and a win in the last tier gives 20, plus 3 for the kill.
    /// </summary>
    [Theory]
    // the season score before the match, win, kills: the points
    [InlineData(0, true, 0, 200)]
    [InlineData(999, true, 2, 248)]     // unranked: 24 a kill
    [InlineData(999, false, 1, 74)]
    [InlineData(1000, false, 3, 68)]    // Iron from 1000: 21 a kill
    [InlineData(2000, false, 3, 59)]    // Bronze: 18 a kill
    [InlineData(13500, true, 1, 23)]    // the last tier: 3 a kill
    public void A_match_earns_ranking_points_by_the_score_and_tier_it_started_from(long before, bool win, int kills, int points)
    {
        using var g = new MenuGame(seed: p => p.SetString("scoreCurrentSingle", before.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        g.ToPlainLobby();
        Assert.Equal(points, RankingCaculate.addScore(kills, win));
    }

    /// <summary>
    /// A tier starts exactly on its milestone's score, so 999 and 1000 fall on different sides, and
    /// a score past the last milestone keeps the last tier.
    /// </summary>
    [Theory]
    [InlineData(999, RankType.UNRANKED)]
    [InlineData(1000, RankType.IRON)]
    [InlineData(1999, RankType.IRON)]
    [InlineData(2000, RankType.BRONZE)]
    [InlineData(13500, RankType.IMPORTAL)]
    [InlineData(99999, RankType.IMPORTAL)]
    public void The_tier_is_that_of_the_last_big_milestone_reached(long score, RankType tier)
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        Assert.Equal(tier, g.Ranking.getRanking(score));
    }

    [Fact]
    public void Each_mode_keeps_its_own_season_score_and_the_cap_holds()
    {
        using var g = new MenuGame(seed: p =>
        {
            p.SetString("scoreCurrentSingle", "500");
            p.SetString("scoreCurrentVS5", "300");
        });
        g.ToPlainLobby();
        Assert.Equal(500, g.Ranking.scoreCurrent);
        // Changing the mode is enough to make scoreCurrent give the other mode's stored score; no
        // reload is needed.
        g.Ranking.seasonMode = SeasonMode.VS5;
        Assert.Equal(300, g.Ranking.scoreCurrent);
        // UpdateScore takes points to add, not a new total, and writes to the current mode only:
        // 300 + 50 = 350 while Single stays at 500.
        g.Ranking.UpdateScore(50);
        Assert.Equal(350, RankingController.StoredScore(SeasonMode.VS5));
        Assert.Equal(500, RankingController.StoredScore(SeasonMode.Single));
        g.Ranking.seasonMode = SeasonMode.Single;
        g.Ranking.UpdateScore(20);
        Assert.Equal(520, RankingController.StoredScore(SeasonMode.Single));
        Assert.Equal(350, RankingController.StoredScore(SeasonMode.VS5));
        // 520 + 100000 would pass the end of the season, so the stored score stops at 13500, where
        // the last tier begins.
        g.Ranking.UpdateScore(100_000);
        Assert.Equal(13500, RankingController.StoredScore(SeasonMode.Single));
    }

    [Fact]
    public void A_score_update_before_the_season_reply_is_kept_not_capped_to_nothing()
    {
        // Declared before the game, so it is disposed after it: the game never outlives the
        // backend it talks to.
        using var backend = new Backend();
        backend.SeasonReply.Reset();
        using var g = new MenuGame(seed: p =>
        {
            p.SetString("scoreCurrentVS3", "700");
            p.SetString("scoreCurrentSingle", "1500");
            p.SetInt("tutorial_step", 4);
        }, settings: backend.Settings);
        g.ToPlainLobby();
        // Waits until the request has gone out, so that the empty list below means a reply still
        // pending and not a season nobody asked for.
        Assert.True(g.Host.RunUntil(() => backend.Paths.Any(p => p.StartsWith("/api/get-season")), 5f));
        Assert.Empty(g.Ranking.milestones); // nothing laid out until the reply
        g.Ranking.seasonMode = SeasonMode.VS3;
        // With no milestones there is no last score to cap at. A cap taken from the empty list
        // would wipe the 700 already earned; the sum 700 + 100 must survive instead.
        g.Ranking.UpdateScore(100);
        Assert.Equal(800, RankingController.StoredScore(SeasonMode.VS3));
        g.Ranking.seasonMode = SeasonMode.Single;

        // the claim hint has no first milestone to point at yet: it shows nothing, and the steps still move on
        g.Click(g.Menu.ranking);
        Assert.Equal(5, DataManager.TutorialStep);
        Assert.False(g.Popups.isPopupActive(PopupName.TUTORIAL_UI));
        // Step 5 ends by itself after about a second, with no click, even though its hint was
        // never shown.
        g.Host.RunSeconds(1.1f);
        Assert.Equal(TutorialUtils.Done, DataManager.TutorialStep);
        Assert.False(g.Popups.isPopupActive(PopupName.TUTORIAL_UI));
    }

    /// <summary>
    /// Text that is no number, a negative number and empty text must all give 0, both in the
    /// controller and on the lobby label, without stopping the lobby from opening.
    /// </summary>
    [Theory]
    [InlineData("not a number")]
    [InlineData("-40")]
    [InlineData("")]
    public void A_damaged_stored_score_reads_as_nothing(string stored)
    {
        using var g = new MenuGame(seed: p => p.SetString("scoreCurrentSingle", stored));
        g.ToPlainLobby();
        Assert.Equal(0, g.Ranking.scoreCurrent);
        Assert.Equal("0", g.Menu.infoPlayer.scoreText.Text);
    }

    /// <summary>
    /// A milestone has two reward slots, index 0 for a big one and index 1 for an ordinary one;
    /// reading the other index would test a slot that is not in use.
    /// </summary>
    static Reward Shown(Milestone m) => m.rewardsUI[m.isBigReward ? 0 : 1]!;

    [Fact]
    public void A_milestone_pays_once_across_restarts_in_its_own_mode_only()
    {
        // Not a using declaration, because g is assigned again after the restart; the finally
        // block disposes whichever game is current. A score of 250 lies between the first two
        // milestones, 200 and 500, so exactly one can be claimed in either mode.
        var g = new MenuGame(seed: p =>
        {
            p.SetString("scoreCurrentSingle", "250");
            p.SetString("scoreCurrentVS5", "250");
        });
        try
        {
            g.ToPlainLobby();
            g.Click(g.Menu.ranking);
            var first = g.Ranking.milestones[0];
            Assert.Equal(200, first.score);
            var reward = Shown(first);
            Assert.True(reward.OnGiveReward!.Interactable);
            Assert.True(g.Ranking.notiUI!.ActiveSelf);
            Assert.False(Shown(g.Ranking.milestones[1]).OnGiveReward!.Interactable); // 500: not reached
            Assert.True(Shown(g.Ranking.milestones[1]).Lock!.ActiveSelf);

            int coins = DataManager.coin;
            reward.GiveReward();
            Assert.Equal(coins + 200, DataManager.coin);
            Assert.False(reward.OnGiveReward.Interactable);
            Assert.Equal(MenuUi.Claimed, reward.background!.Color);
            // Called directly, past the disabled button, to show that GiveReward itself refuses a
            // second payment.
            reward.GiveReward();
            Assert.Equal(coins + 200, DataManager.coin);

            g = g.Restart(TimeSpan.FromMinutes(10));
            g.ToPlainLobby();
            g.Click(g.Menu.ranking);
            reward = Shown(g.Ranking.milestones[0]);
            Assert.False(reward.OnGiveReward!.Interactable);
            Assert.Equal(MenuUi.Claimed, reward.background!.Color);
            // the same score in 5 VS 5 is a milestone of its own
            g.Ranking.seasonMode = SeasonMode.VS5;
            // The same reward slot is redrawn for the new mode: VS5 also stands at 250 but has no
            // claim flag, so its button is live again. Switching alone pays nothing, as the coin
            // check shows.
            Assert.True(reward.OnGiveReward.Interactable);
            Assert.Equal(coins + 200, DataManager.coin);
        }
        finally { g.Dispose(); }
    }

    [Fact]
    public void A_skin_milestone_shows_its_skin_on_the_reward_panel_and_equips_it()
    {
        // 1700 is past the local list's skin milestone at 1600, so the reward can be claimed.
        using var g = new MenuGame(seed: p => p.SetString("scoreCurrentSingle", "1700"));
        g.ToPlainLobby();
        g.Click(g.Menu.ranking);
        var skinMilestone = g.Ranking.milestones.First(m => m.rewardType == RewardType.Skin);
        var skin = Assert.IsType<Skin>(skinMilestone.reward);
        Shown(skinMilestone).GiveReward();
        Assert.True(g.Ranking.panelShowReward!.ActiveSelf);
        Assert.Equal(skin.skinName, g.Ranking.previewCharacter!.SkinName);
        // Claiming puts the skin on at once; the player does not have to equip it afterwards.
        Assert.Equal(skin.skinName, DataManager.currentSkin);
        Assert.False(g.Ui.coinDisplay!.GameObject.ActiveSelf);
        // Hide has to undo what the claim changed: it closes the reward panel and brings the coin
        // counter back at its menu place.
        g.Ranking.Hide();
        Assert.False(g.Ranking.panelShowReward.ActiveSelf);
        Assert.True(g.Ui.coinDisplay.GameObject.ActiveSelf);
        Assert.Equal(CoinDisplay.MenuPosition, g.Ui.coinDisplay.AnchoredPosition);
    }

    [Fact]
    public void Drawn_milestone_rewards_are_kept_and_a_lost_or_damaged_one_is_drawn_again()
    {
        var g = new MenuGame();
        try
        {
            g.ToPlainLobby();
            var skinAt1600 = Assert.IsType<Skin>(g.Ranking.milestones.Single(m => m.score == 1600).reward);
            var weaponAt500 = Assert.IsType<WeaponDataSO>(g.Ranking.milestones.Single(m => m.score == 500).reward);
            Assert.Equal(200, g.Ranking.milestones[0].reward);

            // A drawn reward is stored as its catalogue id in text, under "milestone" followed by
            // the score. Renaming the key or changing the format would make players lose their
            // draws.
            Assert.Equal(skinAt1600.skinID.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Prefs.GetString("milestone1600"));
            Assert.Equal(weaponAt500.id.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Prefs.GetString("milestone500"));

            // offline (no season reply), the stored draw is still the reward: not a new draw each start
            g.Prefs.SetString("milestone1600", "5");
            g.Prefs.SetString("milestone500", "7");
            g = g.Restart(TimeSpan.FromMinutes(1));
            g.ToPlainLobby();
            // Same rather than Equal: the stored id must lead back to the catalogue's own object.
            Assert.Same(g.Data.GetSkin(5), g.Ranking.milestones.Single(m => m.score == 1600).reward);
            Assert.Same(g.Data.GetWeapon(7), g.Ranking.milestones.Single(m => m.score == 500).reward);

            // The key a season reply also sets to 1. With it set, the unusable entries below must
            // still be replaced.
            g.Prefs.SetInt(RankingController.FirstActiveKey, 1);
            g.Prefs.SetString("milestone1600", "9999");   // a skin the catalogue no longer has
            g.Prefs.SetString("milestone500", "not an id");
            g.Prefs.SetString("milestone200", "-");
            g = g.Restart(TimeSpan.FromMinutes(1));
            g.ToPlainLobby();
            var skin = Assert.IsType<Skin>(g.Ranking.milestones.Single(m => m.score == 1600).reward);
            // The new draw is written back over the damaged entry, so the next start finds a
            // usable id.
            Assert.Equal(skin.skinID.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Prefs.GetString("milestone1600"));
            var weapon = Assert.IsType<WeaponDataSO>(g.Ranking.milestones.Single(m => m.score == 500).reward);
            Assert.NotEqual(0, weapon.id); // drawn again, not the bare fist an unreadable id would name
            // A coin milestone's amount comes from the list, so the damaged text stored for 200
            // does not matter.
            Assert.Equal(200, g.Ranking.milestones[0].reward);
        }
        finally { g.Dispose(); }
    }

    [Fact]
    public void A_big_milestone_counts_the_users_in_its_rank()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        g.Click(g.Menu.ranking);
        var big = g.Ranking.milestones.First(m => m.isBigReward);
        var count = big.numberUserInMilestoneUI!;
        // ActiveInHierarchy also needs the parents to be active, which is why the ranking screen
        // is opened first.
        Assert.True(count.GameObject.ActiveInHierarchy);
        Assert.Matches(@"^\d{4,5} User in rank !$", count.Text);
        Assert.False(g.Ranking.milestones.First(m => !m.isBigReward).numberUserInMilestoneUI!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_countdown_shows_the_time_left()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        var now = new DateTime(2026, 1, 30, 12, 0, 0, DateTimeKind.Local);
        g.Ranking.UpdateCountdown(now);
        // No season is known yet, so the count runs to midnight on 1 February: from 30 January
        // 12:00 that is 1 day and 12 hours.
        Assert.Equal((1, 12), (g.Ranking.DayReset, g.Ranking.HourReset)); // to the month's end
        // Stands in for a season reply. The season opened 20 days ago and closes in 2 days and 5
        // hours, so a count taken from its whole length would give 22 days.
        g.Ranking.isGetSeasonDone = true;
        g.Ranking.seasonDataInfo = new SeasonDataInfo
        {
            time_open = new DateTimeOffset(now.AddDays(-20)).ToUnixTimeMilliseconds(),
            time_close = new DateTimeOffset(now.AddDays(2).AddHours(5)).ToUnixTimeMilliseconds(),
        };
        g.Ranking.UpdateCountdown(now);
        Assert.Equal((2, 5), (g.Ranking.DayReset, g.Ranking.HourReset)); // not the season's 22 days
    }
}

/// <summary>
/// Runs the ranking against a Backend. Set its Season and Leaderboard before calling Start, because
/// the game asks for the season on its way into the lobby.
/// </summary>
public class SeasonServerTests
{
    /// <summary>
    /// 10 January lies inside the seasons that run from the 4th to the 25th and after the one that
    /// ends on the 3rd.
    /// </summary>
    static readonly DateTime Now = MenuGame.Jan(10);

    /// <summary>
    /// Returns a game whose season request has been sent and has had half a second to be answered
    /// and applied. The caller owns the game and disposes it.
    /// </summary>
    static MenuGame Start(Backend backend, Action<PreferenceStore>? seed = null)
    {
        var g = new MenuGame(Now, seed: seed, settings: backend.Settings);
        g.ToPlainLobby();
        Assert.True(g.Host.RunUntil(() => backend.Paths.Any(p => p.StartsWith("/api/get-season")), 5f), "the season was never asked for");
        g.Host.RunSeconds(0.5f);
        return g;
    }

    static Reward Shown(Milestone m) => m.rewardsUI[m.isBigReward ? 0 : 1]!;

    [Fact]
    public void The_open_season_s_list_is_used_from_thirteen_milestones_and_the_local_one_otherwise()
    {
        using var backend = new Backend();
        backend.Season = Backend.Reply(
            Backend.SeasonEntry(1, MenuGame.Jan(1), MenuGame.Jan(3), ("Single", Backend.CoinMilestones(20))),
            Backend.SeasonEntry(2, MenuGame.Jan(4), MenuGame.Jan(25), ("Single", Backend.CoinMilestones(13)), ("VS5", Backend.CoinMilestones(12))));
        using var g = Start(backend);
        Assert.True(g.Ranking.isGetSeasonDone);
        Assert.Equal(2, g.Ranking.seasonDataInfo!.season_id); // the one open now, not the first listed
        Assert.Equal(1, g.Prefs.GetInt(RankingController.FirstActiveKey));
        g.Click(g.Menu.ranking);
        Assert.Equal(13, g.Ranking.milestones.Count);
        // The milestones stand 100 apart, so the thirteenth is at 1300, and the season's cap
        // follows the list in use instead of the local 13500.
        Assert.Equal(1300, g.Ranking.maxScoreInSeason);
        // Tiers follow the server's list too: under the local one, 400 is still unranked.
        Assert.Equal(RankType.IRON, g.Ranking.getRanking(400));
        Assert.Equal(30, g.Ranking.milestones[2].reward);
        // The season id becomes part of the claim keys, so claims of one season do not count in
        // another; the local list uses 0.
        Assert.Equal(2, g.Ranking.SeasonKeyId);

        // twelve are too few: the local list, under the local season's flags
        g.Ranking.seasonMode = SeasonMode.VS5;
        Assert.Equal(ProgressionContent.Current.milestones.Count, g.Ranking.milestones.Count);
        Assert.Equal(0, g.Ranking.SeasonKeyId);
    }

    [Fact]
    public void A_refused_season_reply_leaves_the_local_list()
    {
        using var backend = new Backend();
        using var g = Start(backend);
        // Nothing is set as the backend's Season here. The flag has to stay false, since it marks
        // season data as usable.
        Assert.False(g.Ranking.isGetSeasonDone);
        g.Click(g.Menu.ranking);
        Assert.Equal(ProgressionContent.Current.milestones.Count, g.Ranking.milestones.Count);
    }

    [Fact]
    public void A_null_milestone_of_the_reply_drops_itself_only_and_a_reward_the_catalogue_lacks_cannot_be_claimed()
    {
        using var backend = new Backend();
        // Fourteen entries, so that thirteen are left once the null is dropped, still enough for
        // the server's list to be used.
        var list = Backend.CoinMilestones(14).ToList();
        list[3] = "null";                                  // 400
        list[4] = Backend.Milestone(500, 2, 999);          // a weapon the catalogue does not have
        list[5] = Backend.Milestone(600, 1, 5);            // a skin it has
        backend.Season = Backend.Reply(Backend.SeasonEntry(7, MenuGame.Jan(4), MenuGame.Jan(25), ("Single", list)));
        // 650 is past 500, so the button of the lost weapon is off because of its missing reward
        // and not because of the score.
        using var g = Start(backend, p => p.SetString("scoreCurrentSingle", "650"));
        g.Click(g.Menu.ranking);
        g.Host.RunFrames(1);
        var ms = g.Ranking.milestones;
        Assert.Equal(new long[] { 100, 200, 300, 500, 600, 700, 800, 900, 1000, 1100, 1200, 1300, 1400 }, ms.Select(m => m.score));
        Assert.Equal(1400, g.Ranking.maxScoreInSeason);
        var lost = ms.Single(m => m.score == 500);
        Assert.Null(lost.reward);
        Assert.Equal("?", Shown(lost).countUI!.Text);
        Assert.False(Shown(lost).OnGiveReward!.Interactable);
        Assert.Same(g.Data.GetSkin(5), ms.Single(m => m.score == 600).reward);
        // Rewards are ten coins a place: 1000 is the tenth entry and pays 100. Pairing by position
        // after the null was dropped would have shifted this.
        Assert.Equal(100, ms.Single(m => m.score == 1000).reward); // the places after the null keep their own rewards

        int coins = DataManager.coin;
        var owned = g.Data.userData.weaponsOwned.Count;
        // A press at the button's place on the screen, as a player would make it; it must leave
        // coins, weapons and the claim flag alone.
        g.Host.Click(Shown(lost).OnGiveReward!.RectTransform.ScreenRect.Center);
        Assert.Equal((coins, owned), (DataManager.coin, g.Data.userData.weaponsOwned.Count));
        Assert.False(lost.isReceived);
        var two = Shown(ms.Single(m => m.score == 200)).OnGiveReward!;
        Assert.True(two.Interactable);
        g.Host.Click(two.RectTransform.ScreenRect.Center);
        Assert.Equal(coins + 20, DataManager.coin);
        // The claim key is made of the mode, the season id and the score.
        Assert.Equal(1, g.Prefs.GetInt("isReceivedSingle_7_200"));
    }

    [Fact]
    public void The_top_100_board_shows_the_backend_s_rows_of_the_mode_from_ten_rows_and_never_reads_past_them()
    {
        using var backend = new Backend();
        // Row i scores 5000 - i, so the first shows 4999; the fifth has a null score.
        string Row(int i) => "{\"name\":\"p" + i + "\",\"score\":" + (i == 5 ? "null" : (5000 - i).ToString()) + ",\"top\":" + i + "}";
        string Board(string mode, int rows) => "{\"id\":1,\"mode\":\"" + mode + "\",\"leaderboard\":[" + string.Join(",", Enumerable.Range(1, rows).Select(Row)) + "]}";
        // The VS5 board comes first, so taking the first board instead of the one for the current
        // mode would show.
        backend.Leaderboard = "{\"status\":1,\"data\":[" + Board("VS5", 9) + "," + Board("Single", 12) + "]}";
        using var g = Start(backend);
        g.Click(g.Menu.ranking);
        var top = g.Ranking.panelTop100Fake!;
        g.Click(g.Ranking.milestones.First(m => m.isBigReward).openTop100Btn!);
        Assert.True(g.Host.RunUntil(() => top.isGetLeaderBoardDone, 5f));
        Assert.Equal("p1", top.listSlotBXH[0].UserNameText!.Text);
        Assert.Equal("4999", top.listSlotBXH[0].ScoreText!.Text);
        Assert.Equal("-", top.listSlotBXH[4].ScoreText!.Text); // an entry without a score
        Assert.True(top.listSlotBXH[11].GameObject.ActiveSelf);
        // Twelve rows fill slots 0 to 11; the slots after them are hidden instead of reading
        // beyond the list.
        Assert.False(top.listSlotBXH[12].GameObject.ActiveSelf);
        top.Hide();

        // nine rows are too few: generated rows, from under two million down, never rising
        g.Ranking.seasonMode = SeasonMode.VS5;
        top.SettupPanel();
        // Setting the panel up again sends a second request; waiting for it keeps the check from
        // reading the Single rows still on display.
        Assert.True(g.Host.RunUntil(() => backend.Paths.Count(p => p.StartsWith("/api/get-leaderboard")) == 2, 5f));
        g.Host.RunSeconds(0.3f);
        Assert.NotEqual("p1", top.listSlotBXH[0].UserNameText!.Text);
        var scores = top.listSlotBXH.Select(s => long.Parse(s.ScoreText!.Text)).ToList();
        Assert.InRange(scores[0], 1_000_000, 1_999_999);
        for (int i = 1; i < scores.Count; i++) Assert.True(scores[i] <= scores[i - 1]);
    }
}

public class VersusLockTests
{
    /// <summary>
    /// The first tier of the local list begins at 1000, and the two scores lie on either side of
    /// it.
    /// </summary>
    [Theory]
    [InlineData("1200", true)]
    [InlineData("999", false)]
    public void Before_the_season_reply_the_local_list_s_first_tier_opens_5_VS_5(string stored, bool open)
    {
        using var backend = new Backend();
        backend.SeasonReply.Reset();
        using var g = new MenuGame(seed: p => p.SetString("scoreCurrentSingle", stored), settings: backend.Settings);
        g.ToPlainLobby();
        Assert.True(g.Host.RunUntil(() => backend.Paths.Any(p => p.StartsWith("/api/get-season")), 5f));
        // The live list is empty here, so the unlock answer below must come from the local
        // content.
        Assert.Empty(g.Ranking.milestones);
        Assert.Equal(open, g.Ranking.IsVersusUnlocked());
        Assert.Equal(!open, g.Menu.Lock5vs5Icon.GameObject.ActiveSelf);
        // Pressed in both cases: a locked button has to swallow the press without starting a
        // match.
        g.Host.Click(g.Menu.play5vs5Btn.RectTransform.ScreenRect.Center);
        Assert.Equal(open, g.Gm.LastPlayStarted);
        if (open) Assert.Equal(SeasonMode.VS5, g.Ranking.seasonMode);
    }
}
