/*
 * Checks that a layer mask holds one bit for each of 32 layers, and that the scene's layer
 * collision matrix gives the same answer in either order. Layer numbers outside 0 to 31 are
 * refused with an exception where a layer is set or a mask is made from one.
 */
using Karsk.Platform;

namespace Karsk.Platform.Tests.Physics;

public sealed class LayerMaskTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 32)]
    [InlineData(31, int.MinValue)]
    public void MaskOfOneLayerHoldsExactlyThatBit(int layer, int value)
    {
        // Layer 31 uses the sign bit of the int, so its mask value is int.MinValue rather than a
        // positive number.
        var mask = LayerMask.FromLayer(layer);
        Assert.Equal(value, mask.Value);
        for (int other = 0; other < 32; other++) Assert.Equal(other == layer, mask.Contains(other));
        Assert.Equal(mask, new LayerMask(value));
    }

    [Fact]
    public void MasksCombineAndLayersOutOfRangeAreRefused()
    {
        var mask = LayerMask.FromLayers(2, 9) | LayerMask.FromLayer(4);
        Assert.Equal((1 << 2) | (1 << 4) | (1 << 9), mask.Value);
        Assert.Equal(LayerMask.FromLayers(2, 9), mask.Without(4));
        // Asking about layer 32 gives false instead of throwing. A plain C# shift would wrap,
        // since 1 << 32 equals 1, and would test layer 0.
        Assert.False(mask.Contains(32));
        Assert.True(LayerMask.None.IsEmpty);
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.FromLayer(32));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.FromLayer(-1));
    }

    [Fact]
    public void LayerMatrixIsSymmetricAndChecksLayers()
    {
        using var scene = new PhysicsScene();
        var physics = scene.Physics;
        Assert.True(physics.GetLayerCollision(3, 7));
        physics.SetLayerCollision(3, 7, false);
        Assert.False(physics.GetLayerCollision(7, 3));
        // Switching off 3 with 7 leaves layer 3 colliding with itself.
        Assert.True(physics.GetLayerCollision(3, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.SetLayerCollision(0, 32, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("x").Layer = 32);
    }
}
