/*
 * Pins how JsonNode.Parse reads loose JSON, using tables of input text and a few single tests. A
 * test parses its input, then compares the tree's ToString() text or looks at kinds, counts and
 * values through the indexers. Since ToString() is the writer, a row of expected text passes only
 * when reader and writer agree. Three outcomes are kept apart: a tree, null when the text holds no
 * bracket, and a JsonParseException for surplus closing brackets or unclosed quotes.
 */
using System.Globalization;
using Shardrun.Engine.Json;

namespace Shardrun.Engine.Tests.Json;

/// <summary>The JSON reading rules of the save document, as input text → compact text of the tree read.</summary>
public class JsonReadingTests
{
    /// <summary>The literal the save reset parses (kept in the game); it shows the leniencies stored saves rely on.</summary>
    private const string ResetTemplate =
        "{stages:[0,0,0,0,0,0,0,0,0,0,],files:[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,],powers:[0,0,0,0,0,0,0,0,0,0,],}";

    /// <summary>
    /// A value is stored only when a comma or closing bracket ends it, so {"a":1 gives {} while the
    /// cut text ending in {c:3, keeps its 3. Expected texts are in the writer's form, so 1e3 comes
    /// back as 1000. 9007199254740993 is 2^53 + 1, which a double cannot hold, so whole numbers in
    /// long's range must not pass through one; 12345678901234567890 is above that range and keeps
    /// only a double's 17 digits.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // name, input, compact text of what is read
        { "reset template: unquoted names, trailing commas add nothing", ResetTemplate,
          "{\"stages\":[0,0,0,0,0,0,0,0,0,0],\"files\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0],\"powers\":[0,0,0,0,0,0,0,0,0,0]}" },
        { "strict JSON", "{\"a\":1,\"b\":\"x\",\"c\":[true,false,null],\"d\":{}}", "{\"a\":1,\"b\":\"x\",\"c\":[true,false,null],\"d\":{}}" },
        { "nested to depth", "{\"a\":{\"b\":[1,{\"c\":[[],{}]}]}}", "{\"a\":{\"b\":[1,{\"c\":[[],{}]}]}}" },
        { "unquoted names and values", "{a:hello,b:12}", "{\"a\":\"hello\",\"b\":12}" },
        { "typer event wrapper", "{events: [{type:pause, time:0.5},{type:speed,speed:2}],}",
          "{\"events\":[{\"type\":\"pause\",\"time\":0.5},{\"type\":\"speed\",\"speed\":2}]}" },
        { "blanks and tabs outside quotes ignored", "{ \"a\" :\t\"x\" , b : 1 }", "{\"a\":\"x\",\"b\":1}" },
        { "blanks and tabs inside quotes kept", "{\"a\":\" x \ty \"}", "{\"a\":\" x \\ty \"}" },
        { "blanks inside an unquoted value ignored", "{a: hello world , n: 1 2}", "{\"a\":\"helloworld\",\"n\":12}" },
        { "line breaks ignored outside quotes", "{\r\n  \"a\"\r\n  :\n 1\n,\r\"b\":2\n}\r\n", "{\"a\":1,\"b\":2}" },
        { "line breaks dropped inside quotes", "{\"a\":\"line one\r\nline two\nthree\rfour\"}", "{\"a\":\"line oneline twothreefour\"}" },
        { "line breaks dropped inside names", "{\"na\r\nme\":1}", "{\"name\":1}" },
        { "escapes", "[\"a\\tb\\rc\\nd\\be\\ff\"]", "[\"a\\tb\\rc\\nd\\be\\ff\"]" },
        { "unicode escape", "[\"\\u0041\\u00e9\\u6771\\uD83C\\uDFAE\"]", "[\"Aé東🎮\"]" },
        { "backslash before any other character gives it", "[\"\\q\\\"\\\\\\/\\'\"]", "[\"q\\\"\\\\/'\"]" },
        { "escaped quote does not end the text", "{\"a\":\"say \\\"hi\\\", then: go}\"}", "{\"a\":\"say \\\"hi\\\", then: go}\"}" },
        { "structure characters inside quotes are text", "[\"{[,:]}\"]", "[\"{[,:]}\"]" },
        { "two commas in a row add nothing", "[1,,2]", "[1,2]" },
        { "trailing comma adds nothing", "[1,2,]", "[1,2]" },
        { "only commas", "[,,,]", "[]" },
        { "empty elements in objects", "{a:1,,b:2,}", "{\"a\":1,\"b\":2}" },
        { "a quoted empty text is an element", "[\"\",\"\",]", "[\"\",\"\"]" },
        { "true false null in any letter case", "[true,FALSE,True,nULL,null,fAlSe]", "[true,false,true,null,null,false]" },
        { "a quoted value is always text", "[\"true\",\"null\",\"12\"]", "[\"true\",\"null\",\"12\"]" },
        { "words that are not literals are text", "[truex,nil,yes,t]", "[\"truex\",\"nil\",\"yes\",\"t\"]" },
        { "numbers", "[0,1,-2,250,3.5,-0.25,1e3,1E-2,+4,.5,5.,007]", "[0,1,-2,250,3.5,-0.25,1000,0.01,4,0.5,5,7]" },
        { "big whole numbers stay exact", "[9007199254740993,-9223372036854775808,12345678901234567890]",
          "[9007199254740993,-9223372036854775808,12345678901234567000]" },
        { "unquoted texts that are not decimal numbers", "[1a,0x10,NaN,Infinity,1e,--1,1.2.3,-]",
          "[\"1a\",\"0x10\",\"NaN\",\"Infinity\",\"1e\",\"--1\",\"1.2.3\",\"-\"]" },
        { "a name given twice keeps its first position and takes the later value", "{\"a\":1,\"b\":2,\"a\":3}", "{\"a\":3,\"b\":2}" },
        { "duplicate names holding containers", "{a:[1],b:0,a:{x:1}}", "{\"a\":{\"x\":1},\"b\":0}" },
        { "names inside arrays are ignored", "[a:1,\"b\":2,3,c:[4]]", "[1,2,3,[4]]" },
        { "non-ASCII text", "{\"name\":\"Zoë – 東京 🎮\",\"ключ\":\"значение\"}", "{\"name\":\"Zoë – 東京 🎮\",\"ключ\":\"значение\"}" },
        { "text before the first bracket is dropped", "garbage {\"a\":1}", "{\"a\":1}" },
        { "a value without a name in an object goes under the empty name", "{1}", "{\"\":1}" },
        { "an empty quoted name", "{\"\":\"v\"}", "{\"\":\"v\"}" },
        { "a closing bracket of either kind closes the innermost container", "{\"a\":[1}]", "{\"a\":[1]}" },
        { "quoted and unquoted parts join into one token", "[ab\"c d\"ef]", "[\"abc def\"]" },
        { "unclosed containers end the text without error", "{\"a\":1,\"b\":[2,{c:3,", "{\"a\":1,\"b\":[2,{\"c\":3}]}" },
        { "after the outermost container closes, more goes into it", "{\"a\":1}{\"b\":2},c:3,", "{\"a\":1,\"\":{\"b\":2},\"c\":3}" },
        { "a value still pending when the text ends is dropped", "{\"a\":1", "{}" },
        { "leading BOM is dropped with the text before the bracket", "\uFEFF{\"a\":1}", "{\"a\":1}" },
        { "unicode escape with fewer than four digits gives u", "[\"\\u12\"]", "[\"u12\"]" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ReadsAsStated(string name, string input, string expected)
    {
        _ = name;
        JsonNode? node = JsonNode.Parse(input);
        Assert.NotNull(node);
        Assert.Equal(expected, node.ToString());
    }

    /// <summary>
    /// Checks the template through the node members instead of its text. Each list has a comma
    /// before its closing bracket, so a count of 11 or 33 would show that an empty last element was
    /// added.
    /// </summary>
    [Fact]
    public void ResetTemplateHoldsTenThirtyTwoAndTenZeros()
    {
        JsonNode t = JsonNode.Parse(ResetTemplate)!;
        Assert.True(t.IsObject);
        Assert.Equal(["stages", "files", "powers"], t.Keys);
        Assert.Equal(10, t["stages"].Count);
        Assert.Equal(32, t["files"].Count);
        Assert.Equal(10, t["powers"].Count);
        Assert.All(t["files"].Children, z => Assert.Equal(0, z.AsInt));
        // AsInt also gives 0 for text that is not a number, such as "abc", so the kind has to be
        // checked as well.
        Assert.All(t["files"].Children, z => Assert.True(z.IsNumber));
    }

    public static TheoryData<string, JsonNodeType> Kinds => new()
    {
        { "1", JsonNodeType.Number },
        { "-1.5e2", JsonNodeType.Number },
        { "\"1\"", JsonNodeType.String },
        { "abc", JsonNodeType.String },
        { "true", JsonNodeType.Bool },
        { "TRUE", JsonNodeType.Bool },
        { "\"true\"", JsonNodeType.String },
        { "Null", JsonNodeType.Null },
        { "\"null\"", JsonNodeType.String },
        { "[]", JsonNodeType.Array },
        { "{}", JsonNodeType.Object },
    };

    /// <summary>
    /// Of the six kind flags just the one matching Type may be true. IsMissing must be false even
    /// for null, because the element is there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void ValueKinds(string element, JsonNodeType expected)
    {
        // Brackets are added because a bare value such as 1 yields no document. The closing
        // bracket also ends the value, so that it is stored at index 0.
        JsonNode value = JsonNode.Parse("[" + element + "]")![0];
        Assert.Equal(expected, value.Type);
        Assert.Equal(expected == JsonNodeType.Number, value.IsNumber);
        Assert.Equal(expected == JsonNodeType.String, value.IsString);
        Assert.Equal(expected == JsonNodeType.Bool, value.IsBool);
        Assert.Equal(expected == JsonNodeType.Null, value.IsNull);
        Assert.Equal(expected == JsonNodeType.Array, value.IsArray);
        Assert.Equal(expected == JsonNodeType.Object, value.IsObject);
        Assert.False(value.IsMissing);
    }

    /// <summary>
    /// A quoted number stays a String, yet AsInt and AsFloat convert its text. AsInt cuts toward
    /// zero, so -7.9 gives -7, and the blanks around 2.5 are accepted. The whole text must be a
    /// number: 12abc gives 0, not 12, and empty text gives 0 without an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"n\":\"42\"}", 42, 42f)]
    [InlineData("{\"n\":\"-7.9\"}", -7, -7.9f)]
    [InlineData("{\"n\":\" 2.5 \"}", 2, 2.5f)]
    [InlineData("{\"n\":\"1e2\"}", 100, 100f)]
    [InlineData("{\"n\":\"abc\"}", 0, 0f)]
    [InlineData("{\"n\":\"\"}", 0, 0f)]
    [InlineData("{\"n\":\"12abc\"}", 0, 0f)]
    public void QuotedNumbersAreTextButReadAsNumbers(string input, int asInt, float asFloat)
    {
        JsonNode n = JsonNode.Parse(input)!["n"];
        Assert.True(n.IsString);
        Assert.Equal(asInt, n.AsInt);
        Assert.Equal(asFloat, n.AsFloat);
        Assert.Equal(input, JsonNode.Parse(input)!.ToString());
    }

    /// <summary>
    /// Looks at the decoded characters in Value. ToString() would escape them again, and a mistake
    /// shared by reader and writer could cancel out.
    /// </summary>
    [Fact]
    public void EscapesGiveTheirCharacters()
    {
        JsonNode s = JsonNode.Parse("[\"a\\tb\\rc\\nd\\be\\ff\\u0041\\q\\\"\\\\\\/\"]")![0];
        Assert.Equal("a\tb\rc\nd\be\ffAq\"\\/", s.Value);
    }

    [Fact]
    public void BlanksAndLineBreaks()
    {
        // The tab and the doubled blanks in "text" stay because they are inside quotes. A raw line
        // break is removed even there, so "wrapped" reads nobreak.
        JsonNode d = JsonNode.Parse("{\r\n\t\"text\" : \" keep  these \tblanks \",\r\n\t\"wrapped\": \"no\r\nbreak\"\r\n}")!;
        Assert.Equal(" keep  these \tblanks ", d["text"].Value);
        Assert.Equal("nobreak", d["wrapped"].Value);
    }

    /// <summary>
    /// Reads and writes under a culture with comma and point swapped. Parsing by that culture could
    /// take the point in 12.5 as a group separator and give 125.
    /// </summary>
    [Fact]
    public void DecimalPointWhateverTheCulture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = comma;
            JsonNode d = JsonNode.Parse("{\"t\":12.5,\"s\":\"0.25\"}")!;
            Assert.Equal(12.5f, d["t"].AsFloat);
            Assert.Equal(0.25, d["s"].AsDouble);
            d["u"] = 1.75f;
            Assert.Equal("{\"t\":12.5,\"s\":\"0.25\",\"u\":1.75}", d.ToString());
        }
        finally
        {
            // Restored even when an assertion throws, because the thread may go on to run other
            // tests.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Without a bracket no container is ever opened, so there is no tree to return, even for texts
    /// that strict JSON accepts as a document, such as 123 or true.
    /// </summary>
    public static TheoryData<string> NoDocument => new()
    {
        "",
        "   ",
        "\r\n",
        "abc",
        "123",
        "true",
        "\"quoted text\"",
        "a,b,c",
        "a:b",
    };

    [Theory]
    [MemberData(nameof(NoDocument))]
    public void TextWithoutAnyBracketYieldsNoDocument(string input)
    {
        Assert.Null(JsonNode.Parse(input));
    }

    /// <summary>
    /// The flag asks for more than parsing does. It is true for one closed container with only
    /// blanks, tabs or line breaks around it. {"a":1}junk and the cut {"a":1 are read without an
    /// exception but give false.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", true)]
    [InlineData(" \r\n{a:[1,2,],}\t ", true)]
    [InlineData("[1,2]", true)]
    [InlineData("{\"a\":1", false)]
    [InlineData("{\"a\":[1,2", false)]
    [InlineData("x{\"a\":1}", false)]
    [InlineData("{\"a\":1}{\"b\":2}", false)]
    [InlineData("{\"a\":1}junk", false)]
    [InlineData("", false)]
    [InlineData("42", false)]
    public void WholeTellsOneCompleteContainerFromCutOrPaddedText(string input, bool whole)
    {
        JsonNode.Parse(input, out bool seen);
        Assert.Equal(whole, seen);
    }

    [Fact]
    public void NullTextYieldsNoDocument()
    {
        Assert.Null(JsonNode.Parse(null));
    }

    /// <summary>
    /// Either kind of closing bracket closes the innermost container. In {"a":[1]]} the first ]
    /// closes the array, the second closes the object, and } finds nothing open. [1]]" holds both
    /// faults, and the surplus bracket is reported because it comes first. In ["a\"] the backslash
    /// makes the second quote part of the text, so the quoted part never ends.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "}", JsonParseException.TooManyClosingBracketsMessage },
        { "]", JsonParseException.TooManyClosingBracketsMessage },
        { "{}}", JsonParseException.TooManyClosingBracketsMessage },
        { "{\"a\":[1]]}", JsonParseException.TooManyClosingBracketsMessage },
        { "[1]]\"", JsonParseException.TooManyClosingBracketsMessage },
        { "{\"a\":\"b}", JsonParseException.QuotationMarksMessage },
        { "{\"a\":\"b\",\"c}", JsonParseException.QuotationMarksMessage },
        { "\"", JsonParseException.QuotationMarksMessage },
        { "[\"a\\", JsonParseException.QuotationMarksMessage },
        { "[\"a\\\"]", JsonParseException.QuotationMarksMessage },
        { "{\"a\":\"b\"}\"", JsonParseException.QuotationMarksMessage },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void ErrorsCarryTheStatedMessages(string input, string message)
    {
        var e = Assert.Throws<JsonParseException>(() => JsonNode.Parse(input));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The rows in Errors compare with the constants themselves and would still pass if the wording
    /// changed, so the wording is fixed here by literals.
    /// </summary>
    [Fact]
    public void ErrorMessagesAreExactly()
    {
        Assert.Equal("JSON Parse: Too many closing brackets", JsonParseException.TooManyClosingBracketsMessage);
        Assert.Equal("JSON Parse: Quotation marks seems to be messed up.", JsonParseException.QuotationMarksMessage);
    }

    /// <summary>
    /// Of the 52 pairs read, two repeat earlier names. They must replace the values in place, so
    /// the count stays 50 and the key order is unchanged.
    /// </summary>
    [Fact]
    public void ManyMembersStillKeepOrderAndDuplicates()
    {
        var text = new System.Text.StringBuilder("{");
        for (int i = 0; i < 50; i++)
            text.Append("k").Append(i).Append(':').Append(i).Append(',');
        text.Append("k3:300,k40:4000}");
        JsonNode d = JsonNode.Parse(text.ToString())!;
        Assert.Equal(50, d.Count);
        Assert.Equal(300, d["k3"].AsInt);
        Assert.Equal(4000, d["k40"].AsInt);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "k" + i), d.Keys);
        // The integer index goes by position: k3 is still the fourth member and now holds 300.
        Assert.Equal(300, d[3].AsInt);
    }
}
