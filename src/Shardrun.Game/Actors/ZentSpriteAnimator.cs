namespace Shardrun.Game.Actors;

/// <summary>
/// Shows one frame of its sequence, picked from <see cref="spriteProgression"/> (which the scene animates), and
/// sorts the sprite by depth so things further back and higher up are drawn first.
/// </summary>
public class ZentSpriteAnimator : Behaviour
{
    private const float LastFraction = 0.999f;

    public SpriteRenderer? renderer;
    public ZentSpriteSequence? targetSequence;
    public float spriteProgression;
    public bool indexNotPerc;
    public Animation? animation;
    public float animTime = 1f;
    // The same speed goes to the same clip player every frame: set again only after something changed.
    private Animation.SpeedMark _speedMark;

    public void changeSequence(ZentSpriteSequence choiceSequence) => targetSequence = choiceSequence;

    public override void Update()
    {
        var sequence = targetSequence;
        if (sequence is null) return;

        animation?.SetSpeed(1f / (animTime * sequence.durationMultiplier), ref _speedMark);

        var frames = sequence.sprites;
        int index;
        if (indexNotPerc)
        {
            index = (int)MathF.Floor(spriteProgression);
        }
        else
        {
            float progression = spriteProgression;
            float clamped = Math.Clamp(progression, 0f, LastFraction);
            // Stores only what changes, here and below: a line left clean need not be written back.
            if (clamped != progression) spriteProgression = clamped;
            index = (int)MathF.Floor(clamped * frames.Length);
        }

        var r = renderer;
        if (r is null) return;
        // An index past either end shows the nearest frame rather than nothing.
        if (frames.Length > 0)
        {
            var frame = frames[Math.Clamp(index, 0, frames.Length - 1)];
            if (!ReferenceEquals(r.sprite, frame)) r.sprite = frame;
        }

        var p = transform.position;
        int order = -(Mathf.RoundToInt(16f * p.Z) + Mathf.RoundToInt(64f * p.Y) + sequence.sortingOffset);
        if (r.sortingOrder != order) r.sortingOrder = order;
    }
}
