using Karsk.Platform;

namespace Karsk;

/// <summary>
/// Writes the game's events to the run's log, one line each: a game's start and end (with its score and the record),
/// the location changes and duels, adverts, and the sound settings. It only listens and looks; it changes nothing.
/// <see cref="Watch"/> runs once a frame (after the frame's work) to see the location and the mode change.
/// </summary>
public sealed class GameEventLog
{
    private readonly App _app;
    private GameController? _game;
    private Location _location;
    private Mode _mode;
    private bool _audioHooked;
    private int _starts;

    private GameEventLog(App app) => _app = app;

    /// <summary>Starts listening for this run.</summary>
    public static GameEventLog Install(App app)
    {
        var log = new GameEventLog(app);
        Events.Start += log.OnStart;
        Events.Stop += log.OnStop;
        Events.EndDuel += log.OnEndDuel;
        app.Services.Adverts.InterstitialShown += () => app.Log.Write("game: advert shown");
        app.Services.Adverts.InterstitialCompleted += (_, _) => app.Log.Write("game: advert closed");
        return log;
    }

    /// <summary>Once a frame: a change of location or mode in the running game is told.</summary>
    public void Watch()
    {
        if (!_audioHooked && _app.Scenes.FindActive<AudioManagerBase>() is { } audio)
        {
            _audioHooked = true;
            audio.MuteMusicChangedEvent += muted => _app.Log.Write($"settings: music {(muted ? "off" : "on")}");
            audio.MuteSoundChangedEvent += muted => _app.Log.Write($"settings: sound effects {(muted ? "off" : "on")}");
        }
        var game = _game;
        if (game == null || game.IsDestroyed || !game.IsGameRunning) return;
        if (game.CurrentLocation != _location)
        {
            _location = game.CurrentLocation;
            _app.Log.Write($"game: location {_location}, score {ScoreNow()}");
        }
        if (game.CurrentMode != _mode)
        {
            _mode = game.CurrentMode;
            if (_mode == Mode.Battle) _app.Log.Write($"game: duel begins in {_location}, score {ScoreNow()}");
        }
    }

    private void OnStart()
    {
        _game = _app.Scenes.FindActive<GameController>();
        if (_game == null) return;
        _location = _game.CurrentLocation;
        _mode = _game.CurrentMode;
        _starts++;
        _app.Log.Write($"game: game {_starts} of the run starts in {_location}");
    }

    private void OnStop()
    {
        var score = _app.Scenes.FindActive<ScoreController>();
        _app.Log.Write(score != null
            ? $"game: game over, score {score.Score}, record {score.MaxScore}, in {_location}"
            : "game: game over");
    }

    private void OnEndDuel() => _app.Log.Write($"game: duel won, score {ScoreNow()}");

    private int ScoreNow() => _app.Scenes.FindActive<ScoreController>()?.Score ?? 0;
}
