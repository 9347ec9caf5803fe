/*
 * Runs the reward side of a season bar. A milestone holds a score, a reward and a claimed flag
 * kept in the preference store, and passes the reward to one of two views depending on whether it
 * is big or small. Its data fields must be filled before ActiveRewardUI, which hands them to the
 * view; UpdateRewardUI then compares the player's score and sets the lock. The views find their
 * milestone through their parents and share its isReceived flag, so a claim made in one view
 * counts for the other too.
 */
using System.Globalization;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Battle;

/// <summary>One milestone on the season bar, with its reward view.</summary>
public sealed class Milestone : Component
{
    public RankingController? ranking;
    public Button? openTop100Btn;
    public Image? rankIconUI;
    public Image? userAvatarUI;
    public Label? numberMilestoneUI;
    public Label? numberUserInMilestoneUI;
    /// <summary>The score the milestone stands at.</summary>
    public Label? scoreUI;
    /// <summary>Element 0 shows a big milestone's reward, element 1 a small one's.</summary>
    public Reward?[] rewardsUI = new Reward?[2];
    /// <summary>
    /// Holds a Skin, a WeaponDataSO or a boxed int of coins; null means there is nothing to claim.
    /// </summary>
    public object? reward;
    public RewardType rewardType;
    /// <summary>
    /// Set by UpdateRewardUI from the latest score and checked by Reward.GiveReward on a click.
    /// </summary>
    public bool isAchieve;
    public long score;
    public bool isBigReward;
    public RankType rankType;

    /// <summary>The claimed flag of this milestone in its own mode and season.</summary>
    public string ReceivedKey
    {
        get
        {
            var r = ranking;
            var mode = r?.seasonMode ?? SeasonMode.Single;
            int season = r?.SeasonKeyId ?? 0;
            // Single mode, season 0 and score 1500 give "isReceivedSingle_0_1500". Renaming a
            // SeasonMode member or moving a milestone's score changes the key, and claims already
            // stored under the old one are no longer found.
            return "isReceived" + mode + "_" + season.ToString(CultureInfo.InvariantCulture) + "_" + score.ToString(CultureInfo.InvariantCulture);
        }
    }

    public bool isReceived
    {
        get
        {
            var prefs = Runtime.Current.GetSystem<PreferenceStore>();
            if (prefs.GetInt(ReceivedKey, 0) == 1) return true;
            // a claim stored before flags were kept apart belongs to the local season of single play
            return (ranking?.seasonMode ?? SeasonMode.Single) == SeasonMode.Single && (ranking?.SeasonKeyId ?? 0) == 0
                && prefs.GetInt(RankingController.LegacyReceivedKey + score.ToString(CultureInfo.InvariantCulture), 0) == 1;
        }
        // Writes the current key only; the legacy flag the getter falls back on is left as it was.
        set => Runtime.Current.GetSystem<PreferenceStore>().SetInt(ReceivedKey, value ? 1 : 0);
    }

    /// <summary>
    /// The length check matches the index to be read, so an array too short for the wanted view
    /// gives null instead of throwing.
    /// </summary>
    Reward? Shown => rewardsUI.Length > (isBigReward ? 0 : 1) ? rewardsUI[isBigReward ? 0 : 1] : null;

    public void ActiveRewardUI()
    {
        // Switches the label's parent, so whatever surrounds the number is shown or hidden with
        // it.
        numberMilestoneUI?.Transform.Parent?.GameObject.SetActive(isBigReward);
        if (rewardsUI.Length > 0) rewardsUI[0]?.GameObject.SetActive(isBigReward);
        if (rewardsUI.Length > 1) rewardsUI[1]?.GameObject.SetActive(!isBigReward);
        var view = Shown;
        if (view == null) return;
        // Must come before UpdateReward, which picks icon and text from the data stored here.
        view.Active(reward, rewardType);
        // A boxed 250 shows 250; a skin or weapon counts as 1.
        view.UpdateReward(reward is int coins ? coins : 1);
    }

    public void UpdateRewardUI(long currentScore)
    {
        // Reaching the exact score is enough: with score 1000, 999 stays locked and 1000 unlocks.
        Shown?.SwichStatusReward(currentScore < score);
        isAchieve = currentScore >= score;
    }

    public void SetAvatarUser(UiSprite sprite) { if (userAvatarUI != null) userAvatarUI.Sprite = sprite; }
    public void SetRankIcon(UiSprite sprite) { if (rankIconUI != null) rankIconUI.Sprite = sprite; }
    public void SetIndextMilestone(int index) { if (numberMilestoneUI != null) numberMilestoneUI.Text = MenuUi.Num(index); }

    public void SetNumberUserInMilestone(int number)
    {
        // the count stays, the words follow a language switch
        CatalogueTexts.ShowAfter(numberUserInMilestoneUI, number.ToString(CultureInfo.InvariantCulture), "ranking_users_in_rank", " User in rank !");
    }
}

/// <summary>A milestone's reward: locked below its score, claimable once reached, greyed once claimed.</summary>
public sealed class Reward : Component
{
    static DataManager? Data => DataManager.Optional;

    public Image? iconUI;
    public Label? countUI;
    public Button? OnGiveReward;
    public GameObject? Lock;
    public Image? background;
    public object? rewardData;
    public RewardType rewardType;
    Action? _give;

