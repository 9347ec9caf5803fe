using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Platform;

namespace Inkblade.Game.Ads;

public enum SimAdKind { Banner, Interstitial, Rewarded, AppOpen }

/// <summary>
/// The desktop's own ad network, behind the mediation client's and the plugin's interfaces. Loads fill or fail by
/// its settings after their latency; shown ads are panels the game draws. Its events are raised on a worker
/// thread, as a real client's are; the frame that makes them due waits until they have been raised, so a run in
/// simulated time sees them at the same frame every time.
/// </summary>
public sealed partial class SimAdNetwork : IAdNetwork
{
    readonly Runtime _rt;
    // its own stream: how the ads fill and fail must not move the game's draws
    readonly IRandom _random;
    readonly List<(long due, long seq, Action raise)> _due = new();
    readonly List<Action> _batch = new();
    long _seq;
    long _earliest = long.MaxValue;
    int _networkTurn;
    SimMaxClient? _max;

    public SimAdSettings Settings { get; set; }
    /// <summary>Banner requests made to the network so far.</summary>
    public int BannerRequests;
    public Runtime Runtime => _rt;
    /// <summary>Where shown ads are drawn.</summary>
    public SimAdOverlay Overlay { get; }

    public SimAdNetwork(Runtime runtime, SimAdSettings settings, IRandom? random = null)
    {
        _rt = runtime;
        _random = random ?? new RandomSource(unchecked((int)runtime.Clock.EpochMilliseconds ^ 0xad5));
        Settings = settings;
        var go = new GameObject(runtime, "SimAdNetwork");
        go.AddComponent<SimAdPump>().network = this;
        Overlay = SimAdOverlay.Create(runtime);
    }

    public IMaxClient Max => _max ??= new SimMaxClient(this);

    SimAppOpenAd? _appOpen;
    /// <summary>The device side's own app-open ad.</summary>
    public SimAppOpenAd AppOpen => _appOpen ??= new SimAppOpenAd(this);

    public AdsAdmobMyIF CreatePlugin(string className, IFAdsAdmobMy receiver)
    {
        if (className != dedezo.plugin.Android.AdsAdmobMyAndroid.AdsAdmobMyName)
            throw new InvalidOperationException("no plugin class '" + className + "'");
        return new SimAdmobPlugin(this, receiver);
    }

    public SimFormat For(SimAdKind kind) => kind switch
    {
        SimAdKind.Banner => Settings.banner,
        SimAdKind.Interstitial => Settings.interstitial,
        SimAdKind.AppOpen => Settings.app_open,
        _ => Settings.rewarded,
    };

    internal long Now => _rt.Clock.EpochMilliseconds;

    /// <summary>Tests: whether a client's load fills, by client ("max", "admob", "admob_low") and format; none rolls by the settings.</summary>
    public Func<string, SimAdKind, bool?>? ClientFill { get; set; }

    internal bool Fills(string client, SimAdKind kind) => ClientFill?.Invoke(client, kind) ?? Roll(For(kind).fill);

    internal bool Roll(double chance) => chance >= 1 || (chance > 0 && _random.Value < chance);

    internal string NextNetwork(SimFormat f)
    {
        var names = f.networks;
        if (names == null || names.Length == 0) return "AppLovin";
        return names[_networkTurn++ % names.Length];
    }

    /// <summary>Raises <paramref name="raise"/> on the network's thread once <paramref name="delayMs"/> have passed.</summary>
    internal void Raise(Action raise, long delayMs = 0)
    {
        lock (_due)
        {
            long due = Now + Math.Max(0, delayMs);
            _due.Add((due, _seq++, raise));
            if (due < _earliest) _earliest = due;
        }
    }

    /// <summary>Main thread, every frame: the events now due go out on the worker, in order.</summary>
    internal void Pump()
    {
        long now = Now;
        // nothing due, the common frame, without the lock the network's thread shares: events are raised on this
        // thread or on that one while this one waits for it, so the earliest due time read here is never stale
        if (now < Volatile.Read(ref _earliest)) return;
        lock (_due)
        {
            if (_due.Count == 0 || now < _earliest) return;
            _due.Sort(static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.seq.CompareTo(b.seq));
            int n = 0;
            while (n < _due.Count && _due[n].due <= now) _batch.Add(_due[n++].raise);
            _due.RemoveRange(0, n);
            _earliest = _due.Count > 0 ? _due[0].due : long.MaxValue;
            if (n == 0) return;
        }
        var batch = _batch.ToArray();
        _batch.Clear();
        NetworkThread.Run(batch);
    }

