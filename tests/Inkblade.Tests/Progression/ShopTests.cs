using Battle;
using Inkblade.Engine;
using Inkblade.Tests.Match;

namespace Inkblade.Tests.Progression;

public class EquipmentTests
{
    [Fact]
    public void An_upgrade_costs_twice_the_level_cubed_plus_200_and_raises_every_level_but_the_critical_ones()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        g.Data.AddCoin(202 + 216, 0f, "test");
        g.Click(g.Menu.openEquipmentBtn);
        var stats = g.Menu.equipmentScreen.Stats!;
        var button = stats.upgradeButtons[0];
        Assert.Equal(202, stats.price);
        Assert.Equal(button.activeSpr, button.bgImage!.Color);
        g.Click(button.button);
        var s = g.Data.GetStats();
        Assert.Equal((2, 2, 2, 2, 0, 0), (s.level, s.healthLevel, s.strengthLevel, s.armorLevel, s.critRateLevel, s.critDMGLevel));
        Assert.Equal(216, stats.price);
        g.Click(button.button);
        Assert.Equal(0, DataManager.coin); // exactly the price
        Assert.Equal(button.deactiveSpr, button.bgImage.Color);
        g.Click(button.button);
        Assert.Equal(3, g.Data.GetStats().level);
        Assert.True(g.Popups.isPopupActive(PopupName.NOTENOUGHCOIN));
    }

    [Fact]
    public void A_refused_upgrade_plays_no_purchase_sound()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        var heard = new List<string>();
        g.Runtime.GetSystem<AudioSystem>().EffectStarted += e => heard.Add(e.Clip.Name);
        g.Click(g.Menu.openEquipmentBtn);
        var button = g.Menu.equipmentScreen.Stats!.upgradeButtons[0].button;
        g.Click(button); // no coins
        g.Host.RunFrames(2);
        Assert.DoesNotContain("upgrade", heard);
        g.Popup<NotEnoughCoin>(PopupName.NOTENOUGHCOIN).Hide();
        g.Data.AddCoin(202, 0f, "test");
        g.Click(button);
        g.Host.RunFrames(2);
        Assert.Contains("upgrade", heard);
    }

    [Fact]
    public void The_rune_page_shows_the_designers_nodes_and_what_each_needs_and_hides_with_its_tab()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        g.Click(g.Menu.openEquipmentBtn);
        var group = g.Menu.equipmentScreen.tabGroup;
        var runes = (RuneTab)group.tabs[3];
        Assert.False(runes.GameObject.ActiveSelf);
        g.Click(group.tabButtons[3].GetComponent<Inkblade.Engine.UI.Button>()!);
        g.Host.RunFrames(1);
        Assert.True(runes.GameObject.ActiveInHierarchy);

        var listed = ProgressionContent.Current.runes;
        Assert.True(listed.Count >= 2);
        Assert.Equal(listed.Select(n => n.id), runes.skillButtons.Select(b => b.node.id));
        foreach (var (b, d) in runes.skillButtons.Zip(listed))
        {
            Assert.True(b.GameObject.ActiveInHierarchy);
            Assert.Equal(d.nodeLevel, b.node.nodeLevel);
            Assert.Equal(d.nodeLevel.ToString(), b.levelNodeTxt!.Text);
            Assert.Equal(d.requires!.Select(r => (r!.id, r.levelRequre)), b.nodes.Select(n => (n.node!.node.id, n.levelRequre)));
            foreach (var n in b.nodes) Assert.Contains(n.node!, runes.skillButtons);
        }
        Assert.Contains(runes.skillButtons, b => b.nodes.Length > 0);

        g.Click(group.tabButtons[0].GetComponent<Inkblade.Engine.UI.Button>()!);
        Assert.False(runes.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_free_weapon_held_reads_equipped_and_a_tap_buys_nothing()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        g.Click(g.Menu.openEquipmentBtn);
        g.Menu.equipmentScreen.tabGroup.Select(1);
        g.Host.RunFrames(1);
        var tab = (WeaponTab)g.Menu.equipmentScreen.tabGroup.tabs[1];
        var free = tab.items[0];
        Assert.Equal(0, free.weapon!.goldPrice);
        Assert.Same(free.weapon, tab.currentWeaponSelect);
        g.Click(free.GetComponent<Inkblade.Engine.UI.Button>()!);
        Assert.Equal("EQUIPPED", tab.equipText!.Text);
        int coins = DataManager.coin;
        g.Click(tab.buyButton);
        Assert.Equal(coins, DataManager.coin);
        Assert.Empty(g.Data.userData.weaponsOwned);
        Assert.Equal(0, g.Mission("Unlock 5 weapons").progress);

        // another weapon held: the free one reads EQUIP and a tap takes it back up, still bought by nobody
        var sword = g.Data.GetWeapon(1)!;
        g.Data.AddCoin(sword.goldPrice, 0f, "test");
        g.Click(tab.items.Single(i => i.weapon == sword).GetComponent<Inkblade.Engine.UI.Button>()!);
        g.Click(tab.buyButton);
        Assert.Equal(sword.id, g.Data.userData.currentWeapon);
        g.Click(free.GetComponent<Inkblade.Engine.UI.Button>()!);
        Assert.Equal("EQUIP", tab.equipText.Text);
        g.Click(tab.buyButton);
        Assert.Equal(free.weapon!.id, g.Data.userData.currentWeapon);
        Assert.Equal("EQUIPPED", tab.equipText.Text);
        Assert.Equal(new[] { sword.id }, g.Data.userData.weaponsOwned);
        Assert.Equal(1, g.Mission("Unlock 5 weapons").progress);
    }

    [Fact]
    public void A_weapon_is_bought_once_for_its_price_then_only_equipped()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        g.Click(g.Menu.openEquipmentBtn);
        g.Menu.equipmentScreen.tabGroup.Select(1);
        g.Host.RunFrames(1); // laid out
        var tab = (WeaponTab)g.Menu.equipmentScreen.tabGroup.tabs[1];
        var sword = g.Data.GetWeapon(1)!;
        var item = tab.items.Single(i => i.weapon == sword);
        Assert.True(item.lockObj!.ActiveSelf);
        Assert.False(tab.items[0].lockObj!.ActiveSelf); // free: no lock
        g.Click(item.GetComponent<Inkblade.Engine.UI.Button>()!);
        Assert.Same(sword, tab.currentWeaponSelect);
        Assert.Equal("UNLOCK", tab.equipText!.Text);
        g.Click(tab.buyButton);
        Assert.True(g.Popups.isPopupActive(PopupName.NOTENOUGHCOIN));
        Assert.False(g.Data.userData.ContainsWeapon(sword.id));
        g.Popup<NotEnoughCoin>(PopupName.NOTENOUGHCOIN).Hide();

        g.Data.AddCoin(sword.goldPrice + 50, 0f, "test");
        g.Click(tab.buyButton);
        Assert.True(g.Data.userData.ContainsWeapon(sword.id));
        Assert.Equal(sword.id, g.Data.userData.currentWeapon);
        Assert.Equal(50, DataManager.coin);
        Assert.Equal("EQUIPPED", tab.equipText.Text);
        Assert.False(item.lockObj.ActiveSelf);
        g.Click(tab.buyButton);
        Assert.Equal(50, DataManager.coin);
        Assert.Equal(1, g.Mission("Unlock 5 weapons").progress);
    }
}

