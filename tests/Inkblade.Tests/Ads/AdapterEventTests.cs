/*
 * Tests how the ad adapters turn a network's events into the answers their callers hear.
 * ScriptedNetwork plays both the mediation client and the plugin: it records the calls it gets and
 * raises events on another thread when a test says so. Rig wires the two adapters to it, and each
 * test raises events, runs frames so they reach the main thread, and compares the answers heard.
 * The last two tests go without the rig: one drives the plugin bridge alone, the other checks
 * thread delivery with the simulated network.
 */
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game;
using Inkblade.Game.Platform;

namespace Inkblade.Tests.Ads;

/// <summary>A mediation client and a plugin that do what a test tells them, raising their events on another thread.</summary>
internal sealed class ScriptedNetwork : IAdNetwork, IMaxClient
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Filled by the tests by hand: raising a loaded event does not make a unit ready, so a test
    /// that shows an ad has to do both.
    /// </summary>
    public readonly HashSet<string> Ready = new();
    /// <summary>
    /// In order of creation; Call picks the receiver by this index.
    /// </summary>
    public readonly List<IFAdsAdmobMy> Receivers = new();

    public IMaxClient Max => this;
    public AdsAdmobMyIF CreatePlugin(string className, IFAdsAdmobMy receiver)
    {
        Receivers.Add(receiver);
        return new PluginObject(this);
    }

    /// <summary>
    /// Waits for the thread to finish, so the event has been raised in full when this returns. What
    /// the receiver passes on to the main thread still needs frames to run.
    /// </summary>
    static void OnThread(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }

    // ---- mediation client ----
    public bool IsInitialized => true;
    public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;
    public event Action<MaxAdEvent, string, MaxAdInfo?, string?>? OnAdEvent;
    public void Init() => OnThread(() => OnSdkInitializedEvent?.Invoke(new MaxSdkConfiguration("us")));
    /// <summary>
    /// The network name travels in the ad info, which lets a test pretend that the mediator filled
    /// the unit itself.
    /// </summary>
    public void Raise(MaxAdEvent e, string unit, string network = "Google AdMob") =>
        OnThread(() => OnAdEvent?.Invoke(e, unit, new MaxAdInfo(unit, "INTER", network, "p", 0.01), null));

    public void SetSdkKey(string key) => Calls.Add("key " + key);
    public void InitializeSdk() => Calls.Add("init");
    public void CreateBanner(string unitId, MaxBannerPosition position) => Calls.Add("create " + unitId);
    public void SetBannerExtraParameter(string unitId, string key, string value) { }
    public void SetBannerWidth(string unitId, float widthDp) { }
    public void UpdateBannerPosition(string unitId, MaxBannerPosition position) { }
    public void ShowBanner(string unitId) => Calls.Add("show banner " + unitId);
    public void HideBanner(string unitId) { }
    public void DestroyBanner(string unitId) { }
    public Rect GetBannerLayout(string unitId) => default;
    public void LoadInterstitial(string unitId) => Calls.Add("load " + unitId);
    public bool IsInterstitialReady(string unitId) => Ready.Contains(unitId);
    public void ShowInterstitial(string unitId) => Calls.Add("show " + unitId);
    public void LoadRewardedAd(string unitId) => Calls.Add("load " + unitId);
    public bool IsRewardedAdReady(string unitId) => Ready.Contains(unitId);
    public void ShowRewardedAd(string unitId) => Calls.Add("show " + unitId);

    // ---- plugin ----
    public void Call(int instance, Action<IFAdsAdmobMy> callback) => OnThread(() => callback(Receivers[instance]));

    sealed class PluginObject : AdsAdmobMyIF
    {
        readonly ScriptedNetwork _n;
        public PluginObject(ScriptedNetwork n) { _n = n; }
        public void Initialize() => _n.Calls.Add("plugin init");
        public void setBannerPos(int pos, float dxCenter) => _n.Calls.Add("plugin move");
        public void showBanner(string adsId, int pos, int orien, bool iPad, float dxCenter) => _n.Calls.Add("plugin banner " + adsId);
        public void hideBanner() { }
        public void clearCurrFull() { }
        public void loadFull(string adsId) => _n.Calls.Add("plugin load " + adsId);
        /// <summary>
        /// Only records the request and accepts it. The events of the show come from the test
        /// through Call.
        /// </summary>
        public bool showFull() { _n.Calls.Add("plugin show full"); return true; }
        public void clearCurrGift() { }
        public void loadGift(string adsId) => _n.Calls.Add("plugin load " + adsId);
        public bool showGift() { _n.Calls.Add("plugin show gift"); return true; }
    }
}

