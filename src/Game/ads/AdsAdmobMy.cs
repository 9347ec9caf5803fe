/*
 * Runs banner, interstitial and rewarded ads through one ad plugin instance, trying the units of
 * each format in order until one loads. Start builds the unit lists and subscribes to the plugin's
 * events; OnDestroy removes the same handlers. A load request records its callback and, if that
 * format has no load running, asks the plugin for the first unit. The plugin's events then either
 * mark the format loaded and answer the callers, or move the format's index to the next unit and
 * ask again. Show reports go through MainQueue, so callers hear them after the event handler has
 * updated the shared flags.
 */
using Inkblade.Engine;

namespace dedezo.sdk;

/// <summary>
/// Network id 0: the own ad plugin's first instance, with a price-floor waterfall per format (the floor units in the
/// configured order, then the base unit), walked down on every load until a unit fills.
/// </summary>
public class AdsAdmobMy : AdsBase, IFloorWaterfall
{
    static AdsAdmobMyBridge? Bridge => AdsAdmobMyBridge.Instance;

    public const string AdmobIdMark = "ca-app-pub";

    /// <summary>
    /// Configured floor units come first and the base unit last; the matching idxCurrEcpm index
    /// says which entry the current load is trying.
    /// </summary>
    public readonly List<AdsECPM> listBannerEcpm = new();
    public readonly List<AdsECPM> listFullEcpm = new();
    public readonly List<AdsECPM> listGiftEcpm = new();
    public int idxCurrEcpmBN, idxCurrEcpmFull, idxCurrEcpmGift;
    /// <summary>
    /// True from the moment tryLoadBanner asks for a unit until a loaded event arrives or the walk
    /// runs out of units. While it is set no second banner load starts, and idxCurrEcpmBN names the
    /// unit in flight.
    /// </summary>
    public bool isProcessShowBN;
    /// <summary>
    /// Kept from the last showBanner, so that each unit tried later in the walk is requested with
    /// the same horizontal offset.
    /// </summary>
    float _membnDxCenter;
    // the unit that served each format, for its revenue report
    string _bannerUnit = "", _fullUnit = "", _giftUnit = "";
    /// <summary>
    /// Held apart from the served units: a newly requested unit becomes the served one only when
    /// its loaded event arrives, so revenue reported before then still names the earlier unit.
    /// </summary>
    string _loadingFullUnit = "", _loadingGiftUnit = "";
    bool _giftOnScreen;

    /// <summary>
    /// For a subclass that issues its own load: the loaded handlers copy this value into the served
    /// unit, so it has to be set with each request.
    /// </summary>
    protected void SetLoadingFull(string unit) => _loadingFullUnit = unit;
    protected void SetLoadingGift(string unit) => _loadingGiftUnit = unit;

    /// <summary>
    /// Requests go out through Plugin and answers come back through BridgeEvents, so a subclass
    /// that overrides one must keep both on the same plugin instance. Null while there is no
    /// bridge; loads then answer a failure and shows return false.
    /// </summary>
    protected virtual AdsAdmobMyIF? Plugin => Bridge?.adsAdmobIF;
    /// <summary>
    /// Read once in Start and again in OnDestroy; both reads must give the same object, or the
    /// handlers stay attached to the first.
    /// </summary>
    protected virtual AdmobPluginEvents BridgeEvents => AdsAdmobMyBridge.PluginEvents;

    public override string getname() => "adsmobMy";
    public override void AdsAwake() => isEnable = true;

    /// <summary>
    /// The network counts as enabled even when no plugin is present, since the load and show
    /// methods handle that case themselves.
    /// </summary>
    public override void InitAds()
    {
        Plugin?.Initialize();
        isEnable = true;
    }

    AdsHelper? Helper => advhelper ?? Ads;
    int Orien => (int)(Helper?.bnOrien ?? App_Open_ad_Orien.Orien_Landscape);

    protected override void Start()
    {
        // Before the subscriptions, because the failure handlers compare their index with the
        // length of these lists.
        BuildLists();
        var e = BridgeEvents;
        e.onBNLoaded += OnBannerAdLoadedEvent;
        e.onBNLoadFail += OnBannerAdLoadFailedEvent;
        e.onBNPaid += OnBannerAdPaidEvent;
        e.onInterstitialLoaded += OnInterstitialLoadedEvent;
        e.onInterstitialLoadFail += OnInterstitialFailedEvent;
        e.onInterstitialShowed += OnInterstitialDisplayedEvent;
        e.onInterstitialFailedToShow += onInterstitialFailedToShow;
        e.onInterstitialDismissed += OnInterstitialDismissedEvent;
        e.onInterstitialPaid += OnInterstitialAdPaidEvent;
        e.onRewardLoaded += OnRewardedAdLoadedEvent;
        e.onRewardLoadFail += OnRewardedAdFailedEvent;
        e.onRewardFailedToShow += OnRewardedAdFailedToDisplayEvent;
        e.onRewardShowed += OnRewardedAdDisplayedEvent;
        e.onRewardDismissed += OnRewardedAdDismissedEvent;
        e.onRewardReward += OnRewardedAdReceivedRewardEvent;
        e.onRewardPaid += OnRewardedAdPaidEvent;
    }

