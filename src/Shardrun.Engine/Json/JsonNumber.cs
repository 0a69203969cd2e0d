namespace Shardrun.Engine.Json;

/// <summary>
/// A JSON number. It keeps whether it is a whole number held exactly (from an int or long, or read from
/// digits without point or exponent), a single-precision number (from a float: written with the shortest
/// digits that read back to the same float) or a double (written with the shortest digits that read back
/// to the same double). Whole values are always written without fraction or exponent.
/// </summary>
public sealed class JsonNumber : JsonNode
{
    private enum Kind : byte
    {
        Whole,
        Single,
        Double,
    }

    // The whole number itself for Kind.Whole, the double's bits otherwise: one field keeps the node small.
    private long _bits;
    private Kind _kind;

    public JsonNumber(int value) : this((long)value)
    {
    }

    public JsonNumber(long value)
    {
        _bits = value;
        _kind = Kind.Whole;
    }

    public JsonNumber(float value)
    {
        _bits = BitConverter.DoubleToInt64Bits(value);
        _kind = Kind.Single;
    }

    public JsonNumber(double value)
    {
        _bits = BitConverter.DoubleToInt64Bits(value);
        _kind = Kind.Double;
    }

    /// <summary>From the reader: exact whole numbers stay exact.</summary>
    internal JsonNumber(double value, long whole, bool isWhole)
    {
        if (isWhole)
        {
            _bits = whole;
            _kind = Kind.Whole;
        }
        else
        {
            _bits = BitConverter.DoubleToInt64Bits(value);
            _kind = Kind.Double;
        }
    }

    public override JsonNodeType Type => JsonNodeType.Number;

    /// <summary>Whether the value is a whole number (it is then written without fraction or exponent).</summary>
    public bool IsWhole
    {
        get
        {
            if (_kind == Kind.Whole)
                return true;
            double v = BitConverter.Int64BitsToDouble(_bits);
            return double.IsFinite(v) && Math.Floor(v) == v;
        }
    }

    public override double AsDouble => _kind == Kind.Whole ? _bits : BitConverter.Int64BitsToDouble(_bits);

    public override float AsFloat => (float)AsDouble;

    public override int AsInt => _kind == Kind.Whole ? JsonNumberText.ToInt(_bits) : JsonNumberText.ToInt(AsDouble);

    public override long AsLong => _kind == Kind.Whole ? _bits : JsonNumberText.ToLong(AsDouble);

    /// <summary>Any number reads as true, zero included (the ranking sheet relies on this).</summary>
    public override bool AsBool => true;

    /// <summary>The written form; setting a text that reads as a decimal number replaces the value, other texts are ignored.</summary>
    public override string Value
    {
        get
        {
            Span<char> buffer = stackalloc char[JsonNumberText.MaxFormattedLength];
            return new string(buffer[..Format(buffer)]);
        }
        set
        {
            if (value != null && JsonNumberText.TryParse(value, out double parsed, out long whole, out bool isWhole))
            {
                _bits = isWhole ? whole : BitConverter.DoubleToInt64Bits(parsed);
                _kind = isWhole ? Kind.Whole : Kind.Double;
            }
        }
    }

    /// <summary>Writes the number text; <paramref name="destination"/> needs <see cref="JsonNumberText.MaxFormattedLength"/> chars.</summary>
    internal int Format(Span<char> destination) => _kind == Kind.Whole
        ? JsonNumberText.Format(_bits, destination)
        : JsonNumberText.Format(BitConverter.Int64BitsToDouble(_bits), _kind == Kind.Single, destination);
}
