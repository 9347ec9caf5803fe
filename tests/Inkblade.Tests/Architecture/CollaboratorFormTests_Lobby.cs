/*
 * Checks by text search that code in the lobby folders reads a manager's slot only as the whole
 * body of a property. Managers gathers the class names from the sources, and StrayReaches builds
 * its patterns from that set and tests the files line by line, so the names must be collected
 * first. Root and Sources supply the real files, while a second test runs the same two methods on
 * small samples. The last test checks the message a Required read gives when its manager is
 * absent.
 */
using System.Text.RegularExpressions;

namespace Inkblade.Tests.Architecture;

/// <summary>
/// A class names the managers it works with once, at its head, as one property each
/// (<c>static GameManager Match => GameManager.Required;</c>), so its collaborators are read there and not found
/// scattered through its bodies. The lobby side's folders and the executable are held to it here.
/// </summary>
public class CollaboratorFormTests_Lobby
{
    /// <summary>
    /// Paths from the solution root, with forward slashes; Sources turns them into the platform's
    /// own.
    /// </summary>
    static readonly string[] Folders = ["src/Game/progression", "src/Game/services", "src/Game/ads", "src/Game/foundation", "src/Game/platform", "src/Desktop"];

    /// <summary>The managers' own machinery, where reaching the slot is the point.</summary>
    static readonly string[] Exempt =
    [
        "src/Game/foundation/Singleton.cs",
        "src/Game/services/FirstInstance.cs",
        // the stacked popup and screen managers and their lazily made members
        "src/Game/foundation/ui/BasePopup.cs",
        "src/Game/foundation/ui/ScreenManager.cs",
    ];

    /// <summary>
    /// The first branch takes the name of a class derived from one of the singleton bases. The
    /// second takes the type of a static Instance or CheckInstance that is a property or method; a
    /// plain field set with "=" does not match. A generic base's own "static T Instance" would
    /// yield the name T, which Managers drops.
    /// </summary>
    static readonly Regex Declared = new(
        @"\bclass\s+(\w+)\s*:\s*(?:[\w.]+\.)?(?:Singleton|SingletonPopup|SingletonScreen)<|\bstatic\s+(\w+)\??\s+(?:Instance|CheckInstance)\s*(?:=>|\{|\()",
        RegexOptions.Compiled);

    /// <summary>Every manager of the game: the singletons, the first-instance components and the lazily made ones.</summary>
    internal static HashSet<string> Managers(IEnumerable<string> sources) =>
        sources.SelectMany(s => Declared.Matches(FolderCycleTests.CommentsAndStrings.Replace(s, " ")))
            .Select(m => m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value)
            .Where(n => n != "T")
            .ToHashSet();

    /// <summary>Reaches of a manager's slot that are not a collaborator property, as "file:line: text".</summary>
    internal static List<string> StrayReaches(IEnumerable<(string File, string Source)> files, HashSet<string> managers)
    {
        // Sorted so that the pattern is the same on each run. An empty set would leave an empty
        // alternation, which matches the Instance of any class.
        var names = string.Join("|", managers.OrderBy(n => n, StringComparer.Ordinal).Select(Regex.Escape));
        var reach = new Regex(@"\b(?:" + names + @")\s*\.\s*(?:Instance|Required|Optional|HasInstance|CheckInstance)\b");
        // one manager's slot read, whole, as the body of a property: the form a collaborator takes
        var property = new Regex(
            @"^\s*(?:(?:public|internal|protected|private)\s+)*(?:static\s+)?[\w.]+\??\s+\w+\s*=>\s*(?:[\w.]+\.)?(?:" + names
            + @")\s*\.\s*(?:Required|Optional|CheckInstance|Instance(?:\(\s*\w*\s*\))?)\s*;\s*$");
        var found = new List<string>();
        foreach (var (file, source) in files)
        {
            // blanking keeps the line breaks, so a line number stays the file's
            var code = FolderCycleTests.CommentsAndStrings.Replace(source, m => Regex.Replace(m.Value, @"[^\n]", " "));
            // Comments and strings are spaces by now, so a property with a trailing comment still
            // ends in ";" and blanks. The pattern's closing \s* also takes the carriage return
            // that a Windows line ending leaves here.
            var lines = code.Split('\n');
            // The line is the unit: two reaches on one line give one entry, and a property counts
            // only if it stands on a single line.
            for (int i = 0; i < lines.Length; i++)
                if (reach.IsMatch(lines[i]) && !property.IsMatch(lines[i]))
                    found.Add($"{file}:{i + 1}: {lines[i].Trim()}");
        }
        return found;
    }

