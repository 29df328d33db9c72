using System.Runtime.CompilerServices;

namespace Tarvo.Platform.Pathing;

public sealed partial class GridGraph
{
    // Surfaces closer together than this are one surface seen twice (two colliders meeting at an edge).
    private const float SameSurface = 1e-3f;

    private readonly List<SurfaceSample> _samples = new(8);
    private readonly List<Layer> _column = new(8);

    private struct Layer
    {
        public float Height;
        public float NormalY;
        public bool Kept;      // left as it was by an update
        public bool Walkable;
    }

    /// <summary>Re-tests every cell and every link: the graph afterwards shows the world as it is now.</summary>
    public void Scan(IGraphScanSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ScanRows(source, 0, Depth);
        LinkScannedRows();
    }

    /// <summary>
    /// Re-tests every cell of the rows z0 to z1 - 1, leaving the links as they were: a cell's test
    /// reads the world and nothing of the cell before, so rows scanned over several calls from one
    /// unchanged world, then linked, are the graph <see cref="Scan"/> gives.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ScanRows(IGraphScanSource source, int z0, int z1)
    {
        for (int z = Math.Max(0, z0); z < Math.Min(Depth, z1); z++)
            for (int x = 0; x < Width; x++)
                ScanCell(source, x, z, float.NegativeInfinity, float.PositiveInfinity);
    }

    /// <summary>Rebuilds every link after the rows have all been scanned: the graph is scanned.</summary>
    internal void LinkScannedRows()
    {
        BuildLinks(0, 0, Width - 1, Depth - 1);
        IsScanned = true;
        Version++;
    }

    /// <summary>A scan asked for when the source shows the world exactly as the last full scan saw it: the nodes stand, paths are still made anew.</summary>
    internal void Rescanned() => Version++;

    /// <summary>
    /// Re-tests only the nodes whose tests can reach into <paramref name="bounds"/> (world space):
    /// the cells whose centre lies within the character's radius of the box, and in them the
    /// heights from a character's height below the box up to its top. Other heights and cells keep
    /// what they had; links are rebuilt around the cells re-tested.
    /// </summary>
    /// <returns>The number of cells re-tested; 0 when the box misses the graph (then nothing changes).</returns>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Update(Box3 bounds, IGraphScanSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var s = Settings;
        float r = s.characterRadius;
        Vec3 min = bounds.Min, max = bounds.Max;
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
            throw new ArgumentException($"An update box must be finite, not {bounds}.", nameof(bounds));
        // Cells whose centre lies in [min - r, max + r] along x and z.
        int x0 = Math.Max(0, (int)MathF.Ceiling((min.X - r - Origin.X) / NodeSize - 1e-4f));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X + r - Origin.X) / NodeSize + 1e-4f));
        int z0 = Math.Max(0, (int)MathF.Ceiling((min.Z - r - Origin.Z) / NodeSize - 1e-4f));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((max.Z + r - Origin.Z) / NodeSize + 1e-4f));
        if (x0 > x1 || z0 > z1) return 0;
        float low = min.Y - s.characterHeight - SameSurface, high = max.Y + SameSurface;
        if (high < s.Bounds.Min.Y || low > s.Bounds.Max.Y) return 0;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                ScanCell(source, x, z, low, high);
        BuildLinks(x0 - 1, z0 - 1, x1 + 1, z1 + 1);
        Version++;
        return (x1 - x0 + 1) * (z1 - z0 + 1);
    }

    /// <summary>Rebuilds one cell's layers: heights in [low, high] are sampled again, the others kept.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ScanCell(IGraphScanSource source, int x, int z, float low, float high)
    {
        var s = Settings;
        int cell = z * Width + x, first = cell * MaxLayers;
        _column.Clear();
        for (int i = 0; i < _layerCount[cell]; i++)
        {
            if (_walkable[first + i]) WalkableCount--;
            float h = _nodes[first + i].Height;
            if (h < low || h > high) _column.Add(new Layer { Height = h, Kept = true, Walkable = _walkable[first + i] });
        }

        _samples.Clear();
        var top = new Vec3(Origin.X + x * NodeSize, s.Bounds.Max.Y, Origin.Z + z * NodeSize);
        source.SampleColumn(top, s.Bounds.Size.Y, _samples);
        foreach (var sample in _samples)
        {
            float h = sample.Height;
            // A normal that does not face up is no floor (a scan line that started inside a collider).
            if (h < low || h > high || !(sample.Normal.Y > 0f) || !float.IsFinite(h)) continue;
            InsertByHeight(new Layer { Height = h, NormalY = sample.Normal.Y });
        }
        // A surface less than a climb under the one above is covered by it (a slab lying on the floor).
        float covered = MathF.Max(s.maxClimb, SameSurface);
        for (int i = _column.Count - 1; i > 0; i--)
            if (_column[i - 1].Height - _column[i].Height < covered) _column.RemoveAt(i);
        if (_column.Count > MaxLayers) _column.RemoveRange(MaxLayers, _column.Count - MaxLayers);

        float minNormalY = MathF.Cos(s.maxSlope * MathX.Deg2Rad) - 1e-5f;
        float bodyHeight = s.characterHeight - s.maxClimb;
        var half = new Vec3(MathF.Max(s.characterRadius, 1e-3f), bodyHeight * 0.5f, MathF.Max(s.characterRadius, 1e-3f));
        for (int i = 0; i < _column.Count; i++)
        {
            var layer = _column[i];
            if (!layer.Kept)
            {
                bool headroom = i == 0 || _column[i - 1].Height - layer.Height >= s.characterHeight;
                layer.Walkable = layer.NormalY >= minNormalY && headroom;
                // The space a character stands in, above what it can step over.
                if (layer.Walkable && bodyHeight > 1e-3f)
                {
                    var centre = new Vec3(top.X, layer.Height + s.maxClimb + bodyHeight * 0.5f, top.Z);
                    layer.Walkable = !source.IsObstructed(centre, half);
                }
            }
            _nodes[first + i].Height = layer.Height;
            _walkable[first + i] = layer.Walkable;
            if (layer.Walkable) WalkableCount++;
        }
        for (int i = _column.Count; i < MaxLayers; i++)
        {
            _walkable[first + i] = false;
            _nodes[first + i].Links = 0;
        }
        _layerCount[cell] = (byte)_column.Count;
    }

    /// <summary>Keeps the cell's layers ordered from the highest down, one per surface.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void InsertByHeight(Layer layer)
    {
        int at = 0;
        while (at < _column.Count && _column[at].Height > layer.Height) at++;
        if (at < _column.Count && _column[at].Height - layer.Height < SameSurface) return;
        if (at > 0 && _column[at - 1].Height - layer.Height < SameSurface) return;
        _column.Insert(at, layer);
    }
}
