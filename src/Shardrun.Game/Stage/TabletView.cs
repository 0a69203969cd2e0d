namespace Shardrun.Game.Stage;

/// <summary>
/// Shows the tablet sheet by the animator's "Open" parameter: slides it in and fades it, on real time so the
/// tablet also opens and closes while the game is paused.
/// </summary>
public sealed class TabletView : Behaviour
{
    public Animator? animator;
    public RectTransform? sheet;
    public CanvasGroup? group;
    public float shownY = 0f;
    public float hiddenY = -60f;
    public float seconds = 0.18f;
    private float _t;

    public override void Update()
    {
        bool open = Alive(animator) && animator.GetBool("Open");
        float step = seconds > 0f ? Time.unscaledDeltaTime / seconds : 1f;
        _t = Math.Clamp(_t + (open ? step : -step), 0f, 1f);
        if (Alive(sheet))
        {
            if (sheet.gameObject.activeSelf != _t > 0f) sheet.gameObject.SetActive(_t > 0f);
            float e = 1f - (1f - _t) * (1f - _t);
            sheet.anchoredPosition = new Vector2(sheet.anchoredPosition.X, hiddenY + (shownY - hiddenY) * e);
        }
        if (Alive(group)) group.alpha = _t;
    }
}
