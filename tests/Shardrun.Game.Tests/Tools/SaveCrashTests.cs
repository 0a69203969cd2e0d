/*
 * Starts the save tool as a child process that keeps saving into the test's data folder, kills it
 * after a random delay, and decodes what is left on disk. The rounds share one folder, so a later
 * child starts from the file its killed predecessor left.
 */
using System.Diagnostics;
using Shardrun.Engine.Json;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Tools;

/// <summary>Kills a process that saves through the game manager in a loop; the save file must always decode.</summary>
public class SaveCrashTests : EngineTest
{
    [Fact]
    public void A_save_killed_at_any_moment_leaves_a_readable_file()
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "shardrun-save.dll");
        Assert.True(File.Exists(tool), tool);
        var save = Path.Combine(dataDir, "KVR-Data.bin");
        // The fixed seed repeats the same delays, from 20 to 199 ms, though the point a kill hits
        // still varies.
        var rng = new System.Random(7);
        long lastSeen = -1;
        int kills = 0;
        for (int round = 0; round < 12; round++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(tool);
            start.ArgumentList.Add("soak");
            start.ArgumentList.Add(dataDir);
            start.Environment["SHARDRUN_QUIET_LOG"] = "1";
            using var child = Process.Start(start)!;
            // Blocks until the child reports in, so its startup time does not eat into the delay.
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Thread.Sleep(rng.Next(20, 200));
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            kills++;

            Assert.True(File.Exists(save), "no save file after round " + round);
            var document = JsonNode.Parse(SaveCodec.Decode(File.ReadAllText(save)));
            Assert.NotNull(document);
            // The full record count shows that the document is whole, not merely parseable.
            Assert.Equal(400, document!["stageRecords"].Count);
            lastSeen = document["totalShards"].AsLong;
        }
        Assert.Equal(12, kills);
        Assert.True(lastSeen >= 0);
    }
}
