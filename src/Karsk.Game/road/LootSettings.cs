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

    /// <summary>The rows of the table, in order.</summary>
    public IReadOnlyList<LootItem> Loot => m_Loot;

    /// <summary>Readies two copies of every loot template in the pool; once, at start-up.</summary>
    public void AddToPool()
    {
        for (int i = 0; i < m_Loot.Count; i++)
        {
            var template = m_Loot[i].Template;
            if (template != null) PoolManager.AddPool(template, 2);
        }
    }

    /// <summary>
    /// A loot template, or none: <paramref name="chance"/> is a percentage (0 or less never drops, 100 or more always
    /// does), then a template is drawn by weight.
    /// </summary>
    public SceneObject? GetRandomLoot(int chance)
    {
        if (m_LootList.Count == 0) CreateLootList();
        var random = (App.Current ?? throw new InvalidOperationException("Loot is drawn inside a running App.")).Random;
        int roll = random.Range(1, 101);
        if (roll > chance) return null;
        // An empty table (no row of weight 1 or more) is a fault of the data, which the loader refuses.
        if (m_LootList.Count == 0) throw new InvalidOperationException("The loot table has no row of weight 1 or more.");
        return m_LootCatalog[m_LootList[random.Range(0, m_LootList.Count)]];
    }

    private void CreateLootList()
    {
        for (int i = 0; i < m_Loot.Count; i++)
        {
            var template = m_Loot[i].Template;
            if (template == null) continue;
            m_LootCatalog.Add(template.Name, template);
            for (int w = 0; w < m_Loot[i].Weight; w++) m_LootList.Add(template.Name);
        }
    }
}
