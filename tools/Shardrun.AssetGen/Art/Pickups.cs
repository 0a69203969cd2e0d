using Shardrun.AssetGen.Imaging;

namespace Shardrun.AssetGen.Art;

/// <summary>Shards, bonus shards, secret files, checkpoints, the exit portal and the floor decals.</summary>
public static class Pickups
{
    public static void Generate(AssetSink sink)
    {
        var shard = new SheetBuilder("Sprites/shard", 16, 24, 0.5, 0.1);
        shard.Anim("spin", 6, 10, true, (c, i) => Crystal(c, 8, 11, 4.5, 9, i, 6, Palette.Cyan, glint: i == 1));
        sink.WriteSheet(shard);

        var bonus = new SheetBuilder("Sprites/bonus_shard", 32, 40, 0.5, 0.08);
        bonus.Anim("pulse", 6, 8, true, (c, i) =>
        {
            var pulse = 0.5 + 0.5 * Math.Cos(i * Gait.Tau / 6);
            Aura(c, 16, 17, 11 + 3 * pulse, Palette.Gold.Base, 70 + (int)(60 * pulse));
            Crystal(c, 16, 17, 7, 14, i, 6, Palette.Gold, glint: i == 0);
            // Two small satellite crystals orbit the big one.
            for (var k = 0; k < 2; k++)
            {
                var a = i * Gait.Tau / 6 + k * Math.PI;
                var layer = new Canvas(c.Width, c.Height);
                layer.DrawShaded(Palette.Gold, l => Diamond(l, 16 + Math.Cos(a) * 11, 18 + Math.Sin(a) * 3, 2, 3.5), 1);
                layer.Outline(Palette.Ink);
                c.Draw(layer);
            }
        });
        sink.WriteSheet(bonus);

        var file = new SheetBuilder("Sprites/secret_file", 24, 24, 0.5, 0.1);
        file.Anim("idle", 6, 8, true, (c, i) => Folder(c, i));
        sink.WriteSheet(file);

        var beacon = new SheetBuilder("Sprites/checkpoint", 32, 48, 0.5, 0.05);
        beacon.Anim("inactive", 1, 1, true, (c, _) => Beacon(c, Palette.Grey, -1));
        beacon.Anim("active", 4, 6, true, (c, i) => Beacon(c, Palette.Green, i));
        sink.WriteSheet(beacon);

        var exit = new SheetBuilder("Sprites/exit", 48, 64, 0.5, 0.05);
        exit.Anim("glow", 6, 8, true, (c, i) => Portal(c, i));
        sink.WriteSheet(exit);

        var warp = new SheetBuilder("Sprites/warp", 32, 56, 0.5, 0.05);
        warp.Anim("burst", 6, 8, true, (c, i) => WarpBurst(c, i));
        sink.WriteSheet(warp);

        sink.WriteImage("Sprites/teleporter_pad", TeleporterPad(), "decal", 0.5, 0.5);
        sink.WriteImage("Sprites/teleporter_field", TeleporterField(), "decal", 0.5, 0.5);
        sink.WriteImage("Sprites/view_cone", ViewCone(), "decal", 0.0, 0.5);
        sink.WriteImage("Sprites/shadow", Shadow(), "decal", 0.5, 0.5);
        sink.WriteImage("Sprites/compass", CompassArrow(), "decal", 0.0, 0.5);
    }

    private static void Diamond(Canvas l, double cx, double cy, double w, double h) =>
        l.FillPolygon(Palette.White, cx, cy - h, cx + w, cy - h * 0.25, cx + w * 0.7, cy + h * 0.6, cx, cy + h, cx - w * 0.7, cy + h * 0.6, cx - w, cy - h * 0.25);

