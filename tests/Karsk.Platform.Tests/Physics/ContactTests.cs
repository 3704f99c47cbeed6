/*
 * Checks that physics contacts are found, reported once to the right objects, and dropped when
 * layers stop colliding. Each test builds its own PhysicsScene, adds ContactLog components that
 * record enter callbacks, and ticks a number of frames before it looks at the logs and positions.
 * Bodies are moved either by their velocity or by DriveForward, which writes the transform
 * directly. Logs must be attached before the ticking starts, since they hold only what they were
 * told.
 */
using System.Numerics;
using Karsk.Platform;

namespace Karsk.Platform.Tests.Physics;

public sealed class ContactTests
{
    public static TheoryData<float> LaunchPhases()
    {
        // Start points spread over one step of travel (0.6 units at 30 u/s), so every way of meeting the wall is tried.
        var data = new TheoryData<float>();
        for (int i = 0; i < 10; i++) data.Add(i * 0.06f);
        return data;
    }

    [Theory]
    [MemberData(nameof(LaunchPhases))]
    public void FastSmallBodyDoesNotTunnelThroughAThinBox(float phase)
    {
        using var scene = new PhysicsScene();
        var wall = scene.StaticBox("wall", new Vector3(0, 1, 10), new Vector3(4, 4, 0.5f));
        var wallLog = wall.SceneObject.AddComponent<ContactLog>();
        // Without gravity or damping the rocket keeps its full speed and flies straight at the
        // wall.
        var rocket = scene.BodySphere("rocket", new Vector3(0, 1, phase), 0.1f, mass: 0.5f, gravity: false);
        rocket.LinearDamping = 0;
        rocket.Velocity = new Vector3(0, 0, 30);
        var rocketLog = rocket.SceneObject.AddComponent<ContactLog>();

        scene.Tick(60);

        // The wall is 0.5 thick around z = 10, so its near face lies at 9.75. A centre beyond that
        // has entered the wall.
        Assert.True(rocket.Transform.Position.Z < 9.75f, $"tunnelled to z = {rocket.Transform.Position.Z}");
        Assert.Single(rocketLog.Collisions);
        Assert.Same(wall.SceneObject, rocketLog.Collisions[0].Object);
        Assert.Same(wall, rocketLog.Collisions[0].Collider);
        // The wall is static and has no body, so the rocket is told null, while the wall's own log
        // names the rocket's body.
        Assert.Null(rocketLog.Collisions[0].Body);
        Assert.Single(wallLog.Collisions);
        Assert.Same(rocket.SceneObject, wallLog.Collisions[0].Object);
        Assert.Same(rocket, wallLog.Collisions[0].Body);
    }

    [Fact]
    public void CollisionEnterComesOncePerContactStartEvenWhileTheBodyIsMovedEveryFrame()
    {
        using var scene = new PhysicsScene();
        var road = scene.Road(startZ: -5, length: 40);
        var roadLog = road.SceneObject.AddComponent<ContactLog>();
        var tank = scene.BodyBox("tank", new Vector3(0, 1, 0), Vector3.One, mass: 10);
        var log = tank.SceneObject.AddComponent<ContactLog>();
        // This component changes the transform from outside the physics every frame, which must
        // not be taken as leaving the road and touching it again.
        var drive = tank.SceneObject.AddComponent<DriveForward>();

        // At 5 units a second the tank gets to about z = 15, well short of the road's end at 35,
        // so it cannot lose contact by driving off.
        scene.Tick(180); // lands, then drives on the road for three seconds
        Assert.Single(log.Collisions);
        Assert.Single(roadLog.Collisions);

        // A jump: lifted clear, then lands again.
        drive.Velocity = Vector3.Zero;
        tank.Transform.Position += new Vector3(0, 2, 0);
        // The lift broke the contact, so landing is a new start and adds one entry to the log.
        scene.Tick(90);
        Assert.Equal(2, log.Collisions.Count);
        Assert.All(log.Collisions, c => Assert.Same(road.SceneObject, c.Object));
    }

