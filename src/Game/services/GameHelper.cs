using dedezo.plugin.Android;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace dedezo.sdk;

public enum Type_vibreate { Vib_Max = 0, Vib_Error = 1, Vib_Success = 2, Vib_Waring = 3, Vib_Light = 4, Vib_Medium = 5, Vib_Heavy = 6, Vib_Min = 7 }

/// <summary>
/// The device facade: device id, country, language and advertising id (kept in the store so later launches know
/// them at once), vibration, store and web links, the review, and the app-open ad controls of the start-up driver.
/// </summary>
public sealed class GameHelper : Component
{
    public static GameHelper? Instance => FirstInstance<GameHelper>.Get();
    public static GameHelper? Optional => Instance;
    public static GameHelper Required => Instance ?? Collaborator.Missing<GameHelper>();

    public const string CountryDefault = "default";
    /// <summary>The object the device's answers are addressed to.</summary>
    public const string ObjectName = "GameHelper";
    /// <summary>The vibration switch and its default, shared with the game's settings so both read it the same.</summary>
    public const string VibrateKey = "key_config_vibrate";
    public const int VibrateDefault = 1;

    public string deviceid { get; private set; } = "";
    // written by the device's answer thread, read by the main thread
    volatile string _countryCode = "";
    public string countryCode { get => _countryCode; private set => _countryCode = value ?? ""; }
    public string languageCode { get; private set; } = CountryDefault;
    volatile string _adsIdentify = "";
    public string AdsIdentify { get => _adsIdentify; private set => _adsIdentify = value ?? ""; }
    public bool isAlowShowOpen { get; set; } = true;

    sealed class Process { public bool isShowCMP; }

    static PlayerPrefsBase P => PlayerPrefsBase.Instance();
    static MutilLanguage Lang => MutilLanguage.Instance();
    static FIRhelper? Config => FIRhelper.Optional;
    static AdsHelper? Ads => AdsHelper.Optional;
    static SDKManager Sdk => SDKManager.Required;

    protected override void Awake()
    {
        if (!FirstInstance<GameHelper>.Claim(this)) return; // a later copy stays inert
        deviceid = Runtime.GetSystem<DeviceInfo>().DeviceId;
        countryCode = P.getString("mem_countryCode", "");
        languageCode = P.getString("mem_languageCode", CountryDefault);
        AdsIdentify = P.getString("key_ads_identify", "");
        isAlowShowOpen = true;
        // the all-zero id of a device that limits ad tracking is no id
        if (AdsIdentify.StartsWith("00000000-0000", StringComparison.Ordinal)) AdsIdentify = "";
        getLanguageCode();
        if (string.IsNullOrEmpty(languageCode)) languageCode = CountryDefault;
        Lang.initRes();
    }

    protected override void Start()
    {
        if (Instance != this) return;
        SelectAdsRecord();
        if (countryCode.Length == 0 || countryCode == CountryDefault) getCountryCode();
        if (AdsIdentify.Length <= 1) getAdsIdentify();
    }

    protected override void OnDestroy() => FirstInstance<GameHelper>.Release(this);

    public void getLanguageCode()
    {
        string lang;
        try { lang = GameHelperAndroid.getLanguageCode() ?? ""; }
        catch (Exception e) when (e is not InvalidOperationException)
        {
            Log.Warning("dodar: getLanguageCode failed: " + e.Message);
            return;
        }
        if (lang.Length == 0) return;
        languageCode = lang.ToLowerInvariant();
        Log.Info("dodar: getLanguageCode=" + Log.Clean(languageCode));
        P.setString("mem_languageCode", languageCode);
    }

    public void getCountryCode() => GameHelperAndroid.getCountryCode(false);

    public void getAdsIdentify()
    {
        Log.Info("dodar: call getAdsIdentify");
        GameHelperAndroid.getAdsIdentify();
    }

