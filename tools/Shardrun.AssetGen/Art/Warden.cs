/*
 * Builds four sprite sheets: the patrol robot itself, and three sets of speech-bubble markers. For
 * the robot, Generate passes a CharacterPose with an eye and a stun setting to Draw, which derives
 * hip, shoulder and head anchors and paints from the far limbs to the near arm using Joint, Foot
 * and Claw. Marker draws the bubbles on smaller frames and does not involve the robot. Both
 * compose on a layer, outline it and then copy it; glow and stun stars are added after the outline
 * so that they get no ink edge.
 */
using Shardrun.AssetGen.Imaging;

namespace Shardrun.AssetGen.Art;

/// <summary>The pursuer: a squat patrol robot with a dome head and one red visor eye, facing right.</summary>
public static class Warden
{
    public const int FrameWidth = 32, FrameHeight = 48;
    /// <summary>
    /// Two equal leg segments, and the row where the lower ankle stands. With a straight leg the
    /// hip is at 44 - 11 = 33.
    /// </summary>
    private const double Thigh = 5.5, Shin = 5.5, GroundAnkle = 44;

    public static void Generate(AssetSink sink)
    {
        var sheet = new SheetBuilder("Sprites/warden", FrameWidth, FrameHeight, 0.5, 0.05);
        sheet.Anim("walk", 6, 8, true, (c, i) => Draw(c, CharacterPose.Walk(i, 6, 0.4, 0.7, 0.3), eyeGlow: 0, stun: -1));
        sheet.Anim("run", 6, 13, true, (c, i) =>
        {
            // The legs keep the run cycle and only arms, elbows and lean are replaced. The arms
            // move with opposite signs of the same sine, 0.75 to 1.25 in front and 0.45 to 0.95
            // behind, so they still alternate while reaching out.
            var p = CharacterPose.Run(i, 6);
            // Chasing, the arms reach forward instead of pumping.
            Draw(c, p with { FrontArm = 1.0 + 0.25 * Math.Sin(p.Phase), BackArm = 0.7 - 0.25 * Math.Sin(p.Phase), FrontElbow = 0.3, BackElbow = 0.3, Lean = 2.0 }, eyeGlow: 1, stun: -1);
        });
        // The body holds one slumped pose; only the phase and the stun index change. The movement
        // comes from the antenna, the flickering eye and the circling stars.
        sheet.Anim("stunned", 4, 6, true, (c, i) => Draw(c, new CharacterPose(0.35, 0.7, -0.35, 0.7, -0.3, 0.1, -0.5, 0.1, -1.2, 2, 0, i * Gait.Tau / 4), eyeGlow: 0, stun: i));
        sink.WriteSheet(sheet);

        var alert = new SheetBuilder("Sprites/warden_alert", 16, 24, 0.5, 0.0);
        // Bubble size per reveal frame: small, overshooting, slightly under, then settled. The
        // last frame matches the first hold frame, so one can follow the other without a jump.
        var pop = new[] { 0.45, 1.25, 0.95, 1.0 };
        alert.Anim("reveal", 4, 12, false, (c, i) => Marker(c, '!', pop[i], Palette.Red, 0));
        alert.Anim("hold", 2, 4, true, (c, i) => Marker(c, '!', 1.0, Palette.Red, i == 0 ? 0 : -1));
        sink.WriteSheet(alert);

        var search = new SheetBuilder("Sprites/warden_search", 16, 24, 0.5, 0.0);
        // The bubble rises in frames 1 and 2 while the glyph leans right in 0 and 1 and left in 2
        // and 3, so the two motions are a frame apart.
        search.Anim("search", 4, 4, true, (c, i) => Marker(c, '?', 1.0, Palette.Gold, i is 1 or 2 ? -1 : 0, tilt: i is 0 or 1 ? 1 : -1));
        sink.WriteSheet(search);

        // The state marks the stage tints by the wardens' palette: a pale bubble with a dark glyph.
        var mark = new SheetBuilder("Sprites/warden_mark", 16, 24, 0.5, 0.0);
        mark.Anim("alert", 2, 6, true, (c, i) => Marker(c, '!', 1.0, Palette.Paper, i == 0 ? 0 : -1, glyphColour: Palette.Ink));
        mark.Anim("search", 4, 4, true, (c, i) => Marker(c, '?', 1.0, Palette.Paper, i is 1 or 2 ? -1 : 0, tilt: i is 0 or 1 ? 1 : -1, glyphColour: Palette.Ink));
        sink.WriteSheet(mark);
    }

