/*
 * Plays the duel between the player's tank and the enemy, the road's part in it, and the pick-ups.
 * Each class owns a DuelGround, which gives a scene with flat ground around z 300 and records the
 * points awarded and the duels ended. A test places the tanks by hand, runs frames and reads the
 * outcome. An enemy that is brought in waits until the player is near, then fights; its
 * destruction pays the reward, ends the duel and turns the mode back to Normal.
 */
using System.Numerics;
using Karsk.Content;
using Karsk.Content.Props;
using Karsk.Platform;

namespace Karsk.Game.Tests.Road;

public sealed class EnemyTests : IDisposable
{
    private readonly DuelGround _duel = new();

    public void Dispose() => _duel.Dispose();

    /// <summary>
    /// Time runs after each upgrade before the next is asked for, and the final check stops a test
    /// from going on at the wrong level. It must come before SpawnEnemy where the enemy's level
    /// matters, as the enemy takes the player's level when it arrives.
    /// </summary>
    private void RaisePlayerTo(int level)
    {
        for (int i = 0; i < level; i++)
        {
            _duel.Player.Upgrade();
            _duel.Scene.RunFor(0.35);
        }
        Assert.Equal(level, _duel.Player.CurrentTankLevel);
    }

    /// <summary>
    /// Destroys an enemy that is already fighting; one still waiting survives it. The fall is
    /// noticed in the frame that runs after the move, so the result can be read on return.
    /// </summary>
    private void Fall()
    {
        var body = _duel.Enemy.GetComponent<PhysicsBody>()!;
        // Below the ground, clear of it: nothing pushes it back up.
        body.Position = body.Position with { Y = -3f };
        _duel.Scene.Tick();
    }

    [Fact]
    public void SpawnedAtTheThirdLevelItPaysRewardTimesThreeAfterTheModeTurnsNormal()
    {
        RaisePlayerTo(2);
        _duel.Scene.Game.ChangeGameMode(Mode.Battle);
        _duel.PlacePlayer(0, 0);
        // Starts as Battle, so the check below fails both when no points are awarded and when they
        // are awarded before the mode changes.
        Mode modeAtReward = Mode.Battle;
        Events.AddScore += (_, _) => modeAtReward = _duel.Scene.Game.CurrentMode;
        _duel.SpawnEnemy(0, 6);
        // Levels count from 0, so level 2 is the third.
        Assert.Equal(2, _duel.Enemy.CurrentTankLevel);
        Assert.Equal(2, _duel.Enemy.SpawnLevel);
        _duel.Scene.Tick();
        Assert.True(_duel.Enemy.IsActiveted);

        Fall();
        // The reward is 50 for each level counted from 1: 50 × (2 + 1) = 150.
        Assert.Equal(new[] { 150 }, _duel.Awards);
        Assert.Equal(Mode.Normal, modeAtReward);
        Assert.Equal(1, _duel.DuelsEnded);
    }

