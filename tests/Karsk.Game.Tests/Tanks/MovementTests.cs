using System.Numerics;
using Karsk.Platform;

namespace Karsk.Game.Tests.Tanks;

[Collection(GameStaticsCollection.Name)]
public sealed class MovementTests : IDisposable
{
    private readonly TankGame _game = new(flatRoad: true);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Probe()
    {
        _game.NewGame();
        _game.RunFor(1);
        var p = _game.Tank.Position;
        Console.WriteLine($"after 1s: {p} speed {_game.Game.CurrentSpeed} running {_game.Game.IsGameRunning}");
        _game.Swipe(SwipeDir.Right);
        int frames = _game.RunUntil(() => !_game.Movement.IsMoving);
        Console.WriteLine($"right change frames {frames} x {_game.Tank.Position.X:R} line {_game.Player.CurrentLine} rot {_game.Tank.Rotation}");
        _game.Swipe(SwipeDir.Up);
        frames = _game.RunUntil(() => !_game.Movement.IsJump);
        Console.WriteLine($"jump frames {frames} pos {_game.Tank.Position}");
        _game.RunFor(1);
        Console.WriteLine($"after: {_game.Tank.Position} destroyed {_game.Player.IsTankDestroyed}");
    }
}
