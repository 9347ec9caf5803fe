/*
 * Exercises HttpService over real sockets on 127.0.0.1. LoopbackServer records and answers
 * requests on a background task, while ClosedPort gives an address that refuses connections. A
 * test takes the service from a HeadlessHost, sends a request with a callback, then runs frames,
 * often through Pump, until the callback has stored a response. Callbacks run inside those frames
 * on the test's own thread, so the locals they set need no lock; the server's record is filled on
 * another thread and is read through Requests.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Inkblade.Engine;

namespace Inkblade.Tests.Engine;

/// <summary>An HTTP server on 127.0.0.1 that records what it was sent and answers with a handler.</summary>
sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Made only once the body has been read to its end, so a test can inspect it after the
    /// connection has closed. ContentType is null when the client sent none.
    /// </summary>
    public sealed record Seen(string Method, string PathAndQuery, Dictionary<string, string> Headers, string? ContentType, byte[] Body);

    readonly HttpListener _listener = new();
    readonly Func<Seen, HttpListenerResponse, byte[]> _answer;
    /// <summary>
    /// Added to by Loop on a pool thread and copied by the test's thread, so both sides take the
    /// lock on this list.
    /// </summary>
    readonly List<Seen> _seen = new();
    readonly Task _loop;

    /// <summary>
    /// The handler runs on the loop's thread. It may set the status and headers on the response and
    /// returns the body, which is written only after it returns.
    /// </summary>
    public LoopbackServer(Func<Seen, HttpListenerResponse, byte[]> answer)
    {
        _answer = answer;
        // FreePort lets the port go before the listener takes it, so someone else can get it in
        // between. Five failed starts (attempt 0 to 4) are retried on a new port; a sixth throws
        // out of the constructor.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            // Without this the prefix of a failed attempt would stay in the list and be asked for
            // again beside the new one.
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        // Must follow a successful Start: Loop ends at once when the listener is not listening.
        _loop = Task.Run(Loop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// A copy, so a test can walk it while the loop adds more.
    /// </summary>
    public Seen[] Requests { get { lock (_seen) return _seen.ToArray(); } }

    /// <summary>
    /// Binding to port 0 makes the system choose a port. The number has to be read before Stop, and
    /// nothing reserves it afterwards.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Serves one request at a time: the next is not taken until this answer is finished or
    /// aborted. Stopping the listener makes the pending GetContextAsync throw, which ends the loop.
    /// </summary>
    async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var req = ctx.Request;
            using var body = new MemoryStream();
            await req.InputStream.CopyToAsync(body);
            // Header names compare without regard to case, so tests can look them up however the
            // client spelled them.
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? k in req.Headers.AllKeys) if (k != null) headers[k] = req.Headers[k] ?? "";
            var seen = new Seen(req.HttpMethod, req.Url!.PathAndQuery, headers, req.ContentType, body.ToArray());
            // Recorded before the answer is made, so a test that has its response is sure to find
            // the request in Requests.
            lock (_seen) _seen.Add(seen);
            try
            {
                // When the handler or the write throws, only this connection is aborted; the loop
                // goes on to the next request.
                var bytes = _answer(seen, ctx.Response);
                // Counts bytes, not characters, and must be set before the first write: "héllo
                // abc" is 9 characters but 10 bytes.
                ctx.Response.ContentLength64 = bytes.Length;
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception) { ctx.Response.Abort(); }
        }
    }

    public void Dispose()
    {
        // closing after the stop looks the port up again, and can find it taken by another test's server by then
        try { _listener.Stop(); _listener.Close(); } catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
        // Bounded, so a handler that is still busy delays the end of a test by two seconds at
        // most.
        _loop.Wait(TimeSpan.FromSeconds(2));
    }
}

/// <summary>
/// A loopback port held for the test and never listened on: a connection to it is refused, and no other test's
/// server can take it meanwhile (a port only looked up and let go may be handed to the next server).
/// </summary>
sealed class ClosedPort : IDisposable
{
    readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    /// <summary>
    /// Port 0 lets the system choose; Port reads the chosen number back from the bound socket.
    /// </summary>
    public ClosedPort() { _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0)); }

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;
    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    public void Dispose() => _socket.Dispose();
}

public class HttpServiceTests
{
    /// <summary>Wall seconds after which a wait on the network gives up: it only ends a test that would hang.</summary>
    internal const double HangSeconds = 60;

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds (the network is real time). The deadline only ends a test that
    /// would otherwise hang; it is generous, since a loaded machine can be slow.
    /// </summary>
    internal static bool Pump(HeadlessHost host, Func<bool> done, double wallSeconds = HangSeconds)
    {
        var sw = Stopwatch.StartNew();
        // The inner function returns true both on success and at the deadline, so done is asked
        // once more to tell the two apart. It must therefore be harmless to call repeatedly.
        return host.RunUntil(() =>
        {
            if (done()) return true;
            if (sw.Elapsed.TotalSeconds > wallSeconds) return true;
            // Gives the network threads time to work between frames instead of spinning through
            // them.
            Thread.Sleep(1);
            return false;
        }, 1e5f) && done();
    }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Get_sends_headers_and_delivers_status_body_and_headers_on_the_main_thread_during_a_frame()
    {
        using var server = new LoopbackServer((seen, res) =>
        {
            res.StatusCode = 200;
            res.ContentType = "text/plain; charset=utf-8";
            res.Headers["X-Answer"] = "42";
            return Utf8("héllo " + seen.Headers.GetValueOrDefault("X-Token"));
        });
        using var host = new HeadlessHost();
        var http = host.Runtime.GetSystem<HttpService>();
        int mainThread = Environment.CurrentManagedThreadId;
        HttpResponse? got = null;
        // Values no real callback can leave behind, so a callback that never ran cannot pass the
        // checks below.
        int callbackThread = -1, callbackFrame = -1;

        http.Get(server.Url("/hello?x=1&y=%20"), r =>
        {
            got = r;
            callbackThread = Environment.CurrentManagedThreadId;
            callbackFrame = host.Runtime.Time.FrameCount;
        }, new Dictionary<string, string> { ["X-Token"] = "abc" });

        // The answer is in long before anyone runs a frame: it still waits for one.
        var sw = Stopwatch.StartNew();
        while (server.Requests.Length == 0 && sw.Elapsed.TotalSeconds < 60) Thread.Sleep(1);
        // The server records a request before it answers, so this pause lets the response travel
        // back. Only then does an empty result show that delivery waits for a frame.
        Thread.Sleep(100);
        Assert.Null(got);

        Assert.True(Pump(host, () => got != null));
        Assert.Equal(mainThread, callbackThread);
        Assert.True(callbackFrame >= 1);
        Assert.Null(got!.Error);
        Assert.True(got.IsSuccess);
        Assert.Equal(200, got.StatusCode);
        Assert.Equal("héllo abc", got.Text);
        Assert.Equal(Utf8("héllo abc"), got.Bytes);
        // Sent as "X-Answer" and read in lower case: response headers are looked up without regard
        // to case.
        Assert.Equal("42", got.Headers["x-answer"]);
        Assert.StartsWith("text/plain", got.Headers["Content-Type"]);

        var seen = Assert.Single(server.Requests);
        Assert.Equal("GET", seen.Method);
        // The escape arrives as it was written: "%20" is neither decoded nor escaped a second
        // time.
        Assert.Equal("/hello?x=1&y=%20", seen.PathAndQuery);
        Assert.Equal("abc", seen.Headers["X-Token"]);
        Assert.Empty(seen.Body);
    }

    /// <summary>
    /// Each name needs a case in both switches of the test. One missing from the first would send
    /// nothing, and the test would fail only when Pump reaches its deadline.
    /// </summary>
    public static TheoryData<string> PostKinds => new() { "text", "text-header-type", "form", "bytes", "multipart" };

    [Theory]
    [MemberData(nameof(PostKinds))]
    public void Post_bodies_reach_the_server_with_their_method_type_and_bytes(string kind)
    {
        using var server = new LoopbackServer((_, res) => { res.StatusCode = 201; return Utf8("ok"); });
        using var host = new HeadlessHost();
        var http = host.Runtime.GetSystem<HttpService>();
        HttpResponse? got = null;
        void Done(HttpResponse r) => got = r;
        // Bytes that text handling would spoil: a zero, a 255 that is not valid UTF-8, and CR LF
        // followed by two dashes, which looks like the start of a multipart delimiter.
        byte[] blob = { 0, 1, 2, 255, 13, 10, 0x2D, 0x2D };
        var url = server.Url("/post");
        var extra = new Dictionary<string, string> { ["X-Kind"] = kind };

        switch (kind)
        {
            case "text": http.PostText(url, "{\"a\":\"é\"}", "application/json", Done, extra); break;
            case "text-header-type":
                // The type is given twice, here and as ContentType below. The check further down
                // expects the explicit header to win over "text/plain".
                extra["Content-Type"] = "application/vnd.game+json; charset=utf-8";
                http.Send(new HttpRequest { Method = Inkblade.Engine.HttpMethod.Post, Url = url, TextBody = "{}", ContentType = "text/plain", Headers = extra }, Done);
                break;
            case "form": http.PostForm(url, new[] { KeyValuePair.Create("name", "a b&c=d"), KeyValuePair.Create("é", "ü/+") }, Done, extra); break;
            case "bytes": http.PostBytes(url, blob, "image/png", Done, extra); break;
            case "multipart":
                http.PostMultipart(url, new[]
                {
                    new MultipartSection("field", Utf8("value")),
                    new MultipartSection("file", blob, "shot.png", "image/png"),
                }, Done, extra);
                break;
        }

        Assert.True(Pump(host, () => got != null));
        Assert.Equal(201, got!.StatusCode);
        Assert.Null(got.Error);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal(kind, seen.Headers["X-Kind"]);
        // The length was declared up front and matches the bytes that arrived, so a chunked body
        // would fail here.
        Assert.Equal(seen.Body.Length.ToString(), seen.Headers["Content-Length"]);

        switch (kind)
        {
            case "text":
                // Compared whole, so a charset parameter added to the caller's type would fail.
                Assert.Equal("application/json", seen.ContentType);
                Assert.Equal(Utf8("{\"a\":\"é\"}"), seen.Body);
                break;
            case "text-header-type":
                Assert.Equal("application/vnd.game+json; charset=utf-8", seen.ContentType);
                Assert.Equal(Utf8("{}"), seen.Body);
                break;
            case "form":
                Assert.Equal("application/x-www-form-urlencoded", seen.ContentType);
                // A space becomes "+", so a real plus must become "%2B". The "&" and "=" inside a
                // value are escaped to keep them apart from the separators, and "é" is escaped as
                // its two UTF-8 bytes, C3 A9.
                Assert.Equal("name=a+b%26c%3Dd&%C3%A9=%C3%BC%2F%2B", Encoding.ASCII.GetString(seen.Body));
                break;
            case "bytes":
                Assert.Equal("image/png", seen.ContentType);
                Assert.Equal(blob, seen.Body);
                break;
            case "multipart":
                Assert.StartsWith("multipart/form-data; boundary=", seen.ContentType);
                // The boundary may be quoted in the header, but the quotes are not part of the
                // delimiter in the body.
                string boundary = seen.ContentType!["multipart/form-data; boundary=".Length..].Trim('"');
                // Latin-1 maps each byte to the character of the same value, so the binary body
                // can be split and compared as a string without loss. UTF-8 would replace the 255.
                var body = Encoding.Latin1.GetString(seen.Body);
                var parts = body.Split("--" + boundary);
                Assert.Equal(4, parts.Length); // preamble, two sections, closing "--"
                Assert.StartsWith("--", parts[3]);
                Assert.Contains("Content-Disposition: form-data; name=\"field\"", parts[1]);
                // The blank line ends the section's headers. The last CR LF belongs to the
                // delimiter that follows, not to the value.
                Assert.EndsWith("\r\n\r\nvalue\r\n", parts[1]);
                Assert.Contains("Content-Disposition: form-data; name=\"file\"; filename=\"shot.png\"", parts[2]);
                Assert.Contains("Content-Type: image/png", parts[2]);
                Assert.EndsWith("\r\n\r\n" + Encoding.Latin1.GetString(blob) + "\r\n", parts[2]);
                break;
        }
    }

    [Fact]
    public void An_error_status_keeps_its_body_and_says_so()
    {
        using var server = new LoopbackServer((_, res) => { res.StatusCode = 404; res.Headers["X-Why"] = "gone"; return Utf8("{\"error\":\"no such user\"}"); });
        using var host = new HeadlessHost();
        HttpResponse? got = null;
        host.Runtime.GetSystem<HttpService>().Get(server.Url("/user/7"), r => got = r);

        Assert.True(Pump(host, () => got != null));
        Assert.Equal(404, got!.StatusCode);
        // Unlike a failure to connect, which leaves the status at 0, an HTTP error keeps its
        // status, headers and body and sets Error as well.
        Assert.Equal("HTTP 404", got.Error);
        Assert.False(got.IsSuccess);
        Assert.Equal("{\"error\":\"no such user\"}", got.Text);
        Assert.Equal("gone", got.Headers["X-Why"]);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_and_a_closed_port_is_refused()
    {
        // Accepts connections and never says a word.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Keeps the accepted clients referenced. One that was garbage collected would close its
        // socket, and the request could end by a dropped connection instead of its timeout.
        var held = new List<TcpClient>();
        _ = Task.Run(async () =>
        {
            // Runs until silent.Stop in the finally block makes the pending accept throw.
            try { while (true) { var c = await silent.AcceptTcpClientAsync(); lock (held) held.Add(c); } }
            catch (Exception) { }
        });
        try
        {
            using var host = new HeadlessHost();
            var http = host.Runtime.GetSystem<HttpService>();
            using var closed = new ClosedPort();
            HttpResponse? timedOut = null, refused = null;
            var sw = Stopwatch.StartNew();
            http.Send(new HttpRequest { Url = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/slow", TimeoutSeconds = 0.3f }, r => timedOut = r);
            http.Get(closed.Url(), r => refused = r);

            Assert.True(Pump(host, () => timedOut != null && refused != null));
            // A little under the 0.3 s asked for, to allow for coarse timers. There is no tight
            // upper bound, since a loaded machine may be late.
            Assert.True(sw.Elapsed.TotalSeconds >= 0.25);
            // A status of 0 means no HTTP answer came at all; Error then carries the reason.
            Assert.Equal(0, timedOut!.StatusCode);
            Assert.Equal("timed out after 0.3 s", timedOut.Error);
            Assert.Equal(0, refused!.StatusCode);
            Assert.StartsWith("connection refused", refused.Error);
            Assert.Equal(0, http.InFlight);
        }
        finally
        {
            silent.Stop();
            lock (held) foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public void A_request_counts_as_in_flight_until_its_answer_is_handed_over()
    {
        using var server = new LoopbackServer((_, _) => Utf8("ok"));
        using var host = new HeadlessHost();
        var http = host.Runtime.GetSystem<HttpService>();
        // Starts at -1, so the 0 expected below can only have been written by the callback.
        int seenInside = -1;
        HttpResponse? got = null;
        http.Get(server.Url("/"), r => { seenInside = http.InFlight; got = r; });

        // Waits in real time without running a frame, which leaves the finished answer queued for
        // the main thread where it can be examined.
        var sw = Stopwatch.StartNew();
        while (host.Runtime.MainThread.Pending == 0 && sw.Elapsed.TotalSeconds < 60) Thread.Sleep(1);
        Assert.Equal(1, host.Runtime.MainThread.Pending);
        Assert.Equal(1, http.InFlight); // answered by the network, not yet by us

        host.RunFrames(1);
        Assert.Equal("ok", got!.Text);
        // The count drops before the callback is called, so a callback that looks at InFlight no
        // longer finds its own request in it.
        Assert.Equal(0, seenInside);
        Assert.Equal(0, http.InFlight);
    }

    [Fact]
    public void Requests_out_when_the_runtime_shuts_down_are_dropped_quietly()
    {
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            // Not a using declaration, because disposing the host midway is the step under test.
            var host = new HeadlessHost();
            var http = host.Runtime.GetSystem<HttpService>();
            bool called = false;
            http.Get($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/", _ => called = true);
            // Counted within the call to Get itself, so no wait is needed here.
            Assert.Equal(1, http.InFlight);
            host.Dispose();
            // The count may reach zero only after Dispose has returned, as the request winds down
            // off this thread, so it is polled.
            var sw = Stopwatch.StartNew();
            while (http.InFlight > 0 && sw.Elapsed.TotalSeconds < 60) Thread.Sleep(5);
            Assert.Equal(0, http.InFlight);
            // Nothing may be left queued either, or a callback could still be waiting for a
            // runtime that is gone.
            Assert.Equal(0, host.Runtime.MainThread.Pending);
            Assert.False(called);
        }
        finally { silent.Stop(); }
    }

    /// <summary>
    /// Pairs the name of a case with a piece of text its Error must contain. A name without an arm
    /// in the test's switch gets a plain valid request, which is what "offline" relies on.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "ftp", "only http and https" },
        { "file", "only http and https" },
        { "script", "only http and https" },
        { "relative", "only http and https" },
        { "empty", "only http and https" },
        { "header-newline", "bad value for header 'X-Evil'" },
        { "header-name", "bad header name" },
        { "get-with-body", "only a POST has a body" },
        { "two-bodies", "at most one body" },
        { "offline", "offline" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_requests_send_nothing_and_answer_on_the_next_frame(string kind, string error)
    {
        using var server = new LoopbackServer((_, _) => Utf8("should not be asked"));
        using var host = new HeadlessHost();
        var http = host.Runtime.GetSystem<HttpService>();
        var url = server.Url("/");
        // Each arm breaks one rule and keeps the rest valid, so the error can be matched to its
        // cause. The line break in "header-newline" would otherwise begin a second header line.
        var req = kind switch
        {
            "ftp" => new HttpRequest { Url = $"ftp://127.0.0.1:{server.Port}/" },
            "file" => new HttpRequest { Url = "file:///etc/passwd" },
            "script" => new HttpRequest { Url = "javascript:alert(1)" },
            "relative" => new HttpRequest { Url = "/just/a/path" },
            "empty" => new HttpRequest { Url = "" },
            "header-newline" => new HttpRequest { Url = url, Headers = { ["X-Evil"] = "a\r\nX-Injected: 1" } },
            "header-name" => new HttpRequest { Url = url, Headers = { ["Bad Name"] = "1" } },
            "get-with-body" => new HttpRequest { Url = url, TextBody = "x" },
            "two-bodies" => new HttpRequest { Method = Inkblade.Engine.HttpMethod.Post, Url = url, TextBody = "x", BytesBody = new byte[1] },
            _ => new HttpRequest { Url = url },
        };
        if (kind == "offline") http.Reachability = NetworkReachability.Offline;

        HttpResponse? got = null;
        http.Send(req, r => got = r);
        Assert.Null(got); // never inside the call
        // One frame is enough, with no Pump, because a refusal never waits on the network.
        host.RunFrames(1);

        Assert.NotNull(got);
        Assert.Equal(0, got!.StatusCode);
        Assert.Contains(error, got.Error);
        Assert.False(got.IsSuccess);
        // Gives a request sent by mistake time to reach the server before its record is expected
        // to be empty.
        Thread.Sleep(50);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Reachability_can_be_set_and_handed_back_to_the_system()
    {
        using var host = new HeadlessHost();
        var http = host.Runtime.GetSystem<HttpService>();
        http.Reachability = NetworkReachability.Offline;
        Assert.False(http.IsNetworkAvailable);
        http.Reachability = NetworkReachability.Online;
        Assert.Equal(NetworkReachability.Online, http.Reachability);
        // Unknown removes the value set by hand. Reading the property then reports the system's
        // own state, which differs between machines, so the expected value is computed from the
        // same system call.
        http.Reachability = NetworkReachability.Unknown;
        Assert.Equal(System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.Online : NetworkReachability.Offline, http.Reachability);
    }
}
