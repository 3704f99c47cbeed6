using System.Text;
using Karsk.Content.Settings;
using Karsk.Platform;

namespace Karsk.Content.Scenes;

/// <summary>
/// A headless run of the real game with the autopilot at a fixed frame time: the start-up objects, the "Game" scene
/// with the autopilot, a game started at once and a new one a second after each destruction (as the repeat button
/// does). It counts what happened, looking only at what a player could see: games, blocks, duels fought and won,
/// location changes, loot dropped and pick-ups taken by kind, obstacles broken, mines set off, scores.
/// </summary>
public sealed class AutoplayRun
{
    private const double RESTART_DELAY = 1.0;

    private readonly App _app;
    private readonly List<PickUp> _pickUps = new();
    private readonly List<DestructibleObject> _obstacles = new();
    private readonly List<Mine> _mines = new();
    private readonly HashSet<PickUp> _lying = new();
    private readonly HashSet<DestructibleObject> _broken = new();
    private readonly HashSet<Mine> _exploded = new();
    private double _restartAt = -1;
    private Mode _lastMode = Mode.Normal;
    private Location _lastLocation = Location.Farm;
    private bool _enemyWasActive;
    private int _gameScore;

    public AutoplayRun(App app, SettingsAssets settings, Location location = Location.Farm)
    {
        _app = app;
        _lastLocation = location;
        DirectStart.Register(app.Scenes, settings, location, autoplay: true);
        Events.Stop += () =>
        {
            GamesEnded++;
            _restartAt = _app.Clock.Time + RESTART_DELAY;
        };
        Events.SpawnBlock += () => Blocks++;
        Events.ShiftGround += () => Blocks++;
        Events.EndDuel += () => DuelsWon++;
        Events.Start += () =>
        {
            Games++;
            _gameScore = 0;
        };
        // A restore puts the road back in Farm and normal play; that is no location change.
        Events.Restore += () =>
        {
            _lastLocation = Location.Farm;
            _lastMode = Mode.Normal;
        };
        Events.AddScore += (points, _) =>
        {
            _gameScore += points;
            BestScore = Math.Max(BestScore, _gameScore);
            TotalScore += points;
        };
        app.Scenes.LoadAsync(DirectStart.Name);
    }

    public double SimulatedSeconds { get; private set; }

    public int Games { get; private set; }

    public int GamesEnded { get; private set; }

    /// <summary>Blocks covered (each block event and each shift).</summary>
    public int Blocks { get; private set; }

    /// <summary>Times the game went into Battle mode.</summary>
    public int Duels { get; private set; }

    /// <summary>Enemy tanks that came onto the road.</summary>
    public int EnemiesArrived { get; private set; }

    /// <summary>Enemies destroyed (each pays its reward and ends its duel).</summary>
    public int DuelsWon { get; private set; }

    public int LocationChanges { get; private set; }

    public int LootDropped { get; private set; }

    public Dictionary<PickUpType, int> Taken { get; } = new()
    {
        [PickUpType.Engine] = 0,
        [PickUpType.Wrench] = 0,
        [PickUpType.Shield] = 0,
    };

    public int ObstaclesBroken { get; private set; }

    public int MinesSetOff { get; private set; }

    public int BestScore { get; private set; }

    public int TotalScore { get; private set; }

    /// <summary>The highest tank level reached.</summary>
    public int TopLevel { get; private set; }

    /// <summary>
    /// Stopwatch ticks and main-thread bytes of the restarts (the repeat button's <c>Restore</c> and <c>Start</c>) made
    /// by the last <see cref="Run"/>: they are raised between two frames, outside <see cref="App.Tick"/>, where a
    /// frame's own figures do not see them.
    /// </summary>
    public (long Ticks, long Bytes) LastRestart { get; private set; }

