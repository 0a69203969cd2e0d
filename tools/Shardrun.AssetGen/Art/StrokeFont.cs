using Shardrun.AssetGen.Imaging;

namespace Shardrun.AssetGen.Art;

/// <summary>Letters as thick round-ended strokes in a unit box, for the logo and the grade emblems.</summary>
public static class StrokeFont
{
    private static readonly Dictionary<char, double[][]> Strokes = new()
    {
        ['S'] = [[0.88, 0.14, 0.62, 0.0, 0.32, 0.0, 0.1, 0.16, 0.14, 0.38, 0.5, 0.5, 0.86, 0.62, 0.9, 0.84, 0.68, 1.0, 0.36, 1.0, 0.1, 0.86]],
        ['H'] = [[0.12, 0, 0.12, 1], [0.88, 0, 0.88, 1], [0.12, 0.5, 0.88, 0.5]],
        ['A'] = [[0.06, 1, 0.5, 0, 0.94, 1], [0.26, 0.64, 0.74, 0.64]],
        ['R'] = [[0.14, 1, 0.14, 0, 0.6, 0, 0.86, 0.12, 0.88, 0.34, 0.64, 0.5, 0.14, 0.5], [0.52, 0.5, 0.9, 1]],
        ['D'] = [[0.14, 0, 0.14, 1, 0.5, 1, 0.8, 0.86, 0.92, 0.5, 0.8, 0.14, 0.5, 0, 0.14, 0]],
        ['U'] = [[0.12, 0, 0.12, 0.7, 0.26, 0.94, 0.5, 1, 0.74, 0.94, 0.88, 0.7, 0.88, 0]],
        ['N'] = [[0.12, 1, 0.12, 0, 0.88, 1, 0.88, 0]],
        ['B'] = [[0.14, 0, 0.14, 1], [0.14, 0, 0.6, 0, 0.82, 0.12, 0.82, 0.36, 0.6, 0.48, 0.14, 0.48], [0.6, 0.48, 0.88, 0.6, 0.9, 0.86, 0.64, 1, 0.14, 1]],
        ['C'] = [[0.9, 0.16, 0.66, 0.0, 0.36, 0.0, 0.14, 0.16, 0.06, 0.5, 0.14, 0.84, 0.36, 1.0, 0.66, 1.0, 0.9, 0.84]],
    };

    /// <summary>Draws <paramref name="ch"/> into the box (x, y, w, h) with strokes of radius <paramref name="r"/>.</summary>
    public static void Draw(Canvas c, char ch, double x, double y, double w, double h, double r, Rgba col)
    {
        foreach (var s in Strokes[ch])
            for (var i = 0; i + 3 < s.Length; i += 2)
                c.FillCapsule(x + s[i] * w, y + s[i + 1] * h, x + s[i + 2] * w, y + s[i + 3] * h, r, col);
    }

    /// <summary>A letter lit from the top left, outlined in ink, with a drop shadow.</summary>
    public static void DrawShaded(Canvas c, char ch, double x, double y, double w, double h, double r, Ramp ramp, int shadow = 2)
    {
        var glyph = new Canvas(c.Width, c.Height);
        Draw(glyph, ch, x, y, w, h, r, Palette.White);
        glyph.AutoShade(ramp, 2);
        var under = new Canvas(c.Width, c.Height);
        under.Draw(glyph, shadow, shadow);
        under.Map((_, _, p) => p.A == 0 ? p : Palette.Ink);
        under.Outline(Palette.Ink);
        c.Draw(under);
        glyph.Outline(Palette.Ink);
        c.Draw(glyph);
    }
}
