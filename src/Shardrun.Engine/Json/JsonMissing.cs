namespace Shardrun.Engine.Json;

/// <summary>
/// The missing value: what reading an absent name, or an index outside an array, yields. It reads as 0,
/// the empty text and false, is not an array, and reading through it yields the missing value again.
/// It remembers where it stands (its parent and name), so assigning through it creates the missing
/// containers along the path and attaches the outermost one where the first missing value stood: assigning
/// a name creates an object with that member, assigning an index creates an array whose only element is the
/// value, whatever the index. Once something has been created in its place, the missing value stands for
/// that node: later reads and assignments through it go to the created node.
/// </summary>
public sealed class JsonMissing : JsonNode
{
    private readonly JsonNode? _parent;
    private readonly string? _key;
    private JsonNode? _created;

    /// <param name="parent">The node it was read from; null for a missing value that belongs to no tree.</param>
    /// <param name="key">The name it was read under, or null when it was read by index (assignments then append).</param>
    internal JsonMissing(JsonNode? parent, string? key)
    {
        _parent = parent;
        _key = key;
    }

    /// <summary>A missing value that belongs to no tree: assigning through it creates detached containers.</summary>
    public JsonMissing() : this(null, null)
    {
    }

    /// <summary>The node created in this value's place by an assignment, or null while it is still missing.</summary>
    internal JsonNode? Created => _created;

    public override JsonNodeType Type => _created?.Type ?? JsonNodeType.Missing;

    public override JsonNode this[string key]
    {
        get => _created is { } c ? c[key] : new JsonMissing(this, key ?? string.Empty);
        set
        {
            if (_created is { } c)
                c[key] = value;
            else
            {
                var created = new JsonObject();
                created.Set(key ?? string.Empty, Stored(value));
                Materialize(created);
            }
        }
    }

    public override JsonNode this[int index]
    {
        get => _created is { } c ? c[index] : new JsonMissing(this, null);
        set
        {
            if (_created is { } c)
                c[index] = value;
            else
            {
                var created = new JsonArray();
                created.Append(Stored(value));
                Materialize(created);
            }
        }
    }

    public override double AsDouble => _created?.AsDouble ?? 0;
    public override float AsFloat => _created?.AsFloat ?? 0;
    public override int AsInt => _created?.AsInt ?? 0;
    public override long AsLong => _created?.AsLong ?? 0;
    public override bool AsBool => _created?.AsBool ?? false;

    public override string Value
    {
        get => _created?.Value ?? string.Empty;
        set
        {
            if (_created is { } c)
                c.Value = value;
            else
                Materialize(new JsonString(value ?? string.Empty));
        }
    }

    /// <summary>Creates an empty array in this value's place (under its name, for instance) and returns it.</summary>
    public override JsonArray AsArray
    {
        get
        {
            if (_created is { } c)
                return c.AsArray;
            var created = new JsonArray();
            Materialize(created);
            return created;
        }
    }

    public override JsonObject? AsObject => _created?.AsObject;
    public override int Count => _created?.Count ?? 0;
    public override IEnumerable<string> Keys => _created?.Keys ?? [];
    public override IEnumerable<JsonNode> Children => _created?.Children ?? [];
    public override bool HasKey(string key) => _created?.HasKey(key) ?? false;
    public override JsonNode? Remove(string key) => _created?.Remove(key);
    public override JsonNode? RemoveAt(int index) => _created?.RemoveAt(index);

    public override void Add(JsonNode item)
    {
        if (_created is { } c)
            c.Add(item);
        else
        {
            var created = new JsonArray();
            created.Append(Stored(item));
            Materialize(created);
        }
    }

    public override void Add(string key, JsonNode item)
    {
        if (_created is { } c)
            c.Add(key, item);
        else
        {
            var created = new JsonObject();
            created.Set(key ?? string.Empty, Stored(item));
            Materialize(created);
        }
    }

    /// <summary>The compact text of the created node; the empty text while missing (there is no document).</summary>
    public override string ToString() => _created?.ToString() ?? string.Empty;

    internal override void AttachChild(string? key, JsonNode child)
    {
        if (_created is { } c)
        {
            c.AttachChild(key, child);
            return;
        }
        JsonNode created;
        if (key != null)
        {
            var obj = new JsonObject();
            obj.Set(key, child);
            created = obj;
        }
        else
        {
            var arr = new JsonArray();
            arr.Append(child);
            created = arr;
        }
        Materialize(created);
    }

    /// <summary>
    /// Puts <paramref name="node"/> where this missing value stands. Walks up a chain of missing values
    /// in a loop (not by recursion), wrapping the node in an object or array at each level, until it reaches
    /// a real node or one that was already created.
    /// </summary>
    private void Materialize(JsonNode node)
    {
        JsonMissing current = this;
        while (true)
        {
            current._created = node;
            JsonNode? parent = current._parent;
            if (parent is JsonMissing missingParent && missingParent._created is null)
            {
                JsonNode wrapper;
                if (current._key != null)
                {
                    var obj = new JsonObject();
                    obj.Set(current._key, node);
                    wrapper = obj;
                }
                else
                {
                    var arr = new JsonArray();
                    arr.Append(node);
                    wrapper = arr;
                }
                current = missingParent;
                node = wrapper;
                continue;
            }
            parent?.AttachChild(current._key, node);
            return;
        }
    }
}
