using Shardrun.Content.Prefabs;
using Shardrun.Authoring;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Enemies;
using Shardrun.Game.Frontend;

namespace Shardrun.Content.Tests.Stages;

/// <summary>A camera on the west wall looking east, a warden near it and one far off; the player comes into its view.</summary>
public sealed class SecurityCameraTests() : HeadlessGameTest("cameras")
{
    private const string Room = """
        title: Cameras
        [legend]
        . floor surface=1
        # wall
        [grid]
        ###############
        #.............#
        #.............#
        #.............#
        #.............#
        #.............#
        ###############
        [objects]
        spawn at=13.5,5.5
        exit at=13.5,1.5
        camera name=Cam at=1.5,3.5 facing=90 sweep=30 speed=30 sight=8 fov=25 call=6
        pursuer name=Near at=4.5,5.5 patrol=4.5,5.5 sight=0.5
        pursuer name=Far at=12.5,1.5 patrol=12.5,1.5 sight=0.5
        """;

    private StageWorld stage = null!;

    private ZentSecurityCamera Build(string text = Room)
    {
        GameManagerPrefab.Create();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        stage = StageBuilder.Build(StageMap.Parse("cameras", text));
        Shardrun.Engine.Engine.Commit();
        Assert.Empty(stage.problems);
        Step(1);
        return stage.cameras.Single();
    }

