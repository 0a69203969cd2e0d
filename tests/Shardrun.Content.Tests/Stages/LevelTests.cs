using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Frontend;

namespace Shardrun.Content.Tests.Stages;

/// <summary>A raised deck joined to the ground by a ramp: walking, paths, sight and a chase across the two levels.</summary>
public sealed class LevelTests() : HeadlessGameTest("levels")
{
    // The deck (=) stands 1.5 high over columns 3–8, rows 2–5; the ramp (/) climbs north onto it over rows 6–8.
    private const string Stage = """
        title: Levels
        wallHeight: 3.5
        [legend]
        . floor surface=1
        = floor surface=3 height=1.5
        / ramp surface=3 dir=north height=1.5
        # wall
        [grid]
        ################
        #..............#
        #..======......#
        #..======......#
        #..======......#
        #..======......#
        #..////........#
        #..////........#
        #..////........#
        #..............#
        #..............#
        ################
        [objects]
        spawn at=12.5,9.5
        exit at=1.5,1.5
        """;

    private const float Deck = 1.5f;

    private static StageWorld Build(string objects = "")
    {
        GameManagerPrefab.Create();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var world = StageBuilder.Build(StageMap.Parse("levels", Stage + "\n" + objects));
        Shardrun.Engine.Engine.Commit();
        Assert.Empty(world.problems);
        return world;
    }

    private static void Walk(int frames, params KeyCode[] keys)
    {
        foreach (var k in keys) InputState.SetKey(k, true);
        for (int f = 0; f < frames; f++)
        {
            Shardrun.Engine.Engine.Tick(1f / 60f);
            InputState.EndFrame();
        }
        foreach (var k in keys) InputState.SetKey(k, false);
    }

    [Theory]
    [InlineData(5f, 9f, 0f)]       // the foot of the ramp
    [InlineData(5f, 7.5f, 0.75f)]  // half way up
    [InlineData(5f, 6f, 1.5f)]     // its top edge, level with the deck
    [InlineData(6f, 3.5f, 1.5f)]   // on the deck
    [InlineData(12f, 3.5f, 0f)]    // the ground beside it
    public void Heights_follow_the_ramp_and_the_deck(float x, float y, float height)
    {
        var map = StageMap.Parse("levels", Stage);
        Assert.Equal(height, map.SurfaceHeight(new Vector2(x, y)), 3);
    }

    [Fact]
    public void A_path_from_the_ground_onto_the_deck_climbs_the_ramp()
    {
        var world = Build();
        var from = world.World(new Vector2(12.5f, 9.5f));
        var to = world.World(new Vector2(6.5f, 3.5f));
        Assert.Equal(Deck, to.Y, 3);

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var corners = path.corners.ToArray();
        Assert.Equal(Deck, corners[^1].Y, 2);
        // No corner floats or sinks: each stands on the surface of its cell. The way up is through the ramp's
        // foot, not over the deck's side, so a corner lies at the foot of the ramp between its two sides.
        foreach (var c in corners)
            Assert.Equal(world.map.SurfaceHeight(new Vector2(c.X, world.map.height - c.Z)), c.Y, 1);
        Assert.Contains(corners, c => c.Y < 0.1f && c.X is > 3f and < 7f && world.map.height - c.Z > 8.4f);

        // The nearest mesh point to a spot above the deck is on the deck, one above the ground beside it on the ground.
        Assert.True(NavMesh.SamplePosition(world.World(new Vector2(6.5f, 3.5f)) + Vector3.UnitY, out var hit, 5f, NavMesh.AllAreas));
        Assert.Equal(Deck, hit.position.Y, 2);
        Assert.True(NavMesh.SamplePosition(world.World(new Vector2(12.5f, 3.5f)) + Vector3.UnitY, out hit, 5f, NavMesh.AllAreas));
        Assert.Equal(0f, hit.position.Y, 2);
    }

    [Fact]
    public void The_player_walks_up_the_ramp_onto_the_deck_and_the_edges_stop_them_from_both_sides()
    {
        var world = Build();
        var player = world.playerEntity!.transform;

        // Along the ground to the foot of the ramp, then up it.
        Walk(130, KeyCode.A);
        Assert.Equal(0f, player.position.Y, 2);
        Assert.True(player.position.X < 6.5f, $"the player should be under the ramp's columns, at {player.position}");
        float xOnRamp = player.position.X;
        Walk(50, KeyCode.W);
        Assert.InRange(player.position.Y, 0.2f, Deck - 0.2f);
        Walk(90, KeyCode.W);
        Assert.Equal(Deck, player.position.Y, 2);
        Assert.True(MathF.Abs(xOnRamp - player.position.X) < 0.1f, $"the player drifted sideways on the ramp, from x {xOnRamp} to {player.position}");

        // Walking on over the deck's far edge: the drop stops the player on the deck.
        Walk(120, KeyCode.W);
        Assert.Equal(Deck, player.position.Y, 2);
        Assert.True(player.position.Z < world.map.height - 2f, $"walked off the deck's north edge to {player.position}");
        Assert.True(player.position.Z > world.map.height - 2.5f, $"stopped short of the deck's north edge at {player.position}");

        // Sideways along the east edge, pressing into it: the player slides along and stays up.
        Walk(120, KeyCode.D, KeyCode.S);
        Assert.Equal(Deck, player.position.Y, 2);
        Assert.True(player.position.X < 9.05f, $"walked off the deck's east edge to {player.position}");

        // From below, the deck's side is a wall.
        world.playerEntity.MoveToPosition(world.spawn!);
        Shardrun.Engine.Engine.Tick(1f / 60f);
        var beside = new GameObject("Beside");
        beside.transform.position = world.World(new Vector2(11.5f, 3.5f));
        world.playerEntity.MoveToPosition(beside.transform);
        Walk(120, KeyCode.A);
        Assert.Equal(0f, player.position.Y, 2);
        Assert.True(player.position.X > 8.9f, $"walked into the deck's side to {player.position}");
    }

