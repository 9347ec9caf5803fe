/*
 * Checks banners and GameAdsHelperBridge over the simulated network that AdsKit builds. A banner
 * request goes through AdsHelper to the network and ends on the panel, so the tests compare
 * BannerRequests with BannerCount to tell asking from showing. The bridge tests send it what the
 * device would send and watch the clock, the stored answer or the callbacks. The last two classes
 * refuse banner fills and count how often the network is asked before the request is given up.
 */
using dedezo.sdk;
using Inkblade.Game.Ads;

namespace Inkblade.Tests.Ads;

public sealed class BannerAndBridgeTests
{
    static void ShowBanner(AdsKit kit) => kit.Ads.showBanner(AD_BANNER_POS.BOTTOM, App_Open_ad_Orien.Orien_Landscape, 320, 0);

    [Fact]
    public void A_banner_asked_for_before_the_networks_are_up_waits_and_then_shows()
    {
        // Start is left out on purpose: the kit has run a single frame, so the request arrives
        // before the networks are up and has to be remembered.
        using var kit = new AdsKit();
        ShowBanner(kit);
        Assert.True(kit.Ads.isWaitShowBanner);
        Assert.Equal(0, kit.Net.BannerRequests);
        Assert.True(kit.RunUntil(() => kit.Panel.BannerCount == 1, 10f));
        Assert.Equal(1, kit.Ads.statusLoadBanner);
        kit.Ads.hideBanner(0);
        Assert.True(kit.RunUntil(() => kit.Panel.BannerCount == 0, 0.5f));
    }

    // the record's lowest platform level for banners: the desktop stands as level 35
    [Theory]
    [InlineData(0, 35, true)]
    [InlineData(23, 35, true)]
    [InlineData(36, 35, false)]
    [InlineData(23, 21, false)]
    public void The_lowest_platform_level_for_banners_holds_back_only_older_devices(int lowest, int device, bool shows)
    {
        // The lowest level is inclusive and zero sets no limit in practice: 23 against a device at
        // 35 shows, while 36 against 35 and 23 against 21 do not.
        using var kit = new AdsKit();
        kit.Runtime.GetSystem<Inkblade.Engine.DeviceInfo>().PlatformApiLevel = device;
        kit.Start(8f);
        // as a record's "Sdk_version_show_banner" stores it
        var record = kit.Ads.currConfig;
        record.verShowBanner = lowest;
        record.saveAllConfig();
        ShowBanner(kit);
        Assert.Equal(shows, kit.RunUntil(() => kit.Panel.BannerCount == 1, 5f));
    }

    [Fact]
    public void A_banner_that_fails_after_an_earlier_one_loaded_is_asked_for_again_until_it_is_hidden()
    {
        using var kit = new AdsKit();
        kit.Start();
        ShowBanner(kit);
        Assert.True(kit.RunUntil(() => kit.Ads.isLoadBannerok));
        int requests = kit.Net.BannerRequests;
        // The failure is injected straight into the helper while isLoadBannerok is still true from
        // the first load, which is the state where a retry could be skipped.
        kit.Ads.onBannerLoadFail(6);
        // Two watch periods and a second more, so a full check falls inside the wait wherever the
        // current period stands.
        kit.Host.RunSeconds(AdsHelper.BannerWatchSeconds * 2 + 1);
        Assert.True(kit.Net.BannerRequests > requests, "the failed banner was not asked for again");
        Assert.True(kit.RunUntil(() => kit.Panel.BannerCount == 1));

        // Hiding has to end the retrying too: the same failure, followed by three watch periods,
        // must leave the request count where it was.
        kit.Ads.hideBanner(0);
        requests = kit.Net.BannerRequests;
        kit.Ads.onBannerLoadFail(6);
        kit.Host.RunSeconds(AdsHelper.BannerWatchSeconds * 3);
        Assert.Equal(requests, kit.Net.BannerRequests);
        Assert.False(kit.Ads.isCallReloadBanner);
    }

