/*
 * Paints the user interface images in code and hands them to the sink under "UI/" names. Generate
 * is the entry point: it calls one painter per picture, doubles the small canvas and writes it.
 * Most symbols are built on a separate transparent layer, outlined there, and then drawn onto the
 * target, while frames and buttons are computed pixel by pixel from the distance to an edge or
 * centre. Symbols are passed as Action<Canvas>, which lets Icon and TouchButton supply the canvas
 * around them.
 */
using Shardrun.AssetGen.Imaging;

namespace Shardrun.AssetGen.Art;

/// <summary>HUD icons, panels, buttons, the loading bar, grade emblems, touch controls and the cursor. Drawn at half size and doubled.</summary>
public static class Interface
{
    public static void Generate(AssetSink sink)
    {
        Icon(sink, "shard", c => Pickups.Crystal(c, 8, 8, 4, 6.5, 1, 6, Palette.Cyan, glint: false));
        Icon(sink, "bonus_shard", c =>
        {
            Pickups.Crystal(c, 8, 8.5, 4.5, 6.5, 0, 6, Palette.Gold, glint: false);
            Sparkle(c, 13, 2, Palette.Gold.Light);
        });
        Icon(sink, "secret_file", SecretIcon);
        Icon(sink, "life", Heart);
        Icon(sink, "tablet", Tablet);
        Icon(sink, "clock", Clock);
        Icon(sink, "streak", Flame);
        Icon(sink, "power_speed", Bolt);

        // Borders are given in doubled pixels: 16 here covers 8 painted pixels on each side,
        // enough to hold the cut corners, the rings and the studs of Panel.
        sink.WriteImage("UI/panel", Panel().Scale(2), "ui", border: [16, 16, 16, 16]);
        // The order must match the cases in Button, since the index chooses the colours and the
        // name only labels the result.
        string[] looks = ["normal", "highlighted", "pressed", "disabled"];
        for (var i = 0; i < looks.Length; i++)
            sink.WriteImage("UI/button_" + looks[i], Button(i).Scale(2), "ui", border: [8, 8, 8, 8]);
        sink.WriteImage("UI/loading_frame", LoadingFrame().Scale(2), "ui", border: [8, 8, 8, 8]);
        // The fill is painted at 124×8 against the frame's 128×12, so it fits inside the frame's
        // two outer rings. Change both sizes together.
        sink.WriteImage("UI/loading_fill", LoadingFill().Scale(2), "ui", 0.0, 0.5);

        // The position in this list becomes the number in the image name and also picks the
        // emblem's shape in Grade, so reordering changes both.
        var grades = new (char Letter, Ramp Ramp)[] { ('S', Palette.Gold), ('A', Palette.Silver), ('B', Palette.Bronze), ('C', Palette.Grey) };
        for (var g = 0; g < grades.Length; g++)
            sink.WriteImage($"UI/grade_{g}", Grade(g, grades[g].Letter, grades[g].Ramp).Scale(2), "ui");

        sink.WriteImage("UI/joystick_base", JoystickBase().Scale(2), "ui");
        sink.WriteImage("UI/joystick_knob", JoystickKnob().Scale(2), "ui");
        sink.WriteImage("UI/touch_interact", TouchButton(Speech).Scale(2), "ui");
        sink.WriteImage("UI/touch_run", TouchButton(Chevrons).Scale(2), "ui");
        // Tablet paints on 16×16, so it gets its own canvas and is placed at 16, 16, the middle of
        // the 48×48 button.
        sink.WriteImage("UI/touch_tablet", TouchButton(c => { var t = new Canvas(16, 16); Tablet(t); c.Draw(t, 16, 16); }).Scale(2), "ui");
        sink.WriteImage("UI/cursor", Cursor().Scale(2), "ui", 0.0, 1.0);
    }

    /// <summary>
    /// The painter receives an empty 16×16 canvas, and the stored image is 32×32.
    /// </summary>
    private static void Icon(AssetSink sink, string name, Action<Canvas> draw)
    {
        var c = new Canvas(16, 16);
        draw(c);
        sink.WriteImage("UI/icon_" + name, c.Scale(2), "ui");
    }

