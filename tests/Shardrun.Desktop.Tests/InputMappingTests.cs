using Microsoft.Xna.Framework.Input;
using Shardrun.Desktop.Input;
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

    [Fact]
    public void No_two_keys_share_a_code_except_the_two_backslash_keys()
    {
        var shared = KeyMap.Keyboard.GroupBy(static kv => kv.Value).Where(static g => g.Count() > 1).Select(static g => g.Key).ToArray();
        Assert.Equal([KeyCode.Backslash], shared);
    }

    [Theory]
    [InlineData(Buttons.A, 0)]
    [InlineData(Buttons.B, 1)]
    [InlineData(Buttons.X, 2)]
    [InlineData(Buttons.Y, 3)]
    [InlineData(Buttons.LeftShoulder, 4)]
    [InlineData(Buttons.RightShoulder, 5)]
    [InlineData(Buttons.Back, 6)]
    [InlineData(Buttons.Start, 7)]
    [InlineData(Buttons.LeftStick, 8)]
    [InlineData(Buttons.RightStick, 9)]
    [InlineData(Buttons.DPadUp, -1)]
    [InlineData(Buttons.LeftTrigger, -1)]
    public void Pad_buttons_have_the_engine_numbers(Buttons button, int number) => Assert.Equal(number, KeyMap.PadButtonNumber(button));

    [Theory]
    [InlineData(1, 0, KeyCode.Joystick1Button0)]
    [InlineData(1, 7, KeyCode.Joystick1Button7)]
    [InlineData(2, 3, KeyCode.Joystick2Button3)]
    [InlineData(4, 9, KeyCode.Joystick4Button9)]
    public void Pad_codes_name_the_pad_and_the_button(int pad, int button, KeyCode expected) => Assert.Equal(expected, KeyMap.PadButton(pad, button));

    [Fact]
    public void A_pad_specific_press_answers_the_any_pad_code()
    {
        Shardrun.Engine.InputState.Clear();
        try
        {
            Shardrun.Engine.InputState.SetKey(KeyMap.PadButton(3, 0), true);
            Assert.True(Shardrun.Engine.Input.GetKeyDown(KeyCode.JoystickButton0));
            Assert.True(Shardrun.Engine.Input.GetKey(KeyCode.Joystick3Button0));
            Assert.False(Shardrun.Engine.Input.GetKey(KeyCode.Joystick1Button0));
        }
        finally { Shardrun.Engine.InputState.Clear(); }
    }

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
