namespace Inkblade.Engine;

/// <summary>
/// The 32 physics layers of one runtime: names by index and the layer-collision matrix.
/// "Default" (0) and "Ground" (1) always exist; the game registers the rest by name.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int Ground = 1;
    public const string DefaultName = "Default";
    public const string GroundName = "Ground";

    readonly string?[] _names = new string?[Count];
    // bit j of row i: layer i collides with layer j (kept symmetric)
    readonly int[] _collides = new int[Count];

    public PhysicsLayers()
    {
        _names[Default] = DefaultName;
        _names[Ground] = GroundName;
        Array.Fill(_collides, ~0);
    }

    /// <summary>Bumped whenever the matrix changes, so fixtures can be re-filtered lazily.</summary>
    internal int MatrixVersion { get; private set; }

    /// <summary>Index of the named layer, registering it at the first free index when new; -1 when all 32 are taken.</summary>
    public int Register(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int existing = NameToLayer(name);
        if (existing >= 0) return existing;
        for (int i = 0; i < Count; i++)
        {
            if (_names[i] != null) continue;
            _names[i] = name;
            return i;
        }
        Log.Error($"physics layers: no free layer for '{name}'");
        return -1;
    }

    /// <summary>Names a layer at a fixed index (layer numbers stored in content stay stable).</summary>
    public void Register(string name, int layer)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        CheckLayer(layer);
        int existing = NameToLayer(name);
        if (existing == layer) return;
        if (existing >= 0) throw new InvalidOperationException($"layer '{name}' is already {existing}");
        if (_names[layer] != null) throw new InvalidOperationException($"layer {layer} is already '{_names[layer]}'");
        _names[layer] = name;
    }

    /// <summary>-1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>Empty when the layer has no name.</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? _names[layer] ?? "" : "";

    /// <summary>A mask of the named layers. An unknown name adds nothing and is logged, since a typo would silently blind a probe.</summary>
    public LayerMask GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l < 0) { Log.Warning($"physics layers: unknown layer '{n}'"); continue; }
            mask |= 1 << l;
        }
        return new LayerMask(mask);
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (GetIgnoreLayerCollision(a, b) == ignore) return;
        if (ignore)
        {
            _collides[a] &= ~(1 << b);
            _collides[b] &= ~(1 << a);
        }
        else
        {
            _collides[a] |= 1 << b;
            _collides[b] |= 1 << a;
        }
        MatrixVersion++;
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_collides[a] & (1 << b)) == 0;
    }

    internal bool Collides(int a, int b) => (_collides[Clamp(a)] & (1 << Clamp(b))) != 0;

    /// <summary>The layers that layer <paramref name="layer"/> collides with, as bits.</summary>
    internal int CollisionMaskOf(int layer) => _collides[Clamp(layer)];

    /// <summary>An object layer outside 0..31 is treated as Default rather than wrapping the shift.</summary>
    internal static int Clamp(int layer) => (uint)layer < Count ? layer : Default;

    static void CheckLayer(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
    }
}

/// <summary>A set of physics layers as bits (bit n = layer n).</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public LayerMask(int value) { Value = value; }

    public int Value { get; }

    public static LayerMask Everything => new(~0);
    public static LayerMask Nothing => default;

    public bool Contains(int layer) => (uint)layer < PhysicsLayers.Count && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>Mask of the named layers of the current runtime.</summary>
    public static LayerMask GetMask(params string[] names) => Layers.GetMask(names);

    public static int NameToLayer(string name) => Layers.NameToLayer(name);
    public static string LayerToName(int layer) => Layers.LayerToName(layer);

    static PhysicsLayers Layers => Runtime.Current.GetSystem<PhysicsSystem>().Layers;

    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
