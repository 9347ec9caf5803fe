using System.Globalization;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Level template paths by mode and number, and the authored level that a number plays. The normal level counter
/// grows past the last authored single level; such numbers cycle through the single levels from
/// <see cref="SingleLoopFrom"/> on (the first levels are the gentle opening and are met once), and versus and boss
/// numbers past their last cycle from the first. A number below 1 plays the first level.
/// </summary>
public static class LevelPaths
{
    public const string SinglePrefix = "Level/Lv ";
    public const string VersusPrefix = "Level/LevelPVP ";
    public const string BossPrefix = "Level/Boss";
    public const int SingleLoopFrom = 6;

    /// <summary>The path as numbered, whether or not it is authored; empty in mode NONE.</summary>
    public static string PathFor(GAMEMODE mode, int level)
    {
        var prefix = PrefixOf(mode);
        return prefix.Length == 0 ? "" : prefix + level.ToString(CultureInfo.InvariantCulture);
    }

    public static string PrefixOf(GAMEMODE mode) => mode switch
    {
        GAMEMODE.SINGLE => SinglePrefix,
        GAMEMODE.PVP => VersusPrefix,
        GAMEMODE.BOSS => BossPrefix,
        _ => "",
    };

    public static int LoopFromOf(GAMEMODE mode) => mode == GAMEMODE.SINGLE ? SingleLoopFrom : 1;

    /// <summary>How many levels of a kind are authored without a gap from 1.</summary>
    public static int CountAuthored(string prefix, Func<string, bool> exists)
    {
        int n = 0;
        while (exists(prefix + (n + 1).ToString(CultureInfo.InvariantCulture))) n++;
        return n;
    }

    /// <summary>The authored number that <paramref name="level"/> plays, of <paramref name="authored"/> levels.</summary>
    public static int Resolve(int level, int authored, int loopFrom)
    {
        if (authored <= 0) return level;
        if (level < 1) return 1;
        if (level <= authored) return level;
        int from = Math.Clamp(loopFrom, 1, authored);
        return from + (level - from) % (authored - from + 1);
    }

    /// <summary>The template path that the level numbered <paramref name="level"/> of a mode loads.</summary>
    public static string Resolve(TemplateRegistry templates, GAMEMODE mode, int level)
    {
        var prefix = PrefixOf(mode);
        if (prefix.Length == 0) return "";
        int authored = CountAuthored(prefix, templates.Exists);
        return prefix + Resolve(level, authored, LoopFromOf(mode)).ToString(CultureInfo.InvariantCulture);
    }
}
