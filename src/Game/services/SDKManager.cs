/*
 * Drives the service layer from launch onward: launch and day counts, the splash, notifications,
 * and the first app-open ad with the game clock it stops. Awake claims the single instance and
 * resets state, Start raises the splash, and StartWithTheOthers reaches the other services a frame
 * later. The first ad is tried from two sides, by onSplashFinishLoding and by Update, which polls
 * through FirstWaitStep until tcheckFirstShow reaches the configured wait. Both lead to
 * doShowFirst, and once that has stopped the clock, ReleaseFirstAdClock is the matching call that
 * restarts it and tells the pause listener.
 */
using System.Globalization;
using System.Text;
using dedezo.plugin.Android;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Myapi;

namespace dedezo.sdk;

/// <summary>
/// The picture can be null, so a receiver has to test it before use.
/// </summary>
public delegate void TakeScreenShootCallback(Picture? texture);

/// <summary>One daily local notification.</summary>
public sealed class NotiData
{
    public int id { get; set; }
    public int hour { get; set; }
    public int minus { get; set; }
    public string? repeat { get; set; }
    public string? titleNoti { get; set; }
    public string? msgNoti { get; set; }
}

/// <summary>The local-notification data set shipped with the game.</summary>
public sealed class NotifyObject
{
    /// <summary>
    /// initNotify hands the data on only when this number is higher than the one stored on the
    /// device, so changed data needs a higher number.
    /// </summary>
    public int ver { get; set; }
    public List<NotiData>? data { get; set; }

    public string data2String()
    {
        // No entries give an empty string, not "[]"; initNotify checks the count first and does
        // not pass that on.
        if (data == null || data.Count == 0) return "";
        var sb = new StringBuilder("[");
        for (int i = 0; i < data.Count; i++)
        {
            var n = data[i];
            if (i > 0) sb.Append(',');
            // Numbers use the invariant culture so that the JSON does not vary with the device
            // language; null texts are written as empty ones.
            sb.Append("{\"id\":").Append(n.id.ToString(CultureInfo.InvariantCulture))
              .Append(",\"hour\":").Append(n.hour.ToString(CultureInfo.InvariantCulture))
              .Append(",\"minus\":").Append(n.minus.ToString(CultureInfo.InvariantCulture))
              .Append(",\"repeat\":").Append(LogEventApi.JsonText(n.repeat ?? ""))
              .Append(",\"titleNoti\":").Append(LogEventApi.JsonText(n.titleNoti ?? ""))
              .Append(",\"msgNoti\":").Append(LogEventApi.JsonText(n.msgNoti ?? ""))
              .Append('}');
        }
        return sb.Append(']').ToString();
    }

    public Dictionary<string, NotiData> getGroupNoti()
    {
        var map = new Dictionary<string, NotiData>();
        if (data == null) return map;
        // Hour 8 and minus 5 give the key "08:05". When two entries share a time, TryAdd keeps the
        // first.
        foreach (var n in data) map.TryAdd(string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}", n.hour, n.minus), n);
        return map;
    }
}

/// <summary>
/// The start-up and run driver of the service layer: launch and new-day bookkeeping, the loading splash, the first
/// app-open ad and its wait, the level reports, the connection gate, the rating, update and no-connection popups
/// and the wait overlay for full-screen ads.
/// </summary>
public sealed partial class SDKManager : Component
{
    /// <summary>
    /// Held through Runtime.Current.Local and not in static fields, so the instance, the listeners
    /// and the retention flag belong to the current runtime and lie outside the component.
    /// </summary>
    sealed class State
    {
        public SDKManager? instance;
        public Action? cbFinishloadDing;
        public bool isLogRetenrion;
    }

    static State S => Runtime.Current.Local<State>();

    public static SDKManager? Instance => FirstInstance.Live(S.instance);
    public static SDKManager? Optional => Instance;
    /// <summary>
    /// For callers that cannot go on without the driver; Instance and Optional give null when there
    /// is none.
    /// </summary>
    public static SDKManager Required => Instance ?? Collaborator.Missing<SDKManager>();

