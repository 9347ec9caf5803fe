using System.Globalization;
using Inkblade.Engine;

namespace dedezo.sdk;

/// <summary>
/// One ad network (or one instance of a network client) as the controller sees it. Adapters never throw at their
/// callers: a load that cannot start answers AD_LOAD_FAIL, a show with nothing ready returns false. A pending
/// callback is taken out of its field before it is answered, so it hears at most one load report.
/// </summary>
public abstract class AdsBase : Component
{
    public AdsHelper? advhelper;
    /// <summary>Load attempts one load request may make.</summary>
    public int toTryLoad = 1;
    /// <summary>The network id: the registry key, the id in step texts and the {0} of the stored unit-id keys.</summary>
    public int adsType;

    public string android_app_id = "";
    public string android_bn_id = "";
    public string android_native_id = "";
    public string android_splash_id = "";
    public string android_full_id = "";
    public string android_gift_id = "";

    public string appId = "";
    public string bannerId = "";
    public string nativeId = "";
    public string splashId = "";
    public string fullId = "";
    public string giftId = "";

    public bool isEnable { get; set; }

    protected int BNTryLoad;
    protected int bnWidth;
    protected readonly Dictionary<int, BannerType> dicBanner = new();
    protected AdCallBack? cbBanner;

    protected bool isFullLoading;
    public bool isFullLoaded { get; protected set; }
    protected int FullTryLoad;
    protected AdCallBack? cbFullLoad;
    protected AdCallBack? cbFullShow;
    /// <summary>The network that filled the loaded interstitial (an exclusion list may name it).</summary>
    public int adsFullSubType { get; protected set; }

    protected bool isGiftLoading;
    public bool isGiftLoaded { get; protected set; }
    protected int GiftTryLoad;
    protected bool isRewardCom;
    protected AdCallBack? cbGiftLoad;
    protected AdCallBack? cbGiftShow;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    protected static PlayerPrefsBase P => PlayerPrefsBase.Instance();
    protected static AdsHelper? Ads => AdsHelper.Optional;
    protected static AdsProcessCB MainQueue => AdsProcessCB.Instance();
    /// <summary>The queue of this ad's own game, for calls that arrive on a client's thread.</summary>
    protected AdsProcessCB OwnQueue => AdsProcessCB.Instance(Runtime);

    public string KeyBanner => string.Format(Inv, "mem_df{0}_bn_id", adsType);
    public string KeySplash => string.Format(Inv, "mem_df{0}_spl_id", adsType);
    public string KeyFull => string.Format(Inv, "mem_df{0}_full_id", adsType);
    public string KeyGift => string.Format(Inv, "mem_df{0}_gift_id", adsType);

    /// <summary>The banner slot of <paramref name="type"/> (slots 0 and 1 always exist; others fall back to 0).</summary>
    protected BannerType Slot(int type) => dicBanner.TryGetValue(type, out var b) ? b : dicBanner[0];

    protected override void Awake()
    {
        appId = android_app_id ?? "";
        var p = P;
        bannerId = p.getString(KeyBanner, android_bn_id ?? "");
        nativeId = android_native_id ?? "";
        splashId = p.getString(KeySplash, android_splash_id ?? "");
        fullId = p.getString(KeyFull, android_full_id ?? "");
        giftId = p.getString(KeyGift, android_gift_id ?? "");
        isFullLoading = isFullLoaded = isGiftLoading = isGiftLoaded = false;
        dicBanner[0] = new BannerType();
        dicBanner[1] = new BannerType();
        isEnable = false;
        adsFullSubType = adsType;
        AdsAwake();
    }

