using System.Numerics;

namespace Inkblade.Engine;

/// <summary>How a bone is drawn.</summary>
public enum BoneStyle
{
    /// <summary>A stroke from the bone's start to its end.</summary>
    Line,
    /// <summary>A round blob at the bone's start (fists, tails' tips).</summary>
    Dot,
    /// <summary>Not drawn (roots, helpers).</summary>
    None,
}

/// <summary>
/// One bone. A child starts <see cref="At"/> of the way along its parent, moved by <see cref="RestOffset"/> in the
/// parent's frame (y along the parent, x to its right: forward for an upright bone of a figure facing right).
/// <see cref="RestAngle"/> is relative to the parent's direction; a root's is relative to +x of the figure.
/// </summary>
public sealed class Bone
{
    internal Bone(int index, string name, int parent, float length, float restAngle, float at, Vector2 restOffset,
        BoneStyle style, float width, int drawOrder, string? group)
    {
        Index = index; Name = name; Parent = parent; Length = length; RestAngle = restAngle; At = at;
        RestOffset = restOffset; Style = style; Width = width; DrawOrder = drawOrder; Group = group;
    }

    public int Index { get; }
    public string Name { get; }
    /// <summary>Index of the parent bone, -1 for a root. Parents always come before their children.</summary>
    public int Parent { get; }
    public float Length { get; }
    public float RestAngle { get; }
    public float At { get; }
    public Vector2 RestOffset { get; }
    public BoneStyle Style { get; }
    /// <summary>Stroke width as a factor of the skin's line width.</summary>
    public float Width { get; }
    /// <summary>Lower draws first (further from the viewer).</summary>
    public int DrawOrder { get; }
    /// <summary>Optional family name ("arm", "leg") that skins colour as one.</summary>
    public string? Group { get; }
}

/// <summary>A named point fixed on a bone (hands, head top, muzzles, mouths); its +x runs along the bone.</summary>
public sealed class AttachmentPoint
{
    public AttachmentPoint(string name, int bone, float along = 1f, Vector2 offset = default, float angle = 0f)
    {
        Name = name; Bone = bone; Along = along; Offset = offset; Angle = angle;
    }

    public string Name { get; }
    public int Bone { get; }
    /// <summary>Fraction of the bone's length from its start.</summary>
    public float Along { get; }
    /// <summary>In the bone's frame (y along the bone, x to its right).</summary>
    public Vector2 Offset { get; }
    /// <summary>Degrees added to the bone's direction.</summary>
    public float Angle { get; }
}

/// <summary>Declaration of one bone, for <see cref="Rig.Build"/>.</summary>
public sealed record BoneSpec(string Name, string? Parent, float Length, float Angle,
    float At = 1f, Vector2 Offset = default, BoneStyle Style = BoneStyle.Line, float Width = 1f, int DrawOrder = 0, string? Group = null);

/// <summary>Declaration of one attachment point, for <see cref="Rig.Build"/>.</summary>
public sealed record PointSpec(string Name, string Bone, float Along = 1f, Vector2 Offset = default, float Angle = 0f);

/// <summary>
/// A skeleton: bones in parent-first order and attachment points. Figure space has its origin where the figure
/// stands, y up, facing +x; mirroring comes from the object's transform.
/// </summary>
public sealed class Rig
{
    readonly Bone[] _bones;
    readonly AttachmentPoint[] _points;
    readonly Dictionary<string, int> _index;

