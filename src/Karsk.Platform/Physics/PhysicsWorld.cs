namespace Karsk.Platform;

/// <summary>The physics simulation of one run (bodies, colliders, contacts).</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(App app) => App = app;

    internal App App { get; }

    /// <summary>One fixed step of <paramref name="dt"/> game seconds, then the enter callbacks it produced.</summary>
    internal void Step(float dt)
    {
    }
}
