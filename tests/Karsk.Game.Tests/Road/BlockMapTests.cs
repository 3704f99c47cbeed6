/*
 * Takes a road block from text to template and checks each stage. BlockMapReader turns header
 * lines and rows into a map or throws a ContentException, BlockBuilder turns the map into a
 * template with ground and obstacle colliders, and RoadContent loads the game's own maps into a
 * TemplateLibrary. Header and Map write the small maps that are parsed from memory; the temporary
 * folder serves the tests that need a file, a missing path or an App. Rows count from the block's
 * start, which is the last line of the text, so the expected row and line numbers run in opposite
 * directions.
 */
using System.Numerics;
using Karsk.Content;
using Karsk.Content.Road;
using Karsk.Content.Templates;
using Karsk.Platform;
using Karsk.Pool;

namespace Karsk.Game.Tests.Road;

public sealed class BlockMapTests : IDisposable
{
    /// <summary>
    /// Three verge cells, five lane cells and three verge cells, with ground everywhere and nothing
    /// standing on it.
    /// </summary>
    private const string Plain = "...|.....|...";
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private static List<string> Header(string mode = "Normal") => ["name: Probe", "location: Farm", $"mode: {mode}", "weight: 1"];

    private static List<string> Map(string mode, params string[] rowsFromTheStart)
    {
        var lines = Header(mode);
        var rows = Enumerable.Repeat(Plain, 10).ToArray();
        for (int i = 0; i < rowsFromTheStart.Length; i++) rows[i] = rowsFromTheStart[i];
        lines.AddRange(rows.Reverse());
        return lines;
    }

