using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Platform;
using Networking;

namespace Inkblade.Tests.Match;

/// <summary>Every wait of the match flow ends, answered or not: no match stays in PAUSE.</summary>
public sealed class MatchWaitTests
{
    /// <summary>An interstitial that shows and then answers with the given states after the given real seconds.</summary>
    sealed class ScriptedAd : IMatchAds
    {
        public readonly List<(float at, AD_State state)> Answers = new();
        public int Shows;
        public Component? Host;

        public bool ShowInterstitial(AdCallBack cb)
        {
            Shows++;
            foreach (var (at, state) in Answers) Host!.StartCoroutine(Later(at, () => cb(state)));
            return true;
        }

        static System.Collections.IEnumerator Later(float seconds, Action then)
        {
            yield return new WaitForSecondsRealtime(seconds);
            then();
        }
    }

    sealed class SilentSearch : MatchScreensPort
    {
        // the search pauses the match and then forgets to start the intro
        public override void ShowSearch(bool single) => GameManager.Instance!.currentState = GAMESTATE.PAUSE;
    }

    sealed class SilentRank : MatchScreensPort
    {
        public int Tables;
        public override void ShowCurrentRank(int currentScore, int score, Action done) { }
        public override void ShowScoreTable() => Tables++;
    }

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
    // answers of the interstitial (real seconds after it shows); when the next round is set up after the round end
    [InlineData("", 1f + 4f)]                           // never answers: the wait gives up
    [InlineData("0.5:AD_SHOW,1.5:AD_CLOSE", 1f + 1.5f)] // other states do not end it
    [InlineData("2:AD_SHOW_FAIL", 1f + 2f)]
    [InlineData("0.5:AD_SHOW_MISS_CB", 1f + 0.5f)]
    public void The_interstitial_between_rounds_ends_at_its_close_or_when_it_never_answers(string answers, float setUpAfter)
    {
        var ad = new ScriptedAd();
        foreach (var a in answers.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = a.Split(':');
            ad.Answers.Add((float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), Enum.Parse<AD_State>(p[1])));
        }
        using var g = new MatchGame(_ => MatchPorts.Ads = ad);
        ad.Host = g.Gm;
        g.Gm.adWaitLimit = 4f;
        ToVersusRoundEnd(g);
        float end = g.Runtime.Time.UnscaledTime;
        Assert.True(g.RunUntil(() => g.Gm.GetCurrentRound() == 2, 10f), "the next round was never set up");
        float took = g.Runtime.Time.UnscaledTime - end;
        Assert.Equal(1, ad.Shows);
        // the fetch adds its 0.01 s and a frame or two
        Assert.InRange(took, setUpAfter, setUpAfter + 0.15f);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 10f), "round 2 never ran");
    }

    [Fact]
    public void A_match_starts_when_the_opponent_fetch_never_answers()
    {
        int asked = 0;
        using var g = new MatchGame(_ => GameSettings.Current = new GameSettings { BackendUrl = "http://backend.test" });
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
        MatchPorts.Screens = new SilentSearch();
        g.ToLobby();
        g.Click(g.Menu.playSingle);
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
        var screens = new SilentRank();
        MatchPorts.Screens = screens;
        g.Gm.rankDisplayLimit = 3f;
        g.ToLobby();
        g.Prefs.SetInt("round_time_pvp", 3);
        g.Prefs.SetInt("round_number", 1);
        g.PlayVersus(GAMETYPE.VS3);
        Assert.True(g.RunUntil(() => g.Shown(g.Win), 30f));
        g.Host.RunSeconds(2.5f);
        Assert.Equal(0, screens.Tables);
        Assert.True(g.RunUntil(() => screens.Tables == 1, 1f));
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
        using var g = new MatchGame(_ => GameSettings.Current = new GameSettings { BackendUrl = "http://backend.test" },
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
        using var g = new MatchGame(_ => GameSettings.Current = new GameSettings { BackendUrl = "http://backend.test" });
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
        using var g = new MatchGame(_ => GameSettings.Current = new GameSettings { BackendUrl = "http://backend.test" });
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
