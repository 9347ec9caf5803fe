using System.Text.RegularExpressions;
using Battle;
using Inkblade.Engine;
using Inkblade.Tests.Engine;
using Inkblade.Tests.Fighters;

namespace Inkblade.Tests.Architecture;

/// <summary>
/// A class names the managers it works with once, at its head, as a property per collaborator
/// (<c>static GameManager Match => GameManager.Required;</c>); its bodies use those names. A manager reached from a
/// body hides a collaborator from the reader, and three spellings of the same read hide which ones are optional.
/// This class holds the match, fighter and monster folders to it.
/// </summary>
public class CollaboratorFormTests_MatchFightersEnemies
{
    static readonly string[] Folders = ["match", "fighters", "enemies"];

    /// <summary>Reads of a manager that may stand outside a collaborator property, as "file: text", each under why.</summary>
    static readonly string[] Allowed = [];

    static readonly Regex SingletonDeclaration = new(
        @"\bclass\s+(\w+)\s*:\s*(?:[\w.]+\.)?Singleton(?:Popup|Screen)?<|\bstatic\s+(\w+)\?\s+(?:Check)?Instance\b",
        RegexOptions.Compiled);
    static readonly Regex Reach = new(@"\b(\w+)\s*\.\s*(Instance|Required|Optional|HasInstance|CheckInstance)\b", RegexOptions.Compiled);
    static readonly Regex CollaboratorProperty = new(
        @"^\s*(?:(?:private|protected|internal|public)\s+)?static\s+(?:[\w.]+\.)?(\w+)\??\s+\w+\s*=>\s*(?:[\w.]+\.)?(\w+)\.(?:Instance|Required|Optional|CheckInstance)\s*;\s*$",
        RegexOptions.Compiled);

    /// <summary>The classes reached through a recorded instance: the singletons, lazy popups and screens, and first-instance components.</summary>
    internal static HashSet<string> Managers(IEnumerable<string> sources) =>
        sources.SelectMany(s => SingletonDeclaration.Matches(Code(s)))
            .Select(m => m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value)
            .ToHashSet();

