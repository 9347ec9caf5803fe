/*
 * Reads six content files through `ContentStore` and copies what passes its checks into lists
 * without null entries. `Current` gives the game one lazily loaded instance per runtime, while
 * `Load` builds a fresh one on each call. `Load` goes file by file: `Read` fetches the raw shape,
 * `Bounded` caps most lists, and the loops drop or repair entries. What they report goes through
 * `Problem`, which logs and returns, or throws when `required` is set. Runes are capped by hand,
 * since their repeats must not use up the limit.
 */
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// The designer data of the menus: missions, the local season, the daily tiles, the mystery cards and the shop pages.
/// In the game a broken file is logged and leaves its part empty; with <c>required</c> (content validation) it throws.
/// </summary>
public sealed class ProgressionContent
{
    public const string MissionsPath = "Progression/Missions";
    public const string SeasonPath = "Progression/Season";
    public const string DailyPath = "Progression/DailyReward";
    public const string CardsPath = "Progression/MysteryCards";
    public const string ShopPath = "Progression/Shop";
    public const string RunesPath = "Progression/Runes";

    public List<MissionUI> missions = new();
    public List<MilestoneUI> milestones = new();
    public List<string> rankIcons = new();
    public SeasonMode startMode = SeasonMode.Single;
    public List<string> topNames = new();
    public List<DailyRewardItem> days = new();
    public List<CardData> cards = new();
    public List<TabDataObject> pages = new();
    public int shopPrice = 3000;
    public List<RuneNodeData> runes = new();

    /// <summary>
    /// The raw shapes are nullable throughout, as a file may leave out a list or hold null entries;
    /// `Load` checks them before anything reaches the public lists.
    /// </summary>
    sealed class MissionsFile { public List<MissionUI?>? missions = null; }
    sealed class SeasonFile
    {
        public string? startMode = null;
        public List<string?>? rankIcons = null;
        public List<MilestoneUI?>? milestones = null;
        public List<string?>? topNames = null;
    }
    sealed class DailyFile { public List<DailyRewardItem?>? days = null; }
    sealed class CardsFile { public List<CardData?>? cards = null; }
    sealed class ShopFile { public int price = 3000; public List<TabDataObject?>? pages = null; }
    sealed class RunesFile { public List<RuneNodeData?>? nodes = null; }

    sealed class Cache { public ProgressionContent? loaded; }

    /// <summary>The game's copy, read once per runtime.</summary>
    public static ProgressionContent Current
    {
        get
        {
            // The first read loads with `required` off; later reads in the same runtime return
            // that same instance. Its lists are shared and mutable, so a caller that wants to
            // change one should copy it first, as `RankingController` does with the milestones.
            var c = Runtime.Current.Local<Cache>();
            return c.loaded ??= Load(Runtime.Current.Content);
        }
    }

