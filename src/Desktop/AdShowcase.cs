using Battle;
using dedezo.sdk;
using Inkblade.Engine;

namespace Inkblade.Desktop;

/// <summary>
/// Asks the ad controller for one ad as soon as the lobby shows and the ad is ready: to look at each ad kind in a
/// real window.
/// </summary>
public sealed class AdShowcase : Component
{
    static UIManager? Ui => UIManager.Optional;
    static AdsHelper? Ads => AdsHelper.Optional;
    static PlayerPrefsBase P => PlayerPrefsBase.Instance();

    public const string Interstitial = "interstitial", Rewarded = "rewarded", Banner = "banner", AppOpen = "app_open";
    public static readonly string[] Kinds = { Interstitial, Rewarded, Banner, AppOpen };

    public string kind = Interstitial;
    /// <summary>Where the ad's outcome goes: the console, at any verbosity, when launched from the command line.</summary>
    public Action<string> report = Log.Info;
    bool _asked;

    protected override void Update()
    {
        if (_asked) return;
        var ui = Ui;
        var menu = ui?.GetScreen<MenuScreen>();
        var ads = Ads;
        if (menu == null || !menu.GameObject.ActiveInHierarchy || ads == null || !ads.isInitSuc) return;
        switch (kind)
        {
            case Banner:
                _asked = true;
                ads.showBanner(AD_BANNER_POS.BOTTOM, App_Open_ad_Orien.Orien_Landscape, 320, 0);
                break;
            case Rewarded:
                if (!ads.isGift4Show(true)) return;
                _asked = true;
                ads.showGift(1, "showcase", state => report("showcase rewarded ad: " + state));
                break;
            case AppOpen:
                if (!ads.isFull4Show(true, true, false)) return;
                _asked = true;
                // as the native side would ask; the first launch needs the launch count the record asks for
                var p = P;
                p.setInt("cf_open_ad_showat", 1);
                p.setInt("cf_open_ad_level_show", 0);
                Runtime.Messages.Send(GameAdsHelperBridge.ObjectName, "showOpenAd", "showcase");
                break;
            default:
                if (!ads.isFull4Show(false, true, false)) return;
                _asked = true;
                ads.showFull(false, 1, false, false, "showcase", false, false, state => report("showcase interstitial: " + state));
                break;
        }
    }
}
