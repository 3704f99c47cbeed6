using Karsk.Platform;

namespace Karsk;

/// <summary>Base of every road block: a stretch of road one block long, laid by the ground controller.</summary>
public abstract class GroundPart : Component
{
    /// <summary>Readies a copy that has just been laid.</summary>
    public abstract void Place();
}
