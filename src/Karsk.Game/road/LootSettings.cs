using Karsk.Platform;

namespace Karsk;

/// <summary>Settings asset: the loot table that broken obstacles and cut grass draw from.</summary>
public sealed class LootSettings
{
    [Setting(Row = "a loot row")] internal List<LootItem> m_Loot = new();

    // Built on the first draw and kept for the whole run.
    internal List<string> m_LootList = new();
    internal Dictionary<string, SceneObject> m_LootCatalog = new(StringComparer.Ordinal);
}
