using System.Numerics;
using NetTopologySuite.Densify;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Buffer;
using NetTopologySuite.Operation.Linemerge;
using NetTopologySuite.Operation.Union;
using NetTopologySuite.Triangulate.Polygon;

namespace Shardrun.Engine;

/// <summary>
/// Bakes floors and obstacles into a triangle mesh. In the ground plane: each floor minus the floors above it
/// and the obstacles standing on it; the union shrunk by the agent radius (mitred, so boxes stay boxes);
/// ledges between floors of different heights cut out as walls; then each floor's share triangulated and
/// the triangles joined across shared edges. Heights come from each floor's plane.
/// </summary>
public static class NavMeshBuilder
{
    private static readonly GeometryFactory Factory = new(new PrecisionModel(PrecisionModels.Floating));

    private sealed class Region
    {
        public required NavMeshFloor Floor;
        public required Geometry Shape; // what of the floor is left after higher floors and obstacles
        public float MinY, MaxY;
    }

    internal static NavMeshData Build(NavMeshBuildSettings settings)
    {
        var floors = new List<NavMeshFloor>(settings.floors);
        var obstacles = new List<NavMeshObstacleShape>(settings.obstacles);
        if (settings.includeSceneSources) CollectSceneSources(floors, obstacles);

        float r = MathF.Max(0f, settings.agentRadius);
        var regions = MergeCoplanar(floors);
        // Higher floors win where floors overlap in plan.
        regions.Sort((a, b) => b.MaxY.CompareTo(a.MaxY));
        var above = new List<Geometry>();
        foreach (var reg in regions)
        {
            var shape = reg.Shape;
            var overlapping = above.Where(g => g.EnvelopeInternal.Intersects(shape.EnvelopeInternal)).ToList();
            if (overlapping.Count > 0) shape = shape.Difference(UnaryUnionOp.Union(overlapping));
            above.Add(reg.Shape);

            var cutting = new List<Geometry>();
            foreach (var o in obstacles)
            {
                if (o.maxY <= reg.MinY + settings.stepHeight || o.minY >= reg.MaxY + settings.agentHeight) continue;
                var poly = MakePolygon(o.footprint);
                if (poly.EnvelopeInternal.Intersects(shape.EnvelopeInternal)) cutting.Add(poly);
            }
            if (cutting.Count > 0) shape = shape.Difference(UnaryUnionOp.Union(cutting));
            reg.Shape = Polygonal(shape);
        }
        regions.RemoveAll(g => g.Shape.IsEmpty);

        var mitre = new BufferParameters(8, EndCapStyle.Flat, JoinStyle.Mitre, 10.0);
        Geometry walkable = UnaryUnionOp.Union(regions.Select(g => g.Shape).ToList()) ?? Factory.CreatePolygon();
        if (r > 0f) walkable = walkable.Buffer(-r, mitre);

        var ledges = FindLedges(regions, settings.stepHeight);
        if (ledges is not null && !walkable.IsEmpty)
        {
            var wall = r > 0f ? ledges.Buffer(r, mitre) : ledges.Buffer(1e-3, mitre);
            walkable = walkable.Difference(wall);
        }
        walkable = Polygonal(walkable);
        if (settings.maxEdgeLength > 0f && !walkable.IsEmpty) walkable = Densifier.Densify(walkable, settings.maxEdgeLength);

        var mesh = new MeshAccumulator();
        foreach (var reg in regions)
        {
            Geometry piece = regions.Count == 1 ? walkable : Polygonal(walkable.Intersection(reg.Shape));
            for (int i = 0; i < piece.NumGeometries; i++)
            {
                if (piece.GetGeometryN(i) is not Polygon poly || poly.IsEmpty || poly.Area < 1e-6) continue;
                var tris = new ConstrainedDelaunayTriangulator(poly).GetTriangles();
                foreach (var t in tris) mesh.AddTriangle(t.GetCoordinate(0), t.GetCoordinate(1), t.GetCoordinate(2), reg.Floor);
            }
        }
        return mesh.Finish(settings);
    }

