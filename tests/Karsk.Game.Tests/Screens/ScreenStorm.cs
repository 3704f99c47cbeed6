using System.Numerics;
using System.Text;
using Karsk.Platform;

namespace Karsk.Game.Tests.Screens;

/// <summary>
/// A seeded player who does anything at any moment in the real scenes: presses whatever button can be used, taps and
/// swipes anywhere (also starting on a button), keys, loses and regains the window's focus, and now and then the road
/// hits the tank. After every frame it checks the rules a player relies on, from what can be seen and heard, not from
/// the screens' own flags:
/// a running game is never behind an open settings panel or the loading overlay; some button can be used within a few
/// seconds, whatever happened (never stuck); the menu, once up, has its music; the time scale is 1 whenever a game runs
/// unpaused, and in the menu; no exception. Exit in the menu quits: the player then starts the game again on the same
/// saves. A broken rule is kept with the last steps that led to it; after a lock or an exception the player starts
/// the game again, after any other fault plays on (the rule is told again only once it has held in between), so one
/// run shows every kind of fault it meets.
/// </summary>
public sealed class ScreenStorm : IDisposable
{
    /// <summary>Seconds without a single usable button before the screens count as stuck.</summary>
    public const double StuckAfter = 5.0;

    /// <summary>Seconds the menu's start button must have been usable before its music is checked.</summary>
    public const double MenuMusicAfter = 2.0;

    public static readonly string[] Rules =
    [
        "a running game is behind an open settings panel",
        "a running game is behind the loading overlay",
        "no button can be used (stuck)",
        "the menu has no music",
        "the time scale is not 1 while a game runs unpaused, or in the menu",
        "an exception",
    ];

    private static readonly Key[] Keys = [Key.Left, Key.Right, Key.Up, Key.Down, Key.A, Key.D, Key.W, Key.Space, Key.Enter, Key.P];

    private readonly Random _random;
    private TempDirectory _data = new();
    private readonly Queue<string> _trail = new();
    private readonly List<Button> _usable = new();
    private readonly List<Button> _buttons = new();
    private ScreensHost _host;
    private double _simulated;
    private double _lastUsable;
    private double _menuSince = double.NaN;
    private int _sessions;
    private bool _startedUnderOverlay;
    private readonly bool[] _broken = new bool[Rules.Length];
    private readonly bool[] _told = new bool[Rules.Length];
    private const int Stuck = 2;
    private const int Crash = 5;

    public ScreenStorm(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
        // A new player: the first game opens with the tutorial.
        _host = NewHost();
    }

    private ScreensHost NewHost()
    {
        var host = new ScreensHost(dataDirectory: _data.Path);
        Events.Start += () => _startedUnderOverlay = UIController.I.m_LoadinOverlay.IsActive;
        return host;
    }

    public int Seed { get; }

    public int Steps { get; private set; }

    public long Frames { get; private set; }

    public int Restarts { get; private set; }

    /// <summary>Games started, over all runs of the game.</summary>
    public int Games { get; private set; }

    public double SimulatedSeconds => _simulated + _host.Now;

    /// <summary>The rules broken, each with the steps before it (index into <see cref="Rules"/>, text).</summary>
    public List<(int Rule, string Kind, string Text)> Faults { get; } = new();

    // The current run of the game has broken a rule: it is started again before the next step.
    private string? Fault { get; set; }

    /// <summary>Plays until <paramref name="seconds"/> of simulated time have passed.</summary>
    public void Run(double seconds)
    {
        while (SimulatedSeconds < seconds)
        {
            Step();
            Steps++;
        }
    }

    /// <summary>How many times each rule was broken, for a report.</summary>
    public string Summary()
    {
        var text = new StringBuilder($"seed {Seed}: {SimulatedSeconds / 60:F1} simulated minutes, {Steps} steps, {Frames} frames, {Games} games, {Restarts} restarts, {Faults.Count} faults");
        for (int r = 0; r < Rules.Length; r++)
        {
            foreach (var kind in Faults.Where(f => f.Rule == r).GroupBy(f => f.Kind))
            {
                text.Append($"; {Rules[r]}{(kind.Key.Length > 0 ? $" ({kind.Key})" : "")}: {kind.Count()}");
            }
        }
        return text.ToString();
    }

