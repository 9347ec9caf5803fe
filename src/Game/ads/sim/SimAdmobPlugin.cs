/*
 * Plays an ad plugin for one receiver on top of the simulated network. A load settles its fill and
 * network name at once and answers after the format's latency. For full-screen ads the stored
 * network name is the loaded ad, which the matching show takes before opening the overlay panel;
 * banners skip that store and appear with their answer. The receiver hears results through events
 * queued on SimAdNetwork, never inside the call itself.
 */
using dedezo.sdk;

namespace Inkblade.Game.Ads;

/// <summary>One simulated instance of the own ad plugin; it reports to its receiver on the network's thread.</summary>
public sealed class SimAdmobPlugin : AdsAdmobMyIF
{
    readonly SimAdNetwork _net;
    readonly IFAdsAdmobMy _receiver;
    /// <summary>
    /// Guards _full and _gift: load answers set them on the network's thread, show and clear calls
    /// empty them on the caller's.
    /// </summary>
    readonly object _gate = new();
    string? _full, _gift;
    bool _bannerBottom = true;
    float _dx;

    public SimAdmobPlugin(SimAdNetwork net, IFAdsAdmobMy receiver)
    {
        _net = net;
        _receiver = receiver;
    }

    /// <summary>
    /// Goes to ClientFill through Fills, so tests can make the two receiver kinds fill differently.
    /// </summary>
    string Client => _receiver is dedezo.plugin.Android.AdsAdmobMyLowAndroid ? "admob_low" : "admob";

    public bool Initialized { get; private set; }
    public void Initialize() => Initialized = true;

    public void setBannerPos(int pos, float dxCenter)
    {
        _bannerBottom = pos != 0;
        _dx = dxCenter;
        _net.Overlay.MoveBanner(this, _bannerBottom, _dx);
    }

    public void showBanner(string adsId, int pos, int orien, bool iPad, float dxCenter)
    {
        _bannerBottom = pos != 0;
        _dx = dxCenter;
        Interlocked.Increment(ref _net.BannerRequests);
        var f = _net.For(SimAdKind.Banner);
        bool fill = _net.Fills(Client, SimAdKind.Banner) && !string.IsNullOrEmpty(adsId);
        string network = _net.NextNetwork(f);
        // The position fields are read when the answer runs, so a setBannerPos during the latency
        // still counts. Plain Raise leaves the hang and twice shares out of banner loads.
        _net.Raise(() =>
        {
            if (!fill)
            {
                _receiver.onBannerLoadFail("no fill");
                return;
            }
            _net.Overlay.ShowBanner(this, _bannerBottom, _dx, network);
            _receiver.onBannerLoaded();
            _receiver.onBannerImpression();
            // Paid in millionths of a dollar: revenue 0.004 is reported as 4000.
            _receiver.onBannerPaidEvent(0, "USD", (long)(f.revenue * 1_000_000));
        }, f.latency_ms);
    }

    public void hideBanner() => _net.Overlay.HideBanner(this);

    public void clearCurrFull() { lock (_gate) _full = null; }
    public void clearCurrGift() { lock (_gate) _gift = null; }

    public void loadFull(string adsId) => Load(SimAdKind.Interstitial, adsId, n => _full = n, _receiver.onFullLoaded, _receiver.onFullLoadFail);
    public void loadGift(string adsId) => Load(SimAdKind.Rewarded, adsId, n => _gift = n, _receiver.onGiftLoaded, _receiver.onGiftLoadFail);

    void Load(SimAdKind kind, string adsId, Action<string> keep, Action loaded, Action<string> failed)
    {
        var f = _net.For(kind);
        bool fill = _net.Fills(Client, kind) && !string.IsNullOrEmpty(adsId);
        string network = _net.NextNetwork(f);
        _net.RaiseLoadAnswer(f, () =>
        {
            if (!fill)
            {
                failed("no fill");
                return;
            }
            // Stored before loaded() runs, so a receiver that shows from its callback finds the
            // ad.
            lock (_gate) keep(network);
            loaded();
        });
    }

    public bool showFull()
    {
        string? network;
        lock (_gate)
        {
            // Read and cleared under one lock, so one stored ad opens at most one show.
            network = _full;
            _full = null;
        }
        if (network == null)
        {
            _net.Raise(() => _receiver.onFullFailedToShow("not loaded"));
            return false;
        }
        long micros = (long)(_net.For(SimAdKind.Interstitial).revenue * 1_000_000);
        _net.ShowFullScreen(SimAdKind.Interstitial, network,
            () =>
            {
                _receiver.onFullShowed();
                _receiver.onFullImpresstion();
                _receiver.onFullPaidEvent(0, "USD", micros);
            },
            err => _receiver.onFullFailedToShow(err), null, _receiver.onFullDismissed);
        // True means only that an ad was taken: a show_fail roll still reports onFullFailedToShow
        // 50 ms later, with the ad spent.
        return true;
    }

    public bool showGift()
    {
        string? network;
        lock (_gate)
        {
            network = _gift;
            _gift = null;
        }
        if (network == null)
        {
            _net.Raise(() => _receiver.onGiftFailedToShow("not loaded"));
            return false;
        }
        long micros = (long)(_net.For(SimAdKind.Rewarded).revenue * 1_000_000);
        // The reward is raised only if the countdown had ended; in "after_close" mode it is due
        // 100 ms after the close, behind onGiftDismissed.
        _net.ShowFullScreen(SimAdKind.Rewarded, network,
            () =>
            {
                _receiver.onGiftShowed();
                _receiver.onGiftImpresstion();
                _receiver.onGiftPaidEvent(0, "USD", micros);
            },
            err => _receiver.onGiftFailedToShow(err), _receiver.onGiftReward, _receiver.onGiftDismissed);
        return true;
    }
}
