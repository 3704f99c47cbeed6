using System.Numerics;
using Karsk.Content.Settings;
using Karsk.Platform;

namespace Karsk.Content.Demo;

/// <summary>
/// A placeholder scene for the desktop until the real ones exist: a five-lane road seen from behind a tank, a few
/// obstacles, a title and a button. The desktop tests look for its colours in a screenshot.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public const float LaneSpacing = 2f;

    /// <summary>Sky and fog, so that the far road melts into the sky.</summary>
    public static readonly Color4 SkyColor = Color4.FromBytes(150, 196, 235);

    public static readonly Color4 RoadColor = Color4.FromBytes(120, 122, 128);

    public static readonly Color4 GrassColor = Color4.FromBytes(98, 150, 80);

    public static readonly Color4 MarkingColor = Color4.FromBytes(235, 235, 225);

    /// <summary>The box in the lane at x = +2; nothing else in the scene is red.</summary>
    public static readonly Color4 MarkerBoxColor = Color4.FromBytes(220, 40, 40);

    public static readonly Color4 ButtonColor = Color4.FromBytes(240, 140, 30);

    /// <summary>Where the marker box stands.</summary>
    public static readonly Vector3 MarkerBoxPosition = new(2f, 0.8f, 14f);

    /// <summary>The play button: anchored at the bottom centre of the canvas, in canvas units.</summary>
    public static readonly Vector2 ButtonPosition = new(0, 260);

    public static readonly Vector2 ButtonSize = new(600, 170);

    /// <summary>The demo with the run's persistent objects (settings, audio, saves); the menu music plays in it.</summary>
    public static void Register(SceneLoader loader, SettingsAssets settings) => loader.Register(Name, scene =>
    {
        PersistentObjects.Build(settings);
        Build(scene);
        new SceneObject("Music").AddComponent<DemoMusic>();
    });

    public static void Build(Scene scene)
    {
        AddCamera();
        AddLight();
        AddRoad();
        AddObstacles();
        AddTank(new Vector3(0, 0, 3));
        AddWidgets(scene.App);
    }

    private static void AddCamera()
    {
        var obj = new SceneObject("Camera");
        obj.Transform.LocalPosition = new Vector3(0, 5.5f, -8f);
        obj.Transform.LocalEulerAngles = new Vector3(18, 0, 0);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.Near = 0.3f;
        camera.Far = 250;
        camera.ClearColor = SkyColor;
        camera.FogColor = SkyColor;
        camera.FogStart = 30;
        camera.FogEnd = 140;
    }

    private static void AddLight()
    {
        var obj = new SceneObject("Sun");
        // High, from behind the camera's right shoulder: tops brightest, then the faces turned to the camera,
        // then those turned right; faces turned left get only the ambient light.
        obj.Transform.LocalEulerAngles = new Vector3(53, -42, 0);
        var light = obj.AddComponent<DirectionalLight>();
        light.Color = Color4.FromBytes(255, 246, 228);
        light.Intensity = 0.75f;
        light.Ambient = new Color4(0.36f, 0.38f, 0.44f);
    }

    private static void AddRoad()
    {
        const float length = 220f, start = -20f;
        float width = LaneSpacing * 5;
        var road = new SceneObject("Road");
        Box(road, "Grass", new Vector3(0, -0.3f, start + length / 2), new Vector3(200, 0.2f, length + 40), GrassColor);
        Box(road, "Asphalt", new Vector3(0, -0.1f, start + length / 2), new Vector3(width, 0.2f, length), RoadColor);
        var kerbColor = Color4.FromBytes(200, 200, 196);
        Box(road, "KerbLeft", new Vector3(-width / 2 - 0.15f, -0.05f, start + length / 2), new Vector3(0.3f, 0.3f, length), kerbColor);
        Box(road, "KerbRight", new Vector3(width / 2 + 0.15f, -0.05f, start + length / 2), new Vector3(0.3f, 0.3f, length), kerbColor);

        // Dashed lines between the lanes.
        for (int line = 0; line < 4; line++)
        {
            float x = (line - 1.5f) * LaneSpacing;
            for (float z = start + 2; z < 120; z += 5)
            {
                Box(road, "Marking", new Vector3(x, 0.005f, z), new Vector3(0.14f, 0.01f, 2f), MarkingColor);
            }
        }
    }

    private static void AddObstacles()
    {
        var obstacles = new SceneObject("Obstacles");
        Box(obstacles, "RedBox", MarkerBoxPosition, new Vector3(1.6f), MarkerBoxColor);
        Box(obstacles, "YellowBox", new Vector3(-4, 0.7f, 24), new Vector3(1.4f), Color4.FromBytes(240, 200, 40));
        Shape(obstacles, "Drum", MeshShape.Cylinder, new Vector3(4, 0.8f, 34), new Vector3(1.2f, 1.6f, 1.2f), Color4.FromBytes(60, 110, 220));
        Shape(obstacles, "Ball", MeshShape.Sphere, new Vector3(-2, 0.7f, 44), new Vector3(1.4f), Color4.FromBytes(170, 80, 200));
        var crate = Box(obstacles, "TurnedCrate", new Vector3(0, 0.6f, 56), new Vector3(1.2f), Color4.FromBytes(150, 100, 60));
        crate.Transform.LocalEulerAngles = new Vector3(0, 35, 0);
    }

    private static void AddTank(Vector3 position)
    {
        var tank = new SceneObject("Tank");
        tank.Transform.LocalPosition = position;
        var olive = Color4.FromBytes(92, 120, 62);
        var dark = Color4.FromBytes(45, 48, 44);
        Box(tank, "Hull", new Vector3(0, 0.55f, 0), new Vector3(1.5f, 0.55f, 2.3f), olive);
        Box(tank, "TrackLeft", new Vector3(-0.85f, 0.3f, 0), new Vector3(0.4f, 0.6f, 2.5f), dark);
        Box(tank, "TrackRight", new Vector3(0.85f, 0.3f, 0), new Vector3(0.4f, 0.6f, 2.5f), dark);
        var turret = Box(tank, "Turret", new Vector3(0, 1.05f, -0.1f), new Vector3(1f, 0.45f, 1.1f), olive);
        // The barrel is a cylinder laid along +z, a child of the turret so that it turns with it.
        var barrel = Shape(turret, "Barrel", MeshShape.Cylinder, new Vector3(0, 0, 1.05f), new Vector3(0.18f, 1.2f, 0.18f), dark);
        barrel.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
    }

    private static void AddWidgets(App app)
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();

        var title = new SceneObject("Title", root).AddComponent<TextWidget>();
        title.Anchor = new Vector2(0.5f, 1f);
        title.AnchoredPosition = new Vector2(0, -200);
        title.Size = new Vector2(900, 170);
        title.Text = "KARSK";
        title.FontSize = 150;
        title.OutlineColor = Color4.FromBytes(30, 40, 60);

        var buttonObj = new SceneObject("PlayButton", root);
        var image = buttonObj.AddComponent<ImageWidget>();
        image.Anchor = new Vector2(0.5f, 0f);
        image.AnchoredPosition = ButtonPosition;
        image.Size = ButtonSize;
        image.Color = ButtonColor;
        image.CornerRadius = 40;
        var button = buttonObj.AddComponent<Button>();
        button.Anchor = image.Anchor;
        button.AnchoredPosition = image.AnchoredPosition;
        button.Size = image.Size;
        button.Image = image;

        var label = new SceneObject("Label", buttonObj).AddComponent<TextWidget>();
        label.Size = new Vector2(560, 130);
        label.FontSize = 0;
        label.Text = "PLAY";

        int presses = 0;
        button.AddListener(() =>
        {
            presses++;
            label.Text = $"PLAY ({presses})";
            app.Log.Write($"Demo: play pressed {presses} time(s)");
            AudioManagerBase.I.PlaySound(SoundID.Click, 0, 0, 1, null);
        });
    }

    private static SceneObject Box(SceneObject parent, string name, Vector3 position, Vector3 size, Color4 color) =>
        Shape(parent, name, MeshShape.Box, position, size, color);

    private static SceneObject Shape(SceneObject parent, string name, MeshShape shape, Vector3 position, Vector3 size, Color4 color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Size = size;
        renderer.Color = color;
        return obj;
    }
}
