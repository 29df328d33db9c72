using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform;

namespace Tarvo.Levels;

/// <summary>
/// A bridge as a player sees it: where its columns and its entry edge are, which way it leads, where
/// its lift is, whether a piece fits it and where, and what its preview shows. Everything a player
/// needs to know of a bridge's grid is asked here, so nothing outside the game reads the grid.
/// Columns count from the bridge's left (its own −x), rows from the entry edge.
/// </summary>
public readonly struct BridgeView
{
    private const int MaxColumns = 64;

    public BridgeView(BridgeConsumer bridge) => Bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));

    public BridgeConsumer Bridge { get; }

    /// <summary>The bridge has its grid (it belongs to a stage).</summary>
    public bool HasGrid => Bridge.GridData is not null;

    public int Columns => Bridge.GridData.xCount;

    public int Rows => Bridge.GridData.zCount;

    /// <summary>Half the bridge's width across its columns, world units.</summary>
    public float HalfWidth => Bridge.GridData.xCount * 0.5f * GridData.CellSize;

    /// <summary>Every cell is full: the far gate opens to its owner.</summary>
    public bool IsFull => Bridge.GridData.IsAllFull();

    public AtlasGroup? Owner => Bridge.Atlas;

    public Vec3 Position => Bridge.Entity.Position;

    /// <summary>The way over the bridge, across (its forward without height), normalised.</summary>
    public Vec3 Forward => Vec3.Normalize(Bridge.Entity.Forward.Flat());

    /// <summary>The bridge-local x of the middle of <paramref name="column"/>, world units.</summary>
    public float ColumnX(int column) => (column - (Bridge.GridData.xCount - 1) * 0.5f) * GridData.CellSize;

    /// <summary>The bridge-local x of the world point <paramref name="at"/>.</summary>
    public float LocalX(Vec3 at) => Bridge.Entity.InverseTransformPoint(at).X;

    /// <summary>A point before the bridge's entry row at <paramref name="column"/>, <paramref name="distance"/> out (negative: onto the bridge).</summary>
    public Vec3 FrontOf(int column, float distance)
    {
        int columns = Bridge.GridData?.xCount ?? 1;
        float x = (column - (columns - 1) * 0.5f) * GridData.CellSize;
        return Bridge.Entity.TransformPoint(new Vec3(x, 0f, -distance));
    }

    /// <summary>The bridge's lift, on the landing past its far gate, or null.</summary>
    public BridgeLift? Lift => Bridge.Entity.GetBehaviourInChildren<BridgeLift>();

    /// <summary>
    /// Where the ride starts: the lift on the landing past the far gate, or the far point when there is
    /// no lift, or two cells past the far row.
    /// </summary>
    public Vec3 LiftPoint
    {
        get
        {
            var lift = Lift;
            return lift is not null ? lift.Entity.Position
                : Bridge.maxPoint is { Exists: true } m ? m.Position
                : FrontOf((Columns - 1) / 2, -(Rows + 2) * GridData.CellSize);
        }
    }

    /// <summary>Whether <paramref name="pos"/> lies over the bridge or within <paramref name="margin"/> of its sides and ends.</summary>
    public bool Covers(Vec3 pos, float margin)
    {
        var grid = Bridge.GridData;
        var local = Bridge.Entity.InverseTransformPoint(pos);
        float halfWidth = grid.xCount * 0.5f * GridData.CellSize + margin;
        return MathF.Abs(local.X) <= halfWidth && local.Z > -0.2f && local.Z < grid.zCount * GridData.CellSize + 0.4f;
    }

    /// <summary>The preview shows a fit: every block up stands over a free cell.</summary>
    public bool PreviewShowsFit => Bridge.Entity.GetBehaviourInChildren<BridgeGhostShower>() is { } shower && shower.ShowsFit;

    /// <summary>Whether the piece fits the bridge anywhere now. The look leaves the piece's orientation as it was.</summary>
    public bool Fits(BrickCollectibleBase piece)
    {
        var shapes = piece.BrickGridData;
        if (Bridge.GridData is null || shapes.DataCount == 0) return false;
        int current = Array.IndexOf(shapes._gridDatas, shapes.GetCurrent());
        // The search's own buffers: a look allocates nothing.
        bool fits = Bridge.GridData.FindFit(true, 0f, shapes, out _, out _);
        shapes.Get(Math.Max(0, current));
        return fits;
    }

    /// <summary>
    /// The column to stand before to place <paramref name="piece"/> best: of the fits the bridge's own
    /// search (nearest column first) finds from each column, the one <paramref name="rate"/> scores
    /// lowest, the first among equals. False when it fits from no column. The look leaves the piece's
    /// orientation as it was.
    /// </summary>
    public bool BestFit(BrickCollectibleBase piece, IFitScore rate, out int column, out float score)
    {
        column = 0;
        score = float.PositiveInfinity;
        var grid = Bridge.GridData;
        var shapes = piece.BrickGridData;
        if (grid is null || shapes.DataCount == 0 || grid.xCount > MaxColumns) return false;
        Span<int> heights = stackalloc int[grid.xCount];
        int current = Array.IndexOf(shapes._gridDatas, shapes.GetCurrent());
        for (int c = 0; c < grid.xCount; c++)
        {
            if (!grid.FindFit(false, c * GridData.CellSize, shapes, out var root, out var cells)) continue;
            Heights(grid, cells, heights);
            float s = rate.Score(heights, grid.zCount, c, root.coordinates.X);
            if (s < score)
            {
                score = s;
                column = c;
            }
        }
        shapes.Get(Math.Max(0, current));
        return score < float.PositiveInfinity;
    }

    /// <summary>The free cells, as (column, row), in the grid's order.</summary>
    public void FreeCells(List<Int2> cells)
    {
        cells.Clear();
        var grid = Bridge.GridData;
        for (int i = 0; i < grid._grid.Length; i++)
            if (!grid._grid[i].isFull) cells.Add(grid._grid[i].coordinates);
    }

    // How many rows of each column are full from the entry row on, with the cells of a fit full too.
    private static void Heights(GridData grid, ReadOnlySpan<GridElement> cells, Span<int> heights)
    {
        int columns = grid.xCount, rows = grid.zCount;
        for (int x = 0; x < columns; x++)
        {
            int h = 0;
            while (h < rows && (grid._grid[h * columns + x].isFull || Contains(cells, x, h))) h++;
            heights[x] = h;
        }
    }

    private static bool Contains(ReadOnlySpan<GridElement> cells, int x, int y)
    {
        foreach (var c in cells)
            if (c.coordinates.X == x && c.coordinates.Y == y) return true;
        return false;
    }
}
