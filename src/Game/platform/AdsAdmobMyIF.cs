namespace dedezo.sdk;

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
