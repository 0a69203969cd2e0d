namespace Shardrun.Engine;

/// <summary>
/// The colliders one collider is in trigger contact with. Most hold one or two, but a floor under a thousand
/// walkers' trigger volumes holds them all, and a walker stepping off it must not cost a search through the rest:
/// past a few entries an index finds one at once, and removal moves the last entry into the gap. The order is
/// that of those operations, so it is the same on every run. Each entry keeps the other's slot as well, so the pair
/// step reads its marks by slot without reaching the collider.
/// </summary>
internal sealed class ContactList
{
    private const int IndexFrom = 12;

    private struct Entry
    {
        public Collider Collider;
        public int Slot;
    }

    private Entry[] _items = new Entry[2];
    private int _count;
    private Dictionary<Collider, int>? _index;

    public int Count => _count;

    public Collider this[int i] => _items[i].Collider;

    /// <summary>The slot the collider at <paramref name="i"/> had when it was added (a registered collider keeps it).</summary>
    public int SlotAt(int i) => _items[i].Slot;

    /// <summary>The array behind the list, for prefetch hints.</summary>
    internal object Items => _items;

    public bool Contains(Collider c) => IndexOf(c) >= 0;

    public void Add(Collider c, int slot)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = new Entry { Collider = c, Slot = slot };
        if (_index is not null) _index[c] = _count - 1;
        else if (_count > IndexFrom)
        {
            _index = new Dictionary<Collider, int>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < _count; i++) _index[_items[i].Collider] = i;
        }
    }

    public bool Remove(Collider c)
    {
        int i = IndexOf(c);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    public void RemoveAt(int i)
    {
        int last = _count - 1;
        var gone = _items[i].Collider;
        if (i != last)
        {
            _items[i] = _items[last];
            if (_index is not null) _index[_items[i].Collider] = i;
        }
        _items[last] = default;
        _count = last;
        _index?.Remove(gone);
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _index = null;
    }

    private int IndexOf(Collider c)
    {
        if (_index is not null) return _index.TryGetValue(c, out int i) ? i : -1;
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_items[i].Collider, c)) return i;
        return -1;
    }
}
