using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Inkblade.Engine;

/// <summary>
/// Key-value preferences: ints, 32-bit floats, strings, with defaults. Get it with
/// <c>runtime.GetSystem&lt;PreferenceStore&gt;()</c>. Kept in "prefs.json" in the data folder (memory only
/// when the runtime has none), loaded on attach, written within about a second of a change, by
/// <see cref="Save"/> and on shutdown. A key keeps the type it was last set with.
/// </summary>
public sealed class PreferenceStore : EngineSystem
{
    public const string FileName = "prefs.json";

    /// <summary>Real seconds of quiet after a change before the file is written.</summary>
    public const float SaveDelaySeconds = 0.25f;
    /// <summary>The largest preference file read (a 100 MB store still loads).</summary>
    public const long MaxFileBytes = 128L * 1024 * 1024;

    /// <summary>A store changed every frame still reaches the disk this often: the most a kill can lose.</summary>
    public const float MaxSaveDelaySeconds = 1f;

    enum Kind : byte { Int, Float, String }

    struct Value
    {
        public Kind Kind;
        public int I;
        public float F;
        public string? S;
        // a string made only when it is read or written (S is null until then)
        public Func<string>? Make;
    }

    readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    // keys whose string is still to be made
    readonly List<string> _deferred = new();
    string? _path;
    bool _dirty;
    bool _saveFailed;
    double _firstChangeAt, _lastChangeAt;
    // the one write in flight on a worker; harvested on the main thread
    Task<Exception?>? _writing;

    /// <summary>The file, or null when the store lives in memory only.</summary>
    public string? FilePath => _path;

    /// <summary>Changes not yet on disk (a write still in flight counts).</summary>
    public bool HasUnsavedChanges => _dirty || _writing != null;

    public int Count => _values.Count;

    /// <summary>A write is running on its worker.</summary>
    internal bool IsWriting => _writing is { IsCompleted: false };

    /// <summary>
    /// What could not be read from the file at start (null when it read cleanly); the damaged file was set aside.
    /// The game tells the player once.
    /// </summary>
    public string? LoadProblem { get; private set; }

