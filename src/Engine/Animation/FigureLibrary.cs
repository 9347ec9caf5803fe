using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Inkblade.Engine;

/// <summary>A rig with its clips, skins and state machine: everything one kind of figure needs.</summary>
public sealed class FigureSet
{
    readonly Dictionary<string, AnimationClip> _clips;
    readonly List<FigureSkin> _skins;

    public FigureSet(Rig rig, IEnumerable<AnimationClip> clips, IEnumerable<FigureSkin> skins, AnimatorController? controller)
    {
        Rig = rig;
        _clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var c in clips)
            if (!_clips.TryAdd(c.Name, c)) throw new InvalidDataException($"rig '{rig.Name}' has two clips named '{c.Name}'");
        _skins = skins.ToList();
        var dup = _skins.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new InvalidDataException($"rig '{rig.Name}' has two skins named '{dup.Key}'");
        Controller = controller;
    }

    public Rig Rig { get; }
    public IReadOnlyDictionary<string, AnimationClip> Clips => _clips;
    /// <summary>In file order; the first is the default.</summary>
    public IReadOnlyList<FigureSkin> Skins => _skins;
    public AnimatorController? Controller { get; }

    public AnimationClip? FindClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    public FigureSkin? FindSkin(string name)
    {
        foreach (var s in _skins) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Puts an animator (with this set's state machine) and a figure renderer on an object, or reuses the ones there,
    /// and dresses the figure in a skin (the first when none is named or the name is unknown).
    /// </summary>
    public FigureRenderer AddTo(GameObject go, string? skin = null)
    {
        var anim = go.GetComponent<Animator>() ?? go.AddComponent<Animator>();
        var fig = go.GetComponent<FigureRenderer>() ?? go.AddComponent<FigureRenderer>();
        fig.Set = this;
        var look = skin == null ? null : FindSkin(skin);
        if (skin != null && look == null) Log.Warning($"figure '{go.Name}': no skin '{skin}' in '{Rig.Name}', using the first");
        fig.Setup(Rig, look ?? (_skins.Count > 0 ? _skins[0] : null));
        anim.Figure = fig;
        if (Controller != null && anim.Controller != Controller) anim.Controller = Controller;
        return fig;
    }
}

/// <summary>
/// Loads figure data from the content folder and keeps it for the runtime:
/// Figures/Rigs/{rig}, Figures/Clips/{rig} (and every file under Figures/Clips/{rig}/), Figures/Skins/{rig}
/// (and under Figures/Skins/{rig}/), Figures/Controllers/{name}. A set named like its rig uses the state machine of
/// the same name when there is one.
/// </summary>
public sealed class FigureLibrary : EngineSystem
{
    readonly Dictionary<string, FigureSet?> _sets = new(StringComparer.Ordinal);

    // A built set is read-only (rig, clips, skins and state machine keep no per-figure state), so the runtimes of one
    // process that read the same content folder share it: a test run starts hundreds of games.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string root, string name), FigureSet> Built = new();

    /// <summary>The set, loaded once; null (and an error in the log) when its files are missing or malformed.</summary>
    public FigureSet? GetSet(string name)
    {
        if (_sets.TryGetValue(name, out var set)) return set;
        var key = (Runtime.Content.Root, name);
        if (Built.TryGetValue(key, out var shared)) return _sets[name] = shared;
        // in play a bad clip or skin drops itself only (logged), so one bad entry cannot hide every figure
        try { set = Built.GetOrAdd(key, LoadSet(Runtime.Content, name, problem => Log.Error($"figure set '{name}': {Log.Clean(problem, 400)}"))); }
        catch (Exception e) when (e is InvalidDataException or FileNotFoundException)
        {
            Log.Error($"figure set '{name}': {Log.Clean(e.Message, 400)}");
            set = null;
        }
        _sets[name] = set;
        return set;
    }

    /// <summary>
    /// Reads a set; throws with the file and the fault named (for validation). With <paramref name="dropped"/>, a clip
    /// or skin that cannot be built, and a null key of a clip, are told to it and left out instead; the rig and the
    /// state machine are whole or refused.
    /// </summary>
    public static FigureSet LoadSet(ContentStore content, string rigName, Action<string>? dropped = null)
    {
        var rig = ParseRig(content.LoadRequired<RigData>($"Figures/Rigs/{rigName}"), $"Figures/Rigs/{rigName}");
        var clips = new List<AnimationClip>();
        var byName = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var path in FilesOf(content, "Figures/Clips", rigName))
        {
            var lib = content.LoadRequired<ClipLibraryData>(path);
            if (lib.Rig != rig.Name) throw new InvalidDataException($"'{path}' is for rig '{lib.Rig}', not '{rig.Name}'");
            foreach (var c in Entries(lib.Clips, path, "clips", dropped))
            {
                // a repeated name is refused before its clip is built: a file of one clip repeated stops at the second
                if (c.Name != null && byName.ContainsKey(c.Name)) throw new InvalidDataException($"rig '{rig.Name}' has two clips named '{c.Name}'");
                AnimationClip clip;
                try { clip = ParseClip(c, rig, path, dropped); }
                catch (InvalidDataException e) when (dropped != null)
                {
                    dropped(e.Message + "; the clip is left out");
                    continue;
                }
                byName[clip.Name] = clip;
                clips.Add(clip);
            }
        }
        var skins = new List<FigureSkin>();
        foreach (var path in FilesOf(content, "Figures/Skins", rigName))
        {
            var lib = content.LoadRequired<SkinLibraryData>(path);
            if (lib.Rig != rig.Name) throw new InvalidDataException($"'{path}' is for rig '{lib.Rig}', not '{rig.Name}'");
            foreach (var s in Entries(lib.Skins, path, "skins", dropped))
            {
                s.Colors ??= new();
                s.Accessories = Entries(s.Accessories, path, $"skin '{s.Name}' accessories", dropped).ToList();
                FigureSkin skin;
                try { skin = FigureSkin.Build(s, rig); }
                catch (Exception e) when (dropped != null && e is InvalidDataException or ArgumentException or NullReferenceException)
                {
                    dropped($"'{path}': skin '{s.Name}': {e.Message}; the skin is left out");
                    continue;
                }
                skins.Add(skin);
            }
        }
        AnimatorController? controller = null;
        string cpath = $"Figures/Controllers/{rigName}";
        if (content.Exists(cpath))
        {
            var data = content.LoadRequired<AnimatorControllerData>(cpath);
            if (data.Rig != null && data.Rig != rig.Name) throw new InvalidDataException($"'{cpath}' is for rig '{data.Rig}', not '{rig.Name}'");
            try { controller = AnimatorController.Build(data, n => byName.TryGetValue(n, out var c) ? c : null); }
            catch (Exception e) when (e is InvalidDataException or NullReferenceException or ArgumentException)
            {
                throw new InvalidDataException($"'{cpath}': {e.Message}", e);
            }
        }
        return new FigureSet(rig, clips, skins, controller);
    }

    /// <summary>The entries of a list from a file; a missing list is empty, a null entry is refused with its file and place.</summary>
    static IEnumerable<T> Entries<T>(List<T>? list, string where, string field, Action<string>? dropped = null) where T : class
    {
        if (list == null) yield break;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is { } entry) yield return entry;
            else if (dropped != null) dropped($"'{where}': {field}[{i}] is null; it is left out");
            else throw new InvalidDataException($"'{where}': {field}[{i}] is null");
        }
    }

    static IEnumerable<string> FilesOf(ContentStore content, string folder, string rig)
    {
        string main = $"{folder}/{rig}";
        if (content.Exists(main)) yield return main;
        foreach (var p in content.List(main)) yield return p;
    }

    public static Rig ParseRig(RigData data, string where)
    {
        try
        {
            var bones = Entries(data.Bones, where, "bones").Select(b => new BoneSpec(b.Name, b.Parent, b.Length, b.Angle, b.At, Vec(b.Offset, where),
                b.Style, b.Width, b.Draw, b.Group)).ToList();
            var points = Entries(data.Points, where, "points").Select(p => new PointSpec(p.Name ?? "", p.Bone ?? "", p.Along, Vec(p.Offset, where), p.Angle)).ToList();
            return Rig.Build(data.Name, bones, points, data.Head, data.HeadRadius);
        }
        catch (InvalidDataException e) { throw new InvalidDataException($"'{where}': {e.Message}", e); }
    }

    /// <summary>A clip of a rig from its data: keys as [time, angle] or [time, angle, x, y] per bone, times normalised.</summary>
    public static AnimationClip ParseClip(ClipData data, Rig rig, string where, Action<string>? dropped = null)
    {
        string what = $"'{where}': clip '{data.Name}'";
        var tracks = new List<BoneTrack>();
        foreach (var (bone, given) in data.Keys ?? new())
        {
            var keys = given;
            int bi = rig.IndexOf(bone);
            if (bi < 0) throw new InvalidDataException($"{what} keys a missing bone '{bone}'");
            if (keys != null && keys.Contains(null!))
            {
                if (dropped == null) throw new InvalidDataException($"{what}: bone '{bone}' has a key that is null");
                dropped($"{what}: bone '{bone}' has a key that is null; it is left out");
                keys = keys.Where(k => k != null).ToList();
            }
            if (keys == null || keys.Count == 0) throw new InvalidDataException($"{what}: bone '{bone}' has no keys");
            int width = keys[0].Length;
            if (width != 2 && width != 4) throw new InvalidDataException($"{what}: bone '{bone}' keys are [time, angle] or [time, angle, x, y]");
            var list = new List<BoneKey>();
            foreach (var k in keys)
            {
                if (k.Length != width) throw new InvalidDataException($"{what}: bone '{bone}' mixes key shapes");
                if (!(k[0] >= 0 && k[0] <= 1)) throw new InvalidDataException($"{what}: bone '{bone}' has a key outside 0..1");
                if (k.Any(x => !float.IsFinite(x))) throw new InvalidDataException($"{what}: bone '{bone}' has a key that is not a number");
                list.Add(new BoneKey(k[0], k[1], width == 4 ? new Vector2(k[2], k[3]) : Vector2.Zero));
            }
            tracks.Add(new BoneTrack(bi, list, width == 4));
        }
        var events = new List<AnimationEvent>();
        foreach (var e in data.Events ?? new())
        {
            if (e == null) throw new InvalidDataException($"{what} has a null event");
            if (string.IsNullOrWhiteSpace(e.Function)) throw new InvalidDataException($"{what} has an event without a function");
            if (!(e.Time >= 0 && e.Time <= 1)) throw new InvalidDataException($"{what}: event '{e.Function}' is outside 0..1");
            int args = (e.Int.HasValue ? 1 : 0) + (e.Float.HasValue ? 1 : 0) + (e.String != null ? 1 : 0);
            if (args > 1) throw new InvalidDataException($"{what}: event '{e.Function}' has more than one argument");
            events.Add(e.Int.HasValue ? new AnimationEvent(e.Time, e.Function, e.Int.Value)
                : e.Float.HasValue ? new AnimationEvent(e.Time, e.Function, e.Float.Value)
                : e.String != null ? new AnimationEvent(e.Time, e.Function, e.String)
                : new AnimationEvent(e.Time, e.Function));
        }
        try { return new AnimationClip(data.Name, data.Length, data.Loop, events, tracks, data.Interpolation); }
        catch (ArgumentException e) { throw new InvalidDataException($"'{where}': {e.Message}", e); }
    }

    static Vector2 Vec(float[]? v, string where) => v switch
    {
        null => Vector2.Zero,
        { Length: 2 } => new Vector2(v[0], v[1]),
        _ => throw new InvalidDataException($"'{where}': an offset is an [x, y] pair"),
    };
}

