using Shardrun.Content.Scenes;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Core;
using Shardrun.Game.Results;
using static Shardrun.Content.Tests.Support.DepotSteps;

namespace Shardrun.Content.Tests.Stages;

/// <summary>
/// The Depot played headless from the real scene list with keys only: shards, a catch and the death screen, the
/// pause, the cores and the exit, the results and experience screens, and the records in the save file.
/// </summary>
public sealed class DepotPlaythroughTests() : HeadlessGameTest("depot")
{
    private static StageDriver Start()
    {
        // Only what the stage itself logs counts.
        Debug.Capture.Clear();
        Assert.True(SceneManager.LoadScene(StageScene.Depot));
        var driver = DepotSteps.Driver();
        driver.Frames(2);
        Assert.True(ZentGameManager.isGoing(), $"The stage did not start in play: {driver.Describe()}");
        return driver;
    }

    /// <summary>A first clear: shards, a pause, a catch, the mission and the results through the experience screen.</summary>
    private static StageRun FirstClear()
    {
        var d = Start();
        var ui = d.Screens;
        Assert.Equal(3, d.World.level.livesLeft);
        Assert.DoesNotContain(d.World.pursuers, p => p.revealIndicator!.activeSelf);

        CollectShards(d, 25);

        // The pause key stops play and the player with it; the same key goes on.
        d.Press(KeyCode.Escape);
        Assert.True(ui.pausePanel!.activeInHierarchy, $"Escape did not open the pause panel: {d.Describe()}");
        var music = d.World.music!.source!;
        d.Frames();
        Assert.True(music.mute, "The stage music plays on in the pause");
        Assert.Equal(0f, Time.timeScale);
        var before = d.PlayerAt;
        InputState.SetKey(KeyCode.D, true);
        d.Frames(20);
        d.ReleaseMovement();
        Assert.Equal(before, d.PlayerAt);
        d.Press(KeyCode.Escape);
        Assert.False(ui.pausePanel.activeInHierarchy, $"Escape did not close the pause panel: {d.Describe()}");
        Assert.False(music.mute, "The stage music stays off after the pause");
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
        // The story goes on to the next stage.
        LeaveFor(d, StageOrder.AfterFirstClear(StageScene.Depot), () => d.Press(KeyCode.Return));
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
        var respawn = checkpoint.Find(StageBuilder.RespawnPointName)!;
        d.WalkTo(() => checkpoint.position, () => lm.yourSpawnPoint == respawn, "the first checkpoint");
        Assert.True(checkpoint.Find("Active")!.gameObject.activeSelf, "The checkpoint did not light up");
        int lives = lm.livesLeft;
        for (int i = 0; i <= lives; i++) GetCaught(d);
        Assert.Same(respawn, lm.yourSpawnPoint);
        d.Press(KeyCode.LeftShift);
        FinishMission(d);
        var second = ConfirmResults(d, expectExperience: false);
        Assert.True(second.shards < first.shards || second.deaths > first.deaths,
            $"The replay is meant to be worse: {second} after {first}");
        LeaveFor(d, ReplayScene.Name, () => d.Press(KeyCode.Return));

        var doc = SavedDocument();
        var best = doc["stageRecords"][0];
        Assert.Equal(Math.Max(first.shards, second.shards), best["shards"].AsInt);
        Assert.Equal(Math.Min(first.deaths, second.deaths), best["deaths"].AsInt);
        Assert.Equal(Math.Min(first.time, second.time), best["time"].AsFloat, 2);
        Assert.Equal(Math.Max(first.reward, second.reward), best["rank"].AsInt);
        // The story record and the shard total belong to the first clear.
        Assert.Equal(before["stageRecordsStory"].ToString(), doc["stageRecordsStory"].ToString());
        Assert.Equal(before["totalShards"].AsInt, doc["totalShards"].AsInt);
        Assert.Equal(1, doc["clearedLevels"][0].AsInt);
        Assert.Contains(ZentReplayMenu.TimeText(best["time"].AsFloat), SceneRun.Handles<ReplayScene.Handles>().records.text);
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
        LeaveFor(d, StageScene.Depot, () => d.Press(KeyCode.Return), () => StageScene.InPlay is { } fresh && !ReferenceEquals(fresh.world, world));
        Assert.True(ZentGameManager.isGoing(), $"The restarted stage is not in play: {d.Describe()}");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(d.Screens.pausePanel!.activeInHierarchy);

        // Pause, down twice to quit: the title.
        d.Press(KeyCode.Escape);
        d.Press(KeyCode.DownArrow);
        d.Press(KeyCode.DownArrow);
        LeaveFor(d, TitleScene.Name, () => d.Press(KeyCode.Return));
        Assert.Equal(1f, Time.timeScale);

        // Caught on the last life: give up goes to the title too.
        d = Start();
        int lives = d.World.level.livesLeft;
        for (int i = 1; i < lives; i++) GetCaught(d);
        var warden = d.World.pursuers.MinBy(p => StageDriver.FlatDistance(p.transform.position, d.PlayerAt))!;
        d.WalkTo(() => warden.transform.position, () => d.Screens.deathPanel!.activeInHierarchy, warden.name, sitOutCatches: false, evade: false);
        Assert.True(d.Until(() => d.Screens.gameOverPanel!.activeInHierarchy, 60 * 3), $"No game over on the last life: {d.Describe()}");
        d.Press(KeyCode.RightArrow);
        LeaveFor(d, TitleScene.Name, () => d.Press(KeyCode.Return));
        Assert.False(ZentGameManager.singleton!.cutscene, "The title starts with the stage's death sequence still on");
    }
}
