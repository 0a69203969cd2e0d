using System.Text;

namespace Shardrun.Engine.Json;

/// <summary>
/// The save file's encoding: the document text as UTF-8 without
/// a byte-order mark, the whole byte sequence reversed (multi-byte characters byte by byte), then Base64
/// with the standard alphabet and padding, no line breaks. {} gives "fXs=". Also the reset of the progress keys.
/// </summary>
public static class SaveCodec
{
    /// <summary>The literal the reset parses; stored saves depend on it, so it stays exactly as it is.</summary>
    public const string ResetTemplate =
        "{stages:[0,0,0,0,0,0,0,0,0,0,],files:[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,],powers:[0,0,0,0,0,0,0,0,0,0,],}";

    // Lone surrogates cannot be encoded; they become U+FFFD instead of failing the save.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Document text → file content.</summary>
    public static string Encode(string documentText)
    {
        byte[] bytes = Utf8.GetBytes(documentText ?? string.Empty);
        Array.Reverse(bytes);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// File content → document text. Invalid UTF-8 sequences become U+FFFD.
    /// Throws <see cref="FormatException"/> when the content is not Base64.
    /// </summary>
    public static string Decode(string fileText)
    {
        byte[] bytes = Convert.FromBase64String(fileText ?? string.Empty);
        Array.Reverse(bytes);
        return Utf8.GetString(bytes);
    }

    /// <summary>
    /// The reset for a new game: parses <paramref name="documentText"/> and the <see cref="ResetTemplate"/>,
    /// sets "clearedLevels" and "enotes" to the ten stage zeros, "secretFiles" to the 32 file zeros,
    /// "powerUpgrades" and "powerUsedCount" to the ten power zeros and "totalShards" to 0, in this order, and
    /// writes the document back as compact text. Present keys keep their place, absent ones are appended;
    /// every other key ("stageRecords" among them) stays as it was.
    /// Throws <see cref="JsonParseException"/> when the reader rejects the document; a text that holds no
    /// document is reset as if it were an empty object.
    /// </summary>
    public static string Reset(string documentText)
    {
        JsonNode document = JsonNode.Parse(documentText) ?? new JsonObject();
        JsonNode template = JsonNode.Parse(ResetTemplate)!;
        document["clearedLevels"] = template["stages"];
        document["enotes"] = template["stages"];
        document["secretFiles"] = template["files"];
        document["powerUpgrades"] = template["powers"];
        document["powerUsedCount"] = template["powers"];
        document["totalShards"] = 0;
        return document.ToString();
    }
}