    /// <summary>
    /// A negative stun means not stunned. From 0 up it is also the frame number for Dizzy, whose
    /// spark table accepts only 0 to 3. An eyeGlow above 0 has an effect only when the robot is not
    /// stunned.
    /// </summary>
    public static void Draw(Canvas c, CharacterPose p, int eyeGlow, int stun)
    {
        var front0 = Limb.Leg(0, 0, Thigh, Shin, p.FrontLeg, p.FrontKnee);
        var back0 = Limb.Leg(0, 0, Thigh, Shin, p.BackLeg, p.BackKnee);
        // The lower ankle sets the hip height, so one foot meets the ground line. A negative Bob
        // then lifts the body, while a positive one goes to sag and lowers only the parts above
        // the hip.
        var hipY = GroundAnkle - Math.Max(front0.Ey, back0.Ey) + Math.Min(p.Bob, 0);
        var hipX = 15.5 - p.Lean * 0.3;
        var sag = Math.Max(p.Bob, 0);
        var sx = hipX + p.Lean;
        var sy = hipY - 12 + sag;
        var front = front0.Shift(hipX + 1.5, hipY);
        var back = back0.Shift(hipX - 2, hipY);
        var fig = new Canvas(c.Width, c.Height);

        var backArm = Limb.Arm(sx - 2, sy + 2, 4.5, 4.5, p.BackArm, p.BackElbow);
        Gait.DrawLimb(fig, Palette.MetalFar, backArm, 1.5, 1.3, 1.8);
        Claw(fig, backArm, Palette.MetalDark);

        Gait.DrawLimb(fig, Palette.MetalFar, back, 1.8, 1.5, 1.6);
        Foot(fig, back, Palette.MetalDark);
        // The disc goes on after the limb to cover the bend at the knee.
        Joint(fig, back.Jx, back.Jy, Palette.MetalDark);

        // Hip block, then the barrel torso with a lighter chest plate and a warning light on the belt.
        fig.DrawShaded(Palette.MetalDark, l => l.FillEllipse(hipX, hipY - 0.5, 5.5, 2.5, Palette.White));
        fig.DrawShaded(Palette.Metal, l =>
        {
            l.FillEllipse(sx - 0.2, sy + 5.5, 7.2, 7.2, Palette.White);
            l.FillRect((int)Math.Round(sx - 6), (int)Math.Round(sy + 5), 12, 4, Palette.White);
        });
        fig.DrawShaded(Palette.SlateLight, l => l.FillEllipse(sx + 2.5, sy + 4.5, 3.2, 3.8, Palette.White), 1);
        fig.FillRect((int)Math.Round(sx - 5.5), (int)Math.Round(sy + 10), 12, 1, Palette.MetalDark.Shadow);
        // The belt light dims while stunned, as the eye and antenna do.
        fig.Set((int)Math.Round(sx + 4), (int)Math.Round(sy + 10), stun >= 0 ? Palette.Red.Shadow : Palette.Red.Base);

        Gait.DrawLimb(fig, Palette.Metal, front, 1.9, 1.6, 1.7);
        Foot(fig, front, Palette.Slate);
        Joint(fig, front.Jx, front.Jy, Palette.Slate);

        // Dome head on a short neck, antenna at the back.
        var hx = sx + 0.5 + p.Lean * 0.4;
        // A stunned head sinks one pixel toward the shoulders.
        var hy = sy - 3.5 + (stun >= 0 ? 1 : 0);
        // The sway moves only the antenna's tip and bulb, by at most 1.2 pixels. Its root is fixed
        // and is hidden by the dome drawn over it.
        var tilt = stun >= 0 ? Math.Sin(p.Phase) * 1.2 : 0;
        fig.Line((int)Math.Round(hx - 3), (int)Math.Round(hy - 5), (int)Math.Round(hx - 4 + tilt), (int)Math.Round(hy - 10), Palette.MetalDark.Light);
        fig.FillCircle(hx - 4 + tilt, hy - 10.5, 1.2, stun >= 0 ? Palette.Grey.Base : Palette.Red.Base);
        fig.DrawShaded(Palette.Metal, l =>
        {
            l.FillEllipse(hx, hy - 1, 6.3, 5.6, Palette.White);
            l.FillRect((int)Math.Round(hx - 6), (int)Math.Round(hy - 1), 13, 4, Palette.White);
        });
        // Visor band wraps the front of the dome.
        fig.DrawShaded(Palette.MetalDark, l => l.FillRect((int)Math.Round(hx - 1), (int)Math.Round(hy - 1), 8, 3, Palette.White), 1);
        var ex = (int)Math.Round(hx + 4);
        var ey = (int)Math.Round(hy);
        if (stun >= 0)
        {
            // Eye knocked out: a dim flicker.
            fig.Set(ex, ey, stun % 2 == 0 ? Palette.Red.Shadow : Palette.Grey.Shadow);
            fig.Set(ex - 1, ey, Palette.Grey.Shadow);
        }
        else
        {
            fig.FillRect(ex - 1, ey, 3, 1, Palette.Red.Base);
            fig.Set(ex, ey, Palette.Red.Light);
            // The chase halo adds dark red behind, above and below the bright pixel, all still
            // inside the outline.
            if (eyeGlow > 0) { fig.Set(ex - 2, ey, Palette.Red.Shadow); fig.Set(ex, ey - 1, Palette.Red.Shadow); fig.Set(ex, ey + 1, Palette.Red.Shadow); }
        }

        // Shoulder pauldron, then the near arm.
        var frontArm = Limb.Arm(sx + 1, sy + 2, 4.5, 4.5, p.FrontArm, p.FrontElbow);
        Gait.DrawLimb(fig, Palette.Metal, frontArm, 1.6, 1.4, 1.9);
        Claw(fig, frontArm, Palette.Slate);
        fig.DrawShaded(Palette.SlateLight, l => l.FillEllipse(sx + 0.5, sy + 1.8, 3.2, 2.6, Palette.White));

        fig.Outline(Palette.Ink);
        if (eyeGlow > 0 && stun < 0)
        {
            // Chase glow spills past the outline.
            fig.Blend(ex + 2, ey, Palette.Red.Base.WithAlpha(200));
            fig.Blend(ex + 3, ey, Palette.Red.Base.WithAlpha(110));
        }
        if (stun >= 0) Dizzy(fig, hx, hy - 8, stun);
        c.Draw(fig);
    }

