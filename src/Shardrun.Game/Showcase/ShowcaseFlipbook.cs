/*
 * Picks the sprite from the game clock instead of a counter, so it keeps no playback state.
 */
namespace Shardrun.Game.Showcase;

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
        // At 8 fps with 4 frames, 1.3 s gives 10, so frame 2.
        _renderer.sprite = frames[(int)(Time.time * fps) % frames.Length];
    }
}
