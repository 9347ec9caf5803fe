/*
 * Checks how remote configuration values travel from a local file, a configured address or values
 * set in code into the stored preferences, and what bad input does on the way. Some tests call
 * FIRhelper.parserConfig themselves; others let the start-up fetch run it and wait for a
 * CBGetconfig listener or for statusInitFir. Whatever the start-up fetch must see is therefore put
 * in place inside the callback given to ServiceScene. Tests that read round values also add a
 * DataManager there. The later tests cover the update prompt, whose timing follows the scene's
 * clock, and the country gate that removes the ad controller.
 */
using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game;
using Inkblade.Game.Foundation;
using Inkblade.Game.Platform;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Services;

public sealed class RemoteConfigTests
{
    /// <summary>
    /// Fills the configuration inside the outside callback, so the values are there before the
    /// scene's services are built on it. Setting them after construction would come after a
    /// start-up fetch that may already have read them.
    /// </summary>
    static ServiceScene WithValues(params (string key, string value)[] values) =>
        new(outside: rt =>
        {
            var config = new LocalRemoteConfig(rt);
            foreach (var (k, v) in values) config.SetValue(k, v);
            return OutsideWorld.ForDesktop(rt, remoteConfig: config);
        });

    /// <summary>
    /// Numbers and texts share one table. An empty or unreadable number leaves the old value alone,
    /// while 12.9 is cut to 12 and not rounded. An address is kept out when it carries a user name
    /// and password or is not a web address. Several values are stored under another key than the
    /// remote one, which is why both keys are listed.
    /// </summary>
    [Theory]
    // remote key, its text, stored key, stored value ("" = left as it was: 77 / "kept")
    [InlineData("cf_count_open_checkcon", "3", "cf_count_open_checkcon", "3")]
    [InlineData("cf_lv_checkcon", "0", "cf_lv_checkcon", "0")]
    [InlineData("cf_lv_checkcon", "", "cf_lv_checkcon", "77")]
    [InlineData("cf_lv_checkcon", "twelve", "cf_lv_checkcon", "77")]
    [InlineData("cf_lv_checkcon", "12.9", "cf_lv_checkcon", "12")]
    [InlineData("cf_adcanvas_click", "255", "cf_adcanvas_click", "255")]
    [InlineData("is_unload_when_lowmem", "1", "is_unload_when_lowmem", "1")]
    [InlineData("LvShowRate", ",5,9,", "mem_lv_showrate", ",5,9,")]
    [InlineData("cf_url_mylog", "https://log.example.test/api", "mem_url_log", "https://log.example.test/api")]
    [InlineData("cf_url_mylog", "https://user:pw@log.example.test/api", "mem_url_log", "kept")]
    [InlineData("cf_url_mylog", "file:///etc/passwd", "mem_url_log", "kept")]
    [InlineData("level_show_request_IDFA_iOS", "5", "lv_show_request_idfa", "5")]
    public void General_values_are_stored_as_they_come(string remote, string text, string stored, string expected)
    {
        using var s = WithValues((remote, text));
        // The preference has to be seeded and read with the type it is stored as, and only these
        // two keys hold text.
        bool isText = stored is "mem_lv_showrate" or "mem_url_log";
        // The old value is one that no good row expects, so a row expecting 77 or "kept" proves
        // that nothing was written.
        if (isText) s.Prefs.SetString(stored, "kept");
        else s.Prefs.SetInt(stored, 77);
        FIRhelper.parserConfig();
        if (isText) Assert.Equal(expected, s.Prefs.GetString(stored));
        else Assert.Equal(int.Parse(expected), s.Prefs.GetInt(stored));
    }

