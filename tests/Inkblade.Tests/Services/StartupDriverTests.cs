/*
 * Checks what the service layer does at start and shortly after: the offline gate, launch and day
 * counting, level reports, the rate, wait and splash overlays, screenshots and event logging. A
 * test builds a ServiceScene, whose constructor runs the real start-up, so preferences that the
 * start reads are seeded in its callback and those read at call time are set afterwards. Frames
 * are then run by hand on a manual clock, except where Pump waits in real time for the analytics
 * client. Results are read back from preferences, popups and the local event log.
 * SDKManager.Instance, FIRhelper.Instance and LocalEventLog.Current are static, so they are read
 * while the scene under test is the current one.
 */
using System.Text.Json;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Myapi;

namespace Inkblade.Tests.Services;

public sealed class StartupDriverTests
{
    /// <summary>
    /// Being online passes whatever the counts are. Offline, both counts must be strictly below
    /// their limits: 9 launches of 10 at level 49 of 50 passes, while 10 of 10, or level 50 of 50,
    /// is refused. A launch limit of 0 therefore refuses at the first launch.
    /// </summary>
    [Theory]
    // reachable, launches, launch limit, level, level limit, allowed
    [InlineData(true, 100, 10, 999, 50, true)]
    [InlineData(false, 0, 10, 1, 50, true)]
    [InlineData(false, 9, 10, 49, 50, true)]
    [InlineData(false, 10, 10, 1, 50, false)]
    [InlineData(false, 9, 10, 50, 50, false)]
    [InlineData(false, 1, 0, 1, 50, false)]
    [InlineData(false, 3, 20, 70, 100, true)]
    public void Connection_gate(bool reachable, int launches, int launchLimit, int level, int levelLimit, bool allowed)
    {
        // the wallet's common level, read once at start
        using var s = new ServiceScene(rt => rt.GetSystem<PreferenceStore>().SetInt("game_res_lv_cm", level));
        // Written after the build because start-up itself adds one to the launch count; seeded
        // earlier, a row's 9 would be tested as 10.
        s.Prefs.SetInt("mem_gl_count_play", launches);
        s.Prefs.SetInt("cf_count_open_checkcon", launchLimit);
        s.Prefs.SetInt("cf_lv_checkcon", levelLimit);
        s.Http.Reachability = reachable ? NetworkReachability.Online : NetworkReachability.Offline;

        // A refusal opens the popup, and empty texts make it fall back to its default title and
        // message. When the gate passes, no popup may have been made.
        Assert.Equal(allowed, s.Sdk.checkConnection("", ""));
        var popup = s.Sdk.PopupLoseConnection;
        if (allowed) Assert.Null(popup);
        else
        {
            Assert.True(popup!.GameObject.ActiveInHierarchy);
            Assert.Equal((PopupNoConnectionCtr.DefaultTitle, PopupNoConnectionCtr.DefaultMessage), (popup.Title, popup.Message));
        }
    }

    /// <summary>
    /// The portrait row guards the rule's direction: 720 by 1280 is 0.56 as width over height,
    /// below the 1.33 that shrinks the card, and yet it keeps full scale.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0.9f)]  // 1.33: squarish, the card is scaled down
    [InlineData(1280, 720, 1f)]    // 1.78 keeps its scale
    [InlineData(720, 1280, 1f)]
    public void System_popups_fit_squarish_screens(int width, int height, float scale)
    {
        using var s = new ServiceScene(width: width, height: height);
        Assert.True(s.Sdk.showRate());
        // The card is found by position, so its name is checked first; a reordered popup then
        // fails there and not on a puzzling scale.
        var card = s.Sdk.ratePopControl!.Transform.GetChild(0);
        Assert.Equal("Card", card.GameObject.Name);
        Assert.Equal(new System.Numerics.Vector2(scale, scale), card.LocalScale);
    }

    /// <summary>
    /// No limits are stored here, so the built-in ones decide: the seeded 8 becomes 9 during the
    /// build and passes, and 10 is refused.
    /// </summary>
    [Fact]
    public void Connection_gate_defaults_allow_the_first_nine_launches_and_long_texts_are_shown()
    {
        using var s = new ServiceScene(rt => rt.GetSystem<PreferenceStore>().SetInt("mem_gl_count_play", 8));
        s.Http.Reachability = NetworkReachability.Offline;
        Assert.Equal(9, s.Prefs.GetInt("mem_gl_count_play")); // this launch is the ninth
        Assert.True(s.Sdk.checkConnection("", ""));
        s.Prefs.SetInt("mem_gl_count_play", 10);
        Assert.False(s.Sdk.checkConnection("No network here", "Long enough to be shown"));
        Assert.Equal(("No network here", "Long enough to be shown"), (s.Sdk.PopupLoseConnection!.Title, s.Sdk.PopupLoseConnection.Message));
        // short texts are placeholders: the popup's own wording shows
        Assert.False(s.Sdk.checkConnection("Oops", "Hi"));
        // The refusal before this one left "No network here" as the title, so the default has to
        // come back and not merely stay.
        Assert.Equal("Warning!", s.Sdk.PopupLoseConnection.Title);
    }

