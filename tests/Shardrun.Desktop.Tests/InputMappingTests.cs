/*
 * Checks how keyboard, pad and mouse input becomes the engine's key codes and screen positions.
 * The pad tests work in two steps: a device button is turned into a button number, and that number
 * is used either to read a GamePadState or, with a pad number, to form a key code. Most tests are
 * pure calls on KeyMap or AxisMath, but the any-pad test goes through the engine's static input
 * state and has to clear it on both sides.
 */
using Microsoft.Xna.Framework.Input;
using Shardrun.Desktop.Input;
using Shardrun.Game.Frontend;
using KeyCode = Shardrun.Engine.KeyCode;
using NVector2 = System.Numerics.Vector2;

namespace Shardrun.Desktop.Tests;

public class InputMappingTests
{
    [Theory]
    [InlineData(Keys.A, KeyCode.A)]
    [InlineData(Keys.Z, KeyCode.Z)]
    [InlineData(Keys.D0, KeyCode.Alpha0)]
    [InlineData(Keys.D9, KeyCode.Alpha9)]
    [InlineData(Keys.NumPad7, KeyCode.Keypad7)]
    [InlineData(Keys.F1, KeyCode.F1)]
    [InlineData(Keys.F12, KeyCode.F12)]
    [InlineData(Keys.Enter, KeyCode.Return)]
    [InlineData(Keys.Escape, KeyCode.Escape)]
    [InlineData(Keys.Space, KeyCode.Space)]
    [InlineData(Keys.Back, KeyCode.Backspace)]
    [InlineData(Keys.Up, KeyCode.UpArrow)]
    [InlineData(Keys.Down, KeyCode.DownArrow)]
    [InlineData(Keys.Left, KeyCode.LeftArrow)]
    [InlineData(Keys.Right, KeyCode.RightArrow)]
    [InlineData(Keys.LeftShift, KeyCode.LeftShift)]
    [InlineData(Keys.RightControl, KeyCode.RightControl)]
    [InlineData(Keys.LeftAlt, KeyCode.LeftAlt)]
    [InlineData(Keys.Tab, KeyCode.Tab)]
    [InlineData(Keys.OemComma, KeyCode.Comma)]
    [InlineData(Keys.OemMinus, KeyCode.Minus)]
    [InlineData(Keys.None, KeyCode.None)]
    public void Keyboard_keys_map_to_engine_codes(Keys key, KeyCode expected) => Assert.Equal(expected, KeyMap.FromKey(key));

    /// <summary>
    /// Keys are grouped by the code they map to and only codes reached more than once are kept. The
    /// list must equal exactly one entry, so the test fails both when a new pair of keys collides
    /// and when Backslash is no longer shared.
    /// </summary>
    [Fact]
    public void No_two_keys_share_a_code_except_the_two_backslash_keys()
    {
        var shared = KeyMap.Keyboard.GroupBy(static kv => kv.Value).Where(static g => g.Count() > 1).Select(static g => g.Key).ToArray();
        Assert.Equal([KeyCode.Backslash], shared);
    }

    // The device buttons must land on the codes the game's bindings name, or a binding to them is dead.
    public static TheoryData<Buttons, KeyCode> GameLayout => new()
    {
        { Buttons.A, PadButton.A }, { Buttons.B, PadButton.B }, { Buttons.X, PadButton.X }, { Buttons.Y, PadButton.Y },
        { Buttons.LeftShoulder, PadButton.LeftShoulder }, { Buttons.RightShoulder, PadButton.RightShoulder },
        { Buttons.Back, PadButton.Back }, { Buttons.Start, PadButton.Start },
        { Buttons.LeftStick, PadButton.LeftStickClick }, { Buttons.RightStick, PadButton.RightStickClick },
        { Buttons.DPadUp, PadButton.DPadUp }, { Buttons.DPadDown, PadButton.DPadDown },
        { Buttons.DPadLeft, PadButton.DPadLeft }, { Buttons.DPadRight, PadButton.DPadRight },
        { Buttons.LeftThumbstickUp, PadButton.LeftStickUp }, { Buttons.LeftThumbstickDown, PadButton.LeftStickDown },
        { Buttons.LeftThumbstickLeft, PadButton.LeftStickLeft }, { Buttons.LeftThumbstickRight, PadButton.LeftStickRight },
        { Buttons.LeftTrigger, PadButton.LeftTrigger }, { Buttons.RightTrigger, PadButton.RightTrigger },
    };

    [Theory]
    [MemberData(nameof(GameLayout))]
    public void Pad_buttons_land_on_the_games_pad_layout(Buttons button, KeyCode anyPad)
    {
        // The number is the button's distance from JoystickButton0, so one number serves every
        // pad. Pad 2's code for a button lies 200 above its any-pad code.
        int number = KeyMap.PadButtonNumber(button);
        Assert.Equal((int)anyPad - (int)KeyCode.JoystickButton0, number);
        Assert.Equal((KeyCode)((int)anyPad + 200), KeyMap.PadButton(2, number));
    }

    /// <summary>
    /// Distinct drops repeats, so 20 different entries are needed: if two numbers shared one device
    /// button, the count would fall to 19.
    /// </summary>
    [Fact]
    public void Every_engine_pad_button_number_has_a_device_button()
        => Assert.Equal(20, KeyMap.PadButtons.Distinct().Count());

