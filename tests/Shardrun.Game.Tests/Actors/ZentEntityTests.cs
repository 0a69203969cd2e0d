/*
 * Checks how an entity moves by itself each frame: it normalizes movementDirection, slides along
 * walls, turns its pointer and clears its body's velocity. Tests set direction and speed directly,
 * with no player or navigation involved, and call Step to let frames pass. Entities are committed
 * before the first step, and walls are placed before that commit. Directions are flat pairs whose
 * Y stands for world z.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.Core;
using Shardrun.Game.Tests.Support;
using static Shardrun.Game.Tests.Actors.ActorScene;

namespace Shardrun.Game.Tests.Actors;
using Engine = Shardrun.Engine.Engine;

public class ZentEntityTests : EngineTest
{
    private readonly ZentGameManager _gm;

    public ZentEntityTests()
    {
        _gm = GameManager();
        Floor(-10f, -10f, 10f, 10f);
    }

    /// <summary>
    /// (3, 4) has length 5 and becomes (0.6, 0.8). A tiny vector such as 0.00001 becomes zero and
    /// is not blown up to full length.
    /// </summary>
    [Fact]
    public void Direction_is_replaced_by_its_unit_vector_each_frame()
    {
        var e = Entity("E", At(0f, 0f));
        Engine.Commit();
        e.movementDirection = new Vector2(3f, 4f);
        Step();
        Assert.Equal(0.6f, e.movementDirection.X, 5);
        Assert.Equal(0.8f, e.movementDirection.Y, 5);

        e.movementDirection = new Vector2(0.00001f, 0f);
        Step();
        Assert.Equal(Vector2.Zero, e.movementDirection);
    }

    [Fact]
    public void Moves_by_speed_and_frame_time_and_reports_the_achieved_velocity()
    {
        var e = Entity("E", At(0f, 0f));
        Engine.Commit();
        e.movementDirection = new Vector2(1f, 0f);
        e.movementSpeed = 3f;
        e.m_rb!.velocity = new Vector3(5f, 0f, 5f);
        Step(60);
        Assert.Equal(3f, e.transform.position.X, 3);
        Assert.Equal(BodyHeight, e.transform.position.Y, 5);
        Assert.Equal(3f, e.movementDelta.X, 3);
        // previousPosition holds the place before the last step: at 3 units per second a frame
        // covers 0.05, so it is 2.95 when the entity stands at 3.
        Assert.Equal(At(3f, 0f) - new Vector3(3f / 60f, 0f, 0f), e.previousPosition, new Vec3Comparer(1e-3f));
        // The velocity given to the body is cleared and adds nothing to the distance; the movement
        // comes from direction and speed alone.
        Assert.Equal(Vector3.Zero, e.m_rb.velocity);
    }

    // The wall stands across the path; the blocked component stops half a unit short, the other keeps going.
    [Theory]
    [InlineData(1f, 1f, 0f, 2f, 5f, 1f, 0.5f, "z")]    // wall ahead along +z
    [InlineData(-1f, -1f, 0f, -2f, 5f, 1f, -0.5f, "z")] // wall behind along -z
    [InlineData(1f, 1f, 2f, 0f, 1f, 5f, 0.5f, "x")]    // wall to the right along +x
    public void Slides_along_a_wall(float dx, float dz, float wallX, float wallZ, float sizeX, float sizeZ, float sign, string blocked)
    {
        Wall(new Vector3(wallX, 1f, wallZ), new Vector3(sizeX, 2f, sizeZ));
        var e = Entity("E", At(0f, 0f));
        Engine.Commit();
        e.movementSpeed = 2f;
        for (int i = 0; i < 90; i++)
        {
            // Set anew each frame, so the push stays diagonal whatever the step leaves in the
            // field.
            e.movementDirection = new Vector2(dx, dz);
            Step();
        }
        var p = e.transform.position;
        // The wall face is 0.5 from its centre; the entity stops within 0.5 of it and never crosses it.
        float face = blocked == "z" ? wallZ - sign : wallX - sign;
        float along = blocked == "z" ? p.Z : p.X;
        float free = blocked == "z" ? p.X : p.Z;
        // For the first row the near face is at 2 - 0.5 = 1.5, so z has to end between 0.5 and
        // 1.05. The free axis covers 2 × 0.707 × 1.5 s, about 2.12, which is past 2 but still
        // short of the wall's end at 2.5.
        Assert.InRange(MathF.Abs(face - along), 0.45f, 1.0f);
        Assert.True(MathF.Abs(free) > 2f, $"the free component should keep moving, got {free}");
    }

    [Fact]
    public void Probes_follow_the_entitys_own_axes()
    {
        // Turned a quarter about y, the entity's right axis is world -z: a wall to its +x no longer stops it.
        Wall(new Vector3(0.7f, 1f, 0f), new Vector3(0.2f, 2f, 4f));
        var e = Entity("E", At(0f, 0f));
        e.transform.localEulerAngles = new Vector3(90f, 90f, 0f);
        Engine.Commit();
        e.movementSpeed = 1f;
        e.movementDirection = new Vector2(1f, 0f);
        Step(30);
        // The wall's near face is at x = 0.6, so a stop half a unit short would hold the entity
        // near 0.1. Thirty free frames at speed 1 bring it to 0.5.
        Assert.True(e.transform.position.X > 0.4f);
    }

    /// <summary>
    /// The pointer's zero is straight up the plan and angles grow to the left, so right is -90. A
    /// zero heading also settles at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, -90f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(0f, 0f, 0f)]
    public void Pointer_settles_on_the_heading(float dx, float dz, float expected)
    {
        var e = Entity("E", At(0f, 0f));
        Engine.Commit();
        e.pointer!.transform.localEulerAngles = new Vector3(0f, 0f, 45f);
        e.movementSpeed = 0f; // standing still still turns the pointer
        e.movementDirection = new Vector2(dx, dz);
        // Half a second at 720 degrees per second allows 360 degrees, ample for the longest turn
        // here, 135 degrees from the starting 45.
        Step(30);
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(e.pointer.transform.localEulerAngles.Z, expected)), 0f, 0.05f);
        Assert.Equal(At(0f, 0f), e.transform.position);
    }

    [Fact]
    public void Pointer_turns_at_most_720_degrees_a_second_the_short_way()
    {
        var e = Entity("E", At(0f, 0f));
        Engine.Commit();
        e.pointer!.transform.localEulerAngles = new Vector3(0f, 0f, 350f);
        // Target 10 degrees: 20 degrees forward through 360; at 1/120 s a step allows 6.
        var dir = -10f * MathF.PI / 180f;
        e.movementDirection = new Vector2(MathF.Sin(dir), MathF.Cos(dir));
        Step(1, 1f / 120f);
        Assert.Equal(356f, e.pointer.transform.localEulerAngles.Z, 1);
        Step(1, 1f / 120f);
        Assert.Equal(2f, e.pointer.transform.localEulerAngles.Z, 1);
        // From 2 the next step reaches 8, and the last one stops at 10 rather than overshooting to
        // 14.
        Step(2, 1f / 120f);
        Assert.Equal(10f, e.pointer.transform.localEulerAngles.Z, 1);
    }

    [Fact]
    public void Paused_entity_neither_moves_nor_turns_nor_touches_its_body()
    {
        var e = Entity("E", At(0f, 0f));
        Engine.Commit();
        _gm.cutscene = true; // time keeps running in a cutscene, so only the flag holds it
        e.movementDirection = new Vector2(1f, 0f);
        e.movementSpeed = 3f;
        e.m_rb!.velocity = Vector3.One;
        Step(10);
        Assert.Equal(At(0f, 0f), e.transform.position);
        Assert.Equal(0f, e.pointer!.transform.localEulerAngles.Z);
        // A running entity would have cleared this velocity, so finding it unchanged shows that
        // the whole update was held back.
        Assert.Equal(Vector3.One, e.m_rb.velocity);
        Assert.Equal(new Vector2(1f, 0f), e.movementDirection);
    }

    [Fact]
    public void MoveToPosition_warps_keeping_rotation_and_leaves_the_body_dynamic()
    {
        var e = Entity("E", At(0f, 0f));
        var target = new GameObject("Warp").transform;
        target.position = At(4f, -2f);
        target.localEulerAngles = new Vector3(0f, 45f, 0f);
        Engine.Commit();
        var before = e.transform.rotation;
        // Takes effect at once, with no Step between. Only the position is taken from the target;
        // its 45 degree turn is ignored.
        e.MoveToPosition(target);
        Assert.Equal(At(4f, -2f), e.transform.position);
        Assert.Equal(before, e.transform.rotation);
        Assert.False(e.m_rb!.isKinematic);
    }

    [Fact]
    public void OnActivate_runs_each_time_the_entity_becomes_active()
    {
        var probe = HookProbe.Create();
        var e = Entity("E", At(0f, 0f));
        // Added before Commit, because the first activation happens there. Switching the object
        // off and on gives the second, and switching off alone does not count.
        e.onActivate.Add(probe.Hit);
        Engine.Commit();
        e.gameObject.SetActive(false);
        e.gameObject.SetActive(true);
        Assert.Equal(2, probe.hits);
    }
}

/// <summary>
/// Compares positions within a distance, for results that carry rounding errors.
/// </summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal but would hash differently, so a constant is the
    /// one hash that agrees with Equals.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
