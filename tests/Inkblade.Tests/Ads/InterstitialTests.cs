/*
 * Pins down when an interstitial may load or show and what its caller hears. Requests enter
 * through AdsHelper, which walks lists of adapters until one serves, and each Heard records the
 * callbacks for a single request. The limits tested are the gap since the last close, the daily
 * cap, the no-ads window and the count of requests. Most waiting is done by moving the clock by
 * hand, which runs no frames, so a test runs some seconds as well where a new ad has to load.
 */
using dedezo.sdk;
using Inkblade.Game.Ads;

namespace Inkblade.Tests.Ads;

public sealed class InterstitialTests
{
    /// <summary>
    /// Returns showFull's own answer. False means refused, and a refused caller hears nothing, so
    /// check the result and not only the callbacks.
    /// </summary>
    static bool Show(AdsKit kit, Heard h, int level = 5) =>
        kit.Ads.showFull(false, level, false, false, "play_game", false, true, h.Cb);

    [Fact]
    public void When_the_mediator_has_no_fill_the_fallback_plugin_serves_and_the_caller_hears_show_then_close()
    {
        // Refuses the one client named max and fills for the others, so a loaded ad can only come
        // from further along the walk.
        using var kit = new AdsKit(fill: (client, _) => client != "max");
        kit.Start();
        var load = new Heard();
        kit.Ads.loadFull4ThisTurn(false, 5, true, load.Cb);
        Assert.True(kit.RunUntil(() => load.States.Count > 0));
        Assert.Equal("AD_LOAD_OK", load.ToString());
        Assert.True(kit.Ads.listStepShowFullRe[0].getFullLoaded(false) > 0);

        var h = new Heard();
        Assert.True(Show(kit, h));
        Assert.True(kit.RunUntil(() => h.States.Count > 0));
        kit.WatchAndClose();
        Assert.True(kit.RunUntil(() => h.States.Contains(AD_State.AD_CLOSE)));
        Assert.Equal("AD_SHOW,AD_CLOSE", h.ToString());
        Assert.False(kit.Ads.isAdsShowing);
        kit.Host.RunSeconds(5f);
        Assert.Equal(1, h.Count(AD_State.AD_CLOSE));
    }

    [Fact]
    public void With_no_fill_anywhere_a_preload_fails_once_and_a_show_refuses_without_calling_back()
    {
        using var kit = new AdsKit(fill: (_, _) => false);
        kit.Start();
        var load = new Heard();
        kit.Ads.loadFull4ThisTurn(false, 5, true, load.Cb);
        kit.Host.RunSeconds(8f);
        // Several adapters are asked and fail, but the caller gets one answer for the whole walk.
        Assert.Equal("AD_LOAD_FAIL", load.ToString());
        var h = new Heard();
        Assert.False(Show(kit, h));
        kit.Host.RunSeconds(5f);
        Assert.Empty(h.States);
    }

