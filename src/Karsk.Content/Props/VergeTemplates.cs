/*
 * Builds the templates for two colours of grass and for the fence, each a root with a trigger, its
 * shapes, a particle effect and the component that runs it. BuildGrass serves both grasses, which
 * differ only in name and colours. The grass keeps its particles on a hidden child, while the
 * fence has them on its root and must therefore turn off their automatic start.
 */
using System.Numerics;
using Karsk.Platform;
using static Karsk.Content.Props.PropShapes;

namespace Karsk.Content.Props;

/// <summary>
/// What a tank drives through without harm: grass patches (cut once, may drop loot) and wooden fences (shatter, with
/// a crack of wood).
/// </summary>
public static class VergeTemplates
{
    /// <summary>Green grass (Farm).</summary>
    public const string Grass = "Grass";

    /// <summary>Dry grass (Desert and Canyon).</summary>
    public const string DryGrass = "DryGrass";

    public const string Fence = "Fence";

    private static readonly Color4 s_fenceWood = Color4.FromBytes(150, 100, 58);

    public static void Register(Templates.TemplateLibrary library)
    {
        library.Register(Grass, () => BuildGrass(Grass, Color4.FromBytes(86, 168, 62), Color4.FromBytes(120, 196, 80)));
        library.Register(DryGrass, () => BuildGrass(DryGrass, Color4.FromBytes(186, 160, 80), Color4.FromBytes(214, 190, 110)));
        library.Register(Fence, BuildFence);
    }

    internal static SceneObject BuildGrass(string name, Color4 dark, Color4 light)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Layer = Layers.Prop;
        TriggerBox(root, new Vector3(0, 0.25f, 0), new Vector3(0.9f, 0.5f, 0.9f));
        // A low mound with blades at fixed spots: every copy of a patch looks the same, and all read as one patch.
        Sphere(root, "Mound", new Vector3(0, 0.04f, 0), new Vector3(0.9f, 0.16f, 0.85f), dark);
        // The spots come from arithmetic on i, not from random numbers. Each blade turns 2.4
        // radians, about 137.5 degrees, from the last, so neighbours in the count land far apart.
        for (int i = 0; i < 16; i++)
        {
            float angle = i * 2.4f;
            // As 7 and 16 share no factor, the 16 blades get 16 different radii, from 0.12 to
            // about 0.40; i = 1 gives 0.12 + 0.3 * 7 / 16, about 0.25. With more blades than 16
            // the radii would repeat.
            float r = 0.12f + 0.3f * ((i * 7) % 16) / 16f;
            float x = MathF.Cos(angle) * r;
            float z = MathF.Sin(angle) * r;
            // Heights run from 0.32 to about 0.54 in seven steps.
            float h = 0.32f + 0.26f * ((i * 5) % 7) / 7f;
            var colour = i % 3 == 0 ? light : dark;
            float lean = 14f * MathF.Cos(angle * 1.7f);
            // Centred at half its height, so its foot is near the ground. The factor 57.3 turns
            // radians into the degrees that the angles need.
            Box(root, "Blade" + i, new Vector3(x, h * 0.5f, z), new Vector3(0.06f, h, 0.1f), colour, new Vector3(lean, angle * 57.3f, 14f * MathF.Sin(angle)));
        }
        var cuttings = Part(root, "Cuttings", Vector3.Zero);
        cuttings.SetActive(false);
        PropEffects.Debris(cuttings, light, count: 18, size: 0.08f, speed: 2.6f);
        PropEffects.Dust(Part(cuttings, "Dust", Vector3.Zero), dark.WithAlpha(0.5f), count: 6, size: 0.5f);
        // As a type argument, Grass means the component class and not the constant above.
        var grass = root.AddComponent<Grass>();
        grass.m_Effect = cuttings;
        grass.m_LootChance = 35;
        return root;
    }

    internal static SceneObject BuildFence()
    {
        var root = SceneObject.CreateTemplate(Fence);
        root.Layer = Layers.Prop;
        TriggerBox(root, new Vector3(0, 0.35f, 0), new Vector3(0.96f, 0.7f, 0.25f));
        Box(root, "PostLeft", new Vector3(-0.42f, 0.36f, 0), new Vector3(0.09f, 0.72f, 0.09f), s_fenceWood);
        Box(root, "PostRight", new Vector3(0.42f, 0.36f, 0), new Vector3(0.09f, 0.72f, 0.09f), s_fenceWood);
        // The rails sit towards negative z, the side the camera sees, and stand 0.025 proud of the
        // posts.
        Box(root, "RailLow", new Vector3(0, 0.24f, -0.05f), new Vector3(0.98f, 0.1f, 0.04f), Color4.FromBytes(186, 134, 80));
        Box(root, "RailHigh", new Vector3(0, 0.54f, -0.05f), new Vector3(0.98f, 0.1f, 0.04f), Color4.FromBytes(186, 134, 80));
        var splinters = PropEffects.Debris(root, Color4.FromBytes(196, 146, 90), count: 22, size: 0.1f, speed: 4f);
        // The effect is on the visible root, so without this the splinters would fly as soon as
        // the fence appeared.
        splinters.PlayOnActivate = false;
        root.AddComponent<Fence>();
        return root;
    }
}
