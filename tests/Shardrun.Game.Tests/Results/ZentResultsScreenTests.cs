/*
 * Runs the results screen against a faked finished stage and checks what it shows and what it
 * saves. A test first calls PlayStage, which creates the game manager with a save document and the
 * level manager with the run's figures, and then MakeScreen, whose single step makes the screen
 * rank the run and store it. The outcome is read from the widgets, from the game manager's
 * document in memory and from the save file on disk. The managers are kept in fields, so a second
 * PlayStage in one test stands for a later run.
 */
using UIText = Shardrun.Engine.Text;
using Shardrun.Engine.Json;
using Shardrun.Game.Core;
using Shardrun.Game.Results;
using Shardrun.Game.Stage;
using Shardrun.Game.Tests.Stage;

namespace Shardrun.Game.Tests.Results;

public class ZentResultsScreenTests : StageTest
{
    // Bonus and secrets earn their rewards by count; time only under 100 seconds. No deaths or streak rewards.
    private const string Sheet = """
        {ranks:[
          {time:100, bonusShards:2, secrets:1, timeReward:50, bonusShardsReward:30, secretsReward:20},
          {time:200, bonusShards:1, timeReward:20, bonusShardsReward:10},
          {time:300, timeReward:5},
          {},
        ]}
        """;

    /// <summary>
    /// Some tests compare this text with a record written back as a string, so the order of the
    /// names matters as well as the values.
    /// </summary>
    private const string EmptyRecord = "{\"set\":0,\"time\":0,\"shards\":0,\"bonus\":0,\"secrets\":0,\"deaths\":0,\"streak\":0,\"rank\":0}";
    /// <summary>
    /// Two stages, neither cleared, and no secretFiles array, which the screen has to add by
    /// itself.
    /// </summary>
    private const string NewSave = "{\"clearedLevels\":[0,0],\"totalShards\":0,\"stageRecords\":[" + EmptyRecord + "," + EmptyRecord + "],\"stageRecordsStory\":[" + EmptyRecord + "," + EmptyRecord + "]}";

    /// <summary>
    /// Counts how often the hook for ending an already beaten stage is invoked.
    /// </summary>
    private sealed class Ends : Behaviour
    {
        public int beaten;
        public void endBeaten() => beaten++;
    }

    private ZentGameManager _gm = null!;
    private ZentLevelManager _lm = null!;

    /// <summary>
    /// Sets up a finished run. The defaults are chosen against Sheet to earn 20 for time, 10 for
    /// bonus shards and 20 for secrets, 50 in all. Call it before MakeScreen, because the screen
    /// takes its figures from these managers in its first step.
    /// </summary>
    private void PlayStage(string save, int stage = 1, float time = 150f, int shards = 40, int bonusFound = 1, int secretsFound = 1, int deaths = 2, int streak = 25, string sheet = Sheet)
    {
        _gm = MakeGameManager(save);
        _lm = MakeLevelManager(lm =>
        {
            lm.levelIndex = stage;
            lm.rankingSheet = new TextAsset("Stage sheet", sheet);
            lm.bonusShards = Pickups("Bonus", 3, bonusFound);
            lm.secretFiles = Pickups("Secret", 2, secretsFound);
        });
        _lm.timeTaken = time;
        _lm.shardsCollected = shards;
        _lm.livesLost = deaths;
        _lm.maxStreak = streak;
    }

    /// <summary>
    /// Places the given number of objects and switches off the first ones as found: placed 3 and
    /// found 1 gives inactive, active, active. The number placed also becomes the total in displays
    /// such as 1/3.
    /// </summary>
    private static GameObject[] Pickups(string name, int placed, int found)
        => Enumerable.Range(0, placed).Select(i =>
        {
            var go = new GameObject(name + i);
            go.SetActive(i >= found); // collected ones are switched off
            return go;
        }).ToArray();

