using System.Numerics;

namespace Karsk.Content.Road;

/// <summary>One cell of a block map as a cell builder sees it.</summary>
public readonly record struct BlockCell(char Symbol, int Row, Line Line, Vector3 LocalPosition, Location Location, Mode Mode)
{
    /// <summary>The map file the cell comes from, for messages.</summary>
    public string File { get; init; } = "";
}
