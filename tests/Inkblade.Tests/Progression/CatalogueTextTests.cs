/*
 * Drives a headless game through its menus and compares the label texts on screen with the
 * expected translations. The tests mostly start the game in German, go to the plain lobby, open a
 * panel, run a couple of frames and then read its labels. Two of them also switch language in the
 * running game. The last test works from the content tables instead, looking up the key of every
 * weapon, boss and passive in every language of the table.
 */
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Foundation;

namespace Inkblade.Tests.Progression;

/// <summary>The catalogues' names and descriptions and the system popups speak the player's language, and switch with it.</summary>
public class CatalogueTextTests
{
    /// <summary>
    /// The code is set before the game is built, so the texts are German from the start and no
    /// switch is involved.
    /// </summary>
    static MenuGame German() => new(beforeBuild: rt => rt.GetSystem<DeviceInfo>().LanguageCode = "de");

    [Fact]
    public void The_boss_panel_names_and_describes_each_boss_in_german_and_follows_a_switch_to_spanish()
    {
        using var g = German();
        g.ToPlainLobby();
        g.Click(g.Menu.hellModeBtn);
        var panel = g.Menu.bossLevelPanel;
        g.Host.RunFrames(2);
        Assert.Equal("Henker", panel.bossName!.Text);
        Assert.StartsWith("Ein vermummter Riese", panel.bossModelUI.bossDes!.Text);
        g.Click(panel.nextPageBtn);
        g.Host.RunFrames(2);
        Assert.Equal("Grüner Mecha", panel.bossName.Text);

        // The panel stays open on its second boss, so the texts asserted below can only turn
        // Spanish if the open panel refreshes itself.
        MutilLanguage.Instance().setLang("es");
        g.Host.RunFrames(2);
        Assert.Equal("Meca Verde", panel.bossName.Text);
        Assert.StartsWith("Una máquina de guerra", panel.bossModelUI.bossDes!.Text);
    }

    [Fact]
    public void Weapon_names_and_skin_passives_are_the_tables_not_code_names()
    {
        using var g = German();
        g.ToPlainLobby();
        g.Menu.equipmentScreen.ActiveScreen(1);
        g.Host.RunFrames(2);
        // Inactive objects are searched too, so the lookup doesn't depend on which parts of the
        // equipment screen are showing.
        var tab = g.Runtime.Scene.FindObjectOfType<WeaponTab>(includeInactive: true)!;
        var info = g.Runtime.Scene.FindObjectOfType<WeaponInfoUpdate>(includeInactive: true)!;
        var wooden = DataManager.Instance!.weaponContainer.container.First(w => w.prefabWeapon.name == "WoodenSword");
        tab.OnSelectWeapon(wooden);
        g.Host.RunFrames(2);
        Assert.Equal("Holzschwert", info.currentWeapon!.Text);

        // a passive with numbers: the German sentence with the catalogue's numbers in their places
        var robot = DataManager.Instance.skinContainer.listSkin.First(s => s.skinName == "Robot");
        // The number keeps its decimal point, "3.0 s", even in the German sentence.
        Assert.Equal("Unter 25% Leben: ein Schild von 25% Leben und 3.0 s Unverwundbarkeit.", CatalogueTexts.Passive(robot.passiveData));
        MutilLanguage.Instance().setLang("en");
        // After the switch to English the filled-in sentence must equal the catalogue's own
        // description, which ties the table to the data.
        Assert.Equal(robot.passiveData.description, CatalogueTexts.Passive(robot.passiveData));
        Assert.Equal("Wooden Sword", CatalogueTexts.WeaponName(wooden));
    }

    [Fact]
    public void The_rating_popup_buttons_are_in_german()
    {
        using var g = German();
        g.ToPlainLobby();
        Assert.True(dedezo.sdk.SDKManager.Instance!.showRate());
        g.Host.RunFrames(2);
        var rate = dedezo.sdk.SDKManager.Instance.ratePopControl!;
        Assert.Equal("SPÄTER", rate.Close!.GetComponentInChildren<Label>(true)!.Text);
        Assert.Equal("BEWERTEN", rate.Rate!.GetComponentInChildren<Label>(true)!.Text);
    }

