/*
 * Builds roadside plants, small props, fences and the solid lane obstacles out of simple boxes,
 * cylinders and spheres. Vegetation, Prop and Solid choose a shape by location, with the Farm
 * shape as the default, and the pieces are added through Mesh. Offsets give the centre of a piece
 * and y = 0 is the ground, so a piece standing on it sits at half its height. The variant numbers
 * vary sizes and details by remainder, so the same number gives the same shape again.
 */
using System.Numerics;
using Karsk.Platform;

namespace Karsk.Content.Road;

/// <summary>The shapes of the roadside: each method adds its meshes to an object, at an offset in that object's space.</summary>
public static class RoadProps
{
    private static readonly Color4 Bark = Color4.FromBytes(96, 66, 40);
    private static readonly Color4 Leaves = Color4.FromBytes(52, 116, 48);
    private static readonly Color4 LeavesLight = Color4.FromBytes(84, 146, 58);
    private static readonly Color4 Hay = Color4.FromBytes(226, 190, 92);
    private static readonly Color4 FenceWood = Color4.FromBytes(226, 214, 190);
    private static readonly Color4 CactusGreen = Color4.FromBytes(70, 128, 66);
    /// <summary>
    /// Used for the Desert bush and also for the band of the Farm hay bale, so a change here
    /// recolours both.
    /// </summary>
    private static readonly Color4 DryBush = Color4.FromBytes(150, 132, 84);
    private static readonly Color4 DryBushDark = Color4.FromBytes(118, 104, 64);
    private static readonly Color4 Spire = Color4.FromBytes(164, 88, 56);
    private static readonly Color4 SpireTop = Color4.FromBytes(120, 62, 40);
    /// <summary>
    /// Colours the upper slab of the Canyon prop; the round boulder in the lanes takes its colour
    /// from the RoadLook.
    /// </summary>
    private static readonly Color4 Boulder = Color4.FromBytes(150, 96, 66);
    private static readonly Color4 SlabLight = Color4.FromBytes(196, 132, 92);

    /// <summary>The location's vegetation: a leafy tree, a cactus, or a rock spire.</summary>
    public static void Vegetation(SceneObject obj, Vector3 at, Location location, int variant)
    {
        switch (location)
        {
            case Location.Desert:
                Cactus(obj, at, variant);
                break;
            case Location.Canyon:
                RockSpire(obj, at, variant);
                break;
            default:
                Tree(obj, at, variant);
                break;
        }
    }

    /// <summary>The location's small roadside prop: a hay bale, a dry bush with a pale rock, or a boulder.</summary>
    public static void Prop(SceneObject obj, Vector3 at, Location location, int variant)
    {
        Props.PropShapes.Shadow(obj, at, new Vector2(0.9f, 0.9f), height: 0.5f, darkness: 0.45f);
        switch (location)
        {
            case Location.Desert:
                Mesh(obj, MeshShape.Sphere, at + new Vector3(-0.1f, 0.25f, 0), new Vector3(0.7f, 0.5f, 0.7f), DryBush);
                Mesh(obj, MeshShape.Sphere, at + new Vector3(0.22f, 0.2f, 0.2f), new Vector3(0.5f, 0.4f, 0.45f), DryBushDark);
                break;
            case Location.Canyon:
                // Flat slabs stacked askew: nothing like the round boulders that block the lanes.
                Mesh(obj, MeshShape.Box, at + new Vector3(0, 0.12f, 0), new Vector3(0.9f, 0.24f, 0.8f), SlabLight);
                // The lower slab ends at 0.24 and this one spans 0.24 to 0.44, so it rests exactly
                // on top. Changing either thickness means moving this offset.
                Mesh(obj, MeshShape.Box, at + new Vector3(0.08f, 0.34f, -0.05f), new Vector3(0.65f, 0.2f, 0.6f), Boulder);
                break;
            default:
                // A round bale standing on end, with a darker band.
                Mesh(obj, MeshShape.Cylinder, at + new Vector3(0, 0.38f, 0), new Vector3(0.76f, 0.76f, 0.76f), Hay);
                // Shares the bale's centre but is 0.78 wide against 0.76, so it stands out by 0.01
                // all round; at an equal or smaller width it would not show cleanly.
                Mesh(obj, MeshShape.Cylinder, at + new Vector3(0, 0.38f, 0), new Vector3(0.78f, 0.12f, 0.78f), DryBush);
                break;
        }
    }

