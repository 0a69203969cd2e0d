namespace Shardrun.Engine;

/// <summary>Decoded image pixels (RGBA, top row first). The backend uploads them on first use.</summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D() { }

    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        this.name = name;
        this.width = width;
        this.height = height;
        pixels = rgba;
    }

    public int width { get; private set; }
    public int height { get; private set; }
    public byte[] pixels { get; private set; } = [];
    /// <summary>Point filtering keeps pixel art crisp; off for smooth art such as portraits.</summary>
    public bool pointFilter = true;
    public bool repeat;

    [NonCopied] public object? backendHandle;
}

/// <summary>A region of a texture with a pivot and a size in world units.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite() { }

    public Sprite(string name, Texture2D texture, RectInt rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.name = name;
        _texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
    }

    /// <summary>A sprite without one draws nothing.</summary>
    public Texture2D? texture
    {
        get => _texture;
        set
        {
            if ((_texture is null) != (value is null)) Interlocked.Increment(ref s_textureSetVersion);
            _texture = value;
        }
    }
    private Texture2D? _texture;

    // Moves on whenever a sprite gains or loses its texture: render lists that skip textureless sprites look again.
    private static int s_textureSetVersion;
    internal static int textureSetVersion => Volatile.Read(ref s_textureSetVersion);

    /// <summary>Pixel region, origin top-left of the texture.</summary>
    public RectInt rect;
    /// <summary>Pivot in 0..1 of the region, origin bottom-left (0.5, 0 is the feet).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    public float pixelsPerUnit = 100f;
    /// <summary>Nine-slice borders in pixels (left, bottom, right, top) for sliced images.</summary>
    public Vector4 border;

    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Cuts a sheet into equal frames, left to right, then top to bottom.</summary>
    public static Sprite[] Slice(Texture2D sheet, int frameWidth, int frameHeight, Vector2 pivot, float pixelsPerUnit, int count = -1)
    {
        int cols = Math.Max(1, sheet.width / frameWidth), rows = Math.Max(1, sheet.height / frameHeight);
        int total = count < 0 ? cols * rows : Math.Min(count, cols * rows);
        var result = new Sprite[total];
        for (int i = 0; i < total; i++)
            result[i] = new Sprite($"{sheet.name}_{i}", sheet, new RectInt(i % cols * frameWidth, i / cols * frameHeight, frameWidth, frameHeight), pivot, pixelsPerUnit);
        return result;
    }
}

public struct RectInt(int x, int y, int width, int height)
{
    public int x = x, y = y, width = width, height = height;
}

/// <summary>Draws a sprite as an upright quad in the world.</summary>
public sealed class SpriteRenderer : Behaviour
{
    [NonCopied] internal int renderSlot = -1;
    // The registry that lists this renderer while it is enabled.
    [NonCopied] internal RenderRegistry? renderRegistry;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            var old = _sprite;
            _sprite = value;
            // The render list holds the renderers with a texture to draw: only a change of that makes it look again.
            if (renderRegistry is { } r && (old?.texture is null) != (value?.texture is null)) r.SpritesChanged();
        }
    }
    [SerializeField] private Sprite? _sprite;
    public bool flipX;
    public bool flipY;
    public Color color = Color.white;
    /// <summary>Higher draws later (in front).</summary>
    public int sortingOrder;
    /// <summary>Lie flat on the ground (decals, shadows) instead of standing up.</summary>
    public bool flat;
    /// <summary>Turn to face the camera (billboard) rather than keeping the object's own rotation.</summary>
    public bool billboard = true;
    /// <summary>
    /// Drawn, tinted, over the parts of the sprite the stage hides (a wall between it and the camera); fully clear
    /// draws nothing. Keeps the player readable behind the walls of a 3/4 view.
    /// </summary>
    public Color silhouette = Color.clear;

    public override void OnEnable() => EngineWorld.Current.render.AddSprite(this);
    public override void OnDisable() => EngineWorld.Current.render.RemoveSprite(this);
}

/// <summary>A perspective camera.</summary>
public sealed class Camera : Behaviour
{
    private static List<Camera> _all => EngineWorld.Current.render.cameras;

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float depth;
    public Color backgroundColor = new(0.07f, 0.07f, 0.12f);
    public bool clearColor = true;
    public bool orthographic;
    public float orthographicSize = 5f;
    /// <summary>Layers this camera draws.</summary>
    public int cullingMask = -1;

    /// <summary>Called for every camera just before it draws, with that camera.</summary>
    public static event Action<Camera>? onPreRender
    {
        add => EngineWorld.Current.render.onPreRender += value;
        remove => EngineWorld.Current.render.onPreRender -= value;
    }

    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in _all)
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            foreach (var c in _all)
                if (c.isActiveAndEnabled && (best is null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    /// <summary>Enabled cameras in depth order.</summary>
    public static Camera[] allCameras => _all.Where(static c => c.isActiveAndEnabled).OrderBy(static c => c.depth).ToArray();

    public override void OnEnable() { if (!_all.Contains(this)) _all.Add(this); }
    public override void OnDisable() => _all.Remove(this);

    /// <summary>Runs the before-render callbacks for this camera; the world's tick does it at the render point.</summary>
    public void NotifyPreRender() => EngineWorld.Current.render.onPreRender?.Invoke(this);
}
