/*
 * Checks how GameHelper talks to the device: country and advertising id, vibration, the app-open
 * flag, links and notifications. RecordingUtil takes the place of the desktop device, writes the
 * calls it gets as lines of text and answers its two delayed questions from a pool thread through
 * the AdsProcessCB queue. Such answers take effect once the scene has been pumped, so tests run
 * frames before they read values or preferences. Scene returns the scene together with its
 * recorder, and the caller disposes the scene.
 */
using dedezo.plugin.Android;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game;
using Inkblade.Game.Platform;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Services;

public sealed class DeviceFacadeTests
{
    /// <summary>The device side, recording what it is asked and answering from another thread when told to.</summary>
    sealed class RecordingUtil : IGameUtil
    {
        /// <summary>
        /// A line is the call's name, a space and its arguments. Tests match these lines by prefix
        /// or in full, so a changed wording here changes what they find.
        /// </summary>
        public readonly List<string> Calls = new();
        public string Country = "VN", Language = "EN", AdsId = "ad-id-42";
        public int AnsweringThread;

        void Later(Action<string> answer, string v)
        {
            // The queue is fetched on the asking thread, before the work starts, so a slow answer
            // goes to the scene that asked and not to one opened later.
            var queue = AdsProcessCB.Instance();
            ThreadPool.QueueUserWorkItem(_ =>
            {
                AnsweringThread = Environment.CurrentManagedThreadId;
                // The answer itself does not run on this thread; it is just placed in the queue.
                try { queue.Enqueue(() => answer(v)); }
                catch (InvalidOperationException) { } // the scene is gone
            });
        }

        /// <summary>
        /// The returned text is a trap: the tests expect "vn", so a caller that used the return
        /// value in place of the callback would be found out.
        /// </summary>
        public string getCountryCode(bool p, Action<string> answer) { Calls.Add("country " + p); Later(answer, Country); return "ignored"; }
        public string getLanguageCode() { Calls.Add("language"); return Language; }
        public void getAdsIdentify(Action<string> answer) { Calls.Add("adsid"); Later(answer, AdsId); }
        public void vibrate(int amplitude, int durationMs) => Calls.Add($"vibrate {amplitude} {durationMs}");
        public void setRemoveAds4OpenAds(int isRemove) => Calls.Add("removeads " + isRemove);
        public void configAppOpenAd(int a, int b, int c, int d, string e) => Calls.Add($"config {a} {b} {c} {d} {e}");
        public void showAppOpenAd(bool first) => Calls.Add("showopen " + first);
        public bool isOpenAdLoaded() => false;
        public void setAllowShowOpen(bool allow) => Calls.Add("allow " + allow);
        public void appReview() => Calls.Add("review");
        public void showCMP(bool test) => Calls.Add("cmp " + test);
        public int getFreeMem() => 512;
        public void setupEnviromentNotify(string a, string b) => Calls.Add("notifyenv " + b);
        public void setupPushNotify(string data) => Calls.Add("notify " + data);
        public void switchFlash(bool on) { }
        public void ScreenInfo() { }
    }

    /// <summary>
    /// The preferences are filled in the scene's set-up callback, which lets a test pose as a later
    /// launch with values already stored.
    /// </summary>
    static (ServiceScene, RecordingUtil) Scene(Action<PreferenceStore>? prefs = null)
    {
        var util = new RecordingUtil();
        var s = new ServiceScene(rt => prefs?.Invoke(rt.GetSystem<PreferenceStore>()), outside: rt => OutsideWorld.ForDesktop(rt, device: util));
        return (s, util);
    }

    [Fact]
    public void Country_and_advertising_id_come_from_another_thread_and_are_kept_for_the_next_launch()
    {
        var (s, util) = Scene(p => p.SetString("key_ads_identify", "00000000-0000-0000-0000-000000000000"));
        using (s)
        {
            var gh = GameHelper.Instance!;
            // The language is there at once and in lower case, though the device said "EN";
            // country and advertising id still have to come through the queue.
            Assert.Equal(("", "en"), (gh.AdsIdentify, gh.languageCode)); // the all-zero id is no id
            Assert.Equal("en", s.Prefs.GetString("mem_languageCode"));
            Assert.True(s.Pump(() => gh.countryCode == "vn" && gh.AdsIdentify == "ad-id-42"));
            s.Host.RunFrames(2);
            // The device answered on another thread, so the values seen here did cross over
            // through the queue.
            Assert.NotEqual(Environment.CurrentManagedThreadId, util.AnsweringThread);
            Assert.Equal(("vn", "ad-id-42"), (s.Prefs.GetString("mem_countryCode"), s.Prefs.GetString("key_ads_identify")));
            Assert.Contains("country False", util.Calls);
        }
        // known values are not asked again
        var (again, util2) = Scene(p => { p.SetString("mem_countryCode", "vn"); p.SetString("key_ads_identify", "ad-id-42"); });
        using (again)
        {
            again.Host.RunFrames(3);
            Assert.DoesNotContain(util2.Calls, c => c.StartsWith("country") || c == "adsid");
            // a stored "default" country is asked for
        }
        var (third, util3) = Scene(p => p.SetString("mem_countryCode", "default"));
        using (third)
        {
            // One frame is enough, because the recorder notes the question at once and just its
            // answer is delayed.
            third.Host.RunFrames(1);
            Assert.Contains("country False", util3.Calls);
        }
    }

