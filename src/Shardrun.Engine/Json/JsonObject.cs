using System.Collections;

namespace Shardrun.Engine.Json;

/// <summary>
/// A JSON object: members in key order. A name given twice keeps its first position and takes the later
/// value. Small objects (the record objects of the save document) look names up by a linear scan; a name
/// index is built only once an object grows past <see cref="IndexThreshold"/> members.
/// </summary>
public sealed class JsonObject : JsonNode, IEnumerable<KeyValuePair<string, JsonNode>>
{
    /// <summary>Objects with more members than this look names up through a dictionary.</summary>
    internal const int IndexThreshold = 8;

    private Member[] _members;
    private int _count;
    private Dictionary<string, int>? _index;

    public JsonObject()
    {
        _members = [];
    }

    /// <summary>
    /// The reader fills an object once, when it closes: the members as read, in order, possibly with
    /// repeated names. The object is empty before (it was attached to its parent when it opened).
    /// </summary>
    internal void Fill(ReadOnlySpan<Member> members)
    {
        if (members.Length == 0)
            return;
        _members = new Member[members.Length];
        if (members.Length <= IndexThreshold)
        {
            foreach (ref readonly Member m in members)
                Set(m.Key!, m.Value);
            return;
        }
        // Large objects get their name index up front rather than after a linear phase.
        _index = new Dictionary<string, int>(members.Length, StringComparer.Ordinal);
        foreach (ref readonly Member m in members)
        {
            if (_index.TryGetValue(m.Key!, out int at))
                _members[at].Value = m.Value;
            else
            {
                _index.Add(m.Key!, _count);
                _members[_count++] = m;
            }
        }
    }

    /// <summary>One member; the reader also uses it for array elements (without a name).</summary>
    internal struct Member
    {
        public string? Key;
        public JsonNode Value;

        public Member(string? key, JsonNode value)
        {
            Key = key;
            Value = value;
        }
    }

    public override JsonNodeType Type => JsonNodeType.Object;

    public override JsonNode this[string key]
    {
        get
        {
            key ??= string.Empty;
            int i = IndexOf(key);
            return i >= 0 ? _members[i].Value : new JsonMissing(this, key);
        }
        set => Set(key ?? string.Empty, Stored(value));
    }

    /// <summary>The value of the member at this position in key order, or the missing value.</summary>
    public override JsonNode this[int index]
    {
        get => (uint)index < (uint)_count ? _members[index].Value : new JsonMissing(this, null);
        set
        {
            if ((uint)index < (uint)_count)
                _members[index].Value = Stored(value);
            else
                Set(string.Empty, Stored(value));
        }
    }

    public override int Count => _count;
    public override JsonObject AsObject => this;

    public override IEnumerable<string> Keys
    {
        get
        {
            for (int i = 0; i < _count; i++)
                yield return _members[i].Key!;
        }
    }

    public override IEnumerable<JsonNode> Children
    {
        get
        {
            for (int i = 0; i < _count; i++)
                yield return _members[i].Value;
        }
    }

    /// <summary>The members as name and value pairs, in key order.</summary>
    public IEnumerable<KeyValuePair<string, JsonNode>> Members
    {
        get
        {
            for (int i = 0; i < _count; i++)
                yield return new KeyValuePair<string, JsonNode>(_members[i].Key!, _members[i].Value);
        }
    }

    public override bool HasKey(string key) => IndexOf(key ?? string.Empty) >= 0;

    public override void Add(JsonNode item) => Set(string.Empty, Stored(item));

    public override void Add(string key, JsonNode item) => Set(key ?? string.Empty, Stored(item));

    public override JsonNode? Remove(string key)
    {
        int i = IndexOf(key ?? string.Empty);
        return i >= 0 ? RemoveAt(i) : null;
    }

    public override JsonNode? RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count)
            return null;
        JsonNode removed = _members[index].Value;
        _index?.Remove(_members[index].Key!);
        _count--;
        Array.Copy(_members, index + 1, _members, index, _count - index);
        _members[_count] = default;
        if (_index != null)
        {
            for (int i = index; i < _count; i++)
                _index[_members[i].Key!] = i;
        }
        return removed;
    }

    public IEnumerator<KeyValuePair<string, JsonNode>> GetEnumerator() => Members.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal override void AttachChild(string? key, JsonNode child) => Set(key ?? string.Empty, child);

    internal string KeyAt(int index) => _members[index].Key!;

    internal JsonNode ValueAt(int index) => _members[index].Value;

    /// <summary>Sets a member: an existing name keeps its place and takes the value, a new one is appended.</summary>
    internal void Set(string key, JsonNode value)
    {
        int i = IndexOf(key);
        if (i >= 0)
        {
            _members[i].Value = value;
            return;
        }
        if (_count == _members.Length)
            Array.Resize(ref _members, _members.Length == 0 ? 4 : _members.Length * 2);
        _members[_count] = new Member(key, value);
        if (_index != null)
            _index.Add(key, _count);
        _count++;
        if (_index == null && _count > IndexThreshold)
            BuildIndex();
    }

    private int IndexOf(string key)
    {
        if (_index != null)
            return _index.TryGetValue(key, out int found) ? found : -1;
        Member[] members = _members;
        for (int i = 0; i < _count && i < members.Length; i++)
        {
            if (string.Equals(members[i].Key, key))
                return i;
        }
        return -1;
    }

    private void BuildIndex()
    {
        var index = new Dictionary<string, int>(_count * 2, StringComparer.Ordinal);
        for (int i = 0; i < _count; i++)
            index[_members[i].Key!] = i;
        _index = index;
    }
}
