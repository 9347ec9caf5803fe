/*
 * Runs the game in a HeadlessHost, without a window, as the desktop program would start it, and
 * checks the parts around a run. Two tests build the game through GameBootstrap, either splash
 * first or all at once, and then advance simulated time until the lobby menu shows. The other two
 * need no host: they feed FrameStats and DesktopOptions directly. The runs set DataDir to null and
 * depend on singletons such as GameManager.Instance, so the build must come before those are read.
 */
using Battle;
using dedezo.sdk;
using Inkblade.Desktop;
using Inkblade.Engine;
using Inkblade.Game;

namespace Inkblade.Tests.Desktop;

public class WindowRunTests
{
    // The window draws the splash before the rest of the game exists, then builds the rest in one long frame.
    [Fact]
    public void The_splash_shows_before_the_game_is_built_and_the_lobby_follows_when_it_ends()
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = null });
        GameBootstrap.BuildSplash(host.Runtime);
        host.RunFrames(1);
        Assert.True(SDKManager.Instance!.IsSplashShowing);
        Assert.False(GameManager.HasInstance);

        host.Step(0.5f); // as long as building takes in the window
        var gm = GameBootstrap.BuildBehindSplash(host.Runtime, Inkblade.Game.OutsideWorld.ForDesktop(host.Runtime));
        var menu = UIManager.Instance!.GetScreen<MenuScreen>()!;
        // With the 0.5 s step this makes 2.8 s of stepped time, and the splash must still cover
        // the lobby; it then has 1 s more to end.
        host.RunSeconds(2.3f);
        Assert.True(SDKManager.Instance.IsSplashShowing);
        Assert.False(menu.GameObject.ActiveInHierarchy);
        Assert.True(host.RunUntil(() => menu.GameObject.ActiveInHierarchy, 1f), "the lobby when the splash ends");
        Assert.False(SDKManager.Instance.IsSplashShowing);
        Assert.Equal(GAMESTATE.STOP, gm.currentState);
    }

    [Fact]
    public void Auto_play_plays_matches_in_a_row_back_through_the_lobby()
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = null });
        GameBootstrap.Build(host.Runtime, Inkblade.Game.OutsideWorld.ForDesktop(host.Runtime));
        var auto = new GameObject(host.Runtime, "AutoPlay").AddComponent<AutoPlay>();
        auto.matches = 2;
        var milestones = new List<int>();
        bool done = false;
        auto.onMilestone = milestones.Add;
        auto.onDone = () => done = true;
        // The limit is 900 s of host time. The message is put together after RunUntil returns, so
        // a failure lists the milestones reached by then.
        Assert.True(host.RunUntil(() => done, 900f), $"milestones so far: {string.Join(",", milestones)}");
        // Two matches give three milestones, since 0 is reported as well.
        Assert.Equal(new[] { 0, 1, 2 }, milestones);
        Assert.True(UIManager.Instance!.GetScreen<MenuScreen>()!.GameObject.ActiveInHierarchy);
        Assert.Equal(GAMESTATE.STOP, GameManager.Instance!.currentState);
    }

    [Theory]
    [InlineData(new double[] { 16.7, 16.7, 16.6, 16.8 }, 0.99, 16.8)]
    [InlineData(new double[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 40 }, 0.9, 10.1)] // the top of 10 ms's bin
    [InlineData(new double[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 40 }, 0.99, 40)]
    [InlineData(new double[] { 5, 250 }, 1.0, 250)] // past the last bin: the worst frame itself
    [InlineData(new double[0], 0.99, 0)]
    public void Frame_stats_give_the_time_that_a_share_of_frames_stay_within(double[] frames, double share, double ms)
    {
        var s = new FrameStats();
        foreach (var f in frames) s.Add(f);
        // With nine frames of 10 ms and one of 40 ms, a share of 0.9 is met by the nine, while
        // 0.99 needs the tenth and gives 40.
        Assert.Equal(ms, s.Percentile(share), 3);
        Assert.Equal(frames.Length, s.Count);
    }

    /// <summary>
    /// Assert.Throws accepts exactly ArgumentException and no subclass, so a bad number such as
    /// "fast" must not surface as a FormatException.
    /// </summary>
    [Theory]
    [InlineData("--matches", "3")]              // without --play
    [InlineData("--play", "vs5", "--matches", "0")]
    [InlineData("--play", "vs5", "--speed", "0.5")]
    [InlineData("--play", "vs5", "--speed", "fast")]
    public void Development_options_refuse_what_they_cannot_do(params string[] args) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
}
