namespace Shardrun.Game.Frontend;

/// <summary>Invokes its hook once, before the first frame of the scene it is in.</summary>
public class StartHook : Behaviour
{
    public EventHook onStart = new();

    public override void Start() => onStart.Invoke();
}
