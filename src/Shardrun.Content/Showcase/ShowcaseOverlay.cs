/*
 * Lays out the showcase's screen overlay and connects it to a ShowcaseMenu. Build makes the canvas
 * and menu first, then adds the title, charge bar, dial, button, toggle and status line, storing
 * the widgets the menu needs in its fields. Node and Label create the children, and Rect fetches
 * the layout that Node gave them. Beep and Hum compute sound samples: Build uses the first for the
 * click, and the scene uses the second for its camera's loop. The camera must exist before Build
 * runs.
 */
using Shardrun.Game.Showcase;

namespace Shardrun.Content.Showcase;

/// <summary>Builds the showcase's screen overlay and its <see cref="ShowcaseMenu"/>, and makes the showcase's sounds.</summary>
public static class ShowcaseOverlay
{
    public static void Build(ShowcaseArt art)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();
        // Sizes and offsets below are in units of this 1280 by 720 screen, the same size the
        // title's fixed rectangle is stated for.
        canvas.referenceResolution = new Vector2(1280, 720);
        var menu = canvasGo.AddComponent<ShowcaseMenu>();
        menu.sound = canvasGo.AddComponent<AudioSource>();
        menu.click = Beep("click", 880f, 0.08f);
        // Finds the shake that the scene's BuildCamera added. If the overlay were built before the
        // camera, there would be nothing to find and the toggle would have no shake to control.
        menu.shake = GameObject.FindObjectOfType<ShowcaseShake>();

        // Title: a plain panel (its colour is known to the screenshot test) with coloured text on it.
        var title = Node("Title Panel", canvasGo.transform);
        // Anchor and pivot are both the top left corner and y grows upward, hence the negated top.
        // The panel covers x 24 to 644 and, counted from the top, y 24 to 128.
        Rect(title).Place(new Vector2(0, 1), new Vector2(ShowcaseScene.TitleWidth, ShowcaseScene.TitleHeight),
            new Vector2(ShowcaseScene.TitleLeft, -ShowcaseScene.TitleTop), new Vector2(0, 1));
        title.AddComponent<Image>().color = ShowcaseScene.TitlePanelColor;
        var titleText = Label(title.transform, "Title Text",
            "<color=#ffd23f>Shardrun</color> engine showcase\nSprites in <color=cyan>depth order</color>, a <color=magenta>shaking</color> camera and <color=orange>rich text</color> that wraps inside its box.",
            24, TextAnchor.UpperLeft);
        Rect(titleText.gameObject).Stretch(16, 10, 16, 10);

        // Charge bar and dial, bottom left.
        var frame = Node("Charge Frame", canvasGo.transform);
        Rect(frame).Place(new Vector2(0, 0), new Vector2(320, 28), new Vector2(24, 24), new Vector2(0, 0));
        var frameImg = frame.AddComponent<Image>();
        frameImg.sprite = art.fillFrame;
        frameImg.type = ImageType.Sliced;
        // The image colour multiplies the sprite, so white shows loaded art unchanged. Without a
        // sprite the image is a plain rectangle and needs a colour of its own; the fill, dial and
        // button below follow the same rule.
        frameImg.color = art.fillFrame is null ? new Color(0.15f, 0.15f, 0.2f) : Color.white;
        var fillGo = Node("Charge Fill", frame.transform);
        // The inset of 4 on each side leaves a 312 by 20 fill inside the 320 by 28 frame.
        Rect(fillGo).Stretch(4, 4, 4, 4);
        menu.bar = fillGo.AddComponent<Image>();
        menu.bar.sprite = art.fill;
        menu.bar.color = art.fill is null ? new Color(0.3f, 0.9f, 0.5f) : Color.white;
        // A filled image draws only a share of itself, here along its width; the dial sweeps
        // around its centre instead.
        menu.bar.type = ImageType.Filled;
        menu.bar.fillMethod = FillMethod.Horizontal;
        var chargeLabel = Label(canvasGo.transform, "Charge Label", "Charge", 20, TextAnchor.LowerLeft);
        // The frame's top edge is at 24 + 28 = 52, so the label at 56 sits just above it.
        Rect(chargeLabel.gameObject).Place(new Vector2(0, 0), new Vector2(200, 28), new Vector2(26, 56), new Vector2(0, 0));

        var dialGo = Node("Dial", canvasGo.transform);
        // The bar ends at x 24 + 320 = 344, which leaves 16 before the dial.
        Rect(dialGo).Place(new Vector2(0, 0), new Vector2(56, 56), new Vector2(360, 20), new Vector2(0, 0));
        menu.dial = dialGo.AddComponent<Image>();
        menu.dial.sprite = art.iconShard;
        menu.dial.color = art.iconShard is null ? new Color(1f, 0.85f, 0.3f) : Color.white;
        menu.dial.type = ImageType.Filled;
        menu.dial.fillMethod = FillMethod.Radial360;
        menu.dial.preserveAspect = true;

