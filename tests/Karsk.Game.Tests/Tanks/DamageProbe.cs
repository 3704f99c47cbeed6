using Karsk.Platform;

namespace Karsk.Game.Tests.Tanks;

/// <summary>Something a rocket can hurt: counts the hits it takes.</summary>
internal sealed class DamageProbe : Component, IDamageable
{
    public readonly List<int> Hits = new();

    public void SetDamage(int value) => Hits.Add(value);
}
