namespace Shardrun.Engine.Json;

/// <summary>The kind of a <see cref="JsonNode"/>.</summary>
public enum JsonNodeType : byte
{
    /// <summary>The missing value: what reading an absent name or an index outside an array yields.</summary>
    Missing,
    Object,
    Array,
    String,
    Number,
    Bool,
    Null,
}
