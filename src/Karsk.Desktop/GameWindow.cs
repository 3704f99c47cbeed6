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

    private readonly DesktopOptions _options;
    private readonly SettingsAssets _settings;
    private readonly Log _log;
    private readonly string _dataDirectory;
    private readonly string? _keepNothingReason;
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
    private readonly FrameStats _stats = new();
    private KeysOverlay? _keys;
    private GameEventLog? _events;
    private WindowPlacement _placement;
    private double _placementChangedAt = -1;
    private bool _placed;
    private bool _vsync;
    private readonly FrameReport _frameReport = new();
    /// <summary>The frame the overhead measurement captured, played back between our frames; made only for it.</summary>
    private DrawList? _drawList;
    private byte[]? _capturedPixels;
    /// <summary>The scene's switches for each frame variant of the "sections" comparison, made once.</summary>
    private DrawSwitches[]? _variantSwitches;
    private readonly ScreenShake _shake = new();
    private readonly Karsk.Content.Look.ShotMoment? _moment;
    private bool _windowOpen;
    private bool _disposed;

    /// <param name="dataDirectory">The data folder of the saves.</param>
    /// <param name="keepNothingReason">Why the folder may not be written this run (the saves are then only read), or null.</param>
    /// <param name="replay">The replay to play instead of a game (--replay), checked already, or null.</param>
    public GameWindow(DesktopOptions options, SettingsAssets settings, Log log, string dataDirectory, string? keepNothingReason, Replay? replay = null)
    {
        _replay = replay;
        _options = options;
        _moment = options.Moment is string name ? new Karsk.Content.Look.ShotMoment(name) : null;
        _settings = settings;
        _log = log;
        _dataDirectory = dataDirectory;
        _keepNothingReason = keepNothingReason;
    }

    public int Run()
    {
        RaylibLog.Target = _log;
        StartupReport.Mark("display checked, data folder and log taken");
        OpenWindow();
        StartupReport.Mark("window open");
        InstallPointerEvents(_log);
        StartupReport.Mark("pointer events hooked");
        _scene = new SceneRenderer();
        var font = UiFont.Load();
        _widgets = new WidgetRenderer(font);
        _keys = new KeysOverlay(font);
        StartupReport.Mark("renderers and font loaded");
        if (_replay != null) StartReplay(_replay);
        else StartLive();
        ShowWindow(_app!);
        StartupReport.Mark("app made, store and sound output open");
        return Loop(_scene, _widgets, new InputBridge());
    }

    /// <summary>A game as the options start it, recorded: the best games' replays go to the data folder.</summary>
    private void StartLive()
    {
        var start = ScreenTour.StartOf(_options);
        SwitchTo(() => new App(new AppOptions
        {
            DataDirectory = _dataDirectory,
            KeepNothingReason = _keepNothingReason,
            Seed = _options.Seed ?? Environment.TickCount,
            ScreenSize = WindowSize(),
            Log = _log,
            Services = start.Services(),
            Server = _options.Server,
            RecordAs = ReplayIdentity.Origin(start, GameContent.DataDirectory),
        }), start);
    }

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
        var app = make();
        _app = app;
        _events = GameEventLog.Install(app);
        app.Input.Gamepad.ConnectionChanged += (connected, name) =>
            _log.Write(connected ? $"input: gamepad \"{name}\" plugged in" : $"input: gamepad \"{name}\" unplugged");
        _keeper = start.Install(app, _settings);
        _audio = AudioOutput.Open(app.Mixer, _log);
        // The phone's vibration at the tank's destruction becomes a short shake of the picture, unless the player
        // asked for less motion.
        app.Device.Vibrated += () =>
        {
            if (!ReduceMotion.IsOn(app)) _shake.Start();
        };
    }

    private void OpenWindow()
    {
        RaylibLog.Install();
        // Opened hidden, so that it appears only once it has its size and place on the screen it is on.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        // Edge smoothing by the window's 4x multisampling; the rendering benchmark can turn it off to see its cost.
        if (!_frameReport.WithoutMultisampling) flags |= ConfigFlags.Msaa4xHint;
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
        RaylibLog.EndWindowCreation();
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
        _log.Write(string.Format(CultureInfo.InvariantCulture,
            "monitor {0} \"{1}\": {2}x{3}, work area {4}x{5} at {6},{7}, refresh {8}",
            monitor, Raylib.GetMonitorName_(monitor), Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor),
            area.Width, area.Height, area.X, area.Y, RefreshText(Raylib.GetMonitorRefreshRate(monitor))));
    }

    private static string RefreshText(int rate) =>
        rate > 0 ? rate + " Hz" : $"not reported (taken as {FramePacer.FallbackRefreshRate} Hz)";

    private bool Uncapped(App app) => FramePacer.TargetRate(app.Preferences.FrameCap, FpsOption, 60, false, false, true, false) == 0;

    /// <summary>--fps, or no limit while the rendering benchmark's frame report runs.</summary>
    private int? FpsOption => _frameReport.Uncapped ? 0 : _options.Fps;

    private static void InstallPointerEvents(Log log)
    {
        if (GlfwPointerEvents.TryInstall(out string reason)) log.Write("input: every mouse press and release is seen, also inside one frame");
        else log.Write($"input: only the mouse button of each frame is seen, so a very quick click may be missed ({reason})");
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
                input.Feed(app.Input, app.ScreenSize.Y);

                app.Tick(frameTime ?? frameSeconds);
                if (frames == 0) StartupReport.Mark("first frame's tick (the first scene built)");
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
            bool ending = end != RunEnding.None;
            if (_frameReport.FrameShown(scene.SkyTicks, scene.ShadowTicks, scene.EffectTicks, scene.EffectsLive)) ending = true;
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
            _pacer.Wait(rate);
        }
        if (_app != null && _app.Playback == null) SavePlacement(_app);
        _startup.Exiting(_audio);
        return exitCode;
    }

    /// <summary>
    /// The frame's picture: the 3D view, then the widgets and the keys' overlay over it. In a replay frame of the
    /// overhead measurement, the calls captured from one of these instead, each part at the same place, so that the
    /// replay draws into whatever target the 3D view is drawn into.
    /// </summary>
    private void DrawPicture(App app, SceneRenderer scene, WidgetRenderer widgets, double frameSeconds, bool replay)
    {
        if (replay) _drawList!.ReplayScene();
        else scene.Draw(app, _shake.Offset());
        Drawing.Capture?.EndScene();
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

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The game first (its destruction hooks may still look at the scene), then GPU resources, then the window:
        // raylib crashes when meshes or shaders are freed after the window has closed.
        _app?.Dispose();
        _audio?.Dispose();
        _widgets?.Dispose();
        _scene?.Dispose();
        if (_windowOpen) Raylib.CloseWindow();
    }
}
