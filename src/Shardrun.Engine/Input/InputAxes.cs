namespace Shardrun.Engine;

public enum AxisSource { Keys, PadStickX, PadStickY, PadDpadX, PadDpadY }

/// <summary>One input feeding a named axis: a pair of keys, or a stick or d-pad direction of a pad (0 = any pad).</summary>
public readonly record struct AxisBinding(AxisSource source, KeyCode negative = KeyCode.None, KeyCode positive = KeyCode.None, int pad = 0, int stick = 0, bool invert = false)
{
    public static AxisBinding KeyPair(KeyCode negative, KeyCode positive) => new(AxisSource.Keys, negative, positive);
    public static AxisBinding StickX(int pad = 0, int stick = 0) => new(AxisSource.PadStickX, pad: pad, stick: stick);
    public static AxisBinding StickY(int pad = 0, int stick = 0) => new(AxisSource.PadStickY, pad: pad, stick: stick);
    public static AxisBinding DpadX(int pad = 0) => new(AxisSource.PadDpadX, pad: pad);
    public static AxisBinding DpadY(int pad = 0) => new(AxisSource.PadDpadY, pad: pad);
}

/// <summary>
/// Named raw axes and what feeds them. Each binding gives a value in -1..1; the one pushed furthest wins, so a
/// half-tilted stick does not weaken a held key. "Horizontal" and "Vertical" start bound to WASD, the arrow keys,
/// the left stick and the d-pad of every pad.
/// </summary>
public static class InputAxes
{
    internal sealed class State
    {
        public readonly Dictionary<string, AxisBinding[]> axes = new(StringComparer.Ordinal);
        public float stickDeadZone = 0.15f;

        public State() => Defaults(axes);
    }

    private static Dictionary<string, AxisBinding[]> _axes => EngineWorld.Current.axes.axes;

    /// <summary>Stick values below this are rest; above it the value is rescaled to start at 0.</summary>
    public static float stickDeadZone { get => EngineWorld.Current.axes.stickDeadZone; set => EngineWorld.Current.axes.stickDeadZone = value; }

    public static void ResetDefaults()
    {
        var axes = _axes;
        lock (axes) Defaults(axes);
    }

    private static void Defaults(Dictionary<string, AxisBinding[]> axes)
    {
        {
            axes.Clear();
            axes["Horizontal"] =
            [
                AxisBinding.KeyPair(KeyCode.A, KeyCode.D), AxisBinding.KeyPair(KeyCode.LeftArrow, KeyCode.RightArrow),
                AxisBinding.StickX(), AxisBinding.DpadX(),
            ];
            axes["Vertical"] =
            [
                AxisBinding.KeyPair(KeyCode.S, KeyCode.W), AxisBinding.KeyPair(KeyCode.DownArrow, KeyCode.UpArrow),
                AxisBinding.StickY(), AxisBinding.DpadY(),
            ];
        }
    }

    /// <summary>Replaces the bindings of an axis.</summary>
    public static void Define(string name, params AxisBinding[] bindings)
    {
        lock (_axes) _axes[name] = (AxisBinding[])bindings.Clone();
    }

    public static void Remove(string name)
    {
        lock (_axes) _axes.Remove(name);
    }

    public static bool IsDefined(string name)
    {
        lock (_axes) return _axes.ContainsKey(name);
    }

    public static AxisBinding[] BindingsOf(string name)
    {
        lock (_axes) return _axes.TryGetValue(name, out var b) ? (AxisBinding[])b.Clone() : [];
    }

    /// <summary>The axis from its bindings and the current input state (0 for an unknown name).</summary>
    public static float Evaluate(string name)
    {
        AxisBinding[]? bindings;
        lock (_axes) _axes.TryGetValue(name, out bindings);
        if (bindings is null) return 0f;
        float best = 0f;
        foreach (var b in bindings)
        {
            float v = ValueOf(b);
            if (b.invert) v = -v;
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return Math.Clamp(best, -1f, 1f);
    }

    private static float ValueOf(in AxisBinding b)
    {
        switch (b.source)
        {
            case AxisSource.Keys:
            {
                bool neg = b.negative != KeyCode.None && InputState.IsHeld(b.negative);
                bool pos = b.positive != KeyCode.None && InputState.IsHeld(b.positive);
                return (pos ? 1f : 0f) - (neg ? 1f : 0f);
            }
            default:
            {
                // Pad 0 means every pad: the one pushed furthest counts.
                int first = b.pad > 0 ? b.pad : 1, last = b.pad > 0 ? b.pad : InputState.MaxPads;
                float best = 0f;
                for (int p = first; p <= last; p++)
                {
                    float v = b.source switch
                    {
                        AxisSource.PadStickX => DeadZone(InputState.PadStick(p, b.stick).X),
                        AxisSource.PadStickY => DeadZone(InputState.PadStick(p, b.stick).Y),
                        AxisSource.PadDpadX => InputState.PadDpad(p).x,
                        AxisSource.PadDpadY => InputState.PadDpad(p).y,
                        _ => 0f,
                    };
                    if (MathF.Abs(v) > MathF.Abs(best)) best = v;
                }
                return best;
            }
        }
    }

    private static float DeadZone(float v)
    {
        if (float.IsNaN(v)) return 0f;
        float a = MathF.Abs(v), dz = Math.Clamp(stickDeadZone, 0f, 0.95f);
        if (a <= dz) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - dz) / (1f - dz));
    }
}

public static partial class InputState
{
    public const int MaxPads = 4;

    private static Vector2[,] _sticks => S.sticks;
    private static (int x, int y)[] _dpads => S.dpads;

    /// <summary>A pad's stick (0 left, 1 right) in -1..1 per axis, up positive. Pads are 1 to 4.</summary>
    public static void SetPadStick(int pad, float x, float y, int stick = 0)
    {
        if (pad is < 1 or > MaxPads || stick is < 0 or > 1) return;
        _sticks[pad, stick] = new Vector2(Math.Clamp(float.IsNaN(x) ? 0f : x, -1f, 1f), Math.Clamp(float.IsNaN(y) ? 0f : y, -1f, 1f));
    }

    /// <summary>A pad's d-pad; opposite directions held together cancel.</summary>
    public static void SetPadDpad(int pad, bool left, bool right, bool down, bool up)
    {
        if (pad is < 1 or > MaxPads) return;
        _dpads[pad] = ((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));
    }

    public static Vector2 PadStick(int pad, int stick = 0) => pad is >= 1 and <= MaxPads && stick is 0 or 1 ? _sticks[pad, stick] : Vector2.Zero;

    public static (int x, int y) PadDpad(int pad) => pad is >= 1 and <= MaxPads ? _dpads[pad] : (0, 0);

    /// <summary>Rests every stick and d-pad (a pad was removed, focus was lost).</summary>
    public static void ClearPads()
    {
        Array.Clear(_sticks);
        Array.Clear(_dpads);
    }
}
