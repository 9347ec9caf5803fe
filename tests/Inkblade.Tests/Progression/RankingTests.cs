using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Progression;

public class RankingTests
{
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
        g.Ranking.seasonMode = SeasonMode.VS5;
        Assert.Equal(300, g.Ranking.scoreCurrent);
        g.Ranking.UpdateScore(50);
        Assert.Equal(350, RankingController.StoredScore(SeasonMode.VS5));
        Assert.Equal(500, RankingController.StoredScore(SeasonMode.Single));
        g.Ranking.seasonMode = SeasonMode.Single;
        g.Ranking.UpdateScore(20);
        Assert.Equal(520, RankingController.StoredScore(SeasonMode.Single));
        Assert.Equal(350, RankingController.StoredScore(SeasonMode.VS5));
        g.Ranking.UpdateScore(100_000);
        Assert.Equal(13500, RankingController.StoredScore(SeasonMode.Single));
    }

    [Fact]
    public void A_score_update_before_the_season_is_set_up_is_kept_not_capped_to_nothing()
    {
        using var host = new HeadlessHost();
        host.Runtime.GetSystem<PreferenceStore>().SetString("scoreCurrentVS3", "700");
        var ranking = new GameObject(host.Runtime, "Ranking").AddComponent<RankingController>();
        ranking.seasonMode = SeasonMode.VS3;
        ranking.UpdateScore(100);
        Assert.Equal(800, RankingController.StoredScore(SeasonMode.VS3));
        // and before its milestones exist, the first milestone's hint has nothing to point at
        Assert.Null(ranking.Get_1st_Btn_Milestone());
        TutorialUtils.Start_Tutorial_ClaimRanking_3(ranking.Get_1st_Btn_Milestone());
    }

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

    static Reward Shown(Milestone m) => m.rewardsUI[m.isBigReward ? 0 : 1]!;

    [Fact]
    public void A_milestone_pays_once_across_restarts_in_its_own_mode_only()
    {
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
            Assert.True(reward.OnGiveReward.Interactable);
            Assert.Equal(coins + 200, DataManager.coin);
        }
        finally { g.Dispose(); }
    }

    [Fact]
    public void A_skin_milestone_shows_its_skin_on_the_reward_panel_and_equips_it()
    {
        using var g = new MenuGame(seed: p => p.SetString("scoreCurrentSingle", "1700"));
        g.ToPlainLobby();
        g.Click(g.Menu.ranking);
        var skinMilestone = g.Ranking.milestones.First(m => m.rewardType == RewardType.Skin);
        var skin = Assert.IsType<Skin>(skinMilestone.reward);
        Shown(skinMilestone).GiveReward();
        Assert.True(g.Ranking.panelShowReward!.ActiveSelf);
        Assert.Equal(skin.skinName, g.Ranking.previewCharacter!.SkinName);
        Assert.Equal(skin.skinName, DataManager.currentSkin);
        Assert.False(g.Ui.coinDisplay!.GameObject.ActiveSelf);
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

            Assert.Equal(skinAt1600.skinID.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Prefs.GetString("milestone1600"));
            Assert.Equal(weaponAt500.id.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Prefs.GetString("milestone500"));

            // offline (no season reply), the stored draw is still the reward: not a new draw each start
            g.Prefs.SetString("milestone1600", "5");
            g.Prefs.SetString("milestone500", "7");
            g = g.Restart(TimeSpan.FromMinutes(1));
            g.ToPlainLobby();
            Assert.Same(g.Data.GetSkin(5), g.Ranking.milestones.Single(m => m.score == 1600).reward);
            Assert.Same(g.Data.GetWeapon(7), g.Ranking.milestones.Single(m => m.score == 500).reward);

            g.Prefs.SetInt(RankingController.FirstActiveKey, 1);
            g.Prefs.SetString("milestone1600", "9999");   // a skin the catalogue no longer has
            g.Prefs.SetString("milestone500", "not an id");
            g.Prefs.SetString("milestone200", "-");
            g = g.Restart(TimeSpan.FromMinutes(1));
            g.ToPlainLobby();
            var skin = Assert.IsType<Skin>(g.Ranking.milestones.Single(m => m.score == 1600).reward);
            Assert.Equal(skin.skinID.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Prefs.GetString("milestone1600"));
            var weapon = Assert.IsType<WeaponDataSO>(g.Ranking.milestones.Single(m => m.score == 500).reward);
            Assert.NotEqual(0, weapon.id); // drawn again, not the bare fist an unreadable id would name
            Assert.Equal(200, g.Ranking.milestones[0].reward);
        }
        finally { g.Dispose(); }
    }

    [Fact]
    public void The_countdown_shows_the_time_left()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        var now = new DateTime(2026, 1, 30, 12, 0, 0, DateTimeKind.Local);
        g.Ranking.UpdateCountdown(now);
        Assert.Equal((1, 12), (g.Ranking.DayReset, g.Ranking.HourReset)); // to the month's end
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