    [Fact]
    public void The_gap_between_shows_the_daily_cap_and_the_no_ads_window_refuse()
    {
        // A cap of two lets the test use up the day with two shows.
        using var kit = new AdsKit(prefs: p => p.SetInt("cf_fullTotalOfday", 2));
        kit.Start();
        var first = new Heard();
        Assert.True(Show(kit, first));
        kit.WatchAndClose();
        // The gap runs from this time, taken after the panel was closed, and not from when the ad
        // opened.
        long closed = kit.Ads.tFullShow;

        // 30 s gap from the close: refused just before, shown at it
        kit.Host.Clock!.EpochMilliseconds = closed + 29_000;
        Assert.False(Show(kit, new Heard()));
        kit.Host.RunSeconds(2f);
        // Proves that a new ad is ready, so the next result depends on the gap alone.
        Assert.True(kit.Ads.isFull4Show(false, true, false));
        // The two seconds just run carried the clock beyond the limit, so it is set back to
        // exactly 30 s after the close to test the boundary itself.
        kit.Host.Clock!.EpochMilliseconds = closed + 30_000;
        Assert.True(Show(kit, new Heard()));
        kit.WatchAndClose();

        // the day's two are used
        Assert.Equal(0, kit.Ads.countFullShowOfDay);
        // The allowance counts down, from 2 to 0. The default of -1 tells a stored zero from a
        // value that was never written.
        Assert.Equal(0, kit.Prefs.GetInt("mem_ads_count_showFull", -1));
        // Moves well past the gap, so what refuses the load and the show below is the cap.
        kit.Host.Clock!.EpochMilliseconds += 60_000;
        var load = new Heard();
        kit.Ads.loadFull4ThisTurn(false, 5, false, load.Cb);
        Assert.Equal("AD_LOAD_FAIL", load.ToString());
        Assert.False(Show(kit, new Heard()));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 200)]
    public void The_daily_allowance_refills_only_on_a_new_day(bool newDay, int allowed)
    {
        using var kit = new AdsKit(prefs: p =>
        {
            // Starts with nothing left, so a result of 200 can only come from a refill. A last
            // seen year of 2000 lies behind the run's date and refills; 9999 lies ahead of it and
            // leaves 0.
            p.SetInt("mem_ads_count_showFull", 0);
            // the last day the start-up driver saw: long ago, or one no run can be past
            p.SetInt("mem_year_4new", newDay ? 2000 : 9999);
            p.SetInt("mem_month_4new", 1);
            p.SetInt("mem_day_4new", 1);
        });
        Assert.Equal(allowed, kit.Ads.countFullShowOfDay);
    }

    [Fact]
    public void The_no_ads_window_stops_interstitials_but_not_rewarded_ads()
    {
        using var kit = new AdsKit();
        kit.Start();
        kit.Ads.setStartTimeNoAds();
        Assert.False(Show(kit, new Heard()));
        // Adds the removed-ads mark to the open window, so the rewarded ad has to get past both.
        PlayerPrefsBase.Instance().setInt("key_mem_rm_ads", 1);
        Assert.Equal(0, kit.Ads.showGift(5, "buy_skin", new Heard().Cb));
    }

    [Fact]
    public void Every_second_counted_request_may_show_and_a_refused_one_still_counts()
    {
        using var kit = new AdsKit(prefs: p => p.SetInt("cf_fulldefaultnumover", 2));
        kit.Start();
        Assert.True(Show(kit, new Heard()));   // the first of a run passes
        kit.WatchAndClose();
        kit.Host.Clock!.EpochMilliseconds += 60_000;
        kit.Host.RunSeconds(2f);
        // The gap is over and an ad has had time to load, so this refusal comes from the count. It
        // still adds one, which is why the identical call right after it passes with no time in
        // between.
        Assert.False(Show(kit, new Heard()));
        Assert.True(Show(kit, new Heard()));
    }

    [Fact]
    public void A_refused_preload_answers_its_own_caller_and_leaves_the_walk_in_flight_alone()
    {
        using var kit = new AdsKit(prefs: p => p.SetInt("cf_fulldefaultnumover", 3));
        kit.Host.RunSeconds(1f);   // networks up, the start-up preload not yet answered
        var inFlight = new Heard();
        kit.Ads.loadFull4ThisTurn(false, 5, false, inFlight.Cb);
        var refused = new Heard();
        // With the count at 0 of 3, the request that passes true is not due and is refused. The
        // one above passed false and is already walking.
        kit.Ads.deltaloverCountFull = 0;
        kit.Ads.loadFull4ThisTurn(false, 5, true, refused.Cb);
        // The refusal is answered within the call and only to its own callback. The earlier caller
        // must still get its AD_LOAD_OK.
        Assert.Equal("AD_LOAD_FAIL", refused.ToString());
        Assert.True(kit.RunUntil(() => inFlight.States.Count > 0));
        kit.Host.RunSeconds(3f);
        Assert.Equal("AD_LOAD_OK", inFlight.ToString());
    }

    [Fact]
    public void The_second_interstitial_preload_walks_its_list_once_and_answers_once()
    {
        // inert adapters fail on the caller's thread; the plugin's second instance fails later
        using var kit = new AdsKit(prefs: p =>
        {
            p.SetString("cf_step_full2", "1,2,3,7,1,2,3,7");
            p.SetInt("cf_full2LevelStart", 2);
        }, fill: (client, _) => client == "admob_low" ? false : null);
        kit.Start();
        // no adapter is enabled there but the plugin's, so the list is [10]; with every adapter counted it is longer
        foreach (var a in kit.Ads.listAds.Values) a.isEnable = false;
        // Rebuilds the lists from the configuration, since changing isEnable alone does not alter
        // lists already made.
        kit.Ads.reinit();
        Assert.True(kit.Ads.listStepShowFull2Circle.Count >= 8);
        var h = new Heard();
        kit.Ads.loadFull2(10, h.Cb);
        kit.Host.RunSeconds(5f);
        // Failures arrive both inside the call and later, so a walk that moved on twice for one
        // failure would show up here as a second answer.
        Assert.Equal("AD_LOAD_FAIL", h.ToString());
    }

    /// <summary>Reports an interstitial ready that it then cannot start.</summary>
    sealed class StuckAdapter : InertAdsBase
    {
        public int Asked;
        public override string getname() => "stuck";
        public override int getFullLoaded(bool isSplashAds) => 1;
        public override bool showFull(bool isSplashAds, AdCallBack? cb)
        {
            // Returns false without touching the callback, so the helper learns of the failure
            // from the result alone.
            Asked++;
            return false;
        }
    }

    [Fact]
    public void A_show_that_did_not_start_spends_no_cap_and_the_walk_goes_on_to_a_ready_adapter()
    {
        using var kit = new AdsKit();
        kit.Start();
        var stuck = new Inkblade.Engine.GameObject(kit.Runtime, "stuck").AddComponent<StuckAdapter>();
        kit.Ads.listStepShowFullCircle.Insert(0, stuck);
        // Points the walk at the adapter just inserted; otherwise it might start further on and
        // never meet the stuck one.
        kit.Ads.idxFullShowCircle = 0;
        int cap = kit.Ads.countFullShowOfDay;
        var h = new Heard();
        Assert.True(Show(kit, h));
        Assert.Equal(1, stuck.Asked);
        // Two adapters were asked but one show started, so the allowance drops by one.
        Assert.Equal(cap - 1, kit.Ads.countFullShowOfDay);
        kit.WatchAndClose();
        Assert.True(kit.RunUntil(() => h.States.Contains(AD_State.AD_CLOSE)));

        // only the stuck one left: refused, nothing spent
        kit.Ads.listStepShowFullCircle.Clear();
        kit.Ads.listStepShowFullCircle.Add(stuck);
        kit.Ads.listStepShowFullRe.Clear();
        // Past the gap, so the refusal below is due to the adapter that cannot start.
        kit.Host.Clock!.EpochMilliseconds += 60_000;
        var again = new Heard();
        Assert.False(Show(kit, again));
        Assert.Equal(cap - 1, kit.Ads.countFullShowOfDay);
        // The showing state must not stay set after a failed start, as no close would ever come to
        // clear it.
        Assert.False(kit.Ads.isAdsShowing);
        kit.Host.RunSeconds(4f);
        Assert.Empty(again.States);
    }
}

