using dedezo.sdk;
using Inkblade.Engine;

namespace dedezo.plugin.Android
{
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

    /// <summary>
    /// The static bridge through which the device facade and the start-up driver reach the device's utility class.
    /// The class in use is wired at start-up; a call without one fails loudly.
    /// </summary>
    public static class GameHelperAndroid
    {
        sealed class Slot { public IGameUtil? util; }

        public static IGameUtil Util
        {
            get => Runtime.Current.Local<Slot>().util ?? throw new InvalidOperationException("no device utility bridge wired at start-up");
            set => Runtime.Current.Local<Slot>().util = value;
        }

        /// <summary>Name of the object that receives the two answers.</summary>
        public const string ReceiverObject = "GameHelper";

        public static string getCountryCode(bool isRequestPermission) =>
            Util.getCountryCode(isRequestPermission, code => GameHelper.Instance?.HandleGetCountryCode(code));

        public static string getLanguageCode() => Util.getLanguageCode();

        public static void getAdsIdentify() => Util.getAdsIdentify(id => GameHelper.Instance?.HandleGetAdsIdentify(id));

        public static void Vibrate(int amply, int lenght) => Util.vibrate(amply, lenght);
        public static void setRemoveAds4OpenAds(int isRemove) => Util.setRemoveAds4OpenAds(isRemove);
        public static void configAppOpenAd(int typeShow, int showAtOpen, int isShowFirst, int deltaTimeShow, string aid) =>
            Util.configAppOpenAd(typeShow, showAtOpen, isShowFirst, deltaTimeShow, aid ?? "");
        public static void showAppOpenAd(bool isShowFirst) => Util.showAppOpenAd(isShowFirst);
        public static bool isOpenAdLoaded() => Util.isOpenAdLoaded();
        public static void setAllowShowOpen(bool isAllowShowOpenAd) => Util.setAllowShowOpen(isAllowShowOpenAd);
        public static void appReview() => Util.appReview();
        public static void showCMP(bool istest) => Util.showCMP(istest);
        public static int getFreeMem() => Util.getFreeMem();
        public static void setupEnviromentNotify(string nameAc, string nameIcon) => Util.setupEnviromentNotify(nameAc, nameIcon);
        public static void setupLocalNotifyNotify(string dataNoti) => Util.setupPushNotify(dataNoti ?? "");
        public static void switchFlash(bool isOn) => Util.switchFlash(isOn);
        public static void ScreenInfo() => Util.ScreenInfo();

        /// <summary>No package of another app can be looked up from here.</summary>
        public static bool checkPackageAppIsPresent(string pkg) => false;

        /// <summary>Sharing goes through the system's own share sheet; the desktop has none, so it is only logged.</summary>
        public static void Share(string body, string subject, string url, string[] filePaths, string mimeType, bool chooser, string chooserText) =>
            Log.Info("dodar ShareAndroid subject=" + subject);
    }

    /// <summary>
    /// The desktop's utility class. Device facts come from the engine; the country and the advertising id are
    /// answered on a worker thread and handed to the main thread through the delayed callback queue, as the phone's
    /// messages are. A desktop has no advertising id (the all-zero id of a device that limits ad tracking), no
    /// vibration, review flow, consent dialog or flash light: those calls only leave a trace line.
    /// </summary>
    public sealed class DesktopGameUtil : IGameUtil
    {
        public const string NoAdvertisingId = "00000000-0000-0000-0000-000000000000";

        readonly Runtime _runtime;

        public DesktopGameUtil(Runtime runtime) { _runtime = runtime; }

        DeviceInfo Device => _runtime.GetSystem<DeviceInfo>();

        // The phone answers later, from its own thread, through the queue. The desktop knows the answer at once: it
        // goes straight into the queue and so comes at the next frame, the same frame every run (a worker thread
        // would land it wherever the scheduler put it, and a game run in simulated time would differ run to run).
        static void AnswerLater(Action<string> answer, string value) => AdsProcessCB.Instance().Enqueue(() => answer(value));

        public string getCountryCode(bool isRequestPermission, Action<string> answer)
        {
            var code = Device.CountryCode ?? "";
            AnswerLater(answer, code);
            return code;
        }

        public string getLanguageCode() => Device.LanguageCode ?? "";

        public void getAdsIdentify(Action<string> answer) => AnswerLater(answer, NoAdvertisingId);

        public void vibrate(int amplitude, int durationMs) => SdkUtil.logd("vibrate " + amplitude + " " + durationMs);
        public void setRemoveAds4OpenAds(int isRemove) { }
        public void configAppOpenAd(int typeShow, int showAtOpen, int isShowFirst, int deltaTimeShow, string aid) { }
        /// <summary>The desktop has no app-open ad of its own: nothing shows and nothing is reported.</summary>
        public void showAppOpenAd(bool isShowFirst) { }
        public bool isOpenAdLoaded() => false;
        public void setAllowShowOpen(bool isAllowShowOpenAd) { }
        public void appReview() => Log.Info("dodar: review asked (no store review on the desktop)");
        public void showCMP(bool istest) { }
        public int getFreeMem() => Device.SystemMemoryMb;
        public void setupEnviromentNotify(string nameAc, string nameIcon) { }
        public void setupPushNotify(string dataNoti) { }
        public void switchFlash(bool isOn) { }
        public void ScreenInfo() => Log.Info($"dodar: screen {Device.ScreenWidth}x{Device.ScreenHeight} dpi={Device.Dpi}");
    }
}
