/*
 * Follows input from simulated keys through the binding sets to the components that react to it:
 * push buttons, forced submits and panels that close on cancel. InputState supplies the presses,
 * ZentGamePadInputs maps them to named buttons using the keyboard set and the active pad set, and
 * a step lets the components respond. Most tests take one step before the first press so that the
 * components are running. The later tests guard against one press being answered twice, above all
 * by a panel that the same press opened.
 */
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Frontend;

public class InputBindingTests : EngineTest
{
    /// <summary>
    /// The two default pad sets are repeated to fill the requested count, so 3 pads are sets 0, 1
    /// and 0 again. The array from Apply is replaced by this one.
    /// </summary>
    private static ZentGamePadInputs Bindings(int pads = 2)
    {
        var inputs = new GameObject("Inputs").AddComponent<ZentGamePadInputs>();
        DefaultBindings.Apply(inputs);
        inputs.gamepads = Enumerable.Range(0, pads).Select(i => DefaultBindings.Pads()[i % 2]).ToArray();
        return inputs;
    }

    /// <summary>
    /// Loading is switched off before the first step, so no saved data can influence a test.
    /// </summary>
    private static ZentGameManager Manager()
    {
        var gm = new GameObject("gm").AddComponent<ZentGameManager>();
        gm.autoLoadData = false;
        return gm;
    }

    [Theory]
    [InlineData(3, 2, 0)]
    [InlineData(3, 0, 1)]
    [InlineData(1, 0, 0)]
    public void The_swap_key_moves_to_the_next_pad_set(int pads, int start, int expected)
    {
        var inputs = Bindings(pads);
        inputs.gamePadIndex = start;
        Step();
        Assert.Same(inputs, ZentGamePadInputs.singleton);
        // The index moves on by one and wraps at the count: from 2 of 3 it goes to 0, and with a
        // single set it stays at 0.
        InputState.Tap(inputs.swapGamepads);
        Step();
        Assert.Equal(expected, inputs.gamePadIndex);
    }

    [Fact]
    public void A_scene_index_past_the_list_is_wrapped_and_an_empty_list_is_left_alone()
    {
        var inputs = Bindings(2);
        // Wrapped on the next step without any key: 5 % 2 = 1.
        inputs.gamePadIndex = 5;
        Step();
        Assert.Equal(1, inputs.gamePadIndex);
        // With no sets there is no length to wrap by, so the swap just adds one and the index goes
        // from 1 to 2.
        inputs.gamepads = [];
        InputState.Tap(inputs.swapGamepads);
        Step();
        Assert.Equal(2, inputs.gamePadIndex);
    }

    [Fact]
    public void Defaults_cover_keyboard_arrows_and_both_pad_sets()
    {
        var inputs = Bindings();
        Step();
        var cases = new (KeyCode key, string button)[]
        {
            (KeyCode.A, "moveLeft"), (KeyCode.LeftArrow, "moveLeft"), (KeyCode.W, "moveUp"), (KeyCode.UpArrow, "moveUp"),
            (KeyCode.E, "actionButton"), (KeyCode.Space, "actionButton"), (KeyCode.LeftShift, "runButton"),
            (KeyCode.Tab, "tabletButton"), (KeyCode.Escape, "pauseButton"), (KeyCode.Return, "confirmButton"),
            (KeyCode.Backspace, "cancelButton"), (KeyCode.Q, "powerL"), (KeyCode.R, "powerR"),
            (PadButton.LeftStickLeft, "moveLeft"), (PadButton.A, "actionButton"), (PadButton.B, "cancelButton"),
            (PadButton.X, "runButton"), (PadButton.Y, "tabletButton"), (PadButton.Start, "pauseButton"),
            (PadButton.LeftShoulder, "powerL"), (PadButton.RightShoulder, "powerR"),
        };
        foreach (var (key, button) in cases)
        {
            // The button is read in the same frame the key goes down. Ending the frame clears
            // pressed, which is true only on that first frame, while held lasts as long as the
            // key.
            InputState.SetKey(key, true);
            Assert.True(inputs.pressed(button), $"{key} should press {button}");
            Assert.True(inputs.held(button));
            InputState.EndFrame();
            Assert.False(inputs.pressed(button));
            // Release and end the frame, so that a key sharing the button, such as A and
            // LeftArrow, is tested on its own.
            InputState.SetKey(key, false);
            InputState.EndFrame();
        }

        // The d-pad belongs to the second pad set.
        InputState.SetKey(PadButton.DPadLeft, true);
        // Only the active pad set is read, so the same held key counts as soon as the index
        // changes to 1.
        Assert.False(inputs.held("moveLeft"));
        inputs.gamePadIndex = 1;
        Assert.True(inputs.held("moveLeft"));
        Assert.Equal(2, inputs.gamepads.Length);
    }

