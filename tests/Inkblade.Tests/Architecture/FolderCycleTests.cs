using System.Text.RegularExpressions;

namespace Inkblade.Tests.Architecture;

/// <summary>
/// The subsystem folders of the game must not import each other in circles. A folder uses another when its code
/// names a type declared only there. Today's cycles are listed; the list may only shrink.
/// </summary>
public class FolderCycleTests
{
    /// <summary>Mutual pairs that exist today, alphabetical within each pair, each under what makes it. Delete an entry once its cycle is broken.</summary>
    static readonly string[] KnownCycles =
    [
        // GameHelper's country answer re-selects AdsHelper's pacing record; FIRhelper's configuration pass fills it;
        // the ad controller reports its shows to FIRhelper, AdjustHelper and LogEventApi
        "ads <-> services",
        // a spawn point sets up its monster (EnemySpawner calls Enemy.Initialize); LevelContent.Register registers EnemyContent;
        // monsters and bosses read GameManager's state, and BossFightArena is the level's IBossFightArena
        "enemies <-> match",
        // the catalogues' skin and boss records carry the fighter's CharacterStats
        "fighters <-> foundation",
        // the fighters read GameManager's state, mode and type, and keep the match's CharacterMatchInfo
        "fighters <-> match",
        // AICharacter reports its kills to the missions (MissionAction, MissionTarget, TypeAction)
        "fighters <-> progression",
        // AudioManager reads GameManager's sound switches; DataManager counts unlocks with its missionManager
        "foundation <-> match",
        // UIManager.coinDisplay is the menu's CoinDisplay
        "foundation <-> progression",
        // TextMutil's font swap reads SDKManager.fontReplace and fontSize; GameRes reports wallet changes to AdjustHelper and LogEventApi
        "foundation <-> services",
        // GameManager holds missionManager and rankingController; the menus start matches through GameManager
        "match <-> progression",
    ];

    internal static readonly Regex CommentsAndStrings = new(
        @"//.*?$|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\])*""|'(?:\\.|[^'\\])'",
        RegexOptions.Singleline | RegexOptions.Multiline | RegexOptions.Compiled);
    static readonly Regex Declaration = new(@"\b(?:class|struct|enum|interface|record)\s+([A-Z]\w*)", RegexOptions.Compiled);
    static readonly Regex TypeName = new(@"\b[A-Z]\w*\b", RegexOptions.Compiled);
    static readonly Regex EnumBody = new(@"\benum\s+(\w+)(\s*:\s*[\w.]+)?\s*\{[^{}]*\}", RegexOptions.Compiled);
    static readonly Regex NamespaceName = new(@"\bnamespace\s+([\w.]+)", RegexOptions.Compiled);
    static readonly Regex NameBeforeDot = new(@"(\w+)\s*\.\s*$", RegexOptions.Compiled | RegexOptions.RightToLeft);

    /// <summary>Folder pairs that each name a type declared only in the other, as "a &lt;-&gt; b" with a &lt; b.</summary>
    internal static SortedSet<string> MutualPairs(IEnumerable<(string Folder, string Source)> files)
    {
        // an enum's members are values, not uses of a type named alike
        var code = files.Select(f => (f.Folder, Text: EnumBody.Replace(CommentsAndStrings.Replace(f.Source, " "), "enum $1 { }"))).ToList();
        var namespaces = new HashSet<string>(code.SelectMany(c => NamespaceName.Matches(c.Text).SelectMany(m => m.Groups[1].Value.Split('.'))));
        var owners = new Dictionary<string, HashSet<string>>();
        foreach (var (folder, text) in code)
            foreach (System.Text.RegularExpressions.Match m in Declaration.Matches(text))
            {
                if (!owners.TryGetValue(m.Groups[1].Value, out var set)) owners[m.Groups[1].Value] = set = [];
                set.Add(folder);
            }
        var uses = new HashSet<(string, string)>();
        foreach (var (folder, text) in code)
            foreach (var name in TypeName.Matches(text).Where(m => !IsMemberAccess(text, m.Index, namespaces)).Select(m => m.Value).Distinct())
                if (owners.TryGetValue(name, out var set) && set.Count == 1 && !set.Contains(folder))
                    uses.Add((folder, set.First()));
        var pairs = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (a, b) in uses)
            if (string.CompareOrdinal(a, b) < 0 && uses.Contains((b, a))) pairs.Add($"{a} <-> {b}");
        return pairs;
    }

    /// <summary>A name after "x." is a member of x (MathF.Round, DateTime.Day), unless x is part of a namespace.</summary>
    static bool IsMemberAccess(string text, int at, HashSet<string> namespaces)
    {
        int j = at - 1;
        while (j >= 0 && char.IsWhiteSpace(text[j])) j--;
        if (j < 0 || text[j] != '.') return false;
        var before = NameBeforeDot.Match(text, 0, j + 1);
        return !(before.Success && namespaces.Contains(before.Groups[1].Value));
    }

    internal static IEnumerable<(string Folder, string Source)> GameSources()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Inkblade.sln"))) root = root.Parent;
        Assert.NotNull(root);
        var game = Path.Combine(root!.FullName, "src", "Game");
        var sep = Path.DirectorySeparatorChar;
        foreach (var f in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            if (f.Contains($"{sep}obj{sep}") || f.Contains($"{sep}bin{sep}")) continue;
            var rel = Path.GetRelativePath(game, f).Split(sep);
            yield return (rel.Length > 1 ? rel[0] : ".", File.ReadAllText(f));
        }
    }

    [Fact]
    public void The_subsystem_folders_gain_no_new_cycle_and_the_known_list_stays_true()
    {
        var found = MutualPairs(GameSources());
        var known = new HashSet<string>(KnownCycles);
        var problems = found.Where(p => !known.Contains(p)).Select(p => $"new folder cycle: {p}")
            .Concat(KnownCycles.Where(p => !found.Contains(p)).Select(p => $"{p} is no longer a cycle: delete it from {nameof(KnownCycles)}"))
            .ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Only_code_that_names_a_type_of_the_other_folder_makes_a_cycle()
    {
        (string, string)[] files =
        [
            ("match", "enum GameState { Playing }  class Rules { Hero h; Banner b; }"),
            ("fighters", "class Hero { GameState s; }"),
            // Mentions in comments and strings, and a name declared in two folders, are no use of a folder.
            ("ads", "class Banner { /* Rules */ string s = \"Hero\"; string v = @\"a \"\"Rules\"\"\"; Shared x; } // GameState"),
            ("services", "class Shared { Banner b; }  class Tool { }"),
            ("progression", "class Shared { }"),
            // A member or an enum value named like a type of another folder is no use of it ...
            ("enemies", "enum Kind { Rules = 1 } class Boss { int d = DateTime.Rules; Kind k = Kind . Rules; }"),
            ("match", "class Spawner { Boss b; }"),
            // ... but a type named through its namespace is.
            ("platform", "namespace Game.Lobby { class Menu { Tool t; } }"),
            ("services", "class Gate { Game.Lobby.Menu m; }"),
        ];
        Assert.Equal(["fighters <-> match", "platform <-> services"], MutualPairs(files));
    }
}
