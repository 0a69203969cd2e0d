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

    public const float RollSpeed = 48f;
    /// <summary>How long the whole roll rests in the middle of the screen before the title comes back.</summary>
    public const float RestSeconds = 4f;
    /// <summary>The height of one line of the roll, in canvas units (its font size).</summary>
    public float lineHeight = 30f;
    private float _rested;

    /// <summary>
    /// Where the roll stops: its lines centred on the screen. Rolling on until the last line had left the top
    /// ended the credits on seconds of empty screen.
    /// </summary>
    public float restY
    {
        get
        {
            int lines = Alive(text) ? text.text.Split('\n').Length : 0;
            var canvas = Alive(node) ? node.GetComponentInParent<Canvas>() : null;
            float screen = canvas is not null ? canvas.CanvasRect().height : 720f;
            return (screen + lines * lineHeight) / 2f;
        }
    }

    public override void Update()
    {
        if (Alive(text) && ZentTextLoader.CurrentLanguage != _language)
        {
            _language = ZentTextLoader.CurrentLanguage;
            text.text = string.Join("\n", ZentTextLoader.GetTextBank("ui-credits") ?? []);
        }
        if (Alive(node))
        {
            float rest = restY;
            if (node.anchoredPosition.Y < rest)
                node.anchoredPosition = new Vector2(node.anchoredPosition.X, MathF.Min(rest, node.anchoredPosition.Y + RollSpeed * Time.unscaledDeltaTime));
            else _rested += Time.unscaledDeltaTime;
        }
        bool asked = ZentGamePadInputs.WentDown("confirmButton") || ZentGamePadInputs.WentDown("cancelButton")
            || ZentGamePadInputs.WentDown("actionButton") || ZentGamePadInputs.WentDown("pauseButton") || Input.GetMouseButtonDown(0);
        if (asked || _rested >= RestSeconds) leave();
    }

    public void leave()
    {
        if (_leaving || !Alive(transition)) return;
        _leaving = true;
        transition.changeScene(leaveTo);
    }
}
