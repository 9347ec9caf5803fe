using System.Globalization;
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;

namespace Battle;

/// <summary>
/// The menus' own random draws (decorations, generated rows, drawn rewards), apart from the game's, so opening a menu
/// never changes what a match draws next; seeded from the clock.
/// </summary>
internal static class MenuRandom
{
    sealed class Slot { public IRandom? rng; }

    public static IRandom Of(Runtime rt)
    {
        var slot = rt.Local<Slot>();
        return slot.rng ??= new RandomSource(unchecked((int)rt.Clock.EpochMilliseconds ^ 0x5eed));
    }
}

/// <summary>The look shared by the lobby, its panels and popups: colours, panels, keyed labels and drawn icons.</summary>
internal static class MenuUi
{
    static AudioManager? Audio => AudioManager.Optional;

    public static readonly Color Ink = new(0.12f, 0.12f, 0.16f);
    public static readonly Color Paper = new(0.97f, 0.95f, 0.9f);
    public static readonly Color CardWhite = new(1f, 1f, 1f);
    public static readonly Color Blue = new(0.22f, 0.42f, 0.86f);
    public static readonly Color Red = new(0.82f, 0.26f, 0.26f);
    public static readonly Color Green = new(0.2f, 0.62f, 0.36f);
    public static readonly Color Gold = new(1f, 0.8f, 0.22f);
    public static readonly Color Grey = new(0.62f, 0.63f, 0.67f);
    public static readonly Color Purple = new(0.55f, 0.35f, 0.8f);
    public static readonly Color Orange = new(0.95f, 0.55f, 0.2f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Claimed = new(0.7f, 0.7f, 0.7f, 1f);

    public static readonly Vector2 Center = UiFactory.Center;
    public static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Left = new(0f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = UiFactory.TopLeft, TopRight = UiFactory.TopRight, BottomLeft = UiFactory.BottomLeft, BottomRight = UiFactory.BottomRight;

    /// <summary>The text of <paramref name="key"/> in the current language, or <paramref name="english"/>.</summary>
    public static string Tr(string key, string english) => MutilLanguage.getStringWithKeyNormal(key, english);

    /// <summary>Shows the text of <paramref name="key"/> now and again at every language switch.</summary>
    public static Label Keyed(Label label, string key) => UiBits.Keyed(label, key);

    /// <summary>Plays an effect at full volume (nothing while sound is off).</summary>
    public static void Sound(string name)
    {
        Audio?.PlayOneShot(name, 1f);
    }

    public static string Num(long v) => v >= 0 && v < 1000 ? NumberTexts.Of((int)v) : v.ToString(CultureInfo.InvariantCulture);

    public static UiSprite PanelSprite => MatchIcons.Panel("menu-panel", Color.White, new Color(0.15f, 0.15f, 0.18f));

    // Every placement here names the centre of the element, whatever corner of the parent it is anchored to.

    public static Image Image(Transform parent, string name, Color color, UiSprite? sprite, Vector2 anchor, Vector2 pos, Vector2 size, bool raycast = false)
    {
        var img = UiBits.Image(parent, name, color, sprite, anchor, pos, size, raycast);
        img.RectTransform.Place(anchor, pos, size, Center);
        return img;
    }

    public static Label Label(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 pos, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var l = UiBits.Label(parent, name, text, size, color, anchor, pos, box, align, bold);
        l.RectTransform.Place(anchor, pos, box, Center);
        l.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return l;
    }

    public static Button Button(Transform parent, string name, string text, Color color, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize = 26f, UiGlyph glyph = UiGlyph.None)
    {
        var b = UiBits.Button(parent, name, text, color, anchor, pos, size, fontSize, glyph);
        b.RectTransform.Place(anchor, pos, size, Center);
        return b;
    }

    /// <summary>A button whose caption follows the language.</summary>
    public static Button KeyedButton(Transform parent, string name, string key, string english, Color color, Vector2 anchor, Vector2 pos,
        Vector2 size, float fontSize = 26f, UiGlyph glyph = UiGlyph.None)
    {
        var b = Button(parent, name, english, color, anchor, pos, size, fontSize, glyph);
        var label = b.GetComponentInChildren<Label>(true);
        if (label != null)
        {
            UiBits.Keyed(label, key);
            if (glyph != UiGlyph.None)
            {
                // the glyph stands at the left: the caption takes the rest
                label.RectTransform.OffsetMin = new Vector2(MathF.Min(size.X, size.Y) * 1.1f, 0);
            }
        }
        return b;
    }

    /// <summary>The caption of a button made here.</summary>
    public static Label? Caption(Button b) => b.Transform.Find("Label")?.GameObject.GetComponent<Label>();

    /// <summary>A full-screen popup root: a dimmed backdrop that takes the clicks and a panel in the middle.</summary>
    public static Image PopupRoot(Transform parent, string name, Vector2 panelSize, out RectTransform panel, Color? panelColor = null)
    {
        var root = UiFactory.CreateImage(parent, name, Shade);
        root.RectTransform.Stretch();
        var p = UiBits.Image(root.Transform, "Panel", panelColor ?? Paper, PanelSprite, Center, Vector2.Zero, panelSize, raycast: true);
        panel = p.RectTransform;
        return root;
    }

    /// <summary>A panel title on the top edge of <paramref name="panel"/>.</summary>
    public static Label Title(Transform panel, string key, string english, float y = -36f)
    {
        var l = Label(panel, "Title", english, 34f, Ink, Top, new Vector2(0, y), new Vector2(600, 50), bold: true);
        return Keyed(l, key);
    }

    /// <summary>A round close button at the top-right corner of <paramref name="panel"/>.</summary>
    public static Button CloseButton(Transform panel) =>
        Button(panel, "Close", "", Red, TopRight, new Vector2(-34, -34), new Vector2(52, 52), glyph: UiGlyph.Close);

    /// <summary>A small red dot, hidden until something waits.</summary>
    public static GameObject RedDot(Transform parent, Vector2 anchor, Vector2 pos)
    {
        var dot = UiBits.Image(parent, "RedDot", Red, MatchIcons.Disc("red-dot", Color.White), anchor, pos, new Vector2(22, 22));
        dot.GameObject.SetActive(false);
        return dot.GameObject;
    }

    /// <summary>
    /// A one-shot burst of confetti over <paramref name="rect"/>. Made while its object is off: a looping burst seeds
    /// itself when it wakes, which would draw from the game's random source for nothing.
    /// </summary>
    public static UiBurst Burst(RectTransform rect)
    {
        bool was = rect.GameObject.ActiveSelf;
        rect.GameObject.SetActive(false);
        var b = rect.GameObject.AddComponent<UiBurst>();
        b.loop = false;
        rect.GameObject.SetActive(was);
        return b;
    }

    public static UiSprite CoinIcon => MatchIcons.Disc("coin", Gold).With("coin-icon",
        new UiLayer(UiShape.Ring, new Color(0.75f, 0.55f, 0.1f), UiLayer.Full, Thickness: 2f),
        new UiLayer(UiShape.Label, new Color(0.55f, 0.38f, 0.05f), UiLayer.Full, Text: "$"));

    static readonly Color[] RankColors =
    {
        new(0.55f, 0.55f, 0.58f), new(0.45f, 0.75f, 0.45f), new(0.35f, 0.6f, 0.95f), new(0.62f, 0.42f, 0.9f),
        new(0.95f, 0.62f, 0.2f), new(0.92f, 0.3f, 0.3f), new(1f, 0.8f, 0.2f),
    };

    /// <summary>A weapon's picture: its kind drawn as a mark on a disc in the colour of its rank.</summary>
    public static UiSprite WeaponIcon(WeaponDataSO? w)
    {
        int rank = w == null ? 0 : Math.Clamp((int)w.weaponRank, 0, RankColors.Length - 1);
        string kind = w?.weaponType.ToString() ?? "Fist";
        return MatchIcons.Panel("weapon " + kind + " " + rank, RankColors[rank], new Color(0.15f, 0.15f, 0.18f)).With("weapon-icon " + kind + " " + rank,
            WeaponMark(w?.weaponType ?? WeaponType.Fist));
    }

    public static Color RankFrame(WeaponRank rank) => RankColors[Math.Clamp((int)rank, 0, RankColors.Length - 1)];

    static UiLayer[] WeaponMark(WeaponType type)
    {
        var c = Color.White;
        return type switch
        {
            WeaponType.Sword or WeaponType.GreatSword => new UiLayer[]
            {
                new(UiShape.Rect, c, new Rect(0.45f, 0.32f, 0.1f, 0.52f)),
                new(UiShape.Rect, c, new Rect(0.3f, 0.28f, 0.4f, 0.07f)),
                new(UiShape.Rect, c, new Rect(0.46f, 0.12f, 0.08f, 0.16f)),
            },
            WeaponType.Bow => new UiLayer[]
            {
                new(UiShape.Ring, c, new Rect(0.22f, 0.15f, 0.5f, 0.7f), Thickness: 3f),
                new(UiShape.Rect, c, new Rect(0.47f, 0.15f, 0.04f, 0.7f)),
            },
            WeaponType.Spear => new UiLayer[]
            {
                new(UiShape.Rect, c, new Rect(0.47f, 0.1f, 0.06f, 0.65f)),
                new(UiShape.Glyph, c, new Rect(0.36f, 0.66f, 0.28f, 0.26f), Glyph: UiGlyph.ArrowUp),
            },
            WeaponType.Axe or WeaponType.GreatAxe => new UiLayer[]
            {
                new(UiShape.Rect, c, new Rect(0.46f, 0.1f, 0.08f, 0.75f)),
                new(UiShape.RoundedRect, c, new Rect(0.54f, 0.55f, 0.26f, 0.28f), 0.5f),
            },
            WeaponType.Scythe => new UiLayer[]
            {
                new(UiShape.Rect, c, new Rect(0.46f, 0.1f, 0.08f, 0.75f)),
                new(UiShape.Rect, c, new Rect(0.2f, 0.78f, 0.3f, 0.07f)),
            },
            _ => new UiLayer[] { new(UiShape.Circle, c, new Rect(0.3f, 0.3f, 0.4f, 0.4f)) },
        };
    }

    public static UiSprite RankIcon(RankType tier) => MatchIcons.RankIcon(tier);

    public static UiSprite SkinIcon(Skin? skin) => MatchIcons.SkinIcon(skin);
}
