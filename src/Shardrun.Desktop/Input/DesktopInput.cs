using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Shardrun.Engine;
using KeyCode = Shardrun.Engine.KeyCode;
using NVector2 = System.Numerics.Vector2;
using Touch = Shardrun.Engine.Touch;
using TouchPhase = Shardrun.Engine.TouchPhase;

namespace Shardrun.Desktop.Input;

/// <summary>
/// Reads keyboard, mouse, pads and touch once per frame into the input frame the window ticks with, as the
/// autopilot and recordings give theirs.
/// </summary>
public sealed class DesktopInput : IInputSource, IDisposable
{
    private ClickCatcher? _clicks;
    public const int PadCount = 4;

    private readonly bool[] _padConnected = new bool[PadCount];
    private readonly string[] _padNames = ["", "", "", ""];
    private int _lastWheel, _lastHWheel;
    private bool _wheelPrimed;
    private bool _fingerDown;
    private NVector2 _fingerLast;
    private readonly Dictionary<int, NVector2> _touchLast = new();
    // What the last frame held: a quick click is told from a held button, and a trigger's threshold from its hysteresis, by it.
    private readonly HashSet<KeyCode> _lastHeld = new();
    private InputFrame _frame = new();

    /// <summary>The window's client area; the engine's screen may be another size (a fixed target).</summary>
    public Point windowSize;

    /// <summary>The mouse plays a finger (phone mode).</summary>
    public bool mouseAsTouch;

    /// <summary>Keys the window itself uses this frame (F3, F11, F12), read with the same snapshot.</summary>
    public KeyboardState Keyboard { get; private set; }
    public KeyboardState PreviousKeyboard { get; private set; }

    public bool Pressed(Keys k) => Keyboard.IsKeyDown(k) && !PreviousKeyboard.IsKeyDown(k);

    /// <summary>Starts watching for clicks shorter than a frame; needs the window to exist.</summary>
    public void WatchClicks() => _clicks ??= new ClickCatcher();

    public void Dispose() => _clicks?.Dispose();

    /// <summary>
    /// Adds the devices' state to <paramref name="frame"/>. The pointer is scaled from <see cref="windowSize"/> into
    /// the engine's screen and flipped to bottom-left origin.
    /// </summary>
    public void Poll(InputFrame frame)
    {
        _frame = frame;
        PreviousKeyboard = Keyboard;
        Keyboard = Microsoft.Xna.Framework.Input.Keyboard.GetState();
        foreach (var (key, code) in KeyMap.Keyboard) SetKey(code, Keyboard.IsKeyDown(key));

        PollMouse();
        PollPads();
        PollTouch();
        _lastHeld.Clear();
        _lastHeld.UnionWith(frame.held);
    }

    private void SetKey(KeyCode code, bool held)
    {
        if (held) _frame.held.Add(code);
    }

    private void PollMouse()
    {
        var m = Mouse.GetState();
        var p = ToScreen(new NVector2(m.X, m.Y), windowSize);
        _frame.mouse = p;
        int quick = _clicks?.TakePresses() ?? 0;
        bool left = m.LeftButton == ButtonState.Pressed;
        if (!mouseAsTouch)
        {
            Button(KeyCode.Mouse0, left, (quick & 1) != 0);
            Button(KeyCode.Mouse1, m.RightButton == ButtonState.Pressed, (quick & 4) != 0);
            Button(KeyCode.Mouse2, m.MiddleButton == ButtonState.Pressed, (quick & 2) != 0);
        }
        SetKey(KeyCode.Mouse3, m.XButton1 == ButtonState.Pressed);
        SetKey(KeyCode.Mouse4, m.XButton2 == ButtonState.Pressed);
        if (_wheelPrimed)
            _frame.scroll = (new NVector2((m.HorizontalScrollWheelValue - _lastHWheel) / 120f, (m.ScrollWheelValue - _lastWheel) / 120f));
        _wheelPrimed = true;
        _lastWheel = m.ScrollWheelValue;
        _lastHWheel = m.HorizontalScrollWheelValue;

        if (mouseAsTouch) MouseFinger(p, left, (quick & 1) != 0);
    }

    // A press seen by the click watch but already released by now is a tap: down and up in this one frame.
    private void Button(KeyCode code, bool held, bool pressedSinceLastPoll)
    {
        if (!held && pressedSinceLastPoll && !_lastHeld.Contains(code)) _frame.Tap(code);
        else SetKey(code, held);
    }

    private void SetTouches(IEnumerable<Touch> touches) => _frame.touches.AddRange(touches);