    /// <summary>A solid obstacle filling one lane cell: a stone wall piece, a sandstone block, or a boulder.</summary>
    public static void Solid(SceneObject obj, Vector3 at, RoadLook look, int variant)
    {
        Props.PropShapes.Shadow(obj, at, new Vector2(1.05f, 1.05f), height: 0.9f, darkness: 0.55f);
        switch (look.Location)
        {
            case Location.Desert:
                // A squat sandstone column with a wider cap: round, so it never reads as a crate.
                Mesh(obj, MeshShape.Cylinder, at + new Vector3(0, 0.45f, 0), new Vector3(0.88f, 0.9f, 0.88f), look.Solid);
                // The cap spans 0.84 to 1.0 and overlaps the column, which ends at 0.9, so no gap
                // shows. Its width of 1 fills the lane cell.
                Mesh(obj, MeshShape.Cylinder, at + new Vector3(0, 0.92f, 0), new Vector3(1f, 0.16f, 1f), look.SolidTop);
                break;
            case Location.Canyon:
                Mesh(obj, MeshShape.Sphere, at + new Vector3(0, 0.5f, 0), new Vector3(1.0f, 1.0f, 0.95f), look.Solid);
                Mesh(obj, MeshShape.Sphere, at + new Vector3(0.12f, 0.78f, -0.1f), new Vector3(0.55f, 0.4f, 0.5f), look.SolidTop);
                break;
            default:
                Mesh(obj, MeshShape.Box, at + new Vector3(0, 0.45f, 0), new Vector3(0.92f, 0.9f, 0.92f), look.Solid);
                Mesh(obj, MeshShape.Box, at + new Vector3(0, 0.94f, 0), new Vector3(0.98f, 0.1f, 0.98f), look.SolidTop);
                // A thin strip on the -z face only. The wall's face is at -0.46 and the strip
                // reaches -0.485, so it stands proud of the wall yet stays under the cap's edge at
                // -0.49.
                Mesh(obj, MeshShape.Box, at + new Vector3(0, 0.45f, -0.47f), new Vector3(0.94f, 0.04f, 0.03f), look.SolidTop);
                break;
        }
    }

    public static void Tree(SceneObject obj, Vector3 at, int variant)
    {
        // Height repeats every three variants (0.7, 0.9, 1.1) and the crown every two (1.0, 1.3),
        // so variants 0 to 5 give six different trees. Variants should be 0 or more, as a negative
        // one gives negative remainders and shrinks the tree.
        float h = 0.7f + (variant % 3) * 0.2f;
        Props.PropShapes.Shadow(obj, at, new Vector2(1.3f, 1.3f), height: h + 0.8f, darkness: 0.45f);
        Mesh(obj, MeshShape.Cylinder, at + new Vector3(0, h / 2, 0), new Vector3(0.22f, h, 0.22f), Bark);
        float crown = 1.0f + (variant % 2) * 0.3f;
        // Raising the centre by 0.4 of the crown sinks its lowest tenth over the trunk. Variant 1
        // has h = 0.9 and crown = 1.3, so the crown's centre is at 1.42 and its underside at 0.77,
        // below the trunk's top.
        Mesh(obj, MeshShape.Sphere, at + new Vector3(0, h + crown * 0.4f, 0), new Vector3(crown), variant % 2 == 0 ? Leaves : LeavesLight);
    }

