namespace Shardrun.Engine.Json;

/// <summary>
/// A node of the game's lenient JSON model (the save document's format): objects with ordered
/// names, arrays, texts, numbers, truth values, null, and the missing value that navigation yields for an
/// absent name or an index outside an array. Navigation never yields null and never throws; assignment
/// through missing values creates the containers along the path.
/// </summary>
/// <remarks>
/// Nodes do not know their parents, so one node may sit in several places of a tree (the reset puts the
/// same template array under two names); a node must not be put inside itself.
/// </remarks>
public abstract class JsonNode
{
    private protected JsonNode()
    {
    }

    /// <summary>The kind of this node. A missing value that has been assigned through reports the kind it became.</summary>
    public abstract JsonNodeType Type { get; }

    /// <summary>
    /// The member with this name, or the missing value when there is none (or this is not an object).
    /// Assigning appends a new name at the end of the key order or replaces an existing member in place.
    /// </summary>
    public virtual JsonNode this[string key]
    {
        get => new JsonMissing(this, key ?? string.Empty);
        set { }
    }

    /// <summary>
    /// The element at this index, or the missing value when the index is outside the array (negative or
    /// not less than <see cref="Count"/>). Assigning outside the array appends; it does not pad the gap.
    /// On an object the index counts members in key order.
    /// </summary>
    public virtual JsonNode this[int index]
    {
        get => new JsonMissing(this, null);
        set { }
    }

    public bool IsMissing => Type == JsonNodeType.Missing;
    public bool IsObject => Type == JsonNodeType.Object;
    public bool IsArray => Type == JsonNodeType.Array;
    public bool IsNumber => Type == JsonNodeType.Number;
    public bool IsString => Type == JsonNodeType.String;
    public bool IsBool => Type == JsonNodeType.Bool;
    public bool IsNull => Type == JsonNodeType.Null;

    /// <summary>
    /// The node read as a double: a number gives itself, a text that reads as a decimal number gives that
    /// number, everything else (other texts, arrays, objects, truth values, null, missing) gives 0.
    /// </summary>
    public virtual double AsDouble => 0;

    /// <summary>The node read as a single-precision number (see <see cref="AsDouble"/>).</summary>
    public virtual float AsFloat => (float)AsDouble;

    /// <summary>The node read as a whole number: truncated toward zero, clamped to the range of int.</summary>
    public virtual int AsInt => JsonNumberText.ToInt(AsDouble);

    /// <summary>The node read as a 64-bit whole number: truncated toward zero, clamped.</summary>
    public virtual long AsLong => JsonNumberText.ToLong(AsDouble);

    /// <summary>
    /// The node read as a truth value: a truth value gives itself; any number (zero included) is true; a
    /// text is true unless it is empty or the word "false" in any letter case; null, missing, arrays and
    /// objects are false.
    /// </summary>
    public virtual bool AsBool => false;

    /// <summary>
    /// The node as text: a text gives itself, a number its written form, a truth value "true" or "false",
    /// null "null"; arrays, objects and the missing value give the empty text. Setting it changes a text,
    /// changes a number or truth value when the text reads as one, and on a missing value assigns the text
    /// where the missing value stands.
    /// </summary>
    public virtual string Value
    {
        get => string.Empty;
        set { }
    }

    /// <summary>
    /// This node as an array. On a missing value this creates an empty array where the missing value stands
    /// (under its name in its object, for instance) and returns it. On any other node that is not an array
    /// it returns a new empty array that belongs to no tree.
    /// </summary>
    public virtual JsonArray AsArray => new();

    /// <summary>This node as an object, or null when it is not one (a missing value is not one).</summary>
    public virtual JsonObject? AsObject => null;

    /// <summary>Members of an object, elements of an array, 0 for everything else.</summary>
    public virtual int Count => 0;

    /// <summary>The names of an object in key order; empty for everything else.</summary>
    public virtual IEnumerable<string> Keys => [];

    /// <summary>The values of an object in key order or the elements of an array; empty for everything else.</summary>
    public virtual IEnumerable<JsonNode> Children => [];

    public virtual bool HasKey(string key) => false;

    /// <summary>Removes the member with this name from an object; returns it, or null when there was none.</summary>
    public virtual JsonNode? Remove(string key) => null;

    /// <summary>Removes the element (or, on an object, the member) at this position; returns it, or null when outside.</summary>
    public virtual JsonNode? RemoveAt(int index) => null;

    /// <summary>
    /// Appends to an array; on an object, sets the member with the empty name; on a missing value, makes it
    /// an array holding <paramref name="item"/>. Does nothing on texts, numbers, truth values and null.
    /// </summary>
    public virtual void Add(JsonNode item)
    {
    }

    /// <summary>
    /// Sets a member of an object (a name given twice keeps its first position and takes the later value);
    /// on an array the name is ignored and the value appended; on a missing value, makes it an object with
    /// that member. Does nothing on texts, numbers, truth values and null.
    /// </summary>
    public virtual void Add(string key, JsonNode item)
    {
    }

    /// <summary>The compact text form: no blanks or line breaks outside quoted text.</summary>
    public override string ToString() => JsonWriter.Write(this);

    /// <summary>
    /// Reads a JSON text with the lenient rules. Returns null when the text holds no bracket at all (the
    /// empty text included). Throws <see cref="JsonParseException"/> for a closing bracket without an
    /// opening one and for text that ends inside quotes. Nesting depth is limited only by memory.
    /// </summary>
    public static JsonNode? Parse(string? text) => JsonReader.Parse(text ?? string.Empty);

    /// <summary>
    /// <see cref="Parse(string?)"/>, also telling whether the text is exactly one container: nothing but blanks
    /// before its opening and after its closing bracket, and every container closed. The lenient rules accept
    /// cut-off and padded texts; a stored document that is not whole has been damaged.
    /// </summary>
    public static JsonNode? Parse(string? text, out bool whole) => JsonReader.Parse(text ?? string.Empty, out whole);

    /// <summary>Normalises a value being stored in a container: null becomes JSON null, a missing value what it became (or null).</summary>
    private protected static JsonNode Stored(JsonNode? value) => value switch
    {
        null => JsonNull.Instance,
        JsonMissing missing => missing.Created ?? JsonNull.Instance,
        _ => value,
    };

    /// <summary>Puts a child created through a missing value into this node: under a name, or appended when <paramref name="key"/> is null.</summary>
    internal virtual void AttachChild(string? key, JsonNode child)
    {
    }

    public static implicit operator JsonNode(int value) => new JsonNumber(value);
    public static implicit operator JsonNode(long value) => new JsonNumber(value);
    public static implicit operator JsonNode(float value) => new JsonNumber(value);
    public static implicit operator JsonNode(double value) => new JsonNumber(value);
    public static implicit operator JsonNode(bool value) => new JsonBool(value);
    public static implicit operator JsonNode(string? value) => value is null ? JsonNull.Instance : new JsonString(value);
}
