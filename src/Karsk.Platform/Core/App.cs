using System.Numerics;

namespace Karsk.Platform;

/// <summary>
/// One run of the game: the clock, scenes, physics, input, widgets, timed work and services. The desktop and the
/// tests create it the same way and call <see cref="Tick"/> once per frame.
/// </summary>
public sealed class App : IDisposable
{
    // Flows with the logical call (like a thread-local for the desktop's single main thread), so that a test's
    // objects find the test's own run even when the test runner moves it between threads.
    private static readonly AsyncLocal<App?> s_current = new();
    private static int s_localSlots;

    private object?[] _locals = [];
    private readonly object _localsLock = new();
    private uint _effectSeed = 0x2545F491;

    private readonly PerFrameList _frame = new(after: false);
    private readonly PerFrameList _afterFrame = new(after: true);
    private readonly List<SceneObject> _destroyQueue = new();
    private double _physicsAccumulator;
    private readonly ServiceScreens _serviceScreens;
    private readonly List<ulong> _poseChecksums = new(1024);
    private long _checksumSecond;
    private Vector2 _screenSize;
    private bool _fromReplay;

    public App(AppOptions? options = null)
    {
        options ??= new AppOptions();
        Options = options;
        Log = options.Log ?? new Log();
        var playback = options.Playback;
        Random = new SeededRandom(playback?.Seed ?? options.Seed);
        _screenSize = playback?.ScreenSize ?? options.ScreenSize;
        Clock = new Clock();
        Input = new InputState();
        Routines = new RoutineRunner(Clock);
        DelayedCalls = new DelayedCallQueue(Clock);
        Tweens = new TweenRunner(Clock);
        Device = new Device();
        Mixer = new Mixer();
        string dataDirectory = options.DataDirectory ?? KeyValueStore.DefaultDataDirectory();
        Store = playback != null ? KeyValueStore.OpenInMemory(Log) : options.Store ?? KeyValueStore.OpenFor(dataDirectory, options.KeepNothingReason, Log);
        Services = new MobileServices(Store, Log, options.Services);
        Store.RehearseFlush();
        if (playback != null)
        {
            playback.Store.RestoreInto(Store, Services.Game);
            Playback = new ReplayPlayback(this, playback);
            Input.Locked = true;
            Device.Locked = true;
        }
        else if (options.RecordAs != null)
        {
            Recorder = new ReplayRecorder(this, options.RecordAs);
            Input.Recorder = Recorder;
            Device.Recorder = Recorder;
            // A run that may not write to its data folder keeps no replays either.
            if (options.KeepNothingReason == null) Shelf = new ReplayShelf(Path.Combine(dataDirectory, ReplayShelf.FolderName), options.RecordAs, Log);
        }
        // A replay never goes online, and a run that keeps nothing could not keep the player's token.
        if (playback == null && options.KeepNothingReason == null) Services.Game.AttachOnline(OnlineBoard.Open(Store, Log, options.Server, Services.Game.PlayerName));
        Preferences = new Preferences(Store, Log);
        Input.Bindings.Load(Store, Log);
        s_current.Value = this;
        Scenes = new SceneLoader(this);
        Physics = new PhysicsWorld(this);
        Widgets = new WidgetSystem(this);
        _serviceScreens = new ServiceScreens(this, options.Services ?? new MobileServicesOptions());
    }

    /// <summary>The run of this flow of control (the desktop's main thread, one test in tests).</summary>
    public static App? Current => s_current.Value;

    /// <summary>
    /// Makes this the run of the calling flow of control, for a run made on another thread and handed over (the
    /// desktop's first run, made while the window opens); the run must be used by one thread at a time.
    /// </summary>
    public void MakeCurrent() => s_current.Value = this;

    public AppOptions Options { get; }

    public Log Log { get; }

    public SeededRandom Random { get; }

    public Clock Clock { get; }

    public InputState Input { get; }

    public SceneLoader Scenes { get; }

    public PhysicsWorld Physics { get; }

    public WidgetSystem Widgets { get; }

    public RoutineRunner Routines { get; }

    public DelayedCallQueue DelayedCalls { get; }

    public TweenRunner Tweens { get; }

    public Device Device { get; }

    /// <summary>The software mixer every <see cref="AudioSource"/> plays through; advanced in real time each frame.</summary>
    public Mixer Mixer { get; }

