using Battle;
using Inkblade.Game.Platform;

namespace Inkblade.Tests.Match;

/// <summary>Whole versus matches on the real levels and fighters, the player standing still: the computer fighters fight.</summary>
public class IdlePlayerMatchTests
{
    [Theory]
    [InlineData(GAMETYPE.VS5)]
    [InlineData(GAMETYPE.VS3)]
    public void Computer_fighters_of_both_teams_score_kills_around_an_idle_player(GAMETYPE type)
    {
        using var g = new MatchGame(_ => MatchPorts.Level = null!);
        g.ToLobby();
        g.Click(type == GAMETYPE.VS5 ? g.Menu.vs5Button : g.Menu.vs3Button);

        Assert.True(g.RunUntil(() => g.Shown(g.Win) || g.Shown(g.Ui.GetScreen<LoseScreen>()!), 400f), "the match never ended");

        var rounds = g.Gm.scorePerRound;
        Assert.NotEmpty(rounds);
        int team1 = rounds.Sum(r => r.GetScore(TeamInfor.Team1)), team2 = rounds.Sum(r => r.GetScore(TeamInfor.Team2));
        Assert.True(team1 > 0 && team2 > 0, $"kills: Team1 {team1}, Team2 {team2}");
        Assert.Equal(0, g.PlayerRecord.score);
    }
}
