/*
 * Holds the fan made by ViewConeBuilder against walls, the game's own sight test and fresh builds.
 * Entry 0 of a fan is the eye and the later entries trace the outline in order, so Covers and
 * NearOutline read it as triangles of entry 0 and two neighbours, flattened to x and z. One test
 * looks through a gap in a wall, one samples floor points round each active warden, and one alters
 * the scene under a builder that has already kept its cone.
 */
using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Enemies;
using Shardrun.Game.Frontend;
using static Shardrun.Content.Tests.SceneRun;

namespace Shardrun.Content.Tests.Stealth;

/// <summary>The drawn cone is the warden's real sight: what it covers is what the sight test passes.</summary>
public sealed class ViewConeTests() : HeadlessGameTest("cones")
{
    /// <summary>
    /// Builds the stage without loading a scene, so the game manager and the input bindings are
    /// created here first. The commit and one frame follow, so callers get a stage that has already
    /// run.
    /// </summary>
    private static StageWorld Build(string stage)
    {
        GameManagerPrefab.Create();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var world = StageBuilder.BuildFromResources(stage)!;
        Shardrun.Engine.Engine.Commit();
        Frames(1);
        return world;
    }

    /// <summary>
    /// Rays start at eye height, and the result is then lowered by the same amount so that it lies
    /// level with the warden's own position. Only the first count entries of the array are filled;
    /// the rest must not be read.
    /// </summary>
    private static (Vector3[] fan, int count) Cone(ZentPursuerBehavior p, Vector2 heading)
    {
        var fan = new Vector3[ViewConeBuilder.MaxRays + 1];
        var eye = new Vector3(0f, p.sightHeight, 0f);
        int n = new ViewConeBuilder().Build(p.transform.position + eye, heading, p.fieldOfView, p.viewDistance, p.sightMask.value, fan);
        for (int i = 0; i < n; i++) fan[i] -= eye;
        return (fan, n);
    }

    [Fact]
    public void A_warden_facing_a_wall_has_no_cone_beyond_it()
    {
        var world = Build("Depot");
        var p = world.pursuers[0];
        // In the yard, three and a half cells south of the wall along row 9 (cells 0–5, a gap at 6–7), looking north.
        var at = world.World(new Vector2(5.5f, 13.5f));
        p.transform.position = at;
        // World z grows to the north while rows count to the south, so row 9 spans height - 9 down
        // to height - 10.
        var wallFace = world.map.height - 10f; // the wall's south face, in world z
        var (fan, n) = Cone(p, new Vector2(0f, 1f));
        Assert.True(n > 10);
        int through = 0;
        // Entry 0 is the eye, which is not the end of a ray, so the loop starts at 1.
        for (int i = 1; i < n; i++)
        {
            if (fan[i].Z <= wallFace + 1e-3f) continue;
            // Past the wall only along rays that cross its line in the gap.
            float cross = at.X + (fan[i].X - at.X) * (wallFace - at.Z) / (fan[i].Z - at.Z);
            // cross is the x at which the line from the eye to the vertex meets the wall face.
            // From x 5.5, a vertex at x 7.5 and 7 units north meets the face, 3.5 units north,
            // halfway along at 6.5, inside the gap of cells 6 and 7.
            Assert.InRange(cross, 6f - 1e-3f, 8f + 1e-3f);
            through++;
        }
        Assert.True(through > 3, "the view goes on through the gap");
    }

