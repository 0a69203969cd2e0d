namespace Shardrun.Engine;

/// <summary>
/// A set of collider slots in a list: a few entries are searched in place, past a dozen an index finds one at once,
/// and removal moves the last entry into the gap, so the order is that of the operations and the same on every run.
/// </summary>
internal sealed class SlotList
{
    private const int IndexFrom = 12;

    private int[] _items = new int[4];
    private int _count;
    private Dictionary<int, int>? _index;

    public int Count => _count;

    public int this[int i] => _items[i];

    /// <summary>The array behind the list (its first <see cref="Count"/> entries), for prefetch hints.</summary>
    internal int[] Items => _items;

    public void Add(int slot)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = slot;
        if (_index is not null) _index[slot] = _count - 1;
        else if (_count > IndexFrom)
        {
            _index = new Dictionary<int, int>(_count * 2);
            for (int i = 0; i < _count; i++) _index[_items[i]] = i;
        }
    }

    public void Remove(int slot)
    {
        int i = IndexOf(slot);
        if (i < 0) return;
        int last = --_count;
        if (i != last)
        {
            int moved = _items[last];
            _items[i] = moved;
            if (_index is not null) _index[moved] = i;
        }
        _index?.Remove(slot);
    }

    // A list that once needed its index keeps it, emptied: a walker's list is cleared and refilled every few steps,
    // and building the index again each time was most of what a frame allocated.
    public void Clear()
    {
        _count = 0;
        _index?.Clear();
    }

    private int IndexOf(int slot)
    {
        if (_index is not null) return _index.TryGetValue(slot, out int i) ? i : -1;
        for (int i = 0; i < _count; i++)
            if (_items[i] == slot) return i;
        return -1;
    }
}
