/*
 * Runs whole game scenes against a loopback HTTP server to check how log entries are built,
 * posted, queued on disk and resent. Tests of stored entries write a queue file into a temporary
 * folder, let Scene copy it into the game's data folder before the build, and run the clock past
 * seven seconds so that the start-up driver resends. They then compare the server's requests with
 * listQueueLog and its try counts. The service comes from LogEventApi.Instance(), so it is looked
 * up after the scene is built, and again for a second scene. File contents are read through
 * QueueLines, which waits for pending writes first.
 */
using System.Text;
using System.Text.Json;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Inkblade.Tests.Engine;
using Myapi;

namespace Inkblade.Tests.Services;

public sealed class EventLogTests
{
    /// <summary>A game whose event log posts to the loopback server (new entries only when <paramref name="send"/>).</summary>
    static ServiceScene Scene(LoopbackServer server, bool send, string? dir = null, long startMs = ServiceScene.StartMs)
    {
        var s = new ServiceScene(startMs: startMs, settings: new GameSettings { EventLogUrl = server.Url("/api"), EventLogSend = send }, beforeBuild: rt =>
        {
            // The copy happens before the game is built, so the queue is already on disk when the
            // service first reads it, as after a real restart.
            if (dir != null) foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(rt.Options.DataDir!, Path.GetFileName(f)), true);
        });
        return s;
    }

    static string QueueFile(ServiceScene s) => Path.Combine(s.Dir, LogEventApi.QueueFileName);

    /// <summary>The queue file's lines once the writes posted so far are done.</summary>
    static string[] QueueLines(ServiceScene s)
    {
        // Writes are posted to a background system, so reading without this flush could see an
        // older file or none. A flush that takes over 30 seconds fails the test.
        Assert.True(s.Runtime.GetSystem<FileWrites>().Flush(TimeSpan.FromSeconds(30)));
        // A missing file counts as an empty queue, so callers can compare line counts without
        // checking for the file.
        return File.Exists(QueueFile(s)) ? File.ReadAllLines(QueueFile(s)) : [];
    }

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
        // Two LogAds calls take the counter from 1 to 3. The logLevel entry does not move it.
        Assert.Equal(3, s.Prefs.GetInt("gameResCountAds")); // the ad counter still counts, from 1
    }

    /// <summary>
    /// The rows rule out shortcuts. A status of 10 begins with the right digit, a quoted status
    /// inside the message is not the reply's own field, and text that merely contains the right
    /// characters is not JSON.
    /// </summary>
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
        // A failed request is undelivered even when its body reads as a success, so both the flag
        // and the body must agree.
        Assert.False(LogEventApi.IsDelivered(false, "{\"status\":1}"));
    }

    [Fact]
    public void Entries_go_to_the_kind_address_with_encoded_parameters_and_escaped_json()
    {
        using var server = new LoopbackServer((_, _) => Reply("{\"status\":1}"));
        using var s = Scene(server, send: true);
        // An unencoded ampersand would end the country parameter after the V and start a new one.
        // The value comes back whole and in lower case.
        GameHelper.Instance!.HandleGetCountryCode("V&N");
        s.Host.RunFrames(2);
        // The last text holds quotes, a line break and the queue file's own ;s; separator, each of
        // which could break the JSON or the stored line.
        LogEventApi.Instance().logLevel(7, "pvp", TypeDif.Hard, LevelPassStatus.Win, 95, "say \"hi\";s;\nbye");
        Assert.True(s.Pump(() => server.Requests.Any(r => r.PathAndQuery.StartsWith("/api/logLevel"))));
        var req = server.Requests.First(r => r.PathAndQuery.StartsWith("/api/logLevel"));
        // The recorded path has no host and Uri needs an absolute address, so a dummy host is put
        // in front just to reach the query.
        var q = System.Web.HttpUtility.ParseQueryString(new Uri("http://h" + req.PathAndQuery).Query);
        Assert.Equal(("1122", "4", "ANDROID", "v&n"), (q["gameid"], q["version"], q["platform"], q["country"]));
        Assert.Equal(GameHelper.Instance.deviceid, q["deviceid"]); // the desktop has no advertising id
        // createTime is in seconds while StartMs is in milliseconds, hence the division. The ten
        // seconds of room cover the time the scene has run.
        Assert.InRange(long.Parse(q["createTime"]!), ServiceScene.StartMs / 1000, ServiceScene.StartMs / 1000 + 10);
        // the body is the form-encoded JSON entry
        var json = System.Web.HttpUtility.UrlDecode(Encoding.UTF8.GetString(req.Body));
        using var doc = JsonDocument.Parse(json);
        var e = doc.RootElement;
        // Comparing sequences pins the order of the fields as well as their names.
        Assert.Equal(new[] { "level", "mode", "levelDifficulty", "duration", "passLevelStatus", "where" }, e.EnumerateObject().Select(p => p.Name));
        // The level is written as a JSON number but the duration as a string, and GetInt32 or
        // GetString would throw if either changed type.
        Assert.Equal((7, "Hard", "95", "Win"), (e.GetProperty("level").GetInt32(), e.GetProperty("levelDifficulty").GetString(), e.GetProperty("duration").GetString(), e.GetProperty("passLevelStatus").GetString()));
        Assert.Equal("say \"hi\";s;\nbye", e.GetProperty("where").GetString());
    }

    [Fact]
    public void Undelivered_entries_survive_a_restart_and_one_refused_entry_does_not_hold_back_the_rest()
    {
        var refused = new HashSet<string> { "second" };
        // The server's handler captures this variable, so setting it between the two runs brings
        // the same server up at the same address. The queued entries keep that address.
        bool up = false;
        using var server = new LoopbackServer((seen, resp) =>
        {
            if (!up) { resp.StatusCode = 503; return Reply("down"); }
            var body = System.Web.HttpUtility.UrlDecode(Encoding.UTF8.GetString(seen.Body));
            // a status of 10 is a refusal, whatever its first digit
            return Reply(refused.Any(r => body.Contains(r)) ? "{\"status\":10}" : "{\"status\":1}");
        });
        // This folder is separate from the scene's own, so the queue file can be carried from the
        // first scene to the second.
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
                // One line for each entry, even for the text with a line break: the break has to
                // be escaped, or that entry would take two lines and be unreadable later.
                Assert.Equal(log.listQueueLog.Count, QueueLines(s).Length);
                File.Copy(QueueFile(s), Path.Combine(kept, LogEventApi.QueueFileName));
            }
            // second run, server up: resent from the start-up driver 7 s in, one at a time; the refused one goes to the back
            up = true;
            // Sending is off here, yet the queue is still resent: the setting holds back new
            // entries, not stored ones.
            using (var s = Scene(server, send: false, dir: kept))
            {
                var log = LogEventApi.Instance();
                Assert.InRange(log.listQueueLog.Count, 3, 4);
                Assert.Contains(log.listQueueLog, l => l.jsonData.Contains("third"));
                // The same server also recorded the failed posts of the first run, so only
                // requests beyond this count belong to the resend.
                int before = server.Requests.Length;
                s.Host.RunSeconds(7.2f);
                // At least three posts with one entry left means that the refusal of the second
                // entry did not stop the third from going out.
                Assert.True(s.Pump(() => server.Requests.Length - before >= 3 && log.listQueueLog.Count == 1, 20));
                var left = Assert.Single(log.listQueueLog);
                Assert.Contains("second", left.jsonData);
                // One and not two: the failed post of the first run is not counted as a try, only
                // the resend is.
                Assert.Equal(1, left.tryCount);
                var line = Assert.Single(QueueLines(s));
                // The line written after the resend must parse again, or the entry would be lost
                // at the next launch.
                Assert.True(new ObjectLog().fromData(line));
                // The first run may have posted this text too, so the last match is taken to look
                // at what was rebuilt from the file.
                var third = server.Requests.Select(r => System.Web.HttpUtility.UrlDecode(Encoding.UTF8.GetString(r.Body))).Last(b => b.Contains("third"));
                Assert.Equal("third ;s; with\nbreak", JsonDocument.Parse(third).RootElement.GetProperty("dictionaryDetail").GetString());
            }
        }
        finally { Directory.Delete(kept, true); }
    }

    [Fact]
    public void A_resend_without_an_answer_goes_on_with_the_next_and_each_entry_is_tried_once_a_launch()
    {
        // the first resend gets no answer before its time-out (the server holds it until the second is on its
        // way, however slow the machine); the second gets an error
        using var release = new ManualResetEventSlim(false);
        int seen = 0;
        using var server = new LoopbackServer((_, resp) =>
        {
            // Only the first request is held. The counter is interlocked because handlers may
            // overlap, and the 60-second limit ends the hold if the test never releases it.
            if (Interlocked.Increment(ref seen) == 1) release.Wait(TimeSpan.FromSeconds(60));
            resp.StatusCode = 503;
            return Reply("down");
        });
        string kept = Path.Combine(Path.GetTempPath(), "inkblade-evlog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(kept);
        try
        {
            // A stored line is id, try count, address and JSON, joined by ;s; and ended by a line
            // break. Both entries start with zero tries.
            File.WriteAllText(Path.Combine(kept, LogEventApi.QueueFileName),
                "1;s;0;s;" + server.Url("/api/login") + ";s;{\"a\":1}\n2;s;0;s;" + server.Url("/api/login") + ";s;{\"a\":2}\n");
            using var s = Scene(server, send: false, dir: kept);
            // a resend takes the service's own time-out: short for a quick test, long enough to reach the server
            s.Http.DefaultTimeoutSeconds = 3f;
            s.Host.RunSeconds(7.2f); // the start-up driver's resend
            var log = LogEventApi.Instance();
            // the time-out answers the first, and the chain goes on with the next
            Assert.True(s.Pump(() => log.listQueueLog.All(l => l.tryCount == 1)));
            release.Set();
            Assert.True(s.Pump(() => server.Requests.Length == 2 && log.InFlight == 0));
            // Both entries have had their try in this launch, so this push must post nothing. The
            // second of running time that follows gives a wrong resend the chance to show up.
            LogEventApi.Instance().pushMemLog(); // as a delivered new entry would
            s.Host.RunSeconds(1f);
            Assert.Equal(2, server.Requests.Length);
            Assert.Equal(new[] { 1, 1 }, LogEventApi.Instance().listQueueLog.Select(l => l.tryCount));
        }
        finally
        {
            // Frees the held handler when an assertion failed earlier, and does so before the
            // server is disposed at the end of the method. Setting the event twice does no harm.
            release.Set();
            Directory.Delete(kept, true);
        }
    }

    /// <summary>A queue file of <paramref name="count"/> entries (ids 1 up) whose JSON is about <paramref name="jsonChars"/> long.</summary>
    static string QueueOf(int count, int jsonChars, string url = "http://127.0.0.1:9/api/login")
    {
        var sb = new StringBuilder();
        var pad = new string('x', jsonChars);
        // For example, a count of 1 with two padding characters gives
        // 1;s;0;s;url;s;{"n":1,"p":"xx"} and a line break. The text is ASCII, so characters and
        // bytes are equal in number.
        for (int i = 1; i <= count; i++) sb.Append(i).Append(";s;0;s;").Append(url).Append(";s;{\"n\":").Append(i).Append(",\"p\":\"").Append(pad).Append("\"}\n");
        return sb.ToString();
    }

    /// <summary>
    /// The first row passes the limit on entries and the second the limit on bytes: its lines are
    /// about 4,058 bytes, so 300 make some 1.2 million and about 130 fit. The third passes neither
    /// and keeps all 20.
    /// </summary>
    [Theory]
    // entries in the file, JSON size, entries kept (the newest)
    [InlineData(2_000, 10, LogEventApi.MaxQueueEntries)]
    [InlineData(300, 4_000, 130)]
    [InlineData(20, 10, 20)]
    public void A_queue_past_its_bounds_keeps_its_newest_entries_and_says_so_once(int count, int jsonChars, int kept)
    {
        using var log = new LogCapture("event-log queue full", LogLevel.Warning);
        string dir = Path.Combine(Path.GetTempPath(), "inkblade-evlog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, LogEventApi.QueueFileName), QueueOf(count, jsonChars));
            using var server = new LoopbackServer((_, _) => Reply("{\"status\":0}"));
            using var s = Scene(server, send: false, dir: dir);
            var queue = LogEventApi.Instance().listQueueLog;
            Assert.InRange(queue.Count, kept - 2, kept);
            // Ids rise with the position in the file, so finding the last id at the end shows that
            // the oldest entries were the ones dropped.
            Assert.Equal(count, queue[^1].logId); // the newest stay
            // The one added to each entry is its line break, which makes this sum the size of the
            // file.
            Assert.True(queue.Sum(l => Encoding.UTF8.GetByteCount(l.ToString()) + 1) <= LogEventApi.MaxQueueBytes);
            var lines = QueueLines(s);
            Assert.Equal(queue.Count, lines.Length);
            // One warning covers the whole trim, however many entries went, and a queue within its
            // bounds gives none.
            Assert.Equal(queue.Count < count ? 1 : 0, log.Texts().Count(t => t.Contains(s.Dir) || t.Contains("entries dropped")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each kind fails in its own way: too large to read, readable but not a queue, and a named
    /// pipe, where opening for reading blocks until a writer comes.
    /// </summary>
    [Theory]
    [InlineData("big")]
    [InlineData("garbage")]
    [InlineData("pipe")]
    public void A_file_that_is_not_a_queue_is_set_aside_and_not_read_again(string kind)
    {
        using var server = new LoopbackServer((_, _) => Reply("{\"status\":1}"));
        ServiceScene? scene = null;
        // the real start-up, on a thread of its own, so that a hang fails the test rather than stopping it
        var start = new Thread(() =>
        {
            scene = new ServiceScene(rt =>
            {
                var path = Path.Combine(rt.Options.DataDir!, LogEventApi.QueueFileName);
                if (kind == "pipe") MakePipe(path);
                else
                {
                    // The big file is a single byte over the read limit, so it tests the limit
                    // itself.
                    var junk = new byte[kind == "big" ? (int)LogEventApi.MaxFileReadBytes + 1 : 100_000];
                    // The fixed seed gives the same bytes on every run, so a failure can be
                    // repeated.
                    new Random(5).NextBytes(junk);
                    // A line break every 80 bytes makes the junk come apart into many lines, as a
                    // queue file would.
                    for (int i = 0; i < junk.Length; i += 80) junk[i] = (byte)'\n';
                    if (kind == "big") Encoding.UTF8.GetBytes(QueueOf(1, 10)).CopyTo(junk, 0); // a queue line at the start does not make it one
                    File.WriteAllBytes(path, junk);
                }
            }, settings: new GameSettings { EventLogUrl = server.Url("/api") });
            scene.Host.RunSeconds(3f); // the start-up driver's login entry reads the queue
        });
        start.Start();
        // Join must succeed before scene is read: it makes the other thread's assignment visible
        // here, and after a hang scene could still be null.
        Assert.True(start.Join(TimeSpan.FromSeconds(60)), "start-up hung");
        using var s = scene!;
        // The scene was built on the other thread, so its runtime is made current on this one
        // before the service is looked up.
        s.Runtime.MakeCurrent();
        Assert.Empty(LogEventApi.Instance().listQueueLog);
        Assert.False(File.Exists(QueueFile(s)));
        // The file is renamed and not deleted, and exactly one such copy shows that it was set
        // aside once.
        Assert.Single(Directory.GetFiles(s.Dir, LogEventApi.QueueFileName + ".damaged-*"));
    }

    internal static void MakePipe(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path)!;
        // The order matters: ExitCode throws while the process is still running, so it is read
        // only after the wait has succeeded.
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0);
    }

    [Fact]
    public void Requests_in_flight_stay_bounded_the_rest_wait_in_the_queue_written_off_the_main_thread()
    {
        using var server = new LoopbackServer((_, _) => Reply("{\"status\":1}"));
        using var s = Scene(server, send: true);
        // Start-up requests are drained first, so that the flood starts with nothing in flight.
        Assert.True(s.Pump(() => s.Http.InFlight == 0));
        int main = Environment.CurrentManagedThreadId;
        int writesOnMain = 0;
        // The hook sees the temporary path of a file write. The folder check leaves out files that
        // do not belong to this scene, and the thread id tells who wrote.
        var hook = AtomicFile.Hook(tmp => { if (tmp.StartsWith(s.Dir) && Environment.CurrentManagedThreadId == main) Interlocked.Increment(ref writesOnMain); });
        try
        {
            var log = LogEventApi.Instance();
            for (int i = 0; i < 40; i++) log.logResource(2, "source", "gold", 1, "gold", i, 0, i, "flood " + i);
            // Sampled straight after the burst, when the load is likely highest, and again on each
            // pump below.
            int most = s.Http.InFlight;
            Assert.True(s.Pump(() =>
            {
                most = Math.Max(most, s.Http.InFlight);
                // Exactly 40 posts and an empty queue mean that nothing was lost and nothing was
                // sent twice.
                return server.Requests.Count(r => Encoding.UTF8.GetString(r.Body).Contains("flood")) == 40 && log.listQueueLog.Count == 0;
            }));
            Assert.InRange(most, 1, LogEventApi.MaxInFlight + 1); // (+1: the connection check may be out too)
            Assert.Empty(QueueLines(s));
            // Checked after QueueLines has flushed the writes, so late ones are counted too.
            Assert.Equal(0, writesOnMain);
        }
        finally { hook.Dispose(); }
    }

    [Fact]
    public void A_refused_entry_is_tried_once_a_launch_however_many_new_entries_are_delivered()
    {
        using var server = new LoopbackServer((seen, _) =>
            Reply(Encoding.UTF8.GetString(seen.Body).Contains("refuse-me") ? "{\"status\":0}" : "{\"status\":1}"));
        string dir = Path.Combine(Path.GetTempPath(), "inkblade-evlog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, LogEventApi.QueueFileName), "1;s;0;s;" + server.Url("/api/login") + ";s;{\"refuse-me\":1}\n");
            using var s = Scene(server, send: true, dir: dir);
            s.Host.RunSeconds(7.2f); // the start-up driver's resend
            int Refused() => server.Requests.Count(r => Encoding.UTF8.GetString(r.Body).Contains("refuse-me"));
            // Waiting for InFlight to reach zero makes sure the refusal has been handled before
            // new entries are added.
            Assert.True(s.Pump(() => Refused() == 1 && LogEventApi.Instance().InFlight == 0));
            for (int i = 0; i < 3; i++)
            {
                LogEventApi.Instance().logLevel(i, "single", TypeDif.Easy, LevelPassStatus.Win, 5, "new " + i);
                // Form encoding turns a space into a plus sign, so "new 0" is looked for as
                // "new+0".
                Assert.True(s.Pump(() => server.Requests.Any(r => Encoding.UTF8.GetString(r.Body).Contains("new+" + i)) && LogEventApi.Instance().InFlight == 0));
            }
            s.Host.RunFrames(10);
            // Three deliveries could each have set off another push of the queue, but the refused
            // entry has used its one try for this launch.
            Assert.Equal(1, Refused());
            Assert.Equal(1, Assert.Single(LogEventApi.Instance().listQueueLog).tryCount);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_queued_entry_addressed_to_another_server_is_dropped_never_posted()
    {
        using var ours = new LoopbackServer((_, _) => Reply("{\"status\":1}"));
        using var other = new LoopbackServer((_, _) => Reply("{\"status\":1}"));
        using var warned = new LogCapture("another server", LogLevel.Warning);
        string dir = Path.Combine(Path.GetTempPath(), "inkblade-evlog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Foreign entries stand before and after the one for our server, so dropping one must
            // not end the resend. The paths are equal; only the server part tells them apart.
            File.WriteAllText(Path.Combine(dir, LogEventApi.QueueFileName),
                "1;s;0;s;" + other.Url("/api/login") + ";s;{\"elsewhere\":1}\n" +
                "2;s;0;s;" + ours.Url("/api/login") + ";s;{\"home\":1}\n" +
                "3;s;0;s;" + other.Url("/api/login") + ";s;{\"elsewhere\":2}\n");
            using var s = Scene(ours, send: false, dir: dir);
            s.Host.RunSeconds(7.2f); // the start-up driver's resend
            Assert.True(s.Pump(() => ours.Requests.Count() == 1 && LogEventApi.Instance().InFlight == 0));
            s.Host.RunFrames(10);
            Assert.Empty(other.Requests);
            Assert.Empty(LogEventApi.Instance().listQueueLog);
            // Two entries were dropped but a single warning is expected.
            Assert.Single(warned.Texts());
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// 72 hours are 259,200,000 ms. At four tries that exact age is kept and one millisecond more
    /// is dropped. Three tries survive even at 250 hours, and nine tries survive at one second, so
    /// both conditions must hold.
    /// </summary>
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
        // The id doubles as the creation time in milliseconds, so subtracting the age from now
        // sets it. The other two lines, one with a bad id and one without separators, must be
        // skipped without losing the good one.
        File.WriteAllText(QueueFile(s), $"{now - age};s;{tries};s;http://x.test/api/login;s;{{}}\nnot-a-number;s;1;s;u;s;j\nbad line\n");
        var log = LogEventApi.Instance();
        log.readLog();
        // The kept entry is addressed to a host other than the configured one, so loading alone
        // does not drop foreign entries.
        Assert.Equal(kept ? 1 : 0, log.listQueueLog.Count);
    }

    [Fact]
    public void A_stored_event_log_address_with_credentials_or_another_scheme_is_not_used()
    {
        using var server = new LoopbackServer((_, _) => Reply("{\"status\":1}"));
        using var s = Scene(server, send: false);
        s.Prefs.SetString("mem_url_log", "ftp://evil.test/api");
        // The stored ftp address is passed over and the one from the settings is used instead.
        Assert.StartsWith(server.Url("/api/login?"), LogEventApi.Instance().getbaseParam(MyEventLog.login));
        s.Prefs.SetString("mem_url_log", "https://elsewhere.test/api/");
        // An https address is accepted without a restart, and its trailing slash does not lead to
        // a double one before the kind.
        Assert.StartsWith("https://elsewhere.test/api/logAd?gameid=1122&deviceid=", LogEventApi.Instance().getbaseParam(MyEventLog.logAd));
    }

    [Fact]
    public void Older_entry_records_read_back_their_text_form()
    {
        // Two parameters are used so that the separator between pairs is tested as well as the one
        // inside a pair.
        var log = new LogOb(7, MyEventLog.logAd, new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, "payload");
        var back = new LogOb(log.todatalog());
        Assert.Equal((7, MyEventLog.logAd, "payload"), (back.idlog, back.eventLog, back.data));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, back.param);
        var untouched = new LogOb(1, MyEventLog.login, null, "");
        untouched.fromDatalog("x,y");
        // Text with too few fields leaves the record as it was, so the id is still 1.
        Assert.Equal(1, untouched.idlog);
    }
}
