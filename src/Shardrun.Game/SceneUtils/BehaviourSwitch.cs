namespace Shardrun.Game.SceneUtils;

/// <summary>Switches another behaviour on or off from a hook (a property setter cannot be a persistent call).</summary>
public sealed class BehaviourSwitch : Behaviour
{
    public Behaviour? target;

    public void on() { if (target is not null) target.enabled = true; }
    public void off() { if (target is not null) target.enabled = false; }
}
