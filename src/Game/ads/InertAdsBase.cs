/*
 * Stands in for ad networks that have no client, so the controller can treat them like any other
 * adapter and move on to the next. A load stores its callback, passes the loading checks and ends
 * in a try method that answers AD_LOAD_FAIL at once; shows return false and the loaded queries say
 * no. The sealed adapters change only details: which banner slot they use, which flags they leave
 * on it, and whether the caller gets a report at all.
 */
using Inkblade.Engine;

namespace dedezo.sdk;

/// <summary>
/// Adapters for networks without a client here: the controller's lists and the configuration may name them, and
/// every load fails at once, on the caller's thread; nothing is ever shown.
/// </summary>
public abstract class InertAdsBase : AdsBase
{
    /// <summary>The banner slot a caller's type maps to (some members only have slot 0).</summary>
    protected virtual int BannerSlot(int type) => type;

    public override void InitAds() { }
    public override void AdsAwake() { }
    protected override void tryLoadNative() { }
    public override void hideNative() { }

    public override void loadBanner(int type, AdCallBack? cb)
    {
        // The callback is stored before the loading check, so a call made during a load replaces
        // the earlier callback and gets no answer of its own here.
        cbBanner = cb;
        if (Slot(BannerSlot(type)).isBNLoading) return;
        BNTryLoad = 0;
        tryLoadBanner(BannerSlot(type));
    }

    protected override void tryLoadBanner(int type) => Answer(ref cbBanner, AD_State.AD_LOAD_FAIL);

    public override bool showBanner(int type, int pos, int width, AdCallBack? cb, float dxCenter)
    {
        // Reports a failed load, not AD_SHOW_FAIL, since there was never a banner to show; the
        // caller hears it before the method returns false.
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
        return false;
    }

    public override bool showBanner(int type, Rect poscustom, AdCallBack? cb)
    {
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
        return false;
    }

    /// <summary>
    /// Only withdraws the wish to show the banner; the slot's load flags stay as they are.
    /// </summary>
    public override void hideBanner(int type) => Slot(BannerSlot(type)).isBNShow = false;
    public override void destroyBanner(int type) { }

    public override void loadNative(AdCallBack? cb) => cb?.Invoke(AD_State.AD_LOAD_FAIL);

    public override bool showNative(Rect pos, AdCallBack? cb)
    {
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
        return false;
    }

    public override void clearCurrFull() { }
    public override void clearCurrGift() { }

    public override void loadFull(bool isSplashAds, AdCallBack? cb)
    {
        // Stored first, as for banners: if a load is running or done, the new callback replaces
        // the old one and the method returns without a report.
        cbFullLoad = cb;
        if (isFullLoading || isFullLoaded) return;
        FullTryLoad = 0;
        tryLoadFull(isSplashAds);
    }

    protected override void tryLoadFull(bool isSplashAds) => Answer(ref cbFullLoad, AD_State.AD_LOAD_FAIL);

    public override bool showFull(bool isSplashAds, AdCallBack? cb)
    {
        // Drops the callback of any earlier show and does not call the new one, so the caller
        // learns of the failure from the return value alone.
        cbFullShow = null;
        return false;
    }

    public override void loadGift(AdCallBack? cb)
    {
        cbGiftLoad = cb;
        if (isGiftLoading || isGiftLoaded) return;
        GiftTryLoad = 0;
        tryloadGift();
    }

    protected override void tryloadGift() => Answer(ref cbGiftLoad, AD_State.AD_LOAD_FAIL);

    /// <summary>
    /// Gives no report either; unlike showFull it leaves the stored callbacks untouched.
    /// </summary>
    public override bool showGift(AdCallBack? cb) => false;
    public override int getFullLoaded(bool isSplashAds) => 0;
    public override bool getGiftLoaded() => false;
}

public sealed class AdsFB : InertAdsBase
{
    public override string getname() => "fb";
    /// <summary>
    /// Silent, unlike the base: the callback is not called, so a caller must not wait for this
    /// adapter's native ad.
    /// </summary>
    public override void loadNative(AdCallBack? cb) { }
    public override bool showNative(Rect pos, AdCallBack? cb) => false;

