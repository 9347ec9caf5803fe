using Inkblade.Engine;

namespace Battle;

/// <summary>The ranking points of a match result, until the season ranking brings its own.</summary>
public static class RankingCaculate
{
    /// <summary>
    /// Points from the season score S before this match: (S at least 1000 ? 20 or 5 : 200 or 50, for a win or not)
    /// plus (24 - 3 x the rank tier of S) for each kill. Changes nothing.
    /// </summary>
    public static int addScore(int numberKill, bool isWin)
    {
        var ranking = Runtime.Current.Scene.FindObjectOfType<RankingController>(includeInactive: true);
        long s = ranking?.scoreCurrent ?? 0;
        int tier = (int)(ranking?.getRanking(s) ?? RankType.UNRANKED);
        int basePoints = s >= 1000 ? (isWin ? 20 : 5) : (isWin ? 200 : 50);
        return basePoints + (24 - 3 * tier) * numberKill;
    }

    /// <summary>The milestone's index in the ranking's list; -1 when absent.</summary>
    public static int getIndex(Milestone milestone)
    {
        var ranking = Runtime.Current.Scene.FindObjectOfType<RankingController>(includeInactive: true);
        return ranking?.GetListMilestone().IndexOf(milestone) ?? -1;
    }
}
