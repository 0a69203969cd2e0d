namespace Shardrun.Engine;

/// <summary>
/// The per-frame user-interface input step. It runs in <see cref="FramePhase.AfterStart"/>, before physics and
/// Update, so a click or a submit is handled — and its hooks have run — before any component's Update of the same
/// frame, and the on-screen joysticks report this frame's finger. Order: joysticks claim their touches (or the
/// mouse), then the pointer (hover, press, click on release over the same widget, slider drag), then keyboard and
/// pad navigation and submit. A press moves the selection one step; a held direction repeats after
/// <see cref="repeatDelay"/> every <see cref="repeatInterval"/> (real time, so a paused game still scrolls its menus).
/// At most one submit reaches the widgets per frame, whoever asks for it.
/// </summary>
public static class UIInput
{
    /// <summary>One world's interface state: its canvases, widgets, selection and what the pointer and sticks are doing.</summary>
    internal sealed class State
    {
        public readonly List<OnScreenJoystick> joysticks = new();
        public readonly List<KeyCode> submitKeys = [KeyCode.Return, KeyCode.KeypadEnter, KeyCode.JoystickButton0];
        public float stickThreshold = 0.5f, stickReleaseThreshold = 0.35f, repeatDelay = 0.4f, repeatInterval = 0.12f;
        public Selectable? pressed, hovered;
        public int pressedFinger = int.MinValue;
        public (int x, int y) heldDir;
        public float heldFor, nextRepeat;
        public int submitFrame = -1;
        public Vector2? lastMouse;
        public readonly HashSet<int> claimed = new();
        public readonly List<Canvas> canvasOrder = new();
        public readonly List<Canvas> canvases = new();
        public readonly List<Selectable> selectables = new();
        public GameObject? selected, firstSelected;
        public float userScale = 1f;

        public void Reset()
        {
            userScale = 1f;
            joysticks.Clear();
            pressed = hovered = null;
            pressedFinger = int.MinValue;
            heldDir = (0, 0);
            heldFor = nextRepeat = 0f;
            submitFrame = -1;
            lastMouse = null;
            canvases.Clear();
            selectables.Clear();
            selected = firstSelected = null;
        }
    }

    private static State S => EngineWorld.Current.ui;

    internal static List<OnScreenJoystick> joysticks => S.joysticks;

    /// <summary>Keys that confirm the selected widget.</summary>
    public static List<KeyCode> submitKeys => S.submitKeys;

    /// <summary>Stick tilt that counts as a navigation press.</summary>
    public static float stickThreshold { get => S.stickThreshold; set => S.stickThreshold = value; }

    /// <summary>
    /// A pushed stick stays pushed until it falls below this tilt, so a stick resting near
    /// <see cref="stickThreshold"/> does not flicker into a stream of presses.
    /// </summary>
    public static float stickReleaseThreshold { get => S.stickReleaseThreshold; set => S.stickReleaseThreshold = value; }

    /// <summary>Real seconds a direction is held before it starts repeating.</summary>
    public static float repeatDelay { get => S.repeatDelay; set => S.repeatDelay = value; }

    /// <summary>Real seconds between repeats of a held direction.</summary>
    public static float repeatInterval { get => S.repeatInterval; set => S.repeatInterval = value; }

    private static Selectable? _pressed { get => S.pressed; set => S.pressed = value; }
    private static Selectable? _hovered { get => S.hovered; set => S.hovered = value; }
    private static int _pressedFinger { get => S.pressedFinger; set => S.pressedFinger = value; }
    private static (int x, int y) _heldDir { get => S.heldDir; set => S.heldDir = value; }
    private static float _heldFor { get => S.heldFor; set => S.heldFor = value; }
    private static float _nextRepeat { get => S.nextRepeat; set => S.nextRepeat = value; }
    private static int _submitFrame { get => S.submitFrame; set => S.submitFrame = value; }
    private static Vector2? _lastMouse { get => S.lastMouse; set => S.lastMouse = value; }
    private static HashSet<int> _claimed => S.claimed;
    private static List<Canvas> _canvasOrder => S.canvasOrder;

