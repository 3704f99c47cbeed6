namespace Karsk.Platform.Tests;

public sealed class SceneLoadTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _journal = new();

    public SceneLoadTests()
    {
        _host.App.Scenes.Register("Menu", _ => Recorder.On(new SceneObject("menu"), _journal, "menu"));
        _host.App.Scenes.Register("Game", _ => Recorder.On(new SceneObject("game"), _journal, "game"));
    }

    public void Dispose() => _host.Dispose();

    private SceneLoader Scenes => _host.App.Scenes;

    [Fact]
    public void LoadCompletesOnALaterFrameAndCallsBackOnce()
    {
        int calls = 0;
        Scenes.LoadAsync("Menu", () => calls++);
        Assert.Empty(_journal);
        Assert.True(Scenes.IsLoading);

        _host.Tick(3);

        Assert.Equal(1, calls);
        Assert.Equal("Menu", Scenes.Active.Name);
        Assert.Equal(new[] { "menu:Created", "menu:Activated" }, _journal);
        Assert.False(Scenes.IsLoading);
    }

    [Fact]
    public void LoadReplacesTheSceneButKeepsSurvivors()
    {
        Scenes.LoadAsync("Menu");
        _host.Tick();
        var keeper = new SceneObject("audio");
        Recorder.On(keeper, _journal, "keeper");
        Scenes.KeepAcrossLoads(keeper);
        var menu = Scenes.Active.FindRoot("menu")!;
        _journal.Clear();

        Scenes.LoadAsync("Game");
        _host.Tick();

        Assert.True(menu.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.True(keeper.ActiveInHierarchy);
        Assert.Equal(new[] { "menu:Deactivated", "menu:Destroyed", "game:Created", "game:Activated" }, _journal);
        Assert.Same(Scenes.Persistent, keeper.Scene);
        Assert.Null(Scenes.Active.FindRoot("menu"));
    }

    [Fact]
    public void ARootKeptAcrossLoadsDuringItsCreationDoesNotLeaveTheNextRootInactive()
    {
        _host.App.Scenes.Register("StartUp", _ =>
        {
            new SceneObject("first").AddComponent<KeepsItselfWhenCreated>();
            Recorder.On(new SceneObject("second"), _journal, "second");
            Recorder.On(new SceneObject("third"), _journal, "third");
        });

        Scenes.LoadAsync("StartUp");
        _host.Tick();

        Assert.Same(Scenes.Persistent, Scenes.Persistent.FindRoot("first")!.Scene);
        Assert.True(Scenes.Active.FindRoot("second")!.ActiveInHierarchy);
        Assert.True(Scenes.Active.FindRoot("third")!.ActiveInHierarchy);
        Assert.Equal(new[] { "second:Created", "second:Activated", "third:Created", "third:Activated" }, _journal);
    }

    private sealed class KeepsItselfWhenCreated : Component
    {
        protected internal override void Created() => App.Scenes.KeepAcrossLoads(SceneObject);
    }

    [Fact]
    public void UnknownSceneFailsAtTheCall()
    {
        Assert.Throws<ArgumentException>(() => Scenes.LoadAsync("Nowhere"));
    }
}
