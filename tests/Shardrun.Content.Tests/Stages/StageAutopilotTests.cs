/*
 * Plays from the Depot scene to the one after the story in a single loop of 1/60 s ticks. Each
 * pass reads the active scene to tell when a stage starts, notes a clear when the results panel
 * shows, and then lets the pilot act. The loop also ends when a stage overruns its frame budget,
 * so success is judged afterwards, from the list of clears and the saved game data.
 */
using Shardrun.Content.Scenes;
using Shardrun.Authoring;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Engine.Json;
using Shardrun.Game.Core;

namespace Shardrun.Content.Tests.Stages;

/// <summary>The demo's autopilot plays the whole story on its own, through the same input a player gives.</summary>
public sealed class StageAutopilotTests() : HeadlessGameTest("autopilot")
{
    /// <summary>Game time a stage may take before the run counts as stuck.</summary>
    private const int FramesPerStage = 60 * 60 * 5;

    [Fact]
    public void The_autopilot_clears_every_stage_of_the_story_in_one_run_and_the_save_keeps_each_clear()
    {
        Assert.True(SceneManager.LoadScene(StageOrder.Depot));
        var pilot = new StageAutopilot();
        var cleared = new List<(string stage, int frames, int shards)>();
        string? stage = null;
        int stageStart = 0, frame = 0;
        bool atResults = false;
        var trail = new List<string>();
        int limit = FramesPerStage * StageOrder.Story.Count + 60 * 60;
        for (; frame < limit; frame++)
        {
            var scene = SceneManager.GetActiveScene().name;
            if (StageOrder.Story.Contains(scene) && scene != stage) { stage = scene; stageStart = frame; atResults = false; }
            // The panel can stay open for many frames; atResults makes it count once, until the
            // next stage's scene clears the flag.
            if (stage is not null && StageScene.InPlay is { } last && last.world.root != null && !atResults && last.screens.resultsPanel!.activeInHierarchy)
            {
                atResults = true;
                cleared.Add((stage, frame - stageStart, last.world.level.shardsCollected));
                Assert.True(last.world.level.shardsCollected >= pilot.shardsFirst, $"{stage}: {last.world.level.shardsCollected} shards");
            }
            if (stage is not null && !atResults && frame - stageStart > FramesPerStage) break;
            // The last clear does not end the run: the scene after the story must be reached too.
            if (cleared.Count == StageOrder.Story.Count && scene == StageOrder.AfterStory) break;
            // A sample every 600 frames, ten seconds of play. Map height minus Z turns the
            // position back into grid rows.
            if (stage is not null && !atResults && (frame - stageStart) % 600 == 0 && StageScene.InPlay is { } now && now.world.player != null)
                trail.Add($"{(frame - stageStart) / 60}s ({now.world.player.transform.position.X:0},{now.world.map.height - now.world.player.transform.position.Z:0}) lost {now.world.level.livesLost}");
            // The sample above can also fire on a stage's first frame, so clearing after it leaves
            // the trail to start at ten seconds.
            if (stage is not null && frame == stageStart) trail.Clear();
            // Setting the variable to a stage's scene name prints that stage twice a second, with
            // the pursuers that are chasing or within 8 units of the player.
            if (Environment.GetEnvironmentVariable("AUTOPILOT_TRACE") is { } tr && stage == tr && StageScene.InPlay is { } tw && tw.world.player != null && frame % 30 == 0)
                Console.WriteLine($"T {(frame - stageStart) / 60f:0.0} P({tw.world.player.transform.position.X:0.0},{tw.world.map.height - tw.world.player.transform.position.Z:0.0}) lost {tw.world.level.livesLost} " +
                    string.Join(" ", tw.world.pursuers.Where(p => p.gameObject.activeInHierarchy && (p.aggro || Vector3.Distance(p.transform.position, tw.world.player.transform.position) < 8)).Select(p => $"{p.name}({p.transform.position.X:0.0},{tw.world.map.height - p.transform.position.Z:0.0}){(p.aggro ? "!" : "")}")));
            // The pilot acts before the tick so that the tick sees its input, and EndFrame closes
            // the input frame only after that.
            pilot.Step();
            Shardrun.Engine.Engine.Tick(1f / 60f);
            InputState.EndFrame();
        }
        // Done ahead of the asserts, so a failed run gets here as well.
        StageAutopilot.Release();
        var report = string.Join(", ", cleared.Select(c => $"{c.stage} in {c.frames / 60f:0} s with {c.shards} shards"));
        Assert.True(cleared.Count == StageOrder.Story.Count,
            $"cleared {report}; stuck in {SceneManager.GetActiveScene().name}" + (StageScene.InPlay is { } w && w.world.player != null
                ? $" with {w.world.level.shardsCollected} shards, {w.world.cores.Count(c => c.activeInHierarchy)} cores left, player at {w.world.player.transform.position}; cells on the way: {string.Join(" ", trail)}" : ""));
        Assert.Equal(StageOrder.Story, cleared.Select(c => c.stage));
        var save = JsonNode.Parse(ZentGameManager.singleton!.gameData)!;
        for (int i = 0; i < StageOrder.Story.Count; i++) Assert.Equal(1, save["clearedLevels"][i].AsInt);
        Console.WriteLine("Autopilot: " + report);
    }
}
