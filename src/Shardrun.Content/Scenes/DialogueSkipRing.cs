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
        hint.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 1f);

        var ringNode = Node("Skip Ring", box, TopRight, new Vector2(34, 34), new Vector2(-24, -40));
        ringNode.pivot = new Vector2(1f, 1f);
        var back = Image(Stretched("Track", ringNode), Sprite("UI/joystick_base"), new Color(1f, 1f, 1f, 0.25f));
        back.raycastTarget = false;
        var fill = Image(Stretched("Fill", ringNode), Sprite("UI/joystick_base"), AccentColor);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        controls.ring = fill;
        controls.ringRoot = ringNode.gameObject;
        ringNode.gameObject.SetActive(false);
        return controls;
    }
}
