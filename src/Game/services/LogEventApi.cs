using System.Globalization;
using System.Text;
using System.Text.Json;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace Myapi;

public enum LevelPassStatus { Play = 0, PlayRe = 1, PlayAgain = 2, Win = 3, WinAgain = 4, Lose = 5, LoseAgain = 6, Skip = 7, End4Re = 8, EndOther = 9 }

public enum TypeDif { Easy = 0, Normal = 1, Hard = 2 }

/// <summary>The event kind; its name is the last path segment of the address.</summary>
public enum MyEventLog { login = 0, logLevel = 1, logResource = 3, logSessionMode = 4, logAd = 5, logDie = 6, AdsMaxConversionData = 7 }

public enum AdsTypeLog { Interstitial = 0, Reward = 1 }

/// <summary>One undelivered entry of the queue file.</summary>
public sealed class ObjectLog
{
    public const string Sep = ";s;";

    public long logId;
    public string url = "";
    public string jsonData = "";
    public int tryCount;

    /// <summary>Tried this launch already (not stored: each launch tries each entry once).</summary>
    internal bool triedThisLaunch;
    /// <summary>The entry's line in UTF-8 bytes, line break included.</summary>
    internal long bytes;

    internal void Measure() => bytes = Encoding.UTF8.GetByteCount(ToString()) + 1;

    public override string ToString() =>
        logId.ToString(CultureInfo.InvariantCulture) + Sep + tryCount.ToString(CultureInfo.InvariantCulture) + Sep + url + Sep + jsonData;

    public bool fromData(string sdata)
    {
        if (sdata == null) return false;
        var parts = sdata.Split(Sep);
        if (parts.Length != 4) return false;
        if (!long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long id)) return false;
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int tries)) return false;
        logId = id;
        tryCount = tries;
        url = parts[2];
        jsonData = parts[3];
        return true;
    }
}

/// <summary>An older entry record kept for its text form.</summary>
public sealed class LogOb
{
    public int idlog;
    public MyEventLog eventLog;
    public Dictionary<string, string>? param;
    public string data = "";
    public int countTry;

    public LogOb(int idl, MyEventLog e, Dictionary<string, string>? p, string d)
    {
        idlog = idl;
        eventLog = e;
        param = p;
        data = d ?? "";
    }

    public LogOb(string datalog) { fromDatalog(datalog); }

    public string todatalog()
    {
        var sb = new StringBuilder();
        sb.Append(idlog.ToString(CultureInfo.InvariantCulture)).Append(',').Append(eventLog).Append(',').Append(countTry.ToString(CultureInfo.InvariantCulture));
        if (param is { Count: > 0 })
        {
            sb.Append(",p:");
            bool first = true;
            foreach (var (k, v) in param)
            {
                if (!first) sb.Append('&');
                first = false;
                sb.Append(k).Append('=').Append(v);
            }
        }
        if (!string.IsNullOrEmpty(data)) sb.Append(",d:").Append(data);
        return sb.ToString();
    }

    public void fromDatalog(string datalog)
    {
        var parts = (datalog ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3) return;
        int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out idlog);
        if (Enum.TryParse<MyEventLog>(parts[1], true, out var kind)) eventLog = kind;
        int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out countTry);
        for (int i = 3; i < parts.Length; i++)
        {
            if (parts[i].StartsWith("p:", StringComparison.Ordinal))
            {
                param = new Dictionary<string, string>();
                foreach (var piece in parts[i].Substring(2).Split('&'))
                {
                    var kv = piece.Split('=');
                    if (kv.Length == 2) param[kv[0]] = kv[1];
                }
            }
            else if (parts[i].StartsWith("d:", StringComparison.Ordinal)) data = parts[i].Substring(2);
        }
    }
}

/// <summary>
/// The makers' event log: one small JSON entry per event, posted to the configured base address plus the kind and
/// a few query parameters. Entries not delivered wait one per line in "log.dat" in the data folder and are resent
/// one at a time from start-up on. Whether new entries are posted at all is a setting (off in the shipped build);
/// entries already queued are resent either way.
/// </summary>
public sealed class LogEventApi
{
    static GameHelper? Device => GameHelper.Optional;
    static PlayerPrefsBase P => PlayerPrefsBase.Instance();
    static ApiManager? Api => ApiManager.Optional;

