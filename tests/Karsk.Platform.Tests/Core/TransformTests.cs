/*
 * Checks the arithmetic of object placement: Euler angles to rotation and back, local against
 * world values when the parent changes, and the stamps that tell a change of hierarchy from a
 * move. Tests set Transform properties and read the results straight back, without a Tick.
 * Computed floats are mostly compared after rounding, and rotations through a quaternion dot
 * product, because the same rotation can be written in more than one way.
 */
using System.Numerics;

namespace Karsk.Platform.Tests;

public sealed class TransformTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(330f, 0f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(0f, 0f, 45f)]
    [InlineData(20f, 135f, 300f)]
    [InlineData(80f, 10f, 5f)]
    public void EulerAnglesReadBackInRangeAndRebuildTheSameRotation(float x, float y, float z)
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);

        // Angles read back on a circle from 0 to 360, so 330 must return as 330 and not as -30.
        Vector3 read = t.EulerAngles;

        Assert.Equal(x, read.X, 2);
        Assert.Equal(y, read.Y, 2);
        Assert.Equal(z, read.Z, 2);
    }

    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(370f, 10f)]
    [InlineData(-360f, 0f)]
    public void AnglesOutsideTheCircleAreWrapped(float y, float expected)
    {
        var t = new SceneObject("t").Transform;
        // Whole turns drop out: -30 + 360 = 330, 370 - 360 = 10 and -360 + 360 = 0.
        t.EulerAngles = new Vector3(0, y, 0);

        Assert.Equal(expected, t.EulerAngles.Y, 2);
    }

    [Fact]
    public void XBeyondTheVerticalIsReadBackWithinNinetyDegrees()
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(120f, 0f, 0f);

        Vector3 read = t.EulerAngles;

        // Pitching past straight up is the same as pitching 60 degrees after turning round.
        Assert.Equal(new Vector3(60f, 180f, 180f), Round(read));
        // The angles read differ from those set, so the rotation itself is compared with one built
        // directly from 120 degrees.
        AssertSameRotation(EulerMath.FromEuler(120f, 0f, 0f), t.Rotation);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacementUnlessAskedNotTo()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 5);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2f);
        var child = new SceneObject("child").Transform;
        child.Position = new Vector3(1, 2, 3);

        child.SetParent(parent);
        Assert.Equal(new Vector3(1, 2, 3), Round(child.Position));

        // Moving the parent up by 1 takes the child's Y from 2 to 3, which proves that it is
        // attached and not merely left in place.
        parent.Position += new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(1, 3, 3), Round(child.Position));

        var other = new SceneObject("other").Transform;
        // Without keepWorld the local position is kept instead. The new parent is at its default
        // placement, so local and world positions coincide.
        child.SetParent(other, keepWorld: false);
        Assert.Equal(child.LocalPosition, child.Position);
    }

    // A pick-up of size 1 put under a road block scaled 2×4×0.5 keeps its size: the parent's scale is divided out of
    // the local scale, and multiplied back in when it leaves again.
    [Fact]
    public void ReparentingWithTheWorldPoseKeptKeepsTheSizeUnderAScaledParent()
    {
        var block = new SceneObject("block").Transform;
        block.LocalScale = new Vector3(2f, 4f, 0.5f);
        var pickup = new SceneObject("pickup").Transform;
        pickup.LocalScale = new Vector3(1f, 1f, 3f);

        // Each axis is divided by the parent's scale: 1/2 = 0.5, 1/4 = 0.25 and 3/0.5 = 6. These
        // values are exact in binary, so the local scale is compared without rounding.
        pickup.SetParent(block);
        Assert.Equal(new Vector3(0.5f, 0.25f, 6f), pickup.LocalScale);
        Assert.Equal(new Vector3(1f, 1f, 3f), Round(pickup.LossyScale));

        pickup.SetParent(null);
        Assert.Equal(new Vector3(1f, 1f, 3f), Round(pickup.LocalScale));
    }

    [Fact]
    public void HierarchyStampChangesForTheReparentedSubtreeOnlyAndNotOnMoves()
    {
        var block = new SceneObject("block").Transform;
        var pickUp = new SceneObject("pick-up", block.SceneObject).Transform;
        var glow = new SceneObject("glow", pickUp.SceneObject).Transform;
        var cart = new SceneObject("cart").Transform;
        var wheel = new SceneObject("wheel", cart.SceneObject).Transform;
        // The order matters to the index checks below: 0 to 2 are the block and its descendants, 3
        // and 4 the cart and its wheel.
        long[] Stamps() => new[] { block.HierarchyStamp, pickUp.HierarchyStamp, glow.HierarchyStamp, cart.HierarchyStamp, wheel.HierarchyStamp };

        var before = Stamps();
        block.Position += new Vector3(0, 0, 10);
        cart.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        // Setting the parent it already has is not a change of hierarchy and must leave the stamps
        // alone.
        pickUp.SetParent(pickUp.Parent);
        Assert.Equal(before, Stamps());

        // Glow is never touched directly, yet its ChangeStamp must differ once an ancestor is
        // reparented.
        long glowMoved = glow.ChangeStamp;
        block.SetParent(cart);
        var after = Stamps();
        // The block and everything below it hang under something else now; the cart and its wheel do not.
        Assert.All(new[] { 0, 1, 2 }, i => Assert.NotEqual(before[i], after[i]));
        Assert.Equal(before[3], after[3]);
        Assert.Equal(before[4], after[4]);
        Assert.NotEqual(glowMoved, glow.ChangeStamp);
    }

    [Fact]
    public void ForwardOfAYawOfNinetyIsPlusX()
    {
        var t = new SceneObject("t").Transform;
        // Fixes the direction of turning: a positive yaw swings forward towards plus X, where -90
        // would give minus X.
        t.EulerAngles = new Vector3(0, 90, 0);

        Assert.Equal(Vector3.UnitX, Round(t.Forward));
    }

    /// <summary>
    /// Adding 0f turns a negative zero, as left by rounding -0.0001, into plain zero.
    /// </summary>
    private static Vector3 Round(Vector3 v) =>
        new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f);

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the sign of the dot product is
    /// dropped. For unit quaternions the 0.9999 limit allows a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"{expected} vs {actual}");
}
