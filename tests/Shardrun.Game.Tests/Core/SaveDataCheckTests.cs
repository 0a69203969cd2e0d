/*
 * Checks the component that compares one number of the game document with a set value and invokes
 * hooks, and that can write a number back. Manager supplies the document and Check builds the
 * component with one hit counter per hook. Each test then compares the counters or the resulting
 * document text, as key order and untouched entries matter too.
 */
using Shardrun.Game.Core;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Core;

public class SaveDataCheckTests : EngineTest
{
    /// <summary>
    /// Auto-load is turned off before Commit, so the given document is not replaced at start-up.
    /// </summary>
    private ZentGameManager Manager(string gameData)
    {
        var gm = new GameObject("gm").AddComponent<ZentGameManager>();
        gm.autoLoadData = false;
        gm.gameData = gameData;
        Shardrun.Engine.Engine.Commit();
        return gm;
    }

    /// <summary>
    /// Turns on the three tests, so the counters show which comparison held; a test that wants one
    /// off clears its flag afterwards.
    /// </summary>
    private static (ZentSaveDataCheck check, HitCounter greater, HitCounter less, HitCounter equal) Check(string key, int index, float comparison)
    {
        var greater = HitCounter.Create("greater");
        var less = HitCounter.Create("less");
        var equal = HitCounter.Create("equal");
        var c = new GameObject("check").AddComponent<ZentSaveDataCheck>();
        c.nodeTarget = key;
        c.arrayIndex = index;
        c.numberComparison = comparison;
        c.listenForGreater = c.listenForLess = c.listenForEqual = true;
        c.isGreater.Add(greater.Hit);
        c.isLess.Add(less.Hit);
        c.isEqual.Add(equal.Hit);
        Shardrun.Engine.Engine.Commit();
        return (c, greater, less, equal);
    }

    /// <summary>
    /// An index outside the array, an absent key or an object value reads as 0: index 7 gives 0,
    /// which is less than 0.5. A plain number ignores the index, and a numeric string counts as its
    /// number. The 0.1 case needs a float comparison, since 0.1f and the double 0.1 differ.
    /// </summary>
    [Theory]
    [InlineData("{\"secretFiles\":[0,1,0]}", "secretFiles", 1, 0.5f, 1, 0, 0)]
    [InlineData("{\"secretFiles\":[0,1,0]}", "secretFiles", 7, 0.5f, 0, 1, 0)]
    [InlineData("{\"secretFiles\":[0,1,0]}", "secretFiles", -1, 0f, 0, 0, 1)]
    [InlineData("{\"secretFiles\":[0,1,0]}", "absent", 0, 0f, 0, 0, 1)]
    [InlineData("{\"totalShards\":120}", "totalShards", 3, 120f, 0, 0, 1)]
    [InlineData("{\"totalShards\":\"7.5\"}", "totalShards", 0, 7f, 1, 0, 0)]
    [InlineData("{\"totalShards\":{\"a\":5}}", "totalShards", 0, 0f, 0, 0, 1)]
    [InlineData("{\"t\":0.1}", "t", 0, 0.1f, 0, 0, 1)]
    public void Check_invokes_the_hooks_whose_test_holds(string doc, string key, int index, float comparison, int g, int l, int e)
    {
        var gm = Manager(doc);
        var (check, greater, less, equal) = Check(key, index, comparison);
        check.check();
        Assert.Equal((g, l, e), (greater.hits, less.hits, equal.hits));
        // Reading must not add the absent key or otherwise alter the document.
        Assert.Equal(doc, gm.gameData);
    }

    [Fact]
    public void Disabled_tests_are_skipped_and_no_manager_means_nothing()
    {
        var (check, greater, less, equal) = Check("secretFiles", 1, 0.5f);
        check.check();
        Manager("{\"secretFiles\":[0,1,0]}");
        // Element 1 is above 0.5, so greater is the one test that would hold, and it is now off.
        check.listenForGreater = false;
        check.check();
        Assert.Equal((0, 0, 0), (greater.hits, less.hits, equal.hits));
    }

    [Fact]
    public void Empty_game_data_is_left_alone()
    {
        var gm = Manager("");
        // In a document such as {} the absent key would read as 0 and equal the comparison; an
        // empty string stops the check before that.
        var (check, greater, less, equal) = Check("x", 0, 0f);
        check.check();
        Assert.Equal((0, 0, 0), (greater.hits, less.hits, equal.hits));
        Assert.Equal("", gm.gameData);
    }

    /// <summary>
    /// An absent key becomes an array holding just the value, whatever the index. An index past the
    /// end appends, so 5 on three entries lands at position 3 with no gap filled. A plain number is
    /// replaced and the index ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", "secretFiles", 4, 1f, "{\"a\":1,\"secretFiles\":[1]}")]
    [InlineData("{\"s\":[0,0,0],\"z\":2}", "s", 5, 1f, "{\"s\":[0,0,0,1],\"z\":2}")]
    [InlineData("{\"s\":[0,0,0]}", "s", 1, 3f, "{\"s\":[0,3,0]}")]
    [InlineData("{\"totalShards\":310,\"z\":1}", "totalShards", 0, 7.5f, "{\"totalShards\":7.5,\"z\":1}")]
    public void SetNumber_writes_the_number_back_into_the_document(string doc, string key, int index, float value, string expected)
    {
        var gm = Manager(doc);
        var (check, _, _, _) = Check(key, index, 0f);
        check.setNumber(value);
        Assert.Equal(expected, gm.gameData);
        // The change stays in memory; setNumber does not write the save file.
        Assert.False(File.Exists(Path.Combine(dataDir, SaveFile.FileName)));
    }

    [Fact]
    public void A_whole_number_reader_sees_the_truncated_value()
    {
        var gm = Manager("{\"totalShards\":310}");
        var (check, _, _, _) = Check("totalShards", 0, 0f);
        check.setNumber(7.5f);
        Assert.Equal(7, Shardrun.Engine.Json.JsonNode.Parse(gm.gameData)!["totalShards"].AsInt);
    }
}
