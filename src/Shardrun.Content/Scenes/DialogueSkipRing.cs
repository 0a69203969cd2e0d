using Shardrun.Game.Text;
using static Shardrun.Content.Scenes.UiBuilder;

namespace Shardrun.Content.Scenes;

/// <summary>The keys of a dialogue box: interact advances, a held cancel skips, shown as a ring filling in the box's corner.</summary>
public static class DialogueSkipRing
{
    public const string HintKey = "ui-dialogue-skip";

    public static DialogueControls Add(GameObject host, RectTransform box, ZentTextTyper typer)
    {
        var controls = host.AddComponent<DialogueControls>();
        controls.typer = typer;

        var hint = Text(Node("Skip Hint", box, TopRight, new Vector2(420, 26), new Vector2(-24, -10)), "", 16, TextAnchor.UpperRight,
            bankKey: HintKey, color: new Color(0.7f, 0.72f, 0.8f));
        RectOf(hint).pivot = new Vector2(1f, 1f);

        var ringNode = Node("Skip Ring", box, TopRight, new Vector2(34, 34), new Vector2(-24, -40));
        ringNode.pivot = new Vector2(1f, 1f);
        var ring = RingSprite();
        var back = Image(Stretched("Track", ringNode), ring, new Color(1f, 1f, 1f, 0.22f));
        back.raycastTarget = false;
        var fill = Image(Stretched("Fill", ringNode), ring, AccentColor);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        controls.ring = fill;
        controls.ringRoot = ringNode.gameObject;
        ringNode.gameObject.SetActive(false);
        return controls;
    }

    // A white ring with soft edges (a few kilobytes, made with each dialogue box): the radial fill sweeps it like a
    // clock hand.
    private static Sprite RingSprite()
    {
        const int size = 64;
        const float outer = 31f, inner = 22f;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x + 0.5f - size / 2f) * (x + 0.5f - size / 2f) + (y + 0.5f - size / 2f) * (y + 0.5f - size / 2f));
            float a = Math.Clamp(MathF.Min(outer - d, d - inner) + 0.5f, 0f, 1f);
            int i = (y * size + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)MathF.Round(a * 255f);
        }
        var texture = new Texture2D("Skip Ring", size, size, rgba);
        return new Sprite("Skip Ring", texture, new RectInt(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f);
    }
}
