using Shardrun.AssetGen.Imaging;

namespace Shardrun.AssetGen.Art;

/// <summary>Two-bone limb positions for posed characters. Angles are radians from straight down, positive toward the facing side (+x).</summary>
public readonly record struct Limb(double Rx, double Ry, double Jx, double Jy, double Ex, double Ey)
{
    /// <summary>A leg: the shin folds back from the thigh by <paramref name="bend"/>.</summary>
    public static Limb Leg(double hx, double hy, double upper, double lower, double angle, double bend)
    {
        var kx = hx + upper * Math.Sin(angle);
        var ky = hy + upper * Math.Cos(angle);
        return new Limb(hx, hy, kx, ky, kx + lower * Math.Sin(angle - bend), ky + lower * Math.Cos(angle - bend));
    }

    /// <summary>An arm: the forearm folds forward from the upper arm by <paramref name="bend"/>.</summary>
    public static Limb Arm(double sx, double sy, double upper, double lower, double angle, double bend)
    {
        var ex = sx + upper * Math.Sin(angle);
        var ey = sy + upper * Math.Cos(angle);
        return new Limb(sx, sy, ex, ey, ex + lower * Math.Sin(angle + bend), ey + lower * Math.Cos(angle + bend));
    }

    public Limb Shift(double dx, double dy) => new(Rx + dx, Ry + dy, Jx + dx, Jy + dy, Ex + dx, Ey + dy);
}

/// <summary>Gait curves shared by the characters, so every walk and run reads the same way.</summary>
public static class Gait
{
    public const double Tau = Math.PI * 2;

    /// <summary>Thigh swing and knee bend of one leg at cycle phase <paramref name="t"/> (radians).</summary>
    public static (double Angle, double Bend) Leg(double t, double swing, double lift)
    {
        var angle = swing * Math.Sin(t);
        // The knee folds while the leg travels forward (the recovery half of the stride) and stays nearly straight on contact.
        var bend = 0.15 + lift * Math.Max(0, Math.Cos(t));
        return (angle, bend);
    }

    public static void DrawLimb(Canvas c, Ramp ramp, Limb l, double r0, double r1, double r2)
    {
        c.DrawShaded(ramp, layer =>
        {
            layer.FillTaper(l.Rx, l.Ry, l.Jx, l.Jy, r0, r1, Rgba.Hex("ffffff"));
            layer.FillTaper(l.Jx, l.Jy, l.Ex, l.Ey, r1, r2, Rgba.Hex("ffffff"));
        });
    }
}
