using System.Collections;
using System.Text;
using System.Text.Json;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace Networking;

/// <summary>Route selector of the game backend.</summary>
public enum Tags
{
    Login = 0,
    GetUserRandom = 1,
    GetLeaderboard = 2,
    UpdateScore = 3,
    GetSeason = 4,
    GetEvent = 5,
}

/// <summary>
/// The game backend client: GET and POST on the routes of <see cref="Tags"/>, and the connection check.
/// Every request answers once, on the main thread, with (success, reply text); callers decode the envelope.
/// </summary>
public sealed class NetworkController : Singleton<NetworkController>
{
    public const string JsonContentType = "application/json; charset=utf-8";

    /// <summary>Replies longer than this are failures: nothing the backend sends is this big.</summary>
    public const int MaxReplyChars = 4 * 1024 * 1024;

    /// <summary>The most a backend reply may stream in before it is dropped (a UTF-8 reply of the longest text).</summary>
    public const int MaxReplyBytes = MaxReplyChars;

    public string Url = "";
    public string routerApi = "";
    public string urlApi = "";
    /// <summary>Seconds; 0 or less means no time-out.</summary>
    public int timeOut = 10;

    /// <summary>How requests leave; the engine's HTTP service unless a test puts its own in.</summary>
    internal Action<HttpRequest, Action<HttpResponse>>? Transport;

    protected override void Awake()
    {
        base.Awake();
        var s = GameSettings.Current;
        Url = s.BackendUrl;
        timeOut = s.BackendTimeoutSeconds;
    }

    public static string RouteOf(Tags tags) => tags switch
    {
        Tags.Login => "api/save-data-info/",
        Tags.GetUserRandom => "api/get-list-user-randomly/",
        Tags.GetLeaderboard => "api/get-leaderboard/",
        Tags.GetSeason => "api/get-season",
        Tags.GetEvent => "api/get-event",
        _ => "",
    };

    public void SetupRouter(Tags tags)
    {
        routerApi = RouteOf(tags);
        urlApi = Url + "/" + routerApi;
    }

    /// <summary>One value of a query text, percent-encoded so that it cannot change the query's shape.</summary>
    public static string QueryValue(string? value) => Uri.EscapeDataString(value ?? "");

    public void APIGet(Tags tags, Action<bool, string?>? result, string para)
    {
        SetupRouter(tags);
        StartCoroutine(Request(urlApi + para, null, result));
    }

    public void APIPost<T>(Tags tags, T datas, Action<bool, string?>? result, string para)
    {
        SetupRouter(tags);
        byte[] body;
        try { body = FormEncode(SerializeBody(datas)); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // A record the serializer cannot write is this request's failure, not the caller's exception.
            Log.Error("backend body: " + e.Message);
            StartCoroutine(Fail(result, e.Message));
            return;
        }
        StartCoroutine(Request(urlApi + para, body, result));
    }

    IEnumerator Fail(Action<bool, string?>? result, string error)
    {
        yield return null;
        if (IsActiveAndEnabled) result?.Invoke(false, error);
    }

    /// <summary>The JSON text of a record: public members by name, in declaration order, nulls written.</summary>
    public static string SerializeBody<T>(T datas) => JsonSerializer.Serialize(datas, Battle.RecordJson.Backend);

    /// <summary>
    /// The form encoding of a body text: UTF-8 bytes; a space as %20; bytes outside 0x20..0x7E and the characters
    /// @&amp;;:&lt;&gt;=?"'/\!#%+$,{}|^[]` as a percent sign and two lower-case hex digits; every other byte as it is.
    /// </summary>
    public static byte[] FormEncode(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        int extra = 0;
        foreach (byte b in bytes) if (NeedsEscape(b)) extra += 2;
        var output = new byte[bytes.Length + extra];
        int w = 0;
        foreach (byte b in bytes)
        {
            if (!NeedsEscape(b)) { output[w++] = b; continue; }
            output[w++] = (byte)'%';
            output[w++] = (byte)"0123456789abcdef"[b >> 4];
            output[w++] = (byte)"0123456789abcdef"[b & 15];
        }
        return output;
    }

    const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    static bool NeedsEscape(byte b) => b <= 0x20 || b > 0x7E || Reserved.IndexOf((char)b) >= 0;

    /// <summary>
    /// The success rule: an answer with status 200 exactly. No answer or an HTTP error status fails with the error's
    /// description; any other status fails without a text.
    /// </summary>
    public static (bool ok, string? text) Outcome(HttpResponse resp)
    {
        int status = resp.StatusCode;
        if (status <= 0 || status >= 400) return (false, resp.Error ?? "HTTP " + status);
        if (status != 200) return (false, null);
        if (resp.Error != null) return (false, resp.Error);
        if (resp.Text.Length > MaxReplyChars) return (false, "reply too large");
        return (true, resp.Text);
    }

    /// <summary>"No time-out" still ends some day: a request left open for a day is as good as unanswered.</summary>
    internal const float NoTimeoutSeconds = 86_400f;

