/*
 * Starts the game on damaged, oversized or unusable files and checks that it still comes up and
 * tells the player what is wrong. The tests prepare a temporary folder, either as the data folder
 * for saves or as an edited copy of the content made by ContentCopy, and hand it to MatchGame
 * through RuntimeOptions. They then go to the lobby, and in some cases into a match, and look at
 * the notices on screen, the captured log and the files left on disk. The folder has to be
 * prepared before the game is built, because the files are read at start-up.
 */
using Battle;
using Inkblade.Desktop;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Inkblade.Tests.Engine;
using Inkblade.Tests.Match;

namespace Inkblade.Tests.Desktop;

public class StartupFilesTests
{
    [Theory]
    [InlineData("a file")]
    [InlineData("under a file")]
    [InlineData("a folder nobody may write")]
    public void A_data_folder_that_cannot_be_used_is_reported_not_thrown(string kind)
    {
        using var dir = new TempFolder();
        var file = dir.File("saves");
        File.WriteAllText(file, "not a folder");
        // Outside Linux the last case falls back to the plain file and so repeats the first.
        string option = kind switch
        {
            "a file" => file,
            "under a file" => Path.Combine(file, "deeper"),
            _ => OperatingSystem.IsLinux() ? "/proc" : file, // read-only even for root
        };

        Assert.Null(DataFolder.TryResolve(option, out var problem));
        Assert.Contains(option, problem);
        // A refused path must be left as it was: the file is neither replaced by a folder nor
        // overwritten.
        Assert.Equal("not a folder", File.ReadAllText(file));

        Assert.Equal(dir.Path, DataFolder.TryResolve(dir.Path, out problem));
        Assert.Null(problem);
        // Trying out a usable folder may leave nothing behind. Names starting with a dot are
        // listed as well, and Distinct drops those that both listings return.
        Assert.Equal(new[] { "saves" }, dir.Files().Concat(Directory.GetFiles(dir.Path, ".*").Select(Path.GetFileName)).Distinct().ToArray());
    }

