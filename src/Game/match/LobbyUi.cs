/*
 * Builds the interface canvas in code and holds the lobby screen and the settings popup that sit
 * on it. LobbyUi.Build creates the canvas, puts the screens, coin counter, popups and notice under
 * it, and returns the UIManager that holds them. LobbyMenuScreen and LeastSettingPopup come up in
 * two steps: Build creates the controls and Initialize attaches the click handlers to them, so
 * Build has to run first. A play click sets the mode on GameManager, calls OnClickPlay and, for
 * single and versus play, reports the start afterwards. The picked single level lives on the
 * screen, the picked boss level in DataManager.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Platform;
using Myapi;

namespace Battle
{
    /// <summary>
    /// The interface canvas: the screen manager with the least lobby (until the menus bring theirs) and the match's
    /// screens, the coin counter, the popups with a least settings popup for the way home, and the no-connection
    /// notice.
    /// </summary>
    public static class LobbyUi
    {
        public static readonly Color Ink = new(0.12f, 0.12f, 0.16f);
        public static readonly Color Paper = new(0.95f, 0.94f, 0.9f);
        public static readonly Color Blue = new(0.2f, 0.4f, 0.85f);
        public static readonly Color Red = new(0.8f, 0.25f, 0.25f);
        public static readonly Color Green = new(0.2f, 0.6f, 0.35f);
        public static readonly Color Gold = new(1f, 0.85f, 0.3f);
        /// <summary>
        /// Black at 55 % opacity, so that what lies behind the settings popup stays visible.
        /// </summary>
        static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

        /// <summary>The interface canvas with its screen manager; nothing is initialised until the match driver asks.</summary>
        public static UIManager Build(Runtime runtime, IEnumerable<Popup>? popups, out Transform noInternetPanel)
        {
            var canvas = UiFactory.CreateCanvas(runtime, "UI", 10);
            var ui = canvas.GameObject.AddComponent<UIManager>();
            // Taken from the canvas object itself, so this relies on CreateCanvas having put a
            // CanvasScaler there.
            ui.scaler = canvas.GameObject.GetComponent<CanvasScaler>();
            var root = canvas.Transform;

            var menu = Screen<LobbyMenuScreen>(root, "MenuScreen", Paper);
            // The buttons are null until this call, and Initialize attaches listeners to them
            // without a check.
            menu.Build();
            // Set before MatchScreens.Install is given the manager; the loop near the end goes
            // over whatever the array holds by then.
            ui.screens = new ScreenUI[] { menu };
            var screensRoot = UiFactory.CreateRect(root, "MatchScreens");
            screensRoot.Stretch();

            // above every screen, as the game's own counter is
            var coins = UiFactory.CreateImage(root, "CoinDisplay", Gold, UiSprite.RoundedRect("coin-box", Color.White, 0.5f));
            coins.RectTransform.Place(new Vector2(1f, 1f), CoinDisplay.MenuPosition, new Vector2(200, 48), new Vector2(0.5f, 0.5f));
            var coinText = UiFactory.CreateLabel(coins.Transform, "Coins", "0", 26f, Ink);
            coinText.RectTransform.Stretch();
            var display = coins.GameObject.AddComponent<CoinDisplay>();
            display.coinText = coinText;
            ui.coinDisplay = display;

            var popupRoot = UiFactory.CreateRect(root, "PopupManager");
            popupRoot.Stretch();
            var popupManager = popupRoot.GameObject.AddComponent<PopupManager>();
            // Null means that there are no extra popups. Those given move under the popup root and
            // stay inactive until they are shown.
            if (popups != null)
                foreach (var p in popups)
                {
                    p.Transform.SetParent(popupRoot.Transform, false);
                    p.GameObject.SetActive(false);
                }
            var setting = UiFactory.CreateImage(popupRoot.Transform, "SettingPopup", Shade);
            setting.RectTransform.Stretch();
            setting.GameObject.AddComponent<LeastSettingPopup>().Build();
            setting.GameObject.SetActive(false);
            // Runs after the given popups and the settings popup have become children of the popup
            // root; a popup put there later is not present for this call.
            popupManager.FindAll();
            ui.popupManager = popupManager;

            // the match's own screens and popups: in-match, results, search, score table
            Inkblade.Game.Match.MatchScreens.Install(screensRoot.Transform, popupRoot.Transform, ui, popupManager);

            var noNet = UiFactory.CreateImage(root, "NoInternet", new Color(0.6f, 0.1f, 0.1f, 0.9f));
            // at the foot of the screen, between the move pad and the buttons
            noNet.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(440, 44), UiFactory.Center);
            // The notice takes no pointer input, so a press on it reaches the controls beneath.
            noNet.RaycastTarget = false;
            var noNetText = Inkblade.Game.Match.UiBits.Keyed(UiFactory.CreateLabel(noNet.Transform, "Text", "No connection. Connecting...", 22f, Color.White), "no_connection");
            noNetText.RectTransform.Stretch();
            noNet.GameObject.SetActive(false);
            // The caller gets the notice switched off and decides when it shows.
            noInternetPanel = noNet.Transform;

            // Comes after Install, so that a screen which Install placed in the array is switched
            // off as well.
            for (int i = 0; i < ui.screens.Length; i++) ui.screens[i].GameObject.SetActive(false);
            // the popups above the screens, the coin counter and the notice above everything
            popupRoot.Transform.SetSiblingIndex(root.ChildCount - 1);
            // Later siblings are drawn over earlier ones, and each of these calls moves one object
            // to the last place. Coins, popups, notice becomes coins, notice, popups, then notice,
            // popups, coins, and finally popups, coins, notice. Changing the order of the calls
            // changes what covers what.
            coins.Transform.SetSiblingIndex(root.ChildCount - 1);
            noNet.Transform.SetSiblingIndex(root.ChildCount - 1);
            return ui;
        }

        /// <summary>
        /// The screen component goes on the same object as its full-size background, so switching
        /// that object off hides the background and all children together.
        /// </summary>
        static T Screen<T>(Transform root, string name, Color color) where T : ScreenUI, new()
        {
            var img = UiFactory.CreateImage(root, name, color);
            img.RectTransform.Stretch();
            return img.GameObject.AddComponent<T>();
        }

        /// <summary>
        /// The position is an offset from the centre of the parent, not from a corner; Button below
        /// places its control the same way.
        /// </summary>
        internal static Label Text(Transform parent, string name, string text, float size, Color color, Vector2 position, Vector2 box)
        {
            var label = UiFactory.CreateLabel(parent, name, text, size, color);
            label.RectTransform.Place(UiFactory.Center, position, box);
            return label;
        }

        internal static Button Button(Transform parent, string name, string text, Color color, Vector2 position, Vector2 size, float fontSize = 28f)
        {
            var b = UiFactory.CreateButton(parent, name, text, color, fontSize: fontSize);
            b.RectTransform.Place(UiFactory.Center, position, size);
            return b;
        }

        /// <summary>
        /// The invariant culture keeps the text the same whatever the device's language.
        /// </summary>
        internal static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Null while no GameManager exists; the click handlers test for that and then do nothing.
        /// </summary>
        internal static GameManager? Driver => GameManager.HasInstance ? GameManager.Instance : null;

        /// <summary>A play request that passed the connection gate is reported as a level start.</summary>
        internal static void ReportStart(GameManager gm, int level, string where)
        {
            // LastPlayStarted tells about the latest request, so this has to be called after
            // OnClickPlay, never before it.
            if (!gm.LastPlayStarted) return;
            SDKManager.Instance?.onPlayGame(level, LevelPassStatus.Play, where, "", TypeDif.Normal);
        }
    }

    /// <summary>The lobby: the player's name, a single level (the unlocked one or an earlier pick), VS3, VS5 and a boss level.</summary>
    public sealed class LobbyMenuScreen : ScreenUI
    {
        public Label nameText = null!;
        public Label singleLevelText = null!;
        public Label bossLevelText = null!;
        public Button singleButton = null!, vs3Button = null!, vs5Button = null!, bossButton = null!;
        public Button singleDown = null!, singleUp = null!, bossDown = null!, bossUp = null!;

        /// <summary>The single level the lobby plays.</summary>
        public int chosenLevel;

        /// <summary>
        /// Creates and places the controls without giving them any behaviour. The rows lie 100
        /// apart, at 110, 10, -90 and -190. In a row with a level pick, minus, number and plus are
        /// centred at 170, 240 and 310 with widths 60, 80 and 60, so they meet at 200 and 280; a
        /// wider number box would overlap the buttons.
        /// </summary>
        internal void Build()
        {
            var t = Transform;
            var title = UiFactory.CreateLabel(t, "Title", "INKBLADE", 64f, LobbyUi.Ink);
            title.Bold = true;
            title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(700, 90), UiFactory.Center);
            nameText = UiFactory.CreateLabel(t, "Name", "", 26f, LobbyUi.Ink, TextAnchor.MiddleLeft);
            nameText.RectTransform.Place(UiFactory.TopLeft, new Vector2(30, -30), new Vector2(420, 40));

            var wide = new Vector2(360, 80);
            var small = new Vector2(60, 60);
            singleButton = LobbyUi.Button(t, "Single", "Single level", LobbyUi.Green, new Vector2(-60, 110), wide, 30f);
            singleDown = LobbyUi.Button(t, "SingleDown", "-", LobbyUi.Ink, new Vector2(170, 110), small, 32f);
            singleLevelText = LobbyUi.Text(t, "SingleLevel", "1", 30f, LobbyUi.Ink, new Vector2(240, 110), new Vector2(80, 60));
            singleUp = LobbyUi.Button(t, "SingleUp", "+", LobbyUi.Ink, new Vector2(310, 110), small, 32f);
            vs3Button = LobbyUi.Button(t, "VS3", "Versus 3 v 3", LobbyUi.Blue, new Vector2(-60, 10), wide, 30f);
            vs5Button = LobbyUi.Button(t, "VS5", "Versus 5 v 5", LobbyUi.Blue, new Vector2(-60, -90), wide, 30f);
            bossButton = LobbyUi.Button(t, "Boss", "Boss level", LobbyUi.Red, new Vector2(-60, -190), wide, 30f);
            bossDown = LobbyUi.Button(t, "BossDown", "-", LobbyUi.Ink, new Vector2(170, -190), small, 32f);
            bossLevelText = LobbyUi.Text(t, "BossLevel", "1", 30f, LobbyUi.Ink, new Vector2(240, -190), new Vector2(80, 60));
            bossUp = LobbyUi.Button(t, "BossUp", "+", LobbyUi.Ink, new Vector2(310, -190), small, 32f);
        }

        /// <summary>
        /// Needs the buttons from Build. Listeners add up, so a second call on the same screen
        /// would make one click step two levels or send two play requests.
        /// </summary>
        public override void Initialize(UIManager uiManager)
        {
            screenName = ScreenName.MENU;
            singleButton.OnClick.AddListener(PlaySingle);
            vs3Button.OnClick.AddListener(() => PlayVersus(GAMETYPE.VS3));
            vs5Button.OnClick.AddListener(() => PlayVersus(GAMETYPE.VS5));
            bossButton.OnClick.AddListener(PlayBoss);
            singleDown.OnClick.AddListener(() => StepSingle(-1));
            singleUp.OnClick.AddListener(() => StepSingle(1));
            bossDown.OnClick.AddListener(() => StepBoss(-1));
            bossUp.OnClick.AddListener(() => StepBoss(1));
        }

        /// <summary>
        /// Runs when the screen is shown and reads the name and levels afresh, since a match may
        /// have changed them in the meantime.
        /// </summary>
        public override void ActiveScreen()
        {
            base.ActiveScreen();
            LoadInfoUser();
            // Raised to 1 so that the first level is on offer even when the stored level is lower.
            int unlocked = Math.Max(1, GameRes.GetLevel(Level_type.Normal));
            // back from a match the pick follows the unlocked level again
            chosenLevel = unlocked;
            singleLevelText.Text = LobbyUi.Number(chosenLevel);
            // Only the shown number is raised to 1; the stored pick stays as it is until StepBoss
            // writes it.
            bossLevelText.Text = LobbyUi.Number(Math.Max(1, DataManager.currentBossLevelSelect));
            CoinDisplay.Instance?.SetupPosition(true);
        }

        public void LoadInfoUser() => nameText.Text = DataManager.userName;

        /// <summary>
        /// Reads the unlocked level again at each step and keeps the pick from 1 up to it. With
        /// level 5 unlocked, plus at 5 gives 6 and is cut back to 5; minus at 1 gives 0 and is
        /// raised to 1.
        /// </summary>
        void StepSingle(int by)
        {
            int unlocked = Math.Max(1, GameRes.GetLevel(Level_type.Normal));
            chosenLevel = Math.Clamp(chosenLevel + by, 1, unlocked);
            singleLevelText.Text = LobbyUi.Number(chosenLevel);
        }

        /// <summary>
        /// The upper bound is the number of boss levels found among the templates. It is at least
        /// 1, because Math.Clamp throws when the upper bound is below the lower one, as 0 would be.
        /// </summary>
        void StepBoss(int by)
        {
            // every boss level is reachable here; the real boss panel locks by the unlocked level
            int last = Math.Max(1, LevelPaths.CountAuthored(LevelPaths.BossPrefix, Runtime.Templates.Exists));
            // Written straight to DataManager, so the pick outlives this screen; PlayBoss passes
            // no level of its own.
            DataManager.currentBossLevelSelect = Math.Clamp(DataManager.currentBossLevelSelect + by, 1, last);
            bossLevelText.Text = LobbyUi.Number(DataManager.currentBossLevelSelect);
        }

        /// <summary>
        /// The ranking controller may be missing, in which case the season mode is left alone and
        /// play goes on.
        /// </summary>
        static void SetSeason(GameManager gm, SeasonMode mode)
        {
            if (gm.rankingController != null) gm.rankingController.seasonMode = mode;
        }

        /// <summary>
        /// The mode has to be set before OnClickPlay, which is given only the format. The report
        /// comes last because it depends on whether that request started a match.
        /// </summary>
        void PlaySingle()
        {
            var gm = LobbyUi.Driver;
            if (gm == null) return;
            // as the level panel does: the chosen level is stored before the request
            DataManager.levelSelect = chosenLevel;
            gm.gameMode = GAMEMODE.SINGLE;
            gm.OnClickPlay(GAMETYPE.SINGLE);
            SetSeason(gm, SeasonMode.Single);
            LobbyUi.ReportStart(gm, chosenLevel, "menu");
        }

        /// <summary>
        /// Versus play has no pick of its own: the unlocked normal level is stored and reported,
        /// and chosenLevel is not touched.
        /// </summary>
        void PlayVersus(GAMETYPE type)
        {
            var gm = LobbyUi.Driver;
            if (gm == null) return;
            gm.gameMode = GAMEMODE.PVP;
            gm.OnClickPlay(type);
            // Everything except VS3 counts as VS5 here, which suffices because the two buttons
            // pass just these two formats; a further format needs its own case.
            SetSeason(gm, type == GAMETYPE.VS3 ? SeasonMode.VS3 : SeasonMode.VS5);
            int level = GameRes.GetLevel(Level_type.Normal);
            DataManager.levelSelect = level;
            LobbyUi.ReportStart(gm, level, "menu");
        }

        /// <summary>
        /// The boss mode alone sets this request apart: the format already on the driver is handed
        /// back unchanged, and neither a season nor a level start is recorded.
        /// </summary>
        void PlayBoss()
        {
            var gm = LobbyUi.Driver;
            if (gm == null) return;
            gm.gameMode = GAMEMODE.BOSS;
            gm.OnClickPlay(gm.gameType);
        }
    }

    /// <summary>The least settings popup: back to the match, or home to the lobby.</summary>
    public sealed class LeastSettingPopup : Popup
    {
        public Button resumeButton = null!, homeButton = null!;

        /// <summary>
        /// Has to run before Initialize, which uses both buttons. The panel is a child of the
        /// shaded image that carries this component, so hiding the popup's object takes the shade
        /// with it.
        /// </summary>
        internal void Build()
        {
            var t = Transform;
            var panel = UiFactory.CreateImage(t, "Panel", LobbyUi.Paper, UiSprite.RoundedRect("setting-panel", Color.White, 0.2f));
            panel.RectTransform.Place(UiFactory.Center, Vector2.Zero, new Vector2(420, 260));
            LobbyUi.Text(panel.Transform, "Title", "Paused", 40f, LobbyUi.Ink, new Vector2(0, 80), new Vector2(380, 60)).Bold = true;
            resumeButton = LobbyUi.Button(panel.Transform, "Resume", "Resume", LobbyUi.Green, new Vector2(0, 0), new Vector2(300, 64));
            homeButton = LobbyUi.Button(panel.Transform, "Home", "Home", LobbyUi.Ink, new Vector2(0, -80), new Vector2(300, 64));
        }

        /// <summary>
        /// The base class is set up first, then the popup gets the name under which PopupManager
        /// can be asked for it. As on the lobby screen, a second call would attach the handlers
        /// twice.
        /// </summary>
        public override void Initialize(PopupManager popupManager)
        {
            base.Initialize(popupManager);
            popupName = PopupName.SETTING;
            resumeButton.OnClick.AddListener(Hide);
            homeButton.OnClick.AddListener(() =>
            {
                // Closed before the way home, so that the popup does not stay over the lobby; it
                // also closes when there is no driver.
                Hide();
                LobbyUi.Driver?.BackToMenu();
            });
        }
    }
}