// ---- the shapes rig and clip files hold ----

public sealed class RigData
{
    public string? Comment { get; set; }
    public string Name { get; set; } = "";
    public List<BoneData> Bones { get; set; } = new();
    public List<PointData> Points { get; set; } = new();
    /// <summary>The bone drawn as the head.</summary>
    public string? Head { get; set; }
    public float HeadRadius { get; set; }
}

public sealed class BoneData
{
    public string Name { get; set; } = "";
    public string? Parent { get; set; }
    public float Length { get; set; }
    /// <summary>Rest angle, degrees from the parent's direction (a root's from +x).</summary>
    public float Angle { get; set; }
    public float At { get; set; } = 1f;
    public float[]? Offset { get; set; }
    [JsonConverter(typeof(JsonStringEnumConverter<BoneStyle>))]
    public BoneStyle Style { get; set; } = BoneStyle.Line;
    public float Width { get; set; } = 1f;
    /// <summary>Drawing order; lower is further back.</summary>
    public int Draw { get; set; }
    public string? Group { get; set; }
}

public sealed class PointData
{
    public string Name { get; set; } = "";
    public string Bone { get; set; } = "";
    public float Along { get; set; } = 1f;
    public float[]? Offset { get; set; }
    public float Angle { get; set; }
}

public sealed class ClipLibraryData
{
    public string? Comment { get; set; }
    public string Rig { get; set; } = "";
    public List<ClipData> Clips { get; set; } = new();
}

public sealed class ClipData
{
    public string Name { get; set; } = "";
    public float Length { get; set; } = 1f;
    public bool Loop { get; set; }
    [JsonConverter(typeof(JsonStringEnumConverter<ClipInterpolation>))]
    public ClipInterpolation Interpolation { get; set; } = ClipInterpolation.Smooth;
    public Dictionary<string, List<float[]>> Keys { get; set; } = new();
    public List<EventData> Events { get; set; } = new();
}

public sealed class EventData
{
    public float Time { get; set; }
    public string Function { get; set; } = "";
    public int? Int { get; set; }
    public float? Float { get; set; }
    public string? String { get; set; }
}

/// <summary>Parses figure data from text (tests, tools); content files go through <see cref="FigureLibrary"/>.</summary>
public static class FigureJson
{
    public static T Parse<T>(string json) where T : class =>
        JsonSerializer.Deserialize<T>(json, ContentStore.JsonOptions) ?? throw new InvalidDataException("empty JSON");
}
