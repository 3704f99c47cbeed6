/*
 * Exercises a physics body against its transform, its colliders and the world's steps. Each test
 * builds its own PhysicsScene, adds boxes or spheres, runs frames and compares positions,
 * velocities or ray hits with values worked out by hand. Frames last 1/60 s while the world takes
 * about 50 steps per second, so one frame may run no step; tests that need a step run two frames
 * or wait for StepCount to rise. Reads made with no frame in between check that a setter or push
 * acts at once.
 */
using System.Numerics;
using Karsk.Platform;

namespace Karsk.Platform.Tests.Physics;

public sealed class PhysicsBodyTests
{
    [Fact]
    public void BoxDrivenAlongTheRoadStaysOnItAndFallsPastItsEnd()
    {
        using var scene = new PhysicsScene();
        // The slab runs from z = -5 to z = 10; at 4 units per second the box reaches the end after
        // about 2.5 seconds, well inside the 6 allowed.
        scene.Road(startZ: -5, length: 15);
        var box = scene.BodyBox("tank", new Vector3(0, 0.5f, 0), Vector3.One, mass: 10);
        box.SceneObject.AddComponent<DriveForward>().Velocity = new Vector3(0, 0, 4);

        // Starting at MaxValue lets the first sample replace it, and makes the range check below
        // fail if no sample was ever taken.
        float lowestOnRoad = float.MaxValue;
        // RunUntil calls this before each frame, so it records the height along the way as well as
        // deciding when to stop.
        bool fell = scene.RunUntil(() =>
        {
            var p = box.Transform.Position;
            // Until its centre passes the end (plus the half length that still rests on the edge) it is carried.
            if (p.Z < 9.4f) lowestOnRoad = MathF.Min(lowestOnRoad, p.Y);
            return p.Y <= -0.5f;
        }, maxSeconds: 6);

        Assert.True(fell, $"the box never fell: y = {box.Transform.Position.Y}");
        Assert.InRange(lowestOnRoad, 0.45f, 0.55f);
        Assert.True(box.Transform.Position.Z > 10f, $"fell at z = {box.Transform.Position.Z}, before the road's end");
    }

