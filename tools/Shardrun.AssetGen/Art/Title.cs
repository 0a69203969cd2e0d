/*
 * Paints the title screen's images and writes them to the sink: a logo doubled in size, a sky, two
 * skylines and a walkway. Each private method returns a fresh canvas and none depends on another,
 * so Generate can call them in any order. The backdrop layers share one width, and the skylines
 * and walkway are laid out so that their right edge meets their left when repeated. Scattered
 * details such as stars, building sizes and windows come from Noise with fixed seeds, where the
 * second argument or the seed separates one property from the next.
 */
using Shardrun.AssetGen.Imaging;

namespace Shardrun.AssetGen.Art;

/// <summary>The title logo and the four parallax layers of the title backdrop (each tiles horizontally).</summary>
public static class Title
{
    /// <summary>
    /// The walkway patterns repeat every 16, 32 or 64 pixels in ways that fit 320 exactly. Another
    /// width must keep that, or a seam shows where the tiles meet.
    /// </summary>
    public const int Width = 320, Height = 180;

    public static void Generate(AssetSink sink)
    {
        sink.WriteImage("UI/logo", Logo().Scale(2), "ui");
        sink.WriteImage("UI/title_sky", Sky(), "backdrop", 0.5, 0.0);
        sink.WriteImage("UI/title_far", Skyline(far: true), "backdrop", 0.5, 0.0);
        sink.WriteImage("UI/title_near", Skyline(far: false), "backdrop", 0.5, 0.0);
        sink.WriteImage("UI/title_ground", Ground(), "backdrop", 0.5, 0.0);
    }

    private static Canvas Logo()
    {
        var c = new Canvas(168, 44);
        const string word = "SHARDRUN";
        for (var i = 0; i < word.Length; i++)
        {
            // The first five letters, SHARD, are cyan and RUN is gold.
            var ramp = i < 5 ? Palette.Cyan : Palette.Gold;
            // Each letter must have an entry in StrokeFont's table, or the lookup throws. The last
            // one starts at 8 + 7 * 19.5 = 144.5 and ends near 161 with its stroke radius, inside
            // the 168 columns.
            StrokeFont.DrawShaded(c, word[i], 8 + i * 19.5, 9, 14, 22, 2.7, ramp);
        }
        // A shard crowns the A, and a speed streak runs under the word.
        Pickups.Crystal(c, 8 + 2 * 19.5 + 7, 6, 3, 5, 1, 6, Palette.Cyan, glint: true);
        for (var x = 10; x < 158; x++)
        {
            var t = (x - 10) / 148.0;
            // Alpha falls from 255 at the left to 127 at the middle (x = 84) and almost nothing at
            // the right. The second line is fainter and trails 6 pixels to the right.
            c.Blend(x, 38, Palette.Teal.Base.WithAlpha((int)(255 * (1 - t))));
            c.Blend(x + 6, 40, Palette.Teal.Shadow.WithAlpha((int)(200 * (1 - t))));
        }
        return c;
    }

