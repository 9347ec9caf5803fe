using System.Globalization;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Myapi;

namespace dedezo.sdk;

public enum AdjustEventName
{
    AdsFull = 0,
    AdsGift = 1,
    AdsTotal = 2,
    Inapp = 3,
    LevelFail = 4,
    LevelPass = 5,
    ResGet = 6,
    ResSpend = 7,
    Retention = 8,
    LevelPlay = 9,
}

public enum MediaSourceType
{
    googleadwords_int = 0, mintegral_int = 1, applovin_int = 2, Facebook_Ads = 3, engine_ads_int = 4, af_cross_promotion = 5,
    ironsource_int = 6, bytedanceglobal_int = 7, restricted = 8, Apple_Search_Ads = 9, UnKnown = 10,
}

public sealed class MyAdjustEvent
{
    public string name;
    public string TokenAndroid;
    public string TokenIOS;

    public MyAdjustEvent(string name) : this(name, "", "") { }

    public MyAdjustEvent(string name, string tokenAndroid, string tokenIos)
    {
        this.name = name ?? "";
        TokenAndroid = tokenAndroid ?? "";
        TokenIOS = tokenIos ?? "";
    }

    public string getEventToken() => TokenAndroid;
}

/// <summary>
/// Attribution events (the Adjust client): events by <see cref="AdjustEventName"/> with the ad-show counters and
/// the push token as partner parameters. The desktop's client writes them to the local event file.
/// </summary>
public sealed class AdjustHelper : Component
{
    static PlayerPrefsBase P => PlayerPrefsBase.Instance();

    public static AdjustHelper? Instance => FirstInstance<AdjustHelper>.Get();

    public bool isInit;
    public string appTokenAndroid = "{YourAppToken}";
    public string appTokeniOS = "{YourAppToken}";
    public string environment = "production";
    public bool sendInBackground, eventBuffering, launchDeferredDeeplink = true;
    /// <summary>Indexed by <see cref="AdjustEventName"/>; the scene gives one entry per value it sends.</summary>
    public List<MyAdjustEvent> listEvent = new() { new("AdsFull"), new("AdsGift"), new("AdsTotal") };

    public static bool IsEditor() => false;

    /// <summary>One entry per event kind, named after it (the Adjust project's tokens are settings this build has none of).</summary>
    public static List<MyAdjustEvent> FullEventList()
    {
        var list = new List<MyAdjustEvent>();
        foreach (AdjustEventName n in Enum.GetValues<AdjustEventName>()) list.Add(new MyAdjustEvent(n.ToString()));
        return list;
    }

    protected override void Awake()
    {
        if (!FirstInstance<AdjustHelper>.Claim(this)) return;
        isInit = false;
        LocalEventLog.Current.Write("attribution_start", environment);
        isInit = true;
    }

    protected override void OnDestroy() => FirstInstance<AdjustHelper>.Release(this);

    public static void LogEvent(AdjustEventName nameEvent, Dictionary<string, string>? dicparam)
    {
        var inst = Instance;
        if (inst == null || !inst.isInit) return;
        int idx = (int)nameEvent;
        if (idx < 0 || idx >= inst.listEvent.Count)
        {
            // an event kind the scene's list has no entry for cannot be tracked
            Log.Warning("dodar: Adjust event " + nameEvent + " has no entry in the event list; dropped");
            return;
        }
        var ev = inst.listEvent[idx];
        var p = P;
        var partner = new Dictionary<string, string>
        {
            ["Count_show_full"] = p.getInt("analy_pr_countShowAdsFull", 0).ToString(CultureInfo.InvariantCulture),
            ["Count_show_gift"] = p.getInt("analy_pr_countShowAdsGift", 0).ToString(CultureInfo.InvariantCulture),
            ["gcm_key"] = p.getString("get_gcm_id", ""),
        };
        if (dicparam != null) foreach (var (k, v) in dicparam) partner[k] = v;
        LocalEventLog.Current.Write("attribution", ev.name, partner);
    }
}

/// <summary>Ad-show counters and other analytics numbers, kept in the preference store.</summary>
public sealed class AnalyticCommonParam : Component
{
    public static AnalyticCommonParam? Instance => FirstInstance<AnalyticCommonParam>.Get();
    public static AnalyticCommonParam? Optional => Instance;
    public static AnalyticCommonParam Required => Instance ?? Collaborator.Missing<AnalyticCommonParam>();

