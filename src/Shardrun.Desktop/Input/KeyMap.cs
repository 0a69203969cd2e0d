using Microsoft.Xna.Framework.Input;
using KeyCode = Shardrun.Engine.KeyCode;

namespace Shardrun.Desktop.Input;

/// <summary>Device keys and buttons to the engine's key codes.</summary>
public static class KeyMap
{
    private static readonly Dictionary<Keys, KeyCode> _keys = BuildKeys();

    /// <summary>
    /// The pad buttons in engine order: index = button number of JoystickNButtonB. This is the game's pad layout
    /// (the d-pad, the left stick pushed in a direction and the triggers count as buttons too), so the bindings
    /// that name those buttons are pressed by them.
    /// </summary>
    public static readonly Buttons[] PadButtons =
    [
        Buttons.A, Buttons.B, Buttons.X, Buttons.Y,
        Buttons.LeftShoulder, Buttons.RightShoulder,
        Buttons.Back, Buttons.Start,
        Buttons.LeftStick, Buttons.RightStick,
        Buttons.DPadUp, Buttons.DPadDown, Buttons.DPadLeft, Buttons.DPadRight,
        Buttons.LeftThumbstickUp, Buttons.LeftThumbstickDown, Buttons.LeftThumbstickLeft, Buttons.LeftThumbstickRight,
        Buttons.LeftTrigger, Buttons.RightTrigger,
    ];

    /// <summary>Stick tilt or trigger pull that presses the button made of it.</summary>
    public const float AnalogPress = 0.5f;

    /// <summary>Below this an analog button held down lets go, so a stick resting near the press point does not chatter.</summary>
    public const float AnalogRelease = 0.35f;

    /// <summary>
    /// Whether engine button <paramref name="number"/> is down in a pad state. The stick directions and the triggers
    /// are read from their analog values with the engine's own thresholds rather than the driver's, and
    /// <paramref name="wasDown"/> gives them hysteresis.
    /// </summary>
    public static bool IsPadButtonDown(GamePadState s, int number, bool wasDown)
    {
        float threshold = wasDown ? AnalogRelease : AnalogPress;
        var stick = s.ThumbSticks.Left;
        return PadButtons[number] switch
        {
            Buttons.LeftThumbstickUp => stick.Y >= threshold,
            Buttons.LeftThumbstickDown => -stick.Y >= threshold,
            Buttons.LeftThumbstickLeft => -stick.X >= threshold,
            Buttons.LeftThumbstickRight => stick.X >= threshold,
            Buttons.LeftTrigger => s.Triggers.Left >= threshold,
            Buttons.RightTrigger => s.Triggers.Right >= threshold,
            Buttons.DPadUp => s.DPad.Up == ButtonState.Pressed,
            Buttons.DPadDown => s.DPad.Down == ButtonState.Pressed,
            Buttons.DPadLeft => s.DPad.Left == ButtonState.Pressed,
            Buttons.DPadRight => s.DPad.Right == ButtonState.Pressed,
            var b => s.IsButtonDown(b),
        };
    }

    public static IReadOnlyDictionary<Keys, KeyCode> Keyboard => _keys;

    public static KeyCode FromKey(Keys key) => _keys.TryGetValue(key, out var k) ? k : KeyCode.None;

    /// <summary>JoystickNButtonB for pad N (1-4), button B (0-19).</summary>
    public static KeyCode PadButton(int pad, int button)
    {
        if (pad is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(pad));
        if (button is < 0 or > 19) throw new ArgumentOutOfRangeException(nameof(button));
        return (KeyCode)((int)KeyCode.Joystick1Button0 + (pad - 1) * 100 + button);
    }

    /// <summary>The engine button number of a pad button, or -1 when the engine has none for it.</summary>
    public static int PadButtonNumber(Buttons b) => Array.IndexOf(PadButtons, b);

    private static Dictionary<Keys, KeyCode> BuildKeys()
    {
        var m = new Dictionary<Keys, KeyCode>
        {
            [Keys.Back] = KeyCode.Backspace, [Keys.Tab] = KeyCode.Tab, [Keys.Enter] = KeyCode.Return,
            [Keys.Pause] = KeyCode.Pause, [Keys.Escape] = KeyCode.Escape, [Keys.Space] = KeyCode.Space,
            [Keys.OemQuotes] = KeyCode.Quote, [Keys.OemComma] = KeyCode.Comma, [Keys.OemMinus] = KeyCode.Minus,
            [Keys.OemPeriod] = KeyCode.Period, [Keys.OemQuestion] = KeyCode.Slash, [Keys.OemSemicolon] = KeyCode.Semicolon,
            [Keys.OemPlus] = KeyCode.Equals, [Keys.OemOpenBrackets] = KeyCode.LeftBracket, [Keys.OemPipe] = KeyCode.Backslash,
            [Keys.OemBackslash] = KeyCode.Backslash, [Keys.OemCloseBrackets] = KeyCode.RightBracket, [Keys.OemTilde] = KeyCode.BackQuote,
            [Keys.Delete] = KeyCode.Delete,
            [Keys.Decimal] = KeyCode.KeypadPeriod, [Keys.Divide] = KeyCode.KeypadDivide, [Keys.Multiply] = KeyCode.KeypadMultiply,
            [Keys.Subtract] = KeyCode.KeypadMinus, [Keys.Add] = KeyCode.KeypadPlus,
            [Keys.Up] = KeyCode.UpArrow, [Keys.Down] = KeyCode.DownArrow, [Keys.Right] = KeyCode.RightArrow, [Keys.Left] = KeyCode.LeftArrow,
            [Keys.Insert] = KeyCode.Insert, [Keys.Home] = KeyCode.Home, [Keys.End] = KeyCode.End,
            [Keys.PageUp] = KeyCode.PageUp, [Keys.PageDown] = KeyCode.PageDown,
            [Keys.NumLock] = KeyCode.Numlock, [Keys.CapsLock] = KeyCode.CapsLock, [Keys.Scroll] = KeyCode.ScrollLock,
            [Keys.RightShift] = KeyCode.RightShift, [Keys.LeftShift] = KeyCode.LeftShift,
            [Keys.RightControl] = KeyCode.RightControl, [Keys.LeftControl] = KeyCode.LeftControl,
            [Keys.RightAlt] = KeyCode.RightAlt, [Keys.LeftAlt] = KeyCode.LeftAlt,
            [Keys.LeftWindows] = KeyCode.LeftSuper, [Keys.RightWindows] = KeyCode.RightSuper,
            [Keys.PrintScreen] = KeyCode.Print, [Keys.Apps] = KeyCode.Menu,
        };
        for (int i = 0; i < 26; i++) m[Keys.A + i] = KeyCode.A + i;
        for (int i = 0; i < 10; i++)
        {
            m[Keys.D0 + i] = KeyCode.Alpha0 + i;
            m[Keys.NumPad0 + i] = KeyCode.Keypad0 + i;
        }
        for (int i = 0; i < 15; i++) m[Keys.F1 + i] = KeyCode.F1 + i;
        return m;
    }
}
