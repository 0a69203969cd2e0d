/*
 * Holds the colour value a canvas stores per pixel, and the four-tone ramps its shading picks
 * from, which can be built from hex strings.
 */
namespace Shardrun.AssetGen.Imaging;

/// <summary>A straight (non-premultiplied) 8-bit colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public static Rgba Hex(string hex)
    {
        var s = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        // Alpha comes last and is optional: "#FF000080" gives red with alpha 128, "#FF0000" the
        // same red with alpha 255.
        return s.Length == 8 ? new Rgba(P(0), P(2), P(4), P(6)) : new Rgba(P(0), P(2), P(4));
    }

    public Rgba WithAlpha(int a) => new(R, G, B, (byte)Math.Clamp(a, 0, 255));

    public static Rgba Lerp(Rgba a, Rgba b, double t)
    {
        t = Math.Clamp(t, 0, 1);
        // The subtraction is done in int, so a falling channel does not wrap: 200 towards 100 at
        // 0.25 gives 175.
        static byte L(byte x, byte y, double t) => (byte)Math.Round(x + (y - x) * t);
        return new Rgba(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }
}

/// <summary>Four tones of one material, darkest first: edge, shadow, base, highlight.</summary>
public sealed record Ramp(Rgba Edge, Rgba Shadow, Rgba Base, Rgba Light)
{
    public static Ramp Of(string edge, string shadow, string @base, string light) =>
        new(Rgba.Hex(edge), Rgba.Hex(shadow), Rgba.Hex(@base), Rgba.Hex(light));
}
