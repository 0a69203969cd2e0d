namespace Shardrun.Engine.Json;

/// <summary>
/// The lenient reader's two errors (save document rules): "JSON Parse: Too many closing brackets" and
/// "JSON Parse: Quotation marks seems to be messed up.". Everything else the reader accepts.
/// </summary>
public sealed class JsonParseException : FormatException
{
    public const string TooManyClosingBracketsMessage = "JSON Parse: Too many closing brackets";
    public const string QuotationMarksMessage = "JSON Parse: Quotation marks seems to be messed up.";

    public JsonParseException(string message) : base(message)
    {
    }
}
