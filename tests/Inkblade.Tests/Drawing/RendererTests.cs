/*
 * Checks what the world renderers draw: ShapeRenderer, LineRenderer and WorldText, seen through
 * the calls a RecordingRenderer keeps. Scene sets up a fixed camera, Add places a component in the
 * world, and after one frame the recorded pixels are compared with positions worked out by Px.
 * Changes to a component show only after another frame, which also replaces the recorded calls.
 * The last two tests use the default renderer instead and measure that drawing allocates no
 * memory, both in a steady scene and when a shape first comes into view.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Drawing;

public class RendererTests
{
    // camera at the origin, size 5, on 1280 x 720: 72 pixels a unit, world (0, 0) at (640, 360)
    static (HeadlessHost host, RecordingRenderer rec) Scene()
    {
        var rec = new RecordingRenderer();
        var host = new HeadlessHost(new RuntimeOptions { Renderer = rec });
        new GameObject(host.Runtime, "camera").AddComponent<Camera2D>().OrthographicSize = 5f;
        return (host, rec);
    }

    /// <summary>
    /// Turns world units into expected pixels without using the camera code under test; y is
    /// subtracted because it grows downwards on the screen. Px(1, 0) is (712, 360).
    /// </summary>
    static Vector2 Px(float x, float y) => new(640 + x * 72, 360 - y * 72);

    /// <summary>
    /// Compares corners as a set: both lists are sorted by their text, so neither the starting
    /// corner nor the winding matters, only the places.
    /// </summary>
    static void SamePoints(IEnumerable<Vector2> expected, IEnumerable<Vector2> actual)
    {
        // Rounding to a tenth of a pixel absorbs the error that rotation brings in.
        static string Key(Vector2 v) => $"{MathF.Round(v.X, 1)},{MathF.Round(v.Y, 1)}";
        Assert.Equal(expected.Select(Key).OrderBy(k => k), actual.Select(Key).OrderBy(k => k));
    }

    static T Add<T>(HeadlessHost host, string name, Vector2 position) where T : Component, new()
    {
        var go = new GameObject(host.Runtime, name);
        go.Transform.Position = position;
        return go.AddComponent<T>();
    }

    [Fact]
    public void Shapes_follow_position_rotation_and_scale_draw_in_sorting_order_and_skip_what_is_out_of_view()
    {
        var (host, rec) = Scene();
        // Here the underscore is a real variable, not a discard: it makes the deconstructed host
        // be disposed at the end of the test.
        using var _ = host;
        var rect = Add<ShapeRenderer>(host, "rect", new Vector2(1, 0));
        rect.Size = new Vector2(2, 1);
        rect.Color = Color.Red;
        rect.Transform.LocalRotation = 90f;
        rect.Transform.LocalScale = new Vector2(1, 2);
        // Made before the circle but sorted after it, so the drawing order cannot come from the
        // order of creation.
        rect.SortingOrder = 5;

        var circle = Add<ShapeRenderer>(host, "circle", new Vector2(-2, 1));
        circle.Shape = ShapeKind.Circle;
        circle.Radius = 0.5f;
        circle.Transform.LocalScale = new Vector2(2, 2);
        circle.Color = Color.Blue;
        circle.OutlineWidth = 0.1f;
        circle.SortingOrder = -1;

        var far = Add<ShapeRenderer>(host, "far", new Vector2(100, 0));
        far.Color = Color.Green;

        host.RunFrames(1);
        // a 2 x 1 box, stretched to 2 x 2 and turned a quarter: corners (0, -1) .. (2, 1)
        var poly = Assert.Single(rec.Of("polygon"));
        Assert.Equal(Color.Red, poly.Color);
        SamePoints(new[] { Px(2, -1), Px(2, 1), Px(0, 1), Px(0, -1) }, poly.Points);
        var disc = Assert.Single(rec.Of("circle"));
        Assert.Equal(Px(-2, 1), disc.Points[0]);
        // Radius 0.5, scaled by 2, at 72 pixels a unit.
        Assert.Equal(72f, disc.Size, 3);
        Assert.Single(rec.Of("ring"));
        // order: circle (-1) before the rectangle (5); the far shape is not drawn at all
        Assert.Equal(new[] { "circle", "ring", "polygon" }, rec.Calls.Select(c => c.Kind));

        circle.SortingOrder = 10;
        circle.Transform.LocalScale = new Vector2(2, 1); // an ellipse now: drawn as a polygon
        host.RunFrames(1);
        // The circle's order of 10 now puts it after the rectangle, so the red polygon comes
        // first.
        Assert.Equal(Color.Red, rec.Calls[0].Color);
        Assert.Equal(2, rec.Of("polygon").Count());
        Assert.Empty(rec.Of("ring")); // its outline follows the ellipse
    }

    [Fact]
    public void Striped_rectangle_scrolls_its_bands_with_the_texture_offset()
    {
        var (host, rec) = Scene();
        using var _ = host;
        var belt = Add<ShapeRenderer>(host, "belt", Vector2.Zero);
        belt.Size = new Vector2(4, 1);
        belt.Pattern = FillPattern.Stripes;
        belt.PatternColor = Color.Black;
        // Four repeats along a belt 4 units long, so one repeat is 1 unit: the first half in the
        // shape's colour, the second in PatternColor.
        belt.TextureScale = new Vector2(4, 1);
        host.RunFrames(1);
        var bands = rec.Of("polygon").Where(c => c.Color == Color.Black).ToList();
        Assert.Equal(4, bands.Count);
        // The first repeat starts at -2, so its dark half starts at -1.5.
        Assert.Equal(Px(-1.5f, 0).X, bands[0].Points.Min(p => p.X), 2);

        belt.TextureOffset = new Vector2(0.25f, 0);
        host.RunFrames(1);
        bands = rec.Of("polygon").Where(c => c.Color == Color.Black).ToList();
        // An offset of 0.25 repeats moves the bands 0.25 units to the left, from -1.5 to -1.75.
        Assert.Equal(Px(-1.75f, 0).X, bands[0].Points.Min(p => p.X), 2);
    }

    [Fact]
    public void Line_dashes_follow_scale_and_offset_and_stripes_alternate_colours()
    {
        var (host, rec) = Scene();
        using var _ = host;
        var line = Add<LineRenderer>(host, "beam", Vector2.Zero);
        line.SetPositions(new[] { new Vector2(-4, 0), new Vector2(4, 0) });
        line.Width = 0.1f;
        line.Color = Color.Red;
        line.Pattern = FillPattern.Dashes;
        line.TextureScale = new Vector2(4, 1); // one repeat every 2 units
        host.RunFrames(1);
        var dashes = rec.Of("line").ToList();
        Assert.Equal(4, dashes.Count);
        Assert.Equal(new[] { -4f, -2f, 0f, 2f }, dashes.Select(d => MathF.Round((d.Points[0].X - 640) / 72, 3)));
        // Each dash fills half of its 2 unit repeat, so 1 unit or 72 pixels.
        Assert.All(dashes, d => Assert.Equal(72f, Vector2.Distance(d.Points[0], d.Points[1]), 2));

        // a quarter repeat of offset moves the pattern half a unit back; the ends are cut
        line.TextureOffset = new Vector2(0.25f, 0);
        host.RunFrames(1);
        dashes = rec.Of("line").ToList();
        Assert.Equal(5, dashes.Count);
        // The first dash would start at -4.5 and is cut to -4; the one at 3.5 is cut at the line's
        // end, 4. That makes five pieces instead of four.
        Assert.Equal(new[] { -4f, -2.5f, -0.5f, 1.5f, 3.5f }, dashes.Select(d => MathF.Round((d.Points[0].X - 640) / 72, 3)));

        line.Pattern = FillPattern.Stripes;
        line.PatternColor = Color.Yellow;
        line.TextureOffset = Vector2.Zero;
        host.RunFrames(1);
        // Stripes fill the gaps the dashes left, so the four repeats give eight pieces, starting
        // with the line's own colour.
        Assert.Equal(new[] { Color.Red, Color.Yellow, Color.Red, Color.Yellow, Color.Red, Color.Yellow, Color.Red, Color.Yellow },
            rec.Of("line").Select(c => c.Color));
    }

    [Fact]
    public void Line_in_local_space_moves_with_its_transform_and_blends_width_and_colour()
    {
        var (host, rec) = Scene();
        using var _ = host;
        var line = Add<LineRenderer>(host, "trail", new Vector2(1, 1));
        line.UseWorldSpace = false;
        // The count has to be set first, since SetPosition refuses an index outside it, as the
        // last check shows. Point 0 is left at the local origin.
        line.PositionCount = 2;
        line.SetPosition(1, new Vector2(2, 0));
        line.StartWidth = 0.5f; line.EndWidth = 0.1f;
        line.StartColor = Color.White; line.EndColor = Color.Black;
        // A line drawn in one piece has one width and colour, so the blend is made of four pieces
        // in a row.
        line.GradientSteps = 4;
        host.RunFrames(1);
        var pieces = rec.Of("line").ToList();
        Assert.Equal(4, pieces.Count);
        Assert.Equal(Px(1, 1), pieces[0].Points[0]);
        // Local (2, 0) plus the transform's (1, 1).
        Assert.Equal(Px(3, 1), pieces[^1].Points[1]);
        Assert.True(pieces[0].Size > pieces[^1].Size);
        Assert.True(pieces[0].Color.R > pieces[^1].Color.R);
        Assert.Equal(2f, line.Length, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector2.Zero));
    }

    [Fact]
    public void World_text_centres_on_its_point_scales_with_the_transform_and_draws_its_outline_first()
    {
        var (host, rec) = Scene();
        using var _ = host;
        var text = Add<WorldText>(host, "damage", new Vector2(2, 1));
        text.Text = "120";
        text.Height = 0.5f;
        text.Color = Color.Yellow;
        text.OutlineWidth = 0.05f;
        text.Transform.LocalScale = new Vector2(2, 2);
        host.RunFrames(1);
        var calls = rec.Of("text").ToList();
        // Eight copies in the outline colour and the text itself on top.
        Assert.Equal(9, calls.Count);
        Assert.All(calls.Take(8), c => Assert.Equal(Color.Black, c.Color));
        var main = calls[^1];
        Assert.Equal(Color.Yellow, main.Color);
        Assert.Equal(72f, main.Size, 3); // 0.5 units, scaled twice
        var size = TextMetrics.Measure("120", 72f);
        // DrawText takes the top left corner, so half the measured size is added to find the
        // middle.
        var centre = main.Points[0] + size / 2;
        Assert.Equal(Px(2, 1).X, centre.X, 2);
        Assert.Equal(Px(2, 1).Y, centre.Y, 2);

        // The outline keeps its own width and colour, yet a fully transparent text must draw
        // neither.
        text.Color = text.Color with { A = 0 };
        host.RunFrames(1);
        Assert.Empty(rec.Of("text"));
    }

    [Fact]
    public void Drawing_a_busy_world_allocates_nothing_per_frame()
    {
        using var host = new HeadlessHost(); // the null renderer: the recording one allocates by design
        new GameObject(host.Runtime, "camera").AddComponent<Camera2D>();
        for (int i = 0; i < 20; i++)
        {
            // Integer division makes a grid of five columns and four rows around the origin, so
            // the shapes are in view and really drawn.
            var s = Add<ShapeRenderer>(host, "s" + i, new Vector2(i % 5 - 2, i / 5 - 2));
            s.Shape = (ShapeKind)(i % 3);
            s.OutlineWidth = 0.05f;
            // Endless turning changes the shapes' points each frame, so the measurement also
            // covers the tween and the rebuilt corners.
            s.Transform.RotateTo(360f, 1f).SetLoops(-1);
        }
        var line = Add<LineRenderer>(host, "line", Vector2.Zero);
        line.SetPositions(new[] { new Vector2(-5, 0), new Vector2(0, 1), new Vector2(5, 0) });
        line.Pattern = FillPattern.Dashes;
        line.TextureScale = new Vector2(10, 1);
        var ps = Add<ParticleSystem>(host, "fx", Vector2.Zero);
        ps.EmissionRate = 200;
        var text = Add<WorldText>(host, "t", Vector2.Zero);
        text.Text = "999";
        text.OutlineWidth = 0.05f;
        // A second of frames lets the buffers grow to their working size before anything is
        // measured.
        host.RunFrames(60);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                // Moving the pattern gives different dashes in each frame, so the measured frames
                // are not all alike.
                line.TextureOffset -= new Vector2(0.1f, 0);
                host.RunFrames(1);
            }
        }));
    }

    [Theory]
    [InlineData(ShapeKind.RoundedRect)]
    [InlineData(ShapeKind.Circle)] // stretched, so drawn as an outline of points
    [InlineData(ShapeKind.Polygon)]
    public void A_shape_first_coming_into_view_allocates_nothing(ShapeKind kind)
    {
        using var host = new HeadlessHost();
        new GameObject(host.Runtime, "camera").AddComponent<Camera2D>();
        ShapeRenderer Make(Vector2 at)
        {
            var s = Add<ShapeRenderer>(host, kind.ToString(), at);
            if (kind == ShapeKind.Polygon)
            {
                var pts = new Vector2[12];
                // 0.5236 is about a twelfth of a full turn in radians, so the twelve points go
                // once round the unit circle.
                for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(MathF.Cos(i * 0.5236f), MathF.Sin(i * 0.5236f));
                s.SetPoints(pts);
            }
            else s.Shape = kind;
            s.Transform.LocalScale = new Vector2(2f, 1f);
            s.OutlineWidth = 0.05f;
            return s;
        }
        // Shares the first-time costs of the drawing code, such as compiling its methods, so the
        // later shapes show only what each brings itself.
        Make(Vector2.Zero);
        host.RunFrames(60);
        // each try a fresh shape, made out of sight (as a stocked pickup is) and then brought in: its first draw
        // would grow its outline buffer every time; the least of a few keeps the runtime's own odd bytes out
        long least = long.MaxValue;
        for (int k = 0; k < 4; k++)
        {
            var late = Make(new Vector2(500f, 0f));
            // One frame out of sight lets the new shape get ready without being drawn.
            host.RunFrames(1);
            late.Transform.Position = new Vector2(1f, 1f);
            // Read after the move, so only the frame that first draws the shape is counted. The
            // counter covers this thread alone, the one that runs the frame.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(1);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
