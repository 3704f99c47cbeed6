using System.Numerics;
using Karsk.Content.Props;
using Karsk.Content.Templates;
using Karsk.Game.Tests.Tanks;
using Karsk.Platform;

namespace Karsk.Game.Tests.Road;

/// <summary>
/// What a game over leaves behind for the next game, in the real play scene: the next duel brings its enemy in, the
/// enemy follows the player, and the wreck of the last game takes no more hits.
/// </summary>
public sealed class DuelAfterGameOverTests
{
    /// <summary>Below the road and clear of it: the next frame's fall test destroys the tank.</summary>
    private static void DropBelowTheRoad(PhysicsBody body, float z) => body.Position = new Vector3(body.Position.X, -3f, z);

    /// <summary>
    /// A fall in the frame the tank covers a block: its Stop readies the next duel, then its last drive lays the
    /// block, a battle one, which used to set the flag again and bring an enemy in under the game over; the next
    /// game's first duel then never brought its enemy.
    /// </summary>
    [Fact]
    public void ADeathOnTheBlockClocksFrameInADuelLeavesTheNextDuelItsEnemy()
    {
        using var game = new TankGame();
        var enemy = game.Game.EnemyController!;
        game.NewGame();
        game.Tick(5);
        game.Game.ChangeGameMode(Mode.Battle);
        Assert.Equal(Mode.Battle, game.Game.CurrentMode);
        int blocks = 0;
        Events.SpawnBlock += () => blocks++;

        DropBelowTheRoad(game.Body, game.Settings.GameSettings.StartPosition.Z + 10.01f);
        game.Tick();
        Assert.True(game.Player.IsTankDestroyed);
        Assert.Equal(1, blocks);
        game.RunFor(1);
        Assert.False(enemy.SceneObject.ActiveSelf, "an enemy came in after the game was over");

        game.NewGame();
        game.Tick();
        game.Game.ChangeGameMode(Mode.Battle);
        // On to the next block boundary, where the road's clock lays a block: the first battle block of this game.
        game.Body.Position = game.Tank.Position with { Z = game.Settings.GameSettings.StartPosition.Z + 10.01f };
        game.Tick();
        Assert.Equal(2, blocks);
        game.RunFor(0.6);

        Assert.False(game.Player.IsTankDestroyed);
        Assert.True(GroundController.I.IsEnemySpawned);
        Assert.True(enemy.SceneObject.ActiveSelf, "the next game's first duel brought no enemy");
    }

    /// <summary>
    /// A game over during a long slide of the enemy and a quick repeat: the enemy is hidden mid-slide, which ends
    /// its line change, but the change's handle stayed set, so every later enemy ignored every move.
    /// </summary>
    [Fact]
    public void AnEnemyHiddenMidSlideFollowsThePlayerInTheNextGame()
    {
        using var game = new TankGame(flatRoad: true);
        var enemy = game.Game.EnemyController!;
        game.NewGame();
        game.Tick(5);
        for (int i = 0; i < 2; i++)
        {
            game.Swipe(SwipeDir.Left);
            game.RunUntil(() => !game.Movement.IsMoving);
        }
        Assert.Equal(Line.Line1, game.Player.CurrentLine);
        Spawn(game, enemy, 2f);
        game.RunUntil(() => enemy.MovementController!.IsMoving, seconds: 2);
        game.RunFor(0.3);

        // Destroyed with the enemy four lines away and sliding; the repeat comes at once.
        DropBelowTheRoad(game.Body, game.Tank.Position.Z);
        game.Tick();
        Assert.True(game.Player.IsTankDestroyed);
        Assert.True(enemy.MovementController!.IsMoving, "the slide should still be under way");
        game.RunFor(0.5);
        game.NewGame();
        game.Tick();
        Assert.False(enemy.SceneObject.ActiveSelf);
        Assert.False(enemy.MovementController.IsMoving);

        Spawn(game, enemy, 2f);
        game.RunUntil(() => enemy.CurrentLine == Line.Line3, seconds: 4);
        Assert.Equal(0f, enemy.Transform.Position.X, 3);
    }

    private static void Spawn(TankGame game, EnemyController enemy, float x)
    {
        // An arrival spot within the activation distance: the enemy starts fighting at once.
        var spot = new SceneObject("Spot");
        spot.Transform.Position = new Vector3(x, 0f, game.Tank.Position.Z + 7f);
        enemy.Spawn(spot);
    }

    /// <summary>
    /// The tower a destroyed tank throws off stays a child of it, on the tank's layer: a mine it touched looked the
    /// damageable up through the parents, found the wreck and took it a level down, showing an intact model.
    /// </summary>
    [Fact]
    public void AMineTouchedByTheThrownOffTowerDoesNotReachTheWreck()
    {
        using var game = new TankGame(flatRoad: true);
        game.NewGame();
        game.Tick(5);
        game.Player.Upgrade();
        game.RunFor(0.5);
        Assert.Equal(1, game.Player.CurrentTankLevel);
        var wreckModel = game.Player.CurrentTank!;

        game.Obstacle(game.Tank.Position + new Vector3(0f, 0.3f, 1.5f), new Vector3(1f, 0.6f, 0.4f));
        game.RunUntil(() => game.Player.IsTankDestroyed, seconds: 2);
        game.RunFor(0.1);
        var mine = SceneObject.Instantiate(TemplateLibrary.CreateStandard().Get(MineTemplates.Mine));
        mine.Transform.Position = wreckModel.Tower.Position;
        game.Tick(3);

        Assert.False(mine.GetComponent<Mine>()!.IsArmed, "the tower did not reach the mine");
        Assert.Equal(1, game.Player.CurrentTankLevel);
        Assert.Same(wreckModel, game.Player.CurrentTank);
        Assert.True(wreckModel.SceneObject.ActiveSelf);
    }

    /// <summary>A rocket or a mine on a wreck: a destroyed tank takes no damage, at any level.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void ADestroyedTankTakesNoDamage(int level)
    {
        using var game = new TankGame(flatRoad: true);
        game.NewGame();
        game.Tick(5);
        for (int i = 0; i < level; i++)
        {
            game.Player.Upgrade();
            game.RunFor(0.5);
        }
        var model = game.Player.CurrentTank!;
        DropBelowTheRoad(game.Body, game.Tank.Position.Z);
        game.Tick();
        Assert.True(game.Player.IsTankDestroyed);
        int stops = 0;
        Events.Stop += () => stops++;

        game.Player.SetDamage(1);
        game.Tick();

        Assert.Equal(level, game.Player.CurrentTankLevel);
        Assert.Same(model, game.Player.CurrentTank);
        Assert.Equal(0, stops);
    }
}
