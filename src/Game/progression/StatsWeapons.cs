/*
 * Runs two buying pages, one for fighter levels and one for weapons, and two panels listing what
 * the selected weapon or skin adds. A stats button calls back into StatsTab.OnUpgrade; a weapon
 * cell calls WeaponTab.OnSelectWeapon, and the page's own button then buys or equips that
 * selection. After a purchase each page rereads its state from DataManager and pushes it to its
 * buttons or cells. The panels are not told of changes: in Update they compare the selection, and
 * for skins the language, and rewrite their rows through BonusRows when it differs. Initialize
 * must precede Active, as it connects the buttons.
 */
using System.Globalization;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Battle;

/// <summary>The stats page: one purchase raises the fighter's level, at a price that grows with its cube.</summary>
public sealed class StatsTab : Tab
{
    static DataManager? Data => DataManager.Optional;
    static PlayerManager? Player => PlayerManager.Optional;
    static PopupManager? Popups => PopupManager.Optional;

    public UpgradeButton[] upgradeButtons = Array.Empty<UpgradeButton>();
    public int price;
    public Label? levelText, damageText, healthText, armorText, critText, critDMGText,
        nextDamageText, nextHealthText, nextArmorText, nextCritText, nextCritDMGText, nameText;
    public Inkblade.Game.Match.UiBurst? upgradeFX;
    public PreviewCharacter? previewCharacter;

    /// <summary>The price of the next level: 2 x level cubed (single precision) + 200.</summary>
    public static int PriceFor(int level) => (int)(2f * level * level * level) + 200;

    public override void Initialize()
    {
        foreach (var b in upgradeButtons) b.Initialize(this);
    }

    public override void Active()
    {
        base.Active();
        var data = Data;
        previewCharacter?.EquipWeapon(data?.GetCurrentWeapon());
        previewCharacter?.SetSkin(DataManager.currentSkin);
        ReloadTab();
    }

    public void ReloadTab()
    {
        var data = Data;
        if (data == null) return;
        var s = data.GetStats();
        Set(levelText, MenuUi.Tr("stats_level", "Level") + " " + MenuUi.Num(s.level));
        var c = Player?.playerController;
        if (c != null)
        {
            // The saved stats are loaded and applied before any label is written, since the texts
            // below come from the controller's resulting values. Without a player the
            // current-value labels keep their old text.
            c.charStats.InitializeStats(s);
            c.ApplyNewStats(c.stats, true);
            Set(healthText, c.charStats.health.ToString(CultureInfo.InvariantCulture));
            Set(damageText, MenuUi.Num(c.charStats.damage));
            Set(armorText, MenuUi.Num(c.charStats.armor));
            // The limits touch only the text: a negative rate reads 0%, while crit damage of 900
            // reads 900% and anything above it 999%.
            string crit = c.stats.critRate < 0 ? "0%" : MenuUi.Num(c.stats.critRate) + "%";
            string critDmg = c.stats.critDmg > 900 ? "999%" : MenuUi.Num(c.stats.critDmg) + "%";
            Set(critText, crit);
            Set(critDMGText, critDmg);
            // The next-level crit labels repeat the current values, so the page announces no crit
            // gain from a level.
            Set(nextCritText, crit);
            Set(nextCritDMGText, critDmg);
        }
        // These need only the saved levels, so they are filled without a player too; each stat is
        // looked up at its own level plus one.
        Set(nextHealthText, MenuUi.Num(StatsCaculate.GetHealth(s.healthLevel + 1)));
        Set(nextDamageText, MenuUi.Num(StatsCaculate.GetDamage(s.strengthLevel + 1)));
        Set(nextArmorText, MenuUi.Num(StatsCaculate.GetArmor(s.armorLevel + 1)));
        Set(nameText, DataManager.userName);
        // At level 10 this is 2 x 1000 + 200 = 2200. OnUpgrade charges this stored value, so it
        // must be refreshed whenever the level changes.
        price = PriceFor(s.level);
        // Coins equal to the price count as enough, matching the check in OnUpgrade.
        foreach (var b in upgradeButtons) b.UpdateStatus(price, DataManager.coin >= price);
    }

    static void Set(Label? l, string text) { if (l != null) l.Text = text; }