    /// <summary>Runs <paramref name="seconds"/> of game time in frames of <paramref name="frameTime"/>.</summary>
    public void Run(double seconds, double frameTime = 1.0 / 60.0)
    {
        int frames = (int)Math.Round(seconds / frameTime);
        LastRestart = default;
        for (int i = 0; i < frames; i++)
        {
            _app.Tick(frameTime);
            SimulatedSeconds += frameTime;
            Observe();
            if (_restartAt >= 0 && _app.Clock.Time >= _restartAt)
            {
                _restartAt = -1;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                Events.RaiseRestore();
                Events.RaiseStart();
                var (ticks, allocated) = LastRestart;
                LastRestart = (ticks + System.Diagnostics.Stopwatch.GetTimestamp() - start, allocated + GC.GetAllocatedBytesForCurrentThread() - bytes);
            }
        }
    }

    private void Observe()
    {
        var game = _app.Scenes.FindActive<GameController>();
        if (game == null) return;
        if (game.CurrentMode != _lastMode)
        {
            if (game.CurrentMode == Mode.Battle) Duels++;
            _lastMode = game.CurrentMode;
        }
        if (game.CurrentLocation != _lastLocation)
        {
            LocationChanges++;
            _lastLocation = game.CurrentLocation;
        }
        var enemy = game.EnemyController;
        bool enemyActive = enemy != null && enemy.SceneObject.ActiveSelf && !enemy.IsTankDestroyed;
        if (enemyActive && !_enemyWasActive) EnemiesArrived++;
        _enemyWasActive = enemyActive;
        if (game.PlayerController != null) TopLevel = Math.Max(TopLevel, game.PlayerController.CurrentTankLevel);

        var ground = _app.Scenes.FindActive<GroundController>();
        if (ground == null) return;
        ground.SceneObject.GetComponentsInChildren(_pickUps);
        foreach (var pickUp in _pickUps)
        {
            if (pickUp.IsAvailable)
            {
                if (_lying.Add(pickUp)) LootDropped++;
            }
            else if (_lying.Remove(pickUp))
            {
                Taken[pickUp.Type]++;
            }
        }
        // Loot that went back to the pool untaken is no longer on the road.
        _lying.RemoveWhere(p => !p.SceneObject.ActiveInHierarchy);

        ground.SceneObject.GetComponentsInChildren(_obstacles);
        foreach (var obstacle in _obstacles)
        {
            if (obstacle.IsBroken) { if (_broken.Add(obstacle)) ObstaclesBroken++; }
            else _broken.Remove(obstacle);
        }
        ground.SceneObject.GetComponentsInChildren(_mines);
        foreach (var mine in _mines)
        {
            if (!mine.IsArmed) { if (_exploded.Add(mine)) MinesSetOff++; }
            else _exploded.Remove(mine);
        }
    }

    /// <summary>The game's state now, exact to the bit: the time, the tanks' positions, the score and the loot.</summary>
    public string Moment()
    {
        var game = _app.Scenes.FindActive<GameController>();
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{SimulatedSeconds:F2} s: player {Exact(game?.PlayerController?.SceneObject)}, enemy {Exact(game?.EnemyController?.SceneObject)}, score {TotalScore}, loot {LootDropped}");

        static string Exact(SceneObject? obj) =>
            obj?.Transform.Position is { } p ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:R}, {p.Y:R}, {p.Z:R})") : "none";
    }

    public string Report()
    {
        var text = new StringBuilder();
        text.AppendLine($"simulated {SimulatedSeconds / 60.0:F1} min: {Games} games ({GamesEnded} ended), {Blocks} blocks covered");
        text.AppendLine($"duels: {Duels} begun, {EnemiesArrived} enemies arrived, {DuelsWon} won");
        text.AppendLine($"location changes: {LocationChanges}");
        text.AppendLine($"loot dropped: {LootDropped}; taken: engine {Taken[PickUpType.Engine]}, wrench {Taken[PickUpType.Wrench]}, shield {Taken[PickUpType.Shield]}");
        text.AppendLine($"obstacles broken: {ObstaclesBroken}; mines set off: {MinesSetOff}; top tank level: {TopLevel}");
        text.Append($"score: best game {BestScore}, all games {TotalScore}");
        return text.ToString();
    }
}
