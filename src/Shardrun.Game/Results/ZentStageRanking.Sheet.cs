using System.Globalization;
using Shardrun.Engine.Json;

namespace Shardrun.Game.Results;

/// <summary>
/// Something wrong with a ranking sheet: the rank it concerns (an index into "ranks", or -1 for the sheet as a
/// whole), the key, and whether the ranking goes wrong because of it (an error) or merely reads oddly.
/// </summary>
public sealed record RankingSheetProblem(bool error, int rank, string? key, string message);

public static partial class ZentStageRanking
{
    /// <summary>The threshold keys, one per category, in category order.</summary>
    public static readonly IReadOnlyList<string> ThresholdKeys = ["time", "bonusShards", "secrets", "deaths", "streak"];

    /// <summary>"S", "A", "B", "C" for the first four ranks of a sheet, "rank 5" and on past them.</summary>
    public static string RankName(int rank) => rank switch
    {
        0 => "S",
        >= 1 and <= 3 => RankLetters[rank],
        _ => "rank " + (rank + 1),
    };

    /// <summary>
    /// Checks a sheet against the layout the ranking relies on: a "ranks" array of four rank objects, best first,
    /// and at most three ranks with a threshold in any one category, since a fourth would give a penalty with no
    /// rank letter.
    /// </summary>
    public static List<RankingSheetProblem> CheckSheet(string? sheetText)
    {
        var problems = new List<RankingSheetProblem>();
        void Error(int rank, string? key, string message) => problems.Add(new RankingSheetProblem(true, rank, key, message));
        void Warn(int rank, string? key, string message) => problems.Add(new RankingSheetProblem(false, rank, key, message));

        if (sheetText is null) { Error(-1, null, "there is no ranking sheet"); return problems; }
        JsonNode? sheet;
        try { sheet = JsonNode.Parse(sheetText); }
        catch (FormatException e) { Error(-1, null, $"the sheet cannot be read: {e.Message}"); return problems; }
        if (sheet is null) { Error(-1, null, "the sheet holds no JSON document"); return problems; }
        var ranks = sheet["ranks"];
        if (!ranks.IsArray || ranks.Count == 0) { Error(-1, "ranks", "the sheet has no \"ranks\" array of rank objects"); return problems; }
        if (ranks.Count != RankLetters.Length)
            Warn(-1, "ranks", $"the sheet lists {ranks.Count} ranks; a sheet lists four, best first: S, A, B, C");

        for (int k = 0; k < ranks.Count; k++)
        {
            var rank = ranks[k];
            if (!rank.IsObject) { Error(k, null, $"rank {RankName(k)} is not an object of thresholds and rewards"); continue; }
            foreach (var key in ThresholdKeys)
                if (TakesPart(rank[key]) && !ReadsAsNumber(rank[key]))
                    Warn(k, key, $"rank {RankName(k)} has \"{key}\": {rank[key]}, which is not a number and counts as 0");
            foreach (var key in RewardKeys)
                if (rank.HasKey(key) && !ReadsAsNumber(rank[key]))
                    Warn(k, key, $"rank {RankName(k)} has \"{key}\": {rank[key]}, which is not a number and rewards nothing");
        }

        int most = RankLetters.Length - 1;
        foreach (var key in ThresholdKeys)
        {
            var taking = Enumerable.Range(0, ranks.Count).Where(k => TakesPart(ranks[k][key])).ToList();
            if (taking.Count > most)
                Error(taking[most], key, $"\"{key}\" has a threshold at {taking.Count} ranks; at most {most} may have one, as there are only {RankLetters.Length} rank letters");
            else if (ranks.Count > 1 && taking.Contains(ranks.Count - 1))
                Warn(ranks.Count - 1, key, $"the last rank has a \"{key}\" threshold; the last rank (C) carries rewards only");
        }
        return problems;
    }

    private static bool ReadsAsNumber(JsonNode node)
        => node.IsNumber || (node.IsString && double.TryParse(node.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out _));
}