    IEnumerator Request(string address, byte[]? body, Action<bool, string?>? result)
    {
        // The address is fixed now: a later SetupRouter does not move this request.
        if (Url.Length == 0)
        {
            // Offline: fail at the next frame, never inside the caller.
            yield return null;
            if (IsActiveAndEnabled) result?.Invoke(false, "offline");
            yield break;
        }
        float seconds = timeOut > 0 ? timeOut : NoTimeoutSeconds;
        var req = body == null
            ? new HttpRequest { Method = Inkblade.Engine.HttpMethod.Get, Url = address, TimeoutSeconds = seconds, MaxResponseBytes = MaxReplyBytes }
            : new HttpRequest
            {
                Method = Inkblade.Engine.HttpMethod.Post,
                Url = address,
                TimeoutSeconds = seconds,
                BytesBody = body,
                ContentType = JsonContentType,
                MaxResponseBytes = MaxReplyBytes,
            };
        HttpResponse? resp = null;
        Send(req, r => resp = r);
        // The HTTP service ends a late request with a time-out failure, so every request is answered; at least a
        // frame passes first, so no answer ever runs inside the caller.
        do yield return null; while (resp == null);
        if (!IsActiveAndEnabled) yield break;
        var (ok, text) = Outcome(resp);
        result?.Invoke(ok, text);
    }

    void Send(HttpRequest req, Action<HttpResponse> done)
    {
        try
        {
            if (Transport != null) Transport(req, done);
            else Runtime.GetSystem<HttpService>().Send(req, done);
        }
        catch (Exception e)
        {
            Log.Exception(e, "backend request");
            done(new HttpResponse { Error = e.Message });
        }
    }

    /// <summary>
    /// Plain GET of the public site's home page: true when it answered without a connection or HTTP error. The answer
    /// comes in a later frame, never inside the call.
    /// </summary>
    public void CheckInternetConnection(Action<bool>? callback)
    {
        // The poll runs every few seconds for the whole game: its checks are kept and used again, and the request is
        // built and sent from a worker, so the frame that asks allocates nothing.
        var check = _freeChecks.Count > 0 ? _freeChecks.Pop() : new ConnectionCheck();
        check.Callback = callback;
        _checksOut.Add(check);
        var site = GameSettings.Current.ConnectionCheckUrl;
        // No site to ask: the platform's own report decides, in the next frame.
        if (site.Length == 0) { check.AskPlatform = true; return; }
        if (check.Request?.Url != site) check.Request = new HttpRequest { Url = site, HeadersOnly = true };
        if (Transport != null) { Transport(check.Request, check.OnAnswer); return; }
        check.Http ??= Runtime.GetSystem<HttpService>();
        // the service's own time-out bounds the check, so every check is answered
        ThreadPool.UnsafeQueueUserWorkItem(check, preferLocal: false);
    }

    readonly List<ConnectionCheck> _checksOut = new();
    readonly Stack<ConnectionCheck> _freeChecks = new();

    protected override void Update()
    {
        for (int i = 0; i < _checksOut.Count; i++)
        {
            var check = _checksOut[i];
            bool online;
            if (check.AskPlatform) online = Runtime.GetSystem<HttpService>().Reachability != NetworkReachability.Offline;
            // Redirects are followed; an answer below 400 means the site was reached (its page is never downloaded).
            else if (check.Answer is { } r) online = r.StatusCode > 0 && r.StatusCode < 400;
            else continue;
            _checksOut.RemoveAt(i--);
            var callback = check.Callback;
            check.Callback = null;
            check.Answer = null;
            check.AskPlatform = false;
            _freeChecks.Push(check);
            callback?.Invoke(online);
        }
    }

    /// <summary>One connection check, used again once answered.</summary>
    sealed class ConnectionCheck : IThreadPoolWorkItem
    {
        public readonly Action<HttpResponse> OnAnswer;
        public HttpRequest? Request;
        public HttpService? Http;
        public Action<bool>? Callback;
        public HttpResponse? Answer;
        public bool AskPlatform;

        public ConnectionCheck() => OnAnswer = r => Answer = r;

        // on a worker; the service hands the answer to the main thread
        public void Execute()
        {
            try { Http!.Send(Request!, OnAnswer); }
            catch (Exception e)
            {
                Log.Exception(e, "connection check");
                Http!.Runtime.MainThread.Post(() => OnAnswer(new HttpResponse { Error = e.Message }));
            }
        }
    }
}

/// <summary>
/// The backend's reply envelope: "status" 1 is success, "data" the payload. <see cref="TryParse"/> turns any text,
/// malformed or not, into an envelope or none, never an exception.
/// </summary>
public sealed class BaseResult<T>
{
    public int status;
    public T? data;

    public bool IsSuccess => status == 1;

    public static BaseResult<T>? TryParse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > NetworkController.MaxReplyChars) return null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("status", out var st)
                || st.ValueKind != JsonValueKind.Number)
                return null;
            return doc.RootElement.Deserialize<BaseResult<T>>(Battle.RecordJson.Backend);
        }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
        catch (FormatException) { return null; }
    }

    /// <summary>True with the payload only for a reply that is an envelope with status 1.</summary>
    public static bool TryGetSuccess(bool requestOk, string? text, out T? payload)
    {
        payload = default;
        if (!requestOk) return false;
        var r = TryParse(text);
        if (r == null || !r.IsSuccess) return false;
        payload = r.data;
        return true;
    }
}

/// <summary>Request envelope of the backend's protocol; declared, never sent.</summary>
public sealed class BaseRequest<T>
{
    public Tags Tags { get; set; }
    public T? Data { get; set; }
}