    private ZentResultsScreen MakeScreen(Action<ZentResultsScreen>? configure = null)
    {
        var go = new GameObject("Results");
        var screen = go.AddComponent<ZentResultsScreen>();
        UIText T(string n) => new GameObject(n).AddComponent<UIText>();
        screen.timeTaken = T("time"); screen.timeRank = T("timeRank"); screen.timeBonus = T("timeBonus");
        screen.shards = T("shards");
        screen.bonusShards = T("bonus"); screen.bonusShardRank = T("bonusRank"); screen.bonusShardsBonus = T("bonusBonus");
        screen.secrets = T("secrets"); screen.secretsRank = T("secretsRank"); screen.secretsBonus = T("secretsBonus");
        screen.deaths = T("deaths"); screen.deathsRank = T("deathsRank"); screen.deathsBonus = T("deathsBonus");
        screen.streak = T("streak"); screen.streakRank = T("streakRank"); screen.streakBonus = T("streakBonus");
        screen.totalShardReward = T("total");
        screen.diaryBonus = T("diary");
        screen.finalRank = new GameObject("grade").AddComponent<Image>();
        screen.rankImages = Enumerable.Range(0, 4).Select(i => new Sprite { name = "grade_" + i }).ToArray();
        // Configuration has to come before the step, since the step does the ranking and saving. A
        // starting total or an animation set afterwards would be too late for it.
        configure?.Invoke(screen);
        Step();
        return screen;
    }

    /// <summary>
    /// Parsed afresh on each call, so it shows the document as it stands now; a node taken earlier
    /// does not follow later changes.
    /// </summary>
    private JsonNode Saved() => JsonNode.Parse(_gm.gameData)!;

    /// <summary>
    /// Fails the test if no save file was written, so a result that exists only in memory cannot
    /// pass for a saved one.
    /// </summary>
    private static JsonNode SavedOnDisk()
    {
        Assert.True(SaveFile.TryRead(SaveFile.DefaultPath, out var text));
        return JsonNode.Parse(text)!;
    }

    [Fact]
    public void A_first_clear_stores_both_records_the_total_and_the_cleared_flag_and_writes_the_file()
    {
        PlayStage(NewSave);
        var screen = MakeScreen();

        // 150 s: fails S only (A); 1 bonus: A; 1 secret: S; deaths and streak have no thresholds: S.
        Assert.Equal(20 + 10 + 20, screen.totalReward);
        Assert.Equal(["A", "A", "<color=yellow>S</color>", "<color=yellow>S</color>", "<color=yellow>S</color>"],
            new[] { screen.timeRank, screen.bonusShardRank, screen.secretsRank, screen.deathsRank, screen.streakRank }.Select(t => t!.text));
        Assert.Equal(["+20", "+10", "+20", "", ""],
            new[] { screen.timeBonus, screen.bonusShardsBonus, screen.secretsBonus, screen.deathsBonus, screen.streakBonus }.Select(t => t!.text));
        // The notice adds the 40 collected shards to the reward of 50. The same 90 goes into the
        // saved total, which started at 0.
        Assert.Equal("+90 shards", screen.totalShardReward!.text);
        Assert.False(screen.levelAlreadyBeaten);

        foreach (var doc in new[] { Saved(), SavedOnDisk() })
        {
            Assert.Equal(90, doc["totalShards"].AsInt);
            Assert.Equal("[0,1]", doc["clearedLevels"].ToString());
            // A first clear writes the same figures to both arrays, with rank holding the reward
            // of 50. Only the set flag differs: 1 in stageRecords and 0 in stageRecordsStory.
            // Stage 0 must come through untouched.
            foreach (var key in new[] { "stageRecords", "stageRecordsStory" })
            {
                var r = doc[key][1];
                Assert.Equal((150f, 40, 1, 1, 2, 25, 50), (r["time"].AsFloat, r["shards"].AsInt, r["bonus"].AsInt, r["secrets"].AsInt, r["deaths"].AsInt, r["streak"].AsInt, r["rank"].AsInt));
                Assert.Equal(EmptyRecord, doc[key][0].ToString());
            }
            Assert.Equal(1, doc["stageRecords"][1]["set"].AsInt);
            Assert.Equal(0, doc["stageRecordsStory"][1]["set"].AsInt);
        }
    }

