/*
 * Checks the fight camera's following, placement, shake and zoom on a headless host. Each test
 * builds a Rig, which holds the host, a target object and the camera, then gives the camera a
 * command, advances frames or seconds and compares its position and orthographic size. The resting
 * values that recur are an offset of (0, 1) from the target and a size of 5. Shake is read from
 * the view's own offset, apart from the camera's position.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Fighters;

public class CameraControllerTests
{
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Transform Target;
        public readonly CameraController Camera;

        /// <summary>
        /// The target object exists in either case; without a PlayerManager on it the camera has no
        /// player to find. The player is made before the camera, and one frame is run so that tests
        /// start from a camera already set up.
        /// </summary>
        public Rig(int width = 1280, int height = 720, bool withPlayer = true)
        {
            Host = new HeadlessHost(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
            var player = new GameObject(Host.Runtime, "player");
            if (withPlayer) player.AddComponent<PlayerManager>();
            Target = player.Transform;
            Camera = new GameObject(Host.Runtime, "CameraController").AddComponent<CameraController>();
            Host.RunFrames(1);
        }

        public Vector2 Position => Camera.Transform.Position;
        public float Size => Camera.cameraMain.OrthographicSize;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Compares by distance, because a smoothed follow approaches its goal and need not land on it
    /// exactly.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    [Fact]
    public void Follows_a_moving_target_behind_it_then_settles_on_it_plus_the_offset()
    {
        using var rig = new Rig();
        Assert.Same(CameraController.Instance, rig.Camera);
        Assert.Same(rig.Camera.cameraMain, Camera2D.Main);
        Assert.Equal(new Vector2(0, 1), rig.Position);
        Assert.Equal(5f, rig.Size);

        // run right at 6 units a second for a second
        for (int i = 0; i < 60; i++)
        {
            rig.Target.Position += new Vector2(0.1f, 0f);
            rig.Host.RunFrames(1);
            // The lag is still building up during the first 20 frames, so the bounds apply from
            // then on. The lower bound proves the camera trails the target, the upper one that it
            // keeps up.
            if (i < 20) continue;
            float lag = rig.Target.Position.X - rig.Position.X;
            Assert.InRange(lag, 0.2f, 1f);
            Assert.Equal(1f, rig.Position.Y, 3);
        }
        rig.Host.RunSeconds(0.5f);
        Near(rig.Target.Position + new Vector2(0, 1), rig.Position, 0.01f);
    }

    [Fact]
    public void With_following_off_the_camera_stays_and_glides_back_when_it_comes_on()
    {
        using var rig = new Rig();
        rig.Camera.SetStatusFollow(false);
        rig.Target.Position = new Vector2(12f, -3f);
        rig.Host.RunSeconds(1f);
        Assert.Equal(new Vector2(0, 1), rig.Position);

        rig.Camera.SetStatusFollow(true);
        rig.Host.RunSeconds(0.1f);
        // The goal is (12, -2), the target plus the offset. Being strictly on the way after 0.1 s
        // rules out both a jump to the goal and a camera that stays put.
        Assert.InRange(rig.Position.X, 2f, 11f);
        rig.Host.RunSeconds(0.4f);
        Near(new Vector2(12f, -2f), rig.Position, 0.05f);
    }

    [Fact]
    public void Without_a_player_nothing_is_followed_until_a_target_is_set()
    {
        using var rig = new Rig(withPlayer: false);
        rig.Host.RunFrames(10);
        Assert.Null(rig.Camera.TargetFollow);
        Assert.Equal(new Vector2(0, 1), rig.Position);

        // The target moves before it is handed over, so the camera has to travel from its resting
        // place to (-4, 1).
        rig.Target.Position = new Vector2(-4f, 0f);
        rig.Camera.SetTargetFollow(rig.Target);
        rig.Host.RunSeconds(1f);
        Near(new Vector2(-4f, 1f), rig.Position, 0.01f);

        // a target that is gone leaves the camera where it was
        GameObject.DestroyImmediate(rig.Target.GameObject);
        rig.Host.RunFrames(5);
        Near(new Vector2(-4f, 1f), rig.Position, 0.01f);
    }

    /// <summary>
    /// An offset's z is replaced by -500 whatever is passed in. CamOnStart adds the custom offset
    /// once, (10, 5) + (3, 2) = (13, 7), and puts the default back, so the same call then gives
    /// (10, 6). CameraOnMain differs: it places with the default at once, (-2, 0) + (0, 1) = (-2,
    /// 1), and drops the custom offset unused. The sizes are 5.5 and 5.
    /// </summary>
    [Fact]
    public void Placements_use_the_offset_in_force_once_and_then_the_default()
    {
        using var rig = new Rig();
        rig.Camera.SetStatusFollow(false);

        rig.Camera.SetOffset(new Vector3(3f, 2f, 40f));
        Assert.Equal(new Vector3(3f, 2f, -500f), rig.Camera.offset);
        rig.Camera.CamOnStart(new Vector2(10f, 5f));
        Assert.Equal(new Vector2(13f, 7f), rig.Position);
        Assert.Equal(5.5f, rig.Size);
        Assert.Equal(new Vector3(0f, 1f, -500f), rig.Camera.offset);

        rig.Camera.CamOnStart(new Vector2(10f, 5f));
        Assert.Equal(new Vector2(10f, 6f), rig.Position);

        rig.Camera.SetOffset(new Vector3(3f, 2f, 0f));
        rig.Camera.CameraOnMain(new Vector2(-2f, 0f));
        Assert.Equal(new Vector2(-2f, 1f), rig.Position);
        Assert.Equal(5f, rig.Size);
        Assert.Equal(new Vector3(0f, 1f, -500f), rig.Camera.offset);
    }

    [Fact]
    public void A_shake_moves_only_the_view_and_a_second_one_cuts_the_first_off()
    {
        using var rig = new Rig();
        var cam = rig.Camera.cameraMain;
        rig.Camera.ShakeCamera(0.5f, 1f, 10, 90, true);
        rig.Host.RunFrames(3);
        Assert.True(rig.Camera.IsShaking);
        Assert.NotEqual(Vector2.Zero, cam.Offset);
        Assert.Equal(new Vector2(0, 1), rig.Position); // the follow never sees the shake

        rig.Camera.ShakeCamera(0.25f, 0.5f, 5, 90, true);
        // The old shake is cleared inside the call itself, before another frame runs.
        Assert.Equal(Vector2.Zero, cam.Offset);
        rig.Host.RunFrames(2);
        // The bound is the second shake's strength of 0.5 plus a little for rounding; the first
        // one's strength was 1.
        Assert.InRange(cam.Offset.Length(), 0f, 0.5001f);

        // the second shake's end is the end: the cut-off first one does not come back
        rig.Host.RunSeconds(0.3f);
        // About 0.38 s have passed since the first shake began, so it would still be running had
        // it survived. The next 0.3 s carry the check past its 0.5 s end.
        Assert.False(rig.Camera.IsShaking);
        Assert.Equal(Vector2.Zero, cam.Offset);
        rig.Host.RunSeconds(0.3f);
        Assert.Equal(Vector2.Zero, cam.Offset);
        Assert.Equal(rig.Position, cam.ViewCenter);
    }

    /// <summary>
    /// The size is half the view's height, so the fit is the larger of boxY / 2 and boxX / 2 /
    /// aspect. On a 1000 × 500 screen the aspect is 2: a 20 × 8 box gives max(4, 5) = 5, and a 16 ×
    /// 10 box gives max(5, 4) = 5.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 20f, 8f, 5f)]   // box wider than the screen: fit its width
    [InlineData(1000, 500, 16f, 10f, 5f)]  // box taller: fit its height
    [InlineData(1000, 500, 40f, 8f, 10f)]
    [InlineData(1280, 720, 16f, 9f, 4.5f)] // same aspect: either way
    public void Fitting_a_box_zooms_to_the_size_that_shows_all_of_it(int w, int h, float boxX, float boxY, float expected)
    {
        using var rig = new Rig(w, h);
        rig.Camera.SetOrthoCameraSize(new Vector2(boxX, boxY), 1.5f);
        rig.Host.RunSeconds(0.5f);
        float mid = rig.Size;
        // Part of the way through the 1.5 s zoom the size must lie between the start of 5 and the
        // goal, without overshoot. The slack lets the cases pass whose goal is 5 as well.
        Assert.True(mid > MathF.Min(5f, expected) - 1e-4f && mid < MathF.Max(5f, expected) + 1e-4f);
        rig.Host.RunSeconds(1.1f);
        Assert.Equal(expected, rig.Size, 4);
        // and the whole box is in view
        var view = rig.Camera.cameraMain.ViewRect();
        Assert.True(view.Width >= boxX - 1e-3f && view.Height >= boxY - 1e-3f);
    }

    [Fact]
    public void A_new_size_change_or_a_placement_stops_the_running_zoom_where_it_is()
    {
        using var rig = new Rig();
        rig.Camera.SetOrthoSize(2f, 1f);
        rig.Host.RunSeconds(0.5f);
        // The first zoom has half a second left here. The following second outlasts both, so a
        // size of 8 shows the first no longer writes.
        rig.Camera.SetOrthoSize(8f, 0.5f);
        rig.Host.RunSeconds(1f);
        Assert.Equal(8f, rig.Size, 4);

        rig.Camera.CamOnWin();
        rig.Host.RunSeconds(0.2f);
        Assert.InRange(rig.Size, 2.6f, 8f);
        // Placing the camera sets 5.5 at once; a second later the value is unchanged, so the zoom
        // begun by CamOnWin has stopped for good.
        rig.Camera.CamOnStart(Vector2.Zero);
        rig.Host.RunSeconds(1f);
        Assert.Equal(5.5f, rig.Size);

        // A box with a zero or NaN side is ignored and leaves the size as it was.
        rig.Camera.SetOrthoCameraSize(new Vector2(0f, 8f), 1f);
        rig.Camera.SetOrthoCameraSize(new Vector2(10f, float.NaN), 1f);
        rig.Host.RunSeconds(1f);
        Assert.Equal(5.5f, rig.Size);
    }
}
