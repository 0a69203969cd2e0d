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
