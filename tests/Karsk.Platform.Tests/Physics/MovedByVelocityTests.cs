/*
 * Checks how a dynamic body behaves while a component keeps moving its transform and
 * MovedByVelocity is set. The tests build a scene, make the body with Carried, attach
 * DriveForward, run the app for some simulated time and then read transform and velocity. The
 * friction test at the end uses no drive: it gives a plain box a speed and looks at what is left
 * of it.
 */
using System.Numerics;
using Karsk.Platform;

namespace Karsk.Platform.Tests.Physics;

/// <summary>Dynamic bodies whose transform code moves, carried there by velocity; and grip.</summary>
public sealed class MovedByVelocityTests
{
    /// <summary>
    /// The box is 0.5 high, so a centre at y = 0.25 puts its underside on the road's top at y = 0.
    /// With friction 0 the road takes no speed from it.
    /// </summary>
    private static PhysicsBody Carried(PhysicsScene scene, Vector3 at, float friction = 0f)
    {
        var body = scene.BodyBox("tank", at, new Vector3(0.8f, 0.5f, 1f), mass: 20);
        body.MovedByVelocity = true;
        body.Friction = friction;
        return body;
    }

    [Theory]
    [InlineData(30.0)]
    [InlineData(60.0)]
    [InlineData(144.0)]
    public void TheBodyCoversWhatCodeMovedItAtAnyFrameRate(double fps)
    {
        using var scene = new PhysicsScene();
        scene.Road(startZ: -5, length: 100);
        var body = Carried(scene, new Vector3(0, 0.25f, 0));
        body.SceneObject.AddComponent<DriveForward>().Velocity = new Vector3(0, 0, 2);
        // Half a second of lead-in keeps the start-up out of the measurement; the next 5 seconds
        // at 2 units per second must give 10 units.
        scene.App.RunFor(0.5, 1.0 / fps);
        float start = body.Transform.Position.Z;

        scene.App.RunFor(5, 1.0 / fps);

        Assert.Equal(10f, body.Transform.Position.Z - start, 0.05f);
        // Still resting on the road: carried, not lifted or sunk.
        Assert.InRange(body.Transform.Position.Y, 0.23f, 0.26f);
    }

    [Fact]
    public void ACarriedBodyPushesWhatItMeetsInsteadOfJumpingIntoIt()
    {
        using var scene = new PhysicsScene();
        scene.Road(startZ: -5, length: 40);
        var body = Carried(scene, new Vector3(0, 0.25f, 0));
        body.SceneObject.AddComponent<DriveForward>().Velocity = new Vector3(0, 0, 2);
        var crate = scene.BodyBox("crate", new Vector3(0, 0.25f, 2f), new Vector3(0.5f), mass: 1);
        crate.Friction = 0f;

        scene.App.RunFor(2);

        float gap = crate.Transform.Position.Z - body.Transform.Position.Z;
        // The half lengths 0.5 and 0.25 put touching centres 0.75 apart; 0.01 is left for slight
        // penetration.
        Assert.True(gap >= 0.74f, $"the crate is {gap} ahead: they overlap");
        Assert.True(crate.Velocity.Z > 1.5f, $"the crate moves at {crate.Velocity.Z}");
    }

    [Fact]
    public void ACarryThatAWallBlocksLeavesNoRebound()
    {
        using var scene = new PhysicsScene();
        scene.Road(startZ: -5, length: 40);
        // The wall's near face is at z = 2 - 0.25 = 1.75, so a body of half length 0.5 is stopped
        // with its centre near z = 1.25.
        scene.StaticBox("wall", new Vector3(0, 0.5f, 2f), new Vector3(3f, 1f, 0.5f));
        var body = Carried(scene, new Vector3(0, 0.25f, 0));
        body.SceneObject.AddComponent<DriveForward>().Velocity = new Vector3(0, 0, 2);
        scene.App.RunFor(2);
        // With the drive at zero, any motion in the next half second comes from speed the body
        // kept.
        body.SceneObject.GetComponent<DriveForward>()!.Velocity = Vector3.Zero;

        scene.App.RunFor(0.5);

        Assert.InRange(body.Transform.Position.Z, 1f, 1.3f);
        Assert.True(body.Velocity.Z > -0.05f, $"it bounced back at {body.Velocity.Z}");
    }

    [Fact]
    public void GravityStillActsOnACarriedBodyAndATeleportPutsItThereAtOnce()
    {
        using var scene = new PhysicsScene();
        // This road ends at z = 3, which the body reaches after about one second.
        scene.Road(startZ: -5, length: 8);
        var body = Carried(scene, new Vector3(0, 0.25f, 0));
        body.SceneObject.AddComponent<DriveForward>().Velocity = new Vector3(0, 0, 3);

        Assert.True(scene.RunUntil(() => body.Transform.Position.Y < -1f, maxSeconds: 5), "it never fell off the end");
        Assert.True(body.Transform.Position.Z > 3f);

        body.SceneObject.GetComponent<DriveForward>()!.Velocity = Vector3.Zero;
        body.Position = new Vector3(0, 0.25f, 0);
        // No frame runs between the assignment and these reads, so the setter itself must update
        // both body and transform.
        Assert.Equal(new Vector3(0, 0.25f, 0), body.Position);
        Assert.Equal(new Vector3(0, 0.25f, 0), body.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(PhysicsBody.DefaultFriction, 0f)]
    public void AContactGripsAsMuchAsItsSmootherSide(float friction, float speedAfter)
    {
        using var scene = new PhysicsScene();
        scene.Road(startZ: -5, length: 60);
        var box = scene.BodyBox("box", new Vector3(0, 0.25f, 0), new Vector3(0.5f), mass: 5);
        box.Friction = friction;
        box.AngularDamping = 0f;
        // The box settles on the road first, so the speed set next is changed by sliding and not
        // by landing.
        scene.Tick(30);
        box.Velocity = new Vector3(0, 0, 2);

        scene.App.RunFor(2);

        Assert.Equal(speedAfter, box.Velocity.Z, 0.05f);
    }
}
