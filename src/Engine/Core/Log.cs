namespace Inkblade.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Process-wide log. Lines go to every sink; the default sink is stderr for warnings and errors.</summary>
public static class Log
{
    static readonly object Gate = new();
    // copied on change, so a write reads it without a lock or an allocation
    static volatile Registration[] _sinks = [];
    [ThreadStatic] static int _insideSinks;
    static volatile bool _quiet;

    sealed class Registration(Action<LogLevel, string> sink)
    {
        public readonly Action<LogLevel, string> Sink = sink;
        public int InFlight;
        public int Removed;
    }

    /// <summary>Info lines are dropped when quiet (tests and benchmarks stay readable).</summary>
    public static bool QuietInfo { get => _quiet; set => _quiet = value; }

    /// <summary>Counts error lines since start; the CI smoke run fails on any.</summary>
    public static int ErrorCount;

    public static void AddSink(Action<LogLevel, string> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate) _sinks = [.. _sinks, new Registration(sink)];
    }

    /// <summary>
    /// Once this returns the sink is never called again: a write that took the sink list before the removal is
    /// waited for. So the caller must not hold a lock the sink takes. Called from inside a sink it does not wait,
    /// as the write in flight may be its own.
    /// </summary>
    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        Registration? gone = null;
        lock (Gate)
        {
            var all = _sinks;
            int at = Array.FindIndex(all, r => r.Sink.Equals(sink));
            if (at < 0) return;
            gone = all[at];
            _sinks = [.. all.AsSpan(0, at), .. all.AsSpan(at + 1)];
        }
        // full fences on both sides: either the writer sees the flag or we see its count
        Interlocked.Exchange(ref gone.Removed, 1);
        if (_insideSinks > 0) return;
        var spin = new SpinWait();
        while (Volatile.Read(ref gone.InFlight) > 0) spin.SpinOnce();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context == null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref ErrorCount);
        message = OneLine(message);
        var sinks = _sinks;
        if (sinks.Length == 0)
        {
            if (level == LogLevel.Info && _quiet) return;
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(Prefix(level) + message);
            return;
        }
        _insideSinks++;
        try
        {
            foreach (var r in sinks)
            {
                Interlocked.Increment(ref r.InFlight);
                try
                {
                    if (Volatile.Read(ref r.Removed) == 0) r.Sink(level, message);
                }
                catch { /* a broken sink must not break the caller */ }
                finally { Interlocked.Decrement(ref r.InFlight); }
            }
        }
        finally { _insideSinks--; }
    }

    /// <summary>
    /// A value from outside (a file, a setting, a reply) made safe to log: control characters become '?', so it
    /// can never forge a line of its own, and a long value is cut.
    /// </summary>
    public static string Clean(string? value, int maxLength = 200)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var span = value.AsSpan();
        bool cut = span.Length > maxLength;
        if (cut) span = span[..maxLength];
        if (!cut && !HasControl(span)) return value;
        var chars = new char[span.Length + (cut ? 3 : 0)];
        for (int i = 0; i < span.Length; i++)
        {
            char c = span[i];
            chars[i] = char.IsControl(c) || c is '\u2028' or '\u2029' ? '?' : c;
        }
        if (cut) "...".CopyTo(chars.AsSpan(span.Length));
        return new string(chars);
    }

    /// <summary>
    /// Every message is one line of its own, whatever it carries: a control character becomes '?' and a line break
    /// " | " (a stack trace stays readable), so no value from outside can start a line that looks like the game's.
    /// A clean message is answered as it is, with no allocation.
    /// </summary>
    public static string OneLine(string? message)
    {
        if (message == null) return "";
        if (!HasControl(message)) return message;
        var sb = new System.Text.StringBuilder(message.Length + 16);
        for (int i = 0; i < message.Length; i++)
        {
            char c = message[i];
            if (c == '\r' && i + 1 < message.Length && message[i + 1] == '\n') continue;
            if (c is '\n' or '\r' or '\u2028' or '\u2029') sb.Append(" | ");
            else sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// An address as it may be logged: its scheme and host only, never the user, password, path or query it
    /// carries ("an unreadable address" when it does not parse).
    /// </summary>
    public static string Address(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || HasControl(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return "an unreadable address";
        return uri.Host.Length > 0 ? Clean($"{uri.Scheme}://{uri.Host}") : Clean(uri.Scheme + ":");
    }

    /// <summary>True when the text holds a control character (line breaks among them).</summary>
    public static bool HasControl(ReadOnlySpan<char> text)
    {
        foreach (char c in text) if (char.IsControl(c) || c is '\u2028' or '\u2029') return true;
        return false;
    }

    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => "",
    };
}
