using System.Globalization;
using Inkblade.Engine;
using Myapi;

namespace dedezo.sdk
{
    /// <summary>
    /// The start-up driver, desktop form: the launch counter, the end of the (absent) splash, the level reports and
    /// the connection gate. The splash, rating and update popups come with the SDK services.
    /// </summary>
    public sealed class SDKManager : Component
    {
        sealed class State
        {
            public SDKManager? instance;
            public Action? cbFinishloadDing;
        }

        static State S => Runtime.Current.Local<State>();

        public static SDKManager? Instance => S.instance is { IsDestroyed: false } i ? i : null;

        /// <summary>Fired once when the loading splash ends.</summary>
        public static event Action? CBFinishloadDing
        {
            add => S.cbFinishloadDing += value;
            remove => S.cbFinishloadDing -= value;
        }

        /// <summary>Font put in place of a label's own for languages that need one; none keeps the label's font.</summary>
        public string? fontReplace;
        public float fontSize = 1f;

        public int statusCheckFollowPlay;
        public float duarationPlayLv;
        bool _splashDone;

        public const string SplashPath = "Popup/PopupSplashLoading";
        /// <summary>The loading splash; off, the splash ends as soon as every start callback has run.</summary>
        public bool isShowSplash;
        /// <summary>Game seconds the splash stays up.</summary>
        public float splashSeconds = 3f;
        GameObject? _splash;

        static PreferenceStore Prefs => Runtime.Current.GetSystem<PreferenceStore>();

        protected override void Awake()
        {
            var s = S;
            if (s.instance != null && !s.instance.IsDestroyed)
            {
                GameObject.Destroy(GameObject);
                return;
            }
            s.instance = this;
            var prefs = Prefs;
            prefs.SetInt("mem_gl_count_play", prefs.GetInt("mem_gl_count_play", 0) + 1);
        }

        protected override void Start()
        {
            if (Instance != this) return;
            if (!isShowSplash)
            {
                Runtime.MainThread.Post(onSplashFinishLoding);
                return;
            }
            _splash = Runtime.Templates.Exists(SplashPath) ? Runtime.Templates.Instantiate(SplashPath) : BuildSplash(Runtime);
            StartCoroutine(SplashRoutine());
        }

        System.Collections.IEnumerator SplashRoutine()
        {
            // game time: every start callback has run long before it ends
            yield return new WaitForSeconds(splashSeconds);
            if (_splash != null) GameObject.Destroy(_splash);
            _splash = null;
            onSplashFinishLoding();
        }

