/*
 * Holds a colour as four floats, with named constants, blending, scaling and a parser for text
 * colours. Operators and methods return new values and clamp no component, so a product or a
 * directly built colour may leave 0..1. Text goes through TryParse, which reads hex digits itself
 * and takes names from its own table, partly by way of the constants.
 */
namespace Shardrun.Engine;

/// <summary>An RGBA colour with components in 0..1.</summary>
public struct Color(float r, float g, float b, float a = 1f) : IEquatable<Color>
{
    /// <summary>
    /// The constructor's default alpha of 1 applies only when it is called; default(Color) and new
    /// array elements are all zeros, which equals clear.
    /// </summary>
    public float r = r, g = g, b = b, a = a;

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);
    public static Color cyan => new(0, 1, 1);
    public static Color magenta => new(1, 0, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    public static Color grey => gray;

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Keeps the blend between x and y: t = 1.5 gives y, and t = -1 gives x.
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha too, so white * 0.5f is half transparent; chain WithAlpha to keep the opacity.
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);

    /// <summary>From "#rrggbb", "#rrggbbaa" or a colour name; false when unknown.</summary>
    public static bool TryParse(string text, out Color color)
    {
        // Callers that ignore a false result still get white.
        color = white;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] == '#')
        {
            var hex = text.AsSpan(1);
            if (hex.Length is not (6 or 8)) return false;
            if (!uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
            // Six digits gain an opaque alpha byte, so both lengths unpack alike: "#ff8000"
            // becomes 0xFF8000FF, giving 1, 0.502, 0, 1.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        switch (text.ToLowerInvariant())
        {
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "red": color = red; return true;
            case "green": color = green; return true;
            case "blue": color = blue; return true;
            // Pure yellow, unlike the yellow property with its 0.92 green and 0.016 blue.
            case "yellow": color = new Color(1, 1, 0); return true;
            case "cyan": case "aqua": color = cyan; return true;
            case "magenta": case "fuchsia": color = magenta; return true;
            case "grey": case "gray": color = gray; return true;
            case "orange": color = new Color(1, 0.647f, 0); return true;
            case "purple": color = new Color(0.5f, 0, 0.5f); return true;
            case "lime": color = new Color(0, 1, 0); return true;
            case "brown": color = new Color(0.647f, 0.165f, 0.165f); return true;
            case "silver": color = new Color(0.753f, 0.753f, 0.753f); return true;
            case "teal": color = new Color(0, 0.5f, 0.5f); return true;
            case "navy": color = new Color(0, 0, 0.5f); return true;
            case "olive": color = new Color(0.5f, 0.5f, 0); return true;
            case "maroon": color = new Color(0.5f, 0, 0); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Exact comparison without tolerance, so colours reached by different arithmetic can differ.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
