/*
 * Checks how stored key bindings are filtered, how rebinding a pad button resolves a clash, and
 * whether the screen shake preference reaches the camera rig. Stored text goes through PlayerPrefs
 * and GamePreferences.Read, which takes a predicate for the kind of key allowed and returns the
 * usable pairs in order. Entries that cannot be used are dropped one by one, so valid ones beside
 * them survive.
 */
using Shardrun.Game.Frontend;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Frontend;

public class GamePreferencesTests : EngineTest
{
    [Theory]
    [InlineData("actionButton=Q;powerL=E", "actionButton=Q powerL=E")]
    [InlineData("actionButton=JoystickButton0", "")]          // a pad button is no keyboard key
    [InlineData("noSuchAction=Q;runButton=F11", "")]          // unknown action; the desktop's own key
    [InlineData("runButton=2000;tabletButton=", "")]          // numbers and empty names are not key names
    [InlineData("runButton=Q;powerL=Q", "runButton=Q")]       // the second use of a key is dropped
    [InlineData("confirmButton=E;actionButton=E", "confirmButton=E actionButton=E")] // menu and play keys may share
    public void Stored_keyboard_bindings_keep_only_what_the_game_can_use(string stored, string kept)
    {
        PlayerPrefs.SetString(GamePreferences.KeyboardBindingsKey, stored);
        var read = GamePreferences.Read(GamePreferences.KeyboardBindingsKey, GamePreferences.IsKeyboardKey);
        Assert.Equal(kept, string.Join(' ', read.Select(r => $"{r.action}={r.key}")));
        // A warning is required when something was dropped. The kept pairs are joined by spaces,
        // so they are turned back to semicolons first: "runButton=Q;powerL=Q" against
        // "runButton=Q" differs and must warn.
        if (stored != kept.Replace(' ', ';')) Assert.NotEmpty(Debug.Capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_stored_bindings_text_too_long_to_be_real_is_ignored()
    {
        PlayerPrefs.SetString(GamePreferences.PadBindingsKey, new string('x', 10_000));
        Assert.Empty(GamePreferences.Read(GamePreferences.PadBindingsKey, GamePreferences.IsPadButton));
        // The bad text is still stored here, and the defaults must come through regardless.
        var inputs = DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        Assert.Equal(PadButton.X, inputs.gamepads[0].runButton);
    }

    [Fact]
    public void Pad_moves_change_the_d_pad_set_and_leave_the_stick_set_on_the_stick()
    {
        var inputs = DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        GamePreferences.BindPad(inputs, "moveUp", PadButton.Y); // Y was the tablet's: it takes the d-pad's up
        Assert.Equal(PadButton.LeftStickUp, inputs.gamepads[0].moveUp);
        Assert.Equal(PadButton.Y, inputs.gamepads[1].moveUp);
        // The buttons are swapped, not doubled: the tablet takes the d-pad's up that moveUp gave
        // away, and it does so in both sets so that it stays the same whichever is active.
        Assert.All(inputs.gamepads, set => Assert.Equal(PadButton.DPadUp, set.tabletButton));
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void Screen_shake_off_leaves_the_rig_on_its_target(bool shake, float offsetX)
    {
        GamePreferences.screenShake = shake;
        var rig = new GameObject("Rig");
        var target = new GameObject("Target");
        var locker = rig.AddComponent<ZentCameraLocker>();
        locker.rigMove = rig.transform;
        locker.target = target.transform;
        var clip = new GameObject("Shake").AddComponent<ZentCamShakerClip>();
        // A constant curve gives the same offset each step, which is why an exact 0.5 can be
        // expected. Rig and target both start at the origin, so any x on the rig comes from the
        // shake.
        clip.shaking = new MinMaxCurve(0.5f);
        Step(3);
        Assert.Equal(offsetX, locker.shakingOffset.X, 4);
        Assert.Equal(shake, rig.transform.position.X != 0f);
    }
}