    public static ProgressionContent Load(ContentStore content, bool required = false)
    {
        var p = new ProgressionContent();
        var m = Read<MissionsFile>(content, MissionsPath, required);
        // Names are compared ordinally, so "Win" and "win" are two missions; of two equal names
        // the first is kept.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in Bounded(m?.missions, MaxMissions, MissionsPath, "missions", required))
        {
            if (e == null || string.IsNullOrEmpty(e.missionName)) { Problem(MissionsPath, "a mission without a name", required); continue; }
            if (!names.Add(e.missionName)) { Problem(MissionsPath, $"mission '{e.missionName}' is listed twice", required); continue; }
            // Without `required` the mission is kept and its target raised to 1, unlike the two
            // cases above, which drop the entry.
            if (e.target < 1) { Problem(MissionsPath, $"mission '{e.missionName}' has a target below 1", required); e.target = 1; }
            p.missions.Add(e);
        }

        var s = Read<SeasonFile>(content, SeasonPath, required);
        if (s != null)
        {
            // The match is case-sensitive: "VS3" is taken, while "vs3" or a missing value leaves
            // `Single` without a report.
            if (Enum.TryParse<SeasonMode>(s.startMode, out var mode)) p.startMode = mode;
            foreach (var i in Bounded(s.rankIcons, MaxSeasonEntries, SeasonPath, "rankIcons", required)) if (!string.IsNullOrEmpty(i)) p.rankIcons.Add(i);
            // Starts at the lowest long so that a first milestone of 0 passes.
            long last = long.MinValue;
            foreach (var e in Bounded(s.milestones, MaxSeasonEntries, SeasonPath, "milestones", required))
            {
                if (e == null) continue;
                // Scores must rise strictly, because `RankingController` takes the last entry as
                // the season's cap and stops its tier search at the first big milestone not
                // reached. `last` moves only on accepted entries: of 100, 50, 200 the 50 is
                // dropped and 200 is compared with 100.
                if (e.Score <= last) { Problem(SeasonPath, $"milestone {e.Score} is not above the one before", required); continue; }
                last = e.Score;
                p.milestones.Add(e);
            }
            foreach (var n in Bounded(s.topNames, MaxSeasonEntries, SeasonPath, "topNames", required)) if (!string.IsNullOrEmpty(n)) p.topNames.Add(n);
        }
        // Stands outside the null check so that a missing season file is reported as well as an
        // empty or fully rejected list.
        if (p.milestones.Count == 0) Problem(SeasonPath, "no milestones", required);

        // A null day is skipped without a report, so the days after it move up one place.
        foreach (var d in Bounded(Read<DailyFile>(content, DailyPath, required)?.days, MaxDays, DailyPath, "days", required))
            if (d != null) { d.skinName ??= ""; p.days.Add(d); }

        var ids = new HashSet<int>();
        foreach (var c in Bounded(Read<CardsFile>(content, CardsPath, required)?.cards, MaxCards, CardsPath, "cards", required))
        {
            if (c == null) continue;
            if (!ids.Add(c.id)) { Problem(CardsPath, $"card id {c.id} is used twice", required); continue; }
            // Raised to 1 without a report, even when `required` is set.
            if (c.adsRequire < 1) c.adsRequire = 1;
            c.skinName ??= "";
            p.cards.Add(c);
        }

        var shop = Read<ShopFile>(content, ShopPath, required);
        if (shop != null)
        {
            // A price of zero or less keeps the default of 3000.
            if (shop.price > 0) p.shopPrice = shop.price;
            foreach (var page in Bounded(shop.pages, MaxShopPages, ShopPath, "pages", required))
            {
                if (page == null) { Problem(ShopPath, "a page is null", required); continue; }
                page.title ??= "";
                // a bad cell drops itself only: the rest of its page stays on sale
                var items = new List<SkinItems>();
                foreach (var item in Bounded(page.skinItems, MaxShopItems, ShopPath, $"page '{page.title}' items", required))
                {
                    if (item == null || string.IsNullOrEmpty(item.skinName)) { Problem(ShopPath, $"page '{page.title}' has an item without a skin", required); continue; }
                    items.Add(item);
                }
                // The filtered array replaces the raw one, so it is non-null; a page whose items
                // were all dropped is still added, with no cells.
                page.skinItems = items.ToArray();
                p.pages.Add(page);
            }
        }
        // each node is a disc and each need a drawn link and label: a node is listed once and needs another once, and a
        // page holds a few dozen; repeats are dropped before the bounds count, so a flood of one entry cuts off no other
        var runeIds = new HashSet<int>();
        int twice = 0, beyond = 0;
        foreach (var n in Read<RunesFile>(content, RunesPath, required)?.nodes ?? new())
        {
            if (n == null) continue;
            // `Contains` comes first so that, with 50 nodes taken, a repeat of one of them still
            // counts as `twice` and only an unknown id as `beyond`. The id of a dropped node stays
            // out of `runeIds`, so a need that points to it is reported below.
            if (!runeIds.Contains(n.id) && p.runes.Count == MaxRuneNodes) { beyond++; continue; }
            if (!runeIds.Add(n.id)) { twice++; continue; }
            var needs = new List<RuneRequireData?>();
            var needIds = new HashSet<int>();
            foreach (var r in n.requires ?? new())
            {
                if (r == null) continue;
                if (!needIds.Add(r.id)) { twice++; continue; }
                if (needs.Count == MaxRuneNeeds) { beyond++; continue; }
                needs.Add(r);
            }
            // From here `requires` is non-null and holds no nulls, which the last loop relies on.
            n.requires = needs;
            p.runes.Add(n);
        }
        // Repeats are counted and reported once, so a flood of them logs one warning.
        if (twice > 0) Problem(RunesPath, $"{twice} nodes or needs are listed twice; the first of each is taken", required);
        if (beyond > 0) Problem(RunesPath, $"more than {MaxRuneNodes} nodes or {MaxRuneNeeds} needs of a node; {beyond} past them are dropped", required);
        // Runs after all nodes are read, because a node may need one listed later. Without
        // `required` the unmatched need is only logged and stays in the list.
        foreach (var n in p.runes)
            foreach (var r in n.requires!)
                if (!runeIds.Contains(r!.id)) Problem(RunesPath, $"rune node {n.id} needs node {r.id}, which is not listed", required);
        return p;
    }

    // Each list becomes screens, tiles and cells of the menus: past these (far beyond the authored data) a file of
    // thousands of entries would stall the start-up for seconds to minutes. The first ones are taken.
    public const int MaxMissions = 200, MaxSeasonEntries = 200, MaxDays = 31, MaxCards = 50, MaxShopPages = 16, MaxShopItems = 200,
        MaxRuneNodes = 50, MaxRuneNeeds = 8;

    /// <summary>
    /// Entries are counted before the caller checks them, so null or rejected ones use up the limit
    /// too. It is lazy: with a max of 31, the caller has handled 31 entries before the 32nd raises
    /// the problem.
    /// </summary>
    static IEnumerable<T> Bounded<T>(IEnumerable<T>? list, int max, string path, string field, bool required)
    {
        if (list == null) yield break;
        int n = 0;
        foreach (var e in list)
        {
            if (++n > max)
            {
                Problem(path, $"{field} has more than {max} entries; the first {max} are taken", required);
                yield break;
            }
            yield return e;
        }
    }

    static T? Read<T>(ContentStore content, string path, bool required) where T : class =>
        required ? content.LoadRequired<T>(path) : content.Load<T>(path);

    /// <summary>
    /// Without `required` this returns, so the caller must itself skip or repair the entry
    /// afterwards.
    /// </summary>
    static void Problem(string path, string what, bool required)
    {
        if (required) throw new InvalidDataException($"content '{path}': {what}");
        Log.Warning($"content '{path}': {what}");
    }
}
