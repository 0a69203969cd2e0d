using System.Numerics;

namespace Shardrun.Engine;

public static partial class NavMeshBuilder
{
    /// <summary>Above this many cells of the shrunk grid a layout goes the tiled way instead.</summary>
    private const long GridBakeMaxCells = 1L << 23;
    /// <summary>Rectangle sides closer than this are one line (a box turned a quarter lands a hair off its units).</summary>
    private const double GridSnap = 1e-4;

    /// <summary>
    /// A big layout made of axis-aligned rectangles alone (one flat floor, upright box walls: a grid stage) is
    /// baked without general set operations. Shrinking such a shape by the agent radius with mitred corners is
    /// taking away a square of that half-size around every blocked point, which is separable: across, then along.
    /// Every line of the shrunk shape lies a radius off a rectangle side, so the shrunk shape is made of the cells
    /// between those lines; each cell is walkable when the square around its centre meets blocked space nowhere.
    /// Floors of other areas (doorways) may lie beside each other at the one height, never over each other; where
    /// the area changes the cells are cut too. Null when the layout is not of that kind.
    /// </summary>
    private static NavMeshData? BuildGrid(List<NavMeshFloor> floors, List<NavMeshObstacleShape> obstacles, NavMeshBuildSettings settings, MeshAccumulator mesh)
    {
        if (floors.Count == 0) return null;
        var floor = floors[0];
        foreach (var f in floors)
            if (f.slope != Vector2.Zero || f.baseHeight != floor.baseHeight || !AxisRect(f.outline, out _)) return null;
        bool oneArea = floors.TrueForAll(f => f.area == floor.area);
        float y = floor.baseHeight;
        var cutting = new List<(double x0, double y0, double x1, double y1)>();
        foreach (var o in obstacles)
        {
            if (o.maxY <= y + settings.stepHeight || o.minY >= y + settings.agentHeight) continue;
            if (!AxisRect(o.footprint, out var box)) return null;
            cutting.Add(box);
        }

        // The rectangles' sides, snapped together, make a grid of uneven columns and rows.
        var xs = new List<double>(2 * (floors.Count + cutting.Count));
        var zs = new List<double>(xs.Capacity);
        var rects = new List<(double x0, double y0, double x1, double y1)>(floors.Count);
        foreach (var f in floors)
        {
            AxisRect(f.outline, out var box);
            rects.Add(box);
        }
        foreach (var b in rects) { xs.Add(b.x0); xs.Add(b.x1); zs.Add(b.y0); zs.Add(b.y1); }
        foreach (var b in cutting) { xs.Add(b.x0); xs.Add(b.x1); zs.Add(b.y0); zs.Add(b.y1); }
        var gx = SortedLines(xs, GridSnap);
        var gz = SortedLines(zs, GridSnap);
        int cols = gx.Length - 1, rows = gz.Length - 1;
        if (cols <= 0 || rows <= 0 || (long)cols * rows > GridBakeMaxCells) return null;

        // Floor and wall cover counted through difference tables: each rectangle costs four entries, whatever its size.
        var cover = new int[(cols + 1) * (rows + 1)];
        var wall = new int[(cols + 1) * (rows + 1)];
        foreach (var b in cutting) Stamp(wall, b, gx, gz);
        Accumulate(wall, gx.Length, gz.Length);
        // Each grid cell's area, or -1 off the floors; with one area the cover is counted as the walls are.
        var areaOf = new int[(cols + 1) * (rows + 1)];
        if (oneArea)
        {
            foreach (var b in rects) Stamp(cover, b, gx, gz);
            Accumulate(cover, gx.Length, gz.Length);
            for (int i = 0; i < areaOf.Length; i++) areaOf[i] = cover[i] > 0 ? floor.area : -1;
        }
        else
        {
            Array.Fill(areaOf, -1);
            long painted = 0;
            foreach (var f in floors)
            {
                AxisRect(f.outline, out var b);
                int c0 = Nearest(gx, b.x0), c1 = Nearest(gx, b.x1), r0 = Nearest(gz, b.y0), r1 = Nearest(gz, b.y1);
                // Overlapping floors of many areas are the general bake's to order; so is a pile of them.
                if ((painted += (long)(c1 - c0) * (r1 - r0)) > 4L * cols * rows) return null;
                for (int r = r0; r < r1; r++)
                    for (int c = c0; c < c1; c++)
                    {
                        ref int a = ref areaOf[r * (cols + 1) + c];
                        if (a >= 0 && a != f.area) return null;
                        a = f.area;
                    }
            }
            for (int i = 0; i < areaOf.Length; i++) cover[i] = areaOf[i] >= 0 ? 1 : 0;
        }
        // Blocked cells counted along each row, so a span of cells is tested with one subtraction.
        var blockedBefore = new int[rows * (cols + 1)];
        for (int r = 0; r < rows; r++)
        {
            int run = 0, at = r * (cols + 1);
            for (int c = 0; c < cols; c++)
            {
                int i = r * (cols + 1) + c;
                if (cover[i] <= 0 || wall[i] > 0) run++;
                blockedBefore[at + c + 1] = run;
            }
        }

        double radius = Math.Max(0f, settings.agentRadius);
        var sx = ShrunkLines(gx, radius, oneArea ? null : AreaLines(areaOf, cols, rows, gx, across: true));
        var sz = ShrunkLines(gz, radius, oneArea ? null : AreaLines(areaOf, cols, rows, gz, across: false));
        int scols = sx.Length - 1, srows = sz.Length - 1;
        if (scols <= 0 || srows <= 0 || (long)scols * srows > GridBakeMaxCells) return null;
        // The grid cells the square around each shrunk column's (row's) centre reaches; -1 where it reaches past the edge.
        var colFrom = new int[scols];
        var colTo = new int[scols];
        Reach(sx, gx, radius, colFrom, colTo);
        var rowFrom = new int[srows];
        var rowTo = new int[srows];
        Reach(sz, gz, radius, rowFrom, rowTo);

        // Across: a shrunk column is open in a grid row when every cell its square reaches there is free. Kept as
        // counts of closed rows down each shrunk column, for the pass along.
        var closedAbove = new int[(rows + 1) * scols];
        for (int r = 0; r < rows; r++)
        {
            int at = r * (cols + 1);
            for (int c = 0; c < scols; c++)
            {
                bool open = colFrom[c] >= 0 && blockedBefore[at + colTo[c] + 1] - blockedBefore[at + colFrom[c]] == 0;
                closedAbove[(r + 1) * scols + c] = closedAbove[r * scols + c] + (open ? 0 : 1);
            }
        }
        // Along: a shrunk cell is walkable when its column is open in every row its square reaches. It takes the area
        // of the grid cell its centre is in.
        var walk = new int[scols * srows];
        Array.Fill(walk, -1);
        var centreCol = new int[scols];
        for (int c = 0; c < scols; c++) centreCol[c] = CellOf(gx, (sx[c] + sx[c + 1]) / 2);
        for (int r = 0; r < srows; r++)
        {
            if (rowFrom[r] < 0) continue;
            int top = (rowTo[r] + 1) * scols, bottom = rowFrom[r] * scols, centre = CellOf(gz, (sz[r] + sz[r + 1]) / 2) * (cols + 1);
            for (int c = 0; c < scols; c++)
                if (closedAbove[top + c] - closedAbove[bottom + c] == 0) walk[r * scols + c] = areaOf[centre + centreCol[c]];
        }

        Pieces(walk, scols, srows, sx, sz, settings.maxEdgeLength, mesh, floor.baseHeight);
        // Pieces of two areas side by side meet along edges they need not split alike: those are linked as seams are.
        return mesh.Finish(settings, linkOverlaps: !oneArea);
    }

