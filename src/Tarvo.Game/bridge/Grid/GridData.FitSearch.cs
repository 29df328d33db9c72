using System.Runtime.InteropServices;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Platform;

namespace Tarvo.CollectibleConsumers;

public sealed partial class GridData
{
    // Reused by every search on this copy; the frame loop never runs two searches at once.
    private int[] _firstFree = [];
    private float[] _columnKeys = [];
    private Int2[] _sortedCells = [];
    private List<GridElement> _work = new();
    private List<GridElement> _candidate = new();

    /// <summary>
    /// The fit search: where, and in which orientation, the piece fits. Roots are the first free
    /// cells of the columns: in automatic order the lowest row first (then the lower column),
    /// otherwise the column nearest to <paramref name="xPos"/> (grid-local x, world units) first.
    /// At each root every orientation is tried, starting with orientation (column − 1) of the
    /// shape set. A fit needs every cell inside the grid and free, and the back test passed.
    /// <para>On success <paramref name="root"/> and <paramref name="cells"/> (exactly the piece's
    /// cells, in the shape's order) describe the fit and the shape set's current orientation is
    /// the one that fitted. On failure <paramref name="cells"/> holds the first attempt that lay
    /// wholly inside the grid: the gaps behind it (marked full) and then its own cells; when no
    /// attempt lay inside, whatever the last attempt collected. <paramref name="root"/> is then
    /// the last root tried. <paramref name="cells"/> is a new list on every call; a search every
    /// frame should use <see cref="FindFit"/>, which allocates nothing.</para>
    /// </summary>
    public bool IsValidForBrick(bool isAuto, float xPos, BrickGridDataSetterBase gridData, out GridElement root, out List<GridElement> cells)
    {
        bool fits = FindFit(isAuto, xPos, gridData, out root, out var found);
        cells = new List<GridElement>(found.Length);
        cells.AddRange(found);
        return fits;
    }

