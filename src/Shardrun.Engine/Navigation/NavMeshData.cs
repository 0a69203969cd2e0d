using System.Numerics;
using System.Runtime.InteropServices;

namespace Shardrun.Engine;

/// <summary>
/// A baked mesh: triangles wound counter-clockwise in the ground plane (seen from above with x right and
/// z up), their neighbours across portals, and a grid for locating points.
/// </summary>
internal sealed class NavMeshData
{
    public readonly Vector3[] Vertices;
    public readonly int[] Indices;        // three per triangle
    public readonly int[] Areas;          // per triangle
    public readonly Vector3[] Centroids;
    // Links of triangle t are LinkStart[t] .. LinkStart[t+1]-1.
    public readonly int[] LinkStart;
    public readonly int[] LinkNeighbour;
    // Portal end points as seen when leaving the triangle: right first, then left.
    public readonly Vector3[] LinkRight;
    public readonly Vector3[] LinkLeft;
    public readonly NavMeshBuildSettings Settings;

    private readonly Vector2 _gridMin;
    private readonly float _cell;
    private readonly int _cols, _rows;
    private readonly int[] _cellStart;
    private readonly int[] _cellTris;

    public int TriangleCount => Areas.Length;

    /// <summary>
    /// What a bake made, as raw bytes in one fixed order (the rest is worked out from these): what a kept mesh file
    /// holds and what a mesh's fingerprint is taken over.
    /// </summary>
    public ReadOnlySpan<byte> Part(int i) => i switch
    {
        0 => MemoryMarshal.AsBytes(Vertices.AsSpan()),
        1 => MemoryMarshal.AsBytes(Indices.AsSpan()),
        2 => MemoryMarshal.AsBytes(Areas.AsSpan()),
        3 => MemoryMarshal.AsBytes(LinkStart.AsSpan()),
        4 => MemoryMarshal.AsBytes(LinkNeighbour.AsSpan()),
        5 => MemoryMarshal.AsBytes(LinkRight.AsSpan()),
        6 => MemoryMarshal.AsBytes(LinkLeft.AsSpan()),
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };

    public const int PartCount = 7;

    public NavMeshData(Vector3[] vertices, int[] indices, int[] areas, List<(int tri, int nb, Vector3 right, Vector3 left)> links, NavMeshBuildSettings settings)
        : this(vertices, indices, areas, LinkArrays(links, areas.Length), settings)
    {
    }

