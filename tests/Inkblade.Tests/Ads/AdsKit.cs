using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Ads;

namespace Inkblade.Tests.Ads;

/// <summary>The game's ad layer on its own, headless, over the desktop network driven directly, in simulated time.</summary>
internal sealed class AdsKit : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SimAdNetwork Net;
    public readonly AdsHelper Ads;

    public AdsKit(SimAdSettings? settings = null, Action<PreferenceStore>? prefs = null, Func<string, SimAdKind, bool?>? fill = null)
    {
        Host = new HeadlessHost();
        prefs?.Invoke(Prefs);
        new GameObject(Host.Runtime, "AdsProcessCB").AddComponent<AdsProcessCB>();
        Net = new SimAdNetwork(Host.Runtime, settings ?? new SimAdSettings());
        Net.ClientFill = fill;
        AdNetworkHost.Install(Host.Runtime, Net);
        Ads = AdsScene.Build(Host.Runtime);
        Host.RunFrames(1);
    }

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
