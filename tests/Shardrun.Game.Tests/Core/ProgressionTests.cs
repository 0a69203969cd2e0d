/*
 * Checks how the manager turns the document's shard total into a level with the help of a
 * progression table, and whether the shipped table is in order. The theory feeds small tables
 * through the fixture; the last test reads the real file from the output directory.
 */
using Shardrun.Engine.Json;
using Shardrun.Game.Core;

namespace Shardrun.Game.Tests.Core;

public class ProgressionTests : GameManagerFixture
{
    /// <summary>
    /// The reader accepts unquoted keys and the trailing comma.
    /// </summary>
    private const string Rising = "{levels:[{next:100,lives:3},{next:300,lives:4},{next:700,lives:5},]}";

    /// <summary>
    /// Counting stops at the first level whose next exceeds the total: with 100 then 50, a total of
    /// 60 gives 0 although 50 is reached. A missing next or total reads as 0, so {lives:3} is
    /// passed at once. Past the last entry the level equals the table's length, here 3.
    /// </summary>
    [Theory]
    [InlineData(Rising, "{\"totalShards\":0}", 0)]
    [InlineData(Rising, "{\"totalShards\":99}", 0)]
    [InlineData(Rising, "{\"totalShards\":100}", 1)]
    [InlineData(Rising, "{\"totalShards\":299}", 1)]
    [InlineData(Rising, "{\"totalShards\":300}", 2)]
    [InlineData(Rising, "{\"totalShards\":5000}", 3)]
    [InlineData("{levels:[{next:100},{next:50}]}", "{\"totalShards\":60}", 0)]
    [InlineData("{levels:[]}", "{\"totalShards\":60}", 0)]
    [InlineData("{}", "{\"totalShards\":60}", 0)]
    [InlineData(Rising, "{}", 0)]
    [InlineData("{levels:[{lives:3},{next:10}]}", "{}", 1)]
    [InlineData("{levels:[{next:0},{next:0}]}", "{}", 2)]
    [InlineData(Rising, "{\"totalShards\":\"150\"}", 1)]
    public void Level_counts_the_leading_levels_reached(string table, string document, int level)
    {
        var gm = CreateManager(autoLoad: false, progression: table);
        gm.gameData = document;
        Debug.Capture.Clear();
        Assert.Equal(level, gm.getProgressionLevel());
        Assert.Equal(["Level is " + level], Debug.Capture.Messages());
    }

    [Fact]
    public void A_removed_manager_answers_with_the_kept_one()
    {
        var kept = CreateManager(autoLoad: false, progression: Rising);
        kept.gameData = "{\"totalShards\":300}";
        var other = new GameObject("late").AddComponent<ZentGameManager>();
        other.gameData = "{}";
        // The late manager has no table and an empty document, so 2 can only come from the kept
        // one: 300 reaches both 100 and 300.
        Assert.Equal(2, other.getProgressionLevel());
    }

    [Fact]
    public void The_shipped_table_rises_from_three_lives_and_keeps_its_top_out_of_reach()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Text", "Progression.json"));
        var levels = JsonNode.Parse(text)!["levels"];
        Assert.True(levels.Count >= 8);
        Assert.Equal(3, levels[0]["lives"].AsInt);
        for (int i = 1; i < levels.Count; i++)
        {
            // Thresholds must rise strictly, while lives may stay level from one entry to the
            // next.
            Assert.True(levels[i]["next"].AsInt > levels[i - 1]["next"].AsInt);
            Assert.True(levels[i]["lives"].AsInt >= levels[i - 1]["lives"].AsInt);
            Assert.True(levels[i].HasKey("sp"));
        }
        Assert.True(levels[levels.Count - 1]["next"].AsInt >= 1_000_000);
    }
}
