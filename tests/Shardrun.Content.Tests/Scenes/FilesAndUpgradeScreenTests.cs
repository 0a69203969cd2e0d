using Shardrun.Content.Scenes;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Engine.Json;
using Shardrun.Game.Actors;
using Shardrun.Game.Core;
using Shardrun.Game.Results;
using Shardrun.Game.Stage;

namespace Shardrun.Content.Tests.Scenes;

/// <summary>The Files screen, the upgrade screen and the replay menu's completion, driven as a player would.</summary>
public sealed class FilesAndUpgradeScreenTests() : HeadlessGameTest("files")
{
    private static void Frames(int n = 1) => SceneRun.Frames(n);

    private static void Tap(KeyCode key)
    {
        InputState.SetKey(key, true);
        Frames();
        InputState.SetKey(key, false);
        Frames();
    }

    private static string Save(string secretFiles, string rest = "") =>
        "{\"totalShards\":0,\"clearedLevels\":[1,0,0,0,0,0,0,0,0,0],\"secretFiles\":" + secretFiles + rest + "}";

    private static string FoundFiles(params int[] found) =>
        "[" + string.Join(",", Enumerable.Range(0, ZentSecretFiles.Count).Select(i => found.Contains(i) ? 1 : 0)) + "]";

    private static ZentGameManager LoadWith(string scene, string save)
    {
        SceneManager.LoadScene(scene);
        Frames(2);
        var gm = ZentGameManager.singleton!;
        gm.gameData = save;
        Frames(2);
        return gm;
    }

    [Fact]
    public void A_found_file_reads_its_text_and_a_missing_one_names_the_stage_it_hides_in_once_reached()
    {
        var gm = LoadWith(FilesScene.Name, Save(FoundFiles(0)));
        var view = GameObject.FindObjectOfType<FilesView>()!;
        // The first file is focused: found, so its own title and text in the player's language.
        Assert.Contains("Depot ledger", view.title!.text);
        Assert.Contains("forty crates", view.body!.text);
        Assert.Contains("1 of 32", view.found!.text);

        // Right with the keys moves to file 2, which is missing: it says where it is.
        Tap(KeyCode.RightArrow);
        Assert.Same(view.files[1].gameObject, EventSystem.currentSelectedGameObject);
        Assert.Contains("Not found yet", view.title!.text);
        Assert.Contains("Night Depot", view.body!.text);

        // Pad d-pad down moves a row (four files); the mouse moves the one selection where it rests.
        InputState.SetPadDpad(1, false, false, true, false);
        Frames();
        InputState.SetPadDpad(1, false, false, false, false);
        Frames();
        Assert.Same(view.files[5].gameObject, EventSystem.currentSelectedGameObject);
        InputState.SetMouse(view.files[4].GetComponent<RectTransform>()!.ScreenRect().center);
        Frames(2);
        Assert.Same(view.files[4].gameObject, EventSystem.currentSelectedGameObject);
        // Its stage comes two after the one cleared: not reached, so not named.
        Assert.Contains("hidden somewhere in a later stage", view.body!.text);
        Assert.DoesNotContain("Rooftops", view.body!.text);
        // The next stage has been reached, so its files say where they are.
        var doc = JsonNode.Parse(gm.gameData);
        Assert.Contains("Vault", view.Describe(doc, 2).text);
        Assert.Contains("Vault", view.Describe(doc, 3).text);
        // Once the stage before it is cleared, the same file names its stage.
        Assert.Contains("Rooftops", view.Describe(JsonNode.Parse(Save(FoundFiles(0), "").Replace("[1,0,", "[1,1,")), 4).text);

        // In German the same file reads in German.
        gm.language = "Deutsch";
        Frames(2);
        Assert.Contains("irgendwo in einem späteren Level", view.body!.text);
        InputState.SetMouse(view.files[0].GetComponent<RectTransform>()!.ScreenRect().center);
        Frames(2);
        Assert.Contains("Depot-Kassenbuch", view.title!.text);

        Tap(KeyCode.Escape);
        SceneRun.WaitForScene(TitleScene.Name);
    }

