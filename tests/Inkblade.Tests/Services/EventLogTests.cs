using System.Net;
using System.Text;
using System.Text.Json;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Tests.Engine;
using Myapi;

namespace Inkblade.Tests.Services;

public sealed class EventLogTests
{
    /// <summary>A game whose event log posts to the loopback server (new entries only when <paramref name="send"/>).</summary>
    static ServiceScene Scene(LoopbackServer server, bool send, string? dir = null, long startMs = ServiceScene.StartMs)
    {
        var s = new ServiceScene(startMs: startMs, beforeBuild: rt =>
        {
            GameSettings.Current = new GameSettings { EventLogUrl = server.Url("/api"), EventLogSend = send };
            if (dir != null) foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(rt.Options.DataDir!, Path.GetFileName(f)), true);
        });
        return s;
    }

    static string QueueFile(ServiceScene s) => Path.Combine(s.Dir, LogEventApi.QueueFileName);

    static byte[] Reply(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void With_sending_off_entries_are_built_but_nothing_is_posted_or_queued()
    {
        using var server = new LoopbackServer((_, _) => Reply("{\"status\":1}"));
        using var s = Scene(server, send: false);
        var log = LogEventApi.Instance();
        log.logLevel(3, "", TypeDif.Normal, LevelPassStatus.Play, 0, "menu");
        log.LogAds(AdsTypeLog.Reward, "buy_skin");
        log.LogAds(AdsTypeLog.Interstitial, "play_game");
        s.Host.RunFrames(5);
        Assert.Empty(server.Requests);
        Assert.False(File.Exists(QueueFile(s)));
        Assert.Equal(3, s.Prefs.GetInt("gameResCountAds")); // the ad counter still counts, from 1
    }

    [Theory]
    // server reply, delivered
    [InlineData("{\"status\":1}", true)]
    [InlineData("{\"status\": 1, \"message\": \"ok\"}", true)]
    [InlineData("{\"status\":0}", false)]
    [InlineData("{\"status\":10}", false)]
    [InlineData("{\"message\":\"\\\"status\\\":1\"}", false)]
    [InlineData("not json \"status\":1", false)]
    public void A_delivery_is_a_reply_whose_status_is_one(string reply, bool delivered)
    {
        Assert.Equal(delivered, LogEventApi.IsDelivered(true, reply));
        Assert.False(LogEventApi.IsDelivered(false, "{\"status\":1}"));
    }

    [Fact]
    public void Entries_go_to_the_kind_address_with_encoded_parameters_and_escaped_json()
    {
        using var server = new LoopbackServer((_, _) => Reply("{\"status\":1}"));
        using var s = Scene(server, send: true);
        GameHelper.Instance!.HandleGetCountryCode("V&N");
        s.Host.RunFrames(2);
        LogEventApi.Instance().logLevel(7, "pvp", TypeDif.Hard, LevelPassStatus.Win, 95, "say \"hi\";s;\nbye");
        Assert.True(s.Pump(() => server.Requests.Any(r => r.PathAndQuery.StartsWith("/api/logLevel"))));
        var req = server.Requests.First(r => r.PathAndQuery.StartsWith("/api/logLevel"));
        var q = System.Web.HttpUtility.ParseQueryString(new Uri("http://h" + req.PathAndQuery).Query);
        Assert.Equal(("1122", "4", "ANDROID", "v&n"), (q["gameid"], q["version"], q["platform"], q["country"]));
        Assert.Equal(GameHelper.Instance.deviceid, q["deviceid"]); // the desktop has no advertising id
        Assert.InRange(long.Parse(q["createTime"]!), ServiceScene.StartMs / 1000, ServiceScene.StartMs / 1000 + 10);
        // the body is the form-encoded JSON entry
        var json = System.Web.HttpUtility.UrlDecode(Encoding.UTF8.GetString(req.Body));
        using var doc = JsonDocument.Parse(json);
        var e = doc.RootElement;
        Assert.Equal(new[] { "level", "mode", "levelDifficulty", "duration", "passLevelStatus", "where" }, e.EnumerateObject().Select(p => p.Name));
        Assert.Equal((7, "Hard", "95", "Win"), (e.GetProperty("level").GetInt32(), e.GetProperty("levelDifficulty").GetString(), e.GetProperty("duration").GetString(), e.GetProperty("passLevelStatus").GetString()));
        Assert.Equal("say \"hi\";s;\nbye", e.GetProperty("where").GetString());
    }

    [Fact]
    public void Undelivered_entries_survive_a_restart_and_one_refused_entry_does_not_hold_back_the_rest()
    {
        var refused = new HashSet<string> { "second" };
        bool up = false;
        using var server = new LoopbackServer((seen, resp) =>
        {
            if (!up) { resp.StatusCode = 503; return Reply("down"); }
            var body = System.Web.HttpUtility.UrlDecode(Encoding.UTF8.GetString(seen.Body));
            // a status of 10 is a refusal, whatever its first digit
            return Reply(refused.Any(r => body.Contains(r)) ? "{\"status\":10}" : "{\"status\":1}");
        });
        string kept = Path.Combine(Path.GetTempPath(), "inkblade-evlog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(kept);
        try
        {
            // first run: the server is down, every entry is queued (one with the line separator and a line break)
            using (var s = Scene(server, send: true))
            {
                var log = LogEventApi.Instance();
                log.logResource(2, "sink", "gold", 1, "gold", -50, 60, 10, "first");
                log.logResource(2, "sink", "gold", 1, "gold", -5, 10, 5, "second");
                log.logResource(2, "source", "gold", 1, "gold", 7, 5, 12, "third ;s; with\nbreak");
                // (the start-up driver's login entry may join them while the game runs)
                Assert.True(s.Pump(() => log.listQueueLog.Count(l => l.jsonData.Contains("dictionaryDetail")) == 3, 20));
                Assert.Equal(log.listQueueLog.Count, File.ReadAllLines(QueueFile(s)).Length);
                File.Copy(QueueFile(s), Path.Combine(kept, LogEventApi.QueueFileName));
            }
            // second run, server up: resent from the start-up driver 7 s in, one at a time; the refused one goes to the back
            up = true;
            using (var s = Scene(server, send: false, dir: kept))
            {
                var log = LogEventApi.Instance();
                Assert.InRange(log.listQueueLog.Count, 3, 4);
                Assert.Contains(log.listQueueLog, l => l.jsonData.Contains("third"));
                int before = server.Requests.Length;
                s.Host.RunSeconds(7.2f);
                Assert.True(s.Pump(() => server.Requests.Length - before >= 3 && log.listQueueLog.Count == 1, 20));
                var left = Assert.Single(log.listQueueLog);
                Assert.Contains("second", left.jsonData);
                Assert.Equal(1, left.tryCount);
                var line = Assert.Single(File.ReadAllLines(QueueFile(s)));
                Assert.True(new ObjectLog().fromData(line));
                var third = server.Requests.Select(r => System.Web.HttpUtility.UrlDecode(Encoding.UTF8.GetString(r.Body))).Last(b => b.Contains("third"));
                Assert.Equal("third ;s; with\nbreak", JsonDocument.Parse(third).RootElement.GetProperty("dictionaryDetail").GetString());
            }
        }
        finally { Directory.Delete(kept, true); }
    }

    [Fact]
    public void A_resend_without_an_answer_ends_the_chain_until_the_next_launch()
    {
        // the server answers only once the test is over: the resend's time-out is all it gets, however long the
        // request takes to arrive on a loaded machine
        using var release = new ManualResetEventSlim(false);
        using var server = new LoopbackServer((_, _) => { release.Wait(TimeSpan.FromSeconds(60)); return Reply("{\"status\":1}"); });
        string kept = Path.Combine(Path.GetTempPath(), "inkblade-evlog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(kept);
        try
        {
            File.WriteAllText(Path.Combine(kept, LogEventApi.QueueFileName),
                "1;s;0;s;" + server.Url("/api/login") + ";s;{\"a\":1}\n2;s;0;s;" + server.Url("/api/login") + ";s;{\"a\":2}\n");
            using var s = Scene(server, send: false, dir: kept);
            // a resend takes the service's own time-out: short for a quick test, long enough to reach the server
            s.Http.DefaultTimeoutSeconds = 3f;
            s.Host.RunSeconds(7.2f); // the start-up driver's resend
            Assert.True(s.Pump(() => server.Requests.Length == 1));
            // the time-out answers the resend, and the game runs on
            Assert.True(s.Pump(() => s.Http.InFlight == 0));
            s.Host.RunSeconds(1f);
            Assert.Single(server.Requests);
            Assert.Equal(new[] { 1, 0 }, LogEventApi.Instance().listQueueLog.Select(l => l.tryCount));
        }
        finally
        {
            release.Set();
            Directory.Delete(kept, true);
        }
    }

    [Theory]
    // tryCount, age in ms, kept at load
    [InlineData(4, 259_200_001L, false)]
    [InlineData(4, 259_200_000L, true)]
    [InlineData(3, 900_000_000L, true)]
    [InlineData(9, 1_000L, true)]
    public void Loading_drops_entries_tried_four_times_once_older_than_72_hours(int tries, long age, bool kept)
    {
        using var server = new LoopbackServer((_, _) => Reply(""));
        using var s = Scene(server, send: false);
        long now = SdkUtil.systemCurrentMiliseconds();
        File.WriteAllText(QueueFile(s), $"{now - age};s;{tries};s;http://x.test/api/login;s;{{}}\nnot-a-number;s;1;s;u;s;j\nbad line\n");
        var log = LogEventApi.Instance();
        log.readLog();
        Assert.Equal(kept ? 1 : 0, log.listQueueLog.Count);
    }

    [Fact]
    public void A_stored_event_log_address_with_credentials_or_another_scheme_is_not_used()
    {
        using var server = new LoopbackServer((_, _) => Reply("{\"status\":1}"));
        using var s = Scene(server, send: false);
        s.Prefs.SetString("mem_url_log", "ftp://evil.test/api");
        Assert.StartsWith(server.Url("/api/login?"), LogEventApi.Instance().getbaseParam(MyEventLog.login));
        s.Prefs.SetString("mem_url_log", "https://elsewhere.test/api/");
        Assert.StartsWith("https://elsewhere.test/api/logAd?gameid=1122&deviceid=", LogEventApi.Instance().getbaseParam(MyEventLog.logAd));
    }

    [Fact]
    public void Older_entry_records_read_back_their_text_form()
    {
        var log = new LogOb(7, MyEventLog.logAd, new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, "payload");
        var back = new LogOb(log.todatalog());
        Assert.Equal((7, MyEventLog.logAd, "payload"), (back.idlog, back.eventLog, back.data));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, back.param);
        var untouched = new LogOb(1, MyEventLog.login, null, "");
        untouched.fromDatalog("x,y");
        Assert.Equal(1, untouched.idlog);
    }
}
