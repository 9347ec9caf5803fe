/*
 * Connects the game to the ad plugin in both directions. A bridge's Awake constructs one of these
 * proxies, and the constructor has the ad host create the plugin object with the proxy as its
 * callback receiver. Commands then run from the bridge through the proxy to the plugin, while
 * callbacks run back through Target to the bridge, which queues them for the main thread. The
 * second class differs only in the bridge it looks up; both ask the host for the same plugin class
 * name.
 */
using dedezo.sdk;
using Inkblade.Engine;

namespace dedezo.plugin.Android;

/// <summary>
/// The game's half of the link to the main instance of the own ad plugin: makes the plugin object, forwards calls
/// to it and receives its callbacks (on the plugin's thread), which go straight to the main bridge.
/// </summary>
public class AdsAdmobMyAndroid : AdsAdmobMyIF, IFAdsAdmobMy
{
    public const string AdsAdmobMyName = "dedezo.plugin.myads.adsmob.AdsAdmobMy";
    public const string IFAdsAdmobMyName = "dedezo.plugin.myads.adsmob.IFAdsAdmobMy";

    protected readonly AdsAdmobMyIF adsAdmobMy;
    readonly Runtime _runtime;

    public AdsAdmobMyAndroid()
    {
        // Kept before the plugin is created, because a callback may come as soon as the plugin
        // holds this object, and Target needs the runtime to find the bridge. A stored runtime
        // also spares Target from reading Runtime.Current on the plugin's thread.
        _runtime = Runtime.Current;
        adsAdmobMy = AdNetworkHost.Require().CreatePlugin(AdsAdmobMyName, this);
    }

    /// <summary>The bridge this proxy's callbacks go to; none drops them.</summary>
    protected virtual AdsAdmobMyBridgeBase? Target => AdsAdmobMyBridge.InstanceIn(_runtime);

    public void Initialize() => adsAdmobMy.Initialize();
    public void setBannerPos(int pos, float dxCenter) => adsAdmobMy.setBannerPos(pos, dxCenter);
    public void showBanner(string adsId, int pos, int orien, bool iPad, float dxCenter) => adsAdmobMy.showBanner(adsId, pos, orien, iPad, dxCenter);
    public void hideBanner() => adsAdmobMy.hideBanner();
    public void clearCurrFull() => adsAdmobMy.clearCurrFull();
    public void loadFull(string adsId) => adsAdmobMy.loadFull(adsId);
    /// <summary>
    /// The plugin's answer is passed back unchanged; what happens to the ad afterwards arrives
    /// separately, through callbacks such as onFullShowed, onFullFailedToShow and onFullDismissed.
    /// </summary>
    public bool showFull() => adsAdmobMy.showFull();
    public void clearCurrGift() => adsAdmobMy.clearCurrGift();
    public void loadGift(string adsId) => adsAdmobMy.loadGift(adsId);
    public bool showGift() => adsAdmobMy.showGift();
    public void setLog(bool isLog) => adsAdmobMy.Initialize();

    public void onBannerLoaded() => Target?.onBannerLoaded();
    public void onBannerLoadFail(string err) => Target?.onBannerLoadFail(err);
    public void onBannerClose() => Target?.onBannerClose();
    public void onBannerOpen() => Target?.onBannerOpen();
    public void onBannerClick() => Target?.onBannerClick();
    public void onBannerImpression() => Target?.onBannerImpression();
    /// <summary>
    /// The value is in millionths of a currency unit: 2500 with "USD" means 0.0025 dollars. It is
    /// passed on unconverted.
    /// </summary>
    public void onBannerPaidEvent(int precisionType, string currencyCode, long valueMicros) => Target?.onBannerPaid(precisionType, currencyCode, valueMicros);
    public void onFullLoaded() => Target?.onFullLoaded();
    public void onFullLoadFail(string err) => Target?.onFullLoadFail(err);
    public void onFullFailedToShow(string err) => Target?.onFullFailedToShow(err);
    public void onFullShowed() => Target?.onFullShowed();
    public void onFullDismissed() => Target?.onFullDismissed();
    public void onFullImpresstion() => Target?.onFullImpresstion();
    public void onFullPaidEvent(int precisionType, string currencyCode, long valueMicros) => Target?.onFullPaid(precisionType, currencyCode, valueMicros);
    public void onGiftLoaded() => Target?.onGiftLoaded();
    public void onGiftLoadFail(string err) => Target?.onGiftLoadFail(err);
    public void onGiftFailedToShow(string err) => Target?.onGiftFailedToShow(err);
    public void onGiftShowed() => Target?.onGiftShowed();
    public void onGiftDismissed() => Target?.onGiftDismissed();
    public void onGiftImpresstion() => Target?.onGiftImpresstion();
    public void onGiftReward() => Target?.onGiftReward();
    public void onGiftPaidEvent(int precisionType, string currencyCode, long valueMicros) => Target?.onGiftPaid(precisionType, currencyCode, valueMicros);
}

/// <summary>The same link for the plugin's second instance.</summary>
public sealed class AdsAdmobMyLowAndroid : AdsAdmobMyAndroid
{
    /// <summary>
    /// Kept separately because the base class's copy is private. C# runs this initializer before
    /// the base constructor, so Target already works if the plugin calls back while the base
    /// constructor is creating it.
    /// </summary>
    readonly Runtime _rt = Runtime.Current;
    protected override AdsAdmobMyBridgeBase? Target => AdsAdmobMyLowBridge.InstanceIn(_rt);
}
