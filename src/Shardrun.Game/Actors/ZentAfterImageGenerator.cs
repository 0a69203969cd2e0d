namespace Shardrun.Game.Actors;

/// <summary>Hands the character's current frame and facing to the after-image particles.</summary>
public class ZentAfterImageGenerator : Behaviour
{
    private static readonly Vector3 Mirrored = new(-1f, 1f, 1f);

    public SpriteRenderer? source;
    public ParticleSystem? ps;

    public override void Update()
    {
        if (source is null || ps is null) return;
        ps.textureSheetAnimation.SetSprite(0, source.sprite);
        ps.transform.localScale = source.flipX ? Mirrored : Vector3.One;
    }
}
