using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Foundation;

namespace Inkblade.Tests.Match;

/// <summary>The game started with a German system language shows the table's German wherever the table has it.</summary>
public class LanguageTests
{
    [Fact]
    public void With_a_german_system_the_match_screens_popups_and_notice_speak_german()
    {
        using var g = new MatchGame(rt => rt.GetSystem<DeviceInfo>().LanguageCode = "de");
        g.ToLobby();
        var table = TextTable.Load(g.Runtime.Content);
        var english = table.Texts.Keys.Select(k => (key: k, en: table.Get(k, "en"), de: table.Get(k, "de")))
            .Where(t => t.en != null && t.en != t.de).GroupBy(t => t.en!).ToDictionary(t => t.Key, t => t.First().key); // one English text can serve several keys
        var labels = new List<Label>();
        g.Runtime.Scene.FindObjectsOfType(labels, includeInactive: true);

        // the lobby and its popups included; the results' "Victory" and "Defeat" are the same in every language
        var left = labels.Where(l => english.ContainsKey(l.Text) && l.Text is not ("Victory" or "Defeat"))
            .Select(l => $"{l.Name} \"{l.Text}\"").ToList();
        Assert.Empty(left);
        var notice = labels.Single(l => l.Transform.Parent?.Name == "NoInternet");
        Assert.Equal("Keine Verbindung. Verbinde...", notice.Text);
        Assert.Equal("Runde 1", MutilLanguage.getStringWithKeyNormal("round_title_1", ""));
    }
}
