/*
 * Swings the object about its Start position on a sine of game time, reaching span to either side.
 */
namespace Shardrun.Game.Showcase;

/// <summary>Walks to and fro along X, facing the way it goes.</summary>
public sealed class ShowcaseWalker : Behaviour
{
    public float span = 1.5f;
    public float speed = 1.2f;
    private Vector3 _home;
    private SpriteRenderer? _renderer;

    public override void Start()
    {
        _home = transform.position;
        _renderer = GetComponent<SpriteRenderer>();
    }

    public override void Update()
    {
        // Dividing by span keeps the top speed at speed for spans from 0.01 up.
        float phase = Time.time * speed / Math.Max(0.01f, span);
        transform.position = _home + new Vector3(MathF.Sin(phase) * span, 0f, 0f);
        // The cosine is the sine's slope: negative means heading toward -X.
        if (_renderer is not null) _renderer.flipX = MathF.Cos(phase) < 0f;
    }
}
