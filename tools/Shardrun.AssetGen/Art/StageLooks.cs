/*
 * Draws five 32x32 textures for each stage look and hands them to the asset sink. The Looks table
 * is only data: it pairs pattern methods with a ramp and an accent, and nothing is painted until
 * Generate walks it and calls them. Most patterns are one per-pixel function run through Make; a
 * few then paint strokes or dots over that first layer. Noise comes from a seed that Generate
 * counts up with each texture, so the order of the table and of the writes decides how the
 * textures look.
 */
using Shardrun.AssetGen.Imaging;

namespace Shardrun.AssetGen.Art;

/// <summary>
/// One tile set per stage, so no two stages look alike: three floor surfaces (the legend's surface 1–3), the wall
/// faces and the tops of the raised cover ("block", the stage's props), each a 32x32 tileable pattern drawn in the
/// stage's own colours. A stage names its set with "look:" and the game reads "Textures/Looks/NAME/…".
/// </summary>
public static class StageLooks
{
    /// <summary>
    /// Tile side in pixels. Many patterns also hold literals that assume 32, such as cells of 8 or
    /// 16 and a centre at 15.5, so this can't be changed alone.
    /// </summary>
    private const int S = 32;

    /// <summary>
    /// Shared signature that lets the table hold any pattern. The seed is passed even to patterns
    /// that ignore it, such as Carpet and Glass.
    /// </summary>
    private delegate Canvas Pattern(Ramp r, Rgba accent, int seed);

    /// <summary>
    /// A recipe rather than a picture: the pattern runs when Generate calls it, so one pattern can
    /// serve several looks in other colours.
    /// </summary>
    private sealed record Surface(Pattern pattern, Ramp ramp, Rgba accent);

    /// <summary>
    /// The name becomes a folder in the output path, so renaming a look moves its textures.
    /// </summary>
    private sealed record Look(string name, Surface floor1, Surface floor2, Surface floor3, Surface wall, Surface block);

    /// <summary>
    /// Parses the accent while the table is built, so patterns receive a ready colour.
    /// </summary>
    private static Surface Of(Pattern p, Ramp r, string accent) => new(p, r, Rgba.Hex(accent));

