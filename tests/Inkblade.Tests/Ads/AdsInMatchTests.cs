/*
 * Plays versus matches through a headless game to check that ads cannot keep a match from
 * starting, running its rounds or reaching the result screen. Both tests build a MatchGame, walk
 * to the lobby, click the same menu button and then poll the game state in simulated time. One
 * sets the country code to CN and expects no ad helper at all. The other forces three rounds and
 * varies how the interstitials between them end.
 */
using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Ads;
using Inkblade.Tests.Match;

namespace Inkblade.Tests.Ads;

public sealed class AdsInMatchTests
{
    [Fact]
    public void Where_the_country_gate_removes_the_ads_a_versus_match_still_starts_and_no_network_fault_is_claimed()
    {
        using var g = new MatchGame(rt => rt.GetSystem<DeviceInfo>().CountryCode = "CN");
        g.ToLobby();
        g.Host.RunSeconds(31f);
        Assert.Null(AdsHelper.Instance);
        g.Click(g.Menu.play5vs5Btn);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 20f), "the match never started");
        // The pattern also passes when there is no popup object, so only a popup that is really
        // active fails the test.
        Assert.False(SDKManager.Instance!.PopupLoseConnection is { GameObject.ActiveSelf: true });
    }

    [Theory]
    // how the interstitials between rounds end
    [InlineData("closed")]
    [InlineData("never_close")]
    [InlineData("show_fail")]
    public void A_versus_match_with_interstitials_between_rounds_never_hangs(string ending)
    {
        var s = new SimAdSettings { auto_close_seconds = 1f, interstitial = new SimFormat { latency_ms = 300 } };
        if (ending == "never_close") s.interstitial.never_close = 1;
        if (ending == "show_fail") s.interstitial.show_fail = 1;
        var level = new BotLevels { FightersForLoad = _ => 3 };
        using var g = new MatchGame(level.Install, ads: s);
        g.ToLobby();
        g.Prefs.SetInt("round_time_pvp", 5);
        g.Prefs.SetInt("round_number", 3);
        g.Prefs.SetInt("cf_fullDeltatime", 0);
        AdsHelper.Instance!.currConfig.fullDeltatime = 0;
        int covered = 0;
        g.Click(g.Menu.play5vs5Btn);
        // The player's score, then that of the first Team2 fighter. The sides share the first two
        // rounds, so a third has to be played.
        var kills = new[] { (1, 0), (0, 1), (1, 1) };
        for (int r = 0; r < kills.Length; r++)
        {
            Assert.True(g.RunUntil(() =>
            {
                // Counted inside the polled condition, because the overlay is open only while the
                // next round is still being waited for.
                if (g.Ads.Overlay.IsOpen) covered++;
                return g.Gm.currentState == GAMESTATE.RUNNING;
            }, 40f), $"round {r + 1} never ran");
            Assert.Equal(1f, g.Runtime.Time.TimeScale);
            g.PlayerRecord.score = kills[r].Item1;
            g.Gm.players.First(p => p.team == TeamInfor.Team2).score = kills[r].Item2;
            Assert.True(g.RunUntil(() => g.Gm.currentState != GAMESTATE.RUNNING, 10f));
        }
        Assert.True(g.RunUntil(() => g.Shown(g.Win), 40f), "no result screen");
        Assert.Equal(3, g.Gm.scorePerRound.Count);
        // The count grows with each poll that sees the overlay, so it is reduced to seen or not
        // seen.
        Assert.Equal(ending == "show_fail" ? 0 : 1, covered > 0 ? 1 : 0);
        Assert.True(g.RunUntil(() => !g.Ads.Overlay.IsOpen && g.Runtime.Time.TimeScale == 1f, 10f));
    }
}