    /// <summary>A disk that fills after a few bytes.</summary>
    sealed class FillingStream(int room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // The check comes before the write, so a write lands whole or not at all and the
            // length never passes room. With room 200 and 190 bytes held, a write of 20 throws and
            // the length stays 190.
            if (Length + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // The span overload needs the same limit, so that the disk fills whichever overload
            // the log's writer calls.
            if (Length + buffer.Length > room) throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }

    [Fact]
    public void A_log_file_on_a_disk_that_fills_gives_up_quietly_and_closes_without_throwing()
    {
        var stream = new FillingStream(200);
        var log = new FileLog(stream);
        // Each message has at least 26 characters, so fifty of them come to 1300 or more and must
        // run past the 200 bytes. Write has to swallow the failure, or the loop would throw.
        for (int i = 0; i < 50; i++) log.Write(LogLevel.Info, "a line of the log number " + i);
        Assert.False(log.IsWriting);
        Assert.InRange(stream.ToArray().Length, 1, 200); // the lines that fitted
        log.Dispose();
        // A second Dispose must be harmless too, even after the stream has failed.
        log.Dispose();
    }

    /// <summary>
    /// Hidden notices are included, so a check for a single notice also proves that no earlier one
    /// was shown and put away.
    /// </summary>
    static List<SaveNotice> Notices(MatchGame g)
    {
        var list = new List<SaveNotice>();
        g.Runtime.Scene.FindObjectsOfType(list, includeInactive: true);
        return list;
    }

    [Fact]
    public void Without_a_usable_data_folder_the_game_plays_on_memory_saves_and_says_so_once()
    {
        // No data folder is passed, only the reason why there is none; the preferences then have
        // no file path and live in memory.
        using var g = new MatchGame(options: new RuntimeOptions { DataDirProblem = "the data folder '/x' cannot be used" });
        Assert.Null(g.Prefs.FilePath);
        var notice = Assert.Single(Notices(g));
        Assert.Contains("cannot be saved", notice.Text);
        g.ToLobby();
        Assert.True(notice.IsShowing);
        g.Prefs.SetInt("coins", 5);
        // The notice was still up on reaching the lobby, so running its full show time from here
        // must outlast it. The coins set before that have to survive without a file.
        g.Host.RunSeconds(SaveNotice.ShowSeconds);
        Assert.False(notice.IsShowing);
        Assert.Equal(5, g.Prefs.GetInt("coins"));
    }

    [Fact]
    public void A_data_folder_that_reads_but_cannot_be_written_gives_its_saves_keeps_changes_in_memory_and_says_so()
    {
        // a folder nobody may write, even as root
        Assert.Null(DataFolder.TryResolve(OperatingSystem.IsLinux() ? "/proc" : "", out var problem, out var readOnly));
        // On Linux /proc can be read but not written, so it comes back through readOnly while the
        // result itself is null.
        if (OperatingSystem.IsLinux()) Assert.Equal("/proc", readOnly);
        Assert.NotNull(problem);

        using var dir = new TempFolder();
        var file = dir.File(PreferenceStore.FileName);
        File.WriteAllText(file, "{\"ints\": {\"coins\": 1200}}");
        // The inner block disposes the game before the file is read again, so a save made on
        // closing would be caught as well.
        using (var g = new MatchGame(options: new RuntimeOptions { DataDirProblem = "the data folder cannot be written", ReadOnlySavesDir = dir.Path }))
        {
            Assert.Equal(1200, g.Prefs.GetInt("coins"));
            var notice = Assert.Single(Notices(g));
            Assert.Contains("cannot be saved", notice.Text);
            g.ToLobby();
            g.Prefs.SetInt("coins", 5);
            g.Host.RunSeconds(2f);
            Assert.Equal(5, g.Prefs.GetInt("coins"));
        }
        // Compared as raw text: even a rewrite of the same values with other spacing would fail.
        Assert.Equal("{\"ints\": {\"coins\": 1200}}", File.ReadAllText(file));
        Assert.Equal(new[] { PreferenceStore.FileName }, dir.Files());
    }

    [Fact]
    public void Saves_that_fail_on_a_full_disk_are_told_on_screen_once_and_kept_until_they_succeed()
    {
        using var dir = new TempFolder();
        bool full = false;
        // Fails only temporary files under this test's folder, so atomic writes elsewhere in the
        // process go through.
        var hook = AtomicFile.Hook(tmp => { if (full && tmp.StartsWith(dir.Path, StringComparison.Ordinal)) throw new IOException("No space left on device"); });
        try
        {
            using var g = new MatchGame(options: new RuntimeOptions { DataDir = dir.Path });
            g.ToLobby();
            Assert.Empty(Notices(g));
            full = true;
            // Three changes, each with two seconds for a save to be tried and fail, must still
            // give one notice and not three.
            for (int i = 0; i < 3; i++)
            {
                g.Prefs.SetInt("coins", 100 + i);
                g.Host.RunSeconds(2f);
            }
            var notice = Assert.Single(Notices(g));
            Assert.Contains("could not be saved", notice.Text);
            Assert.True(notice.IsShowing);
            full = false;
            // Nothing is set after the space returns, so the store has to retry by itself what it
            // kept. The last value was 100 + 2, hence 102 in the file; spaces are stripped so that
            // the layout does not matter.
            g.Host.RunSeconds(2f);
            Assert.Contains("\"coins\":102", File.ReadAllText(dir.File(PreferenceStore.FileName)).Replace(" ", ""));
        }
        finally { hook.Dispose(); }
    }

    [Fact]
    public void A_damaged_save_is_told_on_screen_and_a_clean_one_is_not()
    {
        using var dir = new TempFolder();
        // The number under bt_username is of the wrong type for a string. That entry alone is bad,
        // so the coins beside it must still load.
        File.WriteAllText(dir.File(PreferenceStore.FileName), "{\"ints\": {\"coins\": 1200}, \"strings\": {\"bt_username\": 3}}");
        using (var g = new MatchGame(options: new RuntimeOptions { DataDir = dir.Path }))
        {
            var notice = Assert.Single(Notices(g));
            Assert.Contains("could not be read", notice.Text);
            Assert.Equal(1200, g.Prefs.GetInt("coins"));
            g.ToLobby();
        }
        // A second start on the same folder finds no damage, which shows that the first one left a
        // readable file with the coins in it.
        using (var g = new MatchGame(options: new RuntimeOptions { DataDir = dir.Path }))
        {
            Assert.Empty(Notices(g));
            Assert.Equal(1200, g.Prefs.GetInt("coins"));
        }
    }
}

public class DamagedFigureStartupTests
{
    /// <summary>A copy of the game's content with one text replaced in one file (which must hold it).</summary>
    internal static TempFolder ContentCopy(string? file, string find, string replace)
    {
        // The caller owns the folder and must dispose it.
        var dir = new TempFolder();
        var src = ContentStore.FindDefaultRoot();
        foreach (var f in Directory.EnumerateFiles(src, "*.json", SearchOption.AllDirectories))
        {
            var dst = Path.Combine(dir.Path, Path.GetRelativePath(src, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Copy(f, dst);
        }
        // With no file named the copy stays whole, find and replace are ignored, and the caller
        // makes its own edits.
        if (file == null) return dir;
        var target = Path.Combine(dir.Path, file + ".json");
        var text = File.ReadAllText(target);
        // If the content changes and the text is no longer there, the test fails here instead of
        // running on an undamaged copy.
        Assert.Contains(find, text);
        File.WriteAllText(target, text.Replace(find, replace));
        return dir;
    }

    /// <summary>
    /// The last value tells whether the figure set survives: a null bone costs the whole set, while
    /// a null key or skin does not.
    /// </summary>
    [Theory]
    [InlineData("Rigs/Stick", "\"bones\": [", "\"bones\": [null, ", "bones[0] is null", false)]
    [InlineData("Clips/Stick", "\"footR\": [[0, 14]", "\"footR\": [null, [0, 14]", "has a key that is null", true)]
    [InlineData("Skins/Stick", "\"skins\": [", "\"skins\": [null, ", "skins[0] is null", true)]
    public void A_null_in_the_figure_files_is_reported_and_the_game_still_starts_to_the_lobby(string file, string find, string replace, string reported, bool figuresShown)
    {
        using var dir = ContentCopy("Figures/" + file, find, replace);

        // this game's lines only: the other case of this theory may run at the same time
        using var log = new LogCapture(reported, LogLevel.Error, thisThread: true);
        using (var g = new MatchGame(options: new RuntimeOptions { ContentRoot = dir.Path }))
        {
            g.ToLobby();
            g.Host.RunSeconds(1f);
            // a bad key or skin drops itself only: the stick figures still stand in the lobby
            Assert.Equal(figuresShown, g.Runtime.GetSystem<FigureLibrary>().GetSet("Stick") != null);
        }
        // The error must also name the file at fault, not just the null.
        Assert.Contains(log.Errors, e => e.Contains("Figures/"));
    }

    /// <summary>
    /// Renaming the old array to "was" keeps the JSON well formed, so the level is refused for its
    /// missing ground and not for a syntax error.
    /// </summary>
    [Theory]
    // the level files changed, the button pressed
    [InlineData("Level/Lv 1", "\"playerPos\": [-12, 0.5]", "\"playerPos\": null", "single")]
    [InlineData("Level/Lv 1", "\"ground\": [", "\"ground\": null, \"was\": [", "single")]
    [InlineData("Level/LevelPVP *", "\"ground\": [", "\"ground\": null, \"was\": [", "vs5")]
    public void A_level_a_match_cannot_be_played_on_is_refused_and_the_player_told_in_the_lobby(string files, string find, string replace, string play)
    {
        using var dir = ContentCopy(null, "", "");
        // The name may hold a wildcard. For "LevelPVP *" the edit goes through every matching
        // level, so the outcome does not hang on which one the match picks.
        foreach (var f in Directory.GetFiles(Path.Combine(dir.Path, Path.GetDirectoryName(files)!), Path.GetFileName(files) + ".json"))
            File.WriteAllText(f, File.ReadAllText(f).Replace(find, replace));
        using var g = new MatchGame(options: new RuntimeOptions { ContentRoot = dir.Path }, authoredLevels: true);
        // A language other than English shows that the notice goes through the text table; the
        // check at the end looks for the French wording.
        MutilLanguage.Instance().setLang("fr");
        g.ToLobby();
        g.Click(play == "single" ? g.Menu.playSingle : g.Menu.play5vs5Btn);
        // Long enough for a match to begin if the level were not refused.
        g.Host.RunSeconds(3f);
        Assert.True(g.Shown(g.Menu), "the lobby went");
        Assert.False(g.Shown(g.Ingame));
        Assert.NotEqual(GAMESTATE.RUNNING, g.Gm.currentState);
        var notices = new List<SaveNotice>();
        // Hidden notices are left out here, because the player must be able to see this one.
        g.Runtime.Scene.FindObjectsOfType(notices, includeInactive: false);
        Assert.Contains(notices, n => n.Text.StartsWith("Les données de ce niveau", StringComparison.Ordinal));
    }

    [Fact]
    public void Menu_lists_of_thousands_of_entries_are_cut_to_their_bounds_at_start_up()
    {
        var day = "{\"coin\": 200},";
        // Each line holding this day becomes 3000 copies of it, far beyond MaxDays.
        using var dir = ContentCopy("Progression/DailyReward", "    " + day, "    " + string.Concat(Enumerable.Repeat(day, 3000)));
        var cards = Path.Combine(dir.Path, "Progression", "MysteryCards.json");
        File.WriteAllText(cards, "{\"cards\": [" + string.Join(",", Enumerable.Range(1, 3000).Select(i => $"{{\"id\": {i}, \"adsRequire\": 3, \"skinName\": \"Ninja\"}}")) + "]}");
        using var log = new LogCapture("entries; the first", LogLevel.Warning);
        using var g = new MatchGame(options: new RuntimeOptions { ContentRoot = dir.Path });
        g.ToLobby();
        var daily = (DailyReward)PopupManager.Instance!.GetPopup(PopupName.DAILYREWARD)!;
        Assert.Equal(ProgressionContent.MaxDays, daily.gifts.Length);
        Assert.Equal(2, log.Texts().Length); // the days and the cards, once each
    }

    [Theory]
    [InlineData(20000, 7, 2)]   // one node and one need repeated: the six authored, node 7 once, node 6 needs 4 and 5
    [InlineData(1, 50, 8)]      // a hundred distinct nodes, node 6 needing a hundred: the first of each bound
    public void A_rune_page_of_thousands_of_nodes_and_needs_is_cut_to_its_bounds_at_start_up(int repeats, int nodes, int needs)
    {
        // With 20000 repeats the ids are 7 over and over; with 1 they are 7 to 106, once each.
        int distinct = repeats == 1 ? 100 : 1;
        var ids = Enumerable.Range(7, distinct).SelectMany(id => Enumerable.Repeat(id, repeats));
        var extraNeeds = string.Concat(ids.Select(id => $"{{\"id\": {id}, \"levelRequre\": 1}}, "));
        var extraNodes = string.Concat(ids.Select(id => $",\n    {{\"id\": {id}, \"nodeLevel\": 0, \"x\": 0, \"y\": 0, \"requires\": []}}"));
        var need = "{\"id\": 4, \"levelRequre\": 5}, ";
        // The first case repeats the need for node 4. The second puts 7 to 106 right after it,
        // ahead of the authored need for 5, so the eight kept are 4 and 7 to 13.
        using var dir = ContentCopy("Progression/Runes", need, repeats > 1 ? string.Concat(Enumerable.Repeat(need, repeats)) : need + extraNeeds);
        var runes = Path.Combine(dir.Path, "Progression", "Runes.json");
        // The new nodes are added after a node whose last need closes with this text. The second
        // case then has 6 + 100 = 106 nodes, of which 50 stay.
        File.WriteAllText(runes, File.ReadAllText(runes).Replace("\"levelRequre\": 5}]}", "\"levelRequre\": 5}]}" + extraNodes));
        using var log = new LogCapture("content 'Progression/Runes'", LogLevel.Warning);
        using var g = new MatchGame(options: new RuntimeOptions { ContentRoot = dir.Path });
        g.ToLobby();
        var tab = g.Runtime.Scene.FindObjectOfType<RuneTab>(includeInactive: true)!;
        Assert.Equal(nodes, tab.skillButtons.Length);
        var six = tab.skillButtons.Single(b => b.node.id == 6);
        Assert.Equal(needs, six.nodes.Length);
        // The order of the file decides what is kept: after 4 comes 5 once the repeats are
        // dropped, or 7 when the extra needs stand before it.
        Assert.Equal(new[] { 4, repeats > 1 ? 5 : 7 }, six.nodes.Take(2).Select(n => n.node!.node.id));
        Assert.InRange(log.Texts().Length, 1, 2); // said once a kind, not once an entry
    }

    [Fact]
    public void Opponent_names_a_page_long_are_cut_to_a_name_tag_before_a_match_lays_them_out()
    {
        // The differing first letters keep the eight names distinct even after the cut.
        var names = string.Join(", ", Enumerable.Range(0, 8).Select(i => $"\"{(char)('a' + i)}{new string('x', 200_000)}\""));
        using var dir = ContentCopy(null, "", "");
        File.WriteAllText(Path.Combine(dir.Path, "Catalogue", "OpponentNames.json"), $"{{\"names\": [{names}]}}");
        using var log = new LogCapture("characters and are cut", LogLevel.Warning);
        using var g = new MatchGame(options: new RuntimeOptions { ContentRoot = dir.Path });
        g.ToLobby();
        g.PlayVersus(GAMETYPE.VS3);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING && !g.Level.IsCountingDown, 20f), "the round never ran");
        var computer = g.Gm.players.Skip(1).ToList(); // the player first
        // Three a side makes six fighters, so five are left without the player.
        Assert.Equal(5, computer.Count);
        Assert.All(computer, p => Assert.InRange(p.characterName.Length, 2, CatalogueLoader.MaxOpponentNameLength));
        // One warning covers the whole file, not one for each of the eight names.
        Assert.Single(log.Texts());
    }

