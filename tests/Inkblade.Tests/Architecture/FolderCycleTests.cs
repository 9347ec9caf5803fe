using System.Text.RegularExpressions;

namespace Inkblade.Tests.Architecture;

/// <summary>
/// The subsystem folders of the game must not import each other in circles. A folder uses another when its code
/// names a type declared only there. Today's cycles are listed; the list may only shrink.
/// </summary>
public class FolderCycleTests
{
    /// <summary>Mutual pairs that exist today, alphabetical within each pair. Delete an entry once its cycle is broken.</summary>
    static readonly string[] KnownCycles =
    [
        "ads <-> platform",
        "ads <-> progression",
        "ads <-> services",
        "enemies <-> fighters",
        "enemies <-> foundation",
        "enemies <-> match",
        "enemies <-> platform",
        "fighters <-> foundation",
        "fighters <-> match",
        "fighters <-> platform",
        "fighters <-> progression",
        "foundation <-> match",
        "foundation <-> platform",
        "foundation <-> progression",
        "foundation <-> services",
        "match <-> platform",
        "match <-> progression",
        "platform <-> services",
        "progression <-> services",
    ];

    static readonly Regex CommentsAndStrings = new(
        @"//.*?$|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\])*""|'(?:\\.|[^'\\])'",
        RegexOptions.Singleline | RegexOptions.Multiline | RegexOptions.Compiled);
    static readonly Regex Declaration = new(@"\b(?:class|struct|enum|interface|record)\s+([A-Z]\w*)", RegexOptions.Compiled);
    static readonly Regex TypeName = new(@"\b[A-Z]\w*\b", RegexOptions.Compiled);

    /// <summary>Folder pairs that each name a type declared only in the other, as "a &lt;-&gt; b" with a &lt; b.</summary>
    internal static SortedSet<string> MutualPairs(IEnumerable<(string Folder, string Source)> files)
    {
        var code = files.Select(f => (f.Folder, Text: CommentsAndStrings.Replace(f.Source, " "))).ToList();
        var owners = new Dictionary<string, HashSet<string>>();
        foreach (var (folder, text) in code)
            foreach (System.Text.RegularExpressions.Match m in Declaration.Matches(text))
            {
                if (!owners.TryGetValue(m.Groups[1].Value, out var set)) owners[m.Groups[1].Value] = set = [];
                set.Add(folder);
            }
        var uses = new HashSet<(string, string)>();
        foreach (var (folder, text) in code)
            foreach (var name in TypeName.Matches(text).Select(m => m.Value).Distinct())
                if (owners.TryGetValue(name, out var set) && set.Count == 1 && !set.Contains(folder))
                    uses.Add((folder, set.First()));
        var pairs = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (a, b) in uses)
            if (string.CompareOrdinal(a, b) < 0 && uses.Contains((b, a))) pairs.Add($"{a} <-> {b}");
        return pairs;
    }

    static IEnumerable<(string, string)> GameSources()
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
        ];
        Assert.Equal(["fighters <-> match"], MutualPairs(files));
    }
}
