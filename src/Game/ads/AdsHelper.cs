using System.Numerics;
using Inkblade.Engine;

namespace dedezo.sdk
{
    public enum AD_State
    {
        AD_NONE = 0,
        AD_LOAD_FAIL = 1,
        AD_LOAD_OK = 2,
        AD_LOAD_OK_WAIT = 3,
        AD_SHOW_FAIL = 4,
        AD_SHOW = 5,
        AD_SHOW_MISS_CB = 6,
        AD_REWARD_FAIL = 7,
        AD_REWARD_OK = 8,
        AD_CLOSE = 9,
    }

    public delegate void AdCallBack(AD_State state);

    public enum AD_BANNER_POS { TOP = 0, BOTTOM = 1 }

    public enum App_Open_ad_Orien { Orien_Landscape = 1 }

    /// <summary>
    /// The ad controller until ad mediation exists: no ad is ever shown, so every caller takes its no-ad path.
    /// </summary>
    public sealed class AdsHelper : Component
    {
        sealed class Slot { public AdsHelper? instance; }

        public static AdsHelper? Instance => Runtime.Current.Local<Slot>().instance is { IsDestroyed: false } i ? i : null;

        protected override void Awake()
        {
            var slot = Runtime.Local<Slot>();
            if (slot.instance == null || slot.instance.IsDestroyed) slot.instance = this;
        }

        protected override void OnDestroy()
        {
            var slot = Runtime.Local<Slot>();
            if (slot.instance == this) slot.instance = null;
        }

        public void showBanner(AD_BANNER_POS location, App_Open_ad_Orien orien, int width, float _dxCenter) { }

        public void hideBanner(int type) { }

        /// <summary>"No interstitial now": false, and <paramref name="cb"/> is never called.</summary>
        public bool showFull(bool isSplash, int level, bool isShowOnPlaying, bool isExcluse, string showWhere, bool isShowLoad,
            bool ischecknumover, AdCallBack? cb) => false;

        public void loadFull4ThisTurn(bool isSplash, int level, bool ischecknumover, AdCallBack? cb) { }

        public void loadGift4ThisTurn(int lv, AdCallBack? cb) { }
    }
}

/// <summary>Sizes of in-game ad boards.</summary>
public enum AdCanvasSize { Size6x5 = 0 }

/// <summary>An in-game ad board handed out by <see cref="AdCanvasHelper.GenAd"/>.</summary>
public class BaseAdCanvasObject : Component { }

/// <summary>In-game ad boards: there is no board manager on the desktop, so no board is placed.</summary>
public static class AdCanvasHelper
{
    public static BaseAdCanvasObject? GenAd(AdCanvasSize type, Vector3 pos, Vector3 forward, Transform? _target, int stateLookat, bool isFloowY) => null;

    public static void FreeAll() { }
}
