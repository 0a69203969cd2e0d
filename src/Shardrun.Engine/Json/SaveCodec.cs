using System.Text;

namespace Shardrun.Engine.Json;

/// <summary>
/// The save file's encoding: the document text as UTF-8 without
/// a byte-order mark, the whole byte sequence reversed (multi-byte characters byte by byte), then Base64
/// with the standard alphabet and padding, no line breaks. {} gives "fXs=".
/// </summary>
public static class SaveCodec
{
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
    /// <see cref="Decode"/>, but bytes that are not UTF-8 are a <see cref="FormatException"/> too: the encoder
    /// never writes such bytes, so they mean the file was damaged or is something else.
    /// </summary>
    public static string DecodeStrict(string fileText)
    {
        byte[] bytes = Convert.FromBase64String(fileText ?? string.Empty);
        Array.Reverse(bytes);
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new FormatException("the decoded bytes are not UTF-8 text"); }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
