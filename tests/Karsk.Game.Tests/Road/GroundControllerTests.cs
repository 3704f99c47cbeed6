/*
 * Drives the road through PlayScene and the static Events, then reads the outcome from
 * GroundController.I. NewGame leaves a road of four blocks, RaiseSpawnBlock moves it on by one,
 * RaiseShiftGround lays it again from the origin, and RaiseStop followed by RaiseRestore rebuilds
 * it. Tests that expect an enemy must put an ArrivalLog into the game's m_EnemyController before
 * the first battle block is laid, then let scene time run, because the arrival is delayed. Litter
 * and LaidMine carry no behaviour, only the interfaces ITemporaryObject and IEnemyMine.
 */
using System.Numerics;
using Karsk.Game.Tests.Frame;
using Karsk.Platform;
using Karsk.Pool;

namespace Karsk.Game.Tests.Road;

/// <summary>An enemy that only notes where it was brought in.</summary>
public sealed class ArrivalLog : EnemyController
{
    /// <summary>
    /// Grows by one entry per Spawn call, in order, so its length is the number of arrivals and
    /// each entry is the very spot object that was passed.
    /// </summary>
    public readonly List<SceneObject> Spots = new();

    public override void Spawn(SceneObject spawn) => Spots.Add(spawn);
}

/// <summary>Stands for a dropped pick-up or a spent effect left on a block.</summary>
public sealed class Litter : Component, ITemporaryObject
{
}

/// <summary>Stands for a mine the enemy laid.</summary>
public sealed class LaidMine : Component, IEnemyMine
{
}

public sealed class GroundControllerTests : IDisposable
{
    private readonly PlayScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private GroundController Ground => GroundController.I;

    private GroundSettings Catalogue => _scene.Settings.GroundSettings;

    /// <summary>
    /// Lists Z from the oldest block to the newest; the array is a snapshot that later steps do not
    /// change.
    /// </summary>
    private float[] Positions() => Ground.SpawnedBlocks.Select(b => b.Transform.Position.Z).ToArray();

    private string[] Names() => Ground.SpawnedBlocks.Select(b => b.Name).ToArray();

    [Fact]
    public void RestoreLaysTheDefaultBlockAndThreeNormalFarmBlocksWhereverTheLastGameEnded()
    {
        _scene.NewGame();
        _scene.Game.ChangeLocation();
        // Five steps on a road of four blocks replace every block laid before the location change.
        // The Desert assertion that follows proves the road really left Farm, without which the
        // restore would have nothing to undo.
        for (int i = 0; i < 5; i++) Events.RaiseSpawnBlock();
        Assert.Contains(Ground.SpawnedBlocks, b => b.Name.StartsWith("Desert", StringComparison.Ordinal));
        Events.RaiseStop();

        Events.RaiseRestore();

        Assert.Equal(new float[] { 0, 10, 20, 30 }, Positions());
        Assert.Equal(Catalogue.DefaultBlock!.Name, Names()[0]);
        // The first name is the default block, checked above. The rest are drawn, so only
        // membership of the list can be asserted, not which block comes where.
        Assert.All(Names().Skip(1), name => Assert.Contains(name, Catalogue.m_NormalJungleBlocks));
        Assert.All(Ground.SpawnedBlocks, b =>
        {
            Assert.Same(Ground.Transform, b.Transform.Parent);
            Assert.Equal(Quaternion.Identity, b.Transform.Rotation);
            Assert.True(b.SceneObject.ActiveInHierarchy);
        });
    }