    [Fact]
    public void First_launch_counts_stores_the_version_and_logs_retention_once_per_day()
    {
        using (var s = new ServiceScene())
        {
            s.Host.RunFrames(2);
            // The fallback of -1 makes a version that was never stored fail instead of passing for
            // a real value.
            Assert.Equal((1, 4), (s.Prefs.GetInt("mem_gl_count_play"), s.Prefs.GetInt("mem_ver_app_ins", -1)));
            Assert.True(s.Sdk.flagNewDay);
            // Given an expected value, Single asks for exactly one "Retention"; other attribution
            // events would not fail it.
            Assert.Single(s.Events("attribution"), "Retention");
            // The second launch reads its preferences from disk, so the first one's count and date
            // must be written out before it is built.
            s.Prefs.Save();
            // a second launch on the same day: counted, no new day, no retention event
            var dir = s.Dir;
            // A new ServiceScene would get a folder of its own, so this launch is built by hand
            // over the first one's folder, one hour later on the clock. Being declared inside the
            // outer block, it is disposed before that folder is deleted.
            using var again = new HeadlessHost(new RuntimeOptions { DataDir = dir, Clock = new ManualClock(ServiceScene.StartMs + 3_600_000) });
            again.Runtime.MakeCurrent();
            var sdk = Inkblade.Game.GameBootstrap.BuildServices(again.Runtime, Inkblade.Game.OutsideWorld.ForDesktop(again.Runtime, settings: new GameSettings()));
            again.RunFrames(2);
            Assert.Equal(2, again.Runtime.GetSystem<PreferenceStore>().GetInt("mem_gl_count_play"));
            Assert.False(sdk.flagNewDay);
            // The first launch did log Retention, so this holds only while Current answers for the
            // second host and its recent list starts without the earlier run's events.
            Assert.DoesNotContain(LocalEventLog.Current.Recent(), e => e.Name == "Retention");
        }
    }

    /// <summary>
    /// The first part that differs decides. Against 2025-12-31 the year wins although month and day
    /// are smaller today; against 2027-01-01 the year loses although May is later than January.
    /// </summary>
    [Theory]
    // stored year, month, day; today is 2026-05-01 (local)
    [InlineData(-1, -1, -1, true)]
    [InlineData(2025, 12, 31, true)]
    [InlineData(2026, 4, 30, true)]
    [InlineData(2026, 5, 1, false)]
    [InlineData(2026, 5, 2, false)] // a clock set back is no new day
    [InlineData(2027, 1, 1, false)]
    public void New_day_compares_year_then_month_then_day(int y, int m, int d, bool newDay)
    {
        // Noon local time, turned into Unix milliseconds for the clock, keeps the date at 1 May in
        // whatever time zone the test runs.
        var local = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
        using var s = new ServiceScene(rt =>
        {
            var p = rt.GetSystem<PreferenceStore>();
            p.SetInt("mem_year_4new", y); p.SetInt("mem_month_4new", m); p.SetInt("mem_day_4new", d);
        }, startMs: new DateTimeOffset(local).ToUnixTimeMilliseconds());
        Assert.Equal(newDay, s.Sdk.flagNewDay);
        // A new day overwrites the stored date; otherwise it stays, so a stored 2027 is still 2027
        // afterwards.
        Assert.Equal(newDay ? 2026 : y, s.Prefs.GetInt("mem_year_4new", -1));
    }

    [Fact]
    public void A_level_left_in_play_is_reported_as_terminated_at_the_next_start()
    {
        using var s = new ServiceScene(rt =>
        {
            // These two keys are what onPlayGame leaves behind, so seeding them looks like a run
            // that stopped in the middle of level 12.
            var p = rt.GetSystem<PreferenceStore>();
            p.SetInt("mem_status_play", 1);
            p.SetInt("mem_lv_play_4_log", 12);
        });
        // Analytics events are held back until the client is ready, so the log is worth reading
        // only after this wait.
        Assert.True(s.Pump(() => FIRhelper.Instance!.statusInitFir == 1));
        s.Host.RunFrames(2);
        Assert.Contains("level_012_endother", s.Events("analytics"));
        // With -1 as fallback, 0 proves the mark was cleared, which keeps the next start from
        // reporting the same level again.
        Assert.Equal(0, s.Prefs.GetInt("mem_status_play", -1));
        Assert.Equal(0, s.Sdk.statusCheckFollowPlay);
    }

