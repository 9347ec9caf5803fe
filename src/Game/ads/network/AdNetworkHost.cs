/*
 * Keeps one ad network in each Runtime's local slot; Install has to come before Require, which
 * throws while the slot is empty, whereas Current gives null.
 */
using Inkblade.Engine;
using Inkblade.Game.Platform;

namespace dedezo.sdk;

public static class AdNetworkHost
{
    sealed class Slot { public IAdNetwork? network; }

    public static void Install(Runtime runtime, IAdNetwork network) => runtime.Local<Slot>().network = network;

    public static IAdNetwork? Current => Runtime.Current.Local<Slot>().network;

    public static IAdNetwork Require() =>
        Current ?? throw new InvalidOperationException("no ad network installed: GameBootstrap puts one in before the ad adapters start");
}
