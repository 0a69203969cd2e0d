namespace Shardrun.Game.Enemies;

/// <summary>
/// Builds what a pursuer can see as a fan on the ground: rays from its position over its view cone (the whole circle
/// when it stands still), each stopped by the first collider on the sight mask, as the sight test's line is. Besides
/// evenly spaced rays it aims just either side of every corner of the blockers in range and of every point where
/// their sides leave the range, so the outline follows walls exactly and only the arc is cut into chords.
/// Allocates nothing after construction. <see cref="BuildOnFloor"/> keeps the fan it last wrote while nothing it was
/// made from has changed: the cone only feeds the picture, and a warden standing still sees the same ground.
/// </summary>
public sealed class ViewConeBuilder
{
    /// <summary>The most rays one cone may use; the fan has one vertex more (its centre).</summary>
    public const int MaxRays = 720;
    /// <summary>The spacing of the even rays along the arc, in degrees.</summary>
    public const float ArcStepDegrees = 2f;
    private const int MaxBlockers = 96;
    // Either side of a corner, in radians: a hair's width at the longest sight range.
    private const float CornerOffset = 2e-4f;

    private readonly float[] _angles = new float[MaxRays];
    private readonly Collider[] _near = new Collider[MaxBlockers];
    private float _lo, _hi;
    private bool _full;
    private int _count;
    // Whether the last build was cut short (too many blockers or angles), so another walk might give other rays.
    private bool _cut;

    // What the fan last written by BuildOnFloor was made from.
    private PhysicsWorld? _keptWorld;
    private Vector3[]? _keptInto;
    private long _keptChanges;
    private Vector3 _keptEye, _keptLift;
    private Vector2 _keptHeading;
    private float _keptFieldOfView, _keptRange;
    private int _keptMask, _keptCount;

    /// <summary>Rays the last build used.</summary>
    public int rays => _count;

    /// <summary>Whether the last <see cref="BuildOnFloor"/> kept the fan already there.</summary>
    public bool kept { get; private set; }

    /// <summary>
    /// Writes the fan into <paramref name="into"/> (index 0 the centre, then the outline in angle order, closed for a
    /// full circle) and returns the number of vertices written. <paramref name="heading"/> is the direction of travel
    /// in the ground plane (x, z); zero means every direction. <paramref name="fieldOfView"/> is the cone's half-angle
    /// in degrees.
    /// </summary>
    public int Build(Vector3 origin, Vector2 heading, float fieldOfView, float range, int sightMask, Vector3[] into)
    {
        if (into.Length < 2 || !(range > 0f)) return 0;
        float half = Math.Clamp(fieldOfView, 0f, 180f) * MathF.PI / 180f;
        _full = heading.LengthSquared() < 1e-10f || half >= MathF.PI;
        float h = _full ? 0f : MathF.Atan2(heading.Y, heading.X);
        _lo = _full ? 0f : h - half;
        _hi = _full ? MathF.Tau : h + half;
        _count = 0;
        _cut = false;

        int capacity = Math.Min(MaxRays, into.Length - 1);
        int even = Math.Max(2, (int)MathF.Ceiling((_hi - _lo) / (ArcStepDegrees * MathF.PI / 180f)) + 1);
        even = Math.Min(even, capacity);
        for (int i = 0; i < even; i++) _angles[_count++] = _lo + (_hi - _lo) * i / (even - 1);

        int blockers = Physics.OverlapSphereNonAlloc(origin, range, _near, sightMask, QueryTriggerInteraction.Ignore);
        if (blockers == _near.Length) _cut = true;
        for (int b = 0; b < blockers; b++)
        {
            var box = _near[b].bounds;
            var min = box.min;
            var max = box.max;
            _near[b] = null!;
            Corner(origin, min.X, min.Z, range, capacity);
            Corner(origin, max.X, min.Z, range, capacity);
            Corner(origin, max.X, max.Z, range, capacity);
            Corner(origin, min.X, max.Z, range, capacity);
            // Where each side leaves the range the outline turns from the wall to the arc.
            Crossings(origin, min.X, min.Z, max.X, true, range, capacity);
            Crossings(origin, min.X, max.Z, max.X, true, range, capacity);
            Crossings(origin, min.Z, min.X, max.Z, false, range, capacity);
            Crossings(origin, min.Z, max.X, max.Z, false, range, capacity);
        }

        var angles = _angles.AsSpan(0, _count);
        angles.Sort();
        into[0] = origin;
        for (int i = 0; i < angles.Length; i++)
        {
            var dir = new Vector3(MathF.Cos(angles[i]), 0f, MathF.Sin(angles[i]));
            float reach = Physics.Raycast(origin, dir, out var hit, range, sightMask, QueryTriggerInteraction.Ignore) ? hit.distance : range;
            into[i + 1] = origin + dir * reach;
        }
        return angles.Length + 1;
    }

