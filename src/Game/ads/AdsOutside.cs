using Inkblade.Engine;

namespace dedezo.sdk
{
    /// <summary>
    /// Every call the ad layer makes into the service layer (device facade, start-up driver, analytics, revenue and
    /// attribution reports, server time, house app-open ad), in one place, so each lands on one service operation.
    /// </summary>
    internal static class AdsOutside
    {
        sealed class State
        {
            public bool allowShowOpen = true;
            public bool adShowing;
            public int removeAds4OpenAds;
            public int flagTimeScale;
            public Action<bool>? pauseGame;
            public int timeOnline, timeWhenGetOnline;
            public bool? newDay;
        }

        static State S => Runtime.Current.Local<State>();

        // ---- device facade ----

        public static void setRemoveAds4OpenAds(int v) => S.removeAds4OpenAds = v;

        /// <summary>The native app-open ad may not cover a full-screen ad.</summary>
        public static void setFlagAdShowing(bool showing) => S.adShowing = showing;

        public static void configAppOpenAd(int type, int showAt, int showFirst, int delTime, string id) =>
            Log.Info($"dodar: configAppOpenAd type={type} showat={showAt} first={showFirst} deltime={delTime} id={id}");

        public static bool isRequestIDFA() => false;
        public static void requestIDFA() { }

        /// <summary>Whether the next app-open request may show (a tapped board's link keeps it off for a while).</summary>
        public static bool isAlowShowOpen { get => S.allowShowOpen; set => S.allowShowOpen = value; }

        public static void setAllowShowOpenAd(bool allow) => S.allowShowOpen = allow;

        public static string countryCode => GameHelper.Instance?.countryCode ?? "";

        public static bool HasDeviceFacade => GameHelper.Instance != null;

        /// <summary>The first app-open moment shows an interstitial: preload the splash unit for it.</summary>
        public static void loadAppOpenAdFull4First() => AdsHelper.Instance?.loadFull4ThisTurn(true, 99, false, null);

        /// <summary>The native side's own app-open ad; the desktop has none.</summary>
        public static void showNativeAppOpenAd() { }

        public static void gotoLink(string url)
        {
            if (string.IsNullOrEmpty(url)) return;
            Log.Info("dodar: open link " + url);
        }

        // ---- start-up driver ----

        public static bool HasStartupDriver => SDKManager.Instance != null;
        /// <summary>A new calendar day since the last run (the daily ad allowances refill then).</summary>
        public static bool flagNewDay
        {
            get
            {
                var s = S;
                if (s.newDay is { } known) return known;
                var prefs = PlayerPrefsBase.Instance();
                string today = Runtime.Current.Clock.LocalNow.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
                bool changed = prefs.getString("mem_ads_last_day", "") != today;
                prefs.setString("mem_ads_last_day", today);
                s.newDay = changed;
                return changed;
            }
        }
        public static int flagTimeScale { get => S.flagTimeScale; set => S.flagTimeScale = value; }
        public static event Action<bool>? CBPauseGame { add => S.pauseGame += value; remove => S.pauseGame -= value; }
        public static void RaisePauseGame(bool pause) => S.pauseGame?.Invoke(pause);
        public static void onFirstAdShow() { }
        public static int timeOnline { get => S.timeOnline; set => S.timeOnline = value; }
        public static int timeWhenGetOnline { get => S.timeWhenGetOnline; set => S.timeWhenGetOnline = value; }
        public static void showWait4ShowFull() { }
        public static void closeWaitShowFull() { }

        // ---- reports ----

        public static void logEvent(string name) => FIRhelper.logEvent(name);

        public static void logAppsFlyerEvent(string name) =>
            WriteLocal("attribution", name);

        public static void logAdjust(AdjustEventName name) => AdjustHelper.LogEvent(name, null);

        public static void logAdsToServer(bool rewarded, string where) =>
            Myapi.LogEventApi.Instance().LogEvent(Myapi.MyEventLog.logAd,
                "{\"type\":\"" + (rewarded ? "Reward" : "Interstitial") + "\",\"where\":" + System.Text.Json.JsonSerializer.Serialize(where ?? "") + "}");

        public static void countShowAds(bool rewarded, int value) { }

        /// <summary>Mediation revenue in US dollars.</summary>
        public static void logEventAdsPaidMax(string unitId, string infoUnitId, string network, string format, double revenue, string country, string placement) =>
            WriteLocal("revenue", "ad_impression",
                new Dictionary<string, string>
                {
                    ["ad_platform"] = "max", ["ad_unit"] = unitId ?? "", ["network"] = network ?? "", ["format"] = format ?? "",
                    ["value"] = revenue.ToString(System.Globalization.CultureInfo.InvariantCulture), ["currency"] = "USD",
                    ["country"] = country ?? "", ["placement"] = placement ?? "",
                });

        /// <summary>Own plugin revenue in micros of <paramref name="currency"/>.</summary>
        public static void logEventAdsPaidAdmob(int typeAds, string unitId, int precision, string currency, long micros) =>
            WriteLocal("revenue", "ad_impression",
                new Dictionary<string, string>
                {
                    ["ad_platform"] = "admob", ["ad_type"] = typeAds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["ad_unit"] = unitId ?? "", ["precision"] = precision.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["currency"] = currency ?? "", ["micros"] = micros.ToString(System.Globalization.CultureInfo.InvariantCulture),
                });

        static void WriteLocal(string kind, string name, IReadOnlyDictionary<string, string>? parameters = null) =>
            LocalEventLog.Current.Write(kind, name, parameters ?? new Dictionary<string, string>());

        // ---- server time ----

        /// <summary>Server time in ms; the desktop has no time server, so the answer is a failure.</summary>
        public static void getTimeOnline(Action<bool, long> result) => result(false, 0);

        // ---- house app-open ad ----

        public static bool HasHouseOpenAd => false;
        public static void houseOpenAdLoad() { }
        public static bool houseOpenAdIsShow() => false;
        public static bool houseOpenAdShow(AdCallBack? cb) => false;
    }
}
