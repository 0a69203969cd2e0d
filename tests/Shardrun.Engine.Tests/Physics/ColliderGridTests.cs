using System.Numerics;

namespace Shardrun.Engine.Tests.Physics;

using Physics = Shardrun.Engine.Physics;

/// <summary>
/// Short rays are answered from the collider grid; every answer must be the trees' own, whatever has moved, changed
/// layer, turned into a trigger or left the world since the grid was laid.
/// </summary>
public sealed class ColliderGridTests : IDisposable
{
    public ColliderGridTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    private static void Tick() => Engine.Tick(1f / 60f);

    [Fact]
    public void Short_rays_from_the_grid_equal_the_trees_while_bodies_move_and_colliders_change()
    {
        var rng = new System.Random(11);
        float R(float span) => (float)rng.NextDouble() * span;
        var walls = new List<BoxCollider>();
        for (int i = 0; i < 120; i++)
        {
            var go = new GameObject("Wall" + i) { layer = i % 3 };
            go.transform.position = new Vector3(R(40), 0.5f, R(40));
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll(i % 4 == 0 ? R(3f) : 0f, 0f, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(0.5f + R(3), 1, 0.5f + R(3));
            walls.Add(box);
        }
        // A floor far bigger than a cell, and one body placed well outside the extent the grid is laid over.
        var floor = new GameObject("Floor").AddComponent<BoxCollider>();
        floor.size = new Vector3(200, 0.2f, 200);
        floor.transform.position = new Vector3(20, -0.1f, 20);
        var bodies = new List<Transform>();
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject("Body" + i) { layer = 1 };
            go.transform.position = i == 0 ? new Vector3(-300, 0.5f, 900) : new Vector3(R(40), 0.5f, R(40));
            go.AddComponent<SphereCollider>().radius = 0.35f;
            go.AddComponent<Rigidbody>().isKinematic = true;
            bodies.Add(go.transform);
        }
        Tick();

        var world = Physics.World;
        world.checkShortcuts = true;
        for (int frame = 0; frame < 120; frame++)
        {
            foreach (var b in bodies)
            {
                b.position += new Vector3(R(0.2f) - 0.1f, 0, R(0.2f) - 0.1f);
                // Rays between the moves: each sees the bodies moved so far, as the walkers' probes do.
                var d = new Vector3(R(2) - 1, R(0.4f) - 0.2f, R(2) - 1);
                Physics.Raycast(b.position, d, 0.5f + R(1.5f), ~0);
                Physics.Raycast(b.position, d, out _, 0.5f + R(1.5f), 1 << (frame % 3));
                Physics.Raycast(b.position + Vector3.UnitY, -Vector3.UnitY, out _, 1.6f, ~0);
            }
            var w = walls[frame % walls.Count];
            switch (frame % 5)
            {
                case 0: w.gameObject.layer = (w.gameObject.layer + 1) % 3; break;
                case 1: w.isTrigger = !w.isTrigger; break;
                case 2: w.enabled = !w.enabled; break;
                case 3: w.transform.position += new Vector3(1.5f, 0, -0.7f); break;
                default: bodies[frame % bodies.Count].position = new Vector3(R(40), 0.5f, R(40)); break;
            }
            Tick();
        }
        world.checkShortcuts = false;
        Assert.True(world.shortcutChecks > 10_000, $"only {world.shortcutChecks} rays came from the grid");
        Assert.True(world.shortcutMismatches == 0, world.firstShortcutMismatch);
    }

    [Fact]
    public void Two_walls_hit_at_one_distance_give_the_trees_answer()
    {
        // Two boxes sharing a face: a ray down the seam meets both at once; the grid leaves that ray to the trees.
        var left = new GameObject("Left").AddComponent<BoxCollider>();
        left.transform.position = new Vector3(-0.5f, 0, 2);
        var right = new GameObject("Right").AddComponent<BoxCollider>();
        right.transform.position = new Vector3(0.5f, 0, 2);
        Tick();
        var world = Physics.World;
        world.checkShortcuts = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 1.6f));
        Assert.Equal(1.5f, hit.distance);
        Assert.Equal(0, world.shortcutChecks);
        // Off the seam the grid answers, and answers as the trees do.
        Assert.True(Physics.Raycast(new Vector3(0.25f, 0, 0), Vector3.UnitZ, out hit, 1.6f));
        Assert.Same(right, hit.collider);
        Assert.Equal(1, world.shortcutChecks);
        Assert.Equal(0, world.shortcutMismatches);
    }
}