    /// <summary>True when the level was bought.</summary>
    public bool OnUpgrade()
    {
        // Runs before the checks, so a press reaches it even when the coins are short.
        TutorialUtils.End_Tutorial_Upgrade();
        var data = Data;
        if (data == null) return false;
        if (DataManager.coin < price)
        {
            Popups?.ShowPopup(PopupName.NOTENOUGHCOIN);
            return false;
        }
        upgradeFX?.Play();
        data.AddCoin(-price, 0.1f, "upgrade_stats");
        data.OnUpgrade(new Stats(1, 1, 1, 1, 0, 0));
        // Comes after the charge and the level rise, because it reads both to set the next price
        // and the button colours.
        ReloadTab();
        return true;
    }
}

/// <summary>One upgrade button of the stats page.</summary>
public sealed class UpgradeButton : Component
{
    static DataManager? Data => DataManager.Optional;

    public Button button = null!;
    public Image? bgImage;
    public Color activeSpr = new(0.2f, 0.62f, 0.36f), deactiveSpr = new(0.62f, 0.63f, 0.67f);
    public Label? priceText, levelText;
    public int price;
    public StatsTab? tab;

    public void Initialize(StatsTab owner)
    {
        tab = owner;
        // An image assigned beforehand wins; a target graphic that is not an Image leaves this
        // null, and the button is then not tinted.
        bgImage ??= button.TargetGraphic as Image;
        button.OnClick.AddListener(Upgrade);
    }

    public void Upgrade()
    {
        // the purchase sound only for a purchase made
        if (tab != null && tab.OnUpgrade()) MenuUi.Sound("upgrade");
    }

    /// <summary>
    /// The price kept here is for display; a press is charged at the tab's own price.
    /// </summary>
    public void UpdateStatus(int newPrice, bool active)
    {
        price = newPrice;
        if (priceText != null) priceText.Text = MenuUi.Num(newPrice);
        var data = Data;
        if (levelText != null && data != null) levelText.Text = MenuUi.Tr("stats_level", "Level") + " : " + MenuUi.Num(data.GetStats().level);
        if (bgImage != null) bgImage.Color = active ? activeSpr : deactiveSpr;
    }
}

/// <summary>The weapons page: every catalogue weapon, bought for its gold price and equipped when owned.</summary>
public sealed class WeaponTab : Tab
{
    public Transform? holder;
    public Func<Transform, WeaponItemUI>? itemPrefab;
    public WeaponItemUI[] items = Array.Empty<WeaponItemUI>();
    public PreviewCharacter? previewCharacter;
    public Button buyButton = null!;
    public Label? priceText, equipText;
    public GameObject? priceRow;
    public Inkblade.Game.Match.UiBurst? confettiFX;
    /// <summary>Locked and too dear, locked and affordable, owned.</summary>
    public Color[] bgBuyBtn = { new(0.62f, 0.63f, 0.67f), new(0.2f, 0.62f, 0.36f), new(0.22f, 0.42f, 0.86f) };
    public WeaponDataSO? currentWeaponSelect { get; private set; }

    static DataManager? Data => DataManager.Optional;
    static PopupManager? Popups => PopupManager.Optional;

    public override void Initialize()
    {
        var list = Data?.weaponContainer?.container ?? Array.Empty<WeaponDataSO>();
        var made = new List<WeaponItemUI>(list.Length);
        foreach (var w in list)
        {
            if (itemPrefab == null || holder == null) break;
            var item = itemPrefab(holder);
            item.Initialize(this, w);
            made.Add(item);
        }
        items = made.ToArray();
        buyButton.OnClick.AddListener(BuyWeapon);
    }

    public override void Active()
    {
        // Falls back to the first catalogue weapon when none is current; with an empty catalogue
        // nothing is selected.
        var w = Data?.GetCurrentWeapon() ?? (Data?.weaponContainer?.container.Length > 0 ? Data!.weaponContainer.container[0] : null);
        currentWeaponSelect = w;
        if (w != null) OnSelectWeapon(w);
        // OnSelectWeapon has just shown the button, so hiding it must follow: the page opens
        // without it until a weapon is picked.
        buyButton.GameObject.SetActive(false);
        base.Active();
        UpdateTab();
    }

    public void UpdateTab()
    {
        foreach (var i in items) i.UpdateStatus();
    }

