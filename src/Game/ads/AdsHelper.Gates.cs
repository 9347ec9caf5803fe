/*
 * Holds the checks that banners and full-screen ads pass, along with the counters and times those
 * checks read. Ads can be refused by the remove-ads switch, a local no-ads window, a bit mask or a
 * paid interval measured against server time. After a show starts, ArmMissedClose sets a status
 * and starts a watch that reports a close the adapter never sent. The daily allowances, point
 * counts and totals are kept in preferences, so they outlive a restart.
 */
using System.Globalization;
using Inkblade.Engine;

namespace dedezo.sdk;

// The shared gates and the books kept about full-screen ads.
public sealed partial class AdsHelper
{
    public const int NoAdsWindowMinutes = 240;
    /// <summary>A full-screen ad that never reported its close stops blocking new ones after this long.</summary>
    public const long ShowingOvertimeMs = 30_000;
    /// <summary>A caller whose show started hears its close, its failure or a missed-close report within this time of play.</summary>
    public const float MissedCloseSeconds = 3f;

    public bool isAdsShowing { get; private set; }
    public long tShowAdsCheckContinue;
    public int typeFullGift;
    public long tFullShow, tFull2Show, tGiftShow;
    ShowSession? _fullSession, _giftSession;
    public int statuschekAdsFullErr, statuschekAdsGiftErr;
    /// <summary>The full-screen cover shown behind an ad while it opens; may be none.</summary>
    public GameObject? bgFullGift;
    /// <summary>
    /// These hold the shows still left today, not the shows made; they count down to 0.
    /// </summary>
    public int countFullShowOfDay, countGiftShowOfDay;
    public readonly int LowPoint4LogVipAds = 15, StepPoint4LogVipAds = 5;
    public int cfStatusRemoveAdsInterval { get; set; } = 1;
    int countTryCheckRemoveInterval;

    static int CountTotalShowAds
    {
        get => Runtime.Current.Local<TotalCount>().value;
        set => Runtime.Current.Local<TotalCount>().value = value;
    }

    /// <summary>
    /// -1 means nothing has been counted in this Runtime yet, and countTotalShowAds then reads the
    /// stored total.
    /// </summary>
    sealed class TotalCount { public int value = -1; }

    public static int countTotalShowAds => CountTotalShowAds < 0 ? P.getInt("mem_count_to_show", 0) : CountTotalShowAds;

    static long Now => SdkUtil.systemCurrentMiliseconds();

    public bool isNoAdsTime()
    {
        long m = Now / 60_000;
        long start = P.getInt("time_start_noads_fi", 0);
        // Whole minutes, with the last one still inside: a window begun at minute 1000 covers
        // minute 1240 and is over at 1241.
        if (m - start > NoAdsWindowMinutes) return false;
        Log.Info("dodar: isNoAdsTime true");
        return true;
    }

    public void setStartTimeNoAds() => P.setInt("time_start_noads_fi", (int)(Now / 60_000));

    public bool isDisableAds(int flag)
    {
        // A set bit allows its format. Mask 5 has bits 1 and 4, so formats 0 and 2 pass and format
        // 1, the interstitials, is refused. A flag outside 0 to 2 has no bit and is not refused
        // here.
        int bit = flag switch { 0 => 1, 1 => 2, 2 => 4, _ => 0 };
        return bit != 0 && (currConfig.maskAdsStatus & bit) == 0;
    }

    /// <summary>The switch, the no-ads window and the format mask: the gates every banner and interstitial passes.</summary>
    bool RefusedByRemoveOrWindow(int format) => isRemoveAds == 1 || isNoAdsTime() || isDisableAds(format);

    public void removeAdsWithTimeInterval(int hours, Action<bool>? result)
    {
        Api.getTimeOnline((ok, serverMs) =>
        {
            // The caller is told before the interval is stored, so isRemoveAdsInterval does not
            // yet reflect it inside this callback.
            result?.Invoke(ok);
            if (!ok) return;
            var sdk = Sdk;
            sdk.timeOnline = (int)(serverMs / 60_000);
            sdk.timeWhenGetOnline = (int)(Now / 60_000);
            P.setInt("ads_remove_inval", hours * 60);
            P.setInt("ads_remove_inval_tbegin", sdk.timeOnline);
        });
    }

