using System.Text.Json.Serialization;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Platform;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;

namespace Tarvo.CollectibleConsumers;

/// <summary>
/// The grid of one bridge kind: <see cref="xCount"/> columns across the bridge by
/// <see cref="zCount"/> rows along it, cells in row-major order (index = x + y × xCount). The
/// centre of cell (x, y) is the grid-local point (x × CellSize, 0, y × CellSize). Every bridge
/// works on its own copy; a copy starts empty and is only ever filled. Stored as JSON:
/// <c>{ "xCount": 5, "zCount": 12 }</c>.
/// </summary>
public sealed partial class GridData : DataAsset
{
    /// <summary>The side of one square cell, in world units.</summary>
    public const float CellSize = 0.632f;

    /// <summary>Number of columns.</summary>
    [JsonInclude]
    public int xCount { get; private set; }

    /// <summary>Number of rows.</summary>
    [JsonInclude]
    public int zCount { get; private set; }

    /// <summary>(xCount, xCount) once generated; y is how many rows the back test looks behind a piece.</summary>
    [JsonIgnore]
    public Int2 MaxAcceptableBoundsOfCollectible { get; private set; }

    /// <summary>The cells, index = x + y × xCount.</summary>
    [JsonIgnore]
    public GridElement[] _grid = [];

    /// <summary>A grid made in code, as if it had been loaded.</summary>
    public static GridData Create(string name, int xCount, int zCount) => Create<GridData>(name, g =>
    {
        g.xCount = xCount;
        g.zCount = zCount;
    });

    protected override void OnEnable() => GenerateGrid();

    private void GenerateGrid()
    {
        if (xCount < 0 || zCount < 0)
            throw new InvalidOperationException($"Grid '{Name}' has {xCount} columns and {zCount} rows; neither may be negative.");
        MaxAcceptableBoundsOfCollectible = new Int2(xCount, xCount);
        _grid = new GridElement[xCount * zCount];
        for (int i = 0; i < _grid.Length; i++) _grid[i].Init(i % xCount, i / xCount, false);
        // Search buffers belong to this copy: a clone must not share them with its original.
        _firstFree = new int[xCount];
        _columnKeys = new float[xCount];
        _sortedCells = [];
        _work = new List<GridElement>();
        _candidate = new List<GridElement>();
    }

    public int GetIndexFromCoordinates(Int2 coord) => coord.Y * xCount + coord.X;

    private bool CheckIsInsideBounds(int x, int z) => x >= 0 && x < xCount && z >= 0 && z < zCount;

    private bool CheckIsInsideBounds(Int2 c) => CheckIsInsideBounds(c.X, c.Y);

    /// <summary>
    /// A copy of the first cell, in index order, whose box contains the grid-local point (faces
    /// included). Throws when no cell does.
    /// </summary>
    public GridElement GetElementByInsideBounds(Vec3 pos)
    {
        for (int i = 0; i < _grid.Length; i++)
            if (_grid[i].GetBounds().Contains(pos)) return _grid[i];
        throw new InvalidOperationException($"No cell of grid '{Name}' ({xCount} x {zCount}) contains the grid-local point {pos}.");
    }

    /// <summary>Like <see cref="GetElementByInsideBounds"/>, but false instead of throwing when no cell contains the point.</summary>
    public bool TryGetElementByInsideBounds(Vec3 pos, out GridElement element)
    {
        for (int i = 0; i < _grid.Length; i++)
        {
            if (!_grid[i].GetBounds().Contains(pos)) continue;
            element = _grid[i];
            return true;
        }
        element = default;
        return false;
    }

    /// <summary>Marks the cell's settle as started.</summary>
    public void SetPlaced(int index) => _grid[index].MarkPlaced();

    /// <summary>Marks full every cell the shape covers from <paramref name="element"/>; they must all lie inside the grid.</summary>
    public void SetFull(GridElement element, BrickGridData brickGridData)
    {
        foreach (var c in brickGridData.NeededCells)
            _grid[GetIndexFromCoordinates(element.coordinates + c)].isFull = true;
    }

    public void SetElementFull(int index) => _grid[index].isFull = true;

    public void SetVisualForElement(int index, Entity? ts) => _grid[index].elementVisual = ts;

    /// <summary>True when every cell is full (and for a grid without cells).</summary>
    public bool IsAllFull()
    {
        foreach (var e in _grid)
            if (!e.isFull) return false;
        return true;
    }
}
