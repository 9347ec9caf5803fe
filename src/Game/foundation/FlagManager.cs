/*
 * Resolves country codes to flag images painted from bands, circles and triangles. FlagManager
 * keeps one instance per runtime and holds the list for random picks; its lookups go to
 * FlagImage.Load, which builds an image from a table of factories, and Draw then paints it into a
 * given area. The list and the table are independent, so a code can have a drawing without being
 * in the list.
 */
using System.Numerics;
using Inkblade.Engine;

namespace dedezo.sdk;

/// <summary>Country flags by code ("Flags/" + code). Only "us" is offered for random picks; more can be drawn.</summary>
public sealed class FlagManager
{
    static readonly object obSynch = new();

    sealed class Slot { public FlagManager? instance; }

    public List<string> listFlagSuport = new();

    public static FlagManager Instance()
    {
        // One lock serves all runtimes, so two threads cannot both find a slot empty and create
        // two managers.
        lock (obSynch)
        {
            var slot = Runtime.Current.Local<Slot>();
            if (slot.instance == null) slot.instance = new FlagManager { listFlagSuport = new List<string> { "us" } };
            return slot.instance;
        }
    }

    /// <summary>
    /// Tests the pick list, not the drawings: with the default list "fr" gives false although it
    /// can be drawn. The match is case-sensitive.
    /// </summary>
    public bool hasFlag(string? contrycode) => !string.IsNullOrEmpty(contrycode) && listFlagSuport.Contains(contrycode);

    public string getRanDomFlagSuport()
    {
        if (listFlagSuport.Count == 0) return "";
        return listFlagSuport[Runtime.Current.Random.Range(0, listFlagSuport.Count)];
    }

    /// <summary>
    /// The default code is tried only when the first has no drawing; the result is null when
    /// neither has one.
    /// </summary>
    public FlagImage? getFlagTexture(string? countryCode, string? defaultcode) =>
        FlagImage.Load(countryCode) ?? FlagImage.Load(defaultcode);

    /// <summary>On the desktop a sprite and a texture are the same drawn image.</summary>
    public FlagImage? getFlagSprite(string? countryCode, string? defaultcode) => getFlagTexture(countryCode, defaultcode);
}

/// <summary>A flag drawn from shapes: horizontal or vertical bands, an optional canton or disc.</summary>
public sealed class FlagImage
{
    public const string ResourcePrefix = "Flags/";

    enum Layout { Horizontal, Vertical }

    readonly Layout _layout;
    readonly Color[] _bands;
    readonly Color? _canton;
    readonly Color? _disc;
    readonly Color? _star;

    FlagImage(string code, Layout layout, Color[] bands, Color? canton = null, Color? disc = null, Color? star = null)
    {
        Code = code;
        _layout = layout;
        _bands = bands;
        _canton = canton;
        _disc = disc;
        _star = star;
    }

    public string Code { get; }
    public string ResourcePath => ResourcePrefix + Code;
    public int Width => 60;
    public int Height => 40;

    static readonly Color White = Color.White;
    static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>
    /// Holding factories means an image is built only when loaded, and anew each time. Bands are
    /// equal in size, so a wider one is a repeated colour: "es" lists its middle colour twice for
    /// proportions of 1:2:1.
    /// </summary>
    static readonly Dictionary<string, Func<FlagImage>> Drawn = new(StringComparer.Ordinal)
    {
        ["us"] = () => new FlagImage("us", Layout.Horizontal,
            Enumerable.Range(0, 13).Select(i => i % 2 == 0 ? Rgb(178, 34, 52) : White).ToArray(), canton: Rgb(60, 59, 110)),
        ["fr"] = () => new FlagImage("fr", Layout.Vertical, new[] { Rgb(0, 35, 149), White, Rgb(237, 41, 57) }),
        ["it"] = () => new FlagImage("it", Layout.Vertical, new[] { Rgb(0, 146, 70), White, Rgb(206, 43, 55) }),
        ["de"] = () => new FlagImage("de", Layout.Horizontal, new[] { Color.Black, Rgb(221, 0, 0), Rgb(255, 206, 0) }),
        ["es"] = () => new FlagImage("es", Layout.Horizontal, new[] { Rgb(170, 21, 27), Rgb(241, 191, 0), Rgb(241, 191, 0), Rgb(170, 21, 27) }),
        ["jp"] = () => new FlagImage("jp", Layout.Horizontal, new[] { White }, disc: Rgb(188, 0, 45)),
        ["vn"] = () => new FlagImage("vn", Layout.Horizontal, new[] { Rgb(218, 37, 29) }, star: Rgb(255, 255, 0)),
        ["br"] = () => new FlagImage("br", Layout.Horizontal, new[] { Rgb(0, 156, 59) }, disc: Rgb(0, 39, 118)),
    };

    /// <summary>The codes that have a drawing.</summary>
    public static IEnumerable<string> DrawnCodes => Drawn.Keys;

    public static FlagImage? Load(string? code)
    {
        if (string.IsNullOrEmpty(code)) return null;
        return Drawn.TryGetValue(code, out var make) ? make() : null;
    }

    public void Draw(IRenderer r, Rect area)
    {
        int n = _bands.Length;
        for (int i = 0; i < n; i++)
        {
            // Each band runs 0.5 past its share so that neighbours overlap without a gap, and the
            // next band paints over the overlap. At height 40 with three bands, the second starts
            // at 13.33 and is 13.83 high.
            var band = _layout == Layout.Horizontal
                ? new Rect(area.X, area.Y + area.Height * i / n, area.Width, area.Height / n + 0.5f)
                : new Rect(area.X + area.Width * i / n, area.Y, area.Width / n + 0.5f, area.Height);
            r.DrawRect(band, _bands[i]);
        }
        // Drawn after the bands, to lie on top. With 13 stripes, 7/13 of the height ends the
        // canton at the lower edge of the seventh.
        if (_canton is { } c) r.DrawRect(new Rect(area.X, area.Y, area.Width * 0.4f, area.Height * 7f / 13f), c);
        if (_disc is { } d) r.DrawCircle(area.Center, area.Height * 0.3f, d);
        if (_star is { } s) DrawStar(r, area.Center, area.Height * 0.3f, s);
    }

    static void DrawStar(IRenderer r, Vector2 c, float radius, Color color)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Points are 36 degrees apart, starting from the tip that faces area.Y; even ones are
            // tips, odd ones the notches between them.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? radius : radius * 0.38f;
            p[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        // A star is not convex: one triangle per point plus the inner pentagon.
        Span<Vector2> inner = stackalloc Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            inner[i] = p[i * 2 + 1];
            // A tip with the notch on either side; adding 9 modulo 10 steps back one point, so i =
            // 0 uses points 0, 9 and 1.
            r.DrawTriangle(p[i * 2], p[(i * 2 + 9) % 10], p[i * 2 + 1], color);
        }
        r.DrawPolygon(inner, color);
    }
}
