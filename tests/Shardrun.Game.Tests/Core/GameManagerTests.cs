/*
 * Checks the game manager's two jobs: holding the pause and cutscene state that decides whether
 * play is going, and keeping the game document in memory, in a save file and across scenes. Tests
 * prepare the save path first, create a manager through the fixture, and then compare its
 * document, the file, the on-screen notice and the captured log. The order matters because an
 * auto-loading manager reads the file while it is being created.
 */
using Shardrun.Engine.Json;
using Shardrun.Game.Core;

namespace Shardrun.Game.Tests.Core;

public class GameManagerTests : GameManagerFixture
{
    [Fact]
    public void Without_a_manager_play_is_not_going()
    {
        Assert.False(ZentGameManager.isGoing());
        var gm = CreateManager();
        Assert.True(ZentGameManager.isGoing());
        EngineObject.Destroy(gm.gameObject);
        // The manager is checked after a step, once the destroy has taken effect.
        Step();
        Assert.False(ZentGameManager.isGoing());
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void IsGoing_follows_pause_and_cutscene(bool pause, bool cutscene, bool going)
    {
        var gm = CreateManager();
        gm.pause = pause;
        gm.cutscene = cutscene;
        Assert.Equal(going, ZentGameManager.isGoing());
    }

    [Fact]
    public void Pause_sets_the_time_scale_and_cutscene_leaves_it()
    {
        var gm = CreateManager();
        // A scale other than 1 shows both rules: the cutscene leaves 0.5 alone, while ending a
        // pause sets 1 and does not bring back the 0.5.
        Time.timeScale = 0.5f;
        gm.doCutscene(true);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.True(gm.cutscene);
        gm.doPause(true);
        Assert.Equal(0f, Time.timeScale);
        gm.doPause(false);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(gm.pause);
    }

    [Fact]
    public void The_first_manager_is_kept_across_scenes_and_later_ones_give_way()
    {
        // Having a save on disk makes the loaded document differ from both scenes' editor values,
        // so each assertion below shows which manager loaded.
        File.WriteAllText(SavePath, SaveCodec.Encode("{\"totalShards\":5}"));
        ZentGameManager? second = null;
        SceneManager.Register("Title", () => CreateManager("{\"title\":1}"));
        SceneManager.Register("Stage", () => second = CreateManager("{\"stage\":1}", name: "Stage Game Manager"));

        SceneManager.LoadScene("Title");
        var kept = ZentGameManager.singleton!;
        Assert.Equal("{\"totalShards\":5}", kept.gameData);
        kept.doCutscene(true);
        // Drops the first manager's load messages, so a "SAVE:" line found later could only come
        // from the second scene.
        Debug.Capture.Clear();

        SceneManager.LoadScene("Stage");

        Assert.Same(kept, ZentGameManager.singleton);
        // An engine object converts to false once destroyed, though the C# reference remains. That
        // is why second tests as false below while its gameData can still be read and its doPause
        // called.
        Assert.True(kept);
        Assert.Equal("{\"totalShards\":5}", kept.gameData);
        Assert.True(kept.cutscene);
        Assert.False(second); // removed itself
        Assert.Equal("{\"stage\":1}", second!.gameData); // and never loaded
        Assert.DoesNotContain(Debug.Capture.Messages(), m => m.StartsWith("SAVE:"));

        // A hook of the new scene that still points at its own manager reaches the kept one.
        second.doPause(true);
        Assert.True(kept.pause);
        Assert.Equal(0f, Time.timeScale);
        Step();
        Assert.True(kept);

        // Switching the kept instance off and on again keeps it.
        kept.gameObject.SetActive(false);
        kept.gameObject.SetActive(true);
        Step();
        Assert.True(kept);
        Assert.Same(kept, ZentGameManager.singleton);
    }

    [Fact]
    public void First_start_takes_the_default_document_and_writes_nothing()
    {
        var gm = CreateManager("{\"editor\":1}");
        Assert.Equal(DefaultDocument, gm.gameData);
        Assert.True(Logged("SAVE: Game data not found. Assigning default save file."));
        Assert.True(gm.saveInfo!.gameObject.activeSelf);
        // The notice object is switched on here, but with blank text, unlike after a load from a
        // file.
        Assert.Equal("", gm.saveInfo.text);
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void Without_auto_load_the_editor_value_stays_until_loaded()
    {
        WriteSaveFile(SaveCodec.Encode("{\"totalShards\":9}"));
        var gm = CreateManager("{\"editor\":1}", autoLoad: false);
        Assert.Equal("{\"editor\":1}", gm.gameData);
        gm.loadGameData();
        Assert.Equal("{\"totalShards\":9}", gm.gameData);
        Assert.True(Logged("SAVE: Game data found and loaded."));
        Assert.Equal("Loaded!", gm.saveInfo!.text);
        Assert.True(gm.saveInfo.gameObject.activeSelf);
    }

    /// <summary>
    /// The cases cover an empty object, characters of several UTF-8 bytes, escaped quotes and
    /// backslashes, and nested records with fractions. The comparison is on exact text, so
    /// reordered keys or rewritten numbers would fail too.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"name\":\"Zoë – 星の欠片 🌟\",\"quote\":\"a \\\"b\\\" \\\\ c\",\"totalShards\":12}")]
    [InlineData("{\"stageRecords\":[{\"time\":61.37,\"shards\":120}]}")]
    public void Save_and_load_round_trip_the_document(string document)
    {
        var gm = CreateManager(autoLoad: false);
        gm.gameData = document;
        gm.saveGameData();
        Assert.Equal("Saved!", gm.saveInfo!.text);
        Assert.True(gm.saveInfo.gameObject.activeSelf);
        // No temporary file may remain next to the save after a successful write.
        Assert.False(File.Exists(SavePath + ".tmp"));

        // Clears the document in memory, so the text compared below must have come from the file.
        gm.gameData = "";
        gm.loadGameData();
        Assert.Equal(document, gm.gameData);
    }

    [Fact]
    public void The_save_file_holds_reversed_utf8_bytes_as_base64()
    {
        var gm = CreateManager(autoLoad: false);
        gm.gameData = "{}";
        gm.saveGameData();
        // The bytes 7B 7D are reversed to 7D 7B, which base64 writes as "fXs=".
        Assert.Equal("fXs=", File.ReadAllText(SavePath));

        gm.gameData = "{\"n\":\"é\"}";
        gm.saveGameData();
        var bytes = Convert.FromBase64String(File.ReadAllText(SavePath));
        // The reversal works on bytes, not characters. The two bytes of é are swapped in the file,
        // so they must be put back in order before decoding as UTF-8.
        Array.Reverse(bytes);
        Assert.Equal("{\"n\":\"é\"}", new System.Text.UTF8Encoding(false).GetString(bytes));
    }

    [Fact]
    public void An_undecodable_save_is_kept_aside_and_the_document_is_untouched()
    {
        WriteSaveFile("this is *not* base64!");
        var gm = CreateManager("{\"editor\":1}");

        Assert.Equal("{\"editor\":1}", gm.gameData);
        Assert.True(gm.saveInfo!.gameObject.activeSelf);
        Assert.Equal("Unreadable!", gm.saveInfo.text);
        Assert.Contains(Debug.Capture.Entries, e => e.level == LogLevel.Error && e.message.Contains("could not be decoded"));
        // The copy's name ends in a part that varies, hence the wildcard.
        var copies = Directory.GetFiles(dataDir, SaveFile.FileName + ".unreadable-*");
        var copy = Assert.Single(copies);
        Assert.Equal("this is *not* base64!", File.ReadAllText(copy));
        Assert.Contains(Debug.Capture.Messages(), m => m.Contains(copy));

        // Saving over it later keeps the same single copy and writes a good file.
        gm.saveGameData();
        Assert.Single(Directory.GetFiles(dataDir, SaveFile.FileName + ".unreadable-*"));
        // The failed load left the editor's document in memory, so that is what this save writes.
        Assert.Equal("{\"editor\":1}", SaveCodec.Decode(File.ReadAllText(SavePath)));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_reported_and_changes_nothing()
    {
        // A directory of the same name makes the file write fail, with no need to change
        // permissions.
        Directory.CreateDirectory(SavePath); // a folder where the file should be
        var gm = CreateManager(autoLoad: false);
        gm.gameData = "{\"totalShards\":3}";
        gm.saveGameData();
        Assert.Contains(Debug.Capture.Entries, e => e.level == LogLevel.Error && e.message.Contains("could not be written"));
        Assert.Equal("{\"totalShards\":3}", gm.gameData);
        // The player is told on screen, not only in the log.
        Assert.True(gm.saveInfo!.gameObject.activeSelf);
        Assert.Equal("Not saved!", gm.saveInfo.text);
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void Reset_without_saving_is_undone_by_a_restart()
    {
        WriteSaveFile(SaveCodec.Encode("{\"totalShards\":310}"));
        var gm = CreateManager();
        // The reset changes the document in memory; the file keeps its 310 until saveGameData is
        // called, and the new manager below loads that.
        gm.resetProgress();
        Assert.True(Logged("Progress is reset"));
        Assert.Equal(0, JsonNode.Parse(gm.gameData)!["totalShards"].AsInt);

        // A restart of the application: a fresh engine and a new first manager.
        Shardrun.Engine.Engine.Reset();
        var again = CreateManager();
        Assert.Equal("{\"totalShards\":310}", again.gameData);
    }
}
