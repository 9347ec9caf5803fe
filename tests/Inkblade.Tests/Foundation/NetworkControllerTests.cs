using System.Text;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Networking;

namespace Inkblade.Tests.Foundation;

public class NetworkControllerTests
{
    const string Base = "http://backend.test";

    /// <summary>A transport that keeps every request and answers only when told.</summary>
    sealed class FakeTransport
    {
        public readonly List<(HttpRequest req, Action<HttpResponse> answer)> Sent = new();
        public void Send(HttpRequest req, Action<HttpResponse> answer) => Sent.Add((req, answer));
    }

    static (HeadlessHost host, NetworkController net, FakeTransport wire) Make(string url = Base, string site = "")
    {
        var host = new HeadlessHost();
        GameSettings.Install(host.Runtime, new GameSettings { BackendUrl = url, ConnectionCheckUrl = site });
        var net = new GameObject(host.Runtime, "NetworkController").AddComponent<NetworkController>();
        var wire = new FakeTransport();
        net.Transport = wire.Send;
        return (host, net, wire);
    }

    sealed class Replies
    {
        public readonly List<(bool ok, string? text)> Got = new();
        public void Add(bool ok, string? text) => Got.Add((ok, text));
    }

    [Fact]
    public void Routes_and_addresses()
    {
        var (host, net, wire) = Make();
        using var _ = host;
        Assert.Equal(Base, net.Url);
        Assert.Equal(10, net.timeOut);
        var season = new Replies();
        var random = new Replies();
        net.APIGet(Tags.GetSeason, season.Add, "?");
        net.APIGet(Tags.GetUserRandom, random.Add, "?user_id=" + NetworkController.QueryValue("a&b c") + "&score_sv3=12");
        net.APIGet(Tags.GetLeaderboard, null, "?");

        Assert.Equal(Base + "/api/get-season?", wire.Sent[0].req.Url);
        Assert.Equal(Base + "/api/get-list-user-randomly/?user_id=a%26b%20c&score_sv3=12", wire.Sent[1].req.Url);
        Assert.Equal(Base + "/api/get-leaderboard/?", wire.Sent[2].req.Url);
        Assert.All(wire.Sent, s => Assert.Equal(Inkblade.Engine.HttpMethod.Get, s.req.Method));
        Assert.All(wire.Sent, s => Assert.Equal(10f, s.req.TimeoutSeconds));

        // Answers in the other order still reach their own callers; a none callback is fine.
        wire.Sent[2].answer(new HttpResponse { StatusCode = 200, Text = "L" });
        wire.Sent[1].answer(new HttpResponse { StatusCode = 200, Text = "R" });
        wire.Sent[0].answer(new HttpResponse { StatusCode = 200, Text = "S" });
        host.RunFrames(1);
        Assert.Equal(new[] { (true, (string?)"S") }, season.Got);
        Assert.Equal(new[] { (true, (string?)"R") }, random.Got);
        Assert.Equal("", NetworkController.RouteOf(Tags.UpdateScore));
        Assert.Equal("api/get-event", NetworkController.RouteOf(Tags.GetEvent));
        Assert.Equal("api/save-data-info/", NetworkController.RouteOf(Tags.Login));
    }

    static string Encoded(string text) => Encoding.ASCII.GetString(NetworkController.FormEncode(text));

    [Theory]
    [InlineData("{\"a\":1}", "%7b%22a%22%3a1%7d")]
    [InlineData("a b", "a%20b")]
    [InlineData("Az09._-*()~", "Az09._-*()~")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("é", "%c3%a9")]
    [InlineData("\t\n\u007f", "%09%0a%7f")]
    [InlineData("", "")]
    public void Form_encoding_byte_for_byte(string text, string expected) => Assert.Equal(expected, Encoded(text));

    public sealed class Player
    {
        public string? user_id;
        public string? name;
        public long score_single;
        public string? google_id;
    }

    [Fact]
    public void Post_sends_the_record_json_form_encoded_with_the_json_content_type()
    {
        var (host, net, wire) = Make();
        using var _ = host;
        var replies = new Replies();
        var record = new Player { user_id = "dev-1", name = "Ana María", score_single = 1234567890123 };
        net.APIPost(Tags.Login, record, replies.Add, "?");
        record.name = "changed after the start"; // the body was fixed when the request started

        var (req, answer) = Assert.Single(wire.Sent);
        Assert.Equal(Inkblade.Engine.HttpMethod.Post, req.Method);
        Assert.Equal(Base + "/api/save-data-info/?", req.Url);
        Assert.Equal("application/json; charset=utf-8", req.ContentType);
        Assert.Null(req.TextBody);
        Assert.Equal(
            "%7b%22user_id%22%3a%22dev-1%22%2c%22name%22%3a%22Ana%20Mar%c3%ada%22%2c%22score_single%22%3a1234567890123%2c%22google_id%22%3anull%7d",
            Encoding.ASCII.GetString(req.BytesBody!));

        answer(new HttpResponse { StatusCode = 200, Text = "{\"status\":1}" });
        Assert.Empty(replies.Got); // answers wait for the routine on the main thread
        host.RunFrames(1);
        Assert.Equal(new[] { (true, (string?)"{\"status\":1}") }, replies.Got);
    }