    [Fact]
    public void EachBlockStepGivesBackExactlyTheOldestBlockAndLaysOneBeyondTheNewest()
    {
        _scene.NewGame();
        // Copied, because the step changes SpawnedBlocks and the old order is needed for the
        // comparison.
        var before = Ground.SpawnedBlocks.ToArray();

        Events.RaiseSpawnBlock();

        var oldest = before[0];
        Assert.False(oldest.SceneObject.ActiveSelf);
        Assert.Same(PoolManager.PoolObjectsContainer.Transform, oldest.Transform.Parent);
        Assert.Equal(before.Skip(1), Ground.SpawnedBlocks.Take(3));
        Assert.Equal(4, Ground.BlockCount);
        Assert.Equal(before[3].Transform.Position.Z + Catalogue.BlockLength, Ground.SpawnedBlocks[3].Transform.Position.Z);
    }

    [Fact]
    public void TheShiftReLaysTheBlocksFromTheOriginAndTheNextIsLaidAtFourBlockLengths()
    {
        _scene.NewGame();
        Events.RaiseSpawnBlock();
        Events.RaiseSpawnBlock();
        // With blocks A, B, C, D on the road, the shift drops A, moves B, C, D to 0, 10, 20 and
        // lays one more at 30. The kept three must be the same instances in the same order.
        var kept = Ground.SpawnedBlocks.Skip(1).ToArray();

        Events.RaiseShiftGround();

        Assert.Equal(new float[] { 0, 10, 20, 30 }, Positions());
        Assert.Equal(kept, Ground.SpawnedBlocks.Take(3));
        Events.RaiseSpawnBlock();
        Assert.Equal(new float[] { 10, 20, 30, 40 }, Positions());
    }

    [Fact]
    public void TheFirstBlockDrawnForARebuiltRoadDiffersFromTheLastDrawnBefore()
    {
        // One draw could differ by luck, so thirty rounds are played; game % 4 stops the road
        // after 0 to 3 extra steps.
        for (int game = 0; game < 30; game++)
        {
            _scene.NewGame();
            for (int i = 0; i < game % 4; i++) Events.RaiseSpawnBlock();
            // Read before the restore, which draws again. The comparison below uses index 1, since
            // index 0 is the default block and is not drawn.
            string lastDrawn = Catalogue.m_LastBlockName!;
            Events.RaiseStop();
            Events.RaiseRestore();
            Assert.NotEqual(lastDrawn, Names()[1]);
        }
    }

    [Fact]
    public void OneEnemyComesPerDuelHalfASecondAfterTheFirstBattleBlockAndEndingTheDuelReadiesTheNext()
    {
        var enemy = new SceneObject("Arrivals").AddComponent<ArrivalLog>();
        _scene.Game.m_EnemyController = enemy;
        _scene.NewGame();
        // Affects only blocks laid from here on, so after two steps the battle blocks are the last
        // two of the four, at indexes 2 and 3.
        _scene.Game.ChangeGameMode(Mode.Battle);

        Events.RaiseSpawnBlock();
        Events.RaiseSpawnBlock();
        var first = Assert.IsType<GroundPartBattle>(Ground.SpawnedBlocks[2]);
        var second = Assert.IsType<GroundPartBattle>(Ground.SpawnedBlocks[3]);
        // 0.4 seconds falls short of the half-second delay and the further 0.2 passes it, so the
        // two checks enclose the moment of arrival.
        _scene.RunFor(0.4);
        Assert.Empty(enemy.Spots);
        _scene.RunFor(0.2);

        Assert.Same(first.EnemySpawn, Assert.Single(enemy.Spots));
        Assert.True(first.EnemySpawn!.ActiveInHierarchy);
        Assert.False(first.DefaultDecor!.ActiveSelf);
        // The duel's enemy was already claimed by the first battle block, so the second keeps its
        // decoration and its spot stays shut.
        Assert.True(second.DefaultDecor!.ActiveInHierarchy);
        Assert.False(second.EnemySpawn!.ActiveSelf);

        Events.RaiseEndDuel();
        Events.RaiseSpawnBlock();
        _scene.RunFor(0.6);
        Assert.Equal(2, enemy.Spots.Count);

        Events.RaiseStop();
        Assert.False(Ground.IsEnemySpawned);
    }

