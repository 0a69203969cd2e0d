/*
 * Checks that several EngineWorld instances keep their time, input, physics and logs apart, and
 * that the same input gives the same frames. Populate builds one scene in whichever world is
 * current, so tests call it inside world.Run, then step with Tick and read results back, mostly
 * through Run. Walker turns game time and the D key into distance and counters, which the tests
 * compare with worked-out values.
 */
using System.Numerics;
using Shardrun.Engine.Tests.Physics;

namespace Shardrun.Engine.Tests.Core;

/// <summary>Walks along x at one unit per second of game time; counts its frames.</summary>
public sealed class Walker : Behaviour
{
    public int frames;
    public int presses;

    public override void Update()
    {
        frames++;
        // Counts the frames in which the key goes down, so holding D for many frames adds one
        // press.
        if (Shardrun.Engine.Input.GetKeyDown(KeyCode.D)) presses++;
        float dir = Shardrun.Engine.Input.GetKey(KeyCode.D) ? 2f : 1f;
        transform.position += new Vector3(dir * Time.deltaTime, 0, 0);
    }
}

public class EngineWorldTests
{
    // A trigger zone on the walker's way, a wall behind it, a walker with a body; what one world holds.
    private static Walker Populate(string label)
    {
        var zone = new GameObject("Zone " + label);
        zone.transform.position = new Vector3(1, 0, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // The zone spans x 0.75 to 1.25, so a walker of radius 0.1 touches it from about 0.65 to
        // 1.35. One that stops at 0.75 has entered and not left; one that reaches 1.5 has done
        // both.
        box.size = new Vector3(0.5f, 2, 2);
        zone.AddComponent<TriggerLog>();
        new GameObject("Wall " + label).AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        var walker = new GameObject("Walker " + label);
        walker.AddComponent<SphereCollider>().radius = 0.1f;
        // The walker starts at the origin, inside the wall; being kinematic it is moved by its
        // transform alone, which the expected distances rely on.
        walker.AddComponent<Rigidbody>().isKinematic = true;
        var w = walker.AddComponent<Walker>();
        Debug.Log("built " + label);
        return w;
    }

    [Fact]
    public void Two_worlds_tick_side_by_side_without_touching_each_other()
    {
        var a = new EngineWorld();
        var b = new EngineWorld();
        var walkerA = a.Run(() => Populate("A"));
        // Time scale and key are set inside b.Run, so they belong to b; a keeps full speed and no
        // key.
        var walkerB = b.Run(() => { Time.timeScale = 0.5f; InputState.SetKey(KeyCode.D, true); return Populate("B"); });

        for (int i = 0; i < 90; i++)
        {
            a.Tick(1f / 60f);
            // b ticks on even i, 45 frames in all. 45/60 s at half scale is 0.375 s of game time,
            // and with D held at two units per second that makes x = 0.75. a runs 90/60 = 1.5 s at
            // one unit per second.
            if (i % 2 == 0) b.Tick(1f / 60f);
        }

        Assert.Equal(90, a.FrameCount);
        Assert.Equal(45, b.FrameCount);
        a.Run(() =>
        {
            Assert.Equal(["Walker A"], GameObject.FindObjectsOfType<Walker>().Select(w => w.name));
            Assert.Equal(1.5f, Time.time, 3);
            Assert.False(Shardrun.Engine.Input.GetKey(KeyCode.D));
            Assert.Equal(3, Shardrun.Engine.Physics.colliderCount);
            Assert.Equal(["Zone A enter Walker A", "Zone A exit Walker A"], TriggerLog.entries);
            Assert.Equal(["built A"], Debug.Capture.Messages());
        });
        b.Run(() =>
        {
            Assert.Equal(["Walker B"], GameObject.FindObjectsOfType<Walker>().Select(w => w.name));
            Assert.Equal(0.375f, Time.time, 3);
            Assert.True(Shardrun.Engine.Input.GetKey(KeyCode.D));
            Assert.Equal(["Zone B enter Walker B"], TriggerLog.entries);
            Assert.Equal(["built B"], Debug.Capture.Messages());
        });
        Assert.Equal(1.5f, walkerA.transform.position.X, 2);
        Assert.Equal(0.75f, walkerB.transform.position.X, 2);
    }

    [Fact]
    public void Worlds_on_different_threads_at_once_give_the_same_frames_as_one_alone()
    {
        static string Run()
        {
            var world = new EngineWorld();
            var walker = world.Run(() => Populate("W"));
            for (int i = 0; i < 600; i++)
            {
                world.Tick(1f / 60f);
                // Rays against this world's colliders only: another thread's walls must never be hit.
                world.Run(() =>
                {
                    // The ray falls from y 5 at x 0 and meets this world's wall at its top, y 0.5,
                    // above the walker's sphere.
                    if (Shardrun.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, Shardrun.Engine.Physics.AllLayers, out var hit)
                        && hit.collider.name != "Wall W") throw new InvalidOperationException("hit " + hit.collider.name);
                });
            }
            // R prints the float so that it parses back to the same value, so the strings differ
            // on the smallest drift in position.
            return world.Run(() => $"{walker.frames} {walker.transform.position.X:R} {string.Join("|", TriggerLog.entries)}");
        }

        var alone = Run();
        var together = Enumerable.Range(0, 6).AsParallel().WithDegreeOfParallelism(6).Select(_ => Run()).ToArray();
        Assert.All(together, r => Assert.Equal(alone, r));
    }

