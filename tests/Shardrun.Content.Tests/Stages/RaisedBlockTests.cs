/*
 * Builds a small room with a two by three block of raised cells in the middle and checks its
 * collider, the line of sight across it and the path round it. Build makes the manager and
 * bindings, then the stage, and commits the engine before the physics and navigation queries run.
 * The second test only parses the same text and looks at the problems found there.
 */
using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Frontend;

namespace Shardrun.Content.Tests.Stages;

/// <summary>Raised cells are low cover: a block with its surface on top that stops the way and the view.</summary>
public sealed class RaisedBlockTests() : HeadlessGameTest("raised")
{
    /// <summary>
    /// The ramp entry has no height on purpose and no cell of the grid uses it. The parser still
    /// reports it in the map's problems, while the built world's own list stays empty, and each
    /// test relies on one of these.
    /// </summary>
    private const string Room = """
        title: Crates
        [legend]
        . floor surface=1
        = raised surface=2 height=0.8
        / ramp dir=north
        # wall
        [grid]
        ##########
        #........#
        #........#
        #...==...#
        #...==...#
        #...==...#
        #........#
        #........#
        ##########
        [objects]
        spawn at=1.5,4.5
        exit at=8.5,4.5
        """;

    private static StageWorld Build(string text)
    {
        GameManagerPrefab.Create();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var world = StageBuilder.Build(StageMap.Parse("crates", text));
        Shardrun.Engine.Engine.Commit();
        return world;
    }

    [Fact]
    public void A_raised_block_is_built_as_low_cover_that_blocks_the_view_and_the_way()
    {
        var world = Build(Room);
        Assert.Empty(world.problems);
        // Single demands one collider for all six cells, not one per cell: 2 wide, 0.8 high, 3
        // deep.
        var block = world.environment.GetComponentsInChildren<BoxCollider>().Single(b => b.gameObject.name == "Raised 02");
        Assert.Equal(StageLayers.Walls, block.gameObject.layer);
        Assert.Equal(new Vector3(2f, 0.8f, 3f), block.size);

        // West of the block to east of it, at the height of the characters' sight.
        var west = world.map.ToWorld(new Vector2(2f, 4.5f));
        var east = world.map.ToWorld(new Vector2(8f, 4.5f));
        Assert.True(Physics.Linecast(west, east, StageLayers.SightMask), "the block should break the line of sight");

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(west, east, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        float length = 0f;
        for (int i = 1; i < path.corners.Length; i++) length += Vector3.Distance(path.corners[i - 1], path.corners[i]);
        // The straight way is 6 units. Going round a corner takes at least 2.5 + 2 + 2.5 = 7, so a
        // margin of 0.5 tells the two apart.
        Assert.True(length > Vector3.Distance(west, east) + 0.5f, $"the path should go round the block, not through it ({length:0.00})");
    }

    [Fact]
    public void A_ramp_without_a_top_height_is_reported()
    {
        var map = StageMap.Parse("crates", Room);
        Assert.Contains(map.problems, p => p.message.Contains("ramp '/' needs height=", StringComparison.Ordinal));
    }
}
