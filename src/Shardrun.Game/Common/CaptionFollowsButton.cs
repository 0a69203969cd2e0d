namespace Shardrun.Game.Common;

/// <summary>
/// Fades a button's caption while the button cannot be pressed, so a greyed Continue or Watch best run does not
/// read as a choice: the tint of the button alone left the words as bright as the live ones beside it.
/// </summary>
public class CaptionFollowsButton : Behaviour
{
    public const float DimmedAlpha = 0.4f;

    public Selectable? button;
    public UIText? caption;
    private bool _dimmed;
    private float _alpha = 1f;

    public override void Update()
    {
        if (!Alive(button) || !Alive(caption)) return;
        bool off = !button.IsInteractable();
        if (off == _dimmed) return;
        _dimmed = off;
        var c = caption.color;
        if (off) _alpha = c.a;
        caption.color = new Color(c.r, c.g, c.b, off ? _alpha * DimmedAlpha : _alpha);
    }
}
