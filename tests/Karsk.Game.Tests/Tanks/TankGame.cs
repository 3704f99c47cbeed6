using System.Numerics;
using Karsk.Content;
using Karsk.Content.Scenes;
using Karsk.Content.Settings;
using Karsk.Platform;

namespace Karsk.Game.Tests.Tanks;

/// <summary>
/// The real start-up scene and the real "Game" scene, stepped at a fixed frame time. With <c>flatRoad</c> the ground
/// controller is taken out and a long flat strip of ground (with whatever the test adds on it) stands in for the
/// road, so that movement can be measured without the random blocks ahead.
/// </summary>
public sealed class TankGame : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly TempDirectory _directory = new();

    public TankGame(bool flatRoad = false, double frameTime = Frame, int seed = 1234, bool autoplay = false)
    {
        FrameTime = frameTime;
        Events.Clear();
        App = new App(new AppOptions { DataDirectory = _directory.Path, Seed = seed });
        Settings = GameContent.LoadSettings(GameContent.DataDirectory, TestClips.Create());
        // Without the menu's screens: the games start straight away, as --location does.
        App.Scenes.Register(Scenes.Menu.ToString(), _ => PersistentObjects.Build(Settings, withScreens: false));
        GameScene.Register(App.Scenes, autoplay);
        Load(Scenes.Menu.ToString());
        Load(GameScene.Name);
        AudioManagerBase.I.PlaySoundEvent += id => PlayedIds.Add(id);
        if (flatRoad)
        {
            App.Scenes.Active.FindRoot("Ground")!.Destroy();
            Tick();
            FlatGround(-20f, 2000f);
        }
    }

    public App App { get; }

    public double FrameTime { get; }

    public SettingsAssets Settings { get; }

    public List<int> PlayedIds { get; } = new();

    public GameController Game => GameController.I;

    public PlayerController Player => Game.PlayerController!;

    public PlayerMovementController Movement => (PlayerMovementController)Player.MovementController!;

    public Transform Tank => Player.Transform;

    public PhysicsBody Body => Player.GetComponent<PhysicsBody>()!;

    public CameraController Camera => CameraController.I;

    /// <summary>A strip of flat ground (top at y = 0) across all five lines from <paramref name="fromZ"/> to <paramref name="toZ"/>.</summary>
    public BoxCollider FlatGround(float fromZ, float toZ)
    {
        var obj = new SceneObject("FlatGround") { Layer = Layers.Ground };
        obj.Transform.Position = new Vector3(0f, -0.5f, (fromZ + toZ) / 2f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(12f, 1f, toZ - fromZ);
        return box;
    }

    /// <summary>A solid box standing on the road, on the obstacle layer.</summary>
    public BoxCollider Obstacle(Vector3 at, Vector3 size)
    {
        var obj = new SceneObject("TestObstacle") { Layer = Layers.Obstacle };
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>What the play screen does: restore, then start.</summary>
    public void NewGame()
    {
        Events.RaiseRestore();
        Events.RaiseStart();
    }

    public void Tick(int frames = 1) => App.RunFrames(frames, FrameTime);

    public void RunFor(double seconds) => App.RunFor(seconds, FrameTime);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of game time.</summary>
    public int RunUntil(Func<bool> done, double seconds = 10)
    {
        int frames = 0;
        int limit = (int)Math.Ceiling(seconds / FrameTime);
        while (!done())
        {
            Assert.True(frames < limit, $"not reached within {seconds} s");
            Tick();
            frames++;
        }
        return frames;
    }

    public void Swipe(SwipeDir direction) => Events.RaiseOnSwipe(direction);

    private void Load(string name)
    {
        bool done = false;
        App.Scenes.LoadAsync(name, () => done = true);
        App.RunFrames(1, FrameTime);
        Assert.True(done);
    }

    public void Dispose()
    {
        App.Dispose();
        Events.Clear();
        _directory.Dispose();
    }
}