    [Fact]
    public void A_null_shop_item_drops_itself_and_the_shop_and_the_computer_fighters_still_work()
    {
        // The bad entries stand before Shadow, so finding Shadow in the shop proves that reading
        // went on past them.
        using var dir = ContentCopy("Progression/Shop", "{\"skinName\": \"Shadow\"}", "null, {\"skinName\": null}, {\"skinName\": \"Shadow\"}");
        using var errors = new LogCapture(level: LogLevel.Error, thisThread: true);
        using var g = new MatchGame(options: new RuntimeOptions { ContentRoot = dir.Path });
        g.ToLobby();
        g.Click(g.Menu.openShopBtn);
        g.Host.RunFrames(1);
        var shop = (ShopSkin)g.Menu.equipmentScreen.tabGroup.tabs[g.Menu.shopTabIndex];
        var skins = shop.shopTabs.SelectMany(t => t.items).Select(i => i.skin?.skinName).ToList();
        Assert.Contains("Shadow", skins);
        Assert.Contains("Ember", skins);
        // A null here would mean a shop item without a skin, or one whose skin has no name.
        Assert.DoesNotContain(null, skins);
        g.PlayVersus(GAMETYPE.VS3);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 20f), "the match never started");
        // Three seconds of play let errors from the running match reach the capture, not only
        // those from loading.
        g.Host.RunSeconds(3f);
        Assert.Empty(errors.Errors);
    }
}

