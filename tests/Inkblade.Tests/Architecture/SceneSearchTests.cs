using System.Text.RegularExpressions;

namespace Inkblade.Tests.Architecture;

/// <summary>
/// The game reaches its collaborators through the references the bootstrap wires, never by searching the scene:
/// a search skips hidden objects and hides a missing link behind a silent null.
/// </summary>
public class SceneSearchTests
{
    static readonly Regex Search = new(@"\bFind(?:Any)?Objects?OfType\b", RegexOptions.Compiled);

    internal static List<string> Searches(IEnumerable<(string Folder, string Source)> files) =>
        files.SelectMany(f => Search.Matches(FolderCycleTests.CommentsAndStrings.Replace(f.Source, " "))
                .Select(m => $"{f.Folder}: {m.Value}"))
            .ToList();

    [Fact]
    public void The_game_searches_the_scene_nowhere()
    {
        var found = Searches(FolderCycleTests.GameSources());
        Assert.True(found.Count == 0, "scene searches in src/Game:\n" + string.Join("\n", found));
    }

    [Fact]
    public void A_search_counts_in_code_but_not_in_comments_or_strings()
    {
        (string, string)[] files =
        [
            ("match", "var t = Runtime.Scene.FindObjectOfType<Timer>(); // FindObjectsOfType in a comment"),
            ("ads", "Runtime.Scene.FindObjectsOfType(list, includeInactive: true); string s = \"FindObjectOfType\";"),
            ("fighters", "var x = FindObjectOfTypeName(); /* FindObjectOfType */"),
        ];
        Assert.Equal(["match: FindObjectOfType", "ads: FindObjectsOfType"], Searches(files));
    }
}
