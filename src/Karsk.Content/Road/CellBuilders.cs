using Karsk.Platform;

namespace Karsk.Content.Road;

/// <summary>Places what a lane cell holds on a block template, at the cell's centre on the road surface.</summary>
public delegate void CellBuilder(SceneObject block, BlockCell cell);

/// <summary>
/// Builders of the lane cells that carry objects of their own (breakable obstacles, grass, fences, mines), by map
/// character. The road itself (ground, gaps, solid obstacles, verges) is built by <see cref="BlockBuilder"/>; a
/// character without a builder places nothing but keeps its meaning for the road's rules.
/// </summary>
public sealed class CellBuilders
{
    private readonly Dictionary<char, CellBuilder> _builders = new();

    /// <summary>The game's own cell builders.</summary>
    public static CellBuilders CreateStandard()
    {
        var cells = new CellBuilders();
        return cells;
    }

    public void Register(char symbol, CellBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (symbol is not (MapSymbols.Breakable or MapSymbols.Grass or MapSymbols.Fence or MapSymbols.Mine))
        {
            throw new ArgumentException($"'{symbol}' is built by the road itself; cell builders take {MapSymbols.Breakable}, {MapSymbols.Grass}, {MapSymbols.Fence} and {MapSymbols.Mine}.", nameof(symbol));
        }
        if (!_builders.TryAdd(symbol, builder)) throw new ArgumentException($"'{symbol}' already has a builder.", nameof(symbol));
    }

    public bool Contains(char symbol) => _builders.ContainsKey(symbol);

    internal bool TryBuild(SceneObject block, BlockCell cell)
    {
        if (!_builders.TryGetValue(cell.Symbol, out var builder)) return false;
        builder(block, cell);
        return true;
    }
}
