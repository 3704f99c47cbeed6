/*
 * Casts the same ray twice past a trigger box and a solid wall behind it, to show that the
 * includeTriggers argument alone decides which one is the nearest hit.
 */
using System.Numerics;
using Karsk.Platform;

namespace Karsk.Platform.Tests.Physics;

public sealed class RaycastTriggerTests
{
    [Fact]
    public void ARaySeesTriggerVolumesOnlyWhenAsked()
    {
        using var scene = new PhysicsScene();
        scene.StaticBox("sensor", new Vector3(0, 0, 3), Vector3.One, layer: 4, trigger: true);
        scene.StaticBox("wall", new Vector3(0, 0, 6), Vector3.One, layer: 4);
        var mask = LayerMask.FromLayer(4);

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10, mask, out var solid));
        Assert.Equal("wall", solid.SceneObject.Name);
        // The sensor's near face is at 3 - 0.5 = 2.5, before the wall's at 5.5.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10, mask, includeTriggers: true, out var any));
        Assert.Equal("sensor", any.SceneObject.Name);
        Assert.Equal(2.5f, any.Distance, 3);
    }
}
