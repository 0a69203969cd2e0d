/*
 * Tests which trigger messages the physics step sends, and when. Behaviours on the test objects
 * write each message into a shared log; a test places objects, ticks, moves or changes them, ticks
 * again and reads the log. Most tests use one zone at the origin and one body, while two seeded
 * tests run crowds for hundreds of frames and compare the engine's pairs with answers worked out
 * from the colliders. The log outlives an engine reset, so the constructor clears it separately.
 */
using System.Numerics;

namespace Shardrun.Engine.Tests.Physics;

/// <summary>Writes every trigger message it receives to a log (one per world, so each test has its own).</summary>
public sealed class TriggerLog : Behaviour
{
    /// <summary>
    /// Kept on reset, so messages from before a reset stay readable after it, and whoever wants an
    /// empty log must clear it. Each line reads receiver, verb, other collider; one test splits it
    /// at the spaces, so names used there must not contain any.
    /// </summary>
    private static readonly WorldLocal<List<string>> _entries = new(static () => new(), keepOnReset: true);

    public static List<string> entries => _entries.Value;

    public override void OnTriggerEnter(Collider other) => entries.Add($"{name} enter {other.name}");

    public override void OnTriggerExit(Collider other) => entries.Add($"{name} exit {other.name}");
}

public sealed class TriggerTests : IDisposable
{
    public TriggerTests()
    {
        Engine.Reset();
        TriggerLog.entries.Clear();
    }

    public void Dispose() => Engine.Reset();

