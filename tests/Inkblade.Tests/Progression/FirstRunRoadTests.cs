using Battle;

namespace Inkblade.Tests.Progression;

/// <summary>The whole road of a new player through the menus, and all of it still there the next day.</summary>
public class FirstRunRoadTests
{
    [Fact]
    public void From_the_first_run_through_a_match_and_every_purchase_to_the_next_day()
    {
        var g = new MenuGame(MenuGame.Jan(5, 10));
        try
        {
            g.ToLobby();
            g.Prefs.SetInt("round_time_single", 4); // short rounds (after the remote configuration has set its own)
            g.Host.RunSeconds(0.7f);
            var daily = g.Popup<DailyReward>(PopupName.DAILYREWARD);
            g.Click(daily.claim);
            Assert.Equal(200, DataManager.coin);

            // the hint lifts the play button: the first match
            Assert.True(g.Popups.isPopupActive(PopupName.TUTORIAL_UI));
            g.Click(g.Menu.playSingle);
            Assert.True(g.Host.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 15f), "the match never ran");
            PlayerManager.Instance!.playerController!.infoCharacter!.score = 2;
            var win = g.Ui.GetScreen<WinScreen>()!;
            Assert.True(g.Host.RunUntil(() => win.GameObject.ActiveSelf, 20f), "no result");
            g.Host.RunSeconds(3f);
            long points = RankingController.StoredScore(SeasonMode.Single);
            Assert.InRange(points, 200, 300); // a win from nothing, with the kills
            int afterMatch = DataManager.coin;
            Assert.True(afterMatch > 200);
            g.Click(win.homeBtn!);
            Assert.True(g.Host.RunUntil(() => g.Menu.GameObject.ActiveSelf, 5f), "home never came (an ad may come first)");
            Assert.Equal(1, g.Mission("Win 2 matches daily").progress);

            // the second hint: the equipment, an upgrade
            g.Host.RunSeconds(0.7f);
            g.Click(g.Menu.openEquipmentBtn);
            g.Host.RunSeconds(0.2f);
            g.Click(g.Menu.equipmentScreen.Stats!.upgradeButtons[0].button);
            Assert.Equal(2, g.Data.GetStats().level);
            Assert.Equal(afterMatch - 202, DataManager.coin);

            // a skin for coins (a player who saved up)
            g.Data.AddCoin(3000, 0f, "test");
            g.Menu.equipmentScreen.Deactive();
            g.Click(g.Menu.openShopBtn);
            g.Host.RunFrames(1);
            var shop = (ShopSkin)g.Menu.equipmentScreen.tabGroup.tabs[g.Menu.shopTabIndex];
            var cell = shop.shopTabs[0].items.Single(i => i.skin!.skinName == "Frost");
            g.Click(cell.GetComponent<Inkblade.Engine.UI.Button>()!);
            g.Click(shop.coinUnlockButton);
            Assert.Equal("Frost", DataManager.currentSkin);
            g.Click(g.Menu.equipmentScreen.backBtn);

            // a mission claimed: a second win today
            g.Missions.UpdateMissionProgress(MissionAction.Victory, MissionTarget.Games, 1, TypeAction.None);
            g.Click(g.Menu.dailyMission);
            g.Missions.tabGroup!.Select(0);
            g.Host.RunFrames(1);
            int beforeClaim = DataManager.coin;
            g.Click(g.Mission("Win 2 matches daily").claimBtn!);
            Assert.Equal(beforeClaim + 300, DataManager.coin);
            g.Click(g.Missions.closseBtn!);

            // the first milestone of the season
            g.Click(g.Menu.ranking);
            var first = g.Ranking.milestones[0];
            first.rewardsUI[1]!.GiveReward();
            Assert.Equal(beforeClaim + 500, DataManager.coin);
            g.Click(g.Ranking.closeBtn!);
            g.Host.RunSeconds(2f);
            int coins = DataManager.coin;
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Ui.coinDisplay!.Text);

            // the next day: everything kept, and one more daily tile
            g = g.Restart(TimeSpan.FromDays(1));
            g.ToLobby();
            Assert.Equal(coins, DataManager.coin);
            Assert.Equal(points, RankingController.StoredScore(SeasonMode.Single));
            Assert.Equal(2, g.Data.GetStats().level);
            Assert.Equal("Frost", DataManager.currentSkin);
            Assert.True(g.Data.userData.ContainsSkin("Frost"));
            Assert.True(g.Ranking.milestones[0].isReceived);
            Assert.Equal(0, g.Mission("Win 2 matches daily").progress); // a new day
            Assert.Equal(2, g.Mission("Win 15 matches this week").progress);
            daily = g.Popup<DailyReward>(PopupName.DAILYREWARD);
            Assert.True(daily.isActive);
            Assert.Equal(1, daily.currentGift);
            Assert.True(DataManager.TutorialStep >= 4);
        }
        finally { g.Dispose(); }
    }
}
