namespace Karsk.Game.Tests.Tanks;

[Collection(GameStaticsCollection.Name)]
public sealed class PilotProbe
{
    [Fact]
    public void Probe()
    {
        for (int seed = 1; seed <= 10; seed++)
        {
            using var game = new TankGame(seed: seed, autoplay: true);
            int blocks = 0;
            Events.SpawnBlock += () => blocks++;
            Events.ShiftGround += () => blocks++;
            game.NewGame();
            double t = 0;
            while (game.Game.IsGameRunning && t < 240) { game.Tick(); t += TankGame.Frame; }
            var p = game.Tank.Position;
            Console.WriteLine($"seed {seed}: {t:F1}s blocks {blocks} speed {game.Game.CurrentSpeed:F2} at {p} line {game.Player.CurrentLine} gestures {game.App.Scenes.FindActive<Autopilot>()!.Gestures}");
        }
    }
}
