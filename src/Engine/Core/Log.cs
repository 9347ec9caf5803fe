namespace Inkblade.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Process-wide log. Lines go to every sink; the default sink is stderr for warnings and errors.</summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<Action<LogLevel, string>> Sinks = new();
    static volatile bool _quiet;

    /// <summary>Info lines are dropped when quiet (tests and benchmarks stay readable).</summary>
    public static bool QuietInfo { get => _quiet; set => _quiet = value; }

    /// <summary>Counts error lines since start; the CI smoke run fails on any.</summary>
    public static int ErrorCount;

    public static void AddSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Remove(sink); }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context == null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref ErrorCount);
        Action<LogLevel, string>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        if (sinks.Length == 0)
        {
            if (level == LogLevel.Info && _quiet) return;
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(Prefix(level) + message);
            return;
        }
        foreach (var s in sinks)
        {
            try { s(level, message); } catch { /* a broken sink must not break the caller */ }
        }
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
