using Karsk.Platform;

namespace Karsk.Pool;

/// <summary>The object pool's state in one run: the list last set up, the registry by template name, the container.</summary>
internal sealed class PoolRegistry
{
    public PoolManager.Pool[] m_AllPools = Array.Empty<PoolManager.Pool>();
    public readonly Dictionary<string, PoolManager.Pool> m_DictionaryPools = new(StringComparer.Ordinal);
    public readonly SceneObject m_PoolObjectsContainer = new(PoolManager.CONTAINER_NAME);
}
