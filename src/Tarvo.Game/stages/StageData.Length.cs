using Tarvo.CollectibleConsumers;

namespace Tarvo.Stages;

// Bridges built shorter than authored, for the gentler levels.
public sealed partial class StageData
{
    /// <summary>The rows of the stage's shortest bridge grid (its own grid and every bridge's), or 0 when it has none.</summary>
    public int ShortestBridgeRows
    {
        get
        {
            int shortest = GridData?.zCount ?? int.MaxValue;
            foreach (var grid in bridgeGrids)
                if (grid is not null) shortest = Math.Min(shortest, grid.zCount);
            return shortest == int.MaxValue ? 0 : shortest;
        }
    }

    /// <summary>
    /// A copy of this stage kind whose grids (its own and every bridge's) have <paramref name="rows"/>
    /// fewer rows, each keeping at least one; this kind itself with none fewer.
    /// </summary>
    public StageData WithShorterBridges(int rows)
    {
        if (rows <= 0) return this;
        var copy = Clone<StageData>();
        copy.GridData = Shorter(GridData, rows);
        copy.bridgeGrids = bridgeGrids.Select(g => Shorter(g, rows)).ToArray();
        return copy;
    }

    private static GridData? Shorter(GridData? grid, int rows) =>
        grid is null ? null : GridData.Create(grid.Name, grid.xCount, Math.Max(1, grid.zCount - rows));
}
