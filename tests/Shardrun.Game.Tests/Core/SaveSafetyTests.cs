/*
 * Plants files in the fixture's data directory, creates a manager over them, and checks the
 * document in memory, the notice text and what is left on disk. Content that cannot be read has to
 * survive in a copy beside the save, which Copies finds by its name pattern and CopyName predicts
 * from a hash of the content. Tests that interfere with the copy set it up at that predicted path
 * before saveGameData, since that call has to deal with it before writing. The tests of StoreRun
 * and the reset template work on parsed documents alone, with no manager or file.
 */
using System.Security.Cryptography;
using Shardrun.Engine.Json;
using Shardrun.Game.Core;

namespace Shardrun.Game.Tests.Core;

/// <summary>Saves that decode to no document, copies cut short, copies that cannot be made, and older documents.</summary>
public class SaveSafetyTests : GameManagerFixture
{
    private const string Progress = "{\"totalShards\":310,\"clearedLevels\":[1,1,0,0,0,0,0,0,0,0]}";

    private string[] Copies() => Directory.GetFiles(dataDir, SaveFile.FileName + SaveFile.UnreadableTag + "*");

    /// <summary>
    /// The suffix is the first 6 bytes of the SHA-256 of the content's UTF-8 bytes, as 12 lowercase
    /// hex digits. It has to match the name the save code picks: otherwise a file or directory
    /// planted here would stand in nobody's way and the tests using it would no longer test the
    /// copy.
    /// </summary>
    private static string CopyName(string content) =>
        SaveFile.FileName + SaveFile.UnreadableTag + Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(content)), 0, 6).ToLowerInvariant();

    public static TheoryData<string, string> NotADocument()
    {
        var good = SaveCodec.Encode(Progress);
        // Bytes without a structural character between two brackets (reversed on decoding): an object the
        // lenient reader accepts whole, but not text the game ever wrote.
        var random = new byte[96];
        new System.Random(15).NextBytes(random);
        // Setting the top bit moves each byte into 0x80 to 0xFF, so none can be an ASCII brace,
        // quote or comma: 0x2C becomes 0xAC. The two brackets go in after the loop, because it
        // would turn the 0x7D of '}' into 0xFD.
        for (int i = 0; i < random.Length; i++) random[i] |= 0x80;
        random[0] = (byte)'}';
        random[^1] = (byte)'{';
        // The cut case keeps about half the text, rounded down to a multiple of four: 76
        // characters give 76 / 8 * 4 = 36. What remains is still well-formed Base64, so the
        // refusal has to come from the document inside and not from the decoding.
        return new()
        {
            { "an array", SaveCodec.Encode("[1,2,3]") },
            { "a number", SaveCodec.Encode("42") },
            { "no document", SaveCodec.Encode("") },
            { "an unclosed object", SaveCodec.Encode("{\"totalShards\":310,\"clearedLevels\":[1,1") },
            { "cut at a multiple of four characters", good[..(good.Length / 8 * 4)] },
            { "text before the object", SaveCodec.Encode("xx{\"totalShards\":1}") },
            { "a second object after it", SaveCodec.Encode("{\"totalShards\":1}{\"totalShards\":2}") },
            { "random bytes", Convert.ToBase64String(random) },
        };
    }

    [Theory]
    [MemberData(nameof(NotADocument))]
    public void A_save_that_decodes_to_no_document_is_kept_and_play_starts_from_a_valid_one(string why, string content)
    {
        WriteSaveFile(content);
        var gm = CreateManager(DefaultDocument);

        Assert.True(SaveDocument.IsReadable(gm.gameData), why);
        Assert.Equal(DefaultDocument, gm.gameData);
        Assert.Equal("Unreadable!", gm.saveInfo!.text);
        Assert.True(gm.saveInfo.gameObject.activeSelf);
        // Single fails on two copies as well as on none, so the broken file must have been put
        // aside exactly once.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Copies())));

        // A new game and a clear still reach the disk, and the broken file stays in its copy.
        gm.resetProgress();
        Assert.True(Logged("Progress is reset"), why);
        gm.saveGameData();
        Assert.Equal("Saved!", gm.saveInfo.text);
        Assert.True(SaveDocument.IsReadable(SaveCodec.Decode(File.ReadAllText(SavePath))));
        // Checked again because the reset and the save must neither alter the copy nor add a
        // second one.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Copies())));
    }

    [Fact]
    public void An_editor_document_that_is_no_document_gives_way_to_the_default_one()
    {
        WriteSaveFile(SaveCodec.Encode("[]"));
        // Neither source gives a document here, as the file decodes to an array and the editor
        // data is no object either, which leaves the default.
        var gm = CreateManager(editorData: "");
        Assert.Equal(DefaultDocument, gm.gameData);
    }

    [Fact]
    public void A_copy_cut_short_earlier_is_made_whole_before_the_original_is_written_over()
    {
        const string broken = "not base64 at all, and long enough to be cut";
        WriteSaveFile(broken);
        var copy = Path.Combine(dataDir, CopyName(broken));
        File.WriteAllText(copy, broken[..7]); // what a full disk left behind
        // With autoLoad off nothing has looked at the broken file yet, so the save below is the
        // first to meet both it and its partial copy.
        var gm = CreateManager(Progress, autoLoad: false);

        gm.saveGameData();

        // A file that merely has the right name is not enough: the 7 characters planted above must
        // have grown back to all 44.
        Assert.Equal(broken, File.ReadAllText(copy));
        Assert.Equal(Progress, SaveCodec.Decode(File.ReadAllText(SavePath)));
        Assert.False(File.Exists(copy + ".tmp"));
    }

    [Fact]
    public void An_unreadable_save_whose_copy_cannot_be_made_is_never_written_over()
    {
        const string broken = "{{ a save from somewhere else }}";
        WriteSaveFile(broken);
        // A file cannot take the place of a directory, so this makes the copy fail without a full
        // disk or changed permissions. Copies would not list it, as it asks for files only.
        Directory.CreateDirectory(Path.Combine(dataDir, CopyName(broken))); // the copy cannot be put in place
        var gm = CreateManager(Progress, autoLoad: false);

        gm.saveGameData();

        Assert.Equal(broken, File.ReadAllText(SavePath));
        Assert.Equal("Not saved!", gm.saveInfo!.text);
        Assert.True(gm.saveInfo.gameObject.activeSelf);
        Assert.Contains(Debug.Capture.Messages(), m => m.Contains("is not written over"));
        Assert.Empty(Directory.GetFiles(dataDir, "*.tmp"));
    }

    [Fact]
    public void A_damaged_document_in_memory_never_replaces_a_good_save()
    {
        WriteSaveFile(SaveCodec.Encode(Progress));
        var gm = CreateManager();
        // This is valid JSON, so parsing alone would let it through; it has to be refused for
        // being an array and not an object.
        gm.gameData = "[\"not\",\"a\",\"save\"]";
        gm.saveGameData();
        Assert.Equal(Progress, SaveCodec.Decode(File.ReadAllText(SavePath)));
        Assert.Equal("Not saved!", gm.saveInfo!.text);
    }

    [Fact]
    public void An_older_save_that_only_lacks_keys_loads_as_it_is_and_gains_them_when_a_run_is_stored()
    {
        const string older = "{\"totalShards\":12,\"custom\":\"kept\"}";
        WriteSaveFile(SaveCodec.Encode(older));
        var gm = CreateManager();
        // Loading adds no missing keys: the text stays exactly as stored until StoreRun needs
        // them.
        Assert.Equal(older, gm.gameData);
        Assert.Equal("Loaded!", gm.saveInfo!.text);

        var d = JsonNode.Parse(gm.gameData)!;
        Assert.True(SaveDocument.StoreRun(d, 2, new RunRecord(61.5f, 40, 1, 0, 2, 30, 85, 125), out bool before, out _));
        Assert.False(before);
        // The arrays are made as the reset makes them, so every stage keeps its own slot.
        Assert.Equal("[0,0,1,0,0,0,0,0,0,0]", d["clearedLevels"].ToString());
        Assert.Equal(32, d["secretFiles"].Count);
        Assert.Equal(10, d["powerUpgrades"].Count);
        // The 12 shards already saved plus 125, the last value of the run, make 137. The run's 40
        // goes into the stage's record instead.
        Assert.Equal(137, d["totalShards"].AsInt);
        // Unlike the arrays above, the records grow only as far as the stage needs: storing stage
        // 2 gives slots 0 to 2.
        Assert.Equal(3, d["stageRecords"].Count);
        Assert.Equal(1, d["stageRecords"][2]["set"].AsInt);
        Assert.Equal(40, d["stageRecordsStory"][2]["shards"].AsInt);
        Assert.Equal("kept", d["custom"].Value);
        // Keys already present keep their place and the new ones follow them, so an unknown key
        // such as custom survives in its old position.
        Assert.StartsWith("{\"totalShards\":137,\"custom\":\"kept\",\"clearedLevels\":", d.ToString());
    }

    public static TheoryData<string, string> BadSlots => new()
    {
        { "an array", "[5,6]" },
        { "a number", "7" },
        { "a text", "\"x\"" },
    };

    [Theory]
    [MemberData(nameof(BadSlots))]
    public void A_record_slot_that_is_not_an_object_is_replaced_not_written_into(string why, string slot)
    {
        // Doubled braces stand for single ones, so slot 7 gives
        // {"clearedLevels":[0,0],"stageRecords":[{},7],"stageRecordsStory":[{},7]}: slot 0 is
        // sound and slot 1 is the bad one.
        var d = JsonNode.Parse($"{{\"clearedLevels\":[0,0],\"stageRecords\":[{{}},{slot}],\"stageRecordsStory\":[{{}},{slot}]}}")!;
        Assert.True(SaveDocument.StoreRun(d, 1, new RunRecord(30f, 10, 0, 0, 0, 10, 50, 60), out _, out _), why);
        foreach (var key in new[] { "stageRecords", "stageRecordsStory" })
        {
            // Still two entries, so the bad slot was replaced where it stood and nothing was
            // appended behind it.
            Assert.Equal(2, d[key].Count);
            Assert.True(d[key][1].IsObject, why);
            Assert.Equal(10, d[key][1]["shards"].AsInt);
        }
        Assert.Contains(Debug.Capture.Messages(), m => m.Contains("\"stageRecords\"[1]") && m.Contains("not a record"));
    }

    /// <summary>
    /// Slots run from 0 to 9, so -1 and 10 lie just outside on either side. The largest int would
    /// overflow a length worked out as index plus one.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    [InlineData(int.MaxValue)]
    public void A_stage_index_outside_the_save_is_refused_and_changes_nothing(int stage)
    {
        var d = JsonNode.Parse(SaveDocument.NewDocument())!;
        Assert.False(SaveDocument.StoreRun(d, stage, new RunRecord(1f, 1, 1, 1, 1, 1, 1, 1), out _, out var problem));
        Assert.Contains("not a save slot", problem);
        // Comparing the whole text shows the refusal came before any part of the run was stored.
        Assert.Equal(SaveDocument.NewDocument(), d.ToString());
    }

    [Fact]
    public void The_reset_template_holds_ten_thirty_two_and_ten_zeros()
    {
        var t = JsonNode.Parse(SaveDocument.ResetTemplate)!;
        Assert.Equal(["stages", "files", "powers"], t.Keys);
        Assert.Equal([10, 32, 10], new[] { t["stages"].Count, t["files"].Count, t["powers"].Count });
        Assert.All(t["files"].Children, z => Assert.Equal(0, z.AsInt));
    }

    [Fact]
    public void A_save_file_far_too_large_is_put_aside_unread_and_saving_goes_on()
    {
        // SetLength gives the file its size, one byte over the limit, without writing content. The
        // using closes the handle before the manager has to open and move the file.
        using (var f = File.Create(SavePath)) f.SetLength(SaveFile.MaxFileBytes + 1);
        var gm = CreateManager(DefaultDocument);
        Assert.Equal(DefaultDocument, gm.gameData);
        Assert.Equal("Unreadable!", gm.saveInfo!.text);
        var aside = Assert.Single(Copies());
        // The full length shows the file was put aside whole and not cut to the limit.
        Assert.Equal(SaveFile.MaxFileBytes + 1, new FileInfo(aside).Length);

        gm.saveGameData();
        Assert.Equal(DefaultDocument, SaveCodec.Decode(File.ReadAllText(SavePath)));
    }
}
