using System.Numerics;
using Karsk.Content.Props;
using Karsk.Platform;

namespace Karsk.Content.Tanks;

/// <summary>Mesh helpers for the tank builders: each adds one shape on a child object of its own.</summary>
internal static class TankParts
{
    public static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Color4 color, Vector3 euler = default) =>
        Shape(parent, name, MeshShape.Box, at, size, color, euler);

    public static SceneObject Sphere(SceneObject parent, string name, Vector3 at, Vector3 size, Color4 color) =>
        Shape(parent, name, MeshShape.Sphere, at, size, color, default);

    /// <summary>An upright cylinder (diameter x, height y) unless turned by <paramref name="euler"/>.</summary>
    public static SceneObject Cylinder(SceneObject parent, string name, Vector3 at, Vector3 size, Color4 color, Vector3 euler = default) =>
        Shape(parent, name, MeshShape.Cylinder, at, size, color, euler);

    /// <summary>A wheel: a cylinder laid across the road (its axis along x).</summary>
    public static SceneObject Wheel(SceneObject parent, string name, Vector3 at, float diameter, float width, Color4 tyre, Color4 hub)
    {
        var wheel = Cylinder(parent, name, at, new Vector3(diameter, width, diameter), tyre, new Vector3(0f, 0f, 90f));
        Cylinder(wheel, "Hub", new Vector3(0f, 0f, 0f), new Vector3(diameter * 0.5f, width * 1.08f, diameter * 0.5f), hub);
        return wheel;
    }

    /// <summary>The root of a tank, player's or enemy's: a frictionless body of the tank's mass, driven by velocity.</summary>
    public static SceneObject Root(string name, Vector3 position, int layer)
    {
        var root = new SceneObject(name) { Layer = layer };
        root.Transform.LocalPosition = position;
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = PlayerTank.Mass;
        body.Friction = 0f;
        body.MovedByVelocity = true;
        // Nothing grips a frictionless hull: a knock from a rocket or a corner would set it sliding or turning for
        // good (off its line, off the road). The drive itself is not slowed: it is set anew every step.
        body.LinearDamping = 2f;
        body.AngularDamping = 4f;
        // Under the hull, turning with it and paling as it leaves the ground in a jump.
        PropShapes.Shadow(root, Vector3.Zero, new Vector2(0.95f, 1.3f), height: 0.6f, darkness: 0.62f);
        return root;
    }

    public static SceneObject Empty(SceneObject parent, string name, Vector3 at, Vector3 euler = default) =>
        PropShapes.Part(parent, name, at, euler == default ? null : euler);

    private static SceneObject Shape(SceneObject parent, string name, MeshShape shape, Vector3 at, Vector3 size, Color4 color, Vector3 euler) =>
        PropShapes.Shape(parent, name, shape, at, size, color, euler == default ? null : euler).SceneObject;
}