    /// <summary>Every read of a manager outside a collaborator property, as "file:line: text".</summary>
    internal static List<string> StrayReads(IEnumerable<(string File, string Source)> files, HashSet<string> managers)
    {
        var found = new List<string>();
        foreach (var (file, source) in files)
        {
            var lines = Code(source).Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                var reads = Reach.Matches(line).Where(m => managers.Contains(m.Groups[1].Value)).ToList();
                if (reads.Count == 0) continue;
                var property = CollaboratorProperty.Match(line);
                // one read, of the manager the property is typed as, and never the HasInstance test
                if (property.Success && reads.Count == 1 && property.Groups[1].Value == property.Groups[2].Value
                    && property.Groups[2].Value == reads[0].Groups[1].Value) continue;
                found.AddRange(reads.Select(m => $"{file}:{i + 1}: {m.Value}"));
            }
        }
        return found;
    }

    // comments and strings blanked, line breaks kept so that the lines still count true
    static string Code(string source) =>
        FolderCycleTests.CommentsAndStrings.Replace(source, m => new string(m.Value.Where(c => c == '\n').ToArray()));

    static IEnumerable<(string File, string Source)> Sources(string game, IEnumerable<string> folders)
    {
        var sep = Path.DirectorySeparatorChar;
        foreach (var folder in folders)
            foreach (var f in Directory.EnumerateFiles(Path.Combine(game, folder), "*.cs", SearchOption.AllDirectories))
            {
                if (f.Contains($"{sep}obj{sep}") || f.Contains($"{sep}bin{sep}")) continue;
                yield return (Path.GetRelativePath(game, f).Replace(sep, '/'), File.ReadAllText(f));
            }
    }

    static string GameFolder()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Inkblade.sln"))) root = root.Parent;
        Assert.NotNull(root);
        return Path.Combine(root!.FullName, "src", "Game");
    }

    [Fact]
    public void The_match_fighters_and_monsters_reach_their_managers_only_through_collaborator_properties()
    {
        var game = GameFolder();
        var managers = Managers(FolderCycleTests.GameSources().Select(f => f.Source));
        // the scan finds the managers at all: an empty set would pass everything
        Assert.Contains("GameManager", managers);
        Assert.Contains("AdsHelper", managers);
        var problems = StrayReads(Sources(game, Folders), managers)
            .Where(s => !Allowed.Contains(Regex.Replace(s, @":\d+: ", ": "))).ToList();
        Assert.True(problems.Count == 0,
            "managers read outside a collaborator property (name each once at the class's head, e.g. "
            + "static GameManager Match => GameManager.Required;):\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Only_a_property_that_names_its_manager_once_passes()
    {
        var managers = Managers([
            "public class GameManager : Singleton<GameManager> { }",
            "public class FindingPopup : GamePlugins.SingletonPopup<FindingPopup> { }",
            "public sealed class AdsHelper : Component { public static AdsHelper? Instance => Slot.instance; }",
            "class Comparer { public static readonly Comparer Instance = new(); }",
        ]);
        Assert.Equal(["AdsHelper", "FindingPopup", "GameManager"], managers.Order());

        (string, string)[] files =
        [
            ("ok.cs", """
                class Screen
                {
                    static GameManager Match => GameManager.Required;
                    protected static Battle.GameManager? MatchIfAny => Battle.GameManager.Optional;
                    static AdsHelper? Ads => dedezo.sdk.AdsHelper.Instance;
                    void F() { var c = Comparer.Instance; } // GameManager.Instance!.Pause() in a comment
                    string S = "AdsHelper.Instance";
                }
                """),
            ("bad.cs", """
                class Fighter
                {
                    static GameManager Match => GameManager.Instance!;
                    static bool Ready => GameManager.HasInstance;
                    static AdsHelper? Ads => GameManager.Optional;
                    void F()
                    {
                        if (GameManager.HasInstance) GameManager.Instance!.Pause();
                        FindingPopup.Instance?.Show();
                    }
                }
                """),
        ];
        Assert.Equal(
            [
                "bad.cs:3: GameManager.Instance",
                "bad.cs:4: GameManager.HasInstance",
                "bad.cs:5: GameManager.Optional",
                "bad.cs:8: GameManager.HasInstance",
                "bad.cs:8: GameManager.Instance",
                "bad.cs:9: FindingPopup.Instance",
            ],
            StrayReads(files, managers));
    }

    /// <summary>
    /// What the three forms do when their manager is gone, in the real game: a required one fails at once and by name
    /// (not with a logged miss and a null read later), an optional one is passed over in silence (the boss arena asks
    /// for the player every frame), and one whose miss is worth an error logs it once.
    /// </summary>
    [Theory]
    [InlineData("HitNumberManager", "fails")]
    [InlineData("PlayerManager", "silent")]
    [InlineData("DataManager", "logged")]
    public void A_missing_manager_fails_by_name_is_passed_over_or_is_logged_as_its_property_says(string manager, string answer)
    {
        using var arena = new Arena();
        var rt = arena.Runtime;
        var target = arena.Spawn("target");
        var boss = new GameObject(rt, "Boss arena").AddComponent<BossFightArena>();
        Component gone = manager switch
        {
            "HitNumberManager" => arena.Numbers,
            "PlayerManager" => PlayerManager.Instance!,
            _ => DataManager.Instance!,
        };
        GameObject.DestroyImmediate(gone.GameObject);
        using var log = new LogCapture(manager, thisThread: true);
        switch (answer)
        {
            case "fails":
                var e = Assert.Throws<InvalidOperationException>(() => target.OnTakeDamage(Arena.HitBy(null)));
                Assert.Equal("HitNumberManager is not in this game", e.Message);
                break;
            case "silent":
                arena.Host.RunFrames(3);
                Assert.False(boss.battleActive);
                break;
            default:
                Assert.Null(StatusManager.BurnItem());
                break;
        }
        Assert.Equal(answer == "logged" ? ["DataManager: Instance doesn't exist"] : Array.Empty<string>(), log.Errors);
    }
}
