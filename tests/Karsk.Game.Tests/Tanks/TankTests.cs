/*
 * Drives the player's tank through the real game scene on flat ground and checks firing, level
 * changes, rockets and the ways it is destroyed. A TankGame is built first, then two counters are
 * hooked to the stop event and the device's vibration, so that a test can tell one death from
 * several. Most tests start with NewGame, let frames run until the gun has loaded or a cooldown is
 * over, act through Events or the player, and then read the scene. A rocket is picked from the
 * scenes while it flies, and the same reference is watched until it is back in the pool.
 */
using System.Numerics;
using Karsk.Content;
using Karsk.Content.Tanks;
using Karsk.Platform;
using Karsk.Pool;

namespace Karsk.Game.Tests.Tanks;

/// <summary>The player's tank: firing, its levels, rockets and how it dies.</summary>
public sealed class TankTests : IDisposable
{
    /// <summary>
    /// Flat ground keeps random blocks out of the way of the tank and its rockets, so what they hit
    /// is what the test puts there.
    /// </summary>
    private readonly TankGame _game = new(flatRoad: true);
    private int _stops;
    private int _vibrations;

    public TankTests()
    {
        // The game is built by the field initialiser, before this body runs, so the Events.Clear
        // in its constructor is already past when this handler is added.
        Events.Stop += () => _stops++;
        _game.App.Device.Vibrated += () => _vibrations++;
    }

    public void Dispose() => _game.Dispose();

    private PlayerController Player => _game.Player;

    /// <summary>
    /// Looked up at each use: after an upgrade or a downgrade it gives the model of the new level,
    /// not the one the test began with.
    /// </summary>
    private TankModelController Model => Player.CurrentTank!;

    /// <summary>
    /// Walks down from the roots of both the active and the persistent scene, so a rocket is found
    /// whichever of the two holds it.
    /// </summary>
    private List<Bullet> RocketsInFlight()
    {
        var list = new List<Bullet>();
        foreach (var scene in new[] { _game.App.Scenes.Active, _game.App.Scenes.Persistent })
        {
            for (int i = 0; i < scene.RootCount; i++) list.AddRange(scene.GetRoot(i).GetComponentsInChildren<Bullet>());
        }
        return list;
    }

    /// <summary>
    /// One frame is run after the tap, so the checks that follow see its result.
    /// </summary>
    private void Tap()
    {
        Events.RaiseOnTap();
        _game.Tick();
    }

    [Fact]
    public void TheGunFiresAtItsRateAndNotDuringTheReloadAfterASetUp()
    {
        _game.NewGame();
        // Set up a moment ago: still reloading.
        Tap();
        Assert.Empty(RocketsInFlight());

        // One over the rate is the length of a reload in seconds, so the gun has loaded by the
        // next tap.
        _game.RunFor(1.0 / Model.FireRate);
        Tap();
        // This tap falls in the reload that the one before it began, so a single rocket must be in
        // flight.
        Tap();
        var rockets = RocketsInFlight();
        var rocket = Assert.Single(rockets);
        Assert.Equal(RocketTemplates.Rocket1, rocket.Name);
        Assert.True(Model.FireEffect!.ActiveSelf);
        // Launched along the road from the gun point, by one push that grows with the game speed.
        Assert.Equal(0f, rocket.Transform.Forward.X, 4);
        Assert.InRange(rocket.GetComponent<PhysicsBody>()!.Velocity.Z, 39f, 41f);

        // After one more reload the first rocket is still flying, which makes two.
        _game.RunFor(1.0 / Model.FireRate);
        Tap();
        Assert.Equal(2, RocketsInFlight().Count);
    }

    [Fact]
    public void ARestoreWhileAReloadIsPendingBringsTwoReloadsAndTheFirstLoadsTheGunEarly()
    {
        _game.NewGame();
        // Longer than the reload that NewGame begins, so the tap below does fire.
        _game.RunFor(1.1);
        Tap();
        Assert.False(Model.CanFire);
        // Half of the shot's reload is now over, and the other half is left to run when the
        // restore comes.
        _game.RunFor(0.5);

        Events.RaiseStop();
        Events.RaiseRestore();
        Assert.False(Model.CanFire);
        // CanFire alone would not show that a reload is on its way; a gun without one would stay
        // empty.
        Assert.True(Model.IsCallPending(nameof(TankModelController.Reload)));
        // The shot's reload comes first, half a second after the restore.
        _game.RunFor(0.55);
        Assert.True(Model.CanFire);
    }

