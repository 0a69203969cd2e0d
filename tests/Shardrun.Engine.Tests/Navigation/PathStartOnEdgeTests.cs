using System.Numerics;

namespace Shardrun.Engine.Tests.Navigation;

/// <summary>
/// Walkers slide along the padded edges around obstacles, so path queries very often start exactly on a mesh
/// edge or vertex. Such a start must neither lead back to the corner just passed nor cut through an obstacle.
/// </summary>
public sealed class PathStartOnEdgeTests : IDisposable
{
    public PathStartOnEdgeTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    /// <summary>A corridor over two pillars: their padded tops run along z = 19.55 with a gap at x 25.55 to 27.45.</summary>
    private static void BakeCorridor()
    {
        var s = new NavMeshBuildSettings { agentRadius = 0.55f, includeSceneSources = false }
            .AddFloor(NavMeshFloor.Rect(20f, 12f, 30f, 21f, 0f))
            .AddObstacle(NavMeshObstacleShape.Box(new Vector3(24f, 1f, 15.5f), new Vector3(2f, 2f, 7f)))
            .AddObstacle(NavMeshObstacleShape.Box(new Vector3(29f, 1f, 15.5f), new Vector3(2f, 2f, 7f)));
        Assert.True(NavMesh.Bake(s));
    }

    /// <summary>A room with a turned wall and a box (padded to x 6.9 to 9.1, z 2.9 to 5.1).</summary>
    private static void BakeRoom()
    {
        var s = new NavMeshBuildSettings { agentRadius = 0.5f, includeSceneSources = false }
            .AddFloor(NavMeshFloor.Rect(0, 0, 12, 10, 0))
            .AddObstacle(NavMeshObstacleShape.Box(new Vector3(4, 1, 5), new Vector3(3, 2, 0.6f), 30f))
            .AddObstacle(NavMeshObstacleShape.Box(new Vector3(8, 1, 4), new Vector3(1.2f, 2, 1.2f)));
        Assert.True(NavMesh.Bake(s));
    }

    private static void Bake(string layout)
    {
        if (layout == "corridor") BakeCorridor();
        else BakeRoom();
    }

    [Theory]
    [InlineData("corridor", 26f, 19.55f, 29.45f, 19.55f, float.NaN, float.NaN)]        // inside the gap's top edge, heading on east
    [InlineData("corridor", 27.416576f, 19.55f, 29.45f, 19.55f, float.NaN, float.NaN)] // just short of the gap's far vertex
    [InlineData("corridor", 25.55f, 19.55f, 29.45f, 19.55f, float.NaN, float.NaN)]     // on the pillar's padded corner
    [InlineData("corridor", 26f, 19.55002f, 29.45f, 19.55f, float.NaN, float.NaN)]     // float noise above the edge
    [InlineData("corridor", 26f, 19.54998f, 29.45f, 19.55f, float.NaN, float.NaN)]     // and below it
    [InlineData("corridor", 26f, 19.55f, 21f, 13f, 22.45f, 19.55f)]                    // back west and round the first pillar
    [InlineData("corridor", 25.55f, 19.55f, 26.5f, 13f, float.NaN, float.NaN)]         // from the corner down into the gap
    [InlineData("room", 6.13205f, 4.6928196f, 11.5f, 6.5f, 6.9f, 5.1f)]                // round the box's corner, not through the box
    public void Path_from_a_point_on_an_edge_goes_straight_on(string layout, float x0, float z0, float x1, float z1, float viaX, float viaZ)
    {
        Bake(layout);
        var start = new Vector3(x0, 0, z0);
        var goal = new Vector3(x1, 0, z1);
        Assert.True(DistanceToNearestEdge(start) < 1e-4f, $"fixture: {start} should lie on a mesh edge");

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(start, goal, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.True(Vector3.Distance(start, c[0]) < 1e-3f, $"starts at {c[0]}");
        Assert.True(Vector3.Distance(goal, c[^1]) < 1e-3f, $"ends at {c[^1]}");
        AssertTaut(c, $"{start} to {goal}");
        // As long as the shortest way: straight, or by the one corner it has to turn.
        var via = new Vector3(viaX, 0, viaZ);
        float expected = float.IsNaN(viaX) ? Vector3.Distance(start, goal) : Vector3.Distance(start, via) + Vector3.Distance(via, goal);
        float length = 0f;
        for (int i = 1; i < c.Length; i++) length += Vector3.Distance(c[i - 1], c[i]);
        Assert.Equal(expected, length, 1e-3f);
    }

    [Theory]
    [InlineData("corridor")]
    [InlineData("room")]
    public void No_start_on_an_edge_or_vertex_gives_a_doubling_back_or_cutting_path(string layout)
    {
        Bake(layout);
        var edges = NavMesh.DebugEdges.ToArray();
        var starts = edges.SelectMany(e => new[] { e.a, Vector3.Lerp(e.a, e.b, 0.31f), Vector3.Lerp(e.a, e.b, 0.5f) }).ToArray();
        var goals = edges.Select(e => Vector3.Lerp(e.a, e.b, 0.5f)).Concat(edges.Select(e => e.b)).ToArray();
        var path = new NavMeshPath();
        foreach (var start in starts)
        {
            foreach (var goal in goals)
            {
                Assert.True(NavMesh.CalculatePath(start, goal, NavMesh.AllAreas, path));
                Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
                Assert.True(Vector3.Distance(goal, path.corners[^1]) < 1e-3f);
                AssertTaut(path.corners, $"{start} to {goal}");
            }
        }
    }

    /// <summary>
    /// No corner turns the path straight back the way it came (a pulled string never does), and every leg
    /// stays on the mesh.
    /// </summary>
    private static void AssertTaut(ReadOnlySpan<Vector3> c, string query)
    {
        string Corners(ReadOnlySpan<Vector3> cs)
        {
            var parts = new string[cs.Length];
            for (int i = 0; i < cs.Length; i++) parts[i] = $"({cs[i].X}, {cs[i].Z})";
            return string.Join(" ", parts);
        }

        for (int i = 1; i + 1 < c.Length; i++)
        {
            var u = new Vector2(c[i].X - c[i - 1].X, c[i].Z - c[i - 1].Z);
            var v = new Vector2(c[i + 1].X - c[i].X, c[i + 1].Z - c[i].Z);
            float cross = u.X * v.Y - u.Y * v.X;
            bool reverses = Vector2.Dot(u, v) < 0f && MathF.Abs(cross) <= 1e-2f * u.Length() * v.Length();
            Assert.False(reverses, $"{query}: corner {i} doubles back: {Corners(c)}");
        }
        for (int i = 1; i < c.Length; i++)
        {
            for (int k = 1; k < 20; k++)
            {
                var p = Vector3.Lerp(c[i - 1], c[i], k / 20f);
                Assert.True(NavMesh.SamplePosition(p, out _, 1e-3f, NavMesh.AllAreas), $"{query}: leg {i} leaves the mesh at {p}: {Corners(c)}");
            }
        }
    }

    private static float DistanceToNearestEdge(Vector3 p)
    {
        float best = float.PositiveInfinity;
        foreach (var (a, b) in NavMesh.DebugEdges)
        {
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var ap = new Vector2(p.X - a.X, p.Z - a.Z);
            float t = Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, (ap - ab * t).Length());
        }
        return best;
    }
}