    /// <summary>
    /// Order matters beyond Names: a look at index i draws with seeds 100 + 5i to 104 + 5i, so
    /// Vault gets 105 to 109. Inserting or moving a look changes the noise of those after it, while
    /// appending leaves the existing ones as they were.
    /// </summary>
    private static readonly Look[] Looks =
    [
        // The depot yard at night: indigo panels, slate plates, dark lawn, hazard-striped crates.
        new("Depot", Of(Plates, Palette.Slate, "56618c"), Of(Grass, Palette.Grass, "a35bd6"), Of(Panels, Palette.Grey, "2b3150"),
            Of(WallPanels, Palette.Indigo, "12807b"), Of(Crate, Palette.SlateLight, "e0b020")),
        // The vault: cold steel and server-blue light.
        new("Vault", Of(Grating, Ramp.Of("101820", "1c2b38", "2c4256", "4a6a86"), "3fe0ff"), Of(Grass, Palette.Grass, "3fe0ff"),
            Of(Panels, Ramp.Of("141c26", "2a3a4c", "44607a", "7aa0c0"), "1c2b38"),
            Of(WallPipes, Ramp.Of("0c141c", "17242f", "223546", "3a5870"), "3fe0ff"), Of(Rack, Ramp.Of("0c141c", "1a2a3a", "2c4256", "4a6a86"), "4fe07a")),
        // Rooftops: tar-paper browns, gravel and green roof gardens under a dusk sky.
        new("Rooftops", Of(Gravel, Ramp.Of("241c18", "3c302a", "5a4a40", "857060"), "c47a3a"), Of(Grass, Ramp.Of("10261a", "1c4028", "2c5e38", "4a8a50"), "ffc53a"),
            Of(Checker, Ramp.Of("2a2622", "4a423a", "6a5e52", "9a8a7a"), "c47a3a"),
            Of(WallBricks, Ramp.Of("2a1410", "4a2418", "6e3a26", "9a5a3a"), "c9771f"), Of(Crate, Ramp.Of("2a2622", "4a423a", "6a5e52", "9a8a7a"), "c47a3a")),
        // Cold storage: frosted white-blue floors, ice-block walls, cryo crates.
        new("ColdStorage", Of(Ice, Ramp.Of("1e3042", "2e465c", "3e5c76", "6a8ca8"), "a8d8f0"), Of(Grating, Ramp.Of("16222e", "243646", "34506a", "5a7a96"), "8ac8e8"),
            Of(Panels, Ramp.Of("1a2836", "2c4052", "3c566c", "5e7c96"), "2c4052"),
            Of(WallIce, Ramp.Of("1e3a52", "34587a", "4e789c", "8ab4d4"), "b8dcf2"), Of(CryoPod, Ramp.Of("22384c", "3a5670", "587896", "9ab8d2"), "3fe0ff")),
        // The signal tower: olive steel decks, red warning lights, girders.
        new("SignalTower", Of(Grating, Ramp.Of("1a1c10", "2e3220", "464c30", "6a7248"), "ff2a3a"), Of(Plates, Ramp.Of("201e14", "3a3624", "565038", "7e765a"), "c9771f"),
            Of(Hex, Ramp.Of("1c1a16", "34302a", "4e4840", "746a5e"), "ff2a3a"),
            Of(WallGirders, Ramp.Of("141408", "26281a", "3a3e28", "5a6040"), "ff2a3a"), Of(Crate, Ramp.Of("26281a", "3a3e28", "5a6040", "868e60"), "ff2a3a")),
        // The undercroft: damp green stone, moss and old cobbles.
        new("Undercroft", Of(Cobbles, Ramp.Of("1e1a14", "3a3428", "564c3a", "7e7258"), "4fe07a"), Of(Grass, Ramp.Of("08180e", "10301a", "1c4a26", "2e6a36"), "4fe07a"),
            Of(Checker, Ramp.Of("161e1a", "283430", "3a4a44", "566a60"), "1a8a44"),
            Of(WallStone, Ramp.Of("0e1410", "1a241e", "28382e", "3e5446"), "4fe07a"), Of(Barrel, Ramp.Of("1e140c", "3a2818", "5a3e26", "7e5a3a"), "8f7662")),
        // The archive: warm wood, red carpet runners, bookshelf walls.
        new("Archive", Of(Planks, Ramp.Of("2a160c", "4a2a16", "6e4222", "945e34"), "c47a3a"), Of(Carpet, Ramp.Of("3a0a12", "6a1424", "922036", "c24a5a"), "ffc53a"),
            Of(Checker, Ramp.Of("2a2418", "4a4030", "6e604a", "9a8a6a"), "e8ebf5"),
            Of(WallShelves, Ramp.Of("1e0e06", "3a1e0e", "5a3018", "7e4826"), "e8ebf5"), Of(Books, Ramp.Of("2a160c", "4a2a16", "6e4222", "945e34"), "b8304e")),
        // The foundry: soot-black iron, glowing slag, orange heat.
        new("Foundry", Of(Plates, Ramp.Of("120c0a", "221814", "34261e", "4e3a2c"), "ff6a1a"), Of(Slag, Ramp.Of("140a06", "2a1208", "4a1e0c", "ff7a20"), "ffc53a"),
            Of(Hex, Ramp.Of("1a1210", "2e201a", "463228", "644a3a"), "ff6a1a"),
            Of(WallPipes, Ramp.Of("100806", "1e120c", "2e1c14", "4a2e20"), "ff6a1a"), Of(Crucible, Ramp.Of("1a1210", "2e201a", "463228", "644a3a"), "ff9a2a")),
        // The skybridge: pale concrete, glass panes and a violet sunrise.
        new("Skybridge", Of(Checker, Ramp.Of("4a4658", "6e6a80", "9490a8", "c4c0d6"), "a35bd6"), Of(Glass, Ramp.Of("1a2440", "2a3a66", "40588e", "8aa8e0"), "e6c2ff"),
            Of(Panels, Ramp.Of("3a3648", "5a566c", "7e7a92", "aaa6c0"), "a35bd6"),
            Of(WallGlass, Ramp.Of("24203a", "3a345a", "564e80", "8a80b8"), "e6c2ff"), Of(Planter, Ramp.Of("3a3648", "5a566c", "7e7a92", "aaa6c0"), "4fe07a")),
        // The core: black circuitry on the turbine hall, violet hex galleries, the crown's glowing rings round the
        // reactor and capacitor consoles, all in a hot magenta light.
        new("Core", Of(Circuit, Ramp.Of("08060e", "120e1e", "1e1830", "2e2448"), "ff3ad0"), Of(Hex, Ramp.Of("160c24", "281a40", "3c2a5c", "5a4284"), "ff7ae6"),
            Of(Rings, Ramp.Of("10081a", "20123a", "32205a", "563a8a"), "ff3ad0"),
            Of(WallCircuit, Ramp.Of("06040c", "100c1c", "1c162e", "2c2246"), "ff3ad0"), Of(Capacitor, Ramp.Of("0e0a18", "1e1634", "30244e", "4c3a78"), "ff3ad0")),
    ];

