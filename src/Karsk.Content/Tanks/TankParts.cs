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

    public static SceneObject Empty(SceneObject parent, string name, Vector3 at, Vector3 euler = default) =>
        PropShapes.Part(parent, name, at, euler == default ? null : euler);

    private static SceneObject Shape(SceneObject parent, string name, MeshShape shape, Vector3 at, Vector3 size, Color4 color, Vector3 euler) =>
        PropShapes.Shape(parent, name, shape, at, size, color, euler == default ? null : euler).SceneObject;
}
