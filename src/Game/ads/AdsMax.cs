/*
 * Loads and shows banners, interstitials and rewarded ads through a mediation client that several
 * instances can share. InitAds subscribes to the client, and OnInitialized opens the way for
 * loads; until then they fail. The client's events are queued to the main thread and reach Handle,
 * which picks out this instance's units, updates the loading and loaded flags and answers the
 * stored callbacks. When a fill arrives, the record's state and the current level decide whether
 * it is kept, held back or replaced, and the readiness checks apply the waiting rule again before
 * a show.
 */
using Inkblade.Engine;
using Inkblade.Game.Platform;

namespace dedezo.sdk;

/// <summary>
/// The mediation adapter. The main instance (network id 6) starts the client; a second instance shares it and only
/// loads and shows its own units. Below the record's level, fills of the mediator's own network can be held back or
/// thrown away and reloaded, so that other networks get their chance first. Every client event is handled on the
/// main thread.
/// </summary>
public sealed class AdsMax : AdsBase
{
    static AdCanvasHelper? Boards => AdCanvasHelper.Optional;
    static GameHelper Device => GameHelper.Required;

    public const string OwnNetworkName = "AppLovin";
    /// <summary>How long a held-back fill waits before it may show.</summary>
    public int timewaitload = 60_000;

    bool isAdsInited;
    /// <summary>
    /// Time at which a fill was held back, in ms. Zero means no hold, because the time since then
    /// is far longer than timewaitload.
    /// </summary>
    long timeLoadFull4Wait, timeLoadGift4Wait;
    /// <summary>
    /// How many fills of the mediator's own network may still be thrown away. Each loadFull or
    /// loadGift call resets its count from tryloadApplovin. With 1, the first such fill is replaced
    /// and a second one is kept.
    /// </summary>
    int fullReloadWithApplovin = 1, giftReloadWithApplovin = 1;
    MaxBannerPosition bnCurrPos = MaxBannerPosition.BottomCenter;
    bool isBnCreate;
    /// <summary>The unit whose fill is on screen, so its reports and revenue name it.</summary>
    string _fullShownUnit = "";
    IMaxClient? _client;
    /// <summary>
    /// Guards against a repeated initialisation event: subscribing twice would make Handle process
    /// every ad event twice.
    /// </summary>
    bool _subscribed;

    /// <summary>
    /// Fetched on first use. Code that merely asks or hides tests _client for null first, so that
    /// it does not bring the client in.
    /// </summary>
    IMaxClient Client => _client ??= AdNetworkHost.Require().Max;

    // The name table as the mediator's names were first written, with the corrected spelling beside the misspelt one.
    static readonly (string name, int code)[] NetworkCodes =
    {
        ("Google AdMob", 0), ("Facebook", 1), ("Dravik Ads", 2), ("AdColony", 40), ("Chartboost", 41), ("Fyber", 42),
        ("Google Ad Manager", 43), ("InMobis", 44), ("InMobi", 44), ("IronSource", 3), ("Mintegral", 45), ("Tapjoy", 46), ("Pangle", 47),
    };

    /// <summary>
    /// Matches by case-sensitive substring, and the first entry that fits wins, so a longer name
    /// containing "Mintegral" still gives 45. An empty or unknown name gives 6, the mediator's own
    /// id.
    /// </summary>
    public static int getAdsType(string? adsname)
    {
        if (string.IsNullOrEmpty(adsname)) return 6;
        foreach (var (name, code) in NetworkCodes)
            if (adsname.Contains(name, StringComparison.Ordinal)) return code;
        return 6;
    }

    public override string getname() => "max";
    public override void AdsAwake() => isEnable = true;

    static long Now => SdkUtil.systemCurrentMiliseconds();
    ObjectAdsCf? Cf => (advhelper ?? Ads)?.currConfig;
    AdsHelper? Helper => advhelper ?? Ads;
    /// <summary>
    /// True while the level of the last request is under the record's threshold: with a threshold
    /// of 5, level 4 is below and level 5 is not. Without a record it is false, so no fill is held
    /// back.
    /// </summary>
    bool FullBelowLevel => Cf is { } c && (Helper?.level4ApplovinFull ?? 0) < c.levelShowAppLovin;
    bool GiftBelowLevel => Cf is { } c && (Helper?.level4ApplovinGift ?? 0) < c.levelShowAppLovin;
    /// <summary>
    /// Selects the rule used below the level: 1 holds an own-network fill back for a time, 2 keeps
    /// rewarded ads from counting as loaded, 3 throws an own-network fill away and reloads. Other
    /// values, and a missing record, apply none of these.
    /// </summary>
    int State => Cf?.stateShowAppLlovin ?? 0;

