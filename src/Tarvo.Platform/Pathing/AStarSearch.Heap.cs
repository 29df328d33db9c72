using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvo.Platform.Pathing;

public sealed partial class AStarSearch
{
    // The open list: a four-ary min-heap of node ids by key (the estimated total cost), half as
    // deep as a binary one, with the four children of an entry side by side. Every node's heap
    // slot is kept, so a cheaper route found later can move it up; the slots have an array of
    // their own, so the heap's moves leave the search nodes' cache lines alone. A node is pushed
    // once per search at most, so the heap never holds more entries than the graph has nodes.
    // Push and Decrease stay out of line: the relaxations that call them are written out eight
    // times, and kept small they keep their values in registers.
    //
    // Keys are the bits of non-negative floats, which order like the floats themselves; as ints
    // their differences cannot overflow, so the smallest of four children is chosen with
    // arithmetic instead of branches the processor cannot predict. Slots past the last entry hold
    // the largest key, so every entry with children has four to compare.
    private struct OpenEntry
    {
        public int Key;
        public int Node;
    }

    private const int NoKey = int.MaxValue;

    private OpenEntry[] _heap = [];
    private int[] _slot = [];    // per node: where it sits in the heap while reached and not expanded
    private int _openCount;

    private static readonly OpenEntry Empty = new() { Key = NoKey, Node = -1 };

    private void ResetOpen(int nodeCount)
    {
        if (_heap.Length < nodeCount + 4)
        {
            _heap = new OpenEntry[nodeCount + 4];
            _heap.AsSpan().Fill(Empty);
        }
        // What the last search left open; past it every entry is empty already (each pop empties one).
        else _heap.AsSpan(0, _openCount).Fill(Empty);
        _openCount = 0;
    }

    /// <summary>Lowers the key of a node that is in the heap.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Decrease(int node, float key)
    {
        int bits = BitConverter.SingleToInt32Bits(key);
        ref OpenEntry heap = ref MemoryMarshal.GetArrayDataReference(_heap);
        ref int st = ref MemoryMarshal.GetArrayDataReference(_slot);
        int i = Unsafe.Add(ref st, node);
        while (i > 0)
        {
            int parent = (i - 1) >> 2;
            ref OpenEntry p = ref Unsafe.Add(ref heap, parent);
            if (bits >= p.Key) break;
            Unsafe.Add(ref heap, i) = p;
            Unsafe.Add(ref st, p.Node) = i;
            i = parent;
        }
        ref OpenEntry at = ref Unsafe.Add(ref heap, i);
        at.Key = bits;
        at.Node = node;
        Unsafe.Add(ref st, node) = i;
    }

    /// <summary>Adds a node that has not been in the heap in this search.</summary>
    /// <param name="bits">The bits of a finite, non-negative key.</param>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Push(int node, int bits)
    {
        ref OpenEntry heap = ref MemoryMarshal.GetArrayDataReference(_heap);
        int i = _openCount++;
        ref int st = ref MemoryMarshal.GetArrayDataReference(_slot);
        while (i > 0)
        {
            int parent = (i - 1) >> 2;
            ref OpenEntry p = ref Unsafe.Add(ref heap, parent);
            if (bits >= p.Key) break;
            Unsafe.Add(ref heap, i) = p;
            Unsafe.Add(ref st, p.Node) = i;
            i = parent;
        }
        ref OpenEntry at = ref Unsafe.Add(ref heap, i);
        at.Key = bits;
        at.Node = node;
        Unsafe.Add(ref st, node) = i;
    }

    /// <summary>Removes and answers the node with the lowest key, and the key's bits; the heap must not be empty.</summary>
    private int Pop(out int key)
    {
        ref OpenEntry heap = ref MemoryMarshal.GetArrayDataReference(_heap);
        int node = heap.Node, count = --_openCount;
        key = heap.Key;
        OpenEntry last = Unsafe.Add(ref heap, count);
        Unsafe.Add(ref heap, count).Key = NoKey;
        if (count == 0) return node;
        ref int st = ref MemoryMarshal.GetArrayDataReference(_slot);
        int i = 0, child = 1;
        while (child < count)
        {
            int k0 = Unsafe.Add(ref heap, child).Key, k1 = Unsafe.Add(ref heap, child + 1).Key;
            int k2 = Unsafe.Add(ref heap, child + 2).Key, k3 = Unsafe.Add(ref heap, child + 3).Key;
            int d01 = k1 - k0, m01 = d01 >> 31;     // all ones when k1 < k0
            int d23 = k3 - k2, m23 = d23 >> 31;
            int a = child + (m01 & 1), ka = k0 + (d01 & m01);
            int b = child + 2 + (m23 & 1), kb = k2 + (d23 & m23);
            int dab = kb - ka, mab = dab >> 31;
            int best = a + ((b - a) & mab), bestKey = ka + (dab & mab);
            if (bestKey >= last.Key) break;
            ref OpenEntry moved = ref Unsafe.Add(ref heap, best);
            Unsafe.Add(ref heap, i) = moved;
            Unsafe.Add(ref st, moved.Node) = i;
            i = best;
            child = 4 * i + 1;
        }
        Unsafe.Add(ref heap, i) = last;
        Unsafe.Add(ref st, last.Node) = i;
        return node;
    }
}
