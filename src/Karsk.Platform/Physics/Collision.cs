namespace Karsk.Platform;

/// <summary>
/// What a collision-enter callback is told about the other side. The physics world reuses one instance for every
/// callback, so read it during the call and do not keep it.
/// </summary>
public sealed class Collision
{
    internal Collision()
    {
    }

    /// <summary>The other side's body object if it has a body, else the object of its collider.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The other side's collider that made the contact.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other side's body; none when it is a static collider.</summary>
    public PhysicsBody? Body { get; internal set; }
}
