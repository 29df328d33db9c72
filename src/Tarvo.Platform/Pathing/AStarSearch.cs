using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvo.Platform.Pathing;

/// <summary>
/// A* over a <see cref="GridGraph"/> with a four-ary heap. Its buffers are sized to the graph on
/// the first search and reused: a search after that allocates nothing. One search at a time;
/// not thread-safe.
/// <para>
/// The inner loop reads two arrays only, both indexed by node id: the graph's nodes (links and
/// height side by side) and this search's nodes (cost, parent and mark side by side), so looking
/// at a neighbour touches two cache lines at most. The eight directions are written
/// out, so each neighbour's id is the expanded node's plus a constant of the search.
/// </para>
/// </summary>
public sealed partial class AStarSearch
{
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    // Weighing the estimate a little more breaks the many ties of a grid toward the goal, so open
    // ground is crossed in a line instead of a widening wedge; a path is then at most this factor
    // longer than the cheapest.
    private const float TieBreak = 1.001f;

    // What one search knows of a node; Cost and Parent are valid when Mark is this search's.
    private struct SearchNode
    {
        public float Cost;    // from the start
        public int Parent;
        public uint Mark;     // the search's "reached" or "expanded" mark
    }

    private SearchNode[] _state = [];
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

        // Links name only nodes of the graph, and the state holds at least NodeCount entries: the
        // loop below reads both without bounds checks.
        var f = new Frame
        {
            State = ref MemoryMarshal.GetArrayDataReference(_state),
            Nodes = ref MemoryMarshal.GetArrayDataReference(graph.NodeArray),
            Reached = _reached,
            ExpandedMark = _expanded,
            Size = graph.NodeSize,
            Diagonal = graph.NodeSize * Sqrt2,
            // Without diagonal links the estimate is the Manhattan distance; with them, the octile one.
            CornerSaving = graph.Settings.diagonals ? 2f * graph.NodeSize - graph.NodeSize * Sqrt2 : 0f,
        };
        int width = graph.Width, layers = graph.MaxLayers, row = width * layers;
        var perLayer = new Divisor(layers);
        var perRow = new Divisor(width);
        int gz = Math.DivRem(goal / layers, width, out int gx);

        ref var first = ref Unsafe.Add(ref f.State, start);
        first.Cost = 0f;
        first.Parent = -1;
        first.Mark = f.Reached;
        int sz = Math.DivRem(start / layers, width, out int sx);
        f.ClosestLeft = Estimate(sx - gx, sz - gz, f.Size, f.CornerSaving);
        f.Closest = start;
        Push(start, BitConverter.SingleToInt32Bits(f.ClosestLeft));
        int expanded = 0;

        f.Bypass = -1;
        while (f.Bypass >= 0 || _openCount > 0)
        {
            int node;
            if (f.Bypass >= 0)
            {
                node = f.Bypass;
                f.Key = f.BypassKey;
                f.Bypass = -1;
            }
            else node = Pop(out f.Key);
            ref var current = ref Unsafe.Add(ref f.State, node);
            current.Mark = f.ExpandedMark;
            expanded++;
            if (node == goal)
            {
                f.Closest = goal;
                break;
            }

            ref var graphNode = ref Unsafe.Add(ref f.Nodes, node);
            uint links = graphNode.Links;
            if (links == 0) continue;
            f.Node = node;
            f.Cost = current.Cost;
            f.Height = graphNode.Height;
            int cell = perLayer.Divide(node);
            int z = perRow.Divide(cell);
            f.Ex = cell - z * width - gx;
            f.Ez = z - gz;
            int at = cell * layers - 1;  // a link holds the neighbour's layer + 1
            // One relaxation per direction, the directions written out so their offsets are constants.
            if ((links & 0xF) != 0) Relax(ref f, at + layers + (int)(links & 0xF), f.Size, 1, 0);
            if ((links & 0xF0) != 0) Relax(ref f, at + row + (int)((links >> 4) & 0xF), f.Size, 0, 1);
            if ((links & 0xF00) != 0) Relax(ref f, at - layers + (int)((links >> 8) & 0xF), f.Size, -1, 0);
            if ((links & 0xF000) != 0) Relax(ref f, at - row + (int)((links >> 12) & 0xF), f.Size, 0, -1);
            if ((links & 0xFFFF0000) == 0) continue;
            if ((links & 0xF0000) != 0) Relax(ref f, at + row + layers + (int)((links >> 16) & 0xF), f.Diagonal, 1, 1);
            if ((links & 0xF00000) != 0) Relax(ref f, at + row - layers + (int)((links >> 20) & 0xF), f.Diagonal, -1, 1);
            if ((links & 0xF000000) != 0) Relax(ref f, at - row - layers + (int)((links >> 24) & 0xF), f.Diagonal, -1, -1);
            if ((links & 0xF0000000) != 0) Relax(ref f, at - row + layers + (int)(links >> 28), f.Diagonal, 1, -1);
        }
        Expanded = expanded;