    /// <summary>A six-sided crystal turning about its vertical axis: its width and facet tones follow the turn.</summary>
    public static void Crystal(Canvas c, double cx, double cy, double w, double h, int frame, int frames, Ramp ramp, bool glint)
    {
        var a = frame * Math.PI / frames; // half a turn repeats the silhouette of a six-sided prism
        var layer = new Canvas(c.Width, c.Height);
        var width = w * (0.72 + 0.28 * Math.Abs(Math.Cos(a)));
        Diamond(layer, cx, cy, width, h);
        layer.Map((x, y, p) =>
        {
            if (p.A == 0) return p;
            // Facet bands: the ridge between light and shadow travels across as it turns.
            var u = (x + 0.5 - cx) / width;
            var ridge = Math.Cos(a * 2) * 0.45;
            Rgba col = u < ridge - 0.45 ? ramp.Base : u < ridge ? ramp.Light : u < ridge + 0.5 ? ramp.Base : ramp.Shadow;
            if (y + 0.5 > cy + h * 0.45) col = col == ramp.Light ? ramp.Base : ramp.Shadow;
            return col;
        });
        layer.Outline(ramp.Edge);
        var outer = new Canvas(c.Width, c.Height);
        outer.Draw(layer);
        outer.Outline(Palette.Ink);
        c.Draw(outer);
        // Top facet highlight.
        c.Set((int)Math.Round(cx - width * 0.3), (int)Math.Round(cy - h * 0.45), Palette.White);
        if (glint)
        {
            var gx = (int)Math.Round(cx + width * 0.55);
            var gy = (int)Math.Round(cy - h * 0.65);
            foreach (var (dx, dy) in new[] { (0, 0), (1, 0), (-1, 0), (0, 1), (0, -1), (2, 0), (-2, 0), (0, 2), (0, -2) })
                c.Set(gx + dx, gy + dy, Math.Abs(dx) + Math.Abs(dy) > 1 ? ramp.Light : Palette.White);
        }
    }

    /// <summary>A soft round glow, alpha falling off from the centre.</summary>
    public static void Aura(Canvas c, double cx, double cy, double r, Rgba col, int alpha)
    {
        for (var y = 0; y < c.Height; y++)
            for (var x = 0; x < c.Width; x++)
            {
                var d = Math.Sqrt(Math.Pow(x + 0.5 - cx, 2) + Math.Pow(y + 0.5 - cy, 2)) / r;
                if (d >= 1) continue;
                // Quantised falloff keeps the glow in pixel-art bands.
                var band = Math.Ceiling((1 - d) * 4) / 4;
                c.Blend(x, y, col.WithAlpha((int)(alpha * band * band)));
            }
    }

    private static void Folder(Canvas c, int frame)
    {
        var bob = frame is 2 or 3 ? -1 : 0;
        var layer = new Canvas(c.Width, c.Height);
        layer.DrawShaded(Palette.Purple with { Base = Palette.Purple.Shadow, Light = Palette.Purple.Base }, l =>
        {
            l.FillRect(3, 7 + bob, 8, 3, Palette.White);
            l.FillRect(3, 9 + bob, 18, 11, Palette.White);
        }, 1);
        layer.DrawShaded(Palette.Paper, l => l.FillRect(5, 8 + bob, 14, 9, Palette.White), 1);
        for (var k = 0; k < 3; k++) layer.FillRect(7, 10 + 2 * k + bob, k == 2 ? 6 : 10, 1, Palette.Grey.Base);
        layer.DrawShaded(Palette.Purple, l => l.FillPolygon(Palette.White, 3, 12 + bob, 21, 12 + bob, 20, 20 + bob, 4, 20 + bob), 1);
        // A stamp mark on the front flap.
        layer.FillRect(14, 15 + bob, 4, 3, Palette.Red.Shadow);
        layer.Set(15, 16 + bob, Palette.Red.Base);
        layer.Outline(Palette.Ink);
        // A glint sweeps across the flap.
        var sweep = frame * 5 - 4;
        layer.Map((x, y, p) =>
        {
            if (p.A == 0 || y < 12 + bob || y > 19 + bob) return p;
            var d = x - (y - 12 - bob) * 0.5 - sweep;
            return d >= 0 && d < 2 && p != Palette.Ink ? Palette.Purple.Light : p;
        });
        c.Draw(layer);
    }

    private static void Beacon(Canvas c, Ramp lamp, int frame)
    {
        var fig = new Canvas(c.Width, c.Height);
        fig.DrawShaded(Palette.Slate, l => l.FillEllipse(16, 43, 9, 3, Palette.White));
        fig.DrawShaded(Palette.SlateLight, l => l.FillEllipse(16, 41.5, 7, 2.5, Palette.White));
        fig.DrawShaded(Palette.Metal, l => l.FillRect(14, 22, 4, 20, Palette.White), 1);
        fig.DrawShaded(Palette.Metal, l => l.FillEllipse(16, 22, 5.5, 2.2, Palette.White));
        var lit = frame >= 0;
        fig.DrawShaded(lit ? lamp : Palette.Grey with { Light = Palette.Grey.Base }, l => l.FillEllipse(16, 17, 4.5, 5.5, Palette.White));
        fig.DrawShaded(Palette.Metal, l => l.FillRect(12, 11, 8, 2, Palette.White), 1);
        // Cage bars over the lamp.
        fig.Line(14, 13, 14, 21, Palette.MetalDark.Base);
        fig.Line(18, 13, 18, 21, Palette.MetalDark.Base);
        fig.Outline(Palette.Ink);
        if (lit)
        {
            var pulse = frame == 0 ? 1.0 : frame == 2 ? 0.5 : 0.75;
            Aura(c, 16, 17, 13 * pulse + 4, lamp.Base, 150);
            c.Draw(fig);
            // Rings rise from the lamp and fade.
            var ringY = 12 - frame * 3;
            var alpha = 220 - frame * 50;
            for (var x = 9; x <= 23; x++)
            {
                var dy = (int)Math.Round(Math.Sqrt(Math.Max(0, 1 - Math.Pow((x - 16) / 7.0, 2))) * 2);
                c.Blend(x, ringY - dy, lamp.Light.WithAlpha(alpha));
                c.Blend(x, ringY + dy, lamp.Light.WithAlpha(alpha / 2));
            }
            c.Set(15, 15, Palette.White);
        }
        else c.Draw(fig);
    }

