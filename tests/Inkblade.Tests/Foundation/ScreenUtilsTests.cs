/*
 * Checks the screen fitting for safe areas, sprite switching by ImageChange, the frame rate
 * read-out and the read-only dictionary. Most tests build their own HeadlessHost, add the
 * component under test to a new object, run frames or seconds of game time, and compare the
 * resulting rectangle, colour or text. The two safe-area tests set the static ScreenArea.Current
 * before the component is added, and each theory row sets it anew. The sprite tests share one list
 * of four sprites and tell which is shown by its colour.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Platform;

namespace Inkblade.Tests.Foundation;

public class ScreenUtilsTests
{
    sealed class FakeScreen : IScreenArea
    {
        public int Width { get; init; }
        public int Height { get; init; }
        public Rect SafeArea { get; init; }
    }

    /// <summary>
    /// Each edge is divided by the screen's size on its own axis. For the first row x is 100 / 2000
    /// = 0.05 and the width 1800 / 2000 = 0.9; for the third y is 50 / 1000 = 0.05 and the height
    /// 900 / 1000 = 0.9.
    /// </summary>
    public static TheoryData<float, float, float, float, bool, float, float, float, float> SafeAreas => new()
    {
        // safe area on a 2000 x 1000 screen, full base, expected viewport
        { 100, 0, 1800, 1000, true, 0.05f, 0f, 0.9f, 1f },
        { 0, 0, 2000, 1000, true, 0f, 0f, 1f, 1f },
        { 0, 50, 2000, 900, true, 0f, 0.05f, 1f, 0.9f },
        // over the camera's own viewport (the full one here, unless it was set before)
        { 100, 0, 1800, 1000, false, 0.05f, 0f, 0.9f, 1f },
    };

    /// <summary>
    /// SafeSize is read before any frame runs, so the fractions are computed on demand; RectSize
    /// takes them over only with the first frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(SafeAreas))]
    public void The_safe_viewport_is_the_safe_area_as_fractions_of_the_screen(
        float sx, float sy, float sw, float sh, bool fullBase, float x, float y, float w, float h)
    {
        using var host = new HeadlessHost();
        ScreenArea.Current = new FakeScreen { Width = 2000, Height = 1000, SafeArea = new Rect(sx, sy, sw, sh) };
        var cam = new GameObject(host.Runtime, "camera").AddComponent<CameraPropertyOverrider>();
        cam.useFullSize = fullBase;
        var r = cam.SafeSize;
        Assert.Equal(x, r.X, 4);
        Assert.Equal(y, r.Y, 4);
        Assert.Equal(w, r.Width, 4);
        Assert.Equal(h, r.Height, 4);
        host.RunFrames(1);
        Assert.Equal(r, cam.RectSize); // the first frame applies it

        // Switching the flag off restores the base rectangle. With the full base that is the whole
        // screen, but without it the base is the camera's own viewport, which the first frame has
        // already narrowed to r, so r stays.
        cam.isSafeAreaCamera = false;
        cam.UpdateCameraProperty();
        Assert.Equal(fullBase ? new Rect(0, 0, 1, 1) : r, cam.RectSize);
    }

    /// <summary>
    /// The left anchor comes from the strip on the right: screen width minus the safe area's right
    /// edge, as a fraction. Row one gives (2000 - (100 + 1800)) / 2000 = 0.05, row three (2000 -
    /// (300 + 1700)) / 2000 = 0, even though 300 pixels are lost on the left.
    /// </summary>
    [Theory]
    [InlineData(100f, 1800f, true, 0.05f)]
    [InlineData(0f, 2000f, true, 0f)]
    [InlineData(300f, 1700f, true, 0f)]   // a margin on the left only leaves the right edge where it is
    [InlineData(100f, 1800f, false, 0.25f)] // switched off: the designers' anchor stays
    public void A_safe_canvas_keeps_a_left_margin_as_wide_as_the_unsafe_strip_on_the_right(float sx, float sw, bool safe, float anchorX)
    {
        using var host = new HeadlessHost();
        ScreenArea.Current = new FakeScreen { Width = 2000, Height = 1000, SafeArea = new Rect(sx, 0, sw, 1000) };
        var canvas = UiFactory.CreateCanvas(host.Runtime, "canvas");
        var rect = UiFactory.CreateRect(canvas.Transform, "safe");
        // Both parts of the anchor start away from zero, so an untouched anchor can be told from
        // one that was set. A safe canvas also has its bottom anchor pulled from 0.1 to 0.
        rect.AnchorMin = new Vector2(0.25f, 0.1f);
        var o = rect.GameObject.AddComponent<CanvasPropertyOverrider>();
        o.isSafeCanvas = safe;
        host.RunFrames(1);
        Assert.Equal(anchorX, rect.AnchorMin.X, 5);
        Assert.Equal(safe ? 0f : 0.1f, rect.AnchorMin.Y);
        Assert.Equal(new Rect(0, 0, 0, 0), o.offset);
    }

    /// <summary>
    /// The red part rises by 0.1 for each index, so a drawer's colour names the sprite shown: index
    /// 0 is 0.1 and index 3 is 0.4.
    /// </summary>
    static readonly UiSprite[] Four =
    {
        UiSprite.Solid("s0", new Color(0.1f, 0, 0)), UiSprite.Solid("s1", new Color(0.2f, 0, 0)),
        UiSprite.Solid("s2", new Color(0.3f, 0, 0)), UiSprite.Solid("s3", new Color(0.4f, 0, 0)),
    };

    /// <summary>
    /// The drawer sits on the same object as the ImageChange, and a test reads its colour to see
    /// the effect of a change. Until a sprite is chosen the drawer is white.
    /// </summary>
    static (ImageChange change, ShapeRenderer drawer) NewImageChange(HeadlessHost host)
    {
        var go = new GameObject(host.Runtime, "blinker");
        var drawer = go.AddComponent<ShapeRenderer>();
        var change = go.AddComponent<ImageChange>();
        change.listSprite = Four;
        return (change, drawer);
    }

    /// <summary>
    /// Index 7 is clamped to 3, the last of four, and the callback receives the clamped index, not
    /// the one asked for. That is why the reports read 3, 1.
    /// </summary>
    [Fact]
    public void ChangeImage_past_the_end_shows_the_last_sprite_and_reports_it()
    {
        using var host = new HeadlessHost();
        var (change, drawer) = NewImageChange(host);
        var reported = new List<int>();
        change.changeCallBack = reported.Add;
        change.ChangeImage(7);
        Assert.Equal(new Color(0.4f, 0, 0), drawer.Color);
        change.ChangeImage(1);
        Assert.Equal(new Color(0.2f, 0, 0), drawer.Color);
        Assert.Equal(new[] { 3, 1 }, reported);
    }

    /// <summary>
    /// Fade shows sprite 1 within the call, and half a second later the blink has reached sprite 0.
    /// The further second after StopFade gives a blink that was still running time to change the
    /// colour.
    /// </summary>
    [Fact]
    public void A_blink_stopped_half_a_second_in_is_left_on_sprite_zero()
    {
        using var host = new HeadlessHost();
        var (change, drawer) = NewImageChange(host);
        change.Fade();
        Assert.Equal(new Color(0.2f, 0, 0), drawer.Color);
        host.RunSeconds(0.5f);
        Assert.Equal(new Color(0.1f, 0, 0), drawer.Color);
        change.StopFade();
        host.RunSeconds(1f);
        Assert.Equal(new Color(0.1f, 0, 0), drawer.Color);
    }

    /// <summary>
    /// Unlike ChangeImage, this form does not clamp: both a null entry and an index past the end
    /// disable the image. A later valid index enables it again, and the second argument decides
    /// whether the rectangle takes the sprite's native size, here 40 by 30.
    /// </summary>
    [Fact]
    public void The_interface_form_hides_the_image_for_an_empty_sprite_and_can_take_the_sprites_size()
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas(host.Runtime, "canvas");
        var image = UiFactory.CreateImage(canvas.Transform, "icon", Color.White);
        var change = image.GameObject.AddComponent<ImageChange>();
        var sized = UiSprite.Circle("dot", Color.White).WithNativeSize(new Vector2(40, 30));
        change.listSprite = new UiSprite?[] { null, sized };
        change.ChangeImageUI(0, false);
        Assert.False(image.Enabled);
        change.ChangeImageUI(1, true);
        Assert.True(image.Enabled);
        Assert.Same(sized, image.Sprite);
        Assert.Equal(new Vector2(40, 30), image.RectTransform.SizeDelta);
        change.ChangeImageUI(5, false); // no such sprite: hidden, no failure
        Assert.False(image.Enabled);
    }

    /// <summary>
    /// The three objects form a chain, each with the same sprite list. The grandchild could
    /// therefore show sprite 2 as well, and its staying white proves that the call goes down one
    /// level only.
    /// </summary>
    [Fact]
    public void ChangeAll_and_SetColorAll_reach_the_object_and_its_direct_children()
    {
        using var host = new HeadlessHost();
        var (parent, parentDrawer) = NewImageChange(host);
        var (child, childDrawer) = NewImageChange(host);
        child.Transform.SetParent(parent.Transform, false);
        var (grandchild, grandDrawer) = NewImageChange(host);
        grandchild.Transform.SetParent(child.Transform, false);
        parent.ChangeAll(2, false);
        Assert.Equal(new Color(0.3f, 0, 0), parentDrawer.Color);
        Assert.Equal(new Color(0.3f, 0, 0), childDrawer.Color);
        Assert.Equal(Color.White, grandDrawer.Color);
        parent.SetColorAll(new Color(0, 1, 0));
        Assert.Equal(new Color(0, 1, 0), childDrawer.Color);
        // Resets the parent's drawer to white, which undoes the green set just before.
        parent.SetDefautColor();
        Assert.Equal(Color.White, parentDrawer.Color);
    }

    /// <summary>
    /// 300 frames of 1/60 s are five seconds, enough for the reading to settle. One frame is 1000 /
    /// 60 = 16.67 ms, shown with one decimal as 16.7.
    /// </summary>
    [Fact]
    public void The_frame_rate_read_out_settles_on_a_steady_frame_time()
    {
        using var host = new HeadlessHost();
        var fps = new GameObject(host.Runtime, "fps").AddComponent<FPSController>();
        host.RunFrames(300);
        Assert.Equal("16.7 ms (60 fps)", fps.Text);
        Assert.Equal(1f / 60f, fps.deltaTime, 5);
    }

    /// <summary>
    /// The view wraps the dictionary and does not copy it, so "b", added after the view was made,
    /// is visible through it.
    /// </summary>
    [Fact]
    public void A_read_only_dictionary_shows_later_changes_and_refuses_every_write()
    {
        var inner = new Dictionary<string, int> { ["a"] = 1 };
        var view = new ReadOnlyDictionary<string, int>(inner);
        inner["b"] = 2;
        Assert.Equal(2, view.Count);
        Assert.Equal(2, view["b"]);
        Assert.True(view.TryGetValue("a", out var a) && a == 1);
        Assert.Contains(new KeyValuePair<string, int>("b", 2), view);
        Assert.True(view.IsReadOnly);
        // The keys are sorted first because a dictionary promises no order.
        Assert.Equal(new[] { "a", "b" }, view.Keys.OrderBy(k => k));

        // The writes are wrapped in delegates so that each one throws inside its own
        // Assert.Throws. The final count of 2 shows that Clear and the adds did not reach the
        // inner dictionary.
        var writes = new Action[]
        {
            () => view.Add("c", 3), () => view.Add(new KeyValuePair<string, int>("c", 3)), () => view.Remove("a"),
            () => view.Remove(new KeyValuePair<string, int>("a", 1)), () => view["a"] = 5, () => view.Clear(),
        };
        foreach (var write in writes)
            Assert.Equal("This dictionary is read-only", Assert.Throws<NotSupportedException>(write).Message);
        Assert.Equal(2, inner.Count);
    }
}
