namespace Shardrun.Game.Common;

/// <summary>
/// Vector helpers shared by movement, sight and the compass. A 2-D movement direction (x, y) stands for the
/// world direction (x, 0, y): the ground plane is x–z with y up.
/// </summary>
public static class ZentMath
{
    public static readonly Vector3 forward = new(0f, 0f, 1f);
    public static readonly Vector3 up = new(0f, 1f, 0f);

    private const float NormalizeEpsilon = 0.00001f;
    private const float RadToDeg = 57.29578f;

    /// <summary>Unit vector, or zero when the length is 0.00001 or less.</summary>
    public static Vector2 Unit(Vector2 v)
    {
        float len = v.Length();
        return len > NormalizeEpsilon ? v / len : Vector2.Zero;
    }

    /// <summary>Unit vector, or zero when the length is 0.00001 or less.</summary>
    public static Vector3 Unit(Vector3 v)
    {
        float len = v.Length();
        return len > NormalizeEpsilon ? v / len : Vector3.Zero;
    }

    /// <summary>Unsigned angle in degrees; 0 when either vector is (nearly) zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * RadToDeg;
    }

    /// <summary>Angle from a to b in degrees, positive when a × b points along the axis.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 axis)
    {
        var cross = new Vector3(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
        float s = Vector3.Dot(axis, cross) >= 0f ? 1f : -1f;
        return Angle(a, b) * s;
    }

    /// <summary>Turns angle <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxDelta"/> degrees, the short way round.</summary>
    public static float AngleStep(float current, float target, float maxDelta)
    {
        float diff = target - current;
        float delta = Math.Clamp(diff - MathF.Floor(diff / 360f) * 360f, 0f, 360f);
        if (delta > 180f) delta -= 360f;
        if (-maxDelta < delta && delta < maxDelta) return target;
        float wanted = current + delta;
        float step = wanted - current;
        if (MathF.Abs(step) <= maxDelta) return wanted;
        return current + maxDelta * (step >= 0f ? 1f : -1f);
    }

    /// <summary>Moves toward the target by at most the given distance, landing on it when close enough.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        if (len == 0f || len <= maxDistance) return target;
        return current + d / len * maxDistance;
    }

    /// <summary>"(x.xx, y.yy, z.zz)", the way positions appear in log lines.</summary>
    public static string Format(Vector3 v) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
