/*
 * Builds a small two-room stage from text and checks its door from several sides: collision,
 * sight, navigation paths, the sinking panel, sounds, the autopilot and the stage checker. Most
 * play tests call Build and then advance time with Step or Press, at 60 frames a second, either
 * working the door through its switch or calling open and release directly. Cell coordinates count
 * rows downwards from the north, while world Z grows northwards, so a cell's y becomes map height
 * minus y. With the bypass removed from the text, the door is the only link between the rooms.
 */
using Shardrun.Content.Prefabs;
using Shardrun.Authoring;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Frontend;

namespace Shardrun.Content.Tests.Stages;

/// <summary>A door between two rooms and the switch that opens it for a while: movement, sight and paths.</summary>
public sealed class DoorTests() : HeadlessGameTest("doors")
{
    // The door fills the gap at columns 5–6 of the middle wall; a bypass (B) at columns 9–10 may go round it.
    private const string Rooms = """
        title: Doors
        [legend]
        . floor surface=1
        # wall
        B floor surface=1
        [grid]
        ############
        #..........#
        #..........#
        #####..##BB#
        #..........#
        #..........#
        ############
        [objects]
        spawn at=2.5,4.5
        exit at=1.5,1.5
        door name=Gate at=5.5,3.5 to=6.5,3.5
        switch name=GateSwitch at=3.5,4.5 door=Gate open=3
        """;

    /// <summary>
    /// Matches the wall row of Rooms literally. If that row is edited and this text is not, Replace
    /// changes nothing and the bypass stays in the tests that rely on its absence.
    /// </summary>
    private static string WithoutBypass => Rooms.Replace("#####..##BB#", "#####..#####");

    private StageWorld Build(string text)
    {
        GameManagerPrefab.Create();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var world = StageBuilder.Build(StageMap.Parse("doors", text));
        // Commits the newly built objects before the first frame, and that first frame then runs
        // before a test looks at the world.
        Shardrun.Engine.Engine.Commit();
        Assert.Empty(world.problems);
        Step(1);
        return world;
    }