    private void MouseFinger(NVector2 p, bool down, bool quickPress)
    {
        if (!down && !_fingerDown && quickPress)
        {
            // A tap shorter than a frame: the finger begins now and lifts on the next frame.
            SetTouches([new Touch { fingerId = 0, position = p, phase = TouchPhase.Began }]);
            _fingerDown = true;
            _fingerLast = p;
            return;
        }
        if (down && !_fingerDown)
            SetTouches([new Touch { fingerId = 0, position = p, phase = TouchPhase.Began }]);
        else if (down)
            SetTouches([new Touch { fingerId = 0, position = p, deltaPosition = p - _fingerLast, phase = p == _fingerLast ? TouchPhase.Stationary : TouchPhase.Moved }]);
        else if (_fingerDown)
            SetTouches([new Touch { fingerId = 0, position = p, deltaPosition = p - _fingerLast, phase = TouchPhase.Ended }]);
        _fingerDown = down;
        _fingerLast = p;
    }

    // Buttons become JoystickNButtonB codes; sticks and d-pads go to the engine, whose axis bindings
    // ("Horizontal", "Vertical" and any the game defines) combine them with the keys and apply the dead zone.
    private void PollPads()
    {
        bool namesChanged = false;
        for (int i = 0; i < PadCount; i++)
        {
            var caps = GamePad.GetCapabilities(i);
            bool connected = caps.IsConnected;
            if (connected != _padConnected[i])
            {
                _padConnected[i] = connected;
                _padNames[i] = connected ? (string.IsNullOrEmpty(caps.DisplayName) ? $"Pad {i + 1}" : caps.DisplayName) : "";
                namesChanged = true;
                Debug.Log(connected ? $"Pad {i + 1} connected: {_padNames[i]}" : $"Pad {i + 1} removed");
            }
            // A removed pad's buttons are let go and its sticks rest, as the frame holds only what is given.
            if (!connected) continue;
            var s = GamePad.GetState(i, GamePadDeadZone.None);
            for (int b = 0; b < KeyMap.PadButtons.Length; b++)
            {
                var code = KeyMap.PadButton(i + 1, b);
                SetKey(code, KeyMap.IsPadButtonDown(s, b, _lastHeld.Contains(code)));
            }
            _frame.sticks[i + 1] = new NVector2(s.ThumbSticks.Left.X, s.ThumbSticks.Left.Y);
            _frame.rightSticks[i + 1] = new NVector2(s.ThumbSticks.Right.X, s.ThumbSticks.Right.Y);
            _frame.dpads[i + 1] = (s.DPad.Left == ButtonState.Pressed, s.DPad.Right == ButtonState.Pressed,
                s.DPad.Down == ButtonState.Pressed, s.DPad.Up == ButtonState.Pressed);
        }
        if (namesChanged)
        {
            int last = Array.FindLastIndex(_padNames, static n => n.Length > 0);
            _frame.padNames = _padNames.Take(last + 1).ToList();
        }
    }

    private void PollTouch()
    {
        if (mouseAsTouch) { _frame.touchSupported = true; return; }
        TouchPanelCapabilities caps;
        try { caps = TouchPanel.GetCapabilities(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or NotImplementedException) { return; }
        _frame.touchSupported = caps.IsConnected;
        if (!caps.IsConnected) return;
        var list = new List<Touch>();
        foreach (var t in TouchPanel.GetState())
        {
            var p = ToScreen(new NVector2(t.Position.X, t.Position.Y), windowSize);
            _touchLast.TryGetValue(t.Id, out var last);
            var phase = t.State switch
            {
                TouchLocationState.Pressed => TouchPhase.Began,
                TouchLocationState.Moved => p == last ? TouchPhase.Stationary : TouchPhase.Moved,
                TouchLocationState.Released => TouchPhase.Ended,
                _ => TouchPhase.Canceled,
            };
            list.Add(new Touch { fingerId = t.Id, position = p, deltaPosition = phase == TouchPhase.Began ? NVector2.Zero : p - last, phase = phase });
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) _touchLast.Remove(t.Id); else _touchLast[t.Id] = p;
        }
        SetTouches(list);
    }

    private static NVector2 ToScreen(NVector2 window, Point windowSize)
        => AxisMath.WindowToScreen(window, windowSize.X, windowSize.Y, Screen.width, Screen.height);
}

/// <summary>Pointer arithmetic, kept apart so it can be checked without devices.</summary>
public static class AxisMath
{
    /// <summary>Window pixels (origin top-left) to screen pixels (origin bottom-left), scaling when the screen is a fixed-size target.</summary>
    public static NVector2 WindowToScreen(NVector2 window, int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        float sx = windowWidth > 0 ? (float)screenWidth / windowWidth : 1f;
        float sy = windowHeight > 0 ? (float)screenHeight / windowHeight : 1f;
        return new NVector2(window.X * sx, screenHeight - window.Y * sy);
    }
}