public class SeasonServerTests
{
    static string Season(int id, DateTime open, DateTime close, params (string mode, int count)[] modes)
    {
        long Ms(DateTime d) => new DateTimeOffset(d).ToUnixTimeMilliseconds();
        var list = string.Join(",", modes.Select(m => "{\"mode_id\":1,\"mode\":\"" + m.mode + "\",\"list_milestones\":[" +
            string.Join(",", Enumerable.Range(1, m.count).Select(i => "{\"score\":" + i * 100 + ",\"reward_value\":" + i * 10 + ",\"reward_type\":0,\"is_big\":" + (i % 4 == 0 ? "true" : "false") + "}")) + "]}"));
        return "{\"season_id\":" + id + ",\"name\":\"S" + id + "\",\"time_open\":" + Ms(open) + ",\"time_close\":" + Ms(close) + ",\"list_modes\":[" + list + "]}";
    }

    [Fact]
    public void The_open_season_s_list_is_used_from_thirteen_milestones_and_the_local_one_otherwise()
    {
        using var g = new MenuGame(MenuGame.Jan(10));
        g.ToPlainLobby();
        var body = "{\"status\":1,\"data\":[" + Season(1, MenuGame.Jan(1), MenuGame.Jan(3), ("Single", 20)) + "," +
            Season(2, MenuGame.Jan(4), MenuGame.Jan(25), ("Single", 13), ("VS5", 12)) + "]}";
        var requests = new List<string>();
        Networking.NetworkController.Instance!.Url = "http://backend.test";
        Networking.NetworkController.Instance!.Transport = (req, done) => { requests.Add(req.Url); done(new HttpResponse { StatusCode = 200, Text = body }); };
        bool? chosen = null;
        g.Ranking.GetSeason(ok => chosen = ok);
        Assert.True(g.Host.RunUntil(() => chosen != null, 3f));
        Assert.True(chosen);
        Assert.EndsWith("api/get-season?", requests.Single());
        Assert.Equal(2, g.Ranking.seasonDataInfo!.season_id); // the one open now, not the first listed

        g.Ranking.modeInfo = g.Ranking.seasonDataInfo.list_modes!.Single(m => m.mode == "Single");
        g.Ranking.SetupRankMilestones();
        Assert.Equal(13, g.Ranking.milestones.Count);
        Assert.Equal(1300, g.Ranking.maxScoreInSeason);
        Assert.Equal(RankType.IRON, g.Ranking.getRanking(400));
        Assert.Equal(30, g.Ranking.milestones[2].reward);

        g.Ranking.modeInfo = g.Ranking.seasonDataInfo.list_modes!.Single(m => m.mode == "VS5");
        g.Ranking.SetupRankMilestones();
        Assert.Equal(ProgressionContent.Current.milestones.Count, g.Ranking.milestones.Count);

        body = "{\"status\":0,\"data\":[]}";
        chosen = null;
        g.Ranking.GetSeason(ok => chosen = ok);
        Assert.True(g.Host.RunUntil(() => chosen != null, 3f));
        Assert.False(chosen);
    }
}

public class VersusLockTests
{
    [Theory]
    [InlineData("1200", true)]
    [InlineData("999", false)]
    public void Before_the_season_reply_the_local_list_s_first_tier_opens_5_VS_5(string stored, bool open)
    {
        using var host = new HeadlessHost();
        host.Runtime.GetSystem<PreferenceStore>().SetString("scoreCurrentSingle", stored);
        // a ranking whose season reply has not come: nothing laid out yet
        var ranking = new GameObject(host.Runtime, "Ranking").AddComponent<RankingController>();
        ranking.milestonesUI.AddRange(ProgressionContent.Load(host.Runtime.Content).milestones);
        Assert.Empty(ranking.milestones);
        Assert.Equal(open, ranking.IsVersusUnlocked());
    }
}
