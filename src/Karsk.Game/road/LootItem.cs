using Karsk.Platform;

namespace Karsk;

/// <summary>One row of the loot table.</summary>
public sealed class LootItem
{
    /// <summary>A pick-up template; its object name identifies it.</summary>
    [Setting(Required = "the name of its pick-up template", Unique = "template", Why = "the loot catalogue is keyed by name")]
    public SceneObject? Template;

    /// <summary>Entries the template gets in the weighted list.</summary>
    [Setting(Min = 0, Why = "it is how many entries the template gets in the weighted list")] public int Weight;
}