    public const string QueueFileName = "log.dat";
    /// <summary>An entry tried this often and older than this is dropped when the queue is loaded.</summary>
    public const int MaxTries = 4;
    public const long MaxAgeMs = 259_200_000L;
    /// <summary>Seconds a new entry's first post may take.</summary>
    public const int FirstPostTimeout = 10;
    /// <summary>
    /// Bounds of the queue: a server out of reach for weeks must not fill the disk or slow a launch. The newest
    /// entries are kept. A file past <see cref="MaxFileReadBytes"/> (no queue of ours grows so large) is set aside unread.
    /// </summary>
    public const int MaxQueueEntries = 500;
    public const long MaxQueueBytes = 512 * 1024;
    public const long MaxFileReadBytes = 4L * 1024 * 1024;
    /// <summary>Requests of the event log in flight at once; further new entries wait in the queue.</summary>
    public const int MaxInFlight = 4;

    sealed class Slot { public LogEventApi? instance; }

    public static LogEventApi Instance()
    {
        var slot = Runtime.Current.Local<Slot>();
        lock (slot)
        {
            if (slot.instance != null) return slot.instance;
            slot.instance = new LogEventApi { _runtime = Runtime.Current };
        }
        slot.instance.readLog();
        return slot.instance;
    }

    public string platform = "ANDROID";
    public readonly List<ObjectLog> listQueueLog = new();

    /// <summary>Whether new entries are posted (the shipped build keeps it off).</summary>
    public static bool isLogMysv => GameSettings.Current.EventLogSend;

    static string? QueuePath => string.IsNullOrEmpty(Runtime.Current.Options.DataDir) ? null : Path.Combine(Runtime.Current.Options.DataDir, QueueFileName);

    // ---- entries ----

    /// <summary>Builds one entry: keys in order, texts quoted and escaped, numbers bare.</summary>
    internal sealed class Entry
    {
        readonly StringBuilder _sb = new("{");
        public Entry S(string key, string? value) { Key(key); Quote(value ?? ""); return this; }
        public Entry N(string key, long value) { Key(key); _sb.Append(value.ToString(CultureInfo.InvariantCulture)); return this; }
        void Key(string key) { if (_sb.Length > 1) _sb.Append(','); Quote(key); _sb.Append(':'); }
        void Quote(string s) => _sb.Append(JsonText(s));
        public override string ToString() => _sb.ToString() + "}";
    }

    static readonly JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// A quoted, escaped JSON string that is also safe in one queue-file line: ";" is written as its JSON escape, so
    /// the line separator can never occur inside an entry (line breaks are escaped by JSON already).
    /// </summary>
    public static string JsonText(string s) => JsonSerializer.Serialize(s ?? "", Relaxed).Replace(";", "\\u003b");

    public void logLogin()
    {
        var json = new Entry().S("country", Device?.countryCode ?? "").ToString();
        SdkUtil.logd("logLogin:=" + json);
        LogEvent(MyEventLog.login, json);
    }

    public void logLevel(int lv, string gameMode, TypeDif typeDif, LevelPassStatus passLevelStatus, int dua, string where)
    {
        var json = new Entry().N("level", lv).S("mode", gameMode).S("levelDifficulty", typeDif.ToString())
            .S("duration", dua.ToString(CultureInfo.InvariantCulture)).S("passLevelStatus", passLevelStatus.ToString())
            .S("where", where).ToString();
        SdkUtil.logd("loglevel:=" + json);
        LogEvent(MyEventLog.logLevel, json);
    }

    public void logResource(int lv, string flowtype, string itemtype, int itemid, string currency, int amount, int vaB, int vaA, string des)
    {
        var json = new Entry().N("level", lv).S("flowType", flowtype).S("itemType", itemtype).N("itemId", itemid)
            .S("currency", currency).N("amount", amount).N("valueBefore", vaB).N("valueAfter", vaA)
            .S("dictionaryDetail", des).ToString();
        SdkUtil.logd("logresource:=" + json);
        LogEvent(MyEventLog.logResource, json);
    }

    public void logSessionMode(int lv, string mode, long startTime, long endTime, int duration)
    {
        var json = new Entry().N("level", lv).S("mode", mode).N("startTime", startTime).N("endTime", endTime).N("duration", duration).ToString();
        SdkUtil.logd("logsession:=" + json);
        LogEvent(MyEventLog.logSessionMode, json);
    }

    public void LogAds(AdsTypeLog typeLog, string where)
    {
        var prefs = P;
        int count = prefs.getInt("gameResCountAds", 1);
        var json = new Entry().N("level", GameRes.LevelCommon()).S("typeAd", typeLog.ToString()).S("where", where).N("count", count).ToString();
        SdkUtil.logd("logads:=" + json);
        LogEvent(MyEventLog.logAd, json);
        prefs.setInt("gameResCountAds", count + 1);
    }

