using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Tests.Drawing;

namespace Inkblade.Tests.UI;

public class ScreenCoverTests
{
    // a world shape, a canvas with a marker under the veil, and a marker canvas above it: what of them is drawn
    sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly RecordingRenderer Rec = new();
        public readonly Transform Lower, Upper;

        public Scene()
        {
            Host = new HeadlessHost(new RuntimeOptions { Renderer = Rec });
            new GameObject(Host.Runtime, "camera").AddComponent<Camera2D>().OrthographicSize = 5f;
            var shape = new GameObject(Host.Runtime, "world").AddComponent<ShapeRenderer>();
            shape.Color = Color.Green;
            Lower = UiFactory.CreateCanvas(Host.Runtime, "Lower", 0).Transform;
            Upper = UiFactory.CreateCanvas(Host.Runtime, "Upper", 10).Transform;
            Marker(Lower, "under", Color.Red);
        }

        public static void Marker(Transform parent, string name, Color color) =>
            UiFactory.CreateImage(parent, name, color).RectTransform.Place(UiFactory.Center, Vector2.Zero, new Vector2(40, 40));

        // by hue alone: a group's fade changes only the alpha
        public bool Drew(Color color) => Rec.Calls.Any(c => c.Color.R == color.R && c.Color.G == color.G && c.Color.B == color.B);