    private static Canvas Sky()
    {
        var c = new Canvas(Width, Height);
        var top = Rgba.Hex("0c0a1e");
        var mid = Rgba.Hex("231a4a");
        var low = Rgba.Hex("4a2a6a");
        var glow = Rgba.Hex("8a3a6a");
        c.Map((x, y, _) =>
        {
            // Banded gradient with an ordered dither between bands, the way a palette-limited sky is painted.
            var t = y / (double)(Height - 1);
            // The 2x2 pattern adds 0, 0.5, 0.75 or 0.25 before the floor, so pixels in one row can
            // fall into different tenths. In row 47, t * 10 is about 2.63: even columns add 0.75
            // and give 0.3, odd columns add 0.25 and give 0.2. At the bottom row t is 1 and the
            // offset stays below 1, so q cannot pass 1.
            var bayer = new[] { 0, 2, 3, 1 }[(x & 1) + 2 * (y & 1)] / 4.0;
            var q = Math.Floor(t * 10 + bayer) / 10;
            return q < 0.5 ? Rgba.Lerp(top, mid, q * 2) : q < 0.85 ? Rgba.Lerp(mid, low, (q - 0.5) / 0.35) : Rgba.Lerp(low, glow, (q - 0.85) / 0.15);
        });
        for (var k = 0; k < 90; k++)
        {
            var sx = (int)(Noise.Value(k, 0, 71) * Width);
            // The power crowds stars toward the top: noise of 0.5 becomes about 0.33 and lands on
            // row 41 instead of 63. The factor 0.7 keeps them above row 126.
            var sy = (int)(Math.Pow(Noise.Value(k, 1, 71), 1.6) * Height * 0.7);
            var b = Noise.Value(k, 2, 71);
            c.Set(sx, sy, b > 0.85 ? Palette.White : b > 0.5 ? Rgba.Hex("a9b3d6") : Rgba.Hex("56618c"));
            if (b > 0.95) { c.Set(sx - 1, sy, Rgba.Hex("56618c")); c.Set(sx + 1, sy, Rgba.Hex("56618c")); c.Set(sx, sy - 1, Rgba.Hex("56618c")); c.Set(sx, sy + 1, Rgba.Hex("56618c")); }
        }
        // Moon with a cool rim and craters.
        var moon = new Canvas(Width, Height);
        moon.DrawShaded(Ramp.Of("8a8fb8", "b8bedf", "dfe3f5", "ffffff"), l => l.FillCircle(238, 42, 17, Palette.White), 4);
        moon.FillCircle(232, 38, 3.5, Rgba.Hex("b8bedf"));
        moon.FillCircle(245, 50, 2.5, Rgba.Hex("b8bedf"));
        moon.FillCircle(242, 33, 1.5, Rgba.Hex("b8bedf"));
        // The aura goes onto the sky before the moon is pasted, so the disc covers the middle of
        // it. That is why the moon has its own canvas.
        Pickups.Aura(c, 238, 42, 34, Rgba.Hex("8a8fd8"), 60);
        c.Draw(moon);
        return c;
    }

