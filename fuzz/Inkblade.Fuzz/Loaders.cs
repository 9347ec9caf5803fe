/*
 * Describes how each kind of game data is exercised by a fuzz run: a Loader pairs seed files with
 * a Feed that reads them and, where a run leaves files behind, a Reset that clears them. All hands
 * the loaders out, and one private method builds each. An input must already be in its target's
 * file when Feed runs, because Feed reads from disk, in several loaders by a fixed path without
 * looking at the target. Feed signals a broken rule by throwing; a plain return means the input
 * was coped with, even if it was refused.
 */
using Battle;
using Inkblade.Engine;
using Inkblade.Game;
using Inkblade.Game.Foundation;

namespace Inkblade.Fuzz;

/// <summary>The game's loaders, each fed through the entry point the game itself calls.</summary>
public static class Loaders
{
    /// <summary>
    /// Runs lazily: a loader is built only when the caller's enumeration reaches it, and building
    /// one can write files or, for the preferences, play the game for a few seconds.
    /// </summary>
    public static IEnumerable<Loader> All(string contentRoot, string dataRoot)
    {
        // The loaders that write get a folder each under dataRoot. They must not share one,
        // because the clean-up of preferences and settings deletes every file in its folder but
        // its own.
        yield return Prefs(contentRoot, Path.Combine(dataRoot, "prefs"));
        yield return Levels(contentRoot);
        yield return Figures(contentRoot);
        yield return Catalogues(contentRoot);
        yield return Menus(contentRoot);
        yield return Texts(contentRoot);
        yield return Settings(contentRoot, Path.Combine(dataRoot, "settings"));
        yield return Backend(contentRoot, Path.Combine(dataRoot, "backend"));
        foreach (var l in OutsideLoaders.All(contentRoot, dataRoot)) yield return l;
    }

    /// <summary>
    /// Lists a content folder as seeds, using the resource path both as the target's name and as
    /// its path. A null keep takes every entry; the list is made at once, so later changes to the
    /// folder do not show in it.
    /// </summary>
    static List<Target> Files(string contentRoot, string folder, Func<string, bool>? keep = null)
    {
        var store = new ContentStore(contentRoot);
        return store.List(folder).Where(p => keep == null || keep(p))
            .Select(p => new Target(p, store.FileFor(p)!, p)).ToList();
    }

    /// <summary>A preference file the real game wrote: start-up, the lobby, a few seconds of play.</summary>
    static Loader Prefs(string contentRoot, string dir)
    {
        Directory.CreateDirectory(dir);
        // The scope disposes this host before the file is used as a seed and before Feed opens the
        // same folder with hosts of its own.
        using (var host = new HeadlessHost(new RuntimeOptions { DataDir = dir, ContentRoot = contentRoot }))
        {
            GameBootstrap.Build(host.Runtime, Inkblade.Game.OutsideWorld.ForDesktop(host.Runtime));
            host.RunSeconds(5f);
            var p = host.Runtime.GetSystem<PreferenceStore>();
            // Puts a float and a string with a character outside ASCII into the seed, whatever the
            // game itself has stored.
            p.SetFloat("volume", 0.8f);
            p.SetString("mem_name_player", "Ink Blade ✓");
        }
        var file = Path.Combine(dir, PreferenceStore.FileName);
        // Leaves the preference file alone in the folder, so the search for damaged copies in Feed
        // starts with none from this first run.
        foreach (var f in Directory.GetFiles(dir)) if (f != file) File.Delete(f);
        return new Loader
        {
            Name = "prefs",
            Seeds = new List<Target> { new("prefs.json", file, PreferenceStore.FileName) },
            Feed = t =>
            {
                // Read before the host starts, since the store may set the file aside or write it
                // anew, and the check below needs the bytes as they were given.
                var given = File.ReadAllBytes(t.File);
                using (var host = new HeadlessHost(new RuntimeOptions { DataDir = dir, ContentRoot = contentRoot }))
                {
                    var p = host.Runtime.GetSystem<PreferenceStore>();
                    // An unreadable file is an allowed outcome, not a failure in itself: the store
                    // has to report it, keep a copy and go on working.
                    if (p.LoadProblem != null)
                    {
                        // nothing lost: what could not be read is kept aside exactly as it was
                        var aside = Directory.GetFiles(dir, PreferenceStore.FileName + ".damaged-*");
                        if (!aside.Any(a => File.ReadAllBytes(a).AsSpan().SequenceEqual(given)))
                            throw new InvalidOperationException("a damaged preference file was not kept aside as it was");
                    }
                    // Made even after a damaged load, to show that the store still takes and saves
                    // changes. The second host below looks for this value.
                    p.SetInt("fuzz_key", 7);
                    host.RunSeconds(1.5f);
                }
                // what the store wrote itself always reads back cleanly
                using (var again = new HeadlessHost(new RuntimeOptions { DataDir = dir, ContentRoot = contentRoot }))
                {
                    var p = again.Runtime.GetSystem<PreferenceStore>();
                    if (p.LoadProblem != null) throw new InvalidOperationException("the store could not read its own file: " + p.LoadProblem);
                    // Reading cleanly is not enough: a store that wrote an empty but valid file
                    // would pass the check above and fail here.
                    if (p.GetInt("fuzz_key") != 7) throw new InvalidOperationException("a change was lost");
                }
            },
            Reset = t => { foreach (var f in Directory.GetFiles(dir)) if (f != t.File) File.Delete(f); },
        };
    }

