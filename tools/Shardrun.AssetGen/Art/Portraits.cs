/*
 * Draws the dialogue portraits for two speakers in three moods and writes a base image, an eye
 * sheet and a mouth sheet for each pairing, 18 outputs in total. Generate picks a Face, which
 * bundles one speaker's three drawing functions, and gives each call a fresh canvas that is
 * doubled before it goes to the sink. The speaker functions supply positions and colours to the
 * shared Brows, Eye, Mouth and Sweat helpers. Base and overlays use the same 64x64 coordinates, so
 * moving a feature in one means moving it in the others.
 */
using Shardrun.AssetGen.Imaging;

namespace Shardrun.AssetGen.Art;

/// <summary>
/// The lower-cased member name becomes part of the asset path, so renaming a member renames the
/// written pictures.
/// </summary>
public enum Mood { Neutral, Happy, Worried }

/// <summary>
/// Dialogue portraits, drawn at 64x64 and doubled. Each speaker and mood has a base picture (face without eyes, mouth closed),
/// an eye sheet (open, half, closed) and a mouth sheet (closed, open) laid over it, so a portrait can blink and talk.
/// </summary>
public static class Portraits
{
    /// <summary>
    /// Side of the drawing canvas. The coordinates below are literals chosen for 64, so changing
    /// this alone crops or pads the picture and does not rescale it.
    /// </summary>
    private const int S = 64;

    public static void Generate(AssetSink sink)
    {
        foreach (var (name, face) in new (string, Face)[] { ("vesper", VesperFace), ("tessil", TessilFace) })
            foreach (var mood in new[] { Mood.Neutral, Mood.Happy, Mood.Worried })
            {
                // Gives, for example, "Portraits/vesper_happy", with "_eyes" and "_mouth" added
                // for the sheets. Invariant lower-casing keeps the names the same under any system
                // language.
                var path = $"Portraits/{name}_{mood.ToString().ToLowerInvariant()}";
                var b = new Canvas(S, S);
                face.Base(b, mood);
                sink.WriteImage(path, b.Scale(2), "portrait", 0.5, 0.0);

                // Frame size and the 0.5, 0.0 pair match the base image, which is what lets the
                // layers line up when laid over it.
                var eyes = new SheetBuilder(path + "_eyes", S * 2, S * 2, 0.5, 0.0, "portrait");
                // The lid number is also the frame index, so the ranges named below rely on this
                // loop adding open, half and closed in that order.
                for (var lid = 0; lid < 3; lid++)
                {
                    var c = new Canvas(S, S);
                    face.Eyes(c, mood, lid);
                    eyes.Add(c.Scale(2));
                }
                // Blink covers frames 0 to 2, which is the closing movement only; the range holds
                // no reopening frames.
                eyes.Name("open", 0, 0, 1, true).Name("half", 1, 1, 1, true).Name("closed", 2, 2, 1, true).Name("blink", 0, 2, 16, false);
                sink.WriteSheet(eyes);

                var mouth = new SheetBuilder(path + "_mouth", S * 2, S * 2, 0.5, 0.0, "portrait");
                for (var open = 0; open < 2; open++)
                {
                    var c = new Canvas(S, S);
                    face.Mouth(c, mood, open == 1);
                    mouth.Add(c.Scale(2));
                }
                mouth.Name("closed", 0, 0, 1, true).Name("open", 1, 1, 1, true).Name("talk", 0, 1, 8, true);
                sink.WriteSheet(mouth);
            }
    }

    /// <summary>
    /// Lets Generate treat the speakers alike: a new one needs three functions with these
    /// signatures and an entry in the loop's array.
    /// </summary>
    private sealed record Face(Action<Canvas, Mood> Base, Action<Canvas, Mood, int> Eyes, Action<Canvas, Mood, bool> Mouth);

    private static readonly Face VesperFace = new(VesperBase, VesperEyes, VesperMouth);
    private static readonly Face TessilFace = new(TessilBase, TessilEyes, TessilMouth);

