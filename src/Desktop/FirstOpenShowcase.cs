using System.Globalization;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Ads;

namespace Inkblade.Desktop;

/// <summary>
/// Starts the game as a launch whose pacing record asks for a first app-open ad of one kind (the record's
/// "cf_open_ad_typen", 0 to 4), as a previous launch would have stored it and the configuration brings it again, and
/// tells on the console when that ad came, when it went and when the game's clock ran again.
/// </summary>
public sealed class FirstOpenShowcase : Component
{
    static MyAdsOpen? HouseOpenAd => MyAdsOpen.Optional;

    public const int Wait = 20;
    /// <summary>The panel closes itself this long after it shows (longer than its countdown).</summary>
    public const float AutoClose = 4.5f;

    public SimAdNetwork? network;
    public Action<string> report = Log.Info;
    int _stage;
    float _gameTimeAtClose;

    /// <summary>The stored record of the previous launch: mode 2 (the wait goes on past the splash), this type.</summary>
    public static void Prepare(Runtime runtime, int type)
    {
        var p = runtime.GetSystem<PreferenceStore>();
        p.SetInt("cf_open_ad_showat", 1);
        p.SetInt("cf_open_ad_level_show", 0);
        p.SetInt("cf_open_ad_show_firstopen", 2);
        p.SetInt("cf_open_ad_type", type);
        p.SetInt("cf_open_ad_wait_first", Wait);
    }

    /// <summary>The same record as the configuration hands it over.</summary>
    public static string Record(int type) => string.Format(CultureInfo.InvariantCulture,
        "{{\"default\":{{\"maskAdsStatus\":15,\"fullTotalOfday\":40,\"fullLevelStart\":0,\"fullDeltatime\":0,\"step_show_full\":\"cir:6#re:0,10\"," +
        "\"step_show_gift\":\"cir:6#re:0\",\"cf_open_ad_showat\":1,\"cf_open_ad_level_show\":0,\"cf_open_ad_show_firstopen\":2," +
        "\"cf_open_ad_typen\":{0},\"cf_open_ad_wait_first\":{1}}}}}", type, Wait);

    protected override void Update()
    {
        var overlay = network?.Overlay;
        var popup = HouseOpenAd?.PopupAdsOpen;
        bool showing = (overlay != null && overlay.IsOpen) || (popup != null && popup.ActiveSelf);
        switch (_stage)
        {
            case 0 when showing:
                _stage = 1;
                string kind = overlay is { IsOpen: true } ? overlay.OpenKind.ToString() : "house";
                report($"first-open ad on screen: {kind}, time scale {Runtime.Time.TimeScale.ToString(CultureInfo.InvariantCulture)}, frame {Runtime.Time.FrameCount}");
                break;
            case 1 when !showing:
                _stage = 2;
                _gameTimeAtClose = Runtime.Time.Time;
                report($"first-open ad closed, frame {Runtime.Time.FrameCount}");
                break;
            case 2 when Runtime.Time.TimeScale > 0 && Runtime.Time.Time > _gameTimeAtClose + 0.5f:
                _stage = 3;
                report("first-open ad over: the game's clock runs");
                break;
        }
    }
}
