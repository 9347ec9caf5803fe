/*
 * Runs the popup of face-down skin cards. Initialize must come first: it links every card to the
 * popup, hooks up the buttons and restores the faces from saved state; Show then slides the cards
 * in and refreshes them. A tap turns a card for good, rewarded ads raise its saved count, and at
 * the required count the skin is unlocked and worn. Selection goes up from Card to
 * MisteryCard.OnSelect and comes back down through UpdateDisplay, since the badges depend on the
 * shared DataManager.currentSkin.
 */
using System.Numerics;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;

namespace Battle;

/// <summary>Face-down cards, each hiding a skin that unlocks after a number of rewarded ads.</summary>
public sealed class MisteryCard : Popup
{
    static AdsHelper? Ads => AdsHelper.Optional;
    static CoinDisplay? Coins => CoinDisplay.Instance;
    static PlayerManager? Player => PlayerManager.Optional;

    public Card[] cards = Array.Empty<Card>();
    public Button close = null!;

    public override void Initialize(PopupManager popupManager)
    {
        base.Initialize(popupManager);
        popupName = PopupName.MISTERYCARD;
        foreach (var c in cards) c.Initialize(this);
        close.OnClick.AddListener(() =>
        {
            CoinDisplay.BackFromPopup();
            Ads?.hideBanner(0);
            Hide();
        });
    }

    public override void Show()
    {
        Coins?.SetupPosition(false);
        base.Show();
        for (int i = 0; i < cards.Length; i++)
        {
            var rt = cards[i].GetComponent<RectTransform>();
            if (rt != null)
            {
                var p = rt.AnchoredPosition;
                // The goal is the height stored by Card.Initialize, not the current one: reopening
                // during a slide would otherwise take a halfway position as the goal and leave the
                // card in the wrong place.
                float y = cards[i].restY;
                rt.AnchoredPosition = new Vector2(p.X, y - 1000f);
                // Durations grow by 0.1 s per card (1.0, 1.1, 1.2), so the cards arrive one after
                // another. X is read anew on every step, so the tween changes the height alone.
                Tween.To(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, v), y, 1f + 0.1f * i)
                    .SetEase(Ease.InOutBack).SetRealTime().SetTarget(rt);
            }
            cards[i].UpdateDisplay();
        }
    }

    public void OnSelect(string skin)
    {
        Player?.playerController.EquipSkin(skin);
        // Set before the refresh, because UpdateDisplay compares against it. All cards are
        // refreshed so that the one worn before falls back to its unlocked badge.
        DataManager.currentSkin = skin;
        foreach (var c in cards) c.UpdateDisplay();
    }

    public void EnableCard(bool value)
    {
        foreach (var c in cards) c.GameObject.SetActive(value);
    }
}

/// <summary>One mystery card: turned once, then filled by rewarded ads, then a skin selector.</summary>
public sealed class Card : Component
{
    static AdsHelper? Ads => AdsHelper.Optional;
    static DataManager? Data => DataManager.Optional;

    public int id;
    public int adsRequire = 1;
    public string skinName = "";
    public StickPortrait? skeletonAnimation;
    /// <summary>The back face and the front face.</summary>
    public Color[] SprFlip = { new(0.35f, 0.3f, 0.55f), new(1f, 1f, 1f) };
    public Image? bgImg;
    public GameObject? backMark;
    public Label? processText;
    public GameObject? processBar;
    public Image? fillProcess;
    public Button watchAdsBtn = null!, cardBtn = null!;
    public GameObject? unlocked, selected;
    public MisteryCard? misteryCard;
    public bool inited;
    public float restY;
    AdCallBack? _onAd;

    static PreferenceStore Prefs => Runtime.Current.GetSystem<PreferenceStore>();
    /// <summary>
    /// The id is part of both saved keys: changing it drops the card's turned state and ad count,
    /// and two cards with one id would share them.
    /// </summary>
    string FlipKey => "card_flip_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    string ProcessKey => "card_process_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool isFlip { get => Prefs.GetInt(FlipKey, 0) != 0; set => Prefs.SetInt(FlipKey, value ? 1 : 0); }
    /// <summary>
    /// A negative stored count reads as 0; the setter stores the value as given.
    /// </summary>
    public int currentProcess { get => Math.Max(0, Prefs.GetInt(ProcessKey, 0)); set => Prefs.SetInt(ProcessKey, value); }

    /// <summary>
    /// Call once, after the card has been placed: restY is taken from the current position, and a
    /// second call would add the listeners again.
    /// </summary>
    public void Initialize(MisteryCard owner)
    {
        misteryCard = owner;
        watchAdsBtn.OnClick.AddListener(WatchAds);
        cardBtn.OnClick.AddListener(OnFlipCard);
        var rt = GetComponent<RectTransform>();
        if (rt != null) restY = rt.AnchoredPosition.Y;
        if (isFlip) FlipCard();
        else Default();
    }

