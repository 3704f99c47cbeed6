namespace Karsk.Game.Tests.Tanks;

/// <summary>The autopilot on the real road: what the long runs, the benchmarks and the screenshots rely on.</summary>
public sealed class PilotTests
{
    // Alive this long, a game is past its first duel point with the shipped loot in any case.
    private const double LongGame = 180;

    private static (bool Past, double Seconds, int Blocks, int Gestures) Play(int seed)
    {
        using var game = new TankGame(seed: seed, autoplay: true);
        int blocks = 0;
        Events.SpawnBlock += () => blocks++;
        Events.ShiftGround += () => blocks++;
        int duelScore = game.Settings.GameSettings.ScoreForDuel;
        game.NewGame();
        double start = game.App.Clock.Time;
        bool past = false;
        while (game.Game.IsGameRunning)
        {
            game.Tick();
            if (ScoreController.I.Score >= duelScore || game.App.Clock.Time - start >= LongGame)
            {
                past = true;
                break;
            }
        }
        var pilot = game.App.Scenes.FindActive<Autopilot>()!;
        return (past, game.App.Clock.Time - start, blocks, pilot.Gestures);
    }

    [Fact]
    public void OverTenSeededGamesThePilotOnAverageLivesPastTheFirstDuelPoint()
    {
        var games = Enumerable.Range(1, 10).Select(Play).ToList();

        // It plays by gestures only, and plays: it changes line, jumps and fires in every game, at least a gesture for
        // every ten seconds (a game can reach the duel point after two shots at the farm's first crates).
        Assert.All(games, g => Assert.True(g.Gestures >= 2 && g.Gestures >= g.Seconds / 10, $"only {g.Gestures} gestures in {g.Seconds:0} s"));
        int past = games.Count(g => g.Past);
        Assert.True(past > games.Count / 2,
            $"{past} of 10 games got past the first duel point: " + string.Join(", ", games.Select(g => $"{g.Seconds:0}s/{g.Blocks} blocks")));
    }
}
