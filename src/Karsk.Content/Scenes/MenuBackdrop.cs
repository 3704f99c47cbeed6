using System.Numerics;
using Karsk.Content.Props;
using Karsk.Content.Tanks;
using Karsk.Platform;

namespace Karsk.Content.Scenes;

/// <summary>
/// The 3D view behind the menu: a stretch of the five-lane farm road in the evening light, a few crates and drums on
/// it, and the player's tank in the middle lane, seen from low and in front so that it faces the player.
/// </summary>
public static class MenuBackdrop
{
    public const float LaneSpacing = 1f;

    /// <summary>The sky at the horizon (the fog fades into it) and overhead.</summary>
    public static readonly Color4 SkyColor = Color4.FromBytes(150, 196, 235);

    public static readonly Color4 SkyTopColor = Color4.FromBytes(70, 130, 214);
    public static readonly Color4 RoadColor = Color4.FromBytes(120, 122, 128);
    public static readonly Color4 GrassColor = Color4.FromBytes(98, 150, 80);
    public static readonly Color4 MarkingColor = Color4.FromBytes(235, 235, 225);
    public static readonly Color4 TankColor = Color4.FromBytes(92, 120, 62);

    public static void Build()
    {
        AddCamera();
        AddLight();
        AddRoad();
        AddProps();
        AddTank(new Vector3(0, 0, 6));
    }

    private static void AddCamera()
    {
        var obj = new SceneObject("Camera");
        // In front of the tank and a little to its right, looking back along the road at it.
        obj.Transform.LocalPosition = new Vector3(2.0f, 2.0f, 11.5f);
        obj.Transform.LocalEulerAngles = new Vector3(6, 202, 0);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 55;
        camera.Near = 0.3f;
        camera.Far = 200;
        camera.ClearColor = SkyColor;
        camera.SkyTopColor = SkyTopColor;
        camera.FogColor = SkyColor;
        camera.FogStart = 20;
        camera.FogEnd = 90;
    }

    private static void AddLight()
    {
        var obj = new SceneObject("Sun");
        obj.Transform.LocalEulerAngles = new Vector3(40, 150, 0);
        var light = obj.AddComponent<DirectionalLight>();
        light.Color = Color4.FromBytes(255, 236, 210);
        light.Intensity = 0.8f;
        light.Ambient = new Color4(0.38f, 0.40f, 0.46f);
    }

    private static void AddRoad()
    {
        const float length = 160f, start = -120f;
        float width = LaneSpacing * 5;
        var road = new SceneObject("Road");
        Box(road, "Grass", new Vector3(0, -0.3f, start + length / 2), new Vector3(200, 0.2f, length + 40), GrassColor);
        Box(road, "Asphalt", new Vector3(0, -0.1f, start + length / 2), new Vector3(width, 0.2f, length), RoadColor);
        var kerb = Color4.FromBytes(200, 200, 196);
        Box(road, "KerbLeft", new Vector3(-width / 2 - 0.1f, -0.05f, start + length / 2), new Vector3(0.2f, 0.25f, length), kerb);
        Box(road, "KerbRight", new Vector3(width / 2 + 0.1f, -0.05f, start + length / 2), new Vector3(0.2f, 0.25f, length), kerb);
        // The lane marks and fence posts stream past, so the tank is seen driving; the rest is the same all along.
        var marks = new SceneObject("Marks", road);
        Drive(marks, start, length);
        for (int line = 0; line < 4; line++)
        {
            float x = (line - 1.5f) * LaneSpacing;
            for (float z = start + 2; z < start + length; z += 4)
            {
                Box(marks, "Marking", new Vector3(x, 0.005f, z), new Vector3(0.07f, 0.01f, 1.6f), MarkingColor);
            }
        }
        // Fences along both sides.
        var wood = Color4.FromBytes(150, 110, 70);
        for (float z = start; z < start + length; z += 4)
        {
            Box(marks, "PostLeft", new Vector3(-width / 2 - 0.8f, 0.35f, z), new Vector3(0.12f, 0.7f, 0.12f), wood);
            Box(marks, "PostRight", new Vector3(width / 2 + 0.8f, 0.35f, z), new Vector3(0.12f, 0.7f, 0.12f), wood);
        }
        Box(road, "RailLeft", new Vector3(-width / 2 - 0.8f, 0.55f, start + length / 2), new Vector3(0.06f, 0.1f, length), wood);
        Box(road, "RailRight", new Vector3(width / 2 + 0.8f, 0.55f, start + length / 2), new Vector3(0.06f, 0.1f, length), wood);
    }

    /// <summary>How fast the road streams past the menu's tank, in units a second.</summary>
    public const float DriveSpeed = 3f;

    private static void Drive(SceneObject obj, float far, float span)
    {
        var drive = obj.AddComponent<Conveyor>();
        drive.Speed = DriveSpeed;
        drive.Far = far;
        drive.Span = span;
    }

    private static void AddProps()
    {
        var props = new SceneObject("Props");
        // Each prop drifts back past the tank into the fog and comes round again from behind the camera.
        Drive(props, -75f, 100f);
        var crate = Color4.FromBytes(170, 120, 64);
        Box(props, "Crate", new Vector3(-1, 0.35f, -2), new Vector3(0.7f), crate);
        Box(props, "Crate", new Vector3(2, 0.35f, -9), new Vector3(0.7f), crate).Transform.LocalEulerAngles = new Vector3(0, 25, 0);
        Shape(props, "Drum", MeshShape.Cylinder, new Vector3(1, 0.45f, -16), new Vector3(0.6f, 0.9f, 0.6f), Color4.FromBytes(200, 60, 50));
        Shape(props, "Bush", MeshShape.Sphere, new Vector3(-4.2f, 0.3f, 2), new Vector3(1.4f, 1f, 1.4f), Color4.FromBytes(70, 120, 60));
        Shape(props, "Bush", MeshShape.Sphere, new Vector3(4.4f, 0.3f, -4), new Vector3(1.8f, 1.2f, 1.6f), Color4.FromBytes(76, 128, 62));
        Shape(props, "Hay", MeshShape.Cylinder, new Vector3(-5.5f, 0.5f, -10), new Vector3(1f, 1f, 1f), Color4.FromBytes(220, 190, 90))
            .Transform.LocalEulerAngles = new Vector3(0, 0, 90);
    }

    /// <summary>The game's own first tank (level 0), drawn a size up so it fills the space behind the title.</summary>
    public const float TankScale = 1.5f;

    private static void AddTank(Vector3 position)
    {
        var tank = new SceneObject("Tank");
        tank.Transform.LocalPosition = position;
        tank.Transform.LocalEulerAngles = new Vector3(0, 15, 0);
        tank.Transform.LocalScale = new Vector3(TankScale);
        TankModelBuilder.BuildLook(tank, "Model", PlayerTank.Scout);
        PropShapes.Shadow(tank, Vector3.Zero, new Vector2(0.95f, 1.3f), height: 0.6f, darkness: 0.6f);
    }

    private static SceneObject Box(SceneObject parent, string name, Vector3 position, Vector3 size, Color4 color) =>
        Shape(parent, name, MeshShape.Box, position, size, color);

    private static SceneObject Shape(SceneObject parent, string name, MeshShape shape, Vector3 position, Vector3 size, Color4 color) =>
        PropShapes.Shape(parent, name, shape, position, size, color).SceneObject;
}
