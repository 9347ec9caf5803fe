/*
 * Carries ad traffic between the adapters and the plugin instances. Adapters send commands through
 * a bridge's adsAdmobIF and subscribe to the AdmobPluginEvents of that bridge's class. Callbacks
 * come in either from the Android proxy or as named messages with a text argument, and the on...
 * methods hand them to Post, which queues the matching event. The two sealed bridges share this
 * logic and differ in their event set, log prefix and proxy. Each keeps its instance and events in
 * a runtime-local Slot, so adapters can subscribe before a bridge wakes up.
 */
using System.Globalization;
using dedezo.plugin.Android;
using Inkblade.Engine;

namespace dedezo.sdk;

/// <summary>The plugin's events as the adapters subscribe to them; raised on the main thread.</summary>
public sealed class AdmobPluginEvents
{
    /// <summary>
    /// These are plain delegate fields, not C# events, so subscribe with += and leave with -=. A
    /// plain assignment would silently remove the other subscribers.
    /// </summary>
    public Action? onBNLoaded, onBNClose, onBNOpen, onBNClick, onBNImpression;
    public Action<string>? onBNLoadFail;
    public Action<int, string, long>? onBNPaid;
    public Action? onInterstitialLoaded, onInterstitialShowed, onInterstitialDismissed, onInterstitialImpresstion;
    public Action<string>? onInterstitialLoadFail, onInterstitialFailedToShow;
    public Action<int, string, long>? onInterstitialPaid;
    public Action? onRewardLoaded, onRewardShowed, onRewardDismissed, onRewardImpresstion, onRewardReward;
    public Action<string>? onRewardLoadFail, onRewardFailedToShow;
    public Action<int, string, long>? onRewardPaid;
}

/// <summary>
/// The scene object through which one plugin instance talks back: its callbacks, arriving on the plugin's thread,
/// become events raised on the main thread through <see cref="AdsProcessCB"/>, in the order they came.
/// </summary>
public abstract class AdsAdmobMyBridgeBase : Component
{
    /// <summary>
    /// Null until Awake has claimed the instance and built the proxy. While it is null the commands
    /// below do nothing, and showFull and showGift return false.
    /// </summary>
    public AdsAdmobMyIF? adsAdmobIF;

    /// <summary>
    /// Found through this component's own Runtime, since callers may be on the plugin's thread.
    /// </summary>
    AdsProcessCB OwnQueue => AdsProcessCB.Instance(Runtime);

    protected abstract AdmobPluginEvents Events { get; }
    protected abstract string PaidLogPrefix { get; }

    // Reads the event as it stands now: a callback with no subscriber yet is dropped, not kept for later.
    void Post(Func<AdmobPluginEvents, bool> hasSubscriber, Action<AdmobPluginEvents> raise)
    {
        // Taken once, so the check and the later raise work on the same event set.
        var ev = Events;
        if (!hasSubscriber(ev)) return;
        // The raise reads the delegate again when the queue runs. Handlers added or removed in
        // between therefore count, and if the last one has left, its null-conditional call does
        // nothing.
        OwnQueue.Enqueue(() => raise(ev));
    }

    /// <summary>
    /// The two lambdas of each callback must name the same event: the first decides whether
    /// anything is queued, the second raises it. A mismatch would drop events that do have a
    /// subscriber.
    /// </summary>
    public void onBannerLoaded() => Post(e => e.onBNLoaded != null, e => e.onBNLoaded?.Invoke());
    public void onBannerLoadFail(string err) => Post(e => e.onBNLoadFail != null, e => e.onBNLoadFail?.Invoke(err));
    public void onBannerClose() => Post(e => e.onBNClose != null, e => e.onBNClose?.Invoke());
    public void onBannerOpen() => Post(e => e.onBNOpen != null, e => e.onBNOpen?.Invoke());
    public void onBannerClick() => Post(e => e.onBNClick != null, e => e.onBNClick?.Invoke());
    public void onBannerImpression() => Post(e => e.onBNImpression != null, e => e.onBNImpression?.Invoke());
    /// <summary>
    /// The three values are captured by the lambda, so they reach the handler as they were when the
    /// callback came.
    /// </summary>
    public void onBannerPaid(int p, string c, long v) => Post(e => e.onBNPaid != null, e => e.onBNPaid?.Invoke(p, c, v));
    public void onFullLoaded() => Post(e => e.onInterstitialLoaded != null, e => e.onInterstitialLoaded?.Invoke());
    public void onFullLoadFail(string err) => Post(e => e.onInterstitialLoadFail != null, e => e.onInterstitialLoadFail?.Invoke(err));
    public void onFullFailedToShow(string err) => Post(e => e.onInterstitialFailedToShow != null, e => e.onInterstitialFailedToShow?.Invoke(err));
    public void onFullShowed() => Post(e => e.onInterstitialShowed != null, e => e.onInterstitialShowed?.Invoke());
    public void onFullDismissed() => Post(e => e.onInterstitialDismissed != null, e => e.onInterstitialDismissed?.Invoke());
    public void onFullImpresstion() => Post(e => e.onInterstitialImpresstion != null, e => e.onInterstitialImpresstion?.Invoke());
    public void onFullPaid(int p, string c, long v) => Post(e => e.onInterstitialPaid != null, e => e.onInterstitialPaid?.Invoke(p, c, v));
    public void onGiftLoaded() => Post(e => e.onRewardLoaded != null, e => e.onRewardLoaded?.Invoke());
    public void onGiftLoadFail(string err) => Post(e => e.onRewardLoadFail != null, e => e.onRewardLoadFail?.Invoke(err));
    public void onGiftFailedToShow(string err) => Post(e => e.onRewardFailedToShow != null, e => e.onRewardFailedToShow?.Invoke(err));
    public void onGiftShowed() => Post(e => e.onRewardShowed != null, e => e.onRewardShowed?.Invoke());
    public void onGiftDismissed() => Post(e => e.onRewardDismissed != null, e => e.onRewardDismissed?.Invoke());
    public void onGiftImpresstion() => Post(e => e.onRewardImpresstion != null, e => e.onRewardImpresstion?.Invoke());
    public void onGiftReward() => Post(e => e.onRewardReward != null, e => e.onRewardReward?.Invoke());
    public void onGiftPaid(int p, string c, long v) => Post(e => e.onRewardPaid != null, e => e.onRewardPaid?.Invoke(p, c, v));