    [Fact]
    public void Level_reports_name_their_events_and_count_unpaused_play_time()
    {
        using var s = new ServiceScene();
        Assert.True(s.Pump(() => FIRhelper.Instance!.statusInitFir == 1));
        s.Sdk.onPlayGame(3, LevelPassStatus.PlayAgain, "menu", "", TypeDif.Normal);
        Assert.Equal((1, 3), (s.Prefs.GetInt("mem_status_play"), s.Prefs.GetInt("mem_lv_play_4_log")));
        // The cast below cuts off the fraction, so 95.8 leaves room for frame rounding on both
        // sides. Had the ten stopped seconds counted, the result would be about 105.
        s.Host.RunSeconds(95.8f);
        s.Runtime.Time.TimeScale = 0; // a stopped clock does not count
        s.Host.RunSeconds(10f);
        s.Runtime.Time.TimeScale = 1;
        Assert.Equal(95, (int)s.Sdk.duarationPlayLv);
        s.Sdk.onEndGame(3, LevelPassStatus.WinAgain, "menu", "", TypeDif.Normal);
        s.Sdk.onPlayGame(5, LevelPassStatus.Play, "menu", "pvp", TypeDif.Normal);
        s.Sdk.onEndGame(1234, LevelPassStatus.End4Re, "menu", "", TypeDif.Normal);
        // The "Again" statuses log two events, the plain one and the repeat. A mode such as "pvp"
        // goes before the number, which is padded to three digits but not cut: 3 gives 003 and
        // 1234 stays whole. The prefix filter leaves out the login event.
        Assert.Equal(new[] { "level_003_play", "level_003_playagain", "level_003_win", "level_003_winagain", "level_pvp_005_play", "level_1234_endother" },
            s.Events("analytics").Where(n => n.StartsWith("level_")));
    }

    /// <summary>
    /// The list matches with or without outer commas. In "6,10", level 1 is only a part of 10 and
    /// 60 only begins with 6, so neither counts.
    /// </summary>
    [Theory]
    [InlineData(",6,10,30,35,40,", 10, true)]
    [InlineData("6,10", 10, true)]
    [InlineData("6,10", 1, false)]
    [InlineData("6,10", 60, false)]
    [InlineData("", 6, false)]
    public void Rating_levels_match_whole_numbers(string stored, int level, bool rate)
    {
        using var s = new ServiceScene();
        s.Prefs.SetString("mem_lv_showrate", stored);
        Assert.Equal(rate, s.Sdk.isShowRate(level));
    }

    [Fact]
    public void Rate_popup_opens_until_the_player_rates_and_four_stars_ask_for_the_review()
    {
        using var s = new ServiceScene();
        Assert.True(s.Sdk.showRate());
        var rate = s.Sdk.ratePopControl!;
        rate.onclickStar(3);
        Assert.Equal(3, rate.stars.Count(st => st.Color == PopupRateCtl.StarOn));
        rate.onClose();
        // Reopening also clears the stars lit before, so the three clicked earlier don't carry
        // over into the next rating.
        Assert.True(s.Sdk.showRate()); // closing without rating asks again later
        Assert.Equal(0, rate.countStar);
        rate.onclickStar(3);
        // Rating, unlike closing, stores the flag that makes later showRate calls return false.
        rate.onClickRate();
        Assert.False(rate.GameObject.ActiveSelf);
        Assert.Equal(1, s.Prefs.GetInt("is_show_rate"));
        Assert.False(s.Sdk.showRate());
    }

    /// <summary>
    /// Two kinds of wait share one overlay, and its second child shows only for the counted one.
    /// closeWaitShowFull may hide the overlay only while its own countdown runs; otherwise a late
    /// call would take down a wait that another caller opened.
    /// </summary>
    [Fact]
    public void Wait_overlay_lasts_ninety_frames_and_a_late_close_leaves_it_alone()
    {
        using var s = new ServiceScene();
        var overlay = s.Sdk.PopupShowFirstAds!;
        s.Sdk.showWait4ShowFull();
        Assert.True(overlay.ActiveSelf);
        Assert.True(overlay.Transform.GetChild(1).GameObject.ActiveSelf);
        s.Host.RunFrames(89);
        Assert.True(overlay.ActiveSelf);
        s.Host.RunFrames(1);
        Assert.False(overlay.ActiveSelf);
        s.Sdk.showWaitCommon();
        s.Sdk.closeWaitShowFull(); // the countdown is over: the overlay is someone else's now
        Assert.True(overlay.ActiveSelf);
        Assert.False(overlay.Transform.GetChild(1).GameObject.ActiveSelf);
    }

