using System.Globalization;
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Game.Match;

/// <summary>
/// The drawn pictures of the match screens: skin icons from a skin's look, rank tier badges, the default profile
/// picture, panels. Made once per game and kept by name.
/// </summary>
public static class MatchIcons
{
    public static readonly Color Team1Color = new(0f, 0f, 1f, 1f);
    public static readonly Color Team2Color = new(1f, 0f, 0f, 1f);
    public static readonly Color Ink = new(0.12f, 0.12f, 0.14f);
    public static readonly Color Paper = new(0.98f, 0.97f, 0.94f);
    public static readonly Color Gold = new(1f, 235f / 255f, 4f / 255f, 1f);

    sealed class Cache { public readonly Dictionary<string, UiSprite> sprites = new(StringComparer.Ordinal); }

    static Dictionary<string, UiSprite> Sprites => Runtime.Current.Local<Cache>().sprites;

    static UiSprite Get(string name, Func<string, UiSprite> make)
    {
        var d = Sprites;
        if (!d.TryGetValue(name, out var s)) d[name] = s = make(name);
        return s;
    }

    /// <summary>A round portrait of a stick figure wearing the skin's colours; a plain one for no skin.</summary>
    public static UiSprite SkinIcon(Skin? skin)
    {
        var look = skin?.look ?? new SkinLook();
        string name = "skin-icon " + (skin?.skinName ?? "");
        return Get(name, n =>
        {
            var body = ParseColor(look.bodyColor, Ink);
            var head = ParseColor(look.headColor, body);
            // a white figure would vanish on the light disc
            if (body.R + body.G + body.B > 2.6f) body = new Color(0.25f, 0.25f, 0.28f);
            if (head.R + head.G + head.B > 2.6f) head = new Color(0.25f, 0.25f, 0.28f);
            var layers = new List<UiLayer>
            {
                new(UiShape.Circle, new Color(0.88f, 0.9f, 0.95f), UiLayer.Full),
                new(UiShape.Rect, body, new Rect(0.46f, 0.16f, 0.08f, 0.36f)),
                new(UiShape.Rect, body, new Rect(0.28f, 0.4f, 0.44f, 0.07f)),
                new(UiShape.Circle, head, new Rect(0.34f, 0.5f, 0.32f, 0.32f)),
            };
            var accent = ParseColor(look.accessoryColor, head);
            if (look.accessory != Accessory.None) layers.Add(new UiLayer(UiShape.Rect, accent, new Rect(0.32f, 0.78f, 0.36f, 0.07f)));
            layers.Add(new UiLayer(UiShape.Ring, new Color(0.3f, 0.3f, 0.35f), UiLayer.Full, Thickness: 2f));
            return new UiSprite(n, default, layers.ToArray());
        });
    }

    static readonly Color[] TierColors =
    {
        new(0.6f, 0.6f, 0.62f), new(0.45f, 0.45f, 0.5f), new(0.78f, 0.5f, 0.25f), new(0.78f, 0.8f, 0.85f),
        new(1f, 0.8f, 0.15f), new(0.35f, 0.85f, 0.8f), new(0.45f, 0.62f, 1f), new(0.8f, 0.32f, 0.9f),
    };

    /// <summary>The badge of a rank tier (unranked is a grey disc without a star).</summary>
    public static UiSprite RankIcon(RankType tier)
    {
        int i = (int)tier;
        if (i < 0 || i >= TierColors.Length) i = 0;
        return Get("rank-icon " + i.ToString(CultureInfo.InvariantCulture), n =>
        {
            var c = TierColors[i];
            if (i == 0)
                return new UiSprite(n, default, new UiLayer(UiShape.Circle, c, UiLayer.Full),
                    new UiLayer(UiShape.Label, Color.White, UiLayer.Full, Text: "-"));
            return new UiSprite(n, default,
                new UiLayer(UiShape.Circle, c * new Color(0.7f, 0.7f, 0.7f), UiLayer.Full),
                new UiLayer(UiShape.Circle, c, new Rect(0.08f, 0.08f, 0.84f, 0.84f)),
                new UiLayer(UiShape.Glyph, Color.White, new Rect(0.22f, 0.22f, 0.56f, 0.56f), Glyph: UiGlyph.Star));
        });
    }

    /// <summary>The rank badge named in the data store's list of rank icons, by tier index.</summary>
    public static UiSprite RankIcon(int tierIndex) => RankIcon((RankType)tierIndex);

    /// <summary>The profile picture of a player who has none.</summary>
    public static UiSprite DefaultAvatar => Get("avatar-default", n => new UiSprite(n, default,
        new UiLayer(UiShape.RoundedRect, new Color(0.75f, 0.77f, 0.82f), UiLayer.Full, 0.25f),
        new UiLayer(UiShape.Glyph, Color.White, new Rect(0.18f, 0.18f, 0.64f, 0.64f), Glyph: UiGlyph.User)));

    /// <summary>A downloaded profile picture: the interface draws no bitmaps, so it shows as a framed portrait.</summary>
    public static UiSprite LoadedAvatar => Get("avatar-loaded", n => new UiSprite(n, default,
        new UiLayer(UiShape.RoundedRect, new Color(0.35f, 0.55f, 0.9f), UiLayer.Full, 0.25f),
        new UiLayer(UiShape.Glyph, Color.White, new Rect(0.18f, 0.18f, 0.64f, 0.64f), Glyph: UiGlyph.User)));

    /// <summary>A skin slot before its reveal: a question mark on a grey disc.</summary>
    public static UiSprite UnknownSkin => Get("skin-unknown", n => new UiSprite(n, default,
        new UiLayer(UiShape.Circle, new Color(0.55f, 0.57f, 0.62f), UiLayer.Full),
        new UiLayer(UiShape.Label, Color.White, UiLayer.Full, Text: "?")));

    public static UiSprite Panel(string name, Color color, Color? border = null) =>
        Get("panel " + name, n => UiSprite.RoundedRect(n, color, 0.18f, border, 3f));

    public static UiSprite Bar(string name, Color color) => Get("bar " + name, n => UiSprite.RoundedRect(n, color, 1f));

    public static UiSprite Disc(string name, Color color) => Get("disc " + name, n => UiSprite.Circle(n, color));

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; <paramref name="fallback"/> for anything else.</summary>
    public static Color ParseColor(string? text, Color fallback)
    {
        if (string.IsNullOrEmpty(text) || text[0] != '#' || (text.Length != 7 && text.Length != 9)) return fallback;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return fallback;
        if (text.Length == 7) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}

/// <summary>Decimal texts of small whole numbers made once, so per-frame labels allocate nothing.</summary>
public static class NumberTexts
{
    static readonly string[] Small = Make();

    static string[] Make()
    {
        var a = new string[1000];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    public static string Of(int value) =>
        value >= 0 && value < Small.Length ? Small[value] : value.ToString(CultureInfo.InvariantCulture);
}
