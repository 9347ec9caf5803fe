using System.Net;
using System.Net.Http.Headers;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;

namespace Inkblade.Engine;

public enum HttpMethod { Get, Post }

/// <summary>One request. Exactly one of the body forms is used for a POST.</summary>
public sealed class HttpRequest
{
    public HttpMethod Method { get; init; } = HttpMethod.Get;
    public string Url { get; init; } = "";
    /// <summary>Request headers; a Content-Type here applies to the body and wins over <see cref="ContentType"/>.</summary>
    public Dictionary<string, string> Headers { get; init; } = new();
    /// <summary>Seconds; 0 means the service default.</summary>
    public float TimeoutSeconds { get; init; }
    public string? TextBody { get; init; }
    public byte[]? BytesBody { get; init; }
    /// <summary>For a text or bytes body (text/plain and application/octet-stream when not given).</summary>
    public string? ContentType { get; init; }
    /// <summary>Sent as application/x-www-form-urlencoded.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; init; }
    /// <summary>Sent as multipart/form-data.</summary>
    public IReadOnlyList<MultipartSection>? Multipart { get; init; }
    /// <summary>The largest reply body this call takes (0: the service's <see cref="HttpService.MaxResponseBytes"/>); a larger one fails.</summary>
    public int MaxResponseBytes { get; init; }
    /// <summary>Only the status and headers are wanted: the body is never read (a reachability check, a date).</summary>
    public bool HeadersOnly { get; init; }
}

public sealed record MultipartSection(string Name, byte[] Data, string? FileName = null, string? ContentType = null);

/// <summary>
/// The answer: delivered on the main thread. <see cref="Error"/> is set on a failure: with no answer
/// (time-out, refused, unknown host) StatusCode is 0; an HTTP error status keeps its status, body and
/// headers and Error reads "HTTP nnn".
/// </summary>
public sealed class HttpResponse
{
    public int StatusCode { get; init; }
    public string Text { get; init; } = "";
    public byte[] Bytes { get; init; } = Array.Empty<byte>();
    public Dictionary<string, string> Headers { get; init; } = new(StringComparer.OrdinalIgnoreCase);
    public string? Error { get; init; }
    public bool IsSuccess => Error == null && StatusCode >= 200 && StatusCode < 300;
    /// <summary>
    /// Whether the body is known to be whole: its declared length met, or a chunked body's end reached. A body that
    /// ends when the connection closes may have been cut anywhere, and is not to be kept as a finished file.
    /// </summary>
    public bool BodyEndKnown { get; init; } = true;
}

public enum NetworkReachability { Unknown, Offline, Online }

/// <summary>
/// HTTP client whose results arrive on the main thread, always through <see cref="Runtime.MainThread"/>
/// (never inside the call that sent the request). Only http and https addresses are sent.
/// </summary>
public sealed class HttpService : EngineSystem
{
    public const float DefaultTimeout = 10f;

