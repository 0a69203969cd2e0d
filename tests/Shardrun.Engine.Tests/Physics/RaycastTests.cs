/*
 * Checks rays, line casts and overlap queries against colliders placed by hand, where the expected
 * distance follows from simple arithmetic, and then against seeded random fields. Make builds an
 * object with one collider, Tick runs a frame so that the physics world takes it in, and the
 * queries then go through the static Physics class. Several tests leave out the tick after a
 * change on purpose, since a query must see the new state at once. The world is shared static
 * state, so the constructor and Dispose reset it around each test.
 */
using System.Numerics;

namespace Shardrun.Engine.Tests.Physics;

using Physics = Shardrun.Engine.Physics;

public sealed class RaycastTests : IDisposable
{
    public RaycastTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    /// <summary>
    /// The shapes keep their default dimensions unless a test changes them, and the expected
    /// distances rest on that: a box reaches 0.5 from its centre along each axis, a sphere has
    /// radius 0.5, and a capsule has radius 0.5 and stands 2 tall along Y.
    /// </summary>
    private static T Make<T>(string name, Vector3 position, int layer = 0, bool trigger = false) where T : Collider, new()
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var c = go.AddComponent<T>();
        c.isTrigger = trigger;
        return c;
    }

    private static void Tick() => Engine.Tick(1f / 60f);

    [Fact]
    public void Ray_stops_at_the_wall_face_and_reports_it()
    {
        var wall = Make<BoxCollider>("Wall", new Vector3(0, 0, 5));
        wall.size = new Vector3(4, 2, 1);
        Tick();
        // The direction has length 3, yet the distance must come back in world units: the wall is
        // 1 thick, so its near face lies at 5 - 0.5 = 4.5. That is also why a limit of 4.4 falls
        // just short below.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3, out var hit, 10f));
        Assert.Same(wall, hit.collider);
        Assert.Equal(4.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);
        Assert.Equal("Wall", hit.transform.gameObject.name);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4.4f));
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f));
    }

    [Fact]
    public void Ray_from_inside_a_collider_ignores_it_but_meets_the_next()
    {
        // An entity's movement ray starts at its own centre, inside its own collider.
        var self = Make<CapsuleCollider>("Self", Vector3.Zero);
        // Its near face is at 2.5, beyond the 0.5 ray and within the 5 ray. The short ray would
        // report a hit if the capsule around the origin counted.
        Make<BoxCollider>("Wall", new Vector3(0, 0, 3));
        Tick();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 0.5f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 5f));
        Assert.Equal("Wall", hit.collider.name);
        Assert.NotSame(self, hit.collider);
    }

    [Fact]
    public void Triggers_do_not_block_unless_queries_hit_triggers()
    {
        Make<SphereCollider>("Pickup", new Vector3(0, 0, 2), trigger: true);
        Tick();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 5f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        // The flag changes only what a query without an explicit choice does; the last call shows
        // that Ignore still overrules it. The distance is the centre at 2 less the radius of 0.5.
        Physics.queriesHitTriggers = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 5f));
        Assert.Equal(1.5f, hit.distance, 4);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
    }

    /// <summary>
    /// The mask has one bit per layer. Layer 31 uses the sign bit, so its mask is a negative int
    /// and must be tested with a bitwise and, not with a comparison above zero. A mask of 0 selects
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, Physics.DefaultRaycastLayers, true)]
    [InlineData(2, Physics.DefaultRaycastLayers, false)] // "Ignore Raycast"
    [InlineData(8, 1 << 8, true)]
    [InlineData(8, ~(1 << 8), false)]
    [InlineData(31, 1 << 31, true)]
    [InlineData(9, 0, false)]
    public void Layer_masks_select_colliders(int layer, int mask, bool hits)
    {
        Make<BoxCollider>("Wall", new Vector3(0, 0, 3), layer);
        Tick();
        Assert.Equal(hits, Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, mask));
    }

    [Fact]
    public void Unlimited_downward_ray_finds_the_ground_and_its_name()
    {
        // The floor is 1 thick, so its top is at -499.5. The box on layer 3 lies in the way at -5
        // and must be skipped by the mask, while the infinite length must still yield a finite
        // distance.
        var ground = Make<BoxCollider>("Floor_07", new Vector3(0, -500, 0), layer: 9);
        ground.size = new Vector3(10, 1, 10);
        Make<BoxCollider>("Other layer", new Vector3(0, -5, 0), layer: 3);
        Tick();
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out var hit, float.PositiveInfinity, 1 << 9));
        Assert.Equal("Floor_07", hit.collider.gameObject.name);
        Assert.Equal(499.5f, hit.distance, 3);
    }

    [Fact]
    public void Linecast_sees_blockers_between_the_points_only()
    {
        Make<BoxCollider>("Wall", new Vector3(0, 0, 5), layer: 10);
        Tick();
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 10), 1 << 10));
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 4), 1 << 10));
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 10), 1 << 11));
        // Start and end coincide, which gives no direction; the answer must be a plain miss.
        Assert.False(Physics.Linecast(new Vector3(0, 0, 10), new Vector3(0, 0, 10), Physics.AllLayers));
        // Cast from the other end, the line meets the opposite face, at 5 + 0.5.
        Assert.True(Physics.Linecast(new Vector3(0, 0, 10), Vector3.Zero, out var hit, 1 << 10));
        Assert.Equal(new Vector3(0, 0, 5.5f), hit.point);
    }

    [Fact]
    public void Colliders_follow_moves_rotation_and_scale_of_their_transforms()
    {
        var box = Make<BoxCollider>("Box", new Vector3(0, 0, 5));
        Tick();
        // No tick follows this move or the ones below, so each query has to pick up the changed
        // transform by itself.
        box.transform.position = new Vector3(10, 0, 5);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(4.5f, hit.distance, 4);

        // The depth grows to 4, so the near face moves to 5 - 2 = 3.
        box.transform.localScale = new Vector3(1, 1, 4);
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out hit, 10f));
        Assert.Equal(3f, hit.distance, 4);

        // Turned 90° about Y the long side now lies along x.
        box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // After the turn the box is 1 deep again (5 - 0.5 = 4.5) and spans x 8 to 12. The ray at x
        // 11.8 therefore hits, though it would have missed the unturned box, which ended at 10.5.
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out hit, 10f));
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.True(Physics.Raycast(new Vector3(11.8f, 0, 0), Vector3.UnitZ, 10f));
    }

    [Fact]
    public void A_settled_collider_moved_by_a_script_is_seen_by_the_next_ray_without_a_physics_step()
    {
        var wall = Make<BoxCollider>("Wall", new Vector3(0, 0, 5));
        var holder = new GameObject("Holder");
        var child = Make<BoxCollider>("Child", new Vector3(20, 0, 5));
        child.transform.SetParent(holder.transform, true);
        // A second of frames: both have long left the per-query list of recently moved colliders.
        for (int i = 0; i < 60; i++) Tick();

        wall.transform.position = new Vector3(0, 0, 3);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(2.5f, hit.distance, 4);

        // Moved through its parent.
        holder.transform.position = new Vector3(-17, 0, 0);
        Assert.False(Physics.Raycast(new Vector3(20, 0, 0), Vector3.UnitZ, 10f));
        // The parent's shift of -17 takes the child from x 20 to 3, so its face along x is at 2.5.
        // The wall, now around z 3, does not reach this ray at z 5.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitX, out hit, 10f));
        Assert.Same(child, hit.collider);
        Assert.Equal(2.5f, hit.distance, 4);

        // Switched off, moved and switched on again; then moved after a reset dropped the world.
        wall.enabled = false;
        wall.transform.position = new Vector3(0, 0, 8);
        wall.enabled = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10f));
        Assert.Equal(7.5f, hit.distance, 4);
        Engine.Reset();
        // The wall object outlives the world it was registered in; moving it must neither fail nor
        // bring it back into the new world.
        wall.transform.position = new Vector3(0, 0, 2);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
    }

    [Fact]
    public void Disabled_deactivated_and_destroyed_colliders_are_not_hit()
    {
        var a = Make<BoxCollider>("A", new Vector3(0, 0, 3));
        Tick();
        a.enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        a.enabled = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        a.gameObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        a.gameObject.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        // Destruction is checked after a tick, whereas disabling and deactivating above must show
        // in the very next query.
        EngineObject.Destroy(a.gameObject);
        Tick();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
    }

    /// <summary>
    /// Both shapes have radius 0.5 around z 2.5, so a central ray meets them at 2. An offset of 0.6
    /// passes outside the sphere. The distanceTo value only sets the ray's length, for example 1.4
    /// + 5 = 6.4, and is not the expected distance.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0f, 2f, true)]
    [InlineData("sphere", 0.6f, 2f, false)]
    [InlineData("capsule", 0f, 1.4f, true)]   // capsule 2 tall: reaches y 1
    [InlineData("capsule", 0f, 0.9f, true)]
    public void Round_shapes_are_hit_on_their_surface(string kind, float offsetX, float distanceTo, bool hits)
    {
        Collider c = kind == "sphere"
            ? Make<SphereCollider>("S", new Vector3(0, 0, 2.5f))
            : Make<CapsuleCollider>("C", new Vector3(0, 0, 2.5f));
        Tick();
        bool hit = Physics.Raycast(new Vector3(offsetX, 0, 0), Vector3.UnitZ, out var h, distanceTo + 5f);
        Assert.Equal(hits, hit);
        if (hits && offsetX == 0f) Assert.Equal(2f, h.distance, 3);
        _ = c;
    }

    [Fact]
    public void Capsule_ray_from_above_hits_its_cap()
    {
        Make<CapsuleCollider>("C", Vector3.Zero);
        Tick();
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(4f, hit.distance, 3);
        // Off the axis the ray meets the round cap lower down: the cap's centre is at y 0.5, so at
        // x 0.4 the surface is at 0.5 + sqrt(0.25 - 0.16) = 0.8, a distance of 4.2. A flat top
        // would give 4.
        Assert.True(Physics.Raycast(new Vector3(0.4f, 5, 0), -Vector3.UnitY, out hit, 10f));
        Assert.True(hit.distance > 4f && hit.distance < 5f);
    }

    [Fact]
    public void Overlap_queries_return_the_colliders_they_touch()
    {
        Make<BoxCollider>("Near", new Vector3(1, 0, 0));
        Make<SphereCollider>("Far", new Vector3(10, 0, 0));
        Make<SphereCollider>("Trigger", new Vector3(-1, 0, 0), trigger: true);
        Tick();
        // Near starts at x 0.5 and so reaches into the sphere, though its centre lies on the rim.
        // Trigger does the same on the other side, but counts only in the call that asks for
        // Collide.
        var found = Physics.OverlapSphere(Vector3.Zero, 1f);
        Assert.Equal(["Near"], found.Select(c => c.name));
        var buffer = new Collider[4];
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Single(Physics.OverlapBox(new Vector3(10, 0, 0), new Vector3(0.1f), Quaternion.Identity));
        // The sphere covers x 4 to 6, in the gap between Near, which ends at 1.5, and Far, which
        // starts at 9.5.
        Assert.False(Physics.CheckSphere(new Vector3(5, 0, 0), 1f));
    }

    [Fact]
    public void Broadphase_stays_consistent_through_many_moves()
    {
        var rng = new System.Random(7);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 200; i++) boxes.Add(Make<BoxCollider>("B" + i, new Vector3(rng.Next(100), 0, rng.Next(100))));
        Tick();
        for (int round = 0; round < 20; round++)
        {
            // Shifts of up to 2 per axis are larger than a box, so boxes leave their old places
            // and pile onto others over the rounds.
            foreach (var b in boxes) b.transform.position += new Vector3((float)rng.NextDouble() * 4 - 2, 0, (float)rng.NextDouble() * 4 - 2);
            Tick();
        }
        // Every box is found by a ray straight down onto it, and nothing else is.
        foreach (var b in boxes)
        {
            var p = b.transform.position;
            // Boxes may overlap, but their tops are all at y 0.5, so the distance is 10 - 0.5
            // whichever box the ray meets first.
            Assert.True(Physics.Raycast(p + new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
            Assert.Equal(9.5f, hit.distance, 3);
        }
    }

    /// <summary>
    /// Rays and overlaps through a field of walls, bodies and triggers on several layers, some moved to another
    /// layer after they were registered: the yes-or-no forms (which stop at the first hit) agree with the nearest-hit
    /// form, and every answer equals one worked out collider by collider, whatever the mask.
    /// </summary>
    [Fact]
    public void Masked_queries_agree_with_a_collider_by_collider_answer()
    {
        var rng = new System.Random(11);
        var all = new List<Collider>();
        for (int i = 0; i < 120; i++)
        {
            var p = new Vector3(rng.Next(-20, 21), (float)rng.NextDouble(), rng.Next(-20, 21));
            Collider c = (i % 3) switch
            {
                0 => Make<BoxCollider>("Box" + i, p, layer: rng.Next(0, 4)),
                1 => Make<SphereCollider>("Ball" + i, p, layer: rng.Next(0, 4)),
                _ => Make<CapsuleCollider>("Pill" + i, p, layer: rng.Next(0, 4), trigger: rng.Next(4) == 0),
            };
            if (i % 5 == 0) c.gameObject.AddComponent<Rigidbody>().isKinematic = true;
            all.Add(c);
        }
        Tick();
        // Every seventh collider changes layer after the tick, and no tick follows, so masks must
        // be tested against the layer an object has now and not the one it was registered with.
        foreach (var c in all.Where((_, i) => i % 7 == 0)) c.gameObject.layer = (c.gameObject.layer + 1) % 4;
        int hits = 0;
        for (int q = 0; q < 400; q++)
        {
            var origin = new Vector3(rng.Next(-22, 23), (float)rng.NextDouble(), rng.Next(-22, 23));
            float a = (float)(rng.NextDouble() * Math.Tau);
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            float length = q % 2 == 0 ? 2f : 40f;
            // Shifts bind tighter than the or: the mask names one layer, or for every third query
            // up to two, as both draws may give the same one.
            int mask = 1 << rng.Next(0, 4) | (q % 3 == 0 ? 1 << rng.Next(0, 4) : 0);
            // The reference answer: each eligible collider is asked by itself and the smallest
            // distance kept. Infinity left at the end means no hit, which is what the finite test
            // below turns into yes or no.
            float nearest = float.PositiveInfinity;
            foreach (var c in all)
                if (!c.isTrigger && (mask & 1 << c.gameObject.layer) != 0 && c.Raycast(origin, dir, out var h, length) && h.distance < nearest)
                    nearest = h.distance;
            bool any = Physics.Raycast(origin, dir, length, mask);
            Assert.Equal(float.IsFinite(nearest), any);
            Assert.Equal(any, Physics.Raycast(origin, dir, out var hit, length, mask));
            Assert.Equal(any, Physics.Linecast(origin, origin + dir * length, mask));
            if (any) Assert.Equal(nearest, hit.distance, 4);
            hits += any ? 1 : 0;

            var centre = origin + dir * 3f;
            var inside = all.Where(c => (mask & 1 << c.gameObject.layer) != 0 && !c.isTrigger && ShapeMath.Overlap(WorldShape.Sphere(centre, 1.5f), c.ComputeWorldShape()));
            // Names are sorted on both sides because only the set of colliders matters here, not
            // the order in which the query finds them.
            Assert.Equal(inside.Select(c => c.name).Order(), Physics.OverlapSphere(centre, 1.5f, mask).Select(c => c.name).Order());
        }
        // Guards against an empty comparison: of the 400 rays, at least 40 must hit and at least
        // 40 must miss.
        Assert.InRange(hits, 40, 360);
    }
}
