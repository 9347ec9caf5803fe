/*
 * Assembles the ad layer's objects for a runtime and returns the controller. Build first makes the
 * native message bridges, then the controller on a switched-off object, hangs one child per
 * network adapter under it, and switches it on only when its adapter fields are filled. The board
 * manager comes last, when the controller is already active.
 */
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Ads.Boards;

namespace Inkblade.Game.Ads;

/// <summary>
/// The ad layer's objects of the one scene: the controller with one adapter per network, the plugin bridges, the
/// native message bridge and the board manager, over the ad network the bootstrap installed.
/// </summary>
public static class AdsScene
{
    // the scene's default units; the remote configuration replaces them
    public const string MaxSdkKey = "inkblade-desktop-mediation-key";
    /// <summary>
    /// Prefix of the AdMob unit ids: Build appends a slash and a unit number to it.
    /// </summary>
    const string AdmobApp = "ca-app-pub-0000000000000000";

    public static AdsHelper Build(Runtime runtime)
    {
        // The bridge objects take their names from the ObjectName constants, since the native side
        // addresses its messages to an object by name.
        new GameObject(runtime, AdsAdmobMyBridge.ObjectName).AddComponent<AdsAdmobMyBridge>();
        new GameObject(runtime, AdsAdmobMyLowBridge.ObjectName).AddComponent<AdsAdmobMyLowBridge>();
        new GameObject(runtime, GameAdsHelperBridge.ObjectName).AddComponent<GameAdsHelperBridge>();

        var go = new GameObject(runtime, "AdsHelper");
        // Stays off until every adapter below is assigned; new adapters belong between this call
        // and the matching SetActive(true).
        go.SetActive(false);
        var ads = go.AddComponent<AdsHelper>();
        ads.OpenAdIdAndroid = AdmobApp + "/9000000001";

        var own = Adapter<AdsAdmobMy>(go, 0, ads, "", AdmobApp + "/1000000001", AdmobApp + "/1000000002", AdmobApp + "/1000000003", AdmobApp + "/1000000004");
        var low = Adapter<AdsAdmobMyLow>(go, 10, ads, "", AdmobApp + "/2000000001", "", AdmobApp + "/2000000003", AdmobApp + "/2000000004");
        var max = Adapter<AdsMax>(go, 6, ads, MaxSdkKey, "max-banner-main", "max-splash-main", "max-inter-main", "max-reward-main");
        // A second AdsMax under its own id, with units for full-screen and rewarded ads only; the
        // empty key, banner and splash ids are passed on as they are.
        var maxLow = Adapter<AdsMax>(go, 11, ads, "", "", "", "max-inter-low", "max-reward-low");
        ads.adsAdmob = Adapter<AdsAdmob>(go, -1, ads);
        ads.adsAdmobMy = own;
        ads.adsAdmobLower = low;
        // Both lower fields hold the same adapter, so a change made through one shows through the
        // other.
        ads.adsAdmobMyLower = low;
        ads.adsFb = Adapter<AdsFB>(go, 1, ads);
        ads.adsDravik = Adapter<AdsDravik>(go, 2, ads);
        ads.adsIron = Adapter<AdsIron>(go, 3, ads);
        ads.adsApplovinMax = max;
        ads.adsApplovinMaxLow = maxLow;
        ads.adsMopb = Adapter<AdsMoPub>(go, 7, ads);
        go.SetActive(true);

        AdBoards.CreateManager(runtime);
        return ads;
    }

    static T Adapter<T>(GameObject parent, int id, AdsHelper ads, string app = "", string banner = "", string splash = "",
        string full = "", string gift = "") where T : AdsBase, new()
    {
        // The id goes into the object name to keep two adapters of one type apart, as in "AdsMax
        // 6" and "AdsMax 11"; a negative id is left out, giving plain "AdsAdmob".
        var go = new GameObject(parent.Runtime, typeof(T).Name + (id >= 0 ? " " + id : ""));
        go.SetActive(false);
        go.Transform.SetParent(parent.Transform, false);
        var a = go.AddComponent<T>();
        a.adsType = id;
        a.advhelper = ads;
        a.android_app_id = app;
        a.android_bn_id = banner;
        a.android_splash_id = splash;
        a.android_full_id = full;
        a.android_gift_id = gift;
        // The child is switched on after its id, controller and unit ids are set; its parent is
        // still off at this point and Build turns it on later.
        go.SetActive(true);
        return a;
    }
}
