/*
 * Builds the player's sprite sheet: idle, walk and run in profile, driven by poses, and a
 * two-frame front view with fixed coordinates. For a profile frame, Generate asks CharacterPose
 * for the joint angles and Draw turns them into hip, shoulder and head anchors, from which each
 * part is placed. Draw then paints from back to front, scarf tail and far limbs first and the near
 * arm last, with DrawBoot and DrawHead as helpers. Both views are composed on a separate layer, so
 * a single outline runs round the whole silhouette before it is copied to the frame.
 */
using Shardrun.AssetGen.Imaging;

namespace Shardrun.AssetGen.Art;

/// <summary>The player: a hooded courier in a dark cloak with a teal scarf and a satchel, facing right.</summary>
public static class Vesper
{
    public const int FrameWidth = 32, FrameHeight = 48;
    /// <summary>
    /// Leg lengths in pixels, and the row on which the lower ankle rests. The boot is drawn around
    /// the ankle and reaches a little below that row.
    /// </summary>
    private const double Thigh = 6, Shin = 6.2, GroundAnkle = 44;

    public static void Generate(AssetSink sink)
    {
        var sheet = new SheetBuilder("Sprites/player", FrameWidth, FrameHeight, 0.5, 0.05);
        // The middle two frames breathe in step, while the phase advances a quarter turn per frame
        // to keep the scarf moving.
        sheet.Anim("idle", 4, 4, true, (c, i) => Draw(c, CharacterPose.Standing(i is 1 or 2 ? 1 : 0, i * Gait.Tau / 4)));
        sheet.Anim("walk", 6, 10, true, (c, i) => Draw(c, CharacterPose.Walk(i, 6)));
        sheet.Anim("run", 6, 14, true, (c, i) => Draw(c, CharacterPose.Run(i, 6)));
        sheet.Anim("down", 2, 2, true, (c, i) => DrawFront(c, i));
        sink.WriteSheet(sheet);
    }

