using Karsk.Managers;
using Karsk.Platform;

namespace Karsk.Game.Tests.Frame;

public sealed class CountingPersistent : PermanentSingletonMono<CountingPersistent>
{
    public int InitCount;

    /// <summary>
    /// Counts runs instead of setting a flag, so a copy that was turned away shows 0 and a survivor
    /// initialised twice would show 2.
    /// </summary>
    protected override void Init() => InitCount++;
}

public sealed class ProbeSceneSingleton : SingletonMono<ProbeSceneSingleton>
{
    /// <summary>
    /// Starts as a value no test gives an object, so "unset" means Created never ran, while an
    /// empty string means it ran on an object not yet named.
    /// </summary>
    public string NameAtCreation = "unset";

    protected override void Created() => NameAtCreation = SceneObject.Name;
}

public sealed class SingletonTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly App _app;

    public SingletonTests()
    {
        Events.Clear();
        _app = new App(new AppOptions { DataDirectory = _dir.Path, Seed = 1 });
    }

    public void Dispose()
    {
        // The app goes before the directory because its DataDirectory lies inside it.
        _app.Dispose();
        Events.Clear();
        _dir.Dispose();
    }

    [Fact]
    public void OfTwoPersistentInstancesTheFirstSurvivesAndRunsInitWhileTheCopyDestroysItself()
    {
        CountingPersistent? first = null, second = null;
        _app.Scenes.Register("Start", _ =>
        {
            first = new SceneObject("First").AddComponent<CountingPersistent>();
            second = new SceneObject("Second").AddComponent<CountingPersistent>();
        });
        _app.Scenes.LoadAsync("Start");
        // LoadAsync only requests the load; the builder runs within this Tick, and until then both
        // captured variables are null.
        _app.Tick(PlayScene.Frame);

        Assert.Same(first, CountingPersistent.I);
        Assert.Equal(1, first!.InitCount);
        Assert.Equal(0, second!.InitCount);
        Assert.True(second.SceneObject.IsDestroyed);
        // The object was built in "Start", so this shows that winning also moved it to the
        // persistent scene, where a later scene load does not take it away.
        Assert.True(first.SceneObject.Scene!.IsPersistent);
    }

    [Fact]
    public void APersistentSingletonMissingFromTheScenesIsAnErrorAndNothingIsCreated()
    {
        // No scene has been loaded here, so the read finds no instance. The zero root count below
        // shows that the getter threw without leaving a half-made object behind.
        var error = Assert.Throws<InvalidOperationException>(() => CountingPersistent.I);
        Assert.Contains(nameof(CountingPersistent), error.Message);
        Assert.Equal(0, _app.Scenes.Active.RootCount);
    }

    [Fact]
    public void AMissingSceneSingletonIsMadeOnANewObjectNamedAfterItsType()
    {
        var made = ProbeSceneSingleton.I;

        Assert.Equal("Karsk.Game.Tests.Frame.ProbeSceneSingleton (Singleton Mono)", made.SceneObject.Name);
        // The component was created before its object got the name.
        Assert.Equal("", made.NameAtCreation);
        // A second read has to return the same component; making one per read would pass the name
        // check above but fail here.
        Assert.Same(made, ProbeSceneSingleton.I);
        Assert.Same(_app.Scenes.Active, made.SceneObject.Scene);
    }

    [Fact]
    public void ASceneSingletonFromAnUnloadedSceneIsReplacedByTheOneOfTheNewScene()
    {
        ProbeSceneSingleton? inFirst = null, inSecond = null;
        // Both scenes use the same object name, so only the reference tells the two instances
        // apart.
        _app.Scenes.Register("A", _ => inFirst = new SceneObject("P").AddComponent<ProbeSceneSingleton>());
        _app.Scenes.Register("B", _ => inSecond = new SceneObject("P").AddComponent<ProbeSceneSingleton>());
        _app.Scenes.LoadAsync("A");
        _app.Tick(PlayScene.Frame);
        Assert.Same(inFirst, ProbeSceneSingleton.I);

        _app.Scenes.LoadAsync("B");
        _app.Tick(PlayScene.Frame);
        Assert.Same(inSecond, ProbeSceneSingleton.I);
    }
}

/// <summary>Reads a singleton in its creation step, as the enemy reads the game controller.</summary>
public sealed class SingletonReader : Component
{
    /// <summary>
    /// Set by the builder after AddComponent has returned, which works because components added
    /// during a scene build get their Created step only once the builder is done.
    /// </summary>
    [NonSerialized] public Func<Component>? Read;
    [NonSerialized] public Component? Found;

    protected override void Created() => Found = Read!();
}

