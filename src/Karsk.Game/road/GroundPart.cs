using Karsk.Platform;
using Karsk.Pool;

namespace Karsk;

/// <summary>Base of every road block: a stretch of road one block long, laid by the ground controller.</summary>
public abstract class GroundPart : Component
{
    // Each copy's own, made with it at start-up and reused, so that laying a block allocates nothing (and runs side by
    // side on other threads never share them).
    [NonSerialized] private readonly List<ITemporaryObject> m_Temporary = new();
    [NonSerialized] private readonly List<IEnemyMine> m_Mines = new();

    // Effects a rocket leaves on one tile of the road at once: they last about a second, and a gun fires at most a
    // few times in that.
    private const int EFFECTS_PER_TILE = 4;

    // Room for what a laying leaves on the block (loot, spent effects, mines), so taking them back allocates nothing;
    // and on each tile of its ground, for the rockets' hit effects hung under the tile they land on.
    protected override void Prepare()
    {
        m_Temporary.Capacity = Math.Max(m_Temporary.Capacity, 16);
        m_Mines.Capacity = Math.Max(m_Mines.Capacity, 16);
        // A block made without the settings holder (a test's own) has no ground mask to go by.
        if (App.Scenes.FindActive<Bootstrap>() is { } bootstrap) ReserveForEffects(Transform, bootstrap.GameSettings.MaskGround);
    }

    private static void ReserveForEffects(Transform node, LayerMask ground)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (ground.Contains(child.SceneObject.Layer)) child.ReserveChildren(EFFECTS_PER_TILE);
            ReserveForEffects(child, ground);
        }
    }

    /// <summary>Readies a copy that has just been laid.</summary>
    public abstract void Place();

    /// <summary>Gives back to the pool what an earlier use of this copy left on it: dropped loot and spent effects.</summary>
    protected void RemoveTemporaryObjects() => ReturnAll(SceneObject, m_Temporary);

    /// <summary>Gives back the mines the enemy laid on this copy.</summary>
    protected void RemoveSpawnedMines() => ReturnAll(SceneObject, m_Mines);

    private static void ReturnAll<T>(SceneObject root, List<T> found) where T : class
    {
        root.GetComponentsInChildren(found);
        for (int i = 0; i < found.Count; i++)
        {
            if (found[i] is Component c && !c.SceneObject.IsDestroyed) PoolManager.ReturnToPool(c.SceneObject);
        }
        found.Clear();
    }
}
