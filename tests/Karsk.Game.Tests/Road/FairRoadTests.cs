using Karsk.Content;
using Karsk.Content.Road;
using Karsk.Content.Templates;

namespace Karsk.Game.Tests.Road;

/// <summary>The shipped road can be driven through by the level-0 tank without a shot, block by block and across every joint.</summary>
public sealed class FairRoadTests
{
    private static readonly IReadOnlyList<BlockMap> Maps =
        RoadContent.Load(GameContent.DataDirectory, new TemplateLibrary(), new CellBuilders()).Maps;

    private static string Describe(FairRoad.Result result, IReadOnlyList<BlockMap> stretch)
    {
        var map = stretch[result.BlockIndex];
        return $"{Path.GetFileName(map.File)}: line {map.RowLines[result.Row]} (row {result.Row} from the start): " +
               $"no way through from lane {result.StartLane + 1}" +
               (stretch.Count > 1 ? $" on {string.Join(" then ", stretch.Select(m => m.Name))}" : "");
    }

    [Fact]
    public void EveryBlockCanBeDrivenThroughFromEveryLaneItCanBeginIn()
    {
        var failures = new List<string>();
        foreach (var map in Maps)
        {
            var result = FairRoad.Check([map], TankHandling.LevelZero);
            if (!result.Passed) failures.Add(Describe(result, [map]));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // Blocks follow each other within a list, from the default block into Farm, from one location into the next and
    // between a location's normal and battle lists, so every ordered pair is checked.
    [Fact]
    public void EveryPairOfBlocksCanBeDrivenThroughAcrossTheirJoint()
    {
        var failures = new List<string>();
        foreach (var first in Maps)
        {
            foreach (var second in Maps)
            {
                var stretch = new[] { first, second };
                var result = FairRoad.Check(stretch, TankHandling.LevelZero);
                if (!result.Passed) failures.Add(Describe(result, stretch));
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    public static TheoryData<string, string[], int> Unfair => new()
    {
        // A wall across every lane.
        { "wall", ["...|#####|..."], 5 },
        // A gap wider than a jump.
        { "wide gap", ["...|_____|...", "...|_____|...", "...|_____|..."], 4 },
        // A mine right in front of where the tank may begin, too close to steer round.
        { "no room", ["...|m....|..."], 1 },
        // Two walls too close for two lane changes in between.
        { "squeeze", ["...|##.##|...", "...|.....|...", "...|..#..|..."], 3 },
    };

    [Theory]
    [MemberData(nameof(Unfair))]
    public void AnUnfairBlockIsCaughtAndNamedByItsRow(string what, string[] rowsFromTheStart, int firstRow)
    {
        var lines = new List<string> { "name: Unfair", "location: Farm", "mode: Normal", "weight: 1" };
        var rows = Enumerable.Repeat("...|.....|...", 10).ToArray();
        for (int i = 0; i < rowsFromTheStart.Length; i++) rows[firstRow + i] = rowsFromTheStart[i];
        lines.AddRange(rows.Reverse());
        var map = BlockMapReader.Parse("Unfair.txt", lines);

        var result = FairRoad.Check([map], TankHandling.LevelZero);

        Assert.False(result.Passed, what);
        Assert.InRange(result.Row, firstRow, firstRow + rowsFromTheStart.Length - 1);
        Assert.Equal(lines.Count - result.Row, map.RowLines[result.Row]);
    }

    [Fact]
    public void JumpsClearGapsButNotObstaclesAndLaneChangesNeedRoomAhead()
    {
        static BlockMap Map(params string[] rowsFromTheStart)
        {
            var lines = new List<string> { "name: Probe", "location: Farm", "mode: Normal", "weight: 1" };
            var rows = Enumerable.Repeat("...|.....|...", 10).ToArray();
            for (int i = 0; i < rowsFromTheStart.Length; i++) rows[4 + i] = rowsFromTheStart[i];
            lines.AddRange(rows.Reverse());
            return BlockMapReader.Parse("Probe.txt", lines);
        }

        Assert.True(FairRoad.Check([Map("...|_____|...", "...|_____|...")], TankHandling.LevelZero).Passed);
        Assert.False(FairRoad.Check([Map("...|bbbbb|...")], TankHandling.LevelZero).Passed);
        Assert.True(FairRoad.Check([Map("...|ggggg|...", "...|fffff|...")], TankHandling.LevelZero).Passed);
        // A shorter jumper cannot clear the two-row gap.
        Assert.False(FairRoad.Check([Map("...|_____|...", "...|_____|...")], TankHandling.LevelZero with { JumpLength = 2.5f }).Passed);
    }
}