    /// <summary>
    /// Unlike the general values, a round value outside its range is replaced by the default: -5
    /// becomes 90 for the single round time, and 0 rounds become 3. The rows with 3600 and 15 show
    /// large values that are still accepted as they are.
    /// </summary>
    [Theory]
    // remote key, its text, stored key, value stored (out of range: the default)
    [InlineData("cf_round_time_single", "-5", "round_time_single", 90)]
    [InlineData("cf_round_time_pvp", "2147483647", "round_time_pvp", 60)]
    [InlineData("cf_round_time_pvp", "3600", "round_time_pvp", 3600)]
    [InlineData("cf_round_number", "1200000000", "round_number", 3)]
    [InlineData("cf_round_number", "0", "round_number", 3)]
    [InlineData("cf_round_number", "15", "round_number", 15)]
    public void Match_values_out_of_their_range_store_the_default(string remote, string text, string stored, int expected)
    {
        using var s = new ServiceScene(outside: rt =>
        {
            var config = new LocalRemoteConfig(rt);
            config.SetValue(remote, text);
            new GameObject(rt, "DataManager").AddComponent<DataManager>();
            return OutsideWorld.ForDesktop(rt, remoteConfig: config);
        });
        // No pass is called here; the start-up fetch has to bring the value in. The status tells
        // that the fetch has been dealt with, and the extra frames leave time for the values to be
        // stored.
        Assert.True(s.Pump(() => FIRhelper.Instance!.statusInitFir == 1));
        s.Host.RunFrames(3);
        Assert.Equal(expected, s.Prefs.GetInt(stored));
    }

    [Fact]
    public void The_tracking_prompt_level_is_no_longer_taken_once_done()
    {
        using var s = WithValues(("level_show_request_IDFA_iOS", "5"));
        // The value -1 marks the prompt as done. The remote 5 must not overwrite it, or the prompt
        // would become due again.
        s.Prefs.SetInt("lv_show_request_idfa", -1);
        FIRhelper.parserConfig();
        Assert.Equal(-1, s.Prefs.GetInt("lv_show_request_idfa"));
    }

    /// <summary>
    /// Three values are broken in different ways: a word for a number, an array where an object
    /// belongs, and text that is not JSON. Good values stand among them, so the test can tell a
    /// step that ended early from a pass that stopped.
    /// </summary>
    [Fact]
    public void One_malformed_key_ends_only_its_own_step_and_the_listeners_still_run()
    {
        int heard = 0;
        using var s = new ServiceScene(outside: rt =>
        {
            var config = new LocalRemoteConfig(rt);
            config.SetValue("cf_count_open_checkcon", "many");
            config.SetValue("cf_lv_checkcon", "7");
            config.SetValue("cf_game_update_android", "[1,2]");
            config.SetValue("ads_region_android", "not json");
            config.SetValue("cf_round_number", "5");
            // Delegates run in the order they were added, so the throwing listener has to come
            // first. Only then does the count reaching 1 prove that its exception does not keep
            // the next listener from running.
            FIRhelper.CBGetconfig += () => throw new InvalidOperationException("a bad listener");
            FIRhelper.CBGetconfig += () => heard++;
            new GameObject(rt, "DataManager").AddComponent<DataManager>();
            return OutsideWorld.ForDesktop(rt, remoteConfig: config);
        });
        // the pass that follows the start-up fetch
        Assert.True(s.Pump(() => heard == 1));
        Assert.Equal(7, s.Prefs.GetInt("cf_lv_checkcon"));
        // The word "many" writes nothing at all, not even a default, so a reader of this key still
        // gets its own fallback.
        Assert.False(s.Prefs.HasKey("cf_count_open_checkcon"));
        Assert.Equal(5, s.Prefs.GetInt("round_number"));
    }

