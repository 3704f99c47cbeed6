/*
 * Builds the four obstacle templates in two steps. Root makes the skeleton they share: a trigger,
 * a visible Main part, hidden Broken and HitEffect parts, and a DestructibleObject wired to all
 * three. Each Build method then hangs its own shapes on Main and Broken and returns the root.
 * Register only hands these builders to the library, under the public names by which PropCells
 * later looks the templates up.
 */
using System.Numerics;
using Karsk.Platform;
using static Karsk.Content.Props.PropShapes;

namespace Karsk.Content.Props;

/// <summary>
/// Breakable obstacles: each fills one line, destroys a tank that drives into it, and takes one to three rockets.
/// Hit, it throws dust and chips; broken, it leaves a low heap that no longer blocks and may drop loot.
/// </summary>
public static class ObstacleTemplates
{
    /// <summary>A wooden crate, one rocket (Farm and Desert).</summary>
    public const string Crate = "Crate";

    /// <summary>A round hay bale, one rocket (Farm).</summary>
    public const string HayBale = "HayBale";

    /// <summary>Two oil drums, two rockets (Desert).</summary>
    public const string Barrels = "Barrels";

    /// <summary>A boulder, three rockets (Canyon).</summary>
    public const string Boulder = "Boulder";

    private static readonly Color4 s_wood = Color4.FromBytes(252, 230, 160);
    private static readonly Color4 s_darkWood = Color4.FromBytes(86, 52, 26);
    private static readonly Color4 s_hay = Color4.FromBytes(240, 214, 120);
    private static readonly Color4 s_drum = Color4.FromBytes(252, 226, 130);
    private static readonly Color4 s_rock = Color4.FromBytes(232, 222, 204);
    private static readonly Color4 s_darkRock = Color4.FromBytes(206, 194, 176);
    /// <summary>
    /// The alpha of 200 out of 255 is only the opacity at the start; PropEffects.Dust sets the end
    /// colour to alpha zero.
    /// </summary>
    private static readonly Color4 s_dust = Color4.FromBytes(205, 190, 160, 200);

    public static void Register(Templates.TemplateLibrary library)
    {
        library.Register(Crate, BuildCrate);
        library.Register(HayBale, BuildHayBale);
        library.Register(Barrels, BuildBarrels);
        library.Register(Boulder, BuildBoulder);
    }

