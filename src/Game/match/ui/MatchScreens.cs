/*
 * Builds the object trees of the match's screens and popups in code and hands them to the
 * managers. Install registers the item timer template, runs the Create methods, gathers the
 * results in a MatchUi and appends the screens and popups to the managers' lists. A Create method
 * makes an inactive root, adds the screen's component to it, builds the children and stores the
 * ones the component needs in its public fields. Children built later draw over earlier ones, so
 * the order of statements is also the order of layers. Pictures come from MatchIcons, which keeps
 * them by name: a second request with the same name returns the first picture, whatever colour it
 * asks for.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Fighters;

namespace Inkblade.Game.Match;

/// <summary>The match's screens and popups, made by <see cref="MatchScreens.Install"/>.</summary>
public sealed class MatchUi
{
    /// <summary>
    /// These fields are null until set; Install fills them in one initializer, so code that makes a
    /// MatchUi by hand must set them itself.
    /// </summary>
    public IngameScreen Ingame = null!;
    public WinScreen Win = null!;
    public WinChallenge WinBoss = null!;
    public LoseScreen Lose = null!;
    public ReviveScreen Revive = null!;
    public FindingPopup Finding = null!;
    public FindingSingle FindingSingle = null!;
    public ScoreBoardPopup ScoreTable = null!;
    public HitNumberManager HitNumbers = null!;
}

/// <summary>
/// Builds the match's screens and popups from shapes and the text table. Roots are built inactive: the screen and
/// popup managers show them.
/// </summary>
public static class MatchScreens
{
    /// <summary>
    /// The key the item timer template is registered under. Code that makes timers has to ask the
    /// template store for this same text.
    /// </summary>
    public const string ItemTimerPath = "UI/ItemTimer";

    static readonly Color Ink = MatchIcons.Ink;
    static readonly Color Paper = MatchIcons.Paper;
    /// <summary>
    /// Fills the dark panels and also paints the hole of the search ring in SearchChrome, so that
    /// the hole takes the colour of the panel behind it. Give both the same colour if one changes.
    /// </summary>
    static readonly Color Night = new(0.1f, 0.11f, 0.16f, 0.94f);
    /// <summary>
    /// Black at 0.55 opacity: what lies behind stays visible but dimmed, unlike the opaque
    /// ResultShade of the win screen.
    /// </summary>
    static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    // the result's podium stands before an opaque veil: the fighters left in the level, zoomed in, do not show through
    static readonly Color ResultShade = new(0.04f, 0.04f, 0.07f, 1f);
    static readonly Color ButtonBlue = new(0.25f, 0.5f, 0.9f);
    static readonly Color ButtonGreen = new(0.25f, 0.68f, 0.35f);
    static readonly Color ButtonGrey = new(0.45f, 0.47f, 0.52f);
    /// <summary>
    /// Goes into cached panels named "ribbon" and "count". Several builders ask for those names,
    /// and the first call fixes the colour, so they must keep passing the same one.
    /// </summary>
    static readonly Color Ribbon = new(0.12f, 0.12f, 0.16f, 0.85f);

    /// <summary>
    /// May be called repeatedly for one runtime: the Exists test keeps the timer from being
    /// registered twice. The template is handed over as a function that captures this runtime, so
    /// what it builds belongs to the runtime it was registered with.
    /// </summary>
    public static void EnsureRegistered(Runtime runtime)
    {
        MatchUiTemplates.EnsureRegistered(runtime);
        if (!runtime.Templates.Exists(ItemTimerPath)) runtime.Templates.Register(ItemTimerPath, () => BuildItemTimer(runtime));
    }

    /// <summary>
    /// Builds every match screen under <paramref name="screensParent"/> and every match popup under
    /// <paramref name="popupsParent"/>, adds them to the managers' lists (when given) and makes the damage numbers.
    /// Call before the managers initialise.
    /// </summary>
    public static MatchUi Install(Transform screensParent, Transform popupsParent, UIManager? ui = null, PopupManager? popups = null)
    {
        // The runtime is taken from the screens' parent and used for the templates and the damage
        // numbers, so both parents should belong to the same one.
        var runtime = screensParent.GameObject.Runtime;
        EnsureRegistered(runtime);
        var m = new MatchUi
        {
            Ingame = CreateIngameScreen(screensParent),
            Win = CreateWinScreen(screensParent),
            WinBoss = CreateWinChallenge(screensParent),
            Lose = CreateLoseScreen(screensParent),
            Revive = CreateReviveScreen(screensParent),
            Finding = CreateFindingPopup(popupsParent),
            FindingSingle = CreateFindingSingle(popupsParent),
            ScoreTable = CreateScoreBoardPopup(popupsParent),
            HitNumbers = CreateHitNumbers(runtime),
        };
        // The arrays are replaced by longer ones, so a manager that has already read its old array
        // will not see these screens. A second Install would append a second set. Without a
        // manager, the returned MatchUi is how the caller reaches what was built.
        if (ui != null)
            ui.screens = Append(ui.screens, new ScreenUI[] { m.Ingame, m.Win, m.WinBoss, m.Lose, m.Revive });
        if (popups != null)
            popups.popups = Append(popups.popups, new Popup[] { m.Finding, m.FindingSingle, m.ScoreTable });
        return m;
    }

    /// <summary>
    /// Copies both arrays into a new one and leaves them unchanged, existing entries first. With 2
    /// screens present and 5 added the result has 7, the new ones at indexes 2 to 6. Neither array
    /// may be null; empty ones are fine.
    /// </summary>
    static T[] Append<T>(T[] list, T[] more)
    {
        var all = new T[list.Length + more.Length];
        list.CopyTo(all, 0);
        more.CopyTo(all, list.Length);
        return all;
    }

    /// <summary>
    /// The object is given no parent here, so it does not sit under the screens and is not hidden
    /// along with them. It is also in neither manager's list.
    /// </summary>
    public static HitNumberManager CreateHitNumbers(Runtime runtime) =>
        new GameObject(runtime, "HitNumberManager").AddComponent<HitNumberManager>();

    /// <summary>
    /// Makes a root that fills its parent and switches it off at once, before the caller adds the
    /// component and children. The tree is therefore complete by the time a manager first activates
    /// it.
    /// </summary>
    static RectTransform ScreenRoot(Transform parent, string name)
    {
        var rt = UiFactory.CreateRect(parent, name);
        rt.Stretch();
        rt.GameObject.SetActive(false);
        return rt;
    }

    /// <summary>A clip that pops its object in: from small to a little large to full size.</summary>
    static ClipPlayer Pop(GameObject go, string clip = "Pop", bool onEnable = true)
    {
        // Takes the clip player already on the object when there is one, so an object can hold
        // several clips in a single player.
        var player = go.GetComponent<ClipPlayer>() ?? go.AddComponent<ClipPlayer>();
        // The last two numbers of a step are its start and its length: growth from 0.3 to 1.15
        // ends at 0.22, where the second step starts and settles to 1 by 0.34. If the first length
        // changes, the second start must follow or the scale will jump or pause.
        player.AddClip(new UiClip(clip)
            .Scale(go.Transform, 0.3f, 1.15f, 0f, 0.22f, Ease.OutBack)
            .Scale(go.Transform, 1.15f, 1f, 0.22f, 0.12f));
        // With onEnable the clip starts whenever the object is activated. Without it, someone
        // holding the player has to start the clip by its name.
        if (onEnable) player.PlayOnEnable = clip;
        return player;
    }

    /// <summary>
    /// Makes a hidden ribbon with a centred text. The pop clip is set to play on enable, so
    /// activating the returned object is enough to show and animate it; deactivating and activating
    /// it again replays the clip.
    /// </summary>
    static GameObject Banner(Transform parent, string name, string key, string english, Color textColor, float y = 40f)
    {
        var ribbon = UiBits.Image(parent, name, Color.White, MatchIcons.Panel("ribbon", Ribbon), UiBits.Center, new Vector2(0, y), new Vector2(620, 120));
        UiBits.Keyed(UiBits.FillLabel(ribbon.Transform, "Text", english, 64, textColor, bold: true, outline: true), key);
        Pop(ribbon.GameObject);
        ribbon.GameObject.SetActive(false);
        return ribbon.GameObject;
    }

    /// <summary>
    /// Stacks three images: the back, the shrink strip and the fill. The shrink strip lies under
    /// the fill and covers the same area, so it can be seen just where it is longer than the fill.
    /// The sprites are white and coloured through the image, which lets bars of different colours
    /// share the three cached sprites.
    /// </summary>
    static FillBar MakeFillBar(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var bg = UiBits.Image(parent, name, new Color(0.15f, 0.15f, 0.18f, 0.8f), MatchIcons.Bar("back", Color.White), anchor, position, size);
        var shrink = UiBits.Fill(bg.Transform, "Shrink", new Color(1f, 0.9f, 0.8f), MatchIcons.Bar("shrink", Color.White));
        shrink.Type = ImageType.Filled;
        shrink.FillMethod = FillMethod.Horizontal;
        var fill = UiBits.Fill(bg.Transform, "Fill", color, MatchIcons.Bar("fill", Color.White));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var bar = bg.GameObject.AddComponent<FillBar>();
        bar.fillbar = fill;
        bar.shrinkBar = shrink;
        bar.shrinkTime = 0.4f;
        return bar;
    }

    // ---- in-match screen ----

    public static IngameScreen CreateIngameScreen(Transform parent)
    {
        // The component goes on the inactive root and its fields are filled step by step below.
        // Keep new children in the place that fits their layer, since sibling order decides what
        // covers what.
        var root = ScreenRoot(parent, "IngameScreen");
        var t = root.Transform;
        var s = root.GameObject.AddComponent<IngameScreen>();

        // name tags first: everything else draws over them
        var tags = UiBits.Stretch(t, "NameManager");
        s.nameManager = tags.GameObject.AddComponent<NameManager>();

        // The controls are built right after the tags, so the rest of the screen lies above them.
        // Their parts are copied into the screen's own fields, and their sibling index is used
        // again at the end to place the blocker.
        var controls = PlayerControls.Create(t);
        s.staticThumb = controls.staticThumb;
        s.jumpButton = controls.jumpButton;
        s.lightAttack = controls.lightAttack;
        s.skillButton = controls.skillButton;
        s.dashButton = controls.dashButton;

        var hud = UiBits.Rect(t, "Hud", UiFactory.TopLeft, new Vector2(20, -280), new Vector2(300, 90), new Vector2(0, 1));
        s.hud = hud.GameObject;
        // The three bars are built even though their parent is switched off below, so the screen's
        // bar fields hold real objects and code that updates them needs no null checks.
        s.playerHealthBar = MakeFillBar(hud.Transform, "PlayerHealth", new Color(0.3f, 0.85f, 0.35f), UiFactory.TopLeft, new Vector2(150, -12), new Vector2(300, 22));
        s.playerShieldBar = MakeFillBar(hud.Transform, "PlayerShield", new Color(0.4f, 0.7f, 1f), UiFactory.TopLeft, new Vector2(150, -40), new Vector2(300, 14));
        s.playerFPBar = MakeFillBar(hud.Transform, "PlayerFP", new Color(1f, 0.75f, 0.2f), UiFactory.TopLeft, new Vector2(150, -62), new Vector2(300, 14));
        // the fighters carry their own bars; these stay for the designers
        hud.GameObject.SetActive(false);

        BuildScoreBoard(t, s);

        // the timer block: round title above, time below it in versus matches
        var timerBlock = UiBits.Rect(t, "Timer", UiBits.Top, new Vector2(0, -70), new Vector2(260, 110));
        // BuildScoreBoard has already put four boxes in this list: the two columns, then the two
        // team totals. The timer block and the boss bar follow.
        s.hudBoxes.Add(timerBlock);
        var roundParent = UiBits.Rect(timerBlock.Transform, "RoundNameParent", UiBits.Center, new Vector2(0, 28), new Vector2(260, 40));
        s.RoundName = UiBits.FillLabel(roundParent.Transform, "RoundName", "", 30, Color.White, bold: true, outline: true);
        s.timerText = UiBits.Label(timerBlock.Transform, "TimerText", "0:00", 44, Color.White, UiBits.Center, new Vector2(0, 15), new Vector2(200, 52),
            bold: true, outline: true);

        s.bossHealthBar = MakeFillBar(t, "BossHealth", new Color(0.9f, 0.2f, 0.25f), UiBits.Top, new Vector2(0, -36), new Vector2(620, 30));
        // The bar starts hidden but is still entered in hudBoxes, so code that walks the list
        // meets inactive boxes too.
        s.bossHealthBar.GameObject.SetActive(false);
        s.hudBoxes.Add(s.bossHealthBar.GetComponent<RectTransform>()!);

        s.announcement = BuildKillFeed(t);

        // The row takes item timers, which prefer 64 by 64. With a spacing of 8, five need 5 * 64
        // + 4 * 8 = 352 and fit the width of 400; six would need 424.
        var grid = UiBits.Rect(t, "GridItems", UiFactory.TopLeft, new Vector2(20, -290), new Vector2(400, 70), new Vector2(0, 1));
        var row = grid.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        s.gridItems = grid.Transform;

        s.openSetting = UiBits.Button(t, "OpenSetting", "", ButtonGrey, UiFactory.TopRight, new Vector2(-46, -46), new Vector2(64, 64), glyph: UiGlyph.Gear);

        // respawn countdown
        // below the kill feed (which runs along y -160 from the top), above the middle of the fight
        var countDown = UiBits.Image(t, "CountDown", Color.White, MatchIcons.Panel("count", Ribbon), UiBits.Center, new Vector2(0, 60), new Vector2(300, 120));
        UiBits.Keyed(UiBits.Label(countDown.Transform, "Caption", "Respawn in", 24, Color.White, UiBits.Top, new Vector2(0, -22), new Vector2(280, 30)),
            "respawn_in");
        s.timeCountDownText = UiBits.Label(countDown.Transform, "Number", "5", 60, MatchIcons.Gold, UiBits.Center, new Vector2(0, -14), new Vector2(120, 70),
            bold: true, outline: true);
        // The panel is 120 high and centred 60 above the middle, so it reaches from the middle of
        // the screen up to 120 and leaves the lower half free.
        s.countDown = countDown.GameObject;
        countDown.GameObject.SetActive(false);

        s.timeDelayRound = BuildRoundDelay(t);

        var ready = UiBits.Image(t, "ReadyAnnouncement", Color.White, MatchIcons.Panel("ribbon", Ribbon), UiBits.Center, new Vector2(0, 40),
            new Vector2(520, 130));
        var banner = ready.GameObject.AddComponent<ReadyBanner>();
        // The text is looked up once, when the screen is built, and the label is not passed to
        // Keyed as the ones in Banner are.
        banner.label = UiBits.FillLabel(ready.Transform, "Text", UiBits.Text("ready", "Ready"), 76, MatchIcons.Gold, bold: true, outline: true);
        // "Zoom" does not play on enable, so activating the banner shows it without movement until
        // its clips field is told to play that name.
        banner.clips = Pop(ready.GameObject, "Zoom", onEnable: false);
        s.readyAnnouncement = ready.GameObject;
        ready.GameObject.SetActive(false);

        BuildRoundTitle(t, s);

        s.timeUpAnnouncement = Banner(t, "TimeUpAnnouncement", "time_up", "Time Up!", MatchIcons.Gold);
        s.timeOutAnnouncement = Banner(t, "TimeOutAnnouncement", "time_out", "Time Out", Color.White);
        s.victoryAnnouncement = Banner(t, "VictoryAnnouncement", "victory", "Victory", MatchIcons.Gold);
        s.loseAnnouncement = Banner(t, "LoseAnnouncement", "defeat", "Defeat", new Color(0.85f, 0.88f, 0.95f));
        s.bossDefeat = Banner(t, "BossDefeat", "boss_defeated", "Boss Defeated", MatchIcons.Gold, 120f);

        // over the controls, under nothing: takes every press while it shows
        var blocker = UiBits.Fill(t, "Blocker", new Color(0f, 0f, 0f, 0.001f), raycast: true);
        // An opacity of 0.001 is too faint to see; the raycast flag is what makes the image catch
        // presses. The move below slips it in just above the controls, for example to index 2 when
        // they are at 1. Whatever was built after the controls, the settings button included, then
        // lies above the blocker and can still be pressed.
        s.blocker = blocker.GameObject;
        blocker.GameObject.SetActive(false);
        // right over the controls: the timer, board and banners stay on top of it
        blocker.Transform.SetSiblingIndex(controls.Transform.GetSiblingIndex() + 1);
        return s;
    }

    /// <summary>
    /// Builds the two score columns and the two team totals and ties them to one ScoreBoard. That
    /// component sits on the left column itself, so the left column is its own object while the
    /// right one is passed in as Board2.
    /// </summary>
    static void BuildScoreBoard(Transform t, IngameScreen s)
    {
        var col1 = UiBits.Rect(t, "ScoreBoard", UiFactory.TopLeft, new Vector2(16, -16), new Vector2(240, 240), new Vector2(0, 1));
        Column(col1.GameObject);
        var board = col1.GameObject.AddComponent<ScoreBoard>();
        // below the gear
        var col2 = UiBits.Rect(t, "Board2", UiFactory.TopRight, new Vector2(-16, -124), new Vector2(240, 240), new Vector2(1, 1));
        Column(col2.GameObject);
        board.Board2 = col2;
        board.scoreTeam1 = TeamTotal(t, "ScoreTeam1", new Vector2(-200, -60), MatchIcons.Team1Color);
        board.scoreTeam2 = TeamTotal(t, "ScoreTeam2", new Vector2(200, -60), MatchIcons.Team2Color);
        s.scoreBoard = board;
        s.hudBoxes.Add(col1);
        s.hudBoxes.Add(col2);
        // TeamTotal returns the number's label, but the box to register is the coloured panel
        // around it, hence the step to the parent. Putting another object between label and panel
        // would make this pick the wrong box.
        s.hudBoxes.Add(board.scoreTeam1.Transform.Parent!.GameObject.GetComponent<RectTransform>()!);
        s.hudBoxes.Add(board.scoreTeam2.Transform.Parent!.GameObject.GetComponent<RectTransform>()!);
    }

    /// <summary>
    /// Stacks children from the top with a gap of 3 and gives them the full column width. The group
    /// also sets their height, so rows need a preferred height of their own. The in-match board and
    /// the score table popup both use it.
    /// </summary>
    static void Column(GameObject go)
    {
        var v = go.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 3;
        v.ChildControlWidth = true;
        v.ChildForceExpandWidth = true;
        v.ChildControlHeight = true;
        v.ChildAlignment = TextAnchor.UpperCenter;
    }

    /// <summary>
    /// Panel and border are white in the cached "total" sprite, and the image's colour tints them.
    /// That lets both teams, and the score table popup, share one sprite; a team colour inside the
    /// sprite would stick for both.
    /// </summary>
    static Label TeamTotal(Transform t, string name, Vector2 position, Color color)
    {
        var panel = UiBits.Image(t, name + "Parent", color, MatchIcons.Panel("total", Color.White, Color.White), UiBits.Top, position, new Vector2(90, 64));
        return UiBits.FillLabel(panel.Transform, name, "0", 42, Color.White, bold: true, outline: true);
    }

    /// <summary>
    /// The line stays active and is hidden by its opacity of 0, so playing its clip is enough to
    /// show it. It lets raycasts through, or the invisible strip would catch presses meant for what
    /// lies beneath.
    /// </summary>
    static DeadAnnouncement BuildKillFeed(Transform t)
    {
        var line = UiBits.Image(t, "DeadAnnouncement", Color.White, MatchIcons.Panel("feed", new Color(0f, 0f, 0f, 0.6f)), UiBits.Top,
            new Vector2(0, -160), new Vector2(480, 44));
        var group = line.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0f;
        var feed = line.GameObject.AddComponent<DeadAnnouncement>();
        // The names are aligned towards the middle so that they hug the icon whatever their
        // length. The killer's box ends at -125 + 100 = -25, the victim's begins at 25, and the
        // icon takes -14 to 14 between them.
        feed.killerTxt = UiBits.Label(line.Transform, "Killer", "", 24, Color.White, UiBits.Center, new Vector2(-125, 0), new Vector2(200, 36),
            TextAnchor.MiddleRight, bold: true, outline: true);
        UiBits.Image(line.Transform, "Blade", Color.White, UiSprite.Icon("kill", UiGlyph.Close, Color.White), UiBits.Center, Vector2.Zero, new Vector2(28, 28));
        feed.victimTxt = UiBits.Label(line.Transform, "Victim", "", 24, Color.White, UiBits.Center, new Vector2(125, 0), new Vector2(200, 36),
            TextAnchor.MiddleLeft, bold: true, outline: true);
        var clips = line.GameObject.AddComponent<ClipPlayer>();
        // The line fades in by 0.15 while shrinking to full size by 0.2, stays until 2.2 and is
        // gone at 2.6. The clip ends at opacity 0, the state the line was built in, so it can be
        // played again for the next kill.
        clips.AddClip(new UiClip("Died")
            .Value(a => group.Alpha = a, 0f, 1f, 0f, 0.15f)
            .Scale(line.Transform, 1.2f, 1f, 0f, 0.2f)
            .Value(a => group.Alpha = a, 1f, 0f, 2.2f, 0.4f));
        feed.animator = clips;
        return feed;
    }

    static GameObject BuildRoundDelay(Transform t)
    {
        var group = UiBits.Rect(t, "TimeDelayRound", UiBits.Center, new Vector2(0, 60), new Vector2(520, 200));
        var clips = group.GameObject.AddComponent<ClipPlayer>();
        // a backing under the numbers and their captions, so they never stand bare over the fight
        UiBits.Image(group.Transform, "Backing", Color.White, MatchIcons.Panel("count", Ribbon), UiBits.Center, new Vector2(0, 6), new Vector2(640, 220));
        // The resting places of the two scores, -170 and 170, are written again as the end points
        // of the NumberMove clip below. Change both together, or the clip will leave the numbers
        // somewhere else.
        var p1 = UiBits.Label(group.Transform, "PointTeam1", "0", 90, MatchIcons.Team1Color, UiBits.Center, new Vector2(-170, 0), new Vector2(140, 110),
            bold: true, outline: true);
        var p2 = UiBits.Label(group.Transform, "PointTeam2", "0", 90, MatchIcons.Team2Color, UiBits.Center, new Vector2(170, 0), new Vector2(140, 110),
            bold: true, outline: true);
        var count = UiBits.Label(group.Transform, "CountDown", "3", 110, MatchIcons.Gold, UiBits.Center, Vector2.Zero, new Vector2(160, 130),
            bold: true, outline: true);
        // what each number is: the rounds each side has won, and the seconds until play goes on; after the three
        // numbers in the hierarchy, which the between-rounds routine takes in that order
        var c1 = Caption(group.Transform, "rounds_won", "rounds won", new Vector2(-170, -72));
        var c2 = Caption(group.Transform, "rounds_won", "rounds won", new Vector2(170, -72));
        var cc = Caption(group.Transform, "continuing_in", "continuing in", new Vector2(0, 84));
        // Scores and their captions slide in from 420 on either side with equal timing, so they
        // move as pairs. The count's caption is first forced to opacity 0, because an earlier run
        // left it at 1; it then fades in from 0.7 to 0.85. WithAlpha is applied to the current
        // colour, so the red, green and blue parts are kept.
        clips.AddClip(new UiClip("NumberMove")
            .LocalMove(p1.Transform, new Vector2(-420, 0), new Vector2(-170, 0), 0f, 0.35f, Ease.OutBack)
            .LocalMove(p2.Transform, new Vector2(420, 0), new Vector2(170, 0), 0f, 0.35f, Ease.OutBack)
            .LocalMove(c1.Transform, new Vector2(-420, -72), new Vector2(-170, -72), 0f, 0.35f, Ease.OutBack)
            .LocalMove(c2.Transform, new Vector2(420, -72), new Vector2(170, -72), 0f, 0.35f, Ease.OutBack)
            // the count's caption comes with the count
            .Value(a => cc.Color = cc.Color.WithAlpha(a), 0f, 0f, 0f, 0.01f)
            .Value(a => cc.Color = cc.Color.WithAlpha(a), 0f, 1f, 0.7f, 0.15f));
        // The count gets a player of its own, apart from the group's, so its zoom can be restarted
        // for a new number without disturbing NumberMove. It is found by exactly this name,
        // spelling included.
        Pop(count.GameObject, "TimCountDownZoom", onEnable: false);
        group.GameObject.SetActive(false);
        return group.GameObject;
    }

    /// <summary>
    /// Hands back the label so that the caller's clip can move or fade it. The position is measured
    /// from the parent's centre.
    /// </summary>
    static Label Caption(Transform parent, string key, string english, Vector2 at) =>
        UiBits.Keyed(UiBits.Label(parent, "Caption", english, 22, Color.White, UiBits.Center, at, new Vector2(260, 30),
            bold: true, outline: true), key);

    static void BuildRoundTitle(Transform t, IngameScreen s)
    {
        // the title on the upper half of the ribbon, the number it counts on the lower half: the two never meet
        var title = UiBits.Image(t, "TitleRound", Color.White, MatchIcons.Panel("ribbon", Ribbon), UiBits.Center, new Vector2(0, 60), new Vector2(560, 240));
        // On the panel of height 240 the title is centred at 120 - 44 = 76 and covers 41 to 111.
        // The number below is centred at -60 and covers -105 to -15, which leaves 56 between them.
        s.titleRoundText = UiBits.Label(title.Transform, "Title", "round 1", 56, Color.White, UiBits.Top, new Vector2(0, -44), new Vector2(520, 70),
            bold: true, outline: true);
        s.titleRoundClips = Pop(title.GameObject, "ZoomTitleRound", onEnable: false);
        var number = UiBits.Label(title.Transform, "Number", "1", 80, MatchIcons.Gold, UiBits.Center, new Vector2(0, -60), new Vector2(160, 90),
            bold: true, outline: true);
        var numberClips = number.GameObject.AddComponent<ClipPlayer>();
        // Makes clips named "1", "2" and "3". Playing one sets the text at its start and shrinks
        // the digit from 1.4 to full size, so the caller needs just the round's number as a clip
        // name. Higher rounds have no clip here.
        for (int i = 1; i <= 3; i++)
        {
            // A fresh variable per pass, captured by the event below. Reading the loop counter
            // there instead would give every clip the counter's final value, 4, because a for loop
            // shares one variable among its passes.
            string digit = NumberTexts.Of(i);
            numberClips.AddClip(new UiClip(digit)
                .Event(0f, () => number.Text = digit)
                .Scale(number.Transform, 1.4f, 1f, 0f, 0.35f, Ease.OutBack));
        }
        s.roundNumberClips = numberClips;
        s.titleRound = title.GameObject;
        title.GameObject.SetActive(false);
    }

    /// <summary>
    /// The factory behind ItemTimerPath. The object is switched off before its components are
    /// added, and it has no parent; whoever uses it places it in a row.
    /// </summary>
    static GameObject BuildItemTimer(Runtime runtime)
    {
        var go = new GameObject(runtime, "ItemTimer");
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(64, 64);
        // The preferred size tells a layout group how much room to give the timer. It repeats the
        // rectangle's own size, so change the two together.
        var le = go.AddComponent<LayoutElement>();
        le.PreferredWidth = 64;
        le.PreferredHeight = 64;
        UiBits.Fill(rt.Transform, "Back", Color.White, MatchIcons.Disc("item-back", new Color(0.1f, 0.1f, 0.14f, 0.7f)));
        var timer = go.AddComponent<ItemTimer>();
        // The icon has no sprite yet, since which item it stands for is not known here; it has to
        // be set through the timer's icon field.
        timer.icon = UiBits.Image(rt.Transform, "Icon", Color.White, null, UiBits.Center, new Vector2(0, 6), new Vector2(40, 40));
        timer.timeLineText = UiBits.Label(rt.Transform, "Time", "00", 18, Color.White, UiBits.Bottom, new Vector2(0, 10), new Vector2(60, 22),
            bold: true, outline: true);
        return go;
    }

    // ---- result screens ----

    public static WinScreen CreateWinScreen(Transform parent)
    {
        // Layers from back to front: opaque shade, spotlight, looping effects, podium, rank bar,
        // reward and buttons. The shade also catches presses, so nothing under the screen reacts
        // while it is up.
        var root = ScreenRoot(parent, "WinScreen");
        var t = root.Transform;
        var s = root.GameObject.AddComponent<WinScreen>();
        UiBits.Fill(t, "Shade", ResultShade, raycast: true);
        var glow = UiBits.Image(t, "Spotlight", new Color(1f, 0.95f, 0.7f, 0.25f), MatchIcons.Disc("glow", Color.White), UiBits.Center,
            new Vector2(0, 60), new Vector2(900, 360));
        s.efWin.Add(glow.GameObject);
        s.spotlight = glow.RectTransform;
        var fx = UiBits.Stretch(t, "WinFX");
        fx.GameObject.AddComponent<UiBurst>().loop = true;
        s.winFXs = new[] { fx.GameObject };

        var podium = UiBits.Rect(t, "Podium", UiBits.Center, new Vector2(0, 70), new Vector2(1000, 300));
        // Five places side by side, 200 apart and 180 wide: index 0 is centred at -400, index 2 at
        // 0 and index 4 at 400. The array is ordered from left to right, and the code that fills
        // it must use that order.
        var charts = new RankInfo[5];
        for (int i = 0; i < charts.Length; i++)
        {
            var slot = UiBits.Rect(podium.Transform, "Rank " + (i + 1), UiBits.Center, new Vector2(-400 + 200 * i, 0), new Vector2(180, 280));
            var info = slot.GameObject.AddComponent<RankInfo>();
            // the whole figure above its name, as tall as a fighter in the match
            var figureRt = UiBits.Rect(slot.Transform, "Figure", UiBits.Top, new Vector2(0, -6), new Vector2(180, 212));
            info.skeletonAnimation = figureRt.GameObject.AddComponent<StickPortrait>();
            // The figures are for show; without this they could take presses.
            info.skeletonAnimation.RaycastTarget = false;
            info.characterName = UiBits.Label(slot.Transform, "Name", "", 24, Color.White, UiBits.Bottom, new Vector2(0, 24), new Vector2(180, 34),
                bold: true, outline: true);
            // Animation names are plain text, so a misspelt one is not noticed when compiling.
            // They are added to the list the component already has.
            info.listAnims.AddRange(new[] { "1_/Happy 2", "1_/Happy 4", "1_/Idle 1", "1_/Happy 7" });
            charts[i] = info;
        }
        s.charts = charts;

        BuildRankBar(t, s);

        // the coins of the match, large and well inside the screen
        var reward = UiBits.Image(t, "Reward", Color.White, MatchIcons.Panel("reward", Night), UiBits.Top, new Vector2(0, -40), new Vector2(260, 70));
        UiBits.Image(reward.Transform, "Coin", Color.White, MatchIcons.Disc("coin", MatchIcons.Gold), UiBits.Left, new Vector2(40, 0), new Vector2(44, 44));
        s.rewardText = UiBits.Label(reward.Transform, "Amount", "+0", 40, MatchIcons.Gold, UiBits.Center, new Vector2(24, 0), new Vector2(170, 56),
            bold: true, outline: true);

        // The four buttons share a line, with edges at -375 to -285, -230 to -10, 10 to 250 and
        // 285 to 375. Widening one means moving its neighbours.
        s.homeBtn = UiBits.Button(t, "Home", "", ButtonGrey, UiBits.Bottom, new Vector2(-330, 70), new Vector2(90, 90), glyph: UiGlyph.Home);
        ButtonCaption(s.homeBtn, "home", "Home");
        s.replayBtn = UiBits.Button(t, "Replay", "Replay", ButtonBlue, UiBits.Bottom, new Vector2(-120, 70), new Vector2(220, 90), 30);
        // The argument true includes inactive objects in the search. It is needed because the root
        // is still switched off here, and without it the label would not be found.
        s.replayLabel = UiBits.Keyed(s.replayBtn.GetComponentInChildren<Label>(true)!, "replay");
        s.nextLevelBtn = UiBits.Button(t, "NextLevel", "Next Level", ButtonGreen, UiBits.Bottom, new Vector2(130, 70), new Vector2(240, 90), 30);
        s.nextLabel = UiBits.Keyed(s.nextLevelBtn.GetComponentInChildren<Label>(true)!, "next_level");
        s.historyBtn = UiBits.Button(t, "ScoreTable", "", ButtonGrey, UiBits.Bottom, new Vector2(330, 70), new Vector2(90, 90), glyph: UiGlyph.Menu);
        ButtonCaption(s.historyBtn, "scores", "Scores");
        return s;
    }

    // what an icon button does, written under it
    static void ButtonCaption(Button button, string key, string english) =>
        UiBits.Keyed(UiBits.Label(button.Transform, "Caption", english, 20, Color.White, UiBits.Bottom, new Vector2(0, -16), new Vector2(140, 26),
            bold: true, outline: true), key);

    // the bar from just right of the tier icon to just inside the panel's right edge (a left anchor places its left end)
    static readonly Vector2 RankBarAt = new(124, 0), RankBarSize = new(410, 22);

    /// <summary>
    /// Builds the hidden rank panel: tier icon, trailing bar, main bar and a burst over the icon.
    /// The screen gets references to these parts but not to the panel, so showing it means going
    /// through the parent of one of them.
    /// </summary>
    static void BuildRankBar(Transform t, WinScreen s)
    {
        var group = UiBits.Image(t, "RankBar", Color.White, MatchIcons.Panel("rank", Night), UiBits.Bottom, new Vector2(0, 190), new Vector2(560, 80));
        var icon = UiBits.Image(group.Transform, "RankIcon", Color.White, MatchIcons.RankIcon(RankType.UNRANKED), UiBits.Left, new Vector2(44, 0),
            new Vector2(64, 64));
        s.rankIcon = icon;
        var anim = icon.GameObject.AddComponent<ClipPlayer>();
        // The icon swells to one and a half times its size and is back at 1 by 0.6, so it can be
        // replayed without drifting.
        anim.AddClip(new UiClip("IconRank")
            .Scale(icon.Transform, 1f, 1.5f, 0f, 0.25f, Ease.OutBack)
            .Scale(icon.Transform, 1.5f, 1f, 0.25f, 0.35f));
        s.rankAnim = anim;
        // Built before the main bar so that it lies underneath. Both run from 0 to 1 and use the
        // same place and size constants, which keeps equal values at the same spot.
        var trail = UiFactory.CreateSlider(group.Transform, "EffSlider", 0, 1, 0, new Color(1f, 0.95f, 0.7f));
        // The bar starts at 124 and ends at 124 + 410 = 534, which leaves 26 free in the panel of
        // 560.
        trail.RectTransform.Place(UiBits.Left, RankBarAt, RankBarSize);
        // The slider is used as a progress bar: input is switched off and the handle, if the
        // factory made one, is hidden. The main bar below is treated the same way.
        trail.Interactable = false;
        if (trail.HandleRect != null) trail.HandleRect.GameObject.SetActive(false);
        s.effSlider = trail;
        var bar = UiFactory.CreateSlider(group.Transform, "RankCurrent", 0, 1, 0, MatchIcons.Gold);
        bar.RectTransform.Place(UiBits.Left, RankBarAt, RankBarSize);
        bar.Interactable = false;
        if (bar.HandleRect != null) bar.HandleRect.GameObject.SetActive(false);
        s.rankCurrent = bar;
        var fireworks = UiBits.Rect(group.Transform, "FireWorks", UiBits.Left, new Vector2(44, 20), new Vector2(220, 200));
        var burst = fireworks.GameObject.AddComponent<UiBurst>();
        // Unlike the win effects, this burst does not repeat, so it has to be started for each
        // occasion.
        burst.loop = false;
        s.fireWorks = burst;
        group.GameObject.SetActive(false);
    }

    public static WinChallenge CreateWinChallenge(Transform parent)
    {
        var root = ScreenRoot(parent, "WinChallenge");
        var t = root.Transform;
        var s = root.GameObject.AddComponent<WinChallenge>();
        // The order is a contract with the screen: 0 and 1 are the backgrounds for a win and a
        // loss, 2 and 3 the banners for a win and a loss. The tree below starts with the win pair,
        // 0 and 2.
        s.Sprites = new UiSprite?[]
        {
            MatchIcons.Panel("boss-win-bg", new Color(0.98f, 0.9f, 0.55f)),
            MatchIcons.Panel("boss-lose-bg", new Color(0.35f, 0.37f, 0.45f)),
            MatchIcons.Panel("boss-win-banner", new Color(0.95f, 0.6f, 0.15f), new Color(0.5f, 0.3f, 0.05f)),
            MatchIcons.Panel("boss-lose-banner", new Color(0.2f, 0.2f, 0.25f), new Color(0.05f, 0.05f, 0.08f)),
        };
        UiBits.Fill(t, "Shade", Shade, raycast: true);
        s.BG = UiBits.Image(t, "BG", Color.White, s.Sprites[0], UiBits.Center, new Vector2(0, 10), new Vector2(760, 560));
        var fx = UiBits.Stretch(t, "WinFX");
        fx.GameObject.AddComponent<UiBurst>().loop = true;
        s.winFXs = new[] { fx.GameObject };
        s.Banner = UiBits.Image(t, "Banner", Color.White, s.Sprites[2], UiBits.Center, new Vector2(0, 250), new Vector2(520, 100));
        s.bannerText = UiBits.FillLabel(s.Banner.Transform, "Text", "Victory", 56, Color.White, bold: true, outline: true);
        var figure = UiBits.Rect(t, "Figure", UiBits.Center, new Vector2(0, 20), new Vector2(240, 300));
        s.skeletonAnimation = figure.GameObject.AddComponent<StickPortrait>();
        s.coinEarnTxt = UiBits.Label(t, "CoinEarn", "+0", 48, MatchIcons.Gold, UiBits.Center, new Vector2(0, -170), new Vector2(300, 60), bold: true, outline: true);
        // This screen keeps its home buttons in an array, unlike the win and lose screens, so the
        // label is reached through index 0.
        s.homeBtn = new[]
        {
            UiBits.Button(t, "Home", "Home", ButtonBlue, UiBits.Center, new Vector2(0, -245), new Vector2(240, 80), 30, UiGlyph.Home),
        };
        UiBits.Keyed(s.homeBtn[0].GetComponentInChildren<Label>(true)!, "home");
        return s;
    }

    /// <summary>
    /// A simple panel over the dimmed level. Just the two buttons are passed to the component,
    /// because the title is keyed and needs no further changes.
    /// </summary>
    public static LoseScreen CreateLoseScreen(Transform parent)
    {
        var root = ScreenRoot(parent, "LoseScreen");
        var t = root.Transform;
        var s = root.GameObject.AddComponent<LoseScreen>();
        UiBits.Fill(t, "Shade", Shade, raycast: true);
        var panel = UiBits.Image(t, "Panel", Color.White, MatchIcons.Panel("lose", Night), UiBits.Center, Vector2.Zero, new Vector2(560, 360));
        UiBits.Keyed(UiBits.Label(panel.Transform, "Title", "Defeat", 60, Color.White, UiBits.Top, new Vector2(0, -70), new Vector2(500, 80), bold: true), "defeat");
        s.replay = UiBits.Button(panel.Transform, "Replay", "Replay", ButtonBlue, UiBits.Bottom, new Vector2(-110, 70), new Vector2(200, 80), 28);
        UiBits.Keyed(s.replay.GetComponentInChildren<Label>(true)!, "replay");
        s.homeBtn = UiBits.Button(panel.Transform, "Home", "Home", ButtonGrey, UiBits.Bottom, new Vector2(110, 70), new Vector2(200, 80), 28);
        UiBits.Keyed(s.homeBtn.GetComponentInChildren<Label>(true)!, "home");
        return s;
    }

    /// <summary>
    /// The tree is no more than a dimming layer that catches presses; the component finds no
    /// buttons or texts prepared for it here.
    /// </summary>
    public static ReviveScreen CreateReviveScreen(Transform parent)
    {
        var root = ScreenRoot(parent, "ReviveScreen");
        var s = root.GameObject.AddComponent<ReviveScreen>();
        UiBits.Fill(root.Transform, "Shade", Shade, raycast: true);
        return s;
    }

    // ---- popups ----

    static RectTransform PopupRoot(Transform parent, string name, Vector2 size, out Image panel)
    {
        var root = UiFactory.CreateRect(parent, name);
        root.Stretch();
        root.GameObject.SetActive(false);
        UiBits.Fill(root.Transform, "Shade", Shade, raycast: true);
        // Contents go on this panel, while the popup's component goes on the returned root, so
        // hiding the root hides shade and panel together. The panel catches presses itself, so a
        // tap inside it does not land on the shade. Its sprite is cached under the popup's name,
        // so two popups must not share a name if their panels should differ.
        panel = UiBits.Image(root.Transform, "Panel", Color.White, MatchIcons.Panel(name, Night, new Color(0.35f, 0.4f, 0.55f)), UiBits.Center,
            Vector2.Zero, size, raycast: true);
        return root;
    }

    /// <summary>
    /// Builds one player card, hidden until someone activates it. Picture, badge and name are
    /// stored in the slot's fields so the card can be filled in later.
    /// </summary>
    static SlotUser BuildSlotUser(Transform parent, string name, Vector2 position)
    {
        var frame = UiBits.Image(parent, name, Color.White, MatchIcons.Panel("slot", new Color(0.2f, 0.22f, 0.3f), new Color(0.4f, 0.45f, 0.6f)),
            UiBits.Center, position, new Vector2(150, 186));
        var slot = frame.GameObject.AddComponent<SlotUser>();
        // The two default pictures are kept in the slot as well as shown at first, so that it can
        // go back to them after displaying a real player.
        slot.defaultAvatarUser = MatchIcons.DefaultAvatar;
        slot.AvatarDefault = MatchIcons.UnknownSkin;
        slot.AvatarImage = UiBits.Image(frame.Transform, "Skin", Color.White, slot.AvatarDefault, UiBits.Center, new Vector2(0, 22), new Vector2(100, 100));
        slot.avatarUserImage = UiBits.Image(frame.Transform, "Avatar", Color.White, slot.defaultAvatarUser, UiFactory.TopLeft, new Vector2(24, -24),
            new Vector2(36, 36));
        slot.RankIconImage = UiBits.Image(frame.Transform, "Rank", Color.White, MatchIcons.RankIcon(RankType.UNRANKED), UiFactory.TopRight,
            new Vector2(-24, -24), new Vector2(36, 36));
        slot.NameText = UiBits.Label(frame.Transform, "Name", "...", 24, Color.White, UiBits.Bottom, new Vector2(0, 26), new Vector2(144, 34), bold: true);
        frame.GameObject.SetActive(false);
        return slot;
    }

    // the ring and its counter sit in the panel's top right corner, beside the title, clear of every card's name
    static readonly Vector2 RingAt = new(390, 236);

    /// <summary>
    /// Adds the title, ring and counter that both search popups share. The ring's place assumes
    /// their common panel size of 900 by 560: it starts at 390 - 35 = 355, just past the title's
    /// edge at 350, and ends 25 from the right border. A different panel size needs a new RingAt.
    /// </summary>
    static void SearchChrome(Transform panel, OpponentSearchPopup p)
    {
        var title = UiBits.Label(panel, "Title", "Finding opponents...", 34, Color.White, UiBits.Top, new Vector2(0, -40), new Vector2(700, 50), bold: true);
        UiBits.Keyed(title, "finding_opponents");
        var anim = title.GameObject.AddComponent<ClipPlayer>();
        // Ping-pong wrapping runs the fade back and forth, so the title pulses between full
        // opacity and 0.45 without a jump.
        anim.AddClip(new UiClip("Connecting", ClipWrap.PingPong).Value(a => title.Alpha = a, 1f, 0.45f, 0f, 0.6f));
        p.FindingAnim = anim;
        // The ring is a disc of 70 with a smaller disc of 50 painted over it, which leaves a band
        // 10 wide. The order of disc, hole and counter must stay, or the hole would cover the
        // number. The radial fill lets fillImg show progress round the circle.
        var ring = UiBits.Image(panel, "Ring", new Color(0.35f, 0.7f, 1f), UiSprite.Circle("ring", Color.White), UiBits.Center, RingAt,
            new Vector2(70, 70));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        p.fillImg = ring;
        UiBits.Image(panel, "RingHole", Night, MatchIcons.Disc("hole", Color.White), UiBits.Center, RingAt, new Vector2(50, 50));
        p.timerText = UiBits.Label(panel, "Counter", "30", 22, Color.White, UiBits.Center, RingAt, new Vector2(60, 30), bold: true);
    }

    public static FindingPopup CreateFindingPopup(Transform parent)
    {
        var root = PopupRoot(parent, "FindingPopup", new Vector2(900, 560), out var panel);
        var p = root.GameObject.AddComponent<FindingPopup>();
        p.popupName = PopupName.FINDING;
        var row1 = UiBits.Rect(panel.Transform, "Team1", UiBits.Center, new Vector2(0, 92), new Vector2(860, 190));
        var row2 = UiBits.Rect(panel.Transform, "Team2", UiBits.Center, new Vector2(0, -118), new Vector2(860, 190));
        p.team1 = row1.Transform;
        p.team2 = row2.Transform;
        // Slots 0 to 4 go to the first team's row and 5 to 9 to the second's, so an index in
        // listSlotUser also tells the team. Slot 7, for example, has 7 % 5 = 2 and lands at -340 +
        // 340 = 0, the middle of the lower row.
        for (int i = 0; i < 10; i++)
        {
            var row = i < 5 ? row1 : row2;
            p.listSlotUser.Add(BuildSlotUser(row.Transform, "Slot " + i, new Vector2(-340 + 170 * (i % 5), 0)));
        }
        // The upper cards end at 92 - 93 = -1 and the lower ones begin at -118 + 93 = -25; -13 is
        // the middle of that gap. Moving a row means moving this text.
        UiBits.Label(panel.Transform, "VS", "VS", 40, MatchIcons.Gold, UiBits.Center, new Vector2(0, -13), new Vector2(100, 40), bold: true, outline: true);
        SearchChrome(panel.Transform, p);
        return p;
    }

    public static FindingSingle CreateFindingSingle(Transform parent)
    {
        var root = PopupRoot(parent, "FindingSingle", new Vector2(900, 560), out var panel);
        var p = root.GameObject.AddComponent<FindingSingle>();
        p.popupName = PopupName.FINDSINGLE;
        // Two rows of four without team parents, as everyone plays alone. Slot 6 has 6 % 4 = 2, so
        // it lands at x = -255 + 340 = 85 in the lower row, y = -90.
        for (int i = 0; i < 8; i++)
        {
            var at = new Vector2(-255 + 170 * (i % 4), i < 4 ? 110 : -90);
            p.listSlotUser.Add(BuildSlotUser(panel.Transform, "Slot " + i, at));
        }
        SearchChrome(panel.Transform, p);
        return p;
    }

    public static ScoreBoardPopup CreateScoreBoardPopup(Transform parent)
    {
        var root = PopupRoot(parent, "ScoreBoardPopup", new Vector2(1000, 620), out var panel);
        var p = root.GameObject.AddComponent<ScoreBoardPopup>();
        p.popupName = PopupName.SCORETABLE;
        // Both header pictures are kept on the popup so it can switch between them; the tree
        // starts with the losing one and the matching text.
        p.winHeader = MatchIcons.Panel("table-win", new Color(0.95f, 0.6f, 0.15f), new Color(0.5f, 0.3f, 0.05f));
        p.loseHeader = MatchIcons.Panel("table-lose", new Color(0.3f, 0.32f, 0.4f), new Color(0.1f, 0.1f, 0.14f));
        p.header = UiBits.Image(panel.Transform, "Header", Color.White, p.loseHeader, UiBits.Top, new Vector2(0, -50), new Vector2(520, 80));
        p.result = UiBits.FillLabel(p.header.Transform, "Result", "Defeat", 50, Color.White, bold: true, outline: true);
        var left = UiBits.Image(panel.Transform, "LeftScore", MatchIcons.Team1Color, MatchIcons.Panel("total", Color.White, Color.White), UiBits.Top,
            new Vector2(-380, -50), new Vector2(90, 64));
        p.leftScoreTxt = UiBits.FillLabel(left.Transform, "Text", "0", 40, Color.White, bold: true, outline: true);
        var right = UiBits.Image(panel.Transform, "RightScore", MatchIcons.Team2Color, MatchIcons.Panel("total", Color.White, Color.White), UiBits.Top,
            new Vector2(380, -50), new Vector2(90, 64));
        p.rightScoreTxt = UiBits.FillLabel(right.Transform, "Text", "0", 40, Color.White, bold: true, outline: true);
        // The columns cover -480 to -10 and 10 to 480, which leaves 20 between them and 20 to each
        // side of the panel of 1000.
        var cl = UiBits.Rect(panel.Transform, "ParentLeft", UiBits.Center, new Vector2(-245, -50), new Vector2(470, 470));
        Column(cl.GameObject);
        var cr = UiBits.Rect(panel.Transform, "ParentRight", UiBits.Center, new Vector2(245, -50), new Vector2(470, 470));
        Column(cr.GameObject);
        p.parentLeft = cl.Transform;
        p.parentRight = cr.Transform;
        // The single list covers the same area as the two columns, so one arrangement must be
        // hidden while the other shows; it starts hidden. It gets no Column layout here, unlike
        // the other two.
        var single = UiBits.Rect(panel.Transform, "ParentSingle", UiBits.Center, new Vector2(0, -50), new Vector2(940, 470));
        single.GameObject.SetActive(false);
        p.parentSingle = single.Transform;
        p.closeBtn = UiBits.Button(panel.Transform, "Close", "", new Color(0.85f, 0.3f, 0.3f), UiFactory.TopRight, new Vector2(-10, -10), new Vector2(64, 64),
            glyph: UiGlyph.Close);
        return p;
    }
}
