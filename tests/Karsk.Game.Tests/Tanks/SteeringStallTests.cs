using System.Numerics;
using Karsk.Content;
using Karsk.Content.Scenes;
using Karsk.Platform;

namespace Karsk.Game.Tests.Tanks;

/// <summary>
/// Steering that never freezes: a line change ends in its normal time whatever knocks the hull, an order given in
/// the air runs at the landing, and a landing with the rear over a gap drives on.
/// </summary>
public sealed class SteeringStallTests
{
    // A change takes 0.72–0.77 s at the start speed (slide, then straighten); a frame and a physics step more at most.
    private const double NORMAL_CHANGE = 0.85;

    private static TankGame StartedOnFlatRoad(double fps, float speed = 2f)
    {
        var game = new TankGame(flatRoad: true, frameTime: 1.0 / fps);
        game.Settings.GameSettings.m_StartSpeed = speed;
        game.Settings.GameSettings.m_SpeedMultiplier = 0f;
        game.NewGame();
        game.Tick(5);
        return game;
    }

    /// <summary>
    /// A spin of the hull's own about the vertical (a knock at a seam or from a hit) while it straightens: the body is
    /// carried onto the hull's heading on top of that spin, and the change used to wait for a heading the body never
    /// reached (it stayed at 359.8° for tens of seconds, every swipe dropped meanwhile).
    /// </summary>
    [Theory]
    [InlineData(30.0, SwipeDir.Left, -0.15f)]
    [InlineData(60.0, SwipeDir.Left, -0.15f)]
    [InlineData(144.0, SwipeDir.Left, -0.15f)]
    [InlineData(60.0, SwipeDir.Left, -0.6f)]
    [InlineData(60.0, SwipeDir.Left, 0.3f)]
    [InlineData(60.0, SwipeDir.Right, 0.3f)]
    [InlineData(60.0, SwipeDir.Right, -0.3f)]
    public void AKnockWhileTheHullStraightensDoesNotHoldTheChangeUp(double fps, SwipeDir direction, float spin)
    {
        using var game = StartedOnFlatRoad(fps);
        double start = game.App.Clock.Time;
        game.Swipe(direction);
        // Into the straighten phase: the slide of one line takes half a second at speed 2.
        game.RunFor(0.6);
        Assert.True(game.Movement.IsMoving);
        game.Body.AngularVelocity = new Vector3(0f, spin, 0f);

        game.RunUntil(() => !game.Movement.IsMoving, seconds: 3);

        Assert.InRange(game.App.Clock.Time - start, 0.5, NORMAL_CHANGE);
        Assert.Equal(Quaternion.Identity, game.Tank.Rotation);
        Assert.Equal(direction == SwipeDir.Left ? Line.Line2 : Line.Line4, game.Player.CurrentLine);
    }

    /// <summary>
    /// The case as it was met: the game's own autopilot with seed 4 at 60 fps hung a change from 28 s on. Played on
    /// the canyon road, whose hazards keep the pilot changing lines (the farm road starts gently and asks for few).
    /// </summary>
    [Fact]
    public void TheAutopilotsLineChangesTakeTheirNormalTimeThroughAGameOfPlay()
    {
        using var directory = new TempDirectory();
        Events.Clear();
        using var app = new App(new AppOptions { DataDirectory = directory.Path, Seed = 4 });
        var run = new AutoplayRun(app, GameContent.LoadSettings(GameContent.DataDirectory, TestClips.Create()), Location.Canyon);
        double longest = 0, since = -1;
        int changes = 0;
        for (int frame = 0; frame < 90 * 60; frame++)
        {
            run.Run(1.0 / 60.0, 1.0 / 60.0);
            // The scene loads in the first frames.
            var player = app.Scenes.FindActive<GameController>()?.PlayerController;
            if (player == null) continue;
            bool moving = player.MovementController!.IsMoving && !player.IsTankDestroyed;
            if (moving && since < 0)
            {
                since = app.Clock.Time;
                changes++;
            }
            if (since >= 0) longest = Math.Max(longest, app.Clock.Time - since);
            if (!moving) since = -1;
        }
        Assert.True(changes >= 10, $"only {changes} line changes");
        Assert.InRange(longest, 0.5, NORMAL_CHANGE);
    }

    /// <summary>
    /// The jump's curve was read one step short of its end, so at the landing the hull hung up to a tenth above the
    /// road, the ground probe missed, and the order kept in the air went back to wait for some later move to end.
    /// </summary>
    [Theory]
    [InlineData(30.0)]
    [InlineData(60.0)]
    [InlineData(144.0)]
    public void ALineOrderGivenInTheAirRunsAtTheLandingAtEverySpeed(double fps)
    {
        var lost = new List<float>();
        for (int i = 0; i <= 20; i++)
        {
            float speed = 2f + i * 0.1f;
            using var game = StartedOnFlatRoad(fps, speed);
            game.Swipe(SwipeDir.Up);
            game.RunUntil(() => game.Tank.Position.Y > 0.3f, seconds: 2);
            game.Swipe(SwipeDir.Left);
            Assert.Equal(1, game.Movement.QueuedCount);

            game.RunUntil(() => !game.Movement.IsJump, seconds: 3);
            if (!game.Movement.IsMoving || game.Movement.QueuedCount != 0) lost.Add(speed);
        }
        Assert.Empty(lost);
    }