    /// <summary>
    /// The walkable cells as pieces with every corner on the outline: in each row of cells the open runs, a run
    /// stacked on the one below while that is the very same run, cut across where it is taller than the longest
    /// edge allowed. Each piece is triangulated as a strip between its bottom and top sides, on which it takes
    /// every end of the runs it meets below and above, so neighbours share whole edges, and only the outline is
    /// split: with no vertex inside the walkable space, the triangles between two points of one corridor leave a
    /// single way, and the path through them is the shortest.
    /// </summary>
    private static void Pieces(int[] walk, int cols, int rows, double[] xs, double[] zs, float maxEdge, MeshAccumulator mesh, float height)
    {
        var runFrom = new List<int>();
        var runTo = new List<int>();
        var runPiece = new List<int>();
        var rowStart = new int[rows + 1];
        var pieces = new List<(int c0, int c1, int r0, int r1, int area)>();
        for (int r = 0; r < rows; r++)
        {
            rowStart[r] = runFrom.Count;
            int below = r > 0 ? rowStart[r - 1] : 0, belowEnd = rowStart[r];
            for (int c = 0; c < cols; c++)
            {
                int area = walk[r * cols + c];
                if (area < 0) continue;
                int c1 = c + 1;
                while (c1 < cols && walk[r * cols + c1] == area) c1++;
                // The runs of a row are in order, so the one below that starts here, if any, is found walking forward.
                while (below < belowEnd && runFrom[below] < c) below++;
                int piece;
                if (below < belowEnd && runFrom[below] == c && runTo[below] == c1 && pieces[runPiece[below]].area == area)
                {
                    piece = runPiece[below];
                    pieces[piece] = pieces[piece] with { r1 = r + 1 };
                }
                else
                {
                    piece = pieces.Count;
                    pieces.Add((c, c1, r, r + 1, area));
                }
                runFrom.Add(c);
                runTo.Add(c1);
                runPiece.Add(piece);
                // A run of another area may start right where this one ends.
                c = c1 - 1;
            }
        }
        rowStart[rows] = runFrom.Count;

        double longest = maxEdge > 0f ? maxEdge : double.PositiveInfinity;
        // Corners of the grid are shared by the pieces around them; the points that split the outline and the ends
        // of the cuts across a piece belong to that piece alone.
        var corners = new int[(cols + 1) * (rows + 1)];
        List<double> bottomX = new(), topX = new();
        List<int> bottomV = new(), topV = new();
        foreach (var (c0, c1, r0, r1, area) in pieces)
        {
            double y0 = zs[r0], y1 = zs[r1], tall = y1 - y0;
            int strips = tall > longest ? (int)Math.Ceiling(tall / longest - 1e-9) : 1;
            Side(bottomX, bottomV, r0, r0 > 0 ? r0 - 1 : -1, c0, c1);
            for (int k = 0; k < strips; k++)
            {
                if (k < strips - 1)
                {
                    // A cut between two strips of one piece has its ends alone, as the outline's edges meeting it are split.
                    float z = (float)(y0 + tall * (k + 1) / strips);
                    topX.Clear(); topV.Clear();
                    topX.Add(xs[c0]); topV.Add(mesh.AddVertex(new Vector3((float)xs[c0], height, z)));
                    topX.Add(xs[c1]); topV.Add(mesh.AddVertex(new Vector3((float)xs[c1], height, z)));
                }
                else Side(topX, topV, r1, r1 < rows ? r1 : -1, c0, c1);
                mesh.AddStrip(bottomX, bottomV, topX, topV, area);
                (bottomX, topX) = (topX, bottomX);
                (bottomV, topV) = (topV, bottomV);
            }
        }

        // The side from c0 to c1 along grid line `line`, with the given row's runs beyond it: its ends and the ends of
        // those runs where they meet it. Where no run meets it the side is outline, split evenly so no edge is longer
        // than allowed; where one does, it is left whole, so no vertex stands inside the walkable space and the piece
        // on the other side has the same edge.
        void Side(List<double> sideX, List<int> sideV, int line, int row, int c0, int c1)
        {
            sideX.Clear();
            sideV.Clear();
            int last = c0;
            sideX.Add(xs[c0]);
            sideV.Add(Corner(c0, line));
            if (row >= 0)
                for (int i = rowStart[row]; i < rowStart[row + 1] && runFrom[i] < c1; i++)
                {
                    if (runTo[i] <= c0) continue;
                    Span(Math.Max(runFrom[i], c0), true);
                    Span(Math.Min(runTo[i], c1), false);
                }
            Span(c1, true);

            void Span(int to, bool outline)
            {
                if (to <= last) return;
                double a = xs[last], b = xs[to];
                int parts = outline && b - a > longest ? (int)Math.Ceiling((b - a) / longest - 1e-9) : 1;
                for (int p = 1; p < parts; p++)
                {
                    double x = a + (b - a) * p / parts;
                    sideX.Add(x);
                    sideV.Add(mesh.AddVertex(new Vector3((float)x, height, (float)zs[line])));
                }
                sideX.Add(b);
                sideV.Add(Corner(to, line));
                last = to;
            }
        }

        int Corner(int c, int r)
        {
            ref int v = ref corners[r * (cols + 1) + c];
            if (v == 0) v = mesh.AddVertex(new Vector3((float)xs[c], height, (float)zs[r])) + 1;
            return v - 1;
        }
    }

