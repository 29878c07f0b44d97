using System.Runtime.InteropServices;

namespace Korvex.Media.Rendering;

/// <summary>
/// Items in no particular order, added, found and removed in constant time: a scene load of
/// thousands of parts must not search the list for each one. Removal moves the last item into
/// the gap.
/// </summary>
internal sealed class DrawList<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _at = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;

    public T this[int i] => _items[i];

    public ReadOnlySpan<T> AsSpan() => CollectionsMarshal.AsSpan(_items);

    public IReadOnlyList<T> Items => _items;

    public bool Contains(T item) => _at.ContainsKey(item);

    /// <summary>Adds the item unless it is already listed.</summary>
    public void Add(T item)
    {
        if (!_at.TryAdd(item, _items.Count)) return;
        _items.Add(item);
    }

    public bool Remove(T item)
    {
        if (!_at.Remove(item, out int i)) return false;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _at[moved] = i;
        }
        _items.RemoveAt(last);
        return true;
    }
}
