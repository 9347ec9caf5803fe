/*
 * Brings the results of AdsAdmobMyIF's load and show calls back to the receiver given to
 * CreatePlugin; no call names its ad unit, so the receiver must track that itself.
 */
namespace dedezo.sdk;

/// <summary>The plugin's callback interface; the plugin calls it on its own thread.</summary>
public interface IFAdsAdmobMy
{
    void onBannerLoaded();
    void onBannerLoadFail(string err);
    void onBannerClose();
    void onBannerOpen();
    void onBannerClick();
    void onBannerImpression();
    /// <summary>
    /// Micros are millionths of the currency unit: 1500000 with "USD" is 1.5 dollars.
    /// </summary>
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
    /// <summary>
    /// Reported apart from onGiftDismissed, so a closed ad alone does not prove a reward.
    /// </summary>
    void onGiftReward();
    void onGiftPaidEvent(int precisionType, string currencyCode, long valueMicros);
}