public class ShopTests
{
    static ShopSkin Open(MenuGame g)
    {
        g.Click(g.Menu.openShopBtn);
        g.Host.RunFrames(1);
        return (ShopSkin)g.Menu.equipmentScreen.tabGroup.tabs[g.Menu.shopTabIndex];
    }

    static ShopItem Cell(ShopSkin shop, string skin) => shop.shopTabs.SelectMany(t => t.items).Single(i => i.skin?.skinName == skin);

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
        Assert.True(g.Host.RunUntil(() => dedezo.sdk.AdsHelper.Instance!.isGift4Show(true), 10f), "no rewarded ad came");
        g.Click(shop.adsUnlockButton);
        var overlay = g.Runtime.Scene.FindObjectOfType<Inkblade.Game.Ads.SimAdOverlay>()!;
        Assert.True(g.Host.RunUntil(() => overlay.IsOpen, 3f), "the ad never showed");
        // the ad holds the game: its clock runs on the ad's own time
        Assert.True(g.Host.RunUntil(() => !overlay.IsOpen, 10f));
        g.Host.RunSeconds(0.5f);
        Assert.Equal(watched, g.Data.userData.ContainsSkin("Pharaoh"));
        Assert.False(g.Data.userData.ContainsSkin("Jester"));
        Assert.Equal(watched ? "Pharaoh" : "Base", DataManager.currentSkin);
    }

    [Theory]
    [InlineData("Golden", PopupName.DAILYREWARD)]
    [InlineData("Dragon", PopupName.DAILYREWARD)]
    [InlineData("Ninja", PopupName.MISTERYCARD)]
    public void A_special_skin_points_to_where_it_comes_from(string skin, PopupName opens)
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        var shop = Open(g);
        shop.tabButtons[2].Select();
        g.Host.RunFrames(1);
        g.Click(Cell(shop, skin).GetComponent<Inkblade.Engine.UI.Button>()!);
        g.Click(shop.specialButton);
        Assert.True(g.Popups.isPopupActive(opens));
    }

    [Theory]
    [InlineData("Golden", PopupName.DAILYREWARD)]
    [InlineData("Ninja", PopupName.MISTERYCARD)]
    public void A_popup_closed_over_the_skin_shop_leaves_the_coin_counter_in_the_panels_place(string skin, PopupName opens)
    {
        using var g = new MenuGame(seed: p => p.SetInt("tutorial_step", TutorialUtils.Done));
        g.ToPlainLobby();
        var shop = Open(g);
        shop.tabButtons[2].Select();
        g.Host.RunFrames(1);
        g.Click(Cell(shop, skin).GetComponent<Inkblade.Engine.UI.Button>()!);
        g.Click(shop.specialButton);
        g.Host.RunSeconds(0.6f);
        if (opens == PopupName.DAILYREWARD) g.Click(g.Popup<DailyReward>(opens).close);
        else g.Click(g.Popup<MisteryCard>(opens).close);
        g.Host.RunSeconds(0.6f);
        Assert.False(g.Popups.isPopupActive(opens));
        Assert.True(g.Menu.equipmentScreen.GameObject.ActiveSelf);
        Assert.Equal(CoinDisplay.MatchPosition, g.Ui.coinDisplay!.AnchoredPosition);
        g.Click(g.Menu.equipmentScreen.backBtn);
        Assert.Equal(CoinDisplay.MenuPosition, g.Ui.coinDisplay.AnchoredPosition);
    }
}

