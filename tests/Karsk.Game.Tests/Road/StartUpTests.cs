/*
 * Checks the two ways into play: the normal start-up, which fills the block pool before any game,
 * and the direct start, which goes straight into a running game at a chosen location. The first
 * test follows the pool's container through loading the play scene, a game and the return to the
 * menu. The second builds its own App, loads the direct start scene and inspects the road after a
 * few frames.
 */
using Karsk.Content;
using Karsk.Content.Scenes;
using Karsk.Game.Tests.Frame;
using Karsk.Platform;
using Karsk.Pool;

namespace Karsk.Game.Tests.Road;

public sealed class StartUpTests
{
    [Fact]
    public void StartUpFillsThePoolWithTwoCopiesOfEveryBlockAndKeepsItAcrossLoads()
    {
        using var scene = new PlayScene(loadGame: false);
        var ground = scene.Settings.GroundSettings;

        foreach (var row in ground.m_JungleBlocks.Concat(ground.m_DesertBlocks).Concat(ground.m_CanyonBlocks))
        {
            Assert.Equal(2, PoolManager.CountStored(row.Block!.Name));
        }
        // Held on to so that the later checks can tell the same container from a rebuilt one.
        var container = PoolManager.PoolObjectsContainer;
        // Being in the persistent scene is what lets the container outlive the scene loads below.
        Assert.True(container.Scene!.IsPersistent);

        scene.LoadGame();
        scene.NewGame();
        scene.LoadMenu();

        Assert.Same(container, PoolManager.PoolObjectsContainer);
        Assert.False(container.IsDestroyed);
        // The copy that was on the road went down with the play scene; the pool serves the one it kept.
        Assert.Equal(1, PoolManager.CountStored(ground.DefaultBlock!.Name));
        scene.LoadGame();
        scene.NewGame();
        // A second game still opens with the default block, although only one copy was left in the
        // pool.
        Assert.Equal(ground.DefaultBlock.Name, GroundController.I.SpawnedBlocks[0].Name);
    }

    [Theory]
    [InlineData(Location.Farm, "Farm")]
    [InlineData(Location.Desert, "Desert")]
    [InlineData(Location.Canyon, "Canyon")]
    public void TheDirectStartRunsAGameOnARoadOfTheChosenLocation(Location location, string prefix)
    {
        // Events is static, so handlers left from an earlier test could still be called; it is
        // cleared again at the end.
        Events.Clear();
        using var dir = new TempDirectory();
        using var app = new App(new AppOptions { DataDirectory = dir.Path, Seed = 5 });
        var settings = GameContent.LoadSettings(GameContent.DataDirectory, TestClips.Create());
        DirectStart.Register(app.Scenes, settings, location);

        app.Scenes.LoadAsync(DirectStart.Name);
        // LoadAsync only requests the scene; the load and the start of the game happen as frames
        // run.
        app.RunFrames(3);

        var game = GameController.I;
        Assert.True(game.IsGameRunning);
        Assert.Equal(location, game.CurrentLocation);
        var blocks = GroundController.I.SpawnedBlocks;
        // Four blocks, each 10 long, laid end to end from the origin.
        Assert.Equal(new float[] { 0, 10, 20, 30 }, blocks.Select(b => b.Transform.Position.Z));
        // Only the Farm road has to open with the default block; the other locations are checked
        // by name prefix alone.
        if (location == Location.Farm) Assert.Equal(settings.GroundSettings.DefaultBlock!.Name, blocks[0].Name);
        Assert.All(blocks, b => Assert.StartsWith(prefix, b.Name));
        Events.Clear();
    }
}
