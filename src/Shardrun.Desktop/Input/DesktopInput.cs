using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Shardrun.Engine;
using KeyCode = Shardrun.Engine.KeyCode;
using NVector2 = System.Numerics.Vector2;
using Touch = Shardrun.Engine.Touch;
using TouchPhase = Shardrun.Engine.TouchPhase;

namespace Shardrun.Desktop.Input;

/// <summary>Reads keyboard, mouse, pads and touch once per frame into the engine's input state.</summary>
public sealed class DesktopInput : IDisposable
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
    /// Fills <see cref="InputState"/>. <paramref name="windowSize"/> is the client area; the engine's screen may be
    /// a different size (a fixed render target), so the pointer is scaled into it and flipped to bottom-left origin.
    /// </summary>
    public void Poll(Point windowSize)
    {
        PreviousKeyboard = Keyboard;
        Keyboard = Microsoft.Xna.Framework.Input.Keyboard.GetState();
        foreach (var (key, code) in KeyMap.Keyboard) InputState.SetKey(code, Keyboard.IsKeyDown(key));

        PollMouse(windowSize);
        PollPads();
        PollTouch(windowSize);
    }

    private void PollMouse(Point windowSize)
    {
        var m = Mouse.GetState();
        var p = ToScreen(new NVector2(m.X, m.Y), windowSize);
        InputState.SetMouse(p);
        int quick = _clicks?.TakePresses() ?? 0;
        bool left = m.LeftButton == ButtonState.Pressed;
        if (!mouseAsTouch)
        {
            Button(KeyCode.Mouse0, left, (quick & 1) != 0);
            Button(KeyCode.Mouse1, m.RightButton == ButtonState.Pressed, (quick & 4) != 0);
            Button(KeyCode.Mouse2, m.MiddleButton == ButtonState.Pressed, (quick & 2) != 0);
        }
        InputState.SetKey(KeyCode.Mouse3, m.XButton1 == ButtonState.Pressed);
        InputState.SetKey(KeyCode.Mouse4, m.XButton2 == ButtonState.Pressed);
        if (_wheelPrimed)
            InputState.SetScroll(new NVector2((m.HorizontalScrollWheelValue - _lastHWheel) / 120f, (m.ScrollWheelValue - _lastWheel) / 120f));
        _wheelPrimed = true;
        _lastWheel = m.ScrollWheelValue;
        _lastHWheel = m.HorizontalScrollWheelValue;

        if (mouseAsTouch) MouseFinger(p, left, (quick & 1) != 0);
    }

    // A press seen by the click watch but already released by now is a tap: down and up in this one frame.
    private static void Button(KeyCode code, bool held, bool pressedSinceLastPoll)
    {
        if (!held && pressedSinceLastPoll && !InputState.HeldKeys.Contains(code)) InputState.Tap(code);
        else InputState.SetKey(code, held);
    }

    private void MouseFinger(NVector2 p, bool down, bool quickPress)
    {
        if (!down && !_fingerDown && quickPress)
        {
            // A tap shorter than a frame: the finger begins now and lifts on the next frame.
            InputState.SetTouches([new Touch { fingerId = 0, position = p, phase = TouchPhase.Began }]);
            _fingerDown = true;
            _fingerLast = p;
            return;
        }
        if (down && !_fingerDown)
            InputState.SetTouches([new Touch { fingerId = 0, position = p, phase = TouchPhase.Began }]);
        else if (down)
            InputState.SetTouches([new Touch { fingerId = 0, position = p, deltaPosition = p - _fingerLast, phase = p == _fingerLast ? TouchPhase.Stationary : TouchPhase.Moved }]);
        else if (_fingerDown)
            InputState.SetTouches([new Touch { fingerId = 0, position = p, deltaPosition = p - _fingerLast, phase = TouchPhase.Ended }]);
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
                if (!connected)
                {
                    for (int b = 0; b < KeyMap.PadButtons.Length; b++) InputState.SetKey(KeyMap.PadButton(i + 1, b), false);
                    InputState.SetPadStick(i + 1, 0f, 0f, 0);
                    InputState.SetPadStick(i + 1, 0f, 0f, 1);
                    InputState.SetPadDpad(i + 1, false, false, false, false);
                }
            }
            if (!connected) continue;
            var s = GamePad.GetState(i, GamePadDeadZone.None);
            for (int b = 0; b < KeyMap.PadButtons.Length; b++)
            {
                var code = KeyMap.PadButton(i + 1, b);
                InputState.SetKey(code, KeyMap.IsPadButtonDown(s, b, InputState.HeldKeys.Contains(code)));
            }
            InputState.SetPadStick(i + 1, s.ThumbSticks.Left.X, s.ThumbSticks.Left.Y, 0);
            InputState.SetPadStick(i + 1, s.ThumbSticks.Right.X, s.ThumbSticks.Right.Y, 1);
            InputState.SetPadDpad(i + 1, s.DPad.Left == ButtonState.Pressed, s.DPad.Right == ButtonState.Pressed,
                s.DPad.Down == ButtonState.Pressed, s.DPad.Up == ButtonState.Pressed);
        }
        if (namesChanged)
        {
            int last = Array.FindLastIndex(_padNames, static n => n.Length > 0);
            InputState.SetPadNames(_padNames.Take(last + 1));
        }
    }

    private void PollTouch(Point windowSize)
    {
        if (mouseAsTouch) { InputState.SetTouchSupported(true); return; }
        TouchPanelCapabilities caps;
        try { caps = TouchPanel.GetCapabilities(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or NotImplementedException) { return; }
        InputState.SetTouchSupported(caps.IsConnected);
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
        InputState.SetTouches(list);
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