    public override void InitAds()
    {
        isAdsInited = false;
        isEnable = true;
        // Subscribed before InitializeSdk, so the event cannot come too early for this instance.
        // An instance with another id stops after this and relies on the main instance to start
        // the client.
        Client.OnSdkInitializedEvent += OnInitialized;
        if (adsType != 6) return;
        Client.SetSdkKey(appId);
        Client.InitializeSdk();
    }

    void OnInitialized(MaxSdkConfiguration cfg) => OwnQueue.Enqueue(() =>
    {
        // The queued action can run after the component is gone, so the check belongs inside it.
        if (IsDestroyed) return;
        isAdsInited = true;
        if (!_subscribed)
        {
            _subscribed = true;
            Client.OnAdEvent += OnAdEvent;
        }
        if (adsType != 6) return;
        Helper?.onAdsInitSuc();
        // Loads asked for before this point were answered with AD_LOAD_FAIL, so the main instance
        // requests both start-up ads again.
        MainQueue.Enqueue(() =>
        {
            Helper?.loadFull4ThisTurn(false, 99, false, null);
            Helper?.loadGift4ThisTurn(99, null);
        }, 0.1f);
        if (Boards != null && P.getInt("user_allow_track_ads", 0) != -1) Boards.ShowCMPIOS();
    });

    /// <summary>Client thread: only hands the event over.</summary>
    void OnAdEvent(MaxAdEvent kind, string unitId, MaxAdInfo? info, string? error) =>
        OwnQueue.Enqueue(() => { if (!IsDestroyed) Handle(kind, unitId ?? "", info); });

    /// <summary>
    /// The length test keeps an event that carries no unit id from matching a unit that is not
    /// configured.
    /// </summary>
    bool IsFullUnit(string u) => u.Length > 0 && (u == fullId || u == splashId);

    /// <summary>
    /// With a shared client each instance hears the events of the others too, so the unit id guards
    /// are what keep the flags and callbacks of two instances apart. Any new case that changes
    /// state needs such a guard.
    /// </summary>
    void Handle(MaxAdEvent kind, string unit, MaxAdInfo? info)
    {
        switch (kind)
        {
            case MaxAdEvent.BannerLoaded when unit == bannerId: OnBannerLoaded(); break;
            case MaxAdEvent.BannerLoadFailed when unit == bannerId: OnBannerFailed(); break;
            case MaxAdEvent.InterstitialLoaded when IsFullUnit(unit): OnFullLoaded(unit, info); break;
            case MaxAdEvent.InterstitialLoadFailed when IsFullUnit(unit): OnFullLoadFailed(); break;
            case MaxAdEvent.InterstitialDisplayed when IsFullUnit(unit): Answer(cbFullShow, AD_State.AD_SHOW); break;
            case MaxAdEvent.InterstitialDisplayFailed when IsFullUnit(unit):
                isFullLoading = isFullLoaded = false;
                Answer(cbFullShow, AD_State.AD_SHOW_FAIL);
                onFullClose();
                break;
            case MaxAdEvent.InterstitialHidden when IsFullUnit(unit):
                // The flags drop before the caller is told. A caller that loads the next ad from
                // its callback would otherwise find isFullLoaded still set and be answered for the
                // ad just used.
                isFullLoading = isFullLoaded = false;
                Answer(cbFullShow, AD_State.AD_CLOSE);
                onFullClose();
                cbFullShow = null;
                FullTryLoad = 0;
                break;
            case MaxAdEvent.RewardedLoaded when unit == giftId: OnGiftLoaded(info); break;
            case MaxAdEvent.RewardedLoadFailed when unit == giftId: OnGiftLoadFailed(); break;
            case MaxAdEvent.RewardedDisplayed when unit == giftId: Answer(cbGiftShow, AD_State.AD_SHOW); break;
            // a click on the ad is not the reward
            case MaxAdEvent.RewardedClicked: break;
            case MaxAdEvent.RewardedReceivedReward when unit == giftId:
                // Only noted here and paid out when the ad is hidden. Without a show callback
                // there is nobody to reward, so the event is ignored.
                if (cbGiftShow != null) isRewardCom = true;
                break;
            case MaxAdEvent.RewardedDisplayFailed when unit == giftId:
                isGiftLoading = isGiftLoaded = false;
                Answer(cbGiftShow, AD_State.AD_REWARD_FAIL);
                Answer(cbGiftShow, AD_State.AD_SHOW_FAIL);
                isRewardCom = false;
                onGiftClose();
                break;
            case MaxAdEvent.RewardedHidden when unit == giftId:
                isGiftLoading = isGiftLoaded = false;
                // The reward result goes out before AD_CLOSE, because the controller's callback
                // treats the close as the end of the show.
                Answer(cbGiftShow, isRewardCom ? AD_State.AD_REWARD_OK : AD_State.AD_REWARD_FAIL);
                Answer(cbGiftShow, AD_State.AD_CLOSE);
                onGiftClose();
                cbGiftShow = null;
                GiftTryLoad = 0;
                isRewardCom = false;
                break;
            case MaxAdEvent.BannerRevenuePaid or MaxAdEvent.InterstitialRevenuePaid or MaxAdEvent.RewardedRevenuePaid:
                // Revenue is logged just for this instance's own units, so that a payment for
                // another instance's unit is not reported here as well.
                if (unit.Length > 0 && (unit == bannerId || IsFullUnit(unit) || unit == giftId) && info != null)
                    FIRhelper.logEventAdsPaidMax(unit, info.AdUnitIdentifier, info.NetworkName, info.AdFormat, info.Revenue,
                        Device.countryCode, info.NetworkPlacement);
                break;
        }
    }

