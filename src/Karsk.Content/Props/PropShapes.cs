/*
 * Builds props out of child objects and components. Part makes a bare child, Shape adds a renderer
 * to one, and Box, Cylinder and Sphere only choose the mesh for Shape. Shadow and the two trigger
 * helpers make no child: they add their component to the object they are given.
 */
using System.Numerics;
using Karsk.Platform;

namespace Karsk.Content.Props;

/// <summary>Small builders for the solid parts of the props.</summary>
internal static class PropShapes
{
    /// <summary>
    /// Position and angles are relative to the parent, so a tilted or scaled parent carries its
    /// parts with it. Without angles the new object keeps its default rotation.
    /// </summary>
    public static SceneObject Part(SceneObject parent, string name, Vector3 position, Vector3? euler = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        if (euler is { } e) obj.Transform.LocalEulerAngles = e;
        return obj;
    }

    public static MeshRenderer Shape(SceneObject parent, string name, MeshShape shape, Vector3 position, Vector3 size, Color4 color, Vector3? euler = null)
    {
        var obj = Part(parent, name, position, euler);
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        // The size goes to the mesh and not to the transform's scale, so anything hung under this
        // object is not stretched by it.
        mesh.Size = size;
        mesh.Color = color;
        return mesh;
    }

    public static MeshRenderer Box(SceneObject parent, string name, Vector3 position, Vector3 size, Color4 color, Vector3? euler = null) =>
        Shape(parent, name, MeshShape.Box, position, size, color, euler);

    public static MeshRenderer Cylinder(SceneObject parent, string name, Vector3 position, Vector3 size, Color4 color, Vector3? euler = null) =>
        Shape(parent, name, MeshShape.Cylinder, position, size, color, euler);

    public static MeshRenderer Sphere(SceneObject parent, string name, Vector3 position, Vector3 size, Color4 color, Vector3? euler = null) =>
        Shape(parent, name, MeshShape.Sphere, position, size, color, euler);

    /// <summary>A soft shadow on the road under a shape standing at <paramref name="offset"/> on <paramref name="obj"/>.</summary>
    public static ShadowCaster Shadow(SceneObject obj, Vector3 offset, Vector2 size, float height, float darkness = 0.5f)
    {
        var shadow = obj.AddComponent<ShadowCaster>();
        // The height is dropped to keep the offset flat: (0.2, 0.5, 0) becomes (0.2, 0, 0).
        shadow.Offset = offset with { Y = 0f };
        shadow.Size = size;
        shadow.Height = height;
        shadow.Darkness = darkness;
        return shadow;
    }

    public static BoxCollider TriggerBox(SceneObject obj, Vector3 center, Vector3 size)
    {
        var collider = obj.AddComponent<BoxCollider>();
        collider.Center = center;
        collider.Size = size;
        collider.IsTrigger = true;
        return collider;
    }

    /// <summary>
    /// Returns the collider so that a caller can pass it on, as MineTemplates does to its mine
    /// component.
    /// </summary>
    public static SphereCollider TriggerSphere(SceneObject obj, Vector3 center, float radius)
    {
        var collider = obj.AddComponent<SphereCollider>();
        collider.Center = center;
        collider.Radius = radius;
        collider.IsTrigger = true;
        return collider;
    }
}