    /// <summary>
    /// Success is the only outcome that runs the listeners and rewrites the round values. A pending
    /// fetch is treated like a failed one: stored values stay as they were.
    /// </summary>
    [Theory]
    // fetch outcome; whether the pass runs
    [InlineData(RemoteFetchStatus.Success, RemoteFetchFailure.None, true)]
    [InlineData(RemoteFetchStatus.Failure, RemoteFetchFailure.Throttled, false)]
    [InlineData(RemoteFetchStatus.Failure, RemoteFetchFailure.Error, false)]
    [InlineData(RemoteFetchStatus.Pending, RemoteFetchFailure.None, false)]
    public void Only_a_successful_fetch_runs_the_pass_and_the_game_values(RemoteFetchStatus status, RemoteFetchFailure failure, bool runs)
    {
        int heard = 0;
        using var s = new ServiceScene(outside: rt =>
        {
            var config = new LocalRemoteConfig(rt) { Outcome = new RemoteFetchResult(status, failure, ThrottledEndTime: 123) };
            config.SetValue("cf_round_time_pvp", "45");
            FIRhelper.CBGetconfig += () => heard++;
            new GameObject(rt, "DataManager").AddComponent<DataManager>();
            // Both seeds differ from the defaults 60 and 3 and from the remote 45, so the final
            // pair shows whether a value came from storage, from the configuration or from a
            // default.
            rt.GetSystem<PreferenceStore>().SetInt("round_time_pvp", 30);
            rt.GetSystem<PreferenceStore>().SetInt("round_number", 7);
            return OutsideWorld.ForDesktop(rt, remoteConfig: config);
        });
        // The status reaches 1 in all four rows, failures included, so it only says that start-up
        // is over. Whether a pass ran must be read from the listener count, and the three frames
        // give a late listener the chance to show up.
        Assert.True(s.Pump(() => FIRhelper.Instance!.statusInitFir == 1));
        s.Host.RunFrames(3);
        Assert.Equal(runs ? 1 : 0, heard);
        // a pass without "cf_round_number" writes its default; without a pass the stored values stay
        Assert.Equal(runs ? (45, 3) : (30, 7), (s.Prefs.GetInt("round_time_pvp"), s.Prefs.GetInt("round_number")));
    }

    /// <summary>
    /// The rows are a bare number, an array, an object whose "values" is not an object, and a text
    /// cut off in the middle. All four are refused as a whole, yet the pass still runs and writes
    /// defaults over the stored 9.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"values\": 5}")]
    [InlineData("{\"values\": {\"cf_round_number\": ")]
    public void A_configuration_that_is_not_an_object_is_refused_and_the_listeners_run_with_the_defaults(string document)
    {
        // The capture has to be open before the scene exists, because the file is read and refused
        // while the scene starts.
        using var log = new LogCapture("refused", LogLevel.Error);
        int heard = 0;
        using var s = new ServiceScene(rt =>
        {
            File.WriteAllText(Path.Combine(rt.Options.DataDir!, LocalRemoteConfig.LocalFileName), document);
            FIRhelper.CBGetconfig += () => heard++;
            new GameObject(rt, "DataManager").AddComponent<DataManager>();
            rt.GetSystem<PreferenceStore>().SetInt("round_number", 9);
        });
        Assert.True(s.Pump(() => heard == 1));
        Assert.Equal((3, 60, 90), (s.Prefs.GetInt("round_number"), s.Prefs.GetInt("round_time_pvp"), s.Prefs.GetInt("round_time_single")));
        Assert.Contains(log.Errors, e => e.Contains(s.Dir)); // this scene's file, not another test's
        // the damaged file is kept aside, not read again
        Assert.Single(Directory.GetFiles(s.Dir, LocalRemoteConfig.LocalFileName + ".damaged-*"));
    }