    protected virtual void BuildLists()
    {
        initBanner();
        initFull();
        initGift();
    }

    // ---- unit lists ----

    public void initBanner() => BuildList(listBannerEcpm, c => c.stepFloorECPMBanner, bannerId, ref idxCurrEcpmBN);
    public void initFull() => BuildList(listFullEcpm, c => c.stepFloorECPMFull, fullId, ref idxCurrEcpmFull);
    public void initGift() => BuildList(listGiftEcpm, c => c.stepFloorECPMGift, giftId, ref idxCurrEcpmGift);

    void BuildList(List<AdsECPM> list, Func<ObjectAdsCf, string?> floors, string baseId, ref int idx)
    {
        // A subclass with another adsType gets nothing from here, neither floors nor base unit,
        // and has to fill its lists in its own BuildLists.
        if (adsType != 0) return;
        list.Clear();
        // A missing controller or floor text is only logged, so the base unit below is still added
        // and the list has at least one entry. For example "ca-app-pub-1;x;ca-app-pub-2" gives the
        // two matching pieces and then the base unit: three steps, indexes 0 to 2.
        try
        {
            var cf = Helper?.currConfig ?? throw new InvalidOperationException("no ad controller");
            string text = floors(cf) ?? throw new InvalidOperationException("no floor text");
            if (text.Length > 0)
                foreach (var piece in text.Split(';'))
                    if (piece.StartsWith("ca-app", StringComparison.Ordinal)) list.Add(new AdsECPM(piece));
        }
        catch (Exception e) { Log.Info("dodar: ex=" + e.Message); }
        list.Add(new AdsECPM(baseId));
        idx = 0;
    }

    // ---- banner ----

    public override bool showBanner(int type, int pos, int width, AdCallBack? cb, float dxCenter)
    {
        // Only an idle walk goes back to the first unit; during a load the index must keep naming
        // the unit the plugin is working on.
        if (!isProcessShowBN) idxCurrEcpmBN = 0;
        var slot = Slot(0);
        // Set before any load starts, because the failure handler goes on to the next unit only
        // while the banner is wanted.
        slot.isBNShow = true;
        slot.posBanner = pos;
        bnWidth = width;
        _membnDxCenter = dxCenter;
        // A load is already running and will bring up the banner, so only its position is
        // corrected.
        if (isProcessShowBN)
        {
            Plugin?.setBannerPos(pos, dxCenter);
            return false;
        }
        // Takes the first unit in list order that has loaded before, so a floor unit wins over the
        // base unit. With none loaded, or no plugin, control falls to loadBanner; the false
        // returned then means "not yet" and the callback hears the load's result.
        foreach (var unit in listBannerEcpm)
        {
            if (!unit.isLoaded) continue;
            if (Plugin is not { } plugin) break;
            plugin.showBanner(unit.adsid, slot.posBanner, Orien, false, dxCenter);
            _bannerUnit = unit.adsid;
            cb?.Invoke(AD_State.AD_SHOW);
            return true;
        }
        loadBanner(0, cb);
        return false;
    }

    public override void loadBanner(int type, AdCallBack? cb)
    {
        // Recorded before the check for a running load, so that a request made in the middle of a
        // walk also waits for its answer.
        Pend(ref cbBanner, cb);
        if (isProcessShowBN) return;
        BNTryLoad = 0;
        tryLoadBanner(0);
    }

    protected override void tryLoadBanner(int type)
    {
        if (Plugin is not { } plugin || idxCurrEcpmBN >= listBannerEcpm.Count)
        {
            Answer(ref cbBanner, AD_State.AD_LOAD_FAIL);
            return;
        }
        var unit = listBannerEcpm[idxCurrEcpmBN];
        isProcessShowBN = true;
        var slot = Slot(0);
        slot.isBNLoading = true;
        slot.isBNloaded = false;
        // The plugin's show call is also the banner's load request; the result comes back as a
        // loaded or failed event.
        plugin.showBanner(unit.adsid, slot.posBanner, Orien, false, _membnDxCenter);
    }

