/*
 * Writes analytics, attribution and level or resource events to the local event log, and serves
 * configuration values by key. FIRhelper's static methods work on a State held by the current
 * runtime, so the configuration and its listeners do not depend on a live component. The
 * component's Start posts NotifyConfigFetched, which copies two limits into the preference store
 * and then calls the listeners. LogEventApi stands apart from this: it builds JSON entries with
 * its nested Entry and writes them under their own log channel.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Inkblade.Engine;

namespace dedezo.sdk
{
    /// <summary>
    /// Analytics and remote configuration, desktop form: events go to the local event log, and the configuration is
    /// the sample in content/remote_config.json (values set at run time win).
    /// </summary>
    public sealed class FIRhelper : Component
    {
        public const string ConfigContentPath = "remote_config";

        /// <summary>
        /// Reached through Runtime.Current rather than kept in static fields, so the values belong
        /// to the runtime and not to the process.
        /// </summary>
        sealed class State
        {
            public FIRhelper? instance;
            public Action? cbGetconfig;
            public Dictionary<string, string>? values;
        }

        static State S => Runtime.Current.Local<State>();

        /// <summary>
        /// A destroyed component reads as null here even while the state still refers to it.
        /// </summary>
        public static FIRhelper? Instance => S.instance is { IsDestroyed: false } i ? i : null;

        /// <summary>Raised on the main thread each time the configuration has been fetched and parsed.</summary>
        public static event Action? CBGetconfig
        {
            add => S.cbGetconfig += value;
            remove => S.cbGetconfig -= value;
        }

        protected override void Awake()
        {
            var s = S;
            // The first live component keeps the role; a later one takes it only once the holder
            // is destroyed.
            if (s.instance == null || s.instance.IsDestroyed) s.instance = this;
        }

        protected override void Start()
        {
            // The local sample is ready at once; announce it after every start callback has had its turn.
            if (Instance == this) Runtime.MainThread.Post(NotifyConfigFetched);
        }

        public static void logEvent(string title) => LocalEventLog.Current.Write("analytics", title ?? "");

        public static void logEvent(string title, IReadOnlyDictionary<string, string>? parameters) =>
            LocalEventLog.Current.Write("analytics", title ?? "", parameters);

        /// <summary>Limits of the connection gate that the configuration carries and the gate reads from the store.</summary>
        static readonly string[] StoredLimits = { "cf_count_open_checkcon", "cf_lv_checkcon" };

        /// <summary>
        /// The limits are stored before any listener runs, so a listener that reads the preference
        /// store finds the new ones.
        /// </summary>
        public static void NotifyConfigFetched()
        {
            var prefs = Runtime.Current.GetSystem<PreferenceStore>();
            foreach (var key in StoredLimits)
            {
                // long.MinValue marks a key that is absent, empty or not a whole number; the
                // stored preference is then left as it was. Other values are clamped to the int
                // range: 3000000000 is stored as 2147483647.
                long v = FirConfigGet(key, long.MinValue);
                if (v != long.MinValue) prefs.SetInt(key, (int)Math.Clamp(v, int.MinValue, int.MaxValue));
            }
            var handlers = S.cbGetconfig;
            if (handlers == null) return;
            // Handlers are called one by one because a plain multicast call would stop at the
            // first exception and leave the later listeners without notice.
            foreach (Action h in handlers.GetInvocationList())
            {
                try { h(); } catch (Exception e) { Log.Exception(e, "remote configuration listener"); }
            }
        }

        static Dictionary<string, string> Values
        {
            get
            {
                var s = S;
                // The sample is read on first use and kept. SetConfigValue writes into this same
                // dictionary after that load, which is why a value set at run time replaces the
                // sample's.
                return s.values ??= LoadSample(Runtime.Current.Content);
            }
        }

        /// <summary>
        /// Missing text or malformed JSON gives an empty dictionary, so lookups fall back to their
        /// defaults. Values that are not strings are kept as their raw JSON text, 30 as "30" and
        /// true as "true", and the typed getters parse them later.
        /// </summary>
        static Dictionary<string, string> LoadSample(ContentStore content)
        {
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            var text = content.ReadText(ConfigContentPath);
            if (text == null) return result;
            try
            {
                using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.TryGetProperty("values", out var values) && values.ValueKind == JsonValueKind.Object)
                    foreach (var p in values.EnumerateObject())
                        result[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
            }
            catch (JsonException e) { Log.Error($"content '{ConfigContentPath}' is malformed: {e.Message}"); }
            return result;
        }

        /// <summary>Sets a configuration value, as a fetch would.</summary>
        public static void SetConfigValue(string key, string value) => Values[key] = value ?? "";

        /// <summary>
        /// An empty value counts as absent, so SetConfigValue with null or "" makes the getters
        /// return their defaults again.
        /// </summary>
        static string? Raw(string key) => key != null && Values.TryGetValue(key, out var v) && v.Length > 0 ? v : null;

        /// <summary>
        /// Parsed with the invariant culture, so the result does not vary with the player's locale.
        /// Text that is not a whole number gives the default: "12.5" with vdef 3 returns 3, while
        /// the double overload returns 12.5.
        /// </summary>
        public static long FirConfigGet(string key, long vdef) =>
            Raw(key) is { } v && long.TryParse(v.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) ? l : vdef;

        public static double FirConfigGet(string key, double vdef) =>
            Raw(key) is { } v && double.TryParse(v.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : vdef;

        public static string FirConfigGet(string key, string vdef) => Raw(key) ?? vdef;

        protected override void OnDestroy()
        {
            var s = S;
            // Only the holder clears the slot; destroying a surplus component must not unseat the
            // live one.
            if (s.instance == this) s.instance = null;
        }
    }

    public enum AdjustEventName
    {
        AdsFull = 0,
        AdsGift = 1,
        AdsTotal = 2,
        Inapp = 3,
        LevelFail = 4,
        LevelPass = 5,
        ResGet = 6,
        ResSpend = 7,
        Retention = 8,
        LevelPlay = 9,
    }

    /// <summary>Attribution events, desktop form: written to the local event log.</summary>
    public static class AdjustHelper
    {
        /// <summary>
        /// The enum member's name goes into the log, so renaming a member changes the logged event.
        /// Null parameters become an empty dictionary.
        /// </summary>
        public static void LogEvent(AdjustEventName nameEvent, Dictionary<string, string>? dicparam) =>
            LocalEventLog.Current.Write("attribution", nameEvent.ToString(), dicparam ?? new Dictionary<string, string>());
    }
}

namespace Myapi
{
    using dedezo.sdk;

    public enum LevelPassStatus { Play = 0, PlayRe = 1, PlayAgain = 2, Win = 3, WinAgain = 4, Lose = 5, LoseAgain = 6, Skip = 7, End4Re = 8, EndOther = 9 }

    public enum TypeDif { Easy = 0, Normal = 1, Hard = 2 }

    public enum MyEventLog { login = 0, logLevel = 1, logResource = 3, logSessionMode = 4, logAd = 5, logDie = 6, AdsMaxConversionData = 7 }

    /// <summary>
    /// The server event log, desktop form: each entry is built as the server would receive it and written to the
    /// local event log instead of being posted.
    /// </summary>
    public sealed class LogEventApi
    {
        sealed class Slot { public LogEventApi? instance; }

        public static LogEventApi Instance()
        {
            var slot = Runtime.Current.Local<Slot>();
            // The slot is the lock object, so two threads asking at once still get the same
            // instance within a runtime.
            lock (slot) return slot.instance ??= new LogEventApi();
        }

        public string platform = "ANDROID";

        /// <summary>Builds one entry: keys in order, texts quoted and escaped, numbers bare.</summary>
        sealed class Entry
        {
            /// <summary>
            /// Starts with the opening brace; Key relies on that length of 1 to recognise the first
            /// key.
            /// </summary>
            readonly StringBuilder _sb = new("{");
            public Entry S(string key, string? value) { Key(key); Quote(value ?? ""); return this; }
            public Entry N(string key, long value) { Key(key); _sb.Append(value.ToString(CultureInfo.InvariantCulture)); return this; }
            /// <summary>
            /// A comma goes before every key but the first: N("level", 3).S("mode", "a") gives
            /// {"level":3,"mode":"a"}.
            /// </summary>
            void Key(string key) { if (_sb.Length > 1) _sb.Append(','); Quote(key); _sb.Append(':'); }
            // Escaped so that a quote in a reason or place text cannot break the entry.
            void Quote(string s) => _sb.Append(JsonSerializer.Serialize(s, Relaxed));
            /// <summary>
            /// This encoder leaves most non-ASCII letters and signs such as &amp; readable, while
            /// still escaping quotes, backslashes and control characters.
            /// </summary>
            static readonly JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
            /// <summary>
            /// The closing brace is added to the result only, so the builder stays open and a
            /// second call gives valid text too.
            /// </summary>
            public override string ToString() => _sb.ToString() + "}";
        }

        public void logResource(int lv, string flowtype, string itemtype, int itemid, string currency, int amount, int vaB, int vaA, string des)
        {
            var json = new Entry().N("level", lv).S("flowType", flowtype).S("itemType", itemtype).N("itemId", itemid)
                .S("currency", currency).N("amount", amount).N("valueBefore", vaB).N("valueAfter", vaA)
                .S("dictionaryDetail", des).ToString();
            SdkUtil.logd("logresource:=" + json);
            LogEvent(MyEventLog.logResource, json);
        }

        public void logLevel(int lv, string gameMode, TypeDif typeDif, LevelPassStatus passLevelStatus, int dua, string where)
        {
            // Duration is written as quoted text, unlike level: 35 appears as "duration":"35". A
            // reader of the log must expect both forms.
            var json = new Entry().N("level", lv).S("mode", gameMode).S("levelDifficulty", typeDif.ToString())
                .S("duration", dua.ToString(CultureInfo.InvariantCulture)).S("passLevelStatus", passLevelStatus.ToString())
                .S("where", where).ToString();
            SdkUtil.logd("loglevel:=" + json);
            LogEvent(MyEventLog.logLevel, json);
        }

        public void LogEvent(MyEventLog eventLog, string jsonData) =>
            LocalEventLog.Current.Write("event_log", eventLog.ToString(), null, jsonData ?? "");
    }
}