    /// <summary>
    /// Fetches the server time again, without which isRemoveAdsInterval answers false. With the
    /// counter at 0 at first, failures of calls 1, 2 and 3 each plan another try after 60 s, and
    /// the fourth call is the last.
    /// </summary>
    public void checkRemoveAdsInterval()
    {
        if (P.getInt("ads_remove_inval", 0) <= 0) return;
        countTryCheckRemoveInterval++;
        Api.getTimeOnline((ok, serverMs) =>
        {
            if (ok)
            {
                var sdk = Sdk;
                sdk.timeOnline = (int)(serverMs / 60_000);
                sdk.timeWhenGetOnline = (int)(Now / 60_000);
            }
            else if (countTryCheckRemoveInterval <= 3 && !IsDestroyed) Invoke(nameof(checkRemoveAdsInterval), 60f);
        });
    }

    public bool isRemoveAdsInterval()
    {
        long len = P.getInt("ads_remove_inval", 0);
        var sdk = Sdk;
        long online = sdk.timeOnline;
        if (len <= 0 || online <= 0 || cfStatusRemoveAdsInterval != 1) return false;
        long m = Now / 60_000;
        long when = sdk.timeWhenGetOnline;
        if (m <= when) return false;
        long end = P.getInt("ads_remove_inval_tbegin", 0) + len;
        if (end <= online) return false;
        // Local minutes since the server answered are set against the minutes left at that moment.
        // Begun at 1000 for 120 with the server at 1050, 70 are left; an answer fetched at local
        // minute 500 holds at 560 and has run out at 570.
        return m - when < end - online;
    }

    /// <summary>
    /// Change the flag through here, so that Device.setFlagAdShowing runs after each write.
    /// </summary>
    public void setIsAdsShowing(bool v)
    {
        isAdsShowing = v;
        Device.setFlagAdShowing();
    }

    /// <summary>False while another full-screen ad started less than the overtime ago; an older one stops counting.</summary>
    bool ShowingAllowsNewShow()
    {
        if (!isAdsShowing) return true;
        if (Now - tShowAdsCheckContinue < ShowingOvertimeMs)
        {
            Log.Info("dodar: is ads showing");
            return false;
        }
        Log.Info("isAdsShowing and overtime -> reset isAdsShowing=false");
        setIsAdsShowing(false);
        return true;
    }

    public void showTransFullGift()
    {
        var cover = bgFullGift;
        if (cover == null) return;
        cover.SetActive(false);
        var child = cover.Transform.ChildCount > 0 ? cover.Transform.GetChild(0).GameObject : null;
        child?.SetActive(false);
        MainQueue.Enqueue(() =>
        {
            // The ad may have closed or the cover been destroyed during that second, so both are
            // checked before the child is switched on.
            if (child != null && !cover.IsDestroyed && cover.ActiveInHierarchy) child.SetActive(true);
        }, 1f);
    }

    void HideCover() => bgFullGift?.SetActive(false);

