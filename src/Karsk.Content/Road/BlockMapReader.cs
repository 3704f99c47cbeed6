/*
 * Turns a block map file into a checked BlockMap, or stops with an error naming the place at
 * fault. Read guards the file size, loads the lines and hands them to Parse, which takes header
 * lines until the first row, checks each row's shape through ReadRow, and then applies the rules
 * that need the whole map. Rows are collected in file order and reversed near the end, so row 0 of
 * the result is the last row written. The lane checks run on the finished map because they depend
 * on its mode.
 */
using System.Globalization;

namespace Karsk.Content.Road;

/// <summary>
/// Reads block maps. A map is a short header of <c>key: value</c> lines (name, location, mode, weight, and optionally
/// vegetation) followed by one line per metre of road, far end first. Lines starting with <c>//</c> and blank lines are
/// skipped. The first fault stops the load with a <see cref="ContentException"/> naming the file and the line.
/// </summary>
public static class BlockMapReader
{
    public const string NoLocation = "none";

    /// <summary>
    /// Kept in lower case because Parse lowers a key before looking it up here. The list also feeds
    /// the error texts. A key added here needs a case in the switch of Parse, or it would be
    /// accepted and ignored.
    /// </summary>
    private static readonly string[] Keys = ["name", "location", "mode", "weight", "vegetation"];

    public static BlockMap Read(string file)
    {
        string[] lines;
        try
        {
            // The same cap as a settings file, refused before it is read: the game's maps are a few hundred bytes.
            long length = new FileInfo(file).Length;
            if (length > Settings.SettingsFile.MaxBytes)
            {
                throw new ContentException(file, null, $"is {length} bytes; a block map may hold at most {Settings.SettingsFile.MaxBytes} bytes (1 MB)");
            }
            lines = System.IO.File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file lands here too, since FileNotFoundException is an IOException. The
            // cause is kept as the inner exception.
            throw new ContentException(file, null, $"cannot be read: {e.Message}", e);
        }
        return Parse(file, lines);
    }

