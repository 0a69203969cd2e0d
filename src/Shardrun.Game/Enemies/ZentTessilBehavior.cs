/*
 * Sets the sprite's flip from tobb's side every frame, then runs an emote countdown that holds its
 * value while latch is active.
 */
namespace Shardrun.Game.Enemies;

/// <summary>A harmless bystander: faces the player character and plays a random emote now and then.</summary>
public class ZentTessilBehavior : Behaviour
{
    public SpriteRenderer? sprite;
    public Transform? tobb;
    public GameObject? latch;
    public Vector2 emoteDelays;
    public float emoteTimeLeft;
    public GameObject[] emotes = [];

    public override void Update()
    {
        if (sprite is not null && tobb is not null) sprite.flipX = tobb.position.X > transform.position.X;

        if (latch is not null && latch.activeSelf) return;

        if (emoteTimeLeft > 0f)
        {
            emoteTimeLeft -= Time.deltaTime;
            return;
        }

        // Integer Range excludes its upper bound, so the index stays valid; an empty array still
        // draws a new delay.
        if (emotes.Length > 0) emotes[Random.Range(0, emotes.Length)]?.SetActive(true);
        emoteTimeLeft = Random.Range(emoteDelays.X, emoteDelays.Y);
    }
}
