using System.Collections;

namespace Shardrun.Engine.Json;

/// <summary>
/// A JSON array. Assigning to an index outside it appends at the end (no padding); a name given to an
/// element (by the reader or by <see cref="Add(string, JsonNode)"/>) is ignored.
/// </summary>
public sealed class JsonArray : JsonNode, IEnumerable<JsonNode>
{
    private JsonNode[] _items;
    private int _count;

    public JsonArray()
    {
        _items = [];
    }

    /// <summary>The reader fills an array once, when it closes; it is empty before.</summary>
    internal void Fill(ReadOnlySpan<JsonObject.Member> elements)
    {
        if (elements.Length == 0)
            return;
        _items = new JsonNode[elements.Length];
        for (int i = 0; i < elements.Length; i++)
            _items[i] = elements[i].Value;
        _count = elements.Length;
    }

    public override JsonNodeType Type => JsonNodeType.Array;

    public override JsonNode this[int index]
    {
        get => (uint)index < (uint)_count ? _items[index] : new JsonMissing(this, null);
        set
        {
            if ((uint)index < (uint)_count)
                _items[index] = Stored(value);
            else
                Append(Stored(value));
        }
    }

    /// <summary>Arrays have no names: reading one yields the missing value, assigning one appends.</summary>
    public override JsonNode this[string key]
    {
        get => new JsonMissing(this, key ?? string.Empty);
        set => Append(Stored(value));
    }

    public override int Count => _count;
    public override JsonArray AsArray => this;
    public override IEnumerable<JsonNode> Children => this;

    public override void Add(JsonNode item) => Append(Stored(item));

    public override void Add(string key, JsonNode item) => Append(Stored(item));

    public override JsonNode? RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count)
            return null;
        JsonNode removed = _items[index];
        _count--;
        Array.Copy(_items, index + 1, _items, index, _count - index);
        _items[_count] = null!;
        return removed;
    }

    public IEnumerator<JsonNode> GetEnumerator()
    {
        for (int i = 0; i < _count; i++)
            yield return _items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal override void AttachChild(string? key, JsonNode child) => Append(child);

    internal JsonNode ItemAt(int index) => _items[index];

    internal void Append(JsonNode value)
    {
        if (_count == _items.Length)
            Array.Resize(ref _items, _items.Length == 0 ? 4 : _items.Length * 2);
        _items[_count++] = value;
    }
}
