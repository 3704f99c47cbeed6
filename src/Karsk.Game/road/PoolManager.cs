using System.Numerics;
using Karsk.Platform;

namespace Karsk.Pool;

/// <summary>
/// The process-wide object pool, keyed by template name. Its registry and its container "Pool" belong to one run of
/// the game: when the run changes (a test after another, a restarted game) or the container is gone, both start
/// afresh, so nothing ever reaches another run's objects.
/// </summary>
public static class PoolManager
{
    public const string CONTAINER_NAME = "Pool";

    /// <summary>The most copies a pool row may ask for (a million took 23 s and 2 GB before the first frame).</summary>
    public const int MAX_COUNT = 1000;

    /// <summary>One row of the pool list: a template, how many copies to make, and the store it gets.</summary>
    public struct Pool
    {
        /// <summary>The template copied; its object name is the pool's key. Rows without one are skipped.</summary>
        [Setting(Unique = "template")] public SceneObject? Template;

        /// <summary>Copies made when the pool is created. Bounded: every copy is made before the first frame.</summary>
        [Setting(Min = 0, Max = MAX_COUNT, Why = "the copies made at start-up; the pool grows by itself in play, so a few dozen is plenty")]
        public int Count;

        /// <summary>Empty in the settings asset; the pool fills it when the row is set up.</summary>
        public PoolObjects? PoolObjects;
    }

    private static Pool[] m_AllPools = Array.Empty<Pool>();
    private static Dictionary<string, Pool> m_DictionaryPools = new(StringComparer.Ordinal);
    private static SceneObject? m_PoolObjectsContainer;
    private static App? m_App;

    /// <summary>The container every stored object hangs under.</summary>
    public static SceneObject PoolObjectsContainer
    {
        get
        {
            EnsureCurrentRun();
            return m_PoolObjectsContainer!;
        }
    }

    /// <summary>The list last passed to <see cref="Initialize"/>.</summary>
    public static Pool[] AllPools => m_AllPools;

    public static void Initialize(Pool[] newPools)
    {
        ArgumentNullException.ThrowIfNull(newPools);
        EnsureCurrentRun();
        m_AllPools = newPools;
        var parent = m_PoolObjectsContainer!.Transform;
        for (int i = 0; i < newPools.Length; i++)
        {
            var template = newPools[i].Template;
            if (template == null) continue;
            var store = new PoolObjects();
            newPools[i].PoolObjects = store;
            store.Initialize(newPools[i].Count, template, parent);
            // A second row of a name already known is a fault of the pool list; Add refuses it.
            m_DictionaryPools.Add(template.Name, newPools[i]);
        }
    }

    /// <summary>Founds a pool of <paramref name="count"/> copies unless the template's name already has one.</summary>
    public static void AddPool(SceneObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        EnsureCurrentRun();
        if (m_DictionaryPools.ContainsKey(template.Name)) return;
        var store = new PoolObjects();
        store.Initialize(count, template, m_PoolObjectsContainer!.Transform);
        m_DictionaryPools.Add(template.Name, new Pool { Template = template, Count = count, PoolObjects = store });
    }

    /// <summary>A copy, inactive and still under the container.</summary>
    public static SceneObject Instantiate(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        EnsureCurrentRun();
        if (!m_DictionaryPools.TryGetValue(template.Name, out var pool))
        {
            AddPool(template, 1);
            pool = m_DictionaryPools[template.Name];
        }
        return pool.PoolObjects!.GetObject();
    }

    public static SceneObject Instantiate(SceneObject template, Vector3 position)
    {
        var obj = Instantiate(template);
        obj.Transform.Position = position;
        obj.SetActive(true);
        return obj;
    }

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation)
    {
        var obj = Instantiate(template);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        obj.SetActive(true);
        return obj;
    }

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Transform parent)
    {
        var obj = Instantiate(template, position);
        obj.Transform.SetParent(parent, keepWorld: true);
        return obj;
    }

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform parent)
    {
        var obj = Instantiate(template, position, rotation);
        obj.Transform.SetParent(parent, keepWorld: true);
        return obj;
    }

    /// <summary>Gives an object back; an object whose name has no pool founds one (with itself as the template).</summary>
    public static void ReturnToPool(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        EnsureCurrentRun();
        if (!m_DictionaryPools.TryGetValue(obj.Name, out var pool))
        {
            AddPool(obj, 1);
            pool = m_DictionaryPools[obj.Name];
        }
        pool.PoolObjects!.ReturnToPool(obj);
    }

    /// <summary>Stored copies of a name (0 when it has no pool).</summary>
    public static int CountStored(string name)
    {
        EnsureCurrentRun();
        return m_DictionaryPools.TryGetValue(name, out var pool) ? pool.PoolObjects!.Count : 0;
    }

    public static bool HasPool(string name)
    {
        EnsureCurrentRun();
        return m_DictionaryPools.ContainsKey(name);
    }

    // The registry and the container are made on first use; a registry of another run, or one whose container went
    // down with a scene, counts as gone.
    private static void EnsureCurrentRun()
    {
        var app = App.Current ?? throw new InvalidOperationException("The object pool was used with no running App.");
        if (m_App == app && m_PoolObjectsContainer is { IsDestroyed: false }) return;
        m_App = app;
        m_AllPools = Array.Empty<Pool>();
        m_DictionaryPools = new Dictionary<string, Pool>(StringComparer.Ordinal);
        m_PoolObjectsContainer = new SceneObject(CONTAINER_NAME);
    }
}
