namespace Karsk.Platform;

/// <summary>What a collision-enter callback is told about the other side.</summary>
public sealed class Collision
{
    /// <summary>The other side's body object if it has a body, else the object of its collider.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Collider Collider { get; internal set; } = null!;
}
