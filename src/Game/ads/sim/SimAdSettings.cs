using System.Text.Json;
using System.Text.Json.Serialization;
using Inkblade.Engine;

namespace Inkblade.Game.Ads;

/// <summary>How the desktop's own ad network behaves for one ad format.</summary>
public sealed class SimFormat
{
    /// <summary>Share of loads that fill, 0 to 1.</summary>
    public double fill { get; set; } = 1;
    /// <summary>Time from a load request to its answer.</summary>
    public int latency_ms { get; set; } = 600;
    /// <summary>Share of shows that fail to appear.</summary>
    public double show_fail { get; set; }
    /// <summary>Share of shows whose close is never reported (the panel still goes away).</summary>
    public double never_close { get; set; }
    /// <summary>Rewarded ads: "before_close" (the usual order), "after_close" or "none".</summary>
    public string reward { get; set; } = "before_close";
    /// <summary>Countdown of the panel: interstitials may be closed after it, rewarded ads pay after it.</summary>
    public float seconds { get; set; } = 4;
    /// <summary>The networks that fill in turn (the mediation client names one per fill).</summary>
    public string[] networks { get; set; } = { "Google AdMob", "AppLovin" };
    /// <summary>Revenue of one impression in US dollars.</summary>
    public double revenue { get; set; } = 0.004;
    /// <summary>Share of loads that are never answered (a client that hangs).</summary>
    public double hang { get; set; }
    /// <summary>Share of load answers and close reports that the network sends twice.</summary>
    public double twice { get; set; }

    static bool Share(double v) => v >= 0 && v <= 1;

    /// <summary>Why these values cannot be played (a share outside 0 to 1, a negative time...); null when they can.</summary>
    internal string? Problem()
    {
        if (!Share(fill) || !Share(show_fail) || !Share(never_close) || !Share(hang) || !Share(twice)) return "a share outside 0 to 1";
        if (latency_ms < 0 || latency_ms > 600_000) return "a load time outside 0 to 600000 ms";
        if (!float.IsFinite(seconds) || seconds < 0 || seconds > 3600) return "a countdown outside 0 to 3600 s";
        if (!double.IsFinite(revenue) || revenue < 0) return "a revenue that is not a positive number";
        if (reward == null) return "no reward order";
        if (networks == null || networks.Length == 0 || Array.Exists(networks, n => string.IsNullOrEmpty(n))) return "no network names";
        return null;
    }
}

/// <summary>
/// The simulated network's behaviour: content/ad_network.json, then "ad_network.json" in the data folder, then the
/// remote configuration's "cf_sim_ad_network" (same JSON form); tests set it directly.
/// </summary>
public sealed class SimAdSettings
{
    public const string ContentPath = "ad_network";
    public const string LocalFileName = "ad_network.json";
    public const string RemoteKey = "cf_sim_ad_network";

    public SimFormat banner { get; set; } = new() { latency_ms = 400 };
    public SimFormat interstitial { get; set; } = new();
    public SimFormat rewarded { get; set; } = new() { seconds = 6 };
    /// <summary>The device's own app-open ad (shown by the device side, reported by native messages).</summary>
    public SimFormat app_open { get; set; } = new() { seconds = 3, revenue = 0.006, networks = new[] { "Google AdMob" } };
    /// <summary>The consent dialog's answer: the consent text the device hands back as given.</summary>
    public string consent { get; set; } = "desktop-consent-given";
    /// <summary>Above 0: a shown panel closes itself after this many real seconds (unattended runs).</summary>
    public float auto_close_seconds { get; set; }

    static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public static SimAdSettings Load(Runtime runtime)
    {
        var s = Parse(runtime.Content.ReadText(ContentPath), ContentPath) ?? new SimAdSettings();
        var dir = runtime.Options.DataDir;
        if (!string.IsNullOrEmpty(dir))
        {
            var path = Path.Combine(dir, LocalFileName);
            try
            {
                if (DataFile.ReadText(path) is { } text && Parse(text, path) is { } local) s = local;
            }
            catch (IOException e) { Log.Warning($"{path}: {e.Message}"); }
        }
        return s;
    }

    static SimFormat Checked(SimFormat? f, SimFormat fallback, string name, List<string> bad)
    {
        if (f == null) { bad.Add(name + " is null"); return fallback; }
        if (f.Problem() is { } why) { bad.Add(name + " has " + why); return fallback; }
        return f;
    }

    public static SimAdSettings? Parse(string? text, string where)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var s = JsonSerializer.Deserialize<SimAdSettings>(text, Options);
            if (s == null) return null;
            // a format that is null or cannot be played takes the defaults, said once for the document
            var defaults = new SimAdSettings();
            var bad = new List<string>();
            s.banner = Checked(s.banner, defaults.banner, "banner", bad);
            s.interstitial = Checked(s.interstitial, defaults.interstitial, "interstitial", bad);
            s.rewarded = Checked(s.rewarded, defaults.rewarded, "rewarded", bad);
            s.app_open = Checked(s.app_open, defaults.app_open, "app_open", bad);
            if (s.consent == null) { bad.Add("consent is null"); s.consent = defaults.consent; }
            if (!float.IsFinite(s.auto_close_seconds) || s.auto_close_seconds < 0) { bad.Add("auto_close_seconds"); s.auto_close_seconds = 0; }
            if (bad.Count > 0) Log.Warning($"{where}: {string.Join("; ", bad)}; the defaults are used for them");
            return s;
        }
        catch (JsonException e)
        {
            Log.Error($"{where} is malformed ({e.Message}); the ad network keeps its settings");
            return null;
        }
    }
}