public class SpecialDataFileTests
{
    [Theory]
    [InlineData("prefs.json", "pipe")]
    [InlineData("prefs.json", "/dev/zero")]
    [InlineData("device_id", "pipe")]
    [InlineData("settings.local.json", "pipe")]
    [InlineData("remote_config.json", "pipe")]
    [InlineData("ad_network.json", "pipe")]
    [InlineData("ad_network.json", "/dev/zero")]
    [InlineData("log.dat", "pipe")]
    [InlineData("events.jsonl", "pipe")]
    public void A_pipe_or_a_device_in_place_of_a_data_file_neither_hangs_nor_fills_memory(string name, string kind)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, name);
        // Opening or reading a pipe that nobody writes to can block for ever, and /dev/zero never
        // comes to an end, so a plain read of the whole file would hang or exhaust memory.
        if (kind == "pipe") Inkblade.Tests.Services.EventLogTests.MakePipe(path);
        else File.CreateSymbolicLink(path, kind);
        // An exception that escaped the thread would end the test process, so it is kept here and
        // checked after Join.
        Exception? failed = null;
        bool played = false;
        // the real start-up on a thread of its own, so that a hang fails the test rather than stopping it
        var start = new Thread(() =>
        {
            try
            {
                using var host = new HeadlessHost(new RuntimeOptions { DataDir = dir.Path });
                host.Runtime.MakeCurrent();
                var settings = GameSettings.Load(host.Runtime.Content, dir.Path, _ => null);
                Inkblade.Game.GameBootstrap.Build(host.Runtime, Inkblade.Game.OutsideWorld.ForDesktop(host.Runtime, settings: settings));
                host.RunSeconds(4f); // past the event log's first entry and its queue
                played = true;
            }
            catch (Exception e) { failed = e; }
        }, 16 * 1024 * 1024);
        start.Start();
        Assert.True(start.Join(TimeSpan.FromSeconds(120)), "start-up hung on " + name);
        Assert.Null(failed);
        Assert.True(played);
    }

    [Fact]
    public void Start_up_sweeps_the_temporary_files_killed_writes_left_beside_every_data_file()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "caches"));
        string[] names = ["caches/aGVsbG8.png", "log.dat", "device_id", "events.jsonl"];
        // a writer that is gone left one; this process is writing the other (and keeps it)
        var stale = names.Select(n => Path.Combine(dir.Path, Path.GetDirectoryName(n)!, "." + Path.GetFileName(n) + ".999999999.0badf00d.tmp")).ToList();
        var live = names.Select(n => Path.Combine(dir.Path, Path.GetDirectoryName(n)!, "." + Path.GetFileName(n) + "." + Environment.ProcessId + ".0badf00d.tmp")).ToList();
        foreach (var f in stale.Concat(live)) File.WriteAllText(f, "half");
        using (var g = new MatchGame(options: new RuntimeOptions { DataDir = dir.Path }))
        {
            g.ToLobby();
            g.Host.RunSeconds(3f); // past the event log's first entry
        }
        // The game is closed by now, so the live files must have survived both start-up and
        // shutdown.
        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.All(live, f => Assert.True(File.Exists(f), f));
    }
}
