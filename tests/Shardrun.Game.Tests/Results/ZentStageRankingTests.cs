/*
 * Checks how a ranking sheet turns a run's figures into penalties, rewards and a grade. In each of
 * five categories the penalty is the number of ranks whose threshold the run fails, and it then
 * serves as the index of the rank that pays the reward. Results come in the fixed order time,
 * bonus, secrets, deaths, streak. Several tests also read the captured log, since the ranking
 * reports each comparison there.
 */
using Shardrun.Game.Results;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Results;

public class ZentStageRankingTests : EngineTest
{
    // An illustrative sheet, not game data: unquoted names and trailing commas as the reader allows.
    private const string Sheet = """
        {ranks:[
          {time:120, bonusShards:3, secrets:2, deaths:0, streak:100,
           timeReward:40, bonusShardsReward:30, secretsReward:20, deathsReward:20, streakReward:10,},
          {time:180, bonusShards:2, secrets:1, deaths:2, streak:50,
           timeReward:25, bonusShardsReward:15, secretsReward:10, deathsReward:10, streakReward:5,},
          {time:240, bonusShards:1, secrets:0, deaths:5, streak:20,
           timeReward:10, bonusShardsReward:5, secretsReward:0, deathsReward:5, streakReward:2,},
          {timeReward:0, bonusShardsReward:0, deathsReward:0,},
        ]}
        """;

    /// <summary>
    /// The defaults meet each threshold of the top rank in Sheet, so a test changes only the
    /// figures it wants to fail.
    /// </summary>
    private static RankingOutcome Rank(string sheet, float time = 100f, int bonus = 3, int secrets = 2, int deaths = 0, int streak = 100)
        => ZentStageRanking.Rank(sheet, "Sheet", new RankingStats(time, bonus, secrets, deaths, streak));

    /// <summary>
    /// Only going over a limit counts. 180 exceeds 120 but not 180, giving penalty 1 and rank A's
    /// 25; 180.01 exceeds both, giving penalty 2 and 10.
    /// </summary>
    [Theory]
    [InlineData(120f, 0, 40)]
    [InlineData(180f, 1, 25)]     // exactly at A's limit passes A
    [InlineData(180.01f, 2, 10)]
    [InlineData(500f, 3, 0)]
    public void The_time_penalty_counts_the_ranks_whose_limit_the_run_exceeds(float time, int penalty, int reward)
    {
        var o = Rank(Sheet, time: time);
        Assert.Equal(penalty, o.penalties[0]);
        Assert.Equal(reward, o.rewards[0]);
        Assert.Equal(new[] { "<color=yellow>S</color>", "A", "B", "C" }[penalty], ZentStageRanking.RankLetter(penalty));
    }

    /// <summary>
    /// The figures equal rank A's thresholds, so each category fails S alone. Time and deaths fail
    /// by being above, the others by being below, and equality passes in both directions.
    /// </summary>
    [Fact]
    public void Reaching_a_threshold_exactly_passes_that_rank_in_every_category()
    {
        var o = Rank(Sheet, time: 180f, bonus: 2, secrets: 1, deaths: 2, streak: 50);
        Assert.Equal([1, 1, 1, 1, 1], o.penalties);
        Assert.Equal([25, 15, 10, 10, 5], o.rewards);
        Assert.Equal(new string?[] { "+25", "+15", "+10", "+10", "+5" }, o.rewardTexts);
    }

    [Fact]
    public void Every_test_is_logged_and_rank_c_skips_its_thresholds()
    {
        Rank(Sheet, time: 500f, bonus: 0, secrets: 0, deaths: 9, streak: 0);
        var lines = Debug.Capture.Messages().ToList();
        Assert.Contains("Scanning RANK 0", lines);
        Assert.Contains("Scanning RANK 3", lines);
        Assert.Contains("PENALTY ASSESSED: Time 500 took longer than 120", lines);
        Assert.Contains("PENALTY ASSESSED: Bonus 0 is less than 3", lines);
        Assert.Contains("PENALTY ASSESSED: Secrets 0 is less than 1", lines);
        // Rank B asks for 0 secrets, and no count is less than that. This is why the secrets
        // penalty ends at 2 while the other four reach 3.
        Assert.DoesNotContain("PENALTY ASSESSED: Secrets 0 is less than 0", lines);
        Assert.Contains("PENALTY ASSESSED: Died a total of 9 times, beating out 5", lines);
        Assert.Contains("PENALTY ASSESSED: A streak of of 0 stinks compared to 20", lines);
        foreach (var c in new[] { "time", "bonus", "secrets", "deaths", "streak" })
            Assert.Contains("This is rank C. Don't do " + c, lines);
        // The last rank is logged as it was parsed, with its names quoted and the trailing comma
        // gone.
        Assert.Contains("{\"timeReward\":0,\"bonusShardsReward\":0,\"deathsReward\":0}", lines);
        Assert.Equal("Final penalty: 3/3/2/3/3", lines[^1]);
    }

