using Karsk.Content;
using Karsk.Content.Scenes;
using Karsk.Platform;

namespace Karsk.Game.Tests.Road;

/// <summary>A short headless run of the real game with the autopilot: the whole loop holds together for minutes.</summary>
public sealed class AutoplayRunTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    public void Dispose() => _directory.Dispose();

    [Fact]
    public void ThreeMinutesOfPlayBreakObstaclesDropLootAndRestartAfterEachDestruction()
    {
        Events.Clear();
        using var app = new App(new AppOptions { DataDirectory = _directory.Path, Seed = 7 });
        var run = new AutoplayRun(app, GameContent.LoadSettings(GameContent.DataDirectory, TestClips.Create()));
        run.Run(180);

        Assert.True(run.Blocks > 20, run.Report());
        Assert.True(run.ObstaclesBroken > 0, run.Report());
        Assert.True(run.LootDropped > 0, run.Report());
        Assert.True(run.Taken.Values.Sum() > 0, run.Report());
        // Every destruction was followed by a new game (the last may still be waiting for its restart).
        Assert.InRange(run.Games - run.GamesEnded, 0, 1);
        Assert.True(run.Games >= 1);
    }
}
