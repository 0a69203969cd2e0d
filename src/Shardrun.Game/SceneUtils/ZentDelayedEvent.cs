using System.Collections;

namespace Shardrun.Game.SceneUtils;

/// <summary>Fires a hook after a delay, or at once; also the player's interaction target.</summary>
public class ZentDelayedEvent : Behaviour
{
    public EventHook onEvent = new();
    /// <summary>Start a delayed firing every time the component becomes active.</summary>
    public bool callOnAwake;
    public float awakeDelay;
    /// <summary>Count delays in real time instead of game time.</summary>
    public bool unscaled;

    public override void OnEnable()
    {
        if (callOnAwake) delayTrigger(awakeDelay);
    }

    public void delayTrigger(float delay) => StartCoroutine(iDelayTrigger(delay));

    public IEnumerator iDelayTrigger(float delay)
    {
        // The clock is chosen once, when the wait starts.
        if (unscaled) yield return new WaitForSecondsRealtime(delay);
        else yield return new WaitForSeconds(delay);
        onEvent.Invoke();
    }

    public void triggerImmediate() => onEvent.Invoke();
}