    [Theory]
    [InlineData(null, 200, "body", true, "body")]
    [InlineData(null, 201, "body", false, null)]
    [InlineData(null, 204, "", false, null)]
    [InlineData("HTTP 304", 304, "", false, null)]
    [InlineData("HTTP 404", 404, "nope", false, "HTTP 404")]
    [InlineData(null, 500, "", false, "HTTP 500")]
    [InlineData("connection refused: x", 0, "", false, "connection refused: x")]
    [InlineData("timed out after 10 s", 0, "", false, "timed out after 10 s")]
    public void Success_rule(string? error, int status, string text, bool ok, string? passed)
    {
        Assert.Equal((ok, passed), NetworkController.Outcome(new HttpResponse { Error = error, StatusCode = status, Text = text }));
    }

    [Fact]
    public void A_reply_too_large_is_a_failure()
    {
        var huge = new string('a', NetworkController.MaxReplyChars + 1);
        Assert.Equal((false, "reply too large"), NetworkController.Outcome(new HttpResponse { StatusCode = 200, Text = huge }));
    }

    public sealed class Season
    {
        public int season_id;
        public string? name;
    }

    [Theory]
    [InlineData("{\"status\":1,\"data\":{\"season_id\":3,\"name\":\"S3\"}}", true, true)]
    [InlineData("{\"status\":0,\"data\":null}", true, false)]
    [InlineData("{\"status\":2}", true, false)]
    [InlineData("{\"data\":{}}", false, false)]
    [InlineData("{\"status\":\"1\"}", false, false)]
    [InlineData("{\"status\":1,\"data\":[1,2]}", false, false)]
    [InlineData("[1]", false, false)]
    [InlineData("<html>502 Bad Gateway</html>", false, false)]
    [InlineData("", false, false)]
    [InlineData(null, false, false)]
    public void Envelope_reading_never_throws(string? text, bool isEnvelope, bool success)
    {
        var r = BaseResult<Season>.TryParse(text);
        Assert.Equal(isEnvelope, r != null);
        Assert.Equal(success, BaseResult<Season>.TryGetSuccess(true, text, out var payload));
        if (success) Assert.Equal(("S3", 3), (payload!.name, payload.season_id));
        Assert.False(BaseResult<Season>.TryGetSuccess(false, text, out _));
    }

    [Fact]
    public void Envelope_with_deep_nesting_is_refused()
    {
        var deep = "{\"status\":1,\"data\":" + new string('[', 10_000) + new string(']', 10_000) + "}";
        Assert.Null(BaseResult<List<object>>.TryParse(deep));
    }

    [Fact]
    public void Offline_answers_failure_next_frame_without_a_request()
    {
        var (host, net, wire) = Make(url: "");
        using var _ = host;
        Assert.Equal("", net.Url);
        var replies = new Replies();
        net.APIGet(Tags.GetSeason, replies.Add, "?");
        net.APIPost(Tags.Login, new Player(), replies.Add, "?");
        Assert.Empty(replies.Got); // never inside the call
        host.RunFrames(1);
        Assert.Equal(new[] { (false, (string?)"offline"), (false, (string?)"offline") }, replies.Got);
        Assert.Empty(wire.Sent);
        host.RunFrames(5);
        Assert.Equal(2, replies.Got.Count);
    }

    [Fact]
    public void Time_out_goes_with_every_request_and_zero_means_none()
    {
        var (host, net, wire) = Make();
        using var _ = host;
        var replies = new Replies();
        net.APIGet(Tags.GetSeason, replies.Add, "?");
        net.APIPost(Tags.Login, new Player(), replies.Add, "?");
        net.timeOut = 0;
        net.APIGet(Tags.GetSeason, replies.Add, "?");
        Assert.Equal(new[] { 10f, 10f, NetworkController.NoTimeoutSeconds }, wire.Sent.Select(s => s.req.TimeoutSeconds));
        host.RunSeconds(60f);
        Assert.Empty(replies.Got); // the client waits for the service's answer
        wire.Sent[2].answer(new HttpResponse { StatusCode = 200, Text = "finally" });
        host.RunFrames(1);
        Assert.Equal(new[] { (true, (string?)"finally") }, replies.Got);
    }