    /// <summary>Levels and the lobby, as the level templates build them, woken and run for two frames.</summary>
    static Loader Levels(string contentRoot)
    {
        // Kept between inputs by the closure, so that a host need not be started for each level.
        HeadlessHost? host = null;
        int uses = 0;
        return new Loader
        {
            Name = "levels",
            Seeds = Files(contentRoot, "Level").Concat(Files(contentRoot, "Lobby")).ToList(),
            Feed = t =>
            {
                // The first call makes the host without counting, as the null test ends the
                // condition early. The next 24 bring uses to 24 and the 26th call brings it to 25,
                // so each host serves 25 inputs before it is replaced.
                if (host == null || ++uses % 25 == 0)
                {
                    host?.Dispose();
                    host = new HeadlessHost(new RuntimeOptions { ContentRoot = contentRoot });
                    LevelContent.Register(host.Runtime);
                }
                var rt = host.Runtime;
                var data = LevelContent.Read(rt.Content, t.ResourcePath);
                // Null means there is no level to build, which counts as handled.
                if (data == null) return;
                // The path alone decides whether the data is built as a lobby or a level, so the
                // seeds of both folders can share this Feed.
                var root = LevelBuilder.Build(rt, t.ResourcePath, data, lobby: t.ResourcePath.StartsWith(LevelContent.LobbyPrefix, StringComparison.Ordinal));
                root.SetActive(true);
                host.RunFrames(2);
                GameObject.Destroy(root);
                // Runs a frame after the destroy, so that trouble in taking the level down shows
                // up with this input and not with the next one on the same host.
                host.RunFrames(1);
            },
        };
    }

    /// <summary>The stick figure's rig, clips, skins and state machine, as a fighter asks for them, dressed and animated.</summary>
    static Loader Figures(string contentRoot) => new()
    {
        Name = "figures",
        Seeds = Files(contentRoot, "Figures"),
        Feed = t =>
        {
            // A new host for each input brings its own FigureLibrary, so nothing loaded from an
            // earlier input can hide a change in the files. The whole set is loaded whichever file
            // the target names.
            using var host = new HeadlessHost(new RuntimeOptions { ContentRoot = contentRoot });
            var set = host.Runtime.GetSystem<FigureLibrary>().GetSet("Stick");
            if (set == null) return;
            var go = new GameObject(host.Runtime, "figure");
            set.AddTo(go);
            host.RunFrames(3);
        },
    };

