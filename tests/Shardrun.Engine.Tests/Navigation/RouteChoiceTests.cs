using System.Numerics;

namespace Shardrun.Engine.Tests.Navigation;

/// <summary>Which way a path takes when there are several: the shortest, and only over the areas it may use.</summary>
public sealed class RouteChoiceTests : IDisposable
{
    public RouteChoiceTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    private static float Length(ReadOnlySpan<Vector3> corners)
    {
        float sum = 0;
        for (int i = 1; i < corners.Length; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    // A 30×12 hall with a long block that leaves a narrow way past its south end (z 0–1.5) and a wide one past its
    // north end (z 8–12), and a row of small pillars that break the floor into many triangles either way.
    private static void BakeHall()
    {
        var s = new NavMeshBuildSettings { agentRadius = 0.3f, includeSceneSources = false }
            .AddFloor(NavMeshFloor.Rect(0, 0, 30, 12, 0))
            .AddObstacle(NavMeshObstacleShape.Box(new Vector3(15, 1, 4.75f), new Vector3(2, 2, 6.5f)));
        for (int i = 0; i < 6; i++)
            s.AddObstacle(NavMeshObstacleShape.Box(new Vector3(3 + i * 4.5f, 1, 10.5f), new Vector3(0.6f, 2, 0.6f)));
        Assert.True(NavMesh.Bake(s));
    }

    [Theory]
    [InlineData(5f, 3f, 25f, 3f)]
    [InlineData(25f, 4f, 5f, 2f)]
    [InlineData(9f, 4f, 21f, 4.5f)]
    public void The_search_takes_the_short_way_round_not_the_first_one_it_meets(float fx, float fz, float tx, float tz)
    {
        BakeHall();
        var from = new Vector3(fx, 0, fz);
        var to = new Vector3(tx, 0, tz);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The south way: down to the gap's corner by the block and back up.
        var gap = new Vector3(15, 0, 1.5f - 0.3f);
        float south = Vector3.Distance(from, gap) + Vector3.Distance(gap, to);
        float length = Length(path.corners);
        Assert.True(length < south + 0.6f, $"took {length:0.00} where the south way is {south:0.00}: {string.Join(" ", path.corners.ToArray())}");
        Assert.All(path.corners.ToArray(), c => Assert.True(c.Z < 8f, $"went north at {c}"));
    }

    // A hall of three areas: west (area 0) and east (area 1) joined by a short middle strip of area 3 and, further
    // north, by a long bridge of area 0.
    private static void BakeMixedHall()
    {
        var s = new NavMeshBuildSettings { agentRadius = 0.3f, includeSceneSources = false }
            .AddFloor(NavMeshFloor.Rect(0, 0, 8, 12, 0, area: 0))
            .AddFloor(NavMeshFloor.Rect(12, 0, 20, 12, 0, area: 1))
            .AddFloor(NavMeshFloor.Rect(8, 2, 12, 4, 0, area: 3))
            .AddFloor(NavMeshFloor.Rect(8, 9, 12, 11, 0, area: 0));
        Assert.True(NavMesh.Bake(s));
    }

    [Fact]
    public void A_mask_without_an_area_routes_round_it_over_a_floor_of_mixed_areas()
    {
        BakeMixedHall();
        var from = new Vector3(2, 0, 3);
        var to = new Vector3(18, 0, 3);
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.All(path.corners.ToArray(), c => Assert.True(c.Z < 5f, $"the open way goes through the strip, not by {c}"));

        int noStrip = NavMesh.AllAreas & ~(1 << 3);
        Assert.True(NavMesh.CalculatePath(from, to, noStrip, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Contains(path.corners.ToArray(), c => c.Z > 8.5f);
        Assert.True(Length(path.corners) > 19f, $"{Length(path.corners):0.0} is too short to have gone round");

        // Without the east's area the far side cannot be reached at all: the path stops in the west.
        Assert.True(NavMesh.CalculatePath(from, to, (1 << 0) | (1 << 3), path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(path.corners[^1].X <= 12.01f, $"ended at {path.corners[^1]}");
    }
}
