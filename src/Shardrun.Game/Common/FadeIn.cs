namespace Shardrun.Game.Common;

/// <summary>Switches its object's canvas group on real time: a short fade-in whenever the object appears.</summary>
public sealed class FadeIn : Behaviour
{
    public CanvasGroup? group;
    public float seconds = 0.25f;
    private float _t;

    public override void OnEnable()
    {
        _t = 0f;
        if (Alive(group)) group.alpha = 0f;
    }

    public override void Update()
    {
        _t = Math.Min(1f, _t + (seconds > 0f ? Time.unscaledDeltaTime / seconds : 1f));
        if (Alive(group)) group.alpha = _t;
    }
}
