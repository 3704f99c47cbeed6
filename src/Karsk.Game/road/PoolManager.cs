using Karsk.Platform;

namespace Karsk.Pool;

/// <summary>The process-wide object pool, keyed by template name.</summary>
public static class PoolManager
{
    /// <summary>One row of the pool list: a template, how many copies to make, and the store it gets.</summary>
    public struct Pool
    {
        /// <summary>The template copied; its object name is the pool's key. Rows without one are skipped.</summary>
        [Setting(Unique = "template")] public SceneObject? Template;

        /// <summary>Copies made when the pool is created.</summary>
        [Setting] public int Count;

        /// <summary>Empty in the settings asset; the pool fills it when the row is set up.</summary>
        public PoolObjects? PoolObjects;
    }
}