    /// <summary>
    /// Climbs from the test's output folder to the one holding the solution file, so the working
    /// directory does not matter. Past the drive's root the parent is null and the assert fails.
    /// </summary>
    static string Root()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Inkblade.sln"))) root = root.Parent;
        Assert.NotNull(root);
        return root!.FullName;
    }

    static IEnumerable<(string File, string Source)> Sources(string root, string folder)
    {
        var sep = Path.DirectorySeparatorChar;
        var dir = Path.Combine(root, folder.Replace('/', sep));
        // A folder that does not exist yields no files.
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
        {
            if (f.Contains($"{sep}obj{sep}") || f.Contains($"{sep}bin{sep}")) continue;
            // Forward slashes on every platform, so the path can be compared with the entries of
            // Exempt and reads the same in a failure message.
            yield return (Path.GetRelativePath(root, f).Replace(sep, '/'), File.ReadAllText(f));
        }
    }

    [Fact]
    public void The_lobby_folders_reach_their_managers_only_through_collaborator_properties()
    {
        var root = Root();
        // Names come from the whole game, not just the lobby folders, since lobby code may reach a
        // manager declared elsewhere.
        var managers = Managers(Sources(root, "src/Game").Select(f => f.Source));
        // Known names are looked for first, so a scan that stopped finding managers fails here and
        // not by a misleading result below.
        Assert.Contains("GameManager", managers);
        Assert.Contains("GameHelper", managers);
        Assert.Contains("PlayerPrefsBase", managers);
        Assert.Contains("MessagePopup", managers);
        var files = Folders.SelectMany(f => Sources(root, f)).Where(f => !Exempt.Contains(f.File));
        var found = StrayReaches(files, managers);
        Assert.True(found.Count == 0, "managers reached outside a collaborator property:\n" + string.Join("\n", found));
    }

    [Fact]
    public void Only_a_whole_slot_read_at_a_property_counts_as_the_form()
    {
        var managers = Managers(
        [
            "public class GameManager : Singleton<GameManager> { }",
            "public sealed class GameHelper : Component { public static GameHelper? Instance => FirstInstance<GameHelper>.Get(); }",
            "public sealed class MutilLanguage { public static MutilLanguage Instance() { return new(); } }",
            "public class ScreenManager : Component { public static ScreenManager? CheckInstance => null; }",
        ]);
        // A set has no order of its own, so it is sorted before it is compared.
        Assert.Equal(["GameHelper", "GameManager", "MutilLanguage", "ScreenManager"], managers.Order(StringComparer.Ordinal));
        (string, string)[] files =
        [
            ("a.cs", """
                static GameManager Match => GameManager.Required;
                static GameHelper? Device => GameHelper.Optional;
                protected static MutilLanguage Lang => MutilLanguage.Instance();
                ScreenManager? Screens => ScreenManager.CheckInstance;
                // GameManager.Instance!.BackToMenu() in a comment
                var s = "GameManager.HasInstance";
                var comparer = ReferenceEqualityComparer.Instance;
                """),
            ("b.cs", """
                if (GameManager.HasInstance) GameManager.Instance!.BackToMenu();
                static GameManager? Match => GameManager.HasInstance ? GameManager.Instance : null;
                static MenuScreen? Menu => GameHelper.Optional?.menu;
                var lang = MutilLanguage.Instance();
                """),
        ];
        // Nothing from a.cs is listed: four lines are proper properties, two hold their reach in a
        // comment or string, and ReferenceEqualityComparer is no manager. In b.cs the reaches are
        // a statement, a conditional, a read that goes on to a member, and a local variable.
        Assert.Equal(
            [
                "b.cs:1: if (GameManager.HasInstance) GameManager.Instance!.BackToMenu();",
                "b.cs:2: static GameManager? Match => GameManager.HasInstance ? GameManager.Instance : null;",
                "b.cs:3: static MenuScreen? Menu => GameHelper.Optional?.menu;",
                "b.cs:4: var lang = MutilLanguage.Instance();",
            ],
            StrayReaches(files, managers));
    }

    /// <summary>
    /// Each read is wrapped in a Func so that it runs inside the test, once a host exists, and not
    /// while the data is being listed.
    /// </summary>
    public static TheoryData<string, Func<object>> RequiredManagers => new()
    {
        { "GameManager", () => Battle.GameManager.Required },
        { "SDKManager", () => dedezo.sdk.SDKManager.Required },
        { "GameHelper", () => dedezo.sdk.GameHelper.Required },
        { "ApiManager", () => Myapi.ApiManager.Required },
        { "AnalyticCommonParam", () => dedezo.sdk.AnalyticCommonParam.Required },
        { "FIRhelper", () => dedezo.sdk.FIRhelper.Required },
    };

    [Theory]
    [MemberData(nameof(RequiredManagers))]
    public void A_required_manager_the_game_lacks_fails_by_its_name(string name, Func<object> required)
    {
        using var host = new Inkblade.Engine.HeadlessHost();
        // Required is static and takes no runtime, so the empty host is made current before the
        // read.
        host.Runtime.MakeCurrent();
        // Throws accepts this exact exception type only, not one derived from it.
        var e = Assert.Throws<InvalidOperationException>(required);
        Assert.Equal(name + " is not in this game", e.Message);
    }
}