    /// <summary>The address of a kind; every value is encoded, so none can add parameters or break the query.</summary>
    public string getbaseParam(MyEventLog eventlog)
    {
        var gh = Device;
        string ads = gh?.AdsIdentify ?? "";
        // the all-zero id of a device that limits ad tracking is shared by all of them: the device id tells them apart
        string device = ads.Length > 2 && !ads.StartsWith("00000000-0000", StringComparison.Ordinal) ? ads : gh?.deviceid ?? "";
        return BaseAddress() + "/" + eventlog + "?gameid=" + AppConfig.gameID
            + "&deviceid=" + Uri.EscapeDataString(device)
            + "&version=" + AppConfig.verapp
            + "&platform=" + Uri.EscapeDataString(platform)
            + "&country=" + Uri.EscapeDataString(gh?.countryCode ?? "")
            + "&createTime=" + (SdkUtil.systemCurrentMiliseconds() / 1000).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The stored address (remote configuration puts it there) when it is http(s) without credentials, else the setting.</summary>
    static string BaseAddress()
    {
        var stored = P.getString("mem_url_log", "");
        if (stored.Length > 0)
        {
            var clean = GameSettings.CleanAddress(stored, "stored event-log address");
            if (clean.Length > 0) return clean.TrimEnd('/');
        }
        return AppConfig.urlLogEvent;
    }

    /// <summary>
    /// A delivery is a JSON reply whose "status" is the number 1 (a status of 10, or a reply that merely contains
    /// the text, is not).
    /// </summary>
    public static bool IsDelivered(bool ok, string reply) =>
        ok && MyJson.JsonDecoder.DecodeText(reply) is Dictionary<string, object?> d && d.TryGetValue("status", out var s) && s is double v && v == 1.0;

    public void LogEvent(MyEventLog eventLog, string jsonData)
    {
        if (!isLogMysv) return;
        var url = getbaseParam(eventLog);
        var api = Api;
        if (api == null || _inFlight >= MaxInFlight)
        {
            // the rest wait in the queue, sent as requests finish
            saveLog(url, jsonData);
            return;
        }
        _inFlight++;
        api.postRequest(url, jsonData, (ok, reply) =>
        {
            _inFlight--;
            if (IsDelivered(ok, reply))
            {
                pushMemLog();
                return;
            }
            var log = saveLog(url, jsonData);
            if (log != null) log.triedThisLaunch = true; // its first post was this launch's try
            Resend();
        }, FirstPostTimeout, false, false);
    }

    /// <summary>Adds a new entry to the end of the queue (the oldest go when it is full) and writes the queue.</summary>
    public ObjectLog? saveLog(string url, string jsonData)
    {
        var log = new ObjectLog { logId = SdkUtil.systemCurrentMiliseconds(), url = LineSafe(url), jsonData = LineSafe(jsonData), tryCount = 0 };
        log.Measure();
        if (log.bytes > MaxQueueBytes)
        {
            Log.Warning("dodar: event-log entry of " + log.bytes.ToString(CultureInfo.InvariantCulture) + " bytes not queued");
            return null;
        }
        Add(log);
        Bound();
        saveListLog();
        return listQueueLog.Contains(log) ? log : null;
    }

    void Add(ObjectLog log)
    {
        listQueueLog.Add(log);
        _queuedBytes += log.bytes;
    }

    /// <summary>Keeps the queue within its bounds by dropping its oldest entries (said once a launch).</summary>
    void Bound()
    {
        int drop = 0;
        long bytes = _queuedBytes;
        while (drop < listQueueLog.Count && (listQueueLog.Count - drop > MaxQueueEntries || bytes > MaxQueueBytes))
            bytes -= listQueueLog[drop++].bytes;
        if (drop == 0) return;
        listQueueLog.RemoveRange(0, drop);
        _queuedBytes = bytes;
        _droppedThisLaunch += drop;
        if (_droppedWarned) return;
        _droppedWarned = true;
        Log.Warning("dodar: event-log queue full (at most " + MaxQueueEntries.ToString(CultureInfo.InvariantCulture) + " entries, "
            + (MaxQueueBytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB): its oldest " + drop.ToString(CultureInfo.InvariantCulture) + " entries dropped");
    }

    /// <summary>Nothing that would end or split a queue line survives in a field (entries of our own never hold any).</summary>
    static string LineSafe(string s) =>
        (s ?? "").Replace("\r", "\\r").Replace("\n", "\\n").Replace(ObjectLog.Sep, ";\\u0073;");

    /// <summary>Writes the queue as it stands, whole, from a worker (the main thread only takes the list of entries).</summary>
    public void saveListLog()
    {
        var path = QueuePath;
        if (path == null || _runtime == null) return;
        var entries = listQueueLog.ToArray();
        _runtime.GetSystem<FileWrites>().Post(path, () =>
        {
            var sb = new StringBuilder();
            foreach (var l in entries) sb.Append(l).Append('\n');
            return new UTF8Encoding(false).GetBytes(sb.ToString());
        });
    }

    public void readLog()
    {
        var path = QueuePath;
        if (path == null) return;
        AtomicFile.SweepStaleTemporaries(path);
        string? text;
        try { text = DataFile.ReadText(path, MaxFileReadBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (e is DataFileRefusedException) SetAside(path, Log.Clean(e.Message));
            else Log.Warning("dodar: ex=" + e.Message);
            return;
        }
        if (text == null) return;
        listQueueLog.Clear();
        _queuedBytes = 0;
        long now = SdkUtil.systemCurrentMiliseconds();
        int lines = 0, bad = 0;
        foreach (var range in text.AsSpan().Split('\n'))
        {
            var line = text.AsSpan()[range].TrimEnd('\r');
            if (line.IsEmpty) continue;
            lines++;
            var log = new ObjectLog();
            if (!log.fromData(line.ToString())) { bad++; continue; }
            if (log.tryCount >= MaxTries && now - log.logId > MaxAgeMs) continue;
            log.Measure();
            Add(log);
        }
        if (lines > 0 && bad == lines)
        {
            // not one line of a queue: a file of something else, kept aside rather than read at every launch
            SetAside(path, "no line is a queue entry");
            return;
        }
        int before = listQueueLog.Count;
        Bound();
        if (listQueueLog.Count != before) saveListLog();
    }

    static void SetAside(string path, string why)
    {
        var aside = AtomicFile.SetAside(path);
        Log.Error("dodar: event-log queue '" + path + "' is not a queue (" + why + "); set aside as '" + aside + "'");
    }

    int _inFlight;
    long _queuedBytes;
    int _droppedThisLaunch;
    bool _droppedWarned;
    Runtime? _runtime;

    /// <summary>Requests of the event log in flight (new entries and resends together).</summary>
    public int InFlight => _inFlight;

    /// <summary>Entries dropped this launch to keep the queue within its bounds.</summary>
    public int DroppedThisLaunch => _droppedThisLaunch;

    /// <summary>
    /// Resends the waiting entries, oldest first, as many at once as the bound on requests in flight leaves room
    /// for. Each entry is tried at most once a launch: one that is refused or gets no answer stays in the queue
    /// for the next launch, and the others go on, so no entry holds back the rest.
    /// </summary>
    public void pushMemLog() => Resend();

    void Resend()
    {
        while (_inFlight < MaxInFlight)
        {
            var log = listQueueLog.Find(static l => !l.triedThisLaunch);
            if (log == null) return;
            var api = Api;
            if (api == null)
            {
                Log.Warning("dodar: ex=no ApiManager to resend the event log");
                return;
            }
            log.triedThisLaunch = true;
            if (!SentToOurServer(log)) continue;
            log.tryCount++;
            saveListLog();
            _inFlight++;
            api.postRequest(log.url, log.jsonData, (ok, reply) =>
            {
                _inFlight--;
                if (IsDelivered(ok, reply) && listQueueLog.Remove(log))
                {
                    _queuedBytes -= log.bytes;
                    saveListLog();
                }
                Resend();
            }, -1, false, false);
        }
    }

    bool _saidForeign;

    /// <summary>
    /// Every entry is made under the event log's address, so one that names another (a damaged or edited queue)
    /// is dropped rather than posted wherever it points; with no address set, entries wait for a launch that has one.
    /// </summary>
    bool SentToOurServer(ObjectLog log)
    {
        var home = BaseAddress();
        if (home.Length == 0) return false;
        if (log.url.StartsWith(home + "/", StringComparison.Ordinal)) return true;
        removeLogwhenLogOkOrOvertime(log);
        if (!_saidForeign) Log.Warning("dodar: event-log entries addressed to another server than the event log's were dropped");
        _saidForeign = true;
        return false;
    }

    /// <summary>Removes one entry and rewrites the file.</summary>
    public void removeLogwhenLogOkOrOvertime(ObjectLog log)
    {
        if (!listQueueLog.Remove(log)) return;
        _queuedBytes -= log.bytes;
        saveListLog();
    }
}
