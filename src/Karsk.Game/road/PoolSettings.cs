namespace Karsk.Pool;

/// <summary>Settings asset.</summary>
public sealed class PoolSettings
{
}
