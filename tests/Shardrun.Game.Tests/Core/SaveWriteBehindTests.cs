/*
 * Covers saves with SaveFile.WriteBehind on, where saveGameData can return before the file is
 * written and the outcome is told in a later frame. Manager turns the mode on and builds a manager
 * that has loaded nothing, holding a valid document with 0 shards. A test that checks the disk
 * first lets WaitForWrites drain the pending writes, and one that checks the notice then calls
 * Step, because the notice appears only when a frame runs.
 */
using System.Security.Cryptography;
using Shardrun.Engine.Json;
using Shardrun.Game.Core;

namespace Shardrun.Game.Tests.Core;

/// <summary>Saves written off the frame: order kept, reads and later saves waiting, failures still told.</summary>
public class SaveWriteBehindTests : GameManagerFixture
{
    private static string Progress(int shards) => $"{{\"totalShards\":{shards},\"clearedLevels\":[1,0,0,0,0,0,0,0,0,0]}}";

    private ZentGameManager Manager()
    {
        SaveFile.WriteBehind = true;
        return CreateManager(Progress(0), autoLoad: false);
    }

    [Fact]
    public void Saves_land_in_the_order_made_and_the_notice_waits_for_the_disk()
    {
        var gm = Manager();
        for (int shards = 1; shards <= 40; shards++)
        {
            gm.gameData = Progress(shards);
            gm.saveGameData();
        }
        // This holds even if the disk has already caught up, because no Step has run since the
        // saves.
        Assert.False(gm.saveInfo!.gameObject.activeSelf); // nothing is told before the frames after the writes

        Assert.True(SaveFile.WaitForWrites(TimeSpan.FromSeconds(30)));
        // Each save carries its own number, so a write landing out of order would leave a smaller
        // one than 40 here.
        Assert.Equal(Progress(40), SaveCodec.Decode(File.ReadAllText(SavePath)));
        Assert.Empty(Directory.GetFiles(dataDir, "*.tmp"));
        Step();
        Assert.True(gm.saveInfo.gameObject.activeSelf);
        Assert.Equal("Saved!", gm.saveInfo.text);
    }

    [Fact]
    public void A_read_and_a_save_in_the_frame_wait_for_the_writes_before_them()
    {
        var gm = Manager();
        gm.gameData = Progress(7);
        gm.saveGameData();
        // There is deliberately no WaitForWrites before this: TryRead itself has to wait for the
        // pending save, or it would miss the 7.
        Assert.True(SaveFile.TryRead(SavePath, out var read));
        Assert.Equal(Progress(7), read);

        gm.gameData = Progress(8);
        gm.saveGameData();
        // A save in the frame (a fixed-step run in the same process) is not overtaken by the one behind.
        Assert.True(SaveFile.Write(SavePath, Progress(9)));
        // Without this wait, a late write of 8 could land after the check below and go unnoticed.
        Assert.True(SaveFile.WaitForWrites(TimeSpan.FromSeconds(30)));
        Assert.Equal(Progress(9), SaveCodec.Decode(File.ReadAllText(SavePath)));
    }

    [Fact]
    public void A_failed_write_behind_is_told_and_keeps_the_unreadable_file()
    {
        const string broken = "{{ a save from somewhere else }}";
        WriteSaveFile(broken);
        var copy = SaveFile.FileName + SaveFile.UnreadableTag
            + Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(broken)), 0, 6).ToLowerInvariant();
        Directory.CreateDirectory(Path.Combine(dataDir, copy)); // the copy cannot be put in place
        var gm = Manager();

        gm.saveGameData();
        // True means only that no write is pending, not that it succeeded: this one fails and the
        // wait still returns true.
        Assert.True(SaveFile.WaitForWrites(TimeSpan.FromSeconds(30)));
        Step();

        Assert.Equal(broken, File.ReadAllText(SavePath));
        Assert.Equal("Not saved!", gm.saveInfo!.text);
        Assert.Contains(Debug.Capture.Messages(), m => m.Contains("is not written over"));
    }

    [Fact]
    public void A_damaged_document_is_refused_in_its_frame_and_the_good_save_stays()
    {
        WriteSaveFile(SaveCodec.Encode(Progress(3)));
        var gm = Manager();
        gm.gameData = "[\"not\",\"a\",\"save\"]";

        gm.saveGameData();
        // The message is there before any wait or Step, so the document was checked inside
        // saveGameData and not by the later write.
        Assert.Contains(Debug.Capture.Messages(), m => m.Contains("is damaged"));
        Step();

        Assert.Equal("Not saved!", gm.saveInfo!.text);
        Assert.Equal(Progress(3), SaveCodec.Decode(File.ReadAllText(SavePath)));
    }
}
