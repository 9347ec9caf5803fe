/*
 * Plays the menu through clicks and checks which button the tutorial hint lifts and which step
 * number is stored. A test builds its own MenuGame, in some cases with tutorial_step already set
 * in the preferences, goes to the lobby, then mixes clicks with simulated seconds so that popups
 * can open before the state is read. The step counts up from 0 and ends at TutorialUtils.Done.
 * Lifted is the shared check that the hint is open and points at a given button.
 */
using Battle;

namespace Inkblade.Tests.Progression;

public class TutorialTests
{
    /// <summary>
    /// Both halves are needed: a closed popup may still hold its last target, and an open one may
    /// point at another button.
    /// </summary>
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
        // Being lifted must not last: after the click the button hangs under the menu again.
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
        // The click on the ranking leaves step 5, and the tutorial counts as done only after this
        // second has run.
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
        // The parent was noted before the shop opened, so an unchanged parent shows the button was
        // not moved to the hint.
        Assert.Same(home, upgrade.Transform.Parent);
        Assert.False(upgrade.GameObject.ActiveInHierarchy);
        g.Click(g.Menu.equipmentScreen.backBtn);
        g.Host.RunSeconds(0.3f);

        g.Click(g.Menu.openEquipmentBtn);
        // Tab 0 is chosen first, then the screen is closed and reopened, and the hint is expected
        // on that reopened screen.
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
            // Step 4 is the ranking step, and 1200 points lie above the thousand below which it
            // shows no hint.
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
        // The milestone is not a big one, so its reward at index 1 is the target.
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
        // Both hooks belong to the play step, number 0. At step 2 the end hook must not advance
        // the number and the start hook must not open the popup.
        TutorialUtils.End_Tutorial_Play();
        TutorialUtils.Start_Tutorial_Play(g.Menu.playSingle.RectTransform);
        Assert.Equal(2, DataManager.TutorialStep);
        Assert.False(g.Popups.isPopupActive(PopupName.TUTORIAL_UI));
    }
}
