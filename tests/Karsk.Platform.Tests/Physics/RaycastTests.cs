/*
 * Casts rays into small hand-built worlds and checks what they hit, at which distance, and what
 * they pass by. Each test makes its own PhysicsScene and disposes it, so no collider carries over
 * from one test to the next. Expected distances follow from the placement: a box is given by its
 * centre and full size, so its near face lies half a size before the centre. Some tests change a
 * collider between two rays with no tick in between, and that order is what they are about.
 */
using System.Numerics;
using Karsk.Platform;

namespace Karsk.Platform.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// Layer numbers, not masks: as mask bits they become 1 &lt;&lt; 3 = 8 and 1 &lt;&lt; 5 = 32.
    /// </summary>
    private const int Ground = 3;
    private const int Obstacle = 5;

    [Theory]
    [InlineData(0f, true)]       // standing on the road
    [InlineData(0.04f, true)]    // a little above it
    [InlineData(-0.04f, true)]   // sunk a little into it
    [InlineData(0.06f, false)]   // in the air
    public void ShortRayDownFindsTheRoadUnderATank(float height, bool onGround)
    {
        using var scene = new PhysicsScene();
        var road = scene.Road(startZ: -5, length: 10, Ground);
        // The ray starts 0.05 above the tank's foot and is 0.1 long, so it ends 0.05 below it. At
        // height 0.04 the road is 0.09 away and found; at 0.06 it is 0.11 away and missed. At
        // -0.04 the start is still 0.01 above the surface.
        var origin = new Vector3(0, height + 0.05f, 0);

        bool found = scene.Physics.Raycast(origin, -Vector3.UnitY, 0.1f, LayerMask.FromLayer(Ground), out var hit);

        Assert.Equal(onGround, found);
        // On a miss there is no hit to describe, so the case ends here.
        if (!found) return;
        Assert.Same(road, hit.Collider);
        Assert.Same(road.SceneObject, hit.SceneObject);
        Assert.Null(hit.Body);
        Assert.Equal(height + 0.05f, hit.Distance, 4);
        Assert.Equal(0f, hit.Point.Y, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1 << Obstacle, false)]
    [InlineData(1 << Ground, true)]
    [InlineData((1 << Ground) | (1 << Obstacle), true)]
    [InlineData(-1, true)]
    public void RayFindsOnlyLayersInTheMask(int mask, bool found)
    {
        using var scene = new PhysicsScene();
        scene.Road(startZ: -5, length: 10, Ground);
        // The road on layer 3 is the sole collider, so the result hangs on bit 3 of the mask
        // alone; -1 has all bits set.
        Assert.Equal(found, scene.Physics.Raycast(new Vector3(0, 0.05f, 0), -Vector3.UnitY, 0.1f, new LayerMask(mask), out _));
    }

    // A collider changed in place since the last ray, with or without a move, is seen by the next ray at once.
    [Theory]
    [InlineData("size", 3.5f)]
    [InlineData("centre", 3.5f)]
    [InlineData("moved", 2.5f)]
    [InlineData("nothing", 4.5f)]
    public void ARaySeesAColliderChangedSinceTheLastRay(string change, float distance)
    {
        using var scene = new PhysicsScene();
        var box = scene.StaticBox("wall", new Vector3(0, 0, 5), Vector3.One, Obstacle);
        var mask = LayerMask.FromLayer(Obstacle);
        // This first ray must come before the change: it makes the scene answer once for the old
        // shape, 5 - 0.5 = 4.5.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20, mask, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        // Near face afterwards: size 3 gives 5 - 1.5 = 3.5, centre -1 gives 4 - 0.5 = 3.5, moved
        // gives 3 - 0.5 = 2.5. "nothing" matches no case and keeps 4.5.
        switch (change)
        {
            case "size": box.Size = new Vector3(1, 1, 3); break;
            case "centre": box.Center = new Vector3(0, 0, -1); break;
            case "moved": box.Transform.Position = new Vector3(0, 0, 3); break;
        }

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20, mask, out hit));
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void RayPassesTriggersAndStopsAtTheNearestSolid()
    {
        using var scene = new PhysicsScene();
        scene.Road(startZ: -5, length: 10, Ground);
        // The sphere shares the road's layer, so both masks below include it and its being a
        // trigger is what lets rays through.
        scene.StaticSphere("pick-up", new Vector3(0, 3, 0), 0.5f, Ground, trigger: true);
        var crate = scene.BodyBox("crate", new Vector3(0, 1.5f, 0), Vector3.One, layer: Obstacle, gravity: false);
        scene.Tick();

        // The direction has length 5, yet the distance is in world units: from 10 down to the
        // crate's top at 1.5 + 0.5 = 2 is 8.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), new Vector3(0, -5, 0), 20, LayerMask.FromLayers(Ground, Obstacle), out var hit));
        Assert.Same(crate, hit.Body);
        Assert.Equal(8f, hit.Distance, 3);

        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, LayerMask.FromLayer(Ground), out hit));
        Assert.Equal("road", hit.SceneObject.Name);
        Assert.Equal(10f, hit.Distance, 3);

        // The road is 10 away, so a ray of 9.9 ends just above it.
        Assert.False(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 9.9f, LayerMask.FromLayer(Ground), out _));
    }

    [Fact]
    public void RayFindsABlockWhereCodeHasJustMovedIt()
    {
        using var scene = new PhysicsScene();
        // A laid road block: the collider hangs on a child of the block's root, which is what gets moved.
        var block = new SceneObject("block") { Layer = Ground };
        var tile = new SceneObject("tile", block);
        // Half the tile's height of 1 down, which puts its top at y = 0.
        tile.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        tile.AddComponent<BoxCollider>().Size = new Vector3(5, 1, 10);
        scene.Tick();

        // No tick follows, so the rays must pick up the parent's move themselves. The tile now
        // spans z 35 to 45 and leaves z = 0 empty.
        block.Transform.Position = new Vector3(0, 0, 40);

        var ground = LayerMask.FromLayer(Ground);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 0.05f, 40), -Vector3.UnitY, 0.1f, ground, out _));
        Assert.False(scene.Physics.Raycast(new Vector3(0, 0.05f, 0), -Vector3.UnitY, 0.1f, ground, out _));
    }
}