    /// <summary>The device's country answer; may come on any thread.</summary>
    public void HandleGetCountryCode(string description)
    {
        countryCode = (description ?? "").ToLowerInvariant();
        string code = countryCode;
        Runtime.MainThread.Post(() =>
        {
            if (IsDestroyed) return;
            Log.Info("dodar: countryCode=" + Log.Clean(code));
            P.setString("mem_countryCode", code);
            Config?.checkcounty();
            SelectAdsRecord();
        });
    }

    /// <summary>
    /// Lets the ad controller take the country's pacing record; after the country gate there is no controller, and a
    /// table without the country or a "default" only leaves the record in force.
    /// </summary>
    static void SelectAdsRecord()
    {
        var ads = Ads;
        if (ads == null) return;
        try { ads.configWithRegion(); }
        catch (InvalidOperationException e) { Log.Warning("dodar: ex=" + e.Message); }
    }

    /// <summary>The device's advertising-id answer; may come on any thread.</summary>
    public void HandleGetAdsIdentify(string description)
    {
        AdsIdentify = description ?? "";
        string id = AdsIdentify;
        Log.Info("dodar: AdsIdentify=" + Log.Clean(id));
        Runtime.MainThread.Post(() => P.setString("key_ads_identify", id));
    }

    // ---- app-open ads ----

    public bool showAppOpenAdFirst()
    {
        Log.Info($"dodar: showAppOpenAdFirst isAlowShowOpen={isAlowShowOpen}");
        var ads = Ads;
        if (!isAlowShowOpen || ads == null || ads.isShowOpenAds(true) <= 0)
        {
            isAlowShowOpen = true;
            return false;
        }
        int t = P.getInt("cf_open_ad_type", 0);
        if (t is 0 or 2 or 4)
        {
            GameHelperAndroid.showAppOpenAd(true);
            return false;
        }
        if (ads.showOpenAd(FirstOpenReleaser().OnHouse)) return true;
        bool started = ads.showFull(true, 99, false, true, "OpenAds_first", false, false, FirstOpenReleaser().OnFull);
        if (t == 3 && !started) GameHelperAndroid.showAppOpenAd(true);
        return started;
    }

    static FirstOpenRelease FirstOpenReleaser() => new();

    /// <summary>
    /// Gives the first-open ad's stopped clock back once per show: on the close, the failure or the missed-close
    /// report, whichever comes first (a close after the missed-close report must not restart a clock that a later
    /// ad has stopped).
    /// </summary>
    sealed class FirstOpenRelease
    {
        bool _done;

        public void OnHouse(AD_State state)
        {
            if (state is AD_State.AD_CLOSE or AD_State.AD_SHOW_MISS_CB) Release();
        }

        public void OnFull(AD_State state)
        {
            if (state is AD_State.AD_SHOW_FAIL or AD_State.AD_CLOSE or AD_State.AD_SHOW_MISS_CB) Release();
            else if (state == AD_State.AD_SHOW) Sdk.hideWaitOverlay();
        }

        void Release()
        {
            if (_done) return;
            _done = true;
            Sdk.ReleaseFirstAdClock();
        }
    }

    public void loadAppOpenAdFull4First()
    {
        var ads = Ads;
        if (ads != null && ads.isShowOpenAds(true) > 0 && P.getInt("cf_open_ad_type", 0) != 0)
            ads.loadFull4ThisTurn(true, 99, false, null);
    }

    public bool isOpenAdLoaded() => GameHelperAndroid.isOpenAdLoaded();

    public void configAppOpenAd(int typeShow, int showat, int isShowFirstOpen, int deltime, string adid) =>
        GameHelperAndroid.configAppOpenAd(typeShow, showat, isShowFirstOpen, deltime, adid);

    public static void setRemoveAds4OpenAds(int isRemove) => GameHelperAndroid.setRemoveAds4OpenAds(isRemove);

