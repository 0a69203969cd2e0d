namespace Shardrun.AssetGen.Imaging;

/// <summary>
/// An RGBA pixel buffer with the hard-edged drawing operations pixel art needs.
/// Shapes cover a pixel when the pixel's centre lies inside them, so results never depend on anti-aliasing.
/// </summary>
public sealed class Canvas
{
    private readonly Rgba[] _pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Rgba[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public bool Contains(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    public Rgba Get(int x, int y) => Contains(x, y) ? _pixels[y * Width + x] : Rgba.Clear;

    public bool IsOpaque(int x, int y) => Get(x, y).A > 0;

    public void Set(int x, int y, Rgba c)
    {
        if (Contains(x, y)) _pixels[y * Width + x] = c;
    }

    /// <summary>Source-over blend of <paramref name="c"/> onto the pixel.</summary>
    public void Blend(int x, int y, Rgba c)
    {
        if (!Contains(x, y) || c.A == 0) return;
        if (c.A == 255) { _pixels[y * Width + x] = c; return; }
        var d = _pixels[y * Width + x];
        int sa = c.A, da = d.A * (255 - sa) / 255, oa = sa + da;
        if (oa == 0) return;
        byte Mix(byte s, byte t) => (byte)((s * sa + t * da) / oa);
        _pixels[y * Width + x] = new Rgba(Mix(c.R, d.R), Mix(c.G, d.G), Mix(c.B, d.B), (byte)oa);
    }

    public void Clear(Rgba c) => Array.Fill(_pixels, c);

    public void FillRect(int x, int y, int w, int h, Rgba c)
    {
        for (var j = y; j < y + h; j++)
            for (var i = x; i < x + w; i++)
                Blend(i, j, c);
    }

    public void StrokeRect(int x, int y, int w, int h, Rgba c)
    {
        for (var i = x; i < x + w; i++) { Blend(i, y, c); Blend(i, y + h - 1, c); }
        for (var j = y + 1; j < y + h - 1; j++) { Blend(x, j, c); Blend(x + w - 1, j, c); }
    }

    /// <summary>Fills every pixel whose centre satisfies <paramref name="inside"/>.</summary>
    public void FillWhere(Func<double, double, bool> inside, Rgba c, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        x1 = Math.Min(x1, Width - 1);
        y1 = Math.Min(y1, Height - 1);
        for (var y = Math.Max(0, y0); y <= y1; y++)
            for (var x = Math.Max(0, x0); x <= x1; x++)
                if (inside(x + 0.5, y + 0.5)) Blend(x, y, c);
    }

    public void FillEllipse(double cx, double cy, double rx, double ry, Rgba c) =>
        FillWhere((x, y) => Sq((x - cx) / rx) + Sq((y - cy) / ry) <= 1.0, c,
            (int)Math.Floor(cx - rx) - 1, (int)Math.Floor(cy - ry) - 1, (int)Math.Ceiling(cx + rx) + 1, (int)Math.Ceiling(cy + ry) + 1);

    public void FillCircle(double cx, double cy, double r, Rgba c) => FillEllipse(cx, cy, r, r, c);

    /// <summary>A thick line with round ends: every pixel within <paramref name="r"/> of the segment.</summary>
    public void FillCapsule(double ax, double ay, double bx, double by, double r, Rgba c) =>
        FillWhere((x, y) => SegmentDistance(x, y, ax, ay, bx, by) <= r, c,
            (int)Math.Floor(Math.Min(ax, bx) - r) - 1, (int)Math.Floor(Math.Min(ay, by) - r) - 1,
            (int)Math.Ceiling(Math.Max(ax, bx) + r) + 1, (int)Math.Ceiling(Math.Max(ay, by) + r) + 1);

    /// <summary>A tapered limb: radius goes from <paramref name="ra"/> at A to <paramref name="rb"/> at B.</summary>
    public void FillTaper(double ax, double ay, double bx, double by, double ra, double rb, Rgba c)
    {
        var r = Math.Max(ra, rb);
        FillWhere((x, y) =>
        {
            var t = SegmentParam(x, y, ax, ay, bx, by);
            var px = ax + (bx - ax) * t; var py = ay + (by - ay) * t;
            return Math.Sqrt(Sq(x - px) + Sq(y - py)) <= ra + (rb - ra) * t;
        }, c, (int)Math.Floor(Math.Min(ax, bx) - r) - 1, (int)Math.Floor(Math.Min(ay, by) - r) - 1,
            (int)Math.Ceiling(Math.Max(ax, bx) + r) + 1, (int)Math.Ceiling(Math.Max(ay, by) + r) + 1);
    }

    /// <summary>Even-odd polygon fill.</summary>
    public void FillPolygon(IReadOnlyList<(double X, double Y)> pts, Rgba c)
    {
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var (px, py) in pts) { minX = Math.Min(minX, px); minY = Math.Min(minY, py); maxX = Math.Max(maxX, px); maxY = Math.Max(maxY, py); }
        FillWhere((x, y) => InsidePolygon(pts, x, y), c, (int)Math.Floor(minX), (int)Math.Floor(minY), (int)Math.Ceiling(maxX), (int)Math.Ceiling(maxY));
    }

    public void FillPolygon(Rgba c, params double[] xy)
    {
        var pts = new (double, double)[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++) pts[i] = (xy[2 * i], xy[2 * i + 1]);
        FillPolygon(pts, c);
    }

    /// <summary>One-pixel line (Bresenham) between integer points.</summary>
    public void Line(int x0, int y0, int x1, int y1, Rgba c)
    {
        int dx = Math.Abs(x1 - x0), sx = x0 < x1 ? 1 : -1, dy = -Math.Abs(y1 - y0), sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            Blend(x0, y0, c);
            if (x0 == x1 && y0 == y1) return;
            var e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    /// <summary>
    /// Turns a flat silhouette into a shaded one, lit from the top left: pixels whose upper-left neighbour is empty
    /// take the highlight, pixels near the lower-right edge the shadow, the outermost lower-right pixels the edge tone.
    /// Only pixels of this canvas are considered, so it is meant for one part drawn on its own layer.
    /// </summary>
    public void AutoShade(Ramp ramp, int shadowDepth = 2, bool edgeAllAround = false)
    {
        var src = (Rgba[])_pixels.Clone();
        bool O(int x, int y) => Contains(x, y) && src[y * Width + x].A > 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var a = src[y * Width + x].A;
                if (a == 0) continue;
                Rgba c;
                if (!O(x + 1, y + 1) || !O(x + 1, y) || !O(x, y + 1) || (edgeAllAround && (!O(x - 1, y) || !O(x, y - 1)))) c = ramp.Edge;
                else if (!O(x - 1, y) || !O(x, y - 1)) c = ramp.Light;
                else if (shadowDepth > 1 && (!O(x + shadowDepth, y + shadowDepth) || !O(x + shadowDepth, y) || !O(x, y + shadowDepth))) c = ramp.Shadow;
                else c = ramp.Base;
                _pixels[y * Width + x] = c.WithAlpha(a);
            }
    }

    /// <summary>Adds a one-pixel outline outside every opaque area (4-neighbourhood, plus diagonals when asked).</summary>
    public void Outline(Rgba c, bool diagonals = false)
    {
        var src = (Rgba[])_pixels.Clone();
        bool O(int x, int y) => Contains(x, y) && src[y * Width + x].A > 128;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                if (src[y * Width + x].A > 128) continue;
                var hit = O(x - 1, y) || O(x + 1, y) || O(x, y - 1) || O(x, y + 1);
                if (!hit && diagonals) hit = O(x - 1, y - 1) || O(x + 1, y - 1) || O(x - 1, y + 1) || O(x + 1, y + 1);
                if (hit) _pixels[y * Width + x] = c;
            }
    }

