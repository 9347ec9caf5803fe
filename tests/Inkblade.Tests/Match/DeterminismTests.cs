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
    public async Task The_same_seed_plays_the_same_match_in_another_process() =>
        Assert.Equal(First.Value, await TestProgram.RunAnother(TestProgram.MatchTraceArg, Seed.ToString()));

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
