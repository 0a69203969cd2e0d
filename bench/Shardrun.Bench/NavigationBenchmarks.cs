/*
 * Times path queries, a nearest-point lookup and a full bake on one seeded obstacle layout. Setup
 * bakes that layout into the current navigation mesh, then draws start and end points from it, so
 * the bake must come first. The query rows share one cursor over those pairs and one reused path
 * object.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shardrun.Engine;

namespace Shardrun.Bench;

/// <summary>Path queries and baking on a 40×30 stage with 30 box obstacles.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private NavMeshBuildSettings _settings = null!;
    private readonly NavMeshPath _path = new();
    private Vector3[] _from = null!;
    private Vector3[] _to = null!;
    private int _next;

    internal static NavMeshBuildSettings Stage()
    {
        var s = new NavMeshBuildSettings { agentRadius = 0.3f, includeSceneSources = false };
        s.AddFloor(NavMeshFloor.Rect(0, 0, 40, 30, 0));
        var rng = new System.Random(11);
        // Six columns by five rows: i = 29 gives x from 35.5 and z from 25, each plus under 1, so
        // centres stay inside the 40×30 floor.
        for (int i = 0; i < 30; i++)
        {
            // Columns and wall pieces on a loose grid, some turned.
            float x = 3 + (i % 6) * 6.5f + (float)rng.NextDouble();
            float z = 3 + (i / 6) * 5.5f + (float)rng.NextDouble();
            var size = i % 3 == 0 ? new Vector3(3, 2, 0.6f) : new Vector3(1.2f, 2, 1.2f);
            s.AddObstacle(NavMeshObstacleShape.Box(new Vector3(x, 1, z), size, i % 4 == 0 ? 30f : 0f));
        }
        return s;
    }

    [GlobalSetup]
    public void Setup()
    {
        _settings = Stage();
        NavMesh.Bake(_settings);
        (_from, _to) = Pairs();
    }

    /// <summary>The 256 point pairs of the path rows, on the mesh baked from <see cref="Stage"/> (which must be current).</summary>
    internal static (Vector3[] from, Vector3[] to) Pairs()
    {
        if (!NavMesh.hasMesh) NavMesh.Bake(Stage());
        var rng = new System.Random(3);
        var from = new Vector3[256];
        var to = new Vector3[256];
        for (int i = 0; i < from.Length; i++)
        {
            from[i] = RandomPoint(rng);
            to[i] = RandomPoint(rng);
        }
        return (from, to);
    }

    private static Vector3 RandomPoint(System.Random rng)
    {
        // Rejection sampling: points inside obstacles are redrawn, so a mesh without walkable area
        // would loop forever.
        while (true)
        {
            var p = new Vector3((float)rng.NextDouble() * 40, 0, (float)rng.NextDouble() * 30);
            if (NavMesh.SamplePosition(p, out var hit, 0.01f, NavMesh.AllAreas)) return hit.position;
        }
    }

    [Benchmark]
    public int PathQuery()
    {
        // The mask wraps the cursor over the 256 pairs, and stays in range even once the int
        // overflows to negative.
        int i = _next++ & 255;
        NavMesh.CalculatePath(_from[i], _to[i], NavMesh.AllAreas, _path);
        return _path.cornerCount;
    }

    [Benchmark]
    public int PathQueries200PerFrame()
    {
        int sum = 0;
        for (int k = 0; k < 200; k++)
        {
            // Successive calls start at pairs 0, 200, 144, so the mix varies between calls.
            int i = _next++ & 255;
            NavMesh.CalculatePath(_from[i], _to[i], NavMesh.AllAreas, _path);
            sum += _path.cornerCount;
        }
        return sum;
    }

    /// <summary>
    /// The point is lifted 3 units off the mesh, within the search distance of 5.
    /// </summary>
    [Benchmark]
    public bool SamplePosition5() => NavMesh.SamplePosition(_to[_next++ & 255] + new Vector3(0, 3, 0), out _, 5f, NavMesh.AllAreas);

    [Benchmark]
    public bool BakeStage() => NavMesh.Bake(_settings);
}
