using Shardrun.Game.Core;

namespace Shardrun.SaveTool;

/// <summary>
/// Saves through the game manager in an endless loop, for the crash test that kills this process at random
/// moments: the save file in DIR must decode whenever the process dies.
/// </summary>
internal static class Soak
{
    public static int Run(string dataDir)
    {
        EngineWorld.StartFresh();
        Application.SetPersistentDataPath(dataDir);
        var go = new GameObject("Game Manager");
        var gm = go.AddComponent<ZentGameManager>();
        gm.autoLoadData = false;
        Shardrun.Engine.Engine.Commit();
        // Big enough that one write takes many system calls, with text outside ASCII.
        var records = string.Join(",", Enumerable.Range(0, 400).Select(i => $"{{\"name\":\"Stufe {i} – Größe\",\"v\":{i}}}"));
        long n = 0;
        Save();
        // The file exists from here on; the test may kill the process at any moment after this line.
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            n++;
            Save();
        }

        void Save()
        {
            gm.gameData = $"{{\"totalShards\":{n},\"stageRecords\":[{records}]}}";
            gm.saveGameData();
        }
    }
}
