/*
 * Pins down how JSON nodes behave when read and assigned through names and indexes. Reading
 * something absent gives a missing node, never a C# null, so chains of lookups need no checks.
 * Assigning through such a node creates the containers on the way, and AsArray on it does so too,
 * although it looks like a read. Most tests parse a short text, act on it and compare ToString,
 * which shows both the result and any unwanted change to the document.
 */
using Shardrun.Engine.Json;

namespace Shardrun.Engine.Tests.Json;

/// <summary>The JSON navigation rules of the save document: missing values, reading as numbers, assignment.</summary>
public class JsonNavigationTests
{
    private const string TenLevels = "{\"clearedLevels\":[0,0,0,0,0,0,0,0,0,0]}";

    private static JsonNode Doc(string text) => JsonNode.Parse(text)!;

    /// <summary>
    /// A missing node differs from a stored JSON null: IsNull is false here. AsArray is left out
    /// because on a missing node it would create an array in the document.
    /// </summary>
    private static void AssertMissing(JsonNode node)
    {
        Assert.NotNull(node);
        Assert.True(node.IsMissing);
        Assert.Equal(0, node.AsInt);
        Assert.Equal(0L, node.AsLong);
        Assert.Equal(0f, node.AsFloat);
        Assert.Equal(0d, node.AsDouble);
        Assert.Equal(string.Empty, node.Value);
        Assert.False(node.AsBool);
        Assert.False(node.IsArray);
        Assert.False(node.IsObject);
        Assert.False(node.IsNull);
        Assert.Null(node.AsObject);
        Assert.Equal(0, node.Count);
        Assert.Empty(node.Keys);
        Assert.Empty(node.Children);
        Assert.False(node.HasKey("x"));
    }

    [Fact]
    public void AbsentNameReadsAsTheMissingValue()
    {
        JsonNode d = Doc("{}");
        AssertMissing(d["totalShards"]);
        Assert.Equal(0, d["totalShards"].AsInt);
        Assert.Equal("{}", d.ToString()); // reading changes nothing
    }