    private void Step()
    {
        var app = _host.App;
        if (app.Device.QuitRequested || Fault != null)
        {
            Note(Fault != null ? "started again after the fault" : "the game quit; started again");
            Fault = null;
            _simulated += _host.Now;
            _host.Dispose();
            // Now and then a new player, whose first game opens with the tutorial.
            if (_random.Next(3) == 0)
            {
                _data.Dispose();
                _data = new TempDirectory();
            }
            _host = NewHost();
            _lastUsable = 0;
            _menuSince = double.NaN;
            Restarts++;
            return;
        }

        int roll = _random.Next(100);
        if (roll < 30) Wait();
        else if (roll < 58) PressUsable();
        else if (roll < 68) TapAnywhere();
        else if (roll < 78) Swipe();
        else if (roll < 86) PressKey();
        else if (roll < 95) ToggleFocus();
        else HitTank();
    }

    private void Wait()
    {
        int r = _random.Next(100);
        int frames = r < 50 ? _random.Next(1, 15) : r < 85 ? _random.Next(15, 120) : _random.Next(120, 360);
        Note($"waits {frames} frames");
        Frame(frames);
    }

    private void PressUsable()
    {
        FindUsable();
        if (_usable.Count == 0)
        {
            Frame(1);
            return;
        }
        var button = _usable[_random.Next(_usable.Count)];
        Note($"presses {button.Name}");
        Touch(Centre(button), Centre(button), _random.Next(1, 4));
    }

    private void TapAnywhere()
    {
        var size = _host.App.ScreenSize;
        var at = new Vector2((float)_random.NextDouble() * size.X, (float)_random.NextDouble() * size.Y);
        Note($"taps at {at.X:F0},{at.Y:F0}");
        Touch(at, at, _random.Next(1, 4));
    }

    // A swipe from anywhere, also from a button; it may end anywhere, also on one.
    private void Swipe()
    {
        var size = _host.App.ScreenSize;
        var from = new Vector2((float)_random.NextDouble() * size.X, (float)_random.NextDouble() * size.Y);
        float angle = (float)(_random.NextDouble() * Math.PI * 2);
        var to = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (80f + (float)_random.NextDouble() * 200f);
        Note($"swipes from {from.X:F0},{from.Y:F0} to {to.X:F0},{to.Y:F0}");
        Touch(from, to, _random.Next(2, 12));
    }

    private void PressKey()
    {
        var key = Keys[_random.Next(Keys.Length)];
        Note($"presses key {key}");
        Focus(true);
        _host.App.Input.ReportKey(key, true);
        Frame(_random.Next(1, 4));
        _host.App.Input.ReportKey(key, false);
        Frame(1);
    }

    private void ToggleFocus()
    {
        bool focused = !_host.App.Device.HasFocus;
        Note(focused ? "window regains focus" : "window loses focus");
        Focus(focused);
        Frame(1);
    }

    // The road's own dangers, sooner than they would come by themselves.
    private void HitTank()
    {
        var game = _host.App.Scenes.FindActive<GameController>();
        if (game == null || !game.IsGameRunning || game.IsPause)
        {
            Frame(1);
            return;
        }
        Note("the tank is hit");
        game.PlayerController!.SetDamage(1);
        Frame(1);
    }

    // A finger down, moved to the end in steps, and lifted; a press also gives the window its focus back.
    private void Touch(Vector2 from, Vector2 to, int frames)
    {
        Focus(true);
        var input = _host.App.Input;
        input.ReportPointer(0, from, true);
        Frame(1);
        for (int i = 1; i < frames && Fault == null; i++)
        {
            input.ReportPointer(0, Vector2.Lerp(from, to, i / (float)(frames - 1)), true);
            Frame(1);
        }
        input.ReportPointer(0, to, false);
        Frame(1);
    }

    private void Focus(bool focused)
    {
        if (_host.App.Device.HasFocus != focused) _host.App.Device.SetFocus(focused);
    }

