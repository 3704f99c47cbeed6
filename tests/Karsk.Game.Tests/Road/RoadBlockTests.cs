/*
 * Checks how a normal road block picks the vegetation it shows, and how its bounds are corrected.
 * The constructor starts an App with seed 99 before any scene object is made, so the random draws
 * repeat from run to run. Each test builds its own block through Block, calls one method of the
 * part and reads the result back.
 */
using Karsk.Platform;

namespace Karsk.Game.Tests.Road;

public sealed class RoadBlockTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly App _app;

    public RoadBlockTests()
    {
        _app = new App(new AppOptions { DataDirectory = _dir.Path, Seed = 99 });
    }

    public void Dispose()
    {
        _app.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The trees are children of the block and their number is independent of min and max, so a
    /// test can pass bounds that the vegetation cannot meet.
    /// </summary>
    private static GroundPartNormal Block(int vegetation, int min, int max)
    {
        var root = new SceneObject("Block");
        var part = root.AddComponent<GroundPartNormal>();
        part.m_Vegetation = Enumerable.Range(0, vegetation).Select(i => new SceneObject($"Tree{i}", root)).ToArray();
        part.m_MinVegetationCount = min;
        part.m_MaxVegetationCount = max;
        return part;
    }

    private static int Shown(GroundPartNormal part) => part.m_Vegetation.Count(v => v.ActiveSelf);

    /// <summary>
    /// The maximum is exclusive: 2 and 5 give 2, 3 or 4 trees. Equal bounds are the exception, as 3
    /// and 3 give exactly 3.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 2, 4)]
    [InlineData(3, 3, 3, 3)]
    [InlineData(0, 1, 0, 0)]
    public void ANormalBlockShowsFromItsMinimumUpToOneBelowItsMaximum(int min, int max, int fewest, int most)
    {
        var part = Block(6, min, max);
        var seen = new HashSet<int>();
        // Enough draws for both ends of the range to turn up, which the Min and Max checks below
        // need.
        for (int i = 0; i < 300; i++)
        {
            part.Place();
            int shown = Shown(part);
            Assert.Equal(shown, part.SpawnedVegetation.Count);
            // No tree may be listed twice.
            Assert.Equal(shown, part.SpawnedVegetation.Distinct().Count());
            seen.Add(shown);
        }
        Assert.Equal(fewest, seen.Min());
        Assert.Equal(most, seen.Max());
    }

    [Fact]
    public void ABlockWithoutVegetationShowsNothingAndDrawsNothing()
    {
        var part = Block(0, 0, 0);
        _app.Random.Reseed(5);

        part.Place();

        Assert.Empty(part.SpawnedVegetation);
        // The next number still equals the first of a fresh generator with seed 5, so Place took
        // none.
        Assert.Equal(new SeededRandom(5).NextDouble(), _app.Random.NextDouble());
    }

    /// <summary>
    /// The maximum is cut to the vegetation count and the minimum to that new maximum: with 4
    /// trees, 7 and 5 become 4 and 4.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 9, 2, 4)]
    [InlineData(4, 7, 5, 4, 4)]
    [InlineData(0, 3, 5, 0, 0)]
    [InlineData(3, 1, 2, 1, 2)]
    public void TheEditingRuleKeepsTheBoundsWithinTheVegetation(int count, int min, int max, int newMin, int newMax)
    {
        var part = Block(count, min, max);

        part.ApplyVegetationBounds();

        Assert.Equal(newMin, part.MinVegetationCount);
        Assert.Equal(newMax, part.MaxVegetationCount);
    }
}