    public void OnSelectWeapon(WeaponDataSO weaponData)
    {
        previewCharacter?.EquipWeapon(weaponData);
        previewCharacter?.PreviewCombo();
        // Set before the two updates, which read it for the button's text and the highlighted
        // cell.
        currentWeaponSelect = weaponData;
        UpdateButton();
        UpdateTab();
    }

    /// <summary>
    /// A price of 0 counts as owned without any entry in the user's data; the cells take their lock
    /// from this.
    /// </summary>
    static bool Owned(WeaponDataSO w) => w.goldPrice == 0 || (Data?.userData?.ContainsWeapon(w.id) ?? false);

    public void UpdateButton()
    {
        var w = currentWeaponSelect;
        if (w == null) return;
        buyButton.GameObject.SetActive(true);
        var bg = buyButton.TargetGraphic;
        bool owned = Data?.userData?.ContainsWeapon(w.id) ?? false;
        if (owned || w.goldPrice == 0)
        {
            if (bg != null) bg.Color = bgBuyBtn[2];
            priceRow?.SetActive(false);
            if (equipText != null)
            {
                // a free weapon is held without being bought
                bool equipped = Data!.userData.currentWeapon == w.id;
                MenuUi.Keyed(equipText, equipped ? "weapons_equipped" : "weapons_equip");
            }
            return;
        }
        if (equipText != null) MenuUi.Keyed(equipText, "weapons_unlock");
        priceRow?.SetActive(true);
        if (priceText != null) priceText.Text = MenuUi.Num(w.goldPrice);
        if (bg != null) bg.Color = DataManager.coin >= w.goldPrice ? bgBuyBtn[1] : bgBuyBtn[0];
    }

    public void BuyWeapon()
    {
        var w = currentWeaponSelect;
        var data = Data;
        if (w == null || data == null) return;
        // owned or free: only equipped, never bought (a free weapon is no unlock)
        if (data.userData.ContainsWeapon(w.id) || w.goldPrice == 0)
        {
            // Equipped already: nothing changes, so the refresh is skipped too.
            if (data.userData.currentWeapon == w.id) return;
            data.EquipWeapon(w);
            UpdateTab();
        }
        else
        {
            // Checked before any effect or change, so a refused purchase spends nothing, unlocks
            // nothing and plays no purchase sound.
            if (DataManager.coin < w.goldPrice)
            {
                Popups?.ShowPopup(PopupName.NOTENOUGHCOIN);
                return;
            }
            confettiFX?.Play();
            MenuUi.Sound("buy");
            data.UnlockWeapon(w);
            data.AddCoin(-w.goldPrice, 0f, "buy_weapon");
            UpdateTab();
        }
        // Comes last, when coins, ownership and the equipped weapon have settled, since these
        // decide the button's colour and text.
        UpdateButton();
    }

    internal static bool IsUnlocked(WeaponDataSO w) => Owned(w);
}

/// <summary>One weapon of the list: its icon in a frame of its rank, a lock until owned.</summary>
public sealed class WeaponItemUI : Component
{
    public WeaponTab? weaponTab;
    public Image? bg, icon;
    public Color selectSpr = new(1f, 0.8f, 0.22f);
    public GameObject? lockObj;
    public WeaponDataSO? weapon;
    public bool isUnlocked;
    public Label? priceText;

    public void Initialize(WeaponTab tab, WeaponDataSO w)
    {
        weaponTab = tab;
        weapon = w;
        if (icon != null) icon.Sprite = MenuUi.WeaponIcon(w);
        // A free weapon shows an empty price instead of 0.
        if (priceText != null) priceText.Text = w.goldPrice == 0 ? "" : MenuUi.Num(w.goldPrice);
        var b = GetComponent<Button>();
        b?.OnClick.AddListener(() => weaponTab?.OnSelectWeapon(w));
    }

    public void UpdateStatus()
    {
        if (weapon == null) return;
        isUnlocked = WeaponTab.IsUnlocked(weapon);
        lockObj?.SetActive(!isUnlocked);
        // Compared by id; with nothing selected the left side is null, and the cell falls back to
        // its rank frame.
        if (weaponTab?.currentWeaponSelect?.id == weapon.id) Select();
        else Deselect();
    }

    public void Select() { if (bg != null) bg.Color = selectSpr; }
    public void Deselect() { if (bg != null) bg.Color = getByRank(); }
    public Color getByRank() => weapon == null ? Color.White : MenuUi.RankFrame(weapon.weaponRank);
}