    /// <summary>
    /// Whether the shape set fits this grid anywhere, in the automatic order, leaving its current
    /// orientation as it was: a look at a piece lying about (by an opponent, by the spawner) turns
    /// no piece.
    /// </summary>
    public bool FitsSomewhere(BrickGridDataSetterBase shapes)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        int kept = shapes.CurrentIndex;
        bool fits = FindFit(true, 0f, shapes, out _, out _);
        shapes.Get(kept);
        return fits;
    }

    /// <summary>
    /// The same search as <see cref="IsValidForBrick"/>, answering the cells in this grid's own
    /// buffer instead of a new list: nothing is allocated once the buffers have grown to the
    /// largest piece. <paramref name="cells"/> stays valid until the next search on this grid
    /// copy; copy it to keep it longer.
    /// </summary>
    public bool FindFit(bool isAuto, float xPos, BrickGridDataSetterBase gridData, out GridElement root, out ReadOnlySpan<GridElement> cells)
    {
        ArgumentNullException.ThrowIfNull(gridData);
        var work = _work;
        work.Clear();
        _candidate.Clear();
        root = default;
        bool fits = xCount > 0 && Search(isAuto, xPos, gridData, ref root);
        var result = fits || _candidate.Count == 0 ? work : _candidate;
        cells = CollectionsMarshal.AsSpan(result);
        return fits;
    }

    private bool Search(bool isAuto, float xPos, BrickGridDataSetterBase gridData, ref GridElement root)
    {
        var cells = _work;
        bool haveCandidate = false;
        int orientations = gridData.DataCount;
        foreach (int index in OrderColumns(isAuto, xPos))
        {
            if (index < 0) continue;
            root = _grid[index];
            for (int j = 0; j < orientations; j++)
            {
                var shape = gridData.Get(j + root.coordinates.X - 1);
                cells.Clear();
                bool ok = CheckBackIsFull(root, shape, ref cells);
                if (!CollectCells(root, shape, cells, ref ok)) continue;
                if (ok) return true;
                if (!haveCandidate)
                {
                    // Only the first attempt that lay inside the grid is ever answered.
                    _candidate.AddRange(cells);
                    haveCandidate = true;
                }
            }
        }
        return false;
    }

    /// <summary>Appends the shape's cells at <paramref name="root"/>; false as soon as one lies outside the grid.</summary>
    private bool CollectCells(GridElement root, BrickGridData shape, List<GridElement> cells, ref bool ok)
    {
        foreach (var c in shape.NeededCells)
        {
            var p = root.coordinates + c;
            if (!CheckIsInsideBounds(p)) return false;
            var element = _grid[GetIndexFromCoordinates(p)];
            cells.Add(element);
            if (element.isFull) ok = false;
        }
        return true;
    }

    /// <summary>
    /// The first free cell index of every column (−1 for a full column), in search order. A stable
    /// insertion sort: there are only a handful of columns, and equal keys keep column order.
    /// </summary>
    private ReadOnlySpan<int> OrderColumns(bool isAuto, float xPos)
    {
        int columns = xCount;
        for (int x = 0; x < columns; x++)
        {
            int first = -1;
            for (int i = x; i < _grid.Length; i += columns)
            {
                if (!_grid[i].isFull)
                {
                    first = i;
                    break;
                }
            }
            float key = isAuto ? first : first < 0 ? float.PositiveInfinity : MathF.Abs(x * CellSize - xPos);
            int k = x;
            while (k > 0 && _columnKeys[k - 1] > key)
            {
                _columnKeys[k] = _columnKeys[k - 1];
                _firstFree[k] = _firstFree[k - 1];
                k--;
            }
            _columnKeys[k] = key;
            _firstFree[k] = first;
        }
        return _firstFree.AsSpan(0, columns);
    }

    /// <summary>
    /// The back test: in every column the shape covers from <paramref name="root"/>, the up to
    /// <see cref="MaxAcceptableBoundsOfCollectible"/>.y rows directly behind its lowest cell there
    /// must be full (rows before row 0 count as full). Every empty cell found is appended to
    /// <paramref name="spaces"/> as a copy marked full, column by column, nearest row first; full
    /// cells do not end the walk. True when nothing was appended.
    /// </summary>
    private bool CheckBackIsFull(GridElement root, BrickGridData brickGridData, ref List<GridElement> spaces)
    {
        int before = spaces.Count;
        var sorted = SortByRow(brickGridData.NeededCells);
        int columns = xCount;
        int depth = MaxAcceptableBoundsOfCollectible.Y;
        for (int i = 0; i < columns; i++)
        {
            int offsetRow = 0;
            bool covered = false;
            foreach (var c in sorted)
            {
                if (root.coordinates.X + c.X != i) continue;
                offsetRow = c.Y;
                covered = true;
                break;
            }
            if (!covered) continue;

            int n = root.coordinates.Y + offsetRow - 1;
            for (int step = 0; step < depth && n >= 0; step++, n--)
            {
                int index = i + n * columns;
                if (index < _grid.Length && !_grid[index].isFull) spaces.Add(GridElement.GetFullVersion(_grid[index]));
            }
        }
        return spaces.Count == before;
    }

    /// <summary>The shape's cells by ascending row, stably, in a buffer of this grid; the shape's own array is left as it is.</summary>
    private ReadOnlySpan<Int2> SortByRow(Int2[] neededCells)
    {
        if (_sortedCells.Length < neededCells.Length) _sortedCells = new Int2[neededCells.Length];
        var sorted = _sortedCells.AsSpan(0, neededCells.Length);
        for (int n = 0; n < neededCells.Length; n++)
        {
            var c = neededCells[n];
            int k = n;
            while (k > 0 && sorted[k - 1].Y > c.Y)
            {
                sorted[k] = sorted[k - 1];
                k--;
            }
            sorted[k] = c;
        }
        return sorted;
    }
}
