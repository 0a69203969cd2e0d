using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Frontend;
using static Shardrun.Content.Tests.SceneRun;

namespace Shardrun.Content.Tests.Stealth;

/// <summary>Pits and the ambient character are solid to walk into; a pit leaves the view across it open.</summary>
public sealed class PitTests() : HeadlessGameTest("pits")
{
    private static StageWorld Depot()
    {
        GameManagerPrefab.Create();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var world = StageBuilder.BuildFromResources("Depot")!;
        Shardrun.Engine.Engine.Commit();
        Frames(2);
        return world;
    }

    /// <summary>Holds a key for two seconds of play from a cell and says where the player ended up.</summary>
    private static Vector3 Walk(StageWorld world, Vector2 fromCell, KeyCode key)
    {
        world.playerEntity!.transform.position = world.World(fromCell);
        InputState.SetKey(key, true);
        Frames(120);
        InputState.SetKey(key, false);
        Frames(1);
        return world.playerEntity.transform.position;
    }

    [Fact]
    public void Walking_into_the_depot_pit_stops_at_its_edge_like_a_wall()
    {
        var world = Depot();
        // The pit fills columns 4–6 of rows 24–26; the yard's floor runs on either side of it.
        Assert.True(StageBuilder.IsPit(world.map, 5, 25));
        var stop = Walk(world, new Vector2(2.5f, 25.5f), KeyCode.D);
        Assert.InRange(stop.X, 3f, 4f - StageBuilder.PlayerRadius);

        stop = Walk(world, new Vector2(5.5f, 22.5f), KeyCode.S);
        Assert.InRange(world.map.height - stop.Z, 23f, 24f - StageBuilder.PlayerRadius);

        // Open floor walks on: the same walk one row up the yard crosses where the pit is beside it.
        stop = Walk(world, new Vector2(2.5f, 22.5f), KeyCode.D);
        Assert.True(stop.X > 7f, $"stopped at {stop.X}");
    }

    [Fact]
    public void A_warden_sees_across_a_pit()
    {
        var world = Depot();
        var west = world.World(new Vector2(2.5f, 25.5f));
        var east = world.World(new Vector2(8.5f, 25.5f));
        Assert.False(Physics.Linecast(west, east, StageLayers.SightMask));
        Assert.True(Physics.Linecast(west, east), "nothing stands in the pit to stop a walker");
    }

    [Fact]
    public void The_pit_is_drawn_with_a_bottom_below_the_floor_sides_and_a_rim()
    {
        var world = Depot();
        var pits = world.environment.transform.Find("Pits")!;
        var renderers = pits.GetComponentsInChildren<MeshRenderer>();
        var bottom = Assert.Single(renderers, r => r.name == "Bottom" && r.bounds.center.X is > 4f and < 7f && r.bounds.center.Z is > 5f and < 8f);
        Assert.True(bottom.bounds.center.Y <= StageBuilder.FloorTop - 2f);
        Assert.Contains(renderers, r => r.name == "Pit Side");
        // Twelve cell edges round the 3×3 pit, each with its strip of rim.
        Assert.Equal(12, renderers.Count(r => r.name == "Pit Rim" && r.bounds.center.X is > 3.5f and < 7.5f && r.bounds.center.Z is > 4.5f and < 8.5f));
    }

    [Theory]
    [InlineData(-3f, 0f, KeyCode.D, KeyCode.None)]
    [InlineData(3f, 0f, KeyCode.A, KeyCode.None)]
    [InlineData(0.1f, -2f, KeyCode.W, KeyCode.None)]
    [InlineData(-1.5f, -1.5f, KeyCode.W, KeyCode.D)] // at her corner, where two probes along the axes both miss
    [InlineData(1.5f, -1.52f, KeyCode.W, KeyCode.A)]
    public void Walking_into_the_ambient_character_stops_short_of_her(float dx, float dz, KeyCode key, KeyCode also)
    {
        var world = Depot();
        var tessil = world.talks.Single().zone.transform.parent!.position;
        var start = tessil + new Vector3(dx, 0f, dz);
        world.playerEntity!.transform.position = start;
        InputState.SetKey(key, true);
        if (also != KeyCode.None) InputState.SetKey(also, true);
        float gap = float.PositiveInfinity;
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            var at = world.playerEntity.transform.position;
            gap = MathF.Min(gap, Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(tessil.X, tessil.Z)));
        }
        InputState.Clear();
        Assert.True(gap >= StageBuilder.AmbientRadius + StageBuilder.PlayerRadius - 0.05f, $"from {start} the player came within {gap:0.00} of Tessil at {tessil}");
    }
}
