using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Loop;

/// <summary>
/// Behaviours in registration order, with O(1) removal: a removed entry leaves a hole that is
/// closed after the frame's walk, so walking never allocates and never skips a neighbour.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private readonly bool _afterFrame;

    public BehaviourList(bool afterFrame) => _afterFrame = afterFrame;

    public int Count => _count;

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        SetSlot(b, _count);
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = _afterFrame ? b.AfterFrameSlot : b.FrameSlot;
        if (slot < 0 || slot >= _count || _items[slot] != b) return;
        _items[slot] = null;
        SetSlot(b, -1);
        _holes++;
    }

    /// <summary>Closes the holes; call only when nobody is walking the list.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            if (w != r)
            {
                _items[w] = b;
                SetSlot(b, w);
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private void SetSlot(Behaviour b, int slot)
    {
        if (_afterFrame) b.AfterFrameSlot = slot;
        else b.FrameSlot = slot;
    }
}