    /// <summary>The speed power: a lightning bolt.</summary>
    private static void Bolt(Canvas c)
    {
        // The shape is outlined on its own layer, so the ink follows this silhouette alone and
        // ignores what the target already holds.
        var l = new Canvas(16, 16);
        l.DrawShaded(Palette.Teal, x => x.FillPolygon(Palette.White, 9.5, 0.5, 2.5, 9, 7, 9, 5, 15.5, 13.5, 6, 9, 6, 11.5, 0.5), 1);
        l.Outline(Palette.Ink);
        c.Draw(l);
    }

    private static void Sparkle(Canvas c, int x, int y, Rgba col)
    {
        c.Set(x, y, Palette.White);
        c.Set(x - 1, y, col); c.Set(x + 1, y, col); c.Set(x, y - 1, col); c.Set(x, y + 1, col);
    }

    private static void SecretIcon(Canvas c)
    {
        var l = new Canvas(16, 16);
        // Each tone moves one step darker, so the back of the folder stands apart from the front
        // flap, which uses the plain purple.
        l.DrawShaded(Palette.Purple with { Base = Palette.Purple.Shadow, Light = Palette.Purple.Base }, x => { x.FillRect(1, 3, 6, 2, Palette.White); x.FillRect(1, 4, 14, 10, Palette.White); }, 1);
        l.DrawShaded(Palette.Paper, x => x.FillRect(3, 4, 10, 6, Palette.White), 1);
        l.FillRect(5, 6, 6, 1, Palette.Grey.Base);
        // Drawn after the paper, the flap hides its lower part from about row 7 and leaves the
        // text line on row 6 visible.
        l.DrawShaded(Palette.Purple, x => x.FillPolygon(Palette.White, 1, 7.5, 15, 7.5, 14.5, 14, 1.5, 14), 1);
        l.Outline(Palette.Ink);
        c.Draw(l);
    }

    private static void Heart(Canvas c)
    {
        var l = new Canvas(16, 16);
        // Both circles and the triangle are filled in one call, so they are shaded as one heart
        // instead of three overlapping pieces.
        l.DrawShaded(Palette.Red, x =>
        {
            x.FillCircle(5, 6, 3.6, Palette.White);
            x.FillCircle(11, 6, 3.6, Palette.White);
            x.FillPolygon(Palette.White, 1.5, 7, 14.5, 7, 8, 14.5);
        });
        l.Set(4, 4, Palette.White);
        l.Outline(Palette.Ink);
        c.Draw(l);
    }

    private static void Tablet(Canvas c)
    {
        var l = new Canvas(16, 16);
        l.DrawShaded(Palette.Metal, x => x.FillRect(3, 1, 10, 14, Palette.White), 1);
        // The 8×10 screen leaves a one-pixel rim at the top and sides and three rows below, where
        // the button pixel at 8, 13 sits.
        l.FillRect(4, 2, 8, 10, Palette.Teal.Edge);
        l.FillRect(5, 4, 5, 1, Palette.Teal.Base);
        l.FillRect(5, 6, 6, 1, Palette.Teal.Shadow);
        l.FillRect(5, 8, 4, 1, Palette.Teal.Shadow);
        l.Set(10, 3, Palette.Teal.Light);
        l.Set(8, 13, Palette.Metal.Light);
        l.Outline(Palette.Ink);
        c.Draw(l);
    }

    private static void Clock(Canvas c)
    {
        var l = new Canvas(16, 16);
        l.DrawShaded(Palette.Silver, x => x.FillCircle(8, 8.5, 6.6, Palette.White));
        l.FillCircle(8, 8.5, 5, Palette.Paper.Base);
        l.Line(8, 9, 8, 5, Palette.Ink);
        l.Line(8, 9, 10, 10, Palette.Ink);
        // Both hands start at 8, 9, so the red pin is set after them or they would cover it.
        l.Set(8, 9, Palette.Red.Base);
        l.FillRect(7, 1, 3, 1, Palette.Silver.Shadow);
        l.Outline(Palette.Ink);
        c.Draw(l);
    }