        /// <summary>The least splash: a dark screen with the game's name and a loading line.</summary>
        static GameObject BuildSplash(Runtime runtime)
        {
            var canvas = Inkblade.Engine.UI.UiFactory.CreateCanvas(runtime, "PopupSplashLoading", 1000);
            var bg = Inkblade.Engine.UI.UiFactory.CreateImage(canvas.Transform, "Background", new Color(0.08f, 0.08f, 0.1f));
            bg.RectTransform.Stretch();
            var title = Inkblade.Engine.UI.UiFactory.CreateLabel(canvas.Transform, "Title", "INKBLADE", 72f, Color.White);
            title.RectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0, 60), new System.Numerics.Vector2(800, 120));
            var line = Inkblade.Engine.UI.UiFactory.CreateLabel(canvas.Transform, "Loading", "Loading...", 28f, new Color(0.75f, 0.75f, 0.8f));
            line.RectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0, -60), new System.Numerics.Vector2(800, 60));
            return canvas.GameObject;
        }

        public bool IsSplashShowing => _splash != null && !_splash.IsDestroyed;

        protected override void Update()
        {
            if (statusCheckFollowPlay != 0) duarationPlayLv += Runtime.Time.UnscaledDeltaTime;
        }

        public void onSplashFinishLoding()
        {
            if (_splashDone || IsDestroyed) return;
            _splashDone = true;
            var handlers = S.cbFinishloadDing;
            if (handlers == null) return;
            foreach (Action h in handlers.GetInvocationList())
            {
                try { h(); } catch (Exception e) { Log.Exception(e, "splash end listener"); }
            }
        }

        /// <summary>
        /// True when a match may start: the platform does not report the network unreachable, or the launches and the
        /// common level are both below their limits. Otherwise the no-connection popup opens and the answer is false.
        /// </summary>
        public bool checkConnection(string title, string msg)
        {
            if (!GamePlatform.Reachability.IsReportedUnreachable) return true;
            var prefs = Prefs;
            int launches = prefs.GetInt("mem_gl_count_play", 0);
            int launchLimit = prefs.GetInt("cf_count_open_checkcon", 10);
            int levelLimit = prefs.GetInt("cf_lv_checkcon", 50);
            if (launches < launchLimit && GamePlatform.CommonLevel.LevelCommon() < levelLimit) return true;
            showPopupNotConnection(title, msg);
            return false;
        }

        public void showPopupNotConnection(string title, string msg) => GamePlatform.NoConnectionPopup.Show(title ?? "", msg ?? "");

        /// <summary>No rating popup on the desktop: never shown.</summary>
        public bool showRate() => false;

        public void onPlayGame(int lv, LevelPassStatus statusplay, string where, string mode, TypeDif type)
        {
            if (statusCheckFollowPlay != 0) Log.Error("dodar: Follow Play game is wrong, let double check end game!!!!!!!!!!!!");
            duarationPlayLv = 0;
            statusCheckFollowPlay = 1;
            var prefs = Prefs;
            prefs.SetInt("mem_status_play", 1);
            prefs.SetInt("mem_lv_play_4_log", lv);
            string prefix = string.IsNullOrEmpty(mode) ? "" : mode + "_";
            var inv = CultureInfo.InvariantCulture;
            FIRhelper.logEvent(string.Format(inv, "level_{0}{1:000}_play", prefix, lv));
            if (statusplay == LevelPassStatus.PlayRe) FIRhelper.logEvent(string.Format(inv, "level_{0}{1:000}_playre", prefix, lv));
            if (statusplay == LevelPassStatus.PlayAgain) FIRhelper.logEvent(string.Format(inv, "level_{0}{1:000}_playagain", prefix, lv));
            LogEventApi.Instance().logLevel(lv, mode ?? "", type, statusplay, 0, where ?? "");
        }

        public void onEndGame(int lv, LevelPassStatus stateEnd, string where, string mode, TypeDif type)
        {
            if (statusCheckFollowPlay != 1) Log.Error("dodar: Follow Play game is wrong, let double check play game!!!!!!!!!!!!");
            Prefs.SetInt("mem_status_play", 0);
            statusCheckFollowPlay = 0;
            string word = stateEnd switch
            {
                LevelPassStatus.Win or LevelPassStatus.WinAgain => "win",
                LevelPassStatus.Lose or LevelPassStatus.LoseAgain => "lose",
                LevelPassStatus.Skip => "skip",
                _ => "endother",
            };
            string? extra = stateEnd switch
            {
                LevelPassStatus.WinAgain => "winagain",
                LevelPassStatus.LoseAgain => "loseagain",
                _ => null,
            };
            var inv = CultureInfo.InvariantCulture;
            FIRhelper.logEvent(string.Format(inv, "level_{0:000}_{1}", lv, word));
            if (extra != null) FIRhelper.logEvent(string.Format(inv, "level_{0:000}_{1}", lv, extra));
            LogEventApi.Instance().logLevel(lv, mode ?? "", type, stateEnd, (int)duarationPlayLv, where ?? "");
        }

        protected override void OnDestroy()
        {
            var s = S;
            if (s.instance == this) s.instance = null;
        }
    }

    public enum Type_vibreate { Vib_Max = 0, Vib_Error = 1, Vib_Success = 2, Vib_Waring = 3, Vib_Light = 4, Vib_Medium = 5, Vib_Heavy = 6, Vib_Min = 7 }

    /// <summary>The device facade, desktop form: identity and locale from the engine's device facts; no vibration.</summary>
    public sealed class GameHelper : Component
    {
        sealed class Slot { public GameHelper? instance; }

        public static GameHelper? Instance => Runtime.Current.Local<Slot>().instance is { IsDestroyed: false } i ? i : null;

        public string deviceid = "";
        public string countryCode = "";
        public string languageCode = "";
        public string AdsIdentify = "";

        protected override void Awake()
        {
            var slot = Runtime.Local<Slot>();
            if (slot.instance == null || slot.instance.IsDestroyed) slot.instance = this;
            var device = Runtime.GetSystem<DeviceInfo>();
            deviceid = device.DeviceId;
            countryCode = (device.CountryCode ?? "").ToLowerInvariant();
            languageCode = (device.LanguageCode ?? "").ToLowerInvariant();
            MutilLanguage.Instance().initRes();
        }

        /// <summary>A desktop has nothing to vibrate.</summary>
        public void Vibrate(Type_vibreate type) { }

        protected override void OnDestroy()
        {
            var slot = Runtime.Local<Slot>();
            if (slot.instance == this) slot.instance = null;
        }
    }
}