    /// <summary>
    /// The values go in through the prefs delegate, which AdsKit runs before it builds the
    /// services, so they are already stored when those start.
    /// </summary>
    static AdsKit OpenAdsKit(SimAdSettings? settings = null) => new(settings, prefs: p =>
    {
        p.SetInt("cf_open_ad_showat", 1);
        p.SetInt("mem_gl_count_play", 1);
        p.SetInt("cf_open_ad_level_show", 0);
    });

    [Theory]
    // how the app-open ad ends
    [InlineData("closed")]
    [InlineData("show_fail")]
    [InlineData("never_close")]
    [InlineData("auto")]
    public void An_app_open_ad_stops_the_clock_and_every_way_it_ends_starts_it_again(string ending)
    {
        // The app-open ad is shaped by the interstitial settings here, so its length and its way
        // of ending are set on that format.
        var s = new SimAdSettings { interstitial = new SimFormat { seconds = 1, latency_ms = 200 } };
        if (ending == "show_fail") s.interstitial.show_fail = 1;
        if (ending == "never_close") s.interstitial.never_close = 1;
        if (ending == "auto") s.auto_close_seconds = 2;
        using var kit = OpenAdsKit(s);
        kit.Start();
        var bridge = GameAdsHelperBridge.Instance!;
        // Sent by object and method name, as the device would do it. The frames after it give the
        // message time to arrive and the ad time to take hold of the clock.
        kit.Runtime.Messages.Send(GameAdsHelperBridge.ObjectName, "showOpenAd", "");
        kit.Host.RunFrames(3);
        Assert.True(bridge.IsHoldingClock);
        Assert.Equal(0f, kit.Runtime.Time.TimeScale);
        Assert.False(GameAdsHelperBridge.isFirst);
        // Only these two need the player to close the panel. With never_close the panel goes away
        // but no close is reported, so the clock must be released without that report. The other
        // two endings come by themselves.
        if (ending is "closed" or "never_close") kit.WatchAndClose();
        Assert.True(kit.RunUntil(() => !bridge.IsHoldingClock && !kit.Panel.IsOpen, 10f), "the clock stayed stopped");
        Assert.Equal(1f, kit.Runtime.Time.TimeScale);
    }

    [Theory]
    // tracking answer, what is stored
    [InlineData("3", 1)]
    [InlineData("2", -1)]
    [InlineData("13", -1)]   // its value, not a digit somewhere in it
    [InlineData("", 0)]
    public void The_tracking_answer_is_read_by_its_value_and_always_starts_the_ads(string answer, int stored)
    {
        using var kit = new AdsKit();
        var bridge = GameAdsHelperBridge.Instance!;
        bridge.requestIDFACallBack(answer);
        Assert.Equal(stored, kit.Prefs.GetInt("user_allow_track_ads"));
        Assert.True(kit.Ads.isinitCall);
    }

    [Theory]
    [InlineData("2;USD;15000", true, 2, "USD", 15000L)]
    [InlineData("x;USD;y", true, 0, "USD", 0L)]
    [InlineData("2;USD", false, 0, "", 0L)]
    [InlineData("2;USD;1;x", false, 0, "", 0L)]
    public void The_app_open_revenue_text_needs_three_parts(string text, bool ok, int precision, string currency, long micros)
    {
        // Only the number of parts decides success. Numbers that cannot be read become 0, so
        // "x;USD;y" still parses to 0, USD and 0, while two or four parts fail and leave the
        // outputs at 0 and empty.
        Assert.Equal(ok, GameAdsHelperBridge.ParseOpenAdPaid(text, out int p, out string c, out long m));
        Assert.Equal((precision, currency, micros), (p, c, m));
    }

