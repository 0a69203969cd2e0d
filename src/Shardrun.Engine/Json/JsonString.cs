namespace Shardrun.Engine.Json;

/// <summary>A JSON text. Every quoted value is one, even when it reads as a number; it still reads as that number.</summary>
/// <remarks>
/// A text read from a document without escapes is kept as a slice of the document's text and becomes a
/// string only when <see cref="Value"/> is first read: most texts of a language file or save document are
/// never looked at, and writing a tree back copies slices directly. Such a node keeps the document text
/// alive while it lives.
/// </remarks>
public sealed class JsonString : JsonNode
{
    private string? _value;
    private string? _source;
    private int _start;
    private int _length;

    public JsonString(string value)
    {
        _value = value ?? string.Empty;
    }

    /// <summary>From the reader: the text is <paramref name="source"/>[start, start + length).</summary>
    internal JsonString(string source, int start, int length)
    {
        _source = source;
        _start = start;
        _length = length;
    }

    public override JsonNodeType Type => JsonNodeType.String;

    public override string Value
    {
        get
        {
            if (_value == null)
            {
                _value = _source!.Substring(_start, _length);
                _source = null;
            }
            return _value;
        }
        set
        {
            _value = value ?? string.Empty;
            _source = null;
        }
    }

    /// <summary>The characters without making a string.</summary>
    internal ReadOnlySpan<char> Span => _value ?? _source.AsSpan(_start, _length);

    public override double AsDouble
        => JsonNumberText.TryParse(Span, out double value, out _, out _) ? value : 0;

    public override int AsInt
    {
        get
        {
            if (!JsonNumberText.TryParse(Span, out double value, out long whole, out bool isWhole))
                return 0;
            return isWhole ? JsonNumberText.ToInt(whole) : JsonNumberText.ToInt(value);
        }
    }

    public override long AsLong
    {
        get
        {
            if (!JsonNumberText.TryParse(Span, out double value, out long whole, out bool isWhole))
                return 0;
            return isWhole ? whole : JsonNumberText.ToLong(value);
        }
    }

    public override bool AsBool
    {
        get
        {
            ReadOnlySpan<char> text = Span;
            return text.Length != 0 && !JsonReader.EqualsAsciiIgnoreCase(text, "false");
        }
    }
}
