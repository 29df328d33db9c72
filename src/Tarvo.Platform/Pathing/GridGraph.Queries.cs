namespace Tarvo.Platform.Pathing;

public sealed partial class GridGraph
{
    /// <summary>The walkable node nearest to the point within <see cref="GridGraphSettings.maxNearestDistance"/>, or -1.</summary>
    public int GetNearest(Vec3 point) => GetNearest(point, Settings.maxNearestDistance);

    /// <summary>The walkable node nearest to the point (straight-line distance to its surface point) within <paramref name="maxDistance"/>, or -1.</summary>
    public int GetNearest(Vec3 point, float maxDistance)
    {
        if (WalkableCount == 0 || !float.IsFinite(point.X + point.Y + point.Z) || !(maxDistance >= 0f)) return -1;
        float fx = (point.X - Origin.X) / NodeSize, fz = (point.Z - Origin.Z) / NodeSize;
        // Far outside the grid: there is no cell to start from.
        if (fx < -maxDistance / NodeSize - 1f || fz < -maxDistance / NodeSize - 1f
            || fx > Width + maxDistance / NodeSize || fz > Depth + maxDistance / NodeSize) return -1;
        int cx = (int)MathF.Round(fx), cz = (int)MathF.Round(fz);
        int rings = (int)MathF.Ceiling(maxDistance / NodeSize) + 1;
        int best = -1;
        float bestD2 = maxDistance * maxDistance;
        for (int r = 0; r <= rings; r++)
        {
            // Every cell of ring r is at least (r - 0.5) cells away across.
            float near = MathF.Max(0f, (r - 0.5f) * NodeSize);
            if (near * near > bestD2) break;
            if (r == 0)
            {
                NearestInCell(cx, cz, point, ref best, ref bestD2);
                continue;
            }
            for (int dx = -r; dx <= r; dx++)
            {
                NearestInCell(cx + dx, cz - r, point, ref best, ref bestD2);
                NearestInCell(cx + dx, cz + r, point, ref best, ref bestD2);
            }
            for (int dz = -r + 1; dz <= r - 1; dz++)
            {
                NearestInCell(cx - r, cz + dz, point, ref best, ref bestD2);
                NearestInCell(cx + r, cz + dz, point, ref best, ref bestD2);
            }
        }
        return best;
    }

    private void NearestInCell(int x, int z, Vec3 point, ref int best, ref float bestD2)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return;
        int cell = z * Width + x, first = cell * MaxLayers;
        float ddx = Origin.X + x * NodeSize - point.X, ddz = Origin.Z + z * NodeSize - point.Z;
        float flat = ddx * ddx + ddz * ddz;
        for (int i = 0; i < _layerCount[cell]; i++)
        {
            if (!_walkable[first + i]) continue;
            float dy = _nodes[first + i].Height - point.Y;
            float d2 = flat + dy * dy;
            if (d2 <= bestD2 && (best < 0 || d2 < bestD2))
            {
                bestD2 = d2;
                best = first + i;
            }
        }
    }

    /// <summary>
    /// Whether a character can walk the straight line between two nodes' cells: the line is
    /// followed cell by cell over the graph's links, and must arrive on <paramref name="to"/>
    /// itself (not another height of its cell).
    /// </summary>
    public bool Linecast(int from, int to)
    {
        if (!IsWalkable(from) || !IsWalkable(to)) return false;
        var (x0, z0, layer) = Locate(from);
        var (x1, z1, _) = Locate(to);
        int nx = Math.Abs(x1 - x0), nz = Math.Abs(z1 - z0);
        int ax = x1 >= x0 ? 0 : 2, az = z1 >= z0 ? 1 : 3;
        int diagonal = (x1 >= x0, z1 >= z0) switch { (true, true) => 4, (false, true) => 5, (false, false) => 6, _ => 7 };
        // The walk keeps the first node id of its cell and its layer, so a step is an addition.
        int first = from - layer, ix = 0, iz = 0;
        while (ix < nx || iz < nz)
        {
            // Compare where the line leaves the current cell across x and across z.
            long acrossX = (1L + 2 * ix) * nz, acrossZ = (1L + 2 * iz) * nx;
            if (acrossX == acrossZ)
            {
                // Exactly through a corner: diagonally, or round it along x then z.
                int f = first, l = layer;
                if (!Follow(ref f, ref l, diagonal))
                {
                    f = first;
                    l = layer;
                    if (!Follow(ref f, ref l, ax) || !Follow(ref f, ref l, az)) return false;
                }
                first = f;
                layer = l;
                ix++;
                iz++;
            }
            else if (acrossX < acrossZ)
            {
                if (!Follow(ref first, ref layer, ax)) return false;
                ix++;
            }
            else
            {
                if (!Follow(ref first, ref layer, az)) return false;
                iz++;
            }
        }
        return first + layer == to;
    }

    /// <summary>Steps from the node (<paramref name="first"/> + <paramref name="layer"/>) over its link in a direction; false when it has none.</summary>
    private bool Follow(ref int first, ref int layer, int direction)
    {
        int next = (int)((_nodes[first + layer].Links >> (direction * 4)) & 0xF) - 1;
        if (next < 0) return false;
        first += _directionStep[direction];
        layer = next;
        return true;
    }
}
