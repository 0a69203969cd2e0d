/*
 * Exercises baking, path queries and sampling through the static NavMesh on small rooms whose
 * answers can be worked out by hand. Most tests bake a room, run one query through Path, and
 * compare status and corners with positions derived from the agent radius. Walkable edges lie one
 * radius inside the floor's rim and one radius outside each obstacle, which is where the expected
 * numbers come from. The mesh is shared static state, so it is reset around each test.
 */
using System.Numerics;

namespace Shardrun.Engine.Tests.Navigation;

public sealed class NavMeshPathTests : IDisposable
{
    /// <summary>
    /// With 0.5 the 10 by 10 room is walkable from 0.5 to 9.5, and the pillar from 4 to 6 blocks
    /// 3.5 to 6.5.
    /// </summary>
    private const float R = 0.5f;

    public NavMeshPathTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    /// <summary>
    /// Scene sources are left out so that the mesh holds only the floors and obstacles a test adds.
    /// </summary>
    private static NavMeshBuildSettings Settings(float radius = R) => new() { agentRadius = radius, includeSceneSources = false };

    /// <summary>A 10×10 room with a 2×2 pillar in its middle (x and z 4 to 6).</summary>
    private static void BakePillarRoom()
    {
        var s = Settings()
            .AddFloor(NavMeshFloor.Rect(0, 0, 10, 10, 0))
            .AddObstacle(NavMeshObstacleShape.Box(new Vector3(5, 1, 5), new Vector3(2, 2, 2)));
        Assert.True(NavMesh.Bake(s));
    }

    /// <summary>
    /// The flag and the status say different things: a partial path still returns true, and only an
    /// invalid one returns false.
    /// </summary>
    private static NavMeshPath Path(Vector3 from, Vector3 to, out bool found)
    {
        var path = new NavMeshPath();
        found = NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        return path;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Sums the legs between neighbouring corners; no corners or a single one gives 0.
    /// </summary>
    private static float Length(ReadOnlySpan<Vector3> corners)
    {
        float sum = 0;
        for (int i = 1; i < corners.Length; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    [Fact]
    public void Open_floor_gives_a_straight_path_from_start_to_end()
    {
        Assert.True(NavMesh.Bake(Settings().AddFloor(NavMeshFloor.Rect(0, 0, 10, 10, 0))));
        var p = Path(new(1, 0, 1), new(9, 0, 8), out bool found);
        Assert.True(found);
        Assert.Equal(NavMeshPathStatus.PathComplete, p.status);
        // Start and end count as corners, so a straight path has two.
        Assert.Equal(2, p.corners.Length);
        Near(new(1, 0, 1), p.corners[0]);
        Near(new(9, 0, 8), p.corners[1]);
    }

    [Fact]
    public void Path_around_a_pillar_hugs_its_corners_at_the_agent_radius()
    {
        BakePillarRoom();
        // Slightly below the pillar's centre line, so going round the near (low z) side is shorter.
        var p = Path(new(1, 0, 4.5f), new(9, 0, 4.5f), out _);
        Assert.Equal(NavMeshPathStatus.PathComplete, p.status);
        // Start, two corners of the padded pillar at (3.5, 3.5) and (6.5, 3.5), and the end.
        Assert.Equal(4, p.corners.Length);
        Near(new(1, 0, 4.5f), p.corners[0]);
        Near(new(4 - R, 0, 4 - R), p.corners[1]);
        Near(new(6 + R, 0, 4 - R), p.corners[2]);
        Near(new(9, 0, 4.5f), p.corners[3]);
    }

    [Theory]
    [InlineData(1f, 5.5f, 9f, 5.5f, 6 + R)]   // above the centre line: over the far side
    [InlineData(5f, 1f, 5f, 9f, float.NaN)]   // straight across in z: either side is as long
    public void Path_takes_the_shorter_way_round(float x0, float z0, float x1, float z1, float expectedZ)
    {
        BakePillarRoom();
        var p = Path(new(x0, 0, z0), new(x1, 0, z1), out _);
        Assert.Equal(NavMeshPathStatus.PathComplete, p.status);
        Assert.Equal(4, p.corners.Length);
        // NaN marks the symmetric case, where both ways round are equally long and the choice of
        // side is left open.
        if (!float.IsNaN(expectedZ)) Near(new(4 - R, 0, expectedZ), p.corners[1]);
        // Never longer than going round the pillar's inflated box by its nearer corners.
        float viaCorners = Vector3.Distance(new(x0, 0, z0), p.corners[1]) + Vector3.Distance(p.corners[1], p.corners[2]) + Vector3.Distance(p.corners[2], new(x1, 0, z1));
        Assert.Equal(viaCorners, Length(p.corners), 3);
    }

    [Fact]
    public void Target_inside_an_obstacle_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        BakePillarRoom();
        var p = Path(new(1, 0, 5), new(4.8f, 0, 5), out bool found);
        Assert.True(found);
        Assert.Equal(NavMeshPathStatus.PathPartial, p.status);
        Assert.True(p.corners.Length >= 2);
        // From x 4.8 the padded sides are 1.3 away to the left, 1.7 to the right and 1.5 in z, so
        // the path ends at x 3.5.
        Near(new(4 - R, 0, 5), p.corners[^1]);
    }

    [Fact]
    public void Target_on_a_separate_island_gives_a_partial_path()
    {
        var s = Settings()
            .AddFloor(NavMeshFloor.Rect(0, 0, 5, 5, 0))
            .AddFloor(NavMeshFloor.Rect(8, 0, 13, 5, 0));
        Assert.True(NavMesh.Bake(s));
        var p = Path(new(1, 0, 2.5f), new(10, 0, 2.5f), out bool found);
        Assert.True(found);
        Assert.Equal(NavMeshPathStatus.PathPartial, p.status);
        // The walkable parts end at x 4.5 and resume at 8.5, so the path stops on the start's own
        // island, at the point nearest the target.
        Near(new(5 - R, 0, 2.5f), p.corners[^1]);
    }

    [Theory]
    [InlineData(20f, 0f, 20f)]   // far off the floor
    [InlineData(5f, 0f, 5f)]     // inside the pillar
    [InlineData(1f, 8f, 1f)]     // high above the floor
    public void Start_off_the_mesh_gives_an_invalid_path_without_corners(float x, float y, float z)
    {
        // Unlike a target, a start too far from the mesh is not replaced by a distant nearest
        // point. The pillar's centre is 1.5 from the closest walkable edge and is refused, while a
        // start 0.3 off the edge is snapped in another test.
        BakePillarRoom();
        var p = Path(new(x, y, z), new(9, 0, 9), out bool found);
        Assert.False(found);
        Assert.Equal(NavMeshPathStatus.PathInvalid, p.status);
        Assert.Equal(0, p.corners.Length);
    }

    [Fact]
    public void No_mesh_means_invalid_paths_and_no_samples()
    {
        // Nothing is baked here: the reset in the constructor leaves no mesh. The reach of 100
        // below rules out distance as the reason for the miss.
        var p = Path(new(1, 0, 1), new(2, 0, 2), out bool found);
        Assert.False(found);
        Assert.Equal(NavMeshPathStatus.PathInvalid, p.status);
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out var hit, 100f, NavMesh.AllAreas));
        Assert.False(hit.hit);
    }

