using Tarvo.CollectibleConsumers;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Platform;

namespace Tarvo.Game.Tests.Bridge;

/// <summary>Shape sets and grid fills for the grid and shape tests.</summary>
internal static class Shapes
{
    public static readonly Int2[] OneCell = [new(0, 0)];
    public static readonly Int2[] Horizontal = [new(0, 0), new(1, 0)];
    public static readonly Int2[] Vertical = [new(0, 0), new(0, 1)];

    /// <summary>A shape set whose orientation k is named "Piece {90 k}" and covers <paramref name="orientations"/>[k].</summary>
    public static BrickGridDataSetterBase Set(params Int2[][] orientations) => new()
    {
        _gridDatas = orientations.Select((cells, k) => BrickGridData.Create($"Piece {90 * k}", cells)).ToArray(),
    };

    /// <summary>A grid whose columns are full up to the given heights (rows 0 .. height − 1).</summary>
    public static GridData Grid(int xCount, int zCount, params int[] heights)
    {
        var grid = GridData.Create("Test", xCount, zCount);
        for (int x = 0; x < heights.Length; x++)
            for (int y = 0; y < heights[x]; y++) Fill(grid, (x, y));
        return grid;
    }

    public static void Fill(GridData grid, params (int X, int Y)[] cells)
    {
        foreach (var (x, y) in cells) grid.SetElementFull(grid.GetIndexFromCoordinates(new Int2(x, y)));
    }

    /// <summary>Cells as (x, y, full) triples, for readable comparisons.</summary>
    public static (int, int, bool)[] Triples(IEnumerable<GridElement> cells) =>
        cells.Select(c => (c.coordinates.X, c.coordinates.Y, c.isFull)).ToArray();
}
