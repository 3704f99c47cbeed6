namespace Karsk.Platform;

/// <summary>A set of root objects that is loaded and unloaded as a whole.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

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
    }

    internal void RemoveRoot(SceneObject root)
    {
        _roots.Remove(root);
        root.SetSceneUnchecked(null);
    }

    internal void ActivateAll()
    {
        // A root's creation may move it out of this scene (kept across loads) or add roots; walking a copy keeps every
        // root that was built from being skipped when the list shifts under the walk.
        var roots = Lifecycle.RentList();
        roots.AddRange(_roots);
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].IsDestroyed) roots[i].RefreshActiveState();
        }
        Lifecycle.ReturnList(roots);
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
