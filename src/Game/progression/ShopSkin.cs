/*
 * Builds pages of skin cells and runs selecting, wearing and unlocking through one ShopSkin. A
 * click on a ShopItem calls OnSkinSelect, which records the cell, dresses the preview, shows the
 * fitting control and clears the highlight of all cells, after which the clicked cell paints
 * itself. Page buttons work the same way through OnTabSelect, where button and page are paired by
 * array index. Coins and ads both end in Bought, which records the skin, unlocks the cell and
 * selects it again. ShopSkin.Initialize must run first, since it creates the cells and hands them
 * their shop.
 */
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;

namespace Battle;

/// <summary>
/// The skin shop page: pages of skin cells, a preview wearing the selected skin, and the one unlock control the
/// selected locked skin needs (coins, a rewarded ad, or where a special skin comes from). An owned skin is worn at once.
/// </summary>
public sealed class ShopSkin : Tab
{
    public ShopTabButton[] tabButtons = Array.Empty<ShopTabButton>();
    public ShopTab[] shopTabs = Array.Empty<ShopTab>();
    public Button adsUnlockButton = null!, coinUnlockButton = null!, specialButton = null!;
    public GameObject[] allButton = Array.Empty<GameObject>();
    public GameObject? unlockedButton;
    public PreviewCharacter? previewCharacter;
    public ShopItem? currentItemSelect;
    public UiBurst? firework;
    public Color activeSpr = new(0.2f, 0.62f, 0.36f), deactiveSpr = new(0.62f, 0.63f, 0.67f);
    public Label? specialText;
    AdCallBack? _onAd;
    ShopItem? _adFor;

    static DataManager? Data => DataManager.Optional;
    static PopupManager? Popups => PopupManager.Optional;
    static PlayerManager? Player => PlayerManager.Optional;
    static AdsHelper? Ads => AdsHelper.Optional;

    public override void Initialize()
    {
        coinUnlockButton.OnClick.AddListener(() => UnlockSkin(SkinType.NORMAL));
        adsUnlockButton.OnClick.AddListener(() => UnlockSkin(SkinType.ADS));
        specialButton.OnClick.AddListener(OnSpecial);
        foreach (var t in shopTabs) t.Initialize(this);
        foreach (var b in tabButtons) b.Initialize(this);
        // Comes last, because Select reaches this shop through the reference that the button's
        // Initialize stores.
        if (tabButtons.Length > 0) tabButtons[0].Select();
    }

    public override void Active()
    {
        base.Active();
        // Rereads ownership, which may have changed elsewhere; the cell of the worn skin then
        // selects itself, replacing an earlier selection.
        foreach (var t in shopTabs) t.ReloadTab();
    }

    public void OnTabSelect(ShopTabButton button)
    {
        foreach (var b in tabButtons) b.Deselect();
        foreach (var t in shopTabs) t.Deactive();
        int i = Array.IndexOf(tabButtons, button);
        // A button without a page at its index leaves every page hidden.
        if (i >= 0 && i < shopTabs.Length) shopTabs[i].Active();
        HideControls();
    }

    void HideControls()
    {
        foreach (var g in allButton) g.SetActive(false);
        unlockedButton?.SetActive(false);
    }

