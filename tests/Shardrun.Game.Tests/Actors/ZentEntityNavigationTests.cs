/*
 * Runs the auto-navigation of an entity against real baked meshes and checks the heading it leaves
 * in movementDirection. Each test places a walker, calls AutoNavigation or
 * VerifyAutonavDestination, and reads the heading, the agent's enabled flag or the captured log.
 * AutoNavigation only chooses a heading; Step then moves the entity, so the walking tests call the
 * two in turn every frame. The constructors bake the mesh before any walker exists, one from scene
 * objects and one from shapes given by hand.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.Tests.Support;
using static Shardrun.Game.Tests.Actors.ActorScene;

namespace Shardrun.Game.Tests.Actors;
using Engine = Shardrun.Engine.Engine;

/// <summary>Auto-navigation on a real baked mesh: a 20×20 floor with a block in the middle and a separate island.</summary>
public class ZentEntityNavigationTests : EngineTest
{
    /// <summary>
    /// The floor ends at x = 10 and the island starts at x = 20, so no path joins them. The manager
    /// has to exist for play to count as going, and the floors and block must be placed before
    /// Bake, which commits them and builds the mesh from them.
    /// </summary>
    public ZentEntityNavigationTests()
    {
        GameManager();
        Floor(-10f, -10f, 10f, 10f);
        Floor(20f, -2f, 24f, 2f, "Island00");
        WallRect(-2f, -2f, 2f, 2f);
        Bake();
    }

    /// <summary>
    /// Commits the new entity so that its components are registered before a test calls into them.
    /// </summary>
    private static ZentEntity Walker(Vector3 at, bool agent = true)
    {
        var e = Entity("Walker", at, agent: agent);
        Engine.Commit();
        return e;
    }

    [Fact]
    public void Heads_for_the_first_corner_around_an_obstacle_and_switches_the_agent_off()
    {
        var e = Walker(At(-6f, 0f));
        e.AutoNavigation(new Vector3(6f, 0f, 0f));
        Assert.False(e.pathFinder!.enabled);
        // Straight east runs into the block; the first leg bends to one of its corners (inflated by 0.6).
        var d = e.movementDirection;
        Assert.True(d.X > 0f);
        Assert.True(MathF.Abs(d.Y) > 0.2f, $"expected a heading around the block, got {d}");
        float slope = MathF.Abs(d.Y / d.X);
        // The block's corner at (-2, ±2) moves out by the agent radius 0.6 to (-2.6, ±2.6). Seen
        // from (-6, 0) that is 3.4 along x and 2.6 along z, a slope of about 0.76, compared to one
        // decimal. Either side of the block passes, as the sign is dropped.
        Assert.Equal(2.6f / 3.4f, slope, 1);
    }

    [Fact]
    public void Straight_line_target_gives_a_direct_heading_that_the_next_step_normalizes()
    {
        var e = Walker(new Vector3(-6f, 0.5f, -6f));
        e.AutoNavigation(new Vector3(-6f, 0f, 6f));
        // The waypoint is on the floor, half a unit below this entity, so the flat part is just under 1.
        Assert.Equal(0f, e.movementDirection.X, 3);
        // The heading is a unit vector in space with its height part dropped: 12 units along z and
        // 0.5 down give 12 / sqrt(144.25), about 0.9991. The next Step stretches it to length 1.
        Assert.InRange(e.movementDirection.Y, 0.99f, 0.9999f);
        Step();
        Assert.Equal(1f, e.movementDirection.Length(), 4);
    }

    [Fact]
    public void Unreachable_target_heads_along_the_path_to_the_nearest_reachable_point()
    {
        var e = Walker(At(-6f, 0f));
        e.AutoNavigation(new Vector3(22f, 0f, 0f)); // on the island: reachable only as far as the east edge
        var d = e.movementDirection;
        Assert.True(d.X > 0f);
        Assert.True(MathF.Abs(d.Y) > 0.2f, "the partial path still bends around the block");
        // A partial path counts as a success, so nothing is logged as an error.
        Assert.DoesNotContain(Debug.Capture.Entries, l => l.level == LogLevel.Error);
    }

    /// <summary>
    /// The point (40, 40) lies far from both floors, so no path can start there. The heading set
    /// beforehand must survive the failure.
    /// </summary>
    [Fact]
    public void Start_off_the_mesh_fails_and_keeps_the_previous_heading()
    {
        var e = Walker(At(40f, 40f));
        e.movementDirection = new Vector2(0f, -1f);
        e.AutoNavigation(At(0f, 5f));
        Assert.True(Logged("Walker's autonav path has failed."));
        Assert.Equal(new Vector2(0f, -1f), e.movementDirection);
    }

    [Fact]
    public void Missing_agent_is_an_error_and_nothing_else_happens()
    {
        var e = Walker(At(-6f, 0f), agent: false);
        e.movementDirection = new Vector2(1f, 0f);
        e.AutoNavigation(At(6f, 6f));
        // Without an agent pathFinder stays null, and the call logs this error and leaves before
        // touching the heading.
        Assert.True(Logged("Walker requires a designated PathAgent for AutoNavigation!"));
        Assert.Equal(new Vector2(1f, 0f), e.movementDirection);
    }

    [Fact]
    public void Debug_logging_reports_the_path_and_the_heading()
    {
        var e = Walker(At(-6f, -6f));
        e.debugLogging = true;
        // The line x = -6 passes clear of the block, so the first waypoint is the target itself
        // and both messages name the same point.
        e.AutoNavigation(new Vector3(-6f, 0f, 6.5f));
        Assert.True(Debug.Capture.Contains("Walker  generates path to (-6.00, 0.00, 6.50)", LogLevel.Info));
        Assert.True(Debug.Capture.Contains("Walker  is heading to (-6.00, 0.00, 6.50)", LogLevel.Info));
    }

    [Fact]
    public void Does_nothing_while_play_is_halted()
    {
        var e = Walker(At(-6f, -6f));
        Shardrun.Game.Core.ZentGameManager.singleton!.pause = true;
        e.AutoNavigation(At(-6f, 6f));
        // A call that goes through switches the agent off, so an agent still enabled shows that
        // the halted call left before doing any work.
        Assert.True(e.pathFinder!.enabled);
        Assert.Equal(Vector2.Zero, e.movementDirection);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Verify_finds_the_nearest_mesh_point_within_five_units(bool debugLogging)
    {
        var e = Walker(At(0f, 0f));
        e.debugLogging = debugLogging;
        // Starts as a value neither outcome produces, so the checks prove that the method wrote to
        // it: the mesh point on success, zero on failure.
        var result = Vector3.One;
        // The point hangs 3 units above the floor, inside the five-unit reach, and is brought down
        // to height 0. The failing point at z = 40 is 30 units beyond the floor's edge.
        Assert.True(e.VerifyAutonavDestination(new Vector3(-6f, 3f, 5f), ref result));
        Assert.Equal(new Vector3(-6f, 0f, 5f), result, new Vec3Comparer(1e-3f));
        Assert.Equal(debugLogging, Debug.Capture.Contains("Walker  Verification successful!", LogLevel.Warning));

        result = Vector3.One;
        Assert.False(e.VerifyAutonavDestination(new Vector3(0f, 0f, 40f), ref result));
        Assert.Equal(Vector3.Zero, result);
        Assert.Equal(debugLogging, Debug.Capture.Contains("Walker  Verification failed!", LogLevel.Error));

        // The overload without a result stays silent even with debugLogging on, hence the cleared
        // log and the check that it is still empty.
        Debug.Capture.Clear();
        Assert.False(e.VerifyAutonavDestination(new Vector3(0f, 0f, 40f)));
        Assert.True(e.VerifyAutonavDestination(new Vector3(-6f, 0f, 5f)));
        Assert.Empty(Debug.Capture.Entries);
    }

    [Fact]
    public void Walks_around_the_block_to_the_target_over_frames()
    {
        var e = Walker(At(-6f, 0f));
        e.movementSpeed = 3f;
        var target = new Vector3(6f, 0f, 0f);
        // Around the inflated corners the way is about 4.3 + 5.2 + 4.3 = 13.8 units, or some 275
        // frames at 3 units per second. The limit of 300 leaves little room for detours or stalls.
        for (int i = 0; i < 300 && Vector2.Distance(new(e.transform.position.X, e.transform.position.Z), new(6f, 0f)) > 0.1f; i++)
        {
            e.AutoNavigation(target);
            Step();
            var p = e.transform.position;
            Assert.False(MathF.Abs(p.X) < 2f && MathF.Abs(p.Z) < 2f, $"walked into the block at {p}");
        }
        Assert.InRange(e.transform.position.X, 5.8f, 6.2f);
    }
}

/// <summary>
/// A corridor over two pillars (a piece of the first stage, at its own coordinates): walking along the pillars'
/// inflated top edge, every step starts its path on a mesh edge or vertex, and the walker must keep going
/// rather than turn back to the corner it has just passed.
/// </summary>
public class ZentEntityCornerTests : EngineTest
{
    /// <summary>
    /// The pillars cover x 23 to 25 and 28 to 30, with their top at z = 19. Inflated by 0.55 that
    /// edge lies at z = 19.55, exactly the line the walker starts on and aims along. Scene sources
    /// are off, so only these shapes make the mesh, and no collider stands in the way.
    /// </summary>
    public ZentEntityCornerTests()
    {
        GameManager();
        var settings = new NavMeshBuildSettings { agentRadius = 0.55f, includeSceneSources = false };
        settings.AddFloor(NavMeshFloor.Rect(20f, 12f, 30f, 21f, 0f));
        settings.AddObstacle(NavMeshObstacleShape.Box(new Vector3(24f, 1f, 15.5f), new Vector3(2f, 2f, 7f)));
        settings.AddObstacle(NavMeshObstacleShape.Box(new Vector3(29f, 1f, 15.5f), new Vector3(2f, 2f, 7f)));
        Assert.True(NavMesh.Bake(settings));
    }

    /// <summary>
    /// The first pillar's inflated corners are at x = 22.45 and 25.55, so each start lies just past
    /// one of them, where turning back would be the mistake.
    /// </summary>
    [Theory]
    [InlineData(25.550257f, 2.2f)] // where a warden of the first stage stood trembling
    [InlineData(22.5f, 2.2f)]
    [InlineData(22.5f, 4.6f)]
    public void Walks_on_past_a_corner_along_the_inflated_edge(float startX, float speed)
    {
        var e = Entity("Walker", new Vector3(startX, 0f, 19.55f));
        Shardrun.Engine.Engine.Commit();
        e.movementSpeed = speed;
        var target = new Vector3(29.45f, 0f, 19.55f);
        // Travel time in frames at 60 per second plus half a second of slack: 6.95 units at 4.6
        // give 90 + 30 = 120 frames. A walker that dithers at a corner runs out of frames before x
        // = 29.
        int frames = (int)((target.X - startX) / speed * 60f) + 30;
        for (int i = 0; i < frames; i++)
        {
            e.AutoNavigation(target);
            Step();
        }
        Assert.True(e.transform.position.X > 29f, $"from x={startX} the walker got only to {e.transform.position}");
    }
}
