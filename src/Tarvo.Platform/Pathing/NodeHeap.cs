namespace Tarvo.Platform.Pathing;

/// <summary>
/// The open list of <see cref="AStarSearch"/>: a binary min-heap of node ids ordered by estimated
/// total cost, then by estimated cost left (the node nearer the goal first), with the heap slot of
/// every node kept so a cheaper route can move a node up. Sized once per graph; no allocation after.
/// </summary>
internal sealed class NodeHeap
{
    private struct Entry
    {
        public int Node;
        public float Total;
        public float Left;
    }

    private Entry[] _entries = [];
    private int[] _slot = [];
    private int _count;

    public int Count => _count;

    /// <summary>Makes room for node ids below <paramref name="nodeCount"/>; empties the heap.</summary>
    public void Reset(int nodeCount)
    {
        if (_slot.Length < nodeCount)
        {
            _slot = new int[nodeCount];
            _entries = new Entry[Math.Max(16, Math.Min(nodeCount, 1024))];
        }
        _count = 0;
    }

    public void Clear() => _count = 0;

    public void Push(int node, float total, float left)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[_count] = new Entry { Node = node, Total = total, Left = left };
        _slot[node] = _count;
        SiftUp(_count++);
    }

    /// <summary>Lowers the key of a node that is in the heap.</summary>
    public void Decrease(int node, float total, float left)
    {
        int i = _slot[node];
        _entries[i].Total = total;
        _entries[i].Left = left;
        SiftUp(i);
    }

    public int Pop()
    {
        int node = _entries[0].Node;
        _count--;
        if (_count > 0)
        {
            _entries[0] = _entries[_count];
            _slot[_entries[0].Node] = 0;
            SiftDown(0);
        }
        return node;
    }

    private static bool Before(in Entry a, in Entry b) => a.Total < b.Total || (a.Total == b.Total && a.Left < b.Left);

    private void SiftUp(int i)
    {
        var e = _entries[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(e, _entries[parent])) break;
            _entries[i] = _entries[parent];
            _slot[_entries[i].Node] = i;
            i = parent;
        }
        _entries[i] = e;
        _slot[e.Node] = i;
    }

    private void SiftDown(int i)
    {
        var e = _entries[i];
        int half = _count >> 1;
        while (i < half)
        {
            int child = 2 * i + 1;
            if (child + 1 < _count && Before(_entries[child + 1], _entries[child])) child++;
            if (!Before(_entries[child], e)) break;
            _entries[i] = _entries[child];
            _slot[_entries[i].Node] = i;
            i = child;
        }
        _entries[i] = e;
        _slot[e.Node] = i;
    }
}
