using System.Numerics;
using Karsk.Platform.Tests.Physics;

namespace Karsk.Platform.Tests.Core;

public sealed class PrepareAheadTests
{
    // A rocket as the pool keeps it: inactive, a body with a sphere, a trail effect under it, and a static post beside.
    private static (SceneObject Root, PhysicsBody Body, SphereCollider Sphere, BoxCollider Post, ParticleEffect Trail) Rocket()
    {
        var root = new SceneObject("rocket");
        root.SetActive(false);
        var body = root.AddComponent<PhysicsBody>();
        body.AffectedByGravity = false;
        body.Velocity = new Vector3(0, 0, 5);
        var sphere = root.AddComponent<SphereCollider>();
        var trail = new SceneObject("trail", root).AddComponent<ParticleEffect>();
        trail.MaxParticles = 32;
        trail.EmissionRate = 100;
        var postObject = new SceneObject("post");
        postObject.SetActive(false);
        var post = postObject.AddComponent<BoxCollider>();
        return (root, body, sphere, post, trail);
    }

    [Fact]
    public void APreparedCopyMakesItsEngineObjectsOnceAndItsFirstUseTakesThoseSameOnes()
    {
        using var scene = new PhysicsScene();
        var (root, body, sphere, post, trail) = Rocket();
        int engineBodies = scene.Physics.EngineBodyCount;

        root.PrepareAhead();
        post.SceneObject.PrepareAhead();

        var rigid = body.Rigid;
        var shape = sphere.Shape;
        var postBody = post.StaticBody;
        Assert.NotNull(rigid);
        Assert.NotNull(shape);
        Assert.NotNull(postBody);
        // The sphere belongs to the body above it, so it has no static body of its own.
        Assert.Null(sphere.StaticBody);
        Assert.Equal(engineBodies + 2, scene.Physics.EngineBodyCount);
        // Prepared, nothing is in play: no body in the world, no creation step run, no particle.
        scene.Tick();
        Assert.Equal(0, scene.Physics.BodyCount);
        Assert.False(trail.IsPlaying);
        Assert.Equal(Vector3.Zero, root.Transform.Position);

        root.SetActive(true);
        post.SceneObject.SetActive(true);
        scene.Tick(30);

        Assert.Same(rigid, body.Rigid);
        Assert.Same(shape, sphere.Shape);
        Assert.Same(postBody, post.StaticBody);
        Assert.Equal(engineBodies + 2, scene.Physics.EngineBodyCount);
        // It plays as a copy never prepared would: the velocity it was given carries it, its trail emits.
        Assert.InRange(root.Transform.Position.Z, 2f, 3f);
        Assert.True(trail.ParticleCount > 0);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 5f, LayerMask.Everything, out var hit));
        Assert.Same(post.SceneObject, hit.SceneObject);
    }

    [Fact]
    public void APreparedCopyDestroyedBeforeItsFirstUseGivesItsEngineBodiesBack()
    {
        using var scene = new PhysicsScene();
        int engineBodies = scene.Physics.EngineBodyCount;
        for (int round = 0; round < 3; round++)
        {
            var (root, _, _, post, _) = Rocket();
            root.PrepareAhead();
            post.SceneObject.PrepareAhead();
            root.Destroy();
            post.SceneObject.Destroy();
            scene.Tick();
            Assert.Equal(engineBodies, scene.Physics.EngineBodyCount);
        }
    }

    [Fact]
    public void OnlyTheInactivePartsOfATreeArePreparedAndAPreparationRunsOnce()
    {
        using var scene = new PhysicsScene();
        var live = scene.BodyBox("tank", new Vector3(0, 1, 0), Vector3.One, gravity: false);
        var hidden = new SceneObject("next level", live.SceneObject);
        hidden.SetActive(false);
        var hiddenBody = hidden.AddComponent<PhysicsBody>();
        scene.Tick();
        var liveRigid = live.Rigid;

        live.SceneObject.PrepareAhead();
        var hiddenRigid = hiddenBody.Rigid;
        live.SceneObject.PrepareAhead();

        Assert.NotNull(hiddenRigid);
        Assert.Same(hiddenRigid, hiddenBody.Rigid);
        Assert.Same(liveRigid, live.Rigid);
        Assert.Equal(1, scene.Physics.BodyCount);
    }
}