public sealed class AdapterEventTests
{
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ScriptedNetwork Net = new();
        public readonly AdsHelper Ads;
        public readonly AdsMax Max;
        public readonly AdsAdmobMy Own;

        public Rig(Action<ObjectAdsCf>? record = null)
        {
            var rt = Host.Runtime;
            new GameObject(rt, "AdsProcessCB").AddComponent<AdsProcessCB>();
            GameBootstrap.BuildServiceLayer(rt, AdsKit.Outside(rt, Net)).isShowSplashLoading = false;
            new GameObject(rt, "bridge").AddComponent<AdsAdmobMyBridge>();
            var go = new GameObject(rt, "AdsHelper");
            // Kept inactive while the adapters get their ids and links, so they do not wake up
            // half configured.
            go.SetActive(false);
            Ads = go.AddComponent<AdsHelper>();
            Ads.isFullLoadStart = Ads.isGiftLoadStart = false;
            Max = go.AddComponent<AdsMax>();
            Max.adsType = 6;
            Max.advhelper = Ads;
            Max.android_full_id = "inter-unit";
            Max.android_splash_id = "splash-unit-0";
            Max.android_gift_id = "reward-unit";
            Own = go.AddComponent<AdsAdmobMy>();
            Own.advhelper = Ads;
            Own.android_full_id = "ca-app-pub-1/full";
            Own.android_gift_id = "ca-app-pub-1/gift";
            Ads.adsApplovinMax = Max;
            Ads.adsAdmob = Ads.adsAdmobMy = Own;
            go.SetActive(true);
            // the controller's own preloads stay out of the adapters' way
            Ads.currConfig.maskAdsStatus = 0;
            // The test's settings go in before the first frame runs and before the network reports
            // itself initialized.
            record?.Invoke(Ads.currConfig);
            Host.RunFrames(2);
            // Raised on the other thread, so it takes the frames that follow for the adapters to
            // hear of it.
            Net.Init();
            Host.RunFrames(2);
        }

        public void Frames(int n = 3) => Host.RunFrames(n);
        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // events after the load request, then the expected answers of the load callback
    [InlineData("loaded", "AD_LOAD_OK")]
    [InlineData("failed", "AD_LOAD_FAIL")]          // the one retry allowed fails at once
    [InlineData("own,own", "AD_LOAD_OK")]           // the mediator's own fill is thrown away below its level, and reloaded
    [InlineData("own", "")]
    public void Mediation_loads_answer_once(string events, string answers)
    {
        using var rig = new Rig(cf =>
        {
            cf.stateShowAppLlovin = 3;
            cf.tryloadApplovin = 1;
            cf.levelShowAppLovin = 10;
        });
        var h = new Heard();
        // One request and one callback for the whole row. With "own" the first fill is discarded
        // and nothing is heard; the second "own" is accepted and gives the single AD_LOAD_OK.
        rig.Max.loadFull(false, h.Cb);
        foreach (var e in events.Split(','))
        {
            if (e == "loaded") rig.Net.Raise(MaxAdEvent.InterstitialLoaded, "inter-unit");
            if (e == "failed") rig.Net.Raise(MaxAdEvent.InterstitialLoadFailed, "inter-unit");
            if (e == "own") rig.Net.Raise(MaxAdEvent.InterstitialLoaded, "inter-unit", AdsMax.OwnNetworkName);
            // Gives a retry or reload that the adapter puts off for up to 1.2 seconds the chance
            // to go out before the next event is raised.
            rig.Host.RunSeconds(1.2f);
        }
        Assert.Equal(answers, h.ToString());
        // a request while loaded is answered at once, not kept to hear a second answer
        if (answers == "AD_LOAD_OK")
        {
            rig.Net.Ready.Add("inter-unit");
            var again = new Heard();
            rig.Max.loadFull(false, again.Cb);
            // A second loaded event, to show that neither callback is still waiting: both must
            // have heard exactly one answer afterwards.
            rig.Net.Raise(MaxAdEvent.InterstitialLoaded, "inter-unit");
            rig.Frames();
            Assert.Equal("AD_LOAD_OK", again.ToString());
            Assert.Equal(answers, h.ToString());
        }
    }

