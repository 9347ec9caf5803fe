/*
 * Checks the skin shop, opened as a tab of the equipment screen: buying with coins, unlocking
 * through a rewarded ad, and special skins that send the player to another popup. The tests go
 * through Open to reach the shop and Cell to find a skin, click the cell to select it, and then
 * use the unlock button for its kind. The results are read from the saved user data, the worn skin
 * and the coin counter.
 */
using Battle;

namespace Inkblade.Tests.Progression;

public class ShopTests
{
    static ShopSkin Open(MenuGame g)
    {
        g.Click(g.Menu.openShopBtn);
        g.Host.RunFrames(1);
        return (ShopSkin)g.Menu.equipmentScreen.tabGroup.tabs[g.Menu.shopTabIndex];
    }

    /// <summary>
    /// Looks through all pages, shown or not, and skips cells without a skin. Single throws if the
    /// name is missing or appears twice.
    /// </summary>
    static ShopItem Cell(ShopSkin shop, string skin) => shop.shopTabs.SelectMany(t => t.items).Single(i => i.skin?.skinName == skin);

    /// <summary>
    /// The price is 3000. One coin less buys nothing, takes nothing and opens the popup for missing
    /// coins; the exact price leaves 0.
    /// </summary>
    [Theory]
    [InlineData(3000, true)]
    [InlineData(2999, false)]
    public void A_coin_skin_costs_the_shop_price(int coins, bool bought)
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        g.Data.AddCoin(coins, 0f, "test");
        var shop = Open(g);
        var ember = Cell(shop, "Ember");
        g.Click(ember.GetComponent<Inkblade.Engine.UI.Button>()!);
        Assert.Equal("Base", DataManager.currentSkin); // a locked cell only dresses the preview
        Assert.Equal("Ember", shop.previewCharacter!.SkinName);
        g.Click(shop.coinUnlockButton);
        Assert.Equal(bought, g.Data.userData.ContainsSkin("Ember"));
        Assert.Equal(bought ? "Ember" : "Base", DataManager.currentSkin);
        Assert.Equal(bought ? 0 : coins, DataManager.coin);
        Assert.Equal(!bought, g.Popups.isPopupActive(PopupName.NOTENOUGHCOIN));
        // The purchase moves the selection, so the cell worn before must have lost its mark.
        if (bought) Assert.Single(shop.shopTabs.SelectMany(t => t.items), i => i.isSelected);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // closed before its countdown ends: nothing
    public void A_rewarded_ad_watched_to_its_end_pays_the_cell_it_was_asked_for(bool watched)
    {
        using var g = new MenuGame(watchAdsToEnd: watched);
        g.ToPlainLobby();
        var shop = Open(g);
        shop.tabButtons[1].Select();
        g.Host.RunFrames(1);
        var asked = Cell(shop, "Pharaoh");
        g.Click(asked.GetComponent<Inkblade.Engine.UI.Button>()!);
        // The ad has to be loaded before the button is pressed, or there would be nothing to show.
        Assert.True(g.Host.RunUntil(() => dedezo.sdk.AdsHelper.Instance!.isGift4Show(true), 10f), "no rewarded ad came");
        g.Click(shop.adsUnlockButton);
        var overlay = g.Runtime.Scene.FindObjectOfType<Inkblade.Game.Ads.SimAdOverlay>()!;
        Assert.True(g.Host.RunUntil(() => overlay.IsOpen, 3f), "the ad never showed");
        // the ad holds the game: its clock runs on the ad's own time
        Assert.True(g.Host.RunUntil(() => !overlay.IsOpen, 10f));
        g.Host.RunSeconds(0.5f);
        Assert.Equal(watched, g.Data.userData.ContainsSkin("Pharaoh"));
        // Guards against paying a cell other than the one selected when the ad was asked for.
        Assert.False(g.Data.userData.ContainsSkin("Jester"));
        Assert.Equal(watched ? "Pharaoh" : "Base", DataManager.currentSkin);
    }

    // the special skins' page, the skin's cell, then its "where it comes from" button
    static void ClickSpecial(MenuGame g, string skin)
    {
        var shop = Open(g);
        shop.tabButtons[2].Select();
        g.Host.RunFrames(1);
        g.Click(Cell(shop, skin).GetComponent<Inkblade.Engine.UI.Button>()!);
        g.Click(shop.specialButton);
    }

    [Theory]
    [InlineData("Golden", PopupName.DAILYREWARD)]
    [InlineData("Dragon", PopupName.DAILYREWARD)]
    [InlineData("Ninja", PopupName.MISTERYCARD)]
    public void A_special_skin_points_to_where_it_comes_from(string skin, PopupName opens)
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        ClickSpecial(g, skin);
        Assert.True(g.Popups.isPopupActive(opens));
    }

    [Theory]
    [InlineData("Golden", PopupName.DAILYREWARD)]
    [InlineData("Ninja", PopupName.MISTERYCARD)]
    public void A_popup_closed_over_the_skin_shop_leaves_the_coin_counter_in_the_panels_place(string skin, PopupName opens)
    {
        using var g = new MenuGame(seed: p => p.SetInt("tutorial_step", TutorialUtils.Done));
        g.ToPlainLobby();
        ClickSpecial(g, skin);
        g.Host.RunSeconds(0.6f);
        if (opens == PopupName.DAILYREWARD) g.Click(g.Popup<DailyReward>(opens).close);
        else g.Click(g.Popup<MisteryCard>(opens).close);
        g.Host.RunSeconds(0.6f);
        Assert.False(g.Popups.isPopupActive(opens));
        Assert.True(g.Menu.equipmentScreen.GameObject.ActiveSelf);
        // The equipment screen is still open underneath, so closing the popup must not send the
        // counter to its menu place; only leaving by the back button does.
        Assert.Equal(CoinDisplay.MatchPosition, g.Ui.coinDisplay!.AnchoredPosition);
        g.Click(g.Menu.equipmentScreen.backBtn);
        Assert.Equal(CoinDisplay.MenuPosition, g.Ui.coinDisplay.AnchoredPosition);
    }
}