    [Fact]
    public void The_first_sdk_manager_wins_and_the_splash_ends_once_after_three_seconds()
    {
        int fired = 0;
        // The callback is static and is hooked before the build, so an end of the splash during
        // start-up would be counted too.
        using var s = new ServiceScene(_ => SDKManager.CBFinishloadDing += () => fired++);
        // The copy must neither replace Instance nor count a launch: it is gone once frames have
        // run, and the launch count at the end is still 1.
        var copy = new GameObject(s.Runtime, "SDKManager copy").AddComponent<SDKManager>();
        Assert.Same(s.Sdk, SDKManager.Instance);
        s.Host.RunSeconds(2.9f);
        Assert.Equal(0, fired);
        Assert.True(s.Sdk.IsSplashShowing);
        Assert.True(copy.IsDestroyed);
        s.Host.RunSeconds(0.2f);
        Assert.Equal(1, fired);
        Assert.False(s.Sdk.IsSplashShowing);
        // Ending the splash by hand after it has ended must not fire the callback a second time.
        s.Sdk.onSplashFinishLoding();
        Assert.Equal(1, fired);
        Assert.Equal(1, s.Prefs.GetInt("mem_gl_count_play"));
    }

    /// <summary>
    /// The bar is at 90% after three quarters of the total: 3 s gives 2.25 s. A request for 1 s is
    /// raised to 2 s, so the mark falls at 1.5 s.
    /// </summary>
    [Theory]
    [InlineData(3f, 2.25f, 3f)]
    [InlineData(1f, 1.5f, 2f)] // the floor of two seconds
    public void Splash_bar_reaches_ninety_percent_at_three_quarters(float time, float at90, float total)
    {
        int ended = 0;
        using var s = new ServiceScene(_ => SDKManager.CBFinishloadDing += () => ended++);
        s.Host.RunFrames(1);
        var splash = s.Sdk.splashLoadingCtr!;
        splash.showLoading(time, 0, 2);
        s.Host.RunSeconds(at90);
        Assert.InRange(splash.imgFill!.FillAmount, 0.88f, 0.92f);
        // Stops 0.05 s short of the end, at 2.95 s for the first row, and the next run goes 0.05 s
        // past it, so the end is pinned to a tenth of a second.
        s.Host.RunSeconds(total - at90 - 0.05f);
        Assert.Equal(0, ended);
        s.Host.RunSeconds(0.1f);
        Assert.Equal(1, ended);
        Assert.True(splash.IsDestroyed);
    }

    /// <summary>A screen that counts what it drew in the frame under way; its capture is as wide as that count.</summary>
    sealed class CountingScreen : IRenderer
    {
        /// <summary>
        /// Reset only when a frame begins, so after the drawing it still holds that frame's count.
        /// Clear and clipping don't add to it: a frame that was only cleared counts as empty.
        /// </summary>
        int _drawn;
        public int Width => 1280;
        public int Height => 720;
        public void BeginFrame() => _drawn = 0;
        public void EndFrame() { }
        public void Clear(Color color) { }
        public void DrawLine(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float thickness, Color color) => _drawn++;
        public void DrawCircle(System.Numerics.Vector2 center, float radius, Color color) => _drawn++;
        public void DrawCircleOutline(System.Numerics.Vector2 center, float radius, float thickness, Color color) => _drawn++;
        public void DrawRect(Rect rect, Color color) => _drawn++;
        public void DrawRectOutline(Rect rect, float thickness, Color color) => _drawn++;
        public void DrawRoundedRect(Rect rect, float roundness, Color color) => _drawn++;
        public void DrawTriangle(System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 c, Color color) => _drawn++;
        public void DrawPolygon(ReadOnlySpan<System.Numerics.Vector2> points, Color color) => _drawn++;
        public void DrawText(string text, System.Numerics.Vector2 position, float size, Color color, bool bold = false) => _drawn++;
        /// <summary>
        /// A fixed estimate of half the size per character: four characters at size 20 measure 40
        /// by 20.
        /// </summary>
        public System.Numerics.Vector2 MeasureText(string text, float size, bool bold = false) => new(text.Length * size * 0.5f, size);
        public void PushClip(Rect rect) { }
        public void PopClip() { }
        public void DrawPicture(Picture picture, Rect dest, Color tint) => _drawn++;
        /// <summary>
        /// The floor of 1 keeps the picture's width valid when nothing was drawn, so a width above
        /// 1 means at least two draw calls came before the capture.
        /// </summary>
        public Picture? CaptureScreen() => Picture.Solid(Math.Max(1, _drawn), 1, Color.White);
    }