    public void Default()
    {
        if (bgImg != null) bgImg.Color = SprFlip[0];
        backMark?.SetActive(true);
        processBar?.SetActive(false);
        watchAdsBtn.GameObject.SetActive(false);
        unlocked?.SetActive(false);
        selected?.SetActive(false);
        skeletonAnimation?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Shows the face as if ads were still missing. UpdateDisplay has to follow, to swap the bar
    /// and the ad button for a badge on a finished card.
    /// </summary>
    public void FlipCard()
    {
        if (bgImg != null)
        {
            bgImg.Color = SprFlip[1];
            bgImg.Transform.LocalScale = Vector2.One;
        }
        backMark?.SetActive(false);
        processBar?.SetActive(true);
        watchAdsBtn.GameObject.SetActive(true);
        skeletonAnimation?.GameObject.SetActive(true);
        unlocked?.SetActive(false);
        selected?.SetActive(false);
    }

    public void UpdateDisplay()
    {
        int p = currentProcess;
        if (processText != null) processText.Text = MenuUi.Num(p) + "/" + MenuUi.Num(adsRequire);
        // With 1 of 3 ads the bar is a third full. Max(1, ...) prevents a division by zero when
        // adsRequire is 0, and the clamp holds the bar at full if the saved count is above the
        // requirement.
        if (fillProcess != null) fillProcess.FillAmount = Math.Clamp((float)p / Math.Max(1, adsRequire), 0f, 1f);
        if (isFlip && p >= adsRequire)
        {
            processBar?.SetActive(false);
            watchAdsBtn.GameObject.SetActive(false);
            bool worn = DataManager.currentSkin == skinName;
            selected?.SetActive(worn);
            unlocked?.SetActive(!worn);
        }
        // The portrait's skin is loaded shortly after the face is up; inited stops later refreshes
        // from loading it again.
        if (isFlip && !inited)
        {
            inited = true;
            Utils.DoAction(this, LoadSkin, 0.05f);
        }
    }

    public void OnFlipCard()
    {
        if (!isFlip)
        {
            // Saved before the animation, so a second tap during the turn does not start another
            // one, and a game closed halfway comes back with the card face up.
            isFlip = true;
            MenuUi.Sound("Special_Powerup");
            if (bgImg != null)
            {
                // a half turn: the card narrows to its edge and opens on its face
                var t = bgImg.Transform;
                Tween.To(() => t.LocalScale.X, v => t.LocalScale = new Vector2(v, 1f), 0f, 0.25f).SetEase(Ease.Linear).SetRealTime().SetTarget(t)
                    .OnComplete(() =>
                    {
                        FlipCard();
                        // FlipCard has just put the scale back to full width, so it returns to 0
                        // for the second half to open from the edge.
                        t.LocalScale = new Vector2(0f, 1f);
                        Tween.To(() => t.LocalScale.X, v => t.LocalScale = new Vector2(v, 1f), 1f, 0.25f).SetEase(Ease.Linear).SetRealTime().SetTarget(t);
                        // Keeps the UpdateDisplay call below from scheduling LoadSkin a second
                        // time.
                        inited = true;
                        Utils.DoAction(this, LoadSkin, 0.05f);
                        MenuUi.Sound("FlipCard");
                        UpdateDisplay();
                    });
            }
            else
            {
                FlipCard();
                UpdateDisplay();
            }
            return;
        }
        // On a turned card a tap means wear, and it does nothing while ads are still missing.
        if (currentProcess >= adsRequire) misteryCard?.OnSelect(skinName);
    }

    public void WatchAds()
    {
        _onAd ??= OnAdAnswer;
        Ads?.showGift(DataManager.currentLevel, "mistery_card", _onAd);
    }

    // only a watched ad counts, and each one once, for this card
    internal void OnAdAnswer(AD_State state)
    {
        if (state != AD_State.AD_REWARD_OK || IsDestroyed) return;
        // With 3 ads required and 2 saved, this answer makes 3 and unlocks the skin. The count is
        // saved before the catalogue lookup, so the ad stays counted even if the skin is not
        // found.
        int next = currentProcess + 1;
        currentProcess = next;
        if (next >= adsRequire)
        {
            var data = Data;
            var skin = data?.GetSkin(skinName);
            if (skin != null)
            {
                data!.OnUnlockSkin(skin);
                misteryCard?.OnSelect(skinName);
            }
            else Log.Warning($"mystery card {id}: skin '{skinName}' is not in the catalogue");
        }
        UpdateDisplay();
    }

    public void LoadSkin() => skeletonAnimation?.SetSkin(skinName);

    public void Select() => misteryCard?.OnSelect(skinName);
}
