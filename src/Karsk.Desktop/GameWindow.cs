using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Karsk;
using Karsk.Content.Scenes;
using Karsk.Content.Screens;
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

    private readonly DesktopOptions _options;
    private readonly SettingsAssets _settings;
    private readonly Log _log;
    private readonly string _dataDirectory;
    private readonly string? _keepNothingReason;
    private App? _app;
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
    private bool _vsync;
    private bool _windowOpen;
    private bool _disposed;

    /// <param name="dataDirectory">The data folder of the saves.</param>
    /// <param name="keepNothingReason">Why the folder may not be written this run (the saves are then only read), or null.</param>
    public GameWindow(DesktopOptions options, SettingsAssets settings, Log log, string dataDirectory, string? keepNothingReason)
    {
        _options = options;
        _settings = settings;
        _log = log;
        _dataDirectory = dataDirectory;
        _keepNothingReason = keepNothingReason;
    }

    public int Run()
    {
        RaylibLog.Target = _log;
        var log = _log;
        // The store first: it holds where the window was.
        _app = new App(new AppOptions
        {
            DataDirectory = _dataDirectory,
            KeepNothingReason = _keepNothingReason,
            Seed = _options.Seed ?? Environment.TickCount,
            ScreenSize = new Vector2(_options.Width, _options.Height),
            Log = log,
            Services = new MobileServicesOptions { AdvertsAvailable = !_options.NoAdverts, AdvertTips = GameTips.All },
        });
        OpenWindow(_app);
        _app.ScreenSize = WindowSize();
        InstallPointerEvents(log);
        _events = GameEventLog.Install(_app);
        _app.Input.Gamepad.ConnectionChanged += (connected, name) =>
            log.Write(connected ? $"input: gamepad \"{name}\" plugged in" : $"input: gamepad \"{name}\" unplugged");
        if (_options.DirectStart)
        {
            DirectStart.Register(_app.Scenes, _settings, _options.StartLocation, _options.Autoplay, _options.Duel);
            _app.Scenes.LoadAsync(DirectStart.Name);
        }
        else
        {
            MenuScene.Register(_app.Scenes, _settings);
            GameScene.Register(_app.Scenes, _options.Autoplay);
            ScreenTour.Install(_app, _options);
            _app.Scenes.LoadAsync(MenuScene.Name);
        }

        _audio = AudioOutput.Open(_app.Mixer, log);
        _scene = new SceneRenderer();
        var font = UiFont.Load();
        _widgets = new WidgetRenderer(font);
        _keys = new KeysOverlay(font);
        return Loop(_app, _scene, _widgets, _audio, new InputBridge());
    }

    private void OpenWindow(App app)
    {
        RaylibLog.Install();
        // Opened hidden, so that it appears only once it has its size and place on the screen it is on.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow;
        _vsync = !Uncapped(app);
        if (_vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        RaylibLog.BeginWindowCreation();
        Raylib.InitWindow(_options.Width, _options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"{Program.ProgramName}: could not open a window");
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

        int monitor = Raylib.GetCurrentMonitor();
        var area = MonitorWorkArea.Of(monitor);
        _placement = WindowPlacement.Choose(area, app.Store, _options.SizeGiven ? (_options.Width, _options.Height) : null);
        Raylib.SetWindowSize(_placement.Width, _placement.Height);
        Raylib.SetWindowPosition(_placement.X, _placement.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (app.Preferences.Fullscreen) Raylib.ToggleBorderlessWindowed();

        foreach (string line in RaylibLog.GlInfo) _log.Write("graphics: " + line);
        _log.Write(string.Format(CultureInfo.InvariantCulture,
            "monitor {0} \"{1}\": {2}x{3}, work area {4}x{5} at {6},{7}, refresh {8}",
            monitor, Raylib.GetMonitorName_(monitor), Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor),
            area.Width, area.Height, area.X, area.Y, RefreshText(Raylib.GetMonitorRefreshRate(monitor))));
    }

    private static string RefreshText(int rate) =>
        rate > 0 ? rate + " Hz" : $"not reported (taken as {FramePacer.FallbackRefreshRate} Hz)";

    private bool Uncapped(App app) => FramePacer.TargetRate(app.Preferences.FrameCap, _options.Fps, 60, false, false, true, false) == 0;

    private static void InstallPointerEvents(Log log)
    {
        if (GlfwPointerEvents.TryInstall(out string reason)) log.Write("input: every mouse press and release is seen, also inside one frame");
        else log.Write($"input: only the mouse button of each frame is seen, so a very quick click may be missed ({reason})");
    }

    private int Loop(App app, SceneRenderer scene, WidgetRenderer widgets, AudioOutput audio, InputBridge input)
    {
        double? runSeconds = _options.RunSeconds;
        var clock = Stopwatch.StartNew();
        long frames = 0;
        // The windowed size and place, also when it opens in fullscreen.
        _log.Write($"window: {_placement.Width}x{_placement.Height} at {_placement.X},{_placement.Y} open{(app.Preferences.Fullscreen ? ", fullscreen" : "")}; " +
                   $"frame cap {Preferences.FrameCapName(app.Preferences.FrameCap)}{(_options.Fps is int fps ? $" (--fps {fps})" : "")}, vsync {(_vsync ? "asked" : "off")}");
        long last = Stopwatch.GetTimestamp();
        double lastInput = 0;
        string lastScene = "";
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

            // The window's close button quits from any screen, as the back key does.
            if (Raylib.WindowShouldClose()) app.Device.Quit();
            if (app.Device.QuitRequested) break;
            if (Raylib.IsWindowResized()) app.ScreenSize = WindowSize();
            // A game in play pauses itself when the window loses focus or is minimised.
            bool focused = Raylib.IsWindowFocused(), minimised = Raylib.IsWindowMinimized();
            app.Device.SetFocus(focused && !minimised);
            input.Feed(app.Input, app.ScreenSize.Y);

            long start = Stopwatch.GetTimestamp();
            double frameSeconds = (start - last) / (double)Stopwatch.Frequency;
            last = start;
            app.Tick(frameSeconds);
            if (app.Device.QuitRequested) break;
            audio.Pump();
            long simulated = Stopwatch.GetTimestamp();
            WindowKeys(app, input);
            _events?.Watch();

            Raylib.BeginDrawing();
            scene.Draw(app);
            widgets.Draw(app);
            _keys!.Draw(app, _stats, frameSeconds);
            frames++;
            bool ending = runSeconds.HasValue && frames >= MinFramesBeforeEnd && clock.Elapsed.TotalSeconds >= runSeconds.Value;
            if (ending && _options.ScreenshotPath != null && !ScreenCapture.SavePng(_options.ScreenshotPath, out string error))
            {
                Raylib.EndDrawing();
                Console.Error.WriteLine($"{Program.ProgramName}: could not write the screenshot '{_options.ScreenshotPath}': {error}");
                return ExitCodes.Failure;
            }
            Raylib.EndDrawing();
            long drawn = Stopwatch.GetTimestamp();
            _startup.FrameShown(audio);
            if (ending) break;

            if (_stats.Add(frameSeconds, (simulated - start) / (double)Stopwatch.Frequency, (drawn - simulated) / (double)Stopwatch.Frequency) is string summary)
            {
                _log.Write(summary);
            }
            KeepPlacement(app, clock.Elapsed.TotalSeconds);
            if (app.Input.HasActivity) lastInput = clock.Elapsed.TotalSeconds;
            string sceneName = app.Scenes.Active.Name;
            if (sceneName != lastScene)
            {
                lastScene = sceneName;
                lastInput = clock.Elapsed.TotalSeconds;
            }
            bool idleInMenu = sceneName == MenuScene.Name && clock.Elapsed.TotalSeconds - lastInput >= FramePacer.IdleSeconds;
            int rate = FramePacer.TargetRate(app.Preferences.FrameCap, _options.Fps, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()),
                app.Clock.TimeScale == 0f, idleInMenu, focused, minimised);
            _pacer.Wait(rate);
        }
        SavePlacement(app);
        _startup.Exiting(audio);
        return exitCode;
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