    [Fact]
    public void Found_secret_files_are_recorded_under_the_stages_own_indexes_and_a_later_run_never_unsets_them()
    {
        // Stage 1 keeps files 2 and 3. The save predates the files, so the array is made as a reset makes it.
        PlayStage(NewSave, secretsFound: 1);
        MakeScreen();
        var files = SavedOnDisk()["secretFiles"];
        Assert.Equal(ZentSecretFiles.Count, files.Count);
        Assert.Equal([2], Enumerable.Range(0, files.Count).Where(i => files[i].AsInt == 1));

        // A replay that finds only the other file adds it and keeps the first.
        var afterFirst = _gm.gameData;
        // The second run starts from the document the first one left. With secretsFound 0 both
        // files are active, and switching off the one at position 1 marks only that file as found,
        // which maps to index 3.
        PlayStage(afterFirst, secretsFound: 0);
        _lm.secretFiles![1]!.SetActive(false);
        MakeScreen();
        files = SavedOnDisk()["secretFiles"];
        Assert.Equal([2, 3], Enumerable.Range(0, files.Count).Where(i => files[i].AsInt == 1));
    }

    /// <summary>
    /// Formatted with the invariant culture, because a decimal comma in the time would break the
    /// JSON. The names come in the same order as in EmptyRecord, so the text can be compared with a
    /// stored record.
    /// </summary>
    private static string Record(float time, int shards, int bonus, int secrets, int deaths, int streak, int rank, int set = 1)
        => FormattableString.Invariant($"{{\"set\":{set},\"time\":{time},\"shards\":{shards},\"bonus\":{bonus},\"secrets\":{secrets},\"deaths\":{deaths},\"streak\":{streak},\"rank\":{rank}}}");

    /// <summary>
    /// Stage 1 is already cleared here and the total is 500, so a run on it counts as a replay.
    /// </summary>
    private static string ClearedSave(string best, string story)
        => "{\"clearedLevels\":[0,1],\"totalShards\":500,\"stageRecords\":[" + EmptyRecord + "," + best + "],\"stageRecordsStory\":[" + EmptyRecord + "," + story + "]}";

    /// <summary>
    /// Each value is compared separately and replaced only when the run is better. Here just the
    /// bonus improves, from 0 to 1: the streak of 25 stays below 30 and the reward of 50 below 70.
    /// The story record is left alone although this run beats it.
    /// </summary>
    [Fact]
    public void A_replay_keeps_the_first_clear_and_the_total_and_replaces_only_what_it_beats()
    {
        string story = Record(300f, 10, 0, 0, 5, 10, 5, set: 0);
        // Stored: time 150, shards 40, deaths 2 (all tied by the run), bonus 0 and streak 30 and rank 70.
        PlayStage(ClearedSave(Record(150f, 40, 0, 1, 2, 30, 70), story));
        var screen = MakeScreen();
        var doc = Saved();
        var best = doc["stageRecords"][1];
        Assert.Equal((150f, 40, 1, 1, 2, 30, 70), (best["time"].AsFloat, best["shards"].AsInt, best["bonus"].AsInt, best["secrets"].AsInt, best["deaths"].AsInt, best["streak"].AsInt, best["rank"].AsInt));
        Assert.Equal(story, doc["stageRecordsStory"][1].ToString());
        Assert.Equal(500, doc["totalShards"].AsInt);
        Assert.True(screen.levelAlreadyBeaten);
        Assert.Equal("+90 shards", screen.totalShardReward!.text); // shown even though the total stays
        Assert.Equal(500, SavedOnDisk()["totalShards"].AsInt);
    }

