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
    /// The least screens of the game until the menus and the match HUD bring theirs: a lobby with the play buttons,
    /// an in-match screen with the clock, the banners and the on-screen controls, and the two result screens with
    /// the way back. All sit under one canvas with the screen manager, the coin counter and the popups.
    /// </summary>
    public static class LobbyUi
    {
        public static readonly Color Ink = new(0.12f, 0.12f, 0.16f);
        public static readonly Color Paper = new(0.95f, 0.94f, 0.9f);
        public static readonly Color Blue = new(0.2f, 0.4f, 0.85f);
        public static readonly Color Red = new(0.8f, 0.25f, 0.25f);
        public static readonly Color Green = new(0.2f, 0.6f, 0.35f);
        public static readonly Color Gold = new(1f, 0.85f, 0.3f);
        static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

        /// <summary>The interface canvas with its screen manager; nothing is initialised until the match driver asks.</summary>
        public static UIManager Build(Runtime runtime, IEnumerable<Popup>? popups, out Transform noInternetPanel)
        {
            var canvas = UiFactory.CreateCanvas(runtime, "UI", 10);
            var ui = canvas.GameObject.AddComponent<UIManager>();
            ui.scaler = canvas.GameObject.GetComponent<CanvasScaler>();
            var root = canvas.Transform;

            var menu = Screen<LobbyMenuScreen>(root, "MenuScreen", Paper);
            var ingame = Screen<MatchOverlayScreen>(root, "IngameScreen", Color.Clear);
            ingame.GetComponent<Image>()!.RaycastTarget = false;
            var win = Screen<LobbyResultScreen>(root, "WinScreen", Shade);
            var boss = Screen<LobbyBossResultScreen>(root, "WinChallenge", Shade);
            menu.Build();
            ingame.Build();
            win.Build();
            boss.Build();
            ui.screens = new ScreenUI[] { menu, ingame, win, boss };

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
            if (popups != null)
                foreach (var p in popups)
                {
                    p.Transform.SetParent(popupRoot.Transform, false);
                    p.GameObject.SetActive(false);
                }
            popupManager.FindAll();
            ui.popupManager = popupManager;

            var noNet = UiFactory.CreateImage(root, "NoInternet", new Color(0.6f, 0.1f, 0.1f, 0.9f));
            // under the clock, clear of the controls and the play buttons
            noNet.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -135), new Vector2(520, 44), UiFactory.Center);
            noNet.RaycastTarget = false;
            var noNetText = UiFactory.CreateLabel(noNet.Transform, "Text", "No internet connection. Connecting...", 22f, Color.White);
            noNetText.RectTransform.Stretch();
            noNet.GameObject.SetActive(false);
            noInternetPanel = noNet.Transform;

            for (int i = 0; i < ui.screens.Length; i++) ui.screens[i].GameObject.SetActive(false);
            return ui;
        }

        static T Screen<T>(Transform root, string name, Color color) where T : ScreenUI, new()
        {
            var img = UiFactory.CreateImage(root, name, color);
            img.RectTransform.Stretch();
            return img.GameObject.AddComponent<T>();
        }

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

        internal static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

        internal static GameManager? Driver => GameManager.HasInstance ? GameManager.Instance : null;

        /// <summary>A play request that passed the connection gate is reported as a level start.</summary>
        internal static void ReportStart(GameManager gm, int level, string where)
        {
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

        public override void ActiveScreen()
        {
            base.ActiveScreen();
            LoadInfoUser();
            int unlocked = Math.Max(1, GameRes.GetLevel(Level_type.Normal));
            // back from a match the pick follows the unlocked level again
            chosenLevel = unlocked;
            singleLevelText.Text = LobbyUi.Number(chosenLevel);
            bossLevelText.Text = LobbyUi.Number(Math.Max(1, DataManager.currentBossLevelSelect));
            CoinDisplay.Instance?.SetupPosition(true);
        }

        public void LoadInfoUser() => nameText.Text = DataManager.userName;

        void StepSingle(int by)
        {
            int unlocked = Math.Max(1, GameRes.GetLevel(Level_type.Normal));
            chosenLevel = Math.Clamp(chosenLevel + by, 1, unlocked);
            singleLevelText.Text = LobbyUi.Number(chosenLevel);
        }

        void StepBoss(int by)
        {
            int unlocked = Math.Max(1, DataManager.currentBossLevel);
            DataManager.currentBossLevelSelect = Math.Clamp(DataManager.currentBossLevelSelect + by, 1, unlocked);
            bossLevelText.Text = LobbyUi.Number(DataManager.currentBossLevelSelect);
        }

        static void SetSeason(GameManager gm, SeasonMode mode)
        {
            if (gm.rankingController != null) gm.rankingController.seasonMode = mode;
        }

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

        void PlayVersus(GAMETYPE type)
        {
            var gm = LobbyUi.Driver;
            if (gm == null) return;
            gm.gameMode = GAMEMODE.PVP;
            gm.OnClickPlay(type);
            SetSeason(gm, type == GAMETYPE.VS3 ? SeasonMode.VS3 : SeasonMode.VS5);
            int level = GameRes.GetLevel(Level_type.Normal);
            DataManager.levelSelect = level;
            LobbyUi.ReportStart(gm, level, "menu");
        }

        void PlayBoss()
        {
            var gm = LobbyUi.Driver;
            if (gm == null) return;
            gm.gameMode = GAMEMODE.BOSS;
            gm.OnClickPlay(gm.gameType);
        }
    }

    /// <summary>
    /// Over the match: the clock, the round, a state line, the banners, a kill line, the respawn count, a way back
    /// to the lobby and the on-screen controls.
    /// </summary>
    public sealed class MatchOverlayScreen : ScreenUI, IPlayerScreen
    {
        static readonly string[] Clock = MakeClock();

        public Label timerText = null!;
        public Label roundText = null!;
        public Label statusText = null!;
        public Label bannerText = null!;
        public Label feedText = null!;
        public Label respawnText = null!;
        public Button leaveButton = null!;
        public Image blocker = null!;
        public PlayerControls controls = null!;

        int _shownSeconds = -1;
        GAMESTATE _shownState = (GAMESTATE)(-1);
        GAMEMODE _shownMode = (GAMEMODE)(-1);
        Routine? _respawn;
        Routine? _feed;

        static string[] MakeClock()
        {
            var inv = CultureInfo.InvariantCulture;
            var list = new string[601];
            for (int i = 0; i < list.Length; i++) list[i] = (i / 60).ToString(inv) + ":" + (i % 60).ToString("00", inv);
            return list;
        }

        internal void Build()
        {
            var t = Transform;
            controls = PlayerControls.Create(t);
            timerText = UiFactory.CreateLabel(t, "Timer", "", 40f, LobbyUi.Ink);
            timerText.Bold = true;
            timerText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(240, 60), UiFactory.Center);
            roundText = UiFactory.CreateLabel(t, "Round", "", 24f, LobbyUi.Ink);
            roundText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -85), new Vector2(500, 36), UiFactory.Center);
            statusText = LobbyUi.Text(t, "Status", "", 34f, LobbyUi.Ink, new Vector2(0, 150), new Vector2(900, 60));
            bannerText = LobbyUi.Text(t, "Banner", "", 80f, LobbyUi.Red, new Vector2(0, 40), new Vector2(1000, 120));
            bannerText.Bold = true;
            bannerText.Outline = true;
            feedText = UiFactory.CreateLabel(t, "KillFeed", "", 22f, LobbyUi.Ink, TextAnchor.MiddleLeft);
            feedText.RectTransform.Place(UiFactory.TopLeft, new Vector2(30, -30), new Vector2(600, 36));
            respawnText = LobbyUi.Text(t, "Respawn", "", 48f, LobbyUi.Ink, new Vector2(0, -40), new Vector2(500, 80));
            leaveButton = UiFactory.CreateButton(t, "Leave", "Menu", LobbyUi.Ink, fontSize: 22f);
            leaveButton.RectTransform.Place(UiFactory.TopRight, new Vector2(-20, -80), new Vector2(120, 50));
            // over everything but the way out: the controls do nothing while it is up
            blocker = UiFactory.CreateImage(t, "InputBlocker", Color.Clear);
            blocker.RectTransform.Stretch();
            blocker.GameObject.SetActive(false);
            leaveButton.Transform.SetSiblingIndex(t.ChildCount - 1);
        }

        public override void Initialize(UIManager uiManager)
        {
            screenName = ScreenName.INGAME;
            leaveButton.OnClick.AddListener(() => LobbyUi.Driver?.BackToMenu());
        }

        public override void ActiveScreen()
        {
            base.ActiveScreen();
            bannerText.Text = "";
            feedText.Text = "";
            _shownState = (GAMESTATE)(-1);
            CoinDisplay.Instance?.SetupPosition(false);
        }

        /// <summary>The state line follows the match; its text changes only when the state does.</summary>
        protected override void Update()
        {
            var gm = LobbyUi.Driver;
            if (gm == null) return;
            if (gm.currentState == _shownState && gm.gameMode == _shownMode) return;
            _shownState = gm.currentState;
            _shownMode = gm.gameMode;
            statusText.Text = _shownMode == GAMEMODE.NONE && _shownState != GAMESTATE.STOP ? "Finding opponents..."
                : _shownState == GAMESTATE.PAUSE && !gm.IsFinished ? "Get ready"
                : "";
        }

        internal void ShowTime(float seconds)
        {
            int whole = seconds <= 0 ? 0 : (int)MathF.Ceiling(seconds);
            if (whole == _shownSeconds) return;
            _shownSeconds = whole;
            timerText.Text = whole < Clock.Length ? Clock[whole] : Clock[^1];
        }

        internal void ShowBanner(string text, Color color)
        {
            bannerText.Text = text;
            bannerText.Color = color;
        }

        public void StatusBlocker(bool on) => blocker.GameObject.SetActive(on);

        public void CountDown(int time)
        {
            StopRespawn();
            _respawn = StartCoroutine(Respawn(time));
        }

        IEnumerator Respawn(int time)
        {
            for (int left = time; left > 0; left--)
            {
                respawnText.Text = "Respawn in " + LobbyUi.Number(left);
                yield return new WaitForSeconds(1f);
            }
            respawnText.Text = "";
            _respawn = null;
        }

        internal void StopRespawn()
        {
            if (_respawn != null) StopCoroutine(_respawn);
            _respawn = null;
            respawnText.Text = "";
        }

        public void StopItemTime() { }

        public void Announce(string killer, string victim, bool isTeam1)
        {
            feedText.Text = killer + " defeated " + victim;
            feedText.Color = isTeam1 ? LobbyUi.Blue : LobbyUi.Red;
            if (_feed != null) StopCoroutine(_feed);
            _feed = StartCoroutine(ClearFeed());
        }

        IEnumerator ClearFeed()
        {
            yield return new WaitForSeconds(2f);
            feedText.Text = "";
            _feed = null;
        }
    }

    /// <summary>After a single or versus match: the outcome, the coins, and replay, next level and home.</summary>
    public sealed class LobbyResultScreen : ScreenUI
    {
        public Label title = null!;
        public Label detail = null!;
        public Button replayButton = null!, nextButton = null!, homeButton = null!;

        internal void Build()
        {
            var t = Transform;
            title = LobbyUi.Text(t, "Title", "", 80f, Color.White, new Vector2(0, 170), new Vector2(900, 120));
            title.Bold = true;
            detail = LobbyUi.Text(t, "Detail", "", 30f, Color.White, new Vector2(0, 60), new Vector2(900, 100));
            var size = new Vector2(200, 70);
            replayButton = LobbyUi.Button(t, "Replay", "Replay", LobbyUi.Blue, new Vector2(-230, -120), size);
            nextButton = LobbyUi.Button(t, "Next", "Next level", LobbyUi.Green, new Vector2(0, -120), size);
            homeButton = LobbyUi.Button(t, "Home", "Home", LobbyUi.Ink, new Vector2(230, -120), size);
        }

        public override void Initialize(UIManager uiManager)
        {
            screenName = ScreenName.WIN;
            replayButton.OnClick.AddListener(Replay);
            nextButton.OnClick.AddListener(NextLevel);
            homeButton.OnClick.AddListener(BackToMenu);
        }

        internal void Fill(bool isWin, int coins, GAMETYPE type)
        {
            title.Text = isWin ? "Victory" : "Defeat";
            title.Color = isWin ? LobbyUi.Gold : Color.White;
            var gm = LobbyUi.Driver;
            string text = "+" + LobbyUi.Number(coins) + " coins";
            if (type != GAMETYPE.SINGLE && gm != null)
                text = "Rounds " + LobbyUi.Number(gm.pointTeam1) + " - " + LobbyUi.Number(gm.pointTeam2) + "    " + text;
            detail.Text = text;
            nextButton.GameObject.SetActive(type == GAMETYPE.SINGLE);
        }

        void Replay()
        {
            var gm = LobbyUi.Driver;
            if (gm == null) return;
            gm.ReplayLevel();
            LobbyUi.ReportStart(gm, DataManager.levelSelect, "fromlose");
        }

        void NextLevel()
        {
            var gm = LobbyUi.Driver;
            if (gm == null) return;
            gm.PlayNextLevel();
            LobbyUi.ReportStart(gm, DataManager.levelSelect, "next_level");
        }

        void BackToMenu()
        {
            LobbyUi.Driver?.BackToMenu();
            AdsHelper.Instance?.hideBanner(0);
        }
    }

    /// <summary>After a boss level: the outcome, the coins and home.</summary>
    public sealed class LobbyBossResultScreen : ScreenUI
    {
        public Label title = null!;
        public Label detail = null!;
        public Button homeButton = null!;

        internal void Build()
        {
            var t = Transform;
            title = LobbyUi.Text(t, "Title", "", 80f, Color.White, new Vector2(0, 150), new Vector2(900, 120));
            title.Bold = true;
            detail = LobbyUi.Text(t, "Detail", "", 30f, Color.White, new Vector2(0, 40), new Vector2(900, 80));
            homeButton = LobbyUi.Button(t, "Home", "Home", LobbyUi.Ink, new Vector2(0, -120), new Vector2(200, 70));
        }

        public override void Initialize(UIManager uiManager)
        {
            screenName = ScreenName.WINBOSS;
            homeButton.OnClick.AddListener(() => LobbyUi.Driver?.BackToMenu());
        }

        internal void Fill(bool isWin, int coins)
        {
            title.Text = isWin ? "Victory" : "Defeat";
            title.Color = isWin ? LobbyUi.Gold : Color.White;
            detail.Text = isWin ? "+" + LobbyUi.Number(coins) + " coins" : "The boss stands.";
        }
    }
}
