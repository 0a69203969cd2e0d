using Shardrun.Engine.Json;

namespace Shardrun.Game.Core;

/// <summary>
/// The save document: its keys, what counts as readable, the reset, the completion of older documents and the
/// storing of a stage run. Every operation parses <see cref="ZentGameManager.gameData"/> once (<see cref="Read"/> or
/// <see cref="Change"/>), works on that tree and, after a change, writes it back whole.
/// </summary>
public static class SaveDocument
{
    public const int StageCount = 10;
    public const int SecretFileCount = 32;
    public const int PowerCount = 10;

    public const string ClearedLevels = "clearedLevels";
    public const string Enotes = "enotes";
    public const string SecretFiles = "secretFiles";
    public const string PowerUpgrades = "powerUpgrades";
    public const string PowerUsedCount = "powerUsedCount";
    public const string TotalShards = "totalShards";
    public const string StageRecords = "stageRecords";
    public const string StageRecordsStory = "stageRecordsStory";

    /// <summary>The literal the reset parses; stored saves depend on it, so it stays exactly as it is.</summary>
    public const string ResetTemplate =
        "{stages:[0,0,0,0,0,0,0,0,0,0,],files:[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,],powers:[0,0,0,0,0,0,0,0,0,0,],}";

    /// <summary>The arrays the reset sets, in its order, each with the template array it takes.</summary>
    private static readonly (string key, string template)[] ResetArrays =
    [
        (ClearedLevels, "stages"),
        (Enotes, "stages"),
        (SecretFiles, "files"),
        (PowerUpgrades, "powers"),
        (PowerUsedCount, "powers"),
    ];

    /// <summary>Arrays every document must hold, with the entries the game indexes.</summary>
    public static readonly (string key, int length)[] RequiredArrays =
    [
        (ClearedLevels, StageCount),
        (Enotes, StageCount),
        (SecretFiles, SecretFileCount),
        (PowerUpgrades, PowerCount),
        (PowerUsedCount, PowerCount),
    ];

    /// <summary>Arrays of record objects, one per stage.</summary>
    public static readonly string[] RequiredRecordArrays = [StageRecords, StageRecordsStory];

    /// <summary>The values of a stage record besides "set".</summary>
    public static readonly string[] RecordFields = ["time", "shards", "bonus", "secrets", "deaths", "streak", "rank"];

    /// <summary>
    /// Top-level keys an older document may lack, each with what <see cref="Complete"/> makes for it. Features that
    /// add keys to the save register them here, so older saves gain them the first time the game writes.
    /// </summary>
    public static readonly List<(string key, Func<JsonNode> fresh)> Completions = MakeCompletions();

    private static List<(string key, Func<JsonNode> fresh)> MakeCompletions()
    {
        var list = new List<(string, Func<JsonNode>)>();
        foreach (var (key, template) in ResetArrays)
            list.Add((key, () => JsonNode.Parse(ResetTemplate)![template]));
        list.Add((TotalShards, static () => 0));
        list.Add((StageRecordsStory, static () => new JsonArray()));
        list.Add((StageRecords, static () => new JsonArray()));
        return list;
    }

    /// <summary>
    /// The document in a save text, or null with the reason when it holds none: text the reader rejects, no
    /// document, a document that is not an object, or a cut-off or padded text (only one whole object counts).
    /// </summary>
    public static JsonNode? Parse(string? text, out string problem)
    {
        JsonNode? d;
        bool whole;
        try { d = JsonNode.Parse(text, out whole); }
        catch (FormatException e)
        {
            problem = e.Message;
            return null;
        }
        if (d is null) problem = "it holds no JSON document";
        else if (!d.IsObject) problem = "it holds a JSON array, not an object";
        else if (!whole) problem = "the JSON object is cut off or has something before or after it";
        else
        {
            problem = "";
            return d;
        }
        return null;
    }

    /// <summary>True when the text holds a save document (<see cref="Parse"/>).</summary>
    public static bool IsReadable(string? text) => Parse(text, out _) is not null;

    /// <summary>
    /// The kept game manager's document for reading, parsed once; null without a manager or document, and null with
    /// an error naming <paramref name="who"/> when it cannot be read. Changes to the tree are not kept.
    /// </summary>
    public static JsonNode? Read(string who)
    {
        var gm = ZentGameManager.Kept;
        if (gm is null || gm.gameData.Length == 0) return null;
        return Parse(gm, who);
    }

    /// <summary>
    /// Parses the kept game manager's document once, lets <paramref name="change"/> work on it and, when it returns
    /// true, writes the whole tree back into <see cref="ZentGameManager.gameData"/>. A document that cannot be read
    /// is never replaced: the error names <paramref name="who"/> and false is returned.
    /// </summary>
    public static bool Change(string who, Func<JsonNode, bool> change)
    {
        var gm = ZentGameManager.Kept;
        if (gm is null)
        {
            Debug.LogWarning($"{who}: no game manager, so the save document was not changed.");
            return false;
        }
        return Change(gm, who, change);
    }

    /// <summary><see cref="Change(string, Func{JsonNode, bool})"/> on one manager's document.</summary>
    public static bool Change(ZentGameManager gm, string who, Func<JsonNode, bool> change)
    {
        var d = Parse(gm, who);
        if (d is null || !change(d)) return false;
        gm.gameData = d.ToString();
        return true;
    }

