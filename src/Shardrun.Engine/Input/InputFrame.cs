namespace Shardrun.Engine;

/// <summary>
/// One frame of input as a value: what is held, tapped, tilted and pointed at. A host that has its input as data (a
/// recording, a test, a second world) hands one to <see cref="EngineWorld.Tick(float, InputFrame)"/>, which puts it
/// into the world's input state before the frame and ends the input frame after it. Keys held in one frame and not
/// in the next are let go, so a frame lists everything held, not only the changes.
/// </summary>
public sealed class InputFrame
{
    public readonly HashSet<KeyCode> held = new();
    /// <summary>Pressed and let go within the frame.</summary>
    public readonly List<KeyCode> taps = new();
    /// <summary>Named axes set directly, standing in for their bindings this frame.</summary>
    public readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    public Vector2? mouse;
    public Vector2 scroll;
    public readonly List<Touch> touches = new();
    /// <summary>Left sticks of pads 1 to 4 (index 0 unused).</summary>
    public readonly Vector2[] sticks = new Vector2[InputState.MaxPads + 1];

    public InputFrame Hold(params KeyCode[] keys)
    {
        foreach (var k in keys) held.Add(k);
        return this;
    }

    public InputFrame Tap(KeyCode key)
    {
        taps.Add(key);
        return this;
    }

    public InputFrame Axis(string name, float value)
    {
        axes[name] = value;
        return this;
    }

    /// <summary>Puts the frame into the current world's input state.</summary>
    internal void Apply(InputState.State state, HashSet<string> axesSetLast)
    {
        foreach (var k in state.held.ToArray())
            if (!held.Contains(k)) InputState.SetKey(k, false);
        foreach (var k in held) InputState.SetKey(k, true);
        foreach (var k in taps) InputState.Tap(k);
        foreach (var name in axesSetLast)
            if (!axes.ContainsKey(name)) InputState.ClearAxis(name);
        axesSetLast.Clear();
        foreach (var (name, value) in axes)
        {
            InputState.SetAxis(name, value);
            axesSetLast.Add(name);
        }
        if (mouse is { } m) InputState.SetMouse(m);
        InputState.SetScroll(scroll);
        InputState.SetTouches(touches);
        for (int pad = 1; pad <= InputState.MaxPads; pad++) InputState.SetPadStick(pad, sticks[pad].X, sticks[pad].Y);
    }
}