    /// <summary>
    /// The same document comes once from the data folder and once from an address, so both ways in
    /// must treat bad text alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_value_that_is_not_valid_text_drops_its_own_key_and_the_pass_goes_on(bool fromAddress)
    {
        // a lone surrogate, in a value and in a key, beside good values
        const string Document = "{\"values\":{\"cf_round_number\":\"\\ud800\",\"\\udc00\":\"1\",\"cf_lv_checkcon\":\"6\",\"cf_round_time_pvp\":\"45\"}}";
        using var server = new LoopbackServer((_, _) => System.Text.Encoding.UTF8.GetBytes(Document));
        int heard = 0;
        using var s = new ServiceScene(rt =>
        {
            // Only one source is active per row: either the file is written and the address left
            // empty, or the address is set and no file exists.
            if (!fromAddress) File.WriteAllText(Path.Combine(rt.Options.DataDir!, LocalRemoteConfig.LocalFileName), Document);
            FIRhelper.CBGetconfig += () => heard++;
            new GameObject(rt, "DataManager").AddComponent<DataManager>();
        }, settings: new GameSettings { RemoteConfigUrl = fromAddress ? server.Url("/config") : "" });
        Assert.True(s.Pump(() => heard == 1));
        // The key with the lone surrogate counts as missing, so round_number gets its default 3,
        // while 6 and 45 arrive from the same document.
        Assert.Equal((6, 45, 3), (s.Prefs.GetInt("cf_lv_checkcon"), s.Prefs.GetInt("round_time_pvp"), s.Prefs.GetInt("round_number")));
        Assert.Empty(Directory.GetFiles(s.Dir, LocalRemoteConfig.LocalFileName + ".damaged-*")); // the document is not damaged
    }

    /// <summary>
    /// The key expects a number, so its text cannot be read and is quoted in the log. Once decoded,
    /// that text holds a line feed, a carriage return and a bell character, and written raw it
    /// would start a second line that looks like a real error.
    /// </summary>
    [Fact]
    public void A_value_holding_line_breaks_cannot_forge_a_log_line()
    {
        using var log = new LogCapture("FORGED");
        int heard = 0;
        using var s = new ServiceScene(rt =>
        {
            File.WriteAllText(Path.Combine(rt.Options.DataDir!, LocalRemoteConfig.LocalFileName),
                "{\"values\":{\"cf_lv_checkcon\":\"x\\nerror: unhandled: FORGED\\r\\u0007\"}}");
            FIRhelper.CBGetconfig += () => heard++;
        });
        Assert.True(s.Pump(() => heard == 1));
        // A single captured entry shows that the text was not split, and the check after it shows
        // that no control character is left. The line feed has become " | ".
        var line = Assert.Single(log.Texts());
        Assert.False(Log.HasControl(line), line);
        Assert.Contains("x | error: unhandled: FORGED", line); // still said, on its own line
    }

    /// <summary>
    /// The file names just two keys, and the round time it leaves out still ends up as 60. The
    /// update record is written as a nested object here, not as quoted JSON text, and is read all
    /// the same; its version is stored even though status 0 asks for no prompt.
    /// </summary>
    [Fact]
    public void The_data_folder_file_overrides_the_shipped_values_member_by_member()
    {
        using var s = new ServiceScene(rt =>
        {
            File.WriteAllText(Path.Combine(rt.Options.DataDir!, LocalRemoteConfig.LocalFileName),
                "{\"values\":{\"cf_round_number\":\"5\",\"cf_game_update_android\":{\"status\":0,\"version\":4}}}");
            new GameObject(rt, "DataManager").AddComponent<DataManager>();
        });
        Assert.True(s.Pump(() => s.Prefs.GetInt("round_number") == 5));
        Assert.Equal(60, s.Prefs.GetInt("round_time_pvp"));
        Assert.Equal(4, s.Prefs.GetInt("update_ver"));
    }

    // ---- update prompt ----

    static ServiceScene UpdateScene(long nowMs) => new(startMs: nowMs);

    /// <summary>
    /// Status 1 is the optional update: it waits the number of days in the record, can be closed,
    /// and comes back after a pause. Every step moves the clock and then runs a pass, because the
    /// pass is what looks at the update again.
    /// </summary>
    [Fact]
    public void A_status_one_update_waits_its_days_then_prompts_once_per_thirty_hours()
    {
        // Nine in the morning local time lies far from midnight, so moving on by whole days lands
        // on the expected calendar day even if the clocks change by an hour in between.
        var day0 = new DateTimeOffset(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Local)).ToUnixTimeMilliseconds();
        using var s = UpdateScene(day0);
        s.Config.SetValue("cf_game_update_android", "{\"status\":1,\"version\":4,\"day\":3,\"title\":\"New!\",\"link\":\"https://x.example.test/up\"}");
        FIRhelper.parserConfig();
        Assert.Equal(3, s.Prefs.GetInt("update_day_cf"));
        Assert.Null(s.Sdk.updateGameController); // day 0 of 3