    /// <summary>The names of the sets, in stage order.</summary>
    public static IEnumerable<string> Names => Looks.Select(l => l.name);

    /// <summary>
    /// Writes the looks in table order, five images each, with fixed seeds, so an unchanged table
    /// and unchanged patterns ask for the same noise on each run.
    /// </summary>
    public static void Generate(AssetSink sink)
    {
        // Declared outside the loop so that the count runs on from one look to the next.
        int seed = 100;
        foreach (var look in Looks)
        {
            // Captures the shared seed and advances it once per call, so the order of the five
            // calls below is part of the result. Swapping two of them swaps their seeds.
            void Write(string file, Surface s) => sink.WriteImage($"Textures/Looks/{look.name}/{file}", s.pattern(s.ramp, s.accent, seed++), "texture");
            Write("floor_1", look.floor1);
            Write("floor_2", look.floor2);
            Write("floor_3", look.floor3);
            Write("wall", look.wall);
            Write("block", look.block);
        }
    }

    /// <summary>
    /// Fills a tile from a function of position alone. The patterns passed in are chains of early
    /// returns where the first match wins, so the order of their tests is the order of layers,
    /// topmost first.
    /// </summary>
    private static Canvas Make(Func<int, int, Rgba> f)
    {
        var c = new Canvas(S, S);
        c.Map((x, y, _) => f(x, y));
        return c;
    }

    /// <summary>
    /// Scatters sparse dark and light grains over a colour the caller picks. Where that colour is
    /// already the ramp's shadow, as in Checker's dark cells, only the light grains show.
    /// </summary>
    private static Rgba Speckle(Ramp r, int x, int y, int seed, Rgba baseCol)
    {
        var n = Noise.Tiled(x, y, S, seed);
        return n < 0.06 ? r.Shadow : n > 0.95 ? r.Light : baseCol;
    }

    // ---------------------------------------------------------------- floors

