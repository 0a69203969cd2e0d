using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Game.Actors;
using Shardrun.Game.Enemies;
using Shardrun.Game.Frontend;
using Shardrun.Game.Stage;

namespace Shardrun.Content.Tests.Stages;

public class StageWorldTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shardrun-stage-" + Guid.NewGuid().ToString("N"));

    public StageWorldTests()
    {
        Debug.SetConsole(false);
        Shardrun.Engine.Engine.Reset();
        Debug.Capture.Clear();
        InputState.Clear();
        Random.InitState(7);
        Directory.CreateDirectory(_dir);
        Application.SetPersistentDataPath(_dir);
    }

    public void Dispose()
    {
        Shardrun.Engine.Engine.Reset();
        InputState.Clear();
        Application.SetPersistentDataPath(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static StageWorld BuildDepot()
    {
        GameManagerPrefab.Create();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var world = StageBuilder.BuildFromResources("Depot")!;
        Shardrun.Engine.Engine.Commit();
        return world;
    }

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Shardrun.Engine.Engine.Tick(1f / 60f);
            InputState.EndFrame();
        }
    }

    [Fact]
    public void Depot_builds_without_problems_and_has_what_a_first_stage_needs()
    {
        var world = BuildDepot();
        Assert.Empty(world.problems);
        Assert.DoesNotContain(Debug.Capture.Entries, e => e.level == LogLevel.Error);
        Assert.True(world.shards.Count >= 250, $"{world.shards.Count} shards");
        Assert.Equal(3, world.bonuses.Count);
        Assert.True(world.bonusPlacer!.transform.childCount >= 6);
        Assert.Equal(2, world.secrets.Count);
        Assert.Equal(2, world.checkpoints.Count);
        Assert.True(world.pursuers.Count >= 4);
        Assert.True(NavMesh.hasMesh);
        Assert.NotNull(world.player);
        Assert.NotNull(world.level.rankingSheet);
    }

    [Fact]
    public void Every_shard_and_patrol_point_is_reachable_from_the_spawn()
    {
        var world = BuildDepot();
        var path = new NavMeshPath();
        var from = world.spawn!.position;
        var targets = world.shards.Select(s => s.transform.position)
            .Concat(world.pursuers.SelectMany(p => Enumerable.Range(0, p.patrolPathContainer!.childCount).Select(i => p.patrolPathContainer.GetChild(i).position)))
            .Concat(world.bonuses.Concat(world.secrets).Concat(world.cores).Select(b => b.transform.position));
        foreach (var target in targets)
        {
            Assert.True(NavMesh.SamplePosition(target, out var hit, 1f, NavMesh.AllAreas), $"{target} is off the mesh");
            NavMesh.CalculatePath(from, hit.position, NavMesh.AllAreas, path);
            Assert.True(path.status == NavMeshPathStatus.PathComplete, $"{target} cannot be reached ({path.status})");
        }
    }

    [Fact]
    public void Player_walks_by_keys_and_stops_at_the_outer_wall()
    {
        var world = BuildDepot();
        Frames(2);
        var start = world.player!.transform.position;
        InputState.SetKey(KeyCode.A, true);
        Frames(240);
        var end = world.player.transform.position;
        Assert.True(end.X < start.X - 1.5f, $"moved from {start} to {end}");
        Assert.True(end.X > 1.3f, $"walked into the wall: {end}");
        Assert.Equal(start.Z, end.Z, 3);
    }

    [Fact]
    public void Pursuers_patrol_their_routes_without_errors()
    {
        var world = BuildDepot();
        var starts = world.pursuers.Select(p => p.transform.position).ToArray();
        Frames(300);
        for (int i = 0; i < world.pursuers.Count; i++)
            Assert.True(Vector3.Distance(starts[i], world.pursuers[i].transform.position) > 1f, $"{world.pursuers[i].name} did not move");
        Assert.DoesNotContain(Debug.Capture.Entries, e => e.level == LogLevel.Error);

        // A caught player's reset sends every pursuer back to where it started, on the mesh, and they walk on.
        world.level.reset();
        for (int i = 0; i < world.pursuers.Count; i++)
            Assert.True(Vector3.Distance(starts[i], world.pursuers[i].transform.position) < 0.01f, $"{world.pursuers[i].name} is at {world.pursuers[i].transform.position} after the reset");
        Frames(60);
        Assert.DoesNotContain(Debug.Capture.Entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void Walking_through_shards_counts_them_and_hides_them()
    {
        var world = BuildDepot();
        Frames(2);
        // The yard's bottom row of shards runs east from near the spawn.
        world.playerEntity!.MoveToPosition(world.shards[0].transform);
        Frames(3);
        Assert.Equal(1, world.level.shardsCollected);
        Assert.False(world.shards[0].activeSelf);
    }
}
