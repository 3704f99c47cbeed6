namespace Karsk.Content.Road;

/// <summary>
/// One road block as its map file describes it. Rows are kept from the block's start (row 0, nearest the tank) to its
/// far end, the reverse of the file, which is written as the road is seen: far end at the top.
/// </summary>
public sealed class BlockMap
{
    internal BlockMap(string file, string name, Location? location, Mode mode, int weight, int? minVegetation, int? maxVegetation,
        char[][] rows, int[] rowLines)
    {
        File = file;
        Name = name;
        Location = location;
        Mode = mode;
        Weight = weight;
        MinVegetation = minVegetation;
        MaxVegetation = maxVegetation;
        Rows = rows;
        RowLines = rowLines;
    }

    /// <summary>The map file, as it was opened.</summary>
    public string File { get; }

    public string Name { get; }

    /// <summary>The location whose list the block joins; none for a block that only the settings name (the default block).</summary>
    public Location? Location { get; }

    public Mode Mode { get; }

    public int Weight { get; }

    public int? MinVegetation { get; }

    public int? MaxVegetation { get; }

    /// <summary>Rows from the block's start; each row is verge, '|', five lanes, '|', verge.</summary>
    public char[][] Rows { get; }

    /// <summary>The file line (from 1) of each row.</summary>
    public int[] RowLines { get; }

    public int Length => Rows.Length;

    /// <summary>The look the block is built with: its location's, Farm's for a block of no location.</summary>
    public Location Look => Location ?? Karsk.Location.Farm;

    /// <summary>The map character of a lane cell; lane 0 is the leftmost (<c>Line1</c>).</summary>
    public char Lane(int row, int lane) => Rows[row][MapSymbols.VergeWidth + 1 + lane];

    /// <summary>A verge cell: side -1 left, +1 right; index 0 is the one next to the road.</summary>
    public char Verge(int row, int side, int index) =>
        side < 0 ? Rows[row][MapSymbols.VergeWidth - 1 - index] : Rows[row][MapSymbols.VergeWidth + MapSymbols.LaneCount + 2 + index];
}
