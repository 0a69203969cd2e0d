using Shardrun.Authoring;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;

namespace Shardrun.Content.Tests.Stages;

/// <summary>
/// The recorded queries of real play: every path and sample the wardens take from a kept answer is checked against
/// a fresh query while the autopilot plays each stage for two minutes, so the answers (and so the wardens' steps)
/// are the same as when every call searched afresh.
/// </summary>
public sealed class NavigationReuseTests() : HeadlessGameTest("nav-reuse")
{
    [Theory]
    [InlineData(StageOrder.Depot)]
    [InlineData(StageOrder.Vault)]
    [InlineData(StageOrder.Rooftops)]
    public void Kept_paths_and_samples_answer_as_fresh_queries_do(string stage)
    {
        NavMesh.checkReuse = true;
        NavMesh.ResetReuseCounts();
        try
        {
            Assert.True(SceneManager.LoadScene(stage));
            var pilot = new StageAutopilot();
            for (int f = 0; f < 60 * 120; f++)
            {
                pilot.Step();
                Shardrun.Engine.Engine.Tick(1f / 60f);
                InputState.EndFrame();
            }
            StageAutopilot.Release();
            Assert.True(NavMesh.reuseMismatches == 0, $"{NavMesh.reuseMismatches} of {NavMesh.reuseHits}: {NavMesh.firstReuseMismatch}");
            Assert.True(NavMesh.reuseHits > 60 * 120, $"only {NavMesh.reuseHits} answers were kept");
        }
        finally
        {
            NavMesh.checkReuse = false;
        }
    }
}
