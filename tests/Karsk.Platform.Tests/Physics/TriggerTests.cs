/*
 * Moves bodies into trigger volumes and checks which objects are told of an enter, how often, and
 * about which collider. A test places colliders in its own PhysicsScene, adds ContactLog
 * components to the objects it watches, sets a body moving or lets it rest, and ticks a fixed
 * number of steps before reading the logs. ContactLog also has callbacks, which some tests use to
 * switch a collider off in the middle of reporting. Logs must be in place before the ticks, since
 * the asserts compare whole lists or counts.
 */
using System.Numerics;
using Karsk.Platform;

namespace Karsk.Platform.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// The ways a body can be moved through the trigger; the enters must come out the same for all
    /// three.
    /// </summary>
    public enum Mover
    {
        DynamicByTransform,
        DynamicByVelocity,
        KinematicByTransform,
    }

    [Theory]
    [InlineData(Mover.DynamicByTransform)]
    [InlineData(Mover.DynamicByVelocity)]
    [InlineData(Mover.KinematicByTransform)]
    public void BoxMovedThroughATriggerSphereGivesOneEnterOnEachSide(Mover mover)
    {
        using var scene = new PhysicsScene();
        var pickUp = scene.StaticSphere("pick-up", new Vector3(0, 0.5f, 5), 0.5f, trigger: true);
        var pickUpLog = pickUp.SceneObject.AddComponent<ContactLog>();
        var box = scene.BodyBox("tank", new Vector3(0, 0.5f, 0), Vector3.One, gravity: false,
            motion: mover == Mover.KinematicByTransform ? BodyMotion.Kinematic : BodyMotion.Dynamic);
        var boxLog = box.SceneObject.AddComponent<ContactLog>();
        // In one case the body gets its velocity once and physics carries it; in the other two a
        // component on the object drives it.
        if (mover == Mover.DynamicByVelocity) box.Velocity = new Vector3(0, 0, 5);
        else box.SceneObject.AddComponent<DriveForward>().Velocity = new Vector3(0, 0, 5);

        scene.Tick(150); // from z = 0 to 12.5, through the sphere and out
        // Proves the box really passed through, so that the single enter below is not just a box
        // stuck at the sphere. They overlap from z = 4 to 6, about 24 steps at 5 / 60 a step, and
        // still give one enter.
        Assert.True(box.Transform.Position.Z > 10f);

        // Whole lists are compared: one entry on each side, naming the other side's collider.
        Assert.Equal(new Collider[] { pickUp }, boxLog.Triggers);
        Assert.Equal(new Collider[] { box.SceneObject.GetComponent<BoxCollider>()! }, pickUpLog.Triggers);
        Assert.Empty(boxLog.Collisions);
    }

    [Fact]
    public void TriggerOnABodyReportsStaticSolidsButStaticPairsNeverReport()
    {
        using var scene = new PhysicsScene();
        const int Obstacle = 3;
        // A tank with a solid hull and a slightly larger trigger around it, driving into an obstacle of two boxes.
        var tank = scene.BodyBox("tank", new Vector3(3, 0.5f, 0), Vector3.One, gravity: false);
        var sensor = tank.SceneObject.AddComponent<BoxCollider>();
        // The hull reaches 0.5 from the centre and the sensor 0.6, so the sensor meets the
        // obstacle's face at z = 3.5 when the tank is at 2.9, before the hull gets there. It also
        // reaches up to y = 1.1, where the hull ends at 1.0.
        sensor.Size = new Vector3(1.2f);
        sensor.IsTrigger = true;
        tank.SceneObject.AddComponent<DriveForward>().Velocity = new Vector3(0, 0, 4);
        var tankLog = tank.SceneObject.AddComponent<ContactLog>();
        var obstacle = scene.StaticBox("obstacle", new Vector3(3, 0.5f, 4), Vector3.One, Obstacle);
        var obstacleTop = obstacle.SceneObject.AddComponent<BoxCollider>();
        // Raises this second box by one, so the obstacle is two colliders on one object and each
        // has to be reported for itself.
        obstacleTop.Center = new Vector3(0, 1, 0);
        // A static trigger (grass) around the static obstacle: silent towards it.
        var grass = scene.StaticBox("grass", new Vector3(3, 0.5f, 4), new Vector3(2), trigger: true);
        var grassLog = grass.SceneObject.AddComponent<ContactLog>();

        // One second at speed 4, enough to bring the tank from z = 0 to the obstacle.
        scene.Tick(60);

        // The sensor entered both obstacle boxes and the grass; the hull entered the grass.
        Assert.Equal(4, tankLog.Triggers.Count);
        Assert.Single(tankLog.Triggers, c => c == obstacle);
        Assert.Single(tankLog.Triggers, c => c == obstacleTop);
        // The same collider is listed twice because hull and sensor each form their own pair with
        // the grass.
        Assert.Equal(2, tankLog.Triggers.Count(c => c == grass));
        // Sorting both sides by hash code compares them without regard to the order of entry. The
        // exact match also shows that neither obstacle box was logged by the grass.
        Assert.Equal(new Collider[] { tank.SceneObject.GetComponent<BoxCollider>()!, sensor }.OrderBy(c => c.GetHashCode()),
            grassLog.Triggers.OrderBy(c => c.GetHashCode()));
    }

    [Fact]
    public void ColliderUnderABodyReportsToItsOwnObjectAndToTheBodyObject()
    {
        using var scene = new PhysicsScene();
        var mine = scene.StaticSphere("mine", new Vector3(0, 0.5f, 3), 0.4f, trigger: true);
        var mineLog = mine.SceneObject.AddComponent<ContactLog>();
        var tank = scene.BodyBox("tank", new Vector3(0, 0.5f, 0), new Vector3(0.5f), gravity: false);
        tank.SceneObject.AddComponent<DriveForward>().Velocity = new Vector3(0, 0, 5);
        var tankLog = tank.SceneObject.AddComponent<ContactLog>();
        var skirt = new SceneObject("skirt", tank.SceneObject);
        // The skirt's front is at 1.25 and the hull's at 0.25, so the skirt meets the mine one
        // unit, or 12 steps at speed 5, ahead of the hull. The order asserted below rests on this
        // gap.
        skirt.Transform.LocalPosition = new Vector3(0, 0, 1);
        skirt.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        // The skirt has a collider but no body of its own; its contacts count for the tank's body
        // above it as well.
        var skirtLog = skirt.AddComponent<ContactLog>();

        scene.Tick(80);

        var skirtCollider = skirt.GetComponent<BoxCollider>()!;
        var hull = tank.SceneObject.GetComponent<BoxCollider>()!;
        // The hull's enter does not come down to the child: the skirt hears of its own collider's
        // contact and no other.
        Assert.Equal(new Collider[] { mine }, skirtLog.Triggers);
        Assert.Equal(new Collider[] { mine, mine }, tankLog.Triggers); // via the skirt first, then its own hull
        Assert.Equal(new Collider[] { skirtCollider, hull }, mineLog.Triggers);
    }

    [Fact]
    public void PairSwitchedOffInTheLayerMatrixDoesNotTrigger()
    {
        using var scene = new PhysicsScene();
        const int Player = 8, Booster = 9, Enemy = 10;
        // Switches off one pair of layers; Player with Booster stays on and serves as the control.
        scene.Physics.SetLayerCollision(Enemy, Booster, false);
        var pickUp = scene.StaticSphere("pick-up", new Vector3(0, 0.5f, 3), 0.5f, Booster, trigger: true);
        var pickUpLog = pickUp.SceneObject.AddComponent<ContactLog>();
        var player = scene.BodyBox("player", new Vector3(0, 0.5f, 0), Vector3.One, layer: Player, gravity: false);
        player.SceneObject.AddComponent<DriveForward>();
        // Starts on the same line as the player, two units further back, so that the layer is what
        // tells the two apart.
        var enemy = scene.BodyBox("enemy", new Vector3(0, 0.5f, -2), Vector3.One, layer: Enemy, gravity: false);
        enemy.SceneObject.AddComponent<DriveForward>();

        scene.Tick(120);

        // The player's entry shows that the trigger works at all; without it, an empty log would
        // prove nothing about the matrix.
        Assert.Equal(new Collider[] { player.SceneObject.GetComponent<BoxCollider>()! }, pickUpLog.Triggers);
    }

    [Fact]
    public void ColliderSwitchedOffInsideTheCallbackReportsNoMore()
    {
        using var scene = new PhysicsScene();
        var pickUp = scene.StaticSphere("pick-up", new Vector3(0, 0.5f, 3), 0.5f, trigger: true);
        var pickUpLog = pickUp.SceneObject.AddComponent<ContactLog>();
        pickUpLog.OnTrigger = _ => pickUp.Enabled = false; // used: cannot be taken twice
        // Hull and sensor enter the pick-up in the same step.
        var tank = scene.BodyBox("tank", new Vector3(0, 0.5f, 0), Vector3.One, gravity: false);
        var sensor = tank.SceneObject.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        tank.SceneObject.AddComponent<DriveForward>();
        var tankLog = tank.SceneObject.AddComponent<ContactLog>();

        scene.Tick(90);

        // Two pairs begin in one step, but the first report switches the pick-up off, and the
        // second pair is then dropped for both sides. Without that rule a pick-up could be taken
        // twice in a step.
        Assert.Single(pickUpLog.Triggers);
        Assert.Single(tankLog.Triggers);
        // Switching a collider off in a callback also takes it out of the world.
        Assert.False(pickUp.IsInWorld);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ColliderSwitchedOffByOneComponentIsNotReportedToTheNext(bool trigger)
    {
        using var scene = new PhysicsScene();
        // A pick-up (or a solid crate) whose first component takes it away; the second must not see the same enter.
        var pickUp = scene.StaticSphere("pick-up", new Vector3(0, 0.5f, 3), 0.4f, trigger: trigger);
        var taker = pickUp.SceneObject.AddComponent<ContactLog>();
        // One handler serves both callbacks, so the same test covers the trigger and the solid
        // case.
        taker.OnTrigger = taker.OnCollision = _ => pickUp.Enabled = false;
        // Has to be added after the taker: the test relies on the taker being told first.
        var later = pickUp.SceneObject.AddComponent<ContactLog>();
        var tank = scene.BodyBox("tank", new Vector3(0, 0.5f, 0), new Vector3(0.8f, 1, 1.6f), gravity: false);
        tank.SceneObject.AddComponent<DriveForward>();
        var tankLog = tank.SceneObject.AddComponent<ContactLog>();

        scene.Tick(90);

        Assert.False(pickUp.IsInWorld);
        // The flag decides which of the two lists fills, so their sum is checked.
        Assert.Equal(1, taker.Triggers.Count + taker.Collisions.Count);
        Assert.Empty(later.Triggers);
        Assert.Empty(later.Collisions);
        // The tank's side went out first, before the pick-up was taken away.
        Assert.Equal(1, tankLog.Triggers.Count + tankLog.Collisions.Count);
    }

    [Fact]
    public void BodyRestingInsideATriggerEntersOnceAndAgainAfterTheTriggerIsSwitchedBackOn()
    {
        using var scene = new PhysicsScene();
        scene.Road(startZ: -5, length: 10);
        // The zone spans y from -1 to 2 and so overlaps the road too, but both are static and that
        // pair adds no entry to the log.
        var zone = scene.StaticBox("zone", new Vector3(0, 0.5f, 0), new Vector3(3), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        scene.BodyBox("crate", new Vector3(0, 0.5f, 0), Vector3.One);

        // Four seconds of lying still inside the zone must not repeat the enter.
        scene.Tick(240);
        Assert.Single(zoneLog.Triggers);

        // The ticks between off and on let the world run without the zone, so switching it on
        // starts a new overlap.
        zone.Enabled = false;
        scene.Tick(3);
        zone.Enabled = true;
        scene.Tick(3);
        Assert.Equal(2, zoneLog.Triggers.Count);
    }

    // An overlap that ends is over, however briefly: a tank that leaves a zone and comes back, a step later, enters
    // it again. (Leaving the world and coming back, by switching off, always counted as a new start.)
    [Fact]
    public void AnOverlapBrokenForASingleStepEntersAgain()
    {
        using var scene = new PhysicsScene();
        scene.Road(startZ: -5, length: 10);
        var zone = scene.StaticBox("zone", new Vector3(0, 0.5f, 0), new Vector3(3), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        // Kinematic and without gravity, the tank stays exactly where the test puts it.
        var tank = scene.BodyBox("tank", new Vector3(0, 0.5f, 0), Vector3.One, motion: BodyMotion.Kinematic, gravity: false);
        scene.Tick(6);
        Assert.Single(zoneLog.Triggers);

        // The zone ends at z = 1.5, so at 20 the tank is well clear of it.
        tank.Transform.Position = new Vector3(0, 0.5f, 20);
        // One fixed step's worth of time, so the overlap is missing for a single step before the
        // tank is put back.
        scene.App.Tick(Clock.FixedDeltaTime);
        tank.Transform.Position = new Vector3(0, 0.5f, 0);
        scene.App.Tick(Clock.FixedDeltaTime);

        Assert.Equal(2, zoneLog.Triggers.Count);
    }
}
