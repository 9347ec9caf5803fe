using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Platform;

namespace dedezo.plugin.Android;

/// <summary>
/// The static bridge through which the device facade and the start-up driver reach the device's utility class.
/// The class in use is wired at start-up; a call without one fails loudly.
/// </summary>
public static class GameHelperAndroid
{
    static GameHelper? Device => GameHelper.Optional;

    sealed class Slot { public IGameUtil? util; }

    public static IGameUtil Util
    {
        get => Runtime.Current.Local<Slot>().util ?? throw new InvalidOperationException("no device utility bridge wired at start-up");
        set => Runtime.Current.Local<Slot>().util = value;
    }

    /// <summary>Name of the object that receives the two answers.</summary>
    public const string ReceiverObject = "GameHelper";

    public static string getCountryCode(bool isRequestPermission) =>
        Util.getCountryCode(isRequestPermission, code => Device?.HandleGetCountryCode(code));

    public static string getLanguageCode() => Util.getLanguageCode();

    public static void getAdsIdentify() => Util.getAdsIdentify(id => Device?.HandleGetAdsIdentify(id));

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
/// answered through the delayed callback queue at the next frame, as the phone's messages are. The app-open ad is
/// the desktop ad network's own (it loads, shows its panel and reports by native messages as the phone's does); the
/// consent dialog answers with the network's configured consent; daily notifications are kept as local records in
/// the data folder, which the next start reads. A desktop has no advertising id (the all-zero id of a device that
/// limits ad tracking), no vibration, review flow or flash light: those calls only leave a trace line.
/// </summary>
public sealed class DesktopGameUtil : IGameUtil
{
    static AdsProcessCB MainQueue => AdsProcessCB.Instance();

    public const string NoAdvertisingId = "00000000-0000-0000-0000-000000000000";
    public const string NotificationsFile = "notifications.json";

    readonly Runtime _runtime;
    string _notifyIcon = "", _notifyActivity = "";

    public DesktopGameUtil(Runtime runtime, Inkblade.Game.Ads.SimAdNetwork? network = null)
    {
        _runtime = runtime;
        Network = network;
        Notifications = DesktopNotifications.Read(runtime, SdkUtil.systemCurrentMiliseconds());
    }

    /// <summary>The ad network whose app-open ad and consent answer this device gives; none: neither exists.</summary>
    public Inkblade.Game.Ads.SimAdNetwork? Network { get; }
    /// <summary>The notifications an earlier run scheduled, as this start read them.</summary>
    public DesktopNotifications Notifications { get; }

    DeviceInfo Device => _runtime.GetSystem<DeviceInfo>();

    // The phone answers later, from its own thread, through the queue. The desktop knows the answer at once: it
    // goes straight into the queue and so comes at the next frame, the same frame every run (a worker thread
    // would land it wherever the scheduler put it, and a game run in simulated time would differ run to run).
    static void AnswerLater(Action<string> answer, string value) => MainQueue.Enqueue(() => answer(value));

    public string getCountryCode(bool isRequestPermission, Action<string> answer)
    {
        var code = Device.CountryCode ?? "";
        AnswerLater(answer, code);
        return code;
    }

    public string getLanguageCode() => Device.LanguageCode ?? "";

    public void getAdsIdentify(Action<string> answer) => AnswerLater(answer, NoAdvertisingId);

    public void vibrate(int amplitude, int durationMs) => SdkUtil.logd("vibrate " + amplitude + " " + durationMs);

    public void setRemoveAds4OpenAds(int isRemove) => Network?.AppOpen.SetRemoved(isRemove == 1);

    public void configAppOpenAd(int typeShow, int showAtOpen, int isShowFirst, int deltaTimeShow, string aid)
    {
        if (Network == null)
        {
            Log.Warning("dodar: no ad network on this device: its app-open ad stays unconfigured");
            return;
        }
        Network.AppOpen.Configure(typeShow, aid);
    }

    public void showAppOpenAd(bool isShowFirst)
    {
        if (Network == null)
        {
            Log.Warning("dodar: no ad network on this device: no app-open ad shows");
            return;
        }
        Network.AppOpen.Show(isShowFirst);
    }

    public bool isOpenAdLoaded() => Network?.AppOpen.IsLoaded ?? false;

    public void setAllowShowOpen(bool isAllowShowOpenAd)
    {
        if (Network != null) Network.AppOpen.Allowed = isAllowShowOpenAd;
    }

    public void appReview() => Log.Info("dodar: review asked (no store review on the desktop)");