    /// <summary>
    /// Takes the callback by value and leaves the field set, so the later states of the same show
    /// reach it too.
    /// </summary>
    static void Answer(AdCallBack? cb, AD_State state) => cb?.Invoke(state);

    // ---- banner ----

    public override void loadBanner(int type, AdCallBack? cb) => LoadSlotBanner(cb);

    /// <summary>
    /// Creates the banner view and marks the slot loaded straight away, without waiting for the
    /// client's BannerLoaded event. From then on showBanner moves the existing view instead of
    /// creating one. Before initialisation, with the tries used up or with a unit id of four
    /// characters or fewer, the caller gets AD_LOAD_FAIL.
    /// </summary>
    protected override void tryLoadBanner(int type)
    {
        if (!isAdsInited || BNTryLoad >= toTryLoad || bannerId.Length <= 4)
        {
            Answer(ref cbBanner, AD_State.AD_LOAD_FAIL);
            return;
        }
        var slot = Slot(0);
        // The view is addressed by its unit id, so an existing one is removed before another is
        // created under the same id.
        if (isBnCreate) Client.DestroyBanner(bannerId);
        slot.isBNLoading = false;
        slot.isBNloaded = true;
        bnCurrPos = slot.posBanner != 0 ? MaxBannerPosition.BottomCenter : MaxBannerPosition.TopCenter;
        if (bnWidth > 0) Client.SetBannerWidth(bannerId, bnWidth);
        Client.CreateBanner(bannerId, bnCurrPos);
        isBnCreate = true;
        // A fixed width and adaptive sizing exclude each other: width 320 gives "false", width 0
        // or below gives "true".
        Client.SetBannerExtraParameter(bannerId, "adaptive_banner", bnWidth <= 0 ? "true" : "false");
        BNTryLoad = 0;
        PlaceBanner(slot);
    }

    /// <summary>
    /// Brings the view in line with what was last asked for. If the banner was hidden while
    /// loading, isBNShow is false and the view is hidden instead of appearing late. The position is
    /// sent only when the banner was already showing, as a new view got it on creation.
    /// </summary>
    void PlaceBanner(BannerType slot)
    {
        if (!slot.isBNShow)
        {
            slot.isShowing = false;
            Client.HideBanner(bannerId);
            return;
        }
        if (bnWidth > 0) Client.SetBannerWidth(bannerId, bnWidth);
        if (slot.isShowing) Client.UpdateBannerPosition(bannerId, bnCurrPos);
        else slot.isShowing = true;
        Client.ShowBanner(bannerId);
    }

