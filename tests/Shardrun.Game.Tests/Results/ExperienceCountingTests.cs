/*
 * Tests the screen that counts up experience after a stage. FinishStage builds the save, the level
 * manager and the results screen, advance then opens the count, and the tests step frames and read
 * the labels. The count waits a second, then adds 3 shards a frame until it reaches the total, and
 * the level, lives and sp labels change as it passes the table's thresholds. The last tests call
 * the level-up line directly with tables of their own and need no screen.
 */
using UIText = Shardrun.Engine.Text;
using Shardrun.Game.Results;
using Shardrun.Game.Stage;
using Shardrun.Game.Tests.Stage;

namespace Shardrun.Game.Tests.Results;

/// <summary>The experience count after a first clear, on the three-level table 100 / 300 / 700 (lives 3, 5, 5).</summary>
public class ExperienceCountingTests : StageTest
{
    /// <summary>
    /// Filled in by FinishStage, so a test must call that before it reads any of these fields.
    /// </summary>
    private ZentResultsScreen _screen = null!;
    private GameObject _exp = null!, _meterHolder = null!, _levelUp = null!, _oneUp = null!;

    /// <summary>A first clear awarding <paramref name="awarded"/> shards (all collected, no reward) on top of a total.</summary>
    private void FinishStage(int totalBefore, int awarded)
    {
        // The 0 in clearedLevels is what makes this a first clear. With 300 before and 900
        // awarded, the count ends at 1200.
        MakeGameManager($"{{\"totalShards\":{totalBefore},\"clearedLevels\":[0]}}");
        var lm = MakeLevelManager(lm => lm.rankingSheet = new TextAsset("Sheet", "{ranks:[]}"));
        lm.shardsCollected = awarded;

        var go = new GameObject("Results");
        _screen = go.AddComponent<ZentResultsScreen>();
        _exp = new GameObject("ExpScreen");
        _exp.SetActive(false);
        _screen.expScreen = _exp;
        _meterHolder = new GameObject("MeterHolder");
        var meter = new GameObject("Meter");
        // The screen is given only the meter, so it has to reach the holder through it in order to
        // hide the whole gauge at the top level.
        meter.transform.SetParent(_meterHolder.transform, false);
        _screen.expMeter = meter.AddComponent<Image>();
        _screen.expMeter.fillAmount = 0f;
        UIText T(string n) => new GameObject(n).AddComponent<UIText>();
        _screen.levelCounter = T("level");
        _screen.shardCounter = T("shards");
        _screen.livesCounter = T("lives");
        _screen.spCounter = T("sp");
        _levelUp = new GameObject("LevelUp");
        _levelUp.SetActive(false);
        _oneUp = new GameObject("OneUp");
        _oneUp.SetActive(false);
        _screen.levelUpMessage = _levelUp;
        _screen.oneUpMessage = _oneUp;
        var tick = new GameObject("Tick").AddComponent<AudioSource>();
        tick.clip = AudioClip.Silent("tick", 0.1f);
        // The clip lasts just 0.1 s, so it must loop to sound for the whole count, and it must
        // ignore the time scale because one test sets that to 0.
        tick.loop = true;
        tick.ignoreTimeScale = true;
        _screen.tickingNoise = tick;
        Step();
    }

    private (string level, string shards, string lives, string sp) Shown()
        => (_screen.levelCounter!.text, _screen.shardCounter!.text, _screen.livesCounter!.text, _screen.spCounter!.text);

