/*
 * Checks the shipped menu data against the catalogues and the text table, so that a renamed skin,
 * weapon, boss or mission shows up as a failed test. The first class loads the progression content
 * and the catalogues from the default content root, then walks the missions, season, daily gifts,
 * cards and shop in turn. The second looks up the text of the missions in the languages of the
 * table. Both gather faults in a list and assert at the end that it is empty, so one run names the
 * faults together.
 */
using Battle;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace Inkblade.Tests.Content;

public class ProgressionContentTests
{
    static readonly ContentStore Content = new(ContentStore.FindDefaultRoot());

    [Fact]
    public void The_menus_data_names_only_what_the_catalogues_hold_and_keeps_the_mission_rules()
    {
        var p = ProgressionContent.Load(Content, required: true);
        var skins = CatalogueLoader.LoadSkins(Content, true).listSkin;
        var weapons = CatalogueLoader.LoadWeapons(Content, true).all.container;
        var bosses = CatalogueLoader.LoadBosses(Content, true);
        // Daily gifts, cards and the shop refer to a skin by its exact name, case included;
        // mission gifts go by id instead.
        bool Skin(string n) => skins.Any(s => s.skinName == n);
        var problems = new List<string>();

        foreach (var m in p.missions)
        {
            if (m.typeGift == TypeGift.Skin && !skins.Any(s => s.skinID == m.giftId)) problems.Add($"mission '{m.missionName}': no skin {m.giftId}");
            if (m.typeGift == TypeGift.Weapon && !weapons.Any(w => w.id == m.giftId)) problems.Add($"mission '{m.missionName}': no weapon {m.giftId}");
            if (m.typeGift == TypeGift.Coin && m.coin <= 0) problems.Add($"mission '{m.missionName}': no coins");
            // claimed daily missions count only for missions that say "daily"
            if (m.missionTarget == MissionTarget.Mission && !m.missionName.Contains("daily")) problems.Add($"mission '{m.missionName}' never counts");
            // boss missions count only when they carry the full name of a boss of six letters or more
            if (m.missionTarget == MissionTarget.Boss && !bosses.Any(b => b.Name.Length >= 6 && m.missionName.Contains(b.Name)))
                problems.Add($"boss mission '{m.missionName}' names no boss");
            if (m.missionTarget == MissionTarget.Rounds) problems.Add($"mission '{m.missionName}': nothing reports rounds");
        }
        // A mission kind added to the enum fails here until the data has a mission of that kind.
        foreach (TypeMission kind in Enum.GetValues<TypeMission>())
            if (!p.missions.Any(m => m.typeMission == kind)) problems.Add("no " + kind + " missions");

        if (p.milestones.Count == 0 || !p.milestones.Any(m => m.isBigMilestone)) problems.Add("the season has no tiers");
        // The number of IMPORTAL bounds the big milestones; the icons need one more, because
        // unranked takes the first place.
        if (p.milestones.Count(m => m.isBigMilestone) > (int)RankType.IMPORTAL) problems.Add("more big milestones than tiers");
        if (p.rankIcons.Count != (int)RankType.IMPORTAL + 1) problems.Add("one rank icon per tier, unranked first");
        if (p.topNames.Count != 7) problems.Add("seven top-100 names");
        // The && binds before the ||: a day fails when it has neither coins nor a skin, and also
        // when it names an unknown skin, even if it gives coins too.
        foreach (var d in p.days)
            if (d.coin <= 0 && d.skinName.Length == 0 || d.skinName.Length > 0 && !Skin(d.skinName)) problems.Add("daily tile without a known reward");
        foreach (var c in p.cards) if (!Skin(c.skinName)) problems.Add($"card {c.id}: no skin '{c.skinName}'");
        // Flattened over the pages, so the duplicate check below also catches one skin sold on two
        // different pages.
        var shopSkins = p.pages.SelectMany(pg => pg.skinItems.Select(i => (pg.skinType, i.skinName))).ToList();
        foreach (var (_, n) in shopSkins) if (!Skin(n)) problems.Add($"shop: no skin '{n}'");
        if (shopSkins.Select(s => s.skinName).Distinct().Count() != shopSkins.Count) problems.Add("a skin sold twice");
        // every special skin can be had: from the daily gift or a card
        foreach (var (type, n) in shopSkins.Where(s => s.skinType == SkinType.SPECIAL))
        {
            var id = skins.First(s => s.skinName == n).skinID;
            // The daily gift counts as a source for ids 19 and 29 alone; another special skin
            // needs a card even when a day names it.
            bool fromDaily = (id is 19 or 29) && p.days.Any(d => d.skinName == n);
            if (!fromDaily && !p.cards.Any(c => c.skinName == n)) problems.Add($"special skin '{n}' cannot be had");
        }
        var table = TextTable.Parse(Content.ReadText(MutilLanguage.TablePath)!);
        foreach (var pg in p.pages) if (table.Get(pg.title, "en") == null) problems.Add($"shop page title '{pg.title}' has no text");
        Assert.Empty(problems);
    }
}

public class MissionNameTextTests
{
    [Fact]
    public void Every_mission_name_has_its_text_in_every_language()
    {
        var content = new Inkblade.Engine.ContentStore(Inkblade.Engine.ContentStore.FindDefaultRoot());
        var table = TextTable.Parse(content.ReadText(MutilLanguage.TablePath)!);
        var missing = new List<string>();
        foreach (var m in ProgressionContent.Load(content, required: true).missions)
            foreach (var lang in table.Languages)
            {
                var key = Mission.DisplayKey(m.missionName);
                // A missing key stops the test of the row before it is read; for English the text
                // must also equal the mission name exactly.
                if (!table.Texts.TryGetValue(key, out var row) || !row.ContainsKey(lang)) missing.Add(key + " " + lang);
                else if (lang == "en" && row[lang] != m.missionName) missing.Add(key + ": the English text is not the name");
            }
        Assert.Empty(missing);
    }
}