    /// <summary>
    /// Works on the given lines alone; the file name serves for messages and is stored in the map,
    /// so text from elsewhere can be parsed without touching the disk.
    /// </summary>
    public static BlockMap Parse(string file, IReadOnlyList<string> lines)
    {
        string? name = null;
        Location? location = null;
        // Tells 'location: none' from a header without a location, as both leave the location
        // null.
        bool locationSeen = false;
        Mode? mode = null;
        int? weight = null;
        int? minVegetation = null, maxVegetation = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var rows = new List<char[]>();
        var rowLines = new List<int>();
        int arrivals = 0;

        for (int i = 0; i < lines.Count; i++)
        {
            int lineNumber = i + 1;
            string line = lines[i].TrimEnd();
            string trimmed = line.TrimStart();
            if (trimmed.Length == 0 || trimmed.StartsWith("//", StringComparison.Ordinal)) continue;

            // A separator anywhere makes the line a row, so a header value containing '|' is
            // judged by ReadRow and refused. Trimming the indent beforehand loses no cells,
            // because a space is not a map character.
            if (trimmed.Contains(MapSymbols.Separator))
            {
                rows.Add(ReadRow(file, lineNumber, trimmed));
                rowLines.Add(lineNumber);
                continue;
            }
            if (rows.Count > 0) throw Fault(file, lineNumber, "the header comes before the rows; a row is verge|lanes|verge, like ...|.....|...");

            int colon = trimmed.IndexOf(':');
            // Catches both a missing colon (-1) and an empty key (0). The split is at the first
            // colon, so a value may hold further ones.
            if (colon <= 0) throw Fault(file, lineNumber, $"expected 'key: value' (keys: {string.Join(", ", Keys)}) or a row like ...|.....|...");
            string key = trimmed[..colon].Trim().ToLowerInvariant();
            string value = trimmed[(colon + 1)..].Trim();
            if (Array.IndexOf(Keys, key) < 0) throw Fault(file, lineNumber, $"unknown key '{key}'; the keys are {string.Join(", ", Keys)}");
            // The key is already in lower case, so 'Name' after 'name' counts as a repeat.
            if (!seen.Add(key)) throw Fault(file, lineNumber, $"'{key}' is given twice");
            switch (key)
            {
                case "name":
                    if (value.Length == 0 || value.Any(char.IsWhiteSpace)) throw Fault(file, lineNumber, "the name is one word, like FarmFields");
                    name = value;
                    break;
                case "location":
                    locationSeen = true;
                    // Leaves the location null: RoadContent.AddTo then lists the block nowhere,
                    // and BlockMap.Look falls back to Farm.
                    if (string.Equals(value, NoLocation, StringComparison.OrdinalIgnoreCase)) break;
                    // Enum.TryParse also accepts numbers, so the int test refuses text like '1'
                    // even where it matches a defined value. Unlike the key and 'none', the
                    // location is case-sensitive: 'farm' fails.
                    if (!Enum.TryParse(value, ignoreCase: false, out Location loc) || !Enum.IsDefined(loc) || int.TryParse(value, out _))
                    {
                        throw Fault(file, lineNumber, $"location '{value}' is not one of Farm, Desert, Canyon, {NoLocation}");
                    }
                    location = loc;
                    break;
                case "mode":
                    if (!Enum.TryParse(value, ignoreCase: false, out Mode m) || !Enum.IsDefined(m) || int.TryParse(value, out _))
                    {
                        throw Fault(file, lineNumber, $"mode '{value}' is not Normal or Battle");
                    }
                    mode = m;
                    break;
                case "weight":
                    // NumberStyles.None allows digits only, so '-1' and '+1' fail, as does a
                    // number too large for an int. Zero is accepted, but RoadContent does not
                    // count such a block as drawable.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int w))
                    {
                        throw Fault(file, lineNumber, $"weight '{value}' is not a whole number 0 or more");
                    }
                    weight = w;
                    break;
                case "vegetation":
                    var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int min)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int max))
                    {
                        throw Fault(file, lineNumber, $"vegetation wants two whole numbers 'min max' (shown: min up to max - 1), not '{value}'");
                    }
                    minVegetation = min;
                    maxVegetation = max;
                    break;
            }
        }

        // Something missing has no line of its own, so these faults point at the end of the file.
        int last = lines.Count;
        if (name == null) throw Fault(file, last, "the header has no 'name:'");
        if (!locationSeen) throw Fault(file, last, $"the header has no 'location:' (Farm, Desert, Canyon or {NoLocation})");
        if (mode == null) throw Fault(file, last, "the header has no 'mode:' (Normal or Battle)");
        if (weight == null) throw Fault(file, last, "the header has no 'weight:'");
        if (rows.Count == 0) throw Fault(file, last, "the map has no rows");

        // Rows are kept from the block's start, which is the last line of the file.
        rows.Reverse();
        rowLines.Reverse();
        var map = new BlockMap(file, name, location, mode.Value, weight.Value, minVegetation, maxVegetation, rows.ToArray(), rowLines.ToArray());

        for (int r = 0; r < map.Length; r++)
        {
            for (int lane = 0; lane < MapSymbols.LaneCount; lane++)
            {
                char c = map.Lane(r, lane);
                if (c == MapSymbols.EnemyArrival)
                {
                    if (map.Mode != Mode.Battle) throw Fault(file, map.RowLines[r], "an enemy arrival spot 'E' belongs on a battle block only");
                    arrivals++;
                }
                // Breakable obstacles and mines are still allowed in battle lanes; only gaps and
                // solid obstacles are refused.
                if (map.Mode == Mode.Battle && (c == MapSymbols.Gap || c == MapSymbols.Solid))
                {
                    throw Fault(file, map.RowLines[r], $"a battle block stays open for the duel: no {MapSymbols.Describe(c)} in its lanes");
                }
            }
        }
        // Counted over the whole block, so both none and two or more fail, and no single row can
        // be blamed.
        if (map.Mode == Mode.Battle && arrivals != 1)
        {
            throw Fault(file, last, $"a battle block has exactly one enemy arrival spot 'E' in its lanes, found {arrivals}");
        }
        return map;
    }

    private static char[] ReadRow(string file, int lineNumber, string text)
    {
        const int v = MapSymbols.VergeWidth, n = MapSymbols.LaneCount;
        // With 3 verge cells and 5 lanes a row has 13 characters, with separators at indexes 3 and
        // 9. The length is tested first, so a short row never reaches the index reads.
        if (text.Length != MapSymbols.RowLength || text[v] != MapSymbols.Separator || text[v + n + 1] != MapSymbols.Separator)
        {
            throw Fault(file, lineNumber, $"a row is {v} verge cells, '|', {n} lanes, '|', {v} verge cells, like ...|.....|..., not '{text}'");
        }
        for (int i = 0; i < text.Length; i++)
        {
            if (i == v || i == v + n + 1) continue;
            // Indexes 4 to 8 are lanes. The message below numbers them 1 to 5, while BlockMap.Lane
            // counts from 0.
            bool lane = i > v && i <= v + n;
            char c = text[i];
            if (lane && !MapSymbols.LaneSymbols.Contains(c))
            {
                throw Fault(file, lineNumber, $"'{c}' in lane {i - v} is not a lane cell; use one of {MapSymbols.LaneSymbols}");
            }
            if (!lane && !MapSymbols.VergeSymbols.Contains(c))
            {
                throw Fault(file, lineNumber, $"'{c}' on the verge is not a verge cell; use one of {MapSymbols.VergeSymbols}");
            }
        }
        return text.ToCharArray();
    }

    /// <summary>
    /// Only builds the exception; the caller throws it, which lets the compiler see that the path
    /// ends there.
    /// </summary>
    private static ContentException Fault(string file, int line, string problem) => new(file, $"line {line}", problem);
}