    /// <summary>
    /// Each target goes only to the loader of its own path, through a fresh ContentStore.
    /// </summary>
    static Loader Catalogues(string contentRoot) => new()
    {
        Name = "catalogues",
        Seeds = Files(contentRoot, "Catalogue"),
        Feed = t =>
        {
            var content = new ContentStore(contentRoot);
            switch (t.ResourcePath)
            {
                case CatalogueLoader.SkinsPath: CatalogueLoader.LoadSkins(content); break;
                case CatalogueLoader.WeaponsPath: CatalogueLoader.LoadWeapons(content); break;
                case CatalogueLoader.ItemsPath: CatalogueLoader.LoadItems(content); break;
                case CatalogueLoader.BossesPath: CatalogueLoader.LoadBosses(content); break;
                case CatalogueLoader.OpponentNamesPath: CatalogueLoader.LoadOpponentNames(content); break;
                // A file added to the folder without a case here fails loudly instead of passing
                // unread.
                default: throw new InvalidOperationException("no loader for " + t.ResourcePath);
            }
        },
    };

    /// <summary>The menus' designer data: missions, the local season, daily tiles, mystery cards, shop pages.</summary>
    static Loader Menus(string contentRoot) => new()
    {
        Name = "menus",
        Seeds = Files(contentRoot, "Progression"),
        Feed = _ => Battle.ProgressionContent.Load(new ContentStore(contentRoot)),
    };

    /// <summary>
    /// This store only finds the seed's file; Feed opens a new one each time and so reads the table
    /// afresh.
    /// </summary>
    static Loader Texts(string contentRoot)
    {
        var store = new ContentStore(contentRoot);
        return new Loader
        {
            Name = "texts",
            Seeds = new List<Target> { new("texts", store.FileFor("texts")!, "texts") },
            Feed = _ => TextTable.Load(new ContentStore(contentRoot)),
        };
    }

    /// <summary>The designers' settings and a player's local override of them.</summary>
    static Loader Settings(string contentRoot, string dir)
    {
        Directory.CreateDirectory(dir);
        var local = Path.Combine(dir, GameSettings.LocalFileName);
        // Written again whenever the loader is built, so the seed does not depend on what an
        // earlier run left there.
        File.WriteAllText(local, "{\"comment\": \"a local override\", \"backend_url\": \"https://backend.test/api/\", \"connection_check_url\": \"https://site.test/\", \"backend_timeout_seconds\": 12}");
        var store = new ContentStore(contentRoot);
        // Both seeds go through the same Load, which is given the content and the folder together,
        // so a changed file is read alongside the other one. The last argument is a lookup that
        // answers null to whatever it is asked.
        return new Loader
        {
            Name = "settings",
            Seeds = new List<Target> { new("settings", store.FileFor(GameSettings.ContentPath)!, GameSettings.ContentPath), new("settings.local", local, GameSettings.LocalFileName) },
            Feed = _ => GameSettings.Load(new ContentStore(contentRoot), dir, _ => null),
            Reset = _ => { foreach (var f in Directory.GetFiles(dir)) if (f != local) File.Delete(f); },
        };
    }