    /// <summary>Raised once when the loading splash has finished.</summary>
    public static event Action? CBFinishloadDing
    {
        // A listener added after onSplashFinishLoding has run is not called by that driver any
        // more.
        add => S.cbFinishloadDing += value;
        remove => S.cbFinishloadDing -= value;
    }

    public const string SplashPath = "Popup/PopupSplashLoading";
    public const string NotifyResource = "LocalNotify/Android/dataNotify";
    /// <summary>The engine's activity class handed to the notification set-up.</summary>
    public const string ActivityClass = "com.inkblade.engine.GameActivity";

    // designer-set
    public bool isShowSplashLoading = true;
    public bool isDisableLog;
    /// <summary>
    /// May be left empty in the scene; Start then has a canvas built before it creates the splash.
    /// </summary>
    public Transform? CanvasLoading;
    public Transform? canvasUpdate;
    /// <summary>The full-screen wait overlay; its parent also holds the rate, no-connection and house-ad popups.</summary>
    public GameObject? PopupShowFirstAds;
    public string? fontReplace;
    public float fontSize = 1f;
    public float lineSpacing = 1f;

    // run time
    public Action<bool>? CBPauseGame { get; set; }
    public SplashLoadingCtr? splashLoadingCtr;
    public UpdateGameController? updateGameController { get; set; }
    public PopupNoConnectionCtr? PopupLoseConnection;
    public PopupRateCtl? ratePopControl;
    /// <summary>
    /// A single slot that is read at the end of the frame, so a later Screenshot request in the
    /// same frame replaces the earlier receiver.
    /// </summary>
    TakeScreenShootCallback? _cb;
    public readonly List<MoreGameOb> listMoreGame = new();
    /// <summary>
    /// Seconds spent waiting for the first ad; Update polls only while this is below
    /// OpenAdTimeWaitShowFirst.
    /// </summary>
    public float tcheckFirstShow;
    /// <summary>
    /// The value of tcheckFirstShow at the last poll. Starting at -1 makes the very first step poll
    /// at once, since the gap is already over 0.5.
    /// </summary>
    public float tpreCheck = -1;
    /// <summary>
    /// True while the first ad is still due. onFirstAdShow sets it to false, after which
    /// doShowFirst refuses every further try.
    /// </summary>
    public bool isAdsShowFirsted = true;
    public bool isAllowShowFirstOpen { get; set; } = true;
    /// <summary>
    /// Is 1 during the one-second pause between raising the overlay and trying the ad, otherwise 0.
    /// </summary>
    public int stateShowFirstAds;
    public float timeCount4ShowFirstAds;
    /// <summary>
    /// Zero when no first ad holds the clock; doShowFirst sets 1 and Update then counts frames
    /// upward from there.
    /// </summary>
    public int flagTimeScale { get; set; }
    public bool flagNewDay { get; set; }
    /// <summary>
    /// Frames left before Update hides the overlay; zero means no countdown is running.
    /// </summary>
    public int isShowWaitShowfull;
    public MediaSourceType mediaType = MediaSourceType.UnKnown;
    public string mediaCampain = "";
    public int timeWhenGetOnline { get; set; } = -1;
    public int timeOnline { get; set; } = -1;
    /// <summary>
    /// Is 1 between onPlayGame and onEndGame, and 0 otherwise.
    /// </summary>
    public int statusCheckFollowPlay;
    public float duarationPlayLv;
    bool _splashEnded;

    /// <summary>
    /// Assigned to tcheckFirstShow to end the polling, which works only while the configured wait
    /// is not above it.
    /// </summary>
    public const float FirstWaitDone = 10000f;

    static PlayerPrefsBase P => PlayerPrefsBase.Instance();
    static AdsHelper? Ads => AdsHelper.Optional;
    static GameHelper Device => GameHelper.Required;
    static LogEventApi Events => LogEventApi.Instance();
    static PreferenceStore Prefs => Runtime.Current.GetSystem<PreferenceStore>();

    public static bool isLogRetenrion { get => S.isLogRetenrion; set => S.isLogRetenrion = value; }