    [Fact]
    public void TheEnemyWaitsOutAPauseBeforeItArrives()
    {
        var enemy = new SceneObject("Arrivals").AddComponent<ArrivalLog>();
        _scene.Game.m_EnemyController = enemy;
        _scene.NewGame();
        _scene.Game.ChangeGameMode(Mode.Battle);
        Events.RaiseSpawnBlock();

        _scene.Game.Pause();
        _scene.RunFor(2);
        Assert.Empty(enemy.Spots);
        // Pause toggles: this second call resumes the game. The 2 seconds before it would have
        // covered the delay four times over, had it counted down during the pause.
        _scene.Game.Pause();
        _scene.RunFor(0.6);

        Assert.Single(enemy.Spots);
    }

    [Fact]
    public void ABattleBlockWithoutAnEnemyInTheSceneOpensItsSpotAndNobodyComes()
    {
        _scene.Game.m_EnemyController = null;
        // Not started: the block laid here takes the player's from under it, and a fall would end the game (and
        // with it the duel's enemy flag).
        Events.RaiseRestore();
        _scene.Game.ChangeGameMode(Mode.Battle);

        Events.RaiseSpawnBlock();
        _scene.RunFor(0.6);

        var block = Assert.IsType<GroundPartBattle>(Ground.SpawnedBlocks[3]);
        Assert.True(block.EnemySpawn!.ActiveInHierarchy);
        // The flag records that a block has opened its spot for this duel, not that an enemy
        // exists.
        Assert.True(Ground.IsEnemySpawned);
    }

    [Fact]
    public void WhatWasLeftOnABlockGoesBackToThePoolWhenThatCopyIsLaidAgainAndNotBefore()
    {
        _scene.NewGame();
        var block = Ground.SpawnedBlocks[1];
        var litter = SceneObject.CreateTemplate("DroppedWrench");
        litter.AddComponent<Litter>();
        var dropped = PoolManager.Instantiate(litter, block.Transform.Position + Vector3.UnitY, block.Transform);

        // Give back every block the road holds until this copy comes round again.
        bool left = false;
        // The copy is still on the road at the start, so being active is not enough to stop: it
        // must first have left. The cap of 200 keeps the loop finite, and the assertion after it
        // fails if the copy never came back.
        for (int i = 0; i < 200 && !(left && block.SceneObject.ActiveSelf); i++)
        {
            Events.RaiseSpawnBlock();
            if (block.SceneObject.ActiveSelf) continue;
            left = true;
            // While the block lies in the pool its litter still hangs from it; clearing happens on
            // laying, not on return.
            Assert.Same(block.Transform, dropped.Transform.Parent);
        }

        Assert.True(block.SceneObject.ActiveInHierarchy);
        Assert.False(dropped.ActiveSelf);
        Assert.Same(PoolManager.PoolObjectsContainer.Transform, dropped.Transform.Parent);
        Assert.Equal(1, PoolManager.CountStored("DroppedWrench"));
    }

    [Fact]
    public void ABattleBlockLaidAgainShowsItsDecorationAndNoneOfTheEnemysMines()
    {
        _scene.NewGame();
        _scene.Game.ChangeGameMode(Mode.Battle);
        Events.RaiseSpawnBlock();
        // Gives the spot time to open and the decoration to vanish, so that Place has a state to
        // undo.
        _scene.RunFor(0.6);
        var block = Assert.IsType<GroundPartBattle>(Ground.SpawnedBlocks[3]);
        var mine = SceneObject.CreateTemplate("EnemyMineProbe");
        mine.AddComponent<LaidMine>();
        var laid = PoolManager.Instantiate(mine, block.Transform.Position, block.Transform);

        block.Place();

        Assert.False(laid.ActiveSelf);
        Assert.True(block.DefaultDecor!.ActiveInHierarchy);
        Assert.False(block.EnemySpawn!.ActiveSelf);
    }
}
