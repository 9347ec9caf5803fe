/*
 * Drives the game's start through its awkward cases: remote configuration that fails or never
 * arrives, ads that leave the clock stopped, and a splash that exists before the rest of the game.
 * The tests run a headless game frame by frame, set SDKManager's state by hand where a real ad
 * would have done so, and check that play can go on. Time scale is shared by the whole runtime, so
 * a value left at zero would freeze the game.
 */
using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Inkblade.Game.Platform;
using Inkblade.Tests.Match;

namespace Inkblade.Tests.Services;

public sealed class GameStartupTests
{
    /// <summary>
    /// Each row gives a label for failure messages, the fetch result and whether the fetched value
    /// should be applied. Success alone applies it; a fetch still pending counts as not applied.
    /// </summary>
    public static IEnumerable<object?[]> Outcomes() => new[]
    {
        new object?[] { "success", new RemoteFetchResult(RemoteFetchStatus.Success), true },
        new object?[] { "throttled", new RemoteFetchResult(RemoteFetchStatus.Failure, RemoteFetchFailure.Throttled, ThrottledEndTime: 99), false },
        new object?[] { "error", new RemoteFetchResult(RemoteFetchStatus.Failure, RemoteFetchFailure.Error, Faulted: true), false },
        new object?[] { "pending", new RemoteFetchResult(RemoteFetchStatus.Pending), false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_game_reaches_the_lobby_whatever_the_configuration_fetch_gives(string why, RemoteFetchResult outcome, bool applied)
    {
        int heard = 0;
        using var g = new MatchGame(rt =>
        {
            // Subscribed before the game is built, so a callback during start-up is not missed.
            FIRhelper.CBGetconfig += () => heard++;
            // The stored 40 differs from the fetched 75, so the final value tells which one won.
            // The fetched key carries a cf_ prefix that the stored key lacks.
            rt.GetSystem<PreferenceStore>().SetInt("round_time_pvp", 40);
        }, remoteConfig: rt =>
        {
            var config = new LocalRemoteConfig(rt) { Outcome = outcome };
            config.SetValue("cf_round_time_pvp", "75");
            return config;
        });
        g.ToLobby();
        // Start-up has to report itself finished for failed and pending fetches too, within two
        // more seconds of game time.
        Assert.True(FIRhelper.Instance!.statusInitFir == 1 || g.RunUntil(() => FIRhelper.Instance!.statusInitFir == 1, 2f), why);
        g.Host.RunFrames(5);
        // Listeners are called once after a successful fetch and not at all otherwise.
        Assert.Equal(applied ? 1 : 0, heard);
        Assert.Equal(applied ? 75 : 40, g.Prefs.GetInt("round_time_pvp"));
        // the match starts either way: the round time is the stored one or the fetched one
        g.PlayLevel(1);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 15f), why);
    }

    [Fact]
    public void A_first_ad_that_shows_by_itself_during_the_wait_second_gives_the_clock_back()
    {
        using var g = new MatchGame();
        g.ToLobby();
        var sdk = SDKManager.Instance!;
        // the wait has found an interstitial: overlay up, clock stopped, one second to go
        sdk.stateShowFirstAds = 1;
        sdk.PopupShowFirstAds!.SetActive(true);
        g.Runtime.Time.TimeScale = 0;
        sdk.onFirstAdShow();
        // Half a second longer than the wait, so a wait that was still running would have acted by
        // now and spoiled the checks below.
        g.Host.RunSeconds(1.5f);
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
        Assert.False(sdk.PopupShowFirstAds.ActiveSelf);
        Assert.Equal(0, sdk.stateShowFirstAds);
    }

    [Fact]
    public void A_clock_an_app_open_ad_left_stopped_restarts_at_a_touch_after_200_frames()
    {
        using var g = new MatchGame();
        g.ToLobby();
        var sdk = SDKManager.Instance!;
        sdk.flagTimeScale = 1;
        g.Runtime.Time.TimeScale = 0;
        g.Host.RunFrames(150);
        // About 150 frames have passed, short of 200, so this touch must not restart the clock.
        g.Host.Input.MouseButtonDown(0);
        g.Host.RunFrames(2);
        Assert.Equal(0f, g.Runtime.Time.TimeScale); // not yet: the ad may still be up
        // The button has to come up before the next press can count as a new touch.
        g.Host.Input.MouseButtonUp(0);
        g.Host.RunFrames(60);
        // By now 150 + 2 + 60 = 212 frames have passed, so this touch is over the limit and
        // restarts the clock.
        g.Host.Input.MouseButtonDown(0);
        g.Host.RunFrames(1);
        g.Host.Input.MouseButtonUp(0);
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
        Assert.Equal(0, sdk.flagTimeScale);
    }

    [Fact]
    public void The_splash_can_go_up_alone_in_the_first_frame_and_the_game_be_built_behind_it()
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        // the splash runs before there is a world: the runtime's own settings, which the desktop's world then takes
        GameSettings.Install(host.Runtime, new GameSettings());
        host.Runtime.GetSystem<PreferenceStore>().SetInt("mem_status_play", 1);
        // Created by hand, without the game's build, so for one frame the splash runs with none of
        // the other game objects present.
        var sdk = new GameObject(host.Runtime, "SDKManager").AddComponent<SDKManager>();
        host.RunFrames(1);
        Assert.True(sdk.IsSplashShowing);
        Inkblade.Game.GameBootstrap.Build(host.Runtime, Inkblade.Game.OutsideWorld.ForDesktop(host.Runtime));
        // The build must take over the splash object that is already there; a second one would
        // start the splash again.
        Assert.Same(sdk, SDKManager.Instance);
        host.RunFrames(2);
        // the start steps that need the others ran once they were there
        Assert.Contains(LocalEventLog.Current.Recent(), e => e.Kind == "attribution" && e.Name == "Retention");
        // These log entries prove that start steps skipped in the lone first frame were made up
        // for after the build.
        Assert.Contains(LocalEventLog.Current.Recent(), e => e.Name == "level_001_endother");
        var menu = Battle.UIManager.Instance!.screens[0];
        // The splash has to give way to the first screen within four seconds, even though it
        // started before that screen existed.
        Assert.True(host.RunUntil(() => menu.GameObject.ActiveSelf, 4f));
    }
}