    protected override void Awake()
    {
        // the log is shared by the process: only a build that asks for quiet turns it down
        if (isDisableLog) Log.QuietInfo = true;
        var s = S;
        // A second copy leaves before the launch count is touched, so it does not add a launch or
        // reset any preference.
        if (!FirstInstance.Claim(ref s.instance, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        var prefs = Prefs;
        int c = prefs.GetInt("mem_gl_count_play", 0);
        prefs.SetInt("mem_gl_count_play", c + 1);
        // Written only on the first counted launch, so later updates of the game keep the version
        // that was installed first.
        if (c == 0) prefs.SetInt("mem_ver_app_ins", AppConfig.verapp);
        Log.Info("dodar: ver app install=" + prefs.GetInt("mem_ver_app_ins", -1));
        mediaType = (MediaSourceType)P.getInt("mem_mediatype", 10);
        mediaCampain = P.getString("mem_mediacampain", "");
        GameRes.transLevelOld2New();
        updateGameController = null;
        flagTimeScale = 0;
        CBPauseGame = null;
        isShowWaitShowfull = 0;
        stateShowFirstAds = 0;
        isAllowShowFirstOpen = true;
        timeWhenGetOnline = -1;
        timeOnline = -1;
        isAdsShowFirsted = true;
        // isNewDay stores today's date as it answers, so a second call on the same day returns
        // false; read flagNewDay instead of asking again.
        flagNewDay = isNewDay();
        // A 1 here means that the last run stopped inside a level; StartWithTheOthers closes it.
        statusCheckFollowPlay = prefs.GetInt("mem_status_play", 0);
    }

    protected override void OnDestroy()
    {
        FirstInstance.Release(ref S.instance, this);
    }

    /// <summary>The first launch of a calendar day (a clock set back to an earlier day is not one).</summary>
    public bool isNewDay()
    {
        var today = DateTimeOffset.FromUnixTimeMilliseconds(SdkUtil.systemCurrentMiliseconds()).ToLocalTime().Date;
        var prefs = Prefs;
        int d = prefs.GetInt("mem_day_4new", -1), m = prefs.GetInt("mem_month_4new", -1), y = prefs.GetInt("mem_year_4new", -1);
        // Tuples compare year first, then month, then day, so a stored month 5, day 31 is earlier
        // than month 6, day 1. Unset values of -1 sort before any real day, which makes the first
        // launch a new day.
        if ((y, m, d).CompareTo((today.Year, today.Month, today.Day)) >= 0) return false;
        Log.Info("dodar: SdkManager new day");
        prefs.SetInt("mem_day_4new", today.Day);
        prefs.SetInt("mem_month_4new", today.Month);
        prefs.SetInt("mem_year_4new", today.Year);
        return true;
    }

    protected override void Start()
    {
        // Keeps a copy rejected in Awake from raising a second splash should its Start still run.
        if (Instance != this) return;
        Log.Info("dodar: sdkmanager Start deviceUniqueIdentifier=" + Runtime.GetSystem<DeviceInfo>().DeviceId);
        // The splash goes up in the first frame, before the rest of the game is built behind it; the driver
        // brings its own canvas and screens when the scene has not placed them.
        if (CanvasLoading == null) ServiceTemplates.BuildCanvas(Runtime, this);
        // Registration has to come before Instantiate, which looks the splash up by this path.
        if (!Runtime.Templates.Exists(SplashPath)) ServiceTemplates.Register(Runtime);
        if (isShowSplashLoading && Runtime.Templates.Instantiate(SplashPath, CanvasLoading) is { } splash)
        {
            splash.Transform.Position = System.Numerics.Vector2.Zero;
            splashLoadingCtr = splash.GetComponent<SplashLoadingCtr>();
            splashLoadingCtr?.showLoading(3, 0, 2);
        }
        StartCoroutine(StartWithTheOthers());
    }

    /// <summary>
    /// The start steps that reach the other services run one frame later, once the game behind the splash
    /// exists: the first-open permission, the event-log login, more games, retention, notifications and a level
    /// left in play.
    /// </summary>
    System.Collections.IEnumerator StartWithTheOthers()
    {
        yield return null;
        var ads = Ads;
        if (AdsHelper.isRemoveAds == 1)
        {
            Log.Info("dodar: sdkmanager removeads not show first");
            // This ends only the polling in Update; onSplashFinishLoding still makes its own call
            // to doShowFirst.
            tcheckFirstShow = FirstWaitDone;
        }
        else
        {
            // A missing ads controller counts as 0. Both 0 and 1 end the polling, and any other
            // answer lets it go on.
            int p = ads?.isShowOpenAds(true) ?? 0;
            if (p is 0 or 1)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "dodar: sdkmanager isshowopen={0}", p));
                tcheckFirstShow = FirstWaitDone;
            }
        }
        // With no splash to report its end, the end is declared here, so that listeners and the
        // first ad are still served.
        if (!isShowSplashLoading || splashLoadingCtr == null) onSplashFinishLoding();
        StartCoroutine(wait4loginLog());
        // Must come before downMoreGame, which walks the list filled here.
        loadMoreGame();
        downMoreGame();
        if (flagNewDay && !isLogRetenrion)
        {
            Log.Info("dodar: Adjust Helper log retention");
            isLogRetenrion = true;
            AdjustHelper.LogEvent(AdjustEventName.Retention, null);
        }
        StartCoroutine(initNotify());
        // The duration reported is only what Update has added since this launch; the time played
        // in the earlier run is not stored.
        if (statusCheckFollowPlay == 1)
            onEndGame(Prefs.GetInt("mem_lv_play_4_log", 1), LevelPassStatus.EndOther, "terminate", "", TypeDif.Normal);
    }

    /// <summary>
    /// The field keeps its reference after the splash is destroyed, so both tests are needed.
    /// </summary>
    public bool IsSplashShowing => splashLoadingCtr != null && !splashLoadingCtr.IsDestroyed;

    System.Collections.IEnumerator wait4loginLog()
    {
        // The login goes out about two seconds after the services start, and pushMemLog follows
        // five seconds later.
        yield return new WaitForSeconds(0.05f);
        yield return new WaitForSeconds(2f);
        Events.logLogin();
        yield return new WaitForSeconds(5f);
        Events.pushMemLog();
    }

    System.Collections.IEnumerator initNotify()
    {
        yield return new WaitForSeconds(10f);
        var prefs = Prefs;
        int v = prefs.GetInt("mem_ver_data_noti", 0);
        // Runs on each launch, before the version test, so the set-up does not depend on new data.
        GameHelperAndroid.setupEnviromentNotify(ActivityClass, "app_icon");
        NotifyObject? data = null;
        // Unreadable data leaves the variable null and the stored version unchanged, so the next
        // launch tries again.
        try { data = Runtime.Content.Load<NotifyObject>(NotifyResource); }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException) { Log.Warning("dodar: notification data unreadable: " + e.Message); }
        // With version 3 stored, data of version 3 stops here, while version 4 is stored and
        // handed over.
        if (data == null || v >= data.ver) yield break;
        prefs.SetInt("mem_ver_data_noti", data.ver);
        if (data.data is { Count: > 0 }) GameHelperAndroid.setupLocalNotifyNotify(data.data2String());
    }

    /// <summary>The splash has ended: the game shows its menu and the first app-open ad gets its try.</summary>
    public void onSplashFinishLoding()
    {
        // The end can be reported by the splash or by StartWithTheOthers; only the first report
        // counts.
        if (_splashEnded || IsDestroyed) return;
        _splashEnded = true;
        var handlers = S.cbFinishloadDing;
        if (handlers != null)
        {
            // Listeners are called one at a time so that an exception in one stops neither the
            // rest nor the ad try below.
            foreach (Action h in handlers.GetInvocationList())
            {
                try { h(); } catch (Exception e) { Log.Exception(e, "splash end listener"); }
            }
        }
        doShowFirst(false, false);
        var ads = Ads;
        // Unless the setting is 2, this closes the permission that FirstWaitStep checks, so
        // polling brings no ad after the splash. It comes after doShowFirst, which does not read
        // the permission itself.
        if (ads != null && ads.currConfig.OpenAdIsShowFirstOpen != 2) isAllowShowFirstOpen = false;
    }

    /// <summary>One try of the first app-open ad; true when an ad of the controller is showing.</summary>
    public bool doShowFirst(bool isSetAllowShowFirst, bool isAllow)
    {
        Log.Info($"dodar: doShowFirst isSetAllowShowFirst={isSetAllowShowFirst}, isAllow={isAllow}, isAdsShowFirsted={isAdsShowFirsted}");
        if (!isAdsShowFirsted)
        {
            // a first ad that came some other way must not leave the wait's stopped clock behind
            if (_waitStoppedClock) ReleaseFirstAdClock();
            return false;
        }
        var ads = Ads;
        // With no controller, or a full-screen ad already shown, the try is dropped and the clock
        // set running, since the wait may have stopped it.
        if (ads == null || ads.isShowFulled)
        {
            hideWaitOverlay();
            SetTimeScale(1);
            return false;
        }
        // The second argument has an effect only when the first is true; calls with (false, false)
        // leave the permission as it was.
        if (isSetAllowShowFirst) isAllowShowFirstOpen = isAllow;
        if (Device.showAppOpenAdFirst())
        {
            Log.Info("dodar: doShowFirst show");
            // The clock stays stopped from here until ReleaseFirstAdClock, or until the player's
            // press is accepted in Update.
            flagTimeScale = 1;
            tcheckFirstShow = FirstWaitDone;
            SetTimeScale(0);
            CBPauseGame?.Invoke(true);
            return true;
        }
        Log.Info("dodar: doShowFirst not show");
        // Undoes the overlay and stopped clock that FirstWaitStep may have left while waiting for
        // this try.
        hideWaitOverlay();
        flagTimeScale = 0;
        SetTimeScale(1);
        return false;
    }

    /// <summary>The native side's first app-open ad has shown: the wait is over.</summary>
    public void onFirstAdShow()
    {
        isAdsShowFirsted = false;
        tcheckFirstShow = FirstWaitDone;
        if (stateShowFirstAds == 1)
        {
            // the second before our own first show is cancelled with the clock it stopped
            stateShowFirstAds = 0;
            ReleaseFirstAdClock();
        }
    }

    /// <summary>
    /// True while a clock stop made by FirstWaitStep is still in force; any positive scale set
    /// through SetTimeScale clears it. A stop made by doShowFirst is not marked here.
    /// </summary>
    bool _waitStoppedClock;

    void SetTimeScale(float s)
    {
        Runtime.Time.TimeScale = s;
        if (s > 0) _waitStoppedClock = false;
    }

    /// <summary>The first app-open ad has closed or failed: overlay gone, clock running.</summary>
    public void ReleaseFirstAdClock()
    {
        // The pause listener is told last, when the overlay is gone and the clock already runs.
        hideWaitOverlay();
        flagTimeScale = 0;
        SetTimeScale(1);
        CBPauseGame?.Invoke(false);
    }

    /// <summary>
    /// Does not touch isShowWaitShowfull, so a running countdown goes on and hides the overlay
    /// again at zero.
    /// </summary>
    public void hideWaitOverlay() => PopupShowFirstAds?.SetActive(false);

    public bool isShowSplash()
    {
        // Tested first, so a stored 1 gives true even when ads have been removed.
        if (Prefs.GetInt("cf_open_ad_showat", 0) == 1) return true;
        if (AdsHelper.isRemoveAds == 1) return false;
        var ads = Ads;
        return ads == null || ads.isShowOpenAds(true) <= 0;
    }

    protected override void Update()
    {
        var t = Runtime.Time;
        float real = t.UnscaledDeltaTime;
        // Time with the clock stopped is left out, and real seconds are used so that slow motion
        // does not shorten the level time.
        if (statusCheckFollowPlay == 1 && t.TimeScale >= 0.00001f) duarationPlayLv += real;

        var ads = Ads;
        float w = ads?.currConfig.OpenAdTimeWaitShowFirst ?? 0;
        // DeltaTime follows the game clock and would not advance while it is stopped, hence real
        // time in that case. Without a controller the wait is 0 and no step runs.
        if (tcheckFirstShow < w) FirstWaitStep(ads, w, t.TimeScale <= 0.00001f ? real : t.DeltaTime);

        if (stateShowFirstAds == 1)
        {
            // Real time is needed because FirstWaitStep has stopped the clock. The state returns
            // to 0 before the try, so it is made once.
            timeCount4ShowFirstAds += real;
            if (timeCount4ShowFirstAds >= 1f)
            {
                stateShowFirstAds = 0;
                doShowFirst(false, false);
            }
        }

        if (flagTimeScale > 0 && t.TimeScale == 0f)
        {
            flagTimeScale++;
            // A way out if the clock is never released: the count starts at 1, so after 200
            // stopped frames, about 3.3 seconds at 60 per second, a press restarts the game.
            if (Input.GetMouseButton(0) && flagTimeScale > 200)
            {
                flagTimeScale = 0;
                SetTimeScale(1);
                hideWaitOverlay();
            }
        }

        if (isShowWaitShowfull > 0)
        {
            isShowWaitShowfull--;
            if (isShowWaitShowfull == 0) hideWaitOverlay();
        }
    }

    void FirstWaitStep(AdsHelper? ads, float w, float dt)
    {
        tcheckFirstShow += dt;
        if (ads == null) return;
        // An ad that has already been shown ends the wait without a try.
        if (ads.isShowFulled)
        {
            tcheckFirstShow = FirstWaitDone;
            return;
        }
        // Polls about every half second, and once more on the step that reaches the limit, so the
        // last chance is not missed between two polls.
        if (!(tcheckFirstShow - tpreCheck >= 0.5f || tcheckFirstShow >= w)) return;
        tpreCheck = tcheckFirstShow;
        // The time has already been added above, so the wait runs out even while showing is not
        // allowed.
        if (!isAllowShowFirstOpen) return;
        int type = ads.currConfig.OpenAdShowtype;
        if (type is not (0 or 2 or 4))
        {
            // For types outside 0, 2 and 4, a ready full-screen ad raises the overlay and stops
            // the clock; Update calls doShowFirst one second later. If none is ready by the limit,
            // only type 3 still makes a try.
            if (ads.isFull4Show(true, true, true))
            {
                stateShowFirstAds = 1;
                tcheckFirstShow = FirstWaitDone;
                PopupShowFirstAds?.SetActive(true);
                SetTimeScale(0);
                _waitStoppedClock = true;
                timeCount4ShowFirstAds = 0;
                Log.Info("dodar: sdkmanager wait show first ok");
            }
            else if (tcheckFirstShow >= w && type == 3)
            {
                tcheckFirstShow = FirstWaitDone;
                doShowFirst(false, false);
            }
            return;
        }
        // Types 0, 2 and 4 wait for a loaded app-open ad and show it at once, without the
        // one-second overlay.
        if (GameHelperAndroid.isOpenAdLoaded())
        {
            tcheckFirstShow = FirstWaitDone;
            doShowFirst(false, false);
        }
        else if (tcheckFirstShow >= w)
        {
            // At the limit type 2 makes a last try, while 0 and 4 let the wait lapse; Update stops
            // polling because the time is no longer below the limit.
            if (type == 2)
            {
                stateShowFirstAds = 0;
                doShowFirst(false, false);
            }
        }
        else if (type == 2 && tcheckFirstShow >= 12 && ads.isFull4Show(true, true, true))
        {
            // Type 2 accepts a full-screen ad from 12 seconds on, which can happen only with a
            // limit above 12: with 15, between seconds 12 and 15.
            tcheckFirstShow = FirstWaitDone;
            doShowFirst(false, false);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "dodar: sdkmanager OnApplicationPause={0}", paused));
        // The flag is only logged, so leaving and returning both end a running countdown and its
        // overlay.
        if (isShowWaitShowfull > 0)
        {
            isShowWaitShowfull = 0;
            hideWaitOverlay();
        }
    }

    protected override void OnLowMemory()
    {
        FIRhelper.logEvent("app_low_mem");
        // The collection is forced only when the preference is 1; by default just the event is
        // sent.
        if (Prefs.GetInt("is_unload_when_lowmem", 0) == 1) GC.Collect();
    }

    /// <summary>Captures the screen once the frame is drawn; headless runs have no screen and hand over none.</summary>
    public void Screenshot(TakeScreenShootCallback cb)
    {
        Log.Info("dodar: Sdkmanager Screenshot");
        _cb = cb;
        StartCoroutine(Take_a_screenshot());
    }

    System.Collections.IEnumerator Take_a_screenshot()
    {
        yield return WaitForEndOfFrame.Instance;
        _cb?.Invoke(Runtime.Renderer.CaptureScreen());
    }
}
