namespace Karsk.Platform;

/// <summary>
/// Scenes built by named builders and loaded asynchronously: a load asked for in one frame is carried out in the
/// load phase of the next, replacing the loaded scene; objects kept across loads live in the persistent scene.
/// </summary>
public sealed class SceneLoader
{
    private readonly App _app;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<(string Name, Action? Completed, long RequestedFrame)> _pending = new();
    private Scene? _building;

    internal SceneLoader(App app)
    {
        _app = app;
        Persistent = new Scene(app, "KeptAcrossLoads", persistent: true) { IsLoaded = true };
        Active = new Scene(app, "", persistent: false) { IsLoaded = true };
    }

    /// <summary>The scene loaded last (an empty unnamed one before the first load).</summary>
    public Scene Active { get; private set; }

    /// <summary>Objects marked to survive loads.</summary>
    public Scene Persistent { get; }

    public bool IsLoading => _pending.Count > 0;

    /// <summary>Where new root objects go: the scene being built, else the active one.</summary>
    internal Scene BuildTarget => _building ?? Active;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public bool HasScene(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a load; it completes on a later frame and then calls <paramref name="completed"/> once.</summary>
    public void LoadAsync(string name, Action? completed = null)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _pending.Add((name, completed, _app.Clock.FrameCount));
    }

    /// <summary>Moves a root object (or the root of the given object's tree) into the persistent scene.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        var scene = root.Scene;
        if (scene == null || scene.IsPersistent || root.IsDestroyed) return;
        scene.RemoveRoot(root);
        // A root kept while its own scene is still being built starts with that scene, in its place in the order.
        if (!scene.IsLoaded) root.HeldFor = scene;
        Persistent.AddRoot(root);
        root.RefreshActiveState();
    }

    /// <summary>The first active component of type T in the loaded scene, then among the kept objects.</summary>
    public T? FindActive<T>() where T : class => Active.FindActive<T>() ?? Persistent.FindActive<T>();

    internal void ProcessLoads()
    {
        if (_pending.Count == 0) return;
        long frame = _app.Clock.FrameCount;
        // Only loads asked for before this frame; a load asked for by a completion callback waits one more frame.
        int count = 0;
        while (count < _pending.Count && _pending[count].RequestedFrame < frame) count++;
        for (int i = 0; i < count; i++)
        {
            var (name, completed, _) = _pending[0];
            _pending.RemoveAt(0);
            Load(name);
            completed?.Invoke();
        }
    }

    private void Load(string name)
    {
        Active.DestroyAll();
        var scene = new Scene(_app, name, persistent: false);
        _building = scene;
        try
        {
            _builders[name](scene);
        }
        finally
        {
            _building = null;
        }
        // A required reference left empty is told now, naming object and field, rather than as a null reference in play.
        scene.CheckReferences();
        Active = scene;
        scene.IsLoaded = true;
        scene.ActivateAll();
    }
}