    [Theory]
    [InlineData(30.0)]
    [InlineData(60.0)]
    public void ASwipeInTheFirstFrameAfterALandingRunsAtOnce(double fps)
    {
        using var game = StartedOnFlatRoad(fps);
        game.Swipe(SwipeDir.Up);
        game.RunUntil(() => !game.Movement.IsJump, seconds: 3);
        game.Tick();

        game.Swipe(SwipeDir.Right);

        Assert.True(game.Movement.IsMoving);
        Assert.Equal(0, game.Movement.QueuedCount);
    }

    /// <summary>
    /// A jump taken early over a gap lands with the rear still over it. Free to turn, the hull tipped back on its
    /// front feet, the rear feet wedged under the far lip and the drive pushed them into its face: the tank sat
    /// there for good, neither fallen nor reared up (it was met while pausing and resuming around a jump; the pause
    /// plays no part).
    /// </summary>
    [Theory]
    [InlineData(30.0, 2f, 0.6f, false)]
    [InlineData(60.0, 2f, 0.6f, false)]
    [InlineData(60.0, 2f, 0.8f, false)]
    [InlineData(60.0, 1.5f, 1.0f, false)]
    [InlineData(144.0, 2f, 0.8f, false)]
    [InlineData(60.0, 2f, 0.8f, true)]
    public void ALandingWithTheRearOverAGapDrivesOnOverTheFarLip(double fps, float gap, float early, bool pause)
    {
        using var game = new TankGame(flatRoad: true, frameTime: 1.0 / fps);
        game.App.Scenes.Active.FindRoot("FlatGround")!.Destroy();
        game.Tick();
        const float gapStart = 12f;
        game.FlatGround(-20f, gapStart);
        game.FlatGround(gapStart + gap, 2000f);
        game.Settings.GameSettings.m_SpeedMultiplier = 0f;
        game.NewGame();
        game.RunUntil(() => game.Tank.Position.Z >= gapStart - early - 0.5f, seconds: 10);
        game.Swipe(SwipeDir.Up);
        if (pause)
        {
            game.RunFor(0.5);
            game.Game.Pause();
            game.Tick((int)fps);
            game.Game.Pause();
        }
        game.RunUntil(() => !game.Movement.IsJump, seconds: 3);
        game.RunFor(1);
        float z = game.Tank.Position.Z;

        game.RunFor(2);

        Assert.False(game.Player.IsTankDestroyed);
        Assert.InRange(game.Tank.Position.Z - z, 3.8f, 4.2f);
        Assert.InRange(game.Tank.Position.Y, -0.02f, 0.02f);

        // Held level only while the rear was over the gap: on the road again, the hull turns in a line change.
        float maxYaw = 0f;
        game.Swipe(SwipeDir.Right);
        game.RunUntil(() =>
        {
            float yaw = game.Tank.EulerAngles.Y;
            maxYaw = MathF.Max(maxYaw, yaw > 180f ? yaw - 360f : yaw);
            return !game.Movement.IsMoving;
        }, seconds: 3);
        Assert.InRange(maxYaw, 20f, 30.01f);
    }

    /// <summary>The jump rises as high as the model's jump height over the curve's peak, and covers its length.</summary>
    [Theory]
    [InlineData(30.0)]
    [InlineData(60.0)]
    [InlineData(144.0)]
    public void AJumpRisesToTheModelsHeightAndLandsOnTheRoad(double fps)
    {
        using var game = StartedOnFlatRoad(fps);
        var model = game.Player.CurrentTank!;
        float peak = 0f;
        for (int i = 0; i <= 100; i++) peak = MathF.Max(peak, model.JumpTrajectory.Evaluate(i / 100f));
        float startZ = game.Tank.Position.Z;
        game.Swipe(SwipeDir.Up);
        float top = 0f;
        game.RunUntil(() =>
        {
            top = MathF.Max(top, game.Tank.Position.Y);
            return !game.Movement.IsJump;
        }, seconds: 3);

        Assert.Equal(peak * model.JumpHeight, top, 0.05f);
        Assert.InRange(game.Tank.Position.Z - startZ, model.JumpLength - 0.1f, model.JumpLength + 0.15f);
        Assert.InRange(game.Tank.Position.Y, -0.01f, 0.01f);
    }
}
