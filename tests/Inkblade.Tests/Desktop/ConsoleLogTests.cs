/*
 * Tests where log lines end up when the game is started from a console. String writers stand in
 * for the two console streams: information goes to the output when verbose, while warnings and
 * errors go to the error writer with a prefix. The second test also registers the console and a
 * list as sinks of the shared Log, to see that a line given to Say reaches both, and the console
 * not twice.
 */
using Inkblade.Desktop;
using Inkblade.Engine;

namespace Inkblade.Tests.Desktop;

public class ConsoleLogTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_shows_the_trace_only_when_verbose_and_warnings_and_errors_always(bool verbose)
    {
        var (output, errors) = (new StringWriter(), new StringWriter());
        var console = new ConsoleLog(verbose, output, errors);
        console.Write(LogLevel.Info, "dodar: adshelper init ads");
        console.Write(LogLevel.Warning, "Get time faild !");
        console.Write(LogLevel.Error, "a level would not load");

        Assert.Equal(verbose, output.ToString().Contains("dodar: adshelper init ads"));
        Assert.Equal($"warning: Get time faild !{Environment.NewLine}error: a level would not load{Environment.NewLine}", errors.ToString());
    }

    // what a launch reports to whoever started it (the data folder, the smoke run's results) shows once at any verbosity
    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "--verbose")]
    public void A_line_for_the_player_shows_once_and_reaches_the_log_file_too(bool verbose, string option)
    {
        Assert.Equal(verbose, DesktopOptions.Parse(option.Length > 0 ? [option] : []).Verbose);
        var output = new StringWriter();
        var console = new ConsoleLog(verbose, TextWriter.Synchronized(output), TextWriter.Null);
        var file = new List<string>();
        // The random id makes the line unique, so the exact match below cannot pick up another
        // test's text.
        string line = $"smoke: 'Counter' reads \"Clicked 3 times\" {Guid.NewGuid()}";
        void ToFile(LogLevel level, string message) { lock (file) file.Add(message); }
        Log.AddSink(console.Write);
        Log.AddSink(ToFile);
        try { console.Say(line); }
        finally
        {
            // Log is shared by the whole process, so the sinks must go even when Say throws, or
            // later tests would keep writing into these buffers.
            Log.RemoveSink(console.Write);
            Log.RemoveSink(ToFile);
        }

        // other tests log at the same time: count only this line
        Assert.Single(output.ToString().Split(Environment.NewLine), l => l == line);
        lock (file) Assert.Single(file, l => l == line);
    }
}