    protected override void Awake()
    {
        FirstInstance<AnalyticCommonParam>.Claim(this);
    }

    static PlayerPrefsBase P => PlayerPrefsBase.Instance();

    public int countShowAdsFull { get => P.getInt("analy_pr_countShowAdsFull", 0); set => P.setInt("analy_pr_countShowAdsFull", value); }
    public int countShowAdsGift { get => P.getInt("analy_pr_countShowAdsGift", 0); set => P.setInt("analy_pr_countShowAdsGift", value); }
    public int spendMoneyBuySkin { get => P.getInt("analy_pr_spendMoneyBuySkin", 0); set => P.setInt("analy_pr_spendMoneyBuySkin", value); }
    public int selectCurrentGun { get => P.getInt("analy_pr_selectCurrentGun", 0); set => P.setInt("analy_pr_selectCurrentGun", value); }
    public int spendMoneyBuyGun { get => P.getInt("analy_pr_spendMoneyBuyGun", 0); set => P.setInt("analy_pr_spendMoneyBuyGun", value); }
    public int totalEarnMoney { get => P.getInt("analy_pr_totalEarnMoney", 0); set => P.setInt("analy_pr_totalEarnMoney", value); }
    /// <summary>All coins spent on skins and guns (the two spend counters together).</summary>
    public int totalSpendMoney => spendMoneyBuySkin + spendMoneyBuyGun;

    public void LoadData() { }
    public void saveData() { }
}

/// <summary>
/// The install-attribution client (AppsFlyer): ad-revenue reports, cross-promotion reports and the install's media
/// source from its conversion data. The desktop's client writes its reports to the local event file and receives
/// no conversion data (a desktop install has no ad campaign behind it).
/// </summary>
public sealed class AppsFlyerHelperScript : Component
{
    static PlayerPrefsBase P => PlayerPrefsBase.Instance();
    static SDKManager? Sdk => SDKManager.Optional;
    static LogEventApi Events => LogEventApi.Instance();

    public static AppsFlyerHelperScript? Instance => FirstInstance<AppsFlyerHelperScript>.Get();

    public string devKey = "";
    public string appID = "";
    public bool isDebug;
    public bool getConversionData = true;
    public int isLogCon = 1;
    /// <summary>The media-source id of the engine maker's ad network (a project setting; none in this build).</summary>
    public string engineAdsPartnerId = "";

    protected override void Awake()
    {
        FirstInstance<AppsFlyerHelperScript>.Claim(this);
    }

    protected override void OnDestroy() => FirstInstance<AppsFlyerHelperScript>.Release(this);

    public static void logEvent(string eventName, Dictionary<string, string>? dicPrams) =>
        LocalEventLog.Current.Write("attribution_af", eventName ?? "", dicPrams ?? new Dictionary<string, string>());

    internal static void logAdRevenue(string monetizationNetwork, string mediationNetwork, double revenue, string currency, Dictionary<string, string> parameters)
    {
        var d = new Dictionary<string, string>(parameters)
        {
            ["monetization_network"] = monetizationNetwork,
            ["mediation_network"] = mediationNetwork,
            ["revenue"] = revenue.ToString("R", CultureInfo.InvariantCulture),
            ["currency"] = currency,
        };
        LocalEventLog.Current.Write("attribution_revenue", "ad_revenue", d);
    }

    /// <summary>A promoted game seen or clicked: the promoted app, the campaign and this app's package id.</summary>
    internal static void crossPromotion(string kind, string promotedAppId) =>
        LocalEventLog.Current.Write("attribution_promo", kind, new Dictionary<string, string>
        {
            ["appid"] = promotedAppId ?? "",
            ["campaign"] = "cross_promo_campaign",
            ["af_promo_appid"] = AppConfig.appid,
        });