public class MysteryCardTests
{
    [Fact]
    public void A_card_turns_once_and_its_skin_comes_with_the_last_rewarded_ad()
    {
        var g = new MenuGame(watchAdsToEnd: true);
        try
        {
            g.ToPlainLobby();
            g.Click(g.Menu.openMisteryCardBtn);
            g.Host.RunSeconds(0.6f);
            var card = g.Popup<MisteryCard>(PopupName.MISTERYCARD).cards[0];
            Assert.False(card.isFlip);
            g.Click(card.cardBtn);
            g.Click(card.cardBtn); // a second tap while it turns does nothing more
            Assert.True(card.isFlip);
            g.Host.RunSeconds(0.7f);
            Assert.True(card.watchAdsBtn.GameObject.ActiveSelf);
            var overlay = g.Runtime.Scene.FindObjectOfType<Inkblade.Game.Ads.SimAdOverlay>()!;
            void Watch()
            {
                // the rewarded ads keep their own spacing: wait for the next one as a player would
                Assert.True(g.Host.RunUntil(() => dedezo.sdk.AdsHelper.Instance is { } a && a.isGift4Show(true) && a.checkShowGift() == 1, 20f), "no rewarded ad came");
                g.Click(card.watchAdsBtn);
                Assert.True(g.Host.RunUntil(() => overlay.IsOpen, 3f), "the ad never showed");
                Assert.True(g.Host.RunUntil(() => !overlay.IsOpen, 10f));
                g.Host.RunSeconds(0.5f);
            }
            for (int i = 0; i < card.adsRequire - 1; i++) Watch();
            Assert.Equal(card.adsRequire - 1, card.currentProcess);
            Assert.Equal(MenuUi.Num(card.adsRequire - 1) + "/" + MenuUi.Num(card.adsRequire), card.processText!.Text);
            Assert.False(g.Data.userData.ContainsSkin(card.skinName));
            Watch();
            Assert.True(g.Data.userData.ContainsSkin(card.skinName));
            Assert.Equal(card.skinName, DataManager.currentSkin);
            Assert.True(card.selected!.ActiveSelf);
            Assert.False(card.watchAdsBtn.GameObject.ActiveSelf);

            g = g.Restart(TimeSpan.FromHours(1));
            g.ToPlainLobby();
            card = g.Popup<MisteryCard>(PopupName.MISTERYCARD).cards[0];
            Assert.True(card.isFlip);
            Assert.Equal(card.adsRequire, card.currentProcess);
        }
        finally { g.Dispose(); }
    }
}

public class PanelTests
{
    [Theory]
    // reached level, page shown: its first level, whether the next page exists
    [InlineData(9, 0, 1, false)]
    [InlineData(10, 1, 11, false)]
    [InlineData(25, 1, 11, true)]
    public void The_level_panel_pages_up_to_the_page_of_the_next_level(int reached, int page, int firstOnPage, bool nextShown)
    {
        using var g = new MenuGame(seed: p => p.SetInt("game_res_lv_normal", reached));
        g.ToPlainLobby();
        g.Click(g.Menu.openLevelPanelBtn);
        var panel = g.Menu.levelPanel;
        while (panel.currentPage < page) g.Click(panel.nextPageBtn);
        Assert.Equal(firstOnPage, panel.levelButtons[0].level);
        Assert.Equal(nextShown, panel.nextPageBtn.GameObject.ActiveSelf);
        var lockedOne = panel.levelButtons.FirstOrDefault(b => b.level == reached + 1);
        if (lockedOne != null)
        {
            lockedOne.SelectLevel();
            Assert.Equal(0, g.Gm.gameCount); // above the reached level: no match
        }
    }

