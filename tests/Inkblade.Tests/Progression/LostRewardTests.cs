/*
 * Checks what happens to rewards when the save and the catalogue disagree, and how milestone skins
 * are drawn and kept. The tests write the awkward state straight into the preferences, either
 * through the seed or by editing the stored mission list and restarting, so that the game meets it
 * while loading. They then claim through the screen or read the milestones, and compare the wallet
 * with what was stored. A Restart shows that the outcome lasts.
 */
using System.Text.Json.Nodes;
using Battle;
using Inkblade.Engine.UI;

namespace Inkblade.Tests.Progression;

/// <summary>Rewards the catalogue does not have (a failed load, a removed item) and claims of older builds.</summary>
public class LostRewardTests
{
    /// <summary>
    /// Reads the saved JSON, not the live mission, so it shows what the next start will load.
    /// Single throws if the name is missing or appears twice.
    /// </summary>
    static JsonObject Stored(MenuGame g, string name) =>
        JsonNode.Parse(g.Prefs.GetString("listMission"))!.AsArray().Select(n => n!.AsObject()).Single(o => (string?)o["missionName"] == name);

    [Fact]
    public void A_gift_mission_whose_gift_is_lost_pays_500_coins_and_keeps_its_stored_gift()
    {
        const string name = "Unlock 5 weapons";
        var g = new MenuGame();
        try
        {
            g.ToPlainLobby();
            var list = JsonNode.Parse(g.Prefs.GetString("listMission"))!.AsArray();
            var rec = list.Select(n => n!.AsObject()).Single(o => (string?)o["missionName"] == name);
            // The record is a node of the list parsed above, so changing it changes the text
            // written back. A progress of 5 completes the mission and leaves only the gift
            // unresolved.
            rec["idGift"] = 999;
            rec["progress"] = 5;
            g.Prefs.SetString("listMission", list.ToJsonString());
            g = g.Restart(TimeSpan.FromMinutes(5));
            g.ToPlainLobby();

            g.Click(g.Menu.dailyMission);
            g.Host.RunSeconds(0.6f);
            g.Missions.tabGroup!.Select(2);
            g.Host.RunFrames(1);
            var m = g.Mission(name);
            Assert.Equal("500", m.countRewardText!.Text);
            int coins = DataManager.coin;
            g.Click(m.claimBtn!);
            Assert.Equal(coins + Mission.LostGiftCoins, DataManager.coin);
            Assert.True(m.missionUI.isGiveReward);
            // stored as it was, claimed: a catalogue that has the skin again shows it again
            var after = Stored(g, name);
            // The 500 coins are paid without rewriting the reward: type and id stay, coin stays 0
            // and only the claimed flag changes.
            Assert.Equal((2, 999, 0, true), ((int)after["typeGift"]!, (int)after["idGift"]!, (int)after["coin"]!, (bool)after["isGiveReward"]!));

            g = g.Restart(TimeSpan.FromMinutes(5));
            g.ToPlainLobby();
            Assert.Equal(TypeGift.Skin, g.Mission(name).missionUI.typeGift);
            Assert.Equal(999, (int)Stored(g, name)["idGift"]!);
            // The restart must not pay the replacement a second time.
            Assert.Equal(coins + Mission.LostGiftCoins, DataManager.coin);
        }
        finally { g.Dispose(); }
    }

    [Theory]
    // the old build's one flag belongs to the local season of single play only
    [InlineData(SeasonMode.Single, true)]
    [InlineData(SeasonMode.VS5, false)]
    public void The_old_shared_claim_flag_reads_as_claimed_in_single_play(SeasonMode mode, bool claimed)
    {
        using var g = new MenuGame(seed: p =>
        {
            p.SetInt("isReceived200", 1);
            p.SetString("scoreCurrentSingle", "300");
            p.SetString("scoreCurrentVS5", "300");
        });
        g.ToPlainLobby();
        // The mode is set before the ranking opens, so the milestones are shown for that season.
        g.Ranking.seasonMode = mode;
        g.Click(g.Menu.ranking);
        g.Host.RunSeconds(0.6f);
        var first = g.Ranking.milestones[0];
        Assert.Equal(200, first.score);
        Button claim = first.rewardsUI[1]!.OnGiveReward!;
        Assert.Equal(!claimed, claim.Interactable);
        int coins = DataManager.coin;
        g.Host.Click(claim.RectTransform.ScreenRect.Center);
        // Both seasons have 300 points, enough for the milestone at 200. Single play is already
        // claimed and pays nothing, while VS5 still pays its 200.
        Assert.Equal(coins + (claimed ? 0 : 200), DataManager.coin);
    }
}

public class MilestoneDrawTests
{
    [Fact]
    public void The_local_skin_milestones_of_a_fresh_save_draw_distinct_skins_and_keep_them()
    {
        // One save could draw distinct skins by luck, so forty are tried, each starting at a
        // different moment: the last begins 273.507 minutes after the first.
        for (int i = 0; i < 40; i++)
        {
            var g = new MenuGame(MenuGame.Jan(5).AddMinutes(i * 7 + 0.013 * i));
            try
            {
                g.ToLobby();
                var skins = g.Ranking.milestones.Where(m => m.rewardType == RewardType.Skin).Select(m => Assert.IsType<Skin>(m.reward)).ToList();
                Assert.Equal(5, skins.Count);
                Assert.True(skins.Distinct().Count() == skins.Count, $"fresh save {i}: {string.Join(", ", skins.Select(s => s.skinName))}");
                Assert.DoesNotContain(skins, s => s.skinName == DataManager.currentSkin);
                // Only saves 0, 10, 20 and 30 go on to the restart. The continue still passes
                // through finally, so the game is disposed either way.
                if (i % 10 != 0) continue;
                g = g.Restart(TimeSpan.FromMinutes(1));
                g.ToLobby();
                Assert.Equal(skins.Select(s => s.skinID), g.Ranking.milestones.Where(m => m.rewardType == RewardType.Skin).Select(m => ((Skin)m.reward!).skinID));
            }
            finally { g.Dispose(); }
        }
    }

    [Fact]
    public void A_save_holding_one_skin_on_two_milestones_draws_the_later_one_again()
    {
        using var g = new MenuGame(seed: p =>
        {
            // Both milestones start with skin 20. The one at 1600 keeps it, and the one at 3300
            // gets another skin, whose id must also replace the stored 20.
            p.SetString("milestone1600", "20");
            p.SetString("milestone3300", "20");
        });
        g.ToLobby();
        Assert.Same(g.Data.GetSkin(20), g.Ranking.milestones.Single(m => m.score == 1600).reward);
        var later = Assert.IsType<Skin>(g.Ranking.milestones.Single(m => m.score == 3300).reward);
        Assert.NotEqual(20, later.skinID);
        Assert.Equal(later.skinID.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Prefs.GetString("milestone3300"));
    }
}
