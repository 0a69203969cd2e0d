using Shardrun.AssetGen.Imaging;

namespace Shardrun.AssetGen.Art;

/// <summary>Tileable 32x32 surfaces for the stage meshes (one tile per world unit).</summary>
public static class Textures
{
    private const int S = 32;

    public static void Generate(AssetSink sink)
    {
        sink.WriteImage("Textures/floor_metal", MetalFloor(), "texture");
        sink.WriteImage("Textures/floor_grass", Grass(), "texture");
        sink.WriteImage("Textures/floor_tile", RaisedFloor(), "texture");
        sink.WriteImage("Textures/wall_side", WallSide(), "texture");
        sink.WriteImage("Textures/wall_top", WallTop(), "texture");
        sink.WriteImage("Textures/block_top", BlockTop(), "texture");
        sink.WriteImage("Textures/ramp", Ramp(), "texture");
    }

    private static Rgba Speckle(Ramp r, int x, int y, int seed, Rgba baseCol)
    {
        var n = Noise.Tiled(x, y, S, seed);
        return n < 0.06 ? r.Shadow : n > 0.95 ? r.Light : baseCol;
    }

    /// <summary>Four bevelled 16x16 plates with corner rivets and a worn tread pattern.</summary>
    private static Canvas MetalFloor()
    {
        var c = new Canvas(S, S);
        var r = Palette.Slate;
        c.Map((x, y, _) =>
        {
            int u = x % 16, v = y % 16;
            if (u == 15 || v == 15) return r.Edge;
            if (u == 0 || v == 0) return r.Light;
            if ((u is 2 or 13) && (v is 2 or 13)) return Palette.SlateLight.Base;
            if ((u is 3 or 14) && (v is 3 or 14)) return r.Edge;
            // Diagonal tread lines, offset per plate.
            var plate = x / 16 + y / 16 * 2;
            if (u > 3 && u < 12 && v > 3 && v < 12 && (u + v + plate * 2) % 4 == 0) return r.Shadow;
            return Speckle(r, x, y, 11, r.Base);
        });
        return c;
    }

    /// <summary>
    /// Server-room raised floor: four lifted 16x16 panels with a dark gap between them; the panels on one diagonal
    /// are perforated for the cold air from below, the others plain with a lifting-cup mark.
    /// </summary>
    private static Canvas RaisedFloor()
    {
        var c = new Canvas(S, S);
        var r = Palette.Grey;
        var panel = Rgba.Lerp(Palette.Slate.Base, r.Shadow, 0.5);
        c.Map((x, y, _) =>
        {
            int u = x % 16, v = y % 16;
            if (u == 15 || v == 15) return Palette.Slate.Edge;
            if (u == 0 || v == 0) return r.Base;
            if (u == 14 || v == 14) return Palette.Slate.Shadow;
            bool vented = (x / 16 + y / 16) % 2 == 0;
            if (vented && u >= 3 && u <= 11 && v >= 3 && v <= 11 && u % 2 == 1 && v % 2 == 1) return Palette.Slate.Edge;
            if (!vented && (u is 6 or 7 or 8) && v == 7) return Palette.Slate.Shadow;
            return Noise.Tiled(x, y, S, 71) < 0.05 ? Palette.Slate.Shadow : panel;
        });
        return c;
    }