    public void Initialize() => adsAdmobIF?.Initialize();
    public void setBannerPos(int pos, float dxCenter) => adsAdmobIF?.setBannerPos(pos, dxCenter);
    public void showBanner(string adsId, int pos, int orien, bool iPad, float dxCenter) => adsAdmobIF?.showBanner(adsId, pos, orien, iPad, dxCenter);
    public void hideBanner() => adsAdmobIF?.hideBanner();
    public void clearCurrFull() => adsAdmobIF?.clearCurrFull();
    public void loadFull(string adsId) => adsAdmobIF?.loadFull(adsId);
    /// <summary>
    /// Without a plugin object the answer is false, the same as for no ad shown, so callers need no
    /// null check.
    /// </summary>
    public bool showFull() => adsAdmobIF?.showFull() ?? false;
    public void clearCurrGift() => adsAdmobIF?.clearCurrGift();
    public void loadGift(string adsId) => adsAdmobIF?.loadGift(adsId);
    public bool showGift() => adsAdmobIF?.showGift() ?? false;

    // Messages of the second platform's native side, by method name.
    [MessageReceiver] public void iOSCBBannerLoaded(string _) => onBannerLoaded();
    /// <summary>
    /// Here the message text is the error and is passed on; receivers whose parameter is named _
    /// ignore their text.
    /// </summary>
    [MessageReceiver] public void iOSCBBannerLoadFail(string err) => onBannerLoadFail(err);
    [MessageReceiver] public void iOSCBBannerClose(string _) => onBannerClose();
    [MessageReceiver] public void iOSCBBannerOpen(string _) => onBannerOpen();
    [MessageReceiver] public void iOSCBBannerClick(string _) => onBannerClick();
    [MessageReceiver] public void iOSCBBannerImpression(string _) => onBannerImpression();
    [MessageReceiver] public void iOSCBFullLoaded(string _) => onFullLoaded();
    /// <summary>
    /// Messages find their receiver by method name, so the extra "on" in this one has to stay:
    /// renaming it to match its neighbours would lose the message.
    /// </summary>
    [MessageReceiver] public void iOSCBonFullLoadFail(string err) => onFullLoadFail(err);
    [MessageReceiver] public void iOSCBFullFailedToShow(string err) => onFullFailedToShow(err);
    [MessageReceiver] public void iOSCBFullShowed(string _) => onFullShowed();
    [MessageReceiver] public void iOSCBFullDismissed(string _) => onFullDismissed();
    [MessageReceiver] public void iOSCBFullImpresstion(string _) => onFullImpresstion();
    [MessageReceiver] public void iOSCBGiftLoaded(string _) => onGiftLoaded();
    [MessageReceiver] public void iOSCBGiftLoadFail(string err) => onGiftLoadFail(err);
    [MessageReceiver] public void iOSCBGiftFailedToShow(string err) => onGiftFailedToShow(err);
    [MessageReceiver] public void iOSCBGiftShowed(string _) => onGiftShowed();
    [MessageReceiver] public void iOSCBGiftDismissed(string _) => onGiftDismissed();
    [MessageReceiver] public void iOSCBGiftImpresstion(string _) => onGiftImpresstion();
    [MessageReceiver] public void iOSCBGiftReward(string _) => onGiftReward();

    [MessageReceiver]
    public void iOSCBBannerPaid(string param)
    {
        // Logged before parsing, so a malformed message still leaves a trace even though it raises
        // no event.
        SdkUtil.logd(PaidLogPrefix + " banner paid=" + param);
        // Parsed strictly: a wrong number of parts or an unreadable number means no paid event at
        // all, rather than one with a value of 0.
        if (ParsePaid(param, out int p, out string c, out long v)) onBannerPaid(p, c, v);
    }

