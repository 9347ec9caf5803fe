using Battle;

namespace Inkblade.Tests.Progression;

public class DailyRewardTests
{
    [Fact]
    public void One_tile_a_day_in_order_and_a_missed_week_gives_just_the_next()
    {
        var g = new MenuGame(MenuGame.Jan(5, 10));
        try
        {
            g.ToLobby();
            var daily = g.Popup<DailyReward>(PopupName.DAILYREWARD);
            Assert.True(daily.isActive); // a first start is a new day
            Assert.True(daily.claim.GameObject.ActiveSelf);
            Assert.True(daily.notiUI!.ActiveSelf);
            Assert.Equal(daily.gifts[0].bgSprs[0], daily.gifts[0].backGround!.Color);
            Assert.Equal(daily.gifts[1].bgSprs[1], daily.gifts[1].backGround!.Color);
            int coins = DataManager.coin;
            g.Click(daily.claim);
            Assert.Equal(coins + 200, DataManager.coin);
            Assert.Equal(1, daily.currentGift);
            Assert.False(daily.isActive);
            Assert.False(daily.notiUI.ActiveSelf);

            // the same day again: nothing
            g = g.Restart(TimeSpan.FromHours(3));
            g.ToLobby();
            daily = g.Popup<DailyReward>(PopupName.DAILYREWARD);
            Assert.False(daily.isActive);
            daily.OnClaim();
            Assert.Equal(1, daily.currentGift);

            // a week away: one tile, the next one
            g = g.Restart(TimeSpan.FromDays(7));
            g.ToLobby();
            daily = g.Popup<DailyReward>(PopupName.DAILYREWARD);
            Assert.True(daily.isActive);
            Assert.True(daily.gifts[0].checkMark!.ActiveSelf);
            daily.OnClaim();
            daily.OnClaim();
            Assert.Equal(2, daily.currentGift);
            Assert.Equal(coins + 500, DataManager.coin);
        }
        finally { g.Dispose(); }
    }

    [Fact]
    public void A_tile_with_a_skin_unlocks_and_equips_it()
    {
        using var g = new MenuGame(seed: p => p.SetInt(DailyReward.CurrentKey, 3)); // the fourth tile: Golden
        g.ToLobby();
        var daily = g.Popup<DailyReward>(PopupName.DAILYREWARD);
        Assert.True(daily.gifts[3].skeletonAnimation!.GameObject.ActiveSelf);
        Assert.False(daily.gifts[3].textCoin!.GameObject.ActiveSelf);
        daily.OnClaim();
        Assert.True(g.Data.userData.ContainsSkin("Golden"));
        Assert.Equal("Golden", DataManager.currentSkin);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(99)]
    [InlineData(-3)]
    public void After_the_last_tile_a_new_day_opens_nothing_and_shows_no_waiting_mark(int stored)
    {
        using var g = new MenuGame(seed: p => p.SetInt(DailyReward.CurrentKey, stored));
        g.ToLobby();
        var daily = g.Popup<DailyReward>(PopupName.DAILYREWARD);
        if (stored >= daily.gifts.Length)
        {
            Assert.False(daily.isActive);
            Assert.Equal(1, daily.canGetGift);
        }
        Assert.Equal(daily.CanClaim, daily.notiUI!.ActiveSelf);
        int coins = DataManager.coin;
        if (stored < 0) daily.OnClaim();
        Assert.Equal(coins, DataManager.coin); // a damaged pointer pays nothing
    }
}

public class TutorialTests
{
    static bool Lifted(MenuGame g, Inkblade.Engine.UI.Button b) =>
        g.Popups.GetPopup(PopupName.TUTORIAL_UI) is TutorialUI { isActive: true } ui && ui.targetObject == b.RectTransform;

