/*
 * Checks the money and promotion side of FIRhelper and its neighbours: ad revenue added up until a
 * threshold reports it, attribution data and events, house ads, cross-promotion and the more-games
 * list. Revenue and attribution tests call the logging methods directly and read the outcome from
 * LocalEventLog and the stored sums. Promotion tests put a JSON list into the configuration, run
 * FIRhelper.parserConfig and then use the objects that hold the parsed list. Several lists carry a
 * version or id, and a list that is not newer than the stored one must leave everything as it was.
 */
using System.Text.Json;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Services;

public sealed class RevenueAndPromotionTests
{
    /// <summary>
    /// Picks the daily revenue reports out of the recent events and returns their raw JSON lines,
    /// so a test can count them and read the amount.
    /// </summary>
    static string[] Daily() => LocalEventLog.Current.Recent().Where(e => e.Name == "Daily_Ads_Revenue").Select(e => e.Line).ToArray();

    /// <summary>
    /// Sums are kept as 32-bit floats, in which 0.001 is not exact. The third payment must still
    /// count as reaching 0.003; a comparison that missed it by a rounding error would hold the
    /// report back until a fourth.
    /// </summary>
    [Fact]
    public void Three_tenths_of_a_cent_in_stored_32_bit_sums_reach_the_threshold_and_reset_the_totals()
    {
        using var s = new ServiceScene();
        FIRhelper.logEventAdsPaidMax("u", "unit", "AppLovin", "INTER", 0.001, "us", "p");
        FIRhelper.logEventAdsPaidMax("u", "unit", "AppLovin", "INTER", 0.001, "us", "p");
        Assert.Empty(Daily());
        Assert.Equal(0.002f, s.Prefs.GetFloat("mem_paid_max_ltv"), 6);
        FIRhelper.logEventAdsPaidMax("u", "unit", "AppLovin", "INTER", 0.001, "us", "p");
        var daily = Assert.Single(Daily());
        // The amount is written as text, so it is parsed with the invariant culture; on a machine
        // with a decimal comma the default parse would misread it.
        double v = double.Parse(JsonDocument.Parse(daily).RootElement.GetProperty("params").GetProperty("value").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(0.003, v, 6);
        Assert.Equal(0f, s.Prefs.GetFloat("mem_paid_max_ltv"));
        // The threshold holds back the daily report alone. Each payment is logged as an impression
        // and as attribution revenue when it happens, hence three of each.
        Assert.Equal(3, LocalEventLog.Current.Recent().Count(e => e.Name == "ad_impression"));
        Assert.Equal(3, LocalEventLog.Current.Recent().Count(e => e.Kind == "attribution_revenue"));
    }

    /// <summary>
    /// The sum stays in micros and is divided only to compare it with the threshold of 0.003. With
    /// a divisor of 1,000,000, 2,000 micros are 0.002 and stay stored, while 3,000 are 0.003, send
    /// the report and reset the sum. With 1,000,000,000 the same 2,000 are far below it.
    /// </summary>
    [Theory]
    // divisor, micros, expected stored micros afterwards (0 when the threshold was reached)
    [InlineData(1_000_000_000, 2_000, 2_000f)]
    [InlineData(1_000_000, 2_000, 2_000f)]
    [InlineData(1_000_000, 3_000, 0f)]
    public void AdMob_micros_count_by_the_configured_divisor(int divide, long micros, float stored)
    {
        // The divisor is stored while the scene is being set up, and the next line makes sure
        // FIRhelper really took it before any sum is judged by it.
        using var s = new ServiceScene(rt => rt.GetSystem<PreferenceStore>().SetInt("ad_va_divide", divide));
        Assert.Equal(divide, FIRhelper.AdmobRevenewDivide);
        FIRhelper.logEventAdsPaidAdmob(5, "ca-app-pub-x", 1, "USD", micros);
        Assert.Equal(stored, s.Prefs.GetFloat("mem_paid_admob_ltv"));
        Assert.Equal(stored == 0f ? 1 : 0, Daily().Length);
        var report = LocalEventLog.Current.Recent().Last(e => e.Kind == "attribution_revenue");
        Assert.Contains("\"ad_type\":\"\"", report.Line); // type 5 has no name
    }

    /// <summary>
    /// The switch cuts off one receiver only: the analytics event is still logged and the 10 micros
    /// still join the sum. The payment is in euros and is added as it comes.
    /// </summary>
    [Fact]
    public void AdMob_reports_skip_the_attribution_service_when_switched_off()
    {
        using var s = new ServiceScene(rt => rt.GetSystem<PreferenceStore>().SetInt("is_log_admob_va2af", 0));
        FIRhelper.logEventAdsPaidAdmob(1, "id", 1, "EUR", 10);
        Assert.Empty(s.Events("attribution_revenue"));
        Assert.Single(s.Events("analytics"), "ad_impression");
        Assert.Equal(10f, s.Prefs.GetFloat("mem_paid_admob_ltv"));
    }

    /// <summary>
    /// The name is matched by its ending and with its case, so "my Facebook Ads" is found and
    /// "facebook ads" is not. The source "restricted" is counted as googleadwords_int, and an empty
    /// name gives UnKnown.
    /// </summary>
    [Theory]
    [InlineData("googleadwords_int", MediaSourceType.googleadwords_int)]
    [InlineData("restricted", MediaSourceType.googleadwords_int)]
    [InlineData("my Facebook Ads", MediaSourceType.Facebook_Ads)]
    [InlineData("ironsource_int", MediaSourceType.ironsource_int)]
    [InlineData("Apple Search Ads", MediaSourceType.Apple_Search_Ads)]
    [InlineData("", MediaSourceType.UnKnown)]
    [InlineData("facebook ads", MediaSourceType.UnKnown)]
    public void Media_source_by_the_end_of_its_name(string source, MediaSourceType expected) =>
        Assert.Equal(expected, AppsFlyerHelperScript.MediaOf(source));

    /// <summary>
    /// Two answers arrive in turn. The second replaces the media source but names no campaign, so
    /// the campaign of the first stays in memory. The quotes in its name check that it survives
    /// both the JSON and the form encoding on the way to the server.
    /// </summary>
    [Fact]
    public void Conversion_data_sets_the_install_source_and_only_the_first_set_reaches_the_event_log()
    {
        using var server = new LoopbackServer((_, _) => System.Text.Encoding.UTF8.GetBytes("{\"status\":1}"));
        using var s = new ServiceScene(settings: new GameSettings { EventLogUrl = server.Url("/api"), EventLogSend = true });
        var af = AppsFlyerHelperScript.Instance!;
        af.onConversionDataSuccess("{\"media_source\":\"restricted\",\"campaign\":\"spring \\\"sale\\\"\",\"other\":1}");
        af.onConversionDataSuccess("{\"media_source\":\"applovin_int\"}");
        Assert.Equal((MediaSourceType.applovin_int, "spring \"sale\""), (s.Sdk.mediaType, s.Sdk.mediaCampain));
        Assert.Equal(2, s.Prefs.GetInt("mem_mediatype"));
        Assert.True(s.Pump(() => server.Requests.Length >= 1));
        // The condition is never true, so this only lets the scene run on for a moment. Without it
        // a second report could arrive after the check, and the single match would prove nothing.
        s.Pump(() => false, 0.3);
        var req = Assert.Single(server.Requests, r => r.PathAndQuery.StartsWith("/api/AdsMaxConversionData"));
        var json = System.Web.HttpUtility.UrlDecode(System.Text.Encoding.UTF8.GetString(req.Body));
        var e = JsonDocument.Parse(json).RootElement;
        Assert.Equal("spring \"sale\"", e.GetProperty("campaign ").GetString()); // keys keep their blank
    }

    [Fact]
    public void Attribution_events_carry_the_counters_and_an_event_past_the_list_is_dropped()
    {
        using var s = new ServiceScene();
        // Seeds the stored counter of full-screen ads, which the event must pick up without the
        // caller handing it over.
        s.Prefs.SetInt("analy_pr_countShowAdsFull", 4);
        AdjustHelper.LogEvent(AdjustEventName.ResGet, new Dictionary<string, string> { ["gold"] = "50", ["des"] = "win_battle" });
        var line = LocalEventLog.Current.Recent().Last(e => e.Kind == "attribution");
        var p = JsonDocument.Parse(line.Line).RootElement.GetProperty("params");
        // The order is part of the check: the counters and gcm_key come first, then the caller's
        // own values in the order they were added.
        Assert.Equal(new[] { "Count_show_full", "Count_show_gift", "gcm_key", "gold", "des" }, p.EnumerateObject().Select(x => x.Name));
        Assert.Equal("4", p.GetProperty("Count_show_full").GetString());

        // The list is cut to three entries, so Retention has none of its own. Its event must be
        // dropped without an exception, and the null parameters must do no harm either.
        AdjustHelper.Instance!.listEvent = new() { new("AdsFull"), new("AdsGift"), new("AdsTotal") };
        int before = s.Events("attribution").Length;
        AdjustHelper.LogEvent(AdjustEventName.Retention, null);
        Assert.Equal(before, s.Events("attribution").Length);
    }

    // ---- house ads ----

    static string HouseAds(int ver, params string[] links) =>
        "{\"ver\":" + ver + ",\"games\":[" + string.Join(",", links.Select((l, i) => "{\"linkAds\":\"" + l + "\",\"gameId\":\"com.test.g" + i + "\"}")) + "]}";

    [Fact]
    public void House_ads_show_in_list_order_and_every_caller_of_a_running_load_is_answered()
    {
        // Every path is answered with the same picture, so the ads can be told apart by their link
        // alone.
        using var server = new LoopbackServer((_, _) => DownloadAndApiTests.Png);
        using var s = new ServiceScene();
        s.Config.SetValue("cf_my_open_ads_android", HouseAds(3, server.Url("/0.png"), server.Url("/1.png"), server.Url("/2.png")));
        FIRhelper.parserConfig();
        var house = MyAdsOpen.Instance!;
        Assert.Equal(3, house.ListMyAdsOpen.Count);
        Assert.Equal(3, s.Prefs.GetInt("mem_ver_myopen"));

        var order = new List<string>();
        // Three ads and four rounds: the fourth has to wrap round to the first, which gives 0, 1,
        // 2, 0.
        for (int round = 0; round < 4; round++)
        {
            var answers = new List<AD_State>();
            house.load(st => answers.Add(st));
            // No frame runs between the two calls, so the first download is still open. Both
            // callbacks must be answered when it ends; a caller that was dropped would wait for
            // ever.
            house.load(st => answers.Add(st)); // the second caller of the running download
            Assert.True(s.Pump(() => answers.Count == 2));
            Assert.Equal(new[] { AD_State.AD_LOAD_OK, AD_State.AD_LOAD_OK }, answers);
            house.load(st => answers.Add(st)); // loaded already: at once, the same ad
            // Read without pumping, so the third answer must have been given inside the call.
            Assert.Equal(AD_State.AD_LOAD_OK, answers[2]);
            order.Add(house.currAds!.linkAds[^5..]);
            var shown = new List<AD_State>();
            Assert.True(house.show(st => shown.Add(st)));
            // False straight after show has returned true, although the popup has yet to be
            // closed.
            Assert.False(house.isShow());
            house.PopupAdsOpen!.GetComponent<PopupMyOpenAds>()!.onClickClose();
            Assert.Equal(new[] { AD_State.AD_SHOW, AD_State.AD_CLOSE }, shown);
            // a rebuild from the same stored text keeps the order
            house.loadMyOpenAds();
        }
        Assert.Equal(new[] { "0.png", "1.png", "2.png", "0.png" }, order);
        // a remote list of the same version changes nothing
        s.Config.SetValue("cf_my_open_ads_android", HouseAds(3, server.Url("/x.png")));
        FIRhelper.parserConfig();
        Assert.Equal(3, house.ListMyAdsOpen.Count);
    }

    /// <summary>
    /// The player cannot close the ad during the first three seconds, but a tap on the ad itself
    /// ends it. That tap reports AD_CLOSE to the caller of show, so the caller can go on without
    /// waiting for the close button.
    /// </summary>
    [Fact]
    public void The_house_ad_close_button_waits_three_seconds_and_a_click_closes_first()
    {
        using var server = new LoopbackServer((_, _) => DownloadAndApiTests.Png);
        using var s = new ServiceScene();
        s.Config.SetValue("cf_my_open_ads_android", HouseAds(1, server.Url("/0.png")));
        FIRhelper.parserConfig();
        var house = MyAdsOpen.Instance!;
        bool loaded = false;
        house.load(_ => loaded = true);
        Assert.True(s.Pump(() => loaded));
        var states = new List<AD_State>();
        Assert.True(house.show(st => states.Add(st)));
        var popup = house.PopupAdsOpen!.GetComponent<PopupMyOpenAds>()!;
        Assert.False(popup.btClose!.Interactable);
        s.Host.RunSeconds(3.1f);
        Assert.True(popup.btClose.Interactable);
        popup.onclickAds();
        Assert.Equal(new[] { AD_State.AD_SHOW, AD_State.AD_CLOSE }, states);
        Assert.False(house.PopupAdsOpen.ActiveSelf);
        // The ad was used up by the show before. Without a new load, show answers false and
        // accepts a null callback.
        Assert.False(house.show(null)); // nothing loaded
    }

    /// <summary>
    /// ToString is the form in which an ad is stored, so fromString must undo it even though the
    /// link itself contains a colon. A text that lacks fields is turned down with false.
    /// </summary>
    [Fact]
    public void House_ad_text_form_reads_back()
    {
        var ad = new MyOpenAdsOb { idOb = 3, linkAds = "https://a.test/p.png", gameId = "com.x" };
        var back = new MyOpenAdsOb();
        Assert.True(back.fromString(ad.ToString()));
        Assert.Equal((3, ad.linkAds, "com.x"), (back.idOb, back.linkAds, back.gameId));
        Assert.False(new MyOpenAdsOb().fromString("id:1"));
    }

    // ---- cross-promotion ----

    static string Promo(int ver, params string[] pkgs) =>
        "{\"ver\":" + ver + ",\"games\":[" + string.Join(",", pkgs.Select(p =>
            "{\"name\":\"" + p + " \\\"game\\\"\",\"pkg\":\"com.test." + p + "\",\"appid\":\"id" + p + "\",\"icon\":\"http://127.0.0.1:1/" + p + ".png\",\"link\":\"\",\"des\":\"d\"}")) + "]}";

    [Fact]
    public void Promotion_rotates_remembers_the_next_game_and_keeps_clicked_ones_out_for_a_day()
    {
        using var s = new ServiceScene();
        s.Config.SetValue("cf_game_promo_android", Promo(2, "a", "b", "c"));
        FIRhelper.parserConfig();
        var fir = FIRhelper.Instance!;
        // the stored list is valid JSON even with quotes in a name
        using (var doc = JsonDocument.Parse(s.Prefs.GetString("cf_game_promo"))) Assert.Equal(3, doc.RootElement.GetProperty("games").GetArrayLength());
        // getGamePromo gives the current game without moving on, and the one after it is stored as
        // next. nextGamePromo moves: after b and c the stored next game is a again, as the list
        // wraps.
        Assert.Equal("com.test.a", fir.getGamePromo()!.pkg);
        Assert.Equal("com.test.b", s.Prefs.GetString("mem_game_will_promo"));
        Assert.Equal("com.test.b", fir.nextGamePromo()!.pkg);
        Assert.Equal("com.test.c", fir.nextGamePromo()!.pkg);
        Assert.Equal("com.test.a", s.Prefs.GetString("mem_game_will_promo"));

        // The current game is c at this point, so c is the one clicked. The next question must
        // skip it although the rotation had stopped there.
        FIRhelper.onClickPromoGame(fir.getGamePromo());
        Assert.Contains("click_promo", s.Events("usage"));
        Assert.NotEqual("com.test.c", fir.getGamePromo()!.pkg);
        var clicked = s.Prefs.GetString("mem_game_promo_click");
        // Each click is stored as a semicolon, the package and a comma, with more text after it.
        // The check reads only the front.
        Assert.StartsWith(";com.test.c,", clicked);
        // a day later the click is forgotten at the next launch
        s.Host.Clock!.EpochMilliseconds += FIRhelper.PromoClickHoldMs + 1;
        FIRhelper.checkOvertimePromoClick();
        Assert.Equal("", s.Prefs.GetString("mem_game_promo_click"));
    }

    [Fact]
    public void Panel_windows_walk_the_list_and_the_same_version_with_the_same_games_changes_nothing()
    {
        using var s = new ServiceScene();
        s.Config.SetValue("cf_game_promo_android", Promo(2, "a", "b", "c", "d", "e"));
        FIRhelper.parserConfig();
        var fir = FIRhelper.Instance!;
        // Each call moves the window on by three, so the three calls below give different results.
        // Calling it once more, even just to look, would shift what the next caller gets.
        string Window() => string.Join("", fir.getListGamePromo(3)!.Select(g => g.pkg[^1..]));
        Assert.Equal(new[] { "abc", "dea", "bcd" }, new[] { Window(), Window(), Window() });
        var stored = s.Prefs.GetString("cf_game_promo");
        // Version 2 comes again with two of the five known games and another description. The
        // stored text stays the same, so a new description alone does not get through under an old
        // version.
        s.Config.SetValue("cf_game_promo_android", Promo(2, "a", "b").Replace("\"des\":\"d\"", "\"des\":\"changed\""));
        FIRhelper.parserConfig();
        Assert.Equal(stored, s.Prefs.GetString("cf_game_promo"));
    }

    [Fact]
    public void More_games_text_reads_back_and_an_older_remote_list_changes_nothing()
    {
        var g = new MoreGameOb { gameName = "Run", icon = "http://a.test/i.png", gameId = "com.run", playAbleAds = "http://a.test/p.html", isStatic = 1, linkStore = "https://s.test/run" };
        var back = new MoreGameOb();
        Assert.True(back.fromString(g.ToString()));
        Assert.Equal(g.ToString(), back.ToString());
        // The text stops before the last field, and a partial entry is refused as a whole.
        Assert.False(new MoreGameOb().fromString("name:a,icon:b,gid:c,play:0"));

        using var s = new ServiceScene();
        // The stored id is 5. A remote list with 5 counts as already known and is ignored, and
        // only 6 is taken, stored as the new id and written in the entries' own text form.
        s.Prefs.SetInt("my_more_game_id_mem", 5);
        s.Config.SetValue("cf_more_game_android", "{\"id\":5,\"games\":[{\"name\":\"x\",\"icon\":\"\",\"gameId\":\"g\",\"playAbleAds\":\"\",\"isStatic\":0,\"linkStore\":\"\"}]}");
        FIRhelper.parserConfig();
        Assert.Empty(s.Sdk.listMoreGame);
        s.Config.SetValue("cf_more_game_android", "{\"id\":6,\"btMore\":\"\",\"games\":[{\"name\":\"x\",\"icon\":\"\",\"gameId\":\"g\",\"playAbleAds\":\"\",\"isStatic\":0,\"linkStore\":\"\"}]}");
        FIRhelper.parserConfig();
        Assert.Single(s.Sdk.listMoreGame);
        Assert.Equal(6, s.Prefs.GetInt("my_more_game_id_mem"));
        Assert.StartsWith("name:x", s.Prefs.GetString("my_more_game_data_mem"));
    }

    /// <summary>
    /// Tiles stand in the order of the remote list, so child 1 is "Race", the entry with a store
    /// link. Its tap is followed through the log, since the scene reports the link and does not
    /// open it.
    /// </summary>
    [Fact]
    public void The_more_games_list_shows_its_entries_and_a_tap_opens_the_game()
    {
        using var s = new ServiceScene();
        s.Config.SetValue("cf_more_game_android", "{\"id\":2,\"games\":[" +
            "{\"name\":\"Run\",\"icon\":\"\",\"gameId\":\"com.test.run\",\"playAbleAds\":\"\",\"isStatic\":0,\"linkStore\":\"\"}," +
            "{\"name\":\"Race\",\"icon\":\"\",\"gameId\":\"g\",\"playAbleAds\":\"\",\"isStatic\":0,\"linkStore\":\"https://example.com/race\"}]}");
        FIRhelper.parserConfig();
        s.Sdk.showMoreGames();
        var popup = s.Host.FindObjectOfType<PopupMoreGames>()!;
        Assert.True(popup.GameObject.ActiveInHierarchy);
        var tiles = popup.listRoot!.Transform;
        Assert.Equal(2, tiles.ChildCount);
        Assert.Equal("Race", tiles.GetChild(1).GameObject.GetComponentInChildren<Inkblade.Engine.UI.Label>()!.Text);
        // Limited to this thread, so that entries logged on other threads do not upset the single
        // match below.
        using var log = new LogCapture("link not opened", thisThread: true);
        tiles.GetChild(1).GameObject.GetComponent<Inkblade.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.EndsWith(": https://example.com", Assert.Single(log.Texts())); // the log names the host only
        Assert.False(popup.emptyText!.GameObject.ActiveSelf);
    }
}