    /// <summary>
    /// <see cref="Build"/> from <paramref name="eye"/>, with every vertex then lowered by <paramref name="lift"/> (the
    /// rays run at eye height, the fan lies on the floor). When this builder last wrote into the same array from the
    /// same inputs, bit for bit, and no collider on the sight mask has changed since, the fan already there is kept
    /// and its count returned; the physics world catches up with moved transforms all the same, as the build's first
    /// query would have made it.
    /// </summary>
    public int BuildOnFloor(Vector3 eye, Vector3 lift, Vector2 heading, float fieldOfView, float range, int sightMask, Vector3[] into)
    {
        var physics = Physics.World;
        kept = false;
        // Only where the fan follows from the inputs and the synced colliders alone.
        bool keepable = into.Length >= 2 && range > 0f && physics.autoSyncTransforms && float.IsFinite(range) && float.IsFinite(fieldOfView)
            && float.IsFinite(eye.X + eye.Y + eye.Z) && float.IsFinite(lift.X + lift.Y + lift.Z) && float.IsFinite(heading.X + heading.Y);
        if (!keepable)
        {
            _keptInto = null;
            return Lowered(Build(eye, heading, fieldOfView, range, sightMask, into), lift, into);
        }
        physics.CatchUp();
        long changes = physics.ChangesOn(sightMask);
        if (ReferenceEquals(into, _keptInto) && ReferenceEquals(physics, _keptWorld) && changes == _keptChanges
            && FloatBits.Same(eye, _keptEye) && FloatBits.Same(lift, _keptLift) && FloatBits.Same(heading, _keptHeading) && FloatBits.Same(fieldOfView, _keptFieldOfView)
            && FloatBits.Same(range, _keptRange) && sightMask == _keptMask)
        {
            kept = true;
            return _keptCount;
        }
        int count = Lowered(Build(eye, heading, fieldOfView, range, sightMask, into), lift, into);
        Keep(physics, changes, eye, lift, heading, fieldOfView, range, sightMask, into, count);
        return count;
    }

    /// <summary>
    /// <see cref="BuildOnFloor"/> ahead of the first frame that asks for it, for a scene whose last load step is
    /// preparing it: the colliders are in the trees, but transforms moved since they went in are not synced yet, and
    /// syncing them now would change the order the first step takes them in. So the build asks the trees as they
    /// stand, and the fan is kept only if by the time it is asked for the sync has changed nothing on the mask.
    /// </summary>
    public void PrepareOnFloor(Vector3 eye, Vector3 lift, Vector2 heading, float fieldOfView, float range, int sightMask, Vector3[] into)
    {
        var physics = Physics.World;
        if (!physics.autoSyncTransforms || into.Length < 2 || !(range > 0f)) return;
        long changes = physics.ChangesOn(sightMask);
        physics.autoSyncTransforms = false;
        int count;
        try { count = Lowered(Build(eye, heading, fieldOfView, range, sightMask, into), lift, into); }
        finally { physics.autoSyncTransforms = true; }
        Keep(physics, changes, eye, lift, heading, fieldOfView, range, sightMask, into, count);
    }

    private void Keep(PhysicsWorld physics, long changes, Vector3 eye, Vector3 lift, Vector2 heading, float fieldOfView, float range, int sightMask, Vector3[] into, int count)
    {
        _keptInto = _cut ? null : into;
        _keptWorld = physics;
        _keptChanges = changes;
        _keptEye = eye;
        _keptLift = lift;
        _keptHeading = heading;
        _keptFieldOfView = fieldOfView;
        _keptRange = range;
        _keptMask = sightMask;
        _keptCount = count;
    }

    private static int Lowered(int count, Vector3 lift, Vector3[] into)
    {
        for (int i = 0; i < count; i++) into[i] -= lift;
        return count;
    }

    private void Corner(Vector3 origin, float x, float z, float range, int capacity)
    {
        float dx = x - origin.X, dz = z - origin.Z;
        if (dx * dx + dz * dz > range * range) return;
        float a = MathF.Atan2(dz, dx);
        Add(a - CornerOffset, capacity);
        Add(a + CornerOffset, capacity);
    }

    // The points where the side at fixed coordinate `at` (z when alongX, else x), running from `from` to `to`, meets
    // the range circle.
    private void Crossings(Vector3 origin, float from, float at, float to, bool alongX, float range, int capacity)
    {
        float oa = alongX ? origin.Z : origin.X, ob = alongX ? origin.X : origin.Z;
        float d = at - oa;
        float rest = range * range - d * d;
        if (rest < 0f) return;
        float s = MathF.Sqrt(rest);
        for (int k = -1; k <= 1; k += 2)
        {
            float along = ob + k * s;
            if (along < from || along > to) continue;
            float a = alongX ? MathF.Atan2(d, along - ob) : MathF.Atan2(along - ob, d);
            Add(a - CornerOffset, capacity);
            Add(a + CornerOffset, capacity);
        }
    }

    private void Add(float angle, int capacity)
    {
        if (_count >= capacity)
        {
            _cut = true;
            return;
        }
        // Into the cone's own range of angles; anything outside the cone is dropped.
        float a = _lo + Mod(angle - _lo, MathF.Tau);
        if (a > _hi) return;
        _angles[_count++] = a;
    }

    private static float Mod(float x, float m)
    {
        float r = x % m;
        return r < 0f ? r + m : r;
    }
}
