using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Tests.Drawing;

public class ViewCoverTests
{
    // The window paints an opaque shape that holds the whole view as a clear; one that leaves any of it must be drawn.
    [Theory]
    [InlineData(true, new float[] { -10, -10, 1290, -10, 1290, 730, -10, 730 })]          // a sky, corner to corner
    [InlineData(true, new float[] { -10, 730, 1290, 730, 1290, -10, -10, -10 })]          // the same, wound the other way
    [InlineData(true, new float[] { 0, 0, 1280, 0, 1280, 720, 0, 720 })]                  // exactly the screen
    [InlineData(false, new float[] { 0, 0, 1279, 0, 1279, 720, 0, 720 })]                 // a pixel short
    [InlineData(true, new float[] { 640, -1000, 2000, 360, 640, 1720, -720, 360 })]       // a diamond round the screen
    [InlineData(false, new float[] { 640, -300, 1700, 360, 640, 1020, -420, 360 })]       // a diamond that cuts the corners
    [InlineData(true, new float[] { -500, -500, 3000, -500, -500, 3000 })]                // a triangle round it
    [InlineData(false, new float[] { -100, -100, 1400, -100, 1400, 820, 640, 300, -100, 820 })] // a notch into the screen
    [InlineData(false, new float[] { 0, 0, 2000, 0, 4000, 0 })]                           // no area
    public void Only_a_polygon_holding_the_whole_view_covers_it(bool covers, float[] xy)
    {
        var points = new Vector2[xy.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        Assert.Equal(covers, RaylibRenderer.Covers(points, new Rect(0, 0, 1280, 720)));
    }
}
