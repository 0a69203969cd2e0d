/*
 * Checks what a progress reset does to the game document and what a complete document must
 * contain. The reset tests compare the serialized text, since both key order and values count. The
 * remaining tests run FindProblems on the shipped default save, on a newly built document and on a
 * deliberately incomplete one.
 */
using Shardrun.Engine.Json;
using Shardrun.Game.Core;

namespace Shardrun.Game.Tests.Core;

public class SaveDocumentTests : GameManagerFixture
{
    /// <summary>
    /// Expected text after resetting a document that held just a shard total: that key stays first
    /// and the absent ones follow in this order.
    /// </summary>
    private const string ResetOf310 =
        "{\"totalShards\":0,\"clearedLevels\":[0,0,0,0,0,0,0,0,0,0],\"enotes\":[0,0,0,0,0,0,0,0,0,0],"
        + "\"secretFiles\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0],"
        + "\"powerUpgrades\":[0,0,0,0,0,0,0,0,0,0],\"powerUsedCount\":[0,0,0,0,0,0,0,0,0,0]}";

    [Fact]
    public void Reset_appends_absent_keys_in_order()
    {
        var gm = CreateManager(autoLoad: false);
        gm.gameData = "{\"totalShards\":310}";
        gm.resetProgress();
        Assert.Equal(ResetOf310, gm.gameData);
    }

    [Fact]
    public void Reset_keeps_records_and_other_keys_in_place()
    {
        var gm = CreateManager(autoLoad: false);
        gm.gameData = "{\"stageRecords\":[{\"set\":1,\"time\":42.5,\"rank\":90}],\"clearedLevels\":[1,1,1],"
            + "\"custom\":\"kept\",\"totalShards\":777,\"stageRecordsStory\":[{\"shards\":3}]}";
        // Keys already present keep their position: clearedLevels grows from three entries to ten
        // where it stands, the records and the custom key are unchanged, and absent keys go to the
        // end.
        gm.resetProgress();
        var d = JsonNode.Parse(gm.gameData)!;
        Assert.StartsWith("{\"stageRecords\":[{\"set\":1,\"time\":42.5,\"rank\":90}],\"clearedLevels\":[0,0,0,0,0,0,0,0,0,0],"
            + "\"custom\":\"kept\",\"totalShards\":0,\"stageRecordsStory\":[{\"shards\":3}],\"enotes\":", gm.gameData);
        Assert.Equal(32, d["secretFiles"].Count);
        Assert.Equal(10, d["powerUsedCount"].Count);
    }

    [Fact]
    public void A_reset_on_the_removed_manager_reaches_the_kept_one()
    {
        var kept = CreateManager(autoLoad: false);
        kept.gameData = "{\"totalShards\":310}";
        var other = new GameObject("late").AddComponent<ZentGameManager>();
        other.gameData = "{\"other\":1}";
        other.resetProgress();
        // The call is passed on to the kept manager, so the late one's own document must stay as
        // it was.
        Assert.Equal(ResetOf310, kept.gameData);
        Assert.Equal("{\"other\":1}", other.gameData);
    }

    [Fact]
    public void A_document_the_reader_rejects_is_left_as_it_was()
    {
        var gm = CreateManager(autoLoad: false);
        // The extra closing brace makes the text invalid. The reset then logs an error and stops
        // before changing the document or reporting success.
        gm.gameData = "{\"a\":1}}";
        gm.resetProgress();
        Assert.Equal("{\"a\":1}}", gm.gameData);
        Assert.False(Logged("Progress is reset"));
        Assert.Contains(Debug.Capture.Entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void The_shipped_default_save_has_everything_the_game_needs()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Text", "DefaultSave.json"));
        var d = JsonNode.Parse(text)!;
        Assert.Empty(SaveDocument.FindProblems(d));
        // Ties the shipped file to the document built in code: a key, value or order changed in
        // one must be changed in the other.
        Assert.Equal(SaveDocument.NewDocument(), d.ToString());
        Assert.Empty(SaveDocument.FindProblems(JsonNode.Parse(SaveDocument.NewDocument())!));
    }

    [Fact]
    public void Missing_keys_are_named()
    {
        // Covers three kinds of problem: an array that is too short, a record entry that is a
        // number instead of an object, and absent keys. Messages are matched by fragment, so
        // further problems may be listed as well.
        var problems = SaveDocument.FindProblems(JsonNode.Parse("{\"clearedLevels\":[0,0],\"stageRecords\":[1]}")!);
        Assert.Contains(problems, p => p.Contains("\"clearedLevels\" has 2 entries, needs 10"));
        Assert.Contains(problems, p => p.Contains("\"secretFiles\" is missing"));
        Assert.Contains(problems, p => p.Contains("\"totalShards\" is missing"));
        Assert.Contains(problems, p => p.Contains("\"stageRecords\"[0] is not a record object"));
        Assert.Contains(problems, p => p.Contains("\"stageRecordsStory\" is missing"));
    }
}
