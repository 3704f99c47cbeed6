using System.Diagnostics;
using System.Numerics;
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

    private const int FallbackRefreshRate = 60;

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
    private readonly FrameReport _frames = new();
    private readonly ScreenShake _shake = new();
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
        OpenWindow();
        var log = _log;
        InstallPointerEvents(log);

        _app = new App(new AppOptions
        {
            DataDirectory = _dataDirectory,
            KeepNothingReason = _keepNothingReason,
            Seed = _options.Seed ?? Environment.TickCount,
            ScreenSize = WindowSize(),
            Log = log,
            Services = new MobileServicesOptions { AdvertsAvailable = !_options.NoAdverts, AdvertTips = GameTips.All },
        });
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
        // The phone's vibration at the tank's destruction becomes a short shake of the picture, unless the player
        // asked for less motion.
        var app = _app;
        app.Device.Vibrated += () =>
        {
            if (!ReduceMotion.IsOn(app)) _shake.Start();
        };
        _widgets = new WidgetRenderer(UiFont.Load());
        return Loop(_app, _scene, _widgets, _audio, new InputBridge());
    }

    private void OpenWindow()
    {
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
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
        // Vsync paces the loop where the driver honours it; the target rate covers drivers that do not.
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(rate > 0 ? rate : FallbackRefreshRate);
        // A timed run measures how fast the frames can come, so nothing holds them back.
        if (_frames.On) Raylib.SetTargetFPS(0);
    }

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
        _log.Write($"window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} open");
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
            app.Device.SetFocus(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
            input.Feed(app.Input, app.ScreenSize.Y);

            app.Tick(Raylib.GetFrameTime());
            if (app.Device.QuitRequested) break;
            audio.Pump();

            _shake.Advance(Raylib.GetFrameTime());
            Raylib.BeginDrawing();
            scene.Draw(app, _shake.Offset());
            widgets.Draw(app);
            frames++;
            bool ending = runSeconds.HasValue && frames >= MinFramesBeforeEnd && clock.Elapsed.TotalSeconds >= runSeconds.Value;
            if (ending && _options.ScreenshotPath != null && !ScreenCapture.SavePng(_options.ScreenshotPath, out string error))
            {
                Raylib.EndDrawing();
                Terminal.Error($"{Program.ProgramName}: could not write the screenshot '{_options.ScreenshotPath}': {error}");
                return ExitCodes.Failure;
            }
            if (ending) widgets.WriteBoxes();
            Raylib.EndDrawing();
            _startup.FrameShown(audio);
            _frames.FrameShown(scene);
            if (ending) break;
        }
        _startup.Exiting(audio);
        _frames.Exiting();
        return exitCode;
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