    [MessageReceiver]
    public void iOSCBFullPaid(string param)
    {
        SdkUtil.logd(PaidLogPrefix + " full paid=" + param);
        if (ParsePaid(param, out int p, out string c, out long v)) Events.onInterstitialPaid?.Invoke(p, c, v);
    }

    [MessageReceiver]
    public void iOSCBGiftPaid(string param)
    {
        SdkUtil.logd(PaidLogPrefix + " gift paid=" + param);
        if (ParsePaid(param, out int p, out string c, out long v)) Events.onRewardPaid?.Invoke(p, c, v);
    }

    /// <summary>
    /// "precision;currency;micros": exactly three parts. Strict: both numbers must parse; lenient: one that does
    /// not counts as 0.
    /// </summary>
    public static bool ParsePaid(string? text, out int precision, out string currency, out long micros, bool lenient = false)
    {
        // Set first because the early returns below leave through these defaults.
        precision = 0;
        currency = "";
        micros = 0;
        if (text == null) return false;
        var parts = text.Split(';');
        // "1;USD;2500" gives 1, "USD" and 2500. An empty text has one part and "1;USD;2500;" has
        // four, so both are refused.
        if (parts.Length != 3) return false;
        // The invariant culture keeps the result independent of the device's language settings.
        // TryParse writes 0 when it fails or overflows, which is where the lenient 0 comes from.
        bool p = int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out precision);
        bool m = long.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out micros);
        // "x;USD;2500" is refused when strict, but gives 0, "USD" and 2500 when lenient. After a
        // strict refusal one number may already be filled in, so use the outputs only when the
        // result is true.
        if (!lenient && !(p && m)) return false;
        currency = parts[1];
        return true;
    }
}

public sealed class AdsAdmobMyBridge : AdsAdmobMyBridgeBase
{
    public const string ObjectName = "AdsAdmobMyBridge";
    /// <summary>
    /// The events are created with the slot and not with the bridge, so subscriptions do not depend
    /// on a bridge being there. Slot is private to this class, which keeps these events apart from
    /// those of the second instance.
    /// </summary>
    sealed class Slot { public AdsAdmobMyBridge? instance; public readonly AdmobPluginEvents events = new(); }

    public static AdsAdmobMyBridge? Instance => InstanceIn(Runtime.Current);
    /// <summary>
    /// Takes the runtime as an argument so the proxy can look up its bridge from the plugin's
    /// thread with the runtime it stored.
    /// </summary>
    internal static AdsAdmobMyBridge? InstanceIn(Runtime rt) => FirstInstance.Live(rt.Local<Slot>().instance);

    /// <summary>The bridge's static events: valid before any bridge exists.</summary>
    public static AdmobPluginEvents PluginEvents => Runtime.Current.Local<Slot>().events;

    /// <summary>
    /// Uses the component's own runtime because Post reads this on the calling thread. Adapters
    /// reach the same object through PluginEvents when that runtime is the current one.
    /// </summary>
    protected override AdmobPluginEvents Events => Runtime.Local<Slot>().events;
    protected override string PaidLogPrefix => "admobmy";

    protected override void Awake()
    {
        // A bridge that does not get the claim stops here: it creates no second plugin object, and
        // its adsAdmobIF stays null.
        if (!FirstInstance.Claim(ref Runtime.Local<Slot>().instance, this)) return;
        GameObject.Name = ObjectName;
        // Comes after the claim, because the proxy's Target looks for the claimed instance; a
        // callback during construction would otherwise find no bridge and be dropped.
        adsAdmobIF = new AdsAdmobMyAndroid();
    }
}

/// <summary>
/// The second instance's bridge, with its own Slot type and so its own instance and events. An
/// adapter must subscribe to the PluginEvents of the same class whose adsAdmobIF it commands.
/// </summary>
public sealed class AdsAdmobMyLowBridge : AdsAdmobMyBridgeBase
{
    public const string ObjectName = "AdsAdmobMyLowBridge";
    sealed class Slot { public AdsAdmobMyLowBridge? instance; public readonly AdmobPluginEvents events = new(); }

    public static AdsAdmobMyLowBridge? Instance => InstanceIn(Runtime.Current);
    internal static AdsAdmobMyLowBridge? InstanceIn(Runtime rt) => FirstInstance.Live(rt.Local<Slot>().instance);

    public static AdmobPluginEvents PluginEvents => Runtime.Current.Local<Slot>().events;

    protected override AdmobPluginEvents Events => Runtime.Local<Slot>().events;
    protected override string PaidLogPrefix => "admobmy low";

    protected override void Awake()
    {
        // Same order as in the main bridge: claim first, then build the proxy, whose Target
        // searches for this class's instance.
        if (!FirstInstance.Claim(ref Runtime.Local<Slot>().instance, this)) return;
        GameObject.Name = ObjectName;
        adsAdmobIF = new AdsAdmobMyLowAndroid();
    }
}