    private static readonly Rgba HoodDark = Rgba.Hex("0d0b18");
    /// <summary>
    /// Hair and HairLight repeat the second and fourth tones of Palette.Indigo.
    /// </summary>
    private static readonly Rgba Hair = Rgba.Hex("2a1f4a");
    private static readonly Rgba HairLight = Rgba.Hex("54449a");
    private static readonly Rgba Blush = Rgba.Hex("f08a7a");

    // Vesper: eyes at (25, 34) and (39, 34), mouth centred at (32, 44).
    private static void VesperBase(Canvas c, Mood mood)
    {
        // The figure is built on its own layer, back to front, so that one Outline call at the end
        // traces the whole silhouette instead of each part.
        var fig = new Canvas(S, S);
        fig.DrawShaded(Palette.Cloak, l => l.FillEllipse(32, 66, 27, 16, Palette.White), 3);
        fig.DrawShaded(Palette.Cloak, l =>
        {
            l.FillEllipse(32, 29, 22, 23, Palette.White);
            l.FillPolygon(Palette.White, 12, 34, 52, 34, 56, 56, 8, 56);
        }, 3);
        // Larger than the face drawn next (16 by 18 against 12.5 by 13), so a dark ring stays
        // visible between skin and hood.
        fig.FillEllipse(32, 33, 16, 18, HoodDark);
        fig.DrawShaded(Palette.Skin, l =>
        {
            l.FillEllipse(32, 36, 12.5, 13, Palette.White);
            l.FillEllipse(32, 44, 9, 6.5, Palette.White);
        }, 3);
        // Fringe falling from under the hood.
        fig.FillPolygon(Hair, 17, 24, 47, 24, 46, 28, 42, 26, 40, 31, 35, 26, 31, 30, 27, 26, 23, 31, 20, 27, 18, 31);
        fig.Line(26, 25, 24, 29, HairLight);
        fig.Line(37, 25, 38, 28, HairLight);
        // Hood rim catching the light.
        for (var x = 14; x <= 50; x++)
        {
            // A parabola: row 19 at the centre column 32, row 21 at column 23, and row 28 at both
            // ends. Its slope stays within one row per column, so the rim has no gaps.
            var y = (int)Math.Round(19 + Math.Pow((x - 32) / 18.0, 2) * 9);
            fig.Set(x, y, Palette.Cloak.Light);
        }
        // The brow columns 25 and 39 are the eye centres used in VesperEyes; keep them in step.
        Brows(fig, 25, 39, 29, mood, Hair);
        if (mood == Mood.Happy)
        {
            fig.FillRect(20, 39, 3, 1, Blush); fig.FillRect(42, 39, 3, 1, Blush);
        }
        // Nose: a hint of shadow.
        fig.Set(33, 38, Palette.Skin.Shadow);
        fig.Set(33, 39, Palette.Skin.Shadow);
        // Scarf over the shoulders, the tail hanging to the left.
        fig.DrawShaded(Palette.Teal, l =>
        {
            l.FillEllipse(32, 53, 17, 6, Palette.White);
            l.FillPolygon(Palette.White, 16, 53, 23, 55, 21, 64, 13, 64);
        }, 2);
        fig.Line(22, 51, 42, 51, Palette.Teal.Light);
        fig.Line(18, 56, 16, 63, Palette.Teal.Shadow);
        // Satchel strap.
        fig.Line(44, 57, 52, 64, Palette.Leather.Light);
        fig.Line(45, 57, 53, 64, Palette.Leather.Base);
        fig.Outline(Palette.Ink);
        // Comes after Outline because the drop brings its own ink edge.
        if (mood == Mood.Worried) Sweat(fig, 45, 27);
        c.Draw(fig);
        // Painted last, straight onto the canvas, so the base shows the same mouth pixels as the
        // closed frame of the mouth sheet.
        VesperMouth(c, mood, false);
    }

    private static void VesperEyes(Canvas c, Mood mood, int lid)
    {
        // The mirror flag marks the eye on the right of the picture, whose nose side is to its
        // left.
        Eye(c, 25, 34, Palette.Teal, lid, mood, mirror: false);
        Eye(c, 39, 34, Palette.Teal, lid, mood, mirror: true);
    }