    /// <summary>A row of building silhouettes. Building widths are laid out to sum to exactly one tile width.</summary>
    private static Canvas Skyline(bool far)
    {
        var c = new Canvas(Width, Height);
        var seed = far ? 81 : 91;
        var body = far ? Rgba.Hex("1a1433") : Rgba.Hex("15182a");
        var edge = far ? Rgba.Hex("2a1f4a") : Rgba.Hex("2b3150");
        var lit = far ? new[] { Rgba.Hex("54449a"), Rgba.Hex("7a5aa0") } : new[] { Rgba.Hex("ffc53a"), Rgba.Hex("3fe0ff"), Rgba.Hex("e0a47a") };
        var x = 0;
        var k = 0;
        while (x < Width)
        {
            var w = far ? 14 + (int)(Noise.Value(k, 0, seed) * 22) : 24 + (int)(Noise.Value(k, 0, seed) * 30);
            // A remainder too narrow for another building is absorbed into this one, and an
            // overshoot is cut back the same way. For the far row, x = 290 and w = 20 would leave
            // 10, under the minimum of 14, so w becomes 30. The loop therefore ends exactly at
            // Width.
            if (Width - (x + w) < (far ? 14 : 24)) w = Width - x;
            var h = far ? 40 + (int)(Noise.Value(k, 1, seed) * 50) : 50 + (int)(Noise.Value(k, 1, seed) * 70);
            var top = Height - h;
            c.FillRect(x, top, w, h, body);
            // Lit left edge and roof line give the blocks volume against the sky.
            c.FillRect(x, top, 1, h, edge);
            c.FillRect(x, top, w, 1, edge);
            // Windows on a grid, some lit.
            var gx = far ? 3 : 5;
            var gy = far ? 4 : 6;
            for (var wy = top + 4; wy < Height - 6; wy += gy)
                for (var wx = x + 3; wx < x + w - 3; wx += gx)
                {
                    // Windows are keyed by canvas position, with separate seeds for whether one is
                    // lit and for its colour, so the two choices do not follow each other.
                    var n = Noise.Value(wx, wy, seed + 1);
                    if (n < (far ? 0.25 : 0.3))
                    {
                        // The index stays in range only while the noise is below 1.
                        var col = lit[(int)(Noise.Value(wx, wy, seed + 2) * lit.Length)];
                        c.FillRect(wx, wy, far ? 1 : 2, far ? 1 : 2, col);
                    }
                    else if (!far && n < 0.55) c.FillRect(wx, wy, 2, 2, Rgba.Hex("1b1e30"));
                }
            if (!far)
            {
                // One draw picks the roof by cumulative limits: antenna below 0.35, tank to 0.6,
                // billboard to 0.8, and a bare roof above that.
                var roof = Noise.Value(k, 3, seed);
                if (roof < 0.35)
                {
                    // Antenna with a red aircraft light.
                    var ax = x + w / 2;
                    c.FillRect(ax, top - 10, 1, 10, edge);
                    c.Set(ax, top - 11, Palette.Red.Base);
                }
                else if (roof < 0.6)
                {
                    // Water tank on legs.
                    c.FillRect(x + 4, top - 9, 8, 6, edge);
                    c.FillRect(x + 5, top - 3, 1, 3, edge);
                    c.FillRect(x + 10, top - 3, 1, 3, edge);
                }
                else if (roof < 0.8)
                {
                    // A billboard glowing teal.
                    c.FillRect(x + 3, top - 8, Math.Min(16, w - 6), 6, Palette.Teal.Edge);
                    c.FillRect(x + 4, top - 7, Math.Min(14, w - 8), 4, Palette.Teal.Shadow);
                    c.FillRect(x + 5, top - 6, Math.Min(6, w - 10), 1, Palette.Teal.Light);
                }
            }
            x += w;
            k++;
        }
        return c;
    }

    private static Canvas Ground()
    {
        var c = new Canvas(Width, 40);
        var r = Palette.Slate;
        c.Map((x, y, _) =>
        {
            // The top eight rows stay clear so that the layers behind show through the railing
            // painted there afterwards.
            if (y < 8) return Rgba.Clear;
            if (y == 8) return r.Light;
            if (y == 9) return r.Base;
            // Blocks of 16 pixels alternate, and row 12 swaps the two shades. Twenty blocks fit
            // the width, an even number, so the alternation carries on across the tile edge.
            if (y < 14) return (x / 16 + (y == 12 ? 1 : 0)) % 2 == 0 ? r.Shadow : Rgba.Lerp(r.Shadow, r.Base, 0.5);
            if (y == 14) return r.Edge;
            var seam = x % 32 == 0;
            return seam ? r.Edge : Noise.Tiled(x, y, Width, 101) < 0.08 ? r.Shadow : Rgba.Lerp(r.Edge, r.Shadow, 0.6);
        });
        // Railing along the edge: posts every 32 pixels and a rail.
        for (var x = 0; x < Width; x++) c.Set(x, 1, Palette.SlateLight.Base);
        for (var x = 0; x < Width; x += 32)
        {
            // Posts fill rows 1 to 7 and so stand directly on the bright lip at row 8.
            c.FillRect(x + 4, 1, 2, 7, Palette.SlateLight.Shadow);
            c.Set(x + 4, 1, Palette.SlateLight.Light);
        }
        // Guide lights set into the walkway.
        for (var x = 16; x < Width; x += 64) { c.Set(x, 11, Palette.Teal.Light); c.Set(x + 1, 11, Palette.Teal.Base); }
        return c;
    }
}
