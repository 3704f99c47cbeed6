using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Karsk;
using Karsk.Content;
using Karsk.Content.Replays;
using Karsk.Content.Scenes;
using Karsk.Content.Settings;
using Karsk.Platform;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// The window and its loop: input in, one <see cref="App.Tick"/> with the real frame time, then the 3D view and the
/// widgets. It draws and feeds; the game decides.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private const string Title = "Karsk";

    /// <summary>Frames drawn before a timed run may end, so that the first scene has loaded and been drawn.</summary>
    private const int MinFramesBeforeEnd = 3;

    /// <summary>How long the window must keep its size and place before they are stored (not every frame of a drag).</summary>
    private const double PlacementSettleSeconds = 1.0;

    /// <summary>Real seconds of the loop before the code warm-up starts: the menu's start button has faded in by then.</summary>
    private const double WarmupDelaySeconds = 2.0;

    /// <summary>The store's smoothing verdict: the GL's renderer, the picture's size and the level a run there ended at.</summary>
    private const string SmoothingKey = "Smoothing";

    private readonly DesktopOptions _options;
    private readonly Task<SettingsAssets> _loadingSettings;
    private readonly TaskCompletionSource _soundsMayBegin;
    private SettingsAssets _settings = null!;
    private bool _settingsUsed;
    private readonly Task<FolderStart> _folder;
    private int _storeTaken;
    /// <summary>The first live run, made and its first frame ticked on another thread while the window opens; until taken.</summary>
    private Task<(App App, GameEventLog Events, ReplayKeeper Keeper)>? _preparing;
    /// <summary>The first frame's tick was the preparing thread's: the loop's first frame only draws.</summary>
    private bool _firstTicked;
    private readonly Log _log;
    /// <summary>Real seconds the last frame of a replay stays on screen.</summary>
    private const double ReplayEndHold = 2.0;

    private readonly Replay? _replay;
    private App? _app;
    private ReplayKeeper? _keeper;
    private double _replayEndedAt = -1;
    private double _replayEndedWall;
    private SceneRenderer? _scene;
    private WidgetRenderer? _widgets;
    private AudioOutput? _audio;
    private readonly StartupReport _startup = new();
    private readonly FramePacer _pacer = new();
    private static readonly Action s_pollInput = GlfwEventPoll.Poll;
    private readonly FrameStats _stats = new();
    private KeysOverlay? _keys;
    private GameEventLog? _events;
    private WindowPlacement _placement;
    private double _placementChangedAt = -1;
    private bool _placed;
    private bool _vsync;
    private readonly FrameReport _frameReport = new();
    private EdgeSmoothing? _smoothing;
    private SmoothingLadder? _ladder;
    /// <summary>The frame the overhead measurement captured, played back between our frames; made only for it.</summary>
    private DrawList? _drawList;
    private byte[]? _capturedPixels;
    /// <summary>The scene's switches for each frame variant of the "sections" comparison, made once.</summary>
    private DrawSwitches[]? _variantSwitches;
    private readonly ScreenShake _shake = new();
    private readonly Karsk.Content.Look.ShotMoment? _moment;
    private bool _windowOpen;
    private bool _disposed;

    /// <param name="settings">The game's data, still loading while the window opens.</param>
    /// <param name="firstFrameShown">Completed once the first frame is on screen (the sounds are made from then on).</param>
    /// <param name="folder">The data folder being taken meanwhile (with the log file and the first live game's saves), or refused.</param>
    /// <param name="replay">The replay to play instead of a game (--replay), checked already, or null.</param>
    public GameWindow(DesktopOptions options, Task<SettingsAssets> settings, TaskCompletionSource firstFrameShown, Task<FolderStart> folder,
        Log log, Replay? replay = null)
    {
        _folder = folder;
        _replay = replay;
        _options = options;
        _loadingSettings = settings;
        _soundsMayBegin = firstFrameShown;
        _moment = options.Moment is string name ? new Karsk.Content.Look.ShotMoment(name) : null;
        _log = log;
    }

    public int Run()
    {
        RaylibLog.Target = _log;
        // Made while the window opens: neither needs it.
        var atlas = UiFontAtlas.Start();
        // The first run too, up to its first frame's tick (the menu built): none of it calls raylib, and the window
        // takes most of the start's time to open.
        if (_replay == null) _preparing = Task.Run(PrepareFirstRun);
        OpenWindow();
        StartupReport.Mark("window open");
        // A folder that cannot be used is told now (broken data first), and the window closes unseen.
        var folder = _folder.GetAwaiter().GetResult();
        if (folder.ExitCode is int refused)
        {
            if (Program.BrokenDataCode(_loadingSettings) is int brokenFirst) return brokenFirst;
            Terminal.Error(folder.Refusal!);
            return refused;
        }
        // raylib's lines of the window's opening reach the log file, which has now begun.
        RaylibLog.EndWindowCreation();
        InstallPointerEvents(_log);
        StartupReport.Mark("pointer events hooked");
        _scene = new SceneRenderer();
        _smoothing = new EdgeSmoothing();
        var font = UiFont.Load(atlas.GetAwaiter().GetResult());
        _widgets = new WidgetRenderer(font);
        _keys = new KeysOverlay(font);
        StartupReport.Mark("renderers and font loaded");
        // The window is still hidden: broken data is told in its one line and the window closes unseen.
        if (Program.BrokenDataCode(_loadingSettings) is int broken) return broken;
        _settings = _loadingSettings.Result;
        StartupReport.Mark("game data taken");
        if (_replay != null) StartReplay(_replay);
        else TakeFirstRun();
        ShowWindow(_app!);
        StartupReport.Mark("app made, store and sound output open");
        return Loop(_scene, _widgets, new InputBridge());
    }

    /// <summary>A game as the options start it, recorded: the best games' replays go to the data folder.</summary>
    private void StartLive()
    {
        var start = ScreenTour.StartOf(_options);
        SwitchTo(() => LiveApp(start, WindowSize()), start);
    }

    private App LiveApp(RunStart start, Vector2 screenSize) => new(new AppOptions
    {
        DataDirectory = _folder.Result.Directory,
        KeepNothingReason = _folder.Result.KeepNothingReason,
        Seed = _options.Seed ?? Environment.TickCount,
        ScreenSize = screenSize,
        Log = _log,
        Store = TakeOpenedStore(),
        Services = start.Services(),
        Server = _options.Server,
        RecordAs = ReplayIdentity.Origin(start, GameContent.DataDirectory),
    });

    /// <summary>
    /// On another thread while the window opens: the first live run made as soon as the saves are open (the data is
    /// still being read meanwhile), then started on the data and its first frame ticked (the menu built), as the loop
    /// would tick it. That frame's input is none (the window is still hidden) and its time that of a first frame, so
    /// the recording is the run's as ever. The window's size is the one it opens at; the size it is then given reaches
    /// the run before its second frame, as a resize does.
    /// </summary>
    private (App App, GameEventLog Events, ReplayKeeper Keeper) PrepareFirstRun()
    {
        // Not on a folder that was refused (that is told by the main thread).
        if (_folder.GetAwaiter().GetResult().ExitCode != null) throw new OperationCanceledException("the data folder was refused");
        var start = ScreenTour.StartOf(_options);
        var app = LiveApp(start, new Vector2(_options.Width, _options.Height));
        StartupReport.Mark("app made (on its own thread)");
        try
        {
            var settings = _loadingSettings.GetAwaiter().GetResult();
            var run = Make(() => app, start, () => settings);
            app.Tick(_options.FrameTime ?? 0);
            StartupReport.Mark("first frame's tick, the first scene built (on its own thread)");
            return run;
        }
        catch
        {
            // Broken data, told by the main thread: the saves are closed as they were opened.
            app.Dispose();
            throw;
        }
    }

    /// <summary>The first run from the thread that made it: from now on the main thread's alone.</summary>
    private void TakeFirstRun()
    {
        // Still being made: the smoothing's first pass is made meanwhile (the first frame would make it otherwise).
        if (!_preparing!.IsCompleted)
        {
            _smoothing!.WarmUp();
            StartupReport.Mark("smoothing's first pass made, while the first run is made");
        }
        var run = _preparing.GetAwaiter().GetResult();
        _preparing = null;
        _settingsUsed = true;
        run.App.MakeCurrent();
        Attach(run);
        _firstTicked = true;
    }

    /// <summary>The saves opened while the window opened, for the first live game only; later ones open their own.</summary>
    private KeyValueStore? TakeOpenedStore() =>
        Interlocked.Exchange(ref _storeTaken, 1) == 0 && Program.Taken(_folder)?.Store is { } opening ? opening.GetAwaiter().GetResult() : null;

    /// <summary>A replay, played in the window at its own pace; the window takes the size it was recorded at.</summary>
    private void StartReplay(Replay replay)
    {
        var start = RunStart.Parse(replay.Origin.Start);
        int width = (int)replay.ScreenSize.X, height = (int)replay.ScreenSize.Y;
        if (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(width, height);
        _log.Write($"replay: playing game {replay.Claim.Game} of a run of {replay.Seconds:0.0} s ({replay.FrameCount} frames), recorded score {replay.Claim.Score}");
        _replayEndedAt = -1;
        SwitchTo(() => new App(new AppOptions { Playback = replay, Log = _log, Services = start.Services() }), start);
    }

    /// <summary>Ends the run there is (the new one must be made after: a run ending leaves no current run behind it).</summary>
    private void SwitchTo(Func<App> make, RunStart start)
    {
        if (_app != null)
        {
            _app.Dispose();
            _audio?.Dispose();
        }
        Attach(Make(make, start, SettingsForNextRun));
    }

    /// <summary>A run made and started as <paramref name="start"/> says, with what the window follows it by; calls no raylib.</summary>
    private (App App, GameEventLog Events, ReplayKeeper Keeper) Make(Func<App> make, RunStart start, Func<SettingsAssets> settings)
    {
        var app = make();
        var events = GameEventLog.Install(app);
        app.Input.Gamepad.ConnectionChanged += (connected, name) =>
            _log.Write(connected ? $"input: gamepad \"{name}\" plugged in" : $"input: gamepad \"{name}\" unplugged");
        var keeper = start.Install(app, settings());
        // The phone's vibration at the tank's destruction becomes a short shake of the picture, unless the player
        // asked for less motion.
        app.Device.Vibrated += () =>
        {
            if (!ReduceMotion.IsOn(app)) _shake.Start();
        };
        return (app, events, keeper);
    }

    /// <summary>The window's run from now on, with the sound card playing its mixer (main thread).</summary>
    private void Attach((App App, GameEventLog Events, ReplayKeeper Keeper) run)
    {
        _app = run.App;
        _events = run.Events;
        _keeper = run.Keeper;
        _audio = AudioOutput.Open(run.App.Mixer, _log);
    }

    // The first run takes the settings read at start-up; every later one (a replay watched, the game after it) reads
    // them again, since a run changes what they hold. Data that can no longer be read keeps the last ones, told once.
    private SettingsAssets SettingsForNextRun()
    {
        if (!_settingsUsed)
        {
            _settingsUsed = true;
            return _settings;
        }
        try
        {
            _settings = GameContent.LoadAgain(_settings);
        }
        catch (ContentException e)
        {
            _log.Warning($"the game's data could not be read again ({e.Message}); this run goes on with what the last one left");
        }
        return _settings;
    }

    private void OpenWindow()
    {
        RaylibLog.Install();
        // Opened hidden, so that it appears only once it has its size and place on the screen it is on.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        // No multisampling of the window's own: the edges are smoothed by a pass of ours (EdgeSmoothing), which
        // can change while the window is open, as the frame times ask.
        _vsync = FpsOption != 0;
        if (_vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        RaylibLog.BeginWindowCreation();
        Raylib.InitWindow(_options.Width, _options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Terminal.Error($"{Program.ProgramName}: could not open a window");
            Environment.Exit(ExitCodes.NoDisplay);
        }
        _windowOpen = true;
        DisplayCheck.Release();

        Raylib.SetWindowMinSize(DesktopOptions.MinSide, DesktopOptions.MinSide);
        // Escape is the game's back key (it quits from every screen), not raylib's built-in close key.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Paced by vsync and FramePacer, never by raylib's own wait, which ends in a spin.
        Raylib.SetTargetFPS(0);
        WindowIcon.Apply();
    }

    /// <summary>
    /// Sizes and places the hidden window (from the live game's store: where it was last time, else fitted to the
    /// screen; a replay keeps the size it was recorded at, centred) and shows it.
    /// </summary>
    private void ShowWindow(App app)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var area = MonitorWorkArea.Of(monitor);
        if (app.Playback != null)
        {
            _placement = WindowPlacement.Centred(area, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        else
        {
            _placement = WindowPlacement.Choose(area, app.Store, _options.SizeGiven ? (_options.Width, _options.Height) : null);
            Raylib.SetWindowSize(_placement.Width, _placement.Height);
        }
        Raylib.SetWindowPosition(_placement.X, _placement.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        _placed = app.Playback == null;
        if (_placed && app.Preferences.Fullscreen) Raylib.ToggleBorderlessWindowed();
        app.ScreenSize = WindowSize();

        foreach (string line in RaylibLog.GlInfo) _log.Write("graphics: " + line);
        _ladder = ChooseLadder(_smoothing!);
        _smoothing!.Level = FirstFrameLevel(_ladder);
        _log.Write(string.Format(CultureInfo.InvariantCulture,
            "monitor {0} \"{1}\": {2}x{3}, work area {4}x{5} at {6},{7}, refresh {8}",
            monitor, Raylib.GetMonitorName_(monitor), Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor),
            area.Width, area.Height, area.X, area.Y, RefreshText(Raylib.GetMonitorRefreshRate(monitor))));
    }

    /// <summary>
    /// The first frame's smoothing: FXAA where the ladder starts at multisampling, unless a level was asked for. Software
    /// GL makes the resolve of a multisampled picture at its first use (40-50 ms on the first frame here, against
    /// about 10 for FXAA's first pass), which the first frame on screen need not wait for; the ladder's own level
    /// follows from the second frame, whose targets are often made anew anyway (the window has just been given its
    /// size).
    /// </summary>
    private static SmoothingLevel FirstFrameLevel(SmoothingLadder ladder) =>
        ladder.Level == SmoothingLevel.Multisampled && !ladder.Forced ? SmoothingLevel.Fxaa : ladder.Level;

    private static string RefreshText(int rate) =>
        rate > 0 ? rate + " Hz" : $"not reported (taken as {FramePacer.FallbackRefreshRate} Hz)";

    private bool Uncapped(App app) => FramePacer.TargetRate(app.Preferences.FrameCap, FpsOption, 60, false, false, true, false) == 0;

    /// <summary>--fps, or no limit while the rendering benchmark's frame report runs.</summary>
    private int? FpsOption => _frameReport.Uncapped ? 0 : _options.Fps;

    private static void InstallPointerEvents(Log log)
    {
        if (GlfwPointerEvents.TryInstall(out string reason)) log.Write("input: every mouse press and release is seen, also inside one frame");
        else log.Write($"input: only the mouse button of each frame is seen, so a very quick click may be missed ({reason})");
        if (!GlfwEventPoll.TryInstall(out string pollReason)) log.Write($"input: polled only after each frame's swap, so input waits up to a frame longer ({pollReason})");
    }

    private int Loop(SceneRenderer scene, WidgetRenderer widgets, InputBridge input)
    {
        // A run that ends by itself ends on the game's own clock (and a screenshot run steps a fixed 1/60 s a frame),
        // so that a busy machine gives the same picture, only later; the wall clock only stops a run that falls far behind.
        double? runSeconds = _options.RunSeconds;
        double? frameTime = _options.FrameTime;
        double? wallCap = _options.WallClockCap;
        var wall = Stopwatch.StartNew();
        long frames = 0;
        bool warming = false;
        var first = _app!;
        // The windowed size and place, also when it opens in fullscreen.
        _log.Write($"window: {_placement.Width}x{_placement.Height} at {_placement.X},{_placement.Y} open{(first.Preferences.Fullscreen && _placed ? ", fullscreen" : "")}; " +
                   $"frame cap {Preferences.FrameCapName(first.Preferences.FrameCap)}{(FpsOption is int fps ? $" (--fps {fps})" : "")}, vsync {(_vsync ? "asked" : "off")}");
        long last = Stopwatch.GetTimestamp();
        double lastInput = 0;
        string lastScene = "";
        bool focused = true, minimised = false;
        int exitCode = ExitCodes.Ok;
        while (true)
        {
            // A signal ends the run between two frames, by the same way out as closing the window.
            if (ShutdownSignals.Requested)
            {
                _log.Write($"stopping on {ShutdownSignals.Name}");
                exitCode = ShutdownSignals.ExitCode;
                break;
            }

            var app = _app!;
            long start = Stopwatch.GetTimestamp();
            double frameSeconds = (start - last) / (double)Stopwatch.Frequency;
            last = start;
            var variant = _frameReport.Next;
            if (variant == FrameVariant.Replay)
            {
                // The overhead measurement's other frame: no tick, no layout, only the captured calls.
                if (Raylib.WindowShouldClose()) break;
                Raylib.BeginDrawing();
                DrawPicture(app, scene, widgets, frameSeconds, replay: true);
                if (_frameReport.ChecksReplayThisFrame && _capturedPixels != null)
                {
                    var replayed = ScreenCapture.FrameBytes();
                    _frameReport.ReplayDiffers = (PixelDifference.Count(_capturedPixels, replayed, 0), replayed.Length / 4);
                    _capturedPixels = null;
                }
                _frameReport.BeforeSwap();
                Raylib.EndDrawing();
                _frameReport.Smoothing = _smoothing!.Level;
                if (_frameReport.FrameShown(scene.SkyTicks, scene.ShadowTicks, scene.EffectTicks, scene.EffectsLive)) break;
                continue;
            }
            if (_frameReport.Uncapped) scene.Switches = SwitchesFor(variant, scene);
            frameSeconds = _frameReport.GameSeconds(frameSeconds);
            if (app.Playback != null)
            {
                if (!PlayReplayFrame(app)) break;
            }
            else
            {
                // The window's close button quits from any screen, as the back key does.
                if (Raylib.WindowShouldClose()) app.Device.Quit();
                if (app.Device.QuitRequested) break;
                if (Raylib.IsWindowResized()) app.ScreenSize = WindowSize();
                // A game in play pauses itself when the window loses focus or is minimised.
                focused = Raylib.IsWindowFocused();
                minimised = Raylib.IsWindowMinimized();
                app.Device.SetFocus(focused && !minimised);
                if (_firstTicked)
                {
                    // Ticked while the window opened; what came meanwhile is the next frame's.
                    _firstTicked = false;
                }
                else
                {
                    input.Feed(app.Input, app.ScreenSize.Y);
                    app.Tick(frameTime ?? frameSeconds);
                    if (frames == 0) StartupReport.Mark("first frame's tick (the first scene built)");
                }
                if (app.Device.QuitRequested) break;
                WindowKeys(app, input);
                _events?.Watch();
                if (app.WatchRequested is string watch) Watch(watch);
            }
            app = _app!;
            _audio!.Pump();
            long simulated = Stopwatch.GetTimestamp();
            _frameReport.Ticked();

            // A screenshot run shakes on its fixed step too, so a busy machine's long frames do not end the shake
            // before it is drawn.
            _shake.Advance((float)(frameTime ?? Raylib.GetFrameTime()));
            var shake = _shake.Offset();
            Raylib.BeginDrawing();
            bool capture = _frameReport.CapturesThisFrame;
            if (capture)
            {
                _drawList ??= new DrawList();
                _drawList.Reset();
                Drawing.Capture = _drawList;
            }
            DrawPicture(app, scene, widgets, frameSeconds, replay: false);
            if (capture)
            {
                Drawing.Capture = null;
                _frameReport.Captured = _drawList!.Summarise();
                _capturedPixels = ScreenCapture.FrameBytes();
            }
            if (frames == 0) StartupReport.Mark("first frame drawn");
            frames++;
            var end = RunEnd(app, frames, runSeconds, wallCap, wall.Elapsed.TotalSeconds, shake != Vector2.Zero);
            if (end != RunEnding.None && _options.ScreenshotPath != null)
            {
                string? problem = end switch
                {
                    RunEnding.NotReached => _moment != null
                        ? $"the moment '{_moment.Name}' did not come in {runSeconds:0.#} s of play"
                        : $"the screen '{_options.Show}' was not reached in {runSeconds:0.#} s of play",
                    RunEnding.WallClock => $"{runSeconds:0.#} s of play took more than {wallCap:0} s; the machine is too busy for a true picture",
                    _ => ScreenCapture.SavePng(_options.ScreenshotPath, out string error) ? null : error,
                };
                if (problem != null)
                {
                    Raylib.EndDrawing();
                    Terminal.Error($"{Program.ProgramName}: could not write the screenshot '{_options.ScreenshotPath}': {problem}");
                    _startup.Exiting(_audio);
                    return ExitCodes.Failure;
                }
                _log.Write($"screenshot: {_options.ScreenshotPath} after {app.Clock.RealTime:0.00} s of play, {frames} frames");
            }
            else if (end == RunEnding.WallClock)
            {
                _log.Warning($"the run was stopped by the wall clock after {wallCap:0} s, before its {runSeconds:0.#} s of play");
            }
            if (end != RunEnding.None) widgets.WriteBoxes();
            _frameReport.BeforeSwap();
            Raylib.EndDrawing();
            if (end is RunEnding.Time or RunEnding.Reached && _options.ScreenshotPath != null && KindsCapture.Take(app, scene) is string kindsError)
            {
                Terminal.Error($"{Program.ProgramName}: could not write the kinds picture '{KindsCapture.Path}': {kindsError}");
                _startup.Exiting(_audio);
                return ExitCodes.Failure;
            }
            long drawn = Stopwatch.GetTimestamp();
            // Compiled in the background once the first screen has settled, so the first shot, duel or game over
            // do not wait for the compiler; not sooner, where it slowed the start and the menu's first fades.
            if (!warming && wall.Elapsed.TotalSeconds >= WarmupDelaySeconds)
            {
                warming = true;
                CodeWarmup.Start([.. CodeWarmup.EngineAssemblies, typeof(GameController).Assembly, typeof(GameContent).Assembly, typeof(GameWindow).Assembly]);
            }
            _startup.FrameShown(_audio, app);
            // The sounds are made from the first frame on: not sooner, where the synthesis took the cores the window
            // and the first frame are made on.
            _soundsMayBegin.TrySetResult();
            bool ending = end != RunEnding.None;
            _frameReport.Smoothing = _smoothing!.Level;
            if (frames == 1) _smoothing.Level = _ladder!.Level;
            if (_frameReport.FrameShown(scene.SkyTicks, scene.ShadowTicks, scene.EffectTicks, scene.EffectsLive)) ending = true;
            if (!minimised) JudgeSmoothing(app, Stopwatch.GetElapsedTime(start, drawn).TotalMilliseconds);
            if (ending) break;

            if (_stats.Add(frameSeconds, (simulated - start) / (double)Stopwatch.Frequency, (drawn - simulated) / (double)Stopwatch.Frequency) is string summary)
            {
                _log.Write(summary);
            }
            if (app.Playback == null) KeepPlacement(app, wall.Elapsed.TotalSeconds);
            if (app.Input.HasActivity) lastInput = wall.Elapsed.TotalSeconds;
            string sceneName = app.Scenes.Active.Name;
            if (sceneName != lastScene)
            {
                lastScene = sceneName;
                lastInput = wall.Elapsed.TotalSeconds;
            }
            bool idleInMenu = sceneName == MenuScene.Name && wall.Elapsed.TotalSeconds - lastInput >= FramePacer.IdleSeconds;
            int rate = FramePacer.TargetRate(app.Preferences.FrameCap, FpsOption, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()),
                app.Clock.TimeScale == 0f, idleInMenu, focused, minimised);
            _pacer.WaitThenPoll(rate, s_pollInput);
        }
        if (_app != null && _app.Playback == null) SavePlacement(_app);
        _startup.Exiting(_audio);
        return exitCode;
    }

    /// <summary>
    /// The frame's picture: the 3D view, smoothed (<see cref="EdgeSmoothing"/>), then the widgets and the keys' overlay
    /// over it. In a replay frame of the overhead measurement, the calls captured from one of these instead, each part
    /// at the same place, so that the replay draws into whatever target the 3D view is drawn into (keep the level with
    /// KARSK_SMOOTHING for that measurement: the captured sky has the captured frame's size).
    /// </summary>
    private void DrawPicture(App app, SceneRenderer scene, WidgetRenderer widgets, double frameSeconds, bool replay)
    {
        var smoothing = _smoothing!;
        var (pictureWidth, pictureHeight) = smoothing.Begin();
        if (replay) _drawList!.ReplayScene();
        else scene.Draw(app, _shake.Offset(), pictureWidth, pictureHeight);
        Drawing.Capture?.EndScene();
        smoothing.End();
        if (replay)
        {
            _drawList!.ReplayOverlay();
            return;
        }
        widgets.Draw(app);
        _keys!.Draw(app, _stats, frameSeconds);
    }

    /// <summary>The scene's switches for a frame of the frame report: as KARSK_DRAW has them, less the variant's part.</summary>
    private DrawSwitches SwitchesFor(FrameVariant variant, SceneRenderer scene)
    {
        if (_variantSwitches == null)
        {
            var all = scene.Switches;
            _variantSwitches = new DrawSwitches[Enum.GetValues<FrameVariant>().Length];
            _variantSwitches[(int)FrameVariant.Ours] = all;
            _variantSwitches[(int)FrameVariant.Replay] = all;
            _variantSwitches[(int)FrameVariant.NoShadows] = all with { Shadows = false };
            _variantSwitches[(int)FrameVariant.NoFog] = all with { Fog = false };
            _variantSwitches[(int)FrameVariant.NoEffects] = all with { Effects = false };
        }
        return _variantSwitches[(int)variant];
    }

    /// <summary>
    /// The ladder of edge smoothing for this machine: from 4× multisampling where the GL offers it (else FXAA), or
    /// the level KARSK_SMOOTHING names, kept whatever the frames take (for the benchmark and the tests).
    /// </summary>
    private SmoothingLadder ChooseLadder(EdgeSmoothing smoothing)
    {
        var top = smoothing.MultisamplingAvailable ? SmoothingLevel.Multisampled : SmoothingLevel.Fxaa;
        string? asked = Environment.GetEnvironmentVariable("KARSK_SMOOTHING");
        string budget = string.Create(CultureInfo.InvariantCulture, $"{SmoothingBudgetMs(_app!):0.0} ms");
        if (!string.IsNullOrWhiteSpace(asked) && !asked.Trim().Equals("auto", StringComparison.OrdinalIgnoreCase))
        {
            if (SmoothingLadder.TryParse(asked, out var forced))
            {
                if (forced == SmoothingLevel.Multisampled && !smoothing.MultisamplingAvailable)
                {
                    _log.Warning("graphics: KARSK_SMOOTHING asks for msaa, which this GL does not offer: the picture is drawn unsmoothed");
                }
                _log.Write($"graphics: edge smoothing {SmoothingLadder.Name(forced)}, as KARSK_SMOOTHING asks");
                return new SmoothingLadder(forced, forced: true);
            }
            _log.Warning($"graphics: KARSK_SMOOTHING \"{asked}\" is not one of auto, msaa, fxaa, fxaa-0.75, fxaa-0.67, fxaa-0.5, none: it is chosen by the frame times");
        }
        if (_options.FrameTime != null)
        {
            // A screenshot run steps the game by fixed frames whatever the machine sustains, so that one command gives
            // one picture; the smoothing is held at the top for the same reason (a busy machine would step it down).
            _log.Write($"graphics: edge smoothing {SmoothingLadder.Name(top)}, held for a run of fixed frames");
            return new SmoothingLadder(top, forced: true);
        }
        SmoothingLevel? begin = null;
        string remembered = "";
        if (RememberedSmoothing(_app!) is SmoothingLevel verdict)
        {
            begin = SmoothingLadder.Resumed(top, verdict);
            remembered = $" (one rung above {SmoothingLadder.Name(verdict)}, where the last run at this size on this GL ended)";
        }
        var ladder = new SmoothingLadder(top, forced: false, begin);
        _log.Write($"graphics: edge smoothing starts at {SmoothingLadder.Name(ladder.Level)}{remembered}{(smoothing.MultisamplingAvailable ? "" : ", no multisampled target on this GL")}; " +
                   $"stepping down while the frames take more than {budget}");
        return ladder;
    }

    private static string SmoothingPlace() =>
        $"{RaylibLog.GlInfo.FirstOrDefault(l => l.StartsWith("Renderer:", StringComparison.Ordinal)) ?? "Renderer: unknown"}\t{Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}";

    private static SmoothingLevel? RememberedSmoothing(App app)
    {
        if (app.Playback != null) return null;
        string stored = app.Store.GetString(SmoothingKey);
        int tab = stored.LastIndexOf('\t');
        if (tab < 0 || stored[..tab] != SmoothingPlace()) return null;
        return SmoothingLadder.TryParse(stored[(tab + 1)..], out var level) ? level : null;
    }

    /// <summary>The frame's budget for the smoothing: the frame cap's rate (an uncapped window is held to 60 fps's).</summary>
    private double SmoothingBudgetMs(App app)
    {
        int fps = _options.Fps is int given && given > 0 ? given : 0;
        int rate = FramePacer.TargetRate(app.Preferences.FrameCap, fps > 0 ? fps : null, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), false, false, true, false);
        return 1000.0 / (rate > 0 ? rate : FramePacer.FallbackRefreshRate);
    }

    /// <summary>A whole frame's time (its start to its swap, not the wait for the next) to the ladder; a change applied and logged.</summary>
    private void JudgeSmoothing(App app, double frameMs)
    {
        var ladder = _ladder!;
        if (!ladder.Add(frameMs, SmoothingBudgetMs(app), (long)Raylib.GetRenderWidth() * Raylib.GetRenderHeight())) return;
        _smoothing!.Level = ladder.Level;
        _log.Write($"graphics: edge smoothing now {SmoothingLadder.Name(ladder.Level)}: {ladder.Reason}");
        if (app.Playback == null) app.Store.SetString(SmoothingKey, SmoothingPlace() + "\t" + SmoothingLadder.Name(ladder.Level));
    }

    // Once the first scene has been drawn: the --show screen reached or the --moment come, the run's play time up, or
    // the wall-clock cap.
    private RunEnding RunEnd(App app, long frames, double? runSeconds, double? wallCap, double wallSeconds, bool shaking)
    {
        // The moment is followed from the first frame on, as it may need several frames to come.
        bool moment = _moment != null && _options.ScreenshotPath != null && _moment.Reached(app, shaking);
        if (runSeconds == null || frames < MinFramesBeforeEnd) return RunEnding.None;
        if (moment) return RunEnding.Reached;
        if (_options.ShotWhenReached && _options.Show != null && ScreenTour.Reached(app, _options.Show)) return RunEnding.Reached;
        if (app.Clock.RealTime >= runSeconds.Value) return _options.ShotWhenReached ? RunEnding.NotReached : RunEnding.Time;
        if (wallCap != null && wallSeconds >= wallCap.Value) return RunEnding.WallClock;
        return RunEnding.None;
    }

    /// <summary>
    /// One drawn frame of a replay: the recorded frames that fit into it. Escape, or the end (after a moment to see it),
    /// ends the replay: --replay then quits, a replay watched from the game goes back to a new game at the menu.
    /// Returns false to leave the window.
    /// </summary>
    private bool PlayReplayFrame(App app)
    {
        if (Raylib.WindowShouldClose()) return false;
        var playback = app.Playback!;
        bool stop = Raylib.IsKeyPressed(KeyboardKey.Escape) || app.Device.QuitRequested;
        playback.Advance(Raylib.GetFrameTime());
        if (playback.IsFinished)
        {
            if (_replayEndedAt < 0)
            {
                _replayEndedAt = app.Clock.RealTime;
                TellReplayEnd(playback.Replay);
            }
            // The recorded frames are over; the screen stays as the game left it for a moment.
            if (Raylib.GetTime() - _replayEndedWall > ReplayEndHold) stop = true;
        }
        else
        {
            _replayEndedWall = Raylib.GetTime();
        }
        if (!stop) return true;
        if (_replay != null) return false;
        _log.Write("replay: back to the game");
        StartLive();
        return true;
    }

    private void TellReplayEnd(Replay replay)
    {
        var found = _keeper!.ClaimOf(replay.Claim.Game);
        var checksums = _app!.PoseChecksums;
        bool same = found == replay.Claim && checksums.SequenceEqual(replay.Checksums);
        _log.Write(same
            ? $"replay: game {found.Game} reproduced: score {found.Score}, {(Location)found.Location}, {checksums.Count} pose checksums alike"
            : $"replay: game {found.Game} did not reproduce: found {found}, recorded {replay.Claim}");
    }

    /// <summary>The player asked to watch a kept replay: a bad or foreign one is refused with one line and the game goes on.</summary>
    private void Watch(string path)
    {
        Replay replay;
        try
        {
            replay = Replay.Load(path);
            replay.CheckMadeBy(ReplayIdentity.Build, ReplayIdentity.ContentHash(GameContent.DataDirectory));
            RunStart.Parse(replay.Origin.Start);
        }
        catch (ReplayException e)
        {
            _log.Warning($"the replay {path} cannot be watched: {e.Message}");
            return;
        }
        StartReplay(replay);
    }

    // The window's own keys: fullscreen (its bound key, F11 by default, or Alt+Enter), the frame-time overlay, and
    // the frame cap and fullscreen choices of the settings page, applied when they change.
    private void WindowKeys(App app, InputBridge input)
    {
        var prefs = app.Preferences;
        if (app.Input.GetActionDown(InputAction.Fullscreen) || input.AltEnterPressed) prefs.Fullscreen = !prefs.Fullscreen;
        if (app.Input.GetActionDown(InputAction.Overlay)) _keys!.ShowFrameTimes = !_keys.ShowFrameTimes;
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (prefs.Fullscreen != borderless)
        {
            if (!borderless) SavePlacement(app);
            // Borderless on the monitor the window is on; raylib puts the window back where it was afterwards.
            Raylib.ToggleBorderlessWindowed();
            app.ScreenSize = WindowSize();
            _log.Write(prefs.Fullscreen ? "window: fullscreen" : "window: windowed");
        }
        bool vsync = !Uncapped(app);
        if (vsync != _vsync)
        {
            _vsync = vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    // The windowed size and place are stored once they have stayed put for a moment, and at the end.
    private void KeepPlacement(App app, double now)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized()) return;
        var current = CurrentPlacement();
        if (current != _placement)
        {
            _placement = current;
            _placementChangedAt = now;
            return;
        }
        if (_placementChangedAt >= 0 && now - _placementChangedAt >= PlacementSettleSeconds)
        {
            _placementChangedAt = -1;
            _placement.Save(app.Store);
        }
    }

    private void SavePlacement(App app)
    {
        if (!_windowOpen) return;
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowMinimized()) _placement = CurrentPlacement();
        _placement.Save(app.Store);
        if (app.Store.HasUnsavedChanges) app.Store.Flush();
    }

    private static WindowPlacement CurrentPlacement()
    {
        var pos = Raylib.GetWindowPosition();
        return new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static Vector2 WindowSize() => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private static App? Untaken(Task<(App App, GameEventLog Events, ReplayKeeper Keeper)> preparing)
    {
        try
        {
            return preparing.GetAwaiter().GetResult().App;
        }
        catch (Exception)
        {
            // Told already (broken data is told before the window closes) or by the failure that ended the window.
            return null;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The game first (its destruction hooks may still look at the scene), then GPU resources, then the window:
        // raylib crashes when meshes or shaders are freed after the window has closed.
        _app?.Dispose();
        // A first run made for a window that never showed it (broken data, a failure on the way).
        if (_preparing != null && Untaken(_preparing) is { } prepared)
        {
            prepared.Dispose();
        }
        // Saves opened for a game that never began (the data was broken) are closed before the folder is let go.
        TakeOpenedStore()?.Dispose();
        _audio?.Dispose();
        _widgets?.Dispose();
        _smoothing?.Dispose();
        _scene?.Dispose();
        if (_windowOpen) Raylib.CloseWindow();
    }
}
