using Karsk.Platform;

namespace Karsk;

/// <summary>One row of the loot table.</summary>
public sealed class LootItem
{
    /// <summary>A pick-up template; its object name identifies it.</summary>
    public SceneObject? Template;

    /// <summary>Entries the template gets in the weighted list.</summary>
    public int Weight;
}
