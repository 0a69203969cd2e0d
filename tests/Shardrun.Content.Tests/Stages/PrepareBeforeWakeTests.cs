using System.Globalization;
using System.Text;
using Shardrun.Authoring;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;

namespace Shardrun.Content.Tests.Stages;

/// <summary>
/// Each shipped stage loaded in steps, as the game loads it, and played by the autopilot: preparing the objects
/// before they wake (colliders in the trees, clips bound, cones sized) changes no frame of the run.
/// </summary>
public class PrepareBeforeWakeTests
{
    private const int Frames = 900;

    private static string Play(string stage, bool keptManager, bool prepare)
    {
        return FreshWorld.Play("prepare", world =>
        {
            StageWarmUp.Skip();
            SceneList.RegisterAll();
            SceneManager.prepareBeforeWake = prepare;
            Random.InitState(StageAutopilot.DemoSeed);
            if (keptManager)
            {
                // As the player comes to a stage: the game manager (with the save) kept from the title on.
                Shardrun.Content.Scenes.SceneBasics.GameManager();
                Shardrun.Engine.Engine.Commit();
            }
            var op = SceneManager.LoadSceneAsync(stage)!;
            var pilot = new StageAutopilot();
            var trace = new StringBuilder();
            int wokeAt = 0;
            for (int frame = 1; frame <= Frames; frame++)
            {
                pilot.Step();
                world.Tick(1f / 60f);
                InputState.EndFrame();
                if (op.isDone && wokeAt == 0) wokeAt = frame;
                if (StageScene.InPlay is not { } inPlay || frame % 10 != 0) continue;
                var lm = inPlay.world.level;
                trace.Append(CultureInfo.InvariantCulture, $"{frame}: {lm.shardsCollected} {lm.livesLost}");
                // Every object's place, so a warden or a shard out of step shows too.
                foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
                    foreach (var t in root.GetComponentsInChildren<Transform>(true))
                    {
                        var p = t.position;
                        trace.Append(CultureInfo.InvariantCulture, $" {p.X:R},{p.Z:R}{(t.gameObject.activeInHierarchy ? "" : "-")}");
                    }
                trace.Append('\n');
            }
            Assert.True(wokeAt > 0, $"{stage} did not go in");
            return $"woke at {wokeAt}\n{trace}\n{string.Join("\n", Debug.Capture.Entries.Where(e => e.level >= LogLevel.Warning).Select(e => e.message))}";
        });
    }

    // Every stage as the player reaches it, and the first one started by itself, which brings its game manager.
    public static TheoryData<string, bool> Stages
    {
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (var stage in StageOrder.Story) data.Add(stage, true);
            data.Add(StageOrder.Depot, false);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Preparing_a_stage_before_it_wakes_changes_no_frame_of_the_run(string stage, bool keptManager)
    {
        var plain = Play(stage, keptManager, prepare: false);
        var prepared = Play(stage, keptManager, prepare: true);
        Assert.Equal(plain, prepared);
    }
}
