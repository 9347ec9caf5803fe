using Inkblade.Engine;

namespace Inkblade.Desktop;

/// <summary>
/// The log as the console shows it: warnings and errors always, on stderr; info lines (the game's running trace,
/// a hundred lines a launch) only when verbose. The log file keeps every line either way. A line meant for whoever
/// launched the game goes through <see cref="Say"/>: on the console whatever the verbosity, and in the log file.
/// </summary>
public sealed class ConsoleLog(bool verbose, TextWriter? output = null, TextWriter? errors = null)
{
    readonly TextWriter _out = output ?? Console.Out;
    readonly TextWriter _err = errors ?? Console.Error;

    public bool Verbose => verbose;

    /// <summary>The sink to add to <see cref="Log"/>.</summary>
    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Info) _err.WriteLine(Log.Prefix(level) + message);
        else if (verbose) _out.WriteLine(message);
    }

    /// <summary>Once on the console at any verbosity (when verbose, through the log like every info line).</summary>
    public void Say(string line)
    {
        if (!verbose) _out.WriteLine(line);
        Log.Info(line);
    }
}