    private static void Joint(Canvas c, double x, double y, Ramp ramp) =>
        c.DrawShaded(ramp, l => l.FillCircle(x, y, 1.6, Palette.White), 1);

    private static void Foot(Canvas c, Limb leg, Ramp ramp) =>
        c.DrawShaded(ramp, l => l.FillRect((int)Math.Round(leg.Ex - 2.5), (int)Math.Round(leg.Ey - 0.5), 6, 2, Palette.White), 1);

    private static void Claw(Canvas c, Limb arm, Ramp ramp)
    {
        c.DrawShaded(ramp, l => l.FillCircle(arm.Ex, arm.Ey, 1.7, Palette.White), 1);
        // The small bias makes an exactly vertical forearm count as pointing right. With a sign of
        // 0 the finger pixel would fall under the claw instead of beside it.
        var dx = Math.Sign(arm.Ex - arm.Jx + 0.001);
        c.Set((int)Math.Round(arm.Ex + dx * 2), (int)Math.Round(arm.Ey + 1), ramp.Light);
    }

    /// <summary>Stars circling the head and sparks off the shell while stunned.</summary>
    private static void Dizzy(Canvas c, double cx, double cy, int frame)
    {
        for (var k = 0; k < 3; k++)
        {
            // The stars sit a third of a turn apart and advance a quarter turn per frame, so four
            // frames close the loop. The circle is flattened to 7 by 2 pixels to look tilted.
            var a = frame * Gait.Tau / 4 + k * Gait.Tau / 3;
            var x = (int)Math.Round(cx + Math.Cos(a) * 7);
            var y = (int)Math.Round(cy + Math.Sin(a) * 2);
            // Y grows downward, so a positive sine is the lower, nearer half of the ring. In frame
            // 1 the first star is at the bottom, two rows below the centre, and gets the bright
            // colour and white core.
            var front = Math.Sin(a) > 0;
            var col = front ? Palette.SparkYellow : Palette.Gold.Shadow;
            c.Set(x, y, col); c.Set(x - 1, y, col); c.Set(x + 1, y, col); c.Set(x, y - 1, col); c.Set(x, y + 1, col);
            if (front) c.Set(x, y, Palette.White);
        }
        var sparks = new[] { (6, 6), (-7, 10), (8, 14), (-5, 4) };
        var (sxo, syo) = sparks[frame];
        var sx = (int)Math.Round(cx + sxo);
        var sy = (int)Math.Round(cy + syo);
        c.Set(sx, sy, Palette.White);
        c.Set(sx + 1, sy - 1, Palette.SparkYellow);
        c.Set(sx - 1, sy + 1, Palette.SparkYellow);
        c.Set(sx + 2, sy - 2, Palette.Gold.Base);
    }

