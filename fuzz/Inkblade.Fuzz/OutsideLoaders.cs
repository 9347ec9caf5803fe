/*
 * Builds loaders that each pair seed files with a Feed action, which runs one file through a
 * headless game host. Most Feed actions copy the file into an emptied data folder, build a new
 * host over it, run frames and check the outcome; the picture loader serves the bytes over a
 * loopback server and keeps its host for many inputs, and the start-up loader reads the content
 * folder directly. A broken expectation is thrown as InvalidOperationException, so it reaches the
 * caller the same way as an exception from the game. Seeds lie outside the data folders, because
 * those are wiped before use.
 */
using System.Diagnostics;
using System.Net;
using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game;
using Inkblade.Game.Foundation;
using Myapi;

namespace Inkblade.Fuzz;

/// <summary>
/// Loaders of what comes from outside the content: pictures through the download cache, the event-log queue, the
/// remote configuration through its whole pass, the desktop ad network's file, and the catalogues through the
/// real start-up.
/// </summary>
public static class OutsideLoaders
{
    /// <summary>
    /// An iterator: each loader's folders, seed files and server are made only when the enumeration
    /// reaches it, and enumerating again makes them anew.
    /// </summary>
    public static IEnumerable<Loader> All(string contentRoot, string dataRoot)
    {
        yield return Pictures(Path.Combine(dataRoot, "pictures"));
        yield return EventLog(contentRoot, Path.Combine(dataRoot, "eventlog"));
        yield return RemoteConfig(contentRoot, Path.Combine(dataRoot, "remoteconfig"));
        yield return AdNetwork(contentRoot, Path.Combine(dataRoot, "adnetwork"));
        yield return Startup(contentRoot);
    }

