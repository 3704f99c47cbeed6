/*
 * Checks that bodies and colliders enter and leave the physics world along with their objects: by
 * switching active state, destroying, copying a template or re-parenting. Each test changes the
 * object, runs a frame or more so the world can take that in, then looks at the counts, ray hits
 * and each collider's Body. ContactLog components record collisions and triggers, so an empty log
 * shows that nothing stale was touched.
 */
using System.Numerics;
using Karsk.Platform;

namespace Karsk.Platform.Tests.Physics;

public sealed class PoolingTests
{
    [Fact]
    public void PooledBlockLeavesNoGhostColliderAndComesBackWhereItIsPut()
    {
        using var scene = new PhysicsScene();
        var block = new SceneObject("block");
        var tile = new SceneObject("tile", block);
        tile.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        // The tile is 1 thick and centred at y = -0.5, so its top lies at the block's own height,
        // y = 0.
        tile.AddComponent<BoxCollider>().Size = new Vector3(5, 1, 10);
        var pickUp = new SceneObject("pick-up", block);
        pickUp.Transform.LocalPosition = new Vector3(0, 0.5f, 2);
        pickUp.AddComponent<SphereCollider>().IsTrigger = true;
        var pickUpLog = pickUp.AddComponent<ContactLog>();
        scene.Tick();
        // The baseline of two, tile and pick-up; both must go and come back in every round, or the
        // counts drift.
        int colliders = scene.Physics.ColliderCount;

        for (int round = 1; round <= 3; round++)
        {
            block.SetActive(false);
            scene.Tick();
            Assert.Equal(colliders - 2, scene.Physics.ColliderCount);
            // The short ray crosses the tile's top at y = 0. It is cast where the block stood
            // before this round: z = 0 in the first, 30 in the second.
            Assert.False(scene.Physics.Raycast(new Vector3(0, 0.05f, 30 * (round - 1)), -Vector3.UnitY, 0.1f, LayerMask.Everything, out _));

            // The block is moved while inactive, so its colliders must come back at the new place
            // and not where they were taken out.
            block.Transform.Position = new Vector3(0, 0, 30 * round);
            block.SetActive(true);
            scene.Tick();
            Assert.Equal(colliders, scene.Physics.ColliderCount);
            Assert.True(scene.Physics.Raycast(new Vector3(0, 0.05f, 30 * round), -Vector3.UnitY, 0.1f, LayerMask.Everything, out var hit));
            Assert.Same(tile, hit.SceneObject);
            Assert.False(scene.Physics.Raycast(new Vector3(0, 0.05f, 0), -Vector3.UnitY, 0.1f, LayerMask.Everything, out _));
        }

        // A tank driving over the first place meets nothing there; the pick-up is only at the block's new place.
        var tank = scene.BodyBox("tank", new Vector3(0, 0.5f, 0), Vector3.One, gravity: false);
        tank.SceneObject.AddComponent<DriveForward>();
        var tankLog = tank.SceneObject.AddComponent<ContactLog>();
        scene.Tick(90);
        Assert.Empty(tankLog.Triggers);
        Assert.Empty(tankLog.Collisions);
        Assert.Empty(pickUpLog.Triggers);

        // The block now stands at z = 90 with its pick-up at z = 92, so the tank drives into it
        // within the next second. This also proves that the log does record, which gives the empty
        // checks above their meaning.
        tank.Transform.Position = new Vector3(0, 0.5f, 90);
        scene.Tick(60);
        Assert.Single(pickUpLog.Triggers);
    }