    private static Canvas Plates(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        // Position within one of four 16-pixel plates. The seam at 15 is tested before the
        // highlight at 0, so it stays unbroken where they meet.
        int u = x % 16, v = y % 16;
        if (u == 15 || v == 15) return r.Edge;
        if (u == 0 || v == 0) return r.Light;
        if ((u is 2 or 13) && (v is 2 or 13)) return a;
        // Numbers the plates 0 and 1 on top, 2 and 3 below.
        int plate = x / 16 + y / 16 * 2;
        // Tread marks lie on diagonals, kept to the inner 8x8 pixels. Doubling the plate number
        // shifts them by 2 (mod 4) on plates 1 and 3, so the left and right columns don't line up.
        if (u > 3 && u < 12 && v > 3 && v < 12 && (u + v + plate * 2) % 4 == 0) return r.Shadow;
        return Speckle(r, x, y, seed, r.Base);
    });

    private static Canvas Grass(Ramp r, Rgba a, int seed)
    {
        // Halving the coordinates makes 2x2 patches, and the period is halved with them so that it
        // still spans the 32-pixel tile.
        var c = Make((x, y) => Noise.Tiled(x / 2, y / 2, S / 2, seed) < 0.3 ? r.Shadow : r.Base);
        for (int k = 0; k < 28; k++)
        {
            // The second noise argument separates the draws for column, foot and height. A height
            // value of 0.5 gives 2 + (int)1.5 = 3 pixels.
            int bx = (int)(Noise.Value(k, 0, seed) * S), by = (int)(Noise.Value(k, 1, seed) * S), h = 2 + (int)(Noise.Value(k, 2, seed) * 3);
            // Blades grow upward and wrap over the top edge. C# keeps the sign of a remainder,
            // hence the added S: a foot at 1 with j = 3 gives -2, which becomes 30. The last pixel
            // is the bright tip.
            for (int j = 0; j < h; j++) c.Set(bx % S, ((by - j) % S + S) % S, j == h - 1 ? r.Light : Rgba.Lerp(r.Base, r.Light, 0.5));
        }
        // Flowers go on last so that no blade covers them.
        for (int k = 0; k < 3; k++) c.Set((int)(Noise.Value(k, 5, seed) * S), (int)(Noise.Value(k, 6, seed) * S), a);
        return c;
    }

    private static Canvas Panels(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int u = x % 16, v = y % 16;
        if (u == 15 || v == 15) return r.Edge;
        if (u == 0 || v == 0) return r.Light;
        // An inner shadow beside the seam makes the panel look raised. The highlight is tested
        // first and keeps the corners they share.
        if (u == 14 || v == 14) return r.Shadow;
        // True for the two panels on one diagonal. Their vents are 25 single dots, at odd
        // positions from 3 to 11 on both axes.
        bool vented = (x / 16 + y / 16) % 2 == 0;
        if (vented && u >= 3 && u <= 11 && v >= 3 && v <= 11 && u % 2 == 1 && v % 2 == 1) return a;
        return Noise.Tiled(x, y, S, seed) < 0.05 ? r.Shadow : r.Base;
    });

    private static Canvas Grating(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        // Remainders along the two diagonals. Adding S keeps x - y from going negative without
        // changing the result, as 32 is a multiple of 8: x = 0, y = 5 gives 27 % 8 = 3.
        int d1 = (x + y) % 8, d2 = (x - y + S) % 8;
        if (d1 == 0 || d2 == 0) return r.Light;
        if (d1 == 1 || d2 == 1) return r.Base;
        // Tested after the diagonal bars, so these straight supports show only through the gaps
        // between them.
        if (x % 16 == 0 || y % 16 == 0) return r.Shadow;
        return Noise.Tiled(x, y, S, seed) > 0.97 ? a : r.Edge;
    });

    private static Canvas Ice(Ramp r, Rgba a, int seed)
    {
        var c = Make((x, y) =>
        {
            var n = Noise.Tiled(x / 2, y / 2, S / 2, seed);
            return n < 0.25 ? r.Shadow : n > 0.85 ? r.Light : r.Base;
        });
        // Hairline cracks that wrap round the tile.
        for (int k = 0; k < 3; k++)
        {
            int x = (int)(Noise.Value(k, 0, seed) * S), y = (int)(Noise.Value(k, 1, seed) * S);
            for (int s = 0; s < 14; s++)
            {
                c.Set(((x % S) + S) % S, ((y % S) + S) % S, r.Edge);
                // With the x++ below, a crack moves one or two pixels right per step, so it may
                // skip a column. The noise offsets 2 to 15 and 20 to 33 stay clear of those used
                // for the start points and the glints.
                x += Noise.Value(k, s + 2, seed) < 0.5 ? 1 : 0;
                y += Noise.Value(k, s + 20, seed) < 0.6 ? 1 : -1;
                x++;
            }
        }
        for (int k = 0; k < 5; k++) c.Set((int)(Noise.Value(k, 40, seed) * S), (int)(Noise.Value(k, 41, seed) * S), a);
        return c;
    }

    private static Canvas Gravel(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        var n = Noise.Tiled(x, y, S, seed);
        // One sample is cut into bands, so the narrow limits must come before the wide ones: 0.12
        // before 0.4, and 0.96 before 0.85.
        if (n < 0.12) return r.Edge;
        if (n < 0.4) return r.Shadow;
        if (n > 0.96) return a;
        if (n > 0.85) return r.Light;
        return r.Base;
    });

    private static Canvas Checker(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int u = x % 8, v = y % 8;
        if (u == 7 || v == 7) return r.Edge;
        // Four cells fit across the tile, an even number, so dark and light still alternate where
        // two tiles meet.
        bool dark = (x / 8 + y / 8) % 2 == 0;
        if (!dark && u == 0 && v == 0) return a;
        return Speckle(r, x, y, seed, dark ? r.Shadow : r.Base);
    });

    private static Canvas Hex(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        // Offset rows of 8x8 cells with cut corners read as hexes at this size.
        int row = y / 8;
        int u = (x + (row % 2) * 4) % 8, v = y % 8;
        // Each test cuts three pixels off one corner of the cell; the first takes (0,0), (1,0) and
        // (0,1).
        bool corner = (u + v < 2) || (7 - u + v < 2) || (u + 7 - v < 2) || (14 - u - v < 2);
        if (corner || u == 7 || v == 7) return r.Edge;
        if (u == 0 || v == 0) return r.Light;
        if (u is 3 or 4 && v is 3 or 4) return Noise.Value(x / 8, row, seed) > 0.7 ? a : r.Shadow;
        return r.Base;
    });

    private static Canvas Cobbles(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int row = y / 8;
        // Odd rows shift by half a stone so that the upright joints don't line up.
        int u = (x + (row % 2) * 5) % 10, v = y % 8;
        if (v == 7 || u == 9) return r.Edge;
        if (v == 0 || u == 0) return r.Light;
        var n = Noise.Tiled(x, y, S, seed);
        // The accent is kept to the lower rows of a stone, where v is 5 or 6.
        if (n > 0.93 && v > 4) return a;
        return n < 0.3 ? r.Shadow : r.Base;
    });

    private static Canvas Planks(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int plank = y / 8, v = y % 8;
        // Staggers the joints: planks 0 to 3 break at x = 0, 13, 26 and 7.
        int joint = (plank * 13) % 32;
        if (v == 7) return r.Edge;
        if (x == joint) return r.Shadow;
        if (v == 0) return r.Light;
        // Grain: long streaks along the plank.
        var n = Noise.Tiled(x / 4, y, S, seed);
        // A nail two pixels tall sits three pixels past the joint, wrapped in case the joint lies
        // near the right edge.
        if (x == (joint + 3) % S && v is 3 or 4) return a;
        return n < 0.3 ? r.Shadow : r.Base;
    });

    private static Canvas Carpet(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        // Distance to the nearest edge, so e == 2 is a closed square frame and each tile reads as
        // its own bordered piece.
        int e = Math.Min(Math.Min(x, y), Math.Min(S - 1 - x, S - 1 - y));
        if (e == 2) return a;
        // Both tests hold only where x - y is a multiple of 8 and y is even, as at (12, 4), giving
        // a sparse diagonal motif over the weave.
        if ((x + y) % 4 == 0 && (x - y + S) % 8 == 0) return r.Light;
        return (x + y) % 2 == 0 ? r.Base : Rgba.Lerp(r.Base, r.Shadow, 0.5);
    });

    private static Canvas Slag(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        var n = Noise.Tiled(x / 2, y / 2, S / 2, seed);
        // A second seed keeps this fine flicker independent of the coarse shapes, which alone
        // decide where the slag glows.
        var m = Noise.Tiled(x, y, S, seed + 1);
        if (n > 0.46 && n < 0.52) return m > 0.5 ? a : r.Light;
        return n < 0.3 ? r.Edge : r.Shadow;
    });

    private static Canvas Glass(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int u = x % 16, v = y % 16;
        if (u == 0 || v == 0) return r.Light;
        if (u == 15 || v == 15) return r.Edge;
        // A diagonal glint across each pane.
        int d = (u + v) % 16;
        // The sum wraps at 16, so u + v of 21 or 22 matches too and a second streak crosses the
        // lower right of the pane.
        if (d is 5 or 6) return Rgba.Lerp(r.Base, a, 0.5);
        return v < 8 ? r.Base : Rgba.Lerp(r.Base, r.Shadow, 0.5);
    });

    private static Canvas Circuit(Ramp r, Rgba a, int seed)
    {
        var c = Make((x, y) => Speckle(r, x, y, seed, r.Base));
        for (int k = 0; k < 6; k++)
        {
            int x = (int)(Noise.Value(k, 0, seed) * S), y = (int)(Noise.Value(k, 1, seed) * S);
            int len = 8 + (int)(Noise.Value(k, 2, seed) * 14);
            // Even traces run right and odd ones down, three of each.
            bool across = k % 2 == 0;
            for (int s = 0; s < len; s++)
            {
                c.Set((x + (across ? s : 0)) % S, (y + (across ? 0 : s)) % S, s == len - 1 ? a : r.Light);
            }
            // Painted after the loop, whose first step has just covered the starting pixel with
            // the trace colour.
            c.Set(x % S, y % S, a);
        }
        return c;
    }

    private static Canvas Rings(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        // Concentric rings round each quarter's centre, so the crown reads as a coil round the reactor.
        double dx = x % 16 - 7.5, dy = y % 16 - 7.5, d = Math.Sqrt(dx * dx + dy * dy);
        // The centre falls between pixels, so whole-number bands run from 0 at the middle to 10 in
        // the corners.
        int band = (int)d;
        // Must come before the even test, which would otherwise claim band 6.
        if (band == 6) return a;
        if (band % 2 == 0) return band > 6 ? r.Edge : r.Light;
        return Speckle(r, x, y, seed, band > 6 ? r.Shadow : r.Base);
    });

    // ---------------------------------------------------------------- walls

    private static Canvas WallPanels(Ramp r, Rgba a, int seed)
    {
        var c = Make((x, y) =>
        {
            int row = y / 16, u = (x + row * 8) % 16, v = y % 16;
            if (v == 15) return r.Edge;
            if (v == 0) return r.Light;
            if (u == 15) return r.Shadow;
            if (u == 0) return Rgba.Lerp(r.Base, r.Light, 0.5);
            // Vent slits appear only in the lower course, at y = 21, 23 and 25.
            if (row == 1 && v is 5 or 7 or 9 && u > 3 && u < 12) return r.Edge;
            return Speckle(r, x, y, seed, r.Base);
        });
        // Painted over the finished panels as one unbroken stripe just above the upper course's
        // seam. WallCircuit inherits it.
        for (int x = 0; x < S; x++) c.Set(x, 14, Rgba.Lerp(a, r.Base, 0.35));
        return c;
    }

    private static Canvas WallBricks(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int row = y / 6, v = y % 6;
        int u = (x + (row % 2) * 6) % 12;
        if (v == 5 || u == 11) return r.Edge;
        if (v == 0) return r.Light;
        // Uses the same row shift as u, so all pixels of a brick share one sample and one tone. In
        // row 1, x = 8 falls in brick 14 / 12 = 1.
        var n = Noise.Value((x + (row % 2) * 6) / 12, row, seed);
        return n > 0.8 ? Rgba.Lerp(r.Base, a, 0.35) : n < 0.3 ? r.Shadow : r.Base;
    });

    private static Canvas WallIce(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int row = y / 16, u = (x + row * 10) % 16, v = y % 16;
        if (v == 15 || u == 15) return r.Edge;
        if (v == 0 || u == 0) return a;
        // Constant along lines that fall to the right, so the sheen slants across the block. The
        // added 16 keeps it positive, since u - v can reach -15.
        int d = (u + 16 - v) % 16;
        if (d is 3 or 4) return r.Light;
        return v > 10 ? r.Shadow : r.Base;
    });

    private static Canvas WallStone(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int row = y / 8, v = y % 8;
        // A shift of 7 rather than half of 16 keeps the joints slightly irregular.
        int u = (x + (row % 2) * 7) % 16;
        if (v == 7 || u == 15) return r.Edge;
        if (v == 0 || u == 0) return r.Light;
        var n = Noise.Tiled(x, y, S, seed);
        // Moss creeping out of the lower joints.
        if (v >= 5 && n > 0.75) return Rgba.Lerp(r.Base, a, 0.4);
        return n < 0.35 ? r.Shadow : r.Base;
    });

    private static Canvas WallShelves(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int v = y % 16;
        if (v >= 14) return v == 14 ? r.Light : r.Edge;
        if (x % 16 == 0) return r.Shadow;
        // Book spines of varying width and colour.
        int spine = (x + (y / 16) * 3) / 3;
        // One sample per spine sets both height and colour, so its pixels agree and the two are
        // linked: low values give the taller books in the base tone.
        var n = Noise.Value(spine, y / 16, seed);
        // Rows above this are the dark gap over the book; a sample of 0.5 leaves five of them.
        int top = 3 + (int)(n * 5);
        if (v < top) return r.Edge;
        var col = n < 0.33 ? r.Base : n < 0.66 ? Rgba.Lerp(r.Light, a, 0.3) : Rgba.Lerp(r.Shadow, a, 0.25);
        return (x + (y / 16) * 3) % 3 == 2 ? r.Shadow : col;
    });

    private static Canvas WallPipes(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int u = x % 8;
        // Tested before the pipe shading so that a clamp runs across the pipe's highlight.
        if (y % 16 == 10 && u is > 0 and < 7) return r.Edge; // clamps
        if (u == 0) return r.Edge;
        if (u == 2) return r.Light;
        if (u == 7) return r.Shadow;
        // A marker band at y = 4 on every other pipe. The highlight at u = 2 has already returned,
        // so it cuts through the band.
        if (y % 32 == 4 && x / 8 % 2 == 0) return a;
        return r.Base;
    });

    private static Canvas WallGirders(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        if (y is 0 or 1 or 30 or 31 || x is 0 or 1) return r.Light;
        if (y == 2 || x == 2) return r.Edge;
        // Distances from the two diagonals; a limit of 1 makes each brace three pixels wide. The
        // frame is tested earlier, so the braces end behind it.
        int d1 = Math.Abs(x - y), d2 = Math.Abs(x + y - (S - 1));
        if (d1 <= 1 || d2 <= 1) return r.Base;
        if (x is 15 or 16 && y is 15 or 16) return a;
        return Speckle(r, x, y, seed, r.Shadow);
    });

    private static Canvas WallGlass(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        if (x % 16 is 0 or 1) return r.Light;
        if (y % 16 == 0) return r.Edge;
        int d = (x + y) % 24;
        // One wide and one thin streak per period. The mullions and cross bars are tested first,
        // so the reflection stays on the glass.
        if (d is 4 or 5 or 9) return Rgba.Lerp(r.Base, a, 0.45);
        return y % 16 < 8 ? r.Base : r.Shadow;
    });

    private static Canvas WallCircuit(Ramp r, Rgba a, int seed)
    {
        // Starts from the finished panels, accent stripe included, and adds a trace on top.
        var c = WallPanels(r, a, seed);
        for (int x = 4; x < S - 4; x++) c.Set(x, 6, Rgba.Lerp(a, r.Base, 0.2));
        // Drops from the start of the horizontal trace and stops at y = 13, right above the stripe
        // at 14, so the two join into one circuit.
        for (int y = 6; y < 14; y++) c.Set(4, y, Rgba.Lerp(a, r.Base, 0.2));
        // Covers the last pixel of the horizontal trace with the full accent as its end pad.
        c.Set(27, 6, a);
        return c;
    }

    // ---------------------------------------------------------------- props (raised cover)

    private static int Rim(int x, int y) => Math.Min(Math.Min(x, y), Math.Min(S - 1 - x, S - 1 - y));

    private static Canvas Crate(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int e = Rim(x, y);
        if (e == 0) return r.Edge;
        // Stripes three pixels wide on the slant, seen only in the three rings inside the edge.
        if (e < 4) return ((x + y) / 3) % 2 == 0 ? a : r.Edge;
        if (e == 4) return r.Shadow;
        if (x == y || x == S - 1 - y) return r.Shadow;
        return Speckle(r, x, y, seed, r.Base);
    });

    private static Canvas CryoPod(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int e = Rim(x, y);
        if (e == 0) return r.Edge;
        if (e < 3) return r.Light;
        // Squashing dy stretches the window upright: a radius of 8 reaches about 11.4 pixels up
        // and down.
        double dx = x - 15.5, dy = (y - 15.5) * 0.7;
        double d = Math.Sqrt(dx * dx + dy * dy);
        if (d < 8) return Rgba.Lerp(a, r.Light, d / 10);
        if (d < 9) return r.Edge;
        return (y % 4 == 0) ? r.Shadow : r.Base;
    });

    private static Canvas Barrel(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int u = x % 16, v = y % 16;
        double d = Math.Sqrt((u - 7.5) * (u - 7.5) + (v - 7.5) * (v - 7.5));
        if (d > 7.5) return r.Edge;
        // The outermost pixel of the radius is the hoop; testing from the outside in leaves the
        // lid for the lines below.
        if (d > 6.5) return a;
        if (d < 1.2) return r.Shadow;
        return (u + v) % 5 == 0 ? r.Shadow : r.Base;
    });

    private static Canvas Books(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int e = Rim(x, y);
        if (e == 0) return r.Edge;
        if (e == 1) return r.Light;
        int band = y / 5;
        // Sampled by band alone, so a book keeps one colour along its whole length.
        var n = Noise.Value(band, 0, seed);
        if (y % 5 == 0) return r.Edge;
        var col = n < 0.3 ? a : n < 0.6 ? Palette.Paper.Shadow : r.Base;
        return x % 11 == 0 ? r.Shadow : col;
    });

    private static Canvas Rack(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int e = Rim(x, y);
        if (e == 0) return r.Edge;
        if (e == 1) return r.Light;
        if (y % 6 == 0) return r.Shadow;
        // Status lights along each unit.
        if (y % 6 == 3 && x > 22 && x < 28 && x % 2 == 0) return Noise.Value(x, y, seed) > 0.3 ? a : r.Light;
        return x < 20 && (x + y) % 2 == 0 ? r.Shadow : r.Base;
    });

    private static Canvas Crucible(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        double dx = x - 15.5, dy = y - 15.5, d = Math.Sqrt(dx * dx + dy * dy);
        if (Rim(x, y) == 0) return r.Edge;
        // Melt fades from yellow at the centre to nearly the full accent at the wall, which the
        // next two tests draw as a dark ring and a bright lip.
        if (d < 9) return Rgba.Lerp(Palette.SparkYellow, a, d / 9);
        if (d < 11) return r.Edge;
        if (d < 13) return r.Light;
        return Speckle(r, x, y, seed, r.Base);
    });

    private static Canvas Capacitor(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int e = Rim(x, y);
        if (e == 0) return r.Edge;
        if (e == 1) return r.Light;
        // A glowing coil in a dark housing, its windings catching the light.
        double dx = x - 15.5, dy = y - 15.5, d = Math.Sqrt(dx * dx + dy * dy);
        if (d < 4) return Rgba.Lerp(Palette.White, a, d / 4);
        // The cast applies before the remainder, so whole bands alternate: 4, 6, 8 and 10 glow, 5,
        // 7 and 9 stay dark.
        if (d < 11) return (int)d % 2 == 0 ? a : r.Shadow;
        if (d < 12) return r.Edge;
        return Speckle(r, x, y, seed, r.Base);
    });

    private static Canvas Planter(Ramp r, Rgba a, int seed) => Make((x, y) =>
    {
        int e = Rim(x, y);
        if (e == 0) return r.Edge;
        if (e < 3) return r.Light;
        if (e == 3) return r.Shadow;
        // Half-scale noise makes leaf clumps of 2x2 pixels. Their tones are mixed from the accent,
        // while the ramp colours only the box.
        var n = Noise.Tiled(x / 2, y / 2, S / 2, seed);
        return n < 0.35 ? Rgba.Lerp(a, Palette.Shade, 0.5) : n > 0.85 ? Rgba.Lerp(a, Palette.White, 0.4) : a;
    });
}
