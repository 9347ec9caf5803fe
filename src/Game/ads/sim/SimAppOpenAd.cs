using System.Globalization;
using Inkblade.Engine;

namespace Inkblade.Game.Ads;

/// <summary>
/// The device side's own app-open ad on the desktop network. It takes the configuration the game hands the device,
/// loads by the "app_open" settings, shows as a panel of the overlay and reports as a phone's native side does: the
/// native messages "onShowOpenNative" ("onFirstAdOpen" for the first ad of the run, "onAdClose") and
/// "onOpenAdPaidEvent" to the bridge object.
/// </summary>
public sealed class SimAppOpenAd
{
    public const string Client = "app_open";
    const string Bridge = "GameAdsHelperBridge";

    readonly SimAdNetwork _net;
    volatile bool _loaded, _loading;
    bool _firstShown;

    internal SimAppOpenAd(SimAdNetwork net) { _net = net; }

    public string UnitId { get; private set; } = "";
    public int TypeShow { get; private set; } = -1;
    public bool Removed { get; private set; }
    /// <summary>The game's permission; the device side shows nothing while it is off.</summary>
    public bool Allowed { get; set; } = true;
    public bool IsLoaded => _loaded;
    /// <summary>App-open ads shown so far.</summary>
    public int Shown { get; private set; }

    public void Configure(int typeShow, string unitId)
    {
        TypeShow = typeShow;
        UnitId = unitId ?? "";
        Load();
    }

    public void SetRemoved(bool removed)
    {
        Removed = removed;
        if (removed) _loaded = false;
    }

    /// <summary>Starts a load unless one runs, one is ready, the ads are removed or no unit was configured.</summary>
    public void Load()
    {
        if (Removed || _loaded || _loading || UnitId.Length == 0) return;
        _loading = true;
        var f = _net.For(SimAdKind.AppOpen);
        bool fill = _net.Fills(Client, SimAdKind.AppOpen);
        _net.RaiseLoadAnswer(f, () =>
        {
            _loading = false;
            if (fill) _loaded = true;
            else Log.Info("dodar: device app-open ad: no fill");
        });
    }

    /// <summary>
    /// Shows the ad when one is ready, at the next frame (the caller finishes its own step first, as the phone's
    /// ad comes up over the game after the call returns); with none ready it starts a load and shows nothing.
    /// </summary>
    public void Show(bool isShowFirst)
    {
        if (Removed || !Allowed) return;
        if (!_loaded)
        {
            Load();
            return;
        }
        _loaded = false;
        _net.Runtime.MainThread.Post(() => Open(isShowFirst));
    }

    void Open(bool isShowFirst)
    {
        var overlay = _net.Overlay;
        if (overlay.IsDestroyed || overlay.IsOpen)
        {
            _loaded = true;
            return;
        }
        var f = _net.For(SimAdKind.AppOpen);
        if (_net.Roll(f.show_fail))
        {
            Log.Info("dodar: device app-open ad could not be shown");
            Load();
            return;
        }
        bool neverClose = _net.Roll(f.never_close);
        string network = _net.NextNetwork(f);
        Shown++;
        overlay.OpenFullScreen(SimAdKind.AppOpen, network, f.seconds, _net.Settings.auto_close_seconds, _ =>
        {
            if (!neverClose) _net.RaiseReport(f, () => _net.SendNative(Bridge, "onShowOpenNative", "onAdClose"));
            Load();
        });
        if (isShowFirst && !_firstShown)
        {
            _firstShown = true;
            _net.SendNative(Bridge, "onShowOpenNative", "onFirstAdOpen");
        }
        long micros = (long)(f.revenue * 1_000_000);
        _net.SendNative(Bridge, "onOpenAdPaidEvent", "0;USD;" + micros.ToString(CultureInfo.InvariantCulture));
    }
}