    /// <summary>
    /// An absent threshold is skipped, but 0 is a real one. Half a second is over 0 and one death
    /// is over 0, so both penalise, while a bonus of 0 is not below 0.
    /// </summary>
    [Fact]
    public void Zero_thresholds_take_part_and_false_null_or_empty_ones_do_not()
    {
        const string sheet = """
            {ranks:[{time:0, deaths:0, bonusShards:0, secrets:false, streak:null},
                    {time:"", deaths:"FALSE", secrets:"", streak:"yes"}]}
            """;
        var o = Rank(sheet, time: 0.5f, bonus: 0, secrets: 0, deaths: 1, streak: 0);
        // time 0 and deaths 0 penalise; bonus 0 never does; "yes" reads as a threshold of 0, which a streak of 0 meets.
        Assert.Equal([1, 0, 0, 1, 0], o.penalties);
        // Secrets are skipped in both ranks, by false and by the empty string. Streak is skipped
        // only by null in the first rank, and time only by the empty string in the second.
        Assert.Equal(2, Debug.Capture.Messages().Count(m => m == "This is rank C. Don't do secrets"));
        Assert.Equal(1, Debug.Capture.Messages().Count(m => m == "This is rank C. Don't do streak"));
        Assert.Equal(1, Debug.Capture.Messages().Count(m => m == "This is rank C. Don't do time"));
    }

    /// <summary>
    /// A streak of 50 passes the first rank and fails the second, giving penalty 1. The failures
    /// are counted; the search does not stop at the first rank passed.
    /// </summary>
    [Fact]
    public void A_sheet_that_does_not_tighten_counts_plain_failures()
    {
        const string sheet = "{ranks:[{streak:10},{streak:90},{},{}]}";
        Assert.Equal(1, Rank(sheet, streak: 50).penalties[4]);
    }

    /// <summary>
    /// With no thresholds to fail, even a time of 9999 gets no penalty, and there is no rank to
    /// take a reward from.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{ranks:[]}")]
    public void A_sheet_without_ranks_gives_s_everywhere_and_no_reward(string sheet)
    {
        var o = Rank(sheet, time: 9999f, bonus: 0);
        Assert.Equal([0, 0, 0, 0, 0], o.penalties);
        Assert.Equal(0, o.totalReward);
        Assert.Equal(["Final penalty: 0/0/0/0/0"], Debug.Capture.Messages());
    }

    /// <summary>
    /// Covers a surplus brace, an empty text and a null. All three must log an error and return an
    /// outcome with no reward, not throw.
    /// </summary>
    [Theory]
    [InlineData("{ranks:[{time:1}]}}")]
    [InlineData("")]
    [InlineData(null)]
    public void A_broken_or_missing_sheet_is_reported_and_earns_nothing(string? sheet)
    {
        var o = ZentStageRanking.Rank(sheet, "Broken", new RankingStats(10f, 0, 0, 0, 0));
        Assert.Equal(0, o.totalReward);
        Assert.Contains(Debug.Capture.Messages(LogLevel.Error), m => m.Contains("ranking sheet", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// 45 exceeds four of the five limits, so the penalty goes past the usual 3. The letter stays
    /// at C, the reward is 0, and a single warning is logged.
    /// </summary>
    [Fact]
    public void Five_thresholds_in_one_category_give_a_penalty_of_four_which_shows_c()
    {
        const string sheet = "{ranks:[{time:10},{time:20},{time:30},{time:40},{time:50}]}";
        var o = Rank(sheet, time: 45f);
        Assert.Equal(4, o.penalties[0]);
        Assert.Equal(0, o.rewards[0]);
        Assert.Equal("C", ZentStageRanking.RankLetter(o.penalties[0]));
        Assert.Single(Debug.Capture.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The grades start at 100, 80 and 40, each limit included. Totals above 100 stay at grade 0
    /// and negative ones at grade 3.
    /// </summary>
    [Theory]
    [InlineData(150, 0)]
    [InlineData(100, 0)]
    [InlineData(99, 1)]
    [InlineData(80, 1)]
    [InlineData(79, 2)]
    [InlineData(40, 2)]
    [InlineData(39, 3)]
    [InlineData(-5, 3)]
    public void Overall_grade_boundaries(int total, int grade) => Assert.Equal(grade, ZentStageRanking.OverallGrade(total));
}