    private static List<Region> MergeCoplanar(List<NavMeshFloor> floors)
    {
        var groups = new Dictionary<(int, int, int, int), List<NavMeshFloor>>();
        foreach (var f in floors)
        {
            var key = ((int)MathF.Round(f.baseHeight * 1000f), (int)MathF.Round(f.slope.X * 10000f), (int)MathF.Round(f.slope.Y * 10000f), f.area);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<NavMeshFloor>();
            list.Add(f);
        }
        var regions = new List<Region>();
        foreach (var list in groups.Values)
        {
            var shape = UnaryUnionOp.Union(list.Select(f => (Geometry)MakePolygon(f.outline)).ToList());
            regions.Add(new Region
            {
                Floor = list[0],
                Shape = Polygonal(shape),
                MinY = list.Min(f => f.MinHeight()),
                MaxY = list.Max(f => f.MaxHeight()),
            });
        }
        return regions;
    }

    /// <summary>Edges where two floors meet at different heights: agents must not step across them.</summary>
    private static Geometry? FindLedges(List<Region> regions, float stepHeight)
    {
        var segments = new List<Geometry>();
        for (int i = 0; i < regions.Count; i++)
        {
            for (int j = i + 1; j < regions.Count; j++)
            {
                var a = regions[i];
                var b = regions[j];
                var ea = a.Shape.EnvelopeInternal.Copy();
                ea.ExpandBy(1e-3);
                if (!ea.Intersects(b.Shape.EnvelopeInternal)) continue;
                var shared = a.Shape.Boundary.Intersection(b.Shape.Boundary);
                foreach (var line in Lines(shared))
                {
                    var cs = line.Coordinates;
                    for (int k = 0; k + 1 < cs.Length; k++)
                    {
                        var p = cs[k];
                        var q = cs[k + 1];
                        if (p.Distance(q) < 1e-6) continue;
                        if (Differs(a.Floor, b.Floor, p, stepHeight) || Differs(a.Floor, b.Floor, q, stepHeight) ||
                            Differs(a.Floor, b.Floor, new Coordinate((p.X + q.X) / 2, (p.Y + q.Y) / 2), stepHeight))
                        {
                            segments.Add(Factory.CreateLineString([p.Copy(), q.Copy()]));
                        }
                    }
                }
            }
        }
        if (segments.Count == 0) return null;
        var merger = new LineMerger();
        merger.Add(segments);
        return Factory.BuildGeometry(merger.GetMergedLineStrings().Cast<Geometry>().ToList());
    }

    private static bool Differs(NavMeshFloor a, NavMeshFloor b, Coordinate c, float step) =>
        MathF.Abs(a.HeightAt((float)c.X, (float)c.Y) - b.HeightAt((float)c.X, (float)c.Y)) > step;

    private static IEnumerable<LineString> Lines(Geometry g)
    {
        for (int i = 0; i < g.NumGeometries; i++)
        {
            var part = g.GetGeometryN(i);
            if (part is LineString ls) yield return ls;
            else if (part is GeometryCollection gc && !ReferenceEquals(gc, g))
                foreach (var l in Lines(gc)) yield return l;
        }
    }

    private static Polygon MakePolygon(Vector2[] pts)
    {
        var cs = new Coordinate[pts.Length + 1];
        for (int i = 0; i < pts.Length; i++) cs[i] = new Coordinate(pts[i].X, pts[i].Y);
        cs[^1] = cs[0].Copy();
        var poly = Factory.CreatePolygon(cs);
        return poly.IsValid ? poly : (Polygonal(poly.Buffer(0)) as Polygon ?? poly);
    }

    /// <summary>Keeps only the polygons of a geometry (set operations may leave lines and points behind).</summary>
    private static Geometry Polygonal(Geometry g)
    {
        if (g is Polygon or MultiPolygon) return g;
        var polys = new List<Polygon>();
        for (int i = 0; i < g.NumGeometries; i++)
        {
            var part = g.GetGeometryN(i);
            if (part is Polygon p && !p.IsEmpty) polys.Add(p);
            else if (part is MultiPolygon mp)
                for (int k = 0; k < mp.NumGeometries; k++) polys.Add((Polygon)mp.GetGeometryN(k));
        }
        return Factory.CreateMultiPolygon(polys.ToArray());
    }

