using Karsk.Content.Road;
using Karsk.Content.Templates;
using Karsk.Platform;

namespace Karsk.Content.Props;

/// <summary>
/// What the road's maps put in a lane cell: 'b' a breakable obstacle of the location, 'g' grass, 'f' a fence, 'm' a
/// mine. Each places a copy of the prop's template on the block template, at the cell's centre.
/// </summary>
public static class PropCells
{
    public static void Register(CellBuilders cells, TemplateLibrary templates)
    {
        cells.Register(MapSymbols.Breakable, (block, cell) => Put(block, templates.Get(Breakable(cell)), cell));
        cells.Register(MapSymbols.Grass, (block, cell) =>
            Put(block, templates.Get(cell.Location == Location.Farm ? VergeTemplates.Grass : VergeTemplates.DryGrass), cell));
        cells.Register(MapSymbols.Fence, (block, cell) => Put(block, templates.Get(VergeTemplates.Fence), cell));
        cells.Register(MapSymbols.Mine, (block, cell) => Put(block, templates.Get(MineTemplates.Mine), cell));
    }

    /// <summary>Two kinds per location, alternating along the block so that a row of them is not all alike.</summary>
    public static string Breakable(BlockCell cell)
    {
        bool first = ((cell.Row + (int)cell.Line) & 1) == 0;
        return cell.Location switch
        {
            Location.Desert => first ? ObstacleTemplates.Crate : ObstacleTemplates.Barrels,
            Location.Canyon => first ? ObstacleTemplates.Boulder : ObstacleTemplates.Barrels,
            _ => first ? ObstacleTemplates.HayBale : ObstacleTemplates.Crate,
        };
    }

    private static void Put(SceneObject block, SceneObject template, BlockCell cell)
    {
        var copy = SceneObject.Instantiate(template, block.Transform);
        copy.Name = template.Name;
        copy.Transform.LocalPosition = cell.LocalPosition;
    }
}