    public static TheoryData<string[], int, string> Broken => new()
    {
        { ["name: A", "location: Farm", "mode: Normal", "weight: 1", "...|..x..|..."], 5, "'x' in lane 3 is not a lane cell" },
        { ["name: A", "location: Farm", "mode: Normal", "weight: 1", "...|....|..."], 5, "a row is 3 verge cells" },
        { ["name: A", "location: Farm", "mode: Normal", "weight: 1", "..#|.....|..."], 5, "'#' on the verge is not a verge cell" },
        { ["name: A", "location: Moon", "mode: Normal", "weight: 1", Plain], 2, "location 'Moon' is not one of Farm, Desert, Canyon" },
        { ["name: A", "location: Farm", "mode: Duel", "weight: 1", Plain], 3, "mode 'Duel' is not Normal or Battle" },
        { ["name: A", "location: Farm", "mode: Normal", "weight: -1", Plain], 4, "weight '-1' is not a whole number" },
        { ["name: A", "location: Farm", "mode: Normal", "wieght: 1", Plain], 4, "unknown key 'wieght'" },
        { ["name: A", "name: B", "location: Farm", "mode: Normal", "weight: 1", Plain], 2, "'name' is given twice" },
        { ["name: A", "location: Farm", "mode: Normal", Plain], 4, "no 'weight:'" },
        { ["name: A", "location: Farm", "mode: Normal", "weight: 1", Plain, "weight: 2"], 6, "the header comes before the rows" },
        { ["name: A", "location: Farm", "mode: Normal", "weight: 1", "...|..E..|..."], 5, "belongs on a battle block only" },
        { ["name: A", "location: Farm", "mode: Battle", "weight: 1", "...|..E..|...", "...|.#...|..."], 6, "no solid obstacle in its lanes" },
        { ["name: A", "location: Farm", "mode: Battle", "weight: 1", Plain], 5, "exactly one enemy arrival spot 'E'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenMapStopsTheLoadWithOneLineNamingTheFileAndTheLine(string[] lines, int line, string problem)
    {
        var error = Assert.Throws<ContentException>(() => BlockMapReader.Parse("Blocks/Probe.txt", lines));

        Assert.StartsWith($"Blocks/Probe.txt: line {line}: ", error.Message);
        Assert.Contains(problem, error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void AMapOverOneMegabyteIsRefusedBeforeItIsReadLikeASettingsFile()
    {
        string file = Path.Combine(_dir.Path, "Huge.txt");
        // The map itself is valid, so its size is the only ground for refusal.
        var lines = Map("Normal");
        // A sound map under five megabytes of comment.
        lines.InsertRange(0, Enumerable.Repeat("// " + new string('x', 1000), 5 * 1024));
        File.WriteAllLines(file, lines);

        var error = Assert.Throws<ContentException>(() => BlockMapReader.Read(file));

        Assert.Equal(file, error.File);
        Assert.Null(error.Field);
        // The length is read back from the disk because line endings, and so the byte count,
        // differ between platforms.
        Assert.Equal($"is {new FileInfo(file).Length} bytes; a block map may hold at most 1048576 bytes (1 MB)", error.Problem);
    }

    [Fact]
    public void AMissingDataFolderIsToldAsTheFolderNotAsTheFirstFileInIt()
    {
        // Only the path is made up; the folder is never created.
        string missing = Path.Combine(_dir.Path, "Data");

        var error = Assert.Throws<ContentException>(() => GameContent.LoadSettings(missing, new Karsk.Content.Audio.DictionaryClipSource(new Dictionary<string, AudioClip>())));

        Assert.Equal(missing, error.File);
        Assert.Equal($"{missing}: the game's data folder is missing; it is installed beside the program (build or install the game again)", error.Message);
    }

    [Fact]
    public void RowsAreKeptFromTheBlocksStartWhichIsTheLastLineOfTheFile()
    {
        // These are rows 0, 1 and 2 from the start. Verge cells count outward from the lanes, so
        // index 2 is the first character on the left side (-1) and the last on the right side (1).
        var map = BlockMapReader.Parse("Probe.txt", Map("Normal", "v..|#....|...", Plain, "...|....b|..o"));

        Assert.Equal(10, map.Length);
        Assert.Equal('#', map.Lane(0, 0));
        Assert.Equal('v', map.Verge(0, -1, 2));
        Assert.Equal('b', map.Lane(2, 4));
        Assert.Equal('o', map.Verge(2, 1, 2));
        Assert.Equal(14, map.RowLines[0]);
    }

    [Fact]
    public void GroundIsBuiltFromAsFewStaticCollidersAsTheMapAllowsAndGapsHaveNone()
    {
        using var app = new App(new AppOptions { DataDirectory = _dir.Path });
        var plain = BlockBuilder.Build(BlockMapReader.Parse("Plain.txt", Map("Normal")), new CellBuilders(), Layers.Ground, Layers.Obstacle);
        // Row 2 has gaps in all lanes but the middle one, and rows 4 and 5 hold a solid cell in
        // the first lane.
        var ditch = BlockBuilder.Build(BlockMapReader.Parse("Ditch.txt", Map("Normal", Plain, Plain, "...|__.__|...", Plain, "...|#....|...", "...|#....|...")),
            new CellBuilders(), Layers.Ground, Layers.Obstacle);

        // Inactive objects are included, so the count does not depend on whether the template is
        // active.
        Assert.Single(plain.Find(BlockBuilder.GroundName)!.GetComponentsInChildren<BoxCollider>(includeInactive: true));
        // Below the gap row, the gap row in three pieces, and above it.
        Assert.Equal(5, ditch.Find(BlockBuilder.GroundName)!.GetComponentsInChildren<BoxCollider>(includeInactive: true).Count);
        // Two solid cells in a row of one lane are one collider.
        Assert.Single(ditch.Find(BlockBuilder.ObstaclesName)!.GetComponentsInChildren<BoxCollider>(includeInactive: true));

        // Laid at z 20 with cells one unit deep, the block has its gap row at z 22 to 23 and its
        // first solid cell from z 24.
        var laid = PoolManager.Instantiate(ditch, new Vector3(0, 0, 20));
        app.Tick(1.0 / 60);
        var ground = LayerMask.FromLayer(Layers.Ground);
        var obstacle = LayerMask.FromLayer(Layers.Obstacle);
        Assert.True(app.Physics.Raycast(new Vector3(-2, 1, 21.5f), -Vector3.UnitY, 2, ground, out var hit));
        Assert.Equal(0f, hit.Point.Y, 3);
        // Lane centres run from x -2 to 2, so this ray goes down through the first lane's gap,
        // while the next one, at x 0, meets the middle piece.
        Assert.False(app.Physics.Raycast(new Vector3(-2, 1, 22.5f), -Vector3.UnitY, 5, ground, out _));
        Assert.True(app.Physics.Raycast(new Vector3(0, 1, 22.5f), -Vector3.UnitY, 2, ground, out _));
        Assert.True(app.Physics.Raycast(new Vector3(-2, 0.5f, 22.9f), Vector3.UnitZ, 3, obstacle, out var wall));
        // The collider's face stands 0.05 inside the cell's edge at z 24.
        Assert.Equal(24.05f, wall.Point.Z, 2);
        // At x -5 the ray is over the verge, which keeps its ground beside a gap.
        Assert.True(app.Physics.Raycast(new Vector3(-5, 1, 22.5f), -Vector3.UnitY, 2, ground, out _));
        Assert.Equal(Layers.Ground, laid.Layer);
    }

    [Fact]
    public void EachLocationHasSixNormalAndThreeBattleBlocksOfItsOwnLook()
    {
        var templates = new TemplateLibrary();
        var road = RoadContent.Load(GameContent.DataDirectory, templates, new CellBuilders());

        foreach (var location in new[] { Location.Farm, Location.Desert, Location.Canyon })
        {
            // Maps of weight 0 are left out of the count, since the draw never picks them.
            var mine = road.Maps.Where(m => m.Location == location && m.Weight > 0).ToList();
            Assert.True(mine.Count(m => m.Mode == Mode.Normal) >= 6, $"{location} has too few normal blocks");
            Assert.True(mine.Count(m => m.Mode == Mode.Battle) >= 3, $"{location} has too few battle blocks");
            Assert.All(mine.Where(m => m.Mode == Mode.Battle), m => Assert.NotNull(templates.Get(m.Name).GetComponent<GroundPartBattle>()!.EnemySpawn));
        }
        var looks = new[] { RoadLook.Farm, RoadLook.Desert, RoadLook.Canyon };
        Assert.Equal(3, looks.Select(l => l.Road).Distinct().Count());
        Assert.Equal(3, looks.Select(l => l.Land).Distinct().Count());
    }

    [Fact]
    public void TheLandReachesFarEnoughSidewaysForAVeryWideWindow()
    {
        var templates = new TemplateLibrary();
        var road = RoadContent.Load(GameContent.DataDirectory, templates, new CellBuilders());
        var block = templates.Get(road.Maps[0].Name);

        // A mesh reaches as far as its centre's offset plus half its width: an offset of 100 and a
        // width of 60 would give 130. The absolute value lets a mesh on either side count.
        float reach = block.Find("Land")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Max(m => MathF.Abs(m.Offset.X) + m.Size.X / 2);

        // A 32:9 window with the camera's 60° vertical view sees about ±2.9 × the distance sideways; at the far end
        // of the road (45 units from the camera) that is about 130.
        Assert.True(reach >= 130f, $"the land reaches {reach} sideways");
    }

    [Fact]
    public void CellBuildersAreCalledForTheirCharactersAtTheCellsCentre()
    {
        using var app = new App(new AppOptions { DataDirectory = _dir.Path });
        var cells = new CellBuilders();
        var seen = new List<BlockCell>();
        cells.Register('b', (block, cell) =>
        {
            seen.Add(cell);
            new SceneObject("Crate", block).Transform.LocalPosition = cell.LocalPosition;
        });
        // Nothing is registered for 'g', 'm' or 'f', and the build must pass over them without
        // failing.
        var map = BlockMapReader.Parse("Crates.txt", Map("Normal", Plain, "...|....b|...", "...|g.m.f|..."));

        var template = BlockBuilder.Build(map, cells, Layers.Ground, Layers.Obstacle);

        var cell = Assert.Single(seen);
        Assert.Equal(Line.Line5, cell.Line);
        // Lane index 4 less the middle index 2 gives x 2; row 1 plus half a cell gives z 1.5.
        Assert.Equal(new Vector3(2, 0, 1.5f), cell.LocalPosition);
        Assert.NotNull(template.Find("Crate"));
        // A solid cell gets its collider from BlockBuilder even with no builders registered, so
        // '#' can't be taken over.
        Assert.Throws<ArgumentException>(() => cells.Register('#', (_, _) => { }));
    }
}
