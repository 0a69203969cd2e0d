/*
 * Builds the shopkeeper's sprite sheet in code, with idle, wave and cheer animations, and hands it
 * to the sink. Generate turns each frame index into breath, wave and hop values, and the private
 * Draw paints one whole frame from them. Draw works on a layer of its own from the far limbs to
 * the near arm, so later shapes cover earlier ones, then outlines the finished figure once and
 * copies it to the frame. Y grows downward, so a negative hop lifts him.
 */
using Shardrun.AssetGen.Imaging;

namespace Shardrun.AssetGen.Art;

/// <summary>The ambient shopkeeper: round, bearded, in a red cap, green shirt and a mustard apron, facing right.</summary>
public static class Tessil
{
    public static void Generate(AssetSink sink)
    {
        var sheet = new SheetBuilder("Sprites/tessil", 32, 48, 0.5, 0.05);
        // NaN stands for no wave, because 0 is a real position of the waving arm: frame 0 of the
        // wave passes Sin(0).
        sheet.Anim("idle", 4, 4, true, (c, i) => Draw(c, breath: i is 1 or 2 ? 1 : 0, wave: double.NaN, hop: 0, cheer: false));
        sheet.Anim("wave", 6, 10, true, (c, i) => Draw(c, breath: 0, wave: Math.Sin(i * Gait.Tau / 6), hop: 0, cheer: false));
        var hops = new[] { 0, -2, -3, -1 };
        // The hop table is indexed by frame, so it needs an entry for each of the four frames.
        sheet.Anim("cheer", 4, 8, true, (c, i) => Draw(c, breath: 0, wave: double.NaN, hop: hops[i], cheer: true));
        sink.WriteSheet(sheet);
    }

