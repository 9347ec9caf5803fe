using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;

/// <summary>The name tags over the computer stick figures of the level.</summary>
public class NameManager : Component
{
    static GameManager Match => GameManager.Required;
    static GameManager? MatchIfAny => GameManager.Optional;

    /// <summary>Template path of a tag.</summary>
    public string nameFollow = MatchUiTemplates.NameFollowPath;
    public readonly List<NameFollow> nameList = new();

    public void Setup()
    {
        Clear();
        var enemies = Match.levelController.enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var fighter = enemies[i];
            if (!IsComputerStickFigure(fighter)) continue;
            var tag = Runtime.Templates.InstantiateActive<NameFollow>(nameFollow, Transform);
            if (tag == null) continue;
            nameList.Add(tag);
            tag.SetTarget(TopBarOf(fighter), 0.55f, 1f, new Vector3(0f, 2.8f, 0f));
            tag.SetName(fighter.infoCharacter);
        }
    }

    static bool IsComputerStickFigure(Controller? c) =>
        c != null && !c.IsDestroyed && c.characterType == CharacterType.Character && c.infoCharacter is not { isPlayer: true };

    /// <summary>The holder of the fighter's bars, or the fighter itself when it has none.</summary>
    static Transform TopBarOf(Controller fighter) =>
        (fighter as AICharacter)?.TopBar ?? fighter.Transform.FindDeep("TopBar") ?? fighter.Transform;

    public void Clear()
    {
        for (int i = 0; i < nameList.Count; i++)
            if (nameList[i] != null && !nameList[i].IsDestroyed) GameObject.Destroy(nameList[i].GameObject);
        nameList.Clear();
    }

    /// <summary>Fighters standing together: each tag that would cover an earlier one goes up a line, so every name stays readable.</summary>
    protected override void LateUpdate()
    {
        var list = nameList;
        for (int i = 0; i < list.Count; i++)
        {
            var tag = list[i];
            if (tag == null || tag.IsDestroyed) continue;
            tag.Place();
            if (!tag.Shown) continue;
            var at = tag.Transform.LocalPosition;
            // a tag moved up may meet another earlier one: look again until it is clear
            for (int pass = 0; pass < list.Count; pass++)
            {
                bool moved = false;
                for (int j = 0; j < i; j++)
                {
                    var other = list[j];
                    if (other == null || other.IsDestroyed || !other.Shown) continue;
                    var o = other.Transform.LocalPosition;
                    if (MathF.Abs(at.X - o.X) >= (tag.TextWidth + other.TextWidth) * 0.5f + 6f || MathF.Abs(at.Y - o.Y) >= tag.Height) continue;
                    at.Y = o.Y + tag.Height;
                    moved = true;
                }
                if (!moved) break;
            }
            tag.Transform.LocalPosition = at;
        }
        // a name that would lie over the clock or a score list waits, unseen, until its fighter moves away
        var screen = MatchIfAny?.ingameScreen;
        for (int i = 0; i < list.Count; i++)
        {
            var tag = list[i];
            if (tag == null || tag.IsDestroyed || tag.nameChar == null || !tag.Shown) continue;
            var r = tag.nameChar.RectTransform.ScreenRect;
            float w = tag.TextWidth;
            var drawn = new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            float alpha = screen != null && screen.OverHud(drawn) ? 0f : 1f;
            if (tag.nameChar.Alpha != alpha) tag.nameChar.Alpha = alpha;
        }
    }
}

/// <summary>A name that floats over a point of a fighter, placed on the interface each frame after the fighters moved.</summary>
public class NameFollow : Component
{
    static GameManager Match => GameManager.Required;

    public Transform? Target;
    public Vector3 DeltaOffset3D;
    public Label? nameChar;
    public float MinScale;
    public float MaxScale;
    public RectTransform? rectTrans;
    public RectTransform? parRectTrans;
    public bool SnapInViewport;
    public float Width;
    public float Height;

    public void SetTarget(Transform? target, float min_scale, float max_scale, Vector3 delta)
    {
        Target = target;
        MinScale = min_scale;
        MaxScale = max_scale;
        DeltaOffset3D = delta;
        Place();
        rectTrans = GetComponent<RectTransform>();
        parRectTrans = Transform.Parent?.GameObject.GetComponent<RectTransform>();
    }

    public void SetName(CharacterMatchInfo? Infor)
    {
        if (nameChar == null) return;
        nameChar.Text = Infor?.characterName ?? "";
        var mode = Match.gameMode;
        if (mode == GAMEMODE.PVP && Infor != null)
            nameChar.Color = Infor.team == TeamInfor.Team1 ? MatchIcons.Team1Color : MatchIcons.Team2Color;
    }

    /// <summary>Whether the name shows (its fighter is in play).</summary>
    public bool Shown => GameObject.ActiveSelf && nameChar is { Enabled: true };

    /// <summary>The drawn width of the name, in the interface's units.</summary>
    public float TextWidth => nameChar != null && nameChar.Text.Length > 0 ? MathF.Min(Width, nameChar.PreferredWidth) : 0f;

    /// <summary>Placed by the manager each frame, after the fighters moved, so that tags of fighters standing together can stack.</summary>
    public void Place()
    {
        if (Target == null || Target.GameObject.IsDestroyed)
        {
            GameObject.SetActive(false);
            return;
        }
        // a fighter parked in its pool keeps its tag for when it comes back, but shows no name meanwhile
        if (nameChar != null) nameChar.Enabled = Target.GameObject.ActiveInHierarchy;
        rectTrans ??= GetComponent<RectTransform>();
        parRectTrans ??= Transform.Parent?.GameObject.GetComponent<RectTransform>();
        var cam = Camera2D.Main;
        if (cam == null || parRectTrans == null) return;
        var world = Target.Position + new Vector2(DeltaOffset3D.X, DeltaOffset3D.Y);
        var screen = cam.WorldToScreen(world);
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parRectTrans, screen, out var local))
            Transform.LocalPosition = local;
    }
}

/// <summary>A podium figure of the result screen: a participant's name over a figure in their skin.</summary>
public class RankInfo : Component
{
    public Label? characterName;
    public StickPortrait? skeletonAnimation;
    public List<string> listAnims = new();

    public void Initialize(CharacterMatchInfo characterMatchInfo)
    {
        if (characterName != null) characterName.Text = characterMatchInfo?.characterName ?? "";
        if (skeletonAnimation == null) return;
        if (characterMatchInfo?.skin != null) skeletonAnimation.SetSkin(characterMatchInfo.skin);
        if (listAnims.Count > 0)
            skeletonAnimation.SetAnimation(0, listAnims[Runtime.Random.Range(0, listAnims.Count)], true);
    }
}