    public static void Cactus(SceneObject obj, Vector3 at, int variant)
    {
        // Gives 1.2, 1.5 or 1.8. The arm positions below scale with this height, but the arm sizes
        // do not.
        float h = 1.2f + (variant % 3) * 0.3f;
        Props.PropShapes.Shadow(obj, at, new Vector2(0.7f, 0.7f), height: h, darkness: 0.45f);
        Mesh(obj, MeshShape.Cylinder, at + new Vector3(0, h / 2, 0), new Vector3(0.3f, h, 0.3f), CactusGreen);
        Mesh(obj, MeshShape.Cylinder, at + new Vector3(-0.25f, h * 0.55f, 0), new Vector3(0.18f, 0.5f, 0.18f), CactusGreen);
        // A short bar joining the trunk to the upright arm; it reaches from inside the trunk
        // (radius 0.15) to inside the arm.
        Mesh(obj, MeshShape.Box, at + new Vector3(-0.16f, h * 0.4f, 0), new Vector3(0.2f, 0.12f, 0.14f), CactusGreen);
        if (variant % 2 == 0)
        {
            // Even variants get this second, higher arm. At h = 1.8 the arm starts at 1.06 and its
            // bar ends at 1.068, so they barely meet; a cactus taller than about 1.85 would show a
            // gap here.
            Mesh(obj, MeshShape.Cylinder, at + new Vector3(0.25f, h * 0.7f, 0), new Vector3(0.16f, 0.4f, 0.16f), CactusGreen);
            Mesh(obj, MeshShape.Box, at + new Vector3(0.16f, h * 0.56f, 0), new Vector3(0.2f, 0.12f, 0.14f), CactusGreen);
        }
    }

    public static void RockSpire(SceneObject obj, Vector3 at, int variant)
    {
        float h = 1.4f + (variant % 3) * 0.5f;
        Props.PropShapes.Shadow(obj, at, new Vector2(1.1f, 1.1f), height: h, darkness: 0.5f);
        Mesh(obj, MeshShape.Cylinder, at + new Vector3(0, h / 2, 0), new Vector3(0.7f, h, 0.7f), Spire);
        // The cap is wider than the shaft and its underside lies at h - 0.005, so the two just
        // overlap at every height (1.4, 1.9 or 2.4).
        Mesh(obj, MeshShape.Cylinder, at + new Vector3(0, h + 0.12f, 0), new Vector3(0.95f, 0.25f, 0.9f), SpireTop);
    }

    /// <summary>A rail fence along z, posts every two units, from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    public static void FenceAlongZ(SceneObject obj, float x, float z0, float z1)
    {
        // Posts start one unit in and stop before z1: from 0 to 10 they stand at 1, 3, 5, 7 and 9.
        for (float z = z0 + 1f; z < z1; z += 2f)
        {
            Mesh(obj, MeshShape.Box, new Vector3(x, 0.35f, z), new Vector3(0.1f, 0.7f, 0.1f), FenceWood);
        }
        // The rails run the full length, past the first and last posts, and are centred on the
        // midpoint because a mesh offset is its centre. z1 must be greater than z0 for the length
        // to be positive.
        float length = z1 - z0;
        float mid = (z0 + z1) / 2;
        Mesh(obj, MeshShape.Box, new Vector3(x, 0.5f, mid), new Vector3(0.05f, 0.07f, length), FenceWood);
        Mesh(obj, MeshShape.Box, new Vector3(x, 0.25f, mid), new Vector3(0.05f, 0.07f, length), FenceWood);
    }

    /// <summary>
    /// Adds a new renderer on each call, so one object can carry many pieces. Size is the full
    /// extent along each axis, not a radius or half size.
    /// </summary>
    public static MeshRenderer Mesh(SceneObject obj, MeshShape shape, Vector3 offset, Vector3 size, Color4 color)
    {
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Offset = offset;
        mesh.Size = size;
        mesh.Color = color;
        return mesh;
    }
}
