/*
 * Pins the save file text that SaveCodec.Encode makes and SaveCodec.Decode undoes. Encoding takes
 * the UTF-8 bytes, reverses their order and writes Base64; decoding goes the opposite way.
 * Malformed Base64 throws, while malformed UTF-8 is replaced.
 */
using System.Text;
using Shardrun.Engine.Json;

namespace Shardrun.Engine.Tests.Json;

/// <summary>The save file encoding and the reset of the save document.</summary>
public class SaveCodecTests
{
    /// <summary>
    /// {} is the bytes 7B 7D; reversed to 7D 7B they give fXs= in Base64.
    /// </summary>
    [Fact]
    public void EmptyObjectEncodesAsTheSaveFormatSays()
    {
        Assert.Equal("fXs=", SaveCodec.Encode("{}"));
        Assert.Equal("{}", SaveCodec.Decode("fXs="));
    }

    /// <summary>
    /// The reversal goes by byte, not by character, so the two bytes of é change places as well.
    /// </summary>
    public static TheoryData<string, byte[]> Bytes => new()
    {
        { "{}", [0x7D, 0x7B] },
        { "a", [0x61] },
        { "é", [0xA9, 0xC3] }, // C3 A9 reversed byte by byte
        { "{\"é\"}", [0x7D, 0x22, 0xA9, 0xC3, 0x22, 0x7B] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Bytes))]
    public void Utf8WithoutByteOrderMarkReversedThenBase64(string text, byte[] reversedBytes)
    {
        string encoded = SaveCodec.Encode(text);
        Assert.Equal(Convert.ToBase64String(reversedBytes), encoded);
        Assert.Equal(text, SaveCodec.Decode(encoded));
    }

    [Fact]
    public void NonAsciiDocumentRoundTripsThroughTheFile()
    {
        string document = "{\"name\":\"Zoë – 東京 🎮\",\"ключ\":[\"значение\",\"ß\"],\"totalShards\":12,\"t\":1.25}";
        string file = SaveCodec.Encode(document);
        Assert.Matches("^[A-Za-z0-9+/]*={0,2}$", file);
        string back = SaveCodec.Decode(file);
        Assert.Equal(document, back);
        Assert.Equal(document, JsonNode.Parse(back)!.ToString());
        Assert.Equal("Zoë – 東京 🎮".Length, JsonNode.Parse(back)!["name"].Value.Length);
    }

    [Fact]
    public void LongDocumentHasNoLineBreaks()
    {
        string document = "{\"a\":\"" + new string('x', 10_000) + "\"}";
        string file = SaveCodec.Encode(document);
        Assert.DoesNotContain('\n', file);
        Assert.Equal(document, SaveCodec.Decode(file));
    }

    /// <summary>
    /// fXs lacks its padding sign, and f=Xs has one in the middle.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("fXs")]
    [InlineData("f=Xs")]
    public void DecodingTextThatIsNotBase64Throws(string file)
    {
        Assert.Throws<FormatException>(() => SaveCodec.Decode(file));
    }

    [Fact]
    public void InvalidUtf8BecomesTheReplacementCharacter()
    {
        byte[] stored = [0x7B, 0xFF, 0xC3, 0x7D]; // "{", an invalid byte, a cut sequence, "}"
        byte[] reversed = stored.Reverse().ToArray();
        // FF and the cut C3 each become one U+FFFD, and the brace after C3 is kept.
        Assert.Equal("{\uFFFD\uFFFD}", SaveCodec.Decode(Convert.ToBase64String(reversed)));
    }

    [Fact]
    public void EncodingWritesNoByteOrderMark()
    {
        byte[] bytes = Convert.FromBase64String(SaveCodec.Encode("{\"a\":1}"));
        // GetBytes adds no mark, so a mark written by Encode would show as three extra bytes at
        // the end.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"a\":1}").Reverse(), bytes);
    }
}
