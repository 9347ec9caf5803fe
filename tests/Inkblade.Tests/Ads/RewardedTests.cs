/*
 * Drives rewarded ads through a simulated network and checks what the caller's callback hears, in
 * which order, and what code the show request returns. AdsKit supplies the clock, the panel and a
 * fill function that decides which network or kind of ad has something to show, while Heard
 * records the callback states. A show runs from kit.Start through showGift to the panel being
 * watched or closed, with simulated seconds afterwards for late events. The load tests swap the
 * adapter lists for one small adapter that answers oddly or not at all.
 */
using dedezo.sdk;
using Inkblade.Game.Ads;

namespace Inkblade.Tests.Ads;

public sealed class RewardedTests
{
    /// <summary>
    /// The reward text chooses when the simulated network reports the reward relative to the close
    /// of its two-second ad.
    /// </summary>
    static SimAdSettings Rewarded(string reward = "before_close") =>
        new() { rewarded = new SimFormat { seconds = 2, reward = reward, latency_ms = 300 } };

    [Theory]
    // reward order of the network, watched to the end, what the caller hears
    [InlineData("before_close", true, "AD_SHOW,AD_REWARD_OK,AD_CLOSE")]
    [InlineData("before_close", false, "AD_SHOW,AD_REWARD_FAIL,AD_CLOSE")]   // closed early
    [InlineData("after_close", true, "AD_SHOW,AD_REWARD_FAIL,AD_CLOSE")]     // a reward after the close pays nothing
    [InlineData("none", true, "AD_SHOW,AD_REWARD_FAIL,AD_CLOSE")]
    public void A_rewarded_ad_pays_once_and_only_when_watched_to_the_end(string order, bool watched, string heard)
    {
        foreach (string network in new[] { "max", "admob" })
        {
            // Only one network fills in each pass, so both adapters have to turn the same network
            // events into the same states.
            using var kit = new AdsKit(Rewarded(order), fill: (client, _) => client == network);
            kit.Start();
            var h = new Heard();
            Assert.Equal(0, kit.Ads.showGift(3, "mistery_card", h.Cb));
            // A 0 means the show was accepted. The panel is touched only after a first state is
            // heard, when there is an ad to close.
            Assert.True(kit.RunUntil(() => h.States.Count > 0));
            if (watched) kit.WatchAndClose();
            else Assert.True(kit.Panel.Close());
            // Leaves time for a reward that follows the close; without it the after_close row
            // could pass before the late event had arrived.
            kit.Host.RunSeconds(4f);
            Assert.Equal(heard, h.ToString());
        }
    }

    [Fact]
    public void A_reward_of_an_earlier_show_never_pays_a_later_one()
    {
        foreach (string network in new[] { "max", "admob" })
        {
            using var kit = new AdsKit(Rewarded("after_close"), fill: (client, _) => client == network);
            kit.Start();
            var first = new Heard();
            Assert.Equal(0, kit.Ads.showGift(3, "buy_skin", first.Cb));
            kit.Host.RunSeconds(0.5f);
            kit.WatchAndClose();
            kit.Host.RunSeconds(2f);   // the late reward arrives now
            // From here a reward comes before the close, but the second ad is closed unwatched. An
            // AD_REWARD_OK heard by second would therefore have to be the first show's leftover.
            kit.Net.Settings.rewarded.reward = "before_close";
            // Ten seconds clear the 5,000 ms gap between rewarded shows; the wait after it lets
            // the next ad load.
            kit.Host.Clock!.EpochMilliseconds += 10_000;
            Assert.True(kit.RunUntil(() => kit.Ads.isGift4Show(true)));
            var second = new Heard();
            Assert.Equal(0, kit.Ads.showGift(3, "buy_skin", second.Cb));
            kit.Host.RunSeconds(0.5f);
            Assert.True(kit.Panel.Close());   // closed early
            kit.Host.RunSeconds(2f);
            Assert.Equal(0, first.Count(AD_State.AD_REWARD_OK));
            Assert.Equal(0, second.Count(AD_State.AD_REWARD_OK));
        }
    }

