using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Battle;

public enum MissionAction { Kill = 0, Complete = 1, Victory = 2, Unlock = 3 }

public enum MissionTarget { Players = 0, Boss = 1, Games = 2, Rounds = 3, Skins = 4, Weapons = 5, Mission = 6, Single = 7, VS3 = 8, VS5 = 9 }

public enum TypeAction { None = 0, Boss = 1, Single = 2, VS3 = 3, VS5 = 4, AllPVP = 5 }

public enum SeasonMode { Single = 0, VS3 = 1, VS5 = 2 }

public enum RankType { UNRANKED = 0, IRON = 1, BRONZE = 2, SILVER = 3, GOLD = 4, PLATINUM = 5, DIAMOND = 6, IMPORTAL = 7 }

public sealed record MissionProgressReport(MissionAction Action, MissionTarget Target, int Value, TypeAction Mode);

/// <summary>The mission popup until the missions exist: it keeps every progress report, in order.</summary>
public sealed class MissionManager : Popup
{
    public readonly List<MissionProgressReport> Reports = new();

    public void UpdateMissionProgress(MissionAction missionAction, MissionTarget missionTarget, int value, TypeAction typeAction) =>
        Reports.Add(new MissionProgressReport(missionAction, missionTarget, value, typeAction));
}

/// <summary>One milestone of a season.</summary>
public sealed class Milestone
{
    public long score;
    /// <summary>The image whose sprite is the milestone's rank icon.</summary>
    public Image? rankIconUI;
    /// <summary>A big-reward milestone raises the rank tier to <see cref="rankType"/>.</summary>
    public bool isBigReward;
    public RankType rankType;
}

/// <summary>The ranking popup until the season ranking exists: season score per mode, and every score report kept.</summary>
public sealed class RankingController : Popup
{
    public SeasonMode seasonMode = SeasonMode.Single;
    public long scoreCurrent;
    public readonly List<int> ScoreReports = new();

    public void UpdateScore(int score)
    {
        ScoreReports.Add(score);
        scoreCurrent += score;
        Runtime.GetSystem<PreferenceStore>().SetString("scoreCurrent" + seasonMode, scoreCurrent.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The season's milestones; none are built on the desktop yet, so it stays empty unless filled.</summary>
    public readonly List<Milestone> milestones = new();

    /// <summary>Never none.</summary>
    public List<Milestone> GetListMilestone() => milestones;

    /// <summary>The tier of the last big-reward milestone the score reaches; unranked below the first.</summary>
    public RankType getRanking(long scoreCurrent)
    {
        var tier = RankType.UNRANKED;
        foreach (var m in milestones)
            if (m != null && m.isBigReward && scoreCurrent >= m.score) tier = m.rankType;
        return tier;
    }
}