    /// <summary>
    /// Main comes back with only its shadow and Broken comes back empty, so the caller must fill
    /// both. Lives and loot chance are stored as given, without a range check.
    /// </summary>
    private static (SceneObject Root, SceneObject Main, SceneObject Broken) Root(string name, int lives, int lootChance, Color4 chips)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Layer = Layers.Obstacle;
        // Reaches from the ground to 0.9 and 0.4 to each side, the same for every obstacle
        // whatever its shape. It sits on the root, so hiding Main does not by itself switch it
        // off.
        TriggerBox(root, new Vector3(0, 0.45f, 0), new Vector3(0.8f, 0.9f, 0.8f));
        var main = Part(root, "Main", Vector3.Zero);
        // On the whole obstacle, so it goes with it when it breaks.
        Shadow(main, Vector3.Zero, new Vector2(1f, 1f), height: 0.8f, darkness: 0.55f);
        var broken = Part(root, "Broken", Vector3.Zero);
        // Hidden from the start, or the heap would show inside the whole obstacle.
        broken.SetActive(false);
        var effect = Part(root, "HitEffect", Vector3.Zero);
        // The particles start when their object is shown, so this stays inactive until it is
        // needed; left active, a copy would puff dust as soon as it appeared.
        effect.SetActive(false);
        PropEffects.Dust(effect, s_dust);
        // A child of the dust's object: each burst has an object to itself, and showing the parent
        // starts both.
        PropEffects.Debris(Part(effect, "Chips", Vector3.Zero), chips);
        var obstacle = root.AddComponent<DestructibleObject>();
        obstacle.m_MainMesh = main;
        obstacle.m_BrokenMesh = broken;
        obstacle.m_Effect = effect;
        obstacle.m_Lives = lives;
        obstacle.m_LootChance = lootChance;
        return (root, main, broken);
    }

    internal static SceneObject BuildCrate()
    {
        var (root, main, broken) = Root(Crate, lives: 1, lootChance: 70, s_wood);
        // Pale planks in a dark frame with a cross brace: bright against every road, and plainly a box of boards
        // that a shot will split, not a block of stone.
        Box(main, "Body", new Vector3(0, 0.4f, 0), new Vector3(0.76f, 0.76f, 0.76f), s_wood);
        // Posts centred at 0.39 and 0.05 thick reach 0.415, while the body ends at 0.38, so the
        // frame stands 0.035 proud of the planks.
        const float e = 0.39f, bar = 0.05f, len = 0.8f;
        for (int i = 0; i < 4; i++)
        {
            // For i = 0 to 3 the signs of (x, z) run (-, -), (+, -), (-, +), (+, +), so the posts
            // take each corner once.
            float sx = i % 2 == 0 ? -e : e, sz = i < 2 ? -e : e;
            Box(main, "Post" + i, new Vector3(sx, 0.4f, sz), new Vector3(bar, len, bar), s_darkWood);
            Box(main, "Top" + i, i < 2 ? new Vector3(0, 0.79f, sz) : new Vector3(sx, 0.79f, 0), i < 2 ? new Vector3(len, bar, bar) : new Vector3(bar, bar, len), s_darkWood);
            Box(main, "Foot" + i, i < 2 ? new Vector3(0, 0.03f, sz) : new Vector3(sx, 0.03f, 0), i < 2 ? new Vector3(len, bar, bar) : new Vector3(bar, bar, len), s_darkWood);
        }
        // The cross brace on the faces the camera sees (back, left, right) and on the lid.
        Box(main, "BraceBack", new Vector3(0, 0.4f, -0.395f), new Vector3(0.98f, 0.05f, 0.02f), s_darkWood, new Vector3(0, 0, 45));
        // The opposite tilt makes an X with the bar above; the left and right faces get a single
        // diagonal. At 45 degrees a 0.98 bar spans about 0.69 each way, which keeps it inside the
        // 0.8 frame.
        Box(main, "BraceBack2", new Vector3(0, 0.4f, -0.395f), new Vector3(0.98f, 0.05f, 0.02f), s_darkWood, new Vector3(0, 0, -45));
        Box(main, "BraceLeft", new Vector3(-0.395f, 0.4f, 0), new Vector3(0.02f, 0.05f, 0.98f), s_darkWood, new Vector3(45, 0, 0));
        Box(main, "BraceRight", new Vector3(0.395f, 0.4f, 0), new Vector3(0.02f, 0.05f, 0.98f), s_darkWood, new Vector3(-45, 0, 0));
        // The body's top is at 0.4 + 0.38 = 0.78, and this 0.02 thick bar centred at 0.79 lies
        // exactly on it.
        Box(main, "Lid", new Vector3(0, 0.79f, 0), new Vector3(0.98f, 0.02f, 0.05f), s_darkWood, new Vector3(0, 45, 0));
        // The planks' centres rise from 0.04 to 0.06 to 0.1 and each is turned another way, so
        // that they cross as a loose pile instead of lying in one plane.
        Box(broken, "PlankA", new Vector3(-0.1f, 0.04f, 0.05f), new Vector3(0.8f, 0.06f, 0.16f), s_wood, new Vector3(0, 25, 0));
        Box(broken, "PlankB", new Vector3(0.15f, 0.06f, -0.15f), new Vector3(0.7f, 0.06f, 0.16f), s_darkWood, new Vector3(0, -40, 8));
        Box(broken, "PlankC", new Vector3(0, 0.1f, 0.2f), new Vector3(0.6f, 0.06f, 0.14f), s_wood, new Vector3(0, 70, -6));
        return root;
    }

    internal static SceneObject BuildHayBale()
    {
        var (root, main, broken) = Root(HayBale, lives: 1, lootChance: 65, s_hay);
        // The quarter turn about z lays the cylinder's axis across the lane: 0.8 becomes the
        // bale's width and 0.84 its round height. Half of that is 0.42, the centre's height, so
        // the bale rests on the ground.
        Cylinder(main, "Bale", new Vector3(0, 0.42f, 0), new Vector3(0.84f, 0.8f, 0.84f), s_hay, new Vector3(0, 0, 90));
        // Needs the same centre and turn as the bale; being 0.02 wider across, it shows 0.01 above
        // the hay all round.
        Cylinder(main, "Band", new Vector3(0, 0.42f, 0), new Vector3(0.86f, 0.08f, 0.86f), Color4.FromBytes(150, 110, 50), new Vector3(0, 0, 90));
        Box(broken, "Heap", new Vector3(0, 0.08f, 0), new Vector3(0.95f, 0.16f, 0.8f), s_hay, new Vector3(0, 15, 0));
        Box(broken, "Tuft", new Vector3(0.2f, 0.16f, 0.1f), new Vector3(0.4f, 0.12f, 0.3f), Color4.FromBytes(200, 168, 80), new Vector3(0, -30, 0));
        return root;
    }

    internal static SceneObject BuildBarrels()
    {
        // The chips are grey, unlike those of the other obstacles, which take the colour of the
        // body.
        var (root, main, broken) = Root(Barrels, lives: 2, lootChance: 80, Color4.FromBytes(90, 90, 96));
        // The drums' centres are about 0.41 apart, from offsets of 0.39 and 0.13. That clears the
        // drums, 0.38 across, and just clears their 0.4 hoops; moving one closer would make the
        // hoops cut into each other.
        Cylinder(main, "DrumLeft", new Vector3(-0.19f, 0.42f, 0.05f), new Vector3(0.38f, 0.84f, 0.38f), s_drum);
        Cylinder(main, "DrumRight", new Vector3(0.2f, 0.42f, -0.08f), new Vector3(0.38f, 0.84f, 0.38f), s_drum);
        Cylinder(main, "HoopLeft", new Vector3(-0.19f, 0.55f, 0.05f), new Vector3(0.4f, 0.04f, 0.4f), Color4.FromBytes(60, 40, 30));
        Cylinder(main, "HoopRight", new Vector3(0.2f, 0.55f, -0.08f), new Vector3(0.4f, 0.04f, 0.4f), Color4.FromBytes(60, 40, 30));
        Cylinder(main, "RimLeft", new Vector3(-0.19f, 0.25f, 0.05f), new Vector3(0.4f, 0.04f, 0.4f), Color4.FromBytes(60, 40, 30));
        Cylinder(main, "RimRight", new Vector3(0.2f, 0.25f, -0.08f), new Vector3(0.4f, 0.04f, 0.4f), Color4.FromBytes(60, 40, 30));
        // Lying on its side, the drum needs its centre at its radius, 0.19, to touch the ground.
        Cylinder(broken, "Toppled", new Vector3(0, 0.19f, 0), new Vector3(0.38f, 0.8f, 0.38f), Color4.FromBytes(120, 40, 34), new Vector3(90, 30, 0));
        Box(broken, "Slick", new Vector3(0.1f, 0.01f, 0.1f), new Vector3(0.8f, 0.02f, 0.6f), Color4.FromBytes(30, 28, 30));
        return root;
    }

    internal static SceneObject BuildBoulder()
    {
        var (root, main, broken) = Root(Boulder, lives: 3, lootChance: 90, s_rock);
        Sphere(main, "Rock", new Vector3(0, 0.42f, 0), new Vector3(0.88f, 0.84f, 0.8f), s_rock);
        Sphere(main, "Knob", new Vector3(0.22f, 0.62f, -0.12f), new Vector3(0.4f, 0.36f, 0.38f), s_darkRock);
        Sphere(main, "Foot", new Vector3(-0.25f, 0.16f, -0.2f), new Vector3(0.42f, 0.3f, 0.38f), s_darkRock);
        // The rubble's tops stay at or below 0.17, against 0.84 for the whole rock, so the change
        // reads at once.
        Sphere(broken, "RubbleA", new Vector3(-0.2f, 0.08f, 0.05f), new Vector3(0.36f, 0.18f, 0.32f), s_rock);
        Sphere(broken, "RubbleB", new Vector3(0.18f, 0.07f, -0.12f), new Vector3(0.3f, 0.15f, 0.28f), s_darkRock);
        Sphere(broken, "RubbleC", new Vector3(0.05f, 0.06f, 0.25f), new Vector3(0.24f, 0.12f, 0.22f), s_rock);
        return root;
    }
}