    /// <summary>
    /// Holds the keys down through all the frames and lets them go after the last one, so Step(60,
    /// KeyCode.W) is one second of walking north.
    /// </summary>
    private static void Step(int frames, params KeyCode[] keys)
    {
        foreach (var k in keys) InputState.SetKey(k, true);
        for (int f = 0; f < frames; f++)
        {
            Shardrun.Engine.Engine.Tick(1f / 60f);
            InputState.EndFrame();
        }
        foreach (var k in keys) InputState.SetKey(k, false);
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up; timings counted after a press
    /// must include them.
    /// </summary>
    private static void Press(KeyCode key)
    {
        InputState.SetKey(key, true);
        Step(1);
        InputState.SetKey(key, false);
        Step(1);
    }

    /// <summary>
    /// Takes cell coordinates and ignores the result of CalculatePath; callers judge the path by
    /// its status and corners.
    /// </summary>
    private static NavMeshPath PathBetween(StageWorld world, Vector2 a, Vector2 b)
    {
        var path = new NavMeshPath();
        NavMesh.CalculatePath(world.World(a), world.World(b), NavMesh.AllAreas, path);
        return path;
    }

    /// <summary>
    /// A path counts as going through if a corner lies in the doorway, or if a segment crosses the
    /// wall's middle line, Z 3.5, within 1.2 of X 6. The second test is needed because a straight
    /// path has no corner in the doorway: from Z 2 to Z 5.5 at X 5.5 the product is -1.5 * 2 = -3,
    /// and X is only 0.5 off the middle.
    /// </summary>
    private static bool ThroughTheDoor(NavMeshPath path) => path.corners.ToArray().Any(c => c.X is > 4.9f and < 7.1f && c.Z is > 2.5f and < 4.5f)
        || path.corners.ToArray().Zip(path.corners.ToArray().Skip(1)).Any(s => (s.First.Z - 3.5f) * (s.Second.Z - 3.5f) < 0f && MathF.Abs(Lerp(s.First, s.Second) - 6f) < 1.2f);

    /// <summary>
    /// Gives the X at which the segment crosses Z 3.5; from X 5, Z 2 to X 7, Z 6 that is 5 + 2 *
    /// 1.5 / 4 = 5.75. The ends must differ in Z, which the caller ensures by first checking that
    /// they lie on opposite sides of the line.
    /// </summary>
    private static float Lerp(Vector3 a, Vector3 b) => a.X + (b.X - a.X) * (3.5f - a.Z) / (b.Z - a.Z);

    [Fact]
    public void The_switch_opens_the_door_for_its_seconds_and_paths_go_through_it_only_while_it_is_open()
    {
        var world = Build(Rooms);
        var door = world.doors["Gate"];
        Assert.False(door.isOpen);
        Assert.True(door.solid!.activeSelf);

        // Shut: the way north goes round by the bypass.
        var path = PathBetween(world, new(5.5f, 5f), new(5.5f, 1.5f));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.False(ThroughTheDoor(path), "the path crossed the shut door");

        // The player stands at the switch (they start beside it) and works it.
        Press(KeyCode.E);
        Assert.True(door.isOpen);
        Assert.False(door.solid.activeSelf);
        path = PathBetween(world, new(5.5f, 5f), new(5.5f, 1.5f));
        Assert.True(ThroughTheDoor(path), "the path should take the open door");

        // Three seconds later it shuts again, and the paths go round once more.
        Step(60 * 3 - 10);
        // The switch holds the door for 3 seconds, or 180 frames. The press took 2 and the step
        // 170, so 172 have passed; the next 20 go beyond the limit.
        Assert.True(door.isOpen);
        Step(20);
        Assert.False(door.isOpen);
        Assert.True(door.solid.activeSelf);
        Assert.False(ThroughTheDoor(PathBetween(world, new(5.5f, 5f), new(5.5f, 1.5f))));
    }

    [Fact]
    public void A_shut_door_stops_the_player_and_the_view_and_leaves_only_a_partial_path()
    {
        // The extra line lands in the [objects] section because that is the last one. The leading
        // line break is needed, as the stage text ends without one.
        var world = Build(WithoutBypass + "\npursuer name=Warden at=5.5,1.5 patrol=5.5,1.5 sight=10 fov=180");
        var warden = world.pursuers.Single();
        var player = world.playerEntity!;
        var spot = new GameObject("Below the door");
        // The line from the warden at 5.5,1.5 to this spot is about 3.5 cells long, well within
        // its sight of 10, and crosses the wall row inside the doorway. That leaves the door as
        // the thing that decides whether the player is seen.
        spot.transform.position = world.World(new(6f, 5f));
        player.MoveToPosition(spot.transform);
        Step(1);

        Assert.False(warden.canSeePlayer(), "the warden saw through the shut door");
        var path = PathBetween(world, new(6f, 5f), new(6f, 1.5f));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // The map is 7 rows high, so the path must end south of Z 3.5, the middle of the door.
        Assert.True(path.corners[^1].Z < world.map.height - 3.5f, $"the partial path ends past the door at {path.corners[^1]}");

        Step(90, KeyCode.W);
        // The wall's south face is at row 4, which is Z 3; the extra 0.05 is tolerance.
        Assert.True(player.transform.position.Z < world.map.height - 4f + 0.05f, $"the player walked into the shut door to {player.transform.position}");

        world.doors["Gate"].open();
        Step(1);
        Assert.True(warden.canSeePlayer(), "the warden should see through the open door");
        Assert.Equal(NavMeshPathStatus.PathComplete, PathBetween(world, new(6f, 5f), new(6f, 1.5f)).status);
    }

    [Fact]
    public void A_door_let_go_of_waits_for_its_doorway_to_clear_before_it_shuts()
    {
        var world = Build(WithoutBypass);
        var door = world.doors["Gate"];
        var player = world.playerEntity!;
        door.open();
        var doorway = new GameObject("In the doorway");
        doorway.transform.position = world.World(new(6f, 3.5f));
        player.MoveToPosition(doorway.transform);
        Step(1);

        door.release();
        Step(30);
        // Half a second after the release the player is still in the doorway, which alone keeps
        // the door open, since no hold is left.
        Assert.True(door.isOpen, "the door shut on the player");
        Step(60, KeyCode.S);
        Assert.False(door.isOpen, "the door stayed open after the player left the doorway");

        // Two holds keep it open until both are let go.
        door.open();
        door.open();
        // The doorway is clear by now, so only the second hold can keep the door open.
        door.release();
        Step(2);
        Assert.True(door.isOpen);
        door.release();
        Step(2);
        Assert.False(door.isOpen);
    }

    [Fact]
    public void The_door_sinks_into_the_floor_and_rises_again_while_the_way_opens_and_shuts_at_once()
    {
        var world = Build(WithoutBypass);
        var door = world.doors["Gate"];
        var panel = door.panel!;
        float shutY = panel.position.Y;
        // The length of the panel's whole move in frames. The steps below add two frames so that
        // rounding does not cut the move short.
        float frames = door.moveSeconds * 60f;
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.Equal(0f, door.shownOpen);

        door.open();
        Assert.False(door.solid!.activeSelf, "the way must open at once");
        var heights = new List<float>();
        for (int f = 0; f < frames + 2; f++)
        {
            Step(1);
            // Heights are taken only while the panel is shown, because it is hidden once it has
            // sunk.
            if (panel.gameObject.activeInHierarchy) heights.Add(panel.position.Y);
        }
        // Sinking all the way, never back up, most of the way down within the first third of the time.
        Assert.True(heights.Count >= frames / 2, "the panel vanished instead of sinking");
        // Equal neighbouring heights pass; a single rise breaks the order and fails.
        Assert.Equal(heights.OrderDescending(), heights);
        // openOffset.Y is negative, so its negation is the depth of the drop. For a drop of 2 the
        // panel would have to be more than 1.2 down after a third of the time, which an even speed
        // would not reach. The count check above also keeps this index within the list.
        Assert.True(heights[(int)(frames / 3)] < shutY - 0.6f * -door.openOffset.Y, $"the panel is only at {heights[(int)(frames / 3)]} after a third of its time");
        Assert.False(panel.gameObject.activeInHierarchy, "the open door's panel should be out of sight under the floor");
        Assert.Equal(1f, door.shownOpen);

        // Shutting: the way is stopped at once and the panel rises back to where it was.
        door.release();
        // Checked before any further frame: with nobody in the doorway, the release itself blocks
        // the way, while the panel is still down.
        Assert.True(door.solid.activeSelf);
        Step(1);
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.True(panel.position.Y < shutY);
        Step((int)frames + 2);
        Assert.Equal(shutY, panel.position.Y, 3);
        Assert.Equal(0f, door.shownOpen);

        // Opened again part way up, it goes back down from where it is.
        door.open();
        Step((int)frames + 2);
        door.release();
        Step((int)(frames / 4));
        float partway = panel.position.Y;
        // Makes sure that the panel really is between its two ends, at least 0.1 from each, or the
        // reversal below would prove nothing.
        Assert.InRange(partway, shutY + door.openOffset.Y + 0.1f, shutY - 0.1f);
        door.open();
        Step(1);
        // After one frame the panel must have moved down, but by no more than 0.5, so a jump to
        // the shut height or restarting the move from there fails.
        Assert.InRange(panel.position.Y, partway - 0.5f, partway - 0.001f);
    }

    [Fact]
    public void A_door_let_go_of_with_the_player_in_its_doorway_warns_and_shuts_only_behind_them()
    {
        var sounds = new DoorSounds();
        // The output is static and outlives this test, so the finally block must clear it even
        // when an assertion fails.
        AudioSystem.Output = sounds;
        try
        {
            var world = Build(WithoutBypass);
            var door = world.doors["Gate"];
            var player = world.playerEntity!;
            door.open();
            var doorway = new GameObject("In the doorway");
            doorway.transform.position = world.World(new(6f, 3.5f));
            player.MoveToPosition(doorway.transform);
            Step(60);
            // The second of waiting lets the panel sink fully, and clearing the list drops the
            // sounds of the opening, so the exact lists below hold only what follows the release.
            sounds.played.Clear();

            door.release();
            Step(1);
            Assert.Equal(["door_blocked"], sounds.played);
            Assert.True(door.isOpen && door.waitingToShut);
            Assert.Equal(1f, door.shownOpen);
            // Still there: it says so again now and then, and never rises into the player.
            Step((int)(door.blockedRepeat * 60f) + 5);
            // The wait is one repeat interval plus five frames, enough for a second warning but
            // not a third. A warning on every frame would fail here.
            Assert.Equal(["door_blocked", "door_blocked"], sounds.played);
            Assert.Equal(1f, door.shownOpen);

            // Out of the doorway: it shuts with its own sound, behind the player.
            sounds.played.Clear();
            Step(60, KeyCode.S);
            Assert.False(door.isOpen);
            // This looks for a list entry that is exactly \"door\"; a door_blocked entry would not
            // satisfy it.
            Assert.Contains("door", sounds.played);
            Assert.DoesNotContain("door_blocked", sounds.played);
            // Z 3 is the south face of the wall, so the player has left the doorway on the south
            // side.
            Assert.True(player.transform.position.Z < world.map.height - 4f, $"the player is still at {player.transform.position}");
        }
        finally { AudioSystem.Output = null; }
    }

    private sealed class DoorSounds : IAudioOutput
    {
        public readonly List<string> played = new();
        public void Update(IReadOnlyList<AudioSource> sources) { }
        public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
        {
            // Keeps only clips whose names start with \"door\", so that other sounds of the stage
            // do not disturb the exact comparisons.
            if (clip.name.StartsWith("door", StringComparison.Ordinal)) played.Add(clip.name);
        }
    }

    [Fact]
    public void The_autopilot_works_the_switch_of_a_shut_door_in_its_way()
    {
        // Goes through StageScene instead of the Build helper, because the loop below reads the
        // results panel from StageScene.InPlay.
        var world = StageScene.Build(StageMap.Parse("doors", WithoutBypass))!;
        Shardrun.Engine.Engine.Commit();
        var door = world.doors["Gate"];
        var pilot = new StageAutopilot { shardsFirst = 0 };
        bool opened = false, reached = false;
        // Gives up after 1800 frames, or 30 seconds, and stops early once the results are shown.
        for (int f = 0; f < 60 * 30 && !reached; f++)
        {
            pilot.Step();
            Shardrun.Engine.Engine.Tick(1f / 60f);
            InputState.EndFrame();
            // Gathered over all frames, because the switch opens the door only for 3 seconds and
            // it may be shut again by the end.
            opened |= door.isOpen;
            reached = StageScene.InPlay!.screens.resultsPanel is { activeInHierarchy: true };
        }
        StageAutopilot.Release();
        Assert.True(opened, "the autopilot never opened the door");
        Assert.True(reached, $"the autopilot did not get through to the exit and the results; it stands at {world.player!.transform.position}");
    }

    /// <summary>
    /// Each case adds its lines to a stage that already has a working Gate and GateSwitch. That
    /// makes the second Gate a duplicate, though its cells are floor, and leaves Lone without any
    /// switch.
    /// </summary>
    [Theory]
    [InlineData("switch at=3.5,4.5 door=Nowhere", "door 'Nowhere', which the stage does not have")]
    [InlineData("door name=Lone at=9.5,3.5 to=10.5,3.5", "nothing opens door \"Lone\"")]
    [InlineData("door name=InTheWall at=1.5,3.5\nswitch at=3.5,4.5 door=InTheWall", "is not a floor")]
    [InlineData("door name=Gate at=9.5,3.5 to=10.5,3.5\nswitch at=3.5,4.5 door=Gate", "there is already a door named 'Gate'")]
    public void The_checker_reports_doors_and_switches_that_do_not_fit_together(string lines, string expected)
    {
        GameManagerPrefab.Create();
        var findings = StageChecker.Check(StageMap.Parse("doors", Rooms + "\n" + lines));
        Assert.Contains(findings, f => f.isError && f.message.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// GateSwitch stands in the south room, so without the bypass only the north side can trap a
    /// player. The second case puts a switch at 8.5,1.5 in the north room, and the warning must go.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("switch name=Inside at=8.5,1.5 door=Gate", false)]
    public void The_checker_warns_of_a_door_that_can_shut_a_player_in_with_no_switch_on_their_side(string more, bool shutIn)
    {
        GameManagerPrefab.Create();
        var findings = StageChecker.Check(StageMap.Parse("doors", WithoutBypass + "\n" + more));
        // The finding must be a warning, not an error.
        Assert.Equal(shutIn, findings.Any(f => !f.isError && f.message.Contains("door \"Gate\" can shut a player in on its north side", StringComparison.Ordinal)));
        Assert.DoesNotContain(findings, f => f.message.Contains("south side", StringComparison.Ordinal));
        // With the way round open, neither side is a trap.
        Assert.DoesNotContain(StageChecker.Check(StageMap.Parse("doors", Rooms + "\n" + more)), f => f.message.Contains("shut a player in", StringComparison.Ordinal));
    }

    [Fact]
    public void The_checker_counts_doors_as_passable_and_accepts_a_door_with_its_switch()
    {
        GameManagerPrefab.Create();
        // The added core and the exit both lie in the north room while the spawn is in the south,
        // so they can be reached only if the checker lets its search pass the door.
        var findings = StageChecker.Check(StageMap.Parse("doors", WithoutBypass + "\ncore at=6,1.5\nobjective name=Cores text=mission-cores counting=core"));
        Assert.DoesNotContain(findings, f => f.isError && (f.message.Contains("door \"", StringComparison.Ordinal) || f.message.Contains("reached", StringComparison.Ordinal)));
        Assert.Contains(findings, f => f.message.Contains("ranking", StringComparison.Ordinal)); // the checker did run
    }
}