    /// <summary>The saved settings, in the data folder; flushed and closed when the run is disposed.</summary>
    public KeyValueStore Store { get; }

    /// <summary>The player's window and picture choices (fullscreen, frame cap, reduced motion).</summary>
    public Preferences Preferences { get; }

    /// <summary>Game service and adverts; their answers arrive during <see cref="Tick"/>.</summary>
    public MobileServices Services { get; }

    /// <summary>Window size in pixels (the desktop updates it when the window is resized; a replay sets it as recorded).</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (Playback != null || value == _screenSize) return;
            Recorder?.ScreenSize(value);
            _screenSize = value;
        }
    }

    /// <summary>The recording of this run, when it is recorded.</summary>
    public ReplayRecorder? Recorder { get; }

    /// <summary>The replays of the best games of a recorded run, in the data folder.</summary>
    public ReplayShelf? Shelf { get; }

    /// <summary>Whether the replay of a game that ends is wanted (by the shelf or the online board).</summary>
    public bool KeepsReplays => Recorder != null && (Shelf != null || Services.Game.Online != null);

    /// <summary>The replay of a game just ended: to the shelf of the best games, and to the online board.</summary>
    public void KeepReplay(Replay replay)
    {
        Shelf?.Offer(replay);
        Services.Game.Online?.Offer(replay);
    }

    /// <summary>The replay file the player asked to watch (the leaderboard's watch button), until the desktop takes it.</summary>
    public string? WatchRequested { get; private set; }

    public void RequestWatch(string replayPath) => WatchRequested = replayPath;

    /// <summary>The replay this run plays, when it is one; it alone moves the run on.</summary>
    public ReplayPlayback? Playback { get; }

    /// <summary>
    /// The checksum of every body's pose at the end of each second of real time, when the run is recorded or
    /// replayed (a replay reproduces its run when these match the recording's).
    /// </summary>
    public IReadOnlyList<ulong> PoseChecksums => _poseChecksums;

    internal void ApplyScreenSize(Vector2 size) => _screenSize = size;

    /// <summary>Scene objects made while this run was current, templates and copied children included.</summary>
    public long ObjectsCreated { get; private set; }

    /// <summary>
    /// Components that have run their creation step (the first time each became active): a pooled copy used for the
    /// first time counts here, which tells first uses apart from steady play.
    /// </summary>
    public long ComponentsCreated { get; internal set; }

    /// <summary>Raised for each object counted by <see cref="ObjectsCreated"/>, as soon as it has its name.</summary>
    public event Action<SceneObject>? ObjectCreated;

    internal void NoteCreated(SceneObject obj)
    {
        ObjectsCreated++;
        ObjectCreated?.Invoke(obj);
    }

    /// <summary>Set to have each <see cref="Tick"/> record where its time and allocation went (benchmarks, profiling).</summary>
    public FramePhases? Phases { get; set; }

    internal static int AllocateLocalSlot() => Interlocked.Increment(ref s_localSlots) - 1;

    internal T GetLocal<T>(int slot, Func<T> create) where T : class
    {
        var locals = Volatile.Read(ref _locals);
        if ((uint)slot < (uint)locals.Length && locals[slot] is T value) return value;
        return MakeLocal(slot, create);
    }

    private T MakeLocal<T>(int slot, Func<T> create) where T : class
    {
        lock (_localsLock)
        {
            if ((uint)slot < (uint)_locals.Length && _locals[slot] is T made) return made;
            // Made before the slot is stored: making it may reach other run-locals (and grow the table) first.
            var value = create();
            var locals = _locals;
            if (slot >= locals.Length)
            {
                var grown = new object?[Math.Max(slot + 1, Math.Max(8, locals.Length * 2))];
                Array.Copy(locals, grown, locals.Length);
                locals = grown;
            }
            locals[slot] = value;
            Volatile.Write(ref _locals, locals);
            return value;
        }
    }

    /// <summary>
    /// The seed of the next particle effect that starts: drawn from this run alone, so what a run shows does not hang
    /// on what other runs in the process did before it or beside it.
    /// </summary>
    internal uint NextEffectSeed()
    {
        _effectSeed += 0x6D2B79F5;
        return _effectSeed | 1u;
    }

    /// <summary>How far game time has run past the last physics step, as a fraction of a step (for smooth drawing).</summary>
    public float PhysicsInterpolation => (float)(_physicsAccumulator / Clock.FixedDeltaTime);

    /// <summary>Runs one frame that took <paramref name="realSeconds"/> of real time.</summary>
    public void Tick(double realSeconds)
    {
        if (Playback != null && !_fromReplay) throw new InvalidOperationException("A replayed run moves on only through its Playback.");
        s_current.Value = this;
        var phases = Phases;
        phases?.Begin();
        Recorder?.BeginFrame(realSeconds);
        Clock.Advance(realSeconds);
        Input.BeginFrame();
        Widgets.ProcessPointer();
        Scenes.ProcessLoads();
        phases?.End(FramePhases.Input);
        StepPhysics();
        phases?.End(FramePhases.Physics);
        _frame.Run(phases);
        phases?.End(FramePhases.Frame);
        Routines.Update();
        phases?.End(FramePhases.Routines);
        DelayedCalls.Update();
        phases?.End(FramePhases.DelayedCalls);
        Tweens.Update();
        phases?.End(FramePhases.Tweens);
        // Uncapped real time: a service answers after wall-clock seconds, whatever the frame cap or the pause.
        Services.Update(realSeconds >= 0 ? realSeconds : 0);
        phases?.End(FramePhases.Services);
        _afterFrame.Run(phases);
        phases?.End(FramePhases.AfterFrame);
        FlushDestroyed();
        phases?.End(FramePhases.Destroy);
        // Settings written during the frame reach the disk at its end: a crash or a closed window loses nothing.
        if (Store.HasUnsavedChanges) Store.Flush();
        phases?.End(FramePhases.Store);
        // Last, so a sound started anywhere in this frame is heard from the start of this frame's block of sound.
        // Real time: sound runs on through the pause.
        Mixer.Advance(Clock.RealDeltaTime);
        phases?.End(FramePhases.Mixer);
        if (Recorder != null || Playback != null) TakePoseChecksum();
        Recorder?.EndFrame();
    }

    internal void TickFromReplay(double realSeconds)
    {
        _fromReplay = true;
        try
        {
            Tick(realSeconds);
        }
        finally
        {
            _fromReplay = false;
        }
    }

    private void TakePoseChecksum()
    {
        long second = (long)Math.Floor(Clock.RealTime);
        if (second <= _checksumSecond) return;
        _checksumSecond = second;
        _poseChecksums.Add(Physics.PoseChecksum());
    }

    /// <summary>Runs frames of <paramref name="frameTime"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds, double frameTime = 1.0 / 60.0)
    {
        int frames = (int)Math.Round(seconds / frameTime);
        RunFrames(frames, frameTime);
    }

    public void RunFrames(int frames, double frameTime = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++) Tick(frameTime);
    }

    private void StepPhysics()
    {
        _physicsAccumulator += Clock.DeltaTime;
        // A small tolerance so that 0.02 s made of float frame times still counts as a whole step.
        while (_physicsAccumulator >= Clock.FixedDeltaTime - 1e-7)
        {
            _physicsAccumulator -= Clock.FixedDeltaTime;
            Physics.Step(Clock.FixedDeltaTime);
        }
        if (_physicsAccumulator < 0) _physicsAccumulator = 0;
    }

    internal void RegisterPerFrame(Component c)
    {
        var (frame, after) = TypeHooks.Of(c.GetType());
        if (frame) _frame.Add(c);
        if (after) _afterFrame.Add(c);
    }

    internal void UnregisterPerFrame(Component c)
    {
        _frame.Remove(c);
        _afterFrame.Remove(c);
    }

    internal void QueueDestroy(SceneObject obj) => _destroyQueue.Add(obj);

    private void FlushDestroyed()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            obj.DestroyQueued = false;
            obj.DestroyNow();
        }
        _destroyQueue.Clear();
    }

    /// <summary>Destroys every scene, the kept objects last, running their destruction hooks (the end of the application).</summary>
    public void Shutdown()
    {
        s_current.Value = this;
        Scenes.Active.DestroyAll();
        Scenes.Persistent.DestroyAll();
        FlushDestroyed();
    }

    public void Dispose()
    {
        Shutdown();
        Physics.Dispose();
        // After the destruction hooks, which may still change settings.
        Services.Game.Online?.Dispose();
        Store.Dispose();
        // The last game's replay reaches the disk before the run ends.
        Shelf?.Dispose();
        if (s_current.Value == this) s_current.Value = null;
    }
}
