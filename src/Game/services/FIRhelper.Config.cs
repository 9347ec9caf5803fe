using System.Globalization;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Inkblade.Game.Platform;
using MyJson;

namespace dedezo.sdk;

public sealed partial class FIRhelper
{
    /// <summary>The steps of the configuration pass, in order; each ends on its own when its value is malformed.</summary>
    static readonly (string name, Action step)[] PassSteps =
    {
        ("ads", parserAdsConfig),
        ("promo", parserPromo),
        ("update", parserUpdateGame),
        ("openads", parserOpenAds),
        ("moregame", parserMoregame),
        ("game", parserCfGame),
    };

    void OnFetched(IRemoteConfigClient client, RemoteFetchResult r)
    {
        SdkUtil.logd(r.Cancelled ? "Fetch canceled." : r.Faulted ? "Fetch encountered an error." : "Fetch completed successfully!");
        switch (r.Status)
        {
            case RemoteFetchStatus.Success:
                SdkUtil.logd(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", r.FetchTime));
                client.Activate(() => { if (!IsDestroyed) parserConfig(); });
                break;
            case RemoteFetchStatus.Failure:
                if (r.Failure == RemoteFetchFailure.Throttled) SdkUtil.logd("Fetch throttled until " + r.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                else if (r.Failure == RemoteFetchFailure.Error) SdkUtil.logd("Fetch failed for unknown reason");
                Log.Info("dodar: remote configuration not fetched; stored values stay");
                break;
            default:
                SdkUtil.logd("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>
    /// The configuration pass. A malformed value ends only the step it belongs to (logged "dodar: ex="), so the
    /// other steps and the listeners still run; a listener that fails does not keep the others from running.
    /// </summary>
    public static void parserConfig()
    {
        Log.Info("dodar: parserConfig0");
        foreach (var (name, step) in PassSteps) Guard(name, step);
        var handlers = S.cbGetconfig;
        if (handlers != null)
            foreach (Action h in handlers.GetInvocationList()) Guard("listener", h);
        Log.Info("dodar: parserConfig1");
    }

    internal static bool Guard(string what, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("dodar: ex=" + what + ": " + e.Message);
            return false;
        }
    }

    // ---- typed getters ----

    static string Raw(string key) => RemoteConfig.GetText(key ?? "");

    public static string FirConfigGet(string key, string vdef)
    {
        var t = Raw(key);
        return t.Length > 0 ? t : vdef;
    }

    /// <summary>The value as a 64-bit integer; the default when it is absent, empty or not a number (logged).</summary>
    public static long FirConfigGet(string key, long vdef)
    {
        var t = Raw(key);
        if (t.Length == 0) return vdef;
        try { return LocalRemoteConfig.ToLong(t); }
        catch (FormatException)
        {
            Log.Warning("dodar: remote value '" + key + "' is not a number; default " + vdef.ToString(CultureInfo.InvariantCulture) + " used");
            return vdef;
        }
    }

    public static double FirConfigGet(string key, double vdef)
    {
        var t = Raw(key);
        if (t.Length == 0) return vdef;
        try { return LocalRemoteConfig.ToDouble(t); }
        catch (FormatException)
        {
            Log.Warning("dodar: remote value '" + key + "' is not a number; default used");
            return vdef;
        }
    }

    /// <summary>Inside the pass: an integer value that is not a number ends the step that reads it.</summary>
    internal static int StrictInt(string text) => unchecked((int)LocalRemoteConfig.ToLong(text));

    /// <summary>A key's text decoded as a JSON object; anything else ends the step.</summary>
    internal static Dictionary<string, object?> DecodeObject(string key, string text) =>
        JsonDecoder.DecodeText(text) as Dictionary<string, object?> ?? throw new FormatException("'" + key + "' is not a JSON object");

    // ---- general values ----

    /// <summary>Remote key, stored key, stored as an integer (else text).</summary>
    static readonly (string remote, string stored, bool isInt)[] CfGameKeys =
    {
        ("level_show_request_IDFA_iOS", "lv_show_request_idfa", true),
        ("LvShowRate", "mem_lv_showrate", false),
        ("cf_count_open_checkcon", "cf_count_open_checkcon", true),
        ("cf_lv_checkcon", "cf_lv_checkcon", true),
        ("cf_adcanvas_enable", "cf_adcanvas_enable", true),
        ("cf_adcanvas_alshow", "cf_adcanvas_alshow", true),
        ("cf_adcanvas_click", "cf_adcanvas_click", true),
        ("cf_url_mylog", "mem_url_log", false),
        ("is_unload_when_lowmem", "is_unload_when_lowmem", true),
    };

    public static void parserCfGame()
    {
        var p = P;
        foreach (var (remote, stored, isInt) in CfGameKeys)
        {
            var text = Raw(remote);
            if (text.Length == 0) continue;
            Guard(remote, () =>
            {
                if (remote == "level_show_request_IDFA_iOS" && p.getInt("lv_show_request_idfa", 2) < 1) return;
                if (remote == "cf_url_mylog")
                {
                    // the event log posts the player's device id there: only http(s) without credentials is taken
                    var clean = GameSettings.CleanAddress(text, "remote event-log address");
                    if (clean.Length == 0) throw new FormatException("event-log address refused");
                    p.setString(stored, clean);
                    return;
                }
                if (isInt) p.setInt(stored, StrictInt(text));
                else p.setString(stored, text);
            });
        }
    }

    // ---- update prompt ----

    public static void parserUpdateGame()
    {
        var text = Raw("cf_game_update_android");
        if (text.Length == 0) return;
        var d = DecodeObject("cf_game_update_android", text);
        int status = Num(d, "status", required: true, 0);
        int version = Num(d, "version", required: true, 0);
        int day = Num(d, "day", required: false, 0);
        string gameid = Text(d, "gameid", AppConfig.appid);
        string title = Text(d, "title", "");
        string des = Text(d, "des", "");
        string link = Text(d, "link", "");
        var p = P;
        p.setInt("update_ver", version);
        p.setInt("update_status", status);
        p.setInt("update_day_cf", day);
        p.setString("update_gameid", gameid);
        p.setString("update_link", link);
        p.setString("update_title", title);
        p.setString("update_des", des);
        checkUpdate();
    }

    internal static int Num(Dictionary<string, object?> d, string key, bool required, int def)
    {
        if (!d.TryGetValue(key, out var v))
        {
            if (required) throw new FormatException("'" + key + "' is missing");
            return def;
        }
        return v switch
        {
            null => 0,
            double x => ToInt32(x),
            _ => throw new FormatException("'" + key + "' is not a number"),
        };
    }

    /// <summary>A JSON number as a 32-bit integer: cut toward zero and held to the 32-bit range.</summary>
    internal static int ToInt32(double x) => double.IsNaN(x) ? 0 : (int)Math.Clamp(Math.Truncate(x), int.MinValue, int.MaxValue);

    internal static string Text(Dictionary<string, object?> d, string key, string def)
    {
        if (!d.TryGetValue(key, out var v)) return def;
        return v switch
        {
            null => "",
            string s => s,
            _ => throw new FormatException("'" + key + "' is not a text"),
        };
    }

    /// <summary>Day number used by the update check: year × 365 + day of the year (a count, not a calendar distance).</summary>
    public static int UpdateDayNumber(DateTime local) => local.Year * 365 + local.DayOfYear;

    public static void checkUpdate()
    {
        var p = P;
        int ver = p.getInt("update_ver", AppConfig.verapp);
        int status = p.getInt("update_status", 0);
        int dayCf = p.getInt("update_day_cf", 0);
        string gameid = p.getString("update_gameid", AppConfig.appid);
        string link = p.getString("update_link", "");
        string title = p.getString("update_title", "");
        string des = p.getString("update_des", "");
        int verShow = p.getInt("update_ver_show", 0);
        int dayInstall = p.getInt("update_day_install", -1);
        int memTime = p.getInt("update_memtime_show", 0);

        long nowMs = SdkUtil.systemCurrentMiliseconds();
        int dayNumber = UpdateDayNumber(DateTimeOffset.FromUnixTimeMilliseconds(nowMs).ToLocalTime().DateTime);
        int days;
        if (dayInstall < 0)
        {
            p.setInt("update_day_install", dayNumber);
            days = 0;
        }
        else days = dayNumber - dayInstall;

        if (ver < AppConfig.verapp || days < dayCf) return;
        long minutes = nowMs / 60_000;
        if (status == 0) return;
        if (status == 1 && verShow >= AppConfig.verapp && minutes - memTime <= 1800) return;
        if (!(gameid.Length > 3 || link.Length >= 11)) return;
        Sdk.showUpdate(ver, status, gameid, link, title, des);
        if (status == 1)
        {
            p.setInt("update_status", 0);
            p.setInt("update_ver_show", AppConfig.verapp);
            p.setInt("update_memtime_show", unchecked((int)minutes));
        }
    }

    // ---- country gate ----

    public void checkcounty() => Invoke(nameof(checkCoty), 30f);

    /// <summary>
    /// In one country the ad controller goes for the rest of the run. The game itself still plays, without ads: a
    /// refused match would have told the player his connection failed, which it did not.
    /// </summary>
    public void checkCoty()
    {
        var gh = Device;
        if (gh == null || gh.countryCode != "cn") return;
        Log.Warning("dodar: country gate: ads off for this run; matches play without them");
        if (Ads is { } ads) GameObject.Destroy(ads.GameObject);
        IsCountryGated = true;
    }

    sealed class CountryBlock { public bool gated; }

    /// <summary>Set by the country gate: this run has no ad controller.</summary>
    public static bool IsCountryGated
    {
        get => Runtime.Current.Local<CountryBlock>().gated;
        private set => Runtime.Current.Local<CountryBlock>().gated = value;
    }
}
