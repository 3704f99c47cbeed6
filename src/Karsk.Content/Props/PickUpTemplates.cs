using System.Numerics;
using Karsk.Platform;
using static Karsk.Content.Props.PropShapes;

namespace Karsk.Content.Props;

/// <summary>
/// The loot: an engine (the tank goes up a level), a wrench (points) and a shield. Each floats over a glowing disc of
/// its own colour (green, amber, blue) and turns slowly, so it reads at a glance from the chase camera.
/// </summary>
public static class PickUpTemplates
{
    public const string Engine = "PickUpEngine";
    public const string Wrench = "PickUpWrench";
    public const string Shield = "PickUpShield";

    public static readonly Color4 EngineColor = Color4.FromBytes(70, 220, 90);
    public static readonly Color4 WrenchColor = Color4.FromBytes(255, 190, 40);
    public static readonly Color4 ShieldColor = Color4.FromBytes(60, 140, 255);

    private static readonly Color4 s_steel = Color4.FromBytes(190, 196, 204);
    private static readonly Color4 s_darkSteel = Color4.FromBytes(80, 84, 92);

    public static void Register(Templates.TemplateLibrary library)
    {
        library.Register(Engine, BuildEngine);
        library.Register(Wrench, BuildWrench);
        library.Register(Shield, BuildShield);
    }

    private static (SceneObject Root, SceneObject Model) Root(string name, PickUpType type, int score, Color4 color)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Layer = Layers.Booster;
        TriggerSphere(root, new Vector3(0, 0.4f, 0), 0.45f);
        Cylinder(root, "Disc", new Vector3(0, 0.03f, 0), new Vector3(0.8f, 0.05f, 0.8f), color.WithAlpha(0.75f));
        var model = Part(root, "Model", new Vector3(0, 0.45f, 0));
        Shadow(model, Vector3.Zero, new Vector2(0.6f, 0.6f), height: 0.3f, darkness: 0.5f);
        var pickUp = root.AddComponent<PickUp>();
        pickUp.m_Type = type;
        pickUp.m_Score = score;
        pickUp.m_Model = model;
        return (root, model);
    }

    internal static SceneObject BuildEngine()
    {
        var (root, model) = Root(Engine, PickUpType.Engine, 200, EngineColor);
        Box(model, "Block", Vector3.Zero, new Vector3(0.42f, 0.3f, 0.34f), s_darkSteel);
        for (int i = 0; i < 3; i++)
        {
            Cylinder(model, "Cylinder" + i, new Vector3(-0.13f + i * 0.13f, 0.2f, 0), new Vector3(0.11f, 0.16f, 0.11f), s_steel);
        }
        Box(model, "Manifold", new Vector3(0, 0.02f, -0.2f), new Vector3(0.36f, 0.08f, 0.06f), Color4.FromBytes(200, 70, 40));
        // A green arrow over the engine: this one is the upgrade.
        Box(model, "ArrowLeft", new Vector3(-0.08f, 0.45f, 0), new Vector3(0.07f, 0.24f, 0.07f), EngineColor, new Vector3(0, 0, -45));
        Box(model, "ArrowRight", new Vector3(0.08f, 0.45f, 0), new Vector3(0.07f, 0.24f, 0.07f), EngineColor, new Vector3(0, 0, 45));
        PropAnimations.Spin(model, 2.4f);
        return root;
    }

    internal static SceneObject BuildWrench()
    {
        var (root, model) = Root(Wrench, PickUpType.Wrench, 100, WrenchColor);
        var tool = Part(model, "Tool", new Vector3(0, 0.05f, 0), new Vector3(0, 0, 40));
        Box(tool, "Handle", Vector3.Zero, new Vector3(0.1f, 0.55f, 0.06f), s_steel);
        Box(tool, "Head", new Vector3(0, 0.3f, 0), new Vector3(0.26f, 0.1f, 0.07f), s_steel);
        Box(tool, "JawLeft", new Vector3(-0.1f, 0.38f, 0), new Vector3(0.07f, 0.14f, 0.07f), s_steel);
        Box(tool, "JawRight", new Vector3(0.1f, 0.38f, 0), new Vector3(0.07f, 0.14f, 0.07f), s_steel);
        Box(tool, "Grip", new Vector3(0, -0.18f, 0), new Vector3(0.12f, 0.2f, 0.08f), WrenchColor);
        PropAnimations.Spin(model, 2.4f);
        return root;
    }

    internal static SceneObject BuildShield()
    {
        var (root, model) = Root(Shield, PickUpType.Shield, 0, ShieldColor);
        Box(model, "Plate", new Vector3(0, 0.08f, 0), new Vector3(0.46f, 0.36f, 0.08f), ShieldColor);
        Sphere(model, "Point", new Vector3(0, -0.1f, 0), new Vector3(0.46f, 0.34f, 0.08f), ShieldColor);
        Box(model, "Rim", new Vector3(0, 0.27f, 0), new Vector3(0.5f, 0.05f, 0.1f), s_steel);
        Box(model, "CrossUp", new Vector3(0, 0.03f, -0.05f), new Vector3(0.07f, 0.34f, 0.02f), Color4.White);
        Box(model, "CrossSide", new Vector3(0, 0.1f, -0.05f), new Vector3(0.28f, 0.07f, 0.02f), Color4.White);
        PropAnimations.Spin(model, 2.4f);
        return root;
    }
}