    [Fact]
    public void A_world_local_value_is_one_per_world()
    {
        // One WorldLocal serves both worlds; which list Value returns depends on the world whose
        // Run is active.
        var local = new WorldLocal<List<int>>(static () => new());
        var a = new EngineWorld();
        var b = new EngineWorld();
        a.Run(() => local.Value.Add(1));
        b.Run(() => local.Value.Add(2));
        a.Run(() => local.Value.Add(3));
        Assert.Equal([1, 3], a.Run(() => local.Value));
        Assert.Equal([2], b.Run(() => local.Value));
    }

    [Fact]
    public void Input_frames_as_values_replay_the_same_frames_in_another_world()
    {
        var frames = Enumerable.Range(0, 90).Select(i => i is >= 10 and < 40 || i >= 70 ? new InputFrame().Hold(KeyCode.D) : new InputFrame()).ToList();
        // A tap is a press without a hold: it adds to presses but does not double this frame's
        // speed, or x would be 141/60 and not 140/60.
        frames[50].Tap(KeyCode.D);

        (float x, int presses) Play()
        {
            var world = new EngineWorld();
            var walker = world.Run(() => Populate("W"));
            foreach (var f in frames) world.Tick(1f / 60f, f);
            return (walker.transform.position.X, walker.presses);
        }

        var first = Play();
        Assert.Equal(first, Play());
        // Held from frame 10 to 39 and from 70 on, a tap at 50: three presses, 50 frames at double speed.
        Assert.Equal(3, first.presses);
        Assert.Equal((90 + 50) / 60f, first.x, 3);
    }

    /// <summary>Keeps what the world holds once each frame's input is in, or puts its own in place of it.</summary>
    private sealed class Stage(Func<float, float>? replace = null) : IInputStage
    {
        public readonly List<(bool held, bool down, float step)> seen = new();

        public float Step(float hostStep)
        {
            // Recorded before the replacement runs, so a stage lists the input it was given and
            // not what it leaves behind.
            seen.Add((Shardrun.Engine.Input.GetKey(KeyCode.D), Shardrun.Engine.Input.GetKeyDown(KeyCode.D), hostStep));
            return replace?.Invoke(hostStep) ?? hostStep;
        }
    }

    [Fact]
    public void Input_stages_see_each_frame_once_it_is_in_and_may_replace_its_input_and_step()
    {
        var world = new EngineWorld();
        var walker = world.Run(() => Populate("S"));
        var recorder = new Stage();
        // A playback that lets go of D and steps by half: the frame runs with its input, not the host's.
        var playback = new Stage(_ => { InputState.Clear(); return 1f / 120f; });
        // Stages run in the order added: the recorder sees D down before the playback clears it.
        world.inputStages.Add(recorder);
        world.inputStages.Add(playback);

        var frame = new InputFrame().Hold(KeyCode.D);
        world.Tick(1f / 60f, frame);
        world.Tick(1f / 60f, frame);

        // Both frames show a new press because Clear released D during the first, so the same
        // frame input presses it again.
        Assert.Equal([(true, true, 1f / 60f), (true, true, 1f / 60f)], recorder.seen);
        // Update runs after the stages, so the walker sees no key and moves two steps of 1/120 at
        // single speed.
        Assert.Equal(0, walker.presses);
        Assert.Equal(2 / 120f, walker.transform.position.X, 5);
    }

    [Fact]
    public void A_frame_ticked_again_after_AfterTick_keeps_its_keys_but_not_its_taps_and_a_skipped_frame_ends_unticked()
    {
        var world = new EngineWorld();
        var walker = world.Run(() => Populate("T"));
        var frame = new InputFrame().Tap(KeyCode.D);
        frame.sticks[2] = new Vector2(0.5f, 0f);
        frame.rightSticks[2] = new Vector2(0f, -1f);
        frame.dpads[2] = (false, true, false, false);
        frame.padNames = ["Pad one", "Pad two"];
        for (int i = 0; i < 3; i++)
        {
            world.Tick(1f / 60f, frame);
            frame.AfterTick();
        }
        Assert.Equal(1, walker.presses);
        Assert.Equal(3, walker.frames);
        Assert.Equal((new Vector2(0.5f, 0f), new Vector2(0f, -1f), (1, 0)), world.Run(() => (InputState.PadStick(2), InputState.PadStick(2, 1), InputState.PadDpad(2))));
        Assert.Equal(["Pad one", "Pad two"], world.Run(() => Shardrun.Engine.Input.GetJoystickNames()));

        // Standing still: the press goes in and becomes history, and no frame runs.
        bool sawPress = false;
        world.SkipFrame(new InputFrame().Hold(KeyCode.D), () => sawPress = Shardrun.Engine.Input.GetKeyDown(KeyCode.D));
        Assert.True(sawPress);
        Assert.Equal(3, walker.frames);
        // D was already down in the skipped frame, so this tick sees a held key and not a new
        // press: presses stays 1 while frames goes from 3 to 4.
        world.Tick(1f / 60f, new InputFrame().Hold(KeyCode.D));
        Assert.Equal((1, 4), (walker.presses, walker.frames));
    }
}
