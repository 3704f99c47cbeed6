using System.Numerics;
using Karsk.Platform;

namespace Karsk.Content.Templates;

/// <summary>Templates of the short-lived effects.</summary>
public static class EffectTemplates
{
    /// <summary>The burst left where a rocket ends.</summary>
    public const string RocketExplosion = "RocketExplosion";

    internal static SceneObject BuildRocketExplosion()
    {
        var root = SceneObject.CreateTemplate(RocketExplosion);
        // A hot core, two flames thrown out to the sides, and smoke above: enough to read as a burst from the camera.
        AddPuff(root, "Core", new Vector3(0f, 0.4f, 0f), 0.9f, new Color4(1f, 0.9f, 0.45f));
        AddPuff(root, "FlameLeft", new Vector3(-0.35f, 0.3f, 0.1f), 0.6f, new Color4(1f, 0.5f, 0.1f));
        AddPuff(root, "FlameRight", new Vector3(0.3f, 0.35f, -0.15f), 0.55f, new Color4(0.95f, 0.35f, 0.05f));
        AddPuff(root, "Smoke", new Vector3(0.05f, 0.95f, 0f), 0.8f, new Color4(0.3f, 0.3f, 0.3f, 0.85f));
        return root;
    }

    private static void AddPuff(SceneObject parent, string name, Vector3 position, float diameter, Color4 color)
    {
        var puff = new SceneObject(name, parent);
        puff.Transform.LocalPosition = position;
        var mesh = puff.AddComponent<MeshRenderer>();
        mesh.Shape = MeshShape.Sphere;
        mesh.Size = new Vector3(diameter);
        mesh.Color = color;
    }
}
