using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Inkblade.Engine;

/// <summary>
/// Key-value preferences: ints, 32-bit floats, strings, with defaults. Get it with
/// <c>runtime.GetSystem&lt;PreferenceStore&gt;()</c>. Kept in "prefs.json" in the data folder (memory only
/// when the runtime has none), loaded on attach, saved about a second of real time after the last change,
/// by <see cref="Save"/> and on shutdown. A key keeps the type it was last set with.
/// </summary>
public sealed class PreferenceStore : EngineSystem
{
    public const string FileName = "prefs.json";

    /// <summary>Real seconds of quiet after a change before the file is written.</summary>
    public const float SaveDelaySeconds = 1f;

    /// <summary>A store changed every frame still reaches the disk this often.</summary>
    public const float MaxSaveDelaySeconds = 5f;

    enum Kind : byte { Int, Float, String }

    struct Value
    {
        public Kind Kind;
        public int I;
        public float F;
        public string? S;
    }

    readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    string? _path;
    bool _dirty;
    bool _saveFailed;
    double _firstChangeAt, _lastChangeAt;

    /// <summary>The file, or null when the store lives in memory only.</summary>
    public string? FilePath => _path;

    /// <summary>Changes not yet written.</summary>
    public bool HasUnsavedChanges => _dirty;

    public int Count => _values.Count;

    protected override void OnAttach()
    {
        var dir = Runtime.Options.DataDir;
        if (string.IsNullOrEmpty(dir)) return;
        _path = Path.Combine(Path.GetFullPath(dir), FileName);
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S! : defaultValue;

    public void SetInt(string key, int value)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        if (existed && slot.Kind == Kind.Int && slot.I == value) return;
        slot = new Value { Kind = Kind.Int, I = value };
        MarkChanged();
    }

    public void SetFloat(string key, float value)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        // Bitwise: -0 and NaN payloads are kept as given.
        if (existed && slot.Kind == Kind.Float && BitConverter.SingleToInt32Bits(slot.F) == BitConverter.SingleToInt32Bits(value)) return;
        slot = new Value { Kind = Kind.Float, F = value };
        MarkChanged();
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        if (existed && slot.Kind == Kind.String && string.Equals(slot.S, value, StringComparison.Ordinal)) return;
        slot = new Value { Kind = Kind.String, S = value };
        MarkChanged();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) MarkChanged();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        MarkChanged();
    }

    /// <summary>Writes pending changes now.</summary>
    public void Save()
    {
        if (!_dirty) return;
        if (_path == null) { _dirty = false; return; }
        try
        {
            AtomicFile.WriteAllBytes(_path, Serialize());
            _dirty = false;
            _saveFailed = false;
        }
        catch (Exception e)
        {
            // A failed save must not take the game down. Keep the changes and try again after the next delay; one line per run of failures.
            if (!_saveFailed) Log.Error($"preferences not saved to '{_path}': {e.Message}");
            _saveFailed = true;
            double now = Runtime.Time.RealtimeSinceStartup;
            _firstChangeAt = _lastChangeAt = now;
        }
    }

    public override void EndFrame()
    {
        if (!_dirty) return;
        double now = Runtime.Time.RealtimeSinceStartup;
        if (now - _lastChangeAt >= SaveDelaySeconds || now - _firstChangeAt >= MaxSaveDelaySeconds) Save();
    }

    public override void Shutdown() => Save();

    void MarkChanged()
    {
        double now = Runtime?.Time.RealtimeSinceStartup ?? 0f;
        if (!_dirty) _firstChangeAt = now;
        _lastChangeAt = now;
        _dirty = true;
    }

    // File shape: {"ints":{"k":1},"floats":{"k":1},"strings":{"k":"v"}}. The section carries the type,
    // so int 1 and float 1 come back as what they were.
    byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256 + _values.Count * 32);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, Kind.Int, "ints");
            WriteSection(w, Kind.Float, "floats");
            WriteSection(w, Kind.String, "strings");
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    void WriteSection(Utf8JsonWriter w, Kind kind, string name)
    {
        w.WriteStartObject(name);
        Span<char> chars = stackalloc char[32];
        foreach (var (key, v) in _values)
        {
            if (v.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, v.I); break;
                case Kind.String: w.WriteString(key, v.S); break;
                case Kind.Float:
                    if (float.IsFinite(v.F))
                    {
                        // Shortest text that parses back to the same 32-bit value (never widened to double).
                        v.F.TryFormat(chars, out int n, "R", CultureInfo.InvariantCulture);
                        w.WritePropertyName(key);
                        w.WriteRawValue(chars[..n], skipInputValidation: false);
                    }
                    else w.WriteString(key, float.IsNaN(v.F) ? "NaN" : v.F > 0 ? "Infinity" : "-Infinity");
                    break;
            }
        }
        w.WriteEndObject();
    }

    void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(_path)) return;
            bytes = File.ReadAllBytes(_path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: stay in memory so the file is not overwritten with an empty store.
            Log.Error($"preferences could not be read from '{_path}' ({e.Message}); changes this session stay in memory");
            _path = null;
            return;
        }

        string? problem = Parse(bytes, _values);
        if (problem == null) return;
        _values.Clear();
        var aside = AtomicFile.SetAside(_path!);
        Log.Error(aside != null
            ? $"preferences file '{_path}' is damaged ({problem}); moved to '{aside}', starting empty"
            : $"preferences file '{_path}' is damaged ({problem}); starting empty");
    }

    /// <summary>Fills <paramref name="into"/> and answers null, or answers what is wrong with the file.</summary>
    static string? Parse(byte[] bytes, Dictionary<string, Value> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            foreach (var section in root.EnumerateObject())
            {
                Kind kind = section.Name switch
                {
                    "ints" => Kind.Int,
                    "floats" => Kind.Float,
                    "strings" => Kind.String,
                    _ => (Kind)255,
                };
                if (kind == (Kind)255) return $"unknown section '{section.Name}'";
                if (section.Value.ValueKind != JsonValueKind.Object) return $"section '{section.Name}' is not an object";
                foreach (var p in section.Value.EnumerateObject())
                {
                    var e = p.Value;
                    Value v;
                    switch (kind)
                    {
                        case Kind.Int:
                            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i)) return $"'{p.Name}' is not an int";
                            v = new Value { Kind = Kind.Int, I = i };
                            break;
                        case Kind.Float:
                            if (!TryReadFloat(e, out float f)) return $"'{p.Name}' is not a float";
                            v = new Value { Kind = Kind.Float, F = f };
                            break;
                        default:
                            if (e.ValueKind != JsonValueKind.String) return $"'{p.Name}' is not a string";
                            v = new Value { Kind = Kind.String, S = e.GetString()! };
                            break;
                    }
                    into[p.Name] = v;
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }
    }

    static bool TryReadFloat(JsonElement e, out float f)
    {
        f = 0;
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Parsed straight to float from the text, so the written shortest form comes back bit for bit.
            return e.TryGetSingle(out f) && float.IsFinite(f);
        }
        if (e.ValueKind != JsonValueKind.String) return false;
        switch (e.GetString())
        {
            case "NaN": f = float.NaN; return true;
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
            default: return false;
        }
    }
}
