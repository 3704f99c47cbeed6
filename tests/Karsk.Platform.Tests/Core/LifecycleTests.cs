/*
 * Checks when a component's lifecycle hooks run as its object is switched on, switched off and
 * destroyed, and what component searches return meanwhile. Tests build scene objects while the
 * host field is alive, attach a Recorder that writes into the shared journal, then change state
 * directly or step frames with Tick. The journal is compared with an exact list, so an extra,
 * missing or misplaced hook fails. xUnit creates a new instance for each test, so the journal
 * starts empty, and Dispose shuts the host down afterwards.
 */
namespace Karsk.Platform.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void HooksRunInOrderAndDestructionWaitsForTheEndOfTheFrame()
    {
        var obj = new SceneObject("a");
        Recorder.On(obj, _journal, "a", recordFrames: true);

        _host.Tick();
        // Switching off and on between two frames adds Deactivated and Activated before the next
        // Frame line, and Created is not repeated.
        obj.SetActive(false);
        obj.SetActive(true);
        obj.Destroy();
        Assert.False(obj.IsDestroyed);
        _host.Tick();

        Assert.Equal(
            new[]
            {
                "a:Created", "a:Activated", "a:Frame", "a:AfterFrame",
                "a:Deactivated", "a:Activated",
                "a:Frame", "a:AfterFrame", "a:Deactivated", "a:Destroyed",
            },
            _journal);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void ActivationFollowsTheWholeHierarchy()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        child.SetActive(false);
        // Its own flag is on, but the inactive child above it keeps it inactive in the hierarchy,
        // so the Recorder receives nothing until child is switched on.
        var grandchild = new SceneObject("grandchild", child);
        Recorder.On(grandchild, _journal, "g");

        Assert.True(grandchild.ActiveSelf);
        Assert.False(grandchild.ActiveInHierarchy);
        Assert.Empty(_journal);

        child.SetActive(true);
        Assert.True(grandchild.ActiveInHierarchy);
        parent.SetActive(false);
        Assert.False(grandchild.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);

        Assert.Equal(new[] { "g:Created", "g:Activated", "g:Deactivated", "g:Activated" }, _journal);
    }

    [Fact]
    public void NeverActiveComponentIsNotCreatedAndNotToldOfItsDestruction()
    {
        var obj = new SceneObject("hidden");
        // This has to come before the Recorder is attached; on an active object Created and
        // Activated would be journalled.
        obj.SetActive(false);
        Recorder.On(obj, _journal, "h");
        obj.Destroy();
        _host.Tick();

        Assert.Empty(_journal);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void SearchesSeeOnlyActiveDescendantsUnlessAskedOtherwise()
    {
        var root = new SceneObject("root");
        var on = new SceneObject("on", root);
        var off = new SceneObject("off", root);
        Recorder.On(on, _journal, "on");
        Recorder.On(off, _journal, "off");
        off.SetActive(false);

        Assert.Single(root.GetComponentsInChildren<Recorder>());
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>(includeInactive: true).Count);
        Assert.Equal("on", _host.App.Scenes.FindActive<Recorder>()!.Tag);

        on.SetActive(false);
        Assert.Null(_host.App.Scenes.FindActive<Recorder>());
    }

    [Fact]
    public void ObjectsDestroyedDuringTheFrameStopStepping()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var killer = a.AddComponent<Killer>();
        killer.Target = b;
        Recorder.On(b, _journal, "b", recordFrames: true);

        // Killer calls Destroy again in the later frames, and that must add no second Deactivated
        // or Destroyed.
        _host.Tick(3);

        // b was asked to go in the first frame: it still finishes that frame, then is gone.
        Assert.Equal(new[] { "b:Created", "b:Activated", "b:Frame", "b:AfterFrame", "b:Deactivated", "b:Destroyed" }, _journal);
    }

    private sealed class Killer : Component
    {
        public SceneObject? Target;

        protected internal override void Frame() => Target?.Destroy();
    }
}
