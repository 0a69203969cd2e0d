/*
 * Tests the rules that read and write the save document: which secret files belong to which stage,
 * what the files pay for, how power uses are counted and what makes a save complete. Most tests
 * parse a small JSON text, pass it to a static method and read the same document back. Files,
 * Found and Cleared build the inputs. The power test is the one that runs components over frames,
 * with the count going into the game manager's save text.
 */
using Shardrun.Engine.Json;
using Shardrun.Game.Actors;
using Shardrun.Game.Results;
using Shardrun.Game.Tests.Stage;

namespace Shardrun.Game.Tests.Results;

/// <summary>The save-side rules of the secret files, the power upgrades they pay for, and the campaign's completion.</summary>
public class SecretFilesAndUpgradesTests : StageTest
{
    [Fact]
    public void Every_one_of_the_32_entries_belongs_to_exactly_one_stage_slot()
    {
        Assert.Equal(ZentSecretFiles.Count, ZentSecretFiles.PerStage.Sum());
        var seen = new List<int>();
        for (int stage = 0; stage < ZentSecretFiles.PerStage.Count; stage++)
            for (int ordinal = 0; ordinal < ZentSecretFiles.InStage(stage); ordinal++)
            {
                int index = ZentSecretFiles.IndexOf(stage, ordinal);
                Assert.Equal(stage, ZentSecretFiles.StageOf(index));
                seen.Add(index);
            }
        // The indices come out in unbroken order, so the files of a stage form one block that
        // starts where the previous stage's block ends.
        Assert.Equal(Enumerable.Range(0, ZentSecretFiles.Count), seen);
        // Positions out of range give -1: a third file in stage 0, which keeps two, a stage 10
        // when the last is 9, and index 32, one past the end.
        Assert.Equal(-1, ZentSecretFiles.IndexOf(0, 2));
        Assert.Equal(-1, ZentSecretFiles.IndexOf(10, 0));
        Assert.Equal(-1, ZentSecretFiles.StageOf(32));
    }

    /// <summary>
    /// A found file is an inactive object, so the flag is inverted here.
    /// </summary>
    private static GameObject[] Files(params bool[] found) =>
        found.Select((f, i) => { var go = new GameObject("File" + i); go.SetActive(!f); return go; }).ToArray();

    /// <summary>
    /// Stage 0 owns indices 0 and 1, so in stage 1 the second file, "01", is index 3, and both
    /// files of stage 2 are 4 and 5. Entries already set in the save, such as the 1 in the third
    /// case, are kept.
    /// </summary>
    [Theory]
    // save before, stage, files found in the run, "secretFiles" after (only the set entries)
    [InlineData("{}", 0, "10", "0")]
    [InlineData("{\"secretFiles\":[0,0,0]}", 1, "01", "3")]
    [InlineData("{\"secretFiles\":[1]}", 2, "11", "0,4,5")]
    // a stage with more files than it keeps: the extra one is counted by the results but not recorded
    [InlineData("{}", 0, "111", "0,1")]
    public void Recording_fills_out_short_arrays_and_marks_only_the_stages_found_files(string save, int stage, string found, string set)
    {
        var doc = JsonNode.Parse(save)!;
        ZentSecretFiles.Record(doc, stage, Files(found.Select(c => c == '1').ToArray()));
        var files = doc["secretFiles"];
        Assert.Equal(ZentSecretFiles.Count, files.Count);
        Assert.Equal(set, string.Join(",", Enumerable.Range(0, files.Count).Where(i => files[i].AsInt >= 1)));
    }

    /// <summary>
    /// Recording returns 0, logs a message and leaves the value unchanged, so unexpected save data
    /// is not overwritten.
    /// </summary>
    [Fact]
    public void A_secret_files_entry_that_is_not_an_array_is_left_alone()
    {
        var doc = JsonNode.Parse("{\"secretFiles\":{\"0\":1}}")!;
        Assert.Equal(0, ZentSecretFiles.Record(doc, 0, Files(true)));
        Assert.Equal("{\"0\":1}", doc["secretFiles"].ToString());
        Assert.Contains(Debug.Capture.Entries, e => e.message.Contains("\"secretFiles\" in the save document is not an array"));
    }

    /// <summary>
    /// The rest is pasted in before the closing brace, so it must be empty or begin with a comma.
    /// </summary>
    private static string Found(int count, string rest = "") =>
        "{\"secretFiles\":[" + string.Join(",", Enumerable.Range(0, 32).Select(i => i < count ? 1 : 0)) + "]" + rest + "}";

