namespace Shardrun.Game.Frontend;

/// <summary>
/// The game's pad button layout: the desktop backend reports pad buttons under these codes ("any pad"),
/// the left stick pushed past its dead zone included.
/// </summary>
public static class PadButton
{
    public const KeyCode A = KeyCode.JoystickButton0;
    public const KeyCode B = KeyCode.JoystickButton1;
    public const KeyCode X = KeyCode.JoystickButton2;
    public const KeyCode Y = KeyCode.JoystickButton3;
    public const KeyCode LeftShoulder = KeyCode.JoystickButton4;
    public const KeyCode RightShoulder = KeyCode.JoystickButton5;
    public const KeyCode Back = KeyCode.JoystickButton6;
    public const KeyCode Start = KeyCode.JoystickButton7;
    public const KeyCode LeftStickClick = KeyCode.JoystickButton8;
    public const KeyCode RightStickClick = KeyCode.JoystickButton9;
    public const KeyCode DPadUp = KeyCode.JoystickButton10;
    public const KeyCode DPadDown = KeyCode.JoystickButton11;
    public const KeyCode DPadLeft = KeyCode.JoystickButton12;
    public const KeyCode DPadRight = KeyCode.JoystickButton13;
    public const KeyCode LeftStickUp = KeyCode.JoystickButton14;
    public const KeyCode LeftStickDown = KeyCode.JoystickButton15;
    public const KeyCode LeftStickLeft = KeyCode.JoystickButton16;
    public const KeyCode LeftStickRight = KeyCode.JoystickButton17;
    public const KeyCode LeftTrigger = KeyCode.JoystickButton18;
    public const KeyCode RightTrigger = KeyCode.JoystickButton19;

    /// <summary>A left-stick direction, on any pad or a given one: the stick pushed past its dead zone, as a button.</summary>
    public static bool IsStickDirection(KeyCode key)
    {
        int v = (int)key;
        if (v < (int)KeyCode.JoystickButton0 || v >= (int)KeyCode.JoystickButton0 + 500) return false;
        int button = (v - (int)KeyCode.JoystickButton0) % 100;
        return button >= LeftStickUp - KeyCode.JoystickButton0 && button <= LeftStickRight - KeyCode.JoystickButton0;
    }
}

/// <summary>The bindings a new player expects, for scene builders.</summary>
public static class DefaultBindings
{
    /// <summary>Switches between the pad sets (stick and d-pad).</summary>
    public const KeyCode SwapKey = PadButton.Back;

    public static ZentGamePadInputs.controls Keyboard() => new()
    {
        name = "Keyboard",
        moveLeft = KeyCode.A,
        moveRight = KeyCode.D,
        moveUp = KeyCode.W,
        moveDown = KeyCode.S,
        pauseButton = KeyCode.Escape,
        confirmButton = KeyCode.Return,
        cancelButton = KeyCode.Backspace,
        runButton = KeyCode.LeftShift,
        actionButton = KeyCode.E,
        tabletButton = KeyCode.Tab,
        powerL = KeyCode.Q,
        powerR = KeyCode.R,
        powerLCycle = KeyCode.Alpha1,
        powerRCycle = KeyCode.Alpha2,
    };

    /// <summary>The keyboard's second keys: arrows, right Shift, Space, keypad Enter.</summary>
    public static ZentGamePadInputs.controls KeyboardAlt() => new()
    {
        name = "Keyboard (arrows)",
        moveLeft = KeyCode.LeftArrow,
        moveRight = KeyCode.RightArrow,
        moveUp = KeyCode.UpArrow,
        moveDown = KeyCode.DownArrow,
        pauseButton = KeyCode.None,
        confirmButton = KeyCode.KeypadEnter,
        cancelButton = KeyCode.None,
        runButton = KeyCode.RightShift,
        actionButton = KeyCode.Space,
        tabletButton = KeyCode.None,
        powerL = KeyCode.None,
        powerR = KeyCode.None,
        powerLCycle = KeyCode.None,
        powerRCycle = KeyCode.None,
    };

    /// <summary>Pad sets: the left stick first, the d-pad second; the buttons are the same in both.</summary>
    public static ZentGamePadInputs.controls[] Pads() => [Pad("Pad (left stick)", stick: true), Pad("Pad (d-pad)", stick: false)];

    private static ZentGamePadInputs.controls Pad(string name, bool stick) => new()
    {
        name = name,
        moveLeft = stick ? PadButton.LeftStickLeft : PadButton.DPadLeft,
        moveRight = stick ? PadButton.LeftStickRight : PadButton.DPadRight,
        moveUp = stick ? PadButton.LeftStickUp : PadButton.DPadUp,
        moveDown = stick ? PadButton.LeftStickDown : PadButton.DPadDown,
        pauseButton = PadButton.Start,
        confirmButton = PadButton.A,
        cancelButton = PadButton.B,
        runButton = PadButton.X,
        actionButton = PadButton.A,
        tabletButton = PadButton.Y,
        powerL = PadButton.LeftShoulder,
        powerR = PadButton.RightShoulder,
        powerLCycle = PadButton.LeftTrigger,
        powerRCycle = PadButton.RightTrigger,
    };

    /// <summary>Fills a bindings component with the defaults and the player's stored changes to them.</summary>
    public static ZentGamePadInputs Apply(ZentGamePadInputs inputs)
    {
        inputs.swapGamepads = SwapKey;
        inputs.keyboardInputs = Keyboard();
        inputs.keyboardAltInputs = KeyboardAlt();
        inputs.gamepads = Pads();
        inputs.gamePadIndex = 0;
        GamePreferences.ApplyStoredBindings(inputs);
        return inputs;
    }
}
