using System.Numerics;

namespace Shardrun.Engine.Tests.Navigation;

/// <summary>
/// A big layout is baked in tiles, or straight from its grid when it is all rectangles; the ways found must be
/// those of the mesh baked whole. Tile seams add portals, so a path may bend by a little at one (the search goes by
/// triangles, not by exact distance), never take another way round.
/// </summary>
public sealed class TiledBakeTests : IDisposable
{
    public TiledBakeTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    /// <summary>
    /// A perfect maze of two-unit corridors and one-unit walls, as a grid stage gives it: one floor over everything
    /// and a box per wall run. Between any two points there is one way, so both meshes must find the same path.
    /// Posts, small boxes off the units, stand in the corners of some rooms, against the walls so they open no
    /// second way. Doorways are openings of an area of their own, as a stage's doors are: floors beside the ground's.
    /// </summary>
    private static NavMeshBuildSettings Maze(int rooms, int seed, float yaw = 0f, float radius = 0.4f, bool posts = false, bool doors = false)
    {
        int n = rooms * 3 + 1;
        var wall = new bool[n, n];
        for (int x = 0; x < n; x++) for (int y = 0; y < n; y++) wall[x, y] = x % 3 == 0 || y % 3 == 0;
        var seen = new bool[rooms, rooms];
        var rng = new System.Random(seed);
        var door = new bool[n, n];
        var stack = new Stack<(int x, int y)>();
        stack.Push((0, 0));
        seen[0, 0] = true;
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            var next = new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) }
                .Where(p => p.Item1 >= 0 && p.Item2 >= 0 && p.Item1 < rooms && p.Item2 < rooms && !seen[p.Item1, p.Item2]).ToArray();
            if (next.Length == 0) { stack.Pop(); continue; }
            var (nx, ny) = next[rng.Next(next.Length)];
            seen[nx, ny] = true;
            // Open the wall between the two rooms.
            bool isDoor = doors && rng.Next(4) == 0;
            if (nx != x) for (int k = 1; k <= 2; k++) (wall[3 * Math.Max(x, nx), 3 * y + k], door[3 * Math.Max(x, nx), 3 * y + k]) = (false, isDoor);
            else for (int k = 1; k <= 2; k++) (wall[3 * x + k, 3 * Math.Max(y, ny)], door[3 * x + k, 3 * Math.Max(y, ny)]) = (false, isDoor);
            stack.Push((nx, ny));
        }
        var s = new NavMeshBuildSettings { agentRadius = radius, includeSceneSources = false };
        if (!doors) s.AddFloor(NavMeshFloor.Rect(0, 0, n, n, 0f));
        else
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    if (door[x, y]) { s.AddFloor(NavMeshFloor.Rect(x, y, x + 1, y + 1, 0f, area: 1)); continue; }
                    // The ground in runs along each row, round the doorways.
                    int end = x;
                    while (end < n && !door[end, y]) end++;
                    s.AddFloor(NavMeshFloor.Rect(x, y, end, y + 1, 0f));
                    x = end - 1;
                }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                if (wall[x, y]) s.AddObstacle(NavMeshObstacleShape.Box(new Vector3(x + 0.5f, 1f, y + 0.5f), new Vector3(1f, 2f, 1f), yaw));
        if (posts)
            for (int x = 0; x < rooms; x++)
                for (int y = 0; y < rooms; y++)
                    if ((x + y) % 3 == 0) s.AddObstacle(NavMeshObstacleShape.Box(new Vector3(3 * x + 1.2f, 1f, 3 * y + 1.2f), new Vector3(0.4f, 2f, 0.4f)));
        return s;
    }

    private static List<(NavMeshPathStatus, float, int)> Walk(NavMeshBuildSettings settings, bool tiled, int pairs, int areaMask = NavMesh.AllAreas)
    {
        settings.neverTile = !tiled;
        Assert.True(NavMesh.Bake(settings));
        var rng = new System.Random(5);
        var path = new NavMeshPath();
        var answers = new List<(NavMeshPathStatus, float, int)>();
        float side = settings.floors.Max(f => f.outline.Max(p => p.X));
        for (int i = 0; i < pairs; i++)
        {
            // Room centres, well inside the walkable space.
            var a = new Vector3(3 * rng.Next((int)side / 3) + 2f, 0f, 3 * rng.Next((int)side / 3) + 2f);
            var b = new Vector3(3 * rng.Next((int)side / 3) + 2f, 0f, 3 * rng.Next((int)side / 3) + 2f);
            NavMesh.CalculatePath(a, b, areaMask, path);
            float length = 0f;
            for (int k = 1; k < path.corners.Length; k++) length += Vector3.Distance(path.corners[k - 1], path.corners[k]);
            answers.Add((path.status, length, path.corners.Length));
        }
        return answers;
    }

    [Theory]
    [InlineData(1, 0f, true, false)]
    [InlineData(2, 0f, true, false)]
    // Turned a whole quarter, the boxes' corners come out of sine and cosine a hair off the units.
    [InlineData(3, 90f, true, false)]
    // A stage's agent radius, over half a cell, and posts off the units.
    [InlineData(5, 0f, true, true)]
    [InlineData(1, 0f, false, false)]
    [InlineData(3, 90f, false, false)]
    public void Paths_through_a_tiled_maze_match_those_of_the_whole_mesh(int seed, float yaw, bool grid, bool posts)
    {
        // 34 rooms a side: 103 units, four tiles a side, thousands of wall boxes.
        var settings = posts ? Maze(34, seed, yaw, radius: 0.55f, posts: true) : Maze(34, seed, yaw);
        settings.neverGrid = !grid;
        var whole = Walk(settings, tiled: false, pairs: 60);
        var tiled = Walk(settings, tiled: true, pairs: 60);
        int same = 0;
        for (int i = 0; i < whole.Count; i++)
        {
            Assert.Equal(NavMeshPathStatus.PathComplete, whole[i].Item1);
            Assert.Equal(whole[i].Item1, tiled[i].Item1);
            // Another way round a wall would be six units or more longer in this maze.
            Assert.True(tiled[i].Item2 < whole[i].Item2 + 1.5f && tiled[i].Item2 > whole[i].Item2 - 1.5f, $"pair {i}: {whole[i].Item2} whole, {tiled[i].Item2} tiled");
            if (MathF.Abs(whole[i].Item2 - tiled[i].Item2) < 1e-3f + 1e-5f * whole[i].Item2) same++;
        }
        // Without seams nothing can bend a path: straight from the grid, every one is the whole mesh's.
        Assert.True(same >= (grid ? whole.Count : whole.Count / 2), $"only {same} of {whole.Count} paths are the whole mesh's");
    }

    [Fact]
    public void Doorways_of_their_own_area_leave_the_ways_as_they_are_and_shut_them()
    {
        var settings = Maze(34, 6, doors: true);
        Assert.Contains(settings.floors, f => f.area == 1);
        // The same layout with the doorways of the ground's area: the ways the maze has, with nothing to bend them.
        var plain = new NavMeshBuildSettings { agentRadius = settings.agentRadius, includeSceneSources = false };
        foreach (var f in settings.floors) plain.AddFloor(NavMeshFloor.Flat(f.outline, 0f));
        plain.obstacles.AddRange(settings.obstacles);
        var ways = Walk(plain, tiled: true, pairs: 60);
        var whole = Walk(settings, tiled: false, pairs: 60);
        var grid = Walk(settings, tiled: true, pairs: 60);
        for (int i = 0; i < ways.Count; i++)
        {
            Assert.Equal(NavMeshPathStatus.PathComplete, grid[i].Item1);
            Assert.Equal(whole[i].Item1, grid[i].Item1);
            // The mesh baked whole joins the doorways to the ground along edges split apart, where its paths bend a little.
            Assert.True(MathF.Abs(ways[i].Item2 - grid[i].Item2) < 1e-3f, $"pair {i}: {ways[i].Item2} without doorways, {grid[i].Item2} with");
            Assert.True(grid[i].Item2 < whole[i].Item2 + 1e-3f, $"pair {i}: {whole[i].Item2} whole, {grid[i].Item2} grid");
        }
        // With the doorways' area shut, the way through a perfect maze ends wherever it meets one, on both meshes alike.
        int shut = NavMesh.AllAreas & ~(1 << 1);
        var wholeShut = Walk(settings, tiled: false, pairs: 60, shut);
        var gridShut = Walk(settings, tiled: true, pairs: 60, shut);
        Assert.Equal(wholeShut.Select(w => w.Item1), gridShut.Select(g => g.Item1));
        Assert.Contains(gridShut, g => g.Item1 != NavMeshPathStatus.PathComplete);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tiled_bake_gives_the_same_mesh_every_time(bool grid)
    {
        // Tiles run side by side on however many threads are free: the mesh must not depend on which ends first.
        var settings = Maze(34, 4);
        settings.neverGrid = !grid;
        NavMeshData? first = null;
        for (int run = 0; run < 3; run++)
        {
            var data = NavMeshBuilder.Build(settings);
            Assert.True(data.TriangleCount > 1000);
            if (first is null) { first = data; continue; }
            NavMeshAssert.SameBake(first, data);
        }
    }
}
