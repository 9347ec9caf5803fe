/*
 * Plays a mediation SDK against the simulated network: each load draws its fill and its ad network
 * at the call, then answers later through _net, and results leave as OnAdEvent calls made by Emit.
 * Full-screen ads follow load, ready, show; a show uses up the loaded ad, so the unit must load
 * again before the next one. Banners instead keep a lasting record of position, loaded and
 * visible, and drawing starts once the last two are both true. Both maps are touched only under
 * _gate, while events and overlay calls are made outside it.
 */
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Platform;

namespace Inkblade.Game.Ads;

/// <summary>The simulated mediation client: units load and show through the desktop network; events on its thread.</summary>
public sealed class SimMaxClient : IMaxClient
{
    static GameHelper Device => GameHelper.Required;

    readonly SimAdNetwork _net;
    readonly object _gate = new();
    readonly Dictionary<string, string> _loaded = new();
    /// <summary>
    /// Keyed by unit id; an entry lives from CreateBanner to DestroyBanner, even when its load
    /// found no fill.
    /// </summary>
    readonly Dictionary<string, (MaxBannerPosition pos, bool loaded, bool visible)> _banners = new();
    bool _started;

    public SimMaxClient(SimAdNetwork net) { _net = net; }

    public string SdkKey { get; private set; } = "";
    public bool IsInitialized { get; private set; }
    public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;
    public event Action<MaxAdEvent, string, MaxAdInfo?, string?>? OnAdEvent;

    public void SetSdkKey(string key) => SdkKey = key ?? "";

    public void InitializeSdk()
    {
        if (_started) return;
        // Set at the call, not in the delayed answer, so a second call during the wait cannot
        // raise the initialized event twice.
        _started = true;
        string country = Device.countryCode;
        _net.Raise(() =>
        {
            // Set before the event so that handlers already read the client as initialized.
            IsInitialized = true;
            OnSdkInitializedEvent?.Invoke(new MaxSdkConfiguration(country));
        }, 300);
    }

    void Emit(MaxAdEvent kind, string unit, MaxAdInfo? info, string? error = null) => OnAdEvent?.Invoke(kind, unit, info, error);

    static string Format(SimAdKind kind) => kind switch { SimAdKind.Banner => "BANNER", SimAdKind.Interstitial => "INTER", _ => "REWARDED" };

    /// <summary>
    /// The creative id is derived from the network name: "Some Network" gives "sim_some_network".
    /// Revenue is read from the kind's settings at each call.
    /// </summary>
    MaxAdInfo Info(string unit, SimAdKind kind, string network) =>
        new(unit, Format(kind), network, "sim_" + network.Replace(' ', '_').ToLowerInvariant(), _net.For(kind).revenue);

    // ---- banners ----

    public void CreateBanner(string unitId, MaxBannerPosition position)
    {
        // Creating a unit again resets it to not loaded and hidden.
        lock (_gate) _banners[unitId] = (position, false, false);
        Interlocked.Increment(ref _net.BannerRequests);
        var f = _net.For(SimAdKind.Banner);
        bool fill = _net.Fills("max", SimAdKind.Banner);
        string network = _net.NextNetwork(f);
        _net.Raise(() =>
        {
            if (!fill)
            {
                Emit(MaxAdEvent.BannerLoadFailed, unitId, null, "no fill");
                return;
            }
            bool visible;
            MaxBannerPosition pos;
            lock (_gate)
            {
                // A banner destroyed while its load was pending has no entry, so it is neither
                // drawn nor reported.
                if (!_banners.TryGetValue(unitId, out var b)) return;
                _banners[unitId] = (b.pos, true, b.visible);
                visible = b.visible;
                pos = b.pos;
            }
            // Covers a ShowBanner that came before the load finished: it could only set the
            // visible flag, and the drawing happens here.
            if (visible) _net.Overlay.ShowBanner(this, pos == MaxBannerPosition.BottomCenter, 0, network);
            Emit(MaxAdEvent.BannerLoaded, unitId, Info(unitId, SimAdKind.Banner, network));
            Emit(MaxAdEvent.BannerRevenuePaid, unitId, Info(unitId, SimAdKind.Banner, network));
        }, f.latency_ms);
    }

    public void SetBannerExtraParameter(string unitId, string key, string value) { }
    public void SetBannerWidth(string unitId, float widthDp) { }

    public void UpdateBannerPosition(string unitId, MaxBannerPosition position)
    {
        lock (_gate)
        {
            if (!_banners.TryGetValue(unitId, out var b)) return;
            _banners[unitId] = (position, b.loaded, b.visible);
        }
        _net.Overlay.MoveBanner(this, position == MaxBannerPosition.BottomCenter, 0);
    }

