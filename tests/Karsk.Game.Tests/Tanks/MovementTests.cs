using System.Numerics;
using Karsk.Platform;

namespace Karsk.Game.Tests.Tanks;

/// <summary>Line changes, the jump, the order queue and the road's clock, on a flat strip of ground.</summary>
public sealed class MovementTests : IDisposable
{
    private readonly TankGame _game = new(flatRoad: true);

    public MovementTests()
    {
        _game.NewGame();
        _game.Tick(5);
    }

    public void Dispose() => _game.Dispose();

    private PlayerMovementController Movement => _game.Movement;

    [Theory]
    [InlineData(SwipeDir.Right, Line.Line4)]
    [InlineData(SwipeDir.Left, Line.Line2)]
    public void ALineChangeEndsExactlyOnTheLineAndExactlyStraight(SwipeDir direction, Line line)
    {
        _game.Swipe(direction);
        Assert.True(Movement.IsMoving);
        float maxYaw = 0f;
        float firstYaw = float.NaN;
        _game.RunUntil(() =>
        {
            float yaw = _game.Tank.EulerAngles.Y;
            // Signed: positive turns the nose toward +x.
            float signed = yaw > 180f ? yaw - 360f : yaw;
            if (float.IsNaN(firstYaw) && MathF.Abs(signed) > 1f) firstYaw = signed;
            maxYaw = MathF.Max(maxYaw, MathF.Abs(signed));
            return !Movement.IsMoving;
        });
        // The nose turns toward the side the tank slides to, by at most one frame's turn at a time.
        Assert.Equal(MathF.Sign((int)line), MathF.Sign(firstYaw));
        Assert.InRange(MathF.Abs(firstYaw), 1f, 2f * _game.Player.CurrentTank!.RotateSpeed * _game.Game.CurrentSpeed * (float)TankGame.Frame + 0.1f);

        Assert.Equal(line, _game.Player.CurrentLine);
        Assert.Equal((float)(int)line, _game.Tank.Position.X);
        Assert.Equal(Quaternion.Identity, _game.Tank.Rotation);
        Assert.Equal(MoveType.None, Movement.CurrentMoving);
        // The hull turned toward the side on the way, up to the model's limit, and the turret did not.
        Assert.InRange(maxYaw, 20f, 30.01f);
        Assert.Equal(90f, _game.Player.CurrentTank!.Tower.EulerAngles.Y, 3);
    }

    [Fact]
    public void AJumpOrderedDuringALineChangeRunsInTheFrameTheHullIsStraight()
    {
        _game.Swipe(SwipeDir.Right);
        _game.Tick(3);
        _game.Swipe(SwipeDir.Up);
        // A second jump and a further right order are dropped: one order waits.
        _game.Swipe(SwipeDir.Up);
        _game.Swipe(SwipeDir.Right);
        Assert.Equal(1, Movement.QueuedCount);

        _game.RunUntil(() => !Movement.IsMoving);
        Assert.True(Movement.IsJump);
        Assert.Equal(MoveType.Jump, Movement.CurrentMoving);
        Assert.Equal(0, Movement.QueuedCount);
        Assert.Equal(Line.Line4, _game.Player.CurrentLine);

        _game.RunUntil(() => !Movement.IsJump);
        Assert.Equal(Line.Line4, _game.Player.CurrentLine);
        Assert.Equal(0, Movement.QueuedCount);
    }

    [Fact]
    public void ALineOrderDuringAJumpRunsAtTheLandingWhenTheTankStandsForOneFrame()
    {
        _game.Swipe(SwipeDir.Up);
        _game.Tick(10);
        Assert.True(_game.Tank.Position.Y > 0.1f);
        _game.Swipe(SwipeDir.Left);
        _game.Swipe(SwipeDir.Up);
        Assert.Equal(1, Movement.QueuedCount);

        _game.RunUntil(() => !Movement.IsJump);
        Assert.True(Movement.IsMoving);
        Assert.Equal(MoveType.MoveLeft, Movement.CurrentMoving);
        _game.RunUntil(() => !Movement.IsMoving);
        Assert.Equal(Line.Line2, _game.Player.CurrentLine);
    }

    [Fact]
    public void OrdersPastTheEdgeLineAreDroppedWhenTheyRunNotWhenTheyAreGiven()
    {
        for (int i = 0; i < 2; i++)
        {
            _game.Swipe(SwipeDir.Right);
            _game.RunUntil(() => !Movement.IsMoving);
        }
        Assert.Equal(Line.Line5, _game.Player.CurrentLine);

        // Idle on the edge line: nothing happens and nothing waits.
        _game.Swipe(SwipeDir.Right);
        Assert.False(Movement.IsMoving);
        Assert.Equal(0, Movement.QueuedCount);

        // In the air: the order waits, and is dropped at the landing, when it runs.
        _game.Swipe(SwipeDir.Up);
        _game.Tick(10);
        _game.Swipe(SwipeDir.Right);
        Assert.Equal(1, Movement.QueuedCount);
        _game.RunUntil(() => !Movement.IsJump);
        Assert.Equal(0, Movement.QueuedCount);
        Assert.False(Movement.IsMoving);
        Assert.Equal(Line.Line5, _game.Player.CurrentLine);
        Assert.Equal(2f, _game.Tank.Position.X);
    }

