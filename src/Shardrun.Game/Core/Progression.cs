using Shardrun.Engine.Json;

namespace Shardrun.Game.Core;

/// <summary>The progression level: how many leading levels of the table the shard total has completed.</summary>
public static class Progression
{
    public static int Level(string table, string gameData)
    {
        JsonNode? d;
        try { d = JsonNode.Parse(gameData); }
        catch (FormatException e)
        {
            Debug.LogError("Progression: " + e.Message);
            return 0;
        }
        // An empty document reads like an object without keys: level 0 unless the first "next" is 0.
        return Level(table, d ?? new JsonObject());
    }

    /// <summary>The level for a save document already parsed by the operation that asks.</summary>
    public static int Level(string table, JsonNode document)
    {
        JsonNode? p;
        try { p = JsonNode.Parse(table); }
        catch (FormatException e)
        {
            Debug.LogError("Progression: " + e.Message);
            return 0;
        }
        p ??= new JsonObject();
        int i = 0;
        while (true)
        {
            var levels = p["levels"];
            int c = levels.IsArray ? levels.Count : 0;
            if (i >= c) break;
            int t = document[SaveDocument.TotalShards].AsInt;
            int n = levels[i]["next"].AsInt;
            if (t < n) break;
            i++;
        }
        Debug.Log("Level is " + i);
        return i;
    }
}