    /// <summary>
    /// Banners in a custom rectangle are not offered by this network, so the caller gets its
    /// failure at once.
    /// </summary>
    public override bool showBanner(int type, Rect poscustom, AdCallBack? cb)
    {
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
        return false;
    }

    public override void hideBanner(int type)
    {
        // Also ends the waterfall: a failure that arrives while the banner is hidden does not move
        // on to the next unit.
        Slot(0).isBNShow = false;
        Plugin?.hideBanner();
    }

    public override void destroyBanner(int type)
    {
        // The plugin is only told to hide. The units' own isLoaded marks stay, so a later
        // showBanner can go straight to a loaded one.
        var slot = Slot(0);
        slot.isBNLoading = false;
        slot.isBNloaded = false;
        slot.isBNHide = true;
        Plugin?.hideBanner();
    }

    protected virtual void OnBannerAdLoadedEvent()
    {
        // A loaded event outside a walk has no unit in flight to credit, so the served unit stays
        // as it was.
        if (isProcessShowBN && idxCurrEcpmBN < listBannerEcpm.Count)
        {
            listBannerEcpm[idxCurrEcpmBN].isLoaded = true;
            _bannerUnit = listBannerEcpm[idxCurrEcpmBN].adsid;
        }
        isProcessShowBN = false;
        var slot = Slot(0);
        slot.isBNloaded = true;
        slot.isBNLoading = false;
        BNTryLoad = 0;
        Answer(ref cbBanner, AD_State.AD_LOAD_OK);
        advhelper?.onBannerLoadOk(adsType);
    }

    protected virtual void OnBannerAdLoadFailedEvent(string err)
    {
        if (!isProcessShowBN) return;
        bool loaded = false;
        // With three units the failures move the index 0, 1, 2; at 2 the test 2 < 2 fails and the
        // walk ends with a failure. If the next unit is already marked loaded, the walk ends there
        // with success and no new request.
        if (Slot(0).isBNShow && idxCurrEcpmBN < listBannerEcpm.Count - 1)
        {
            idxCurrEcpmBN++;
            if (!listBannerEcpm[idxCurrEcpmBN].isLoaded)
            {
                tryLoadBanner(0);
                return;
            }
            loaded = true;
        }
        isProcessShowBN = false;
        idxCurrEcpmBN = 0;
        MainQueue.Enqueue(() =>
        {
            if (loaded)
            {
                Answer(ref cbBanner, AD_State.AD_LOAD_OK);
                advhelper?.onBannerLoadOk(adsType);
            }
            else
            {
                Answer(ref cbBanner, AD_State.AD_LOAD_FAIL);
                advhelper?.onBannerLoadFail(adsType);
            }
        });
    }

    // ---- native: none ----

    protected override void tryLoadNative() { }
    public override void loadNative(AdCallBack? cb) { }
    public override bool showNative(Rect pos, AdCallBack? cb) => false;
    public override void hideNative() { }

    // ---- interstitial ----

    protected bool SplashUsable(bool isSplash) => isSplash && splashId.Length > 9;

    /// <summary>
    /// One slot serves splash and ordinary interstitials alike, so the argument makes no difference
    /// to the result.
    /// </summary>
    public override int getFullLoaded(bool isSplashAds) => isFullLoaded ? 1 : 0;

    public override void clearCurrFull()
    {
        if (getFullLoaded(false) != 1) return;
        Plugin?.clearCurrFull();
        isFullLoaded = false;
    }

    public override void loadFull(bool isSplashAds, AdCallBack? cb)
    {
        bool splash = SplashUsable(isSplashAds);
        if (isFullLoaded)
        {
            // already loaded: this caller is answered now rather than left waiting
            cb?.Invoke(AD_State.AD_LOAD_OK);
            return;
        }
        Pend(ref cbFullLoad, cb);
        if (isFullLoading) return;
        idxCurrEcpmFull = 0;
        FullTryLoad = 0;
        tryLoadFull(splash);
    }

