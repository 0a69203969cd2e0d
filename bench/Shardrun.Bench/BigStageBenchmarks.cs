using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;

namespace Shardrun.Bench;

/// <summary>
/// The largest stage a file may hold, built as a load does it: a generated 500×500 maze read, built (floors, walls,
/// colliders, the navigation mesh) and its objects woken. One-cell corridors are the maze of the first measurement
/// (no room for an agent, so the bake cuts every wall out and leaves nothing); two-cell ones leave a mesh of some
/// 70,000 triangles to bake, link and walk. The goal is a second.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
[Config(typeof(BeforeConfig))]
[Before(nameof(BuildMaze), "Corridor=1", 1_230_000_000)]
[Before(nameof(BuildMaze), "Corridor=2", 1_190_000_000)]
public class BigStageBenchmarks
{
    [Params(1, 2)]
    public int Corridor;

    private string _dir = "";
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = DepotStage.UseTempSaveFolder();
        _text = MazeStage.Text(500, corridor: Corridor);
    }

    [IterationSetup]
    public void Fresh()
    {
        Shardrun.Engine.Engine.Reset();
        DepotStage.Quiet();
        GameManagerPrefab.Create();
    }

    [Benchmark]
    public int BuildMaze()
    {
        var map = StageMap.Parse("Maze", _text);
        if (map.LoadRefusal() is { } refusal) throw new InvalidOperationException(refusal);
        var world = StageBuilder.Build(map);
        Shardrun.Engine.Engine.Commit();
        return world.map.height + NavMesh.triangleCount;
    }

    [GlobalCleanup]
    public void Cleanup() => DepotStage.Cleanup(_dir);
}
