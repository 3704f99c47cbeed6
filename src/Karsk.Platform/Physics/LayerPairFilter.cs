using Jitter2.Collision;

namespace Karsk.Platform;

/// <summary>
/// Lets only solid shapes on colliding layers make contacts. Trigger volumes never make contacts: their overlaps
/// are found by <see cref="PhysicsWorld"/> itself after each step.
/// </summary>
internal sealed class LayerPairFilter : IBroadPhaseFilter
{
    private readonly PhysicsWorld _world;

    public LayerPairFilter(PhysicsWorld world) => _world = world;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        if (a.IsTrigger || b.IsTrigger) return false;
        return _world.LayersCollide(a.Layer, b.Layer);
    }
}
