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
public static partial class NavMeshBuilder
{
    private static readonly GeometryFactory Factory = new(new PrecisionModel(PrecisionModels.Floating));

    private sealed class Region
    {
        public required NavMeshFloor Floor;
        public required Geometry Shape; // what of the floor is left after higher floors and obstacles
        public float MinY, MaxY;
    }

    /// <summary>Layouts wider or deeper than this many units (with many pieces) are baked in tiles.</summary>
    internal const float TileSize = 32f;
    /// <summary>Below this many floors and obstacles a layout is baked whole, however big.</summary>
    internal const int TiledAbovePieces = 256;

    internal static NavMeshData Build(NavMeshBuildSettings settings)
    {
        var floors = new List<NavMeshFloor>(settings.floors);
        var obstacles = new List<NavMeshObstacleShape>(settings.obstacles);
        if (settings.includeSceneSources) CollectSceneSources(floors, obstacles);

        var mesh = new MeshAccumulator();
        var bounds = new Envelope();
        foreach (var f in floors) foreach (var p in f.outline) bounds.ExpandToInclude(p.X, p.Y);
        if (settings.neverTile || floors.Count + obstacles.Count <= TiledAbovePieces || (bounds.Width <= 2 * TileSize && bounds.Height <= 2 * TileSize))
        {
            foreach (var (floor, poly) in Walkable(floors, obstacles, settings, null)) Triangulate(poly, floor, mesh);
            return mesh.Finish(settings);
        }
        return (settings.neverGrid ? null : BuildGrid(floors, obstacles, settings, mesh)) ?? BuildTiled(floors, obstacles, settings, bounds, mesh);
    }

