namespace Shardrun.Game.SceneUtils;

/// <summary>A shake source: while active, the rig adds its curve's (lower, upper) values at its own clock to the shake.</summary>
public class ZentCamShakerClip : Behaviour
{
    /// <summary>The active shake sources in activation order; absent until the first. Non-owning.</summary>
    private static readonly WorldLocal<List<ZentCamShakerClip>?> _clipsWorld = new();
    public static List<ZentCamShakerClip>? clips { get => _clipsWorld.Value; set => _clipsWorld.Value = value; }

    public AnimationCurve radius = new();
    public MinMaxCurve shaking = new();
    public float time;

    public override void OnEnable() => (clips ??= new List<ZentCamShakerClip>()).Add(this);

    public override void OnDisable() => clips?.Remove(this);

    // The clock keeps running across deactivation: a reactivated source resumes its curve.
    public override void Update() => time += Time.deltaTime;

    public Vector2 evaluation() => new(shaking.Evaluate(time, 0f), shaking.Evaluate(time, 1f));
}
