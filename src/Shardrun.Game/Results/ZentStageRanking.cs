using Shardrun.Engine.Json;

namespace Shardrun.Game.Results;

/// <summary>The run's statistics as the ranking sees them.</summary>
public readonly record struct RankingStats(float time, int bonusShards, int secrets, int deaths, int streak);

/// <summary>
/// What a ranking sheet makes of a run, per category in the order time, bonus shards, secrets, deaths, streak:
/// the penalty count (ranks failed), the reward and the reward's text as the sheet writes it.
/// </summary>
public sealed class RankingOutcome
{
    public const int Categories = 5;
    public readonly int[] penalties = new int[Categories];
    public readonly int[] rewards = new int[Categories];
    /// <summary>"+" and the sheet's reward text, or null where the reward is below 1 (the screen's text stays).</summary>
    public readonly string?[] rewardTexts = new string?[Categories];

    public int totalReward => rewards.Sum();
}

/// <summary>
/// Grades a finished run against its stage's ranking sheet: a "ranks" array, best first (S, A, B, C), each rank
/// with optional thresholds ("time", "bonusShards", "secrets", "deaths", "streak") and rewards ("timeReward" …).
/// A category's penalty is the number of ranks whose threshold the run misses; it picks the letter and the reward.
/// </summary>
public static partial class ZentStageRanking
{
    public static readonly string[] RankLetters = ["<color=yellow>S</color>", "A", "B", "C"];

    private static readonly string[] RewardKeys = ["timeReward", "bonusShardsReward", "secretsReward", "deathsReward", "streakReward"];

    /// <summary>
    /// The letter of a penalty count. A sheet with more than three thresholds in one category can give 4 or
    /// more, which has no letter of its own: the run shows the worst letter, C, and the sheet is reported.
    /// </summary>
    public static string RankLetter(int penalty)
    {
        if (penalty < 0) penalty = 0;
        if (penalty < RankLetters.Length) return RankLetters[penalty];
        Debug.LogWarning($"Ranking sheet gives a penalty of {penalty}, past the last rank letter; showing C. Keep at most three thresholds per category.");
        return RankLetters[^1];
    }

    /// <summary>The overall grade picture index of a reward total: 0 best, 3 worst.</summary>
    public static int OverallGrade(int totalReward) => totalReward switch
    {
        >= 100 => 0,
        >= 80 => 1,
        >= 40 => 2,
        _ => 3,
    };

    /// <summary>Scans every rank of the sheet, logging each test, and returns penalties and rewards.</summary>
    public static RankingOutcome Rank(string? sheetText, string sheetName, RankingStats run)
    {
        var outcome = new RankingOutcome();
        var ranks = ReadRanks(sheetText, sheetName);
        var p = outcome.penalties;
        for (int k = 0; k < CountOf(ranks); k++)
        {
            var rank = ranks![k];
            Debug.Log(rank.ToString());
            Debug.Log("Scanning RANK " + k);

            var time = rank["time"];
            if (TakesPart(time))
            {
                if (run.time > time.AsFloat)
                {
                    p[0]++;
                    Debug.Log("PENALTY ASSESSED: Time " + run.time + " took longer than " + time.Value);
                }
            }
            else Debug.Log("This is rank C. Don't do time");

            var bonus = rank["bonusShards"];
            if (TakesPart(bonus))
            {
                if (run.bonusShards < bonus.AsInt)
                {
                    p[1]++;
                    Debug.Log("PENALTY ASSESSED: Bonus " + run.bonusShards + " is less than " + bonus.Value);
                }
            }
            else Debug.Log("This is rank C. Don't do bonus");

            var secrets = rank["secrets"];
            if (TakesPart(secrets))
            {
                if (run.secrets < secrets.AsInt)
                {
                    p[2]++;
                    Debug.Log("PENALTY ASSESSED: Secrets " + run.secrets + " is less than " + secrets.Value);
                }
            }
            else Debug.Log("This is rank C. Don't do secrets");

            var deaths = rank["deaths"];
            if (TakesPart(deaths))
            {
                if (run.deaths > deaths.AsInt)
                {
                    p[3]++;
                    Debug.Log("PENALTY ASSESSED: Died a total of " + run.deaths + " times, beating out " + deaths.Value);
                }
            }
            else Debug.Log("This is rank C. Don't do deaths");

            var streak = rank["streak"];
            if (TakesPart(streak))
            {
                if (run.streak < streak.AsInt)
                {
                    p[4]++;
                    Debug.Log("PENALTY ASSESSED: A streak of of " + run.streak + " stinks compared to " + streak.Value);
                }
            }
            else Debug.Log("This is rank C. Don't do streak");
        }
        Debug.Log($"Final penalty: {p[0]}/{p[1]}/{p[2]}/{p[3]}/{p[4]}");

        for (int c = 0; c < RankingOutcome.Categories; c++)
        {
            // An index past the end, or a missing key, reads as a reward of 0.
            var reward = ranks is null ? null : ranks[p[c]][RewardKeys[c]];
            int value = reward?.AsInt ?? 0;
            outcome.rewards[c] = value;
            if (value >= 1) outcome.rewardTexts[c] = "+" + reward!.Value;
        }
        return outcome;
    }

    private static int CountOf(JsonNode? ranks) => ranks is not null && ranks.IsArray ? ranks.Count : 0;

    private static JsonNode? ReadRanks(string? sheetText, string sheetName)
    {
        if (sheetText is null)
        {
            Debug.LogError($"No ranking sheet for this stage; every category counts as met and earns nothing.");
            return null;
        }
        try
        {
            var sheet = JsonNode.Parse(sheetText);
            if (sheet is null)
            {
                Debug.LogError($"Ranking sheet \"{sheetName}\" holds no JSON document; every category counts as met and earns nothing.");
                return null;
            }
            return sheet["ranks"];
        }
        catch (FormatException e)
        {
            Debug.LogError($"Ranking sheet \"{sheetName}\" cannot be read ({e.Message}); every category counts as met and earns nothing.");
            return null;
        }
    }

    /// <summary>
    /// Whether a threshold takes part at a rank: any number (0 too), true, and any text but "" and "false";
    /// not a missing key, null or false.
    /// </summary>
    internal static bool TakesPart(JsonNode node)
    {
        if (node.IsNumber) return true;
        if (node.IsBool) return node.AsBool;
        if (node.IsString) return node.Value.Length > 0 && !node.Value.Equals("false", StringComparison.OrdinalIgnoreCase);
        return false;
    }
}