/// <summary>What the selected weapon adds to the fighter, refreshed while shown.</summary>
public sealed class WeaponInfoUpdate : Component
{
    public Label? HP, ATK, DEF, CRIT, CRD, Special, currentWeapon;
    public WeaponTab? weapon;
    /// <summary>
    /// Starts at a value that differs from the -1 used for no selection, so the first Update hides
    /// the special text even when nothing is selected.
    /// </summary>
    int _shownId = int.MinValue;

    protected override void Update()
    {
        var w = weapon?.currentWeaponSelect;
        int id = w?.id ?? -1;
        // the texts change only with the selection: nothing is built per frame
        if (id == _shownId) return;
        _shownId = id;
        Special?.GameObject.SetActive(false);
        // When the selection is lost, the rows keep what they last showed.
        if (w == null) return;
        var b = w.prefabWeapon.stats;
        if (currentWeapon != null)
        {
            CatalogueTexts.ShowWeaponName(currentWeapon, w);
            // The weapon with id 0 gets no name line.
            currentWeapon.GameObject.SetActive(w.id != 0);
        }
        BonusRows.Row(HP, b.health != 0, "+" + b.health.ToString(CultureInfo.InvariantCulture) + " HP");
        BonusRows.Row(ATK, b.damage != 0, "+" + MenuUi.Num(b.damage) + " ATK");
        BonusRows.Row(DEF, b.armor != 0, "+" + MenuUi.Num(b.armor) + " DEF");
        BonusRows.Row(CRIT, b.critRate > 0, " +" + MenuUi.Num(b.critRate) + " %CRIT");
        BonusRows.Row(CRD, b.critDmg != 0, "+" + MenuUi.Num(b.critDmg) + " %CRIT DMG");
        // Must follow the rows above, as it hides the crit damage row that was just set and shows
        // the description instead. A crit damage bonus on this weapon is therefore not listed.
        if (w.id == 22 && Special != null)
        {
            Special.GameObject.SetActive(true);
            Special.Text = w.description;
            BonusRows.Row(CRD, false, "");
        }
    }
}

/// <summary>What the skin selected in the shop adds, and its passive.</summary>
public sealed class SkinInfoUpdater : Component
{
    static MutilLanguage Lang => MutilLanguage.Instance();

    public Label? HP, ATK, DEF, CRIT, CRD, passive;
    public ShopSkin? shopSkin;
    /// <summary>
    /// Holds the skin name and language code joined by a slash; it is null at first, which no built
    /// key equals, so the first Update always runs through.
    /// </summary>
    string? _shown;

    protected override void Update()
    {
        var skin = shopSkin?.currentItemSelect?.skin;
        // a language switch writes the passive again
        var name = (skin?.skinName ?? "") + "/" + Lang.languageCode4mutil;
        if (name == _shown) return;
        _shown = name;
        var p = skin?.passiveData;
        // A skin without a passive, or with the Base one, hides every child, whatever stats its
        // passive data holds.
        bool any = p != null && p.passiveName != PassiveName.Base;
        // The children are switched first so that Row can hide the zero bonuses afterwards; in
        // reverse order a hidden row among them would reappear.
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(any);
        if (!any || p == null) return;
        if (passive != null) passive.Text = CatalogueTexts.Passive(p);
        var b = p.stats;
        BonusRows.Row(HP, b.health != 0, "+" + b.health.ToString(CultureInfo.InvariantCulture) + " HP");
        BonusRows.Row(ATK, b.damage != 0, "+" + MenuUi.Num(b.damage) + " ATK");
        BonusRows.Row(DEF, b.armor != 0, "+" + MenuUi.Num(b.armor) + " DEF");
        BonusRows.Row(CRIT, b.critRate != 0, "+" + MenuUi.Num(b.critRate) + " %CRIT");
        BonusRows.Row(CRD, b.critDmg != 0, "+" + MenuUi.Num(b.critDmg) + " %CRIT DMG");
    }
}

internal static class BonusRows
{
    /// <summary>Each bonus text sits in a row of its own, shown with it.</summary>
    public static void Row(Label? l, bool shown, string text)
    {
        if (l == null) return;
        // The parent is switched, so two labels under one parent would show and hide together; a
        // label without a parent switches itself.
        var row = l.Transform.Parent?.GameObject ?? l.GameObject;
        row.SetActive(shown);
        if (shown) l.Text = text;
    }
}
