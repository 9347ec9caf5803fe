using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Networking;

namespace Inkblade.Tests.Match;

/// <summary>Every wait of the match flow ends, answered or not: no match stays in PAUSE.</summary>
public sealed class MatchWaitTests
{
    static void ToVersusRoundEnd(MatchGame g)
    {
        g.ToLobby();
        g.Prefs.SetInt("round_time_pvp", 3);
        g.Prefs.SetInt("round_number", 3);
        g.Click(g.Menu.play5vs5Btn);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 30f));
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.PAUSE, 5f));
    }

    [Theory]
    // how the ad network treats the interstitial between rounds; when the next round is set up after the round end
    [InlineData("closed", 1f + 1.5f, 0.2f)]             // the player closes it after 1.5 s
    [InlineData("fails", 1f, 0.2f)]                     // it fails to show
    [InlineData("never_reported", 1f + 0.5f, 3.4f)]     // its close is never reported: the ad layer gives up before the wait
    [InlineData("never_closed", 1f + 4f, 0.2f)]         // nobody closes it: the wait gives up
    public void The_interstitial_between_rounds_ends_at_its_close_or_when_it_never_answers(string network, float setUpAfter, float slack)
    {
        var ads = new Inkblade.Game.Ads.SimAdSettings();
        ads.interstitial.seconds = 0;
        switch (network)
        {
            case "closed": ads.auto_close_seconds = 1.5f; break;
            case "fails": ads.interstitial.show_fail = 1; break;
            case "never_reported": ads.interstitial.never_close = 1; ads.auto_close_seconds = 0.5f; break;
        }
        using var g = new MatchGame(ads: ads);
        g.Gm.adWaitLimit = 4f;
        ToVersusRoundEnd(g);
        float end = g.Runtime.Time.UnscaledTime;
        Assert.True(g.RunUntil(() => g.Gm.GetCurrentRound() == 2, 10f), "the next round was never set up");
        float took = g.Runtime.Time.UnscaledTime - end;
        // the fetch adds its 0.01 s and a frame or two
        Assert.True(took >= setUpAfter && took <= setUpAfter + slack, $"set up after {took:0.00} s");
        // an ad nobody closes still covers the game, which waits behind it
        if (network == "never_closed") Assert.True(g.Ads.Overlay.IsOpen);
        else Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 10f), "round 2 never ran");
    }

    [Fact]
    public void A_round_goes_on_when_the_ad_controller_went_mid_match()
    {
        using var g = new MatchGame();
        ToVersusRoundEnd(g);
        // the country gate takes the ad controller away while the match runs
        GameObject.Destroy(AdsHelper.Instance!.GameObject);
        Assert.True(g.RunUntil(() => g.Gm.GetCurrentRound() == 2 && g.Gm.currentState == GAMESTATE.RUNNING, 15f), "round 2 never ran");
    }

    [Fact]
    public void A_match_starts_when_the_opponent_fetch_never_answers()
    {
        int asked = 0;
        using var g = new MatchGame(settings: new GameSettings { BackendUrl = "http://backend.test" });
        NetworkController.Instance!.Transport = (req, done) => { if (req.Url.Contains("get-list-user-randomly")) asked++; };
        g.Gm.opponentFetchLimit = 3f;
        g.ToLobby();
        g.Click(g.Menu.playSingle);
        g.Host.RunSeconds(2.5f);
        Assert.Equal(1, asked);
        Assert.Equal(GAMEMODE.NONE, g.Gm.gameMode);
        Assert.True(g.RunUntil(() => g.Gm.gameMode == GAMEMODE.SINGLE, 1f));
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 10f));
    }

    [Fact]
    public void A_round_starts_when_the_search_never_starts_the_intro()
    {
        using var g = new MatchGame();
        g.ToLobby();
        g.Click(g.Menu.playSingle);
        // the search pauses the match and then never ends
        var search = (OpponentSearchPopup)PopupManager.Instance!.GetPopup(PopupName.FINDSINGLE)!;
        Assert.True(g.RunUntil(() => search.isActive, 2f), "no search");
        search.timeFinding = float.MaxValue;
        // the longest search and the intro, and a little more
        g.Host.RunSeconds(12f);
        Assert.Equal(GAMESTATE.PAUSE, g.Gm.currentState);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 2f));
        Assert.Equal(GAMEMODE.SINGLE, g.Gm.gameMode);
    }

    [Fact]
    public void The_score_table_opens_when_the_rank_display_never_reports_back()
    {
        // no interstitial before the rank display, whose own wait is timed here
        using var g = new MatchGame(ads: new Inkblade.Game.Ads.SimAdSettings { interstitial = new() { fill = 0 } });
        g.Gm.rankDisplayLimit = 3f;
        g.ToLobby();
        g.Prefs.SetInt("round_time_pvp", 3);
        g.Prefs.SetInt("round_number", 1);
        g.PlayVersus(GAMETYPE.VS3);
        Assert.True(g.RunUntil(() => g.Shown(g.Win), 30f));
        // the rank display started with the result and never reports back
        g.Win.StopAllCoroutines();
        g.Host.RunSeconds(2.5f);
        Assert.False(g.ScoreTable.GameObject.ActiveSelf);
        Assert.True(g.RunUntil(() => g.ScoreTable.GameObject.ActiveSelf, 1f));
    }

    [Fact]
    public void Leaving_during_the_search_leaves_nothing_to_start_a_round_in_the_lobby()
    {
        using var g = new MatchGame();
        g.ToLobby();
        g.Click(g.Menu.play5vs5Btn);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.PAUSE && g.Gm.gameMode == GAMEMODE.PVP, 2f));
        g.Gm.BackToMenu();
        Assert.True(g.Shown(g.Menu));
        Assert.False(g.RunUntil(() => g.Level.IsCountingDown || g.Gm.currentState != GAMESTATE.STOP, 30f), "an intro started in the lobby");
        Assert.Equal(GAMEMODE.NONE, g.Gm.gameMode);
        Assert.True(g.Shown(g.Menu));
    }

    [Fact]
    public void A_match_that_has_its_opponents_never_waits_on_the_backend_between_rounds()
    {
        int fetches = 0;
        // no interstitial between the rounds: the wait timed here is the backend's
        using var g = new MatchGame(settings: new GameSettings { BackendUrl = "http://backend.test" },
            ads: new Inkblade.Game.Ads.SimAdSettings { interstitial = new() { fill = 0 } });
        NetworkController.Instance!.Transport = (req, done) =>
        {
            if (!req.Url.Contains("get-list-user-randomly")) done(new HttpResponse { StatusCode = 404, Error = "no" });
            // round 1's fetch is answered; any later one would never be
            else if (fetches++ == 0) done(new HttpResponse { StatusCode = 404, Error = "no" });
        };
        ToVersusRoundEnd(g);
        float end = g.Runtime.Time.UnscaledTime;
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 9f), "round 2 never ran");
        // the time-out banner and the round delay, not the fetch limit
        Assert.InRange(g.Runtime.Time.UnscaledTime - end, 3f, g.Gm.opponentFetchLimit - 1f);
        Assert.Equal(2, g.Gm.GetCurrentRound());
        Assert.Equal(GAMEMODE.PVP, g.Gm.gameMode);
        Assert.Equal(1, fetches);
        Assert.InRange(g.Gm.LevelTimer, 2.5f, 3f);
    }

    [Theory]
    [InlineData("single")]
    [InlineData("vs5")]
    public void A_play_press_against_a_silent_backend_shows_the_wait_at_once_until_the_match_comes(string mode)
    {
        using var g = new MatchGame(settings: new GameSettings { BackendUrl = "http://backend.test" });
        NetworkController.Instance!.Transport = (req, done) => { if (!req.Url.Contains("get-list-user-randomly")) done(new HttpResponse { StatusCode = 404, Error = "no" }); };
        g.Gm.opponentFetchLimit = 4f;
        g.ToLobby();
        var notice = WaitNotice.For(g.Runtime);
        Assert.False(notice.IsShowing);
        g.Click(mode == "single" ? g.Menu.playSingle : g.Menu.play5vs5Btn);
        g.Host.RunSeconds(WaitNotice.DelaySeconds + 0.1f);
        Assert.True(notice.IsShowing);
        Assert.StartsWith("Finding opponents", notice.Text);
        Assert.True(g.Shown(g.Menu));

        Assert.True(g.RunUntil(() => g.Gm.gameMode != GAMEMODE.NONE, 5f));
        Assert.False(notice.IsShowing);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 20f));
    }

    [Fact]
    public void A_quick_answer_never_flashes_the_wait_and_leaving_ends_it()
    {
        using var g = new MatchGame(settings: new GameSettings { BackendUrl = "http://backend.test" });
        NetworkController.Instance!.Transport = (_, done) => done(new HttpResponse { StatusCode = 404, Error = "no" });
        g.ToLobby();
        var notice = WaitNotice.For(g.Runtime);
        g.PlayVersus(GAMETYPE.VS3);
        for (int i = 0; i < 60; i++) { g.Host.RunFrames(1); Assert.False(notice.IsShowing); }

        g.Gm.BackToMenu();
        NetworkController.Instance!.Transport = (_, _) => { };
        g.Click(g.Menu.playSingle);
        g.Host.RunSeconds(1f);
        Assert.True(notice.IsShowing);
        g.Gm.BackToMenu();
        g.Host.RunFrames(1);
        Assert.False(notice.IsShowing);
    }
}
