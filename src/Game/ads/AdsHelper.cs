using System.Globalization;
using System.Text;
using Inkblade.Engine;

namespace dedezo.sdk
{
    /// <summary>
    /// The ad controller: owns one adapter per ad network, keeps the pacing record in force, turns its step texts
    /// into ordered adapter lists per format and runs every ad request through the gates. Main thread only; the
    /// adapters hand their network's events over through <see cref="AdsProcessCB"/>.
    /// </summary>
    public sealed partial class AdsHelper : Component
    {
        sealed class Slot { public AdsHelper? instance; }

        public static AdsHelper? Instance => Runtime.Current.Local<Slot>().instance is { IsDestroyed: false } i ? i : null;

        // ---- adapter slots (set by the scene); adsAdmob and adsAdmobLower only switch ids 0 and 10 on ----
        public AdsBase? adsAdmob;
        public AdsBase? adsAdmobMy;
        public AdsBase? adsAdmobLower;
        public AdsBase? adsAdmobMyLower;
        public AdsBase? adsFb;
        public AdsBase? adsDravik;
        public AdsBase? adsIron;
        public AdsBase? adsApplovinMax;
        public AdsBase? adsApplovinMaxLow;
        public AdsBase? adsMopb;

        /// <summary>Network id to adapter, in registry order.</summary>
        public readonly Dictionary<int, AdsBase> listAds = new();
        readonly List<AdsBase> _registryOrder = new();

        public Dictionary<string, ObjectAdsCf> adsConfigAllRegion = new();
        public ObjectAdsCf currConfig = new("default");

        public readonly List<AdsBase> listStepShowBNCircle = new();
        public readonly List<AdsBase> listStepShowBNRe = new();
        public readonly List<AdsBase> listStepShowNative = new();
        public readonly List<AdsBase> listStepShowFullCircle = new();
        public readonly List<AdsBase> listStepShowFullRe = new();
        public readonly List<AdsBase> listStepShowFull2Circle = new();
        public readonly List<AdsBase> listStepShowGiftCircle = new();
        public readonly List<AdsBase> listStepShowGiftRe = new();

        // ---- scene switches ----
        public bool isFullLoadStart = true;
        public bool isGiftLoadStart = true;
        public bool isFullLoadWhenClose = true;
        public bool isGiftLoadWhenClose = true;
        /// <summary>Default unit id of the native app-open ad.</summary>
        public string OpenAdIdAndroid = "";

        public bool isInitSuc;
        public bool isinitCall;
        public bool isShowFulled { get; private set; }
        public bool isChangeToStaticAds { get; private set; }
        /// <summary>The app's first run on this device, ms since the epoch.</summary>
        public long timeOpenGame;

        public int levelCurr4Full { get; private set; }
        public int levelCurr4Gift { get; private set; }
        public int level4ApplovinFull { get; private set; }
        public int level4ApplovinGift { get; private set; }

        static PlayerPrefsBase P => PlayerPrefsBase.Instance();
        static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

        protected override void Awake()
        {
            var slot = Runtime.Local<Slot>();
            if (slot.instance != null && !slot.instance.IsDestroyed) return;
            slot.instance = this;
            Register(0, adsAdmob, adsAdmobMy);
            Register(10, adsAdmobLower, adsAdmobMyLower);
            Register(1, adsFb, adsFb);
            Register(2, adsDravik, adsDravik);
            Register(3, adsIron, adsIron);
            Register(6, adsApplovinMax, adsApplovinMax);
            Register(11, adsApplovinMaxLow, adsApplovinMaxLow);
            Register(7, adsMopb, adsMopb);

            currConfig = new ObjectAdsCf("default");
            currConfig.loadFromPlayerPrefs();
            adsConfigAllRegion = new Dictionary<string, ObjectAdsCf> { [currConfig.countrycode] = currConfig };

            long s = P.getInt("mem_topen_game", -1);
            if (s < 0)
            {
                timeOpenGame = SdkUtil.systemCurrentMiliseconds();
                P.setInt("mem_topen_game", (int)(timeOpenGame / 1000));
            }
            else timeOpenGame = s * 1000L;
        }

        void Register(int id, AdsBase? tested, AdsBase? adapter)
        {
            if (tested == null || adapter == null || listAds.ContainsKey(id)) return;
            listAds[id] = adapter;
            _registryOrder.Add(adapter);
        }

        protected override void OnDestroy()
        {
            var slot = Runtime.Local<Slot>();
            if (slot.instance == this) slot.instance = null;
        }

        public static int isRemoveAds => PlayerPrefsBase.Instance().getInt("key_mem_rm_ads", 0);

        public static void setRemoveAds()
        {
            PlayerPrefsBase.Instance().setInt("key_mem_rm_ads", 1);
            Log.Info("dodar: ads helper setRemoveAds");
            var h = Instance;
            if (h == null) return;
            h.hideBanner(0);
            h.hideBanner(1);
        }