    [Fact]
    public void A_screenshot_is_taken_once_the_frame_is_drawn_and_handed_to_the_callback()
    {
        using var s = new ServiceScene(renderer: new CountingScreen());
        s.Host.RunFrames(2);
        var shots = new List<Picture?>();
        // The call only files a request, so the list is still empty right after it; two frames
        // later there must be exactly one picture, not one per frame.
        s.Sdk.Screenshot(p => shots.Add(p));
        Assert.Empty(shots);
        s.Host.RunFrames(2);
        var shot = Assert.Single(shots);
        // the splash was on screen: a capture after the frame's drawing holds what it drew
        Assert.True(shot!.Width > 1, "captured before the frame was drawn");
    }

    [Fact]
    public void Analytics_wait_for_the_client_and_go_out_in_order_after_its_login_event()
    {
        using var s = new ServiceScene();
        var fir = FIRhelper.Instance!;
        Assert.Equal(0, fir.statusInitFir);
        var pars = new Dictionary<string, object> { ["a"] = 1 };
        FIRhelper.logEvent("early_one");
        FIRhelper.logEvent("early_two", pars);
        pars["a"] = 2; // the queue keeps the caller's dictionary
        FIRhelper.logEvent("early_empty", new Dictionary<string, object>());
        // User properties aren't queued like events: one set before the client is ready is lost,
        // as the last assertion checks.
        FIRhelper.setUserProperty("dropped", "x");
        // The "usage" kind is written at once, client or not, while "analytics" stays empty until
        // the client is ready and the queue is sent.
        Assert.Equal(new[] { "Login", "early_one", "early_two", "early_empty" }, s.Events("usage"));
        Assert.Empty(s.Events("analytics"));
        Assert.True(s.Pump(() => fir.statusInitFir == 1));
        Assert.Equal(new[] { "login", "early_one", "early_two", "early_empty" }, s.Events("analytics"));
        var two = LocalEventLog.Current.Recent().First(e => e.Kind == "analytics" && e.Name == "early_two");
        // Parameter values are written as JSON strings, so the number 2 reads back as "2";
        // GetString would throw on a JSON number.
        Assert.Equal("2", JsonDocument.Parse(two.Line).RootElement.GetProperty("params").GetProperty("a").GetString());
        Assert.Empty(s.Events("analytics_user"));
    }

    [Fact]
    public void Analytics_and_attribution_events_go_to_the_data_folder_one_json_object_a_line()
    {
        using var s = new ServiceScene();
        Assert.True(s.Pump(() => FIRhelper.Instance!.statusInitFir == 1));
        // The quotes and line breaks have to be escaped in the file: a raw line break would split
        // the object over two lines, and neither half would parse.
        FIRhelper.logEvent("say \"hi\"\nbye", new Dictionary<string, object> { ["where"] = "a;s;b\n" });
        AdjustHelper.LogEvent(AdjustEventName.ResSpend, new Dictionary<string, string> { ["gold"] = "-50", ["des"] = "buy \"skin\"" });
        var lines = File.ReadAllLines(Path.Combine(s.Dir, LocalEventLog.FileName));
        // Clone detaches the element from its JsonDocument, so the list doesn't depend on the
        // documents it was parsed from.
        var parsed = lines.Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        Assert.Contains(parsed, e => e.GetProperty("kind").GetString() == "analytics" && e.GetProperty("name").GetString() == "say \"hi\"\nbye");
        // Takes the last one because a first launch logs Retention under the same kind.
        var spend = parsed.Last(e => e.GetProperty("kind").GetString() == "attribution");
        Assert.Equal(("ResSpend", "buy \"skin\""), (spend.GetProperty("name").GetString(), spend.GetProperty("params").GetProperty("des").GetString()));
        // Times are milliseconds of the scene's manual clock, not of the machine's, so the first
        // line must fall within 100 s of StartMs.
        Assert.InRange(parsed[0].GetProperty("time").GetInt64(), ServiceScene.StartMs, ServiceScene.StartMs + 100_000);
    }
}
