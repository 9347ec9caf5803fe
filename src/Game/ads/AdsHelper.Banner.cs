/*
 * Puts a banner on screen by asking one adapter after another until one does not fail, and runs
 * native ads and the house app-open ad beside it. showBanner stores the request in fields, then
 * showBNCircle draws adapters from NextBannerAdapter, first from the rotating circle list and then
 * from the fallback list. A coroutine wakes at intervals, reads the status left by onBannerLoadOk
 * and onBannerLoadFail, and replays the stored request after a failure. While the app-open ad is
 * up a request is only stored, and onHideMyAdsOpen replays it when that ad closes.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace dedezo.sdk;

// Banners with their load watch, native ads, app-open permission and the house app-open ad.
public sealed partial class AdsHelper
{
    public const float BannerWatchSeconds = 20f;
    /// <summary>
    /// Both ages are tested only when the watch wakes. A failure at 12 s is 8 s old at the 20 s
    /// wake and is left alone, then 28 s old at the 40 s wake and is retried.
    /// </summary>
    const long BannerStaleMs = 60_000, BannerRetryMs = 20_000;

    public bool isShowBanner;
    public bool isWaitShowBanner;
    public AD_BANNER_POS bnLocation = AD_BANNER_POS.BOTTOM;
    public App_Open_ad_Orien bnOrien { get; private set; } = App_Open_ad_Orien.Orien_Landscape;
    public int bannerWidth;
    public float dxCenter;
    public int typeBn = -1;
    public int idxBNShowCircle;
    /// <summary>
    /// Cursor of the current request: stepBNLoad is 0 on the circle list and 1 on the fallback
    /// list, countBNLoad is the tries left on that list, idxBNLoad the place in the fallback list.
    /// showBanner resets these three but keeps idxBNShowCircle, which carries the rotation on to
    /// the next request.
    /// </summary>
    int idxBNLoad, stepBNLoad, countBNLoad;

    /// <summary>1 loaded, -1 failed, 0 neutral.</summary>
    public int statusLoadBanner;
    public bool isLoadBannerok;
    public long tbnLoadOk, tbnLoadFail;
    public bool isCallReloadBanner;
    Routine? _bannerWatch;

    /// <summary>The panel behind the banner; may be none.</summary>
    public RectTransform? ImgBgBanner;

    public string imgBanner = "", actionBanner = "";
    public int stateMybanner;

    /// <summary>
    /// Handlers hang on an object taken from the current Runtime rather than on a static field, so
    /// a handler must be removed under the same Runtime it was added under.
    /// </summary>
    sealed class BannerFrameEvent { public Action<int, Rect>? handlers; }

    /// <summary>Raised when an adapter reports the frame of its banner.</summary>
    public static event Action<int, Rect>? CBGetHighBanner
    {
        add => Runtime.Current.Local<BannerFrameEvent>().handlers += value;
        remove => Runtime.Current.Local<BannerFrameEvent>().handlers -= value;
    }

    int idxNative;
    bool isShowNatie;
    Rect posNative;

    public bool isShowMyopenAd;
    /// <summary>
    /// Starts high so that the first showOpenAd passes the every-N-th count.
    /// </summary>
    int stepShowMyAdOpen = 10000;

    void HideBannerPanel() => ImgBgBanner?.GameObject.SetActive(false);

    /// <summary>
    /// A refused request hides the panel and leaves the stored request as it was. An accepted one
    /// is written to the fields before an adapter is asked, because the watch and onHideMyAdsOpen
    /// replay it from there.
    /// </summary>
    public void showBanner(AD_BANNER_POS location, App_Open_ad_Orien orien, int width, float _dxCenter)
    {
        if (RefusedByRemoveOrWindow(0) || SdkUtil.getAndroidBuildVersion() < P.getInt("android_build_ver_show_bn", 0))
        {
            HideBannerPanel();
            return;
        }
        if (width > 0 && ImgBgBanner != null)
        {
            var device = Runtime.GetSystem<DeviceInfo>();
            float dpi = SdkUtil.ScreenDpi();
            float sw = Math.Max(1, device.ScreenWidth), sh = Math.Max(1, device.ScreenHeight);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "dodar: ads helper showbanner w={0}, dpi={1}, screen width={2}", width, dpi, sw));
            // Half the banner's width as a share of the screen, with 4 spare pixels, since the
            // anchors spread both ways from the centre. At 320 dpi, width 320 and a 1080 pixel
            // screen, 644 / 2160 gives 0.298, so the panel runs from 0.202 to 0.798.
            float dx = (dpi * width / 160f + 4f) / (2f * sw);
            float dy = (dpi * 50f / 160f + 2f) / sh;
            if (location == AD_BANNER_POS.BOTTOM)
            {
                ImgBgBanner.AnchorMin = new Vector2(0.5f - dx, 0);
                ImgBgBanner.AnchorMax = new Vector2(0.5f + dx, dy);
            }
            else
            {
                ImgBgBanner.AnchorMin = new Vector2(0.5f - dx, 1 - dy);
                ImgBgBanner.AnchorMax = new Vector2(0.5f + dx, 1);
            }
            ImgBgBanner.SizeDelta = Vector2.Zero;
            ImgBgBanner.AnchoredPosition = Vector2.Zero;
        }
        HideBannerPanel();
        bnOrien = orien;
        bnLocation = location;
        bannerWidth = width;
        dxCenter = _dxCenter;
        typeBn = 0;
        isShowBanner = true;
        if (listStepShowBNCircle.Count == 0 && listStepShowBNRe.Count == 0) initListBN();
        idxBNShowCircle = Clamp(idxBNShowCircle, listStepShowBNCircle.Count);
        idxBNLoad = 0;
        // With an empty circle list countBNLoad would be 0 on step 0 and the walk would end at
        // once, so it starts on the fallback list instead.
        if (listStepShowBNCircle.Count > 0)
        {
            stepBNLoad = 0;
            countBNLoad = listStepShowBNCircle.Count;
        }
        else
        {
            stepBNLoad = 1;
            countBNLoad = listStepShowBNRe.Count;
        }
        // The request is complete in the fields by now, so whoever ends the wait can replay it
        // without the first caller.
        if (!isInitSuc || isShowMyopenAd)
        {
            isWaitShowBanner = true;
            Log.Info("dodar: ads helper wait show banner");
            return;
        }
        isWaitShowBanner = false;
        showBNCircle(typeBn);
    }

    /// <summary>
    /// Hands out the next adapter, or null once both lists are used up. With circle {A, B},
    /// fallback {C} and idxBNShowCircle 1, the calls give B, A, C, null. If A or B shows, the index
    /// already points past it, so the next request begins with the other one.
    /// </summary>
    AdsBase? NextBannerAdapter()
    {
        if (countBNLoad > 0 && stepBNLoad == 0)
        {
            var circle = listStepShowBNCircle;
            int i = Clamp(idxBNShowCircle, circle.Count);
            idxBNShowCircle = i + 1 >= circle.Count ? 0 : i + 1;
            if (--countBNLoad == 0)
            {
                stepBNLoad = 1;
                idxBNLoad = 0;
                countBNLoad = listStepShowBNRe.Count;
            }
            if (circle.Count > 0) return circle[i];
        }
        if (countBNLoad > 0 && stepBNLoad == 1)
        {
            var re = listStepShowBNRe;
            int i = Clamp(idxBNLoad, re.Count);
            idxBNLoad = i + 1 >= re.Count ? 0 : i + 1;
            countBNLoad--;
            if (re.Count > 0) return re[i];
        }
        return null;
    }

    void showBNCircle(int type)
    {
        // adapters answering on this thread loop here rather than nesting
        bool again;
        do
        {
            again = false;
            var a = NextBannerAdapter();
            if (a == null)
            {
                SdkUtil.logd(string.Format(CultureInfo.InvariantCulture, "banner: none of {0}+{1}", listStepShowBNCircle.Count, listStepShowBNRe.Count));
                FIRhelper.logEvent("ErrShowBanner");
                return;
            }
            // inCall tells a failure reported inside a.showBanner from a later one. The first kind
            // only sets a flag for the loop; the second finds the loop gone and starts a new one,
            // which goes on from the shared cursor.
            bool inCall = true, failedInCall = false;
            a.showBanner(type, (int)bnLocation, bannerWidth, state =>
            {
                if (state is AD_State.AD_SHOW or AD_State.AD_LOAD_OK) stateMybanner = -1;
                else if (state == AD_State.AD_LOAD_FAIL && isShowBanner)
                {
                    if (inCall) failedInCall = true;
                    else showBNCircle(type);
                }
            }, dxCenter);
            inCall = false;
            StartBannerWatch();
            again = failedInCall;
        } while (again);
    }

    void StartBannerWatch()
    {
        // The flag keeps a single watch alive however many adapters a walk tries.
        if (isCallReloadBanner) return;
        isCallReloadBanner = true;
        tbnLoadFail = tbnLoadOk = Now;
        _bannerWatch = StartCoroutine(reloadBanner());
    }

    void StopBannerWatch()
    {
        if (!isCallReloadBanner) return;
        isCallReloadBanner = false;
        StopCoroutine(_bannerWatch);
        _bannerWatch = null;
    }

    IEnumerator reloadBanner()
    {
        // Real time is used so that a paused or slowed game clock does not hold the watch back.
        var wait = new WaitForSecondsRealtime(BannerWatchSeconds);
        while (true)
        {
            yield return wait;
            if (!IsOffline)
            {
                long now = Now;
                if (statusLoadBanner == 1 && now - tbnLoadOk > BannerStaleMs)
                {
                    statusLoadBanner = 0;
                    tbnLoadFail = tbnLoadOk = now;
                }
                else if (statusLoadBanner == -1 && now - tbnLoadFail >= BannerRetryMs)
                {
                    // a banner that failed is asked for again, also after an earlier one had loaded
                    statusLoadBanner = 0;
                    // The status has to leave -1 here, because onBannerLoadFail ignores reports
                    // while it is -1 and the next failure would not be timed.
                    tbnLoadFail = now;
                    if (isShowBanner)
                    {
                        SdkUtil.logd("ads helper destroy banner and reshow");
                        // HideBanners is used and not destroyBanner, which would stop the
                        // coroutine this line runs in. It clears isShowBanner but leaves location,
                        // width and offset for the replay.
                        HideBanners(0, true);
                        showBanner(bnLocation, bnOrien, bannerWidth, dxCenter);
                    }
                }
            }
            if (isRemoveAds != 0)
            {
                // isCallReloadBanner stays set, so no new watch starts until StopBannerWatch
                // clears it.
                _bannerWatch = null;
                yield break;
            }
        }
    }

    public void onBannerLoadOk(int adsType)
    {
        isLoadBannerok = true;
        statusLoadBanner = 1;
        tbnLoadFail = tbnLoadOk = Now;
    }

    public void onBannerLoadFail(int adsType)
    {
        // Repeated failures keep the time of the first, so a run of failing adapters does not push
        // the retry further away.
        if (statusLoadBanner == -1) return;
        tbnLoadFail = Now;
        statusLoadBanner = -1;
    }

    public void onGetBanner(int adType, Rect r)
    {
        Log.Info("aaaaa=" + r);
        Runtime.Local<BannerFrameEvent>().handlers?.Invoke(adType, r);
    }

    /// <summary>
    /// Also drops a waiting request, and with isShowBanner false a late failure no longer moves on
    /// to another adapter.
    /// </summary>
    void HideBanners(int type, bool destroy)
    {
        HideBannerPanel();
        isWaitShowBanner = false;
        isShowBanner = false;
        foreach (var a in _registryOrder)
        {
            a.hideBanner(type);
            if (destroy) a.destroyBanner(type);
        }
    }

    /// <summary>Takes the banner off screen on every adapter and ends the load watch until the next request.</summary>
    public void hideBanner(int type)
    {
        HideBanners(type, false);
        StopBannerWatch();
    }

    public void destroyBanner(int type)
    {
        HideBanners(type, true);
        StopBannerWatch();
    }

    public float getBannerSize(int bannersize) => SdkUtil.ScreenDpi() * bannersize / 160f;

    void initMyBanner()
    {
        string s = P.getString("key_my_banner", "");
        // The stored text is split at semicolons, so "a.png;go" gives the picture a.png and the
        // action go. Short or one-part text leaves both fields unchanged.
        if (s.Length < 6) return;
        var parts = s.Split(';', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) return;
        imgBanner = parts[0];
        actionBanner = parts[1];
    }

    /// <summary>Fills a house-banner button: it opens the house link; its picture is the house image.</summary>
    public void showMyBanner(Button? mybanner)
    {
        if (mybanner == null) return;
        // Cleared first so that filling the same button twice does not open the link twice. The
        // listener reads actionBanner at the click, so a value parsed further down still counts.
        mybanner.OnClick.RemoveAllListeners();
        mybanner.OnClick.AddListener(() => Device.gotoLink(actionBanner));
        mybanner.Interactable = false;
        if (imgBanner.Length <= 2) initMyBanner();
        if (stateMybanner < 0 || imgBanner.Length < 4) return;
        // house pictures come through the download cache of the service layer; without one the button stays off
    }

    // ---- native ads ----

    public void showNative(Rect pos)
    {
        if (isRemoveAds == 1) return;
        // The list is used up as adapters are tried and is rebuilt only once empty, so successive
        // calls move through it.
        if (listStepShowNative.Count == 0) initListNative();
        idxNative = 0;
        isShowNatie = true;
        posNative = pos;
        NativeStep();
    }

    void NativeStep()
    {
        if (listStepShowNative.Count == 0) return;
        var a = idxNative < listStepShowNative.Count ? listStepShowNative[idxNative] : null;
        idxNative = 0;
        // Removed before the adapter is asked, so a failure reported inside the call steps on to
        // the next adapter and not to this one again.
        listStepShowNative.RemoveAt(0);
        a?.showNative(posNative, state =>
        {
            if (state == AD_State.AD_LOAD_FAIL && isShowNatie) NativeStep();
        });
    }

    public void hideNative()
    {
        isShowNatie = false;
        foreach (var a in _registryOrder) a.hideNative();
    }

    // ---- app-open ----

    /// <summary>Above 0 when an app-open ad may show: enough launches, a high enough level; at launch the stored switch.</summary>
    public int isShowOpenAds(bool isShowFirst)
    {
        int a = P.getInt("cf_open_ad_showat", -1);
        int b = P.getInt("mem_gl_count_play", 0);
        int c = P.getInt("cf_open_ad_level_show", 3);
        int d = P.getInt("cf_open_ad_show_firstopen", 0);
        int lv = GameRes.LevelCommon();
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "dodar: isShowOpenAds cfcountopenshow={0}, countopenshow={1}, cflv={2}, lv={3}, cfshowfirst={4}, isfirst={5}", a, b, c, lv, d, isShowFirst));
        // An unset or non-positive cf_open_ad_showat turns the ad off. With 5 stored there, launch
        // 4 is refused and launch 5 goes on to the level test.
        if (a <= 0 || b < a || lv < c) return 0;
        if (isShowFirst)
        {
            if (d <= 0) return 0;
            Log.Info("dodar: isShowOpenAds first true");
            return d;
        }
        Log.Info("dodar: isShowOpenAds true");
        return 1;
    }

    public void loadOpenAd()
    {
        if (currConfig.typeMyopenAd <= 0 || HouseOpenAd is not { } house) return;
        house.loadMyOpenAds();
        house.load(null);
    }

    public bool showOpenAd(AdCallBack? cb)
    {
        if (currConfig.typeMyopenAd <= 0 || HouseOpenAd is not { } house) return false;
        stepShowMyAdOpen++;
        if (stepShowMyAdOpen < currConfig.typeMyopenAd) return false;
        // With typeMyopenAd 3 the first request passes, the next two are refused and the fourth
        // passes. The count restarts before the house ad is asked whether it is ready.
        stepShowMyAdOpen = 0;
        return house.isShow() && house.show(cb);
    }

    public void onShowMyAdsOpen()
    {
        isShowMyopenAd = true;
        if (!isShowBanner) return;
        HideBannerPanel();
        // The adapters are hidden directly because hideBanner would clear isShowBanner, which
        // onHideMyAdsOpen needs to know that a banner must come back.
        foreach (var a in _registryOrder) a.hideBanner(0);
    }

    public void onHideMyAdsOpen()
    {
        isShowMyopenAd = false;
        if (isShowBanner) showBanner(bnLocation, bnOrien, bannerWidth, dxCenter);
    }
}
