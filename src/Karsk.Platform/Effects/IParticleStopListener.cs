namespace Karsk.Platform;

/// <summary>
/// A component on the same object as a <see cref="ParticleEffect"/> whose <see cref="ParticleEffect.ReportStop"/> is
/// set: told once when the effect has finished emitting and its last particle has died.
/// </summary>
public interface IParticleStopListener
{
    void ParticlesStopped(ParticleEffect effect);
}
