/*
 * Draws a whole lobby, match overlay and result display on one canvas and puts them in the match's
 * ports. Build creates the panels and sets MatchPorts.Screens and MatchPorts.Hud to two nested
 * adapters, through which the match switches panels and writes texts. The other way round, the
 * buttons set the mode on GameManager and send it play requests. Show keeps at most one of the
 * four main panels active, and Update writes the status line while the match panel is up. The coin
 * text follows DataManager.OnAddCoin from InitializeCounter until the component is destroyed.
 */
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
    /// The least lobby: play buttons for a single level (with the level to play), a three- and a five-a-side versus
    /// match and a boss level, the player's name and coins; over the match, the clock, the round and its banners;
    /// after it, the result with replay, next level and home. The menus proper replace it.
    /// </summary>
    public sealed class PlayLobby : Component
    {
        public static readonly Color Ink = new(0.12f, 0.12f, 0.16f);
        static readonly Color Paper = new(0.95f, 0.94f, 0.9f);
        static readonly Color Blue = new(0.2f, 0.4f, 0.85f);
        static readonly Color Red = new(0.8f, 0.25f, 0.25f);
        static readonly Color Green = new(0.2f, 0.6f, 0.35f);
        static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

        /// <summary>
        /// This and the panels, labels and buttons below are null until Build has run; BuildPanels
        /// fills all but the canvas.
        /// </summary>
        public Canvas canvas = null!;
        public GameObject menuPanel = null!;
        public GameObject matchPanel = null!;
        public GameObject resultPanel = null!;
        public GameObject bossResultPanel = null!;
        /// <summary>
        /// Switched off after building and not touched by Show; whoever holds the reference decides
        /// when it appears.
        /// </summary>
        public GameObject noInternetPanel = null!;
        /// <summary>
        /// Lies outside the four main panels, so changing panels does not affect it;
        /// SetCoinCounterVisible does.
        /// </summary>
        public GameObject coinCounter = null!;

        public Label nameText = null!;
        public Label coinText = null!;
        public Label singleLevelText = null!;
        public Label bossLevelText = null!;
        public Button singleButton = null!, vs3Button = null!, vs5Button = null!, bossButton = null!;
        public Button singleDown = null!, singleUp = null!, bossDown = null!, bossUp = null!;

        public Label timerText = null!;
        public Label roundText = null!;
        /// <summary>
        /// Written by Update alone, from the driver's state and mode.
        /// </summary>
        public Label statusText = null!;
        /// <summary>
        /// One label serves all banners, so a new banner replaces the one before it.
        /// </summary>
        public Label bannerText = null!;
        public Button leaveButton = null!;

        public Label resultTitle = null!;
        public Label resultDetail = null!;
        public Button replayButton = null!, nextButton = null!, homeButton = null!;
        public Label bossResultTitle = null!;
        public Label bossResultDetail = null!;
        public Button bossHomeButton = null!;

        /// <summary>The single level the lobby will play; the unlocked level unless the player picks an earlier one.</summary>
        public int chosenLevel;

        LobbyScreens _screens = null!;
        OverlayHud _hud = null!;
        /// <summary>
        /// True while OnAddCoin is attached: it prevents a second subscription and tells OnDestroy
        /// whether there is one to remove.
        /// </summary>
        bool _subscribed;
        /// <summary>
        /// -1 is no member of the enum, so the first comparison in Update fails and the status text
        /// is written.
        /// </summary>
        GAMESTATE _shownState = (GAMESTATE)(-1);
        GAMEMODE _shownMode = (GAMEMODE)(-1);

        public IMatchScreens Screens => _screens;
        public IMatchHud Hud => _hud;

        /// <summary>Builds the lobby canvas and makes it the match's screens and in-match screen.</summary>
        public static PlayLobby Build(Runtime runtime)
        {
            var canvas = UiFactory.CreateCanvas(runtime, "PlayLobby", 10);
            var lobby = canvas.GameObject.AddComponent<PlayLobby>();
            // BuildPanels reads this field for its root, so it is set first.
            lobby.canvas = canvas;
            lobby.BuildPanels();
            lobby._screens = new LobbyScreens(lobby);
            lobby._hud = new OverlayHud(lobby);
            // Published last, when the panels exist: from here on the match may call the ports,
            // and they reach straight into the lobby's controls.
            MatchPorts.Screens = lobby._screens;
            MatchPorts.Hud = lobby._hud;
            return lobby;
        }

        // ---- building ----

        void BuildPanels()
        {
            // The order of creation is also the drawing order: the panels come first, then the
            // coin counter and the connection notice, which therefore lie over them.
            var root = canvas.Transform;

            menuPanel = Panel(root, "Menu", Paper);
            var title = UiFactory.CreateLabel(menuPanel.Transform, "Title", "INKBLADE", 64f, Ink);
            title.Bold = true;
            title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(700, 90), new Vector2(0.5f, 0.5f));
            nameText = UiFactory.CreateLabel(menuPanel.Transform, "Name", "", 26f, Ink, TextAnchor.MiddleLeft);
            nameText.RectTransform.Place(new Vector2(0f, 1f), new Vector2(30, -30), new Vector2(420, 40));

            // Height of the first row. The others are derived from it in steps of 100, giving 110,
            // 10, -90 and -190, so changing this number moves the whole block.
            float y = 110;
            singleButton = UiFactory.CreateButton(menuPanel.Transform, "Single", "Single level", Green, fontSize: 30f);
            Place(singleButton.RectTransform, new Vector2(-60, y), new Vector2(360, 80));
            singleDown = SmallButton(menuPanel.Transform, "SingleDown", "-", new Vector2(170, y));
            singleLevelText = UiFactory.CreateLabel(menuPanel.Transform, "SingleLevel", "1", 30f, Ink);
            Place(singleLevelText.RectTransform, new Vector2(240, y), new Vector2(80, 60));
            singleUp = SmallButton(menuPanel.Transform, "SingleUp", "+", new Vector2(310, y));

            vs3Button = UiFactory.CreateButton(menuPanel.Transform, "VS3", "Versus 3 v 3", Blue, fontSize: 30f);
            Place(vs3Button.RectTransform, new Vector2(-60, y - 100), new Vector2(360, 80));
            vs5Button = UiFactory.CreateButton(menuPanel.Transform, "VS5", "Versus 5 v 5", Blue, fontSize: 30f);
            Place(vs5Button.RectTransform, new Vector2(-60, y - 200), new Vector2(360, 80));

            bossButton = UiFactory.CreateButton(menuPanel.Transform, "Boss", "Boss level", Red, fontSize: 30f);
            Place(bossButton.RectTransform, new Vector2(-60, y - 300), new Vector2(360, 80));
            bossDown = SmallButton(menuPanel.Transform, "BossDown", "-", new Vector2(170, y - 300));
            bossLevelText = UiFactory.CreateLabel(menuPanel.Transform, "BossLevel", "1", 30f, Ink);
            Place(bossLevelText.RectTransform, new Vector2(240, y - 300), new Vector2(80, 60));
            bossUp = SmallButton(menuPanel.Transform, "BossUp", "+", new Vector2(310, y - 300));

            // A bare object without an image, unlike the other panels, so that the match stays
            // visible behind its labels.
            matchPanel = new GameObject(Runtime, "Match");
            matchPanel.AddComponent<RectTransform>().Stretch();
            matchPanel.Transform.SetParent(root, false);
            matchPanel.GetComponent<RectTransform>()!.Stretch();
            timerText = UiFactory.CreateLabel(matchPanel.Transform, "Timer", "", 40f, Ink);
            timerText.Bold = true;
            timerText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(240, 60), new Vector2(0.5f, 0.5f));
            roundText = UiFactory.CreateLabel(matchPanel.Transform, "Round", "", 24f, Ink);
            roundText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -85), new Vector2(500, 36), new Vector2(0.5f, 0.5f));
            statusText = UiFactory.CreateLabel(matchPanel.Transform, "Status", "", 34f, Ink);
            Place(statusText.RectTransform, new Vector2(0, 120), new Vector2(900, 60));
            bannerText = UiFactory.CreateLabel(matchPanel.Transform, "Banner", "", 80f, Red);
            bannerText.Bold = true;
            bannerText.Outline = true;
            Place(bannerText.RectTransform, new Vector2(0, 20), new Vector2(1000, 120));
            leaveButton = UiFactory.CreateButton(matchPanel.Transform, "Leave", "Menu", Ink, fontSize: 22f);
            leaveButton.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-20, -20), new Vector2(120, 50));

            // The shade lets the ended match show through behind the result.
            resultPanel = Panel(root, "Result", Shade);
            resultTitle = UiFactory.CreateLabel(resultPanel.Transform, "Title", "", 80f, Color.White);
            resultTitle.Bold = true;
            Place(resultTitle.RectTransform, new Vector2(0, 170), new Vector2(900, 120));
            resultDetail = UiFactory.CreateLabel(resultPanel.Transform, "Detail", "", 30f, Color.White);
            Place(resultDetail.RectTransform, new Vector2(0, 60), new Vector2(900, 100));
            replayButton = UiFactory.CreateButton(resultPanel.Transform, "Replay", "Replay", Blue, fontSize: 28f);
            Place(replayButton.RectTransform, new Vector2(-230, -120), new Vector2(200, 70));
            nextButton = UiFactory.CreateButton(resultPanel.Transform, "Next", "Next level", Green, fontSize: 28f);
            Place(nextButton.RectTransform, new Vector2(0, -120), new Vector2(200, 70));
            homeButton = UiFactory.CreateButton(resultPanel.Transform, "Home", "Home", Ink, fontSize: 28f);
            Place(homeButton.RectTransform, new Vector2(230, -120), new Vector2(200, 70));

            bossResultPanel = Panel(root, "BossResult", Shade);
            bossResultTitle = UiFactory.CreateLabel(bossResultPanel.Transform, "Title", "", 80f, Color.White);
            bossResultTitle.Bold = true;
            Place(bossResultTitle.RectTransform, new Vector2(0, 150), new Vector2(900, 120));
            bossResultDetail = UiFactory.CreateLabel(bossResultPanel.Transform, "Detail", "", 30f, Color.White);
            Place(bossResultDetail.RectTransform, new Vector2(0, 40), new Vector2(900, 80));
            bossHomeButton = UiFactory.CreateButton(bossResultPanel.Transform, "Home", "Home", Ink, fontSize: 28f);
            Place(bossHomeButton.RectTransform, new Vector2(0, -120), new Vector2(200, 70));

            // the coin counter sits above every panel, as the game's own counter does
            var coins = UiFactory.CreateImage(root, "CoinCounter", new Color(1f, 0.85f, 0.3f), UiSprite.RoundedRect("coin-box", Color.White, 0.5f));
            coins.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-160, -30), new Vector2(200, 48));
            coinCounter = coins.GameObject;
            coinText = UiFactory.CreateLabel(coins.Transform, "Coins", "0", 26f, Ink);
            coinText.RectTransform.Stretch();

            var noNet = UiFactory.CreateImage(root, "NoInternet", new Color(0.6f, 0.1f, 0.1f, 0.9f));
            noNet.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(520, 50));
            noInternetPanel = noNet.GameObject;
            var noNetText = UiFactory.CreateLabel(noNet.Transform, "Text", "No internet connection. Connecting...", 22f, Color.White);
            noNetText.RectTransform.Stretch();

            // Attached here because BuildPanels runs once for each lobby; running it again would
            // build a second set of controls.
            singleButton.OnClick.AddListener(PlaySingle);
            vs3Button.OnClick.AddListener(() => PlayVersus(GAMETYPE.VS3));
            vs5Button.OnClick.AddListener(() => PlayVersus(GAMETYPE.VS5));
            bossButton.OnClick.AddListener(PlayBoss);
            singleDown.OnClick.AddListener(() => StepSingle(-1));
            singleUp.OnClick.AddListener(() => StepSingle(1));
            bossDown.OnClick.AddListener(() => StepBoss(-1));
            bossUp.OnClick.AddListener(() => StepBoss(1));
            // Looks the driver up at the click, not now, since it may not exist yet while the
            // lobby is being built.
            leaveButton.OnClick.AddListener(() => Driver?.BackToMenu());
            replayButton.OnClick.AddListener(Replay);
            nextButton.OnClick.AddListener(NextLevel);
            homeButton.OnClick.AddListener(Home);
            bossHomeButton.OnClick.AddListener(Home);

            // Nothing but the coin counter shows until the match asks for a screen through the
            // port.
            menuPanel.SetActive(false);
            matchPanel.SetActive(false);
            resultPanel.SetActive(false);
            bossResultPanel.SetActive(false);
            noInternetPanel.SetActive(false);
        }

        /// <summary>
        /// Returns the object of the background image; the controls become its children, so one
        /// SetActive shows or hides them all.
        /// </summary>
        GameObject Panel(Transform root, string name, Color color)
        {
            var img = UiFactory.CreateImage(root, name, color);
            img.RectTransform.Stretch();
            return img.GameObject;
        }

        /// <summary>
        /// Positions are offsets from the middle of the parent; controls tied to an edge call
        /// RectTransform.Place with their own anchor instead.
        /// </summary>
        static void Place(RectTransform rt, Vector2 position, Vector2 size) =>
            rt.Place(new Vector2(0.5f, 0.5f), position, size);

        static Button SmallButton(Transform parent, string name, string text, Vector2 position)
        {
            var b = UiFactory.CreateButton(parent, name, text, Ink, fontSize: 32f);
            Place(b.RectTransform, position, new Vector2(60, 60));
            return b;
        }

        // ---- life ----

        protected override void OnDestroy()
        {
            // The event belongs to DataManager and outlives this component. Left attached, it
            // would keep the lobby in memory and write to its destroyed label.
            if (_subscribed) DataManager.OnAddCoin -= OnAddCoin;
            _subscribed = false;
        }

        /// <summary>The clock and the round's state line follow the match; text changes only when the state does.</summary>
        protected override void Update()
        {
            // Nothing is compared while the match panel is hidden; Show clears the remembered
            // state, so the text is right again when the panel returns.
            if (!matchPanel.ActiveSelf) return;
            var gm = Driver;
            if (gm == null) return;
            // Runs every frame, so it stops here as long as neither value has changed. IsFinished
            // is not compared: it is read only when the state or the mode changes.
            if (gm.currentState == _shownState && gm.gameMode == _shownMode) return;
            _shownState = gm.currentState;
            _shownMode = gm.gameMode;
            // The mode is tested first, so NONE shows the search text even during a pause. A pause
            // in any other mode shows "Get ready" before the end of the match and nothing after
            // it; a running match shows nothing.
            statusText.Text = _shownMode == GAMEMODE.NONE ? "Finding opponents..."
                : _shownState == GAMESTATE.PAUSE ? (gm.IsFinished ? "" : "Get ready")
                : "";
        }

        /// <summary>
        /// May be called repeatedly: the subscription is made once, while the balance is shown each
        /// time.
        /// </summary>
        internal void InitializeCounter()
        {
            if (!_subscribed)
            {
                DataManager.OnAddCoin += OnAddCoin;
                _subscribed = true;
            }
            // The event reports changes only, so the present balance has to be read here or the
            // label would keep its first "0".
            ShowCoins(DataManager.coin);
        }

        /// <summary>
        /// The old value and the delay are ignored: the new balance appears at once, without
        /// counting up.
        /// </summary>
        void OnAddCoin(int oldValue, int newValue, float delay) => ShowCoins(newValue);

        /// <summary>
        /// A negative balance is shown as 0; the stored one is not changed.
        /// </summary>
        void ShowCoins(long balance) => coinText.Text = SdkUtil.convertMoneyToString(balance < 0 ? 0 : balance);

        /// <summary>
        /// Keeps an earlier pick that is still valid and otherwise falls back to the unlocked
        /// level. With level 7 unlocked, a pick of 3 stays 3, while 9 or the initial 0 becomes 7.
        /// </summary>
        internal void RefreshMenu()
        {
            nameText.Text = DataManager.userName;
            int unlocked = Math.Max(1, GameRes.GetLevel(Level_type.Normal));
            if (chosenLevel < 1 || chosenLevel > unlocked) chosenLevel = unlocked;
            singleLevelText.Text = chosenLevel.ToString(CultureInfo.InvariantCulture);
            // Raises just the displayed number; the stored boss pick is not written here.
            bossLevelText.Text = Math.Max(1, DataManager.currentBossLevelSelect).ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// The sum is limited after adding, so a step at either end leaves the pick where it is:
        /// with 4 unlocked, 4 + 1 gives 5 and returns to 4.
        /// </summary>
        void StepSingle(int by)
        {
            int unlocked = Math.Max(1, GameRes.GetLevel(Level_type.Normal));
            chosenLevel = Math.Clamp(chosenLevel + by, 1, unlocked);
            singleLevelText.Text = chosenLevel.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// The bound is the player's current boss level, not the number of boss levels there are.
        /// It is raised to at least 1, since Math.Clamp throws if its upper bound lies below its
        /// lower one.
        /// </summary>
        void StepBoss(int by)
        {
            int unlocked = Math.Max(1, DataManager.currentBossLevel);
            // The pick is kept in DataManager alone; the label is then set from the stored value,
            // so the two agree.
            DataManager.currentBossLevelSelect = Math.Clamp(DataManager.currentBossLevelSelect + by, 1, unlocked);
            bossLevelText.Text = DataManager.currentBossLevelSelect.ToString(CultureInfo.InvariantCulture);
        }

        // ---- play requests ----

        static GameManager? Driver => GameManager.HasInstance ? GameManager.Instance : null;

        /// <summary>
        /// Does nothing when the driver has no ranking controller.
        /// </summary>
        static void SetSeason(GameManager gm, SeasonMode mode)
        {
            if (gm.rankingController != null) gm.rankingController.seasonMode = mode;
        }

        /// <summary>
        /// The driver learns the mode from gameMode and the format from the argument, so the mode
        /// is assigned before the request. Without a driver the click has no effect, and the pick
        /// is not stored either.
        /// </summary>
        void PlaySingle()
        {
            var gm = Driver;
            if (gm == null) return;
            // the level panel's way: the chosen level is stored before the request
            DataManager.levelSelect = chosenLevel;
            gm.gameMode = GAMEMODE.SINGLE;
            gm.OnClickPlay(GAMETYPE.SINGLE);
            SetSeason(gm, SeasonMode.Single);
            // Has to follow OnClickPlay, whose outcome it reads from the driver.
            ReportStart(gm, chosenLevel, "menu");
        }

        /// <summary>
        /// The level is not the player's pick but the unlocked normal level, which goes both into
        /// levelSelect and into the report.
        /// </summary>
        void PlayVersus(GAMETYPE type)
        {
            var gm = Driver;
            if (gm == null) return;
            gm.gameMode = GAMEMODE.PVP;
            gm.OnClickPlay(type);
            // Tells VS3 from everything else; the buttons pass only VS3 and VS5.
            SetSeason(gm, type == GAMETYPE.VS3 ? SeasonMode.VS3 : SeasonMode.VS5);
            int level = GameRes.GetLevel(Level_type.Normal);
            DataManager.levelSelect = level;
            ReportStart(gm, level, "menu");
        }

        /// <summary>
        /// OnClickPlay requires a format, so the driver's present one is passed back as it is. No
        /// season is set and no level start is reported.
        /// </summary>
        void PlayBoss()
        {
            var gm = Driver;
            if (gm == null) return;
            gm.gameMode = GAMEMODE.BOSS;
            gm.OnClickPlay(gm.gameType);
        }

        /// <summary>
        /// Shared by the menu, replay and next-level buttons; the last argument names the place the
        /// request came from. Without an SDK manager nothing is sent.
        /// </summary>
        static void ReportStart(GameManager gm, int level, string where)
        {
            // a request the connection gate refused starts nothing to report
            if (!gm.LastPlayStarted) return;
            SDKManager.Instance?.onPlayGame(level, LevelPassStatus.Play, where, "", TypeDif.Normal);
        }

        /// <summary>
        /// The level in the report comes from DataManager and not from chosenLevel, which may have
        /// been left at another pick.
        /// </summary>
        void Replay()
        {
            var gm = Driver;
            if (gm == null) return;
            gm.ReplayLevel();
            ReportStart(gm, DataManager.levelSelect, "fromlose");
        }

        void NextLevel()
        {
            var gm = Driver;
            if (gm == null) return;
            gm.PlayNextLevel();
            // levelSelect is read after PlayNextLevel, so a level stored by that call is the one
            // reported.
            ReportStart(gm, DataManager.levelSelect, "next_level");
        }

        /// <summary>
        /// Serves the home button of both result panels. Hiding the advertising banner does not
        /// depend on the driver, so it happens even when there is none to return to the menu.
        /// </summary>
        void Home()
        {
            Driver?.BackToMenu();
            AdsHelper.Instance?.hideBanner(0);
        }

        // ---- what the match shows ----

        internal void Show(GameObject panel)
        {
            // Each panel is compared with the one asked for, which switches it on and the other
            // three off in one pass. An object that is none of the four would hide them all.
            menuPanel.SetActive(panel == menuPanel);
            matchPanel.SetActive(panel == matchPanel);
            resultPanel.SetActive(panel == resultPanel);
            bossResultPanel.SetActive(panel == bossResultPanel);
            // Forces Update to write the status line again. A match left in PAUSE and a new one
            // that begins in PAUSE would otherwise look unchanged; the state alone is enough,
            // because one difference passes the check.
            _shownState = (GAMESTATE)(-1);
        }

        internal void ShowResult(bool isWin, int coins, GAMETYPE type)
        {
            Show(resultPanel);
            resultTitle.Text = isWin ? "Victory" : "Defeat";
            resultTitle.Color = isWin ? new Color(1f, 0.85f, 0.3f) : Color.White;
            var gm = Driver;
            var inv = CultureInfo.InvariantCulture;
            string detail = "+" + coins.ToString(inv) + " coins";
            // Round points belong to versus play. With points 2 and 1 and 50 coins the line reads
            // "Rounds 2 - 1    +50 coins"; a single match, or a missing driver, gives only "+50
            // coins".
            if (type != GAMETYPE.SINGLE && gm != null)
                detail = "Rounds " + gm.pointTeam1.ToString(inv) + " - " + gm.pointTeam2.ToString(inv) + "    " + detail;
            resultDetail.Text = detail;
            // Set on every result, because the panel is reused and would otherwise keep the choice
            // made for the last match.
            nextButton.GameObject.SetActive(type == GAMETYPE.SINGLE);
        }

        /// <summary>
        /// The coins appear only after a win; after a defeat the number is ignored and a fixed
        /// sentence stands in its place.
        /// </summary>
        internal void ShowBossResult(bool isWin, int coins)
        {
            Show(bossResultPanel);
            bossResultTitle.Text = isWin ? "Victory" : "Defeat";
            bossResultDetail.Text = isWin ? "+" + coins.ToString(CultureInfo.InvariantCulture) + " coins" : "The boss stands.";
        }

        /// <summary>
        /// An empty text is how a banner is taken away; the label itself stays active.
        /// </summary>
        internal void ShowBannerText(string text, Color color)
        {
            bannerText.Text = text;
            bannerText.Color = color;
        }

        /// <summary>The menus' screens and popups, drawn by the lobby.</summary>
        sealed class LobbyScreens : StandInScreens
        {
            readonly PlayLobby _lobby;

            public LobbyScreens(PlayLobby lobby) { _lobby = lobby; }

            /// <summary>
            /// The panels are already built at this point, so only the coin text is left to start.
            /// </summary>
            public override void Initialize() => _lobby.InitializeCounter();

            public override void ShowMenu()
            {
                // The texts are refreshed before the panel appears, so that old values are not
                // seen.
                _lobby.RefreshMenu();
                _lobby.Show(_lobby.menuPanel);
            }

            public override void ShowIngame()
            {
                // Clears a banner left over from the previous match before the panel is seen
                // again.
                _lobby.ShowBannerText("", Red);
                _lobby.Show(_lobby.matchPanel);
            }

            public override bool IsIngameActive => _lobby.matchPanel.ActiveSelf;

            public override void SetCoinCounterVisible(bool visible) => _lobby.coinCounter.SetActive(visible);

            /// <summary>
            /// Updates the name only and leaves the level picks alone, unlike RefreshMenu.
            /// </summary>
            public override void RefreshPlayerInfo() => _lobby.nameText.Text = DataManager.userName;

            public override void ShowResult(List<CharacterMatchInfo> chart, bool isWin, GAMETYPE gameType)
            {
                // The base call comes first, because LastResult is read after it for the coins; if
                // that is null, 0 is shown.
                base.ShowResult(chart, isWin, gameType);
                _lobby.ShowResult(isWin, LastResult?.coins ?? 0, gameType);
            }

            public override void ShowBossResult(bool isWin)
            {
                // The same order as for the normal result: LastBossResult is read only after the
                // base call.
                base.ShowBossResult(isWin);
                _lobby.ShowBossResult(isWin, LastBossResult?.coins ?? 0);
            }
        }

        /// <summary>The in-match clock and banners, drawn by the lobby; the board's logic is the stand-in's.</summary>
        sealed class OverlayHud : StandInHud
        {
            /// <summary>
            /// Static, so the table is made once and shared by all overlays.
            /// </summary>
            static readonly string[] Clock = MakeClock();
            readonly PlayLobby _lobby;
            /// <summary>
            /// -1 cannot be a shown time, since UpdateTime never goes below 0; the first call
            /// therefore always writes the label.
            /// </summary>
            int _shownSeconds = -1;

            public OverlayHud(PlayLobby lobby) { _lobby = lobby; }

            /// <summary>
            /// Prepares the texts for 0 to 600 seconds, "0:00" to "10:00", so that the running
            /// clock creates no strings. Entry 75 is 75 / 60 = 1 and 75 % 60 = 15, which gives
            /// "1:15".
            /// </summary>
            static string[] MakeClock()
            {
                var inv = CultureInfo.InvariantCulture;
                var list = new string[601];
                for (int i = 0; i < list.Length; i++) list[i] = (i / 60).ToString(inv) + ":" + (i % 60).ToString("00", inv);
                return list;
            }

            public override void UpdateTime(float seconds)
            {
                // Rounded up, so that 0.2 seconds still shows "0:01" and "0:00" appears only when
                // the time is used up. Negative times count as 0, which also keeps the index into
                // the table valid.
                int whole = seconds <= 0 ? 0 : (int)MathF.Ceiling(seconds);
                // Called with fractions of a second, the method gets past this line only when the
                // whole second changes.
                if (whole == _shownSeconds) return;
                _shownSeconds = whole;
                // Times beyond the table show its last entry, so 700 seconds reads "10:00" until
                // the clock falls below that.
                _lobby.timerText.Text = whole < Clock.Length ? Clock[whole] : Clock[^1];
            }

            public override void SetRoundName(string name)
            {
                // The base keeps its own handling of the name; the label gets an empty text for
                // null.
                base.SetRoundName(name);
                _lobby.roundText.Text = name ?? "";
            }

            public override void InitializeScoreBoard(List<CharacterMatchInfo> players)
            {
                base.InitializeScoreBoard(players);
                var gm = Driver;
                // Single play has no round to name, so a name left from an earlier versus match is
                // removed here.
                if (gm != null && gm.gameMode == GAMEMODE.SINGLE) _lobby.roundText.Text = "";
            }

            public override void ShowBanner(MatchBanner banner, bool show)
            {
                base.ShowBanner(banner, show);
                // Hiding clears the shared label whichever banner is named, so hide the old banner
                // before showing the next; in the other order the new one would vanish.
                if (!show)
                {
                    _lobby.ShowBannerText("", Red);
                    return;
                }
                // There is no default case: a banner value not listed leaves the label as it is,
                // so a new banner has to be added here to be seen.
                switch (banner)
                {
                    case MatchBanner.TimeOut: _lobby.ShowBannerText("Time Out", Ink); break;
                    case MatchBanner.TimeUp: _lobby.ShowBannerText("Time Up", Ink); break;
                    case MatchBanner.Victory: _lobby.ShowBannerText("Victory", Blue); break;
                    case MatchBanner.Lose: _lobby.ShowBannerText("Defeat", Red); break;
                }
            }
        }
    }
}