    [Fact]
    public void Every_file_has_a_title_and_a_text_in_both_languages()
    {
        foreach (var language in new[] { "English", "Deutsch" })
        {
            var bank = JsonNode.Parse(Resources.Load<TextAsset>("Text/Zent " + language)!.text)!;
            for (int i = 0; i < ZentSecretFiles.Count; i++)
            {
                var entry = bank["file-" + i.ToString("00")];
                Assert.True(entry.Count == 2 && entry[0].Value.Length > 0 && entry[1].Value.Length > 20, $"{language} file {i}");
            }
        }
    }

    [Fact]
    public void Spending_files_raises_the_speed_level_in_the_save_on_disk_and_the_screen_shows_the_clock_of_each_level()
    {
        var gm = LoadWith(UpgradeScene.Name, Save(FoundFiles(0, 1, 2, 3)));
        var view = GameObject.FindObjectOfType<UpgradeView>()!;
        var levels = PowerTables.Speed();
        Assert.Equal(levels.Length, view.rows.Length);
        Assert.Equal(ZentPowerUpgrades.MaxLevel + 1, levels.Length);
        Assert.Contains("charges in 8 s, runs 3 s, speed x1.5", view.rows[0].text);
        Assert.StartsWith(">", view.rows[0].text);
        Assert.Contains("4", view.summary!.text);
        var upgrade = GameObject.FindObjectsOfType<Button>().Single(b => b.name == "Upgrade");
        Assert.True(upgrade.interactable);

        // The screen opened on the empty save the scene started with, so the focus sat on Back: up reaches Upgrade.
        if (!upgrade.isSelected) Tap(KeyCode.UpArrow);
        Assert.True(upgrade.isSelected);
        Tap(KeyCode.Return);
        Assert.Equal(1, JsonNode.Parse(gm.gameData)!["powerUpgrades"][0].AsInt);
        Assert.True(SaveFile.TryRead(SaveFile.DefaultPath, out var onDisk));
        Assert.Equal(1, JsonNode.Parse(onDisk)!["powerUpgrades"][0].AsInt);
        Frames();
        Assert.StartsWith(">", view.rows[1].text);
        // One file left, six needed: the button says how many more and cannot be pressed.
        Assert.False(upgrade.interactable);
        Assert.Contains("5", view.buttonText!.text);
        // The focus leaves the dead button, so Enter now means Back.
        Assert.Same(view.back!.gameObject, EventSystem.currentSelectedGameObject);
        Assert.Equal(1, JsonNode.Parse(gm.gameData)!["powerUpgrades"][0].AsInt);
    }

    [Fact]
    public void The_replay_menu_shows_the_stages_files_and_the_completion_and_leads_to_the_upgrades()
    {
        LoadWith(ReplayScene.Name, Save(FoundFiles(1)));
        var replay = SceneRun.Handles<ReplayScene.Handles>();
        Assert.Contains("1 of 2", replay.completion.files!.text);
        // One cleared stage and one file of 52 points.
        Assert.Contains("3%", replay.completion.total!.text);
        Assert.False(replay.timeTrial.interactable);
        replay.upgrades.onClick.Invoke();
        SceneRun.WaitForScene(UpgradeScene.Name);
    }