    public override bool showBanner(int type, int pos, int width, AdCallBack? cb, float dxCenter)
    {
        // Set before the base reports the failure, so the callback already sees the slot as
        // wanted; it stays so until hideBanner clears it.
        Slot(type).isBNShow = true;
        return base.showBanner(type, pos, width, cb, dxCenter);
    }
}

public sealed class AdsDravik : InertAdsBase
{
    public override string getname() => "dravik";

    protected override void tryLoadBanner(int type)
    {
        // Cleared before the base answers, so that a callback looking at the slot does not find a
        // banner marked as loaded.
        Slot(type).isBNloaded = false;
        base.tryLoadBanner(type);
    }

    public override bool showBanner(int type, int pos, int width, AdCallBack? cb, float dxCenter)
    {
        Slot(type).isBNShow = true;
        return base.showBanner(type, pos, width, cb, dxCenter);
    }

    public override void hideBanner(int type)
    {
        base.hideBanner(type);
        Slot(type).isBNloaded = false;
    }

    public override void destroyBanner(int type) => hideBanner(0);
}

public sealed class AdsIron : InertAdsBase
{
    public override string getname() => "iron";
    /// <summary>
    /// All banner types share slot 0: a load for type 2 checks and uses the same flags as one for
    /// type 0.
    /// </summary>
    protected override int BannerSlot(int type) => 0;

    public override void hideBanner(int type)
    {
        base.hideBanner(0);
        Slot(0).isShowing = false;
    }

    public override void destroyBanner(int type)
    {
        // Resets the load flags so a new load can start, but keeps isBNShow, the controller's
        // wish, which only hideBanner takes back.
        Slot(0).isBNLoading = false;
        Slot(0).isBNloaded = false;
    }
}

public sealed class AdsMoPub : InertAdsBase
{
    /// <summary>
    /// Set by the load methods below and not cleared in this class, so each one tells that a load
    /// of its kind was asked for at least once.
    /// </summary>
    public bool isWaitLoadBanner, isWaitLoadFull, isWaitLoadGift;

    public override string getname() => "MoPub";
    protected override int BannerSlot(int type) => 0;

    // its client never starts: the wish is marked and the caller told at once
    public override void loadBanner(int type, AdCallBack? cb)
    {
        isWaitLoadBanner = true;
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
    }

    public override void loadFull(bool isSplashAds, AdCallBack? cb)
    {
        // Answers the caller's callback directly and skips the base's checks, so cbFullLoad is not
        // touched and each call gets its own report.
        isWaitLoadFull = true;
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
    }

    public override void loadGift(AdCallBack? cb)
    {
        isWaitLoadGift = true;
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
    }

    public override void destroyBanner(int type)
    {
        // Hides first, which clears isBNShow, then the load flags, so slot 0 is left neither
        // wanted, loading nor loaded.
        hideBanner(0);
        Slot(0).isBNLoading = false;
        Slot(0).isBNloaded = false;
    }
}

/// <summary>AdMob without a client: it sits in the controller's id-0 switch slot and is registered under no id.</summary>
public sealed class AdsAdmob : InertAdsBase
{
    public override string getname() => "adsmob";
    public override void loadNative(AdCallBack? cb) { }
    public override bool showNative(Rect pos, AdCallBack? cb) => false;

    public override bool showBanner(int type, int pos, int width, AdCallBack? cb, float dxCenter)
    {
        var slot = Slot(type);
        slot.isBNShow = true;
        // Position and width are kept along with the wish, though the base call then fails;
        // whoever reads the slot afterwards sees the latest request.
        slot.posBanner = pos;
        bnWidth = width;
        return base.showBanner(type, pos, width, cb, dxCenter);
    }
}

/// <summary>A scene marker of the own AdMob mediation; it does nothing.</summary>
public sealed class MediationAdmobMy : Component { }
