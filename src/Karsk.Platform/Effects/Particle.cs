using System.Numerics;

namespace Karsk.Platform;

/// <summary>One live particle of a <see cref="ParticleEffect"/>, in the effect's local space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>A per-particle factor on the effect's size (0.5..1.5), so a puff is not a grid of equal squares.</summary>
    public float SizeScale;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Progress => Lifetime <= 0f ? 1f : MathF.Min(1f, Age / Lifetime);
}