    [Fact]
    public void ItGoesStraightToThePlayersLineAndFiresOnlyOnceItIsThere()
    {
        _duel.PlacePlayer(2, 0);
        _duel.SpawnEnemy(0, 7);
        var lines = new List<Line>();
        bool firedOffLine = false;
        // The loop stops at the first rocket beyond this count, or gives up after 600 frames.
        int rocketsBefore = _duel.RocketsInFlight();
        for (int frame = 0; frame < 600 && _duel.RocketsInFlight() == rocketsBefore; frame++)
        {
            _duel.Scene.Tick();
            // Notes a line only when it changes, so a stop on Line4 between Line3 and Line5 would
            // show as a third entry.
            if (lines.Count == 0 || lines[^1] != _duel.Enemy.CurrentLine) lines.Add(_duel.Enemy.CurrentLine);
            // Checked in the very frame the rocket appears, when the enemy must already stand at
            // the player's x of 2.
            if (_duel.RocketsInFlight() > rocketsBefore && MathF.Abs(_duel.Enemy.Transform.Position.X - 2f) > 1e-4f) firedOffLine = true;
        }
        Assert.True(_duel.RocketsInFlight() > rocketsBefore, "the enemy never fired");
        Assert.False(firedOffLine);
        Assert.Equal(new[] { Line.Line3, Line.Line5 }, lines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void HitsBeforeItStartsFightingAreIgnored(int level)
    {
        RaisePlayerTo(level);
        _duel.PlacePlayer(0, 0);
        // At 20 units the enemy is brought in but does not start to fight.
        _duel.SpawnEnemy(0, 20);
        _duel.Scene.Tick();
        Assert.False(_duel.Enemy.IsActiveted);
        var model = _duel.Enemy.CurrentTank;

        // Above level 0 a counted hit would take it a level down at once; at level 0 it would destroy it.
        _duel.Enemy.SetDamage(1);
        _duel.Scene.Tick();
        Assert.Equal(level, _duel.Enemy.CurrentTankLevel);
        Assert.Same(model, _duel.Enemy.CurrentTank);
        // A fall is ignored too while the enemy waits, with neither points nor an end to the duel.
        Fall();
        Assert.False(_duel.Enemy.IsTankDestroyed);
        Assert.Empty(_duel.Awards);
        Assert.Equal(0, _duel.DuelsEnded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFallOrAnObstacleEndsTheDuelWithTheReward(bool obstacle)
    {
        _duel.Scene.Game.ChangeGameMode(Mode.Battle);
        _duel.PlacePlayer(-1, 0);
        if (obstacle)
        {
            // The crate stands on the enemy's own line, four units ahead of its arrival spot, and
            // the three seconds below let the enemy drive into it.
            var crate = SceneObject.Instantiate(Karsk.Content.Templates.TemplateLibrary.CreateStandard().Get(ObstacleTemplates.Crate));
            crate.Transform.Position = new Vector3(-1, 0, DuelGround.Z + 10);
        }
        _duel.SpawnEnemy(-1, 6);
        _duel.Scene.RunFor(obstacle ? 3 : 0.1);
        if (!obstacle) Fall();

        Assert.True(_duel.Enemy.IsTankDestroyed);
        // At level 0 the reward is 50 × 1, whichever way the enemy is destroyed.
        Assert.Equal(new[] { 50 }, _duel.Awards);
        Assert.Equal(1, _duel.DuelsEnded);
        Assert.Equal(Mode.Normal, _duel.Scene.Game.CurrentMode);
    }

    [Fact]
    public void TheBattleMusicStartsOncePerDuelEvenWhenThePlayerFallsBackAndComesNearAgain()
    {
        var audio = AudioManagerBase.I;
        _duel.PlacePlayer(0, 0);
        _duel.SpawnEnemy(0, 20);
        _duel.Scene.Tick();
        Assert.NotEqual(SoundID.SoundtrackBattle, audio.LastMusicId);

        // Now 13 units apart: near enough for the battle music, too far for the fight.
        _duel.PlacePlayer(0, 7);
        _duel.Scene.Tick();
        Assert.Equal(SoundID.SoundtrackBattle, audio.LastMusicId);
        Assert.False(_duel.Enemy.IsActiveted);

        // Some other music, then out of range and back in (but not yet near enough to fight).
        audio.PlayMusic(SoundID.SoundtrackMain, 0f, true);
        // The distance grows to 30 and then shrinks to 12, back within range of the music. Main
        // must still be the last music, which shows that the start is remembered for the duel.
        _duel.PlacePlayer(0, -10);
        _duel.Scene.Tick(3);
        _duel.PlacePlayer(0, 8);
        _duel.Scene.Tick(3);
        Assert.Equal(SoundID.SoundtrackMain, audio.LastMusicId);
    }

    [Fact]
    public void TheWreckStaysUntilThePlayerIsFourPastItAndMovesBackWithTheGround()
    {
        _duel.PlacePlayer(0, 0);
        _duel.SpawnEnemy(0, 6);
        _duel.Scene.Tick();
        Fall();
        Assert.True(_duel.Enemy.SceneObject.ActiveSelf);
        float z = _duel.Enemy.Transform.Position.Z;

        Events.RaiseShiftGround();
        // A ground shift moves the road 30 units back, and the wreck must go along to stay in its
        // place on it.
        Assert.Equal(z - 30f, _duel.Enemy.Transform.Position.Z, 3);

        // PlacePlayer adds DuelGround.Z, so it is taken off here. A wreck at z 306 shifts to 276;
        // the player then stands at 279.9, where the wreck stays, and next at 280.1, where it is
        // hidden.
        _duel.PlacePlayer(0, z - 30f - DuelGround.Z + 3.9f);
        _duel.Scene.Tick(2);
        Assert.True(_duel.Enemy.SceneObject.ActiveSelf);
        _duel.PlacePlayer(0, z - 30f - DuelGround.Z + 4.1f);
        _duel.Scene.Tick(2);
        Assert.False(_duel.Enemy.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Layers.Enemy)]
    [InlineData(Layers.Player)]
    public void TheEnemyDrivesOverMinesAndThePlayersTankSetsThemOff(int who)
    {
        var mine = SceneObject.Instantiate(Karsk.Content.Templates.TemplateLibrary.CreateStandard().Get(MineTemplates.Mine));
        mine.Transform.Position = new Vector3(0, 0, DuelGround.Z + 14);
        if (who == Layers.Enemy)
        {
            _duel.PlacePlayer(0, 2);
            _duel.SpawnEnemy(0, 10);
            _duel.Scene.RunFor(3);
            // Being past z + 15 proves that the enemy drove over the mine at z + 14; otherwise an
            // armed mine would show nothing.
            Assert.True(_duel.Enemy.Transform.Position.Z > DuelGround.Z + 15);
            Assert.False(_duel.Enemy.IsTankDestroyed);
            Assert.True(mine.GetComponent<Mine>()!.IsArmed);
        }
        else
        {
            _duel.PlacePlayer(0, 10);
            // PlacePlayer leaves the tank standing, so it has to be set driving towards the mine.
            _duel.Player.Activate();
            _duel.Scene.RunFor(3);
            Assert.False(mine.GetComponent<Mine>()!.IsArmed);
            // At level 0 the one point of damage destroys it.
            Assert.True(_duel.Player.IsTankDestroyed);
        }
    }

    [Theory]
    [InlineData(Location.Farm, 20, 0, 0)]
    [InlineData(Location.Desert, 20, 0, 0)]
    // 51 in 100 with the default chance of 50; seeded, with room for any fair draw.
    [InlineData(Location.Canyon, 100, 35, 67)]
    public void OnlyInTheCanyonDoesALineChangeLayAMine(Location location, int changes, int fewest, int most)
    {
        var movement = (EnemyMovementController)_duel.Enemy.MovementController!;
        while (_duel.Scene.Game.CurrentLocation != location) _duel.Scene.Game.ChangeLocation();
        // The count is compared with its value at the start, so only mines from the rounds below
        // matter.
        int before = movement.MinesLaid;
        for (int i = 0; i < changes; i++)
        {
            // Each round starts from a restore, and the location is then set again so that the
            // line change happens where the case says.
            Events.RaiseRestore();
            while (_duel.Scene.Game.CurrentLocation != location) _duel.Scene.Game.ChangeLocation();
            // The player on Line4 and the enemy on Line3 are one line apart, which makes exactly
            // one line change per round.
            _duel.PlacePlayer(1, 0);
            _duel.SpawnEnemy(0, 7);
            for (int frame = 0; frame < 120 && _duel.Enemy.CurrentLine != Line.Line4; frame++) _duel.Scene.Tick();
            Assert.Equal(Line.Line4, _duel.Enemy.CurrentLine);
            // At most one per change: the mine is laid as the slide begins.
            Assert.InRange(movement.MinesLaid - before, 0, i + 1);
        }
        Assert.InRange(movement.MinesLaid - before, fewest, most);
    }
}

/// <summary>
/// Here the road itself brings the enemy in: a battle block is laid by raising the block event, and
/// its arrival spot takes the place of SpawnEnemy.
/// </summary>
public sealed class DuelRoadTests : IDisposable
{
    private readonly DuelGround _duel = new();

    public void Dispose() => _duel.Dispose();

    [Fact]
    public void TheFirstBattleBlockBringsTheEnemyInAndBlocksLaidAfterItsEndAreNormalAgain()
    {
        var ground = GroundController.I;
        _duel.Scene.Game.ChangeGameMode(Mode.Battle);
        Events.RaiseSpawnBlock();
        // Index 3 is where the block just laid is found.
        var battle = Assert.IsType<GroundPartBattle>(ground.SpawnedBlocks[3]);
        // The enemy does not have to appear in the frame the block is laid; it gets 0.6 seconds.
        _duel.Scene.RunFor(0.6);
        Assert.True(_duel.Enemy.SceneObject.ActiveSelf);
        Assert.Equal(battle.EnemySpawn!.Transform.Position.Z, _duel.Enemy.Transform.Position.Z, 2);

        // The player comes near: the enemy starts, the checkpoint's boom closes behind it.
        var at = _duel.Enemy.Transform.Position;
        // Five units short of the enemy is near enough for the fight to start in the next frame.
        _duel.Player.GetComponent<PhysicsBody>()!.Position = at - new Vector3(0, 0, 5);
        _duel.Scene.Tick();
        Assert.True(_duel.Enemy.IsActiveted);
        Assert.Equal(ArrivalGate.CLOSE_CLIP, battle.EnemySpawn.GetComponent<AnimationController>()!.Current!.Name);

        var body = _duel.Enemy.GetComponent<PhysicsBody>()!;
        body.Position = body.Position with { Y = -3f };
        _duel.Scene.Tick();
        Assert.Equal(1, _duel.DuelsEnded);
        // While this flag is set the road counts an enemy as present; it must be cleared when the
        // duel ends.
        Assert.False(ground.IsEnemySpawned);

        for (int i = 0; i < 4; i++)
        {
            Events.RaiseSpawnBlock();
            Assert.IsType<GroundPartNormal>(ground.SpawnedBlocks[3]);
        }
    }
}

public sealed class PickUpTests : IDisposable
{
    private readonly DuelGround _duel = new();

    public void Dispose() => _duel.Dispose();

    /// <summary>
    /// The columns are the template, the level at the start, the awards expected and the level
    /// afterwards. An engine raises a tank at level 0 to 1 without points, but at level 2 it leaves
    /// the level alone and pays 200. A wrench at level 0 pays 100, and a shield changes neither
    /// points nor level.
    /// </summary>
    [Theory]
    [InlineData(PickUpTemplates.Engine, 0, new int[0], 1)]
    [InlineData(PickUpTemplates.Engine, 2, new[] { 200 }, 2)]
    [InlineData(PickUpTemplates.Wrench, 0, new[] { 100 }, 0)]
    [InlineData(PickUpTemplates.Shield, 0, new int[0], 0)]
    public void DrivingIntoAPickUpUsesItOnce(string template, int level, int[] awards, int levelAfter)
    {
        for (int i = 0; i < level; i++)
        {
            _duel.Player.Upgrade();
            _duel.Scene.RunFor(0.35);
        }
        var pickUp = SceneObject.Instantiate(Karsk.Content.Templates.TemplateLibrary.CreateStandard().Get(template)).GetComponent<PickUp>()!;
        pickUp.Transform.Position = new Vector3(0, 0, DuelGround.Z + 4);
        _duel.PlacePlayer(0, 0);
        _duel.Player.Activate();
        // The pick-up is four units ahead, so three seconds take the tank to it and beyond; a
        // second use would add another award or level.
        _duel.Scene.RunFor(3);

        Assert.Equal(awards, _duel.Awards);
        Assert.Equal(levelAfter, _duel.Player.CurrentTankLevel);
        Assert.False(pickUp.IsAvailable);
        // Only the model is hidden, so the used pick-up disappears from view while its object
        // stays active.
        Assert.False(pickUp.SceneObject.Find("Model")!.ActiveSelf);
        // The object itself stays until its block is laid again.
        Assert.True(pickUp.SceneObject.ActiveSelf);
    }
}
