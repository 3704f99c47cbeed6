/*
 * Checks that loading the settings refuses a faulty road catalogue with a message that leads to
 * the fault. The constructor copies the game's data into a temporary directory, each test spoils
 * the block maps there in one way, and LoadFails loads the copy and hands back the exception. The
 * game's own data is only read, so the tests cannot disturb one another.
 */
using Karsk.Content;
using Karsk.Content.Road;

namespace Karsk.Game.Tests.Road;

public sealed class RoadCatalogueCheckTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public RoadCatalogueCheckTests()
    {
        foreach (string file in Directory.GetFiles(GameContent.DataDirectory, "*.json")) File.Copy(file, Path.Combine(_dir.Path, Path.GetFileName(file)));
        // File.Copy does not create directories, so the folder must exist before the loop.
        Directory.CreateDirectory(Blocks);
        foreach (string file in Directory.GetFiles(Path.Combine(GameContent.DataDirectory, RoadContent.BlocksFolder)))
        {
            File.Copy(file, Path.Combine(Blocks, Path.GetFileName(file)));
        }
    }

    private string Blocks => Path.Combine(_dir.Path, RoadContent.BlocksFolder);

    public void Dispose() => _dir.Dispose();

    private ContentException LoadFails() => Assert.Throws<ContentException>(() => GameContent.LoadSettings(_dir.Path, TestClips.Create()));

    [Fact]
    public void AMapOfTheWrongLengthIsNamedWithTheBlockLength()
    {
        string file = Path.Combine(Blocks, "FarmWalls.txt");
        var lines = File.ReadAllLines(file).ToList();
        // Drops the first line with a '|', which is a map row, leaving 9 rows of the 10 a block
        // needs.
        lines.RemoveAt(lines.FindIndex(l => l.Contains('|')));
        File.WriteAllLines(file, lines);

        var error = LoadFails();

        Assert.StartsWith(file + ": line ", error.Message);
        Assert.Contains("has 9 rows but a block is 10 long (BlockLength in GroundSettings.json)", error.Message);
    }

    [Fact]
    public void ALocationWithOneBattleBlockLeftCannotHoldADuel()
    {
        // With these two gone, DesertDuelDunes is the only Desert battle map left, one short of
        // the required two.
        File.Delete(Path.Combine(Blocks, "DesertDuelCrates.txt"));
        File.Delete(Path.Combine(Blocks, "DesertDuelOasis.txt"));

        var error = LoadFails();

        Assert.Contains("the Desert battle blocks need two or more maps of weight 1 or more, found 1 (DesertDuelDunes)", error.Message);
    }

    [Fact]
    public void TwoMapsOfOneNameAreRefusedNamingBothFiles()
    {
        // The copy has a new file name but still declares the name FarmWalls inside, and that
        // declared name is what clashes.
        File.Copy(Path.Combine(Blocks, "FarmWalls.txt"), Path.Combine(Blocks, "FarmWallsAgain.txt"));

        var error = LoadFails();

        Assert.StartsWith(Path.Combine(Blocks, "FarmWallsAgain.txt") + ": line 1: ", error.Message);
        Assert.Contains("'FarmWalls' is already used by FarmWalls.txt", error.Message);
    }
}
