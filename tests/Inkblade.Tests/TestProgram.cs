using System.Diagnostics;
using Inkblade.Tests.Animation;
using Inkblade.Tests.Match;

namespace Inkblade.Tests;

/// <summary>
/// The test assembly run as a program: with <see cref="MatchTraceArg"/> and a seed it plays the traced match and
/// prints its trace, so a test can compare a match played in another process; with <see cref="FirstHeadArg"/> it
/// prints what a process's first drawing of a head of corners makes, which a process that drew one before cannot tell.
/// </summary>
public static class TestProgram
{
    public const string MatchTraceArg = "--match-trace";
    public const string FirstHeadArg = "--first-cornered-head";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == MatchTraceArg && int.TryParse(args[1], out int seed))
        {
            Inkblade.Engine.Log.QuietInfo = true;
            Console.Out.Write(MatchTrace.Play(seed));
            return 0;
        }
        if (args.Length == 1 && args[0] == FirstHeadArg)
        {
            Inkblade.Engine.Log.QuietInfo = true;
            Console.Out.Write(FigureTests.FirstCorneredHead());
            return 0;
        }
        return 0;
    }

    /// <summary>This assembly run as a program with <paramref name="args"/>: what it printed, failing the test when it failed.</summary>
    public static async Task<string> RunAnother(params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(TestProgram).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var output = await child.StandardOutput.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3))) await child.WaitForExitAsync(limit.Token);
        Xunit.Assert.True(child.ExitCode == 0, $"the other process failed ({child.ExitCode}): {await stderr}");
        return output;
    }
}
