namespace Shardrun.Engine;

/// <summary>How a curve or clip behaves before its first and after its last key.</summary>
public enum WrapMode
{
    /// <summary>The curve's or clip's own setting (clamp for curves).</summary>
    Default = 0,
    /// <summary>Plays once; curves hold the end value.</summary>
    Once = 1,
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Holds the last value and keeps the state playing.</summary>
    ClampForever = 8,
}

/// <summary>A key of an <see cref="AnimationCurve"/>. Tangents are slopes (value per second); infinity holds the value (a step).</summary>
public struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
{
    public float time = time;
    public float value = value;
    public float inTangent = inTangent;
    public float outTangent = outTangent;
}

/// <summary>
/// A curve through keys with cubic Hermite segments. Keys are kept sorted by time; evaluating outside the keys
/// follows <see cref="preWrapMode"/> and <see cref="postWrapMode"/>.
/// </summary>
public sealed class AnimationCurve
{
    [SerializeField] private Keyframe[] _keys = [];
    public WrapMode preWrapMode = WrapMode.Clamp;
    public WrapMode postWrapMode = WrapMode.Clamp;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => this.keys = keys;

    /// <summary>A copy of the keys; assigning sorts them by time.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            var k = (Keyframe[])(value ?? []).Clone();
            Array.Sort(k, static (a, b) => a.time.CompareTo(b.time));
            _keys = k;
        }
    }

    public int length => _keys.Length;

    internal Keyframe[] RawKeys => _keys;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key with smooth tangents; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value)
    {
        foreach (var k in _keys) if (k.time == time) return -1;
        var list = new List<Keyframe>(_keys) { new(time, value) };
        list.Sort(static (a, b) => a.time.CompareTo(b.time));
        int index = list.FindIndex(k => k.time == time);
        _keys = list.ToArray();
        SmoothTangentsAround(index);
        return index;
    }

    public int AddKey(Keyframe key)
    {
        foreach (var k in _keys) if (k.time == key.time) return -1;
        var list = new List<Keyframe>(_keys) { key };
        list.Sort(static (a, b) => a.time.CompareTo(b.time));
        _keys = list.ToArray();
        return list.FindIndex(k => k.time == key.time);
    }

    public void RemoveKey(int index)
    {
        var list = new List<Keyframe>(_keys);
        list.RemoveAt(index);
        _keys = list.ToArray();
    }

    // Slopes from the neighbours (flat at the ends), so keys added one by one make a smooth curve.
    private void SmoothTangentsAround(int index)
    {
        for (int i = Math.Max(0, index - 1); i <= Math.Min(_keys.Length - 1, index + 1); i++)
        {
            float slope = 0f;
            if (i > 0 && i < _keys.Length - 1)
                slope = (_keys[i + 1].value - _keys[i - 1].value) / MathF.Max(1e-6f, _keys[i + 1].time - _keys[i - 1].time);
            else if (_keys.Length >= 2 && i == 0)
                slope = 0f;
            _keys[i].inTangent = _keys[i].outTangent = slope;
        }
    }

    /// <summary>The value at a time.</summary>
    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].value;
        float start = k[0].time, end = k[^1].time, span = end - start;
        if (span <= 0f) return time < start ? k[0].value : k[^1].value;
        if (time < start) time = Wrap(time, start, span, preWrapMode);
        else if (time > end) time = Wrap(time, start, span, postWrapMode);
        if (time <= start) return k[0].value;
        if (time >= end) return k[^1].value;

        // Binary search for the segment [lo, lo + 1] holding the time.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        return Segment(k[lo], k[hi], time);
    }

    private static float Wrap(float time, float start, float span, WrapMode mode) => mode switch
    {
        WrapMode.Loop => start + Mathf.Repeat(time - start, span),
        WrapMode.PingPong => start + Mathf.PingPong(time - start, span),
        _ => Math.Clamp(time, start, start + span),
    };

    private static float Segment(Keyframe a, Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return a.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (time - a.time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f, h10 = s3 - 2f * s2 + s, h01 = -2f * s3 + 3f * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
}

public enum ParticleSystemCurveMode { Constant, Curve, TwoCurves, TwoConstants }

/// <summary>
/// A value that is a constant, a curve, a range between two constants or a range between two curves. For the
/// ranges, <c>lerpFactor</c> picks a point between the lower (0) and the upper (1) bound.
/// </summary>
public struct MinMaxCurve
{
    public ParticleSystemCurveMode mode;
    public float constant;
    public float constantMin;
    public float constantMax;
    public AnimationCurve? curve;
    public AnimationCurve? curveMin;
    public AnimationCurve? curveMax;
    /// <summary>Scales the curve modes.</summary>
    public float curveMultiplier;

    public MinMaxCurve(float constant)
    {
        mode = ParticleSystemCurveMode.Constant;
        this.constant = constantMin = constantMax = constant;
        curveMultiplier = 1f;
    }

    public MinMaxCurve(float min, float max)
    {
        mode = ParticleSystemCurveMode.TwoConstants;
        constantMin = min;
        constantMax = max;
        constant = max;
        curveMultiplier = 1f;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        mode = ParticleSystemCurveMode.Curve;
        this.curve = curve;
        curveMultiplier = multiplier;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        mode = ParticleSystemCurveMode.TwoCurves;
        curveMin = min;
        curveMax = max;
        curveMultiplier = multiplier;
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    public readonly float Evaluate(float time) => Evaluate(time, 1f);

    public readonly float Evaluate(float time, float lerpFactor)
    {
        switch (mode)
        {
            case ParticleSystemCurveMode.Constant:
                return constant;
            case ParticleSystemCurveMode.TwoConstants:
                return Mathf.LerpUnclamped(constantMin, constantMax, lerpFactor);
            case ParticleSystemCurveMode.Curve:
                return (curve?.Evaluate(time) ?? 0f) * curveMultiplier;
            case ParticleSystemCurveMode.TwoCurves:
            {
                float lo = curveMin?.Evaluate(time) ?? 0f, hi = curveMax?.Evaluate(time) ?? 0f;
                return Mathf.LerpUnclamped(lo, hi, lerpFactor) * curveMultiplier;
            }
            default:
                return 0f;
        }
    }
}
