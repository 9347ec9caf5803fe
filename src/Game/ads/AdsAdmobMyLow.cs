/*
 * Adapts the second plugin instance to the controller's load and show calls. Plugin and
 * BridgeEvents point the inherited code at the low bridge, so commands and events stay with the
 * same instance. A load adds the caller to a pending callback, resets the try counter and calls a
 * try method, which sets the loading flags and then asks the plugin. Failures that end a request
 * are answered through the pending callback, which is emptied first.
 */
namespace dedezo.sdk;

/// <summary>
/// Network id 10: the own plugin's second instance, one unit per format (the base id, used only when it is an
/// AdMob unit). Its banner requests always go to the plugin; a failing banner is retried with growing waits and,
/// when the tries are used up, reported.
/// </summary>
public sealed class AdsAdmobMyLow : AdsAdmobMy
{
    static AdsAdmobMyLowBridge? LowBridge => AdsAdmobMyLowBridge.Instance;

    /// <summary>Banner requests one show may make before its failure is reported.</summary>
    public int bannerTries = 3;
    /// <summary>
    /// Kept in a field because retries run later without showBanner's arguments.
    /// </summary>
    float _dxCenter;

    protected override AdsAdmobMyIF? Plugin => LowBridge?.adsAdmobIF;
    protected override AdmobPluginEvents BridgeEvents => AdsAdmobMyLowBridge.PluginEvents;

    public override string getname() => "adsmobMyLow";

    public override void InitAds() => isEnable = true;

    /// <summary>
    /// Nothing to build: the loads below read bannerId, fullId and giftId directly.
    /// </summary>
    protected override void BuildLists() { }

    static bool IsAdmobId(string? id) => id != null && id.Contains(AdmobIdMark, StringComparison.Ordinal);
    /// <summary>
    /// The component's own controller comes first, then the shared one; with neither, the banner is
    /// requested as landscape.
    /// </summary>
    int OrienValue => (int)((advhelper ?? Ads)?.bnOrien ?? App_Open_ad_Orien.Orien_Landscape);

    public override bool showBanner(int type, int pos, int width, AdCallBack? cb, float dxCenter)
    {
        // An unsuitable id is answered at once, before the slot changes, and uses up no try.
        if (!IsAdmobId(bannerId))
        {
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return false;
        }
        // Stored before loading, because tryLoadBanner reads the position from the slot. If a load
        // is already under way no new request goes out, and the new position is used only by a
        // later try.
        var slot = Slot(0);
        slot.isBNShow = true;
        slot.posBanner = pos;
        bnWidth = width;
        _dxCenter = dxCenter;
        loadBanner(0, cb);
        // False even when a request went out: the outcome is reported through cb, not through this
        // result.
        return false;
    }

    public override void loadBanner(int type, AdCallBack? cb) => LoadSlotBanner(cb);

    protected override void tryLoadBanner(int type)
    {
        if (Plugin is not { } plugin)
        {
            Answer(ref cbBanner, AD_State.AD_LOAD_FAIL);
            return;
        }
        var slot = Slot(0);
        // Set before the call to the plugin, since the failure handler ignores reports while no
        // load is marked as running.
        slot.isBNLoading = true;
        slot.isBNloaded = false;
        plugin.showBanner(bannerId, slot.posBanner, OrienValue, false, _dxCenter);
    }

    protected override void OnBannerAdLoadFailedEvent(string err)
    {
        var slot = Slot(0);
        if (!slot.isBNLoading) return;
        BNTryLoad++;
        // With 3 tries, the first failure waits 1 s, the second 2 s, and the third is reported.
        // The loading flag stays set during the wait, so a new request joins this load instead of
        // starting another.
        if (BNTryLoad < bannerTries)
        {
            // 1 s, 2 s, 4 s ... between tries rather than asking again at once for ever
            float wait = MathF.Pow(2, BNTryLoad - 1);
            MainQueue.Enqueue(() =>
            {
                // Checked again after the wait, as the component may have been destroyed or the
                // load ended meanwhile.
                if (IsDestroyed || !Slot(0).isBNLoading) return;
                tryLoadBanner(0);
            }, wait);
            return;
        }
        // Cleared before answering, so a callback that asks for a banner again starts a fresh
        // load.
        slot.isBNLoading = false;
        Answer(ref cbBanner, AD_State.AD_LOAD_FAIL);
        advhelper?.onBannerLoadFail(adsType);
    }

    public override void loadFull(bool isSplashAds, AdCallBack? cb)
    {
        if (isFullLoaded)
        {
            cb?.Invoke(AD_State.AD_LOAD_OK);
            return;
        }
        // Joined before the loading check, so a caller arriving in mid-load still hears the
        // result.
        Pend(ref cbFullLoad, cb);
        if (isFullLoading) return;
        FullTryLoad = 0;
        tryLoadFull(false);
    }

    protected override void tryLoadFull(bool isSplashAds)
    {
        // The counter starts at 0, so the default toTryLoad of 1 allows one request; a further
        // call with the counter at 1 answers failure.
        if (FullTryLoad >= toTryLoad)
        {
            Answer(ref cbFullLoad, AD_State.AD_LOAD_FAIL);
            return;
        }
        if (!IsAdmobId(fullId) || Plugin is not { } plugin)
        {
            isFullLoading = isFullLoaded = false;
            Answer(ref cbFullLoad, AD_State.AD_LOAD_FAIL);
            return;
        }
        isFullLoading = true;
        isFullLoaded = false;
        SetLoadingFull(fullId);
        plugin.loadFull(fullId);
    }

    public override void loadGift(AdCallBack? cb)
    {
        if (!IsAdmobId(giftId))
        {
            // Callers already waiting are answered first, then this one, which was never added to
            // them.
            Answer(ref cbGiftLoad, AD_State.AD_LOAD_FAIL);
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        if (isGiftLoaded)
        {
            cb?.Invoke(AD_State.AD_LOAD_OK);
            return;
        }
        Pend(ref cbGiftLoad, cb);
        if (isGiftLoading) return;
        GiftTryLoad = 0;
        tryloadGift();
    }

    protected override void tryloadGift()
    {
        // The unit id is not checked here; loadGift has done that before the first try.
        if (GiftTryLoad >= toTryLoad || Plugin is not { } plugin)
        {
            Answer(ref cbGiftLoad, AD_State.AD_LOAD_FAIL);
            return;
        }
        isGiftLoading = true;
        isGiftLoaded = false;
        SetLoadingGift(giftId);
        plugin.loadGift(giftId);
    }

}
