namespace Shardrun.Game.Frontend;

/// <summary>The title's walking figure: shows the walk cycle while its walking effects are on, else the idle cycle.</summary>
public class TitleFigure : Behaviour
{
    public SpriteRenderer? figure;
    public GameObject? walking;
    public Sprite[] idleFrames = [];
    public Sprite[] walkFrames = [];
    public float idleFps = 4f;
    public float walkFps = 10f;
    private float _clock;

    public override void Update()
    {
        if (!Alive(figure)) return;
        bool walks = Alive(walking) && walking.activeSelf;
        var frames = walks && walkFrames.Length > 0 ? walkFrames : idleFrames;
        if (frames.Length == 0) return;
        _clock += Time.deltaTime * (walks ? walkFps : idleFps);
        figure.sprite = frames[(int)_clock % frames.Length];
    }
}
