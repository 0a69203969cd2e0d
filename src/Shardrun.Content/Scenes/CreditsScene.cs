using Shardrun.Game.Common;
using Shardrun.Game.Frontend;

namespace Shardrun.Content.Scenes;

/// <summary>
/// The credits after the ending: the names roll up over the ending's music, then the title comes back; confirm,
/// cancel, interact or a click goes there at once.
/// </summary>
public static class CreditsScene
{
    public const string Name = "Credits";

    public static SceneDefinition Definition => SceneWarmUp.Stepped(Name, () => SceneWarmUp.InOneStep(() => Build()));

    public static void Register() => SceneManager.Register(Definition);

    public static CreditsRoll Build()
    {
        SceneBasics.GameManager();
        SceneBasics.Bindings();
        var transition = SceneBasics.Transition();
        SceneBasics.Camera(new Vector3(0f, 0f, -10f), new Color(0.04f, 0.04f, 0.09f));
        SceneBasics.Music("Audio/Music/ending");
        var canvas = UiBuilder.Canvas("Credits Canvas");
        var node = UiBuilder.Node("Roll", canvas.transform, UiBuilder.Bottom, new Vector2(1000, 600), new Vector2(0, 0));
        node.pivot = new Vector2(0.5f, 1f);
        var roll = node.gameObject.AddComponent<CreditsRoll>();
        roll.text = UiBuilder.Text(node, size: 30, alignment: TextAnchor.UpperCenter);
        roll.lineHeight = 30f;
        roll.node = node;
        roll.transition = transition;
        roll.leaveTo = TitleScene.Name;
        var hint = UiBuilder.Label("Skip", canvas.transform, UiBuilder.BottomRight, new Vector2(520, 30), new Vector2(-24, 14), "ui-credits-skip",
            fontSize: 18, alignment: TextAnchor.LowerRight);
        hint.color = UiBuilder.AccentColor;
        return roll;
    }
}