    public static void Draw(Canvas c, CharacterPose p)
    {
        // Legs are solved from the hip at 0 so the lower foot can be put on the ground line.
        var front0 = Limb.Leg(0, 0, Thigh, Shin, p.FrontLeg, p.FrontKnee);
        var back0 = Limb.Leg(0, 0, Thigh, Shin, p.BackLeg, p.BackKnee);
        // Placing the hip by the lower ankle keeps a foot on the ground line whatever the leg
        // angles. Only a negative Bob counts here, lifting the whole figure: with ankles 12 and 10
        // below the hip and a Bob of -2, the hip is at 30 and the lower ankle at 42.
        var hipY = GroundAnkle - Math.Max(front0.Ey, back0.Ey) + p.Bob * (p.Bob < 0 ? 1 : 0);
        // Leaning pushes the hip back by 0.3 of the lean and the shoulders forward by 0.7. A lean
        // of 2 gives 14.4 and 16.4.
        var hipX = 15.0 - p.Lean * 0.3;
        // A positive Bob becomes breath, which lowers shoulders, head and satchel but not the hip,
        // so the feet do not sink.
        var breath = p.Bob > 0 ? p.Bob : 0;
        var sx = hipX + p.Lean;
        var sy = hipY - 11 + breath;
        var hx = sx + 1 + p.Lean * 0.35;
        var hy = sy - 6.5;
        // The legs are set slightly apart sideways but share hipY, which preserves the ground
        // contact solved above.
        var front = front0.Shift(hipX + 0.8, hipY);
        var back = back0.Shift(hipX - 1.2, hipY);

        var fig = new Canvas(c.Width, c.Height);

        // Scarf tail streams behind; it lifts and straightens as speed grows.
        fig.DrawShaded(Palette.TealFar, l =>
        {
            double px = sx - 2, py = sy - 0.5;
            for (var k = 1; k <= 6; k++)
            {
                // At Flow 0 the tip hangs 6.6 behind and 5.4 below the knot; at Flow 1 it trails
                // 9.6 behind and only 0.9 below, before the ripple. The ripple grows with k / 6,
                // so the tail stays fixed at the neck and swings most at its end.
                var nx = sx - 2 - k * (1.1 + 0.5 * p.Flow);
                var ny = sy - 0.5 + k * (0.9 - 0.75 * p.Flow) + Math.Sin(p.Phase * 1 + k * 1.1) * 0.9 * (k / 6.0) * (0.4 + p.Flow);
                l.FillCapsule(px, py, nx, ny, k < 5 ? 1.5 : 1.0, Palette.White);
                px = nx; py = ny;
            }
        }, 1);

        var backArm = Limb.Arm(sx - 1, sy + 1.5, 4.2, 4, p.BackArm, p.BackElbow);
        Gait.DrawLimb(fig, Palette.CloakFar, backArm, 1.9, 1.7, 1.5);
        fig.DrawShaded(Palette.Skin with { Base = Palette.Skin.Shadow, Light = Palette.Skin.Base }, l => l.FillCircle(backArm.Ex, backArm.Ey, 1.4, Palette.White), 1);

        Gait.DrawLimb(fig, Palette.PantsFar, back, 2.3, 1.9, 1.7);
        // Base and light each drop one step on the ramp, as with the far hand, to push this boot
        // into the background.
        DrawBoot(fig, back, Palette.Boots with { Light = Palette.Boots.Base, Base = Palette.Boots.Shadow });

        // Satchel on the back hip, under the cloak hem.
        fig.DrawShaded(Palette.Leather, l =>
        {
            l.FillRect((int)Math.Round(hipX - 8 + p.Lean * 0.5), (int)Math.Round(hipY - 6 + breath), 5, 6, Palette.White);
            l.FillCircle(hipX - 6 + p.Lean * 0.5, hipY - 5.5 + breath, 2.4, Palette.White);
        });

        // Cloak body: narrow at the shoulders, flaring at the hem.
        fig.DrawShaded(Palette.Cloak, l =>
        {
            // Only the rear hem corner takes the swing, so at speed the cloak streams backward
            // while its front edge keeps its place.
            var hemSwing = -p.Flow * 1.5;
            l.FillPolygon(Palette.White,
                sx - 4.2, sy - 1,
                sx + 3.8, sy - 1,
                hipX + 5 + p.Lean * 0.2, hipY + 1.5,
                hipX - 5.5 + hemSwing, hipY + 2.5);
            l.FillEllipse(sx - 0.2, sy + 0.5, 4.3, 2.6, Palette.White);
        });
        // Satchel strap across the chest and a belt line.
        fig.Line((int)Math.Round(sx + 3), (int)Math.Round(sy), (int)Math.Round(hipX - 3), (int)Math.Round(hipY - 4 + breath), Palette.Leather.Light);
        fig.Line((int)Math.Round(hipX - 4), (int)Math.Round(hipY - 0.5), (int)Math.Round(hipX + 4.5), (int)Math.Round(hipY - 0.5), Palette.Leather.Shadow);

        Gait.DrawLimb(fig, Palette.Pants, front, 2.4, 2.0, 1.8);
        DrawBoot(fig, front, Palette.Boots);

        // The head must precede the scarf wrap, which covers the chin and hides the join with the
        // body.
        DrawHead(fig, hx, hy);

        // Scarf wrapped round the neck, over the chin line.
        fig.DrawShaded(Palette.Teal, l =>
        {
            l.FillEllipse(sx + 0.6, sy - 0.6, 4.6, 2.1, Palette.White);
            l.FillCircle(sx - 2.6, sy - 0.2, 1.8, Palette.White);
        }, 1);

        var frontArm = Limb.Arm(sx + 0.5, sy + 1.5, 4.2, 4, p.FrontArm, p.FrontElbow);
        Gait.DrawLimb(fig, Palette.Cloak, frontArm, 2.0, 1.8, 1.6);
        fig.DrawShaded(Palette.Skin, l => l.FillCircle(frontArm.Ex, frontArm.Ey, 1.5, Palette.White), 1);

        fig.Outline(Palette.Ink);
        c.Draw(fig);
    }

    private static void DrawBoot(Canvas c, Limb leg, Ramp ramp) =>
        c.DrawShaded(ramp, l =>
        {
            // A knee ahead of the ankle tips the toe down and a knee behind it tips the toe up.
            // The clamp limits this to 0.45 pixels, so a strongly bent leg cannot twist the boot.
            var toe = Math.Clamp(leg.Jx - leg.Ex, -1.5, 1.5) * 0.3;
            l.FillCapsule(leg.Ex - 0.5, leg.Ey - 0.2, leg.Ex + 2.4, leg.Ey + 0.3 + toe, 1.6, Palette.White);
        }, 1);

