/*
 * Keeps items in a dense list for fast drawing loops, with a dictionary from each item, compared
 * by reference, to its list position; Add and Remove must update both together.
 */
namespace Tarvo.Platform.Rendering;

/// <summary>A set of live objects that are drawn: adding and removing are O(1); the order is not kept.</summary>
public sealed class RenderRegistry<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    internal void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
        _items.Add(item);
    }

    /// <summary>
    /// Moves the last item into the freed slot: removing A from [A, B, C] leaves [C, B]. An
    /// unregistered item is ignored.
    /// </summary>
    internal void Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }
        _items.RemoveAt(last);
    }

    public bool Contains(T item) => _index.ContainsKey(item);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}
