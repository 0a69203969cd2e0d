namespace Shardrun.Game.Stage;

/// <summary>The timed part of the death sequence: after a moment take the lost life away, then choose the way on.</summary>
public sealed class ZentDelayedEventChain : Behaviour
{
    public ZentDeathScreen? death;
    public float lifeLostAfter = 1.1f;
    public float decideAfter = 1.0f;

    public void run() => StartCoroutine(Steps());

    private System.Collections.IEnumerator Steps()
    {
        yield return new WaitForSeconds(lifeLostAfter);
        death?.countLives(false);
        yield return new WaitForSeconds(decideAfter);
        death?.areWeOutOfLives();
    }
}
