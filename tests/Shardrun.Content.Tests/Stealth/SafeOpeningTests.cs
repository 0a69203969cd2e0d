/*
 * Checks the quiet start from two sides. The theory plays the Depot for 600 frames along a
 * scripted route and fails on the first frame with a chasing warden or a lost life. The two facts
 * parse small maps from text and expect StageChecker to give exactly one warning about safe
 * seconds, naming the right warden and the right place.
 */
using Shardrun.Authoring;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using static Shardrun.Content.Tests.SceneRun;

namespace Shardrun.Content.Tests.Stealth;

/// <summary>The Depot's first ten seconds are safe whichever way a newcomer sets off; the checker guards the rule.</summary>
public sealed class SafeOpeningTests() : HeadlessGameTest("opening")
{
    /// <summary>
    /// Each route is a list of "x,y" cells parted by semicolons, and an empty one leaves the player
    /// standing. Cell y grows to the south, so going from 2.5,27.5 to 2.5,22.5 is five cells north.
    /// </summary>
    public static TheoryData<string, string> Walks => new()
    {
        { "stays at the spawn", "" },
        { "follows the trail north, then east", "2.5,27.5;2.5,22.5;13.5,22.5" },
        { "walks east to Tessil", "7.5,28.5;9.5,28.5" },
        { "walks along the south wall", "13.5,29.5" },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void No_warden_gives_chase_in_the_depots_first_ten_seconds(string name, string waypoints)
    {
        Assert.NotNull(name);
        Assert.True(SceneManager.LoadScene(StageScene.Depot));
        Frames(1);
        var world = StageScene.InPlay!.world;
        // The invariant culture keeps "2.5" readable as two and a half on machines that use a
        // decimal comma.
        var points = waypoints.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(',')).Select(p => world.World(new Vector2(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)))).ToList();
        int next = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            // The loop can pass several waypoints in one frame. It also keeps the current waypoint
            // at least 0.3 away, so Normalize below never gets a zero vector, which would give
            // NaN.
            var at = world.player!.transform.position;
            while (next < points.Count && Vector2.Distance(new(at.X, at.Z), new(points[next].X, points[next].Z)) < 0.3f) next++;
            var d = next < points.Count ? Vector2.Normalize(new Vector2(points[next].X - at.X, points[next].Z - at.Z)) : Vector2.Zero;
            // Past the last waypoint d is zero, which releases both axes and leaves the player
            // standing for the remaining frames.
            InputState.SetAxis(StageBuilder.PlayerAxisX, d.X);
            InputState.SetAxis(StageBuilder.PlayerAxisY, d.Y);
            Frames(1);
            var chaser = world.pursuers.FirstOrDefault(p => p.aggro);
            Assert.True(chaser is null, $"{chaser?.name} gave chase {frame / 60f:0.0} s in, the player at {world.player.transform.position}");
            Assert.Equal(0, world.level.livesLost);
        }
    }

    [Fact]
    public void The_checker_warns_of_a_warden_that_sees_the_spawn_in_its_first_seconds()
    {
        // Early patrols the whole hall to 2.5, one row above the spawn, while Far only moves
        // between 16.5 and 15.5, at least 13 columns away. A warning about Far would make a second
        // match and fail the Single below.
        var map = StageMap.Parse("Opening", """
            title: Opening
            [legend]
            . floor surface=1
            # wall
            [grid]
            ##################
            #................#
            #................#
            #................#
            ##################
            [objects]
            spawn at=2.5,2.5
            exit at=16.5,2.5
            pursuer name=Early at=16.5,1.5 patrol=16.5,1.5;2.5,1.5
            pursuer name=Far at=16.5,3.5 patrol=16.5,3.5;15.5,3.5
            """);
        var findings = StageChecker.Check(map);
        var warning = Assert.Single(findings, f => f.message.Contains("safe seconds"));
        Assert.Equal(FindingSeverity.Warning, warning.severity);
        Assert.Contains("\"Early\" can see the spawn", warning.message);
    }

    /// <summary>
    /// Beat starts 16 cells east of the checkpoint with a sight of 5, so it has to come about 11
    /// cells west to see it. Its first patrol point, at 36.5, leads away; only the second, at 5.5,
    /// brings it near.
    /// </summary>
    [Fact]
    public void The_checker_warns_of_a_warden_that_sees_a_checkpoint_when_sent_home_heading_for_a_later_patrol_point()
    {
        // Its beat starts east, away from the checkpoint; sent home while heading west, it walks straight at it.
        var map = StageMap.Parse("Respawn", """
            title: Respawn
            [legend]
            . floor surface=1
            # wall
            [grid]
            ########################################
            #......................................#
            #......................................#
            #......................................#
            ########################################
            [objects]
            spawn at=2.5,2.5
            exit at=1.5,1.5
            checkpoint name=West at=4.5,2.5
            pursuer name=Beat at=20.5,2.5 patrol=36.5,2.5;5.5,2.5 walk=2 sight=5
            """);
        var warning = Assert.Single(StageChecker.Check(map), f => f.message.Contains("safe seconds"));
        // The message counts patrol points from 1, so point 2 is 5.5,2.5.
        Assert.Contains("\"Beat\" can see checkpoint \"West\" (heading for its patrol point 2 when sent home)", warning.message);
    }
}