    public static TheoryData<string> Stages => new() { "Depot", "Vault", "Rooftops" };

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_cone_covers_a_point_exactly_when_the_warden_sees_the_player_there(string stage)
    {
        var world = Build(stage);
        var player = world.player!.transform;
        // The three directions have length 1 (0.6² + 0.8² = 1), and the zero heading adds the case
        // of a warden that is not moving.
        Vector2[] headings = [new(1f, 0f), new(0.6f, -0.8f), new(-0.28f, 0.96f), Vector2.Zero];
        const float Tolerance = 0.03f;
        int compared = 0, seen = 0;
        var misses = new List<string>();
        foreach (var p in world.pursuers.Where(p => p.gameObject.activeInHierarchy))
        {
            foreach (var heading in headings)
            {
                // The sight test gets its heading from the pursuer and the cone gets it as an
                // argument, so both must be given the same one. No frame runs inside these loops,
                // so nothing moves the warden between the two answers.
                p.user!.movementDirection = heading;
                var (fan, n) = Cone(p, heading);
                var o = p.transform.position;
                // The extra half unit puts points beyond the view distance into the sample, where
                // both answers should be no.
                float r = p.viewDistance + 0.5f;
                // Steps of 0.37 and 0.41 do not divide a cell evenly, so the samples fall at
                // different places within the cells.
                for (float x = o.X - r; x <= o.X + r; x += 0.37f)
                for (float z = o.Z - r; z <= o.Z + r; z += 0.41f)
                {
                    var point = new Vector3(x, o.Y, z);
                    // Turns the world point back into a cell: with a height of 30, z 4.2 lies in
                    // row 25, the floor of 25.8. Points that are not over floor are skipped.
                    if (world.map.CellAt((int)MathF.Floor(x), (int)MathF.Floor(world.map.height - z)) is not { kind: CellKind.Floor }) continue;
                    if (NearOutline(fan, n, point, Tolerance)) continue;
                    player.position = point;
                    bool sees = p.canSeePlayer();
                    bool covered = Covers(fan, n, point);
                    compared++;
                    if (sees) seen++;
                    if (sees != covered && misses.Count < 10) misses.Add($"{p.name} heading {heading} at {point}: sees {sees}, cone {covered}");
                }
            }
        }
        // Agreement means little if nearly all points are unseen, so a minimum of seen points is
        // required as well.
        Assert.True(compared > 2000 && seen > 200, $"{compared} points compared, {seen} seen");
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    // What changes under a standing warden's kept cone, and whether the cone must then be built again.
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "the player walks", false },
        { "a wall moves", true },
        { "a wall is switched off", true },
        { "a wall leaves the sight layers", true },
        { "a wall grows", true },
        { "a wall is added", true },
        { "the warden moves a hair", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_cone_is_built_again_exactly_when_what_it_sees_changed(string change, bool rebuilt)
    {
        var world = Build("Depot");
        var p = world.pursuers[0];
        var eye = new Vector3(0f, p.sightHeight, 0f);
        int mask = p.sightMask.value;
        var builder = new ViewConeBuilder();
        var fan = new Vector3[ViewConeBuilder.MaxRays + 1];
        // Each call uses the same builder and the same array, which is what lets the builder keep
        // its last cone; builder.kept then tells whether the latest call reused it.
        int Shown() => builder.BuildOnFloor(p.transform.position + eye, eye, Vector2.Zero, p.fieldOfView, p.viewDistance, mask, fan);
        Shown();
        // Proves that keeping works before anything changes; otherwise a builder that never kept a
        // cone would pass every case that expects a rebuild.
        Assert.True(Shown() > 0 && builder.kept, "an unchanged cone is kept");

        var origin = p.transform.position + eye;
        // Takes the wall whose centre is nearest among those within view distance, so the change
        // falls on something close to the eye.
        var wall = Physics.OverlapSphere(origin, p.viewDistance, 1 << StageLayers.Walls, QueryTriggerInteraction.Ignore)
            .OfType<BoxCollider>().OrderBy(c => Vector3.Distance(c.bounds.center, origin)).First();
        switch (change)
        {
            // Taking off eye.Y sets the player down at the warden's own height, one unit away, and
            // the cone must still be kept.
            case "the player walks": world.player!.transform.position = origin + new Vector3(1f, -eye.Y, 0f); break;
            case "a wall moves": wall.transform.position += new Vector3(0.5f, 0f, 0.25f); break;
            case "a wall is switched off": wall.enabled = false; break;
            case "a wall leaves the sight layers": wall.gameObject.layer = StageLayers.Player; break;
            case "a wall grows": wall.size *= 1.5f; break;
            case "a wall is added":
                var block = new GameObject("Block") { layer = StageLayers.Walls };
                block.transform.position = origin + new Vector3(1.5f, 0f, 0f);
                block.AddComponent<BoxCollider>();
                Shardrun.Engine.Engine.Commit();
                break;
            case "the warden moves a hair":
                var at = p.transform.position;
                // Adding 1 to the bits gives the neighbouring float, about 0.000001 away for an x
                // near 12. Any tolerance in the builder's check of the eye position would fail
                // this case.
                p.transform.position = at with { X = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(at.X) + 1) };
                break;
        }
        int n = Shown();
        Assert.Equal(rebuilt, !builder.kept);
        var fresh = new Vector3[ViewConeBuilder.MaxRays + 1];
        // The shape is checked for kept cones too, so a cone wrongly kept fails here even if the
        // flag is as expected.
        int m = new ViewConeBuilder().Build(p.transform.position + eye, Vector2.Zero, p.fieldOfView, p.viewDistance, mask, fresh);
        Assert.Equal(m, n);
        for (int i = 0; i < n; i++) Assert.Equal(fresh[i] - eye, fan[i]);
    }

    /// <summary>
    /// With fewer than three points there is no triangle, so an empty cone covers nothing.
    /// </summary>
    private static bool Covers(Vector3[] fan, int n, Vector3 p)
    {
        for (int i = 1; i + 1 < n; i++)
            if (InTriangle(Flat(p), Flat(fan[0]), Flat(fan[i]), Flat(fan[i + 1]))) return true;
        return false;
    }

    /// <summary>
    /// The point is inside when the three cross products do not have mixed signs, so either winding
    /// works and points on an edge count as inside. For (0,0), (4,0), (0,4), the point (1,1) gives
    /// 4, 8, 4 and is inside, while (3,3) gives 12, -8, 12 and is outside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    // Points this close to the outline (or the cone's two straight sides) are on the line either way.
    private static bool NearOutline(Vector3[] fan, int n, Vector3 p, float tolerance)
    {
        var q = Flat(p);
        if (n < 3) return false;
        // The two straight sides run from the eye to the first and the last outline point; the
        // loop below covers the edges between neighbouring outline points.
        if (Distance(q, Flat(fan[0]), Flat(fan[1])) < tolerance || Distance(q, Flat(fan[0]), Flat(fan[n - 1])) < tolerance) return true;
        for (int i = 1; i + 1 < n; i++)
            if (Distance(q, Flat(fan[i]), Flat(fan[i + 1])) < tolerance) return true;
        return false;
    }

    /// <summary>
    /// Measures to the segment, not to the endless line: t is clamped to 0..1, so for (5,3) and the
    /// segment (0,0) to (4,0), 1.25 becomes 1 and the distance is taken to (4,0). A segment of
    /// almost no length uses t = 0, which avoids dividing by zero.
    /// </summary>
    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