    /// <summary>
    /// True means an existing banner was shown. False means a load was requested; isBNShow,
    /// position and width are stored first, so that load can place the banner without another call.
    /// The type is ignored, since this adapter uses slot 0 alone.
    /// </summary>
    public override bool showBanner(int type, int pos, int width, AdCallBack? cb, float dxCenter)
    {
        var slot = Slot(0);
        slot.isBNShow = true;
        slot.posBanner = pos;
        bnWidth = width;
        if (!slot.isBNloaded)
        {
            loadBanner(0, cb);
            return false;
        }
        bnCurrPos = slot.posBanner != 0 ? MaxBannerPosition.BottomCenter : MaxBannerPosition.TopCenter;
        Client.SetBannerExtraParameter(bannerId, "adaptive_banner", bnWidth <= 0 ? "true" : "false");
        if (bnWidth > 0) Client.SetBannerWidth(bannerId, bnWidth);
        Client.UpdateBannerPosition(bannerId, bnCurrPos);
        Client.ShowBanner(bannerId);
        return true;
    }

    /// <summary>
    /// Banners in a custom rectangle are not offered: the caller hears a load failure and gets
    /// false.
    /// </summary>
    public override bool showBanner(int type, Rect poscustom, AdCallBack? cb)
    {
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
        return false;
    }

    void OnBannerLoaded()
    {
        Helper?.onGetBanner(adsType, Client.GetBannerLayout(bannerId));
        Answer(ref cbBanner, AD_State.AD_LOAD_OK);
        Helper?.onBannerLoadOk(adsType);
        PlaceBanner(Slot(0));
    }

    void OnBannerFailed()
    {
        Answer(ref cbBanner, AD_State.AD_LOAD_FAIL);
        // The controller hears of the failure a second later, after the banner has been hidden
        // below, and not from within the client's event.
        MainQueue.Enqueue(() => Helper?.onBannerLoadFail(adsType), 1f);
        hideBanner(0);
    }

    public override void hideBanner(int type)
    {
        Slot(0).isBNShow = false;
        // Hiding can be asked for before initialisation, so a missing client or a very short unit
        // id means there is nothing to hide.
        if (bannerId.Length > 3 && _client != null) Client.HideBanner(bannerId);
    }

    public override void destroyBanner(int type)
    {
        hideBanner(0);
        Slot(0).isBNLoading = Slot(0).isBNloaded = false;
        if (isBnCreate) Client.DestroyBanner(bannerId);
    }

    // ---- native: none ----

    protected override void tryLoadNative() { }
    public override void loadNative(AdCallBack? cb) => cb?.Invoke(AD_State.AD_LOAD_FAIL);

    public override bool showNative(Rect pos, AdCallBack? cb)
    {
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
        return false;
    }

    public override void hideNative() { }

    // ---- interstitial ----

    bool SplashFlag(bool isSplash) => isSplash && splashId.Length >= 10;

    /// <summary>
    /// Example: a fill held at 100,000 ms with the 60,000 ms wait is blocked at 159,999 and free at
    /// 160,000. Reaching the level or leaving state 1 lifts the hold at once.
    /// </summary>
    bool HeldBack(long since) => State == 1 && FullBelowLevel && Now - since < timewaitload;

    /// <summary>
    /// Gives 0 for nothing to show, 1 for the normal unit and 2 for the splash unit. The requested
    /// kind is preferred and the other one is the substitute, so a normal request can return 2. A
    /// fill that is held back counts as 0 although the client has it.
    /// </summary>
    public override int getFullLoaded(bool isSplashAds)
    {
        if (!isFullLoaded || _client == null) return 0;
        int found;
        bool Ready(string u) => u.Length > 0 && Client.IsInterstitialReady(u);
        if (SplashFlag(isSplashAds)) found = Ready(splashId) ? 2 : Ready(fullId) ? 1 : 0;
        else found = Ready(fullId) ? 1 : Ready(splashId) ? 2 : 0;
        if (found > 0 && HeldBack(timeLoadFull4Wait)) return 0;
        return found;
    }

    public override void clearCurrFull()
    {
        // Only a normal unit that is ready now is dropped, which makes the next loadFull request a
        // new one. A held-back fill or a lone splash fill stays.
        if (getFullLoaded(false) == 1) isFullLoaded = false;
    }