    /// <summary>
    /// Less is better for time and deaths, more is better for the rest. The run's 150 seconds beat
    /// 200, but its 2 deaths do not beat 0, and its 40 shards do not beat 80.
    /// </summary>
    [Fact]
    public void A_faster_run_with_fewer_shards_replaces_only_the_time()
    {
        PlayStage(ClearedSave(Record(200f, 80, 3, 2, 0, 90, 200), EmptyRecord), time: 150f, shards: 40);
        MakeScreen();
        var best = Saved()["stageRecords"][1];
        Assert.Equal((150f, 80, 3, 2, 0, 90, 200), (best["time"].AsFloat, best["shards"].AsInt, best["bonus"].AsInt, best["secrets"].AsInt, best["deaths"].AsInt, best["streak"].AsInt, best["rank"].AsInt));
    }

    /// <summary>
    /// On a stage that was beaten before, advance invokes the hook once and leaves the experience
    /// screen off.
    /// </summary>
    [Fact]
    public void Advance_ends_a_replay_through_its_hook()
    {
        PlayStage(ClearedSave(Record(150f, 40, 0, 1, 2, 30, 70), EmptyRecord));
        var ends = new GameObject("Ends").AddComponent<Ends>();
        var exp = new GameObject("Exp");
        exp.SetActive(false);
        var screen = MakeScreen(s => { s.onEndBeaten.Add(ends.endBeaten); s.expScreen = exp; });
        screen.advance();
        Assert.Equal(1, ends.beaten);
        Assert.False(exp.activeSelf);
    }

    [Fact]
    public void Advance_first_races_the_appearance_then_moves_on_to_the_experience_count()
    {
        PlayStage(NewSave, time: 61.5f);
        var exp = new GameObject("Exp");
        exp.SetActive(false);
        var screen = MakeScreen(s =>
        {
            s.expScreen = exp;
            // The appearance: the time display counts up over four seconds.
            var clip = new AnimationClip("Appear");
            // The curve drives timeInterpo from 0 to 1, and the screen turns that fraction into
            // the displayed time. After the first simulated second about three seconds of the clip
            // remain.
            clip.SetCurve("", typeof(ZentResultsScreen), nameof(ZentResultsScreen.timeInterpo), AnimationCurve.Linear(0f, 0f, 4f, 1f));
            s.skippableAnimation = s.gameObject.AddComponent<Animation>();
            s.skippableAnimation.clip = clip;
        });
        StepSeconds(1f);
        Assert.True(screen.skippableAnimation!.isPlaying);

        // While the appearance plays, advance only speeds it up. Three seconds at eight times the
        // speed take 0.375 seconds, so the half second below is enough to finish it and bring the
        // clock to the full 61.5 seconds.
        screen.advance();
        Assert.All(screen.skippableAnimation.states, st => Assert.Equal(8f, st.speed));
        Assert.False(exp.activeSelf);
        StepSeconds(0.5f); // three seconds left at eight times the pace
        Assert.False(screen.skippableAnimation.isPlaying);
        Assert.Equal("1:01.50", screen.timeTaken!.text);

        // Now that nothing is playing, the same call switches on the experience screen.
        screen.advance();
        Assert.True(exp.activeSelf);
    }

    /// <summary>
    /// The sheet has one rank without thresholds, so the run gets no penalty and its timeReward is
    /// the whole total. The diary notice needs 100, the same limit as the top grade, and 99 misses
    /// both.
    /// </summary>
    [Theory]
    [InlineData(100, true, "grade_0")]
    [InlineData(99, false, "grade_1")]
    [InlineData(39, false, "grade_3")]
    public void The_grade_picture_and_the_diary_notice_follow_the_reward_total(int reward, bool diary, string picture)
    {
        PlayStage(NewSave, sheet: "{ranks:[{timeReward:" + reward + "}]}");
        var screen = MakeScreen();
        Assert.Equal(diary, screen.diaryBonus!.enabled);
        Assert.Equal(picture, screen.finalRank!.sprite!.name);
    }