    /// <summary>
    /// With isCallCb false it only hides the cover and stamps the close time. With true it also
    /// ends the show itself, and typeFullGift picks the session that hears AD_SHOW_FAIL: 0 for the
    /// interstitial, anything else for the gift.
    /// </summary>
    public void onclickCloseFullGift(bool isCallCb, bool isFull, bool isFull2)
    {
        HideCover();
        long now = Now;
        if (isFull)
        {
            tFullShow = now;
            if (isFull2) tFull2Show = now;
        }
        else tGiftShow = now;
        if (!isCallCb) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "dodar: adshelper onclickCloseFullGift typeFullGift={0}", typeFullGift));
        setIsAdsShowing(false);
        if (typeFullGift != 0)
        {
            statuschekAdsGiftErr = 0;
            _giftSession?.Report(AD_State.AD_SHOW_FAIL);
        }
        else
        {
            statuschekAdsFullErr = 0;
            Sdk.closeWaitShowFull();
            _fullSession?.Report(AD_State.AD_SHOW_FAIL);
        }
    }

    public void waitCheckCbFullErr() => _fullSession?.Missed();

    public void waitCheckCbGiftErr() => _giftSession?.Missed();

    public void waitStatusAdsCloseErr() => MissedByStatus(2);

    public void waitStatusAdsShowErr() => MissedByStatus(1);

    void MissedByStatus(int status)
    {
        if (statuschekAdsFullErr == status)
        {
            // Cleared before the report, so that a second check with the same status finds nothing
            // left to report.
            statuschekAdsFullErr = 0;
            waitCheckCbFullErr();
        }
        if (statuschekAdsGiftErr == status)
        {
            statuschekAdsGiftErr = 0;
            waitCheckCbGiftErr();
        }
    }

    public static void logCountTotal()
    {
        int c = countTotalShowAds + 1;
        CountTotalShowAds = c;
        P.setInt("mem_count_to_show", c);
        string name = string.Format(CultureInfo.InvariantCulture, "show_ads_total_{0:000}", c);
        FIRhelper.logEvent(name);
        // The seventh show logs show_ads_total_007 on the first service only; the tenth goes to
        // both.
        if (c == 3 || c == 5 || c == 15 || c % 10 == 0) AppsFlyerHelperScript.logEvent(name, null);
    }

    public void checkLogVipAds()
    {
        int p = 2 * P.getInt("count_full_4_point", 0) + 3 * P.getInt("count_gift_4_point", 0);
        if (p <= LowPoint4LogVipAds) return;
        // An interstitial is worth 2 points and a gift 3, rounded down to a step of 5. Seven and
        // one make 17, logged as SR_015; 19 falls on the same step and is skipped, and 21 logs
        // SR_020.
        int q = p - p % StepPoint4LogVipAds;
        if (q == P.getInt("point_last_log_vipads", 0)) return;
        P.setInt("point_last_log_vipads", q);
        FIRhelper.logEvent(string.Format(CultureInfo.InvariantCulture, "SR_{0:000}", q));
    }

    public void checkTotalShowGiftFull()
    {
        countFullShowOfDay = P.getInt("mem_ads_count_showFull", currConfig.fullTotalOfday);
        countGiftShowOfDay = P.getInt("mem_ads_count_showGift", currConfig.giftTotalOfday);
        // The stored rest of the allowance stands until flagNewDay is set, when both counts return
        // to the configured totals.
        if (!Sdk.flagNewDay) return;
        Log.Info("dodar: ads helper reset TotalShowGift");
        countFullShowOfDay = currConfig.fullTotalOfday;
        countGiftShowOfDay = currConfig.giftTotalOfday;
        P.setInt("mem_ads_count_showFull", countFullShowOfDay);
        P.setInt("mem_ads_count_showGift", countGiftShowOfDay);
    }

    public void subCountShowFull()
    {
        if (countFullShowOfDay > 0) countFullShowOfDay--;
        // Written at each show so that a restart does not hand the allowance back.
        P.setInt("mem_ads_count_showFull", countFullShowOfDay);
    }

    public void subCountShowGift()
    {
        if (countGiftShowOfDay > 0) countGiftShowOfDay--;
        P.setInt("mem_ads_count_showGift", countGiftShowOfDay);
    }

    Routine? _fullMissWatch, _giftMissWatch;

    /// <summary>
    /// Arms the missed-close report of a show that started. The watch counts real seconds while the game is in
    /// front (status 1): an app-open ad stops the game's clock, and a watch on game time would then never end and
    /// leave the clock stopped for good. While the ad has the game in the background (status 2) the bridge's check
    /// on the return takes over.
    /// </summary>
    void ArmMissedClose(ShowSession session)
    {
        session.MissDone = false;
        if (session.Rewarded)
        {
            statuschekAdsGiftErr = 1;
            StopCoroutine(_giftMissWatch);
            _giftMissWatch = StartCoroutine(MissedCloseWatch(true));
        }
        else
        {
            statuschekAdsFullErr = 1;
            // An older watch would read the same status and could report this show before its time
            // is up, so it is stopped before the new one starts.
            StopCoroutine(_fullMissWatch);
            _fullMissWatch = StartCoroutine(MissedCloseWatch(false));
        }
    }

    System.Collections.IEnumerator MissedCloseWatch(bool rewarded)
    {
        float left = MissedCloseSeconds;
        while (true)
        {
            yield return null;
            int status = rewarded ? statuschekAdsGiftErr : statuschekAdsFullErr;
            if (status == 0) yield break; // closed, failed, or checked on the return to the game
            // Any other non-zero status pauses the countdown without ending it: after 1.2 s in
            // front, 1.8 s remain however long the pause lasts.
            if (status != 1) continue;
            left -= Runtime.Time.UnscaledDeltaTime;
            if (left > 0) continue;
            if (rewarded) waitCheckCbGiftErr();
            else waitCheckCbFullErr();
            yield break;
        }
    }
}