    public abstract string getname();
    protected abstract void tryLoadBanner(int type);
    public abstract void loadBanner(int type, AdCallBack? cb);
    public abstract bool showBanner(int type, int pos, int width, AdCallBack? cb, float dxCenter);
    public abstract bool showBanner(int type, Rect poscustom, AdCallBack? cb);
    public abstract void hideBanner(int type);
    public abstract void destroyBanner(int type);
    protected abstract void tryLoadNative();
    public abstract void loadNative(AdCallBack? cb);
    public abstract bool showNative(Rect pos, AdCallBack? cb);
    public abstract void hideNative();
    public abstract void clearCurrFull();
    protected abstract void tryLoadFull(bool isSplashAds);
    public abstract void loadFull(bool isSplashAds, AdCallBack? cb);
    public abstract bool showFull(bool isSplashAds, AdCallBack? cb);
    public abstract void clearCurrGift();
    protected abstract void tryloadGift();
    public abstract void loadGift(AdCallBack? cb);
    public abstract bool showGift(AdCallBack? cb);
    public abstract void InitAds();
    public abstract void AdsAwake();

    /// <summary>0 nothing ready, 1 the regular unit, 2 the splash unit.</summary>
    public virtual int getFullLoaded(bool isSplashAds) => isFullLoaded ? 1 : 0;

    public virtual bool getGiftLoaded() => isGiftLoaded;

    public void setBannerId(string? adid) { if (SetId(adid, KeyBanner)) bannerId = adid!; }
    public void setSplashId(string? adid) { if (SetId(adid, KeySplash)) splashId = adid!; }
    public void setFullId(string? adid) { if (SetId(adid, KeyFull)) fullId = adid!; }
    public void setGiftId(string? adid) { if (SetId(adid, KeyGift)) giftId = adid!; }

    /// <summary>A too-short id from the configuration is ignored: the id in force stays.</summary>
    static bool SetId(string? adid, string key)
    {
        if (adid == null || adid.Length <= 3) return false;
        P.setString(key, adid);
        return true;
    }

    public string getSplashId() => splashId;
    public string getFullId() => fullId;
    public string getGiftId() => giftId;

    /// <summary>An interstitial closed or failed to appear: the next one is preloaded 2 s later when the controller asks so.</summary>
    public void onFullClose()
    {
        var h = advhelper ?? Ads;
        if (h == null || !h.isFullLoadWhenClose) return;
        MainQueue.Enqueue(() =>
        {
            var c = advhelper ?? Ads;
            c?.loadFull4ThisTurn(false, c.levelCurr4Full, false, null);
        }, 2f);
    }

    public void onGiftClose()
    {
        var h = advhelper ?? Ads;
        if (h == null || !h.isGiftLoadWhenClose) return;
        MainQueue.Enqueue(() =>
        {
            var c = advhelper ?? Ads;
            c?.loadGift4ThisTurn(c.levelCurr4Gift, null);
        }, 2f);
    }

    /// <summary>
    /// Adds a load request's callback to the pending one: a later request never silences an earlier caller,
    /// and a request without a callback leaves the pending one in place.
    /// </summary>
    protected static void Pend(ref AdCallBack? field, AdCallBack? cb)
    {
        if (cb == null) return;
        if (field == null) field = cb;
        else if (Array.IndexOf(field.GetInvocationList(), cb) < 0) field += cb;
    }

    /// <summary>
    /// A banner load of the single banner slot: the caller waits with those already waiting; unless a load is
    /// under way, the tries start again from the first.
    /// </summary>
    protected void LoadSlotBanner(AdCallBack? cb)
    {
        Pend(ref cbBanner, cb);
        if (Slot(0).isBNLoading) return;
        BNTryLoad = 0;
        tryLoadBanner(0);
    }

    /// <summary>A failed load tries again 1 s later, counting the attempt; out of attempts it answers the callers.</summary>
    protected void RetryFullLater() => MainQueue.Enqueue(() =>
    {
        if (IsDestroyed) return;
        FullTryLoad++;
        tryLoadFull(false);
    }, 1f);

    protected void RetryGiftLater() => MainQueue.Enqueue(() =>
    {
        if (IsDestroyed) return;
        GiftTryLoad++;
        tryloadGift();
    }, 1f);

    /// <summary>Takes the pending callback out of its field and answers it.</summary>
    protected static void Answer(ref AdCallBack? field, AD_State state)
    {
        var cb = field;
        field = null;
        cb?.Invoke(state);
    }
}

/// <summary>An adapter whose unit lists follow the price floors of the record in force.</summary>
public interface IFloorWaterfall
{
    void initBanner();
    void initFull();
    void initGift();
}
