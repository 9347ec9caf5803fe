/*
 * Receives string messages from the native side and turns them into ad layer calls. App-open
 * requests, native ad events and revenue go through the AdsProcessCB queue, while the tracking,
 * foreground and consent messages are handled within the call. An app-open request tries the open
 * ad, then an interstitial, then the native ad if configured; the first two stop the game's clock
 * through Pause, and their end reports start it again through Resume. The instance, the consent
 * subscribers and the first-ad flag live in the runtime's local state, which the static members
 * read through Runtime.Current.
 */
using System.Globalization;
using System.Text;
using dedezo.sdk;
using Inkblade.Engine;

/// <summary>
/// The scene object the native side talks back to: app-open requests, the app-open ad's revenue, the tracking answer,
/// the app's foreground state and the consent dialog, each turned into calls of the ad layer.
/// </summary>
public sealed class GameAdsHelperBridge : Component
{
    public const string ObjectName = "GameAdsHelperBridge";
    public const int OpenAdsLevel = 99;

    sealed class State
    {
        public GameAdsHelperBridge? instance;
        public Action<int, string>? cbRequestGDPR;
        public bool isFirst = true;
    }

    static State S => Runtime.Current.Local<State>();

    public static GameAdsHelperBridge? Instance => FirstInstance.Live(S.instance);

    /// <summary>Consent dialog: 0 shown, 1 an answer (its text), 2 finished.</summary>
    public static event Action<int, string>? CBRequestGDPR
    {
        add => S.cbRequestGDPR += value;
        remove => S.cbRequestGDPR -= value;
    }

    /// <summary>The next app-open interstitial is the first of this run.</summary>
    public static bool isFirst { get => S.isFirst; set => S.isFirst = value; }

    /// <summary>Whether this bridge has the game's clock stopped for an app-open ad.</summary>
    public bool IsHoldingClock { get; private set; }

    protected override void Awake()
    {
        // If another live bridge already holds the place, this one gives up here and keeps its
        // object's name, so that native messages sent by name still have one target.
        if (!FirstInstance.Claim(ref S.instance, this)) return;
        GameObject.Name = ObjectName;
    }

    protected override void OnDestroy()
    {
        FirstInstance.Release(ref S.instance, this);
    }

    static PlayerPrefsBase P => PlayerPrefsBase.Instance();
    static AdsHelper? Ads => AdsHelper.Optional;
    static GameHelper? Device => GameHelper.Optional;
    static SDKManager Sdk => SDKManager.Required;
    AdsProcessCB OwnQueue => AdsProcessCB.Instance(Runtime);

    void Queue(Action work) => OwnQueue.Enqueue(work);

    [MessageReceiver]
    public void showOpenAd(string description)
    {
        Log.Info("dodar: call _showOpenAds=" + description);
        Queue(ShowOpenAdNow);
    }

    [MessageReceiver]
    public void showOpenAdsRe(string description)
    {
        Log.Info("dodar: call showOpenAdsRe=" + description);
        Queue(() =>
        {
            var ads = Ads;
            // Goes ahead only when the configured show type is 2. With no controller it also goes
            // in: nothing can be shown then, but a pending refusal is still used up.
            if (ads == null || ads.currConfig.OpenAdShowtype == 2) ShowOpenAdNow();
        });
    }

    /// <summary>
    /// Tries the ads in order of preference and stops at the first that starts. A request turned
    /// away at the checks leaves isFirst as it was; one that gets past them clears it, either in
    /// Pause or on the last line.
    /// </summary>
    void ShowOpenAdNow()
    {
        var ads = Ads;
        bool showing = ads != null && ads.isAdsShowing;
        bool allowed = true;
        if (Device is { } device)
        {
            // The refusal is used up before the other checks, so it counts even if this request
            // would have failed anyway. With the flag false, this request shows nothing and sets
            // it to true; the next one may show.
            allowed = device.isAlowShowOpen;
            // one refused request only
            if (!allowed) device.isAlowShowOpen = true;
        }
        if (showing || !allowed || ads == null || ads.isShowOpenAds(false) <= 0) return;
        if (ads.showOpenAd(state => { if (state == AD_State.AD_CLOSE) Resume(); }))
        {
            Pause();
            return;
        }
        bool shown = ads.showFull(isFirst, OpenAdsLevel, false, false, "OpenAds", true, false, state =>
        {
            // a missed close resumes too: the game must never stay frozen behind an ad that went away
            if (state is AD_State.AD_CLOSE or AD_State.AD_SHOW_FAIL or AD_State.AD_SHOW_MISS_CB) Resume();
        });
        if (shown)
        {
            Pause();
            return;
        }
        // Last resort for show type 3. This path does not call Pause, so the game's clock keeps
        // running and there is nothing for Resume to undo.
        if (ads.currConfig.OpenAdShowtype == 3) dedezo.plugin.Android.GameHelperAndroid.showAppOpenAd(false);
        isFirst = false;
    }

    /// <summary>
    /// Sets the driver's flag and stops the clock before telling the subscribers, so they already
    /// see the paused state. IsHoldingClock records that this bridge did it, which is what entitles
    /// Resume to start the clock.
    /// </summary>
    void Pause()
    {
        var sdk = Sdk;
        sdk.flagTimeScale = 1;
        Runtime.Time.TimeScale = 0f;
        IsHoldingClock = true;
        sdk.CBPauseGame?.Invoke(true);
        isFirst = false;
    }

    void Resume()
    {
        // One ad can report its end more than once, for example a missed close followed by a late
        // AD_CLOSE. Only the first report gets past this line; a second would restart a clock that
        // something else may have stopped since.
        if (!IsHoldingClock) return;
        IsHoldingClock = false;
        var sdk = Sdk;
        sdk.flagTimeScale = 0;
        Runtime.Time.TimeScale = 1f;
        sdk.CBPauseGame?.Invoke(false);
    }