        // Button and toggle, bottom right.
        var buttonGo = Node("Button", canvasGo.transform);
        // Anchored and pivoted at the bottom right, so offsets count inward from that corner. The
        // stack goes upward: the button ends at 80, the toggle runs from 92 to 148, and the status
        // line starts at 156.
        Rect(buttonGo).Place(new Vector2(1, 0), new Vector2(240, 56), new Vector2(-24, 24), new Vector2(1, 0));
        var buttonImg = buttonGo.AddComponent<Image>();
        buttonImg.sprite = art.buttonNormal;
        buttonImg.type = ImageType.Sliced;
        buttonImg.color = art.buttonNormal is null ? new Color(0.25f, 0.3f, 0.45f) : Color.white;
        menu.button = buttonGo.AddComponent<Button>();
        // The target graphic is the image that takes the state colours set by Colors.
        menu.button.targetGraphic = buttonImg;
        Colors(menu.button);
        menu.button.onClick.Add(menu.OnPressed);
        Rect(Label(buttonGo.transform, "Button Text", "Press me", 24, TextAnchor.MiddleCenter).gameObject).Stretch();

        var toggleGo = Node("Toggle", canvasGo.transform);
        Rect(toggleGo).Place(new Vector2(1, 0), new Vector2(240, 56), new Vector2(-24, 92), new Vector2(1, 0));
        var toggleBg = toggleGo.AddComponent<Image>();
        toggleBg.color = new Color(0.16f, 0.18f, 0.28f, 0.92f);
        menu.toggle = toggleGo.AddComponent<Toggle>();
        menu.toggle.targetGraphic = toggleBg;
        Colors(menu.toggle);
        var box = Node("Box", toggleGo.transform);
        Rect(box).Place(new Vector2(0, 0.5f), new Vector2(32, 32), new Vector2(14, 0), new Vector2(0, 0.5f));
        box.AddComponent<Image>().color = new Color(0.05f, 0.05f, 0.08f);
        var check = Node("Check", box.transform);
        Rect(check).Stretch(6, 6, 6, 6);
        var checkImg = check.AddComponent<Image>();
        checkImg.color = new Color(0.4f, 1f, 0.6f);
        // The toggle shows this image only while it is on, so the box stays visible and just the
        // tick comes and goes.
        menu.toggle.graphic = checkImg;
        // Starts on to match ShowcaseShake.shaking, which is true by default. Change both
        // together, because this setter does not raise onValueChanged and so cannot bring the
        // shake into line.
        menu.toggle.SetIsOnWithoutNotify(true);
        menu.toggle.onValueChanged.Add(menu.OnShakeChanged);
        var toggleLabel = Label(toggleGo.transform, "Toggle Text", "Shake camera", 22, TextAnchor.MiddleLeft);
        // The box ends at 14 + 32 = 46, so a left inset of 58 keeps the text 12 clear of it.
        Rect(toggleLabel.gameObject).Stretch(58, 0, 8, 0);

        menu.status = Label(canvasGo.transform, "Status", "", 20, TextAnchor.LowerRight);
        Rect(menu.status.gameObject).Place(new Vector2(1, 0), new Vector2(400, 28), new Vector2(-24, 156), new Vector2(1, 0));
        // Comes after the menu's fields are set, the status label included, since that label
        // starts out blank.
        menu.UpdateStatus();
        menu.button.Select();
    }

    private static void Colors(Selectable s)
    {
        // Highlighted and selected share one colour, so pointing at a control and reaching it by
        // keyboard or pad look the same.
        s.normalColor = new Color(0.8f, 0.8f, 0.85f);
        s.highlightedColor = new Color(1f, 0.85f, 0.35f);
        s.pressedColor = new Color(1f, 0.55f, 0.2f);
        s.disabledColor = new Color(0.4f, 0.4f, 0.4f, 0.6f);
        s.selectedColor = new Color(1f, 0.85f, 0.35f);
    }

    // Every node here is made with its layout.
    private static RectTransform Rect(GameObject node) => node.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"\"{node.name}\" has no layout");

    /// <summary>
    /// Adds the layout that Rect requires; an object created without it would make Rect throw.
    /// </summary>
    private static GameObject Node(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    private static Text Label(Transform parent, string name, string text, int size, TextAnchor anchor)
    {
        var go = Node(name, parent);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = anchor;
        return t;
    }

    /// <summary>A short sine blip with a quick fade, so the showcase needs no sound files.</summary>
    public static AudioClip Beep(string name, float hz, float seconds, int rate = 22050)
    {
        // The count is cut to a whole number, and a length under one sample gives an empty clip.
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            // The fade falls in a straight line from full to nearly zero, so the blip ends without
            // a click. The peak is 0.3, and halfway through the factor is 0.5.
            s[i] = 0.3f * MathF.Sin(2f * MathF.PI * hz * t) * (1f - (float)i / s.Length);
        }
        return new AudioClip(name, s, 1, rate);
    }

    /// <summary>Two close low tones whose beat repeats exactly over the clip, so it loops without a click.</summary>
    public static AudioClip Hum(string name, float seconds, int rate = 22050)
    {
        // The loop is seamless only for whole seconds: 2 seconds hold 220 and 222 full cycles, but
        // 1.5 would cut the second tone at 166.5.
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            // Two sines add up to at most 2, so halving the sum keeps the peak at 0.2.
            s[i] = 0.2f * (MathF.Sin(2f * MathF.PI * 110f * t) + MathF.Sin(2f * MathF.PI * 111f * t)) * 0.5f;
        }
        return new AudioClip(name, s, 1, rate);
    }
}
