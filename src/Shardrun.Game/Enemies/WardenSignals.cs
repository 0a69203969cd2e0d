namespace Shardrun.Game.Enemies;

/// <summary>
/// What a player reads off a warden: its view cone as the ground it really sees (brought up to date every frame while
/// it is on screen), coloured by its state, a mark over its head (! alert, ? searching; ! blinking while it is still
/// reacting), and a sound when it goes on alert.
/// </summary>
public class WardenSignals : Behaviour, IPrepareBeforeWake, IPrepareAfterColliders
{
    /// <summary>The least time between two alert sounds of one warden, so a player peeking in and out is not nagged.</summary>
    public const float AlertSoundGap = 1.5f;
    /// <summary>How often a reacting warden's cone pulses, per second.</summary>
    public const float PulseRate = 4f;
    public const float CentreAlpha = 0.5f;
    public const float EdgeAlpha = 0.3f;

    public ZentPursuerBehavior? pursuer;
    public FloorPolygon? cone;
    public SpriteRenderer? alertMark;
    public SpriteRenderer? searchMark;
    public AudioSource? source;
    public AudioClip? alertSound;
    public WardenAwareness state;
    /// <summary>Whether the cone was built this frame (the warden's sight was on screen).</summary>
    public bool coneOnScreen;
    /// <summary>Whether this frame's cone was kept from an earlier build, nothing it is made from having changed.</summary>
    public bool coneKept;

    [NonCopied] private ViewConeBuilder? _builder;
    private float _lastAlertSound = float.NegativeInfinity;

    public override void LateUpdate()
    {
        var p = pursuer;
        if (p == null) return;
        var was = state;
        state = WardenAwarenessOf.Of(p!);
        if (state == WardenAwareness.Alert && was != WardenAwareness.Alert && Time.time - _lastAlertSound >= AlertSoundGap)
        {
            _lastAlertSound = Time.time;
            if (source && alertSound) source!.PlayOneShot(alertSound);
        }

        var palette = StealthPalette.Current;
        var colour = palette.For(state);
        bool blink = false;
        if (state == WardenAwareness.Noticing)
        {
            float pulse = 0.5f + 0.5f * MathF.Sin(Time.time * MathF.Tau * PulseRate);
            colour = Color.Lerp(palette.calm, palette.noticing, pulse);
            blink = pulse > 0.5f;
        }
        ShowMark(alertMark, state == WardenAwareness.Alert || blink, palette.alert);
        ShowMark(searchMark, state == WardenAwareness.Searching, palette.searching);
        UpdateCone(p!, colour);
    }

    // The cone's builder and outline, which the first frame on screen would make.
    public void PrepareBeforeWake()
    {
        _builder ??= new ViewConeBuilder();
        if (cone != null && cone!.vertices.Length < ViewConeBuilder.MaxRays + 1) cone.vertices = new Vector3[ViewConeBuilder.MaxRays + 1];
    }

    // A warden stands still in its first frames, where its cone is the whole circle: built now, under the loading
    // screen, it is kept by the first frame if nothing it was made from has changed by then.
    public void PrepareAfterColliders()
    {
        var p = pursuer;
        if (p == null || cone == null || _builder is null) return;
        var heading = p!.user is null ? Vector2.Zero : p.user.movementDirection;
        var eye = new Vector3(0f, p.sightHeight, 0f);
        _builder.PrepareOnFloor(p.transform.position + eye, eye, heading, p.fieldOfView, p.viewDistance, p.sightMask.value, cone!.vertices);
    }

    private static void ShowMark(SpriteRenderer? mark, bool shown, Color colour)
    {
        if (mark == null) return;
        if (mark!.gameObject.activeSelf != shown) mark.gameObject.SetActive(shown);
        mark.color = colour;
    }

    private void UpdateCone(ZentPursuerBehavior p, Color colour)
    {
        if (cone == null) return;
        var origin = p.transform.position;
        coneOnScreen = OnScreen(Camera.main, origin, p.viewDistance);
        coneKept = false;
        if (!coneOnScreen)
        {
            cone!.count = 0;
            return;
        }
        var builder = _builder ??= new ViewConeBuilder();
        if (cone!.vertices.Length < ViewConeBuilder.MaxRays + 1) cone.vertices = new Vector3[ViewConeBuilder.MaxRays + 1];
        var heading = p.user is null ? Vector2.Zero : p.user.movementDirection;
        // The rays run at the sight test's eye height (over a ramp's rise, under low cover) and the fan lies on the floor.
        var eye = new Vector3(0f, p.sightHeight, 0f);
        cone.count = builder.BuildOnFloor(origin + eye, eye, heading, p.fieldOfView, p.viewDistance, p.sightMask.value, cone.vertices);
        coneKept = builder.kept;
        cone.color = new Color(colour.r, colour.g, colour.b, CentreAlpha);
        cone.edgeColor = new Color(colour.r, colour.g, colour.b, EdgeAlpha);
    }

    /// <summary>
    /// Whether a circle of <paramref name="radius"/> round a point reaches into the camera's view (no camera: yes,
    /// so a headless run still builds cones).
    /// </summary>
    public static bool OnScreen(Camera? camera, Vector3 centre, float radius)
    {
        if (camera == null) return true;
        var t = camera!.transform;
        var local = Vector3.Transform(centre - t.position, Quaternion.Inverse(t.rotation));
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
        float v = Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 360f;
        float h = MathF.Atan(MathF.Tan(v) * aspect);
        if (local.Z < -radius) return false;
        float ch = MathF.Cos(h), sh = MathF.Sin(h), cv = MathF.Cos(v), sv = MathF.Sin(v);
        if (local.X * ch - local.Z * sh > radius || -local.X * ch - local.Z * sh > radius) return false;
        if (local.Y * cv - local.Z * sv > radius || -local.Y * cv - local.Z * sv > radius) return false;
        return true;
    }
}
