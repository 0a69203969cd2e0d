namespace Shardrun.Game.SceneUtils;

/// <summary>A backdrop placed relative to each camera just before it renders, so it seems to sit at another depth.</summary>
public class ZentParallaxObject : Behaviour
{
    public Vector3 positionMultiplier = Vector3.One;

    [NonCopied] private Action<Camera>? _callback;

    public override void Start()
    {
        _callback ??= onCameraPreRender;
        Camera.onPreRender += _callback;
    }

    public override void OnDestroy()
    {
        if (_callback is not null) Camera.onPreRender -= _callback;
    }

    private void onCameraPreRender(Camera cam)
    {
        if (IsDestroyed) return;
        transform.position = cam.transform.position * positionMultiplier;
    }
}