    [Fact]
    public void Coming_back_to_the_foreground_reports_a_close_that_never_came()
    {
        // With never_close the panel can be closed, yet the network sends no close for it. The
        // return to the foreground is then what tells the helper that the ad is over.
        var s = new SimAdSettings { interstitial = new SimFormat { seconds = 1, never_close = 1, latency_ms = 200 } };
        using var kit = new AdsKit(s);
        kit.Start();
        var h = new Heard();
        Assert.True(kit.Ads.showFull(false, 5, false, false, "play_game", false, true, h.Cb));
        kit.Host.RunFrames(3);
        Assert.Equal(2, kit.Ads.statuschekAdsFullErr);   // armed, then the app was covered
        kit.WatchAndClose();
        Assert.True(kit.RunUntil(() => h.States.Contains(AD_State.AD_SHOW_MISS_CB), 5f));
        // Waits on to show that AD_SHOW_MISS_CB stands in place of AD_CLOSE and that no second
        // ending follows it.
        kit.Host.RunSeconds(5f);
        Assert.Equal("AD_SHOW,AD_SHOW_MISS_CB", h.ToString());
    }
}

public sealed class LowPluginBannerTests
{
    [Fact]
    public void A_failing_banner_of_the_second_plugin_is_retried_with_growing_waits_and_then_reported()
    {
        // False refuses banners for every client; null leaves the other kinds to the network's own
        // answer.
        using var kit = new AdsKit(fill: (client, kind) => kind == SimAdKind.Banner ? false : null);
        kit.Start();
        var low = (AdsAdmobMyLow)kit.Ads.adsAdmobMyLower!;
        int before = kit.Net.BannerRequests;
        var h = new Heard();
        // Called on the plugin itself, not through the helper, so no fallback adapter adds
        // requests of its own to the count.
        Assert.False(low.showBanner(0, (int)AD_BANNER_POS.BOTTOM, 320, h.Cb, 0));
        kit.Host.RunSeconds(1.6f);
        Assert.Equal(2, kit.Net.BannerRequests - before);   // at once, then 1 s after the first failure (0.4 s)
        Assert.Empty(h.States);
        // With 0.4 s for each answer, the requests go out at 0, 1.4 and 3.8 s and the last one
        // fails at about 4.2 s. The run stands at 4.6 s here, so the single report has been made.
        kit.Host.RunSeconds(3f);
        Assert.Equal(3, kit.Net.BannerRequests - before);   // 2 s after the second failure
        Assert.Equal("AD_LOAD_FAIL", h.ToString());
        Assert.Equal(-1, kit.Ads.statusLoadBanner);
        // A long wait proves that the third failure is final and that no fourth request follows.
        kit.Host.RunSeconds(30f);
        Assert.Equal(3, kit.Net.BannerRequests - before);
    }
}

public sealed class BannerWalkTests
{
    [Fact]
    public void A_banner_request_tries_each_circle_entry_then_each_fallback_once_and_gives_up_once()
    {
        // The setting names two circle entries, 6 and 11, and one fallback, 0. With every banner
        // fill refused, the walk has to go through all three.
        using var kit = new AdsKit(fill: (_, k) => k == SimAdKind.Banner ? false : null, prefs: p => p.SetString("cf_step_banner", "cir:6,11#re:0"));
        kit.Start();
        Assert.Equal(new[] { 6, 11 }, kit.Ads.listStepShowBNCircle.Select(a => a.adsType));
        int before = kit.Net.BannerRequests;
        int Gave() => LocalEventLog.Current.Recent().Count(e => e.Name == "ErrShowBanner");
        // Counts are taken as differences, because start-up may already have logged events or
        // asked for banners.
        int gaveBefore = Gave();
        kit.Ads.showBanner(AD_BANNER_POS.BOTTOM, App_Open_ad_Orien.Orien_Landscape, 320, 0);
        kit.Host.RunSeconds(3f);
        // the second mediation instance has no banner unit and fails at once; the other two ask the network
        Assert.Equal(2, kit.Net.BannerRequests - before);
        int gave = Gave();
        Assert.True(gave > gaveBefore, "the request that no adapter served was not reported");
        kit.Host.RunSeconds(5f);
        // Neither number may move in five more seconds: a walk that began again after giving up
        // would raise both.
        Assert.Equal((gave, 2), (Gave(), kit.Net.BannerRequests - before));
        Assert.Equal(0, kit.Panel.BannerCount);
    }
}
