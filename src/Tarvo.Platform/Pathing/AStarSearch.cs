using System.Runtime.CompilerServices;

namespace Tarvo.Platform.Pathing;

/// <summary>
/// A* over a <see cref="GridGraph"/> with a binary heap. Its buffers are sized to the graph on
/// the first search and reused: a search after that allocates nothing. One search at a time;
/// not thread-safe.
/// </summary>
public sealed class AStarSearch
{
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    // Weighing the estimate a little more breaks the many ties of a grid toward the goal, so open
    // ground is crossed in a line instead of a widening wedge; a path is then at most this factor
    // longer than the cheapest.
    private const float TieBreak = 1.001f;

    // What one search knows of a node; Cost and Parent are valid when Mark is this search's.
    private struct NodeState
    {
        public float Cost;    // from the start
        public int Parent;
        public uint Mark;     // the search's "reached" or "expanded" mark
    }

    private readonly NodeHeap _open = new();
    private NodeState[] _state = [];
    private uint _reached = 0, _expanded = 1;

    /// <summary>Nodes expanded by the last search.</summary>
    public int Expanded { get; private set; }

    /// <summary>
    /// Finds the cheapest path (to within 0.1%) from <paramref name="start"/> to <paramref name="goal"/> (walkable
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

        var state = _state;
        var links = graph.LinkArray;
        var heights = graph.HeightArray;
        var open = _open;
        uint reached = _reached, expandedMark = _expanded;
        int width = graph.Width, layers = graph.MaxLayers;
        float size = graph.NodeSize, diagonal = size * Sqrt2;
        // Without diagonal links the estimate is the Manhattan distance; with them, the octile one.
        float cornerSaving = graph.Settings.diagonals ? 2f * size - diagonal : 0f;
        Span<int> step = stackalloc int[GridGraph.DirectionCount];
        for (int d = 0; d < step.Length; d++) step[d] = (GridGraph.DirX[d] + GridGraph.DirZ[d] * width) * layers;
        int gz = Math.DivRem(goal / layers, width, out int gx);

        state[start] = new NodeState { Cost = 0f, Parent = -1, Mark = reached };
        int sz = Math.DivRem(start / layers, width, out int sx);
        float closestLeft = Estimate(sx - gx, sz - gz, size, cornerSaving);
        open.Push(start, closestLeft);
        int closest = start, expanded = 0;

        while (open.Count > 0)
        {
            int node = open.Pop();
            ref var current = ref state[node];
            current.Mark = expandedMark;
            expanded++;
            if (node == goal)
            {
                closest = goal;
                break;
            }

            uint nodeLinks = links[node];
            int cellFirst = node - node % layers;
            int z = Math.DivRem(node / layers, width, out int x);
            float cost = current.Cost, height = heights[node];
            for (int d = 0; nodeLinks != 0; d++, nodeLinks >>= 4)
            {
                int layer = (int)(nodeLinks & 0xF) - 1;
                if (layer < 0) continue;
                int next = cellFirst + step[d] + layer;
                ref var neighbour = ref state[next];
                uint mark = neighbour.Mark;
                if (mark == expandedMark) continue;
                float across = d < 4 ? size : diagonal;
                float rise = heights[next] - height;
                float nextCost = cost + (rise == 0f ? across : MathF.Sqrt(across * across + rise * rise));
                bool seen = mark == reached;
                if (seen && nextCost >= neighbour.Cost) continue;
                neighbour.Cost = nextCost;
                neighbour.Parent = node;
                float left = Estimate(x + GridGraph.DirX[d] - gx, z + GridGraph.DirZ[d] - gz, size, cornerSaving);
                if (seen)
                {
                    open.Decrease(next, nextCost + left * TieBreak);
                    continue;
                }
                neighbour.Mark = reached;
                open.Push(next, nextCost + left * TieBreak);
                if (left < closestLeft)
                {
                    closestLeft = left;
                    closest = next;
                }
            }
        }
        Expanded = expanded;

        for (int n = closest; n >= 0; n = state[n].Parent) path.Add(n);
        path.Reverse();
        return closest == goal ? PathStatus.Complete : PathStatus.Partial;
    }

    /// <summary>Cost left to the goal, never more than the true cost: the octile (or Manhattan) distance across.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Estimate(int dx, int dz, float size, float cornerSaving)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        return (dx + dz) * size - Math.Min(dx, dz) * cornerSaving;
    }

    private void Prepare(int nodeCount)
    {
        if (_state.Length < nodeCount) _state = new NodeState[nodeCount];
        _open.Reset(nodeCount);
        // Two fresh marks per search; when they run out, forget every mark rather than trust an old one.
        if (_expanded >= uint.MaxValue - 2)
        {
            Array.Clear(_state);
            _expanded = 1;
        }
        _reached = _expanded + 1;
        _expanded += 2;
    }
}
