/*
 * Checks how layer names are registered and turned into masks, from the two built-in layers up to
 * the last of 32. The static LayerMask calls answer here for the host made last, so the order in
 * which the hosts are created matters.
 */
using Inkblade.Engine;

namespace Inkblade.Tests.Physics;

public class PhysicsLayersTests
{
    [Fact]
    public void Layers_are_named_per_runtime_and_masks_are_built_from_names()
    {
        using var other = new HeadlessHost();
        other.Physics().Layers.Register("Player");
        using var host = new HeadlessHost();
        var layers = host.Physics().Layers;

        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(PhysicsLayers.Ground, LayerMask.NameToLayer("Ground"));
        Assert.Equal(-1, LayerMask.NameToLayer("Player")); // the other runtime's table is its own

        int enemy = layers.Register("Enemy");
        // Registering a known name gives back its number instead of taking a new one.
        Assert.Equal(enemy, layers.Register("Enemy"));
        layers.Register("Boss", 20);
        Assert.Equal("Boss", LayerMask.LayerToName(20));
        Assert.Equal("", LayerMask.LayerToName(21));
        Assert.Throws<InvalidOperationException>(() => layers.Register("Other", 20));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.Register("Far", 32));

        var mask = LayerMask.GetMask("Ground", "Boss", "no such layer");
        // A name without a layer adds no bit to the mask and does not throw.
        Assert.Equal((1 << PhysicsLayers.Ground) | (1 << 20), mask.Value);
        Assert.True(mask.Contains(20));
        Assert.False(mask.Contains(enemy));
        Assert.False(mask.Contains(40));
        Assert.True(LayerMask.Everything.Contains(31));
    }

    [Fact]
    public void All_thirty_two_layers_can_be_used_and_a_full_table_says_so()
    {
        using var host = new HeadlessHost();
        var layers = host.Physics().Layers;
        // Layers 0 and 1 are taken by Default and Ground, so free numbers are handed out from 2 to
        // 31.
        for (int i = 2; i < PhysicsLayers.Count; i++) Assert.Equal(i, layers.Register("L" + i));
        Assert.Equal(-1, layers.Register("one too many"));

        // layer 31 is the sign bit of the mask: it must still work end to end
        var box = PhysicsScene.StaticBox(host, "top", System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, 31);
        Assert.Equal(new[] { box }, host.Physics().OverlapCircleAll(System.Numerics.Vector2.Zero, 1, LayerMask.GetMask("L31")));
        // The complement of bit 31 selects all other layers, so the box must be missing.
        Assert.Empty(host.Physics().OverlapCircleAll(System.Numerics.Vector2.Zero, 1, ~(1 << 31)));
    }
}
