/*
 * Supplies two disposable helpers for tests that touch the disk and the log: a uniquely named temp
 * folder, and a sink that keeps the log lines containing a marker, such as that folder's path, for
 * reading back those at error level.
 */
using Inkblade.Engine;

namespace Inkblade.Tests.Engine;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "inkblade-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Files(string pattern = "*") =>
        Directory.GetFiles(Path, pattern).Select(System.IO.Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // Best effort: a file still held open or access refused must not fail the test, so the
        // folder may then stay behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects log lines that mention a marker (a temp path), so tests running side by side do not mix.</summary>
sealed class LogCapture : IDisposable
{
    readonly string _marker;
    /// <summary>
    /// Held in a field so that Dispose hands RemoveSink the same delegate that AddSink received.
    /// </summary>
    readonly Action<LogLevel, string> _sink;
    readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture(string marker)
    {
        _marker = marker;
        _sink = (level, text) =>
        {
            if (!text.Contains(_marker, StringComparison.Ordinal)) return;
            lock (_lines) _lines.Add((level, text));
        };
        Log.AddSink(_sink);
    }

    public string[] Errors
    {
        get { lock (_lines) return _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray(); }
    }

    public void Dispose() => Log.RemoveSink(_sink);
}