    [Theory]
    [InlineData(BodyMotion.Dynamic)]
    [InlineData(BodyMotion.Kinematic)]
    public void MovingTheTransformMovesTheBodyBeforeTheNextStep(BodyMotion motion)
    {
        using var scene = new PhysicsScene();
        scene.Road(startZ: -5, length: 10);
        // Its top is at y = 0 like the first road's, so a unit box resting there has its centre at
        // y = 0.5.
        scene.StaticBox("far road", new Vector3(50, -0.5f, 0), new Vector3(5, 1, 5));
        var box = scene.BodyBox("box", new Vector3(0, 0.5f, 0), Vector3.One, motion: motion);
        scene.Tick(30);

        box.Transform.Position = new Vector3(50, 0.5f, 0);
        // Waiting for the counter to rise stops right after the first step that follows the move;
        // a fixed single frame might contain no step.
        long steps = scene.Physics.StepCount;
        scene.RunUntil(() => scene.Physics.StepCount > steps, 0.1);

        // The step simulated the box at its new place: it rests on the far road instead of jumping back or falling.
        Assert.Equal(50f, box.Position.X, 2);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        // A further second shows that the new place holds and that the transform agrees with the
        // body.
        scene.Tick(60);
        Assert.Equal(50f, box.Transform.Position.X, 2);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void TransformOfADynamicBodyFollowsItAfterEachStep()
    {
        using var scene = new PhysicsScene();
        var ball = scene.BodySphere("ball", new Vector3(0, 10, 0), 0.25f);
        scene.Tick(60);

        // One second of free fall (gravity reaches the body one step late in Jitter).
        Assert.InRange(ball.Transform.Position.Y, 10 - 0.5f * 9.81f * 1.05f, 10 - 0.5f * 9.81f * 0.9f);
        // The comparison is exact: the transform must hold the body's own position, with no
        // smoothing in between.
        Assert.Equal(ball.Position, ball.Transform.Position);
    }

    [Fact]
    public void SettingTheBodyPositionMovesBodyAndTransformAtOnce()
    {
        using var scene = new PhysicsScene();
        var ball = scene.BodySphere("rocket", new Vector3(0, 1, 0), 0.1f, gravity: false);
        ball.Velocity = new Vector3(0, 0, 10);
        scene.Tick(6);

        var before = ball.Position;
        ball.Position = before - new Vector3(0, 0, 30);
        // Read before any frame runs, so the transform must have been moved by the setter and not
        // by a later step.
        Assert.Equal(before.Z - 30, ball.Transform.Position.Z, 4);
        scene.Tick(6);

        // The shift kept the speed: it flew on from the new place.
        Assert.Equal(10f, ball.Velocity.Z, 3);
        // Six frames are 0.1 s, or 1 unit at speed 10; the range leaves room for one step more,
        // because steps and frames do not line up.
        Assert.InRange(ball.Position.Z, before.Z - 30 + 0.9f, before.Z - 30 + 1.3f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(5f)]
    public void ForceActsForOneStepAndTheSpeedDependsOnMass(float mass)
    {
        using var scene = new PhysicsScene();
        var body = scene.BodySphere("rocket", Vector3.Zero, 0.1f, mass, gravity: false);
        // Without damping the speed gained in the step stays constant, so the same value can be
        // expected again 30 frames later.
        body.LinearDamping = 0;
        body.AddForce(new Vector3(0, 0, 100));
        // Two frames last 1/30 s, longer than one step, so the force has been applied by the time
        // the speed is read.
        scene.Tick(2);

        // Speed gained is force / mass × step time, so mass 5 gets a fifth of what mass 1 gets.
        float expected = 100f / mass * Clock.FixedDeltaTime;
        Assert.Equal(expected, body.Velocity.Z, 4);
        scene.Tick(30);
        // If the force were kept after its step, the speed would have grown many times over by
        // now.
        Assert.Equal(expected, body.Velocity.Z, 4);
    }

    [Fact]
    public void ImpulseChangesTheSpeedAtOnceAndKinematicBodiesIgnorePushes()
    {
        using var scene = new PhysicsScene();
        var body = scene.BodySphere("ball", Vector3.Zero, 0.5f, mass: 4, gravity: false);
        scene.Tick();
        body.ApplyImpulse(new Vector3(8, 0, 0));
        // 8 / 4 = 2, read with no frame after the impulse: an impulse does not wait for a step as
        // a force does.
        Assert.Equal(2f, body.Velocity.X, 4);

        var tower = scene.BodyBox("tower", new Vector3(5, 0, 0), Vector3.One, motion: BodyMotion.Kinematic);
        tower.ApplyImpulse(new Vector3(8, 0, 0));
        tower.AddForce(new Vector3(800, 0, 0));
        // The centre is 0.5 from the tower's position and within the radius of 2, so a dynamic
        // body here would be thrown; the zero velocity below is not a matter of range.
        tower.ExplosionPush(800, new Vector3(4.5f, 0, 0), 2);
        scene.Tick(10);
        Assert.Equal(Vector3.Zero, tower.Velocity);
        Assert.Equal(new Vector3(5, 0, 0), tower.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PushedOffCentreALockedBodyStaysUprightAndAFreeOneTips(bool locked)
    {
        using var scene = new PhysicsScene();
        scene.Road(startZ: -10, length: 20);
        var tank = scene.BodyBox("tank", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 2), mass: 2);
        tank.RotationLocked = locked;
        // Lets the box come to rest on the road, so that the shove is what tips it.
        scene.Tick(20);

        // A shove at the top edge, as from a hit high on the hull.
        tank.ApplyImpulse(new Vector3(6, 0, 0), tank.Position + new Vector3(-0.5f, 0.5f, 0));
        scene.Tick(60);

        // The dot product is the cosine of the tilt: 1 when upright, and below 0.9 once the body
        // leans more than about 26 degrees.
        float upright = Vector3.Dot(tank.Transform.Up, Vector3.UnitY);
        if (locked)
        {
            // Exact equality is intended: a locked body must not turn even by a rounding error,
            // though the push still moves it sideways.
            Assert.Equal(Quaternion.Identity, tank.Transform.Rotation);
            Assert.Equal(Vector3.Zero, tank.AngularVelocity);
            Assert.True(tank.Transform.Position.X > 0.5f, "the locked body should still slide away");
        }
        else
        {
            Assert.True(upright < 0.9f, $"the free body should have tipped, up·y = {upright}");
        }
    }

    [Fact]
    public void ExplosionThrowsBodiesAwayFromTheCentreWeakerWithDistance()
    {
        using var scene = new PhysicsScene();
        var centre = new Vector3(0, 1, 0);
        var near = scene.BodyBox("near", centre + new Vector3(0.5f, 0, 0), new Vector3(0.2f), gravity: false);
        var far = scene.BodyBox("far", centre + new Vector3(0, 0, -1.5f), new Vector3(0.2f), gravity: false);
        var above = scene.BodyBox("above", centre + new Vector3(0, 0.3f, 0), new Vector3(0.2f), gravity: false);
        // At 2.5 from the centre this one lies beyond the radius of 2 and must get no push at all.
        var outside = scene.BodyBox("outside", centre + new Vector3(-2.5f, 0, 0), new Vector3(0.2f), gravity: false);
        scene.Tick();

        // All four are pushed before the next frame, so each is still at its starting distance
        // when its force is worked out.
        foreach (var body in new[] { near, far, above, outside }) body.ExplosionPush(400, centre, 2);
        scene.Tick(2);

        // The push must point from the centre to the body; this one sits on the x axis, so y and z
        // have to stay near zero.
        Assert.True(near.Velocity.X > 0 && MathF.Abs(near.Velocity.Y) < 1e-3f && MathF.Abs(near.Velocity.Z) < 1e-3f, $"near: {near.Velocity}");
        Assert.True(far.Velocity.Z < 0 && MathF.Abs(far.Velocity.X) < 1e-3f, $"far: {far.Velocity}");
        Assert.True(above.Velocity.Y > 0 && MathF.Abs(above.Velocity.X) < 1e-3f, $"above: {above.Velocity}");
        Assert.Equal(Vector3.Zero, outside.Velocity);
        // Linear fall-off: 400 × (1 − d/r) as a one-step force on 1 kg.
        Assert.Equal(400f * (1 - 0.5f / 2) * Clock.FixedDeltaTime, near.Velocity.Length(), 3);
        Assert.Equal(400f * (1 - 1.5f / 2) * Clock.FixedDeltaTime, far.Velocity.Length(), 3);
        // At distance 0.3 the force is 400 × 0.85 = 340, against 300 at distance 0.5.
        Assert.True(above.Velocity.Length() > near.Velocity.Length());
    }

    [Fact]
    public void AtTimeScaleZeroNoStepRuns()
    {
        using var scene = new PhysicsScene();
        var ball = scene.BodySphere("ball", new Vector3(0, 5, 0), 0.5f);
        scene.Tick(3);
        long steps = scene.Physics.StepCount;
        var y = ball.Transform.Position.Y;

        scene.App.Clock.TimeScale = 0;
        // Two seconds of frames pass while the clock stands still.
        scene.Tick(120);
        Assert.Equal(steps, scene.Physics.StepCount);
        Assert.Equal(y, ball.Transform.Position.Y);

        scene.App.Clock.TimeScale = 1;
        scene.Tick(60);
        // One second gives about 50 steps, give or take one for the time left over between frames.
        // Catching up on the paused two seconds would add about 100 more.
        Assert.InRange(scene.Physics.StepCount, steps + 49, steps + 51);
    }

    [Fact]
    public void InterpolatedPoseRunsFromThePreviousToTheCurrentStep()
    {
        using var scene = new PhysicsScene();
        var ball = scene.BodySphere("ball", new Vector3(0, 10, 0), 0.5f);
        // Damping would slow the spin, and the angle turned in one step would no longer be 2 ×
        // step time.
        ball.AngularDamping = 0;
        ball.Velocity = new Vector3(3, 0, 0);
        ball.AngularVelocity = new Vector3(0, 2, 0);
        scene.Tick(20);

        var current = ball.Transform.Position;
        var atZero = ball.InterpolatedPosition(0);
        var atHalf = ball.InterpolatedPosition(0.5f);
        Assert.Equal(current, ball.InterpolatedPosition(1));
        // One step of motion back at alpha 0, half of it at 0.5.
        Assert.Equal(3f * Clock.FixedDeltaTime, current.X - atZero.X, 3);
        Assert.Equal(0.5f * (current.X + atZero.X), atHalf.X, 4);
        float turned = 2f * Clock.FixedDeltaTime;
        // The dot product of two unit quaternions is the cosine of half the angle between them.
        // Abs is needed because q and -q are the same rotation, and Clamp because rounding above 1
        // would make Acos return NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(ball.InterpolatedRotation(0), ball.Transform.Rotation)), 0, 1));
        Assert.Equal(turned, angle, 3);

        // A move made by code after the step shows at once, without interpolation lag.
        ball.Transform.Position += new Vector3(0, 0, 7);
        // The older pose has to shift by the same 7 units; otherwise drawing at alpha 0 would
        // still show the old place.
        Assert.Equal(atZero.Z + 7, ball.InterpolatedPosition(0).Z, 4);
    }

    [Fact]
    public void KinematicBodyMovedByItsTransformPushesADynamicBox()
    {
        using var scene = new PhysicsScene();
        scene.Road(startZ: -10, length: 30);
        var crate = scene.BodyBox("crate", new Vector3(0, 0.5f, 2), Vector3.One);
        var pusher = scene.BodyBox("pusher", new Vector3(0, 0.5f, 0), Vector3.One, motion: BodyMotion.Kinematic);
        pusher.SceneObject.AddComponent<DriveForward>().Velocity = new Vector3(0, 0, 3);
        // 90 frames are 1.5 s, which takes the pusher 4.5 units at speed 3. The faces start 1 unit
        // apart, so it meets the crate after a third of a second.
        scene.Tick(90);

        // The pusher kept to its transform; the crate was shoved ahead of it, not passed through.
        Assert.Equal(4.5f, pusher.Transform.Position.Z, 1);
        // Two unit boxes that touch have centres 1 apart; 0.1 is allowed for penetration.
        Assert.True(crate.Transform.Position.Z > pusher.Transform.Position.Z + 0.9f, $"crate z {crate.Transform.Position.Z}, pusher z {pusher.Transform.Position.Z}");
    }

    [Fact]
    public void CompoundBodyTakesCollidersOfItsDescendantsButNotOfANestedBody()
    {
        using var scene = new PhysicsScene();
        scene.Road(startZ: -10, length: 20);
        var tank = scene.BodyBox("tank", new Vector3(0, 0.3f, 0), new Vector3(2, 0.6f, 3), mass: 10);
        var turret = new SceneObject("turret", tank.SceneObject);
        turret.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        // The turret has no body of its own, so this collider goes to the nearest body above it,
        // the tank's.
        turret.AddComponent<BoxCollider>().Size = new Vector3(1, 0.4f, 1);
        var gun = new SceneObject("gun", turret);
        gun.Transform.LocalPosition = new Vector3(0, 0, 1.5f); // clear of the hull, or it would shove its own tank
        // A body on the gun's own object claims the gun's collider, although the tank is an
        // ancestor too.
        var gunBody = gun.AddComponent<PhysicsBody>();
        gunBody.Motion = BodyMotion.Kinematic;
        gun.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        scene.Tick(30);

        Assert.Same(tank, turret.GetComponent<BoxCollider>()!.Body);
        Assert.Same(gunBody, gun.GetComponent<BoxCollider>()!.Body);
        // The turret is part of the hull's body: a ray from above stops on its top, at y = 0.3 + 0.5 + 0.2.
        Assert.True(scene.Physics.Raycast(new Vector3(0.4f, 5, 0), -Vector3.UnitY, 10, LayerMask.Everything, out var hit));
        // The hit names the object that carries the collider but the body that owns it, and here
        // these differ.
        Assert.Same(turret, hit.SceneObject);
        Assert.Same(tank, hit.Body);
        // The turret's top is at y = 1.0; had its collider been missing, the ray would have run
        // 4.4 to the hull's top at y = 0.6.
        Assert.Equal(5 - 1.0f, hit.Distance, 1);
    }

    [Fact]
    public void ColliderJoiningABodyCountsInItsMassFromTheFirstStep()
    {
        using var scene = new PhysicsScene();
        // The same compound twice: one built with its second box, one given it by re-parenting just before a step.
        var built = scene.BodyBox("built", new Vector3(-20, 10, 0), Vector3.One, mass: 5, gravity: false);
        var arm = new SceneObject("arm", built.SceneObject);
        arm.Transform.LocalPosition = new Vector3(4, 0, 0);
        arm.AddComponent<BoxCollider>();
        var joined = scene.BodyBox("joined", new Vector3(20, 10, 0), Vector3.One, mass: 5, gravity: false);
        // The rock stands 4 units from the joined body, the same offset the arm has, so both
        // compounds have the same shape once it is re-parented.
        var rock = scene.StaticBox("rock", new Vector3(24, 10, 0), Vector3.One);
        scene.Tick(3);

        rock.Transform.SetParent(joined.Transform);
        long steps = scene.Physics.StepCount;
        // Stops after exactly one step, so the mass has to be right in that step and not some
        // steps later.
        scene.RunUntil(() => scene.Physics.StepCount > steps, 0.1);
        Assert.Equal(steps + 1, scene.Physics.StepCount);
        Assert.Same(joined, rock.Body);

        // The same off-centre blow turns both alike: the far box already counts in the inertia.
        var blow = new Vector3(0, 0, 2);
        // A push along z at 1 unit along x gives a torque about -y, hence the negative angular
        // speed expected below.
        built.ApplyImpulse(blow, built.Position + new Vector3(1, 0, 0));
        joined.ApplyImpulse(blow, joined.Position + new Vector3(1, 0, 0));
        // This has to hold first: if neither body turned, the comparison of the two spins would
        // pass without proving anything.
        Assert.True(built.AngularVelocity.Y < -0.01f, $"the blow did not turn the built body: {built.AngularVelocity}");
        Assert.Equal(built.AngularVelocity.Y, joined.AngularVelocity.Y, 4);
        Assert.Equal(built.Velocity, joined.Velocity);
    }

    [Fact]
    public void TurretRidesItsTankAsKinematicIsBlownOffAsDynamicAndSnapsBack()
    {
        using var scene = new PhysicsScene();
        scene.Road(startZ: -5, length: 40);
        var tank = scene.BodyBox("tank", new Vector3(0, 0.3f, 0), new Vector3(1.5f, 0.6f, 2), mass: 20);
        tank.RotationLocked = true;
        var drive = tank.SceneObject.AddComponent<DriveForward>();
        var tower = new SceneObject("tower", tank.SceneObject);
        tower.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        var towerBody = tower.AddComponent<PhysicsBody>();
        towerBody.Motion = BodyMotion.Kinematic;
        var towerCollider = tower.AddComponent<BoxCollider>();
        towerCollider.Size = new Vector3(0.8f, 0.5f, 0.8f);
        // The tower's underside is level with the hull's top at y = 0.6, so the collider stays off
        // while it rides and the two have no contact.
        towerCollider.Enabled = false;
        scene.Tick(60);

        // Whole: the tower rides on the tank and keeps its local place.
        Assert.Equal(new Vector3(0, 0.55f, 0), tower.Transform.LocalPosition);
        // The body may trail its transform while the tank drives, so this checks nearness and not
        // equality.
        Assert.InRange(towerBody.Position.Z - tank.Position.Z, -0.25f, 0.25f);

        // Destroyed: stop, then free the tower, blow it off, switch its collider on.
        drive.Velocity = Vector3.Zero;
        towerBody.Motion = BodyMotion.Dynamic;
        // Motion must already be Dynamic here, since a kinematic body ignores pushes. The centre
        // lies 0.55 below the tower and slightly to one side, so the throw is mostly upwards.
        towerBody.ExplosionPush(400, tank.Transform.Position + new Vector3(0.05f, 0, 0.05f), 1);
        towerCollider.Enabled = true;
        float riding = tower.Transform.Position.Y, highest = riding;
        // The predicate never returns true: it is used to sample the height on every frame of the
        // full two seconds.
        scene.RunUntil(() =>
        {
            highest = MathF.Max(highest, tower.Transform.Position.Y);
            return false;
        }, maxSeconds: 2);

        // Pushed up from below, it flew and came down again onto the hull or the road, a body of its own now.
        Assert.True(highest > riding + 0.3f, $"the tower rose only to {highest} from {riding}");
        Assert.True(tower.Transform.Position.Y < riding + 0.1f, $"the tower hangs at {tower.Transform.Position.Y}");
        Assert.True(towerBody.Velocity.Length() < 0.1f, $"the tower is still moving: {towerBody.Velocity}");
        // As a dynamic body the tower is placed by the simulation, so its local position no longer
        // stays fixed to the tank.
        Assert.NotEqual(new Vector3(0, 0.55f, 0), tower.Transform.LocalPosition);
        Assert.Same(towerBody, towerCollider.Body);

        // Restored: kinematic again, back at its recorded local place, riding on.
        towerBody.Motion = BodyMotion.Kinematic;
        towerCollider.Enabled = false;
        // The blast moved and turned the tower, so both local values must be written back;
        // becoming kinematic alone would leave it where it landed.
        tower.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        tower.Transform.LocalRotation = Quaternion.Identity;
        drive.Velocity = new Vector3(0, 0, 5);
        scene.Tick(60);
        Assert.Equal(new Vector3(0, 0.55f, 0), tower.Transform.LocalPosition);
        // Velocity stays zero although the tower travels with the tank: a kinematic body is placed
        // by its transform.
        Assert.Equal(Vector3.Zero, towerBody.Velocity);
        Assert.InRange(towerBody.Position.Z - tank.Position.Z, -0.25f, 0.25f);
    }

    [Fact]
    public void KinematicBodyUnderABodyMovedByTheSimulationIsCarriedAlong()
    {
        using var scene = new PhysicsScene();
        // A falling crate with a kinematic part beside it: only the step moves the crate, no code moves either.
        var crate = scene.BodyBox("crate", new Vector3(0, 10, 0), Vector3.One);
        var part = new SceneObject("part", crate.SceneObject);
        // At 3 units aside the two unit boxes cannot touch, so contact plays no part in the
        // motion.
        part.Transform.LocalPosition = new Vector3(3, 0, 0);
        var partBody = part.AddComponent<PhysicsBody>();
        partBody.Motion = BodyMotion.Kinematic;
        var partCollider = part.AddComponent<BoxCollider>();
        scene.Tick(30);

        var carried = part.Transform.Position;
        // Half a second of free fall is about 1.2 units, which brings the part to roughly y = 8.8.
        Assert.True(carried.Y < 9, $"the crate did not fall: the part is at y = {carried.Y}");
        // The part's body follows its transform, at most one step behind (it is driven there in the next step).
        float oneStep = MathF.Abs(crate.Velocity.Y) * Clock.FixedDeltaTime;
        Assert.InRange(Vector3.Distance(carried, partBody.Position), 0, oneStep + 1e-3f);
        Assert.True(scene.Physics.Raycast(carried + new Vector3(0, 5, 0), -Vector3.UnitY, 10, LayerMask.Everything, out var hit));
        Assert.Same(partCollider, hit.Collider);
        // Its top is half a unit above the transform, higher by the lag while falling.
        Assert.InRange(hit.Distance, 4.5f - oneStep - 1e-3f, 4.5f + 1e-3f);
    }

    [Fact]
    public void ChangingAColliderWhileInTheWorldReshapesIt()
    {
        using var scene = new PhysicsScene();
        var block = scene.StaticBox("block", new Vector3(0, 0, 0), Vector3.One);
        var crate = scene.BodyBox("crate", new Vector3(10, 0, 0), Vector3.One, gravity: false);
        scene.Tick(3);
        var down = -Vector3.UnitY;

        // At x = 1.5 the ray passes beside the unit block, which ends at 0.5; after the resize the
        // block reaches x = 2. No frame runs in between, so the world must be current when it is
        // queried.
        Assert.False(scene.Physics.Raycast(new Vector3(1.5f, 5, 0), down, 10, LayerMask.Everything, out _));
        block.Size = new Vector3(4, 1, 1);
        Assert.True(scene.Physics.Raycast(new Vector3(1.5f, 5, 0), down, 10, LayerMask.Everything, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        var box = crate.SceneObject.GetComponent<BoxCollider>()!;
        box.Center = new Vector3(0, 0, 2);
        crate.Transform.LocalScale = new Vector3(2, 2, 2);
        // The scale applies to the collider's centre as well as its size: the centre moves to z =
        // 2 × 2 = 4 and the top to y = 1, so the ray travels 4.
        Assert.True(scene.Physics.Raycast(new Vector3(10, 5, 4), down, 10, LayerMask.Everything, out hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(4f, hit.Distance, 3);
        // The scaled box covers z = 3 to 5, so nothing may be left at the object's own position.
        Assert.False(scene.Physics.Raycast(new Vector3(10, 5, 0), down, 10, LayerMask.Everything, out _));
    }
}