        int closest = f.Closest;
        for (int n = closest; n >= 0; n = _state[n].Parent) path.Add(n);
        path.Reverse();
        return closest == goal ? PathStatus.Complete : PathStatus.Partial;
    }

    // What the relaxations of one search share: the node arrays, the marks, the costs across a
    // cell, the node being expanded and the closest node reached so far.
    private ref struct Frame
    {
        public ref SearchNode State;
        public ref GridGraph.Node Nodes;
        public uint Reached, ExpandedMark;
        public float Size, Diagonal, CornerSaving;
        public int Node, Ex, Ez;         // the expanded node, and its cell's offset from the goal's
        public float Cost, Height;       // of the expanded node
        public int Closest;
        public float ClosestLeft;
        public int Key;                  // of the expanded node, as heap key bits
        public int Bypass, BypassKey;    // a neighbour to expand next without the heap, or -1
    }

    /// <summary>Offers <paramref name="next"/>, a step of <paramref name="run"/> across in direction (dx, dz), the route through the expanded node.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Relax(ref Frame f, int next, float run, int dx, int dz)
    {
        ref var neighbour = ref Unsafe.Add(ref f.State, next);
        uint mark = neighbour.Mark;
        if (mark == f.ExpandedMark) return;
        float rise = Unsafe.Add(ref f.Nodes, next).Height - f.Height;
        float nextCost = f.Cost + (rise == 0f ? run : MathF.Sqrt(run * run + rise * rise));
        bool seen = mark == f.Reached;
        if (seen && nextCost >= neighbour.Cost) return;
        neighbour.Cost = nextCost;
        neighbour.Parent = f.Node;
        float left = Estimate(f.Ex + dx, f.Ez + dz, f.Size, f.CornerSaving);
        if (seen)
        {
            Decrease(next, nextCost + left * TieBreak);
            return;
        }
        neighbour.Mark = f.Reached;
        // No worse than the node being expanded, which was the best of the heap, and the best such
        // neighbour: it would come out of the heap next, so it is expanded next without going in
        // (mostly the step straight ahead). A better one found later sends it into the heap.
        int key = BitConverter.SingleToInt32Bits(nextCost + left * TieBreak);
        if (key <= f.Key && (f.Bypass < 0 || key < f.BypassKey))
        {
            if (f.Bypass >= 0) Push(f.Bypass, f.BypassKey);
            f.Bypass = next;
            f.BypassKey = key;
        }
        else Push(next, key);
        if (left < f.ClosestLeft)
        {
            f.ClosestLeft = left;
            f.Closest = next;
        }
    }

    /// <summary>Cost left to the goal, never more than the true cost: the octile (or Manhattan) distance across.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Estimate(int dx, int dz, float size, float cornerSaving)
    {
        // Cell offsets are far from int.MinValue: the absolute values need no overflow check.
        int sx = dx >> 31, sz = dz >> 31;
        dx = (dx ^ sx) - sx;
        dz = (dz ^ sz) - sz;
        return (dx + dz) * size - Math.Min(dx, dz) * cornerSaving;
    }

    private void Prepare(int nodeCount)
    {
        if (_state.Length < nodeCount)
        {
            _state = new SearchNode[nodeCount];
            _slot = new int[nodeCount];
        }
        ResetOpen(nodeCount);
        // Two fresh marks per search; when they run out, forget every mark rather than trust an old one.
        if (_expanded >= uint.MaxValue - 2)
        {
            Array.Clear(_state);
            _expanded = 1;
        }
        _reached = _expanded + 1;
        _expanded += 2;
    }

    /// <summary>Division by a divisor fixed for a search, as a multiply: exact for every non-negative int.</summary>
    private readonly struct Divisor
    {
        private readonly ulong _magic;
        private readonly bool _one;

        public Divisor(int divisor)
        {
            _one = divisor == 1;
            _magic = _one ? 0 : ulong.MaxValue / (uint)divisor + 1;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Divide(int n) => _one ? n : (int)Math.BigMul(_magic, (uint)n, out _);
    }
}