    [Fact]
    public void A_request_in_flight_is_abandoned_when_its_object_goes()
    {
        var (host, net, wire) = Make();
        using var _ = host;
        var replies = new Replies();
        net.APIGet(Tags.GetSeason, replies.Add, "?");
        net.Enabled = false;
        wire.Sent[0].answer(new HttpResponse { StatusCode = 200, Text = "x" });
        host.RunFrames(2);
        Assert.Empty(replies.Got);

        net.Enabled = true;
        net.APIGet(Tags.GetSeason, replies.Add, "?");
        GameObject.Destroy(net.GameObject);
        host.RunFrames(1);
        wire.Sent[1].answer(new HttpResponse { StatusCode = 200, Text = "y" });
        host.RunFrames(2);
        Assert.Empty(replies.Got);
    }

    [Fact]
    public void A_throwing_transport_is_a_failure_through_the_callback()
    {
        var (host, net, _) = Make();
        using var h = host;
        net.Transport = (_, _) => throw new InvalidOperationException("socket gone");
        var replies = new Replies();
        net.APIGet(Tags.GetSeason, replies.Add, "?");
        Assert.Empty(replies.Got); // even an answer at once waits for the next frame
        host.RunFrames(1);
        Assert.Equal(new[] { (false, (string?)"socket gone") }, replies.Got);
    }

    public sealed class Loop
    {
        public Loop? next;
    }

    [Fact]
    public void A_body_that_cannot_be_written_fails_through_the_callback()
    {
        var (host, net, wire) = Make();
        using var _ = host;
        var loop = new Loop();
        loop.next = loop;
        var replies = new Replies();
        net.APIPost(Tags.Login, loop, replies.Add, "?");
        host.RunFrames(1);
        var (ok, _) = Assert.Single(replies.Got);
        Assert.False(ok);
        Assert.Empty(wire.Sent);
    }

    [Theory]
    [InlineData(null, 200, true)]
    [InlineData("HTTP 304", 304, true)]
    [InlineData("HTTP 503", 503, false)]
    [InlineData("host not found: x", 0, false)]
    public void Connection_check(string? error, int status, bool online)
    {
        var (host, net, wire) = Make(site: "http://site.test/");
        using var _ = host;
        bool? got = null;
        net.CheckInternetConnection(v => got = v);
        var (req, answer) = Assert.Single(wire.Sent);
        Assert.Equal("http://site.test/", req.Url);
        answer(new HttpResponse { Error = error, StatusCode = status });
        host.RunFrames(1);
        Assert.Equal(online, got);
    }

    [Fact]
    public void Connection_checks_out_together_each_get_their_own_answer_and_are_used_again()
    {
        var (host, net, wire) = Make(site: "http://site.test/");
        using var _ = host;
        var got = new List<string>();
        for (int round = 0; round < 2; round++)
        {
            got.Clear();
            net.CheckInternetConnection(v => got.Add("a " + v));
            net.CheckInternetConnection(v => got.Add("b " + v));
            var (b, a) = (wire.Sent[^1].answer, wire.Sent[^2].answer);
            b(new HttpResponse { StatusCode = 200 });
            host.RunFrames(1);
            a(new HttpResponse { Error = "unreachable" });
            host.RunFrames(2);
            Assert.Equal(new[] { "b True", "a False" }, got);
        }
        Assert.Equal(4, wire.Sent.Count);
    }

    [Fact]
    public void A_connection_check_through_the_real_service_allocates_nothing_on_the_main_thread()
    {
        using var site = new Inkblade.Tests.Engine.LoopbackServer((_, res) => { res.StatusCode = 200; return Array.Empty<byte>(); });
        using var host = new HeadlessHost();
        GameSettings.Install(host.Runtime, new GameSettings { ConnectionCheckUrl = site.Url("/") });
        var net = new GameObject(host.Runtime, "NetworkController").AddComponent<NetworkController>();
        int answers = 0;
        bool online = true;
        Action<bool> answered = v => { answers++; online &= v; };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int checks = 0;
        void Check()
        {
            int want = ++checks;
            net.CheckInternetConnection(answered);
            // a wait of its own: one that allocates would count here
            clock.Restart();
            while (answers < want && clock.Elapsed.TotalSeconds < Inkblade.Tests.Engine.HttpServiceTests.HangSeconds) { host.RunFrames(1); Thread.Sleep(1); }
        }
        for (int i = 0; i < 3; i++) Check(); // the first checks make their objects and compile their code
        long bytes = Inkblade.Tests.Engine.Allocations.Steady(Check);

        Assert.Equal(checks, answers);
        Assert.True(online);
        // each check built its request and task on the main thread before: about 1 KB
        Assert.True(bytes < 100, $"{bytes} B on the main thread for a check");
    }

