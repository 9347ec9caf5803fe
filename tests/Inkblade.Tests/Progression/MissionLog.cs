/*
 * Listens to a mission manager's Reported event and keeps each report as a value in arrival order,
 * so a test can count reports by action or mode.
 */
using Battle;

namespace Inkblade.Tests;

public readonly record struct MissionReport(MissionAction Action, MissionTarget Target, int Value, TypeAction Mode);

/// <summary>Every progress report the missions popup hears, in order.</summary>
public sealed class MissionLog
{
    public readonly List<MissionReport> Reports = new();

    /// <summary>
    /// Only reports raised after this call are kept, so attach the log before the play that is to
    /// be counted.
    /// </summary>
    public static MissionLog On(MissionManager missions)
    {
        var log = new MissionLog();
        missions.Reported += (a, t, v, m) => log.Reports.Add(new MissionReport(a, t, v, m));
        return log;
    }
}
