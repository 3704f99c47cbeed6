namespace Karsk.Platform;

/// <summary>A solid or trigger shape of an object.</summary>
public abstract class Collider : Component
{
}
