namespace Tarvo.Platform.Pathing;

/// <summary>
/// A* over a <see cref="GridGraph"/> with a binary heap. Its buffers are sized to the graph on
/// the first search and reused: a search after that allocates nothing. One search at a time;
/// not thread-safe.
/// </summary>
public sealed class AStarSearch
{
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    private readonly NodeHeap _open = new();
    private float[] _cost = [];     // cost from the start, valid when _seen == _search
    private int[] _parent = [];
    private uint[] _seen = [];      // search number in which the node was reached
    private uint[] _closed = [];    // search number in which the node was expanded
    private uint _search;

    /// <summary>Nodes expanded by the last search.</summary>
    public int Expanded { get; private set; }

    /// <summary>
    /// Finds the cheapest path from <paramref name="start"/> to <paramref name="goal"/> (walkable
    /// node ids) and writes its node ids, start first, into <paramref name="path"/> (cleared first).
    /// When the goal cannot be reached the path leads to the reached node closest to it.
    /// </summary>
    public PathStatus Search(GridGraph graph, int start, int goal, List<int> path)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        Expanded = 0;
        if (!graph.IsWalkable(start) || !graph.IsWalkable(goal)) return PathStatus.NoPath;
        Prepare(graph.NodeCount);

        int width = graph.Width, layers = graph.MaxLayers;
        float size = graph.NodeSize;
        bool diagonals = graph.Settings.Diagonals;
        int goalCell = goal / layers;
        int gz = Math.DivRem(goalCell, width, out int gx);

        _open.Clear();
        _seen[start] = _search;
        _cost[start] = 0f;
        _parent[start] = -1;
        float startLeft = Estimate(start / layers, width, gx, gz, size, diagonals);
        _open.Push(start, startLeft, startLeft);
        int closest = start;
        float closestLeft = startLeft;

        while (_open.Count > 0)
        {
            int node = _open.Pop();
            if (_closed[node] == _search) continue;
            _closed[node] = _search;
            Expanded++;
            if (node == goal)
            {
                closest = goal;
                closestLeft = 0f;
                break;
            }

            uint links = graph.LinksOf(node);
            if (links == 0) continue;
            int cell = node / layers;
            float cost = _cost[node], height = graph.HeightOf(node);
            for (int d = 0; d < GridGraph.DirectionCount; d++)
            {
                int layer = (int)((links >> (d * 4)) & 0xF) - 1;
                if (layer < 0) continue;
                int nextCell = cell + GridGraph.DirX[d] + GridGraph.DirZ[d] * width;
                int next = nextCell * layers + layer;
                if (_closed[next] == _search) continue;
                float across = d < 4 ? size : size * Sqrt2;
                float rise = graph.HeightOf(next) - height;
                float nextCost = cost + MathF.Sqrt(across * across + rise * rise);
                if (_seen[next] == _search)
                {
                    if (nextCost >= _cost[next]) continue;
                    _cost[next] = nextCost;
                    _parent[next] = node;
                    float left = Estimate(nextCell, width, gx, gz, size, diagonals);
                    _open.Decrease(next, nextCost + left, left);
                }
                else
                {
                    _seen[next] = _search;
                    _cost[next] = nextCost;
                    _parent[next] = node;
                    float left = Estimate(nextCell, width, gx, gz, size, diagonals);
                    _open.Push(next, nextCost + left, left);
                    if (left < closestLeft)
                    {
                        closestLeft = left;
                        closest = next;
                    }
                }
            }
        }

        for (int n = closest; n >= 0; n = _parent[n]) path.Add(n);
        path.Reverse();
        return closest == goal ? PathStatus.Complete : PathStatus.Partial;
    }

    /// <summary>Cost left to the goal cell, never more than the true cost: octile (or Manhattan) distance across.</summary>
    private static float Estimate(int cell, int width, int gx, int gz, float size, bool diagonals)
    {
        int z = Math.DivRem(cell, width, out int x);
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        if (!diagonals) return (dx + dz) * size;
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return ((hi - lo) + lo * Sqrt2) * size;
    }

    private void Prepare(int nodeCount)
    {
        if (_cost.Length < nodeCount)
        {
            _cost = new float[nodeCount];
            _parent = new int[nodeCount];
            _seen = new uint[nodeCount];
            _closed = new uint[nodeCount];
            _search = 0;
        }
        _open.Reset(nodeCount);
        if (++_search == 0)
        {
            // The search counter wrapped: forget every mark rather than trust an old one.
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = 1;
        }
    }
}