    /// <summary>
    /// Builds a pad snapshot with only the inputs these tests vary; the right stick, right trigger
    /// and other D-pad directions stay at rest. The held buttons are joined as flags starting from
    /// 0, so passing none gives a pad with nothing pressed.
    /// </summary>
    private static GamePadState Pad(float stickX = 0f, float stickY = 0f, float leftTrigger = 0f, bool dpadUp = false, params Buttons[] held)
        => new(new GamePadThumbSticks(new Microsoft.Xna.Framework.Vector2(stickX, stickY), Microsoft.Xna.Framework.Vector2.Zero),
            new GamePadTriggers(leftTrigger, 0f), new GamePadButtons(held.Aggregate((Buttons)0, static (a, b) => a | b)),
            new GamePadDPad(dpadUp ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released));

    /// <summary>
    /// A press and a release use different limits, so a stick resting near one limit does not
    /// flicker. At -0.45 the answer depends on the earlier state: up stays up and down stays down.
    /// At -0.6 it presses from rest, and at -0.3 it lets go even when held before.
    /// </summary>
    [Theory]
    // stick x, y | trigger | held before | expected: left stick left, left stick up, left trigger
    [InlineData(-0.6f, 0f, 0f, false, true, false, false)]
    [InlineData(-0.45f, 0f, 0f, false, false, false, false)] // not far enough to press...
    [InlineData(-0.45f, 0f, 0f, true, true, false, false)]   // ...but far enough to stay pressed
    [InlineData(-0.3f, 0f, 0f, true, false, false, false)]
    [InlineData(0f, 0.9f, 0.8f, false, false, true, true)]
    [InlineData(0.9f, -0.9f, 0.2f, false, false, false, false)]
    public void Stick_directions_and_triggers_press_past_a_point_and_let_go_below_a_lower_one(
        float x, float y, float trigger, bool wasDown, bool left, bool up, bool triggerDown)
    {
        // The same wasDown goes to all three reads, so the rows held before also show that an
        // input at 0 is released.
        var s = Pad(x, y, trigger);
        Assert.Equal(left, KeyMap.IsPadButtonDown(s, KeyMap.PadButtonNumber(Buttons.LeftThumbstickLeft), wasDown));
        Assert.Equal(up, KeyMap.IsPadButtonDown(s, KeyMap.PadButtonNumber(Buttons.LeftThumbstickUp), wasDown));
        Assert.Equal(triggerDown, KeyMap.IsPadButtonDown(s, KeyMap.PadButtonNumber(Buttons.LeftTrigger), wasDown));
    }

    [Fact]
    public void Digital_buttons_and_the_dpad_read_as_they_are()
    {
        var s = Pad(dpadUp: true, held: [Buttons.A, Buttons.Start]);
        Assert.True(KeyMap.IsPadButtonDown(s, 0, false));
        Assert.True(KeyMap.IsPadButtonDown(s, 7, false));
        // Button 1 is not held, yet wasDown is true: the earlier state must not keep a digital
        // button down, unlike a stick or trigger.
        Assert.False(KeyMap.IsPadButtonDown(s, 1, true));
        Assert.True(KeyMap.IsPadButtonDown(s, KeyMap.PadButtonNumber(Buttons.DPadUp), false));
        Assert.False(KeyMap.IsPadButtonDown(s, KeyMap.PadButtonNumber(Buttons.DPadDown), false));
    }

    /// <summary>
    /// Pads count from 1 while buttons count from 0, so pad 1 with button 0 is the lowest pair
    /// here.
    /// </summary>
    [Theory]
    [InlineData(1, 0, KeyCode.Joystick1Button0)]
    [InlineData(1, 7, KeyCode.Joystick1Button7)]
    [InlineData(2, 3, KeyCode.Joystick2Button3)]
    [InlineData(4, 9, KeyCode.Joystick4Button9)]
    [InlineData(3, 19, KeyCode.Joystick3Button19)]
    public void Pad_codes_name_the_pad_and_the_button(int pad, int button, KeyCode expected) => Assert.Equal(expected, KeyMap.PadButton(pad, button));

    [Fact]
    public void A_pad_specific_press_answers_the_any_pad_code()
    {
        // The input state is static and outlives a test, so it is emptied before the press and
        // again in the finally block, even if an assertion throws.
        Shardrun.Engine.EngineWorld.StartFresh();
        Shardrun.Engine.InputState.Clear();
        try
        {
            // Only pad 3's own code is set. The any-pad code must follow from it, while pad 1's
            // code stays up.
            Shardrun.Engine.InputState.SetKey(KeyMap.PadButton(3, 0), true);
            Assert.True(Shardrun.Engine.Input.GetKeyDown(KeyCode.JoystickButton0));
            Assert.True(Shardrun.Engine.Input.GetKey(KeyCode.Joystick3Button0));
            Assert.False(Shardrun.Engine.Input.GetKey(KeyCode.Joystick1Button0));
        }
        finally { Shardrun.Engine.InputState.Clear(); }
    }

    /// <summary>
    /// Height is measured from the other edge and then scaled: y 240 in a 480-high window leaves
    /// 240, times 720 / 480 gives 360, while x 400 times 1280 / 800 gives 640.
    /// </summary>
    [Theory]
    // window x, y (top-left origin) | window size | screen size | screen x, y (bottom-left origin)
    [InlineData(0, 0, 1280, 720, 1280, 720, 0, 720)]
    [InlineData(100, 700, 1280, 720, 1280, 720, 100, 20)]
    [InlineData(400, 240, 800, 480, 1280, 720, 640, 360)]
    [InlineData(800, 480, 800, 480, 1280, 720, 1280, 0)]
    public void The_pointer_is_flipped_and_scaled_into_the_screen(float wx, float wy, int ww, int wh, int sw, int sh, float ex, float ey)
    {
        var p = AxisMath.WindowToScreen(new NVector2(wx, wy), ww, wh, sw, sh);
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
    }
}
