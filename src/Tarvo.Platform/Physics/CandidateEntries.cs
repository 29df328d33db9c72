namespace Tarvo.Platform.Physics;

/// <summary>
/// Colliders of one layer and kind for the trigger pass (<see cref="TriggerCandidates"/>), each with
/// its world bounds. A short list is read whole; a long one also files its entries in a grid of
/// square cells over the ground plane, so a look under some bounds reads only the cells they cover
/// and a world of many stages side by side costs per collider what one stage does. An entry wider
/// than a few cells is kept apart and read by every look.
/// </summary>
internal sealed class CandidateEntries
{
    /// <summary>Lists up to this long are read whole.</summary>
    public const int GridFrom = 48;

    /// <summary>The side of a grid cell, world units: about a character's reach in a step or two, a piece's size twice.</summary>
    public const float CellSize = 4f;

    /// <summary>About how many entries are read in the time a cell is looked up.</summary>
    private const int CellLookupEntries = 4;

    /// <summary>An entry over more cells than this on a side is kept apart from the grid.</summary>
    private const int WideCells = 4;

    private Collider[] _colliders = new Collider[16];
    private Vec3[] _min = new Vec3[16], _max = new Vec3[16];
    // Per entry: the grid cells it is filed in (x0, z0, x1, z1), x1 < x0 when it is kept apart; the last look that met it.
    private (int X0, int Z0, int X1, int Z1)[] _cells = new (int, int, int, int)[16];
    private int[] _seen = new int[16];
    private int _look;
    private readonly Dictionary<long, List<int>> _grid = new();
    private readonly List<int> _wide = new();
    private readonly Stack<List<int>> _spareCells = new();
    private bool _gridded;

    public int Count { get; private set; }

    public Collider this[int i] => _colliders[i];

    public void Clear()
    {
        Array.Clear(_colliders, 0, Count);
        Count = 0;
        foreach (var list in _grid.Values)
        {
            list.Clear();
            _spareCells.Push(list);
        }
        _grid.Clear();
        _wide.Clear();
        _gridded = false;
    }

    /// <summary>Adds the collider; answers its place.</summary>
    public int Add(Collider c, in Box3 bounds)
    {
        if (Count == _colliders.Length)
        {
            int size = Count * 2;
            Array.Resize(ref _colliders, size);
            Array.Resize(ref _min, size);
            Array.Resize(ref _max, size);
            Array.Resize(ref _cells, size);
            Array.Resize(ref _seen, size);
        }
        int i = Count++;
        _colliders[i] = c;
        _min[i] = bounds.Min;
        _max[i] = bounds.Max;
        _seen[i] = 0;
        if (_gridded) File(i);
        else if (Count > GridFrom)
        {
            _gridded = true;
            for (int k = 0; k < Count; k++) File(k);
        }
        return i;
    }

    /// <summary>Entry <paramref name="i"/>'s collider moved to <paramref name="bounds"/>.</summary>
    public void Set(int i, in Box3 bounds)
    {
        _min[i] = bounds.Min;
        _max[i] = bounds.Max;
        if (!_gridded) return;
        var cells = CellsOf(i);
        if (cells == _cells[i]) return;
        Unfile(i);
        File(i);
    }

    /// <summary>The entries whose bounds meet the box from <paramref name="min"/> to <paramref name="max"/>, into <paramref name="hits"/> (not cleared), each once.</summary>
    public void Gather(Vec3 min, Vec3 max, List<int> hits)
    {
        if (!_gridded)
        {
            for (int i = 0; i < Count; i++)
                if (Meets(i, min, max)) hits.Add(i);
            return;
        }
        _look++;
        for (int k = 0; k < _wide.Count; k++) Take(_wide[k], min, max, hits);
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        // A look over many cells (a sensing box over most of a stage) reads the list whole: a cell's
        // lookup costs about as much as reading a few entries.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) * CellLookupEntries > Count)
        {
            for (int i = 0; i < Count; i++) Take(i, min, max, hits);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_grid.TryGetValue(Key(x, z), out var list)) continue;
                for (int k = 0; k < list.Count; k++) Take(list[k], min, max, hits);
            }
    }

    private void Take(int i, Vec3 min, Vec3 max, List<int> hits)
    {
        if (_seen[i] == _look) return;
        _seen[i] = _look;
        if (Meets(i, min, max)) hits.Add(i);
    }

    private bool Meets(int i, Vec3 min, Vec3 max)
    {
        Vec3 a = _min[i], b = _max[i];
        return a.X <= max.X && b.X >= min.X && a.Z <= max.Z && b.Z >= min.Z && a.Y <= max.Y && b.Y >= min.Y;
    }

    private (int, int, int, int) CellsOf(int i)
    {
        int x0 = Cell(_min[i].X), x1 = Cell(_max[i].X), z0 = Cell(_min[i].Z), z1 = Cell(_max[i].Z);
        return x1 - x0 >= WideCells || z1 - z0 >= WideCells ? (0, 0, -1, -1) : (x0, z0, x1, z1);
    }

    private void File(int i)
    {
        var cells = _cells[i] = CellsOf(i);
        if (cells.X1 < cells.X0)
        {
            _wide.Add(i);
            return;
        }
        for (int x = cells.X0; x <= cells.X1; x++)
            for (int z = cells.Z0; z <= cells.Z1; z++)
            {
                long key = Key(x, z);
                if (!_grid.TryGetValue(key, out var list))
                {
                    list = _spareCells.Count > 0 ? _spareCells.Pop() : new List<int>();
                    _grid[key] = list;
                }
                list.Add(i);
            }
    }

    private void Unfile(int i)
    {
        var cells = _cells[i];
        if (cells.X1 < cells.X0)
        {
            _wide.Remove(i);
            return;
        }
        for (int x = cells.X0; x <= cells.X1; x++)
            for (int z = cells.Z0; z <= cells.Z1; z++)
                if (_grid.TryGetValue(Key(x, z), out var list)) list.Remove(i);
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / CellSize);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