    private static void DrawHead(Canvas c, double hx, double hy)
    {
        // Hood with its tip falling to the back.
        c.DrawShaded(Palette.Cloak, l =>
        {
            l.FillEllipse(hx, hy, 6.6, 6.3, Palette.White);
            l.FillPolygon(Palette.White, hx - 3, hy - 5.6, hx - 8.6, hy + 0.5, hx - 4.5, hy + 3.5);
        });
        // The opening of the hood is in deep shadow; the face sits low and forward in it.
        c.FillEllipse(hx + 2.6, hy + 1.0, 4.0, 4.4, Rgba.Hex("0d0b18"));
        // The face is smaller than the dark opening and set low and forward in it. That leaves
        // about 1.6 pixels of shadow at the back and 1.9 at the top, but almost none at the front.
        c.DrawShaded(Palette.Skin, l => l.FillEllipse(hx + 3.3, hy + 1.9, 3.1, 3.4, Palette.White), 1);
        // Fringe under the hood rim.
        var hair = Rgba.Hex("2a1f4a");
        c.FillRect((int)Math.Round(hx + 1), (int)Math.Round(hy - 1.6), 4, 1, hair);
        c.Set((int)Math.Round(hx + 1), (int)Math.Round(hy - 0.6), hair);
        c.Set((int)Math.Round(hx + 3), (int)Math.Round(hy - 0.6), hair);
        // One eye in profile, with a glint, and a touch of blush.
        var ex = (int)Math.Round(hx + 4.3);
        var ey = (int)Math.Round(hy + 0.6);
        // The eye is two ink pixels high with the glint on its rear side. All its pixels are
        // offsets from one rounded point, so the eye keeps its shape when the head sits at a
        // fraction.
        c.Set(ex, ey, Palette.Ink);
        c.Set(ex, ey + 1, Palette.Ink);
        c.Set(ex - 1, ey, Rgba.Hex("3fe0ff"));
        c.Set(ex - 1, ey + 2, Rgba.Hex("f08a7a"));
        // Hood rim highlight over the face.
        c.Line((int)Math.Round(hx + 0.5), (int)Math.Round(hy - 3), (int)Math.Round(hx + 5), (int)Math.Round(hy - 2.5), Palette.Cloak.Light);
    }

    /// <summary>A front view for moments facing the camera (menus, cutscenes): two frames of breathing.</summary>
    private static void DrawFront(Canvas c, int frame)
    {
        var fig = new Canvas(c.Width, c.Height);
        // The second frame lowers shoulders, head and scarf by one pixel. Hem, hands and boots use
        // fixed rows, so the body appears to breathe instead of bob.
        var b = frame;
        const double cx = 16;
        Gait.DrawLimb(fig, Palette.Pants, new Limb(cx - 2.5, 32, cx - 2.7, 38, cx - 2.8, 43.5), 2.3, 2, 1.8);
        Gait.DrawLimb(fig, Palette.Pants, new Limb(cx + 2.5, 32, cx + 2.7, 38, cx + 2.8, 43.5), 2.3, 2, 1.8);
        fig.DrawShaded(Palette.Boots, l => { l.FillEllipse(cx - 3, 44.4, 2.3, 1.5, Palette.White); l.FillEllipse(cx + 3, 44.4, 2.3, 1.5, Palette.White); }, 1);
        fig.DrawShaded(Palette.Cloak, l =>
        {
            l.FillPolygon(Palette.White, cx - 4.5, 21 + b, cx + 4.5, 21 + b, cx + 6, 34, cx - 6, 34);
            l.FillEllipse(cx, 22 + b, 5, 2.5, Palette.White);
        });
        // The shoulder and elbow follow the breath but the wrist stays at 31, where the fixed hand
        // circles meet it.
        Gait.DrawLimb(fig, Palette.Cloak, new Limb(cx - 5, 22.5 + b, cx - 6.2, 27 + b, cx - 6.5, 31), 1.9, 1.7, 1.6);
        Gait.DrawLimb(fig, Palette.Cloak, new Limb(cx + 5, 22.5 + b, cx + 6.2, 27 + b, cx + 6.5, 31), 1.9, 1.7, 1.6);
        fig.DrawShaded(Palette.Skin, l => { l.FillCircle(cx - 6.5, 31.5, 1.5, Palette.White); l.FillCircle(cx + 6.5, 31.5, 1.5, Palette.White); }, 1);
        fig.Line((int)cx - 4, 22 + b, (int)cx + 4, 31, Palette.Leather.Light);
        var hy = 14.5 + b;
        fig.DrawShaded(Palette.Cloak, l => l.FillEllipse(cx, hy, 7, 6.6, Palette.White));
        fig.FillEllipse(cx, hy + 1.2, 4.6, 4.6, Rgba.Hex("0d0b18"));
        fig.DrawShaded(Palette.Skin, l => l.FillEllipse(cx, hy + 2, 3.8, 3.6, Palette.White), 1);
        // The casts drop fractions instead of rounding. Nothing is lost now, since cx is whole and
        // hy ends in .5, but other values would shift the face pixels.
        fig.FillRect((int)cx - 3, (int)(hy - 1.5), 6, 1, Rgba.Hex("2a1f4a"));
        fig.Set((int)cx - 2, (int)(hy + 1.5), Palette.Ink); fig.Set((int)cx - 2, (int)(hy + 2.5), Palette.Ink);
        fig.Set((int)cx + 1, (int)(hy + 1.5), Palette.Ink); fig.Set((int)cx + 1, (int)(hy + 2.5), Palette.Ink);
        // Painted after the face so that the wrap overlaps the chin, with one loose end hanging to
        // the side.
        fig.DrawShaded(Palette.Teal, l =>
        {
            l.FillEllipse(cx, 21 + b, 5.2, 2.2, Palette.White);
            l.FillCapsule(cx + 2, 22 + b, cx + 3, 27 + b, 1.3, Palette.White);
        }, 1);
        fig.Outline(Palette.Ink);
        c.Draw(fig);
    }
}
