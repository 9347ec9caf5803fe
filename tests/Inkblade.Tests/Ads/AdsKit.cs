using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game;
using Inkblade.Game.Ads;
using Inkblade.Game.Platform;

namespace Inkblade.Tests.Ads;

/// <summary>The game's service and ad layers, headless, over the desktop network driven directly, in simulated time.</summary>
internal sealed class AdsKit : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SimAdNetwork Net;
    public readonly AdsHelper Ads;

    public AdsKit(SimAdSettings? settings = null, Action<PreferenceStore>? prefs = null, Func<string, SimAdKind, bool?>? fill = null)
    {
        Host = new HeadlessHost();
        prefs?.Invoke(Prefs);
        Net = new SimAdNetwork(Host.Runtime, settings ?? new SimAdSettings());
        Net.ClientFill = fill;
        // no splash: its first app-open ad would take the interstitials these tests ask for
        GameBootstrap.BuildServices(Host.Runtime, Outside(Host.Runtime, Net)).isShowSplashLoading = false;
        Ads = AdsHelper.Instance!;
        Host.RunFrames(1);
    }

    /// <summary>The desktop's device over the given network, with a remote configuration that never arrives (its
    /// pass would replace the pacing the tests set).</summary>
    public static OutsideWorld Outside(Runtime rt, IAdNetwork net) => OutsideWorld.ForDesktop(rt, adNetwork: net,
        remoteConfig: new LocalRemoteConfig(rt) { Outcome = new RemoteFetchResult(RemoteFetchStatus.Failure, RemoteFetchFailure.Error) });

    public Runtime Runtime => Host.Runtime;
    public PreferenceStore Prefs => Host.Runtime.GetSystem<PreferenceStore>();
    public SimAdOverlay Panel => Net.Overlay;
    public long Now => Host.Runtime.Clock.EpochMilliseconds;

    /// <summary>Runs until the networks are up and the start-up preloads have answered.</summary>
    public void Start(float seconds = 4f) => Host.RunSeconds(seconds);

    public bool RunUntil(Func<bool> condition, float seconds = 10f) => Host.RunUntil(condition, seconds);

    /// <summary>Lets the countdown run out, then closes the panel as the player would.</summary>
    public void WatchAndClose()
    {
        Assert.True(Panel.IsOpen, "no ad on screen");
        Assert.True(RunUntil(() => Panel.SecondsLeft <= 0, 20f));
        Assert.True(Panel.Close());
        Host.RunSeconds(0.5f);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Every state a callback heard, in order.</summary>
internal sealed class Heard
{
    public readonly List<AD_State> States = new();
    public void Add(AD_State s) => States.Add(s);
    public AdCallBack Cb => Add;
    public int Count(AD_State s) => States.Count(x => x == s);
    public override string ToString() => string.Join(",", States);
}