    /// <summary>
    /// A big layout in square tiles: set operations and ear clipping cost far more than linearly in the number of
    /// edges, so each tile is worked out from the floors and obstacles near it alone, then cut to the tile. The
    /// margin takes in everything that can reach into the tile: the agent radius with its mitred corners. Tiles
    /// are independent and run side by side; their triangles join in tile order, so the mesh is the same every time.
    /// </summary>
    private static NavMeshData BuildTiled(List<NavMeshFloor> floors, List<NavMeshObstacleShape> obstacles, NavMeshBuildSettings settings, Envelope bounds, MeshAccumulator mesh)
    {
        float r = MathF.Max(0f, settings.agentRadius);
        double margin = Math.Max(1.0, Math.Ceiling(11.0 * r));
        int cols = (int)Math.Ceiling(bounds.Width / TileSize), rows = (int)Math.Ceiling(bounds.Height / TileSize);
        // Each piece goes to the tiles whose reach its box touches, in list order, so a tile sees its pieces in the
        // order the whole list has them without a pass over every piece for every tile.
        var nearFloors = Bucket(floors, static f => Box(f.outline), bounds, margin, cols, rows);
        var nearObstacles = Bucket(obstacles, static o => Box(o.footprint), bounds, margin, cols, rows);
        var tiles = new List<(NavMeshFloor floor, Coordinate[] corners)>[cols * rows];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 8) };
        Parallel.For(0, tiles.Length, options, i =>
        {
            var tile = new Envelope(bounds.MinX + i % cols * TileSize, bounds.MinX + (i % cols + 1) * TileSize,
                bounds.MinY + i / cols * TileSize, bounds.MinY + (i / cols + 1) * TileSize);
            var reach = tile.Copy();
            reach.ExpandBy(margin);
            var near = nearFloors[i];
            var triangles = new List<(NavMeshFloor, Coordinate[])>();
            if (near.Count > 0)
                foreach (var (floor, poly) in Walkable(near, nearObstacles[i], settings, (reach, tile)))
                    foreach (var t in new ConstrainedDelaunayTriangulator(poly).GetTriangles())
                        triangles.Add((floor, [t.GetCoordinate(0), t.GetCoordinate(1), t.GetCoordinate(2)]));
            tiles[i] = triangles;
        });
        // Welding and linking stay on one thread, in tile order: the mesh is the same whatever ran first.
        foreach (var tile in tiles) foreach (var (floor, c) in tile) mesh.AddTriangle(c[0], c[1], c[2], floor);
        return mesh.Finish(settings);
    }

    private static List<T>[] Bucket<T>(List<T> items, Func<T, Envelope> box, Envelope bounds, double margin, int cols, int rows)
    {
        var lists = new List<T>[cols * rows];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<T>();
        foreach (var item in items)
        {
            var e = box(item);
            // Tiles whose reach (tile grown by the margin) meets the box, tested exactly as the box test would.
            if (e.IsNull) continue;
            int c0 = Cell(e.MinX - margin - bounds.MinX, cols) - 1, c1 = Cell(e.MaxX + margin - bounds.MinX, cols) + 1;
            int r0 = Cell(e.MinY - margin - bounds.MinY, rows) - 1, r1 = Cell(e.MaxY + margin - bounds.MinY, rows) + 1;
            c0 = Math.Max(c0, 0); r0 = Math.Max(r0, 0); c1 = Math.Min(c1, cols - 1); r1 = Math.Min(r1, rows - 1);
            for (int row = r0; row <= r1; row++)
                for (int col = c0; col <= c1; col++)
                {
                    var reach = new Envelope(bounds.MinX + col * TileSize, bounds.MinX + (col + 1) * TileSize,
                        bounds.MinY + row * TileSize, bounds.MinY + (row + 1) * TileSize);
                    reach.ExpandBy(margin);
                    if (e.Intersects(reach)) lists[row * cols + col].Add(item);
                }
        }
        return lists;
    }

    private static int Cell(double offset, int count) => (int)Math.Clamp(Math.Floor(offset / TileSize), -2.0, count + 1.0);

    /// <summary>
    /// A tile's floor minus its obstacles when all of them are whole-unit rectangles (a grid stage's floors and
    /// walls): marked cell by cell and traced back into polygons, which is exact there and far cheaper than
    /// unioning thousands of boxes. Null when anything is not such a rectangle.
    /// </summary>
    private static Geometry? GridCut(Region reg, List<NavMeshObstacleShape> obstacles, NavMeshBuildSettings settings)
    {
        if (reg.Shape is not Polygon { NumInteriorRings: 0 } floor || !WholeRect(floor.Coordinates, out int x0, out int y0, out int x1, out int y1)) return null;
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || (long)w * h > 1 << 22) return null;
        var blocked = new bool[w * h];
        Span<Coordinate> corners = new Coordinate[5];
        foreach (var o in obstacles)
        {
            if (o.maxY <= reg.MinY + settings.stepHeight || o.minY >= reg.MaxY + settings.agentHeight) continue;
            if (o.footprint.Length != 4) return null;
            for (int i = 0; i < 4; i++) corners[i] = new Coordinate(o.footprint[i].X, o.footprint[i].Y);
            corners[4] = corners[0];
            if (!WholeRect(corners, out int a0, out int b0, out int a1, out int b1)) return null;
            for (int y = Math.Max(b0, y0); y < Math.Min(b1, y1); y++)
                for (int x = Math.Max(a0, x0); x < Math.Min(a1, x1); x++) blocked[(y - y0) * w + x - x0] = true;
        }
        bool Free(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && !blocked[y * w + x];

        // Boundary lines between free and blocked cells, as straight runs that end wherever the boundary turns.
        var lines = new List<Geometry>();
        for (int y = 0; y <= h; y++)
        {
            int start = -1, side = 0;
            for (int x = 0; x <= w; x++)
            {
                int s = x == w ? 0 : (Free(x, y) ? 1 : 0) - (Free(x, y - 1) ? 1 : 0);
                if (s == side) continue;
                if (side != 0) lines.Add(Factory.CreateLineString([new Coordinate(x0 + start, y0 + y), new Coordinate(x0 + x, y0 + y)]));
                start = x;
                side = s;
            }
        }
        for (int x = 0; x <= w; x++)
        {
            int start = -1, side = 0;
            for (int y = 0; y <= h; y++)
            {
                int s = y == h ? 0 : (Free(x, y) ? 1 : 0) - (Free(x - 1, y) ? 1 : 0);
                if (s == side) continue;
                if (side != 0) lines.Add(Factory.CreateLineString([new Coordinate(x0 + x, y0 + start), new Coordinate(x0 + x, y0 + y)]));
                start = y;
                side = s;
            }
        }
        if (lines.Count == 0) return Factory.CreateMultiPolygon();
        // The runs meet only at their ends, so every ring is simple: checking each one cost a third of the cut.
        var polygonizer = new NetTopologySuite.Operation.Polygonize.Polygonizer(extractOnlyPolygonal: false) { IsCheckingRingsValid = false };
        polygonizer.Add(lines);
        var free = new List<Polygon>();
        foreach (var g in polygonizer.GetPolygons())
        {
            var p = g.InteriorPoint;
            if (g is Polygon poly && Free((int)Math.Floor(p.X) - x0, (int)Math.Floor(p.Y) - y0)) free.Add(poly);
        }
        return Factory.CreateMultiPolygon(free.ToArray());
    }

    /// <summary>Whether a closed ring of five points is an axis-aligned rectangle on whole units (within rounding).</summary>
    private static bool WholeRect(ReadOnlySpan<Coordinate> ring, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = int.MaxValue;
        x1 = y1 = int.MinValue;
        if (ring.Length != 5) return false;
        for (int i = 0; i < 4; i++)
        {
            double rx = Math.Round(ring[i].X), ry = Math.Round(ring[i].Y);
            if (Math.Abs(rx - ring[i].X) > 1e-4 || Math.Abs(ry - ring[i].Y) > 1e-4 || Math.Abs(rx) > 1e6 || Math.Abs(ry) > 1e6) return false;
            // Each side runs along one axis.
            var n = ring[i + 1];
            if (Math.Abs(Math.Round(n.X) - rx) > 1e-4 && Math.Abs(Math.Round(n.Y) - ry) > 1e-4) return false;
            x0 = Math.Min(x0, (int)rx); x1 = Math.Max(x1, (int)rx);
            y0 = Math.Min(y0, (int)ry); y1 = Math.Max(y1, (int)ry);
        }
        return true;
    }

    private static Envelope Box(Vector2[] pts)
    {
        var e = new Envelope();
        foreach (var p in pts) e.ExpandToInclude(p.X, p.Y);
        return e;
    }

    private static void Triangulate(Polygon poly, NavMeshFloor floor, MeshAccumulator mesh)
    {
        var tris = new ConstrainedDelaunayTriangulator(poly).GetTriangles();
        foreach (var t in tris) mesh.AddTriangle(t.GetCoordinate(0), t.GetCoordinate(1), t.GetCoordinate(2), floor);
    }

    /// <summary>
    /// The walkable polygons of each floor: each floor minus the floors above it and the obstacles standing on it,
    /// the union shrunk by the agent radius, ledges cut out. With a clip, the floors are taken within its reach and
    /// the answer is cut to its tile.
    /// </summary>
    private static List<(NavMeshFloor floor, Polygon poly)> Walkable(List<NavMeshFloor> floors, List<NavMeshObstacleShape> obstacles, NavMeshBuildSettings settings, (Envelope reach, Envelope tile)? clip)
    {
        float r = MathF.Max(0f, settings.agentRadius);
        var regions = MergeCoplanar(floors, clip is { } c0 ? Factory.ToGeometry(c0.reach) : null);
        // Higher floors win where floors overlap in plan.
        regions.Sort((a, b) => b.MaxY.CompareTo(a.MaxY));
        var above = new List<Geometry>();
        bool gridCut = false;
        foreach (var reg in regions)
        {
            if (clip is not null && regions.Count == 1 && GridCut(reg, obstacles, settings) is { } cut)
            {
                reg.Shape = cut;
                gridCut = true;
                continue;
            }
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
        // The faces a grid cut traces meet at most at a corner: already their own union.
        Geometry walkable = gridCut ? regions[0].Shape : UnaryUnionOp.Union(regions.Select(g => g.Shape).ToList()) ?? Factory.CreatePolygon();
        if (r > 0f) walkable = walkable.Buffer(-r, mitre);

        var ledges = FindLedges(regions, settings.stepHeight);
        if (ledges is not null && !walkable.IsEmpty)
        {
            var wall = r > 0f ? ledges.Buffer(r, mitre) : ledges.Buffer(1e-3, mitre);
            walkable = walkable.Difference(wall);
        }
        walkable = Polygonal(walkable);
        if (settings.maxEdgeLength > 0f && !walkable.IsEmpty) walkable = Densifier.Densify(walkable, settings.maxEdgeLength);
        // Cut after splitting the long edges, so a tile's seam stays one edge where the way crosses it, the same on
        // both sides: one portal there, as in the mesh baked whole.
        // Clipped with the newer overlay, which first drops every edge outside the tile's box.
        if (clip is { } c1 && !walkable.IsEmpty) walkable = Polygonal(NetTopologySuite.Operation.OverlayNG.OverlayNGRobust.Overlay(walkable, Factory.ToGeometry(c1.tile), NetTopologySuite.Operation.Overlay.SpatialFunction.Intersection));

        var pieces = new List<(NavMeshFloor, Polygon)>();
        foreach (var reg in regions)
        {
            Geometry piece = regions.Count == 1 ? walkable : Polygonal(walkable.Intersection(reg.Shape));
            for (int i = 0; i < piece.NumGeometries; i++)
            {
                if (piece.GetGeometryN(i) is not Polygon poly || poly.IsEmpty || poly.Area < 1e-6) continue;
                pieces.Add((reg.Floor, poly));
            }
        }
        return pieces;
    }

    private static List<Region> MergeCoplanar(List<NavMeshFloor> floors, Geometry? clip)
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
            if (clip is not null) shape = shape.Intersection(clip);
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

        /// <summary>A vertex no other triangle's corner is welded to.</summary>
        public int AddVertex(Vector3 p)
        {
            _vertices.Add(p);
            return _vertices.Count - 1;
        }

        /// <summary>
        /// The triangles between two parallel sides, each given by its vertices and their places along it, from the
        /// same first end to the same last: a zigzag, each triangle with an edge on one side and its third corner on
        /// the other. The bottom side runs along x at the lower z, so the triangles come out counter-clockwise.
        /// </summary>
        public void AddStrip(List<double> bottomAt, List<int> bottom, List<double> topAt, List<int> top, int area)
        {
            int i = 0, j = 0, b = bottom[0], t = top[0];
            while (i < bottom.Count - 1 || j < top.Count - 1)
            {
                bool alongBottom = j == top.Count - 1 || (i < bottom.Count - 1 && bottomAt[i + 1] <= topAt[j + 1]);
                int next = alongBottom ? bottom[++i] : top[++j];
                _indices.Add(b); _indices.Add(next); _indices.Add(t);
                if (alongBottom) b = next; else t = next;
                _areas.Add(area);
            }
        }

        private int Weld(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e3f), (long)MathF.Round(p.Z * 1e4f));
            if (_weld.TryGetValue(key, out int i)) return i;
            _vertices.Add(p);
            _weld[key] = _vertices.Count - 1;
            return _vertices.Count - 1;
        }

        /// <param name="linkOverlaps">Also link edges that overlap without sharing their ends (not needed where every edge is shared whole).</param>
        public NavMeshData Finish(NavMeshBuildSettings settings, bool linkOverlaps = true)
        {
            int n = _areas.Count;
            var links = new List<(int tri, int nb, Vector3 right, Vector3 left)>(3 * n);
            // Directed edges by their start vertex, in triangle order: an edge's twin is found among the few leaving
            // its end, the last one listed where two triangles share a directed edge.
            var outStart = new int[_vertices.Count + 1];
            foreach (int v in _indices) outStart[v + 1]++;
            for (int v = 0; v < _vertices.Count; v++) outStart[v + 1] += outStart[v];
            var outEnd = new int[_indices.Count];
            var outTri = new int[_indices.Count];
            var fill = new int[_vertices.Count];
            for (int t = 0; t < n; t++)
                for (int k = 0; k < 3; k++)
                {
                    int a = _indices[t * 3 + k], slot = outStart[a] + fill[a]++;
                    outEnd[slot] = _indices[t * 3 + (k + 1) % 3];
                    outTri[slot] = t;
                }

            var open = new List<(int tri, int a, int b)>();
            for (int t = 0; t < n; t++)
            {
                for (int k = 0; k < 3; k++)
                {
                    int a = _indices[t * 3 + k], b = _indices[t * 3 + (k + 1) % 3];
                    // Counter-clockwise triangles share an edge in opposite directions.
                    int nb = -1;
                    for (int i = outStart[b + 1] - 1; i >= outStart[b]; i--)
                        if (outEnd[i] == a) { nb = outTri[i]; break; }
                    if (nb >= 0) links.Add((t, nb, _vertices[a], _vertices[b]));
                    else if (linkOverlaps) open.Add((t, a, b));
                }
            }
            if (linkOverlaps) LinkOverlappingEdges(open, links);
            return new NavMeshData(_vertices.ToArray(), _indices.ToArray(), _areas.ToArray(), links, settings);
        }

        // Triangles of neighbouring floors may meet along an edge without sharing its end points. Only edges whose
        // boxes touch can overlap, so each edge is tried against those in the grid cells it crosses, in list order.
        private void LinkOverlappingEdges(List<(int tri, int a, int b)> open, List<(int tri, int nb, Vector3 right, Vector3 left)> links)
        {
            const float tol = 1e-3f;
            const float cell = 2f;
            var cells = new Dictionary<(int, int), List<int>>(open.Count);
            var boxes = new (int c0, int r0, int c1, int r1)[open.Count];
            for (int i = 0; i < open.Count; i++)
            {
                var p0 = _vertices[open[i].a];
                var p1 = _vertices[open[i].b];
                var box = boxes[i] = ((int)MathF.Floor((MathF.Min(p0.X, p1.X) - tol) / cell), (int)MathF.Floor((MathF.Min(p0.Z, p1.Z) - tol) / cell),
                    (int)MathF.Floor((MathF.Max(p0.X, p1.X) + tol) / cell), (int)MathF.Floor((MathF.Max(p0.Z, p1.Z) + tol) / cell));
                for (int r = box.r0; r <= box.r1; r++)
                    for (int c = box.c0; c <= box.c1; c++)
                    {
                        if (!cells.TryGetValue((c, r), out var list)) cells[(c, r)] = list = new List<int>();
                        list.Add(i);
                    }
            }
            var seen = new int[open.Count];
            var near = new List<int>();
            for (int i = 0; i < open.Count; i++)
            {
                var (ti, ai, bi) = open[i];
                var p0 = _vertices[ai];
                var p1 = _vertices[bi];
                var d = new Vector2(p1.X - p0.X, p1.Z - p0.Z);
                float len = d.Length();
                if (len < tol) continue;
                var u = d / len;
                near.Clear();
                var box = boxes[i];
                for (int r = box.r0; r <= box.r1; r++)
                    for (int c = box.c0; c <= box.c1; c++)
                        foreach (int j in cells[(c, r)])
                            if (seen[j] != i + 1) { seen[j] = i + 1; near.Add(j); }
                near.Sort();
                foreach (int j in near)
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
