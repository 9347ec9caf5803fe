using System.Text.Json.Nodes;
using Battle;
using Inkblade.Engine.UI;

namespace Inkblade.Tests.Progression;

/// <summary>Rewards the catalogue does not have (a failed load, a removed item) and claims of older builds.</summary>
public class LostRewardTests
{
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
            Assert.Equal((2, 999, 0, true), ((int)after["typeGift"]!, (int)after["idGift"]!, (int)after["coin"]!, (bool)after["isGiveReward"]!));

            g = g.Restart(TimeSpan.FromMinutes(5));
            g.ToPlainLobby();
            Assert.Equal(TypeGift.Skin, g.Mission(name).missionUI.typeGift);
            Assert.Equal(999, (int)Stored(g, name)["idGift"]!);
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
        g.Ranking.seasonMode = mode;
        g.Click(g.Menu.ranking);
        g.Host.RunSeconds(0.6f);
        var first = g.Ranking.milestones[0];
        Assert.Equal(200, first.score);
        Button claim = first.rewardsUI[1]!.OnGiveReward!;
        Assert.Equal(!claimed, claim.Interactable);
        int coins = DataManager.coin;
        g.Host.Click(claim.RectTransform.ScreenRect.Center);
        Assert.Equal(coins + (claimed ? 0 : 200), DataManager.coin);
    }
}
