using dedezo.plugin.Android;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Ads;
using Inkblade.Game.Platform;

namespace Inkblade.Game;

/// <summary>
/// What the game reaches outside the process through: the device's utility class, the remote-configuration service
/// and the ad network. <see cref="GameBootstrap"/> wires each once. The clock and the random source (the runtime's
/// options) and the HTTP transport with the network's reachability (the engine's HTTP service) belong to the host.
/// </summary>
public sealed class OutsideWorld
{
    public IGameUtil Device { get; }
    public IRemoteConfigClient RemoteConfig { get; }
    public IAdNetwork AdNetwork { get; }

    public OutsideWorld(IGameUtil device, IRemoteConfigClient remoteConfig, IAdNetwork adNetwork)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        RemoteConfig = remoteConfig ?? throw new ArgumentNullException(nameof(remoteConfig));
        AdNetwork = adNetwork ?? throw new ArgumentNullException(nameof(adNetwork));
    }

    /// <summary>
    /// The desktop's own: the engine's device facts, content/remote_config.json (or its override) and the desktop ad
    /// network drawn by the game. A test gives its doubles for the ones it replaces.
    /// </summary>
    public static OutsideWorld ForDesktop(Runtime runtime, IGameUtil? device = null, IRemoteConfigClient? remoteConfig = null,
        IAdNetwork? adNetwork = null)
    {
        remoteConfig ??= new LocalRemoteConfig(runtime);
        adNetwork ??= DesktopAdNetwork(runtime, remoteConfig);
        // the device's own app-open ad and consent answer come from the desktop network when it is the one in use
        return new OutsideWorld(device ?? new DesktopGameUtil(runtime, adNetwork as SimAdNetwork), remoteConfig, adNetwork);
    }

    static SimAdNetwork DesktopAdNetwork(Runtime runtime, IRemoteConfigClient remoteConfig)
    {
        var settings = SimAdSettings.Load(runtime);
        if (SimAdSettings.Parse(remoteConfig.GetText(SimAdSettings.RemoteKey), SimAdSettings.RemoteKey) is { } remote) settings = remote;
        return new SimAdNetwork(runtime, settings);
    }
}
