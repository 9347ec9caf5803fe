using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game;
using Inkblade.Game.Foundation;

namespace Inkblade.Tests.Services;

/// <summary>The service and ad layers as the game builds them, headless, with a data folder and a manual clock of their own.</summary>
internal sealed class ServiceScene : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "inkblade-services-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly SDKManager Sdk;

    /// <summary>1 May 2026, 12:00 UTC.</summary>
    public const long StartMs = 1_777_636_800_000L;

    public ServiceScene(Action<Runtime>? beforeBuild = null, bool withDataDir = true, long startMs = StartMs, int width = 1280, int height = 720,
        Func<Runtime, OutsideWorld>? outside = null, IRenderer? renderer = null, GameSettings? settings = null)
    {
        Directory.CreateDirectory(Dir);
        Host = new HeadlessHost(new RuntimeOptions { DataDir = withDataDir ? Dir : null, Clock = new ManualClock(startMs), ScreenWidth = width, ScreenHeight = height, Renderer = renderer });
        Host.Runtime.MakeCurrent();
        Http.Reachability = NetworkReachability.Online;
        beforeBuild?.Invoke(Host.Runtime);
        var world = outside?.Invoke(Host.Runtime) ?? OutsideWorld.ForDesktop(Host.Runtime);
        Sdk = GameBootstrap.BuildServices(Host.Runtime, world.WithSettings(settings ?? new GameSettings()));
    }

    public Runtime Runtime => Host.Runtime;
    public HttpService Http => Host.Runtime.GetSystem<HttpService>();
    public PreferenceStore Prefs => Host.Runtime.GetSystem<PreferenceStore>();
    public LocalRemoteConfig Config => (LocalRemoteConfig)FIRhelper.RemoteConfig;

    public bool RunUntil(Func<bool> condition, float seconds = 5f) => Host.RunUntil(condition, seconds);

    /// <summary>Events of the local event file of one kind, by name.</summary>
    public string[] Events(string kind) => LocalEventLog.Current.Recent().Where(e => e.Kind == kind).Select(e => e.Name).ToArray();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

internal static class ServiceSceneExtensions
{
    /// <summary>Runs frames until the condition holds or the wall clock runs out (the network runs in real time).</summary>
    public static bool Pump(this ServiceScene s, Func<bool> done, double wallSeconds = Inkblade.Tests.Engine.HttpServiceTests.HangSeconds) =>
        Inkblade.Tests.Engine.HttpServiceTests.Pump(s.Host, done, wallSeconds);
}
