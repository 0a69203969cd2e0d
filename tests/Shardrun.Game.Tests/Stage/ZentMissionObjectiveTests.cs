/*
 * Checks that the objective enabled last holds the shared slot and that disabling another one
 * leaves it there.
 */
using Shardrun.Game.Stage;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Stage;

public class ZentMissionObjectiveTests : EngineTest
{
    [Fact]
    public void The_latest_objective_is_current_and_only_it_clears_the_slot()
    {
        var a = new GameObject("A").AddComponent<ZentMissionObjective>();
        // Committing each object separately makes B go live after A, which is what gives B the
        // slot.
        Shardrun.Engine.Engine.Commit();
        var b = new GameObject("B").AddComponent<ZentMissionObjective>();
        Shardrun.Engine.Engine.Commit();
        Assert.Same(b, ZentMissionObjective.singleton);

        a.gameObject.SetActive(false);
        Assert.Same(b, ZentMissionObjective.singleton);
        b.gameObject.SetActive(false);
        Assert.Null(ZentMissionObjective.singleton);

        a.gameObject.SetActive(true);
        Assert.Same(a, ZentMissionObjective.singleton);
    }
}
