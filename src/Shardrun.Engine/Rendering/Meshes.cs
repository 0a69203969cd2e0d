namespace Shardrun.Engine;

/// <summary>
/// Surface look of stage geometry: a colour, optionally a texture tiled over the surface. Renderers that share a
/// material draw in one batch, so stage builders share one instance per look.
/// </summary>
public sealed class Material : EngineObject
{
    public Material() { }

    public Material(string name, Color color, Texture2D? texture = null)
    {
        this.name = name;
        this.color = color;
        mainTexture = texture;
    }

    public Color color = Color.white;
    public Texture2D? mainTexture;
    /// <summary>Repeats of the texture per world unit of surface (1 = one copy per unit), so walls of any size keep their pixel scale.</summary>
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset;
    /// <summary>Drawn after opaque geometry with alpha blending.</summary>
    public bool transparent;
    /// <summary>Lit by the scene's lights; off for glowing surfaces.</summary>
    public bool lit = true;

    [NonCopied] public object? backendHandle;
}

public enum MeshShape
{
    /// <summary>A box of <see cref="MeshRenderer.size"/> centred on the object.</summary>
    Box,
    /// <summary>A flat rectangle of size.X by size.Z in the object's XZ plane, facing up (+Y).</summary>
    Quad,
}

/// <summary>Draws a box or a quad with a material. Static renderers may be merged by the renderer once and kept.</summary>
public sealed class MeshRenderer : Behaviour
{
    private static List<MeshRenderer> _all => EngineWorld.Current.render.meshes;

    public MeshShape shape = MeshShape.Box;
    public Vector3 size = Vector3.One;
    public Material? sharedMaterial;
    /// <summary>Does not move; the renderer may bake it into a batch.</summary>
    public bool isStatic;
    /// <summary>Layers the cameras cull by come from the object's layer.</summary>
    public bool castShadows = true;

    /// <summary>Enabled renderers, for the backend.</summary>
    public static IReadOnlyList<MeshRenderer> All => _all;

    /// <summary>Bumped when renderers come or go, so a backend knows to rebuild its static batches.</summary>
    public static int setVersion { get => EngineWorld.Current.render.meshSetVersion; private set => EngineWorld.Current.render.meshSetVersion = value; }

    /// <summary>The material to edit for this renderer alone: a private copy made on first use (leaves the shared batch).</summary>
    public Material? material
    {
        get
        {
            if (sharedMaterial is null) return null;
            if (_ownMaterial is null || _ownSource != sharedMaterial)
            {
                _ownMaterial = new Material(sharedMaterial.name + " (Instance)", sharedMaterial.color, sharedMaterial.mainTexture)
                {
                    mainTextureScale = sharedMaterial.mainTextureScale,
                    mainTextureOffset = sharedMaterial.mainTextureOffset,
                    transparent = sharedMaterial.transparent,
                    lit = sharedMaterial.lit,
                };
                sharedMaterial = _ownSource = _ownMaterial;
            }
            return _ownMaterial;
        }
        set { sharedMaterial = value; _ownMaterial = _ownSource = null; }
    }

    [NonCopied] private Material? _ownMaterial;
    [NonCopied] private Material? _ownSource;

    /// <summary>World-space axis-aligned box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            var half = shape == MeshShape.Quad ? new Vector3(size.X, 0f, size.Z) / 2f : size / 2f;
            var m = transform.localToWorldMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return new Bounds((min + max) / 2f, max - min);
        }
    }

    // Whether this renderer is in the list: a big stage enables tens of thousands, and a search of the list for
    // each would grow with the square of their number.
    [NonCopied] internal bool listed;

    public override void OnEnable()
    {
        if (listed) return;
        listed = true;
        EngineWorld.Current.render.AddMesh(this);
    }

    public override void OnDisable()
    {
        if (!listed) return;
        listed = false;
        EngineWorld.Current.render.RemoveMesh(this);
    }

}

public enum LightType { Directional, Point }

/// <summary>A light the renderer reads: a directional light shines along the object's forward axis.</summary>
public sealed class Light : Behaviour
{
    private static List<Light> _all => EngineWorld.Current.render.lights;

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float range = 10f;

    /// <summary>Where the light travels (unit vector), from the object's rotation.</summary>
    public Vector3 direction => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, transform.rotation));

    public static IReadOnlyList<Light> All => _all;

    /// <summary>The first enabled directional light, or null.</summary>
    public static Light? main
    {
        get
        {
            foreach (var l in _all) if (l.type == LightType.Directional && l.isActiveAndEnabled) return l;
            return null;
        }
    }

    public override void OnEnable() { if (!_all.Contains(this)) _all.Add(this); }
    public override void OnDisable() => _all.Remove(this);
}

/// <summary>Scene-wide lighting values.</summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every surface from all sides.</summary>
    public static Color ambientLight { get => EngineWorld.Current.render.ambientLight; set => EngineWorld.Current.render.ambientLight = value; }
}
