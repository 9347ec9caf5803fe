/*
 * Turns the JSON catalogues into objects whose lists hold no null entries and whose nested objects
 * and most texts are filled in, so readers can walk them without null checks. Each public loader
 * is independent: it reads its file through Read, walks the entries in file order, drops or
 * repairs bad ones, and reports them through Problem. The required flag is passed down to both
 * helpers and decides whether a problem stops the load or is only logged. No state is kept between
 * calls, so each call reads through the content store again.
 */
using Inkblade.Engine;

namespace Battle;

/// <summary>The weapon catalogue with its two drop lists.</summary>
public sealed class WeaponCatalogue
{
    /// <summary>
    /// The three lists share the same WeaponDataSO objects, so a change made to a weapon through
    /// one list shows in the others.
    /// </summary>
    public WeaponContainerSO all = new();
    public WeaponContainerSO strong = new();
    public WeaponContainerSO weak = new();
}

/// <summary>
/// Reads the designer catalogues from content. In the game a broken file is logged and leaves an empty catalogue;
/// with <c>required</c> (content validation) it throws with the file named.
/// </summary>
public static class CatalogueLoader
{
    public const string SkinsPath = "Catalogue/Skins";
    public const string WeaponsPath = "Catalogue/Weapons";
    public const string ItemsPath = "Catalogue/Items";
    public const string BossesPath = "Catalogue/Bosses";
    public const string OpponentNamesPath = "Catalogue/OpponentNames";

    // Filled by the JSON reader.
    sealed class WeaponsFile
    {
        /// <summary>
        /// Nullable down to the entries, because a null written in the JSON replaces an
        /// initialiser; the loaders check for it.
        /// </summary>
        public WeaponDataSO?[]? container = null;
        public int[]? strong = null;
        public int[]? weak = null;
    }

    sealed class BossesFile { public BossDataSO?[]? bosses = null; }

    sealed class NamesFile { public string?[]? names = null; }

    public static SkinDataSO LoadSkins(ContentStore content, bool required = false)
    {
        var file = Read<SkinDataSO>(content, SkinsPath, required);
        if (file == null) return new SkinDataSO();
        var skins = new List<Skin>();
        foreach (var s in file.listSkin ?? Array.Empty<Skin>())
        {
            // Dropping an entry moves later skins up: from [a, null, b], b lands at index 1, and
            // RegenID would number it 2.
            if (s == null) { Problem(SkinsPath, "a skin entry is null", required); continue; }
            // The default after Problem is reached only when required is false, since Problem
            // throws otherwise; the skin is then kept with an empty passive.
            if (s.passiveData == null) { Problem(SkinsPath, $"skin '{s.skinName}' has no passive", required); s.passiveData = new PassiveDataSO(); }
            // Gaps filled with ??= are not reported, even when required is true.
            s.passiveData.stats ??= new CharacterStats();
            s.passiveData.description ??= "";
            if (s.look == null) { Problem(SkinsPath, $"skin '{s.skinName}' has no look", required); s.look = new SkinLook(); }
            s.skinName ??= "";
            s.icon ??= "";
            skins.Add(s);
        }
        file.listSkin = skins.ToArray();
        return file;
    }

    public static WeaponCatalogue LoadWeapons(ContentStore content, bool required = false)
    {
        var result = new WeaponCatalogue();
        var file = Read<WeaponsFile>(content, WeaponsPath, required);
        if (file == null) return result;
        var all = new List<WeaponDataSO>();
        foreach (var w in file.container ?? Array.Empty<WeaponDataSO?>())
        {
            if (w == null) { Problem(WeaponsPath, "a weapon entry is null", required); continue; }
            if (w.prefabWeapon == null) { Problem(WeaponsPath, $"weapon {w.id} has no template", required); w.prefabWeapon = new WeaponTemplate(); }
            var t = w.prefabWeapon;
            t.stats ??= new CharacterStats();
            t.look ??= new WeaponLook();
            t.projectile ??= "";
            t.name ??= "";
            var steps = new List<MoveSetInfo>();
            foreach (var m in t.moveSets ?? Array.Empty<MoveSetInfo>())
            {
                // A null step is left out and the later steps close up, so a combo of three
                // entries with one null becomes a two-step combo.
                if (m == null) { Problem(WeaponsPath, $"weapon {w.id} has a null combo step", required); continue; }
                steps.Add(m);
            }
            t.moveSets = steps.ToArray();
            w.description ??= "";
            w.icon ??= "";
            all.Add(w);
        }
        result.all.container = all.ToArray();
        // Picked from the cleaned list, so an id whose entry was dropped counts as missing.
        result.strong.container = Pick(all, file.strong, "strong", required);
        result.weak.container = Pick(all, file.weak, "weak", required);
        return result;
    }

