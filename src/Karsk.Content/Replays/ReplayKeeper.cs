using Karsk.Platform;

namespace Karsk.Content.Replays;

/// <summary>
/// Watches the games of a run as a player would see them (their number, score, location, the duels begun and won,
/// and whether each ended as a game ends), kept across loads. In a recorded run it cuts the replay of each game at the
/// end of the frame the game ended in and offers it to the run's shelf of best games; in a replay it tells the
/// re-simulation what happened.
/// </summary>
public sealed class ReplayKeeper : Component
{
    public const string ObjectName = "ReplayKeeper";

    private readonly List<ReplayClaim> _ended = new();
    private GameController? _controller;
    private int _game;
    private int _duelsBegun;
    private int _duelsWon;
    private Mode _mode;
    private bool _running;
    private bool _cut;

    /// <summary>Games begun in this run.</summary>
    public int Games => _game;

    /// <summary>What is known of game <paramref name="game"/> (1 = the first): its end, or how it stands now.</summary>
    public ReplayClaim ClaimOf(int game)
    {
        for (int i = 0; i < _ended.Count; i++)
        {
            if (_ended[i].Game == game) return _ended[i];
        }
        return game == _game && game > 0 ? Now(ended: false) : new ReplayClaim(game, 0, 0, 0, 0, Ended: false);
    }

    protected override void Created()
    {
        Events.Start += OnStart;
        Events.Stop += OnStop;
        Events.EndDuel += OnEndDuel;
    }

    protected override void Destroyed()
    {
        Events.Start -= OnStart;
        Events.Stop -= OnStop;
        Events.EndDuel -= OnEndDuel;
    }

    protected override void Frame()
    {
        if (!_running) return;
        var game = Controller();
        if (game == null) return;
        if (game.CurrentMode != _mode)
        {
            if (game.CurrentMode == Mode.Battle) _duelsBegun++;
            _mode = game.CurrentMode;
        }
    }

    protected override void AfterFrame()
    {
        if (_cut) Finish();
    }

    private void Finish()
    {
        _cut = false;
        // A duel begun in the very frame the game ended counts as well.
        Frame();
        _running = false;
        var claim = Now(ended: true);
        _ended.Add(claim);
        if (_ended.Count > 64) _ended.RemoveAt(0);
        if (App.KeepsReplays) App.Recorder!.Cut(claim, App.KeepReplay);
    }

    private void OnStart()
    {
        if (_cut) Finish();
        // A second Start of a running game is ignored by the game, and so here.
        if (_running) return;
        _game++;
        _duelsBegun = 0;
        _duelsWon = 0;
        _mode = Mode.Normal;
        _running = true;
        Frame();
    }

    private void OnStop()
    {
        if (!_running || _cut) return;
        _cut = true;
    }

    private void OnEndDuel() => _duelsWon++;

    private ReplayClaim Now(bool ended)
    {
        var game = Controller();
        long score = game?.ScoreController?.Score ?? 0;
        int location = game != null ? (int)game.CurrentLocation : 0;
        return new ReplayClaim(_game, score, location, _duelsBegun, _duelsWon, ended);
    }

    private GameController? Controller()
    {
        if (_controller == null || _controller.IsDestroyed) _controller = App.Scenes.FindActive<GameController>();
        return _controller;
    }
}
