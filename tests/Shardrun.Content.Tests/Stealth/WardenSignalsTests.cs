/*
 * Builds the Depot, moves the player and the camera rig by hand, and after stepping frames reads
 * what the wardens show. The lists pursuers and signals run in parallel: the same index gives a
 * warden and its mark, cone and sound. The tests follow one warden through calm, alert, searching
 * and calm again, check that an off-screen cone stays empty, and measure the delay before a
 * relaxed warden gives chase.
 */
using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Enemies;
using Shardrun.Game.Frontend;
using static Shardrun.Content.Tests.SceneRun;

namespace Shardrun.Content.Tests.Stealth;

/// <summary>A warden's mark, cone colour and alert sound follow its state; cones are built for wardens on screen only.</summary>
public sealed class WardenSignalsTests() : HeadlessGameTest("signals")
{
    /// <summary>
    /// The difficulty is static state and is set before the stage is built. Setting it on every
    /// call, Standard included, keeps a Relaxed value from an earlier test out of the next one.
    /// </summary>
    private static StageWorld Depot(Difficulty difficulty = Difficulty.Standard)
    {
        StealthDifficulty.Current = difficulty;
        GameManagerPrefab.Create();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var world = StageBuilder.BuildFromResources("Depot")!;
        Shardrun.Engine.Engine.Commit();
        Frames(30); // the wardens are under way
        return world;
    }

    /// <summary>
    /// Leaves alpha out, so a cone may be more or less transparent than its palette colour and
    /// still match.
    /// </summary>
    private static bool SameHue(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 1e-3f;

    [Fact]
    public void Alert_then_searching_then_calm_each_with_its_mark_and_colour_and_a_sound_on_alert()
    {
        var world = Depot();
        var palette = StealthPalette.Current;
        int i = world.pursuers.FindIndex(p => p.name == "WardenAisles");
        var (pursuer, signals) = (world.pursuers[i], world.signals[i]);
        var player = world.playerEntity!;
        Assert.Equal(WardenAwareness.Calm, signals.state);
        Assert.False(signals.alertMark!.gameObject.activeSelf || signals.searchMark!.gameObject.activeSelf);
        Assert.True(SameHue(palette.calm, signals.cone!.color));

        // Right in front of it, and the camera over both.
        var ahead = pursuer.user!.movementDirection;
        // The movement direction is a 2D vector whose Y is world z, so this puts the player two
        // units ahead of the warden.
        player.transform.position = pursuer.transform.position + new Vector3(ahead.X, 0f, ahead.Y) * 2f;
        world.rig!.transform.position = player.transform.position;
        Frames(1);
        Assert.Equal(WardenAwareness.Alert, signals.state);
        Assert.True(signals.alertMark!.gameObject.activeSelf);
        Assert.False(signals.searchMark!.gameObject.activeSelf);
        Assert.True(SameHue(palette.alert, signals.cone.color));
        Assert.True(signals.alertMark.color.r == palette.alert.r);
        Assert.True(signals.source!.isPlaying, "no sound on alert");

        // The player is both made invisible and moved away, so the warden cannot find it again and
        // the search can run out.
        world.player!.isInvisible = true;
        player.transform.position = world.World(new Vector2(2.5f, 28.5f));
        Frames(1);
        Assert.Equal(WardenAwareness.Searching, signals.state);
        Assert.True(signals.searchMark.gameObject.activeSelf);
        Assert.False(signals.alertMark.gameObject.activeSelf);
        Assert.True(SameHue(palette.searching, signals.cone.color));

        // Waits at most 600 frames for the chase to end, then one more for the signals to follow.
        // If the warden is still chasing by then, the Calm check fails.
        for (int f = 0; f < 600 && pursuer.aggro; f++) Frames(1);
        Frames(1);
        Assert.Equal(WardenAwareness.Calm, signals.state);
        Assert.False(signals.searchMark.gameObject.activeSelf);
    }

    [Fact]
    public void Cones_are_built_only_for_wardens_the_camera_shows()
    {
        var world = Depot();
        // Puts the camera by WardenGarden, which leaves WardenNorth out of view in the same frame.
        world.rig!.transform.position = world.World(new Vector2(40f, 28f));
        Frames(1);
        var near = world.signals.Single(s => s.pursuer!.name == "WardenGarden");
        var far = world.signals.Single(s => s.pursuer!.name == "WardenNorth");
        Assert.True(near.coneOnScreen);
        Assert.True(near.cone!.count > 3);
        Assert.False(far.coneOnScreen);
        Assert.Equal(0, far.cone!.count);
    }

    [Fact]
    public void Standard_wardens_react_at_once_and_relaxed_ones_pulse_first()
    {
        var world = Depot();
        Assert.All(world.pursuers, p => Assert.Equal(0f, p.reactionTime));
        // Clears the first stage before a second one is built in the same test; world must not be
        // used after this.
        Shardrun.Engine.Engine.Reset();
        var relaxed = Depot(Difficulty.Relaxed);
        Assert.All(relaxed.pursuers, p => Assert.Equal(StealthDifficulty.RelaxedReactionTime, p.reactionTime));

        int i = relaxed.pursuers.FindIndex(p => p.name == "WardenAisles");
        var (pursuer, signals) = (relaxed.pursuers[i], relaxed.signals[i]);
        // It stands on a post of its own, so it looks all round, and the player waits three cells away.
        var post = new GameObject("Post");
        // The path's only point is the warden's own position, so it has nowhere to walk. The
        // position is set after parenting, as a world position.
        new GameObject("Point").transform.SetParent(post.transform, false);
        post.transform.GetChild(0).position = pursuer.transform.position;
        pursuer.patrolPathContainer = post.transform;
        Frames(5);
        relaxed.playerEntity!.transform.position = pursuer.transform.position + new Vector3(3f, 0f, 0f);
        var colours = new HashSet<Color>();
        // The warden must be noticing from the first of these 30 frames to the last and chasing
        // after 30 more. At 60 frames a second that puts the reaction time above about half a
        // second and below about one, so a change to RelaxedReactionTime outside that range breaks
        // the test.
        for (int f = 0; f < 30; f++)
        {
            Frames(1);
            Assert.False(pursuer.aggro);
            Assert.True(WardenAwareness.Noticing == signals.state, $"frame {f}: {signals.state}, sees {pursuer.playerInSight}, noticing {pursuer.noticing}, going {Shardrun.Game.Core.ZentGameManager.isGoing()}");
            // The set holds each distinct colour once, so its size shows whether the colour keeps
            // changing.
            colours.Add(signals.cone!.color);
        }
        Assert.True(colours.Count > 5, "the cone does not pulse while the warden reacts");
        Frames(30);
        Assert.True(pursuer.aggro);
    }
}
