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
    /// <summary>Right sticks of pads 1 to 4 (index 0 unused).</summary>
    public readonly Vector2[] rightSticks = new Vector2[InputState.MaxPads + 1];
    /// <summary>D-pads of pads 1 to 4 as (left, right, down, up) held (index 0 unused).</summary>
    public readonly (bool left, bool right, bool down, bool up)[] dpads = new (bool, bool, bool, bool)[InputState.MaxPads + 1];
    /// <summary>The connected pads' names, when they changed this frame; null leaves them as they were.</summary>
    public List<string>? padNames;
    /// <summary>Whether the device has a touch screen, when known; null leaves it as it was.</summary>
    public bool? touchSupported;

    /// <summary>Empties the frame for the next one, so a host can fill the same frame every time.</summary>
    public InputFrame Clear()
    {
        held.Clear();
        taps.Clear();
        axes.Clear();
        mouse = null;
        scroll = default;
        touches.Clear();
        Array.Clear(sticks);
        Array.Clear(rightSticks);
        Array.Clear(dpads);
        padNames = null;
        touchSupported = null;
        return this;
    }

    /// <summary>
    /// What the frame leaves for a further tick in the same host frame: the same keys held and axes set, but no
    /// taps, scrolling or touches (they happened once).
    /// </summary>
    public void AfterTick()
    {
        taps.Clear();
        scroll = default;
        touches.Clear();
        padNames = null;
    }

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
        for (int pad = 1; pad <= InputState.MaxPads; pad++)
        {
            InputState.SetPadStick(pad, sticks[pad].X, sticks[pad].Y, 0);
            InputState.SetPadStick(pad, rightSticks[pad].X, rightSticks[pad].Y, 1);
            var d = dpads[pad];
            InputState.SetPadDpad(pad, d.left, d.right, d.down, d.up);
        }
        if (padNames is not null) InputState.SetPadNames(padNames);
        if (touchSupported is { } touch) InputState.SetTouchSupported(touch);
    }
}
