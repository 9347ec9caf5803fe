using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game;
using Inkblade.Game.Ads;

namespace Inkblade.Bench;

/// <summary>A runtime holding the service layer and the ad layer over it (controller, adapters, bridges, board manager, the desktop network).</summary>
public abstract class AdsBenchBase : IBenchmark
{
    protected HeadlessHost? Host;
    protected AdsHelper? Ads;
    protected SimAdNetwork? Net;

    public abstract string Name { get; }
    public abstract string Target { get; }

    protected virtual SimAdSettings Settings => new();

    public virtual void Setup()
    {
        Host = BenchRunner.NewHost(new RuntimeOptions { DataDir = null });
        Net = new SimAdNetwork(Host.Runtime, Settings);
        GameBootstrap.BuildServices(Host.Runtime, OutsideWorld.ForDesktop(Host.Runtime, adNetwork: Net)).isShowSplashLoading = false;
        Ads = AdsHelper.Instance!;
        Host.RunSeconds(5f);
    }

    public virtual void Frame() => Host!.RunFrames(1);

    public void Teardown()
    {
        Host?.Dispose();
        Host = null;
    }
}

public sealed class AdsIdleBench : AdsBenchBase
{
    public override string Name => "ads idle";
    public override string Target => "< 0.02 ms, 0 B";
}

/// <summary>Preloads whose network never answers in the timed span: the walks stay in flight.</summary>
public sealed class AdsWalkBench : AdsBenchBase
{
    public override string Name => "ads walk running";
    public override string Target => "< 0.02 ms, 0 B";

    protected override SimAdSettings Settings => new()
    {
        interstitial = new SimFormat { latency_ms = 3_600_000 },
        rewarded = new SimFormat { latency_ms = 3_600_000 },
    };
}

/// <summary>A rewarded ad's panel on screen, counting down, drawn through the headless renderer.</summary>
public sealed class AdsPanelBench : AdsBenchBase
{
    public override string Name => "ads panel shown";
    public override string Target => "< 0.3 ms";

    protected override SimAdSettings Settings => new() { rewarded = new SimFormat { seconds = 3600 } };

    public override void Setup()
    {
        base.Setup();
        if (Ads!.showGift(1, "bench", null) != 0 || !Net!.Overlay.IsOpen) throw new InvalidOperationException("no rewarded ad came up");
        Ads.showBanner(AD_BANNER_POS.BOTTOM, App_Open_ad_Orien.Orien_Landscape, 320, 0);
    }
}
