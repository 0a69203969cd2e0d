namespace Shardrun.Engine;

/// <summary>A rectangle in pixels, origin bottom-left (like the pointer position).</summary>
public struct Rect(float x, float y, float width, float height)
{
    public float x = x, y = y, width = width, height = height;
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public override readonly string ToString() => $"({x:0.#}, {y:0.#}, {width:0.#}x{height:0.#})";
}

/// <summary>
/// Placement of a user-interface object inside its parent's rectangle: anchors (0..1 of the parent), a pivot,
/// an offset of the pivot from the anchors and a size added to the anchors' span. Units are canvas units
/// (the canvas's reference resolution), scaled to the screen by <see cref="Canvas"/>.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Stretches to fill the parent with the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
    }

    /// <summary>Anchors at one point of the parent (0..1) with a fixed size and offset.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        sizeDelta = size;
        anchoredPosition = offset;
    }

    /// <summary>The rectangle in canvas units, inside the given parent rectangle.</summary>
    public Rect RectIn(Rect parent)
    {
        float minX = parent.x + parent.width * anchorMin.X, maxX = parent.x + parent.width * anchorMax.X;
        float minY = parent.y + parent.height * anchorMin.Y, maxY = parent.y + parent.height * anchorMax.Y;
        float w = maxX - minX + sizeDelta.X, h = maxY - minY + sizeDelta.Y;
        float px = minX + (maxX - minX) * pivot.X + anchoredPosition.X;
        float py = minY + (maxY - minY) * pivot.Y + anchoredPosition.Y;
        return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>The rectangle in screen pixels (origin bottom-left), through the parents up to the canvas.</summary>
    public Rect ScreenRect()
    {
        var canvas = GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas is null) return RectIn(new Rect(0, 0, Screen.width, Screen.height));
        var canvasRect = canvas.CanvasRect();
        var local = CanvasRectOf(this, canvas, canvasRect);
        float s = canvas.ScaleFactor();
        var origin = canvas.ScreenOrigin();
        return new Rect(origin.X + local.x * s, origin.Y + local.y * s, local.width * s, local.height * s);
    }

    private static Rect CanvasRectOf(RectTransform rt, Canvas canvas, Rect canvasRect)
    {
        if (rt.gameObject == canvas.gameObject) return canvasRect;
        var parent = rt.transform.parent?.gameObject.GetComponent<RectTransform>();
        var parentRect = parent is null ? canvasRect : CanvasRectOf(parent, canvas, canvasRect);
        return rt.RectIn(parentRect);
    }
}

/// <summary>
/// The root of a screen-space user interface. Its contents are laid out at the reference resolution and scaled
/// uniformly to the screen, matching width or height by <see cref="matchWidthOrHeight"/>, centred.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static List<Canvas> _all => EngineWorld.Current.ui.canvases;

    public Vector2 referenceResolution = new(1280f, 720f);
    /// <summary>0 matches width, 1 matches height, between blends logarithmically.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Canvases draw in increasing order, over the world.</summary>
    public int sortingOrder;

    public static IReadOnlyList<Canvas> All => _all;

    /// <summary>The player's interface size on top of the fit to the screen (1 is the designed size), for every canvas.</summary>
    public static float userScale
    {
        get => EngineWorld.Current.ui.userScale;
        set => EngineWorld.Current.ui.userScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    public override void OnEnable() { if (!_all.Contains(this)) _all.Add(this); }
    public override void OnDisable() => _all.Remove(this);

    public float ScaleFactor()
    {
        float sw = Screen.width / referenceResolution.X, sh = Screen.height / referenceResolution.Y;
        float logW = MathF.Log2(MathF.Max(sw, 1e-4f)), logH = MathF.Log2(MathF.Max(sh, 1e-4f));
        return MathF.Pow(2f, logW + (logH - logW) * Mathf.Clamp01(matchWidthOrHeight)) * EngineWorld.Current.ui.userScale;
    }

    /// <summary>The canvas in canvas units: the screen divided by the scale, so anchors reach the screen edges.</summary>
    public Rect CanvasRect()
    {
        float s = ScaleFactor();
        return new Rect(0, 0, Screen.width / s, Screen.height / s);
    }

    public Vector2 ScreenOrigin() => Vector2.Zero;

}
