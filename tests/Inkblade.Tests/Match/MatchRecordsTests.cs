using Battle;

namespace Inkblade.Tests.Match;

public sealed class MatchRecordsTests
{
    static CharacterMatchInfo P(int id, TeamInfor team, int score) => new(id, "p" + id) { team = team, score = score };

    [Fact]
    public void A_round_record_sums_each_side_and_keeps_the_scores_of_its_moment()
    {
        var players = new List<CharacterMatchInfo>
        {
            P(1, TeamInfor.Team1, 2), P(2, TeamInfor.Team1, 1), P(3, TeamInfor.Team2, 3), P(4, TeamInfor.Team3, 7),
        };
        var round = new RoundDataInfo { roundPlayersInfos = players.Select(p => new PlayerEndRoundInfo(p)).ToList() };

        Assert.Equal(3, round.GetScore(TeamInfor.Team1));
        Assert.Equal(3, round.GetScore(TeamInfor.Team2));
        // a side of its own never scores for either
        Assert.Equal(0, round.GetScore(TeamInfor.Team3));
        Assert.Equal(7, round.GetPlayerScore(4));
        Assert.Equal(0, round.GetPlayerScore(99));

        // a kill after the round was recorded reaches the participant, not the copy
        players[0].score++;
        players[0].team = TeamInfor.Team2;
        Assert.Equal(3, round.GetScore(TeamInfor.Team1));
        Assert.Equal(2, round.GetPlayerScore(1));
    }
}