    /// <summary>The install's media source by the end of its name (first match wins; "restricted" counts as the search network).</summary>
    public static MediaSourceType MediaOf(string? source, string enginePartnerId = "")
    {
        var s = source ?? "";
        if (s.EndsWith("googleadwords_int", StringComparison.Ordinal)) return MediaSourceType.googleadwords_int;
        if (s.EndsWith("mintegral_int", StringComparison.Ordinal)) return MediaSourceType.mintegral_int;
        if (s.EndsWith("applovin_int", StringComparison.Ordinal)) return MediaSourceType.applovin_int;
        if (s.EndsWith("Facebook Ads", StringComparison.Ordinal)) return MediaSourceType.Facebook_Ads;
        if (enginePartnerId.Length > 0 && s.EndsWith(enginePartnerId, StringComparison.Ordinal)) return MediaSourceType.engine_ads_int;
        if (s.EndsWith("af_cross_promotion", StringComparison.Ordinal)) return MediaSourceType.af_cross_promotion;
        if (s.EndsWith("ironsource_int", StringComparison.Ordinal)) return MediaSourceType.ironsource_int;
        if (s.EndsWith("bytedanceglobal_int", StringComparison.Ordinal)) return MediaSourceType.bytedanceglobal_int;
        if (s.EndsWith("restricted", StringComparison.Ordinal)) return MediaSourceType.googleadwords_int;
        if (s.EndsWith("Apple Search Ads", StringComparison.Ordinal)) return MediaSourceType.Apple_Search_Ads;
        return MediaSourceType.UnKnown;
    }

    public void onConversionDataSuccess(string conversionData)
    {
        var data = MyJson.JsonDecoder.DecodeText(conversionData) as Dictionary<string, object?> ?? new Dictionary<string, object?>();
        var entry = new System.Text.StringBuilder("{");
        bool first = true;
        var sdk = Sdk;
        var p = P;
        foreach (var (key, value) in data)
        {
            string? text = value == null ? null : Convert.ToString(value, CultureInfo.InvariantCulture);
            if (key == "media_source")
            {
                var media = MediaOf(text, engineAdsPartnerId);
                if (sdk != null) sdk.mediaType = media;
                p.setInt("mem_mediatype", (int)media);
            }
            else if (key == "campaign")
            {
                if (sdk != null) sdk.mediaCampain = text ?? "";
                p.setString("mem_mediacampain", text ?? "");
            }
            if (isLogCon > 0)
            {
                Log.Info($"dodar: AF data conversion key={key}, value={text}");
                if (!first) entry.Append(',');
                first = false;
                // the member names carry a blank after the key, as the event-log server reads them; both sides escaped
                entry.Append(LogEventApi.JsonText(key + " ")).Append(':').Append(LogEventApi.JsonText(text ?? ""));
            }
        }
        if (isLogCon > 0)
        {
            Events.LogEvent(MyEventLog.AdsMaxConversionData, entry.Append('}').ToString());
            isLogCon--;
        }
        Log.Info("dodar: AF mediaType=" + (sdk?.mediaType ?? (MediaSourceType)p.getInt("mem_mediatype", 10)) + ", meiaCampain=" + (sdk?.mediaCampain ?? ""));
    }

    public void onConversionDataFail(string error) => Log.Info("didReceiveConversionDataWithError " + error);
    public void onAppOpenAttribution(string attributionData) => Log.Info("onAppOpenAttribution " + attributionData);
    public void onAppOpenAttributionFailure(string error) => Log.Info("onAppOpenAttributionFailure " + error);
}

/// <summary>Analytics helpers of another platform; nothing here on the desktop.</summary>
public sealed class AnaLyticHelper { }

/// <summary>The social network's client; none on the desktop, so every operation does nothing.</summary>
public sealed class FBHelper : Component
{
    public static FBHelper? Instance => FirstInstance<FBHelper>.Get();

    protected override void Awake()
    {
        FirstInstance<FBHelper>.Claim(this);
        Log.Info("dodar FB helper Awake 1");
    }

    public void FacebookGameRequest() { }
    public void shareLink(string title, string des, string url) { }
    public void shareFeed(string nameGame, string title, string des, string url, string urlImage) { }
    public void shareScreenShoot(string caption) { }
    public void loginWithReadPermissions(Action<bool>? callback, bool isGetProfile) { }
    public void loginWithPublishAction2Step(Action<bool>? callback, bool isGetProfile) { }
    public void logEvent(string title) { }
    public void logEvent(string name, string parameter, int value) { }
    public void logEvent(string name, string parameter, string value) { }
}
