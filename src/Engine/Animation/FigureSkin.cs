/*
 * Turns skin data, as deserialized from JSON, into looks bound to one rig. FigureSkin.Build is the
 * way in: it parses colours, spreads them over an array with one entry per bone, and expands each
 * accessory entry into one or more shapes carrying a bone index instead of a bone name. The rig
 * must therefore be built first, and a skin's indices mean nothing on another rig. Input that
 * cannot be resolved stops the build with an InvalidDataException naming the skin and rig, so no
 * half-built skin is returned.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Inkblade.Engine;

/// <summary>
/// The member names are the text used in JSON, so renaming one breaks the skin files that mention
/// it.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<HeadShape>))]
public enum HeadShape { Circle, Square, Triangle, Diamond, Hexagon, None }

/// <summary>
/// Also read from JSON by member name. The shape decides how many points an accessory must have,
/// which BuildAccessory checks.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<AccessoryShape>))]
public enum AccessoryShape
{
    /// <summary>A filled convex polygon.</summary>
    Polygon,
    /// <summary>A filled circle at the first point.</summary>
    Circle,
    /// <summary>A circle outline at the first point.</summary>
    Ring,
    /// <summary>A stroke through the points.</summary>
    Line,
}

/// <summary>
/// A shape worn on a bone. Head accessories are in head units: origin at the head's centre, one unit per head
/// radius, y up the head, x forward. Others are in metres in the bone's frame: origin at its start, y along it.
/// </summary>
public sealed class FigureAccessory
{
    internal FigureAccessory(int bone, bool headSpace, AccessoryShape shape, Vector2[] points, float radius, float width, Color color, bool behind)
    {
        Bone = bone; HeadSpace = headSpace; Shape = shape; Points = points; Radius = radius; Width = width; Color = color; Behind = behind;
    }

    /// <summary>
    /// Index into the rig's bones. BuildAccessory looks it up by name and rejects a missing bone,
    /// so it is not negative there.
    /// </summary>
    public int Bone { get; }
    /// <summary>
    /// True when the bone is the rig's head bone, which decides whether Points are in head units or
    /// metres.
    /// </summary>
    public bool HeadSpace { get; }
    public AccessoryShape Shape { get; }
    public Vector2[] Points { get; }
    public float Radius { get; }
    public float Width { get; }
    public Color Color { get; }
    /// <summary>Drawn before the body (capes).</summary>
    public bool Behind { get; }
}

/// <summary>The look of a figure: stroke colours and width, head shape, eyes, accessories. Made for one rig.</summary>
public sealed class FigureSkin
{
    internal FigureSkin(string name, Rig rig, Color line, float width, HeadShape head, Color headFill, float headScale,
        bool eyes, Color eyeColor, Color[] boneColors, FigureAccessory[] accessories)
    {
        Name = name; Rig = rig; Line = line; Width = width; Head = head; HeadFill = headFill; HeadScale = headScale;
        Eyes = eyes; EyeColor = eyeColor; BoneColors = boneColors; Accessories = accessories;
        // The corner arrays are static and handed out without copying, so writing into HeadCorners
        // would change every skin with that head shape.
        HeadCorners = Corners(head);
    }

    // made with the skin as it loads: left to the first square head drawn, they were made mid-round
    static readonly Vector2[] Square = { new(-0.9f, -0.9f), new(0.9f, -0.9f), new(0.9f, 0.9f), new(-0.9f, 0.9f) };
    /// <summary>
    /// Corners run counter-clockwise with y up, as in the other head shapes, and the apex points up
    /// the head.
    /// </summary>
    static readonly Vector2[] Triangle = { new(-1.15f, -0.75f), new(1.15f, -0.75f), new(0f, 1.25f) };
    static readonly Vector2[] Diamond = { new(0f, -1.15f), new(1.05f, 0f), new(0f, 1.15f), new(-1.05f, 0f) };
    /// <summary>
    /// A regular hexagon with its corners on the unit circle (0.5² + 0.866² is about 1), so they
    /// lie one head radius from the centre, with flat edges above and below.
    /// </summary>
    static readonly Vector2[] Hexagon =
    {
        new(1f, 0f), new(0.5f, 0.866f), new(-0.5f, 0.866f), new(-1f, 0f), new(-0.5f, -0.866f), new(0.5f, -0.866f),
    };

    /// <summary>
    /// Circle and None both give an empty array, so a caller has to look at Head to tell a round
    /// head from no head. The last arm takes Hexagon and would also take a value outside the enum.
    /// </summary>
    static Vector2[] Corners(HeadShape head) => head switch
    {
        HeadShape.Circle or HeadShape.None => Array.Empty<Vector2>(),
        HeadShape.Square => Square,
        HeadShape.Triangle => Triangle,
        HeadShape.Diamond => Diamond,
        _ => Hexagon,
    };

    public string Name { get; }
    public Rig Rig { get; }
    public Color Line { get; }
    /// <summary>Stroke width in metres (bones scale it by their own factor).</summary>
    public float Width { get; }
    public HeadShape Head { get; }
    /// <summary>Inside of the head; clear leaves it open.</summary>
    public Color HeadFill { get; }
    public float HeadScale { get; }
    public bool Eyes { get; }
    public Color EyeColor { get; }
    /// <summary>Per bone of the rig.</summary>
    public Color[] BoneColors { get; }
    /// <summary>
    /// In the order of the data, with a preset's shapes kept together in the order Preset lists
    /// them.
    /// </summary>
    public FigureAccessory[] Accessories { get; }
    /// <summary>The corners of a head that has them, in head units (one per head radius, y up the head, x forward); none for a round one.</summary>
    public Vector2[] HeadCorners { get; }

    /// <summary>Compiles a skin for a rig; bad colours, bones or presets are reported with the skin's name.</summary>
    public static FigureSkin Build(SkinData data, Rig rig)
    {
        string where = $"skin '{data.Name}' ({rig.Name})";
        if (string.IsNullOrWhiteSpace(data.Name)) throw new InvalidDataException($"a skin of rig '{rig.Name}' has no name");
        var line = ParseColor(data.Line, where);
        var colors = new Color[rig.BoneCount];
        // Each bone starts with the line colour, so bones no entry names still get a valid one.
        for (int i = 0; i < colors.Length; i++) colors[i] = line;
        // Entries are applied in the order the dictionary yields them, and a later one overwrites
        // an earlier one on the same bone. With "arm" first and then a single bone of that group,
        // that bone keeps its own colour and the rest of the group keeps the "arm" one.
        foreach (var (key, value) in data.Colors)
        {
            var c = ParseColor(value, where);
            bool any = false;
            for (int i = 0; i < rig.BoneCount; i++)
            {
                var b = rig.Bones[i];
                // The match is case-sensitive, and one key can hit a bone's name and other bones'
                // group at once.
                if (b.Name == key || b.Group == key) { colors[i] = c; any = true; }
            }
            if (!any) throw new InvalidDataException($"{where}: colour for '{key}', which is no bone or group of the rig");
        }
        // Written as a negated test so that NaN is rejected too; comparing with "<= 0" would let
        // it through.
        if (!(data.Width > 0)) throw new InvalidDataException($"{where}: line width must be above 0");
        var acc = new List<FigureAccessory>();
        // BuildAccessory is an iterator and runs only while AddRange enumerates it, so its errors
        // surface here.
        foreach (var a in data.Accessories) acc.AddRange(BuildAccessory(a, rig, where));
        // A head scale that is zero, negative or NaN falls back to 1. Eyes take the line colour
        // only when EyeColor is null; "none" or an empty text makes them clear.
        return new FigureSkin(data.Name, rig, line, data.Width, data.Head, ParseColor(data.HeadFill, where),
            data.HeadScale > 0 ? data.HeadScale : 1f, data.Eyes, data.EyeColor == null ? line : ParseColor(data.EyeColor, where),
            colors, acc.ToArray());
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or "none".</summary>
    internal static Color ParseColor(string? text, string where)
    {
        // Null and empty count as "none", so an absent colour is clear and not an error.
        if (string.IsNullOrEmpty(text) || text.Equals("none", StringComparison.OrdinalIgnoreCase)) return Color.Clear;
        var h = text.TrimStart('#');
        // The leading # is required, and the short three-digit form is refused: "#FFF" leaves 3
        // digits, neither 6 nor 8.
        if (!text.StartsWith('#') || (h.Length != 6 && h.Length != 8) || !h.All(Uri.IsHexDigit))
            throw new InvalidDataException($"{where}: '{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
        return Color.FromHex(text);
    }

    /// <summary>
    /// Yields one accessory per shape of a preset, or exactly one for an entry with its own points.
    /// A preset takes its geometry, radius, width and Behind flag from the table, so those fields
    /// of the entry are ignored.
    /// </summary>
    static IEnumerable<FigureAccessory> BuildAccessory(AccessoryData a, Rig rig, string where)
    {
        // The entry's own colour wins over the preset's. With neither, null reaches ParseColor and
        // the accessory is clear.
        var color = ParseColor(a.Color ?? PresetColor(a.Preset), where);
        if (a.Preset != null)
        {
            var shapes = Preset(a.Preset) ?? throw new InvalidDataException($"{where}: unknown accessory preset '{a.Preset}'");
            foreach (var s in shapes)
            {
                // A bone named in the data wins, then "chest" for shapes meant for it, then the
                // head. HeadName is reached only when the first two give nothing, so a cape works
                // on a rig without a head.
                string boneName = a.Bone ?? (s.OnChest ? "chest" : null) ?? HeadName(rig, where);
                int bone = rig.IndexOf(boneName);
                if (bone < 0) throw new InvalidDataException($"{where}: preset '{a.Preset}' needs bone '{boneName}'");
                // A head preset moved to another bone is not in head space, so its numbers then
                // count as metres: the hat's 1.35 becomes 1.35 m unless Scale shrinks it.
                bool head = bone == rig.Head;
                float k = a.Scale > 0 ? a.Scale : 1f;
                var pts = s.Points.Select(p => p * k).ToArray();
                // Radius and width scale with the points to keep proportions: a halo at Scale 1.5
                // has width 0.22 * 1.5 = 0.33. Shade darkens red, green and blue but leaves alpha
                // alone.
                yield return new FigureAccessory(bone, head, s.Shape, pts, s.Radius * k, s.Width * k,
                    s.Shade == 1f ? color : new Color(color.R * s.Shade, color.G * s.Shade, color.B * s.Shade, color.A), s.Behind);
            }
            yield break;
        }
        string bn = a.Bone ?? HeadName(rig, where);
        int bi = rig.IndexOf(bn);
        if (bi < 0) throw new InvalidDataException($"{where}: accessory on a missing bone '{bn}'");
        // A null pair or one without exactly two numbers is refused; ToArray forces the check
        // here.
        var points = a.Points.Select(p => p is { Length: 2 } ? new Vector2(p[0], p[1])
            : throw new InvalidDataException($"{where}: accessory points are [x, y] pairs")).ToArray();
        // A fillable area takes three points and a stroke two; Circle and Ring need only their
        // centre.
        int need = a.Shape switch { AccessoryShape.Polygon => 3, AccessoryShape.Line => 2, _ => 1 };
        if (points.Length < need) throw new InvalidDataException($"{where}: a {a.Shape} accessory needs {need} points or more");
        yield return new FigureAccessory(bi, bi == rig.Head, a.Shape, points, a.Radius, a.Width, color, a.Behind);
    }

    static string HeadName(Rig rig, string where) =>
        rig.Head >= 0 ? rig.Bones[rig.Head].Name : throw new InvalidDataException($"{where}: accessory without a bone on a rig without a head");

    /// <summary>
    /// Points, Radius and Width are stored unscaled. OnChest and Shade are used up by
    /// BuildAccessory and do not reach the finished accessory.
    /// </summary>
    sealed record PresetShape(AccessoryShape Shape, Vector2[] Points, float Radius = 0, float Width = 0, bool Behind = false, bool OnChest = false, float Shade = 1f);

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Lowercases the name as Preset does, so both accept the same spellings. An unknown name gets
    /// the dark default here and is refused afterwards by Preset.
    /// </summary>
    static string? PresetColor(string? preset) => preset?.ToLowerInvariant() switch
    {
        "crown" or "halo" => "#F2C230",
        "cape" => "#B3262E",
        "horns" => "#EDE3CF",
        null => null,
        _ => "#1D1D1F",
    };

    // convex pieces only: the renderer fills polygons as fans
    static PresetShape[]? Preset(string name) => name.ToLowerInvariant() switch
    {
        "hat" => new[]
        {
            new PresetShape(AccessoryShape.Polygon, new[] { V(-1.35f, 0.72f), V(1.45f, 0.72f), V(1.45f, 0.95f), V(-1.35f, 0.95f) }),
            new PresetShape(AccessoryShape.Polygon, new[] { V(-0.8f, 0.9f), V(0.85f, 0.9f), V(0.8f, 2.05f), V(-0.75f, 2.05f) }),
        },
        "cap" => new[]
        {
            new PresetShape(AccessoryShape.Polygon, new[] { V(-1.02f, 0.25f), V(1.02f, 0.25f), V(0.7f, 0.8f), V(0f, 1.08f), V(-0.7f, 0.8f) }),
            new PresetShape(AccessoryShape.Polygon, new[] { V(0.6f, 0.25f), V(1.75f, 0.22f), V(1.7f, 0.4f), V(0.6f, 0.5f) }),
        },
        "crown" => new[]
        {
            new PresetShape(AccessoryShape.Polygon, new[] { V(-0.75f, 0.7f), V(0.75f, 0.7f), V(0.75f, 1.05f), V(-0.75f, 1.05f) }),
            new PresetShape(AccessoryShape.Polygon, new[] { V(-0.75f, 1.0f), V(-0.35f, 1.0f), V(-0.7f, 1.6f) }),
            new PresetShape(AccessoryShape.Polygon, new[] { V(-0.3f, 1.0f), V(0.3f, 1.0f), V(0f, 1.75f) }),
            new PresetShape(AccessoryShape.Polygon, new[] { V(0.35f, 1.0f), V(0.75f, 1.0f), V(0.7f, 1.6f) }),
        },
        "horns" => new[]
        {
            new PresetShape(AccessoryShape.Polygon, new[] { V(0.2f, 0.85f), V(0.7f, 0.62f), V(1.05f, 1.75f) }),
            new PresetShape(AccessoryShape.Polygon, new[] { V(-0.3f, 0.85f), V(-0.75f, 0.55f), V(-0.95f, 1.7f) }, Shade: 0.8f),
        },
        "ears" => new[]
        {
            new PresetShape(AccessoryShape.Polygon, new[] { V(0.15f, 0.9f), V(0.75f, 0.6f), V(0.6f, 1.55f) }),
            new PresetShape(AccessoryShape.Polygon, new[] { V(-0.2f, 0.92f), V(-0.75f, 0.6f), V(-0.55f, 1.55f) }, Shade: 0.8f),
        },
        "mask" => new[]
        {
            new PresetShape(AccessoryShape.Polygon, new[] { V(-1.0f, 0.05f), V(1.08f, 0.0f), V(1.08f, 0.45f), V(-1.0f, 0.42f) }),
        },
        "headband" => new[]
        {
            new PresetShape(AccessoryShape.Polygon, new[] { V(-1.03f, 0.3f), V(1.03f, 0.3f), V(1.0f, 0.58f), V(-1.0f, 0.58f) }),
            new PresetShape(AccessoryShape.Polygon, new[] { V(-0.95f, 0.38f), V(-0.95f, 0.55f), V(-1.9f, 0.1f), V(-1.75f, -0.1f) }, Shade: 0.85f),
        },
        "halo" => new[]
        {
            new PresetShape(AccessoryShape.Line, new[] { V(-0.8f, 1.55f), V(0.8f, 1.55f) }, Width: 0.22f),
        },
        "cape" => new[]
        {
            new PresetShape(AccessoryShape.Polygon, new[] { V(-0.02f, 0.5f), V(-0.13f, 0.47f), V(-0.5f, -0.38f), V(-0.12f, -0.32f) }, Behind: true, OnChest: true),
        },
        _ => null,
    };
}

// ---- the shapes skin files hold (content/Figures/Skins) ----

public sealed class SkinLibraryData
{
    public string? Comment { get; set; }
    public string Rig { get; set; } = "";
    public List<SkinData> Skins { get; set; } = new();
}

/// <summary>
/// The initial values stand in for properties absent from the JSON. Name has no usable default:
/// Build refuses a blank one.
/// </summary>
public sealed class SkinData
{
    public string Name { get; set; } = "";
    public string Line { get; set; } = "#1D1D1F";
    public float Width { get; set; } = 0.09f;
    public HeadShape Head { get; set; } = HeadShape.Circle;
    public string HeadFill { get; set; } = "#FFFFFF";
    public float HeadScale { get; set; } = 1f;
    public bool Eyes { get; set; } = true;
    public string? EyeColor { get; set; }
    /// <summary>By bone name or bone group ("arm", "leg").</summary>
    public Dictionary<string, string> Colors { get; set; } = new();
    public List<AccessoryData> Accessories { get; set; } = new();
}

public sealed class AccessoryData
{
    /// <summary>hat, cap, crown, horns, ears, mask, headband, halo or cape; or none for a shape of <see cref="Points"/>.</summary>
    public string? Preset { get; set; }
    /// <summary>
    /// When null, a preset picks its own bone and a custom shape goes on the head, which fails on a
    /// rig without one.
    /// </summary>
    public string? Bone { get; set; }
    public AccessoryShape Shape { get; set; } = AccessoryShape.Polygon;
    /// <summary>
    /// Each entry is an [x, y] pair, in head units on the head bone and in metres elsewhere.
    /// </summary>
    public List<float[]> Points { get; set; } = new();
    public float Radius { get; set; }
    public float Width { get; set; } = 0.05f;
    public string? Color { get; set; }
    public bool Behind { get; set; }
    /// <summary>
    /// Applies to presets only; zero or less counts as 1. Custom points are used as written.
    /// </summary>
    public float Scale { get; set; } = 1f;
}
