/*
 * Checks the equipment screen's upgrade, rune and weapon tabs by pressing their buttons in a
 * running menu game. Each test enters the plain lobby, opens the screen with openEquipmentBtn and
 * reaches a tab through the tab group, where index 1 holds weapons and index 3 runes. Results are
 * read on both sides: the captions, colours and locks on screen, and the levels, owned weapons,
 * wallet and missions behind them. Coins are added by the test itself, so each expected balance
 * follows from the prices paid.
 */
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Progression;

public class EquipmentTests
{
    [Fact]
    public void An_upgrade_costs_twice_the_level_cubed_plus_200_and_raises_every_level_but_the_critical_ones()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        // The wallet holds exactly two upgrades: level 1 costs 200 + 2 × 1 = 202 and level 2 costs
        // 200 + 2 × 8 = 216.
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
        // A third press meets an empty wallet, so the level stays at 3 and the popup about missing
        // coins opens instead.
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
        // The listener is attached before the first press, so the list holds the name of each
        // effect started from here on.
        g.Runtime.GetSystem<AudioSystem>().EffectStarted += e => heard.Add(e.Clip.Name);
        g.Click(g.Menu.openEquipmentBtn);
        var button = g.Menu.equipmentScreen.Stats!.upgradeButtons[0].button;
        g.Click(button); // no coins
        // Frames must run before the list is read, or a sound that starts a frame later would go
        // unnoticed.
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
        // Compares ids in order and in number. The Zip below stops at the shorter list, so without
        // this check a missing button would pass silently.
        Assert.Equal(listed.Select(n => n.id), runes.skillButtons.Select(b => b.node.id));
        foreach (var (b, d) in runes.skillButtons.Zip(listed))
        {
            Assert.True(b.GameObject.ActiveInHierarchy);
            Assert.Equal(d.nodeLevel, b.node.nodeLevel);
            Assert.Equal(d.nodeLevel.ToString(), b.levelNodeTxt!.Text);
            Assert.Equal(d.requires!.Select(r => (r!.id, r.levelRequre)), b.nodes.Select(n => (n.node!.node.id, n.levelRequre)));
            // A prerequisite must point to a button on this same page, not merely to a node with
            // the right id.
            foreach (var n in b.nodes) Assert.Contains(n.node!, runes.skillButtons);
        }
        // At least one rune must have a prerequisite, otherwise the comparisons of requirements
        // above could all pass on empty lists.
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
        // The tab opens with the held weapon already selected, before any item is pressed.
        Assert.Same(free.weapon, tab.currentWeaponSelect);
        g.Click(free.GetComponent<Inkblade.Engine.UI.Button>()!);
        Assert.Equal("EQUIPPED", tab.equipText!.Text);
        int coins = DataManager.coin;
        g.Click(tab.buyButton);
        Assert.Equal(coins, DataManager.coin);
        // The free weapon is usable without being listed as owned, so pressing the button adds no
        // entry and does not advance the unlock mission.
        Assert.Empty(g.Data.userData.weaponsOwned);
        Assert.Equal(0, g.Mission("Unlock 5 weapons").progress);

        // another weapon held: the free one reads EQUIP and a tap takes it back up, still bought by nobody
        var sword = g.Data.GetWeapon(1)!;
        // Adds exactly the sword's price, so that the purchase succeeds and the sword becomes the
        // held weapon in place of the free one.
        g.Data.AddCoin(sword.goldPrice, 0f, "test");
        g.Click(tab.items.Single(i => i.weapon == sword).GetComponent<Inkblade.Engine.UI.Button>()!);
        g.Click(tab.buyButton);
        Assert.Equal(sword.id, g.Data.userData.currentWeapon);
        g.Click(free.GetComponent<Inkblade.Engine.UI.Button>()!);
        Assert.Equal("EQUIP", tab.equipText.Text);
        g.Click(tab.buyButton);
        Assert.Equal(free.weapon!.id, g.Data.userData.currentWeapon);
        Assert.Equal("EQUIPPED", tab.equipText.Text);
        // Going back to the free weapon changes only what is held: the sword is still the single
        // owned entry and the mission still counts one unlock.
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
        // The first press comes with an empty wallet, so it must open the popup and leave the
        // weapon unowned.
        g.Click(tab.buyButton);
        Assert.True(g.Popups.isPopupActive(PopupName.NOTENOUGHCOIN));
        Assert.False(g.Data.userData.ContainsWeapon(sword.id));
        g.Popup<NotEnoughCoin>(PopupName.NOTENOUGHCOIN).Hide();

        // The spare 50 shows that exactly the price was taken, and it must still be there after
        // the button is pressed again on the owned weapon.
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