    /// <summary>Events still to come (tests wait for none).</summary>
    public int PendingEvents
    {
        get { lock (_due) return _due.Count; }
    }

    // ---- shows, shared by both clients ----

    /// <summary>
    /// Opens a full-screen panel, or fails to. <paramref name="displayed"/>, <paramref name="failed"/>,
    /// <paramref name="rewarded"/> and <paramref name="hidden"/> are raised as the ad would.
    /// </summary>
    internal void ShowFullScreen(SimAdKind kind, string network, Action displayed, Action<string> failed, Action? rewarded, Action hidden)
    {
        var f = For(kind);
        if (Roll(f.show_fail))
        {
            Raise(() => failed("the ad could not be shown"), 50);
            return;
        }
        bool neverClose = Roll(f.never_close);
        string rewardMode = f.reward ?? "before_close";
        Overlay.OpenFullScreen(kind, network, f.seconds, Settings.auto_close_seconds, earned =>
        {
            bool pay = rewarded != null && earned && rewardMode != "none";
            if (pay && rewardMode != "after_close") Raise(rewarded!);
            if (!neverClose) RaiseReport(f, hidden);
            if (pay && rewardMode == "after_close") Raise(rewarded!, 100);
        });
        Raise(displayed);
    }
}

public sealed partial class SimAdNetwork
{
    /// <summary>The remote configuration's settings, when it carries readable ones; otherwise the network keeps its own.</summary>
    public void ApplyRemoteSettings(string? text)
    {
        if (SimAdSettings.Parse(text, SimAdSettings.RemoteKey) is not { } remote) return;
        Settings = remote;
        Log.Info("ad network: settings from the remote configuration");
    }

    /// <summary>A load's answer after the format's latency, unless the load hangs; sometimes twice.</summary>
    internal void RaiseLoadAnswer(SimFormat f, Action answer)
    {
        if (Roll(f.hang)) return;
        Raise(answer, f.latency_ms);
        if (Roll(f.twice)) Raise(answer, f.latency_ms + 50);
    }

    /// <summary>A report of a show (its close), sometimes sent twice.</summary>
    internal void RaiseReport(SimFormat f, Action report)
    {
        Raise(report);
        if (Roll(f.twice)) Raise(report, 50);
    }

    /// <summary>
    /// A message of the device's native side to a scene object ("GameAdsHelperBridge" and its app-open and
    /// consent messages), delivered on the main thread as the engine delivers them.
    /// </summary>
    public void SendNative(string receiver, string method, string argument) => _rt.Messages.Send(receiver, method, argument ?? "");
}

/// <summary>The one thread on which every simulated network raises its events; the caller waits for its batch.</summary>
static class NetworkThread
{
    static readonly System.Collections.Concurrent.BlockingCollection<(Action[] batch, ManualResetEventSlim done)> Work = new();

    static NetworkThread()
    {
        var t = new Thread(Loop) { IsBackground = true, Name = "ad network" };
        t.Start();
    }

    static void Loop()
    {
        foreach (var (batch, done) in Work.GetConsumingEnumerable())
        {
            Raise(batch);
            done.Set();
        }
    }

    // apart from the loop, whose frame and enumerator keep their last item while they wait for the next: the
    // batch emptied, they hold no network of a game long disposed
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void Raise(Action[] batch)
    {
        for (int i = 0; i < batch.Length; i++)
        {
            try { batch[i](); }
            catch (Exception e) { Log.Exception(e, "ad network event"); }
        }
        Array.Clear(batch);
    }

    public static void Run(Action[] batch)
    {
        using var done = new ManualResetEventSlim(false);
        Work.Add((batch, done));
        done.Wait();
    }
}

/// <summary>Runs the network's due events at the start of each frame's callbacks.</summary>
public sealed class SimAdPump : Component
{
    internal SimAdNetwork? network;
    protected override void Update() => network?.Pump();
}