    [Fact]
    public void Every_binding_name_is_known()
    {
        var c = DefaultBindings.Keyboard();
        foreach (var n in ZentGamePadInputs.controls.ButtonNames) Assert.True(c.TryGet(n, out _), n);
        Assert.False(c.TryGet("jumpButton", out _));
        Assert.False(c.TryGet("name", out _));
        // Counts the public fields less one, the name field that TryGet refuses. A binding field
        // added without its entry in ButtonNames fails here.
        Assert.Equal(typeof(ZentGamePadInputs.controls).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public).Length - 1, ZentGamePadInputs.controls.ButtonNames.Length);
    }

    /// <summary>
    /// The counter is wired as the listener, so hits shows how often the push button fired.
    /// </summary>
    private static (ZentPushButton push, HitCounter hits) PushButton(string buttonName, bool playOnly)
    {
        var hits = HitCounter.Create();
        var push = new GameObject("push").AddComponent<ZentPushButton>();
        push.buttonName = buttonName;
        push.playOnly = playOnly;
        push.onButtonPush.Add(hits.Hit);
        return (push, hits);
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 0)]
    [InlineData(false, true, 1)]
    public void A_push_button_listens_while_play_runs_unless_told_otherwise(bool playOnly, bool paused, int expected)
    {
        Bindings();
        var gm = Manager();
        var (_, hits) = PushButton("pauseButton", playOnly);
        Step();
        // Paused after the first step and before the tap, so the pause is in force on the step
        // that reads the key. Only a push button with playOnly set must then ignore it.
        gm.doPause(paused);
        InputState.Tap(KeyCode.Escape);
        Step();
        Assert.Equal(expected, hits.hits);
    }

    [Fact]
    public void A_push_button_fires_once_for_keyboard_or_pad_and_not_while_disabled()
    {
        Bindings();
        Manager();
        var (push, hits) = PushButton("confirmButton", playOnly: false);
        Step();
        InputState.Tap(KeyCode.Return);
        // Both keys go down in the same frame and map to the same button, so they count as one
        // press.
        InputState.Tap(PadButton.A);
        Step();
        Assert.Equal(1, hits.hits);
        InputState.Tap(KeyCode.Joystick2Button0); // button A on the second pad counts as A on any pad
        Step();
        Assert.Equal(2, hits.hits);
        push.enabled = false;
        // Called directly, without any key: the trigger itself has to refuse while the component
        // is disabled.
        push.buttonTrigger();
        Assert.Equal(2, hits.hits);
    }

    [Fact]
    public void A_push_button_with_an_unknown_name_warns_once()
    {
        Bindings();
        Manager();
        PushButton("jumpButton", playOnly: false);
        // The unknown name is looked up over three steps but must be reported once, or the log
        // would fill up every frame.
        Step(3);
        Assert.Single(Debug.Capture.Messages(LogLevel.Warning), m => m.Contains("jumpButton"));
    }

    [Fact]
    public void Force_submit_presses_the_selected_button()
    {
        var hits = HitCounter.Create();
        var button = new GameObject("button").AddComponent<Button>();
        button.onClick.Add(hits.Hit);
        var pad = new GameObject("pad").AddComponent<ZentGamepadButton>();
        Step();
        // With nothing selected this must do nothing; after Select it clicks the selected button.
        pad.forceSubmit();
        Assert.Equal(0, hits.hits);
        button.Select();
        pad.forceSubmit();
        Assert.Equal(1, hits.hits);
    }

    [Fact]
    public void A_confirm_wired_to_force_submit_presses_once_and_does_not_answer_the_panel_it_opens()
    {
        Bindings();
        Manager();
        // A warning-like panel: the first button opens it and hands the selection to its safe answer.
        var opened = HitCounter.Create();
        var answered = HitCounter.Create();
        var open = new GameObject("open").AddComponent<Button>();
        var panel = new GameObject("panel");
        var answer = new GameObject("answer");
        answer.transform.SetParent(panel.transform, false);
        var no = answer.AddComponent<Button>();
        no.onClick.Add(answered.Hit);
        panel.SetActive(false);
        // The listeners run in this order: count, show the panel, then select its answer. The
        // selection has thus already moved to the answer while the opening press is still being
        // handled.
        open.onClick.Add(opened.Hit);
        open.onClick.Add(panel.SetActive, true);
        open.onClick.Add(no.Select);
        // The pad's confirm reaches the selection both through the UI's submit keys and through this binding.
        var pad = new GameObject("pad").AddComponent<ZentGamepadButton>();
        var (push, _) = PushButton("confirmButton", playOnly: false);
        push.onButtonPush.Add(pad.forceSubmit);
        Step();
        open.Select();

        foreach (var key in new[] { KeyCode.Return, PadButton.A })
        {
            // Back to the starting state, so the second key meets a closed panel and a selected
            // open button as the first did.
            panel.SetActive(false);
            open.Select();
            int before = opened.hits;
            InputState.Tap(key);
            Step();
            // One press has two routes to the selection. If both acted, the second would land on
            // the newly selected answer, so exactly one opening and no answer are expected.
            Assert.Equal(before + 1, opened.hits);
            Assert.True(panel.activeSelf);
            Assert.Equal(0, answered.hits);
        }

        // The next press answers, once.
        InputState.Tap(PadButton.A);
        // The answer is still selected from the last round, and the two routes must again produce
        // a single click.
        Step();
        Assert.Equal(1, answered.hits);
    }

    /// <summary>
    /// Both the pause keys (Escape, Start) and the cancel keys (Backspace, B) have to close a
    /// panel.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Backspace)]
    [InlineData(PadButton.B)]
    [InlineData(PadButton.Start)]
    public void Cancel_backs_out_of_an_open_panel_once_but_not_on_the_frame_it_opens(KeyCode key)
    {
        Bindings();
        Manager();
        var backs = HitCounter.Create();
        var panel = new GameObject("panel");
        var back = new GameObject("back").AddComponent<Button>();
        back.onClick.Add(backs.Hit);
        panel.AddComponent<BackOnCancel>().back = back;
        // The same key opens the panel, as the pause key opens the pause panel.
        var (opener, _) = PushButton(key == KeyCode.Backspace || key == PadButton.B ? "cancelButton" : "pauseButton", playOnly: false);
        opener.onButtonPush.Add(panel.SetActive, true);
        panel.SetActive(false);
        Step();

        InputState.Tap(key);
        // The press that opens the panel is still fresh when the panel becomes active, and must
        // not close it again.
        Step();
        Assert.True(panel.activeSelf);
        Assert.Equal(0, backs.hits);
        // Otherwise the next press would also run the opener, and the count should depend on the
        // panel alone.
        opener.enabled = false;

        InputState.SetKey(key, true);
        InputState.SetKey(KeyCode.Escape, true); // two cancels in one frame: one back
        // The keys stay down for three steps, so this also shows that holding them does not go
        // back repeatedly.
        Step(3);
        Assert.Equal(1, backs.hits);

        // Released first, so that the tap below is a new press and the silence is due to the
        // closed panel.
        InputState.SetKey(key, false);
        InputState.SetKey(KeyCode.Escape, false);
        panel.SetActive(false);
        InputState.Tap(key);
        Step();
        Assert.Equal(1, backs.hits); // closed: deaf
    }
}
