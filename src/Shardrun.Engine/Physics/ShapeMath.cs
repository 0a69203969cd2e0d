/*
 * Answers ray and overlap questions about shapes already resolved into world space, keeping no
 * state between calls. Ray sends a box to a slab test in the box's own frame and a sphere or
 * capsule to one round-shape test, a sphere being a capsule of zero length. Overlap compares two
 * round shapes by the distance between their segments, a round shape and a box by a segment-to-box
 * distance, and two boxes by separating axes. The box routines rely on unit axes and non-negative
 * half extents.
 */
using System.Numerics;

namespace Shardrun.Engine;

/// <summary>Closest-point, ray and overlap routines on world shapes.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// Used at different scales: as a plain length in RayCapsule, squared in ClosestOnSegment, but
    /// against squared lengths in SegmentSegmentDistanceSquared, where a segment shorter than about
    /// 0.001 units therefore counts as a point.
    /// </summary>
    private const float Epsilon = 1e-6f;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment with no length would divide by zero below; a sphere, whose two ends coincide,
        // takes this exit.
        if (len2 < Epsilon * Epsilon) return a;
        // Projects p on the line and clamps to the ends: p = (3,1,0) on (0,0,0)–(2,0,0) gives 6 /
        // 4 = 1.5, clamped to 1, so the answer is b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Squared distance between segments p1–q1 and p2–q2.</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Point-like segments are sorted out first, because the general case divides by both
        // squared lengths.
        if (a <= Epsilon && e <= Epsilon) return r.LengthSquared();
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The denominator shrinks to zero as the segments turn parallel. Any start on the
                // first line is then equally good, so s = 0 is taken and the steps below correct
                // it.
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves 0..1 it is pinned to that end and s solved again for the pinned
                // point. For (0,0,0)–(2,0,0) and (3,1,0)–(5,1,0), s = 0 gives t = -1.5, so t = 0
                // and s = 1.5 clamped to 1, a squared distance of 2.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>
    /// Ray against a shape. A ray whose origin lies inside the shape does not hit it, so an
    /// entity's rays cast from its own centre pass out through its own collider.
    /// </summary>
    public static bool Ray(in WorldShape shape, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        // The direction must have unit length: the sphere formula leaves out its squared length,
        // and the result is compared with maxDistance as a distance.
        return shape.kind == ShapeKind.Box
            ? RayBox(shape, origin, dir, maxDistance, out distance, out normal)
            : RayCapsule(shape.p0, shape.p1, shape.radius, origin, dir, maxDistance, out distance, out normal);
    }

    private static bool RayBox(in WorldShape box, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var o = box.ToLocal(origin);
        var d = box.ToLocalDirection(dir);
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        // Cuts the ray with the pair of faces on each axis, keeping the latest entry and the
        // earliest exit; once entry passes exit, the ray misses the box.
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], h = box.half[i];
            // A ray parallel to these faces never crosses them, so it misses if it starts outside
            // the slab and is otherwise left to the other axes.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-h - oi) * inv, t2 = (h - oi) * inv;
            // Moving up an axis, the ray enters by the low face, whose normal is negative; the
            // swap below marks the opposite case. From -5 heading +1 at half extent 1, t1 = 4, t2
            // = 6 and the normal is minus the axis.
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = i;
                enterSign = sign;
            }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        // Origin inside (or on the surface leaving): no hit.
        if (enterAxis < 0 || tEnter < 0f || tEnter > maxDistance) return false;
        distance = tEnter;
        normal = enterAxis switch { 0 => box.axisX, 1 => box.axisY, _ => box.axisZ } * enterSign;
        return true;
    }

    /// <summary>
    /// Solves the unit-direction quadratic for the nearer crossing only. From inside the ball that
    /// root is negative, which gives no hit; t means something only when the result is true.
    /// </summary>
    private static bool RaySphere(Vector3 c, float r, Vector3 origin, Vector3 dir, out float t)
    {
        t = 0f;
        var m = origin - c;
        float b = Vector3.Dot(m, dir);
        float cc = m.LengthSquared() - r * r;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    private static bool RayCapsule(Vector3 p0, Vector3 p1, float r, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(origin, p0, p1)) < r * r) return false;

        float best = float.PositiveInfinity;
        var axis = p1 - p0;
        float len = axis.Length();
        if (len > Epsilon)
        {
            var u = axis / len;
            var m = origin - p0;
            // Dropping the parts along the axis turns the side of the capsule into a circle test
            // in the plane across it. A ray along the axis has nothing left there and can only
            // meet the end balls.
            var dPerp = dir - Vector3.Dot(dir, u) * u;
            var mPerp = m - Vector3.Dot(m, u) * u;
            float a = dPerp.LengthSquared();
            if (a > 1e-12f)
            {
                float b = Vector3.Dot(mPerp, dPerp);
                float c = mPerp.LengthSquared() - r * r;
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    if (t >= 0f)
                    {
                        float s = Vector3.Dot(m + dir * t, u);
                        // The circle test treats the cylinder as endless, so a hit counts only
                        // where it falls between the two segment ends.
                        if (s >= 0f && s <= len) best = t;
                    }
                }
            }
        }
        // The end balls are part of the capsule, so the nearest of side and balls is the true
        // entry. The second ball is skipped when both ends coincide.
        if (RaySphere(p0, r, origin, dir, out float t0) && t0 < best) best = t0;
        if (len > Epsilon && RaySphere(p1, r, origin, dir, out float t1) && t1 < best) best = t1;
        if (best > maxDistance) return false;
        distance = best;
        var hit = origin + dir * best;
        var n = hit - ClosestOnSegment(hit, p0, p1);
        // The normal points from the core segment to the hit; with a radius near zero that vector
        // vanishes, and the reversed ray direction stands in.
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        return true;
    }

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // The distance stops at the first part nearer than the radius: the least of all parts is then nearer too,
        // so the answer is that of the full distance.
        if (a.kind == ShapeKind.Box)
        {
            if (b.kind == ShapeKind.Box) return BoxBox(a, b);
            float rb = b.radius * b.radius;
            return SegmentBoxDistanceSquared(b.p0, b.p1, a, rb) < rb;
        }
        if (b.kind == ShapeKind.Box)
        {
            float ra = a.radius * a.radius;
            return SegmentBoxDistanceSquared(a.p0, a.p1, b, ra) < ra;
        }
        float rr = a.radius + b.radius;
        return SegmentSegmentDistanceSquared(a.p0, a.p1, b.p0, b.p1) < rr * rr;
    }

    /// <summary><see cref="Overlap"/> with every distance worked out in full, to check it against.</summary>
    internal static bool OverlapInFull(in WorldShape a, in WorldShape b)
    {
        if (a.kind == ShapeKind.Box)
        {
            return b.kind == ShapeKind.Box ? BoxBox(a, b) : SegmentBoxDistanceSquared(b.p0, b.p1, a) < b.radius * b.radius;
        }
        if (b.kind == ShapeKind.Box) return SegmentBoxDistanceSquared(a.p0, a.p1, b) < a.radius * a.radius;
        float rr = a.radius + b.radius;
        return SegmentSegmentDistanceSquared(a.p0, a.p1, b.p0, b.p1) < rr * rr;
    }

    private static float PointBoxDistanceSquared(Vector3 local, Vector3 half)
    {
        // Clamping gives the nearest point of the box, or the point itself when inside, which
        // makes the distance zero.
        var c = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, c);
    }

    /// <summary>
    /// Exact squared distance between a segment and an oriented box: zero when they meet, else the
    /// least of the endpoint-to-box distances and the distances to the twelve box edges.
    /// </summary>
    public static float SegmentBoxDistanceSquared(Vector3 p0, Vector3 p1, in WorldShape box) =>
        SegmentBoxDistanceSquared(p0, p1, box, float.NegativeInfinity);

    /// <summary>The same, but it may stop at the first part nearer than <paramref name="enough"/> and return that.</summary>
    public static float SegmentBoxDistanceSquared(Vector3 p0, Vector3 p1, in WorldShape box, float enough)
    {
        var a = box.ToLocal(p0);
        var b = box.ToLocal(p1);
        var h = box.half;
        if (SegmentHitsAabb(a, b, h)) return 0f;
        float best = MathF.Min(PointBoxDistanceSquared(a, h), PointBoxDistanceSquared(b, h));
        // A value returned early is only known to be below the limit, so callers may compare it
        // with that limit but not use it as the distance.
        if (best < enough) return best;
        for (int axis = 0; axis < 3; axis++)
        {
            // The edge runs along axis, and the two bits of k choose its side on the other two:
            // axis 0 with k = 2 is the edge at -h.Y, +h.Z.
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (int k = 0; k < 4; k++)
            {
                var e0 = Vector3.Zero;
                e0[u] = (k & 1) == 0 ? -h[u] : h[u];
                e0[v] = (k & 2) == 0 ? -h[v] : h[v];
                var e1 = e0;
                e0[axis] = -h[axis];
                e1[axis] = h[axis];
                float d = SegmentSegmentDistanceSquared(a, b, e0, e1);
                if (d < best) best = d;
                if (best < enough) return best;
            }
        }
        return best;
    }

    /// <summary>
    /// Slab test limited to the segment's own 0..1 range. Unlike RayBox, a segment that starts or
    /// lies wholly inside counts, and so does one that just touches.
    /// </summary>
    private static bool SegmentHitsAabb(Vector3 a, Vector3 b, Vector3 h)
    {
        var d = b - a;
        float tMin = 0f, tMax = 1f;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (a[i] < -h[i] || a[i] > h[i]) return false;
                continue;
            }
            float inv = 1f / d[i];
            float t1 = (-h[i] - a[i]) * inv, t2 = (h[i] - a[i]) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes; touching faces do not count as overlap.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> au = [a.axisX, a.axisY, a.axisZ];
        Span<Vector3> bu = [b.axisX, b.axisY, b.axisZ];
        Span<float> ae = [a.half.X, a.half.Y, a.half.Z];
        Span<float> be = [b.half.X, b.half.Y, b.half.Z];
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(au[i], bu[j]);
                // Parallel edges have a zero cross product, so distance and reach would both be 0
                // and the >= test would report a gap that isn't there. The small addition keeps
                // the reach above zero.
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        }
        var tw = b.center - a.center;
        // The centre offset is expressed in a's axes, so the tests below need only r to reach b's
        // axes and the cross products.
        Span<float> t = [Vector3.Dot(tw, au[0]), Vector3.Dot(tw, au[1]), Vector3.Dot(tw, au[2])];
        float ra, rb;
        for (int i = 0; i < 3; i++)
        {
            ra = ae[i];
            rb = be[0] * absR[i * 3] + be[1] * absR[i * 3 + 1] + be[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) >= ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            ra = ae[0] * absR[j] + ae[1] * absR[3 + j] + ae[2] * absR[6 + j];
            rb = be[j];
            if (MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) >= ra + rb) return false;
        }
        // The nine cross products of edge directions catch boxes that are apart although no face
        // axis separates them. They are not normalised, since both sides of the comparison scale
        // alike.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                ra = ae[i1] * absR[i2 * 3 + j] + ae[i2] * absR[i1 * 3 + j];
                rb = be[j1] * absR[i * 3 + j2] + be[j2] * absR[i * 3 + j1];
                float dist = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (dist >= ra + rb) return false;
            }
        }
        return true;
    }
}