    private static JsonNode? Parse(ZentGameManager gm, string who)
    {
        var d = Parse(gm.gameData, out var problem);
        if (d is null) Debug.LogError($"{who}: the save document cannot be read ({problem}).");
        return d;
    }

    /// <summary>
    /// The reset for a new game: "clearedLevels" and "enotes" to the ten stage zeros, "secretFiles" to the 32 file
    /// zeros, "powerUpgrades" and "powerUsedCount" to the ten power zeros and "totalShards" to 0, in this order.
    /// Present keys keep their place, absent ones are appended; every other key ("stageRecords" among them) stays.
    /// </summary>
    public static void Reset(JsonNode d)
    {
        JsonNode template = JsonNode.Parse(ResetTemplate)!;
        foreach (var (key, from) in ResetArrays) d[key] = template[from];
        d[TotalShards] = 0;
    }

    /// <summary>Makes the keys an older document lacks (<see cref="Completions"/>), appended in that order.</summary>
    public static void Complete(JsonNode d)
    {
        foreach (var (key, fresh) in Completions)
            if (!d.HasKey(key)) d[key] = fresh();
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
        d[TotalShards] = 0;
        foreach (var key in RequiredRecordArrays)
        {
            var records = new JsonArray();
            for (int i = 0; i < StageCount; i++)
            {
                var r = new JsonObject();
                if (key == StageRecords) r["set"] = 0;
                foreach (var field in RecordFields) r[field] = 0;
                records.Add(r);
            }
            d[key] = records;
        }
        return d.ToString();
    }

    /// <summary>
    /// Stores a finished run of stage <paramref name="stage"/>: the first-clear record on a first clear, the best
    /// values, the shard total on a first clear and the cleared flag. Returns false, with the reason, when the
    /// document cannot take it (a stage index outside the save's stages, or a key that holds something other than
    /// an array); the document is then unchanged.
    /// </summary>
    public static bool StoreRun(JsonNode d, int stage, in RunRecord run, out bool clearedBefore, out string problem)
    {
        clearedBefore = false;
        if (stage < 0 || stage >= StageCount)
        {
            problem = $"stage index {stage} is not a save slot (0 to {StageCount - 1})";
            return false;
        }
        foreach (var key in (string[])[ClearedLevels, StageRecordsStory, StageRecords])
        {
            if (!d.HasKey(key) || d[key].IsArray) continue;
            // Replacing it would throw away whatever the player has there.
            problem = $"\"{key}\" in the save document is not an array";
            return false;
        }
        Complete(d);

        // Assigning past an array's end appends, which would file this stage's entries under another stage's
        // index; fill the gap first.
        var cleared = d[ClearedLevels];
        PadTo(cleared, stage, static () => 0);
        var story = RecordSlot(d, StageRecordsStory, stage);
        var best = RecordSlot(d, StageRecords, stage);

        clearedBefore = cleared[stage].AsInt > 0;
        if (!clearedBefore) run.WriteTo(story);

        if (best["set"].AsInt <= 0)
        {
            run.WriteTo(best);
            best["set"] = 1;
        }
        else
        {
            if (best["time"].AsFloat > run.time) best["time"] = run.time;
            if (best["shards"].AsInt < run.shards) best["shards"] = run.shards;
            if (best["bonus"].AsInt < run.bonus) best["bonus"] = run.bonus;
            if (best["secrets"].AsInt < run.secrets) best["secrets"] = run.secrets;
            if (best["deaths"].AsInt > run.deaths) best["deaths"] = run.deaths;
            if (best["streak"].AsInt < run.streak) best["streak"] = run.streak;
            if (best["rank"].AsInt < run.rank) best["rank"] = run.rank;
        }

        if (!clearedBefore) d[TotalShards] = (int)Math.Clamp((long)d[TotalShards].AsInt + run.awarded, 0, int.MaxValue);
        cleared[stage] = 1;
        problem = "";
        return true;
    }

    /// <summary>
    /// The record object of a stage in a record array, made when the array is too short. A slot that holds
    /// something other than an object is no record: it is replaced by a new one (and said so) rather than written into.
    /// </summary>
    private static JsonNode RecordSlot(JsonNode d, string key, int stage)
    {
        var records = d[key];
        PadTo(records, stage, static () => new JsonObject());
        if (!records[stage].IsObject)
        {
            Debug.LogWarning($"SAVE: \"{key}\"[{stage}] held {records[stage]}, not a record; a new record takes its place.");
            records[stage] = new JsonObject();
        }
        return records[stage];
    }

    private static void PadTo(JsonNode array, int index, Func<JsonNode> filler)
    {
        while (array.Count <= index) array.Add(filler());
    }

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
        if (!document.HasKey(TotalShards)) problems.Add("\"totalShards\" is missing (a whole number)");
        else if (!document[TotalShards].IsNumber) problems.Add("\"totalShards\" is not a number");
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

/// <summary>The values a finished stage run stores in its records.</summary>
public readonly record struct RunRecord(float time, int shards, int bonus, int secrets, int deaths, int streak, int rank, int awarded)
{
    public void WriteTo(JsonNode record)
    {
        record["time"] = time;
        record["shards"] = shards;
        record["bonus"] = bonus;
        record["secrets"] = secrets;
        record["deaths"] = deaths;
        record["streak"] = streak;
        record["rank"] = rank;
    }
}
