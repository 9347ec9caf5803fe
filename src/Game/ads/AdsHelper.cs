/*
 * Sets up the ad adapters and keeps the ordered lists that the load and show methods walk. Awake
 * claims the single instance, registers the adapters by network id and restores the stored pacing
 * record. Start builds the lists from that record and calls initAds, at once or after a wait,
 * which initialises the adapters and then preloads through LoadStart. configWithRegion later swaps
 * the record, and the lists must be rebuilt after each swap because they are derived from
 * currConfig. The registry, the record and the circle indices are state shared with the class's
 * format-specific methods.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace dedezo.sdk;

/// <summary>
/// The ad controller: owns one adapter per ad network, keeps the pacing record in force, turns its step texts
/// into ordered adapter lists per format and runs every ad request through the gates. Main thread only; the
/// adapters hand their network's events over through <see cref="AdsProcessCB"/>.
/// </summary>
public sealed partial class AdsHelper : Component
{
    /// <summary>
    /// Holds the instance in the runtime's local storage rather than in a static field, so the
    /// single instance belongs to one Runtime.
    /// </summary>
    sealed class Slot { public AdsHelper? instance; }

    public static AdsHelper? Instance => FirstInstance.Live(Runtime.Current.Local<Slot>().instance);
    public static AdsHelper? Optional => Instance;
    public static AdsHelper Required => Instance ?? Collaborator.Missing<AdsHelper>();

    // ---- adapter slots (set by the scene); adsAdmob and adsAdmobLower only switch ids 0 and 10 on ----
    public AdsBase? adsAdmob;
    public AdsBase? adsAdmobMy;
    public AdsBase? adsAdmobLower;
    public AdsBase? adsAdmobMyLower;
    public AdsBase? adsFb;
    public AdsBase? adsDravik;
    public AdsBase? adsIron;
    public AdsBase? adsApplovinMax;
    public AdsBase? adsApplovinMaxLow;
    public AdsBase? adsMopb;

    /// <summary>Network id to adapter, in registry order.</summary>
    public readonly Dictionary<int, AdsBase> listAds = new();
    /// <summary>
    /// Dictionary does not promise an enumeration order, so code that depends on the order of
    /// registration walks this list instead of listAds.
    /// </summary>
    readonly List<AdsBase> _registryOrder = new();

    public Dictionary<string, ObjectAdsCf> adsConfigAllRegion = new();
    public ObjectAdsCf currConfig = new("default");

    /// <summary>
    /// These lists are cleared and refilled in place, never replaced, so a reference taken earlier
    /// sees the new content. A rebuild can shorten a circle list, which is why its index is clamped
    /// afterwards.
    /// </summary>
    public readonly List<AdsBase> listStepShowBNCircle = new();
    public readonly List<AdsBase> listStepShowBNRe = new();
    public readonly List<AdsBase> listStepShowNative = new();
    public readonly List<AdsBase> listStepShowFullCircle = new();
    public readonly List<AdsBase> listStepShowFullRe = new();
    public readonly List<AdsBase> listStepShowFull2Circle = new();
    public readonly List<AdsBase> listStepShowGiftCircle = new();
    public readonly List<AdsBase> listStepShowGiftRe = new();

    // ---- scene switches ----
    public bool isFullLoadStart = true;
    public bool isGiftLoadStart = true;
    public bool isFullLoadWhenClose = true;
    public bool isGiftLoadWhenClose = true;
    /// <summary>Default unit id of the native app-open ad.</summary>
    public string OpenAdIdAndroid = "";

    public bool isInitSuc;
    public bool isinitCall;
    public bool isShowFulled { get; private set; }
    public bool isChangeToStaticAds { get; private set; }
    /// <summary>The app's first run on this device, ms since the epoch.</summary>
    public long timeOpenGame;

    public int levelCurr4Full { get; private set; }
    public int levelCurr4Gift { get; private set; }
    public int level4ApplovinFull { get; private set; }
    public int level4ApplovinGift { get; private set; }

    static PlayerPrefsBase P => PlayerPrefsBase.Instance();
    static GameHelper Device => GameHelper.Required;
    static SDKManager Sdk => SDKManager.Required;
    static Myapi.ApiManager Api => Myapi.ApiManager.Required;
    static AnalyticCommonParam Analytics => AnalyticCommonParam.Required;
    static Myapi.LogEventApi Events => Myapi.LogEventApi.Instance();
    static AdsProcessCB MainQueue => AdsProcessCB.Instance();
    static MyAdsOpen? HouseOpenAd => MyAdsOpen.Optional;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    protected override void Awake()
    {
        // A second instance stops here with nothing registered; Start makes the matching check, so
        // it never initialises adapters either.
        if (!FirstInstance.Claim(ref Runtime.Local<Slot>().instance, this)) return;
        Register(0, adsAdmob, adsAdmobMy);
        Register(10, adsAdmobLower, adsAdmobMyLower);
        Register(1, adsFb, adsFb);
        Register(2, adsDravik, adsDravik);
        Register(3, adsIron, adsIron);
        Register(6, adsApplovinMax, adsApplovinMax);
        Register(11, adsApplovinMaxLow, adsApplovinMaxLow);
        Register(7, adsMopb, adsMopb);

        currConfig = new ObjectAdsCf("default");
        currConfig.loadFromPlayerPrefs();
        // The map holds just the restored record at first, keyed by that record's own country
        // code.
        adsConfigAllRegion = new Dictionary<string, ObjectAdsCf> { [currConfig.countrycode] = currConfig };

        // nothing on screen yet: the device side may show its app-open ad
        setIsAdsShowing(false);
        isInitSuc = false;
        isWaitShowBanner = false;
        isShowFulled = false;
        isChangeToStaticAds = false;

        // The time is stored in whole seconds because the preference is an int: 1,700,000,000,000
        // ms would overflow, while 1,700,000,000 s fits. The default of -1 marks the first run.
        // Later runs read back seconds times 1000, so the part below a second is lost.
        long s = P.getInt("mem_topen_game", -1);
        if (s < 0)
        {
            timeOpenGame = SdkUtil.systemCurrentMiliseconds();
            P.setInt("mem_topen_game", (int)(timeOpenGame / 1000));
        }
        else timeOpenGame = s * 1000L;

        countFullShowOfDay = currConfig.fullTotalOfday;
        countGiftShowOfDay = currConfig.giftTotalOfday;
        // a player who bought the removal: the device side's app-open ad stays away from the first frame on
        if (isRemoveAds == 1) GameHelper.setRemoveAds4OpenAds(1);
    }

    /// <summary>
    /// Both arguments must be set and the id must be free, so the first registration of an id wins.
    /// For id 0 adsAdmob is only tested, and adsAdmobMy is the adapter stored. The order of the
    /// calls in Awake becomes the order in which adapters are initialised and used to refill an
    /// empty list.
    /// </summary>
    void Register(int id, AdsBase? tested, AdsBase? adapter)
    {
        if (tested == null || adapter == null || listAds.ContainsKey(id)) return;
        listAds[id] = adapter;
        _registryOrder.Add(adapter);
    }

    protected override void OnDestroy()
    {
        FirstInstance.Release(ref Runtime.Local<Slot>().instance, this);
    }

    public static int isRemoveAds => P.getInt("key_mem_rm_ads", 0);

    /// <summary>
    /// The purchase is stored and passed to the device side before the instance is looked up, so it
    /// takes effect even when no controller is alive. With one alive, both banner kinds are hidden
    /// at once.
    /// </summary>
    public static void setRemoveAds()
    {
        P.setInt("key_mem_rm_ads", 1);
        Log.Info("dodar: ads helper setRemoveAds");
        GameHelper.setRemoveAds4OpenAds(1);
        var h = Instance;
        if (h == null) return;
        h.hideBanner(0);
        h.hideBanner(1);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        idxFull2Load = idxFull2ShowCircle = idxBNLoad = stepBNLoad = countBNLoad = idxBNShowCircle = 0;
        idxGiftShowCircle = idxFullShowCircle = 0;
        typeBn = -1;
        checkTotalShowGiftFull();
        initListBN();
        initListNative();
        initListFull();
        initListFull2();
        initListGift();
        if (GameHelper.isRequestIDFA())
        {
            GameHelper.requestIDFA();
            // The 10 seconds are a fixed wait after the tracking request; nothing here waits for
            // the player's answer.
            StartCoroutine(WaitThen(10f, initAds));
        }
        else initAds();
        // A fallback for the adapter's own report: a banner that is waiting for initialisation is
        // released after 7 seconds even if no adapter has called onAdsInitSuc.
        StartCoroutine(WaitThen(7f, onAdsInitSuc));
        countTryCheckRemoveInterval = 0;
        checkRemoveAdsInterval();
    }

    static IEnumerator WaitThen(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    /// <summary>Initialises every adapter once, then preloads the start-up ads.</summary>
    public void initAds()
    {
        if (isinitCall)
        {
            Log.Info("dodar: adshelper re call init ads");
            return;
        }
        // Set before the adapters are touched, so a repeated or nested call returns early and
        // cannot initialise them twice.
        isinitCall = true;
        Log.Info("dodar: adshelper init ads");
        foreach (var a in _registryOrder) a.InitAds();
        StartCoroutine(LoadStart());
    }

    IEnumerator LoadStart()
    {
        if (isShowOpenAds(true) > 0) Device.loadAppOpenAdFull4First();
        // Gives the adapters time to come up, since AdsMax answers a load with AD_LOAD_FAIL until
        // its client has reported. If the client takes longer than this, AdsMax asks for both
        // preloads itself when it is ready.
        yield return new WaitForSeconds(1.1f);
        loadOpenAd();
        if (isFullLoadStart) loadFull4ThisTurn(false, 99, false, null);
        // The 99 is passed as the level and ends up in level4ApplovinGift, so the mediation
        // adapter's level rules touch this preload only if the record's levelShowAppLovin is above
        // 99.
        if (isGiftLoadStart) loadGift4ThisTurn(99, null);
    }

    /// <summary>
    /// Can run more than once, from the timer in Start and from the adapter. The waiting flag is
    /// cleared before the banner is shown, so the later call does not show it again.
    /// </summary>
    public void onAdsInitSuc()
    {
        isInitSuc = true;
        if (!isWaitShowBanner) return;
        isWaitShowBanner = false;
        showBanner(bnLocation, bnOrien, bannerWidth, dxCenter);
    }

    /// <summary>
    /// One try covers the five rebuilds: if one throws, the error is logged, the lists after it
    /// keep their old content and the caller sees no exception.
    /// </summary>
    public void reinit()
    {
        try
        {
            initListBN();
            initListNative();
            initListFull();
            initListFull2();
            initListGift();
        }
        catch (Exception e) { Log.Exception(e, "ad lists"); }
    }

    public void clearCurrAds()
    {
        foreach (var a in _registryOrder)
        {
            a.clearCurrFull();
            a.clearCurrGift();
        }
    }

    /// <summary>Puts the record of the device's country (else "default") in force and rebuilds the step lists.</summary>
    public void configWithRegion()
    {
        string code = Device.countryCode;
        Log.Info("dodar: ads helper cf ads=" + code);
        if (!adsConfigAllRegion.TryGetValue(code, out var cf))
        {
            Log.Info("dodar: ads helper cf2 ads=default");
            // Thrown before currConfig is touched, so the earlier record and its lists stay in
            // force.
            if (!adsConfigAllRegion.TryGetValue("default", out cf))
                throw new InvalidOperationException("no pacing record for '" + code + "' and none under \"default\"");
        }
        currConfig = cf;
        cf.saveAllConfig();
        // Must follow the assignment of currConfig, because the builders read their network ids
        // from it.
        initListBN();
        initListNative();
        initListFull();
        initListFull2();
        initListGift();
        // An adapter with floor waterfalls of its own has to rebuild those too.
        if (adsAdmobMy is IFloorWaterfall own)
        {
            own.initBanner();
            own.initFull();
            own.initGift();
        }
        // An OpenAdShowat of -1 means the device side is sent no app-open settings.
        if (cf.OpenAdShowat == -1) return;
        // A stored unit id takes precedence over the default set in the scene.
        string openId = P.getString("mem_df0_open_id", OpenAdIdAndroid);
        Device.configAppOpenAd(cf.OpenAdShowtype, cf.OpenAdShowat, cf.OpenAdIsShowFirstOpen, cf.OpenAdDelTimeOpen, openId);
        if (isDisableAds(0)) hideBanner(0);
    }

    // ---- step lists ----

    bool AnyEnabled()
    {
        foreach (var a in _registryOrder) if (a.isEnable) return true;
        return false;
    }

    /// <summary>
    /// Looks an id up and rejects a disabled adapter, but only once some adapter is enabled. Before
    /// that, a registered adapter counts as usable, so lists built early are not left empty just
    /// because nothing has been switched on yet.
    /// </summary>
    AdsBase? Usable(int id, bool anyEnabled) =>
        listAds.TryGetValue(id, out var a) && (!anyEnabled || a.isEnable) ? a : null;

    /// <summary>
    /// Keeps the order of the ids, which is the order of trying. Ids without a usable adapter are
    /// skipped, and an id that occurs twice puts its adapter in twice.
    /// </summary>
    void FillList(List<AdsBase> list, List<int> ids, bool anyEnabled)
    {
        list.Clear();
        foreach (int id in ids)
            if (Usable(id, anyEnabled) is { } a) list.Add(a);
    }

    /// <summary>
    /// Steps in only when the record's ids gave nothing. The list can still be empty afterwards, if
    /// no adapter is enabled, so users have to check its count.
    /// </summary>
    void RefillWithEnabled(List<AdsBase> list)
    {
        if (list.Count > 0) return;
        foreach (var a in _registryOrder) if (a.isEnable) list.Add(a);
    }

    /// <summary>
    /// Writes the network ids for the log: a circle of 0 and 6 with a fallback of 10 gives
    /// "0,6,_10".
    /// </summary>
    static string ListText(List<AdsBase> circle, List<AdsBase>? re)
    {
        var sb = new StringBuilder();
        foreach (var a in circle) sb.Append(a.adsType.ToString(Inv)).Append(',');
        if (re != null) foreach (var a in re) sb.Append('_').Append(a.adsType.ToString(Inv));
        return sb.ToString();
    }

    /// <summary>
    /// An index out of range goes to 0, not to the nearest end: index 3 with 3 entries gives 0. An
    /// empty list gives 0 as well, so the count must be checked before indexing.
    /// </summary>
    static int Clamp(int idx, int count) => idx >= count || idx < 0 ? 0 : idx;

    void initListBN()
    {
        bool any = AnyEnabled();
        FillList(listStepShowBNCircle, currConfig.bnStepShowCircle, any);
        RefillWithEnabled(listStepShowBNCircle);
        FillList(listStepShowBNRe, currConfig.bnStepShowRe, any);
        idxBNShowCircle = Clamp(idxBNShowCircle, listStepShowBNCircle.Count);
        Log.Info("dodar: adshelper listbn=" + ListText(listStepShowBNCircle, listStepShowBNRe));
        initMyBanner();
    }

    /// <summary>
    /// Native ads come from network id 0 alone, whatever the record says and whether or not that
    /// adapter is enabled.
    /// </summary>
    void initListNative()
    {
        listStepShowNative.Clear();
        if (listAds.TryGetValue(0, out var a)) listStepShowNative.Add(a);
    }

    void initListFull()
    {
        bool any = AnyEnabled();
        var cf = currConfig;
        listStepShowFullCircle.Clear();
        // In static mode network 0 takes the whole circle, and the first other usable network of
        // the record's circle moves to the head of the fallback list. A circle of 6, 0, 3 thus
        // becomes circle 0 with 6 first in the fallback, and 3 is left out.
        AdsBase? displaced = null;
        bool staticMode = isChangeToStaticAds && listAds.TryGetValue(0, out var own0) && own0.isEnable;
        if (staticMode)
        {
            listStepShowFullCircle.Add(listAds[0]);
            Log.Info("dodar: ads helper add static Ads");
        }
        foreach (int id in cf.fullStepShowCircle)
        {
            if (Usable(id, any) is not { } a) continue;
            if (!staticMode) listStepShowFullCircle.Add(a);
            else if (displaced == null && id != 0) displaced = a;
        }
        RefillWithEnabled(listStepShowFullCircle);
        listStepShowFullRe.Clear();
        if (displaced != null) listStepShowFullRe.Add(displaced);
        bool has10 = false;
        foreach (int id in cf.fullStepShowRe)
        {
            if (Usable(id, any) is not { } a) continue;
            listStepShowFullRe.Add(a);
            if (a.adsType == 10) has10 = true;
        }
        // Network 10 is added as the last fallback when the record asks for it, but not twice, and
        // only if its interstitial unit id has the expected form. Its isEnable flag is not
        // consulted.
        if (cf.fullLoadAdsMobStatic == 1 && !has10 && listAds.TryGetValue(10, out var low)
            && (low.android_full_id ?? "").Contains("ca-app-pub", StringComparison.Ordinal))
            listStepShowFullRe.Add(low);
        Log.Info("dodar: adshelper listfull=" + ListText(listStepShowFullCircle, listStepShowFullRe));
        idxFullShowCircle = Clamp(idxFullShowCircle, listStepShowFullCircle.Count);
    }

    void initListFull2()
    {
        bool any = AnyEnabled();
        FillList(listStepShowFull2Circle, currConfig.full2StepShowCircle, any);
        bool has10 = false;
        foreach (var a in listStepShowFull2Circle) if (a.adsType == 10) has10 = true;
        string extra = "";
        // Network 10 closes a list that has entries but lacks it. An empty list stays empty: this
        // format gets no refill from the enabled adapters, so a record without usable ids gives no
        // adapters for it. The "_10" in the log marks the added entry.
        if (listStepShowFull2Circle.Count > 0 && !has10 && listAds.TryGetValue(10, out var low))
        {
            listStepShowFull2Circle.Add(low);
            extra = "_10";
        }
        Log.Info("dodar: adshelper init ListFull2=" + ListText(listStepShowFull2Circle, null) + extra);
        idxFull2ShowCircle = Clamp(idxFull2ShowCircle, listStepShowFull2Circle.Count);
    }

    /// <summary>
    /// Only the circle is refilled when empty; an empty fallback list is a valid result.
    /// </summary>
    void initListGift()
    {
        bool any = AnyEnabled();
        FillList(listStepShowGiftCircle, currConfig.giftStepShowCircle, any);
        RefillWithEnabled(listStepShowGiftCircle);
        FillList(listStepShowGiftRe, currConfig.giftStepShowRe, any);
        idxGiftShowCircle = Clamp(idxGiftShowCircle, listStepShowGiftCircle.Count);
        Log.Info("dodar: adshelper listgift=" + ListText(listStepShowGiftCircle, listStepShowGiftRe));
    }

    public void checkUseAds() { }
    public void checkResumeAudio() { }
    public void loadFullEditor() { }
    public void showFullEditor() { }
    public void loadGiftEditor() { }
    public void showGiftEditor() { }
}