    /// <summary>
    /// The campaign can be finished: the story's stages hold every file the save keeps, each stage its own share,
    /// each stage's top grade asks for no more than the stage holds, and a save that cleared all ten that way is
    /// at 100 % and offers the time trial.
    /// </summary>
    [Fact]
    public void A_save_with_every_stage_every_file_and_top_grades_reaches_100_percent_and_opens_the_time_trial()
    {
        Assert.Equal(ZentCompletion.Stages, StageOrder.Story.Count);
        Assert.Equal(StageOrder.Story, ReplayScene.Stages.Select(s => s.scene));
        var files = new List<int>();
        var records = new string[ZentCompletion.Stages];
        foreach (var stage in StageOrder.Story)
        {
            var map = StageMap.Parse(stage, Resources.Load<TextAsset>("Stages/" + stage)!.text);
            int index = int.Parse(map.Header("index", "-1"), System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(StageOrder.Story.ToList().IndexOf(stage), index);
            int held = map.Objects("secret").Count();
            Assert.Equal(ZentSecretFiles.InStage(index), held);
            files.AddRange(Enumerable.Range(0, held).Select(i => ZentSecretFiles.IndexOf(index, i)));

            // A flawless run: quick, every bonus shard and file, never caught, every shard in one streak.
            int shards = map.Objects("shards").Concat(map.Objects("cluster")).Sum(o => o.Int("count"));
            var sheet = Resources.Load<TextAsset>(map.Header("ranking"))!.text;
            var outcome = ZentStageRanking.Rank(sheet, stage, new RankingStats(1f, 3, held, 0, shards));
            Assert.True(ZentStageRanking.OverallGrade(outcome.totalReward) == 0, $"{stage}: a flawless run earns {outcome.totalReward}, not the top grade");
            records[index] = "{\"set\":1,\"rank\":" + outcome.totalReward + "}";
        }
        Assert.Equal(Enumerable.Range(0, ZentSecretFiles.Count), files.Order());

        var save = "{\"totalShards\":0,\"clearedLevels\":[1,1,1,1,1,1,1,1,1,1],\"secretFiles\":" + FoundFiles([.. files]) +
            ",\"stageRecords\":[" + string.Join(",", records) + "]}";
        Assert.Equal(100, ZentCompletion.Percent(JsonNode.Parse(save)));
        LoadWith(ReplayScene.Name, save);
        var replay = SceneRun.Handles<ReplayScene.Handles>();
        Assert.Contains("100%", replay.completion.total!.text);
        Assert.True(replay.timeTrial.interactable);
        // One file short, and the trial stays shut.
        LoadWith(ReplayScene.Name, save.Replace("\"secretFiles\":[1,", "\"secretFiles\":[0,"));
        Assert.False(SceneRun.Handles<ReplayScene.Handles>().timeTrial.interactable);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]  // switched on, but the save is one file short
    [InlineData(false, true, false)]
    public void The_time_trial_clock_shows_on_a_complete_save_with_the_trial_switched_on(bool on, bool complete, bool shown)
    {
        var records = string.Join(",", Enumerable.Range(0, 10).Select(_ => "{\"set\":1,\"rank\":120}"));
        var files = complete ? Enumerable.Range(0, ZentSecretFiles.Count).ToArray() : Enumerable.Range(1, ZentSecretFiles.Count - 1).ToArray();
        var save = "{\"totalShards\":0,\"clearedLevels\":[1,1,1,1,1,1,1,1,1,1],\"secretFiles\":" + FoundFiles(files) + ",\"stageRecords\":[" + records + "]}";
        Assert.Equal(complete, ZentCompletion.Complete(JsonNode.Parse(save)));
        PlayerPrefs.SetInt(ZentCompletion.TimeTrialKey, on ? 1 : 0);
        SaveFile.WriteAtomically(SaveFile.DefaultPath, Shardrun.Engine.Json.SaveCodec.Encode(save));
        SceneManager.LoadScene(StageOrder.Depot);
        Frames(90);
        var clock = GameObject.FindObjectOfType<Shardrun.Game.Stage.TimeTrialClock>(includeInactive: true)!;
        Assert.Equal(shown, clock.gameObject.activeInHierarchy);
        if (shown) Assert.Equal(Shardrun.Game.Common.ZentFormat.RunTimeText(ZentLevelManager.singleton!.timeTaken), clock.text!.text);
    }
}