    /// <summary>Composites <paramref name="src"/> at (dx, dy), optionally mirrored horizontally.</summary>
    public void Draw(Canvas src, int dx = 0, int dy = 0, bool flipX = false, int alpha = 255)
    {
        for (var y = 0; y < src.Height; y++)
            for (var x = 0; x < src.Width; x++)
            {
                var c = src.Get(flipX ? src.Width - 1 - x : x, y);
                if (c.A == 0) continue;
                if (alpha != 255) c = c.WithAlpha(c.A * alpha / 255);
                Blend(dx + x, dy + y, c);
            }
    }

    /// <summary>Draws <paramref name="part"/> after shading it with <paramref name="ramp"/>.</summary>
    public void DrawShaded(Ramp ramp, Action<Canvas> shape, int shadowDepth = 2)
    {
        var layer = new Canvas(Width, Height);
        shape(layer);
        layer.AutoShade(ramp, shadowDepth);
        Draw(layer);
    }

    /// <summary>Nearest-neighbour enlargement, so low-resolution drawings keep crisp pixels.</summary>
    public Canvas Scale(int factor)
    {
        var dst = new Canvas(Width * factor, Height * factor);
        for (var y = 0; y < dst.Height; y++)
            for (var x = 0; x < dst.Width; x++)
                dst._pixels[y * dst.Width + x] = _pixels[y / factor * Width + x / factor];
        return dst;
    }

    public Canvas Crop(int x, int y, int w, int h)
    {
        var dst = new Canvas(w, h);
        for (var j = 0; j < h; j++)
            for (var i = 0; i < w; i++)
                dst.Set(i, j, Get(x + i, y + j));
        return dst;
    }

    /// <summary>Replaces each pixel through <paramref name="f"/> (x, y, old colour).</summary>
    public void Map(Func<int, int, Rgba, Rgba> f)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                _pixels[y * Width + x] = f(x, y, _pixels[y * Width + x]);
    }

    public byte[] ToRgbaBytes()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var p = _pixels[i];
            // Fully transparent pixels are stored as zero so colour left under them never changes the file.
            if (p.A == 0) continue;
            bytes[4 * i] = p.R; bytes[4 * i + 1] = p.G; bytes[4 * i + 2] = p.B; bytes[4 * i + 3] = p.A;
        }
        return bytes;
    }

    private static double Sq(double v) => v * v;

    private static double SegmentParam(double x, double y, double ax, double ay, double bx, double by)
    {
        double vx = bx - ax, vy = by - ay, len = vx * vx + vy * vy;
        return len == 0 ? 0 : Math.Clamp(((x - ax) * vx + (y - ay) * vy) / len, 0, 1);
    }

    private static double SegmentDistance(double x, double y, double ax, double ay, double bx, double by)
    {
        var t = SegmentParam(x, y, ax, ay, bx, by);
        return Math.Sqrt(Sq(x - (ax + (bx - ax) * t)) + Sq(y - (ay + (by - ay) * t)));
    }

    private static bool InsidePolygon(IReadOnlyList<(double X, double Y)> pts, double x, double y)
    {
        var inside = false;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            var (xi, yi) = pts[i];
            var (xj, yj) = pts[j];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }
}