    [Fact]
    public void The_count_runs_on_real_time_and_levels_up_with_the_extra_life_notice_only_where_lives_change()
    {
        FinishStage(0, 350);
        Time.timeScale = 0f; // a paused game does not hold the count back
        _screen.advance();
        Assert.True(_exp.activeSelf);
        Assert.Equal(("Level 1", "0 shards", "x3", "x1"), Shown());

        // Still inside the opening second, so nothing has been counted and the ticking has not
        // begun.
        StepSeconds(0.9f);
        Assert.False(_screen.tickingNoise!.isPlaying);
        Assert.Equal(0, _screen.ExpShardCounting);

        // Count up to the first level: 102 is the first multiple of 3 past 100.
        while (_screen.ExpShardCounting < 102) Step();
        Assert.True(_screen.tickingNoise.isPlaying);
        Assert.Equal(("Level 2", "102 shards", "x5", "x2"), Shown());
        Assert.True(_levelUp.activeSelf);
        Assert.True(_oneUp.activeSelf);      // lives 3 → 5
        // On the frame that crosses the threshold the meter is still measured against the first
        // level's 100, so it reads 1.02 although the label already says level 2.
        Assert.Equal(102f / 100f, _screen.expMeter!.fillAmount, 4);

        while (_screen.ExpShardCounting < 300) Step();
        Assert.Equal(("Level 3", "300 shards", "x5", "x3"), Shown());
        Assert.False(_oneUp.activeSelf);     // lives 5 → 5: the notice goes and stays away

        // Sixty frames could add 180 shards, but only 50 are left. The 17th step would reach 351,
        // so the count has to be cut off at 350.
        StepSeconds(1f);
        Assert.Equal(350, _screen.ExpShardCounting);  // never past the total
        Assert.Equal("350 shards", _screen.shardCounter!.text);
        Assert.Equal("Level 3", _screen.levelCounter!.text);
        Assert.False(_meterHolder.activeSelf);        // the top level has no meter
        Assert.False(_screen.tickingNoise.isPlaying);
    }

    [Fact]
    public void At_the_top_level_nothing_more_levels_up_however_many_shards_remain()
    {
        FinishStage(300, 900); // level 2 of 0..2 already: the top
        _screen.advance();
        Assert.Equal(2, _screen.PreLevel);
        // At 3 shards a frame 1200 takes 400 frames, even when counted from zero. The 5 extra
        // frames are slack.
        Step(60 + 400 + 5); // the first second, then 3 shards a frame
        Assert.Equal(1200, _screen.ExpShardCounting);
        Assert.Equal(("Level 3", "1200 shards", "x5", "x3"), Shown());
        Assert.False(_levelUp.activeSelf);
        Assert.False(_meterHolder.activeSelf);
    }

    /// <summary>
    /// The count is already at its total when the wait ends, so the ticking must not be left
    /// running. The meter stays because level 1 is not the top.
    /// </summary>
    [Fact]
    public void A_total_of_zero_starts_and_stops_the_ticking_after_the_first_second()
    {
        FinishStage(0, 0);
        _screen.advance();
        StepSeconds(1.2f);
        Assert.False(_screen.tickingNoise!.isPlaying);
        Assert.Equal("0 shards", _screen.shardCounter!.text);
        Assert.True(_exp.activeSelf);
        Assert.True(_meterHolder.activeSelf);
    }

    /// <summary>
    /// The level is an index from 0 and is compared with the one before it. Index 2 keeps 5 lives,
    /// and the next rise is at index 3, shown as level 4, which gives "wait 5 3 4": lives, sp, then
    /// that level.
    /// </summary>
    [Theory]
    [InlineData(1, "more 5 2")]      // lives 3 → 5
    [InlineData(2, "wait 5 3 4")]    // 5 → 5: the lives grow at level 4 (counted from 1)
    [InlineData(3, "more 6 3")]
    public void The_level_up_line_says_what_the_level_gives(int level, string expected)
        => Assert.Equal(expected, LevelUp("{levels:[{lives:3,sp:1},{lives:5,sp:2},{lives:5,sp:3},{lives:6,sp:3}]}", level));

    [Fact]
    public void A_level_whose_lives_never_grow_again_says_so()
        => Assert.Equal("same 5 3", LevelUp("{levels:[{lives:3,sp:1},{lives:5,sp:2},{lives:5,sp:3}]}", 2));

    private static string LevelUp(string table, int level)
    {
        // The three texts are told apart by their first word, so the result shows which was
        // chosen: more lives now, more at a later level, or no more to come.
        Resources.Add(LanguagePath, new TextAsset("Zent English", "{\"ui-exp-levelUp\": [\"more {0} {1}\", \"wait {0} {1} {2}\", \"same {0} {1}\"]}"));
        return ZentResultsScreen.LevelUpLine(Shardrun.Engine.Json.JsonNode.Parse(table)!["levels"], level);
    }
}
