using Shardrun.Game.Core;
using Shardrun.Game.Common;
using Shardrun.Game.Frontend;
using Shardrun.Game.Text;

namespace Shardrun.Content.Scenes;

/// <summary>
/// The credits after the ending: the names roll up over the ending's music, then the title comes back; confirm,
/// cancel, interact or a click goes there at once.
/// </summary>
public static class CreditsScene
{
    public const string Name = "Credits";
    public const float RollSpeed = 48f;

    public static SceneDefinition Definition => new(Name, () => Build());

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
        roll.node = node;
        roll.transition = transition;
        var hint = UiBuilder.Label("Skip", canvas.transform, UiBuilder.BottomRight, new Vector2(520, 30), new Vector2(-24, 14), "ui-credits-skip",
            fontSize: 18, alignment: TextAnchor.LowerRight);
        hint.color = UiBuilder.AccentColor;
        return roll;
    }
}

/// <summary>Rolls the credits' lines up the screen and leaves for the title at the end or when the player asks.</summary>
public sealed class CreditsRoll : Behaviour
{
    public UIText? text;
    public RectTransform? node;
    public ZentSceneTransition? transition;
    private string _language = "";
    private bool _leaving;

    /// <summary>Where the roll ends: its last line has passed the top of the screen (720 high, the lines under 600).</summary>
    public const float EndY = 720f + 600f;

    public override void Update()
    {
        if (Alive(text) && ZentTextLoader.CurrentLanguage != _language)
        {
            _language = ZentTextLoader.CurrentLanguage;
            text.text = string.Join("\n", ZentTextLoader.GetTextBank("ui-credits") ?? []);
        }
        if (Alive(node)) node.anchoredPosition += new Vector2(0f, CreditsScene.RollSpeed * Time.unscaledDeltaTime);
        bool asked = ZentGamePadInputs.WentDown("confirmButton") || ZentGamePadInputs.WentDown("cancelButton")
            || ZentGamePadInputs.WentDown("actionButton") || ZentGamePadInputs.WentDown("pauseButton") || Input.GetMouseButtonDown(0);
        if (asked || (Alive(node) && node.anchoredPosition.Y >= EndY)) leave();
    }

    public void leave()
    {
        if (_leaving || !Alive(transition)) return;
        _leaving = true;
        transition.changeScene(TitleScene.Name);
    }
}
