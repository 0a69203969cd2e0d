using System.Numerics;

namespace Shardrun.Engine.Tests.Navigation;

/// <summary>An area closed for every query (a shut door) is routed round or stops a path short, also for kept answers.</summary>
public sealed class ClosedAreaTests : IDisposable
{
    // Two rooms (z 0–4 and z 6–10) joined by a doorway of area 3 at x 4–6 and, when asked, a long way round at x 18–20.
    private static void Bake(bool bypass)
    {
        Engine.Reset();
        var s = new NavMeshBuildSettings { agentRadius = 0.3f, includeSceneSources = false }
            .AddFloor(NavMeshFloor.Rect(0, 0, 20, 4, 0))
            .AddFloor(NavMeshFloor.Rect(0, 6, 20, 10, 0))
            .AddFloor(NavMeshFloor.Rect(4, 4, 6, 6, 0, area: 3));
        if (bypass) s.AddFloor(NavMeshFloor.Rect(18, 4, 20, 6, 0));
        Assert.True(NavMesh.Bake(s));
    }

    public void Dispose() => Engine.Reset();

    private static readonly Vector3 South = new(5, 0, 1), North = new(5, 0, 9);

    [Fact]
    public void A_closed_area_is_routed_round_and_opening_it_again_restores_the_short_way()
    {
        Bake(bypass: true);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePathReusing(South, North, NavMesh.AllAreas, path));
        Assert.DoesNotContain(path.corners.ToArray(), c => c.X > 10f);

        NavMesh.SetAreaOpen(3, false);
        Assert.False(NavMesh.IsAreaOpen(3));
        // The same path object asks again from the same spot: the kept answer is stale.
        Assert.True(NavMesh.CalculatePathReusing(South, North, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Contains(path.corners.ToArray(), c => c.X > 17f);
        Assert.False(NavMesh.SamplePosition(new Vector3(5, 0, 5), out var hit, 0.5f, NavMesh.AllAreas) && hit.position.Z is > 4f and < 6f);

        NavMesh.SetAreaOpen(3, true);
        NavMesh.CalculatePath(South, North, NavMesh.AllAreas, path);
        Assert.DoesNotContain(path.corners.ToArray(), c => c.X > 10f);
    }

    [Fact]
    public void Without_another_way_a_closed_area_leaves_a_partial_path_and_a_new_bake_opens_it()
    {
        Bake(bypass: false);
        NavMesh.SetAreaOpen(3, false);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(South, North, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(path.corners[^1].Z < 4.01f, $"the partial path ends at {path.corners[^1]}");

        Bake(bypass: false);
        Assert.True(NavMesh.IsAreaOpen(3));
        NavMesh.CalculatePath(South, North, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Throws<ArgumentOutOfRangeException>(() => NavMesh.SetAreaOpen(32, false));
    }
}
