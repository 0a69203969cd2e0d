using Shardrun.Game.Actors;

namespace Shardrun.Game.Text;

/// <summary>Plays a portrait part's sequence (eyes, mouth) by running its progression round a loop.</summary>
public class PortraitLoop : Behaviour
{
    public ZentSpriteAnimator? animator;
    /// <summary>Seconds for one pass through the sequence.</summary>
    public float period = 1f;

    public override void Update()
    {
        if (!Alive(animator) || period <= 0f) return;
        animator.spriteProgression = (animator.spriteProgression + Time.deltaTime / period) % 1f;
    }
}