    public static ItemsContainerSO LoadItems(ContentStore content, bool required = false)
    {
        var file = Read<ItemsContainerSO>(content, ItemsPath, required);
        if (file == null) return new ItemsContainerSO();
        var items = new List<ItemsDataSO>();
        foreach (var i in file.container ?? Array.Empty<ItemsDataSO>())
        {
            if (i == null) { Problem(ItemsPath, "an item entry is null", required); continue; }
            i.icon ??= "";
            items.Add(i);
        }
        file.container = items.ToArray();
        return file;
    }

    /// <summary>
    /// The array follows file order, not bossLevel.
    /// </summary>
    public static BossDataSO[] LoadBosses(ContentStore content, bool required = false)
    {
        var file = Read<BossesFile>(content, BossesPath, required);
        if (file == null) return Array.Empty<BossDataSO>();
        var bosses = new List<BossDataSO>();
        foreach (var b in file.bosses ?? Array.Empty<BossDataSO?>())
        {
            if (b == null) { Problem(BossesPath, "a boss entry is null", required); continue; }
            b.Name ??= "";
            b.description ??= "";
            b.bossModelingData ??= new BossModelingData();
            bosses.Add(b);
        }
        return bosses.ToArray();
    }

    public const int MaxOpponentNameLength = 16;

    public static List<string> LoadOpponentNames(ContentStore content, bool required = false)
    {
        var result = new List<string>();
        var file = Read<NamesFile>(content, OpponentNamesPath, required);
        if (file == null) return result;
        // Long names are counted and reported once after the loop, whereas blank ones are reported
        // one by one. A name of exactly 16 characters is kept whole; one of 20 keeps its first 16.
        int cut = 0;
        foreach (var n in file.names ?? Array.Empty<string?>())
        {
            if (string.IsNullOrWhiteSpace(n)) { Problem(OpponentNamesPath, "an empty name", required); continue; }
            // a name is a tag over a fighter and a line of the tables: a page-long one would be laid out every frame
            if (n.Length > MaxOpponentNameLength) { cut++; result.Add(n[..MaxOpponentNameLength]); continue; }
            result.Add(n);
        }
        if (cut > 0) Problem(OpponentNamesPath, $"{cut} names are longer than {MaxOpponentNameLength} characters and are cut", required);
        return result;
    }

    /// <summary>
    /// Resolves ids in the order listed, and an id listed twice yields the weapon twice. If two
    /// weapons share an id, the first in the catalogue is taken. A missing list gives an empty
    /// array without a report.
    /// </summary>
    static WeaponDataSO[] Pick(List<WeaponDataSO> all, int[]? ids, string listName, bool required)
    {
        if (ids == null) return Array.Empty<WeaponDataSO>();
        var picked = new List<WeaponDataSO>(ids.Length);
        foreach (var id in ids)
        {
            var w = all.Find(x => x.id == id);
            if (w == null) { Problem(WeaponsPath, $"the {listName} list names weapon {id}, which is not in the catalogue", required); continue; }
            picked.Add(w);
        }
        return picked.ToArray();
    }

    /// <summary>
    /// A null result makes the calling loader return its empty catalogue.
    /// </summary>
    static T? Read<T>(ContentStore content, string path, bool required) where T : class
    {
        if (required) return content.LoadRequired<T>(path);
        return content.Load<T>(path);
    }

    /// <summary>
    /// With required set, the first problem ends the load, so later ones in the same file stay
    /// unreported until it is mended.
    /// </summary>
    static void Problem(string path, string what, bool required)
    {
        if (required) throw new InvalidDataException($"content '{path}': {what}");
        Log.Warning($"content '{path}': {what}");
    }
}