    protected override void OnAttach()
    {
        var dir = Runtime.Options.DataDir;
        if (string.IsNullOrEmpty(dir))
        {
            // a folder we may read but not write: the saves it holds are the player's, read and kept in memory
            if (Runtime.Options.ReadOnlySavesDir is { Length: > 0 } readOnly)
            {
                _path = Path.Combine(Path.GetFullPath(readOnly), FileName);
                Load();
                _path = null;
            }
            return;
        }
        _path = Path.Combine(Path.GetFullPath(dir), FileName);
        AtomicFile.SweepStaleTemporaries(_path);
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "")
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(_values, key);
        if (Unsafe.IsNullRef(ref slot) || slot.Kind != Kind.String) return defaultValue;
        if (slot.Make != null) MakeText(ref slot);
        return slot.S!;
    }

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

    /// <summary>
    /// Sets <paramref name="key"/> to the text <paramref name="make"/> gives, asked for only when the key is read or
    /// the store writes: a record changed many times between two writes (a mission list at every kill) is made once.
    /// Set it again whenever what it says has changed; it counts as a change like any other.
    /// <paramref name="make"/> runs on the main thread and must not throw.
    /// </summary>
    public void SetString(string key, Func<string> make)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        if (!_deferred.Contains(key)) _deferred.Add(key);
        slot = new Value { Kind = Kind.String, Make = make };
        MarkChanged();
    }

    static void MakeText(ref Value slot)
    {
        slot.S = slot.Make!() ?? "";
        slot.Make = null;
    }

    void MakeDeferred()
    {
        foreach (var key in _deferred)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(_values, key);
            if (!Unsafe.IsNullRef(ref slot) && slot.Make != null) MakeText(ref slot);
        }
        _deferred.Clear();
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

    /// <summary>Writes pending changes now, on this thread, after any write already in flight.</summary>
    public void Save()
    {
        if (_writing != null)
        {
            _writing.Wait();
            Harvest();
        }
        if (!_dirty) return;
        if (_path == null) { _dirty = false; return; }
        _dirty = false;
        Settle(Write(_path, Snapshot()));
    }

    public override void EndFrame()
    {
        if (_writing != null)
        {
            if (!_writing.IsCompleted) return; // never two writes at once
            Harvest();
        }
        if (!_dirty) return;
        double now = Runtime.Time.RealtimeSinceStartup;
        if (now - _lastChangeAt < SaveDelaySeconds && now - _firstChangeAt < MaxSaveDelaySeconds) return;
        if (_path == null) { _dirty = false; return; }
        StartWrite(_path);
    }

    // The snapshot is taken here, between frames; the worker only serializes and writes it. (Its own method: the
    // closure is made only when a write starts, not on every frame.)
    void StartWrite(string path)
    {
        var snapshot = Snapshot();
        _dirty = false;
        _writing = Task.Run(() => Write(path, snapshot));
    }

    public override void Shutdown() => Save();

    /// <summary>Raised on the main thread when saves begin to fail (a full disk), once for each run of failures.</summary>
    public event Action? SaveFailed;

    void Harvest()
    {
        var failure = _writing!.Result;
        _writing = null;
        Settle(failure);
    }

    void Settle(Exception? failure)
    {
        if (failure == null) { _saveFailed = false; return; }
        // A failed save must not take the game down. Keep the changes and try again after the next delay; one line per run of failures.
        bool first = !_saveFailed;
        if (first) Log.Error($"preferences not saved to '{_path}': {Log.Clean(failure.Message)}");
        _saveFailed = true;
        if (first) { try { SaveFailed?.Invoke(); } catch (Exception e) { Log.Exception(e, "save failure listener"); } }
        _dirty = true;
        double now = Runtime.Time.RealtimeSinceStartup;
        _firstChangeAt = _lastChangeAt = now;
    }

    KeyValuePair<string, Value>[] Snapshot()
    {
        MakeDeferred();
        return _values.ToArray();
    }

    static Exception? Write(string path, KeyValuePair<string, Value>[] snapshot)
    {
        try
        {
            // streamed to the disk: a large store is never held a second time as its file's bytes
            AtomicFile.Write(path, s => Serialize(snapshot, s));
            return null;
        }
        catch (Exception e) { return e; }
    }

    void MarkChanged()
    {
        double now = Runtime?.Time.RealtimeSinceStartup ?? 0f;
        if (!_dirty) _firstChangeAt = now;
        _lastChangeAt = now;
        _dirty = true;
    }

    // File shape: {"ints":{"k":1},"floats":{"k":1},"strings":{"k":"v"}}. The section carries the type,
    // so int 1 and float 1 come back as what they were.
    static void Serialize(KeyValuePair<string, Value>[] values, Stream to)
    {
        using var w = new Utf8JsonWriter(to, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        // the writer hands what it holds to the stream every 64 KB, so it never grows with the store
        WriteSection(w, values, Kind.Int, "ints");
        WriteSection(w, values, Kind.Float, "floats");
        WriteSection(w, values, Kind.String, "strings");
        w.WriteEndObject();
    }

    static void WriteSection(Utf8JsonWriter w, KeyValuePair<string, Value>[] values, Kind kind, string name)
    {
        w.WriteStartObject(name);
        Span<char> chars = stackalloc char[32];
        foreach (var (key, v) in values)
        {
            if (v.Kind != kind) continue;
            if (w.BytesPending > 64 * 1024) w.Flush();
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
            if (DataFile.ReadBytes(_path!, MaxFileBytes) is not { } fileBytes) return;
            bytes = fileBytes;
        }
        catch (DataFileRefusedException e) when (e.TooLarge)
        {
            // no store of ours grows this large: a damaged file, kept aside, and the store starts empty
            LoadProblem = "larger than " + MaxFileBytes + " bytes";
            var big = AtomicFile.SetAside(_path!);
            Log.Error($"preferences file '{_path}' is damaged ({LoadProblem}); moved to '{big}'");
            if (big == null) _path = null;
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: stay in memory so the file is not overwritten with an empty store.
            Log.Error($"preferences could not be read from '{_path}' ({Log.Clean(e.Message)}); changes this session stay in memory");
            _path = null;
            return;
        }

        // Read into a fresh table: nothing half-read reaches the store unless the file has been set aside first.
        var read = new Dictionary<string, Value>(StringComparer.Ordinal);
        var dropped = new List<string>();
        string? problem;
        try { problem = Parse(bytes, read, dropped); }
        catch (Exception e)
        {
            read.Clear();
            problem = "unreadable: " + e.Message;
        }
        if (problem == null && dropped.Count == 0)
        {
            foreach (var (k, v) in read) _values[k] = v;
            return;
        }

        string what = problem ?? (dropped.Count == 1 ? dropped[0] : $"{dropped.Count} entries dropped: " + string.Join("; ", dropped.Take(10)));
        LoadProblem = Log.Clean(what);
        var aside = AtomicFile.SetAside(_path!);
        if (aside == null)
        {
            // The damaged file could not be kept aside, so it must not be written over: this session stays in memory.
            Log.Error($"preferences file '{_path}' is damaged ({LoadProblem}) and could not be set aside; {read.Count} entries kept, changes this session stay in memory");
            _path = null;
        }
        else Log.Error($"preferences file '{_path}' is damaged ({LoadProblem}); moved to '{aside}', {read.Count} entries kept");
        foreach (var (k, v) in read) _values[k] = v;
        if (_values.Count == 0) return;
        // what was kept is written back at once, so a kill now does not leave the player with nothing
        _dirty = true;
        Save();
    }

    /// <summary>
    /// Fills <paramref name="into"/> with every entry that reads cleanly and names each one that does not in
    /// <paramref name="dropped"/>; answers what is wrong when the file as a whole cannot be read.
    /// </summary>
    static string? Parse(byte[] bytes, Dictionary<string, Value> into, List<string> dropped)
    {
        ReadOnlyMemory<byte> json = bytes;
        // an editor's byte-order mark is not damage
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e)
        {
            // a NUL or a stray byte between tokens: the entries around it still read once it is taken out
            if (WithoutStrayBytes(json.Span) is not { } clean) return "not JSON: " + e.Message;
            try { doc = JsonDocument.Parse(clean); }
            catch (JsonException) { return "not JSON: " + e.Message; }
            dropped.Add("bytes between entries that are not JSON");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            // a section whose name does not read (a bad byte in it) is the one the file lacks, in the order we write them
            var names = new List<string?>();
            foreach (var section in root.EnumerateObject()) names.Add(TryName(section, out var n) ? n : null);
            var missing = new Queue<string>(new[] { "ints", "floats", "strings" }.Where(s => !names.Contains(s)));
            if (names.Count(n => n == null) != missing.Count) missing.Clear();
            int at = 0;
            foreach (var section in root.EnumerateObject())
            {
                var sectionName = names[at++];
                if (sectionName == null)
                {
                    if (missing.Count == 0) { dropped.Add("a section whose name is not valid text"); continue; }
                    sectionName = missing.Dequeue();
                    dropped.Add($"a section whose name is not valid text, read as '{sectionName}'");
                }
                Kind kind;
                switch (sectionName)
                {
                    case "ints": kind = Kind.Int; break;
                    case "floats": kind = Kind.Float; break;
                    case "strings": kind = Kind.String; break;
                    default: dropped.Add($"unknown section '{sectionName}'"); continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object) { dropped.Add($"section '{sectionName}' is not an object"); continue; }
                foreach (var p in section.Value.EnumerateObject())
                {
                    if (!TryName(p, out var name)) { dropped.Add($"a key in '{sectionName}' that is not valid text"); continue; }
                    var e = p.Value;
                    Value v;
                    switch (kind)
                    {
                        case Kind.Int:
                            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i)) { dropped.Add($"'{name}' is not an int"); continue; }
                            v = new Value { Kind = Kind.Int, I = i };
                            break;
                        case Kind.Float:
                            if (!TryReadFloat(e, out float f)) { dropped.Add($"'{name}' is not a float"); continue; }
                            v = new Value { Kind = Kind.Float, F = f };
                            break;
                        default:
                            if (e.ValueKind != JsonValueKind.String || !TryText(e, out var s)) { dropped.Add($"'{name}' is not a string"); continue; }
                            v = new Value { Kind = Kind.String, S = s };
                            break;
                    }
                    into[name] = v;
                }
            }
            return null;
        }
    }

    /// <summary>
    /// The text with every byte outside a string that no JSON token holds (a NUL, a control byte, a stray letter or
    /// high byte) taken out; null when there is none to take.
    /// </summary>
    static byte[]? WithoutStrayBytes(ReadOnlySpan<byte> json)
    {
        var kept = new byte[json.Length];
        int n = 0;
        bool inString = false, escaped = false, removed = false;
        foreach (byte b in json)
        {
            if (inString)
            {
                kept[n++] = b;
                if (escaped) escaped = false;
                else if (b == '\\') escaped = true;
                else if (b == '"') inString = false;
                continue;
            }
            bool token = b is (byte)'{' or (byte)'}' or (byte)'[' or (byte)']' or (byte)':' or (byte)',' or (byte)'"' or (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t'
                or (byte)'-' or (byte)'+' or (byte)'.' || (b >= '0' && b <= '9') || "truefalsnE".Contains((char)b);
            if (!token) { removed = true; continue; }
            if (b == '"') inString = true;
            kept[n++] = b;
        }
        return removed ? kept[..n] : null;
    }

    // Names and texts are checked for valid UTF-8 only when read: a bad byte drops its entry, not the file.
    static bool TryName(JsonProperty p, out string name)
    {
        try { name = p.Name; return true; }
        catch (InvalidOperationException) { name = ""; return false; }
    }

    static bool TryText(JsonElement e, out string text)
    {
        try { text = e.GetString()!; return true; }
        catch (InvalidOperationException) { text = ""; return false; }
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
