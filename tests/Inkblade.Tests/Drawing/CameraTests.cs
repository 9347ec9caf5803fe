/*
 * Checks Camera2D: the mapping between world and screen, and the motions that play over time,
 * which are shake, zoom, follow and bounds. Each test makes its own host and one camera, changes
 * the camera's settings, then steps frames and reads the result back. A frame is 1/60 s, so frame
 * counts in the tests stand for times, such as 30 frames for 0.5 s. Shake moves only Offset, while
 * follow and bounds move the transform, and the view centre is the sum of the two.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Tests.Drawing;

public class CameraTests
{
    /// <summary>
    /// OrthographicSize is half the height of the view in world units, so the default of 5 shows 10
    /// units from bottom to top.
    /// </summary>
    static Camera2D MakeCamera(HeadlessHost host, Vector2 position, float size = 5f)
    {
        var go = new GameObject(host.Runtime, "camera");
        go.Transform.Position = position;
        var cam = go.AddComponent<Camera2D>();
        cam.OrthographicSize = size;
        return cam;
    }

    /// <summary>
    /// The rows vary size, camera position and aspect, the last one being taller than wide, so a
    /// mix-up of width and height would show.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f, 1280, 720, 3.2f, -1.7f)]
    [InlineData(2.6f, 14f, -3f, 1280, 720, 15.5f, -2.2f)]
    [InlineData(8f, -40f, 12f, 800, 1200, -47f, 19.9f)]
    public void World_to_screen_and_back_is_the_same_point(float size, float cx, float cy, int w, int h, float px, float py)
    {
        using var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = w, ScreenHeight = h });
        var cam = MakeCamera(host, new Vector2(cx, cy), size);
        var world = new Vector2(px, py);
        var screen = cam.WorldToScreen(world, w, h);
        var back = cam.ScreenToWorld(screen, w, h);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        // y grows downwards on the screen: a point above the camera is above the middle of the screen
        Assert.True(cam.WorldToScreen(new Vector2(cx, cy + 1), w, h).Y < h / 2f);
        Assert.Equal(new Vector2(w / 2f, h / 2f), cam.WorldToScreen(new Vector2(cx, cy), w, h));
    }

    [Fact]
    public void Screen_corners_are_the_corners_of_the_view_rect()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, new Vector2(3, 1), 4f);
        cam.Offset = new Vector2(0.5f, -0.25f);
        var view = cam.ViewRect(1280, 720);
        Assert.Equal(8f, view.Height, 4);
        Assert.Equal(8f * 1280 / 720, view.Width, 4);
        // The centre is position plus Offset: (3 + 0.5, 1 - 0.25).
        Assert.Equal(new Vector2(3.5f, 0.75f), view.Center);
        var topLeft = cam.ScreenToWorld(Vector2.Zero, 1280, 720);
        var bottomRight = cam.ScreenToWorld(new Vector2(1280, 720), 1280, 720);
        // The screen's top left maps to the smallest x but the largest y, because y turns over
        // between screen and world.
        Assert.Equal(view.X, topLeft.X, 4);
        Assert.Equal(view.YMax, topLeft.Y, 4);
        Assert.Equal(view.XMax, bottomRight.X, 4);
        Assert.Equal(view.Y, bottomRight.Y, 4);
        // the main camera answers without a window
        Assert.Same(cam, Camera2D.Main);
        Assert.Equal(view, cam.ViewRect());
    }

    [Fact]
    public void Shake_stays_within_its_strength_fades_and_ends_on_a_zero_offset()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, Vector2.Zero);
        // Lasts 0.5 s with a strength of 1 unit, so the 30 frames below cover the whole shake.
        cam.Shake(0.5f, 1f, 10, 90f, fadeOut: true);
        float maxEarly = 0, maxLate = 0;
        for (int i = 0; i < 30; i++)
        {
            host.RunFrames(1);
            float len = cam.Offset.Length();
            Assert.True(len <= 1.0001f, $"offset {cam.Offset} beyond the strength");
            // The first 10 frames are compared with the last 8. Single offsets may be small at any
            // time, so only the largest of each group tells whether the shake fades.
            if (i < 10) maxEarly = MathF.Max(maxEarly, len); else if (i >= 22) maxLate = MathF.Max(maxLate, len);
        }
        Assert.True(maxEarly > 0.3f);
        Assert.True(maxLate < maxEarly);
        // Two more frames carry the clock clearly past 0.5 s, whatever the rounding of the summed
        // frame times.
        host.RunFrames(2);
        Assert.Equal(Vector2.Zero, cam.Offset);
        Assert.False(cam.IsShaking);
        Assert.Equal(Vector2.Zero, cam.ViewCenter);
    }

    [Fact]
    public void A_new_shake_cuts_the_running_one_off_and_starts_from_the_centre()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, new Vector2(2, 2));
        int completes = 0;
        var first = cam.Shake(1f, 2f).OnComplete(() => completes++);
        host.RunFrames(5);
        Assert.NotEqual(Vector2.Zero, cam.Offset);
        cam.Shake(0.25f, 0.5f, 5);
        // Checked before any frame runs: starting the second shake must itself drop the offset
        // left by the first, or that offset would stay in the view as a jump.
        Assert.Equal(Vector2.Zero, cam.Offset);
        Assert.False(first.IsActive);
        host.RunFrames(5);
        Assert.True(cam.Offset.Length() <= 0.5001f);
        host.RunSeconds(0.5f);
        Assert.Equal(Vector2.Zero, cam.Offset);
        // The first shake was cut off and did not finish, so its OnComplete must stay silent even
        // after its 1 s has gone by.
        Assert.Equal(0, completes);
        Assert.Equal(new Vector2(2, 2), cam.Transform.Position);
    }

    [Fact]
    public void Zoom_ends_on_its_size_and_a_new_zoom_takes_over_where_the_old_one_was()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, Vector2.Zero, 5f);
        var first = cam.ZoomTo(2.6f, 0.7f);
        // 20 frames are about 0.33 s of the 0.7 s zoom, so the size is caught on its way.
        host.RunFrames(20);
        float mid = cam.OrthographicSize;
        Assert.InRange(mid, 2.6f, 5f);
        cam.ZoomTo(8f, 0.5f, Ease.Linear);
        Assert.False(first.IsActive);
        // Exact equality: starting a zoom must not move the size before the next frame.
        Assert.Equal(mid, cam.OrthographicSize);
        host.RunSeconds(1f);
        Assert.Equal(8f, cam.OrthographicSize);
    }

    [Fact]
    public void Follow_glides_to_the_target_respects_the_dead_zone_and_stops_when_off()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, Vector2.Zero);
        var target = new GameObject(host.Runtime, "player").Transform;
        target.Position = new Vector2(10, 0);
        cam.FollowTarget = target;
        // The goal is target plus offset, here (10, 1).
        cam.FollowOffset = new Vector2(0, 1);
        host.RunFrames(3);
        Assert.InRange(cam.Transform.Position.X, 0.5f, 9.9f); // on its way, not there
        host.RunSeconds(1f);
        Assert.Equal(10f, cam.Transform.Position.X, 2);
        Assert.Equal(1f, cam.Transform.Position.Y, 2);

        cam.Following = false;
        target.Position = new Vector2(20, 0);
        host.RunSeconds(0.5f);
        Assert.Equal(10f, cam.Transform.Position.X, 2);

        cam.Following = true;
        cam.DeadZone = new Vector2(2, 2);
        // Puts the camera on the target at x = 20 at once, so the dead zone is tested from a known
        // place.
        cam.SnapToTarget();
        // 1.5 units away, less than the 2 that DeadZone allows on each side.
        target.Position = new Vector2(21.5f, 0);
        host.RunSeconds(0.5f);
        Assert.Equal(20f, cam.Transform.Position.X, 3); // still inside the dead zone
        target.Position = new Vector2(25f, 0);
        host.RunSeconds(1f);
        // 25 - 2 = 23: the camera moves only until the target is back on the edge.
        Assert.Equal(23f, cam.Transform.Position.X, 2); // stops at the dead zone's edge
    }

    [Fact]
    public void Bounds_keep_the_view_inside_and_centre_it_when_too_small()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, Vector2.Zero, 5f); // view 17.78 x 10
        cam.Bounds = new Rect(-20, -10, 40, 30);
        var target = new GameObject(host.Runtime, "player").Transform;
        // Far outside to the lower right, so both axes are held: the centre ends near (11.11, -5),
        // half a view in from x = 20 and y = -10.
        target.Position = new Vector2(100, -100);
        cam.FollowTarget = target;
        host.RunSeconds(1f);
        var view = cam.ViewRect();
        Assert.Equal(20f, view.XMax, 3);
        Assert.Equal(-10f, view.Y, 3);

        // A view 17.78 wide cannot fit into 8 units, so x goes to the middle of the bounds, 4,
        // whatever the target does.
        cam.Bounds = new Rect(0, 0, 8, 40); // narrower than the view
        host.RunFrames(1);
        Assert.Equal(4f, cam.Transform.Position.X, 3);
    }
}