    /// <summary>
    /// Centre row 45 makes the skin patch cover rows 43 to 48 and columns 28 to 36.
    /// </summary>
    private static void VesperMouth(Canvas c, Mood mood, bool open) =>
        Mouth(c, 32, 45, mood, open, Palette.Skin.Base, Rgba.Hex("6a2a34"), Palette.Skin.Edge);

    // Tessil: eyes at (25, 31) and (39, 31), mouth under the moustache at (32, 47).
    private static void TessilBase(Canvas c, Mood mood)
    {
        var fig = new Canvas(S, S);
        fig.DrawShaded(Palette.Shirt, l => l.FillEllipse(32, 68, 30, 17, Palette.White), 3);
        // Apron bib and straps.
        fig.DrawShaded(Palette.Apron, l =>
        {
            l.FillRect(22, 56, 20, 8, Palette.White);
            l.FillRect(17, 50, 4, 14, Palette.White);
            l.FillRect(43, 50, 4, 14, Palette.White);
        }, 1);
        fig.Set(19, 58, Palette.SparkYellow); fig.Set(45, 58, Palette.SparkYellow);
        // Ears, then the broad face.
        fig.DrawShaded(Palette.SkinTan, l => { l.FillEllipse(15, 35, 3.5, 5, Palette.White); l.FillEllipse(49, 35, 3.5, 5, Palette.White); }, 1);
        fig.DrawShaded(Palette.SkinTan, l => l.FillEllipse(32, 34, 17, 17, Palette.White), 3);
        // Big bushy beard and moustache.
        fig.DrawShaded(Palette.Beard, l =>
        {
            l.FillEllipse(32, 47, 15, 10, Palette.White);
            l.FillRect(16, 38, 4, 8, Palette.White);
            l.FillRect(44, 38, 4, 8, Palette.White);
        }, 2);
        // Drawn before the moustache and nose so that they lie on top wherever they meet the mouth
        // patch.
        TessilMouth(fig, mood, false);
        fig.DrawShaded(Palette.Beard, l =>
        {
            l.FillEllipse(27, 43, 6, 2.6, Palette.White);
            l.FillEllipse(37, 43, 6, 2.6, Palette.White);
        }, 1);
        // Round nose.
        fig.DrawShaded(Palette.SkinTan, l => l.FillEllipse(32, 38.5, 4, 3.4, Palette.White), 1);
        fig.Set(31, 37, Palette.SkinTan.Light);
        Brows(fig, 25, 39, 26, mood, Palette.Beard.Shadow, thick: true);
        if (mood == Mood.Happy) { fig.FillRect(18, 38, 3, 1, Blush); fig.FillRect(43, 38, 3, 1, Blush); }
        // Cap with a bill, a patch on the front.
        fig.DrawShaded(Palette.Cap, l =>
        {
            l.FillEllipse(32, 20, 17, 9, Palette.White);
            l.FillRect(15, 20, 34, 4, Palette.White);
        }, 2);
        // The with expression makes a changed copy, so the bill gets a darker middle tone while
        // the shared Cap ramp stays as it is.
        fig.DrawShaded(Palette.Cap with { Base = Palette.Cap.Shadow }, l => l.FillEllipse(32, 24.5, 20, 2.5, Palette.White), 1);
        fig.DrawShaded(Palette.Gold, l => l.FillCircle(32, 16, 2.5, Palette.White), 1);
        fig.Outline(Palette.Ink);
        if (mood == Mood.Worried) Sweat(fig, 47, 27);
        c.Draw(fig);
    }

    private static void TessilEyes(Canvas c, Mood mood, int lid)
    {
        // Both eyes spell out the same iris ramp, so a colour change has to be made in both calls.
        Eye(c, 25, 31, Ramp.Of("1a1414", "3a2a20", "5a3a24", "8a5a30"), lid, mood, mirror: false, small: true);
        Eye(c, 39, 31, Ramp.Of("1a1414", "3a2a20", "5a3a24", "8a5a30"), lid, mood, mirror: true, small: true);
    }

