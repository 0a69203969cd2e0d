namespace Shardrun.Engine;

/// <summary>
/// A touch stick placed by its <see cref="RectTransform"/>. A finger that lands on it (or, on a desktop, a mouse
/// press on it) drags the knob; <see cref="direction"/> is the offset from the centre divided by
/// <see cref="radius"/>, length 0 to 1, and drops to zero when released or when its canvas group stops it.
/// Updated by the UI input step before Update.
/// </summary>
public sealed class OnScreenJoystick : Behaviour
{
    /// <summary>Travel of the knob in canvas units; 0 uses half the control's width.</summary>
    public float radius;
    /// <summary>Moved with the direction, for the renderer.</summary>
    public RectTransform? knob;
    /// <summary>Let the mouse drive the stick (desktops trying the touch controls).</summary>
    public bool allowMouse = true;

    private int _finger = NoPointer;
    private const int NoPointer = int.MinValue;
    private const int MousePointer = -1;

    public Vector2 direction { get; private set; }

    public bool isHeld => _finger != NoPointer;

    public override void OnEnable() => UIInput.joysticks.Add(this);

    public override void OnDisable()
    {
        UIInput.joysticks.Remove(this);
        Release();
    }

    private void Release()
    {
        _finger = NoPointer;
        direction = Vector2.Zero;
        if (knob is not null) knob.anchoredPosition = Vector2.Zero;
    }

    /// <summary>One frame of pointer input; touches are claimed so they do not also click widgets.</summary>
    internal void Step(HashSet<int> claimedFingers, ref bool mouseClaimed)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null || !UIInput.Reachable(gameObject))
        {
            Release();
            return;
        }
        var rect = rt.ScreenRect();
        var canvas = GetComponentInParent<Canvas>(includeInactive: true);
        float scale = canvas?.ScaleFactor() ?? 1f;
        float r = radius > 0f ? radius * scale : rect.width / 2f;
        if (r <= 0f) r = 1f;

        Vector2? pointer = null;
        if (_finger == NoPointer)
        {
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.phase == TouchPhase.Began && !claimedFingers.Contains(t.fingerId) && rect.Contains(t.position))
                {
                    _finger = t.fingerId;
                    break;
                }
            }
            if (_finger == NoPointer && allowMouse && !mouseClaimed && Input.GetMouseButtonDown(0) && rect.Contains(ToV2(Input.mousePosition)))
                _finger = MousePointer;
        }
        if (_finger == MousePointer)
        {
            if (Input.GetMouseButton(0)) { pointer = ToV2(Input.mousePosition); mouseClaimed = true; }
        }
        else if (_finger != NoPointer)
        {
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.fingerId != _finger) continue;
                if (t.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) pointer = t.position;
                claimedFingers.Add(t.fingerId);
                break;
            }
        }
        if (pointer is null)
        {
            Release();
            return;
        }
        var d = (pointer.Value - rect.center) / r;
        float len = d.Length();
        if (len > 1f) d /= len;
        direction = d;
        if (knob is not null) knob.anchoredPosition = d * (r / scale);
    }

    private static Vector2 ToV2(Vector3 v) => new(v.X, v.Y);
}