    public void setFlagAdShowing()
    {
        var ads = Ads;
        bool allowed = ads == null || (!ads.isAdsShowing && isAlowShowOpen);
        GameHelperAndroid.setAllowShowOpen(allowed);
    }

    public void setAllowShowOpenAd(bool isAllow) => GameHelperAndroid.setAllowShowOpen(isAllow);

    // ---- device ----

    /// <summary>Amplitude (-1 the device's default strength) and length in ms of each vibration kind.</summary>
    public static (int amplitude, int ms) VibrationOf(Type_vibreate type) => type switch
    {
        Type_vibreate.Vib_Max => (100, 200),
        Type_vibreate.Vib_Error => (-1, 70),
        Type_vibreate.Vib_Success => (-1, 60),
        Type_vibreate.Vib_Waring => (-1, 50),
        Type_vibreate.Vib_Light => (70, 40),
        Type_vibreate.Vib_Medium => (85, 55),
        Type_vibreate.Vib_Heavy => (100, 70),
        _ => (60, 35),
    };

    /// <summary>Vibrates when the switch is on; it reads the same default as the game's setting (on).</summary>
    public void Vibrate(Type_vibreate type)
    {
        if (P.getInt(VibrateKey, VibrateDefault) == 0) return;
        var (amp, ms) = VibrationOf(type);
        try { GameHelperAndroid.Vibrate(amp, ms); }
        catch (Exception e) when (e is not InvalidOperationException) { Log.Warning("dodar: vibrate failed: " + e.Message); }
    }

    public void rate() => appReview();

    public bool appReview()
    {
        try
        {
            GameHelperAndroid.appReview();
            return true;
        }
        catch (Exception e) when (e is not InvalidOperationException)
        {
            Log.Warning("dodar: review failed: " + e.Message);
            return false;
        }
    }

    /// <summary>A store page opens in the browser on the desktop (the store app's own link is not a web link).</summary>
    public void gotoStore(string idapp) => LinkOpener.Open(StoreWebLink(idapp));

    /// <summary>The store's web page of a package id; the id is escaped, so it stays one query value.</summary>
    public static string StoreWebLink(string? idapp) => AppConfig.urlstorehttp + Uri.EscapeDataString(idapp ?? "");

    /// <summary>Opens a link from remote data: http and https only (the engine's opener refuses anything else).</summary>
    public void gotoLink(string url) => LinkOpener.Open(url ?? "");

    public string getlinkStore() => AppConfig.urlstore + AppConfig.appid;

    public string getlinkHttpStore() => AppConfig.urlstorehttp + AppConfig.appid;

    public void openFanpage(string pageid)
    {
        if (GameHelperAndroid.checkPackageAppIsPresent("com.facebook.katana")) return;
        gotoLink(GameSettings.Current.FanpageUrl + Uri.EscapeDataString(pageid ?? ""));
    }

    public bool checkPackageAppIsPresent(string package) => GameHelperAndroid.checkPackageAppIsPresent(package);

    public static bool isRequestIDFA()
    {
        Log.Info("dodar: requestIDFA lvshowrequest=" + P.getInt("lv_show_request_idfa", 0));
        return false;
    }

    public static void requestIDFA() => P.setInt("lv_show_request_idfa", -1);

    public static void showCMP()
    {
        var p = Runtime.Current.Local<Process>();
        if (p.isShowCMP) return;
        p.isShowCMP = true;
        GameHelperAndroid.showCMP(false);
    }

    public static float getScreenWidth() => Runtime.Current.Renderer.Width;
    public static void switchFlash(bool isOn) => GameHelperAndroid.switchFlash(isOn);
    public static void ScreenInfo() => GameHelperAndroid.ScreenInfo();
    public static int getFreeMem() => GameHelperAndroid.getFreeMem();
    public static bool checkLvXaDu() => true;

    public void pushNotify(int when, string title, string msg) =>
        Log.Info("dodar: pushNotify when=" + when + ", title=" + title + ", msg=" + msg);
}