    /// <summary>No dialog to show: the consent is answered as the network's settings give it, by native messages.</summary>
    public void showCMP(bool istest)
    {
        if (Network == null)
        {
            Log.Warning("dodar: no ad network on this device: the consent dialog cannot answer");
            return;
        }
        Network.SendNative("GameAdsHelperBridge", "AndroidCBOnShowCMP", istest ? "test" : "");
        Network.SendNative("GameAdsHelperBridge", "AndroidCBCMP", Network.Settings.consent ?? "");
    }

    public int getFreeMem() => Device.SystemMemoryMb;

    public void setupEnviromentNotify(string nameAc, string nameIcon)
    {
        _notifyActivity = nameAc ?? "";
        _notifyIcon = nameIcon ?? "";
    }

    public void setupPushNotify(string dataNoti) =>
        DesktopNotifications.Write(_runtime, _notifyActivity, _notifyIcon, dataNoti ?? "", SdkUtil.systemCurrentMiliseconds());

    public void switchFlash(bool isOn) { }
    public void ScreenInfo() => Log.Info($"dodar: screen {Device.ScreenWidth}x{Device.ScreenHeight} dpi={Device.Dpi}");
}

/// <summary>
/// The desktop's local notifications: the daily list the game schedules is kept in the data folder as
/// "notifications.json" (the list, its icon and when it was written); the next start reads it back and tells which
/// of them fell due while the game was closed. Without a data folder nothing is kept.
/// </summary>
public sealed class DesktopNotifications
{
    public IReadOnlyList<NotiData> Scheduled { get; private set; } = Array.Empty<NotiData>();
    /// <summary>Those whose daily time passed between the writing of the records and this start.</summary>
    public IReadOnlyList<NotiData> DueSinceLastRun { get; private set; } = Array.Empty<NotiData>();
    public long SavedMs { get; private set; }

    sealed class Record
    {
        public long saved_ms { get; set; }
        public string? activity { get; set; }
        public string? icon { get; set; }
        public List<NotiData>? data { get; set; }
    }

    static string? PathOf(Runtime rt) =>
        string.IsNullOrEmpty(rt.Options.DataDir) ? null : Path.Combine(rt.Options.DataDir, DesktopGameUtil.NotificationsFile);

    public static void Write(Runtime rt, string activity, string icon, string dataJson, long nowMs)
    {
        var path = PathOf(rt);
        if (path == null) return;
        List<NotiData>? data;
        try { data = System.Text.Json.JsonSerializer.Deserialize<List<NotiData>>(dataJson); }
        catch (System.Text.Json.JsonException e)
        {
            Log.Warning("dodar: notification data unreadable, none scheduled: " + e.Message);
            return;
        }
        var record = new Record { saved_ms = nowMs, activity = activity, icon = icon, data = data ?? new List<NotiData>() };
        try { AtomicFile.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(record)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("dodar: notifications not kept: " + e.Message); return; }
        Log.Info("dodar: " + record.data.Count + " daily local notifications scheduled");
    }

    public static DesktopNotifications Read(Runtime rt, long nowMs)
    {
        var n = new DesktopNotifications();
        var path = PathOf(rt);
        if (path == null || !File.Exists(path)) return n;
        Record? r;
        try { r = System.Text.Json.JsonSerializer.Deserialize<Record>(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Warning("dodar: notification records unreadable: " + e.Message);
            return n;
        }
        if (r?.data == null) return n;
        n.Scheduled = r.data;
        n.SavedMs = r.saved_ms;
        var due = new List<NotiData>();
        foreach (var d in r.data)
            if (FellDue(d, r.saved_ms, nowMs)) due.Add(d);
        n.DueSinceLastRun = due;
        foreach (var d in due) Log.Info("dodar: local notification due since the last run: " + Log.Clean(d.titleNoti ?? ""));
        return n;
    }

    /// <summary>Whether the daily time of <paramref name="d"/> (local time) came in (from, to].</summary>
    internal static bool FellDue(NotiData d, long fromMs, long toMs)
    {
        if (toMs <= fromMs || d.hour is < 0 or > 23 || d.minus is < 0 or > 59) return false;
        var from = DateTimeOffset.FromUnixTimeMilliseconds(fromMs).ToLocalTime();
        var to = DateTimeOffset.FromUnixTimeMilliseconds(toMs).ToLocalTime();
        if (to - from >= TimeSpan.FromDays(1)) return true;
        var at = new DateTimeOffset(from.Year, from.Month, from.Day, d.hour, d.minus, 0, from.Offset);
        if (at <= from) at = at.AddDays(1);
        return at <= to;
    }
}
