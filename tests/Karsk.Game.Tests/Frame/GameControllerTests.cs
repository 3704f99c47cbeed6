/*
 * Tests the game's running state, speed, mode, pause and location by raising bus events and
 * calling GameController directly, then reading its properties. Each test gets its own PlayScene,
 * which supplies the app, the settings and the banner text and lists the sounds played and stopped
 * by handle. Rules that depend on time are reached through RunFor. A change from Battle back to
 * Normal bars Battle for ten seconds of game time, and several tests approach that bar from
 * different sides.
 */
namespace Karsk.Game.Tests.Frame;

public sealed class GameControllerTests : IDisposable
{
    private readonly PlayScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private GameController Game => _scene.Game;

    [Fact]
    public void ASecondStartCountsNoGameAndPlaysNoSound()
    {
        _scene.NewGame();
        Assert.True(Game.IsGameRunning);
        Assert.Equal(1, Game.SessionCount);
        // The one sound is the engine's, which starts with the game.
        Assert.Single(_scene.Played);

        Events.RaiseStart();

        Assert.Equal(1, Game.SessionCount);
        Assert.Single(_scene.Played);
    }

    [Fact]
    public void StopEndsTheGameAndStopsTheEngineOnceHoweverOftenItComes()
    {
        // With no game running there is no engine to stop, so this Stop must do nothing.
        Events.RaiseStop();
        Assert.Empty(_scene.Stopped);

        _scene.NewGame();
        int engine = Assert.Single(_scene.Played);
        Events.RaiseStop();
        Events.RaiseStop();

        Assert.False(Game.IsGameRunning);
        // The handle shows that it was the engine sound that stopped, and the single entry that
        // the second Stop did not stop it again.
        Assert.Equal([engine], _scene.Stopped);

        // The next game counts on and starts a new engine sound.
        _scene.NewGame();
        Assert.Equal(2, Game.SessionCount);
        Assert.Equal(2, _scene.Played.Count);
        Assert.NotEqual(engine, _scene.Played[1]);
    }

    [Fact]
    public void TheMainSoundtrackPlaysThroughAGameAndReturnsAfterADuel()
    {
        var audio = AudioManagerBase.I;
        // Puts another track on first, so that finding the main one afterwards shows that the new
        // game switched to it.
        audio.PlayMusic(SoundID.SoundtrackMenu, 0f, true);

        _scene.NewGame();
        Assert.Equal(SoundID.SoundtrackMain, audio.LastMusicId);

        // The enemy starts the duel music when it sees the player; the return to Normal brings the main one back.
        Game.ChangeGameMode(Mode.Battle);
        audio.PlayMusic(SoundID.SoundtrackBattle, 0f, true);
        Game.ChangeGameMode(Mode.Normal);
        Assert.Equal(SoundID.SoundtrackMain, audio.LastMusicId);

        Events.RaiseStop();
        // The music need not be gone at the moment of the Stop, only by the time 1.1 s have
        // passed.
        _scene.RunFor(1.1);
        Assert.Equal(SoundID.None, audio.LastMusicId);
    }

    [Fact]
    public void RestoreResetsSpeedModeAndLocationButNotTheRunningPauseOrGameCount()
    {
        _scene.NewGame();
        // Speed, mode and location are first moved off their starting values; otherwise the checks
        // below would pass without any reset.
        Events.RaiseSpawnBlock();
        Game.ChangeGameMode(Mode.Battle);
        Game.ChangeLocation();
        Game.Pause();

        Events.RaiseRestore();

        Assert.Equal(_scene.GameSettings.StartSpeed, Game.CurrentSpeed);
        Assert.Equal(Mode.Normal, Game.CurrentMode);
        Assert.Equal(Location.Farm, Game.CurrentLocation);
        Assert.True(Game.IsGameRunning);
        Assert.True(Game.IsPause);
        Assert.Equal(1, Game.SessionCount);
    }

    [Fact]
    public void TheSpeedRisesOneStepPerBlockUntilItReachesTheMaximumAndNeverAfter()
    {
        var settings = _scene.GameSettings;
        Events.RaiseRestore();
        float previous = Game.CurrentSpeed;
        int rises = 0;
        // Also while no game runs.
        for (int block = 0; block < 400; block++)
        {
            // 400 blocks against about 200 rises leave as many again to show that the speed then
            // stays put.
            Events.RaiseSpawnBlock();
            float now = Game.CurrentSpeed;
            if (now != previous)
            {
                Assert.True(previous < settings.MaxSpeed);
                // Exact equality holds because the expected value is the same single float
                // addition.
                Assert.Equal(previous + settings.SpeedMultiplier, now);
                rises++;
            }
            else
            {
                Assert.True(previous >= settings.MaxSpeed);
            }
            previous = now;
        }

        // Each addition of the step rounds, so the sum may still be a hair under the maximum after
        // 200 rises and take one more.
        Assert.InRange(rises, 200, 201);
        Assert.InRange(Game.CurrentSpeed, settings.MaxSpeed, settings.MaxSpeed + settings.SpeedMultiplier);
    }

