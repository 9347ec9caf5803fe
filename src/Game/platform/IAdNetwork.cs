using dedezo.sdk;

namespace Inkblade.Game.Platform;

/// <summary>
/// Where the ad layer finds its networks: the mediation client and the maker of plugin objects. The game puts the
/// desktop's simulated network in at start; nothing stands in silently when none was put in.
/// </summary>
public interface IAdNetwork
{
    IMaxClient Max { get; }

    /// <summary>Makes one plugin object of <paramref name="className"/> reporting to <paramref name="receiver"/>.</summary>
    AdsAdmobMyIF CreatePlugin(string className, IFAdsAdmobMy receiver);
}