    [MessageReceiver]
    public void onShowOpenNative(string description)
    {
        Log.Info("dodar: call onShowOpenNative=" + description);
        Queue(() =>
        {
            // An empty text is ignored, and so is any event other than the two named here;
            // "onAdClose" is logged as "show_ads_open_onAdClose".
            if (string.IsNullOrEmpty(description)) return;
            if (description == "onAdClose") FIRhelper.logEvent("show_ads_open_" + description);
            else if (description == "onFirstAdOpen") Sdk.onFirstAdShow();
        });
    }

    [MessageReceiver]
    public void onOpenAdPaidEvent(string description) => Queue(() =>
    {
        // A text such as "1;USD;2500" gives precision 1, currency USD and 2500 micros;
        // "x;USD;2500" is still reported, with precision 0, while "USD;2500" is dropped.
        if (!ParseOpenAdPaid(description, out int precision, out string currency, out long micros)) return;
        var ads = Ads;
        // Prefers the unit id saved in the preferences, then the controller's default, then an
        // empty id, so revenue is reported even without a controller.
        string unit = P.getString("mem_df0_open_id", ads?.OpenAdIdAndroid ?? "");
        FIRhelper.logEventAdsPaidAdmob(3, unit, precision, currency, micros);
    });

    /// <summary>"precision;currency;micros"; numbers that do not parse count as 0; any other part count drops it.</summary>
    public static bool ParseOpenAdPaid(string? text, out int precision, out string currency, out long micros) =>
        AdsAdmobMyBridgeBase.ParsePaid(text, out precision, out currency, out micros, lenient: true);

    /// <summary>The tracking prompt's answer: its status value, 3 meaning allowed.</summary>
    [MessageReceiver]
    public void requestIDFACallBack(string description)
    {
        Log.Info("dodar: requestIDFACallBack=" + description);
        if (!string.IsNullOrEmpty(description))
        {
            // The text is trimmed first, so " 3 " stores 1; another number or an unreadable text
            // stores -1. An empty answer skips this block and keeps the earlier choice.
            bool allowed = int.TryParse(description.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int status) && status == 3;
            P.setInt("user_allow_track_ads", allowed ? 1 : -1);
        }
        // Runs for every answer, even a refusal or an empty one, so that ads start whatever the
        // user chose.
        Ads?.initAds();
    }

    [MessageReceiver]
    public void gameIsResignActive(string description)
    {
        Log.Info("GameAdsHelperBridge gameIsResignActive");
        var ads = Ads;
        if (ads == null) return;
        // Moves a status from 1 to 2 when the app leaves the foreground, and gameIsBecomeActive
        // looks only for 2. A status of 0 is left alone, so no check follows for it.
        if (ads.statuschekAdsFullErr == 1) ads.statuschekAdsFullErr = 2;
        if (ads.statuschekAdsGiftErr == 1) ads.statuschekAdsGiftErr = 2;
    }

    [MessageReceiver]
    public void gameIsBecomeActive(string description)
    {
        Log.Info("GameAdsHelperBridge gameIsBecomeActive");
        var ads = Ads;
        if (ads == null) return;
        // on real time: the game's clock may still be stopped when the app comes back
        if (ads.statuschekAdsFullErr == 2) StartCoroutine(CheckLater());
        // Each status starts its own wait, so with both at 2 the close check runs twice.
        if (ads.statuschekAdsGiftErr == 2) StartCoroutine(CheckLater());
    }

    System.Collections.IEnumerator CheckLater()
    {
        yield return new WaitForSecondsRealtime(2f);
        waitCheckAdsCloseErr();
    }

    public void waitCheckAdsCloseErr() => Ads?.waitStatusAdsCloseErr();

    [MessageReceiver]
    public void AndroidCBOnShowCMP(string description)
    {
        Log.Info("dodar: AndroidCBOnShowCMP=" + description);
        S.cbRequestGDPR?.Invoke(0, description ?? "");
    }

    [MessageReceiver]
    public void AndroidCBCMP(string description)
    {
        Log.Info("dodar: AndroidCBCMP=" + description);
        S.cbRequestGDPR?.Invoke(1, RepairText(description));
    }

    [MessageReceiver]
    public void iOSCBOnShowCMP(string description)
    {
        Log.Info("dodar: iOSCBOnShowCMP=" + description);
        S.cbRequestGDPR?.Invoke(0, description ?? "");
    }

    [MessageReceiver]
    public void iOSCBCMP(string description)
    {
        Log.Info("dodar: iOSCBCMP=" + description);
        string text = RepairText(description);
        // Subscribers get the answer as code 1 and then, within the same native message, code 2
        // through the finish handler; the Android counterpart sends code 1 alone.
        S.cbRequestGDPR?.Invoke(1, text);
        iOSCBOnShowCMPFinish("iOSCBCMP: " + text);
    }

    [MessageReceiver]
    public void iOSCBOnShowCMPFinish(string description)
    {
        Log.Info("dodar: iOSCBOnShowCMPFinish=" + description);
        S.cbRequestGDPR?.Invoke(2, description ?? "");
    }

    /// <summary>The consent text as UTF-8, whatever encoding the native side wrote it in.</summary>
    static string RepairText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        // Turns the characters back into bytes with the platform's default encoding and reads
        // those as UTF-8. Under a Windows-1252 default, "Ã©" becomes the bytes C3 A9 and then "é";
        // where the default is UTF-8 already, well-formed text comes back unchanged.
        return Encoding.UTF8.GetString(Encoding.Default.GetBytes(text));
    }
}
