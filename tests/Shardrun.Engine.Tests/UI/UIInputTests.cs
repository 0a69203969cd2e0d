/*
 * Feeds made-up keys, pads, mouse and touches to the UI and checks what gets selected,
 * highlighted, pressed or clicked. A test calls MakeCanvas first, since it sets the canvas and
 * click counter that Widget uses, then adds widgets and commits them before sending input. Input
 * set through InputState takes effect when Run steps the frames, so a press and its release each
 * need a frame of their own unless a test is about quicker ones. Results are read from the click
 * counters, the widgets' selection states and the selection held by the static EventSystem.
 */
using Shardrun.Engine.Tests.Animations;

namespace Shardrun.Engine.Tests.UI;

/// <summary>Counts clicks through an event hook, as scenes wire buttons.</summary>
public class ClickCounter : Behaviour
{
    public int clicks;
    public void Click() => clicks++;
}

public class UIInputTests : PresentationFixture
{
    private Canvas _canvas = null!;
    private ClickCounter _counter = null!;

    /// <summary>
    /// At 1280 by 720 one canvas unit is one screen pixel, so tests on the default size can add
    /// widget positions straight to the screen centre (640, 360). Doubling both sides gives scale
    /// 2.
    /// </summary>
    private void MakeCanvas(int width = 1280, int height = 720, float match = 0.5f)
    {
        Screen.width = width;
        Screen.height = height;
        var root = new GameObject("Canvas");
        root.AddComponent<RectTransform>().Stretch();
        _canvas = root.AddComponent<Canvas>();
        _canvas.matchWidthOrHeight = match;
        _counter = root.AddComponent<ClickCounter>();
    }