public sealed class SecondInterstitialTests
{
    [Fact]
    public void A_chained_second_interstitial_gives_its_caller_one_close_after_both()
    {
        // The second interstitial gets its own list, starts at level 2 and is due every time, so a
        // show at level 5 chains it.
        using var kit = new AdsKit(new SimAdSettings { interstitial = new SimFormat { seconds = 1, latency_ms = 200 } }, prefs: p =>
        {
            p.SetString("cf_step_full2", "10");
            p.SetInt("cf_full2LevelStart", 2);
            p.SetInt("cf_full2numover", 1);
        });
        kit.Start();
        kit.Ads.loadFull4ThisTurn(false, 5, false, null);   // above the second's level: it preloads too
        // The second ad has to be loaded before the first is shown, or there would be nothing to
        // chain.
        Assert.True(kit.RunUntil(() => kit.Ads.isFull24Show(false)));
        var h = new Heard();
        Assert.True(kit.Ads.showFull(false, 5, false, false, "play_game", false, true, h.Cb));
        kit.Host.RunSeconds(0.3f);
        kit.WatchAndClose();
        Assert.True(kit.RunUntil(() => kit.Panel.IsOpen, 3f), "no second interstitial");
        // The first panel is gone, but its close is held back while the second ad runs, so the
        // game does not resume between them.
        Assert.DoesNotContain(AD_State.AD_CLOSE, h.States);
        kit.WatchAndClose();
        Assert.True(kit.RunUntil(() => h.States.Contains(AD_State.AD_CLOSE)));
        kit.Host.RunSeconds(5f);
        Assert.Equal("AD_SHOW,AD_CLOSE", h.ToString());
        // Both closing times are equal, so the gap to the next interstitial runs from the end of
        // the pair.
        Assert.Equal(kit.Ads.tFullShow, kit.Ads.tFull2Show);
    }
}