    [Fact]
    public void The_desktop_answers_country_and_advertising_id_at_the_next_frame_every_run()
    {
        // No recorder is passed here, so the desktop's own device answers.
        using var s = new ServiceScene(rt => rt.GetSystem<DeviceInfo>().CountryCode = "VN");
        var gh = GameHelper.Instance!;
        // No frame has run yet, and both values are still empty: the answer is put off even on the
        // desktop.
        Assert.Equal(("", ""), (gh.countryCode, s.Prefs.GetString("mem_countryCode")));
        // no wall-clock wait: a run in simulated time sees the answers at the same frame whatever the machine's load
        s.Host.RunFrames(2);
        Assert.Equal(("vn", "vn"), (gh.countryCode, s.Prefs.GetString("mem_countryCode")));
        Assert.Equal(DesktopGameUtil.NoAdvertisingId, gh.AdsIdentify);
    }

    /// <summary>
    /// The expected text holds amplitude and duration in milliseconds, and null means that no call
    /// may be made. The cast value 42 must still produce a call, 60 for 35 ms.
    /// </summary>
    [Theory]
    [InlineData(Type_vibreate.Vib_Light, null, "vibrate 70 40")]      // the switch unset reads as on, as the settings show it
    [InlineData(Type_vibreate.Vib_Light, 0, null)]
    [InlineData(Type_vibreate.Vib_Max, 1, "vibrate 100 200")]
    [InlineData(Type_vibreate.Vib_Error, 1, "vibrate -1 70")]
    [InlineData((Type_vibreate)42, 1, "vibrate 60 35")]
    public void Vibration_follows_the_game_setting_and_the_table(Type_vibreate type, int? setting, string? call)
    {
        // A null setting writes nothing, which is how the first case tests the default of a
        // missing key.
        var (s, util) = Scene(p => { if (setting is int v) p.SetInt("key_config_vibrate", v); });
        using (s)
        {
            GameHelper.Instance!.Vibrate(type);
            if (call == null) Assert.DoesNotContain(util.Calls, c => c.StartsWith("vibrate"));
            else Assert.Contains(call, util.Calls);
            // The game's setting and the helper must read the same key with the same default, or
            // the settings could show "off" while the device still vibrates.
            Assert.Equal(Battle.GameManager.VibrateSetting, s.Prefs.GetInt(GameHelper.VibrateKey, GameHelper.VibrateDefault));
        }
    }

    [Fact]
    public void The_first_open_show_refused_while_a_board_link_is_open_sets_the_flag_back()
    {
        var (s, _) = Scene();
        using (s)
        {
            var gh = GameHelper.Instance!;
            // The flag is lowered first, so the true found afterwards can only come from the
            // refused call.
            gh.isAlowShowOpen = false;
            Assert.False(gh.showAppOpenAdFirst());
            Assert.True(gh.isAlowShowOpen);
        }
    }

    [Fact]
    public void Links_from_remote_data_open_only_as_web_links()
    {
        var (s, _) = Scene();
        using (s)
        {
            // other tests refuse links at the same time
            using var log = new LogCapture("link refused", LogLevel.Warning, thisThread: true);
            GameHelper.Instance!.gotoLink("javascript:alert(1)");
            GameHelper.Instance.gotoLink("file:///etc/passwd");
            Assert.Equal(2, log.Lines.Length);
            // a store id from remote data opens the store's web page (headless runs accept the link and say so)
            using var opened = new LogCapture("link not opened (headless)", LogLevel.Info, thisThread: true);
            // The ampersand in the id has to be escaped as %26, otherwise it would begin a second
            // query parameter. The refusal count stays at 2, so this link was let through.
            GameHelper.Instance.gotoStore("com.x&y");
            Assert.Equal(2, log.Lines.Length);
            Assert.Contains("https://play.google.com", Assert.Single(opened.Lines).Text);
            Assert.Equal("https://play.google.com/store/apps/details?id=com.x%26y", GameHelper.StoreWebLink("com.x&y"));
        }
    }

    [Fact]
    public void Notifications_are_handed_over_once_per_data_version()
    {
        var (s, util) = Scene(p => p.SetInt("mem_ver_data_noti", 0));
        using (s)
        {
            // The hand-over comes some time after the start. The second scene runs just as long,
            // so that finding no call there is not merely looking too early.
            s.Host.RunSeconds(10.5f);
            // The space after "notify" keeps the "notifyenv" line from matching too.
            var data = Assert.Single(util.Calls, c => c.StartsWith("notify "));
            // Seven characters are cut off, the six letters of "notify" and the space, which
            // leaves the bare JSON.
            var list = System.Text.Json.JsonDocument.Parse(data.Substring(7)).RootElement;
            // Names and order are both compared, so renaming or moving a member of the
            // notification data fails here.
            Assert.Equal(new[] { "id", "hour", "minus", "repeat", "titleNoti", "msgNoti" }, list[0].EnumerateObject().Select(p => p.Name));
            Assert.Equal(1, s.Prefs.GetInt("mem_ver_data_noti"));
            Assert.Contains("notifyenv app_icon", util.Calls);
        }
        var (again, util2) = Scene(p => p.SetInt("mem_ver_data_noti", 1));
        using (again)
        {
            again.Host.RunSeconds(10.5f);
            Assert.DoesNotContain(util2.Calls, c => c.StartsWith("notify "));
            Assert.Contains("notifyenv app_icon", util2.Calls); // the environment set-up happens either way
        }
    }
}