    [Fact]
    public void Start_just_off_the_shrunk_edge_is_snapped_onto_the_mesh()
    {
        BakePillarRoom();
        // 0.2 from the wall: inside the agent radius, so off the mesh, but close enough to start from.
        var p = Path(new(0.2f, 0, 5), new(2, 0, 5), out _);
        Assert.Equal(NavMeshPathStatus.PathComplete, p.status);
        // The start moves 0.3 in x, from 0.2 to the walkable edge at 0.5.
        Near(new(R, 0, 5), p.corners[0]);
    }

    [Fact]
    public void A_path_object_is_reused_across_queries()
    {
        BakePillarRoom();
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new(1, 0, 4.5f), new(9, 0, 4.5f), NavMesh.AllAreas, path);
        Assert.Equal(4, path.corners.Length);
        NavMesh.CalculatePath(new(1, 0, 1), new(2, 0, 1), NavMesh.AllAreas, path);
        Assert.Equal(2, path.corners.Length);
        // A failed query must also empty the path, or the two corners of the previous answer would
        // remain.
        NavMesh.CalculatePath(new(50, 0, 50), new(2, 0, 1), NavMesh.AllAreas, path);
        Assert.Equal(0, path.corners.Length);
    }

    [Fact]
    public void Area_mask_excluding_the_floor_finds_nothing()
    {
        Assert.True(NavMesh.Bake(Settings().AddFloor(NavMeshFloor.Rect(0, 0, 10, 10, 0, area: 3))));
        // Masks hold one bit per area number: 1 << 0 misses the floor of area 3 although the point
        // lies on it, and 1 << 3 finds it.
        Assert.False(NavMesh.SamplePosition(new(5, 0, 5), out _, 5f, 1 << 0));
        Assert.True(NavMesh.SamplePosition(new(5, 0, 5), out _, 5f, 1 << 3));
        var p = Path(new(1, 0, 1), new(9, 0, 9), out _);
        // AllAreas therefore has to include bit 3.
        Assert.Equal(NavMeshPathStatus.PathComplete, p.status);
    }

    [Theory]
    [InlineData(2f, 3f, 2f, true, 2f, 0f, 2f, 3f)]         // straight above
    [InlineData(-3f, 0f, 5f, true, R, 0f, 5f, 3f + R)]      // beside the room, within reach
    [InlineData(4.8f, 0f, 5f, true, 4 - R, 0f, 5f, 1.3f)]  // inside the pillar: nearest free point
    [InlineData(-6f, 0f, 5f, false, 0f, 0f, 0f, 0f)]       // 6.5 away: beyond 5
    [InlineData(2f, 5.5f, 2f, false, 0f, 0f, 0f, 0f)]      // too high above
    public void Sampling_finds_the_nearest_point_within_five_units(float x, float y, float z, bool found, float ex, float ey, float ez, float dist)
    {
        BakePillarRoom();
        bool ok = NavMesh.SamplePosition(new(x, y, z), out var hit, 5f, NavMesh.AllAreas);
        Assert.Equal(found, ok);
        Assert.Equal(found, hit.hit);
        // On a miss the expected position and distance in the test data are mere fillers and are
        // not compared.
        if (!found) return;
        Near(new(ex, ey, ez), hit.position);
        // The distance is measured in three dimensions: (2, 3, 2) is 3 above the floor, and (-3,
        // 0, 5) is 3.5 from the edge at x 0.5.
        Assert.Equal(dist, hit.distance, 3);
    }

    [Fact]
    public void Rebaking_replaces_the_mesh()
    {
        BakePillarRoom();
        // The short reach of 0.1 means that only mesh right at the point can answer, so each
        // sample tells which floor is installed.
        Assert.True(NavMesh.SamplePosition(new(1, 0, 1), out _, 0.1f, NavMesh.AllAreas));
        Assert.True(NavMesh.Bake(Settings().AddFloor(NavMeshFloor.Rect(100, 100, 110, 110, 0))));
        Assert.False(NavMesh.SamplePosition(new(1, 0, 1), out _, 0.1f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(new(105, 0, 105), out _, 0.1f, NavMesh.AllAreas));
    }

    [Fact]
    public void Engine_reset_clears_the_mesh()
    {
        BakePillarRoom();
        Engine.Reset();
        // Both the flag and the queries must show the mesh gone; the other tests here rely on this
        // for their clean start.
        Assert.False(NavMesh.hasMesh);
        Assert.False(NavMesh.SamplePosition(new(1, 0, 1), out _, 5f, NavMesh.AllAreas));
    }

    [Fact]
    public void Floor_split_by_a_wall_connects_only_through_its_gap()
    {
        // A wall across the room at x 4.5 to 5.5, with a 2-unit gap at the top (z 8 to 10).
        var s = Settings()
            .AddFloor(NavMeshFloor.Rect(0, 0, 10, 10, 0))
            .AddObstacle(NavMeshObstacleShape.Box(new Vector3(5, 1, 4), new Vector3(1, 2, 8)));
        Assert.True(NavMesh.Bake(s));
        var p = Path(new(2, 0, 2), new(8, 0, 2), out _);
        Assert.Equal(NavMeshPathStatus.PathComplete, p.status);
        Assert.Equal(4, p.corners.Length);
        // The wall ends at z 8, so the turns lie at (4, 8.5) and (6, 8.5); padding leaves the gap
        // walkable from z 8.5 to 9.5.
        Near(new(4.5f - R, 0, 8 + R), p.corners[1]);
        Near(new(5.5f + R, 0, 8 + R), p.corners[2]);
    }

    [Fact]
    public void Debug_edges_and_recorded_paths()
    {
        BakePillarRoom();
        // Four sides of the room and four of the padded pillar make 8 the least.
        Assert.True(NavMesh.DebugEdges.Length >= 8);
        NavMesh.recordPaths = true;
        // Three queries more than the record holds, so the oldest must drop out while the count
        // stays at capacity.
        for (int i = 0; i < NavMesh.RecentPathCapacity + 3; i++)
            NavMesh.CalculatePath(new(1, 0, 1 + i * 0.1f), new(9, 0, 1), NavMesh.AllAreas, new NavMeshPath());
        Assert.Equal(NavMesh.RecentPathCapacity, NavMesh.recentPathCount);
        // Index 0 is the newest path: the loop's last i is capacity + 2, and the path's first
        // corner is that query's start.
        Near(new(1, 0, 1 + (NavMesh.RecentPathCapacity + 2) * 0.1f), NavMesh.GetRecentPath(0)[0]);
    }
}
