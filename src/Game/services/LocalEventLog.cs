using System.Text;
using System.Text.Json;
using Inkblade.Engine;

namespace dedezo.sdk;

/// <summary>One line of the local event log.</summary>
public sealed record LocalEvent(string Kind, string Name, string Line);

/// <summary>
/// Where analytics, attribution and server event-log calls go on the desktop: one JSON object per line in
/// "events.jsonl" in the data folder (memory only without one). Writing never throws into the game.
/// </summary>
public sealed class LocalEventLog
{
    public const string FileName = "events.jsonl";
    /// <summary>Past this size the file is moved to .old and a new one begun.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    const int MemoryLimit = 1000;

    readonly object _gate = new();
    readonly List<LocalEvent> _recent = new();
    bool _fileBroken;

    sealed class Slot { public LocalEventLog? log; }

    public static LocalEventLog Current
    {
        get
        {
            var rt = Runtime.Current;
            var slot = rt.Local<Slot>();
            lock (slot) return slot.log ??= new LocalEventLog(string.IsNullOrEmpty(rt.Options.DataDir) ? null : Path.Combine(rt.Options.DataDir, FileName));
        }
    }

    public LocalEventLog(string? path)
    {
        FilePath = path;
        if (path != null) AtomicFile.SweepStaleTemporaries(path);
    }

    public string? FilePath { get; }

    /// <summary>The latest entries, oldest first (at most a thousand).</summary>
    public List<LocalEvent> Recent()
    {
        lock (_gate) return new List<LocalEvent>(_recent);
    }

    public void Write(string kind, string name, IReadOnlyDictionary<string, string>? parameters = null, string? jsonEntry = null)
    {
        string line;
        try { line = Format(kind, name, parameters, jsonEntry); }
        catch (Exception e) { Log.Exception(e, "event log entry"); return; }
        lock (_gate)
        {
            _recent.Add(new LocalEvent(kind, name, line));
            if (_recent.Count > MemoryLimit) _recent.RemoveRange(0, _recent.Count - MemoryLimit);
            if (FilePath == null || _fileBroken) return;
            try
            {
                var info = new FileInfo(FilePath);
                if (info.Exists && info.Length > MaxFileBytes) File.Move(FilePath, FilePath + ".old", overwrite: true);
                DataFile.AppendText(FilePath, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                // One warning, then memory only: a full disk must not flood the log or slow every frame.
                _fileBroken = true;
                Log.Warning($"event log file '{FilePath}' not writable, keeping events in memory: {e.Message}");
            }
        }
    }

    static string Format(string kind, string name, IReadOnlyDictionary<string, string>? parameters, string? jsonEntry)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("time", SdkUtil.systemCurrentMiliseconds());
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            if (parameters != null)
            {
                w.WriteStartObject("params");
                foreach (var kv in parameters) w.WriteString(kv.Key ?? "", kv.Value ?? "");
                w.WriteEndObject();
            }
            if (jsonEntry != null)
            {
                w.WritePropertyName("entry");
                // Re-written compactly so that an entry can never break the one-line-per-event form.
                using var doc = TryParse(jsonEntry);
                if (doc != null) doc.RootElement.WriteTo(w);
                else w.WriteStringValue(jsonEntry);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static JsonDocument? TryParse(string text)
    {
        try { return JsonDocument.Parse(text); }
        catch (JsonException) { return null; }
    }
}