    private static void Flame(Canvas c)
    {
        var l = new Canvas(16, 16);
        var outer = Ramp.Of("5a1408", "b83a10", "ff7a1f", "ffc04a");
        l.DrawShaded(outer, x =>
        {
            x.FillCircle(8, 10.5, 4.6, Palette.White);
            x.FillPolygon(Palette.White, 3.6, 10, 12.4, 10, 9, 1, 7.5, 5, 6, 3);
        });
        // The gold core has to follow the outer flame, which would otherwise paint over it.
        l.DrawShaded(Palette.Gold, x => { x.FillCircle(8, 11.5, 2.6, Palette.White); x.FillPolygon(Palette.White, 5.5, 11.5, 10.5, 11.5, 8.5, 6); }, 1);
        l.Set(8, 12, Palette.White);
        l.Outline(Palette.Ink);
        c.Draw(l);
    }

    private static Canvas Panel()
    {
        var c = new Canvas(24, 24);
        c.Map((x, y, _) =>
        {
            // The distance to the nearest edge, 0 on the outermost ring, chooses the colour ring
            // by ring.
            int e = Math.Min(Math.Min(x, y), Math.Min(23 - x, 23 - y));
            // Knock out the corners for a chamfered frame.
            if (Math.Min(x, 23 - x) + Math.Min(y, 23 - y) < 2) return Rgba.Clear;
            if (e == 0) return Palette.Ink;
            // The brighter tone covers only the halves of the top and left sides that meet at the
            // upper left corner, as if lit from there.
            if (e == 1) return x < 12 && y < 12 && (x == 1 || y == 1) ? Palette.SlateLight.Base : Palette.Slate.Light;
            if (e == 2) return Palette.Indigo.Edge;
            return Palette.Indigo.Shadow.WithAlpha(235);
        });
        // Corner studs.
        foreach (var (x, y) in new[] { (3, 3), (20, 3), (3, 20), (20, 20) }) { c.Set(x, y, Palette.Teal.Base); }
        return c;
    }

    /// <summary>
    /// Values 0 to 2 are normal, highlighted and pressed, and any other value gives the disabled
    /// look.
    /// </summary>
    private static Canvas Button(int look)
    {
        var c = new Canvas(48, 16);
        var (fill, lit, dark, rim) = look switch
        {
            0 => (Palette.Slate.Base, Palette.Slate.Light, Palette.Slate.Edge, Palette.Ink),
            1 => (Palette.Teal.Shadow, Palette.Teal.Light, Palette.Teal.Edge, Palette.Ink),
            2 => (Palette.Teal.Edge, Palette.Teal.Shadow, Palette.Teal.Edge, Palette.Ink),
            _ => (Palette.Grey.Shadow, Palette.Grey.Base, Palette.Grey.Edge, Palette.Grey.Edge),
        };
        var pressed = look == 2;
        c.Map((x, y, _) =>
        {
            // A sum below 2 clears three pixels in each corner: at the top left these are 0,0, 1,0
            // and 0,1.
            if (Math.Min(x, 47 - x) + Math.Min(y, 15 - y) < 2) return Rgba.Clear;
            int e = Math.Min(Math.Min(x, y), Math.Min(47 - x, 15 - y));
            if (e == 0) return rim;
            // A pressed button loses its lit edges and gets a dark top row instead, so it looks
            // pushed in.
            if (pressed) return y == 1 ? dark : fill;
            // This test runs before the dark one, so the lit row and column win where they meet
            // the dark edges, for example at 46, 1.
            if (y == 1 || x == 1) return lit;
            if (y >= 13 || x == 46) return dark;
            return fill;
        });
        if (look == 1)
        {
            // Highlighted buttons carry a pointer notch at the left.
            c.Set(3, 7, Palette.White); c.Set(3, 8, Palette.White); c.Set(4, 7, Palette.Teal.Light); c.Set(4, 8, Palette.Teal.Light);
        }
        // Pixels that are already clear are skipped, or the cut corners would come back at alpha
        // 200.
        if (look == 3) c.Map((_, _, p) => p.A == 0 ? p : p.WithAlpha(200));
        return c;
    }

