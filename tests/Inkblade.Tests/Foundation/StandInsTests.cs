using System.Text.Json;
using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Myapi;

namespace Inkblade.Tests.Foundation;

public sealed class StandInsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "inkblade-standins-" + Guid.NewGuid().ToString("N"));

    public StandInsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    sealed class Level : ICommonLevel
    {
        public int Value;
        public int LevelCommon() => Value;
    }

    [Theory]
    // reachable, launches, launch limit, level, level limit, allowed
    [InlineData(true, 100, 10, 999, 50, true)]
    [InlineData(false, 0, 10, 1, 50, true)]
    [InlineData(false, 9, 10, 49, 50, true)]
    [InlineData(false, 10, 10, 1, 50, false)]
    [InlineData(false, 1, 10, 50, 50, false)]
    [InlineData(false, 1, 0, 1, 50, false)]
    [InlineData(false, 3, 20, 70, 100, true)]
    public void Connection_gate(bool reachable, int launches, int launchLimit, int level, int levelLimit, bool allowed)
    {
        using var host = new HeadlessHost();
        var sdk = new GameObject(host.Runtime, "SDKManager").AddComponent<SDKManager>();
        var prefs = host.Runtime.GetSystem<PreferenceStore>();
        prefs.SetInt("mem_gl_count_play", launches);
        prefs.SetInt("cf_count_open_checkcon", launchLimit);
        prefs.SetInt("cf_lv_checkcon", levelLimit);
        host.Runtime.GetSystem<HttpService>().Reachability = reachable ? NetworkReachability.Online : NetworkReachability.Offline;
        GamePlatform.CommonLevel = new Level { Value = level };
        var popup = (RecordingNoConnectionPopup)GamePlatform.NoConnectionPopup;

        Assert.Equal(allowed, sdk.checkConnection("", ""));
        if (allowed) Assert.Empty(popup.Shown);
        else Assert.Equal(("Warning!", "Can't load new levels from server. Please check the connection and try again"), Assert.Single(popup.Shown));
    }

    [Fact]
    public void Connection_gate_defaults_allow_the_first_nine_launches()
    {
        using var host = new HeadlessHost();
        host.Runtime.GetSystem<HttpService>().Reachability = NetworkReachability.Offline;
        var prefs = host.Runtime.GetSystem<PreferenceStore>();
        prefs.SetInt("mem_gl_count_play", 8);
        var sdk = new GameObject(host.Runtime, "SDKManager").AddComponent<SDKManager>(); // this launch is the ninth
        Assert.Equal(9, prefs.GetInt("mem_gl_count_play"));
        Assert.True(sdk.checkConnection("", ""));
        prefs.SetInt("mem_gl_count_play", 10);
        Assert.False(sdk.checkConnection("No network here", "Long enough to be shown"));
        Assert.Equal(("No network here", "Long enough to be shown"), ((RecordingNoConnectionPopup)GamePlatform.NoConnectionPopup).Shown[0]);
    }

    [Fact]
    public void A_configuration_fetch_stores_the_connection_gate_limits_the_gate_reads()
    {
        using var host = new HeadlessHost();
        host.Runtime.GetSystem<HttpService>().Reachability = NetworkReachability.Offline;
        var prefs = host.Runtime.GetSystem<PreferenceStore>();
        var sdk = new GameObject(host.Runtime, "SDKManager").AddComponent<SDKManager>();
        prefs.SetInt("mem_gl_count_play", 4);
        Assert.True(sdk.checkConnection("", ""));

        FIRhelper.SetConfigValue("cf_count_open_checkcon", "3");
        FIRhelper.SetConfigValue("cf_lv_checkcon", "");
        FIRhelper.NotifyConfigFetched();
        Assert.Equal(3, prefs.GetInt("cf_count_open_checkcon", 10));
        Assert.Equal(50, prefs.GetInt("cf_lv_checkcon", 50)); // an empty value keeps the stored one
        Assert.False(sdk.checkConnection("", ""));
    }

    [Fact]
    public void First_sdk_manager_wins_and_the_splash_end_fires_once_after_start()
    {
        using var host = new HeadlessHost();
        int fired = 0;
        SDKManager.CBFinishloadDing += () => fired++;
        var first = new GameObject(host.Runtime, "SDKManager").AddComponent<SDKManager>();
        var copy = new GameObject(host.Runtime, "SDKManager copy").AddComponent<SDKManager>();
        Assert.Same(first, SDKManager.Instance);
        Assert.Equal(0, fired);
        host.RunFrames(3);
        Assert.Equal(1, fired);
        Assert.True(copy.IsDestroyed);
        first.onSplashFinishLoding();
        Assert.Equal(1, fired);
        Assert.Equal(1, host.Runtime.GetSystem<PreferenceStore>().GetInt("mem_gl_count_play"));
    }

    static List<JsonElement> FileLines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Analytics_attribution_and_event_log_go_to_one_json_lines_file()
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = _dir, Clock = new ManualClock(5_000) });
        var sdk = new GameObject(host.Runtime, "SDKManager").AddComponent<SDKManager>();
        sdk.onPlayGame(7, LevelPassStatus.PlayRe, "menu", "", TypeDif.Normal);
        host.RunSeconds(2.5f);
        sdk.onEndGame(7, LevelPassStatus.WinAgain, "menu", "", TypeDif.Normal);
        AdjustHelper.LogEvent(AdjustEventName.ResSpend, new Dictionary<string, string> { ["gold"] = "-50", ["des"] = "buy_skin" });
        LogEventApi.Instance().logResource(3, "sink", "gold", 1, "gold", -50, 30, -20, "say \"hi\"\nbye");

        var lines = FileLines(Path.Combine(_dir, LocalEventLog.FileName));
        var names = lines.Select(l => l.GetProperty("kind").GetString() + ":" + l.GetProperty("name").GetString()).ToArray();
        Assert.Equal(new[]
        {
            "analytics:level_007_play", "analytics:level_007_playre", "event_log:logLevel",
            "analytics:level_007_win", "analytics:level_007_winagain", "event_log:logLevel",
            "attribution:ResSpend", "event_log:logResource",
        }, names);
        Assert.Equal(5_000, lines[0].GetProperty("time").GetInt64());
        Assert.Equal("2", lines[5].GetProperty("entry").GetProperty("duration").GetString());
        Assert.Equal("buy_skin", lines[6].GetProperty("params").GetProperty("des").GetString());
        var res = lines[7].GetProperty("entry");
        Assert.Equal(new[] { "level", "flowType", "itemType", "itemId", "currency", "amount", "valueBefore", "valueAfter", "dictionaryDetail" },
            res.EnumerateObject().Select(p => p.Name));
        Assert.Equal(-20, res.GetProperty("valueAfter").GetInt32());
        Assert.Equal("say \"hi\"\nbye", res.GetProperty("dictionaryDetail").GetString()); // escaped, still one line
        Assert.Equal(0, host.Runtime.GetSystem<PreferenceStore>().GetInt("mem_status_play", -1));
    }

    [Fact]
    public void Without_a_data_folder_events_stay_in_memory()
    {
        using var host = new HeadlessHost();
        FIRhelper.logEvent("boss_level_003_win");
        LogEventApi.Instance().LogEvent(MyEventLog.AdsMaxConversionData, "not json {");
        var recent = LocalEventLog.Current.Recent();
        Assert.Equal(new[] { "boss_level_003_win", "AdsMaxConversionData" }, recent.Select(e => e.Name));
        Assert.Contains("\"entry\":\"not json {\"", recent[1].Line);
        Assert.Null(LocalEventLog.Current.FilePath);
    }

    [Fact]
    public void An_unwritable_log_file_never_reaches_the_game()
    {
        // The log's path is a folder: every append fails.
        var blocked = Path.Combine(_dir, "blocked");
        Directory.CreateDirectory(blocked);
        var log = new LocalEventLog(blocked);
        for (int i = 0; i < 3; i++) log.Write("analytics", "e" + i);
        Assert.Equal(3, log.Recent().Count);
    }

    [Fact]
    public void Remote_configuration_reads_the_sample_with_defaults_and_announces_itself()
    {
        using var host = new HeadlessHost();
        Assert.Equal(60, FIRhelper.FirConfigGet("cf_round_time_pvp", 5L));
        Assert.Equal(5, FIRhelper.FirConfigGet("cf_absent", 5L));
        FIRhelper.SetConfigValue("cf_text", "abc");
        FIRhelper.SetConfigValue("cf_empty", "");
        Assert.Equal(7, FIRhelper.FirConfigGet("cf_text", 7L));
        Assert.Equal(7, FIRhelper.FirConfigGet("cf_empty", 7L));
        Assert.Equal("abc", FIRhelper.FirConfigGet("cf_text", "d"));
        Assert.Equal(0.5, FIRhelper.FirConfigGet("cf_absent", 0.5));

        int fetched = 0;
        FIRhelper.CBGetconfig += () => fetched++;
        FIRhelper.CBGetconfig += () => throw new InvalidOperationException("a bad listener");
        FIRhelper.CBGetconfig += () => fetched++;
        new GameObject(host.Runtime, "FIRhelper").AddComponent<FIRhelper>();
        host.RunFrames(3);
        Assert.Equal(2, fetched);
    }

    [Fact]
    public void Device_facade_takes_the_engine_device_facts()
    {
        using var host = new HeadlessHost();
        var device = host.Runtime.GetSystem<DeviceInfo>();
        device.DeviceId = "abc-123";
        device.CountryCode = "VN";
        var helper = new GameObject(host.Runtime, "GameHelper").AddComponent<GameHelper>();
        Assert.Same(helper, GameHelper.Instance);
        Assert.Equal(("abc-123", "vn"), (helper.deviceid, helper.countryCode));
        helper.Vibrate(Type_vibreate.Vib_Light);
    }

    // ---- settings ----

    static ContentStore ContentWith(string dir, string? settingsJson)
    {
        Directory.CreateDirectory(dir);
        if (settingsJson != null) File.WriteAllText(Path.Combine(dir, "settings.json"), settingsJson);
        return new ContentStore(dir);
    }

    [Fact]
    public void Shipped_settings_are_offline_and_name_public_sites()
    {
        using var host = new HeadlessHost();
        var s = GameSettings.Load(host.Runtime.Content, null, _ => null);
        Assert.True(s.IsOffline);
        Assert.StartsWith("http://", s.ConnectionCheckUrl);
        Assert.StartsWith("http://", s.OnlineDateUrl);
        Assert.Equal(10, s.BackendTimeoutSeconds);
        using var doc = JsonDocument.Parse(host.Runtime.Content.ReadText(GameSettings.ContentPath)!);
        Assert.False(string.IsNullOrWhiteSpace(doc.RootElement.GetProperty("comment").GetString()));
    }

    [Fact]
    public void Local_file_then_environment_override_the_content()
    {
        var content = ContentWith(Path.Combine(_dir, "content"), "{\"backend_url\":\"https://a.test/\",\"connection_check_url\":\"http://c.test/\",\"backend_timeout_seconds\":4}");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, GameSettings.LocalFileName), "{\"backend_url\":\"https://b.test\",\"online_date_url\":\"http://d.test/\"}");

        var s = GameSettings.Load(content, data, _ => null);
        Assert.Equal(("https://b.test", "http://c.test/", "http://d.test/", 4), (s.BackendUrl, s.ConnectionCheckUrl, s.OnlineDateUrl, s.BackendTimeoutSeconds));

        var env = new Dictionary<string, string> { [GameSettings.BackendUrlVariable] = "https://env.test//", [GameSettings.ConnectionCheckUrlVariable] = "" };
        s = GameSettings.Load(content, data, k => env.GetValueOrDefault(k));
        Assert.Equal(("https://env.test", ""), (s.BackendUrl, s.ConnectionCheckUrl));
    }

    [Theory]
    [InlineData("ftp://files.test/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    [InlineData("https://user:secret@host.test/")]
    [InlineData("ftp://user:secret@host.test/")]
    [InlineData("mailto:user:secret@host.test")]
    [InlineData("http://a@b:secret@host.test/")]
    [InlineData("ftp://host.test/secret\nerror: forged line")]
    [InlineData("https://host.test/\r\nsecret")]
    [InlineData("https://ho\tst.test/secret")]
    public void Addresses_other_than_http_are_refused_and_mean_offline_and_no_more_than_scheme_and_host_is_logged(string address)
    {
        var content = ContentWith(Path.Combine(_dir, "c"), "{}");
        var warnings = new List<string>();
        // only this test's own lines: other tests log on other threads meanwhile
        int thread = Environment.CurrentManagedThreadId;
        void Sink(LogLevel l, string m) { if (l != LogLevel.Info && Environment.CurrentManagedThreadId == thread) lock (warnings) warnings.Add(m); }
        Log.AddSink(Sink);
        try
        {
            var s = GameSettings.Load(content, null, k => k == GameSettings.BackendUrlVariable ? address : null);
            Assert.True(s.IsOffline);
            lock (warnings) Assert.Single(warnings, w => w.Contains("backend address refused"));
            lock (warnings) Assert.DoesNotContain(warnings, w => w.Contains("secret") || w.Contains("forged") || Log.HasControl(w));
            LinkOpener.Open(address);
            lock (warnings) Assert.DoesNotContain(warnings, w => w.Contains("secret") || w.Contains("forged") || Log.HasControl(w));
        }
        finally { Log.RemoveSink(Sink); }
    }

    [Fact]
    public void A_damaged_local_settings_file_is_set_aside_and_the_content_stands()
    {
        var content = ContentWith(Path.Combine(_dir, "content"), "{\"backend_url\":\"https://a.test\"}");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var local = Path.Combine(data, GameSettings.LocalFileName);
        File.WriteAllText(local, "{\"backend_url\": ");
        var s = GameSettings.Load(content, data, _ => null);
        Assert.Equal("https://a.test", s.BackendUrl);
        Assert.False(File.Exists(local));
        Assert.Single(Directory.GetFiles(data, GameSettings.LocalFileName + ".damaged-*"));

        var broken = ContentWith(Path.Combine(_dir, "broken"), "[not settings");
        Assert.True(GameSettings.Load(broken, null, _ => null).IsOffline);
        Assert.True(GameSettings.Load(ContentWith(Path.Combine(_dir, "none"), null), null, _ => null).IsOffline);
    }

    [Fact]
    public void The_backend_client_takes_its_address_and_time_out_from_the_settings()
    {
        using var host = new HeadlessHost();
        GameSettings.Current = new GameSettings { BackendUrl = "https://api.test", BackendTimeoutSeconds = 3 };
        var net = new GameObject(host.Runtime, "NetworkController").AddComponent<Networking.NetworkController>();
        Assert.Equal(("https://api.test", 3), (net.Url, net.timeOut));
    }
}
