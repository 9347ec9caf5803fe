using dedezo.plugin.Android;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Ads;
using Inkblade.Game.Foundation;
using Inkblade.Game.Platform;

namespace Inkblade.Game;

/// <summary>
/// What the game reaches outside the process through: the device's utility class, the remote-configuration service,
/// the ad network and the settings that name the sites it talks to. <see cref="GameBootstrap"/> wires each once. The clock and the random source (the runtime's
/// options) and the HTTP transport with the network's reachability (the engine's HTTP service) belong to the host.
/// </summary>
public sealed class OutsideWorld
{
    public IGameUtil Device { get; }
    public IRemoteConfigClient RemoteConfig { get; }
    public IAdNetwork AdNetwork { get; }

    readonly Runtime? _runtime;
    GameSettings? _settings;

    /// <summary>The settings the world was made with; the desktop's are the runtime's own, read when first asked for.</summary>
    public GameSettings Settings => _settings ??= GameSettings.Own(_runtime!);

    public OutsideWorld(IGameUtil device, IRemoteConfigClient remoteConfig, IAdNetwork adNetwork, GameSettings settings)
        : this(device, remoteConfig, adNetwork, settings ?? throw new ArgumentNullException(nameof(settings)), null) { }

    OutsideWorld(IGameUtil device, IRemoteConfigClient remoteConfig, IAdNetwork adNetwork, GameSettings? settings, Runtime? runtime)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        RemoteConfig = remoteConfig ?? throw new ArgumentNullException(nameof(remoteConfig));
        AdNetwork = adNetwork ?? throw new ArgumentNullException(nameof(adNetwork));
        _settings = settings;
        _runtime = runtime;
    }

    /// <summary>The same world with other settings (a test's own over a world it was handed).</summary>
    public OutsideWorld WithSettings(GameSettings settings) => new(Device, RemoteConfig, AdNetwork, settings);

    /// <summary>
    /// The desktop's own: the engine's device facts, content/remote_config.json (or its override), the desktop ad
    /// network drawn by the game and the settings of content/settings.json, the data folder and the environment
    /// (<see cref="GameSettings.Load"/>). A test gives its doubles for the ones it replaces.
    /// </summary>
    public static OutsideWorld ForDesktop(Runtime runtime, IGameUtil? device = null, IRemoteConfigClient? remoteConfig = null,
        IAdNetwork? adNetwork = null, GameSettings? settings = null)
    {
        remoteConfig ??= new LocalRemoteConfig(runtime);
        adNetwork ??= DesktopAdNetwork(runtime, remoteConfig);
        // the device's own app-open ad and consent answer come from the desktop network when it is the one in use
        return new OutsideWorld(device ?? new DesktopGameUtil(runtime, adNetwork as SimAdNetwork), remoteConfig, adNetwork, settings, runtime);
    }

    static SimAdNetwork DesktopAdNetwork(Runtime runtime, IRemoteConfigClient remoteConfig)
    {
        var settings = SimAdSettings.Load(runtime);
        if (SimAdSettings.Parse(remoteConfig.GetText(SimAdSettings.RemoteKey), SimAdSettings.RemoteKey) is { } remote) settings = remote;
        return new SimAdNetwork(runtime, settings);
    }
}
