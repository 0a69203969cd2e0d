using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Engine.Json;
using Shardrun.Game.Core;
using Shardrun.Game.Results;
using Shardrun.Game.Stage;
using Shardrun.Game.Text;
using Shardrun.Game.SceneUtils;

namespace Shardrun.Content.Tests.Support;

/// <summary>What a run left behind once the results were up: the level manager's figures and the reward.</summary>
internal sealed record StageRun(int shards, int deaths, float time, int reward);

/// <summary>The Depot's parts of play, each with the checks of what the screens show on the way.</summary>
internal static class DepotSteps
{
    /// <summary>A driver for the stage scene built last.</summary>
    public static StageDriver Driver() => new(() => StageScene.InPlay!.world, () => StageScene.InPlay!.screens);

    public static JsonNode SavedDocument()
    {
        Assert.True(File.Exists(SaveFile.DefaultPath), "No save file was written");
        Assert.True(SaveFile.TryRead(SaveFile.DefaultPath, out var text), "The save file cannot be read back");
        return JsonNode.Parse(text)!;
    }

    public static void CollectShards(StageDriver d, int count)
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
    public static void GetCaught(StageDriver d)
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
        d.Frames();
        Assert.True(world.music!.source!.clip == world.music.safeMusic && world.music.source.isPlaying, "The calm music is not back after the catch");
        d.catches++;
    }

    public static string HudLives(StageScreens ui) => ui.hud!.GetComponent<StageHudCounters>()!.livesCount!.text;

    /// <summary>The four cores, nearest first, then the exit; stops when the results screen is up.</summary>
    public static void FinishMission(StageDriver d)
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

    /// <summary>
    /// Results up: fast-forward with confirm, and after a first clear on to the experience screen and through its
    /// count; returns the run as the results saw it. The confirm that leaves is the caller's.
    /// </summary>
    public static StageRun ConfirmResults(StageDriver d, bool expectExperience)
    {
        var lm = d.World.level;
        var results = d.Screens.results!;
        var animation = results.skippableAnimation!;
        d.Frames(5);
        var run = new StageRun(lm.shardsCollected, lm.livesLost, lm.timeTaken, results.totalReward);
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
        return run;
    }

    public static void NoErrors(string where)
    {
        var errors = Debug.Capture.Entries.Where(e => e.level >= LogLevel.Error).Select(e => e.message).ToList();
        Assert.True(errors.Count == 0, $"Errors logged {where}: {string.Join(" | ", errors)}");
    }

    /// <summary>
    /// Does what leaves the scene, then waits for the change, which goes through the loading screen's kept copy: it
    /// covers a stage while the stage goes in over its frames, and a quick change to a menu not at all.
    /// </summary>
    public static void LeaveFor(StageDriver d, string name, Action leave, Func<bool>? arrived = null)
    {
        arrived ??= () => SceneWait.IsActive(name);
        static bool LoadingShows() => GameObject.FindObjectsOfType<LoadingScreenView>().Any(v => v.screen is { activeInHierarchy: true });
        bool loadingShown = false;
        d.watch = () => loadingShown |= LoadingShows();
        try
        {
            leave();
            Assert.True(SceneWait.Until(arrived, () => d.Frames(), 60 * 5),
                $"The game did not move on to {name}: still in {SceneManager.GetActiveScene().name}");
        }
        finally { d.watch = null; }
        if (StageOrder.Story.Contains(name)) Assert.True(loadingShown, $"No loading screen on the way to {name}");
        Assert.True(d.Until(() => !LoadingShows(), 60), $"The loading screen stays over {name}");
    }
}
