/*
 * Checks the JSON content under the default root, chiefly by loading each catalogue through
 * CatalogueLoader and testing its entries for values out of range, repeats and gaps. Where entries
 * are checked one by one, findings go into a problems list that is asserted empty last, so a
 * single run reports them together. Passing required: true makes the loader throw on bad data
 * instead of handing back a reduced catalogue. Two tests work differently: one scans the source
 * tree for text keys and looks them up in the text table, and one writes a broken catalogue to a
 * temporary folder to compare strict with lenient loading.
 */
using System.Text.Json;
using Battle;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace Inkblade.Tests.Content;

/// <summary>Content mistakes fail here, never in a player's game. Each test lists every problem it finds.</summary>
public class CatalogueContentTests
{
    static readonly ContentStore Content = new(ContentStore.FindDefaultRoot());

    /// <summary>
    /// Takes # followed by six or eight hex digits, so "#1A2B3C" passes and "#FFF" does not. The
    /// null and length tests come first so that c[0] is never read from a null or empty string.
    /// </summary>
    static bool IsHex(string? c) =>
        c != null && c.Length is 7 or 9 && c[0] == '#' && c.Skip(1).All(Uri.IsHexDigit);

    [Fact]
    public void Every_content_file_is_json_that_says_what_it_is_for()
    {
        var problems = new List<string>();
        var files = Directory.EnumerateFiles(Content.Root, "*.json", SearchOption.AllDirectories).ToList();
        // Without this, a root holding no JSON would pass with nothing checked.
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var rel = Path.GetRelativePath(Content.Root, f);
            try
            {
                // Comments and trailing commas are let through, so neither is reported as a syntax
                // error.
                using var doc = JsonDocument.Parse(File.ReadAllText(f), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                // The order of the tests matters: TryGetProperty throws when the root is not an
                // object, and GetString throws on a number or an object. A comment of nothing but
                // white space counts as missing.
                if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                    !doc.RootElement.TryGetProperty("comment", out var c) || c.ValueKind != JsonValueKind.String || c.GetString()!.Trim().Length == 0)
                    problems.Add($"{rel}: no \"comment\" text at the top");
            }
            catch (JsonException e) { problems.Add($"{rel}: {e.Message}"); }
        }
        Assert.Empty(problems);
    }

    /// <summary>Keyed lookups with a literal key, as the interface code writes them.</summary>
    static readonly System.Text.RegularExpressions.Regex KeyedLookup = new(
        @"(?:getStringWithKey(?:Normal)?\(|Lookup\(|setTextWithKey\([^,()]+,|\.setText\(|\bkey\s*=|\bTr\(|\bTitle\([^,()]+,|\bKeyedButton\([^,()]+,[^,()]+,|\bKeyed\((?:[^()]|\((?:[^()]|\([^()]*\))*\))*?,)\s*""(?<key>[A-Za-z0-9_.]+)""");

    /// <summary>
    /// Only keys written as string literals are found; a key held in a variable goes unchecked. In
    /// a literal joined to something else, the literal part is taken as the key and must itself be
    /// in the table. For Keyed, the argument before the key may hold parentheses nested two deep.
    /// </summary>
    [Fact]
    public void Every_text_key_the_code_asks_for_is_in_the_table()
    {
        var table = TextTable.Parse(Content.ReadText(MutilLanguage.TablePath)!);
        // Climbs from the test's output folder to the folder that holds the solution file, so the
        // test needs the source tree around it. The climb ends with null when no parent holds that
        // file.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Inkblade.sln"))) root = root.Parent;
        Assert.NotNull(root);
        var src = Path.Combine(root!.FullName, "src");
        var problems = new List<string>();
        int seen = 0;
        foreach (var f in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Generated source under obj is left out, so only keys in the written code are looked
            // up.
            if (f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)) continue;
            foreach (System.Text.RegularExpressions.Match m in KeyedLookup.Matches(File.ReadAllText(f)))
            {
                seen++;
                var key = m.Groups["key"].Value;
                if (table.Get(key, MutilLanguage.DefaultLanguage) == null) problems.Add($"{Path.GetFileName(f)}: \"{key}\" has no English text");
            }
        }
        // Guards against a pass by default: if the pattern or the folder stopped matching, there
        // would be no missing keys to report.
        Assert.True(seen > 0, "no keyed lookups found under " + src);
        Assert.Empty(problems);
    }

    [Fact]
    public void Skins_are_unique_start_with_Base_and_cover_every_passive()
    {
        var skins = CatalogueLoader.LoadSkins(Content, required: true).listSkin;
        var problems = new List<string>();
        // 16 is a lower limit, so skins can be added without touching this test.
        if (skins.Length < 16) problems.Add($"only {skins.Length} skins");
        // The length is tested first because skins[0] would throw on an empty list, and the
        // remaining checks should still run.
        if (skins.Length == 0 || skins[0].skinName != "Base") problems.Add("the first skin is not \"Base\"");
        foreach (var dup in skins.GroupBy(s => s.skinName).Where(g => g.Count() > 1)) problems.Add($"skin name '{dup.Key}' repeats");
        foreach (var dup in skins.GroupBy(s => s.skinID).Where(g => g.Count() > 1)) problems.Add($"skin id {dup.Key} repeats");
        // Except leaves the enum values that no skin carries, so a passive newly added to the enum
        // fails here until a skin has it.
        foreach (var missing in Enum.GetValues<PassiveName>().Except(skins.Select(s => s.passiveData.passiveName))) problems.Add($"no skin has the passive {missing}");
        foreach (var id in new[] { 1, 19, 29 }) // the avatar fallback and the daily-reward skins
            if (skins.All(s => s.skinID != id)) problems.Add($"no skin with id {id}");

        foreach (var s in skins)
        {
            var p = s.passiveData;
            if (string.IsNullOrWhiteSpace(s.skinName)) problems.Add($"skin {s.skinID} has no name");
            if (string.IsNullOrWhiteSpace(s.icon)) problems.Add($"{s.skinName}: no icon");
            if (string.IsNullOrWhiteSpace(p.description)) problems.Add($"{s.skinName}: passive without a description");
            // For these three passives the trigger is a percentage strictly between 0 and 100, so
            // both ends are refused, and amount and time must be above zero. The numbers of other
            // passives are not checked.
            if (p.passiveName is PassiveName.HyperMuteki or PassiveName.Regeneration or PassiveName.TurnBig)
            {
                if (p.valueTrigger is <= 0 or >= 100) problems.Add($"{s.skinName}: trigger {p.valueTrigger}% is not a share of health");
                if (p.valueEffect <= 0 || p.timer <= 0) problems.Add($"{s.skinName}: {p.passiveName} needs an amount and a time");
            }
            // TurnBig must exceed 1 on both axes, since a size of 1 leaves the figure as it is.
            // Other passives need only a positive size, which the next check covers.
            if (p.passiveName == PassiveName.TurnBig && (p.size.X <= 1 || p.size.Y <= 1)) problems.Add($"{s.skinName}: TurnBig does not grow");
            if (p.size.X <= 0 || p.size.Y <= 0) problems.Add($"{s.skinName}: size {p.size}");
            var look = s.look;
            foreach (var (what, c) in new[] { ("body", look.bodyColor), ("head", look.headColor), ("accessory", look.accessoryColor) })
                if (!IsHex(c)) problems.Add($"{s.skinName}: {what} colour '{c}' is not #RRGGBB");
            if (look.lineWidth is <= 0 or > 0.5f) problems.Add($"{s.skinName}: line width {look.lineWidth}");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Weapons_start_with_the_fist_cover_every_kind_and_time_their_hits_inside_the_clip()
    {
        var cat = CatalogueLoader.LoadWeapons(Content, required: true);
        var all = cat.all.container;
        var problems = new List<string>();
        var fist = all.FirstOrDefault(w => w.id == 0);
        // The null test must stay first, as a catalogue without id 0 gives no entry to read a type
        // or price from.
        if (fist == null || fist.weaponType != WeaponType.Fist || fist.goldPrice != 0) problems.Add("weapon 0 is not a free fist");
        foreach (var dup in all.GroupBy(w => w.id).Where(g => g.Count() > 1)) problems.Add($"weapon id {dup.Key} repeats");
        // Adding a weapon type or rank to its enum fails here until the catalogue has a weapon for
        // it.
        foreach (var t in Enum.GetValues<WeaponType>().Except(all.Select(w => w.weaponType))) problems.Add($"no weapon of type {t}");
        foreach (var r in Enum.GetValues<WeaponRank>().Except(all.Select(w => w.weaponRank))) problems.Add($"no weapon of rank {r}");
        if (cat.strong.container.Length == 0) problems.Add("the strong list is empty");
        if (cat.strong.container.Any(w => w.id == 0)) problems.Add("the fist is on the strong list");

        foreach (var w in all)
        {
            var t = w.prefabWeapon;
            var n = $"weapon {w.id} ({t.name})";
            if (string.IsNullOrWhiteSpace(t.name) || string.IsNullOrWhiteSpace(w.icon) || string.IsNullOrWhiteSpace(w.description)) problems.Add($"{n}: name, icon or description missing");
            if (w.goldPrice < 0 || t.damageBonus < 0) problems.Add($"{n}: negative price or bonus");
            if (t.attackRange <= 0) problems.Add($"{n}: no reach");
            // A bow or TNT pack does its damage through a projectile, so it needs one named and
            // its hit box is not checked. The other kinds need a box with a positive size and an X
            // offset above zero, which places it ahead of the fighter.
            if (t.kind is WeaponKind.Bow or WeaponKind.TNTPack)
            {
                if (string.IsNullOrWhiteSpace(t.projectile)) problems.Add($"{n}: a thrower without a projectile");
            }
            else if (t.sizeDamageBox.X <= 0 || t.sizeDamageBox.Y <= 0 || t.offsetBox.X <= 0) problems.Add($"{n}: hit box {t.sizeDamageBox} at {t.offsetBox} is not in front");
            // Comparing the two tests with != catches both mismatches: a Bow type with another
            // kind, and a Bow kind under another type.
            if ((w.weaponType == WeaponType.Bow) != (t.kind == WeaponKind.Bow)) problems.Add($"{n}: type {w.weaponType} with kind {t.kind}");
            if (!IsHex(t.look.color) || !IsHex(t.look.accentColor)) problems.Add($"{n}: colours are not #RRGGBB");
            // An empty combo is reported here because the loop below would run no steps and find
            // nothing wrong.
            if (t.moveSets.Length == 0) problems.Add($"{n}: no combo steps");
            for (int i = 0; i < t.moveSets.Length; i++)
            {
                var m = t.moveSets[i];
                var step = $"{n} step {i}";
                if (string.IsNullOrWhiteSpace(m.animationName) || string.IsNullOrWhiteSpace(m.activeSound) || string.IsNullOrWhiteSpace(m.impactSound))
                    problems.Add($"{step}: animation or sound missing");
                if (m.clipLength <= 0) problems.Add($"{step}: clip length {m.clipLength}");
                // The hit must fall strictly inside the clip: in a clip of 0.6 s, a hit at 0 or at
                // 0.6 is reported.
                if (m.triggerSkillTime <= 0 || m.triggerSkillTime >= m.clipLength) problems.Add($"{step}: hit at {m.triggerSkillTime} s is outside the clip");
                // The chain window may open at 0 and may close exactly at the end of the clip, but
                // it must have some width. In a clip of 0.6 s, 0.3..0.6 passes while 0.3..0.3 and
                // 0.3..0.7 are reported.
                if (m.activeComboTime < 0 || m.activeComboTime >= m.deactiveComboTime || m.deactiveComboTime > m.clipLength)
                    problems.Add($"{step}: chain window {m.activeComboTime}..{m.deactiveComboTime} s is not inside the clip");
                if (m.stunTime < 0 || m.stunForce < 0) problems.Add($"{step}: negative stun");
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Items_hold_one_entry_per_kind_with_Burn_first()
    {
        var items = CatalogueLoader.LoadItems(Content, required: true).container;
        var problems = new List<string>();
        // The else branch reads items[0] and relies on this test having ruled out an empty list.
        if (items.Length == 0 || items[0].itemName != ItemName.Burn) problems.Add("Burn is not first");
        else if (items[0].continueTimer <= 0) problems.Add("Burn has no burning time");
        foreach (var k in Enum.GetValues<ItemName>())
        {
            // Asking for exactly one finds a missing kind and a repeated kind with the same test.
            int c = items.Count(i => i.itemName == k);
            if (c != 1) problems.Add($"{c} entries for {k}");
        }
        foreach (var i in items)
        {
            if (string.IsNullOrWhiteSpace(i.icon)) problems.Add($"{i.itemName}: no icon");
            if (i.valueEffect <= 0) problems.Add($"{i.itemName}: no amount");
            // These five act over time and need a timer above zero; for the other kinds the timer
            // is not checked. Burn therefore needs two times, this one and the continueTimer
            // tested above.
            bool timed = i.itemName is ItemName.Burn or ItemName.SpeedUp or ItemName.PowerUp or ItemName.CritticalUp or ItemName.ArmorUp;
            if (timed && i.timer <= 0) problems.Add($"{i.itemName}: a boost that lasts no time");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Bosses_hold_one_entry_per_boss_kind_with_its_own_level()
    {
        var bosses = CatalogueLoader.LoadBosses(Content, required: true);
        // These are the names as written in the catalogue, compared exactly, with their spaces and
        // capitals; they are not the BossKind names. A new boss must be added here or it is
        // reported as unknown.
        var kinds = new[] { "Executioner", "Green Mecha", "Nine-tailed fox", "Bear", "Archer Demon", "Hornet Requiem", "Renek", "Scary Crow" };
        var problems = new List<string>();
        foreach (var k in kinds)
        {
            int c = bosses.Count(b => b.Name == k);
            if (c != 1) problems.Add($"{c} entries for {k}");
        }
        foreach (var b in bosses.Where(b => !kinds.Contains(b.Name))) problems.Add($"unknown boss '{b.Name}'");
        // The sorted levels must equal 1, 2, 3 and so on up to the number of bosses, so a repeat,
        // a gap or a level 0 breaks the match. The level tests look for each boss's level file by
        // this number.
        if (!bosses.Select(b => b.bossLevel).OrderBy(l => l).SequenceEqual(Enumerable.Range(1, bosses.Length))) problems.Add("boss levels are not 1..n, once each");
        foreach (var b in bosses)
        {
            if (b.bossATK <= 0 || b.bossDEF <= 0 || b.bossHP <= 0) problems.Add($"{b.Name}: attack, defence and health must be positive");
            if (string.IsNullOrWhiteSpace(b.description)) problems.Add($"{b.Name}: no description");
            if (b.bossModelingData.bossScale.X <= 0) problems.Add($"{b.Name}: preview scale");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Opponent_handles_are_542_distinct_short_names()
    {
        var names = CatalogueLoader.LoadOpponentNames(Content, required: true);
        // The count is exact, so adding or removing a handle means changing this number and the
        // test's name.
        Assert.Equal(542, names.Count);
        // The comparison is ordinal, so two handles that differ only in capitals count as
        // distinct.
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.DoesNotContain(names, n => n.Length is < 3 or > 11 || n.Trim() != n);
    }

    [Fact]
    public void A_broken_catalogue_fails_validation_but_only_empties_the_game_catalogue()
    {
        var dir = Directory.CreateTempSubdirectory("inkblade-content-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Catalogue"));
            // Each catalogue fails in its own way: Weapons parses but its strong list names id 4,
            // which has no entry, Items holds an entry that the loader refuses, and no Skins file
            // is written.
            File.WriteAllText(Path.Combine(dir.FullName, "Catalogue", "Weapons.json"),
                "{\"comment\":\"x\",\"container\":[{\"id\":0,\"weaponType\":\"Fist\"}],\"strong\":[4]}");
            File.WriteAllText(Path.Combine(dir.FullName, "Catalogue", "Items.json"), "{\"comment\":\"x\",\"container\":[{\"itemName\":\"Blast\"}]}");
            var broken = new ContentStore(dir.FullName);

            // The message is checked as well as the type, because it has to lead an editor to the
            // entry or file at fault.
            Assert.Contains("weapon 4", Assert.Throws<InvalidDataException>(() => CatalogueLoader.LoadWeapons(broken, required: true)).Message);
            Assert.Contains("Catalogue/Items", Assert.Throws<InvalidDataException>(() => CatalogueLoader.LoadItems(broken, required: true)).Message);
            Assert.Throws<FileNotFoundException>(() => CatalogueLoader.LoadSkins(broken, required: true));

            // The same files load without required: the valid weapon stays and only the unknown id
            // drops out of the strong list, while Items and Skins come back empty instead of
            // throwing.
            var weapons = CatalogueLoader.LoadWeapons(broken);
            Assert.Single(weapons.all.container);
            Assert.Empty(weapons.strong.container);
            Assert.Empty(CatalogueLoader.LoadItems(broken).container);
            Assert.Empty(CatalogueLoader.LoadSkins(broken).listSkin);
        }
        finally { dir.Delete(true); }
    }
}