    /// <summary>Bodies larger than this are refused rather than buffered, unless a request sets its own cap.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    // One client for the process: sockets are pooled across requests and runtimes.
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own
    };

    readonly CancellationTokenSource _lifetime = new();
    NetworkReachability? _reachabilityOverride;
    int _probed = (int)NetworkReachability.Unknown, _probing;
    double _probedAt = double.NegativeInfinity;
    int _inFlight;

    /// <summary>Seconds for a request that gives none.</summary>
    public float DefaultTimeoutSeconds { get; set; } = DefaultTimeout;

    /// <summary>Requests sent whose answer has not yet been handed to its callback.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// The system's view of the network, probed at most once a second. Setting it (tests, a settings screen)
    /// overrides the probe; setting Unknown hands back to the probe. While it is set to Offline every request
    /// answers "offline" without touching the network.
    /// </summary>
    public NetworkReachability Reachability
    {
        get => _reachabilityOverride ?? Probe();
        set => _reachabilityOverride = value == NetworkReachability.Unknown ? null : value;
    }

    /// <summary>False only when the network is known to be down.</summary>
    public bool IsNetworkAvailable => Reachability != NetworkReachability.Offline;

    NetworkReachability Probe()
    {
        double now = Runtime?.Time.RealtimeSinceStartup ?? 0f;
        if (now - _probedAt < 1f) return (NetworkReachability)Volatile.Read(ref _probed);
        bool first = double.IsNegativeInfinity(_probedAt);
        _probedAt = now;
        // asking the system reads every interface (milliseconds): only the first answer is waited for, later ones
        // come from a worker and the last answer stands meanwhile
        if (first) Volatile.Write(ref _probed, (int)AskSystem());
        else if (Interlocked.CompareExchange(ref _probing, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static s =>
            {
                Volatile.Write(ref s._probed, (int)AskSystem());
                Volatile.Write(ref s._probing, 0);
            }, this, preferLocal: false);
        return (NetworkReachability)Volatile.Read(ref _probed);
    }

    static NetworkReachability AskSystem()
    {
        try { return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.Online : NetworkReachability.Offline; }
        catch (NetworkInformationException) { return NetworkReachability.Unknown; }
    }

    public void Get(string url, Action<HttpResponse> onDone, IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = 0) =>
        Send(new HttpRequest { Url = url, Headers = Copy(headers), TimeoutSeconds = timeoutSeconds }, onDone);

    /// <summary>A download of raw bytes (pictures and the like); the caller decodes.</summary>
    public void GetBytes(string url, Action<HttpResponse> onDone) => Get(url, onDone);

    public void PostText(string url, string text, string? contentType, Action<HttpResponse> onDone,
        IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = 0) =>
        Send(new HttpRequest { Method = HttpMethod.Post, Url = url, TextBody = text ?? "", ContentType = contentType, Headers = Copy(headers), TimeoutSeconds = timeoutSeconds }, onDone);

    public void PostBytes(string url, byte[] bytes, string? contentType, Action<HttpResponse> onDone,
        IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = 0) =>
        Send(new HttpRequest { Method = HttpMethod.Post, Url = url, BytesBody = bytes ?? Array.Empty<byte>(), ContentType = contentType, Headers = Copy(headers), TimeoutSeconds = timeoutSeconds }, onDone);

    public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, Action<HttpResponse> onDone,
        IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = 0) =>
        Send(new HttpRequest { Method = HttpMethod.Post, Url = url, Form = fields ?? Array.Empty<KeyValuePair<string, string>>(), Headers = Copy(headers), TimeoutSeconds = timeoutSeconds }, onDone);

    public void PostMultipart(string url, IReadOnlyList<MultipartSection> sections, Action<HttpResponse> onDone,
        IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = 0) =>
        Send(new HttpRequest { Method = HttpMethod.Post, Url = url, Multipart = sections ?? Array.Empty<MultipartSection>(), Headers = Copy(headers), TimeoutSeconds = timeoutSeconds }, onDone);

    static Dictionary<string, string> Copy(IReadOnlyDictionary<string, string>? headers)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (headers != null) foreach (var (k, v) in headers) d[k] = v;
        return d;
    }

    public void Send(HttpRequest request, Action<HttpResponse> onDone)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onDone);
        if (_lifetime.IsCancellationRequested) return; // the runtime is gone; nobody is left to answer

        if (_reachabilityOverride == NetworkReachability.Offline)
        {
            Deliver(onDone, Failure("offline"));
            return;
        }

        HttpRequestMessage message;
        try { message = Build(request); }
        catch (ArgumentException e)
        {
            Deliver(onDone, Failure(e.Message));
            return;
        }

        float seconds = request.TimeoutSeconds > 0 && float.IsFinite(request.TimeoutSeconds) ? request.TimeoutSeconds : DefaultTimeoutSeconds;
        int cap = request.HeadersOnly ? 0 : request.MaxResponseBytes > 0 ? request.MaxResponseBytes : MaxResponseBytes;
        Interlocked.Increment(ref _inFlight);
        var token = _lifetime.Token;
        // Off the main thread from the first byte: name lookup and connect never stall a frame.
        _ = Task.Run(async () =>
        {
            HttpResponse? response = await Run(message, seconds, cap, token).ConfigureAwait(false);
            if (response == null) { Interlocked.Decrement(ref _inFlight); return; }
            // counted down on the main thread as it is handed over: no frame sees 0 in flight with an answer still queued
            Runtime.MainThread.Post(() =>
            {
                Interlocked.Decrement(ref _inFlight);
                onDone(response);
            });
        });
    }

    void Deliver(Action<HttpResponse> onDone, HttpResponse response) => Runtime.MainThread.Post(() => onDone(response));

    static HttpResponse Failure(string error) => new() { Error = error };

    /// <summary>Answers null only when the runtime shut down while the request was out. A cap of 0 reads no body.</summary>
    static async Task<HttpResponse?> Run(HttpRequestMessage message, float seconds, int cap, CancellationToken lifetime)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(lifetime);
        cts.CancelAfter(TimeSpan.FromSeconds(seconds));
        try
        {
            using (message)
            using (var answer = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false))
            {
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in answer.Headers) headers[h.Key] = string.Join(", ", h.Value);
                foreach (var h in answer.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);

                // headers only: the answer is disposed unread, which closes the body's stream
                byte[] bytes = cap > 0 ? await ReadLimited(answer.Content, cap, cts.Token).ConfigureAwait(false) : Array.Empty<byte>();
                int status = (int)answer.StatusCode;
                return new HttpResponse
                {
                    StatusCode = status,
                    Bytes = bytes,
                    Text = Decode(bytes, answer.Content.Headers.ContentType?.CharSet),
                    Headers = headers,
                    BodyEndKnown = cap <= 0 || answer.Content.Headers.ContentLength != null || answer.Headers.TransferEncodingChunked == true,
                    Error = status >= 200 && status < 300 ? null : "HTTP " + status,
                };
            }
        }
        catch (OperationCanceledException) when (lifetime.IsCancellationRequested)
        {
            return null;
        }
        catch (OperationCanceledException)
        {
            return Failure($"timed out after {seconds:0.###} s");
        }
        catch (Exception e)
        {
            return Failure(Describe(e));
        }
    }

    /// <summary>
    /// Reads the body as it streams in, failing as soon as it passes <paramref name="cap"/> (at once when the declared
    /// length does): an oversized reply costs at most the cap, never its whole size.
    /// </summary>
    static async Task<byte[]> ReadLimited(HttpContent content, int cap, CancellationToken token)
    {
        long? declared = content.Headers.ContentLength;
        if (declared > cap) throw new InvalidDataException($"response too large ({declared} bytes, at most {cap} taken)");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (declared is long exact)
        {
            // the declared length: read straight into the answer's own array, no second copy
            var body = new byte[exact];
            int at = 0;
            while (at < body.Length)
            {
                int n = await stream.ReadAsync(body.AsMemory(at), token).ConfigureAwait(false);
                if (n == 0) throw new InvalidDataException("connection closed before the answer's declared length");
                at += n;
            }
            return body;
        }
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + read > cap) throw new InvalidDataException($"response too large (more than {cap} bytes)");
            ms.Write(buffer, 0, read);
        }
        return ms.ToArray();
    }

    static string Decode(byte[] bytes, string? charset)
    {
        if (bytes.Length == 0) return "";
        // A byte-order mark decides over the declared charset.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) return Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE) return Encoding.Unicode.GetString(bytes, 2, bytes.Length - 2);
        if (bytes.Length >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF) return Encoding.BigEndianUnicode.GetString(bytes, 2, bytes.Length - 2);
        Encoding enc = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { enc = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { }
        }
        return enc.GetString(bytes);
    }

    static string Describe(Exception e)
    {
        if (e is InvalidDataException) return e.Message;
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException se)
            {
                switch (se.SocketErrorCode)
                {
                    case SocketError.ConnectionRefused: return "connection refused: " + e.Message;
                    case SocketError.HostNotFound:
                    case SocketError.NoData:
                    case SocketError.TryAgain: return "host not found: " + e.Message;
                    case SocketError.NetworkUnreachable:
                    case SocketError.HostUnreachable: return "network unreachable: " + e.Message;
                    case SocketError.ConnectionReset:
                    case SocketError.ConnectionAborted: return "connection reset: " + e.Message;
                }
            }
        }
        if (e is HttpRequestException hre)
        {
            switch (hre.HttpRequestError)
            {
                case HttpRequestError.NameResolutionError: return "host not found: " + e.Message;
                case HttpRequestError.SecureConnectionError: return "secure connection failed: " + e.Message;
                case HttpRequestError.ConnectionError: return "connection failed: " + e.Message;
                case HttpRequestError.ResponseEnded: return "connection closed before the answer: " + e.Message;
            }
        }
        return "request failed: " + e.Message;
    }

    /// <summary>Throws <see cref="ArgumentException"/> with the text the caller is answered with.</summary>
    static HttpRequestMessage Build(HttpRequest r)
    {
        if (!TryHttpUri(r.Url, out var uri)) throw new ArgumentException($"only http and https addresses are sent: {Log.Address(r.Url)}");

        int bodies = (r.TextBody != null ? 1 : 0) + (r.BytesBody != null ? 1 : 0) + (r.Form != null ? 1 : 0) + (r.Multipart != null ? 1 : 0);
        if (bodies > 1) throw new ArgumentException("a request has at most one body");
        if (bodies > 0 && r.Method != HttpMethod.Post) throw new ArgumentException("only a POST has a body");

        HttpContent? content = null;
        if (r.Method == HttpMethod.Post)
        {
            if (r.TextBody != null)
            {
                content = new StringContent(r.TextBody, Encoding.UTF8);
                SetContentType(content, r.ContentType ?? "text/plain; charset=utf-8");
            }
            else if (r.BytesBody != null)
            {
                content = new ByteArrayContent(r.BytesBody);
                SetContentType(content, r.ContentType ?? "application/octet-stream");
            }
            else if (r.Form != null)
            {
                foreach (var (k, v) in r.Form)
                    if (k == null || v == null) throw new ArgumentException("form fields need a name and a value");
                content = new FormUrlEncodedContent(r.Form);
            }
            else if (r.Multipart != null)
            {
                var multi = new MultipartFormDataContent();
                foreach (var s in r.Multipart)
                {
                    if (s == null || string.IsNullOrEmpty(s.Name)) throw new ArgumentException("a multipart section needs a name");
                    var part = new ByteArrayContent(s.Data ?? Array.Empty<byte>());
                    part.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data")
                    {
                        Name = Quote(s.Name),
                        FileName = s.FileName != null ? Quote(s.FileName) : null,
                    };
                    if (s.ContentType != null) SetContentType(part, s.ContentType);
                    multi.Add(part);
                }
                content = multi;
            }
            else content = new ByteArrayContent(Array.Empty<byte>());
        }

        var m = new HttpRequestMessage(r.Method == HttpMethod.Post ? System.Net.Http.HttpMethod.Post : System.Net.Http.HttpMethod.Get, uri) { Content = content };
        foreach (var (name, value) in r.Headers)
        {
            if (!IsToken(name)) throw new ArgumentException($"bad header name '{name}'");
            if (value == null || value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0) throw new ArgumentException($"bad value for header '{name}'");
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue; // always computed from the body
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                if (content != null) SetContentType(content, value);
                continue;
            }
            if (m.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content-Language, Content-Encoding and the like belong to the body.
            if (content == null || !content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"header '{name}' does not fit this request");
        }
        return m;
    }

    static void SetContentType(HttpContent content, string value)
    {
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0) throw new ArgumentException("bad content type");
        if (MediaTypeHeaderValue.TryParse(value, out var parsed))
        {
            // The multipart boundary is ours; a caller's multipart type without one keeps it.
            if (content is MultipartContent && content.Headers.ContentType is { } old &&
                !parsed.Parameters.Any(p => p.Name.Equals("boundary", StringComparison.OrdinalIgnoreCase)))
            {
                foreach (var p in old.Parameters)
                    if (p.Name.Equals("boundary", StringComparison.OrdinalIgnoreCase)) parsed.Parameters.Add(p);
            }
            content.Headers.ContentType = parsed;
            return;
        }
        content.Headers.Remove("Content-Type");
        if (!content.Headers.TryAddWithoutValidation("Content-Type", value)) throw new ArgumentException($"bad content type '{value}'");
    }

    static string Quote(string s)
    {
        if (s.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0) throw new ArgumentException("bad multipart name");
        return "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
    }

    static bool IsToken(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (char c in name)
        {
            if (c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c)) return false;
        }
        return true;
    }

    /// <summary>An absolute http or https address, else false.</summary>
    public static bool TryHttpUri(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        // the parser drops tabs and line breaks silently; an address holding them is not taken at all
        if (Log.HasControl(url.AsSpan().Trim())) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    public override void Shutdown() => _lifetime.Cancel();
}
