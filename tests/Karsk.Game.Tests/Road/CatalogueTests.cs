/*
 * Checks how GroundSettings chooses the next road block. Rows go into one list per location;
 * CreateBlockList, which must run before a draw, writes each block's name into a list for its mode
 * and location as many times as its weight. GetNextBlock then draws from that list while avoiding
 * the name drawn last, and the tests measure the shares, the repeats and the edge cases that
 * follow. The App lives as long as the test and gives it a fixed seed.
 */
using Karsk.Platform;
using Karsk.Pool;

namespace Karsk.Game.Tests.Road;

public sealed class CatalogueTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly App _app;

    public CatalogueTests()
    {
        // The seed is fixed because some tests check shares of random draws against a range.
        _app = new App(new AppOptions { DataDirectory = _dir.Path, Seed = 20261223 });
    }

    public void Dispose()
    {
        // The app goes first because the folder is its data directory.
        _app.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The part is a GroundPartNormal even where the row says Battle: the list a block lands in
    /// follows the row's GameMode, not the component.
    /// </summary>
    private static GroundPart Block(string name)
    {
        var template = SceneObject.CreateTemplate(name);
        return template.AddComponent<GroundPartNormal>();
    }

    /// <summary>
    /// The row holds no location; that comes from the settings list it is added to.
    /// </summary>
    private static GroundItem Row(GroundPart block, int weight, Mode mode = Mode.Normal) => new() { Block = block, Weight = weight, GameMode = mode };

    [Fact]
    public void ABlockIsDrawnByItsWeightAndNeverTwiceInARow()
    {
        var settings = new GroundSettings();
        settings.m_JungleBlocks.AddRange([Row(Block("Heavy"), 3), Row(Block("Light"), 1), Row(Block("Other"), 1)]);
        settings.CreateBlockList();

        // Counts what followed what: the outer key is the earlier block, the inner key the one
        // drawn after it.
        var after = new Dictionary<string, Dictionary<string, int>>();
        string last = settings.GetNextBlock(Mode.Normal, Location.Farm)!.Name;
        for (int i = 0; i < 6000; i++)
        {
            string name = settings.GetNextBlock(Mode.Normal, Location.Farm)!.Name;
            Assert.NotEqual(last, name);
            if (!after.TryGetValue(last, out var counts)) after[last] = counts = new Dictionary<string, int>();
            counts[name] = counts.GetValueOrDefault(name) + 1;
            last = name;
        }

        // After Light, Heavy has 3 of the 4 remaining entries; after Heavy, the other two are even.
        Assert.InRange(Share(after["Light"], "Heavy"), 0.70, 0.80);
        Assert.InRange(Share(after["Other"], "Heavy"), 0.70, 0.80);
        // Heavy is drawn about 3 times in 7, so some 2570 of the 6000 draws follow it, enough for
        // an even split to stay well within 0.06 of a half.
        Assert.InRange(Share(after["Heavy"], "Light"), 0.44, 0.56);
    }

    /// <summary>
    /// A name that never followed counts as 0. The sum is at least 1, because a dictionary gets its
    /// first count as soon as it is made.
    /// </summary>
    private static double Share(Dictionary<string, int> counts, string name) => (double)counts.GetValueOrDefault(name) / counts.Values.Sum();

    [Fact]
    public void OfTwoBlocksTheHeavierIsStillFollowedByTheOther()
    {
        var settings = new GroundSettings();
        settings.m_JungleBlocks.AddRange([Row(Block("Three"), 3), Row(Block("One"), 1)]);
        settings.CreateBlockList();

        string last = settings.GetNextBlock(Mode.Normal, Location.Farm)!.Name;
        for (int i = 0; i < 50; i++)
        {
            string name = settings.GetNextBlock(Mode.Normal, Location.Farm)!.Name;
            // With the last name barred only one other is left, so the weights of 3 and 1 have no
            // effect and the two alternate strictly.
            Assert.Equal(last == "Three" ? "One" : "Three", name);
            last = name;
        }
    }

    [Fact]
    public void TheFirstRowOfANameWinsAcrossLocationsAndASecondBuildDoublesNothing()
    {
        var shared = Block("Shared");
        var settings = new GroundSettings();
        settings.m_JungleBlocks.AddRange([Row(shared, 2), Row(Block("FarmOnly"), 1)]);
        // The second row for Shared differs in location, weight and mode, so any trace of it would
        // show in the desert lists.
        settings.m_DesertBlocks.AddRange([Row(shared, 5, Mode.Battle), Row(Block("Dune"), 1, Mode.Battle), Row(Block("Sand"), 1, Mode.Battle)]);

        settings.CreateBlockList();
        settings.CreateBlockList();

        // Weight 2 gives two entries. A second build that added to the lists would give six names
        // here instead of three.
        Assert.Equal(["Shared", "Shared", "FarmOnly"], settings.m_NormalJungleBlocks);
        Assert.Equal(["Dune", "Sand"], settings.m_BattleDesertBlocks);
        Assert.Empty(settings.m_NormalDesertBlocks);
        for (int i = 0; i < 100; i++) Assert.NotEqual("Shared", settings.GetNextBlock(Mode.Battle, Location.Desert)!.Name);
    }

    [Fact]
    public void AWeightZeroBlockIsCataloguedAndPooledButNeverDrawn()
    {
        var settings = new GroundSettings();
        settings.m_JungleBlocks.AddRange([Row(Block("Never"), 0), Row(Block("A"), 1), Row(Block("B"), 1)]);

        settings.AddToPool();
        settings.CreateBlockList();

        // Two copies are stored although the weight is 0: pooling does not depend on the weight.
        Assert.Equal(2, PoolManager.CountStored("Never"));
        Assert.True(settings.m_BlocksCatalog.ContainsKey("Never"));
        for (int i = 0; i < 200; i++) Assert.NotEqual("Never", settings.GetNextBlock(Mode.Normal, Location.Farm)!.Name);
    }

    [Fact]
    public void AListOfOneNameHandsItOutAgainRatherThanDrawingForEver()
    {
        var settings = new GroundSettings();
        // Weight 4 makes four entries with one name, so barring the last name would leave nothing
        // to draw.
        settings.m_CanyonBlocks.Add(Row(Block("Lonely"), 4));
        settings.CreateBlockList();

        for (int i = 0; i < 3; i++) Assert.Equal("Lonely", settings.GetNextBlock(Mode.Normal, Location.Canyon)!.Name);
    }

    [Fact]
    public void ALocationOutsideTheThreeYieldsNoBlockAndAnEmptyListIsAnError()
    {
        var settings = new GroundSettings();
        settings.m_JungleBlocks.Add(Row(Block("A"), 1));
        settings.CreateBlockList();

        Assert.Null(settings.GetNextBlock(Mode.Normal, (Location)7));
        // The only row is a Normal one, which leaves the Farm's battle list empty.
        var error = Assert.Throws<InvalidOperationException>(() => settings.GetNextBlock(Mode.Battle, Location.Farm));
        Assert.Contains("Battle block list", error.Message);
    }

    // The block drawn last is one name for the whole catalogue: once another list has been drawn from, a Farm block
    // may follow the Farm block laid before it.
    [Theory]
    [InlineData(Location.Desert, Mode.Normal)]
    [InlineData(Location.Farm, Mode.Battle)]
    public void TheLastBlockIsSharedSoADrawFromAnotherListFreesTheRepeat(Location other, Mode otherMode)
    {
        var settings = new GroundSettings();
        // A and B are the pair under test; C and D serve the battle case, E and F the desert case.
        // No name is in two lists, so the draw in between never bars A or B.
        settings.m_JungleBlocks.AddRange([Row(Block("A"), 1), Row(Block("B"), 1), Row(Block("C"), 1, Mode.Battle), Row(Block("D"), 1, Mode.Battle)]);
        settings.m_DesertBlocks.AddRange([Row(Block("E"), 1), Row(Block("F"), 1)]);
        settings.CreateBlockList();

        int repeats = 0, draws = 400;
        string previous = settings.GetNextBlock(Mode.Normal, Location.Farm)!.Name;
        for (int i = 0; i < draws; i++)
        {
            string between = settings.GetNextBlock(otherMode, other)!.Name;
            Assert.Equal(between, settings.m_LastBlockName);
            string name = settings.GetNextBlock(Mode.Normal, Location.Farm)!.Name;
            if (name == previous) repeats++;
            previous = name;
        }

        // With both names free, each is drawn half the time. If every list kept its own last name,
        // A and B would alternate and the share would be 0.
        Assert.InRange((double)repeats / draws, 0.4, 0.6);
    }
}