    /// <summary>
    /// Anchor and pivot are both the middle, so centre is an offset from the parent's centre with y
    /// pointing up: (0, 100) with size (200, 50) covers y 75 to 125. Without a parent the widget
    /// goes on the canvas.
    /// </summary>
    private T Widget<T>(string name, Vector2 centre, Vector2 size, Transform? parent = null) where T : Selectable, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent ?? _canvas.transform, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), size, centre, new Vector2(0.5f, 0.5f));
        var w = go.AddComponent<T>();
        // Buttons share one counter, so a test that must tell two buttons apart has to replace the
        // hook of one of them.
        if (w is Button b) b.onClick.Add(_counter.Click);
        return w;
    }

    /// <summary>
    /// The second frame lets the UI see the key up; without it the next Tap of the same key would
    /// look like one long hold.
    /// </summary>
    private static void Tap(KeyCode key)
    {
        InputState.SetKey(key, true);
        Run();
        InputState.SetKey(key, false);
        Run();
    }

    /// <summary>Press and release at a point in reference-resolution units from the canvas centre.</summary>
    private void Click(Vector2 screenPoint)
    {
        // The point goes to the mouse unchanged, in screen pixels from the bottom left, so callers
        // add the screen centre themselves.
        InputState.SetMouse(screenPoint);
        InputState.SetKey(KeyCode.Mouse0, true);
        Run();
        InputState.SetKey(KeyCode.Mouse0, false);
        Run();
    }

    [Fact]
    public void Arrows_move_between_buttons_by_position_and_explicit_links_and_enter_submits()
    {
        MakeCanvas();
        var top = Widget<Button>("Top", new(0, 100), new(200, 50));
        var middle = Widget<Button>("Middle", new(0, 0), new(200, 50));
        var bottom = Widget<Button>("Bottom", new(0, -100), new(200, 50));
        var side = Widget<Button>("Side", new(400, 10), new(100, 50));
        // Lies between Middle and Bottom, so a search by position alone would stop here on the way
        // down.
        var off = Widget<Button>("Off", new(0, -50), new(200, 20));
        off.interactable = false;
        Engine.Commit();

        Tap(KeyCode.DownArrow); // nothing selected: the first selectable
        Assert.Same(top.gameObject, EventSystem.currentSelectedGameObject);
        Tap(KeyCode.DownArrow);
        Assert.Same(middle.gameObject, EventSystem.currentSelectedGameObject);
        Tap(KeyCode.DownArrow); // skips the disabled one
        Assert.Same(bottom.gameObject, EventSystem.currentSelectedGameObject);
        Tap(KeyCode.DownArrow); // nothing further down: stays
        Assert.Same(bottom.gameObject, EventSystem.currentSelectedGameObject);
        Tap(KeyCode.RightArrow);
        Assert.Same(side.gameObject, EventSystem.currentSelectedGameObject);

        // Middle is almost level with Side, so landing on Top shows that the explicit link wins
        // over position.
        side.selectOnLeft = top;
        Tap(KeyCode.LeftArrow);
        Assert.Same(top.gameObject, EventSystem.currentSelectedGameObject);
        Assert.Equal(SelectionState.Selected, top.currentSelectionState);
        Assert.Equal(SelectionState.Disabled, off.currentSelectionState);

        Tap(KeyCode.Return);
        Assert.Equal(1, _counter.clicks);
        // Button 0 of the second pad submits as well, and the selection is still Top.
        InputState.SetKey(KeyCode.Joystick2Button0, true);
        Run();
        Assert.Equal(2, _counter.clicks);
    }

    [Fact]
    public void Pad_dpad_navigates_once_per_push_and_toggles_switch_on_submit()
    {
        MakeCanvas();
        var a = Widget<Toggle>("A", new(0, 50), new(100, 40));
        var b = Widget<Toggle>("B", new(0, -50), new(100, 40));
        Engine.Commit();
        a.Select();
        // The fourth argument is down, as in HoldDown. The push lasts three frames but counts as
        // one step.
        InputState.SetPadDpad(1, false, false, true, false);
        Run(3);
        Assert.Same(b.gameObject, EventSystem.currentSelectedGameObject);
        // The d-pad is let go in the same frame that the stick goes up, so the stick alone sets
        // the new direction. Positive y is up.
        InputState.SetPadDpad(1, false, false, false, false);
        InputState.SetPadStick(1, 0f, 0.9f);
        Run();
        Assert.Same(a.gameObject, EventSystem.currentSelectedGameObject);
        Tap(KeyCode.KeypadEnter);
        Assert.True(a.isOn);
        Assert.False(b.isOn);
    }

    [Fact]
    public void A_click_inside_a_scaled_canvas_hits_the_scaled_rectangle_and_needs_release_over_it()
    {
        MakeCanvas(2560, 1440); // scale 2
        var button = Widget<Button>("Play", new(100, 0), new(200, 100)); // canvas x 0..200 right of centre
        Engine.Commit();

        // The pixel offset (380, 90) is divided by the scale of 2. Taken unscaled, 380 would fall
        // outside the button's 0 to 200, so this hit depends on the scaling.
        Click(new Vector2(1280 + 380, 720 + 90)); // canvas (190, 45): inside
        Assert.Equal(1, _counter.clicks);
        Assert.Same(button.gameObject, EventSystem.currentSelectedGameObject);

        Click(new Vector2(1280 + 420, 720)); // canvas (210, 0): outside
        Assert.Equal(1, _counter.clicks);

        // Press on it, slide off, release: no click.
        InputState.SetMouse(new Vector2(1280 + 200, 720));
        InputState.SetKey(KeyCode.Mouse0, true);
        Run();
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        // The release then happens far from the button, and a click needs both press and release
        // over the same widget.
        InputState.SetMouse(new Vector2(100, 100));
        Run();
        InputState.SetKey(KeyCode.Mouse0, false);
        Run();
        Assert.Equal(1, _counter.clicks);

        // A resting pointer highlights without taking the selection; moving onto the widget selects it.
        EventSystem.SetSelected(null);
        Run();
        Assert.Equal(SelectionState.Normal, button.currentSelectionState);
        // The pointer comes back from (100, 100), and it is this movement that selects the button.
        // Once the selection is cleared the pointer stays still, so the button is only
        // highlighted.
        InputState.SetMouse(new Vector2(1280 + 200, 720));
        Run();
        Assert.Same(button.gameObject, EventSystem.currentSelectedGameObject);
        EventSystem.SetSelected(null);
        Run();
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);

        // A tap on a touch screen clicks too.
        InputState.SetTouches([new Touch { fingerId = 1, position = new(1280 + 200, 720), phase = TouchPhase.Began }]);
        Run();
        InputState.SetTouches([new Touch { fingerId = 1, position = new(1280 + 200, 720), phase = TouchPhase.Ended }]);
        Run();
        Assert.Equal(2, _counter.clicks);
    }

    [Fact]
    public void Canvas_groups_and_panels_on_top_decide_what_a_click_reaches()
    {
        MakeCanvas();
        var group = new GameObject("Group");
        group.transform.SetParent(_canvas.transform, false);
        group.AddComponent<RectTransform>().Stretch();
        var cg = group.AddComponent<CanvasGroup>();
        var button = Widget<Button>("Under", new(0, 0), new(200, 100), group.transform);
        var centre = new Vector2(640, 360);
        Engine.Commit();

        // A group that is not interactable disables the button inside it although the button's own
        // flag is untouched.
        cg.interactable = false;
        Click(centre);
        Assert.Equal(0, _counter.clicks);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);

        cg.interactable = true;
        // The group is interactable again here, so the click is lost only because the pointer no
        // longer finds anything in it.
        cg.blocksRaycasts = false;
        Click(centre);
        Assert.Equal(0, _counter.clicks);

        cg.blocksRaycasts = true;
        Click(centre);
        Assert.Equal(1, _counter.clicks);

        // A panel drawn later (a later sibling) catches the click.
        var panel = new GameObject("Panel");
        panel.transform.SetParent(_canvas.transform, false);
        panel.AddComponent<RectTransform>().Stretch();
        // The image is what the pointer hits; it has no click action, yet it keeps the click from
        // the button below.
        panel.AddComponent<Image>();
        Engine.Commit();
        Click(centre);
        Assert.Equal(1, _counter.clicks);

        // ...unless its own group lets hits through.
        panel.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Engine.Commit();
        Click(centre);
        Assert.Equal(2, _counter.clicks);

        // A canvas with a higher order covers this one.
        var over = new GameObject("Overlay");
        over.AddComponent<RectTransform>().Stretch();
        // The overlay is a root canvas of its own, so sibling order does not apply and the sorting
        // order decides. The count stays at 2.
        over.AddComponent<Canvas>().sortingOrder = 5;
        over.AddComponent<Image>();
        Engine.Commit();
        Click(centre);
        Assert.Equal(2, _counter.clicks);
    }

    [Fact]
    public void Slider_follows_arrows_while_selected()
    {
        MakeCanvas();
        var s = Widget<Slider>("Volume", new(0, 0), new(200, 20));
        s.wholeNumbers = true;
        s.maxValue = 10;
        Engine.Commit();
        s.Select();
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.RightArrow);
        Assert.Equal(2f, s.value);
        Tap(KeyCode.LeftArrow);
        Assert.Equal(1f, s.value);
        // The slider spans 200 units around the centre, so 50 to the right is (50 + 100) / 200 =
        // 0.75 of the way, and 0.75 of 10 is 7.5 before rounding.
        Click(new Vector2(640 + 50, 360)); // three quarters along
        Assert.Equal(8f, s.value); // 7.5 rounds to even
    }

    [Fact]
    public void Joystick_reports_a_clamped_direction_from_a_finger_that_starts_on_it()
    {
        MakeCanvas();
        var go = new GameObject("Stick");
        go.transform.SetParent(_canvas.transform, false);
        // Anchored to the bottom left corner, so its centre is at screen point (150, 150) and its
        // radius is 100; direction is the finger's offset divided by that radius.
        go.AddComponent<RectTransform>().Place(new Vector2(0f, 0f), new Vector2(200, 200), new Vector2(150, 150), new Vector2(0.5f, 0.5f));
        var stick = go.AddComponent<OnScreenJoystick>();
        var cg = _canvas.gameObject.AddComponent<CanvasGroup>();
        Engine.Commit();
        var centre = new Vector2(150, 150); // scale 1 at the reference size

        InputState.SetTouches([new Touch { fingerId = 7, position = new(600, 600), phase = TouchPhase.Began }]);
        Run();
        Assert.Equal(Vector2.Zero, stick.direction); // began elsewhere

        InputState.SetTouches([new Touch { fingerId = 2, position = centre + new Vector2(10, 0), phase = TouchPhase.Began }]);
        Run();
        Assert.Equal(0.1f, stick.direction.X, 3);
        InputState.SetTouches([new Touch { fingerId = 2, position = centre + new Vector2(0, 80), phase = TouchPhase.Moved }]);
        Run();
        Assert.Equal(0.8f, stick.direction.Y, 3);
        // The offset (-300, 400) is 500 long, well past the radius, so it is shortened to length 1
        // with its direction kept: (-0.6, 0.8).
        InputState.SetTouches([new Touch { fingerId = 2, position = centre + new Vector2(-300, 400), phase = TouchPhase.Moved }]);
        Run();
        Assert.Equal(1f, stick.direction.Length(), 3);
        Assert.Equal(-0.6f, stick.direction.X, 3);

        InputState.SetTouches([new Touch { fingerId = 2, position = centre, phase = TouchPhase.Ended }]);
        Run();
        Assert.Equal(Vector2.Zero, stick.direction);

        // The mouse works the same; a faded-out group lets go.
        InputState.SetMouse(centre + new Vector2(50, 0));
        InputState.SetKey(KeyCode.Mouse0, true);
        Run();
        Assert.Equal(0.5f, stick.direction.X, 3);
        // The mouse button is still down, so it is the change of the group alone that ends the
        // hold and returns the direction to zero.
        cg.interactable = false;
        cg.blocksRaycasts = false;
        Run();
        Assert.Equal(Vector2.Zero, stick.direction);
        Assert.False(stick.isHeld);
    }

    // ------------------------------------------------------------------ one step per press, steady repeat

    private Button[] ColumnOfButtons(int count)
    {
        var column = new Button[count];
        // Rows go down from y 300 in steps of 50, leaving gaps of 10. Row 0 starts selected, so
        // the selected index equals the number of steps taken down.
        for (int i = 0; i < count; i++) column[i] = Widget<Button>("Row " + i, new(0, 300 - 50 * i), new(200, 40));
        Engine.Commit();
        column[0].Select();
        return column;
    }

    /// <summary>
    /// Gives -1 when the selection is empty or outside the column.
    /// </summary>
    private static int SelectedRow(Button[] column)
        => Array.FindIndex(column, b => b.gameObject == EventSystem.currentSelectedGameObject);

    public static TheoryData<string> DownSources => new() { "arrow", "dpad", "stick" };

    /// <summary>
    /// Each source uses its own device: the keyboard, pad 2 or pad 3. The stick keeps a sideways
    /// lean of 0.1 even when released, which must not count as a direction.
    /// </summary>
    private static void HoldDown(string source, bool down)
    {
        switch (source)
        {
            case "arrow": InputState.SetKey(KeyCode.DownArrow, down); break;
            case "dpad": InputState.SetPadDpad(2, false, false, down, false); break;
            default: InputState.SetPadStick(3, 0.1f, down ? -0.8f : 0f); break;
        }
    }

    [Theory]
    [MemberData(nameof(DownSources))]
    public void A_held_direction_steps_once_then_repeats_after_the_delay_at_a_steady_rate(string source)
    {
        MakeCanvas();
        var column = ColumnOfButtons(12);
        const float dt = 1f / 64f; // exact in binary, so the counts below do not depend on rounding

        HoldDown(source, true);
        Run(1, dt);
        Assert.Equal(1, SelectedRow(column));
        // The first frame of the hold is time zero, so this many more frames end one short of the
        // delay. Were the delay 0.5 s, it would be 32 - 1 = 31 frames, or 31/64 s held.
        int beforeDelay = (int)(UIInput.repeatDelay / dt) - 1;
        Run(beforeDelay, dt);
        Assert.Equal(1, SelectedRow(column)); // no repeat yet

        // Up to one second held in all: the first repeat at the delay, then one per interval.
        Run(64 - 1 - beforeDelay, dt);
        float held = 63 * dt;
        // One repeat falls at the delay itself and one after each full interval. The small
        // addition keeps a quotient that lands just under a whole number from losing a repeat.
        // With a delay of 0.5 s and an interval of 0.1 s, for example, 0.484 / 0.1 rounds down to
        // 4, giving 5 repeats.
        int repeats = 1 + (int)MathF.Floor((held - UIInput.repeatDelay) / UIInput.repeatInterval + 1e-4f);
        Assert.Equal(1 + repeats, SelectedRow(column));

        // Let go and press again: one step, and the delay starts over.
        HoldDown(source, false);
        Run(1, dt);
        int at = SelectedRow(column);
        HoldDown(source, true);
        // Ten frames are about 0.16 s, which has to stay shorter than the repeat delay for the
        // single step to hold.
        Run(10, dt);
        Assert.Equal(at + 1, SelectedRow(column));
        HoldDown(source, false);
    }

    [Fact]
    public void Taps_step_once_each_even_with_a_pad_pushed_the_same_way_and_quick_taps_between_frames()
    {
        MakeCanvas();
        var column = ColumnOfButtons(6);

        // A key and the d-pad pushed in the same frame are one press.
        InputState.SetKey(KeyCode.DownArrow, true);
        InputState.SetPadDpad(1, false, false, true, false);
        Run();
        Assert.Equal(1, SelectedRow(column));
        // Down stays held as long as one source still pushes it, so letting go of the key alone
        // starts nothing new.
        InputState.SetKey(KeyCode.DownArrow, false);
        Run(); // the d-pad still held: no new step
        Assert.Equal(1, SelectedRow(column));
        InputState.SetPadDpad(1, false, false, false, false);
        Run();

        // Presses shorter than a frame (down and up before the poll) still step, once each.
        InputState.Tap(KeyCode.DownArrow);
        Run();
        InputState.Tap(KeyCode.DownArrow);
        Run();
        Assert.Equal(3, SelectedRow(column));
    }

    [Fact]
    public void A_stick_resting_near_the_threshold_does_not_flicker_into_extra_steps()
    {
        MakeCanvas();
        var column = ColumnOfButtons(6);
        // The values cross 0.5 back and forth for 0.25 s. One step in all means that a direction,
        // once taken, survives a drop to 0.42; only the fall to 0.2 below releases it, so the next
        // push counts again.
        foreach (var y in new[] { -0.55f, -0.45f, -0.56f, -0.42f, -0.6f }) // well inside the repeat delay
        {
            InputState.SetPadStick(1, 0f, y);
            Run(1, 0.05f);
        }
        Assert.Equal(1, SelectedRow(column));

        InputState.SetPadStick(1, 0f, -0.2f); // back near the centre: released
        Run(1, 0.05f);
        InputState.SetPadStick(1, 0f, -0.55f);
        Run(1, 0.05f);
        Assert.Equal(2, SelectedRow(column));
    }

    // ------------------------------------------------------------------ one submit per press

    /// <summary>A second path to the selection, as a game binding that presses the selected button does it.</summary>
    public class SecondSubmit : Behaviour
    {
        public int accepted;
        public override void Update()
        {
            // Counts only the submits that the UI accepts. A refusal means that the same press has
            // already been used.
            if (Shardrun.Engine.Input.GetKeyDown(KeyCode.Return) && UIInput.SubmitSelected()) accepted++;
        }
    }

    [Fact]
    public void A_confirm_reaching_the_ui_twice_presses_once_and_the_press_that_opens_a_panel_does_not_answer_it()
    {
        MakeCanvas();
        var open = Widget<Button>("Open", new(0, 100), new(200, 50));
        var panel = new GameObject("Panel");
        panel.transform.SetParent(_canvas.transform, false);
        panel.AddComponent<RectTransform>().Stretch();
        var answer = Widget<Button>("Answer", new(0, -100), new(200, 50), panel.transform);
        var answers = panel.AddComponent<ClickCounter>();
        // A fresh hook drops the shared counter that Widget added, so clicks on Answer are counted
        // apart from those on Open.
        answer.onClick = new EventHook();
        answer.onClick.Add(answers.Click);
        panel.SetActive(false);
        open.onClick.Add(panel.SetActive, true);
        // Open now counts its click, shows the panel and moves the selection to Answer, all during
        // one press. That leaves Answer selected while the same Return press can still reach
        // SecondSubmit.
        open.onClick.Add(answer.Select); // the panel hands the selection to its first widget
        var second = _canvas.gameObject.AddComponent<SecondSubmit>();
        Engine.Commit();
        open.Select();

        Tap(KeyCode.Return);
        Assert.Equal(1, _counter.clicks);
        Assert.True(panel.activeSelf);
        // Either a second submit of the same press or one accepted by SecondSubmit would have
        // pressed Answer here.
        Assert.Equal(0, answers.clicks);
        Assert.Equal(0, second.accepted);

        // Return and pad A in the same frame are still one press.
        InputState.SetKey(KeyCode.Return, true);
        InputState.SetKey(KeyCode.Joystick1Button0, true);
        Run();
        Assert.Equal(1, answers.clicks);

        // A quick click is one click too.
        InputState.SetKey(KeyCode.Return, false);
        InputState.SetKey(KeyCode.Joystick1Button0, false);
        // The pointer gets a frame over Answer, with the keys released, before the quick click.
        InputState.SetMouse(new Vector2(640, 360 - 100));
        Run();
        InputState.Tap(KeyCode.Mouse0);
        Run();
        Assert.Equal(2, answers.clicks);
    }

    [Fact]
    public void Moving_the_mouse_selects_what_it_moves_onto_but_never_a_widget_kept_off_navigation()
    {
        MakeCanvas();
        var top = Widget<Button>("Top", new(0, 100), new(200, 50));
        var bottom = Widget<Button>("Bottom", new(0, -100), new(200, 50));
        // Lies level between the other two but off to the right, where the pointer can reach it
        // though navigation must pass it by.
        var offNav = Widget<Button>("Off Navigation", new(300, 0), new(100, 50));
        offNav.navigable = false;
        Engine.Commit();
        top.Select();
        Run(); // the pointer rests off the widgets

        InputState.SetMouse(new Vector2(640, 360 - 100));
        Run();
        Assert.Same(bottom.gameObject, EventSystem.currentSelectedGameObject);
        Tap(KeyCode.UpArrow); // the keys take over while the mouse rests
        Run(3);
        Assert.Same(top.gameObject, EventSystem.currentSelectedGameObject);
        // One highlight: the widget under the resting pointer no longer looks chosen once the keys moved on.
        Assert.Equal(SelectionState.Selected, top.currentSelectionState);
        Assert.Equal(SelectionState.Normal, bottom.currentSelectionState);

        // Moving onto this widget neither selects nor clicks it, so Top keeps the selection.
        InputState.SetMouse(new Vector2(640 + 300, 360));
        Run();
        Assert.Same(top.gameObject, EventSystem.currentSelectedGameObject);
        Assert.Equal(0, _counter.clicks);

        // Clicking it presses it once and leaves the selection where it was, so Return goes there, not to it.
        Click(new Vector2(640 + 300, 360));
        Assert.Equal(1, _counter.clicks);
        Assert.Same(top.gameObject, EventSystem.currentSelectedGameObject);
    }

    [Fact]
    public void With_nothing_selected_the_hovered_widget_is_the_one_highlight_and_the_keys_start_from_it()
    {
        MakeCanvas();
        var top = Widget<Button>("Top", new(0, 100), new(200, 50));
        var middle = Widget<Button>("Middle", new(0, 0), new(200, 50));
        var bottom = Widget<Button>("Bottom", new(0, -100), new(200, 50));
        Engine.Commit();
        EventSystem.SetSelected(null);
        // The pointer's move onto Middle selects it, so the selection has to be cleared again
        // afterwards, with the pointer now at rest, to get a highlight without a selection.
        InputState.SetMouse(new Vector2(640, 360));
        Run();
        Run();
        // A resting pointer over a widget of a panel that just opened shows it, without taking the selection.
        EventSystem.SetSelected(null);
        Run();
        Assert.Equal(SelectionState.Highlighted, middle.currentSelectionState);
        Assert.Equal(SelectionState.Normal, top.currentSelectionState);

        // The first press only turns the hovered Middle into the selection instead of stepping
        // past it to Bottom; the second one moves on.
        Tap(KeyCode.DownArrow);
        Assert.Same(middle.gameObject, EventSystem.currentSelectedGameObject);
        Tap(KeyCode.DownArrow);
        Assert.Same(bottom.gameObject, EventSystem.currentSelectedGameObject);
        Assert.Equal(SelectionState.Normal, middle.currentSelectionState);
        // Middle is still under the pointer, but Bottom is now selected and must be the one widget
        // that looks different.
        Assert.Equal(1, new[] { top, middle, bottom }.Count(b => b.currentSelectionState != SelectionState.Normal));
    }
}
