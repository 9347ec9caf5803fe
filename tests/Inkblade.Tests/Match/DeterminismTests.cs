using System.Diagnostics;
using Inkblade.Game.Ads;

namespace Inkblade.Tests.Match;

/// <summary>
/// One seed and one scripted input play one match: every kill at the same frame by the same fighter, the same
/// scores, everyone standing in the same place at the end, in this process, in another, and whatever the ads do.
/// </summary>
public sealed class DeterminismTests
{
    const int Seed = 7;
    static readonly Lazy<string> First = new(() => MatchTrace.Play(Seed));

    [Fact]
    public void The_same_seed_plays_the_same_match_twice_in_one_process()
    {
        var first = First.Value;
        Assert.Contains("+1 > ", first);   // kills with their victims, not an empty trace
        Assert.Equal(first, MatchTrace.Play(Seed));
        Assert.NotEqual(first, MatchTrace.Play(Seed + 1));
    }

    [Fact]
    public async Task The_same_seed_plays_the_same_match_in_another_process()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(DeterminismTests).Assembly.Location);
        psi.ArgumentList.Add(TestProgram.MatchTraceArg);
        psi.ArgumentList.Add(Seed.ToString());
        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var output = await child.StandardOutput.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3))) await child.WaitForExitAsync(limit.Token);
        Assert.True(child.ExitCode == 0, $"the other process failed ({child.ExitCode}): {await stderr}");
        Assert.Equal(First.Value, output);
    }

    [Fact]
    public void The_ads_filling_and_failing_do_not_move_the_match()
    {
        // loads that fill half the time and shows that fail: the ad network's own draws
        var fickle = new SimAdSettings
        {
            auto_close_seconds = MatchGame.AdCloseSeconds,
            banner = new SimFormat { fill = 0.5, latency_ms = 400 },
            interstitial = new SimFormat { fill = 0.5, show_fail = 0.3 },
            rewarded = new SimFormat { fill = 0.5, seconds = 6 },
        };
        Assert.Equal(First.Value, MatchTrace.Play(Seed, fickle));
    }
}
