using System.Numerics;

namespace Shardrun.Engine;

/// <summary>
/// Equality bit for bit, for caches that keep an answer while its inputs are exactly what they were: unlike
/// <c>==</c>, -0 and 0 differ (they aim a ray differently) and a NaN equals itself.
/// </summary>
public static class FloatBits
{
    public static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    public static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);
    public static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
    public static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);
}
