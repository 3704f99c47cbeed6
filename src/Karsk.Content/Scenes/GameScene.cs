using System.Numerics;
using Karsk.Content.Screens;
using Karsk.Content.Tanks;
using Karsk.Content.Templates;
using Karsk.Platform;

namespace Karsk.Content.Scenes;

/// <summary>
/// The play scene "Game": the per-game controllers, the ground controller that lays the road, the HUD, the camera
/// and the sun. Each part is added by a method of its own.
/// </summary>
public static class GameScene
{
    public static readonly string Name = Karsk.Scenes.Game.ToString();

    /// <summary>The sky at the horizon of the first location; the far end of the road fades into it.</summary>
    public static readonly Color4 SkyColor = SkyLook.Farm.Horizon;

    /// <summary>Registers the scene; with <paramref name="autoplay"/> the autopilot plays every game in it.</summary>
    public static void Register(SceneLoader loader, bool autoplay = false) => loader.Register(Name, scene => Build(scene, autoplay));

    public static void Build(Scene scene) => Build(scene, autoplay: false);

    public static void Build(Scene scene, bool autoplay)
    {
        var game = AddControllers();
        AddGround(game);
        AddHud();
        var camera = AddCamera(game.m_PlayerController!);
        var sun = AddLight();
        AddSky(game, camera, sun);
        if (autoplay) AddAutopilot();
        // The tanks' hidden parts (the other levels' models, the explosion, the wreck) get their buffers and physics
        // bodies now, not at their first use in a game.
        for (int i = 0; i < scene.RootCount; i++) scene.GetRoot(i).PrepareAhead();
        // So do the sound sources a game's sounds play on.
        App.Current?.Scenes.FindActive<AudioManagerBase>()?.PrepareSoundSources();
    }

    // It plays through the input, like a player's finger.
    private static void AddAutopilot()
    {
        var pilot = new SceneObject("Autopilot").AddComponent<Autopilot>();
        // A mine cannot be shot away: the pilot drives round it like a wall.
        pilot.m_ExtraHazards = LayerMask.FromLayer(Layers.Mine);
    }

    private static GameController AddControllers()
    {
        var input = new SceneObject("InputController").AddComponent<InputController>();
        // One library for both tanks: their rockets are the same templates, built once.
        var templates = TemplateLibrary.CreateStandard();
        var player = AddPlayer(templates);
        var enemy = AddEnemy(templates);
        var score = new SceneObject("ScoreController").AddComponent<ScoreController>();
        var game = new SceneObject("GameController").AddComponent<GameController>();
        game.m_InputController = input;
        game.m_PlayerController = player;
        game.m_EnemyController = enemy;
        game.m_ScoreController = score;
        return game;
    }

    // At the start position of the game settings; each Restore puts it back there.
    private static PlayerController AddPlayer(TemplateLibrary templates) =>
        PlayerTank.Build(Bootstrap.I.GameSettings.StartPosition, Layers.Player, templates);

    // Behind the camera until the first restore hides it; a battle block brings it in.
    private static EnemyController AddEnemy(TemplateLibrary templates) =>
        Props.EnemyTank.Build(new Vector3(0f, 0f, -30f), Layers.Enemy, templates);

    // At the origin, unrotated: the ground shift lays blocks at absolute positions from there.
    private static void AddGround(GameController game)
    {
        var ground = new SceneObject("Ground").AddComponent<GroundController>();
        game.m_GroundController = ground;
    }

    // The heads-up display is laid out with the other screens.
    private static void AddHud() => HudLayout.Build();

    /// <summary>Where the camera stands from the tank: behind and above it; it keeps this distance along the road.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 4.2f, -3.6f);

    /// <summary>Looking down the road past the tank, so a portrait window shows the road well ahead.</summary>
    public const float CameraPitch = 27f;

    // Behind and above the tank, looking down the road; the far end melts into the sky.
    private static Camera AddCamera(PlayerController player)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.LocalPosition = player.Transform.Position + CameraOffset;
        obj.Transform.LocalEulerAngles = new Vector3(CameraPitch, 0f, 0f);
        obj.AddComponent<CameraController>().m_Player = player.Transform;
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Near = 0.3f;
        camera.Far = 200f;
        return camera;
    }

    // Its direction, colour and strength are the location's (SkyLook), set by the sky below.
    private static DirectionalLight AddLight() => new SceneObject("Sun").AddComponent<DirectionalLight>();

    // Each location its own time of day: the sky, fog and sun follow the location being played.
    private static void AddSky(GameController game, Camera camera, DirectionalLight sun)
    {
        SkyLook.Farm.ApplyTo(camera, sun);
        var sky = new SceneObject("Sky").AddComponent<LocationSky>();
        sky.m_Game = game;
        sky.m_Camera = camera;
        sky.m_Sun = sun;
    }
}
