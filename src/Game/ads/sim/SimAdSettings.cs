using System.Text.Json;
using System.Text.Json.Serialization;
using Inkblade.Engine;

namespace Inkblade.Game.Ads
{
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

        public static SimAdSettings? Parse(string? text, string where)
        {
            if (string.IsNullOrWhiteSpace(text)) return null;
            try { return JsonSerializer.Deserialize<SimAdSettings>(text, Options); }
            catch (JsonException e)
            {
                Log.Error($"{where} is malformed ({e.Message}); the ad network keeps its settings");
                return null;
            }
        }
    }
}