public sealed class SingletonReadInCreationTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly App _app;

    public SingletonReadInCreationTests()
    {
        Events.Clear();
        _app = new App(new AppOptions { DataDirectory = _dir.Path, Seed = 1 });
    }

    public void Dispose()
    {
        _app.Dispose();
        Events.Clear();
        _dir.Dispose();
    }

    [Fact]
    public void AGameControllerBuiltWithoutItsEnemyStopsTheLoadNamingTheField()
    {
        _app.Scenes.Register("Game", _ =>
        {
            // Four controllers are filled in and m_EnemyController is left out, so the message
            // must name exactly that field.
            var game = new SceneObject("GameController").AddComponent<GameController>();
            game.m_InputController = new SceneObject("Input").AddComponent<InputController>();
            game.m_PlayerController = new SceneObject("Player").AddComponent<PlayerController>();
            game.m_GroundController = new SceneObject("Ground").AddComponent<GroundController>();
            game.m_ScoreController = new SceneObject("Score").AddComponent<ScoreController>();
        });
        _app.Scenes.LoadAsync("Game");

        // The exception comes out of Tick, not LoadAsync, because the scene is built there.
        var error = Assert.Throws<SceneBuildException>(() => _app.Tick(PlayScene.Frame));
        Assert.Contains("scene 'Game': 'GameController' (GameController).m_EnemyController is required and was left empty", error.Message);
    }

    public static TheoryData<bool, bool> Placements => new()
    {
        { false, false }, { false, true }, { true, false }, { true, true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AReaderFindsTheScenesOwnSingletonWhereverItsRootStands(bool persistent, bool readerFirst)
    {
        Component? placed = null;
        SingletonReader? reader = null;
        _app.Scenes.Register("Start", _ =>
        {
            if (readerFirst) reader = new SceneObject("Reader").AddComponent<SingletonReader>();
            placed = persistent
                ? new SceneObject("Persistent").AddComponent<CountingPersistent>()
                : new SceneObject("Controller").AddComponent<ProbeSceneSingleton>();
            if (!readerFirst) reader = new SceneObject("Reader").AddComponent<SingletonReader>();
            reader!.Read = persistent ? () => CountingPersistent.I : () => ProbeSceneSingleton.I;
        });

        _app.Scenes.LoadAsync("Start");
        _app.Tick(PlayScene.Frame);

        Assert.Same(placed, reader!.Found);
        Assert.False(placed!.IsDestroyed);
        if (persistent)
        {
            Assert.Same(placed, CountingPersistent.I);
            // Being found early by the reader and then reaching its own creation step must still
            // add up to one Init.
            Assert.Equal(1, ((CountingPersistent)placed).InitCount);
            Assert.True(placed.SceneObject.Scene!.IsPersistent);
        }
        else
        {
            Assert.Same(placed, ProbeSceneSingleton.I);
            Assert.Equal(2, _app.Scenes.Active.RootCount);
            Assert.Equal("Controller", ((ProbeSceneSingleton)placed).NameAtCreation);
        }
    }
}

public sealed class StartUpSceneReloadTests
{
    [Fact]
    public void ReloadingTheStartUpSceneDestroysTheCopiesAndTheSurvivorsKeepTheirStateAndHandlers()
    {
        using var scene = new PlayScene(loadGame: false);
        var save = SaveManager.I;
        var audio = AudioManagerBase.I;
        var bootstrap = Bootstrap.I;
        // Both values are set before the reload, so a fresh copy taking over would show up as lost
        // state as well as a different reference.
        save.IsTutorialShowed = true;
        audio.MuteMusic = true;

        scene.LoadGame();
        scene.LoadMenu();
        scene.Tick();

        Assert.Same(save, SaveManager.I);
        Assert.Same(audio, AudioManagerBase.I);
        Assert.Same(bootstrap, Bootstrap.I);
        Assert.Equal(1, scene.CountInScenes<SaveManager>());
        Assert.Equal(1, scene.CountInScenes<AudioManagerBase>());
        Assert.Equal(1, scene.CountInScenes<Bootstrap>());
        Assert.True(save.IsTutorialShowed);
        Assert.True(audio.MuteMusic);
    }

    [Fact]
    public void ACopyBroughtInByAReloadNeitherRunsInitNorSubscribes()
    {
        var dir = new TempDirectory();
        try
        {
            Events.Clear();
            // Declared inside the try, so the app is disposed before the finally block clears the
            // bus and removes its directory.
            using var app = new App(new AppOptions { DataDirectory = dir.Path, Seed = 1 });
            app.Scenes.Register("Start", _ => new SceneObject("Listener").AddComponent<StopListener>());
            // Holds no listener, so the survivor has to outlive a scene that does not contain it
            // before "Start" brings in a copy.
            app.Scenes.Register("Play", _ => new SceneObject("Something"));
            app.Scenes.LoadAsync("Start");
            app.Tick(PlayScene.Frame);
            var survivor = StopListener.I;
            survivor.Note = "kept";

            app.Scenes.LoadAsync("Play");
            app.Tick(PlayScene.Frame);
            app.Scenes.LoadAsync("Start");
            app.Tick(PlayScene.Frame);
            app.Tick(PlayScene.Frame);
            Events.RaiseStop();

            Assert.Same(survivor, StopListener.I);
            Assert.Equal("kept", survivor.Note);
            Assert.Equal(1, survivor.InitCount);
            Assert.Equal(1, survivor.Stops);
            // Stops on the survivor cannot reveal a copy's subscription, since the copy would
            // count on its own field; a handler count of 2 would.
            Assert.Equal(1, Events.HandlerCount(nameof(Events.Stop)));
        }
        finally
        {
            Events.Clear();
            dir.Dispose();
        }
    }
}

public sealed class StopListener : PermanentSingletonMono<StopListener>
{
    public int InitCount;
    public int Stops;
    public string Note = "";

    protected override void Init()
    {
        InitCount++;
        // Subscribing in Init ties the handler to the instance that wins, so a rejected copy adds
        // none. Nothing here unsubscribes; the test's closing Events.Clear does that.
        Events.Stop += OnStop;
    }

    private void OnStop() => Stops++;
}