    [Theory]
    // what the show answers: gap, cap, mask, another ad on screen, nothing ready
    [InlineData("gap", -1)]
    [InlineData("cap", -1)]
    [InlineData("mask", -4)]
    [InlineData("showing", -3)]
    [InlineData("none", -2)]
    public void A_rewarded_show_that_cannot_start_answers_why_and_never_calls_back(string why, int code)
    {
        // The mask is written to the store before the kit starts, whereas the cap, gap and showing
        // cases are set up on the running kit.
        using var kit = new AdsKit(Rewarded(), prefs: p =>
        {
            if (why == "mask") p.SetInt("cf_mask_ads_status", 11);
        }, fill: why == "none" ? (_, k) => k == SimAdKind.Rewarded ? false : null : null);
        kit.Start();
        // Zero is what refuses the show, so this field holds the shows left today and not the
        // shows made.
        if (why == "cap") kit.Ads.countGiftShowOfDay = 0;
        // One millisecond short of the gap is refused; further down exactly 5,000 ms is accepted,
        // so the limit is inclusive.
        if (why == "gap") kit.Ads.tGiftShow = kit.Now - 4_999;
        if (why == "showing")
        {
            // A full-screen ad is started and given 0.2 s to come up, so the rewarded request
            // meets another ad on screen.
            Assert.True(kit.Ads.showFull(false, 5, false, false, "play_game", false, true, null));
            kit.Host.RunSeconds(0.2f);
        }
        var h = new Heard();
        Assert.Equal(code, kit.Ads.showGift(3, "mistery_card", h.Cb));
        kit.Host.RunSeconds(1f);
        // A refusal is reported by the returned code alone, so a caller that waits for its
        // callback after a negative answer would wait forever.
        Assert.Empty(h.States);
        if (why == "gap")
        {
            kit.Ads.tGiftShow = kit.Now - 5_000;
            Assert.Equal(0, kit.Ads.showGift(3, "mistery_card", h.Cb));
        }
    }

    [Fact]
    public void A_masked_or_capped_preload_still_answers_its_caller()
    {
        using var kit = new AdsKit(prefs: p => p.SetInt("cf_mask_ads_status", 11));
        var h = new Heard();
        // The first request is stopped by the mask. The second has a mask that lets it through and
        // is stopped by the empty daily count. Unlike a refused show, a refused load does reach
        // the callback.
        kit.Ads.loadGift4ThisTurn(3, h.Cb);
        kit.Ads.currConfig.maskAdsStatus = 15;
        kit.Ads.countGiftShowOfDay = 0;
        kit.Ads.loadGift4ThisTurn(3, h.Cb);
        Assert.Equal("AD_LOAD_FAIL,AD_LOAD_FAIL", h.ToString());
    }

    /// <summary>Answers a load with a state the walk does not expect.</summary>
    sealed class OddAdapter : InertAdsBase
    {
        public override string getname() => "odd";
        public override void loadGift(AdCallBack? cb) => cb?.Invoke(AD_State.AD_NONE);
    }

    [Fact]
    public void A_load_answer_in_an_unexpected_state_is_no_success()
    {
        using var kit = new AdsKit(fill: (_, _) => false);
        kit.Start();
        var odd = new Inkblade.Engine.GameObject(kit.Runtime, "odd").AddComponent<OddAdapter>();
        // The odd adapter is made the only entry and the fallback list is emptied, so AD_NONE is
        // the sole answer the walk gets. It has to end in a failure instead of counting as loaded.
        kit.Ads.listStepShowGiftCircle.Clear();
        kit.Ads.listStepShowGiftCircle.Add(odd);
        kit.Ads.listStepShowGiftRe.Clear();
        var h = new Heard();
        kit.Ads.loadGift4ThisTurn(3, h.Cb);
        Assert.Equal("AD_LOAD_FAIL", h.ToString());
    }
}

public sealed class StaleWalkTests
{
    /// <summary>Takes load requests and never answers them.</summary>
    sealed class SilentAdapter : InertAdsBase
    {
        public override string getname() => "silent";
        public override void loadGift(AdCallBack? cb) { }
    }

    [Fact]
    public void A_walk_whose_adapter_never_answers_is_given_up_and_its_callers_hear_a_failure()
    {
        using var kit = new AdsKit();
        kit.Start();
        var silent = new Inkblade.Engine.GameObject(kit.Runtime, "silent").AddComponent<SilentAdapter>();
        kit.Ads.listStepShowGiftCircle.Clear();
        kit.Ads.listStepShowGiftCircle.Add(silent);
        kit.Ads.listStepShowGiftRe.Clear();
        var first = new Heard();
        var joined = new Heard();
        kit.Ads.loadGift4ThisTurn(3, first.Cb);
        // This request arrives while the first walk is still waiting, so it joins that walk and
        // its callback is held with the first.
        kit.Ads.loadGift4ThisTurn(3, joined.Cb);
        kit.Host.RunSeconds(5f);
        Assert.Empty(first.States);
        // No frame runs after the clock jumps a minute ahead, so it is the next request that finds
        // the old walk overdue. It fails both held callers and starts a walk of its own, from
        // which later has heard nothing yet.
        kit.Host.Clock!.EpochMilliseconds += 60_000;
        var later = new Heard();
        kit.Ads.loadGift4ThisTurn(3, later.Cb);
        Assert.Equal("AD_LOAD_FAIL", first.ToString());
        Assert.Equal("AD_LOAD_FAIL", joined.ToString());
        Assert.Empty(later.States);
    }
}
