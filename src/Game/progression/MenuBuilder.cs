/*
 * Creates the interface's objects in code and wires them into the fields that the screens and
 * managers read. Build makes the canvas, lobby, coin counter, popups, match screens and connection
 * notice in that order, because later steps take objects made by earlier ones. BuildLobby fills a
 * MenuScreen and gets its level and boss panels, already hidden, from BuildLevelPanel and
 * BuildBossPanel. Nothing is kept here between calls: the result leaves through the returned
 * UIManager and the out parameter. MenuScreen.Initialize uses the wired buttons and panels without
 * null checks, addGold apart, so the wiring must be complete before it runs.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;
using static Battle.MenuUi;

namespace Battle;

/// <summary>
/// The interface canvas in code, as a scene would hold it: the screen manager with the lobby and its panels, the
/// match's screens, the coin counter, every popup, and the no-connection notice.
/// </summary>
public static class MenuBuilder
{
    /// <summary>
    /// Returns with the screens in ui.screens and the notice switched off, so later code decides
    /// what to show. The notice is handed out as a Transform because the returned UIManager is
    /// given no reference to it here.
    /// </summary>
    public static UIManager Build(Runtime runtime, out Transform noInternetPanel)
    {
        var canvas = UiFactory.CreateCanvas(runtime, "UI", 10);
        var ui = canvas.GameObject.AddComponent<UIManager>();
        ui.scaler = canvas.GameObject.GetComponent<CanvasScaler>();
        var root = canvas.Transform;

        var menuImg = UiFactory.CreateImage(root, "MenuScreen", Color.Clear);
        menuImg.RectTransform.Stretch();
        var menu = menuImg.GameObject.AddComponent<MenuScreen>();
        BuildLobby(menu);
        // Set before MatchScreens.Install, which receives this manager, and read again by the
        // hiding loop near the end.
        ui.screens = new ScreenUI[] { menu };
        var screensRoot = UiFactory.CreateRect(root, "MatchScreens");
        screensRoot.Stretch();

        var coins = Image(root, "CoinDisplay", Color.White, MatchIcons.Panel("coin-box", Color.White, new Color(0.75f, 0.55f, 0.1f)),
            TopRight, CoinDisplay.MenuPosition, new Vector2(120, 50), raycast: false);
        Image(coins.Transform, "Icon", Color.White, CoinIcon, Left, new Vector2(24, 0), new Vector2(34, 34));
        var coinText = Label(coins.Transform, "Coins", "0", 24f, Ink, Left, new Vector2(74, 0), new Vector2(78, 40), bold: true);
        var coinBurst = UiFactory.CreateRect(coins.Transform, "Burst");
        coinBurst.Stretch();
        var display = coins.GameObject.AddComponent<CoinDisplay>();
        display.coinText = coinText;
        display.coinFX = Burst(coinBurst);
        ui.coinDisplay = display;

        // the coins that fly to the counter on a gain
        var fx = Image(root, "CoinFx", new Color(1f, 0.9f, 0.4f, 0f), MatchIcons.Disc("coin-flash", Color.White), Center, Vector2.Zero, new Vector2(260, 260));
        // The coins start inactive, and the flash image that holds them has alpha 0, so neither
        // shows until an effect plays.
        for (int i = 0; i < 8; i++)
            Image(fx.Transform, "Coin" + i, Color.White, CoinIcon, Center, Vector2.Zero, new Vector2(40, 40)).GameObject.SetActive(false);
        var coinFx = fx.GameObject.AddComponent<CoinFx>();
        // The coins' target is the counter's own transform rather than a fixed point, because the
        // counter can be moved by CoinDisplay.SetupPosition.
        coinFx.endPos = coins.Transform;
        coinFx.image = fx;

        var popupRoot = UiFactory.CreateRect(root, "PopupManager");
        popupRoot.Stretch();
        var popupManager = popupRoot.GameObject.AddComponent<PopupManager>();
        // Needs the finished lobby as an argument, and must fill popupRoot before FindAll is
        // called on the manager attached to that same object.
        PopupBuilder.BuildAll(popupRoot.Transform, menu);
        popupManager.FindAll();
        ui.popupManager = popupManager;

        MatchScreens.Install(screensRoot.Transform, popupRoot.Transform, ui, popupManager);

        var noNet = UiFactory.CreateImage(root, "NoInternet", new Color(0.6f, 0.1f, 0.1f, 0.9f));
        // at the foot of the screen, between the move pad and the buttons
        noNet.RectTransform.Place(Bottom, new Vector2(0, 22), new Vector2(440, 38), Center);
        // The notice ends up as the top sibling, so its image must let touches through to the
        // controls it overlaps.
        noNet.RaycastTarget = false;
        var noNetText = UiFactory.CreateLabel(noNet.Transform, "Text", "No connection. Connecting...", 20f, Color.White);
        noNetText.RectTransform.Stretch();
        Keyed(noNetText, "no_connection");
        noNet.GameObject.SetActive(false);
        noInternetPanel = noNet.Transform;

        // Runs after Install, so it covers whatever ui.screens holds by then.
        // MenuScreen.Initialize counts on the lobby being hidden: it runs its delayed name refresh
        // on the UIManager instead of on itself.
        for (int i = 0; i < ui.screens.Length; i++) ui.screens[i].GameObject.SetActive(false);
        // the popups above the screens, the coin counter and the notice above everything
        popupRoot.Transform.SetSiblingIndex(root.ChildCount - 1);
        // Each call moves its element to the last place, so the later call ends up on top. From
        // back to front this gives popups, coin flash, coin counter, notice; swapping two of these
        // lines swaps their layers.
        fx.Transform.SetSiblingIndex(root.ChildCount - 1);
        coins.Transform.SetSiblingIndex(root.ChildCount - 1);
        noNet.Transform.SetSiblingIndex(root.ChildCount - 1);
        return ui;
    }

    /// <summary>
    /// Callers pass a glyph, so KeyedButton starts the caption at 1.1 times the shorter side:
    /// min(220, 66) * 1.1 = 72.6 units from the left edge.
    /// </summary>
    static Button SideButton(Transform t, string name, string key, string english, Color color, Vector2 anchor, Vector2 pos, UiGlyph glyph) =>
        KeyedButton(t, name, key, english, color, anchor, pos, new Vector2(220, 66), 24f, glyph);

    /// <summary>
    /// Positions name an element's centre relative to its anchor, so y is negative below a top
    /// anchor and positive above a bottom one. The lobby's panels are made last so that they lie
    /// over its buttons.
    /// </summary>
    static void BuildLobby(MenuScreen m)
    {
        var t = m.Transform;
        var title = Label(t, "Title", "INKBLADE", 60f, Ink, Top, new Vector2(0, -56), new Vector2(600, 80), bold: true);
        title.Outline = true;
        title.OutlineColor = new Color(1f, 1f, 1f, 0.8f);

        // the player card
        var card = Image(t, "InfoPlayer", CardWhite, PanelSprite, TopLeft, new Vector2(250, -86), new Vector2(460, 140), raycast: true);
        var info = card.GameObject.AddComponent<InfoPlayer>();
        info.avatar = Image(card.Transform, "Avatar", Color.White, MatchIcons.DefaultAvatar, Left, new Vector2(66, 0), new Vector2(100, 100));
        var picture = UiFactory.CreateRect(info.avatar.Transform, "Picture");
        picture.Stretch();
        info.avatarPicture = picture.GameObject.AddComponent<PictureImage>();
        info.avatarPicture.PreserveAspect = true;
        // Lies over the drawn avatar and stays off until InfoPlayer.ShowPicture finds a loaded
        // picture that has not been released; until then the avatar beneath is what the player
        // sees.
        picture.GameObject.SetActive(false);
        info.userNameText = Label(card.Transform, "Name", "", 26f, Ink, TopLeft, new Vector2(300, -30), new Vector2(320, 36), TextAnchor.MiddleLeft, true);
        info.rankIcon = Image(card.Transform, "Rank", Color.White, RankIcon(RankType.UNRANKED), TopLeft, new Vector2(160, -72), new Vector2(40, 40));
        info.scoreText = Label(card.Transform, "Score", "0", 24f, Ink, TopLeft, new Vector2(330, -72), new Vector2(280, 36), TextAnchor.MiddleLeft);
        m.infoPlayer = info;
        // The card and the screen share one label, so MenuScreen.ChangeName updates the card by
        // writing userName, without calling InfoPlayer.
        m.userName = info.userNameText;
        var field = UiFactory.CreateInputField(card.Transform, "NameField", Tr("lobby_name_hint", "New name"), MenuScreen.MaxNameLength, 20f);
        field.RectTransform.Place(TopLeft, new Vector2(240, -112), new Vector2(200, 34), Center);
        // Tr only gives the hint in the language current at build time; keying the label makes it
        // follow later switches.
        if (field.Placeholder is Label ph) Keyed(ph, "lobby_name_hint");
        // The order of adding and assigning does not matter: if OnEnable runs first, it finds the
        // same field with GetComponent on this object.
        field.GameObject.AddComponent<TextInputChange>().inputField = field;
        m.inputField = field;

        m.settingBtn = Button(t, "Setting", "", Ink, TopRight, new Vector2(-38, -67), new Vector2(52, 52), glyph: UiGlyph.Gear);

        // left: what the player collects; right: what the player spends and where to fight; both hang below the
        // player card, so a wide window (less height on the canvas) does not push them into it
        m.dailyMission = SideButton(t, "Missions", "lobby_missions", "Missions", Blue, TopLeft, new Vector2(130, -215), UiGlyph.Check);
        m.notiQuestAnim = RedDot(m.dailyMission.Transform, TopRight, new Vector2(-6, -6));
        // UpdataStatusNotiQuest plays this clip by name, so the two strings must match. The dot
        // grows to 1.4 in 0.15 s, then shrinks back over 0.2 s, 0.35 s in all.
        m.notiQuestAnim.AddComponent<ClipPlayer>().AddClip(new UiClip("ScaleIconConflicted")
            .Scale(m.notiQuestAnim.Transform, 1f, 1.4f, 0f, 0.15f, Ease.OutBack).Scale(m.notiQuestAnim.Transform, 1.4f, 1f, 0.15f, 0.2f));
        // The columns step by 80 with buttons 66 high, leaving gaps of 14. The first row's top
        // edge is at -215 + 33 = -182, which is 26 below the card's bottom at -86 - 70 = -156.
        m.ranking = SideButton(t, "Ranking", "lobby_ranking", "Ranking", Purple, TopLeft, new Vector2(130, -295), UiGlyph.Star);
        m.openDailyBtn = SideButton(t, "Daily", "lobby_daily", "Daily gift", Orange, TopLeft, new Vector2(130, -375), UiGlyph.Heart);
        m.openMisteryCardBtn = SideButton(t, "MysteryCards", "lobby_cards", "Mystery cards", Purple, TopLeft, new Vector2(130, -455), UiGlyph.Plus);
        m.openShopBtn = SideButton(t, "Shop", "lobby_shop", "Skins", Orange, TopRight, new Vector2(-130, -215), UiGlyph.User);
        m.openEquipmentBtn = SideButton(t, "Equipment", "lobby_equipment", "Equipment", Blue, TopRight, new Vector2(-130, -295), UiGlyph.ArrowUp);
        m.openLevelPanelBtn = SideButton(t, "Levels", "lobby_levels", "Levels", Green, TopRight, new Vector2(-130, -375), UiGlyph.Menu);
        m.hellModeBtn = SideButton(t, "Boss", "lobby_boss", "Boss", Red, TopRight, new Vector2(-130, -455), UiGlyph.Star);

        // The two play buttons are fixed by place, not by mode: OnClickPlay swaps what they start
        // when CFSwitchMode is not 0. They are not keyed here because the right key depends on
        // that switch; ActiveScreen sets it through modeNames.
        m.playSingle = Button(t, "PlayFirst", "FIGHT", Green, Bottom, new Vector2(-170, 86), new Vector2(300, 96), 36f, UiGlyph.Play);
        m.play5vs5Btn = Button(t, "PlaySecond", "5 VS 5", Blue, Bottom, new Vector2(170, 86), new Vector2(300, 96), 36f, UiGlyph.Play);
        // Index 0 must be the first button and index 1 the second, as ActiveScreen keys them by
        // index. Caption returns null if a button has no child named "Label", and the loop below
        // would then throw.
        m.modeNames = new[] { Caption(m.playSingle)!, Caption(m.play5vs5Btn)! };
        foreach (var n in m.modeNames) { n.Bold = true; n.RectTransform.OffsetMin = new Vector2(60, 0); }
        // Covers the second play button exactly and takes its clicks while shown, so a locked tap
        // reaches the hint. PlaceLock stores the offset from that button on its first call, here
        // (0, 0), and keeps it when the modes swap.
        var lockImg = Image(t, "Lock5vs5", new Color(0.15f, 0.15f, 0.2f, 0.72f), MatchIcons.Panel("lock-cover", Color.White), Bottom,
            new Vector2(170, 86), new Vector2(300, 96), raycast: true);
        m.Lock5vs5Icon = lockImg.GameObject.AddComponent<Button>();
        m.Lock5vs5Icon.TargetGraphic = lockImg;
        // over the button's play glyph, clear of its caption
        var lockGlyph = Image(lockImg.Transform, "Glyph", Color.White, UiSprite.Icon("glyph Lock", UiGlyph.Lock, Color.White), Left, new Vector2(75, 0), new Vector2(50, 50));
        // Each turn starts when the last one ends: 0 to 14, to -14 and back to 0 degrees, done at
        // 0.32 s. OnShowTextLock5vs5 finds this player by searching the lock's children, so it
        // must stay beneath the lock.
        lockGlyph.GameObject.AddComponent<ClipPlayer>().AddClip(new UiClip("TextLock5vs5")
            .Rotate(lockGlyph.Transform, 0f, 14f, 0f, 0.08f).Rotate(lockGlyph.Transform, 14f, -14f, 0.08f, 0.16f).Rotate(lockGlyph.Transform, -14f, 0f, 0.24f, 0.08f));
        // Needs the same anchor as the play buttons, since PlaceLock subtracts their positions:
        // 190 - 86 puts the hint 104 above the button. With the modes swapped it moves from (170,
        // 190) to (-170, 190).
        var hint = Image(t, "LockHint", Ink, PanelSprite, Bottom, new Vector2(170, 190), new Vector2(380, 70));
        Keyed(Label(hint.Transform, "Text", "Reach the Iron rank of the season to unlock 5 VS 5", 20f, Color.White, Center, Vector2.Zero, new Vector2(360, 64)), "lobby_lock_hint");
        hint.GameObject.AddComponent<ClipPlayer>().AddClip(new UiClip("TutorialUnlock5vs5").Scale(hint.Transform, 0.6f, 1f, 0f, 0.25f, Ease.OutBack));
        hint.GameObject.SetActive(false);
        m.tutorialUnlock5vs5 = hint.GameObject;

        // Read once, here, so the flag must be set before Build to have an effect. Otherwise
        // addGold stays null, which Initialize allows for.
        if (MenuScreen.DevelopmentControls)
            m.addGold = Button(t, "AddGold", "+50000", Gold, BottomLeft, new Vector2(80, 36), new Vector2(130, 44), 20f);

        m.levelPanel = BuildLevelPanel(t);
        m.bossLevelPanel = BuildBossPanel(t);
        m.equipmentScreen = EquipmentBuilder.Build(t, m);
    }

    static LevelPanel BuildLevelPanel(Transform parent)
    {
        // The panel component goes on the full-screen backdrop, not on the inner panel, so
        // switching its object off removes the shade and the click blocking too.
        var root = PopupRoot(parent, "LevelPanel", new Vector2(900, 500), out var panel);
        var p = root.GameObject.AddComponent<LevelPanel>();
        Title(panel.Transform, "levels_title", "Levels");
        p.closePanelBtn = CloseButton(panel.Transform);
        p.previousPageBtn = Button(panel.Transform, "Previous", "", Ink, Left, new Vector2(50, -10), new Vector2(60, 60), glyph: UiGlyph.ArrowLeft);
        p.nextPageBtn = Button(panel.Transform, "Next", "", Ink, Right, new Vector2(-50, -10), new Vector2(60, 60), glyph: UiGlyph.ArrowRight);
        var buttons = new List<LevelSelectButton>();
        for (int i = 0; i < 10; i++)
        {
            // Fills two rows of five from the left. For i = 7, col is 2 and row is 1, giving x =
            // -260 + 260 = 0 and y = 60 - 140 = -80.
            int col = i % 5, row = i / 5;
            var b = Button(panel.Transform, "Level" + (i + 1), "", Blue, Center, new Vector2(-260 + col * 130, 60 - row * 140), new Vector2(110, 110));
            var lb = b.GameObject.AddComponent<LevelSelectButton>();
            lb.levelText = Label(b.Transform, "Number", "1", 40f, Color.White, Center, new Vector2(0, 6), new Vector2(100, 60), bold: true);
            var lockImg = Image(b.Transform, "Lock", Color.White, UiSprite.Icon("glyph Lock", UiGlyph.Lock, Color.White), Bottom, new Vector2(0, 20), new Vector2(26, 26));
            lb.lockIcon = lockImg.GameObject;
            buttons.Add(lb);
        }
        // The array keeps creation order, so index 0 is the top-left button and index 9 the
        // bottom-right one.
        p.levelButtons = buttons.ToArray();
        root.GameObject.SetActive(false);
        return p;
    }

    /// <summary>
    /// The parts are split between two components: the boss name and the buttons go to the panel,
    /// while the figure, description and stat values go to the BossModelUI on the stage.
    /// </summary>
    static BossLevelPanel BuildBossPanel(Transform parent)
    {
        var root = PopupRoot(parent, "BossLevelPanel", new Vector2(1000, 540), out var panel);
        var p = root.GameObject.AddComponent<BossLevelPanel>();
        Title(panel.Transform, "boss_title", "Boss levels");
        p.closePanelBtn = CloseButton(panel.Transform);
        p.previousPageBtn = Button(panel.Transform, "Previous", "", Ink, Left, new Vector2(50, 0), new Vector2(60, 60), glyph: UiGlyph.ArrowLeft);
        p.nextPageBtn = Button(panel.Transform, "Next", "", Ink, Right, new Vector2(-50, 0), new Vector2(60, 60), glyph: UiGlyph.ArrowRight);
        var stage = Image(panel.Transform, "Stage", new Color(0.9f, 0.88f, 0.84f), PanelSprite, Left, new Vector2(290, -10), new Vector2(340, 380));
        var modelUi = stage.GameObject.AddComponent<BossModelUI>();
        var model = UiFactory.CreateRect(stage.Transform, "Model");
        // the figure's height follows the width: a wide box lets the boss stand tall in the stage
        model.Place(Center, new Vector2(0, -6), new Vector2(560, 350), Center);
        modelUi.model = model.Transform;
        p.bossModelUI = modelUi;
        // the texts start clear of the stage's right edge (x -40) and end clear of the next arrow (x 420)
        p.bossName = Label(panel.Transform, "BossName", "", 36f, Ink, Center, new Vector2(195, 150), new Vector2(410, 50), TextAnchor.MiddleLeft, true);
        modelUi.bossDes = Label(panel.Transform, "Description", "", 20f, Ink, Center, new Vector2(195, 70), new Vector2(410, 100), TextAnchor.UpperLeft);
        // Rows sit at -20, -64 and -108. The last one ends at -126, 26 above the play button's top
        // edge at -190 + 38 = -152.
        float y = -20;
        modelUi.bossATK = StatRow(panel.Transform, "ATK", "boss_attack", "Attack", Red, y);
        modelUi.bossDEF = StatRow(panel.Transform, "DEF", "boss_defence", "Defence", Blue, y - 44);
        modelUi.bossHP = StatRow(panel.Transform, "HP", "boss_health", "Health", Green, y - 88);
        var play = Button(panel.Transform, "Play", "", Red, Center, new Vector2(318, -190), new Vector2(190, 76));
        var lb = play.GameObject.AddComponent<BossLevelButton>();
        // the caption in the middle, the lock (when shown) at the left edge, clear of it
        Keyed(Label(play.Transform, "Caption", "FIGHT", 28f, Color.White, Center, new Vector2(14, 0), new Vector2(130, 60), bold: true), "boss_fight");
        // Measured from the button's left edge, the lock covers 12 to 40 and the caption box 44 to
        // 174, so widening either makes them overlap.
        lb.lockIcon = Image(play.Transform, "Lock", Color.White, UiSprite.Icon("glyph Lock", UiGlyph.Lock, Color.White), Left, new Vector2(26, 0), new Vector2(28, 28)).GameObject;
        // what a win pays, beside the button: "Reward (coin) +500"
        Keyed(Label(panel.Transform, "RewardCaption", "Reward", 20f, Ink, Center, new Vector2(40, -190), new Vector2(110, 36), TextAnchor.MiddleRight), "boss_reward");
        // The reward row is packed tightly: caption -15 to 95, coin 98 to 126, amount 130 to 210,
        // and the button starts at 223. A wider amount box has only 13 units to grow into.
        Image(panel.Transform, "RewardCoin", Color.White, CoinIcon, Center, new Vector2(112, -190), new Vector2(28, 28));
        lb.reward = Label(panel.Transform, "Reward", "+500", 24f, Ink, Center, new Vector2(170, -190), new Vector2(80, 36), TextAnchor.MiddleLeft, bold: true);
        p.levelButton = lb;
        root.GameObject.SetActive(false);
        return p;
    }

    /// <summary>
    /// Returns only the value label, the part that changes with the boss; the dot and the keyed
    /// name need no further updates. Across the row, the name box covers 20 to 190 and the value
    /// box 220 to 360.
    /// </summary>
    static Label StatRow(Transform panel, string name, string key, string english, Color color, float y)
    {
        Image(panel, name + "Dot", color, MatchIcons.Disc("stat-dot", Color.White), Center, new Vector2(0, y), new Vector2(20, 20));
        Keyed(Label(panel, name + "Name", english, 22f, Ink, Center, new Vector2(105, y), new Vector2(170, 36), TextAnchor.MiddleLeft), key);
        return Label(panel, name, "0", 24f, Ink, Center, new Vector2(290, y), new Vector2(140, 36), TextAnchor.MiddleLeft, true);
    }
}
