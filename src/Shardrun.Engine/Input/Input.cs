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
}

/// <summary>Screen size in pixels, as the backend reports it; window mode and resolution requests are in Display/.</summary>
public static partial class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static float dpi { get; set; } = 96f;
}

/// <summary>The writable side of <see cref="Input"/>.</summary>
public static partial class InputState
{
    private static readonly HashSet<KeyCode> _held = new();
    private static readonly HashSet<KeyCode> _down = new();
    private static readonly HashSet<KeyCode> _up = new();
    private static readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    internal static readonly List<Touch> touches = new();
    internal static readonly List<string> padNames = new();
    internal static Vector2 mouse;
    internal static Vector2 scroll;
    internal static bool mousePresent = true;
    internal static bool touchSupported;

    internal static bool IsHeld(KeyCode k) => _held.Contains(k) || (IsAnyPadCode(k, out var generic) && _held.Contains(generic));
    internal static bool WentDown(KeyCode k) => _down.Contains(k) || (IsAnyPadCode(k, out var generic) && _down.Contains(generic));
    internal static bool WentUp(KeyCode k) => _up.Contains(k) || (IsAnyPadCode(k, out var generic) && _up.Contains(generic));
    internal static bool AnyWentDown => _down.Count > 0;

    // JoystickButtonN means "that button on any pad": answered by the pad-specific codes too.
    private static bool IsAnyPadCode(KeyCode k, out KeyCode probe)
    {
        probe = k;
        int v = (int)k;
        if (v >= 2000 && v < 2020)
        {
            for (int pad = 1; pad <= 4; pad++)
            {
                var specific = (KeyCode)(v + pad * 100);
                if (_held.Contains(specific) || _down.Contains(specific) || _up.Contains(specific)) { probe = specific; return true; }
            }
        }
        return false;
    }

    /// <summary>A value set with <see cref="SetAxis"/> stands in for the bound keys and sticks until <see cref="ClearAxis"/>.</summary>
    internal static float Axis(string name) => _axes.TryGetValue(name, out var v) ? v : InputAxes.Evaluate(name);

    /// <summary>Sets a key's held state; a change from up to down counts as "went down" for this frame.</summary>
    public static void SetKey(KeyCode key, bool held)
    {
        if (held)
        {
            if (_held.Add(key)) _down.Add(key);
        }
        else if (_held.Remove(key)) _up.Add(key);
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

    public static void SetMouse(Vector2 positionBottomLeft) => mouse = positionBottomLeft;

    public static void SetScroll(Vector2 delta) => scroll = delta;

    public static void SetMousePresent(bool present) => mousePresent = present;

    public static void SetTouchSupported(bool supported) => touchSupported = supported;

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
        _down.Clear();
        _up.Clear();
        scroll = Vector2.Zero;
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
        _held.Clear(); _down.Clear(); _up.Clear(); _axes.Clear(); touches.Clear();
        ClearPads();
        scroll = Vector2.Zero;
    }

    /// <summary>Keys held now, for overlays and replays.</summary>
    public static IReadOnlyCollection<KeyCode> HeldKeys => _held;
}
