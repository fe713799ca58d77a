namespace Deepwatch.Platform.Core;

/// <summary>
/// The live members of one kind (renderers, cameras, sources...), kept by their OnEnable and
/// OnDisable so the host can walk them each frame without searching the scene. Adding and
/// removing are constant time; removal moves the last member into the gap, so order is not kept.
/// </summary>
public sealed class LiveSet<T> : IReadOnlyList<T> where T : class
{
    private readonly List<T> _items = [];
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public bool Contains(T item) => _slots.ContainsKey(item);

    /// <summary>Allocation-free enumeration; members must not join or leave while it runs.</summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();

    internal void Add(T item)
    {
        if (_slots.TryAdd(item, _items.Count))
        {
            _items.Add(item);
        }
    }

    internal void Remove(T item)
    {
        if (!_slots.Remove(item, out int slot))
        {
            return;
        }
        int last = _items.Count - 1;
        if (slot != last)
        {
            var moved = _items[last];
            _items[slot] = moved;
            _slots[moved] = slot;
        }
        _items.RemoveAt(last);
    }

    /// <summary>Copies the members into a buffer, for passes whose calls may make members join or leave.</summary>
    internal void CopyTo(List<T> buffer)
    {
        buffer.Clear();
        buffer.AddRange(_items);
    }
}
