using Inkblade.Engine;

namespace Inkblade.Tests.Engine;

/// <summary>
/// The log lines a test asks for, while it lives. The log is shared with every test running at the same time, so
/// a test that counts lines or expects none narrows them to its own: a text only it writes (a temp path), or
/// <c>thisThread</c> for what its own frames log. Reads are copies taken under the lock; lines written after
/// disposal are dropped.
/// </summary>
sealed class LogCapture : IDisposable
{
    readonly string? _containing;
    readonly LogLevel? _level;
    readonly int _thread;
    readonly Action<LogLevel, string> _sink;
    readonly List<(LogLevel Level, string Text)> _lines = new();
    bool _closed;

    public LogCapture(string? containing = null, LogLevel? level = null, bool thisThread = false)
    {
        _containing = containing;
        _level = level;
        _thread = thisThread ? Environment.CurrentManagedThreadId : 0;
        _sink = Keep;
        Log.AddSink(_sink);
    }

    void Keep(LogLevel level, string text)
    {
        if (_level is { } only && level != only) return;
        if (_thread != 0 && Environment.CurrentManagedThreadId != _thread) return;
        if (_containing != null && !text.Contains(_containing, StringComparison.Ordinal)) return;
        lock (_lines) if (!_closed) _lines.Add((level, text));
    }

    public (LogLevel Level, string Text)[] Lines { get { lock (_lines) return _lines.ToArray(); } }

    /// <summary>The texts kept, of one level or of all.</summary>
    public string[] Texts(LogLevel? level = null)
    {
        lock (_lines) return _lines.Where(l => level == null || l.Level == level).Select(l => l.Text).ToArray();
    }

    public string[] Errors => Texts(LogLevel.Error);
    public string[] Warnings => Texts(LogLevel.Warning);

    public void Dispose()
    {
        // outside the lock: the removal waits for a write that may be about to take it
        Log.RemoveSink(_sink);
        lock (_lines) _closed = true;
    }
}
