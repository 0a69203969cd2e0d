/*
 * Blends colour and alpha along two independent key lists, which Evaluate reads separately and
 * joins into one colour. The key setters copy and sort what they are given, and the evaluators
 * depend on that rising order of times.
 */
namespace Shardrun.Engine;

public struct GradientColorKey(Color color, float time)
{
    public Color color = color;
    public float time = time;
}

public struct GradientAlphaKey(float alpha, float time)
{
    public float alpha = alpha;
    public float time = time;
}

/// <summary>Colour and alpha keys over 0..1, blended linearly; before the first and after the last key the end value holds.</summary>
public sealed class Gradient
{
    [SerializeField] private GradientColorKey[] _colorKeys = [new(Color.white, 0f), new(Color.white, 1f)];
    [SerializeField] private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientColorKey[] colorKeys
    {
        // Hands out a copy, so changing an element of it has no effect until the array is assigned
        // back.
        get => (GradientColorKey[])_colorKeys.Clone();
        // Null becomes an empty list, which evaluates to white. Array.Sort is not stable, so keys
        // with equal times may swap places.
        set { var k = (GradientColorKey[])(value ?? []).Clone(); Array.Sort(k, static (a, b) => a.time.CompareTo(b.time)); _colorKeys = k; }
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set { var k = (GradientAlphaKey[])(value ?? []).Clone(); Array.Sort(k, static (a, b) => a.time.CompareTo(b.time)); _alphaKeys = k; }
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = colors;
        alphaKeys = alphas;
    }

    /// <summary>A fade of one colour from an alpha to another.</summary>
    public static Gradient Fade(Color color, float alphaStart, float alphaEnd)
    {
        var g = new Gradient();
        // The alpha inside the given colour plays no part, because Evaluate overwrites it from the
        // alpha keys.
        g.SetKeys([new(color, 0f), new(color, 1f)], [new(alphaStart, 0f), new(alphaEnd, 1f)]);
        return g;
    }

    public Color Evaluate(float time)
    {
        var c = EvalColor(time);
        c.a = EvalAlpha(time);
        return c;
    }

    private Color EvalColor(float t)
    {
        var k = _colorKeys;
        if (k.Length == 0) return Color.white;
        if (t <= k[0].time) return k[0].color;
        // Stops at the first key not before t, so t lies between it and the previous key. Of two
        // keys at 0.5, t = 0.5 gives the first and anything later starts from the second, a hard
        // step.
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                return Color.Lerp(k[i - 1].color, k[i].color, span > 0f ? (t - k[i - 1].time) / span : 1f);
            }
        return k[^1].color;
    }

    private float EvalAlpha(float t)
    {
        var k = _alphaKeys;
        if (k.Length == 0) return 1f;
        if (t <= k[0].time) return k[0].alpha;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                // With alpha 1 at time 0 and 0 at time 1, t = 0.25 gives 0.75.
                return Mathf.Lerp(k[i - 1].alpha, k[i].alpha, span > 0f ? (t - k[i - 1].time) / span : 1f);
            }
        return k[^1].alpha;
    }
}
