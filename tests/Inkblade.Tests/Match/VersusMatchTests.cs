using Battle;
using dedezo.sdk;
using Inkblade.Engine.UI;

namespace Inkblade.Tests.Match;

public sealed class VersusMatchTests
{
    static (int team1, int team2)[] Parse(string rounds) =>
        rounds.Split(',').Select(r => r.Split('-')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();

    /// <summary>A versus match from the lobby's button, each round's kills set while it runs, to the result screen.</summary>
    static void Play(MatchGame g, GAMETYPE type, int roundNumber, (int team1, int team2)[] kills, Action<int>? duringRound = null)
    {
        g.ToLobby();
        g.Prefs.SetInt("round_time_pvp", 5);
        g.Prefs.SetInt("round_number", roundNumber);
        g.PlayVersus(type);
        for (int r = 0; r < kills.Length; r++)
        {
            Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 30f), $"round {r + 1} never ran");
            Assert.Equal(r + 1, g.Gm.GetCurrentRound());
            duringRound?.Invoke(r);
            g.PlayerRecord.score = kills[r].team1;
            g.Gm.players.First(p => p.team == TeamInfor.Team2).score = kills[r].team2;
            Assert.True(g.RunUntil(() => g.Gm.currentState != GAMESTATE.RUNNING, 10f));
        }
        Assert.True(g.RunUntil(() => g.Shown(g.Win), 30f), "no result screen");
    }

    [Theory]
    // round_number, kills per round (Team1-Team2), points, rounds played, won
    [InlineData(1, "1-1", 1, 0, 1, true)]          // a tie goes to Team1
    [InlineData(3, "0-2,0-3", 0, 2, 2, false)]     // 0-2 ends the match: round 3 is not played
    [InlineData(3, "2-0,1-0", 2, 0, 2, true)]
    [InlineData(3, "3-3,0-0", 2, 0, 2, true)]      // two ties are a 2-0 lead
    [InlineData(3, "2-1,0-1,1-1", 2, 1, 3, true)]  // 1-1 plays the third round
    [InlineData(2, "1-0,0-1", 1, 1, 2, false)]     // equal points are not a win
    public void Rounds_are_scored_to_a_side_and_a_two_round_lead_ends_the_match(int roundNumber, string rounds, int p1, int p2, int played, bool won)
    {
        var level = new BotLevels { FightersForLoad = _ => 3 };
        using var g = new MatchGame(level.Install);
        var kills = Parse(rounds);
        Play(g, GAMETYPE.VS5, roundNumber, kills);

        Assert.Equal((p1, p2), (g.Gm.pointTeam1, g.Gm.pointTeam2));
        Assert.Equal(played, g.Gm.scorePerRound.Count);
        Assert.Equal(played, level.Loads.Count);
        Assert.Equal(won ? TeamInfor.Team1 : TeamInfor.Team2, g.Gm.teamWin);
        Assert.Equal(kills.Take(played).Sum(k => k.team1), g.Gm.numberKill);
        Assert.Equal(0, g.Gm.GetCurrentRound());
        Assert.Equal(GAMESTATE.STOP, g.Gm.currentState);

        // the match end ran once: one ranking score, one completed game, then the score table after the rank display
        Assert.Equal((won ? 200 : 50) + 24 * g.Gm.numberKill, RankingController.StoredScore(SeasonMode.VS5));
        Assert.Single(g.MissionReports, r => r.Action == MissionAction.Complete && r.Target == MissionTarget.Games);
        Assert.Single(g.MissionReports, r => r.Action == MissionAction.Complete && r.Target == MissionTarget.VS5);
        Assert.True(g.RunUntil(() => g.ScoreTable.GameObject.ActiveSelf, 10f));
    }

    [Fact]
    public void Round_records_are_copies_taken_at_the_round_end()
    {
        // three a side leaves the last four spawn points off
        var level = new BotLevels { FightersForLoad = _ => 3 + 4 };
        using var g = new MatchGame(level.Install);
        Play(g, GAMETYPE.VS3, 3, Parse("2-1,0-1,1-1"), r =>
        {
            if (r == 1)
            {
                // the first round's copies kept their kills while the board was cleared for this round
                var first = g.Gm.scorePerRound[0];
                Assert.Equal(2, first.GetScore(TeamInfor.Team1));
                Assert.Equal(1, first.GetScore(TeamInfor.Team2));
                Assert.All(g.Gm.players, p => Assert.Equal(0, p.score));
            }
        });
        Assert.Equal(3, g.Gm.GetPlayerFinalScore(g.PlayerRecord.id));
        Assert.Equal(3, g.Gm.GetRoundFinalScore(TeamInfor.Team2));
        Assert.Equal(0, g.Gm.GetRoundFinalScore(TeamInfor.Team3));
    }

    [Fact]
    public void Every_round_is_fought_by_the_first_rounds_participants_whatever_the_levels_hold()
    {
        // round 2's level holds more stick figures than the match has participants, round 3's fewer
        int[] perLoad = { 3, 5, 1 };
        var level = new BotLevels { FightersForLoad = n => perLoad[n] + 4 };
        using var g = new MatchGame(level.Install);
        List<CharacterMatchInfo>? firstRound = null;
        Play(g, GAMETYPE.VS3, 3, Parse("1-0,0-1,0-0"), r =>
        {
            var players = g.Gm.players;
            if (r == 0) firstRound = players.ToList();
            Assert.Equal(firstRound, players);
            Assert.Same(g.PlayerRecord, players[0]);
            var fighting = g.Level.enemies;
            Assert.Equal(Math.Min(perLoad[r], 3), fighting.Count);
            for (int i = 0; i < fighting.Count; i++)
            {
                Assert.Same(players[i + 1], fighting[i].infoCharacter);
                Assert.Equal(players[i + 1].team, fighting[i].team);
            }
            // the extra ones sit out
            Assert.All(level.Loads[r].Skip(3), b => Assert.False(b.GameObject.ActiveSelf));
        });
        Assert.Equal(3, g.Gm.scorePerRound.Count);
        Assert.All(g.Gm.scorePerRound, round => Assert.Equal(4, round.roundPlayersInfos.Count));
    }

    [Fact]
    public void Leaving_with_the_score_table_open_closes_it_and_the_lobby_takes_the_clicks()
    {
        var level = new BotLevels { FightersForLoad = _ => 3 };
        using var g = new MatchGame(level.Install);
        Play(g, GAMETYPE.VS5, 1, Parse("1-0"));
        Assert.True(g.RunUntil(() => g.ScoreTable.GameObject.ActiveSelf, 10f), "no score table");

        // the in-match settings' home and the boss result come this way, not through the result screen's button
        g.Gm.BackToMenu();
        Assert.True(g.Shown(g.Menu));
        Assert.False(g.ScoreTable.isActive);
        Assert.False(g.ScoreTable.GameObject.ActiveSelf);
        Assert.Equal(0, PopupManager.Instance!.QueueCount);
        Assert.Empty(g.ScoreTable.slotScores);

        int games = g.Gm.gameCount;
        g.PlayVersus(GAMETYPE.VS3);
        Assert.Equal(games + 1, g.Gm.gameCount);
    }

    [Fact]
    public void The_third_match_offers_the_rating_over_its_result_and_the_lobby_plays_on_once_it_is_closed()
    {
        var level = new BotLevels { FightersForLoad = _ => 3 };
        using var g = new MatchGame(level.Install);
        var ui = g.Runtime.GetSystem<UiSystem>();
        bool Covered(Button b) => ui.Raycast(b.RectTransform.ScreenRect.Center)?.GetComponentInParent<PopupRateCtl>() != null;
        bool RateShown() => SDKManager.Instance!.ratePopControl is { } r && r.GameObject.ActiveInHierarchy;

        for (int m = 1; m <= 3; m++)
        {
            Play(g, GAMETYPE.VS5, 1, Parse("1-0"));
            Assert.Equal(m, g.Gm.gameCount);
            Assert.Equal(m == 3, RateShown());
            if (m < 3) { g.Click(g.Win.homeBtn!); Assert.True(g.RunUntil(() => g.Shown(g.Menu), 5f), "no lobby"); }
        }

        // the prompt stays over the result and over the lobby it leads to until the player answers it
        g.Host.RunSeconds(1f);
        Assert.True(Covered(g.Win.homeBtn!));
        g.Gm.BackToMenu();
        Assert.True(g.Shown(g.Menu));
        g.Host.RunSeconds(1f);
        Assert.True(RateShown());
        Assert.True(Covered(g.Menu.play5vs5Btn));

        g.Click(SDKManager.Instance!.ratePopControl!.Close!);
        Assert.False(RateShown());
        g.PlayVersus(GAMETYPE.VS5);
        Assert.Equal(4, g.Gm.gameCount);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 30f), "the fourth match never ran");
    }
}