    /// <summary>
    /// The patch colour is the beard's and not the skin's, because this mouth sits inside the
    /// beard.
    /// </summary>
    private static void TessilMouth(Canvas c, Mood mood, bool open) =>
        Mouth(c, 32, 47, mood, open, Palette.Beard.Base, Rgba.Hex("4a1a1a"), Palette.Beard.Edge);

    private static void Brows(Canvas c, int lx, int rx, int y, Mood mood, Rgba col, bool thick = false)
    {
        for (var i = -3; i <= 3; i++)
        {
            // Worried brows rise toward the middle; happy ones arch up.
            double dy = mood switch
            {
                Mood.Worried => -i * 0.45,
                Mood.Happy => -1 + Math.Abs(i) * 0.25,
                _ => 0,
            };
            // Math.Round sends halves to the even number, so the happy arch depends on y. Two
            // pixels from the centre the offset is -0.5: at y = 29, 28.5 becomes 28 and five
            // pixels are raised, while at y = 26, 25.5 becomes 26 and only three are.
            var yl = (int)Math.Round(y + dy);
            // The worried slope is mirrored for the right brow; the other moods are symmetric and
            // reuse dy.
            var yr = (int)Math.Round(y + (mood == Mood.Worried ? i * 0.45 : dy));
            c.Set(lx + i, yl, col);
            c.Set(rx + i, yr, col);
            // The extra row goes above, so the lower edge of the brow stays where it was.
            if (thick) { c.Set(lx + i, yl - 1, col); c.Set(rx + i, yr - 1, col); }
        }
    }

    /// <summary>One eye. Lid 0 is open, 1 half shut, 2 closed. The eye layer paints its own skin where the lid comes down.</summary>
    private static void Eye(Canvas c, int cx, int cy, Ramp iris, int lid, Mood mood, bool mirror, bool small = false)
    {
        // The small flag also selects the tan skin tone further down, so it stands for more than
        // size. A small eye on another complexion would need the skin passed in.
        var w = small ? 2 : 3; // half width
        var top = small ? cy - 2 : cy - 3;
        var bottom = cy + 2;
        // Only the lash is painted here. The rest of the frame stays transparent, and the eyeless
        // base shows through as the lid.
        if (lid == 2)
        {
            // Closed: a lash curve, arched up when happy.
            for (var i = -w; i <= w; i++)
            {
                // Integer division drops the fraction: with w = 3 the happy offsets are -1 for the
                // middle three pixels and 0 outside them; with w = 2 only the centre rises. In
                // other moods the two ends rise instead, giving a sagging curve.
                var arch = mood == Mood.Happy ? -(w - Math.Abs(i)) / 2 : Math.Abs(i) == w ? -1 : 0;
                c.Set(cx + i, cy + arch, Palette.Ink);
            }
            return;
        }
        for (var y = top; y <= bottom; y++)
            for (var x = cx - w; x <= cx + w; x++)
            {
                // Rounded white with the iris toward the nose when worried (a glance aside).
                if ((y == top || y == bottom) && Math.Abs(x - cx) == w) continue;
                c.Set(x, y, Palette.White);
            }
        var shift = mood == Mood.Worried ? (mirror ? -1 : 1) : 0;
        var ix = cx + shift;
        // The iris is three columns wide, or two when small. For a large eye at cy = 34 it fills
        // rows 32 to 36: Shadow on 32, Base on 33 to 35, Light on 36.
        for (var y = top + 1; y <= bottom; y++)
            for (var x = ix - (small ? 1 : 1); x <= ix + (small ? 0 : 1); x++)
                c.Set(x, y, y <= top + 1 ? iris.Shadow : y >= bottom ? iris.Light : iris.Base);
        c.Set(ix, cy, Palette.Ink);
        if (!small) c.Set(ix, cy + 1, Palette.Ink);
        // Not mirrored, so the highlight falls on the same side in both eyes. It must follow the
        // iris, which would otherwise cover it.
        c.Set(ix - 1, top + 1, Palette.White);
        // Upper lash line with a flick at the outer corner.
        for (var x = cx - w; x <= cx + w; x++) c.Set(x, top - 1, Palette.Ink);
        c.Set(mirror ? cx + w + 1 : cx - w - 1, top - 1 + (small ? 0 : 1), Palette.Ink);
        // Skin over the bottom row, including the light iris row, makes the lower lid look pushed
        // up by a smile.
        if (mood == Mood.Happy)
            for (var x = cx - w; x <= cx + w; x++) c.Set(x, bottom, small ? Palette.SkinTan.Base : Palette.Skin.Base);
        if (lid == 1)
        {
            // Half shut: the lid covers the top half of the eye.
            var skin = small ? Palette.SkinTan.Base : Palette.Skin.Base;
            // Starts at the lash row and reaches one column past the eye on each side, so the lash
            // and its outer flick are erased as well.
            for (var y = top - 1; y < cy; y++)
                for (var x = cx - w - 1; x <= cx + w + 1; x++)
                    c.Set(x, y, skin);
            // The new lash lands on the row of the upper pupil pixel, so only the part of the eye
            // below cy remains visible.
            for (var x = cx - w; x <= cx + w; x++) c.Set(x, cy, Palette.Ink);
        }
    }