    /// <summary>Dark blue-green grass with scattered blades and a few small flowers.</summary>
    private static Canvas Grass()
    {
        var c = new Canvas(S, S);
        var g = Palette.Grass;
        c.Map((x, y, _) =>
        {
            var n = Noise.Tiled(x / 2, y / 2, S / 2, 21);
            return n < 0.3 ? g.Shadow : g.Base;
        });
        for (var k = 0; k < 28; k++)
        {
            var bx = (int)(Noise.Value(k, 0, 22) * S);
            var by = (int)(Noise.Value(k, 1, 22) * S);
            var h = 2 + (int)(Noise.Value(k, 2, 22) * 3);
            for (var j = 0; j < h; j++)
            {
                var px = ((bx + (j == h - 1 && k % 2 == 0 ? 1 : 0)) % S + S) % S;
                var py = ((by - j) % S + S) % S;
                c.Set(px, py, j == h - 1 ? g.Light : Rgba.Lerp(g.Base, g.Light, 0.5));
            }
            c.Set(bx % S, (by + 1) % S, g.Edge);
        }
        for (var k = 0; k < 3; k++)
        {
            var fx = (int)(Noise.Value(k, 5, 23) * S);
            var fy = (int)(Noise.Value(k, 6, 23) * S);
            c.Set(fx, fy, k == 1 ? Palette.Purple.Light : Palette.Cyan.Light);
        }
        return c;
    }

    /// <summary>Wall faces: two rows of indigo panels with a seam, vents and a thin teal guide light.</summary>
    private static Canvas WallSide()
    {
        var c = new Canvas(S, S);
        var r = Palette.Indigo;
        c.Map((x, y, _) =>
        {
            var row = y / 16;
            var u = (x + row * 8) % 16;
            var v = y % 16;
            if (v == 15) return r.Edge;
            if (v == 0) return r.Light;
            if (u == 15) return r.Shadow;
            if (u == 0) return Rgba.Lerp(r.Base, r.Light, 0.5);
            if (row == 1 && v is 5 or 7 or 9 && u > 3 && u < 12) return r.Edge;
            return Speckle(r, x, y, 31, r.Base);
        });
        for (var x = 0; x < S; x++) c.Set(x, 14, Rgba.Lerp(Palette.Teal.Shadow, r.Base, 0.35));
        return c;
    }

    /// <summary>The cap of a wall seen from above: darker, with a bright lip along every edge so tops tile into long ledges.</summary>
    private static Canvas WallTop()
    {
        var c = new Canvas(S, S);
        var r = Palette.Slate;
        c.Map((x, y, _) =>
        {
            if (y == 0 || x == 0) return Rgba.Lerp(r.Light, r.Base, 0.3);
            if (y == S - 1 || x == S - 1) return r.Edge;
            var n = Noise.Tiled(x, y, S, 41);
            return n < 0.5 ? r.Shadow : n < 0.9 ? Rgba.Lerp(r.Shadow, r.Base, 0.5) : r.Base;
        });
        return c;
    }

    /// <summary>Raised block tops: a lighter crate lid with a hazard-striped border.</summary>
    private static Canvas BlockTop()
    {
        var c = new Canvas(S, S);
        var r = Palette.SlateLight;
        var h = Palette.Hazard;
        c.Map((x, y, _) =>
        {
            int e = Math.Min(Math.Min(x, y), Math.Min(S - 1 - x, S - 1 - y));
            if (e == 0) return Palette.Slate.Edge;
            if (e < 4) return ((x + y) / 3) % 2 == 0 ? h.Base : Palette.Slate.Edge;
            if (e == 4) return r.Shadow;
            if (x == y || x == S - 1 - y) return r.Shadow;
            return Speckle(r, x, y, 51, Palette.Slate.Light);
        });
        return c;
    }

    /// <summary>Ramp surface: ribbed plate with chevrons pointing up the slope (toward -v, the top of the picture).</summary>
    private static Canvas Ramp()
    {
        var c = new Canvas(S, S);
        var r = Palette.Slate;
        c.Map((x, y, _) =>
        {
            if (x == 0) return r.Light;
            if (x == S - 1) return r.Edge;
            var chevron = (y + Math.Abs(x - 15.5) * 0.8) % 16;
            if (x > 5 && x < 26 && chevron < 3) return chevron < 1 ? Palette.Hazard.Light : Palette.Hazard.Base;
            if (y % 4 == 3) return r.Shadow;
            if (y % 4 == 0) return Rgba.Lerp(r.Base, r.Light, 0.4);
            return Speckle(r, x, y, 61, r.Base);
        });
        return c;
    }
}