    protected override void tryLoadFull(bool isSplashAds)
    {
        // Picks the splash unit for a splash load, otherwise the list's current unit, with an
        // index past the end wrapped to the first. When the controller has switched to static ads
        // and a splash id is set, that id replaces either choice.
        string? candidate;
        if (isSplashAds && splashId.Length > 9) candidate = splashId;
        else
        {
            if (idxCurrEcpmFull >= listFullEcpm.Count) idxCurrEcpmFull = 0;
            candidate = idxCurrEcpmFull < listFullEcpm.Count ? listFullEcpm[idxCurrEcpmFull].adsid : null;
        }
        if (FullTryLoad >= toTryLoad)
        {
            Answer(ref cbFullLoad, AD_State.AD_LOAD_FAIL);
            return;
        }
        bool staticAds = Helper?.isChangeToStaticAds == true && splashId.Length > 5;
        string? id = staticAds ? splashId : candidate;
        if (id == null || !id.Contains(AdmobIdMark, StringComparison.Ordinal) || Plugin is not { } plugin)
        {
            // nothing can be asked for: the callers hear so instead of waiting for ever
            isFullLoading = isFullLoaded = false;
            Answer(ref cbFullLoad, AD_State.AD_LOAD_FAIL);
            return;
        }
        isFullLoading = true;
        isFullLoaded = false;
        _loadingFullUnit = id;
        plugin.loadFull(id);
    }

    protected virtual void OnInterstitialLoadedEvent()
    {
        isFullLoading = false;
        isFullLoaded = true;
        FullTryLoad = 0;
        _fullUnit = _loadingFullUnit;
        Answer(ref cbFullLoad, AD_State.AD_LOAD_OK);
    }

    protected virtual void OnInterstitialFailedEvent(string err)
    {
        isFullLoading = isFullLoaded = false;
        // Steps down the list without touching the try counter; only a failure at the last unit is
        // handed to RetryFullLater.
        if (idxCurrEcpmFull < listFullEcpm.Count - 1)
        {
            idxCurrEcpmFull++;
            tryLoadFull(false);
            return;
        }
        RetryFullLater();
    }

    public override bool showFull(bool isSplashAds, AdCallBack? cb)
    {
        // Cleared before the checks, so a refused show leaves no earlier caller behind to receive
        // the next show's events.
        cbFullShow = null;
        if (getFullLoaded(SplashUsable(isSplashAds)) <= 0 || Plugin is not { } plugin) return false;
        cbFullShow = cb;
        FullTryLoad = 0;
        plugin.showFull();
        return true;
    }

    /// <summary>
    /// Takes the callback as an argument, so the queued call still reaches the right caller after
    /// the field has been cleared or given to another show.
    /// </summary>
    void Later(AdCallBack? cb, AD_State state)
    {
        if (cb != null) MainQueue.Enqueue(() => cb(state));
    }

    protected void OnInterstitialDisplayedEvent() => Later(cbFullShow, AD_State.AD_SHOW);

    protected void onInterstitialFailedToShow(string err)
    {
        isFullLoading = isFullLoaded = false;
        onFullClose();
        Later(cbFullShow, AD_State.AD_SHOW_FAIL);
    }

    protected void OnInterstitialDismissedEvent()
    {
        var cb = cbFullShow;
        isFullLoading = isFullLoaded = false;
        onFullClose();
        cbFullShow = null;
        FullTryLoad = 0;
        Later(cb, AD_State.AD_CLOSE);
    }

    // ---- rewarded ----

    public override void clearCurrGift()
    {
        if (!getGiftLoaded()) return;
        Plugin?.clearCurrGift();
        isGiftLoaded = false;
    }

    public override void loadGift(AdCallBack? cb)
    {
        if (isGiftLoaded)
        {
            cb?.Invoke(AD_State.AD_LOAD_OK);
            return;
        }
        Pend(ref cbGiftLoad, cb);
        if (isGiftLoading) return;
        idxCurrEcpmGift = 0;
        GiftTryLoad = 0;
        tryloadGift();
    }

    protected override void tryloadGift()
    {
        // Unlike the interstitial, an index past the end is not wrapped but answered as a failure.
        if (GiftTryLoad >= toTryLoad || idxCurrEcpmGift >= listGiftEcpm.Count || Plugin is not { } plugin)
        {
            Answer(ref cbGiftLoad, AD_State.AD_LOAD_FAIL);
            return;
        }
        isGiftLoading = true;
        isGiftLoaded = false;
        _loadingGiftUnit = listGiftEcpm[idxCurrEcpmGift].adsid;
        plugin.loadGift(_loadingGiftUnit);
    }

    protected void OnRewardedAdLoadedEvent()
    {
        isGiftLoading = false;
        isGiftLoaded = true;
        GiftTryLoad = 0;
        _giftUnit = _loadingGiftUnit;
        Answer(ref cbGiftLoad, AD_State.AD_LOAD_OK);
    }

    protected virtual void OnRewardedAdFailedEvent(string err)
    {
        isGiftLoading = isGiftLoaded = false;
        if (idxCurrEcpmGift < listGiftEcpm.Count - 1)
        {
            idxCurrEcpmGift++;
            tryloadGift();
            return;
        }
        RetryGiftLater();
    }

