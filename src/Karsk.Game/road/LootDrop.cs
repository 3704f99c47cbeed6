using System.Numerics;
using Karsk.Platform;
using Karsk.Pool;

namespace Karsk;

/// <summary>The loot drop that broken obstacles and cut grass share.</summary>
internal static class LootDrop
{
    /// <summary>The name obstacles test to hold engines back during a duel.</summary>
    public const string ENGINE_TEMPLATE = "PickUpEngine";

    /// <summary>
    /// Draws from the loot table and lays the copy where <paramref name="source"/> stands, under its parent, so it
    /// travels with the block and is cleared when the block is laid again. No engine drops during a duel: the drop is
    /// skipped, not replaced.
    /// </summary>
    public static void Spawn(Transform source, LootSettings loot, int chance)
    {
        var template = loot.GetRandomLoot(chance);
        if (template == null) return;
        if (template.Name == ENGINE_TEMPLATE && GameController.I.CurrentMode == Mode.Battle) return;
        var parent = source.Parent;
        if (parent != null) PoolManager.Instantiate(template, source.Position, Quaternion.Identity, parent);
        else PoolManager.Instantiate(template, source.Position, Quaternion.Identity);
    }
}