    [Fact]
    public void HitOnAChildColliderNamesTheBodyObjectAndReachesBothObjects()
    {
        using var scene = new PhysicsScene();
        var enemy = scene.BodyBox("enemy", new Vector3(0, 0.5f, 5), new Vector3(1, 0.5f, 1), gravity: false);
        enemy.RotationLocked = true;
        // The tower has a collider but no body of its own, so it counts as part of the enemy's
        // body.
        var tower = new SceneObject("tower", enemy.SceneObject);
        tower.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var towerCollider = tower.AddComponent<BoxCollider>();
        towerCollider.Size = new Vector3(0.6f, 0.6f, 0.6f);
        var towerLog = tower.AddComponent<ContactLog>();
        var enemyLog = enemy.SceneObject.AddComponent<ContactLog>();
        // The height of 1.1 is the tower's centre (0.5 + 0.6). The hull's top is at 0.75, so a
        // rocket of radius 0.1 can touch only the tower.
        var rocket = scene.BodySphere("rocket", new Vector3(0, 1.1f, 0), 0.1f, gravity: false);
        rocket.Velocity = new Vector3(0, 0, 20);
        var rocketLog = rocket.SceneObject.AddComponent<ContactLog>();

        scene.Tick(30);

        var hit = Assert.Single(rocketLog.Collisions);
        // The hit names the object that owns the body, while the collider still tells which part
        // was struck.
        Assert.Same(enemy.SceneObject, hit.Object);
        Assert.Same(towerCollider, hit.Collider);
        Assert.Same(enemy, hit.Body);
        Assert.Same(rocket.SceneObject, Assert.Single(enemyLog.Collisions).Object);
        Assert.Same(rocket.SceneObject, Assert.Single(towerLog.Collisions).Object);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EnterOnAChildColliderReachesItsOwnObjectBeforeTheBodyObject(bool trigger)
    {
        using var scene = new PhysicsScene();
        scene.StaticSphere("mine", new Vector3(0, 0.5f, 3), 0.4f, trigger: trigger);
        var tank = scene.BodyBox("tank", new Vector3(0, 0.5f, 0), new Vector3(0.5f), gravity: false);
        tank.SceneObject.AddComponent<DriveForward>();
        var skirt = new SceneObject("skirt", tank.SceneObject);
        skirt.Transform.LocalPosition = new Vector3(0, 0, 1); // ahead of the hull: it meets the mine first
        skirt.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var order = new List<string>();
        foreach (var obj in new[] { tank.SceneObject, skirt })
        {
            var log = obj.AddComponent<ContactLog>();
            // One recorder serves both callbacks, so the same check covers a trigger mine and a
            // solid one.
            log.OnTrigger = log.OnCollision = _ => order.Add(obj.Name);
        }

        scene.Tick(60);

        Assert.True(order.Count >= 2, $"only {order.Count} enters");
        // Only the first two entries matter. The hull may reach the mine later and add an enter of
        // its own.
        Assert.Equal(new[] { "skirt", "tank" }, order.Take(2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LayerPairSwitchedOffPassesThrough(bool collide)
    {
        using var scene = new PhysicsScene();
        const int Ground = 4, Wreck = 6;
        // The pair is set as (Wreck, Ground) and read below as (Ground, Wreck), so the order of
        // the two layers must not matter.
        scene.Physics.SetLayerCollision(Wreck, Ground, collide);
        scene.Road(startZ: -5, length: 10, Ground);
        var box = scene.BodyBox("box", new Vector3(0, 2, 0), Vector3.One, layer: Wreck);
        var other = scene.BodyBox("other", new Vector3(0, 2.99f, 0), Vector3.One, layer: Wreck); // stacked on it
        var log = box.SceneObject.AddComponent<ContactLog>();

        scene.Tick(120);

        Assert.Equal(collide, scene.Physics.GetLayerCollision(Ground, Wreck));
        if (collide)
        {
            // Boxes one unit high on a road surface at 0 rest with their centres at 0.5 and 1.5.
            Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
            Assert.InRange(other.Transform.Position.Y, 1.45f, 1.55f);
        }
        else
        {
            Assert.True(box.Transform.Position.Y < -3, $"should have fallen through, y = {box.Transform.Position.Y}");
            // Its own layer still collides with itself: the two boxes fell as a stack.
            Assert.InRange(other.Transform.Position.Y - box.Transform.Position.Y, 0.9f, 1.1f);
        }
        // The box touches the other box in both cases and the road only when the layers collide,
        // which makes two contacts or one.
        Assert.Equal(collide ? 2 : 1, log.Collisions.Count);
    }

    [Fact]
    public void SwitchingOffAPairOrMovingAnObjectToAnotherLayerDropsAContactAlreadyMade()
    {
        using var scene = new PhysicsScene();
        const int Ground = 4, Wreck = 6;
        scene.Road(startZ: -5, length: 10, Ground);
        var switched = scene.BodyBox("switched", new Vector3(-1.5f, 0.5f, 0), Vector3.One);
        var moved = scene.BodyBox("moved", new Vector3(1.5f, 0.5f, 0), Vector3.One);
        // The boxes must come to rest first, so that there is a standing contact for the layer
        // changes to remove.
        scene.Tick(60);

        // Both boxes are on layer 0, the default, so this takes the road from under the first. The
        // second then moves to Wreck, whose pair with the road is switched off separately.
        scene.Physics.SetLayerCollision(0, Ground, false);
        moved.SceneObject.Layer = Wreck;
        scene.Physics.SetLayerCollision(Wreck, Ground, false);
        scene.Tick(60);

        Assert.True(switched.Transform.Position.Y < -1, $"switched pair still standing at y = {switched.Transform.Position.Y}");
        Assert.True(moved.Transform.Position.Y < -1, $"moved object still standing at y = {moved.Transform.Position.Y}");
    }
}
