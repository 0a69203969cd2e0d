/*
 * Plays one chase frame by frame: the loop picks the keys for the current phase, steps the engine,
 * then reads the new positions. Phase only moves forward, first when the pursuer turns aggressive
 * and after that when the player passes a coordinate. Walls are checked in each frame, while flags
 * and counters gathered along the way are judged after the loop. The loop ends early once the
 * pursuer has given up and changed its patrol node twice, and otherwise at its frame limit.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.Enemies;
using Shardrun.Game.Tests.Actors;
using Shardrun.Game.Tests.Support;
using Xunit.Abstractions;
using static Shardrun.Game.Tests.Actors.ActorScene;

namespace Shardrun.Game.Tests.Enemies;
using Engine = Shardrun.Engine.Engine;

/// <summary>
/// A whole patrol–spot–chase–lose loop in a small stage, the player driven only by keys:
///
///   z= 8 ┌──────────────────────────┬─┬─────────┐
///        │ A  ← player walks west   │H│ hides   │
///        │ ↕ pursuer patrols x=-8   │ │ here ↖  │
///        │      ┌───┐               │ │       ↖ │
///        │      │ O │               │ └─────┐ ↑ │
///        │      └───┘               └───────┘ ↑ │
///   z=-8 └───────────────── → → → → → → → → → ─┘
///       x=-12                                 x=12
/// </summary>
public class ChaseSceneTests(ITestOutputHelper output) : EngineTest
{
    private enum Phase { Approach, Flee, AlongSouth, ThroughGap, IntoCover, Hidden }

    [Fact]
    public void Patrols_spots_chases_around_the_block_loses_the_player_behind_a_wall_and_patrols_again()
    {
        GameManager();
        Floor(-12f, -8f, 12f, 8f);
        Border(-12f, -8f, 12f, 8f);
        WallRect(-6f, -4f, -2f, 0f);  // O, the block the chase goes around
        WallRect(4f, -3f, 5f, 8f);    // H, the wall the player hides behind,
        WallRect(5f, -3f, 9f, -2f);   // with an arm that leaves a gap by the east wall
        // Baked once floor and walls are all in place, so that the pursuer's paths take the block
        // and the hiding wall into account.
        Bake();
        Bindings();

        var route = Route("Route", new Vector3(-8f, 0f, 6f), new Vector3(-8f, 0f, -2f));
        var pursuer = Pursuer("Warden", At(-8f, 2f), route);
        // X is the patrol speed and Y the chase speed: the last assertion expects 2 again after
        // the chase, and the give-up distance is worked out from 3.
        pursuer.movementSpeeds = new Vector2(2f, 3f); // half the player's running speed
        var spotted = HookProbe.Create("spotted");
        var lost = HookProbe.Create("lost");
        pursuer.onSpotted.Add(spotted.Hit);
        pursuer.onLoseTarget.Add(lost.Hit);
        var player = Player(At(-1f, 7.2f));
        Engine.Commit();
        // The lose hook may already have fired during setup, so the final check counts from this
        // value and not from zero.
        int lostAtStart = lost.hits;

        var phase = Phase.Approach;
        bool wentAroundBlock = false, sawWallStop = false;
        int givenUpFrame = -1, patrolAdvancesAfter = 0, lastNode = pursuer.patrolNode;
        float minGapWhileChasing = float.MaxValue;
        var lastSeen = Vector3.Zero;

        // The limit is 2400 frames, or 40 seconds at 60 frames a second.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            var p = player.entityTarget!.transform.position;
            var w = pursuer.user!.transform.position;
            if (frame % 30 == 0) output.WriteLine($"{frame,5} {phase,-12} player ({p.X,6:F2},{p.Z,6:F2}) warden ({w.X,6:F2},{w.Z,6:F2}) aggro={pursuer.aggro} node={pursuer.patrolNode}");

            // The script: which keys are down this frame.
            InputState.Clear();
            // Clear has just released all keys, so each phase must hold its own again in every
            // frame. Hidden has no case, which leaves the player standing still.
            switch (phase)
            {
                case Phase.Approach:
                    Hold(KeyCode.W, KeyCode.A);
                    if (pursuer.aggro)
                    {
                        phase = Phase.Flee;
                        // Pressed once, in the frame of the change; no later phase presses it
                        // again.
                        InputState.Tap(KeyCode.LeftShift); // run
                    }
                    break;
                case Phase.Flee:
                    Hold(KeyCode.S, KeyCode.D);
                    if (p.Z < -7f) phase = Phase.AlongSouth;
                    break;
                case Phase.AlongSouth:
                    Hold(KeyCode.S, KeyCode.D);
                    if (p.X > 10.5f) phase = Phase.ThroughGap;
                    break;
                case Phase.ThroughGap:
                    Hold(KeyCode.W);
                    if (p.Z > -1f) phase = Phase.IntoCover;
                    break;
                case Phase.IntoCover:
                    Hold(KeyCode.W, KeyCode.A);
                    if (p.X < 6f && p.Z > 7f) phase = Phase.Hidden;
                    break;
            }
            Step();

            // Read again after the step, so the checks below judge the outcome of this frame and
            // not its start.
            p = player.entityTarget.transform.position;
            w = pursuer.user.transform.position;
            // The block spans x -6 to -2 and z -4 to 0. The limits lie 0.2 further out on each
            // side, so a centre that close to a wall already counts as inside.
            Assert.False(w.X > -6.2f && w.X < -1.8f && w.Z > -4.2f && w.Z < 0.2f, $"warden inside the block at {w}");
            Assert.False(p.X > 3.8f && p.X < 5.2f && p.Z > -3.2f, $"player inside the hiding wall at {p}");
            Assert.False(p.X > 3.8f && p.X < 9.2f && p.Z > -3.2f && p.Z < -1.8f, $"player inside the arm at {p}");
            // The south wall is at z=-8 and the player keeps half a unit off it, which gives -7.5.
            // S stays held in this phase, so the player presses against the wall while moving
            // east.
            if (phase is Phase.AlongSouth && MathF.Abs(p.Z - -7.5f) < 0.06f) sawWallStop = true;

            if (pursuer.aggro)
            {
                minGapWhileChasing = MathF.Min(minGapWhileChasing, Vector3.Distance(p, w));
                // Level with the block, to the east of it: the chase bent round the block's corner.
                if (w.X > -2f && w.Z < 0.5f && w.Z > -4f) wentAroundBlock = true;
                // Kept only while chasing, because targetPoint serves the patrol again once the
                // pursuer gives up.
                lastSeen = pursuer.targetPoint;
            }
            else if (spotted.hits > 0 && givenUpFrame < 0)
            {
                givenUpFrame = frame;
                output.WriteLine($"gave up at frame {frame}, warden ({w.X:F2},{w.Z:F2}), last seen ({lastSeen.X:F2},{lastSeen.Z:F2}), player ({p.X:F2},{p.Z:F2})");
                // The margin is 3 * 3 / 60 = 0.15, three frames of travel at chase speed, plus
                // 0.02. The pursuer must thus walk up to the last seen point before giving up, not
                // stop where it lost sight.
                Assert.True(Vector3.Distance(w, lastSeen) < 3f * 3f / 60f + 0.02f);
            }
            // Compared before lastNode is updated, so each change of node counts once, and only
            // from the frame of giving up onwards.
            if (givenUpFrame >= 0 && pursuer.patrolNode != lastNode) patrolAdvancesAfter++;
            lastNode = pursuer.patrolNode;
            if (givenUpFrame >= 0 && patrolAdvancesAfter >= 2) break;
        }

        Assert.Equal(1, spotted.hits);                // spotted once, never again while hidden
        Assert.Equal(lostAtStart + 1, lost.hits);     // gave up once
        Assert.True(sawWallStop, "the player should slide along the south wall, half a unit off it");
        Assert.True(wentAroundBlock, "the chase should round the block");
        Assert.True(minGapWhileChasing > 0.5f);
        Assert.True(givenUpFrame > 0, "the warden should give up");
        Assert.Equal(Phase.Hidden, phase);
        var hidden = player.entityTarget!.transform.position;
        Assert.True(hidden.X > 5f && hidden.Z > 7f, $"player should end in the pocket behind the wall, at {hidden}");
        Assert.True(patrolAdvancesAfter >= 2, "after giving up the warden walks its patrol again");
        Assert.False(pursuer.aggro);
        Assert.Equal(2f, pursuer.user!.movementSpeed);
    }

    /// <summary>
    /// Only presses keys; releasing them is left to the Clear at the top of each frame.
    /// </summary>
    private static void Hold(params KeyCode[] keys)
    {
        foreach (var k in keys) InputState.SetKey(k, true);
    }
}
