using System.Text.RegularExpressions;

namespace Inkblade.Tests.Architecture;

/// <summary>
/// Where a type is found from its name: every file declares one file-scoped namespace, the one of its folder
/// (Inkblade.Game.Ads for ads/, Inkblade.Game.Ads.Boards may stand for ads/boards/) unless its types keep a namespace
/// of the game's design; only the design's own global types go without one; and a file is named after a type it
/// holds, apart from the listed files that hold a family of peers.
/// </summary>
public class LayoutTests
{
    /// <summary>The namespaces the game's classes keep from their design; their files may sit in any folder.</summary>
    static readonly string[] DesignNamespaces = ["Battle", "GamePlugins", "dedezo.sdk", "dedezo.plugin.Android", "Myapi", "Networking", "MyJson"];

    /// <summary>The types that by design live in no namespace; anything else of ours goes under Inkblade.Game.</summary>
    static readonly string[] GlobalTypes =
    [
        // foundation
        "Singleton", "AudioManager", "CountryCodeUtil", "MutilLanguage", "UIExtensions", "ItemStringCountry", "ListStringCountry",
        "CoinFx", "FillBar", "SpriteBar", "ItemTimer", "TmpScreen",
        "CameraPropertyOverrider", "CanvasPropertyOverrider", "RefreshLayoutGroup", "ImageChange", "FPSController", "EnumMask", "ReadOnlyDictionary",
        // fighters
        "CharacterType", "DamageInfo", "IDamage", "ResetState", "Projectile", "PlayerManager",
        "InputType", "InputHandle", "StaticThumb", "ThumbStick", "TouchButton",
        // match
        "DeadAnnouncement", "NameManager", "NameFollow", "RankInfo", "ScoreBoard", "ScoreBoardElement",
        // progression
        "SlotBXH",
        // ads: the native message bridge and the in-game ad boards
        "GameAdsHelperBridge",
        "AdCanvasSize", "AdCanvasType", "TTAdCanvas", "TTWithTypeAdcanvas", "BaseAdInfo", "BaseAdCanvas", "BaseAdCanvasObject", "AdCanvasHelper",
        "AdTestInfo", "AdTestObjectWithType", "AdTestHelper", "AdTestObject", "AdvertyHelper", "AdvertyObject",
        "GadsmePlacementType", "GadsmePlacementChannel", "GadsmePlacementIdWithType", "GadsmeInfo", "GadsmeHelper", "GadsmeObject",
    ];

    /// <summary>Files named for a family of peers (enumerations, records, one screen's tabs) rather than one type. The list may only shrink.</summary>
    static readonly string[] GroupFiles =
    [
        "src/Game/ads/AdsTypes.cs",
        "src/Game/fighters/ai/AIActions.cs",
        "src/Game/fighters/ai/AIStates.cs",
        "src/Game/foundation/data/BackendRecords.cs",
        "src/Game/foundation/data/Catalogues.cs",
        "src/Game/foundation/ui/LayoutUtils.cs",
        "src/Game/match/MatchModes.cs",
        "src/Game/match/MatchRecords.cs",
        "src/Game/match/ui/ResultScreens.cs",
        "src/Game/progression/ProgressionTypes.cs",
        "src/Game/progression/StatsWeapons.cs",
        "src/Game/services/Attribution.cs",
        "src/Game/services/SystemPopups.cs",
        "tests/Inkblade.Tests/Match/FirstHourTests.cs",
    ];

    static readonly Regex NamespaceDeclaration = new(@"^[ \t]*namespace[ \t]+([\w.]+)[ \t]*(;)?", RegexOptions.Multiline | RegexOptions.Compiled);
    // top-level declarations start their line: the formatter indents everything nested
    static readonly Regex TopLevelType = new(
        @"^(?:\[[^\]\n]*\][ \t]*)*(?:(?:public|internal|file|sealed|static|abstract|partial|readonly|unsafe|ref)[ \t]+)*(?:class|struct|interface|enum|record(?:[ \t]+(?:struct|class))?|delegate[ \t]+[\w<>?,\[\] ]+?)[ \t]+([A-Za-z_]\w*)",
        RegexOptions.Multiline | RegexOptions.Compiled);

    /// <summary>What is out of place among <paramref name="files"/> (paths from the repository's root, '/' between folders).</summary>
    internal static List<string> Problems(IEnumerable<(string Path, string Source)> files, IReadOnlyCollection<string> groupFiles)
    {
        var problems = new List<string>();
        foreach (var (path, source) in files)
        {
            var code = FolderCycleTests.CommentsAndStrings.Replace(source, " ");
            var types = TopLevelType.Matches(code).Select(m => m.Groups[1].Value).ToList();
            if (path.StartsWith("src/Game/", StringComparison.Ordinal) && NamespaceProblem(path, code, types) is { } wrong)
            {
                problems.Add($"{path}: {wrong}");
                continue;
            }
            var name = Path.GetFileName(path);
            name = name[..name.IndexOf('.')];
            if (!types.Contains(name) && !groupFiles.Contains(path))
                problems.Add($"{path}: named after no type it holds ({string.Join(", ", types)})");
        }
        return problems;
    }

