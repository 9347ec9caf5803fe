using Inkblade.Engine;

namespace Inkblade.Game.Platform;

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
