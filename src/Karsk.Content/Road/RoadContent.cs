using Karsk.Content.Templates;

namespace Karsk.Content.Road;

/// <summary>
/// The road's blocks as the designers keep them: one map file per block template in <c>Data/Blocks</c>. Loading
/// reads and checks every map and registers its template; <see cref="AddTo"/> then lists each block under its
/// location in the catalogue and checks what the catalogue needs.
/// </summary>
public sealed class RoadContent
{
    public const string BlocksFolder = "Blocks";
    public const string MapPattern = "*.txt";

    private RoadContent(string folder, IReadOnlyList<BlockMap> maps)
    {
        Folder = folder;
        Maps = maps;
    }

    /// <summary>The folder the maps came from.</summary>
    public string Folder { get; }

    /// <summary>Every map, in file-name order.</summary>
    public IReadOnlyList<BlockMap> Maps { get; }

    /// <summary>Reads the maps of <paramref name="dataDirectory"/> and registers a template builder per map.</summary>
    public static RoadContent Load(string dataDirectory, TemplateLibrary templates, CellBuilders cells)
    {
        ArgumentNullException.ThrowIfNull(templates);
        ArgumentNullException.ThrowIfNull(cells);
        string folder = Path.Combine(dataDirectory, BlocksFolder);
        if (!Directory.Exists(folder)) throw new ContentException(folder, null, "the folder of road-block maps is missing");
        var files = Directory.GetFiles(folder, MapPattern);
        Array.Sort(files, StringComparer.Ordinal);
        var maps = new List<BlockMap>(files.Length);
        var byName = new Dictionary<string, BlockMap>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            var map = BlockMapReader.Read(file);
            if (byName.TryGetValue(map.Name, out var first))
            {
                throw new ContentException(file, $"line {NameLine(file)}", $"the name '{map.Name}' is already used by {Path.GetFileName(first.File)}; every block has a name of its own");
            }
            if (templates.Contains(map.Name))
            {
                throw new ContentException(file, $"line {NameLine(file)}", $"the name '{map.Name}' is already the name of another template; choose another");
            }
            byName.Add(map.Name, map);
            maps.Add(map);
            templates.Register(map.Name, () => BlockBuilder.Build(map, cells, Layers.Ground, Layers.Obstacle));
        }
        if (maps.Count == 0) throw new ContentException(folder, null, $"holds no road-block maps ({MapPattern})");
        return new RoadContent(folder, maps);
    }

    /// <summary>
    /// Lists every map under its location (after any rows the settings file lists itself) and checks the catalogue: every
    /// map one block long, and every list the road draws from holding two or more blocks that can be drawn.
    /// </summary>
    public void AddTo(GroundSettings ground, TemplateLibrary templates, string settingsFile)
    {
        foreach (var map in Maps)
        {
            if (map.Length != ground.BlockLength)
            {
                throw new ContentException(map.File, $"line {map.RowLines[^1]}",
                    $"the map has {map.Length} rows but a block is {ground.BlockLength} long (BlockLength in {Path.GetFileName(settingsFile)}); give it {ground.BlockLength} rows");
            }
        }
        foreach (var map in Maps)
        {
            if (map.Location is not { } location) continue;
            var part = templates.Get(map.Name).GetComponent<GroundPart>()!;
            var item = new GroundItem { Block = part, Weight = map.Weight, GameMode = map.Mode };
            RowsOf(ground, location).Add(item);
        }
        CheckLists(ground, settingsFile);
    }

    private static List<GroundItem> RowsOf(GroundSettings ground, Location location) => location switch
    {
        Location.Desert => ground.m_DesertBlocks,
        Location.Canyon => ground.m_CanyonBlocks,
        _ => ground.m_JungleBlocks,
    };

    // The road draws two blocks in a row from every list and never the same one twice, and a duel starts its enemy
    // from the first battle block: each list needs two drawable blocks, and battle lists battle blocks only.
    private void CheckLists(GroundSettings ground, string settingsFile)
    {
        var catalogued = new HashSet<string>(StringComparer.Ordinal);
        var drawable = new Dictionary<(Location, Mode), List<string>>();
        foreach (var location in new[] { Location.Farm, Location.Desert, Location.Canyon })
        {
            drawable[(location, Mode.Normal)] = new List<string>();
            drawable[(location, Mode.Battle)] = new List<string>();
            foreach (var row in RowsOf(ground, location))
            {
                var block = row.Block!;
                if (!catalogued.Add(block.Name)) continue;
                if (row.GameMode == Mode.Battle && block is not GroundPartBattle)
                {
                    throw new ContentException(FileOf(block.Name, settingsFile), null,
                        $"'{block.Name}' is listed as a {location} battle block but is not one; a duel starts its enemy from it");
                }
                if (row.Weight > 0) drawable[(location, row.GameMode)].Add(block.Name);
            }
        }
        foreach (var ((location, mode), names) in drawable)
        {
            if (names.Count < 2)
            {
                throw new ContentException(Folder, null,
                    $"the {location} {mode.ToString().ToLowerInvariant()} blocks need two or more maps of weight 1 or more, found {names.Count}" +
                    (names.Count == 1 ? $" ({names[0]})" : "") + "; the road never lays the same block twice in a row");
            }
        }
    }

    private string FileOf(string name, string fallback)
    {
        foreach (var map in Maps)
        {
            if (map.Name == name) return map.File;
        }
        return fallback;
    }

    private static int NameLine(string file)
    {
        var lines = File.ReadAllLines(file);
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].TrimStart().StartsWith("name", StringComparison.OrdinalIgnoreCase)) return i + 1;
        }
        return 1;
    }
}
