using Shardrun.Game.Common;
using Shardrun.Game.Text;

namespace Shardrun.Content.Scenes;

/// <summary>
/// Small helpers that build screen user interfaces the way every scene of the game lays them out: a canvas at the
/// 1280×720 reference, panels, texts (translated through the language file when given a bank key), buttons,
/// toggles and images. Every helper takes an anchor point of the parent (0..1), a size and an offset in canvas units.
/// </summary>
public static class UiBuilder
{
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    public static readonly Color PanelColor = UiColours.Panel;
    public static readonly Color TextColor = UiColours.Text;
    public static readonly Color AccentColor = UiColours.Accent;
    /// <summary>The veil behind a modal panel: what lies under it stays visible but cannot be read through the panel.</summary>
    /// <summary>The panel picture's own fill, opaque.</summary>
    public static readonly Color PanelFill = new(42f / 255f, 31f / 255f, 74f / 255f, 1f);
    public static readonly Color DimColor = new(0.01f, 0.02f, 0.05f, 0.62f);

    public static readonly Vector2 TopLeft = new(0f, 1f), Top = new(0.5f, 1f), TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f), Center = new(0.5f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f), Bottom = new(0.5f, 0f), BottomRight = new(1f, 0f);

    /// <summary>A screen canvas at the reference resolution.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.referenceResolution = ReferenceResolution;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty layout node under a parent.</summary>
    public static RectTransform Node(string name, Component parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>The layout of a widget the builders made: every node they make has one, so its absence is a builder's fault.</summary>
    public static RectTransform RectOf(Component widget)
        => widget.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"\"{widget.name}\" has no layout: it was not made as a UI node");

    /// <summary>A node placed at an anchor of its parent.</summary>
    public static RectTransform Node(string name, Component parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var rt = Node(name, parent);
        rt.Place(anchor, size, offset);
        return rt;
    }

    /// <summary>A node stretched over its parent with margins (left, bottom, right, top).</summary>
    public static RectTransform Stretched(string name, Component parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rt = Node(name, parent);
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    /// <summary>A picture from the resources folder, or null when it cannot be loaded (headless runs without pictures).</summary>
    public static Sprite? Sprite(string path) => Resources.Load<Sprite>(path);

    /// <summary>A plain or sprite-backed image filling a node.</summary>
    public static Image Image(RectTransform node, Sprite? sprite = null, Color? color = null, bool sliced = false)
    {
        var img = node.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        if (sliced) img.type = ImageType.Sliced;
        return img;
    }

    /// <summary>A panel: the game's framed panel picture, or a dark rectangle where it is missing.</summary>
    public static Image Panel(string name, Component parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var node = Node(name, parent, anchor, size, offset);
        var sprite = Sprite("UI/panel");
        return Image(node, sprite, sprite is null ? PanelColor : new Color(1f, 1f, 1f, 0.95f), sliced: true);
    }

    /// <summary>
    /// A full-screen veil for a modal panel, to be switched on and off in its place: the panel goes under it, so
    /// the screen behind (buttons, captions) is dimmed instead of showing through the panel's translucent frame.
    /// </summary>
    public static RectTransform Modal(string name, Component parent)
    {
        var veil = Stretched(name, parent);
        Image(veil, null, DimColor);
        return veil;
    }

    /// <summary>
    /// A panel on a modal veil: the framed panel over a solid plate of its own fill colour, so it looks like any
    /// panel but the captions of the screen behind cannot ghost through its text. Children go on the returned frame.
    /// </summary>
    public static Image ModalPanel(string name, RectTransform veil, Vector2 size, Vector2 offset = default)
    {
        var plate = Node(name, veil, Center, size, offset);
        // Inset so the frame's transparent corner pixels stay clear.
        Image(Stretched("Plate", plate, 3, 3, 3, 3), null, PanelFill);
        var frame = Stretched("Frame", plate);
        var sprite = Sprite("UI/panel");
        return Image(frame, sprite, sprite is null ? PanelColor : new Color(1f, 1f, 1f, 0.95f), sliced: true);
    }

    /// <summary>
    /// A text filling a node. With <paramref name="bankKey"/> the text is translated in place from the language
    /// file (entry <paramref name="entry"/>), so it follows a language change; otherwise it shows <paramref name="text"/>.
    /// </summary>
    public static UIText Text(RectTransform node, string text = "", int size = 26, TextAnchor alignment = TextAnchor.MiddleCenter,
        string? bankKey = null, int entry = 0, Color? color = null)
    {
        var t = node.gameObject.AddComponent<UIText>();
        t.text = bankKey ?? text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color ?? TextColor;
        if (bankKey is not null)
        {
            var lang = node.gameObject.AddComponent<ZentTextLang>();
            lang.boxOverride = entry;
        }
        return t;
    }

    /// <summary>A label at an anchor of its parent.</summary>
    public static UIText Label(string name, Component parent, Vector2 anchor, Vector2 size, Vector2 offset, string? bankKey = null,
        string text = "", int fontSize = 26, TextAnchor alignment = TextAnchor.MiddleCenter, int entry = 0)
        => Text(Node(name, parent, anchor, size, offset), text, fontSize, alignment, bankKey, entry);

    /// <summary>A button with the game's button pictures and a caption; <paramref name="caption"/> is set for the caller.</summary>
    public static Button Button(string name, Component parent, Vector2 anchor, Vector2 size, Vector2 offset, string? bankKey,
        out UIText caption, string text = "", int fontSize = 26, int entry = 0)
    {
        var node = Node(name, parent, anchor, size, offset);
        var sprite = Sprite("UI/button_normal");
        var img = Image(node, sprite, sprite is null ? new Color(0.2f, 0.24f, 0.38f) : Color.white, sliced: true);
        var button = node.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        Colors(button);
        caption = Text(Stretched("Caption", node.transform, 8, 2, 8, 2), text, fontSize, TextAnchor.MiddleCenter, bankKey, entry);
        var follows = node.gameObject.AddComponent<CaptionFollowsButton>();
        (follows.button, follows.caption) = (button, caption);
        return button;
    }

    public static Button Button(string name, Component parent, Vector2 anchor, Vector2 size, Vector2 offset, string? bankKey,
        string text = "", int fontSize = 26, int entry = 0)
        => Button(name, parent, anchor, size, offset, bankKey, out _, text, fontSize, entry);

    /// <summary>A toggle with a check box on the left and a caption.</summary>
    public static Toggle Toggle(string name, Component parent, Vector2 anchor, Vector2 size, Vector2 offset, string? bankKey,
        bool isOn = false, string text = "", int fontSize = 24)
    {
        var node = Node(name, parent, anchor, size, offset);
        var bg = Image(node, null, new Color(0.16f, 0.18f, 0.28f, 0.92f));
        var toggle = node.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        Colors(toggle);
        var box = Node("Box", node.transform, Left, new Vector2(32, 32), new Vector2(14, 0));
        box.pivot = new Vector2(0f, 0.5f);
        Image(box, null, new Color(0.05f, 0.05f, 0.08f));
        toggle.graphic = Image(Stretched("Check", box.transform, 6, 6, 6, 6), null, new Color(0.4f, 1f, 0.6f));
        toggle.SetIsOnWithoutNotify(isOn);
        Text(Stretched("Caption", node.transform, 58, 0, 8, 0), text, fontSize, TextAnchor.MiddleLeft, bankKey);
        return toggle;
    }

    /// <summary>The selection colours every menu uses: a warm highlight on the focused widget.</summary>
    public static void Colors(Selectable s)
    {
        s.normalColor = new Color(0.82f, 0.84f, 0.9f);
        s.highlightedColor = AccentColor;
        // The keyboard and pad choice must be plain to see: the selection wears the same highlight as the mouse.
        s.selectedColor = AccentColor;
        s.pressedColor = new Color(1f, 0.55f, 0.2f);
        // Nearly opaque: a see-through plate let the backdrop's lights show through a greyed button.
        s.disabledColor = new Color(0.42f, 0.42f, 0.48f, 0.9f);
    }

    /// <summary>Explicit up/down neighbours for a column of widgets, wrapping at the ends.</summary>
    public static void Column(params Selectable[] items)
    {
        for (int i = 0; i < items.Length; i++)
        {
            items[i].selectOnUp = items[(i + items.Length - 1) % items.Length];
            items[i].selectOnDown = items[(i + 1) % items.Length];
        }
    }

    /// <summary>Explicit left/right neighbours for a row of widgets, wrapping at the ends.</summary>
    public static void Row(params Selectable[] items)
    {
        for (int i = 0; i < items.Length; i++)
        {
            items[i].selectOnLeft = items[(i + items.Length - 1) % items.Length];
            items[i].selectOnRight = items[(i + 1) % items.Length];
        }
    }
}
