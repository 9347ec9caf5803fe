using Inkblade.Engine;

namespace dedezo.sdk;

public enum MaxBannerPosition { TopCenter = 0, BottomCenter = 1 }

/// <summary>What the mediation client tells about one ad.</summary>
public sealed record MaxAdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string NetworkPlacement, double Revenue);

public sealed record MaxSdkConfiguration(string CountryCode);

/// <summary>The mediation client's ad events; each comes with the unit id, the ad's info and, for failures, an error text.</summary>
public enum MaxAdEvent
{
    BannerLoaded, BannerLoadFailed, BannerRevenuePaid,
    InterstitialLoaded, InterstitialLoadFailed, InterstitialDisplayed, InterstitialDisplayFailed, InterstitialHidden, InterstitialRevenuePaid,
    RewardedLoaded, RewardedLoadFailed, RewardedDisplayFailed, RewardedDisplayed, RewardedClicked, RewardedReceivedReward, RewardedHidden, RewardedRevenuePaid,
}

/// <summary>
/// The ad-mediation client: started once with a key, banners, interstitials and rewarded ads by unit id. Its events
/// come on the client's own thread.
/// </summary>
public interface IMaxClient
{
    void SetSdkKey(string key);
    void InitializeSdk();
    bool IsInitialized { get; }
    event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;
    event Action<MaxAdEvent, string, MaxAdInfo?, string?>? OnAdEvent;

    void CreateBanner(string unitId, MaxBannerPosition position);
    void SetBannerExtraParameter(string unitId, string key, string value);
    void SetBannerWidth(string unitId, float widthDp);
    void UpdateBannerPosition(string unitId, MaxBannerPosition position);
    void ShowBanner(string unitId);
    void HideBanner(string unitId);
    void DestroyBanner(string unitId);
    Rect GetBannerLayout(string unitId);

    void LoadInterstitial(string unitId);
    bool IsInterstitialReady(string unitId);
    void ShowInterstitial(string unitId);

    void LoadRewardedAd(string unitId);
    bool IsRewardedAdReady(string unitId);
    void ShowRewardedAd(string unitId);
}

/// <summary>The operations of one instance of the own ad plugin, by its method names.</summary>
public interface AdsAdmobMyIF
{
    void Initialize();
    void setBannerPos(int pos, float dxCenter);
    void showBanner(string adsId, int pos, int orien, bool iPad, float dxCenter);
    void hideBanner();
    void clearCurrFull();
    void loadFull(string adsId);
    bool showFull();
    void clearCurrGift();
    void loadGift(string adsId);
    bool showGift();
}

/// <summary>The plugin's callback interface; the plugin calls it on its own thread.</summary>
public interface IFAdsAdmobMy
{
    void onBannerLoaded();
    void onBannerLoadFail(string err);
    void onBannerClose();
    void onBannerOpen();
    void onBannerClick();
    void onBannerImpression();
    void onBannerPaidEvent(int precisionType, string currencyCode, long valueMicros);
    void onFullLoaded();
    void onFullLoadFail(string err);
    void onFullFailedToShow(string err);
    void onFullShowed();
    void onFullDismissed();
    void onFullImpresstion();
    void onFullPaidEvent(int precisionType, string currencyCode, long valueMicros);
    void onGiftLoaded();
    void onGiftLoadFail(string err);
    void onGiftFailedToShow(string err);
    void onGiftShowed();
    void onGiftDismissed();
    void onGiftImpresstion();
    void onGiftReward();
    void onGiftPaidEvent(int precisionType, string currencyCode, long valueMicros);
}

/// <summary>
/// Where the ad layer finds its networks: the mediation client and the maker of plugin objects. The game puts the
/// desktop's simulated network in at start; nothing stands in silently when none was put in.
/// </summary>
public interface IAdNetwork
{
    IMaxClient Max { get; }

    /// <summary>Makes one plugin object of <paramref name="className"/> reporting to <paramref name="receiver"/>.</summary>
    AdsAdmobMyIF CreatePlugin(string className, IFAdsAdmobMy receiver);
}

public static class AdNetworkHost
{
    sealed class Slot { public IAdNetwork? network; }

    public static void Install(Runtime runtime, IAdNetwork network) => runtime.Local<Slot>().network = network;

    public static IAdNetwork? Current => Runtime.Current.Local<Slot>().network;

    public static IAdNetwork Require() =>
        Current ?? throw new InvalidOperationException("no ad network installed: GameBootstrap puts one in before the ad adapters start");
}