    /// <summary>A mesh from its parts as a bake left them (see <see cref="NavMeshFile"/>); the rest is worked out again.</summary>
    internal NavMeshData(Vector3[] vertices, int[] indices, int[] areas, (int[] start, int[] neighbour, Vector3[] right, Vector3[] left) links, NavMeshBuildSettings settings)
    {
        Vertices = vertices;
        Indices = indices;
        Areas = areas;
        Settings = settings;
        int n = areas.Length;
        Centroids = new Vector3[n];
        for (int t = 0; t < n; t++)
            Centroids[t] = (vertices[indices[t * 3]] + vertices[indices[t * 3 + 1]] + vertices[indices[t * 3 + 2]]) / 3f;
        (LinkStart, LinkNeighbour, LinkRight, LinkLeft) = links;

        // Uniform grid over triangle boxes in the ground plane.
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, new Vector2(v.X, v.Z));
            max = Vector2.Max(max, new Vector2(v.X, v.Z));
        }
        if (n == 0) min = max = Vector2.Zero;
        var extent = max - min;
        _cell = MathF.Max(1f, MathF.Sqrt(MathF.Max(extent.X * extent.Y, 1f) / MathF.Max(n, 1)) * 1.5f);
        _gridMin = min;
        _cols = Math.Max(1, (int)(extent.X / _cell) + 1);
        _rows = Math.Max(1, (int)(extent.Y / _cell) + 1);
        var counts = new int[_cols * _rows + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            var fill = pass == 1 ? new int[_cols * _rows] : null;
            for (int t = 0; t < n; t++)
            {
                TriangleCellRange(t, out int c0, out int r0, out int c1, out int r1);
                for (int r = r0; r <= r1; r++)
                    for (int c = c0; c <= c1; c++)
                    {
                        int cell = r * _cols + c;
                        if (pass == 0) counts[cell + 1]++;
                        else _cellTrisTemp![counts[cell] + fill![cell]++] = t;
                    }
            }
            if (pass == 0)
            {
                for (int i = 0; i < _cols * _rows; i++) counts[i + 1] += counts[i];
                _cellTrisTemp = new int[counts[^1]];
            }
        }
        _cellStart = counts;
        _cellTris = _cellTrisTemp!;
        _cellTrisTemp = null;
        _stamp = new int[n];

        _boxes = new TriangleBox[n];
        _tris = new Corners[n];
        for (int t = 0; t < n; t++)
        {
            var a = V(t, 0);
            var b = V(t, 1);
            var c = V(t, 2);
            _boxes[t] = new TriangleBox(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), Areas[t]);
            _tris[t] = new Corners { A = a, B = b, C = c, Area = Areas[t] };
        }
    }

    private static (int[], int[], Vector3[], Vector3[]) LinkArrays(List<(int tri, int nb, Vector3 right, Vector3 left)> links, int n)
    {
        links.Sort((a, b) => a.tri.CompareTo(b.tri));
        var start = new int[n + 1];
        var neighbour = new int[links.Count];
        var right = new Vector3[links.Count];
        var left = new Vector3[links.Count];
        for (int i = 0; i < links.Count; i++)
        {
            start[links[i].tri + 1]++;
            neighbour[i] = links[i].nb;
            right[i] = links[i].right;
            left[i] = links[i].left;
        }
        for (int t = 0; t < n; t++) start[t + 1] += start[t];
        return (start, neighbour, right, left);
    }

    // Each triangle's bounds and area side by side, so a search can pass over the triangles too far away to matter
    // without reading their corners.
    private readonly struct TriangleBox(Vector3 min, Vector3 max, int area)
    {
        public readonly Vector3 Min = min;
        public readonly Vector3 Max = max;
        public readonly int Area = area;
    }

    private readonly TriangleBox[] _boxes;

    // Each triangle's corners side by side with its area and overlap mark: what locating a point on it reads, in
    // one place instead of an index and three vertices scattered over two arrays (a crowd's walkers each stand on
    // a triangle of their own, and these reads missed the cache).
    private struct Corners
    {
        public Vector3 A, B, C;
        public int Area;
        // 0 not yet known, 1 no other triangle's outline overlaps its own, 2 one does (or it is too thin to tell).
        public sbyte Overlap;
    }

    private readonly Corners[] _tris;

    // Slack on the box tests: a triangle is passed over only when its box is further than this beyond the reach,
    // well clear of the rounding in the exact distance it would otherwise get.
    private const float BoxSlack = 1e-2f;

    private static float HorizontalGap2(in TriangleBox box, Vector3 p)
    {
        float dx = MathF.Max(MathF.Max(box.Min.X - p.X, p.X - box.Max.X), 0f);
        float dz = MathF.Max(MathF.Max(box.Min.Z - p.Z, p.Z - box.Max.Z), 0f);
        return dx * dx + dz * dz;
    }

    private static float Gap2(in TriangleBox box, Vector3 p)
    {
        float dy = MathF.Max(MathF.Max(box.Min.Y - p.Y, p.Y - box.Max.Y), 0f);
        return HorizontalGap2(box, p) + dy * dy;
    }

    private int[]? _cellTrisTemp;
    private readonly int[] _stamp;
    private int _stampValue;

    public Vector3 V(int t, int k) => Vertices[Indices[t * 3 + k]];

    private void TriangleCellRange(int t, out int c0, out int r0, out int c1, out int r1)
    {
        var a = V(t, 0);
        var b = V(t, 1);
        var c = V(t, 2);
        CellOf(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), out c0, out r0);
        CellOf(MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)), out c1, out r1);
    }

    private void CellOf(float x, float z, out int c, out int r)
    {
        c = Math.Clamp((int)MathF.Floor((x - _gridMin.X) / _cell), 0, _cols - 1);
        r = Math.Clamp((int)MathF.Floor((z - _gridMin.Y) / _cell), 0, _rows - 1);
    }

    public bool AreaAllowed(int t, int areaMask) => (areaMask & (1 << Areas[t])) != 0;

    /// <summary>Height of the triangle's plane at (x, z).</summary>
    public float HeightOn(int t, float x, float z)
    {
        ref readonly var tc = ref _tris[t];
        return HeightOn(tc.A, tc.B, tc.C, x, z);
    }

    private static float HeightOn(Vector3 a, Vector3 b, Vector3 c, float x, float z)
    {
        float det = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
        if (MathF.Abs(det) < 1e-12f) return a.Y;
        float u = ((x - a.X) * (c.Z - a.Z) - (c.X - a.X) * (z - a.Z)) / det;
        float v = ((b.X - a.X) * (z - a.Z) - (x - a.X) * (b.Z - a.Z)) / det;
        return a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y);
    }

    /// <summary>Closest point on the triangle, projected to the ground plane (the height then comes from the plane).</summary>
    public Vector3 ClosestPointHorizontal(int t, Vector3 p)
    {
        ref readonly var tc = ref _tris[t];
        return ClosestPointHorizontal(tc.A, tc.B, tc.C, p);
    }

    private static Vector3 ClosestPointHorizontal(Vector3 a, Vector3 b, Vector3 c, Vector3 p)
    {
        var q = ClosestOnTriangle2D(new Vector2(p.X, p.Z), new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z));
        return new Vector3(q.X, HeightOn(a, b, c, q.X, q.Y), q.Y);
    }

    /// <summary>
    /// Finds where a point stands on the mesh: the triangle under it (or, failing that, the nearest within
    /// <paramref name="horizontalReach"/>) whose surface is within <paramref name="verticalReach"/> of it.
    /// </summary>
    public bool Locate(Vector3 p, float horizontalReach, float verticalReach, int areaMask, out int tri, out Vector3 onMesh)
    {
        tri = -1;
        onMesh = default;
        float bestH = float.PositiveInfinity, bestV = float.PositiveInfinity;
        float skip = horizontalReach + BoxSlack;
        float skip2 = skip * skip;
        CellOf(p.X - horizontalReach, p.Z - horizontalReach, out int c0, out int r0);
        CellOf(p.X + horizontalReach, p.Z + horizontalReach, out int c1, out int r1);
        var boxes = _boxes;
        foreach (int t in Triangles(c0, r0, c1, r1, areaMask))
        {
            // Out of reach across the ground: the exact test below would drop it as well.
            if (HorizontalGap2(boxes[t], p) > skip2) continue;
            var q = ClosestPointHorizontal(t, p);
            float dh = MathF.Sqrt((q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z));
            float dv = MathF.Abs(q.Y - p.Y);
            if (dh > horizontalReach || dv > verticalReach) continue;
            // Prefer the surface right under the point, then the vertically nearest one.
            if (dh < bestH - 1e-4f || (dh < bestH + 1e-4f && dv < bestV))
            {
                bestH = dh;
                bestV = dv;
                tri = t;
                onMesh = q;
            }
        }
        return tri >= 0;
    }

    // How far inside a triangle a point must be for it to be the only triangle that locating the point can find:
    // any other triangle not over or under it is then further away than the finder's tie margin.
    private const float SoleInset = 2e-3f;
    private const float OnSpotTolerance = 1e-4f;
    // How far two triangles' outlines may overlap and still count as side by side (welding noise).
    private const float OverlapSlack = 1e-4f;

    /// <summary>
    /// What <see cref="Locate"/> answers for a point well inside triangle <paramref name="t"/> (more than a couple of
    /// millimetres from its edges) when no other triangle lies over or under it: that triangle and the same point,
    /// without searching the grid. False when that cannot be told so cheaply; the caller locates the point instead.
    /// </summary>
    public bool LocateIn(int t, Vector3 p, float horizontalReach, float verticalReach, int areaMask, out Vector3 onMesh)
    {
        onMesh = default;
        if ((uint)t >= (uint)TriangleCount) return false;
        ref readonly var tc = ref _tris[t];
        if ((areaMask & (1 << tc.Area)) == 0) return false;
        return OnSpotInside(tc.A, tc.B, tc.C, p, horizontalReach, verticalReach, out onMesh) && !Overlapped(t);
    }

    // The geometric part of LocateIn, for a triangle of an allowed area that no other overlaps.
    private static bool OnSpotInside(Vector3 a, Vector3 b, Vector3 c, Vector3 p, float horizontalReach, float verticalReach, out Vector3 onMesh)
    {
        onMesh = default;
        if (!Inside(a, b, p) || !Inside(b, c, p) || !Inside(c, a, p)) return false;
        var q = ClosestPointHorizontal(a, b, c, p);
        float dh = MathF.Sqrt((q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z));
        float dv = MathF.Abs(q.Y - p.Y);
        // The point's own spot, give or take the rounding of the projection, which grows with the coordinates and
        // with long thin triangles (a tenth of a millimetre a hundred units out): every other triangle is at least
        // the inset less the overlap slack away, far beyond this and the finder's tie margin, so this triangle is
        // the one the search finds.
        if (dh > horizontalReach || dv > verticalReach || dh > OnSpotTolerance) return false;
        onMesh = q;
        return true;

        // Left of the edge a→b (the inside of a counter-clockwise triangle) by more than the inset.
        static bool Inside(Vector3 a, Vector3 b, Vector3 p)
        {
            float ex = b.X - a.X, ez = b.Z - a.Z;
            float cross = ex * (p.Z - a.Z) - ez * (p.X - a.X);
            return cross > 0f && cross * cross > SoleInset * SoleInset * (ex * ex + ez * ez);
        }
    }

    /// <summary>
    /// A triangle of this mesh that no other overlaps, of an area in <see cref="mask"/>, copied beside the path of a
    /// walker that stood in it: locating the walker there again reads nothing of the mesh (a crowd's walkers each
    /// stand on triangles of their own, and those reads missed the cache).
    /// </summary>
    internal struct KeptTriangle
    {
        public NavMeshData? mesh;
        public int tri, mask;
        public Vector3 a, b, c;
    }

    /// <summary><see cref="LocateNear(int, Vector3, float, float, int, out int, out Vector3)"/> that first tries the triangle kept in <paramref name="kept"/>, and keeps the one it finds.</summary>
    public bool LocateNear(int hint, ref KeptTriangle kept, Vector3 p, float horizontalReach, float verticalReach, int areaMask, out int tri, out Vector3 onMesh)
    {
        if (hint >= 0 && kept.tri == hint && kept.mask == areaMask && ReferenceEquals(kept.mesh, this)
            && OnSpotInside(kept.a, kept.b, kept.c, p, horizontalReach, verticalReach, out onMesh))
        {
            tri = hint;
            return true;
        }
        if (!LocateNear(hint, p, horizontalReach, verticalReach, areaMask, out tri, out onMesh)) return false;
        ref readonly var tc = ref _tris[tri];
        if ((areaMask & (1 << tc.Area)) != 0 && !Overlapped(tri)) kept = new KeptTriangle { mesh = this, tri = tri, mask = areaMask, a = tc.A, b = tc.B, c = tc.C };
        return true;
    }

    /// <summary>
    /// <see cref="Locate"/> for a point last found in triangle <paramref name="hint"/>: answered from that triangle or
    /// one beside it when <see cref="LocateIn"/> can tell (a walker moves a few centimetres a step), else the full
    /// search. The hint is only where to look first; a stale or foreign one costs the full search.
    /// </summary>
    public bool LocateNear(int hint, Vector3 p, float horizontalReach, float verticalReach, int areaMask, out int tri, out Vector3 onMesh)
    {
        if (LocateIn(hint, p, horizontalReach, verticalReach, areaMask, out onMesh))
        {
            tri = hint;
            return true;
        }
        if ((uint)hint < (uint)TriangleCount)
        {
            for (int l = LinkStart[hint]; l < LinkStart[hint + 1]; l++)
            {
                int nb = LinkNeighbour[l];
                if (!LocateIn(nb, p, horizontalReach, verticalReach, areaMask, out onMesh)) continue;
                tri = nb;
                return true;
            }
        }
        return Locate(p, horizontalReach, verticalReach, areaMask, out tri, out onMesh);
    }

    private bool Overlapped(int t)
    {
        ref var mark = ref _tris[t].Overlap;
        if (mark == 0) mark = FindOverlap(t) ? (sbyte)2 : (sbyte)1;
        return mark == 2;
    }

    // Another triangle whose outline overlaps this one's by more than the slack: no edge of either separates them.
    private bool FindOverlap(int t)
    {
        ref readonly var box = ref _boxes[t];
        if (Area2(t) < 1e-8f) return true;
        CellOf(box.Min.X, box.Min.Z, out int c0, out int r0);
        CellOf(box.Max.X, box.Max.Z, out int c1, out int r1);
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                int cell = r * _cols + c;
                for (int i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
                {
                    int u = _cellTris[i];
                    if (u == t) continue;
                    ref readonly var other = ref _boxes[u];
                    if (other.Min.X >= box.Max.X - OverlapSlack || other.Max.X <= box.Min.X + OverlapSlack
                        || other.Min.Z >= box.Max.Z - OverlapSlack || other.Max.Z <= box.Min.Z + OverlapSlack) continue;
                    if (Area2(u) < 1e-8f || !Separated(t, u) && !Separated(u, t)) return true;
                }
            }
        }
        return false;
    }

    private float Area2(int t)
    {
        var a = V(t, 0);
        var b = V(t, 1);
        var c = V(t, 2);
        // Signed: a triangle wound the other way (or too thin to tell) counts as overlapping whatever it meets.
        return (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
    }

    // Some edge of triangle t has triangle u on its outer side, overlapping the edge's line by no more than the slack.
    private bool Separated(int t, int u)
    {
        for (int k = 0; k < 3; k++)
        {
            var a = V(t, k);
            var b = V(t, (k + 1) % 3);
            float ex = b.X - a.X, ez = b.Z - a.Z;
            float len = MathF.Sqrt(ex * ex + ez * ez);
            if (len < 1e-6f) continue;
            float deepest = float.NegativeInfinity;
            for (int j = 0; j < 3; j++)
            {
                var v = V(u, j);
                // How far inside t's edge this corner of u lies.
                deepest = MathF.Max(deepest, (ex * (v.Z - a.Z) - ez * (v.X - a.X)) / len);
            }
            if (deepest <= OverlapSlack) return true;
        }
        return false;
    }

    /// <summary>Nearest point of the mesh in 3-D within maxDistance.</summary>
    public bool Nearest(Vector3 p, float maxDistance, int areaMask, out int tri, out Vector3 point, out float distance)
    {
        tri = -1;
        point = default;
        distance = float.PositiveInfinity;
        if (TriangleCount == 0) return false;
        float reach = float.IsFinite(maxDistance) ? maxDistance : 1e9f;
        CellOf(p.X - reach, p.Z - reach, out int c0, out int r0);
        CellOf(p.X + reach, p.Z + reach, out int c1, out int r1);
        var boxes = _boxes;
        // Nothing beyond the reach counts; once a point is found, nothing beyond it either.
        float bound = MathF.Min(maxDistance, reach) + BoxSlack;
        float bound2 = bound * bound;
        foreach (int t in Triangles(c0, r0, c1, r1, areaMask))
        {
            if (Gap2(boxes[t], p) > bound2) continue;
            ref readonly var tc = ref _tris[t];
            var q = ClosestOnTriangle3D(p, tc.A, tc.B, tc.C);
            float d = Vector3.Distance(p, q);
            if (d <= maxDistance && d < distance)
            {
                distance = d;
                point = q;
                tri = t;
                bound = d + BoxSlack;
                bound2 = bound * bound;
            }
        }
        return tri >= 0;
    }

    // The triangles filed under the cells from (c0, r0) to (c1, r1), of the areas in the mask, each once: the grid's
    // cells in order and each triangle at its first cell, as the candidate list has them, so ties between surfaces
    // go the same way however the triangles are reached.
    private CellTriangles Triangles(int c0, int r0, int c1, int r1, int areaMask) => new(this, c0, r0, c1, r1, areaMask, NextStamp());

    private ref struct CellTriangles
    {
        private readonly NavMeshData _mesh;
        private readonly int _c0, _c1, _r1, _mask, _stamp;
        private int _r, _c, _i, _end;

        public CellTriangles(NavMeshData mesh, int c0, int r0, int c1, int r1, int mask, int stamp)
        {
            _mesh = mesh;
            (_c0, _c1, _r1, _mask, _stamp) = (c0, c1, r1, mask, stamp);
            // Just before the first cell; an empty range starts past its last row.
            (_r, _c) = c0 <= c1 ? (r0, c0 - 1) : (r1 + 1, c0);
        }

        public int Current { get; private set; }

        public readonly CellTriangles GetEnumerator() => this;

        public bool MoveNext()
        {
            var m = _mesh;
            while (true)
            {
                while (_i < _end)
                {
                    int t = m._cellTris[_i++];
                    if (m._stamp[t] == _stamp) continue;
                    m._stamp[t] = _stamp;
                    if ((_mask & (1 << m._boxes[t].Area)) == 0) continue;
                    Current = t;
                    return true;
                }
                if (_r > _r1) return false;
                if (++_c > _c1)
                {
                    _c = _c0;
                    if (++_r > _r1) return false;
                }
                int cell = _r * m._cols + _c;
                _i = m._cellStart[cell];
                _end = m._cellStart[cell + 1];
            }
        }
    }

    private int NextStamp()
    {
        if (++_stampValue == int.MaxValue)
        {
            Array.Clear(_stamp);
            _stampValue = 1;
        }
        return _stampValue;
    }

    internal static Vector2 ClosestOnTriangle2D(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var q = ClosestOnTriangle3D(new Vector3(p.X, 0f, p.Y), new Vector3(a.X, 0f, a.Y), new Vector3(b.X, 0f, b.Y), new Vector3(c.X, 0f, c.Y));
        return new Vector2(q.X, q.Z);
    }

    /// <summary>Closest point on triangle abc to p (by Voronoi regions).</summary>
    internal static Vector3 ClosestOnTriangle3D(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
