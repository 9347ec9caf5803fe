/*
 * Builds levels in a headless game and inspects the objects that result, not just the JSON. In the
 * first class, Built registers the templates, parses one file, builds it and activates it, and
 * keeps complaints in its Problems list; the tests add their own findings and assert once at the
 * end. Physics2D takes no host argument, so rays are cast while the level's Built is still alive.
 * The second class copies the content to a temporary folder, damages one level there and loads it
 * through the templates, then checks both what was logged and what was still built.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Content;

/// <summary>Every level is built through the game's own builder; each test lists every problem it finds.</summary>
public class LevelContentTests
{
    static readonly ContentStore Content = new(ContentStore.FindDefaultRoot());

    /// <summary>
    /// Keeps paths where the text after the prefix is a whole number. With the prefix "Level/Lv ",
    /// "Level/Lv 12" is kept and "Level/Lv 12b" is not.
    /// </summary>
    static List<string> Paths(string prefix) =>
        Content.List("Level").Where(p => p.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(p[prefix.Length..], out _)).ToList();

    static IEnumerable<string> AllLevels() => Content.List("Level").Concat(Content.List("Lobby"));

    /// <summary>A headless game with the level templates registered, the level built and active at the origin.</summary>
    sealed class Built : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Problems = new();
        public GameObject? Root;
        public LevelData? Data;

        /// <summary>
        /// A missing or malformed file does not throw: the reason goes into Problems, and Root and
        /// Data stay null. Callers must copy Problems and test for null before they go on.
        /// </summary>
        public Built(string path)
        {
            LevelContent.Register(Host.Runtime);
            var text = Content.ReadText(path);
            if (text == null) { Problems.Add($"{path}: missing"); return; }
            try { Data = LevelData.Parse(text); }
            catch (System.Text.Json.JsonException e) { Problems.Add($"{path}: {e.Message}"); return; }
            // The builder is handed the same Problems list, so what it refuses appears beside the
            // read errors. The folder name at the start of the path decides whether the level is
            // built as a lobby.
            Root = LevelBuilder.Build(Host.Runtime, path, Data, lobby: path.StartsWith("Lobby/", StringComparison.Ordinal), Problems);
            Root.SetActive(true);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_level_series_are_numbered_without_gaps_and_every_boss_has_its_level()
    {
        var problems = new List<string>();
        var templates = new HeadlessHost();
        try
        {
            LevelContent.Register(templates.Runtime);
            var t = templates.Runtime.Templates;
            int singles = LevelPaths.CountAuthored(LevelPaths.SinglePrefix, t.Exists);
            int versus = LevelPaths.CountAuthored(LevelPaths.VersusPrefix, t.Exists);
            if (singles < 10) problems.Add($"only {singles} single levels from 1 on");
            if (versus < 5) problems.Add($"only {versus} versus levels from 1 on");
            // CountAuthored counts from 1 on, while Paths counts the numbered files. With levels
            // 1, 2 and 4 the first gives 2 and the second 3, and the difference shows that a file
            // lies past the gap.
            if (Paths(LevelPaths.SinglePrefix).Count != singles) problems.Add("a single level is numbered past a gap");
            if (Paths(LevelPaths.VersusPrefix).Count != versus) problems.Add("a versus level is numbered past a gap");
            if (singles < LevelPaths.SingleLoopFrom) problems.Add("fewer single levels than the level counters loop back to");
            // The level is looked up by the boss's bossLevel, so giving a boss a new number in the
            // catalogue calls for a level file under that number.
            foreach (var boss in CatalogueLoader.LoadBosses(Content, required: true))
                if (!t.Exists(LevelPaths.BossPrefix + boss.bossLevel)) problems.Add($"no boss level {boss.bossLevel} for {boss.Name}");
        }
        finally { templates.Dispose(); }
        // The problems are joined by hand so that the failure message shows each on its own line.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_level_builds_with_its_ground_on_Ground_and_every_name_it_uses_known()
    {
        var problems = new List<string>();
        // The known items and weapon ids are loaded once, before the loop, since they are the same
        // for each level.
        var items = CatalogueLoader.LoadItems(Content, required: true).container.Select(i => i.itemName).ToHashSet();
        var weapons = CatalogueLoader.LoadWeapons(Content, required: true).all.container.Select(w => w.id).ToHashSet();
        foreach (var path in AllLevels())
        {
            // Declared inside the loop so that each level's host is disposed before the next one
            // is built.
            using var b = new Built(path);
            problems.AddRange(b.Problems);
            // Nothing is added here because the reason is already among the problems copied above.
            if (b.Root == null || b.Data == null) continue;
            var rt = b.Host.Runtime;
            foreach (var name in new[] { GroundItem.TemplateName, SkyItem.TemplateName, Lava.FireDeathTemplate, PickupTemplates.CoinTemplate })
                if (!rt.Templates.Exists(name)) problems.Add($"{path}: template '{name}' missing");

            // the level's own blocks: the fighters and the chests a level holds stand on the ground themselves
            var colliders = b.Root.GetComponentsInChildren<Collider2D>(true)
                .Where(c => c.GetComponentInParent<Controller>() == null && c.GetComponentInParent<GroundChest>() == null).ToArray();
            // The spawn point test casts its rays against the Ground layer alone, so a solid block
            // on another layer would not count as a floor or as a ceiling there.
            foreach (var c in colliders.Where(c => !c.IsTrigger))
                if (c.GameObject.Layer != PhysicsLayers.Ground) problems.Add($"{path}: solid '{c.Name}' is not on Ground");
            if (!colliders.Any(c => !c.IsTrigger)) problems.Add($"{path}: no ground at all");
            foreach (var c in colliders.Where(c => !c.IsTrigger))
                if (c.GetComponent<ShapeRenderer>() == null) problems.Add($"{path}: ground '{c.Name}' is not drawn");

            foreach (var p in b.Data.pickups)
            {
                // A pickup is either an item or a weapon. The weapon id is looked up only when no
                // item is set, so its value does not matter on an item pickup.
                if (p.item is { } it && !items.Contains(it)) problems.Add($"{path}: pickup item {it} is not in the catalogue");
                if (p.item == null && !weapons.Contains(p.weapon)) problems.Add($"{path}: pickup weapon {p.weapon} is not in the catalogue");
            }
            bool monsterSeen = false;
            // Stick figures must come before monsters in the list. Character, Character, monster
            // passes; Character, monster, Character is reported at the third entry.
            foreach (var s in b.Data.spawners)
            {
                if (!rt.Templates.Exists(EnemySpawner.TemplateOf(s.type))) problems.Add($"{path}: no template for the spawn kind {s.type}");
                if (s.type != EnemyType.Character) monsterSeen = true;
                else if (monsterSeen) problems.Add($"{path}: a stick-figure spawn point after a monster's (sides are split over stick figures only)");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Versus_levels_hold_nine_stick_figure_spawn_points_in_the_same_order_with_the_sides_apart()
    {
        var problems = new List<string>();
        var paths = Paths(LevelPaths.VersusPrefix);
        Assert.NotEmpty(paths);
        foreach (var path in paths)
        {
            using var b = new Built(path);
            problems.AddRange(b.Problems);
            var info = b.Root?.GetComponent<LevelInfo>();
            if (info == null || b.Data == null) { problems.Add($"{path}: no level root"); continue; }
            var sp = info.enemySpawners;
            // The checks below index points 0 to 8, so a level without exactly that many
            // stick-figure points is reported and skipped.
            if (sp.Length != LevelInfo.VersusFighters || sp.Any(s => s.enemyType != EnemyType.Character))
            {
                problems.Add($"{path}: {sp.Length} spawn points ({string.Join(", ", sp.Select(s => s.enemyType))}), not nine stick figures");
                continue;
            }
            // the first two are the player's allies in both match sizes, the last five always its opponents
            float player = b.Data.playerPos.X;
            float mid = 0f;
            // The middle is X = 0. Standing exactly on it counts as the wrong side for the player,
            // for allies and for opponents alike.
            if (player >= mid) problems.Add($"{path}: the player does not start on the left half");
            for (int i = 0; i < 2; i++)
                if (sp[i].Transform.Position.X >= mid) problems.Add($"{path}: ally spawn point {i} is on the opponents' half");
            // Points 2 and 3 are left out because their side is not the same in both match sizes.
            for (int i = 4; i < 9; i++)
                if (sp[i].Transform.Position.X <= mid) problems.Add($"{path}: opponent spawn point {i} is on the player's half");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Spawn_points_stand_over_safe_ground_under_open_sky()
    {
        var problems = new List<string>();
        foreach (var path in Content.List("Level"))
        {
            using var b = new Built(path);
            problems.AddRange(b.Problems);
            var info = b.Root?.GetComponent<LevelInfo>();
            if (info == null) continue;
            var ground = LayerMask.GetMask(PhysicsLayers.GroundName);
            // The flag marks a real spawn point. The player's start is appended with false: it
            // needs ground beneath it, but the check for open sky is skipped.
            var points = info.enemySpawners.Select(s => (s.Name, s.Transform.Position, true)).Append(("the player's start", info.playerPos.Position, false));
            foreach (var (name, at, spawn) in points)
            {
                // the sky drop falls from 20 units above every spawn point
                foreach (float dx in spawn ? new[] { -0.45f, 0f, 0.45f } : Array.Empty<float>())
                {
                    // Three rays, at the middle and 0.45 to either side, cover the width of a
                    // falling fighter. They start 0.05 above the point to clear the floor it rests
                    // on, and a length of 21 takes in the whole drop.
                    var up = Physics2D.Raycast(at + new Vector2(dx, 0.05f), Vector2.UnitY, 21f, ground);
                    if (up) problems.Add($"{path}: '{up.Collider!.Name}' hangs over {name} at {at}");
                }
                var down = Physics2D.Raycast(at, -Vector2.UnitY, 4f, ground);
                // The continue is needed because the next ray takes its length from this hit.
                if (!down) { problems.Add($"{path}: no ground under {name} at {at}"); continue; }
                // The ray starts 1 unit above the point and ends at the ground found before: with
                // ground 0.5 below, it is 1.5 long. Hazards on or above that ground are met and
                // those beneath it are not. It looks at every layer because a hazard need not be
                // on Ground.
                foreach (var hit in Physics2D.RaycastAll(at + new Vector2(0f, 1f), -Vector2.UnitY, down.Distance + 1f, LayerMask.Everything))
                {
                    var go = hit.Collider!.GameObject;
                    if (go.GetComponent<Lava>() != null || go.GetComponent<Spike>() != null || go.GetComponent<Electric>() != null)
                        problems.Add($"{path}: {name} at {at} lands in '{go.Name}'");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

/// <summary>A copy of the content folder with one level file changed, loaded through the level templates as a match loads it.</summary>
public class DamagedLevelTests
{
    /// <summary>
    /// Serves three uses: the template to instantiate, the path of the file to damage under the
    /// copied root, and the text the log capture is given.
    /// </summary>
    const string Level = "Level/Lv 12"; // every hazard kind

    /// <summary>
    /// Each call parses a new node. A JsonNode can have only one parent, so a node already in a
    /// level cannot be added a second time.
    /// </summary>
    static System.Text.Json.Nodes.JsonNode? N(string json) => System.Text.Json.Nodes.JsonNode.Parse(json);

    /// <summary>
    /// Each row holds a label, an edit made to the parsed level, and a piece of text that a logged
    /// error must contain. A null in the last place means the damage must be tolerated without an
    /// error.
    /// </summary>
    public static TheoryData<string, Action<System.Text.Json.Nodes.JsonObject>, string?> Damages => new()
    {
        { "null sky colour", l => l["theme"]!["sky"] = null, null },
        { "null ground colour", l => l["theme"]!["ground"] = null, null },
        { "null theme", l => l["theme"] = null, null },
        { "a null scenery entry", l => l["scenery"]!.AsArray().Insert(0, null), "scenery[0] is null" },
        { "a null hazard", l => l["hazards"]!.AsArray().Add(null), "is null" },
        { "null platforms", l => l["platforms"] = null, "platforms is null" },
        { "a spike strip of 3.4e38", l => l["hazards"]!.AsArray().Add(N("{\"type\": \"Spike\", \"pos\": [0, 0], \"size\": [3.4e38, 1]}")), "size" },
        { "a spike trap of two billion", l => l["hazards"]!.AsArray().Add(N("{\"type\": \"SpikeTrap\", \"pos\": [0, 0], \"count\": 2000000000}")), "count 2000000000" },
        { "a saw of endless reach", l => l["hazards"]!.AsArray().Add(N("{\"type\": \"Saw\", \"pos\": [0, 0], \"end\": [1e30, 0]}")), "end" },
        { "a spawn point far away", l => l["spawners"]!.AsArray().Add(N("{\"type\": \"Character\", \"pos\": [0, 1e9]}")), "spawners[" },
        { "a block of no size", l => l["platforms"]!.AsArray().Add(N("{\"pos\": [0, 3], \"size\": [0, 1]}")), "size" },
        { "seventeen thousand copies of the floor", l =>
            {
                var ground = l["ground"]!.AsArray();
                // The floor is kept as text and parsed again for each copy, as the node itself
                // already belongs to the ground array.
                var floor = ground[0]!.ToJsonString();
                for (int i = 0; i < 17_000; i++) ground.Add(N(floor));
            }, "repeats a block" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_level_is_built_without_what_it_refuses_and_names_it(string why, Action<System.Text.Json.Nodes.JsonObject> damage, string? refused)
    {
        // The random part gives each case its own folder, so cases do not meet each other's files.
        var root = Path.Combine(Path.GetTempPath(), "inkblade-level-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            var src = ContentStore.FindDefaultRoot();
            // The whole content tree is copied with its subfolders, because the game needs the
            // other files as well as the level. Edits go to the copy, so the real content is not
            // touched.
            foreach (var f in Directory.EnumerateFiles(src, "*.json", SearchOption.AllDirectories))
            {
                var dst = Path.Combine(root, Path.GetRelativePath(src, f));
                Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
                File.Copy(f, dst);
            }
            var file = Path.Combine(root, Level + ".json");
            // Skipping comments lets the parser accept a file that has them; they are lost when
            // the level is written back.
            var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
            damage(level);
            File.WriteAllText(file, level.ToJsonString());

            using var host = new HeadlessHost(new RuntimeOptions { ContentRoot = root });
            // Only errors from this thread are taken, so tests running at the same time on other
            // threads add nothing to the count.
            var log = new LogCapture(Level, LogLevel.Error, thisThread: true);
            GameObject? built;
            using (log)
            {
                LevelContent.Register(host.Runtime);
                // The capture stays open from loading through two frames, the destruction and one
                // frame more, so errors raised while the level runs or is taken down are counted
                // along with build errors.
                built = host.Runtime.Templates.Instantiate(Level);
                Assert.NotNull(built);
                built!.SetActive(true);
                host.RunFrames(2);
                GameObject.Destroy(built);
                host.RunFrames(1);
            }
            var errors = log.Errors;

            if (refused == null) Assert.Empty(errors);
            else
            {
                Assert.Contains(errors, e => e.Contains(refused));
                Assert.InRange(errors.Length, 1, 21); // a flood of bad parts is told in a bounded number of lines
            }
            // what could be built is there (the floor, the spawn points, the sky), and no flood of copies: a size
            // that is bounded, where a clock would only measure how busy the machine is
            using var again = new HeadlessHost(new RuntimeOptions { ContentRoot = root });
            LevelContent.Register(again.Runtime);
            var copy = again.Runtime.Templates.Instantiate(Level)!;
            // The level is loaded a second time in a new host, because the first one was destroyed
            // inside the capture.
            var info = copy.GetComponent<LevelInfo>()!;
            // The label is used only here, as the failure message that tells which damage lost the
            // spawn points.
            Assert.True(info.enemySpawners.Length >= 7, why);
            Assert.Contains(copy.GetComponentsInChildren<Collider2D>(true), c => !c.IsTrigger && c.Name == "Floor Left");
            Assert.NotNull(copy.Transform.Find("Sky"));
            // The lower limit catches a level that came out nearly empty. The upper one lies far
            // below the 17,000 added floor copies, so it fails if they are built and drawn.
            Assert.InRange(copy.GetComponentsInChildren<ShapeRenderer>(true).Count, 10, 4000);
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }
}