    public override void loadFull(bool isSplashAds, AdCallBack? cb)
    {
        bool flag = SplashFlag(isSplashAds);
        fullReloadWithApplovin = Cf?.tryloadApplovin ?? 1;
        // A load is under way, so the callback is kept with it and no second request is sent.
        if (isFullLoading && !isFullLoaded)
        {
            Pend(ref cbFullLoad, cb);
            return;
        }
        if (isFullLoaded)
        {
            // this caller is answered here and not kept, so it hears one answer
            if (HeldBack(timeLoadFull4Wait) || getFullLoaded(flag) <= 0)
            {
                if (cb != null) MainQueue.Enqueue(() => cb(AD_State.AD_LOAD_OK_WAIT));
            }
            else cb?.Invoke(AD_State.AD_LOAD_OK);
            return;
        }
        Pend(ref cbFullLoad, cb);
        FullTryLoad = 0;
        tryLoadFull(flag);
    }

    /// <summary>
    /// Sends one request, or ends the attempt with AD_LOAD_FAIL when the client is not ready, the
    /// tries are used up or the normal unit id is shorter than 5 characters. That last check also
    /// applies to splash requests.
    /// </summary>
    protected override void tryLoadFull(bool isSplashAds)
    {
        if (!isAdsInited || FullTryLoad >= toTryLoad || fullId.Length < 5)
        {
            Answer(ref cbFullLoad, AD_State.AD_LOAD_FAIL);
            return;
        }
        // The network is unknown until the fill arrives; OnFullLoaded then sets it from the fill's
        // name.
        adsFullSubType = -1;
        isFullLoading = true;
        isFullLoaded = false;
        Client.LoadInterstitial(isSplashAds && splashId.Length >= 10 ? splashId : fullId);
    }

    void OnFullLoaded(string unit, MaxAdInfo? info)
    {
        string network = info?.NetworkName ?? "";
        adsFullSubType = getAdsType(network);
        timeLoadFull4Wait = 0;
        int status = 0;
        // The rules concern only fills of the mediator's own network below the level; others keep
        // status 0. Status 1 is loaded but held back, and status 3 is thrown away. In state 3 with
        // one reload left, the first own fill gets status 3 and the count drops to 0, so a second
        // own fill is accepted with status 0.
        if (network == OwnNetworkName && FullBelowLevel)
        {
            if (State == 1)
            {
                timeLoadFull4Wait = Now;
                status = 1;
            }
            else if (State == 3 && fullReloadWithApplovin > 0)
            {
                fullReloadWithApplovin--;
                status = 3;
            }
        }
        isFullLoading = false;
        FullTryLoad = 0;
        isFullLoaded = status != 3;
        if (status == 3)
        {
            // thrown away: the pending callers wait for the reload's answer
            tryLoadFull(false);
            return;
        }
        // The field is cleared before the call, so a callback that starts another load can store a
        // new one without it being wiped afterwards.
        var cb = cbFullLoad;
        cbFullLoad = null;
        if (cb == null) return;
        // If the record asks for it, a fill the client does not confirm as ready is answered with
        // AD_LOAD_OK_WAIT, the same answer a held-back fill gets.
        bool notReady = (Cf?.loadOtherWhenLoadedApplovinButNotReady ?? 0) != 0 && !Client.IsInterstitialReady(unit);
        AD_State answer = status == 1 || notReady ? AD_State.AD_LOAD_OK_WAIT : AD_State.AD_LOAD_OK;
        cb(answer);
    }

    /// <summary>
    /// The pending callers are not answered here. They stay stored for the retry, and tryLoadFull
    /// gives them AD_LOAD_FAIL once FullTryLoad has reached toTryLoad.
    /// </summary>
    void OnFullLoadFailed()
    {
        isFullLoading = isFullLoaded = false;
        RetryFullLater();
    }

    /// <summary>
    /// The old callback is dropped first, so a refused show leaves none behind. The new one is
    /// stored before the client is called, so that the display events find it.
    /// </summary>
    public override bool showFull(bool isSplashAds, AdCallBack? cb)
    {
        cbFullShow = null;
        int found = getFullLoaded(SplashFlag(isSplashAds));
        if (found <= 0) return false;
        cbFullShow = cb;
        FullTryLoad = 0;
        // the unit shown is the one found ready
        _fullShownUnit = found == 2 ? splashId : fullId;
        Client.ShowInterstitial(_fullShownUnit);
        return true;
    }