    [Fact]
    public void A_fresh_save_walks_the_hints_from_the_play_button_to_the_ranking()
    {
        using var g = new MenuGame();
        g.ToLobby();
        g.Host.RunSeconds(0.7f);
        var daily = g.Popup<DailyReward>(PopupName.DAILYREWARD);
        Assert.True(daily.isActive);
        Assert.False(Lifted(g, g.Menu.playSingle)); // not while the daily gift is open
        g.Click(daily.close);
        Assert.True(Lifted(g, g.Menu.playSingle));
        Assert.Equal(0, DataManager.TutorialStep);

        // the lifted button is the one that takes the click, over the dimmed screen
        g.Click(g.Menu.playSingle);
        Assert.Equal(1, DataManager.TutorialStep);
        Assert.True(g.Gm.LastPlayStarted);
        Assert.Same(g.Menu.Transform, g.Menu.playSingle.Transform.Parent);
        g.Gm.BackToMenu();
        g.Host.RunSeconds(0.7f);
        Assert.True(Lifted(g, g.Menu.openEquipmentBtn));

        g.Click(g.Menu.openEquipmentBtn);
        Assert.Equal(2, DataManager.TutorialStep);
        var upgrade = g.Menu.equipmentScreen.Stats!.upgradeButtons[0].button;
        g.Host.RunSeconds(0.2f);
        Assert.True(Lifted(g, upgrade));
        g.Click(upgrade); // too few coins: refused, but the hint is done
        Assert.Equal(3, DataManager.TutorialStep);
        Assert.True(g.Popups.isPopupActive(PopupName.NOTENOUGHCOIN));
        g.Popup<NotEnoughCoin>(PopupName.NOTENOUGHCOIN).Hide();

        // closing the equipment passes on to the ranking step; below a thousand points it shows no hint
        g.Click(g.Menu.equipmentScreen.backBtn);
        Assert.Equal(4, DataManager.TutorialStep);
        Assert.False(g.Popups.isPopupActive(PopupName.TUTORIAL_UI));
        g.Click(g.Menu.ranking);
        Assert.Equal(5, DataManager.TutorialStep);
        g.Host.RunSeconds(1.1f);
        Assert.Equal(TutorialUtils.Done, DataManager.TutorialStep);
    }

    [Fact]
    public void The_upgrade_hint_waits_for_the_stats_page_and_is_not_lifted_over_the_skin_shop()
    {
        using var g = new MenuGame(seed: p => p.SetInt("tutorial_step", 2));
        g.ToPlainLobby();
        var upgrade = g.Menu.equipmentScreen.Stats!.upgradeButtons[0].button;
        var home = upgrade.Transform.Parent;
        g.Click(g.Menu.openShopBtn);
        g.Host.RunSeconds(0.3f);
        Assert.False(g.Popups.isPopupActive(PopupName.TUTORIAL_UI));
        Assert.Same(home, upgrade.Transform.Parent);
        Assert.False(upgrade.GameObject.ActiveInHierarchy);
        g.Click(g.Menu.equipmentScreen.backBtn);
        g.Host.RunSeconds(0.3f);

        g.Click(g.Menu.openEquipmentBtn);
        g.Menu.equipmentScreen.tabGroup.Select(0);
        g.Host.RunSeconds(0.3f);
        g.Click(g.Menu.equipmentScreen.backBtn);
        g.Click(g.Menu.openEquipmentBtn);
        g.Host.RunSeconds(0.3f);
        Assert.True(Lifted(g, upgrade));
    }

    [Fact]
    public void The_claim_hint_lifts_the_first_milestone_s_reward_that_shows()
    {
        using var g = new MenuGame(seed: p =>
        {
            p.SetInt("tutorial_step", 4);
            p.SetString("scoreCurrentSingle", "1200");
        });
        g.ToPlainLobby();
        g.Click(g.Menu.ranking);
        Assert.Equal(5, DataManager.TutorialStep);
        var first = g.Ranking.milestones[0];
        Assert.False(first.isBigReward);
        var ui = g.Popup<TutorialUI>(PopupName.TUTORIAL_UI);
        Assert.True(ui.isActive);
        Assert.Same(first.rewardsUI[1]!.GetComponent<Inkblade.Engine.UI.RectTransform>(), ui.targetObject);
        Assert.True(ui.targetObject!.GameObject.ActiveInHierarchy);
        g.Host.RunSeconds(1.1f);
        Assert.Equal(TutorialUtils.Done, DataManager.TutorialStep);
        Assert.Same(first.Transform, first.rewardsUI[1]!.Transform.Parent); // put back
    }

    [Fact]
    public void A_hook_of_another_step_changes_nothing()
    {
        using var g = new MenuGame(seed: p => p.SetInt("tutorial_step", 2));
        g.ToPlainLobby();
        TutorialUtils.End_Tutorial_Play();
        TutorialUtils.Start_Tutorial_Play(g.Menu.playSingle.RectTransform);
        Assert.Equal(2, DataManager.TutorialStep);
        Assert.False(g.Popups.isPopupActive(PopupName.TUTORIAL_UI));
    }
}
