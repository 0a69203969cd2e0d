namespace Shardrun.Game.SceneUtils;

/// <summary>Hooks for an object's own activation, for wiring "when this shows, hide that".</summary>
public sealed class ActivationHook : Behaviour
{
    public EventHook onActivate = new();
    public EventHook onDeactivate = new();

    public override void OnEnable() => onActivate.Invoke();
    public override void OnDisable() => onDeactivate.Invoke();
}