    // ---- rewarded ----

    public override bool getGiftLoaded()
    {
        if (!isGiftLoaded || giftId.Length == 0 || _client == null || !Client.IsRewardedAdReady(giftId)) return false;
        // Other networks' fills pass this test because their hold time is 0. State 2 below is
        // stricter: under the level it blocks a rewarded ad from whichever network filled it, with
        // no time limit.
        if (State == 1 && GiftBelowLevel && Now - timeLoadGift4Wait < timewaitload) return false;
        if (State == 2 && GiftBelowLevel) return false;
        return true;
    }

    public override void clearCurrGift()
    {
        if (getGiftLoaded()) isGiftLoaded = false;
    }

    /// <summary>
    /// Gives one of three outcomes: join the load under way, answer at once for a fill already
    /// here, or start a new load with the try count at zero. The reload allowance is renewed in
    /// each case, even for a caller who only joins.
    /// </summary>
    public override void loadGift(AdCallBack? cb)
    {
        giftReloadWithApplovin = Cf?.tryloadApplovin ?? 1;
        if (isGiftLoading && !isGiftLoaded)
        {
            Pend(ref cbGiftLoad, cb);
            return;
        }
        if (isGiftLoaded)
        {
            if (State == 1 && GiftBelowLevel && Now - timeLoadGift4Wait < timewaitload)
            {
                if (cb != null) MainQueue.Enqueue(() => cb(AD_State.AD_LOAD_OK_WAIT));
            }
            else cb?.Invoke(AD_State.AD_LOAD_OK);
            return;
        }
        Pend(ref cbGiftLoad, cb);
        GiftTryLoad = 0;
        tryloadGift();
    }

    protected override void tryloadGift()
    {
        if (!isAdsInited || GiftTryLoad >= toTryLoad || giftId.Length < 5)
        {
            Answer(ref cbGiftLoad, AD_State.AD_LOAD_FAIL);
            return;
        }
        isGiftLoading = true;
        isGiftLoaded = false;
        Client.LoadRewardedAd(giftId);
    }

    /// <summary>
    /// Applies the same status rules as OnFullLoaded, with the rewarded level, hold time and reload
    /// count. A fill thrown away keeps the pending callback stored, so its caller hears only the
    /// outcome of the reload.
    /// </summary>
    void OnGiftLoaded(MaxAdInfo? info)
    {
        string network = info?.NetworkName ?? "";
        isGiftLoading = false;
        GiftTryLoad = 0;
        timeLoadGift4Wait = 0;
        int status = 0;
        if (network == OwnNetworkName && GiftBelowLevel)
        {
            if (State == 1)
            {
                timeLoadGift4Wait = Now;
                status = 1;
            }
            else if (State == 3 && giftReloadWithApplovin > 0)
            {
                giftReloadWithApplovin--;
                status = 3;
            }
        }
        isGiftLoaded = true;
        if (status == 3)
        {
            isGiftLoaded = false;
            tryloadGift();
            return;
        }
        var cb = cbGiftLoad;
        cbGiftLoad = null;
        if (cb == null) return;
        bool notReady = (Cf?.loadOtherWhenLoadedApplovinButNotReady ?? 0) != 0 && !Client.IsRewardedAdReady(giftId);
        cb(status == 1 || notReady ? AD_State.AD_LOAD_OK_WAIT : AD_State.AD_LOAD_OK);
    }

    void OnGiftLoadFailed()
    {
        isGiftLoading = isGiftLoaded = false;
        RetryGiftLater();
    }

    public override bool showGift(AdCallBack? cb)
    {
        // The hold and level rules are checked again at the moment of showing, so a fill that was
        // reported as loaded can still be refused here.
        if (!getGiftLoaded()) return false;
        cbGiftShow = cb;
        // a reward of an earlier show never pays this one
        isRewardCom = false;
        Client.ShowRewardedAd(giftId);
        return true;
    }

    protected override void OnDestroy()
    {
        // The subscriptions are made through Client, so without a fetched client there are none to
        // remove. Otherwise both handlers must go, or the shared client would keep calling a
        // destroyed component.
        if (_client == null) return;
        _client.OnSdkInitializedEvent -= OnInitialized;
        _client.OnAdEvent -= OnAdEvent;
    }
}