    private static void Portal(Canvas c, int frame)
    {
        var fig = new Canvas(c.Width, c.Height);
        // Arch frame of dark metal, then the inner field.
        fig.DrawShaded(Palette.Slate, l =>
        {
            l.FillEllipse(24, 24, 19, 19, Palette.White);
            l.FillRect(5, 24, 38, 37, Palette.White);
        });
        var inner = new Canvas(c.Width, c.Height);
        inner.FillEllipse(24, 25, 14, 14, Palette.White);
        inner.FillRect(10, 25, 28, 36, Palette.White);
        var t = frame * Gait.Tau / 6;
        inner.Map((x, y, p) =>
        {
            if (p.A == 0) return p;
            double dx = x + 0.5 - 24, dy = y + 0.5 - 36;
            var ang = Math.Atan2(dy, dx);
            var r = Math.Sqrt(dx * dx + dy * dy);
            // A swirl: bands twist with radius and turn with time.
            var v = Math.Sin(ang * 3 + r * 0.35 - t) * 0.5 + 0.5;
            var rise = 0.5 + 0.5 * Math.Sin((y + frame * 4) * 0.45);
            var e = v * 0.7 + rise * 0.3 - r / 60;
            return e > 0.72 ? Palette.White : e > 0.5 ? Palette.Cyan.Light : e > 0.3 ? Palette.Cyan.Base : e > 0.12 ? Palette.Purple.Base : Palette.Indigo.Base;
        });
        fig.Draw(inner);
        // Rivets and lights on the arch.
        for (var k = 0; k < 5; k++)
        {
            var a = Math.PI + k * Math.PI / 4;
            var on = (k + frame) % 3 == 0;
            fig.Set((int)Math.Round(24 + Math.Cos(a) * 16.5), (int)Math.Round(24 + Math.Sin(a) * 16.5), on ? Palette.Cyan.Light : Palette.Slate.Shadow);
        }
        fig.DrawShaded(Palette.SlateLight, l => l.FillRect(3, 58, 42, 4, Palette.White), 1);
        fig.Outline(Palette.Ink);
        Aura(c, 24, 38, 24, Palette.Cyan.Base, 60);
        c.Draw(fig);
    }

    /// <summary>
    /// The wardens' teleporter pad, flat on the roof: a riveted metal ring round a violet well with a diamond rune,
    /// so it reads as their machinery and not as the player's exit.
    /// </summary>
    private static Canvas TeleporterPad()
    {
        var c = Radial(48, (dx, dy, r) =>
        {
            if (r > 23) return Rgba.Clear;
            if (r > 22) return Palette.Ink;
            if (r > 18) return dy < -1 ? Palette.Metal.Light : dy > 1 ? Palette.Metal.Shadow : Palette.Metal.Base;
            if (r > 17) return Palette.Ink;
            // Glow bands brighten toward the middle, with a diamond rune across them.
            var rune = Math.Abs(dx) + Math.Abs(dy);
            if (rune is > 9 and < 11) return r < 13 ? Palette.Purple.Edge : Palette.Purple.Light;
            return r < 5 ? Palette.White : r < 9 ? Palette.Purple.Light : r < 13 ? Palette.Purple.Base : Palette.Purple.Edge;
        });
        for (var k = 0; k < 8; k++)
        {
            var a = k * Math.PI / 4;
            c.Set((int)Math.Round(24 + Math.Cos(a) * 20 - 0.5), (int)Math.Round(24 + Math.Sin(a) * 20 - 0.5), k % 2 == 0 ? Palette.Purple.Light : Palette.Metal.Edge);
        }
        return c;
    }

