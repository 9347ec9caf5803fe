using Inkblade.Game.Platform;

namespace Battle;

/// <summary>Ranking points of a match result and milestone look-ups, from the ranking's current season.</summary>
public static class RankingCaculate
{
    /// <summary>The milestone's place in the ranking's list; -1 when it is not there or there is no ranking.</summary>
    public static int getIndex(Milestone? milestone)
    {
        var ranking = MatchUiPorts.Ranking;
        if (ranking == null || milestone == null) return -1;
        return ranking.GetListMilestone().IndexOf(milestone);
    }

    /// <summary>
    /// Points for a result with <paramref name="numberKill"/> kills at the current season score: a large base while
    /// the season is young (below 1000), then a small one, and fewer points per kill the higher the tier.
    /// Changes nothing, so take it before the points are added.
    /// </summary>
    public static int addScore(int numberKill, bool isWin)
    {
        var ranking = MatchUiPorts.Ranking;
        long s = ranking?.scoreCurrent ?? 0;
        int tier = ranking == null ? 0 : (int)ranking.getRanking(s);
        int baseScore = s >= 1000 ? (isWin ? 20 : 5) : (isWin ? 200 : 50);
        return baseScore + (24 - 3 * tier) * numberKill;
    }
}