    Rig(string name, Bone[] bones, AttachmentPoint[] points, int head, float headRadius)
    {
        Name = name;
        _bones = bones;
        _points = points;
        Head = head;
        HeadRadius = headRadius;
        _index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < bones.Length; i++) _index[bones[i].Name] = i;
        DrawOrder = Enumerable.Range(0, bones.Length).OrderBy(i => bones[i].DrawOrder).ThenBy(i => i).ToArray();
    }

    public string Name { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    public int BoneCount => _bones.Length;
    public IReadOnlyList<AttachmentPoint> Points => _points;
    /// <summary>The bone drawn as the head (its start is the neck, its centre the head's), -1 when there is none.</summary>
    public int Head { get; }
    /// <summary>Head radius when no skin says otherwise; half the head bone's length by default.</summary>
    public float HeadRadius { get; }
    /// <summary>Bone indices in drawing order.</summary>
    internal int[] DrawOrder { get; }
    internal Bone[] BoneArray => _bones;

    public int IndexOf(string name) => _index.TryGetValue(name, out int i) ? i : -1;

    public AttachmentPoint? FindPoint(string name)
    {
        for (int i = 0; i < _points.Length; i++) if (_points[i].Name == name) return _points[i];
        return null;
    }

    /// <summary>Builds a rig; bones may be declared in any order but every parent must exist and there may be no cycle.</summary>
    public static Rig Build(string name, IReadOnlyList<BoneSpec> bones, IReadOnlyList<PointSpec>? points = null,
        string? head = null, float headRadius = 0f)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new InvalidDataException("a rig needs a name");
        if (bones.Count == 0) throw new InvalidDataException($"rig '{name}' has no bones");
        var byName = new Dictionary<string, BoneSpec>(StringComparer.Ordinal);
        foreach (var b in bones)
        {
            if (string.IsNullOrWhiteSpace(b.Name)) throw new InvalidDataException($"rig '{name}' has a bone without a name");
            if (!byName.TryAdd(b.Name, b)) throw new InvalidDataException($"rig '{name}' declares bone '{b.Name}' twice");
            if (b.Length < 0 || !float.IsFinite(b.Length)) throw new InvalidDataException($"rig '{name}': bone '{b.Name}' has a bad length");
        }
        // parents first, keeping the declared order otherwise
        var ordered = new List<BoneSpec>(bones.Count);
        var placed = new HashSet<string>(StringComparer.Ordinal);
        while (ordered.Count < bones.Count)
        {
            int before = ordered.Count;
            foreach (var b in bones)
            {
                if (placed.Contains(b.Name)) continue;
                if (b.Parent != null && !byName.ContainsKey(b.Parent))
                    throw new InvalidDataException($"rig '{name}': bone '{b.Name}' names a missing parent '{b.Parent}'");
                if (b.Parent == null || placed.Contains(b.Parent)) { ordered.Add(b); placed.Add(b.Name); }
            }
            if (ordered.Count == before) throw new InvalidDataException($"rig '{name}': its bones' parents form a cycle");
        }
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < ordered.Count; i++) index[ordered[i].Name] = i;
        var arr = new Bone[ordered.Count];
        for (int i = 0; i < ordered.Count; i++)
        {
            var b = ordered[i];
            arr[i] = new Bone(i, b.Name, b.Parent == null ? -1 : index[b.Parent], b.Length, b.Angle, b.At, b.Offset,
                b.Style, b.Width, b.DrawOrder, b.Group);
        }
        var pts = new List<AttachmentPoint>();
        foreach (var p in points ?? Array.Empty<PointSpec>())
        {
            if (!index.TryGetValue(p.Bone, out int bi)) throw new InvalidDataException($"rig '{name}': point '{p.Name}' names a missing bone '{p.Bone}'");
            if (pts.Any(q => q.Name == p.Name)) throw new InvalidDataException($"rig '{name}' declares point '{p.Name}' twice");
            pts.Add(new AttachmentPoint(p.Name, bi, p.Along, p.Offset, p.Angle));
        }
        int h = -1;
        if (head != null && !index.TryGetValue(head, out h)) throw new InvalidDataException($"rig '{name}': head bone '{head}' is missing");
        float hr = headRadius > 0 ? headRadius : h >= 0 ? arr[h].Length * 0.5f : 0f;
        return new Rig(name, arr, pts.ToArray(), h, hr);
    }
}