    [Fact]
    public void The_boss_panel_shows_one_boss_a_page_and_plays_only_unlocked_levels()
    {
        using var g = new MenuGame(seed: p => p.SetInt("lv_boss", 2));
        g.ToPlainLobby();
        g.Click(g.Menu.hellModeBtn);
        var panel = g.Menu.bossLevelPanel;
        Assert.False(g.Ui.coinDisplay!.GameObject.ActiveSelf); // the boss button hides it, the panel leaves it so
        panel.OnClickNext();
        panel.OnClickNext();
        Assert.Equal("+1500", panel.levelButton.reward!.Text);
        Assert.Equal(panel.bossDatas[2].Name, g.Gm.nameBossTarget);
        panel.levelButton.SelectLevel();
        Assert.Equal(0, g.Gm.gameCount); // level 3 is locked
        panel.OnClickPrevious();
        panel.levelButton.SelectLevel();
        Assert.Equal(2, DataManager.currentBossLevelSelect);
        Assert.True(g.Gm.LastPlayStarted);
    }
}

public class SettingsTests
{
    [Fact]
    public void Settings_opened_in_a_match_hold_the_match_until_they_close()
    {
        using var g = new MatchGame();
        g.ToLobby();
        g.Click(g.Menu.playSingle);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 15f));
        g.Click(g.Ingame.openSetting!);
        Assert.True(g.Setting.isActive);
        Assert.Equal(GAMESTATE.PAUSE, g.Gm.currentState);
        Assert.False(g.Setting.buttonRating.GameObject.ActiveSelf);
        float timer = g.Gm.LevelTimer;
        g.Host.RunSeconds(3f);
        Assert.Equal(timer, g.Gm.LevelTimer);
        g.Click(g.Setting.buttonClose);
        Assert.Equal(GAMESTATE.RUNNING, g.Gm.currentState);
        g.Host.RunSeconds(1f);
        Assert.True(g.Gm.LevelTimer < timer);
    }

    [Fact]
    public void The_music_switch_flips_and_comes_back()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        g.Click(g.Menu.settingBtn);
        var s = g.Popup<SettingPopup>(PopupName.SETTING);
        Assert.False(s.buttonHome.GameObject.ActiveSelf);
        Assert.True(s.checkMusic.ActiveSelf);
        g.Click(s.buttonMusic);
        Assert.Equal(-1, GameManager.MusicSetting);
        Assert.False(s.checkMusic.ActiveSelf);
        g.Click(s.buttonMusic);
        Assert.Equal(1, GameManager.MusicSetting);
        g.Click(s.buttonVibration);
        Assert.Equal(0, GameManager.VibrateSetting);
    }

    [Fact]
    public void With_a_German_system_language_the_lobby_starts_in_German()
    {
        using var g = new MenuGame(beforeBuild: rt => rt.GetSystem<DeviceInfo>().LanguageCode = "de");
        g.ToPlainLobby();
        Assert.Equal("KAMPF", g.Menu.modeNames[0].Text);
        Assert.Equal("Missionen", g.Menu.dailyMission.GetComponentInChildren<Inkblade.Engine.UI.Label>()!.Text);
        Assert.Equal("Tagesgeschenk", g.Popup<DailyReward>(PopupName.DAILYREWARD).GetComponentInChildren<Inkblade.Engine.UI.Label>(true)!.Text);
    }

    [Fact]
    public void The_free_coins_control_is_not_made_for_players()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        Assert.Null(g.Menu.addGold);
        Assert.Null(g.Host.Find("AddGold"));
    }

    [Fact]
    public void A_saved_weapon_the_catalogue_lost_leaves_the_equipment_working()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        g.Data.userData.currentWeapon = 999;
        g.Click(g.Menu.openEquipmentBtn);
        g.Menu.equipmentScreen.tabGroup.Select(1);
        var tab = (WeaponTab)g.Menu.equipmentScreen.tabGroup.tabs[1];
        Assert.Equal(0, tab.currentWeaponSelect!.id);
        g.Host.RunFrames(2);
        Assert.Equal(202, g.Menu.equipmentScreen.Stats!.price);
    }

    [Fact]
    public void The_language_switch_puts_the_lobby_in_the_chosen_language()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        Assert.Equal("FIGHT", g.Menu.modeNames[0].Text);
        MutilLanguage.Instance().setLang("de");
        Assert.Equal("KAMPF", g.Menu.modeNames[0].Text);
        Assert.Equal("Missionen", Inkblade.Game.Match.UiBits.Text("lobby_missions", ""));
        Assert.Equal("Missionen", g.Menu.dailyMission.GetComponentInChildren<Inkblade.Engine.UI.Label>()!.Text);
    }
}
