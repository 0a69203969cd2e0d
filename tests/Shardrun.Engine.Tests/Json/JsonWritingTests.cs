/*
 * Pins the text that JsonNode.ToString() produces and checks that JsonNode.Parse gets the same
 * values back. Nodes are built through implicit conversions, JsonArray and JsonObject, then
 * compared with exact text or read again. Numbers are tried first with chosen values, then with
 * seeded random ones, so a failure can be repeated. Other tests cover escapes, including a trip
 * through SaveCodec, and nesting deep enough to exhaust a small stack if the code recursed.
 */
using System.Globalization;
using System.Text;
using Shardrun.Engine.Json;

namespace Shardrun.Engine.Tests.Json;

/// <summary>The JSON writing rules of the save document, number round trips and deep nesting.</summary>
public class JsonWritingTests
{
    /// <summary>
    /// The source type decides the digits: a third is 0.33333334 as a float and 0.3333333333333333
    /// as a double, each enough to restore its own type. Minus zero loses its sign. JSON has no
    /// infinity or NaN, so infinity becomes 1e999, which lies beyond double's limit of about
    /// 1.8e308, and NaN becomes null.
    /// </summary>
    public static TheoryData<JsonNode, string> Numbers => new()
    {
        { 0, "0" },
        { 1, "1" },
        { 250, "250" },
        { -3, "-3" },
        { int.MaxValue, "2147483647" },
        { long.MinValue, "-9223372036854775808" },
        { 3.0f, "3" },
        { -0.0f, "0" },
        { 250.0, "250" },
        { 1e20, "100000000000000000000" },
        { 1e20f, "100000000000000000000" },
        { 12.5f, "12.5" },
        { 0.1f, "0.1" },
        { 123.456f, "123.456" },
        { 1e-5f, "0.00001" },
        { -2.5e-7f, "-0.00000025" },
        { 0.1, "0.1" },
        { 1.0 / 3.0, "0.3333333333333333" },
        { 1.0f / 3.0f, "0.33333334" },
        { 1.5e-10, "0.00000000015" },
        { double.PositiveInfinity, "1e999" },
        { double.NegativeInfinity, "-1e999" },
        { double.NaN, "null" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void NumbersInDecimalWithoutExponent(JsonNode number, string expected)
    {
        Assert.Equal(expected, number.ToString());
        Assert.Equal("[" + expected + "]", new JsonArray { number }.ToString());
    }

    /// <summary>
    /// The float must be written by its own shortest digits. Widened to a double first, it would
    /// show extra ones, because no float is exactly 83.27.
    /// </summary>
    [Fact]
    public void StageTimeStoredFromAFloatReadsBackAsTheSameFloat()
    {
        float time = 83.27f;
        var record = new JsonObject { { "time", time } };
        Assert.Equal("{\"time\":83.27}", record.ToString());
        Assert.Equal(time, JsonNode.Parse(record.ToString())!["time"].AsFloat);
    }

    [Fact]
    public void RandomFloatsWrittenAndReadBackAreEqual()
    {
        var rng = new System.Random(20240611);
        var array = new JsonArray();
        var floats = new List<float>();
        while (floats.Count < 100_000)
        {
            // Next() gives a non-negative int, and the exclusive or with 0 or 1 shifted to bit 31
            // adds a random sign.
            float f = floats.Count % 2 == 0
                ? BitConverter.Int32BitsToSingle(rng.Next() ^ (rng.Next(2) << 31)) // any finite float
                : MathF.Round((float)(rng.NextDouble() * 3600), rng.Next(0, 4)); // stage-time-like
            // NaN and infinity have no plain decimal form. Count does not move here, so another
            // value is drawn until 100,000 are held.
            if (!float.IsFinite(f))
                continue;
            floats.Add(f);
            array.Add(f);
        }
        string text = array.ToString();
        Assert.DoesNotContain("E", text);
        Assert.DoesNotContain("e", text);
        JsonNode back = JsonNode.Parse(text)!;
        Assert.Equal(floats.Count, back.Count);
        for (int i = 0; i < floats.Count; i++)
        {
            if (back[i].AsFloat != floats[i])
                Assert.Fail($"{floats[i]:R} was written as {back[i].Value} and read back as {back[i].AsFloat:R}");
        }
    }

    [Fact]
    public void RandomDoublesWrittenAndReadBackAreEqual()
    {
        var rng = new System.Random(7);
        for (int i = 0; i < 60_000; i++)
        {
            // NextInt64() is never negative, so the first arm gives no negative values; the other
            // two are centred on zero and bring both signs.
            double d = (i % 3) switch
            {
                0 => BitConverter.Int64BitsToDouble(rng.NextInt64()), // any exponent
                1 => (rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-9, 17)), // everyday magnitudes, full digits
                _ => Math.Round((rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(0, 8)), rng.Next(1, 8)), // few decimals
            };
            if (!double.IsFinite(d))
                continue;
            string text = new JsonArray { d }.ToString();
            double back = JsonNode.Parse(text)![0].AsDouble;
            if (back != d)
                Assert.Fail($"{d:R} was written as {text} and read back as {back:R}");
        }
    }

    [Fact]
    public void NoBlanksOrLineBreaksOutsideQuotedText()
    {
        string pretty = "{\r\n  \"a\" : [ 1 , 2 ] ,\n  \"b\" : { \"c\" : \"x y\" } ,\t\"d\" : true\r\n}";
        Assert.Equal("{\"a\":[1,2],\"b\":{\"c\":\"x y\"},\"d\":true}", JsonNode.Parse(pretty)!.ToString());
    }

    public static TheoryData<string, string> Texts => new()
    {
        { "plain", "\"plain\"" },
        { "", "\"\"" },
        { "say \"hi\"", "\"say \\\"hi\\\"\"" },
        { "back\\slash", "\"back\\\\slash\"" },
        { "tab\tcr\rlf\nbs\bff\f", "\"tab\\tcr\\rlf\\nbs\\bff\\f\"" },
        { "\u0001\u001f\u007f", "\"\\u0001\\u001F\\u007F\"" },
        { "Zoë – 東京 🎮", "\"Zoë – 東京 🎮\"" },
        { "slash / stays", "\"slash / stays\"" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void TextsInDoubleQuotesWithEscapes(string text, string expected)
    {
        JsonNode s = text;
        Assert.Equal(expected, s.ToString());
        Assert.Equal(text, JsonNode.Parse("[" + expected + "]")![0].Value);
    }

    [Fact]
    public void LoneSurrogatesAreEscapedSoTheySurviveUtf8()
    {
        // Kept out of the theory data: the test runner's serialisation would replace the lone surrogate.
        string text = "lone \ud83c high, lone \udfae low, pair \ud83c\udfae";
        JsonNode s = text;
        Assert.Equal("\"lone \\uD83C high, lone \\uDFAE low, pair 🎮\"", s.ToString());
        string file = SaveCodec.Encode("[" + s + "]");
        Assert.Equal(text, JsonNode.Parse(SaveCodec.Decode(file))![0].Value);
    }

    [Fact]
    public void EveryCharacterRoundTripsThroughTheWriter()
    {
        var text = new StringBuilder();
        for (int c = 0; c < 0x3000; c++)
        {
            if (!char.IsSurrogate((char)c))
                text.Append((char)c);
        }
        text.Append("😀𝄞");
        // The text serves as both name and value, so both must be escaped. A raw CR or LF would be
        // dropped on reading, even inside quotes.
        var doc = new JsonObject { { text.ToString(), text.ToString() } };
        JsonNode back = JsonNode.Parse(doc.ToString())!;
        Assert.Equal(text.ToString(), back.Keys.Single());
        Assert.Equal(text.ToString(), back[text.ToString()].Value);
    }

    [Fact]
    public void TruthValuesAndNull()
    {
        Assert.Equal("[true,false,null]", new JsonArray { true, false, JsonNull.Instance }.ToString());
        Assert.Equal("true", ((JsonNode)true).ToString());
        Assert.Equal("null", JsonNull.Instance.ToString());
    }

    [Fact]
    public void MembersInKeyOrder()
    {
        var d = new JsonObject { { "z", 1 }, { "a", 2 }, { "m", 3 } };
        // Replacing a value keeps the member's place, so "a" stays second.
        d["a"] = 4;
        Assert.Equal("{\"z\":1,\"a\":4,\"m\":3}", d.ToString());
    }

    /// <summary>
    /// Asking for an absent name gives a node, not a null reference. It writes as empty text,
    /// whereas JsonNull writes null.
    /// </summary>
    [Fact]
    public void MissingValueHasNoText()
    {
        Assert.Equal(string.Empty, new JsonObject()["x"].ToString());
    }

    /// <summary>
    /// Formatting by this culture would turn -1.5 into ~1,5, and the comma would split it into two
    /// elements.
    /// </summary>
    [Fact]
    public void WritingIgnoresTheCulture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        odd.NumberFormat.NumberDecimalSeparator = ",";
        odd.NumberFormat.NegativeSign = "~";
        try
        {
            CultureInfo.CurrentCulture = odd;
            Assert.Equal("[-1.5,-2,0.25]", new JsonArray { -1.5f, -2, 0.25 }.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The third pair opens an object and an array at each step, so it nests 200,000 deep.
    /// </summary>
    public static TheoryData<string, string> Deep => new()
    {
        { "[", "]" },
        { "{\"a\":", "}" },
        { "{a:[", "]}" },
    };

    [Theory]
    [MemberData(nameof(Deep))]
    public void HundredThousandNestedBracketsReadAndWriteWithoutRecursion(string open, string close)
    {
        const int depth = 100_000;
        var text = new StringBuilder();
        for (int i = 0; i < depth; i++)
            text.Append(open);
        text.Append('0');
        for (int i = 0; i < depth; i++)
            text.Append(close);

        // A small stack makes any per-level recursion fail even where the default stack would survive it.
        string? written = null;
        // An exception that escaped the new thread would end the process, so it is carried back
        // here and checked after Join.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                JsonNode root = JsonNode.Parse(text.ToString())!;
                written = root.ToString();
                int levels = 0;
                // Goes down through the first child, in arrays and objects alike, and stops at the
                // innermost 0, whose Count is 0.
                for (JsonNode n = root; n.Count > 0; n = n[0])
                    levels++;
                Assert.Equal(open == "{a:[" ? depth * 2 : depth, levels);
            }
            catch (Exception e)
            {
                failure = e;
            }
        }, 256 * 1024);
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        // The third input leaves its names unquoted but the writer quotes them, so the expected
        // text is adjusted.
        string expected = open == "{a:[" ? text.ToString().Replace("{a:", "{\"a\":") : text.ToString();
        Assert.Equal(expected, written);
    }

    [Fact]
    public void UnclosedDeepNestingIsReadWithoutRecursion()
    {
        // The text ends with 100,000 arrays still open. That is no error, and the outermost one is
        // returned.
        string text = new('[', 100_000);
        JsonNode? node = JsonNode.Parse(text);
        Assert.NotNull(node);
        Assert.True(node.IsArray);
    }

    /// <summary>
    /// One array may stand under two names and is written in full at both places.
    /// </summary>
    [Fact]
    public void ASharedNodeIsWrittenWhereverItStands()
    {
        var zeros = new JsonArray { 0, 0 };
        var d = new JsonObject { { "a", zeros }, { "b", zeros } };
        Assert.Equal("{\"a\":[0,0],\"b\":[0,0]}", d.ToString());
    }
}
