/*
 * Measures the game's service layer: a remote-configuration pass, an event-log post and the whole
 * start-up. The first two are per-frame benchmarks that build only the services in Setup and
 * trigger their work at the start of each Frame, while the start-up one builds the full game
 * repeatedly and writes its own report. Where a backend is needed, BenchServer plays it on the
 * loopback address, and its Url goes into the GameSettings before the services are built. The
 * server therefore has to exist first.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game;
using Inkblade.Game.Foundation;

namespace Inkblade.Bench;

/// <summary>An HTTP server on 127.0.0.1 answering every request with one text.</summary>
sealed class BenchServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly byte[] _reply;
    public readonly string Url;

    public BenchServer(string reply)
    {
        _reply = Encoding.UTF8.GetBytes(reply);
        // HttpListener needs an explicit port in its prefix, so a throwaway TcpListener on port 0
        // has the system pick a free one. It must be stopped before the HTTP listener can bind the
        // same port.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        Url = $"http://127.0.0.1:{port}";
        // HttpListener rejects a prefix without a final slash, while Url is kept without one so
        // that callers can append paths such as "/api". The root prefix matches those paths too.
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        // Requests are served one after another on the thread pool, away from the thread that runs
        // the frames.
        _ = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending wait throw, and that is how the loop
                // ends on Dispose.
                try { ctx = await _listener.GetContextAsync(); } catch (Exception) { return; }
                try
                {
                    // The request body is read to its end before the reply goes out. The length is
                    // set before the first write because headers can't change once the body has
                    // started.
                    await ctx.Request.InputStream.CopyToAsync(Stream.Null);
                    ctx.Response.ContentLength64 = _reply.Length;
                    await ctx.Response.OutputStream.WriteAsync(_reply);
                    ctx.Response.Close();
                }
                catch (Exception) { ctx.Response.Abort(); }
            }
        });
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>
/// One remote-configuration pass on the main thread (and the frame after it), with a configuration of the size the
/// game ships against:
/// five country records of pacing settings, unit ids, floors, a promotion list, house ads, more games and the game values.
/// </summary>
public sealed class RemoteConfigPassBench : IBenchmark
{
    public string Name => "services: remote config pass";
    public string Target => "< 2 ms";
    HeadlessHost? _host;

    public void Setup()
    {
        _host = BenchRunner.NewHost(new RuntimeOptions { DataDir = null });
        _host.Runtime.MakeCurrent();
        // Set before the services are built, so they find the network offline from their first
        // call.
        _host.Runtime.GetSystem<HttpService>().Reachability = NetworkReachability.Offline;
        var config = new LocalRemoteConfig(_host.Runtime);
        // Select passes the index as i, so the records differ slightly: "default" gets a
        // fullTotalOfday of 10 and a fullLevelStart of 0, "jp" gets 14 and 4.
        string country(string c, int i) => $"\"{c}\":{{\"fullTotalOfday\":{10 + i},\"fullLevelStart\":{i},\"fullTimeStart\":30,\"fullDeltatime\":45,\"giftDeltatime\":20," +
            "\"step_show_banner\":\"cir:6#re:0\",\"step_show_full\":\"cir:6,0#re:0,10\",\"step_show_gift\":\"cir:6#re:0\",\"interval_showfull\":\"1-10:2;11-100:3\"," +
            "\"cf_open_ad_typen\":1,\"cf_open_ad_wait_first\":0,\"cf_type_myopenad\":0}";
        config.SetValue("ads_region_android", "{" + string.Join(",", new[] { "default", "us,ca", "vn", "br,mx", "jp" }.Select(country)) + "}");
        config.SetValue("ads_region2_android", "{\"default\":{\"full2LevelStart\":5,\"full2Deltatime\":60,\"step_show_full2\":\"cir:6\"}}");
        config.SetValue("admob_defaultid_android", "{\"admob\":{\"cf_banner\":\"ca-app-pub-1/1\",\"cf_full\":\"ca-app-pub-1/2\",\"cf_gift\":\"ca-app-pub-1/3\",\"cf_open\":\"ca-app-pub-1/4\"}}");
        config.SetValue("admob_floor_cpm_android", "{\"default\":{\"cf_full\":\"ca-app-1;ca-app-2\"}}");
        config.SetValue("cf_game_promo_android", "{\"ver\":2,\"games\":[" + string.Join(",", Enumerable.Range(0, 8).Select(i =>
            $"{{\"name\":\"Game {i}\",\"pkg\":\"com.test.g{i}\",\"appid\":\"id{i}\",\"icon\":\"\",\"link\":\"\",\"des\":\"a game\"}}")) + "]}");
        config.SetValue("cf_my_open_ads_android", "{\"ver\":2,\"games\":[{\"linkAds\":\"\",\"gameId\":\"com.test.g1\"}]}");
        config.SetValue("cf_more_game_android", "{\"id\":2,\"games\":[{\"name\":\"x\",\"icon\":\"\",\"gameId\":\"g\",\"playAbleAds\":\"\",\"isStatic\":0,\"linkStore\":\"\"}]}");
        config.SetValue("cf_game_update_android", "{\"status\":0,\"version\":4}");
        config.SetValue("cf_round_time_pvp", "60");
        config.SetValue("cf_lv_checkcon", "50");
        GameBootstrap.BuildServices(_host.Runtime, Inkblade.Game.OutsideWorld.ForDesktop(_host.Runtime, remoteConfig: config, settings: new GameSettings()));
        _host.RunFrames(5);
    }

    /// <summary>Every list counts as new each time (as in a run's one pass), and the frame after drains what it queued.</summary>
    public void Frame()
    {
        var prefs = _host!.Runtime.GetSystem<PreferenceStore>();
        // The configuration carries version 2 for promotions and open ads and id 2 for more games.
        // Storing lower numbers (1, 0 and 0) before the parse makes all three look new again;
        // otherwise later frames could measure a shorter pass than the first.
        prefs.SetInt("mem_ver_gamepromo", 1);
        prefs.SetString("cf_game_promo", "");
        prefs.SetInt("mem_ver_myopen", 0);
        prefs.SetInt("my_more_game_id_mem", 0);
        FIRhelper.parserConfig();
        _host.RunFrames(1);
    }

    public void Teardown() => _host?.Dispose();
}

/// <summary>One new event-log entry posted to a loopback server that answers it delivered, and the frame that follows.</summary>
public sealed class EventLogPushBench : IBenchmark
{
    public string Name => "services: event log push";
    public string Target => "< 2 ms";
    HeadlessHost? _host;
    BenchServer? _server;

    public void Setup()
    {
        _server = new BenchServer("{\"status\":1}");
        _host = BenchRunner.NewHost(new RuntimeOptions { DataDir = null });
        _host.Runtime.MakeCurrent();
        var settings = new GameSettings { EventLogUrl = _server.Url + "/api", EventLogSend = true };
        GameBootstrap.BuildServices(_host.Runtime, Inkblade.Game.OutsideWorld.ForDesktop(_host.Runtime, settings: settings));
        _host.RunFrames(5);
    }

    public void Frame()
    {
        // The call comes before the frame, so the measured time covers both making the entry and
        // the host's work in the frame after it.
        Myapi.LogEventApi.Instance().logLevel(7, "", Myapi.TypeDif.Normal, Myapi.LevelPassStatus.Win, 95, "menu");
        _host!.RunFrames(1);
    }

    public void Teardown()
    {
        // The host goes first, so the server is still listening while the services shut down.
        _host?.Dispose();
        _server?.Dispose();
    }
}

/// <summary>From building the game to its first lobby frame, headless, offline and against a reachable loopback backend.</summary>
public sealed class StartupBench : IReportBenchmark
{
    public string Name => "services: start-up to the first lobby frame";

    public void Run(TextWriter report)
    {
        using var server = new BenchServer("{\"status\":1,\"data\":{}}");
        foreach (var (label, settings) in new[]
        {
            ("offline (no backend)", new GameSettings()),
            ("loopback backend", new GameSettings { BackendUrl = server.Url, EventLogUrl = server.Url + "/api", EventLogSend = true, OnlineDateUrl = server.Url + "/" }),
        })
        {
            var times = new List<double>();
            // Each run gets a fresh host, disposed at the end of the iteration. Six runs leave at
            // most five timings, since run 0 is not recorded.
            for (int run = 0; run < 6; run++)
            {
                using var host = BenchRunner.NewHost(new RuntimeOptions { DataDir = null });
                host.Runtime.MakeCurrent();
                // The clock starts after the host is created, so the figure covers building the
                // game and the frames up to the lobby, not the host itself.
                var sw = Stopwatch.StartNew();
                GameBootstrap.Build(host.Runtime, Inkblade.Game.OutsideWorld.ForDesktop(host.Runtime, settings: settings));
                var menu = UIManager.Instance!.GetScreen<MenuScreen>()!;
                bool up = host.RunUntil(() => menu.GameObject.ActiveSelf, 10f);
                sw.Stop();
                if (!up) { report.WriteLine($"  {label}: the lobby never came"); break; }
                if (run > 0) times.Add(sw.Elapsed.TotalMilliseconds); // the first run pays the JIT
            }
            // Average, Min and Max throw on an empty list, which is what remains when the lobby
            // fails to appear in run 0 or 1. A later failure still reports the runs timed before
            // it.
            if (times.Count > 0)
                report.WriteLine($"  {label}: {times.Average():0.0} ms wall for 3 s of game time (splash included), runs {times.Min():0.0} to {times.Max():0.0} ms");
        }
    }
}
