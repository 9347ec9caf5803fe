using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Tests.Drawing;

namespace Inkblade.Tests.UI;

/// <summary>
/// A bordered sprite's border under its fill, for a renderer that pays for hidden pixels: drawn only in strips
/// around the part the fill wholly covers, and under a see-through fill the two made one opaque colour there.
/// </summary>
public class UiSpriteStripTests
{
    static readonly Color Border = new(0.35f, 0.4f, 0.55f);

    static RecordingRenderer Draw(Color fill, Vector2 size, bool pays = true)
    {
        var rec = new RecordingRenderer { PaysForHiddenPixels = pays };
        using var host = new HeadlessHost(new RuntimeOptions { Renderer = rec });
        var canvas = UiFactory.CreateCanvas(host.Runtime, "C", 0);
        var img = UiFactory.CreateImage(canvas.Transform, "panel", Color.White, UiSprite.RoundedRect("p", fill, 0.2f, Border, 3f));
        img.RectTransform.Place(UiFactory.Center, Vector2.Zero, size);
        host.RunFrames(1);
        return rec;
    }

    static (float, float, float, float)[] Clips(RecordingRenderer rec) =>
        rec.Of("clip").Select(c => (c.Points[0].X, c.Points[0].Y, c.Points[1].X, c.Points[1].Y)).ToArray();

    // under a fifth of the screen, so the interface's own strips stay out of it: the panel spans x 390..890,
    // y 200..520; the fill, 3 px in, has corners of radius 31.4: its wider arm is x 424.4..855.6 over y 203..517, and
    // a whole pixel inside that x 426..854, y 204..516
    [Fact]
    public void Under_an_opaque_fill_the_border_is_drawn_only_around_the_fill()
    {
        var rec = Draw(new Color(0.1f, 0.11f, 0.16f), new Vector2(500, 320));
        Assert.Equal(4, rec.Calls.Count(c => c.Color == Border));
        Assert.Equal(new[] { (389f, 199f, 891f, 204f), (389f, 516f, 891f, 521f), (389f, 204f, 426f, 516f), (854f, 204f, 891f, 516f) }, Clips(rec));
        // the fill itself once, whole, after the border
        var fill = Assert.Single(rec.Calls, c => c.Color == new Color(0.1f, 0.11f, 0.16f));
        Assert.True(rec.Calls.IndexOf(fill) > rec.Calls.FindLastIndex(c => c.Kind == "unclip"));
    }

    [Fact]
    public void Under_a_see_through_fill_the_border_and_fill_go_around_and_one_opaque_rect_fills_the_rest()
    {
        var night = new Color(0.1f, 0.11f, 0.16f, 0.94f);
        var rec = Draw(night, new Vector2(500, 320));
        Assert.Equal(4, rec.Calls.Count(c => c.Color == Border));
        Assert.Equal(4, rec.Calls.Count(c => c.Color == night));
        Assert.Equal(8, rec.Of("clip").Count());
        var core = Assert.Single(rec.Calls, c => c.Kind == "rect");
        Assert.Equal(new[] { new Vector2(426, 204), new Vector2(854, 516) }, core.Points);
        // as the software rasteriser blends these two: (29, 32, 47)
        Assert.Equal(((byte)29, (byte)32, (byte)47, (byte)255), core.Color.ToBytes());
        Assert.True(rec.Calls.IndexOf(core) > rec.Calls.FindLastIndex(c => c.Kind == "unclip"));
    }

    // what is left as it was: a renderer that does not pay, an element the size of a button or a list row (its
    // strips would cost the main thread more batches than they save the rasteriser), a fill that lets everything through
    [Theory]
    [InlineData(false, 500, 320, 0.94f)]
    [InlineData(true, 90, 60, 1f)]
    [InlineData(true, 800, 90, 1f)]
    [InlineData(true, 500, 320, 0f)]
    public void Otherwise_border_and_fill_are_drawn_whole(bool pays, float w, float h, float fillAlpha)
    {
        var fill = new Color(0.1f, 0.11f, 0.16f, fillAlpha);
        var rec = Draw(fill, new Vector2(w, h), pays);
        Assert.Empty(rec.Of("clip"));
        Assert.Single(rec.Calls, c => c.Color == Border);
        Assert.Equal(fillAlpha > 0 ? 1 : 0, rec.Calls.Count(c => c.Color == fill));
    }

    [Theory]
    [InlineData(26, 240, 89, 29)]
    [InlineData(28, 240, 102, 32)]
    [InlineData(41, 240, 140, 47)]
    [InlineData(255, 255, 0, 255)]
    [InlineData(0, 0, 200, 200)]
    [InlineData(255, 128, 255, 255)]
    public void A_blend_is_made_as_the_rasteriser_makes_it(int top, int alpha, int under, int expected)
    {
        var c = UiSprite.Over(new Color(top / 255f, 0, 0, alpha / 255f), new Color(under / 255f, 0, 0));
        Assert.Equal(expected, c.ToBytes().r);
    }
}
