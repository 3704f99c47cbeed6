namespace Karsk.Platform;

/// <summary>A set of root objects that is loaded and unloaded as a whole.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    // Every root added while the scene was built, in order, including those kept across loads meanwhile: the order
    // in which the scene starts.
    private readonly List<SceneObject> _buildOrder = new();

    internal Scene(App app, string name, bool persistent)
    {
        App = app;
        Name = name;
        IsPersistent = persistent;
    }

    public App App { get; }

    public string Name { get; }

    /// <summary>The scene that holds objects kept across loads.</summary>
    public bool IsPersistent { get; }

    /// <summary>Building has finished; objects of a scene being built are not yet active.</summary>
    public bool IsLoaded { get; internal set; }

    public int RootCount => _roots.Count;

    public SceneObject GetRoot(int index) => _roots[index];

    /// <summary>A root object by name.</summary>
    public SceneObject? FindRoot(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].Name == name && !_roots[i].IsDestroyed) return _roots[i];
        }
        return null;
    }

    internal void AddRoot(SceneObject root)
    {
        root.SetSceneUnchecked(this);
        _roots.Add(root);
        if (!IsLoaded && !IsPersistent) _buildOrder.Add(root);
    }

    internal void RemoveRoot(SceneObject root)
    {
        _roots.Remove(root);
        root.SetSceneUnchecked(null);
    }

    /// <summary>
    /// Starts a scene that has just been built: every root (and every root kept across loads while it was built) is
    /// present and active before the first creation step; then the creation steps run in scene order, then the
    /// activation steps.
    /// </summary>
    internal void ActivateAll()
    {
        var changed = Lifecycle.RentList();
        for (int i = 0; i < _buildOrder.Count; i++)
        {
            var root = _buildOrder[i];
            if (root.IsDestroyed || root.Transform.Parent != null) continue;
            if (root.HeldFor == this) root.HeldFor = null;
            else if (root.Scene != this) continue;
            root.CollectChanges(changed);
        }
        _buildOrder.Clear();
        Lifecycle.Apply(changed);
        Lifecycle.ReturnList(changed);
    }

    internal void CheckReferences()
    {
        for (int i = 0; i < _buildOrder.Count; i++)
        {
            var root = _buildOrder[i];
            if (root.Transform.Parent == null && (root.Scene == this || root.HeldFor == this)) SceneReferences.CheckTree(root, $"scene '{Name}'");
        }
    }

    /// <summary>Destroys the objects of a scene built but never started.</summary>
    internal void DestroyBuilt()
    {
        for (int i = _buildOrder.Count - 1; i >= 0; i--)
        {
            var root = _buildOrder[i];
            if (root.Transform.Parent == null && (root.Scene == this || root.HeldFor == this) && !root.IsDestroyed) root.DestroyNow();
        }
        _buildOrder.Clear();
    }

    internal void DestroyAll()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count) _roots[i].DestroyNow();
        }
    }

    /// <summary>The first active component of type T, roots in order, each tree parents first.</summary>
    internal T? FindActive<T>() where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = _roots[i].GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => Name;
}
