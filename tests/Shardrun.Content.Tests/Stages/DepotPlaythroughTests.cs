using Shardrun.Content.Prefabs;
using Shardrun.Content.Scenes;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Engine.Json;
using Shardrun.Game.Core;
using Shardrun.Game.Results;
using Shardrun.Game.Stage;
using Shardrun.Game.Text;

namespace Shardrun.Content.Tests.Stages;

/// <summary>
/// The Depot played headless from the real scene list with keys only: shards, a catch and the death screen, the
/// pause, the cores and the exit, the results and experience screens, and the records in the save file.
/// </summary>
public sealed class DepotPlaythroughTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shardrun-depot-" + Guid.NewGuid().ToString("N"));

    public DepotPlaythroughTests()
    {
        Debug.SetConsole(false);
        Shardrun.Engine.Engine.Reset();
        Debug.Capture.Clear();
        InputState.Clear();
        Random.InitState(11);
        Directory.CreateDirectory(_dir);
        Application.SetPersistentDataPath(_dir);
        SceneList.RegisterAll();
    }

    public void Dispose()
    {
        Shardrun.Engine.Engine.Reset();
        InputState.Clear();
        Application.SetPersistentDataPath(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>What a run left behind once the results were up: the level manager's figures and the reward.</summary>
    private sealed record Run(int shards, int deaths, float time, int reward);

    private static StageDriver Start()
    {
        // Only what the stage itself logs counts.
        Debug.Capture.Clear();
        Assert.True(SceneManager.LoadScene(StageScene.Depot));
        var driver = new StageDriver(() => StageScene.Last!.Value.world, () => StageScene.Last!.Value.screens);
        driver.Frames(2);
        Assert.True(ZentGameManager.isGoing(), $"The stage did not start in play: {driver.Describe()}");
        return driver;
    }

    private static JsonNode SavedDocument()
    {
        Assert.True(File.Exists(SaveFile.DefaultPath), "No save file was written");
        Assert.True(SaveFile.TryRead(SaveFile.DefaultPath, out var text), "The save file cannot be read back");
        return JsonNode.Parse(text)!;
    }

    private static void CollectShards(StageDriver d, int count)
    {
        var lm = d.World.level;
        int target = lm.shardsCollected + count;
        while (lm.shardsCollected < target)
        {
            var shard = d.World.shards.Where(s => s.activeSelf).MinBy(s => StageDriver.FlatDistance(s.transform.position, d.PlayerAt))!;
            d.WalkTo(() => shard.transform.position, () => !shard.activeSelf, $"shard {lm.shardsCollected + 1}");
        }
    }

    /// <summary>
    /// Walks into the nearest warden and sits through the death screen, checking each step of it; on the last life
    /// the game-over choice comes up and confirm takes its selected continue.
    /// </summary>
    private static void GetCaught(StageDriver d)
    {
        var world = d.World;
        var ui = d.Screens;
        var lm = world.level;
        int lives = lm.livesLeft;
        var warden = world.pursuers.MinBy(p => StageDriver.FlatDistance(p.transform.position, d.PlayerAt))!;
        d.WalkTo(() => warden.transform.position, () => ui.deathPanel!.activeInHierarchy, warden.name, sitOutCatches: false, evade: false);

        Assert.False(ZentGameManager.isGoing(), $"Play goes on behind the death screen: {d.Describe()}");
        Assert.Equal(lives - 1, lm.livesLeft);
        var icons = ui.death!.container!.transform;
        int ActiveIcons() => icons.Children.Count(c => c.gameObject.activeSelf);
        Assert.True(ActiveIcons() == lives, $"The death screen should still show the lost life: {ActiveIcons()} icons for {lives} lives");
        Assert.True(d.Until(() => ActiveIcons() == lives - 1, 90), $"The lost life was not taken off the death screen: {ActiveIcons()} icons; {d.Describe()}");

        if (lives == 1)
        {
            Assert.True(d.Until(() => ui.gameOverPanel!.activeInHierarchy, 90), $"No game over on the last life: {d.Describe()}");
            d.Frames(10);
            Assert.False(ZentGameManager.isGoing(), $"Play goes on behind the game over: {d.Describe()}");
            d.Press(KeyCode.Return);
            Assert.Equal(ZentLevelManager.ContinueLives, lm.livesLeft);
            Assert.True(lm.usedAContinue);
        }
        Assert.True(d.Until(ZentGameManager.isGoing, 120), $"Play did not go on after the death screen: {d.Describe()}");
        Assert.False(ui.deathPanel!.activeInHierarchy, $"The death screen stays up after the continue: {d.Describe()}");
        Assert.False(ui.gameOverPanel!.activeInHierarchy, $"The game over stays up after the continue: {d.Describe()}");
        Assert.True(StageDriver.FlatDistance(d.PlayerAt, lm.yourSpawnPoint!.position) < 0.1f, $"The player was not sent back: {d.Describe()}");
        Assert.Equal("x" + lm.livesLeft, HudLives(ui));
        d.catches++;
    }

    private static string HudLives(StageScreens ui) => ui.hud!.GetComponent<StageHudCounters>()!.livesCount!.text;

    /// <summary>The four cores, nearest first, then the exit; stops when the results screen is up.</summary>
    private static void FinishMission(StageDriver d)
    {
        var world = d.World;
        var hud = d.Screens.hud!;
        while (world.cores.Any(c => c.activeSelf))
        {
            int left = world.cores.Count(c => c.activeSelf);
            Assert.True(left.ToString() == hud.objectiveCounter!.text, $"The HUD counts {hud.objectiveCounter.text} cores with {left} left");
            Assert.Equal(ZentTextLoader.GetTextBank("mission-cores")![0], hud.objectiveText!.text);
            var core = world.cores.Where(c => c.activeSelf).MinBy(c => StageDriver.FlatDistance(c.transform.position, d.PlayerAt))!;
            d.WalkTo(() => core.transform.position, () => !core.activeSelf, $"core {world.cores.Count(c => !c.activeSelf) + 1}");
            d.Frames();
        }
        var exit = world.exitTrigger!;
        Assert.True(exit.gameObject.activeInHierarchy, $"The exit did not open with every core in: {d.Describe()}");
        Assert.Equal(ZentTextLoader.GetTextBank("mission-exit")![0], hud.objectiveText!.text);
        Assert.Equal("", hud.objectiveCounter!.text);
        d.WalkTo(() => exit.transform.position, () => d.Screens.resultsPanel!.activeInHierarchy, "the exit");
        Assert.False(ZentGameManager.isGoing(), $"Play goes on behind the results: {d.Describe()}");
    }

    /// <summary>Results up: fast-forward with confirm, then move on; returns the run as the results saw it.</summary>
    private static Run ConfirmResults(StageDriver d, bool expectExperience)
    {
        var lm = d.World.level;
        var results = d.Screens.results!;
        var animation = results.skippableAnimation!;
        d.Frames(5);
        var run = new Run(lm.shardsCollected, lm.livesLost, lm.timeTaken, results.totalReward);
        Assert.True(animation.isPlaying, "The results do not count up");

        // One confirm plays the rest quickly: well within the time the count takes at normal speed.
        d.Press(KeyCode.Return);
        int fastFrames = (int)(StageUiPrefabs.ResultsAppearSeconds * 60f / ZentResultsScreen.FastForwardSpeed) + 10;
        Assert.True(d.Until(() => !animation.isPlaying, fastFrames), $"Confirm did not fast-forward the results: {d.Describe()}");
        d.Frames();
        Assert.Equal(Shardrun.Game.Common.ZentFormat.RunTimeText(run.time), results.timeTaken!.text);
        Assert.Equal(run.shards.ToString(), results.shards!.text);
        Assert.Equal(run.deaths.ToString(), results.deaths!.text);
        Assert.True(results.totalShardReward!.text.Contains((run.shards + run.reward).ToString()), $"Total line: {results.totalShardReward.text}");

        if (expectExperience)
        {
            // After a first clear the next confirm counts the shards up through the experience levels.
            d.Press(KeyCode.Return);
            var exp = results.expScreen!;
            Assert.True(d.Until(() => exp.activeInHierarchy, 5), $"The experience screen did not come after the results: {d.Describe()}");
            Assert.False(results.mainResultsPanel!.activeInHierarchy, "The results panel stays under the experience screen");
            var exit = exp.GetComponent<ExperienceScreenExit>()!;
            // A press while the count runs is ignored.
            d.Press(KeyCode.Return);
            Assert.True(exp.activeInHierarchy, "A confirm during the experience count left the screen");
            Assert.True(d.Until(() => exit.ready, 60 * 10), $"The experience count did not finish: {d.Describe()}");
            d.Frames();
            Assert.True(exit.prompt!.activeInHierarchy, "No continue prompt once the count is over");
            Assert.Contains((run.shards + run.reward).ToString(), results.shardCounter!.text);
        }
        NoErrors("in the stage");
        d.Press(KeyCode.Return);
        return run;
    }

    private static void NoErrors(string where)
    {
        var errors = Debug.Capture.Entries.Where(e => e.level >= LogLevel.Error).Select(e => e.message).ToList();
        Assert.True(errors.Count == 0, $"Errors logged {where}: {string.Join(" | ", errors)}");
    }

    /// <summary>Waits for the scene change, which goes through the loading screen's kept copy.</summary>
    private static void WaitForScene(StageDriver d, string name)
    {
        bool loadingShown = false;
        Assert.True(d.Until(() =>
        {
            loadingShown |= GameObject.FindObjectsOfType<LoadingScreenView>().Any(v => v.screen is { activeInHierarchy: true });
            return SceneManager.GetActiveScene().name == name;
        }, 60 * 5), $"The game did not move on to {name}: still in {SceneManager.GetActiveScene().name}");
        Assert.True(loadingShown, $"No loading screen on the way to {name}");
        Assert.True(d.Until(() => !GameObject.FindObjectsOfType<LoadingScreenView>().Any(v => v.screen is { activeInHierarchy: true }), 60),
            $"The loading screen stays over {name}");
    }

    /// <summary>A first clear: shards, a pause, a catch, the mission and the results through the experience screen.</summary>
    private static Run FirstClear()
    {
        var d = Start();
        var ui = d.Screens;
        Assert.Equal(3, d.World.level.livesLeft);

        CollectShards(d, 12);

        // The pause key stops play and the player with it; the same key goes on.
        d.Press(KeyCode.Escape);
        Assert.True(ui.pausePanel!.activeInHierarchy, $"Escape did not open the pause panel: {d.Describe()}");
        Assert.Equal(0f, Time.timeScale);
        var before = d.PlayerAt;
        InputState.SetKey(KeyCode.D, true);
        d.Frames(20);
        d.ReleaseMovement();
        Assert.Equal(before, d.PlayerAt);
        d.Press(KeyCode.Escape);
        Assert.False(ui.pausePanel.activeInHierarchy, $"Escape did not close the pause panel: {d.Describe()}");
        Assert.True(ZentGameManager.isGoing());

        GetCaught(d);
        CollectShards(d, 3);
        // Run for the long way round the wardens.
        d.Press(KeyCode.LeftShift);
        Assert.True(d.World.player!.runLatch, "Shift did not switch running on");
        FinishMission(d);
        Assert.True(d.World.level.livesLost >= 1);
        Assert.Equal(d.catches, d.World.level.livesLost);

        var run = ConfirmResults(d, expectExperience: true);
        WaitForScene(d, TitleScene.Name);
        return run;
    }

    [Fact]
    public void First_clear_plays_through_every_screen_and_stores_the_records()
    {
        var run = FirstClear();

        var doc = SavedDocument();
        Assert.Equal(1, doc["clearedLevels"][0].AsInt);
        Assert.Equal(run.shards + run.reward, doc["totalShards"].AsInt);
        foreach (var key in new[] { "stageRecords", "stageRecordsStory" })
        {
            var record = doc[key][0];
            Assert.True(run.shards == record["shards"].AsInt, $"{key}: {record}");
            Assert.True(run.deaths == record["deaths"].AsInt, $"{key}: {record}");
            Assert.True(Math.Abs(run.time - record["time"].AsFloat) < 0.01f, $"{key}: {record} for a run of {run.time} s");
            Assert.True(run.reward == record["rank"].AsInt, $"{key}: {record}");
        }
        Assert.Equal(1, doc["stageRecords"][0]["set"].AsInt);
    }

    [Fact]
    public void A_worse_replay_keeps_the_best_records_and_goes_to_the_replay_menu()
    {
        var first = FirstClear();
        var before = SavedDocument();

        // By the first checkpoint, caught there until a game over, a continue and once more, then straight for the mission:
        // fewer shards, more deaths.
        var d = Start();
        var lm = d.World.level;
        var checkpoint = d.World.checkpoints.MinBy(c => StageDriver.FlatDistance(c.transform.position, d.PlayerAt))!.transform;
        d.WalkTo(() => checkpoint.position, () => lm.yourSpawnPoint == checkpoint, "the first checkpoint");
        Assert.True(checkpoint.Find("Active")!.gameObject.activeSelf, "The checkpoint did not light up");
        int lives = lm.livesLeft;
        for (int i = 0; i <= lives; i++) GetCaught(d);
        Assert.Same(checkpoint, lm.yourSpawnPoint);
        d.Press(KeyCode.LeftShift);
        FinishMission(d);
        var second = ConfirmResults(d, expectExperience: false);
        Assert.True(second.shards < first.shards && second.deaths > first.deaths,
            $"The replay is meant to be worse: {second} after {first}");
        WaitForScene(d, ReplayScene.Name);

        var doc = SavedDocument();
        var best = doc["stageRecords"][0];
        Assert.Equal(first.shards, best["shards"].AsInt);
        Assert.Equal(first.deaths, best["deaths"].AsInt);
        Assert.Equal(Math.Min(first.time, second.time), best["time"].AsFloat, 2);
        Assert.Equal(Math.Max(first.reward, second.reward), best["rank"].AsInt);
        // The story record and the shard total belong to the first clear.
        Assert.Equal(before["stageRecordsStory"].ToString(), doc["stageRecordsStory"].ToString());
        Assert.Equal(before["totalShards"].AsInt, doc["totalShards"].AsInt);
        Assert.Equal(1, doc["clearedLevels"][0].AsInt);
        Assert.Contains(ZentReplayMenu.TimeText(best["time"].AsFloat), ReplayScene.Last!.records.text);
    }

    [Fact]
    public void Tablet_pause_menu_and_give_up_do_what_they_say()
    {
        var d = Start();
        var ui = d.Screens;
        var sheet = ui.hud!.tabletAnimator!.transform.Find("Sheet")!.gameObject;
        d.Press(KeyCode.Tab);
        Assert.True(d.Until(() => sheet.activeInHierarchy, 30), $"Tab did not open the tablet: {d.Describe()}");
        d.Press(KeyCode.Tab);
        Assert.True(d.Until(() => !sheet.activeInHierarchy, 30), $"Tab did not close the tablet: {d.Describe()}");

        // Pause, down to restart: a fresh stage in play.
        var world = d.World;
        d.Press(KeyCode.Escape);
        d.Press(KeyCode.DownArrow);
        d.Press(KeyCode.Return);
        Assert.True(d.Until(() => !ReferenceEquals(d.World, world), 60 * 3), $"Restart did not load the stage again: {d.Describe()}");
        d.Frames(2);
        Assert.True(ZentGameManager.isGoing(), $"The restarted stage is not in play: {d.Describe()}");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(d.Screens.pausePanel!.activeInHierarchy);

        // Pause, down twice to quit: the title.
        d.Press(KeyCode.Escape);
        d.Press(KeyCode.DownArrow);
        d.Press(KeyCode.DownArrow);
        d.Press(KeyCode.Return);
        WaitForScene(d, TitleScene.Name);
        Assert.Equal(1f, Time.timeScale);

        // Caught on the last life: give up goes to the title too.
        d = Start();
        int lives = d.World.level.livesLeft;
        for (int i = 1; i < lives; i++) GetCaught(d);
        var warden = d.World.pursuers.MinBy(p => StageDriver.FlatDistance(p.transform.position, d.PlayerAt))!;
        d.WalkTo(() => warden.transform.position, () => d.Screens.deathPanel!.activeInHierarchy, warden.name, sitOutCatches: false, evade: false);
        Assert.True(d.Until(() => d.Screens.gameOverPanel!.activeInHierarchy, 60 * 3), $"No game over on the last life: {d.Describe()}");
        d.Press(KeyCode.RightArrow);
        d.Press(KeyCode.Return);
        WaitForScene(d, TitleScene.Name);
        Assert.False(ZentGameManager.singleton!.cutscene, "The title starts with the stage's death sequence still on");
    }
}