    /// <summary>Floors from the top faces of walkable colliders, obstacles from marked colliders' footprints.</summary>
    private static void CollectSceneSources(List<NavMeshFloor> floors, List<NavMeshObstacleShape> obstacles)
    {
        foreach (var c in Physics.AllColliders)
        {
            var go = c.gameObject;
            var walk = go.GetComponent<NavMeshWalkable>();
            if (walk is not null && c is BoxCollider)
            {
                var s = c.ComputeWorldShape();
                floors.Add(NavMeshFloor.FromPolygon(TopFace(s), walk.area));
            }
            if (go.GetComponent<NavMeshObstacle>() is not null)
            {
                var s = c.ComputeWorldShape();
                s.GetAabb(out var min, out var max);
                obstacles.Add(new NavMeshObstacleShape(Footprint(s), min.Y, max.Y));
            }
        }
    }

    private static Vector3[] TopFace(in WorldShape box)
    {
        // The face whose outward normal points most upward.
        Span<Vector3> axes = [box.axisX, box.axisY, box.axisZ];
        int best = 0;
        float bestUp = 0f;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(axes[i].Y) > MathF.Abs(bestUp))
            {
                best = i;
                bestUp = axes[i].Y;
            }
        }
        var n = axes[best] * MathF.Sign(bestUp == 0 ? 1 : bestUp);
        var u = axes[(best + 1) % 3] * box.half[(best + 1) % 3];
        var v = axes[(best + 2) % 3] * box.half[(best + 2) % 3];
        var c = box.center + n * box.half[best];
        return [c - u - v, c + u - v, c + u + v, c - u + v];
    }

    private static Vector2[] Footprint(in WorldShape s)
    {
        if (s.kind != ShapeKind.Box)
        {
            // Round shapes: the octagon around the segment's footprint.
            s.GetAabb(out var min, out var max);
            var env = Factory.CreatePolygon([new(min.X, min.Z), new(max.X, min.Z), new(max.X, max.Z), new(min.X, max.Z), new(min.X, min.Z)]);
            return ToVectors(env.ConvexHull());
        }
        var pts = new List<Coordinate>(8);
        for (int i = 0; i < 8; i++)
        {
            var p = s.center + s.axisX * ((i & 1) == 0 ? -s.half.X : s.half.X)
                             + s.axisY * ((i & 2) == 0 ? -s.half.Y : s.half.Y)
                             + s.axisZ * ((i & 4) == 0 ? -s.half.Z : s.half.Z);
            pts.Add(new Coordinate(p.X, p.Z));
        }
        return ToVectors(Factory.CreateMultiPointFromCoords(pts.ToArray()).ConvexHull());
    }

    private static Vector2[] ToVectors(Geometry hull)
    {
        var cs = hull.Coordinates;
        int n = cs.Length > 1 && cs[0].Equals2D(cs[^1]) ? cs.Length - 1 : cs.Length;
        var v = new Vector2[n];
        for (int i = 0; i < n; i++) v[i] = new Vector2((float)cs[i].X, (float)cs[i].Y);
        return v;
    }

    /// <summary>Collects triangles, welds shared vertices and links neighbours.</summary>
    private sealed class MeshAccumulator
    {
        private readonly List<Vector3> _vertices = new();
        private readonly Dictionary<(long, long, long), int> _weld = new();
        private readonly List<int> _indices = new();
        private readonly List<int> _areas = new();

        public void AddTriangle(Coordinate a, Coordinate b, Coordinate c, NavMeshFloor floor)
        {
            var pa = new Vector3((float)a.X, floor.HeightAt((float)a.X, (float)a.Y), (float)a.Y);
            var pb = new Vector3((float)b.X, floor.HeightAt((float)b.X, (float)b.Y), (float)b.Y);
            var pc = new Vector3((float)c.X, floor.HeightAt((float)c.X, (float)c.Y), (float)c.Y);
            float cross = (pb.X - pa.X) * (pc.Z - pa.Z) - (pb.Z - pa.Z) * (pc.X - pa.X);
            if (MathF.Abs(cross) < 1e-9f) return; // slivers carry no area and break the funnel
            if (cross < 0f) (pb, pc) = (pc, pb);
            _indices.Add(Weld(pa));
            _indices.Add(Weld(pb));
            _indices.Add(Weld(pc));
            _areas.Add(floor.area);
        }

        private int Weld(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e3f), (long)MathF.Round(p.Z * 1e4f));
            if (_weld.TryGetValue(key, out int i)) return i;
            _vertices.Add(p);
            _weld[key] = _vertices.Count - 1;
            return _vertices.Count - 1;
        }

        public NavMeshData Finish(NavMeshBuildSettings settings)
        {
            var links = new List<(int tri, int nb, Vector3 right, Vector3 left)>();
            var edges = new Dictionary<(int, int), int>(); // directed edge -> triangle
            int n = _areas.Count;
            for (int t = 0; t < n; t++)
                for (int k = 0; k < 3; k++)
                    edges[(_indices[t * 3 + k], _indices[t * 3 + (k + 1) % 3])] = t;

            var open = new List<(int tri, int a, int b)>();
            for (int t = 0; t < n; t++)
            {
                for (int k = 0; k < 3; k++)
                {
                    int a = _indices[t * 3 + k], b = _indices[t * 3 + (k + 1) % 3];
                    // Counter-clockwise triangles share an edge in opposite directions.
                    if (edges.TryGetValue((b, a), out int nb)) links.Add((t, nb, _vertices[a], _vertices[b]));
                    else open.Add((t, a, b));
                }
            }
            LinkOverlappingEdges(open, links);
            return new NavMeshData(_vertices.ToArray(), _indices.ToArray(), _areas.ToArray(), links, settings);
        }

        // Triangles of neighbouring floors may meet along an edge without sharing its end points.
        private void LinkOverlappingEdges(List<(int tri, int a, int b)> open, List<(int tri, int nb, Vector3 right, Vector3 left)> links)
        {
            const float tol = 1e-3f;
            for (int i = 0; i < open.Count; i++)
            {
                var (ti, ai, bi) = open[i];
                var p0 = _vertices[ai];
                var p1 = _vertices[bi];
                var d = new Vector2(p1.X - p0.X, p1.Z - p0.Z);
                float len = d.Length();
                if (len < tol) continue;
                var u = d / len;
                for (int j = 0; j < open.Count; j++)
                {
                    var (tj, aj, bj) = open[j];
                    if (tj == ti) continue;
                    var q0 = _vertices[aj];
                    var q1 = _vertices[bj];
                    // Collinear and running the opposite way.
                    float s0 = Vector2.Dot(new Vector2(q0.X - p0.X, q0.Z - p0.Z), u);
                    float s1 = Vector2.Dot(new Vector2(q1.X - p0.X, q1.Z - p0.Z), u);
                    if (s0 <= s1) continue;
                    float off0 = MathF.Abs(Cross(u, new Vector2(q0.X - p0.X, q0.Z - p0.Z)));
                    float off1 = MathF.Abs(Cross(u, new Vector2(q1.X - p0.X, q1.Z - p0.Z)));
                    if (off0 > tol || off1 > tol) continue;
                    float lo = MathF.Max(0f, s1), hi = MathF.Min(len, s0);
                    if (hi - lo < tol) continue;
                    var right = Vector3.Lerp(p0, p1, lo / len);
                    var left = Vector3.Lerp(p0, p1, hi / len);
                    if (MathF.Abs(HeightAtAlong(q0, q1, right) - right.Y) > 0.05f) continue; // a ledge, not a joint
                    links.Add((ti, tj, right, left));
                }
            }
        }

        private static float HeightAtAlong(Vector3 a, Vector3 b, Vector3 p)
        {
            var d = new Vector2(b.X - a.X, b.Z - a.Z);
            float l2 = d.LengthSquared();
            if (l2 < 1e-12f) return a.Y;
            float t = Math.Clamp(Vector2.Dot(new Vector2(p.X - a.X, p.Z - a.Z), d) / l2, 0f, 1f);
            return a.Y + (b.Y - a.Y) * t;
        }

        private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    }
}