    [Fact]
    public void PooledRocketComesBackAtRestWithItsBodyAndNoOldContacts()
    {
        using var scene = new PhysicsScene();
        scene.Road(startZ: -5, length: 60);
        var rocket = scene.BodySphere("rocket", new Vector3(0, 1, 0), 0.1f, gravity: false);
        var log = rocket.SceneObject.AddComponent<ContactLog>();
        rocket.AddForce(new Vector3(0, 0, 300));
        scene.Tick(10);
        // A force of 300 on mass 1 for one step gives a speed of about 6, so there is real motion
        // for the deactivation to clear.
        Assert.True(rocket.Velocity.Z > 5);

        rocket.SceneObject.SetActive(false);
        scene.Tick();
        Assert.Equal(0, scene.Physics.BodyCount);
        Assert.Equal(1, scene.Physics.ColliderCount); // the road
        var parkedAt = rocket.Transform.Position;
        scene.Tick(30);
        // Neither the old speed nor a late step may move an object whose body is out of the world.
        Assert.Equal(parkedAt, rocket.Transform.Position);

        rocket.Transform.Position = new Vector3(1, 1, 20);
        rocket.SceneObject.SetActive(true);
        // Read before any frame runs, so the old speed must be gone as soon as the object is
        // active again.
        Assert.Equal(Vector3.Zero, rocket.Velocity);
        rocket.AddForce(new Vector3(0, 0, 300)); // launched again in its activation
        scene.Tick(10);
        Assert.Equal(1, scene.Physics.BodyCount);
        Assert.Equal(2, scene.Physics.ColliderCount);
        Assert.Equal(1f, rocket.Transform.Position.X, 4);
        // Ten frames at a speed of about 6 cover roughly 1 unit from z = 20. Speed left over from
        // the first flight would carry it further.
        Assert.InRange(rocket.Transform.Position.Z, 20.5f, 22f);
        Assert.Empty(log.Collisions);
    }

    [Fact]
    public void DeactivatedTriggerReportsNothingAndDestroyedObjectsLeaveTheWorld()
    {
        using var scene = new PhysicsScene();
        var mine = scene.StaticSphere("mine", new Vector3(0, 0.5f, 3), 0.5f, trigger: true);
        var mineLog = mine.SceneObject.AddComponent<ContactLog>();
        var obstacle = scene.StaticBox("obstacle", new Vector3(0, 0.5f, 6), Vector3.One);
        var tank = scene.BodyBox("tank", new Vector3(0, 0.5f, 0), new Vector3(0.5f), gravity: false);
        tank.SceneObject.AddComponent<DriveForward>();
        var tankLog = tank.SceneObject.AddComponent<ContactLog>();
        scene.Tick();

        mine.SceneObject.SetActive(false);
        obstacle.SceneObject.Destroy();
        scene.Tick();
        Assert.Equal(1, scene.Physics.ColliderCount); // the tank's own
        // In 2.5 seconds the tank passes z = 3 and z = 6, where the mine and the obstacle stood.
        // The final check on z confirms it, since a tank that stopped short would also have empty
        // logs.
        scene.Tick(150);

        Assert.Empty(mineLog.Triggers);
        Assert.Empty(tankLog.Triggers);
        Assert.Empty(tankLog.Collisions);
        Assert.True(tank.Transform.Position.Z > 10);
    }

    [Fact]
    public void CopiedTemplateGetsItsOwnBodyAndColliders()
    {
        using var scene = new PhysicsScene();
        scene.Road(startZ: -5, length: 20);
        var template = SceneObject.CreateTemplate("crate");
        var body = template.AddComponent<PhysicsBody>();
        body.Mass = 3;
        body.RotationLocked = true;
        template.AddComponent<BoxCollider>().Size = new Vector3(0.5f);

        var a = SceneObject.Instantiate(template);
        a.Transform.Position = new Vector3(-1, 2, 0);
        var b = SceneObject.Instantiate(template);
        b.Transform.Position = new Vector3(1, 2, 0);
        // The copies fall from y = 2 and have time to settle at y = 0.25, half their height, which
        // shows that each has a working collider.
        scene.Tick(90);

        Assert.Equal(2, scene.Physics.BodyCount);
        // The template stays out of the simulation, so the body count is two and not three.
        Assert.False(template.GetComponent<PhysicsBody>()!.IsInWorld);
        foreach (var copy in new[] { a, b })
        {
            var copyBody = copy.GetComponent<PhysicsBody>()!;
            Assert.NotSame(body, copyBody);
            Assert.Equal(3f, copyBody.Mass);
            Assert.True(copyBody.RotationLocked);
            Assert.InRange(copy.Transform.Position.Y, 0.2f, 0.3f);
        }
    }

