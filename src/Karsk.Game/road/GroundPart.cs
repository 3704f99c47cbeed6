using Karsk.Platform;
using Karsk.Pool;

namespace Karsk;

/// <summary>Base of every road block: a stretch of road one block long, laid by the ground controller.</summary>
public abstract class GroundPart : Component
{
    // Main thread only; reused so that laying a block allocates nothing.
    private static readonly List<ITemporaryObject> s_Temporary = new();
    private static readonly List<IEnemyMine> s_Mines = new();

    /// <summary>Readies a copy that has just been laid.</summary>
    public abstract void Place();

    /// <summary>Gives back to the pool what an earlier use of this copy left on it: dropped loot and spent effects.</summary>
    protected void RemoveTemporaryObjects() => ReturnAll(SceneObject, s_Temporary);

    /// <summary>Gives back the mines the enemy laid on this copy.</summary>
    protected void RemoveSpawnedMines() => ReturnAll(SceneObject, s_Mines);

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