    private void Frame(int frames)
    {
        for (int i = 0; i < frames && Fault == null; i++)
        {
            try
            {
                _host.Tick();
            }
            catch (Exception e)
            {
                Broke(5, $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                return;
            }
            Frames++;
            Check();
        }
    }

    private void Check()
    {
        Array.Clear(_broken);
        CheckRules();
        for (int r = 0; r < _told.Length; r++)
        {
            if (!_broken[r]) _told[r] = false;
        }
    }

    private void CheckRules()
    {
        var app = _host.App;
        var ui = _host.UI;
        double now = _host.Now;
        var game = app.Scenes.FindActive<GameController>();
        bool running = game != null && game.IsGameRunning && !game.IsPause;
        if (game != null && game.SessionCount != _sessions)
        {
            if (game.SessionCount > _sessions) Games += game.SessionCount - _sessions;
            _sessions = game.SessionCount;
        }
        else if (game == null) _sessions = 0;

        if (running)
        {
            // The panel shows: any of its buttons fully faded in (an opening panel is caught when it gets there).
            if (WidgetSystem.EffectiveAlpha(ui.m_SoundButton.Image!) >= 0.99f) Broke(0, "");
            if (ui.m_LoadinOverlay.IsActive) Broke(1, _startedUnderOverlay ? "the game started under it" : "it came over the running game");
            if (app.Clock.TimeScale != 1f) Broke(4, $"time scale {app.Clock.TimeScale}");
        }
        if (game == null && !app.Scenes.IsLoading && app.Clock.TimeScale != 1f)
        {
            Broke(4, $"time scale {app.Clock.TimeScale} in the menu");
            return;
        }

        // Finding the usable buttons walks the widget trees: ten times a second is often enough for seconds.
        if (Frames % 6 == 0)
        {
            FindUsable();
            if (_usable.Count > 0) _lastUsable = now;
            else if (now - _lastUsable > StuckAfter)
            {
                Broke(2, $"nothing usable for {now - _lastUsable:F1} s; overlay {(ui.m_LoadinOverlay.IsActive ? "up" : "down")}, " +
                    $"time scale {app.Clock.TimeScale}, scene {app.Scenes.Active.Name}");
                return;
            }
        }

        bool menu = game == null && !app.Scenes.IsLoading && ui.m_StartButton.IsActive && ui.m_StartButton.Interactable;
        if (!menu) _menuSince = double.NaN;
        else if (double.IsNaN(_menuSince)) _menuSince = now;
        else if (now - _menuSince >= MenuMusicAfter && _host.Music() != SoundID.SoundtrackMenu.ToString())
        {
            Broke(3, $"music: {_host.Music() ?? "none"}");
        }
    }

    // Every button of every canvas that a player could press now, the service screens' included.
    private void FindUsable()
    {
        _usable.Clear();
        var widgets = _host.App.Widgets;
        // The walk's list is the widget system's own and is reused by each query, so the buttons are taken out first.
        _buttons.Clear();
        foreach (var e in widgets.ElementsInDrawOrder())
        {
            if (e is Button b) _buttons.Add(b);
        }
        foreach (var b in _buttons)
        {
            if (widgets.CanPress(b)) _usable.Add(b);
        }
    }

    private Vector2 Centre(Button button) => _host.App.Widgets.CanvasToPixels(_host.App.Widgets.RectOf(button).Center);

    private void Note(string step)
    {
        _trail.Enqueue($"{SimulatedSeconds,9:F2} s  {step}");
        if (_trail.Count > 40) _trail.Dequeue();
    }

    private void Broke(int rule, string detail)
    {
        // Told once per time it breaks: the same fault seen on the next frame is the same fault.
        _broken[rule] = true;
        if (_told[rule]) return;
        _told[rule] = true;
        var text = new StringBuilder();
        text.Append($"seed {Seed}, at {SimulatedSeconds:F2} s (step {Steps}): {Rules[rule]}");
        if (detail.Length > 0) text.Append($" ({detail})");
        text.AppendLine();
        text.AppendLine("last steps:");
        foreach (string s in _trail) text.AppendLine("  " + s);
        Faults.Add((rule, rule == 1 ? detail : "", text.ToString()));
        if (rule is Stuck or Crash) Fault = text.ToString();
    }

    public void Dispose()
    {
        _host.Dispose();
        _data.Dispose();
    }
}
