using System.Runtime.CompilerServices;

namespace Tarvo.Platform.Pathing;

public sealed partial class GridGraph
{
    // The two axis directions a diagonal passes between.
    private static readonly int[] DiagonalSideA = [0, 2, 2, 0];
    private static readonly int[] DiagonalSideB = [1, 1, 3, 3];

    /// <summary>
    /// Rebuilds the links of every node in the cells (x0..x1, z0..z1), clamped to the grid. A link
    /// depends only on the heights of the 3 x 3 cells around its node, so rebuilding one cell
    /// further than the cells that changed is enough.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildLinks(int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0);
        x1 = Math.Min(Width - 1, x1); z1 = Math.Min(Depth - 1, z1);
        bool diagonals = Settings.diagonals;
        float climb = Settings.maxClimb;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * Width + x, first = cell * MaxLayers, count = _layerCount[cell];
                for (int i = 0; i < count; i++)
                {
                    int node = first + i;
                    uint links = 0;
                    if (_walkable[node])
                    {
                        for (int d = 0; d < 4; d++)
                        {
                            int j = StepLayer(x, z, _nodes[node].Height, d);
                            if (j >= 0) links |= (uint)(j + 1) << (d * 4);
                        }
                        if (diagonals)
                        {
                            for (int k = 0; k < 4; k++)
                            {
                                int d = 4 + k, a = DiagonalSideA[k], b = DiagonalSideB[k];
                                int ja = (int)((links >> (a * 4)) & 0xF) - 1, jb = (int)((links >> (b * 4)) & 0xF) - 1;
                                if (ja < 0 || jb < 0) continue; // never cut a corner
                                int jd = StepLayer(x, z, _nodes[node].Height, d);
                                if (jd < 0) continue;
                                float hd = _nodes[NodeIndex(x + DirX[d], z + DirZ[d], jd)].Height;
                                if (MathF.Abs(hd - _nodes[NodeIndex(x + DirX[a], z + DirZ[a], ja)].Height) > climb) continue;
                                if (MathF.Abs(hd - _nodes[NodeIndex(x + DirX[b], z + DirZ[b], jb)].Height) > climb) continue;
                                links |= (uint)(jd + 1) << (d * 4);
                            }
                        }
                    }
                    _nodes[node].Links = links;
                }
            }
        }
    }

    /// <summary>The walkable layer of the neighbouring cell in direction d closest in height, within the climb; -1 if none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int StepLayer(int x, int z, float height, int d)
    {
        int nx = x + DirX[d], nz = z + DirZ[d];
        if ((uint)nx >= (uint)Width || (uint)nz >= (uint)Depth) return -1;
        int cell = nz * Width + nx, first = cell * MaxLayers, best = -1;
        float bestDiff = Settings.maxClimb + 1e-5f;
        for (int j = 0; j < _layerCount[cell]; j++)
        {
            if (!_walkable[first + j]) continue;
            float diff = MathF.Abs(_nodes[first + j].Height - height);
            if (diff <= bestDiff)
            {
                bestDiff = diff;
                best = j;
            }
        }
        return best;
    }

    private int NodeIndex(int x, int z, int layer) => (z * Width + x) * MaxLayers + layer;
}
