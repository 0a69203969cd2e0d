namespace Shardrun.Game.SceneUtils;

/// <summary>Fires hooks when a collider on one of the chosen layers enters or leaves the trigger volume.</summary>
public class ZentTriggerEvent : Behaviour
{
    public LayerMask layerMask;
    public EventHook enterEvent = new();
    public EventHook exitEvent = new();

    public override void OnTriggerEnter(Collider other)
    {
        if (Counts(other)) enterEvent.Invoke();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (Counts(other)) exitEvent.Invoke();
    }

    private bool Counts(Collider other) => (layerMask.value & (1 << other.gameObject.layer)) != 0;
}