    /// <summary>
    /// Backend replies, answered through the backend client to the callers' own reading of them (a login, the random
    /// opponents, a season), and the game's lenient JSON reader on the same text.
    /// </summary>
    static Loader Backend(string contentRoot, string dir)
    {
        Directory.CreateDirectory(dir);
        // Makes a user whose values all follow from i: 42 gives an id of 2a padded with zeros to
        // 32 hex digits and scores of 420, 294 and 126.
        string User(int i) => $"{{\"user_id\": \"{i:x32}\", \"country_code\": \"FR\", \"avatar_url\": \"https://img.test/{i}.png\", \"name\": \"Player {i} ✓\", \"score_single\": {i * 10}, \"score_vs5\": {i * 7}, \"score_sv3\": {i * 3}}}";
        // The data member is a list in two of the replies and a single object in the other two.
        // Feed gives each reply to every caller, so even an unchanged seed reaches callers that
        // expect the other shape.
        var replies = new Dictionary<string, string>
        {
            ["users"] = "{\"status\": 1, \"data\": [" + string.Join(", ", Enumerable.Range(1, 12).Select(User)) + "]}",
            ["login"] = "{\"status\": 1, \"data\": " + User(42) + "}",
            ["season"] = "{\"status\": 1, \"data\": {\"season_id\": 3, \"name\": \"Autumn\", \"time_open\": 1700000000000, \"time_close\": 1800000000000, \"list_modes\": [{\"mode_id\": 1, \"mode\": \"single\", \"list_milestones\": []}]}}",
            // the list the season set-up reads: one open season whose single list holds a null among 14 entries
            ["seasons"] = "{\"status\": 1, \"data\": [{\"season_id\": 4, \"name\": \"Winter\", \"time_open\": 1700000000000, \"time_close\": 4102444800000, \"list_modes\": [{\"mode_id\": 1, \"mode\": \"Single\", \"list_milestones\": ["
                + string.Join(", ", Enumerable.Range(1, 14).Select(i => i == 5 ? "null" : $"{{\"score\": {i * 100}, \"reward_value\": {i}, \"reward_type\": {i % 3}, \"is_big\": {(i % 4 == 0 ? "true" : "false")}}}")) + "]}]}]}",
        };
        var seeds = new List<Target>();
        foreach (var (name, text) in replies)
        {
            var file = Path.Combine(dir, name + ".json");
            File.WriteAllText(file, text);
            seeds.Add(new Target("reply " + name, file, name));
        }
        // The host and the two components on it are kept between inputs and must be replaced
        // together, since the components belong to that host's objects.
        HeadlessHost? host = null;
        Networking.NetworkController? net = null;
        RankingController? ranking = null;
        int uses = 0;
        return new Loader
        {
            Name = "backend",
            Seeds = seeds,
            Feed = t =>
            {
                // Counts as the levels loader does, but each host serves 200 inputs.
                if (host == null || ++uses % 200 == 0)
                {
                    host?.Dispose();
                    host = new HeadlessHost(new RuntimeOptions { ContentRoot = contentRoot });
                    // Installed before the components are added, so that they find a backend
                    // address from the start.
                    GameSettings.Install(host.Runtime, new GameSettings { BackendUrl = "http://backend.test" });
                    net = new GameObject(host.Runtime, "NetworkController").AddComponent<Networking.NetworkController>();
                    ranking = new GameObject(host.Runtime, "Ranking").AddComponent<RankingController>();
                    host.RunFrames(1);
                }
                var bytes = File.ReadAllBytes(t.File);
                // Bytes that are not valid UTF-8 become replacement characters here instead of
                // throwing, so Text can differ from Bytes in a damaged reply.
                var text = System.Text.Encoding.UTF8.GetString(bytes);
                // Answers at once, inside the request, and never goes to a network. It is set for
                // each input because it captures that input's bytes, and the status stays 200 so
                // that the body is what gets tested.
                net!.Transport = (_, done) => done(new HttpResponse { StatusCode = 200, Bytes = bytes, Text = text });
                int answered = 0;
                // Whether the reply was accepted is ignored, here and in the next two calls:
                // refusing bad data is fine, but the callback has to run.
                net.APIGet(Networking.Tags.GetUserRandom, (ok, reply) => { Networking.BaseResult<List<UserDataInfo>>.TryGetSuccess(ok, reply, out _); answered++; }, "?");
                net.APIGet(Networking.Tags.GetSeason, (ok, reply) => { Networking.BaseResult<SeasonDataInfo>.TryGetSuccess(ok, reply, out _); answered++; }, "?");
                net.APIPost(Networking.Tags.Login, new UserDataInfo { name = "me" }, (ok, reply) => { Networking.BaseResult<UserDataInfo>.TryGetSuccess(ok, reply, out _); answered++; }, "?");
                // the season set-up lays out every mode of the season the reply opens
                ranking!.GetSeason(ok =>
                {
                    answered++;
                    // A refused reply or a season without modes ends here, already counted as
                    // answered.
                    if (!ok || ranking.seasonDataInfo?.list_modes is not { } modes) return;
                    foreach (var m in modes)
                    {
                        // Set before each set-up call, so that every mode gets its turn as the
                        // current one.
                        ranking.modeInfo = m;
                        ranking.SetupRankMilestones();
                    }
                });
                host.RunFrames(3);
                // Three frames are allowed for late answers. The count must be exactly 4, one for
                // each request above, so an extra answer fails too.
                if (answered != 4) throw new InvalidOperationException($"{4 - answered} backend callers were never answered");
                // Reads the raw text directly, without the reply wrapper; the decoded value is
                // dropped, as only getting through matters.
                MyJson.JsonDecoder.DecodeText(text);
            },
        };
    }
}