    [Fact]
    public void Connection_check_without_a_site_asks_the_platform()
    {
        var (host, net, wire) = Make(site: "");
        using var _ = host;
        var http = host.Runtime.GetSystem<HttpService>();
        http.Reachability = NetworkReachability.Offline;
        var got = new List<bool>();
        net.CheckInternetConnection(got.Add);
        Assert.Empty(got);
        host.RunFrames(1);
        http.Reachability = NetworkReachability.Online;
        net.CheckInternetConnection(got.Add);
        host.RunFrames(1);
        Assert.Equal(new[] { false, true }, got);
        Assert.Empty(wire.Sent);
    }

    static bool Pump(HeadlessHost host, Func<bool> done) => Inkblade.Tests.Engine.HttpServiceTests.Pump(host, done);

    [Fact]
    public void Against_a_loopback_server_the_body_arrives_byte_for_byte()
    {
        using var server = new Inkblade.Tests.Engine.LoopbackServer((seen, res) =>
        {
            res.StatusCode = seen.PathAndQuery.StartsWith("/api/get-season") ? 201 : 200;
            res.ContentType = "application/json";
            return Encoding.UTF8.GetBytes("{\"status\":1,\"data\":{\"name\":\"Zoë\"}}");
        });
        using var host = new HeadlessHost();
        GameSettings.Install(host.Runtime, new GameSettings { BackendUrl = server.Url("") });
        var net = new GameObject(host.Runtime, "NetworkController").AddComponent<NetworkController>();
        var login = new Replies();
        var season = new Replies();
        var record = new Player { user_id = "d1", name = "Zoë & co", score_single = 7 };
        net.APIPost(Tags.Login, record, login.Add, "?");
        net.APIGet(Tags.GetSeason, season.Add, "?");
        Assert.True(Pump(host, () => login.Got.Count == 1 && season.Got.Count == 1));

        var post = server.Requests.Single(r => r.Method == "POST");
        Assert.Equal("/api/save-data-info/?", post.PathAndQuery);
        Assert.Equal("application/json; charset=utf-8", post.ContentType);
        Assert.Equal(NetworkController.FormEncode(NetworkController.SerializeBody(record)), post.Body);
        Assert.Equal("%7b%22user_id%22%3a%22d1%22%2c%22name%22%3a%22Zo%c3%ab%20%26%20co%22%2c%22score_single%22%3a7%2c%22google_id%22%3anull%7d",
            Encoding.ASCII.GetString(post.Body));
        Assert.True(login.Got[0].ok);
        Assert.True(BaseResult<Season>.TryGetSuccess(login.Got[0].ok, login.Got[0].text, out var reply));
        Assert.Equal("Zoë", reply!.name);
        Assert.Equal((false, (string?)null), season.Got[0]); // 201 is not 200
    }

    [Fact]
    public void Against_a_slow_loopback_server_the_time_out_answers_failure()
    {
        // the server answers only once the test is over, so whatever comes first is the time-out
        using var release = new ManualResetEventSlim(false);
        using var server = new Inkblade.Tests.Engine.LoopbackServer((seen, res) =>
        {
            release.Wait(TimeSpan.FromSeconds(60));
            res.StatusCode = 200;
            return Array.Empty<byte>();
        });
        try
        {
            using var host = new HeadlessHost();
            GameSettings.Install(host.Runtime, new GameSettings { BackendUrl = server.Url(""), BackendTimeoutSeconds = 1 });
            var net = new GameObject(host.Runtime, "NetworkController").AddComponent<NetworkController>();
            var replies = new Replies();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            net.APIGet(Tags.GetLeaderboard, replies.Add, "?");
            Assert.True(Pump(host, () => replies.Got.Count == 1));
            Assert.True(sw.Elapsed.TotalSeconds >= 0.9);
            Assert.False(replies.Got[0].ok);
            Assert.Contains("timed out", replies.Got[0].text);
        }
        finally { release.Set(); }
    }

    [Fact]
    public void The_engine_http_service_failure_reaches_the_callback()
    {
        using var host = new HeadlessHost();
        using var closed = new Inkblade.Tests.Engine.ClosedPort();
        GameSettings.Install(host.Runtime, new GameSettings { BackendUrl = "http://127.0.0.1:" + closed.Port });
        var net = new GameObject(host.Runtime, "NetworkController").AddComponent<NetworkController>();
        var replies = new Replies();
        net.APIGet(Tags.GetSeason, replies.Add, "?");
        Assert.True(Pump(host, () => replies.Got.Count == 1));
        var (ok, text) = replies.Got[0];
        Assert.False(ok);
        Assert.False(string.IsNullOrEmpty(text));
    }
}
