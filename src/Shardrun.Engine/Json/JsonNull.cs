namespace Shardrun.Engine.Json;

/// <summary>JSON null. It has no state, so one instance serves everywhere.</summary>
public sealed class JsonNull : JsonNode
{
    public static readonly JsonNull Instance = new();

    public override JsonNodeType Type => JsonNodeType.Null;

    public override string Value
    {
        get => "null";
        set { }
    }
}