    public void OnSkinSelect(ShopItem item, bool isUnlocked)
    {
        currentItemSelect = item;
        previewCharacter?.SetSkin(item.skin?.skinName ?? "");
        HideControls();
        if (isUnlocked)
        {
            unlockedButton?.SetActive(true);
            if (item.skin != null)
            {
                // The worn skin is written before SetupStats, so the player controller sets up
                // with the new skin already in place.
                DataManager.currentSkin = item.skin.skinName;
                Player?.playerController.SetupStats();
            }
        }
        else
        {
            switch (item.skinType)
            {
                case SkinType.SPECIAL:
                    specialButton.GameObject.SetActive(true);
                    if (specialText != null && item.skin != null)
                        MenuUi.Keyed(specialText, IsDailySkin(item.skin) ? "shop_from_daily" : "shop_from_cards");
                    break;
                case SkinType.ADS:
                    adsUnlockButton.GameObject.SetActive(true);
                    break;
                default:
                    // Only the colour tells that coins are short; UnlockSkin compares them again
                    // on the click. At a price of 3000, 2999 coins give the grey and 3000 the
                    // green.
                    if (coinUnlockButton.TargetGraphic != null) coinUnlockButton.TargetGraphic.Color = DataManager.coin < item.price ? deactiveSpr : activeSpr;
                    coinUnlockButton.GameObject.SetActive(true);
                    // The price goes to a child named Price if that holds a Label, otherwise to
                    // the button's caption.
                    var label = coinUnlockButton.Transform.Find("Price")?.GameObject.GetComponent<Label>() ?? MenuUi.Caption(coinUnlockButton);
                    if (label != null) label.Text = MenuUi.Num(item.price);
                    break;
            }
        }
        // The clicked cell is cleared along with the rest; ShopItem.OnClickSelect colours it once
        // this method returns, so that order must stay.
        foreach (var t in shopTabs) t.DeselectAllItem();
    }

    /// <summary>
    /// Both the hint text and the popup opened by the special button ask this, so the two agree.
    /// </summary>
    static bool IsDailySkin(Skin s) => s.skinID is 19 or 29;

    public void UnlockSkin(SkinType kind)
    {
        var item = currentItemSelect;
        var data = Data;
        // A cell that is already unlocked stops here, so a second press cannot charge twice.
        if (item?.skin == null || data == null || item.isUnlocked) return;
        switch (kind)
        {
            case SkinType.NORMAL:
                if (DataManager.coin < item.price)
                {
                    Popups?.ShowPopup(PopupName.NOTENOUGHCOIN);
                    return;
                }
                data.AddCoin(-item.price, 0.1f, "buy_skin");
                Bought(item, data);
                MenuUi.Sound("buy");
                break;
            case SkinType.ADS:
                _onAd ??= OnAdAnswer;
                // Stored before the ad is requested, so an answer that comes during the call
                // already finds its cell.
                _adFor = item;
                Ads?.showGift(DataManager.currentLevel, "buy_skin", _onAd);
                break;
        }
    }

    // the ad pays the cell it was asked for, even when another cell was picked meanwhile
    internal void OnAdAnswer(AD_State state)
    {
        if (state != AD_State.AD_REWARD_OK) return;
        var item = _adFor;
        // Cleared so that one request pays once: a repeated reward answer finds no cell and
        // returns.
        _adFor = null;
        var data = Data;
        if (item?.skin == null || data == null || item.isUnlocked) return;
        Bought(item, data);
    }

    /// <summary>
    /// Callers have checked that the item has a skin and is still locked. Unlock must precede
    /// OnClickSelect, which passes isUnlocked on and would otherwise show the purchase controls
    /// again instead of wearing the skin.
    /// </summary>
    void Bought(ShopItem item, DataManager data)
    {
        data.OnUnlockSkin(item.skin!);
        item.Unlock();
        item.OnClickSelect();
        firework?.Play();
    }

    void OnSpecial()
    {
        var skin = currentItemSelect?.skin;
        if (skin == null) return;
        Popups?.ShowPopup(IsDailySkin(skin) ? PopupName.DAILYREWARD : PopupName.MISTERYCARD);
    }
}

/// <summary>One page of the shop.</summary>
public sealed class ShopTab : Component
{
    public TabDataObject pageItems = new();
    public SkinType skinType;
    public Func<Transform, ShopItem>? prefabItem;
    public Transform? holder;
    public readonly List<ShopItem> items = new();

    /// <summary>
    /// Starts the list afresh from pageItems; without a prefab or a holder it stays empty.
    /// </summary>
    public void Initialize(ShopSkin shop)
    {
        items.Clear();
        skinType = pageItems.skinType;
        foreach (var entry in pageItems.skinItems)
        {
            if (prefabItem == null || holder == null) break;
            var item = prefabItem(holder);
            item.Initialize(shop, entry, skinType);
            items.Add(item);
        }
    }

