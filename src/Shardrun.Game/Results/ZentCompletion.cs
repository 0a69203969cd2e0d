using Shardrun.Engine.Json;

namespace Shardrun.Game.Results;

/// <summary>
/// How much of the campaign a save has done: a point for every stage cleared, every secret file found and every
/// stage whose best record earns the top grade. 100 % (every point) opens the time trial.
/// </summary>
public static class ZentCompletion
{
    public const int Stages = 10;
    public const int Points = Stages + ZentSecretFiles.Count + Stages;
    /// <summary>The stored preference that turns the time trial's always-on stage clock on (1) or off (0).</summary>
    public const string TimeTrialKey = "timeTrial";

    public static bool Cleared(JsonNode? doc, int stage) => doc is not null && doc["clearedLevels"][stage].AsInt >= 1;

    /// <summary>The overall grade of the stage's best record (0 best, 3 also for a stage without one).</summary>
    public static int BestGrade(JsonNode? doc, int stage)
    {
        var record = doc?["stageRecords"][stage];
        if (record is null || !record.IsObject || record["set"].AsInt <= 0) return 3;
        return ZentStageRanking.OverallGrade(record["rank"].AsInt);
    }

    public static int Earned(JsonNode? doc)
    {
        int n = ZentSecretFiles.FoundCount(doc);
        for (int s = 0; s < Stages; s++)
        {
            if (Cleared(doc, s)) n++;
            if (Cleared(doc, s) && BestGrade(doc, s) == 0) n++;
        }
        return n;
    }

    /// <summary>Whole per cent, rounded down, so 100 means every point.</summary>
    public static int Percent(JsonNode? doc) => Earned(doc) * 100 / Points;

    public static bool Complete(JsonNode? doc) => Earned(doc) >= Points;

    /// <summary>The time trial runs when the player has switched it on and the save is complete.</summary>
    public static bool TimeTrialOn(string? gameData)
    {
        if (PlayerPrefs.GetInt(TimeTrialKey, 0) != 1) return false;
        return Complete(Shardrun.Game.Core.SaveDocument.Parse(gameData, out _));
    }
}
