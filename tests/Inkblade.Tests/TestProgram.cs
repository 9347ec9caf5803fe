using Inkblade.Tests.Match;

namespace Inkblade.Tests;

/// <summary>
/// The test assembly run as a program: with <see cref="MatchTraceArg"/> and a seed it plays the traced match and
/// prints its trace, so a test can compare a match played in another process.
/// </summary>
public static class TestProgram
{
    public const string MatchTraceArg = "--match-trace";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == MatchTraceArg && int.TryParse(args[1], out int seed))
        {
            Inkblade.Engine.Log.QuietInfo = true;
            Console.Out.Write(MatchTrace.Play(seed));
            return 0;
        }
        return 0;
    }
}