        public void Dispose() => Host.Dispose();
    }

    static readonly Color Veil = new(0.1f, 0.1f, 0.1f);

    // An opaque element over the whole screen hides the world and everything drawn before it, so none of that is
    // drawn at all (the software rasteriser pays for every hidden pixel); anything short of that draws all.
    [Theory]
    [InlineData("opaque fill", true)]
    [InlineData("opaque sprite with a whole rectangle", true)]
    [InlineData("translucent fill", false)]
    [InlineData("a pixel short", false)]
    [InlineData("rounded panel", false)]
    [InlineData("half filled", false)]
    [InlineData("faded by its group", false)]
    [InlineData("under a clip", false)]
    public void An_opaque_element_over_the_whole_screen_hides_what_is_drawn_before_it(string veil, bool hides)
    {
        using var s = new Scene();
        var parent = s.Lower;
        if (veil == "under a clip")
        {
            var clip = UiFactory.CreateRect(s.Lower, "clip");
            clip.Stretch();
            clip.GameObject.AddComponent<RectMask>();
            parent = clip.Transform;
        }
        var img = UiFactory.CreateImage(parent, "veil", veil == "translucent fill" ? Veil.WithAlpha(0.9f) : Veil, veil switch
        {
            "opaque sprite with a whole rectangle" => UiSprite.Solid("solid", Color.White).With("dot", new UiLayer(UiShape.Circle, Color.Blue, UiLayer.Full)),
            "rounded panel" => UiSprite.RoundedRect("panel", Color.White, 0.2f),
            _ => null,
        });
        img.RectTransform.Stretch();
        if (veil == "a pixel short") img.RectTransform.OffsetMax = new Vector2(-1, 0);
        if (veil == "half filled") { img.Type = ImageType.Filled; img.FillAmount = 0.5f; }
        if (veil == "faded by its group") img.GameObject.AddComponent<CanvasGroup>().Alpha = 0.99f;
        Scene.Marker(img.Transform, "over", Color.Yellow);
        Scene.Marker(s.Upper, "above", Color.White);

        s.Host.RunFrames(2);

        Assert.Equal(!hides, s.Drew(Color.Green));
        Assert.Equal(!hides, s.Drew(Color.Red));
        Assert.True(s.Drew(Color.Yellow), "what lies on the veil is drawn");
        Assert.True(s.Drew(Color.White), "a canvas above is drawn");
        Assert.True(s.Drew(Veil));
    }

    [Fact]
    public void The_topmost_veil_hides_a_lower_one_and_going_away_shows_what_it_hid()
    {
        using var s = new Scene();
        var low = UiFactory.CreateImage(s.Lower, "low veil", Veil);
        low.RectTransform.Stretch();
        var high = UiFactory.CreateImage(s.Upper, "high veil", Color.Blue);
        high.RectTransform.Stretch();
        s.Host.RunFrames(1);
        Assert.False(s.Drew(Veil));
        Assert.True(s.Drew(Color.Blue));

        high.GameObject.SetActive(false);
        s.Host.RunFrames(1);
        Assert.True(s.Drew(Veil));
        Assert.False(s.Drew(Color.Red));

        low.GameObject.SetActive(false);
        s.Host.RunFrames(1);
        Assert.True(s.Drew(Color.Red));
        Assert.True(s.Drew(Color.Green));
    }

    // Under a large opaque panel (an opaque border with a translucent fill over it, as the popups' panels are) what
    // comes before it is drawn only in the four strips around its core: the wider arm between its rounded corners, a
    // whole pixel inside. A panel that lets anything through changes nothing.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_comes_before_a_large_opaque_panel_is_drawn_only_around_it(bool opaque)
    {
        using var s = new Scene();
        s.Rec.PaysForHiddenPixels = true;
        var border = opaque ? Color.Blue : Color.Blue.WithAlpha(0.9f);
        var panel = UiFactory.CreateImage(s.Upper, "panel", Color.White, UiSprite.RoundedRect("panel", new Color(0.1f, 0.1f, 0.1f, 0.9f), 0.2f, border));
        panel.RectTransform.Place(UiFactory.Center, Vector2.Zero, new Vector2(800, 500));
        Scene.Marker(panel.Transform, "over", Color.Yellow);

        s.Host.RunFrames(2);

        // the interface's strips come first; the panel's own border then goes around its fill (see UiSpriteStripTests)
        var strips = s.Rec.Of("clip").Take(4).Select(c => (c.Points[0].X, c.Points[0].Y, c.Points[1].X, c.Points[1].Y)).ToArray();
        int times = opaque ? 4 : 1;
        Assert.Equal(times, s.Rec.Calls.Count(c => c.Color == Color.Green));
        Assert.Equal(times, s.Rec.Calls.Count(c => c.Color == Color.Red));
        Assert.Single(s.Rec.Calls, c => c.Color == Color.Yellow);
        if (!opaque) { Assert.Single(s.Rec.Calls, c => c.Color == border); Assert.Empty(strips); return; }
        // the panel spans x 240..1040, y 110..610 with corners of radius 50
        Assert.Equal(new[] { (0f, 0f, 1280f, 111f), (0f, 609f, 1280f, 720f), (0f, 111f, 291f, 609f), (989f, 111f, 1280f, 609f) }, strips);
        // everything from the panel on is drawn after the interface's strips
        int stripsEnd = s.Rec.Calls.Select((c, i) => (c, i)).Where(x => x.c.Kind == "unclip").ElementAt(3).i;
        Assert.True(s.Rec.Calls.FindIndex(c => c.Color == border) > stripsEnd);
    }

    // A blocker that only takes presses is all but clear: it draws nothing, while still taking the press.
    [Theory]
    [InlineData(0.001f, false)]
    [InlineData(0.0019f, false)]
    [InlineData(0.002f, true)]
    public void An_element_too_faint_to_show_is_not_drawn_but_still_takes_presses(float alpha, bool drawn)
    {
        using var s = new Scene();
        var blocker = UiFactory.CreateImage(s.Upper, "blocker", new Color(0, 0, 0, alpha));
        blocker.RectTransform.Stretch();
        var label = UiFactory.CreateLabel(s.Upper, "faint", "faint", 30, new Color(1, 1, 1, alpha));
        label.Outline = true;
        s.Host.RunFrames(1);
        Assert.Equal(drawn, s.Rec.Calls.Any(c => c.Color.A == alpha));
        Assert.Equal(drawn, s.Rec.Of("text").Any());
        Assert.Same(blocker.GameObject, s.Host.Runtime.GetSystem<UiSystem>().Raycast(new Vector2(100, 100)));
    }
}
