namespace Karsk.Platform;

/// <summary>
/// A node of the scene graph: a name, a physics layer, an active flag, a transform and a list of components.
/// Objects made with a scene belong to it; templates (made with <see cref="CreateTemplate"/>) live outside every scene
/// and never run a lifecycle hook; they are copied into scenes with <see cref="Instantiate(SceneObject, Transform?)"/>.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> Components = new();
    private Scene? _scene;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>A root object of the scene currently being built (during a load) or of the active scene.</summary>
    public SceneObject(string name)
        : this(name, App.Current?.Scenes.BuildTarget ?? throw new InvalidOperationException(
            $"'{name}' was created with no running App; use SceneObject.CreateTemplate for objects outside every scene."))
    {
    }

    /// <summary>A child of <paramref name="parent"/> (a template child when the parent is a template).</summary>
    public SceneObject(string name, SceneObject parent)
    {
        Name = name;
        Transform = new Transform(this);
        _layer = parent._layer;
        parent.Transform.AttachChildUnchecked(Transform);
        RefreshActiveState();
        App.Current?.NoteCreated(this);
    }

    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        if (scene != null)
        {
            scene.AddRoot(this);
            RefreshActiveState();
        }
        App.Current?.NoteCreated(this);
    }

    /// <summary>An object outside every scene, used as the original that <see cref="Instantiate(SceneObject, Transform?)"/> copies.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, (Scene?)null);

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0..31.");
            if (_layer == value) return;
            _layer = value;
            for (int i = 0; i < Components.Count; i++) Components[i].LayerChanged();
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, and part of a loaded scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>The scene of the root of this object's tree; none for templates and destroyed objects.</summary>
    public Scene? Scene => Transform.Root.SceneObject._scene;

    public bool IsTemplate => Scene == null && !IsDestroyed;

    /// <summary>The run this object lives in (none for templates).</summary>
    public App? App => Scene?.App;

    internal void SetSceneUnchecked(Scene? scene) => _scene = scene;

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveState();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds an already constructed component (used when copying objects).</summary>
    public Component AddComponent(Component component)
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (component.SceneObjectOrNull != null) throw new InvalidOperationException("A component belongs to one object only.");
        component.SceneObjectOrNull = this;
        Components.Add(component);
        if (_activeInHierarchy) Lifecycle.Activate(component);
    }

    public int ComponentCount => Components.Count;

    public Component GetComponentAt(int index) => Components[index];

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < Components.Count; i++)
        {
            if (Components[i] is T t && !Components[i].IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Components of type T on this object and its descendants, in tree order; inactive ones only when asked.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        Collect(this, results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Runs the preparation step (<see cref="Component.Prepare"/>) of every component in the inactive parts of this tree
    /// that was never created, so that their first activation in play allocates nothing (a pool does it for the copies
    /// it makes at load, the game scene for its tanks' hidden parts). Nothing is activated or started.
    /// </summary>
    public void PrepareAhead()
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed and cannot be prepared.");
        PrepareTree(this);
    }

    private static void PrepareTree(SceneObject node)
    {
        for (int i = 0; i < node.Components.Count; i++) Lifecycle.Prepare(node.Components[i]);
        for (int i = 0; i < node.Transform.ChildCount; i++) PrepareTree(node.Transform.GetChild(i).SceneObject);
    }

    private static void Collect<T>(SceneObject node, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !node._activeInHierarchy && !node.IsTemplate) return;
        for (int i = 0; i < node.Components.Count; i++)
        {
            if (node.Components[i] is T t && !node.Components[i].IsDestroyed) results.Add(t);
        }
        for (int i = 0; i < node.Transform.ChildCount; i++) Collect(node.Transform.GetChild(i).SceneObject, results, includeInactive);
    }

    /// <summary>A direct or deeper child by name ("a/b" walks a path).</summary>
    public SceneObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            for (int i = 0; i < node.Transform.ChildCount; i++)
            {
                var child = node.Transform.GetChild(i).SceneObject;
                if (child.Name == part) { next = child; break; }
            }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Destroys this object and its descendants at the end of the current frame (at once for templates).</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyQueued) return;
        var app = App;
        if (app == null) { DestroyNow(); return; }
        DestroyQueued = true;
        app.QueueDestroy(this);
    }

    /// <summary>Copies a tree; see <see cref="ObjectCopier"/> for what is copied and what is shared.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => ObjectCopier.Instantiate(original, parent);

    public static T Instantiate<T>(T originalComponent, Transform? parent = null) where T : Component
    {
        var copy = ObjectCopier.Instantiate(originalComponent.SceneObject, parent);
        return (T)copy.Components[originalComponent.SceneObject.Components.IndexOf(originalComponent)];
    }

    /// <summary>Removes the tree at once: deactivation and destruction hooks, then detaching.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Hooks first, while the tree is still whole, so that destruction handlers can still look around.
        if (_activeInHierarchy) SetInactiveForDestroy(this);
        RunDestroyed(this);
        var scene = _scene;
        if (Transform.Parent != null) Transform.DetachFromParentUnchecked();
        else scene?.RemoveRoot(this);
        MarkDestroyed(this);
    }

    private static void SetInactiveForDestroy(SceneObject root)
    {
        root._activeSelf = false;
        root.RefreshActiveState();
    }

    private static void RunDestroyed(SceneObject node)
    {
        for (int i = 0; i < node.Components.Count; i++) Lifecycle.Destroy(node.Components[i]);
        for (int i = 0; i < node.Transform.ChildCount; i++) RunDestroyed(node.Transform.GetChild(i).SceneObject);
    }

    private static void MarkDestroyed(SceneObject node)
    {
        node.IsDestroyed = true;
        node._scene = null;
        for (int i = 0; i < node.Transform.ChildCount; i++) MarkDestroyed(node.Transform.GetChild(i).SceneObject);
    }

    /// <summary>
    /// Re-evaluates active-in-hierarchy for this subtree after a change of the active flag, the parent or the scene.
    /// All flags are settled first; the hooks run afterwards, parents before children, so a hook sees a consistent tree.
    /// </summary>
    internal void RefreshActiveState()
    {
        var changed = Lifecycle.RentList();
        CollectChanges(this, changed);
        Lifecycle.Apply(changed);
        Lifecycle.ReturnList(changed);
    }

    /// <summary>Settles the flags of this subtree and lists the nodes that changed, without running any hook.</summary>
    internal void CollectChanges(List<SceneObject> changed) => CollectChanges(this, changed);

    /// <summary>A root kept across loads while its own scene was being built waits for that scene to start.</summary>
    internal Scene? HeldFor { get; set; }

    private static void CollectChanges(SceneObject node, List<SceneObject> changed)
    {
        var parent = node.Transform.Parent;
        bool inLiveScene = parent == null
            ? node._scene is { IsLoaded: true } && node.HeldFor == null
            : parent.SceneObject._activeInHierarchy;
        bool now = node._activeSelf && inLiveScene && !node.IsDestroyed;
        // When this node keeps its state, nothing below it can change either.
        if (now == node._activeInHierarchy) return;
        node._activeInHierarchy = now;
        changed.Add(node);
        for (int i = 0; i < node.Transform.ChildCount; i++) CollectChanges(node.Transform.GetChild(i).SceneObject, changed);
    }

    public override string ToString() => Name;
}