    private static void Step(int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            Shardrun.Engine.Engine.Tick(1f / 60f);
            InputState.EndFrame();
        }
    }

    private void PutPlayer(Vector2 cell)
    {
        var spot = new GameObject("Spot");
        spot.transform.position = stage.World(cell);
        stage.playerEntity!.MoveToPosition(spot.transform);
    }

    private static float Bearing(ZentSecurityCamera c) => MathF.Atan2(c.heading.X, c.heading.Y) * 180f / MathF.PI;

    [Fact]
    public void The_camera_is_an_enemy_without_body_or_hit_volume_and_sweeps_between_the_ends_of_its_arc()
    {
        var cam = Build();
        Assert.Contains(cam, ZentEnemyBehaviorBase.enemiesInPlay!);
        Assert.Null(cam.user);
        Assert.Null(cam.hitTrigger);
        Assert.Null(cam.GetComponent<Collider>());

        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        for (int f = 2; f <= 60 * 5; f++)
        {
            Step(1);
            lo = MathF.Min(lo, Bearing(cam));
            hi = MathF.Max(hi, Bearing(cam));
            // The checks' replay of the sweep keeps step with the running camera.
            var replay = cam.SweepAt(f / 60f);
            Assert.InRange(Vector2.Distance(replay, cam.heading), 0f, 0.02f);
        }
        Assert.False(cam.aggro);
        Assert.InRange(lo, 59.5f, 61f);
        Assert.InRange(hi, 119f, 120.5f);
        Assert.True(cam.cone!.count >= 3, "the cone should be drawn");
    }

    [Fact]
    public void Seeing_the_player_it_calls_the_wardens_near_it_to_the_spot_and_the_chase_music_plays()
    {
        var cam = Build();
        var near = stage.pursuers.Single(p => p.name == "Near");
        var far = stage.pursuers.Single(p => p.name == "Far");
        // Straight down its middle, five cells out: in view whatever the sweep, once it swings back.
        PutPlayer(new Vector2(6.5f, 3.5f));
        int frames = 0;
        while (!cam.aggro && frames++ < 60 * 3) Step(1);
        Assert.True(cam.aggro, "the camera never saw the player");
        var spot = stage.World(new Vector2(6.5f, 3.5f));
        Assert.True(near.aggro, "the warden near the camera was not called");
        Assert.True(Vector3.Distance(near.targetPoint, spot) < 0.1f, $"the warden was sent to {near.targetPoint}, not {spot}");
        Assert.False(far.aggro, "the warden out of the camera's call range was called");
        Step(2);
        Assert.Same(stage.music!.chaseMusic, stage.music.source!.clip);

        // The level manager's reset clears the chase flag and nothing else: the camera keeps looking where it looked.
        var heading = cam.heading;
        cam.reset();
        Assert.False(cam.aggro);
        Assert.Equal(heading, cam.heading);
        Assert.Equal(stage.World(new Vector2(1.5f, 3.5f)), cam.transform.position);
    }

    [Fact]
    public void It_loses_the_player_behind_a_wall_or_while_stunned_and_calms_down_after_its_hold()
    {
        var cam = Build();
        PutPlayer(new Vector2(6.5f, 3.5f));
        int frames = 0;
        while (!cam.aggro && frames++ < 60 * 3) Step(1);
        Assert.True(cam.aggro);

        // Out of view: it stays alarmed for its hold, then sweeps again.
        PutPlayer(new Vector2(13.5f, 5.5f));
        Step((int)(60 * cam.holdTime) - 10);
        Assert.True(cam.aggro);
        Step(20);
        Assert.False(cam.aggro);

        // Stunned it sees nothing, even with the player in the middle of its cone.
        cam.stun(2f);
        PutPlayer(new Vector2(4.5f, 3.5f));
        Step(30);
        Assert.False(cam.aggro);
        Assert.Equal(0, cam.cone!.count);
    }

    [Fact]
    public void A_wall_between_them_hides_the_player_from_the_camera()
    {
        // A pillar in the camera's row, between it and the player.
        var rows = Room.Split('\n');
        int third = Array.FindIndex(rows, r => r.Trim() == "[grid]") + 4;
        rows[third] = rows[third].Replace("#.............#", "#....#........#");
        var cam = Build(string.Join('\n', rows));
        PutPlayer(new Vector2(8.5f, 3.5f));
        Step(60 * 4);
        Assert.False(cam.aggro, "the camera saw through the wall");
    }

    [Fact]
    public void Its_post_stops_a_walker_but_no_line_of_sight_and_paths_go_round_it()
    {
        var cam = Build(Room + "\npursuer name=Beyond at=1.5,1.5 patrol=1.5,1.5 sight=10 fov=180");
        var beyond = stage.pursuers.Single(p => p.name == "Beyond");
        var post = cam.transform.position;

        // Walking north up the west wall, straight at the post.
        PutPlayer(new Vector2(1.5f, 5.5f));
        Step(1);
        var player = stage.playerEntity!;
        InputState.SetKey(KeyCode.W, true);
        Step(90);
        InputState.SetKey(KeyCode.W, false);
        // Stopped at the post itself, not half a cell short of it.
        Assert.InRange(post.Z - player.transform.position.Z, StageBuilder.CameraPostRadius + 0.2f, StageBuilder.CameraPostRadius + StageBuilder.PlayerRadius + 0.15f);
        // Walking past it a little to one side, the walker is stopped too.
        PutPlayer(new Vector2(1.5f + StageBuilder.CameraPostRadius + StageBuilder.PlayerRadius - 0.1f, 5.5f));
        Step(1);
        InputState.SetKey(KeyCode.W, true);
        Step(90);
        InputState.SetKey(KeyCode.W, false);
        Assert.True(player.transform.position.Z < post.Z, $"the walker slipped past the post to {player.transform.position}");

        // The warden on the far side sees the player past the post, and the camera sees down past it too.
        Assert.True(beyond.canSeePlayer(), "the post hid the player from the warden beyond it");
        PutPlayer(new Vector2(6.5f, 3.5f));
        Step(1);
        cam.heading = new Vector2(1f, 0f);
        Assert.True(cam.canSeePlayer(), "the camera's own post hid the player from it");

        // A path past the post keeps an agent's width off it.
        var path = new NavMeshPath();
        NavMesh.CalculatePath(stage.World(new(1.5f, 5.5f)), stage.World(new(1.5f, 1.5f)), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners.ToArray();
        for (int i = 0; i + 1 < c.Length; i++)
            Assert.True(DistanceToSegment(post, c[i], c[i + 1]) > StageBuilder.CameraPostRadius + StageBuilder.PlayerRadius,
                $"the path runs {DistanceToSegment(post, c[i], c[i + 1]):0.00} from the post");
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var (p2, a2, b2) = (new Vector2(p.X, p.Z), new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        var ab = b2 - a2;
        float t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p2 - a2, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p2, a2 + ab * t);
    }

    [Theory]
    [InlineData(Difficulty.Standard)]
    [InlineData(Difficulty.Relaxed)]
    public void On_Relaxed_it_takes_the_wardens_reaction_time_before_it_calls_with_its_cone_pulsing_and_on_Standard_calls_at_once(Difficulty difficulty)
    {
        StealthDifficulty.Current = difficulty;
        // Held still down the middle of the room, so the player stays in view for as long as the test wants.
        var cam = Build(Room.Replace("sweep=30", "sweep=0"));
        var near = stage.pursuers.Single(p => p.name == "Near");
        float reaction = StealthDifficulty.ReactionTime(difficulty);
        Assert.Equal(reaction, cam.reactionTime);
        var calm = StealthPalette.Current.calm;

        PutPlayer(new Vector2(6.5f, 3.5f));
        Step(1);
        Assert.True(cam.playerInSight);
        if (reaction == 0f)
        {
            Assert.True(cam.aggro, "on Standard the camera must raise the alarm on the first sighting");
            Assert.True(near.aggro, "on Standard the camera must call at once");
            return;
        }

        // Out of view again before the reaction is over: nothing happened.
        Step(20);
        Assert.True(cam.isNoticing);
        PutPlayer(new Vector2(13.5f, 5.5f));
        Step(1);
        Assert.False(cam.aggro || cam.isNoticing || near.aggro, "the camera called about a player who slipped out of view in time");

        // Staying in view: no call for the reaction time, the cone pulsing off its calm colour meanwhile.
        PutPlayer(new Vector2(6.5f, 3.5f));
        int reacting = 0;
        float furthest = 0f;
        Step(1);
        while (!cam.aggro && reacting++ < 120)
        {
            Assert.False(near.aggro, $"the warden was called after {reacting} frames of reaction");
            furthest = MathF.Max(furthest, MathF.Abs(cam.cone!.color.g - calm.g) + MathF.Abs(cam.cone.color.b - calm.b));
            Step(1);
        }
        Assert.InRange(reacting / 60f, reaction - 0.05f, reaction + 0.05f);
        Assert.True(furthest > 0.2f, "the reacting camera's cone did not pulse");
        Assert.True(near.aggro, "the camera did not call once its reaction was over");
    }

    [Theory]
    [InlineData("camera at=1.5,1.5 facing=90 call=2", "calls no warden", false)]
    [InlineData("camera at=0.5,3.5 facing=90", "does not stand on a floor", true)]
    [InlineData("camera at=3.5,3.5 facing=east", "facing=\"east\"", true)]
    [InlineData("camera at=8.5,5.5 facing=90 sweep=60 speed=40 call=10", "can see the spawn", false)]
    public void The_checker_reports_cameras_that_cannot_work(string line, string expected, bool error)
    {
        GameManagerPrefab.Create();
        var findings = StageChecker.Check(StageMap.Parse("cameras", Room + "\n" + line));
        Assert.Contains(findings, f => f.isError == error && f.message.Contains(expected, StringComparison.Ordinal));
    }
}
