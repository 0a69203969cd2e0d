using BenchmarkDotNet.Attributes;
using Shardrun.Content.Stages;
using Shardrun.Engine;
using Shardrun.Game.Enemies;

namespace Shardrun.Bench;

/// <summary>
/// Building one warden's drawn cone in the Depot, apart from the rest of the frame: among the aisles (many blocker
/// corners in reach), out in the open yard, and a standing warden's full circle.
/// </summary>
[MemoryDiagnoser]
public class ViewConeBenchmarks
{
    private string _dir = "";
    private ViewConeBuilder _builder = null!;
    private Vector3[] _fan = [];
    private ZentPursuerBehavior _warden = null!;
    private Vector3 _aisles, _yard;

    [GlobalSetup]
    public void Setup()
    {
        _dir = DepotStage.UseTempSaveFolder();
        var world = DepotStage.Build();
        _warden = world.pursuers[0];
        _aisles = world.World(new Vector2(21.5f, 20.5f)) + new Vector3(0f, _warden.sightHeight, 0f);
        _yard = world.World(new Vector2(10.5f, 25.5f)) + new Vector3(0f, _warden.sightHeight, 0f);
        _builder = new ViewConeBuilder();
        _fan = new Vector3[ViewConeBuilder.MaxRays + 1];
    }

    [GlobalCleanup]
    public void Cleanup() => DepotStage.Cleanup(_dir);

    [Benchmark]
    public int Cone_among_the_aisles() => _builder.Build(_aisles, new Vector2(0f, 1f), _warden.fieldOfView, _warden.viewDistance, _warden.sightMask.value, _fan);

    [Benchmark]
    public int Cone_in_the_open_yard() => _builder.Build(_yard, new Vector2(1f, 0f), _warden.fieldOfView, _warden.viewDistance, _warden.sightMask.value, _fan);

    [Benchmark]
    public int Full_circle_among_the_aisles() => _builder.Build(_aisles, Vector2.Zero, _warden.fieldOfView, _warden.viewDistance, _warden.sightMask.value, _fan);
}
