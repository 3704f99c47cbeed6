using Karsk.Platform;

namespace Karsk;

/// <summary>
/// Settings asset: the catalogue of road-block templates per location and the block length, the unit of progress
/// along the road.
/// </summary>
public sealed class GroundSettings
{
    [Setting(Positive = true, Why = "it is the unit of progress and, times ShiftBlockCount, the shift distance")]
    internal int m_BlockLength = 10;
    [Setting] internal GroundPart? m_DefaultBlock;

    // Farm's rows; the field keeps its old name so the editor data keeps working.
    [Setting(Row = "a road-block row")] internal List<GroundItem> m_JungleBlocks = new();
    [Setting(Row = "a road-block row")] internal List<GroundItem> m_DesertBlocks = new();
    [Setting(Row = "a road-block row")] internal List<GroundItem> m_CanyonBlocks = new();

    // Built from the rows at run time and kept for the whole run (they outlive the game's scene).
    internal List<string> m_NormalJungleBlocks = new();
    internal List<string> m_BattleJungleBlocks = new();
    internal List<string> m_NormalDesertBlocks = new();
    internal List<string> m_BattleDesertBlocks = new();
    internal List<string> m_NormalCanyonBlocks = new();
    internal List<string> m_BattleCanyonBlocks = new();
    internal Dictionary<string, GroundPart> m_BlocksCatalog = new(StringComparer.Ordinal);
    internal string? m_LastBlockName;

    /// <summary>Length of every block along z, in world units.</summary>
    public int BlockLength => m_BlockLength;

    /// <summary>The block laid first whenever the road is rebuilt.</summary>
    public GroundPart? DefaultBlock => m_DefaultBlock;
}
