using System.Numerics;
using Karsk.Platform;
using static Karsk.Content.Props.PropShapes;

namespace Karsk.Content.Props;

/// <summary>
/// The loot: an engine (the tank goes up a level), a wrench (points) and a shield. Each floats over a glowing disc of
/// its own colour (green, amber, blue) and sways, so it reads at a glance from the chase camera.
/// </summary>
public static class PickUpTemplates
{
    public const string Engine = "PickUpEngine";
    public const string Wrench = "PickUpWrench";
    public const string Shield = "PickUpShield";

    public static readonly Color4 EngineColor = Color4.FromBytes(70, 220, 90);
    public static readonly Color4 WrenchColor = Color4.FromBytes(255, 190, 40);
    public static readonly Color4 ShieldColor = Color4.FromBytes(220, 236, 255);

    // A full turn would show the camera each face's shaded back in turn, as dark as the road; a sway keeps the lit one.
    private const float SwaySeconds = 2.4f;
    private const float SwayDegrees = 30f;

    /// <summary>How much larger the model is drawn than it was first made; the disc and the trigger keep their size.</summary>
    public const float ModelScale = 1.3f;

    private static readonly Color4 s_steel = Color4.FromBytes(244, 246, 250);
    private static readonly Color4 s_paleSteel = Color4.FromBytes(236, 240, 246);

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
        // The disc glows pale in its colour, solid, so that it is as bright on a dark road as on a light one.
        Cylinder(root, "Disc", new Vector3(0, 0.03f, 0), new Vector3(0.8f, 0.05f, 0.8f), Color4.Lerp(color, Color4.White, 0.45f));
        var model = Part(root, "Model", new Vector3(0, 0.45f, 0));
        // Larger than the trigger asks for: a small thing spinning ten units down the road must still be seen at once.
        model.Transform.LocalScale = new Vector3(ModelScale);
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
        Box(model, "Block", Vector3.Zero, new Vector3(0.42f, 0.3f, 0.34f), s_paleSteel);
        for (int i = 0; i < 3; i++)
        {
            Cylinder(model, "Cylinder" + i, new Vector3(-0.13f + i * 0.13f, 0.2f, 0), new Vector3(0.11f, 0.16f, 0.11f), s_steel);
        }
        Box(model, "Manifold", new Vector3(0, 0.02f, -0.2f), new Vector3(0.36f, 0.08f, 0.06f), Color4.FromBytes(240, 120, 70));
        // A green arrow over the engine: this one is the upgrade.
        var arrow = Color4.Lerp(EngineColor, Color4.White, 0.75f);
        Box(model, "ArrowLeft", new Vector3(-0.08f, 0.45f, 0), new Vector3(0.07f, 0.24f, 0.07f), arrow, new Vector3(0, 0, -45));
        Box(model, "ArrowRight", new Vector3(0.08f, 0.45f, 0), new Vector3(0.07f, 0.24f, 0.07f), arrow, new Vector3(0, 0, 45));
        PropAnimations.Sway(model, SwaySeconds, SwayDegrees);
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
        Box(tool, "Grip", new Vector3(0, -0.18f, 0), new Vector3(0.12f, 0.2f, 0.08f), Color4.Lerp(WrenchColor, Color4.White, 0.4f));
        PropAnimations.Sway(model, SwaySeconds, SwayDegrees);
        return root;
    }

    internal static SceneObject BuildShield()
    {
        var (root, model) = Root(Shield, PickUpType.Shield, 0, ShieldColor);
        Box(model, "Plate", new Vector3(0, 0.08f, 0), new Vector3(0.46f, 0.36f, 0.14f), ShieldColor);
        Sphere(model, "Point", new Vector3(0, -0.1f, 0), new Vector3(0.46f, 0.34f, 0.14f), ShieldColor);
        Box(model, "Rim", new Vector3(0, 0.27f, 0), new Vector3(0.5f, 0.05f, 0.16f), s_steel);
        Box(model, "CrossUp", new Vector3(0, 0.03f, -0.08f), new Vector3(0.07f, 0.34f, 0.02f), Color4.White);
        Box(model, "CrossSide", new Vector3(0, 0.1f, -0.08f), new Vector3(0.28f, 0.07f, 0.02f), Color4.White);
        PropAnimations.Sway(model, SwaySeconds, SwayDegrees);
        return root;
    }
}