    [Fact]
    public void LevelChangesHaveACooldownButLevelZeroIsNotGuarded()
    {
        _game.NewGame();
        _game.Tick();
        float cooldown = _game.Settings.GameSettings.UpgradeTime;

        Player.Upgrade();
        // The first call started the cooldown, so this one is ignored and the level is 1, not 2.
        Player.Upgrade();
        Assert.Equal(1, Player.CurrentTankLevel);
        Assert.Same(Player.m_Tanks[1], Model);
        Assert.True(Model.SceneObject.ActiveSelf);
        Assert.False(Player.m_Tanks[0].SceneObject.ActiveSelf);

        // The extra 0.05 s is three frames, enough to be past the end of the cooldown and not on
        // its edge.
        _game.RunFor(cooldown + 0.05);
        Player.Upgrade();
        Assert.Equal(2, Player.CurrentTankLevel);
        _game.RunFor(cooldown + 0.05);
        // The cooldown is over here, so it is the top level that stops this call.
        Player.Upgrade();
        Assert.Equal(2, Player.CurrentTankLevel);
        Assert.True(Player.IsMaxLevel);

        // A hit goes down a level; a second one in the cooldown changes nothing but the damage effect.
        Player.SetDamage(1);
        Assert.Equal(1, Player.CurrentTankLevel);
        Player.SetDamage(1);
        Assert.Equal(1, Player.CurrentTankLevel);
        Assert.True(Player.m_DowngradeEffect!.ActiveSelf);
        _game.RunFor(cooldown + 0.05);

        // From level 1 to 0, and at once destroyed by the next hit: the cooldown does not guard level 0.
        Player.SetDamage(1);
        Assert.Equal(0, Player.CurrentTankLevel);
        // Still in the cooldown of the drop to level 0, so the next hit shows that it gives no
        // protection there.
        Assert.True(Player.IsGrading);
        Player.SetDamage(1);
        Assert.True(Player.IsTankDestroyed);
        Assert.Equal(1, _stops);
    }

    [Fact]
    public void TheNewTurretKeepsTheWorldRotationOfTheOldOne()
    {
        _game.NewGame();
        _game.Tick();
        // About 120 degrees round the vertical, far from a turret that looks straight ahead.
        var aim = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.1f);
        Model.Tower.Rotation = aim;

        Player.Upgrade();

