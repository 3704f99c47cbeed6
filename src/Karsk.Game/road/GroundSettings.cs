using Karsk.Platform;
using Karsk.Pool;

namespace Karsk;

/// <summary>
/// Settings asset: the catalogue of road-block templates per location and the block length, the unit of progress
/// along the road. Draws the next block by weight for a mode and location, never the one drawn last.
/// </summary>
public sealed class GroundSettings
{
    private const int POOLED_COPIES = 2;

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

    /// <summary>Two pooled copies of every listed template (a name that already has a pool keeps it as it is).</summary>
    public void AddToPool()
    {
        AddRowsToPool(m_JungleBlocks);
        AddRowsToPool(m_DesertBlocks);
        AddRowsToPool(m_CanyonBlocks);
    }

    /// <summary>Turns the rows into weighted name lists; rows of a name already catalogued add nothing, so a second call changes nothing.</summary>
    public void CreateBlockList()
    {
        FillLists(m_JungleBlocks, m_NormalJungleBlocks, m_BattleJungleBlocks);
        FillLists(m_DesertBlocks, m_NormalDesertBlocks, m_BattleDesertBlocks);
        FillLists(m_CanyonBlocks, m_NormalCanyonBlocks, m_BattleCanyonBlocks);
    }

    /// <summary>The next template for a mode and location; none for a location outside the three.</summary>
    public GroundPart? GetNextBlock(Mode mode, Location groundType) => groundType switch
    {
        Location.Farm => GetRandomBlock(mode, m_NormalJungleBlocks, m_BattleJungleBlocks),
        Location.Desert => GetRandomBlock(mode, m_NormalDesertBlocks, m_BattleDesertBlocks),
        Location.Canyon => GetRandomBlock(mode, m_NormalCanyonBlocks, m_BattleCanyonBlocks),
        _ => null,
    };

    private static void AddRowsToPool(List<GroundItem> rows)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i].Block != null) PoolManager.AddPool(rows[i].Block!.SceneObject, POOLED_COPIES);
        }
    }

    private void FillLists(List<GroundItem> blocks, List<string> normalBlocks, List<string> battleBlocks)
    {
        for (int i = 0; i < blocks.Count; i++)
        {
            var block = blocks[i].Block;
            if (block == null) continue;
            string name = block.Name;
            if (!m_BlocksCatalog.TryAdd(name, block)) continue;
            var list = blocks[i].GameMode == Mode.Battle ? battleBlocks : normalBlocks;
            for (int w = 0; w < blocks[i].Weight; w++) list.Add(name);
        }
    }

    private GroundPart? GetRandomBlock(Mode mode, List<string> normalBlocks, List<string> battleBlocks)
    {
        var list = mode switch
        {
            Mode.Normal => normalBlocks,
            Mode.Battle => battleBlocks,
            _ => null,
        };
        if (list == null) return null;
        if (list.Count == 0)
        {
            throw new InvalidOperationException($"The {mode} block list of this location is empty; the road has nothing to lay.");
        }

        var random = App.Current?.Random ?? throw new InvalidOperationException("A road block was drawn with no running App.");
        string name = list[random.Range(0, list.Count)];
        // When the list holds nothing but the last name, that name is laid again rather than drawing for ever.
        if (name == m_LastBlockName && HasOtherName(list, name))
        {
            do name = list[random.Range(0, list.Count)];
            while (name == m_LastBlockName);
        }
        m_LastBlockName = name;
        return m_BlocksCatalog[name];
    }

    private static bool HasOtherName(List<string> list, string name)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!string.Equals(list[i], name, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