    [Fact]
    public void ColliderReParentedUnderABodyJoinsItAndLeavesItWhenTakenOut()
    {
        using var scene = new PhysicsScene();
        var tank = scene.BodyBox("tank", new Vector3(0, 5, 0), Vector3.One, gravity: false);
        var shield = scene.StaticBox("shield", new Vector3(3, 0, 0), new Vector3(0.5f));
        scene.Tick(3);
        // A collider with no body above it has a null Body and stands still in the world.
        Assert.Null(shield.Body);

        shield.Transform.SetParent(tank.Transform);
        scene.Tick(3);
        Assert.Same(tank, shield.Body);
        tank.Velocity = new Vector3(0, 0, 3);
        scene.Tick(30);
        // Both started at z = 0, so equal z after the ride means the shield moved exactly with the
        // tank.
        Assert.Equal(tank.Transform.Position.Z, shield.Transform.Position.Z, 4);

        shield.Transform.SetParent(null);
        var left = shield.Transform.Position;
        // The tank keeps flying at speed 3; a shield still tied to it would move away from the
        // recorded place.
        scene.Tick(30);
        Assert.Null(shield.Body);
        Assert.Equal(left, shield.Transform.Position);
        Assert.True(scene.Physics.Raycast(left + new Vector3(0, 1, 0), -Vector3.UnitY, 2, LayerMask.Everything, out var hit));
        Assert.Same(shield, hit.Collider);
    }

    [Fact]
    public void ColliderGoesWithItsParentObjectOntoABodyFromOneBodyToAnotherAndOff()
    {
        using var scene = new PhysicsScene();
        // A pick-up hangs under a block; it is the block that is re-parented, never the pick-up itself.
        var cart = scene.BodyBox("cart", new Vector3(0, 10, 0), Vector3.One, gravity: false);
        var truck = scene.BodyBox("truck", new Vector3(0, 10, 20), Vector3.One, gravity: false);
        var block = new SceneObject("block");
        var pickUp = new SceneObject("pick-up", block);
        pickUp.Transform.LocalPosition = new Vector3(5, 10, 0);
        var sphere = pickUp.AddComponent<SphereCollider>();
        scene.Tick(3);
        Assert.Null(sphere.Body);

        // Pass the body expected to own the sphere, or null when it should stand free. Call it
        // right after re-parenting: its first frame lets the change take effect before the owner
        // is checked.
        void RideAndCheck(PhysicsBody? carrier)
        {
            scene.Tick();
            Assert.Same(carrier, sphere.Body);
            var before = pickUp.Transform.Position;
            scene.Tick(30);
            var now = pickUp.Transform.Position;
            // At speed 5 half a second covers about 2.5 units, so more than 1 proves it was
            // carried; a free pick-up must not move at all.
            if (carrier == null) Assert.Equal(before, now);
            else Assert.True(now.Z > before.Z + 1, $"the pick-up was not carried: z {before.Z} -> {now.Z}");
            // The collider is where its transform is, whatever carried it there.
            Assert.True(scene.Physics.Raycast(now + new Vector3(0, 2, 0), -Vector3.UnitY, 4, LayerMask.Everything, out var hit));
            Assert.Same(sphere, hit.Collider);
            // The ray starts 2 above the centre and meets the sphere's top 0.5 above it, leaving
            // 1.5.
            Assert.Equal(1.5f, hit.Distance, 3);
        }

        block.Transform.SetParent(cart.Transform);
        cart.Velocity = new Vector3(0, 0, 5);
        RideAndCheck(cart);

        // The block goes straight from one body to the other without standing free in between, so
        // the cart must give the sphere up as the truck takes it.
        block.Transform.SetParent(truck.Transform);
        truck.Velocity = new Vector3(0, 0, 5);
        RideAndCheck(truck);

        block.Transform.SetParent(null);
        RideAndCheck(null);
    }
}