    private static void Mouth(Canvas c, int cx, int cy, Mood mood, bool open, Rgba skin, Rgba inside, Rgba line)
    {
        // Paint over whatever closed mouth the base shows.
        for (var y = cy - 2; y <= cy + 3; y++)
            for (var x = cx - 4; x <= cx + 4; x++)
                c.Set(x, y, skin);
        if (open)
        {
            // The loop includes both ends, so h = 3 gives four rows and h = 2 gives three. The
            // lowest possible row is cy + 2, which stays inside the patch.
            var h = mood == Mood.Happy ? 3 : 2;
            var w = mood == Mood.Worried ? 2 : 3;
            for (var y = cy - 1; y <= cy - 1 + h; y++)
                for (var x = cx - w; x <= cx + w; x++)
                {
                    // Dropping the four corner pixels rounds the opening.
                    if ((y == cy - 1 || y == cy - 1 + h) && Math.Abs(x - cx) == w) continue;
                    c.Set(x, y, y == cy - 1 + h && Math.Abs(x - cx) < w ? Rgba.Hex("c0505a") : inside);
                }
            // Two columns either side of the centre is exactly what the corner cut leaves of the
            // top row when w is 3.
            if (mood == Mood.Happy) for (var x = cx - 2; x <= cx + 2; x++) c.Set(x, cy - 1, Palette.White);
            return;
        }
        switch (mood)
        {
            case Mood.Happy:
                // The two end pixels sit one row higher, which turns the line into a smile.
                for (var x = cx - 3; x <= cx + 3; x++) c.Set(x, cy + (Math.Abs(x - cx) == 3 ? -1 : 0), line);
                break;
            case Mood.Worried:
                // Even steps from the left end stay on cy and odd ones rise a row, giving a
                // seven-pixel zigzag that starts and ends low.
                for (var x = cx - 3; x <= cx + 3; x++) c.Set(x, cy + ((x - cx + 3) % 2 == 0 ? 0 : -1), line);
                break;
            default:
                for (var x = cx - 2; x <= cx + 2; x++) c.Set(x, cy, line);
                break;
        }
    }

    /// <summary>
    /// A round drop centred three rows below y, with a triangle tapering to a tip at y - 1.5. It
    /// has its own layer so that Outline follows the drop and not the figure beneath.
    /// </summary>
    private static void Sweat(Canvas c, int x, int y)
    {
        var drop = Ramp.Of("1a4a7a", "3a8ac4", "8fd0ff", "ffffff");
        var l = new Canvas(S, S);
        l.DrawShaded(drop, d => { d.FillCircle(x, y + 3, 2, Palette.White); d.FillPolygon(Palette.White, x - 1.8, y + 2.5, x + 1.8, y + 2.5, x, y - 1.5); }, 1);
        l.Outline(Palette.Ink);
        c.Draw(l);
    }
}