    [Fact]
    public void Sight_is_cut_by_the_deck_edge_close_below_it_and_reaches_across_levels_further_out()
    {
        var world = Build("pursuer name=Warden at=11.5,3.5 patrol=11.5,3.5 sight=12 fov=180");
        var warden = world.pursuers.Single();
        var player = world.playerEntity!;
        var spot = new GameObject("Spot");
        Walk(1); // the player takes its place as the one the wardens look for

        bool SeesFrom(Vector2 wardenCell, Vector2 playerCell)
        {
            spot.transform.position = world.World(wardenCell);
            warden.user!.MoveToPosition(spot.transform);
            spot.transform.position = world.World(playerCell);
            player.MoveToPosition(spot.transform);
            return warden.canSeePlayer();
        }

        // Below the deck, the warden does not see the player standing back from its edge…
        Assert.False(SeesFrom(new Vector2(11.5f, 3.5f), new Vector2(4.5f, 3.5f)));
        // …sees them at the same distance on the ground…
        Assert.True(SeesFrom(new Vector2(11.5f, 3.5f), new Vector2(11.5f, 10.5f)));
        // …and from the deck's edge it looks down over the ground further out.
        Assert.True(SeesFrom(new Vector2(8.3f, 3.5f), new Vector2(14.3f, 3.5f)));
        // From up there, someone close below the edge is hidden under it.
        Assert.False(SeesFrom(new Vector2(8.3f, 3.5f), new Vector2(9.6f, 3.5f)));
    }

    [Fact]
    public void A_warden_chasing_the_player_follows_them_up_the_ramp_onto_the_deck()
    {
        var world = Build("pursuer name=Warden at=14.5,10.5 patrol=14.5,10.5 walk=2 run=3 sight=20 fov=180");
        var warden = world.pursuers.Single();
        var player = world.playerEntity!.transform;

        // Seen in the open, the player walks to the ramp and up onto the deck, and on to its far edge.
        Walk(2);
        Assert.True(warden.aggro, "the warden should see the player in the open");
        Walk(130, KeyCode.A);
        Walk(400, KeyCode.W);
        Assert.Equal(Deck, player.position.Y, 2);

        int frames = 0;
        while (frames++ < 60 * 8 && Vector3.Distance(warden.transform.position, player.position) > 1.2f) Walk(1);
        Assert.True(Vector3.Distance(warden.transform.position, player.position) <= 1.2f,
            $"the warden got stuck at {warden.transform.position}, the player is at {player.position}");
        Assert.True(warden.aggro);
        Assert.Equal(Deck, warden.transform.position.Y, 2);
        Assert.DoesNotContain(Debug.Capture.Entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void The_decks_open_edges_carry_a_warning_rim_but_not_where_the_ramp_meets_it_or_along_a_wall()
    {
        var world = Build();
        int h = world.map.height;
        // Each rim as the cell edge it runs along: its cell and the side (N, S, W, E).
        var edges = world.root.GetComponentsInChildren<MeshRenderer>().Where(r => r.gameObject.name == "Ledge Rim")
            .Select(r => r.transform.position)
            .Select(p =>
            {
                int col = (int)MathF.Floor(p.X), row = (int)MathF.Floor(h - p.Z);
                float dx = p.X - (col + 0.5f), dz = (h - row - 0.5f) - p.Z;
                char side = MathF.Abs(dx) > MathF.Abs(dz) ? (dx < 0 ? 'W' : 'E') : (dz < 0 ? 'N' : 'S');
                Assert.Equal(Deck, p.Y, 1);
                return $"{col},{row}{side}";
            }).Order().ToList();
        var expected = new List<string>();
        for (int c = 3; c <= 8; c++) expected.Add($"{c},2N");
        for (int r = 2; r <= 5; r++) { expected.Add($"3,{r}W"); expected.Add($"8,{r}E"); }
        // South, the ramp's top (columns 3–6) joins the deck: a rim only east of it.
        expected.Add("7,5S");
        expected.Add("8,5S");
        Assert.Equal(expected.Order(), edges);
    }
}
