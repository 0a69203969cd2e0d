namespace Shardrun.Engine;

/// <summary>A finger on the screen.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// The input state of the current frame as components read it. A backend, a test or a replay fills it through
/// <see cref="InputState"/> before each tick; <see cref="InputState.EndFrame"/> turns this frame's presses into history.
/// </summary>
public static class Input
{
    public static bool GetKey(KeyCode key) => InputState.IsHeld(key);
    public static bool GetKeyDown(KeyCode key) => InputState.WentDown(key);
    public static bool GetKeyUp(KeyCode key) => InputState.WentUp(key);

    public static bool GetMouseButton(int button) => InputState.IsHeld(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => InputState.WentDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => InputState.WentUp(KeyCode.Mouse0 + button);

    /// <summary>A named axis in -1..1 without smoothing ("Horizontal", "Vertical", ...).</summary>
    public static float GetAxisRaw(string axisName) => InputState.Axis(axisName);

    /// <summary>The same as <see cref="GetAxisRaw"/>; the game applies its own smoothing where it wants any.</summary>
    public static float GetAxis(string axisName) => InputState.Axis(axisName);

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public static Vector3 mousePosition => new(InputState.mouse.X, InputState.mouse.Y, 0f);

    public static Vector2 mouseScrollDelta => InputState.scroll;

    public static bool mousePresent => InputState.mousePresent;

    public static int touchCount => InputState.touches.Count;

    public static Touch GetTouch(int index) => InputState.touches[index];

    public static bool touchSupported => InputState.touchSupported;

    public static bool anyKeyDown => InputState.AnyWentDown;

    /// <summary>Names of the connected pads, in pad order (empty entries for free slots).</summary>
    public static string[] GetJoystickNames() => InputState.padNames.ToArray();

    /// <summary>How many pads are connected now (without building the names array every frame).</summary>
    public static int connectedPadCount
    {
        get
        {
            int n = 0;
            foreach (var name in InputState.padNames) if (name.Length > 0) n++;
            return n;
        }
    }
}

/// <summary>Screen size in pixels, as the backend reports it; window mode and resolution requests are in Display/.</summary>
public static partial class Screen
{
    public static int width { get => S.width; set => S.width = value; }
    public static int height { get => S.height; set => S.height = value; }
}

/// <summary>The writable side of <see cref="Input"/>.</summary>
public static partial class InputState
{
    /// <summary>One world's input: what its host (devices, a recording, a test, the autopilot) put in for this frame.</summary>
    internal sealed class State
    {
        public readonly HashSet<KeyCode> held = new();
        public readonly HashSet<KeyCode> down = new();
        public readonly HashSet<KeyCode> up = new();
        public readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
        public readonly List<Touch> touches = new();
        public readonly List<string> padNames = new();
        public readonly Vector2[,] sticks = new Vector2[MaxPads + 1, 2];
        public readonly (int x, int y)[] dpads = new (int, int)[MaxPads + 1];
        public Vector2 mouse;
        public Vector2 scroll;
        public bool mousePresent = true;
        public bool touchSupported;
    }

    private static State S => EngineWorld.Current.input;
    private static HashSet<KeyCode> _held => S.held;
    private static HashSet<KeyCode> _down => S.down;
    private static HashSet<KeyCode> _up => S.up;
    private static Dictionary<string, float> _axes => S.axes;
    internal static List<Touch> touches => S.touches;
    internal static List<string> padNames => S.padNames;
    internal static Vector2 mouse => S.mouse;
    internal static Vector2 scroll => S.scroll;
    internal static bool mousePresent => S.mousePresent;
    internal static bool touchSupported => S.touchSupported;

    internal static bool IsHeld(KeyCode k) { var s = S; return s.held.Contains(k) || (IsAnyPadCode(s, k, out var generic) && s.held.Contains(generic)); }
    internal static bool WentDown(KeyCode k) { var s = S; return s.down.Contains(k) || (IsAnyPadCode(s, k, out var generic) && s.down.Contains(generic)); }
    internal static bool WentUp(KeyCode k) { var s = S; return s.up.Contains(k) || (IsAnyPadCode(s, k, out var generic) && s.up.Contains(generic)); }
    internal static bool AnyWentDown => _down.Count > 0;

    // JoystickButtonN means "that button on any pad": answered by the pad-specific codes too.
    private static bool IsAnyPadCode(State s, KeyCode k, out KeyCode probe)
    {
        probe = k;
        int v = (int)k;
        if (v >= 2000 && v < 2020)
        {
            for (int pad = 1; pad <= 4; pad++)
            {
                var specific = (KeyCode)(v + pad * 100);
                if (s.held.Contains(specific) || s.down.Contains(specific) || s.up.Contains(specific)) { probe = specific; return true; }
            }
        }
        return false;
    }

    /// <summary>A value set with <see cref="SetAxis"/> stands in for the bound keys and sticks until <see cref="ClearAxis"/>.</summary>
    internal static float Axis(string name) => S.axes.TryGetValue(name, out var v) ? v : InputAxes.Evaluate(name);

    /// <summary>Sets a key's held state; a change from up to down counts as "went down" for this frame.</summary>
    public static void SetKey(KeyCode key, bool held)
    {
        var s = S;
        if (held)
        {
            if (s.held.Add(key)) s.down.Add(key);
        }
        else if (s.held.Remove(key)) s.up.Add(key);
    }

    /// <summary>A press and release within one frame (a tap): down this frame, not held afterwards.</summary>
    public static void Tap(KeyCode key)
    {
        _down.Add(key);
        _up.Add(key);
    }

    /// <summary>Sets an axis directly (tests, replays), overriding its bindings until <see cref="ClearAxis"/>.</summary>
    public static void SetAxis(string name, float value) => _axes[name] = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);

    /// <summary>Hands an axis back to its key and pad bindings.</summary>
    public static void ClearAxis(string name) => _axes.Remove(name);

    public static void SetMouse(Vector2 positionBottomLeft) => S.mouse = positionBottomLeft;

    public static void SetScroll(Vector2 delta) => S.scroll = delta;

    public static void SetTouchSupported(bool supported) => S.touchSupported = supported;

    public static void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    public static void SetPadNames(IEnumerable<string> names)
    {
        padNames.Clear();
        padNames.AddRange(names);
    }

    /// <summary>Call after each tick: presses and releases of this frame become history; held keys stay held.</summary>
    public static void EndFrame()
    {
        var s = S;
        s.down.Clear();
        s.up.Clear();
        s.scroll = Vector2.Zero;
        var touches = s.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            t.deltaPosition = Vector2.Zero;
            if (t.phase == TouchPhase.Began || t.phase == TouchPhase.Moved) t.phase = TouchPhase.Stationary;
            touches[i] = t;
        }
        touches.RemoveAll(static t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
    }

    /// <summary>Releases everything (tests, focus loss).</summary>
    public static void Clear()
    {
        var s = S;
        s.held.Clear(); s.down.Clear(); s.up.Clear(); s.axes.Clear(); s.touches.Clear();
        ClearPads();
        s.scroll = Vector2.Zero;
    }

    /// <summary>Keys held now, for overlays and replays.</summary>
    public static IReadOnlyCollection<KeyCode> HeldKeys => _held;
}
