using Karsk.Content.Scenes;
using Karsk.Platform;
using Karsk.Pool;

namespace Karsk.Game.Tests.Screens;

/// <summary>
/// Everything that comes and goes in play (road blocks, loot, rockets, effects, the enemy's mines) is taken from the
/// pool and given back: minutes of play through the real menu and game, with the autopilot and the screen pilot,
/// over game overs, restarts and an advert, make no scene object besides the few kinds allowed below.
/// </summary>
public sealed class PooledPlayTests
{
    // Made and given up outside the pool, by design: the sound manager's sources (it keeps its own idle ones as
    // sounds overlap) and the local advert network's card, built for each advert and destroyed when it closes.
    private static readonly string[] Allowed = { "SoundSource", "MusicSource", AdvertScreen.ObjectName };

    [Fact]
    public void PlayOverGameOversAndRestartsMakesNoObjectOutsideThePool()
    {
        using var host = new ScreensHost();
        GameScene.Register(host.App.Scenes, autoplay: true);
        var pilot = new SceneObject("ScreenPilot").AddComponent<ScreenPilot>();
        host.App.Scenes.KeepAcrossLoads(pilot.SceneObject);
        // The first game goes on in the Canyon (the next blocks are laid there) and in a duel at once (as --duel), so
        // that rockets, hits, the enemy's wreck and its mines (laid only in the Canyon) come into play.
        host.RunUntil(() => host.StartTimes.Count == 1);
        while (host.Game.CurrentLocation != Location.Canyon) host.Game.ChangeLocation();
        host.Game.ChangeGameMode(Mode.Battle);

        // From the first game on: the pool was filled at start-up, so even the first shots and drops find copies.
        var made = new Dictionary<string, int>(StringComparer.Ordinal);
        host.App.ObjectCreated += obj =>
        {
            // A child is counted with its root's name: the whole advert card is one allowed kind.
            string name = obj.Transform.Root.SceneObject.Name;
            if (Array.IndexOf(Allowed, name) < 0) made[obj.Name] = made.GetValueOrDefault(obj.Name) + 1;
        };
        int blocks = 0, duelsWon = 0, adverts = 0;
        Events.SpawnBlock += () => blocks++;
        Events.EndDuel += () => duelsWon++;
        host.App.Services.Adverts.InterstitialCompleted += (_, _) => adverts++;
        // The most copies of each kind out in play at once: what the run put the pool to.
        var stored = PoolManager.AllPools.Select(p => p.Template!.Name).ToDictionary(n => n, PoolManager.CountStored);
        var mostOut = stored.Keys.ToDictionary(n => n, _ => 0);
        void Run(double seconds)
        {
            for (int frame = 0; frame < (int)Math.Round(seconds / ScreensHost.Frame); frame++)
            {
                host.Tick();
                foreach (var (name, start) in stored) mostOut[name] = Math.Max(mostOut[name], start - PoolManager.CountStored(name));
            }
        }

        // Three games, each ended by hits if the pilot has not lost it first; an advert follows the 2nd.
        foreach (double seconds in new[] { 120.0, 40.0, 20.0 })
        {
            int starts = host.StartTimes.Count;
            Run(seconds);
            if (host.StartTimes.Count == starts) EndGame(host);
            host.RunUntil(() => host.StartTimes.Count > starts);
        }

        string report = $"{blocks} blocks, {duelsWon} duels won, {adverts} adverts; most out at once: "
            + string.Join(", ", mostOut.Select(p => $"{p.Key} {p.Value}/{stored[p.Key]}"))
            + "; made: " + string.Join(", ", made.Select(p => $"{p.Key} x{p.Value}"));
        Assert.True(blocks > 20 && adverts > 0 && mostOut["Rocket1"] > 0 && mostOut["RocketExplosion"] > 0
            && mostOut["EnemyMine"] > 0, report);
        Assert.True(made.Count == 0, report);
    }

    // Hit after hit, each taking a level, until the tank is destroyed.
    private static void EndGame(ScreensHost host)
    {
        var game = host.Game;
        host.RunUntil(() =>
        {
            if (game.IsGameRunning) game.PlayerController!.SetDamage(1);
            return !game.IsGameRunning;
        });
    }
}