    /// <summary>Whether four points are an axis-aligned rectangle (within the snap), and its box.</summary>
    private static bool AxisRect(Vector2[] pts, out (double x0, double y0, double x1, double y1) box)
    {
        box = default;
        if (pts.Length != 4) return false;
        double x0 = double.MaxValue, y0 = double.MaxValue, x1 = double.MinValue, y1 = double.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) & 3];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
            // Each side runs along one axis.
            if (Math.Abs(p.X - q.X) > GridSnap && Math.Abs(p.Y - q.Y) > GridSnap) return false;
            x0 = Math.Min(x0, p.X); x1 = Math.Max(x1, p.X);
            y0 = Math.Min(y0, p.Y); y1 = Math.Max(y1, p.Y);
        }
        if (x1 - x0 <= GridSnap || y1 - y0 <= GridSnap) return false;
        box = (x0, y0, x1, y1);
        return true;
    }

    /// <summary>The distinct values, sorted; values within <paramref name="snap"/> of the one before them join it.</summary>
    private static double[] SortedLines(List<double> values, double snap)
    {
        values.Sort();
        var lines = new List<double>(values.Count);
        foreach (var v in values)
            if (lines.Count == 0 || v - lines[^1] > snap) lines.Add(v);
        return lines.ToArray();
    }

    /// <summary>Where the shrunk shape's sides can lie: a radius inside the grid's lines, within its outer ones, and where the area changes.</summary>
    private static double[] ShrunkLines(double[] grid, double radius, List<double>? areaLines)
    {
        var values = new List<double>(2 * grid.Length);
        double lo = grid[0] + radius, hi = grid[^1] - radius;
        foreach (var g in grid)
        {
            if (g - radius >= lo && g - radius <= hi) values.Add(g - radius);
            if (g + radius >= lo && g + radius <= hi) values.Add(g + radius);
        }
        if (areaLines is not null)
            foreach (var g in areaLines)
                if (g > lo && g < hi) values.Add(g);
        values.Add(lo);
        values.Add(hi);
        return lo < hi ? SortedLines(values, 1e-6) : [];
    }

    /// <summary>For each shrunk column, the first and last grid columns the open span a radius each side of its centre meets.</summary>
    private static void Reach(double[] shrunk, double[] grid, double radius, int[] from, int[] to)
    {
        for (int i = 0; i + 1 < shrunk.Length; i++)
        {
            double mid = (shrunk[i] + shrunk[i + 1]) / 2, a = mid - radius, b = mid + radius;
            if (a < grid[0] || b > grid[^1]) { from[i] = to[i] = -1; continue; }
            // Last line at or before a, first line at or after b.
            int lo = Array.BinarySearch(grid, a);
            lo = lo >= 0 ? lo : ~lo - 1;
            int hi = Array.BinarySearch(grid, b);
            hi = hi >= 0 ? hi : ~hi;
            from[i] = Math.Max(lo, 0);
            to[i] = Math.Min(hi, grid.Length - 1) - 1;
        }
    }

    private static void Stamp(int[] table, (double x0, double y0, double x1, double y1) box, double[] gx, double[] gz)
    {
        int c0 = Nearest(gx, box.x0), c1 = Nearest(gx, box.x1), r0 = Nearest(gz, box.y0), r1 = Nearest(gz, box.y1);
        int w = gx.Length;
        table[r0 * w + c0]++;
        table[r0 * w + c1]--;
        table[r1 * w + c0]--;
        table[r1 * w + c1]++;
    }

    /// <summary>Turns a table of corner differences into the count at each cell.</summary>
    private static void Accumulate(int[] table, int w, int h)
    {
        for (int r = 0; r < h; r++)
            for (int c = 1; c < w; c++) table[r * w + c] += table[r * w + c - 1];
        for (int r = 1; r < h; r++)
            for (int c = 0; c < w; c++) table[r * w + c] += table[(r - 1) * w + c];
    }

    /// <summary>The grid lines between cells of two different areas, across (x) or along (z).</summary>
    private static List<double> AreaLines(int[] areaOf, int cols, int rows, double[] lines, bool across)
    {
        var found = new List<double>();
        int w = cols + 1;
        for (int k = 1; k < (across ? cols : rows); k++)
        {
            for (int j = 0; j < (across ? rows : cols); j++)
            {
                int a = across ? areaOf[j * w + k - 1] : areaOf[(k - 1) * w + j];
                int b = across ? areaOf[j * w + k] : areaOf[k * w + j];
                if (a >= 0 && b >= 0 && a != b) { found.Add(lines[k]); break; }
            }
        }
        return found;
    }

    /// <summary>The cell of the grid a point strictly inside it lies in.</summary>
    private static int CellOf(double[] lines, double v)
    {
        int i = Array.BinarySearch(lines, v);
        return Math.Clamp(i >= 0 ? i : ~i - 1, 0, lines.Length - 2);
    }

    private static int Nearest(double[] lines, double v)
    {
        int i = Array.BinarySearch(lines, v);
        if (i >= 0) return i;
        i = ~i;
        // Snapped values sit just above the line they joined.
        return i > 0 && (i == lines.Length || v - lines[i - 1] <= lines[i] - v) ? i - 1 : i;
    }
}