    private static Canvas LoadingFrame()
    {
        var c = new Canvas(128, 12);
        c.Map((x, y, _) =>
        {
            // With a limit of 1, only the single corner pixel is cleared, a smaller cut than on
            // panels and buttons.
            if (Math.Min(x, 127 - x) + Math.Min(y, 11 - y) < 1) return Rgba.Clear;
            int e = Math.Min(Math.Min(x, y), Math.Min(127 - x, 11 - y));
            return e switch
            {
                0 => Palette.Ink,
                1 => y == 1 ? Palette.SlateLight.Base : Palette.Slate.Light,
                _ => Palette.Indigo.Edge.WithAlpha(220),
            };
        });
        return c;
    }

    private static Canvas LoadingFill()
    {
        var c = new Canvas(124, 8);
        c.Map((x, y, _) =>
        {
            // The top and bottom rows are settled first, so the stripes run only through rows 1 to
            // 6.
            if (y == 0) return Palette.Teal.Light;
            if (y == 7) return Palette.Teal.Edge;
            // Slanted stripes read as motion even when the bar is still.
            return (x + y) % 8 < 4 ? Palette.Teal.Base : Palette.Teal.Shadow;
        });
        return c;
    }

    /// <summary>
    /// The grade number decides the shape and the sunburst's sparkles, while letter and ramp arrive
    /// separately, so the caller must keep the three in step.
    /// </summary>
    private static Canvas Grade(int grade, char letter, Ramp ramp)
    {
        var c = new Canvas(64, 64);
        var emblem = new Canvas(64, 64);
        emblem.DrawShaded(ramp, l =>
        {
            switch (grade)
            {
                case 0:
                    // A sunburst medal for the top grade.
                    var pts = new List<(double, double)>();
                    for (var k = 0; k < 24; k++)
                    {
                        var a = k * Math.PI / 12 - Math.PI / 2;
                        // The 24 points lie 15 degrees apart and alternate between radius 30.5 and
                        // 24, which gives 12 rays. The first point is at 32, 1.5.
                        var r = k % 2 == 0 ? 30.5 : 24;
                        pts.Add((32 + Math.Cos(a) * r, 32 + Math.Sin(a) * r));
                    }
                    l.FillPolygon(pts, Palette.White);
                    break;
                case 1:
                    l.FillPolygon(Palette.White, 8, 6, 56, 6, 56, 34, 32, 60, 8, 34);
                    break;
                case 2:
                    l.FillCircle(32, 32, 27, Palette.White);
                    break;
                default:
                    l.FillPolygon(Palette.White, 10, 8, 54, 8, 58, 32, 54, 56, 10, 56, 6, 32);
                    break;
            }
        }, 3);
        // Inner plate, one tone darker, for the letter to sit on.
        var inner = new Canvas(64, 64);
        // Radius 19 just reaches the slanted lower sides of the shield used for grade 1, so a
        // larger plate would spill over them.
        inner.FillCircle(32, 32, 19, Palette.White);
        // Light and dark tones are swapped, so the plate is shaded the opposite way to the emblem
        // and looks sunken.
        inner.AutoShade(ramp with { Base = ramp.Shadow, Light = ramp.Edge, Shadow = ramp.Base, Edge = ramp.Light }, 1);
        emblem.Draw(inner);
        emblem.Outline(Palette.Ink);
        c.Draw(emblem);
        // The letter, bold strokes lit from the top left.
        StrokeFont.DrawShaded(c, letter, 23, 18, 18, 26, 3.6, ramp with { Base = ramp.Light, Light = Palette.White, Shadow = ramp.Base, Edge = ramp.Shadow });
        if (grade == 0)
        {
            Sparkle(c, 12, 12, Palette.Gold.Light);
            Sparkle(c, 52, 50, Palette.Gold.Light);
            Sparkle(c, 54, 14, Palette.Gold.Light);
        }
        return c;
    }