        var clock = s.Host.Clock!;
        // A day has 86,400,000 milliseconds. Three of them lead from 10 to 13 March, which is the
        // first day on which the wait of three days is over.
        clock.EpochMilliseconds = day0 + 3 * 86_400_000L;
        FIRhelper.parserConfig();
        var popup = s.Sdk.updateGameController!;
        Assert.True(popup.GameObject.ActiveInHierarchy);
        Assert.True(popup.btClose!.ActiveSelf); // optional: it can be closed
        Assert.Equal("New!", popup.txtTitle!.Text);
        // The stored status is 0 once the prompt is up, although the remote record says 1. Do not
        // read it as the status that was sent.
        Assert.Equal(0, s.Prefs.GetInt("update_status"));
        // The time is kept in whole minutes since the epoch, which is why it is multiplied by
        // 60,000 below to set the clock.
        int shownAt = s.Prefs.GetInt("update_memtime_show");
        popup.onclickClose();
        // its layer goes with it; the other system popups' parent stays
        Assert.False(popup.Transform.Parent!.GameObject.ActiveSelf);
        Assert.True(s.Sdk.PopupShowFirstAds!.Transform.Parent!.GameObject.ActiveSelf);

        // Thirty hours are 1800 minutes. At exactly 1800 the popup stays closed and at 1801 it
        // opens, so the pause must be exceeded and not just reached.
        clock.EpochMilliseconds = (shownAt + 1800L) * 60_000L;
        FIRhelper.parserConfig();
        Assert.False(popup.GameObject.ActiveSelf);
        clock.EpochMilliseconds = (shownAt + 1801L) * 60_000L;
        FIRhelper.parserConfig();
        Assert.True(popup.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The first three rows change one thing at a time: version 4 prompts, version 3 does not, and
    /// status 0 prompts for neither. The last two share the short game id "abc" and differ in the
    /// link alone: ten plain digits give no prompt, a web address does.
    /// </summary>
    [Theory]
    // version, status, gameid, link, shown
    [InlineData(4, 2, "com.other.game", "", true)]
    [InlineData(3, 2, "com.other.game", "", false)]
    [InlineData(4, 0, "com.other.game", "", false)]
    [InlineData(4, 2, "abc", "0123456789", false)]
    [InlineData(4, 2, "abc", "https://u.t/1", true)]
    public void Update_prompt_rules(int version, int status, string gameid, string link, bool shown)
    {
        using var s = new ServiceScene();
        s.Config.SetValue("cf_game_update_android",
            $"{{\"status\":{status},\"version\":{version},\"gameid\":\"{gameid}\",\"link\":\"{link}\"}}");
        FIRhelper.parserConfig();
        var popup = s.Sdk.updateGameController;
        // The popup may be missing or merely hidden; either counts as not shown.
        Assert.Equal(shown, popup != null && popup.GameObject.ActiveInHierarchy);
        if (!shown) return;
        Assert.False(popup!.btClose!.ActiveSelf); // a forced update has no way out
        // Going to the update leaves the popup up, so a player who comes back without updating is
        // still held by it.
        popup.onClickUpdate();
        Assert.True(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void Fresh_storage_shows_no_update_and_a_record_missing_its_version_ends_the_step()
    {
        using var s = new ServiceScene();
        // Runs the check alone on empty storage, where no update record has been stored yet, and
        // expects it to stay quiet.
        FIRhelper.checkUpdate();
        Assert.Null(s.Sdk.updateGameController);
        s.Config.SetValue("cf_game_update_android", "{\"status\":2}");
        FIRhelper.parserConfig();
        Assert.Null(s.Sdk.updateGameController);
        // The record has a status but no version. Not even the status is stored, so a half-read
        // record cannot leave a mix of old and new values behind.
        Assert.False(s.Prefs.HasKey("update_status"));
    }

    /// <summary>
    /// The number is for counting days apart, not for finding a date again. 31 December 2025 gives
    /// 2025 * 365 + 365 = 739,490 and 1 January 2026 gives 739,491, one apart. After a leap year
    /// the two days share a number: 2024 * 365 + 366 and 2025 * 365 + 1 are both 739,126.
    /// </summary>
    [Fact]
    public void Day_number_is_year_times_365_plus_day_of_year()
    {
        Assert.Equal(2026 * 365 + 1, FIRhelper.UpdateDayNumber(new DateTime(2026, 1, 1)));
        // across a year's end the count jumps: the formula, kept as the stored values use it
        Assert.Equal(365 - 364, FIRhelper.UpdateDayNumber(new DateTime(2026, 1, 1)) - FIRhelper.UpdateDayNumber(new DateTime(2025, 12, 31)));
    }

    // ---- country gate ----

    [Fact]
    public void The_country_gate_removes_the_ad_controller_lets_play_go_on_and_a_later_country_answer_survives_it()
    {
        using var s = new ServiceScene(rt => rt.GetSystem<DeviceInfo>().CountryCode = "CN");
        // The device answers in capitals and the helper keeps lower case, so comparisons with a
        // country code must use "cn".
        Assert.True(s.Pump(() => GameHelper.Instance!.countryCode == "cn"));
        // The gate does not act at once; 31 seconds of scene time carry the run past it.
        // AdsHelper.Instance is null from then on, and code that runs later has to allow for that.
        s.Host.RunSeconds(31f);
        Assert.Null(AdsHelper.Instance);
        Assert.True(FIRhelper.IsCountryGated);
        // the run goes on without ads: the connection gate does not claim a network fault
        Assert.True(s.Sdk.checkConnection("", ""));
        // the device answers again after the gate: nothing reaches the missing controller
        GameHelper.Instance!.HandleGetCountryCode("CN");
        s.Host.RunFrames(3);
        // The late answer is still stored, so the missing ad controller does not cut the handling
        // short.
        Assert.Equal("cn", s.Prefs.GetString("mem_countryCode"));
    }

    /// <summary>
    /// A 404 is a failed fetch: no listener runs and the stored 9 stays. A body of "0" with status
    /// 200 is a fetch that worked but brought nothing usable, so the listeners run and the default
    /// 3 replaces the 9.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"values\":{\"cf_round_number\":\"4\"}}", true, 4)]
    [InlineData(404, "", false, 9)]
    [InlineData(200, "0", true, 3)] // not an object: refused, the listeners run with the defaults
    public void A_configured_address_stands_for_the_service(int status, string body, bool passes, int rounds)
    {
        using var server = new LoopbackServer((_, resp) => { resp.StatusCode = status; return System.Text.Encoding.UTF8.GetBytes(body); });
        int heard = 0;
        using var s = new ServiceScene(rt =>
        {
            FIRhelper.CBGetconfig += () => heard++;
            new GameObject(rt, "DataManager").AddComponent<DataManager>();
            rt.GetSystem<PreferenceStore>().SetInt("round_number", 9);
        }, settings: new GameSettings { RemoteConfigUrl = server.Url("/config.json") });
        // Waiting for the request first matters, because no transfer is in flight before it is
        // sent and the next wait would end at once.
        Assert.True(s.Pump(() => server.Requests.Length == 1));
        // the answer handed over, and the frames after it: by then the listeners have run or never will
        Assert.True(s.Pump(() => s.Http.InFlight == 0));
        s.Host.RunFrames(5);
        Assert.Equal(passes ? 1 : 0, heard);
        Assert.Equal(rounds, s.Prefs.GetInt("round_number"));
    }
}