    internal static void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.AfterStart) Step();
    }

    /// <summary>One frame of UI input; the tick calls it, tests and tools may too.</summary>
    public static void Step()
    {
        _claimed.Clear();
        bool mouseClaimed = false;
        foreach (var j in joysticks.ToArray())
            if (j.isActiveAndEnabled) j.Step(_claimed, ref mouseClaimed);
        Pointer(mouseClaimed);
        Navigate();
    }

    /// <summary>Pointer hits reach an object: active, and no canvas group above lets hits pass or forbids interaction.</summary>
    internal static bool Reachable(GameObject go)
    {
        if (!go.activeInHierarchy || !CanvasGroup.BlocksRaycastsAt(go)) return false;
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.isActiveAndEnabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    // ------------------------------------------------------------------ pointer

    private static void Pointer(bool mouseClaimed)
    {
        Vector2 pos;
        bool down, up, present;
        int finger = -1;
        Touch? touch = null;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (_claimed.Contains(t.fingerId)) continue;
            if (_pressed is not null && _pressedFinger >= 0 && t.fingerId != _pressedFinger) continue;
            touch = t;
            break;
        }
        if (touch is { } th)
        {
            pos = th.position;
            finger = th.fingerId;
            down = th.phase == TouchPhase.Began;
            up = th.phase is TouchPhase.Ended or TouchPhase.Canceled;
            present = true;
        }
        else
        {
            var m = Input.mousePosition;
            pos = new Vector2(m.X, m.Y);
            present = Input.mousePresent && !mouseClaimed;
            down = present && Input.GetMouseButtonDown(0);
            // A press whose release was missed (focus loss) ends with the button, without a click.
            up = Input.GetMouseButtonUp(0);
            if (_pressed is not null && !up && !down && (_pressedFinger >= 0 || !Input.GetMouseButton(0))) ReleasePress();
        }

        var hit = present ? Raycast(pos) : null;
        var over = hit?.GetComponentInParent<Selectable>();
        SetHovered(touch is null || down || _pressed is not null ? over : null);

        // A mouse moved onto a widget selects it, so the keyboard and the pointer never light two widgets at once.
        // Only a move counts: a resting pointer must not take the selection back from the keys, nor grab a
        // widget of a panel that opens under it.
        bool mouseMoved = touch is null && present && _lastMouse is { } last && last != pos;
        if (touch is null) _lastMouse = present ? pos : null;
        if (mouseMoved && _pressed is null && over is not null && over.CanNavigateTo()
            && EventSystem.currentSelectedGameObject != over.gameObject)
            EventSystem.SetSelected(over.gameObject);

        if (down)
        {
            ReleasePress();
            if (over is not null && over.IsInteractable())
            {
                _pressed = over;
                _pressedFinger = finger;
                over.isPointerDown = true;
                // A widget kept off navigation is answered by its own key binding; holding the selection it would
                // take that key a second time through the submit keys.
                if (over.navigable) EventSystem.SetSelected(over.gameObject);
                if (over is Slider s) s.DragTo(pos);
            }
            else if (hit is null || over is null)
            {
                EventSystem.SetSelected(null);
            }
        }
        else if (_pressed is Slider drag && !up && drag.IsInteractable()) drag.DragTo(pos);

        if (up && _pressed is not null)
        {
            var target = _pressed;
            ReleasePress();
            if (target == over && target.isActiveAndEnabled && target.IsInteractable()) SubmitOnce(target);
        }
        if (touch is { phase: TouchPhase.Ended or TouchPhase.Canceled }) SetHovered(null);
    }

    private static void ReleasePress()
    {
        if (_pressed is not null) _pressed.isPointerDown = false;
        _pressed = null;
        _pressedFinger = int.MinValue;
    }

    private static void SetHovered(Selectable? s)
    {
        if (_hovered == s) return;
        if (_hovered is not null) _hovered.isPointerInside = false;
        _hovered = s;
        if (s is not null) s.isPointerInside = true;
    }

    /// <summary>
    /// The topmost object under a screen point that catches pointer hits: a raycast-target image, a selectable or
    /// a joystick, with no canvas group above it letting hits through. Canvases with a higher sorting order come
    /// first; inside a canvas, later siblings (drawn later, on top) come first.
    /// </summary>
    public static GameObject? Raycast(Vector2 screenPoint)
    {
        _canvasOrder.Clear();
        // By index: enumerating the read-only list would box its enumerator on every pointer frame.
        var all = Canvas.All;
        for (int i = 0; i < all.Count; i++) if (all[i].isActiveAndEnabled) _canvasOrder.Add(all[i]);
        // Stable: among equal orders the canvas enabled last is on top.
        for (int i = 1; i < _canvasOrder.Count; i++)
        {
            var c = _canvasOrder[i];
            int j = i - 1;
            while (j >= 0 && _canvasOrder[j].sortingOrder <= c.sortingOrder) { _canvasOrder[j + 1] = _canvasOrder[j]; j--; }
            _canvasOrder[j + 1] = c;
        }
        foreach (var c in _canvasOrder)
        {
            var found = HitIn(c.transform, screenPoint);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? HitIn(Transform t, Vector2 p)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        var kids = t.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var found = HitIn(kids[i], p);
            if (found is not null) return found;
        }
        if (!CatchesHits(go)) return null;
        var rt = go.GetComponent<RectTransform>();
        if (rt is null || !rt.ScreenRect().Contains(p)) return null;
        return CanvasGroup.BlocksRaycastsAt(go) ? go : null;
    }

    private static bool CatchesHits(GameObject go)
    {
        foreach (var c in go.components)
        {
            if (c.destroyed) continue;
            switch (c)
            {
                case Image img when img.isActiveAndEnabled && img.raycastTarget: return true;
                case Selectable s when s.isActiveAndEnabled: return true;
                case OnScreenJoystick j when j.isActiveAndEnabled: return true;
            }
        }
        return false;
    }

    // ------------------------------------------------------------------ keys and pads

    private static void Navigate()
    {
        if (NavigationStep() is { } dir)
        {
            var current = EventSystem.currentSelectedGameObject?.GetComponent<Selectable>();
            if (current is not null && !current.isActiveAndEnabled) current = null;
            // With nothing selected the first key press takes up the widget under the pointer, the one lit.
            if (current is null && _hovered is not null && _hovered.CanNavigateTo()) EventSystem.SetSelected(_hovered.gameObject);
            else if (current is null) SelectFirst();
            else if (current is Slider slider && dir.y == 0 && slider.IsInteractable()) slider.Step(dir.x);
            else if (current is Button { stepsSideways: true } row && dir.y == 0)
            {
                if (row.IsInteractable()) row.onStep.Invoke(dir.x);
            }
            else
            {
                var next = current.FindSelectable(new Vector2(dir.x, dir.y));
                if (next is not null) EventSystem.SetSelected(next.gameObject);
            }
        }

        foreach (var k in submitKeys)
        {
            if (!Input.GetKeyDown(k)) continue;
            SubmitSelected();
            break;
        }
    }

    /// <summary>
    /// Submits the selected widget, unless a widget was already submitted in this frame (by a key, a pad button,
    /// a click or another caller): a confirm that reaches the UI along two paths still presses once, and a press
    /// that opens a panel does not also answer it. True when the submit went through.
    /// </summary>
    public static bool SubmitSelected()
    {
        var current = EventSystem.currentSelectedGameObject?.GetComponent<Selectable>();
        if (current is null || !current.isActiveAndEnabled || !current.IsInteractable()) return false;
        return SubmitOnce(current);
    }

    /// <summary>Whether a widget was submitted in this frame (keys, pad, click or a caller).</summary>
    public static bool submittedThisFrame => _submitFrame == Time.frameCount;

    private static bool SubmitOnce(Selectable target)
    {
        if (_submitFrame == Time.frameCount) return false;
        _submitFrame = Time.frameCount;
        target.Submit();
        return true;
    }

    // The direction to move in this frame, or null: a fresh arrow press steps at once; a held arrow, d-pad or
    // stick steps when it starts and then repeats. Keys win over pads, so one press never moves twice.
    private static (int x, int y)? NavigationStep()
    {
        var pressed = KeyDirection(static k => Input.GetKeyDown(k));
        var want = pressed != (0, 0) ? pressed : KeyDirection(static k => Input.GetKey(k));
        if (want == (0, 0)) want = PadDirection();

        if (want == (0, 0))
        {
            _heldDir = (0, 0);
            return null;
        }
        if (want != _heldDir || pressed != (0, 0))
        {
            _heldDir = want;
            _heldFor = 0f;
            _nextRepeat = repeatDelay;
            return want;
        }
        _heldFor += Time.unscaledDeltaTime;
        if (_heldFor < _nextRepeat) return null;
        // One step per frame at most, however long the frame was.
        _nextRepeat = MathF.Max(_nextRepeat + MathF.Max(repeatInterval, 0.01f), _heldFor);
        return want;
    }

    private static void SelectFirst()
    {
        var first = EventSystem.firstSelectedGameObject?.GetComponent<Selectable>();
        if (first is not null && first.CanNavigateTo()) { EventSystem.SetSelected(first.gameObject); return; }
        foreach (var s in Selectable.allSelectables)
            if (s.CanNavigateTo()) { EventSystem.SetSelected(s.gameObject); return; }
    }

    private static (int x, int y) KeyDirection(Func<KeyCode, bool> test)
    {
        if (test(KeyCode.UpArrow)) return (0, 1);
        if (test(KeyCode.DownArrow)) return (0, -1);
        if (test(KeyCode.LeftArrow)) return (-1, 0);
        if (test(KeyCode.RightArrow)) return (1, 0);
        return (0, 0);
    }

    // The strongest d-pad or stick direction over all pads, snapped to one of four directions. A stick already
    // pushed in the held direction keeps counting down to the release threshold.
    private static (int x, int y) PadDirection()
    {
        float bx = 0f, by = 0f;
        for (int p = 1; p <= InputState.MaxPads; p++)
        {
            var (dx, dy) = InputState.PadDpad(p);
            var st = InputState.PadStick(p);
            float x = dx != 0 ? dx : StickPush(st.X, _heldDir.x);
            float y = dy != 0 ? dy : StickPush(st.Y, _heldDir.y);
            if (MathF.Abs(x) + MathF.Abs(y) > MathF.Abs(bx) + MathF.Abs(by)) { bx = x; by = y; }
        }
        if (bx == 0f && by == 0f) return (0, 0);
        return MathF.Abs(by) >= MathF.Abs(bx) && by != 0f ? (0, (int)by) : ((int)bx, 0);
    }

    private static float StickPush(float v, int held)
    {
        float threshold = held != 0 && MathF.Sign(v) == held ? MathF.Min(stickReleaseThreshold, stickThreshold) : stickThreshold;
        return MathF.Abs(v) >= threshold ? MathF.Sign(v) : 0f;
    }
}
