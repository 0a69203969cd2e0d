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

/// <summary>Something the selection can rest on and that can be pressed or switched.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    /// <summary>The graphic that changes look with the state.</summary>
    public Image? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.9f, 0.95f, 1f);
    public Color pressedColor = new(0.7f, 0.75f, 0.8f);
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 0.6f);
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

    /// <summary>Confirm on this widget (Enter, pad A, a click).</summary>
    public abstract void Submit();
}

/// <summary>A pressable button with a click hook.</summary>
public class Button : Selectable
{
    public EventHook onClick = new();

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
}

/// <summary>The current user-interface selection.</summary>
public static class EventSystem
{
    private static GameObject? _selected;

    public static GameObject? currentSelectedGameObject => _selected is not null && _selected.activeInHierarchy ? _selected : null;

    public static void SetSelected(GameObject? go) => _selected = go;

    static EventSystem() => Engine.OnReset += () => _selected = null;
}
