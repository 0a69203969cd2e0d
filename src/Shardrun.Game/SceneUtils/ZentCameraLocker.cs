using Shardrun.Game.Common;

namespace Shardrun.Game.SceneUtils;

/// <summary>
/// Moves the camera rig toward its target every frame, faster the further behind it is, plus the summed
/// offset of the active shake sources. Its setters act on the rig in charge, whichever locker they are called on.
/// </summary>
public class ZentCameraLocker : Behaviour
{
    private static readonly WorldLocal<ZentCameraLocker?> _singletonWorld = new();
    public static ZentCameraLocker? singleton { get => _singletonWorld.Value; set => _singletonWorld.Value = value; }

    public float maxSpeed = 4f;
    public Transform? rigMove;
    public Transform? target;
    public Transform? defaultTarget;
    public Vector3 shakingOffset;

    public override void Start() => singleton = this;

    private ZentCameraLocker Rig => Alive(singleton) ? singleton : this;

    public void setTarget(Transform destination) => Rig.target = destination;

    public void resetTarget()
    {
        var rig = Rig;
        rig.target = rig.defaultTarget;
    }

    public void setRate(float newRate) => Rig.maxSpeed = newRate;

    /// <summary>The base speed up to a lag of maxSpeed units; beyond it, 1/1.2 more per unit of extra lag.</summary>
    public static float FollowSpeed(float maxSpeed, float distance) =>
        distance < maxSpeed ? maxSpeed : maxSpeed + (distance - maxSpeed) / 1.2f;

    public override void LateUpdate()
    {
        if (rigMove is null || target is null) return;
        var rigPosition = rigMove.position;
        var targetPosition = target.position;
        float dt = Time.deltaTime;
        float speed = FollowSpeed(maxSpeed, Vector3.Distance(rigPosition, targetPosition));

        var clips = ZentCamShakerClip.clips;
        // With screen shake turned off in the options the rig follows as if no source were shaking.
        if (clips is not null && clips.Count > 0 && Shardrun.Game.Frontend.GamePreferences.screenShake)
        {
            var offset = Vector3.Zero;
            for (int i = 0; i < clips.Count; i++)
            {
                var e = clips[i].evaluation();
                offset.X += e.X;
                offset.Z += e.Y;
            }
            shakingOffset = offset;
        }
        else
        {
            shakingOffset = ZentMath.MoveTowards(shakingOffset, Vector3.Zero, dt);
        }

        rigMove.position = ZentMath.MoveTowards(rigPosition, targetPosition, speed * dt) + shakingOffset;
    }
}
