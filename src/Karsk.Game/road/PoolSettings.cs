using Karsk.Platform;

namespace Karsk.Pool;

/// <summary>Settings asset: the templates the pool copies at start-up, and how many copies of each.</summary>
public sealed class PoolSettings
{
    [Setting(Row = "a pool row")] internal PoolManager.Pool[] _pools = Array.Empty<PoolManager.Pool>();

    public PoolManager.Pool[] Pools => _pools;
}