    Milestone? Owner => GetComponentInParent<Milestone>();

    public void Active(object? tempReward, RewardType tempRewardType)
    {
        rewardData = tempReward;
        rewardType = tempRewardType;
        _give ??= GiveReward;
        // Active can run again on the same view; removing the listener first keeps a single
        // registration, so one click makes one GiveReward call.
        OnGiveReward?.OnClick.RemoveListener(_give);
        OnGiveReward?.OnClick.AddListener(_give);
    }

    public void UpdateReward(int count)
    {
        if (iconUI != null)
        {
            if (rewardData is Skin s) iconUI.Sprite = MenuUi.SkinIcon(s);
            else if (rewardData is WeaponDataSO w) iconUI.Sprite = MenuUi.WeaponIcon(w);
            else iconUI.Sprite = MenuUi.CoinIcon;
        }
        // Missing data shows "?" whatever the count, beside the coin icon chosen above.
        if (countUI != null) countUI.Text = rewardData == null ? "?" : MenuUi.Num(count);
    }

    public void SwichStatusReward(bool isLock)
    {
        // Without a button nothing is updated, the lock and background included.
        if (OnGiveReward == null) return;
        if (isLock)
        {
            OnGiveReward.Interactable = false;
            Lock?.SetActive(true);
            if (background != null) background.Color = Color.White;
            return;
        }
        var m = Owner;
        if (m == null) return;
        // Read once from the preferences, so the button and the background agree.
        bool claimed = m.isReceived;
        // a reward the catalogue does not have cannot be claimed
        OnGiveReward.Interactable = !claimed && rewardData != null;
        Lock?.SetActive(false);
        if (background != null) background.Color = claimed ? MenuUi.Claimed : Color.White;
    }

    public void GiveReward()
    {
        var m = Owner;
        var data = Data;
        // Checked again at the click, because the button's state dates from the last refresh.
        // Nothing is granted or stored when a condition fails.
        if (m == null || data == null || m.isReceived || rewardData == null || !m.isAchieve) return;
        var ranking = m.ranking;
        switch (rewardType)
        {
            // Each case needs the declared type and the actual data to agree. A mismatch, such as
            // Weapon with an int, reaches the default and returns with the milestone still
            // unclaimed.
            case RewardType.Weapon when rewardData is WeaponDataSO w:
                data.UnlockWeapon(w);
                ranking?.ShowPanelReward(w, RewardType.Weapon);
                break;
            case RewardType.Skin when rewardData is Skin s:
                ranking?.ShowPanelReward(s, RewardType.Skin);
                data.OnUnlockSkin(s);
                break;
            case RewardType.Coin when rewardData is int coins:
                data.AddCoin(coins, 0.5f, "rewward_ranking");
                break;
            default:
                return;
        }
        // Set only after a case has granted its reward, and before UpdateStatusNoti is called.
        m.isReceived = true;
        if (OnGiveReward != null) OnGiveReward.Interactable = false;
        if (background != null) background.Color = MenuUi.Claimed;
        ranking?.UpdateStatusNoti();
    }
}

/// <summary>A second reward view of the same shape, with the mission gift's enumeration.</summary>
public sealed class Gift : Component
{
    static DataManager? Data => DataManager.Optional;

    public Image? iconUI;
    public Label? countUI;
    public Button? OnGiveGift;
    public GameObject? Lock;
    public object? giftData;
    public TypeGift typeGift;
    public int idGift;

    Milestone? Owner => GetComponentInParent<Milestone>();

    public void Active(object? tempGift, TypeGift tempTypeGift)
    {
        giftData = tempGift;
        typeGift = tempTypeGift;
        OnGiveGift?.OnClick.AddListener(GiveGift);
    }

    public void UpdateGift(int count)
    {
        // Anything that is neither skin nor weapon gets the coin icon, null included.
        if (iconUI != null)
            iconUI.Sprite = giftData is Skin s ? MenuUi.SkinIcon(s) : giftData is WeaponDataSO w ? MenuUi.WeaponIcon(w) : MenuUi.CoinIcon;
        if (countUI != null) countUI.Text = MenuUi.Num(count);
    }

    public void SwichStatusGift(bool isLock)
    {
        if (OnGiveGift == null) return;
        // Locking needs no milestone; only the unlocked state has to look up the claimed flag.
        if (isLock) { OnGiveGift.Interactable = false; Lock?.SetActive(true); return; }
        var m = Owner;
        if (m == null) return;
        OnGiveGift.Interactable = !m.isReceived && giftData != null;
        Lock?.SetActive(false);
    }

    public void GiveGift()
    {
        var m = Owner;
        var data = Data;
        if (m == null || data == null || m.isReceived) return;
        // The runtime type of giftData picks the grant, and typeGift is not consulted. Null or any
        // other type returns before the flag is set.
        if (giftData is Skin s) data.OnUnlockSkin(s);
        else if (giftData is WeaponDataSO w) data.UnlockWeapon(w);
        else if (giftData is int coins) data.AddCoin(coins, 0.5f, "gift_ranking");
        else return;
        // The same stored flag Reward uses, so its GiveReward returns early from now on.
        m.isReceived = true;
        if (OnGiveGift != null) OnGiveGift.Interactable = false;
    }
}
