using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shardrun.Engine;

namespace Shardrun.Bench;

/// <summary>Movement rays among 500 colliders; trigger checks for 1,000 pickups and 100 moving bodies.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private Vector3[] _origins = null!;
    private Vector3[] _dirs = null!;
    private Transform[] _bodies = null!;
    private int _next;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Shardrun.Engine.Engine.Reset();
        var rng = new System.Random(5);
        // 500 static colliders: walls and pillars over a 100×100 area.
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("Wall" + i);
            go.transform.position = new Vector3((float)rng.NextDouble() * 100, 0.5f, (float)rng.NextDouble() * 100);
            go.AddComponent<BoxCollider>().size = new Vector3(1 + (float)rng.NextDouble() * 3, 1, 1 + (float)rng.NextDouble() * 3);
        }
        // 1,000 pickups (triggers).
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("Pickup" + i);
            go.transform.position = new Vector3((float)rng.NextDouble() * 100, 0.5f, (float)rng.NextDouble() * 100);
            var c = go.AddComponent<SphereCollider>();
            c.radius = 0.4f;
            c.isTrigger = true;
        }
        // 100 bodies that move every frame.
        _bodies = new Transform[100];
        for (int i = 0; i < _bodies.Length; i++)
        {
            var go = new GameObject("Body" + i);
            go.transform.position = new Vector3((float)rng.NextDouble() * 100, 0.5f, (float)rng.NextDouble() * 100);
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = 0.3f;
            c.height = 1f;
            go.AddComponent<Rigidbody>().isKinematic = true;
            _bodies[i] = go.transform;
        }
        // Run a second of frames so the static colliders settle out of the per-query sync list, as in play.
        for (int f = 0; f < 60; f++) Shardrun.Engine.Engine.Tick(1f / 60f);

        _origins = new Vector3[1024];
        _dirs = new Vector3[1024];
        for (int i = 0; i < _origins.Length; i++)
        {
            _origins[i] = new Vector3((float)rng.NextDouble() * 100, 0.5f, (float)rng.NextDouble() * 100);
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            _dirs[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.1f;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Shardrun.Engine.Engine.Reset();

    /// <summary>One of an entity's two movement rays: 0.5 units against the default layers.</summary>
    [Benchmark]
    public bool ShortRay()
    {
        int i = _next++ & 1023;
        return Physics.Raycast(_origins[i], _dirs[i], 0.5f, Physics.DefaultRaycastLayers);
    }

    /// <summary>The same ray with per-query transform sync off: the cost of the ray alone.</summary>
    [Benchmark]
    public bool ShortRayWithoutSync()
    {
        Physics.autoSyncTransforms = false;
        int i = _next++ & 1023;
        bool hit = Physics.Raycast(_origins[i], _dirs[i], 0.5f, Physics.DefaultRaycastLayers);
        Physics.autoSyncTransforms = true;
        return hit;
    }

    [Benchmark]
    public bool LongLinecast()
    {
        int i = _next++ & 1023;
        return Physics.Linecast(_origins[i], _origins[(i + 1) & 1023], Physics.DefaultRaycastLayers);
    }

    /// <summary>A frame of trigger checks: every body moved a little, then the physics step.</summary>
    [Benchmark]
    public void TriggerStep1000Pickups100Bodies()
    {
        float t = ++_frame * 0.05f;
        for (int i = 0; i < _bodies.Length; i++)
        {
            var p = _bodies[i].position;
            _bodies[i].position = p + new Vector3(MathF.Cos(t + i) * 0.08f, 0, MathF.Sin(t + i) * 0.08f);
        }
        Physics.World.Simulate();
    }
}
