namespace Shardrun.Game.Actors;

/// <summary>The frames of one sprite animation.</summary>
public class ZentSpriteSequence : Behaviour
{
    public Sprite[] sprites = [];
    public int sortingOffset;
    public float durationMultiplier = 1f;
}