    /// <summary>Pumps frames until <paramref name="done"/> holds; the network runs in real time, so the wall clock bounds it.</summary>
    static bool Pump(HeadlessHost host, Func<bool> done, double wallSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            host.RunFrames(1);
            Thread.Yield();
        }
        return true;
    }

    /// <summary>A loopback server answering every request with what <see cref="Answer"/> gives.</summary>
    sealed class Server : IDisposable
    {
        readonly HttpListener _listener = new();
        /// <summary>
        /// Replaced by the thread that feeds inputs and read on pool threads, hence volatile.
        /// Several requests may call it at once, so a function with state must guard it.
        /// </summary>
        public volatile Func<string, byte[]> Answer = _ => [];
        public int Port { get; }

        public Server()
        {
            // HttpListener needs a definite port, so a TcpListener bound to port 0 obtains a free
            // one and releases it. Another process may take it before the listener starts; a new
            // port is then tried, up to six attempts, and the last failure escapes.
            for (int attempt = 0; ; attempt++)
            {
                var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
                probe.Start();
                Port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
                _listener.Prefixes.Clear();
                _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
                try { _listener.Start(); break; }
                catch (HttpListenerException) when (attempt < 5) { }
            }
            // Accepts requests in the background until stopping the listener makes the pending
            // wait throw. Each request gets its own task, so a slow answer does not hold up the
            // next.
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    try { ctx = await _listener.GetContextAsync(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                    _ = Task.Run(() =>
                    {
                        try
                        {
                            var body = Answer(ctx.Request.Url?.PathAndQuery ?? "");
                            // Must be set before the body is written, as the headers go out with
                            // the first bytes.
                            ctx.Response.ContentLength64 = body.Length;
                            ctx.Response.OutputStream.Write(body);
                            ctx.Response.Close();
                        }
                        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException) { }
                    });
                }
            });
        }

        public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

        public void Dispose()
        {
            // Stopping a listener that is already closed throws ObjectDisposedException; catching
            // it lets Dispose be called twice.
            try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>The service and ad layers as the game builds them over a data folder.</summary>
    static HeadlessHost Services(string contentRoot, string dataDir, GameSettings settings, Action<Runtime>? before = null)
    {
        var host = new HeadlessHost(new RuntimeOptions { ContentRoot = contentRoot, DataDir = dataDir, Clock = new ManualClock(1_777_636_800_000L) });
        host.Runtime.MakeCurrent();
        host.Runtime.GetSystem<HttpService>().Reachability = NetworkReachability.Online;
        before?.Invoke(host.Runtime);
        GameBootstrap.BuildServices(host.Runtime, OutsideWorld.ForDesktop(host.Runtime, settings: settings));
        return host;
    }

    /// <summary>
    /// Empties the folder but leaves the folder itself, which must exist. The keep path is compared
    /// as text with what GetFiles returns, so it must be spelled with the same dir prefix; it
    /// protects a top-level file only, as subfolders are deleted whole.
    /// </summary>
    static void Clear(string dir, string? keep = null)
    {
        foreach (var f in Directory.GetFiles(dir)) if (f != keep) File.Delete(f);
        foreach (var d in Directory.GetDirectories(dir)) Directory.Delete(d, true);
    }

    /// <summary>
    /// Pictures downloaded through the picture loader (decoded, cached, then served from the cache) and as files
    /// through the file loader: every request is answered, and a cached file decodes.
    /// </summary>
    static Loader Pictures(string dir)
    {
        Directory.CreateDirectory(dir);
        var seeds = new List<Target>();
        void Seed(string name, byte[] bytes)
        {
            var file = Path.Combine(dir, name);
            File.WriteAllBytes(file, bytes);
            seeds.Add(new Target(name, file, name));
        }
        var pic = Picture.Solid(48, 32, Color.White);
        // Varies two of every four bytes so that the picture is not one flat colour. The casts
        // keep the low eight bits: at i = 40 the first is 280, stored as 24, and the second is 5.
        for (int i = 0; i < pic.Rgba.Length; i += 4) { pic.Rgba[i] = (byte)(i * 7); pic.Rgba[i + 1] = (byte)(i >> 3); }
        Seed("icon.png", pic.EncodePng());
        Seed("banner.jpg", Convert.FromBase64String(
            "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRT/2wBDAQMEBAUEBQkFBQkUDQsNFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBT/wAARCAACAAMDAREAAhEBAxEB/8QAFAABAAAAAAAAAAAAAAAAAAAAB//EABQQAQAAAAAAAAAAAAAAAAAAAAD/xAAVAQEBAAAAAAAAAAAAAAAAAAAHCP/EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAMAwEAAhEDEQA/AC9UAkf/2Q=="));
        var cache = Path.Combine(dir, "data");
        Directory.CreateDirectory(cache);
        // Server and host outlive a single input, unlike the hosts of the other loaders, so state
        // can carry over from one picture to the next until the host is rebuilt.
        var server = new Server();
        HeadlessHost? host = null;
        int uses = 0;
        return new Loader
        {
            Name = "pictures",
            Seeds = seeds,
            Feed = t =>
            {
                // The first call skips the increment because the null test already decides, so a
                // host serves 100 inputs and the 101st call, with uses at 100, replaces it. The
                // old host is disposed before its cache folder is cleared and the new one opens
                // it.
                if (host == null || ++uses % 100 == 0)
                {
                    host?.Dispose();
                    Clear(cache);
                    host = new HeadlessHost(new RuntimeOptions { DataDir = cache });
                    host.Runtime.MakeCurrent();
                    host.Runtime.GetSystem<HttpService>().Reachability = NetworkReachability.Online;
                    new GameObject(host.Runtime, "ImageLoader").AddComponent<ImageLoader>();
                    new GameObject(host.Runtime, "DownLoadUtil").AddComponent<DownLoadUtil>();
                    host.RunFrames(1);
                }
                // Read once into a local that the answer captures, so a request served late still
                // gets this input's bytes even after the file on disk has been restored.
                var bytes = File.ReadAllBytes(t.File);
                server.Answer = _ => bytes;
                // A new address for each input, so a picture cached for an earlier one is not
                // served in its place. The random part is not seeded and affects only the name;
                // the extension of the seed file is kept.
                string url = server.Url("/p" + uses + "-" + Guid.NewGuid().ToString("N")[..8] + Path.GetExtension(t.File));
                int answered = 0, status = 0;
                ImageLoader.loadImageTexture(url, 60, 50, _ => answered++);
                // the second comes from the cache when the first was kept
                ImageLoader.LoadImageSprite(url, 60, 50, _ => answered++);
                // The query makes this address differ from the picture's, while the server ignores
                // the path and sends the same bytes.
                DownLoadUtil.downloadImg(url + "?file", "", s => { status = s; answered++; });
                // Counts callbacks, not successes: a damaged picture may fail to decode, but each
                // of the three requests must still call back.
                if (!Pump(host, () => answered == 3)) throw new InvalidOperationException($"{3 - answered} picture requests were never answered");
                // A status of 0 fails here too, the value the variable starts with.
                if (status != 1 && status != -1) throw new InvalidOperationException("a file download answered " + status);
            },
        };
    }

    /// <summary>
    /// The event-log queue of an earlier run, read at start-up and resent to a server that delivers some entries and
    /// refuses others: the queue stays within its bounds, and what it writes reads back as a queue.
    /// </summary>
    static Loader EventLog(string contentRoot, string dir)
    {
        Directory.CreateDirectory(dir);
        // Kept apart from the data folder, which is cleared on every input and would take the seed
        // with it.
        var seedDir = Path.Combine(dir, "seed");
        Directory.CreateDirectory(seedDir);
        // Must run before the queue is written, because each line holds an address with this
        // server's port.
        var server = new Server();
        var queue = Path.Combine(seedDir, LogEventApi.QueueFileName);
        var lines = new System.Text.StringBuilder();
        for (int i = 0; i < 12; i++)
            lines.Append(1_777_636_000_000L + i).Append(";s;").Append(i % 5).Append(";s;").Append(server.Url("/api/logResource?gameid=1122&n=" + i))
                .Append(";s;{\"level\":").Append(i).Append(",\"flowType\":\"source\",\"dictionaryDetail\":\"entry ").Append(i).Append(" \\u003b \\u2713\"}\n");
        File.WriteAllText(queue, lines.ToString());
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        int served = 0;
        // Every third request gets status 0 and the others 1. Requests are answered on pool
        // threads, hence Interlocked, and the count runs on across inputs, so which entries get a
        // 0 differs from one input to the next.
        server.Answer = _ => Interlocked.Increment(ref served) % 3 == 0 ? "{\"status\":0}"u8.ToArray() : "{\"status\":1}"u8.ToArray();
        return new Loader
        {
            Name = "eventlog",
            Seeds = new List<Target> { new("log.dat", queue, LogEventApi.QueueFileName) },
            Feed = t =>
            {
                Clear(data);
                // The file must be in place before the services are built, since the queue is read
                // at start-up.
                File.Copy(t.File, Path.Combine(data, LogEventApi.QueueFileName));
                using var host = Services(contentRoot, data, new GameSettings { EventLogUrl = server.Url("/api"), EventLogSend = true });
                host.RunFrames(2);
                var log = LogEventApi.Instance();
                log.pushMemLog();
                log.logLevel(3, "single", TypeDif.Normal, LevelPassStatus.Win, 12, "fuzz");
                // The checks below need a settled queue, so they wait until no request is in
                // flight.
                if (!Pump(host, () => log.InFlight == 0)) throw new InvalidOperationException("event-log requests never ended");
                if (log.listQueueLog.Count > LogEventApi.MaxQueueEntries) throw new InvalidOperationException($"the queue holds {log.listQueueLog.Count} entries");
                // The file is examined only after pending writes are flushed; otherwise an older
                // or partial state could be judged.
                if (!host.Runtime.GetSystem<FileWrites>().Flush(TimeSpan.FromSeconds(10))) throw new InvalidOperationException("the queue was never written");
                var file = Path.Combine(data, LogEventApi.QueueFileName);
                // No file at all is an accepted outcome, so the size and line checks apply only
                // when one exists.
                if (!File.Exists(file)) return;
                if (new FileInfo(file).Length > LogEventApi.MaxQueueBytes) throw new InvalidOperationException("the queue file is past its bound");
                // Each line is read into a new ObjectLog, so nothing left from one line can hide a
                // failure in the next. An empty file passes.
                foreach (var line in File.ReadAllLines(file))
                    if (!new ObjectLog().fromData(line)) throw new InvalidOperationException("the queue wrote a line it cannot read back");
            },
        };
    }

    /// <summary>
    /// The remote configuration from the data folder, through the whole pass (every step and every listener, the
    /// game values among them): the listeners run once, and what a match depends on stays in its range.
    /// </summary>
    static Loader RemoteConfig(string contentRoot, string dir)
    {
        Directory.CreateDirectory(dir);
        // A copy beside the data folder, so the damage never touches the content file it came
        // from.
        var seed = Path.Combine(dir, "seed-" + LocalRemoteConfig.LocalFileName);
        File.Copy(Path.Combine(contentRoot, LocalRemoteConfig.ContentPath + ".json"), seed, overwrite: true);
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        return new Loader
        {
            Name = "remoteconfig",
            Seeds = new List<Target> { new("remote_config.json", seed, LocalRemoteConfig.LocalFileName) },
            Feed = t =>
            {
                Clear(data);
                File.Copy(t.File, Path.Combine(data, LocalRemoteConfig.LocalFileName));
                int heard = 0;
                // The listener and the DataManager are added in the hook, before the services are
                // built, so that a configuration pass during the build is counted too.
                using var host = Services(contentRoot, data, new GameSettings(), rt =>
                {
                    FIRhelper.CBGetconfig += () => heard++;
                    new GameObject(rt, "DataManager").AddComponent<DataManager>();
                });
                if (!host.RunUntil(() => heard > 0, 10f)) throw new InvalidOperationException("the configuration listeners never ran");
                // Gives a second, late pass the chance to show itself before the count is required
                // to be exactly one.
                host.RunFrames(2);
                if (heard != 1) throw new InvalidOperationException($"the listeners ran {heard} times");
                var (min, max) = DataManager.RoundSeconds;
                // Both ends of the range are allowed. The pattern reads the property once, so the
                // value tested is the value reported.
                if (DataManager.RoundTimePvP is var pvp && (pvp < min || pvp > max)) throw new InvalidOperationException("round time " + pvp);
                if (DataManager.RoundNumber is var n && (n < DataManager.Rounds.min || n > DataManager.Rounds.max)) throw new InvalidOperationException("rounds " + n);
            },
        };
    }

    /// <summary>The desktop ad network's file in the data folder, with the ads it drives loading and one shown.</summary>
    static Loader AdNetwork(string contentRoot, string dir)
    {
        Directory.CreateDirectory(dir);
        var seed = Path.Combine(dir, "seed-" + Inkblade.Game.Ads.SimAdSettings.LocalFileName);
        File.Copy(Path.Combine(contentRoot, Inkblade.Game.Ads.SimAdSettings.ContentPath + ".json"), seed, overwrite: true);
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        return new Loader
        {
            Name = "adnetwork",
            Seeds = new List<Target> { new("ad_network.json", seed, Inkblade.Game.Ads.SimAdSettings.LocalFileName) },
            Feed = t =>
            {
                Clear(data);
                File.Copy(t.File, Path.Combine(data, Inkblade.Game.Ads.SimAdSettings.LocalFileName));
                using var host = Services(contentRoot, data, new GameSettings());
                // Set before any frames run. Nothing is asserted in this loader: an input fails
                // only through an exception that escapes or an error the run finds in the log.
                SDKManager.Instance!.isShowSplashLoading = false;
                host.RunSeconds(3f);
                // Asked for only after the ads have had three seconds to load, then given two more
                // to play out.
                AdsHelper.Instance!.showFull(false, 99, false, false, "fuzz", false, false, null);
                host.RunSeconds(2f);
            },
        };
    }

    /// <summary>
    /// The catalogues and the menus' data through the real start-up: the whole game built, the lobby, the skin shop
    /// opened, and a three-a-side match begun with its computer fighters.
    /// </summary>
    static Loader Startup(string contentRoot)
    {
        var store = new ContentStore(contentRoot);
        // These are the files under contentRoot itself, not copies, so they are damaged in place.
        // The folder must be one that may be changed, and each file must be restored before the
        // next input or the damages would add up.
        var seeds = store.List("Catalogue").Concat(store.List("Progression")).Select(p => new Target(p, store.FileFor(p)!, p)).ToList();
        return new Loader
        {
            Name = "startup",
            Seeds = seeds,
            Feed = _ =>
            {
                // The target is not used, because the host reads the whole content folder, the
                // damaged file included. A new host for each input makes the catalogues load
                // again.
                using var host = new HeadlessHost(new RuntimeOptions { ContentRoot = contentRoot });
                host.Runtime.MakeCurrent();
                var gm = GameBootstrap.Build(host.Runtime, OutsideWorld.ForDesktop(host.Runtime, settings: new GameSettings()));
                SDKManager.Instance!.isShowSplashLoading = false;
                host.RunSeconds(1f);
                var menu = UIManager.Instance!.GetScreen<MenuScreen>()!;
                menu.equipmentScreen?.GameObject.SetActive(true);
                host.RunFrames(2);
                // The mode is set before the play call that begins the match; the frames after it
                // let the match run with the damaged data.
                gm.gameMode = GAMEMODE.PVP;
                gm.OnClickPlay(GAMETYPE.VS3);
                host.RunSeconds(2f);
            },
        };
    }
}
