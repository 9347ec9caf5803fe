using Inkblade.Engine.UI;

namespace Inkblade.Tests.UI;

public class TextAtlasTests
{
    // Text of any size comes from a fixed set of atlases: never shrunk by more than half (it would alias), and never
    // drawn from one whose padding cannot hold the outline asked for.
    [Theory]
    [InlineData(6f, 0f, 18)]
    [InlineData(18f, 0f, 18)]
    [InlineData(18.5f, 0f, 36)]
    [InlineData(36f, 0f, 36)]
    [InlineData(50f, 0f, 72)]
    [InlineData(128f, 0f, 72)]   // past the largest: scaled up
    [InlineData(30f, 2f, 36)]    // 2.4 texels of outline fit the padding
    [InlineData(20f, 4f, 18)]    // 7.2 texels at 36 would be cut off: the coarser atlas holds 3.6
    [InlineData(10f, 20f, 18)]   // nothing smaller: clamped by the drawer
    public void Each_size_is_drawn_from_the_smallest_atlas_that_is_large_enough(float size, float outline, int atlas)
    {
        Assert.Equal(atlas, RaylibText.Tiers[RaylibText.TierFor(size, outline)]);
    }
}
