/*
 * Tests what the desktop answers in place of a phone, in simulated time, so that waits of a minute
 * cost little. Tests that need the whole service layer from its first frame use Scene, which puts
 * a SimAdNetwork behind a ServiceScene; those that only count load and show callbacks use AdsKit
 * with a Heard. The misbehaving network is set up through SimFormat fields such as hang,
 * latency_ms and twice. Each such test then keeps running after the first answer, to catch a
 * second one.
 */
using dedezo.plugin.Android;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game;
using Inkblade.Game.Ads;
using Inkblade.Tests.Services;

namespace Inkblade.Tests.Ads;

/// <summary>
/// The desktop's answers where a phone's native side would answer: consent, local notifications, the network's
/// misbehaviours (a load that hangs, answers late or twice, a close sent twice) and its remote settings.
/// </summary>
public sealed class DesktopDeviceTests
{
    /// <summary>
    /// Read from the static host each time, so a scene has to be built before this is used.
    /// </summary>
    static SimAdNetwork Net => (SimAdNetwork)AdNetworkHost.Current!;

    /// <summary>
    /// The remote values are pasted between the braces of a JSON object, so pass members such as
    /// "key":value without outer braces. Preferences and file are both written in the set-up
    /// callback, not after the scene is running.
    /// </summary>
    static ServiceScene Scene(SimAdSettings settings, string? remoteValues = null, Action<PreferenceStore>? prefs = null) => new(rt =>
    {
        prefs?.Invoke(rt.GetSystem<PreferenceStore>());
        if (remoteValues != null) File.WriteAllText(Path.Combine(rt.Options.DataDir!, "remote_config.json"), "{\"values\":{" + remoteValues + "}}");
    }, outside: rt => OutsideWorld.ForDesktop(rt, adNetwork: new SimAdNetwork(rt, settings)));

    [Fact]
    public void The_consent_dialog_answers_once_with_the_configured_consent_and_the_boards_keep_it()
    {
        using var s = Scene(new SimAdSettings { consent = "CPdesktopConsentGiven" });
        var heard = new List<(int, string)>();
        GameAdsHelperBridge.CBRequestGDPR += (st, des) => heard.Add((st, des));
        GameHelper.showCMP();
        GameHelper.showCMP(); // once per process
        s.Host.RunFrames(2);
        // Status 0 with no text comes first, then 1 with the consent string. Two entries rather
        // than four show that the second call did nothing.
        Assert.Equal(new[] { (0, ""), (1, "CPdesktopConsentGiven") }, heard);
        Assert.Equal(1, s.Prefs.GetInt("mem_show_CMP"));
        Assert.Equal("CPdesktopConsentGiven", s.Prefs.GetString("mem_iab_tcv2"));
    }

    [Fact]
    public void Daily_notifications_are_kept_as_records_that_the_next_start_reads_with_those_due_meanwhile()
    {
        using var s = Scene(new SimAdSettings());
        s.Host.RunSeconds(10.5f);
        Assert.Equal(1, s.Prefs.GetInt("mem_ver_data_noti"));
        var path = Path.Combine(s.Dir, DesktopGameUtil.NotificationsFile);
        Assert.True(File.Exists(path));
        // the next start, two days on, reads both back and finds both came due while the game was closed
        var later = DesktopNotifications.Read(s.Runtime, s.Runtime.Clock.EpochMilliseconds + 2 * 86_400_000L);
        Assert.Equal(new[] { "Your fighter is waiting", "Arena is open" }, later.Scheduled.Select(n => n.titleNoti));
        Assert.Equal(2, later.DueSinceLastRun.Count);
        // a start a moment later finds none due
        Assert.Empty(DesktopNotifications.Read(s.Runtime, s.Runtime.Clock.EpochMilliseconds + 1000).DueSinceLastRun);
    }