    [Fact]
    public void A_rewarded_ads_panel_counts_down_and_offers_its_reward_in_german()
    {
        // Built directly rather than through the German helper because this test also needs the ad
        // to be watched to its end.
        using var g = new MenuGame(beforeBuild: rt => rt.GetSystem<DeviceInfo>().LanguageCode = "de", watchAdsToEnd: true);
        g.ToPlainLobby();
        g.Click(g.Menu.openShopBtn);
        g.Host.RunFrames(1);
        var shop = (ShopSkin)g.Menu.equipmentScreen.tabGroup.tabs[g.Menu.shopTabIndex];
        shop.tabButtons[1].Select();
        g.Host.RunFrames(1);
        // Single throws unless exactly one item across the shop's tabs carries this skin, so a
        // missing or duplicated entry fails here.
        g.Click(shop.shopTabs.SelectMany(t => t.items).Single(i => i.skin?.skinName == "Pharaoh").GetComponent<Button>()!);
        // Waits for a rewarded ad to be available before clicking, since the unlock button is
        // meant to open one.
        Assert.True(g.Host.RunUntil(() => dedezo.sdk.AdsHelper.Instance!.isGift4Show(true), 10f), "no rewarded ad came");
        g.Click(shop.adsUnlockButton);
        var overlay = g.Runtime.Scene.FindObjectOfType<Inkblade.Game.Ads.SimAdOverlay>()!;
        Assert.True(g.Host.RunUntil(() => overlay.IsOpen, 3f), "the ad never showed");
        g.Host.RunFrames(2);
        // The search takes in inactive labels, and the filter then drops those hidden by
        // themselves or by a parent, leaving only the texts on display.
        var texts = overlay.GameObject.GetComponentsInChildren<Label>(true).Where(l => l.GameObject.ActiveInHierarchy).Select(l => l.Text).ToList();
        // Only the start is compared, because the rest of the line changes as the countdown runs.
        Assert.Contains(texts, t => t.StartsWith("Belohnung in "));
        Assert.Contains("MEHR ERFAHREN", texts);
        Assert.Contains("Sieh bis zum Ende zu, um deine Belohnung zu erhalten", texts);
        Assert.Contains(texts, t => t.StartsWith("Anzeige · "));
    }

    [Fact]
    public void Every_weapon_boss_and_passive_of_the_catalogues_has_its_texts_in_every_language()
    {
        // Content and table are read straight from disk, so this part needs no running game.
        var content = new Inkblade.Engine.ContentStore(Inkblade.Engine.ContentStore.FindDefaultRoot());
        var table = TextTable.Parse(content.ReadText(MutilLanguage.TablePath)!);
        var keys = new List<string>();
        keys.AddRange(CatalogueLoader.LoadWeapons(content, required: true).all.container.Select(CatalogueTexts.WeaponKey));
        // A boss contributes two keys, name and description, while weapons and passives contribute
        // one each.
        foreach (var b in CatalogueLoader.LoadBosses(content)) { keys.Add(CatalogueTexts.BossNameKey(b)); keys.Add(CatalogueTexts.BossDescriptionKey(b)); }
        keys.AddRange(Enum.GetValues<PassiveName>().Select(CatalogueTexts.PassiveKey));
        // Gaps are gathered as "key/language" pairs, so a failure shows them together instead of
        // stopping at the first.
        var missing = keys.SelectMany(k => table.Languages.Where(l => table.Get(k, l) == null).Select(l => k + "/" + l)).ToList();
        Assert.Empty(missing);
        // each passive's English sentence gives back the catalogue's own English
        using var g = new MenuGame();
        // No language is chosen for this game, so the comparison relies on it starting in English.
        foreach (var skin in DataManager.Instance!.skinContainer.listSkin)
            Assert.Equal(skin.passiveData.description, CatalogueTexts.Passive(skin.passiveData));
    }
}