    static string? NamespaceProblem(string path, string code, List<string> types)
    {
        var declared = NamespaceDeclaration.Matches(code);
        if (declared.Count > 1) return $"{declared.Count} namespaces";
        if (declared.Count == 1 && !declared[0].Groups[2].Success) return "block-scoped namespace";
        if (declared.Count == 0)
        {
            var strays = types.Where(t => !GlobalTypes.Contains(t)).ToList();
            return strays.Count == 0 ? null : $"{string.Join(", ", strays)} in the global namespace";
        }
        var global = types.Where(t => GlobalTypes.Contains(t)).ToList();
        if (global.Count > 0) return $"{string.Join(", ", global)} belongs in the global namespace";
        var ns = declared[0].Groups[1].Value;
        var own = FolderNamespaces(path);
        return DesignNamespaces.Contains(ns) || own.Contains(ns) ? null : $"namespace {ns} is not its folder's ({own[^1]})";
    }

    /// <summary>src/Game/ads/boards/X.cs: Inkblade.Game.Ads or Inkblade.Game.Ads.Boards; a file at the root: Inkblade.Game.</summary>
    static List<string> FolderNamespaces(string path)
    {
        var folders = path.Split('/')[2..^1];
        if (folders.Length == 0) return ["Inkblade.Game"];
        var names = folders.Select(f => char.ToUpperInvariant(f[0]) + f[1..]).ToArray();
        return Enumerable.Range(1, names.Length).Select(n => "Inkblade.Game." + string.Join('.', names[..n])).ToList();
    }

    static IEnumerable<(string Path, string Source)> Sources(params string[] roots)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Inkblade.sln"))) root = root.Parent;
        Assert.NotNull(root);
        var sep = Path.DirectorySeparatorChar;
        foreach (var r in roots)
            foreach (var f in Directory.EnumerateFiles(Path.Combine(root!.FullName, r), "*.cs", SearchOption.AllDirectories))
            {
                if (f.Contains($"{sep}obj{sep}") || f.Contains($"{sep}bin{sep}")) continue;
                yield return (Path.GetRelativePath(root.FullName, f).Replace(sep, '/'), File.ReadAllText(f));
            }
    }

    [Fact]
    public void Every_file_has_its_folders_namespace_and_the_name_of_a_type_it_holds()
    {
        var files = Sources("src/Game", "src/Engine", "tests/Inkblade.Tests").ToList();
        var problems = Problems(files, GroupFiles);
        // a group file that is gone or now holds a type of its name leaves the list
        foreach (var g in GroupFiles)
            if (!files.Any(f => f.Path == g && Problems([f], []).Count > 0))
                problems.Add($"{g} is no longer a group file: delete it from {nameof(GroupFiles)}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Only_a_misplaced_type_a_second_or_block_namespace_or_a_stray_file_name_is_reported()
    {
        (string, string)[] files =
        [
            // fine: the folder's namespace, a subfolder's own or its parent's, a design namespace anywhere, the root's
            ("src/Game/ads/AdBoard.cs", "namespace Inkblade.Game.Ads;\npublic class AdBoard { class Nested { } }"),
            ("src/Game/ads/sim/SimPanel.cs", "namespace Inkblade.Game.Ads;\nsealed class SimPanel { }"),
            ("src/Game/ads/boards/Board.cs", "using X;\n\nnamespace Inkblade.Game.Ads.Boards;\n\n/// <summary>namespace Wrong</summary>\nstatic class Board { }"),
            ("src/Game/match/Fight.cs", "namespace Battle;\npublic partial class Fight { }"),
            ("src/Game/match/Fight.Rounds.cs", "namespace Battle;\npublic partial class Fight { }"),
            ("src/Game/Boot.cs", "namespace Inkblade.Game;\npublic static class Boot { }"),
            ("src/Game/fighters/DamageInfo.cs", "public struct DamageInfo { }\npublic interface IDamage { }"),
            ("src/Game/foundation/Groups.cs", "namespace Battle;\npublic enum A { }\npublic enum B { }"),
            ("src/Game/services/OnLoad.cs", "namespace Battle;\npublic delegate void OnLoad(int x);"),
            ("tests/Inkblade.Tests/Match/BotTests.cs", "namespace Inkblade.Tests.Match;\npublic class BotTests { }"),
            // at fault
            ("src/Game/match/Timer.cs", "namespace Inkblade.Game.Fighters;\npublic class Timer { }"),
            ("src/Game/match/Clock.cs", "public class Clock { }"),
            ("src/Game/match/Two.cs", "namespace Battle { class Two { } }\nnamespace Inkblade.Game.Match { class Other { } }"),
            ("src/Game/match/Block.cs", "namespace Battle\n{\n    class Block { }\n}"),
            ("src/Game/match/Bodies.cs", "namespace Battle;\npublic interface IBody { }"),
            ("src/Game/match/DamageInfo.cs", "namespace Battle;\npublic struct DamageInfo { }"),
            ("tests/Inkblade.Tests/Match/Fixture.cs", "namespace Inkblade.Tests.Match;\nsealed class Arena { }"),
        ];
        Assert.Equal(
        [
            "src/Game/match/Timer.cs: namespace Inkblade.Game.Fighters is not its folder's (Inkblade.Game.Match)",
            "src/Game/match/Clock.cs: Clock in the global namespace",
            "src/Game/match/Two.cs: 2 namespaces",
            "src/Game/match/Block.cs: block-scoped namespace",
            "src/Game/match/Bodies.cs: named after no type it holds (IBody)",
            "src/Game/match/DamageInfo.cs: DamageInfo belongs in the global namespace",
            "tests/Inkblade.Tests/Match/Fixture.cs: named after no type it holds (Arena)",
        ], Problems(files, ["src/Game/foundation/Groups.cs"]));
    }
}