    /// <summary>
    /// Messages are produced inside the tick, so a move shows in the log only after the next call.
    /// The tests count on a single frame of this length to bring a physics step.
    /// </summary>
    private static void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(1f / 60f);
    }

    /// <summary>
    /// With checkShortcuts on, the world checks its own quick pair tests and counts disagreements.
    /// The scene changes what such a test depends on: positions, trigger flags and which colliders
    /// have a rigid body.
    /// </summary>
    [Fact]
    public void Pair_tests_from_the_kept_keys_and_shapes_agree_with_the_colliders_as_they_change()
    {
        var rng = new System.Random(3);
        float R(float span) => (float)rng.NextDouble() * span;
        var zones = new List<BoxCollider>();
        for (int i = 0; i < 30; i++)
        {
            var z = Zone("Zone" + i, new Vector3(R(20), 0, R(20)));
            z.transform.rotation = Quaternion.CreateFromYawPitchRoll(R(3f), 0f, 0f);
            zones.Add(z);
            var pickup = new GameObject("Pickup" + i).AddComponent<SphereCollider>();
            pickup.transform.position = new Vector3(R(20), 0, R(20));
            pickup.isTrigger = true;
            new GameObject("Wall" + i).AddComponent<BoxCollider>().transform.position = new Vector3(R(20), 0, R(20));
        }
        var bodies = new List<Transform>();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("Body" + i);
            go.transform.position = new Vector3(R(20), 0, R(20));
            if (i % 2 == 0) go.AddComponent<SphereCollider>().radius = 0.35f;
            else go.AddComponent<CapsuleCollider>().height = 1.5f;
            go.AddComponent<Rigidbody>().isKinematic = true;
            // A trigger riding on the same body: it never pairs with its own body's collider.
            var hit = new GameObject("Hit" + i);
            hit.transform.SetParent(go.transform, false);
            var volume = hit.AddComponent<SphereCollider>();
            volume.isTrigger = true;
            volume.radius = 0.6f;
            bodies.Add(go.transform);
        }
        Tick();
        var world = Shardrun.Engine.Physics.World;
        // Switched on after the first tick, so the counted checks come from frames in which things
        // have moved or changed.
        world.checkShortcuts = true;
        for (int frame = 0; frame < 300; frame++)
        {
            foreach (var b in bodies) b.position += new Vector3(R(0.3f) - 0.15f, 0, R(0.3f) - 0.15f);
            // Each frame picks one zone in turn; on frame 7, for instance, Zone7 turns solid, and
            // on frame 11 Zone11 gets a rigid body.
            var zone = zones[frame % zones.Count];
            if (frame % 7 == 0) zone.isTrigger = !zone.isTrigger;
            // A zone gaining or losing a body of its own changes which pairs count.
            if (frame % 11 == 0)
            {
                if (zone.GetComponent<Rigidbody>() is { } rb) EngineObject.Destroy(rb);
                else zone.gameObject.AddComponent<Rigidbody>();
            }
            Tick();
        }
        world.checkShortcuts = false;
        // A count of zero mismatches would mean nothing if few pairs had been tested, so a minimum
        // is asked for first. The second assertion prints the first disagreement when there is
        // one.
        Assert.True(world.shortcutChecks > 1_000, $"only {world.shortcutChecks} pair tests checked");
        Assert.True(world.shortcutMismatches == 0, world.firstShortcutMismatch);
        Assert.NotEmpty(TriggerLog.entries);
    }

    /// <summary>
    /// Reaches 1 from its centre along each axis and has no rigid body, so a pair with it depends
    /// on the other side having one.
    /// </summary>
    private static BoxCollider Zone(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var c = go.AddComponent<BoxCollider>();
        c.isTrigger = true;
        c.size = new Vector3(2, 2, 2);
        go.AddComponent<TriggerLog>();
        return c;
    }

    /// <summary>
    /// With a radius of 0.25 it overlaps a zone at the origin while its x is within 1.25 of zero.
    /// The tests therefore use 5 and -5 for outside and 0.5 or less for inside.
    /// </summary>
    private static CapsuleCollider Body(string name, Vector3 position, bool rigidbody = true, bool kinematic = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = 0.25f;
        c.height = 1f;
        if (rigidbody) go.AddComponent<Rigidbody>().isKinematic = kinematic;
        go.AddComponent<TriggerLog>();
        return c;
    }

    [Fact]
    public void Entering_and_leaving_notify_both_sides_once()
    {
        Zone("Zone", new Vector3(0, 0, 0));
        var body = Body("Body", new Vector3(-5, 0, 0));
        Tick();
        Assert.Empty(TriggerLog.entries);

        body.transform.position = new Vector3(-0.5f, 0, 0);
        Tick();
        // Sorting and reversing puts the Zone line first whichever side was told first, so the
        // test fixes the two messages but not their order.
        Assert.Equal(["Zone enter Body", "Body enter Zone"], TriggerLog.entries.Order().Reverse());
        TriggerLog.entries.Clear();

        body.transform.position = new Vector3(0.5f, 0, 0);
        // The body moves but stays inside; three steps must neither repeat the enter nor send an
        // exit.
        Tick(3);
        Assert.Empty(TriggerLog.entries);

        body.transform.position = new Vector3(5, 0, 0);
        Tick();
        Assert.Equal(2, TriggerLog.entries.Count);
        Assert.Contains("Zone exit Body", TriggerLog.entries);
        Assert.Contains("Body exit Zone", TriggerLog.entries);
    }

    [Fact]
    public void Two_bodies_entering_fire_twice()
    {
        Zone("Zone", Vector3.Zero);
        var a = Body("A", new Vector3(-5, 0, 0));
        var b = Body("B", new Vector3(5, 0, 0));
        Tick();
        a.transform.position = new Vector3(-0.3f, 0, 0);
        b.transform.position = new Vector3(0.3f, 0, 0);
        Tick();
        // Each overlapping pair is reported for itself, so a zone that already holds one body
        // still announces the second.
        Assert.Equal(2, TriggerLog.entries.Count(e => e.StartsWith("Zone enter")));
    }

    [Theory]
    [InlineData(true, false, true)]    // body with rigid body
    [InlineData(true, true, true)]     // kinematic body
    [InlineData(false, false, false)]  // no rigid body on either side: no messages
    public void A_pair_needs_a_rigid_body(bool rigidbody, bool kinematic, bool fires)
    {
        Zone("Zone", Vector3.Zero);
        var body = Body("Body", new Vector3(-5, 0, 0), rigidbody, kinematic);
        Tick();
        body.transform.position = Vector3.Zero;
        Tick();
        Assert.Equal(fires, TriggerLog.entries.Contains("Zone enter Body"));
    }

    [Fact]
    public void Rigid_body_on_a_parent_counts_for_a_child_collider()
    {
        Zone("Zone", Vector3.Zero);
        var root = new GameObject("Root");
        root.AddComponent<Rigidbody>();
        root.transform.position = new Vector3(-5, 0, 0);
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        // The child has no rigid body of its own and moves only through the root. The message must
        // carry the child's name, since it is the collider that is reported and not the object
        // holding the body.
        child.AddComponent<SphereCollider>().radius = 0.2f;
        Tick();
        root.transform.position = Vector3.Zero;
        Tick();
        Assert.Contains("Zone enter Child", TriggerLog.entries);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    public void Removing_a_body_while_inside_sends_leave(string how)
    {
        Zone("Zone", Vector3.Zero);
        var body = Body("Body", Vector3.Zero);
        Tick();
        Assert.Contains("Zone enter Body", TriggerLog.entries);
        TriggerLog.entries.Clear();
        switch (how)
        {
            case "disable collider": body.enabled = false; break;
            case "deactivate object": body.gameObject.SetActive(false); break;
            default: EngineObject.Destroy(body.gameObject); break;
        }
        // Two ticks leave room for a destroyed object to go and for the exit to be sent; the exact
        // comparison also shows that the zone hears of it just once.
        Tick(2);
        Assert.Equal(["Zone exit Body"], TriggerLog.entries.Where(e => e.StartsWith("Zone")));
        if (how == "disable collider")
        {
            // The body's own behaviours are still running and hear of it too.
            Assert.Contains("Body exit Zone", TriggerLog.entries);
            TriggerLog.entries.Clear();
            // Disabling ended the pair, so enabling in the same place counts as a new entry
            // although nothing has moved.
            body.enabled = true;
            Tick();
            Assert.Contains("Zone enter Body", TriggerLog.entries);
        }
    }

    [Fact]
    public void Disabled_behaviour_hears_nothing_but_others_on_the_object_do()
    {
        var zone = Zone("Zone", Vector3.Zero);
        zone.GetComponent<TriggerLog>()!.enabled = false;
        var body = Body("Body", new Vector3(-5, 0, 0));
        Tick();
        body.transform.position = Vector3.Zero;
        Tick();
        // Comparing the whole log proves both halves: the zone's disabled behaviour wrote nothing,
        // and the body's message still arrived.
        Assert.Equal(["Body enter Zone"], TriggerLog.entries);
    }

    [Fact]
    public void Teleports_give_enter_and_leave_as_the_move_implies()
    {
        Zone("Zone", Vector3.Zero);
        var body = Body("Body", new Vector3(-5, 0, 0));
        var rb = body.GetComponent<Rigidbody>()!;
        Tick();

        // Straight through in one jump: never inside at a physics step, so nothing.
        rb.isKinematic = true;
        body.transform.position = new Vector3(5, 0, 0);
        rb.isKinematic = false;
        Tick();
        Assert.Empty(TriggerLog.entries);

        // Into it, then out of it again.
        rb.isKinematic = true;
        body.transform.position = Vector3.Zero;
        rb.isKinematic = false;
        Tick();
        Assert.Contains("Zone enter Body", TriggerLog.entries);
        body.transform.position = new Vector3(-5, 0, 0);
        Tick();
        Assert.Contains("Zone exit Body", TriggerLog.entries);

        // In and out between two steps: nothing more.
        TriggerLog.entries.Clear();
        // Only the last position set before the tick counts, and the body was outside at the
        // previous step as well, so there is no change to report.
        body.transform.position = Vector3.Zero;
        body.transform.position = new Vector3(5, 0, 0);
        Tick();
        Assert.Empty(TriggerLog.entries);
    }

    [Fact]
    public void Moving_the_trigger_onto_a_resting_body_fires_too()
    {
        var zone = Zone("Zone", new Vector3(10, 0, 0));
        Body("Body", Vector3.Zero);
        Tick();
        // The zone now covers x -0.5 to 1.5 and so takes in the body, which has not moved. The
        // rigid body is on the resting side, so the pair counts even though the mover has none.
        zone.transform.position = new Vector3(0.5f, 0, 0);
        Tick();
        Assert.Contains("Zone enter Body", TriggerLog.entries);
    }

    [Fact]
    public void Reset_clears_pairs()
    {
        Zone("Zone", Vector3.Zero);
        Body("Body", Vector3.Zero);
        Tick();
        // The pair exists at this point. The reset must drop it together with its colliders, so
        // the next tick has nothing left to send an exit for.
        Engine.Reset();
        TriggerLog.entries.Clear();
        Tick();
        Assert.Empty(TriggerLog.entries);
        Assert.Equal(0, Shardrun.Engine.Physics.colliderCount);
    }

    /// <summary>
    /// Walkers with a body and a ridden trigger stroll, turn, stop and now and then jump across a field of zones,
    /// walls and each other; after every step the pairs the messages describe must be exactly the pairs whose shapes
    /// overlap, checked against every collider of the world. Pairs are searched among the colliders whose tree
    /// boxes overlap, so this catches a box that stopped covering its shape or a candidate list not kept up.
    /// </summary>
    [Fact]
    public void Reported_pairs_match_the_overlapping_shapes_step_by_step()
    {
        var rng = new System.Random(5);
        var all = new List<Collider>();
        for (int i = 0; i < 12; i++)
        {
            var zone = Zone("Zone" + i, new Vector3(rng.Next(-8, 9), 0, rng.Next(-8, 9)));
            zone.size = new Vector3(0.5f + (float)rng.NextDouble() * 2f, 1f, 0.5f + (float)rng.NextDouble() * 2f);
            all.Add(zone);
            var wall = new GameObject("Wall" + i);
            wall.transform.position = new Vector3(rng.Next(-8, 9), 0, rng.Next(-8, 9));
            wall.AddComponent<TriggerLog>();
            var box = wall.AddComponent<BoxCollider>();
            box.size = new Vector3(1f, 1f, 3f);
            all.Add(box);
        }
        var walkers = new List<(Transform t, Vector3 heading)>();
        for (int i = 0; i < 16; i++)
        {
            var body = Body("Walker" + i, new Vector3(rng.Next(-8, 9), 0, rng.Next(-8, 9)));
            var reach = new GameObject("Reach" + i);
            reach.transform.SetParent(body.transform, false);
            var sphere = reach.AddComponent<SphereCollider>();
            sphere.isTrigger = true;
            sphere.radius = 0.6f;
            reach.AddComponent<TriggerLog>();
            all.Add(body);
            all.Add(sphere);
            walkers.Add((body.transform, Vector3.Zero));
        }

        // Holds the pairs now open according to the messages, as receiver|other, and is carried
        // from step to step. An overlap takes two entries, one for each side that was told.
        var reported = new HashSet<string>();
        for (int step = 0; step < 600; step++)
        {
            for (int i = 0; i < walkers.Count; i++)
            {
                var (t, heading) = walkers[i];
                int roll = rng.Next(100);
                // Rolls 0 to 3 stop the walker and 4 to 11 turn it. A standing walker also gets a
                // new heading on any roll from 4 up, so stops are mostly short. Speeds run from
                // 0.02 to 0.12 per step.
                if (roll < 4) heading = Vector3.Zero;
                else if (roll < 12 || heading == Vector3.Zero)
                {
                    float a = (float)(rng.NextDouble() * Math.Tau);
                    heading = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (0.02f + (float)rng.NextDouble() * 0.1f);
                }
                var p = t.position + heading;
                if (roll == 99) p = new Vector3(rng.Next(-8, 9), 0, rng.Next(-8, 9));
                // At the edge the step is given up and the heading turned round. Jumps land within
                // 8 of the centre, so this never refuses one.
                if (MathF.Abs(p.X) > 9f || MathF.Abs(p.Z) > 9f) heading = -heading;
                else t.position = p;
                walkers[i] = (t, heading);
            }
            TriggerLog.entries.Clear();
            Tick();
            foreach (var e in TriggerLog.entries)
            {
                var words = e.Split(' ');
                // Add returns false for a pair already open and Remove for one not open, so a
                // doubled enter or a stray exit fails at the step where it happens.
                if (words[1] == "enter") Assert.True(reported.Add(words[0] + "|" + words[2]), $"step {step}: {e} twice");
                else Assert.True(reported.Remove(words[0] + "|" + words[2]), $"step {step}: {e} without an enter");
            }
            var overlapping = new HashSet<string>();
            // Goes through both orders of each pair, so the expected set holds A|B and B|A just as
            // the two sides report them.
            foreach (var a in all)
                foreach (var b in all)
                {
                    if (ReferenceEquals(a, b) || !(a.isTrigger || b.isTrigger)) continue;
                    var ra = a.attachedRigidbody;
                    var rb = b.attachedRigidbody;
                    // The rules for pairs that send nothing: no rigid body on either side, such as
                    // a zone and a wall, or the same one on both, such as a walker and its own
                    // Reach. Two solid colliders were already passed over above.
                    if ((ra is null && rb is null) || (ra is not null && ReferenceEquals(ra, rb))) continue;
                    if (ShapeMath.Overlap(a.ComputeWorldShape(), b.ComputeWorldShape())) overlapping.Add(a.name + "|" + b.name);
                }
            // Equality catches both kinds of error, and the message names them apart: missing
            // pairs overlap unreported, extra ones are still open though the shapes have parted.
            Assert.True(overlapping.SetEquals(reported),
                $"step {step}: missing {string.Join(", ", overlapping.Except(reported))}; extra {string.Join(", ", reported.Except(overlapping))}");
        }
    }
}
