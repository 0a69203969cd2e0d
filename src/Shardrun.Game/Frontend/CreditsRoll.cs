using Shardrun.Game.Core;
using Shardrun.Game.Text;

namespace Shardrun.Game.Frontend;

/// <summary>Rolls the credits' lines up the screen and leaves (for the title) at the end or when the player asks.</summary>
public sealed class CreditsRoll : Behaviour
{
    public UIText? text;
    public RectTransform? node;
    public ZentSceneTransition? transition;
    /// <summary>The scene the roll leaves for.</summary>
    public string leaveTo = "";
    private string _language = "";
    private bool _leaving;

    /// <summary>Where the roll ends: its last line has passed the top of the screen (720 high, the lines under 600).</summary>
    public const float EndY = 720f + 600f;
    public const float RollSpeed = 48f;

    public override void Update()
    {
        if (Alive(text) && ZentTextLoader.CurrentLanguage != _language)
        {
            _language = ZentTextLoader.CurrentLanguage;
            text.text = string.Join("\n", ZentTextLoader.GetTextBank("ui-credits") ?? []);
        }
        if (Alive(node)) node.anchoredPosition += new Vector2(0f, RollSpeed * Time.unscaledDeltaTime);
        bool asked = ZentGamePadInputs.WentDown("confirmButton") || ZentGamePadInputs.WentDown("cancelButton")
            || ZentGamePadInputs.WentDown("actionButton") || ZentGamePadInputs.WentDown("pauseButton") || Input.GetMouseButtonDown(0);
        if (asked || (Alive(node) && node.anchoredPosition.Y >= EndY)) leave();
    }

    public void leave()
    {
        if (_leaving || !Alive(transition)) return;
        _leaving = true;
        transition.changeScene(leaveTo);
    }
}
