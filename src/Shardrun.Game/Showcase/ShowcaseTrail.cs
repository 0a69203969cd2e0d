namespace Shardrun.Game.Showcase;

/// <summary>Leaves fading copies of the sprite's current frame behind it while it moves.</summary>
public sealed class ShowcaseTrail : Behaviour
{
    private SpriteRenderer? _renderer;
    private ParticleSystem? _particles;

    public override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _particles = GetComponent<ParticleSystem>();
    }

    public override void LateUpdate()
    {
        if (_renderer?.sprite is null || _particles is null) return;
        var sheet = _particles.textureSheetAnimation;
        if (sheet.spriteCount == 0) sheet.AddSprite(_renderer.sprite);
        else sheet.SetSprite(0, _renderer.sprite);
        // A mirrored emitter leaves mirrored images, so the copies face the way the sprite did.
        var s = transform.localScale;
        transform.localScale = new Vector3(_renderer.flipX ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
        _renderer.flipX = false;
    }
}
