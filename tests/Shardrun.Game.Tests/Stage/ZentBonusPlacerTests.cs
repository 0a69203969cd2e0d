/*
 * Tests how ZentBonusPlacer moves bonus shards between anchor points: at the stage start, on a
 * direct shuffleItems call, and once the stage clock reaches the half-minute mark. MakePlacer
 * builds a level manager, then a placer with its anchors and shards; a test sets deaths and stage
 * time on _lm, steps or shuffles, and reads Positions or the shards' world positions.
 * MakeGameManager has to run before MakePlacer, because the level manager takes its starting lives
 * from the progression table.
 */
using Shardrun.Game.Stage;

namespace Shardrun.Game.Tests.Stage;

public class ZentBonusPlacerTests : StageTest
{
    private ZentLevelManager _lm = null!;

    private ZentBonusPlacer MakePlacer(int shards, int anchors)
    {
        _lm = MakeLevelManager();
        var go = new GameObject("BonusPlacer");
        var placer = go.AddComponent<ZentBonusPlacer>();
        // Anchors are children of the placer at x = 0, 10, 20 and so on, so anchor 3 sits at x =
        // 30 and AnchorsOf recovers the index by dividing by 10.
        for (int a = 0; a < anchors; a++)
        {
            var anchor = new GameObject("Anchor" + a);
            anchor.transform.SetParent(go.transform, false);
            anchor.transform.localPosition = new Vector3(a * 10, 0, 0);
        }
        placer.bonusesToMove = Enumerable.Range(0, shards).Select(i =>
        {
            // Shards stay outside the placer, whose children serve as the anchors.
            var shard = new GameObject("Bonus" + i);
            new GameObject("Sparkle").transform.SetParent(shard.transform, false);
            return shard;
        }).ToArray();
        return placer;
    }

    private static int[] AnchorsOf(ZentBonusPlacer placer)
        => placer.bonusesToMove.Select(s => (int)MathF.Round(s!.transform.position.X / 10f)).ToArray();

    [Fact]
    public void The_stage_start_places_the_shards_by_an_offset_of_one_skipping_taken_points()
    {
        MakeGameManager();
        var placer = MakePlacer(2, 5);
        Step();
        Assert.Equal([1, 2], placer.Positions);
        Assert.Equal([1, 2], AnchorsOf(placer));

        _lm.timeTaken = 60f; // offset 0 + 1 + 1 = 2
        placer.shuffleItems();
        Assert.Equal([3, 4], placer.Positions);

        // Offset 2 again from 3 and 4: shard 0 passes over 0, still held by shard 1's unmoved entry.
        placer.shuffleItems();
        Assert.Equal([1, 2], placer.Positions);

        // From anchors 1 and 2, offset 3 gives 4 and 5, and 5 wraps to 0 among five anchors.
        _lm.timeTaken = 120f; // offset 3: the last shard may land on 0
        placer.shuffleItems();
        Assert.Equal([4, 0], placer.Positions);
        Assert.Equal([4, 0], AnchorsOf(placer));
    }

    /// <summary>
    /// One death at 90 s gives 1 + 2 + 1 = 4. Rounding halves up would turn 2.5 into 3 and fail the
    /// 150 s case. No Step runs before the shuffle, since the start placement would already have
    /// moved the shard off anchor 0.
    /// </summary>
    [Theory]
    // deaths, stage time, expected anchor of a lone shard (from 0, 10 anchors) = the offset
    [InlineData(0, 0f, 1)]
    [InlineData(1, 90f, 4)]    // 1.5 minutes rounds to 2
    [InlineData(0, 150f, 3)]   // 2.5 minutes rounds to 2
    [InlineData(0, 210f, 5)]   // 3.5 minutes rounds to 4
    [InlineData(2, 29f, 3)]    // 0.48 minutes rounds to 0
    public void The_offset_grows_with_deaths_and_minutes_rounding_halves_to_even(int deaths, float time, int expected)
    {
        MakeGameManager();
        var placer = MakePlacer(1, 10);
        _lm.livesLost = deaths;
        _lm.timeTaken = time;
        placer.shuffleItems();
        Assert.Equal([expected], placer.Positions);
    }

    [Fact]
    public void Shards_blink_in_the_last_five_seconds_and_shuffle_once_after_the_window()
    {
        var gm = MakeGameManager();
        var placer = MakePlacer(2, 5);
        Step();
        gm.doCutscene(true); // game time runs on, the stage clock is the test's to set
        var sparkle = placer.bonusesToMove[0]!.transform.GetChild(0).gameObject;

        _lm.timeTaken = 20f;
        Step();
        Assert.True(sparkle.activeSelf);

        _lm.timeTaken = 27f; // m = 3: shown exactly when game time mod 3 is above 1.5
        bool sawOn = false, sawOff = false;
        // Twenty steps of 0.25 s cover 5 s of game time, more than one whole 3 s cycle, so both
        // the shown and the hidden half must turn up.
        for (int i = 0; i < 20; i++)
        {
            Step(1, 0.25f);
            bool expected = Time.time % 3f > 1.5f;
            Assert.Equal(expected, sparkle.activeSelf);
            sawOn |= expected;
            sawOff |= !expected;
        }
        Assert.True(sawOn && sawOff);
        Assert.Equal([1, 2], placer.Positions);

        _lm.timeTaken = 30.02f; // offset 0 + 1 (0.5003 minutes) + 1
        Step();
        Assert.Equal([3, 4], placer.Positions);
        Step();
        Assert.Equal([3, 4], placer.Positions); // once per window
        Assert.True(sparkle.activeSelf);
    }

    [Fact]
    public void The_shuffle_follows_the_stage_clock_through_a_played_stage()
    {
        MakeGameManager();
        var placer = MakePlacer(2, 5);
        StepSeconds(29f, 0.25f);
        Assert.Equal([1, 2], placer.Positions);
        // The shuffle comes when the clock reaches 30.0: half a minute rounds to 0, so the offset is 1.
        StepSeconds(1.5f, 0.25f);
        // Offset 1 takes 1 and 2 to 2 and 3: shard 0 may take the anchor that shard 1 is leaving.
        Assert.Equal([2, 3], placer.Positions);
    }

    /// <summary>
    /// The search has to give up by itself when no free anchor is left, or the test would hang.
    /// Which shards end up sharing is not pinned, only that each index stays within 0 to anchors -
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(3, 1)]
    public void Too_few_anchor_points_end_the_search_and_leave_crowded_shards_in_place(int shards, int anchors)
    {
        MakeGameManager();
        var placer = MakePlacer(shards, anchors);
        Step();
        for (int round = 0; round < 3; round++) placer.shuffleItems();
        Assert.All(placer.Positions, p => Assert.InRange(p, 0, anchors - 1));
        Assert.Contains(Debug.Capture.Messages(LogLevel.Warning), m => m.Contains("too few"));
    }

    [Fact]
    public void No_anchor_points_at_all_is_reported_and_moves_nothing()
    {
        MakeGameManager();
        var placer = MakePlacer(1, 0);
        Step();
        Assert.Equal(Vector3.Zero, placer.bonusesToMove[0]!.transform.position);
        Assert.Contains(Debug.Capture.Messages(LogLevel.Error), m => m.Contains("no anchor points"));
    }
}