    private static Canvas JoystickBase()
    {
        var c = new Canvas(64, 64);
        c.Map((x, y, _) =>
        {
            // The half pixel measures from pixel centres: columns 31 and 32 are both 0.5 from the
            // middle, which keeps the disc symmetric. The limits below run from the outside in,
            // and the first match wins.
            var d = Math.Sqrt(Math.Pow(x + 0.5 - 32, 2) + Math.Pow(y + 0.5 - 32, 2));
            if (d > 31) return Rgba.Clear;
            if (d > 30) return Palette.Ink.WithAlpha(160);
            if (d > 28) return Palette.SlateLight.Base.WithAlpha(170);
            if (d > 27) return Palette.Ink.WithAlpha(120);
            return Palette.Indigo.Shadow.WithAlpha(110);
        });
        // Direction notches.
        for (var k = 0; k < 4; k++)
        {
            for (var j = 0; j < 3; j++)
                for (var i = -j; i <= j; i++)
                {
                    // Rows of 1, 3 and 5 pixels widen towards the centre, so each notch points
                    // outwards. Position 58 mirrors 5 on a 64-pixel side.
                    var (x, y) = k switch { 0 => (32 + i, 5 + j), 1 => (32 + i, 58 - j), 2 => (5 + j, 32 + i), _ => (58 - j, 32 + i) };
                    c.Set(x, y, Palette.SlateLight.Light.WithAlpha(200));
                }
        }
        return c;
    }

    private static Canvas JoystickKnob()
    {
        var c = new Canvas(32, 32);
        var l = new Canvas(32, 32);
        // The discs are painted from largest to smallest. Radius 14 leaves room on the 32-pixel
        // canvas for the outline added last.
        l.DrawShaded(Palette.SlateLight, x => x.FillCircle(16, 16, 14, Palette.White), 3);
        l.DrawShaded(Palette.Slate, x => x.FillCircle(16, 16, 8, Palette.White), 1);
        l.FillCircle(16, 16, 3, Palette.Teal.Base);
        l.Outline(Palette.Ink);
        c.Draw(l);
        return c;
    }

    /// <summary>
    /// The symbol is drawn over the finished disc in its full 48×48 coordinates, so it must centre
    /// itself.
    /// </summary>
    private static Canvas TouchButton(Action<Canvas> symbol)
    {
        var c = new Canvas(48, 48);
        c.Map((x, y, _) =>
        {
            var d = Math.Sqrt(Math.Pow(x + 0.5 - 24, 2) + Math.Pow(y + 0.5 - 24, 2));
            if (d > 23) return Rgba.Clear;
            if (d > 22) return Palette.Ink.WithAlpha(180);
            // The rim is lighter above the middle row, which suggests light from above.
            if (d > 20) return (y < 24 ? Palette.SlateLight.Light : Palette.Slate.Light).WithAlpha(190);
            return Palette.Indigo.Shadow.WithAlpha(140);
        });
        symbol(c);
        return c;
    }

    private static void Speech(Canvas c)
    {
        var l = new Canvas(48, 48);
        l.DrawShaded(Palette.Paper, x =>
        {
            x.FillEllipse(24, 22, 11, 8, Palette.White);
            // The tail overlaps the bubble within the same call, so no outline or seam separates
            // them.
            x.FillPolygon(Palette.White, 17, 26, 23, 28, 15, 35);
        }, 1);
        // The dots start at 18, 23 and 28 and are two pixels wide, so the row from 18 to 29 is
        // centred on 24.
        foreach (var dx in new[] { -5, 0, 5 }) l.FillRect(23 + dx, 21, 2, 2, Palette.Indigo.Base);
        l.Outline(Palette.Ink);
        c.Draw(l);
    }

    private static void Chevrons(Canvas c)
    {
        var l = new Canvas(48, 48);
        l.DrawShaded(Palette.Teal, x =>
        {
            // Each arrow is 6 pixels thick along a row, so a shift of 9 leaves a gap of 3 between
            // the two.
            foreach (var ox in new[] { 0, 9 })
                x.FillPolygon(Palette.White, 13 + ox, 14, 19 + ox, 14, 28 + ox, 24, 19 + ox, 34, 13 + ox, 34, 22 + ox, 24);
        }, 1);
        l.Outline(Palette.Ink);
        c.Draw(l);
    }

    private static Canvas Cursor()
    {
        var c = new Canvas(16, 16);
        var l = new Canvas(16, 16);
        // The tip sits at 1, 1 and not at 0, 0, which leaves a free row and column for the outline
        // around it.
        l.FillPolygon(Palette.White, 1, 1, 1, 13, 4.5, 10, 7, 15, 9, 14, 7, 9, 11.5, 9);
        l.AutoShade(Palette.Paper, 1);
        l.Set(2, 3, Palette.Teal.Base);
        l.Outline(Palette.Ink);
        c.Draw(l);
        return c;
    }
}
