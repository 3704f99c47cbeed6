using Karsk.Platform;
using Karsk.Pool;

namespace Karsk;

/// <summary>Base of every road block: a stretch of road one block long, laid by the ground controller.</summary>
public abstract class GroundPart : Component
{
    // Reused so that laying a block allocates nothing; one pair per thread, since runs side by side share the type.
    [ThreadStatic] private static List<ITemporaryObject>? t_Temporary;
    [ThreadStatic] private static List<IEnemyMine>? t_Mines;

    /// <summary>Readies a copy that has just been laid.</summary>
    public abstract void Place();

    /// <summary>Gives back to the pool what an earlier use of this copy left on it: dropped loot and spent effects.</summary>
    protected void RemoveTemporaryObjects() => ReturnAll(SceneObject, t_Temporary ??= new List<ITemporaryObject>());

    /// <summary>Gives back the mines the enemy laid on this copy.</summary>
    protected void RemoveSpawnedMines() => ReturnAll(SceneObject, t_Mines ??= new List<IEnemyMine>());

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
