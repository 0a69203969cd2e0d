namespace Shardrun.Engine;

/// <summary>Text on a canvas; understands the colour tags &lt;color=name&gt; and &lt;color=#rrggbb&gt; … &lt;/color&gt;.</summary>
public class Text : Behaviour
{
    public string text = "";
    public int fontSize = 24;
    public Color color = Color.white;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool richText = true;
    public bool wrap = true;
    /// <summary>
    /// The whole text while <see cref="text"/> shows only its beginning (typed out a character at a time): lines are
    /// laid out for the whole, so a word being typed does not start on one line and jump to the next.
    /// </summary>
    public string? layoutText;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A sprite or a plain rectangle on a canvas, with a fill amount for bars and dials.</summary>
public class Image : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.white;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0..1 of the image drawn, for filled images.</summary>
    public float fillAmount = 1f;
    public bool preserveAspect;
    public bool raycastTarget = true;
}

public enum ImageType { Simple, Sliced, Tiled, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>How a widget looks now; the renderer picks its colour (or sprite) from it.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Something the selection can rest on and that can be pressed or switched.</summary>
public abstract class Selectable : Behaviour
{
    private static List<Selectable> _all => EngineWorld.Current.ui.selectables;

    public bool interactable = true;
    /// <summary>The graphic that changes look with the state.</summary>
    public Image? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.9f, 0.95f, 1f);
    public Color pressedColor = new(0.7f, 0.75f, 0.8f);
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 0.6f);
    public Color selectedColor = new(0.9f, 0.95f, 1f);
    /// <summary>Sprites per state for the target graphic; null keeps its own sprite.</summary>
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
    /// <summary>Excluded from keyboard and pad navigation when false (still clickable).</summary>
    public bool navigable = true;
    /// <summary>Explicit neighbours for keyboard and pad navigation; null means "find by position".</summary>
    public Selectable? selectOnUp, selectOnDown, selectOnLeft, selectOnRight;

    /// <summary>Interactable, and not inside a canvas group that forbids it.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.isActiveAndEnabled && !g.interactable) return false;
            if (g is not null && g.ignoreParentGroups) break;
        }
        return true;
    }

    public void Select() => EventSystem.SetSelected(gameObject);

    /// <summary>Enabled selectables, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> allSelectables => _all;

    /// <summary>Under the pointer (set by the UI input step).</summary>
    public bool isPointerInside { get; internal set; }

    /// <summary>Held down by the pointer since a press on it.</summary>
    public bool isPointerDown { get; internal set; }

    public bool isSelected => EventSystem.currentSelectedGameObject == gameObject;

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (isSelected) return SelectionState.Selected;
            // The pointer lights a widget only while nothing holds the selection, so two widgets never look chosen.
            if (isPointerInside && EventSystem.currentSelectedGameObject is null) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>The tint for the current state.</summary>
    public Color currentColor => currentSelectionState switch
    {
        SelectionState.Disabled => disabledColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Highlighted => highlightedColor,
        _ => normalColor,
    };

    /// <summary>The state's sprite, when one is set for it.</summary>
    public Sprite? currentSprite => currentSelectionState switch
    {
        SelectionState.Disabled => disabledSprite,
        SelectionState.Pressed => pressedSprite,
        SelectionState.Selected => selectedSprite ?? highlightedSprite,
        SelectionState.Highlighted => highlightedSprite,
        _ => null,
    };

    public override void OnEnable() { if (!_all.Contains(this)) _all.Add(this); }

    public override void OnDisable()
    {
        _all.Remove(this);
        isPointerInside = isPointerDown = false;
    }

    /// <summary>The neighbour in a direction: the explicit one when set and usable, else the nearest on screen.</summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        var explicitNext = dir.X > 0.5f ? selectOnRight : dir.X < -0.5f ? selectOnLeft : dir.Y > 0.5f ? selectOnUp : dir.Y < -0.5f ? selectOnDown : null;
        if (explicitNext is not null && explicitNext.CanNavigateTo()) return explicitNext;
        var rt = GetComponent<RectTransform>();
        if (rt is null) return null;
        var from = rt.ScreenRect();
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _all)
        {
            if (s == this || !s.CanNavigateTo()) continue;
            var srt = s.GetComponent<RectTransform>();
            if (srt is null) continue;
            var to = srt.ScreenRect();
            var v = to.center - from.center;
            float along = Vector2.Dot(v, dir);
            if (along <= 0.01f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            // Straight ahead beats diagonal: sideways distance counts double.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    internal bool CanNavigateTo() => navigable && isActiveAndEnabled && IsInteractable();


    /// <summary>Confirm on this widget (Enter, pad A, a click).</summary>
    public abstract void Submit();
}

/// <summary>A pressable button with a click hook.</summary>
public class Button : Selectable
{
    public EventHook onClick = new();
    /// <summary>
    /// Left and right on a selected button that holds a value (an option row): called with -1 or +1 instead of
    /// moving the selection sideways. Nothing added means the button navigates as any other.
    /// </summary>
    public EventHook<int> onStep = new();

    public bool stepsSideways => onStep.Count > 0;

    public override void Submit()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch.</summary>
public class Toggle : Selectable
{
    [SerializeField] private bool _isOn;
    public EventHook<bool> onValueChanged = new();
    /// <summary>Shown while on.</summary>
    public Image? graphic;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public override void Submit()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Fades and locks a whole panel of widgets.</summary>
public class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    /// <summary>The product of the group alphas over an object, for the renderer.</summary>
    public static float AlphaOf(GameObject go)
    {
        float a = 1f;
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.isActiveAndEnabled) continue;
            a *= Mathf.Clamp01(g.alpha);
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>Whether pointer hits reach an object (no group above it lets them pass through).</summary>
    public static bool BlocksRaycastsAt(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.isActiveAndEnabled) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>A value between two bounds, moved by dragging or by left/right while selected.</summary>
public class Slider : Selectable
{
    [SerializeField] private float _value;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    /// <summary>Fraction of the range that one left/right press moves.</summary>
    public float keyStep = 0.1f;
    public EventHook<float> onValueChanged = new();
    /// <summary>Stretched to the value for the renderer (its anchorMax.x follows the normalized value).</summary>
    public RectTransform? fillRect;
    public RectTransform? handleRect;

    public float value
    {
        get => Clamp(_value);
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => this.value = Mathf.LerpUnclamped(minValue, maxValue, Mathf.Clamp01(value));
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect is not null) fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y);
        if (handleRect is not null) handleRect.anchorMin = handleRect.anchorMax = new Vector2(n, handleRect.anchorMin.Y);
    }

    /// <summary>A left/right press while selected.</summary>
    public void Step(int direction)
    {
        if (!IsInteractable()) return;
        float step = wholeNumbers ? MathF.Max(1f, MathF.Round((maxValue - minValue) * keyStep)) : (maxValue - minValue) * keyStep;
        value += direction * step;
    }

    /// <summary>Sets the value from a pointer x position over the slider's rectangle.</summary>
    internal void DragTo(Vector2 screenPoint)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var r = rt.ScreenRect();
        if (r.width <= 0f) return;
        normalizedValue = (screenPoint.X - r.x) / r.width;
    }

    public override void Submit() { }
}

/// <summary>The current user-interface selection.</summary>
public static class EventSystem
{
    private static GameObject? _selected { get => EngineWorld.Current.ui.selected; set => EngineWorld.Current.ui.selected = value; }

    public static GameObject? currentSelectedGameObject => _selected is not null && _selected.activeInHierarchy ? _selected : null;

    /// <summary>Taken by keyboard or pad navigation when nothing is selected yet.</summary>
    public static GameObject? firstSelectedGameObject { get => EngineWorld.Current.ui.firstSelected; set => EngineWorld.Current.ui.firstSelected = value; }

    public static void SetSelected(GameObject? go) => _selected = go;

    public static void SetSelectedGameObject(GameObject? go) => SetSelected(go);

}