    public override bool showGift(AdCallBack? cb)
    {
        cbGiftShow = null;
        if (!getGiftLoaded() || Plugin is not { } plugin) return false;
        cbGiftShow = cb;
        // Both flags are set before the plugin is called, so a reward left from an earlier show
        // cannot count and one earned in this show can.
        isRewardCom = false;
        _giftOnScreen = true;
        plugin.showGift();
        return true;
    }

    protected void OnRewardedAdDisplayedEvent()
    {
        GiftTryLoad = 0;
        Later(cbGiftShow, AD_State.AD_SHOW);
    }

    protected void OnRewardedAdFailedToDisplayEvent(string err)
    {
        var cb = cbGiftShow;
        isGiftLoading = isGiftLoaded = false;
        isRewardCom = false;
        _giftOnScreen = false;
        onGiftClose();
        // The reward verdict is queued before the failure, because a ShowSession ignores
        // everything reported after a close or a show failure.
        Later(cb, AD_State.AD_REWARD_FAIL);
        Later(cb, AD_State.AD_SHOW_FAIL);
    }

    /// <summary>Counts only for the show on screen; a late reward never pays the next show.</summary>
    protected void OnRewardedAdReceivedRewardEvent()
    {
        if (_giftOnScreen) isRewardCom = true;
    }

    protected void OnRewardedAdDismissedEvent()
    {
        // Callback and reward flag are copied first, since both fields are reset below before the
        // queued reports run. The verdict again goes ahead of the close, which ends a ShowSession.
        var cb = cbGiftShow;
        bool rewarded = isRewardCom;
        isGiftLoading = isGiftLoaded = false;
        onGiftClose();
        cbGiftShow = null;
        GiftTryLoad = 0;
        isRewardCom = false;
        _giftOnScreen = false;
        Later(cb, rewarded ? AD_State.AD_REWARD_OK : AD_State.AD_REWARD_FAIL);
        Later(cb, AD_State.AD_CLOSE);
    }

    // ---- revenue: the unit that served ----

    /// <summary>The units that served the last banner, interstitial and rewarded ad (their revenue names them).</summary>
    public (string banner, string full, string gift) ServedUnits => (_bannerUnit, _fullUnit, _giftUnit);

    /// <summary>
    /// Until a unit has been recorded as served, the revenue is booked on the format's base id; the
    /// two methods below do the same.
    /// </summary>
    protected void OnBannerAdPaidEvent(int precision, string currency, long micros) =>
        FIRhelper.logEventAdsPaidAdmob(0, _bannerUnit.Length > 0 ? _bannerUnit : bannerId, precision, currency, micros);

    protected void OnInterstitialAdPaidEvent(int precision, string currency, long micros) =>
        FIRhelper.logEventAdsPaidAdmob(1, _fullUnit.Length > 0 ? _fullUnit : fullId, precision, currency, micros);

    protected void OnRewardedAdPaidEvent(int precision, string currency, long micros) =>
        FIRhelper.logEventAdsPaidAdmob(2, _giftUnit.Length > 0 ? _giftUnit : giftId, precision, currency, micros);

    protected override void OnDestroy()
    {
        // Mirrors the subscriptions in Start one for one; a handler added there needs its removal
        // here, or the events object keeps calling a destroyed component.
        var e = BridgeEvents;
        e.onBNLoaded -= OnBannerAdLoadedEvent;
        e.onBNLoadFail -= OnBannerAdLoadFailedEvent;
        e.onBNPaid -= OnBannerAdPaidEvent;
        e.onInterstitialLoaded -= OnInterstitialLoadedEvent;
        e.onInterstitialLoadFail -= OnInterstitialFailedEvent;
        e.onInterstitialShowed -= OnInterstitialDisplayedEvent;
        e.onInterstitialFailedToShow -= onInterstitialFailedToShow;
        e.onInterstitialDismissed -= OnInterstitialDismissedEvent;
        e.onInterstitialPaid -= OnInterstitialAdPaidEvent;
        e.onRewardLoaded -= OnRewardedAdLoadedEvent;
        e.onRewardLoadFail -= OnRewardedAdFailedEvent;
        e.onRewardFailedToShow -= OnRewardedAdFailedToDisplayEvent;
        e.onRewardShowed -= OnRewardedAdDisplayedEvent;
        e.onRewardDismissed -= OnRewardedAdDismissedEvent;
        e.onRewardReward -= OnRewardedAdReceivedRewardEvent;
        e.onRewardPaid -= OnRewardedAdPaidEvent;
    }
}