    /// <summary>
    /// The ranking adds its reward to whatever totalReward already holds: 10 + 25 = 35. The 40
    /// shards then bring the saved total to 75.
    /// </summary>
    [Fact]
    public void The_configured_starting_total_is_added_to()
    {
        PlayStage(NewSave, sheet: "{ranks:[{timeReward:25}]}");
        var screen = MakeScreen(s => s.totalReward = 10);
        Assert.Equal(35, screen.totalReward);
        Assert.Equal(35 + 40, Saved()["totalShards"].AsInt);
    }

    [Fact]
    public void A_save_document_that_cannot_be_read_is_never_overwritten()
    {
        // The bracket after the closing brace makes the text invalid JSON. The screen must then
        // leave the document as it is and write no file, or a damaged save would be replaced by a
        // nearly empty one.
        const string broken = "{\"totalShards\":12}]";
        PlayStage(broken);
        var screen = MakeScreen();
        Assert.Equal(broken, _gm.gameData);
        Assert.False(File.Exists(SaveFile.DefaultPath));
        Assert.Contains(Debug.Capture.Messages(LogLevel.Error), m => m.Contains("save document"));
        Assert.Equal("<color=yellow>S</color>", screen.secretsRank!.text); // the ranking still shows
    }

    /// <summary>
    /// The document knows only stage 0 and has no record arrays. Writing stage 2 must fill the gap
    /// first, so clearedLevels grows from [0] to [0,0,1]; appending alone would put the result at
    /// index 1.
    /// </summary>
    [Fact]
    public void Records_of_a_stage_past_the_documents_arrays_land_at_the_stage_index()
    {
        PlayStage("{\"totalShards\":0,\"clearedLevels\":[0]}", stage: 2);
        MakeScreen();
        var doc = Saved();
        Assert.Equal("[0,0,1]", doc["clearedLevels"].ToString());
        Assert.Equal(3, doc["stageRecords"].Count);
        Assert.Equal(40, doc["stageRecords"][2]["shards"].AsInt);
        Assert.Equal(1, doc["stageRecords"][2]["set"].AsInt);
        Assert.Equal(40, doc["stageRecordsStory"][2]["shards"].AsInt);
    }

    /// <summary>
    /// Hundredths round, as 45.678 becoming 45.68 shows, but are held at 99. Without that limit
    /// 59.996 would round up to a hundred hundredths, which does not fit two digits.
    /// </summary>
    [Theory]
    [InlineData(59.996f, "0:59.99")]
    [InlineData(61.5f, "1:01.50")]
    [InlineData(0f, "0:00.00")]
    [InlineData(600.25f, "10:00.25")]
    [InlineData(119.999f, "1:59.99")]
    [InlineData(45.678f, "0:45.68")]
    public void The_run_time_reads_minutes_seconds_and_capped_hundredths(float seconds, string text)
        => Assert.Equal(text, Game.Common.ZentFormat.RunTimeText(seconds));

    [Fact]
    public void The_counting_display_follows_the_clamped_progress_values()
    {
        PlayStage(NewSave, time: 61.5f, shards: 41);
        var screen = MakeScreen();
        // Progress values left at 0 show empty counters, but the totals of placed pickups are
        // already there.
        Assert.Equal(("0:00.00", "0", "0/3", "0/2", "0", "0"),
            (screen.timeTaken!.text, screen.shards!.text, screen.bonusShards!.text, screen.secrets!.text, screen.deaths!.text, screen.streak!.text));

        // Values outside 0 to 1 are clamped: 2 shows the full time and -1 shows no deaths. Counts
        // drop their fraction, so 0.99 of a streak of 25, which is 24.75, shows as 24.
        screen.timeInterpo = 2f;
        screen.shardsInterpo = 0.5f;   // 20.5 shards show as 20
        screen.bonusShardsInterpo = 1f;
        screen.secretsInterpo = 1f;
        screen.deathsInterpo = -1f;
        screen.streakInterpo = 0.99f;
        Step();
        Assert.Equal(("1:01.50", "20", "1/3", "1/2", "0", "24"),
            (screen.timeTaken!.text, screen.shards!.text, screen.bonusShards!.text, screen.secrets!.text, screen.deaths!.text, screen.streak!.text));
    }
}