    [Theory]
    [InlineData(10)]
    [InlineData(12)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void IndexOutsideTheArrayReadsAsTheMissingValue(int index)
    {
        // The array holds indexes 0 to 9, so 10 is the first one past the end. Negative indexes
        // don't count from the back.
        JsonNode d = Doc(TenLevels);
        AssertMissing(d["clearedLevels"][index]);
        Assert.Equal(TenLevels, d.ToString());
    }

    [Fact]
    public void ReadingThroughMissingValuesYieldsTheMissingValue()
    {
        JsonNode d = Doc("{\"a\":{}}");
        AssertMissing(d["x"]["y"][3]["z"]);
        AssertMissing(d["a"]["b"][0]);
        // "a" exists but is an empty object, so index 5 finds no member and the chain goes on from
        // a missing node.
        AssertMissing(d["a"][5]["c"]);
        Assert.Equal("{\"a\":{}}", d.ToString());
    }

    [Fact]
    public void ReadingNamesOrIndexesOfPlainValuesYieldsTheMissingValue()
    {
        JsonNode d = Doc("{\"n\":5,\"s\":\"text\",\"b\":true,\"z\":null,\"l\":[1]}");
        AssertMissing(d["n"]["x"]);
        AssertMissing(d["s"][0]);
        AssertMissing(d["b"]["x"]);
        // The stored null is a node as well, so indexing it gives a missing node and doesn't
        // throw.
        AssertMissing(d["z"][1]);
        AssertMissing(d["l"]["name"]);
    }

    /// <summary>
    /// Numbers too large for an int stop at its limits and don't wrap: 99999999999 reads as
    /// int.MaxValue. Text is parsed as a number first, so "12.7" reads as 12, while text that isn't
    /// a number, containers, true and null read as 0.
    /// </summary>
    public static TheoryData<string, int, float, double> AsNumbers => new()
    {
        // element, as whole number (truncated toward zero), as float, as double
        { "12", 12, 12f, 12d },
        { "-3", -3, -3f, -3d },
        { "7.5", 7, 7.5f, 7.5 },
        { "-7.5", -7, -7.5f, -7.5 },
        { "0.999", 0, 0.999f, 0.999 },
        { "1e3", 1000, 1000f, 1000d },
        { "\"12.7\"", 12, 12.7f, 12.7 },
        { "\"-12.7\"", -12, -12.7f, -12.7 },
        { "\"abc\"", 0, 0f, 0d },
        { "[1,2]", 0, 0f, 0d },
        { "[]", 0, 0f, 0d },
        { "{\"a\":1}", 0, 0f, 0d },
        { "{}", 0, 0f, 0d },
        { "true", 0, 0f, 0d },
        { "null", 0, 0f, 0d },
        { "99999999999", int.MaxValue, 99999999999f, 99999999999d },
        { "-99999999999.5", int.MinValue, -99999999999.5f, -99999999999.5 },
    };

    [Theory]
    [MemberData(nameof(AsNumbers))]
    public void ReadingAsNumbers(string element, int asInt, float asFloat, double asDouble)
    {
        // Wrapping the element in an array lets plain values be tested as members and not as the
        // document root.
        JsonNode v = Doc("[" + element + "]")[0];
        Assert.Equal(asInt, v.AsInt);
        Assert.Equal(asFloat, v.AsFloat);
        Assert.Equal(asDouble, v.AsDouble);
    }

    [Fact]
    public void ArraysAndObjectsReadAsWholeNumberZero()
    {
        JsonNode d = Doc("{\"clearedLevels\":[1,1,1],\"stageRecords\":{\"time\":5}}");
        Assert.Equal(0, d["clearedLevels"].AsInt);
        Assert.Equal(0, d["stageRecords"].AsInt);
        Assert.Equal(0, d.AsInt);
    }

    /// <summary>
    /// Zero counts as true, unlike in many languages, because any number does. Text is false only
    /// when empty or "false" in any letter case, so "no" and "0" are true; null and containers are
    /// false.
    /// </summary>
    public static TheoryData<string, bool> AsBools => new()
    {
        // the ranking sheet's "takes part" rule: any number, true, any text but "" and "false"
        { "0", true },
        { "1", true },
        { "-2.5", true },
        { "true", true },
        { "false", false },
        { "null", false },
        { "\"\"", false },
        { "\"false\"", false },
        { "\"FALSE\"", false },
        { "\"False\"", false },
        { "\"true\"", true },
        { "\"no\"", true },
        { "\"0\"", true },
        { "[]", false },
        { "{}", false },
    };

    [Theory]
    [MemberData(nameof(AsBools))]
    public void ReadingAsTruthValues(string element, bool expected)
    {
        Assert.Equal(expected, Doc("[" + element + "]")[0].AsBool);
    }

    [Theory]
    [InlineData("\"text\"", "text")]
    [InlineData("12", "12")]
    [InlineData("12.5", "12.5")]
    [InlineData("true", "true")]
    [InlineData("null", "null")]
    [InlineData("[1]", "")]
    [InlineData("{\"a\":1}", "")]
    public void ReadingAsText(string element, string expected)
    {
        // A stored null reads as the text "null", while arrays and objects read as empty text and
        // not as their JSON.
        Assert.Equal(expected, Doc("[" + element + "]")[0].Value);
    }

    [Fact]
    public void TakingAnAbsentNameAsAnArrayCreatesIt()
    {
        JsonNode d = Doc("{\"a\":1}");
        // This read changes the document: the absent name gets a new empty array, attached at
        // once, so the later Add shows up in the output.
        JsonArray list = d["list"].AsArray;
        Assert.Equal(0, list.Count);
        Assert.Equal("{\"a\":1,\"list\":[]}", d.ToString());
        Assert.Same(list, d["list"]);
        list.Add(3);
        Assert.Equal("{\"a\":1,\"list\":[3]}", d.ToString());
    }

    [Fact]
    public void TakingAnArrayAsAnArrayReturnsIt()
    {
        JsonNode d = Doc("{\"l\":[1,2]}");
        Assert.Same(d["l"], d["l"].AsArray);
    }

    [Theory]
    [InlineData("{\"n\":5}")]
    [InlineData("{\"n\":\"x\"}")]
    [InlineData("{\"n\":{\"a\":1}}")]
    [InlineData("{\"n\":null}")]
    public void TakingAnotherValueAsAnArrayGivesAnEmptyArrayAndChangesNothing(string text)
    {
        JsonNode d = Doc(text);
        // The name exists here, even where its value is null, so the empty array returned is
        // detached and the old value stays in place.
        JsonArray a = d["n"].AsArray;
        Assert.Equal(0, a.Count);
        Assert.False(d["n"].IsArray);
        Assert.Equal(text, d.ToString());
    }

    [Fact]
    public void AsObject()
    {
        JsonNode d = Doc("{\"o\":{\"a\":1},\"n\":1}");
        Assert.Same(d["o"], d["o"].AsObject);
        Assert.Null(d["n"].AsObject);
        // Unlike AsArray, AsObject creates nothing for an absent name; it returns a C# null.
        Assert.Null(d["absent"].AsObject);
        Assert.Equal("{\"o\":{\"a\":1},\"n\":1}", d.ToString());
    }

    [Fact]
    public void AssigningAnAbsentNameAppendsAndAnExistingOneReplacesInPlace()
    {
        JsonNode d = Doc("{\"a\":1,\"b\":2}");
        d["c"] = 3;
        // Replacing keeps the member's position, so "a" stays first although it was assigned after
        // "c" was added.
        d["a"] = "five";
        d["b"] = new JsonArray { 1 };
        Assert.Equal("{\"a\":\"five\",\"b\":[1],\"c\":3}", d.ToString());
    }

    [Fact]
    public void AssigningBeyondTheEndAppendsWithoutPadding()
    {
        JsonNode d = Doc(TenLevels);
        // Index 12 on ten elements appends one element at index 10; the gap isn't filled, so the
        // value can't be read back at 12.
        d["clearedLevels"][12] = 1;
        JsonNode levels = d["clearedLevels"];
        Assert.Equal(11, levels.Count);
        Assert.Equal(1, levels[10].AsInt);
        Assert.Equal("{\"clearedLevels\":[0,0,0,0,0,0,0,0,0,0,1]}", d.ToString());
    }

    [Fact]
    public void AssigningANegativeIndexAppends()
    {
        JsonNode d = Doc("[1,2]");
        d[-1] = 3;
        Assert.Equal("[1,2,3]", d.ToString());
    }

    [Fact]
    public void AssigningInsideTheArrayReplaces()
    {
        JsonNode d = Doc(TenLevels);
        d["clearedLevels"][3] = 1;
        Assert.Equal("{\"clearedLevels\":[0,0,0,1,0,0,0,0,0,0]}", d.ToString());
    }

    /// <summary>
    /// The kind of key decides the container: a name creates an object and an index an array, whose
    /// first element is used whatever the index. For d["p"]["q"][7]["r"], "p" becomes an object,
    /// "q" an array, and its element 0 an object that holds "r".
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string> ThroughMissing => new()
    {
        { "{}", d => d["a"]["b"] = 1, "{\"a\":{\"b\":1}}" },
        { "{}", d => d["a"][5] = 1, "{\"a\":[1]}" },
        { "{}", d => d["a"][0] = 1, "{\"a\":[1]}" },
        { "{}", d => d["a"][-3] = 1, "{\"a\":[1]}" },
        { "{\"x\":0}", d => d["p"]["q"][7]["r"] = "v", "{\"x\":0,\"p\":{\"q\":[{\"r\":\"v\"}]}}" },
        { TenLevels, d => d["clearedLevels"][12]["k"] = 1, "{\"clearedLevels\":[0,0,0,0,0,0,0,0,0,0,{\"k\":1}]}" },
        { "[1]", d => d[4][2] = 2, "[1,[2]]" },
        { "{\"a\":{}}", d => d["a"]["b"]["c"] = true, "{\"a\":{\"b\":{\"c\":true}}}" },
        { "{}", d => d["a"]["b"].Value = "text", "{\"a\":{\"b\":\"text\"}}" },
        { "{}", d => d["a"]["b"].Add(1), "{\"a\":{\"b\":[1]}}" },
        { "{}", d => d["a"]["b"].Add("k", 1), "{\"a\":{\"b\":{\"k\":1}}}" },
        { "{}", d => _ = d["a"]["b"][3].AsArray, "{\"a\":{\"b\":[[]]}}" },
        { "{}", d => d["a"]["b"] = null!, "{\"a\":{\"b\":null}}" },
    };

    [Theory]
    [MemberData(nameof(ThroughMissing))]
    public void AssigningThroughMissingValuesCreatesTheContainers(string text, Action<JsonNode> assign, string expected)
    {
        JsonNode d = Doc(text);
        assign(d);
        Assert.Equal(expected, d.ToString());
    }

    [Fact]
    public void AMissingValueStandsForWhatWasCreatedInItsPlace()
    {
        JsonNode d = Doc("{}");
        JsonNode a = d["a"];
        JsonNode b = a["b"];
        // The first write creates both "a" and "b". The nodes taken earlier must then act as those
        // new objects, so that the next writes join them and don't replace them.
        b["x"] = 1;
        b["y"] = 2;
        a["c"] = 3;
        Assert.Equal("{\"a\":{\"b\":{\"x\":1,\"y\":2},\"c\":3}}", d.ToString());
        Assert.False(a.IsMissing);
        Assert.True(a.IsObject);
        Assert.Equal(2, b.Count);
        Assert.Equal(2, b["y"].AsInt);
    }

    [Fact]
    public void AssigningAMissingValueStoresNull()
    {
        JsonNode d = Doc("{}");
        // The right side is only read, so "absent" isn't created, and the missing node is stored
        // as a JSON null.
        d["a"] = d["absent"];
        Assert.Equal("{\"a\":null}", d.ToString());
    }

    [Fact]
    public void SaveValueCheckExamples()
    {
        // The save value check: an absent key handled through "as an array": [1] whatever the index
        JsonNode d = Doc("{\"totalShards\":3}");
        // AsArray first creates the empty array, then index 9 lies beyond its end and appends, so
        // the value lands at index 0.
        d["flags"].AsArray[9] = 1f;
        Assert.Equal("{\"totalShards\":3,\"flags\":[1]}", d.ToString());

        // a three-element array, index 5: four elements with 1 last
        d = Doc("{\"secretFiles\":[0,1,0]}");
        JsonArray files = d["secretFiles"].AsArray;
        Assert.True(d["secretFiles"].IsArray);
        files[5] = 1f;
        Assert.Equal("{\"secretFiles\":[0,1,0,1]}", d.ToString());

        // a number entry is replaced; 7.5 reads as 7 as a whole number
        d = Doc("{\"totalShards\":3,\"x\":1}");
        // Taking a number as an array must leave the number alone; only the assignment below
        // replaces it.
        _ = d["totalShards"].AsArray;
        Assert.False(d["totalShards"].IsArray);
        d["totalShards"] = 7.5f;
        Assert.Equal("{\"totalShards\":7.5,\"x\":1}", d.ToString());
        // Parsed again from text, to show that the fraction survives saving and is cut off only
        // when read as a whole number.
        Assert.Equal(7, Doc(d.ToString())["totalShards"].AsInt);
    }

    [Fact]
    public void AddRemoveKeysChildrenHasKey()
    {
        JsonNode d = Doc("{\"a\":1,\"b\":[1,2,3],\"c\":\"x\"}");
        Assert.True(d.HasKey("b"));
        Assert.False(d.HasKey("z"));
        Assert.Equal(["a", "b", "c"], d.Keys);
        // The array child gives empty text here, as containers do.
        Assert.Equal(["1", "", "x"], d.Children.Select(c => c.Value));
        Assert.Equal(3, d["b"].Count);
        Assert.Equal([1, 2, 3], d["b"].Children.Select(c => c.AsInt));

        d.Add("d", 4);
        d.Add("a", 10); // existing name: first position, later value
        d["b"].Add(4);
        // An array has no names, so the name is dropped and only the value is appended.
        d["b"].Add("ignored", 5);
        Assert.Equal("{\"a\":10,\"b\":[1,2,3,4,5],\"c\":\"x\",\"d\":4}", d.ToString());

        Assert.Equal("x", d.Remove("c")!.Value);
        // Removing a name that is already gone returns null and doesn't throw.
        Assert.Null(d.Remove("c"));
        Assert.Equal(2, d["b"].RemoveAt(1)!.AsInt);
        Assert.Equal("{\"a\":10,\"b\":[1,3,4,5],\"d\":4}", d.ToString());
        Assert.Empty(d["a"].Keys);
        Assert.Empty(d["a"].Children);
        Assert.Equal(0, d["a"].Count);
    }

    [Fact]
    public void LargeObjectsLookUpRemoveAndKeepOrder()
    {
        // Forty members, so that lookup by name is also tested on an object well beyond a handful
        // of entries.
        var d = new JsonObject();
        for (int i = 0; i < 40; i++)
            d["k" + i] = i;
        d["k5"] = 500;
        Assert.Equal(500, d["k5"].AsInt);
        Assert.Equal(500, d.Remove("k5")!.AsInt);
        Assert.False(d.HasKey("k5"));
        Assert.Equal(39, d.Count);
        // Removing "k5" moves every later member up by one, so lookups by name must not use the
        // old positions.
        Assert.Equal(6, d["k6"].AsInt);
        Assert.Equal(39, d["k39"].AsInt);
        d["k5"] = 5;
        Assert.Equal("k5", d.Keys.Last());
        // "k39" moved from position 39 to 38, and the new "k5" comes after it, since adding a
        // removed name doesn't restore its old place.
        Assert.Equal(38, d.Keys.ToList().IndexOf("k39"));
        for (int i = 0; i < 40; i++)
            Assert.Equal(i, d["k" + i].AsInt);
    }

    [Fact]
    public void ImplicitConversions()
    {
        var d = new JsonObject
        {
            { "i", 3 },
            { "f", 2.5f },
            { "d", 0.1 },
            { "s", "text" },
            { "b", true },
            { "n", (string?)null },
        };
        Assert.Equal("{\"i\":3,\"f\":2.5,\"d\":0.1,\"s\":\"text\",\"b\":true,\"n\":null}", d.ToString());
        Assert.True(d["n"].IsNull);
    }

    [Fact]
    public void ValueSetters()
    {
        JsonNode d = Doc("{\"s\":\"a\",\"n\":1,\"b\":false}");
        // The setter parses the text into the kind the node already has: "2.5" stays a number and
        // "TRUE" a boolean. An absent name becomes a text member.
        d["s"].Value = "b";
        d["n"].Value = "2.5";
        d["b"].Value = "TRUE";
        d["absent"].Value = "new";
        Assert.Equal("{\"s\":\"b\",\"n\":2.5,\"b\":true,\"absent\":\"new\"}", d.ToString());
        d["n"].Value = "not a number";
        // Text that doesn't parse is ignored, so the number keeps its earlier 2.5.
        Assert.Equal(2.5, d["n"].AsDouble);
    }

    [Fact]
    public void ObjectIndexCountsMembersInKeyOrder()
    {
        JsonNode d = Doc("{\"a\":1,\"b\":2}");
        // An index on an object counts its members: 1 is "b", and 2 is past the end. Assigning by
        // index changes the value and keeps the name.
        Assert.Equal(2, d[1].AsInt);
        AssertMissing(d[2]);
        d[0] = 9;
        Assert.Equal("{\"a\":9,\"b\":2}", d.ToString());
    }

    [Fact]
    public void DeepAssignmentThroughMissingValuesDoesNotRecurse()
    {
        // One stack frame per level at this depth could overflow the stack, which in .NET ends the
        // whole process instead of failing one test.
        const int depth = 100_000;
        JsonNode d = new JsonObject();
        JsonNode node = d;
        for (int i = 0; i < depth; i++)
            node = node["a"];
        // The loop only built a chain of missing nodes; this single assignment creates all 100,000
        // objects.
        node.Value = "x";
        string text = d.ToString();
        // Each level adds five characters in front and one behind, and "x" with its quotes is
        // three, so the length is 600,003.
        Assert.Equal(depth * 6 + 3, text.Length); // {"a": and } per level, then "x"
        Assert.StartsWith("{\"a\":{\"a\":", text);
        Assert.EndsWith("{\"a\":\"x\"" + new string('}', depth), text);
    }
}
