using System.Numerics;

namespace Shardrun.Engine.Tests.Physics;

using Physics = Shardrun.Engine.Physics;

/// <summary>
/// A walker's kept ground ray must give the fresh ray's answer bit for bit, wherever it walks (across floor seams,
/// onto raised and tilted blocks, off every floor) and whatever changes meanwhile.
/// </summary>
public sealed class DownRayTests : IDisposable
{
    private const int Ground = 8;
    private const int Other = 9;

    public DownRayTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    private static BoxCollider Box(string name, Vector3 at, Vector3 size, int layer = Ground, float yaw = 0f, float roll = 0f)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(yaw, 0f, roll);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    private static (bool hit, int bits) Fresh(Vector3 origin, float length, int mask) =>
        Physics.Raycast(origin, -Vector3.UnitY, out var h, length, mask) ? (true, BitConverter.SingleToInt32Bits(h.point.Y)) : (false, 0);

    [Fact]
    public void Kept_ground_answers_equal_a_fresh_ray_while_walkers_cross_floors_and_the_ground_changes()
    {
        // Two floors meeting at x = 10, a raised block on them, a round boulder, a floor on another layer, and beyond
        // x = 20 no floor but a ledge and a tilted slab.
        var west = Box("West", new Vector3(5, -0.1f, 5), new Vector3(10, 0.2f, 10));
        var east = Box("East", new Vector3(15, -0.1f, 5), new Vector3(10, 0.2f, 10));
        var block = Box("Block", new Vector3(4, 0.15f, 4), new Vector3(2, 0.3f, 2));
        var slab = Box("Slab", new Vector3(21.5f, 0.1f, 7.5f), new Vector3(2, 0.2f, 3), roll: 0.1f);
        Box("Ledge", new Vector3(21.5f, 0.25f, 2.5f), new Vector3(2, 0.1f, 3));
        var boulder = new GameObject("Boulder") { layer = Ground };
        boulder.transform.position = new Vector3(7, 0f, 7);
        boulder.AddComponent<SphereCollider>().radius = 0.4f;
        var other = Box("Other", new Vector3(17, 0f, 2), new Vector3(2, 0.4f, 2), layer: Other);
        Engine.Tick(1f / 60f);

        var rng = new System.Random(5);
        float R(float span) => (float)rng.NextDouble() * span;
        var walkers = new (Vector3 at, Vector3 step, DownRayMemo memo)[24];
        for (int i = 0; i < walkers.Length; i++)
            walkers[i] = (new Vector3(R(22), 0f, R(10)), new Vector3(R(0.16f) - 0.08f, 0f, R(0.16f) - 0.08f), default);

        var world = Physics.World;
        int mask = 1 << Ground, compared = 0, kept = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            for (int i = 0; i < walkers.Length; i++)
            {
                ref var w = ref walkers[i];
                w.at += w.step;
                if (w.at.X < -1f || w.at.X > 23f) w.step.X = -w.step.X;
                if (w.at.Z < -1f || w.at.Z > 11f) w.step.Z = -w.step.Z;
                // Walkers keep one height for a while, as on a flat floor, and sometimes stand higher or lower.
                float height = (frame / 50 + i) % 3 == 0 ? 0.35f : (frame / 50 + i) % 3 == 1 ? 0.65f : 0.2f;
                var origin = new Vector3(w.at.X, height, w.at.Z);
                bool wasKept = ReferenceEquals(w.memo.world, world) && w.memo.originY == origin.Y
                    && origin.X > w.memo.minX && origin.X < w.memo.maxX && origin.Z > w.memo.minZ && origin.Z < w.memo.maxZ;
                bool hit = world.RaycastDown(origin, 0.7f, mask, out float y, ref w.memo);
                var fresh = Fresh(origin, 0.7f, mask);
                Assert.True(fresh == (hit, hit ? BitConverter.SingleToInt32Bits(y) : 0),
                    $"frame {frame}, walker {i} at {origin}: kept {(hit ? y : "nothing")}, fresh {(fresh.hit ? BitConverter.Int32BitsToSingle(fresh.bits) : "nothing")}");
                compared++;
                if (wasKept) kept++;
            }
            switch (frame % 80)
            {
                case 10: block.transform.position += new Vector3(3f, 0f, 1f); break;
                case 20: east.size = new Vector3(10, 0.4f, 10); break;
                case 30: block.enabled = !block.enabled; break;
                case 40: other.gameObject.layer = other.gameObject.layer == Ground ? Other : Ground; break;
                case 50: west.isTrigger = !west.isTrigger; break;
                case 60: slab.transform.position += new Vector3(-1f, 0.05f, 0f); break;
                case 70: Box("Late" + frame, new Vector3(R(20), 0f, R(10)), new Vector3(1, 0.3f, 1)); break;
            }
            // While the west floor is a trigger and stays one, rays start and stop seeing it.
            if (frame == 100 || frame == 250) Physics.queriesHitTriggers = !Physics.queriesHitTriggers;
            Engine.Tick(1f / 60f);
        }
        Assert.True(kept > compared / 2, $"only {kept} of {compared} rays were answered from a kept answer");
    }
}
