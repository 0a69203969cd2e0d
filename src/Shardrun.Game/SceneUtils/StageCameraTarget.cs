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
    /// <summary>
    /// The share of the screen's height along its top that the HUD covers. The view's top edge is taken at the
    /// HUD's lower line, so the stage's far edge comes down to there instead of staying hidden under the panels.
    /// </summary>
    public float topInset;

    public override void Update() => Place();

    /// <summary>Puts the target where it belongs now (also to start the rig there).</summary>
    public void Place()
    {
        if (!Alive(follow)) return;
        var at = follow.position;
        if (!Footprint(out var near, out var far)) { transform.position = at; return; }
        float z = Clamp(at.Z, boundsMin.Y - margin - near.Y, boundsMax.Y + margin - far.Y);
        // Sideways the view is held at the player's own row, where it is wider than at the bottom of the screen and
        // narrower than at the top: the player stays on screen, and that row is filled to the stage's edge.
        float k = far.Y > near.Y ? Math.Clamp((at.Z - z - near.Y) / (far.Y - near.Y), 0f, 1f) : 0f;
        float half = near.X + (far.X - near.X) * k;
        float x = Clamp(at.X, boundsMin.X - margin + half, boundsMax.X + margin - half);
        transform.position = new Vector3(x, at.Y, z);
    }

    private static float Clamp(float v, float lo, float hi) => lo <= hi ? Math.Clamp(v, lo, hi) : (lo + hi) / 2f;

    /// <summary>
    /// The ground the camera shows, relative to the rig, where the rays through the screen's corners meet the rig's
    /// ground plane: for the bottom edge (<paramref name="near"/>) and the top edge below <see cref="topInset"/>
    /// (<paramref name="far"/>), x is half the width there and y the distance ahead. False without a camera, or when
    /// the top edge sees the horizon.
    /// </summary>
    public bool Footprint(out Vector2 near, out Vector2 far)
    {
        near = far = Vector2.Zero;
        if (!Alive(view)) return false;
        var cam = view.transform;
        var rig = cam.parent;
        var offset = rig is null ? Vector3.Zero : cam.position - rig.position;
        var rotation = cam.rotation;
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
        float tv = MathF.Tan(Math.Clamp(view.fieldOfView, 1f, 179f) * MathF.PI / 360f), th = tv * aspect;
        for (int edge = 0; edge < 2; edge++)
        {
            float up = edge == 0 ? -tv : tv * (1f - 2f * Math.Clamp(topInset, 0f, 0.5f));
            var dir = Vector3.Transform(new Vector3(th, up, 1f), rotation);
            if (dir.Y >= -1e-4f) return false;
            float t = -offset.Y / dir.Y;
            var hit = new Vector2(MathF.Abs(offset.X + dir.X * t), offset.Z + dir.Z * t);
            if (edge == 0) near = hit; else far = hit;
        }
        return true;
    }
}
