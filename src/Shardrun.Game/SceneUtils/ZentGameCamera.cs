namespace Shardrun.Game.SceneUtils;

/// <summary>Pins its object to the target every frame, without smoothing.</summary>
public class ZentGameCamera : Behaviour
{
    public Transform? target;

    public override void LateUpdate()
    {
        if (target is not null) transform.position = target.position;
    }
}