    /// <summary>
    /// Before the load has answered this only records the wish to be visible; CreateBanner's answer
    /// then draws the banner.
    /// </summary>
    public void ShowBanner(string unitId)
    {
        (MaxBannerPosition pos, bool loaded, bool visible) b;
        lock (_gate)
        {
            if (!_banners.TryGetValue(unitId, out b)) return;
            _banners[unitId] = (b.pos, b.loaded, true);
        }
        if (b.loaded) _net.Overlay.ShowBanner(this, b.pos == MaxBannerPosition.BottomCenter, 0, null);
    }

    public void HideBanner(string unitId)
    {
        lock (_gate)
        {
            if (_banners.TryGetValue(unitId, out var b)) _banners[unitId] = (b.pos, b.loaded, false);
        }
        _net.Overlay.HideBanner(this);
    }

    public void DestroyBanner(string unitId)
    {
        // The entry goes first, so a load answer arriving later finds nothing to draw.
        lock (_gate) _banners.Remove(unitId);
        _net.Overlay.HideBanner(this);
    }

    public Rect GetBannerLayout(string unitId) => _net.Overlay.BannerFrame(this);

    // ---- full-screen ----

    void Load(string unitId, SimAdKind kind, MaxAdEvent ok, MaxAdEvent fail)
    {
        var f = _net.For(kind);
        bool fill = _net.Fills("max", kind);
        string network = _net.NextNetwork(f);
        _net.RaiseLoadAnswer(f, () =>
        {
            if (fill)
            {
                // Stored before the event, so a handler may check readiness or show at once. A
                // repeated load replaces the unit's ad instead of adding a second.
                lock (_gate) _loaded[Key(kind, unitId)] = network;
                Emit(ok, unitId, Info(unitId, kind, network));
            }
            else Emit(fail, unitId, null, "no fill");
        });
    }

    /// <summary>
    /// The prefix keeps the two kinds apart in one map: unit "a" is "i:a" as an interstitial and
    /// "r:a" as a rewarded ad.
    /// </summary>
    static string Key(SimAdKind kind, string unit) => (kind == SimAdKind.Rewarded ? "r:" : "i:") + unit;

    bool Ready(SimAdKind kind, string unitId)
    {
        lock (_gate) return _loaded.ContainsKey(Key(kind, unitId));
    }

    /// <summary>
    /// Test and removal share one lock, so two shows cannot both get the same loaded ad; null means
    /// none was ready.
    /// </summary>
    string? Take(SimAdKind kind, string unitId)
    {
        lock (_gate)
        {
            if (!_loaded.Remove(Key(kind, unitId), out var network)) return null;
            return network;
        }
    }

    public void LoadInterstitial(string unitId) => Load(unitId, SimAdKind.Interstitial, MaxAdEvent.InterstitialLoaded, MaxAdEvent.InterstitialLoadFailed);
    public bool IsInterstitialReady(string unitId) => Ready(SimAdKind.Interstitial, unitId);

    public void ShowInterstitial(string unitId)
    {
        var network = Take(SimAdKind.Interstitial, unitId);
        if (network == null)
        {
            // No ad was taken, so the event carries no ad info, unlike a failure reported by
            // ShowFullScreen below.
            _net.Raise(() => Emit(MaxAdEvent.InterstitialDisplayFailed, unitId, null, "not ready"));
            return;
        }
        // Built once, so every event of this showing carries the same network and revenue.
        var info = Info(unitId, SimAdKind.Interstitial, network);
        _net.ShowFullScreen(SimAdKind.Interstitial, network,
            () =>
            {
                Emit(MaxAdEvent.InterstitialDisplayed, unitId, info);
                Emit(MaxAdEvent.InterstitialRevenuePaid, unitId, info);
            },
            err => Emit(MaxAdEvent.InterstitialDisplayFailed, unitId, info, err),
            null,
            () => Emit(MaxAdEvent.InterstitialHidden, unitId, info));
    }

    public void LoadRewardedAd(string unitId) => Load(unitId, SimAdKind.Rewarded, MaxAdEvent.RewardedLoaded, MaxAdEvent.RewardedLoadFailed);
    public bool IsRewardedAdReady(string unitId) => Ready(SimAdKind.Rewarded, unitId);

    public void ShowRewardedAd(string unitId)
    {
        var network = Take(SimAdKind.Rewarded, unitId);
        if (network == null)
        {
            _net.Raise(() => Emit(MaxAdEvent.RewardedDisplayFailed, unitId, null, "not ready"));
            return;
        }
        var info = Info(unitId, SimAdKind.Rewarded, network);
        // Same path as an interstitial, but with a reward callback in the slot that is null there;
        // the reward is an event separate from the hidden one.
        _net.ShowFullScreen(SimAdKind.Rewarded, network,
            () =>
            {
                Emit(MaxAdEvent.RewardedDisplayed, unitId, info);
                Emit(MaxAdEvent.RewardedRevenuePaid, unitId, info);
            },
            err => Emit(MaxAdEvent.RewardedDisplayFailed, unitId, info, err),
            () => Emit(MaxAdEvent.RewardedReceivedReward, unitId, info),
            () => Emit(MaxAdEvent.RewardedHidden, unitId, info));
    }
}
