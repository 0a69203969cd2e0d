using System.Numerics;

namespace Shardrun.Engine;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider's shape resolved into world space: an oriented box, a sphere or a capsule
/// (segment plus radius). Queries and trigger checks work only on these.
/// </summary>
internal struct WorldShape
{
    public ShapeKind kind;
    public Vector3 center;
    // Box: unit axes and half extents. Capsule: segment ends p0/p1 and radius.
    public Vector3 axisX, axisY, axisZ;
    public Vector3 half;
    public Vector3 p0, p1;
    public float radius;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) => new()
    {
        kind = ShapeKind.Box,
        center = center,
        axisX = Vector3.Transform(Vector3.UnitX, rotation),
        axisY = Vector3.Transform(Vector3.UnitY, rotation),
        axisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        half = Vector3.Abs(halfExtents),
    };

    public static WorldShape Sphere(Vector3 center, float radius) => new()
    {
        kind = ShapeKind.Sphere,
        center = center,
        // A sphere is a capsule whose segment is a point, so the round-shape tests serve both.
        p0 = center,
        p1 = center,
        radius = MathF.Abs(radius),
    };

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius) => new()
    {
        kind = ShapeKind.Capsule,
        center = (p0 + p1) * 0.5f,
        p0 = p0,
        p1 = p1,
        radius = MathF.Abs(radius),
    };

    public readonly void GetAabb(out Vector3 min, out Vector3 max)
    {
        switch (kind)
        {
            case ShapeKind.Box:
                var e = Vector3.Abs(axisX) * half.X + Vector3.Abs(axisY) * half.Y + Vector3.Abs(axisZ) * half.Z;
                min = center - e;
                max = center + e;
                break;
            default:
                min = Vector3.Min(p0, p1) - new Vector3(radius);
                max = Vector3.Max(p0, p1) + new Vector3(radius);
                break;
        }
    }

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - center;
        return new Vector3(Vector3.Dot(d, axisX), Vector3.Dot(d, axisY), Vector3.Dot(d, axisZ));
    }

    public readonly Vector3 ToLocalDirection(Vector3 d) =>
        new(Vector3.Dot(d, axisX), Vector3.Dot(d, axisY), Vector3.Dot(d, axisZ));

    public readonly bool ContainsPoint(Vector3 p)
    {
        switch (kind)
        {
            case ShapeKind.Box:
                var l = Vector3.Abs(ToLocal(p));
                return l.X < half.X && l.Y < half.Y && l.Z < half.Z;
            default:
                return Vector3.DistanceSquared(p, ShapeMath.ClosestOnSegment(p, p0, p1)) < radius * radius;
        }
    }
}