    public void ReloadTab()
    {
        foreach (var i in items)
        {
            i.Check();
            // Selecting goes through the shop and clears highlights on its pages, but the item
            // lists themselves do not change, so this loop may continue.
            if (i.skin != null && i.skin.skinName == DataManager.currentSkin) i.OnClickSelect();
        }
    }

    public void DeselectAllItem()
    {
        foreach (var i in items) i.DeSelect();
    }

    public void Active() => GameObject.SetActive(true);
    public void Deactive() => GameObject.SetActive(false);
}

/// <summary>One skin cell of the shop.</summary>
public sealed class ShopItem : Component
{
    static DataManager? Data => DataManager.Optional;

    public int price = 3000;
    public SkinType skinType;
    public bool isUnlocked, isSelected;
    public GameObject? lockObj;
    /// <summary>Plain, selected and owned, selected and locked.</summary>
    public Color[] sprBg = { new(1f, 1f, 1f), new(0.2f, 0.62f, 0.36f), new(1f, 0.8f, 0.22f) };
    public Image? bg, icon;
    public Skin? skin;
    public ShopSkin? shopSkin;

    public void Initialize(ShopSkin shop, SkinItems entry, SkinType type)
    {
        shopSkin = shop;
        price = ProgressionContent.Current.shopPrice;
        skinType = type;
        // Default skins start owned. Check runs only after the catalogue lookup, because it
        // searches the user's skins by the name found there.
        isUnlocked = entry.isDefault;
        skin = Data?.GetSkin(entry.skinName);
        if (skin == null) Log.Warning($"shop: skin '{entry.skinName}' is not in the catalogue");
        if (icon != null) icon.Sprite = MenuUi.SkinIcon(skin);
        Check();
        GetComponent<Button>()?.OnClick.AddListener(OnClickSelect);
    }

    /// <summary>
    /// Only ever raises isUnlocked: a skin missing from the user's data keeps its state, which is
    /// how default skins stay open.
    /// </summary>
    public void Check()
    {
        var data = Data;
        if (skin != null && data?.userData != null && data.userData.ContainsSkin(skin.skinName)) isUnlocked = true;
        lockObj?.SetActive(!isUnlocked);
    }

    public void OnClickSelect()
    {
        if (skin == null) return;
        shopSkin?.OnSkinSelect(this, isUnlocked);
        // A locked cell gets the third colour but isSelected is not set, so that flag marks a cell
        // selected while owned.
        if (!isUnlocked) { if (bg != null) bg.Color = sprBg[2]; }
        else
        {
            isSelected = true;
            if (bg != null) bg.Color = sprBg[1];
        }
    }

    public bool SelectSkin(string skinName)
    {
        if (skin?.skinName != skinName) return false;
        OnClickSelect();
        return true;
    }

    public void DeSelect()
    {
        isSelected = false;
        if (bg != null) bg.Color = sprBg[0];
    }

    public void Unlock()
    {
        isUnlocked = true;
        lockObj?.SetActive(false);
    }
}

/// <summary>A page button of the shop.</summary>
public sealed class ShopTabButton : Component
{
    public ShopSkin? shopSkin;
    public Image? bg;
    public Color[] bgSprs = { new(0.85f, 0.85f, 0.88f), new(1f, 0.8f, 0.22f) };

    public void Initialize(ShopSkin shop)
    {
        shopSkin = shop;
        bg ??= GetComponent<Image>();
        GetComponent<Button>()?.OnClick.AddListener(Select);
    }

    /// <summary>
    /// Paints itself last, because OnTabSelect first gives the shop's buttons their plain colour.
    /// </summary>
    public void Select()
    {
        shopSkin?.OnTabSelect(this);
        if (bg != null) bg.Color = bgSprs[1];
    }

    public void Deselect() { if (bg != null) bg.Color = bgSprs[0]; }
}
