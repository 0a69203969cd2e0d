/*
 * Checks the mesh's point queries against slower or independent answers. Nearest and Locate are
 * compared with a loop over the triangles, then LocateIn and LocateNear are compared with Locate,
 * and a small hand-built mesh shows when LocateIn declines. Bake installs one of the named layouts
 * and hands back its data; the random points come from fixed seeds, so a failure repeats.
 */
using System.Numerics;

namespace Shardrun.Engine.Tests.Navigation;

/// <summary>
/// Locating a point and finding the nearest mesh point pass over triangles by their bounds: they must find what a
/// test of every triangle finds.
/// </summary>
public sealed class NavMeshLocateTests : IDisposable
{
    public NavMeshLocateTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    // Far out, the rounding of a point projected onto its own triangle is some hundredths of a millimetre.
    public static TheoryData<string> Layouts => new() { "pillars", "ramp to a deck", "pillars far out" };

    /// <summary>
    /// Shared by Bake and the point generator, so that the sample points move out together with the
    /// floor.
    /// </summary>
    private static Vector3 Offset(string layout) => layout == "pillars far out" ? new Vector3(430f, 0f, 310f) : Vector3.Zero;

    private static NavMeshData Bake(string layout)
    {
        var s = new NavMeshBuildSettings { agentRadius = 0.3f, includeSceneSources = false };
        if (layout.StartsWith("pillars", StringComparison.Ordinal))
        {
            var o = Offset(layout);
            s.AddFloor(NavMeshFloor.Rect(o.X, o.Z, o.X + 24, o.Z + 16, 0));
            // Six boxes in a staggered row: the first is centred at (3, 4) and 0.8 deep, the last
            // at (20.5, 12) and 2.3 deep.
            for (int i = 0; i < 6; i++) s.AddObstacle(NavMeshObstacleShape.Box(o + new Vector3(3 + i * 3.5f, 1, 4 + (i % 3) * 4), new Vector3(1.2f, 2, 0.8f + i * 0.3f)));
        }
        else
        {
            s.AddFloor(NavMeshFloor.Rect(0, 0, 10, 10, 0));
            s.AddFloor(NavMeshFloor.Ramp(new Vector3(12, 0, 5), new Vector3(18, 2, 5), 2f));
            s.AddFloor(NavMeshFloor.Rect(18, 0, 26, 10, 2f));
            // Lies 4 above the first floor, so one x and z can have two surfaces and height has to
            // decide between them.
            s.AddFloor(NavMeshFloor.Rect(0, 2.5f, 10, 7.5f, 4f));
        }
        Assert.True(NavMesh.Bake(s));
        return NavMesh.data!;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Nearest_and_locate_find_what_a_test_of_every_triangle_finds(string layout)
    {
        var mesh = Bake(layout);
        var random = new System.Random(7);
        for (int i = 0; i < 3000; i++)
        {
            // Spans x -2 to 28, y -1 to 5 and z -2 to 18 before the offset, so some points fall
            // outside the floor and some above or below it.
            var p = Offset(layout) + new Vector3(random.NextSingle() * 30f - 2f, random.NextSingle() * 6f - 1f, random.NextSingle() * 20f - 2f);
            // Every fourth point on a triangle's corner or edge, where neighbours tie.
            if (i % 4 == 0)
            {
                int t = random.Next(mesh.TriangleCount);
                // Multiples of 8 give the midpoint of an edge; the other multiples of 4 blend a
                // corner with itself and give that corner.
                p = Vector3.Lerp(mesh.V(t, 0), mesh.V(t, i % 8 == 0 ? 1 : 0), 0.5f);
            }
            float reach = i % 3 == 0 ? 0.5f : 5f;

            // Stays infinite when no triangle is within reach, which stands for "not found" in the
            // comparison below.
            float best = float.PositiveInfinity;
            for (int t = 0; t < mesh.TriangleCount; t++)
            {
                float d = Vector3.Distance(p, NavMeshData.ClosestOnTriangle3D(p, mesh.V(t, 0), mesh.V(t, 1), mesh.V(t, 2)));
                if (d <= reach) best = MathF.Min(best, d);
            }
            bool found = mesh.Nearest(p, reach, NavMesh.AllAreas, out int tri, out var point, out float distance);
            Assert.Equal(float.IsFinite(best), found);
            if (found)
            {
                Assert.Equal(best, distance);
                Assert.Equal(distance, Vector3.Distance(p, point));
                // Only the range is checked, because triangles sharing an edge or corner can be
                // equally near and either may be named.
                Assert.InRange(tri, 0, mesh.TriangleCount - 1);
            }

            float bestH = float.PositiveInfinity;
            for (int t = 0; t < mesh.TriangleCount; t++)
            {
                var q = mesh.ClosestPointHorizontal(t, p);
                float dh = MathF.Sqrt((q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z));
                // Locate ranks by horizontal distance alone; height only rules out surfaces more
                // than 2 above or below the point.
                if (dh <= reach && MathF.Abs(q.Y - p.Y) <= 2f) bestH = MathF.Min(bestH, dh);
            }
            bool located = mesh.Locate(p, reach, 2f, NavMesh.AllAreas, out int at, out var onMesh);
            Assert.Equal(float.IsFinite(bestH), located);
            if (located)
            {
                Assert.Equal(mesh.ClosestPointHorizontal(at, p), onMesh);
                float dh = MathF.Sqrt((onMesh.X - p.X) * (onMesh.X - p.X) + (onMesh.Z - p.Z) * (onMesh.Z - p.Z));
                // The slack covers rounding: near x 430 neighbouring floats are about 0.00003
                // apart, so 0.0001 is some three steps.
                Assert.InRange(dh, bestH, bestH + 1e-4f);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Locating_in_a_known_triangle_answers_as_the_search_does_or_not_at_all(string layout)
    {
        var mesh = Bake(layout);
        var random = new System.Random(11);
        int answered = 0;
        for (int i = 0; i < 20000; i++)
        {
            int t = random.Next(mesh.TriangleCount);
            // A point in or near the triangle, at its own height or far above or below it.
            float u = random.NextSingle() * 1.2f - 0.1f, v = random.NextSingle() * (1.1f - u);
            var p = mesh.V(t, 0) + (mesh.V(t, 1) - mesh.V(t, 0)) * u + (mesh.V(t, 2) - mesh.V(t, 0)) * v;
            // Mirrors the height about 2. A point on a floor at 0 goes to 4, past the vertical
            // limit of 2 on the pillar layouts, while in the ramp layout it may land on the upper
            // floor.
            if (i % 5 == 0) p.Y = 4f - p.Y;
            bool found = mesh.Locate(p, 0.5f, 2f, NavMesh.AllAreas, out int tri, out var located);
            // Looked for from the triangle as the hint, the answer is the search's, wherever the point is.
            Assert.Equal(found, mesh.LocateNear(t, p, 0.5f, 2f, NavMesh.AllAreas, out int nearTri, out var nearPoint));
            if (found) Assert.Equal((tri, located), (nearTri, nearPoint));
            // LocateIn may decline even where the search succeeds; once it answers, triangle and
            // point must match the search exactly.
            if (!mesh.LocateIn(t, p, 0.5f, 2f, NavMesh.AllAreas, out var onMesh)) continue;
            answered++;
            Assert.True(found);
            Assert.Equal(tri, t);
            Assert.Equal(located, onMesh);
        }
        // Keeps the test from passing because LocateIn declined nearly everything: over a quarter
        // of the points must be answered.
        Assert.True(answered > 5000, $"only {answered} answered");
    }

    [Fact]
    public void Triangles_over_one_another_are_left_to_the_search()
    {
        // A floor triangle and a deck triangle above its middle, each wound counter-clockwise seen from above,
        // and a third beside the floor sharing its edge.
        var vertices = new[]
        {
            new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(0, 0, 10),
            new Vector3(2, 3, 2), new Vector3(5, 3, 2), new Vector3(2, 3, 5),
            new Vector3(10, 0, 10),
        };
        var mesh = new NavMeshData(vertices, [0, 1, 2, 3, 4, 5, 1, 6, 2], [0, 0, 0], [], new NavMeshBuildSettings());
        // Both triangles cover (3, 3) in plan. Their height gap of 3 exceeds the vertical limit of
        // 2, yet LocateIn declines from either one.
        Assert.False(mesh.LocateIn(0, new Vector3(3, 0, 3), 0.5f, 2f, NavMesh.AllAreas, out _));
        Assert.False(mesh.LocateIn(1, new Vector3(3, 3, 3), 0.5f, 2f, NavMesh.AllAreas, out _));
        // Nothing lies over (8, 8), so here the known triangle answers, and with the same point as
        // the search.
        Assert.True(mesh.LocateIn(2, new Vector3(8, 0, 8), 0.5f, 2f, NavMesh.AllAreas, out var p));
        Assert.True(mesh.Locate(new Vector3(8, 0, 8), 0.5f, 2f, NavMesh.AllAreas, out int tri, out var q));
        Assert.Equal((2, q), (tri, p));
    }
}
