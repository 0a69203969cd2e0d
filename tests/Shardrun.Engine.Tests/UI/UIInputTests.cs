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

    private T Widget<T>(string name, Vector2 centre, Vector2 size, Transform? parent = null) where T : Selectable, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent ?? _canvas.transform, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), size, centre, new Vector2(0.5f, 0.5f));
        var w = go.AddComponent<T>();
        if (w is Button b) b.onClick.Add(_counter.Click);
        return w;
    }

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

        side.selectOnLeft = top;
        Tap(KeyCode.LeftArrow);
        Assert.Same(top.gameObject, EventSystem.currentSelectedGameObject);
        Assert.Equal(SelectionState.Selected, top.currentSelectionState);
        Assert.Equal(SelectionState.Disabled, off.currentSelectionState);

        Tap(KeyCode.Return);
        Assert.Equal(1, _counter.clicks);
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
        InputState.SetPadDpad(1, false, false, true, false);
        Run(3);
        Assert.Same(b.gameObject, EventSystem.currentSelectedGameObject);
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
        InputState.SetMouse(new Vector2(100, 100));
        Run();
        InputState.SetKey(KeyCode.Mouse0, false);
        Run();
        Assert.Equal(1, _counter.clicks);

        // Hover highlights without selecting.
        EventSystem.SetSelected(null);
        InputState.SetMouse(new Vector2(1280 + 200, 720));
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

        cg.interactable = false;
        Click(centre);
        Assert.Equal(0, _counter.clicks);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);

        cg.interactable = true;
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
        Click(new Vector2(640 + 50, 360)); // three quarters along
        Assert.Equal(8f, s.value); // 7.5 rounds to even
    }

    [Fact]
    public void Joystick_reports_a_clamped_direction_from_a_finger_that_starts_on_it()
    {
        MakeCanvas();
        var go = new GameObject("Stick");
        go.transform.SetParent(_canvas.transform, false);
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
        cg.interactable = false;
        cg.blocksRaycasts = false;
        Run();
        Assert.Equal(Vector2.Zero, stick.direction);
        Assert.False(stick.isHeld);
    }
}
