using System.Numerics;
using Karsk.Platform;

namespace Karsk.Platform.Tests.Physics;

/// <summary>A real App with helpers that build the kinds of objects the road scene has.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly string _dataDirectory;

    public PhysicsScene()
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "karsk-physics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDirectory);
        App = new App(new AppOptions { DataDirectory = _dataDirectory, Seed = 7 });
    }

    public App App { get; }

    public PhysicsWorld Physics => App.Physics;

    /// <summary>A static box collider (a road tile, an obstacle) without a body.</summary>
    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A road slab whose top face is at y = 0, running along z from <paramref name="startZ"/>.</summary>
    public BoxCollider Road(float startZ, float length, int layer = 0, float width = 5f) =>
        StaticBox("road", new Vector3(0, -0.5f, startZ + length / 2), new Vector3(width, 1, length), layer);

    public SphereCollider StaticSphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    /// <summary>A body with one box collider on its own object.</summary>
    public PhysicsBody BodyBox(string name, Vector3 position, Vector3 size, float mass = 1f, int layer = 0,
        BodyMotion motion = BodyMotion.Dynamic, bool gravity = true)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var body = obj.AddComponent<PhysicsBody>();
        body.Motion = motion;
        body.Mass = mass;
        body.AffectedByGravity = gravity;
        body.AngularDamping = 0;
        obj.AddComponent<BoxCollider>().Size = size;
        return body;
    }

    public PhysicsBody BodySphere(string name, Vector3 position, float radius, float mass = 1f, int layer = 0, bool gravity = true)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        body.AffectedByGravity = gravity;
        obj.AddComponent<SphereCollider>().Radius = radius;
        return body;
    }

    public void Tick(int frames = 1) => App.RunFrames(frames, Frame);

    /// <summary>Ticks until <paramref name="done"/> holds or <paramref name="maxSeconds"/> have passed; returns whether it held.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds)
    {
        int frames = (int)Math.Ceiling(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            App.Tick(Frame);
        }
        return done();
    }

    public void Dispose()
    {
        App.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