    [Fact]
    public void AHullKnockedOffItsLineSlidesBackAtItsOwnSpeedAndStaysThere()
    {
        // A knock from the side between line changes (a rocket, a corner): put 0.3 to the right at once.
        var at = _game.Tank.Position;
        _game.Body.Position = at with { X = 0.3f };
        float perFrame = _game.Player.CurrentTank!.HorizontalSpeed * _game.Game.CurrentSpeed * (float)TankGame.Frame;

        var xs = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            _game.Tick();
            xs.Add(_game.Tank.Position.X);
        }

        // No faster than a line change slides: not snapped back in one frame.
        Assert.InRange(xs[0], 0.3f - perFrame * 1.5f, 0.3f - perFrame * 0.5f);
        for (int i = 1; i < 8; i++) Assert.InRange(xs[i - 1] - xs[i], perFrame * 0.5f, perFrame * 1.5f);
        Assert.Equal(0f, xs[^1], 3);
        Assert.Equal(Line.Line3, _game.Player.CurrentLine);
    }

    [Fact]
    public void TheRoadsClockSpawnsAtTenAndTwentyAndShiftsAtThirtyWithTheCameraAlongside()
    {
        var events = new List<(string Name, float Covered)>();
        float startZ = _game.Settings.GameSettings.StartPosition.Z;
        Events.SpawnBlock += () => events.Add(("spawn", _game.Tank.Position.Z - startZ));
        float beforeShift = 0f, cameraBefore = 0f;
        Events.ShiftGround += () => events.Add(("shift", _game.Tank.Position.Z - startZ));
        var camera = _game.Camera.Transform;

        while (events.Count < 3)
        {
            beforeShift = _game.Tank.Position.Z;
            cameraBefore = camera.Position.Z;
            _game.Tick();
            Assert.True(_game.App.Clock.Time < 20);
        }
        float after = _game.Tank.Position.Z;

        Assert.Equal(["spawn", "spawn", "shift"], events.Select(e => e.Name));
        Assert.InRange(events[0].Covered, 10f, 10.1f);
        Assert.InRange(events[1].Covered, 20f, 20.1f);
        // Moved back by exactly 30 (then on by this frame's drive); the camera by the same in the same frame.
        Assert.InRange(events[2].Covered, 0f, 0.1f);
        float drive = _game.Game.CurrentSpeed * (float)TankGame.Frame;
        Assert.Equal(30f, beforeShift + drive - after, 3);
        float distanceBefore = cameraBefore - beforeShift;
        Assert.Equal(distanceBefore, camera.Position.Z - after, 0.01f);

        // And the next block comes when the tank has again covered ten.
        _game.RunUntil(() => events.Count == 4, seconds: 6);
        Assert.Equal("spawn", events[3].Name);
        Assert.InRange(events[3].Covered, 10f, 10.1f);
    }

    [Fact]
    public void TheCameraStaysBehindAndAboveAndGoesBackOnRestore()
    {
        var camera = _game.Camera.Transform;
        float height = camera.Position.Y;
        _game.RunFor(3);
        Assert.Equal(height, camera.Position.Y);
        // It trails the distance it keeps by its easing along the road: about a tenth of the speed.
        float lag = _game.Camera.HorizontalShift - (camera.Position.Z - _game.Tank.Position.Z);
        Assert.InRange(lag, 0.1f, 0.25f);

        _game.Swipe(SwipeDir.Right);
        _game.RunFor(2);
        Assert.Equal(1f, camera.Position.X, 2);

        Events.RaiseStop();
        Events.RaiseRestore();
        Assert.Equal(_game.Camera.StartPosition, camera.Position);
        // Paused, the camera stands still.
        Events.RaiseStart();
        _game.Game.Pause();
        var held = camera.Position;
        _game.Tick(10);
        Assert.Equal(held, camera.Position);
    }
}

/// <summary>The same game time gives the same road covered, the same line change and the same jump at any frame rate.</summary>
public sealed class FrameRateTests
{
    private static (float Distance, float Change, float Jump, float X) Drive(double fps)
    {
        using var game = new TankGame(flatRoad: true, frameTime: 1.0 / fps);
        game.Settings.GameSettings.m_SpeedMultiplier = 0f;
        game.NewGame();
        float startZ = game.Tank.Position.Z;
        int shifts = 0;
        Events.ShiftGround += () => shifts++;
        game.RunFor(10);
        float distance = game.Tank.Position.Z - startZ + 30f * shifts;

        double t0 = game.App.Clock.Time;
        game.Swipe(SwipeDir.Right);
        game.RunUntil(() => !game.Movement.IsMoving);
        float change = (float)(game.App.Clock.Time - t0);

        t0 = game.App.Clock.Time;
        game.Swipe(SwipeDir.Up);
        game.RunUntil(() => !game.Movement.IsJump);
        float jump = (float)(game.App.Clock.Time - t0);
        return (distance, change, jump, game.Tank.Position.X);
    }

    [Fact]
    public void ThirtySixtyAndOneHundredFortyFourFramesASecondPlayAlike()
    {
        var at60 = Drive(60);
        Assert.Equal(20f, at60.Distance, 0.2f);
        foreach (double fps in new[] { 30.0, 144.0 })
        {
            var other = Drive(fps);
            Assert.InRange(other.Distance, at60.Distance * 0.99f, at60.Distance * 1.01f);
            Assert.Equal(at60.Change, other.Change, 1f / 30f + 1e-4f);
            Assert.Equal(at60.Jump, other.Jump, 1f / 30f + 1e-4f);
            Assert.Equal(at60.X, other.X);
        }
    }
}