    /// <summary>A speech-bubble marker floating over a warden: "!" on spotting, "?" while searching.</summary>
    public static void Marker(Canvas c, char glyph, double scale, Ramp ramp, int bob, int tilt = 0, Rgba? glyphColour = null)
    {
        var ink = glyphColour ?? Palette.White;
        var layer = new Canvas(c.Width, c.Height);
        double cx = 8, cy = 10 + bob;
        var r = 6.5 * scale;
        layer.DrawShaded(ramp, l =>
        {
            l.FillEllipse(cx, cy, r, r * 1.05, Palette.White);
            // The tail starts at 0.7 of the radius, inside the ellipse, so no gap opens between
            // them at any scale. At scale 1 and no bob its point reaches 10 + 6.5 + 3 = 19.5 of
            // the 24 rows.
            l.FillPolygon(Palette.White, cx - 2 * scale, cy + r * 0.7, cx + 2 * scale, cy + r * 0.7, cx, cy + r + 3 * scale);
        });
        // The glyph is a fixed seven rows tall and does not scale. At 0.45 the bubble is only
        // about six pixels high, so that frame stays blank.
        if (scale >= 0.9)
        {
            // Anything other than an exclamation mark gets the question mark rows.
            var glyphRows = glyph == '!'
                ? new[] { "11", "11", "11", "11", "11", "00", "11" }
                : new[] { "0110", "1001", "0001", "0010", "0100", "0000", "0100" };
            // The width comes from the first row, so rows of one glyph must be equally long. The
            // exclamation mark is 2 wide and starts at column 7; the question mark is 4 wide and
            // starts at 6 plus the tilt.
            var w = glyphRows[0].Length;
            var gx = (int)Math.Round(cx - w / 2.0) + (glyph == '?' ? tilt : 0);
            var gy = (int)Math.Round(cy - 3.5);
            for (var y = 0; y < glyphRows.Length; y++)
                for (var x = 0; x < w; x++)
                    if (glyphRows[y][x] == '1') layer.Set(gx + x, gy + y, ink);
        }
        layer.Outline(Palette.Ink);
        c.Draw(layer);
    }
}