    [Theory]
    [InlineData(12, 0, 11, 59, 12, 0, true)] // the time itself counts
    [InlineData(10, 0, 12, 1, 13, 0, false)] // passed before the records were written, and not again yet
    [InlineData(10, 0, 23, 0, 10, 30, true)] // over midnight
    [InlineData(10, 0, 9, 0, 9, 59, false)]
    public void A_notification_falls_due_when_its_daily_time_came_in_between(int hour, int minute, int fromH, int fromM, int toH, int toM, bool due)
    {
        // Local time, because a notification's hour and minute are compared as times of the local
        // day.
        var day = new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Local);
        long Ms(int h, int m, int plusDays = 0) => new DateTimeOffset(day.AddDays(plusDays).AddHours(h).AddMinutes(m)).ToUnixTimeMilliseconds();
        var n = new NotiData { hour = hour, minus = minute };
        // An end hour below the start hour is taken as the next day: 23:00 to 10:30 spans
        // midnight, so a 10:00 notification is due. Without the added day the range would run
        // backwards.
        Assert.Equal(due, DesktopNotifications.FellDue(n, Ms(fromH, fromM), Ms(toH, toM, toH < fromH ? 1 : 0)));
    }

    [Fact]
    public void A_load_that_hangs_is_given_up_at_the_next_request_after_a_minute_and_its_caller_hears_one_failure()
    {
        using var kit = new AdsKit(new SimAdSettings { interstitial = new SimFormat { hang = 1 } });
        kit.Start();
        var first = new Heard();
        kit.Ads.loadFull4ThisTurn(false, 5, false, first.Cb);
        kit.Host.RunSeconds(30f);
        Assert.Empty(first.States);
        // This brings the wait to 61 s, past the minute. The failure is then delivered inside the
        // next load call, which is why it is checked right after that call with no frames between.
        kit.Host.RunSeconds(31f);
        var second = new Heard();
        kit.Ads.loadFull4ThisTurn(false, 5, false, second.Cb);
        Assert.Equal("AD_LOAD_FAIL", first.ToString());
        kit.Host.RunSeconds(5f);
        Assert.Equal("AD_LOAD_FAIL", first.ToString());
    }

    [Fact]
    public void A_load_answered_late_after_its_walk_was_given_up_reaches_no_caller_twice()
    {
        // An answer after 70 s comes later than the one-minute limit, so it finds its walk already
        // given up.
        using var kit = new AdsKit(new SimAdSettings { interstitial = new SimFormat { latency_ms = 70_000 } });
        kit.Start();
        var first = new Heard();
        kit.Ads.loadFull4ThisTurn(false, 5, false, first.Cb);
        kit.Host.RunSeconds(61f);
        kit.Ads.loadFull4ThisTurn(false, 5, false, null);
        Assert.Equal("AD_LOAD_FAIL", first.ToString());
        // The run now reaches 141 s from the first request. That covers the first answer at about
        // 70 s and one to the second request at about 131 s.
        kit.Host.RunSeconds(80f); // the late answers come
        Assert.Equal("AD_LOAD_FAIL", first.ToString());
    }

    [Fact]
    public void Loads_and_closes_sent_twice_reach_their_caller_once()
    {
        using var kit = new AdsKit(new SimAdSettings { interstitial = new SimFormat { twice = 1, seconds = 1 } });
        kit.Start();
        var load = new Heard();
        kit.Ads.loadFull4ThisTurn(false, 5, false, load.Cb);
        // Longer than one answer needs, so the repeated one has arrived too before the callbacks
        // are compared.
        kit.Host.RunSeconds(3f);
        Assert.Equal("AD_LOAD_OK", load.ToString());
        var show = new Heard();
        Assert.True(kit.Ads.showFull(false, 5, false, false, "twice", false, false, show.Cb));
        kit.WatchAndClose();
        kit.Host.RunSeconds(3f);
        Assert.Equal(1, show.Count(AD_State.AD_CLOSE));
        Assert.False(kit.Ads.isAdsShowing);
    }

    [Fact]
    public void The_network_raises_the_native_first_app_open_report()
    {
        using var s = Scene(new SimAdSettings());
        s.Host.RunFrames(2);
        Assert.True(s.Sdk.isAdsShowFirsted);
        // Goes out through the network's native route, so the delivery by object name is tested
        // along with the handler. It needs frames to arrive.
        Net.SendNative(GameAdsHelperBridge.ObjectName, "onShowOpenNative", "onFirstAdOpen");
        s.Host.RunFrames(2);
        Assert.False(s.Sdk.isAdsShowFirsted);
        // The flag alone is not enough: the counter must also have reached FirstWaitDone, or the
        // wait for the first ad would still be running.
        Assert.True(s.Sdk.tcheckFirstShow >= SDKManager.FirstWaitDone);
    }

    [Fact]
    public void The_remote_network_settings_apply_when_the_configuration_arrives()
    {
        using var s = Scene(new SimAdSettings(), "\"cf_sim_ad_network\":{\"interstitial\":{\"fill\":0,\"latency_ms\":50}}");
        // Checked before any time passes, to show that the scene starts with its own settings and
        // that the later 0 really came from the file.
        Assert.Equal(1, Net.Settings.interstitial.fill);
        Assert.True(s.RunUntil(() => Net.Settings.interstitial.fill == 0, 5f), "the remote settings never applied");
        Assert.Equal(50, Net.Settings.interstitial.latency_ms);
    }

    [Fact]
    public void A_player_who_removed_the_ads_gets_no_device_app_open_ad_from_the_first_frame()
    {
        using var s = Scene(new SimAdSettings(), prefs: p => p.SetInt("key_mem_rm_ads", 1));
        // The stored purchase is in place before the services start, so the network must know of
        // it without a single frame being run.
        Assert.True(Net.AppOpen.Removed);
        s.Host.RunSeconds(5f);
        Assert.False(Net.AppOpen.IsLoaded);
        // Asks for the ad directly as well, since an ad that was never loaded does not prove that
        // a show request is refused.
        dedezo.plugin.Android.GameHelperAndroid.showAppOpenAd(true);
        s.Host.RunFrames(2);
        Assert.False(Net.Overlay.IsOpen);
    }
}
