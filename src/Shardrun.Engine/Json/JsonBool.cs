namespace Shardrun.Engine.Json;

/// <summary>A JSON truth value, written true or false.</summary>
public sealed class JsonBool : JsonNode
{
    private bool _value;

    public JsonBool(bool value)
    {
        _value = value;
    }

    public override JsonNodeType Type => JsonNodeType.Bool;

    public override bool AsBool => _value;

    /// <summary>"true" or "false"; setting takes "true" or "false" in any letter case and ignores other texts.</summary>
    public override string Value
    {
        get => _value ? "true" : "false";
        set
        {
            if (bool.TryParse(value, out bool parsed))
                _value = parsed;
        }
    }
}