    /// <summary>
    /// First row: 1 is below 1.05, so one step gives 1.1, which is past the maximum and ends the
    /// rise. Second row: 1, 1.1, 1.2, and 1.2 is no longer below the maximum. Third row: a start of
    /// 3 is already above 2, so it neither rises nor is pulled down.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.05f, 0.1f, 1, 1.1f)]
    [InlineData(1f, 1.2f, 0.1f, 2, 1.2f)]
    [InlineData(3f, 2f, 0.5f, 0, 3f)]
    public void TheSpeedIsComparedBeforeTheStepSoItMayEndOneStepAboveTheMaximum(float start, float max, float step, int rises, float final)
    {
        var settings = _scene.GameSettings;
        settings.m_StartSpeed = start;
        settings.m_MaxSpeed = max;
        settings.m_SpeedMultiplier = step;
        // Restore sets the speed to StartSpeed, so the settings must be changed before it.
        Events.RaiseRestore();

        for (int i = 0; i < 10; i++) Events.RaiseSpawnBlock();

        Assert.Equal(final, Game.CurrentSpeed, 5);
        // Built by repeated addition, since start + rises * step may round differently in the last
        // bit and this comparison is exact.
        float expected = start;
        for (int i = 0; i < rises; i++) expected += step;
        Assert.Equal(expected, Game.CurrentSpeed);
    }

    [Fact]
    public void AfterADuelBattleIsBarredForTenGameSecondsAndARequestMeanwhileIsLost()
    {
        _scene.NewGame();
        Game.ChangeGameMode(Mode.Battle);
        Assert.Equal(Mode.Battle, Game.CurrentMode);
        Game.ChangeGameMode(Mode.Normal);
        Assert.Equal(Mode.Normal, Game.CurrentMode);

        // 9.5 s is still inside the bar; the further second below makes 10.5, just past it.
        _scene.RunFor(9.5);
        Game.ChangeGameMode(Mode.Battle);
        Assert.Equal(Mode.Normal, Game.CurrentMode);

        _scene.RunFor(1.0);
        // The request made while barred was dropped, not kept for later.
        Assert.Equal(Mode.Normal, Game.CurrentMode);
        Game.ChangeGameMode(Mode.Battle);
        Assert.Equal(Mode.Battle, Game.CurrentMode);
    }

    [Fact]
    public void TheBattleBarRunsOnGameTimeSoThePauseHoldsIt()
    {
        _scene.NewGame();
        Game.ChangeGameMode(Mode.Battle);
        Game.ChangeGameMode(Mode.Normal);
        Game.Pause();

        // With the time scale at zero these 30 s add nothing towards the ten, so Battle is still
        // refused.
        _scene.RunFor(30);
        Game.ChangeGameMode(Mode.Battle);
        Assert.Equal(Mode.Normal, Game.CurrentMode);

        // Pause is a toggle, so this call resumes the game. The full ten seconds are still to run,
        // hence 10.2.
        Game.Pause();
        _scene.RunFor(10.2);
        Game.ChangeGameMode(Mode.Battle);
        Assert.Equal(Mode.Battle, Game.CurrentMode);
    }

    [Fact]
    public void ANewGameStartedInsideTheBarMayEnterBattleAtOnce()
    {
        _scene.NewGame();
        Game.ChangeGameMode(Mode.Battle);
        Game.ChangeGameMode(Mode.Normal);
        // These 2 s and the 9 s at the end make 11, so the old bar's ten seconds run out during
        // the new game's battle.
        _scene.RunFor(2);
        Events.RaiseStop();

        _scene.NewGame();
        Game.ChangeGameMode(Mode.Battle);
        Assert.Equal(Mode.Battle, Game.CurrentMode);

        // The bar's delayed call still comes and changes nothing.
        _scene.RunFor(9);
        Assert.Equal(Mode.Battle, Game.CurrentMode);
    }

    [Fact]
    public void AModeAskedForAgainOrUnknownChangesNothing()
    {
        _scene.NewGame();
        Game.ChangeGameMode(Mode.Normal);
        // Normal while Normal does not bar Battle.
        Game.ChangeGameMode(Mode.Battle);
        Assert.Equal(Mode.Battle, Game.CurrentMode);

        // A value outside the enum must be ignored without an exception and leave the current mode
        // in place.
        Game.ChangeGameMode((Mode)7);
        Assert.Equal(Mode.Battle, Game.CurrentMode);
    }

    [Fact]
    public void PauseTogglesTheTimeScaleBetweenZeroAndOne()
    {
        _scene.NewGame();
        Game.Pause();
        Assert.True(Game.IsPause);
        Assert.Equal(0f, _scene.App.Clock.TimeScale);

        Game.Pause();
        Assert.False(Game.IsPause);
        Assert.Equal(1f, _scene.App.Clock.TimeScale);
        Assert.True(Game.IsGameRunning);
    }

    [Fact]
    public void ThreeLocationChangesComeBackToFarmAndEachIsAnnounced()
    {
        Events.RaiseRestore();
        var banners = new List<string>();
        // Earlier sounds are counted first, so that only those made by the location changes are
        // measured.
        int sounds = _scene.Played.Count;

        for (int i = 0; i < 3; i++)
        {
            Game.ChangeLocation();
            // Pairs the location with the banner text at that moment, so a banner lagging one
            // change behind would show.
            banners.Add(Game.CurrentLocation + "=" + _scene.LocationText.Text);
        }

        Assert.Equal(["Desert=Desert", "Canyon=Canyon", "Farm=Farm"], banners);
        // The banner's level-up sound each time.
        Assert.Equal(sounds + 3, _scene.Played.Count);
    }

    [Fact]
    public void LeavingThePlaySceneTakesItsHandlersOffTheBus()
    {
        // The counts before leaving give the zeros below their meaning: they show that there were
        // handlers to take off.
        Assert.Equal(1, Events.HandlerCount(nameof(Events.Start)));
        // The game's speed-up and the road.
        Assert.Equal(2, Events.HandlerCount(nameof(Events.SpawnBlock)));
        Assert.Equal(1, Events.HandlerCount(nameof(Events.AddScore)));

        _scene.LoadMenu();

        foreach (string name in new[] { "Start", "Stop", "Restore", "SpawnBlock", "AddScore" })
        {
            Assert.Equal(0, Events.HandlerCount(name));
        }
    }
}