    /// <summary>
    /// The reach of a pad, drawn round it to scale: a faint violet disc with a dashed rim. A warden that steps inside
    /// warps, so the player can see from how far a pad takes one.
    /// </summary>
    private static Canvas TeleporterField()
    {
        return Radial(64, (dx, dy, r) =>
        {
            if (r > 32) return Rgba.Clear;
            if (r > 30.5) return (int)Math.Floor((Math.Atan2(dy, dx) + Math.PI) / (Math.PI / 16)) % 2 == 0 ? Palette.Purple.Light.WithAlpha(110) : Rgba.Clear;
            return Palette.Purple.Base.WithAlpha(r > 26 ? 40 : 22);
        });
    }

    /// <summary>A square decal painted from each pixel's offset from the centre and its distance to it.</summary>
    private static Canvas Radial(int size, Func<double, double, double, Rgba> paint)
    {
        var c = new Canvas(size, size);
        c.Map((x, y, _) =>
        {
            double dx = x + 0.5 - size / 2.0, dy = y + 0.5 - size / 2.0;
            return paint(dx, dy, Math.Sqrt(dx * dx + dy * dy));
        });
        return c;
    }

    /// <summary>A warden warping out: a column of violet light that flares, narrows and throws off sparks.</summary>
    private static void WarpBurst(Canvas c, int frame)
    {
        var t = frame / 5.0;
        var width = 11 * (1 - t) + 2;
        Aura(c, 16, 30, 16 * (1 - t * 0.6), Palette.Purple.Base, 120 - (int)(80 * t));
        var column = new Canvas(c.Width, c.Height);
        column.FillEllipse(16, 30, width, 26 - 6 * t, Palette.Purple.Base);
        column.FillEllipse(16, 30, width * 0.5, 22 - 6 * t, Palette.Purple.Light);
        column.FillEllipse(16, 30, Math.Max(1, width * 0.2), 18 - 6 * t, Palette.White);
        c.Draw(column, alpha: 255 - (int)(120 * t));
        for (var k = 0; k < 6; k++)
        {
            var a = k * Gait.Tau / 6 + frame * 0.7;
            var d = 6 + 9 * t;
            c.Set((int)Math.Round(16 + Math.Cos(a) * d), (int)Math.Round(30 - Math.Sin(a) * d * 1.6), k % 2 == 0 ? Palette.White : Palette.Purple.Light);
        }
    }

    /// <summary>The warden's sight on the floor: a soft red wedge from the left-middle origin, pointing along +x, 90 degrees wide.</summary>
    private static Canvas ViewCone()
    {
        var c = new Canvas(128, 128);
        c.Map((x, y, _) =>
        {
            double dx = x + 0.5, dy = y + 0.5 - 64;
            var r = Math.Sqrt(dx * dx + dy * dy) / 128;
            var ang = Math.Abs(Math.Atan2(dy, dx)) / (Math.PI / 4);
            if (r > 1 || ang > 1) return Rgba.Clear;
            var edge = Math.Clamp((1 - ang) / 0.15, 0, 1);
            var a = (0.3 + 0.35 * (1 - r)) * edge;
            // A brighter rim at the far edge helps the cone read on any floor.
            if (r > 0.94) a = 0.65 * edge;
            return new Rgba(255, 48, 72, (byte)Math.Round(a * 200));
        });
        return c;
    }

    /// <summary>
    /// The player's compass on the floor: a bright chevron pointing along +x, drawn clear of the left-middle origin so
    /// it sits a step ahead of the feet instead of under the sprite.
    /// </summary>
    private static Canvas CompassArrow()
    {
        var c = new Canvas(64, 32);
        var arrow = new Canvas(64, 32);
        arrow.FillPolygon(Palette.White, 34, 6, 60, 16, 34, 26, 41, 16);
        arrow.Map((x, _, p) => p.A == 0 ? p : x < 44 ? Palette.Teal.Base : x < 52 ? Palette.Teal.Light : Palette.White);
        arrow.Outline(Palette.Ink);
        c.Draw(arrow);
        return c;
    }

    private static Canvas Shadow()
    {
        var c = new Canvas(32, 16);
        c.Map((x, y, _) =>
        {
            var d = Math.Sqrt(Math.Pow((x + 0.5 - 16) / 15, 2) + Math.Pow((y + 0.5 - 8) / 7, 2));
            if (d >= 1) return Rgba.Clear;
            return Palette.Shade.WithAlpha(d < 0.6 ? 150 : d < 0.85 ? 100 : 50);
        });
        return c;
    }
}
