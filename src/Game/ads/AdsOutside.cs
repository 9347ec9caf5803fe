/*
 * Relays the ad layer's calls to the service singletons and static helpers, so the ad code need
 * not test whether a service exists. Where a call goes through a nullable Instance, a missing
 * service means that a command is dropped and a query answers a fixed fallback. Calls on static
 * helpers go straight through. Two members do more: the new-day test keeps its own day stamp when
 * there is no start-up driver, and the server time request answers its callback itself when there
 * is no ApiManager.
 */
using Inkblade.Engine;
using Myapi;

namespace dedezo.sdk
{
    /// <summary>
    /// Every call the ad layer makes into the service layer (device facade, start-up driver, analytics, revenue and
    /// attribution reports, server time, house app-open ad), in one place.
    /// </summary>
    internal static class AdsOutside
    {
        // ---- device facade ----

        public static void setRemoveAds4OpenAds(int v) => GameHelper.setRemoveAds4OpenAds(v);

        /// <summary>The native app-open ad may not cover a full-screen ad.</summary>
        public static void setFlagAdShowing(bool showing) => GameHelper.Instance?.setFlagAdShowing();

        public static void configAppOpenAd(int type, int showAt, int showFirst, int delTime, string id) =>
            GameHelper.Instance?.configAppOpenAd(type, showAt, showFirst, delTime, id);

        public static bool isRequestIDFA() => GameHelper.isRequestIDFA();
        public static void requestIDFA() => GameHelper.requestIDFA();

        public static bool isAlowShowOpen
        {
            // With no device facade the answer is true, so a missing facade does not block
            // app-open ads; the setter then drops its value and the next read is still true.
            get => GameHelper.Instance?.isAlowShowOpen ?? true;
            set { if (GameHelper.Instance is { } g) g.isAlowShowOpen = value; }
        }

        public static void setAllowShowOpenAd(bool allow) => GameHelper.Instance?.setAllowShowOpenAd(allow);

        public static string countryCode => GameHelper.Instance?.countryCode ?? "";

        public static bool HasDeviceFacade => GameHelper.Instance != null;

        public static void loadAppOpenAdFull4First() => GameHelper.Instance?.loadAppOpenAdFull4First();

        public static void showNativeAppOpenAd() => dedezo.plugin.Android.GameHelperAndroid.showAppOpenAd(false);

        public static void gotoLink(string url) => GameHelper.Instance?.gotoLink(url);

        // ---- start-up driver ----

        public static bool HasStartupDriver => SDKManager.Instance != null;
        /// <summary>A new calendar day since the last run: the start-up driver's word, else the day the ad layer last saw.</summary>
        public static bool flagNewDay => SDKManager.Instance?.flagNewDay ?? OwnNewDay();

        /// <summary>
        /// Holds the new-day answer for the run; null means not worked out yet, which is different
        /// from a known false.
        /// </summary>
        sealed class Day { public bool? newDay; }

        /// <summary>
        /// Compares the stored day stamp with today's and overwrites it, so the comparison works
        /// once only. If the stamp is yesterday's, the first call stores today's and returns true;
        /// later calls must return that cached true, because stored and current stamp are now
        /// equal.
        /// </summary>
        static bool OwnNewDay()
        {
            var d = Runtime.Current.Local<Day>();
            if (d.newDay is { } known) return known;
            var prefs = PlayerPrefsBase.Instance();
            // The invariant culture keeps the stamp's digits and calendar the same when the device
            // language changes; otherwise a language switch could pass for a new day. The day
            // turns at local midnight.
            string today = Runtime.Current.Clock.LocalNow.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
            bool changed = prefs.getString("mem_ads_last_day", "") != today;
            prefs.setString("mem_ads_last_day", today);
            d.newDay = changed;
            return changed;
        }

        public static int flagTimeScale
        {
            // Falls back to 0, the value GameAdsHelperBridge writes when it lets the clock run
            // again, so without a driver no ad pause is reported.
            get => SDKManager.Instance?.flagTimeScale ?? 0;
            set { if (SDKManager.Instance is { } s) s.flagTimeScale = value; }
        }

        public static void RaisePauseGame(bool pause) => SDKManager.Instance?.CBPauseGame?.Invoke(pause);
        public static void onFirstAdShow() => SDKManager.Instance?.onFirstAdShow();

        public static int timeOnline
        {
            // Reads -1 without a start-up driver, which callers can tell apart from a real count
            // of 0; a value set in that state is lost.
            get => SDKManager.Instance?.timeOnline ?? -1;
            set { if (SDKManager.Instance is { } s) s.timeOnline = value; }
        }

        public static int timeWhenGetOnline
        {
            get => SDKManager.Instance?.timeWhenGetOnline ?? -1;
            set { if (SDKManager.Instance is { } s) s.timeWhenGetOnline = value; }
        }

        public static void showWait4ShowFull() => SDKManager.Instance?.showWait4ShowFull();
        public static void closeWaitShowFull() => SDKManager.Instance?.closeWaitShowFull();

        // ---- reports ----

        public static void logEvent(string name) => FIRhelper.logEvent(name);
        public static void logAppsFlyerEvent(string name) => AppsFlyerHelperScript.logEvent(name, new Dictionary<string, string>());
        public static void logAdjust(AdjustEventName name) => AdjustHelper.LogEvent(name, null);
        public static void logAdsToServer(bool rewarded, string where) =>
            LogEventApi.Instance().LogAds(rewarded ? AdsTypeLog.Reward : AdsTypeLog.Interstitial, where ?? "");

        /// <summary>
        /// Overwrites the rewarded or the full-screen counter with the caller's total; it does not
        /// add to it, so the caller keeps the running count.
        /// </summary>
        public static void countShowAds(bool rewarded, int value)
        {
            if (AnalyticCommonParam.Instance is not { } p) return;
            if (rewarded) p.countShowAdsGift = value;
            else p.countShowAdsFull = value;
        }

        public static void logEventAdsPaidMax(string unitId, string infoUnitId, string network, string format, double revenue, string country, string placement) =>
            FIRhelper.logEventAdsPaidMax(unitId, infoUnitId, network, format, revenue, country, placement);

        public static void logEventAdsPaidAdmob(int typeAds, string unitId, int precision, string currency, long micros) =>
            FIRhelper.logEventAdsPaidAdmob(typeAds, unitId, precision, currency, micros);

        // ---- server time ----

        public static void getTimeOnline(Action<bool, long> result)
        {
            // Without an ApiManager the callback runs before this method returns, with false and
            // 0, so callers must have their state ready before they call.
            if (ApiManager.Instance is { } api) api.getTimeOnline(result);
            else result(false, 0);
        }

        // ---- house app-open ad ----

        public static bool HasHouseOpenAd => MyAdsOpen.Instance != null;

        public static void houseOpenAdLoad()
        {
            var h = MyAdsOpen.Instance;
            if (h == null) return;
            h.loadMyOpenAds();
            h.load(null);
        }

        public static bool houseOpenAdIsShow() => MyAdsOpen.Instance?.isShow() ?? false;
        /// <summary>
        /// Without a house ad this returns false and leaves cb uncalled, so a caller must act on
        /// the return value and not wait for a report.
        /// </summary>
        public static bool houseOpenAdShow(AdCallBack? cb) => MyAdsOpen.Instance?.show(cb) ?? false;
    }
}
