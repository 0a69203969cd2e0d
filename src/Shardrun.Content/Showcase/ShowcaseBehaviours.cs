namespace Shardrun.Content.Showcase;

/// <summary>Cycles a sprite through frames at a fixed rate.</summary>
public sealed class ShowcaseFlipbook : Behaviour
{
    public Sprite[] frames = [];
    public float fps = 8f;
    private SpriteRenderer? _renderer;

    public override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    public override void Update()
    {
        if (_renderer is null || frames.Length == 0) return;
        _renderer.sprite = frames[(int)(Time.time * fps) % frames.Length];
    }
}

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
        float phase = Time.time * speed / Math.Max(0.01f, span);
        transform.position = _home + new Vector3(MathF.Sin(phase) * span, 0f, 0f);
        if (_renderer is not null) _renderer.flipX = MathF.Cos(phase) < 0f;
    }
}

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
        var offset = shaking
            ? new Vector3(MathF.Sin(t * 31f) + 0.5f * MathF.Sin(t * 57f), MathF.Cos(t * 27f) + 0.5f * MathF.Sin(t * 43f), 0f) * amplitude
            : Vector3.Zero;
        transform.position = _home + offset;
    }
}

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
