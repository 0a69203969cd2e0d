namespace Shardrun.Game.SceneUtils;

/// <summary>A shake source: while active, the rig adds its curve's (lower, upper) values at its own clock to the shake.</summary>
public class ZentCamShakerClip : Behaviour
{
    /// <summary>The active shake sources in activation order; absent until the first. Non-owning.</summary>
    public static List<ZentCamShakerClip>? clips;

    public AnimationCurve radius = new();
    public MinMaxCurve shaking = new();
    public float time;

    static ZentCamShakerClip() => Shardrun.Engine.Engine.OnReset += static () => clips = null;

    public override void OnEnable() => (clips ??= new List<ZentCamShakerClip>()).Add(this);

    public override void OnDisable() => clips?.Remove(this);

    // The clock keeps running across deactivation: a reactivated source resumes its curve.
    public override void Update() => time += Time.deltaTime;

    public Vector2 evaluation() => new(shaking.Evaluate(time, 0f), shaking.Evaluate(time, 1f));
}
