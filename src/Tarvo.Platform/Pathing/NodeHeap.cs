using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvo.Platform.Pathing;

/// <summary>
/// The open list of <see cref="AStarSearch"/>: a binary min-heap of node ids by key (the
/// estimated total cost), with the heap slot of every node kept so that a cheaper route found
/// later can move its node up. Sized once per graph; no allocation after.
/// </summary>
internal sealed class NodeHeap
{
    private struct Entry
    {
        public float Key;
        public int Node;
    }

    private Entry[] _entries = new Entry[256];
    private int[] _slot = [];
    private int _count;

    public int Count => _count;

    /// <summary>Makes room for node ids below <paramref name="nodeCount"/>; empties the heap.</summary>
    public void Reset(int nodeCount)
    {
        if (_slot.Length < nodeCount) _slot = new int[nodeCount];
        _count = 0;
    }

    /// <summary>Adds a node that is not in the heap; its id must be below the count given to <see cref="Reset"/>.</summary>
    public void Push(int node, float key)
    {
        if ((uint)node >= (uint)_slot.Length) throw new ArgumentOutOfRangeException(nameof(node));
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        SiftUp(_count++, new Entry { Key = key, Node = node });
    }

    /// <summary>Lowers the key of a node that is in the heap.</summary>
    public void Decrease(int node, float key) => SiftUp(_slot[node], new Entry { Key = key, Node = node });

    /// <summary>Removes and answers the node with the lowest key; the heap must not be empty.</summary>
    public int Pop()
    {
        if (_count == 0) throw new InvalidOperationException("The open list is empty.");
        ref Entry heap = ref MemoryMarshal.GetArrayDataReference(_entries);
        ref int slot = ref MemoryMarshal.GetArrayDataReference(_slot);
        int node = heap.Node, count = --_count;
        if (count == 0) return node;
        Entry last = Unsafe.Add(ref heap, count);
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && Unsafe.Add(ref heap, child + 1).Key < Unsafe.Add(ref heap, child).Key) child++;
            ref Entry c = ref Unsafe.Add(ref heap, child);
            if (!(c.Key < last.Key)) break;
            Unsafe.Add(ref heap, i) = c;
            Unsafe.Add(ref slot, c.Node) = i;
            i = child;
        }
        Unsafe.Add(ref heap, i) = last;
        Unsafe.Add(ref slot, last.Node) = i;
        return node;
    }

    // Indices below _count and node ids below _slot.Length only: checked where they come in.
    private void SiftUp(int i, Entry e)
    {
        ref Entry heap = ref MemoryMarshal.GetArrayDataReference(_entries);
        ref int slot = ref MemoryMarshal.GetArrayDataReference(_slot);
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            ref Entry p = ref Unsafe.Add(ref heap, parent);
            if (!(e.Key < p.Key)) break;
            Unsafe.Add(ref heap, i) = p;
            Unsafe.Add(ref slot, p.Node) = i;
            i = parent;
        }
        Unsafe.Add(ref heap, i) = e;
        Unsafe.Add(ref slot, e.Node) = i;
    }
}
