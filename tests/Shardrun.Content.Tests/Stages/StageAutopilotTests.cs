using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Results;

namespace Shardrun.Content.Tests.Stages;

/// <summary>The demo's autopilot finishes a stage on its own, through the same input a player gives.</summary>
public sealed class StageAutopilotTests() : HeadlessGameTest("autopilot")
{
    [Theory]
    [InlineData(StageOrder.Depot)]
    // Its wanderer and the stalker that wakes for the way out must leave the stage finishable.
    [InlineData(StageOrder.Rooftops)]
    public void The_autopilot_clears_the_stage_and_reaches_the_results(string stage)
    {
        Assert.True(SceneManager.LoadScene(stage));
        var pilot = new StageAutopilot();
        var (world, screens) = StageScene.Last!.Value;
        bool results = false;
        for (int f = 0; f < 60 * 60 * 5 && !results; f++)
        {
            pilot.Step();
            Shardrun.Engine.Engine.Tick(1f / 60f);
            InputState.EndFrame();
            results = screens.resultsPanel!.activeInHierarchy;
        }
        StageAutopilot.Release();
        Assert.True(results, $"no results after five minutes of play: {world.level.shardsCollected} shards, {world.cores.Count(c => c.activeInHierarchy)} cores left, player at {world.player!.transform.position}");
        Assert.True(world.level.shardsCollected >= pilot.shardsFirst);
    }
}