    /// <summary>
    /// The first level costs 3 files and the second 6. With 8 found at level 1, 8 - 3 = 5 is too
    /// few, while 9 - 3 = 6 is enough. At level 2 nine are spent, so 32 leaves 23, and 2 found
    /// gives 0 instead of a negative number.
    /// </summary>
    [Theory]
    // found files, stored level, files to spend, can upgrade
    [InlineData(0, 0, 0, false)]
    [InlineData(3, 0, 3, true)]
    [InlineData(8, 1, 5, false)]
    [InlineData(9, 1, 6, true)]
    [InlineData(32, 2, 23, false)] // top level
    [InlineData(2, 2, 0, false)]   // a level set by hand past what the files pay for
    public void Files_pay_for_levels(int found, int level, int toSpend, bool canUpgrade)
    {
        var doc = JsonNode.Parse(Found(found, $",\"powerUpgrades\":[{level}]"))!;
        Assert.Equal(toSpend, ZentPowerUpgrades.FilesToSpend(doc));
        Assert.Equal(canUpgrade, ZentPowerUpgrades.CanUpgrade(doc));
        Assert.Equal(canUpgrade, ZentPowerUpgrades.TryUpgrade(doc));
        // A refused upgrade must leave the stored level as it was.
        Assert.Equal(canUpgrade ? level + 1 : level, doc["powerUpgrades"][0].AsInt);
    }

    /// <summary>
    /// Missing keys read as level 0, and the arrays are created on the first write. Upgrading and
    /// counting both change entry 0 and leave the other nine at 0.
    /// </summary>
    [Fact]
    public void An_old_save_without_the_keys_has_level_0_and_upgrading_or_counting_makes_the_ten_entries_a_reset_makes()
    {
        var doc = JsonNode.Parse(Found(3))!;
        Assert.Equal(0, ZentPowerUpgrades.Level(doc));
        Assert.True(ZentPowerUpgrades.TryUpgrade(doc));
        Assert.True(ZentPowerUpgrades.CountUse(doc));
        Assert.True(ZentPowerUpgrades.CountUse(doc));
        Assert.Equal("[1,0,0,0,0,0,0,0,0,0]", doc["powerUpgrades"].ToString());
        Assert.Equal("[2,0,0,0,0,0,0,0,0,0]", doc["powerUsedCount"].ToString());
    }

    [Fact]
    public void Each_successful_use_of_the_stage_power_is_counted_in_the_game_managers_document()
    {
        var gm = MakeGameManager("{\"powerUsedCount\":[4,0,0,0,0,0,0,0,0,0]}");
        var go = new GameObject("Power");
        var power = go.AddComponent<ZentPowerBase>();
        power.m_powerLevels = [new ZentPowerBase.powerLevels { cooldown = 1f, duration = 1f }];
        power.onUse.Add(go.AddComponent<ZentPowerUseCounter>().countUse);
        Step();
        power.usePower(); // still charging: refused, not counted
        Assert.Equal(4, JsonNode.Parse(gm.gameData)!["powerUsedCount"][0].AsInt);
        // Setting the charge to the full cooldown of 1 saves stepping through the wait. Of the
        // three calls to usePower just the one after this succeeds, taking the count from 4 to 5.
        power.powerTime = 1f;
        Step(2);
        power.usePower();
        power.usePower(); // already running: refused
        Assert.Equal(5, JsonNode.Parse(gm.gameData)!["powerUsedCount"][0].AsInt);
    }

    /// <summary>
    /// The first grade0 records get rank 100, which counts as a top grade, and the others get 60,
    /// which does not.
    /// </summary>
    private static string Cleared(int stages, int grade0, int files)
    {
        var records = Enumerable.Range(0, 10).Select(i => i < grade0 ? "{\"set\":1,\"rank\":100}" : "{\"set\":1,\"rank\":60}");
        return Found(files, ",\"clearedLevels\":[" + string.Join(",", Enumerable.Range(0, 10).Select(i => i < stages ? 1 : 0)) + "]," +
            "\"stageRecords\":[" + string.Join(",", records) + "]");
    }

    /// <summary>
    /// The whole is 52 points: 10 stages, 32 files and 10 top grades. Three stages and six files
    /// make 9 of 52, about 17 percent, and a save counts as complete only at 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(3, 0, 6, 17)]    // 9 of 52
    [InlineData(10, 10, 31, 98)] // 51 of 52: one file short
    [InlineData(10, 10, 32, 100)]
    public void Completion_counts_cleared_stages_found_files_and_top_grades(int stages, int grade0, int files, int percent)
    {
        var doc = JsonNode.Parse(Cleared(stages, grade0, files));
        Assert.Equal(percent, ZentCompletion.Percent(doc));
        Assert.Equal(percent == 100, ZentCompletion.Complete(doc));
    }

    [Fact]
    public void The_time_trial_needs_both_the_switch_and_a_complete_save()
    {
        var complete = Cleared(10, 10, 32);
        PlayerPrefs.SetInt(ZentCompletion.TimeTrialKey, 0);
        Assert.False(ZentCompletion.TimeTrialOn(complete));
        PlayerPrefs.SetInt(ZentCompletion.TimeTrialKey, 1);
        Assert.True(ZentCompletion.TimeTrialOn(complete));
        Assert.False(ZentCompletion.TimeTrialOn(Cleared(10, 10, 31)));
        // Text that cannot be parsed counts as an incomplete save and does not throw.
        Assert.False(ZentCompletion.TimeTrialOn("{not json"));
        // Preferences are shared, so the switch is removed again for the tests that follow.
        PlayerPrefs.DeleteKey(ZentCompletion.TimeTrialKey);
    }
}
