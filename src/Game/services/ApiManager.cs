/*
 * Sends HTTP requests and hands each reply to a callback, optionally through a reply cache on
 * disk. The getRequest and postRequest overloads build an HttpRequest and pass it to Run, which
 * chooses between server and cache and answers through Answer. BaseApi adds a request id to each
 * reply, and SingleTonApi turns the reply text into a record and keeps callbacks by id.
 * GiftCodeAPI uses that chain: it registers its callback, posts with the id it got back, and
 * removes the callback when the reply or error arrives. The reply classes at the end are plain
 * field holders for JSON.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace Myapi;

/// <summary>
/// The service layer's HTTP requests: GET and POST answered through a callback (success, reply text), with an
/// optional reply cache in the download cache folder and the online time from a web server's date header.
/// </summary>
public sealed class ApiManager : Component
{
    /// <summary>
    /// Instance and Optional may be null; Required is for callers that cannot go on without the
    /// manager.
    /// </summary>
    public static ApiManager? Instance => FirstInstance<ApiManager>.Get();
    public static ApiManager? Optional => Instance;
    public static ApiManager Required => Instance ?? Collaborator.Missing<ApiManager>();

    public const string API_GIFT_CODE = "checkgiftcode?";

    /// <summary>Base address of the makers' game server (a setting).</summary>
    public static string baseAppUrl => GameSettings.Current.GameServerUrl;

    public bool isLoading;
    readonly List<BaseApi> _listApi = new();
    public IReadOnlyList<BaseApi> listApi => _listApi;

    /// <summary>The largest reply taken from the makers' servers.</summary>
    public const int MaxReplyBytes = 4 * 1024 * 1024;

    /// <summary>Seconds a cached reply waits before it is handed over (as a request would).</summary>
    public const float CachedReplyDelay = 0.2f;

    protected override void Awake()
    {
        FirstInstance<ApiManager>.Claim(this);
        isLoading = false;
    }

    protected override void OnDestroy() => FirstInstance<ApiManager>.Release(this);

    HttpService Http => Runtime.GetSystem<HttpService>();

    /// <summary>
    /// The address serves both as the request target and as the cache key. isgetCache allows a
    /// stored reply to be used, and isCache stores a fresh one; the two are independent.
    /// </summary>
    public void getRequest(string urlget, Action<bool, string>? result, int timeout, bool isgetCache, bool isCache) =>
        Run(new HttpRequest { MaxResponseBytes = MaxReplyBytes, Url = urlget ?? "", TimeoutSeconds = Timeout(timeout) }, urlget ?? "", result, isgetCache, isCache);

    /// <summary>
    /// The empty text leads the overload below to send a POST without a body.
    /// </summary>
    public void postRequest(string urlpost, Action<bool, string>? result, int timeout, bool isgetCache, bool isCache) =>
        postRequest(urlpost, "", result, timeout, isgetCache, isCache);

    /// <summary>A text body, form-URL-encoded as UTF-8; an empty text sends no body.</summary>
    public void postRequest(string urlpost, string data, Action<bool, string>? result, int timeout, bool isgetCache, bool isCache)
    {
        var req = string.IsNullOrEmpty(data)
            ? new HttpRequest { MaxResponseBytes = MaxReplyBytes, Method = Inkblade.Engine.HttpMethod.Post, Url = urlpost ?? "", TimeoutSeconds = Timeout(timeout) }
            : new HttpRequest
            {
                MaxResponseBytes = MaxReplyBytes,
                Method = Inkblade.Engine.HttpMethod.Post,
                Url = urlpost ?? "",
                TimeoutSeconds = Timeout(timeout),
                TextBody = FormEncode(data),
                ContentType = "application/x-www-form-urlencoded",
            };
        Run(req, urlpost ?? "", result, isgetCache, isCache);
    }

    /// <summary>
    /// The bytes are sent as they are and labelled as JSON, so the caller must have serialised them
    /// already. Null becomes an empty body.
    /// </summary>
    public void postRequest(string urlpost, byte[] bytes, Action<bool, string>? result, int timeout, bool isgetCache, bool isCache) =>
        Run(new HttpRequest
        {
            MaxResponseBytes = MaxReplyBytes,
            Method = Inkblade.Engine.HttpMethod.Post,
            Url = urlpost ?? "",
            TimeoutSeconds = Timeout(timeout),
            BytesBody = bytes ?? Array.Empty<byte>(),
            ContentType = "application/json",
        }, urlpost ?? "", result, isgetCache, isCache);

    /// <summary>
    /// At least one file makes the request multipart, with the fields as UTF-8 parts ahead of the
    /// files. Without files the same fields go as an ordinary form.
    /// </summary>
    public void postRequest(string urlpost, Dictionary<string, string>? field, Dictionary<string, string>? dicfiles,
        Action<bool, string>? result, int timeout, bool isgetCache, bool isCache)
    {
        HttpRequest req;
        if (dicfiles is { Count: > 0 })
        {
            var parts = new List<MultipartSection>();
            if (field != null) foreach (var (k, v) in field) parts.Add(new MultipartSection(k, Encoding.UTF8.GetBytes(v ?? "")));
            foreach (var (k, path) in dicfiles)
            {
                byte[] content;
                try { content = File.ReadAllBytes(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    // One unreadable file gives up the whole request: the callback gets its
                    // failure before this method returns, nothing is sent and the cache is not
                    // tried.
                    Answer(result, false, "file part '" + k + "' unreadable: " + e.Message);
                    return;
                }
                parts.Add(new MultipartSection(k, content, Path.GetFileName(path)));
            }
            req = new HttpRequest { MaxResponseBytes = MaxReplyBytes, Method = Inkblade.Engine.HttpMethod.Post, Url = urlpost ?? "", TimeoutSeconds = Timeout(timeout), Multipart = parts };
        }
        else
        {
            var fields = new List<KeyValuePair<string, string>>();
            if (field != null) foreach (var kv in field) fields.Add(new(kv.Key, kv.Value ?? ""));
            req = new HttpRequest { MaxResponseBytes = MaxReplyBytes, Method = Inkblade.Engine.HttpMethod.Post, Url = urlpost ?? "", TimeoutSeconds = Timeout(timeout), Form = fields };
        }
        Run(req, urlpost ?? "", result, isgetCache, isCache);
    }

    /// <summary>Above 0 the request's own time-out; otherwise none of its own (the HTTP service's default bounds it).</summary>
    static float Timeout(int seconds) => seconds > 0 ? seconds : 0f;

    /// <summary>
    /// Common end of all requests. Offline with isgetCache set, a stored reply answers and nothing
    /// is sent; in other cases the request goes out, and the cache is tried again only if it fails.
    /// The cache key is the address alone, without body or fields.
    /// </summary>
    void Run(HttpRequest req, string url, Action<bool, string>? result, bool isgetCache, bool isCache)
    {

        // A cached reply stands in for the server only when the network is down, or when the server fails to
        // answer: online, the fresh reply always wins.
        if (isgetCache && Http.Reachability == NetworkReachability.Offline && TryCached(url, result)) return;
        Http.Send(req, r =>
        {
            // no answer (status 0) or an HTTP error status is a failure; below 400 the transfer counts as done
            bool ok = r.StatusCode is >= 200 and < 400;
            if (ok)
            {
                // The caller is answered before the reply is saved. Answer catches what the
                // callback throws, so a failing callback does not prevent the save.
                Answer(result, true, r.Text);
                if (isCache) saveCache(url, r.Text);
                return;
            }
            if (isgetCache && TryCached(url, result)) return;
            // The text slot carries the error here, or "HTTP 404" for a 404 that came without an
            // error text.
            Answer(result, false, r.Error ?? ("HTTP " + r.StatusCode));
        });
    }

    /// <summary>
    /// True means the answer has been scheduled, so the caller must not answer again. False means
    /// nothing was done.
    /// </summary>
    bool TryCached(string url, Action<bool, string>? result)
    {
        var cached = getCache(url);
        // Matches the limit in saveCache: six characters is the shortest reply stored or used, so
        // "{}" is neither. The empty text that getCache returns on failure is turned away here as
        // well.
        if (cached.Length <= 5) return false;
        // Delayed by a coroutine, so the callback does not run inside the caller's own request
        // call.
        StartCoroutine(Later(CachedReplyDelay, () => Answer(result, true, cached)));
        return true;
    }

    static System.Collections.IEnumerator Later(float seconds, Action a)
    {
        yield return new WaitForSeconds(seconds);
        a();
    }

    /// <summary>
    /// An exception from the callback is logged and goes no further, so it cannot break the HTTP
    /// reply handler or the coroutine that called.
    /// </summary>
    static void Answer(Action<bool, string>? result, bool ok, string text)
    {
        if (result == null) return;
        try { result(ok, text); }
        catch (Exception e) { Log.Exception(e, "request callback"); }
    }

    /// <summary>Form-URL-encoding: a space as "+", anything but letters, digits and "-_.*" as %XX (upper case).</summary>
    public static string FormEncode(string text)
    {
        var sb = new StringBuilder(text.Length + 16);
        // Works on UTF-8 bytes, not characters, so one letter may become several escapes: "a é"
        // gives "a+%C3%A9".
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '*') sb.Append(c);
            else if (c == ' ') sb.Append('+');
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Both getCache and saveCache take the path from here; they must keep sharing it, or saved
    /// replies will not be found.
    /// </summary>
    static string CachePath(string url) => Path.Combine(DownLoadUtil.pathCache(), ImageLoader.url2nameData(url, 0));

    /// <summary>
    /// Returns "" both when nothing is stored and when reading fails, so callers need no null
    /// check.
    /// </summary>
    public string getCache(string url)
    {
        try
        {
            var path = CachePath(url);
            return Inkblade.Engine.DataFile.ReadText(path) ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("dodar: ApiManager-getCache err=" + e.Message);
            return "";
        }
    }

    /// <summary>
    /// Saving is best effort: texts of five characters or fewer are skipped, and a disk failure is
    /// logged without reaching the request's caller.
    /// </summary>
    public void saveCache(string url, string dataurl)
    {
        if (url == null || dataurl == null || url.Length <= 5 || dataurl.Length <= 5) return;
        try
        {
            // Runs before the write, which needs the cache folder in place.
            DownLoadUtil.checkDirecCache();
            AtomicFile.WriteAllText(CachePath(url), dataurl);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("dodar: ApiManager-saveCache err=" + e.Message);
        }
    }

    /// <summary>
    /// The current time from a public web server's date header, as milliseconds from 1970 to the local wall-clock
    /// time (callers only compare two answers); (false, -1) when the site, its header or its format fails.
    /// </summary>
    public void getTimeOnline(Action<bool, long> result)
    {
        var url = GameSettings.Current.OnlineDateUrl;
        // only the date header is wanted: the page itself is never read
        Http.Send(new HttpRequest { Url = url, HeadersOnly = true }, r =>
        {
            // The quoted GMT in the format is matched as plain letters and tells the parser no
            // zone, so AssumeUniversal is needed to keep the time from being read as local.
            if (r.IsSuccess && r.Headers.TryGetValue("date", out var date) &&
                DateTime.TryParseExact(date, "ddd, dd MMM yyyy HH:mm:ss 'GMT'", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
            {
                long ms = new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
                // Adds the local offset valid at that moment, daylight saving included. Ten
                // seconds past the epoch in a UTC+7 zone gives 10,000 + 25,200,000 = 25,210,000,
                // so the result is not a true Unix time and must not be compared with one.
                ms += (long)TimeZoneInfo.Local.GetUtcOffset(utc).TotalMilliseconds;
                result(true, ms);
            }
            else result(false, -1);
        });
    }

    /// <summary>
    /// Returns the first listed endpoint that is a T or derives from it, or null when there is
    /// none.
    /// </summary>
    public T? checkApi<T>() where T : BaseApi
    {
        foreach (var a in _listApi) if (a is T t) return t;
        return null;
    }
}

/// <summary>An endpoint whose replies come back by request id.</summary>
public abstract class BaseApi
{
    /// <summary>
    /// Receives the raw reply text with the id given at the request; onLoadErr receives the error
    /// text the same way.
    /// </summary>
    public abstract void onLoadOk(long idRequest, string data);
    public abstract void onLoadErr(long idRequest, string err);

    /// <summary>
    /// The id is captured in the callback, so replies arriving out of order still reach the right
    /// request.
    /// </summary>
    Action<bool, string> Reply(long idRequest) => (ok, text) =>
    {
        if (ok) onLoadOk(idRequest, text);
        else onLoadErr(idRequest, text);
    };

    /// <summary>
    /// Looked up at each request rather than kept, so a replaced manager is picked up.
    /// </summary>
    static ApiManager Manager => ApiManager.Required;

    public void GetRequest(long idRequest, string url, int timeout, bool isgetCache, bool isCache) =>
        Manager.getRequest(url, Reply(idRequest), timeout, isgetCache, isCache);

    public void PostRequest(long idRequest, string url, int timeout, bool isgetCache, bool isCache) =>
        Manager.postRequest(url, Reply(idRequest), timeout, isgetCache, isCache);

    public void PostRequest(long idRequest, string url, string data, int timeout, bool isgetCache, bool isCache) =>
        Manager.postRequest(url, data, Reply(idRequest), timeout, isgetCache, isCache);

    public void PostRequest(long idRequest, string url, byte[] bytes, int timeout, bool isgetCache, bool isCache) =>
        Manager.postRequest(url, bytes, Reply(idRequest), timeout, isgetCache, isCache);

    public void PostRequest(long idRequest, string url, Dictionary<string, string> field, Dictionary<string, string> dicfiles, int timeout, bool isgetCache, bool isCache) =>
        Manager.postRequest(url, field, dicfiles, Reply(idRequest), timeout, isgetCache, isCache);
}

/// <summary>
/// T must be the deriving class itself, as in GiftCodeAPI : SingleTonApi&lt;GiftCodeAPI,
/// GiftCodeOb&gt;; that lets the base create and return the concrete type. TObj is the record a
/// reply is parsed into.
/// </summary>
public abstract class SingleTonApi<T, TObj> : BaseApi where T : SingleTonApi<T, TObj>, new() where TObj : class
{
    /// <summary>
    /// Nested in a generic class, so each T has a Slot type of its own and endpoints do not share
    /// an instance.
    /// </summary>
    sealed class Slot { public T? instance; }

    static T? _instance
    {
        get => Runtime.Current.Local<Slot>().instance;
        set => Runtime.Current.Local<Slot>().instance = value;
    }

    /// <summary>
    /// Highest id given to a callback so far; -1 until the first one is added.
    /// </summary>
    public long idCurrMax = -1;
    public readonly Dictionary<long, Action<TObj?>> callBacks = new();

    static ApiManager? Api => ApiManager.Optional;

    /// <summary>
    /// An endpoint already listed by the manager is preferred to a new one. Whichever is found
    /// first is kept for the runtime.
    /// </summary>
    public static T Instance => _instance ??= Api?.checkApi<T>() ?? new T();

    /// <summary>
    /// The reply records use public fields, which System.Text.Json ignores by default; without
    /// IncludeFields they would come back with nothing filled in.
    /// </summary>
    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>
    /// Keeps ids unique and rising: asking for 1000 three times gives 1000, 1001 and 1002, and 5000
    /// is then taken as it is. Send the request with the returned id, since the one passed in may
    /// belong to another callback. A null callback registers nothing and returns its id unchanged.
    /// </summary>
    public long addQueueCallback(long idRequest, Action<TObj?>? callBack)
    {
        if (callBack == null) return idRequest;
        long id = idCurrMax >= 0 && idRequest <= idCurrMax ? idCurrMax + 1 : idRequest;
        idCurrMax = id;
        callBacks[id] = callBack;
        return id;
    }

    public override void onLoadOk(long idRequest, string data)
    {
        try
        {
            var record = JsonSerializer.Deserialize<TObj>(data, Json);
            // Process runs inside the try, so an exception thrown while handling the record also
            // ends in OnError, not just bad JSON. The JSON text null raises nothing and passes a
            // null record on.
            Process(idRequest, record);
        }
        catch (Exception e) { OnError(idRequest, e.Message); }
    }

    public override void onLoadErr(long idRequest, string err) => OnError(idRequest, err);

    /// <summary>
    /// Does nothing by default, as does Process. A subclass that registers callbacks must remove
    /// and call them in its overrides, or they stay in callBacks.
    /// </summary>
    public virtual void OnError(long idRequest, string error) { }
    public virtual void Process(long idRequest, TObj? data) { }
}

public sealed class GiftCodeAPI : SingleTonApi<GiftCodeAPI, GiftCodeOb>
{
    /// <summary>Asks the game server about a gift code; <paramref name="cb"/> gets the reply record, or none.</summary>
    public void check(string code, Action<GiftCodeOb?> cb)
    {
        // The clock gives the id, and addQueueCallback moves it up when two checks fall in the
        // same millisecond.
        long id = addQueueCallback(SdkUtil.systemCurrentMiliseconds(), cb);
        // the code goes as a query value: encoded, so it cannot add parameters of its own
        string url = ApiManager.baseAppUrl + ApiManager.API_GIFT_CODE + "code=" + Uri.EscapeDataString(code ?? "");
        // A time-out of -1 becomes 0, meaning none of the request's own. Both cache flags are off,
        // so the answer comes from the server and is not stored.
        PostRequest(id, url, -1, false, false);
    }

    public override void Process(long idRequest, GiftCodeOb? data)
    {
        // Removed before it is called: if the callback throws, onLoadOk goes on to OnError, which
        // finds no entry and so does not call it a second time.
        if (callBacks.Remove(idRequest, out var cb)) cb(data);
    }

    public override void OnError(long idRequest, string error)
    {
        base.OnError(idRequest, error);
        // Null tells the caller that the request or its parsing failed. A refusal that the server
        // sends as a readable record comes through Process instead.
        if (callBacks.Remove(idRequest, out var cb)) cb(null);
    }
}

public class ApiResultOb { public string? message; public int status; }

public class GiftCodeRewardOb { public int amount; public int type; }

/// <summary>
/// Filled by field name, and the match is case-sensitive by default, so renaming a field here
/// breaks the link to the server's key. A key missing from the reply leaves null or 0.
/// </summary>
public class GiftCodeOb
{
    public string? message;
    public List<GiftCodeRewardOb>? rewards;
    public int status;

    /// <summary>Granting the rewards is the caller's; nothing is granted here.</summary>
    public void RcvReward() { }
}

public class BaseBuildingOb { public int id; public int level; public int levellost; }

public class OtherAttack { public string? deviceid; public string? name; public string? userid; public int type; }

public class LoginResultOb
{
    public int status;
    public string? message;
    public int currentcoin, defendwarriorlost, coinlost, attack, world;
    public List<BaseBuildingOb>? playerbuilding;
    public List<OtherAttack>? listattack;
}

/// <summary>
/// Inherited fields are read along with these, so one JSON object per player can fill both sets.
/// </summary>
public class EnemyObject : LoginResultOb
{
    public string? otheruserid, otherusername, otheruserdeviceid;
    public int defendwarrior;
    public string? countrycode;
    public int type;
}

public class GetOtherResultOb { public List<EnemyObject>? players; public int status; public string? message; }

public class EnemyRevengerObj
{
    public string? name, deviceid, userid;
    public int type, attack, coin, world;
    public string? countrycode;
    public int defendwarrior;
    public List<BaseBuildingOb>? playerbuilding;
}

public class GetListRevengeResult { public List<EnemyRevengerObj>? listattack; public int status; }

public class LogInstallOb { public string? message; public int status; }
