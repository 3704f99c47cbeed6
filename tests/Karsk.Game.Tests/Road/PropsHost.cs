using System.Numerics;
using Karsk.Content;
using Karsk.Content.Scenes;
using Karsk.Content.Settings;
using Karsk.Content.Templates;
using Karsk.Platform;

namespace Karsk.Game.Tests.Road;

/// <summary>
/// The real start-up objects, settings and play scene (no game started), and one more object ahead of the player standing in
/// for a road block to hang props under. Props are copies of the game's own templates; a "driver" body drives through them.
/// </summary>
public sealed class PropsHost : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly TempDirectory _directory = new();

    public PropsHost(int seed = 1234)
    {
        Events.Clear();
        App = new App(new AppOptions { DataDirectory = _directory.Path, Seed = seed });
        Templates = TemplateLibrary.CreateStandard();
        Settings = GameContent.LoadSettings(GameContent.DataDirectory, TestClips.Create(), Templates);
        // Without the menu's screens: the games start straight away, as --location does.
        App.Scenes.Register("Menu", _ => PersistentObjects.Build(Settings, withScreens: false));
        GameScene.Register(App.Scenes);
        Load("Menu");
        Load(GameScene.Name);
        Game = GameController.I;
        // Well ahead of the player's tank, which stands at the start waiting for a game.
        Block = new SceneObject("Block");
        Block.Transform.Position = new Vector3(0, 0, 60);
        AudioManagerBase.I.PlaySoundEvent += _ => NoteStartedClips();
    }

    // A sound started in this frame has not been mixed yet: its source stands at time 0.
    private void NoteStartedClips()
    {
        foreach (var scene in new[] { App.Scenes.Active, App.Scenes.Persistent })
        {
            for (int i = 0; i < scene.RootCount; i++)
            {
                foreach (var source in scene.GetRoot(i).GetComponentsInChildren<AudioSource>())
                {
                    if (source.IsPlaying && source.Time == 0 && source.Clip != null && _noted.Add((source, App.Clock.FrameCount)))
                    {
                        Played.Add(source.Clip.Name);
                    }
                }
            }
        }
    }

    private readonly HashSet<(AudioSource, long)> _noted = new();

    public App App { get; }

    public TemplateLibrary Templates { get; }

    public SettingsAssets Settings { get; }

    public GameController Game { get; private set; } = null!;

    /// <summary>Stands in for a road block: props hang under it.</summary>
    public SceneObject Block { get; private set; } = null!;

    /// <summary>Names of the clips of the sounds started, in order.</summary>
    public List<string> Played { get; } = new();

    private void Load(string scene)
    {
        bool done = false;
        App.Scenes.LoadAsync(scene, () => done = true);
        Tick();
        Assert.True(done);
    }

    public void Tick(int frames = 1) => App.RunFrames(frames, Frame);

    public void RunFor(double seconds) => App.RunFor(seconds, Frame);

    /// <summary>A copy of a game template under the block, at <paramref name="position"/> in the block's space.</summary>
    public SceneObject Place(string template, Vector3 position)
    {
        var copy = SceneObject.Instantiate(Templates.Get(template), Block.Transform);
        copy.Transform.LocalPosition = position;
        return copy;
    }

    /// <summary>A body on <paramref name="layer"/> that drives along +z at 4 units a second from <paramref name="start"/> (block space).</summary>
    public Driver AddDriver(int layer, Vector3 start)
    {
        var obj = new SceneObject("Driver") { Layer = layer };
        obj.Transform.Position = Block.Transform.TransformPoint(start);
        var body = obj.AddComponent<PhysicsBody>();
        body.Motion = BodyMotion.Kinematic;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 0.5f, 0.8f);
        box.Center = new Vector3(0, 0.25f, 0);
        return obj.AddComponent<Driver>();
    }

    /// <summary>Pick-ups lying under the block now.</summary>
    public List<PickUp> PickUpsOnBlock() => Block.GetComponentsInChildren<PickUp>();

    public void Dispose()
    {
        App.Dispose();
        _directory.Dispose();
    }
}

/// <summary>Drives its body along the road and counts the damage it takes.</summary>
public sealed class Driver : Component, IDamageable
{
    public float Speed = 4f;

    public List<int> Damage { get; } = new();

    public void SetDamage(int value) => Damage.Add(value);

    protected override void Frame() => Transform.Position += new Vector3(0, 0, Speed * App.Clock.DeltaTime);
}
