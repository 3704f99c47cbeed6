/*
 * Plays one autopilot game for each seed from 1 to 10 and prints how long it lasted, the road
 * covered, the speed and the circumstances of its end. Its result is the printed report, not an
 * assertion.
 */
namespace Karsk.Game.Tests.Tanks;

/// <summary>
/// Events and GroundController.I are static, and xUnit does not run tests of one collection in
/// parallel.
/// </summary>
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
            // Shifts count too: the road raises spawns at 10 and 20 and a shift at 30, so 30 units
            // make 3 blocks.
            Events.ShiftGround += () => blocks++;
            string death = "";
            var log = new List<string>();
            Events.OnSwipe += d => log.Add($"{d}@{game.Tank.Position.Z:F2}/{game.Tank.Position.X:F2}");
            Events.OnTap += () => log.Add($"tap@{game.Tank.Position.Z:F2}");
            Events.Stop += () =>
            {
                var p = game.Tank.Position;
                var blocksNow = GroundController.I.SpawnedBlocks;
                string names = string.Join(",", blocksNow.Select(b => $"{b.Name}@{b.Transform.Position.Z}"));
                death = $"at {p} euler {game.Tank.EulerAngles} moving {game.Movement.IsMoving} jump {game.Movement.IsJump} blocks {names} last {string.Join(" ", log.TakeLast(4))}";
            };
            game.NewGame();
            double t = 0;
            // A game that reaches 240 s is cut off without a Stop, leaving death empty.
            while (game.Game.IsGameRunning && t < 240) { game.Tick(); t += TankGame.Frame; }
            Console.WriteLine($"seed {seed}: {t:F1}s blocks {blocks} speed {game.Game.CurrentSpeed:F2} {death}");
        }
    }
}