    /// <summary>
    /// Each row ends with exactly one reward answer, and it comes before AD_CLOSE or AD_SHOW_FAIL,
    /// so a caller knows the outcome by the time the ad is over.
    /// </summary>
    [Theory]
    // the rewarded ad's events on screen, what the show callback hears
    [InlineData("displayed,reward,hidden", "AD_SHOW,AD_REWARD_OK,AD_CLOSE")]
    [InlineData("displayed,clicked,hidden", "AD_SHOW,AD_REWARD_FAIL,AD_CLOSE")]   // a click is no reward
    [InlineData("failed", "AD_REWARD_FAIL,AD_SHOW_FAIL")]
    [InlineData("displayed,hidden,reward", "AD_SHOW,AD_REWARD_FAIL,AD_CLOSE")]
    public void Mediation_rewarded_reports_follow_the_ad(string events, string heard)
    {
        using var rig = new Rig();
        rig.Max.loadGift(null);
        rig.Net.Raise(MaxAdEvent.RewardedLoaded, "reward-unit");
        rig.Net.Ready.Add("reward-unit");
        rig.Frames();
        var h = new Heard();
        Assert.True(rig.Max.showGift(h.Cb));
        foreach (var e in events.Split(','))
        {
            // Words not listed fall through to the hidden event, so a misspelt word in a row would
            // count as closing the ad.
            var kind = e switch
            {
                "displayed" => MaxAdEvent.RewardedDisplayed,
                "reward" => MaxAdEvent.RewardedReceivedReward,
                "clicked" => MaxAdEvent.RewardedClicked,
                "failed" => MaxAdEvent.RewardedDisplayFailed,
                _ => MaxAdEvent.RewardedHidden,
            };
            rig.Net.Raise(kind, "reward-unit");
            // Frames run after each single event, so in the last row the close has been reported
            // before the reward arrives, and the reward must add nothing.
            rig.Frames();
        }
        Assert.Equal(heard, h.ToString());
    }

    [Fact]
    public void The_mediation_unit_shown_is_the_one_found_ready_and_a_misspelt_network_keeps_its_code()
    {
        using var rig = new Rig();
        rig.Max.loadFull(true, null);
        rig.Net.Raise(MaxAdEvent.InterstitialLoaded, "splash-unit-0");
        rig.Net.Ready.Add("splash-unit-0");
        rig.Frames();
        // Only the splash unit was loaded and made ready, yet the question is put for the ordinary
        // interstitial. The adapter has to find the splash unit and then show that very one.
        Assert.Equal(2, rig.Max.getFullLoaded(false));
        Assert.True(rig.Max.showFull(false, null));
        Assert.Equal("show splash-unit-0", rig.Net.Calls[^1]);
        // Both spellings map to 44, AppLovin to 6, the adsType the rig gives this adapter, and the
        // longer Google name to 0.
        Assert.Equal((44, 44, 6, 0), (AdsMax.getAdsType("InMobis"), AdsMax.getAdsType("InMobi"), AdsMax.getAdsType("AppLovin"), AdsMax.getAdsType("Google AdMob Bidding")));
    }

    [Theory]
    // the plugin's events, what the interstitial's load and show callbacks hear
    [InlineData("loaded|showed,dismissed", "AD_LOAD_OK", "AD_SHOW,AD_CLOSE")]
    [InlineData("loaded|failed", "AD_LOAD_OK", "AD_SHOW_FAIL")]
    [InlineData("loadfail", "AD_LOAD_FAIL", "")]
    public void Plugin_interstitial_reports_follow_the_ad(string events, string load, string show)
    {
        using var rig = new Rig();
        // The part before the bar drives the load, the part after it the show. A row without a bar
        // has no show, so its expected show text is empty.
        var parts = events.Split('|');
        var l = new Heard();
        rig.Own.loadFull(false, l.Cb);
        foreach (var e in parts[0].Split(','))
        {
            // Any word but "loaded" is reported as a failed load.
            rig.Net.Call(0, r => { if (e == "loaded") r.onFullLoaded(); else r.onFullLoadFail("no fill"); });
            rig.Host.RunSeconds(1.2f);
        }
        Assert.Equal(load, l.ToString());
        var s = new Heard();
        if (parts.Length > 1)
        {
            Assert.True(rig.Own.showFull(false, s.Cb));
            foreach (var e in parts[1].Split(','))
            {
                rig.Net.Call(0, r =>
                {
                    if (e == "showed") r.onFullShowed();
                    else if (e == "dismissed") r.onFullDismissed();
                    else r.onFullFailedToShow("gone");
                });
                rig.Frames();
            }
        }
        Assert.Equal(show, s.ToString());
        // already loaded, or id unusable: every request still hears an answer
        var again = new Heard();
        // The id only counts after initFull has run again. The plugin raises no event for this
        // request, so the failure heard has to come from the adapter itself.
        rig.Own.fullId = "not-an-admob-unit";
        rig.Own.initFull();
        rig.Own.loadFull(false, again.Cb);
        rig.Frames();
        Assert.Equal("AD_LOAD_FAIL", again.ToString());
    }

