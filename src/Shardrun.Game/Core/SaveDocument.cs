using Shardrun.Engine.Json;

namespace Shardrun.Game.Core;

/// <summary>The save document's reset and the keys a playable document needs.</summary>
public static class SaveDocument
{
    public const int StageCount = 10;
    public const int SecretFileCount = 32;
    public const int PowerCount = 10;

    /// <summary>Arrays every document must hold, with the entries the game indexes.</summary>
    public static readonly (string key, int length)[] RequiredArrays =
    [
        ("clearedLevels", StageCount),
        ("enotes", StageCount),
        ("secretFiles", SecretFileCount),
        ("powerUpgrades", PowerCount),
        ("powerUsedCount", PowerCount),
    ];

    /// <summary>Arrays of record objects, one per stage.</summary>
    public static readonly string[] RequiredRecordArrays = ["stageRecords", "stageRecordsStory"];

    /// <summary>
    /// Resets the progress keys for a new game; records and every other key stay as they are and where they are.
    /// A document the reader rejects is left alone (false, error logged); a text without any document is reset as an
    /// empty one, so a new game always starts from a valid document.
    /// </summary>
    public static bool TryReset(string gameData, out string result)
    {
        result = gameData;
        JsonNode? d;
        try { d = JsonNode.Parse(gameData); }
        catch (FormatException e)
        {
            Debug.LogError("Progress reset failed: " + e.Message);
            return false;
        }
        if (d is not null && !d.IsObject)
        {
            Debug.LogError("Progress reset failed: the save document is not a JSON object.");
            return false;
        }
        result = SaveCodec.Reset(gameData);
        return true;
    }

    /// <summary>A complete fresh document: the reset arrays, no shards and an empty record for every stage.</summary>
    public static string NewDocument()
    {
        var d = new JsonObject();
        foreach (var (key, length) in RequiredArrays)
        {
            var array = new JsonArray();
            for (int i = 0; i < length; i++) array.Add(0);
            d[key] = array;
        }
        d["totalShards"] = 0;
        foreach (var key in RequiredRecordArrays)
        {
            var records = new JsonArray();
            for (int i = 0; i < StageCount; i++)
            {
                var r = new JsonObject();
                if (key == "stageRecords") r["set"] = 0;
                foreach (var field in RecordFields) r[field] = 0;
                records.Add(r);
            }
            d[key] = records;
        }
        return d.ToString();
    }

    /// <summary>The values of a stage record besides "set".</summary>
    public static readonly string[] RecordFields = ["time", "shards", "bonus", "secrets", "deaths", "streak", "rank"];

    /// <summary>What a document lacks for the game to run on it; empty when it is complete.</summary>
    public static List<string> FindProblems(JsonNode document)
    {
        var problems = new List<string>();
        if (!document.IsObject)
        {
            problems.Add("the document is not a JSON object");
            return problems;
        }
        foreach (var (key, length) in RequiredArrays)
        {
            if (!document.HasKey(key)) problems.Add($"\"{key}\" is missing (an array of {length} numbers)");
            else if (!document[key].IsArray) problems.Add($"\"{key}\" is not an array (needs {length} numbers)");
            else if (document[key].Count < length) problems.Add($"\"{key}\" has {document[key].Count} entries, needs {length}");
        }
        if (!document.HasKey("totalShards")) problems.Add("\"totalShards\" is missing (a whole number)");
        else if (!document["totalShards"].IsNumber) problems.Add("\"totalShards\" is not a number");
        foreach (var key in RequiredRecordArrays)
        {
            if (!document.HasKey(key)) { problems.Add($"\"{key}\" is missing (an array of {StageCount} record objects)"); continue; }
            var records = document[key];
            if (!records.IsArray) { problems.Add($"\"{key}\" is not an array (needs {StageCount} record objects)"); continue; }
            if (records.Count < StageCount) problems.Add($"\"{key}\" has {records.Count} entries, needs {StageCount}");
            for (int i = 0; i < records.Count; i++)
                if (!records[i].IsObject) problems.Add($"\"{key}\"[{i}] is not a record object");
        }
        return problems;
    }
}
