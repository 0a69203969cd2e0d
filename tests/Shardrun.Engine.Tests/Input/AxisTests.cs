/*
 * Feeds key, stick, d-pad and touch states into InputState and reads them back through the public
 * Input calls. An axis takes the strongest of its bindings, and on a tie the binding listed first
 * wins. An override set by name takes the place of the bindings until it is cleared.
 */
using Shardrun.Engine.Tests.Animations;

namespace Shardrun.Engine.Tests.Input;

public class AxisTests : PresentationFixture
{
    /// <summary>
    /// The stick rows fit a dead zone of 0.15 with the rest stretched to reach 1: (0.575 - 0.15) /
    /// (1 - 0.15) = 0.5, and 0.1 falls inside it. Different pad numbers show that each of the four
    /// pads can drive the axis.
    /// </summary>
    public static TheoryData<string, float, float, int, float> Table => new()
    {
        // keys held ("" none, "D", "A", "AD", "Right"), stick x, d-pad x, pad (1-4), expected Horizontal
        { "", 0f, 0, 1, 0f },
        { "D", 0f, 0, 1, 1f },
        { "A", 0f, 0, 1, -1f },
        { "AD", 0f, 0, 1, 0f },           // opposite keys cancel
        { "Right", 0f, 0, 1, 1f },
        { "", 1f, 0, 2, 1f },
        { "", 0.1f, 0, 1, 0f },            // inside the dead zone
        { "", -0.575f, 0, 3, -0.5f },      // rescaled past the dead zone
        { "", 0f, -1, 4, -1f },            // d-pad
        { "D", -0.575f, 0, 1, 1f },        // the stronger input wins
        { "", 0.575f, -1, 1, -1f },
        { "A", 1f, 0, 1, -1f },            // equally strong: the key, listed first, stays
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Horizontal_combines_keys_sticks_and_dpads(string keys, float stick, float dpad, int pad, float expected)
    {
        // The match is case-sensitive, so "AD" presses both keys while "Right" contains neither
        // letter.
        if (keys.Contains('A') && keys != "Right") InputState.SetKey(KeyCode.A, true);
        if (keys.Contains('D')) InputState.SetKey(KeyCode.D, true);
        if (keys == "Right") InputState.SetKey(KeyCode.RightArrow, true);
        InputState.SetPadStick(pad, stick, 0f);
        InputState.SetPadDpad(pad, dpad < 0, dpad > 0, false, false);
        Assert.Equal(expected, Shardrun.Engine.Input.GetAxisRaw("Horizontal"), 3);
    }

    [Fact]
    public void Vertical_direct_override_and_custom_axes()
    {
        InputState.SetKey(KeyCode.W, true);
        Assert.Equal(1f, Shardrun.Engine.Input.GetAxisRaw("Vertical"));
        InputState.SetPadStick(1, 0f, -1f);
        Assert.Equal(1f, Shardrun.Engine.Input.GetAxisRaw("Vertical")); // tie: first binding
        // With the key released, the stick that lost the tie shows through at once.
        InputState.SetKey(KeyCode.W, false);
        Assert.Equal(-1f, Shardrun.Engine.Input.GetAxisRaw("Vertical"));

        // The override is returned as given: 0.3 wins over the stronger stick value of -1 and
        // isn't rescaled.
        InputState.SetAxis("Vertical", 0.3f);
        Assert.Equal(0.3f, Shardrun.Engine.Input.GetAxisRaw("Vertical"));
        InputState.ClearAxis("Vertical");
        Assert.Equal(-1f, Shardrun.Engine.Input.GetAxisRaw("Vertical"));

        InputAxes.Define("Look", AxisBinding.StickX(stick: 1), AxisBinding.KeyPair(KeyCode.Q, KeyCode.E));
        // The binding names stick 1 but no pad, so a push on pad 2 counts.
        InputState.SetPadStick(2, 0.575f, 0f, stick: 1);
        Assert.Equal(0.5f, Shardrun.Engine.Input.GetAxisRaw("Look"), 3);
        Assert.Equal(0f, Shardrun.Engine.Input.GetAxisRaw("Unknown"));
        // Axis definitions are shared, so "Look" must not stay behind for other tests.
        InputAxes.ResetDefaults();
    }

    [Fact]
    public void Touches_report_their_movement_for_one_frame()
    {
        InputState.SetTouches([new Touch { fingerId = 3, position = new(10, 10), deltaPosition = new(4, 0), phase = TouchPhase.Moved }]);
        Assert.Equal(1, Shardrun.Engine.Input.touchCount);
        Assert.Equal(new Vector2(4, 0), Shardrun.Engine.Input.GetTouch(0).deltaPosition);
        // Ending the frame keeps the touch in the list but clears its delta and turns Moved into
        // Stationary.
        InputState.EndFrame();
        Assert.Equal(Vector2.Zero, Shardrun.Engine.Input.GetTouch(0).deltaPosition);
        Assert.Equal(TouchPhase.Stationary, Shardrun.Engine.Input.GetTouch(0).phase);
    }
}
