using Karsk.Platform;
using Karsk.Pool;

namespace Karsk;

/// <summary>Gives a pooled effect back to the pool once its particles have stopped.</summary>
public sealed class ParticlesDestroyer : Component, IParticleStopListener, ITemporaryObject
{
    public void ParticlesStopped(ParticleEffect effect) => PoolManager.ReturnToPool(SceneObject);
}
