using Karsk.Platform;

namespace Karsk;

/// <summary>One row of a location's block list.</summary>
public sealed class GroundItem
{
    /// <summary>The road-block template (the block component on its root); its object name identifies it.</summary>
    [Setting(Required = "the name of its block template")]
    public GroundPart? Block;

    /// <summary>Entries the template gets in its weighted list; 0 or less: never drawn.</summary>
    [Setting] public int Weight;

    /// <summary>Which of the location's lists the template goes to.</summary>
    [Setting] public Mode GameMode;
}