        Assert.Equal(1, Player.CurrentTankLevel);
        var rotation = Model.Tower.Rotation;
        // A quaternion and its negative are the same turn, hence the absolute value. A dot product
        // above 0.99999 means the two differ by about half a degree at most.
        Assert.True(MathF.Abs(Quaternion.Dot(aim, rotation)) > 0.99999f, $"turret at {Model.Tower.EulerAngles}");
        // The movement handles like the new model at once.
        Assert.Same(Model, _game.Movement.TankSettings);
    }

    [Fact]
    public void ARocketThatHitsSomethingDamageableHurtsItOnceAndIsBackInThePoolInTheSameStep()
    {
        _game.NewGame();
        _game.RunFor(1.1);
        var target = new SceneObject("Target");
        target.Transform.Position = _game.Tank.Position + new Vector3(0f, 0.5f, 6f);
        // The plate is 0.3 deep, while a rocket at about 40 a second covers 0.67 in a frame, so
        // the hit must not be lost between two frames.
        target.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.3f);
        var probe = target.AddComponent<DamageProbe>();
        Tap();
        var rocket = Assert.Single(RocketsInFlight());
        // Counted while the rocket is out, so its return adds exactly one.
        int stored = PoolManager.CountStored(RocketTemplates.Rocket1);
        int soundsAfterShot = _game.PlayedIds.Count;

        // RunUntil stops after the frame in which the probe was hit, so the checks below see the
        // state of that same frame.
        _game.RunUntil(() => probe.Hits.Count > 0, seconds: 1);

        Assert.Equal([1], probe.Hits);
        // In the very frame of the hit it is back, inactive: nothing more reaches it.
        Assert.False(rocket.SceneObject.ActiveSelf);
        Assert.Equal(stored + 1, PoolManager.CountStored(RocketTemplates.Rocket1));
        Assert.Equal(soundsAfterShot + 1, _game.PlayedIds.Count);
        var effect = _game.App.Scenes.Active.FindRoot("FlatGround")!.Find(Karsk.Content.Templates.EffectTemplates.RocketExplosion);
        Assert.NotNull(effect);
        Assert.True(effect!.ActiveSelf);
        // Another half second gives a second hit the time to show, if there were one.
        _game.RunFor(0.5);
        Assert.Equal([1], probe.Hits);
    }

    [Fact]
    public void ARocketOutOfRangeGoesBackSilentlyWithinHalfASecondOfPassingForty()
    {
        _game.NewGame();
        _game.RunFor(1.1);
        Tap();
        var rocket = Assert.Single(RocketsInFlight());
        var start = rocket.SpawnPosition;
        int sounds = _game.PlayedIds.Count;
        // Negative means that the rocket has not yet been seen beyond its range.
        double passed = -1;
        float furthest = 0f;

        _game.RunUntil(() =>
        {
            // Tested first, so that the position of a stored rocket does not count as distance
            // flown.
            if (!rocket.SceneObject.ActiveSelf) return true;
            furthest = Vector3.Distance(rocket.Transform.Position, start);
            if (passed < 0 && furthest > Bullet.FLY_LENGTH) passed = _game.App.Clock.Time;
            return false;
        }, seconds: 3);

        Assert.True(passed > 0);
        // The condition runs between frames, so the measured time can be off by one frame; hence
        // the added frame.
        Assert.InRange(_game.App.Clock.Time - passed, 0, 0.5 + TankGame.Frame);
        Assert.True(furthest > Bullet.FLY_LENGTH);
        Assert.Equal(sounds, _game.PlayedIds.Count);
        Assert.Null(_game.App.Scenes.Active.FindRoot("FlatGround")!.Find(Karsk.Content.Templates.EffectTemplates.RocketExplosion));
    }

    [Fact]
    public void ARocketInFlightMovesBackWithTheWorldAndKeepsItsSpeedAndItsStart()
    {
        _game.NewGame();
        _game.RunFor(1.1);
        Tap();
        var rocket = Assert.Single(RocketsInFlight());
        var body = rocket.GetComponent<PhysicsBody>()!;
        _game.Tick(2);
        var before = rocket.Transform.Position;
        var velocity = body.Velocity;
        var start = rocket.SpawnPosition;

        Events.RaiseShiftGround();

        Assert.Equal(before - new Vector3(0f, 0f, 30f), rocket.Transform.Position);
        Assert.Equal(velocity, body.Velocity);
        Assert.Equal(start, rocket.SpawnPosition);

        // Once back in the pool it no longer follows the world.
        _game.RunUntil(() => !rocket.SceneObject.ActiveSelf, seconds: 3);
        var stored = rocket.Transform.Position;
        Events.RaiseShiftGround();
        Assert.Equal(stored, rocket.Transform.Position);
    }

    [Fact]
    public void FallingOffTheRoadDestroysTheTankOnce()
    {
        // The road ends a little ahead.
        _game.App.Scenes.Active.FindRoot("FlatGround")!.Destroy();
        // Two strips with a gap from 5 to 6 take the place of the long one, and the tank drops
        // into it.
        _game.FlatGround(-20f, 5f);
        _game.FlatGround(6f, 200f);
        _game.NewGame();
        int sounds = _game.PlayedIds.Count;

        _game.RunUntil(() => Player.IsTankDestroyed, seconds: 5);
        // Runs on after the death, so that a second stop or vibration would be counted.
        _game.RunFor(1);

        Assert.True(_game.Tank.Position.Y <= -0.5f);
        Assert.Equal(1, _stops);
        Assert.Equal(1, _vibrations);
        Assert.False(_game.Game.IsGameRunning);
        // The explosion, and nothing else, since the engine's start.
        Assert.Equal(sounds + 1, _game.PlayedIds.Count);
    }

    [Fact]
    public void DrivingIntoAnObstacleDestroysTheTankOnceWhateverItsLevel()
    {
        _game.NewGame();
        _game.Tick();
        Player.Upgrade();
        _game.RunFor(0.5);
        Player.Upgrade();
        _game.Obstacle(_game.Tank.Position + new Vector3(0f, 0.5f, 3f), new Vector3(0.9f, 1f, 0.9f));

        // The second upgrade came half a second after the first, so the tank meets the box at
        // level 2.
        _game.RunUntil(() => Player.IsTankDestroyed, seconds: 3);
        _game.RunFor(1);

        // The crash leaves the level alone: it destroys the tank outright and does not take levels
        // off one by one as hits do.
        Assert.Equal(2, Player.CurrentTankLevel);
        Assert.Equal(1, _stops);
        Assert.Equal(1, _vibrations);
        Assert.True(Player.m_ExplosionEffect!.ActiveSelf);
        // The turret is blown off and flies on its own.
        Assert.False(Model.TowerBody!.IsKinematic);
        Assert.True(Model.TowerCollider!.Enabled);

        // Orders do nothing now; a restore makes it whole at level 0, not yet moving.
        _game.Swipe(SwipeDir.Right);
        Assert.False(_game.Movement.IsMoving);
        Events.RaiseRestore();
        // Half a second without a start: the tank must still stand at its start position.
        _game.Tick(30);
        Assert.Equal(0, Player.CurrentTankLevel);
        Assert.False(Player.IsTankDestroyed);
        Assert.False(Player.IsTankActive);
        Assert.True(Model.TowerBody!.IsKinematic);
        Assert.False(Player.m_ExplosionEffect.ActiveSelf);
        Assert.Equal(_game.Settings.GameSettings.StartPosition.Z, _game.Tank.Position.Z, 2);
        Assert.Equal(1, _stops);
    }

    /// <summary>
    /// 79 and 81 lie on either side of the limit. The limit counts for a raised nose: -85 is a nose
    /// pointing down, and the tank survives it.
    /// </summary>
    [Theory]
    [InlineData(79f, false)]
    [InlineData(81f, true)]
    [InlineData(-85f, false)]
    public void ANoseRaisedPastEightyDegreesDestroysTheTank(float noseUp, bool destroyed)
    {
        _game.NewGame();
        _game.Tick();
        var body = _game.Body;
        // Without gravity or spin the pitch set here is still the pitch when the frame is judged.
        body.AffectedByGravity = false;
        // Up in the air, clear of the road, with the nose lifted (a negative pitch lifts it).
        body.Position += new Vector3(0f, 3f, 0f);
        body.Rotation = EulerMath.FromEuler(-noseUp, 0f, 0f);
        body.AngularVelocity = Vector3.Zero;
        _game.Tick();

        Assert.Equal(destroyed, Player.IsTankDestroyed);
    }
}