    private static void Draw(Canvas c, int breath, double wave, int hop, bool cheer)
    {
        var fig = new Canvas(c.Width, c.Height);
        double cx = 15.5, groundY = 44 + hop;
        var tuck = hop < -1 ? 1.5 : 0;
        // The feet tuck up by 1.5 only for hops of -2 and -3. At -3 the hip is at 31 and the ankle
        // at 41 - 1.5 = 39.5, so the leg spans 8.5 rows instead of the 10 it has at rest.
        var back = new Limb(cx - 2, 34 + hop, cx - 2.2, 39 + hop - tuck, cx - 2.5, groundY - tuck);
        var front = new Limb(cx + 2, 34 + hop, cx + 2.4, 39 + hop - tuck, cx + 2.5, groundY - tuck);
        Gait.DrawLimb(fig, Palette.PantsFar, back, 2.4, 2.1, 1.9);
        // The ramp is moved one step darker, base to light and shadow to base, so the far boot
        // reads as behind the near one.
        fig.DrawShaded(Palette.Boots with { Light = Palette.Boots.Base, Base = Palette.Boots.Shadow }, l => l.FillCapsule(back.Ex - 0.5, back.Ey, back.Ex + 2.5, back.Ey, 1.6, Palette.White), 1);

        // Arms, body and head all hang off sy, while the legs use hop alone, so a breath lowers
        // the upper body and leaves the feet planted.
        var sy = 24.0 + breath + hop;
        // Far arm: raised with the near one when cheering, resting on the belly otherwise.
        var farArm = cheer ? Limb.Arm(cx - 4, sy + 1, 4, 4, Math.PI * 0.82, -0.2) : Limb.Arm(cx - 4, sy + 1, 4, 4, 0.15, 0.9);
        Gait.DrawLimb(fig, Palette.ShirtFar, farArm, 2.0, 1.8, 1.6);
        fig.DrawShaded(Palette.SkinTan with { Base = Palette.SkinTan.Shadow }, l => l.FillCircle(farArm.Ex, farArm.Ey, 1.6, Palette.White), 1);

        // Round body: shirt, then apron over the belly.
        fig.DrawShaded(Palette.Shirt, l => l.FillEllipse(cx, sy + 6.5, 7.2, 8, Palette.White));
        fig.DrawShaded(Palette.Apron, l =>
        {
            l.FillEllipse(cx + 1.5, sy + 8, 5.8, 6.4, Palette.White);
            l.FillRect((int)Math.Round(cx - 1.5), (int)Math.Round(sy + 1), 6, 5, Palette.White);
        });
        // Apron pocket and a tape measure peeking out.
        fig.FillRect((int)Math.Round(cx + 1), (int)Math.Round(sy + 9), 4, 1, Palette.Apron.Edge);
        // Math.Round takes halves to the even number, so 17.5 lands on column 18, just above the
        // pocket's columns 16 to 19.
        fig.Set((int)Math.Round(cx + 2), (int)Math.Round(sy + 8), Palette.SparkYellow);

        // The near leg comes after the apron so that the thigh overlaps the belly's lower edge.
        Gait.DrawLimb(fig, Palette.Pants, front, 2.5, 2.2, 2.0);
        fig.DrawShaded(Palette.Boots, l => l.FillCapsule(front.Ex - 0.5, front.Ey, front.Ex + 2.5, front.Ey, 1.7, Palette.White), 1);

        // Head: broad face, bushy beard, big nose, cap with a bill to the front.
        var hx = cx + 1;
        var hy = sy - 5;
        fig.DrawShaded(Palette.SkinTan, l => l.FillEllipse(hx, hy, 5.6, 5.4, Palette.White));
        fig.DrawShaded(Palette.Beard, l =>
        {
            l.FillEllipse(hx + 1.2, hy + 3.3, 4.8, 3.2, Palette.White);
            l.FillRect((int)Math.Round(hx - 3.5), (int)Math.Round(hy + 0.5), 3, 3, Palette.White);
        }, 1);
        // The nose has to follow the beard, which would otherwise cover part of it.
        fig.DrawShaded(Palette.SkinTan, l => l.FillEllipse(hx + 5, hy + 0.8, 1.6, 1.4, Palette.White), 1);
        fig.Set((int)Math.Round(hx + 2.5), (int)Math.Round(hy - 0.8), Palette.Ink);
        fig.Set((int)Math.Round(hx + 2.5), (int)Math.Round(hy - 0.8) - 2, Palette.Beard.Shadow);
        fig.Set((int)Math.Round(hx + 3.5), (int)Math.Round(hy - 0.8) - 2, Palette.Beard.Shadow);
        fig.DrawShaded(Palette.Cap, l =>
        {
            l.FillEllipse(hx - 0.5, hy - 3.8, 5.8, 3.6, Palette.White);
            l.FillRect((int)Math.Round(hx - 6), (int)Math.Round(hy - 4), 12, 2, Palette.White);
            l.FillRect((int)Math.Round(hx + 3), (int)Math.Round(hy - 3), 5, 1, Palette.White);
        });
        fig.FillRect((int)Math.Round(hx - 5.5), (int)Math.Round(hy - 2.5), 11, 1, Palette.Cap.Edge);

        // Near arm: at rest, waving above the head, or thrown up in a cheer.
        Limb arm;
        if (cheer) arm = Limb.Arm(cx + 4, sy + 1, 4, 4, Math.PI * 0.85, 0.2);
        else if (!double.IsNaN(wave)) arm = Limb.Arm(cx + 4, sy + 1, 4, 4, Math.PI * 0.72, 0.35 + 0.45 * wave);
        else arm = Limb.Arm(cx + 4, sy + 1, 4, 4, 0.1, 0.8);
        Gait.DrawLimb(fig, Palette.Shirt, arm, 2.1, 1.9, 1.7);
        fig.DrawShaded(Palette.SkinTan, l => l.FillCircle(arm.Ex, arm.Ey, 1.8, Palette.White), 1);

        fig.Outline(Palette.Ink);
        // Only the two highest cheer frames get sparkles. They are set after the outline so that
        // they stay bare pixels without an ink ring.
        if (cheer && hop < -1)
        {
            // Little sparkles of joy at the top of the hop.
            fig.Set(4, 10 + hop, Palette.SparkYellow); fig.Set(27, 8 + hop, Palette.SparkYellow);
            fig.Set(5, 9 + hop, Palette.White); fig.Set(26, 9 + hop, Palette.White);
        }
        c.Draw(fig);
    }
}