        /// <summary>The format is switched off by the record's mask (0 banner, 1 interstitial, 2 rewarded).</summary>
        public bool isDisableAds(int flag)
        {
            int bit = flag switch { 0 => 1, 1 => 2, 2 => 4, _ => 0 };
            return bit != 0 && (currConfig.maskAdsStatus & bit) == 0;
        }

        public void initAds()
        {
            if (isinitCall)
            {
                Log.Info("dodar: adshelper re call init ads");
                return;
            }
            isinitCall = true;
            Log.Info("dodar: adshelper init ads");
            foreach (var a in _registryOrder) a.InitAds();
        }

        public void onAdsInitSuc() { isInitSuc = true; }

        public void reinit() { }

        public void clearCurrAds()
        {
            foreach (var a in _registryOrder)
            {
                a.clearCurrFull();
                a.clearCurrGift();
            }
        }

        /// <summary>Puts the record of the device's country (else "default") in force and rebuilds the step lists.</summary>
        public void configWithRegion()
        {
            string code = GameHelper.Instance?.countryCode ?? "";
            Log.Info("dodar: ads helper cf ads=" + code);
            if (!adsConfigAllRegion.TryGetValue(code, out var cf))
            {
                Log.Info("dodar: ads helper cf2 ads=default");
                if (!adsConfigAllRegion.TryGetValue("default", out cf))
                    throw new InvalidOperationException("no pacing record for '" + code + "' and none under \"default\"");
            }
            currConfig = cf;
            cf.saveAllConfig();
        }

        // ---- interstitials ----

        public void loadFull4ThisTurn(bool isSplash, int level, bool ischecknumover, AdCallBack? cb) => cb?.Invoke(AD_State.AD_LOAD_FAIL);

        /// <summary>True when an interstitial show started; <paramref name="cb"/> then hears its outcome, else never.</summary>
        public bool showFull(bool isSplash, int level, bool isShowOnPlaying, bool isExcluse, string showWhere, bool isShowLoad,
            bool ischecknumover, AdCallBack? cb) => false;

        public bool isFull4Show(bool isOpenAds, bool isAll, bool isExcluse) => false;

        // ---- rewarded ads ----

        public void loadGift4ThisTurn(int lv, AdCallBack? cb) => cb?.Invoke(AD_State.AD_LOAD_FAIL);

        /// <summary>0 started, -1 not now, -2 no ad ready, -3 another ad on screen, -4 rewarded ads off.</summary>
        public int showGift(int lv, string showWhere, AdCallBack? cb) => -2;

        public int showGiftGuide(int lv, string showWhere, AdCallBack? cb) => showGift(lv, showWhere, cb);

        public bool isGift4Show(bool isAll) => false;

        // ---- banners, native, app-open ----

        public void showBanner(AD_BANNER_POS location, App_Open_ad_Orien orien, int width, float _dxCenter) { }

        public void hideBanner(int type)
        {
            foreach (var a in _registryOrder) a.hideBanner(type);
        }

        public void destroyBanner(int type)
        {
            foreach (var a in _registryOrder)
            {
                a.hideBanner(type);
                a.destroyBanner(type);
            }
        }

        public void onBannerLoadOk(int adsType) { }
        public void onBannerLoadFail(int adsType) { }
        public void onGetBanner(int adType, Rect r) { }

        public void showNative(Rect pos) { }
        public void hideNative() { foreach (var a in _registryOrder) a.hideNative(); }

        /// <summary>Above 0 when an app-open ad may show now.</summary>
        public int isShowOpenAds(bool isShowFirst) => 0;

        public void loadOpenAd() { }
        public bool showOpenAd(AdCallBack? cb) => false;
        public void onShowMyAdsOpen() { }
        public void onHideMyAdsOpen() { }

        public bool isAdsShowing { get; private set; }
        public void setIsAdsShowing(bool v) { isAdsShowing = v; }
        public void waitStatusAdsCloseErr() { }

        public bool isNoAdsTime() => false;
        public bool isRemoveAdsInterval() => false;
        public void removeAdsWithTimeInterval(int hours, Action<bool>? result) => result?.Invoke(false);
        public void setStartTimeNoAds() { }

        public void checkUseAds() { }
        public void checkResumeAudio() { }
        public void loadFullEditor() { }
        public void showFullEditor() { }
        public void loadGiftEditor() { }
        public void showGiftEditor() { }
    }
}

/// <summary>Sizes of in-game ad boards.</summary>
public enum AdCanvasSize { Size6x5 = 0, Size_3f_6x5 = 1, Size32x5 = 2, Size4x3Video = 3, Size300x600 = 4, Size960x540 = 5 }

/// <summary>An in-game ad board handed out by <see cref="AdCanvasHelper.GenAd"/>.</summary>
public class BaseAdCanvasObject : Inkblade.Engine.Component { }

/// <summary>In-game ad boards: no board is placed yet.</summary>
public static class AdCanvasHelper
{
    public static BaseAdCanvasObject? GenAd(AdCanvasSize type, System.Numerics.Vector3 pos, System.Numerics.Vector3 forward,
        Inkblade.Engine.Transform? _target, int stateLookat, bool isFloowY) => null;

    public static void FreeAll() { }
}
