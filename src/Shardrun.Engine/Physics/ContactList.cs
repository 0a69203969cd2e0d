namespace Shardrun.Engine;

/// <summary>
/// The colliders one collider is in trigger contact with. Most hold one or two, but a floor under a thousand
/// walkers' trigger volumes holds them all, and a walker stepping off it must not cost a search through the rest:
/// past a few entries an index finds one at once, and removal moves the last entry into the gap. The order is
/// that of those operations, so it is the same on every run.
/// </summary>
internal sealed class ContactList
{
    private const int IndexFrom = 12;

    private readonly List<Collider> _items = new(2);
    private Dictionary<Collider, int>? _index;

    public int Count => _items.Count;

    public Collider this[int i] => _items[i];

    public List<Collider>.Enumerator GetEnumerator() => _items.GetEnumerator();

    public bool Contains(Collider c) => IndexOf(c) >= 0;

    public void Add(Collider c)
    {
        _items.Add(c);
        if (_index is not null) _index[c] = _items.Count - 1;
        else if (_items.Count > IndexFrom)
        {
            _index = new Dictionary<Collider, int>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < _items.Count; i++) _index[_items[i]] = i;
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
        int last = _items.Count - 1;
        var gone = _items[i];
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            if (_index is not null) _index[moved] = i;
        }
        _items.RemoveAt(last);
        _index?.Remove(gone);
    }

    public void Clear()
    {
        _items.Clear();
        _index = null;
    }

    private int IndexOf(Collider c)
    {
        if (_index is not null) return _index.TryGetValue(c, out int i) ? i : -1;
        for (int i = 0; i < _items.Count; i++)
            if (ReferenceEquals(_items[i], c)) return i;
        return -1;
    }
}
