/*
 * Pins down when a requested scene is built, when its objects start and which objects outlive the
 * next load. A scene is registered as a name with a builder delegate; LoadAsync asks for it by
 * name, and a later Tick carries the load out. The builders attach Recorders that share one
 * journal, so the tests can compare the exact order of hooks across objects. Small private
 * components act inside Created to inspect or disturb a scene while it is starting. Some tests
 * clear the journal midway, so that only the hooks of the next step are compared.
 */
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

        // One frame is enough to carry out a load; the further two show that the callback is not
        // repeated and the scene is not started again.
        _host.Tick(3);

        Assert.Equal(1, calls);
        Assert.Equal("Menu", Scenes.Active.Name);
        Assert.Equal(new[] { "menu:Created", "menu:Activated" }, _journal);
        Assert.False(Scenes.IsLoading);
    }

    [Fact]
    public void ALoadBuiltAheadIsBuiltInTheLoadThatAskedForItAndStartedOnlyInTheNextFrame()
    {
        int builds = 0;
        _host.App.Scenes.Register("Ahead", _ =>
        {
            builds++;
            Recorder.On(new SceneObject("ahead"), _journal, "ahead");
        });
        int completed = 0;
        _host.App.Scenes.Register("First", scene =>
        {
            Recorder.On(new SceneObject("first"), _journal, "first");
            // The request is made from inside the builder of First, while a load is being carried
            // out. That is what lets buildAhead take effect early; the same flag given outside a
            // load builds nothing until the tick.
            scene.App.Scenes.LoadAsync("Ahead", () => completed++, buildAhead: true);
        });

        Scenes.LoadAsync("First");
        // This single tick builds both scenes but starts only First, so builds is 1 while
        // completed is still 0.
        _host.Tick();

        // Built in the first load's frame, its objects not yet in a loaded scene and none of their hooks run.
        Assert.Equal(1, builds);
        Assert.Equal(0, completed);
        Assert.Equal("First", Scenes.Active.Name);
        Assert.Null(Scenes.Active.FindRoot("ahead"));
        Assert.Null(Scenes.Persistent.FindRoot("ahead"));
        Assert.Equal(new[] { "first:Created", "first:Activated" }, _journal);
        _journal.Clear();

        // The second tick starts the objects already built: builds stays at 1, which shows that
        // the builder is not run again.
        _host.Tick();

        Assert.Equal(1, builds);
        Assert.Equal(1, completed);
        Assert.Equal("Ahead", Scenes.Active.Name);
        Assert.True(Scenes.Active.FindRoot("ahead")!.ActiveInHierarchy);
        // The old scene goes first, as in any load, then the new one starts.
        Assert.Equal(new[] { "first:Deactivated", "first:Destroyed", "ahead:Created", "ahead:Activated" }, _journal);
    }

    [Fact]
    public void ALoadAskedToBeBuiltAheadOutsideALoadIsBuiltWhenItIsCarriedOut()
    {
        int builds = 0;
        _host.App.Scenes.Register("Ahead", _ => builds++);

        Scenes.LoadAsync("Ahead", buildAhead: true);
        Assert.Equal(0, builds);
        _host.Tick();

        Assert.Equal(1, builds);
        Assert.Equal("Ahead", Scenes.Active.Name);
    }

    [Fact]
    public void ASceneBuiltAheadButNeverStartedGoesWithTheRun()
    {
        SceneObject? built = null;
        _host.App.Scenes.Register("Ahead", _ => built = new SceneObject("ahead"));
        _host.App.Scenes.Register("First", scene => scene.App.Scenes.LoadAsync("Ahead", buildAhead: true));
        Scenes.LoadAsync("First");
        _host.Tick();
        Assert.False(built!.IsDestroyed);

        // The object was built but belongs to no loaded scene, so shutdown has to reach it
        // separately from the active and persistent scenes.
        _host.App.Shutdown();

        Assert.True(built.IsDestroyed);
    }

    [Fact]
    public void LoadReplacesTheSceneButKeepsSurvivors()
    {
        Scenes.LoadAsync("Menu");
        _host.Tick();
        var keeper = new SceneObject("audio");
        Recorder.On(keeper, _journal, "keeper");
        // Moves the root into the persistent scene, which is why the load of Game destroys menu
        // but writes no keeper line.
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
            // Created on this root moves it to the persistent scene while the active scene is
            // still being started. The set of roots thus changes in the middle of the start, and
            // second, the next one, must not be passed over.
            new SceneObject("first").AddComponent<KeepsItselfWhenCreated>();
            Recorder.On(new SceneObject("second"), _journal, "second");
            Recorder.On(new SceneObject("third"), _journal, "third");
        });

        Scenes.LoadAsync("StartUp");
        _host.Tick();

        Assert.Same(Scenes.Persistent, Scenes.Persistent.FindRoot("first")!.Scene);
        Assert.True(Scenes.Active.FindRoot("second")!.ActiveInHierarchy);
        Assert.True(Scenes.Active.FindRoot("third")!.ActiveInHierarchy);
        // Both Created lines precede both Activated lines: creation runs over the whole scene
        // before activation begins.
        Assert.Equal(new[] { "second:Created", "third:Created", "second:Activated", "third:Activated" }, _journal);
    }

    [Fact]
    public void EveryRootIsActiveBeforeTheFirstCreationStepThenCreationAndActivationRunInSceneOrder()
    {
        var seen = new List<string>();
        _host.App.Scenes.Register("Order", _ =>
        {
            // Made first, so its Created runs before that of the other objects and sees the scene
            // at the earliest moment a hook can.
            var reader = new SceneObject("reader").AddComponent<LooksAround>();
            // Setting this after AddComponent works only because hooks wait until the builder has
            // finished. If Created ran during AddComponent, Seen would still be null there.
            reader.Seen = seen;
            Recorder.On(reader.SceneObject, _journal, "reader");
            var parent = new SceneObject("parent");
            Recorder.On(parent, _journal, "parent");
            Recorder.On(new SceneObject("child", parent), _journal, "child");
            Recorder.On(new SceneObject("last"), _journal, "last");
        });

        Scenes.LoadAsync("Order");
        _host.Tick();

        // The reader's creation step comes first, yet finds every later root and child already active.
        Assert.Equal(new[] { "reader:True", "parent:True", "child:True", "last:True" }, seen);
        Assert.Equal(
            new[]
            {
                "reader:Created", "parent:Created", "child:Created", "last:Created",
                "reader:Activated", "parent:Activated", "child:Activated", "last:Activated",
            },
            _journal);
    }

    [Fact]
    public void ARootKeptWhileItsSceneIsBuiltStartsWithTheSceneInItsPlace()
    {
        // Puts a started root in the persistent scene beforehand. Starting the new scene must
        // leave it alone, so no survivor line may appear in the journal later.
        var survivor = new SceneObject("survivor");
        Recorder.On(survivor, _journal, "survivor");
        Scenes.KeepAcrossLoads(survivor);
        _host.App.Scenes.Register("Kept", _ =>
        {
            Recorder.On(new SceneObject("first"), _journal, "first");
            var kept = new SceneObject("kept");
            Recorder.On(kept, _journal, "kept");
            // The object moves to the persistent scene at once, but its hooks still run between
            // those of first and last, following the order in which the roots were built.
            Scenes.KeepAcrossLoads(kept);
            // Kept, yet not started before the scene it was built with.
            Assert.False(kept.ActiveInHierarchy);
            Recorder.On(new SceneObject("last"), _journal, "last");
        });
        _journal.Clear();

        Scenes.LoadAsync("Kept");
        _host.Tick();

        Assert.Equal(
            new[] { "first:Created", "kept:Created", "last:Created", "first:Activated", "kept:Activated", "last:Activated" },
            _journal);
        Assert.True(Scenes.Persistent.FindRoot("kept")!.ActiveInHierarchy);
        Assert.True(survivor.ActiveInHierarchy);

        _journal.Clear();
        Scenes.LoadAsync("Menu");
        _host.Tick();
        // Teardown runs in reverse of the build order, last before first. Nothing is written for
        // kept, which now lives in the persistent scene.
        Assert.Equal(new[] { "last:Deactivated", "last:Destroyed", "first:Deactivated", "first:Destroyed", "menu:Created", "menu:Activated" }, _journal);
    }

    [Fact]
    public void AnObjectDeactivatedByAnEarlierCreationStepIsNeitherCreatedNorActivatedYet()
    {
        _host.App.Scenes.Register("Off", _ =>
        {
            // Built before the target, so its Created switches the target off before the target's
            // own creation turn comes. Target may be assigned further down because no hook runs
            // until the builder returns.
            var switcher = new SceneObject("switcher").AddComponent<SwitchesOff>();
            var target = new SceneObject("target");
            Recorder.On(target, _journal, "target");
            switcher.Target = target;
        });

        Scenes.LoadAsync("Off");
        _host.Tick();
        Assert.Empty(_journal);

        // Switching the object on later runs both postponed hooks inside this call, without a
        // tick.
        Scenes.Active.FindRoot("target")!.SetActive(true);
        Assert.Equal(new[] { "target:Created", "target:Activated" }, _journal);
    }

    private sealed class LooksAround : Component
    {
        [NonSerialized] public List<string>? Seen;

        protected internal override void Created()
        {
            foreach (var name in new[] { "reader", "parent", "parent/child", "last" })
            {
                // For "parent/child" the slash is at index 6, giving the root "parent" and then
                // "child" looked up beneath it. A name without a slash gives -1 and is looked up
                // as a root.
                var slash = name.IndexOf('/');
                var obj = slash < 0 ? App.Scenes.Active.FindRoot(name)! : App.Scenes.Active.FindRoot(name[..slash])!.Find(name[(slash + 1)..])!;
                Seen!.Add($"{obj.Name}:{obj.ActiveInHierarchy && obj.GetComponent<Recorder>()!.IsActive}");
            }
        }
    }

    private sealed class SwitchesOff : Component
    {
        [NonSerialized] public SceneObject? Target;

        protected internal override void Created() => Target!.SetActive(false);
    }

    private sealed class KeepsItselfWhenCreated : Component
    {
        protected internal override void Created() => App.Scenes.KeepAcrossLoads(SceneObject);
    }

    [Fact]
    public void UnknownSceneFailsAtTheCall()
    {
        // The name is checked when the load is requested, so the exception comes from LoadAsync
        // and no tick is needed.
        Assert.Throws<ArgumentException>(() => Scenes.LoadAsync("Nowhere"));
    }
}
