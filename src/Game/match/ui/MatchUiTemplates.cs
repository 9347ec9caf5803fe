/*
 * Builds the match screens' small interface pieces in code and offers them to the runtime's
 * template registry by path. EnsureRegistered pairs each path with a lambda that calls one
 * builder. Every builder starts from Root, adds the component that will drive the piece, creates
 * the child images and labels, and stores them in that component's fields, so later code reaches
 * them without searching by name. NameManager, for example, instantiates the name tag through its
 * path and then fills it with SetTarget and SetName.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Game.Match;

/// <summary>
/// The small templates the match screens make at run time: score-board rows, name tags, score-table rows and
/// headers. Every root is built inactive; the caller activates it where it belongs.
/// </summary>
public static class MatchUiTemplates
{
    public const string ScoreBoardElementPath = "UI/ScoreBoardElement";
    public const string NameFollowPath = "UI/NameFollow";
    public const string SlotScorePath = "UI/SlotScore";
    public const string SlotScoreTopPath = "UI/SlotScoreTop";

    // see-through, so fighters and platforms behind the board stay in sight
    public static readonly Color RowPlayer = new(1f, 0.93f, 0.55f, 0.7f);
    public static readonly Color RowOther = new(1f, 1f, 1f, 0.5f);

    /// <summary>Registers what is not registered yet; a game may put its own templates under these paths first.</summary>
    public static void EnsureRegistered(Runtime runtime)
    {
        var t = runtime.Templates;
        // Each path is checked on its own, so a repeated call registers nothing twice, and one
        // replaced template does not stop the others. A replacement for the name tag needs a
        // NameFollow component: NameManager asks for that type and skips the fighter when it gets
        // null.
        if (!t.Exists(ScoreBoardElementPath)) t.Register(ScoreBoardElementPath, () => BuildScoreBoardElement(runtime));
        if (!t.Exists(NameFollowPath)) t.Register(NameFollowPath, () => BuildNameFollow(runtime));
        if (!t.Exists(SlotScorePath)) t.Register(SlotScorePath, () => BuildSlotScore(runtime));
        if (!t.Exists(SlotScoreTopPath)) t.Register(SlotScoreTopPath, () => BuildSlotScoreTop(runtime));
    }

    static RectTransform Root(Runtime runtime, string name, Vector2 size)
    {
        var go = new GameObject(runtime, name);
        // Switched off before anything is added, so components and children join an inactive
        // object.
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        return rt;
    }

    static GameObject BuildScoreBoardElement(Runtime runtime)
    {
        var rt = Root(runtime, "ScoreBoardElement", new Vector2(240, 44));
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.MinHeight = 22;
        le.PreferredHeight = 44;
        var row = rt.GameObject.AddComponent<ScoreBoardElement>();
        // Index 0 is the player's background and index 1 everybody else's. The array must be
        // filled before the next line, which starts the row on index 1.
        row.sprBg = new UiSprite?[] { MatchIcons.Panel("row-player", RowPlayer), MatchIcons.Panel("row-other", RowOther) };
        row.imgBg = UiBits.Fill(rt.Transform, "Bg", Color.White, row.sprBg[1]);
        row.rankNumber = UiBits.Label(rt.Transform, "Rank", "1", 18, MatchIcons.Ink, UiBits.Left, new Vector2(16, 0), new Vector2(28, 30), bold: true);
        row.icon = UiBits.Image(rt.Transform, "Icon", Color.White, MatchIcons.SkinIcon(null), UiBits.Left, new Vector2(48, 0), new Vector2(34, 34));
        // seven characters at most, in a box that ends before the score's
        row.characterName = UiBits.Label(rt.Transform, "Name", "", 15, MatchIcons.Ink, UiBits.Left, new Vector2(88, 0), new Vector2(96, 26),
            TextAnchor.MiddleLeft);
        // lives are endless in a match, so the row holds no markers
        row.lifeCount = UiBits.Rect(rt.Transform, "LifeCount", UiBits.Left, new Vector2(88, -13), new Vector2(40, 10)).Transform;
        row.score = UiBits.Label(rt.Transform, "Score", "0", 22, MatchIcons.Ink, UiBits.Right, new Vector2(-10, 0), new Vector2(36, 30), bold: true);
        // Created after the other children so that it lies over the finished row.
        var mask = UiBits.Fill(rt.Transform, "DeathMask", new Color(0.1f, 0.1f, 0.12f, 0.55f), MatchIcons.Panel("row-mask", Color.White));
        // Uses the same anchor and offset as the skin icon, so the cross lands on it. As a child
        // of the mask it appears and disappears with it.
        UiBits.Image(mask.Transform, "X", new Color(1f, 1f, 1f, 0.8f), UiSprite.Icon("dead", UiGlyph.Close, Color.White), UiBits.Left,
            new Vector2(48, 0), new Vector2(28, 28));
        row.deathMask = mask.GameObject;
        mask.GameObject.SetActive(false);
        return rt.GameObject;
    }

    static GameObject BuildNameFollow(Runtime runtime)
    {
        var rt = Root(runtime, "NameFollow", new Vector2(160, 28));
        var tag = rt.GameObject.AddComponent<NameFollow>();
        // The text stays empty, and TextWidth therefore 0, until SetName runs. SetName recolours
        // the label only in PVP with a known participant; otherwise this colour remains.
        tag.nameChar = UiBits.FillLabel(rt.Transform, "Name", "", 20, new Color(1f, 1f, 0.92f), bold: true, outline: true);
        // Width and Height repeat the root's size and should change with it. Width caps TextWidth,
        // and Height is the stacking step in NameManager: if an earlier tag is at Y 100 and an
        // overlapping one at Y 110, the later moves to 128.
        tag.Width = 160;
        tag.Height = 28;
        return rt.GameObject;
    }

    static GameObject BuildSlotScore(Runtime runtime)
    {
        var rt = Root(runtime, "SlotScore", new Vector2(400, 56));
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.MinHeight = 36;
        le.PreferredHeight = 56;
        var slot = rt.GameObject.AddComponent<Battle.SlotScore>();
        slot.winIMG = MatchIcons.Panel("slot-win", new Color(1f, 0.9f, 0.45f), new Color(0.6f, 0.45f, 0.1f));
        slot.loseIMG = MatchIcons.Panel("slot-lose", new Color(0.82f, 0.84f, 0.9f), new Color(0.4f, 0.42f, 0.5f));
        var bg = rt.GameObject.AddComponent<Image>();
        // A row starts with the losing look. This image sits on the root itself, not on a child as
        // in the score-board row.
        bg.Sprite = slot.loseIMG;
        bg.RaycastTarget = false;
        slot.AvatarImage = UiBits.Image(rt.Transform, "Avatar", Color.White, MatchIcons.SkinIcon(null), UiBits.Left, new Vector2(32, 0), new Vector2(44, 44));
        slot.NameText = UiBits.Label(rt.Transform, "Name", "", 22, MatchIcons.Ink, UiBits.Left, new Vector2(150, 0), new Vector2(170, 30),
            TextAnchor.MiddleLeft);
        // Despite its name, TeamText receives the kills label; the points go to ScoreText.
        slot.TeamText = UiBits.Label(rt.Transform, "Kills", "0", 22, MatchIcons.Ink, UiBits.Right, new Vector2(-120, 0), new Vector2(60, 30), bold: true);
        slot.ScoreText = UiBits.Label(rt.Transform, "Points", "+0", 22, new Color(0.1f, 0.45f, 0.15f), UiBits.Right, new Vector2(-45, 0),
            new Vector2(70, 30), bold: true);
        var mvp = UiBits.Image(rt.Transform, "MVP", Color.White, MvpMark,
            UiBits.Left, new Vector2(70, 12), new Vector2(44, 44));
        slot.MVP = mvp.GameObject;
        mvp.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>
    /// One sprite shared by all rows. Layer rectangles are fractions of the image: the gold disc
    /// spans 0.07 to 0.93, leaving a dark rim of about 3 units at the 44-unit size used above.
    /// </summary>
    static readonly UiSprite MvpMark = new("mvp", default,
        new UiLayer(UiShape.Circle, new Color(0.55f, 0.4f, 0.05f), UiLayer.Full),
        new UiLayer(UiShape.Circle, MatchIcons.Gold, new Rect(0.07f, 0.07f, 0.86f, 0.86f)),
        new UiLayer(UiShape.Label, MatchIcons.Ink, new Rect(0.1f, 0.25f, 0.8f, 0.5f), Text: "MVP"));

    static GameObject BuildSlotScoreTop(Runtime runtime)
    {
        // The width of 400 and the offsets 150, -120 and -45 match those in BuildSlotScore. Change
        // both together, or the headings no longer stand over their columns.
        var rt = Root(runtime, "SlotScoreTop", new Vector2(400, 32));
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.MinHeight = 28;
        le.PreferredHeight = 32;
        var c = new Color(0.3f, 0.3f, 0.35f);
        UiBits.Keyed(UiBits.Label(rt.Transform, "Name", "Name", 18, c, UiBits.Left, new Vector2(150, 0), new Vector2(170, 26), TextAnchor.MiddleLeft),
            "table_name");
        UiBits.Keyed(UiBits.Label(rt.Transform, "Kills", "Kills", 18, c, UiBits.Right, new Vector2(-120, 0), new Vector2(70, 26)), "table_kills");
        UiBits.Keyed(UiBits.Label(rt.Transform, "Points", "Points", 18, c, UiBits.Right, new Vector2(-45, 0), new Vector2(80, 26)), "table_points");
        return rt.GameObject;
    }
}
