using Karsk.Platform;
using Karsk.Pool;

namespace Karsk;

/// <summary>Settings asset: the loot table that broken obstacles and cut grass draw from.</summary>
public sealed class LootSettings
{
    [Setting(Row = "a loot row")] internal List<LootItem> m_Loot = new();

    // Built on the first draw and kept for the whole run.
    internal List<string> m_LootList = new();
    internal Dictionary<string, SceneObject> m_LootCatalog = new(StringComparer.Ordinal);

    /// <summary>Two pooled copies of every loot template (a name that already has a pool keeps it as it is).</summary>
    public void AddToPool()
    {
        for (int i = 0; i < m_Loot.Count; i++)
        {
            if (m_Loot[i].Template != null) PoolManager.AddPool(m_Loot[i].Template!, 2);
        }
    }
}
