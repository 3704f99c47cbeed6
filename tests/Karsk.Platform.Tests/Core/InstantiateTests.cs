using System.Numerics;

namespace Karsk.Platform.Tests;

public sealed class InstantiateTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void CopyRepointsReferencesInsideTheTreeAndKeepsThoseOutside()
    {
        var outside = new SceneObject("outside").AddComponent<Linked>();
        var template = SceneObject.CreateTemplate("tank");
        var turret = new SceneObject("turret", template);
        var root = template.AddComponent<Linked>();
        var top = turret.AddComponent<Linked>();
        root.Other = top;
        root.OtherObject = turret;
        root.Outside = outside;
        root.Path = new List<Linked> { top, outside };
        root.Speed = 7.5f;
        top.Other = root;

        var copy = SceneObject.Instantiate(template);
        var copyRoot = copy.GetComponent<Linked>()!;
        var copyTop = copy.Find("turret")!.GetComponent<Linked>()!;

        Assert.NotSame(top, copyTop);
        Assert.Same(copyTop, copyRoot.Other);
        Assert.Same(copyRoot, copyTop.Other);
        Assert.Same(copyTop.SceneObject, copyRoot.OtherObject);
        Assert.Same(outside, copyRoot.Outside);
        Assert.NotSame(root.Path, copyRoot.Path);
        Assert.Equal(new[] { copyTop, outside }, copyRoot.Path);
        Assert.Equal(7.5f, copyRoot.Speed);
        Assert.Same(top, root.Other);
        Assert.Equal("tank (Clone)", copy.Name);
    }

    [Fact]
    public void TemplateStaysDormantAndTheCopyComesAliveInTheScene()
    {
        var template = SceneObject.CreateTemplate("pickup");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var hooks = template.AddComponent<HookCounter>();
        Assert.Equal(0, hooks.Creations);
        Assert.True(template.IsTemplate);

        var parent = new SceneObject("holder");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var copy = SceneObject.Instantiate(template, parent.Transform);

        var copyHooks = copy.GetComponent<HookCounter>()!;
        Assert.Equal((1, 1), (copyHooks.Creations, copyHooks.Activations));
        Assert.Equal((0, 0), (hooks.Creations, hooks.Activations));
        Assert.Same(_host.App.Scenes.Active, copy.Scene);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
    }

    private sealed class HookCounter : Component
    {
        public int Creations;
        public int Activations;

        protected internal override void Created() => Creations++;

        protected internal override void Activated() => Activations++;
    }

    private sealed class Linked : Component
    {
        public Linked? Other;
        public SceneObject? OtherObject;
        public Linked? Outside;
        public List<Linked> Path = new();
        public float Speed;
    }
}
