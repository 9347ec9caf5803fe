namespace Inkblade.Game.Platform;

/// <summary>
/// The device side of the utility bridge: what the phone's utility class answers. Answers that the phone sends
/// later as messages ("HandleGetCountryCode", "HandleGetAdsIdentify") arrive on another thread.
/// </summary>
public interface IGameUtil
{
    /// <summary>Asks for the country; the code comes later through <paramref name="answer"/>, on any thread.</summary>
    string getCountryCode(bool isRequestPermission, Action<string> answer);
    string getLanguageCode();
    /// <summary>Asks for the advertising id; it comes later through <paramref name="answer"/>, on any thread.</summary>
    void getAdsIdentify(Action<string> answer);
    void vibrate(int amplitude, int durationMs);
    void setRemoveAds4OpenAds(int isRemove);
    void configAppOpenAd(int typeShow, int showAtOpen, int isShowFirst, int deltaTimeShow, string aid);
    void showAppOpenAd(bool isShowFirst);
    bool isOpenAdLoaded();
    void setAllowShowOpen(bool isAllowShowOpenAd);
    void appReview();
    void showCMP(bool istest);
    int getFreeMem();
    void setupEnviromentNotify(string nameAc, string nameIcon);
    void setupPushNotify(string dataNoti);
    void switchFlash(bool isOn);
    void ScreenInfo();
}
