namespace Karsk.Platform;

/// <summary>
/// Scenes built by named builders and loaded asynchronously: a load asked for in one frame is carried out in the
/// load phase of the next, replacing the loaded scene; objects kept across loads live in the persistent scene.
/// A load asked for with <c>buildAhead</c> during a load phase is built at the end of that phase, and only started
/// (the old scene destroyed, the new one's creation and activation steps) when it is carried out.
/// </summary>
public sealed class SceneLoader
{
    private readonly App _app;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<(string Name, Action? Completed, long RequestedFrame, bool BuildAhead, Scene? Built)> _pending = new();
    private bool _processing;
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
    /// <param name="buildAhead">
    /// Asked for during a load phase (by a builder or a completion callback), the scene is built at the end of that
    /// phase, off the frame it starts in; its objects wait, inactive and in no loaded scene, until then. Asked for at
    /// any other time, it is built when it is carried out, as any load.
    /// </param>
    public void LoadAsync(string name, Action? completed = null, bool buildAhead = false)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _pending.Add((name, completed, _app.Clock.FrameCount, buildAhead && _processing, null));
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
        _processing = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var (name, completed, _, _, built) = _pending[0];
                _pending.RemoveAt(0);
                Load(name, built);
                completed?.Invoke();
            }
            // Loads asked for just now to be built ahead: built while this phase is still a load.
            for (int i = 0; i < _pending.Count; i++)
            {
                var entry = _pending[i];
                if (entry.BuildAhead && entry.Built == null) _pending[i] = entry with { Built = Build(entry.Name) };
            }
        }
        finally
        {
            _processing = false;
        }
    }

    /// <summary>Destroys the objects of scenes built ahead that were never loaded (the end of the run).</summary>
    internal void DropBuiltAhead()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var entry = _pending[i];
            if (entry.Built == null) continue;
            entry.Built.DestroyBuilt();
            _pending[i] = entry with { Built = null, BuildAhead = false };
        }
    }

    private void Load(string name, Scene? built)
    {
        Active.DestroyAll();
        var scene = built ?? Build(name);
        Active = scene;
        scene.IsLoaded = true;
        scene.ActivateAll();
    }

    private Scene Build(string name)
    {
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
        return scene;
    }
}