    [Fact]
    public void Plugin_reward_after_the_dismissal_never_pays_the_next_show_and_revenue_names_the_unit_that_served()
    {
        using var rig = new Rig(cf => cf.stepFloorECPMGift = "ca-app-pub-1/floor;0.5");
        // Run before the load so that the floor unit from the record above is in the list of units
        // to try.
        rig.Own.initGift();
        var l = new Heard();
        rig.Own.loadGift(l.Cb);
        rig.Net.Call(0, r => r.onGiftLoaded());   // the floor unit, first in the waterfall, fills
        rig.Frames();
        Assert.Equal("AD_LOAD_OK", l.ToString());
        Assert.Contains("plugin load ca-app-pub-1/floor", rig.Net.Calls);

        var s = new Heard();
        Assert.True(rig.Own.showGift(s.Cb));
        // All four callbacks come in one go, with no frame between them, and the reward is last.
        // The show must still end as unpaid, since the dismissal came first.
        rig.Net.Call(0, r => { r.onGiftShowed(); r.onGiftPaidEvent(1, "USD", 1500); r.onGiftDismissed(); r.onGiftReward(); });
        rig.Frames();
        Assert.Equal("AD_SHOW,AD_REWARD_FAIL,AD_CLOSE", s.ToString());
        // The paid event carries no unit id, so the adapter has to remember which unit filled:
        // here the floor unit, not the rig's plain gift id.
        Assert.Equal("ca-app-pub-1/floor", rig.Own.ServedUnits.gift);

        rig.Own.loadGift(null);
        rig.Net.Call(0, r => r.onGiftLoaded());
        rig.Frames();
        var next = new Heard();
        Assert.True(rig.Own.showGift(next.Cb));
        // No reward is raised this time. A late one kept from the first show would turn up here as
        // AD_REWARD_OK.
        rig.Net.Call(0, r => { r.onGiftShowed(); r.onGiftDismissed(); });
        rig.Frames();
        Assert.Equal("AD_SHOW,AD_REWARD_FAIL,AD_CLOSE", next.ToString());
    }

    [Fact]
    public void Plugin_callbacks_before_anyone_listens_are_dropped_and_paid_texts_need_three_parts()
    {
        using var host = new HeadlessHost();
        new GameObject(host.Runtime, "AdsProcessCB").AddComponent<AdsProcessCB>();
        var net = new ScriptedNetwork();
        // Installed before the bridge is added, because the bridge creates its plugin on this
        // network; the Call below already relies on receiver 0.
        AdNetworkHost.Install(host.Runtime, net);
        new GameObject(host.Runtime, "bridge").AddComponent<AdsAdmobMyBridge>();
        // Nobody has subscribed yet. The handlers added next must not hear this failure once
        // frames run.
        net.Call(0, r => r.onFullLoadFail("early"));
        var seen = new List<string>();
        AdsAdmobMyBridge.PluginEvents.onInterstitialLoadFail += e => seen.Add("fail " + e);
        AdsAdmobMyBridge.PluginEvents.onInterstitialPaid += (p, c, v) => seen.Add($"paid {p} {c} {v}");
        host.RunFrames(2);
        Assert.Empty(seen);
        // The same callback with a listener in place gets through after one frame, even with an
        // empty message.
        net.Call(0, r => r.onFullLoadFail(""));
        host.RunFrames(1);
        var bridge = AdsAdmobMyBridge.Instance!;
        // Only the first text has three parts and a number in front; the others have two parts,
        // four parts or a letter as the number. No frame runs before the check, so these calls
        // have to report directly.
        bridge.iOSCBFullPaid("2;USD;15000");
        bridge.iOSCBFullPaid("2;USD");
        bridge.iOSCBFullPaid("2;USD;1;x");
        bridge.iOSCBFullPaid("x;USD;5");
        Assert.Equal(new[] { "fail ", "paid 2 USD 15000" }, seen);
    }
}

public sealed class AdThreadTests
{
    [Fact]
    public void Events_raised_on_the_network_thread_reach_the_caller_on_the_main_thread()
    {
        using var kit = new AdsKit(new Inkblade.Game.Ads.SimAdSettings { auto_close_seconds = 0.5f });
        int main = Environment.CurrentManagedThreadId;
        // A set, so however many callbacks come, it holds one entry as long as they all share a
        // thread.
        var threads = new HashSet<int>();
        kit.Start();
        Assert.True(kit.Ads.showFull(false, 5, false, false, "play_game", false, true, _ => threads.Add(Environment.CurrentManagedThreadId)));
        Assert.True(kit.RunUntil(() => threads.Count > 0 && !kit.Panel.IsOpen, 5f));
        // One more second after the panel has closed, so a callback that comes late, on whatever
        // thread, is caught too.
        kit.Host.RunSeconds(1f);
        Assert.Equal(new[] { main }, threads);
    }
}
