namespace Shardrun.Game.SceneUtils;

/// <summary>
/// What the camera rig follows on a stage: the player's position, held back near the stage's edges so the camera's
/// view of the ground stays within the stage (plus a small margin) instead of showing the empty space past it.
/// A stage smaller than the view is centred.
/// </summary>
public class StageCameraTarget : Behaviour
{
    /// <summary>The rig's camera: the view's reach on the ground comes from its pose under the rig and its lens.</summary>
    public Camera? view;
    public Transform? follow;
    /// <summary>The stage's ground rectangle, (x, z) of its corners.</summary>
    public Vector2 boundsMin;
    public Vector2 boundsMax;
    /// <summary>How far past the stage's edge the view may reach.</summary>
    public float margin = 1f;

    public override void Update() => Place();

    /// <summary>Puts the target where it belongs now (also to start the rig there).</summary>
    public void Place()
    {
        if (follow == null) return;
        var at = follow!.position;
        var (min, max) = Footprint();
        transform.position = new Vector3(
            Clamp(at.X, boundsMin.X - margin - min.X, boundsMax.X + margin - max.X),
            at.Y,
            Clamp(at.Z, boundsMin.Y - margin - min.Y, boundsMax.Y + margin - max.Y));
    }

    private static float Clamp(float v, float lo, float hi) => lo <= hi ? Math.Clamp(v, lo, hi) : (lo + hi) / 2f;

    /// <summary>
    /// The ground the camera shows, relative to the rig, as the box round where its four corner rays meet the rig's
    /// ground plane; zero when there is no camera or a corner ray misses the ground.
    /// </summary>
    public (Vector2 min, Vector2 max) Footprint()
    {
        if (view == null) return (Vector2.Zero, Vector2.Zero);
        var cam = view!.transform;
        var rig = cam.parent;
        var offset = rig is null ? Vector3.Zero : cam.position - rig.position;
        var rotation = cam.rotation;
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
        float tv = MathF.Tan(Math.Clamp(view.fieldOfView, 1f, 179f) * MathF.PI / 360f), th = tv * aspect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -th : th, (i & 2) == 0 ? -tv : tv, 1f);
            var dir = Vector3.Transform(local, rotation);
            if (dir.Y >= -1e-4f) return (Vector2.Zero, Vector2.Zero);
            float t = -offset.Y / dir.Y;
            var hit = new Vector2(offset.X + dir.X * t, offset.Z + dir.Z * t);
            min = Vector2.Min(min, hit);
            max = Vector2.Max(max, hit);
        }
        return (min, max);
    }
}
