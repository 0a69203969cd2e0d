/*
 * Plays a seeded scene of zones, pickups and kinematic bodies for 400 frames, then folds the
 * logged trigger messages into a 64-bit hash and compares count and hash with two stored
 * constants. Building the scene and running the frames draw from one random sequence, so the order
 * of the R calls is part of the recorded input: adding, dropping or swapping one changes the scene
 * and the digest. The constructor clears the log as well as resetting the engine, because the log
 * is kept across resets.
 */
using System.Numerics;

namespace Shardrun.Engine.Tests.Physics;

/// <summary>
/// The trigger events of a busy scene, in order, against a digest recorded from the physics step as it was before
/// its pair tests and contact bookkeeping were reworked: any change to which pairs report, or in what order, shows.
/// </summary>
public sealed class EventOrderTests : IDisposable
{
    public EventOrderTests()
    {
        Engine.Reset();
        TriggerLog.entries.Clear();
    }

    public void Dispose() => Engine.Reset();

    [Fact]
    public void A_busy_scene_reports_the_recorded_events_in_the_recorded_order()
    {
        var rng = new System.Random(8);
        float R(float span) => (float)rng.NextDouble() * span;
        GameObject Logged(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            go.AddComponent<TriggerLog>();
            return go;
        }
        var zones = new List<Collider>();
        for (int i = 0; i < 40; i++)
        {
            var zone = Logged("Zone" + i, new Vector3(R(16), 0, R(16)));
            zone.transform.rotation = Quaternion.CreateFromYawPitchRoll(R(3f), 0f, 0f);
            var box = zone.AddComponent<BoxCollider>();
            box.size = new Vector3(0.5f + R(2), 1, 0.5f + R(2));
            // Zones 0, 4, 8 and so on start solid, 10 of the 40, so solid-to-trigger pairs occur
            // beside trigger-to-trigger ones.
            box.isTrigger = i % 4 != 0;
            zones.Add(box);
            var pickup = Logged("Pickup" + i, new Vector3(R(16), 0, R(16))).AddComponent<SphereCollider>();
            pickup.radius = 0.3f;
            pickup.isTrigger = true;
            zones.Add(pickup);
        }
        var bodies = new List<Transform>();
        for (int i = 0; i < 24; i++)
        {
            var go = Logged("Body" + i, new Vector3(R(16), 0, R(16)));
            if (i % 3 == 0) go.AddComponent<CapsuleCollider>().height = 1.4f;
            else go.AddComponent<SphereCollider>().radius = 0.35f;
            go.AddComponent<Rigidbody>().isKinematic = true;
            var hit = Logged("Hit" + i, go.transform.position);
            hit.transform.SetParent(go.transform, true);
            var volume = hit.AddComponent<SphereCollider>();
            volume.isTrigger = true;
            volume.radius = 0.6f;
            bodies.Add(go.transform);
        }
        for (int frame = 0; frame < 400; frame++)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                float a = frame * 0.03f + i;
                bodies[i].position += new Vector3(MathF.Cos(a) * 0.09f, 0, MathF.Sin(a * 1.3f) * 0.09f);
            }
            // The list alternates box and pickup, so index 9 is Pickup4. Frame 0 meets all three
            // conditions below: Zone0 becomes a trigger and is disabled, and Body0 jumps.
            var z = zones[frame % zones.Count];
            if (frame % 9 == 0) z.isTrigger = !z.isTrigger;
            if (frame % 13 == 0) z.enabled = !z.enabled;
            if (frame % 17 == 0) bodies[frame % bodies.Count].position = new Vector3(R(16), 0, R(16));
            Engine.Tick(1f / 60f);
        }
        var log = TriggerLog.entries;
        // FNV-1a over UTF-16 characters, relying on ulong wrap-around. Each step depends on the
        // hash so far, so the same messages in another order give another digest.
        ulong digest = 14695981039346656037UL;
        foreach (var line in log)
            foreach (char ch in line) digest = (digest ^ ch) * 1099511628211UL;
        Assert.Equal((RecordedEvents, RecordedDigest), (log.Count, digest));
    }

    /// <summary>
    /// Valid only together, and only for this seed, scene and message format.
    /// </summary>
    private const int RecordedEvents = 4378;
    private const ulong RecordedDigest = 5249346305142240105;
}
