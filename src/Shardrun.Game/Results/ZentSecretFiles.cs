using Shardrun.Engine.Json;
using Shardrun.Game.Core;

namespace Shardrun.Game.Results;

/// <summary>
/// Where each of the save document's 32 "secretFiles" entries lives: stage by stage in story order, a stage's files
/// taking the next indexes in the order the stage lists them. A found file is recorded as 1 when the stage's results
/// are saved; the Files screen, the tablet, the replay menu and the power upgrades read the same entries.
/// </summary>
public static class ZentSecretFiles
{
    public const string Key = SaveDocument.SecretFiles;
    public const int Count = SaveDocument.SecretFileCount;

    /// <summary>How many files each stage index holds (the stage builder lists them in its file's order).</summary>
    public static readonly IReadOnlyList<int> PerStage = [2, 2, 2, 4, 4, 4, 4, 4, 3, 3];

    /// <summary>The first file index of a stage, or -1 for an index outside the ten stages.</summary>
    public static int First(int stage)
    {
        if (stage < 0 || stage >= PerStage.Count) return -1;
        int first = 0;
        for (int i = 0; i < stage; i++) first += PerStage[i];
        return first;
    }

    /// <summary>How many files the stage holds (0 outside the ten stages).</summary>
    public static int InStage(int stage) => stage >= 0 && stage < PerStage.Count ? PerStage[stage] : 0;

    /// <summary>The file index of the stage's <paramref name="ordinal"/>th file, or -1 when the stage has no such file.</summary>
    public static int IndexOf(int stage, int ordinal) =>
        ordinal >= 0 && ordinal < InStage(stage) ? First(stage) + ordinal : -1;

    /// <summary>The stage a file index belongs to, or -1.</summary>
    public static int StageOf(int index)
    {
        if (index < 0) return -1;
        for (int stage = 0, first = 0; stage < PerStage.Count; first += PerStage[stage], stage++)
            if (index < first + PerStage[stage]) return stage;
        return -1;
    }

    public static bool IsFound(JsonNode? doc, int index) =>
        doc is not null && index >= 0 && doc[Key][index].AsInt >= 1;

    public static int FoundCount(JsonNode? doc)
    {
        int n = 0;
        for (int i = 0; i < Count; i++) if (IsFound(doc, i)) n++;
        return n;
    }

    public static int FoundInStage(JsonNode? doc, int stage)
    {
        int n = 0, first = First(stage);
        for (int i = 0; i < InStage(stage); i++) if (IsFound(doc, first + i)) n++;
        return n;
    }

    /// <summary>
    /// Marks the stage's found files (the switched-off ones, as the results count them) in <paramref name="doc"/>.
    /// An older or short "secretFiles" array is filled out to 32 entries first, since assigning past an array's end
    /// appends. Returns how many entries changed from not found to found; a "secretFiles" that is not an array is left
    /// alone (replacing it could throw away what the player has there).
    /// </summary>
    public static int Record(JsonNode doc, int stage, GameObject?[]? secretFiles)
    {
        if (secretFiles is null || secretFiles.Length == 0 || InStage(stage) == 0) return 0;
        if (!doc.HasKey(Key)) doc[Key] = new JsonArray();
        var files = doc[Key];
        if (!files.IsArray)
        {
            Debug.LogError($"\"{Key}\" in the save document is not an array; the files found in this run are not recorded.");
            return 0;
        }
        if (secretFiles.Length > InStage(stage))
            Debug.LogWarning($"Stage {stage} has {secretFiles.Length} secret files but keeps {InStage(stage)} in the save; the rest are counted but not recorded.");
        while (files.Count < Count) files.Add(0);
        int changed = 0;
        for (int ordinal = 0; ordinal < secretFiles.Length; ordinal++)
        {
            var o = secretFiles[ordinal];
            int index = IndexOf(stage, ordinal);
            if (index < 0 || !EngineObject.Alive(o) || o.activeSelf) continue;
            if (files[index].AsInt < 1) changed++;
            files[index] = 1;
        }
        return changed;
    }
}
