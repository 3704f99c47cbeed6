using System.Numerics;
using System.Runtime.CompilerServices;
using Karsk.Platform;

namespace Karsk.Pool;

/// <summary>
/// The object pool, keyed by template name. Its registry and its container "Pool" belong to the running
/// <see cref="App"/>: each run has its own, and one whose container went down with a scene starts afresh, so nothing
/// ever reaches another run's objects.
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

    private static readonly RunLocal<StrongBox<PoolRegistry?>> s_registries = new(static () => new StrongBox<PoolRegistry?>());

    /// <summary>The container every stored object hangs under.</summary>
    public static SceneObject PoolObjectsContainer => Registry.m_PoolObjectsContainer;

    /// <summary>The list last passed to <see cref="Initialize"/>.</summary>
    public static Pool[] AllPools => Registry.m_AllPools;

    public static void Initialize(Pool[] newPools)
    {
        ArgumentNullException.ThrowIfNull(newPools);
        var registry = Registry;
        registry.m_AllPools = newPools;
        var parent = registry.m_PoolObjectsContainer.Transform;
        for (int i = 0; i < newPools.Length; i++)
        {
            var template = newPools[i].Template;
            if (template == null) continue;
            var store = new PoolObjects();
            newPools[i].PoolObjects = store;
            store.Initialize(newPools[i].Count, template, parent);
            // A second row of a name already known is a fault of the pool list; Add refuses it.
            registry.m_DictionaryPools.Add(template.Name, newPools[i]);
        }
    }

    /// <summary>Founds a pool of <paramref name="count"/> copies unless the template's name already has one.</summary>
    public static void AddPool(SceneObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        AddPool(Registry, template, count);
    }

    private static Pool AddPool(PoolRegistry registry, SceneObject template, int count)
    {
        if (registry.m_DictionaryPools.TryGetValue(template.Name, out var known)) return known;
        var store = new PoolObjects();
        store.Initialize(count, template, registry.m_PoolObjectsContainer.Transform);
        var pool = new Pool { Template = template, Count = count, PoolObjects = store };
        registry.m_DictionaryPools.Add(template.Name, pool);
        return pool;
    }

    /// <summary>A copy, inactive and still under the container.</summary>
    public static SceneObject Instantiate(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var registry = Registry;
        if (!registry.m_DictionaryPools.TryGetValue(template.Name, out var pool)) pool = AddPool(registry, template, 1);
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
        var registry = Registry;
        if (!registry.m_DictionaryPools.TryGetValue(obj.Name, out var pool)) pool = AddPool(registry, obj, 1);
        pool.PoolObjects!.ReturnToPool(obj);
    }

    /// <summary>Stored copies of a name (0 when it has no pool).</summary>
    public static int CountStored(string name)
    {
        return Registry.m_DictionaryPools.TryGetValue(name, out var pool) ? pool.PoolObjects!.Count : 0;
    }

    public static bool HasPool(string name)
    {
        return Registry.m_DictionaryPools.ContainsKey(name);
    }

    // The run's registry and container are made on first use; one whose container went down with a scene counts as
    // gone and starts afresh.
    private static PoolRegistry Registry
    {
        get
        {
            var app = App.Current ?? throw new InvalidOperationException("The object pool was used with no running App.");
            var box = s_registries.Of(app);
            if (box.Value is { m_PoolObjectsContainer.IsDestroyed: false } registry) return registry;
            registry = new PoolRegistry();
            box.Value = registry;
            return registry;
        }
    }
}
