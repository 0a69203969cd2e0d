using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Game.Actors;
using Shardrun.Game.Enemies;
using Shardrun.Game.Frontend;
using Shardrun.Game.Stage;
using static Shardrun.Content.Tests.SceneRun;

using Shardrun.Content.Tests.Support;

namespace Shardrun.Content.Tests.Stages;

public class StageWorldTests() : HeadlessGameTest("stage")
{
    private static StageWorld BuildDepot() => BuildStage("Depot");

    private static StageWorld BuildStage(string name)
    {
        GameManagerPrefab.Create();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var world = StageBuilder.BuildFromResources(name)!;
        Shardrun.Engine.Engine.Commit();
        return world;
    }

    [Theory]
    [InlineData("Depot", 4)]
    [InlineData("Vault", 5)]
    public void Stage_builds_without_problems_and_has_what_a_stage_needs(string stage, int pursuers)
    {
        var world = BuildStage(stage);
        Assert.Empty(world.problems);
        Assert.DoesNotContain(Debug.Capture.Entries, e => e.level == LogLevel.Error);
        Assert.True(world.shards.Count >= 250, $"{world.shards.Count} shards");
        Assert.Equal(3, world.bonuses.Count);
        Assert.True(world.bonusPlacer!.transform.childCount >= 6);
        Assert.Equal(2, world.secrets.Count);
        Assert.Equal(2, world.checkpoints.Count);
        Assert.True(world.pursuers.Count >= pursuers, $"{world.pursuers.Count} pursuers");
        Assert.All(world.pursuers, p => Assert.False(p.revealIndicator!.activeSelf, $"{p.name} starts revealed"));
        Assert.True(NavMesh.hasMesh);
        Assert.NotNull(world.player);
        Assert.NotNull(world.level.rankingSheet);
        // Its save slot is its place in the story.
        Assert.Equal(StageOrder.Story.ToList().IndexOf(stage), world.level.levelIndex);
    }

    [Fact]
    public void The_vault_plays_differently_from_the_depot()
    {
        var world = BuildStage("Vault");
        Assert.Equal("Server Vault", world.map.title);
        Assert.Equal(4, world.cores.Count);
        Assert.Equal("mission-servers", world.objectives["Servers"].missionName);
        Assert.Equal("mission-lift", world.objectives["Lift"].missionName);

        // Two floors, each with its own picture and steps.
        var surfaces = world.map.legend.Values.Where(t => t.kind == CellKind.Floor).Select(t => t.surface).Distinct().ToList();
        Assert.Equal(2, surfaces.Count);
        Assert.Equal(2, surfaces.Select(n => StageBuilder.SurfaceOf(n).texture).Distinct().Count());
        foreach (var n in surfaces)
            Assert.All(StageBuilder.SurfaceOf(n).steps, clip => Assert.True(Resources.Exists<AudioClip>(clip), clip));

        // Every warden walks its own beat, and some are quicker or see further than the Depot's.
        var routes = world.pursuers.Select(p => string.Join(";", Enumerable.Range(0, p.patrolPathContainer!.childCount)
            .Select(i => p.patrolPathContainer.GetChild(i).position))).ToList();
        Assert.Equal(routes.Count, routes.Distinct().Count());
        Assert.Contains(world.pursuers, p => p.movementSpeeds.X > 2.2f);
        Assert.Contains(world.pursuers, p => p.viewDistance > 6f);
    }

    [Fact]
    public void The_vaults_doors_have_safe_moments_and_the_strongbox_is_never_watched()
    {
        var world = BuildStage("Vault");
        var player = world.player!;
        Frames(2);
        // Cells a player has to pass or wait at, with the longest unwatched stretch each needs at least once a minute.
        (string name, Vector2 cell, float seconds)[] spots =
        [
            ("ring door", new(26f, 26.5f), 4f),
            ("west hall door", new(17.5f, 16f), 4f),
            ("east hall door", new(34.5f, 16f), 4f),
            ("vault door", new(26f, 9.5f), 4f),
            ("strongbox door", new(26f, 19.5f), 4f),
            ("lift", new(25.5f, 1.5f), 4f),
            ("strongbox", new(26f, 16f), 60f),
        ];
        var longest = new float[spots.Length];
        var current = new float[spots.Length];
        const int Step = 6;
        // The player stays unseen at the spawn between looks, so the wardens keep to their beats.
        player.isInvisible = true;
        var home = player.transform.position;
        for (int frame = 0; frame < 60 * 60; frame += Step)
        {
            Frames(Step);
            player.isInvisible = false;
            for (int i = 0; i < spots.Length; i++)
            {
                player.transform.position = world.World(spots[i].cell);
                bool watched = world.pursuers.Any(p => p.canSeePlayer());
                current[i] = watched ? 0f : current[i] + Step / 60f;
                longest[i] = MathF.Max(longest[i], current[i]);
            }
            player.transform.position = home;
            player.isInvisible = true;
        }
        Assert.All(world.pursuers, p => Assert.False(p.aggro, $"{p.name} gave chase"));
        for (int i = 0; i < spots.Length; i++)
            Assert.True(longest[i] >= spots[i].seconds - 0.01f, $"the {spots[i].name} is never out of sight for {spots[i].seconds} s (at most {longest[i]:0.0} s)");
    }

    [Theory]
    [InlineData("Depot")]
    [InlineData("Vault")]
    public void Every_shard_and_patrol_point_is_reachable_from_the_spawn(string stage)
    {
        var world = BuildStage(stage);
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

    [Theory]
    [InlineData("Depot")]
    [InlineData("Vault")]
    public void Pursuers_patrol_their_routes_without_errors(string stage)
    {
        var world = BuildStage(stage);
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
