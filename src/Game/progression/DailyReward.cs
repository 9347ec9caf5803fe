/*
 * Keeps a row of daily rewards whose progress lives in two saved integers: the index of the next
 * tile, and a flag that a tile may be taken. GameManager.resetDay raises the flag through
 * ResetDay, which opens the popup while tiles remain; OnClaim pays the reward, advances the index,
 * lowers the flag and closes. The tiles store no progress and repaint from the owner's index when
 * their Initialize runs. DailyReward.Initialize has to come first, as it numbers the tiles and
 * subscribes to the reset.
 */
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;

namespace Battle;

/// <summary>
/// A row of day tiles: on each day the game starts one more can be taken, strictly in order; a missed day costs
/// nothing. The popup opens itself on a new day while tiles remain.
/// </summary>
public sealed class DailyReward : Popup
{
    static AdsHelper? Ads => AdsHelper.Optional;
    static CoinDisplay? Coins => CoinDisplay.Instance;
    static DataManager? Data => DataManager.Optional;
    static UIManager? Ui => UIManager.Optional;

    /// <summary>
    /// Progress is stored under these two names, so after a rename the getter would fall back to 0
    /// and no longer read the saved value.
    /// </summary>
    public const string CurrentKey = "daily_current_day";
    public const string CanGetKey = "can_get_daily";

    public Button close = null!, claim = null!;
    public DailyDay[] gifts = Array.Empty<DailyDay>();
    public GameObject? notiUI;
    /// <summary>
    /// Held in a field so that OnDestroy removes the same delegate that Initialize added; the
    /// static resetDay would otherwise keep a destroyed popup reachable.
    /// </summary>
    Action? _resetDay;

    static PreferenceStore Prefs => Runtime.Current.GetSystem<PreferenceStore>();

    public int currentGift { get => Prefs.GetInt(CurrentKey, 0); set => Prefs.SetInt(CurrentKey, value); }
    /// <summary>
    /// Acts as a flag, not a counter: two resets without a claim still leave 1, so one tile can be
    /// taken afterwards, not two.
    /// </summary>
    public int canGetGift { get => Prefs.GetInt(CanGetKey, 0); set => Prefs.SetInt(CanGetKey, value); }

    /// <summary>A tile can be taken now.</summary>
    public bool CanClaim => canGetGift == 1 && currentGift >= 0 && currentGift < gifts.Length;

    public override void Initialize(PopupManager popupManager)
    {
        base.Initialize(popupManager);
        popupName = PopupName.DAILYREWARD;
        for (int i = 0; i < gifts.Length; i++)
        {
            // The number must be set before the tile's Initialize, which uses it for the caption
            // and compares it with currentGift.
            gifts[i].day = i;
            gifts[i].Initialize(this);
        }
        close.OnClick.AddListener(Hide);
        claim.OnClick.AddListener(OnClaim);
        RefreshButtons();
        _resetDay ??= ResetDay;
        GameManager.resetDay += _resetDay;
        UpdateNoti();
    }

    protected override void OnDestroy()
    {
        if (_resetDay != null) GameManager.resetDay -= _resetDay;
    }

    void RefreshButtons()
    {
        bool can = CanClaim;
        claim.GameObject.SetActive(can);
        close.GameObject.SetActive(true);
    }

    // the mark says a tile can be taken, not only that a new day came after the last tile
    void UpdateNoti() => notiUI?.SetActive(CanClaim);

    public override void Show()
    {
        Ads?.hideBanner(0);
        base.Show();
        for (int i = 0; i < gifts.Length; i++) gifts[i].Initialize(this);
        RefreshButtons();
        Coins?.SetupPosition(false);
    }

    public void ResetDay()
    {
        canGetGift = 1;
        if (currentGift < gifts.Length)
        {
            Show();
            claim.GameObject.SetActive(true);
        }
        UpdateNoti();
    }

    public void OnClaim()
    {
        if (!CanClaim) return;
        var data = Data;
        int d = currentGift;
        var reward = gifts[d].reward;
        if (!string.IsNullOrEmpty(reward.skinName))
        {
            var skin = data?.GetSkin(reward.skinName);
            if (skin != null) data!.OnUnlockSkin(skin);
            else Log.Warning($"daily tile {d + 1}: skin '{reward.skinName}' is not in the catalogue");
        }
        if (reward.coin > 0) data?.AddCoin(reward.coin, 0.5f, "Daily");
        // Both values change before the tiles repaint and before Hide, whose UpdateNoti reads
        // CanClaim. In a row of seven, claiming tile index 6 stores 7, and CanClaim then stays
        // false even after a later reset.
        currentGift = d + 1;
        canGetGift = 0;
        for (int i = 0; i < gifts.Length; i++) gifts[i].Initialize(this);
        claim.GameObject.SetActive(false);
        close.GameObject.SetActive(true);
        MenuUi.Sound("Special_Powerup2");
        Hide();
    }

    public override void Hide()
    {
        UpdateNoti();
        base.Hide();
        CoinDisplay.BackFromPopup();
        var menu = Ui?.GetScreen<MenuScreen>();
        // The tutorial hints point at menu buttons, so they are skipped unless the menu screen
        // exists and is active.
        if (menu == null || !menu.GameObject.ActiveSelf) return;
        TutorialUtils.Start_Tutorial_Play(menu.SoloPlayButton.RectTransform);
        TutorialUtils.Start_Tutorial_Upgrade(menu.openEquipmentBtn.RectTransform);
        TutorialUtils.TryHandOverToRanking(menu.ranking.RectTransform);
    }

    public void EnableCard(bool value)
    {
        foreach (var g in gifts) g.GameObject.SetActive(value);
    }
}

/// <summary>One day tile: today's, a later one, or taken.</summary>
public sealed class DailyDay : Component
{
    public int day;
    public DailyRewardItem reward = new();
    public Image? backGround;
    public Label? textDay, textCoin;
    public StickPortrait? skeletonAnimation;
    public Image? coinIcon;
    /// <summary>Today's tile, a later tile, a taken tile.</summary>
    public Color[] bgSprs = { new(1f, 0.8f, 0.22f), new(1f, 1f, 1f), new(0.72f, 0.74f, 0.78f) };
    public GameObject? checkMark;
    public DailyReward? dailyReward;

    public void Initialize(DailyReward owner)
    {
        dailyReward = owner;
        int c = owner.currentGift;
        if (textDay != null) textDay.Text = MenuUi.Tr("daily_day", "DAY") + " " + MenuUi.Num(day + 1);
        checkMark?.SetActive(day < c);
        // With currentGift at 2, tiles 0 and 1 take colour 2, tile 2 takes colour 0 and tile 3
        // onward takes colour 1, so bgSprs needs at least three entries.
        if (backGround != null) backGround.Color = bgSprs[day == c ? 0 : day > c ? 1 : 2];
        skeletonAnimation?.GameObject.SetActive(false);
        bool coins = reward.coin > 0;
        textCoin?.GameObject.SetActive(coins);
        coinIcon?.GameObject.SetActive(coins);
        if (coins && textCoin != null) textCoin.Text = "+ " + MenuUi.Num(reward.coin);
        // A skin replaces the coin display set just above: a tile with both rewards shows only the
        // skin, though OnClaim also pays the coins.
        if (!string.IsNullOrEmpty(reward.skinName))
        {
            if (skeletonAnimation != null)
            {
                skeletonAnimation.GameObject.SetActive(true);
                skeletonAnimation.SetSkin(reward.skinName);
            }
            textCoin?.GameObject.SetActive(false);
            coinIcon?.GameObject.SetActive(false);
        }
    }

    public void ClaimGift() { }
}
