/*
 * Places the object each frame at its Start position plus an offset computed from game time, so
 * offsets never add up and switching the shake off returns it home.
 */
namespace Shardrun.Game.Showcase;

/// <summary>A gentle camera shake that can be switched off (the menu's toggle does).</summary>
public sealed class ShowcaseShake : Behaviour
{
    public float amplitude = 0.06f;
    public bool shaking = true;
    private Vector3 _home;
    private bool _homed;

    public override void Start()
    {
        _home = transform.position;
        _homed = true;
    }

    public override void LateUpdate()
    {
        if (!_homed) return;
        float t = Time.time;
        // Each axis stays within 1.5 times amplitude, 0.09 at the default.
        var offset = shaking
            ? new Vector3(MathF.Sin(t * 31f) + 0.5f * MathF.Sin(t * 57f), MathF.Cos(t * 27f) + 0.5f * MathF.Sin(t * 43f), 0f) * amplitude
            : Vector3.Zero;
        transform.position = _home + offset;
    }
}
